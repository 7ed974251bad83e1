using System.Collections.Concurrent;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// A token bucket of realtime writes per user: a write takes one token, and a large one pays besides for every
/// <see cref="CharsPerToken"/> characters it rewrites (the bucket may go below zero, and the next writes wait for it).
/// A player's writes, a few a second at most and tens of KB each, never meet it.
/// </summary>
public sealed class WriteBudget(TimeProvider clock, double perSecond, double burst)
{
    public const int CharsPerToken = 64 * 1024;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private int takes;

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    /// <summary>Takes a write's token, or refuses with 429 and the seconds until one is there.</summary>
    public void Take(string user)
    {
        var now = clock.GetTimestamp();
        if (Interlocked.Increment(ref takes) % 4096 == 0 && buckets.Count > 10_000)
        {
            Forget(now);
        }

        var bucket = buckets.GetOrAdd(user, _ => new Bucket(burst, now));
        double wait;
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return;
            }

            wait = (1 - bucket.Tokens) / perSecond;
        }

        var seconds = Math.Max(1, (int)Math.Ceiling(wait));
        throw new ApiException(429, "too_many_requests", $"too many writes for this user; try again in {seconds} s") { RetryAfterSeconds = seconds };
    }

    /// <summary>What a write that rewrote <paramref name="chars"/> characters owes beyond its token.</summary>
    public void Charge(string user, long chars)
    {
        if (chars <= CharsPerToken || !buckets.TryGetValue(user, out var bucket))
        {
            return;
        }

        lock (bucket)
        {
            bucket.Tokens -= (double)chars / CharsPerToken - 1;
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        bucket.Tokens = Math.Min(burst, bucket.Tokens + clock.GetElapsedTime(bucket.At, now).TotalSeconds * perSecond);
        bucket.At = now;
    }

    /// <summary>Drops full buckets: a user who comes back starts full anyway.</summary>
    private void Forget(long now)
    {
        foreach (var (user, bucket) in buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= burst)
                {
                    buckets.TryRemove(user, out _);
                }
            }
        }
    }
}
