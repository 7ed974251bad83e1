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

    /// <summary>The slot that eats the last piece set now; null while none are left.</summary>
    public static DateTime? EndTime()
    {
        var quantity = UserStatus.GetInstance().GetEntity().SettingBiscuitQuantity;
        return quantity <= 0 ? null : SlotBase().AddMinutes((double)GameConst.CHARACTER_APPEARANCE_WAIT_MINUTE * quantity);
    }

    /// <summary>How long the bait lasts from now, as shown in the biscuit window.</summary>
    public static string RemainingText() =>
        EndTime() is { } end ? Format(end - TimeService.GetInstance().GetServerTime()) : Format(TimeSpan.Zero);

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
