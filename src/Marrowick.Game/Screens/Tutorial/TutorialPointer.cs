using System.Numerics;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>Where the mitten stands beside its control (its fingertip touches the control on that side).</summary>
public enum PointerFrom
{
    Above,
    Right,
    Left,

    /// <summary>Above, fingertip at the control's middle: for large controls.</summary>
    Inside,
}

/// <summary>
/// The pointing mitten of the tutorial: it stands above the control the guide talks about, fingertip down, and
/// bobs gently so the eye finds it. It takes no input.
/// </summary>
public sealed class TutorialPointer
{
    public const string PointerPath = "Textures/UI/pointer";
    private const float BobHeight = 14f;
    private const double BobSeconds = 0.8;

    private readonly Node _node;
    private readonly Image _image;
    private IDisposable? _bob;

    public TutorialPointer(Node parent)
    {
        _node = parent.Child("Pointer", 0, 0, 96, 112);
        _node.Pivot = new Vector2(0.5f, 1f);
        _image = _node.Add(new Image(parent.Engine?.BuiltInSprite(PointerPath)) { PreserveAspect = true });
        _node.Active = false;
    }

    public Node? Target { get; private set; }

    public PointerFrom From { get; private set; }

    public bool IsShown => _node.Active;

    /// <summary>Points at <paramref name="target"/> from the given side, clear of what is written around it.</summary>
    public void Show(Node target, PointerFrom from = PointerFrom.Above)
    {
        Target = target;
        From = from;
        _node.Rotation = from switch
        {
            PointerFrom.Right => 90,
            PointerFrom.Left => -90,
            _ => 0,
        };
        _node.BringToFront();
        _node.Active = true;
        Place(0);
        _bob?.Dispose();
        var engine = _node.Engine ?? GameEngine.RequireCurrent();
        var started = engine.TimeSeconds;
        _bob = engine.Scheduler.EveryFrame(_ =>
        {
            var phase = (engine.TimeSeconds - started) / BobSeconds * Math.PI * 2;
            Place((float)(Math.Sin(phase) * 0.5 + 0.5) * BobHeight);
        });
    }

    public void Hide()
    {
        Target = null;
        _node.Active = false;
        _bob?.Dispose();
        _bob = null;
    }

    private void Place(float lift)
    {
        if (Target is null)
        {
            return;
        }

        var centre = Target.WorldCenter;
        var half = Target.Size * Target.Scale / 2;
        _node.Position = From switch
        {
            PointerFrom.Right => new Vector2(centre.X + half.X - 8 + lift, centre.Y),
            PointerFrom.Left => new Vector2(centre.X - half.X + 8 - lift, centre.Y),
            PointerFrom.Inside => new Vector2(centre.X, centre.Y - lift),
            _ => new Vector2(centre.X, Math.Max(centre.Y - half.Y + 8, 120) - lift),
        };
    }
}
