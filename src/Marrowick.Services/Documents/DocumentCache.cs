using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// The on-device copy of what this installation has read from the document database: one file per collection in
/// the data folder. It only ever holds what a server read or a listener delivered.
/// </summary>
internal sealed class DocumentCache
{
    private readonly string _folder;
    private readonly SemaphoreSlim _gate = new(1, 1);

    public DocumentCache(string dataFolder)
    {
        _folder = Path.Combine(dataFolder, "documents");
    }

    public async Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collection, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return await ReadLockedAsync(collection, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<DocumentSnapshot> GetDocumentAsync(string collection, string id, CancellationToken ct)
    {
        var documents = await GetCollectionAsync(collection, ct).ConfigureAwait(false);
        return documents.FirstOrDefault(d => d.Id == id) ?? DocumentSnapshot.Missing(id);
    }

    /// <summary>A whole collection as the server has it now: what the server no longer has leaves the cache too.</summary>
    public async Task ReplaceCollectionAsync(string collection, IReadOnlyList<DocumentSnapshot> documents, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            WriteLocked(collection, documents.Where(d => d.Exists));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The server's answer still counts; only the next cache read misses it.
            Log.Warning($"キャッシュ {collection} を書き込めませんでした: {e.Message}");
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>One document as the server has it now; a missing one is removed.</summary>
    public async Task PutDocumentAsync(string collection, DocumentSnapshot document, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var documents = (await ReadLockedAsync(collection, ct).ConfigureAwait(false))
                .Where(d => d.Id != document.Id)
                .ToList();
            if (document.Exists)
            {
                documents.Add(document);
            }

            WriteLocked(collection, documents);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"キャッシュ {collection} を書き込めませんでした: {e.Message}");
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<IReadOnlyList<DocumentSnapshot>> ReadLockedAsync(string collection, CancellationToken ct)
    {
        var path = PathOf(collection);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            var json = await File.ReadAllTextAsync(path, ct).ConfigureAwait(false);
            return DocumentCodec.ReadCollection(json);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or FormatException)
        {
            // A damaged cache holds nothing: the catalogue is then read from the server again.
            Log.Warning($"キャッシュ {collection} を読めませんでした: {e.Message}");
            return [];
        }
    }

    private void WriteLocked(string collection, IEnumerable<DocumentSnapshot> documents)
    {
        Directory.CreateDirectory(_folder);
        var ordered = documents.OrderBy(d => d.Id, StringComparer.Ordinal).ToList();
        SessionStore.WriteAtomically(PathOf(collection), DocumentCodec.WriteCollection(ordered));
    }

    private string PathOf(string collection) => Path.Combine(_folder, DocumentIds.Check(collection, "collection") + ".json");
}

internal static class DocumentIds
{
    /// <summary>Collection and document ids are letters, digits, '_' and '-', which also keeps them safe as file names.</summary>
    public static string Check(string id, string what)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id.Length is < 1 or > 128 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw new ArgumentException($"a {what} id is 1 to 128 letters, digits, '_' or '-': '{id}'", what);
        }

        return id;
    }
}
