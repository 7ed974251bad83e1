using System.Data.Common;

namespace Marrowick.Backend.Data;

/// <summary>
/// Everything the backend keeps, over one ADO.NET provider. The SQL is shared: both SQLite and PostgreSQL
/// take the same statements here, and every value goes in as a parameter.
/// </summary>
public abstract partial class BackendStore : IAsyncDisposable
{
    /// <summary>
    /// Raised after a document changed, on every instance that shares the database, with the snapshot JSON of what
    /// the change stored when it came with the change (null: read the document).
    /// </summary>
    public event Func<string, string, string?, Task>? DocumentChanged;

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
    protected virtual Task AnnounceDocumentChangeAsync(DbConnection connection, DbTransaction transaction, string collection, string id, string snapshot, CancellationToken ct) => Task.CompletedTask;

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

    protected Task RaiseDocumentChangedAsync(string collection, string id, string? snapshot = null) =>
        DocumentChanged?.Invoke(collection, id, snapshot) ?? Task.CompletedTask;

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
}
