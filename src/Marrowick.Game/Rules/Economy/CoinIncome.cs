using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// Coins earned with real time, credited in one step when a main screen opens: ten a whole minute since the coin
/// time, which then moves on by the minutes paid for (not to now), so part of a minute stays on account.
/// </summary>
public static class CoinIncome
{
    /// <summary>Credits the income since the coin time and saves; the save is awaited.</summary>
    public static async Task Accrue()
    {
        var status = UserStatus.GetInstance();
        var entity = status.GetEntity();
        var now = TimeService.GetInstance().GetServerTime();
        DateTime coinTime;
        try
        {
            coinTime = entity.CoinUpdatedAt;
        }
        catch (FormatException)
        {
            // A broken coin time would fail every main screen for good; start counting again from now instead.
            Log.Warning("コインの更新時刻を読めないため、現在時刻から数え直します");
            await status.UpdateCoin(0, now, true);
            return;
        }

        var (addQuantity, newCoinTime) = Income(coinTime, now, entity.CoinQuantity);
        Log.Info("コインの増加数：" + addQuantity);
        await status.UpdateCoin(addQuantity, newCoinTime, true);
    }

    /// <summary>
    /// The coins to credit and the new coin time. Minutes are counted in 64 bits, so a coin time centuries back
    /// pays the cap instead of overflowing; a coin time in the future pays nothing and stays where it is.
    /// </summary>
    public static (int AddQuantity, DateTime NewCoinTime) Income(DateTime coinTime, DateTime now, int balance)
    {
        long elapsed = (now - coinTime).Ticks;
        long minutes = elapsed > 0 ? elapsed / TimeSpan.TicksPerMinute : 0;
        int addQuantity = balance < GameConst.MAX_USER_COIN_NUM
            ? (int)Math.Min(minutes * GameConst.INCREASED_COIN_NUM_PER_MINUTE, GameConst.MAX_USER_COIN_NUM)
            : 0;
        return (addQuantity, coinTime.AddTicks(minutes * TimeSpan.TicksPerMinute));
    }
}
