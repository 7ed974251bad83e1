/*
 * Checks the rules that single player records keep by themselves: bounds on counters, the
 * comma-separated category list, identities and time stamps. Records are built directly through
 * their constructors, with the Status and Album helpers filling in whatever a test does not vary,
 * and Also lets a change and the read of its result stand in one expression. The two tests whose
 * records take the time from the clock create a PlayerWorld before the record, so the expected
 * stamps are fixed.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class RecordTests
{
    /// <summary>
    /// Time text in the form the record constructors take. The tests expect it back as 12:34:56
    /// with no shift of hours, and as 20210301123456 where it forms an id.
    /// </summary>
    private const string T = "2021/03/01 12:34:56";

    /// <summary>
    /// Selects the record the theory below builds. It is a parameter of a public test method, so it
    /// has to be public too or the class does not compile.
    /// </summary>
    public enum Counter { Coin, FairyCoin, Friendship, Goods, Food }

    [Theory]
    [InlineData(Counter.Coin, 30, -50, 0)]
    [InlineData(Counter.Coin, GameConst.MAX_USER_COIN_NUM - 200, 500, GameConst.MAX_USER_COIN_NUM)]
    [InlineData(Counter.Coin, GameConst.MAX_USER_COIN_NUM, int.MaxValue, GameConst.MAX_USER_COIN_NUM)] // no wrap-round
    [InlineData(Counter.FairyCoin, 10, -11, 0)]
    [InlineData(Counter.FairyCoin, 99_999, 2, GameConst.MAX_USER_FAIRY_COIN_NUM)]
    [InlineData(Counter.Friendship, 995, 15, 1000)]
    [InlineData(Counter.Friendship, 10, -20, 0)]
    [InlineData(Counter.Goods, 997, 5, 999)]
    [InlineData(Counter.Goods, 3, -5, 0)]
    [InlineData(Counter.Food, 998, 2, 999)]
    [InlineData(Counter.Food, 1, -2, 0)]
    public void Additions_are_held_within_their_bounds(Counter counter, int start, int add, int expected)
    {
        // Each arm builds a fresh record holding the start value, adds once and reads the result.
        // Goods at 997 plus 5 would be 1002 and is held to 999; 3 minus 5 would be -2 and is held
        // to 0. In the int.MaxValue row a plain int sum would turn negative and end at 0, so the
        // bound has to be applied without overflow.
        var actual = counter switch
        {
            Counter.Coin => Status(coins: start).Also(s => s.AddCoin(add)).CoinQuantity,
            Counter.FairyCoin => new UserStatusEntity(0, start, T, "1001", 0, T, "", 0).Also(s => s.AddFairyCoin(add)).FairyCoinQuantity,
            Counter.Friendship => Album(friendship: start).Also(a => a.AddFriendshipValue(add)).FriendshipValue,
            Counter.Goods => new UserGoodsEntity("2001", start).Also(g => g.AddQuantity(add)).Quantity,
            _ => new UserFoodEntity("1001", start).Also(f => f.AddQuantity(add)).Quantity,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_record_level_coin_update_stores_what_it_is_given()
    {
        var status = Status(coins: 10);
        // UpdateCoin replaces the amount and applies no upper limit, unlike AddCoin, so a caller
        // that wants the limit must apply it before calling.
        status.UpdateCoin(GameConst.MAX_USER_COIN_NUM + 5, T);
        Assert.Equal(GameConst.MAX_USER_COIN_NUM + 5, status.CoinQuantity);
        Assert.Equal(new DateTime(2021, 3, 1, 12, 34, 56), status.CoinUpdatedAt);
    }

    [Theory]
    [InlineData("", "3", "3")]
    [InlineData("1", "3", "1,3")]
    [InlineData("1,3", "3", "1,3")]
    [InlineData("13", "3", "13,3")] // whole ids are compared, not substrings
    public void Revealing_a_goods_category_appends_it_once_and_marks_the_entry_new(string before, string category, string after)
    {
        // The flags are passed as false, so a true IsNew afterwards comes from the update. It is
        // set even in the row where the category is already listed; skipping a repeat altogether
        // is left to the album store.
        var album = new UserAlbumCharacterEntity("1001", 1, 5, false, false, before, false, false, false, T);
        album.UpdateOpenFavoriteGoodsCategoryIds(category);
        Assert.Equal(after.Split(','), album.OpenFavoriteGoodsCategoryIds);
        Assert.True(album.IsNew);
    }

    /// <summary>
    /// An empty list reads as one empty id, as splitting an empty text by commas does, so the
    /// number of ids cannot tell "none" from "one".
    /// </summary>
    [Fact]
    public void No_revealed_category_reads_as_one_empty_id() =>
        Assert.Equal([""], new UserAlbumCharacterEntity("1001", T).OpenFavoriteGoodsCategoryIds);

    [Fact]
    public void A_first_visit_counts_one_and_gives_five_friendship()
    {
        var album = new UserAlbumCharacterEntity("1001", T);
        Assert.True(album.IsNew);
        album.UpdateVisit();
        Assert.Equal((1, 5), (album.VisitedCount, album.FriendshipValue));
    }

    [Fact]
    public void A_leaving_visitor_keeps_its_satiety_until_the_next_arrives()
    {
        var area = new UserOutsideAreaEntity(2, "2001", "1001", 2, T);
        // Resetting clears the character id alone; satiety and arrival time stay readable. A
        // satiety above zero therefore does not mean the area is occupied: the id has to be
        // checked.
        area.ResetCharacter();
        Assert.Equal(("", 2, new DateTime(2021, 3, 1, 12, 34, 56)), (area.CharacterId, area.CharacterSatiety, area.AppearedAt));
        area.UpdateCharacter("1002", "2021/03/01 13:00:00");
        Assert.Equal(("1002", 0), (area.CharacterId, area.CharacterSatiety));
    }

    [Fact]
    public void Identities()
    {
        Assert.Equal("1003", new UserOutsideAreaEntity(3, "", "", 0, T).GetId());
        Assert.Equal("1003", new UserHomeAreaEntity(3).GetId());
        // The id is made from the time alone, so two visits in the same second share it, whoever
        // the visitors were.
        Assert.Equal("20210301123456", new UserVisitHistoryEntity("1001", "2001", T).GetId());
        Assert.Equal("p-1", new UserPresentEntity("p-1", 300, "2001", 1, "", T).GetId());
        Assert.Equal("3001", new UserPresentHistoryEntity("3001", T).GetId());
        Assert.Equal("1004", new UserAlbumCharacterEntity("1004", T).GetId());
        Assert.Equal("2005", new UserGoodsEntity("2005", 1).GetId());
    }

    [Fact]
    public void A_new_account_is_unlinked_and_its_first_login_id_is_the_user_and_the_time()
    {
        // The world must exist before the account is built, because the constructor stamps the id
        // and the transfer time from the world's clock.
        using var world = new PlayerWorld(init: false);
        var account = new UserAccountEntity("abc");
        Assert.Equal("abc20210301033456", account.FirstLoginUid);
        Assert.Equal((AuthAccountType.NoAuth, ""), (account.AuthAccountType, account.DataLinkUid));
        Assert.Equal(PlayerWorld.Start, account.DataTransferredAt);

        // Linking first gives the reset something to clear. The reset drops the account type and
        // link id but leaves the transfer time at the value set here.
        account.UpdateDataTransfer(AuthAccountType.GameCenter, "abc", new DateTime(2022, 1, 2, 3, 4, 5));
        account.ResetAccount();
        Assert.Equal((AuthAccountType.NoAuth, "", new DateTime(2022, 1, 2, 3, 4, 5)), (account.AuthAccountType, account.DataLinkUid, account.DataTransferredAt));
    }

    [Fact]
    public void A_tutorial_update_stamps_the_time()
    {
        using var world = new PlayerWorld(init: false);
        var tutorial = new UserTutorialEntity();
        Assert.Equal(TutorialType.FirstBoot, tutorial.TutorialType);
        // Moving the clock between creation and update keeps a stamp left over from the
        // constructor from passing the check.
        world.Clock.AdvanceMinutes(5);
        tutorial.Update(TutorialType.Prologue);
        Assert.Equal((TutorialType.Prologue, PlayerWorld.Start.AddMinutes(5)), (tutorial.TutorialType, tutorial.UpdatedAt));
    }

    [Fact]
    public void The_asset_record_keeps_one_entry_per_path()
    {
        var manifest = new UserAssetManifest();
        manifest.AddUserAssetPath(new UserAssetPath("Prefab/a", "https://x/1"));
        manifest.AddUserAssetPath(new UserAssetPath("Prefab/b", "https://x/2"));
        // Same path as the first entry: the newer address replaces the older one, and the entry
        // stays ahead of Prefab/b.
        manifest.AddUserAssetPath(new UserAssetPath("Prefab/a", "https://x/3"));
        Assert.Equal(["Prefab/a=https://x/3", "Prefab/b=https://x/2"], manifest.PathList.Select(p => p.Path + "=" + p.DownloadPath));
    }

    private static UserStatusEntity Status(int coins) => new(coins, 0, T, "1001", 0, T, "", 0);

    private static UserAlbumCharacterEntity Album(int friendship) => new("1001", 0, friendship, false, false, "", false, false, false, T);
}

internal static class Fluent
{
    /// <summary>
    /// Runs act on the value and returns that value, which lets a void method be used inside a
    /// switch arm. Use it with reference types: for a struct, act would change a copy and the
    /// returned value would not show the change.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
