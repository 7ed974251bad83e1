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
    ];

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await base.InitializeAsync(ct);
        await MoveTreeToRowidTableAsync(ct);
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

    // Large values are copied two at a time: SQLite loads a value whole for every slice, so each copy in progress holds it.
    private readonly SemaphoreSlim largeCopies = new(2, 2);

    /// <summary>
    /// SQLite hands a value over whole, and a reader holding a large one in memory for each request would cost each
    /// read many times its size before the collector caught up; slices of it are copied instead.
    /// </summary>
    protected override async Task<bool> CopyValueAsync(DbConnection connection, DbTransaction transaction, string key, Stream output, CancellationToken ct)
    {
        const int Slice = 32 * 1024;
        await using var command = Command(connection, transaction, "SELECT substr(CAST(value AS BLOB), @o, @n) FROM tree_nodes WHERE node_key = @k", ("@k", key), ("@o", 1L), ("@n", Slice));
        var gated = false;
        try
        {
            return await CopySlicesAsync(command, Slice, output, async () =>
            {
                await largeCopies.WaitAsync(ct);
                gated = true;
            }, ct);
        }
        finally
        {
            if (gated)
            {
                largeCopies.Release();
            }
        }
    }

    private static async Task<bool> CopySlicesAsync(DbCommand command, int slice, Stream output, Func<Task> large, CancellationToken ct)
    {
        for (long offset = 1; ; offset += slice)
        {
            if (offset == 1 + slice)
            {
                await large();
            }

            command.Parameters["@o"].Value = offset;
            byte[] bytes;
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct))
                {
                    return offset > 1;
                }

                bytes = (byte[])reader.GetValue(0);
            }

            await output.WriteAsync(bytes, ct);
            if (bytes.Length < slice)
            {
                return true;
            }
        }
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
        using (var connection = new SqliteConnection(connectionString))
        {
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
