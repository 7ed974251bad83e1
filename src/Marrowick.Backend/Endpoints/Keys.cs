using System.Text.Json.Nodes;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    /// <param name="admin">The operator group: admin key checked, rate-limited.</param>
    private static void MapKeys(RouteGroupBuilder admin, BackendContext ctx)
    {
        // The previous key keeps verifying for as long as anything it signed can live, and a minute for clocks apart.
        admin.MapPost("/signing-key/rotate", async (HttpContext http) =>
        {
            if (ctx.Secrets.SigningKeySupplied)
            {
                throw new ApiException(409, "key_from_setting", "the signing key comes from a setting (--signing-key-file); rotate it by changing that file on every instance");
            }

            var previous = ctx.Secrets.Signing.Current.Id;
            var keep = (ctx.Options.AccessTokenLifetime > ctx.Options.DownloadAddressLifetime ? ctx.Options.AccessTokenLifetime : ctx.Options.DownloadAddressLifetime) + TimeSpan.FromMinutes(1);
            var current = await ctx.Secrets.RotateSigningKeyAsync(keep, http.RequestAborted);
            return Json(new JsonObject
            {
                ["id"] = current.Id,
                ["previousId"] = previous,
                ["previousValidUntil"] = TypedFields.FormatTimestamp((ctx.Clock.GetUtcNow() + keep).UtcDateTime),
            });
        });
    }
}
