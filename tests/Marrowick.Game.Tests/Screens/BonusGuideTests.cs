/*
 * Follows the guide character who offers coins for watching a video, from her schedule to the
 * reward. A small scene made only for these tests holds a header and the guide, and the fixture's
 * clock starts at 18:30 UTC. Her next time and whether she has appeared are kept in the
 * preferences, which Due sets before Open loads the scene. The tests then raise the events of a
 * fake video by hand and let frames run, so that the guide can react to each of them.
 */
using System.Text;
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

namespace Marrowick.Game.Tests.Screens;

public sealed class BonusGuideTests : IDisposable
{
    private const string SceneName = "BonusTestScene";
    private static readonly DateTime Start = new(2026, 12, 22, 18, 30, 0, DateTimeKind.Utc);
    private readonly ScreenFixture _f = new(Start);
    /// <summary>
    /// Assigned when the scene is built, so it is null until a test has called Open.
    /// </summary>
    private BonusCharacter _bonus = null!;

    public BonusGuideTests()
    {
        _f.PrepareFairies();
        // The guide's prefab is served from the built-in files and has to be there before the
        // scene creates her.
        _f.BuiltInFiles[AssetManager.DOCTER_PREFAB_PATH] = Encoding.UTF8.GetBytes(TestFigures.FairyJson);
        // The first callback builds the nodes and the second starts the guide once the scene
        // exists. The header is included because a test reads the coin balance from it.
        _f.RegisterScene(SceneName, scene =>
        {
            Header.Create(scene.Root);
            _bonus = BonusCharacter.Create(scene, scene.Root, scene.Root, 452, 560);
        }, _ => _bonus.Start());
    }

    public void Dispose() => _f.Dispose();

    private Marrowick.Engine.Testing.HeadlessHost Host => _f.Host;

    private Fakes.FakeRewardedVideo Video => _f.RewardedVideo;

    [Fact]
    public void A_first_start_only_schedules_and_shows_nothing()
    {
        Open();

        Assert.False(Host.IsActive("BonusCharacter"));
        Assert.Empty(Video.LoadRequests);
        // With no stored time the start only writes one, so she can come on a later visit, and no
        // video is requested yet.
        Assert.True(_f.Preferences.HasKey(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT));
    }

    [Fact]
    public void A_due_guide_shows_only_once_a_video_has_loaded()
    {
        Due();
        Open();
        // The video is requested as soon as she is due, but she stays hidden until it has loaded,
        // so the offer is never made without one.
        Assert.Single(Video.LoadRequests);
        Assert.False(Host.IsActive("BonusCharacter"));

        Video.RaiseLoaded();
        Host.Frame();

        Assert.True(Host.IsActive("BonusCharacter") && _bonus.IsActive);
    }

    [Fact]
    public void Watching_to_the_end_credits_300_saved_then_announces_and_reschedules_and_she_stays_away()
    {
        Due();
        // 99,900 plus the reward of 300 would be 100,200, so the balance must stop at the maximum
        // of 100,000, in the save and in the header.
        UserStatus.GetInstance().GetEntity().UpdateCoin(99_900, Converter.ToStringTime(Start));
        Open();
        Video.RaiseLoaded();
        Host.Frame();

        Host.Click("BonusCharacter/TouchArea");
        _f.SettleWindows();
        Assert.Equal(BonusCharacter.OFFER_MESSAGE, _bonus.MessageWindow.MessageText.Value);
        Host.Click("BonusMessageWindow/Panel/OkButton");
        Assert.Equal(1, Video.ShowCount);
        // The fake must be told that its video is used up. She disappears while it plays, before
        // any reward has been earned.
        Video.IsLoaded = false;
        Host.Frames(2);
        Assert.False(Host.IsActive("BonusCharacter"));

        // Only this event grants the coins. The frames after it leave room for the save, the
        // announcement and the new schedule.
        Video.RaiseUserEarnedReward();
        Host.Frames(3);
        _f.SettleWindows();

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, _f.SavedPlayer().UserStatusData.CoinQuantity);
        Assert.Equal("100000", Header.Find()!.coinQuantity.Value);
        Assert.True(_bonus.MessageWindow.IsOpen);
        Assert.Equal(BonusCharacter.REWARD_MESSAGE, _bonus.MessageWindow.MessageText.Value);
        Assert.Equal(0, _f.Preferences.GetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED));
        // From 18:30 the next appearance is set to 21:00 on the same day.
        Assert.Equal(new DateTime(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc), StoredTime());

        // Another loaded video must not bring her back in the same visit.
        Video.RaiseLoaded();
        Host.Frames(3);
        Assert.False(Host.IsActive("BonusCharacter"));
        Assert.False(_f.Dialog.IsShown);
    }

    [Fact]
    public void Declining_at_18_30_schedules_21_00_and_she_is_gone_for_the_visit()
    {
        Due();
        Open();
        Video.RaiseLoaded();
        Host.Frame();
        Host.Click("BonusCharacter/TouchArea");
        _f.SettleWindows();

        Host.Click("BonusMessageWindow/Panel/CancelButton");
        Host.Frames(3);

        Assert.False(Host.IsActive("BonusCharacter"));
        Assert.Equal(0, Video.ShowCount);
        Assert.Equal(new DateTime(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc), StoredTime());
        // The clock is still near 18:30, so with 21:00 stored she is not due.
        Assert.False(BonusSchedule.IsAppearCharacter());
    }

    [Fact]
    public void A_video_closed_early_leaves_her_due_for_the_next_visit()
    {
        Due();
        Open();
        Video.RaiseLoaded();
        Host.Frame();
        Host.Click("BonusCharacter/TouchArea");
        _f.SettleWindows();
        Host.Click("BonusMessageWindow/Panel/OkButton");

        // The video closes without the reward event, so nothing is rescheduled: the stored time
        // stays in the past and she is due at once on the next visit.
        Video.RaiseClosed();
        Host.Frames(2);

        Assert.False(Host.IsActive("BonusCharacter"));
        Assert.Equal(1, _f.Preferences.GetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED));
        Assert.True(BonusSchedule.IsAppearCharacter());
    }

    [Fact]
    public void A_video_that_cannot_load_leaves_no_guide_and_only_a_warning()
    {
        Due();
        Open();

        Video.RaiseFailedToLoad("サーバーにつながりません");
        Host.Frames(3);

        Assert.False(Host.IsActive("BonusCharacter"));
        // The loader's own text must be part of the warning, so the cause can be found in the log
        // without troubling the player with a dialog.
        Assert.Contains(_f.Log.Entries, e => e.Level == Marrowick.Engine.LogLevel.Warning && e.Message.Contains("サーバーにつながりません", StringComparison.Ordinal));
        Assert.Empty(_f.Log.Errors);
        Assert.False(_f.Dialog.IsShown);
    }

    /// <summary>
    /// Stores an appearance time one hour before the start, 17:30, and marks her as not yet
    /// appeared. It has to run before Open, because the guide reads the schedule when she starts.
    /// </summary>
    private void Due()
    {
        _f.Preferences.SetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT, Converter.ToTickDateString(Start.AddHours(-1)));
        _f.Preferences.SetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED, 0);
    }

    private void Open()
    {
        _f.Open(SceneName);
        Host.Frame();
    }

    /// <summary>
    /// Reads the key that Due writes, after the guide has replaced its value.
    /// </summary>
    private DateTime StoredTime() => Converter.ParseTickDateString(_f.Preferences.GetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT));
}
