using System.Runtime.InteropServices;
using Marrowick.Desktop.Online;
using Marrowick.Desktop.Platform;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

namespace Marrowick.Desktop;

/// <summary>
/// The composition root: creates the host's services, registers the screens and picks the first one.
/// The game's screens plug in here; the backend connection (<see cref="ServerConnection"/>) is made here too.
/// </summary>
public static class DesktopApp
{
    /// <summary>The screen the game opens on.</summary>
    public const string FirstScreen = SceneNames.BootScene;

    public static int Run(DesktopOptions options)
    {
        var screenshotFailed = false;
        var connection = new ServerConnection(options.DataDirectory, options.Server);

        // Made while the window opens; the session below waits for them if they are not ready by then.
        // One preferences object for the window's placement and the game: each writes the whole file.
        var preferences = SessionParts.OpenPreferences(options);
        var parts = SessionParts.StartMaking(options, preferences);
        var taken = false;
        var heap = new HeapTrim();
        var game = new MarrowickGame(options, game =>
        {
            taken = true;
            var made = parts.GetAwaiter().GetResult();
            if (made.Icon is { } icon && !SdlNative.SetWindowIcon(game.Window.Handle, icon.Rgba, icon.Size, icon.Size))
            {
                Log.Warning("the window icon could not be set");
            }

            var session = CreateSession(game, options, made);
            session.Engine.Scenes.Loaded += name => Log.Info($"screen: {name}");
            session.Engine.Scenes.Loaded += _ => heap.ScreenLoaded();
            var shell = RegisterScreens(session.Engine, connection);
            shell.DebugLogEnabled = options.DebugLog;
            shell.StartState = options.SceneState;
            shell.Assets.FetchDelay = options.SlowDownload;
            Input.HoverCursor.Attach(game);
            if (options.ControlReportFile is { } report)
            {
                ControlReport.Attach(game, report);
            }

            if (options.TextReportFile is { } textReport)
            {
                TextFitReport.Attach(game, textReport);
            }

            // The window opens at once; the backend (on a first run, its content build too) comes up behind it.
            connection.Start(session.Engine.Services, session.Engine.Lifetime);
            ReturnStartUpMemory(connection.World);
            try
            {
                session.Engine.Scenes.Load(options.Scene ?? FirstScreen);
            }
            catch (Exception e)
            {
                // The window stays up so that the log (and the game's error watch, once it exists) can say why.
                Log.Exception(e, $"{options.Scene ?? FirstScreen} could not be built: {e.Message}");
            }

            made.Pictures?.Settle();
            return session;
        });
        game.Placement = new WindowPlacement(preferences, options);
        using var failures = Log.Subscribe(e =>
        {
            if (e.Level >= LogLevel.Error && e.Message.StartsWith("screenshot could not", StringComparison.Ordinal))
            {
                screenshotFailed = true;
            }
        });
        // Ctrl+C or a session's end quits through the game loop, so everything is closed as on a normal quit.
        // A second signal while that is under way is left to the runtime.
        void QuitOnSignal(PosixSignalContext signal)
        {
            if (!game.QuitRequested)
            {
                signal.Cancel = true;
                Log.Info($"{signal.Signal}: quitting");
                game.RequestQuit();
            }
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        try
        {
            game.Run();
        }
        finally
        {
            game.Dispose();
            if (!taken)
            {
                parts.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion).Wait();
            }

            // The window is closed first; stopping the embedded backend and sending queued analytics needs no game thread.
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return screenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// The start (the embedded backend's above all) leaves tens of megabytes of the collector's emptied regions
    /// committed, and a still screen allocates too little for it ever to give them back; so once the world is in
    /// (or could not be had) and the title has settled, one compacting collection returns them to the system.
    /// </summary>
    private static void ReturnStartUpMemory(Task world) =>
        _ = world.ContinueWith(
            _ => Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(
                _ =>
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    CHeap.Trim();
                },
                TaskScheduler.Default),
            TaskScheduler.Default);

    /// <summary>Installs the game's shell on the engine (it lives as long as the engine) and registers every screen.</summary>
    public static GameShell RegisterScreens(GameEngine engine, ServerConnection? connection = null)
    {
        var shell = new GameShell(engine, connection?.World ?? new TaskCompletionSource<GameWorld>().Task) { Connection = connection };
        engine.Lifetime.Register(shell.Dispose);
        GameScreens.Register(shell);
        return shell;
    }

    /// <summary>
    /// The engine and every host service, on the game thread, once the graphics device exists; from
    /// <paramref name="parts"/> made beforehand, or made here.
    /// </summary>
    public static DesktopSession CreateSession(MarrowickGame game, DesktopOptions options, SessionParts? parts = null)
    {
        parts ??= SessionParts.Make(options);
        var fonts = parts.Fonts;
        var textures = new TextureStore(game.GraphicsDevice);
        var renderer = new DesktopRenderer(new SpriteBatchRenderer(game.GraphicsDevice, fonts, textures));
        var capture = new BackBufferCapture();
        var audio = parts.Audio;
        var services = new HostServices
        {
            TextMeasurer = new FontTextMeasurer(fonts),
            Textures = new DecodingTextureLoader(new GpuTextureLoader(textures, parts.Pictures), textures),
            Audio = audio,
            Preferences = parts.Preferences,
            Clock = options.ClockStart is { } start ? new SetClock(start) : new SystemDeviceClock(),
            Random = new SystemRandomSource(options.RandomSeed),
            DeviceInfo = parts.DeviceInfo,
            Network = new DesktopNetworkReachability(serverIsLocal: options.Server is null),
            Shell = new DesktopShell(game.RequestQuit),
            ScreenCapture = capture,
            BuiltIns = parts.BuiltIns,
            Renderer = renderer,
        };
        var engine = new GameEngine(services);
        engine.Sprites.Notes = new ScreenPictureNotes(options.DataDirectory);
        var owned = new List<IDisposable> { fonts, textures, renderer.Inner };
        if (audio is IDisposable disposableAudio)
        {
            owned.Add(disposableAudio);
        }

        return new DesktopSession(engine, renderer, capture, textures, owned);
    }
}
