/*
 * Builds the shop screen and switches it between two product pages, one per payment type.
 * BuildScene creates both pages, the header and the purchase windows, and OnLoaded then
 * initialises the pages and shows the coin page from inside the OpenMainScreen callback. Both
 * pages share one purchase window, which in turn holds the single result window. Every tab change
 * goes through Show, so pages and tab highlight change together.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>The shop: goods and foods for coins on one tab, for fairy coins on the other.</summary>
public sealed class ShopScene : GameScene
{
    public Header header { get; private set; } = null!;

    public ProductPage coinProductPage { get; private set; } = null!;

    public ProductPage fairyCoinProductPage { get; private set; } = null!;

    public Button coinProductButton { get; private set; } = null!;

    public Button fairyCoinProductButton { get; private set; } = null!;

    private TabBar _tabs = null!;

    public PurchaseWindow purchaseWindow { get; private set; } = null!;

    public PurchaseResultWindow purchaseResultWindow { get; private set; } = null!;

    protected override void BuildScene()
    {
        Root.Child("Background", 360, 640, 720, 1280).Add(new Image(Engine.BuiltInSprite("Textures/Background/Garden_afternoon")));
        Root.Child("Tint", 360, 640, 720, 1280).Add(new Image { Solid = true, Color = new Color(0.96f, 0.95f, 0.88f, 0.78f) });
        var tabs = Root.Child("Tabs", 360, 206, 720, 96);
        coinProductButton = DialogParts.Button(tabs, "CoinProductButton", "コイン", -200, 0, 270, ClickCoinProductButton, "pink", fontSize: 30);
        fairyCoinProductButton = DialogParts.Button(tabs, "FairyCoinProductButton", "ようせいコイン", 80, 0, 270, ClickFairyCoinProductButton, "blue", fontSize: 28);
        _tabs = new TabBar(coinProductButton, fairyCoinProductButton);
        DialogParts.Button(tabs, "TermsButton", "注意事項", 286, 0, 136, ClickTermsButton, "cream", fontSize: 24);

        coinProductPage = ProductPage.Create(Root, "CoinProductPage");
        fairyCoinProductPage = ProductPage.Create(Root, "FairyCoinProductPage");
        // Both pages stay hidden until OnLoaded has given them a payment type and Show picks one.
        coinProductPage.Node.Active = false;
        fairyCoinProductPage.Node.Active = false;

        header = Header.Create(Root);
        purchaseWindow = PurchaseWindow.Create(Root);
        purchaseResultWindow = PurchaseResultWindow.Create(Root);
        // These links need the windows to exist, so they come after the Create calls above.
        purchaseWindow.resultWindow = purchaseResultWindow;
        coinProductPage.purchaseWindow = purchaseWindow;
        fairyCoinProductPage.purchaseWindow = purchaseWindow;
        ShellKit.AddGlobalMenu(this);
    }

    protected override void OnLoaded() => Run(() => OpenMainScreen(header, () =>
    {
        // Init must run before Show, which makes a page active.
        coinProductPage.Init(PaymentType.Coin);
        fairyCoinProductPage.Init(PaymentType.FairyCoin);
        Show(coin: true);
        return Task.CompletedTask;
    }));

    public void ClickCoinProductButton()
    {
        Show(coin: true);
    }

    public void ClickFairyCoinProductButton()
    {
        Show(coin: false);
    }

    public void ClickTermsButton()
    {
        ShellKit.OpenImportantMatters(this);
    }

    /// <summary>
    /// One flag drives both pages, so exactly one is asked to be active. With coin false, the coin
    /// page gets SetActive(false), the fairy coin page SetActive(true), and the tab bar selects
    /// fairyCoinProductButton.
    /// </summary>
    private void Show(bool coin)
    {
        coinProductPage.SetActive(coin);
        fairyCoinProductPage.SetActive(!coin);
        _tabs.Select(coin ? coinProductButton : fairyCoinProductButton);
    }
}
