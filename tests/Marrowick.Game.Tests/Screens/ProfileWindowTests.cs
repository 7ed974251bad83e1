/*
 * Exercises the fairy profile and the feeding flow that starts from it, in the garden and at home.
 * A typical test adds an album entry, opens the profile through the rig, picks a food with
 * ChooseFood, sets a quantity in the give-food window and confirms. It then checks friendship,
 * food stock, satiety, saves and any notice that follows. Time moves only when the host runs
 * frames or advances, so windows must be settled before the next step, and reactions can be
 * checked at chosen moments.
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
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

public sealed class ProfileWindowTests : IDisposable
{
    private const string P = "CharacterDetailWindow/Panel/";
    private const string Q = "GiveFoodWindow/Panel/";
    private readonly ProfileRig _r = new();

    public void Dispose() => _r.Dispose();

    private Marrowick.Engine.Testing.HeadlessHost Host => _r.F.Host;

    [Fact]
    public void The_garden_profile_shows_what_is_known_and_its_buttons_follow_satiety_and_friendship()
    {
        // Friendship is shown as a share of 1000, so 450 reads 45.0%.
        var entry = AddAlbum(Fairy, friendship: 450, visits: 7);
        entry.OpenFavoriteFood();

        // Three is the garden's satiety limit, so the fairy is full and the food button gives way
        // to its error message.
        _r.OpenGarden(satiety: 3);

        Assert.Equal("ミルク", Host.TextOf(P + "TitleRibbon/TitleText"));
        Assert.Equal("7回", Host.TextOf(P + "Info/VisitCountText"));
        Assert.Equal("45.0%", Host.TextOf(P + "Info/FriendshipText"));
        Assert.Equal("3 / 3", Host.TextOf(P + "Info/SatietyGroup/SatietyText"));
        // Only the favourite food was revealed, so the hated food and both favourite goods stay
        // hidden.
        Assert.Equal(("いちごケーキ", "???", "???、???"), (Host.TextOf(P + "PreferenceBox/FavoriteFoodText"), Host.TextOf(P + "PreferenceBox/HatedFoodText"), Host.TextOf(P + "PreferenceBox/FavoriteGoodsText")));
        Assert.False(Button("FoodButton").Interactable);
        Assert.Equal(CharacterDetailWindow.FOOD_ERROR_MESSAGE, Host.TextOf(P + "FoodErrorMessage"));
        Assert.True(Button("InviteButton").Interactable);
        Assert.False(Host.IsActive(P + "InviteErrorMessage"));

        Host.Click(P + "CloseButton");
        _r.F.SettleWindows();
        // 450 - 300 = 150 drops below the 200 needed to invite, while satiety 0 makes room for
        // food, so the two buttons swap states.
        entry.AddFriendshipValue(-300);
        _r.OpenGarden(satiety: 0);
        Assert.True(Button("FoodButton").Interactable);
        Assert.False(Host.IsActive(P + "FoodErrorMessage"));
        Assert.False(Button("InviteButton").Interactable);
        Assert.Equal(CharacterDetailWindow.INVITE_ERROR_MESSAGE, Host.TextOf(P + "InviteErrorMessage"));
        // Only the first profile has been closed; the second is still open and has not called
        // back.
        Assert.Equal(1, _r.CloseCallbacks);
    }

    [Fact]
    public void Home_mode_has_no_invite_button_and_a_missing_entry_or_fairy_opens_read_only()
    {
        AddAlbum(Fairy);
        _r.OpenHome(satiety: 4);
        // At home the limit is 10 rather than the garden's 3, so satiety 4 still allows feeding.
        Assert.Equal("4 / 10", Host.TextOf(P + "Info/SatietyGroup/SatietyText"));
        Assert.True(Host.IsActive(P + "FoodButton"));
        Assert.False(Host.IsActive(P + "InviteButton"));
        _r.Profile.Close();
        _r.F.SettleWindows();

        // Baseline for the end of the test: opening the read-only profiles must add no writes.
        var writes = _r.F.Realtime.Writes.Count;
        // PlainFairy has no album entry here, so its counts fall back to zero and the food, invite
        // and satiety parts are hidden.
        _r.Profile.OpenOutsideCharacter(PlainFairy, 2, null, null);
        _r.F.SettleWindows();
        Assert.Equal(("0回", "0.0%"), (Host.TextOf(P + "Info/VisitCountText"), Host.TextOf(P + "Info/FriendshipText")));
        Assert.False(Host.IsActive(P + "FoodButton") || Host.IsActive(P + "InviteButton") || Host.IsActive(P + "Info/SatietyGroup"));
        _r.Profile.Close();
        _r.F.SettleWindows();

        // No fairy is expected under this id, so the title falls back to ??? and nothing is logged
        // as an error.
        _r.Profile.OpenVisitHistoryCharacter("9999");
        _r.F.SettleWindows();
        Assert.Equal("???", Host.TextOf(P + "TitleRibbon/TitleText"));
        Assert.Equal(writes, _r.F.Realtime.Writes.Count);
        Assert.Empty(_r.F.Log.Errors);
    }

    [Fact]
    public void The_food_list_marks_only_revealed_likes_and_the_quantity_stays_within_owned_and_room()
    {
        var entry = AddAlbum(Fairy);
        _r.OpenGarden(satiety: 2);
        _r.ChooseFood(Liked);
        // With nothing revealed, the food list receives empty ids and so cannot give a preference
        // away by marking it.
        Assert.Equal(("", ""), (_r.FoodListOpened!.Value.Favorite, _r.FoodListOpened.Value.Hated));

        Assert.Equal("いちごケーキ", Host.TextOf(Q + "TitleRibbon/TitleText"));
        Assert.Equal("あまい\nケーキ", Host.TextOf(Q + "DetailText"));
        Assert.Equal("20 / 999", Host.TextOf(Q + "QuantityText"));
        Assert.Equal("1", Host.TextOf(Q + "SelectNumberBox/SelectNumberText"));
        // Twenty are owned, but satiety 2 of 3 leaves room for one, so the quantity is fixed at 1
        // and both buttons are off.
        Assert.False(QuantityButton("UpButton").Interactable);
        Assert.False(QuantityButton("DownButton").Interactable);
        _r.GiveFood.Close();
        _r.Profile.Close();
        _r.F.SettleWindows();

        entry.OpenHatedFood();
        // 20 - 18 leaves 2 owned while satiety 0 leaves room for 3, so this time the stock sets
        // the upper bound.
        UserFoods.GetInstance().GetEntity(Liked)!.AddQuantity(-18);
        _r.OpenGarden(satiety: 0);
        _r.ChooseFood(Liked);
        // Only the hated food was revealed, so the favourite id is still empty even though the
        // chosen food is the liked one.
        Assert.Equal(("", Hated), (_r.FoodListOpened!.Value.Favorite, _r.FoodListOpened.Value.Hated));
        Host.Click(Q + "UpButton");
        Assert.Equal("2", Host.TextOf(Q + "SelectNumberBox/SelectNumberText"));
        Assert.False(QuantityButton("UpButton").Interactable);
        Assert.True(QuantityButton("DownButton").Interactable);
        Host.Click(Q + "DownButton");
        Assert.Equal("1", Host.TextOf(Q + "SelectNumberBox/SelectNumberText"));
    }

    [Fact]
    public void Feeding_spends_food_saves_closes_the_three_windows_and_plays_the_reaction_on_the_engine_clock()
    {
        AddAlbum(Fairy, friendship: 10);
        _r.OpenGarden();
        _r.ChooseFood(Liked);
        // Two clicks raise the quantity from 1 to 3.
        Host.Click(Q + "UpButton");
        Host.Click(Q + "UpButton");
        var controller = _r.Stage.CharacterAnimationController!;
        // Kept so that the test can tell both that the reaction has not begun and that the face
        // returns to it afterwards.
        var before = controller.GetPlayHeadAnimationName();

        Host.Click(Q + "OkButton");

        // Three liked foods at 10 each take friendship from 10 to 40; the stock falls from 20 to
        // 17 and satiety rises from 0 to 3. Feeding also reveals the favourite food.
        Assert.Equal(40, _r.Album().FriendshipValue);
        var saved = _r.F.SavedPlayer();
        Assert.Equal(17, saved.UserFoodsData.Single(f => f.FoodId == Liked).Quantity);
        Assert.True(saved.UserAlbumCharactersData.Single().IsOpenFavoriteFood);
        Assert.Equal(3, saved.UserOutsideAreasData.Single(a => a.AreaNumber == 2).CharacterSatiety);
        Assert.Equal(1, _r.FoodListCloses);
        // The windows are still closing here, so the reaction timing below is measured from the
        // confirmation, not from the end of their animation.
        Assert.True(_r.GiveFood.Window.IsClosing && _r.Profile.Window.IsClosing);

        // The checks fall at 0.4, 0.55, 4.4 and 4.6 seconds after the click. The reaction must
        // begin between the first two and end between the last two.
        Host.Advance(0.4);
        Assert.Equal(before, controller.GetPlayHeadAnimationName());
        Host.Advance(0.15);
        Assert.Equal("Face_Like", controller.GetPlayHeadAnimationName());
        Host.Advance(3.85);
        Assert.Equal("Face_Like", controller.GetPlayHeadAnimationName());
        Host.Advance(0.2);
        Assert.Equal(before, controller.GetPlayHeadAnimationName());
        Assert.Equal(1, _r.CloseCallbacks);
    }

    [Fact]
    public void A_figure_gone_before_its_reaction_is_left_alone()
    {
        AddAlbum(Fairy);
        _r.OpenGarden();
        _r.ChooseFood(Ordinary);
        var controller = _r.Stage.CharacterAnimationController!;
        _r.PressOk();

        // The controller was fetched beforehand because the stage now drops its figure. Advancing
        // 5 seconds outlasts the whole reaction, so a late call on the removed figure would show
        // up as a changed face or a logged error.
        _r.Stage.SetCharacter("", "");
        Host.Advance(5);

        Assert.NotEqual("Face_Smile", controller.GetPlayHeadAnimationName());
        Assert.Empty(_r.F.Log.Errors);
    }

    [Fact]
    public void A_second_OK_during_a_held_upload_feeds_once()
    {
        AddAlbum(Fairy);
        // The linked account makes the save wait on the held write, which leaves the window open
        // long enough for a second press.
        _r.Data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", ScreenFixtureStart);
        var upload = new TaskCompletionSource();
        _r.F.Realtime.HoldWrites = upload.Task;
        _r.OpenGarden();
        _r.ChooseFood(Ordinary);

        Host.Click(Q + "OkButton");
        Host.Frames(3);
        // The window stays up while the upload is pending, so the next click really reaches the OK
        // button.
        Assert.True(_r.GiveFood.IsOpen());
        Host.Click(Q + "OkButton");
        Host.Frames(3);
        upload.SetResult();
        Host.Frames(3);
        _r.F.SettleWindows();

        // One feeding only: 20 - 1 = 19 in stock, friendship 5, satiety 1 and a single write.
        Assert.Equal(19, UserFoods.GetInstance().GetQuantity(Ordinary));
        Assert.Equal(5, _r.Album().FriendshipValue);
        Assert.Equal(1, UserOutsideAreas.GetInstance().GetEntity(2)!.CharacterSatiety);
        Assert.Single(_r.F.Realtime.Writes);
        Assert.False(_r.GiveFood.Window.IsShown);
    }

    [Fact]
    public void A_failed_upload_stops_the_feeding_and_the_error_watch_takes_over()
    {
        AddAlbum(Fairy);
        _r.Data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", ScreenFixtureStart);
        _r.F.Realtime.FailWrites = true;
        _r.OpenGarden();
        _r.ChooseFood(Ordinary);

        _r.PressOk();

        Assert.NotEmpty(_r.F.Log.Errors);
        // The food list is not closed because the flow stops at the failed save; the dialog then
        // carries the error controller's message.
        Assert.Equal(0, _r.FoodListCloses);
        Assert.Equal(Marrowick.Game.Shell.ErrorController.ErrorMessage, _r.Dialog.MessageText.Value);
    }

    [Fact]
    public void Reaching_200_in_the_garden_opens_the_invitation_notice_once()
    {
        // One ordinary food adds 5, so 195 reaches exactly 200, the lowest value that opens the
        // notice.
        AddAlbum(Fairy, friendship: 195);
        _r.OpenGarden();
        _r.ChooseFood(Ordinary);
        _r.PressOk();

        Assert.True(_r.Confirm.IsOpen);
        Assert.Equal("招待確認", _r.Confirm.TitleText.Value);
        Assert.StartsWith("「ミルク」を招待できるようになりました！\n\nようせいを招待すると…", _r.Confirm.MessageText.Value, StringComparison.Ordinal);
        Assert.Equal(("自宅に招く", "閉じる"), (_r.Confirm.OkButtonText.Value, _r.Confirm.CancelButtonText.Value));
        // Taken after the feeding has settled, so the increase of one belongs to dismissing the
        // notice.
        var callbacks = _r.CloseCallbacks;
        Host.Click("ItemConfirmWindow/Panel/CancelButton");
        _r.F.SettleWindows();
        Assert.Equal(callbacks + 1, _r.CloseCallbacks);

        // Satiety 1 leaves room for another meal. Friendship is already past 200, so this checks
        // that the notice does not come back.
        _r.OpenGarden(satiety: 1);
        _r.ChooseFood(Ordinary);
        _r.PressOk();
        Assert.False(_r.Confirm.IsShown);
    }

    [Fact]
    public void At_990_at_home_the_max_notice_opens_once_and_friendship_stops_at_1000()
    {
        var entry = AddAlbum(Fairy, friendship: 990);
        // Marks the invitation notice as already dealt with; at 990 it could otherwise be due as
        // well, and this test is about the Max notice.
        entry.OpenInvitableWindow();
        _r.OpenHome();
        // One liked food adds 10, taking 990 to exactly 1000.
        _r.ChooseFood(Liked);
        _r.PressOk();

        Assert.Equal(1000, entry.FriendshipValue);
        Assert.Equal("親愛度Max", _r.Confirm.TitleText.Value);
        Assert.Equal("「ミルク」の親愛度がMaxになりました！\n\n親愛度Maxになったようせいは、自宅画面の「ようせい招待」からいつでも自宅に招待できます。", _r.Confirm.MessageText.Value);
        // The Max notice has nothing to decide, so it offers a single button.
        Assert.False(_r.Confirm.CancelButton.Node.Active);
        Host.Click("ItemConfirmWindow/Panel/OkButton");
        _r.F.SettleWindows();

        // This meal starts at 1000, so a check on the value alone would open the notice again.
        _r.OpenHome(satiety: 1);
        _r.ChooseFood(Liked);
        _r.PressOk();
        Assert.False(_r.Confirm.IsShown);
    }

    private static readonly DateTime ScreenFixtureStart = Fixture.ScreenFixture.DefaultStart;

    /// <summary>
    /// Returns the engine component, so tests can read Interactable without clicking; the name is
    /// relative to the profile panel.
    /// </summary>
    private Marrowick.Engine.Button Button(string name) => Host.Get(P + name).Get<Marrowick.Engine.Button>()!;

    private Marrowick.Engine.Button QuantityButton(string name) => Host.Get(Q + name).Get<Marrowick.Engine.Button>()!;
}
