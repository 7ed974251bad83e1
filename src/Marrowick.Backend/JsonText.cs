using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Marrowick.Backend;

public static class JsonText
{
    /// <summary>Writes Japanese text as itself rather than as \u escapes; the output is only ever served as JSON.</summary>
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Refuses a string escaped as half a surrogate pair ("\ud800"): the reader lets it pass, but reading or writing
    /// the value later throws, which would turn a bad request into a server error.
    /// </summary>
    internal static void CheckEscapes(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
        {
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                throw ApiErrors.BadJson("the body has a string with half of a surrogate pair");
            }
        }
    }

    /// <summary>
    /// Refuses what the parsers would let through only to fail later as a server error, or change silently: invalid
    /// UTF-8 anywhere (it would be stored as U+FFFD), a member name twice in one object, and numbers beyond a double
    /// (1e400 reads as infinity, which cannot be written back as JSON).
    /// </summary>
    internal static void Validate(ReadOnlySpan<byte> body, int maxDepth)
    {
        if (!Utf8.IsValid(body))
        {
            throw ApiErrors.BadJson("the body is not valid UTF-8");
        }

        // One set of member names per open object; null for an open array.
        var open = new List<HashSet<string>?>();
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = maxDepth });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Add([]);
                        break;
                    case JsonTokenType.StartArray:
                        open.Add(null);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        CheckEscapes(ref reader);
                        if (!open[^1]!.Add(reader.GetString()!))
                        {
                            throw ApiErrors.BadJson("an object has the same member name twice");
                        }

                        break;
                    case JsonTokenType.String:
                        CheckEscapes(ref reader);
                        break;
                    case JsonTokenType.Number:
                        if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
                        {
                            throw ApiErrors.BadJson("the body has a number too large for a double");
                        }

                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw ApiErrors.BadJson("the body is not valid JSON: " + e.Message);
        }
    }
}
