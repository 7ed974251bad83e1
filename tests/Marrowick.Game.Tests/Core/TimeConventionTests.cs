/*
 * Pins the time rules that the game relies on. GameTime works out the phase of the day and the
 * game date by Japan time from a universal time, while Converter turns times into text and back
 * without any shift. No TestWorld is needed, as the tests hand in each time themselves.
 */
using Marrowick.Game.Core;
using Xunit;

namespace Marrowick.Game.Tests.Core;

public class TimeConventionTests
{
    private static DateTime Utc(int y, int mo, int d, int h, int mi, int s = 0) => new(y, mo, d, h, mi, s, DateTimeKind.Utc);

    // Japan time is universal + 9 hours; each row is a universal time on either side of a boundary.
    [Theory]
    [InlineData(18, 59, CharacterAppearanceType.Night)]   // 03:59 JST
    [InlineData(19, 0, CharacterAppearanceType.Morning)]  // 04:00 JST
    [InlineData(2, 59, CharacterAppearanceType.Morning)]  // 11:59 JST
    [InlineData(3, 0, CharacterAppearanceType.Noon)]      // 12:00 JST
    [InlineData(10, 59, CharacterAppearanceType.Noon)]    // 19:59 JST
    [InlineData(11, 0, CharacterAppearanceType.Night)]    // 20:00 JST
    [InlineData(15, 0, CharacterAppearanceType.Night)]    // 00:00 JST
    public void Day_phase_changes_at_four_twelve_and_twenty_japan_time(int utcHour, int utcMinute, CharacterAppearanceType expected)
    {
        // The sum can pass midnight: 19:00 plus 9 hours is 28:00, which is 04:00 on the next day,
        // so Morning starts there.
        Assert.Equal(expected, GameTime.GetDayPhaseOfServerTime(Utc(2021, 3, 1, utcHour, utcMinute)));
    }

    [Fact]
    public void Day_phase_of_an_hour_is_never_all_day()
    {
        // Hours 0 to 23 are all tried, so each hour of the clock must fall into one of the other
        // phases.
        Assert.All(Enumerable.Range(0, 24), h => Assert.NotEqual(CharacterAppearanceType.AllDay, GameTime.GetDayPhase(h)));
    }

    [Theory]
    [InlineData(2021, 1, 31, 18, 59, 20210131)] // 03:59 JST on 1 February: still 31 January
    [InlineData(2021, 1, 31, 19, 0, 20210201)]
    [InlineData(2021, 12, 31, 18, 59, 20211231)]
    [InlineData(2021, 12, 31, 19, 0, 20220101)] // year change
    [InlineData(2024, 2, 28, 19, 0, 20240229)]  // leap day
    public void Game_date_turns_at_four_japan_time(int y, int mo, int d, int h, int mi, int expected)
    {
        // Adding 9 hours for Japan and taking off 4 for the turn of the day is a net shift of 5
        // hours: 31 December 19:00 becomes 1 January 00:00, written as 20220101.
        Assert.Equal(expected, GameTime.ToGameDateNumber(Utc(y, mo, d, h, mi)));
    }

    [Fact]
    public void Time_texts_neither_add_nor_remove_the_japan_hours()
    {
        var time = Utc(2021, 3, 1, 12, 34, 56);
        Assert.Equal("2021/03/01 12:34:56", Converter.ToStringTime(time));
        Assert.Equal("2021/03/01 12:34", Converter.ToDisplayTime(time));
        Assert.Equal("20210301123456", Converter.ToIdTime(time));

        var back = Converter.ParseStringTime("2021/03/01 12:34:56");
        Assert.Equal(time, back);
        // Hour 12 shows that parsing took no nine hours off.
        Assert.Equal(12, back.Hour);

        // The same wall-clock value whatever kind the input carried.
        Assert.Equal("2021/03/01 12:34:56", Converter.ToStringTime(new DateTime(2021, 3, 1, 12, 34, 56, DateTimeKind.Unspecified)));
        // The separators must be slashes; a date with hyphens is refused by returning false.
        Assert.False(Converter.TryParseStringTime("2021-03-01 12:34:56", out _));
    }

    [Fact]
    public void Tick_date_strings_mark_universal_time_in_the_top_bits_and_round_trip()
    {
        // The extra 1234567 ticks are about 0.12 seconds, which the other time texts drop and this
        // form has to keep.
        var time = new DateTime(2021, 3, 1, 10, 0, 0, DateTimeKind.Utc).AddTicks(1234567);
        var text = Converter.ToTickDateString(time);

        var bits = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // The top two bits hold the kind and the lower 62 the ticks. The cast to ulong keeps the
        // shift from copying the sign bit.
        Assert.Equal(1L, (long)((ulong)bits >> 62));
        Assert.Equal(time.Ticks, bits & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(time.ToBinary(), bits); // the platform's own binary form of a universal time

        Assert.True(Converter.TryParseTickDateString(text, out var back));
        Assert.Equal(time, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);

        // 00 in the top bits is an unzoned time with the same ticks.
        Assert.True(Converter.TryParseTickDateString(time.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), out var unzoned));
        Assert.Equal(DateTimeKind.Unspecified, unzoned.Kind);
        Assert.Equal(time.Ticks, unzoned.Ticks);

        // Text that is no number, or is empty, gives false and not an exception, so a caller can
        // treat it as no recorded time.
        Assert.False(Converter.TryParseTickDateString("yesterday", out _));
        Assert.False(Converter.TryParseTickDateString("", out _));
    }

    [Fact]
    public void Long_press_is_a_fractional_second_count()
    {
        // The type is checked on its own because an integer constant 1 would convert to float and
        // pass the comparison below.
        Assert.IsType<float>(GameConst.LONG_PRESS_SECONDES);
        Assert.Equal(1.0f, GameConst.LONG_PRESS_SECONDES);
    }
}
