/*
 * Turns request bytes or an in-memory node into pruned JSON text for a realtime tree. FromBody
 * borrows a per-thread Scratch, runs Scan to validate the bytes and record for each container how
 * much of it survives, then runs Write to read the same bytes again and emit only the surviving
 * parts. The two passes are joined by Scratch.Containers: Scan fills it in the order containers
 * open, and Write walks it with a running index that must advance by exactly the containers it
 * passes, written or skipped. Write therefore relies on a successful Scan of the same body whose
 * root is kept.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// A value to write into the tree, as the tree keeps it: no nulls in objects, no empty objects or arrays anywhere,
/// arrays without trailing nulls, compact text. A request body is checked and pruned in two passes over its bytes
/// without building a node tree; a node is parsed from the pruned text only when a write lands inside a stored value.
/// </summary>
public sealed class TreeValue
{
    /// <summary>The value that deletes.</summary>
    public static readonly TreeValue Null = new(null, false);

    private JsonNode? node;
    /// <summary>
    /// Kept apart from node because null is also a valid parsed result, when Text is null.
    /// </summary>
    private bool parsed;

    private TreeValue(string? text, bool isContainer)
    {
        Text = text;
        IsContainer = isContainer;
    }

    /// <summary>The pruned compact JSON text; null when nothing is left (the write deletes).</summary>
    public string? Text { get; }

    /// <summary>An object or an array (stored as a JSON row), not a primitive.</summary>
    public bool IsContainer { get; }

    public JsonNode? Node
    {
        // Parses on first use and then hands out the same instance. Text has no setter, so a
        // change made to the returned node does not reach Text.
        get
        {
            if (!parsed)
            {
                node = Text is null ? null : JsonNode.Parse(Text, documentOptions: new JsonDocumentOptions { MaxDepth = RealtimeTree.MaxDepth + 1 });
                parsed = true;
            }

            return node;
        }
    }

    /// <summary>A value built in code; checked like a body, except for its depth.</summary>
    public static TreeValue FromNode(JsonNode? value) =>
        value is null ? Null : FromBody(JsonSerializer.SerializeToUtf8Bytes(value, JsonText.Options), 0, checkDepth: false);

    /// <summary>
    /// Checks and prunes a request body written at a path of <paramref name="pathDepth"/> segments. Refused, in this
    /// order: invalid UTF-8, invalid JSON, a member name twice in one object, numbers beyond a double, half a surrogate
    /// pair; then nesting deeper than the tree allows; then a key the tree cannot hold.
    /// </summary>
    public static TreeValue FromBody(ReadOnlySpan<byte> body, int pathDepth, bool checkDepth = true)
    {
        // Checked before any parsing because later steps decode names with Encoding.UTF8, which
        // replaces bad bytes with U+FFFD and could make two different names look equal.
        if (!Utf8.IsValid(body))
        {
            throw ApiErrors.BadJson("the body is not valid UTF-8");
        }

        var scratch = Scratch.Take();
        try
        {
            var (rootKept, isContainer) = Scan(body, pathDepth, checkDepth, scratch);
            // A root such as null, {"a":null} or [null,{}] leaves nothing to store, so the shared
            // deleting value is returned and Write, which assumes a kept root, does not run.
            if (!rootKept)
            {
                return Null;
            }

            return new TreeValue(Write(body, scratch), isContainer);
        }
        finally
        {
            Scratch.Give(scratch);
        }
    }

    /// <summary>What one pass learns of each container, in document order.</summary>
    private struct Container
    {
        /// <summary>Objects: whether any member is kept. Arrays: how many elements to write (trailing ones pruned).</summary>
        public int Keep;

        /// <summary>Containers nested inside it, so that skipping it keeps the count in step.</summary>
        public int Inner;
    }

    /// <summary>
    /// An open container on the stack, used by both passes. Scan builds up Keep while it reads;
    /// Write copies Keep from the finished Container and uses Elements as the next array index.
    /// Being a struct, a frame read from the list is a copy, and a change counts only once it is
    /// stored back.
    /// </summary>
    private struct Frame
    {
        public int Index;
        public bool IsArray;
        public int Elements;
        public int Keep;
        /// <summary>
        /// Where this object's names begin in Scratch.Names; the names from there to the end of the
        /// list belong to the innermost open object.
        /// </summary>
        public int NamesStart;
        public HashSet<string>? ManyNames;
    }

    /// <summary>
    /// A member name held as an offset and length rather than a span: Start points into
    /// Scratch.Decoded when Decoded is true, otherwise into the body. Offsets stay right when the
    /// Decoded array is replaced by a larger one.
    /// </summary>
    private struct Name
    {
        public int Hash;
        public int Start;
        public int Length;
        public bool Decoded;
    }

    /// <summary>Buffers kept per thread between bodies, so a write allocates little besides its result.</summary>
    private sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? cached;

        public Container[] Containers = new Container[64];
        public int ContainerCount;
        public readonly List<Frame> Frames = [];
        public readonly List<Name> Names = [];
        public byte[] Decoded = new byte[256];
        /// <summary>
        /// Bytes of Decoded in use. It only grows during a body, even after an object closes, and
        /// goes back to zero in Give.
        /// </summary>
        public int DecodedLength;
        public readonly ArrayBufferWriter<byte> Output = new(1024);
        public Utf8JsonWriter? Writer;

        public static Scratch Take()
        {
            var s = cached ?? new Scratch();
            // The slot is emptied while the buffers are out, so a second Take on this thread
            // before Give gets its own Scratch instead of sharing this one.
            cached = null;
            return s;
        }

        public static void Give(Scratch s)
        {
            // A huge body's buffers are not kept.
            if (s.Containers.Length > 4096 || s.Output.Capacity > 256 * 1024 || s.Decoded.Length > 64 * 1024)
            {
                return;
            }

            // Output, lists and counters are emptied here, so the next Take starts clean after a
            // failed body as well as a successful one. Containers keeps its old contents and is
            // cleared slot by slot in AddContainer.
            s.ContainerCount = 0;
            s.Frames.Clear();
            s.Names.Clear();
            s.DecodedLength = 0;
            s.Output.ResetWrittenCount();
            cached = s;
        }

        public int AddContainer()
        {
            if (ContainerCount == Containers.Length)
            {
                Array.Resize(ref Containers, Containers.Length * 2);
            }

            Containers[ContainerCount] = default;
            return ContainerCount++;
        }

        /// <summary>
        /// Returns free room after the decoded bytes but does not claim it; the caller must add the
        /// length it really used to DecodedLength. With 250 of 256 bytes used, a request for 20
        /// grows the array to 512.
        /// </summary>
        public Span<byte> DecodeSpace(int length)
        {
            if (DecodedLength + length > Decoded.Length)
            {
                Array.Resize(ref Decoded, Math.Max(Decoded.Length * 2, DecodedLength + length));
            }

            return Decoded.AsSpan(DecodedLength, length);
        }
    }

    private const int LinearNames = 16;

    /// <summary>
    /// First pass: checks the body and works out bottom-up what stays. Each finished value reports
    /// to the frame above it, and a container's result goes into its slot when it closes. Depth and
    /// key errors are only remembered, so that a JSON error further on in the body still takes
    /// precedence.
    /// </summary>
    private static (bool RootKept, bool IsContainer) Scan(ReadOnlySpan<byte> body, int pathDepth, bool checkDepth, Scratch s)
    {
        ApiException? tooDeep = null;
        ApiException? badKey = null;
        var rootKept = false;
        var rootIsContainer = false;
        var frames = s.Frames;
        // Nesting past 4096 makes the reader itself throw, which is reported as invalid JSON and
        // not as too_deep.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 4096 });
        try
        {
            while (reader.Read())
            {
                // Null means the token finished no value (a start token or a member name); true
                // means a value finished and stays; false means it finished and is pruned.
                bool? done = null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        var isArray = reader.TokenType == JsonTokenType.StartArray;
                        if (frames.Count == 0)
                        {
                            rootIsContainer = true;
                        }

                        // CurrentDepth is 0 at the root's start token, so a container written at a
                        // path of 3 segments counts as level 4.
                        if (checkDepth && tooDeep is null && pathDepth + reader.CurrentDepth + 1 > RealtimeTree.MaxDepth)
                        {
                            tooDeep = new ApiException(400, "too_deep", $"the value nests deeper than {RealtimeTree.MaxDepth} levels (path segments included)");
                        }

                        frames.Add(new Frame { Index = s.AddContainer(), IsArray = isArray, NamesStart = s.Names.Count });
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        var frame = frames[^1];
                        frames.RemoveAt(frames.Count - 1);
                        // Drops the closed object's names, so the end of the list belongs to the
                        // enclosing object again.
                        s.Names.RemoveRange(frame.NamesStart, s.Names.Count - frame.NamesStart);
                        s.Containers[frame.Index].Keep = frame.Keep;
                        // The containers added since this one opened are those nested in it. In
                        // [[],{"a":1}] the outer array has index 0 and the count is 3 when it
                        // closes, giving 3 - 0 - 1 = 2.
                        s.Containers[frame.Index].Inner = s.ContainerCount - frame.Index - 1;
                        done = frame.Keep > 0;
                        break;
                    case JsonTokenType.PropertyName:
                        JsonText.CheckEscapes(ref reader);
                        var name = NameBytes(ref reader, s, out var decoded);
                        // NameBytes has already advanced DecodedLength past a decoded name, so its
                        // start lies one name length back. For a plain name, the 1 steps over the
                        // opening quote.
                        var start = decoded ? s.DecodedLength - name.Length : (int)reader.TokenStartIndex + 1;
                        if (!AddName(s, frames, body, name, start, decoded))
                        {
                            throw ApiErrors.BadJson("an object has the same member name twice");
                        }

                        if (badKey is null && !KeyLooksFine(name))
                        {
                            badKey = KeyError(Encoding.UTF8.GetString(name));
                        }

                        break;
                    case JsonTokenType.String:
                        JsonText.CheckEscapes(ref reader);
                        done = true;
                        break;
                    case JsonTokenType.Number:
                        // Parsing can succeed with infinity, as for 1e999, so a finite result is
                        // required as well.
                        if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
                        {
                            throw ApiErrors.BadJson("the body has a number too large for a double");
                        }

                        done = true;
                        break;
                    case JsonTokenType.True or JsonTokenType.False:
                        done = true;
                        break;
                    case JsonTokenType.Null:
                        done = false;
                        break;
                }

                if (done is not { } kept)
                {
                    continue;
                }

                if (frames.Count == 0)
                {
                    rootKept = kept;
                    continue;
                }

                // Tell the enclosing container whether this value stays.
                var parent = frames[^1];
                if (parent.IsArray)
                {
                    parent.Elements++;
                    if (kept)
                    {
                        // Keep ends up just past the last kept element, which prunes trailing ones
                        // and leaves gaps. For [1,null,{},2,null] it goes to 1, then to 4, and
                        // Write produces [1,null,null,2].
                        parent.Keep = parent.Elements;
                    }
                }
                else if (kept)
                {
                    parent.Keep = 1;
                }

                // parent is a copy of the struct, so without this store the counts would be lost.
                frames[^1] = parent;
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

        // Thrown only once the whole body has been read as valid JSON; depth comes before keys.
        if (tooDeep is not null)
        {
            throw tooDeep;
        }

        if (badKey is not null)
        {
            throw badKey;
        }

        return (rootKept, rootIsContainer);
    }

    /// <summary>A member name as unescaped UTF-8: the body's own bytes, or decoded into the scratch space when escaped.</summary>
    private static ReadOnlySpan<byte> NameBytes(ref Utf8JsonReader reader, Scratch s, out bool decoded)
    {
        decoded = reader.ValueIsEscaped;
        if (!decoded)
        {
            return reader.ValueSpan;
        }

        var space = s.DecodeSpace(reader.ValueSpan.Length);
        var length = reader.CopyString(space);
        var start = s.DecodedLength;
        s.DecodedLength += length;
        return s.Decoded.AsSpan(start, length);
    }

    private static bool AddName(Scratch s, List<Frame> frames, ReadOnlySpan<byte> body, ReadOnlySpan<byte> name, int start, bool decoded)
    {
        var frame = frames[^1];
        var hash = Hash(name);
        var count = s.Names.Count - frame.NamesStart;
        // The first 16 names are compared one by one. The 17th moves them into a set, and from
        // then on names go to the set only.
        if (frame.ManyNames is null && count < LinearNames)
        {
            for (var i = frame.NamesStart; i < s.Names.Count; i++)
            {
                var other = s.Names[i];
                // The hash only avoids most byte comparisons; equal hashes still need equal bytes.
                if (other.Hash == hash && name.SequenceEqual(Bytes(s, body, other)))
                {
                    return false;
                }
            }

            s.Names.Add(new Name { Hash = hash, Start = start, Length = name.Length, Decoded = decoded });
            return true;
        }

        // A large object: names as strings in a set.
        if (frame.ManyNames is null)
        {
            frame.ManyNames = new HashSet<string>(StringComparer.Ordinal);
            for (var i = frame.NamesStart; i < s.Names.Count; i++)
            {
                frame.ManyNames.Add(Encoding.UTF8.GetString(Bytes(s, body, s.Names[i])));
            }

            frames[^1] = frame;
        }

        return frame.ManyNames.Add(Encoding.UTF8.GetString(name));
    }

    private static ReadOnlySpan<byte> Bytes(Scratch s, ReadOnlySpan<byte> body, Name name) =>
        name.Decoded ? s.Decoded.AsSpan(name.Start, name.Length) : body.Slice(name.Start, name.Length);

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    /// <summary>True for a key that certainly passes the tree's key rules; anything else is checked as text.</summary>
    private static bool KeyLooksFine(ReadOnlySpan<byte> name)
    {
        // The limit is compared with bytes here, and a name never has fewer bytes than characters.
        // A long non-ASCII name may thus fail this test and still pass the text check in KeyError.
        if (name.Length == 0 || name.Length > RealtimeTree.MaxSegmentLength)
        {
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var b = name[i];
            if (b < 0x20 || b == 0x7F || b is (byte)'.' or (byte)'#' or (byte)'$' or (byte)'[' or (byte)']' or (byte)'/' or (byte)'\\')
            {
                return false;
            }

            // U+0080–U+009F, the C1 controls, are C2 80–C2 9F.
            if (b == 0xC2 && i + 1 < name.Length && name[i + 1] <= 0x9F)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Null for a key that passes after all (longer in bytes than in characters).</summary>
    private static ApiException? KeyError(string key)
    {
        // The exception is returned instead of thrown so that Scan can hold it back until the rest
        // of the body has been checked.
        try
        {
            RealtimeTree.CheckKey(key, "key");
            return null;
        }
        catch (ApiException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Second pass: reads the body again and writes what Scan kept. It uses its own stack of frames
    /// instead of recursion, so deep nesting does not use up the thread's stack. A primitive root
    /// opens no frame, and the loop does not run.
    /// </summary>
    private static string Write(ReadOnlySpan<byte> body, Scratch s)
    {
        var output = s.Output;
        var writer = s.Writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JsonText.Options.Encoder, SkipValidation = true });
        // The writer is reused between bodies and may hold state from the last one, including one
        // that failed midway.
        writer.Reset(output);
        var frames = s.Frames;
        frames.Clear();
        // Index in Containers of the next container the reader will meet. WriteValue moves it past
        // one container, SkipValue past a container and everything inside it.
        var next = 0;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 4096 });
        reader.Read();
        WriteValue(ref reader, writer, s, ref next, frames);
        while (frames.Count > 0 && reader.Read())
        {
            var frame = frames[^1];
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                frames.RemoveAt(frames.Count - 1);
                if (frame.IsArray)
                {
                    writer.WriteEndArray();
                }
                else
                {
                    writer.WriteEndObject();
                }

                continue;
            }

            if (frame.IsArray)
            {
                var index = frame.Elements++;
                frames[^1] = frame;
                // At or beyond Keep there are only trailing nulls and empty containers, so nothing
                // is written. A pruned element before Keep becomes null below, which keeps later
                // elements at their index.
                if (index >= frame.Keep)
                {
                    SkipValue(ref reader, s, ref next);
                }
                else if (!Kept(ref reader, s, next))
                {
                    SkipValue(ref reader, s, ref next);
                    writer.WriteNullValue();
                }
                else
                {
                    WriteValue(ref reader, writer, s, ref next, frames);
                }

                continue;
            }

            // A member: its name is written only if its value stays.
            var escaped = reader.ValueIsEscaped;
            // The name is taken before the reader moves on to the value, because whether to write
            // it depends on that value. The span points into the body and stays valid after the
            // move.
            var raw = reader.ValueSpan;
            string? unescaped = escaped ? reader.GetString() : null;
            reader.Read();
            if (!Kept(ref reader, s, next))
            {
                SkipValue(ref reader, s, ref next);
                continue;
            }

            if (unescaped is null)
            {
                writer.WritePropertyName(raw);
            }
            else
            {
                writer.WritePropertyName(unescaped);
            }

            WriteValue(ref reader, writer, s, ref next, frames);
        }

        // The writer buffers its output, so WrittenSpan is complete only after the flush.
        writer.Flush();
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Looks at the slot at next without moving it, so it must be called before WriteValue or
    /// SkipValue handles the same value.
    /// </summary>
    private static bool Kept(ref Utf8JsonReader reader, Scratch s, int next) => reader.TokenType switch
    {
        JsonTokenType.Null => false,
        JsonTokenType.StartObject or JsonTokenType.StartArray => s.Containers[next].Keep > 0,
        _ => true,
    };

    private static void SkipValue(ref Utf8JsonReader reader, Scratch s, ref int next)
    {
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            // Skips the container's own slot and those nested in it; with Inner at 2, next moves
            // by 3. Left out, later containers would be judged by the wrong slot.
            next += 1 + s.Containers[next].Inner;
            // Stops on the matching end token, so the loop in Write never sees it and does not
            // close a frame that was never opened.
            reader.Skip();
        }
    }

    /// <summary>
    /// Writes a primitive whole but only opens a container; the loop in Write then emits the
    /// contents and the end token.
    /// </summary>
    private static void WriteValue(ref Utf8JsonReader reader, Utf8JsonWriter writer, Scratch s, ref int next, List<Frame> frames)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                frames.Add(new Frame { IsArray = false, Keep = s.Containers[next++].Keep });
                writer.WriteStartObject();
                break;
            case JsonTokenType.StartArray:
                frames.Add(new Frame { IsArray = true, Keep = s.Containers[next++].Keep });
                writer.WriteStartArray();
                break;
            case JsonTokenType.String:
                if (reader.ValueIsEscaped)
                {
                    writer.WriteStringValue(reader.GetString());
                }
                else
                {
                    writer.WriteStringValue(reader.ValueSpan);
                }

                break;
            case JsonTokenType.Number:
                // The digits are copied as sent, so 1.50 stays 1.50 and no precision is lost
                // through a double.
                writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                break;
            case JsonTokenType.True:
                writer.WriteBooleanValue(true);
                break;
            case JsonTokenType.False:
                writer.WriteBooleanValue(false);
                break;
        }
    }
}
