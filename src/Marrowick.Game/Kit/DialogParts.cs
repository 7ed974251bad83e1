using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>The built-in pictures and pieces every dialog of the kit is made of.</summary>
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
    public static Sprite? Panel(GameEngine? engine) => engine?.BuiltInSprite(PanelPath)?.WithBorder(Thickness.All(48));

    public static Sprite? ButtonFace(GameEngine? engine, string path) =>
        engine?.BuiltInSprite(path)?.WithBorder(new Thickness(44, 0, 44, 0));

    /// <summary>A window of the kit: hidden, modal, with the panel picture.</summary>
    public static Window CreateWindow(Node parent, string name, float width, float height) =>
        Window.Create(parent, name, new System.Numerics.Vector2(width, height), Panel(parent.Engine));

    /// <summary>The title ribbon across the top of the panel, with its text.</summary>
    public static Text AddTitle(Node panel, float y, float width = 480)
    {
        var ribbon = panel.AddImage("TitleRibbon", panel.Engine?.BuiltInSprite(TitlePath), 0, y, width, 96);
        var text = ribbon.Node.AddText("TitleText", "", 0, -4, width - 96, 70, TitleFontSize, bold: true);
        text.ShrinkToFit = true;
        text.Wrap = false;
        return text;
    }

    /// <summary>A pink (OK) or blue (cancel) button with an empty label; the opening sets its text.</summary>
    public static Button AddButton(Node panel, string name, string facePath, float x, float y, Action onClick)
    {
        var button = panel.AddButton(name, "", x, y, ButtonWidth, ButtonHeight, onClick, ButtonFace(panel.Engine, facePath));
        button.Node.AddChild(new Node("Label") { Size = new System.Numerics.Vector2(ButtonWidth - 40, ButtonHeight - 16) })
            .Add(new Text("", ButtonFontSize, bold: true) { ShrinkToFit = true, Wrap = false });
        return button;
    }

    /// <summary>The round × in the panel's top-right corner.</summary>
    public static Button AddCloseButton(Node panel, float panelWidth, float panelHeight, Action onClick) =>
        panel.AddButton("CloseButton", "", panelWidth / 2 - 30, -panelHeight / 2 + 30, 88, 88, onClick, panel.Engine?.BuiltInSprite(CloseButtonPath));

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
}
