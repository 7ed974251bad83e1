namespace Marrowick.Game.Core;

/// <summary>The clock conventions: Japan time, the game date and the day phase, all derived from server time.</summary>
public static class GameTime
{
    public const int JAPAN_HOUR_OFFSET = 9;

    /// <summary>Server time plus 9 hours.</summary>
    public static DateTime ToJapanTime(DateTime serverTime) => serverTime.AddHours(JAPAN_HOUR_OFFSET);

    /// <summary>The game date of a server time: the date of Japan time less the day-change hour (days run 04:00 to 04:00).</summary>
    public static DateTime ToGameDate(DateTime serverTime) =>
        serverTime.AddHours(JAPAN_HOUR_OFFSET - GameConst.DATE_UPDATE_HOUR).Date;

    /// <summary>The game date as the number yyyyMMdd.</summary>
    public static int ToGameDateNumber(DateTime serverTime) => Converter.ToDateNumber(ToGameDate(serverTime));

    /// <summary>
    /// The day phase of a Japan-time hour. The boundaries are fixed at 4, 12 and 20 and do not follow
    /// <see cref="GameConst.DATE_UPDATE_HOUR"/>.
    /// </summary>
    public static CharacterAppearanceType GetDayPhase(int japanHour) => japanHour switch
    {
        >= 4 and <= 11 => CharacterAppearanceType.Morning,
        >= 12 and <= 19 => CharacterAppearanceType.Noon,
        _ => CharacterAppearanceType.Night,
    };

    /// <summary>The day phase of a server time.</summary>
    public static CharacterAppearanceType GetDayPhaseOfServerTime(DateTime serverTime) => GetDayPhase(ToJapanTime(serverTime).Hour);
}
