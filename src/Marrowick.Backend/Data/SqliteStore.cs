using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marrowick.Backend.Data;

/// <summary>The embedded default: one SQLite file in the server's data folder.</summary>
public sealed class SqliteStore(string path) : BackendStore
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
    }.ToString();

    // SQLite has one writer at a time; queueing here avoids busy retries inside the engine.
    private readonly SemaphoreSlim writer = new(1, 1);

    public override string Kind => "sqlite";

    protected override IEnumerable<string> SchemaStatements =>
    [
        "PRAGMA journal_mode=WAL",
        // A rowid table: values are whole documents of kilobytes, which a table without rowids keeps in its key's
        // b-tree and rewrites at twice the cost.
        "CREATE TABLE IF NOT EXISTS tree_nodes (node_key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS documents (collection TEXT NOT NULL, id TEXT NOT NULL, fields TEXT NOT NULL, update_time INTEGER NOT NULL, PRIMARY KEY (collection, id))",
        "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, display_name TEXT NOT NULL, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at INTEGER NOT NULL, revoked INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS platform_accounts (name_key TEXT PRIMARY KEY, name TEXT NOT NULL, salt TEXT NOT NULL, hash TEXT NOT NULL, iterations INTEGER NOT NULL, uid TEXT NOT NULL, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes (code_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires_at INTEGER NOT NULL, used INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, parameter_name TEXT NOT NULL, value TEXT NOT NULL, time INTEGER NOT NULL, uid TEXT)",
        "CREATE TABLE IF NOT EXISTS raw_upserts (k TEXT PRIMARY KEY, v TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS tree_users (user_key TEXT PRIMARY KEY, version INTEGER NOT NULL, chars INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS analytics_events_time ON analytics_events (time)",
        "CREATE TABLE IF NOT EXISTS store_marks (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override string ByteLengthSql(string column) => $"LENGTH(CAST({column} AS BLOB))";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await base.InitializeAsync(ct);
        await MoveTreeToRowidTableAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await CountSizesOnceAsync(connection, transaction, ct);
        await transaction.CommitAsync(ct);
    }

    /// <summary>Databases made before the tree table had rowids are moved over once, in one transaction.</summary>
    private async Task MoveTreeToRowidTableAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using (var check = Command(connection, null, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'tree_nodes'"))
        {
            if (await check.ExecuteScalarAsync(ct) is not string sql || !sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase))
            {
                return;
            }
        }

        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        foreach (var statement in new[]
        {
            "CREATE TABLE tree_nodes_moving (node_key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL)",
            "INSERT INTO tree_nodes_moving (node_key, kind, value) SELECT node_key, kind, value FROM tree_nodes",
            "DROP TABLE tree_nodes",
            "ALTER TABLE tree_nodes_moving RENAME TO tree_nodes",
        })
        {
            await using var command = Command(connection, transaction, statement);
            await command.ExecuteNonQueryAsync(ct);
        }

        await transaction.CommitAsync(ct);
    }

    // Readers have a pool of their own, opened read-only: they never wait behind a writer's connection, and never write.
    private readonly string readConnectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = true,
    }.ToString();

    protected override async ValueTask<DbConnection> OpenReadAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(readConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    protected override IDisposable? EnterWriter()
    {
        writer.Wait();
        return new Release(writer);
    }

    protected override async ValueTask<IAsyncDisposable?> EnterWriterAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    // A deferred transaction takes its snapshot at the first read and never the write lock.
    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    /// <summary>
    /// Copies a value through SQLite's incremental blob reads, a chunk at a time: a value of a megabyte is read once
    /// from its pages, never as a whole string, and the caller gathers it where it decides.
    /// </summary>
    protected override async Task<bool> CopyValueAsync(DbConnection connection, DbTransaction transaction, string key, Stream output, CancellationToken ct)
    {
        long rowid;
        await using (var command = Command(connection, transaction, "SELECT rowid FROM tree_nodes WHERE node_key = @k", ("@k", key)))
        {
            if (await command.ExecuteScalarAsync(ct) is not long found)
            {
                return false;
            }

            rowid = found;
        }

        await using var blob = new SqliteBlob((SqliteConnection)connection, "tree_nodes", "value", rowid, readOnly: true);
        await blob.CopyToAsync(output, 64 * 1024, ct);
        return true;
    }

    public override async Task<long> DatabaseBytesAsync(CancellationToken ct)
    {
        await Task.CompletedTask;
        return new[] { path, path + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
    }

    public override async ValueTask DisposeAsync()
    {
        await StopWritesAsync();

        // Close this database's pooled connections so that its files are released; other stores keep theirs.
        foreach (var pooled in new[] { connectionString, readConnectionString })
        {
            using var connection = new SqliteConnection(pooled);
            SqliteConnection.ClearPool(connection);
        }

        await base.DisposeAsync();
    }

    private sealed class Release(SemaphoreSlim semaphore) : IAsyncDisposable, IDisposable
    {
        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }

        public void Dispose() => semaphore.Release();
    }
}
