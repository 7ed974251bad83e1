/*
 * Stores JSON documents keyed by collection and id, and tells listeners when one changes. A put or
 * delete changes the row and calls AnnounceDocumentChangeAsync inside one write transaction,
 * commits, and then raises the change in this process if AnnouncesLocally is set. Seeding writes
 * many documents in one transaction and announces none of them. Reads open their own connection,
 * except the one a put makes within its transaction.
 */
using System.Data.Common;

namespace Marrowick.Backend.Data;

public abstract partial class BackendStore
{
    /// <summary>
    /// Reads outside any write transaction and gives null when the document doesn't exist. The
    /// overload below does the work.
    /// </summary>
    public async Task<StoredDocument?> GetDocumentAsync(string collection, string id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await GetDocumentAsync(connection, null, collection, id, ct);
    }

    /// <summary>
    /// Takes the caller's connection and transaction so that PutDocumentAsync can read the old
    /// fields within the write that replaces them.
    /// </summary>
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

    /// <summary>
    /// A collection without documents gives an empty list, not null.
    /// </summary>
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
        // Converts from whichever integer type the provider returns for COUNT.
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

        // The query asks for no order, so this sort alone decides it. Ordinal order compares
        // character codes, which puts "Zoo" before "apple".
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Writes a document; <paramref name="merge"/> combines the old fields with the new before writing. Returns what is stored.</summary>
    public async Task<StoredDocument> PutDocumentAsync(string collection, string id, Func<string?, string> fields, DateTimeOffset now, CancellationToken ct)
    {
        StoredDocument stored;
        // The key names the single document, and the block ends before the local announcement, so
        // the write is disposed by the time listeners run.
        await using (var write = await BeginWriteAsync("doc:" + collection + "/" + id, ct))
        {
            var old = await GetDocumentAsync(write.Connection, write.Transaction, collection, id, ct);
            // The callback receives null when the document is new, and its result replaces the
            // fields whole, so a merge must return the old fields it wants to keep. It runs inside
            // the open transaction and should be quick; if it throws, nothing is written or
            // announced.
            stored = new StoredDocument(collection, id, fields(old?.FieldsJson), now);
            // One statement covers both cases: it inserts a new row, or on an existing key
            // overwrites fields and update time.
            await using (var upsert = Command(write.Connection, write.Transaction,
                "INSERT INTO documents (collection, id, fields, update_time) VALUES (@c, @id, @f, @t) ON CONFLICT (collection, id) DO UPDATE SET fields = excluded.fields, update_time = excluded.update_time",
                ("@c", collection), ("@id", id), ("@f", stored.FieldsJson), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await upsert.ExecuteNonQueryAsync(ct);
            }

            // Must come before the commit, since it is handed the transaction that the commit
            // ends.
            await AnnounceDocumentChangeAsync(write.Connection, write.Transaction, collection, id, Documents.DocumentHub.SnapshotJson(id, stored), ct);
            await write.Transaction.CommitAsync(ct);
        }

        // Raised only after the commit, so that local listeners don't hear of a change that failed
        // to be stored.
        if (AnnouncesLocally)
        {
            await RaiseDocumentChangedAsync(collection, id, Documents.DocumentHub.SnapshotJson(id, stored));
        }

        return stored;
    }

    /// <summary>
    /// Deleting a document that doesn't exist is no error. The row count isn't checked, so the
    /// change is announced in that case too.
    /// </summary>
    public async Task DeleteDocumentAsync(string collection, string id, CancellationToken ct)
    {
        await using (var write = await BeginWriteAsync("doc:" + collection + "/" + id, ct))
        {
            await using (var delete = Command(write.Connection, write.Transaction, "DELETE FROM documents WHERE collection = @c AND id = @id", ("@c", collection), ("@id", id)))
            {
                await delete.ExecuteNonQueryAsync(ct);
            }

            // A null document makes the snapshot one of an absent document, where a put passes the
            // stored one.
            await AnnounceDocumentChangeAsync(write.Connection, write.Transaction, collection, id, Documents.DocumentHub.SnapshotJson(id, null), ct);
            await write.Transaction.CommitAsync(ct);
        }

        if (AnnouncesLocally)
        {
            await RaiseDocumentChangedAsync(collection, id, Documents.DocumentHub.SnapshotJson(id, null));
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
            // A key already present is skipped, so running the seed again keeps edited documents.
            // If the sequence holds the same key twice, the first one wins.
            await using var insert = Command(connection, transaction,
                "INSERT INTO documents (collection, id, fields, update_time) VALUES (@c, @id, @f, @t) ON CONFLICT (collection, id) DO NOTHING",
                ("@c", d.Collection), ("@id", d.Id), ("@f", d.FieldsJson), ("@t", d.UpdateTime.ToUnixTimeMilliseconds()));
            // A failure here leaves the loop before the commit, so the seed goes in whole or not
            // at all.
            await insert.ExecuteNonQueryAsync(ct);
        }

        await transaction.CommitAsync(ct);
    }
}
