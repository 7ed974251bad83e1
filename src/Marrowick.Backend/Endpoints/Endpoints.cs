/*
 * Ties the API together: Map creates the /v1 group and calls the mapper of each area, passing the
 * application itself to MapOperator as well because the probes and metrics lie outside /v1. The
 * other methods are the steps handlers share: checking the caller, reading a bounded body, taking
 * strings out of it and writing JSON. They report a refusal by throwing, so a handler goes on only
 * with a value that passed.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowick.Backend.Auth;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    public static void Map(WebApplication app, BackendContext ctx)
    {
        var v1 = app.MapGroup("/v1");
        MapAuth(v1, ctx);
        MapRealtime(v1, ctx);
        MapDocuments(v1, ctx, app.Lifetime);
        MapStorage(v1, ctx);
        MapAnalytics(v1, ctx);
        MapAdmin(v1, ctx);
        MapOperator(app, v1, ctx);
    }

    private static TokenUser RequireUser(HttpContext http, BackendContext ctx)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // A missing header reads as empty text and fails here. "Bearer " has 7 characters, so the
        // scheme with nothing after it is refused too, and "Bearer abc" goes on as "abc".
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || header.Length <= 7)
        {
            throw new ApiException(401, "missing_token", "an 'Authorization: Bearer <token>' header is required");
        }

        return ctx.Tokens.Validate(header[7..].Trim());
    }

    private static void RequireAdmin(HttpContext http, BackendContext ctx)
    {
        if (!ctx.Secrets.IsAdminKey(http.Request.Headers["X-Admin-Key"].ToString()))
        {
            throw new ApiException(401, "invalid_admin_key", "the X-Admin-Key header is missing or wrong");
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContext http, BackendContext ctx)
    {
        var limit = ctx.Options.MaxBodyBytes;
        // A chunked body has no declared length; the comparison with null is then false, and the
        // loop further down enforces the limit while reading.
        if (http.Request.ContentLength > limit)
        {
            throw new ApiException(413, "payload_too_large", $"the body may have at most {limit} bytes");
        }

        try
        {
            // A declared length is read straight into its own array; the server ends the body at that length.
            if (http.Request.ContentLength is { } declared)
            {
                // The check above keeps this allocation within the limit. A declared length of 0
                // gives an empty array without any read.
                var exact = new byte[declared];
                var filled = 0;
                int got;
                // One read may return less than was asked for, so reading goes on until the array
                // is full or a read returns 0, the end of the body.
                while (filled < exact.Length && (got = await http.Request.Body.ReadAsync(exact.AsMemory(filled), http.RequestAborted)) > 0)
                {
                    filled += got;
                }

                // A body that ends early is cut to what came: 100 bytes declared and 60 received
                // give 60, with no zero bytes trailing.
                return filled == exact.Length ? exact : exact[..filled];
            }

            using var buffer = new MemoryStream();
            var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int read;
                while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
                {
                    // Tested before the write, so the buffer never grows past the limit: with a
                    // limit of 1000 and 900 held, a read of 200 ends in 413.
                    if (buffer.Length + read > limit)
                    {
                        throw new ApiException(413, "payload_too_large", $"the body may have at most {limit} bytes");
                    }

                    buffer.Write(chunk, 0, read);
                }
            }
            finally
            {
                // In a finally block so that the rented array goes back to the pool on the 413 and
                // on a broken read as well.
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }

            return buffer.ToArray();
        }
        catch (IOException e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The server reports some broken chunk framing (an overflowing size) this way rather than as a bad request.
            throw new ApiException(400, "bad_request", "the body's framing is broken: " + e.Message);
        }
    }

    /// <summary>A small JSON object body (sign-ins, analytics, operator writes).</summary>
    private static async Task<JsonObject> ReadObjectAsync(HttpContext http, BackendContext ctx, bool allowEmpty = false)
    {
        var body = await ReadBodyAsync(http, ctx);
        if (body.Length == 0 && allowEmpty)
        {
            return [];
        }

        // The depth of 16 is given to both the validation and the parse; change the two together.
        JsonText.Validate(body, 16);
        // An array, a bare value or the literal null does not become a JsonObject and ends in the
        // same error.
        return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject
            ?? throw ApiErrors.BadJson("the body must be a JSON object");
    }

    private static string? OptionalString(JsonObject body, string name)
    {
        // An absent name and an explicit null both come out as null; a number or an object is an
        // error, not converted to text.
        var node = body[name];
        if (node is null)
        {
            return null;
        }

        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw ApiErrors.BadJson($"'{name}' must be a string");
    }

    /// <summary>
    /// Checks only that the string is present. Limits on its length or form are left to the
    /// callers.
    /// </summary>
    private static string RequiredString(JsonObject body, string name) =>
        OptionalString(body, name) ?? throw ApiErrors.BadJson($"'{name}' is required");

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(JsonText.Options), "application/json", Encoding.UTF8, status);
}
