/*
 * Answers the health, readiness and metrics requests outside /v1 and the operator's account and
 * admin-key commands under /v1/admin. The two probes need no key, the metrics check it in their
 * handler, and the commands are covered by a filter on their group. Account names are lower-cased
 * before they reach the store, matching the key CreateAccountAsync gives each account.
 * ReadinessAsync gathers named checks and answers 200 only when each of them reads "ok".
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Marrowick.Backend.Realtime;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    /// <summary>Probes, metrics, and the operator's account and key commands.</summary>
    private static void MapOperator(WebApplication app, RouteGroupBuilder v1, BackendContext ctx)
    {
        // Touches neither the store nor the context, so it shows only that the process answers;
        // the state of the database is the business of /readyz.
        app.MapGet("/healthz", () => Json(new JsonObject { ["status"] = "ok" }));
        app.MapGet("/readyz", async Task<IResult> (HttpContext http) => await ReadinessAsync(ctx, http.RequestAborted));
        app.MapGet("/metrics", async (HttpContext http) =>
        {
            // This route is outside the admin group, so the group's filter does not cover it.
            RequireAdmin(http, ctx);
            await ctx.Metrics.WriteAsync(http);
        }).RequireRateLimiting("auth");

        // A second group with the prefix MapAdmin uses. Filters and rate limits belong to the
        // group object and not to the path, so both have to be set again here.
        var admin = v1.MapGroup("/admin").RequireRateLimiting("auth");
        admin.AddEndpointFilter(async (invocation, next) =>
        {
            RequireAdmin(invocation.HttpContext, ctx);
            return await next(invocation);
        });

        admin.MapGet("/accounts", async (HttpContext http, string? after, int? limit) =>
        {
            var count = limit ?? 1000;
            if (count is < 1 or > 10_000)
            {
                throw ApiErrors.BadJson("'limit' is 1 to 10000");
            }

            var list = new JsonArray();
            // The cursor is lower-cased like the account keys, so a client can pass back an
            // accountName as it was listed. Without it the store gets null.
            foreach (var a in await ctx.Store.ListPlatformAccountsAsync(after?.ToLowerInvariant(), count, http.RequestAborted))
            {
                list.Add(new JsonObject
                {
                    ["accountName"] = a.Name,
                    ["userId"] = a.UserId,
                    ["createdAt"] = TypedFields.FormatTimestamp(a.CreatedAt.UtcDateTime),
                    ["dataChars"] = a.DataChars,
                });
            }

            return Json(new JsonObject { ["accounts"] = list });
        });

        admin.MapDelete("/accounts/{name}", async (HttpContext http, string name) =>
        {
            var key = name.ToLowerInvariant();
            // An unknown name stops here, before any player data is touched.
            var account = await ctx.Store.GetPlatformAccountAsync(key, http.RequestAborted) ?? throw UnknownAccount(name);

            // The player data goes first: a failure after it leaves an account that can be deleted again, never data
            // without its account.
            await ctx.Tree.WriteAsync(["UserData", account.UserId], TreeValue.Null, http.RequestAborted);
            // Null here means the account vanished after the look-up above, as when two deletions
            // of it overlap; the later one answers 404.
            var deleted = await ctx.Store.DeletePlatformAccountAsync(key, http.RequestAborted) ?? throw UnknownAccount(name);
            OperatorLog(http).LogInformation("operator deleted account {Name} (user {UserId})", deleted.Name, deleted.UserId);
            return Json(new JsonObject
            {
                ["accountName"] = deleted.Name,
                ["userId"] = deleted.UserId,
                ["sessionsEnded"] = deleted.RefreshTokens,
                ["eventsDeleted"] = deleted.Events,
            });
        });

        admin.MapPost("/accounts/{name}/password", async (HttpContext http, string name) =>
        {
            var password = RequiredString(await ReadObjectAsync(http, ctx), "password");
            // The same bounds as in CreateAccountAsync; change them together, or operators and
            // players will be held to different rules.
            if (password.Length is < 6 or > 128)
            {
                throw new ApiException(400, "invalid_password", "a password has 6 to 128 characters");
            }

            var salt = RandomNumberGenerator.GetBytes(16);
            // Stored with the new hash and salt, because sign-in verifies with the account's own
            // count.
            var iterations = ctx.Options.PasswordIterations;
            // False means no account has this name. There is no look-up first, so the hash is
            // computed for an unknown name too.
            if (!await ctx.Store.SetPlatformPasswordAsync(name.ToLowerInvariant(), salt, Passwords.Hash(password, salt, iterations), iterations, http.RequestAborted))
            {
                throw UnknownAccount(name);
            }

            // Clears the count of wrong attempts, so a player who was locked out can use the new
            // password at once. It comes after the store has accepted the password, so a failed
            // change leaves the throttle as it was.
            ctx.Throttle.Succeed(name.ToLowerInvariant());
            OperatorLog(http).LogInformation("operator set a new password for account {Name}", name);
            return Results.NoContent();
        });

        // The old key is refused at once: a rotation is how a key that was seen (in a journal, say) is retired.
        admin.MapPost("/admin-key", async (HttpContext http) =>
        {
            // A key that comes from a setting is not rotated here; the caller gets 409 and is told
            // to change the setting.
            if (ctx.Secrets.AdminKeySupplied)
            {
                throw new ApiException(409, "admin_key_configured", "the admin key is set by --admin-key or MARROWICK_ADMIN_KEY; change that setting and restart instead");
            }

            // Not cancelled by a client that goes away: a half-made rotation could leave no key anyone knows.
            var key = Tokens.Random("a_", 32);
            // Zero is how long the previous key stays valid, whereas the signing key's rotation
            // keeps its predecessor for a while.
            var id = await ctx.Secrets.RotateAdminKeyAsync(key, TimeSpan.Zero, CancellationToken.None);
            // The reply holds the new key in plain text, so caches are told not to keep it; the
            // log line below leaves it out as well.
            http.Response.Headers.CacheControl = "no-store";
            OperatorLog(http).LogInformation("operator rotated the admin key");
            return Json(new JsonObject { ["adminKey"] = key, ["id"] = id });
        });
    }

    private static ApiException UnknownAccount(string name) => new(404, "unknown_account", $"there is no platform account '{name}'");

    private static ILogger OperatorLog(HttpContext http) => http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Marrowick.Backend");

    /// <summary>The probes and the metrics answer while the server is still starting.</summary>
    internal static bool IsProbe(PathString path) =>
        path.Equals("/healthz", StringComparison.Ordinal) || path.Equals("/readyz", StringComparison.Ordinal) || path.Equals("/metrics", StringComparison.Ordinal);

    /// <summary>Ready when the database answers and the catalogue and the published files are in place.</summary>
    private static async Task<IResult> ReadinessAsync(BackendContext ctx, CancellationToken ct)
    {
        var checks = new JsonObject();
        // This text is not "ok", so it alone makes the result 503, while the checks below still
        // run and report their own state.
        if (!ctx.IsReady)
        {
            // Still seeding or building the published files: the database may answer, but requests are turned away.
            checks["startup"] = "seeding the catalogue and publishing the files";
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // The three seconds cover all the checks below together, not each of them. The token is
        // also linked to the request, so a caller who leaves ends the work early.
        limit.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await ctx.Store.PingAsync(limit.Token);
            checks["database"] = "ok";
            checks["catalogue"] = await ctx.Store.GetDocumentAsync("UpdateManagements", "1000", limit.Token) is not null ? "ok" : "the update-management document UpdateManagements/1000 is missing";

            // In the data folder or, with PostgreSQL, in the database shared by every instance.
            checks["storage"] = await ctx.Published.FindAsync("Android/manifest.json", limit.Token) is not null ? "ok" : "Android/manifest.json is not published";
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // A cancellation gets here only when the time limit caused it; one caused by the
            // caller passes the filter and propagates. A failure in any of the three calls lands
            // here and overwrites the results already set: if the storage look-up throws,
            // "database" no longer reads "ok".
            checks["database"] = e is OperationCanceledException ? "no answer within 3 s" : "unavailable (" + e.GetType().Name + ")";
            checks["catalogue"] = "unknown";
            checks["storage"] = "unknown";
        }

        // Anything but the exact text "ok" counts as failed, so a new check must use that word for
        // success. With startup and storage failing, the message is "not ready: startup, storage".
        var failed = checks.Where(c => c.Value!.GetValue<string>() != "ok").Select(c => c.Key).ToList();
        if (failed.Count == 0)
        {
            return Json(new JsonObject { ["status"] = "ready", ["checks"] = checks });
        }

        return Json(new JsonObject
        {
            ["error"] = new JsonObject { ["code"] = "not_ready", ["message"] = "not ready: " + string.Join(", ", failed) },
            ["checks"] = checks,
        }, 503);
    }
}
