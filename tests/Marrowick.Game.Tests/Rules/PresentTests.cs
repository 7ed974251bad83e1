/*
 * Covers how presents get into the player's box and how they are paid out. PresentManager adds
 * thank-you gifts from departing fairies and the operator presents whose period is running, with
 * UserPresentHistories remembering which of the latter were handed over. PresentReceiving checks
 * the holding limits and turns a box entry into coins or items. A flag on the calls decides
 * whether the file is written, so some tests count file writes as well as looking at the box.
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
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Rules;

public class PresentTests
{
    [Fact]
    public async Task A_leaving_fairy_gives_one_fairy_coin_named_after_the_second()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("1001"));

        await PresentManager.PresentFromVisitedCharacter("1001", new DateTime(2024, 5, 1, 12, 30, 45, DateTimeKind.Utc));
        // Gone is not in the catalogue, so it adds no present.
        await PresentManager.PresentFromVisitedCharacter("Gone", T);

        var gift = Assert.Single(world.Presents);
        // The id is the given time as yyyyMMddHHmmss followed by two more digits, 00 here.
        Assert.Equal(("2024050112304500", ItemType.FairyCoin, "", 1, "ようせい1001からのお礼です。"), (gift.GetId(), gift.ItemType, gift.ItemId, gift.Quantity, gift.Message));
    }

    [Fact]
    public async Task Operator_presents_of_the_period_arrive_once()
    {
        using var world = new GardenWorld();
        // p3 ends exactly at T, the current time, so the end of a period no longer counts as
        // inside it.
        Presents.GetInstance().SetEntities(
        [
            new PresentEntity("p1", ItemType.Coin, "", 500, "ありがとう", T.AddDays(-1), T.AddDays(1)),
            new PresentEntity("p2", ItemType.Goods, "2023", 1, "ボールをどうぞ", T.AddDays(-1), T.AddDays(1)),
            new PresentEntity("p3", ItemType.Coin, "", 1, "おわった", T.AddDays(-3), T),
        ]);
        var writes = world.Player.Files.Writes;

        Assert.True(await PresentManager.CheckMasterPresents(isSave: false));
        Assert.Equal(0, world.Player.Files.Writes - writes);
        // Both presents fall in the same second, and the endings 01 and 02 keep their ids apart.
        Assert.Equal(new[] { "2024050101000001", "2024050101000002" }, world.Presents.Select(p => p.GetId()));
        Assert.Equal(new[] { "p1", "p2" }, UserPresentHistories.GetInstance().GetEntities().Select(h => h.PresentId));

        // Both periods still run an hour later; the histories are what stop a second delivery.
        world.Clock.UtcNow = T.AddHours(1);
        Assert.False(await PresentManager.CheckMasterPresents());
        Assert.Equal(2, world.Presents.Count);
    }

    /// <summary>
    /// Reaching a limit exactly is allowed: 998 + 1 = 999 goods pass, while 999 + 1 food does not.
    /// Biscuits are accepted even at 99999.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Coin, GameConst.MAX_USER_COIN_NUM - 10, 10, true)]
    [InlineData(ItemType.Coin, GameConst.MAX_USER_COIN_NUM - 10, 11, false)]
    [InlineData(ItemType.FairyCoin, GameConst.MAX_USER_FAIRY_COIN_NUM, 1, false)]
    [InlineData(ItemType.Food, 999, 1, false)]
    [InlineData(ItemType.Goods, 998, 1, true)]
    [InlineData(ItemType.Biscuit, 0, 99999, true)]
    public void Receivable_within_the_limit(ItemType type, int held, int quantity, bool receivable)
    {
        using var world = new GardenWorld();
        // The held amount goes to the tested kind alone, so no other balance can decide the row.
        world.Data.UserStatusData.AddCoin(type == ItemType.Coin ? held : 0);
        world.Data.UserStatusData.AddFairyCoin(type == ItemType.FairyCoin ? held : 0);
        world.Data.UserFoodsData.Add(new UserFoodEntity("1001", type == ItemType.Food ? held : 0));
        world.Data.UserGoodsData.Add(new UserGoodsEntity("2023", type == ItemType.Goods ? held : 0));
        var present = new UserPresentEntity("x", (int)type, type == ItemType.Food ? "1001" : "2023", quantity, "", Converter.ToStringTime(T));

        Assert.Equal(receivable, PresentReceiving.IsReceivable(present));
    }

    [Fact]
    public async Task Receiving_pays_out_within_the_limit_and_saves_once()
    {
        using var world = new GardenWorld();
        world.Data.UserStatusData.AddCoin(GameConst.MAX_USER_COIN_NUM - 10);
        var coins = new UserPresentEntity("a", (int)ItemType.Coin, "", 11, "", Converter.ToStringTime(T));
        var goods = new UserPresentEntity("b", (int)ItemType.Goods, "2023", 2, "", Converter.ToStringTime(T));
        world.Presents.AddRange([coins, goods]);
        var writes = world.Player.Files.Writes;

        // IsReceivable would refuse this present, but paying it out works: MAX - 10 + 11 is cut to
        // the limit, the extra coin is lost and the present is used up.
        Assert.True(await PresentReceiving.ReceiveItem(coins, true));
        Assert.True(await PresentReceiving.ReceiveItem(goods, false));

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, world.Data.UserStatusData.CoinQuantity);
        Assert.Equal(2, UserGoods.GetInstance().GetQuantity("2023"));
        Assert.Empty(world.Presents);
        Assert.Equal(1, world.Player.Files.Writes - writes);
        Assert.Single(world.Player.SavedState()!.UserPresentsData); // the unsaved second receive is not in the file
    }

    [Fact]
    public async Task A_stale_entry_is_never_paid_from_another_present_with_its_id()
    {
        using var world = new GardenWorld();
        // Both presents have the same id, so a lookup by id would find the second one after the
        // first is gone. Matching the object itself refuses the second payment.
        var first = new UserPresentEntity("", (int)ItemType.FairyCoin, "", 1, "", Converter.ToStringTime(T));
        var second = new UserPresentEntity("", (int)ItemType.FairyCoin, "", 1, "", Converter.ToStringTime(T));
        world.Presents.AddRange([first, second]);

        Assert.True(await PresentReceiving.ReceiveItem(first, false));
        Assert.False(await PresentReceiving.ReceiveItem(first, false));

        Assert.Equal(1, world.Data.UserStatusData.FairyCoinQuantity);
        Assert.Same(second, Assert.Single(world.Presents));
    }
}
