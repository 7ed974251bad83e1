/*
 * Exercises the operator side of the server over HTTP through TestBackend, and calls SqliteBackup
 * and DatabaseLock directly for backup and restore. Each test starts a backend of its own, so
 * exact counts of users, events and refusals hold only for the requests made in that test. The
 * probe and account tests run once per engine in TestBackend.Engines, while the others name
 * sqlite. Within a test the order of requests matters, since later assertions read the state or
 * the counters that earlier requests left behind.
 */
using System.Net;
using System.Text.Json.Nodes;
using Marrowick.Backend.Operator;

namespace Marrowick.Backend.Tests;

/// <summary>What a self-hoster operates the server with: probes, metrics, accounts, the key and backups.</summary>
public sealed class OperatorFeatureTests
{
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task ProbesAnswerAndMetricsCountRequestsRefusalsAndCommitsBehindTheAdminKey(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        Assert.Equal("ok", (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "healthz"))["status"]!.GetValue<string>());
        var ready = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "readyz");
        Assert.Equal("ready", ready["status"]!.GetValue<string>());

        var s = await b.SignInAnonymouslyAsync();
        // This one write and the refused read after it feed the metrics checked below: one
        // realtime write, one 403. A further request of either kind would change those numbers.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/UserStatus", s.AccessToken, """{"coin_quantity":10}""");
        await b.ExpectAsync(HttpStatusCode.Forbidden, HttpMethod.Get, "v1/rtdb/UserData/someone-else", s.AccessToken);

        // Asking without the key has to come before the real scrape, because this is the one 401
        // that the expected text counts.
        Assert.Equal("invalid_admin_key", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "metrics")));
        var (status, text) = await b.SendAsync(HttpMethod.Get, "metrics", admin: true);
        Assert.Equal(HttpStatusCode.OK, status);
        // Matched as plain substrings. Entries that end in a number fix the value; those that end
        // in a space or an open brace only require the metric to be there, as with memory size,
        // which differs from run to run.
        string[] expected =
        [
            "endpoint=\"/v1/rtdb/{**path}\"",
            "http_request_duration_seconds_bucket{",
            "marrowick_refusals_total{status=\"403\",code=\"forbidden\"} 1",
            "marrowick_refusals_total{status=\"401\",code=\"invalid_admin_key\"} 1",
            "marrowick_realtime_write_bytes_count 1",
            "marrowick_open_connections ",
            "marrowick_listener_streams 0",
            "marrowick_database_down 0",
            "marrowick_database_errors_total 0",
            "dotnet_total_memory_bytes ",
            "dotnet_collection_count_total{generation=\"0\"}",
            "process_working_set_bytes ",
        ];
        foreach (var line in expected)
        {
            Assert.Contains(line, text);
        }

        // Single fails if the metric is missing or printed twice. The line is the name, a space
        // and the value, so index 1 after the split is the number, parsed with the invariant
        // culture to read a dot as the decimal sign anywhere. Only a lower bound is checked: the
        // write above must have been committed.
        var commits = text.Split('\n').Single(l => l.StartsWith("marrowick_tree_commits_total ", StringComparison.Ordinal));
        Assert.True(double.Parse(commits.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) >= 1, commits);
        // Exactly one series may combine rtdb and PUT, so a PUT counted under a second status or
        // endpoint label would fail here.
        Assert.Contains("code=\"204\"", text.Split('\n').Single(l => l.StartsWith("http_requests_received_total{", StringComparison.Ordinal) && l.Contains("rtdb", StringComparison.Ordinal) && l.Contains("PUT", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task NotReadyWithoutCatalogueOrPublishedFiles()
    {
        // Without the seed the database still answers but the catalogue and storage checks fail,
        // and readyz then returns 503 with the result of each check. The healthz request at the
        // end shows that it stays 200 while readyz refuses.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { Seed = false });
        var body = await b.ExpectAsync(HttpStatusCode.ServiceUnavailable, HttpMethod.Get, "readyz");
        Assert.Equal("not_ready", TestBackend.Code(body));
        Assert.Equal("ok", body["checks"]!["database"]!.GetValue<string>());
        Assert.NotEqual("ok", body["checks"]!["catalogue"]!.GetValue<string>());
        Assert.NotEqual("ok", body["checks"]!["storage"]!.GetValue<string>());
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "healthz");
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AccountsAreListedDeletedWithTheirDataAndGivenNewPasswords(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        // Signs in in two steps: the platform session yields a serverAuthCode, which is then
        // exchanged for the user's tokens. If the first step is refused, its status comes back
        // with a null Session, so callers that expect a refusal may read only Status.
        async Task<(Session Session, HttpStatusCode Status)> SignIn(string name, string password)
        {
            var (status, body) = await b.SendAsync(HttpMethod.Post, "v1/platform/sessions", json: new JsonObject { ["accountName"] = name, ["password"] = password }.ToJsonString());
            if (status != HttpStatusCode.OK)
            {
                return (null!, status);
            }

            // A JsonNode can have only one parent, so the code is cloned before it goes into the
            // new object.
            var session = await b.PostAsync("v1/auth/platform", new JsonObject { ["serverAuthCode"] = JsonNode.Parse(body)!["serverAuthCode"]!.DeepClone() }, HttpStatusCode.OK);
            return (new Session(session["userId"]!.GetValue<string>(), session["accessToken"]!.GetValue<string>(), session["refreshToken"]!.GetValue<string>()), status);
        }

        // Hana is created with a capital and signs in below as hana: names match without regard to
        // case, while the listing keeps the spelling given at creation.
        foreach (var name in new[] { "Hana", "momo", "suzu" })
        {
            await b.PostAsync("v1/admin/platform/accounts", new JsonObject { ["accountName"] = name, ["password"] = "password1" }, HttpStatusCode.Created, admin: true);
        }

        var (hana, _) = await SignIn("hana", "password1");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{hana.UserId}", hana.AccessToken, """{"UserStatus":{"coin_quantity":10}}""");
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "error" }, HttpStatusCode.NoContent, hana.AccessToken);

        var listed = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/accounts", admin: true))["accounts"]!.AsArray();
        Assert.Equal(["Hana", "momo", "suzu"], listed.Select(a => a!["accountName"]!.GetValue<string>()));
        // Only hana has written anything, so the first account has a size above zero and momo's is
        // exactly 0.
        Assert.True(listed[0]!["dataChars"]!.GetValue<long>() > 0);
        Assert.Equal(0, listed[1]!["dataChars"]!.GetValue<long>());
        // The after parameter excludes the name it gives and ignores case: past HANA come momo and
        // suzu, and limit=1 leaves momo.
        var page = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/accounts?after=HANA&limit=1", admin: true))["accounts"]!.AsArray();
        Assert.Equal("momo", Assert.Single(page)!["accountName"]!.GetValue<string>());

        // Deleting takes the player data, the sessions and the events with it; the name is free again.
        var deleted = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Delete, "v1/admin/accounts/hana", admin: true);
        Assert.Equal(hana.UserId, deleted["userId"]!.GetValue<string>());
        Assert.Equal(1, deleted["eventsDeleted"]!.GetValue<int>());
        // Deleting the same name again is a 404, not a repeated success.
        await b.ExpectAsync(HttpStatusCode.NotFound, HttpMethod.Delete, "v1/admin/accounts/hana", admin: true);
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = hana.RefreshToken }.ToJsonString());
        // A path with no data reads as the JSON text null, so the body is compared as a string.
        Assert.Equal("null", (await b.SendAsync(HttpMethod.Get, $"v1/rtdb/UserData/{hana.UserId}", hana.AccessToken)).Body);
        Assert.Empty((await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/events", admin: true))["events"]!.AsArray());
        var stats = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
        // Three accounts were created and one deleted, which leaves 2. No realtime rows remain
        // because hana was the only one to write any.
        Assert.Equal(2, stats["users"]!.GetValue<long>());
        Assert.Equal(0, stats["realtimeRows"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.NotFound, (await SignIn("hana", "password1")).Status);

        // A new password works at once, the old one no longer does, and the sessions made with the old one end.
        var (momo, _) = await SignIn("momo", "password1");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Post, "v1/admin/accounts/MOMO/password", json: """{"password":"another-secret"}""", admin: true);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("momo", "password1")).Status);
        // The same user id shows that the account was kept and only its password changed.
        Assert.Equal(momo.UserId, (await SignIn("momo", "another-secret")).Session.UserId);
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = momo.RefreshToken }.ToJsonString());

        // The password rule holds for changes too, and a name without an account gives 404 even
        // when the password is acceptable.
        Assert.Equal("invalid_password", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Post, "v1/admin/accounts/momo/password", json: """{"password":"short"}""", admin: true)));
        Assert.Equal("unknown_account", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.NotFound, HttpMethod.Post, "v1/admin/accounts/nobody/password", json: """{"password":"password1"}""", admin: true)));
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/admin/accounts");
    }

    [Fact]
    public async Task AGeneratedAdminKeyRotatesAndTheNewOneOutlivesARestart()
    {
        // With AdminKey null the server makes its own key and hands it to AnnounceAdminKey. The
        // list therefore holds the key and also counts how often one was announced.
        var shown = new List<string>();
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { AdminKey = null, AnnounceAdminKey = shown.Add });
        var first = Assert.Single(shown);
        // Takes the key as an argument so that the old and the new one can be tried in turn
        // against the same endpoint.
        async Task<HttpStatusCode> Stats(string key)
        {
            using var request = b.Request(HttpMethod.Get, "v1/admin/stats");
            request.Headers.Add("X-Admin-Key", key);
            using var response = await b.Http.SendAsync(request);
            return response.StatusCode;
        }

        using var rotate = b.Request(HttpMethod.Post, "v1/admin/admin-key");
        rotate.Headers.Add("X-Admin-Key", first);
        using var rotated = await b.Http.SendAsync(rotate);
        // The response body carries the new key, so it must not be stored by any cache.
        Assert.Equal("no-store", rotated.Headers.CacheControl?.ToString());
        var second = JsonNode.Parse(await rotated.Content.ReadAsStringAsync())!["adminKey"]!.GetValue<string>();
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.Unauthorized, await Stats(first));
        Assert.Equal(HttpStatusCode.OK, await Stats(second));
        // The key's text must not be found in the data folder, yet the restarted server has to
        // recognise it below.
        Assert.DoesNotContain(second, await b.DataFolderTextAsync());

        await b.RestartAsync();
        // Still one entry: neither the rotation nor the restart announced another key.
        Assert.Single(shown);
        Assert.Equal(HttpStatusCode.OK, await Stats(second));
        Assert.Equal(HttpStatusCode.Unauthorized, await Stats(first));
    }

    [Fact]
    public async Task AConfiguredAdminKeyIsNotRotated()
    {
        // Here the key comes from the options, so rotation answers 409 and the configured key goes
        // on working.
        await using var b = await TestBackend.StartAsync("sqlite");
        Assert.Equal("admin_key_configured", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.Conflict, HttpMethod.Post, "v1/admin/admin-key", admin: true)));
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
    }

    [Fact]
    public async Task ABackupTakenWhileWritersRunRestoresToThatMoment()
    {
        // The writers share one address; its budgets stay out of the way of the marker written after them.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with
        {
            AddressWritesPerSecond = 1e6, AddressWriteBurst = 1e6, AddressRewriteCharsPerSecond = 1e12, AddressRewriteCharsBurst = 1e12,
        });
        var folder = b.Options.DataFolder;
        var backup = Path.Combine(Directory.CreateTempSubdirectory("marrowick-backup-").FullName, "copy.db");
        var users = new List<Session>();
        // The first user writes only the marker, which dates the backup; the other seven become
        // the writers.
        for (var i = 0; i < 8; i++)
        {
            users.Add(await b.SignInAnonymouslyAsync());
        }

        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{users[0].UserId}/Marker", users[0].AccessToken, "\"before\"");

        // Every writer rewrites a whole value whose two halves must always agree.
        using var stop = new CancellationTokenSource();
        // Each pass writes the same number twice, for example a=3 and b=3 with 2000 characters of
        // padding, so a copy that mixed two writes would show unequal halves. A 429 is accepted
        // because a refused write leaves the previous pair whole.
        var writers = users.Skip(1).Select(u => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var (status, _) = await b.SendAsync(HttpMethod.Put, $"v1/rtdb/UserData/{u.UserId}/Pair", u.AccessToken, $$"""{"a":{{n}},"b":{{n}},"pad":"{{new string('x', 2000)}}"}""");
                Assert.True(status is HttpStatusCode.NoContent or HttpStatusCode.TooManyRequests, status.ToString());
            }
        })).ToList();
        // Gives the writers time to get going, so that the backup is taken while writes are under
        // way.
        await Task.Delay(300);
        var bytes = SqliteBackup.Backup(folder, backup);
        Assert.True(bytes > 0);
        // The token is checked only between writes, so each writer finishes its current request.
        // Waiting for all of them surfaces any failed assertion and ensures that no writer is
        // still active when the marker changes.
        await stop.CancelAsync();
        await Task.WhenAll(writers);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{users[0].UserId}/Marker", users[0].AccessToken, "\"after\"");
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read or write the copy; Windows has no such mode bits to check.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        }

        // A server holding the folder keeps it from being restored under it.
        Assert.Null(DatabaseLock.TryAlone(folder));

        // The callback runs while the server is stopped, which is why TryAlone now returns a lock
        // where it gave null before. The inner using block releases that lock before the callback
        // returns and the server starts on the folder again.
        await b.RestartAsync(o =>
        {
            using (var alone = DatabaseLock.TryAlone(folder))
            {
                Assert.NotNull(alone);
                SqliteBackup.Restore(backup, folder);
            }

            return o;
        });
        Assert.True(File.Exists(Path.Combine(folder, SqliteBackup.ReplacedFile)));
        // The marker was changed to after once the backup was finished, so reading before proves
        // that the restored data is from the backup.
        Assert.Equal("\"before\"", (await b.SendAsync(HttpMethod.Get, $"v1/rtdb/UserData/{users[0].UserId}/Marker", users[0].AccessToken)).Body);
        foreach (var u in users.Skip(1))
        {
            var (_, body) = await b.SendAsync(HttpMethod.Get, $"v1/rtdb/UserData/{u.UserId}/Pair", u.AccessToken);
            var pair = JsonNode.Parse(body);
            // A writer with no write stored before the backup reads as null; Parse then returns
            // null, and both sides compare as null.
            Assert.Equal(pair?["a"]?.GetValue<int>(), pair?["b"]?.GetValue<int>());
        }

        // The sessions of the moment come back with it.
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = users[3].RefreshToken }.ToJsonString());

        // Something that is not a backup of this server is refused before anything is replaced.
        File.WriteAllText(backup, "not a database");
        // The target is a new folder that no server holds, so the refusal can only come from the
        // file's content. This step overwrites the backup and therefore has to follow the real
        // restore.
        Assert.Throws<InvalidOperationException>(() => SqliteBackup.Restore(backup, Directory.CreateTempSubdirectory("marrowick-restore-").FullName));
    }
}
