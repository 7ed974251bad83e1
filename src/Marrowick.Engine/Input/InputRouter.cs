using System.Numerics;

namespace Marrowick.Engine;

/// <summary>A component that takes pointer input. Only the topmost target under the pointer gets it.</summary>
public abstract class PointerComponent : Component
{
    /// <summary>A non-interactable target still swallows the pointer (it is on top), but reacts to nothing.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { Node?.CheckThread(); _interactable = value; }
    }

    private bool _interactable = true;

    /// <summary>Takes drags itself (a slider) instead of leaving them to an enclosing scroll view.</summary>
    protected internal virtual bool HandlesDrag => false;

    protected internal virtual void OnPointerDown(Vector2 canvas)
    {
    }

    /// <summary>The press ended: released (<paramref name="cancelled"/> false) or taken by a drag, hide or modal.</summary>
    protected internal virtual void OnPointerUp(Vector2 canvas, bool cancelled)
    {
    }

    protected internal virtual void OnClick()
    {
    }

    /// <summary>Held for the long-press time; return true when handled, so the release does not click.</summary>
    protected internal virtual bool OnLongPress() => false;

    protected internal virtual void OnDragBegin(Vector2 canvas)
    {
    }

    protected internal virtual void OnDrag(Vector2 canvas, Vector2 delta)
    {
    }

    protected internal virtual void OnDragEnd(Vector2 canvas)
    {
    }

    /// <summary>Wheel over the target or a descendant; return true when used.</summary>
    protected internal virtual bool OnWheel(float delta) => false;

    /// <summary>Text entry while focused (see <see cref="InputRouter.Focus"/>).</summary>
    protected internal virtual void OnText(char c)
    {
    }

    protected internal virtual void OnBackspace()
    {
    }

    protected internal virtual void OnEnter()
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
    }
}

/// <summary>
/// Routes the host's pointer and text events (canvas units) to the topmost shown target under the pointer.
/// An open modal blocks everything outside itself. A press turns into a drag after a few units of movement,
/// and into a long press after <see cref="LongPressSeconds"/> on the engine clock.
/// </summary>
public sealed class InputRouter
{
    public const float DragThreshold = 12f;

    private readonly GameEngine _engine;
    private PointerComponent? _pressed;
    private PointerComponent? _dragging;
    private Vector2 _downAt;
    private Vector2 _last;
    private TimeSpan _downTime;
    private bool _longPressFired;
    private bool _clickSuppressed;

    internal InputRouter(GameEngine engine)
    {
        _engine = engine;
        Navigation = new FocusNavigator(engine, this);
        Gamepad = new GamepadNavigation(this);
    }

    /// <summary>The keyboard and gamepad focus and its ring.</summary>
    public FocusNavigator Navigation { get; }

    /// <summary>Turns the gamepad's state each frame into focus moves, presses and Esc.</summary>
    public GamepadNavigation Gamepad { get; }

    /// <summary>Tab, Shift+Tab or an arrow key (or the gamepad's pad): moves the focus ring.</summary>
    public void Navigate(FocusMove move)
    {
        _engine.CheckThread();
        Navigation.Move(move);
    }

    /// <summary>Space (or the gamepad's A): presses the focused control; without the ring, as Enter.</summary>
    public void Activate()
    {
        _engine.CheckThread();
        if (!Navigation.Activate())
        {
            Enter();
        }
    }

    public double LongPressSeconds { get; set; } = 1.0;

    public Vector2 PointerPosition => _last;

    public bool IsPressed => _pressed is not null || _dragging is not null;

    /// <summary>The component that gets text input, or null.</summary>
    public PointerComponent? Focused { get; private set; }

    /// <summary>
    /// The target under a mouse that is not pressed (buttons show they can be pressed), or null. Only a host with a
    /// hovering pointer sets it, through <see cref="PointerMove"/>; it follows the tree each frame from then on.
    /// </summary>
    public PointerComponent? Hovered { get; private set; }

    /// <summary>Esc from the keyboard (the game makes it the topmost window's close or cancel).</summary>
    public event Action? EscapePressed;

    /// <summary>Enter while no text field has the focus (the game makes it the window's only or OK button).</summary>
    public event Action? EnterPressed;

    private bool _hovering;

    /// <summary>The node a press at this canvas point would reach, or null when nothing (or a modal) takes it.</summary>
    public Node? HitTest(Vector2 canvas) => Route(canvas, out var node, out _) ? node : null;

    public void PointerDown(Vector2 canvas)
    {
        _engine.CheckThread();
        CancelPress();
        _last = _downAt = canvas;
        _downTime = _engine.Time;
        _longPressFired = false;
        _clickSuppressed = false;
        Navigation.Hide();
        var target = Target(canvas);
        if (Focused is not null && Focused != target)
        {
            Focus(null);
        }

        if (target is not { Interactable: true })
        {
            return;
        }

        _pressed = target;
        Safe(() => target.OnPointerDown(canvas));
    }

    public void PointerMove(Vector2 canvas)
    {
        // No lambdas in this method: moves come many a frame, and a closure over the arguments would be made on
        // every call. The rarer steps below may use them.
        _engine.CheckThread();
        var delta = canvas - _last;
        _last = canvas;
        _hovering = true;
        Hovered = _pressed is null && _dragging is null ? Target(canvas) : null;
        if (_dragging is not null)
        {
            DragBy(_dragging, canvas, delta);
            return;
        }

        if (_pressed is not null && !_longPressFired && Target(canvas) != _pressed)
        {
            // Sliding off the target gives up the long press (the release decides the click as before).
            _longPressFired = true;
        }

        if (_pressed is null || Vector2.Distance(canvas, _downAt) < DragThreshold)
        {
            return;
        }

        var dragTarget = _pressed.HandlesDrag ? _pressed : EnclosingDragTarget(_pressed.Node);
        if (dragTarget is not null)
        {
            BeginDrag(dragTarget, canvas);
        }
    }

    private static void DragBy(PointerComponent target, Vector2 canvas, Vector2 delta)
    {
        try
        {
            target.OnDrag(canvas, delta);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void BeginDrag(PointerComponent dragTarget, Vector2 canvas)
    {
        if (dragTarget != _pressed && _pressed is { } p)
        {
            Safe(() => p.OnPointerUp(canvas, cancelled: true));
        }

        var from = _downAt;
        _pressed = null;
        _dragging = dragTarget;
        Safe(() => dragTarget.OnDragBegin(from));
        Safe(() => dragTarget.OnDrag(canvas, canvas - from));
    }

    public void PointerUp(Vector2 canvas)
    {
        _engine.CheckThread();
        _last = canvas;
        if (_dragging is { } d)
        {
            _dragging = null;
            Safe(() => d.OnDragEnd(canvas));
            return;
        }

        if (_pressed is not { } p)
        {
            return;
        }

        _pressed = null;
        Safe(() => p.OnPointerUp(canvas, cancelled: false));
        if (!_clickSuppressed && p.Enabled && p.Interactable && p.Node.ActiveInHierarchy && Target(canvas) == p)
        {
            Safe(p.OnClick);
        }
    }

    /// <summary>Mouse wheel at a canvas point; positive scrolls the content up (towards its start).</summary>
    public void Wheel(Vector2 canvas, float delta)
    {
        _engine.CheckThread();
        for (var n = HitTest(canvas); n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is PointerComponent { Enabled: true, Interactable: true } pc && pc.OnWheel(delta))
                {
                    return;
                }
            }
        }
    }

    /// <summary>A committed character of text entry.</summary>
    public void Text(char c)
    {
        _engine.CheckThread();
        if (c == '\b')
        {
            Backspace();
        }
        else if (c is '\r' or '\n')
        {
            Enter();
        }
        else if (!char.IsControl(c) && Focused is { } f)
        {
            Safe(() => f.OnText(c));
        }
        else if (c == ' ')
        {
            Navigation.Activate();
        }
    }

    public void Backspace()
    {
        _engine.CheckThread();
        if (Focused is { } f)
        {
            Safe(f.OnBackspace);
        }
    }

    public void Enter()
    {
        _engine.CheckThread();
        if (Focused is { } f)
        {
            Safe(f.OnEnter);
        }
        else if (!Navigation.Activate() && EnterPressed is { } enter)
        {
            Safe(enter);
        }
    }

    public void Escape()
    {
        _engine.CheckThread();
        if (EscapePressed is { } escape)
        {
            Safe(escape);
        }
    }

    /// <summary>Gives text input to a component (null: nobody).</summary>
    public void Focus(PointerComponent? target)
    {
        if (Focused == target)
        {
            return;
        }

        var old = Focused;
        Focused = target;
        if (old is not null)
        {
            Safe(() => old.OnFocusChanged(false));
        }

        if (target is not null)
        {
            Safe(() => target.OnFocusChanged(true));
        }
    }

    /// <summary>Ends any press without a click (the pointer left the window).</summary>
    public void CancelPress()
    {
        if (_pressed is { } p)
        {
            _pressed = null;
            Safe(() => p.OnPointerUp(_last, cancelled: true));
        }

        if (_dragging is { } d)
        {
            _dragging = null;
            Safe(() => d.OnDragEnd(_last));
        }
    }

    internal void Tick()
    {
        Navigation.Tick();
        if (_hovering)
        {
            // Windows open and close under a still mouse.
            Hovered = _pressed is null && _dragging is null ? Target(_last) : null;
        }

        if (_pressed is { } p && !_longPressFired && (_engine.Time - _downTime).TotalSeconds >= LongPressSeconds - 1e-9)
        {
            _longPressFired = true;
            if (!p.Enabled || !p.Interactable)
            {
                return;
            }

            // No lambda here: one capturing p would be allocated on every frame's call, pressed or not.
            try
            {
                _clickSuppressed |= p.OnLongPress();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal void OnNodeHidden(Node node)
    {
        if (_pressed is { } p && (p.Node == node || p.Node.IsDescendantOf(node)))
        {
            _pressed = null;
            Safe(() => p.OnPointerUp(_last, cancelled: true));
        }

        if (_dragging is { } d && (d.Node == node || d.Node.IsDescendantOf(node)))
        {
            _dragging = null;
            Safe(() => d.OnDragEnd(_last));
        }

        if (Focused is { } f && (f.Node == node || f.Node.IsDescendantOf(node)))
        {
            Focus(null);
        }
    }

    private PointerComponent? Target(Vector2 canvas) => Route(canvas, out _, out var comp) ? comp : null;

    private bool Route(Vector2 canvas, out Node? hitNode, out PointerComponent? target)
    {
        // Everything outside the topmost open modal is out of reach, whether or not the modal covers it,
        // except what is drawn above the modal (a loading overlay shown over a window takes the press itself).
        bool hit = Hit(_engine.Root, canvas, out hitNode, out target);
        if (TopModal(_engine.Root) is not { } modal || !hit || hitNode == modal || hitNode!.IsDescendantOf(modal) || DrawnAbove(hitNode, modal))
        {
            return hit;
        }

        return Hit(modal, canvas, out hitNode, out target);
    }

    // Whether a is drawn after b and is not one of b's ancestors (a parent draws before its children).
    private static bool DrawnAbove(Node a, Node b)
    {
        if (b.IsDescendantOf(a))
        {
            return false;
        }

        for (var childA = a; childA.Parent is { } parent; childA = parent)
        {
            for (var childB = b; childB.Parent is { } parentB; childB = parentB)
            {
                if (parentB == parent)
                {
                    return parent.IndexOfChild(childA) > parent.IndexOfChild(childB);
                }
            }
        }

        return false;
    }

    private static bool Hit(Node node, Vector2 canvas, out Node? hitNode, out PointerComponent? target)
    {
        hitNode = null;
        target = null;
        if (!node.Active)
        {
            return false;
        }

        bool inside = node.Size != Vector2.Zero && node.ContainsCanvasPoint(canvas);
        if (!node.ClipChildren || inside)
        {
            var children = node.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (Hit(children[i], canvas, out hitNode, out target))
                {
                    return true;
                }
            }
        }

        if (!inside)
        {
            return false;
        }

        foreach (var c in node.ComponentList)
        {
            if (c is PointerComponent { Enabled: true } pc)
            {
                target = pc;
                hitNode = node;
                return true;
            }
        }

        if (node.BlocksPointer || node.Modal)
        {
            hitNode = node;
            return true;
        }

        return false;
    }

    internal static Node? TopModal(Node node)
    {
        if (!node.Active)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (TopModal(children[i]) is { } m)
            {
                return m;
            }
        }

        return node.Modal ? node : null;
    }

    private static PointerComponent? EnclosingDragTarget(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is PointerComponent { Enabled: true, Interactable: true, HandlesDrag: true } pc)
                {
                    return pc;
                }
            }
        }

        return null;
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
