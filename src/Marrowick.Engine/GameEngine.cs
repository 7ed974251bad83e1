using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// The engine of one game thread: the scene tree, screens, scheduler, input and the host's services.
/// The host calls <see cref="Update"/> and <see cref="Draw"/> once per frame on the thread that created it.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    [ThreadStatic]
    private static GameEngine? _current;

    private readonly DrawList _drawList = new();
    private DrawContext? _drawContext;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly GameEngine? _previousEngine;
    private bool _disposed;

    public GameEngine(HostServices services)
    {
        Services = services;
        ThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(ThreadId);
        Root = new Node("Canvas") { Size = new Vector2(CanvasWidth, CanvasHeight), Pivot = Vector2.Zero };
        Root._engine = this;
        ScreenLayer = Root.AddChild(new Node("Screen") { Size = Root.Size, Pivot = Vector2.Zero });
        PersistentLayer = Root.AddChild(new Node("Persistent") { Size = Root.Size, Pivot = Vector2.Zero });
        PopupLayer = Root.AddChild(new Node("Popups") { Size = Root.Size, Pivot = Vector2.Zero });
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Sprites = new SpriteCache(this);
        Input = new InputRouter(this);

        _previousContext = SynchronizationContext.Current;
        _previousEngine = _current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
    }

    /// <summary>The engine of the calling game thread, or null on other threads.</summary>
    public static GameEngine? Current => _current;

    public static GameEngine RequireCurrent() =>
        _current ?? throw new InvalidOperationException("no game engine on this thread; engine waits and look-ups run on the game thread");

    public HostServices Services { get; }

    /// <summary>
    /// Ends only when the engine is disposed. Pass it to waits and updates of persistent objects (the sound manager)
    /// that must outlive screen changes; everything else belongs to the current screen by default.
    /// </summary>
    public CancellationToken Lifetime => _lifetime.Token;

    public int ThreadId { get; }

    public MainThreadContext Context { get; }

    /// <summary>The 720 × 1280 canvas; origin top-left.</summary>
    public Node Root { get; }

    /// <summary>Holds the current screen's tree.</summary>
    public Node ScreenLayer { get; }

    /// <summary>Nodes that survive screen changes; drawn above the screen.</summary>
    public Node PersistentLayer { get; }

    /// <summary>Drop-down lists and other pop-ups that must sit above everything.</summary>
    public Node PopupLayer { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    /// <summary>Built-in and bundle pictures, released when no screen uses them any more.</summary>
    public SpriteCache Sprites { get; }

    public InputRouter Input { get; }

    /// <summary>Engine clock: the sum of all frame times.</summary>
    public TimeSpan Time { get; private set; }

    public double TimeSeconds => Time.TotalSeconds;

    public long FrameCount { get; private set; }

    /// <summary>The last frame's draw commands.</summary>
    public DrawList LastFrame => _drawList;

    /// <summary>
    /// Advances one frame: clock, long presses, scheduled work (waits, per-frame updates, coroutines), the queued
    /// continuations of the game thread, then component updates (animators and the like) of shown nodes.
    /// </summary>
    public void Update(double deltaSeconds)
    {
        CheckThread();
        var saved = SynchronizationContext.Current;
        if (saved != Context)
        {
            SynchronizationContext.SetSynchronizationContext(Context);
        }

        var savedEngine = _current;
        _current = this;
        try
        {
            double dt = Math.Max(0, deltaSeconds);
            Time += TimeSpan.FromTicks((long)Math.Round(dt * TimeSpan.TicksPerSecond));
            FrameCount++;
            Input.Tick();
            Scheduler.RunFrame(dt);
            Context.Pump();
            UpdateComponents(Root, dt);
        }
        finally
        {
            _current = savedEngine;
            if (saved != Context)
            {
                SynchronizationContext.SetSynchronizationContext(saved);
            }
        }
    }

    /// <summary>Lays out the tree into <see cref="LastFrame"/> and hands it to the renderer (when there is one).</summary>
    public DrawList Draw()
    {
        CheckThread();
        _drawList.Clear();
        var ctx = _drawContext ??= new DrawContext(this, _drawList);
        DrawNode(Root, Matrix3x2.Identity, 1f, ctx, new Rect(0, 0, CanvasWidth, CanvasHeight), groupSeq: null);
        Input.Navigation.Draw(ctx);
        Services.Renderer?.Render(_drawList);
        return _drawList;
    }

    /// <summary>The first shown-or-hidden node with this tag: current screen first, then persistent nodes.</summary>
    public Node? FindByTag(string tag) => Root.FindAllByTag(tag).FirstOrDefault();

    public IEnumerable<Node> FindAllByTag(string tag) => Root.FindAllByTag(tag);

    /// <summary>Moves a node out of the screen so screen changes leave it alone.</summary>
    public void MakePersistent(Node node)
    {
        CheckThread();
        node.Persistent = true;
        PersistentLayer.AddChild(node);
    }

    /// <summary>
    /// A picture from PNG bytes that the caller owns and unloads itself (not swept); null when they cannot be decoded.
    /// Pictures kept by key belong in <see cref="Sprites"/>.
    /// </summary>
    public Sprite? LoadSprite(string name, byte[] png) =>
        Services.Textures.Load(name, png) is { } tex ? new Sprite(tex, name) : null;

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
        {
            throw new InvalidOperationException(
                $"the game engine was used from thread {Environment.CurrentManagedThreadId}; it belongs to the game thread ({ThreadId}). " +
                "Marshal the call to the game thread.");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Scenes.DiscardCurrent();
        _lifetime.Cancel();
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            if (SynchronizationContext.Current == Context)
            {
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            }

            if (_current == this)
            {
                _current = _previousEngine;
            }
        }
    }

    private static void UpdateComponents(Node node, double dt)
    {
        if (!node.Active)
        {
            return;
        }

        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && c.WantsUpdate)
            {
                try
                {
                    c.Update(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name} on '{node.Path}': {e.Message}");
                }
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A component may have changed the tree; stop at the current end.
            if (i < children.Count)
            {
                UpdateComponents(children[i], dt);
            }
        }
    }
}
