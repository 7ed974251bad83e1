using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Marrowick.Backend.Realtime;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    private static void MapStorage(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapGet("/storage/url", async (HttpContext http, string? path) =>
        {
            RequireUser(http, ctx);
            ctx.Files.Resolve(path);
            if (await ctx.Published.FindAsync(path!, http.RequestAborted) is null)
            {
                throw ApiErrors.NotFound("no file at this path");
            }

            var (query, expires) = ctx.Files.Sign(path!);
            var url = new Uri(ctx.PublicBaseAddress, "v1/storage/download?" + query).AbsoluteUri;
            return Json(new JsonObject { ["url"] = url, ["expiresAt"] = TypedFields.FormatTimestamp(expires.UtcDateTime) });
        });

        v1.MapGet("/storage/download", async (HttpContext http, string? path, string? exp, string? nonce, string? kid, string? sig) =>
        {
            ctx.Files.Verify(path, exp, nonce, sig, kid);
            ctx.Files.Resolve(path);
            var file = await ctx.Published.FindAsync(path!, http.RequestAborted) ?? throw ApiErrors.NotFound("no file at this path");
            var type = path!.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            return Results.Stream(file.Open(), type, lastModified: file.LastModified,
                entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(file.ETag), enableRangeProcessing: true);
        });
    }
}
