using System.Collections.Concurrent;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// Token buckets by key (a user, a client address): <paramref name="burst"/> at once, refilled at
/// <paramref name="perSecond"/>. A bucket may be charged below zero after the fact, and the next take waits for it.
/// With <paramref name="shared"/>, what each bucket spends is reported to the other instances in batches and what
/// they spent comes back the same way, so the budget holds across them; a take itself never waits for the database.
/// </summary>
public sealed class TokenBuckets
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly double perSecond;
    private readonly double burst;
    private int takes;

    public TokenBuckets(TimeProvider clock, double perSecond, double burst, Cluster.SharedBudgets? shared = null, string name = "")
    {
        this.clock = clock;
        this.perSecond = perSecond;
        this.burst = burst;
        Name = name;
        shared?.Add(this);
    }

    internal string Name { get; }

    internal double PerSecond => perSecond;

    internal double Burst => burst;

    internal sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;

        /// <summary>Spent here and not yet reported to the other instances (negative for a refund).</summary>
        public double Unreported;

        /// <summary>Used since the last report, so that what the others spent is heard back even when nothing was spent here.</summary>
        public bool Touched;
    }

    /// <summary>The buckets used since the last report, with what each spent meanwhile; their counts start again from zero.</summary>
    internal List<(string Key, Bucket Bucket, double Spent, long At)> TakeReports()
    {
        var now = clock.GetTimestamp();
        var reports = new List<(string, Bucket, double, long)>();
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                if (!bucket.Touched && bucket.Unreported == 0)
                {
                    continue;
                }

                // Brought to now first: the shared bucket's answer is as of this moment, and refills from it.
                Refill(bucket, now);
                reports.Add((key, bucket, bucket.Unreported, now));
                bucket.Unreported = 0;
                bucket.Touched = false;
            }
        }

        return reports;
    }

    /// <summary>The shared bucket's tokens as of the report's moment; what was spent here since is taken off again.</summary>
    internal static void Settle(Bucket bucket, double sharedTokens, long at)
    {
        lock (bucket)
        {
            bucket.Tokens = sharedTokens - bucket.Unreported;
            bucket.At = at;
        }
    }

    /// <summary>A report that did not reach the database is kept for the next one.</summary>
    internal static void Restore(Bucket bucket, double spent)
    {
        lock (bucket)
        {
            bucket.Unreported += spent;
            bucket.Touched = true;
        }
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
            bucket.Touched = true;
            if (bucket.Tokens >= cost)
            {
                bucket.Tokens -= cost;
                bucket.Unreported += cost;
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
            bucket.Unreported += tokens;
        }
    }

    /// <summary>Gives back tokens taken for a request that was refused elsewhere.</summary>
    public void Refund(string key, double tokens) => Charge(key, -tokens);

    private void Refill(Bucket bucket, long now)
    {
        // A settled bucket may be stamped a moment after a take that raced it: time never runs backwards here.
        if (now > bucket.At)
        {
            bucket.Tokens = Math.Min(burst, bucket.Tokens + clock.GetElapsedTime(bucket.At, now).TotalSeconds * perSecond);
            bucket.At = now;
        }
    }

    /// <summary>Drops full buckets: a key that comes back starts full anyway.</summary>
    private void Forget(long now)
    {
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= burst && bucket.Unreported == 0 && !bucket.Touched)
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
