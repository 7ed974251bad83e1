/*
 * Checks that backend instances sharing one PostgreSQL schema behave as a single service:
 * sessions, signed addresses, listeners, key rotations, write limits and the loss of an instance.
 * Most tests start a ClusterRig and then talk to chosen instances directly, so that what one makes
 * is tried on another, and use the balancer where the spread of requests matters. The test that
 * kills an instance runs servers as separate processes and manages its own schema and folders.
 * Changes that reach other instances with a delay are polled through Eventually. The request
 * helpers at the end fail with the answer's status and body, so a refused call shows its reason.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Auth;

namespace Marrowick.Backend.Tests.Cluster;

/// <summary>Three instances on one PostgreSQL behind a round-robin HAProxy: what one instance makes, every other accepts.</summary>
public sealed partial class ClusterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Settings the tests start from and adjust with a with-expression. The empty data folder is
    /// only a filler: the rig gives each instance its own, and the test that starts a backend alone
    /// sets one. Instances built from one template share the clock and the seed object, so
    /// advancing the clock moves them all and the seed's build count covers them together.
    /// </summary>
    private static BackendOptions Template(ManualClock clock, FixtureSeed seed) => new()
    {
        DataFolder = "",
        AdminKey = TestBackend.AdminKey,
        TimeProvider = clock,
        SeedSource = seed,
        PasswordIterations = 1000,
        AuthRequestsPerMinute = 100_000,
        HeartbeatInterval = TimeSpan.FromSeconds(1),
    };

    /// <summary>
    /// A fixed start time keeps token lifetimes independent of the real date; time-based expiry is
    /// reached by advancing the clock.
    /// </summary>
    private static ManualClock NewClock() => new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));

    [ClusterFact]
    public async Task SessionsAndDownloadAddressesMadeOnOneInstanceAreAcceptedByTheOthersAndTheContentIsBuiltOnce()
    {
        var seed = new FixtureSeed();
        await using var rig = await ClusterRig.StartAsync(3, Template(NewClock(), seed));
        // All three instances were given this same seed, so a count of one means two of them used
        // content that another had built.
        Assert.Equal(1, seed.Builds);
        var direct = rig.Instances.Select(i => new HttpClient { BaseAddress = i.BaseAddress }).ToList();

        var session = await SignInAsync(direct[0]);
        // The answer holds a signed address that can be fetched without the session token; the
        // downloads below send no Authorization header.
        var url = new Uri((await GetJsonAsync(direct[0], "v1/storage/url?path=Android/Prefab/animationitem", session.Token))["url"]!.GetValue<string>());
        // The rig names the balancer as every instance's public address, so the address must carry
        // its host and port, not those of the instance that was asked.
        Assert.Equal(rig.Front.Address.Authority, url.Authority);
        // The first instance made the session and the address, so only the others prove anything
        // by accepting them.
        foreach (var other in direct.Skip(1))
        {
            await GetJsonAsync(other, "v1/docs/Characters", session.Token);

            // The address names the balancer; the same path and query go to this instance directly.
            using var download = await other.GetAsync(url.PathAndQuery);
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
            Assert.Equal(FixtureSeed.BundleBytes, await download.Content.ReadAsByteArrayAsync());
            var tag = download.Headers.ETag!;

            // Conditional and ranged requests hold across instances: the tag is the content's.
            using var again = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
            again.Headers.IfNoneMatch.Add(tag);
            // The tag came from another instance and is offered to the first one; a 304 shows that
            // both derive the same tag for the same content.
            using var unchanged = await direct[0].SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            using var part = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
            // Both ends of an HTTP range are inclusive, so 3 to 9 is seven bytes, which the
            // exclusive end of [3..10] matches below.
            part.Headers.Range = new RangeHeaderValue(3, 9);
            using var ranged = await other.SendAsync(part);
            Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
            Assert.Equal(FixtureSeed.BundleBytes[3..10], await ranged.Content.ReadAsByteArrayAsync());
        }

        // Through the balancer, a run of requests lands on every instance in turn with the one session.
        for (var i = 0; i < 6; i++)
        {
            using var put = Request(HttpMethod.Put, $"v1/rtdb/UserData/{session.UserId}/n", session.Token, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var answer = await Http(rig.Front.Address).SendAsync(put);
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        }

        // The loop wrote 0 to 5 one after another, so the last value is 5. Reading it from one
        // instance directly shows that the writes which went through the others are visible there.
        Assert.Equal("5", (await GetTextAsync(direct[2], $"v1/rtdb/UserData/{session.UserId}/n", session.Token)).Trim());
    }

    [ClusterFact]
    public async Task AListenerOnOneInstanceGetsEveryWriteMadeThroughTheOthersInOrder()
    {
        await using var rig = await ClusterRig.StartAsync(3, Template(NewClock(), new FixtureSeed()));
        var direct = rig.Instances.Select(i => new HttpClient { BaseAddress = i.BaseAddress, Timeout = TimeSpan.FromSeconds(30) }).ToList();
        var session = await SignInAsync(direct[0]);
        const int writers = 4, writes = 25;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // One list per listener, filled only by that listener's task and read after all of them
        // have finished, so no lock is needed.
        var heard = new List<int>[writers];
        var listening = new List<Task>();
        var opened = new List<Task>();
        for (var w = 0; w < writers; w++)
        {
            heard[w] = [];
            var ready = new TaskCompletionSource();
            opened.Add(ready.Task);
            listening.Add(ListenAsync(direct[0], $"v1/listen/Counters/w{w}", session.Token, heard[w], writes, ready, stop.Token));
        }

        // No write may start before every listener has its opening snapshot. A write made earlier
        // would already be part of that snapshot, which ListenAsync skips, and its number would be
        // missing from the list.
        await Task.WhenAll(opened);

        // Each writer's changes alternate between the two other instances.
        await Task.WhenAll(Enumerable.Range(0, writers).Select(async w =>
        {
            for (var n = 1; n <= writes; n++)
            {
                using var patch = Request(HttpMethod.Patch, $"v1/admin/docs/Counters/w{w}", null,
                    "{\"fields\": {\"n\": {\"integerValue\": \"" + n + "\"}}}", admin: true);
                // Odd numbers go to instance 2 and even ones to instance 1: n = 1 gives 1 + 1 = 2,
                // n = 2 gives 1 + 0 = 1. Instance 0 only listens, so every change it reports was
                // made elsewhere. Awaiting each answer before the next write fixes the order that
                // the listener must keep.
                using var answer = await direct[1 + (n % 2)].SendAsync(patch);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }));
        await Task.WhenAll(listening);
        // Comparing with the exact sequence 1 to 25 makes a lost, repeated or swapped change fail
        // alike.
        Assert.All(heard, h => Assert.Equal(Enumerable.Range(1, writes), h));
    }

    [ClusterFact]
    public async Task ARotationKeepsOldSessionsUntilTheyExpireAndNewOnesUseTheNewKeyOnEveryInstance()
    {
        var clock = NewClock();
        await using var rig = await ClusterRig.StartAsync(3, Template(clock, new FixtureSeed()));
        var direct = rig.Instances.Select(i => new HttpClient { BaseAddress = i.BaseAddress }).ToList();
        // The old session is made on instance 1 while the rotation runs on instance 0, so the old
        // key has to be honoured beyond the instance that signed with it.
        var old = await SignInAsync(direct[1]);
        var oldUrl = new Uri((await GetJsonAsync(direct[1], "v1/storage/url?path=Android/manifest.json", old.Token))["url"]!.GetValue<string>());

        using var rotate = Request(HttpMethod.Post, "v1/admin/signing-key/rotate", null, "{}", admin: true);
        using var rotated = await direct[0].SendAsync(rotate);
        Assert.Equal(HttpStatusCode.OK, rotated.StatusCode);
        var ids = JsonNode.Parse(await rotated.Content.ReadAsStringAsync())!;
        Assert.NotEqual(ids["id"]!.GetValue<string>(), ids["previousId"]!.GetValue<string>());

        // A new session made at once on the rotating instance works everywhere, the others not yet told included.
        var fresh = await SignInAsync(direct[0]);
        // The part of the token before the first dot is base64url text that names the signing key;
        // finding the new id there shows that the token was signed after the switch.
        Assert.Contains(ids["id"]!.GetValue<string>(), Encoding.UTF8.GetString(Tokens.FromBase64Url(fresh.Token.Split('.')[0])!), StringComparison.Ordinal);
        foreach (var instance in direct)
        {
            await GetJsonAsync(instance, "v1/docs/Characters", fresh.Token);
            await GetJsonAsync(instance, "v1/docs/Characters", old.Token);
            // The address was signed before the rotation, so signed downloads must outlive the key
            // change just as sessions do.
            using var download = await instance.GetAsync(oldUrl.PathAndQuery);
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        }

        // Every instance signs with the new key once it has heard of the rotation.
        await Eventually(async () =>
        {
            // Signs in afresh on each instance at every attempt, because only a newly made token
            // shows which key an instance signs with now.
            var made = await Task.WhenAll(direct.Select(SignInAsync));
            return made.All(s => Encoding.UTF8.GetString(Tokens.FromBase64Url(s.Token.Split('.')[0])!).Contains(ids["id"]!.GetValue<string>(), StringComparison.Ordinal));
        });

        // Past its lifetime the old session is refused as expired; the client refreshes into a new-key token.
        clock.Advance(TimeSpan.FromMinutes(16));
        using var late = Request(HttpMethod.Get, "v1/docs/Characters", old.Token);
        using var refused = await direct[2].SendAsync(late);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("token_expired", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The refresh token dates from before the rotation and came from instance 1, is spent on
        // instance 2, and the access token it yields is then used on instance 1.
        var refreshed = await PostJsonAsync(direct[2], "v1/auth/refresh", $$"""{"refreshToken": "{{old.Refresh}}"}""");
        await GetJsonAsync(direct[1], "v1/docs/Characters", refreshed["accessToken"]!.GetValue<string>());
    }

    [ClusterFact]
    public async Task AnAdminKeyRotatedOnOneInstanceReplacesTheOldOneOnEveryInstance()
    {
        var generated = new List<string>();
        // With no admin key configured the backend generates one and announces it through the
        // callback. The instances start concurrently, hence the lock around the list.
        await using var rig = await ClusterRig.StartAsync(3, Template(NewClock(), new FixtureSeed()) with { AdminKey = null, AnnounceAdminKey = k => { lock (generated) { generated.Add(k); } } });
        // Three instances started but only one key may be announced: the others have to take over
        // the key that the first one stored.
        var first = Assert.Single(generated);
        var direct = rig.Instances.Select(i => new HttpClient { BaseAddress = i.BaseAddress }).ToList();
        // Returns the bare status instead of asserting success, since the callers expect a refusal
        // as often as an acceptance.
        async Task<HttpStatusCode> Stats(HttpClient http, string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/admin/stats");
            request.Headers.Add("X-Admin-Key", key);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }

        using var rotate = new HttpRequestMessage(HttpMethod.Post, "v1/admin/admin-key");
        rotate.Headers.Add("X-Admin-Key", first);
        using var rotated = await direct[1].SendAsync(rotate);
        Assert.Equal(HttpStatusCode.OK, rotated.StatusCode);
        var second = JsonNode.Parse(await rotated.Content.ReadAsStringAsync())!["adminKey"]!.GetValue<string>();

        // The new key works at once everywhere (an unknown key reads the hashes again); the old one is refused on the
        // rotating instance at once and on the others as soon as they hear of the rotation.
        Assert.Equal(HttpStatusCode.Unauthorized, await Stats(direct[1], first));
        foreach (var instance in direct)
        {
            Assert.Equal(HttpStatusCode.OK, await Stats(instance, second));
        }

        // The old key has to be refused by every instance in the same round of requests, so one
        // that has not yet heard of the rotation keeps the wait going.
        await Eventually(async () => (await Task.WhenAll(direct.Select(i => Stats(i, first)))).All(c => c == HttpStatusCode.Unauthorized));
        using var front = Http(rig.Front.Address);
        // Three requests in a round-robin rotation of three servers, so the new key is tried
        // across the cluster through the public address too.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await Stats(front, second));
        }

        // The database holds the new key's hash, never the key.
        await using var connection = new Npgsql.NpgsqlConnection(rig.Options.PostgresConnectionString);
        await connection.OpenAsync();
        // Casting whole rows to text searches every column of the table at once, so the check does
        // not depend on column names.
        await using var rows = new Npgsql.NpgsqlCommand("SELECT string_agg(t::text, ' ') FROM server_keys t", connection);
        var stored = (string)(await rows.ExecuteScalarAsync())!;
        Assert.DoesNotContain(second, stored, StringComparison.Ordinal);
        // Proves that the search above looked at the right rows: the Base64 SHA-256 hash of the
        // new key is there while the key itself is not.
        Assert.Contains(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(second))), stored, StringComparison.Ordinal);
        // The rotated key is returned only in the answer to the request; the callback must not
        // have been called a second time.
        Assert.Single(generated);
    }

    [ClusterFact]
    public async Task AFolderThatServedAloneKeepsItsKeysWhenItJoinsPostgres()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-cluster-").FullName;
        // The same clock serves the lone backend and the rig, so the token made before the move
        // has not aged when it is tried afterwards.
        var clock = NewClock();
        string token, generated = "";
        // This backend has no PostgreSQL connection and keeps its keys in the folder. The block
        // disposes it before the rig opens the same folder, so the two never use it together.
        await using (var alone = await BackendHost.StartAsync(Template(clock, new FixtureSeed()) with { DataFolder = folder, Urls = "http://127.0.0.1:0", AdminKey = null, AnnounceAdminKey = k => generated = k }))
        {
            token = (await SignInAsync(new HttpClient { BaseAddress = alone.BaseAddress })).Token;
        }

        // The folder's instance starts first and brings its keys; one started after it reads them.
        await using var rig = await ClusterRig.StartAsync(1, Template(clock, new FixtureSeed()) with { AdminKey = null, AnnounceAdminKey = _ => Assert.Fail("a second admin key was made") }, folder);
        // The rig does not list an instance started this way, so the test disposes it. Being
        // declared after the rig it is disposed first, before the rig drops the schema it uses.
        await using var joined = await rig.StartInstanceAsync();
        var http = new HttpClient { BaseAddress = joined.BaseAddress };
        await GetJsonAsync(http, "v1/docs/Characters", token);
        using var stats = new HttpRequestMessage(HttpMethod.Get, "v1/admin/stats");
        stats.Headers.Add("X-Admin-Key", generated);
        // The key generated while the folder served alone is accepted by an instance that never
        // saw that folder, so it must have travelled through the database.
        using var answer = await http.SendAsync(stats);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // Keys of a PostgreSQL deployment stay in the database, not in the joining instance's folder.
        Assert.False(File.Exists(Path.Combine(joined.Context.Options.DataFolder, "signing.key")));
    }

    [ClusterFact]
    public async Task KillingOneInstanceDuringSixtyFourClientsMirrorWritesLosesNoAcknowledgedWrite()
    {
        // ClusterRig hosts its instances inside the test process, where a single one cannot be
        // killed. This test therefore starts real processes and prepares the schema itself.
        var schema = "k_" + Guid.NewGuid().ToString("N");
        await using (var admin = new Npgsql.NpgsqlConnection(ClusterRig.PostgresConnection))
        {
            await admin.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }

        // With the schema as search path, the servers' unqualified table names resolve inside it
        // and leave the rest of the database alone.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(ClusterRig.PostgresConnection) { SearchPath = schema }.ToString();
        var folders = Enumerable.Range(0, 3).Select(_ => Directory.CreateTempSubdirectory("marrowick-cluster-").FullName).ToList();
        var servers = new List<ServeProcess>();
        try
        {
            foreach (var folder in folders)
            {
                // Each server joins the list as soon as it has started, so the finally block also
                // stops the earlier ones when a later start fails.
                servers.Add(await ServeProcess.StartAsync(["--data-dir", folder, "--urls", "http://127.0.0.1:0", "--postgres", connection, "--admin-key", TestBackend.AdminKey, "--user-writes", "1000"]));
            }

            await using var front = await Balancer.StartAsync(servers.Select(s => new Uri($"http://127.0.0.1:{s.Port}/")));
            var http = new HttpClient { BaseAddress = front.Address, Timeout = TimeSpan.FromSeconds(10) };
            var sessions = new List<(string UserId, string Token, string Refresh)>();
            for (var i = 0; i < 64; i++)
            {
                sessions.Add(await SignInAsync(http));
            }

            // Each client writes only its own slot: the highest number answered with 204, and
            // below it the longest time it needed to get writes accepted again.
            var acknowledged = new int[64];
            var recovered = new TimeSpan[64];
            using var stop = new CancellationTokenSource();
            var killedAt = new TaskCompletionSource<Stopwatch>(TaskCreationOptions.RunContinuationsAsynchronously);
            var clients = sessions.Select((s, c) => Task.Run(async () =>
            {
                var failingSince = (Stopwatch?)null;
                // The number advances only after an acknowledged write. When number 7 fails, n--
                // makes it 6 and the loop's n++ makes it 7 again, so the same value is retried and
                // acknowledged numbers have no gaps.
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    // Three dollar signs make {{{n}}} the inserted value and leave shorter runs of
                    // braces as JSON. The padding makes each write about 4 KB.
                    var body = $$$"""{"UserStatus": {"n": {{{n}}}, "padding": "{{{new string('x', 4000)}}}"}}""";
                    try
                    {
                        using var put = Request(HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}", s.Token, body);
                        using var answer = await http.SendAsync(put);
                        if (answer.StatusCode == HttpStatusCode.NoContent)
                        {
                            acknowledged[c] = n;
                            if (failingSince is not null)
                            {
                                // A client can fail several times, so the longest outage is kept,
                                // measured from its first failed attempt to the next acknowledged
                                // one.
                                recovered[c] = TimeSpan.FromTicks(Math.Max(recovered[c].Ticks, failingSince.Elapsed.Ticks));
                                failingSince = null;
                            }

                            continue;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                    }

                    // Not acknowledged: the client's retry, as the game's services do after a failed write.
                    failingSince ??= Stopwatch.StartNew();
                    await Task.Delay(200);
                    n--;
                }
            })).ToList();

            await Task.Delay(TimeSpan.FromSeconds(2));
            var before = acknowledged.Sum();
            // Ends the process without an orderly shutdown, so requests it is handling may go
            // unanswered. Two seconds of load come before it and four after.
            servers[1].Process.Kill();
            await Task.Delay(TimeSpan.FromSeconds(4));
            await stop.CancelAsync();
            await Task.WhenAll(clients);

            // The sum must grow by more than 64 after the kill, more than one further write per
            // client on average, so writes that were merely in flight cannot satisfy it.
            Assert.True(acknowledged.Sum() > before + 64, "the clients did not go on writing through the other instances");
            Assert.All(recovered, r => Assert.True(r < TimeSpan.FromSeconds(5), $"a client took {r} to recover"));
            // Reads from a surviving server directly, so the result does not depend on the
            // balancer's routing.
            var reader = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{servers[0].Port}/") };
            for (var c = 0; c < 64; c++)
            {
                var stored = JsonNode.Parse(await GetTextAsync(reader, $"v1/rtdb/UserData/{sessions[c].UserId}/UserStatus/n", sessions[c].Token))!.GetValue<int>();
                // Stored may exceed acknowledged: if write 42 was committed but its answer was
                // lost, the client still counts 41, and 42 >= 41 is correct. Only a smaller stored
                // number means that an acknowledged write vanished.
                Assert.True(stored >= acknowledged[c], $"client {c}: {acknowledged[c]} acknowledged, {stored} stored");
            }
        }
        finally
        {
            // The servers stop first, so that none is using the schema when it is dropped or a
            // data folder when it is deleted.
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }

            await using var admin = new Npgsql.NpgsqlConnection(ClusterRig.PostgresConnection);
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
            folders.ForEach(f => Directory.Delete(f, true));
        }
    }

    [ClusterFact]
    public async Task OneUsersWritesSpreadOverTheInstancesAreRefusedAtTheClusterWideRate()
    {
        // Only the user's budget is met: the balancer is every request's address, so the address's is set out of reach.
        const double Rate = 40;
        // The budget is a rate per real second, so this test replaces the manual clock with the
        // system's.
        var template = Template(NewClock(), new FixtureSeed()) with
        {
            TimeProvider = TimeProvider.System,
            UserWritesPerSecond = Rate,
            UserWriteBurst = Rate,
            AddressWritesPerSecond = 1e6,
            AddressWriteBurst = 1e6,
        };
        await using var rig = await ClusterRig.StartAsync(3, template);
        var front = Http(rig.Front.Address);
        var session = await SignInAsync(front);

        // One writer at full speed (one at a time, so that no two writes of the user meet on two instances), for 2 s to
        // spend the burst, then 10 s counted; round robin sends each write to the next instance.
        var accepted = 0;
        var counting = false;
        using var stop = new CancellationTokenSource();
        // The range holds the number of writers; with one, w is 0 and every write goes to the same
        // path, w0.
        var writers = Enumerable.Range(0, 1).Select(w => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                using var put = Request(HttpMethod.Put, $"v1/rtdb/UserData/{session.UserId}/w{w}", session.Token, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var answer = await front.SendAsync(put);
                // Being refused with 429 is expected here; any other failure would distort the
                // measured rate, so it ends the writer, and the exception surfaces when the
                // writers are awaited.
                Assert.True(answer.StatusCode is HttpStatusCode.NoContent or HttpStatusCode.TooManyRequests, $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                if (answer.StatusCode == HttpStatusCode.NoContent && Volatile.Read(ref counting))
                {
                    Interlocked.Increment(ref accepted);
                }
            }
        })).ToList();
        await Task.Delay(TimeSpan.FromSeconds(2));
        var watch = Stopwatch.StartNew();
        // The flag is read by the writer's thread, so it is set and read through Volatile to make
        // the change visible there promptly.
        Volatile.Write(ref counting, true);
        await Task.Delay(TimeSpan.FromSeconds(10));
        Volatile.Write(ref counting, false);
        // Divides by the time really spent, because Task.Delay may run longer than the 10 s asked
        // for.
        var elapsed = watch.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        var measured = accepted / elapsed;
        output.WriteLine($"{measured:0.0} writes/s accepted over {elapsed:0.0} s against a budget of {Rate}/s");
        // A tenth of 40 is 4, so 36 to 44 writes per second pass, or about 360 to 440 over the
        // window. Separate budgets on three instances would allow up to about 120 per second and
        // fail.
        Assert.True(Math.Abs(measured - Rate) <= Rate * 0.1, $"{measured:0.0} writes/s accepted against a budget of {Rate}/s");

        // The writes were spread: every instance accepted some and refused some.
        foreach (var instance in rig.Instances)
        {
            // Metrics are read from each instance directly, since the balancer would answer with
            // those of whichever one came next.
            var metrics = await GetTextAsync(Http(instance.BaseAddress), "metrics", admin: true);
            Assert.Contains("marrowick_refusals_total{status=\"429\",code=\"too_many_requests\"}", metrics, StringComparison.Ordinal);
            Assert.Contains("marrowick_realtime_write_bytes_count ", metrics, StringComparison.Ordinal);
            // The leading space and the line break match a count of exactly zero; a value such as
            // 10 does not contain that text.
            Assert.DoesNotContain("marrowick_realtime_write_bytes_count 0\n", metrics, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Reads one document's event stream and collects the value of n from each change. It completes
    /// ready at the opening snapshot and returns when last arrives or the stream ends. An early end
    /// therefore shows up as a short list in the caller's comparison.
    /// </summary>
    private static async Task ListenAsync(HttpClient http, string path, string token, List<int> heard, int last, TaskCompletionSource ready, CancellationToken ct)
    {
        using var request = Request(HttpMethod.Get, path, token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns once the headers are in; waiting for the whole body would not work with a stream
        // that stays open.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct));
        var first = true;
        while (await reader.ReadLineAsync(ct) is { } line)
        {
            // Skips blank separators, event names and anything else that is not a document's data
            // line.
            if (!line.StartsWith("data: {\"id\"", StringComparison.Ordinal))
            {
                continue;
            }

            if (first)
            {
                // The opening snapshot: the document does not exist yet.
                first = false;
                ready.SetResult();
                continue;
            }

            // The slice drops the six characters of "data: ". The integer is carried as a JSON
            // string, so it is read as text and then parsed.
            var n = int.Parse(JsonNode.Parse(line[6..])!["fields"]!["n"]!["integerValue"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
            heard.Add(n);
            if (n == last)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Repeats the condition every 100 ms until it holds and fails the test after 10 s. The
    /// condition runs an unknown number of times, so it must be fit to repeat.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the condition did not come true within 10 s");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The helpers pass paths without a leading slash, which resolve against the root of this base
    /// address.
    /// </summary>
    private static HttpClient Http(Uri address) => new() { BaseAddress = address };

    /// <summary>
    /// The bearer token and the admin key are independent: null leaves out the user's token, and
    /// admin adds the key from the template. A request message can be sent only once, so callers
    /// make a new one for each attempt.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? json = null, bool admin = false)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (admin)
        {
            request.Headers.Add("X-Admin-Key", TestBackend.AdminKey);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        return request;
    }

    /// <summary>
    /// Creates a new anonymous user on each call, so two calls never share a session or a user's
    /// data.
    /// </summary>
    private static async Task<(string UserId, string Token, string Refresh)> SignInAsync(HttpClient http)
    {
        var body = await PostJsonAsync(http, "v1/auth/anonymous", "{}");
        return (body["userId"]!.GetValue<string>(), body["accessToken"]!.GetValue<string>(), body["refreshToken"]!.GetValue<string>());
    }

    private static async Task<JsonObject> PostJsonAsync(HttpClient http, string path, string json)
    {
        using var request = Request(HttpMethod.Post, path, null, json);
        using var answer = await http.SendAsync(request);
        // The body is read before the status is checked, so that a failure message can quote the
        // server's explanation.
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"POST {path}: {(int)answer.StatusCode} {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    private static async Task<string> GetTextAsync(HttpClient http, string path, string? token = null, bool admin = false)
    {
        using var request = Request(HttpMethod.Get, path, token, admin: admin);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"GET {path} on {http.BaseAddress}: {(int)answer.StatusCode} {text}");
        return text;
    }

    /// <summary>
    /// For answers that must be JSON; a test that only needs access to be granted ignores the
    /// result, since a refusal already fails in GetTextAsync.
    /// </summary>
    private static async Task<JsonNode> GetJsonAsync(HttpClient http, string path, string token) => JsonNode.Parse(await GetTextAsync(http, path, token))!;
}
