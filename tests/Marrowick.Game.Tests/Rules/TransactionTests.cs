/*
 * Runs coin draws, special draws, shop purchases and item sales as player actions and checks the
 * coins paid, the items given and the saves made. xUnit builds a new instance for each test case,
 * so each one starts from its own EconomyWorld with the uneven catalogue set in the constructor,
 * and Dispose ends that world. A test seeds balances and holdings, scripts the random rolls where
 * the outcome matters, then runs the action through the host. It reads the result from the live
 * player data, the save counter and, in some tests, the saved state.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Rules;

/// <summary>Draws, purchases and sales as player actions: what they pay, give and save.</summary>
public sealed class TransactionTests : IDisposable
{
    private readonly EconomyWorld _w = new();

    /// <summary>
    /// The field initializer has already built the world when this body runs, so the uneven
    /// catalogue replaces whatever the world set up.
    /// </summary>
    public TransactionTests() => EconomyWorld.UnevenCatalogue();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The host drives the asynchronous draw to its end, so tests can assert straight afterwards. A
    /// null result means that the draw was refused.
    /// </summary>
    private List<GachaResultItem>? Run(Func<Task<List<GachaResultItem>?>> draw) => _w.Host.Run(draw);

    [Theory]
    [InlineData(1, 300)]
    [InlineData(10, 2700)]
    public void A_coin_draw_pays_its_cost_credits_every_item_and_saves_once(int count, int cost)
    {
        // The player gets exactly the cost, so a balance of 0 afterwards proves that the full
        // price was taken.
        _w.Status.AddCoin(cost);

        var results = Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5), count))!;

        Assert.Equal(count, results.Count);
        Assert.Equal(0, _w.Status.CoinQuantity);
        // A draw can give food or goods, so both lists are summed. The count is of pieces, not
        // entries, because the same item may be drawn more than once.
        Assert.Equal(count, _w.Player.Data.UserFoodsData.Sum(f => f.Quantity) + _w.Player.Data.UserGoodsData.Sum(g => g.Quantity));
        Assert.Equal(1, _w.Saves);
        // Payment and items must be in the same single save; a save taken between the two steps
        // would fail one of these totals.
        var saved = _w.Player.SavedState()!;
        Assert.Equal(0, saved.UserStatusData.CoinQuantity);
        Assert.Equal(count, saved.UserFoodsData.Sum(f => f.Quantity) + saved.UserGoodsData.Sum(g => g.Quantity));
    }

    [Fact]
    public void A_balance_short_of_the_cost_draws_nothing_and_takes_nothing()
    {
        // One coin below the price of ten draws, 2700, so this is the highest balance that must
        // still be refused.
        _w.Status.AddCoin(2699);

        Assert.Null(Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5), 10)));
        Assert.Equal(2699, _w.Status.CoinQuantity);
        Assert.Equal(0, _w.Saves);
    }

    [Fact]
    public void A_class_without_items_is_reported_before_anything_is_paid()
    {
        // Only one low-rarity item is left, so the medium class of weight 17 has nothing to give.
        // The special draw below has medium weight 0 and is still refused, because its tenth item
        // is raised to at least medium.
        Goods.GetInstance().SetEntities([new GoodsEntity("2001", "いす", RarityType.LowRarity, "1", 7)]);
        _w.Status.AddCoin(5000);

        Assert.Null(Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5, id: "9001"), 1)));
        Assert.Null(Run(() => GachaDraw.DrawSpecial(EconomyWorld.Gacha(37, 41, 0, 0, id: "9002"), 10)));

        Assert.Equal(5000, _w.Status.CoinQuantity);
        Assert.Equal(0, _w.Saves);
        // The logged errors come in call order, one for each refused draw, and name the gacha and
        // the empty class.
        Assert.Equal(["ガチャ9001のMediumRarityに排出できるアイテムがありません", "ガチャ9002のMediumRarityに排出できるアイテムがありません"], _w.Player.Log.Errors);
    }

    /// <summary>
    /// The first rolls are the lowest of each class when the weights are added up: food ends at 37,
    /// low at 78, medium at 95 and high at 100.
    /// </summary>
    [Theory]
    // r for the class walk over food 37 / low 41 / medium 17 / high 5, then r for the item
    [InlineData(1, 1, ItemType.Food, "1001", 100)]
    [InlineData(38, 1, ItemType.Goods, "2001", 300)]
    [InlineData(79, 1, ItemType.Goods, "2003", 500)]
    [InlineData(96, 1, ItemType.Goods, "2006", 1000)]
    public void An_item_held_at_999_becomes_coins_at_its_sale_price(int rarityR, int itemR, ItemType type, string id, int coins)
    {
        // Each item that the scripted rolls can pick is already at 999, so no row can add a piece.
        _w.Player.Data.UserFoodsData.Add(new UserFoodEntity("1001", 999));
        _w.Player.Data.UserGoodsData.AddRange([new UserGoodsEntity("2001", 999), new UserGoodsEntity("2003", 999), new UserGoodsEntity("2006", 999)]);
        // After the price of 300 the balance is the maximum less 400. A payout of 300 then ends
        // 100 below the maximum, while 500 would pass it by 100 and is cut off there.
        _w.Status.AddCoin(GameConst.MAX_USER_COIN_NUM - 100);
        _w.Random.Script(rarityR, itemR);

        var result = Assert.Single(Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5), 1))!);

        // ChangeCoinNum reports the full sale price even when the cap swallows part of it, as in
        // the rows for 500 and 1000.
        Assert.Equal((type, id, false, coins), (result.ItemType, result.Goods?.id ?? result.Food!.id, result.IsNew, result.ChangeCoinNum));
        Assert.Equal(999, type == ItemType.Food ? UserFoods.GetInstance().GetQuantity(id) : UserGoods.GetInstance().GetQuantity(id));
        Assert.Equal(Math.Min(GameConst.MAX_USER_COIN_NUM, GameConst.MAX_USER_COIN_NUM - 400 + coins), _w.Status.CoinQuantity);
    }

    [Theory]
    [InlineData(1, RarityType.MediumRarity)]   // food raised
    [InlineData(38, RarityType.MediumRarity)]  // low raised
    [InlineData(79, RarityType.MediumRarity)]
    [InlineData(96, RarityType.HighRarity)]    // high stays
    public void The_special_tenth_draw_is_at_least_medium_and_the_first_nine_are_never_raised(int tenthR, RarityType tenth)
    {
        // Rolls are used in the order they are queued. The first nine alternate between food (1)
        // and low goods (38), the two results that a raise would change, so a floor applied too
        // early would show.
        for (int i = 0; i < 9; i++)
        {
            _w.Random.Script(i % 2 == 0 ? 1 : 38, 1);
        }

        _w.Random.Script(tenthR, 1);

        var results = Run(() => GachaDraw.DrawSpecial(EconomyWorld.Gacha(37, 41, 17, 5), 10))!;

        Assert.Equal(10, results.Count);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i % 2 == 0 ? "1001" : "2001"), results.Take(9).Select(r => r.Goods?.id ?? r.Food!.id));
        Assert.Equal(tenth, results[9].Goods!.rarity_type);
        // No coins were added beforehand, so the special draw succeeds on an empty balance.
        Assert.Equal(0, _w.Status.CoinQuantity);
        Assert.Equal(1, _w.Saves);
    }

    [Fact]
    public void The_coin_ten_draw_has_no_floor_and_an_item_drawn_twice_is_new_only_the_first_time()
    {
        _w.Status.AddCoin(2700);
        for (int i = 0; i < 10; i++)
        {
            // All ten class rolls pick food, the tenth included; with the special draw's floor the
            // last result would be medium goods instead.
            _w.Random.Script(1, 1);
        }

        var results = Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5), 10))!;

        Assert.All(results, r => Assert.Equal("1001", r.Food!.id));
        Assert.Equal([true, false, false], results.Take(3).Select(r => r.IsNew));
        Assert.Equal(10, UserFoods.GetInstance().GetQuantity("1001"));
    }

    [Fact]
    public void A_failed_upload_leaves_the_whole_draw_in_the_file()
    {
        _w.Player.Link();
        _w.Status.AddCoin(2700);
        // Writes to the tree start to fail only after the player is linked and has the coins, so
        // the draw's own upload is what breaks.
        _w.Player.Tree.FailWrites = true;

        // The failure reaches the caller as an exception, yet the local state below already holds
        // the payment and all ten items.
        Assert.ThrowsAny<Exception>(() => Run(() => GachaDraw.DrawWithCoins(EconomyWorld.Gacha(37, 41, 17, 5), 10)));

        var saved = _w.Player.SavedState()!;
        Assert.Equal(0, saved.UserStatusData.CoinQuantity);
        Assert.Equal(10, saved.UserFoodsData.Sum(f => f.Quantity) + saved.UserGoodsData.Sum(g => g.Quantity));
    }

    [Theory]
    [InlineData(PaymentType.Coin, 3)]
    [InlineData(PaymentType.FairyCoin, 2)]
    public void A_purchase_pays_credits_the_count_and_saves_once(PaymentType payment, int count)
    {
        // Both currencies start at 1000, so the one not used for payment can be checked as
        // untouched. Three pieces at 120 leave 640 coins; two leave 760 fairy coins.
        _w.Status.AddCoin(1000);
        _w.Status.AddFairyCoin(1000);
        _w.Player.Data.UserGoodsData.Add(new UserGoodsEntity("2003", 4));
        var product = new ProductEntity("p1", "ベッド", ItemType.Goods, "2003", payment, 1, 120);

        var outcome = _w.Host.Run(() => ShopPurchase.Purchase(product, count))!;

        // The outcome carries the product name and the quantity held before and after, for example
        // 4 and 7 when three are bought.
        Assert.Equal(new PurchaseOutcome("ベッド", 4, 4 + count), outcome);
        Assert.Equal(payment == PaymentType.Coin ? 1000 - 120 * count : 1000, _w.Status.CoinQuantity);
        Assert.Equal(payment == PaymentType.FairyCoin ? 1000 - 120 * count : 1000, _w.Status.FairyCoinQuantity);
        Assert.Equal(1, _w.Saves);
        Assert.Equal(4 + count, _w.Player.SavedState()!.UserGoodsData.Single(g => g.GoodsId == "2003").Quantity);
    }

    [Theory]
    [InlineData(ItemType.Goods, "2003", PaymentType.Coin, 120, 4)]      // 480 > 400 coins
    [InlineData(ItemType.Goods, "2001", PaymentType.Coin, 10, 10)]      // 990 held: 9 more at most
    [InlineData(ItemType.Biscuit, "1001", PaymentType.Coin, 10, 1)]     // not sold here
    [InlineData(ItemType.Food, "9999", PaymentType.Coin, 10, 1)]        // unknown item
    [InlineData(ItemType.Food, "1001", PaymentType.Paid, 10, 1)]
    [InlineData(ItemType.Food, "1001", PaymentType.Coin, 0, 1)]         // price 0 sells none
    public void A_purchase_outside_its_limits_charges_nothing(ItemType type, string itemId, PaymentType payment, int price, int count)
    {
        // 400 coins cover every row but the first. Ten pieces at 10 cost only 100, so that refusal
        // must come from the holding limit: 990 + 10 would be 1000, one above 999.
        _w.Status.AddCoin(400);
        _w.Player.Data.UserGoodsData.Add(new UserGoodsEntity("2001", 990));
        var product = new ProductEntity("p1", "商品", type, itemId, payment, 1, price);

        Assert.Null(_w.Host.Run(() => ShopPurchase.Purchase(product, count)));
        Assert.Equal(400, _w.Status.CoinQuantity);
        Assert.Equal(0, _w.Saves);
    }

    [Fact]
    public void A_sale_of_goods_leaves_the_placed_ones_and_pays_by_rarity()
    {
        _w.Player.Data.UserGoodsData.Add(new UserGoodsEntity("2006", 5));
        // One piece stands in an outside area and one in a home area, so 5 held less 2 placed
        // leaves 3 to sell.
        _w.Player.Data.UserOutsideAreasData[0].UpdateGoodsId("2006");
        _w.Player.Data.UserHomeAreasData[1].UpdateGoodsId("2006");
        var goods = Goods.GetInstance().GetEntity("2006")!;

        Assert.Equal(3, ItemSale.SellableGoods("2006"));
        // Four are refused although five are held, and nothing is sold in part. The single save
        // counted below belongs to the sale of three at 1000 each.
        Assert.Null(_w.Host.Run(() => ItemSale.SellGoods(goods, 4)));
        Assert.Equal(3000, _w.Host.Run(() => ItemSale.SellGoods(goods, 3)));

        Assert.Equal(2, UserGoods.GetInstance().GetQuantity("2006"));
        Assert.Equal(3000, _w.Status.CoinQuantity);
        Assert.Equal(1, _w.Saves);
    }

    [Fact]
    public void A_sale_past_the_cap_loses_the_excess_and_reports_the_full_price()
    {
        _w.Status.AddCoin(GameConst.MAX_USER_COIN_NUM - 50);
        _w.Player.Data.UserFoodsData.Add(new UserFoodEntity("1002", 2));

        // Only 50 coins fit under the cap, but the returned price is still 100 and the food is
        // used up.
        Assert.Equal(100, _w.Host.Run(() => ItemSale.SellFood(Foods.GetInstance().GetEntity("1002")!, 1)));

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, _w.Status.CoinQuantity);
        Assert.Equal(1, UserFoods.GetInstance().GetQuantity("1002"));
        Assert.Equal(1, _w.Saves);
    }

    /// <summary>
    /// The value 7 is no named rarity and gets the same price as NoRarity, so an unexpected value
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData(RarityType.NoRarity, 200)]
    [InlineData(RarityType.LowRarity, 300)]
    [InlineData(RarityType.MediumRarity, 500)]
    [InlineData(RarityType.HighRarity, 1000)]
    [InlineData((RarityType)7, 200)]
    public void Goods_sale_prices_by_rarity(RarityType rarity, int price)
    {
        Assert.Equal(price, ItemSalePrice.GetGoodsSelePrice(rarity));
        Assert.Equal(100, ItemSalePrice.GetFoodSalePrice());
    }
}
