using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Bench.Save;

/// <summary>
/// One full local save of a full player state beside the textbook durable replace of the same number of bytes in
/// the same folder (write a temporary file, flush it, rename it over the file, flush the folder), taking turns.
/// </summary>
public static class SaveBench
{
    public static void Run(int iterations, string folder)
    {
        Bench.InstallWorld(folder);
        var state = Bench.FullState();
        var plainPath = Path.Combine(folder, "plain.bytes");

        SaveDataManager.SaveUserData(state);
        var savedBytes = new FileInfo(GameConst.USER_DATA_FILE_PATH).Length;
        var payload = new byte[savedBytes];
        Random.Shared.NextBytes(payload);

        var durablePath = Path.Combine(folder, "durable.bytes");
        for (var i = 0; i < Math.Max(20, iterations / 10); i++)
        {
            SaveDataManager.SaveUserData(state);
            Bench.WriteFlushed(plainPath, payload);
            Bench.ReplaceDurably(durablePath, payload);
        }

        // The three take turns, so a change in the machine's load falls on all alike.
        var saves = new double[iterations];
        var flushed = new double[iterations];
        var durable = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            saves[i] = Bench.Samples(1, () => SaveDataManager.SaveUserData(state))[0];
            durable[i] = Bench.Samples(1, () => Bench.ReplaceDurably(durablePath, payload))[0];
            flushed[i] = Bench.Samples(1, () => Bench.WriteFlushed(plainPath, payload))[0];
        }

        var save = Bench.Median(saves);
        var plainFlushed = Bench.Median(flushed);
        var textbook = Bench.Median(durable);
        var plain = Bench.Median(iterations, () => File.WriteAllBytes(plainPath, payload));
        // The serialiser is internal to the game; reached by reflection here only to show where the time goes.
        var serialize = typeof(SaveDataManager).Assembly.GetType("Marrowick.Game.Player.SaveGraphSerializer")!
            .GetMethod("Serialize")!.CreateDelegate<Func<object?, byte[]>>();
        var serialise = Bench.Median(iterations, () => serialize(state));
        var encrypt = Bench.Median(iterations, () => SaveDataManager.AESlize(payload));

        Console.WriteLine($"player state: 50 histories, 50 presents, 30 album entries, 60 goods, 60 foods; {savedBytes} bytes on disk");
        Console.WriteLine($"folder: {folder}; {iterations} iterations each; median milliseconds");
        Bench.Row("full local save (serialise+encrypt+atomic write)", save);
        Bench.Row("  serialise alone", serialise);
        Bench.Row("  encrypt alone (same byte count)", encrypt);
        Bench.Row($"plain write of the same {savedBytes} bytes", plain);
        Bench.Row("plain write flushed to disk", plainFlushed);
        Bench.Row("textbook durable replace (temp, flush, rename, flush folder)", textbook);
        Bench.Ratio("ratio full save / plain write", save / plain);
        Bench.Ratio("ratio full save / plain flushed write", save / plainFlushed);
        Bench.Ratio("median of per-pair ratios save / flushed write", Bench.Median(saves.Zip(flushed, (s, f) => s / f)));
        Bench.Ratio("ratio full save / textbook durable replace (goal 1.3)", save / textbook);
        Bench.Ratio("median of per-pair ratios save / durable replace", Bench.Median(saves.Zip(durable, (s, d) => s / d)));
    }
}
