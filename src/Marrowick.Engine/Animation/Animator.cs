using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorData"/> on its node and the nodes below it: one state at a time, moved by
/// <see cref="Play"/> and triggers; events fire as the clip passes their times. Entering a state first puts every
/// animated property back to its rest value, so a state only has to key what it changes.
/// Runs on the engine clock while its node is shown and the component is enabled.
/// </summary>
public sealed class Animator : Component
{
    private readonly Func<string, Sprite?>? _sprites;
    private readonly HashSet<string> _pending = [];
    private readonly Dictionary<(string Target, AnimatedProperty Property), RestValue> _rest = [];
    private readonly Dictionary<string, Node?> _targets = [];
    private StateData? _state;
    private double _time;
    private bool _finished;

    // Counts state entries, so a handler that re-enters the same state is told apart from the pass it interrupted.
    private int _entries;

    /// <param name="data">States and triggers.</param>
    /// <param name="sprites">Finds pictures named by sprite keys (a figure's pictures).</param>
    public Animator(AnimatorData data, Func<string, Sprite?>? sprites = null)
    {
        Data = data;
        _sprites = sprites;
    }

    public AnimatorData Data { get; }

    private string[]? _spriteKeys;

    // Frames it swaps to are not in any image until their key is reached; they must not be released meanwhile.
    protected internal override void KeepSprites(SpriteCache cache)
    {
        if (_sprites is null)
        {
            return;
        }

        _spriteKeys ??= Data.States.SelectMany(s => s.Tracks).Where(t => t.Property == AnimatedProperty.Sprite)
            .SelectMany(t => t.Keys).Select(k => k.Sprite).OfType<string>().Distinct().ToArray();
        foreach (var key in _spriteKeys)
        {
            cache.Keep(_sprites(key));
        }
    }

    /// <summary>The state playing now (null before the first).</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>Seconds into the current state.</summary>
    public double StateTime => _time;

    /// <summary>A non-looping state has reached its end.</summary>
    public bool IsFinished => _finished;

    /// <summary>Time scale for every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>An event of the playing clip was reached: its name.</summary>
    public event Action<string>? EventRaised;

    /// <summary>A non-looping state reached its end: the state's name (raised before any <see cref="StateData.Next"/>).</summary>
    public event Action<string>? StateFinished;

    /// <summary>Entered a state: its name.</summary>
    public event Action<string>? StateEntered;

    protected internal override bool WantsUpdate => true;

    private const double MinLoopLength = 1e-6;

    public bool HasState(string name) => Data.FindState(name) is not null;

    /// <summary>Runs <paramref name="handler"/> each time the named event fires; dispose to stop.</summary>
    public IDisposable On(string eventName, Action handler)
    {
        void H(string n)
        {
            if (n == eventName)
            {
                handler();
            }
        }

        EventRaised += H;
        return new Unsubscribe(() => EventRaised -= H);
    }

    /// <summary>Enters a state from its start (or from <paramref name="time"/> seconds in). Unknown names are logged and ignored.</summary>
    public void Play(string state, double time = 0)
    {
        Node?.CheckThread();
        var s = Data.FindState(state);
        if (s is null)
        {
            Log.Warning($"アニメーションの状態がありません: {state} ({Node?.Path})");
            return;
        }

        Enter(s, time);
    }

    /// <summary>Back to the default state from its start, with no pending triggers.</summary>
    public void Restart()
    {
        _pending.Clear();
        if (Data.DefaultState is { } d)
        {
            Play(d);
        }
    }

    /// <summary>
    /// Fires a trigger: when a trigger of this name leads from the current state, the animator moves now; otherwise
    /// it stays set until a state it leads from is entered, or <see cref="ResetTrigger"/>.
    /// </summary>
    public void SetTrigger(string name)
    {
        Node?.CheckThread();
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (!Data.Triggers.Any(t => t.Name == name))
        {
            Log.Info($"アニメーションのトリガーがありません: {name} ({Node?.Path})");
            return;
        }

        _pending.Add(name);
        ApplyTriggers();
    }

    public void ResetTrigger(string name) => _pending.Remove(name);

    public bool IsTriggerSet(string name) => _pending.Contains(name);

    /// <summary>Jumps the current state to its end pose without raising its remaining events.</summary>
    public void JumpToEnd()
    {
        if (_state is null)
        {
            return;
        }

        _time = _state.Length;
        _finished = !_state.Loop;
        Apply(_state, _state.Loop ? 0 : _state.Length);
    }

    /// <summary>Advances by <paramref name="seconds"/> now (the engine does this every frame).</summary>
    public void Advance(double seconds)
    {
        if (_state is null && Data.DefaultState is { } d)
        {
            Play(d);
        }

        if (_state is not { } s || _finished || seconds <= 0)
        {
            return;
        }

        if (s.Loop && s.Length <= MinLoopLength)
        {
            // A looping pose holds; it never ends.
            return;
        }

        int entry = _entries;
        double dt = seconds * Speed * s.Speed;
        double from = _time;
        double to = _time + dt;
        if (s.Loop)
        {
            // Fire each event once per pass, across as many wraps as this step covers; an event on the last
            // frame fires before the wrap, one at 0 after it.
            while (to >= s.Length - 1e-9)
            {
                RaiseBetween(s, from, s.Length, includeStart: false, endInclusive: true);
                if (_entries != entry)
                {
                    return;
                }

                to = Math.Max(0, to - s.Length);
                from = 0;
                RaiseAt(s, 0);
                if (_entries != entry)
                {
                    return;
                }
            }

            RaiseBetween(s, from, to, includeStart: false, endInclusive: true);
            if (_entries != entry)
            {
                return;
            }

            _time = to;
            Apply(s, _time);
            return;
        }

        if (to >= s.Length - 1e-9)
        {
            _time = s.Length;
            Apply(s, s.Length);
            RaiseBetween(s, from, s.Length, includeStart: false, endInclusive: true);
            if (_entries != entry)
            {
                return;
            }

            _finished = true;
            StateFinished?.Invoke(s.Name);
            if (_entries == entry && s.Next is { } next)
            {
                Play(next);
            }

            return;
        }

        _time = to;
        Apply(s, _time);
        RaiseBetween(s, from, to, includeStart: false, endInclusive: true);
    }

    protected internal override void OnAttached() => CaptureRest();

    // Rest values are taken the first time a target is seen, so parts added after the animator still count.
    private void CaptureRest()
    {
        foreach (var s in Data.States)
        {
            foreach (var t in s.Tracks)
            {
                var key = (t.Target, t.Property);
                if (!_rest.ContainsKey(key) && Target(t.Target) is { } node)
                {
                    _rest[key] = RestValue.Capture(node, t.Property);
                }
            }
        }
    }

    protected internal override void Update(double deltaSeconds) => Advance(deltaSeconds);

    private void Enter(StateData s, double time)
    {
        CaptureRest();
        foreach (var ((target, property), rest) in _rest)
        {
            if (Target(target) is { } node)
            {
                rest.Restore(node, property);
            }
        }

        _state = s;
        int entry = ++_entries;
        _finished = false;
        _time = Math.Max(0, time);
        if (!s.Loop && _time >= s.Length && s.Length > 0)
        {
            _time = s.Length;
        }

        Apply(s, _time);
        StateEntered?.Invoke(s.Name);
        if (_entries != entry)
        {
            return;
        }

        if (time <= 0)
        {
            RaiseAt(s, 0);
            if (_entries != entry)
            {
                return;
            }
        }

        if (!ApplyTriggers() && _entries == entry && !s.Loop && s.Length <= 0)
        {
            // A pose (length 0) that does not loop ends as soon as it is entered.
            _finished = true;
            StateFinished?.Invoke(s.Name);
            if (_entries == entry && s.Next is { } next)
            {
                Play(next);
            }
        }
    }

    private bool ApplyTriggers()
    {
        if (_pending.Count == 0 || _state is null)
        {
            return false;
        }

        foreach (var t in Data.Triggers)
        {
            if (_pending.Contains(t.Name) && (t.From.Count == 0 || t.From.Contains(_state.Name)))
            {
                _pending.Remove(t.Name);
                Play(t.To);
                return true;
            }
        }

        return false;
    }

    private void RaiseAt(StateData s, double t)
    {
        int entry = _entries;
        foreach (var e in s.Events)
        {
            if (e.T <= t + 1e-9 && e.T >= t - 1e-9)
            {
                EventRaised?.Invoke(e.Name);
                if (_entries != entry)
                {
                    return;
                }
            }
        }
    }

    private void RaiseBetween(StateData s, double from, double to, bool includeStart, bool endInclusive)
    {
        int entry = _entries;
        foreach (var e in s.Events)
        {
            bool after = includeStart ? e.T >= from : e.T > from + 1e-9;
            bool before = endInclusive ? e.T <= to + 1e-9 : e.T < to - 1e-9;
            if (after && before && e.T > 0)
            {
                EventRaised?.Invoke(e.Name);
                if (_entries != entry)
                {
                    return;
                }
            }
        }
    }

    private void Apply(StateData s, double time)
    {
        foreach (var track in s.Tracks)
        {
            if (track.Keys.Count == 0 || Target(track.Target) is not { } node)
            {
                continue;
            }

            if (track.Property == AnimatedProperty.Sprite)
            {
                var key = StepKey(track.Keys, time);
                if (node.Get<Image>() is { } image && key.Sprite is { } name)
                {
                    image.Sprite = _sprites?.Invoke(name);
                }

                continue;
            }

            float v = Evaluate(track.Keys, time);
            switch (track.Property)
            {
                case AnimatedProperty.X: node.X = v; break;
                case AnimatedProperty.Y: node.Y = v; break;
                case AnimatedProperty.Rotation: node.Rotation = v; break;
                case AnimatedProperty.ScaleX: node.Scale = node.Scale with { X = v }; break;
                case AnimatedProperty.ScaleY: node.Scale = node.Scale with { Y = v }; break;
                case AnimatedProperty.Scale: node.Scale = new Vector2(v, v); break;
                case AnimatedProperty.Alpha: node.Alpha = v; break;
                case AnimatedProperty.Active: node.Active = v >= 0.5f; break;
            }
        }
    }

    /// <summary>The value of a track at a time: held before the first and after the last key.</summary>
    public static float Evaluate(IReadOnlyList<KeyData> keys, double time)
    {
        if (time <= keys[0].T)
        {
            return keys[0].V;
        }

        for (int i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time < b.T)
            {
                double span = b.T - a.T;
                float u = span <= 0 ? 1f : (float)((time - a.T) / span);
                u = a.Curve switch
                {
                    Curve.Step => 0f,
                    Curve.Smooth => u * u * (3 - 2 * u),
                    Curve.EaseOut => 1 - (1 - u) * (1 - u),
                    _ => u,
                };
                return a.V + (b.V - a.V) * u;
            }
        }

        return keys[^1].V;
    }

    private static KeyData StepKey(List<KeyData> keys, double time)
    {
        var k = keys[0];
        foreach (var key in keys)
        {
            if (key.T <= time + 1e-9)
            {
                k = key;
            }
        }

        return k;
    }

    private Node? Target(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return Node;
        }

        if (!_targets.TryGetValue(name, out var n) || n is null || n.Parent is null)
        {
            n = Node?.Find(name);
            _targets[name] = n;
        }

        return n;
    }

    private readonly record struct RestValue(float Value, Sprite? Sprite)
    {
        public static RestValue Capture(Node n, AnimatedProperty p) => p switch
        {
            AnimatedProperty.X => new(n.X, null),
            AnimatedProperty.Y => new(n.Y, null),
            AnimatedProperty.Rotation => new(n.Rotation, null),
            AnimatedProperty.ScaleX => new(n.Scale.X, null),
            AnimatedProperty.ScaleY => new(n.Scale.Y, null),
            AnimatedProperty.Scale => new(n.Scale.X, null),
            AnimatedProperty.Alpha => new(n.Alpha, null),
            AnimatedProperty.Active => new(n.Active ? 1 : 0, null),
            AnimatedProperty.Sprite => new(0, n.Get<Image>()?.Sprite),
            _ => default,
        };

        public void Restore(Node n, AnimatedProperty p)
        {
            switch (p)
            {
                case AnimatedProperty.X: n.X = Value; break;
                case AnimatedProperty.Y: n.Y = Value; break;
                case AnimatedProperty.Rotation: n.Rotation = Value; break;
                case AnimatedProperty.ScaleX: n.Scale = n.Scale with { X = Value }; break;
                case AnimatedProperty.ScaleY: n.Scale = n.Scale with { Y = Value }; break;
                case AnimatedProperty.Scale: n.Scale = new Vector2(Value, Value); break;
                case AnimatedProperty.Alpha: n.Alpha = Value; break;
                case AnimatedProperty.Active: n.Active = Value >= 0.5f; break;
                case AnimatedProperty.Sprite when n.Get<Image>() is { } image: image.Sprite = Sprite; break;
            }
        }
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
