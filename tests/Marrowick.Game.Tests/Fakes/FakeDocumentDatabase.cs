using Marrowick.Game.Platform;

namespace Marrowick.Game.Tests.Fakes;

/// <summary>
/// The document database in memory: a server side and an on-device cache side. Server reads refresh the cache,
/// as the real one does; cache reads see only what the cache holds. Collections come back in ascending id.
/// Server changes reach listeners of the changed document.
/// </summary>
public sealed class FakeDocumentDatabase : IDocumentDatabase
{
    private readonly Dictionary<string, SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>>> _server = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>>> _cache = new(StringComparer.Ordinal);
    private readonly List<Listener> _listeners = [];

    /// <summary>Every server read fails.</summary>
    public bool FailServerReads { get; set; }

    /// <summary>Every cache read fails.</summary>
    public bool FailCacheReads { get; set; }

    /// <summary>Reads of these collections from this side fail.</summary>
    public HashSet<(string Collection, ReadSource Source)> FailingReads { get; } = [];

    /// <summary>Whether a new listener gets the current server snapshot at once (the real service does).</summary>
    public bool DeliverOnListen { get; set; } = true;

    /// <summary>Every read, in order: collection, document id (null for a whole collection) and side.</summary>
    public List<(string Collection, string? Id, ReadSource Source)> Reads { get; } = [];

    public int ActiveListenerCount => _listeners.Count(l => !l.Disposed);

    public int ListenCount { get; private set; }

    /// <summary>Puts a document on the server (and tells its listeners).</summary>
    public FakeDocumentDatabase SetServer(string collection, string id, IReadOnlyDictionary<string, DocumentValue> fields)
    {
        Side(_server, collection)[id] = fields;
        Notify(collection, id);
        return this;
    }

    public FakeDocumentDatabase DeleteServer(string collection, string id)
    {
        Side(_server, collection).Remove(id);
        Notify(collection, id);
        return this;
    }

    /// <summary>Puts a document in the on-device cache only.</summary>
    public FakeDocumentDatabase SetCache(string collection, string id, IReadOnlyDictionary<string, DocumentValue> fields)
    {
        Side(_cache, collection)[id] = fields;
        return this;
    }

    /// <summary>Puts a document on both sides, as after an earlier server read.</summary>
    public FakeDocumentDatabase SetBoth(string collection, string id, IReadOnlyDictionary<string, DocumentValue> fields)
    {
        SetCache(collection, id, fields);
        return SetServer(collection, id, fields);
    }

    public void ClearCache() => _cache.Clear();

    public IReadOnlyList<string> CacheIds(string collection) =>
        _cache.TryGetValue(collection, out var docs) ? docs.Keys.ToList() : [];

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collection, ReadSource source, CancellationToken ct = default)
    {
        Reads.Add((collection, null, source));
        if (Fails(collection, source) is { } failure)
        {
            return Task.FromException<IReadOnlyList<DocumentSnapshot>>(failure);
        }

        var docs = source == ReadSource.Server ? Side(_server, collection) : Side(_cache, collection);
        IReadOnlyList<DocumentSnapshot> result = docs.Select(d => new DocumentSnapshot(d.Key, true, d.Value)).ToList();
        if (source == ReadSource.Server)
        {
            _cache[collection] = new SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>>(docs, StringComparer.Ordinal);
        }

        return Task.FromResult(result);
    }

    public Task<DocumentSnapshot> GetDocumentAsync(string collection, string id, ReadSource source, CancellationToken ct = default)
    {
        Reads.Add((collection, id, source));
        if (Fails(collection, source) is { } failure)
        {
            return Task.FromException<DocumentSnapshot>(failure);
        }

        var docs = source == ReadSource.Server ? Side(_server, collection) : Side(_cache, collection);
        if (!docs.TryGetValue(id, out var fields))
        {
            return Task.FromResult(DocumentSnapshot.Missing(id));
        }

        if (source == ReadSource.Server)
        {
            Side(_cache, collection)[id] = fields;
        }

        return Task.FromResult(new DocumentSnapshot(id, true, fields));
    }

    public IDisposable Listen(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<Exception> onError)
    {
        ListenCount++;
        var listener = new Listener(collection, id, onSnapshot, onError);
        _listeners.Add(listener);
        if (DeliverOnListen)
        {
            onSnapshot(Current(collection, id));
        }

        return listener;
    }

    /// <summary>Sends a snapshot to the listeners of its document, whatever the server holds.</summary>
    public void PushSnapshot(string collection, DocumentSnapshot snapshot)
    {
        foreach (var l in _listeners.Where(l => !l.Disposed && l.Collection == collection && l.Id == snapshot.Id).ToList())
        {
            l.OnSnapshot(snapshot);
        }
    }

    /// <summary>Sends the server's current state of a document to its listeners again.</summary>
    public void Notify(string collection, string id) => PushSnapshot(collection, Current(collection, id));

    public void PushError(string collection, string id, Exception error)
    {
        foreach (var l in _listeners.Where(l => !l.Disposed && l.Collection == collection && l.Id == id).ToList())
        {
            l.OnError(error);
        }
    }

    private DocumentSnapshot Current(string collection, string id) =>
        Side(_server, collection).TryGetValue(id, out var fields) ? new DocumentSnapshot(id, true, fields) : DocumentSnapshot.Missing(id);

    private Exception? Fails(string collection, ReadSource source)
    {
        var failing = (source == ReadSource.Server ? FailServerReads : FailCacheReads) || FailingReads.Contains((collection, source));
        return failing ? new IOException($"{source} read of {collection} failed") : null;
    }

    private static SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>> Side(
        Dictionary<string, SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>>> side, string collection)
    {
        if (!side.TryGetValue(collection, out var docs))
        {
            docs = new SortedDictionary<string, IReadOnlyDictionary<string, DocumentValue>>(StringComparer.Ordinal);
            side[collection] = docs;
        }

        return docs;
    }

    private sealed class Listener(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<Exception> onError) : IDisposable
    {
        public string Collection { get; } = collection;

        public string Id { get; } = id;

        public Action<DocumentSnapshot> OnSnapshot { get; } = onSnapshot;

        public Action<Exception> OnError { get; } = onError;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}

/// <summary>Builds document fields from plain values: text, integer, flag, double, DateTime (a timestamp) or null.</summary>
public static class Doc
{
    public static IReadOnlyDictionary<string, DocumentValue> Fields(params (string Name, object? Value)[] fields)
    {
        var result = new Dictionary<string, DocumentValue>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            result[name] = Value(value);
        }

        return result;
    }

    /// <summary>The same fields with some replaced, added or (value <see cref="Remove"/>) taken out.</summary>
    public static IReadOnlyDictionary<string, DocumentValue> With(this IReadOnlyDictionary<string, DocumentValue> fields, params (string Name, object? Value)[] changes)
    {
        var result = new Dictionary<string, DocumentValue>(fields, StringComparer.Ordinal);
        foreach (var (name, value) in changes)
        {
            if (ReferenceEquals(value, Remove))
            {
                result.Remove(name);
            }
            else
            {
                result[name] = Value(value);
            }
        }

        return result;
    }

    public static readonly object Remove = new();

    public static DocumentValue Value(object? value) => value switch
    {
        null => DocumentValue.Null,
        DocumentValue v => v,
        string s => DocumentValue.String(s),
        int i => DocumentValue.Integer(i),
        long l => DocumentValue.Integer(l),
        Enum e => DocumentValue.Integer(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)),
        bool b => DocumentValue.Boolean(b),
        double d => DocumentValue.Double(d),
        DateTime t => DocumentValue.Timestamp(DateTime.SpecifyKind(t, t.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : t.Kind)),
        _ => throw new ArgumentException($"no document value for {value.GetType().Name}"),
    };
}
