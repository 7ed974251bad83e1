namespace Marrowick.Backend.Realtime;

/// <summary>
/// Realtime writes, charged to the user and to the client address together (accounts are free to make, addresses are
/// not): a write takes one token, and a large one pays besides for every <see cref="CharsPerToken"/> characters it
/// rewrites, so the volume rewritten per second is bounded too. A player's writes, a few a second at most and tens of
/// KB each, never meet it.
/// </summary>
public sealed class WriteBudget(TimeProvider clock, double perSecond, double burst, double addressPerSecond, double addressBurst)
{
    public const int CharsPerToken = 64 * 1024;

    private readonly PairedBudget budget = new(new TokenBuckets(clock, perSecond, burst), new TokenBuckets(clock, addressPerSecond, addressBurst), "writes");

    /// <summary>Takes a write's token, or refuses with 429 and the seconds until one is there.</summary>
    public void Take(string user, string address) => budget.Take(user, address);

    /// <summary>What a write that rewrote <paramref name="chars"/> characters owes beyond its token.</summary>
    public void Charge(string user, string address, long chars)
    {
        if (chars > CharsPerToken)
        {
            budget.Charge(user, address, ((double)chars / CharsPerToken) - 1);
        }
    }
}

/// <summary>
/// Realtime reads in bytes sent, charged to the user and to the client address: a read needs both budgets out of debt
/// and then pays for what it sent. A player reads its few tens of KB at start; a flood of large reads waits.
/// </summary>
public sealed class ReadBudget(TimeProvider clock, double bytesPerSecond, double burst, double addressBytesPerSecond, double addressBurst)
{
    private readonly PairedBudget budget = new(new TokenBuckets(clock, bytesPerSecond, burst), new TokenBuckets(clock, addressBytesPerSecond, addressBurst), "reads");

    public void Take(string user, string address) => budget.Take(user, address, 0);

    public void Charge(string user, string address, long bytes) => budget.Charge(user, address, bytes);
}
