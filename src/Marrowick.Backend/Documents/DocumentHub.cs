using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Marrowick.Backend.Data;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Documents;

/// <summary>Hands every change of a document to the listeners of this instance, as ready-made snapshot JSON.</summary>
public sealed class DocumentHub
{
    private readonly BackendStore store;
    private readonly ILogger logger;
    private readonly Dictionary<(string, string), List<Channel<string>>> listeners = [];
    private readonly object gate = new();

    // One fan-out at a time, so the last snapshot sent is always read after the last change.
    private readonly SemaphoreSlim fanOut = new(1, 1);

    public DocumentHub(BackendStore store, ILogger logger)
    {
        this.store = store;
        this.logger = logger;
        store.DocumentChanged += OnChangedAsync;
    }

    /// <summary>
    /// A null document gives exists false, an empty fields object and no updateTime, so a deletion
    /// reaches listeners as an ordinary snapshot. Stored fields that are not valid JSON make the
    /// parse throw.
    /// </summary>
    public static string SnapshotJson(string id, StoredDocument? document)
    {
        var body = new JsonObject
        {
            ["id"] = id,
            ["exists"] = document is not null,
            ["fields"] = document is null ? new JsonObject() : JsonNode.Parse(document.FieldsJson),
        };
        if (document is not null)
        {
            body["updateTime"] = TypedFields.FormatTimestamp(document.UpdateTime.UtcDateTime);
        }

        return body.ToJsonString(JsonText.Options);
    }

    /// <summary>Subscribes before the first read, so that no change between the read and the subscription is lost.</summary>
    public Subscription Subscribe(string collection, string id)
    {
        // With no capacity limit, TryWrite never waits, so a slow client cannot hold up the
        // fan-out. SingleReader is a promise by the caller to read from one place at a time.
        var channel = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        lock (gate)
        {
            if (!listeners.TryGetValue((collection, id), out var list))
            {
                list = [];
                listeners[(collection, id)] = list;
            }

            list.Add(channel);
        }

        return new Subscription(this, collection, id, channel);
    }

    public int ListenerCount
    {
        get
        {
            lock (gate)
            {
                // Counts channels, not documents: two listeners on one document and one on another
                // give 3.
                return listeners.Values.Sum(l => l.Count);
            }
        }
    }

    private void Unsubscribe(string collection, string id, Channel<string> channel)
    {
        lock (gate)
        {
            // A second Dispose finds no entry or no such channel and changes nothing.
            if (listeners.TryGetValue((collection, id), out var list))
            {
                list.Remove(channel);
                if (list.Count == 0)
                {
                    listeners.Remove((collection, id));
                }
            }
        }

        channel.Writer.TryComplete();
    }

    private async Task OnChangedAsync(string collection, string id, string? changed)
    {
        await fanOut.WaitAsync();
        try
        {
            List<((string Collection, string Id) Key, Channel<string>[] Channels)> targets;
            lock (gate)
            {
                // An empty collection name means "anything may have changed".
                targets = listeners
                    .Where(p => collection.Length == 0 || (p.Key.Item1 == collection && p.Key.Item2 == id))
                    .Select(p => ((p.Key.Item1, p.Key.Item2), p.Value.ToArray()))
                    .ToList();
            }

            foreach (var (key, channels) in targets)
            {
                string snapshot;
                try
                {
                    // A change that came with its snapshot is sent as it was, so each change arrives, none replaced by a later one.
                    snapshot = changed ?? SnapshotJson(key.Id, await store.GetDocumentAsync(key.Collection, key.Id, CancellationToken.None));
                }
                catch (Exception e)
                {
                    // The change itself is stored; end these streams so that their clients reconnect and read it afresh.
                    logger.LogWarning("reading {Collection}/{Id} for its listeners failed ({Type}); closing their streams", key.Collection, key.Id, e.GetType().Name);
                    foreach (var channel in channels)
                    {
                        channel.Writer.TryComplete();
                    }

                    continue;
                }

                foreach (var channel in channels)
                {
                    channel.Writer.TryWrite(snapshot);
                }
            }
        }
        finally
        {
            fanOut.Release();
        }
    }

    public sealed class Subscription(DocumentHub hub, string collection, string id, Channel<string> channel) : IDisposable
    {
        public ChannelReader<string> Snapshots => channel.Reader;

        public void Dispose() => hub.Unsubscribe(collection, id, channel);
    }
}
