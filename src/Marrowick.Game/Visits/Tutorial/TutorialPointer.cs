using System.Numerics;
using Marrowick.Engine;

namespace Marrowick.Game.Visits.Tutorial;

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

    public bool IsShown => _node.Active;

    /// <summary>Points at the top centre of <paramref name="target"/> from above.</summary>
    public void Show(Node target)
    {
        Target = target;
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

        var top = Target.WorldCenter.Y - Target.Size.Y * Target.Scale.Y / 2;
        var tip = new Vector2(Target.WorldCenter.X, Math.Max(top + 8, 120));
        _node.Position = tip - new Vector2(0, lift);
    }
}
