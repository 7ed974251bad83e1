/*
 * Plays gacha, shop and inventory actions with 5000 coins and four copies of goods 2003, and
 * compares the coins and items in the save file with what the action should leave. The failing
 * actions share one path: open the scene, make remote writes fail, click through the windows,
 * dismiss the error, then read the file. Two further tests cover a purchase that succeeds and a
 * local save that fails while a scene is opening.
 */
using Marrowick.Game.Catalogue;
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

/// <summary>A linked player whose upload fails mid-action: the error is reachable and the file holds the whole action.</summary>
public sealed class EconomyFaultTests : IDisposable
{
    private readonly ScreenFixture _w = new(EconomyWorld.Start);

    public EconomyFaultTests()
    {
        _w.PrepareEconomy(5000, d =>
        {
            // Linking the account is what makes a save go on to the upload; without it FailWrites
            // would have nothing to fail.
            d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", EconomyWorld.Start);
            d.UserGoodsData.Add(new UserGoodsEntity("2003", 4));
        });
        // The single product is ProductIcon0 in the shop and sells one copy of goods 2003 for 120
        // coins.
        Products.GetInstance().SetEntities([new ProductEntity("p1", "ベッド", ItemType.Goods, "2003", PaymentType.Coin, 1, 120)]);
        _w.Register("GachaScene", () => new GachaScene());
        _w.Register("ShopScene", () => new ShopScene());
        _w.Register("InventoryScene", () => new InventoryScene());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Waits for the windows to settle after the click, so the next path is ready to be clicked.
    /// </summary>
    private void Click(string path)
    {
        _w.Host.Click(path);
        _w.SettleWindows();
    }

    private void AssertErrorReachableOverTheOverlay()
    {
        // The failure surfaces some frames after the action, so time has to pass before the dialog
        // is checked.
        _w.Host.Advance(1);
        Assert.True(_w.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _w.Dialog.MessageText.Value);
        _w.Host.Click("MessageWindow/Panel/OkButton"); // fails when the overlay covers it
    }

    [Fact]
    public void A_ten_draw()
    {
        _w.OpenEconomy<GachaScene>("GachaScene");
        // Set after the scene has opened, so that the draw's own upload is the one that fails.
        _w.Realtime.FailWrites = true;
        Click("Draw10Button");
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");

        AssertErrorReachableOverTheOverlay();
        var saved = _w.SavedPlayer();
        Assert.Equal(5000 - 2700, saved.UserStatusData.CoinQuantity);
        // Four copies at the start plus ten drawn; foods and goods are summed because the draw may
        // give either.
        Assert.Equal(4 + 10, saved.UserFoodsData.Sum(f => f.Quantity) + saved.UserGoodsData.Sum(g => g.Quantity));
    }

    [Fact]
    public void A_purchase()
    {
        _w.OpenEconomy<ShopScene>("ShopScene");
        _w.Realtime.FailWrites = true;
        Click("CoinProductPage/ItemList/ProductIcon0");
        // One press raises the number from 1 to 2, hence 2 × 120 = 240 coins in the question.
        Click("PurchaseWindow/Panel/SelectNumObject/UpNumberButton");
        Click("PurchaseWindow/Panel/PurchaseButton");
        Assert.Equal("240コインを消費して「ベッド×2」を購入しますがよろしいですか？", _w.Dialog.MessageText.Value);
        _w.Host.Click("MessageWindow/Panel/OkButton");
        // A second press made directly on the button, without the host's check for what covers it.
        // The purchase must still count once: 240 coins and 4 + 2 = 6 copies.
        _w.Dialog.OkButton.Click();

        AssertErrorReachableOverTheOverlay();
        var saved = _w.SavedPlayer();
        Assert.Equal(5000 - 240, saved.UserStatusData.CoinQuantity);
        Assert.Equal(6, saved.UserGoodsData.Single(g => g.GoodsId == "2003").Quantity);
    }

    [Fact]
    public void A_sale()
    {
        _w.OpenEconomy<InventoryScene>("InventoryScene");
        _w.Realtime.FailWrites = true;
        Click("InventoryGoodsPage/ItemList/ItemIcon0");
        Click("ItemDetailWindow/Panel/OkButton");
        Click("SellWindow/Panel/SellButton");
        _w.Host.Click("MessageWindow/Panel/OkButton");

        AssertErrorReachableOverTheOverlay();
        var saved = _w.SavedPlayer();
        // One copy is sold for 500 coins, leaving 4 - 1 = 3.
        Assert.Equal(5000 + 500, saved.UserStatusData.CoinQuantity);
        Assert.Equal(3, saved.UserGoodsData.Single(g => g.GoodsId == "2003").Quantity);
    }

    [Fact]
    public void A_purchase_that_goes_through_shows_its_result_and_the_new_balance()
    {
        var shop = _w.OpenEconomy<ShopScene>("ShopScene");
        Click("CoinProductPage/ItemList/ProductIcon0");
        Click("PurchaseWindow/Panel/PurchaseButton");
        _w.Host.Click("MessageWindow/Panel/OkButton");
        _w.Host.Advance(1);

        Assert.True(shop.purchaseResultWindow.Window.IsOpen);
        Assert.Equal("購入成功", shop.purchaseResultWindow.windowTitle.Value);
        Assert.Equal(("ベッド", "4", "5"), (shop.purchaseResultWindow.itemNameText.Value, shop.purchaseResultWindow.beforeItemNumText.Value, shop.purchaseResultWindow.afterItemNumText.Value));
        Assert.False(shop.purchaseResultWindow.messageText.Node.ActiveInHierarchy);
        // The header follows the purchase without reopening the scene: 5000 - 120 = 4880.
        Assert.Equal("4880", shop.header.coinQuantity.Value);
        Assert.False(shop.purchaseWindow.Window.IsOpen);
    }

    [Fact]
    public void A_failing_save_while_the_header_credits_coins_reaches_the_error_watch()
    {
        // The clock moves on before the scene opens, so the header has coins to credit and
        // therefore something to save.
        _w.Host.Clock.Advance(TimeSpan.FromMinutes(3));
        // The save breaks at the move onto the final file name, so the earlier file survives and
        // still reads 5000 below.
        CountingSaves().FailMoveOnto = "marrowick.bytes";

        _w.OpenEconomy<GachaScene>("GachaScene");

        AssertErrorReachableOverTheOverlay();
        Assert.Equal(5000, _w.SavedPlayer().UserStatusData.CoinQuantity);
    }

    private Player.CountingFileSystem CountingSaves() => (Player.CountingFileSystem)_w.World.SaveFiles;
}

