using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Rules;

// When the guide is due: a few fixed hours of server time a day, kept in the device's stored preferences.
public static class BonusSchedule
{
    /// <summary>
    /// True when the guide is due now. A first start (or a stored time that cannot be read) only schedules
    /// the next time. Once reached, the guide stays due until it has been dealt with.
    /// </summary>
    public static bool IsAppearCharacter()
    {
        var world = GameWorld.Current;
        var prefs = world.Host.Preferences;
        if (!prefs.HasKey(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT)
            || !Converter.TryParseTickDateString(prefs.GetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT), out var appearAt))
        {
            SetNextBonusCharaAppearData();
            return false;
        }

        if (prefs.GetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED) == 1)
        {
            return true;
        }

        if (appearAt.Ticks <= world.TimeService.GetServerTime().Ticks)
        {
            prefs.SetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED, 1);
            return true;
        }

        return false;
    }

    /// <summary>Schedules the next appearance from the server time now and marks the guide not due.</summary>
    public static void SetNextBonusCharaAppearData()
    {
        var world = GameWorld.Current;
        var prefs = world.Host.Preferences;
        var next = NextAppearTime(world.TimeService.GetServerTime());
        prefs.SetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED, 0);
        prefs.SetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT, Converter.ToTickDateString(next));
        Log.Info("博士の次の出現日時：" + Converter.ToStringTime(next));
    }

    /// <summary>The next appearance after a server time, by its hour (server time, not Japan time).</summary>
    public static DateTime NextAppearTime(DateTime serverTime)
    {
        var midnight = serverTime.Date;
        return serverTime.Hour switch
        {
            >= 3 and <= 6 => midnight.AddHours(7),
            >= 7 and <= 8 => midnight.AddHours(11),
            >= 11 and <= 14 => midnight.AddHours(15),
            >= 15 and <= 16 => midnight.AddHours(19),
            >= 17 and <= 20 => midnight.AddHours(21),
            _ => midnight.AddDays(1).AddHours(3),
        };
    }
}
