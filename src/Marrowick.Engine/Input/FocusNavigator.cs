using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>Where a key or the gamepad moves the keyboard focus.</summary>
public enum FocusMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The keyboard and gamepad focus: a ring the engine draws round one control of the topmost open window (or of the
/// screen, bottom menu included, when no window is open). Tab and Shift+Tab go through the controls in reading
/// order, the arrows to the nearest control that way, Space and Enter press the focused one. A control counts when
/// it is shown, interactable and a press at its centre would reach it, so a covered or greyed button is passed over
/// as a click would be. The ring first lands on the default button (<see cref="DefaultNames"/>, else the only
/// button, else the first). A mouse press hides it; the next key shows it again where it was.
/// </summary>
public sealed class FocusNavigator
{
    private const float RowTolerance = 12f;
    private static readonly Color RingColour = Color.FromRgb(0xE07A2E);
    private static readonly Color RingInner = Color.White;
    private const float RingWidth = 5f;
    private const float RingGap = 4f;

    private readonly GameEngine _engine;
    private readonly InputRouter _input;
    private readonly List<PointerComponent> _candidates = [];
    private readonly Dictionary<Node, PointerComponent> _remembered = [];
    private Node? _scope;

    internal FocusNavigator(GameEngine engine, InputRouter input)
    {
        _engine = engine;
        _input = input;
    }

    /// <summary>Names of default buttons, first match wins (a window's OK, the terms' agreement).</summary>
    public List<string> DefaultNames { get; } = ["OkButton", "AgreeButton"];

    /// <summary>The focused control, also while the ring is hidden (the mouse was used since).</summary>
    public PointerComponent? Current { get; private set; }

    /// <summary>The ring is shown: the keyboard or gamepad was used since the last press of the mouse.</summary>
    public bool Visible { get; private set; }

    public void Move(FocusMove move)
    {
        _engine.CheckThread();
        LeaveScope();
        Collect();
        if (_candidates.Count == 0)
        {
            Set(null);
            Visible = true;
            return;
        }

        var current = Current is not null && _candidates.Contains(Current) ? Current : null;
        if (!Visible || current is null)
        {
            // The first key only shows where the focus is (or lands on the default), as a desktop does.
            Visible = true;
            Set(current ?? Remembered() ?? Default());
            return;
        }

        Set(move switch
        {
            FocusMove.Next => _candidates[(_candidates.IndexOf(current) + 1) % _candidates.Count],
            FocusMove.Previous => _candidates[(_candidates.IndexOf(current) - 1 + _candidates.Count) % _candidates.Count],
            _ when current is Slider slider && move is FocusMove.Left or FocusMove.Right => Step(slider, move),
            _ => Nearest(current, move) ?? current,
        });
    }

    /// <summary>Space, Enter or the gamepad's A: presses the focused control; false when the ring is not shown.</summary>
    public bool Activate()
    {
        _engine.CheckThread();
        if (!Visible || Current is not { } target || !IsReachable(target))
        {
            return false;
        }

        switch (target)
        {
            case Button button:
                button.Click();
                break;
            case InputField field:
                field.Focus();
                break;
            default:
                target.OnClick();
                break;
        }

        return true;
    }

    internal void Hide() => Visible = false;

    /// <summary>Each frame while the ring shows: follows windows that open and close and controls that go away.</summary>
    internal void Tick()
    {
        if (!Visible)
        {
            return;
        }

        var scope = LeaveScope();
        if (scope == _scope && Current is { } current && IsReachable(current))
        {
            return;
        }

        Collect();
        Set(_candidates.Count == 0 ? null : Remembered() ?? Default());
    }

    /// <summary>Adds the ring round the focused control on top of everything drawn.</summary>
    internal void Draw(DrawContext context)
    {
        if (!Visible || Current is not { Node: { } node } || !node.ActiveInHierarchy)
        {
            return;
        }

        var box = GameEngine.Bounds(node.LocalRect, node.WorldMatrix);
        var list = context.List;
        Frame(list, box, RingGap + RingWidth, RingWidth, RingColour);
        Frame(list, box, RingGap, RingGap * 0.5f, RingInner);
    }

    private static void Frame(DrawList list, Rect box, float outset, float width, Color colour)
    {
        var outer = new Rect(box.X - outset, box.Y - outset, box.Width + outset * 2, box.Height + outset * 2);
        Quad(list, new Rect(outer.X, outer.Y, outer.Width, width), colour);
        Quad(list, new Rect(outer.X, outer.Bottom - width, outer.Width, width), colour);
        Quad(list, new Rect(outer.X, outer.Y + width, width, outer.Height - width * 2), colour);
        Quad(list, new Rect(outer.Right - width, outer.Y + width, width, outer.Height - width * 2), colour);
    }

    private static void Quad(DrawList list, Rect r, Color colour) => list.Add(new DrawCommand
    {
        Kind = DrawKind.Sprite,
        Transform = Matrix3x2.Identity,
        Destination = r,
        Source = default,
        Color = colour,
    });

    // A key can come in the frame a window opens, before Tick: whoever moves the ring first keeps the control of
    // the scope being left, or it is lost when Set takes the new scope.
    private Node LeaveScope()
    {
        var scope = InputRouter.TopModal(_engine.Root) ?? _engine.Root;
        if (scope != _scope && _scope is not null && Current is not null)
        {
            _remembered[_scope] = Current;
        }

        return scope;
    }

    private void Set(PointerComponent? target)
    {
        _scope = InputRouter.TopModal(_engine.Root) ?? _engine.Root;
        Current = target;
        if (target is null)
        {
            return;
        }

        ScrollIntoView(target.Node);

        // A text field takes the typing as soon as the focus is on it; leaving it gives the typing up.
        if (target is InputField field)
        {
            field.Focus();
        }
        else if (_input.Focused is InputField)
        {
            _input.Focus(null);
        }
    }

    private PointerComponent? Remembered() =>
        _scope is not null && _remembered.Remove(InputRouter.TopModal(_engine.Root) ?? _engine.Root, out var last) && _candidates.Contains(last) ? last : null;

    private PointerComponent Default()
    {
        foreach (var name in DefaultNames)
        {
            foreach (var c in _candidates)
            {
                if (c is Button && c.Node.Name == name)
                {
                    return c;
                }
            }
        }

        PointerComponent? only = null;
        foreach (var c in _candidates)
        {
            if (c is Button)
            {
                if (only is not null)
                {
                    return _candidates[0];
                }

                only = c;
            }
        }

        return only ?? _candidates[0];
    }

    private static Slider Step(Slider slider, FocusMove move)
    {
        slider.Step(move == FocusMove.Right ? 1 : -1);
        return slider;
    }

    // The closest control whose centre lies that way, sideways distance counting double.
    private PointerComponent? Nearest(PointerComponent from, FocusMove move)
    {
        var origin = Centre(from.Node);
        var direction = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        PointerComponent? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from)
            {
                continue;
            }

            var d = Centre(c.Node) - origin;
            var along = Vector2.Dot(d, direction);
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along <= 1f || across > along * 3f)
            {
                continue;
            }

            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private static Vector2 Centre(Node node) => node.WorldCenter;

    private void Collect()
    {
        _candidates.Clear();
        var scope = InputRouter.TopModal(_engine.Root) ?? _engine.Root;
        foreach (var node in scope.SelfAndDescendants())
        {
            if (Focusable(node) is { } c && IsReachable(c))
            {
                _candidates.Add(c);
            }
        }

        // Reading order: rows top to bottom (centres within a few units share a row), left to right in a row.
        _candidates.Sort((a, b) =>
        {
            var pa = Centre(a.Node);
            var pb = Centre(b.Node);
            return MathF.Abs(pa.Y - pb.Y) > RowTolerance ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
    }

    private static PointerComponent? Focusable(Node node)
    {
        foreach (var c in node.ComponentList)
        {
            if (c is Button or InputField or Dropdown or Slider && c is PointerComponent { Enabled: true, Interactable: true } pc)
            {
                return pc;
            }
        }

        return null;
    }

    private bool IsReachable(PointerComponent c)
    {
        var node = c.Node;
        if (node is null || !c.Enabled || !c.Interactable || !node.ActiveInHierarchy || node.Engine != _engine)
        {
            return false;
        }

        // A row of a list scrolled out of sight can still be reached: focusing it scrolls it in.
        if (EnclosingScroll(node) is { } scroll)
        {
            return Reaches(scroll.Node, scroll.Node.WorldCenter) && (Reaches(node, node.WorldCenter) || !InsideView(node, scroll));
        }

        return Reaches(node, node.WorldCenter);
    }

    private bool Reaches(Node node, Vector2 at)
    {
        var hit = _input.HitTest(at);
        return hit is not null && (hit == node || hit.IsDescendantOf(node));
    }

    // Out of the list's box (so not hit at its centre) rather than under something else.
    private static bool InsideView(Node node, ScrollView scroll)
    {
        var view = GameEngine.Bounds(scroll.Node.LocalRect, scroll.Node.WorldMatrix);
        return view.Contains(node.WorldCenter);
    }

    private static ScrollView? EnclosingScroll(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.Get<ScrollView>() is { } scroll)
            {
                return scroll;
            }
        }

        return null;
    }

    private static void ScrollIntoView(Node node)
    {
        if (EnclosingScroll(node) is not { } scroll || scroll.Content is null)
        {
            return;
        }

        var view = GameEngine.Bounds(scroll.Node.LocalRect, scroll.Node.WorldMatrix);
        var box = GameEngine.Bounds(node.LocalRect, node.WorldMatrix);
        if (box.Y < view.Y)
        {
            scroll.Offset -= view.Y - box.Y;
        }
        else if (box.Bottom > view.Bottom)
        {
            scroll.Offset += Math.Min(box.Bottom - view.Bottom, box.Y - view.Y);
        }
    }
}
