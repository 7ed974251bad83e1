using Marrowick.Engine;
using Marrowick.Engine.Testing;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Economy;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Player;

namespace Marrowick.Game.Tests.Economy;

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
            Host.Resources.Files[path] = Png(128, 128);
        }

        foreach (var name in Marrowick.Content.Audio.Tracks.SoundEffectNames.Concat(Marrowick.Content.Audio.Tracks.MusicNames))
        {
            Host.Resources.Files["Audio/" + name] = Wav();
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

    /// <summary>A PNG header of the given size: enough for the fake texture loader.</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        byte[] head = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        head.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>A WAV header with a tenth of a second of silence.</summary>
    public static byte[] Wav()
    {
        const int rate = 8000;
        var data = new byte[rate / 10 * 2];
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }

    public void Dispose()
    {
        Host.Dispose();
        Player.Dispose();
    }
}
