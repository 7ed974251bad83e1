/*
 * Converts records to and from JSON text by walking their schemas, so no record type needs code of
 * its own here. Write and Read are the entry points; WriteRecord and ReadRecord recurse through
 * nested records and lists, and ReadValue checks each JSON value against the kind its field
 * declares. No state is kept between calls. A value of the wrong kind fails the whole read instead
 * of being skipped.
 */
using System.Buffers;
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marrowick.Game.Player;

/// <summary>
/// The JSON form of the player records: keys are the field names in declaration order, nothing else is added.
/// Reading fills fields by key, leaves absent keys empty and ignores keys it does not know.
/// </summary>
internal static class PlayerJson
{
    // Japanese texts stay readable in the mirror; the document is never embedded in a page.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Deeper nesting makes the parser throw a JsonException, which Read turns into a
    /// FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 16 };

    public static string Write<T>(T record, RecordSchema<T> schema) where T : class
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes; without that the text could be cut short.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteRecord(writer, record, schema);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads one record; fails with a <see cref="FormatException"/> when the text is not such a record.</summary>
    public static T Read<T>(string json, RecordSchema<T> schema) where T : class
    {
        try
        {
            // The record may outlive the document, since only numbers, booleans and newly made
            // strings are taken from it.
            using var document = JsonDocument.Parse(json, ReaderOptions);
            return (T)ReadRecord(document.RootElement, schema);
        }
        catch (JsonException e)
        {
            throw new FormatException("not a JSON document: " + e.Message, e);
        }
    }

    /// <summary>
    /// There are no back references as in the binary save: a record reached by two paths is written
    /// out in full twice.
    /// </summary>
    private static void WriteRecord(Utf8JsonWriter writer, object record, RecordSchema schema)
    {
        writer.WriteStartObject();
        foreach (var field in schema.Fields)
        {
            // Such fields are missing from the JSON only; the binary save writes every field of
            // the schema.
            if (!field.InJson)
            {
                continue;
            }

            writer.WritePropertyName(field.Name);
            var value = field.Get(record);
            switch (field.Kind)
            {
                case FieldKind.Integer:
                    writer.WriteNumberValue((int)value!);
                    break;
                case FieldKind.Boolean:
                    writer.WriteBooleanValue((bool)value!);
                    break;
                case FieldKind.Text:
                    // Null and empty text become the same here, so a null reads back as "".
                    writer.WriteStringValue((string?)value ?? "");
                    break;
                case FieldKind.Record:
                    if (value is null)
                    {
                        writer.WriteNullValue();
                    }
                    else
                    {
                        WriteRecord(writer, value, field.ElementSchema);
                    }

                    break;
                case FieldKind.List:
                    writer.WriteStartArray();
                    // A null list is written as [] and therefore reads back as an empty list, not
                    // as null.
                    foreach (var item in (IList?)value ?? Array.Empty<object>())
                    {
                        WriteRecord(writer, item!, field.ElementSchema);
                    }

                    writer.WriteEndArray();
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private static object ReadRecord(JsonElement element, RecordSchema schema)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{schema.TypeName} must be a JSON object, not {element.ValueKind}");
        }

        // Starts from the blank, so whatever the loop skips keeps the blank's value.
        var record = schema.CreateBlank();
        // Properties come in document order, so when a key is repeated the last non-null value
        // wins.
        foreach (var property in element.EnumerateObject())
        {
            var field = schema.FindField(property.Name);
            // A null is skipped for every kind, so it acts like an absent key and does not reach
            // ReadValue.
            if (field is null || !field.InJson || property.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            field.Set(record, ReadValue(property.Value, field, schema));
        }

        return record;
    }

    private static object ReadValue(JsonElement value, RecordField field, RecordSchema owner)
    {
        switch (field.Kind)
        {
            // A number that does not fit an int, such as 3000000000 or 1.5, fails this guard and
            // ends in the default case as a FormatException.
            case FieldKind.Integer when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number):
                return number;
            case FieldKind.Boolean when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return value.GetBoolean();
            case FieldKind.Text when value.ValueKind == JsonValueKind.String:
                return value.GetString()!;
            // Needs no guard, as ReadRecord itself rejects anything but an object.
            case FieldKind.Record:
                return ReadRecord(value, field.ElementSchema);
            case FieldKind.List when value.ValueKind == JsonValueKind.Array:
                var list = field.NewList!();
                foreach (var item in value.EnumerateArray())
                {
                    // Unlike a null property, a null list element is not skipped: ReadRecord
                    // refuses it and the read fails.
                    list.Add(ReadRecord(item, field.ElementSchema));
                }

                return list;
            default:
                throw new FormatException($"{owner.TypeName}.{field.Name} cannot hold {value.ValueKind}: {value.GetRawText()}");
        }
    }
}
