using System.Diagnostics;
using Marrowick.Backend.Seeding;
using Marrowick.Backend;
using Marrowick.Content;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>
/// The whole game as the desktop composes it, without a window: a headless engine whose device clock is also the
/// embedded backend's clock (seeded with the generated content), the real client services over loopback, the
/// built-in pictures and figures of the content package (sound silent), every screen registered, and the shell.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    private static readonly HashSet<string> Clips = new(ContentPackage.BuiltInAudioPaths(), StringComparer.Ordinal);
    private static readonly byte[] NoSound = Marrowick.Content.Audio.Wav.Encode([], 1, Marrowick.Content.Audio.Tracks.SampleRate);

    private readonly IAsyncDisposable _backend;
    private readonly ClientServices _services;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    /// <param name="instances">0: one embedded backend on SQLite; more: that many on PostgreSQL behind a balancer.</param>
    private PlayedGame(string dataFolder, DateTime startUtc, string serverFolder, int instances)
    {
        DataFolder = dataFolder;
        Host = new HeadlessHost(builtIns: new DelegateResources(BuiltIn), startUtc: startUtc);
        var time = new DeviceTime(Host.Clock);
        var options = new BackendOptions
        {
            DataFolder = serverFolder,
            Urls = "http://127.0.0.1:0",
            TimeProvider = time,
            SeedSource = ContentSeedSource.Create(),
            AnnounceAdminKey = _ => { },
        };

        // Started away from the game thread's context, as the desktop host starts its embedded backend.
        Uri address;
        if (instances == 0)
        {
            var backend = Task.Run(() => BackendHost.StartAsync(options)).GetAwaiter().GetResult();
            (_backend, address) = (backend, backend.BaseAddress);
        }
        else
        {
            var rig = Task.Run(() => Marrowick.Backend.Tests.Cluster.ClusterRig.StartAsync(instances, options)).GetAwaiter().GetResult();
            (_backend, address) = (rig, rig.Front.Address);
        }

        _services = ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = dataFolder,
            ServerUrl = address,
            DeviceClock = Host.Clock,
            RequestTimeout = TimeSpan.FromSeconds(30),
            UseClipboard = false,
            SignInPrompt = () => null,
            PromotionalClip = () => null,
        }).GetAwaiter().GetResult();

        var h = Host.Services;
        World = new GameWorld(new GameHostServices(h.Clock, h.Random, h.Preferences, h.DeviceInfo, h.Network, h.Shell), _services.Platform, dataFolder);
        GameWorld.Current = World;
        Connection = new Link(_services, World);
        Shell = new GameShell(Host.Engine, Connection.World) { Connection = Connection };
        GameScreens.Register(Shell);
    }

    public HeadlessHost Host { get; }

    public GameWorld World { get; }

    public GameShell Shell { get; }

    public IGameConnection Connection { get; }

    public string DataFolder { get; }

    public TimeSpan Elapsed => _wall.Elapsed;

    public string? ScreenName => Host.Engine.Scenes.CurrentName;

    public GameScene Scene => (GameScene)Host.Engine.Scenes.Current!;

    /// <summary>Error and exception lines the game wrote on its thread.</summary>
    public IReadOnlyList<string> Errors => Host.Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message + (l.Exception is { } e ? " " + e : "")).ToList();

    public static PlayedGame Start(TempFolder temp, DateTime startUtc) => new(temp.Sub("device"), startUtc, temp.Sub("server"), 0);

    /// <summary>The game against several backend instances on one PostgreSQL, through a round-robin HAProxy.</summary>
    public static PlayedGame StartClustered(TempFolder temp, DateTime startUtc, int instances) => new(temp.Sub("device"), startUtc, temp.Sub("server"), instances);

    /// <summary>
    /// Frames until the condition holds, on the wall clock too: the services answer on the thread pool, so a step
    /// ends when its request has, not after a number of frames. An error line ends the wait at once.
    /// </summary>
    public void Pump(Func<bool> condition, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Errors.Count > 0)
            {
                throw new Xunit.Sdk.XunitException($"waiting for {what}: {string.Join(" | ", Errors)}");
            }

            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} did not happen within {seconds} s (screen {ScreenName})");
            }

            Host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets opening and closing windows finish.</summary>
    public void Settle() => Host.Advance(Style.WindowAnimationSeconds + 0.1);

    /// <summary>A real click (hit-testing at the control's centre) after the windows have settled, then a settle.</summary>
    public void Click(string path)
    {
        Settle();
        Host.Click(path);
        Host.Frame();
        Settle();
    }

    /// <summary>Opens a screen through the bottom menu and waits until it has finished opening.</summary>
    public void Go(string button, string scene, Func<bool>? opened = null)
    {
        Click("GlobalMenu/" + button);
        Pump(() => ScreenName == scene && Shell.Loader.PendingName is null && !Scene.Loading.IsShown && (opened?.Invoke() ?? true), scene);
        Settle();
    }

    /// <summary>Moves the device clock and the backend's with it, as time passing while the game is closed.</summary>
    public void PassTime(TimeSpan by) => Host.Clock.Advance(by);

    public void Dispose()
    {
        Shell.Dispose();
        Host.Dispose();
        Task.Run(async () =>
        {
            await _services.DisposeAsync();
            await _backend.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    private static byte[]? BuiltIn(string path) => Clips.Contains(path) ? NoSound : ContentPackage.LoadBuiltIn(path);

    /// <summary>The backend's clock: the engine's device clock, so server time and device time agree.</summary>
    private sealed class DeviceTime(ManualClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
    }

    /// <summary>The game's link to the services: online from the start; the readiness check asks the backend.</summary>
    private sealed class Link(ClientServices services, GameWorld world) : IGameConnection
    {
        public Task<GameWorld> World { get; } = Task.FromResult(world);

        public GameConnectionState State => GameConnectionState.Online;

        public string? OfflineMessage => null;

        public event Action? Changed
        {
            add { }
            remove { }
        }

        public void Retry()
        {
        }

        public async Task<string?> CheckAsync(CancellationToken ct = default)
        {
            try
            {
                await services.CheckAsync(ct);
                return null;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                return e.Message;
            }
        }
    }
}
