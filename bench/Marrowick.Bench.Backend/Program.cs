/*
 * Measures the backend under load by starting it in this process, driving it with HTTP clients and
 * printing a table row per engine and case. The top-level code reads the options, then runs the
 * chosen modes through WithBackendAsync or WithClusterAsync, which make a fresh folder and schema,
 * start the server, hand it to a scenario and clean up after it. A typical scenario signs users
 * in, warms up with Drive, measures with Drive again and reduces the latencies with Percentile,
 * which needs them sorted. The scenarios share document, cap, seconds and warmup, which are set
 * before the first mode starts.
 */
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
//   reads:   resident memory during 8 concurrent reads of a value at the per-user cap;
//   flood:     ordinary writers alone, then while 5 addresses hold as many idle connections as they can get;
//   rewriters: ordinary writers alone, then beside 60 accounts rewriting values at the cap whole, from one address
//              and then from five, with the server's default budgets;
//   readers:   ordinary writers alone, then beside 64 concurrent readers of values at the cap: their p99, and memory
//              per read during the reads and a minute after;
//   storage:   bytes on disk per user filled to the cap with long paths, paths at the index's spilling edge, and
//              short paths of tiny values;
//   cluster: the commit load against one and against three instances on the same PostgreSQL, in alternating turns
//            (PostgreSQL only; not part of "all").
// Ordinary writers each speak for many players, each from an address of its own (named through a listed proxy), so
// that the budgets in force meet only the attackers.
//   dotnet run -c Release --project bench/Marrowick.Bench.Backend -- [--mode all|commit|attack|reads|flood|rewriters|readers|storage|cluster] [--turns 3] [--seconds 10] [--warmup 5] [--clients 64] [--postgres "Host=…"]
// PostgreSQL is measured when --postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES gives a connection string.

var seconds = 10.0;
// The server's code reaches its optimised tier only after some seconds of load; before that it runs instrumented.
var warmup = 5.0;
var clients = 64;
var mode = "all";
var turns = 3;
// The bench variable wins over the test variable, and an empty value counts as not set. The option
// loop below runs later, so --postgres replaces whichever was found here.
string? postgres = Environment.GetEnvironmentVariable("MARROWICK_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("MARROWICK_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
// Options come as name and value pairs, so the index moves by two and the loop runs only while a
// value follows the name.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[i + 1]; break;
        case "--turns": turns = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        // The guard lets through just the known modes. A mistyped mode fails the guard, falls to
        // the default case and ends the program with exit code 2 before a server is started.
        case "--mode" when args[i + 1] is "all" or "commit" or "attack" or "reads" or "flood" or "rewriters" or "readers" or "storage" or "cluster": mode = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]} {args[i + 1]}"); return 2;
    }
}

// A null connection stands for SQLite throughout: WithBackendAsync then creates no schema and
// BenchOptions passes the null on. PostgreSQL joins the list only when a connection string was
// found, so the tables have one or two engines.
var engines = new List<(string Name, string? Connection)> { ("sqlite", null) };
if (postgres is not null)
{
    engines.Add(("postgres", postgres));
}

// Built once and reused as the body of the ordinary writes, so the runs of commit, attack and
// cluster send identical bytes. PlayerDocument stops at the first size of 4096 bytes or more,
// which is why the headings print the measured byte count.
var document = PlayerDocument(4096);
// The cap comes from a default options object that is not used to start a server. BenchOptions and
// Fair leave MaxUserDataChars alone, so the servers started here run with this same cap, and
// LargestValue and the storage ratio can rely on it.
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

if (mode is "all" or "flood")
{
    Console.WriteLine();
    Console.WriteLine("idle-connection flood: 16 ordinary writers and a new connection every 100 ms alone, then while 5 addresses (127.0.0.2-6) each keep 1,000 connections open or opening, sending nothing");
    Console.WriteLine("engine    | per-address cap of all | alone writes/s | alone p99 ms | flooded writes/s | flooded p99 ms | ordinary failures alone / flooded | flood sockets connected (client side) | p99 flooded / alone");
    Console.WriteLine("----------|------------------------|----------------|--------------|------------------|----------------|-----------------------------------|---------------------------------------|--------------------");
    foreach (var (name, connection) in engines)
    {
        // Fair is applied on top of BenchOptions and puts the shipped budgets back. It also lists
        // loopback as a trusted proxy, which OrdinaryWritersAsync needs: without it the
        // X-Forwarded-For addresses would not keep the ordinary players' budgets apart.
        await WithBackendAsync(connection, backend => FloodAsync(name, backend), Fair);
    }
}

if (mode is "all" or "rewriters")
{
    Console.WriteLine();
    Console.WriteLine($"rewriters: 16 ordinary writers alone, then beside 60 accounts each rewriting a {cap}-byte value whole, all from one address, then from five; default budgets");
    Console.WriteLine("engine    | attackers from | alone writes/s | alone p99 ms | attacked writes/s | attacked p99 ms | rewrites/s | MB rewritten/s | p99 attacked / alone");
    Console.WriteLine("----------|----------------|----------------|--------------|-------------------|-----------------|------------|----------------|---------------------");
    foreach (var (name, connection) in engines)
    {
        await WithBackendAsync(connection, backend => RewritersAsync(name, backend), Fair);
    }
}

if (mode is "all" or "readers")
{
    Console.WriteLine();
    Console.WriteLine("readers: 16 ordinary writers alone, then beside 64 clients, each its own user at an address of its own, reading its value at the cap over and over;");
    Console.WriteLine("with the read budgets as shipped, and with them off (only the places for large reads hold the readers). Memory is the process's, the readers' own clients included.");
    Console.WriteLine("engine    | read budgets | value bytes | alone p99 ms | with readers p99 ms | p99 ratio | reads/s | writers alone peak MB | with readers peak MB | growth per read / value | managed committed per read / value | 60 s after MB");
    Console.WriteLine("----------|--------------|-------------|--------------|---------------------|-----------|---------|-----------------------|----------------------|-------------------------|------------------------------------|--------------");
    foreach (var (name, connection) in engines)
    {
        await WithBackendAsync(connection, backend => ReadersAsync(name, backend, "shipped"), Fair);
        // Fair runs first and the four read budgets are overridden after it, so they win. The
        // write budgets, the places for large reads per address and the trusted proxy stay as in
        // the run labelled shipped, which leaves the read budgets as the one difference between
        // the two rows.
        await WithBackendAsync(connection, backend => ReadersAsync(name, backend, "off"), o => Fair(o) with
        {
            UserReadBytesPerSecond = 1e15, UserReadBurstBytes = 1e15, AddressReadBytesPerSecond = 1e15, AddressReadBurstBytes = 1e15,
        });
    }
}

if (mode is "all" or "storage")
{
    Console.WriteLine();
    Console.WriteLine($"storage: 4 users filled to the cap ({cap}) with one shape each; the database's growth on disk (SQLite checkpointed) per user against the cap");
    Console.WriteLine("engine    | shape                          | rows per user | bytes per user | on disk / cap");
    Console.WriteLine("----------|--------------------------------|---------------|----------------|--------------");
    foreach (var (name, connection) in engines)
    {
        // A keyBytes of 0 asks StorageAsync for short row names without padding, and a valueBytes
        // of 1 asks for the bare number 1 rather than a quoted string.
        foreach (var (shape, keyBytes, valueBytes) in new[] { ("2,048-byte paths, value 1", 2048, 1), ("1,000-byte paths, value 1", 1000, 1), ("short paths, value 1", 0, 1), ("short paths, 2,000-byte values", 0, 2000), ("short paths, 4,100-byte values", 0, 4100) })
        {
            // Each shape gets a server and database of its own, so the growth measured for one
            // shape holds no pages left over from the shape before it.
            await WithBackendAsync(connection, backend => StorageAsync(name, backend, shape, keyBytes, valueBytes));
        }
    }
}

// This test names cluster alone, so the mode "all" passes it by. It also needs PostgreSQL, since
// the instances must share one database, and gives exit code 2 without a connection string.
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
    // Keyed by the number of instances. Both counts are run within each turn, so a machine that
    // grows slower or faster over time affects both lists rather than one of them.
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

    // Sorts a copy and takes the middle value, or the mean of the two middle ones: 10, 20, 30, 40
    // gives 25. It needs at least one value, so the cluster mode needs at least one turn.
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

// The server's limits as shipped, with ordinary players' addresses named by a proxy on loopback.
static BackendOptions Fair(BackendOptions o)
{
    // Read from a fresh default object rather than written out as numbers, so the benchmark
    // follows the server when its shipped limits change.
    var shipped = new BackendOptions { DataFolder = "" };
    return o with
    {
        UserWritesPerSecond = shipped.UserWritesPerSecond,
        UserWriteBurst = shipped.UserWriteBurst,
        UserReadBytesPerSecond = shipped.UserReadBytesPerSecond,
        UserReadBurstBytes = shipped.UserReadBurstBytes,
        AddressReadBytesPerSecond = shipped.AddressReadBytesPerSecond,
        AddressReadBurstBytes = shipped.AddressReadBurstBytes,
        MaxLargeReadsPerAddress = shipped.MaxLargeReadsPerAddress,
        TrustedProxies = [IPAddress.Loopback],
    };
}


async Task<(double Rate, double P50, double P99)> WithClusterAsync(string connection, int count, Func<List<RunningBackend>, Task<(double, double, double)>> run)
{
    // The name is a fixed prefix and 32 hexadecimal digits, so it needs no quoting in the SQL and
    // does not collide with another run on the same server.
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    await Sql(connection, $"CREATE SCHEMA {schema}");
    // The search path makes unqualified table names resolve to the new schema. Every instance gets
    // this same string, which is what makes them share one set of tables while the rest of the
    // database stays untouched.
    var shared = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    // One folder per instance, as each server wants a DataFolder even when its records are in
    // PostgreSQL.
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
        // Instances are added to the list as they start, so if the second of three fails to start,
        // the first is still disposed here. They must stop before the schema is dropped, or they
        // would be working on tables that are going away.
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
        // Sign-in uses the same client to instance mapping as the writes below: with three
        // instances, client 4 goes to instance 1. The sessions are added in client order, so
        // sessions[client] belongs to that client.
        for (var c = 0; c < clients; c++)
        {
            sessions.AddRange(await SignInAsync(https[c % https.Count], 1));
        }

        var payload = Encoding.UTF8.GetBytes(document);
        // The empty path addresses UserData/uid itself, so each write replaces that user's whole
        // document. Clients write to different users and so do not compete for one record.
        Task Write(int client) => PutAsync(https[client % https.Count], sessions[client], "", payload);
        // The result of this run is dropped on purpose. It uses the same operation as the measured
        // run, so the code paths that matter are the ones that get warm.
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

// Port 0 lets the system choose a free port, so several instances can run side by side, and the
// clients learn the real port from BaseAddress. The sign-up and write limits are set far above
// what a run reaches, because PutAsync treats a refusal as an error. Callers that want the shipped
// budgets pass Fair as the tweak.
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

    // The engines' own figures: no read budget, and one address may use every place for large reads.
    UserReadBytesPerSecond = 1e15,
    UserReadBurstBytes = 1e15,
    AddressReadBytesPerSecond = 1e15,
    AddressReadBurstBytes = 1e15,
    MaxLargeReadsPerAddress = 1000,
};

// Gives the scenario a server on an empty database and removes everything afterwards, also when
// the scenario throws. The tweak, if there is one, receives the finished bench options and returns
// those to start with.
async Task WithBackendAsync(string? connection, Func<RunningBackend, Task> run, Func<BackendOptions, BackendOptions>? tweak = null)
{
    var folder = Directory.CreateTempSubdirectory("marrowick-bench-").FullName;
    string? schema = null;
    if (connection is not null)
    {
        schema = "bench_" + Guid.NewGuid().ToString("N");
        await Sql(connection, $"CREATE SCHEMA {schema}");
        // From here on connection points into the new schema, so the server creates and finds its
        // tables there. The schema had to be created first, through the string as it was given.
        connection = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    }

    try
    {
        var options = BenchOptions(folder, connection);
        // Declared inside the try block, so the server is disposed when the block is left and
        // before finally runs. Dropping the schema or deleting the folder while the server still
        // held them open could fail.
        await using var backend = await BackendHost.StartAsync(tweak?.Invoke(options) ?? options);
        await run(backend);
    }
    finally
    {
        if (schema is not null)
        {
            // Uses the string from the options, as connection has been replaced by the one tied to
            // the schema. This holds because callers pass either null or that same postgres value.
            await Sql(postgres!, $"DROP SCHEMA {schema} CASCADE");
        }

        Directory.Delete(folder, true);
    }
}

// The handler allows twice the stated number of connections, so a scenario with that many clients
// does not queue inside HttpClient, where the wait would show up as server latency.
static HttpClient Client(RunningBackend backend, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections * 2 }) { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

// Signs in one user after another and keeps the order, so callers can use the index of a client as
// the index of its session.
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

// Writes JSON below the user's own node: an empty path replaces the whole document, "/big" one
// child. Any answer but 204 throws, a 429 included, so it suits runs whose write budget is out of
// reach. Use SendPatientlyAsync where refusals are expected.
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

// Runs four loads in turn on one server: document writes over HTTP, raw upserts, tree writes
// without HTTP, and plain time requests. Comparing them shows how much of a write's cost lies in
// HTTP, in the tree and in the database.
async Task CommitAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, clients);
    var sessions = await SignInAsync(http, clients);
    var payload = Encoding.UTF8.GetBytes(document);
    Task HttpWrite(int client) => PutAsync(http, sessions[client], "", payload);
    await Drive(clients, warmup, HttpWrite);
    // The totals run on from the server's start, so they are read after the warm-up and again
    // after the measured run, and the difference belongs to the measured run. Sign-in and warm-up
    // commits would otherwise count in the averages.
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
    // The body is parsed anew in each call, so this figure includes the parsing as well as the
    // write and leaves out just the HTTP part. The path has the two segments the endpoint would
    // get for UserData/uid.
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
    // 640 changes in 20 batches print as 32.0 writes per commit. Math.Max keeps the two averages
    // at zero rather than dividing by zero when the run made no batch.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {httpRate,13:0} | {Percentile(latencies, 0.50),7:0.00} | {Percentile(latencies, 0.99),7:0.00} | {(double)committed / Math.Max(1, batches),13:0.0} | {commitMs / Math.Max(1, batches),9:0.00} | {rawRate,12:0} | {treeCount / treeElapsed.TotalSeconds,22:0} | {httpRate / rawRate,9:0.000} | {timeCount / timeElapsed.TotalSeconds,13:0}"));
}

/// A value at the cap, as one object of many members, written at UserData/uid/big.
string LargestValue(string uid)
{
    // A row costs its text, its key twice and a row's overhead besides.
    var key = (2 * $"/UserData/{uid}/big/".Length) + Marrowick.Backend.Data.TreeChange.RowOverhead;
    var member = 0;
    var text = new StringBuilder("{");
    // Adds members until the next one would pass the cap. The first, m0, takes 97 characters: 4
    // for the quoted name, 1 for the colon and 92 for the quoted value. The next takes 98 with its
    // comma. The text is ASCII, so its length in characters is also its length in bytes.
    while (true)
    {
        var next = (member == 0 ? "" : ",") + $"\"m{member}\":\"{new string('v', 90)}\"";
        // The 1 is the closing brace, which is added after the loop. Testing before appending
        // keeps the finished value, with its key and row cost, at or below the cap, so the server
        // accepts it.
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
    // The big values must be stored before the attack, since the attackers then write to members
    // inside them. Each is built for its own uid because the length of the path counts towards the
    // cap.
    foreach (var a in attackers)
    {
        await PutAsync(http, a, "/big", Encoding.UTF8.GetBytes(LargestValue(a.Uid)));
    }

    Task Ordinary(int client) => PutAsync(http, ordinary[client], "", payload);
    await Drive(16, warmup, Ordinary);
    // Measured before the attackers start, on the same server and connections, so the two p99
    // figures differ by the attack and not by the setup.
    var (aloneCount, aloneElapsed, alone) = await Drive(16, seconds, Ordinary);

    var attackerCount = 0L;
    using var stop = new CancellationTokenSource();
    var attacks = attackers.Select((a, i) => Task.Run(async () =>
    {
        // Consecutive writes go to members far apart: with steps of 7919 modulo 1000 the first
        // ones hit m0, m919, m838 and m757. Each attacker waits for its answer before the next
        // write, so four attackers have at most four writes in flight.
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            // One byte inside the big value: the member's one-character sub-value.
            await PutAsync(http, a, $"/big/m{(n * 7919) % 1000}", Encoding.UTF8.GetBytes(n % 2 == 0 ? "\"a\"" : "\"b\""));
            Interlocked.Increment(ref attackerCount);
        }
    })).ToList();
    // Lets the attackers get going before measuring. The counter is read after this pause, and
    // only its growth is divided by the measured time, so the start does not enter the attackers'
    // rate.
    await Task.Delay(500);
    var before = Interlocked.Read(ref attackerCount);
    var (attackedCount, attackedElapsed, attacked) = await Drive(16, seconds, Ordinary);
    var attackRate = (Interlocked.Read(ref attackerCount) - before) / attackedElapsed.TotalSeconds;
    await stop.CancelAsync();
    // The token ends the loops but not a write in flight, so this waits for the last answers. It
    // also brings out an exception from an attacker, which would otherwise go unnoticed and leave
    // a run with too little attack looking good.
    await Task.WhenAll(attacks);

    alone.Sort();
    attacked.Sort();
    var aloneP99 = Percentile(alone, 0.99);
    var attackedP99 = Percentile(attacked, 0.99);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {aloneCount / aloneElapsed.TotalSeconds,14:0} | {aloneP99,12:0.00} | {attackedCount / attackedElapsed.TotalSeconds,17:0} | {attackedP99,15:0.00} | {attackRate,17:0} | {attackedP99 / aloneP99,20:0.00}"));
}

// Client and server share the process, so the figures cover both. The method reads once to open
// connections, collects, takes a base and then samples memory while rounds of eight reads repeat.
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
        // Asking for the headers alone and copying the body to Stream.Null keeps HttpClient from
        // buffering the whole value, whose memory would otherwise be counted as the server's.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
    }

    // The server's footprint once it has served as many reads at once (its pooled connections open), collected.
    var cold = Resident();
    await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ReadAsync()));
    // A single sample taken once the eight reads have ended, unlike the sampled peak below. It
    // gives the last column, the growth from the first round per read.
    var coldPeak = Resident();
    GC.Collect(2, GCCollectionMode.Aggressive, true, true);
    GC.WaitForPendingFinalizers();
    var before = Resident();
    // Starts at the base rather than at zero, so the growth printed below cannot be negative.
    long peak = before;
    long managedPeak = 0;
    using var stop = new CancellationTokenSource();
    // While it runs, the sampler alone writes the two peaks. The method reads them after awaiting
    // it, so no lock is needed.
    var sampler = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            managedPeak = Math.Max(managedPeak, GC.GetTotalMemory(false));
            peak = Math.Max(peak, Resident());
            await Task.Delay(5);
        }
    });
    // The reads last for the chosen time but at most 5 seconds. The time is tested between rounds,
    // so a round that has begun is finished.
    var until = Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 5) * Stopwatch.Frequency);
    while (Stopwatch.GetTimestamp() < until)
    {
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ReadAsync()));
    }

    await stop.CancelAsync();
    await sampler;
    // Growth is divided by the eight reads and by the value's size: 64 MB more for eight reads of
    // a 4 MB value prints 2.00, two copies' worth for each read.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} | {value.Length,11} | {before / 1048576.0,9:0.0} | {peak / 1048576.0,7:0.0} | {managedPeak / 1048576.0,15:0.0} | {(peak - before) / 8.0 / value.Length,24:0.00} | {(coldPeak - cold) / 8.0 / value.Length,21:0.00}"));
}

/// A client whose connections come from another loopback address, as another machine's would.
static HttpClient ClientFrom(RunningBackend backend, string local, int connections) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    ConnectCallback = async (context, ct) =>
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            // Binding to a chosen loopback address before connecting makes the server see that
            // address as the client's. Port 0 leaves the local port to the system, so many
            // connections can share the address.
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
            // The stream owns the socket from here and closes it with the connection. Until then
            // nothing else would, which is why the catch block disposes it.
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    },
})
{ BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(120) };

/// One request; on 429 waits as Retry-After says and gives false, on another failure throws.
static async Task<bool> SendPatientlyAsync(HttpClient http, HttpMethod method, string path, string token, byte[]? payload, string? forwardedFor = null, CancellationToken ct = default)
{
    using var request = new HttpRequestMessage(method, path);
    if (payload is not null)
    {
        request.Content = new ByteArrayContent(payload);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    }

    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    if (forwardedFor is not null)
    {
        request.Headers.Add("X-Forwarded-For", forwardedFor);
    }

    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
    // Tested before the general failure check, as 429 is also an unsuccessful status. The wait
    // falls back to one second when Retry-After is missing or holds a date instead of a number of
    // seconds.
    if (response.StatusCode == HttpStatusCode.TooManyRequests)
    {
        await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1), ct);
        return false;
    }

    if (!response.IsSuccessStatusCode)
    {
        throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync(ct)}");
    }

    // The body is read to its end and thrown away. The request thus counts as finished when all
    // bytes have arrived, and the connection can be used again.
    await using var body = await response.Content.ReadAsStreamAsync(ct);
    await body.CopyToAsync(Stream.Null, ct);
    return true;
}

// With an address given, a server that trusts loopback as a proxy sees the sign-up as coming from
// there. With null, the address of the connection itself counts, which is what the clients of
// ClientFrom want.
static async Task<(string Uid, string Token)> SignInForAsync(HttpClient http, string? forwardedFor)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/anonymous") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
    if (forwardedFor is not null)
    {
        request.Headers.Add("X-Forwarded-For", forwardedFor);
    }

    using var response = await http.SendAsync(request);
    response.EnsureSuccessStatusCode();
    var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    return (body["userId"]!.GetValue<string>(), body["accessToken"]!.GetValue<string>());
}

/// Ordinary writers: each client speaks for players of addresses of their own, in turn, so no budget meets them.
async Task<Func<int, Task>> OrdinaryWritersAsync(HttpClient http, int writers, int playersEach)
{
    var payload = Encoding.UTF8.GetBytes(document);
    var players = new List<(string Uid, string Token, string Address)>[writers];
    for (var w = 0; w < writers; w++)
    {
        players[w] = [];
        for (var k = 0; k < playersEach; k++)
        {
            // Writer 3, player 255 gets 10.3.1.6. The last number stays between 1 and 250, and the
            // second is the writer, so addresses do not repeat as long as there are at most 256
            // writers.
            var address = $"10.{w}.{k / 250}.{(k % 250) + 1}";
            var (uid, token) = await SignInForAsync(http, address);
            players[w].Add((uid, token, address));
        }
    }

    // One counter per writer, used without a lock because Drive runs the calls of one client one
    // after another. The counters live on in the returned function, so a later Drive run goes on
    // with the next player.
    var turn = new int[writers];
    return async writer =>
    {
        var p = players[writer][turn[writer]++ % playersEach];
        // A false result means the server answered 429. That ends the run, because a writer held
        // back by its own budget would no longer show what others' load does to it.
        if (!await SendPatientlyAsync(http, HttpMethod.Put, "v1/rtdb/UserData/" + p.Uid, p.Token, payload, p.Address))
        {
            throw new InvalidOperationException("an ordinary player met a budget");
        }
    };
}

static string Row(string engine, params object[] cells) =>
    string.Create(CultureInfo.InvariantCulture, $"{engine,-9} | ") + string.Join(" | ", cells.Select(c => c switch
    {
        double d => d.ToString(d >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture),
        _ => Convert.ToString(c, CultureInfo.InvariantCulture),
    }));

// Sorts the caller's list in place, which Percentile depends on. The rate uses the time that
// really passed, not the time asked for.
static (double Rate, double P99) Summary((long Count, TimeSpan Elapsed, List<double> LatenciesMs) run)
{
    run.LatenciesMs.Sort();
    return (run.Count / run.Elapsed.TotalSeconds, Percentile(run.LatenciesMs, 0.99));
}

async Task FloodAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, 32);
    var ordinary = await OrdinaryWritersAsync(http, 16, 256);
    var failures = 0L;
    // Under a flood a failed request is a result, so it is counted instead of ending the run. The
    // call then returns normally, and Drive takes its duration into the latencies like that of a
    // successful one.
    async Task Tolerant(int writer)
    {
        try
        {
            await ordinary(writer);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            Interlocked.Increment(ref failures);
        }
    }

    // Besides the writers' kept-alive connections, a new connection every 100 ms, as players arriving would open.
    async Task<(long Ok, long Tried)> ArrivalsAsync(CancellationToken stop)
    {
        long ok = 0, tried = 0;
        while (!stop.IsCancellationRequested)
        {
            tried++;
            try
            {
                // A new HttpClient has a connection pool of its own, so this request must open a
                // connection. The writers' connections are already open and would not show whether
                // newcomers still get in.
                using var fresh = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
                using var response = await fresh.GetAsync("v1/time", CancellationToken.None);
                ok += response.IsSuccessStatusCode ? 1 : 0;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            // Neither the request nor this pause gets the stop token. An arrival that has begun is
            // thus brought to its own end and is not counted as refused because the measurement
            // was over.
            await Task.Delay(100, CancellationToken.None);
        }

        return (ok, tried);
    }

    await Drive(16, warmup, Tolerant);
    using (var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(seconds)))
    {
        var arrivals = ArrivalsAsync(quiet.Token);
        var alone = Summary(await Drive(16, seconds, Tolerant));
        await arrivals;
        // Takes the count and sets it to zero in one step, so the flooded phase starts from zero.
        var aloneFailures = Interlocked.Exchange(ref failures, 0);

        using var stop = new CancellationTokenSource();
        var held = 0L;
        var port = backend.BaseAddress.Port;
        // The range gives 2 to 6, so five addresses with 1,000 tasks each make 5,000 tasks. Each
        // task holds at most one socket at a time.
        var flood = Enumerable.Range(2, 5).SelectMany(a => Enumerable.Range(0, 1000).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{a}"), 0));
                    await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                    Interlocked.Increment(ref held);
                    try
                    {
                        var buffer = new byte[512];
                        // Nothing is sent, so this waits until the server closes the connection,
                        // which shows as 0 bytes, or until the flood is stopped. Either way the
                        // finally block takes the socket off the count.
                        while (await socket.ReceiveAsync(buffer, stop.Token) > 0)
                        {
                        }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref held);
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
                {
                }

                // A patient attacker: a closed connection is opened again a second later.
                try
                {
                    await Task.Delay(1000, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }))).ToList();
        // Gives the flood time to build up before measuring. The number held is read once after
        // it, so the table shows the connections at the start of the flooded run.
        await Task.Delay(3000);
        var holding = Interlocked.Read(ref held);
        using var during = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var floodedArrivals = ArrivalsAsync(during.Token);
        var flooded = Summary(await Drive(16, seconds, Tolerant));
        var (arrivedOk, arrivedTried) = await floodedArrivals;
        var floodFailures = Interlocked.Exchange(ref failures, 0);
        await stop.CancelAsync();
        await Task.WhenAll(flood);
        // Failures during the flood are the writers' failed calls plus the arrivals that got no
        // successful answer: 2 failed writes and 97 of 100 arrivals print as 5.
        Console.WriteLine(Row(engine, $"{backend.Context.MaxConnectionsPerAddress} of {backend.Context.MaxConnections}", alone.Rate, alone.P99, flooded.Rate, flooded.P99,
            $"{aloneFailures} / {floodFailures + (arrivedTried - arrivedOk)} (new connections {arrivedOk}/{arrivedTried})", holding, flooded.P99 / alone.P99));
    }
}

async Task RewritersAsync(string engine, RunningBackend backend)
{
    using var http = Client(backend, 32);
    var ordinary = await OrdinaryWritersAsync(http, 16, 256);

    // Two sets of 60 accounts, each holding a value at the cap: one set from a single address, one from five.
    async Task<List<(HttpClient Http, string Uid, string Token, byte[] Value)>> AttackersAsync(int addresses)
    {
        var set = new List<(HttpClient, string, string, byte[])>();
        for (var a = 0; a < addresses; a++)
        {
            var from = ClientFrom(backend, $"127.0.{(addresses == 1 ? 3 : 4)}.{a + 1}", 64);
            // Divides the 60 accounts evenly: 60 on one address or 12 on each of five. The number
            // of addresses must divide 60, or the set would come out smaller.
            for (var i = 0; i < 60 / addresses; i++)
            {
                var (uid, token) = await SignInForAsync(from, null);
                set.Add((from, uid, token, Encoding.UTF8.GetBytes(LargestValue(uid))));
            }
        }

        // Filled in the process, each as from an address of its own, so that the attack starts with its budgets full.
        var filled = 0;
        await Task.WhenAll(set.Select(s => backend.Context.Tree.WriteAsync(["UserData", s.Item2, "big"], TreeValue.FromBody(s.Item4, 3), "fill-" + Interlocked.Increment(ref filled), CancellationToken.None)));
        return set;
    }

    // Both sets are made and filled before the first measurement, so the two attacks meet a
    // database of the same size.
    var one = await AttackersAsync(1);
    var five = await AttackersAsync(5);
    await Drive(16, warmup, ordinary);
    foreach (var (label, set) in new[] { ("one address", one), ("five addresses", five) })
    {
        // Measured again for each set, so each ratio compares with a baseline taken just before
        // it.
        var alone = Summary(await Drive(16, seconds, ordinary));
        var rewrites = 0L;
        using var stop = new CancellationTokenSource();
        var attacks = set.Select((a, i) => Task.Run(async () =>
        {
            // The value ends in a letter, a quote and a brace, so the third byte from the end is
            // the last member's last letter. Changing it keeps the JSON valid and its length at
            // the cap. Each account has its own array, and the write is awaited before the next
            // change, so a body is not altered while it is being sent.
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // The whole value again with one byte changed: a full rewrite.
                a.Value[^3] = (byte)(n % 2 == 0 ? 'a' : 'b');
                try
                {
                    // Counts accepted rewrites alone. A refused one has already waited as the
                    // server asked when false comes back, and the loop then tries again.
                    if (await SendPatientlyAsync(a.Http, HttpMethod.Put, $"v1/rtdb/UserData/{a.Uid}/big", a.Token, a.Value, ct: stop.Token))
                    {
                        Interlocked.Increment(ref rewrites);
                    }
                }
                catch (OperationCanceledException)
                {
                }
            }
        })).ToList();
        await Task.Delay(1000);
        var before = Interlocked.Read(ref rewrites);
        var attackedRun = await Drive(16, seconds, ordinary);
        var attacked = Summary(attackedRun);
        var rate = (Interlocked.Read(ref rewrites) - before) / attackedRun.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(attacks);
        // The megabytes per second take the first account's value as the size of them all, so 3
        // rewrites a second of a 2 MB value print as 6.00.
        Console.WriteLine(Row(engine, label, alone.Rate, alone.P99, attacked.Rate, attacked.P99, rate, rate * one[0].Value.Length / 1048576.0, attacked.P99 / alone.P99));
    }

    // Accounts at the same address share a client, so Distinct leaves six clients for the 120
    // accounts.
    foreach (var client in one.Concat(five).Select(a => a.Http).Distinct())
    {
        client.Dispose();
    }
}

async Task ReadersAsync(string engine, RunningBackend backend, string label)
{
    using var http = Client(backend, 96);
    var ordinary = await OrdinaryWritersAsync(http, 16, 256);
    var readers = new List<(string Uid, string Token, string Address)>();
    byte[] value = [];
    for (var i = 0; i < 64; i++)
    {
        // The writers use 10.0 to 10.15, so 10.200 keeps the readers' budgets apart from theirs.
        var address = $"10.200.0.{i + 1}";
        var (uid, token) = await SignInForAsync(http, address);
        value = Encoding.UTF8.GetBytes(LargestValue(uid));
        // Repeats until the value is accepted. The empty body does not spin, because
        // SendPatientlyAsync waits before it returns false, and other failures throw.
        while (!await SendPatientlyAsync(http, HttpMethod.Put, $"v1/rtdb/UserData/{uid}/big", token, value, address))
        {
        }

        readers.Add((uid, token, address));
    }

    // Each reader from an address of its own: a flood from many addresses, which only the places for large reads hold.
    Task ReadAsync(int i, CancellationToken ct = default) => SendPatientlyAsync(http, HttpMethod.Get, $"v1/rtdb/UserData/{readers[i].Uid}/big", readers[i].Token, null, readers[i].Address, ct);

    // The footprint to compare with is the process's while the writers run alone (their own garbage comes and goes),
    // after one round of as many reads at once (pooled connections open) and a collection.
    await Task.WhenAll(Enumerable.Range(0, 64).Select(i => ReadAsync(i)));
    GC.Collect(2, GCCollectionMode.Aggressive, true, true);
    GC.WaitForPendingFinalizers();
    await Drive(16, warmup, ordinary);
    var peak = 0L;
    var managedPeak = 0L;
    using var sampling = new CancellationTokenSource();
    // Both phases use this sampler one after the other, and the first is awaited before the second
    // starts, so the two peaks have one writer at a time. The committed figure is the one recorded
    // at the latest garbage collection.
    Task Sample(CancellationToken stopAt) => Task.Run(async () =>
    {
        while (!stopAt.IsCancellationRequested)
        {
            peak = Math.Max(peak, Resident());
            managedPeak = Math.Max(managedPeak, GC.GetGCMemoryInfo().TotalCommittedBytes);
            await Task.Delay(5);
        }
    });
    var sampler = Sample(sampling.Token);
    var alone = Summary(await Drive(16, seconds, ordinary));
    await sampling.CancelAsync();
    await sampler;
    // Keeps the peaks of the writers alone as the base. The running peaks are not reset, so the
    // growth reported for the readers is zero or more.
    var (before, managedBefore) = (peak, managedPeak);

    var reads = 0L;
    using var stop = new CancellationTokenSource();
    sampler = Sample(stop.Token);
    var flood = Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The token also ends a wait after a 429, so stopping does not hang on a long
                // Retry-After.
                await ReadAsync(i, stop.Token);
                Interlocked.Increment(ref reads);
            }
            catch (OperationCanceledException)
            {
            }
        }
    })).ToList();
    var withReadersRun = await Drive(16, seconds, ordinary);
    var withReaders = Summary(withReadersRun);
    var rate = Interlocked.Read(ref reads) / withReadersRun.Elapsed.TotalSeconds;
    await stop.CancelAsync();
    await Task.WhenAll(flood);
    await sampler;

    // What the server gives back on its own, with the ordinary writers going on as players would.
    var settle = Stopwatch.StartNew();
    // Runs rounds of 5 seconds until a minute has passed, about twelve of them. The pause of 20 ms
    // turns the writers from full load into a light one, and the rounds' figures are dropped.
    while (settle.Elapsed < TimeSpan.FromSeconds(60))
    {
        await Drive(16, 5, async writer =>
        {
            await ordinary(writer);
            await Task.Delay(20);
        });
    }

    var after = Resident();
    Console.WriteLine(Row(engine, label, value.Length, alone.P99, withReaders.P99, withReaders.P99 / alone.P99, rate, before / 1048576.0, peak / 1048576.0, (peak - before) / 64.0 / value.Length, (managedPeak - managedBefore) / 64.0 / value.Length, after / 1048576.0));
}

async Task StorageAsync(string engine, RunningBackend backend, string shape, int keyBytes, int valueBytes)
{
    using var http = Client(backend, 8);
    var users = await SignInAsync(http, 4);
    async Task<long> OnDiskAsync()
    {
        if (engine == "sqlite")
        {
            // The checkpoint moves the write-ahead log into the database file and empties the log.
            // Without it, recent rows would sit in the log and the file's length would miss them.
            // Pooling is off so that this extra connection does not stay open on the file.
            var file = Path.Combine(backend.Context.Options.DataFolder, "backend.db");
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            await c.OpenAsync();
            await using var checkpoint = c.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await checkpoint.ExecuteNonQueryAsync();
            return new FileInfo(file).Length;
        }

        return await backend.Context.Store.DatabaseBytesAsync(CancellationToken.None);
    }

    // Taken after the users have signed in, so the schema and the account rows are not counted as
    // the cost of stored values.
    var empty = await OnDiskAsync();
    // Random letters: PostgreSQL compresses repeated text, which would hide what a hostile client's data costs.
    var random = new Random(7);
    string Letters(int n) => string.Create(n, random, (span, r) =>
    {
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = (char)('a' + r.Next(26));
        }
    });
    // Two characters are left for the quotes, so a valueBytes of 2000 gives 1,998 letters and a
    // body of exactly 2,000 bytes. It is made before the users run side by side, so it needs no
    // lock.
    var value = Encoding.UTF8.GetBytes(valueBytes == 1 ? "1" : "\"" + Letters(valueBytes - 2) + "\"");
    var rows = await Task.WhenAll(users.Select(async u =>
    {
        // A path of about keyBytes bytes as the client names it: segments of 200 characters, then the row's own.
        var prefix = $"UserData/{u.Uid}";
        var padding = new StringBuilder();
        // The four users share one Random, which is not safe for use from several threads at once.
        lock (random)
        {
            // With keyBytes 1000 and a prefix of 40 characters, four segments of a slash and 200
            // letters bring the path to 844. The next test, 844 + 210 < 1000, fails, and the row
            // name fills the rest: 154 characters and a slash make 999.
            while (keyBytes > 0 && prefix.Length + padding.Length + 210 < keyBytes)
            {
                padding.Append('/').Append(Letters(Math.Min(200, keyBytes - prefix.Length - padding.Length - 12)));
            }
        }

        // Has no end of its own: rows are added until the server answers 413 for going over the
        // cap. Rows count from 0, so the number of the refused row is the number stored.
        for (var n = 0; ; n++)
        {
            string last;
            lock (random)
            {
                // Eight digits keep long row names the same length, as in r00000042, so each row
                // of a shape costs the same. Short names use the plain number, as in r42.
                last = keyBytes > 0 ? "r" + n.ToString("D8", CultureInfo.InvariantCulture) + Letters(Math.Max(0, keyBytes - prefix.Length - padding.Length - 11)) : "r" + n.ToString(CultureInfo.InvariantCulture);
            }

            using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/rtdb/{prefix}{padding}/{last}") { Content = new ByteArrayContent(value) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", u.Token);
            using var response = await http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.RequestEntityTooLarge)
            {
                return n;
            }

            if (response.StatusCode != HttpStatusCode.NoContent)
            {
                throw new InvalidOperationException($"write failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        }
    }));
    // Divides the growth by the four users. The same figure over the cap is the last column: 1.50
    // there means that a full user takes half as much again on disk as the cap allows in
    // characters.
    var perUser = (await OnDiskAsync() - empty) / 4.0;
    Console.WriteLine(Row(engine, $"{shape,-30}", (long)rows.Average(), (long)perUser, perUser / cap));
}

// Reads the resident size from Linux's /proc, where it stands in kB: 204800 becomes 209,715,200
// bytes. It gives 0 if the line is absent.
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

// Each client starts its next call when the last one has ended, so a slower server also gets fewer
// requests. Calls that begin before the deadline are finished and counted, and the returned time
// includes them, so rates should be worked out from it and not from the seconds asked for.
static async Task<(long Count, TimeSpan Elapsed, List<double> LatenciesMs)> Drive(int clients, double seconds, Func<int, Task> operation)
{
    var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var started = Stopwatch.GetTimestamp();
    var perClient = new List<double>[clients];
    var tasks = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
    {
        // Each client fills a list of its own, which saves a lock around every measured call. The
        // lists are joined after all tasks have ended.
        var mine = perClient[client] = [];
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            var t0 = Stopwatch.GetTimestamp();
            await operation(client);
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    })).ToArray();
    // A call that throws ends its client's loop. The exception appears here once the other clients
    // have also finished, and so ends the scenario.
    await Task.WhenAll(tasks);
    var elapsed = Stopwatch.GetElapsedTime(started);
    var all = perClient.SelectMany(l => l).ToList();
    return (all.Count, elapsed, all);
}

// Takes the value at the truncated position: with 250 latencies, 0.99 gives index 247. The upper
// bound keeps a p of 1 inside the list, and an empty list gives 0.
static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

// Opens a connection for a single statement. The scenarios' servers do not take part, so it works
// before they start and after they have stopped.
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
    // The array is attached while still empty, so the entries added below count in the size that
    // the loop measures.
    state["UserVisitHistories"] = history;
    var n = 0;
    // The whole state is written out again for each entry, which is slow but exact, and this runs
    // once per program. The result passes the target by less than one entry, and a target below
    // the fixed part adds no entries.
    while (Encoding.UTF8.GetByteCount(state.ToJsonString()) < targetBytes)
    {
        // The ids run from 1001 to 1020 and the areas from 1 to 4, then start over: entry 21 has
        // character 1002 in area 2.
        history.Add(new JsonObject { ["character_id"] = (1001 + (n % 20)).ToString(CultureInfo.InvariantCulture), ["area_number"] = 1 + (n % 4), ["visited_at"] = "2026/03/01 09:30:00" });
        n++;
    }

    return state.ToJsonString();
}
