using System.Text.Json.Serialization;
using System.Threading.Channels;
using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// Sends analytics events to the backend in the background, in order. The game never waits for them; an event that
/// cannot be sent is dropped with a warning (never an error line: the error watch reports errors through here).
/// </summary>
public sealed class Analytics : IAnalytics, IAsyncDisposable
{
    private const int QueueLimit = 256;

    private readonly BackendClient _client;
    private readonly SessionManager _sessions;
    private readonly Channel<EventBody> _queue;
    private readonly Task _sender;

    internal Analytics(BackendClient client, SessionManager sessions)
    {
        _client = client;
        _sessions = sessions;
        // A flush marker pushed out of a full queue still has to release its waiter: what it waited for is given up.
        _queue = Channel.CreateBounded<EventBody>(
            new BoundedChannelOptions(QueueLimit) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            dropped => dropped.Flushed?.TrySetResult());
        _sender = Task.Run(SendAllAsync);
    }

    public void LogEvent(string name, string parameterName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _queue.Writer.TryWrite(new EventBody(name, parameterName ?? "", value ?? ""));
    }

    /// <summary>Completes once every event logged so far has been sent or given up on.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new EventBody("", "", "", marker)))
        {
            return;
        }

        await marker.Task.WaitAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        // Give queued events a moment to leave; the game is closing and must not wait long.
        await Task.WhenAny(_sender, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
    }

    private async Task SendAllAsync()
    {
        await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (item.Flushed is { } marker)
            {
                marker.TrySetResult();
                continue;
            }

            try
            {
                using var response = _sessions.Current is { } session
                    ? await _sessions.SendAsync(session, token => Post(item, token), CancellationToken.None).ConfigureAwait(false)
                    : await _client.SendAsync(() => Post(item, null), CancellationToken.None).ConfigureAwait(false);
                await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning($"分析イベント {item.Name} を送信できませんでした: {e.Message}");
            }
        }
    }

    private static HttpRequestMessage Post(EventBody body, string? token) =>
        BackendClient.Request(HttpMethod.Post, "v1/analytics/events", token, BackendClient.Json(body));

    private sealed record EventBody(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("parameterName")] string ParameterName,
        [property: JsonPropertyName("value")] string Value,
        [property: JsonIgnore] TaskCompletionSource? Flushed = null);
}
