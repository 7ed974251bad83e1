using System.Text.Encodings.Web;
using System.Text.Json;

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
}
