using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The app shell of one engine: the sound manager, the error watch, the screen loader, the asset store and the log
/// gatherer that live for the whole run. Installed as <see cref="Current"/>; the game's static shapes
/// (<c>LoadSceneManager.Load</c>, <c>ErrorController.UpdateDate</c>, <c>SoundManager.GetInstance</c>) reach it there.
/// </summary>
public sealed class GameShell : IDisposable
{
    private static GameShell? _current;
    private readonly DesktopHabits _habits;
    private GameWorld? _world;

    /// <summary>Makes the shell of <paramref name="engine"/> (on its game thread) and installs it as <see cref="Current"/>.</summary>
    public GameShell(GameEngine engine, Task<GameWorld> world)
    {
        engine.CheckThread();
        Engine = engine;
        World = world;
        _current = this;
        LogData = new LogData();
        LogData.StartLog();
        Assets = new AssetManager(this);
        Errors = new ErrorController(this);
        Loader = new LoadSceneManager(this);
        Sound = new SoundManager(this);
        _habits = new DesktopHabits(engine);

        // A completed task (tests) is taken up at once: the await below does not yield then.
        FireAndForget.Run(() => AwaitWorld(world), "game world");
    }

    /// <summary>The shell of the running game.</summary>
    public static GameShell Current =>
        _current ?? throw new InvalidOperationException("No GameShell is installed: the composition root (or the test) must create one first.");

    public static bool HasCurrent => _current is not null;

    public GameEngine Engine { get; }

    /// <summary>The game's world; the boot screen awaits it before the title.</summary>
    public Task<GameWorld> World { get; }

    /// <summary>The world once it has arrived, else null (errors before it send no analytics).</summary>
    public GameWorld? ReadyWorld => _world;

    public SoundManager Sound { get; }

    public ErrorController Errors { get; }

    public LoadSceneManager Loader { get; }

    public AssetManager Assets { get; }

    public LogData LogData { get; }

    /// <summary>The connection to the hosted services: the boot screen waits on it, the title checks it.</summary>
    public IGameConnection? Connection { get; set; }

    /// <summary>Shows the "ログ" corner button of the in-app log viewer on every screen.</summary>
    public bool DebugLogEnabled { get; set; }

    /// <summary>What a developer screen opened from the command line should show (--scene NAME:STATE), or null.</summary>
    public string? StartState { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        _habits.Dispose();
        Errors.Dispose();
        Loader.Dispose();
        Assets.Dispose();
        LogData.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }

    private async Task AwaitWorld(Task<GameWorld> world)
    {
        GameWorld arrived;
        try
        {
            // Resumes on the game thread straight from the completion (a disposed engine never pumps it).
            arrived = await world;
        }
        catch (Exception) when (world.IsFaulted || world.IsCanceled)
        {
            // The connection reports its own failure; a retry makes a new task that the boot screen awaits.
            return;
        }

        if (!IsDisposed)
        {
            OnWorld(arrived);
        }
    }

    private void OnWorld(GameWorld world)
    {
        _world = world;
        world.MaintenanceExit = Errors;
    }
}
