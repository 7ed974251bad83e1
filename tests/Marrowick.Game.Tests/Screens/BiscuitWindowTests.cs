/*
 * Tests the biscuit window of the garden: which kind it opens on, how the arrows step through the
 * kinds, and what a refill stores and shows. OpenWindow prepares the player and, if wanted, the
 * catalogue, opens the garden at the fixed start time T and taps the biscuit button. The tests
 * then click inside the panel and compare its texts with the player's status and the saved state.
 * A failing save and a catalogue with too few kinds are covered too.
 */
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

public sealed class BiscuitWindowTests : IDisposable
{
    private readonly ScreenFixture _f = new(T);

    public BiscuitWindowTests() => GameScreens.Register(_f.Shell);

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    /// <summary>
    /// Both edits are handed to the garden's opening, so they shape the data before the window is
    /// shown. The window is returned only after its opening has settled.
    /// </summary>
    private BiscuitWindow OpenWindow(Action<UserDataEntity> edit, Action? catalogue = null)
    {
        _f.OpenGarden(edit, catalogue);
        _f.ClickSettled("BiscuitButton");
        return Scene.biscuitWindow;
    }

    private string Text(string name) => _f.Host.TextOf("BiscuitWindow/Panel/" + name);

    [Fact]
    public void Never_set_it_opens_on_the_second_kind_with_nothing_left()
    {
        OpenWindow(d => d.UserStatusData.UpdateSettingBiscuit("9999", 0, Converter.ToStringTime(T)));

        Assert.Equal(("いちごビスケット", "0分", "0枚"), (Text("NameText"), Text("TimeLeftText"), Text("BiscuitSettingNumber")));
        Assert.Equal("補充", Text("SetButton"));
        // With two kinds the arrows wrap: right from the second gives the first. The next three
        // clicks, right, left and left, then end on the second again.
        _f.Host.Click("BiscuitWindow/Panel/RightButton");
        Assert.Equal("ふつうのビスケット", Text("NameText"));
        _f.Host.Click("BiscuitWindow/Panel/RightButton");
        _f.Host.Click("BiscuitWindow/Panel/LeftButton");
        _f.Host.Click("BiscuitWindow/Panel/LeftButton");
        Assert.Equal("いちごビスケット", Text("NameText"));
    }

    [Theory]
    [InlineData("1001", 10, true)]   // the same kind with pieces left keeps its time
    [InlineData("1002", 10, false)]  // another kind starts again now
    [InlineData("1001", 0, false)]   // the same kind after it ran out too
    public void Refilling_sets_forty_shows_the_bait_and_closes(string shown, int left, bool keepsTime)
    {
        var setAt = T.AddHours(-3);
        var window = OpenWindow(d =>
        {
            d.UserStatusData.UpdateSettingBiscuit("1001", left, Converter.ToStringTime(setAt));
            d.UserOutsideAreasData.ForEach(a => a.UpdateCharacter("", Converter.ToStringTime(T.AddHours(-5))));
        });
        // The window opens on the kind that was set, 1001, even when none is left, so one step to
        // the right shows 1002.
        if (shown == "1002")
        {
            _f.Host.Click("BiscuitWindow/Panel/RightButton");
        }

        _f.Host.Click("BiscuitWindow/Panel/SetButton");
        _f.Host.Frames(2);
        _f.SettleWindows();

        var status = UserStatus.GetInstance().GetEntity();
        Assert.Equal((shown, 40), (status.SettingBiscuitId, status.SettingBiscuitQuantity));
        // The clock moves on while frames run, so the times are compared with a few seconds of
        // tolerance.
        Assert.Equal(keepsTime ? setAt : T, status.BiscuitSetAt, TimeSpan.FromSeconds(5));
        Assert.Equal(40, _f.SavedState()!.UserStatusData.SettingBiscuitQuantity);
        Assert.Equal(BiscuitEntity.GetImageResourcePath(shown), Scene.biscuitImage.Sprite!.Name);
        Assert.False(window.IsOpen);
        Assert.False(_f.Host.IsActive("BiscuitWindow"));

        _f.Host.Click("BiscuitButton");
        _f.SettleWindows();
        // Forty pieces last 20 hours from the set time. A time kept from three hours ago leaves 17
        // hours and a fresh one 20, each less the moment that has passed, hence 16:59 and 19:59.
        var end = (keepsTime ? setAt : status.BiscuitSetAt).AddHours(20);
        Assert.Equal(BiscuitTime.Format(end - TimeService.GetInstance().GetServerTime()), Text("TimeLeftText"));
        Assert.StartsWith(keepsTime ? "16時間59分" : "19時間59分", Text("TimeLeftText")); // a second or so has passed
    }

    [Fact]
    public void A_failed_save_leaves_the_window_open()
    {
        // The player is linked to an account so that saving also writes to the realtime store,
        // which starts to fail only once the window is open.
        var window = OpenWindow(d => d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", T));
        _f.Realtime.FailWrites = true;

        _f.Host.Click("BiscuitWindow/Panel/SetButton");
        _f.Host.Frames(3);
        _f.SettleWindows();

        // The window closes only after a successful save, so the player still has it in front of
        // them along with the error message.
        Assert.True(window.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _f.Dialog.MessageText.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_fewer_than_two_kinds_it_opens_on_the_last_and_without_any_it_cannot_refill(int kinds)
    {
        // Take keeps the first kinds of the catalogue. With one kind there is no second to open
        // on, so the first is shown; with none the refill button is disabled.
        OpenWindow(_ => { }, () => Biscuits.GetInstance().SetEntities(Biscuits.GetInstance().GetAllEntities().Take(kinds)));

        Assert.Equal(kinds == 0 ? "ビスケットがありません" : "ふつうのビスケット", Text("NameText"));
        Assert.Equal(kinds > 0, Scene.biscuitWindow.SetButton.Interactable);
    }
}
