using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Marrowick.Backend;

/// <summary>
/// Caps open connections in all and per client address, below the process's open-file limit. A connection over a cap
/// gets a short HTTP answer (503 in all, 429 for one address) and is closed, so the server never runs out of
/// descriptors: once accept fails for want of them, the runtime itself can fail and end the process.
/// </summary>
internal sealed class ConnectionGuard(int maxConnections, int maxPerAddress, ILogger logger)
{
    /// <summary>Refusals answered at once; past this many a refused connection is closed without an answer.</summary>
    public const int MaxAnswering = 32;

    /// <summary>How long without a refusal ends a flood, for the log.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    private readonly KeyedCounter<IPAddress> perAddress = new();

    // Every accepted connection holds a place from accept to its end, so that accepting waits (the rest queue in the
    // kernel, holding no descriptor) rather than piling up connections faster than they can be refused.
    private readonly SemaphoreSlim places = new(maxConnections + (2 * MaxAnswering));
    private int open;
    private int answering;
    private long refused;
    private int refusing;
    private long lastRefusal;

    public int Open => Volatile.Read(ref open);

    public int MaxConnections => maxConnections;

    /// <summary>Waits for a place before the listener accepts; <see cref="Wrap"/> gives it back when the connection ends.</summary>
    public Task WaitForPlaceAsync(CancellationToken ct) => places.WaitAsync(ct);

    public void GiveBackPlace() => places.Release();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        try
        {
            await GuardAsync(connection, next);
        }
        finally
        {
            GiveBackPlace();
        }
    };

    private async Task GuardAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var refusal = TryAdmit(address);
        if (refusal is not null)
        {
            if (Interlocked.Increment(ref answering) <= MaxAnswering)
            {
                try
                {
                    await RefuseAsync(connection, refusal.Value.Status, refusal.Value.Code, refusal.Value.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref answering);
                }
            }
            else
            {
                // A flood: every refused connection waiting for its answer would hold a descriptor.
                Interlocked.Decrement(ref answering);
                connection.Abort();
            }

            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    }

    private (int Status, string Code, string Message)? TryAdmit(IPAddress address)
    {
        if (Interlocked.Increment(ref open) > maxConnections)
        {
            Interlocked.Decrement(ref open);
            NoteRefusal("the server's connection limit");
            return (503, "unavailable", "the server has too many open connections; try again shortly");
        }

        if (!perAddress.TryEnter(address, maxPerAddress))
        {
            Interlocked.Decrement(ref open);
            NoteRefusal("one address's connection limit");
            return (429, "too_many_connections", $"this address has {maxPerAddress} connections open already; close some first");
        }

        if (Volatile.Read(ref refusing) != 0
            && System.Diagnostics.Stopwatch.GetElapsedTime(Interlocked.Read(ref lastRefusal)) > Quiet
            && Interlocked.Exchange(ref refusing, 0) != 0)
        {
            logger.LogWarning("accepting connections again; {Count} were refused while over a limit", Interlocked.Exchange(ref refused, 0));
        }

        return null;
    }

    private void NoteRefusal(string which)
    {
        Interlocked.Increment(ref refused);
        Interlocked.Exchange(ref lastRefusal, System.Diagnostics.Stopwatch.GetTimestamp());
        if (Interlocked.Exchange(ref refusing, 1) == 0)
        {
            logger.LogWarning("refusing new connections: {Which} is reached ({Open} open)", which, Open);
        }
    }

    private void Leave(IPAddress address)
    {
        perAddress.Leave(address);
        Interlocked.Decrement(ref open);
    }

    /// <summary>
    /// Answers without serving. The request's first bytes are read first: closing a socket with unread data resets
    /// it, and the client would see the reset instead of the answer.
    /// </summary>
    private static async Task RefuseAsync(ConnectionContext connection, int status, string code, string message)
    {
        try
        {
            using (var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(50)))
            {
                try
                {
                    var read = await connection.Transport.Input.ReadAsync(wait.Token);
                    connection.Transport.Input.AdvanceTo(read.Buffer.End);
                }
                catch (OperationCanceledException)
                {
                    // A connection that sends nothing gets the answer all the same.
                }
            }

            var body = "{\"error\":{\"code\":\"" + code + "\",\"message\":\"" + message + "\"}}";
            var reason = status == 503 ? "Service Unavailable" : "Too Many Requests";
            var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nRetry-After: 5\r\nConnection: close\r\n\r\n";
            await connection.Transport.Output.WriteAsync(Encoding.UTF8.GetBytes(head + body));
            await connection.Transport.Output.CompleteAsync();
            await connection.Transport.Input.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ObjectDisposedException or InvalidOperationException)
        {
            // The client is gone already.
        }
    }
}

/// <summary>The server's listening sockets, accepting only when the guard has a place for another connection.</summary>
internal sealed class GuardedListenerFactory(IConnectionListenerFactory inner, Func<ConnectionGuard> guard) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), guard());

    private sealed class Listener(IConnectionListener inner, ConnectionGuard guard) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await guard.WaitForPlaceAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return null;
            }

            ConnectionContext? connection = null;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
                return connection;
            }
            finally
            {
                if (connection is null)
                {
                    guard.GiveBackPlace();
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

/// <summary>Counts holders per key, refusing one over a maximum; keys with no holder are forgotten.</summary>
internal sealed class KeyedCounter<TKey>
    where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, int> counts = new();

    public int this[TKey key] => counts.GetValueOrDefault(key);

    public bool TryEnter(TKey key, int max)
    {
        while (true)
        {
            if (!counts.TryGetValue(key, out var n))
            {
                if (counts.TryAdd(key, 1))
                {
                    return true;
                }
            }
            else if (n >= max)
            {
                return false;
            }
            else if (counts.TryUpdate(key, n + 1, n))
            {
                return true;
            }
        }
    }

    public void Leave(TKey key)
    {
        while (counts.TryGetValue(key, out var n))
        {
            if (n <= 1 ? counts.TryRemove(new KeyValuePair<TKey, int>(key, n)) : counts.TryUpdate(key, n - 1, n))
            {
                return;
            }
        }
    }
}

/// <summary>Event-stream listeners open per user and per client address.</summary>
internal sealed class ListenerCaps(int perUser, int perAddress)
{
    private readonly KeyedCounter<string> users = new();
    private readonly KeyedCounter<IPAddress> addresses = new();

    /// <summary>Takes a place for one stream, to be given back by disposing; refuses with 429 beyond a cap.</summary>
    public IDisposable Enter(string userId, IPAddress address)
    {
        if (!users.TryEnter(userId, perUser))
        {
            throw TooMany($"this user has {perUser} listeners open already; close one first");
        }

        if (!addresses.TryEnter(address, perAddress))
        {
            users.Leave(userId);
            throw TooMany($"this address has {perAddress} listeners open already; close one first");
        }

        return new Place(this, userId, address);
    }

    private static ApiException TooMany(string message) => new(429, "too_many_listeners", message) { RetryAfterSeconds = 30 };

    private sealed class Place(ListenerCaps caps, string userId, IPAddress address) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                caps.users.Leave(userId);
                caps.addresses.Leave(address);
            }
        }
    }
}

/// <summary>The process's open-file limit, raised to its ceiling at start.</summary>
internal static partial class FileLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, ref Limit limit);

    private static int Resource => OperatingSystem.IsLinux() ? 7 : 8;

    /// <summary>The descriptors this process has open, where the system lists them.</summary>
    public static long? InUse()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Raises the soft limit to the hard one where allowed; gives the soft limit in force, or null where it cannot be read.</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }

        try
        {
            if (GetLimit(Resource, out var limit) != 0)
            {
                return null;
            }

            // macOS refuses a soft limit above OPEN_MAX even when the hard limit is unlimited.
            var ceiling = OperatingSystem.IsMacOS() ? Math.Min(limit.Maximum, 10240UL) : limit.Maximum;
            if (limit.Current < ceiling)
            {
                var raised = limit with { Current = ceiling };
                if (SetLimit(Resource, ref raised) == 0)
                {
                    limit = raised;
                }
            }

            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
