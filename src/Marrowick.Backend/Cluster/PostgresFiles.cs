using System.Security.Cryptography;
using Marrowick.Backend.Data;
using Marrowick.Backend.Files;
using Marrowick.Backend.Seeding;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Marrowick.Backend.Cluster;

/// <summary>
/// Published files in PostgreSQL, shared by every instance: contents by their SHA-256 in chunks, and the paths that
/// name them. The content build runs on one instance at a time under an advisory lock; the others wait for it and
/// find the files there. With an S3 store the contents go to its bucket instead (by the same hash), and PostgreSQL
/// keeps the paths, the version and the lock.
/// </summary>
public sealed class PostgresFiles(PostgresStore store, string dataFolder, S3Objects? objects = null) : IPublishedFiles, IDisposable
{
    internal const int ChunkBytes = 256 * 1024;

    internal static IEnumerable<string> SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS published_blobs (hash TEXT PRIMARY KEY, size BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS published_chunks (hash TEXT NOT NULL, seq INTEGER NOT NULL, data BYTEA NOT NULL, PRIMARY KEY (hash, seq))",
        "CREATE TABLE IF NOT EXISTS published_files (path TEXT COLLATE \"C\" PRIMARY KEY, hash TEXT NOT NULL, size BIGINT NOT NULL, published_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS published_version (one INTEGER PRIMARY KEY CHECK (one = 1), version TEXT NOT NULL)",
    ];

    public async Task PublishAsync(ISeedSource source, ILogger logger, CancellationToken ct)
    {
        // A session lock on a connection of its own: held across the build, released by its end even if this process dies.
        await using var gate = await store.DataSource.OpenConnectionAsync(ct);
        await using (var wait = new NpgsqlCommand("SELECT pg_advisory_lock(hashtext(@k))", gate) { CommandTimeout = 0 })
        {
            wait.Parameters.AddWithValue("k", store.Schema + "/marrowick-publish");
            await wait.ExecuteNonQueryAsync(ct);
        }

        try
        {
            // The place is part of the version: a deployment moved to (or from) a bucket builds there once.
            var version = objects is null ? source.Version : source.Version + " " + objects.Storage;
            if (await PublishedVersionAsync(gate, ct) == version)
            {
                return;
            }

            var building = Path.Combine(dataFolder, "storage.building");
            if (Directory.Exists(building))
            {
                Directory.Delete(building, true);
            }

            Directory.CreateDirectory(building);
            try
            {
                source.BuildStorage(building);
                var count = await StoreAsync(building, version, logger, ct);
                logger.LogInformation("published {Count} files in {Place} for content version {Version}", count, objects?.Storage.ToString() ?? "PostgreSQL", source.Version);
            }
            finally
            {
                Directory.Delete(building, true);
            }
        }
        finally
        {
            await using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(hashtext(@k))", gate);
            release.Parameters.AddWithValue("k", store.Schema + "/marrowick-publish");
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    public async Task<PublishedFile?> FindAsync(string path, CancellationToken ct)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await using var command = new NpgsqlCommand("SELECT hash, size, published_at FROM published_files WHERE path = @p", connection);
        command.Parameters.AddWithValue("p", path);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        var hash = reader.GetString(0);
        var size = reader.GetInt64(1);
        return new PublishedFile(size, "\"" + hash[..32] + "\"", DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            objects is null ? () => new ChunkedBlobStream(store.DataSource, hash, size) : () => objects.Open(hash, size));
    }

    private static async Task<string?> PublishedVersionAsync(NpgsqlConnection connection, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand("SELECT version FROM published_version", connection);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// One transaction: contents not stored yet, then the new set of paths in place of the old, then the version, so
    /// readers see the old set or the new one whole. Contents no path names any more are dropped. Contents for a bucket
    /// are uploaded before, and the bucket's unnamed ones deleted once the new set is committed.
    /// </summary>
    private async Task<int> StoreAsync(string root, string version, ILogger logger, CancellationToken ct)
    {
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        if (objects is not null)
        {
            foreach (var file in files)
            {
                var content = await File.ReadAllBytesAsync(file, ct);
                var hash = Convert.ToHexStringLower(SHA256.HashData(content));
                if (hashes.Add(hash) && !await objects.ExistsAsync(hash, ct))
                {
                    await objects.PutAsync(hash, content, ct);
                }
            }
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await Execute(connection, "DELETE FROM published_files", ct);
        foreach (var file in files)
        {
            var bytes = await File.ReadAllBytesAsync(file, ct);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            await using (var blob = new NpgsqlCommand("INSERT INTO published_blobs (hash, size) VALUES (@h, @s) ON CONFLICT (hash) DO NOTHING", connection))
            {
                blob.Parameters.AddWithValue("h", hash);
                blob.Parameters.AddWithValue("s", (long)bytes.Length);
                if (objects is null && await blob.ExecuteNonQueryAsync(ct) == 1)
                {
                    for (var offset = 0; offset == 0 || offset < bytes.Length; offset += ChunkBytes)
                    {
                        await using var chunk = new NpgsqlCommand("INSERT INTO published_chunks (hash, seq, data) VALUES (@h, @q, @d)", connection);
                        chunk.Parameters.AddWithValue("h", hash);
                        chunk.Parameters.AddWithValue("q", offset / ChunkBytes);
                        chunk.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Bytea) { Value = new ReadOnlyMemory<byte>(bytes, offset, Math.Min(ChunkBytes, bytes.Length - offset)) });
                        await chunk.ExecuteNonQueryAsync(ct);
                    }
                }
            }

            await using var named = new NpgsqlCommand("INSERT INTO published_files (path, hash, size, published_at) VALUES (@p, @h, @s, @t)", connection);
            named.Parameters.AddWithValue("p", Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'));
            named.Parameters.AddWithValue("h", hash);
            named.Parameters.AddWithValue("s", (long)bytes.Length);
            named.Parameters.AddWithValue("t", now);
            await named.ExecuteNonQueryAsync(ct);
        }

        await Execute(connection, "DELETE FROM published_chunks c WHERE NOT EXISTS (SELECT 1 FROM published_files f WHERE f.hash = c.hash)", ct);
        await Execute(connection, "DELETE FROM published_blobs b WHERE NOT EXISTS (SELECT 1 FROM published_files f WHERE f.hash = b.hash)", ct);
        await using (var stamp = new NpgsqlCommand("INSERT INTO published_version (one, version) VALUES (1, @v) ON CONFLICT (one) DO UPDATE SET version = excluded.version", connection))
        {
            stamp.Parameters.AddWithValue("v", version);
            await stamp.ExecuteNonQueryAsync(ct);
        }

        await transaction.CommitAsync(ct);
        if (objects is not null)
        {
            // The new set is in place already; what is left over is tried again at the next build.
            try
            {
                var pruned = await objects.PruneAsync(hashes, ct);
                if (pruned > 0)
                {
                    logger.LogInformation("deleted {Count} contents no published file names from {Place}", pruned, objects.Storage);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("deleting old contents from {Place} failed: {Reason}", objects.Storage, e.Message);
            }
        }

        return files.Length;
    }

    public void Dispose() => objects?.Dispose();

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(ct);
    }
}

/// <summary>
/// A stored content read a chunk at a time, seekable so that a range request starts at its chunk. Each chunk is one
/// short query on a pooled connection given back before the chunk is sent: a download at a slow home link's pace
/// (minutes for a large bundle) holds no database connection, so slow downloads cannot take the pool from the writers.
/// </summary>
internal sealed class ChunkedBlobStream(NpgsqlDataSource dataSource, string hash, long length) : StoredFileStream(length)
{
    private byte[] chunk = [];
    private long chunkStart = -1;

    protected override async ValueTask<int> ReadAtAsync(long at, Memory<byte> buffer, CancellationToken ct)
    {
        var seq = at / PostgresFiles.ChunkBytes;
        var start = seq * PostgresFiles.ChunkBytes;
        if (chunkStart != start)
        {
            await using var connection = await dataSource.OpenConnectionAsync(ct);
            await using var command = new NpgsqlCommand("SELECT data FROM published_chunks WHERE hash = @h AND seq = @q", connection);
            command.Parameters.AddWithValue("h", hash);
            command.Parameters.AddWithValue("q", (int)seq);
            chunk = await command.ExecuteScalarAsync(ct) as byte[] ?? throw new IOException($"the stored file {hash} ends before its length");
            chunkStart = start;
        }

        var inChunk = (int)(at - start);
        if (inChunk >= chunk.Length)
        {
            throw new IOException($"the stored file {hash} ends before its length");
        }

        var n = Math.Min(buffer.Length, chunk.Length - inChunk);
        chunk.AsMemory(inChunk, n).CopyTo(buffer);
        return n;
    }
}
