/*
 * Maps the server clock and the per-user realtime tree onto HTTP: a GET streams a subtree, a PUT
 * replaces it from the body, and a DELETE writes null there. The three tree routes start in
 * AuthorisedPath, which identifies the user, checks the undecoded request target and returns the
 * segments the tree is then addressed by. Refusals are thrown as exceptions, so a handler that
 * gets its segments back may go on to the tree.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Realtime;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    private static string[] AuthorisedPath(HttpContext http, BackendContext ctx, string? path)
    {
        var user = RequireUser(http, ctx);

        // Must look at the raw target, because in the routed path a decoded escape can no longer
        // be told from literal text.
        CheckRawPath(http);
        var segments = RealtimeTree.ParsePath(path);
        // The length test comes first so that indexing is in range. For user "u1", "UserData/u1"
        // and anything below it pass, while "UserData" alone or "UserData/u2" is refused.
        if (segments.Length < 2 || segments[0] != "UserData" || segments[1] != user.UserId)
        {
            throw ApiErrors.Forbidden();
        }

        return segments;
    }

    /// <summary>
    /// Routing decodes every escape but "%2F", and leaves escapes that are not UTF-8 ("%FF") as they are: either would
    /// reach the tree as the literal characters of a key, so both are refused here.
    /// </summary>
    private static void CheckRawPath(HttpContext http)
    {
        var raw = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        var end = raw.IndexOf('?', StringComparison.Ordinal);
        // The query is cut off, so a "%2F" there is no reason to refuse.
        var target = end < 0 ? raw : raw[..end];
        if (target.Contains("%2F", StringComparison.OrdinalIgnoreCase))
        {
            throw ApiErrors.BadPath("a path segment may not contain '/' (sent as %2F)");
        }

        // Without escapes the target is plain text, which is valid UTF-8 by construction.
        if (!target.Contains('%'))
        {
            return;
        }

        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(target.Length)];
        var length = 0;
        for (var i = 0; i < target.Length; i++)
        {
            // Turns "%C3%A9" into the two bytes C3 A9, which are valid together, hence one check
            // over the whole buffer at the end. A "%" without two hex digits after it is kept as a
            // literal character.
            if (target[i] == '%' && i + 2 < target.Length && byte.TryParse(target.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var escaped))
            {
                bytes[length++] = escaped;
                i += 2;
            }
            else
            {
                length += Encoding.UTF8.GetBytes(target.AsSpan(i, 1), bytes.AsSpan(length));
            }
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, length)))
        {
            throw ApiErrors.BadPath("a path segment is not valid UTF-8 once its escapes are decoded");
        }
    }

    private static void MapRealtime(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapGet("/time", () => Json(new JsonObject { ["serverTime"] = ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds() }));

        v1.MapGet("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);
            http.Response.ContentType = "application/json; charset=utf-8";
            // The length arrives through a callback because headers can no longer change once the
            // body has started.
            await ctx.Tree.ReadToAsync(segments, http.Response.Body, http.RequestAborted, ClientAddress.Key(http), length => http.Response.ContentLength = length);
        });

        v1.MapPut("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);

            // Refused before the body is read: a spent budget costs the server no reading or parsing.
            var address = ClientAddress.Key(http);
            // A body sent without a Content-Length counts as 0 here, and a declared length counts
            // for no more than MaxBodyBytes. The result is handed on to WriteAsync below.
            var setAside = ctx.Tree.TakeWriteToken(segments, address, Math.Min(http.Request.ContentLength ?? 0, ctx.Options.MaxBodyBytes));
            var body = await ReadBodyAsync(http, ctx);
            var value = TreeValue.FromBody(body, segments.Length);
            await ctx.Tree.WriteAsync(segments, value, address, http.RequestAborted, setAside);
            return Results.NoContent();
        });

        v1.MapDelete("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);
            await ctx.Tree.WriteAsync(segments, TreeValue.Null, ClientAddress.Key(http), http.RequestAborted);
            return Results.NoContent();
        });
    }
}
