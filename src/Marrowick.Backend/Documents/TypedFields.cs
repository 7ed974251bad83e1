/*
 * Validates client-supplied document fields and rewrites them in one canonical form. Normalise
 * checks the object and its field names, then passes the values to NormaliseValue, which picks a
 * rule by the single key and builds a new node. Parsing errors on that path become a 400 that
 * names the field. FormatTimestamp also serves the document snapshots, and CheckId is a separate
 * check for ids.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Documents;

/// <summary>The typed-field form of a document: each field is one of stringValue, integerValue, doubleValue, booleanValue, timestampValue, nullValue.</summary>
public static class TypedFields
{
    /// <summary>
    /// Seven fractional digits hold a DateTime's full tick precision, and the fixed width makes
    /// text order match time order. The Z is a literal, so formatting converts nothing and the
    /// value must already be UTC.
    /// </summary>
    private const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>Checks a fields object and returns it in the stored form (integers as text, timestamps in UTC).</summary>
    public static JsonObject Normalise(JsonNode? fields)
    {
        if (fields is not JsonObject source)
        {
            throw new ApiException(400, "invalid_field", "fields must be a JSON object");
        }

        var result = new JsonObject();
        foreach (var (name, value) in source)
        {
            if (name.Length is 0 or > 256)
            {
                throw new ApiException(400, "invalid_field", "a field name must have 1 to 256 characters");
            }

            // Building new nodes leaves the input untouched and avoids attaching a node that
            // already has a parent, which JsonObject refuses.
            result[name] = NormaliseValue(name, value);
        }

        return result;
    }

    private static JsonObject NormaliseValue(string name, JsonNode? value)
    {
        if (value is not JsonObject typed || typed.Count != 1)
        {
            throw Invalid(name, "must be an object with exactly one typed value");
        }

        var (kind, inner) = typed.First();
        try
        {
            // The key and the JSON type must both match: {"doubleValue": "1.5"} falls to the last
            // arm because its value is text. A nullValue is accepted only with a JSON null.
            return kind switch
            {
                "stringValue" when inner is JsonValue v && v.GetValueKind() == JsonValueKind.String => new JsonObject { [kind] = v.GetValue<string>() },
                "integerValue" => new JsonObject { [kind] = ParseInteger(inner).ToString(CultureInfo.InvariantCulture) },
                "doubleValue" when inner is JsonValue v && v.GetValueKind() == JsonValueKind.Number => new JsonObject { [kind] = v.GetValue<double>() },
                "booleanValue" when inner is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => new JsonObject { [kind] = v.GetValue<bool>() },
                "timestampValue" when inner is JsonValue v && v.GetValueKind() == JsonValueKind.String => new JsonObject { [kind] = FormatTimestamp(ParseTimestamp(v.GetValue<string>())) },
                "nullValue" when inner is null => new JsonObject { [kind] = null },
                _ => throw Invalid(name, $"has an unknown kind or a wrong value for '{kind}'"),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // Turns parser failures into a client error: "abc" as an integer, or
            // "9223372036854775808", one above the largest long, ends here.
            throw Invalid(name, $"has a value that is not a valid {kind}");
        }
    }

    /// <summary>
    /// Accepts text or a number, and the caller stores text either way: 42 and "+42" both become
    /// "42". Spaces, separators and fractions are refused.
    /// </summary>
    private static long ParseInteger(JsonNode? inner) => inner switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => long.Parse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.GetValue<long>(),
        _ => throw new FormatException(),
    };

    public static DateTime ParseTimestamp(string text)
    {
        // A zone is required: a time without one would depend on the server's own zone.
        if (!text.EndsWith('Z') && !text.Contains('+', StringComparison.Ordinal) && text.LastIndexOf('-') <= text.IndexOf('T', StringComparison.Ordinal))
        {
            throw new FormatException("a timestamp needs a zone");
        }

        // The offset is applied and then dropped: 2024-05-01T12:00:00+02:00 is stored as
        // 2024-05-01T10:00:00.0000000Z.
        return DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.None).UtcDateTime;
    }

    public static string FormatTimestamp(DateTime utc) => utc.ToString(TimestampFormat, CultureInfo.InvariantCulture);

    private static ApiException Invalid(string name, string what) => new(400, "invalid_field", $"field '{name}' {what}");

    /// <summary>Checks a collection or document id.</summary>
    public static void CheckId(string id, string what)
    {
        // Only ASCII letters and digits pass, so accented letters, slashes, dots and spaces are
        // refused, as is an empty id.
        if (id.Length is 0 or > 128 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw ApiErrors.BadPath($"a {what} has 1 to 128 letters, digits, '_' or '-'");
        }
    }
}
