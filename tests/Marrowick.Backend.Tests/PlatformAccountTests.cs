/*
 * Checks platform accounts and the sessions that come from them. Creating an account or signing in
 * to one returns a short-lived code, and exchanging that code gives the user's session with its
 * tokens. Around this path the tests cover codes that are used, made up or late, refused
 * credentials, the limits on wrong passwords and on requests from one address, and refreshing
 * until sign-out. Time passes only by moving the backend's test clock, so expiry and lockout
 * windows need no real waiting.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

public sealed class PlatformAccountTests
{
    private static JsonObject Credentials(string name, string password) => new() { ["accountName"] = name, ["password"] = password };

    /// <summary>
    /// Trades a code for a session. When another status is expected, the returned object is the
    /// error body, from which the caller reads the code.
    /// </summary>
    private static async Task<JsonObject> ExchangeAsync(TestBackend b, string code, HttpStatusCode expected = HttpStatusCode.OK) =>
        await b.PostAsync("v1/auth/platform", new JsonObject { ["serverAuthCode"] = code }, expected);

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AnAccountAlwaysSignsInAsTheSameUserAndEachCodeWorksOnce(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var created = await b.PostAsync("v1/platform/accounts", Credentials("Hana", "correct horse"), HttpStatusCode.Created);
        var first = await ExchangeAsync(b, created["serverAuthCode"]!.GetValue<string>());
        Assert.False(first["isAnonymous"]!.GetValue<bool>());
        Assert.Equal("Hana", first["displayName"]!.GetValue<string>());

        // Names compare without case; the same account gives the same user every time.
        var again = await b.PostAsync("v1/platform/sessions", Credentials("hana", "correct horse"), HttpStatusCode.OK);
        var second = await ExchangeAsync(b, again["serverAuthCode"]!.GetValue<string>());
        Assert.Equal(first["userId"]!.GetValue<string>(), second["userId"]!.GetValue<string>());

        // A code is good once.
        Assert.Equal("invalid_code", TestBackend.Code(await ExchangeAsync(b, again["serverAuthCode"]!.GetValue<string>(), HttpStatusCode.Unauthorized)));
        // A code that never existed gets the same answer as one already used, so the answer
        // doesn't tell the two apart.
        Assert.Equal("invalid_code", TestBackend.Code(await ExchangeAsync(b, "c_made_up", HttpStatusCode.Unauthorized)));

        // ... and only for a few minutes.
        var late = await b.PostAsync("v1/platform/sessions", Credentials("hana", "correct horse"), HttpStatusCode.OK);
        // The code is refused at five minutes exactly, so its lifetime must end no later than
        // that.
        b.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal("invalid_code", TestBackend.Code(await ExchangeAsync(b, late["serverAuthCode"]!.GetValue<string>(), HttpStatusCode.Unauthorized)));

        // The platform user's own token opens its own subtree.
        var uid = second["userId"]!.GetValue<string>();
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{uid}", second["accessToken"]!.GetValue<string>(), """{"UserAccount":{"auth_account_type":1}}""");

        // Each row breaks one rule and is otherwise acceptable, so the code shows which check
        // refused it. HANA collides with Hana because case is ignored, and the name x comes with a
        // password that is long enough. A missing password counts as a malformed body, not as an
        // invalid password.
        var refusals = new (string Path, JsonObject Body, HttpStatusCode Status, string Code)[]
        {
            ("v1/platform/accounts", Credentials("HANA", "another one"), HttpStatusCode.Conflict, "name_taken"),
            ("v1/platform/accounts", Credentials("x", "long enough"), HttpStatusCode.BadRequest, "invalid_name"),
            ("v1/platform/accounts", Credentials("ok_name", "short"), HttpStatusCode.BadRequest, "invalid_password"),
            ("v1/platform/accounts", new JsonObject { ["accountName"] = "nopass" }, HttpStatusCode.BadRequest, "invalid_json"),
            ("v1/platform/sessions", Credentials("nobody", "whatever1"), HttpStatusCode.NotFound, "unknown_account"),
            ("v1/platform/sessions", Credentials("hana", "wrong horse"), HttpStatusCode.Unauthorized, "wrong_password"),
        };
        foreach (var (path, body, status, code) in refusals)
        {
            Assert.Equal(code, TestBackend.Code(await b.PostAsync(path, body, status)));
        }
    }

    [Fact]
    public async Task RepeatedWrongPasswordsAreThrottledUntilTheWindowPasses()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await b.PostAsync("v1/platform/accounts", Credentials("mori", "right password"), HttpStatusCode.Created);
        // Five wrong tries are each answered with 401 and use up the allowance; the sixth try,
        // below, gets 429.
        for (var i = 0; i < 5; i++)
        {
            await b.PostAsync("v1/platform/sessions", Credentials("mori", "wrong password"), HttpStatusCode.Unauthorized);
        }

        // Locked now, even with the right password; other accounts are not affected.
        var (status, body) = await b.SendAsync(HttpMethod.Post, "v1/platform/sessions", json: Credentials("MORI", "right password").ToJsonString());
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too_many_attempts", body, StringComparison.Ordinal);
        await b.PostAsync("v1/platform/accounts", Credentials("kawa", "right password"), HttpStatusCode.Created);
        await b.PostAsync("v1/platform/sessions", Credentials("kawa", "right password"), HttpStatusCode.OK);

        // The last failure is then five minutes old, and the right password works again without
        // any other reset.
        b.Clock.Advance(TimeSpan.FromMinutes(5));
        await b.PostAsync("v1/platform/sessions", Credentials("mori", "right password"), HttpStatusCode.OK);
    }

    /// <summary>
    /// Holds the server to counting a try before its hash is finished. If it counted only
    /// afterwards, many of the 24 guesses would pass the check while the count was still low, and
    /// more than five would get 401.
    /// </summary>
    [Fact]
    public async Task ParallelGuessesGetNoMoreTriesThanSequentialOnes()
    {
        // A slow hash keeps every guess in flight at once, as an attacker would arrange.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { PasswordIterations = 300_000 });
        await b.PostAsync("v1/platform/accounts", Credentials("sora", "right password"), HttpStatusCode.Created);
        // Nothing is sent yet, as Select is lazy. WhenAll runs through the sequence once and so
        // starts the 24 requests together; going through it a second time would send them again.
        var guesses = Enumerable.Range(0, 24).Select(i => b.SendAsync(HttpMethod.Post, "v1/platform/sessions", json: Credentials("sora", "guess " + i).ToJsonString()));
        var statuses = (await Task.WhenAll(guesses)).Select(r => r.Status).ToList();
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        // The rest of the guesses: 24 - 5 = 19. Together the two counts leave no room for another
        // status, such as a server error.
        Assert.Equal(19, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task TooManyRequestsFromOneAddressAreRefused()
    {
        // The limit is lowered to three, so three sign-ins use up the minute and the fourth
        // request is refused. The clock is not moved in between.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { AuthRequestsPerMinute = 3 });
        for (var i = 0; i < 3; i++)
        {
            await b.SignInAnonymouslyAsync();
        }

        var refused = await b.PostAsync("v1/auth/anonymous", [], HttpStatusCode.TooManyRequests);
        Assert.Equal("too_many_requests", TestBackend.Code(refused));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task SessionsRefreshToTheSameUserAcrossRestartsUntilSignedOut(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        // The same refresh token serves for the renewal, the sign-out and the last try, so
        // renewing a session must not replace it.
        var refresh = new JsonObject { ["refreshToken"] = s.RefreshToken };

        // The signing key and the sessions survive a restart, and an expired access token is renewed.
        await b.RestartAsync();
        // The access token was issued before the restart. It is accepted only if the new process
        // checks it with the same key.
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}", s.AccessToken);
        // Long enough for the access token to expire, while the refresh token must still be good
        // after 30 days.
        b.Clock.Advance(TimeSpan.FromDays(30));
        var renewed = await b.PostAsync("v1/auth/refresh", refresh, HttpStatusCode.OK);
        Assert.Equal(s.UserId, renewed["userId"]!.GetValue<string>());
        Assert.True(renewed["isAnonymous"]!.GetValue<bool>());
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}", renewed["accessToken"]!.GetValue<string>());

        await b.PostAsync("v1/auth/signout", refresh, HttpStatusCode.NoContent);
        // Signing out ends the session on the server, so a refresh token that worked a moment ago
        // is now refused.
        Assert.Equal("invalid_refresh_token", TestBackend.Code(await b.PostAsync("v1/auth/refresh", refresh, HttpStatusCode.Unauthorized)));

        // The database keeps only a hash of the refresh token.
        if (engine == "sqlite")
        {
            Assert.DoesNotContain(s.RefreshToken, await b.DataFolderTextAsync(), StringComparison.Ordinal);
        }
    }
}
