/*
 * Blocks the title with one message and one button, whose texts and action depend on the reason
 * for opening. BuildContents lays out empty texts, and both public openers go through Show, which
 * fills them, stores the button's action and opens the window if needed. A click runs the stored
 * action, which opens a web address, and does not close the window.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The title's blocking window for maintenance and for an app too old to play: one button, no way out.</summary>
public sealed class MaintenanceWindow : InfoWindow
{
    public const string MaintenanceTitle = "メンテナンス";
    public const string MaintenanceButton = "公式Twitter";
    public const string UpdateTitle = "確認";
    public const string UpdateMessage = "新しいバージョンのアプリが\n公開されました。\n\nアップデートしてください。";
    public const string UpdateButton = "ストア";

    /// <summary>
    /// Null until the first Show, in which case a click does nothing. Each Show replaces it, so the
    /// button acts for the latest reason.
    /// </summary>
    private Action? _buttonAction;

    public Text WindowTitle { get; private set; } = null!;

    public Text MessageText { get; private set; } = null!;

    public Text ButtonText { get; private set; } = null!;

    public static MaintenanceWindow Create(Node parent) => Create(new MaintenanceWindow(), parent, "MaintenanceWindow", 640, 620);

    protected override void BuildContents(Node panel, float width, float height)
    {
        WindowTitle = DialogParts.AddTitle(panel, -height / 2 + 14);
        MessageText = panel.AddText("MessageText", "", 0, -20, width - 100, 330, DialogParts.BodyFontSize);
        MessageText.ShrinkToFit = true;
        MessageText.LineSpacing = 1.2f;
        var button = DialogParts.AddButton(panel, "OkButton", DialogParts.OkButtonPath, 0, height / 2 - 90, ClickButton, ButtonSound.Handler);
        // Only the width is changed, here and for the label below; the label is kept 40 narrower
        // than the button.
        button.Node.Size = new System.Numerics.Vector2(320, button.Node.Size.Y);
        ButtonText = button.Label()!;
        ButtonText.Node.Size = new System.Numerics.Vector2(280, ButtonText.Node.Size.Y);
    }

    /// <summary>Maintenance, with the operator's message; the button opens the official social page.</summary>
    public void Open(string message) => Show(MaintenanceTitle, DialogParts.LineBreaks(message), MaintenanceButton,
        () => Url(GameWorld.Current.Settings.SocialPageUrl));

    /// <summary>A newer app is out; the button opens the store page.</summary>
    public void OpenUpdateApp() => Show(UpdateTitle, UpdateMessage, UpdateButton, () => Url(GameConst.ANDROID_APP_DOWNLOAD_URL));

    /// <summary>The window stays open.</summary>
    public void ClickButton() => Clicked(() => _buttonAction?.Invoke());

    /// <summary>
    /// Can be called while the window is already open: texts and action are then swapped in place,
    /// and the opening step is skipped.
    /// </summary>
    private void Show(string title, string message, string button, Action action)
    {
        WindowTitle.Value = title;
        MessageText.Value = message;
        ButtonText.Value = button;
        _buttonAction = action;
        if (!Window.IsOpen)
        {
            Open();
        }
    }

    private static void Url(string url) => ShellKit.OpenAddress(url, "お知らせ", MenuWindow.NoBrowserMessage);
}
