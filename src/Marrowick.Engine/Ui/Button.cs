using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// A pressable box. <see cref="Clicked"/> fires when a press is released over the same button. A button that is
/// not interactable still covers what is behind it, and is drawn greyed. Pressing darkens the node's image.
/// </summary>
public sealed class Button : PointerComponent
{
    public static readonly Color PressedTint = new(0.85f, 0.85f, 0.85f);
    public static readonly Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Under the mouse: a touch darker, so the player sees it can be pressed.</summary>
    public static readonly Color HoverTint = new(0.93f, 0.93f, 0.93f);

    private bool _pressed;

    public event Action? Clicked;

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>Fires after the press has been held for the long-press time; a long press is not also a click.</summary>
    public event Action? LongPressed;

    public bool IsPressed => _pressed;

    /// <summary>
    /// False for a button whose look its owner sets while it cannot be pressed (a selected tab is bright, not greyed).
    /// </summary>
    public bool GreyWhenDisabled { get; set; } = true;

    protected internal override bool WantsUpdate => true;

    /// <summary>Runs the click as a press would (for keyboard or scripted use); ignored when not interactable.</summary>
    public void Click()
    {
        if (Interactable && Enabled)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void OnPointerDown(Vector2 canvas)
    {
        _pressed = true;
        PointerDown?.Invoke();
    }

    protected internal override void OnPointerUp(Vector2 canvas, bool cancelled)
    {
        _pressed = false;
        PointerUp?.Invoke();
    }

    protected internal override void OnClick() => Clicked?.Invoke();

    protected internal override bool OnLongPress()
    {
        if (LongPressed is null)
        {
            return false;
        }

        LongPressed.Invoke();
        return true;
    }

    protected internal override void Update(double deltaSeconds)
    {
        if (Node.Get<Image>() is { } image)
        {
            image.StateTint = !Interactable ? (GreyWhenDisabled ? DisabledTint : Color.White)
                : _pressed ? PressedTint
                : Node.Engine?.Input.Hovered == this ? HoverTint
                : Color.White;
        }
    }
}
