/*
 * Pins down how TimeService turns the device clock into server time and decides when a new game
 * day begins. The tests drive a TestWorld: they set the fake device clock, the server offset and
 * whether reading it fails, then check the corrected time, the log lines and the stored
 * PLAYER_DATE. The offset takes effect once Init has been awaited; the date tests skip Init and so
 * run on plain device time. xUnit builds a new instance per test case, so the world is created and
 * disposed around it.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Core;

public sealed class TimeServiceTests : IDisposable
{
    /// <summary>
    /// 10:00 UTC is 19:00 in Japan, well inside the game day of 1 March, so the date tests can
    /// start here without touching a boundary.
    /// </summary>
    private readonly TestWorld _world = new(new DateTime(2021, 3, 1, 10, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _world.Dispose();

    private const string ClockOffLine = "端末の時間が1分以上ずれています";

    [Fact]
    public async Task A_device_clock_behind_the_server_is_corrected_and_reported()
    {
        // The offset is in milliseconds and is added to the device time: 90,000 puts the server 90
        // seconds ahead, past the one-minute limit of the warning.
        _world.Realtime.ServerTimeOffset = 90_000;
        var clock = TimeService.GetInstance();

        await clock.Init();

        Assert.Equal(_world.Clock.UtcNow.AddSeconds(90), clock.GetServerTime());
        Assert.Equal(DateTimeKind.Utc, clock.GetServerTime().Kind);
        Assert.Contains("端末の時計とサーバ時間のずれ：90000", _world.Log.Messages);
        Assert.Contains(ClockOffLine, _world.Log.Messages);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public async Task A_device_clock_ahead_of_the_server_is_corrected_silently()
    {
        // The same 90 seconds in the other direction: the time is still corrected, but the clock
        // warning must stay out of the log.
        _world.Realtime.ServerTimeOffset = -90_000;
        var clock = TimeService.GetInstance();

        await clock.Init();

        Assert.Equal(_world.Clock.UtcNow.AddSeconds(-90), clock.GetServerTime());
        Assert.DoesNotContain(ClockOffLine, _world.Log.Messages);
    }

    /// <summary>
    /// Two ways to end up without an offset, a read that fails and a read that gives null. They
    /// differ in the line logged, while both leave server time equal to device time.
    /// </summary>
    [Theory]
    [InlineData(true, "エラー")]
    [InlineData(false, "サーバー時間を取得できませんでした")]
    public async Task Without_an_offset_server_time_is_device_time(bool readFails, string line)
    {
        _world.Realtime.FailOffsetRead = readFails;
        _world.Realtime.ServerTimeOffset = null;
        var clock = TimeService.GetInstance();

        await clock.Init();

        Assert.Equal(_world.Clock.UtcNow, clock.GetServerTime());
        Assert.Contains(line, _world.Log.Messages);
        Assert.Empty(_world.Log.Errors); // diagnostics, not error reports
    }

    [Theory]
    [InlineData(false, 5_000L, 5_000L)]
    [InlineData(false, null, 0L)]
    [InlineData(true, null, 0L)]
    public async Task The_offset_is_read_once_per_run_whatever_the_first_read_gave(bool firstFails, long? firstValue, long expected)
    {
        _world.Realtime.FailOffsetRead = firstFails;
        _world.Realtime.ServerTimeOffset = firstValue;
        var clock = TimeService.GetInstance();
        await clock.Init();

        // The source now works and holds a different value, so a second read would show up in the
        // offset, in the read count or as extra log lines.
        _world.Realtime.FailOffsetRead = false;
        _world.Realtime.ServerTimeOffset = 70_000;
        var linesBefore = _world.Log.Messages.Count;
        await clock.Init();

        Assert.Equal(1, _world.Realtime.OffsetReadCount);
        Assert.Equal(expected, clock.Offset);
        Assert.Equal(_world.Clock.UtcNow.AddMilliseconds(expected), clock.GetServerTime());
        Assert.Equal(linesBefore, _world.Log.Messages.Count);
    }

    [Fact]
    public async Task Day_phase_uses_the_corrected_time_and_a_given_time_is_its_own()
    {
        // 02:59:30 universal is 11:59:30 JST; a minute of offset makes it noon.
        _world.Clock.UtcNow = new DateTime(2021, 3, 1, 2, 59, 30, DateTimeKind.Utc);
        _world.Realtime.ServerTimeOffset = 60_000;
        var clock = TimeService.GetInstance();
        // Init has not run yet, so the minute of offset is not applied and 11:59:30 still counts
        // as morning.
        Assert.Equal(CharacterAppearanceType.Morning, clock.GetNowAppearanceType());

        await clock.Init();

        Assert.Equal(CharacterAppearanceType.Noon, clock.GetNowAppearanceType());
        // 01:30 UTC is 10:30 JST, a morning time although the service's own clock already stands
        // at noon.
        Assert.Equal(CharacterAppearanceType.Morning, clock.GetAppearanceType(new DateTime(2021, 3, 5, 1, 30, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void Date_change_is_seen_exactly_once_and_never_on_a_clock_that_went_back()
    {
        var clock = TimeService.GetInstance();

        // First run: no stored date yet.
        Assert.False(clock.IsDateUpdated());
        Assert.Equal(20210301, _world.Preferences.GetInt(GameConst.PLAYER_DATE));
        Assert.False(clock.IsDateUpdated());

        // 03:59 JST on 2 March is still the game day of 1 March.
        _world.Clock.UtcNow = new DateTime(2021, 3, 1, 18, 59, 0, DateTimeKind.Utc);
        Assert.False(clock.IsDateUpdated());

        // 19:00 UTC is 04:00 JST, the moment at which the game day moves on to 2 March.
        _world.Clock.UtcNow = new DateTime(2021, 3, 1, 19, 0, 0, DateTimeKind.Utc);
        Assert.True(clock.IsDateUpdated());
        Assert.Equal(20210302, _world.Preferences.GetInt(GameConst.PLAYER_DATE));
        Assert.Contains("次の日になりました：20210302", _world.Log.Messages);
        Assert.False(clock.IsDateUpdated());

        // The clock goes back a day: nothing changes, and coming forward again is not a second change.
        _world.Clock.UtcNow = new DateTime(2021, 2, 28, 20, 0, 0, DateTimeKind.Utc);
        // This is 05:00 JST on 1 March, so the day number 20210301 is below the stored 20210302
        // and must not overwrite it.
        Assert.False(clock.IsDateUpdated());
        Assert.Equal(20210302, _world.Preferences.GetInt(GameConst.PLAYER_DATE));
        _world.Clock.UtcNow = new DateTime(2021, 3, 1, 20, 0, 0, DateTimeKind.Utc);
        Assert.False(clock.IsDateUpdated());
    }

    [Fact]
    public void The_year_change_counts_as_a_date_change()
    {
        // The stored number is yyyymmdd. 19:00 UTC on 31 December is 04:00 JST on 1 January,
        // giving 20220101, which is also the larger number across the year's end.
        _world.Preferences.SetInt(GameConst.PLAYER_DATE, 20211231);
        _world.Clock.UtcNow = new DateTime(2021, 12, 31, 19, 0, 0, DateTimeKind.Utc);

        Assert.True(TimeService.GetInstance().IsDateUpdated());
        Assert.Equal(20220101, _world.Preferences.GetInt(GameConst.PLAYER_DATE));
    }

    [Fact]
    public void File_paths_follow_the_world_data_folder()
    {
        Assert.Equal(_world.DataFolder + "/marrowick.bytes", GameConst.USER_DATA_FILE_PATH);
        Assert.Equal(_world.DataFolder + "/userassetmanifest.bytes", GameConst.USER_ASSET_MANIFEST_FILE_PATH);
    }
}
