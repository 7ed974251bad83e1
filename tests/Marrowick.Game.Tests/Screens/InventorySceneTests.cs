/*
 * Plays sales through the inventory screen, from an item's icon over the detail, sell and
 * confirmation windows to the result. Open prepares the coins and holdings, lets a test replace
 * the catalogue, and only then opens the scene, so that its pages are built from that data.
 * ClickAndSettle waits for window animations after a click; where a test clicks on the host
 * directly, it advances the time itself or needs no window to move. The tests check how many items
 * can be sold, what is paid and saved, and which page is shown afterwards.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class InventorySceneTests : IDisposable
{
    private readonly ScreenFixture _w = new(EconomyWorld.Start);

    public void Dispose() => _w.Dispose();

    private InventoryScene Open(int coins, Action<UserDataEntity> edit, Action? catalogue = null)
    {
        _w.PrepareEconomy(coins, edit);
        // Has to run after the economy is prepared, or that would overwrite the test's own
        // entries, and before the scene opens and reads them.
        catalogue?.Invoke();
        _w.Register("InventoryScene", () => new InventoryScene());
        return _w.OpenEconomy<InventoryScene>("InventoryScene");
    }

    private void ClickAndSettle(string path)
    {
        _w.Host.Click(path);
        _w.SettleWindows();
    }

    [Fact]
    public void Placed_goods_stay_and_the_rest_sells_in_one_saved_action_with_its_result()
    {
        var scene = Open(1000, d =>
        {
            // Five are held and two are placed, one in the garden and one at home, which leaves
            // three to sell.
            d.UserGoodsData.Add(new UserGoodsEntity("2006", 5));
            d.UserOutsideAreasData[0].UpdateGoodsId("2006");
            d.UserHomeAreasData[2].UpdateGoodsId("2006");
        });
        Assert.True(scene.goodsPage.itemIconList[0].SettingLabel.Node.ActiveInHierarchy);
        // Taken after the opening, so saves made while preparing do not count towards the sale.
        int saves = _w.Saves;

        ClickAndSettle("InventoryGoodsPage/ItemList/ItemIcon0");
        Assert.Equal("5 / 999", _w.Host.TextOf("ItemDetailWindow/Panel/QuantityText"));
        Assert.Equal("（設置中：2）", _w.Host.TextOf("ItemDetailWindow/Panel/SettingQuantityText"));
        ClickAndSettle("ItemDetailWindow/Panel/OkButton");

        Assert.Equal(3, scene.sellWindow.maxSellNum);
        Assert.Equal("所持数：5 / 999", scene.sellWindow.quantityText.Value);
        ClickAndSettle("SellWindow/Panel/SelectNumObject/BigUpNumberButton");
        // The big step stops at the three that can be sold instead of running past them.
        Assert.Equal(3, scene.sellWindow.selectNum);
        // 1000 coins plus three castles at 1000 each make 4000.
        Assert.Equal("4000", scene.sellWindow.afterCoinNumText.Value);
        Assert.False(scene.sellWindow.OverCoinMessage.Node.ActiveInHierarchy);
        ClickAndSettle("SellWindow/Panel/SellButton");
        Assert.Equal("「おしろ×3」を売却しますがよろしいですか？", _w.Dialog.MessageText.Value);
        Assert.Equal("売却確認", _w.Dialog.TitleText.Value);

        _w.Host.Click("MessageWindow/Panel/OkButton");
        // Presses OK a second time before any time passes. A repeated sale would show in the
        // quantity, the coins and the number of saves below.
        _w.Dialog.OkButton.Click();
        _w.Host.Advance(1);

        Assert.Equal(2, UserGoods.GetInstance().GetQuantity("2006"));
        Assert.Equal(4000, _w.Status.CoinQuantity);
        Assert.Equal("4000", scene.header.coinQuantity.Value);
        // Goods and coins go out in one save, so the file cannot hold one change without the
        // other.
        Assert.Equal(saves + 1, _w.Saves);
        Assert.Equal("売却完了", scene.goodsPage.sellResultWindow.TitleText.Value);
        Assert.Equal("「おしろ×3」を売却して、3000コインを獲得しました。", scene.goodsPage.sellResultWindow.MessageText.Value);
        Assert.True(scene.goodsPage.sellResultWindow.IsOpen);
    }

    [Fact]
    public void A_food_sold_near_the_cap_warns_then_pays_up_to_the_cap_and_reports_the_full_price()
    {
        var scene = Open(GameConst.MAX_USER_COIN_NUM - 50, d => d.UserFoodsData.Add(new UserFoodEntity("1002", 4)));
        ClickAndSettle("FoodButton");
        ClickAndSettle("InventoryFoodPage/ItemList/ItemIcon0");
        // Food cannot be placed, so the line for the placed quantity stays empty.
        Assert.Equal("", _w.Host.TextOf("ItemDetailWindow/Panel/SettingQuantityText"));
        ClickAndSettle("ItemDetailWindow/Panel/OkButton");

        // The preview is not capped: 99950 plus 100 shows as 100050, and the warning explains the
        // part that will be lost.
        Assert.Equal("100050", scene.sellWindow.afterCoinNumText.Value);
        Assert.True(scene.sellWindow.OverCoinMessage.Node.ActiveInHierarchy);
        Assert.Equal("コインの上限（100000）をこえた分は受け取れません", scene.sellWindow.OverCoinMessage.Value);
        ClickAndSettle("SellWindow/Panel/SellButton");
        // A single item is named without a count; the ×3 form appears for several.
        Assert.Equal("「りんご」を売却しますがよろしいですか？", _w.Dialog.MessageText.Value);
        _w.Host.Click("MessageWindow/Panel/OkButton");
        _w.Host.Advance(1);

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, _w.Status.CoinQuantity);
        // The balance rises by only 50 up to the cap, yet the result names the full price of 100.
        Assert.Equal("「りんご」を売却して、100コインを獲得しました。", scene.foodPage.sellResultWindow.MessageText.Value);
    }

    [Fact]
    public void An_entirely_placed_goods_opens_the_sell_window_with_selling_disabled()
    {
        var scene = Open(0, d =>
        {
            d.UserGoodsData.Add(new UserGoodsEntity("2001", 1));
            d.UserOutsideAreasData[1].UpdateGoodsId("2001");
        });
        ClickAndSettle("InventoryGoodsPage/ItemList/ItemIcon0");
        ClickAndSettle("ItemDetailWindow/Panel/OkButton");

        // One held less one placed leaves 0. The window still opens, with its button disabled,
        // rather than refusing the icon.
        Assert.Equal(0, scene.sellWindow.maxSellNum);
        Assert.False(scene.sellWindow.SellButton.Interactable);
    }

    [Fact]
    public void Pages_start_at_one_when_shown_and_a_sale_that_empties_the_last_page_moves_to_the_new_last()
    {
        var scene = Open(
            0,
            d => d.UserFoodsData.AddRange(Enumerable.Range(0, 10).Select(i => new UserFoodEntity("f" + i, 1))),
            () => Marrowick.Game.Catalogue.Foods.GetInstance().SetEntities(Enumerable.Range(0, 10).Select(i => new Marrowick.Game.Catalogue.FoodEntity("f" + i, "たべもの" + i, gacha_lottery_weight: 1))));
        // An empty page still counts as one page, not zero.
        Assert.Equal(" / 1", scene.goodsPage.maxPageNum.Value); // no goods held

        ClickAndSettle("FoodButton");
        Assert.Equal(("1", " / 2"), (scene.foodPage.pageNum.Value, scene.foodPage.maxPageNum.Value));
        _w.Host.Click("InventoryFoodPage/Pager/MoveRightButton");
        Assert.Equal("2", scene.foodPage.pageNum.Value);
        Assert.Single(scene.foodPage.itemIconList, i => i.Node.ActiveInHierarchy);

        ClickAndSettle("InventoryFoodPage/ItemList/ItemIcon0");
        ClickAndSettle("ItemDetailWindow/Panel/OkButton");
        ClickAndSettle("SellWindow/Panel/SellButton");
        _w.Host.Click("MessageWindow/Panel/OkButton");
        _w.Host.Advance(1);

        // Nine foods fit on one page, so page 2 no longer exists and the view falls back to page
        // 1.
        Assert.Equal(("1", " / 1"), (scene.foodPage.pageNum.Value, scene.foodPage.maxPageNum.Value));
        Assert.Equal(9, scene.foodPage.itemIconList.Count(i => i.Node.ActiveInHierarchy));

        ClickAndSettle("InventoryFoodPageSellResultWindow/Panel/OkButton");
        // On the only page there is nothing to the right, so the arrow is disabled instead of
        // wrapping round.
        Assert.False(_w.Host.Get("InventoryFoodPage/Pager/MoveRightButton").Get<Button>()!.Interactable);
        ClickAndSettle("GoodsButton");
        ClickAndSettle("FoodButton");
        Assert.Equal("1", scene.foodPage.pageNum.Value);
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(11, 1)]
    [InlineData(12, 2)]
    public void Minus_ten_never_goes_below_one(int from, int to)
    {
        var scene = Open(0, d => d.UserFoodsData.Add(new UserFoodEntity("1001", 50)));
        ClickAndSettle("FoodButton");
        ClickAndSettle("InventoryFoodPage/ItemList/ItemIcon0");
        ClickAndSettle("ItemDetailWindow/Panel/OkButton");
        // The selection starts at 1, so one press fewer than the wanted number reaches it: 11
        // presses for 12.
        for (int i = 1; i < from; i++)
        {
            _w.Host.Click("SellWindow/Panel/SelectNumObject/UpNumberButton");
        }

        Assert.Equal(from, scene.sellWindow.selectNum);
        _w.Host.Click("SellWindow/Panel/SelectNumObject/BigDownNumberButton");
        // 12 less 10 is 2, 11 less 10 is 1, and 10 less 10 would be 0 but stops at 1.
        Assert.Equal(to, scene.sellWindow.selectNum);
        // Starting from no coins, the preview is just the price of 100 times the selection.
        Assert.Equal((100 * to).ToString(System.Globalization.CultureInfo.InvariantCulture), scene.sellWindow.afterCoinNumText.Value);
    }
}
