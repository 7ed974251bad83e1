using Marrowick.Backend.Data;
using Marrowick.Backend.Realtime;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Marrowick.Backend.Cluster;

/// <summary>
/// The budgets' buckets shared by every instance on one PostgreSQL. Each instance decides on its own buckets at once
/// and, every <see cref="Interval"/>, sends in one statement what each bucket used meanwhile spent; the shared bucket
/// is refilled, charged, and its tokens come back to replace the local ones. Between two reports the instances together
/// may overspend by what the others refilled meanwhile, which the next report turns into debt, so over any stretch
/// longer than a few reports a budget holds to its cluster-wide rate.
/// </summary>
public sealed class SharedBudgets
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);

    internal static IEnumerable<string> SchemaStatements =>
    [
        // Unlogged: buckets are cheap to lose (a crash of the database starts them full), and writing them skips the WAL.
        "CREATE UNLOGGED TABLE IF NOT EXISTS budget_buckets (budget TEXT COLLATE \"C\" NOT NULL, key TEXT COLLATE \"C\" NOT NULL, tokens DOUBLE PRECISION NOT NULL, rate DOUBLE PRECISION NOT NULL, burst DOUBLE PRECISION NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (budget, key))",
    ];

    // The inserted row carries the burst less what was spent, so that the update can read the spend back from it.
    // Rows go in their sorted order, so two instances' reports take their row locks in one order and never deadlock.
    private const string ReportSql = """
        INSERT INTO budget_buckets AS b (budget, key, tokens, rate, burst, at)
        SELECT u.budget, u.key, u.burst - u.spent, u.rate, u.burst, @now
        FROM unnest(@budget, @key, @spent, @rate, @burst) WITH ORDINALITY AS u(budget, key, spent, rate, burst, n)
        ORDER BY u.n
        ON CONFLICT (budget, key) DO UPDATE SET
            tokens = LEAST(excluded.burst, b.tokens + GREATEST(0, excluded.at - b.at) / 1000.0 * excluded.rate) - (excluded.burst - excluded.tokens),
            rate = excluded.rate, burst = excluded.burst, at = GREATEST(b.at, excluded.at)
        RETURNING budget, key, tokens
        """;

    // A bucket full again is the same as none: a key that comes back starts full.
    private const string ForgetSql = "DELETE FROM budget_buckets WHERE tokens + GREATEST(0, @now - at) / 1000.0 * rate >= burst";

    private static readonly TimeSpan ForgetEvery = TimeSpan.FromMinutes(1);

    private readonly PostgresStore store;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly List<TokenBuckets> budgets = [];
    private readonly long startMs;
    private readonly long startTimestamp;
    private bool failing;
    private long lastForget;

    internal SharedBudgets(PostgresStore store, TimeProvider clock, ILogger logger)
    {
        this.store = store;
        this.clock = clock;
        this.logger = logger;
        startMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        startTimestamp = clock.GetTimestamp();
        lastForget = startTimestamp;
    }

    internal void Add(TokenBuckets buckets)
    {
        lock (budgets)
        {
            budgets.Add(buckets);
        }
    }

    /// <summary>Reports until <paramref name="stop"/>; a database that does not answer leaves each instance to its own buckets meanwhile.</summary>
    internal Task RunAsync(CancellationToken stop) => Task.Run(async () =>
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                await ReportAsync(stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }, CancellationToken.None);

    /// <summary>One report of every bucket used since the last; its answer replaces their tokens.</summary>
    internal async Task ReportAsync(CancellationToken ct)
    {
        List<(TokenBuckets Budget, string Key, TokenBuckets.Bucket Bucket, double Spent, long At)> rows = [];
        lock (budgets)
        {
            foreach (var budget in budgets)
            {
                rows.AddRange(budget.TakeReports().Select(r => (budget, r.Key, r.Bucket, r.Spent, r.At)));
            }
        }

        if (rows.Count == 0)
        {
            return;
        }

        rows.Sort((a, b) => a.Budget.Name != b.Budget.Name ? string.CompareOrdinal(a.Budget.Name, b.Budget.Name) : string.CompareOrdinal(a.Key, b.Key));
        var timestamp = rows.Max(r => r.At);

        // The same moment on every instance: the wall clock (here the provider's, as the buckets' own time runs).
        var now = startMs + (long)clock.GetElapsedTime(startTimestamp, timestamp).TotalMilliseconds;
        try
        {
            await using var connection = await store.DataSource.OpenConnectionAsync(ct);
            await using var command = new NpgsqlCommand(ReportSql, connection);
            command.Parameters.Add(new NpgsqlParameter("budget", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = rows.Select(r => r.Budget.Name).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("key", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = rows.Select(r => r.Key).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("spent", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = rows.Select(r => r.Spent).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("rate", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = rows.Select(r => r.Budget.PerSecond).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("burst", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = rows.Select(r => r.Budget.Burst).ToArray() });
            command.Parameters.AddWithValue("now", now);
            var index = rows.ToDictionary(r => (r.Budget.Name, r.Key), r => (r.Bucket, r.At));
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    if (index.TryGetValue((reader.GetString(0), reader.GetString(1)), out var found))
                    {
                        TokenBuckets.Settle(found.Bucket, reader.GetDouble(2), found.At);
                    }
                }
            }

            if (clock.GetElapsedTime(lastForget) > ForgetEvery)
            {
                lastForget = clock.GetTimestamp();
                await using var forget = new NpgsqlCommand(ForgetSql, connection);
                forget.Parameters.AddWithValue("now", now);
                await forget.ExecuteNonQueryAsync(ct);
            }

            if (failing)
            {
                failing = false;
                logger.LogInformation("budgets are shared with the other instances again");
            }
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            foreach (var row in rows)
            {
                TokenBuckets.Restore(row.Bucket, row.Spent);
            }

            if (!failing)
            {
                failing = true;
                logger.LogWarning("budgets could not be shared with the other instances ({Error}); each instance counts alone until the database answers", e.GetType().Name);
            }
        }
    }
}
