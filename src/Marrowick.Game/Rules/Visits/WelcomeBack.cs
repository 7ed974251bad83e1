using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>A fairy on the welcome-back card: who, how often it came, whether the album knows it, whether it was new.</summary>
public sealed record WelcomeFairy(string CharacterId, string Name, int Visits, bool InAlbum, bool FirstVisit);

/// <summary>What the welcome-back card shows, read from one opening's coin credit and settlement.</summary>
public sealed record WelcomeBackSummary(
    long AwayMinutes,
    int Coins,
    bool CoinsAtCap,
    IReadOnlyList<WelcomeFairy> Fairies,
    int NewPresents,
    int PresentsWaiting,
    DateTime? BiscuitsRunOutAt);

/// <summary>
/// The welcome-back card's rules: after an hour or more away (the minutes the coin income paid for), when something
/// happened, once the tutorial is over and unless the player turned the card off. The figures are the opening's own
/// results; nothing here is counted again or saved.
/// </summary>
public static class WelcomeBack
{
    /// <summary>Stored preference: 0 turns the card off; absent or 1 shows it.</summary>
    public const string PREFERENCE_KEY = "WelcomeBackCard";

    public const int MIN_AWAY_MINUTES = 60;

    public static bool IsEnabled(IPreferences preferences) => preferences.GetInt(PREFERENCE_KEY, 1) != 0;

    public static void SetEnabled(IPreferences preferences, bool enabled) => preferences.SetInt(PREFERENCE_KEY, enabled ? 1 : 0);

    /// <summary>The card for this opening of the garden, or null when there is none to show.</summary>
    public static WelcomeBackSummary? Summarize(CoinCredit credit, SettlementResult settlement, IPreferences preferences)
    {
        if (UserDataManager.GetInstance().GetUserTutorialType() != TutorialType.EndTutorial
            || !IsEnabled(preferences)
            || credit.Minutes < MIN_AWAY_MINUTES)
        {
            return null;
        }

        if (credit.Coins <= 0 && settlement.Arrivals.Count == 0 && settlement.NewPresents == 0)
        {
            return null;
        }

        var fairies = new List<WelcomeFairy>();
        foreach (var arrival in settlement.Arrivals)
        {
            var index = fairies.FindIndex(f => f.CharacterId == arrival.CharacterId);
            if (index >= 0)
            {
                fairies[index] = fairies[index] with { Visits = fairies[index].Visits + 1 };
                continue;
            }

            // As in the album: a fairy it has no page for (or the catalogue no longer knows) is "???".
            var name = Characters.GetInstance().GetEntity(arrival.CharacterId)?.name;
            var known = name is not null && UserAlbumCharacters.GetInstance().GetEntity(arrival.CharacterId) is not null;
            fairies.Add(new WelcomeFairy(arrival.CharacterId, known ? name! : UNKNOWN_NAME, 1, known, arrival.FirstVisit));
        }

        return new WelcomeBackSummary(
            credit.Minutes,
            credit.Coins,
            credit.Coins <= 0 && UserStatus.GetInstance().GetEntity().CoinQuantity >= GameConst.MAX_USER_COIN_NUM,
            fairies,
            settlement.NewPresents,
            UserPresents.GetInstance().GetEntities().Count,
            BiscuitTime.EndTime());
    }

    public const string UNKNOWN_NAME = "???";

    /// <summary>"45分", "75分" under two hours, then "3時間20分", and "2日5時間" from two days on.</summary>
    public static string AwayText(long minutes)
    {
        if (minutes < 120)
        {
            return minutes.ToString(CultureInfo.InvariantCulture) + "分";
        }

        if (minutes < 48 * 60)
        {
            var rest = minutes % 60;
            return (minutes / 60).ToString(CultureInfo.InvariantCulture) + "時間" + (rest > 0 ? rest.ToString(CultureInfo.InvariantCulture) + "分" : "");
        }

        var hours = minutes / 60 % 24;
        return (minutes / (24 * 60)).ToString(CultureInfo.InvariantCulture) + "日" + (hours > 0 ? hours.ToString(CultureInfo.InvariantCulture) + "時間" : "");
    }

    /// <summary>
    /// When the biscuits run out, in Japan time: "今日 21:30", "明日 3:00", or "5月3日 3:00" further on; days as the
    /// calendar has them (not the game's 04:00 day).
    /// </summary>
    public static string RunOutText(DateTime runOutAt, DateTime now)
    {
        var end = GameTime.ToJapanTime(runOutAt);
        var today = GameTime.ToJapanTime(now).Date;
        var clock = end.ToString("H:mm", CultureInfo.InvariantCulture);
        if (end.Date == today)
        {
            return "今日 " + clock;
        }

        return end.Date == today.AddDays(1)
            ? "明日 " + clock
            : end.ToString("M月d日 ", CultureInfo.InvariantCulture) + clock;
    }
}
