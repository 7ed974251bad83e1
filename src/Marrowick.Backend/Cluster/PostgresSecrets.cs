/*
 * Keeps signing keys and the admin key hash as rows of one PostgreSQL table, where a null expiry
 * marks a purpose's current key and a past expiry hides the row from reads. EnsureAsync and
 * RotateAsync each run in one transaction that takes the same advisory lock first, then change
 * rows and return the list as it stands after the change. Read and RemoveAsync work without that
 * lock. Expiry is judged by the injected clock in whole Unix seconds, not by the database's own
 * time.
 */
using System.Data.Common;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Npgsql;

namespace Marrowick.Backend.Cluster;

/// <summary>
/// The keys of every instance on one PostgreSQL, in a table only the backend's role may read. The first instance to
/// start makes them (or adopts its data folder's) under an advisory lock; the others read them. A rotation is
/// announced to every instance, which reads the keys again.
/// </summary>
public sealed class PostgresSecrets : ISecretStore
{
    internal const string Topic = "keys";

    private readonly PostgresStore store;
    private readonly FolderSecrets folder;
    private readonly TimeProvider clock;

    internal PostgresSecrets(PostgresStore store, FolderSecrets folder, TimeProvider clock)
    {
        this.store = store;
        this.folder = folder;
        this.clock = clock;
    }

    /// <summary>At most one current key per purpose: a second would make the choice of key a race.</summary>
    internal static IEnumerable<string> SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS server_keys (purpose TEXT NOT NULL, id TEXT NOT NULL, secret TEXT NOT NULL, created_at BIGINT NOT NULL, valid_until BIGINT, PRIMARY KEY (purpose, id))",
        "CREATE UNIQUE INDEX IF NOT EXISTS server_keys_current ON server_keys (purpose) WHERE valid_until IS NULL",
        "REVOKE ALL ON server_keys FROM PUBLIC",
    ];

    /// <summary>
    /// The query and row reads run synchronously here, so the calling thread blocks until the keys
    /// are loaded; GetResult rethrows a database error as itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    public IReadOnlyList<KeyEntry> Read(KeyPurpose purpose)
    {
        using var connection = store.DataSource.OpenConnection();
        return ReadAsync(connection, null, purpose, sync: true, CancellationToken.None).GetAwaiter().GetResult();
    }

    public async Task<(IReadOnlyList<KeyEntry> Keys, bool Created)> EnsureAsync(KeyPurpose purpose, Func<byte[]> make, CancellationToken ct = default)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // The lock must come before the read: a second instance starting at the same time waits
        // here, and its read then sees the key the first one committed instead of an empty table.
        await LockAsync(connection, transaction, ct);
        var keys = await ReadAsync(connection, transaction, purpose, sync: false, ct);
        var local = folder.Read(purpose);
        var created = false;
        if (keys.Count == 0)
        {
            // A data folder that served alone before keeps its key, so its sessions and its admin key stay good.
            var secret = local.Count > 0 ? local[0].Secret : make();
            // True only when the secret came from make; a key adopted from the folder was already
            // known, so it does not count as created.
            created = local.Count == 0;
            await InsertAsync(connection, transaction, purpose, KeyEntry.Current(secret), ct);
        }
        else if (purpose == KeyPurpose.Signing && local.Count > 0 && keys.All(k => k.Id != local[0].Id))
        {
            // An instance that served alone joins a cluster with its own key: what it signed stays good until it expires.
            await InsertAsync(connection, transaction, purpose, local[0] with { ValidUntil = clock.GetUtcNow() + TimeSpan.FromDays(1) }, ct);
        }

        // Read again so that the result includes a row inserted above, in the usual order with the
        // current key first.
        keys = await ReadAsync(connection, transaction, purpose, sync: false, ct);
        await transaction.CommitAsync(ct);
        return (keys, created);
    }

    /// <summary>
    /// Retires the current key for the keepPrevious span and puts the new secret in its place, all
    /// in one transaction, so a failure leaves the old key current. With now at 1000 and one hour
    /// to keep, the old key gets 4600; with zero it gets 1000 and is already missing from the
    /// returned list.
    /// </summary>
    public async Task<IReadOnlyList<KeyEntry>> RotateAsync(KeyPurpose purpose, byte[] secret, TimeSpan keepPrevious, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await LockAsync(connection, transaction, ct);
        await ExecuteAsync(connection, transaction, "DELETE FROM server_keys WHERE purpose = @p AND valid_until IS NOT NULL AND valid_until <= @now", ct,
            ("p", Name(purpose)), ("now", now.ToUnixTimeSeconds()));
        // This has to precede the insert: the unique index allows one row per purpose without an
        // expiry, so a new key beside the old current one would be refused.
        await ExecuteAsync(connection, transaction, "UPDATE server_keys SET valid_until = @until WHERE purpose = @p AND valid_until IS NULL", ct,
            ("p", Name(purpose)), ("until", (now + keepPrevious).ToUnixTimeSeconds()));
        await InsertAsync(connection, transaction, purpose, KeyEntry.Current(secret), ct);
        // PostgreSQL delivers a notification only on commit, so an instance that reads the keys on
        // hearing it finds the new ones, and a rollback announces nothing.
        await ExecuteAsync(connection, transaction, "SELECT pg_notify(@c, @t)", ct, ("c", PostgresStore.ClusterChannel), ("t", store.Schema + "/" + Topic));
        var keys = await ReadAsync(connection, transaction, purpose, sync: false, ct);
        await transaction.CommitAsync(ct);
        return keys;
    }

    /// <summary>
    /// An id that is not stored deletes nothing and raises no error.
    /// </summary>
    public async Task RemoveAsync(KeyPurpose purpose, string id, CancellationToken ct = default)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await ExecuteAsync(connection, null, "DELETE FROM server_keys WHERE purpose = @p AND id = @id", ct, ("p", Name(purpose)), ("id", id));
    }

    /// <summary>
    /// These names are stored in the rows, so changing one would hide the existing keys. Every
    /// purpose but Signing maps to the second name; a further purpose needs its own.
    /// </summary>
    private static string Name(KeyPurpose purpose) => purpose == KeyPurpose.Signing ? "signing" : "admin-key-hash";

    /// <summary>
    /// Held until the transaction commits or rolls back, so there is no unlock call. The schema in
    /// the key keeps deployments in different schemas of one database from waiting for each other,
    /// short of a hash collision.
    /// </summary>
    private Task LockAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(@k))", ct, ("k", store.Schema + "/marrowick-keys"));

    /// <summary>
    /// Returns unexpired keys only, the current one first and then the retired ones from latest to
    /// earliest expiry.
    /// </summary>
    private async Task<IReadOnlyList<KeyEntry>> ReadAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, KeyPurpose purpose, bool sync, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(
            "SELECT id, secret, valid_until FROM server_keys WHERE purpose = @p AND (valid_until IS NULL OR valid_until > @now) ORDER BY valid_until DESC NULLS FIRST",
            connection, transaction);
        command.Parameters.AddWithValue("p", Name(purpose));
        command.Parameters.AddWithValue("now", clock.GetUtcNow().ToUnixTimeSeconds());
        var keys = new List<KeyEntry>();
        await using DbDataReader reader = sync ? command.ExecuteReader() : await command.ExecuteReaderAsync(ct);
        while (sync ? reader.Read() : await reader.ReadAsync(ct))
        {
            keys.Add(new KeyEntry(reader.GetString(0), Convert.FromBase64String(reader.GetString(1)),
                reader.IsDBNull(2) ? null : DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(2))));
        }

        return keys;
    }

    /// <summary>
    /// When the id is already stored, only its expiry changes; the secret and creation time stay as
    /// first written.
    /// </summary>
    private Task InsertAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, KeyPurpose purpose, KeyEntry key, CancellationToken ct) =>
        ExecuteAsync(connection, transaction,
            "INSERT INTO server_keys (purpose, id, secret, created_at, valid_until) VALUES (@p, @id, @s, @t, @u) ON CONFLICT (purpose, id) DO UPDATE SET valid_until = excluded.valid_until", ct,
            ("p", Name(purpose)), ("id", key.Id), ("s", Convert.ToBase64String(key.Secret)), ("t", clock.GetUtcNow().ToUnixTimeSeconds()),
            ("u", key.ValidUntil is { } until ? until.ToUnixTimeSeconds() : DBNull.Value));

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        await command.ExecuteNonQueryAsync(ct);
    }
}
