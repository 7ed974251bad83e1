using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Services;

/// <summary>
/// Small builders for the platform's own windows (sign-in, promotional clip). They sit above everything on the
/// canvas, outside the screen's tree, so they stay while the game changes screens underneath.
/// </summary>
internal static class WindowKit
{
    public static readonly Color PanelFill = Style.Cream;
    public static readonly Color FieldFill = Color.White;

    public const string PanelPicture = "Textures/UI/panel";
    public const string FieldPicture = "Textures/UI/text_box";
    public const string PrimaryButton = "Textures/UI/button_pink";
    public const string SecondaryButton = "Textures/UI/button_blue";
    public const string PlainButton = "Textures/UI/button_cream";

    /// <summary>
    /// One of the game's built-in frame pictures, nine-sliced so its rounded corners keep their size; null (and the
    /// plain quads below) when the build has no such picture, so a missing picture never becomes an error report.
    /// </summary>
    public static Sprite? Picture(Node node, string path, Thickness border)
    {
        if (node.Engine is not { } engine || engine.Services.BuiltIns.Load(path) is null || engine.BuiltInSprite(path) is not { } sprite)
        {
            return null;
        }

        return sprite.WithBorder(border);
    }

    public const string ButtonSound = "Audio/se_maoudamashii_system10";

    /// <summary>The game's own button sound, so these windows feel like the rest; silent when the build has none.</summary>
    public static void PlayButtonSound(Node node)
    {
        if (node.Engine is { } engine && engine.Services.BuiltIns.Load(ButtonSound) is not null && engine.BuiltInSound(ButtonSound) is { } sound)
        {
            engine.Services.Audio.PlayEffect(sound);
        }
    }

    /// <summary>A full-canvas modal shade on top of the whole canvas.</summary>
    public static Node OpenOverlay(GameEngine engine, string name)
    {
        var overlay = new Node(name)
        {
            Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight),
            Pivot = Vector2.Zero,
            Modal = true,
            BlocksPointer = true,
        };
        overlay.Add(new Image { Solid = true, Color = Style.Shade });
        engine.Root.AddChild(overlay);
        return overlay;
    }

    /// <summary>A rounded-looking cream panel with a thin darker border, centred on the canvas.</summary>
    public static Node Panel(Node parent, string name, float width, float height)
    {
        var border = parent.AddChild(new Node(name)
        {
            Size = new Vector2(width, height),
            Position = new Vector2(GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2),
            BlocksPointer = true,
        });
        if (Picture(border, PanelPicture, Thickness.All(48)) is { } picture)
        {
            border.Add(new Image(picture));
            return border;
        }

        border.Add(new Image { Solid = true, Color = Style.PanelBorder });
        var fill = border.AddChild(new Node("Fill") { Size = new Vector2(width - 6, height - 6) });
        fill.Add(new Image { Solid = true, Color = PanelFill });
        return border;
    }

    public static Text Label(Node parent, string name, string value, float y, float width, float fontSize = Style.DefaultFontSize, bool bold = false, float height = 48)
    {
        var node = parent.AddChild(new Node(name) { Size = new Vector2(width, height), Position = new Vector2(0, y) });
        return node.Add(new Text(value, fontSize, bold));
    }

    public static Button Button(Node parent, string name, string label, Vector2 position, float width, string picture, Color face)
    {
        var node = parent.AddChild(new Node(name) { Size = new Vector2(width, Style.MinButtonHeight), Position = position });
        node.Add(Picture(node, picture, new Thickness(48, 0, 48, 0)) is { } sprite ? new Image(sprite) : new Image { Solid = true, Color = face });
        var caption = node.AddChild(new Node("Label") { Size = node.Size });
        caption.Add(new Text(label, Style.DefaultFontSize, bold: true));
        var button = node.Add(new Engine.Button());
        button.Clicked += () => PlayButtonSound(node);
        return button;
    }

    public static InputField Field(Node parent, string name, float y, float width, string placeholder)
    {
        var frame = parent.AddChild(new Node(name + "Frame") { Size = new Vector2(width, 84), Position = new Vector2(0, y) });
        if (Picture(frame, FieldPicture, Thickness.All(48)) is { } picture)
        {
            frame.Add(new Image(picture));
            var field = frame.AddChild(new Node(name) { Size = new Vector2(width - 24, 64) });
            return field.Add(new InputField { Placeholder = placeholder });
        }

        frame.Add(new Image { Solid = true, Color = Style.PanelBorder });
        var node = frame.AddChild(new Node(name) { Size = new Vector2(width - 4, 80) });
        node.Add(new Image { Solid = true, Color = FieldFill });
        return node.Add(new InputField { Placeholder = placeholder });
    }
}

/// <summary>Opens a window with a short scale-and-fade.</summary>
internal sealed class OpenAnimation : Component
{
    private double _elapsed;

    protected override bool WantsUpdate => _elapsed < Style.WindowAnimationSeconds;

    protected override void OnAttached() => Apply(0);

    protected override void Update(double deltaSeconds)
    {
        _elapsed += deltaSeconds;
        Apply((float)Math.Clamp(_elapsed / Style.WindowAnimationSeconds, 0, 1));
    }

    private void Apply(float t)
    {
        Node.Alpha = t;
        var s = 0.9f + (0.1f * t);
        Node.Scale = new Vector2(s, s);
    }
}
