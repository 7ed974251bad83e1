/*
 * Exercises the stores of the player's state: wallet, goods, foods, areas, visit histories,
 * presents and album. A PlayerWorld is created before a store is fetched with GetInstance, and its
 * clock, log and count of file writes are what the tests observe. Operations change the records in
 * memory and write the file only when isSave is true. Setup therefore passes false, and a test
 * then compares the write count or SavedState around the call it is about.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class WalletAndInventoryTests
{
    [Theory]
    [InlineData(GameConst.MAX_USER_COIN_NUM - 10, 40, GameConst.MAX_USER_COIN_NUM)]
    [InlineData(3, -5, 0)] // no negative balance through coin income either
    [InlineData(100, 20, 120)]
    public async Task Coin_income_is_capped_and_moves_the_coin_time(int coins, int income, int expected)
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        // Goes straight to the record, so the starting balance is set without a save or a new coin
        // time.
        status.GetEntity().AddCoin(coins);
        var t = new DateTime(2021, 3, 2, 1, 2, 3, DateTimeKind.Utc);

        // In the store, UpdateCoin adds income to the balance and holds the sum within its limits:
        // 100 and 20 give 120, 3 and -5 give 0. The record's method of the same name stores the
        // given amount as it is.
        await status.UpdateCoin(income, t, true);

        Assert.Equal((expected, t), (status.GetEntity().CoinQuantity, status.GetEntity().CoinUpdatedAt));
        Assert.Equal(expected, world.SavedState()!.UserStatusData.CoinQuantity);
    }

    [Fact]
    public async Task Spending_more_than_held_ends_at_zero()
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        await status.AddCoin(250, false);
        // 250 - 300 would be -50 but ends at 0. The store neither refuses nor reports the
        // shortfall, so a price has to be checked before it is spent.
        await status.AddCoin(-300, false);
        await status.AddFairyCoin(-1, false);
        Assert.Equal((0, 0), (status.GetEntity().CoinQuantity, status.GetEntity().FairyCoinQuantity));
    }

    [Theory]
    [InlineData("1001", 12, "1001", true)]
    [InlineData("1001", 0, "1001", false)]
    [InlineData("1002", 12, "1001", false)]
    public async Task Setting_biscuits_keeps_the_set_time_only_when_refilling_the_same_kind_with_pieces_left(
        string setKind, int piecesLeft, string newKind, bool keepsTime)
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        // The first setting stamps the start time, then the pieces drop to the row's number and 45
        // minutes pass. Refilling 1001 with 12 left keeps the start time; with 0 left, or with
        // another kind, the time becomes start plus 45 minutes.
        await status.UpdateBiscuit(setKind, 40, false);
        await status.UpdateBiscuitQuantity(piecesLeft, false);
        world.Clock.AdvanceMinutes(45);

        await status.UpdateBiscuit(newKind, 40, true);

        var expected = keepsTime ? PlayerWorld.Start : PlayerWorld.Start.AddMinutes(45);
        // The quantity is replaced and not added to: 12 pieces left and 40 set give 40.
        Assert.Equal((newKind, 40, expected), (status.GetEntity().SettingBiscuitId, status.GetEntity().SettingBiscuitQuantity, status.GetEntity().BiscuitSetAt));
        Assert.Equal(keepsTime, world.Log.Messages.Contains("設置時間は更新しない"));
    }

    [Fact]
    public async Task A_resident_moving_in_starts_hungry_even_when_it_is_the_same_fairy()
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        await status.UpdateHomeCharacter("1001", false);
        await status.UpdateHomeCharacterSatiety(8, false);
        // The id does not change here, yet satiety falls from 8 to 0, so setting the resident must
        // not be skipped as having no effect.
        await status.UpdateHomeCharacter("1001", true);
        Assert.Equal(("1001", 0), (status.GetEntity().HomeCharacterId, status.GetEntity().HomeCharacterSatiety));
    }

    /// <summary>
    /// Lets the same cases run against both inventories, through the adapters further down.
    /// </summary>
    public enum Inventory { Goods, Foods }

    [Theory]
    [InlineData(Inventory.Goods, null, 1200, 999)] // first gains are held to the limit like later ones
    [InlineData(Inventory.Goods, null, -4, 0)]
    [InlineData(Inventory.Goods, 997, 5, 999)]
    [InlineData(Inventory.Foods, null, 1200, 999)]
    [InlineData(Inventory.Foods, null, -4, 0)]
    [InlineData(Inventory.Foods, 2, -5, 0)]
    public async Task Quantities_stay_within_0_and_999(Inventory inventory, int? held, int add, int expected)
    {
        using var world = new PlayerWorld();
        var store = Store(inventory);
        // Null means the player has no record of the item, so the add under test has to create it.
        // A held number creates the record beforehand.
        if (held is { } h)
        {
            await store.Add("x1", h, false);
        }

        await store.Add("x1", add, true);

        Assert.Equal(expected, store.Quantity("x1"));
        // One record in either case: a later gain reuses the existing one, and a first gain of -4
        // still leaves a record, with quantity 0.
        Assert.Equal(1, store.Count());
    }

    [Theory]
    [InlineData(Inventory.Goods)]
    [InlineData(Inventory.Foods)]
    public async Task An_item_sold_down_to_zero_is_no_longer_new_nor_listed(Inventory inventory)
    {
        using var world = new PlayerWorld();
        // The catalogue is set explicitly because the listing depends on it: "unknown" is left out
        // below on purpose.
        Goods.GetInstance().SetEntities([new GoodsEntity("a"), new GoodsEntity("b"), new GoodsEntity("c")]);
        Foods.GetInstance().SetEntities([new FoodEntity("a"), new FoodEntity("b"), new FoodEntity("c")]);
        var store = Store(inventory);
        // Without a record the quantity reads as 0 and the item counts as new; asking does not
        // require the item to exist in the inventory.
        Assert.Equal((0, true), (store.Quantity("b"), store.IsNew("b")));

        await store.Add("c", 1, false);
        await store.Add("unknown", 4, false);
        await store.Add("b", 2, false);
        await store.Add("a", 1, false);
        // Brings the quantity back to 0 but keeps the record. That record, not the quantity, is
        // why the item is no longer new.
        await store.Add("a", -1, false);

        Assert.Equal((0, false), (store.Quantity("a"), store.IsNew("a")));
        // The order is that of the first gain, c before b, and not the catalogue's. "a" is missing
        // because none is left, "unknown" because the catalogue lacks it.
        Assert.Equal(["c", "b"], store.Listed());
        // Counts records and not listed items, so the sold-out and the unknown one are included.
        Assert.Equal(4, store.Count());
    }

    private static InventoryStore Store(Inventory inventory) => inventory == Inventory.Goods ? new GoodsStore() : new FoodsStore();

    /// <summary>
    /// Common face for UserGoods and UserFoods, whose methods partly differ in name, such as
    /// IsNewGoods and IsNewFood. It lets one theory cover both.
    /// </summary>
    private abstract class InventoryStore
    {
        public abstract Task Add(string id, int amount, bool isSave);

        public abstract int Quantity(string id);

        public abstract bool IsNew(string id);

        public abstract int Count();

        public abstract IEnumerable<string> Listed();
    }

    private sealed class GoodsStore : InventoryStore
    {
        /// <summary>
        /// Asks for the instance on each use. A static field would hold on to whichever instance it
        /// was given first, while each test sets up a world of its own.
        /// </summary>
        private static UserGoods S => UserGoods.GetInstance();

        public override Task Add(string id, int amount, bool isSave) => S.AddQuantity(id, amount, isSave);

        public override int Quantity(string id) => S.GetQuantity(id);

        public override bool IsNew(string id) => S.IsNewGoods(id);

        public override int Count() => S.GetAllEntities().Count;

        public override IEnumerable<string> Listed() => S.GetAllGoodsEntities().Select(g => g.Id);
    }

    private sealed class FoodsStore : InventoryStore
    {
        private static UserFoods S => UserFoods.GetInstance();

        public override Task Add(string id, int amount, bool isSave) => S.AddQuantity(id, amount, isSave);

        public override int Quantity(string id) => S.GetQuantity(id);

        public override bool IsNew(string id) => S.IsNewFood(id);

        public override int Count() => S.GetAllEntities().Count;

        public override IEnumerable<string> Listed() => S.GetAllFoodEntities().Select(f => f.Id);
    }
}

public class AreaHistoryPresentAndAlbumTests
{
    private static readonly DateTime T0 = new(2021, 3, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public async Task Garden_areas_by_visitor_and_by_goods()
    {
        using var world = new PlayerWorld();
        var areas = UserOutsideAreas.GetInstance();
        // The setup puts visitors in areas 1 and 3 and goods in areas 2 and 4, with one more of
        // the same goods in the home.
        await areas.UpdateCharacter(1, "1001", T0, false);
        await areas.UpdateCharacterSatiety(1, 2, false);
        await areas.UpdateCharacter(3, "1002", T0, false);
        await areas.UpdateAreaGoods(2, "2001", false);
        await areas.UpdateAreaGoods(4, "2001", false);
        await UserHomeAreas.GetInstance().UpdateAreaGoods(1, "2001", true);

        // An empty id finds an area without a visitor. Area 1 is taken, so the first match is 2,
        // although goods are placed there; an id that is nowhere gives null.
        Assert.Equal(2, areas.GetEntityWithCharacter("")!.AreaNumber);
        Assert.Equal(3, areas.GetEntityWithCharacter("1002")!.AreaNumber);
        Assert.Null(areas.GetEntityWithCharacter("1003"));
        Assert.Equal([1, 3], areas.GetAppeardEntities().Select(a => a.AreaNumber));
        // Each store counts only its own areas: two in the garden and one in the home.
        Assert.Equal(2 + 1, areas.GetSettingGoodsQuantity("2001") + UserHomeAreas.GetInstance().GetSettingGoodsQuantity("2001"));

        await areas.ResetCharacter(1, true);
        // Area 1 is free again and comes before 2 and 4. Its satiety of 2 is still there, since a
        // reset only removes the visitor.
        var freed = areas.GetNotAppeardEntities().First();
        Assert.Equal((1, 2), (freed.AreaNumber, freed.CharacterSatiety));
        Assert.Equal("", world.SavedState()!.UserOutsideAreasData[0].CharacterId);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public async Task An_area_number_outside_one_to_four_fails_the_task_and_saves_nothing(int areaNum)
    {
        using var world = new PlayerWorld();
        var writes = world.Files.Writes;
        // The call is made outside the assertion on purpose: the exception must be carried by the
        // returned task, and one thrown at the call itself would fail the test here.
        var garden = UserOutsideAreas.GetInstance().UpdateAreaGoods(areaNum, "2001", true);
        var home = UserHomeAreas.GetInstance().UpdateAreaGoods(areaNum, "2001", true);
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => garden);
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => home);
        // The number is refused before a save is started, even though isSave is true.
        Assert.Equal(writes, world.Files.Writes);
    }

    [Theory]
    [InlineData(300, "c5")] // a later visit: the earliest one goes
    [InlineData(3, "c5")]   // the same second as the earliest: the one recorded first goes
    [InlineData(1, "new")]  // earlier than all: the new one goes at once
    public async Task The_51st_visit_drops_the_earliest(int newMinute, string dropped)
    {
        using var world = new PlayerWorld();
        var histories = UserVisitHistories.GetInstance();
        // Gives c0 minute 50, c5 minute 3 and the others i + 10, so c5 is the earliest while c0
        // was recorded first. A new visit at minute 300 pushes out c5; at minute 3 it ties and the
        // older record c5 still goes; at minute 1 the new visit is itself the earliest.
        for (var i = 0; i < 50; i++)
        {
            // Recorded out of time order, so "earliest" and "first recorded" differ.
            var minute = i switch { 0 => 50, 5 => 3, _ => i + 10 };
            await histories.CreateHistory($"c{i}", "2001", T0.AddMinutes(minute), false);
        }

        await histories.CreateHistory("new", "2001", T0.AddMinutes(newMinute), true);

        var ids = histories.GetEntities().Select(h => h.CharacterId).ToList();
        Assert.Equal(50, ids.Count);
        Assert.DoesNotContain(dropped, ids);
        // The file must hold the same 50 in the same order, so the trim has to happen before the
        // save.
        Assert.Equal(ids, world.SavedState()!.UserVisitHistoriesData.Select(h => h.CharacterId));
    }

    [Fact]
    public void Deleting_a_history_not_in_the_list_changes_nothing_and_says_so()
    {
        using var world = new PlayerWorld();
        var histories = UserVisitHistories.GetInstance();
        histories.CreateHistory("1001", "2001", T0, false);
        // Has the same contents and id as the stored history but is another object. Deletion looks
        // for the very object in the list, so callers must pass one obtained from the store.
        histories.DeleteHistory(new UserVisitHistoryEntity("1001", "2001", Converter.ToStringTime(T0)));
        Assert.Single(histories.GetEntities());
        Assert.Contains("指定のUserHistoryは存在しません。ID：20210301000000", world.Log.Messages);
    }

    [Theory]
    [InlineData(true, false, 0)]  // older than all: the new present itself goes; the trim saves with its caller
    [InlineData(false, false, 0)] // newer: the oldest goes; a caller in the middle of an action saves at its end
    [InlineData(false, true, 1)]  // with isSave, the one save holds the present and the trim together
    public async Task The_51st_present_trims_the_box_and_saves_with_its_caller(bool older, bool isSave, int saves)
    {
        using var world = new PlayerWorld();
        // Linking makes saves go to the tree as well, so the last check can count them there.
        world.Link();
        var presents = UserPresents.GetInstance();
        // Fills the box exactly to its limit, with p0 the oldest at minute 10 and p49 the newest
        // at minute 59.
        for (var i = 0; i < 50; i++)
        {
            await presents.CreatePresent($"p{i}", ItemType.Coin, "", 10, "", T0.AddMinutes(10 + i), false);
        }

        var writes = world.Files.Writes;
        await presents.CreatePresent("new", ItemType.Goods, "2001", 1, "", older ? T0 : T0.AddDays(1), isSave);

        var ids = presents.GetEntities().Select(p => p.GetId()).ToList();
        Assert.Equal(50, ids.Count);
        Assert.Equal(!older, ids.Contains("new"));
        Assert.Equal(older, ids.Contains("p0"));
        // Adding and trimming must share one write. A trim that saved by itself would give 2 with
        // isSave, and would write a half-finished action to the file without it.
        Assert.Equal(saves, world.Files.Writes - writes);
        Assert.Equal(saves, world.Tree.Writes.Count); // linked: every save is mirrored too
    }

    [Fact]
    public async Task Taking_a_present_out()
    {
        using var world = new PlayerWorld();
        var presents = UserPresents.GetInstance();
        await presents.CreatePresent("p1", ItemType.Food, "1001", 3, "どうぞ", T0, false);
        var present = presents.GetEntity("p1")!;
        var writes = world.Files.Writes;

        // The id alone is not enough: a newly built present with the id p1 is not the stored one.
        // Nothing is removed, so nothing is saved either, despite isSave being true.
        await presents.DeletePresent(new UserPresentEntity("p1", 200, "1001", 3, "どうぞ", Converter.ToStringTime(T0)), true);
        Assert.Equal(writes, world.Files.Writes);
        Assert.Contains("指定のUserPresentは存在しません。ID：p1", world.Log.Messages);

        // The object fetched from the store is accepted, and the file is updated with the removal.
        await presents.DeletePresent(present, true);
        Assert.Empty(presents.GetEntities());
        Assert.Empty(world.SavedState()!.UserPresentsData);
    }

    [Fact]
    public async Task Delivered_operator_presents_are_found_by_id()
    {
        using var world = new PlayerWorld();
        var delivered = UserPresentHistories.GetInstance();
        await delivered.CreateHistory("3001", T0, true);
        Assert.Equal(T0, delivered.GetEntity("3001")!.CreatedAt);
        // Null is the answer for an id that was never recorded, so callers can use it to test for
        // delivery.
        Assert.Null(delivered.GetEntity("3002"));
        Assert.Equal("3001", world.SavedState()!.UserPresentHistoriesData.Single().PresentId);
    }

    [Fact]
    public async Task Visits_create_the_album_entry_and_reveal_a_category_once()
    {
        using var world = new PlayerWorld();
        var album = UserAlbumCharacters.GetInstance();
        // There is no entry yet: the call creates it, sets the first visit time, counts the visit,
        // adds 5 friendship and reveals the category.
        await album.UpdateVisit("1001", T0, "3", true);
        var entry = album.GetEntity("1001")!;
        Assert.Equal((1, 5, "3", true, T0), (entry.VisitedCount, entry.FriendshipValue, string.Join(",", entry.OpenFavoriteGoodsCategoryIds), entry.IsNew, entry.FirstVisitedAt));

        // Cleared so that the following visits would show if they set it again. Neither a known
        // category nor null may do so.
        await album.UpdateIsNew("1001", false, false);
        await album.UpdateVisit("1001", T0.AddHours(1), "3", false);
        await album.UpdateVisit("1001", T0.AddHours(2), null, false);
        // The entry fetched earlier is the stored object, so it shows the later visits: 3 visits
        // give 3 * 5 = 15, while the first visit time stays.
        Assert.Equal((3, 15, "3", false, T0), (entry.VisitedCount, entry.FriendshipValue, string.Join(",", entry.OpenFavoriteGoodsCategoryIds), entry.IsNew, entry.FirstVisitedAt));
        Assert.Single(album.GetEntities());
    }

    [Theory]
    [InlineData("", "1", "1", true)]
    [InlineData("1", "3", "1,3", true)]
    [InlineData("1,3", "3", "1,3", false)]
    [InlineData("1", "", "1", false)] // no category given
    public async Task Revealing_a_favourite_goods_category(string before, string category, string after, bool saves)
    {
        using var world = new PlayerWorld();
        // The entry starts with its flags false, so IsNew and the write count both show whether
        // the store acted.
        var album = Album(world, new UserAlbumCharacterEntity("1001", 1, 5, false, false, before, false, false, false, "2021/03/01 00:00:00"));
        var writes = world.Files.Writes;

        await album.OpenFavoriteGoodsCategory("1001", category, true);

        var entry = album.GetEntity("1001")!;
        Assert.Equal(after, string.Join(",", entry.OpenFavoriteGoodsCategoryIds));
        // A repeated or empty category leaves the entry alone and skips the save. The record's own
        // update would set IsNew even for a repeat, so this check belongs to the store.
        Assert.Equal(saves, entry.IsNew);
        Assert.Equal(saves, world.Files.Writes > writes);
    }

    public enum Guarded { FavoriteFood, HatedFood, Invitable, MaxFriendship }

    /// <summary>
    /// The pairs sit on either side of the limits: 199 and 999 do nothing, 200 and 1000 open the
    /// window. Revealing a food does not depend on friendship, hence the rows with 0.
    /// </summary>
    [Theory]
    [InlineData(Guarded.Invitable, 199, false)]
    [InlineData(Guarded.Invitable, 200, true)]
    [InlineData(Guarded.MaxFriendship, 999, false)]
    [InlineData(Guarded.MaxFriendship, 1000, true)]
    [InlineData(Guarded.FavoriteFood, 0, true)]
    [InlineData(Guarded.HatedFood, 0, true)]
    public async Task Guarded_album_operations_happen_once(Guarded operation, int friendship, bool opens)
    {
        using var world = new PlayerWorld();
        var album = Album(world, new UserAlbumCharacterEntity("1001", 1, friendship, false, false, "", false, false, false, "2021/03/01 00:00:00"));
        var entry = album.GetEntity("1001")!;
        // Run and Flag have to pair each operation with the property it sets. A new case needs an
        // arm in both, or it falls into the default arm for maximum friendship.
        Task Run() => operation switch
        {
            Guarded.FavoriteFood => album.OpenFavoriteFood("1001", true),
            Guarded.HatedFood => album.OpenHatedeFood("1001", true),
            Guarded.Invitable => album.OpenInvitableWindow("1001", true),
            _ => album.OpenMaxFriendshipWindow("1001", true),
        };
        bool Flag() => operation switch
        {
            Guarded.FavoriteFood => entry.IsOpenFavoriteFood,
            Guarded.HatedFood => entry.IsOpenHatedFood,
            Guarded.Invitable => entry.IsOpenInvitableWindow,
            _ => entry.IsOpenMaxFriendshipWindow,
        };
        var writes = world.Files.Writes;

        await Run();
        Assert.Equal(opens, Flag());
        // Below the limit the operation does nothing and saves nothing, but the task still
        // succeeds.
        Assert.Equal(opens ? 1 : 0, world.Files.Writes - writes);
        // Revealing a food marks the entry new; the notices leave it as it was.
        Assert.Equal(opens && operation is Guarded.FavoriteFood or Guarded.HatedFood, entry.IsNew);

        // Cleared so that a second reveal would be noticed. The write count is still taken from
        // before the first run, so 1 means the repeat did not save.
        entry.UpdateIsNew(false);
        await Run();
        Assert.Equal(opens ? 1 : 0, world.Files.Writes - writes);
        Assert.False(entry.IsNew);
    }

    [Fact]
    public async Task Album_operations_on_a_fairy_without_an_entry_fail_and_save_nothing()
    {
        using var world = new PlayerWorld();
        var album = UserAlbumCharacters.GetInstance();
        var writes = world.Files.Writes;
        // Only a visit creates an album entry. These operations fail for an unknown fairy instead
        // of adding one, and they do so before saving.
        await Assert.ThrowsAsync<InvalidOperationException>(() => album.AddFriendship("9999", 10, true));
        await Assert.ThrowsAsync<InvalidOperationException>(() => album.OpenFavoriteFood("9999", true));
        Assert.Equal(writes, world.Files.Writes);
    }

    [Fact]
    public async Task Fairies_at_maximum_friendship_in_album_order()
    {
        using var world = new PlayerWorld();
        var album = UserAlbumCharacters.GetInstance();
        foreach (var (id, friendship) in new[] { ("1001", 999), ("1002", 1000), ("1003", 0), ("1004", 1000) })
        {
            await album.UpdateVisit(id, T0, null, false);
            // The visit has already given 5, so the difference is added: 994 more brings 1001 to
            // 999, and -5 brings 1003 back to 0.
            await album.AddFriendship(id, friendship - 5, false);
        }

        Assert.Equal(["1002", "1004"], album.GetMaxFriendshpEntities().Select(e => e.CharacterId));
        // One more point takes 1001 from 999 to 1000. It is listed first although it got there
        // last, since the order is that of the album entries.
        await album.AddFriendship("1001", 1, false);
        Assert.Equal(["1001", "1002", "1004"], album.GetMaxFriendshpEntities().Select(e => e.CharacterId));
    }

    private static UserAlbumCharacters Album(PlayerWorld world, UserAlbumCharacterEntity entry)
    {
        // Adds the entry directly to the state the store works on, which allows exact starting
        // values and causes no save that would disturb the write count.
        world.Data.UserAlbumCharactersData.Add(entry);
        return UserAlbumCharacters.GetInstance();
    }
}
