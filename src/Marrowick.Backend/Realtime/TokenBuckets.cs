using System.Collections.Concurrent;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// Token buckets by key (a user, a client address): <paramref name="burst"/> at once, refilled at
/// <paramref name="perSecond"/>. A bucket may be charged below zero after the fact, and the next take waits for it.
/// </summary>
public sealed class TokenBuckets(TimeProvider clock, double perSecond, double burst)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private int takes;

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    /// <summary>Takes <paramref name="cost"/> tokens when at least that many are there; otherwise gives the seconds until they are.</summary>
    public double? TryTake(string key, double cost)
    {
        var now = clock.GetTimestamp();
        if (Interlocked.Increment(ref takes) % 4096 == 0 && buckets.Count > 10_000)
        {
            Forget(now);
        }

        // More than a full bucket is never there: such a cost waits for a full one.
        cost = Math.Min(cost, burst);
        var bucket = buckets.GetOrAdd(key, _ => new Bucket(burst, now));
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= cost)
            {
                bucket.Tokens -= cost;
                return null;
            }

            return (cost - bucket.Tokens) / perSecond;
        }
    }

    /// <summary>Charges tokens after the fact (what a request turned out to cost); the bucket may go below zero.</summary>
    public void Charge(string key, double tokens)
    {
        if (tokens == 0 || !buckets.TryGetValue(key, out var bucket))
        {
            return;
        }

        lock (bucket)
        {
            bucket.Tokens -= tokens;
        }
    }

    /// <summary>Gives back tokens taken for a request that was refused elsewhere.</summary>
    public void Refund(string key, double tokens) => Charge(key, -tokens);

    private void Refill(Bucket bucket, long now)
    {
        bucket.Tokens = Math.Min(burst, bucket.Tokens + clock.GetElapsedTime(bucket.At, now).TotalSeconds * perSecond);
        bucket.At = now;
    }

    /// <summary>Drops full buckets: a key that comes back starts full anyway.</summary>
    private void Forget(long now)
    {
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }
}

/// <summary>A budget charged to an account and to its client address together: a request needs room in both.</summary>
public sealed class PairedBudget(TokenBuckets accounts, TokenBuckets addresses, string what)
{
    /// <summary>Takes <paramref name="cost"/> from both, or refuses with 429 naming the one that is empty.</summary>
    public void Take(string account, string address, double cost = 1)
    {
        if (accounts.TryTake(account, cost) is { } accountWait)
        {
            throw TooMany($"too many {what} for this user", accountWait);
        }

        if (addresses.TryTake(address, cost) is { } addressWait)
        {
            accounts.Refund(account, cost);
            throw TooMany($"too many {what} from this address", addressWait);
        }
    }

    /// <summary>What a request turned out to cost beyond what it took.</summary>
    public void Charge(string account, string address, double tokens)
    {
        accounts.Charge(account, tokens);
        addresses.Charge(address, tokens);
    }

    internal static ApiException TooMany(string message, double wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait));
        return new ApiException(429, "too_many_requests", $"{message}; try again in {seconds} s") { RetryAfterSeconds = seconds };
    }
}
