using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marrowick.Backend;

public static class JsonText
{
    /// <summary>Writes Japanese text as itself rather than as \u escapes; the output is only ever served as JSON.</summary>
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
