using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>
/// Everything a headless screen test needs: a <see cref="HeadlessHost"/>, a <see cref="GameWorld"/> on the host's
/// clock, random source, preferences, network and shell with the platform fakes, and a <see cref="GameShell"/>
/// (error watch on, as the boot screen leaves it). Built-in pictures and sounds exist for every path unless named in
/// <see cref="MissingBuiltIns"/>. Screens are registered with <see cref="Register"/> and opened with
/// <see cref="Open"/> (directly) or <see cref="Load"/> (through the screen loader). Other parts of this partial
/// class add helpers for their own screens.
/// </summary>
public sealed partial class ScreenFixture : IDisposable
{
    public static readonly DateTime DefaultStart = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);

    private readonly TaskCompletionSource<GameWorld> _world = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="worldReady">false: the shell starts before its world, which <see cref="CompleteWorld"/> then delivers.</param>
    public ScreenFixture(DateTime? startUtc = null, bool startWatch = true, bool worldReady = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "marrowick-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(Preferences, new DelegateResources(BuiltIn), startUtc ?? DefaultStart);
        var host = Host.Services;
        World = new GameWorld(
            new GameHostServices(host.Clock, host.Random, host.Preferences, host.DeviceInfo, host.Network, host.Shell),
            new PlatformServices(Documents, Realtime, Auth, GamesPlatform, FileStorage, Bundles, Analytics, RewardedVideo, ShareSheet),
            DataFolder);
        if (worldReady)
        {
            GameWorld.Current = World;
            _world.SetResult(World);
        }

        Log = new LogRecorder();
        Shell = new GameShell(Host.Engine, _world.Task);
        if (startWatch)
        {
            // Without the collector's reports: a task failure one test left behind must not open a dialog in the next.
            Shell.Errors.Watch(unobservedTasks: false);
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameWorld World { get; }

    public GameShell Shell { get; }

    public string DataFolder { get; }

    public LogRecorder Log { get; }

    public Fakes.MemoryPreferences Preferences { get; } = new();

    /// <summary>Built-in paths that do not exist for this test.</summary>
    public HashSet<string> MissingBuiltIns { get; } = new(StringComparer.Ordinal);

    /// <summary>Built-in files with contents of their own (a figure file, say), in place of the generic picture.</summary>
    public Dictionary<string, byte[]> BuiltInFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Built-in paths the game asked for, in order (each once: the engine caches them).</summary>
    public List<string> BuiltInRequests { get; } = [];

    public FakeDocumentDatabase Documents { get; } = new();

    public FakeRealtimeDatabase Realtime { get; } = new();

    public FakeAuthService Auth { get; } = new();

    public FakeGamesPlatform GamesPlatform { get; } = new();

    public FakeFileStorage FileStorage { get; } = new();

    public FakeAssetBundleCache Bundles { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    public FakeRewardedVideo RewardedVideo { get; } = new();

    public FakeShareSheet ShareSheet { get; } = new();

    public Marrowick.Engine.Testing.FakeNetwork Network => Host.Network;

    public RecordingShell SystemShell => Host.Shell;

    public SilentAudioOutput Audio => Host.Audio;

    /// <summary>The screen shown now.</summary>
    public Screen? Screen => Engine.Scenes.Current;

    public string? ScreenName => Engine.Scenes.CurrentName;

    /// <summary>The current screen's message dialog.</summary>
    public MessageWindow Dialog => ((GameScene)Screen!).MessageWindow;

    /// <summary>The current screen's loading overlay.</summary>
    public Loading Overlay => ((GameScene)Screen!).Loading;

    /// <summary>The analytics "error" events' messages.</summary>
    public IReadOnlyList<string> ErrorEvents => Analytics.Events.Where(e => e.Name == "error").Select(e => e.Value).ToList();

    /// <summary>Delivers the world to a shell made without it, and runs a frame so the shell takes it up.</summary>
    public void CompleteWorld()
    {
        GameWorld.Current = World;
        _world.TrySetResult(World);

        // The world's task completes its awaiters on the thread pool first, so this waits on the wall clock too.
        Pump(() => Shell.ReadyWorld is not null, "the shell taking up its world", 5);
    }

    public void Register(string name, Func<Screen> factory) => Engine.Scenes.Register(name, factory);

    /// <summary>Registers a small game screen under <paramref name="name"/> (a real screen's name in loader tests).</summary>
    public void RegisterScene(string name, Action<TestScene>? build = null, Action<TestScene>? loaded = null) =>
        Register(name, () => new TestScene(build, loaded));

    /// <summary>Opens a screen directly (as the first screen of a run) and runs one frame.</summary>
    public Screen Open(string name) => Host.Load(name);

    /// <summary>Opens a screen through the screen loader and runs frames until it is the current one.</summary>
    public void Load(string name, Action? loaded = null)
    {
        if (loaded is null)
        {
            LoadSceneManager.Load(name);
        }
        else
        {
            LoadSceneManager.Load(name, loaded);
        }

        Host.RunUntil(() => ScreenName == name && Shell.Loader.PendingName is null, 5, $"screen {name}");
        Host.Frame();
    }

    /// <summary>Runs frames until the current dialog has finished opening or closing.</summary>
    public void SettleWindows() => Host.Advance(Style.WindowAnimationSeconds + 0.05);

    /// <summary>A signed-in user and a player state made as on a first start (saved to the data folder); edit it as needed.</summary>
    public UserDataEntity PreparePlayer(Action<UserDataEntity>? edit = null, string userId = "user-1")
    {
        Auth.CurrentUser ??= new AuthUser(userId, "", true);
        var manager = UserDataManager.GetInstance();
        manager.Init();
        var data = manager.GetData();
        if (edit is not null)
        {
            edit(data);
            SaveDataManager.SaveUserData(data);
        }

        return data;
    }

    /// <summary>
    /// Puts one valid document in every catalogue collection (see <see cref="CatalogueDocs.SeedServer"/>), lets
    /// <paramref name="seed"/> add or change documents, and loads every table from the server.
    /// </summary>
    public void LoadCatalogue(Action<FakeDocumentDatabase>? seed = null)
    {
        CatalogueDocs.SeedServer(Documents);
        seed?.Invoke(Documents);
        Host.Run(async () =>
        {
            await Characters.GetInstance().Init(true);
            await Foods.GetInstance().Init(true);
            await Goods.GetInstance().Init(true);
            await GoodsCategories.GetInstance().Init(true);
            await Biscuits.GetInstance().Init(true);
            await MonthlyWeathers.GetInstance().Init(true);
            await Gachas.GetInstance().Init(true);
            await Products.GetInstance().Init(true);
            await Presents.GetInstance().Init(true);
            await HowToPlays.GetInstance().Init(true);
            await News.GetInstance().Init(true);
            await Terms.GetInstance().Init(true);
        });
    }

    /// <summary>A loaded asset bundle at <paramref name="path"/> with one picture of the given size.</summary>
    public AssetData AddAssetPicture(string path, int width = 256, int height = 256)
    {
        var data = new AssetData(path, new AssetBundle(path, [new BundlePicture(path, FakeTextureLoader.PngHeader(width, height))], []));
        AssetManager.GetInstance().AddAssetData(data);
        return data;
    }

    /// <summary>Puts a bundle in the file storage at <paramref name="storagePath"/> ("Android/Food/food_1001"), fetchable with or without the cache.</summary>
    public Uri PublishBundle(string storagePath, AssetBundle bundle)
    {
        var uri = new Uri("https://storage.test/" + storagePath);
        FileStorage.Files[storagePath] = uri;
        Bundles.Bundles[uri] = bundle;
        return uri;
    }

    /// <summary>A one-picture bundle at "Android/" + <paramref name="path"/>.</summary>
    public Uri PublishPicture(string path, int width = 256, int height = 256) =>
        PublishBundle("Android/" + path, new AssetBundle(path, [new BundlePicture(path, FakeTextureLoader.PngHeader(width, height))], []));

    public void Dispose()
    {
        Shell.Dispose();
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open in a failing test must not hide that test's own failure.
        }
    }

    private byte[]? BuiltIn(string path)
    {
        BuiltInRequests.Add(path);
        if (MissingBuiltIns.Contains(path))
        {
            return null;
        }

        if (BuiltInFiles.TryGetValue(path, out var file))
        {
            return file;
        }

        return path.StartsWith(SoundManager.AudioPrefix, StringComparison.Ordinal) ? Wave : FakeTextureLoader.PngHeader(64, 64);
    }

    private static readonly byte[] Wave = SilentWave(1);

    /// <summary>A WAV file of silence, 8 kHz mono 16-bit, for built-in sounds of tests.</summary>
    public static byte[] SilentWave(double seconds) => TestSounds.SilentWave(seconds);
}

/// <summary>A small game screen for tests, made of delegates.</summary>
public sealed class TestScene(Action<TestScene>? build = null, Action<TestScene>? loaded = null) : GameScene
{
    public int LoadedCount { get; private set; }

    protected override void BuildScene() => build?.Invoke(this);

    protected override void OnLoaded()
    {
        LoadedCount++;
        loaded?.Invoke(this);
    }
}
