/*
 * Checks what one call to Feeding.GiveFood does to friendship, food stock, satiety, album marks
 * and the save file. The constructor installs the catalogue, stocks four foods and puts a fairy in
 * garden area 2; a test then adds an album entry with a chosen friendship and feeds a target built
 * by Target. Results are read from the returned outcome, from the live player data and, where
 * saving matters, from the stored state.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

public sealed class FeedingTests : IDisposable
{
    private readonly PlayerWorld _world = new();

    public FeedingTests()
    {
        // The catalogue has to be in place first, because Target looks its character up there.
        Install();
        foreach (var food in new[] { Liked, Hated, "1003", Ordinary })
        {
            // Twenty of each food is the stock from which the expected remainders are counted.
            UserFoods.GetInstance().GetAllEntities().Add(new UserFoodEntity(food, 20));
        }

        // Area 2 must hold the fairy because Target names that area for outside feedings and the
        // tests read the satiety back from it.
        UserOutsideAreas.GetInstance().GetEntity(2)!.UpdateCharacter(Fairy, "2021/03/01 03:00:00");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In the rows a liked food gives 10 a portion outside and 15 at home, an ordinary one 5 and
    /// 10, and a hated one nothing: three liked portions outside give 30, ten at home give 150. The
    /// last row expects food 1003 to count as hated for SameFoodFairy.
    /// </summary>
    [Theory]
    [InlineData(true, Fairy, Liked, 3, 30, CharacterEatAnimationType.Like)]
    [InlineData(true, Fairy, Hated, 3, 0, CharacterEatAnimationType.Hate)]
    [InlineData(true, Fairy, Ordinary, 1, 5, CharacterEatAnimationType.Normal)]
    [InlineData(false, Fairy, Liked, 10, 150, CharacterEatAnimationType.Like)]
    [InlineData(false, Fairy, Ordinary, 2, 20, CharacterEatAnimationType.Normal)]
    [InlineData(false, Fairy, Hated, 4, 0, CharacterEatAnimationType.Hate)]
    [InlineData(true, SameFoodFairy, "1003", 2, 0, CharacterEatAnimationType.Hate)]
    public async Task A_feeding_adds_friendship_by_food_and_place_and_reveals_likes_and_dislikes(
        bool isOutside, string fairyId, string food, int portions, int gain, CharacterEatAnimationType reaction)
    {
        // Starting at 10 instead of 0 shows that the gain is added to the old value and does not
        // replace it.
        var entry = AddAlbum(fairyId, friendship: 10);

        var outcome = await Feeding.GiveFood(Target(fairyId, isOutside, satiety: 0), food, portions);

        Assert.Equal(reaction, outcome.Reaction);
        Assert.Equal(10 + gain, entry.FriendshipValue);
        Assert.Equal(reaction == CharacterEatAnimationType.Like, entry.IsOpenFavoriteFood);
        Assert.Equal(reaction == CharacterEatAnimationType.Hate, entry.IsOpenHatedFood);
        // The entry is marked new when a like or a dislike is revealed; an ordinary food reveals
        // nothing.
        Assert.Equal(reaction != CharacterEatAnimationType.Normal, entry.IsNew);
        Assert.Equal(20 - portions, UserFoods.GetInstance().GetQuantity(food));
        // Satiety is kept with the area for a garden fairy and in the player's status for the
        // resident. Both begin at 0 here, so the result equals the portions.
        var satiety = isOutside ? UserOutsideAreas.GetInstance().GetEntity(2)!.CharacterSatiety : UserStatus.GetInstance().GetEntity().HomeCharacterSatiety;
        Assert.Equal(portions, satiety);
    }

    [Fact]
    public async Task The_whole_feeding_is_saved_once_at_its_end_and_mirrored_when_linked()
    {
        AddAlbum(Fairy, friendship: 195);
        _world.Link();
        // Counted after the link is made, so the difference below belongs to the feeding alone.
        var writes = _world.Files.Writes;

        await Feeding.GiveFood(Target(Fairy, true, satiety: 1), Liked, 2);

        Assert.Equal(writes + 1, _world.Files.Writes);
        Assert.Single(_world.Tree.Writes);
        var saved = _world.SavedState()!;
        // Two portions from a satiety of 1 leave 20 - 2 = 18 foods and a satiety of 3. Friendship
        // goes 195 + 2 × 10 = 215, which passes 200 and sets the invitation mark in the same save.
        Assert.Equal(18, saved.UserFoodsData.Single(f => f.FoodId == Liked).Quantity);
        Assert.Equal(3, saved.UserOutsideAreasData.Single(a => a.AreaNumber == 2).CharacterSatiety);
        var album = saved.UserAlbumCharactersData.Single(a => a.CharacterId == Fairy);
        Assert.Equal(215, album.FriendshipValue);
        Assert.True(album.IsOpenFavoriteFood);
        Assert.True(album.IsOpenInvitableWindow);
    }

    [Fact]
    public async Task A_failed_save_fails_the_feeding_and_leaves_the_file_as_it_was()
    {
        AddAlbum(Fairy, friendship: 195);
        // A good save first gives the file a known content to compare with after the failure.
        await UserDataManager.GetInstance().SaveData(false);
        _world.Files.FailMoveOnto = GameConst.USER_DATA_FILE_NAME;

        // The exception has to reach the caller; what is checked afterwards is the file, not the
        // data in memory.
        await Assert.ThrowsAsync<IOException>(() => Feeding.GiveFood(Target(Fairy, true, satiety: 0), Liked, 1));

        var saved = _world.SavedState()!;
        Assert.Equal(20, saved.UserFoodsData.Single(f => f.FoodId == Liked).Quantity);
        Assert.Equal(195, saved.UserAlbumCharactersData.Single().FriendshipValue);
        Assert.False(saved.UserAlbumCharactersData.Single().IsOpenFavoriteFood);
    }

    [Fact]
    public async Task Reaching_200_in_the_garden_makes_the_invitation_notice_due_once()
    {
        var entry = AddAlbum(Fairy, friendship: 195);

        // An ordinary portion outside gives 5, so the first feeding lands exactly on 200. The
        // second reaches 205, but the mark is already set and no notice is due.
        var first = await Feeding.GiveFood(Target(Fairy, true, satiety: 0), Ordinary, 1);
        var second = await Feeding.GiveFood(Target(Fairy, true, satiety: 1), Ordinary, 1);

        Assert.Equal((true, false), (first.OpenInvitableWindow, first.OpenMaxFriendshipWindow));
        Assert.False(second.OpenInvitableWindow);
        Assert.True(entry.IsOpenInvitableWindow);
    }

    [Fact]
    public async Task The_resident_never_gets_the_invitation_notice()
    {
        var entry = AddAlbum(Fairy, friendship: 195);

        // At home the portion gives 10, so 205 is past the level and it is the place alone that
        // holds the notice back.
        var outcome = await Feeding.GiveFood(Target(Fairy, false, satiety: 0), Ordinary, 1);

        Assert.False(outcome.OpenInvitableWindow);
        Assert.False(entry.IsOpenInvitableWindow);
    }

    [Fact]
    public async Task Friendship_stops_at_1000_and_the_max_notice_is_due_once()
    {
        var entry = AddAlbum(Fairy, friendship: 990);
        entry.OpenInvitableWindow();

        // 990 + 2 × 15 would be 1020 and is cut to 1000. The second feeding starts at the cap, so
        // it neither adds friendship nor raises the notice again.
        var first = await Feeding.GiveFood(Target(Fairy, false, satiety: 0), Liked, 2);
        var second = await Feeding.GiveFood(Target(Fairy, false, satiety: 2), Liked, 1);

        Assert.Equal(1000, entry.FriendshipValue);
        Assert.True(first.OpenMaxFriendshipWindow);
        Assert.False(second.OpenMaxFriendshipWindow);
    }

    [Fact]
    public async Task Crossing_both_levels_at_once_marks_both_notices()
    {
        var entry = AddAlbum(Fairy, friendship: 150);
        // Raises the value to 995 without setting either mark, so the next 10 points make both
        // notices due in one feeding.
        entry.AddFriendshipValue(845);

        var outcome = await Feeding.GiveFood(Target(Fairy, true, satiety: 0), Liked, 1);

        Assert.Equal((true, true), (outcome.OpenInvitableWindow, outcome.OpenMaxFriendshipWindow));
        Assert.True(entry.IsOpenInvitableWindow && entry.IsOpenMaxFriendshipWindow);
    }

    /// <summary>
    /// Satiety is passed in by the caller, so a test that feeds twice hands over what the first
    /// feeding left. Area 2 is used outside and 0 at home.
    /// </summary>
    private static FeedingTarget Target(string fairyId, bool isOutside, int satiety) =>
        new(Characters.GetInstance().GetEntity(fairyId)!, isOutside, isOutside ? 2 : 0, satiety);
}
