namespace Marrowick.Backend.Data;

/// <summary>Deletes analytics events older than the retention, at start and then every hour, until the server stops.</summary>
public static class AnalyticsRetention
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>One pass; gives how many events went.</summary>
    public static async Task<long> PruneAsync(BackendStore store, BackendOptions options, ILogger logger, CancellationToken ct)
    {
        var deleted = await store.PruneEventsAsync(options.TimeProvider.GetUtcNow() - options.AnalyticsRetention, ct);
        if (deleted > 0)
        {
            logger.LogInformation("deleted {Count} analytics events older than {Days:0.#} days", deleted, options.AnalyticsRetention.TotalDays);
        }

        return deleted;
    }

    internal static void Start(BackendStore store, BackendOptions options, ILogger logger, CancellationToken stopping) => _ = Task.Run(async () =>
    {
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                await PruneAsync(store, options, logger, stopping);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The next pass tries again; an outage is reported by the requests themselves.
                logger.LogWarning("pruning analytics events failed ({Type}: {Message})", e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            }
        }
        while (await WaitAsync(timer, stopping));
    }, CancellationToken.None);

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stopping)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stopping);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
