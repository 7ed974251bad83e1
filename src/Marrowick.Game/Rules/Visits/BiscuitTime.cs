using System.Globalization;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>When the set biscuits are used up: one piece per arrival slot, counted from the later of the last arrival and the setting.</summary>
public static class BiscuitTime
{
    /// <summary>The time the slots count from: the latest arrival in any garden area (empty ones too) or the setting, whichever is later.</summary>
    public static DateTime SlotBase()
    {
        var status = UserStatus.GetInstance().GetEntity();
        var latest = status.BiscuitSetAt;
        foreach (var area in UserOutsideAreas.GetInstance().GetEntities())
        {
            var appearedAt = area.AppearedAt;
            if (appearedAt > latest)
            {
                latest = appearedAt;
            }
        }

        return latest;
    }

    /// <summary>How long the bait lasts from now, as shown in the biscuit window.</summary>
    public static string RemainingText()
    {
        var quantity = UserStatus.GetInstance().GetEntity().SettingBiscuitQuantity;
        if (quantity <= 0)
        {
            return Format(TimeSpan.Zero);
        }

        var end = SlotBase().AddMinutes((double)GameConst.CHARACTER_APPEARANCE_WAIT_MINUTE * quantity);
        return Format(end - TimeService.GetInstance().GetServerTime());
    }

    /// <summary>
    /// "19時間30分" or "45分". A span past its end shows "0分" (the bait ran out while the screen was open) and a
    /// span of a day or more keeps all its hours (a clock that moved back).
    /// </summary>
    public static string Format(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        var hours = (long)Math.Floor(remaining.TotalHours);
        var minutes = remaining.Minutes.ToString(CultureInfo.InvariantCulture);
        return hours > 0 ? hours.ToString(CultureInfo.InvariantCulture) + "時間" + minutes + "分" : minutes + "分";
    }
}
