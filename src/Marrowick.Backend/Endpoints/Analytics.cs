namespace Marrowick.Backend;

internal static partial class Endpoints
{
    private static void MapAnalytics(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapPost("/analytics/events", async (HttpContext http) =>
        {
            var body = await ReadObjectAsync(http, ctx);
            var name = RequiredString(body, "name");
            var parameter = OptionalString(body, "parameterName") ?? "";
            var value = OptionalString(body, "value") ?? "";
            if (name.Length is 0 or > 64 || parameter.Length > 64)
            {
                throw ApiErrors.BadJson("'name' has 1 to 64 characters and 'parameterName' at most 64");
            }

            if (value.Length > 4096)
            {
                // Never cut a surrogate pair in half: PostgreSQL refuses the broken text and the event would be lost.
                value = value[..(char.IsHighSurrogate(value[4095]) ? 4095 : 4096)];
            }

            string? uid = null;
            if (http.Request.Headers.Authorization.Count > 0)
            {
                try
                {
                    uid = RequireUser(http, ctx).UserId;
                }
                catch (ApiException)
                {
                    // An error report must not be lost because the session is stale.
                }
            }

            if (ctx.Events.TryTake(ClientAddress.Key(http), uid))
            {
                await ctx.Store.AddEventAsync(name, parameter, value, ctx.Clock.GetUtcNow(), uid, http.RequestAborted);
            }

            return Results.NoContent();
        }).RequireRateLimiting("events");
    }
}
