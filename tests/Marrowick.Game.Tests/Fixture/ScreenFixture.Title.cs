using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

// The start-up screens: boot and title with a connection, stand-ins for the screens they enter, and a published
// manifest with its bundles.
public sealed partial class ScreenFixture
{
    private int _addressCount;

    public FakeConnection Connection { get; private set; } = null!;

    /// <summary>The bundles of the published manifest, in order.</summary>
    public List<(string Path, string Hash, long Size)> Published { get; } = [];

    public TitleScene Title => (TitleScene)Screen!;

    /// <summary>Boot and title over a connection to this world, and small stand-ins for the garden and the tutorial.</summary>
    public void RegisterStartUp()
    {
        Connection = new FakeConnection(_world.Task);
        Register(SceneNames.BootScene, () => new BootScene(Connection));
        Register(SceneNames.TitleScene, () => new TitleScene(Connection));
        RegisterScene(SceneNames.OutsideScene);
        RegisterScene(SceneNames.TutorialScene);
    }

    /// <summary>Publishes a manifest of bundles with one picture each; every fetch of a path gets a fresh address.</summary>
    public void Publish(params (string Path, long Size)[] bundles)
    {
        Published.Clear();
        foreach (var (path, size) in bundles)
        {
            Published.Add((path, HashOf(path, 1), size));
        }

        WriteManifest();
    }

    /// <summary>Changes one bundle's version hash.</summary>
    public void Republish(string path, int version)
    {
        var i = Published.FindIndex(p => p.Path == path);
        Published[i] = (path, HashOf(path, version), Published[i].Size);
        WriteManifest();
    }

    public void WriteManifest(string? json = null)
    {
        var list = new JsonArray();
        foreach (var (path, hash, size) in Published)
        {
            list.Add(new JsonObject { ["path"] = path, ["hash"] = hash, ["file_size"] = size, ["download_type"] = 0 });
        }

        var manifest = new Uri("https://storage.test/Android/manifest.json");
        FileStorage.Files[AssetManifest.PLATFORM_FOLDER + AssetManifest.MANIFEST_FILE] = manifest;
        Bundles.Bytes[manifest] = Encoding.UTF8.GetBytes(json ?? new JsonObject { ["path_list"] = list }.ToJsonString());
        FileStorage.OnRequest = path =>
        {
            var bundlePath = path[AssetManifest.PLATFORM_FOLDER.Length..];
            if (Published.All(p => p.Path != bundlePath))
            {
                return;
            }

            // Signed addresses differ at every request.
            var address = new Uri($"https://storage.test/{path}?sig={++_addressCount}");
            FileStorage.Files[path] = address;
            Bundles.Bundles[address] = new AssetBundle(bundlePath, [new BundlePicture(bundlePath, Marrowick.Engine.Testing.FakeTextureLoader.PngHeader(64, 64))], []);
        };
    }

    /// <summary>Catalogue, terms, news and the update-management document on the server.</summary>
    public void SeedCatalogue(DateTime? updatedAt = null, Action<FakeDocumentDatabase>? change = null)
    {
        CatalogueDocs.SeedServer(Documents, updatedAt);
        change?.Invoke(Documents);
    }

    /// <summary>Every catalogue collection read once from the server, as a device that played before holds them.</summary>
    public void FillCache()
    {
        foreach (var collection in CatalogueCollections.Names)
        {
            Documents.GetCollectionAsync(collection, ReadSource.Server);
        }

        Documents.Reads.Clear();
    }

    /// <summary>Boots and runs frames until the title has finished its opening and checks.</summary>
    public void BootToTitle()
    {
        Open(SceneNames.BootScene);
        Host.RunUntil(() => ScreenName == SceneNames.TitleScene, 10, "the title");
        Host.Advance(0.5);
    }

    /// <summary>
    /// Frames until the condition holds, on the wall clock as well: bundles are fetched off the game thread, so a
    /// load ends when its task has, not after a number of frames.
    /// </summary>
    public void Pump(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} did not happen within {seconds} s");
            }

            Host.Frame();
            Thread.Sleep(1);
        }
    }

    private static string HashOf(string path, int version) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(path + "#" + version))).ToLowerInvariant();
}

/// <summary>A connection whose world is the fixture's and whose readiness answer a test sets.</summary>
public sealed class FakeConnection(Task<GameWorld> world) : IGameConnection
{
    public Task<GameWorld> World { get; set; } = world;

    public GameConnectionState State { get; set; } = GameConnectionState.Online;

    public string? OfflineMessage { get; set; }

    /// <summary>What the readiness check answers (null: the services answer).</summary>
    public string? Unready { get; set; }

    public int RetryCount { get; private set; }

    public event Action? Changed;

    public void Retry()
    {
        RetryCount++;
        Changed?.Invoke();
    }

    public void RaiseChanged() => Changed?.Invoke();

    public Task<string?> CheckAsync(CancellationToken ct = default) => Task.FromResult(Unready);
}
