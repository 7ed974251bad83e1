using System.Data.Common;

namespace Marrowick.Backend.Data;

/// <summary>One stored value of the realtime tree at its full path: a primitive ('v') or a whole object or array ('j'), as JSON text.</summary>
public sealed record TreeRow(string Key, char Kind, string Value);

public sealed record StoredDocument(string Collection, string Id, string FieldsJson, DateTimeOffset UpdateTime);

public sealed record AnalyticsEvent(long Id, string Name, string ParameterName, string Value, DateTimeOffset Time, string? UserId);

public sealed record PlatformAccount(string NameKey, string Name, byte[] Salt, byte[] Hash, int Iterations, string UserId);

public sealed record UserRecord(string UserId, bool IsAnonymous, string DisplayName);

/// <summary>What the database holds, for the operator.</summary>
public sealed record StorageTotals(
    long Users, long AnonymousUsers, long TreeRows, long TreeUsers, long TreeChars, long LargestUserChars,
    long Documents, long Events, DateTimeOffset? OldestEvent, long DatabaseBytes);

/// <summary>
/// Everything the backend keeps, over one ADO.NET provider. The SQL is shared: both SQLite and PostgreSQL
/// take the same statements here, and every value goes in as a parameter.
/// </summary>
public abstract class BackendStore : IAsyncDisposable
{
    /// <summary>Raised after a document changed, on every instance that shares the database.</summary>
    public event Func<string, string, Task>? DocumentChanged;

    protected abstract IEnumerable<string> SchemaStatements { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection for the committers' own threads, which never wait for the thread pool.</summary>
    protected abstract DbConnection Open();

    /// <summary>The writer gate of <see cref="EnterWriterAsync"/>, taken by a committer's thread.</summary>
    protected virtual IDisposable? EnterWriter() => null;

    /// <summary>Taken before a write transaction begins; SQLite queues its single writer here.</summary>
    protected virtual ValueTask<IAsyncDisposable?> EnterWriterAsync(CancellationToken ct) => ValueTask.FromResult<IAsyncDisposable?>(null);

    /// <summary>Serialises writers of one scope (one user's realtime subtree, one document) inside a transaction.</summary>
    protected virtual Task LockAsync(DbConnection connection, DbTransaction transaction, string scope, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Opens a connection and a write transaction with the engine's writer gate held.</summary>
    private async Task<WriteScope> BeginWriteAsync(string? scope, CancellationToken ct)
    {
        var gate = await EnterWriterAsync(ct);
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct);
            var transaction = await connection.BeginTransactionAsync(ct);
            if (scope is not null)
            {
                await LockAsync(connection, transaction, scope, ct);
            }

            return new WriteScope(connection, transaction, gate);
        }
        catch
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }

            if (gate is not null)
            {
                await gate.DisposeAsync();
            }

            throw;
        }
    }

    private sealed class WriteScope(DbConnection connection, DbTransaction transaction, IAsyncDisposable? gate) : IAsyncDisposable
    {
        public DbConnection Connection => connection;

        public DbTransaction Transaction => transaction;

        public async ValueTask DisposeAsync()
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
            if (gate is not null)
            {
                await gate.DisposeAsync();
            }
        }
    }

    /// <summary>Announces a document change; the default raises the event here, PostgreSQL sends it to every instance.</summary>
    protected virtual Task AnnounceDocumentChangeAsync(DbConnection connection, DbTransaction transaction, string collection, string id, CancellationToken ct) => Task.CompletedTask;

    protected virtual bool AnnouncesLocally => true;

    public abstract string Kind { get; }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        foreach (var statement in SchemaStatements)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync(ct);
        }
    }

    protected Task RaiseDocumentChangedAsync(string collection, string id) =>
        DocumentChanged?.Invoke(collection, id) ?? Task.CompletedTask;

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        Bind(command.Parameters, command.CreateParameter, parameters);

        return command;
    }

    private static void Bind(DbParameterCollection into, Func<DbParameter> create, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            into.Add(parameter);
        }
    }

    /// <summary>A single-statement write, queued behind the engine's writer gate like every other write.</summary>
    private async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        var gate = await EnterWriterAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var command = Command(connection, null, sql, parameters);
            return await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            if (gate is not null)
            {
                await gate.DisposeAsync();
            }
        }
    }

    // ---- realtime tree ----

    /// <summary>Runs reads of the tree against one snapshot of it.</summary>
    public async Task ReadTreeAsync(Func<TreeReader, Task> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = await BeginReadAsync(connection, ct);
        await work(new TreeReader(this, connection, transaction, ct));
    }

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

    /// <summary>Tree writers commit through this; made on first use.</summary>
    public GroupCommit Commits => commits.Value;

    private readonly Lazy<GroupCommit> commits;

    protected BackendStore()
    {
        commits = new Lazy<GroupCommit>(() => new GroupCommit(this, CommitLanes));
    }

    /// <summary>Transactions committing tree writes at once; users are spread over them, each user always on the same one.</summary>
    protected virtual int CommitLanes => 1;

    /// <summary>Commits what is queued and stops the committers; the first thing an engine's disposal does.</summary>
    protected Task StopWritesAsync() => commits.IsValueCreated ? commits.Value.StopAsync() : Task.CompletedTask;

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
            + "SELECT node_key, LENGTH(node_key) + LENGTH(value) FROM tree_nodes WHERE node_key >= @low AND node_key < @high";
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
            await using var sum = Command(connection, null, "SELECT COALESCE(SUM(LENGTH(node_key) + LENGTH(value)), 0) FROM tree_nodes WHERE node_key >= @low AND node_key < @high", ("@low", userKey), ("@high", userHigh));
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

    // ---- documents ----

    public async Task<StoredDocument?> GetDocumentAsync(string collection, string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await GetDocumentAsync(connection, null, collection, id, ct);
    }

    private static async Task<StoredDocument?> GetDocumentAsync(DbConnection connection, DbTransaction? transaction, string collection, string id, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, "SELECT fields, update_time FROM documents WHERE collection = @c AND id = @id", ("@c", collection), ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        return new StoredDocument(collection, id, reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    public async Task<List<StoredDocument>> ListDocumentsAsync(string collection, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT id, fields, update_time FROM documents WHERE collection = @c ORDER BY id", ("@c", collection));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<StoredDocument>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new StoredDocument(collection, reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        }

        // Ordinal order whatever the engine's collation says.
        list.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
        return list;
    }

    public async Task<long> CountDocumentsAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM documents");
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The names of the collections that hold a document, in ordinal order.</summary>
    public async Task<List<string>> ListCollectionsAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT DISTINCT collection FROM documents");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(reader.GetString(0));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Writes a document; <paramref name="merge"/> combines the old fields with the new before writing. Returns what is stored.</summary>
    public async Task<StoredDocument> PutDocumentAsync(string collection, string id, Func<string?, string> fields, DateTimeOffset now, CancellationToken ct)
    {
        StoredDocument stored;
        await using (var write = await BeginWriteAsync("doc:" + collection + "/" + id, ct))
        {
            var old = await GetDocumentAsync(write.Connection, write.Transaction, collection, id, ct);
            stored = new StoredDocument(collection, id, fields(old?.FieldsJson), now);
            await using (var upsert = Command(write.Connection, write.Transaction,
                "INSERT INTO documents (collection, id, fields, update_time) VALUES (@c, @id, @f, @t) ON CONFLICT (collection, id) DO UPDATE SET fields = excluded.fields, update_time = excluded.update_time",
                ("@c", collection), ("@id", id), ("@f", stored.FieldsJson), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await upsert.ExecuteNonQueryAsync(ct);
            }

            await AnnounceDocumentChangeAsync(write.Connection, write.Transaction, collection, id, ct);
            await write.Transaction.CommitAsync(ct);
        }

        if (AnnouncesLocally)
        {
            await RaiseDocumentChangedAsync(collection, id);
        }

        return stored;
    }

    public async Task DeleteDocumentAsync(string collection, string id, CancellationToken ct)
    {
        await using (var write = await BeginWriteAsync("doc:" + collection + "/" + id, ct))
        {
            await using (var delete = Command(write.Connection, write.Transaction, "DELETE FROM documents WHERE collection = @c AND id = @id", ("@c", collection), ("@id", id)))
            {
                await delete.ExecuteNonQueryAsync(ct);
            }

            await AnnounceDocumentChangeAsync(write.Connection, write.Transaction, collection, id, ct);
            await write.Transaction.CommitAsync(ct);
        }

        if (AnnouncesLocally)
        {
            await RaiseDocumentChangedAsync(collection, id);
        }
    }

    /// <summary>Loads seed documents into an empty database in one transaction; existing documents are kept.</summary>
    public async Task SeedDocumentsAsync(IEnumerable<StoredDocument> documents, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("seed", ct);
        var connection = write.Connection;
        var transaction = write.Transaction;
        foreach (var d in documents)
        {
            await using var insert = Command(connection, transaction,
                "INSERT INTO documents (collection, id, fields, update_time) VALUES (@c, @id, @f, @t) ON CONFLICT (collection, id) DO NOTHING",
                ("@c", d.Collection), ("@id", d.Id), ("@f", d.FieldsJson), ("@t", d.UpdateTime.ToUnixTimeMilliseconds()));
            await insert.ExecuteNonQueryAsync(ct);
        }

        await transaction.CommitAsync(ct);
    }

    // ---- users, sessions, platform accounts ----

    public Task CreateUserAsync(UserRecord user, DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@u, @a, @n, @t)", ct,
            ("@u", user.UserId), ("@a", user.IsAnonymous ? 1 : 0), ("@n", user.DisplayName), ("@t", now.ToUnixTimeMilliseconds()));

    public async Task<UserRecord?> GetUserAsync(string userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT anonymous, display_name FROM users WHERE uid = @u", ("@u", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new UserRecord(userId, reader.GetInt32(0) != 0, reader.GetString(1)) : null;
    }

    public Task StoreRefreshTokenAsync(string hash, string userId, DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO refresh_tokens (token_hash, uid, created_at, revoked) VALUES (@h, @u, @t, 0)", ct,
            ("@h", hash), ("@u", userId), ("@t", now.ToUnixTimeMilliseconds()));

    public async Task<string?> FindRefreshTokenAsync(string hash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT uid FROM refresh_tokens WHERE token_hash = @h AND revoked = 0", ("@h", hash));
        return await command.ExecuteScalarAsync(ct) as string;
    }

    public Task RevokeRefreshTokenAsync(string hash, CancellationToken ct) =>
        ExecuteAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h", ct, ("@h", hash));

    /// <summary>Creates the account and its platform user together; false when the name is taken.</summary>
    public async Task<bool> CreatePlatformAccountAsync(PlatformAccount account, DateTimeOffset now, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("account:" + account.NameKey, ct);
        var connection = write.Connection;
        var transaction = write.Transaction;
        try
        {
            await using (var exists = Command(connection, transaction, "SELECT COUNT(*) FROM platform_accounts WHERE name_key = @k", ("@k", account.NameKey)))
            {
                if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0)
                {
                    return false;
                }
            }

            await using (var user = Command(connection, transaction, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@u, 0, @n, @t)",
                ("@u", account.UserId), ("@n", account.Name), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await user.ExecuteNonQueryAsync(ct);
            }

            await using (var insert = Command(connection, transaction,
                "INSERT INTO platform_accounts (name_key, name, salt, hash, iterations, uid, created_at) VALUES (@k, @n, @s, @h, @i, @u, @t)",
                ("@k", account.NameKey), ("@n", account.Name), ("@s", Convert.ToBase64String(account.Salt)), ("@h", Convert.ToBase64String(account.Hash)),
                ("@i", account.Iterations), ("@u", account.UserId), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await insert.ExecuteNonQueryAsync(ct);
            }

            await transaction.CommitAsync(ct);
            return true;
        }
        catch (DbException)
        {
            // Lost a race with another registration of the same name, or a real failure.
            if (await IsAccountPresentAsync(account.NameKey, ct))
            {
                return false;
            }

            throw;
        }
    }

    private async Task<bool> IsAccountPresentAsync(string nameKey, CancellationToken ct) => await GetPlatformAccountAsync(nameKey, ct) is not null;

    public async Task<PlatformAccount?> GetPlatformAccountAsync(string nameKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT name, salt, hash, iterations, uid FROM platform_accounts WHERE name_key = @k", ("@k", nameKey));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        return new PlatformAccount(nameKey, reader.GetString(0), Convert.FromBase64String(reader.GetString(1)), Convert.FromBase64String(reader.GetString(2)), reader.GetInt32(3), reader.GetString(4));
    }

    public Task StoreAuthCodeAsync(string hash, string userId, DateTimeOffset expires, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO auth_codes (code_hash, uid, expires_at, used) VALUES (@h, @u, @e, 0)", ct,
            ("@h", hash), ("@u", userId), ("@e", expires.ToUnixTimeMilliseconds()));

    /// <summary>Marks a code used and gives its user, in one statement so that two racing exchanges cannot both win.</summary>
    public async Task<string?> RedeemAuthCodeAsync(string hash, DateTimeOffset now, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("code:" + hash, ct);
        var connection = write.Connection;
        var transaction = write.Transaction;
        await using var update = Command(connection, transaction, "UPDATE auth_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_at > @now",
            ("@h", hash), ("@now", now.ToUnixTimeMilliseconds()));
        if (await update.ExecuteNonQueryAsync(ct) != 1)
        {
            await transaction.RollbackAsync(ct);
            return null;
        }

        await using var select = Command(connection, transaction, "SELECT uid FROM auth_codes WHERE code_hash = @h", ("@h", hash));
        var uid = await select.ExecuteScalarAsync(ct) as string;
        await transaction.CommitAsync(ct);
        return uid;
    }

    // ---- analytics ----

    public Task AddEventAsync(string name, string parameterName, string value, DateTimeOffset time, string? userId, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO analytics_events (name, parameter_name, value, time, uid) VALUES (@n, @p, @v, @t, @u)", ct,
            ("@n", name), ("@p", parameterName), ("@v", value), ("@t", time.ToUnixTimeMilliseconds()), ("@u", userId));

    /// <summary>
    /// Deletes the events received before <paramref name="before"/>, a slice at a time so that no transaction holds the
    /// writer for long; gives how many went.
    /// </summary>
    public async Task<long> PruneEventsAsync(DateTimeOffset before, CancellationToken ct)
    {
        const int Slice = 5000;
        long total = 0;
        while (true)
        {
            var deleted = await ExecuteAsync("DELETE FROM analytics_events WHERE id IN (SELECT id FROM analytics_events WHERE time < @t ORDER BY id LIMIT @n)", ct,
                ("@t", before.ToUnixTimeMilliseconds()), ("@n", Slice));
            total += deleted;
            if (deleted < Slice)
            {
                return total;
            }
        }
    }

    /// <summary>The bytes the database takes on disk (its files, or its tables' relations).</summary>
    public abstract Task<long> DatabaseBytesAsync(CancellationToken ct);

    public async Task<StorageTotals> TotalsAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        async Task<long[]> Row(string sql)
        {
            await using var command = Command(connection, null, sql);
            await using var reader = await command.ExecuteReaderAsync(ct);
            await reader.ReadAsync(ct);
            return [.. Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? -1 : Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))];
        }

        var users = await Row("SELECT COUNT(*), COALESCE(SUM(anonymous), 0) FROM users");
        var rows = await Row("SELECT COUNT(*) FROM tree_nodes");
        var sizes = await Row("SELECT COUNT(*), COALESCE(SUM(chars), 0), COALESCE(MAX(chars), 0) FROM tree_users");
        var documents = await Row("SELECT COUNT(*) FROM documents");
        var events = await Row("SELECT COUNT(*), MIN(time) FROM analytics_events");
        return new StorageTotals(users[0], users[1], rows[0], sizes[0], sizes[1], sizes[2], documents[0], events[0],
            events[1] < 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(events[1]), await DatabaseBytesAsync(ct));
    }

    public async Task<List<AnalyticsEvent>> ListEventsAsync(string? name, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = name is null
            ? Command(connection, null, "SELECT id, name, parameter_name, value, time, uid FROM analytics_events ORDER BY id DESC LIMIT @l", ("@l", limit))
            : Command(connection, null, "SELECT id, name, parameter_name, value, time, uid FROM analytics_events WHERE name = @n ORDER BY id DESC LIMIT @l", ("@n", name), ("@l", limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new AnalyticsEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return list;
    }
}
