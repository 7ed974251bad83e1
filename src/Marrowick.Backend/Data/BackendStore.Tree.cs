using System.Data.Common;

namespace Marrowick.Backend.Data;

public abstract partial class BackendStore
{
    /// <summary>The UTF-8 bytes of a text column, in the engine's SQL.</summary>
    protected abstract string ByteLengthSql(string column);

    /// <summary>A tree row's cost against its user's cap, as <see cref="TreeChange.RowChars"/> counts it.</summary>
    internal string RowCostSql
    {
        get
        {
            var key = ByteLengthSql("node_key");
            var value = ByteLengthSql("value");
            var plain = $"2 * {key} + {value} + {TreeChange.RowOverhead}";
            return $"({plain} + CASE WHEN {key} > {TreeChange.SpillingKeyBytes} THEN {TreeChange.SpillPage} + 2 * {key}"
                + $" WHEN {key} + {value} > {TreeChange.HalfPageBytes} AND {key} + {value} <= {TreeChange.LoneRowBytes} AND {key} + {TreeChange.LoneRowCharge} > {plain}"
                + $" THEN {key} + {TreeChange.LoneRowCharge} - ({plain}) ELSE 0 END)";
        }
    }

    /// <summary>The mark of the way stored sizes are counted; sizes kept before it are counted again once.</summary>
    private const string CostMark = "tree_cost:bytes-v1";

    /// <summary>
    /// Counts every user's size again when it was kept in an earlier unit, in one statement over the users' key
    /// ranges, and marks the database; versions are kept, so writes in flight elsewhere stay correct.
    /// </summary>
    protected async Task CountSizesOnceAsync(DbConnection connection, DbTransaction? transaction, CancellationToken ct)
    {
        await using (var marked = Command(connection, transaction, "SELECT COUNT(*) FROM store_marks WHERE name = @n", ("@n", CostMark)))
        {
            if (Convert.ToInt64(await marked.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0)
            {
                return;
            }
        }

        await using (var recount = Command(connection, transaction,
            "UPDATE tree_users SET chars = (SELECT COALESCE(SUM(" + RowCostSql + "), 0) FROM tree_nodes WHERE node_key >= tree_users.user_key AND node_key < substr(tree_users.user_key, 1, length(tree_users.user_key) - 1) || '0')"))
        {
            await recount.ExecuteNonQueryAsync(ct);
        }

        await using var mark = Command(connection, transaction, "INSERT INTO store_marks (name, value) VALUES (@n, @v)", ("@n", CostMark), ("@v", "1"));
        await mark.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs reads of the tree against one snapshot of it.</summary>
    public async Task ReadTreeAsync(Func<TreeReader, Task> work, CancellationToken ct)
    {
        await using var connection = await OpenReadAsync(ct);
        await using var transaction = await BeginReadAsync(connection, ct);
        await work(new TreeReader(this, connection, transaction, ct));
    }

    /// <summary>What a user's realtime data counts for against the cap (0 when nothing was written), read outside any transaction.</summary>
    public async Task<long> ReadUserCharsAsync(string userKey, CancellationToken ct)
    {
        await using var connection = await OpenReadAsync(ct);
        await using var command = Command(connection, null, "SELECT chars FROM tree_users WHERE user_key = @u", ("@u", userKey));
        return await command.ExecuteScalarAsync(ct) is { } chars and not DBNull ? Convert.ToInt64(chars, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>A connection for reads that write nothing; SQLite keeps these apart from its writers' connections.</summary>
    protected virtual ValueTask<DbConnection> OpenReadAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>Copies one row's UTF-8 text to <paramref name="output"/> as the provider streams it; false when there is no row.</summary>
    protected virtual async Task<bool> CopyValueAsync(DbConnection connection, DbTransaction transaction, string key, Stream output, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, "SELECT value FROM tree_nodes WHERE node_key = @k", ("@k", key));
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
        if (!await reader.ReadAsync(ct))
        {
            return false;
        }

        await using var value = reader.GetStream(0);
        await value.CopyToAsync(output, ct);
        return true;
    }

    /// <summary>A transaction that sees one snapshot and blocks no writer.</summary>
    protected virtual async ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    /// <summary>Stored values as their UTF-8 text, read without turning them into strings.</summary>
    public sealed class TreeReader(BackendStore store, DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        /// <summary>The shortest of the keys that holds a row, with its kind.</summary>
        public async Task<(string Key, char Kind)?> HolderAsync(IReadOnlyList<string> keys)
        {
            if (keys.Count == 0)
            {
                return null;
            }

            await using var command = Command(connection, transaction, "SELECT node_key, kind FROM tree_nodes WHERE node_key IN (" + string.Join(", ", keys.Select((_, i) => "@a" + i)) + ")",
                [.. keys.Select((key, i) => ("@a" + i, (object?)key))]);
            await using var reader = await command.ExecuteReaderAsync(ct);
            (string Key, char Kind)? holder = null;
            while (await reader.ReadAsync(ct))
            {
                var key = reader.GetString(0);
                if (holder is null || key.Length < holder.Value.Key.Length)
                {
                    holder = (key, reader.GetString(1)[0]);
                }
            }

            return holder;
        }

        /// <summary>Copies one row's text to <paramref name="output"/>; false when there is no row.</summary>
        public Task<bool> CopyValueAsync(string key, Stream output) => store.CopyValueAsync(connection, transaction, key, output, ct);

        /// <summary>The rows of [low, high) in key order, each value as a stream valid until the next row.</summary>
        public async IAsyncEnumerable<(string Key, Stream Value)> RowsAsync(string low, string high)
        {
            await using var command = Command(connection, transaction, "SELECT node_key, value FROM tree_nodes WHERE node_key >= @low AND node_key < @high ORDER BY node_key", ("@low", low), ("@high", high));
            await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
            while (await reader.ReadAsync(ct))
            {
                var key = reader.GetString(0);
                await using var value = reader.GetStream(1);
                yield return (key, value);
            }
        }
    }


    /// <summary>
    /// What a write at <paramref name="key"/> in the subtree of <paramref name="userKey"/> starts from. The version is read
    /// before the rows: a commit between the reads makes the version stale, and the write is computed again.
    /// </summary>
    public async Task<TreeBase> ReadTreeBaseAsync(string userKey, string userHigh, string key, string high, IReadOnlyList<string> ancestors, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var known = false;
        long version = 0;
        long chars = 0;
        var ancestorRows = new List<TreeRow>();
        var below = new List<(string, long)>();

        // One command, three results in this order: the version first.
        var parameters = new List<(string, object?)> { ("@u", userKey), ("@low", key), ("@high", high) };
        parameters.AddRange(ancestors.Select((k, i) => ("@a" + i, (object?)k)));
        var sql = "SELECT version, chars FROM tree_users WHERE user_key = @u; "
            + (ancestors.Count == 0 ? "SELECT node_key, kind, value FROM tree_nodes WHERE 1 = 0; " : "SELECT node_key, kind, value FROM tree_nodes WHERE node_key IN (" + string.Join(", ", ancestors.Select((_, i) => "@a" + i)) + "); ")
            + "SELECT node_key, " + RowCostSql + " FROM tree_nodes WHERE node_key >= @low AND node_key < @high";
        await using (var command = Command(connection, null, sql, [.. parameters]))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                known = true;
                version = reader.GetInt64(0);
                chars = reader.GetInt64(1);
            }

            await reader.NextResultAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                ancestorRows.Add(new TreeRow(reader.GetString(0), reader.GetString(1)[0], reader.GetString(2)));
            }

            await reader.NextResultAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                below.Add((reader.GetString(0), reader.GetInt64(1)));
            }
        }

        if (!known)
        {
            // Data stored before sizes were kept: counted once, then kept up to date by every write. Counted after the
            // rows were read, so a commit in between shows up at commit time as a row that already exists.
            await using var sum = Command(connection, null, "SELECT COALESCE(SUM(" + RowCostSql + "), 0) FROM tree_nodes WHERE node_key >= @low AND node_key < @high", ("@low", userKey), ("@high", userHigh));
            chars = Convert.ToInt64(await sum.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }

        return new TreeBase(known, version, chars, ancestorRows, below);
    }

    /// <summary>
    /// Applies changes in one transaction, each only while its user's version is the one it was computed from; gives
    /// which were applied. The version is checked first, so a change that is not applied has written nothing.
    /// </summary>
    internal virtual bool[] CommitTreeChanges(List<TreeChange> changes)
    {
        using var gate = EnterWriter();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var versions = RunAll(connection, transaction, changes.Select(VersionStatement));
        var applied = versions.Select(n => n == 1).ToArray();
        var data = new List<(string, (string, object?)[])>();
        for (var i = 0; i < changes.Count; i++)
        {
            if (applied[i])
            {
                data.AddRange(DataStatements(changes[i]));
            }
        }

        RunAll(connection, transaction, data);
        transaction.Commit();
        return applied;
    }

    private static (string, (string, object?)[]) VersionStatement(TreeChange change) => change.Base.Known
        ? ("UPDATE tree_users SET version = @v + 1, chars = @c WHERE user_key = @u AND version = @v", [("@u", change.UserKey), ("@v", change.Base.Version), ("@c", change.NewChars)])
        : ("INSERT INTO tree_users (user_key, version, chars) VALUES (@u, 1, @c) ON CONFLICT (user_key) DO NOTHING", [("@u", change.UserKey), ("@c", change.NewChars)]);

    /// <summary>Every key a change touches lies in its own user's subtree, whatever computed it.</summary>
    protected static void CheckInsideUser(TreeChange change)
    {
        bool Mine(string key) => key.StartsWith(change.UserKey, StringComparison.Ordinal);
        if (change.Deletes.Any(k => !Mine(k)) || change.Puts.Any(p => !Mine(p.Key)) || change.DeleteRange is { } r && !Mine(r.From))
        {
            throw new InvalidOperationException("a tree change reaches outside its user's subtree");
        }
    }

    private static IEnumerable<(string, (string, object?)[])> DataStatements(TreeChange change)
    {
        CheckInsideUser(change);

        foreach (var key in change.Deletes)
        {
            yield return ("DELETE FROM tree_nodes WHERE node_key = @k", [("@k", key)]);
        }

        if (change.DeleteRange is { } range)
        {
            yield return (range.Inclusive
                ? "DELETE FROM tree_nodes WHERE node_key >= @low AND node_key < @high"
                : "DELETE FROM tree_nodes WHERE node_key > @low AND node_key < @high", [("@low", range.From), ("@high", range.To)]);
        }

        foreach (var put in change.Puts)
        {
            yield return ("INSERT INTO tree_nodes (node_key, kind, value) VALUES (@k, @t, @v) ON CONFLICT (node_key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                [("@k", put.Key), ("@t", put.Kind.ToString()), ("@v", put.Value)]);
        }
    }

    /// <summary>Runs statements in order, as one round trip where the provider batches; gives each one's affected rows.</summary>
    private static int[] RunAll(DbConnection connection, DbTransaction transaction, IEnumerable<(string Sql, (string Name, object? Value)[] Parameters)> statements)
    {
        var list = statements.ToList();
        if (list.Count == 0)
        {
            return [];
        }

        if (!connection.CanCreateBatch)
        {
            // An in-process engine: no round trips to save, but each statement text is prepared once per batch.
            var prepared = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
            try
            {
                var counts = new int[list.Count];
                for (var i = 0; i < list.Count; i++)
                {
                    var (sql, parameters) = list[i];
                    if (!prepared.TryGetValue(sql, out var command))
                    {
                        command = Command(connection, transaction, sql, parameters);
                        command.Prepare();
                        prepared[sql] = command;
                    }
                    else
                    {
                        foreach (var (name, value) in parameters)
                        {
                            command.Parameters[name].Value = value ?? DBNull.Value;
                        }
                    }

                    counts[i] = command.ExecuteNonQuery();
                }

                return counts;
            }
            finally
            {
                foreach (var command in prepared.Values)
                {
                    command.Dispose();
                }
            }
        }

        using var batch = connection.CreateBatch();
        batch.Transaction = transaction;
        foreach (var (sql, parameters) in list)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            Bind(command.Parameters, command.CreateParameter, parameters);

            batch.BatchCommands.Add(command);
        }

        batch.ExecuteNonQuery();
        return [.. batch.BatchCommands.Cast<DbBatchCommand>().Select(c => c.RecordsAffected)];
    }

    /// <summary>A single-row upsert of a whole JSON text; the benchmark's baseline for what the database itself can take.</summary>
    public Task RawUpsertAsync(string key, string json, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO raw_upserts (k, v) VALUES (@k, @v) ON CONFLICT (k) DO UPDATE SET v = excluded.v", ct, ("@k", key), ("@v", json));
}
