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
        "CREATE TABLE IF NOT EXISTS tree_nodes (node_key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL) WITHOUT ROWID",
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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async ValueTask<IAsyncDisposable?> EnterWriterAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    // A deferred transaction takes its snapshot at the first read and never the write lock.
    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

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

    private sealed class Release(SemaphoreSlim semaphore) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            semaphore.Release();
            return ValueTask.CompletedTask;
        }
    }
}
