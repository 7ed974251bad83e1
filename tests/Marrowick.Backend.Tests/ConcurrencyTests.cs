/*
 * Races many requests at one server, or a write on one server against a listener on another, and
 * checks the outcome that must hold whichever request comes first. The two theories start a fresh
 * backend per engine, send sixteen requests together and judge the result only when all have
 * answered. The PostgreSQL fact runs two servers on one database and reads the second one's event
 * stream while the first is changed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

/// <summary>A fact that needs the PostgreSQL given in MARROWICK_TEST_POSTGRES, skipped with a reason without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// The constructor decides whether the test runs: a non-null Skip makes xUnit report the test
    /// as skipped with that text, and leaving it null lets it run.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (TestBackend.PostgresConnection is null)
        {
            Skip = "MARROWICK_TEST_POSTGRES is not set; .ci/run sets it";
        }
    }
}

public sealed class ConcurrencyTests
{
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task RacingWholeDocumentWritesLeaveOneOfThemIntact(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        var path = $"v1/rtdb/UserData/{s.UserId}";
        // Body i holds the number i and i + 1 goods, so the number tells which body a stored
        // document came from. Body 2, for example, has goods 2-0, 2-1 and 2-2; a mix of two writes
        // would show as a list that does not fit its number.
        var bodies = Enumerable.Range(0, 16)
            .Select(i => new JsonObject
            {
                ["UserStatus"] = new JsonObject { ["coin_quantity"] = i },
                ["UserGoods"] = new JsonArray(Enumerable.Range(0, i + 1).Select(j => (JsonNode)new JsonObject { ["goods_id"] = $"{i}-{j}" }).ToArray()),
            }.ToJsonString(JsonText.Options))
            .ToList();

        await Task.WhenAll(bodies.Select(body => b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, path, s.AccessToken, body)));

        var stored = JsonNode.Parse((await b.SendAsync(HttpMethod.Get, path, s.AccessToken)).Body)!;
        var winner = stored["UserStatus"]!["coin_quantity"]!.GetValue<int>();
        Assert.Equal(JsonNode.Parse(bodies[winner])!["UserGoods"]!.ToJsonString(), stored["UserGoods"]!.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AServerAuthorisationCodeExchangedManyTimesAtOnceWinsOnce(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var created = await b.PostAsync("v1/platform/accounts", new JsonObject { ["accountName"] = "race", ["password"] = "password1" }, HttpStatusCode.Created);
        // A JsonNode can have only one parent, so the code is cloned before it goes into a second
        // object.
        var exchange = new JsonObject { ["serverAuthCode"] = created["serverAuthCode"]!.DeepClone() }.ToJsonString();
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => b.SendAsync(HttpMethod.Post, "v1/auth/platform", json: exchange)));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // The fifteen losers must get a plain 401, so a server error under the race fails the test
        // too.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Unauthorized, a.Status));
    }

    [PostgresFact]
    public async Task ACatalogueChangeReachesListenersOnEveryInstance()
    {
        await using var a = await TestBackend.StartAsync("postgres");
        var folder = Directory.CreateTempSubdirectory("marrowick-backend-test-").FullName;
        // Keeping the other options gives both servers the same database; only the data folder
        // differs.
        await using var other = await BackendHost.StartAsync(a.Options with { DataFolder = folder });
        using var otherHttp = new HttpClient { BaseAddress = other.BaseAddress };

        // Each instance has its own data folder and so its own signing key: sign in where the listener runs.
        var session = JsonNode.Parse(await (await otherHttp.PostAsync("v1/auth/anonymous", new StringContent("{}"))).Content.ReadAsStringAsync())!;
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/listen/UpdateManagements/1000");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session["accessToken"]!.GetValue<string>());
        // The stream stays open, so the call must return at the headers instead of waiting for the
        // whole body.
        using var response = await otherHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));

        async Task<JsonNode> NextSnapshotAsync()
        {
            // Lines that do not start a snapshot are skipped. The limit is shared by both calls,
            // so the two snapshots together have ten seconds.
            while (await reader.ReadLineAsync(limit.Token) is { } line)
            {
                if (line.StartsWith("data: {\"id\"", StringComparison.Ordinal))
                {
                    return JsonNode.Parse(line[6..])!;
                }
            }

            throw new Xunit.Sdk.XunitException("the stream ended");
        }

        // The first snapshot is read before the change is sent, so the next one can only come from
        // that change.
        Assert.False((await NextSnapshotAsync())["fields"]!["is_maintenance"]!["booleanValue"]!.GetValue<bool>());
        await a.ExpectAsync(HttpStatusCode.OK, HttpMethod.Patch, "v1/admin/docs/UpdateManagements/1000", json: """{"fields":{"is_maintenance":{"booleanValue":true}}}""", admin: true);
        Assert.True((await NextSnapshotAsync())["fields"]!["is_maintenance"]!["booleanValue"]!.GetValue<bool>());
        Directory.Delete(folder, true);
    }
}
