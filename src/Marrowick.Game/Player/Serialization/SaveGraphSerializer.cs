using System.Collections;
using System.Text;

namespace Marrowick.Game.Player;

/// <summary>A save stream that is not a valid object graph of the stored record types.</summary>
public sealed class SaveDataFormatException : Exception
{
    public SaveDataFormatException(string message) : base(message)
    {
    }

    public SaveDataFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The binary object-graph form of the save files. Self-describing: each record type is named once with its
/// field names in declaration order, and every value carries its kind, so a reader can match fields by name and
/// skip fields it no longer has. A record reached twice is written once and then referred to by number. Only
/// the types of <see cref="PlayerRecordTypes"/> are ever created on reading.
/// </summary>
/// <remarks>
/// Layout (integers little-endian, counts and numbers as 7-bit varints):
/// <code>
/// stream  = "MWSG" version:u8 value
/// value   = 0x00                                        none
///         | 0x01 int32                                  integer
///         | 0x02 | 0x03                                 false | true
///         | 0x04 byteCount utf8                         text
///         | 0x05 typeRef [typeDef] value*               record (fields in the order its type lists them)
///         | 0x06 objectNumber                           the record of that number, written earlier
///         | 0x07 count value*                           list
/// typeRef = 0 followed by typeDef (a new type, numbered 1, 2, … in order of definition), or the number of a type defined before
/// typeDef = name:text fieldCount fieldName:text*        (texts here are byteCount utf8, without a tag)
/// </code>
/// Records are numbered 0, 1, … in the order their writing begins.
/// </remarks>
internal static class SaveGraphSerializer
{
    private const byte Version = 1;
    private const int MaxDepth = 32;

    private const byte TagNone = 0x00;
    private const byte TagInteger = 0x01;
    private const byte TagFalse = 0x02;
    private const byte TagTrue = 0x03;
    private const byte TagText = 0x04;
    private const byte TagRecord = 0x05;
    private const byte TagReference = 0x06;
    private const byte TagList = 0x07;

    private static ReadOnlySpan<byte> Magic => "MWSG"u8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Serialize(object? root)
    {
        using var stream = new MemoryStream(4096);
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Version);
            new GraphWriter(writer).WriteValue(root);
        }

        return stream.ToArray();
    }

    /// <summary>The root of the graph (none when the stream holds none).</summary>
    public static object? Deserialize(byte[] data)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var reader = new BinaryReader(stream, StrictUtf8);
            if (data.Length < Magic.Length + 1 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            {
                throw new SaveDataFormatException("not a save stream");
            }

            stream.Position = Magic.Length;
            var version = reader.ReadByte();
            if (version != Version)
            {
                throw new SaveDataFormatException($"unknown save stream version {version}");
            }

            var root = new GraphReader(reader, stream).ReadValue(0);
            if (stream.Position != stream.Length)
            {
                throw new SaveDataFormatException("bytes left over after the root value");
            }

            return root;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException or OverflowException)
        {
            throw new SaveDataFormatException("the save stream is damaged: " + e.Message, e);
        }
    }

    private sealed class GraphWriter(BinaryWriter writer)
    {
        private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<RecordSchema, int> _types = [];

        public void WriteValue(object? value)
        {
            switch (value)
            {
                case null:
                    writer.Write(TagNone);
                    break;
                case int number:
                    writer.Write(TagInteger);
                    writer.Write(number);
                    break;
                case bool flag:
                    writer.Write(flag ? TagTrue : TagFalse);
                    break;
                case string text:
                    writer.Write(TagText);
                    writer.Write(text);
                    break;
                case IList list:
                    writer.Write(TagList);
                    writer.Write7BitEncodedInt(list.Count);
                    foreach (var item in list)
                    {
                        WriteValue(item);
                    }

                    break;
                default:
                    WriteRecord(value);
                    break;
            }
        }

        private void WriteRecord(object record)
        {
            if (_objects.TryGetValue(record, out var number))
            {
                writer.Write(TagReference);
                writer.Write7BitEncodedInt(number);
                return;
            }

            _objects.Add(record, _objects.Count);
            var schema = PlayerRecordTypes.Of(record.GetType());
            writer.Write(TagRecord);
            if (_types.TryGetValue(schema, out var typeNumber))
            {
                writer.Write7BitEncodedInt(typeNumber);
            }
            else
            {
                _types.Add(schema, _types.Count + 1);
                writer.Write7BitEncodedInt(0);
                writer.Write(schema.TypeName);
                writer.Write7BitEncodedInt(schema.Fields.Count);
                foreach (var field in schema.Fields)
                {
                    writer.Write(field.Name);
                }
            }

            foreach (var field in schema.Fields)
            {
                WriteValue(field.Get(record));
            }
        }
    }

    private sealed class GraphReader(BinaryReader reader, MemoryStream stream)
    {
        private readonly List<object> _objects = [];
        private readonly List<(RecordSchema Schema, RecordField?[] Fields)> _types = [];

        private long Remaining => stream.Length - stream.Position;

        public object? ReadValue(int depth)
        {
            if (depth > MaxDepth)
            {
                throw new SaveDataFormatException("the save stream nests too deeply");
            }

            var tag = reader.ReadByte();
            switch (tag)
            {
                case TagNone:
                    return null;
                case TagInteger:
                    return reader.ReadInt32();
                case TagFalse:
                    return false;
                case TagTrue:
                    return true;
                case TagText:
                    return ReadText();
                case TagRecord:
                    return ReadRecord(depth);
                case TagReference:
                    var number = reader.Read7BitEncodedInt();
                    if (number < 0 || number >= _objects.Count)
                    {
                        throw new SaveDataFormatException($"reference to record {number}, which has not been written");
                    }

                    return _objects[number];
                case TagList:
                    var count = ReadCount();
                    var items = new List<object?>(count);
                    for (var i = 0; i < count; i++)
                    {
                        items.Add(ReadValue(depth + 1));
                    }

                    return items;
                default:
                    throw new SaveDataFormatException($"unknown value tag 0x{tag:x2} at byte {stream.Position - 1}");
            }
        }

        private string ReadText()
        {
            // Checked against what is left, so a damaged length cannot ask for a huge buffer.
            var length = ReadCount();
            return StrictUtf8.GetString(reader.ReadBytes(length));
        }

        private int ReadCount()
        {
            var count = reader.Read7BitEncodedInt();
            if (count < 0 || count > Remaining)
            {
                throw new SaveDataFormatException($"count {count} runs past the end of the stream");
            }

            return count;
        }

        private object ReadRecord(int depth)
        {
            var typeNumber = reader.Read7BitEncodedInt();
            (RecordSchema Schema, RecordField?[] Fields) type;
            if (typeNumber == 0)
            {
                var name = ReadText();
                var schema = PlayerRecordTypes.Find(name)
                    ?? throw new SaveDataFormatException($"the save stream names the type '{name}', which is not a stored record type");
                var fields = new RecordField?[ReadCount()];
                for (var i = 0; i < fields.Length; i++)
                {
                    // Fields this build no longer has are read past and dropped.
                    fields[i] = schema.FindField(ReadText());
                }

                type = (schema, fields);
                _types.Add(type);
            }
            else if (typeNumber > 0 && typeNumber <= _types.Count)
            {
                type = _types[typeNumber - 1];
            }
            else
            {
                throw new SaveDataFormatException($"record of undefined type {typeNumber}");
            }

            var record = type.Schema.CreateBlank();
            _objects.Add(record);
            foreach (var field in type.Fields)
            {
                var value = ReadValue(depth + 1);
                if (field is not null)
                {
                    field.Set(record, Convert(value, field, type.Schema));
                }
            }

            return record;
        }

        private static object? Convert(object? value, RecordField field, RecordSchema owner)
        {
            switch (field.Kind)
            {
                case FieldKind.Integer when value is int:
                case FieldKind.Boolean when value is bool:
                case FieldKind.Text when value is string or null:
                    return value;
                case FieldKind.Record when value is null || value.GetType() == field.ElementSchema.RecordType:
                    return value;
                case FieldKind.List when value is null:
                    return null;
                case FieldKind.List when value is List<object?> items:
                    var list = field.NewList!();
                    var elementType = field.ElementSchema.RecordType;
                    foreach (var item in items)
                    {
                        if (item is null || item.GetType() != elementType)
                        {
                            throw new SaveDataFormatException($"{owner.TypeName}.{field.Name} holds {Describe(item)} among its {elementType.Name} records");
                        }

                        list.Add(item);
                    }

                    return list;
                default:
                    throw new SaveDataFormatException($"{owner.TypeName}.{field.Name} cannot hold {Describe(value)}");
            }
        }

        private static string Describe(object? value) => value?.GetType().Name ?? "none";
    }
}
