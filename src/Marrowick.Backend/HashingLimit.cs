using System.Threading.RateLimiting;

namespace Marrowick.Backend;

/// <summary>
/// Password hashes per client address: each costs a deliberately slow hash, so a token bucket per address is taken
/// right before one is computed. Requests refused earlier (a malformed body, an unknown account) cost nothing here.
/// </summary>
public sealed class HashingLimit(int perMinute) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) / Math.Max(1, perMinute),
            QueueLimit = 0,
        }));

    public void Take(HttpContext http)
    {
        using var lease = limiter.AttemptAcquire(ClientAddress.Key(http));
        if (!lease.IsAcquired)
        {
            var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
            throw new ApiException(429, "too_many_requests", $"too many password checks from this address; try again in {wait} s") { RetryAfterSeconds = wait };
        }
    }

    public void Dispose() => limiter.Dispose();
}
