/*
 * Checks when the bonus guide next appears and how the rewarded video connection behaves. The
 * schedule tests move the world's clock, call BonusSchedule and read back the appear time and the
 * appeared flag it keeps in the preferences. The video tests request a load, raise the events of
 * the fake video service by hand, and then look at its load requests, its show count and the log.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Rules;

public sealed class BonusScheduleTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 22, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock starts at noon, so a schedule made without moving it falls at 15:00.
    /// </summary>
    private readonly TestWorld _world = new(Day.AddHours(12));

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("00:00", "1.03:00")]
    [InlineData("02:59", "1.03:00")]
    [InlineData("03:00", "07:00")]
    [InlineData("06:59", "07:00")]
    [InlineData("07:00", "11:00")]
    [InlineData("08:59", "11:00")]
    [InlineData("09:00", "1.03:00")]
    [InlineData("10:59", "1.03:00")]
    [InlineData("11:00", "15:00")]
    [InlineData("14:59", "15:00")]
    [InlineData("15:00", "19:00")]
    [InlineData("16:59", "19:00")]
    [InlineData("17:00", "21:00")]
    [InlineData("20:59", "21:00")]
    [InlineData("21:00", "1.03:00")]
    [InlineData("23:59", "1.03:00")]
    public void The_next_time_follows_the_hour_of_server_time(string now, string next)
    {
        // The format puts days before the dot, so "1.03:00" is 03:00 on the following day. A time
        // of 09:00 therefore skips the rest of the day, while 08:59 still gets 11:00.
        var at = Day + TimeSpan.Parse(now, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(Day + TimeSpan.Parse(next, System.Globalization.CultureInfo.InvariantCulture), BonusSchedule.NextAppearTime(at));
    }

    [Fact]
    public void A_first_start_only_schedules()
    {
        // With no time stored, the check answers false and writes the next time itself, leaving
        // the flag at 0.
        Assert.False(BonusSchedule.IsAppearCharacter());

        Assert.Equal(Day.AddHours(15), StoredTime());
        Assert.Equal(0, _world.Preferences.GetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED));
    }

    [Fact]
    public void The_guide_is_due_from_its_time_on_and_stays_due_until_rescheduled()
    {
        BonusSchedule.SetNextBonusCharaAppearData();
        // One second before and then exactly 15:00 pin the boundary as inclusive.
        _world.Clock.UtcNow = Day.AddHours(15).AddSeconds(-1);
        Assert.False(BonusSchedule.IsAppearCharacter());

        _world.Clock.UtcNow = Day.AddHours(15);
        Assert.True(BonusSchedule.IsAppearCharacter());
        Assert.Equal(1, _world.Preferences.GetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED));

        // Still due on a later visit, even with the clock set back.
        _world.Clock.UtcNow = Day.AddHours(14);
        Assert.True(BonusSchedule.IsAppearCharacter());

        // Only a new schedule ends the due state: from 18:30 the next time is 21:00, and the check
        // turns false again.
        _world.Clock.UtcNow = Day.AddHours(18).AddMinutes(30);
        BonusSchedule.SetNextBonusCharaAppearData();
        Assert.False(BonusSchedule.IsAppearCharacter());
        Assert.Equal(Day.AddHours(21), StoredTime());
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("")]
    [InlineData("-1")]
    public void An_unreadable_stored_time_is_treated_as_missing(string stored)
    {
        _world.Preferences.SetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT, stored);
        // The flag is set to 1 to show that it does not make the guide due when the time beside it
        // cannot be read.
        _world.Preferences.SetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED, 1);

        Assert.False(BonusSchedule.IsAppearCharacter());
        Assert.Equal(Day.AddHours(15), StoredTime());
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void The_video_connection_initialises_once_and_loads_only_when_nothing_is_loaded()
    {
        var ads = RewardedAds.GetInstance();
        Assert.Same(ads, RewardedAds.GetInstance());
        Assert.True(_world.RewardedVideo.IsInitialized);

        ads.RequestReward();
        _world.RewardedVideo.RaiseLoaded();
        // The second request comes after a load has succeeded, so the list of load requests must
        // still hold one entry.
        ads.RequestReward();

        Assert.Equal([GameSettings.Default.RewardedVideoUnitId], _world.RewardedVideo.LoadRequests);
        Assert.True(ads.GetIsLoaded());
    }

    [Fact]
    public void Video_events_log_and_run_the_reward_action()
    {
        var ads = RewardedAds.GetInstance();
        var rewards = 0;
        ads.SetUserEarnedRewardAction(() => rewards++);

        // Showing before anything is loaded must only log: the show count stays 0 and no reward
        // runs.
        ads.ShowReawrd();
        Assert.Equal(0, _world.RewardedVideo.ShowCount);
        Assert.True(_world.Log.Contains("広告動画を再生できません"));

        ads.RequestReward();
        _world.RewardedVideo.RaiseFailedToLoad("つながりません");
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("つながりません", StringComparison.Ordinal));
        // A failed load is logged as a warning and starts no new request on its own.
        Assert.Single(_world.RewardedVideo.LoadRequests);

        _world.RewardedVideo.RaiseLoaded();
        ads.ShowReawrd();
        // The action runs on the earned event, so opening the video alone would leave the count at
        // 0.
        _world.RewardedVideo.RaiseUserEarnedReward();
        Assert.Equal(1, _world.RewardedVideo.ShowCount);
        Assert.Equal(1, rewards);
        Assert.True(_world.Log.Contains("報酬獲得！"));
    }

    /// <summary>
    /// Reads the stored text back through the game's own converter, so the tests compare times and
    /// not the stored format.
    /// </summary>
    private DateTime StoredTime() => Converter.ParseTickDateString(_world.Preferences.GetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT));
}
