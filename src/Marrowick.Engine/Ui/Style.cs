using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>The game's look: defaults for texts, panels and buttons.</summary>
public static class Style
{
    /// <summary>The normal text colour, a dark warm grey (0.196).</summary>
    public static readonly Color TextColor = Color.Grey(0.196f);

    /// <summary>Error red.</summary>
    public static readonly Color ErrorColor = new(0.86f, 0.2f, 0.2f);

    public static readonly Color Cream = new(1f, 0.976f, 0.91f);

    public static readonly Color PanelBorder = new(0.78f, 0.68f, 0.55f);

    public static readonly Color ButtonFace = new(1f, 0.82f, 0.55f);

    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    public const float DefaultFontSize = 32f;

    public const float TitleFontSize = 40f;

    /// <summary>Buttons are never less tall than this.</summary>
    public const float MinButtonHeight = 88f;

    /// <summary>Windows open and close over this many seconds.</summary>
    public const double WindowAnimationSeconds = 0.2;
}
