using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Marrowick.Backend;

/// <summary>
/// Caps open connections in all and per client address, below the process's open-file limit. A connection over a cap
/// gets a short HTTP answer (503 in all, 429 for one address) and is closed, so the server never runs out of
/// descriptors: once accept fails for want of them, the runtime itself can fail and end the process. When the server
/// is full, a newcomer from an address holding fewer connections than the heaviest address gets in, and that address's
/// oldest connection is closed: many connections from a few addresses can never keep out an address with one.
/// </summary>
internal sealed class ConnectionGuard(int maxConnections, int maxPerAddress, IReadOnlyCollection<IPAddress> trustedProxies, ILogger logger, Action<int, string>? onRefused = null)
{
    /// <summary>Refusals answered at once; past this many a refused connection is closed without an answer.</summary>
    public const int MaxAnswering = 32;

    /// <summary>How long without a refusal ends a flood, for the log.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    // Each address's open connections, oldest first; one lock, taken once at a connection's start and once at its end.
    private readonly Dictionary<IPAddress, LinkedList<ConnectionContext>> perAddress = [];
    private readonly HashSet<IPAddress> trusted = [.. trustedProxies.Select(ClientAddress.Group)];

    // Every accepted connection holds a place from accept to its end, so that accepting waits (the rest queue in the
    // kernel, holding no descriptor) rather than piling up connections faster than they can be refused. Connections
    // closed to make room still hold theirs until they are gone, which the second share of the slack covers.
    private readonly SemaphoreSlim places = new(maxConnections + (2 * MaxAnswering));
    private int open;
    private int answering;
    private long refused;
    private long evicted;
    private int refusing;
    private long lastRefusal;

    public int Open => Volatile.Read(ref open);

    public int MaxConnections => maxConnections;

    public int MaxPerAddress => maxPerAddress;

    /// <summary>Connections closed so far to let in an address holding fewer.</summary>
    public long Evicted => Interlocked.Read(ref evicted);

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
        var address = ClientAddress.Group((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var (refusal, node) = TryAdmit(address, connection);
        if (refusal is not null)
        {
            // Counted whether answered or cut off in a flood: the metric's figure is the connections turned away.
            onRefused?.Invoke(refusal.Value.Status, refusal.Value.Code);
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
            Leave(address, node!);
        }
    }

    private ((int Status, string Code, string Message)? Refusal, LinkedListNode<ConnectionContext>? Node) TryAdmit(IPAddress address, ConnectionContext connection)
    {
        ConnectionContext? victim = null;
        LinkedListNode<ConnectionContext> node;
        lock (perAddress)
        {
            perAddress.TryGetValue(address, out var mine);
            var count = mine?.Count ?? 0;
            if (count >= maxPerAddress && !trusted.Contains(address))
            {
                NoteRefusal("one address's connection limit");
                return ((429, "too_many_connections", $"this address has {maxPerAddress} connections open already; close some first"), null);
            }

            if (open >= maxConnections)
            {
                // Room is made only while the connections closed for it are few; a trusted proxy is never the one closed.
                LinkedList<ConnectionContext>? heaviest = null;
                if (open < maxConnections + MaxAnswering)
                {
                    foreach (var (holder, list) in perAddress)
                    {
                        if ((heaviest is null || list.Count > heaviest.Count) && !trusted.Contains(holder))
                        {
                            heaviest = list;
                        }
                    }
                }

                if (heaviest is null || heaviest.Count <= count + 1)
                {
                    NoteRefusal("the server's connection limit");
                    return ((503, "unavailable", "the server has too many open connections; try again shortly"), null);
                }

                victim = heaviest.First!.Value;
                heaviest.RemoveFirst();
            }

            if (mine is null)
            {
                mine = new LinkedList<ConnectionContext>();
                perAddress[address] = mine;
            }

            node = mine.AddLast(connection);
            open++;
        }

        if (victim is not null)
        {
            Interlocked.Increment(ref evicted);
            NoteRefusal("the server's connection limit (closing the oldest connections of the addresses holding the most)");
            victim.Abort(new ConnectionAbortedException("closed to make room for an address holding fewer connections"));
        }

        if (Volatile.Read(ref refusing) != 0
            && System.Diagnostics.Stopwatch.GetElapsedTime(Interlocked.Read(ref lastRefusal)) > Quiet
            && Interlocked.Exchange(ref refusing, 0) != 0)
        {
            logger.LogWarning("accepting connections again; {Count} were refused or closed while over a limit", Interlocked.Exchange(ref refused, 0));
        }

        return (null, node);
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

    private void Leave(IPAddress address, LinkedListNode<ConnectionContext> node)
    {
        lock (perAddress)
        {
            // A connection closed to make room left its address's list already.
            if (node.List is { } list)
            {
                list.Remove(node);
                if (list.Count == 0)
                {
                    perAddress.Remove(address);
                }
            }
            else if (perAddress.TryGetValue(address, out var emptied) && emptied.Count == 0)
            {
                perAddress.Remove(address);
            }

            open--;
        }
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
