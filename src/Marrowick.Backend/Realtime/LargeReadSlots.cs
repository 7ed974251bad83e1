namespace Marrowick.Backend.Realtime;

/// <summary>
/// The places large reads have: a read of a user holding more than <see cref="RealtimeTree.LargeReadChars"/> holds
/// one from its database read until its last byte is sent, so at most <paramref name="places"/> such answers are in
/// memory at once. One address may hold at most <paramref name="perAddress"/> of them (429 beyond), and a read that
/// finds none free within <paramref name="wait"/> is answered 503.
/// </summary>
internal sealed class LargeReadSlots(int places, int perAddress, TimeSpan wait)
{
    private readonly SemaphoreSlim free = new(Math.Max(1, places));
    private readonly KeyedCounter<string> addresses = new();

    public async Task<IDisposable> EnterAsync(string address, CancellationToken ct)
    {
        if (!addresses.TryEnter(address, Math.Max(1, perAddress)))
        {
            throw new ApiException(429, "too_many_requests", $"this address has {perAddress} large reads under way; try again when one has ended") { RetryAfterSeconds = 1 };
        }

        try
        {
            if (!await free.WaitAsync(wait, ct))
            {
                throw new ApiException(503, "unavailable", "too many large reads are under way; try again shortly") { RetryAfterSeconds = 2 };
            }
        }
        catch
        {
            addresses.Leave(address);
            throw;
        }

        return new Place(this, address);
    }

    private sealed class Place(LargeReadSlots slots, string address) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                slots.free.Release();
                slots.addresses.Leave(address);
            }
        }
    }
}
