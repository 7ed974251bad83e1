using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// The realtime JSON tree kept as one row per primitive, keyed by its full path ("/a/b/0/"), plus a marker row
/// per array. Objects are implicit, so an object with nothing left below it simply stops existing.
/// </summary>
public sealed class RealtimeTree(BackendStore store)
{
    public const int MaxDepth = 32;
    public const int MaxSegmentLength = 256;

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

    public async Task<JsonNode?> ReadAsync(IReadOnlyList<string> segments, CancellationToken ct)
    {
        var key = KeyOf(segments);
        var rows = await store.ReadTreeAsync(key, UpperBound(key), ct);
        return Build(key, rows);
    }

    /// <summary>Replaces the value at a path; null or an empty container deletes.</summary>
    public async Task WriteAsync(IReadOnlyList<string> segments, JsonNode? value, CancellationToken ct)
    {
        var key = KeyOf(segments);
        var rows = new List<TreeRow>();
        Flatten(value, key, segments.Count, rows);

        var clear = new List<string>();
        var clearLeaves = new List<string>();
        for (var i = 0; i < segments.Count; i++)
        {
            var ancestor = KeyOf(segments.Take(i).ToArray());
            if (IsIndex(segments[i]))
            {
                clearLeaves.Add(ancestor);
            }
            else
            {
                clear.Add(ancestor);
            }
        }

        // Writers of one user's subtree queue behind each other; different users do not.
        var scope = "tree:" + string.Join('/', segments.Take(2));
        await store.WriteTreeAsync(scope, key, UpperBound(key), clear, clearLeaves, rows, ct);
    }

    private static bool IsIndex(string segment) =>
        segment.Length is > 0 and <= 9 && segment.All(char.IsAsciiDigit) && (segment == "0" || segment[0] != '0');

    private static void Flatten(JsonNode? node, string key, int depth, List<TreeRow> rows)
    {
        switch (node)
        {
            case null:
                return;
            case JsonObject obj:
                foreach (var (name, child) in obj)
                {
                    CheckKey(name, "key");
                    Flatten(child, key + name + "/", depth + 1, rows);
                }

                return;
            case JsonArray array:
                var before = rows.Count;
                rows.Add(new TreeRow(key, 'a', null));
                for (var i = 0; i < array.Count; i++)
                {
                    Flatten(array[i], key + i.ToString(CultureInfo.InvariantCulture) + "/", depth + 1, rows);
                }

                if (rows.Count == before + 1)
                {
                    // Nothing inside: the array is not kept.
                    rows.RemoveAt(before);
                }

                return;
            default:
                rows.Add(new TreeRow(key, 'v', node.ToJsonString(JsonText.Options)));
                return;
        }
    }

    private sealed class Node
    {
        public string? Leaf;
        public bool IsArray;
        public Dictionary<string, Node>? Children;
    }

    private static JsonNode? Build(string baseKey, List<TreeRow> rows)
    {
        if (rows.Count == 0)
        {
            return null;
        }

        var root = new Node();
        foreach (var row in rows)
        {
            var relative = row.Key[baseKey.Length..];
            var node = root;
            foreach (var segment in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                node.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(segment, out var child))
                {
                    child = new Node();
                    node.Children[segment] = child;
                }

                node = child;
            }

            if (row.Kind == 'a')
            {
                node.IsArray = true;
            }
            else
            {
                node.Leaf = row.Value;
            }
        }

        return ToJson(root);
    }

    private static JsonNode? ToJson(Node node)
    {
        if (node.Children is { Count: > 0 } children)
        {
            if (node.IsArray && children.Keys.All(IsIndex))
            {
                var byIndex = new SortedDictionary<int, JsonNode?>();
                foreach (var (name, child) in children)
                {
                    if (ToJson(child) is { } value)
                    {
                        byIndex[int.Parse(name, CultureInfo.InvariantCulture)] = value;
                    }
                }

                if (byIndex.Count == 0)
                {
                    return null;
                }

                var array = new JsonArray();
                var last = byIndex.Keys.Max();
                for (var i = 0; i <= last; i++)
                {
                    array.Add(byIndex.GetValueOrDefault(i));
                }

                return array;
            }

            var obj = new JsonObject();
            foreach (var (name, child) in children.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                if (ToJson(child) is { } value)
                {
                    obj[name] = value;
                }
            }

            return obj.Count == 0 ? null : obj;
        }

        return node.Leaf is null ? null : JsonNode.Parse(node.Leaf);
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
