using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// The realtime JSON tree, kept as whole values at the paths they were written to (keys like "/UserData/uid/").
/// A write inside a stored value changes that value in place, so nothing is ever stored below another stored value;
/// a whole-document mirror write is one row.
/// </summary>
public sealed class RealtimeTree(BackendStore store, int maxUserDataChars)
{
    public const int MaxDepth = 32;
    public const int MaxSegmentLength = 256;

    /// <summary>Writing past an array's end pads it with nulls, so a far index would build a huge array from a tiny request.</summary>
    public const int MaxPaddedIndex = 99_999;

    /// <summary>Splits and checks a path; percent-decoding has already happened in routing.</summary>
    public static string[] ParsePath(string? path)
    {
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            CheckKey(segment, "path segment");
        }

        if (segments.Length > MaxDepth)
        {
            throw new ApiException(400, "too_deep", $"a path may have at most {MaxDepth} segments");
        }

        return segments;
    }

    private static void CheckKey(string key, string what)
    {
        if (key.Length == 0)
        {
            throw ApiErrors.BadPath($"an empty {what} is not allowed");
        }

        if (key.Length > MaxSegmentLength)
        {
            throw ApiErrors.BadPath($"a {what} may have at most {MaxSegmentLength} characters");
        }

        foreach (var c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' or '\\' || char.IsControl(c))
            {
                throw ApiErrors.BadPath($"a {what} may not contain '.', '#', '$', '[', ']', '/', '\\' or control characters");
            }
        }
    }

    public static string KeyOf(IReadOnlyList<string> segments)
    {
        var builder = new StringBuilder("/");
        foreach (var s in segments)
        {
            builder.Append(s).Append('/');
        }

        return builder.ToString();
    }

    /// <summary>The end of the key range of a subtree: the key with its final '/' raised to the next character.</summary>
    private static string UpperBound(string key) => key[..^1] + "0";

    private static List<string> AncestorKeys(IReadOnlyList<string> segments)
    {
        var keys = new List<string>(segments.Count);
        var builder = new StringBuilder("/");
        for (var i = 0; i < segments.Count; i++)
        {
            keys.Add(builder.ToString());
            builder.Append(segments[i]).Append('/');
        }

        return keys;
    }

    private static int DepthOf(string key) => key.Count(c => c == '/') - 1;

    public async Task<JsonNode?> ReadAsync(IReadOnlyList<string> segments, CancellationToken ct)
    {
        var key = KeyOf(segments);
        var rows = await store.ReadTreeAsync(key, UpperBound(key), AncestorKeys(segments), ct);

        // A value stored at or above the path holds everything below it.
        var holder = rows.Where(r => r.Key.Length <= key.Length).MinBy(r => r.Key.Length);
        if (holder is not null)
        {
            var node = JsonNode.Parse(holder.Value);
            foreach (var segment in segments.Skip(DepthOf(holder.Key)))
            {
                node = Child(node, segment);
            }

            return node;
        }

        // Otherwise the value is the object formed by the values stored below the path.
        var root = new JsonObject();
        foreach (var row in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            var relative = row.Key[key.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
            var parent = root;
            for (var i = 0; i < relative.Length - 1; i++)
            {
                if (parent[relative[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    parent[relative[i]] = next;
                }

                parent = next;
            }

            parent[relative[^1]] = JsonNode.Parse(row.Value);
        }

        return root.Count == 0 ? null : root;
    }

    private static JsonNode? Child(JsonNode? node, string segment) => node switch
    {
        JsonObject obj => obj[segment],
        JsonArray array when IsIndex(segment) && int.Parse(segment, CultureInfo.InvariantCulture) < array.Count => array[int.Parse(segment, CultureInfo.InvariantCulture)],
        _ => null,
    };

    /// <summary>Replaces the value at a path; null or an empty container deletes.</summary>
    public async Task WriteAsync(IReadOnlyList<string> segments, JsonNode? value, CancellationToken ct)
    {
        var pruned = Prune(value);
        var key = KeyOf(segments);
        var ancestors = AncestorKeys(segments);

        // Writers of one user's subtree queue behind each other; different users do not.
        var scope = "tree:" + string.Join('/', segments.Take(2));
        var userKey = KeyOf(segments.Take(2).ToArray());
        await store.UpdateTreeAsync(scope, async tx =>
        {
            await WriteInTransactionAsync(tx, segments, key, ancestors, pruned);
            if (pruned is not null && await tx.SizeBelowAsync(userKey, UpperBound(userKey)) > maxUserDataChars)
            {
                // Thrown before the commit, so nothing of this write is kept.
                throw new ApiException(413, "payload_too_large", $"one user's data may hold at most {maxUserDataChars} characters of JSON");
            }
        }, ct);
    }

    private static async Task WriteInTransactionAsync(BackendStore.TreeTransaction tx, IReadOnlyList<string> segments, string key, List<string> ancestors, JsonNode? pruned)
    {
        var holder = (await tx.ReadAncestorsAsync(ancestors)).MinBy(r => r.Key.Length);
        if (holder is { Kind: 'j' })
        {
            // The path lies inside a stored object or array: change that value in place.
            var updated = Prune(SetAt(JsonNode.Parse(holder.Value), segments.Skip(DepthOf(holder.Key)).ToArray(), pruned));
            if (updated is null)
            {
                await tx.DeleteAsync(holder.Key);
            }
            else
            {
                await tx.PutAsync(holder.Key, 'j', updated.ToJsonString(JsonText.Options));
            }

            return;
        }

        if (holder is not null)
        {
            // Writing below a primitive replaces it.
            await tx.DeleteAsync(holder.Key);
        }

        await tx.DeleteBelowAsync(key, UpperBound(key));
        if (pruned is null)
        {
            await tx.DeleteAsync(key);
        }
        else
        {
            await tx.PutAsync(key, pruned is JsonObject or JsonArray ? 'j' : 'v', pruned.ToJsonString(JsonText.Options));
        }
    }

    private static bool IsIndex(string segment) =>
        segment.Length is > 0 and <= 9 && segment.All(char.IsAsciiDigit) && (segment == "0" || segment[0] != '0');

    /// <summary>Sets the value at a relative path inside a value, making objects on the way; null removes.</summary>
    private static JsonNode? SetAt(JsonNode? node, ReadOnlySpan<string> path, JsonNode? value)
    {
        if (path.Length == 0)
        {
            return value?.DeepClone();
        }

        var segment = path[0];
        if (node is JsonArray array && IsIndex(segment))
        {
            var index = int.Parse(segment, CultureInfo.InvariantCulture);
            if (index >= array.Count && index > MaxPaddedIndex)
            {
                throw ApiErrors.BadPath($"an index past the end of an array may be at most {MaxPaddedIndex}");
            }

            JsonNode? child = null;
            if (index < array.Count)
            {
                child = array[index];
                array[index] = null;
            }

            var replaced = SetAt(child, path[1..], value);
            while (array.Count <= index)
            {
                array.Add(null);
            }

            array[index] = replaced;
            return array;
        }

        var obj = node as JsonObject;
        if (node is JsonArray named)
        {
            // A named member below an array turns it into an object keyed by index.
            obj = new JsonObject();
            for (var i = 0; i < named.Count; i++)
            {
                obj[i.ToString(CultureInfo.InvariantCulture)] = named[i]?.DeepClone();
            }
        }

        obj ??= new JsonObject();
        var existing = obj[segment];
        obj.Remove(segment);
        var result = SetAt(existing, path[1..], value);
        if (result is not null)
        {
            obj[segment] = result;
        }

        return obj;
    }

    /// <summary>
    /// The value as the tree keeps it: no nulls in objects, no empty objects or arrays anywhere (null when nothing is
    /// left), arrays without trailing nulls. Checks every key on the way.
    /// </summary>
    private static JsonNode? Prune(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (name, child) in obj)
                {
                    CheckKey(name, "key");
                    if (Prune(child) is { } kept)
                    {
                        result[name] = kept;
                    }
                }

                return result.Count == 0 ? null : result;
            case JsonArray array:
                var items = array.Select(Prune).ToList();
                while (items.Count > 0 && items[^1] is null)
                {
                    items.RemoveAt(items.Count - 1);
                }

                return items.Count == 0 ? null : new JsonArray([.. items]);
            default:
                return node.DeepClone();
        }
    }

    /// <summary>Parses a request body, refusing over-deep values before building anything.</summary>
    public static JsonNode? ParseBody(ReadOnlySpan<byte> body, int pathDepth)
    {
        var maxDepth = 0;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 4096 });
        try
        {
            while (reader.Read())
            {
                JsonText.CheckEscapes(ref reader);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    maxDepth = Math.Max(maxDepth, reader.CurrentDepth + 1);
                    if (pathDepth + maxDepth > MaxDepth)
                    {
                        throw new ApiException(400, "too_deep", $"the value nests deeper than {MaxDepth} levels (path segments included)");
                    }
                }
            }
        }
        catch (JsonException e)
        {
            throw ApiErrors.BadJson("the body is not valid JSON: " + e.Message);
        }

        if (reader.BytesConsumed == 0)
        {
            throw ApiErrors.BadJson("the body is empty");
        }

        return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth + 1 });
    }
}
