using System.Text.Json.Nodes;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    internal static readonly Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate DownloadMinRate = new(1024, TimeSpan.FromSeconds(30));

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

            // A bundle holds no scarce place while it is sent (from a file, or a chunk at a time from PostgreSQL), so the
            // server-wide 16 KB/s floor is lowered: several downloads at once over a slow home link stay well above
            // 1 KB/s each, while a client that stops reading altogether still gives its connection back.
            if (http.Features.Get<Microsoft.AspNetCore.Server.Kestrel.Core.Features.IHttpMinResponseDataRateFeature>() is { } rate)
            {
                rate.MinDataRate = DownloadMinRate;
            }

            var type = path!.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            return Results.Stream(file.Open(), type, lastModified: file.LastModified,
                entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(file.ETag), enableRangeProcessing: true);
        });
    }
}
