using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>Timing of the document listener's reconnection.</summary>
public sealed record ListenerSettings
{
    /// <summary>First wait after a lost connection; doubled after each failed attempt.</summary>
    public TimeSpan InitialRetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A stream silent for this long (the backend sends heartbeats every 15 s) counts as lost.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);
}

/// <summary>The document database over the backend, with its on-device cache in the data folder.</summary>
public sealed class DocumentDatabase : IDocumentDatabase
{
    private readonly BackendClient _client;
    private readonly SessionManager _sessions;
    private readonly DocumentCache _cache;
    private readonly ListenerSettings _listener;
    private readonly List<DocumentListener> _active = [];

    internal DocumentDatabase(BackendClient client, SessionManager sessions, DocumentCache cache, ListenerSettings listener)
    {
        _client = client;
        _sessions = sessions;
        _cache = cache;
        _listener = listener;
    }

    public async Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collection, ReadSource source, CancellationToken ct = default)
    {
        DocumentIds.Check(collection, "collection");
        if (source == ReadSource.Cache)
        {
            return await _cache.GetCollectionAsync(collection, ct).ConfigureAwait(false);
        }

        using var response = await _sessions.SendAsync(
            CurrentSession(),
            token => BackendClient.Request(HttpMethod.Get, $"v1/docs/{collection}", token),
            ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
        var documents = DocumentCodec.ReadCollection(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        await _cache.ReplaceCollectionAsync(collection, documents, ct).ConfigureAwait(false);
        return documents;
    }

    public async Task<DocumentSnapshot> GetDocumentAsync(string collection, string id, ReadSource source, CancellationToken ct = default)
    {
        DocumentIds.Check(collection, "collection");
        DocumentIds.Check(id, "document");
        if (source == ReadSource.Cache)
        {
            return await _cache.GetDocumentAsync(collection, id, ct).ConfigureAwait(false);
        }

        using var response = await _sessions.SendAsync(
            CurrentSession(),
            token => BackendClient.Request(HttpMethod.Get, $"v1/docs/{collection}/{id}", token),
            ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
        var document = DocumentCodec.Read(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        await _cache.PutDocumentAsync(collection, document, ct).ConfigureAwait(false);
        return document;
    }

    /// <summary>
    /// Listens to one document. Snapshots and errors are posted to the synchronisation context current at this call
    /// (the game thread's); a lost connection is retried with back-off and resumes with the current snapshot.
    /// </summary>
    public IDisposable Listen(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<Exception> onError)
    {
        DocumentIds.Check(collection, "collection");
        DocumentIds.Check(id, "document");
        ArgumentNullException.ThrowIfNull(onSnapshot);
        ArgumentNullException.ThrowIfNull(onError);
        var listener = new DocumentListener(_client, _sessions, _cache, collection, id, onSnapshot, onError, SynchronizationContext.Current, _listener);
        lock (_active)
        {
            _active.RemoveAll(l => l.IsDisposed);
            _active.Add(listener);
        }

        listener.Start();
        return listener;
    }

    /// <summary>Stops every listener (the services are shutting down).</summary>
    internal void StopListening()
    {
        DocumentListener[] listeners;
        lock (_active)
        {
            listeners = [.. _active];
            _active.Clear();
        }

        // Outside the lock: disposing waits for a handler in progress, which may itself start a listener.
        foreach (var listener in listeners)
        {
            listener.Dispose();
        }
    }

    private Session CurrentSession() =>
        _sessions.Current ?? throw new InvalidOperationException("no signed-in user to read documents: sign in first");
}
