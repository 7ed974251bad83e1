/*
 * Builds the economy screens' windows, buttons, labels and boxes as nodes under a given parent.
 * Pictures come from the engine current at the time of the call, while window panels, ribbons and
 * button faces are delegated to DialogParts. Unlike the methods of the same name there, Button and
 * IconButton attach the handler as it is, so any press sound is up to that handler. No state is
 * kept between calls; the caller owns what is returned.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>The economy screens' building blocks in the game's look: framed windows, picture buttons, panels.</summary>
internal static class EconomyUi
{
    public const string PANEL = DialogParts.PanelPath;
    public const string TEXT_BOX = "Textures/UI/text_box";
    public const string PANEL_TITLE = DialogParts.TitlePath;
    public const string ARROW_LEFT = "Textures/UI/arrow_left";
    public const string ARROW_RIGHT = "Textures/UI/arrow_right";
    public const string COIN = "Textures/Coin/Coin_150";
    public const string FAIRY_COIN = "Textures/Coin/FairyCoin_150";

    public static readonly Color Pink = Color.FromRgb(0xF7A8C4);

    private static GameEngine Engine => GameEngine.RequireCurrent();

    /// <summary>
    /// Puts the same 48-pixel border on any picture and sets no inner padding. That matches the
    /// border DialogParts.FrameInsets gives the panel and text box, but not the ribbon or button
    /// faces, which have their own insets. A missing picture gives null.
    /// </summary>
    public static Sprite? Sliced(string path) => Engine.BuiltInSprite(path)?.WithBorder(Thickness.All(48));

    /// <summary>A picture button face of the dialog kit: "pink", "blue", "green" or "cream".</summary>
    public static Sprite? ButtonFace(string colour) => DialogParts.ButtonFace(Engine, "Textures/UI/button_" + colour);

    /// <summary>
    /// The colour is both part of the face's path ("pink" loads "Textures/UI/button_pink") and the
    /// switch for the label's style.
    /// </summary>
    public static Button Button(Node parent, string name, string label, float x, float y, float width, Action onClick, string colour = "pink", float height = 92, float fontSize = 30)
    {
        var button = parent.AddButton(name, label, x, y, width, height, onClick, ButtonFace(colour), fontSize);
        // A button without a label skips the styling. Cream faces get dark text and an outline of
        // width 0; other colours get white text with an outline of 2 to stand out from the face.
        if (button.Label() is { } text)
        {
            text.Color = colour == "cream" ? Style.TextColor : Color.White;
            text.OutlineColor = Style.TextColor.WithAlpha(0.35f);
            text.OutlineWidth = colour == "cream" ? 0 : 2;
            // Keeps the label on one line, which DialogParts.Button does not enforce.
            text.Wrap = false;
        }

        return button;
    }

    /// <summary>A round picture button (arrows, the close cross).</summary>
    public static Button IconButton(Node parent, string name, string sprite, float x, float y, float size, Action onClick)
    {
        var node = parent.Child(name, x, y, size, size);
        node.Add(new Image(Engine.BuiltInSprite(sprite)) { PreserveAspect = true });
        var button = node.Add(new Button());
        button.Clicked += onClick;
        return button;
    }

    /// <summary>
    /// A window of the dialog kit's look: its panel, a title ribbon when <paramref name="title"/> is given, and the
    /// close cross when <paramref name="onClose"/> is given.
    /// </summary>
    public static (Window Window, Text? Title) Window(Node parent, string name, float width, float height, string? title, Action? onClose)
    {
        // The window starts hidden, so the caller has to open it.
        var window = DialogParts.CreateWindow(parent, name, width, height);
        Text? titleText = null;
        // Only null leaves the ribbon out. An empty title still builds one, and its Text is
        // returned so that the caller can fill it in later.
        if (title is not null)
        {
            // The ribbon's centre sits 14 below the panel's top edge: a height of 900 gives y =
            // -436. Its starting width leaves 30 on each side, up to 480: a 500 wide window gets
            // 440, a 660 wide one 480.
            titleText = DialogParts.AddTitle(window.Panel, -height / 2 + 14, Math.Min(width - 60, 480));
            titleText.Value = title;
        }

        if (onClose is not null)
        {
            DialogParts.AddCloseButton(window.Panel, width, height, onClose);
        }

        return (window, titleText);
    }

    public static Text Label(Node parent, string name, string value, float x, float y, float width, float height, float fontSize = 28, bool bold = false)
    {
        var text = parent.AddText(name, value, x, y, width, height, fontSize, bold);
        text.Color = Style.TextColor;
        // Long values get smaller to stay inside the given width and height.
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A white rounded box (balances, counts).</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.Child(name, x, y, width, height);
        var image = node.Add(new Image(Sliced(TEXT_BOX)));
        // Without the picture the box is drawn as a plain white rectangle, so what lies on it
        // keeps its background.
        if (image.Sprite is null)
        {
            image.Solid = true;
            image.Color = Color.White;
        }

        return node;
    }

    /// <summary>
    /// The picture keeps its proportions within the given width and height instead of being
    /// stretched to fill them.
    /// </summary>
    public static Image Picture(Node parent, string name, string path, float x, float y, float width, float height) =>
        parent.Child(name, x, y, width, height).Add(new Image(Engine.BuiltInSprite(path)) { PreserveAspect = true });
}
