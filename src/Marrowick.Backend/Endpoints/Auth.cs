/*
 * Signs players in and hands out their sessions. An anonymous sign-in gets a session at once,
 * while a platform account takes two steps: /platform/accounts or /platform/sessions returns a
 * short-lived code, and /auth/platform trades that code for a session. SessionAsync and
 * IssueCodeAsync build these replies and give the store only the hash of a token or code, so each
 * later look-up hashes what the client sent. CreateAccountAsync also serves the operator's route,
 * which is why its player argument is optional.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    [GeneratedRegex("^[A-Za-z0-9_.-]{3,32}$")]
    private static partial Regex AccountNamePattern();

    private static async Task<JsonObject> SessionAsync(BackendContext ctx, UserRecord user, string? refreshToken, CancellationToken ct)
    {
        // Null means a new sign-in, which gets a fresh refresh token. A refresh passes its own
        // token, which is returned unchanged with nothing more stored, so one refresh token serves
        // for many access tokens.
        if (refreshToken is null)
        {
            refreshToken = Tokens.Random("r_", 32);
            await ctx.Store.StoreRefreshTokenAsync(Tokens.Hash(refreshToken), user.UserId, ctx.Clock.GetUtcNow(), ct);
        }

        return new JsonObject
        {
            ["userId"] = user.UserId,
            ["displayName"] = user.DisplayName,
            ["isAnonymous"] = user.IsAnonymous,
            ["accessToken"] = ctx.Tokens.Issue(new TokenUser(user.UserId, user.IsAnonymous, user.DisplayName)),
            ["expiresIn"] = (long)ctx.Tokens.Lifetime.TotalSeconds,
            ["refreshToken"] = refreshToken,
        };
    }

    private static async Task<JsonObject> IssueCodeAsync(BackendContext ctx, PlatformAccount account, CancellationToken ct)
    {
        var code = Tokens.Random("c_", 24);
        // The expiry is fixed here as the present time plus the configured lifetime; the reply
        // gives the same lifetime in whole seconds, any fraction dropped.
        await ctx.Store.StoreAuthCodeAsync(Tokens.Hash(code), account.UserId, ctx.Clock.GetUtcNow() + ctx.Options.AuthCodeLifetime, ct);
        return new JsonObject
        {
            ["accountName"] = account.Name,
            ["serverAuthCode"] = code,
            ["expiresIn"] = (long)ctx.Options.AuthCodeLifetime.TotalSeconds,
        };
    }

    /// <summary>Creates an account; null when the name is taken.</summary>
    private static async Task<PlatformAccount?> CreateAccountAsync(BackendContext ctx, JsonObject body, CancellationToken ct, HttpContext? player = null)
    {
        var name = RequiredString(body, "accountName");
        var password = RequiredString(body, "password");
        if (!AccountNamePattern().IsMatch(name))
        {
            throw new ApiException(400, "invalid_name", "an account name has 3 to 32 letters, digits, '_', '-' or '.'");
        }

        if (password.Length is < 6 or > 128)
        {
            throw new ApiException(400, "invalid_password", "a password has 6 to 128 characters");
        }

        // Taken after the cheap checks, so a malformed name or password costs no budget, and
        // before the hashing it is there to limit.
        if (player is not null)
        {
            ctx.Hashing.Take(player);
        }

        var salt = RandomNumberGenerator.GetBytes(16);
        // The count is stored with the account and used again when the password is verified, so
        // changing the option later does not invalidate existing passwords.
        var iterations = ctx.Options.PasswordIterations;
        // The lower-case name is the key and the typed one is kept for display: "Bob" is stored
        // under "bob", so "BOB" then counts as taken. There is no look-up beforehand; the store's
        // answer alone decides whether the name was free.
        var account = new PlatformAccount(name.ToLowerInvariant(), name, salt, Passwords.Hash(password, salt, iterations), iterations, Tokens.NewUserId());
        return await ctx.Store.CreatePlatformAccountAsync(account, ctx.Clock.GetUtcNow(), ct) ? account : null;
    }

    private static ApiException NameTaken() => new(409, "name_taken", "this account name is already registered");

    /// <summary>The hourly count of new users per address, besides the per-minute window of the "signup" policy.</summary>
    private static Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> SignUpBudget(BackendContext ctx) => async (invocation, next) =>
    {
        // TryTake gives null when the sign-up may go on, otherwise the time to wait. The filter
        // runs before the handler, so a sign-up that is then refused, for a bad name say, has
        // still been counted.
        if (ctx.SignUps.TryTake(ClientAddress.Key(invocation.HttpContext), 1) is { } wait)
        {
            throw Realtime.PairedBudget.TooMany("too many sign-ups from this address", wait);
        }

        return await next(invocation);
    };

    private static void MapAuth(RouteGroupBuilder v1, BackendContext ctx)
    {
        // The empty prefix leaves the paths as they are; the group exists to give them a common
        // rate limit. A "signup" policy on a single route takes the place of "auth" there.
        var auth = v1.MapGroup("").RequireRateLimiting("auth");

        auth.MapPost("/auth/anonymous", async (HttpContext http) =>
        {
            // The content is not used, but a body that is present must still be a JSON object
            // within the size limit.
            await ReadObjectAsync(http, ctx, allowEmpty: true);
            var user = new UserRecord(Tokens.NewUserId(), true, "");
            // The user is stored before the session, so the refresh token never names a user the
            // store does not have yet.
            await ctx.Store.CreateUserAsync(user, ctx.Clock.GetUtcNow(), http.RequestAborted);
            return Json(await SessionAsync(ctx, user, null, http.RequestAborted));
        }).RequireRateLimiting("signup").AddEndpointFilter(SignUpBudget(ctx));

        auth.MapPost("/auth/refresh", async (HttpContext http) =>
        {
            var refreshToken = RequiredString(await ReadObjectAsync(http, ctx), "refreshToken");
            var uid = await ctx.Store.FindRefreshTokenAsync(Tokens.Hash(refreshToken), http.RequestAborted);
            // A token whose user is gone gets the same 401 as an unknown token.
            var user = uid is null ? null : await ctx.Store.GetUserAsync(uid, http.RequestAborted);
            if (user is null)
            {
                throw new ApiException(401, "invalid_refresh_token", "the refresh token is unknown or revoked");
            }

            return Json(await SessionAsync(ctx, user, refreshToken, http.RequestAborted));
        });

        auth.MapPost("/auth/platform", async (HttpContext http) =>
        {
            var code = RequiredString(await ReadObjectAsync(http, ctx), "serverAuthCode");
            // The code is redeemed before the user is looked up, and the null passed to
            // SessionAsync below starts a session with a refresh token of its own.
            var uid = await ctx.Store.RedeemAuthCodeAsync(Tokens.Hash(code), ctx.Clock.GetUtcNow(), http.RequestAborted);
            var user = uid is null ? null : await ctx.Store.GetUserAsync(uid, http.RequestAborted);
            if (user is null)
            {
                throw new ApiException(401, "invalid_code", "the server authorisation code is unknown, used or expired");
            }

            return Json(await SessionAsync(ctx, user, null, http.RequestAborted));
        });

        auth.MapPost("/auth/signout", async (HttpContext http) =>
        {
            var refreshToken = RequiredString(await ReadObjectAsync(http, ctx), "refreshToken");
            // The result is not examined, so signing out with an unknown token also answers 204.
            await ctx.Store.RevokeRefreshTokenAsync(Tokens.Hash(refreshToken), http.RequestAborted);
            return Results.NoContent();
        });

        auth.MapPost("/platform/accounts", async (HttpContext http) =>
        {
            var account = await CreateAccountAsync(ctx, await ReadObjectAsync(http, ctx), http.RequestAborted, http) ?? throw NameTaken();
            return Json(await IssueCodeAsync(ctx, account, http.RequestAborted), 201);
        }).RequireRateLimiting("signup").AddEndpointFilter(SignUpBudget(ctx));

        auth.MapPost("/platform/sessions", async (HttpContext http) =>
        {
            var body = await ReadObjectAsync(http, ctx);
            var name = RequiredString(body, "accountName");
            var password = RequiredString(body, "password");
            // Must be the same lower-casing as in CreateAccountAsync, or the account would not be
            // found. The throttle uses this key too, so differently cased spellings share one
            // count.
            var key = name.ToLowerInvariant();
            var account = await ctx.Store.GetPlatformAccountAsync(key, http.RequestAborted)
                ?? throw new ApiException(404, "unknown_account", "no account has this name");
            // Asked before the hashing, so an account that has to wait costs no password check.
            // TryBegin returns the seconds to wait, or null to go on; no call reports a failure,
            // only Succeed below reports a good attempt.
            if (ctx.Throttle.TryBegin(key) is int wait)
            {
                throw new ApiException(429, "too_many_attempts", $"too many wrong passwords for this account; try again in {wait} seconds") { RetryAfterSeconds = wait };
            }

            ctx.Hashing.Take(http);
            // Uses the salt and iteration count stored with the account, not the present option.
            if (!Passwords.Verify(password, account.Salt, account.Iterations, account.Hash))
            {
                throw new ApiException(401, "wrong_password", "the password is wrong");
            }

            ctx.Throttle.Succeed(key);
            return Json(await IssueCodeAsync(ctx, account, http.RequestAborted));
        });
    }
}
