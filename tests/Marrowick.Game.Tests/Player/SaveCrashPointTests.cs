using System.Security.Cryptography;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

/// <summary>
/// Every way a save can be stopped, enumerated rather than hit by luck: the process dying after each step of a
/// save (or halfway through a write), and a power cut at each step with every set of unflushed changes the disk
/// may have kept. After each, the game starts again, loads, and saves once more, which is stopped at each of its
/// own points in turn; then one save completes. States are told apart by their coin count.
/// </summary>
public sealed class SaveCrashPointTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_crash_point_of_a_save_and_of_the_save_after_recovery_keeps_the_last_save(bool noHardLinks)
    {
        using var world = new PlayerWorld(init: false);
        var disk = new CrashingFileSystem { NoHardLinks = noHardLinks };
        world.World.SaveFiles = disk;
        Save(1);
        Save(2);

        var cases = 0;
        foreach (var (first, how) in Stops(disk, 3))
        {
            var context = how;
            var recovered = LoadOn(world, first, context);
            Assert.True(recovered is 2 or 3, $"{context}: loaded {recovered}");

            foreach (var (second, how2) in Stops(first, 4))
            {
                context = how + "; then " + how2;
                var again = LoadOn(world, second, context);
                Assert.True(again == recovered || again == 4, $"{context}: loaded {again} after {recovered}");

                Save(5);
                Assert.Equal(5, LoadOn(world, second, context));
                var backup = GameConst.USER_DATA_FILE_PATH + SaveDataManager.BackupSuffix;
                Assert.True(Coins(second, backup) == again, $"{context}: backup holds {Coins(second, backup)}, not {again}");
                Assert.NotEqual(second.FileOf(GameConst.USER_DATA_FILE_PATH), second.FileOf(backup));
                // A completed save is on the disk: no power cut after it takes it back.
                Assert.All(second.PowerCuts(), cut => Assert.Equal(5, LoadOn(world, cut, context + "; then a power cut after save 5")));
                cases++;
            }
        }

        // Each save has several points and each power cut several outcomes.
        Assert.True(cases > 500, $"only {cases} cases");
    }

    [Fact]
    public void A_save_whose_backup_is_also_the_save_is_written_to_a_new_file()
    {
        using var world = new PlayerWorld(init: false);
        var disk = new CrashingFileSystem();
        world.World.SaveFiles = disk;
        Save(1);
        Save(2);
        var path = GameConst.USER_DATA_FILE_PATH;
        // Stopped between the backup's rename and the save's: the two names lead to one file.
        disk.Delete(path + SaveDataManager.BackupSuffix);
        disk.Link(path, path + SaveDataManager.BackupSuffix);

        Save(3);

        Assert.Equal(3, Coins(disk, path));
        Assert.Equal(2, Coins(disk, path + SaveDataManager.BackupSuffix));
        Assert.NotEqual(disk.FileOf(path), disk.FileOf(path + SaveDataManager.BackupSuffix));
    }

    /// <summary>
    /// Each stopped form of a save of <paramref name="coins"/> on a copy of <paramref name="disk"/>: the process
    /// killed after each step and halfway through each write, and every power cut after each step.
    /// </summary>
    private static IEnumerable<(CrashingFileSystem Disk, string How)> Stops(CrashingFileSystem disk, int coins)
    {
        var probe = disk.Copy();
        probe.CrashAfter(0);
        GameWorld.Current.SaveFiles = probe;
        Save(coins);
        var steps = probe.StepNames.ToList();
        for (var step = 1; step <= steps.Count; step++)
        {
            foreach (var tear in steps[step - 1].StartsWith("write ", StringComparison.Ordinal) ? new[] { false, true } : [false])
            {
                var stopped = disk.Copy();
                stopped.CrashAfter(step, tear);
                GameWorld.Current.SaveFiles = stopped;
                Assert.Throws<CrashException>(() => Save(coins));
                var how = $"save {coins} {(tear ? "torn in" : "stopped after")} step {step} ({string.Join(", ", steps.Take(step))})";
                var cuts = stopped.PowerCuts();
                stopped.Restart();
                yield return (stopped, "killed: " + how);
                for (var i = 0; i < cuts.Count; i++)
                {
                    yield return (cuts[i], $"power cut {i + 1} of {cuts.Count}: {how}");
                }
            }
        }
    }

    private static void Save(int coins)
    {
        var state = States.Full();
        state.UserStatusData.AddCoin(coins - state.UserStatusData.CoinQuantity);
        SaveDataManager.SaveUserData(state);
    }

    /// <summary>Loads as a new start does; nothing readable may have been moved aside.</summary>
    private static int LoadOn(PlayerWorld world, CrashingFileSystem disk, string context)
    {
        world.World.SaveFiles = disk;
        world.Log.Clear();
        var loaded = SaveDataManager.LoadUserData();
        Assert.True(loaded is not null, $"{context}: nothing loaded; {string.Join(" | ", world.Log.Messages)}");
        Assert.False(world.Log.Entries.Any(e => e.Level >= LogLevel.Error), $"{context}: {string.Join(" | ", world.Log.Messages)}");
        foreach (var aside in disk.Names.Where(n => n.Contains(SaveDataManager.UnreadableSuffix, StringComparison.Ordinal)))
        {
            Assert.True(Coins(disk, aside) is null, $"{context}: the readable {aside} was moved aside");
        }

        return loaded!.UserStatusData.CoinQuantity;
    }

    private static int? Coins(CrashingFileSystem disk, string path)
    {
        if (!disk.Exists(path))
        {
            return null;
        }

        try
        {
            return (SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(disk.ReadAll(path))) as UserDataEntity)?.UserStatusData.CoinQuantity;
        }
        catch (Exception e) when (e is CryptographicException or SaveDataFormatException)
        {
            return null;
        }
    }
}
