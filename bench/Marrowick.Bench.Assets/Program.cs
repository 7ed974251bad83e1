// The asset download and the cached start of the seed's published bundles, through AssetManager on a game thread
// whose frames run at 60 Hz, against the bare work: plain sequential GETs of the same signed addresses, and reading
// the cached bundle files. A load paced by the frame rate would take 180 frames (3 s) at least; the fetches run off
// the game thread, so the load should stay within about 1.3 times the bare loop.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Assets [-- iterations [folder]]

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Engine.Testing;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;
using Marrowick.Services;

var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "marrowick-bench-assets-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    await using var backend = await BackendHost.StartAsync(new BackendOptions
    {
        DataFolder = Path.Combine(folder, "server"),
        Urls = "http://127.0.0.1:0",
        AdminKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
        AnonymousSignUpsPerHour = 10_000,
        AuthRequestsPerMinute = 100_000,
    });

    var bare = new List<double>();
    var servicesLoop = new List<double>();
    var load = new List<double>();
    var loadFrames = new List<int>();
    var readCached = new List<double>();
    var cached = new List<double>();
    var cachedFrames = new List<int>();
    long bytes = 0;
    var count = 0;
    for (var i = 0; i < iterations; i++)
    {
        var client = Path.Combine(folder, "client-" + i);
        await using var services = await ClientServices.CreateAsync(new ClientOptions { DataFolder = client, ServerUrl = backend.BaseAddress, UseClipboard = false });
        await services.Auth.SignInAnonymouslyAsync();
        (var seconds, bytes, count) = await BareLoop(services);
        bare.Add(seconds);
        servicesLoop.Add(await ServicesLoop(backend.BaseAddress, Path.Combine(folder, "services-" + i)));

        // A first start: nothing cached, every bundle downloaded, checked and cached.
        var (first, firstFrames) = LoadOnGameThread(services, client);
        load.Add(first);
        loadFrames.Add(firstFrames);

        readCached.Add(ReadCachedFiles(client));
        var (again, againFrames) = LoadOnGameThread(services, client);
        cached.Add(again);
        cachedFrames.Add(againFrames);
    }

    Console.WriteLine($"{count} bundles, {bytes / 1048576.0:F1} MB; {iterations} iterations; medians; machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
    Row("plain sequential GETs of the signed addresses", Median(bare), null);
    Row("bare services loop: address, then LoadAsync, in order", Median(servicesLoop), null);
    Row("AssetManager first start (60 Hz game thread)", Median(load), Median(loadFrames));
    Console.WriteLine($"{"  ratio to the bare services loop",-52}{Median(load) / Median(servicesLoop),10:F2}");
    Console.WriteLine($"{"  ratio to the plain GETs",-52}{Median(load) / Median(bare),10:F2}");
    Row("reading the cached bundle files", Median(readCached), null);
    Row("AssetManager cached start (60 Hz game thread)", Median(cached), Median(cachedFrames));
    Console.WriteLine($"{"  ratio to reading the files",-52}{Median(cached) / Median(readCached),10:F2}");
}
finally
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}

static void Row(string name, double seconds, double? frames) =>
    Console.WriteLine($"{name,-52}{seconds * 1000,10:F0} ms{(frames is { } f ? $"{f,8:F0} frames" : "")}");

static double Median<T>(List<T> values) where T : IConvertible
{
    var sorted = values.Select(v => v.ToDouble(CultureInfo.InvariantCulture)).Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// The bare work of a download: each manifest entry's address, then its bytes, one after the other.
static async Task<(double Seconds, long Bytes, int Count)> BareLoop(ClientServices services)
{
    var manifestUri = await services.FileStorage.GetDownloadUriAsync("Android/manifest.json");
    var manifest = JsonNode.Parse(await services.Bundles.GetBytesAsync(manifestUri!, TimeSpan.FromSeconds(30)))!["path_list"]!.AsArray();
    var watch = Stopwatch.StartNew();
    long total = 0;
    foreach (var entry in manifest)
    {
        var uri = await services.FileStorage.GetDownloadUriAsync("Android/" + (string)entry!["path"]!);
        total += (await services.Bundles.GetBytesAsync(uri!, TimeSpan.FromSeconds(30))).Length;
    }

    return (watch.Elapsed.TotalSeconds, total, manifest.Count);
}

// What the load does at the least with the client services: each address, then the cache's download, check and
// parse, one after the other, on a fresh cache and no game thread.
static async Task<double> ServicesLoop(Uri server, string client)
{
    await using var services = await ClientServices.CreateAsync(new ClientOptions { DataFolder = client, ServerUrl = server, UseClipboard = false });
    await services.Auth.SignInAnonymouslyAsync();
    var manifestUri = await services.FileStorage.GetDownloadUriAsync("Android/manifest.json");
    var manifest = JsonNode.Parse(await services.Bundles.GetBytesAsync(manifestUri!, TimeSpan.FromSeconds(30)))!["path_list"]!.AsArray();
    var watch = Stopwatch.StartNew();
    foreach (var entry in manifest)
    {
        var uri = await services.FileStorage.GetDownloadUriAsync("Android/" + (string)entry!["path"]!);
        await services.Bundles.LoadAsync(uri!, Marrowick.Game.Platform.Hash128.Parse((string)entry["hash"]!));
    }

    return watch.Elapsed.TotalSeconds;
}

// Counting and loading as the title does, on a headless game thread that runs a frame every 1/60 s.
static (double Seconds, int Frames) LoadOnGameThread(ClientServices services, string client)
{
    using var host = new HeadlessHost();
    var h = host.Services;
    var world = new GameWorld(new GameHostServices(h.Clock, h.Random, h.Preferences, h.DeviceInfo, h.Network, h.Shell), services.Platform, client);
    GameWorld.Current = world;
    using var shell = new GameShell(host.Engine, Task.FromResult(world));
    var assets = AssetManager.GetInstance();
    var watch = Stopwatch.StartNew();
    var counted = Paced(host, () => assets.CheckDownloadFile());
    assets.LoadAllAssetBundle();
    var frames = 0;
    var next = watch.Elapsed;
    do
    {
        next += TimeSpan.FromSeconds(1.0 / 60);
        host.Frame();
        frames++;
        var wait = next - watch.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
    while (assets.isDownloading);
    var seconds = watch.Elapsed.TotalSeconds;
    if (assets.AssetDataList.Count == 0 || SaveDataManager.LoadUserAssetManifest() is null)
    {
        throw new InvalidOperationException($"the load did not finish (counted {counted} bytes)");
    }

    assets.UnloadAssetBundles();
    return (seconds, frames);
}

// Runs frames at 60 Hz until the task ends.
static T Paced<T>(HeadlessHost host, Func<Task<T>> work)
{
    var task = work();
    while (!task.IsCompleted)
    {
        host.Frame();
        Thread.Sleep(16);
    }

    return task.GetAwaiter().GetResult();
}

static double ReadCachedFiles(string client)
{
    var watch = Stopwatch.StartNew();
    long total = 0;
    foreach (var file in Directory.EnumerateFiles(Path.Combine(client, "bundles")))
    {
        total += File.ReadAllBytes(file).Length;
    }

    return total > 0 ? watch.Elapsed.TotalSeconds : throw new InvalidOperationException("nothing was cached");
}
