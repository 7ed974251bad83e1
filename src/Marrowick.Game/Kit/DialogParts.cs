using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// Who plays a kit button's sound: the kit, before the handler; or the handler, which plays it only once its guard
/// has let the press through (a press on a closing window stays silent).
/// </summary>
public enum ButtonSound
{
    Kit,
    Handler,
}

/// <summary>The built-in pictures and pieces every window of the kit is made of: panels, ribbons, picture buttons, labels and boxes.</summary>
public static class DialogParts
{
    public const string PanelPath = "Textures/UI/panel";
    public const string TitlePath = "Textures/UI/panel_title";
    public const string OkButtonPath = "Textures/UI/button_pink";
    public const string CancelButtonPath = "Textures/UI/button_blue";
    public const string CloseButtonPath = "Textures/UI/close_button";

    public const float TitleFontSize = 40f;
    public const float BodyFontSize = 28f;
    public const float ButtonFontSize = 32f;
    public const float ButtonWidth = 250f;
    public const float ButtonHeight = 96f;

    /// <summary>The cream nine-slice panel.</summary>
    public static Sprite? Panel(GameEngine? engine) => Frame(engine, PanelPath);

    public static Sprite? ButtonFace(GameEngine? engine, string path) => Frame(engine, path);

    /// <summary>
    /// A frame picture of the kit with its nine-slice border and its inner border for contents: the panel and the
    /// white box inside their dashed line, a pill button inside its round ends above its shadow, the title ribbon's
    /// band between its tails. Other pictures come as they are.
    /// </summary>
    public static Sprite? Frame(GameEngine? engine, string path) =>
        engine?.BuiltInSprite(path) is not { } sprite ? null
        : FrameInsets(path) is ({ } border, { } padding) ? sprite.WithBorder(border).WithPadding(padding)
        : sprite;

    /// <summary>The nine-slice border and inner border of a kit frame picture, in its pixels; nulls for other pictures.</summary>
    public static (Thickness? Border, Thickness? Padding) FrameInsets(string path) =>
        path is PanelPath or TEXT_BOX ? (Thickness.All(48), new Thickness(20, 20, 20, 24))
        : path.StartsWith("Textures/UI/button_", StringComparison.Ordinal) ? (new Thickness(44, 0, 44, 0), new Thickness(32, 8, 32, 16))
        : path == TitlePath ? (new Thickness(72, 30, 72, 30), new Thickness(74, 14, 74, 22))
        : (null, null);

    /// <summary>
    /// The kit's one rule for a text in its frame (a ribbon, a button, a tab, a label's box): the frame grows up to
    /// <paramref name="maxWidth"/> (0: it keeps its width), then the text shrinks to 80 %, then wraps between phrases.
    /// </summary>
    public static Text FitFrame(this Text text, float maxWidth = 0, Node? frame = null)
    {
        if (text.Node.Get<FrameFit>() is { } fit)
        {
            fit.MaxWidth = maxWidth;
        }
        else
        {
            text.Node.Add(new FrameFit(maxWidth, frame));
        }

        return text;
    }

    /// <summary>The widest a frame inside <paramref name="parent"/> may grow: the parent's width, at most a window's.</summary>
    public static float RoomIn(Node parent) => Math.Min(parent.Size.X, MaxWindowWidth);

    public const float MaxWindowWidth = 660f;

    /// <summary>A window of the kit: hidden, modal, with the panel picture.</summary>
    public static Window CreateWindow(Node parent, string name, float width, float height) =>
        Marrowick.Engine.Window.Create(parent, name, new System.Numerics.Vector2(width, height), Panel(parent.Engine));

    /// <summary>The title ribbon across the top of the panel, with its text.</summary>
    public static Text AddTitle(Node panel, float y, float width = 480) =>
        AddRibbon(panel, "TitleRibbon", "TitleText", "", 0, y, width, 96, TitleFontSize);

    /// <summary>A ribbon with its text, which grows with the text up to the width of <paramref name="parent"/> (at most a window's).</summary>
    public static Text AddRibbon(Node parent, string name, string textName, string value, float x, float y, float width, float height, float fontSize)
    {
        var ribbon = parent.AddImage(name, Frame(parent.Engine, TitlePath), x, y, width, height);
        var text = ribbon.Node.AddText(textName, value, 0, -4, width - 148, height - 26, fontSize, bold: true);
        return text.FitFrame(RoomIn(parent));
    }

    /// <summary>A pink (OK) or blue (cancel) button with an empty label; the opening sets its text.</summary>
    public static Button AddButton(Node panel, string name, string facePath, float x, float y, Action onClick, ButtonSound sound)
    {
        var button = panel.AddButton(name, "", x, y, ButtonWidth, ButtonHeight, Sounded(onClick, sound), ButtonFace(panel.Engine, facePath));
        button.Node.AddChild(new Node("Label") { Size = new System.Numerics.Vector2(ButtonWidth - 40, ButtonHeight - 16) })
            .Add(new Text("", ButtonFontSize, bold: true)).FitFrame();
        return button;
    }

    /// <summary>The round × in the panel's top-right corner.</summary>
    public static Button AddCloseButton(Node panel, float panelWidth, float panelHeight, Action onClick, ButtonSound sound) =>
        panel.AddButton("CloseButton", "", panelWidth / 2 - 30, -panelHeight / 2 + 30, 88, 88, Sounded(onClick, sound), panel.Engine?.BuiltInSprite(CloseButtonPath));

    private static Action Sounded(Action onClick, ButtonSound sound) => sound == ButtonSound.Kit ? WithButtonSe(onClick) : onClick;

    /// <summary>Shows each button exactly when its text is not empty; a lone one moves to the centre.</summary>
    public static void LayOutButtons(Button ok, string okText, Button cancel, string cancelText, float y)
    {
        ok.Label()!.Value = okText;
        cancel.Label()!.Value = cancelText;
        bool showOk = okText.Length > 0, showCancel = cancelText.Length > 0;
        ok.Node.Active = showOk;
        cancel.Node.Active = showCancel;
        float spread = showOk && showCancel ? ButtonWidth / 2 + 20 : 0;
        ok.Node.Position = new System.Numerics.Vector2(spread, y);
        cancel.Node.Position = new System.Numerics.Vector2(-spread, y);
    }

    /// <summary>A catalogue text's two-character "\n" sequences as line breaks.</summary>
    public static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    // Built on the current engine, for windows made after the screen is up.
    public const string TEXT_BOX = "Textures/UI/text_box";
    public const string ARROW_LEFT = "Textures/UI/arrow_left";
    public const string ARROW_RIGHT = "Textures/UI/arrow_right";
    public const string COIN = "Textures/Coin/Coin_150";
    public const string FAIRY_COIN = "Textures/Coin/FairyCoin_150";

    public static readonly Color Pink = Color.FromRgb(0xF7A8C4);

    private static GameEngine Engine => GameEngine.RequireCurrent();

    public static Sprite? Sliced(string path) => Frame(Engine, path);

    /// <summary>A picture button face of the dialog kit: "pink", "blue", "green" or "cream".</summary>
    public static Sprite? ButtonFace(string colour) => ButtonFace(Engine, "Textures/UI/button_" + colour);

    /// <summary>
    /// The handler as a kit button runs it: the button sound, then <paramref name="onClick"/>. The sound rides on the
    /// button's click, so a tap and the desktop's Esc and Enter (which press the same button) each play it once.
    /// </summary>
    public static Action WithButtonSe(Action onClick) => () =>
    {
        ShellKit.PlayButtonSe();
        onClick();
    };

    /// <summary>The engine's text or picture button with the button sound before <paramref name="onClick"/>.</summary>
    public static Button SoundButton(this Node parent, string name, string label, float x, float y, float width, float height,
        Action onClick, Sprite? face = null, float fontSize = Style.DefaultFontSize) =>
        parent.AddButton(name, label, x, y, width, height, WithButtonSe(onClick), face, fontSize);

    /// <summary>A picture button that plays the button sound before <paramref name="onClick"/>.</summary>
    public static Button Button(Node parent, string name, string label, float x, float y, float width, Action onClick, string colour = "pink", float height = 92, float fontSize = 30)
    {
        var button = parent.AddButton(name, label, x, y, width, height, WithButtonSe(onClick), ButtonFace(colour), fontSize);
        if (button.Label() is { } text)
        {
            text.Color = colour == "cream" ? Style.TextColor : Color.White;
            text.OutlineColor = Style.TextColor.WithAlpha(0.35f);
            text.OutlineWidth = colour == "cream" ? 0 : 2;
        }

        return button;
    }

    /// <summary>A round picture button (arrows, the close cross) that plays the button sound before <paramref name="onClick"/>.</summary>
    public static Button IconButton(Node parent, string name, string sprite, float x, float y, float size, Action onClick)
    {
        var node = parent.Child(name, x, y, size, size);
        node.Add(new Image(Engine.BuiltInSprite(sprite)) { PreserveAspect = true });
        var button = node.Add(new Button());
        button.Clicked += WithButtonSe(onClick);
        return button;
    }

    /// <summary>
    /// A window of the dialog kit's look: its panel, a title ribbon when <paramref name="title"/> is given, and the
    /// close cross when <paramref name="onClose"/> is given (the cross plays the button sound before it).
    /// </summary>
    public static (Window Window, Text? Title) Window(Node parent, string name, float width, float height, string? title, Action? onClose)
    {
        var window = CreateWindow(parent, name, width, height);
        Text? titleText = null;
        if (title is not null)
        {
            titleText = AddTitle(window.Panel, -height / 2 + 14, Math.Min(width - 60, 480));
            titleText.Value = title;
        }

        if (onClose is not null)
        {
            AddCloseButton(window.Panel, width, height, onClose, ButtonSound.Kit);
        }

        return (window, titleText);
    }

    public static Text Label(Node parent, string name, string value, float x, float y, float width, float height, float fontSize = 28, bool bold = false)
    {
        var text = parent.AddText(name, value, x, y, width, height, fontSize, bold);
        text.Color = Style.TextColor;
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A white rounded box (balances, counts).</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.Child(name, x, y, width, height);
        var image = node.Add(new Image(Sliced(TEXT_BOX)));
        if (image.Sprite is null)
        {
            image.Solid = true;
            image.Color = Color.White;
        }

        return node;
    }

    public static Image Picture(Node parent, string name, string path, float x, float y, float width, float height) =>
        parent.Child(name, x, y, width, height).Add(new Image(Engine.BuiltInSprite(path)) { PreserveAspect = true });
}
