using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>Server time as the player state writes it.</summary>
internal static class PlayerClock
{
    public static DateTime Now() => TimeService.GetInstance().GetServerTime();

    public static string NowText() => Converter.ToStringTime(Now());
}
