using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// The engine of one game thread: the scene tree, screens, scheduler, input and the host's services.
/// The host calls <see cref="Update"/> and <see cref="Draw"/> once per frame on the thread that created it.
/// </summary>
public sealed class GameEngine : IDisposable
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    [ThreadStatic]
    private static GameEngine? _current;

    private readonly Dictionary<string, Figures.FigureData?> _builtInFigures = [];
    private readonly Dictionary<string, SoundHandle?> _builtInSounds = [];
    private readonly HashSet<string> _missingSounds = [];
    private readonly DrawList _drawList = new();
    private DrawContext? _drawContext;
    private readonly List<(int Order, long Seq, int Start, int Count)> _segments = [];
    private readonly Stack<List<(int, long, int, int)>> _segmentLists = new();
    private DrawCommand[] _reorderCopy = new DrawCommand[64];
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
    /// A built-in picture by path, loaded on first use and kept while a screen uses it (see <see cref="SpriteCache"/>);
    /// null (logged) when missing or unreadable.
    /// </summary>
    public Sprite? BuiltInSprite(string path) => Sprites.Get(path, () =>
    {
        var bytes = Services.BuiltIns.Load(path);
        if (bytes is null)
        {
            Log.Error($"組み込み画像がありません: {path}");
        }

        return bytes;
    });

    /// <summary>
    /// A built-in figure (the guide, the effect figure) made into nodes: the figure file at <paramref name="path"/>,
    /// its pictures at path + "/" + picture name. Null (logged, naming the path) when the file is missing or broken.
    /// </summary>
    public Figures.Figure? BuiltInFigure(string path)
    {
        if (!_builtInFigures.TryGetValue(path, out var data))
        {
            data = Figures.FigureJson.TryParse(Services.BuiltIns.Load(path), path);
            _builtInFigures[path] = data;
        }

        if (data is null)
        {
            return null;
        }

        return Figures.Figure.Instantiate(data, name =>
        {
            var key = path + "/" + name;
            return Sprites.Get(key, () => Services.BuiltIns.Load(key));
        });
    }

    /// <summary>A built-in sound ("Audio/bgm_title"), loaded once and cached; null (logged) when missing or unreadable.</summary>
    public SoundHandle? BuiltInSound(string path)
    {
        bool first = !_builtInSounds.ContainsKey(path);
        var sound = FindBuiltInSound(path);
        if (first && sound is null && _missingSounds.Contains(path))
        {
            Log.Error($"組み込み音声がありません: {path}");
        }

        return sound;
    }

    /// <summary>
    /// The same look-up (and cache) without the error line for a missing sound, for callers that treat a missing
    /// clip as silence: in the game an error line is an exit to the title.
    /// </summary>
    public SoundHandle? FindBuiltInSound(string path)
    {
        if (_builtInSounds.TryGetValue(path, out var cached))
        {
            return cached;
        }

        SoundHandle? sound = null;
        if (Services.BuiltIns.Load(path) is { } wav)
        {
            sound = Services.Audio.Load(path, wav);
        }
        else
        {
            _missingSounds.Add(path);
        }

        _builtInSounds[path] = sound;
        return sound;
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

    private void DrawNode(Node node, Matrix3x2 parent, float parentAlpha, DrawContext ctx, Rect clip, List<(int, long, int, int)>? groupSeq)
    {
        if (!node.Active)
        {
            return;
        }

        var world = node.LocalMatrix * parent;
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        bool startsGroup = node.SortingGroup && groupSeq is null;
        int groupStart = ctx.List.Count;
        var segments = startsGroup ? RentSegments() : groupSeq;

        int start = ctx.List.Count;
        ctx.Set(node, world, alpha, clip);
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Enabled)
            {
                comps[i].Draw(ctx);
            }
        }

        segments?.Add((node.SortOrder, segments.Count, start, ctx.List.Count - start));

        var innerClip = clip;
        if (node.ClipChildren)
        {
            innerClip = clip.Intersect(Bounds(node.LocalRect, world));
            ctx.List.Add(new DrawCommand { Kind = DrawKind.PushClip, ClipRect = innerClip, Transform = Matrix3x2.Identity });
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], world, alpha, ctx, innerClip, segments);
        }

        if (node.ClipChildren)
        {
            ctx.List.Add(new DrawCommand { Kind = DrawKind.PopClip, Transform = Matrix3x2.Identity });
        }

        if (startsGroup)
        {
            if (segments!.Count > 1)
            {
                Reorder(ctx.List, groupStart, segments);
            }

            segments.Clear();
            _segmentLists.Push(segments);
        }
    }

    // Groups do not nest (an inner one joins the outer), but several sit side by side: one list each, reused.
    private List<(int, long, int, int)> RentSegments() => _segmentLists.Count > 0 ? _segmentLists.Pop() : [];

    private void Reorder(DrawList list, int groupStart, List<(int Order, long Seq, int Start, int Count)> segments)
    {
        int end = list.Count;
        if (_reorderCopy.Length < end - groupStart)
        {
            _reorderCopy = new DrawCommand[Math.Max(end - groupStart, _reorderCopy.Length * 2)];
        }

        var copy = _reorderCopy;
        for (int i = groupStart; i < end; i++)
        {
            copy[i - groupStart] = list[i];
        }

        // Clip commands inside a group are left out of the sort; groups hold pictures, not scroll views.
        _segments.Clear();
        _segments.AddRange(segments);
        _segments.Sort(SegmentOrder);
        int w = groupStart;
        foreach (var s in _segments)
        {
            for (int i = 0; i < s.Count; i++)
            {
                list[w++] = copy[s.Start - groupStart + i];
            }
        }

        for (int i = w; i < end; i++)
        {
            list[i] = default;
        }

        // The copy must not keep texts and textures of past frames alive.
        Array.Clear(copy, 0, end - groupStart);

        while (list.Count > w)
        {
            list.RemoveLast();
        }
    }

    private static readonly Comparison<(int Order, long Seq, int Start, int Count)> SegmentOrder = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    internal static Rect Bounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.Bottom), m);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        float minX = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X));
        float minY = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        float maxX = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float maxY = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>What a component's <see cref="Component.Draw"/> gets: its node's transform and alpha, and the list.</summary>
public sealed class DrawContext
{
    internal DrawContext(GameEngine engine, DrawList list)
    {
        Engine = engine;
        List = list;
    }

    public GameEngine Engine { get; }

    public DrawList List { get; }

    public ITextMeasurer Measurer => Engine.Services.TextMeasurer;

    public Node Node { get; private set; } = null!;

    public Matrix3x2 Transform { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>The clip in force, canvas units.</summary>
    public Rect Clip { get; private set; }

    internal void Set(Node node, Matrix3x2 transform, float alpha, Rect clip)
    {
        Node = node;
        Transform = transform;
        Alpha = alpha;
        Clip = clip;
    }

    /// <summary>A quad of the sprite (or a solid quad when null) over <paramref name="destination"/> in local space.</summary>
    public void AddSprite(TextureHandle? texture, Rect source, Rect destination, Color color)
    {
        if (destination.Width <= 0 || destination.Height <= 0 || texture is { IsReleased: true })
        {
            return;
        }

        List.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Transform = Transform,
            Destination = destination,
            Texture = texture,
            Source = source,
            Color = color with { A = color.A * Alpha },
        });
    }

    public void AddText(string text, float x, float y, float width, float height, float fontSize, bool bold, Color color, Color outline, float outlineWidth)
    {
        List.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = Transform,
            Destination = new Rect(x, y, width, height),
            Text = text,
            FontSize = fontSize,
            Bold = bold,
            Color = color with { A = color.A * Alpha },
            OutlineColor = outline with { A = outline.A * Alpha },
            OutlineWidth = outlineWidth,
        });
    }
}
