namespace Marrowick.Backend.Realtime;

/// <summary>
/// Realtime writes, charged to the user and to the client address together (accounts are free to make, addresses are
/// not). A write takes one token of each; a large one pays its user besides for every <see cref="CharsPerToken"/>
/// characters it rewrites, and every write pays its address the characters it rewrites, from a budget of its own, so
/// the volume one address rewrites per second is bounded however many accounts it uses. A player's writes, a few a
/// second at most and tens of KB each, never meet it.
/// </summary>
public sealed class WriteBudget
{
    public const int CharsPerToken = 64 * 1024;

    private readonly TokenBuckets users;
    private readonly TokenBuckets addresses;
    private readonly TokenBuckets addressVolume;
    private readonly double addressCharsBurst;

    public WriteBudget(TimeProvider clock, double perSecond, double burst, double addressPerSecond, double addressBurst, double addressCharsPerSecond, double addressCharsBurst,
        Cluster.SharedBudgets? shared = null)
    {
        users = new TokenBuckets(clock, perSecond, burst, shared, "write-user");
        addresses = new TokenBuckets(clock, addressPerSecond, addressBurst, shared, "write-address");
        addressVolume = new TokenBuckets(clock, addressCharsPerSecond, addressCharsBurst, shared, "rewrite-address");
        this.addressCharsBurst = addressCharsBurst;
    }

    /// <summary>
    /// Takes a write's token and sets aside what it is expected to rewrite (its body's length, known before the body is
    /// read), or refuses with 429 and the seconds until there is room. Setting it aside first keeps many writes of one
    /// address arriving together from all passing before any has paid. Gives what was set aside (at most a full bucket).
    /// </summary>
    public long Take(string user, string address, long expectedChars = 0)
    {
        expectedChars = (long)Math.Min(expectedChars, addressCharsBurst);
        if (users.TryTake(user, 1) is { } userWait)
        {
            throw PairedBudget.TooMany("too many writes for this user", userWait);
        }

        if (addresses.TryTake(address, 1) is { } addressWait)
        {
            users.Refund(user, 1);
            throw PairedBudget.TooMany("too many writes from this address", addressWait);
        }

        if (addressVolume.TryTake(address, expectedChars) is { } volumeWait)
        {
            users.Refund(user, 1);
            addresses.Refund(address, 1);
            throw PairedBudget.TooMany("too much data rewritten from this address", volumeWait);
        }

        return expectedChars;
    }

    /// <summary>What a write that rewrote <paramref name="chars"/> characters owes beyond its token and what it set aside.</summary>
    public void Charge(string user, string address, long chars, long setAside = 0)
    {
        if (chars > CharsPerToken)
        {
            users.Charge(user, ((double)chars / CharsPerToken) - 1);
        }

        addressVolume.Charge(address, chars - setAside);
    }

    /// <summary>Gives back what a write set aside when it turned out to rewrite nothing.</summary>
    public void Release(string address, long setAside) => addressVolume.Refund(address, setAside);
}

/// <summary>
/// Realtime reads in bytes sent, charged to the user and to the client address: a read needs both budgets out of debt
/// and then pays for what it sent. A player reads its few tens of KB at start; a flood of large reads waits.
/// </summary>
public sealed class ReadBudget(TimeProvider clock, double bytesPerSecond, double burst, double addressBytesPerSecond, double addressBurst, Cluster.SharedBudgets? shared = null)
{
    private readonly PairedBudget budget = new(new TokenBuckets(clock, bytesPerSecond, burst, shared, "read-user"), new TokenBuckets(clock, addressBytesPerSecond, addressBurst, shared, "read-address"), "reads");

    public void Take(string user, string address) => budget.Take(user, address, 0);

    public void Charge(string user, string address, long bytes) => budget.Charge(user, address, bytes);
}
