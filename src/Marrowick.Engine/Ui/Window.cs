using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// A window: a full-canvas modal layer with a soft shade and a centred panel. <see cref="Open"/> shows it and plays
/// "open" (a short scale-and-fade); <see cref="Close"/> plays "close" and, when that clip has ended, hides the window
/// and runs the closing step exactly once. Dialogs build their contents under <see cref="Panel"/>.
/// </summary>
public sealed class Window : Component
{
    public const string OpenState = "open";
    public const string CloseState = "close";
    public const string ShownState = "shown";
    public const string ClosedEvent = "closed";
    public const string OpenedEvent = "opened";

    private Action? _closingStep;
    private TaskCompletionSource? _closed;
    private TaskCompletionSource? _opened;

    private Window()
    {
    }

    /// <summary>The panel in the middle; put the window's contents here.</summary>
    public Node Panel { get; private set; } = null!;

    /// <summary>The shade behind the panel (a solid quad).</summary>
    public Image Shade { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    /// <summary>True from <see cref="Open"/> until a close starts.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The close animation is playing.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>On screen: open, opening or closing.</summary>
    public bool IsShown => Node.ActiveInHierarchy;

    public event Action? Opened;

    public event Action? Closed;

    /// <summary>
    /// Builds a hidden window under <paramref name="parent"/>: root node <paramref name="name"/> (modal, canvas-sized)
    /// with a "Panel" child of <paramref name="panelSize"/> drawn with <paramref name="panelSprite"/> (a cream quad when null).
    /// </summary>
    public static Window Create(Node parent, string name, Vector2 panelSize, Sprite? panelSprite = null, bool modal = true)
    {
        var root = parent.AddChild(new Node(name)
        {
            Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight),
            Pivot = Vector2.Zero,
            Modal = modal,
            BlocksPointer = true,
            Active = false,
        });
        var shade = root.Add(new Image { Solid = true, Color = Style.Shade });
        var panel = root.AddChild(new Node("Panel")
        {
            Position = new Vector2(GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2),
            Size = panelSize,
            BlocksPointer = true,
        });
        panel.Add(new Image(panelSprite) { Solid = panelSprite is null, Color = panelSprite is null ? Style.Cream : Color.White });
        var window = new Window { Panel = panel, Shade = shade };
        root.Add(window);
        window.Animator = root.Add(new Animator(OpenCloseClips()));
        window.Animator.EventRaised += window.OnAnimationEvent;
        return window;
    }

    /// <summary>The standard "open", "shown" and "close" states of a window (panel "Panel" below the animator's node).</summary>
    public static AnimatorData OpenCloseClips(double seconds = Style.WindowAnimationSeconds) => new()
    {
        Default = ShownState,
        States =
        [
            new StateData { Name = ShownState },
            new StateData
            {
                Name = OpenState,
                Length = seconds,
                Next = ShownState,
                Tracks =
                [
                    new TrackData { Property = AnimatedProperty.Alpha, Keys = [KeyData.At(0, 0, Curve.EaseOut), KeyData.At(seconds, 1)] },
                    new TrackData { Target = "Panel", Property = AnimatedProperty.Scale, Keys = [KeyData.At(0, 0.85f, Curve.EaseOut), KeyData.At(seconds, 1)] },
                ],
                Events = [new EventData { T = seconds, Name = OpenedEvent }],
            },
            new StateData
            {
                Name = CloseState,
                Length = seconds,
                Tracks =
                [
                    new TrackData { Property = AnimatedProperty.Alpha, Keys = [KeyData.At(0, 1, Curve.EaseOut), KeyData.At(seconds, 0)] },
                    new TrackData { Target = "Panel", Property = AnimatedProperty.Scale, Keys = [KeyData.At(0, 1, Curve.EaseOut), KeyData.At(seconds, 0.85f)] },
                ],
                Events = [new EventData { T = seconds, Name = ClosedEvent }],
            },
        ],
    };

    /// <summary>Shows the window on top of its siblings and plays "open"; the task ends when it has opened.</summary>
    public Task Open()
    {
        Node.CheckThread();
        IsOpen = true;
        IsClosing = false;
        _closingStep = null;

        // Opening again during the close abandons it: its step never runs, and whoever awaits it is let go.
        _closed?.TrySetCanceled();
        _closed = null;
        Node.BringToFront();
        Node.Active = true;
        var opened = _opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Animator.Play(OpenState);
        return opened.Task;
    }

    /// <summary>
    /// Plays "close"; when it ends the window hides, <see cref="Closed"/> fires and <paramref name="closingStep"/> runs,
    /// once. Closing again while closing changes nothing (the first closing step stands); closing a closed window
    /// only completes.
    /// </summary>
    public Task Close(Action? closingStep = null)
    {
        Node.CheckThread();
        if (IsClosing)
        {
            return _closed!.Task;
        }

        if (!IsOpen)
        {
            return Task.CompletedTask;
        }

        IsOpen = false;
        IsClosing = true;
        _closingStep = closingStep;
        _closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _opened?.TrySetCanceled();
        var task = _closed.Task;
        Animator.Play(CloseState);
        return task;
    }

    private void OnAnimationEvent(string name)
    {
        if (name == OpenedEvent)
        {
            _opened?.TrySetResult();
            Opened?.Invoke();
            return;
        }

        if (name != ClosedEvent || !IsClosing)
        {
            return;
        }

        IsClosing = false;
        Node.Active = false;
        var step = _closingStep;
        var done = _closed;
        _closingStep = null;
        _closed = null;
        try
        {
            Closed?.Invoke();
            step?.Invoke();
        }
        finally
        {
            done?.TrySetResult();
        }
    }
}
