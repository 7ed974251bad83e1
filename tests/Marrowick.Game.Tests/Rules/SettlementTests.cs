/*
 * Replays the garden's past through VisitSettlement.Settle, which catches up on the time since the
 * last visit to the game. Biscuits open a slot every 30 minutes; a slot that finds a fairy uses
 * one biscuit and puts the visitor into the area with the earliest appearance time, displacing
 * whoever is there. Visitors also leave after 120 minutes, and a known fairy that goes leaves a
 * present dated at that moment. The tests set areas, biscuits and clock in a GardenWorld, settle,
 * then compare memory and often the saved file. T is 10:00 in Japan, 01:00 UTC.
 */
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

public class SettlementTests
{
    /// <summary>
    /// Four areas hold at most four of the six, so a slot still has two candidates as long as none
    /// is the resident.
    /// </summary>
    private static readonly string[] Six = ["1001", "1002", "1003", "1004", "1005", "1006"];

    private static GardenWorld WithSixFairies()
    {
        var world = new GardenWorld();
        world.SetFairies(Six.Select(id => Fairy(id)).ToArray());
        return world;
    }

    private static Task Settle() => new VisitSettlement(new CharacterLottery()).Settle();

    private static string[] Visitors(GardenWorld w) => Enumerable.Range(1, 4).Select(n => w.Area(n).CharacterId).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Seventy_minutes_after_setting_biscuits_two_fairies_have_come(bool linked)
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("A", categories: ["1002"]), Fairy("B"));
        world.SetBiscuits(40, T);
        // Goods 2003 is of category 1002, a favourite of A, so A's visit to area 1 reveals that
        // category. B lands in area 2, which has no goods, and reveals nothing.
        world.SetArea(1, goods: "2003");
        if (linked)
        {
            world.Player.Link();
        }

        // T+30 and T+60 have passed and T+90 has not, so two of the 40 biscuits go.
        world.Clock.UtcNow = T.AddMinutes(70);
        world.Random.Script(1, 10); // A of A+B; then B, the only one not in the garden
        var writes = world.Player.Files.Writes;

        await Settle();

        Assert.Equal(38, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(("A", T.AddMinutes(30)), (world.Area(1).CharacterId, world.Area(1).AppearedAt));
        Assert.Equal(("B", T.AddMinutes(60)), (world.Area(2).CharacterId, world.Area(2).AppearedAt));
        var a = UserAlbumCharacters.GetInstance().GetEntity("A")!;
        var b = UserAlbumCharacters.GetInstance().GetEntity("B")!;
        Assert.Equal((1, 5), (a.VisitedCount, a.FriendshipValue));
        Assert.Equal(["1002"], a.OpenFavoriteGoodsCategoryIds);
        Assert.Equal((1, 5), (b.VisitedCount, b.FriendshipValue));
        Assert.DoesNotContain("1002", b.OpenFavoriteGoodsCategoryIds);
        Assert.Equal(new[] { ("A", "2003"), ("B", "") }, UserVisitHistories.GetInstance().GetEntities().Select(h => (h.CharacterId, h.PlayedGoodsId)));
        Assert.Empty(world.Presents);
        Assert.Equal(1, world.Player.Files.Writes - writes);
        Assert.Equal(new[] { "A", "B", "", "" }, Visitors(world));
        Assert.Equal(new[] { "A", "B", "", "" }, world.Player.SavedState()!.UserOutsideAreasData.Select(x => x.CharacterId));
        if (linked)
        {
            var (_, json) = Assert.Single(world.Player.Tree.Writes);
            var mirrored = UserDataEntity.FromJson(json!);
            Assert.Equal(new[] { "A", "B", "", "" }, mirrored.UserOutsideAreasData.Select(x => x.CharacterId));
        }
        else
        {
            Assert.Empty(world.Player.Tree.Writes);
        }
    }

    [Fact]
    public async Task Opened_at_1210_then_at_1235()
    {
        using var world = WithSixFairies();
        world.SetBiscuits(5, T);                       // 10:00
        world.SetAllAreasAppearedAt(T.AddHours(-1));   // 09:00
        world.Clock.UtcNow = T.AddMinutes(130);        // 12:10

        await Settle();

        // Areas with equal appearance times are filled in number order, one per slot from 10:30 to
        // 12:00; the fifth biscuit waits for 12:30.
        Assert.Equal(new[] { T.AddMinutes(30), T.AddMinutes(60), T.AddMinutes(90), T.AddMinutes(120) },
            Enumerable.Range(1, 4).Select(n => world.Area(n).AppearedAt));
        Assert.All(Visitors(world), v => Assert.NotEqual("", v));
        Assert.Equal(1, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.Empty(world.Presents);

        var first = world.Area(1).CharacterId;
        world.Clock.UtcNow = T.AddMinutes(155);        // 12:35
        await Settle();

        // Area 1 is the earliest again, and its 10:30 visitor gives way at the 12:30 slot. That
        // visitor is still barred from this draw, so the newcomer differs.
        Assert.Equal(T.AddMinutes(150), world.Area(1).AppearedAt);
        Assert.NotEqual(first, world.Area(1).CharacterId);
        var gift = Assert.Single(world.Presents);
        Assert.Equal((T.AddMinutes(150), "ようせい" + first + "からのお礼です。"), (gift.CreatedAt, gift.Message));
        Assert.Equal(0, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.All(Visitors(world), v => Assert.NotEqual("", v));
    }

    [Fact]
    public async Task One_free_area_waits_until_it_is_the_earliest()
    {
        using var world = WithSixFairies();
        world.SetArea(1, character: "1001", appearedAt: T.AddMinutes(-120)); // 08:00
        world.SetArea(2, character: "", appearedAt: T.AddMinutes(-60));      // 09:00, invited home since
        world.SetArea(3, character: "1003", appearedAt: T.AddMinutes(-90));  // 08:30
        world.SetArea(4, character: "1004", appearedAt: T.AddMinutes(-30));  // 09:30
        // The biscuits date from 07:00, but the next slot counts from the latest appearance, 09:30
        // in area 4, which makes it 10:00. Area 1, taken since 08:00, is earlier than the empty
        // area 2 of 09:00 and so gets the newcomer.
        world.SetBiscuits(1, T.AddHours(-3));
        world.Clock.UtcNow = T.AddMinutes(1);

        await Settle();

        Assert.Equal(T, world.Area(1).AppearedAt);
        Assert.NotEqual("1001", world.Area(1).CharacterId);
        Assert.Equal("", world.Area(2).CharacterId);
        Assert.Equal(T, Assert.Single(world.Presents).CreatedAt);
    }

    [Fact]
    public async Task A_slot_or_a_stay_ending_exactly_now_has_not_happened_yet()
    {
        using var world = WithSixFairies();
        world.SetArea(1, character: "1001", appearedAt: T.AddMinutes(-120));
        // Puts both limits on T: the stay ends at 08:00 + 120 minutes and the slot falls at 09:30
        // + 30 minutes. Now must be strictly later, so the first Settle does nothing and one more
        // second is enough.
        world.SetBiscuits(1, T.AddMinutes(-30));
        var writes = world.Player.Files.Writes;

        await Settle();

        Assert.Equal(("1001", 1), (world.Area(1).CharacterId, world.Data.UserStatusData.SettingBiscuitQuantity));
        Assert.Equal(0, world.Player.Files.Writes - writes); // nothing changed, nothing saved

        world.Clock.UtcNow = T.AddSeconds(1);
        await Settle();

        Assert.Equal(0, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(T, Assert.Single(world.Presents).CreatedAt); // 1001 displaced by the T slot, dated at the slot
    }

    [Fact]
    public async Task Without_biscuits_visitors_still_leave_when_their_stay_is_over()
    {
        using var world = WithSixFairies();
        world.SetArea(2, character: "1002", appearedAt: T.AddMinutes(-121));
        world.SetArea(3, character: "1003", appearedAt: T.AddMinutes(-119));
        world.SetBiscuits(0, T.AddHours(-5));

        await Settle();

        Assert.Equal(new[] { "", "", "1003", "" }, Visitors(world));
        // Leaving clears the visitor but keeps the appearance time, by which areas are ranked for
        // the next slot.
        Assert.Equal(T.AddMinutes(-121), world.Area(2).AppearedAt);
        var gift = Assert.Single(world.Presents);
        // The id shows 00:59 UTC, one minute before T: the end of the stay, T - 121 + 120, and not
        // the time of settling.
        Assert.Equal(("2024050100590000", ItemType.FairyCoin, 1), (gift.GetId(), gift.ItemType, gift.Quantity));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public async Task A_week_away_plays_forty_slots_then_the_departures(int boxed)
    {
        using var world = WithSixFairies();
        for (var i = 0; i < boxed; i++)
        {
            world.Presents.Add(new UserPresentEntity($"old{i}", (int)ItemType.Coin, "", 10, "むかしの", Converter.ToStringTime(T.AddDays(-10).AddMinutes(i))));
        }

        world.SetBiscuits(40, T);
        world.Clock.UtcNow = T.AddDays(7);

        await Settle();

        var visits = UserVisitHistories.GetInstance().GetEntities();
        Assert.Equal(Enumerable.Range(1, 40).Select(i => T.AddMinutes(30 * i)), visits.Select(v => v.VisitedAt));
        Assert.Equal(0, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(new[] { "", "", "", "" }, Visitors(world));
        var gifts = world.Presents.Where(p => p.ItemType == ItemType.FairyCoin).Select(p => p.CreatedAt).OrderBy(t => t).ToList();
        // Slots 1 to 4 fill empty areas. From slot 5 on, a newcomer displaces a visitor, giving 36
        // presents dated at the slots.
        var displaced = Enumerable.Range(5, 36).Select(i => T.AddMinutes(30 * i));
        // The visitors of slots 37 to 40 meet no newcomer and leave 120 minutes after arriving,
        // which makes 40 presents in total.
        var departed = Enumerable.Range(37, 4).Select(i => T.AddMinutes(30 * i + 120));
        Assert.Equal(displaced.Concat(departed), gifts);
        // The box holds 50. With 50 old presents, the 40 new ones push out the 40 oldest and leave
        // 10 coin presents.
        Assert.Equal(Math.Min(50, boxed + 40), world.Presents.Count);
        Assert.Equal(Math.Max(0, boxed - 40), world.Presents.Count(p => p.ItemType == ItemType.Coin));
        if (boxed > 0)
        {
            Assert.All(world.Presents.Where(p => p.ItemType == ItemType.Coin), p => Assert.True(p.CreatedAt >= T.AddDays(-10).AddMinutes(40)));
        }
    }

    [Fact]
    public async Task A_slot_nobody_can_come_to_keeps_its_biscuit()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("R"));
        world.SetResident("R");
        world.SetBiscuits(40, T);
        world.SetArea(1, goods: "2023");
        world.Clock.UtcNow = T.AddMinutes(70);

        await Settle();

        Assert.Equal(40, world.Data.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(new[] { "", "", "", "" }, Visitors(world));
        Assert.Empty(UserVisitHistories.GetInstance().GetEntities());
        // The slots at T+30 and T+60 are both tried and logged in UTC; a draw without a winner
        // moves on to the next slot rather than ending the run.
        Assert.Contains("出現できるようせいがいません：2024/05/01 01:30:00", world.Log.Messages);
        Assert.Contains("出現できるようせいがいません：2024/05/01 02:00:00", world.Log.Messages);
    }

    [Fact]
    public async Task A_failed_upload_leaves_the_settlement_in_the_local_file()
    {
        using var world = WithSixFairies();
        world.Player.Link();
        world.SetBiscuits(40, T);
        world.Clock.UtcNow = T.AddMinutes(70);
        // Makes the upload fail, so the local file has to be written first for the two visits to
        // survive; the error still reaches the caller.
        world.Player.Tree.FailWrites = true;

        await Assert.ThrowsAsync<IOException>(Settle);

        var saved = world.Player.SavedState()!;
        Assert.Equal(38, saved.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(2, saved.UserVisitHistoriesData.Count);
    }

    [Fact]
    public async Task Unknown_visitors_and_goods_are_handled_quietly()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("A", categories: ["2003"]));
        // Gone has no catalogue entry. Its stay ended 80 minutes ago, so it is cleared from area
        // 1, but it leaves no present.
        world.SetArea(1, character: "Gone", appearedAt: T.AddMinutes(-200));
        // Unknown goods do not stop area 2 from being chosen, as its time, 300 minutes back, is
        // the earliest. The visit history keeps the id 7777 as it is, but there is no category to
        // reveal.
        world.SetArea(2, goods: "7777", appearedAt: T.AddMinutes(-300));
        world.SetBiscuits(1, T.AddMinutes(-100));
        world.Data.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("Gone", 9, 1000, false, false, "", false, false, false, Converter.ToStringTime(T.AddDays(-9))));

        await Settle();

        Assert.Equal(new[] { "", "A", "", "" }, Visitors(world)); // area 2 was the earliest; the unknown one left
        Assert.Empty(world.Presents);
        Assert.Equal("7777", Assert.Single(UserVisitHistories.GetInstance().GetEntities()).PlayedGoodsId);
        // An empty reveal list can read as one empty id, so empty ids are left out of the check.
        Assert.DoesNotContain(UserAlbumCharacters.GetInstance().GetEntity("A")!.OpenFavoriteGoodsCategoryIds, c => c.Length > 0);
    }

    [Fact]
    public async Task Announcement_queues_take_visitors_in_area_order_once()
    {
        using var world = WithSixFairies();
        world.SetArea(1, character: "1001", appearedAt: T);
        world.SetArea(2, character: "1002", appearedAt: T);
        world.SetArea(3, character: "1003", appearedAt: T);
        world.SetArea(4, character: "Gone", appearedAt: T);
        // The album lists 1002 before 1001, so a result in album order would fail the test.
        var album = world.Data.UserAlbumCharactersData;
        album.Add(new UserAlbumCharacterEntity("1002", 9, 1000, false, false, "", false, false, false, Converter.ToStringTime(T)));
        album.Add(new UserAlbumCharacterEntity("1001", 9, 200, false, false, "", false, false, false, Converter.ToStringTime(T)));
        // Friendship 199 is one short of the 200 that makes a fairy invitable; 1000 counts as the
        // maximum. Gone has 1000 but, being absent from the catalogue, is not announced.
        album.Add(new UserAlbumCharacterEntity("1003", 9, 199, false, false, "", false, false, false, Converter.ToStringTime(T)));
        album.Add(new UserAlbumCharacterEntity("Gone", 9, 1000, false, false, "", false, false, false, Converter.ToStringTime(T)));

        Assert.Equal(new[] { "1001", "1002" }, VisitSettlement.CheckNewInvitableCharacter());
        Assert.Equal(new[] { "1002" }, VisitSettlement.CheckNewMaxFriendshipCharacter());
        // Asking for the queue leaves it unchanged; recording the window as opened is what takes
        // 1001 out.
        await UserAlbumCharacters.GetInstance().OpenInvitableWindow("1001", false);
        Assert.Equal(new[] { "1002" }, VisitSettlement.CheckNewInvitableCharacter());
    }
}
