using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Backend.Realtime;

// Load benchmark: 64 clients mirror a 4 KB player document to their own "UserData"/uid over HTTP on loopback,
// beside what the same database takes without HTTP.
//   dotnet run -c Release --project bench/Marrowick.Bench.Backend -- [--seconds 10] [--clients 64] [--postgres "Host=…"]
// PostgreSQL is measured when --postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES gives a connection string.

var seconds = 10.0;
var clients = 64;
string? postgres = Environment.GetEnvironmentVariable("MARROWICK_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("MARROWICK_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var document = PlayerDocument(4096);
Console.WriteLine($"marrowick backend load: {clients} clients, {Encoding.UTF8.GetByteCount(document)} byte player document, {seconds:0.#} s per run, {Environment.ProcessorCount} cores");
Console.WriteLine();
Console.WriteLine("engine    | HTTP writes/s |  p50 ms |  p99 ms | raw upsert/s | tree write/s (no HTTP) | HTTP / raw");
Console.WriteLine("----------|---------------|---------|---------|--------------|------------------------|-----------");
await RunAsync("sqlite", null);
if (postgres is not null)
{
    await RunAsync("postgres", postgres);
}
else
{
    Console.WriteLine("postgres  | skipped: no connection string (--postgres, MARROWICK_BENCH_POSTGRES or MARROWICK_TEST_POSTGRES)");
}

return 0;

async Task RunAsync(string engine, string? connection)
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
        await using var backend = await BackendHost.StartAsync(new BackendOptions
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
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = backend.BaseAddress };
        var sessions = new List<(string Uid, string Token)>();
        for (var i = 0; i < clients; i++)
        {
            using var response = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
            response.EnsureSuccessStatusCode();
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            sessions.Add((body["userId"]!.GetValue<string>(), body["accessToken"]!.GetValue<string>()));
        }

        // Over HTTP.
        var payload = Encoding.UTF8.GetBytes(document);
        async Task HttpWrite(int client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, "v1/rtdb/UserData/" + sessions[client].Uid) { Content = new ByteArrayContent(payload) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[client].Token);
            using var response = await http.SendAsync(request);
            if (response.StatusCode != HttpStatusCode.NoContent)
            {
                throw new InvalidOperationException($"write failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        }

        await Drive(clients, 1, HttpWrite);
        var (httpCount, httpElapsed, latencies) = await Drive(clients, seconds, HttpWrite);

        // The same database without HTTP: one 4 KB row per client, and the tree write the endpoint does.
        var store = backend.Context.Store;
        Task Raw(int client) => store.RawUpsertAsync(sessions[client].Uid, document, CancellationToken.None);
        await Drive(clients, 1, Raw);
        var (rawCount, rawElapsed, _) = await Drive(clients, seconds, Raw);

        var tree = backend.Context.Tree;
        var value = JsonNode.Parse(document);
        Task Tree(int client) => tree.WriteAsync(["UserData", sessions[client].Uid], value, CancellationToken.None);
        var (treeCount, treeElapsed, _) = await Drive(clients, seconds, Tree);

        latencies.Sort();
        var httpRate = httpCount / httpElapsed.TotalSeconds;
        var rawRate = rawCount / rawElapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{engine,-9} | {httpRate,13:0} | {Percentile(latencies, 0.50),7:0.00} | {Percentile(latencies, 0.99),7:0.00} | {rawRate,12:0} | {treeCount / treeElapsed.TotalSeconds,22:0} | {httpRate / rawRate,9:0.000}"));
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
