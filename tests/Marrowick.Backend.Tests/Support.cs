/*
 * Starts a real backend for a test and gives the test ways to call it, with time and seed content
 * under its control. TestBackend.StartAsync makes a temporary folder, and a schema for PostgreSQL,
 * then puts a ManualClock and a FixtureSeed into the options and starts the server. RestartAsync
 * replaces Server and Http over the same data. Requests are built by Request, sent by SendAsync
 * and checked by ExpectAsync, on which PostAsync and SignInAnonymouslyAsync rest. A test must
 * dispose its TestBackend, which stops the server before it removes the schema and folder.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Backend.Seeding;
using Npgsql;

namespace Marrowick.Backend.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    /// <summary>
    /// Only wall time is overridden. GetTimestamp still follows the real monotonic clock, so code
    /// that measures elapsed time does not notice Advance; SteppedClock covers that case.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>A small catalogue and a two-file storage, standing in for the generated content.</summary>
public sealed class FixtureSeed(string version = "fixture-1") : ISeedSource
{
    /// <summary>
    /// Built once and shared, since a zip entry records its time of creation and a second build
    /// could differ in bytes from the first.
    /// </summary>
    public static readonly byte[] BundleBytes = MakeBundle();

    public string Version { get; set; } = version;

    private int builds;

    public int Builds => builds;

    /// <summary>
    /// Integer values come both as JSON strings and as bare numbers, so a reader of the seed has to
    /// accept either form.
    /// </summary>
    public IReadOnlyList<SeedEntry> CatalogueSeed() =>
    [
        new("UpdateManagements", "1000", Fields("""
            {"app_version": {"stringValue": "1.0.0"}, "is_maintenance": {"booleanValue": false},
             "maintenance_message": {"stringValue": "メンテナンス中です"}, "goods_updated_at": {"timestampValue": "2026-03-01T10:00:00Z"}}
            """)),
        // Deliberately out of order: reads must come back in ascending id.
        new("Characters", "1010", Fields("""{"name": {"stringValue": "すず"}, "weight": {"integerValue": "3"}}""")),
        new("Characters", "1001", Fields("""{"name": {"stringValue": "はな"}, "weight": {"integerValue": 5}, "rate": {"doubleValue": 0.25}}""")),
        new("Characters", "1002", Fields("""{"name": {"stringValue": "もも"}, "weight": {"integerValue": "1"}}""")),
    ];

    public void BuildStorage(string storageRoot)
    {
        // Counted atomically, because the server may call this from a thread other than the
        // test's.
        Interlocked.Increment(ref builds);
        var android = Directory.CreateDirectory(Path.Combine(storageRoot, "Android", "Prefab"));
        File.WriteAllBytes(Path.Combine(android.FullName, "animationitem"), BundleBytes);
        var hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(BundleBytes)).ToLowerInvariant();
        // Hash and size are computed from the very bytes written above, so the manifest stays true
        // if the bundle's content changes.
        File.WriteAllText(Path.Combine(storageRoot, "Android", "manifest.json"),
            $$"""{"path_list":[{"path":"Prefab/animationitem","hash":"{{hash}}","file_size":{{BundleBytes.Length}},"download_type":0}]}""");
    }

    private static JsonObject Fields(string json) => JsonNode.Parse(json)!.AsObject();

    private static byte[] MakeBundle()
    {
        using var memory = new MemoryStream();
        // The archive writes its directory only when disposed, so the bytes are taken after this
        // block. The last argument leaves the memory stream open for that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            using var writer = new StreamWriter(zip.CreateEntry("bundle.json").Open());
            writer.Write("""{"pictures":[],"models":[]}""");
        }

        return memory.ToArray();
    }
}

public sealed record Session(string UserId, string AccessToken, string RefreshToken);

/// <summary>A real backend on loopback with its own data folder (and its own PostgreSQL schema for that engine).</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key";

    /// <summary>
    /// Null for SQLite; DisposeAsync drops a schema only when this is set.
    /// </summary>
    private readonly string? schema;

    private TestBackend(BackendOptions options, string? schema)
    {
        Options = options;
        this.schema = schema;
    }

    /// <summary>
    /// A variable that is set but empty counts as not set.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable("MARROWICK_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>Every storage engine this machine can test: SQLite always, PostgreSQL when a connection string is given.</summary>
    public static TheoryData<string> Engines
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresConnection is not null)
            {
                data.Add("postgres");
            }

            return data;
        }
    }

    public BackendOptions Options { get; private set; }

    public RunningBackend Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// The cast fails if a tweak has put in another TimeProvider, as the write budget test does;
    /// such a test must keep its own reference to the clock.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.TimeProvider;

    public FixtureSeed Seed => (FixtureSeed)Options.SeedSource!;

    public static async Task<TestBackend> StartAsync(string engine, Func<BackendOptions, BackendOptions>? tweak = null)
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-backend-test-").FullName;
        string? schema = null;
        string? connection = null;
        if (engine == "postgres")
        {
            // The prefix keeps the name a valid unquoted identifier, since a GUID may begin with a
            // digit.
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(PostgresConnection))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
                await create.ExecuteNonQueryAsync();
            }

            // With the search path set, unqualified table names resolve inside this test's schema,
            // so tests can share one database.
            connection = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString();
        }

        // Port 0 lets the system choose a free port, so several backends can run at once; the
        // client takes the real address from Server.BaseAddress.
        var options = new BackendOptions
        {
            DataFolder = folder,
            Urls = "http://127.0.0.1:0",
            PostgresConnectionString = connection,
            AdminKey = AdminKey,
            TimeProvider = new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
            SeedSource = new FixtureSeed(),
            PasswordIterations = 1000,
        };
        // The tweak runs last and so can override the defaults above.
        var backend = new TestBackend(tweak?.Invoke(options) ?? options, schema);
        try
        {
            await backend.StartServerAsync();
        }
        catch
        {
            // The caller never receives the object when the start fails, so DisposeAsync will not
            // run and the folder is deleted here.
            Directory.Delete(folder, true);
            throw;
        }

        return backend;
    }

    private async Task StartServerAsync()
    {
        Server = await BackendHost.StartAsync(Options);
        // A new client is needed after each start, because the port changes and an HttpClient's
        // base address is fixed once it has sent a request.
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Stops the server and starts it again on the same data (and database).</summary>
    public async Task RestartAsync(Func<BackendOptions, BackendOptions>? tweak = null)
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // The tweak gets the current options, so changes add up over restarts, and the same clock
        // and seed objects stay in use unless it replaces them.
        if (tweak is not null)
        {
            Options = tweak(Options);
        }

        await StartServerAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server is stopped first, since it may still hold connections to the schema and open
        // files in the folder.
        await Server.DisposeAsync();
        if (schema is not null)
        {
            await using var admin = new NpgsqlConnection(PostgresConnection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }

        try
        {
            // A file still held open leaves the folder behind without failing the test.
            Directory.Delete(Options.DataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a statement on the backend's database directly, as an older version or an operator might have.</summary>
    public async Task ExecuteSqlAsync(string sql)
    {
        // Pooling is off for SQLite so that disposing the connection really closes the database
        // file.
        await using System.Data.Common.DbConnection connection = Options.PostgresConnectionString is { } pg
            ? new NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection("Pooling=False;Data Source=" + Path.Combine(Options.DataFolder, "backend.db"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async Task<Session> SignInAnonymouslyAsync()
    {
        var body = await PostAsync("v1/auth/anonymous", new JsonObject(), HttpStatusCode.OK);
        return new Session(body["userId"]!.GetValue<string>(), body["accessToken"]!.GetValue<string>(), body["refreshToken"]!.GetValue<string>());
    }

    /// <summary>
    /// The caller owns the returned message. A null json sends no body at all, while an empty
    /// string sends an empty one.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? token = null, string? json = null, bool admin = false)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (admin)
        {
            request.Headers.Add("X-Admin-Key", AdminKey);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        return request;
    }

    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? token = null, string? json = null, bool admin = false)
    {
        using var response = await Http.SendAsync(Request(method, path, token, json, admin));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends and checks the status; gives the parsed body (an empty object for no body).</summary>
    public async Task<JsonObject> ExpectAsync(HttpStatusCode expected, HttpMethod method, string path, string? token = null, string? json = null, bool admin = false)
    {
        var (status, body) = await SendAsync(method, path, token, json, admin);
        Assert.True(expected == status, $"{method} {path}: expected {(int)expected}, got {(int)status}: {body}");
        // A body that is not an object is wrapped: 5 becomes {"value":5}, and a literal null
        // becomes {"value":null}. Text that is not JSON throws.
        return body.Length == 0 ? [] : JsonNode.Parse(body) as JsonObject ?? new JsonObject { ["value"] = JsonNode.Parse(body) };
    }

    public Task<JsonObject> PostAsync(string path, JsonObject body, HttpStatusCode expected, string? token = null, bool admin = false) =>
        ExpectAsync(expected, HttpMethod.Post, path, token, body.ToJsonString(), admin);

    /// <summary>Every byte the server keeps in its data folder, as Latin-1 text, to search for secrets in clear.</summary>
    public async Task<string> DataFolderTextAsync()
    {
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(Options.DataFolder, "*", SearchOption.AllDirectories))
        {
            try
            {
                // The running server may have these files open for writing, so the widest sharing
                // is asked for; a narrower mode could make the open fail.
                await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream, Encoding.Latin1);
                text.Append(await reader.ReadToEndAsync());
            }
            catch (FileNotFoundException)
            {
                // SQLite removes its side files when the last connection closes.
            }
        }

        return text.ToString();
    }

    /// <summary>The error code of a refusal.</summary>
    public static string Code(JsonObject body) => body["error"]!["code"]!.GetValue<string>();
}
