/*
 * Shows the held goods and foods as two tabs of one screen. Build creates both pages hidden and
 * gives them the same sell window; OnLoaded then initialises the header and both pages behind the
 * loading display and reveals the goods. After that the tab buttons only go through Show, which
 * switches pages without calling Init again.
 */
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Game.Economy;

/// <summary>The inventory: the goods and the foods held, each tab paged, and selling them for coins.</summary>
public sealed class InventoryScene : Screen
{
    public Header header { get; private set; } = null!;

    public InventoryGoodsPage goodsPage { get; private set; } = null!;

    public InventoryFoodPage foodPage { get; private set; } = null!;

    public Button goodsButton { get; private set; } = null!;

    public Button foodButton { get; private set; } = null!;

    public SellWindow sellWindow { get; private set; } = null!;

    protected override void Build()
    {
        Root.Child("Background", 360, 640, 720, 1280).Add(new Image(Engine.BuiltInSprite("Textures/Background/Garden_afternoon")));
        Root.Child("Tint", 360, 640, 720, 1280).Add(new Image { Solid = true, Color = new Color(0.93f, 0.96f, 0.9f, 0.78f) });
        var tabs = Root.Child("Tabs", 360, 206, 720, 96);
        goodsButton = EconomyUi.Button(tabs, "GoodsButton", "グッズ", -150, 0, 280, ClickGoodsButton, "pink");
        foodButton = EconomyUi.Button(tabs, "FoodButton", "たべもの", 150, 0, 280, ClickFoodButton, "blue");
        goodsPage = InventoryGoodsPage.Create(Root);
        foodPage = InventoryFoodPage.Create(Root);
        // Both pages stay hidden until OnLoaded has initialised them and makes the first call to
        // Show.
        goodsPage.Node.Active = false;
        foodPage.Node.Active = false;
        header = Header.Create(Root);
        sellWindow = SellWindow.Create(Root);
        // The sell window is created after the pages, so it is assigned here instead of being
        // passed to their Create.
        goodsPage.sellWindow = sellWindow;
        foodPage.sellWindow = sellWindow;
        ShellKit.AddScreenKit(this);
    }

    protected override void OnLoaded() => Run(async () =>
    {
        ShellKit.SetNowLoading();
        ShellKit.PlaySceneBgm();
        await header.Init();
        goodsPage.Init(1);
        foodPage.Init(1);
        Show(goods: true);
        ShellKit.HideLoading();
    });

    public void ClickGoodsButton()
    {
        ShellKit.PlayButtonSe();
        Show(goods: true);
    }

    public void ClickFoodButton()
    {
        ShellKit.PlayButtonSe();
        Show(goods: false);
    }

    /// <summary>
    /// Keeps one page active and disables its own button: with goods true, goodsButton is off and
    /// foodButton is on, so only the other tab can be chosen.
    /// </summary>
    private void Show(bool goods)
    {
        goodsPage.SetActive(goods);
        foodPage.SetActive(!goods);
        goodsButton.Interactable = !goods;
        foodButton.Interactable = goods;
    }
}
