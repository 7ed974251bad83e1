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
public sealed class RealtimeTree(BackendStore store, int maxUserDataChars, WriteBudget? budget = null, ReadBudget? readBudget = null, int maxLargeReads = 8, int maxLargeReadsPerAddress = 2)
{
    /// <summary>The client address of calls made in this process rather than over HTTP.</summary>
    public const string LocalCaller = "local";

    /// <summary>A read of a user holding more than this is a large one, and waits for one of the few places large reads have.</summary>
    public const long LargeReadChars = 64 * 1024;

    private readonly UserTurns turns = new();

    private readonly LargeReadSlots largeReads = new(maxLargeReads, maxLargeReadsPerAddress, TimeSpan.FromSeconds(10));

    /// <summary>
    /// What each user's last write left at its path, so that the same write again (a client mirroring its state) is
    /// computed without reading the database first. It is only a guess: a change applies only while the user's version
    /// is the one it was computed from, so a change made elsewhere meanwhile sends the write back to a fresh read.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Key, TreeBase Basis)> lastBases = new(StringComparer.Ordinal);

    private const int MaxRememberedUsers = 16_384;
    private const long MaxRememberedChars = 64 * 1024;

    public const int MaxDepth = 32;
    public const int MaxSegmentLength = 256;

    /// <summary>A stored row's key is its path: PostgreSQL's index takes keys up to about 2.7 KB.</summary>
    public const int MaxPathBytes = 2048;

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

        // The path as the client names it, segments joined by '/'; its stored key adds a '/' at each end.
        if (Encoding.UTF8.GetByteCount(string.Join('/', segments)) > MaxPathBytes)
        {
            throw ApiErrors.BadPath($"a path may have at most {MaxPathBytes} bytes of UTF-8");
        }

        return segments;
    }

    internal static void CheckKey(string key, string what)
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

    /// <summary>
    /// Writes the JSON value at a path to <paramref name="output"/>: a value stored at the path is copied from its stored
    /// text, a part of a larger stored value is cut out of that text, and the values stored below the path are joined.
    /// The answer is gathered once inside a short read transaction and sent after it, so a slow client holds no
    /// snapshot of the database; <paramref name="length"/> hears its size before the first byte is sent.
    /// </summary>
    public async Task ReadToAsync(IReadOnlyList<string> segments, Stream output, CancellationToken ct, string address = LocalCaller, Action<long>? length = null)
    {
        var uid = segments[1];
        readBudget?.Take(uid, address);
        var key = KeyOf(segments);
        var keys = AncestorKeys(segments);
        keys.Add(key);

        // A large answer holds its place until it is sent, so that only a few are in memory at once.
        using var place = await store.ReadUserCharsAsync(KeyOf(segments.Take(2).ToArray()), ct) > LargeReadChars
            ? await largeReads.EnterAsync(address, ct)
            : null;
        using var answer = new ChunkedBuffer();
        var (start, count) = (0L, -1L);
        await store.ReadTreeAsync(async reader =>
        {
            if (await reader.HolderAsync(keys) is { } holder)
            {
                if (holder.Key == key)
                {
                    await reader.CopyValueAsync(key, answer);
                    return;
                }

                if (holder.Kind == 'j')
                {
                    await reader.CopyValueAsync(holder.Key, answer);
                    if (Locate(answer.AsSequence(), segments.Skip(DepthOf(holder.Key)).ToArray()) is { } range)
                    {
                        (start, count) = range;
                        return;
                    }
                }

                // Nothing lies below a primitive, nor at a missing part of a value.
                count = 0;
                return;
            }

            if (!await JoinRowsAsync(reader.RowsAsync(key, UpperBound(key)), key, answer, ct))
            {
                count = 0;
            }
        }, ct);

        if (count == 0)
        {
            readBudget?.Charge(uid, address, Null.Length);
            length?.Invoke(Null.Length);
            await output.WriteAsync(Null, ct);
            return;
        }

        count = count < 0 ? answer.Length - start : count;
        readBudget?.Charge(uid, address, count);
        length?.Invoke(count);
        await answer.SendAsync(output, start, count, ct);
    }

    private static readonly ReadOnlyMemory<byte> Null = "null"u8.ToArray();

    private static async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken ct)
    {
        if (stream is MemoryStream { Position: 0 } memory && memory.TryGetBuffer(out var buffer) && buffer.Count == memory.Length)
        {
            return buffer.Offset == 0 && buffer.Count == buffer.Array!.Length ? buffer.Array : buffer.ToArray();
        }

        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy, ct);
        return copy.ToArray();
    }

    /// <summary>Where the value at a relative path lies in a JSON text; null when there is none. Only what precedes it is scanned.</summary>
    private static (int Start, int Length)? Locate(byte[] json, ReadOnlySpan<string> path) =>
        Locate(new System.Buffers.ReadOnlySequence<byte>(json), path) is { } range ? ((int)range.Start, (int)range.Length) : null;

    /// <inheritdoc cref="Locate(byte[], ReadOnlySpan{string})"/>
    private static (long Start, long Length)? Locate(System.Buffers.ReadOnlySequence<byte> json, ReadOnlySpan<string> path)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        reader.Read();
        foreach (var segment in path)
        {
            var found = false;
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var match = reader.ValueTextEquals(segment);
                    reader.Read();
                    if (match)
                    {
                        found = true;
                        break;
                    }

                    reader.Skip();
                }
            }
            else if (reader.TokenType == JsonTokenType.StartArray && IsIndex(segment))
            {
                var index = int.Parse(segment, CultureInfo.InvariantCulture);
                for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    if (i == index)
                    {
                        found = true;
                        break;
                    }

                    reader.Skip();
                }
            }

            if (!found)
            {
                return null;
            }
        }

        var start = reader.TokenStartIndex;
        reader.Skip();
        return (start, reader.BytesConsumed - start);
    }

    /// <summary>Writes the object formed by rows stored below a key (in key order, so each subtree's rows are together); false when there are none.</summary>
    private static async Task<bool> JoinRowsAsync(IAsyncEnumerable<(string Key, Stream Value)> rows, string key, Stream output, CancellationToken ct)
    {
        await using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JsonText.Options.Encoder, SkipValidation = true });
        var open = new List<string>();
        var any = false;
        await foreach (var (rowKey, value) in rows)
        {
            if (!any)
            {
                writer.WriteStartObject();
                any = true;
            }

            var relative = rowKey[key.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
            var shared = 0;
            while (shared < open.Count && shared < relative.Length - 1 && open[shared] == relative[shared])
            {
                shared++;
            }

            for (; open.Count > shared; open.RemoveAt(open.Count - 1))
            {
                writer.WriteEndObject();
            }

            for (var i = shared; i < relative.Length - 1; i++)
            {
                writer.WritePropertyName(relative[i]);
                writer.WriteStartObject();
                open.Add(relative[i]);
            }

            writer.WritePropertyName(relative[^1]);
            writer.WriteRawValue(await ReadAllAsync(value, ct), skipInputValidation: true);
            if (writer.BytesPending > 64 * 1024)
            {
                await writer.FlushAsync(ct);
            }
        }

        if (!any)
        {
            return false;
        }

        for (; open.Count > 0; open.RemoveAt(open.Count - 1))
        {
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        await writer.FlushAsync(ct);
        return true;
    }

    /// <summary>
    /// Replaces the value at a path; null or an empty container deletes. The change is computed from what is stored,
    /// outside any lock, and committed with other users' writes; a user's writes are computed and committed one after
    /// another, in the order they arrived.
    /// </summary>
    public Task WriteAsync(IReadOnlyList<string> segments, JsonNode? value, CancellationToken ct) =>
        WriteAsync(segments, TreeValue.FromNode(value), ct);

    /// <inheritdoc cref="WriteAsync(IReadOnlyList{string}, JsonNode?, CancellationToken)"/>
    public Task WriteAsync(IReadOnlyList<string> segments, TreeValue value, CancellationToken ct) => WriteAsync(segments, value, LocalCaller, ct);

    /// <inheritdoc cref="WriteAsync(IReadOnlyList{string}, JsonNode?, CancellationToken)"/>
    /// <summary>
    /// Takes a write's token from its user's and its address's budgets before its body is read, setting aside the
    /// body's length against what the address may rewrite; 429 when either is spent. Gives what was set aside.
    /// </summary>
    public long TakeWriteToken(IReadOnlyList<string> segments, string address, long expectedChars) =>
        budget?.Take(segments[1], address, expectedChars) ?? 0;

    /// <param name="address">The client address the write is charged to besides its user.</param>
    /// <param name="setAside">What <see cref="TakeWriteToken"/> set aside for this write; null when it was not called.</param>
    public async Task WriteAsync(IReadOnlyList<string> segments, TreeValue value, string address, CancellationToken ct, long? setAside = null)
    {
        var key = KeyOf(segments);
        var userKey = KeyOf(segments.Take(2).ToArray());
        var ancestors = AncestorKeys(segments).Where(k => k.Length >= userKey.Length).ToList();
        var uid = segments[1];
        if (setAside is null)
        {
            budget?.Take(uid, address);
        }

        var reserved = setAside ?? 0;
        var charged = false;
        try
        {
            await WriteTurnAsync(segments, value, address, key, userKey, ancestors, uid, reserved, () => charged = true, ct);
        }
        finally
        {
            if (!charged && reserved > 0)
            {
                budget?.Release(address, reserved);
            }
        }
    }

    private async Task WriteTurnAsync(IReadOnlyList<string> segments, TreeValue value, string address, string key, string userKey, List<string> ancestors, string uid, long reserved, Action onCharged, CancellationToken ct)
    {

        using var turn = await turns.EnterAsync(userKey, ct);
        for (var attempt = 1; ; attempt++)
        {
            var remembered = attempt == 1 && lastBases.TryRemove(userKey, out var last) && last.Key == key ? last.Basis : null;
            var basis = remembered ?? await store.ReadTreeBaseAsync(userKey, UpperBound(userKey), key, UpperBound(key), ancestors, ct);
            var change = Compute(basis, userKey, segments, key, value);

            // Only a commit checks a remembered basis against the database: a write it finds has nothing to do, or
            // one it finds over the cap, is decided on what is stored instead.
            var overCap = change.NewChars > maxUserDataChars && change.NewChars > basis.Chars;
            if (remembered is not null && (change.IsEmpty || overCap))
            {
                continue;
            }

            if (change.IsEmpty)
            {
                Remember(userKey, key, basis);
                return;
            }

            if (overCap)
            {
                throw new ApiException(413, "payload_too_large", $"one user's data may cost at most {maxUserDataChars} bytes on disk: its JSON, its paths (twice) and {TreeChange.RowOverhead} a stored value");
            }

            budget?.Charge(uid, address, change.WrittenChars, reserved);
            onCharged();

            // Once queued the change is committed even if the client goes away: the next write of this user waits for it.
            if (await store.Commits.CommitAsync(change))
            {
                Remember(userKey, key, After(basis, change, key));
                return;
            }

            if (attempt == 5)
            {
                throw new ApiException(503, "unavailable", "this user's data is being changed elsewhere; try again") { RetryAfterSeconds = 1 };
            }
        }
    }

    private void Remember(string userKey, string key, TreeBase basis)
    {
        if (basis.Ancestors.Sum(r => (long)r.Value.Length) > MaxRememberedChars)
        {
            return;
        }

        if (lastBases.Count >= MaxRememberedUsers)
        {
            lastBases.Clear();
        }

        lastBases[userKey] = (key, basis);
    }

    /// <summary>What a write at <paramref name="key"/> would read once the change has committed.</summary>
    private static TreeBase After(TreeBase basis, TreeChange change, string key)
    {
        var high = UpperBound(key);
        bool Gone(string k) => change.Deletes.Contains(k)
            || change.DeleteRange is { } r && string.CompareOrdinal(k, r.To) < 0 && (r.Inclusive ? string.CompareOrdinal(k, r.From) >= 0 : string.CompareOrdinal(k, r.From) > 0);
        bool Below(string k) => string.CompareOrdinal(k, key) >= 0 && string.CompareOrdinal(k, high) < 0;

        var ancestors = basis.Ancestors.Where(a => !Gone(a.Key) && !change.Puts.Exists(p => p.Key == a.Key)).ToList();
        ancestors.AddRange(change.Puts.Where(p => basis.Ancestors.Exists(a => a.Key == p.Key)));
        var below = basis.Below.Where(b => !Gone(b.Key) && !change.Puts.Exists(p => p.Key == b.Key)).ToList();
        below.AddRange(change.Puts.Where(p => Below(p.Key)).Select(p => (p.Key, TreeChange.RowChars(p.Key, p.Value))));
        return new TreeBase(true, basis.Known ? basis.Version + 1 : 1, change.NewChars, ancestors, below);
    }

    /// <summary>
    /// A stored value with the value at a relative path replaced by <paramref name="text"/> (or added as the last member
    /// of an existing object), done on the text without building the whole value; null where this does not apply (a
    /// missing container, an index past an array's end), and the value is rebuilt instead.
    /// </summary>
    private static string? Splice(string stored, ReadOnlySpan<string> path, string text)
    {
        var json = Encoding.UTF8.GetBytes(stored);
        int head, tail;
        var insert = text;
        if (Locate(json, path) is { } target)
        {
            (head, tail) = (target.Start, target.Start + target.Length);
        }
        else if (Locate(json, path[..^1]) is { } parent && json[parent.Start] == (byte)'{')
        {
            // A new member goes last, before the object's closing brace (stored text is compact: "{}" is empty).
            head = tail = parent.Start + parent.Length - 1;
            insert = (parent.Length == 2 ? "" : ",") + JsonSerializer.Serialize(path[^1], JsonText.Options) + ":" + text;
        }
        else
        {
            return null;
        }

        var replacement = Encoding.UTF8.GetBytes(insert);
        var result = new byte[json.Length - (tail - head) + replacement.Length];
        json.AsSpan(0, head).CopyTo(result);
        replacement.CopyTo(result.AsSpan(head));
        json.AsSpan(tail).CopyTo(result.AsSpan(head + replacement.Length));
        return Encoding.UTF8.GetString(result);
    }

    private static TreeChange Compute(TreeBase basis, string userKey, IReadOnlyList<string> segments, string key, TreeValue value)
    {
        var text = value.Text;
        var change = new TreeChange(userKey, basis);
        var chars = basis.Chars;
        var holder = basis.Ancestors.MinBy(r => r.Key.Length);
        if (holder is { Kind: 'j' })
        {
            // The path lies inside a stored object or array: change that value in place, as text where that is simple.
            var relative = segments.Skip(DepthOf(holder.Key)).ToArray();
            var updated = (text is null ? null : Splice(holder.Value, relative, text))
                ?? Prune(SetAt(JsonNode.Parse(holder.Value), relative, value.Node))?.ToJsonString(JsonText.Options);
            if (updated == holder.Value)
            {
                return change;
            }

            chars -= TreeChange.RowChars(holder.Key, holder.Value);
            if (updated is null)
            {
                change.Deletes.Add(holder.Key);
            }
            else
            {
                change.Puts.Add(new TreeRow(holder.Key, 'j', updated));
                chars += TreeChange.RowChars(holder.Key, updated);
            }

            change.NewChars = chars;
            return change;
        }

        if (holder is not null)
        {
            if (text is null)
            {
                // Nothing lies below a primitive, so there is nothing to delete.
                return change;
            }

            // Writing below a primitive replaces it.
            change.Deletes.Add(holder.Key);
            chars -= TreeChange.RowChars(holder.Key, holder.Value);
        }

        chars -= basis.Below.Sum(b => b.Chars);
        if (text is null)
        {
            if (basis.Below.Count > 0)
            {
                change.DeleteRange = (key, UpperBound(key), true);
            }
        }
        else
        {
            // The row at the key itself is kept and rewritten in place.
            if (basis.Below.Any(b => b.Key != key))
            {
                change.DeleteRange = (key, UpperBound(key), false);
            }

            change.Puts.Add(new TreeRow(key, value.IsContainer ? 'j' : 'v', text));
            chars += TreeChange.RowChars(key, text);
        }

        change.NewChars = chars;
        return change;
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
}
