/*
 * Builds the capsule machine screen and leads its buttons to the windows that do the work.
 * BuildScene creates the parts and links them; the coin and special panels lie in the same place
 * with one active at a time. OnLoaded then looks up the current gacha and enables or disables the
 * buttons that need one. The draw buttons hand that gacha and a count to a confirmation window,
 * and from there the results reach the shared animation controller.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>
/// The gacha screen: the capsule machine, the coin panel (one draw for 300, ten for 2,700) and the special panel
/// (ten draws, the tenth at least silver), the odds and the terms.
/// </summary>
public sealed class GachaScene : GameScene
{
    public const string NO_GACHA_MESSAGE = "現在開催中のガチャはありません";

    public Header header { get; private set; } = null!;

    public GlobalMenu globalMenu { get; private set; } = null!;

    /// <summary>
    /// Null until the opening callback has run, and afterwards if no gacha is on; the click methods
    /// that need it check for both cases.
    /// </summary>
    public GachaEntity? currentGacha { get; private set; }

    /// <summary>
    /// Tells which panel is showing and picks the odds the detail window opens with. The draw
    /// buttons do not consult it, as each has its own fixed window.
    /// </summary>
    public bool isPaidGacha { get; private set; }

    public Node coinGacha { get; private set; } = null!;

    public Node paidGacha { get; private set; } = null!;

    public Node panels { get; private set; } = null!;

    public GachaAnimationController gachaAnimationController { get; private set; } = null!;

    public GachaDetailWindow gachaDetailWindow { get; private set; } = null!;

    public GachaConfirmWindow gachaConfirmWindow { get; private set; } = null!;

    public PaidGachaConfirmWindow paidGachaConfirmWindow { get; private set; } = null!;

    public GachaResult gachaResult { get; private set; } = null!;

    public Button draw1Button { get; private set; } = null!;

    public Button draw10Button { get; private set; } = null!;

    public Button drawPaidButton { get; private set; } = null!;

    public Button gachaDetailButton { get; private set; } = null!;

    public Text changeGachaLabel { get; private set; } = null!;

    protected override void BuildScene()
    {
        Root.Child("Background", 360, 640, 720, 1280).Add(new Image(Engine.BuiltInSprite("Textures/Background/Garden_afternoon")));
        Root.Child("Tint", 360, 640, 720, 1280).Add(new Image { Solid = true, Color = new Color(1f, 0.93f, 0.9f, 0.72f) });

        gachaAnimationController = GachaAnimationController.Create(Root, 360, 410);
        // Groups the button row and both panels so the controller can take them as a single hide
        // object. Child positions count from the node's centre at (360, 640): the row's y of 60 is
        // canvas y 700.
        panels = Root.Child("GachaPanels", 360, 640, 720, 1280);

        var row = panels.Child("ButtonRow", 0, 60, 720, 96);
        var change = DialogParts.Button(row, "ChangeGachaButton", "スペシャルガチャへ", -228, 0, 244, ClickChangeGachaButton, "green", fontSize: 26);
        changeGachaLabel = change.Label()!;
        gachaDetailButton = DialogParts.Button(row, "GachaDetailButton", "提供割合", 14, 0, 220, ClickGachaDetailButton, "cream", fontSize: 28);
        DialogParts.Button(row, "TermButton", "注意事項", 240, 0, 200, ClickTermButton, "cream", fontSize: 28);

        coinGacha = Panel("CoinGacha", "コインガチャ");
        // The prices in these captions are fixed text and do not follow the gacha record.
        draw1Button = DialogParts.Button(coinGacha, "Draw1Button", "1回　300コイン", -160, 30, 300, ClickDraw1Button, "pink", height: 100, fontSize: 28);
        draw10Button = DialogParts.Button(coinGacha, "Draw10Button", "10回　2700コイン", 160, 30, 300, ClickDraw10Button, "pink", height: 100, fontSize: 28);
        paidGacha = Panel("PaidGacha", "スペシャルガチャ");
        DialogParts.Label(paidGacha, "Note", "10回目はシルバー以上！", 0, -22, 560, 40, 26);
        drawPaidButton = DialogParts.Button(paidGacha, "DrawPaidGachaButton", "10回まわす", 0, 50, 360, ClickDrawPaidGacha, "blue", height: 100, fontSize: 30);
        // Matches the initial isPaidGacha of false and the change button's first caption.
        paidGacha.Active = false;

        header = Header.Create(Root);
        gachaResult = GachaResult.Create(Root);
        gachaAnimationController.gachaResult = gachaResult;
        gachaAnimationController.hideObjects.Add(panels);
        gachaConfirmWindow = GachaConfirmWindow.Create(Root);
        gachaConfirmWindow.gachaAnimationController = gachaAnimationController;
        paidGachaConfirmWindow = PaidGachaConfirmWindow.Create(Root);
        // GachaDrawWindow.Open reads this controller first, so it must be set before the window
        // can be opened.
        paidGachaConfirmWindow.gachaAnimationController = gachaAnimationController;
        gachaDetailWindow = GachaDetailWindow.Create(Root);
        var detail = ItemDetailWindow.Create(Root);
        // Must be set before the first results arrive: GachaResult passes this window to each icon
        // it creates, and the icon keeps what it was given.
        gachaResult.itemDetailWindow = detail;
        globalMenu = ShellKit.AddGlobalMenu(this);
        // The menu is not a child of panels, so it needs its own entry.
        gachaAnimationController.hideObjects.Add(globalMenu.Node);
    }

    private Node Panel(string name, string title)
    {
        // Both panels share this place: centre y 270 and height 280 span 130 to 410, clear of the
        // button row, which ends at 60 + 48 = 108.
        var panel = panels.Child(name, 0, 270, 680, 280);
        panel.Add(new Image(DialogParts.Sliced(DialogParts.PanelPath)));
        var ribbon = panel.Child("TitleRibbon", 0, -118, 420, 84);
        ribbon.Add(new Image(DialogParts.Frame(GameEngine.RequireCurrent(), DialogParts.TitlePath)));
        var text = ribbon.AddText("Title", title, 0, -4, 340, 56, 32, bold: true);
        text.Color = Color.White;
        text.OutlineColor = Style.TextColor.WithAlpha(0.4f);
        text.OutlineWidth = 2;
        // OnLoaded finds this label by its node name and relies on it being there, so both places
        // must use the same name.
        var none = DialogParts.Label(panel, "NoGachaMessage", NO_GACHA_MESSAGE, 0, 100, 600, 40, 24);
        none.Color = GachaConfirmWindow.ERROR_TEXT_COLOR;
        none.Node.Active = false;
        return panel;
    }

    protected override void OnLoaded() => Run(() => OpenMainScreen(header, () =>
    {
        currentGacha = Gachas.GetInstance().GetCurrentEntity();
        coinGacha.Active = true;
        paidGacha.Active = false;
        isPaidGacha = false;
        bool running = currentGacha is not null;
        draw1Button.Interactable = running;
        draw10Button.Interactable = running;
        drawPaidButton.Interactable = running;
        gachaDetailButton.Interactable = running;
        // Both panels get the notice, so it is there whichever one is chosen; changing panels
        // stays possible without a gacha.
        coinGacha.FindChild("NoGachaMessage")!.Active = !running;
        paidGacha.FindChild("NoGachaMessage")!.Active = !running;
        return Task.CompletedTask;
    }));

    public void ClickDraw1Button()
    {
        if (currentGacha is { } gacha)
        {
            gachaConfirmWindow.Open(gacha, 1);
        }
    }

    public void ClickDraw10Button()
    {
        if (currentGacha is { } gacha)
        {
            gachaConfirmWindow.Open(gacha, 10);
        }
    }

    public void ClickDrawPaidGacha()
    {
        if (currentGacha is { } gacha)
        {
            // PlayResults treats any count but 1 as a ten-draw, and its once-again reopens this
            // window with 10.
            paidGachaConfirmWindow.Open(gacha, 10);
        }
    }

    public void ClickChangeGachaButton()
    {
        isPaidGacha = !isPaidGacha;
        paidGacha.Active = isPaidGacha;
        coinGacha.Active = !isPaidGacha;
        // The caption names the panel the button leads to, not the one showing.
        changeGachaLabel.Value = isPaidGacha ? "コインガチャへ" : "スペシャルガチャへ";
    }

    public void ClickGachaDetailButton()
    {
        if (currentGacha is { } gacha)
        {
            gachaDetailWindow.Open(gacha, isPaidGacha);
        }
    }

    public void ClickTermButton()
    {
        ShellKit.OpenImportantMatters(this);
    }
}
