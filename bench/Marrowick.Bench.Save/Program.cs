// Measures one full local save of a full player state (serialise, encrypt, write to a temporary file, flush,
// keep a backup, rename) beside a plain write of the same number of bytes to the same folder.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Save [-- iterations [folder]]
//   dotnet run -c Release --project bench/Marrowick.Bench.Save -- feeding [iterations [folder]]   (FeedingBench.cs)

using System.Diagnostics;
using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

if (args.Length > 0 && args[0] == "feeding")
{
    await FeedingBench.Run(args[1..]);
    return;
}

var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "marrowick-bench-save-" + Environment.ProcessId);
Directory.CreateDirectory(folder);

// Only the clock is reached by a save; the other services stay unset.
GameWorld.Current = new GameWorld(
    new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
    new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
    folder);

var state = FullState();
var plainPath = Path.Combine(folder, "plain.bytes");

SaveDataManager.SaveUserData(state);
var savedBytes = new FileInfo(GameConst.USER_DATA_FILE_PATH).Length;
var payload = new byte[savedBytes];
Random.Shared.NextBytes(payload);

for (var i = 0; i < Math.Max(20, iterations / 10); i++)
{
    SaveDataManager.SaveUserData(state);
    File.WriteAllBytes(plainPath, payload);
}

var save = Measure(() => SaveDataManager.SaveUserData(state));
var plain = Measure(() => File.WriteAllBytes(plainPath, payload));
var plainFlushed = Measure(() => WriteFlushed(plainPath, payload));
// The serialiser is internal to the game; reached by reflection here only to show where the time goes.
var serialize = typeof(SaveDataManager).Assembly.GetType("Marrowick.Game.Player.SaveGraphSerializer")!
    .GetMethod("Serialize")!.CreateDelegate<Func<object?, byte[]>>();
var serialise = Measure(() => serialize(state));
var encrypt = Measure(() => SaveDataManager.AESlize(payload));
var fileSteps = Measure(() =>
{
    // The file steps of a save on their own: temporary file flushed, backup copy, rename.
    WriteFlushed(plainPath + ".tmp", payload);
    File.Copy(plainPath, plainPath + ".bak", overwrite: true);
    File.Move(plainPath + ".tmp", plainPath, overwrite: true);
});

Console.WriteLine($"player state: 50 histories, 50 presents, 30 album entries, 60 goods, 60 foods; {savedBytes} bytes on disk");
Console.WriteLine($"folder: {folder}; {iterations} iterations each; median milliseconds");
Row("full local save (serialise+encrypt+atomic write)", save);
Row("  serialise alone", serialise);
Row("  encrypt alone (same byte count)", encrypt);
Row("  file steps alone (temp+flush, backup copy, rename)", fileSteps);
Row($"plain write of the same {savedBytes} bytes", plain);
Row("plain write flushed to disk", plainFlushed);
Console.WriteLine($"{"ratio full save / plain write",-56}{save / plain,10:F2}");
Console.WriteLine($"{"ratio full save / plain flushed write",-56}{save / plainFlushed,10:F2}");

try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}

static void Row(string label, double ms) => Console.WriteLine($"{label,-56}{ms,10:F3} ms");

static void WriteFlushed(string path, byte[] bytes)
{
    using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    file.Write(bytes);
    file.Flush(flushToDisk: true);
}

double Measure(Action action)
{
    var samples = new double[iterations];
    for (var i = 0; i < iterations; i++)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Array.Sort(samples);
    return iterations % 2 == 1 ? samples[iterations / 2] : (samples[iterations / 2 - 1] + samples[iterations / 2]) / 2;
}

static UserDataEntity FullState()
{
    var t = new DateTime(2021, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    string At(int minutes) => Converter.ToStringTime(t.AddMinutes(minutes));
    return new UserDataEntity(
        new UserStatusEntity(54321, 1200, At(1), "1002", 17, At(2), "1005", 7),
        new UserTutorialEntity((int)TutorialType.EndTutorial, At(3)),
        new UserAccountEntity((int)AuthAccountType.GooglePlayGames, "k2H8d0sQpYb1vWm3nR5tLx7Zc9A1", At(4), "k2H8d0sQpYb1vWm3nR5tLx7Zc9A120210301120000"),
        Enumerable.Range(0, 60).Select(i => new UserGoodsEntity((2001 + i).ToString(CultureInfo.InvariantCulture), 1 + i % 40)).ToList(),
        Enumerable.Range(0, 60).Select(i => new UserFoodEntity((1001 + i).ToString(CultureInfo.InvariantCulture), 1 + i % 25)).ToList(),
        Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, (2000 + n).ToString(CultureInfo.InvariantCulture), (1000 + n).ToString(CultureInfo.InvariantCulture), n % 3, At(10 + n))).ToList(),
        Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n, (2100 + n).ToString(CultureInfo.InvariantCulture))).ToList(),
        Enumerable.Range(0, 50).Select(i => new UserVisitHistoryEntity((1001 + i % 24).ToString(CultureInfo.InvariantCulture), (2001 + i % 60).ToString(CultureInfo.InvariantCulture), At(100 + 30 * i))).ToList(),
        Enumerable.Range(0, 50).Select(i => new UserPresentEntity("2021030112" + i.ToString("0000", CultureInfo.InvariantCulture), (int)ItemType.FairyCoin, "", 1, "妖精からのおくりものです。", At(200 + 30 * i))).ToList(),
        Enumerable.Range(0, 10).Select(i => new UserPresentHistoryEntity((3001 + i).ToString(CultureInfo.InvariantCulture), At(300 + i))).ToList(),
        Enumerable.Range(0, 30).Select(i => new UserAlbumCharacterEntity((1001 + i).ToString(CultureInfo.InvariantCulture), 3 + i, 15 * i, i % 2 == 0, i % 3 == 0, i % 2 == 0 ? "1,3" : "2", false, i > 13, i > 25, At(400 + i))).ToList());
}
