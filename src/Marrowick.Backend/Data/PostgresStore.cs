using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Marrowick.Backend.Data;

/// <summary>
/// PostgreSQL storage for more than one backend instance. Document changes are announced with NOTIFY, and
/// every instance (this one included) hears them on its own listening connection.
/// </summary>
public sealed class PostgresStore : BackendStore
{
    /// <summary>
    /// Must stay a plain lower-case identifier: LISTEN gets it unquoted, which PostgreSQL folds to
    /// lower case, while pg_notify takes the string exactly as written. With a capital in it, the
    /// two would name different channels.
    /// </summary>
    private const string Channel = "marrowick_documents";

    /// <summary>Instance-to-instance notices that are not document changes (a key rotated, files published).</summary>
    internal const string ClusterChannel = "marrowick_cluster";

    private readonly NpgsqlDataSource dataSource;
    private readonly ILogger logger;
    /// <summary>
    /// Ends the listening loop. The loop outlives InitializeAsync, so it cannot depend on that
    /// method's token.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    private Task? listenLoop;

    // Notifications are database-wide; the schema in each payload keeps deployments that share a database apart.
    private string schema = "";

    public PostgresStore(string connectionString, ILogger logger)
    {
        // Statements used again and again (every write's) are prepared on each connection, unless the operator chose.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // Any setting containing these words counts as the operator's choice: "Max Auto Prepare=0"
        // leaves preparation off.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            // Leaves room for each shape ChangeCommand can produce: known or new user, deletes or
            // none, a range that is absent, inclusive or exclusive, puts or none, so 2 × 2 × 3 × 2
            // = 24 texts.
            settings.MaxAutoPrepare = 32;
        }

        dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
        this.logger = logger;
    }

    public override string Kind => "postgres";

    internal NpgsqlDataSource DataSource => dataSource;

    /// <summary>The schema this deployment's tables live in; notices and locks carry it, so deployments sharing a database stay apart.</summary>
    internal string Schema => schema;

    /// <summary>A notice of <see cref="ClusterChannel"/> for this schema, from any instance; an empty topic after the listening connection came back.</summary>
    internal event Action<string>? ClusterNotice;

    /// <summary>
    /// This instance hears its own changes over the listening connection, so announcing them
    /// locally too would deliver them twice.
    /// </summary>
    protected override bool AnnouncesLocally => false;

    protected override IEnumerable<string> SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS tree_nodes (node_key TEXT COLLATE \"C\" PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS documents (collection TEXT COLLATE \"C\" NOT NULL, id TEXT COLLATE \"C\" NOT NULL, fields TEXT NOT NULL, update_time BIGINT NOT NULL, PRIMARY KEY (collection, id))",
        "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, display_name TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at BIGINT NOT NULL, revoked INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS platform_accounts (name_key TEXT PRIMARY KEY, name TEXT NOT NULL, salt TEXT NOT NULL, hash TEXT NOT NULL, iterations INTEGER NOT NULL, uid TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes (code_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires_at BIGINT NOT NULL, used INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS analytics_events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, name TEXT NOT NULL, parameter_name TEXT NOT NULL, value TEXT NOT NULL, time BIGINT NOT NULL, uid TEXT)",
        "CREATE TABLE IF NOT EXISTS raw_upserts (k TEXT PRIMARY KEY, v TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS tree_users (user_key TEXT COLLATE \"C\" PRIMARY KEY, version BIGINT NOT NULL, chars BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS analytics_events_time ON analytics_events (time)",
        "CREATE TABLE IF NOT EXISTS store_marks (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        .. Cluster.PostgresSecrets.SchemaStatements,
        .. Cluster.PostgresFiles.SchemaStatements,
        .. Cluster.SharedBudgets.SchemaStatements,
    ];

    protected override string ByteLengthSql(string column) => $"octet_length({column})";

    // Each lane commits its own transactions, so the server's flushes overlap; a user stays on one lane.
    protected override int CommitLanes => 8;

    public override async Task<long> DatabaseBytesAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null,
            "SELECT COALESCE(SUM(pg_total_relation_size(c.oid)), 0) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = current_schema() AND c.relkind = 'r'");
        // SUM over bigint comes back as numeric, hence a conversion and not a cast to long.
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Several instances may start together; the schema is created under one advisory lock.
        await using (var connection = await dataSource.OpenConnectionAsync(ct))
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            await using (var lockCommand = Command(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext('marrowick-schema'))"))
            {
                await lockCommand.ExecuteNonQueryAsync(ct);
            }

            foreach (var statement in SchemaStatements)
            {
                await using var command = Command(connection, transaction, statement);
                await command.ExecuteNonQueryAsync(ct);
            }

            await CountSizesOnceAsync(connection, transaction, ct);
            await using (var current = Command(connection, transaction, "SELECT current_schema()"))
            {
                schema = (string?)await current.ExecuteScalarAsync(ct) ?? "";
            }

            await transaction.CommitAsync(ct);
        }

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        listenLoop = ListenAsync(ready, stopping.Token);
        await ready.Task.WaitAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// One round trip for the whole batch: a statement per change that moves the user's version and, only where that
    /// applied, writes its rows; the batch runs as one implicit transaction, committed before the answer comes back.
    /// </summary>
    internal override bool[] CommitTreeChanges(List<TreeChange> changes)
    {
        using var connection = dataSource.OpenConnection();
        using var batch = new NpgsqlBatch(connection);
        foreach (var change in changes)
        {
            // Checked before anything is sent, so an exception here leaves the whole batch
            // unwritten.
            CheckInsideUser(change);
            batch.BatchCommands.Add(ChangeCommand(change));
        }

        var applied = new bool[changes.Count];
        using (var reader = batch.ExecuteReader())
        {
            for (var i = 0; i < changes.Count; i++)
            {
                // Results come in the order of the commands, so applied[i] belongs to changes[i].
                // A count of 1 means the version moved; 0 means the change was computed from stale
                // data and wrote nothing.
                applied[i] = reader.Read() && reader.GetInt64(0) == 1;
                reader.NextResult();
            }
        }

        return applied;
    }

    /// <summary>
    /// The first part, v, yields a row only if the user's version is still the one the change was
    /// computed from, and each later part requires that row. With version 7 stored, a change based
    /// on 7 sets 8 and writes its rows; a second one based on 7 matches nothing and counts 0. For a
    /// user not yet known, the insert plays the same role: if another writer created the row first,
    /// v is empty.
    /// </summary>
    private static NpgsqlBatchCommand ChangeCommand(TreeChange change)
    {
        var command = new NpgsqlBatchCommand();
        var p = command.Parameters;
        p.AddWithValue("u", change.UserKey);
        p.AddWithValue("c", change.NewChars);
        var sql = new System.Text.StringBuilder(change.Base.Known
            ? "WITH v AS (UPDATE tree_users SET version = @v + 1, chars = @c WHERE user_key = @u AND version = @v RETURNING 1)"
            : "WITH v AS (INSERT INTO tree_users (user_key, version, chars) VALUES (@u, 1, @c) ON CONFLICT (user_key) DO NOTHING RETURNING 1)");
        if (change.Base.Known)
        {
            p.AddWithValue("v", change.Base.Version);
        }

        // The parts below see the same snapshot and run in no set order; a change never deletes a row it also puts.
        if (change.Deletes.Count > 0)
        {
            sql.Append(", d AS (DELETE FROM tree_nodes WHERE node_key = ANY(@dk) AND EXISTS (SELECT 1 FROM v))");
            p.AddWithValue("dk", change.Deletes.ToArray());
        }

        if (change.DeleteRange is { } range)
        {
            // Inclusive decides only about the lower bound; the upper one is always left out. From
            // "b" to "d", "c" goes, "d" stays, and "b" goes only when inclusive.
            sql.Append(range.Inclusive
                ? ", r AS (DELETE FROM tree_nodes WHERE node_key >= @low AND node_key < @high AND EXISTS (SELECT 1 FROM v))"
                : ", r AS (DELETE FROM tree_nodes WHERE node_key > @low AND node_key < @high AND EXISTS (SELECT 1 FROM v))");
            p.AddWithValue("low", range.From);
            p.AddWithValue("high", range.To);
        }

        if (change.Puts.Count > 0)
        {
            // unnest pairs the three arrays by position. Puts must hold a key once at most:
            // PostgreSQL rejects an upsert that would update the same row twice in one statement.
            sql.Append(", w AS (INSERT INTO tree_nodes (node_key, kind, value) SELECT k, t, x FROM unnest(@pk::text[], @pt::text[], @pv::text[]) AS n(k, t, x) "
                + "WHERE EXISTS (SELECT 1 FROM v) ON CONFLICT (node_key) DO UPDATE SET kind = excluded.kind, value = excluded.value)");
            p.AddWithValue("pk", change.Puts.ConvertAll(r => r.Key).ToArray());
            p.AddWithValue("pt", change.Puts.ConvertAll(r => r.Kind.ToString()).ToArray());
            p.AddWithValue("pv", change.Puts.ConvertAll(r => r.Value).ToArray());
        }

        // The data-modifying parts run to completion even though this SELECT reads only v.
        command.CommandText = sql.Append(" SELECT COUNT(*) FROM v").ToString();
        return command;
    }

    protected override DbConnection Open() => dataSource.OpenConnection();

    protected override async Task LockAsync(DbConnection connection, DbTransaction transaction, string scope, CancellationToken ct)
    {
        // Released by the transaction's end.
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(@s))", ("@s", scope));
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The change's snapshot travels with the notice when it fits one (under 8000 bytes), so that every change reaches
    /// the listeners as it was, in the order the changes committed; a larger one is read by each instance.
    /// </summary>
    protected override async Task AnnounceDocumentChangeAsync(DbConnection connection, DbTransaction transaction, string collection, string id, string snapshot, CancellationToken ct)
    {
        var payload = schema + "/" + collection + "/" + id;
        if (System.Text.Encoding.UTF8.GetByteCount(snapshot) + payload.Length < 7900)
        {
            payload += "\n" + snapshot;
        }

        await using var command = Command(connection, transaction, "SELECT pg_notify(@c, @p)", ("@c", Channel), ("@p", payload));
        await command.ExecuteNonQueryAsync(ct);
    }

    private async Task ListenAsync(TaskCompletionSource ready, CancellationToken ct)
    {
        var first = true;
        var interrupted = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(ct);
                connection.Notification += (_, e) =>
                {
                    if (e.Channel == ClusterChannel)
                    {
                        var slash = e.Payload.IndexOf('/', StringComparison.Ordinal);
                        if (slash > 0 && e.Payload[..slash] == schema)
                        {
                            var topic = e.Payload[(slash + 1)..];
                            _ = Task.Run(() => RaiseClusterNotice(topic));
                        }

                        return;
                    }

                    var newline = e.Payload.IndexOf('\n', StringComparison.Ordinal);
                    var parts = (newline < 0 ? e.Payload : e.Payload[..newline]).Split('/');
                    if (parts.Length == 3 && parts[0] == schema)
                    {
                        _ = RaiseSafelyAsync(parts[1], parts[2], newline < 0 ? null : e.Payload[(newline + 1)..]);
                    }
                };
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel + "; LISTEN " + ClusterChannel, connection))
                {
                    await listen.ExecuteNonQueryAsync(ct);
                }

                if (first)
                {
                    first = false;
                    ready.TrySetResult();
                }
                else
                {
                    // Changes may have passed while the connection was down: every listener gets a fresh snapshot.
                    logger.LogWarning("document notifications resumed");
                    interrupted = false;
                    await RaiseSafelyAsync("", "");
                    _ = Task.Run(() => RaiseClusterNotice(""));
                }

                while (!ct.IsCancellationRequested)
                {
                    await connection.WaitAsync(ct);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                if (first)
                {
                    ready.TrySetException(e);
                    return;
                }

                // Once per outage, not once per attempt.
                if (!interrupted)
                {
                    interrupted = true;
                    logger.LogWarning("document notifications interrupted ({Type}); reconnecting every second", e.GetType().Name);
                }
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    private void RaiseClusterNotice(string topic)
    {
        try
        {
            ClusterNotice?.Invoke(topic);
        }
        catch (Exception e)
        {
            logger.LogWarning("a cluster notice's handler failed ({Type})", e.GetType().Name);
        }
    }

    private async Task RaiseSafelyAsync(string collection, string id, string? snapshot = null)
    {
        try
        {
            await RaiseDocumentChangedAsync(collection, id, snapshot);
        }
        catch (Exception e)
        {
            logger.LogWarning("document change fan-out failed ({Type})", e.GetType().Name);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Writes and the listener both use the data source, so both end before it is disposed; the
        // token source goes after the loop that watches it.
        await StopWritesAsync();
        await stopping.CancelAsync();
        if (listenLoop is not null)
        {
            try
            {
                await listenLoop;
            }
            catch (OperationCanceledException)
            {
            }
        }

        await dataSource.DisposeAsync();
        stopping.Dispose();
        await base.DisposeAsync();
    }
}
