using Prometheus;

namespace Marrowick.Backend.Operator;

/// <summary>
/// The Prometheus figures of one running backend, in a registry of its own so that several backends in one process
/// (the tests, an embedding host) do not add up each other's counts.
/// </summary>
public sealed class OperatorMetrics
{
    /// <summary>Where the error writer leaves the code of a refusal for the count.</summary>
    public const string RefusalItem = "marrowick.refusal";

    /// <summary>Set on a request that the database could not answer.</summary>
    public const string DatabaseErrorItem = "marrowick.database-error";

    private readonly Counter refusals;
    private readonly Counter databaseErrors;
    private readonly Histogram writeBytes;

    public OperatorMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        Factory = Metrics.WithCustomRegistry(Registry);
        DotNetStats.Register(Registry);
        refusals = Factory.CreateCounter("marrowick_refusals_total", "Requests answered with an error, by status and error code.", ["status", "code"]);
        databaseErrors = Factory.CreateCounter("marrowick_database_errors_total", "Requests the database could not answer (answered 503).");
        writeBytes = Factory.CreateHistogram("marrowick_realtime_write_bytes", "Body sizes of committed realtime writes.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(256, 4, 8) });
    }

    public CollectorRegistry Registry { get; }

    public IMetricFactory Factory { get; }

    /// <summary>Counts a refusal made outside the request pipeline (a connection turned away at the door).</summary>
    public void Refused(int status, string code) => refusals.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture), code).Inc();

    /// <summary>Figures read from the running backend at each scrape.</summary>
    internal void Watch(BackendContext ctx)
    {
        var commits = Factory.CreateCounter("marrowick_tree_commits_total", "Group-commit transactions of realtime writes.");
        var commitWrites = Factory.CreateCounter("marrowick_tree_commit_writes_total", "Realtime writes those transactions held.");
        var commitSeconds = Factory.CreateCounter("marrowick_tree_commit_seconds_total", "Time spent committing realtime writes.");
        var connections = Factory.CreateGauge("marrowick_open_connections", "Client connections open now.");
        var maxConnections = Factory.CreateGauge("marrowick_max_connections", "Client connections allowed at once.");
        var maxPerAddress = Factory.CreateGauge("marrowick_max_connections_per_address", "Client connections allowed at once from one address.");
        var evicted = Factory.CreateCounter("marrowick_connections_evicted_total", "Connections closed to let in an address holding fewer.");
        var ready = Factory.CreateGauge("marrowick_ready", "1 once the catalogue is seeded and the files published.");
        var streams = Factory.CreateGauge("marrowick_listener_streams", "Document listener streams open now.");
        var down = Factory.CreateGauge("marrowick_database_down", "1 while the database does not answer.");
        Registry.AddBeforeCollectCallback(() =>
        {
            var totals = ctx.Store.Commits.Totals;
            commits.IncTo(totals.Batches);
            commitWrites.IncTo(totals.Changes);
            commitSeconds.IncTo(totals.Committing.TotalSeconds);
            if (ctx.Connections is { } guard)
            {
                connections.Set(guard.Open);
                evicted.IncTo(guard.Evicted);
            }

            maxConnections.Set(ctx.MaxConnections);
            maxPerAddress.Set(ctx.MaxConnectionsPerAddress);
            ready.Set(ctx.IsReady ? 1 : 0);

            streams.Set(ctx.Hub.ListenerCount);
            down.Set(ctx.Outage.IsDown ? 1 : 0);
        });
    }

    /// <summary>Counts what the error writer marked, once the answer is complete.</summary>
    public Func<HttpContext, Func<Task>, Task> Middleware => async (http, next) =>
    {
        await next();
        if (http.Items.TryGetValue(RefusalItem, out var code) && code is string text)
        {
            Refused(http.Response.StatusCode, text);
        }

        if (http.Items.ContainsKey(DatabaseErrorItem))
        {
            databaseErrors.Inc();
        }

        if (http.Response.StatusCode == StatusCodes.Status204NoContent && HttpMethods.IsPut(http.Request.Method)
            && http.Request.ContentLength is long length && http.Request.Path.StartsWithSegments("/v1/rtdb", StringComparison.Ordinal))
        {
            writeBytes.Observe(length);
        }
    };

    public async Task WriteAsync(HttpContext http)
    {
        http.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await Registry.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted);
    }
}
