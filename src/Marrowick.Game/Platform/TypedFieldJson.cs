using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Game.Platform;

/// <summary>
/// The typed-field form of documents: each field is an object with one kind key, as in
/// {"name": {"stringValue": "…"}, "price": {"integerValue": "300"}, "start_at": {"timestampValue": "2026-01-01T00:00:00Z"}}.
/// Kinds: stringValue, integerValue (a decimal text or a JSON integer), doubleValue, booleanValue,
/// timestampValue (RFC 3339, kept as universal time) and nullValue.
/// </summary>
public static class TypedFieldJson
{
    /// <summary>A document from the JSON text of its fields object.</summary>
    public static DocumentSnapshot ParseDocument(string id, string fieldsJson) =>
        ToDocument(id, JsonNode.Parse(fieldsJson) as JsonObject ?? throw new FormatException($"document {id}: the fields must be a JSON object"));

    /// <summary>A document from its fields object.</summary>
    public static DocumentSnapshot ToDocument(string id, JsonObject fields) => new(id, true, ParseFields(fields, id));

    /// <summary>The typed values of a fields object.</summary>
    public static IReadOnlyDictionary<string, DocumentValue> ParseFields(JsonObject fields, string? documentId = null)
    {
        List<KeyValuePair<string, JsonNode?>> entries;
        try
        {
            entries = fields.ToList();
        }
        catch (ArgumentException e)
        {
            // A field named twice only shows when the object is first read; it is a malformed document like any other.
            throw new FormatException($"document {documentId ?? "?"}: a field is named twice ({e.Message})", e);
        }

        var result = new Dictionary<string, DocumentValue>(StringComparer.Ordinal);
        foreach (var (name, node) in entries)
        {
            try
            {
                result[name] = ParseValue(node);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException)
            {
                throw new FormatException($"document {documentId ?? "?"}, field \"{name}\": {e.Message}", e);
            }
        }

        return result;
    }

    /// <summary>One typed value: an object with exactly one kind key.</summary>
    public static DocumentValue ParseValue(JsonNode? node)
    {
        if (node is not JsonObject obj || obj.Count != 1)
        {
            throw new FormatException("a typed value is an object with exactly one kind key");
        }

        var (kind, value) = obj.First();
        switch (kind)
        {
            case "stringValue":
                return DocumentValue.String(AsString(value));
            case "integerValue":
                return DocumentValue.Integer(AsInteger(value));
            case "doubleValue":
                return DocumentValue.Double(AsDouble(value));
            case "booleanValue":
                return value is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                    ? DocumentValue.Boolean(b.GetValue<bool>())
                    : throw new FormatException("booleanValue must be true or false");
            case "timestampValue":
                return DocumentValue.Timestamp(ParseTimestamp(AsString(value)));
            case "nullValue":
                return DocumentValue.Null;
            default:
                throw new FormatException($"unknown value kind \"{kind}\"");
        }
    }

    /// <summary>The fields object of typed values (the inverse of <see cref="ParseFields"/>).</summary>
    public static JsonObject ToJson(IReadOnlyDictionary<string, DocumentValue> fields)
    {
        var result = new JsonObject();
        foreach (var (name, value) in fields)
        {
            result[name] = ToJson(value);
        }

        return result;
    }

    public static JsonObject ToJson(DocumentValue value) => value.Kind switch
    {
        DocumentValueKind.String => new JsonObject { ["stringValue"] = value.StringValue ?? "" },
        DocumentValueKind.Integer => new JsonObject { ["integerValue"] = value.IntegerValue.ToString(CultureInfo.InvariantCulture) },
        DocumentValueKind.Double => new JsonObject { ["doubleValue"] = DoubleToJson(value.DoubleValue) },
        DocumentValueKind.Boolean => new JsonObject { ["booleanValue"] = value.BooleanValue },
        DocumentValueKind.Timestamp => new JsonObject { ["timestampValue"] = FormatTimestamp(value.TimestampValue) },
        _ => new JsonObject { ["nullValue"] = null },
    };

    /// <summary>RFC 3339 in universal time with up to seven fractional digits, e.g. "2026-12-22T04:00:00Z".</summary>
    public static string FormatTimestamp(DateTime time) =>
        DateTime.SpecifyKind(time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time, DateTimeKind.Utc)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture);

    /// <summary>An RFC 3339 time with a zone ("Z" or an offset), as universal time.</summary>
    public static DateTime ParseTimestamp(string text)
    {
        if (text.Length < 20 || text[10] is not ('T' or 't') ||
            !(text.EndsWith('Z') || text.EndsWith('z') || text[^6] is '+' or '-'))
        {
            throw new FormatException($"not an RFC 3339 timestamp with a zone: \"{text}\"");
        }

        return DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).UtcDateTime;
    }

    // JSON has no number for these; the texts are the ones AsDouble reads back.
    private static JsonNode DoubleToJson(double d) =>
        double.IsNaN(d) ? "NaN"
        : double.IsPositiveInfinity(d) ? "Infinity"
        : double.IsNegativeInfinity(d) ? "-Infinity"
        : JsonValue.Create(d);

    private static string AsString(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new FormatException("expected a JSON string");

    private static long AsInteger(JsonNode? value)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String:
                    return long.Parse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                case JsonValueKind.Number when v.TryGetValue<long>(out var n):
                    return n;
                case JsonValueKind.Number:
                    // 5.0 is an integer written loosely; 5.5 is not.
                    var d = v.GetValue<double>();
                    return d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue
                        ? (long)d
                        : throw new FormatException($"integerValue {d} is not a whole number");
            }
        }

        throw new FormatException("integerValue must be a decimal text or a JSON integer");
    }

    private static double AsDouble(JsonNode? value)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    return v.GetValue<double>();
                case JsonValueKind.String:
                    // The REST form spells the special values as texts.
                    var s = v.GetValue<string>();
                    return s switch
                    {
                        "NaN" => double.NaN,
                        "Infinity" => double.PositiveInfinity,
                        "-Infinity" => double.NegativeInfinity,
                        _ => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
                    };
            }
        }

        throw new FormatException("doubleValue must be a number");
    }
}
