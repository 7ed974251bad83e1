/*
 * Checks what an operator of the backend relies on: the list of analytics events, creating
 * platform accounts, the generated admin key, seeding of the catalogue, error bodies and
 * command-line assignments. Most tests start a backend, act through its HTTP endpoints with or
 * without the admin key, and read the result back the same way. Two of them restart the backend to
 * see what outlives the process. The last test calls the command-line parser directly and needs no
 * server.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

public sealed class OperatorTests
{
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AnalyticsEventsAreStoredWithTheirTimeAndListedNewestFirst(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "error", ["parameterName"] = "message", ["value"] = "エラー" }, HttpStatusCode.NoContent, s.AccessToken);
        // Puts the first event five seconds before the others. The clock isn't moved between the
        // next two, so their order in the list can't rest on this step.
        b.Clock.Advance(TimeSpan.FromSeconds(5));
        // Without a token, and with a stale one, the event is still kept.
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "test" }, HttpStatusCode.NoContent);
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "error", ["value"] = new string('x', 5000) }, HttpStatusCode.NoContent, "stale");
        // This event has no name and the next has half a surrogate pair in it. Both are refused,
        // and the list below shows three events, so neither was stored.
        await b.PostAsync("v1/analytics/events", new JsonObject { ["parameterName"] = "message" }, HttpStatusCode.BadRequest);
        await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Post, "v1/analytics/events", json: """{"name":"\ud800"}""");

        var all = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/events", admin: true))["events"]!.AsArray();
        Assert.Equal(["error", "test", "error"], all.Select(e => e!["name"]!.GetValue<string>()));
        // The newest event was sent with 5000 characters. A long value is shortened and kept, not
        // refused.
        Assert.Equal(4096, all[0]!["value"]!.GetValue<string>().Length);
        var errors = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/events?name=error&limit=1", admin: true))["events"]!.AsArray();
        Assert.Single(errors);

        // Newest first, so the last of the three is the one sent before the clock moved, with the
        // signed-in user and the starting time.
        var first = all[2]!;
        Assert.Equal("message", first["parameterName"]!.GetValue<string>());
        Assert.Equal("エラー", first["value"]!.GetValue<string>());
        Assert.Equal(s.UserId, first["userId"]!.GetValue<string>());
        Assert.Equal("2026-03-01T10:00:00.0000000Z", first["time"]!.GetValue<string>());

        // The cut to 4096 characters never splits a surrogate pair (PostgreSQL would refuse the text).
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "error", ["value"] = new string('x', 4095) + "🍪🍪" }, HttpStatusCode.NoContent);
        var cut = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/events?limit=1", admin: true))["events"]![0]!;
        Assert.Equal(new string('x', 4095), cut["value"]!.GetValue<string>());

        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/admin/events");
    }

    [Fact]
    public async Task OperatorCreatesPlatformAccounts()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var created = await b.PostAsync("v1/admin/platform/accounts", new JsonObject { ["accountName"] = "tester", ["password"] = "password1" }, HttpStatusCode.Created, admin: true);
        var code = await b.PostAsync("v1/platform/sessions", new JsonObject { ["accountName"] = "tester", ["password"] = "password1" }, HttpStatusCode.OK);
        // The clone is needed because a JsonNode can have only one parent, and this one still
        // belongs to the earlier answer.
        var session = await b.PostAsync("v1/auth/platform", new JsonObject { ["serverAuthCode"] = code["serverAuthCode"]!.DeepClone() }, HttpStatusCode.OK);
        Assert.Equal(created["userId"]!.GetValue<string>(), session["userId"]!.GetValue<string>());
        // The same call without the admin key must not create an account.
        await b.PostAsync("v1/admin/platform/accounts", new JsonObject { ["accountName"] = "other", ["password"] = "password1" }, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task AGeneratedAdminKeyIsShownOnceAndKeptOnlyAsAHash()
    {
        var shown = new List<string>();
        // With no key configured the server makes one and hands it to the callback, which collects
        // it in the list.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { AdminKey = null, AnnounceAdminKey = shown.Add });
        var key = Assert.Single(shown);
        await b.RestartAsync();
        // Still one entry after the restart, so the key was not generated again; the request below
        // shows that the first one still works.
        Assert.Single(shown);

        using (var request = b.Request(HttpMethod.Get, "v1/admin/events"))
        {
            request.Headers.Add("X-Admin-Key", key);
            using var response = await b.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.DoesNotContain(key, await b.DataFolderTextAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheCatalogueIsSeededOnlyIntoAnEmptyDatabase()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, "v1/admin/docs/Characters/1001", admin: true);
        // The restart keeps the data. If seeding ran at every start, or filled in missing
        // documents, 1001 would be back in the list.
        await b.RestartAsync();
        var left = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/docs/Characters", admin: true))["documents"]!.AsArray();
        Assert.Equal(["1002", "1010"], left.Select(d => d!["id"]!.GetValue<string>()));
    }

    [Fact]
    public async Task EveryRefusalCarriesTheErrorBody()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // The requests are sent with the admin key, so that the third case reaches the check of
        // its limit instead of ending as a 401.
        var cases = new (HttpMethod Method, string Path, HttpStatusCode Status, string Code)[]
        {
            (HttpMethod.Get, "v1/nothing/here", HttpStatusCode.NotFound, "not_found"),
            (HttpMethod.Post, "v1/time", HttpStatusCode.MethodNotAllowed, "method_not_allowed"),
            (HttpMethod.Get, "v1/admin/events?limit=many", HttpStatusCode.BadRequest, "bad_request"),
        };
        foreach (var (method, path, status, code) in cases)
        {
            Assert.Equal(code, TestBackend.Code(await b.ExpectAsync(status, method, path, admin: true)));
        }
    }

    /// <summary>
    /// Without a kind, the value's form decides. A kind after the name overrides that, so
    /// app_version:string=1 stays text where a bare 1 would look like an integer. The first equals
    /// sign ends the name, which leaves b=c whole as a value, and the colons inside a timestamp are
    /// not read as a kind.
    /// </summary>
    [Theory]
    [InlineData("is_maintenance=true", "is_maintenance", """{"booleanValue":true}""")]
    [InlineData("weight=-3", "weight", """{"integerValue":"-3"}""")]
    [InlineData("rate=0.5", "rate", """{"doubleValue":0.5}""")]
    [InlineData("start_at=2026-03-01T10:00:00Z", "start_at", """{"timestampValue":"2026-03-01T10:00:00Z"}""")]
    [InlineData("message=メンテナンス中です", "message", """{"stringValue":"メンテナンス中です"}""")]
    [InlineData("app_version:string=1", "app_version", """{"stringValue":"1"}""")]
    [InlineData("note:null=", "note", """{"nullValue":null}""")]
    [InlineData("a=b=c", "a", """{"stringValue":"b=c"}""")]
    public void CommandLineAssignmentsGuessOrTakeTheKind(string assignment, string name, string typed)
    {
        var (parsedName, value) = Program.ParseAssignment(assignment);
        Assert.Equal(name, parsedName);
        // Compares the exact JSON text, so the options must leave Japanese characters unescaped.
        // The integer is expected as a string, "-3".
        Assert.Equal(typed, value.ToJsonString(JsonText.Options));
    }
}
