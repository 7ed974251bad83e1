using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Game.Kit;

/// <summary>
/// A row of tab buttons. The selected tab cannot be pressed, yet it is the bright one: full colour, a little larger
/// and raised; the others are dimmer and sit lower, so nobody takes the selected tab for a disabled button.
/// </summary>
public sealed class TabBar
{
    public const float Raise = 8f;
    public const float SelectedScale = 1.06f;
    public static readonly Color DimTint = new(0.78f, 0.78f, 0.8f);
    public static readonly Color DimLabel = new(1f, 1f, 1f, 0.82f);

    private readonly List<(Button Button, float BaseY, Color LabelColor)> _tabs = [];

    public TabBar(params Button[] tabs)
    {
        foreach (var tab in tabs)
        {
            tab.GreyWhenDisabled = false;
            _tabs.Add((tab, tab.Node.Position.Y, tab.Label()?.Color ?? Color.White));
        }
    }

    public Button? Selected { get; private set; }

    /// <summary>Shows <paramref name="selected"/> as the chosen tab and makes the others pressable.</summary>
    public void Select(Button selected)
    {
        Selected = selected;
        foreach (var (tab, baseY, labelColor) in _tabs)
        {
            var on = tab == selected;
            tab.Interactable = !on;
            tab.Node.Position = new Vector2(tab.Node.Position.X, baseY - (on ? Raise : 0));
            tab.Node.Scale = new Vector2(on ? SelectedScale : 1f);
            if (tab.Node.Get<Image>() is { } face)
            {
                face.Color = on ? Color.White : DimTint;
            }

            if (tab.Label() is { } label)
            {
                label.Color = on ? labelColor : labelColor * DimLabel;
            }
        }
    }
}
