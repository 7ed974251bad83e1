using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;

namespace Marrowick.Backend.Tests;

/// <summary>Budgets charged to the client address as well as the account, and what the address is taken to be.</summary>
public sealed class FairnessTests
{
    private static string Path(string uid, string rest = "") => $"v1/rtdb/UserData/{uid}{rest}";

    /// <summary>Sends as if through a proxy that names <paramref name="client"/> as the one it forwards for.</summary>
    private static async Task<(HttpStatusCode Status, string Body, TimeSpan? RetryAfter)> SendForAsync(TestBackend b, string? client, HttpMethod method, string path, string? token = null, string? json = null)
    {
        using var request = b.Request(method, path, token, json);
        if (client is not null)
        {
            request.Headers.Add("X-Forwarded-For", client);
        }

        using var response = await b.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta);
    }

    private static async Task<Session> SignUpForAsync(TestBackend b, string client)
    {
        var (status, body, _) = await SendForAsync(b, client, HttpMethod.Post, "v1/auth/anonymous", json: "{}");
        Assert.Equal(HttpStatusCode.OK, status);
        var session = JsonNode.Parse(body)!;
        return new Session(session["userId"]!.GetValue<string>(), session["accessToken"]!.GetValue<string>(), session["refreshToken"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AForwardedForHeaderIsBelievedOnlyFromAListedProxy(bool listed)
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o with
        {
            AnonymousSignUpsPerHour = 1,
            TrustedProxies = listed ? [IPAddress.Loopback] : [IPAddress.Parse("192.0.2.1")],
        });

        await SignUpForAsync(b, "203.0.113.5");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendForAsync(b, "203.0.113.5", HttpMethod.Post, "v1/auth/anonymous", json: "{}")).Status);

        // Through a listed proxy the last address the header names is the client, another address here; from anyone
        // else the header is only text, and the requests all come from the one connection's address.
        var other = await SendForAsync(b, "198.51.100.7, 192.0.2.1", HttpMethod.Post, "v1/auth/anonymous", json: "{}");
        Assert.Equal(listed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.Status);
    }

    [Fact]
    public async Task ManyAccountsFromOneAddressShareItsWriteBudgetAndItRefills()
    {
        var clock = new SteppedClock();
        await using var b = await TestBackend.StartAsync("sqlite", o => o with
        {
            TimeProvider = clock,
            TrustedProxies = [IPAddress.Loopback],
            AddressWriteBurst = 3,
            AddressWritesPerSecond = 1,
            AddressRewriteCharsBurst = 200_000,
            AddressRewriteCharsPerSecond = 100_000,
            MaxBodyBytes = 1 << 20,
        });
        var users = new List<Session>();
        for (var i = 0; i < 4; i++)
        {
            users.Add(await SignUpForAsync(b, "203.0.113.5"));
        }

        var elsewhere = await SignUpForAsync(b, "198.51.100.7");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[i].UserId, "/a"), users[i].AccessToken, "1")).Status);
        }

        // A fresh account of the same address finds the address's budget spent; another address does not.
        var refused = await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[3].UserId, "/a"), users[3].AccessToken, "1");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("from this address", refused.Body, StringComparison.Ordinal);
        Assert.Equal(TimeSpan.FromSeconds(1), refused.RetryAfter);
        Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "198.51.100.7", HttpMethod.Put, Path(elsewhere.UserId, "/a"), elsewhere.AccessToken, "1")).Status);
        Assert.Equal("null", (await SendForAsync(b, "203.0.113.5", HttpMethod.Get, Path(users[3].UserId, "/a"), users[3].AccessToken)).Body);

        // The refused write took nothing from its user, and a second later the address has one write again.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[3].UserId, "/a"), users[3].AccessToken, "2")).Status);

        // What an address rewrites has a budget of its own, and a body's length is set aside before it is read: a
        // 300 KB write needs a full bucket, and leaves the address 100 KB short, a second's worth.
        clock.Advance(TimeSpan.FromSeconds(3));
        var large = "\"" + new string('x', 299_900) + "\"";
        Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[2].UserId, "/half"), users[2].AccessToken, "\"" + new string('h', 100_000) + "\"")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[0].UserId, "/big"), users[0].AccessToken, large)).Status);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[0].UserId, "/big"), users[0].AccessToken, large)).Status);
        var volume = await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[1].UserId, "/a"), users[1].AccessToken, "3");
        Assert.Equal(HttpStatusCode.TooManyRequests, volume.Status);
        Assert.Contains("rewritten from this address", volume.Body, StringComparison.Ordinal);
        Assert.Equal(TimeSpan.FromSeconds(1), volume.RetryAfter);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NoContent, (await SendForAsync(b, "203.0.113.5", HttpMethod.Put, Path(users[1].UserId, "/a"), users[1].AccessToken, "3")).Status);
    }

    [Fact]
    public async Task ReadsBeyondTheUsersOrTheAddressesBudgetWaitUntilItRefills()
    {
        var clock = new SteppedClock();
        await using var b = await TestBackend.StartAsync("sqlite", o => o with
        {
            TimeProvider = clock,
            UserReadBurstBytes = 1000,
            UserReadBytesPerSecond = 100,
            AddressReadBurstBytes = 1500,
            AddressReadBytesPerSecond = 1000,
        });
        var s = await b.SignInAnonymouslyAsync();
        var other = await b.SignInAnonymouslyAsync();
        var value = "\"" + new string('v', 898) + "\"";
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(s.UserId, "/v"), s.AccessToken, value);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(other.UserId, "/v"), other.AccessToken, "1");

        // A read needs the budget out of debt and then pays what it was sent: the second read leaves the user 800 short.
        Assert.Equal(value, (await b.SendAsync(HttpMethod.Get, Path(s.UserId, "/v"), s.AccessToken)).Body);
        Assert.Equal(value, (await b.SendAsync(HttpMethod.Get, Path(s.UserId, "/v"), s.AccessToken)).Body);
        using (var refused = await b.Http.SendAsync(b.Request(HttpMethod.Get, Path(s.UserId, "/v"), s.AccessToken)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(8), refused.Headers.RetryAfter?.Delta);
        }

        // The address paid 1,800 of its 1,500: another user of it waits too, until a second has passed.
        await b.ExpectAsync(HttpStatusCode.TooManyRequests, HttpMethod.Get, Path(other.UserId, "/v"), other.AccessToken);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("1", (await b.SendAsync(HttpMethod.Get, Path(other.UserId, "/v"), other.AccessToken)).Body);
        await b.ExpectAsync(HttpStatusCode.TooManyRequests, HttpMethod.Get, Path(s.UserId, "/v"), s.AccessToken);
        clock.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal(value, (await b.SendAsync(HttpMethod.Get, Path(s.UserId, "/v"), s.AccessToken)).Body);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task LargeValuesReadWholeInPartsAndJoinedWhileManyReadAtOnce(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, o => o with { MaxConcurrentLargeReads = 2, MaxLargeReadsPerAddress = 24, MaxBodyBytes = 1 << 20 });
        var s = await b.SignInAnonymouslyAsync();

        // About 350 KB in six pooled chunks, with multi-byte text and members that lie across the chunks' edges.
        var big = new JsonObject();
        for (var i = 0; i < 4000; i++)
        {
            big["m" + i] = new JsonObject { ["name"] = "ようせい" + new string('x', i % 97), ["n"] = i };
        }

        var text = big.ToJsonString(JsonText.Options);
        Assert.True(Encoding.UTF8.GetByteCount(text) > 4 * 64 * 1024);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(s.UserId, "/big"), s.AccessToken, text);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(s.UserId, "/small"), s.AccessToken, """{"a":1}""");

        var reads = new List<(string Path, string Expected)>
        {
            (Path(s.UserId, "/big"), text),
            (Path(s.UserId, "/big/m3999"), big["m3999"]!.ToJsonString(JsonText.Options)),
            (Path(s.UserId, "/big/m1500/name"), big["m1500"]!["name"]!.ToJsonString(JsonText.Options)),
            (Path(s.UserId, "/big/none"), "null"),
            (Path(s.UserId), "{\"big\":" + text + ",\"small\":{\"a\":1}}"),
        };
        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            var (path, expected) = reads[i % reads.Count];
            using var response = await b.Http.SendAsync(b.Request(HttpMethod.Get, path, s.AccessToken));
            var body = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, Matches: body == expected, Declared: response.Content.Headers.ContentLength == Encoding.UTF8.GetByteCount(body), path);
        }));
        Assert.All(results, r => Assert.True(r.StatusCode == HttpStatusCode.OK && r.Matches && r.Declared, r.path));
    }

    [Theory]
    [InlineData(2047, HttpStatusCode.NoContent)]
    [InlineData(2048, HttpStatusCode.NoContent)]
    [InlineData(2049, HttpStatusCode.BadRequest)]
    public async Task APathMayHave2048BytesAsTheClientNamesIt(int bytes, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        var prefix = $"UserData/{s.UserId}/";
        var remaining = bytes - prefix.Length;
        var segments = new List<string>();
        while (remaining > 203)
        {
            segments.Add(new string('k', 200));
            remaining -= 201;
        }

        // The last segment ends in a two-byte character: the limit is in bytes of UTF-8.
        segments.Add(new string('k', remaining - 2) + "é");
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(prefix + string.Join('/', segments)));
        await b.ExpectAsync(expected, HttpMethod.Put, "v1/rtdb/" + prefix + string.Join('/', segments.Select(Uri.EscapeDataString)), s.AccessToken, "1");
    }

    [Fact]
    public async Task EventsPastTheDailyAllowanceOfAnAddressOrAUserAreDroppedAndCounted()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { EventsPerDayPerAddress = 4, EventsPerDayPerUser = 2 });
        var s = await b.SignInAnonymouslyAsync();
        async Task SendAsync(string name, string? token = null) =>
            await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = name }, HttpStatusCode.NoContent, token);

        await SendAsync("u1", s.AccessToken);
        await SendAsync("u2", s.AccessToken);
        await SendAsync("u3", s.AccessToken);
        await SendAsync("a1");
        await SendAsync("a2");
        await SendAsync("a3");
        async Task<(long Stored, long Dropped)> CountsAsync()
        {
            var stats = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
            return (stats["analyticsEvents"]!.GetValue<long>(), stats["analyticsDropped"]!.GetValue<long>());
        }

        // The user's third event went over its 2 (and counted at the address), the address's fifth and sixth over its 4.
        Assert.Equal((3L, 3L), await CountsAsync());

        // A new day (UTC) starts both allowances over.
        b.Clock.Advance(TimeSpan.FromDays(1));
        await SendAsync("next", s.AccessToken);
        Assert.Equal((4L, 3L), await CountsAsync());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task SizesKeptInAnEarlierUnitAreCountedAgainOnceAtStart(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(s.UserId, "/a"), s.AccessToken, """{"x":"ようせい"}""");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Path(s.UserId, "/b"), s.AccessToken, "12");
        var userKey = $"/UserData/{s.UserId}/";
        var expected = TreeChange.RowChars(userKey + "a/", """{"x":"ようせい"}""") + TreeChange.RowChars(userKey + "b/", "12");
        async Task<long> StoredAsync() => (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true))["realtimeChars"]!.GetValue<long>();
        Assert.Equal(expected, await StoredAsync());

        // A database from before: sizes in characters, and no mark of the unit.
        await b.ExecuteSqlAsync("UPDATE tree_users SET chars = 7");
        await b.ExecuteSqlAsync("DELETE FROM store_marks");
        await b.RestartAsync();
        Assert.Equal(expected, await StoredAsync());

        // Counted once: what is stored afterwards is kept as it is.
        await b.ExecuteSqlAsync("UPDATE tree_users SET chars = 7");
        await b.RestartAsync();
        Assert.Equal(7, await StoredAsync());
    }

    [Fact]
    public async Task LargeReadsTakeFewPlacesAtMostTwoAnAddressAndWaitForOneOnlySoLong()
    {
        var slots = new Marrowick.Backend.Realtime.LargeReadSlots(2, 1, TimeSpan.FromMilliseconds(200));
        var a = await slots.EnterAsync("a", CancellationToken.None);
        var tooMany = await Assert.ThrowsAsync<ApiException>(() => slots.EnterAsync("a", CancellationToken.None));
        Assert.Equal(429, tooMany.Status);

        // Another address takes the second place; a third waits for one, and in vain past its time.
        var b = await slots.EnterAsync("b", CancellationToken.None);
        var waiting = slots.EnterAsync("c", CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        a.Dispose();
        using (await waiting)
        {
            var full = await Assert.ThrowsAsync<ApiException>(() => slots.EnterAsync("d", CancellationToken.None));
            Assert.Equal(503, full.Status);
        }

        // Every place given back, the refused addresses included, is there again.
        b.Dispose();
        using var again = await slots.EnterAsync("a", CancellationToken.None);
        using var more = await slots.EnterAsync("d", CancellationToken.None);
    }
}
