using System.Text.Json.Nodes;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    private static void MapStorage(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapGet("/storage/url", (HttpContext http, string? path) =>
        {
            RequireUser(http, ctx);
            var full = ctx.Files.Resolve(path);
            if (!File.Exists(full))
            {
                throw ApiErrors.NotFound("no file at this path");
            }

            var (query, expires) = ctx.Files.Sign(path!);
            var url = new Uri(ctx.PublicBaseAddress, "v1/storage/download?" + query).AbsoluteUri;
            return Json(new JsonObject { ["url"] = url, ["expiresAt"] = TypedFields.FormatTimestamp(expires.UtcDateTime) });
        });

        v1.MapGet("/storage/download", (HttpContext http, string? path, string? exp, string? nonce, string? sig) =>
        {
            ctx.Files.Verify(path, exp, nonce, sig);
            var full = ctx.Files.Resolve(path);
            if (!File.Exists(full))
            {
                throw ApiErrors.NotFound("no file at this path");
            }

            var type = full.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            return Results.File(full, type);
        });
    }
}
