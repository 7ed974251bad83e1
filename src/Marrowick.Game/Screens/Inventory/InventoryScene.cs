/*
 * Builds the inventory screen with its two tabs, goods and foods, and switches between them. Both
 * pages share one sell window and one detail window, which BuildScene assigns after creating them.
 * When the scene has loaded, both pages are initialised and the goods tab is shown; from then on
 * the tab buttons go through Show, which keeps exactly one page active.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>The inventory: the goods and the foods held, each tab paged, and selling them for coins.</summary>
public sealed class InventoryScene : GameScene
{
    public Header header { get; private set; } = null!;

    public InventoryGoodsPage goodsPage { get; private set; } = null!;

    public InventoryFoodPage foodPage { get; private set; } = null!;

    public Button goodsButton { get; private set; } = null!;

    public Button foodButton { get; private set; } = null!;

    private TabBar _tabs = null!;

    public SellWindow sellWindow { get; private set; } = null!;

    protected override void BuildScene()
    {
        Root.Child("Background", 360, 640, 720, 1280).Add(new Image(Engine.BuiltInSprite("Textures/Background/Garden_afternoon")));
        Root.Child("Tint", 360, 640, 720, 1280).Add(new Image { Solid = true, Color = new Color(0.93f, 0.96f, 0.9f, 0.78f) });
        var tabs = Root.Child("Tabs", 360, 206, 720, 96);
        goodsButton = DialogParts.Button(tabs, "GoodsButton", "グッズ", -150, 0, 280, ClickGoodsButton, "pink");
        foodButton = DialogParts.Button(tabs, "FoodButton", "食べ物", 150, 0, 280, ClickFoodButton, "blue");
        _tabs = new TabBar(goodsButton, foodButton);
        goodsPage = InventoryGoodsPage.Create(Root);
        foodPage = InventoryFoodPage.Create(Root);
        // Both pages stay hidden until OnLoaded has filled them and picked a tab.
        goodsPage.Node.Active = false;
        foodPage.Node.Active = false;
        header = Header.Create(Root);
        sellWindow = SellWindow.Create(Root);
        goodsPage.sellWindow = sellWindow;
        foodPage.sellWindow = sellWindow;
        var detail = ItemDetailWindow.Create(Root);
        goodsPage.detailWindow = detail;
        foodPage.detailWindow = detail;
        ShellKit.AddGlobalMenu(this);
    }

    protected override void OnLoaded() => Run(() => OpenMainScreen(header, () =>
    {
        // Both tabs are filled before either is shown, because SetActive takes its page count from
        // Init and does not load items itself.
        goodsPage.Init(1);
        foodPage.Init(1);
        Show(goods: true);
        return Task.CompletedTask;
    }));

    public void ClickGoodsButton()
    {
        Show(goods: true);
    }

    public void ClickFoodButton()
    {
        Show(goods: false);
    }

    /// <summary>
    /// Activating a page also returns it to page 1, so clicking the tab already shown goes back to
    /// its first page.
    /// </summary>
    private void Show(bool goods)
    {
        goodsPage.SetActive(goods);
        foodPage.SetActive(!goods);
        _tabs.Select(goods ? goodsButton : foodButton);
    }
}
