/*
 * Turns the JSON shared by server answers and cache files into DocumentSnapshot objects and back,
 * leaving the typed fields to TypedFieldJson. Input of the wrong shape throws
 * InvalidDataException, which DocumentCache treats as an empty cache and DocumentListener as a
 * reason to reconnect. No state is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>The backend's document body ({"id", "exists", "fields"}) to and from snapshots; the fields are in typed-field form.</summary>
internal static class DocumentCodec
{
    public static DocumentSnapshot Read(JsonNode? node)
    {
        if (node is not JsonObject document)
        {
            throw new InvalidDataException("a document must be a JSON object");
        }

        var id = document["id"] is JsonValue idValue && idValue.GetValueKind() == JsonValueKind.String
            ? idValue.GetValue<string>()
            : throw new InvalidDataException("a document without an id");
        // Only a literal false marks a missing document: with "exists" absent, null or even "no",
        // the document counts as existing.
        var exists = document["exists"] is not JsonValue existsValue || existsValue.GetValueKind() != JsonValueKind.False;
        if (!exists)
        {
            return DocumentSnapshot.Missing(id);
        }

        // An existing document without a fields object is accepted and gives a snapshot built from
        // its id alone.
        return document["fields"] is JsonObject fields
            ? TypedFieldJson.ToDocument(id, fields)
            : new DocumentSnapshot(id, true);
    }

    public static DocumentSnapshot Read(string json) => Read(JsonNode.Parse(json));

    public static List<DocumentSnapshot> ReadCollection(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject root || root["documents"] is not JsonArray documents)
        {
            throw new InvalidDataException("a collection answer without a \"documents\" array");
        }

        // One malformed element fails the whole collection, because Read throws while the list is
        // built.
        return documents.Select(Read).ToList();
    }

    public static JsonObject Write(DocumentSnapshot snapshot) => new()
    {
        ["id"] = snapshot.Id,
        ["exists"] = snapshot.Exists,
        ["fields"] = TypedFieldJson.ToJson(snapshot.Fields),
    };

    public static byte[] WriteCollection(IEnumerable<DocumentSnapshot> snapshots)
    {
        var root = new JsonObject { ["documents"] = new JsonArray(snapshots.Select(s => (JsonNode)Write(s)).ToArray()) };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }
}
