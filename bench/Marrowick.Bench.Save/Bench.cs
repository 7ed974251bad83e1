/*
 * Gives the save benchmarks a game world, a repeatable player state, timing and printed figures.
 * InstallWorld replaces the process-wide GameWorld.Current, so it has to run before a save is
 * measured. A mode then times its work through Samples, reduces the samples with Median and prints
 * them with Row and Ratio. ReplaceDurably, built on WriteFlushed and three libc calls, is the
 * yardstick a save can be compared with.
 */
using System.Diagnostics;
using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Bench.Save;

/// <summary>What every mode shares: the game's world over a folder, a full player state, timing and printing.</summary>
public static class Bench
{
    /// <summary>A world whose save files live in <paramref name="folder"/>; only the clock is reached by a save.</summary>
    public static void InstallWorld(string folder) =>
        GameWorld.Current = new GameWorld(
            new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
            new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
            folder);

    /// <summary>Milliseconds of each call, one sample per iteration.</summary>
    public static double[] Samples(int iterations, Action action)
    {
        // Allocated before the loop, so that the array's cost falls in no sample.
        var samples = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return samples;
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order and can still be paired by index
    /// afterwards. At least one value is needed, since an empty sequence has no middle to index.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        // An odd count has one middle value, an even count averages two: for 1, 2, 3, 4 the
        // indexes are 1 and 2, giving 2.5.
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// No warm-up happens here: the first call counts as a sample like the rest.
    /// </summary>
    public static double Median(int iterations, Action action) => Median(Samples(iterations, action));

    /// <summary>
    /// Pads the label to 56 columns and right-aligns the number in 10; a longer label is not cut
    /// but pushes its number to the right.
    /// </summary>
    public static void Row(string label, double ms) => Console.WriteLine($"{label,-56}{ms,10:F3} ms");

    public static void Ratio(string label, double ratio) => Console.WriteLine($"{label,-56}{ratio,10:F2}");

    public static void WriteFlushed(string path, byte[] bytes)
    {
        // FileMode.Create truncates an existing file, so a shorter payload leaves no old tail
        // behind.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        // Without flushToDisk the bytes would only reach the operating system's cache, and the
        // timing would leave out the device.
        file.Flush(flushToDisk: true);
    }

    /// <summary>The textbook durable replace: a temporary file written and flushed, renamed over the file, the folder flushed.</summary>
    public static void ReplaceDurably(string path, byte[] bytes)
    {
        // Kept in the target's own folder, so the move is a rename within one file system and not
        // a copy.
        var temporary = path + ".tmp";
        // The contents must be on disk before the rename, or a crash could leave the final name on
        // incomplete data.
        WriteFlushed(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        // The rename is a change to the folder, so the folder itself is opened (flags 0,
        // read-only) and flushed. GetFullPath gives a bare file name a folder to open.
        var fd = open(Path.GetDirectoryName(Path.GetFullPath(path))!, 0);
        // A failed open short-circuits, so fsync never gets a negative descriptor. By now the new
        // file is already in place; the exception says only that its rename may not survive a
        // crash.
        if (fd < 0 || fsync(fd) != 0)
        {
            throw new IOException("the folder could not be flushed");
        }

        close(fd);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>50 histories, 50 presents, 30 album entries, 60 goods, 60 foods.</summary>
    public static UserDataEntity FullState()
    {
        // A fixed start instead of the current time keeps the state the same from run to run.
        var t = new DateTime(2021, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        string At(int minutes) => Converter.ToStringTime(t.AddMinutes(minutes));
        // The modulo terms vary the rows within bounds: visiting characters run from 1001 to 1024
        // and start again at i = 24, and goods quantities climb from 1 to 40, then return to 1 at
        // i = 40.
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
}
