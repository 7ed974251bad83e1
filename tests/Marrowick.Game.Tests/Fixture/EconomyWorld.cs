using Marrowick.Engine.Testing;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>
/// A player world with a headless engine beside it: sunny every day, the tutorial ended, and every built-in picture
/// the economy screens ask for. Server time and the engine's device time start at <see cref="Start"/>.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    /// <summary>12:30 in Japan, the noon phase.</summary>
    public static readonly DateTime Start = new(2026, 6, 1, 3, 30, 0, DateTimeKind.Utc);

    public EconomyWorld(TutorialType tutorial = TutorialType.EndTutorial)
    {
        Player = new PlayerWorld();
        Player.Clock.UtcNow = Start;
        Host = new HeadlessHost(startUtc: Start);
        foreach (var path in BuiltInPictures)
        {
            Host.Resources.Files[path] = FakeTextureLoader.PngHeader(128, 128);
        }

        MonthlyWeathers.GetInstance().SetEntities(Enumerable.Range(1, 12).Select(m => MonthlyWeatherEntity.Uniform($"{m}", m, WeatherType.SunnyAndFullMoon)));
        Player.Data.UserTutorialData!.Update(tutorial);
        Status.UpdateCoin(0, Converter.ToStringTime(Start));
        Player.Log.Clear();
        _writesAtStart = Player.Files.Writes;
    }

    private readonly int _writesAtStart;

    /// <summary>Every picture the game ships with: a path the screens ask for that is not here is an error line.</summary>
    public static IEnumerable<string> BuiltInPictures => Marrowick.Content.Art.ArtLibrary.BuiltInPaths;

    public PlayerWorld Player { get; }

    public HeadlessHost Host { get; }

    public UserStatusEntity Status => Player.Data.UserStatusData;

    /// <summary>The game rules' random source; queue values with Script.</summary>
    public Fakes.FakeRandom Random => (Fakes.FakeRandom)Player.World.Host.Random;

    /// <summary>A gacha running from a day before <see cref="Start"/> to a month after it.</summary>
    public static GachaEntity Gacha(int food, int low, int medium, int high, string id = "1001") =>
        new(id, food, low, medium, high, [], [], Start.AddDays(-1), Start.AddDays(30));

    /// <summary>The uneven catalogue of the lottery tests: a food and a goods of weight 0 that must never come out.</summary>
    public static void UnevenCatalogue()
    {
        Foods.GetInstance().SetEntities(
        [
            new FoodEntity("1001", "いちご", gacha_lottery_weight: 5),
            new FoodEntity("1002", "りんご", gacha_lottery_weight: 1),
            new FoodEntity("1003", "くるみ", gacha_lottery_weight: 0),
            new FoodEntity("1004", "はちみつ", gacha_lottery_weight: 13),
        ]);
        Goods.GetInstance().SetEntities(
        [
            new GoodsEntity("2001", "いす", RarityType.LowRarity, "1", 7),
            new GoodsEntity("2002", "つくえ", RarityType.LowRarity, "1", 2),
            new GoodsEntity("2003", "ベッド", RarityType.MediumRarity, "1", 3),
            new GoodsEntity("2004", "ソファ", RarityType.MediumRarity, "1", 0),
            new GoodsEntity("2005", "たな", RarityType.MediumRarity, "1", 9),
            new GoodsEntity("2006", "おしろ", RarityType.HighRarity, "1", 4),
            new GoodsEntity("2007", "ふんすい", RarityType.HighRarity, "1", 1),
            new GoodsEntity("2008", "ぬいぐるみ", RarityType.NoRarity, "1", 6),
        ]);
    }

    /// <summary>How many times the save file has been written.</summary>
    public int Saves => Player.Files.Writes - _writesAtStart;

    /// <summary>Sets the server clock (the player world's device clock; the offset is 0).</summary>
    public DateTime Now
    {
        get => Player.Clock.UtcNow;
        set => Player.Clock.UtcNow = value;
    }

    /// <summary>Opens a bare screen of that name holding only a header, and gives the header.</summary>
    public Header LoadHeaderScreen(string sceneName)
    {
        Header? header = null;
        Host.Register(sceneName, () => new DelegateScreen(s => header = Header.Create(s.Root)));
        Host.Load(sceneName);
        return header!;
    }

    public void Dispose()
    {
        Host.Dispose();
        Player.Dispose();
    }
}
