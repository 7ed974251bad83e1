/*
 * Exercises the shop screen and its purchase window over a small economy: paging and tabs, greyed
 * and skipped products, the count limits, keyboard focus and the confirmation sentence. The
 * constructor prepares the economy and fills the shared Biscuits and Products catalogues, and Open
 * then registers the scene and shows it. A test that needs other products, coins or holdings sets
 * them before calling Open. The purchase window is either opened directly with a product made for
 * the test, or reached by keys from a product icon. Two theories call static text helpers and open
 * no scene.
 */
using Marrowick.Engine;
using Marrowick.Engine.Host;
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

public sealed class ShopSceneTests : IDisposable
{
    private readonly ScreenFixture _w = new(EconomyWorld.Start);

    public ShopSceneTests()
    {
        _w.PrepareEconomy();
        // This name differs from the product name "ビスケット" used in the unknown-items test, which is
        // how that test can tell that the icon shows the item's name and not the product's.
        Biscuits.GetInstance().SetEntities([new BiscuitEntity("1002", "チョコビスケット")]);
        // Ten coin products, ids out of order ("p10" sorts before "p2"); one fairy coin product.
        Products.GetInstance().SetEntities(
            Enumerable.Range(1, 10).Select(i => new ProductEntity("p" + i, "商品" + i, ItemType.Goods, "2001", PaymentType.Coin, 1, 100))
                .Append(new ProductEntity("f1", "ようせいの品", ItemType.Food, "1001", PaymentType.FairyCoin, 1, 5)));
    }

    public void Dispose() => _w.Dispose();

    private ShopScene Open()
    {
        _w.Register("ShopScene", () => new ShopScene());
        return _w.OpenEconomy<ShopScene>("ShopScene");
    }

    /// <summary>
    /// The icon list also holds icons that are not on display, so only those active in the
    /// hierarchy count as shown.
    /// </summary>
    private static IEnumerable<string> Shown(ProductPage page) =>
        page.productIconList.Where(i => i.Node.ActiveInHierarchy).Select(i => i.itemName.Value);

    private static IEnumerable<string> ShownIds(ProductPage page) =>
        page.productIconList.Where(i => i.Node.ActiveInHierarchy).Select(i => i.product!.id);

    [Fact]
    public void Ten_products_make_two_pages_in_id_order_that_wrap_and_keep_their_page_across_tabs()
    {
        var scene = Open();
        var page = scene.coinProductPage;

        Assert.Equal(("1", " / 2"), (page.pageNum.Value, page.maxPageNum.Value));
        // Ids sort as text, which puts "p10" second. A page takes nine, so of ten products "p9" is
        // left alone on the second page.
        Assert.Equal(["p1", "p10", "p2", "p3", "p4", "p5", "p6", "p7", "p8"], ShownIds(page));
        _w.Host.Click("CoinProductPage/Pager/MoveRightButton");
        Assert.Equal(["p9"], ShownIds(page));
        Assert.Equal("2", page.pageNum.Value);

        // Going to the other tab and back must not reset the page: the coin page is still at 2
        // afterwards.
        _w.Host.Click("FairyCoinProductButton");
        _w.Host.Click("CoinProductButton");
        Assert.Equal("2", page.pageNum.Value);
        Assert.Equal(["p9"], ShownIds(page));

        // With two pages, right from page 2 wraps to 1, and left from page 1 wraps to 2.
        _w.Host.Click("CoinProductPage/Pager/MoveRightButton");
        Assert.Equal("1", page.pageNum.Value);
        _w.Host.Click("CoinProductPage/Pager/MoveLeftButton");
        Assert.Equal("2", page.pageNum.Value);
        Assert.False(scene.coinProductButton.Interactable);
        Assert.True(scene.fairyCoinProductButton.Interactable);
    }

    [Fact]
    public void The_selected_tab_is_drawn_bright_and_raised_and_the_other_dimmer()
    {
        var scene = Open();
        var (coin, fairy) = (scene.coinProductButton, scene.fairyCoinProductButton);
        _w.Host.Frame();

        // What is drawn is the image's own colour multiplied by its state tint, so the selected
        // tab counts as undimmed only if the product is pure white.
        Assert.Equal(Color.White, coin.Node.Get<Image>()!.Color * coin.Node.Get<Image>()!.StateTint);
        Assert.True(Brightness(fairy) < Brightness(coin));
        // A smaller Y is higher on the screen, so the raised tab has the lower value.
        Assert.True(coin.Node.Position.Y < fairy.Node.Position.Y);
        Assert.True(coin.Node.Scale.X > fairy.Node.Scale.X);

        _w.Host.Click("FairyCoinProductButton");
        _w.Host.Frame();
        Assert.True(Brightness(coin) < Brightness(fairy));
        Assert.True(fairy.Node.Position.Y < coin.Node.Position.Y);
    }

    /// <summary>
    /// Adds the three tinted channels and scales them by alpha, so a darker or a more transparent
    /// tab both score lower; opaque white gives 3. The value only serves to compare two tabs.
    /// </summary>
    private static float Brightness(Button tab)
    {
        var image = tab.Node.Get<Image>()!;
        var c = image.Color * image.StateTint;
        return (c.R + c.G + c.B) * c.A;
    }

    [Fact]
    public void An_empty_tab_shows_no_icons_and_its_arrows_are_greyed()
    {
        // Replaces the constructor's products with a single coin one before the scene opens,
        // leaving the fairy coin tab with nothing to list.
        Products.GetInstance().SetEntities([new ProductEntity("p1", "商品", ItemType.Goods, "2001", PaymentType.Coin, 1, 100)]);
        var scene = Open();
        _w.Host.Click("FairyCoinProductButton");

        Assert.Equal(" / 0", scene.fairyCoinProductPage.maxPageNum.Value);
        Assert.Empty(Shown(scene.fairyCoinProductPage));
        Assert.False(_w.Host.Get("FairyCoinProductPage/Pager/MoveRightButton").Get<Button>()!.Interactable);
        Assert.False(_w.Host.Get("FairyCoinProductPage/Pager/MoveLeftButton").Get<Button>()!.Interactable);
        // The page number stays at 1 even though the page count is 0.
        Assert.Equal("1", scene.fairyCoinProductPage.pageNum.Value);
    }

    [Fact]
    public void Unknown_items_are_left_off_and_unsupported_products_are_greyed()
    {
        // Goods "9999" is not in the catalogue, so "p2" gets no icon and "p3" moves up to index 1.
        // The biscuit keeps its place at index 0 but cannot be pressed.
        Products.GetInstance().SetEntities(
        [
            new ProductEntity("p1", "ビスケット", ItemType.Biscuit, "1002", PaymentType.Coin, 1, 100),
            new ProductEntity("p2", "なぞ", ItemType.Goods, "9999", PaymentType.Coin, 1, 100),
            new ProductEntity("p3", "いす", ItemType.Goods, "2001", PaymentType.Coin, 1, 100),
        ]);
        var scene = Open();

        Assert.Equal(["チョコビスケット", "いす"], Shown(scene.coinProductPage));
        Assert.False(scene.coinProductPage.productIconList[0].button.Interactable);
        Assert.True(scene.coinProductPage.productIconList[1].button.Interactable);
        // The skipped product leaves a warning that names both the product and the missing item,
        // so bad catalogue data can be traced.
        Assert.Contains(_w.Host.LogsAt(LogLevel.Warning), l => l.Message.Contains("p2") && l.Message.Contains("9999"));
    }

    /// <summary>
    /// Ten characters is the longest name left whole. Eleven become nine plus the ellipsis, which
    /// is ten again.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこ", "あいうえおかきくけこ")]
    [InlineData("あいうえおかきくけこさ", "あいうえおかきくけ…")]
    public void Names_past_ten_characters_are_cut_to_nine_and_an_ellipsis(string name, string shown) =>
        Assert.Equal(shown, ProductIcon.CutName(name));

    /// <summary>
    /// The limit is the smaller of coins divided by price, rounded down, and 999 minus the quantity
    /// held. 100,000 coins at 10 would pay for 10,000, but 990 held leaves room for 9; 250 coins at
    /// 100 pay for 2. A price of 0 gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    // coins, held, price → the most that can be chosen
    [InlineData(100_000, 990, 10, 9)]
    [InlineData(250, 0, 100, 2)]
    [InlineData(50, 0, 100, 0)]
    [InlineData(1000, 999, 10, 0)]
    [InlineData(1000, 0, 0, 0)]
    public void The_count_limit_is_what_the_balance_pays_for_within_the_item_cap(int coins, int held, int price, int max)
    {
        // Coins and holdings are in place before the window opens, since the limit is expected to
        // be right as soon as Open returns.
        _w.Status.AddCoin(coins);
        _w.Data.UserGoodsData.Add(new UserGoodsEntity("2001", held));
        var scene = Open();

        scene.purchaseWindow.Open(new ProductEntity("p", "いす", ItemType.Goods, "2001", PaymentType.Coin, 1, price), null);

        Assert.Equal(max, scene.purchaseWindow.maxSelectNum);
        Assert.Equal(max > 0, scene.purchaseWindow.purchaseButton.Interactable);
        Assert.Equal(held.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.purchaseWindow.userQuantity.Value);
        Assert.Equal(" / 999", scene.purchaseWindow.maxUserQuantity.Value);
    }

    /// <summary>
    /// Each case starts at 1. "+10,+1,-10" goes 11, 12, 2. Nine single steps reach 10, and -10 then
    /// stops at 1, not 0. Of three +10 presses the first gives 11, the second is cut from 21 to 20,
    /// and the third finds nothing left to add.
    /// </summary>
    [Theory]
    // presses from 1 with a maximum of 20: the count and the total price after them
    [InlineData("+10,+1", 12)]
    [InlineData("+10,+1,-10", 2)]
    [InlineData("+10,-10", 1)]
    [InlineData("+1,+1,+1,+1,+1,+1,+1,+1,+1,-10", 1)]
    [InlineData("+1,+1,+1,+1,-10", 1)]
    [InlineData("+10,+10,+10", 20)]
    [InlineData("-1,-10", 1)]
    public void Count_buttons_step_within_one_and_the_maximum(string presses, int count)
    {
        // 2000 coins at a price of 100 give the maximum of 20 that the cases rely on.
        _w.Status.AddCoin(2000);
        var scene = Open();
        var window = scene.purchaseWindow;
        window.Open(new ProductEntity("p", "いす", ItemType.Goods, "2001", PaymentType.Coin, 1, 100), null);
        // Gives the window time to open before its buttons are clicked.
        _w.Host.Advance(0.3);

        foreach (var press in presses.Split(','))
        {
            var name = press switch { "+1" => "UpNumberButton", "-1" => "DownNumberButton", "+10" => "BigUpNumberButton", _ => "BigDownNumberButton" };
            var button = window.Window.Node.Find(name)!.Get<Button>()!;
            // A greyed button is passed over instead of clicked, so "-1,-10" from 1 makes no click
            // and the count stays where it was.
            if (button.Interactable)
            {
                _w.Host.Click("PurchaseWindow/Panel/SelectNumObject/" + name);
            }
        }

        Assert.Equal(count, window.selectNum);
        Assert.Equal((count * 100).ToString(System.Globalization.CultureInfo.InvariantCulture), window.totalPriceText.Value);
        Assert.Equal(count < 20, window.Count.Up!.Interactable);
        Assert.Equal(count > 1, window.Count.BigDown!.Interactable);
    }

    [Fact]
    public void From_one_plus_ten_stops_at_a_maximum_of_two()
    {
        _w.Status.AddCoin(250);
        var scene = Open();
        scene.purchaseWindow.Open(new ProductEntity("p", "いす", ItemType.Goods, "2001", PaymentType.Coin, 1, 100), null);
        _w.Host.Advance(0.3);

        // One plus ten would be 11; 250 coins at 100 allow 2, so the step is shortened to fit
        // instead of being refused.
        _w.Host.Click("PurchaseWindow/Panel/SelectNumObject/BigUpNumberButton");

        Assert.Equal(2, scene.purchaseWindow.selectNum);
        Assert.False(scene.purchaseWindow.Count.BigUp!.Interactable);
    }

    [Fact]
    public void After_a_purchase_walked_with_keys_the_ring_is_back_on_the_product_even_when_tab_shared_the_opening_frame()
    {
        _w.Status.AddCoin(1000);
        Open();
        var host = _w.Host;
        // Presses Tab until the named control has the focus, at most 30 times so that an
        // unreachable control cannot loop forever. The assert after the loop then reports where
        // the focus really was.
        void TabTo(string name)
        {
            for (var i = 0; i < 30 && host.FocusedName != name; i++)
            {
                host.Keys(FocusMove.Next);
            }

            Assert.Equal(name, host.FocusedName);
        }

        TabTo("ProductIcon0");
        // A loaded machine's slow frame takes the Enter that opens the purchase window and the next Tab together.
        host.Engine.Input.Enter();
        host.Keys(FocusMove.Next);
        // The focus has to find its way into the purchase window although a Tab arrived in the
        // frame that opened it.
        TabTo("PurchaseButton");
        host.Enter();
        host.Advance(0.5);
        Assert.True(host.IsActive("MessageWindow") && host.FocusedName == "OkButton");
        host.Enter();
        // The purchase takes a varying time to finish, so this waits for the result window and its
        // focused button, for at most five seconds, instead of a fixed delay.
        host.RunUntil(() => host.IsActive("PurchaseResultWindow") && host.FocusedName == "OkButton", 5);
        host.Enter();
        host.Advance(0.5);

        // Three windows have opened and closed on top of each other by now, and the focus must
        // return to the icon that started the purchase, not to the first control on the screen.
        Assert.Equal("ProductIcon0", host.FocusedName);
        Assert.Equal(1, UserGoods.GetInstance().GetQuantity("2001"));
    }

    /// <summary>
    /// The amount is price times count, so 120 × 3 gives 360. The "×3" after the name appears only
    /// when more than one is bought.
    /// </summary>
    [Theory]
    [InlineData(PaymentType.Coin, 3, "360コインを消費して「ベッド×3」を購入しますがよろしいですか？")]
    [InlineData(PaymentType.FairyCoin, 1, "120ようせいコインを消費して「ベッド」を購入しますがよろしいですか？")]
    [InlineData(PaymentType.Paid, 2, "240「ベッド×2」を購入しますがよろしいですか？")]
    public void The_confirmation_sentence(PaymentType payment, int count, string sentence) =>
        Assert.Equal(sentence, PurchaseWindow.ConfirmMessage(new ProductEntity("p", "ベッド", ItemType.Goods, "2003", payment, 1, 120), "ベッド", count));
}
