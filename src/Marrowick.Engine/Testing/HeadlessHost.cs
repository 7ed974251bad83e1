using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine.Testing;

/// <summary>
/// The engine without a window, for tests: frames are laid out but not drawn, the clocks move only with frames,
/// and the helpers click, type and read through the same paths the desktop host feeds.
/// Create it on the test's thread and keep every call on that thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable _logSubscription;
    private readonly List<LogEntry> _logs = [];
    private readonly object _logGate = new();

    public HeadlessHost(IPreferences? preferences = null, IBuiltInResources? builtIns = null, DateTime? startUtc = null)
    {
        Clock = new ManualClock(startUtc ?? new DateTime(2026, 4, 1, 3, 0, 0, DateTimeKind.Utc));
        Services = new HostServices
        {
            TextMeasurer = Measurer,
            Textures = Textures,
            Audio = Audio,
            Preferences = preferences ?? new MemoryPreferences(),
            Clock = Clock,
            Random = Random,
            DeviceInfo = DeviceInfo,
            Network = Network,
            Shell = Shell,
            ScreenCapture = Capture,
            BuiltIns = builtIns ?? Resources,
        };
        Engine = new GameEngine(Services);
        int thread = Engine.ThreadId;
        _logSubscription = Log.Subscribe(e =>
        {
            // Other tests log in parallel; keep this engine's thread only.
            if (Environment.CurrentManagedThreadId == thread)
            {
                lock (_logGate)
                {
                    _logs.Add(e);
                }
            }
        });
    }

    public GameEngine Engine { get; }

    public HostServices Services { get; }

    public FixedTextMeasurer Measurer { get; } = new();

    public FakeTextureLoader Textures { get; } = new();

    public SilentAudioOutput Audio { get; } = new();

    public ManualClock Clock { get; }

    public ScriptedRandom Random { get; } = new();

    public FakeDeviceInfo DeviceInfo { get; } = new();

    public FakeNetwork Network { get; } = new();

    public RecordingShell Shell { get; } = new();

    public FakeScreenCapture Capture { get; } = new();

    public DictionaryResources Resources { get; } = new();

    /// <summary>Seconds per frame for <see cref="Frame()"/> and <see cref="Advance"/>.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Log lines written on this host's thread since it was created.</summary>
    public IReadOnlyList<LogEntry> Logs
    {
        get
        {
            lock (_logGate)
            {
                return _logs.ToList();
            }
        }
    }

    public IEnumerable<LogEntry> LogsAt(LogLevel level) => Logs.Where(l => l.Level == level);

    public Node Root => Engine.Root;

    public DrawList LastFrame => Engine.LastFrame;

    /// <summary>One frame of <see cref="FrameSeconds"/>.</summary>
    public void Frame() => Frame(FrameSeconds);

    /// <summary>One frame: engine clock and device clock move by <paramref name="seconds"/>; then the tree is laid out.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Engine.Update(seconds);
        Engine.Draw();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames covering exactly <paramref name="seconds"/> (the last frame takes what is left).</summary>
    public void Advance(double seconds)
    {
        var left = TimeSpan.FromSeconds(seconds);
        var step = TimeSpan.FromSeconds(FrameSeconds);
        while (left > TimeSpan.Zero)
        {
            var dt = left < step ? left : step;
            Frame(dt.TotalSeconds);
            left -= dt;
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of engine time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        var end = Engine.Time + TimeSpan.FromSeconds(maxSeconds);
        while (!condition())
        {
            if (Engine.Time >= end)
            {
                throw new TimeoutException($"{what ?? "condition"} did not hold within {maxSeconds} s of engine time");
            }

            Frame();
        }
    }

    /// <summary>Starts async game-thread work and runs frames until it ends; rethrows its failure.</summary>
    public T Run<T>(Func<Task<T>> work, double maxSeconds = 30)
    {
        var task = work();
        RunUntil(() => task.IsCompleted, maxSeconds, "the task");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> work, double maxSeconds = 30)
    {
        var task = work();
        RunUntil(() => task.IsCompleted, maxSeconds, "the task");
        task.GetAwaiter().GetResult();
    }

    public void Register(string name, Func<Screen> factory) => Engine.Scenes.Register(name, factory);

    /// <summary>Loads a screen and runs one frame so its first awaits can start.</summary>
    public Screen Load(string name)
    {
        var s = Engine.Scenes.Load(name);
        Frame();
        return s;
    }

    /// <summary>
    /// The node at a name path: "OkButton" or "MessageWindow/OkButton" (the last names of its path, in order).
    /// Shown nodes win over hidden ones; two shown matches are an error.
    /// </summary>
    public Node? Find(string path)
    {
        var matches = FindAll(path).ToList();
        if (matches.Count == 0)
        {
            return null;
        }

        var shown = matches.Where(n => n.ActiveInHierarchy).ToList();
        if (shown.Count > 1)
        {
            throw new InvalidOperationException($"'{path}' is ambiguous: {string.Join(", ", shown.Select(n => n.Path))}");
        }

        return shown.Count == 1 ? shown[0] : matches[0];
    }

    public Node Get(string path) => Find(path) ?? throw new InvalidOperationException($"no node '{path}'");

    public IEnumerable<Node> FindAll(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Root.SelfAndDescendants().Where(n => EndsWith(n, parts));
    }

    /// <summary>Whether the node exists and is shown (it and all its parents).</summary>
    public bool IsActive(string path) => Find(path)?.ActiveInHierarchy ?? false;

    /// <summary>The text a node shows: its Text, input field, or button label.</summary>
    public string TextOf(string path)
    {
        var n = Get(path);
        return n.Get<Text>()?.Value
               ?? n.Get<InputField>()?.Value
               ?? n.FindChild("Label")?.Get<Text>()?.Value
               ?? throw new InvalidOperationException($"'{n.Path}' shows no text");
    }

    /// <summary>Every text drawn in the last frame, in draw order.</summary>
    public IReadOnlyList<string> DrawnTexts() => LastFrame.Texts().ToList();

    /// <summary>
    /// Presses and releases at the centre of the named node through real hit-testing, then runs a frame. Fails when
    /// the node is hidden, covered, blocked by a modal or not interactable.
    /// </summary>
    public void Click(string path)
    {
        var point = ReachableCenter(path);
        Engine.Input.PointerDown(point);
        Engine.Input.PointerUp(point);
        Frame();
    }

    public void ClickAt(Vector2 canvas)
    {
        Engine.Input.PointerDown(canvas);
        Engine.Input.PointerUp(canvas);
        Frame();
    }

    /// <summary>Holds the pointer on the node for <paramref name="seconds"/> of engine time, then releases.</summary>
    public void Hold(string path, double seconds)
    {
        var point = ReachableCenter(path);
        Engine.Input.PointerDown(point);
        Advance(seconds);
        Engine.Input.PointerUp(point);
        Frame();
    }

    /// <summary>Drags from the node's centre by <paramref name="delta"/> in a few moves.</summary>
    public void Drag(string path, Vector2 delta, int steps = 5)
    {
        var from = ReachableCenter(path, requireInteractable: false);
        Engine.Input.PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.PointerMove(from + delta * (i / (float)steps));
            Frame();
        }

        Engine.Input.PointerUp(from + delta);
        Frame();
    }

    public void Wheel(string path, float notches)
    {
        Engine.Input.Wheel(Get(path).WorldCenter, notches);
        Frame();
    }

    /// <summary>Types committed characters into the focused field ('\b' erases, '\n' submits).</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Engine.Input.Text(c);
        }

        Frame();
    }

    /// <summary>Keys that move the focus ring (Tab is <see cref="FocusMove.Next"/>, Shift+Tab <see cref="FocusMove.Previous"/>), a frame after each.</summary>
    public void Keys(params FocusMove[] moves)
    {
        foreach (var move in moves)
        {
            Engine.Input.Navigate(move);
            Frame();
        }
    }

    /// <summary>Space: presses the control in the focus ring.</summary>
    public void Space() => Type(" ");

    /// <summary>Enter from the keyboard (the focused control, else the game's default button).</summary>
    public void Enter()
    {
        Engine.Input.Enter();
        Frame();
    }

    /// <summary>One frame of a gamepad held as given.</summary>
    public void Gamepad(GamepadReading reading)
    {
        Engine.Input.Gamepad.Update(reading, FrameSeconds);
        Frame();
    }

    /// <summary>The name of the node in the focus ring, or null when the ring is not shown.</summary>
    public string? FocusedName => Engine.Input.Navigation is { Visible: true, Current: { } c } ? c.Node.Name : null;

    public void Dispose()
    {
        _logSubscription.Dispose();
        Engine.Dispose();
    }

    private Vector2 ReachableCenter(string path, bool requireInteractable = true)
    {
        var node = Get(path);
        if (!node.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{node.Path}' is hidden");
        }

        var center = node.WorldCenter;
        var hit = Engine.Input.HitTest(center);
        var target = hit?.Components.OfType<PointerComponent>().FirstOrDefault(c => c.Enabled);
        bool reaches = hit is not null && (hit == node || hit.IsDescendantOf(node));
        if (!reaches)
        {
            throw new InvalidOperationException(
                hit is null ? $"'{node.Path}' cannot be reached (blocked by an open modal, or nothing takes input there)"
                            : $"'{node.Path}' is covered by '{hit.Path}'");
        }

        if (requireInteractable && target is not { Interactable: true })
        {
            throw new InvalidOperationException($"'{node.Path}' is not interactable");
        }

        return center;
    }

    private static bool EndsWith(Node n, string[] parts)
    {
        var cur = n;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.Name != parts[i])
            {
                return false;
            }

            cur = cur.Parent;
        }

        return true;
    }
}
