using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The menu window: the less frequent screens (album, inventory, how to play) and the settings, news and contact
/// windows, and the operator's social page. A window the screen does not have leaves its button with the sound only.
/// The title's menu has no screen buttons: they would skip the catalogue, the download and the date check.
/// </summary>
public sealed class MenuWindow : InfoWindow
{
    public const string Title = "メニュー";

    private const float CellWidth = 190f;
    private const float CellHeight = 190f;

    private bool _screenButtons = true;

    public SettingWindow? SettingWindow { get; private set; }

    public NewsWindow? NewsWindow { get; private set; }

    public ContactWindow? ContactWindow { get; private set; }

    /// <summary>The menu of a main screen (<paramref name="screenButtons"/>) or of the title (without them).</summary>
    public static MenuWindow Create(Node parent, SettingWindow? settingWindow, NewsWindow? newsWindow, ContactWindow? contactWindow, bool screenButtons = true)
    {
        var menu = new MenuWindow
        {
            SettingWindow = settingWindow,
            NewsWindow = newsWindow,
            ContactWindow = contactWindow,
            _screenButtons = screenButtons,
        };
        return Create(menu, parent, "MenuWindow", 640, screenButtons ? 760 : 440);
    }

    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton, ButtonSound.Handler);
        var cells = new List<(string Name, string Icon, string Label, Action Click)>();
        if (_screenButtons)
        {
            cells.Add(("AlbumButton", "album", "アルバム", ClickAlbumButton));
            cells.Add(("InventoryButton", "inventory", "持ち物", ClickInventoryButton));
            cells.Add(("HowToPlayButton", "howtoplay", "遊び方", ClickHowToPlayButton));
            cells.Add(("SettingButton", "setting", "設定", ClickSettingButton));
        }

        cells.Add(("NewsButton", "news", "お知らせ", ClickNewsButton));
        cells.Add(("ContactButton", "contact", "お問い合わせ", ClickConnectButton));
        cells.Add(("TwitterButton", "social", "公式Twitter", ClickTwitterButton));
        var top = -height / 2 + 130 + CellHeight / 2;
        for (var i = 0; i < cells.Count; i++)
        {
            var (name, icon, label, click) = cells[i];
            var row = i / 3;
            var inRow = Math.Min(3, cells.Count - row * 3);
            var x = (i % 3 - (inRow - 1) / 2f) * CellWidth;
            var button = panel.Child(name, x, top + row * (CellHeight + 16), CellWidth - 10, CellHeight).Add(new Button());
            button.Node.AddImage("Icon", panel.Engine?.BuiltInSprite("Textures/UI/Icon/icon_" + icon), 0, -22, 120, 120).PreserveAspect = true;
            button.Node.AddText("Label", label, 0, 64, CellWidth - 12, 40, 24, bold: true).Set(t => { t.ShrinkToFit = true; t.Wrap = false; });
            button.Clicked += click;
        }
    }

    public void ClickAlbumButton() => Clicked(() => LoadSceneManager.Load(SceneNames.AlbumScene));

    public void ClickInventoryButton() => Clicked(() => LoadSceneManager.Load(SceneNames.InventoryScene));

    public void ClickHowToPlayButton() => Clicked(() => LoadSceneManager.Load(SceneNames.HowToPlayScene));

    public void ClickSettingButton() => Clicked(() => SettingWindow?.Open());

    public void ClickNewsButton() => Clicked(() => NewsWindow?.Open(null));

    public void ClickConnectButton() => Clicked(() => ContactWindow?.Open());

    public const string NoBrowserMessage = "ページを開けませんでした。\nブラウザが見つかりません。";

    public void ClickTwitterButton() => Clicked(() => ShellKit.OpenAddress(GameWorld.Current.Settings.SocialPageUrl, "お知らせ", NoBrowserMessage));
}
