/*
 * Drives the garden screen from opening to closing notices and checks what it credits, saves,
 * uploads and announces. A test first calls Prepare to set the player data and the known fairies,
 * may queue random numbers or failures on the fixture, and then calls OpenGarden, which sets the
 * clock and runs the opening. After that it presses buttons by node path and compares the
 * singletons, the saved state and the windows' texts. Areas are counted from 0 in the data lists
 * but from 1 in GetEntity and in node names, so index 0, GetEntity(1) and OutsideArea1 are the
 * same area.
 */
using Marrowick.Engine;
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
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Screens;

public sealed class GardenScreenTests : IDisposable
{
    /// <summary>
    /// The fixture's clock starts at T, the moment from which the tests count their biscuit and
    /// visit times.
    /// </summary>
    private readonly ScreenFixture _f = new(T);

    public GardenScreenTests()
    {
        GameScreens.Register(_f.Shell);
    }

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    /// <summary>Opens the garden at <paramref name="at"/> and runs frames until its opening has finished.</summary>
    private OutsideScene OpenGarden(DateTime at)
    {
        _f.Host.Clock.UtcNow = at;
        // Stores the day of the opening itself, so the date check passes whatever moment a test
        // picks; a test of a changed date therefore has to open the scene on its own.
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(at));
        _f.Open(SceneNames.OutsideScene);
        // An open dialog also ends the wait, because an opening that stops at an error may not
        // reach isLoaded and would run into the limit.
        _f.Host.RunUntil(() => Scene.isLoaded || _f.Dialog.IsOpen, 10, "the garden's opening");
        _f.SettleWindows();
        return Scene;
    }

    private void Prepare(Action<UserDataEntity>? edit = null, params CharacterEntity[] fairies)
    {
        _f.PrepareGarden(edit);
        // Replaces the catalogue's characters after PrepareGarden has run, so just the fairies
        // passed by the test can visit.
        Characters.GetInstance().SetEntities(fairies);
        _f.AddGardenAssets();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seventy_minutes_after_setting_biscuits_the_garden_credits_coins_and_settles_two_visits(bool linked)
    {
        Prepare(d =>
        {
            d.UserStatusData.UpdateCoin(0, Converter.ToStringTime(T));
            // Coins and biscuits both count from T, so an opening at T plus 70 minutes settles the
            // whole span at once.
            d.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(T));
            d.UserOutsideAreasData[0].UpdateGoodsId("2003");
            if (linked)
            {
                d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", T);
            }
        }, Fairy("A", categories: ["1002"]), Fairy("B"));
        var files = _f.CountSaves();
        // The draws are consumed in the order queued, the first visit before the second, so
        // swapping these two lines changes who comes.
        _f.Host.Random.Next.Enqueue(1);  // A of A and B
        _f.Host.Random.Next.Enqueue(10); // B, the only one not in the garden

        var scene = OpenGarden(T.AddMinutes(70));

        var data = UserDataManager.GetInstance().GetData();
        // 70 minutes from zero coins give 700, which is 10 coins a minute.
        Assert.Equal(700, data.UserStatusData.CoinQuantity);
        Assert.Equal("700", scene.Header.coinQuantity.Value);
        // 40 biscuits less 2 leaves 38, in step with the two settled visits.
        Assert.Equal(38, data.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(new[] { "A", "B", "", "" }, data.UserOutsideAreasData.Select(a => a.CharacterId));
        var a = UserAlbumCharacters.GetInstance().GetEntity("A")!;
        // No album entry was prepared, so the first visit has to create it; A's stay at goods 2003
        // in the first area also reveals its favourite category 1002.
        Assert.Equal((1, 5, true), (a.VisitedCount, a.FriendshipValue, a.IsOpenFavoriteGoodsCategory("1002")));
        Assert.Equal(2, data.UserVisitHistoriesData.Count);
        Assert.Empty(data.UserPresentsData);
        Assert.Equal(2, files.Writes); // the coin income's save, then the settlement's one
        // A linked account uploads once for each of the two local saves, while an unlinked one
        // writes nothing to the realtime database.
        Assert.Equal(linked ? 2 : 0, _f.Realtime.Writes.Count);
        if (linked)
        {
            // The last upload has to carry the settled visitors, not the state after the coin
            // income alone.
            var mirrored = UserDataEntity.FromJson(_f.Realtime.Writes[^1].Json!);
            Assert.Equal(new[] { "A", "B", "", "" }, mirrored.UserOutsideAreasData.Select(x => x.CharacterId));
        }

        Assert.True(scene.OutsideAreas[0].Stage.HasFigure && scene.OutsideAreas[1].Stage.HasFigure);
        Assert.False(scene.OutsideAreas[2].Stage.HasFigure);
        Assert.False(_f.Overlay.IsShown);
        // The open box stands for an empty present list; the closed one appears once a present
        // waits, as the invitation test shows.
        Assert.True(_f.Host.IsActive("OpenPresentBoxIcon"));
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Builds an entry with three earlier visits, where only the friendship and the flag for the
    /// shown invitation notice vary. A friendship of 200 is enough for that notice, 1000 also
    /// brings the one for the maximum.
    /// </summary>
    private static UserAlbumCharacterEntity Album(string id, int friendship, bool invitableShown = false) =>
        new(id, 3, friendship, false, false, "", false, invitableShown, false, Converter.ToStringTime(T.AddDays(-3)));

    private void Visitors(UserDataEntity d, params string[] ids)
    {
        // Fills the areas from the first on, in the order of the ids; the garden has four areas,
        // so a fifth id would run past the list.
        for (var i = 0; i < ids.Length; i++)
        {
            d.UserOutsideAreasData[i].UpdateCharacter(ids[i], Converter.ToStringTime(T.AddMinutes(-10)));
        }
    }

    /// <summary>
    /// A hidden dialog reads as empty, so text left over from an earlier message cannot satisfy an
    /// assertion.
    /// </summary>
    private string DialogText() => _f.Dialog.IsShown ? _f.Dialog.MessageText.Value : "";

    private string InfoText() => Scene.charaInfoWindow.IsShown ? Scene.charaInfoWindow.MessageText.Value : "";

    private void Press(string path) => _f.ClickSettled(path);

    [Fact]
    public void Announcements_come_one_at_a_time_invitations_first_and_each_is_marked_shown()
    {
        Prepare(d =>
        {
            Visitors(d, "1001", "1002");
            // 1001 is due two notices and 1002 one. The expected order is invitation 1001,
            // invitation 1002, maximum 1001, so the kinds are not mixed per fairy.
            d.UserAlbumCharactersData.AddRange([Album("1001", 1000), Album("1002", 200)]);
        }, Fairy("1001"), Fairy("1002"));

        OpenGarden(T);

        Assert.StartsWith("「ようせい1001」を自宅に招待できるようになりました！", InfoText());
        Assert.True(UserAlbumCharacters.GetInstance().GetEntity("1001")!.IsOpenInvitableWindow);
        // The mark is already in the saved state while the window is still open, so leaving the
        // game now does not bring the same notice again.
        Assert.True(_f.SavedState()!.UserAlbumCharactersData[0].IsOpenInvitableWindow);
        _f.Host.Frames(5);
        Assert.Single(Scene.NewInvitedCharacterIds); // waits for the first to close

        Press("CharaInfoWindow/Panel/CancelButton"); // 閉じる
        Assert.StartsWith("「ようせい1002」を自宅に招待できるようになりました！", InfoText());
        Press("CharaInfoWindow/Panel/CloseButton"); // the × also lets the next one come
        Assert.StartsWith("「ようせい1001」の親愛度がMaxになりました！", InfoText());
        Press("CharaInfoWindow/Panel/OkButton");
        Assert.False(Scene.charaInfoWindow.IsShown);
        Assert.False(Scene.isOpenCharaInfoWindow);
        Assert.True(UserAlbumCharacters.GetInstance().GetEntity("1001")!.IsOpenMaxFriendshipWindow);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("1009", true)]
    [InlineData("1009", false)]
    public void Inviting_from_the_notice_moves_the_visitor_home(string resident, bool yes)
    {
        Prepare(d =>
        {
            Visitors(d, "1001", "1002");
            d.UserStatusData.UpdateHomeCharacter(resident);
            // Both visitors can be invited, so a second notice is waiting behind the first one in
            // each of the three cases.
            d.UserAlbumCharactersData.AddRange([Album("1001", 200), Album("1002", 200)]);
        }, Fairy("1001"), Fairy("1002"), Fairy("1009"));
        OpenGarden(T);

        Press("CharaInfoWindow/Panel/OkButton"); // 自宅に招く
        // The question comes only when somebody lives at home; with an empty home the invitation
        // goes through at once.
        if (resident.Length > 0)
        {
            Assert.Equal("自宅にいるようせいは帰ってしまいます。よろしいですか？", DialogText());
            Press(yes ? "MessageWindow/Panel/OkButton" : "MessageWindow/Panel/CancelButton");
        }

        var status = UserStatus.GetInstance().GetEntity();
        if (yes)
        {
            Assert.Equal("「ようせい1001」が自宅に向かいました。", DialogText());
            // The fairy moves rather than being copied: its id becomes the home character and its
            // garden area is emptied, and it leaves one present behind.
            Assert.Equal(("1001", ""), (status.HomeCharacterId, UserOutsideAreas.GetInstance().GetEntity(1)!.CharacterId));
            Assert.False(Scene.OutsideAreas[0].Stage.HasFigure);
            Assert.Single(UserPresents.GetInstance().GetEntities());
            Assert.True(Scene.closePresentBoxIcon.Active);
            Assert.Equal("1001", _f.SavedState()!.UserStatusData.HomeCharacterId);
            Press("MessageWindow/Panel/OkButton");
        }
        else
        {
            // Declining changes neither side: 1009 keeps the home and 1001 keeps its area.
            Assert.Equal((resident, "1001"), (status.HomeCharacterId, UserOutsideAreas.GetInstance().GetEntity(1)!.CharacterId));
        }

        // The next notice follows once the last dialog has closed.
        Assert.StartsWith("「ようせい1002」を自宅に招待できるようになりました！", InfoText());
    }

    [Fact]
    public void A_notice_not_shown_before_leaving_comes_at_the_next_opening()
    {
        Prepare(d =>
        {
            Visitors(d, "1001", "1002");
            // 1001 counts as announced in an earlier session, so the opening has to skip it and
            // begin with 1002.
            d.UserAlbumCharactersData.AddRange([Album("1001", 200, invitableShown: true), Album("1002", 200)]);
        }, Fairy("1001"), Fairy("1002"));

        OpenGarden(T);

        Assert.StartsWith("「ようせい1002」", InfoText());
    }

    [Fact]
    public void A_changed_date_shows_the_date_dialog_and_settles_nothing()
    {
        Prepare(d => d.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(T)), Fairy("1001"));
        // Yesterday's date against a clock on T's day triggers the date check. OpenGarden is not
        // used here because it would store the matching date.
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(T.AddDays(-1)));
        _f.Host.Clock.UtcNow = T.AddMinutes(70);

        _f.Open(SceneNames.OutsideScene);
        _f.Host.RunUntil(() => _f.Dialog.IsOpen, 5, "the date dialog");

        Assert.Equal(ErrorController.DateUpdatedMessage, DialogText());
        // The same 70 minutes cost two biscuits in a normal opening; here the count stays at 40
        // because the check comes before the settlement.
        Assert.Equal(40, UserStatus.GetInstance().GetEntity().SettingBiscuitQuantity);
        Assert.False(Scene.isLoaded);
    }

    [Fact]
    public void A_failed_upload_shows_the_error_with_the_settlement_in_the_local_file()
    {
        Prepare(d =>
        {
            d.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(T));
            d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", T);
        }, Fairy("1001"), Fairy("1002"));
        _f.Realtime.FailWritesAfter = 1; // the coin income's upload goes through, the settlement's fails

        OpenGarden(T.AddMinutes(70));

        Assert.Equal(ErrorController.ErrorMessage, DialogText());
        // Both visits and the spent biscuits are in the local file although the upload failed, so
        // the local save does not depend on the upload.
        Assert.Equal(2, _f.SavedState()!.UserVisitHistoriesData.Count);
        Assert.Equal(38, _f.SavedState()!.UserStatusData.SettingBiscuitQuantity);
    }

    [Fact]
    public void A_tap_or_a_hold_on_a_visitor_opens_its_profile_once_with_one_sound_and_an_empty_area_does_nothing()
    {
        Prepare(d =>
        {
            Visitors(d, "1001");
            d.UserOutsideAreasData[0].UpdateGoodsId("2017");
        }, Fairy("1001"));
        var scene = OpenGarden(T);
        var opened = new List<int>();
        scene.CharacterDetailOpening += area => opened.Add(area.areaNumber);
        // Drops the sounds of the opening, so the count below covers the tap and the hold alone.
        _f.Audio.PlayedEffects.Clear();

        _f.Host.Click("OutsideArea1/Stage/FairyButton");
        _f.SettleWindows();
        Assert.True(scene.characterDetailWindow.IsOpen());
        scene.characterDetailWindow.Close();
        _f.SettleWindows();
        // A hold long enough to open the profile must not open it again on release; the list would
        // then hold three entries instead of [1, 1].
        _f.Host.Hold("OutsideArea1/Stage/FairyButton", 1.2);

        Assert.Equal([1, 1], opened);
        Assert.Equal(2, _f.Audio.PlayedEffects.Count);
        Assert.False(_f.Host.IsActive("OutsideArea2/Stage/FairyButton"));
        // Goods 2017 shift the figure by the bed's lift, which is a negative Y.
        Assert.Equal(-AreaStage.BED_LIFT, _f.Host.Get("OutsideArea1/Stage/Character").Y);
    }
}
