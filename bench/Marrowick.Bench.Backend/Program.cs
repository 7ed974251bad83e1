using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Backend.Realtime;

// Load benchmarks of the backend on loopback, in one process with their clients:
//   commit:  64 clients mirror a 4 KB player document to their own "UserData"/uid over HTTP (group commit), beside what
//            the same database takes as raw single-row upserts without HTTP;
//   attack:  16 ordinary writers alone, then beside 4 clients each rewriting a value at the per-user cap one byte at a
//            time (sub-path writes inside it); the ordinary writers' rate and p99 with the attack against without it;
//   reads:   resident memory during 8 concurrent reads of a value at the per-user cap.
//   cluster: the commit load against one and against three instances on the same PostgreSQL, in alternating turns
//            (PostgreSQL only; not part of "all").
//   dotnet run -c Release --project bench/Marrowick.Bench.Backend -- [--mode all|commit|attack|reads|cluster] [--turns 3] [--seconds 10] [--warmup 5] [--clients 64] [--postgres "Host=…"]
// PostgreSQL is measured when --postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES gives a connection string.

var seconds = 10.0;
// The server's code reaches its optimised tier only after some seconds of load; before that it runs instrumented.
var warmup = 5.0;
var clients = 64;
var mode = "all";
var turns = 3;
string? postgres = Environment.GetEnvironmentVariable("MARROWICK_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("MARROWICK_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[i + 1]; break;
        case "--turns": turns = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--mode" when args[i + 1] is "all" or "commit" or "attack" or "reads" or "cluster": mode = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]} {args[i + 1]}"); return 2;
    }
}

var engines = new List<(string Name, string? Connection)> { ("sqlite", null) };
if (postgres is not null)
{
    engines.Add(("postgres", postgres));
}

var document = PlayerDocument(4096);
var cap = new BackendOptions { DataFolder = "" }.MaxUserDataChars;
Console.WriteLine($"marrowick backend load: {Environment.ProcessorCount} cores, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {warmup:0.#} s warm-up and {seconds:0.#} s per run{(postgres is null ? "; postgres skipped: no connection string (--postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES)" : "")}");
if (mode is "all" or "commit")
{
    Console.WriteLine();
    Console.WriteLine($"group commit: {clients} clients, {Encoding.UTF8.GetByteCount(document)} byte player document");
    Console.WriteLine("engine    | HTTP writes/s |  p50 ms |  p99 ms | writes/commit | ms/commit | raw upsert/s | tree write/s (no HTTP) | HTTP / raw | GET /time/s");
    Console.WriteLine("----------|---------------|---------|---------|---------------|-----------|--------------|------------------------|------------|------------");
    foreach (var (name, connection) in engines)
    {
        await WithBackendAsync(connection, backend => CommitAsync(name, backend));
    }
}

if (mode is "all" or "attack")
{
    Console.WriteLine();
    Console.WriteLine($"attack: 16 ordinary writers ({Encoding.UTF8.GetByteCount(document)} byte documents) alone, then beside 4 clients rewriting a {cap}-character value one byte at a time; no write budget");
    Console.WriteLine("engine    | alone writes/s | alone p99 ms | attacked writes/s | attacked p99 ms | attacker writes/s | p99 attacked / alone");
    Console.WriteLine("----------|----------------|--------------|-------------------|-----------------|-------------------|---------------------");
    foreach (var (name, connection) in engines)
    {
        await WithBackendAsync(connection, backend => AttackAsync(name, backend));
    }
}

if (mode is "all" or "reads")
{
    Console.WriteLine();
    Console.WriteLine($"reads: 8 concurrent reads of a value at the cap ({cap} characters)");
    Console.WriteLine("resident memory after a first round of 8 reads (connections open, collected), its peak during 5 s of rounds, and per read:");
    Console.WriteLine("engine    | value bytes | before MB | peak MB | managed peak MB | growth per read / value | first round per read");
    Console.WriteLine("----------|-------------|-----------|---------|-----------------|-------------------------|---------------------");
    foreach (var (name, connection) in engines)
    {
        await WithBackendAsync(connection, backend => ReadsAsync(name, backend));
    }
}

if (mode is "cluster")
{
    if (postgres is null)
    {
        Console.Error.WriteLine("--mode cluster needs PostgreSQL: --postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES");
        return 2;
    }

    Console.WriteLine();
    Console.WriteLine($"cluster: {clients} clients mirroring {Encoding.UTF8.GetByteCount(document)} byte documents, spread evenly over 1 or 3 instances on one PostgreSQL (in this process, each with its own server, pool and committers), {turns} alternating turns");
    Console.WriteLine("turn | instances | HTTP writes/s |  p50 ms |  p99 ms");
    Console.WriteLine("-----|-----------|---------------|---------|--------");
    var results = new Dictionary<int, List<(double Rate, double P99)>> { [1] = [], [3] = [] };
    for (var turn = 1; turn <= turns; turn++)
    {
        foreach (var count in new[] { 1, 3 })
        {
            var (rate, p50, p99) = await WithClusterAsync(postgres, count, ClusterCommitAsync);
            results[count].Add((rate, p99));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{turn,4} | {count,9} | {rate,13:0} | {p50,7:0.00} | {p99,6:0.00}"));
        }
    }

    double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    var (one, three) = (Median(results[1].Select(r => r.Rate)), Median(results[3].Select(r => r.Rate)));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"median: 1 instance {one:0} writes/s (p99 {Median(results[1].Select(r => r.P99)):0.00} ms), 3 instances {three:0} writes/s (p99 {Median(results[3].Select(r => r.P99)):0.00} ms); 3 / 1 = {three / one:0.00}"));
}

return 0;

async Task<(double Rate, double P50, double P99)> WithClusterAsync(string connection, int count, Func<List<RunningBackend>, Task<(double, double, double)>> run)
{
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    await Sql(connection, $"CREATE SCHEMA {schema}");
    var shared = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    var folders = Enumerable.Range(0, count).Select(_ => Directory.CreateTempSubdirectory("marrowick-bench-").FullName).ToList();
    var instances = new List<RunningBackend>();
    try
    {
        foreach (var folder in folders)
        {
            instances.Add(await BackendHost.StartAsync(BenchOptions(folder, shared)));
        }

        return await run(instances);
    }
    finally
    {
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }

        await Sql(connection, $"DROP SCHEMA {schema} CASCADE");
        folders.ForEach(f => Directory.Delete(f, true));
    }
}

async Task<(double Rate, double P50, double P99)> ClusterCommitAsync(List<RunningBackend> instances)
{
    // Client c writes through instance c mod N, as a round-robin balancer would spread connections.
    var https = instances.Select(i => Client(i, clients)).ToList();
    try
    {
        var sessions = new List<(string Uid, string Token)>();
        for (var c = 0; c < clients; c++)
        {
            sessions.AddRange(await SignInAsync(https[c % https.Count], 1));
        }

        var payload = Encoding.UTF8.GetBytes(document);
        Task Write(int client) => PutAsync(https[client % https.Count], sessions[client], "", payload);
        await Drive(clients, warmup, Write);
        var (count, elapsed, latencies) = await Drive(clients, seconds, Write);
        latencies.Sort();
        return (count / elapsed.TotalSeconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }
    finally
    {
        https.ForEach(h => h.Dispose());
    }
}

static BackendOptions BenchOptions(string folder, string? connection) => new()
{
    DataFolder = folder,
    Urls = "http://127.0.0.1:0",
    PostgresConnectionString = connection,
    AdminKey = "bench",
    Seed = false,
    AuthRequestsPerMinute = 100_000,
    AnonymousSignUpsPerHour = 100_000,
    UserWritesPerSecond = 1e9,
    UserWriteBurst = 1e9,
};

async Task WithBackendAsync(string? connection, Func<RunningBackend, Task> run)
{
    var folder = Directory.CreateTempSubdirectory("marrowick-bench-").FullName;
    string? schema = null;
    if (connection is not null)
    {
        schema = "bench_" + Guid.NewGuid().ToString("N");
        await Sql(connection, $"CREATE SCHEMA {schema}");
        connection = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    }

    try
    {
        await using var backend = await BackendHost.StartAsync(BenchOptions(folder, connection));
        await run(backend);
    }
    finally
    {
        if (schema is not null)
        {
            await Sql(postgres!, $"DROP SCHEMA {schema} CASCADE");
        }

        Directory.Delete(folder, true);
    }
}

static HttpClient Client(RunningBackend backend, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections * 2 }) { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

static async Task<List<(string Uid, string Token)>> SignInAsync(HttpClient http, int count)
{
    var sessions = new List<(string Uid, string Token)>();
    for (var i = 0; i < count; i++)
    {
        using var response = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        sessions.Add((body["userId"]!.GetValue<string>(), body["accessToken"]!.GetValue<string>()));
    }

    return sessions;
}

static async Task PutAsync(HttpClient http, (string Uid, string Token) session, string path, byte[] payload)
{
    using var request = new HttpRequestMessage(HttpMethod.Put, "v1/rtdb/UserData/" + session.Uid + path) { Content = new ByteArrayContent(payload) };
    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
    using var response = await http.SendAsync(request);
    if (response.StatusCode != HttpStatusCode.NoContent)
    {
        throw new InvalidOperationException($"write failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }
}

async Task CommitAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, clients);
    var sessions = await SignInAsync(http, clients);
    var payload = Encoding.UTF8.GetBytes(document);
    Task HttpWrite(int client) => PutAsync(http, sessions[client], "", payload);
    await Drive(clients, warmup, HttpWrite);
    var before = backend.Context.Store.Commits.Totals;
    var (httpCount, httpElapsed, latencies) = await Drive(clients, seconds, HttpWrite);
    var after = backend.Context.Store.Commits.Totals;
    var (batches, committed) = (after.Batches - before.Batches, after.Changes - before.Changes);
    var commitMs = (after.Committing - before.Committing).TotalMilliseconds;

    // The same database without HTTP: one 4 KB row per client, and the tree write the endpoint does.
    var store = backend.Context.Store;
    Task Raw(int client) => store.RawUpsertAsync(sessions[client].Uid, document, CancellationToken.None);
    await Drive(clients, warmup, Raw);
    var (rawCount, rawElapsed, _) = await Drive(clients, seconds, Raw);

    var tree = backend.Context.Tree;
    Task Tree(int client) => tree.WriteAsync(["UserData", sessions[client].Uid], Marrowick.Backend.Realtime.TreeValue.FromBody(payload, 2), CancellationToken.None);
    var (treeCount, treeElapsed, _) = await Drive(clients, seconds, Tree);

    // What HTTP alone takes on this machine now: the same clients asking for the server time.
    async Task Time(int client)
    {
        using var response = await http.GetAsync("v1/time");
        response.EnsureSuccessStatusCode();
    }

    var (timeCount, timeElapsed, _) = await Drive(clients, seconds, Time);

    latencies.Sort();
    var httpRate = httpCount / httpElapsed.TotalSeconds;
    var rawRate = rawCount / rawElapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {httpRate,13:0} | {Percentile(latencies, 0.50),7:0.00} | {Percentile(latencies, 0.99),7:0.00} | {(double)committed / Math.Max(1, batches),13:0.0} | {commitMs / Math.Max(1, batches),9:0.00} | {rawRate,12:0} | {treeCount / treeElapsed.TotalSeconds,22:0} | {httpRate / rawRate,9:0.000} | {timeCount / timeElapsed.TotalSeconds,13:0}"));
}

/// A value at the cap, as one object of many members, written at UserData/uid/big.
string LargestValue(string uid)
{
    var key = $"/UserData/{uid}/big/".Length;
    var member = 0;
    var text = new StringBuilder("{");
    while (true)
    {
        var next = (member == 0 ? "" : ",") + $"\"m{member}\":\"{new string('v', 90)}\"";
        if (key + text.Length + next.Length + 1 > cap)
        {
            break;
        }

        text.Append(next);
        member++;
    }

    return text.Append('}').ToString();
}

async Task AttackAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, 32);
    var ordinary = await SignInAsync(http, 16);
    var attackers = await SignInAsync(http, 4);
    var payload = Encoding.UTF8.GetBytes(document);
    foreach (var a in attackers)
    {
        await PutAsync(http, a, "/big", Encoding.UTF8.GetBytes(LargestValue(a.Uid)));
    }

    Task Ordinary(int client) => PutAsync(http, ordinary[client], "", payload);
    await Drive(16, warmup, Ordinary);
    var (aloneCount, aloneElapsed, alone) = await Drive(16, seconds, Ordinary);

    var attackerCount = 0L;
    using var stop = new CancellationTokenSource();
    var attacks = attackers.Select((a, i) => Task.Run(async () =>
    {
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            // One byte inside the big value: the member's one-character sub-value.
            await PutAsync(http, a, $"/big/m{(n * 7919) % 1000}", Encoding.UTF8.GetBytes(n % 2 == 0 ? "\"a\"" : "\"b\""));
            Interlocked.Increment(ref attackerCount);
        }
    })).ToList();
    await Task.Delay(500);
    var before = Interlocked.Read(ref attackerCount);
    var (attackedCount, attackedElapsed, attacked) = await Drive(16, seconds, Ordinary);
    var attackRate = (Interlocked.Read(ref attackerCount) - before) / attackedElapsed.TotalSeconds;
    await stop.CancelAsync();
    await Task.WhenAll(attacks);

    alone.Sort();
    attacked.Sort();
    var aloneP99 = Percentile(alone, 0.99);
    var attackedP99 = Percentile(attacked, 0.99);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {aloneCount / aloneElapsed.TotalSeconds,14:0} | {aloneP99,12:0.00} | {attackedCount / attackedElapsed.TotalSeconds,17:0} | {attackedP99,15:0.00} | {attackRate,17:0} | {attackedP99 / aloneP99,20:0.00}"));
}

async Task ReadsAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, 8);
    var user = (await SignInAsync(http, 1))[0];
    var value = Encoding.UTF8.GetBytes(LargestValue(user.Uid));
    await PutAsync(http, user, "/big", value);

    async Task ReadAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/rtdb/UserData/{user.Uid}/big");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
    }

    // The server's footprint once it has served as many reads at once (its pooled connections open), collected.
    var cold = Resident();
    await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ReadAsync()));
    var coldPeak = Resident();
    GC.Collect(2, GCCollectionMode.Aggressive, true, true);
    GC.WaitForPendingFinalizers();
    var before = Resident();
    long peak = before;
    long managedPeak = 0;
    using var stop = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            managedPeak = Math.Max(managedPeak, GC.GetTotalMemory(false));
            peak = Math.Max(peak, Resident());
            await Task.Delay(5);
        }
    });
    var until = Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 5) * Stopwatch.Frequency);
    while (Stopwatch.GetTimestamp() < until)
    {
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ReadAsync()));
    }

    await stop.CancelAsync();
    await sampler;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {value.Length,11} | {before / 1048576.0,9:0.0} | {peak / 1048576.0,7:0.0} | {managedPeak / 1048576.0,15:0.0} | {(peak - before) / 8.0 / value.Length,24:0.00} | {(coldPeak - cold) / 8.0 / value.Length,21:0.00}"));
}

static long Resident()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
    }

    return 0;
}

static async Task<(long Count, TimeSpan Elapsed, List<double> LatenciesMs)> Drive(int clients, double seconds, Func<int, Task> operation)
{
    var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var started = Stopwatch.GetTimestamp();
    var perClient = new List<double>[clients];
    var tasks = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
    {
        var mine = perClient[client] = [];
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            var t0 = Stopwatch.GetTimestamp();
            await operation(client);
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    })).ToArray();
    await Task.WhenAll(tasks);
    var elapsed = Stopwatch.GetElapsedTime(started);
    var all = perClient.SelectMany(l => l).ToList();
    return (all.Count, elapsed, all);
}

static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

static async Task Sql(string connection, string sql)
{
    await using var c = new Npgsql.NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var command = new Npgsql.NpgsqlCommand(sql, c);
    await command.ExecuteNonQueryAsync();
}

// A player state of the game's shape, padded with visit history entries to about the given size.
static string PlayerDocument(int targetBytes)
{
    var state = new JsonObject
    {
        ["UserStatus"] = new JsonObject { ["coin_quantity"] = 12345, ["fairy_coin_quantity"] = 12, ["biscuit_id"] = "1001", ["biscuit_quantity"] = 3, ["home_character_id"] = "1003", ["home_character_satiety"] = 2, ["coin_updated_at"] = "2026/03/01 10:00:00", ["biscuit_set_at"] = "2026/03/01 09:30:00" },
        ["UserTutorial"] = new JsonObject { ["tutorial_type"] = 99 },
        ["UserAccount"] = new JsonObject { ["auth_account_type"] = 1, ["data_link_uid"] = "k3J9abcdefghijklmnopqrstuvwx", ["first_login_uid"] = "k3J9abcdefghijklmnopqrstuvwx20260301100000", ["data_transferred_at"] = "2026/03/01 10:00:00" },
        ["UserGoods"] = new JsonArray(Enumerable.Range(0, 12).Select(i => (JsonNode)new JsonObject { ["goods_id"] = (2001 + i).ToString(CultureInfo.InvariantCulture), ["quantity"] = 1 + (i % 3) }).ToArray()),
        ["UserFoods"] = new JsonArray(Enumerable.Range(0, 6).Select(i => (JsonNode)new JsonObject { ["food_id"] = (3001 + i).ToString(CultureInfo.InvariantCulture), ["quantity"] = 2 }).ToArray()),
        ["UserOutsideAreas"] = new JsonArray(Enumerable.Range(1, 4).Select(i => (JsonNode)new JsonObject { ["area_number"] = i, ["goods_id"] = "2001", ["character_id"] = "1001", ["visited_at"] = "2026/03/01 09:30:00" }).ToArray()),
        ["UserHomeAreas"] = new JsonArray(Enumerable.Range(1, 4).Select(i => (JsonNode)new JsonObject { ["area_number"] = i, ["goods_id"] = "2002" }).ToArray()),
        ["UserAlbumCharacters"] = new JsonArray(Enumerable.Range(0, 10).Select(i => (JsonNode)new JsonObject { ["character_id"] = (1001 + i).ToString(CultureInfo.InvariantCulture), ["friendship"] = 40 * i, ["visit_count"] = i }).ToArray()),
    };
    var history = new JsonArray();
    state["UserVisitHistories"] = history;
    var n = 0;
    while (Encoding.UTF8.GetByteCount(state.ToJsonString()) < targetBytes)
    {
        history.Add(new JsonObject { ["character_id"] = (1001 + (n % 20)).ToString(CultureInfo.InvariantCulture), ["area_number"] = 1 + (n % 4), ["visited_at"] = "2026/03/01 09:30:00" });
        n++;
    }

    return state.ToJsonString();
}
