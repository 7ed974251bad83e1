using System.Collections.Concurrent;

namespace Marrowick.Backend;

/// <summary>
/// Analytics events kept per client address and per user in one UTC day. Events past either allowance are answered as
/// usual (a client has nothing to do about them) and dropped, and the operator sees how many in the stats.
/// </summary>
internal sealed class EventAllowance(TimeProvider clock, int perAddress, int perUser)
{
    /// <summary>Keys remembered in one day; past this many the day starts over rather than grow without end.</summary>
    private const int MaxKeys = 200_000;

    private ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private long day = -1;
    private long dropped;

    /// <summary>Events dropped since the start.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Counts an event against its address and user; false when it is over an allowance and is to be dropped.</summary>
    public bool TryTake(string address, string? userId)
    {
        var today = clock.GetUtcNow().ToUnixTimeSeconds() / 86_400;
        if (Interlocked.Exchange(ref day, today) != today || counts.Count > MaxKeys)
        {
            counts = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        }

        var map = counts;
        var ok = map.AddOrUpdate("a:" + address, 1, (_, n) => n + 1) <= perAddress;
        if (ok && userId is not null)
        {
            ok = map.AddOrUpdate("u:" + userId, 1, (_, n) => n + 1) <= perUser;
        }

        if (!ok)
        {
            Interlocked.Increment(ref dropped);
        }

        return ok;
    }
}
