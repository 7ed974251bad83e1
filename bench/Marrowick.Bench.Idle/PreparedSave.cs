using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;

namespace Marrowick.Bench.Idle;

/// <summary>
/// A player after the tutorial with four fairies in the garden (bed, chair, held ball, flat lantern) who arrived
/// minutes before the set clock, so every run opens the same garden with nobody leaving and nothing to announce.
/// </summary>
internal static class PreparedSave
{
    // Seed day 1 May 2024 is clear; 03:00 universal time is noon in Japan.
    private static readonly DateTime Clock = new(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc);

    public static string ClockText => Clock.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    public static void Write(string dataDir)
    {
        GameWorld.Current = new GameWorld(
            new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
            new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
            dataDir);
        SaveDataManager.SaveUserData(State(Clock));
    }

    private static UserDataEntity State(DateTime now)
    {
        string At(DateTime t) => Converter.ToStringTime(t);
        (string Goods, string Fairy)[] areas = [("2001", "1001"), ("2017", "1003"), ("2023", "1005"), ("2038", "1007")];
        return new UserDataEntity(
            new UserStatusEntity(1234, 12, At(now), "1001", 12, At(now.AddMinutes(-10)), "", 0),
            new UserTutorialEntity((int)TutorialType.EndTutorial, At(now.AddDays(-5))),
            new UserAccountEntity((int)AuthAccountType.NoAuth, "", At(now.AddDays(-5)), "bench" + Converter.ToIdTime(now)),
            areas.Select(a => new UserGoodsEntity(a.Goods, 1)).ToList(),
            [new UserFoodEntity("1001", 5)],
            Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, areas[n - 1].Goods, areas[n - 1].Fairy, 0, At(now.AddMinutes(-5 - n)))).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n)).ToList(),
            areas.Select((a, i) => new UserVisitHistoryEntity(a.Fairy, a.Goods, At(now.AddMinutes(-5 - i)))).ToList(),
            [],
            [],
            areas.Select(a => new UserAlbumCharacterEntity(a.Fairy, 6, 100, true, false, "", false, true, false, At(now.AddDays(-4)))).ToList());
    }
}
