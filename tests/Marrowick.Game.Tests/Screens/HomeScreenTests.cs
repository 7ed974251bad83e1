/*
 * Checks where the home screen places its resident, what the resident's profile offers, and how a
 * fairy is invited in from the garden or refused. Each test calls Prepare first, which sets the
 * resident, the assets and a matching game date, and then Open, which waits until the overlay has
 * gone. The resident stays at placed goods if there are some, otherwise it wanders in a randomly
 * drawn area. Area numbers and node names count from 1, while the HomeAreas list counts from 0.
 */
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
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

public sealed class HomeScreenTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Marrowick.Engine.Testing.HeadlessHost Host => _f.Host;

    private HomeScene Home => (HomeScene)_f.Screen!;

    [Fact]
    public void A_changed_game_date_only_shows_the_date_dialog()
    {
        Prepare(resident: Fairy);
        // Overwrites the matching date that Prepare has just stored, so this line must come after
        // it.
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, 20000101);

        _f.Open(SceneNames.HomeScene);
        _f.SettleWindows();

        Assert.Equal(ErrorController.DateUpdatedMessage, _f.Dialog.MessageText.Value);
        Assert.All(Home.HomeAreas, a => Assert.False(a.Stage.HasFigure));
        // The resident must stay silent as well as unseen, so no effect with this name may have
        // been played.
        Assert.Equal(0, _f.Audio.PlayedEffects.Count(e => e.Contains("masyumaro", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_goods_the_resident_wanders_in_a_random_area_and_a_tap_opens_its_home_profile_once()
    {
        Prepare(resident: Fairy);
        // The draw is the area number itself: 3 gives characterAreaNum 3, which is HomeAreas[2]
        // and the node HomeArea3.
        Host.Random.Next.Enqueue(3);

        Open();

        Assert.Equal(3, Home.characterAreaNum);
        var area = Home.HomeAreas[2];
        Assert.True(area.Stage.HasFigure && area.IsMove);
        Assert.Equal("Face_Blink", area.CharacterAnimationController!.GetPlayHeadAnimationName());
        Assert.Single(Home.HomeAreas, a => a.Stage.HasFigure);
        var start = area.Stage.CharacterAnchor.Position;
        Host.Advance(2);
        Assert.NotEqual(start, area.Stage.CharacterAnchor.Position);
        // The button follows the figure as it walks; if it stayed behind, taps on the fairy would
        // miss.
        Assert.Equal(area.Stage.CharacterAnchor.Position, area.Stage.FairyButton.Node.Position);

        var sounds = _f.Audio.PlayedEffects.Count;
        Host.Hold("HomeArea3/FairyButton", 1.2);
        _f.SettleWindows();
        // Holding plays one sound and opens one profile; a second opening on release would raise
        // the count by two.
        Assert.Equal(sounds + 1, _f.Audio.PlayedEffects.Count);
        Assert.True(Home.characterDetailWindow.IsOpen());
        Assert.Equal("0 / 10", Host.TextOf("CharacterDetailWindow/Panel/Info/SatietyGroup/SatietyText"));
        // The resident already lives here, so its profile has no invite button, unlike that of a
        // garden visitor.
        Assert.False(Host.IsActive("CharacterDetailWindow/Panel/InviteButton"));
    }

    [Theory]
    [InlineData(Bed, true)]
    [InlineData(Ball, false)]
    public void At_goods_of_a_favourite_category_the_category_is_revealed_and_saved(string goods, bool favourite)
    {
        // No random number is queued, since the goods in area 2 decide where the resident goes.
        Prepare(resident: Fairy, edit: d => d.UserHomeAreasData.Single(a => a.AreaNumber == 2).UpdateGoodsId(goods));

        Open();

        Assert.Equal(2, Home.characterAreaNum);
        var area = Home.HomeAreas[1];
        Assert.False(area.IsMove);
        // The bed raises the figure by its lift, while the ball leaves it on the ground at 0.
        Assert.Equal(favourite ? -AreaStage.BED_LIFT : 0, area.Stage.CharacterAnchor.Position.Y);
        var saved = _f.SavedPlayer().UserAlbumCharactersData.Single();
        Assert.Equal(favourite, saved.IsOpenFavoriteGoodsCategory("1009"));
        // Revealing the category also marks the album entry as new; without a revelation the saved
        // entry keeps both flags off.
        Assert.Equal(favourite, saved.IsNew);

        // New goods under the playing resident send it wandering.
        UserHomeAreas.GetInstance().GetEntity(2)!.UpdateGoodsId(Chair);
        // Changing the data alone moves nothing; SetGoods makes the area read its goods again,
        // take the resident off the bed and put it back at ground height.
        area.SetGoods();
        Assert.True(area.IsMove);
        Assert.Equal(0, area.Stage.CharacterAnchor.Position.Y, 0.01);
    }

    [Fact]
    public void An_unknown_resident_shows_no_figure_and_nothing_is_checked()
    {
        // The catalogue has no 9999, so the bed in the first area has nobody to attract and no
        // album entry exists to update.
        Prepare(resident: "9999", edit: d => d.UserHomeAreasData[0].UpdateGoodsId(Bed));

        Open();

        Assert.All(Home.HomeAreas, a => Assert.False(a.Stage.HasFigure));
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_invite_list_without_max_friendship_fairies_says_so()
    {
        // With no resident Prepare adds no album entry, so nobody can have reached the maximum
        // friendship.
        Prepare(resident: "");
        Open();

        Host.Click("InviteButton");
        _f.SettleWindows();

        Assert.Equal(ItemListWindow.NO_CHARACTER_MESSAGE, Home.itemListWindow.NoItemText.Value);
        Assert.True(Home.itemListWindow.NoItemText.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Inviting_a_visiting_max_fairy_empties_its_garden_area_with_a_present_and_it_moves_in_wandering()
    {
        Prepare(resident: Fairy, edit: d =>
        {
            d.UserOutsideAreasData[3].UpdateCharacter(SameFoodFairy, "2026/12/22 01:00:00");
            d.UserHomeAreasData[0].UpdateGoodsId(Chair);
        });
        // The fairy sits in the fourth garden area and has the maximum friendship, which puts it
        // on the invite list while Fairy still lives here.
        AddAlbum(SameFoodFairy, friendship: 1000);
        Open();
        Host.Click("InviteButton");
        _f.SettleWindows();

        Host.Click("ItemListWindow/Panel/Container/ItemIcon1");
        _f.SettleWindows();
        Assert.Equal("「ココア」を招待します。\n自宅にいるようせいは帰ってしまいますが、よろしいですか？", Home.itemConfirmWindow.MessageText.Value);
        Host.Click("ItemConfirmWindow/Panel/CancelButton");
        _f.SettleWindows();
        // Cancelling leaves the resident in place and the list open, so the same icon can be
        // chosen again below.
        Assert.Equal(Fairy, UserStatus.GetInstance().GetEntity().HomeCharacterId);
        Assert.True(Home.itemListWindow.IsOpen());

        Host.Click("ItemListWindow/Panel/Container/ItemIcon1");
        _f.SettleWindows();
        Host.Click("ItemConfirmWindow/Panel/OkButton");
        Host.Frames(3);
        _f.SettleWindows();

        var saved = _f.SavedPlayer();
        // Satiety belongs to the stay and not to the fairy, so the newcomer starts from 0.
        Assert.Equal((SameFoodFairy, 0), (saved.UserStatusData.HomeCharacterId, saved.UserStatusData.HomeCharacterSatiety));
        Assert.Equal("", saved.UserOutsideAreasData[3].CharacterId);
        var present = Assert.Single(saved.UserPresentsData);
        Assert.Equal("ココアからのお礼です。", present.Message);
        Assert.False(Home.itemListWindow.IsOpen());
        // The old resident's figure must be gone too: one area alone shows a figure, the first,
        // where the chair stands, and the newcomer wanders there.
        var shown = Assert.Single(Home.HomeAreas, a => a.Stage.HasFigure);
        Assert.Same(Home.HomeAreas[0], shown);
        Assert.True(shown.IsMove);
    }

    private void Prepare(string resident, Action<UserDataEntity>? edit = null)
    {
        _f.PrepareFairies(d =>
        {
            d.UserStatusData.UpdateHomeCharacter(resident);
            // Runs after the resident is set, so a test's edit can still override it.
            edit?.Invoke(d);
        });
        // An album entry is added only for a resident that the catalogue knows; an empty or
        // unknown id gets none.
        if (resident.Length > 0 && Marrowick.Game.Catalogue.Characters.GetInstance().GetEntity(resident) is not null)
        {
            AddAlbum(resident, friendship: 300);
        }

        _f.AddGardenAssets();
        GameScreens.Register(_f.Shell);
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(ScreenFixture.DefaultStart));
    }

    private void Open()
    {
        _f.Open(SceneNames.HomeScene);
        // The overlay covers the screen during the opening, so its disappearance marks the point
        // from which areas can be read and clicked.
        Host.RunUntil(() => !_f.Overlay.IsShown, 5, "the home opening");
    }
}
