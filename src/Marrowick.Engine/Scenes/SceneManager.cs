using System.Numerics;

namespace Marrowick.Engine;

/// <summary>
/// A screen: builds its node tree in code and keeps typed references to its nodes. Everything it schedules is tied
/// to <see cref="Lifetime"/>, which ends when the screen is discarded.
/// </summary>
public abstract class Screen
{
    private CancellationTokenSource? _lifetime;

    /// <summary>The screen's name as registered ("GardenScene").</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The screen's root (720 × 1280, origin top-left); set before <see cref="Build"/>.</summary>
    public Node Root { get; internal set; } = null!;

    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>Ends when the screen is discarded; waits, per-frame updates and coroutines started during it stop then.</summary>
    public CancellationToken Lifetime => _lifetime?.Token ?? CancellationToken.None;

    public bool IsDiscarded { get; private set; }

    /// <summary>Starts async work owned by this screen; a failure is logged at exception level, a discard is not a failure.</summary>
    public void Run(Func<Task> work, string? what = null) => FireAndForget.Run(work, what ?? Name);

    /// <summary>Creates the nodes under <see cref="Root"/>.</summary>
    protected internal abstract void Build();

    /// <summary>Runs after the tree is built and the screen is current (start work here; use FireAndForget for async).</summary>
    protected internal virtual void OnLoaded()
    {
    }

    /// <summary>Runs when the screen is discarded, before its tree is removed.</summary>
    protected internal virtual void OnDiscarded()
    {
    }

    internal void Begin() => _lifetime = new CancellationTokenSource();

    internal void End()
    {
        IsDiscarded = true;
        _lifetime?.Cancel();
        _lifetime?.Dispose();
        _lifetime = null;
    }
}

/// <summary>A screen made from a build delegate, for small screens and tests.</summary>
public sealed class DelegateScreen(Action<Screen> build, Action<Screen>? loaded = null) : Screen
{
    protected internal override void Build() => build(this);

    protected internal override void OnLoaded() => loaded?.Invoke(this);
}

/// <summary>Screens by name: <see cref="Load"/> discards the current screen's tree and builds the named one.</summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<Screen>> _factories = new(StringComparer.Ordinal);
    private CancellationTokenSource _between = new();

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Raised with the screen's name after it is built and has run <see cref="Screen.OnLoaded"/>.</summary>
    public event Action<string>? Loaded;

    public Screen? Current { get; private set; }

    public string? CurrentName => Current?.Name;

    public IReadOnlyCollection<string> RegisteredNames => _factories.Keys;

    /// <summary>The lifetime that owns scheduled work started now: the current screen's.</summary>
    public CancellationToken CurrentLifetime => Current?.Lifetime ?? _between.Token;

    public void Register(string name, Func<Screen> factory) => _factories[name] = factory;

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>
    /// Discards the current screen (its scheduled work is cancelled; persistent nodes stay), builds the named screen,
    /// then raises <see cref="Loaded"/>; the pictures only the old screen used are released by the engine's
    /// <see cref="SpriteCache"/> shortly after. Throws for an unknown name.
    /// </summary>
    public Screen Load(string name)
    {
        _engine.CheckThread();
        if (!_factories.TryGetValue(name, out var factory))
        {
            throw new InvalidOperationException($"no screen named '{name}' is registered");
        }

        _engine.Sprites.BeforeChange(Current?.Name);
        try
        {
            DiscardCurrent();
            var screen = factory();
            screen.Name = name;
            screen.Engine = _engine;
            screen.Root = new Node(name) { Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight), Pivot = Vector2.Zero };
            screen.Begin();
            Current = screen;
            _engine.ScreenLayer.AddChild(screen.Root);
            screen.Build();
            screen.OnLoaded();
            Loaded?.Invoke(name);
            return screen;
        }
        finally
        {
            // The old screen's pictures go a little later, once the new one has asked for what it shares with it.
            _engine.Sprites.AfterChange();
        }
    }

    internal void DiscardCurrent()
    {
        var old = Current;
        Current = null;
        _between.Cancel();
        _between.Dispose();
        _between = new CancellationTokenSource();
        if (old is null)
        {
            return;
        }

        try
        {
            old.OnDiscarded();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{old.Name} discard: {e.Message}");
        }

        old.End();
        _engine.ScreenLayer.RemoveAllChildren();
        _engine.PopupLayer.RemoveAllChildren();
    }
}
