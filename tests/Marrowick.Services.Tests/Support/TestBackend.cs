/*
 * Runs the real backend in the test process and opens clients against it. A test makes a
 * TempFolder, starts TestBackend in a subfolder of it, and passes that backend to
 * Installations.OpenAsync, which reads its BaseAddress. FixtureSeed supplies the catalogue and one
 * downloadable bundle, while ManualTime and DeviceClock let the server's and the device's time be
 * moved separately. Operator calls go over HTTP with the admin key. Dispose clients and backend
 * before the folder, because the server's data lives in it.
 */
using System.IO.Compression;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Backend.Seeding;
using Marrowick.Engine.Host;
using Marrowick.Services;

namespace Marrowick.Services.Tests;

/// <summary>A server clock the test sets; nothing reads the real clock.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as a plain number so Interlocked can read and change it whole while server threads ask
    /// for the time.
    /// </summary>
    private long _ticks = start.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        // The offset is dropped: setting 12:00 +02:00 reads back as 10:00 +00:00.
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    /// <summary>
    /// Only the wall clock is overridden. Timers and timestamps taken from this provider still run
    /// in real time, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A device clock the test sets; <see cref="Step"/> is added after every read, as if time passed between reads.</summary>
public sealed class DeviceClock(DateTime start) : IDeviceClock
{
    private DateTime _now = start;

    public TimeSpan Step { get; set; }

    public DateTime UtcNow
    {
        get
        {
            // Reading and stepping form one action, so two threads cannot get the same step. With
            // a start of 10:00:00 and a Step of 1 s, reads give 10:00:00, 10:00:01, 10:00:02; with
            // the default Step of zero the clock stands still.
            lock (this)
            {
                var now = _now;
                _now += Step;
                return now;
            }
        }
    }
}

/// <summary>A small catalogue and storage: enough to show ordering, typed fields, the manifest and one bundle.</summary>
public sealed class FixtureSeed : ISeedSource
{
    /// <summary>
    /// The same instant as the characters_updated_at text in the catalogue below; change the two
    /// together.
    /// </summary>
    public static readonly DateTime ChangedAt = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public const string BundlePath = "Prefab/fixture";

    /// <summary>
    /// Has the start of a PNG signature but is not a decodable picture, so it suits comparing
    /// bytes, not drawing.
    /// </summary>
    public static readonly byte[] PicturePng = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];

    public string Version => "fixture-1";

    public IReadOnlyList<SeedEntry> CatalogueSeed() =>
    [
        new("UpdateManagements", "1000", new JsonObject
        {
            ["is_maintenance"] = new JsonObject { ["booleanValue"] = false },
            ["app_version"] = new JsonObject { ["stringValue"] = "1.0.0" },
            ["characters_updated_at"] = new JsonObject { ["timestampValue"] = "2026-03-01T10:00:00Z" },
        }),
        // Seeded out of order: reads must come back in ascending id.
        new("Characters", "1003", Character("すみれ", 2)),
        new("Characters", "1001", Character("はな", 3)),
        new("Characters", "1002", Character("もも", 5)),
    ];

    /// <summary>
    /// Static initialisers run from top to bottom and BuildBundle reads PicturePng, so this must
    /// stay below that field. Above it, the array would still be null and the picture entry would
    /// be written empty.
    /// </summary>
    public static byte[] BundleBytes { get; } = BuildBundle();

    /// <summary>
    /// Taken over the whole zip, so a change to any entry changes the hash that BuildStorage puts
    /// in the manifest.
    /// </summary>
    public static string BundleHash => Convert.ToHexStringLower(MD5.HashData(BundleBytes));

    public void BuildStorage(string storageRoot)
    {
        var android = Path.Combine(storageRoot, "Android");
        Directory.CreateDirectory(Path.Combine(android, "Prefab"));
        // The location is BundlePath under the Android folder, spelled out in parts; the manifest
        // lists the path without that folder. Changing BundlePath means changing this line too.
        File.WriteAllBytes(Path.Combine(android, "Prefab", "fixture"), BundleBytes);
        var manifest = new JsonObject
        {
            ["path_list"] = new JsonArray(new JsonObject
            {
                ["path"] = BundlePath,
                ["hash"] = BundleHash,
                ["file_size"] = BundleBytes.Length,
                ["download_type"] = 0,
            }),
        };
        File.WriteAllText(Path.Combine(android, "manifest.json"), manifest.ToJsonString());
    }

    /// <summary>
    /// Builds the typed form, where each value sits under the name of its type and integers are
    /// text: a weight of 3 becomes {"integerValue": "3"}.
    /// </summary>
    private static JsonObject Character(string name, int weight) => new()
    {
        ["name"] = new JsonObject { ["stringValue"] = name },
        ["appearance_lottery_weight"] = new JsonObject { ["integerValue"] = weight.ToString(System.Globalization.CultureInfo.InvariantCulture) },
    };

    private static byte[] BuildBundle()
    {
        using var buffer = new MemoryStream();
        // The inner block matters: the zip's directory is written when the archive is disposed, so
        // calling ToArray any earlier would give an unreadable file.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // A fixed time keeps the bytes, and so the hash, the same on every build.
                var entry = zip.CreateEntry(name);
                // Has to precede Open, because an archive in Create mode refuses changes to an
                // entry once writing has begun.
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(bytes);
            }

            // The file names given here must match the entries added below.
            Add("bundle.json", Encoding.UTF8.GetBytes("""
                {"format": 1, "name": "Prefab/fixture",
                 "pictures": [{"name": "still", "file": "pictures/still.png"}],
                 "models": [{"name": "fairy", "figure": "models/fairy.json", "parts": {"head": "models/head.png"}}]}
                """));
            Add("pictures/still.png", PicturePng);
            Add("models/fairy.json", Encoding.UTF8.GetBytes("""{"parts": []}"""));
            Add("models/head.png", [0x89, (byte)'P', 9, 9]);
        }

        return buffer.ToArray();
    }
}

/// <summary>A real backend on loopback with SQLite in a temporary folder, and the operator calls tests need.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AdminKey = "services-test-admin-key";

    public static readonly DateTimeOffset Start = new(2026, 12, 22, 10, 0, 0, TimeSpan.Zero);

    private readonly HttpClient _admin = new();
    /// <summary>
    /// Null while the server is stopped.
    /// </summary>
    private RunningBackend? _running;

    private TestBackend(string folder, ManualTime time)
    {
        Folder = folder;
        Time = time;
    }

    public string Folder { get; }

    public ManualTime Time { get; }

    /// <summary>
    /// Set by RunAsync, and StartAsync hands out the instance only after that, so callers do not
    /// see the null.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;

    public static async Task<TestBackend> StartAsync(TempFolder temp, ManualTime? time = null)
    {
        var backend = new TestBackend(temp.Sub("server"), time ?? new ManualTime(Start));
        // Port 0 asks the system for a free port; BaseAddress then holds the one chosen, which
        // RestartAsync asks for again.
        await backend.RunAsync("http://127.0.0.1:0");
        return backend;
    }

    public async Task StopAsync()
    {
        if (_running is { } running)
        {
            // Cleared before the wait, so DisposeAsync after a test's own StopAsync does nothing
            // more to the server. BaseAddress and Folder stay set for a restart.
            _running = null;
            await running.DisposeAsync();
        }
    }

    /// <summary>Starts the same server again (same data, same port) after <see cref="StopAsync"/>.</summary>
    public Task RestartAsync() => RunAsync(BaseAddress.GetLeftPart(UriPartial.Authority));

    /// <summary>
    /// The fields object becomes a child of the request body, and a JSON node can have only one
    /// parent, so pass a new object on each call. The collection and id go into the path as given
    /// and must be fit for a URL.
    /// </summary>
    public async Task PutDocumentAsync(string collection, string id, JsonObject fields)
    {
        using var response = await _admin.SendAsync(Admin(HttpMethod.Put, $"v1/admin/docs/{collection}/{id}", new JsonObject { ["fields"] = fields }));
        response.EnsureSuccessStatusCode();
    }

    public async Task DeleteDocumentAsync(string collection, string id)
    {
        using var response = await _admin.SendAsync(Admin(HttpMethod.Delete, $"v1/admin/docs/{collection}/{id}"));
        response.EnsureSuccessStatusCode();
    }

    public async Task<JsonArray> EventsAsync(string name)
    {
        using var response = await _admin.SendAsync(Admin(HttpMethod.Get, $"v1/admin/events?name={name}"));
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        // A reply without an events array throws here instead of passing for an empty list.
        return body!["events"]!.AsArray();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _admin.Dispose();
    }

    /// <summary>
    /// Serves both the first start and a restart, with the same Folder and Time. It overwrites
    /// _running, so a running server must be stopped first.
    /// </summary>
    private async Task RunAsync(string urls)
    {
        _running = await BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = Folder,
            Urls = urls,
            AdminKey = AdminKey,
            TimeProvider = Time,
            SeedSource = new FixtureSeed(),
            // Fast hashing and generous limits: these tests are about the client, not the server's defences.
            PasswordIterations = 1000,
            AuthRequestsPerMinute = 10_000,
            EventsPerMinute = 10_000,
            HeartbeatInterval = TimeSpan.FromSeconds(1),
        });
        BaseAddress = _running.BaseAddress;
    }

    private HttpRequestMessage Admin(HttpMethod method, string path, JsonObject? body = null)
    {
        // A request message can be sent only once, so each call builds its own, from the current
        // BaseAddress.
        var request = new HttpRequestMessage(method, new Uri(BaseAddress, path));
        request.Headers.Add("X-Admin-Key", AdminKey);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }

        return request;
    }
}

/// <summary>A temporary folder removed with everything in it at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // Part of a new GUID keeps tests that run side by side apart. System.IO.Path is written in
        // full because the Path property hides it.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marrowick-services-tests", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A server still closing its database; the temporary folder is cleaned up later by the system.
        }
    }
}

/// <summary>One installation of the client against a test backend.</summary>
public static class Installations
{
    /// <summary>
    /// Equal to TestBackend.Start, so device and server agree until a test moves one of them.
    /// </summary>
    public static readonly DateTime DeviceStart = new(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc);

    public static Task<ClientServices> OpenAsync(TestBackend backend, string dataFolder, IDeviceClock? clock = null, TimeSpan? timeout = null) =>
        ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = dataFolder,
            ServerUrl = backend.BaseAddress,
            DeviceClock = clock ?? new DeviceClock(DeviceStart),
            // Generous: a loaded CI machine can take seconds over a first sign-in; the fault tests set their own limits.
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(30),
            Listener = new ListenerSettings { InitialRetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(200), IdleTimeout = TimeSpan.FromSeconds(5) },
            UseClipboard = false,
            SignInPrompt = () => null,
            PromotionalClip = () => null,
        });
}
