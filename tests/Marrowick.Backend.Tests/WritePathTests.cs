/*
 * Tests writes to the realtime tree from request to stored rows: ordering, batching, failures,
 * size caps, budgets and survival of a kill, along with sign-up limits and the pruning of
 * analytics events. Tests start a TestBackend of their own, many of them once per storage engine,
 * and compare what HTTP answers with what the server's Store and Tree, or a second RealtimeTree,
 * hold. SteppedClock drives the write budget, and TestBackend's ManualClock the retention. The
 * kill test runs the server as a separate process on a TestBackend's data, then restarts that
 * TestBackend to read what was kept.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;
using Marrowick.Backend.Realtime;
using Microsoft.Extensions.Logging.Abstractions;

namespace Marrowick.Backend.Tests;

/// <summary>A clock whose monotonic time the test moves by hand (wall time is the fixture's).</summary>
public sealed class SteppedClock : TimeProvider
{
    /// <summary>
    /// Read and changed through Interlocked, because the test advances it while server threads read
    /// it.
    /// </summary>
    private long ticks;

    /// <summary>
    /// Wall time stands still, so Advance refills budgets without bringing tokens any nearer to
    /// their expiry.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Matches the unit of TimeSpan.Ticks, so Advance can add those directly: one second adds
    /// 10,000,000 ticks, which at this frequency is measured as one second.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

public sealed class WritePathTests
{
    /// <summary>
    /// Builds the path for reads and deletes as well as puts. The optional path must start with a
    /// slash: "/a" gives v1/rtdb/UserData/{uid}/a.
    /// </summary>
    private static string Put(string uid, string path = "") => $"v1/rtdb/UserData/{uid}{path}";

    /// <summary>
    /// Changes the same user's data by turns through the server and through a second tree, so that
    /// whatever the server remembers of its last write is out of date when the next one comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AWriteRepeatedAfterAChangeMadeElsewhereStartsFromWhatIsStored(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();

        // Another instance on the same database: a tree of its own over the same store.
        var elsewhere = new Marrowick.Backend.Realtime.RealtimeTree(b.Server.Context.Store, b.Options.MaxUserDataChars);
        // Reads through the second tree, so the result shows the stored rows and not the server's
        // view. A path with nothing stored reads as the text null.
        async Task<string> ReadAsync()
        {
            using var text = new MemoryStream();
            await elsewhere.ReadToAsync(["UserData", s.UserId], text, CancellationToken.None);
            return System.Text.Encoding.UTF8.GetString(text.ToArray());
        }

        // Two writes in a row give the server a previous write of its own to start from before the
        // other tree steps in.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"a":1}""");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"a":2}""");

        // Rows below the path and a changed size, which the server's last write did not leave.
        await elsewhere.WriteAsync(["UserData", s.UserId, "extra"], JsonNode.Parse("""{"big":"xxxxxxxxxxxxxxxxxxxx"}"""), CancellationToken.None);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"a":3}""");
        // The match is exact: had the server removed only the rows it knew of, "extra" would still
        // be there.
        Assert.Equal("""{"a":3}""", await ReadAsync());

        // Writing the null value deletes, so the next put finds no rows where the server last left
        // some.
        await elsewhere.WriteAsync(["UserData", s.UserId], Marrowick.Backend.Realtime.TreeValue.Null, CancellationToken.None);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"a":4}""");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, "5");
        Assert.Equal("""{"a":5}""", await ReadAsync());

        // A delete that the server's last write says has nothing to delete, after a write elsewhere.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, Put(s.UserId), s.AccessToken);
        await elsewhere.WriteAsync(["UserData", s.UserId], JsonNode.Parse("""{"c":1}"""), CancellationToken.None);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, Put(s.UserId), s.AccessToken);
        Assert.Equal("null", await ReadAsync());
        // Leaves one known value behind, so the statistics below can be compared with exact
        // numbers.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"a":5}""");

        // The size kept for the cap matches the rows.
        var stats = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
        Assert.Equal(Marrowick.Backend.Data.TreeChange.RowChars("/UserData/" + s.UserId + "/", """{"a":5}"""), stats["realtimeChars"]!.GetValue<long>());
        Assert.Equal(1, stats["realtimeRows"]!.GetValue<long>());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task OneUsersWritesAreAppliedInTheOrderTheyArrived(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        // The tree is called directly because the order of arrival is then the order of the calls
        // in the loop; requests sent together over HTTP could overtake each other.
        var tree = b.Server.Context.Tree;
        var s = await b.SignInAnonymouslyAsync();
        var others = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => b.SignInAnonymouslyAsync()));

        // Other users' writes fill the same batches over HTTP.
        using var stop = new CancellationTokenSource();
        // Each writer finishes the request it is on before it sees the stop, so no request is cut
        // off halfway and every answer is checked.
        var noise = others.Select(o => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(o.UserId), o.AccessToken, $"{{\"UserStatus\":{{\"n\":{i}}}}}");
            }
        })).ToList();

        // Forty writes of one user in flight at once, arriving in the order 0..39, at one path and at paths inside it.
        var acknowledged = new List<int>();
        var writes = new List<Task>();
        for (var i = 0; i < 40; i++)
        {
            // The continuation runs later, when the shared loop variable has moved on, so it needs
            // a copy of its own.
            var n = i;
            // Every third write replaces the whole object and the others set only the number
            // inside it. The last, 39, divides by three, so it replaces the object that write 38
            // changed from within.
            string[] path = n % 3 == 0 ? ["UserData", s.UserId, "UserStatus"] : ["UserData", s.UserId, "UserStatus", "n"];
            var value = n % 3 == 0 ? new JsonObject { ["n"] = n } : (JsonNode)JsonValue.Create(n);
            writes.Add(tree.WriteAsync(path, value, CancellationToken.None).ContinueWith(t =>
            {
                // Rethrows the error of a failed write, so its number is not recorded and the wait
                // for all writes fails.
                t.GetAwaiter().GetResult();
                lock (acknowledged)
                {
                    acknowledged.Add(n);
                }
            }, TaskContinuationOptions.ExecuteSynchronously));
        }

        await Task.WhenAll(writes);
        // The other users stop only after the forty writes are done, so they can load the batches
        // throughout. Awaiting them then brings out any failure of theirs.
        await stop.CancelAsync();
        await Task.WhenAll(noise);

        // Applied in arrival order, the last to arrive is what is left; in any other order it would be one of the forty.
        // (The order the acknowledgements are seen in is left alone: a loaded machine may pause the thread that sees
        // one until after the next write has committed.)
        Assert.Equal(40, acknowledged.Count);
        Assert.Equal("39", (await b.SendAsync(HttpMethod.Get, Put(s.UserId, "/UserStatus/n"), s.AccessToken)).Body);
    }

    /// <summary>
    /// Hands changes straight to the store's commit queue, below the tree and HTTP, where a row
    /// with a null value can be made at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AFailingChangeFailsAloneAndTheOthersInItsBatchCommit(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var store = b.Server.Context.Store;
        // The state each change claims to start from. It fits while a user has nothing stored, and
        // stops fitting good0 once that user's first change has committed.
        var empty = new TreeBase(false, 0, 0, [], []);
        TreeChange Change(string user, string? value)
        {
            var change = new TreeChange($"/UserData/{user}/", empty) { NewChars = 10 };
            change.Puts.Add(new TreeRow($"/UserData/{user}/", 'v', value!));
            return change;
        }

        // A null value breaks the table's NOT NULL rule inside the shared transaction.
        var good = Enumerable.Range(0, 20).Select(i => store.Commits.CommitAsync(Change("good" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        // Queued while the twenty good changes are still outstanding: ToList has started them all
        // and none has been awaited, so they can share a transaction.
        var bad = store.Commits.CommitAsync(Change("bad", null));
        // True means the change was applied; the null value next to them must not roll these back.
        Assert.All(await Task.WhenAll(good), Assert.True);
        // Any DbException will do, because each engine's provider throws a type of its own.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => bad);

        // Changes computed from a version that is no longer current are not applied.
        var stale = Change("good0", "99");
        // A stale change is answered with false and not an exception, so a caller can tell it from
        // a database error.
        Assert.False(await store.Commits.CommitAsync(stale));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task WhenEveryCommitFailsTheWaitingWritesAreAnsweredWithTheErrorBody(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var sessions = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => b.SignInAnonymouslyAsync()));
        // Makes each insert into the tree's table fail inside the database, so the server meets a
        // real commit error. PostgreSQL triggers need a function, which has to be dropped as well.
        var (create, drop) = engine == "sqlite"
            ? ("CREATE TRIGGER refuse BEFORE INSERT ON tree_nodes BEGIN SELECT RAISE(ABORT, 'refused'); END", "DROP TRIGGER refuse")
            : ("CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'refused'; END $$; CREATE TRIGGER refuse BEFORE INSERT ON tree_nodes FOR EACH ROW EXECUTE FUNCTION refuse()",
               "DROP TRIGGER refuse ON tree_nodes; DROP FUNCTION refuse()");
        await SqlAsync(b, create);

        // Turns a write that is never answered into a failed test instead of a hang.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Sixteen users with four paths each put 64 writes in flight together, so many of them
        // wait on commits that fail.
        var answers = await Task.WhenAll(sessions.SelectMany(s => Enumerable.Range(0, 4).Select(async i =>
        {
            using var response = await b.Http.SendAsync(b.Request(HttpMethod.Put, Put(s.UserId, "/w" + i), s.AccessToken, "1"), limit.Token);
            return (response.StatusCode, Body: JsonNode.Parse(await response.Content.ReadAsStringAsync(limit.Token))!);
        })));
        Assert.All(answers, a =>
        {
            Assert.Equal(HttpStatusCode.InternalServerError, a.StatusCode);
            Assert.Equal("internal", a.Body["error"]!["code"]!.GetValue<string>());
        });

        await SqlAsync(b, drop);
        // Repeats a refused write once the trigger is gone, to show that committing goes on after
        // a run of failures.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(sessions[0].UserId, "/w0"), sessions[0].AccessToken, "2");
        // Only w0 is there: the refused writes to w1, w2 and w3 left nothing behind.
        Assert.Equal("""{"w0":2}""", (await b.SendAsync(HttpMethod.Get, Put(sessions[0].UserId), sessions[0].AccessToken)).Body);
    }

    /// <summary>
    /// The PostgreSQL connection string carries the search path, so the unqualified names in the
    /// statement fall in this test's schema.
    /// </summary>
    private static async Task SqlAsync(TestBackend b, string sql)
    {
        System.Data.Common.DbConnection connection = b.Options.PostgresConnectionString is { } pg
            ? new Npgsql.NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(b.Options.DataFolder, "backend.db"));
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task WritesBeyondAUsersBudgetAreRefusedUntilItRefills()
    {
        var clock = new SteppedClock();
        // A burst of three with one write a second: the clock does not move by itself, so the
        // budget refills only when the test advances it.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { TimeProvider = clock, UserWriteBurst = 3, UserWritesPerSecond = 1, MaxBodyBytes = 1 << 20 });
        var s = await b.SignInAnonymouslyAsync();
        var other = await b.SignInAnonymouslyAsync();
        for (var i = 0; i < 3; i++)
        {
            await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Sent without ExpectAsync because the Retry-After header is needed, which that method
        // does not return.
        using (var response = await b.Http.SendAsync(b.Request(HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, "9")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            // The budget is empty and refills at one a second, so the wait for the next write is
            // one second, in the header and in the body alike.
            Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal("too_many_requests", body["error"]!["code"]!.GetValue<string>());
            Assert.Equal(1, body["error"]!["retry_after"]!.GetValue<int>());
        }

        // Deletes count too; another user has a budget of their own; nothing refused was stored.
        await b.ExpectAsync(HttpStatusCode.TooManyRequests, HttpMethod.Delete, Put(s.UserId, "/a"), s.AccessToken);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(other.UserId, "/a"), other.AccessToken, "1");
        // The loop wrote 0, 1 and 2; the refused 9 and the refused delete changed nothing.
        Assert.Equal("2", (await b.SendAsync(HttpMethod.Get, Put(s.UserId, "/a"), s.AccessToken)).Body);

        // A second later there is one write again; a large rewrite pays for its size, and the next write waits longer.
        clock.Advance(TimeSpan.FromSeconds(1));
        // A little under five tokens' worth of characters, so the size of the value outweighs the
        // single write it arrives in.
        var large = "\"" + new string('x', (5 * WriteBudget.CharsPerToken) - 100) + "\"";
        // Accepted although only one token is there: the size is charged as a debt that later
        // writes wait for, and does not refuse this one.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, large);
        // Three seconds bring back three tokens, which do not cover the debt; with the two more
        // below, five seconds in all do.
        clock.Advance(TimeSpan.FromSeconds(3));
        await b.ExpectAsync(HttpStatusCode.TooManyRequests, HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, "1");
        clock.Advance(TimeSpan.FromSeconds(2));
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId, "/a"), s.AccessToken, "1");
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task TheCapCountsPathsAndLetsAnOversizedUserShrink(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, o => o with { MaxUserDataChars = 20_000 });
        var s = await b.SignInAnonymouslyAsync();

        // Tiny values at long paths fill the cap as surely as one large value.
        var segment = "/" + new string('k', 200);
        var stored = 0;
        // Ends only when the cap refuses a write. The number after the long segment makes each key
        // new, so each accepted put adds a row and overwrites none.
        for (var i = 0; ; i++)
        {
            var (status, body) = await b.SendAsync(HttpMethod.Put, Put(s.UserId, $"{segment}{i}"), s.AccessToken, "1");
            if (status == HttpStatusCode.RequestEntityTooLarge)
            {
                Assert.Equal("payload_too_large", TestBackend.Code(JsonNode.Parse(body)!.AsObject()));
                break;
            }

            Assert.Equal(HttpStatusCode.NoContent, status);
            // At about 550 a row, a cap of 20,000 is reached after some 36 rows, inside the range
            // checked below.
            stored++;
        }

        // Each row costs its value, its key twice and a row's overhead: about 550 bytes here.
        Assert.InRange(stored, 30, 40);

        // Under a lower cap the user is over it: writes that grow the data are refused, writes that shrink it are not.
        await b.RestartAsync(o => o with { MaxUserDataChars = 5_000 });
        await b.ExpectAsync(HttpStatusCode.RequestEntityTooLarge, HttpMethod.Put, Put(s.UserId, "/more"), s.AccessToken, "1");
        // One row less still leaves the user far above 5,000, so the delete passes because it
        // shrinks the data, not because the result fits.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, Put(s.UserId, $"{segment}0"), s.AccessToken);
        // Replaces all the long keys with one small object, which brings the user under the cap;
        // the put to "/more" refused above is then accepted.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId), s.AccessToken, """{"UserStatus":{"coin":1}}""");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, Put(s.UserId, "/more"), s.AccessToken, "1");
        Assert.Equal("""{"UserStatus":{"coin":1},"more":1}""", (await b.SendAsync(HttpMethod.Get, Put(s.UserId), s.AccessToken)).Body);

        var stats = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
        Assert.Equal(1, stats["realtimeUsers"]!.GetValue<long>());
        // The later write to "/more" was folded into the object's row and did not add one, so the
        // expected size is that of a single row holding both.
        Assert.Equal(1, stats["realtimeRows"]!.GetValue<long>());
        var expected = Marrowick.Backend.Data.TreeChange.RowChars($"/UserData/{s.UserId}/", """{"UserStatus":{"coin":1},"more":1}""");
        Assert.Equal(expected, stats["realtimeChars"]!.GetValue<long>());
    }

    [Fact]
    public async Task SignUpsAndPasswordChecksHaveTheirOwnLimitsPerAddress()
    {
        // Three sign-ups an hour and two password hashes a minute, small enough for a few requests
        // to use up each limit separately.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { AnonymousSignUpsPerHour = 3, HashingRequestsPerMinute = 2 });
        await b.SignInAnonymouslyAsync();
        await b.SignInAnonymouslyAsync();

        // Anonymous users and platform accounts are sign-ups alike, from one allowance per address.
        var account = new JsonObject { ["accountName"] = "limit", ["password"] = "password1" };
        await b.PostAsync("v1/platform/accounts", account, HttpStatusCode.Created);
        using (var refused = await b.Http.SendAsync(b.Request(HttpMethod.Post, "v1/auth/anonymous", json: "{}")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // Three an hour is one every 1,200 seconds when spread evenly; the wide range leaves
            // the exact way of refilling open.
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 60, 1800);
        }

        // Refused as a fourth sign-up, and without using the hashing limit: the first account took
        // one hash, the session below takes the second, and only the session after that is
        // refused.
        await b.PostAsync("v1/platform/accounts", new JsonObject { ["accountName"] = "limit2", ["password"] = "password1" }, HttpStatusCode.TooManyRequests);
        await b.PostAsync("v1/platform/sessions", account, HttpStatusCode.OK);
        var third = await b.PostAsync("v1/platform/sessions", account, HttpStatusCode.TooManyRequests);
        Assert.Equal("too_many_requests", TestBackend.Code(third));

        // Other endpoints are not held back by these.
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "ok" }, HttpStatusCode.NoContent);
    }

    /// <summary>
    /// With a retention of 30 days, the clock ends 31 days after the first event and 11 days after
    /// the second, so just the first is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task AnalyticsEventsOlderThanTheRetentionArePruned(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, o => o with { AnalyticsRetention = TimeSpan.FromDays(30) });
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "old" }, HttpStatusCode.NoContent);
        b.Clock.Advance(TimeSpan.FromDays(20));
        await b.PostAsync("v1/analytics/events", new JsonObject { ["name"] = "recent" }, HttpStatusCode.NoContent);
        b.Clock.Advance(TimeSpan.FromDays(11));

        // Pruning is called directly, so the test does not depend on when the server would run it;
        // the result is the number of events removed.
        Assert.Equal(1, await AnalyticsRetention.PruneAsync(b.Server.Context.Store, b.Options, NullLogger.Instance, CancellationToken.None));
        var events = (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/events", admin: true))["events"]!.AsArray();
        Assert.Equal("recent", Assert.Single(events)!["name"]!.GetValue<string>());
        var stats = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/stats", admin: true);
        Assert.Equal(1, stats["analyticsEvents"]!.GetValue<long>());
        // The start of 1 March 10:00 plus 20 days, which is when the second event was sent.
        Assert.Equal("2026-03-21T10:00:00.0000000Z", stats["oldestEvent"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task EveryAcknowledgedWriteSurvivesTheServerBeingKilled(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, o => o with { Seed = false });
        var folder = b.Options.DataFolder;
        // The server in this process gives up the data before the child process opens it.
        // RestartAsync will dispose the same server again later, so a second disposal has to be
        // harmless.
        await b.Server.DisposeAsync();

        // The very high write allowance keeps the budget from refusing the writers, which treat
        // any answer but success as a failure.
        var arguments = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Marrowick.Backend.dll"), "serve", "--data-dir", folder, "--urls", "http://127.0.0.1:0",
            "--admin-key", TestBackend.AdminKey, "--user-writes", "100000",
        };
        if (b.Options.PostgresConnectionString is { } pg)
        {
            arguments.AddRange(["--postgres", pg]);
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        arguments.ForEach(start.ArgumentList.Add);
        using var server = Process.Start(start)!;
        // The error output is read and thrown away; left unread, a full pipe would block the
        // server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Uri? address = null;
        // If the server exits early its output ends, the loop stops with no address, and the check
        // below fails the test.
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("marrowick backend listening on ", StringComparison.Ordinal))
            {
                address = new Uri(line.Split(' ')[4].TrimEnd(',').Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
                break;
            }
        }

        Assert.NotNull(address);
        // More connections than the 64 writers, so none of them waits for another's.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 128 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

        // Eight users with eight writers each, every writer counting up at its own path.
        var users = new List<(string Uid, string Token)>();
        for (var i = 0; i < 8; i++)
        {
            using var response = await http.PostAsync("v1/auth/anonymous", new StringContent("{}"));
            var session = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            users.Add((session["userId"]!.GetValue<string>(), session["accessToken"]!.GetValue<string>()));
        }

        // One slot per writer, written only by that writer and read after all have ended, so no
        // lock is needed. Zero means nothing was acknowledged, as counting starts at 1.
        var acknowledged = new long[64];
        using var killed = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
        {
            // Writer 19, for example, is user 2 (19 / 8) at path w3 (19 % 8).
            var (uid, token) = users[w / 8];
            for (long n = 1; !killed.IsCancellationRequested; n++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/rtdb/UserData/{uid}/w{w % 8}")
                {
                    Content = new StringContent($$"""{"n":{{n}},"pad":"{{new string('p', 4000)}}"}"""),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                try
                {
                    using var response = await http.SendAsync(request);
                    if (!response.IsSuccessStatusCode)
                    {
                        throw new InvalidOperationException($"writer {w}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                    }

                    // Set only after a success answer, so the slot never runs ahead of what the
                    // server has confirmed.
                    acknowledged[w] = n;
                }
                catch (HttpRequestException) when (killed.IsCancellationRequested || server.HasExited)
                {
                    // A broken connection is expected once the kill has begun. The write in flight
                    // stays uncounted, though the server may have stored it; other failures reach
                    // the test when the writers are awaited.
                    return;
                }
            }
        })).ToArray();

        // A random wait of 1.5 to 2.5 seconds lets the kill fall at a different point of a commit
        // from run to run.
        await Task.Delay(TimeSpan.FromMilliseconds(1500 + Random.Shared.Next(1000)));
        // Cancelled before the kill, so a writer whose connection breaks finds the flag already
        // set and ends quietly.
        killed.Cancel();
        server.Kill();
        await server.WaitForExitAsync();
        await Task.WhenAll(writers);
        var counts = (long[])acknowledged.Clone();
        // At most 64 would mean about one write each, too few to say anything about writes in a
        // steady stream.
        Assert.True(counts.Sum() > 64, $"only {counts.Sum()} writes were acknowledged before the kill");

        // Opens the same folder and database again in this process, so the database has to recover
        // from the kill by itself.
        await b.RestartAsync();
        var admin = b.Server.Context.Tree;
        for (var w = 0; w < 64; w++)
        {
            using var text = new MemoryStream();
            await admin.ReadToAsync(["UserData", users[w / 8].Uid, "w" + (w % 8), "n"], text, CancellationToken.None);
            var json = System.Text.Encoding.UTF8.GetString(text.ToArray());
            // Nothing stored counts as 0, which passes only for a writer with no acknowledged
            // write. With 57 acknowledged, 57 or 58 passes, while 56 would mean that a confirmed
            // write was lost.
            var stored = json == "null" ? 0 : long.Parse(json, System.Globalization.CultureInfo.InvariantCulture);

            // Each writer waited for each answer: what is stored is its last acknowledged write or the one after it.
            Assert.InRange(stored, counts[w], counts[w] + 1);
        }
    }
}
