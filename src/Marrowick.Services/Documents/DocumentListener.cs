/*
 * Follows one document on the backend and passes each version to the caller's handlers.
 * DocumentDatabase.Listen registers the object and calls Start, which runs RunAsync as a
 * background loop; each round is one ListenOnceAsync connection followed by a wait. A snapshot
 * goes from the stream through DocumentCodec into the cache, then through Deliver and Run to the
 * handler. Exceptions steer the loop: the catch clause that takes one either lets it wait and
 * reconnect, or reports to the error handler and ends it. Dispose reaches the loop through a flag
 * that silences handlers and a token that ends its waits.
 */
using System.Net;
using System.Net.ServerSentEvents;
using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// One document's server-sent event stream. Runs in the background, reconnects with back-off, and hands every
/// snapshot to the captured synchronisation context. After Dispose nothing more is delivered.
/// </summary>
internal sealed class DocumentListener : IDisposable
{
    private readonly BackendClient _client;
    private readonly SessionManager _sessions;
    private readonly DocumentCache _cache;
    private readonly string _collection;
    private readonly string _id;
    private readonly Action<DocumentSnapshot> _onSnapshot;
    private readonly Action<Exception> _onError;
    private readonly SynchronizationContext? _context;
    private readonly ListenerSettings _settings;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _deliveryGate = new();
    /// <summary>
    /// Volatile because Deliver, Run and IsDisposed read it without taking the delivery lock.
    /// </summary>
    private volatile bool _disposed;

    public DocumentListener(
        BackendClient client,
        SessionManager sessions,
        DocumentCache cache,
        string collection,
        string id,
        Action<DocumentSnapshot> onSnapshot,
        Action<Exception> onError,
        SynchronizationContext? context,
        ListenerSettings settings)
    {
        _client = client;
        _sessions = sessions;
        _cache = cache;
        _collection = collection;
        _id = id;
        _onSnapshot = onSnapshot;
        _onError = onError;
        _context = context;
        _settings = settings;
    }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// The task is discarded, so RunAsync must report its own failures. Call this once: a second
    /// call would run a second loop beside the first.
    /// </summary>
    public void Start() => _ = Task.Run(RunAsync);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Without a context, snapshots run on the listener's own thread: wait out one in progress, so that none
        // runs once this returns (a handler that disposes its own listener holds the lock already).
        lock (_deliveryGate)
        {
            _disposed = true;
        }

        // Cancelled after the flag is set, so a snapshot still on its way through the loop is
        // dropped by Deliver or Run.
        _stop.Cancel();
    }

    private async Task RunAsync()
    {
        var delay = _settings.InitialRetryDelay;
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var receivedAny = await ListenOnceAsync(ct).ConfigureAwait(false);
                if (receivedAny)
                {
                    delay = _settings.InitialRetryDelay;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Only the stop token ends the loop here; any other cancellation falls to the
                // transient case below and is retried.
                break;
            }
            catch (PermanentListenFailure e)
            {
                // Unwrapped so that the caller sees the real cause, not this class's private
                // exception type.
                Deliver(() => _onError(e.InnerException ?? e));
                break;
            }
            catch (SessionExpiredException e)
            {
                Deliver(() => _onError(e));
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or BackendException)
            {
                // Transient: the backend is down, restarting or slow. The next connection starts with the current snapshot.
                Log.Info($"{_collection}/{_id} の監視が切れました。{delay.TotalSeconds:0.#}秒後に再接続します: {e.Message}");
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
            {
                // A snapshot that cannot be read; keep listening so the next good one (maintenance!) still arrives.
                Log.Warning($"{_collection}/{_id} のスナップショットを読めませんでした: {e.Message}");
            }
            catch (Exception e)
            {
                Deliver(() => _onError(e));
                break;
            }

            try
            {
                await Task.Delay(delay, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            // Doubled after the wait, up to the maximum: with the default settings 0.5, 1, 2, 4,
            // 8, 16, then 30 s, since 32 is cut to the limit.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _settings.MaxRetryDelay.Ticks));
        }
    }

    /// <summary>One connection: true when at least one snapshot came through before it ended.</summary>
    private async Task<bool> ListenOnceAsync(CancellationToken ct)
    {
        // Read anew for each connection, so a reconnect uses the session current at that moment.
        var session = _sessions.Current
            ?? throw new PermanentListenFailure(new InvalidOperationException($"no signed-in user to listen to {_collection}/{_id}: sign in first"));
        using var response = await _sessions.SendAsync(
            session,
            token =>
            {
                var request = BackendClient.Request(HttpMethod.Get, $"v1/listen/{_collection}/{_id}", token);
                request.Headers.Accept.ParseAdd("text/event-stream");
                return request;
            },
            ct,
            completion: HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            // Only the headers have been awaited so far, and EnsureSuccessAsync takes no token;
            // buffering the error body here lets Dispose interrupt that read.
            await response.Content.LoadIntoBufferAsync(ct).ConfigureAwait(false);
            try
            {
                // Throws for every status that gets here, so the code below sees only successful
                // responses. Statuses that are not permanent leave as BackendException and are
                // retried.
                await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
            }
            catch (BackendException e) when (IsPermanent(e.Status))
            {
                throw new PermanentListenFailure(e);
            }
        }

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        idle.CancelAfter(_settings.IdleTimeout);
        await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        var receivedAny = false;

        // Heartbeats keep a healthy stream inside the idle limit; "retry:" and comments are left to the back-off here.
        var events = SseParser.Create(stream).EnumerateAsync(idle.Token).GetAsyncEnumerator(idle.Token);
        await using (events.ConfigureAwait(false))
        {
            while (true)
            {
                try
                {
                    if (!await events.MoveNextAsync().ConfigureAwait(false))
                    {
                        // The server closed the stream in good order; RunAsync still waits and
                        // then connects again.
                        return receivedAny;
                    }
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    // The stop token is not cancelled, so the idle timer ran out. As a
                    // TimeoutException it counts as a lost connection.
                    throw new TimeoutException($"no event or heartbeat within {_settings.IdleTimeout.TotalSeconds:0} s");
                }

                // Any event restarts the countdown, whatever its type; only "snapshot" events are
                // processed further.
                idle.CancelAfter(_settings.IdleTimeout);
                if (events.Current.EventType == "snapshot")
                {
                    var snapshot = DocumentCodec.Read(events.Current.Data);
                    // Stored before delivery, so a handler that reads the cache finds this
                    // snapshot unless the write failed. PutDocumentAsync logs disk errors itself,
                    // so they do not break the stream.
                    await _cache.PutDocumentAsync(_collection, snapshot, ct).ConfigureAwait(false);
                    Deliver(() => _onSnapshot(snapshot));
                    receivedAny = true;
                }
            }
        }
    }

    /// <summary>
    /// Answers that end the listener instead of being retried: a 404 goes to the error handler,
    /// while a 500 leads to another attempt.
    /// </summary>
    private static bool IsPermanent(HttpStatusCode status) =>
        status is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound;

    private void Deliver(Action action)
    {
        if (_disposed)
        {
            return;
        }

        if (_context is null)
        {
            lock (_deliveryGate)
            {
                Run(action);
            }

            return;
        }

        // Post does not wait for the handler, so stream reading goes on while the action is
        // queued.
        _context.Post(_ => Run(action), null);
    }

    private void Run(Action action)
    {
        // Checked again because Dispose may have come while the action was queued or waiting for
        // the lock.
        if (_disposed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            // A throwing handler is only logged, so it neither ends the loop nor escapes into the
            // context's thread.
            Log.Exception(e, $"{_collection}/{_id} のスナップショット処理で例外が発生しました");
        }
    }

    /// <summary>
    /// Marks a failure as final. Without it a refused request would be caught as a plain
    /// BackendException and retried.
    /// </summary>
    private sealed class PermanentListenFailure(Exception inner) : Exception(inner.Message, inner);
}
