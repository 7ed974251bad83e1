/*
 * Starts real game processes on a test display to check that the lock on a data folder admits one
 * game at a time. Start launches a game on a folder, AssertRefused checks the exit code and output
 * of one that was turned away, and Snapshot records the folder so that two moments can be
 * compared. The holder is another game in the first test and this test process itself in the
 * second. Both tests remove their folders at the end.
 */
using Marrowick.Backend;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// One game per data folder, with real processes on the real display: a second start shows the notice and quits
/// by its button, writing nothing; a first game killed with SIGKILL leaves nothing that blocks the next start.
/// </summary>
[Collection(DisplayCollection.Name)]
public class DataFolderLockWindowTests(DisplayServer display)
{
    private const string HeldLine = "another game is running on the data folder";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void A_second_game_on_one_folder_shows_the_notice_in_either_order_and_a_killed_game_never_blocks()
    {
        RealMouse.RequireXdotool();
        var data = Directory.CreateTempSubdirectory("marrowick-lock-").FullName;
        // Reports and screenshots go to a second folder, so the test's own output does not mix
        // with the game's data.
        var outside = Directory.CreateTempSubdirectory("marrowick-lock-out-").FullName;
        try
        {
            using (var first = Start(data, "--quit-after", "300"))
            {
                // The second game must not start before this line appears; otherwise either of the
                // two could get the lock first.
                Assert.True(first.WaitForLine("online: 内蔵サーバー", Patience), first.Output);
                var report = Path.Combine(outside, "controls.txt");
                // Disposed before the first game, as the inner using ends first, so the lock is
                // held for the second game's whole run.
                using var second = Start(data, "--control-report", report, "--quit-after", "120");
                var window = RealMouse.FindWindow(display.Display, second.Id);
                RealMouse.ClickControl(display.Display, window, report, "NoticeWindow/Panel/Face/QuitButton", Patience);
                AssertRefused(second);
            } // the first is killed with SIGKILL here

            using var again = Start(data, "--quit-after", "300");
            Assert.True(again.WaitForLine("online: 内蔵サーバー", Patience), again.Output);
            // This refused game closes through --quit-after instead of the button, and must still
            // exit with code 1.
            using (var refused = Start(data, "--screenshot", Path.Combine(outside, "notice.png"), "--quit-after", "3"))
            {
                AssertRefused(refused);
            }

            Assert.True(File.Exists(Path.Combine(outside, "notice.png")));
            // Asks the game to end, unlike the kill above, so exit code 0 and output without
            // errors are expected.
            again.Terminate();
            Assert.True(0 == again.WaitForExit(Patience), again.Output);
            Assert.DoesNotContain("error:", again.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }

    [DisplayFact]
    public void A_refused_start_writes_nothing_whether_the_folder_is_held_or_its_lock_cannot_be_made()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-lock-").FullName;
        try
        {
            // Gives the folder existing save files, so that a refused start which rewrote them
            // would show up in the snapshot.
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{}");
            File.WriteAllBytes(Path.Combine(data, "marrowick.bytes"), new byte[32]);
            using (DataFolderLock.Take(data, DataFolderLock.GameFileName))
            {
                // Taken after the lock, so that the lock file appears in both snapshots and does
                // not count as a change.
                var before = Snapshot(data);
                using var held = Start(data, "--quit-after", "2");
                AssertRefused(held);
                Assert.Equal(before, Snapshot(data));
            }

            // Where the lock file should be there is a folder: it cannot be made, as in a read-only folder.
            File.Delete(Path.Combine(data, DataFolderLock.GameFileName));
            Directory.CreateDirectory(Path.Combine(data, DataFolderLock.GameFileName));
            var untouched = Snapshot(data);
            using var noLock = Start(data, "--quit-after", "2");
            // AssertRefused does not fit here: it wants the held-folder line and forbids "error:"
            // lines, while this failure must print exactly one.
            Assert.Equal(1, noLock.WaitForExit(Patience));
            Assert.Single(noLock.Lines, l => l.StartsWith("error: the game cannot start: the lock file", StringComparison.Ordinal));
            Assert.Equal(untouched, Snapshot(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private GameProcess Start(string data, params string[] args) =>
        GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, args);

    private static void AssertRefused(GameProcess game)
    {
        // Waits for the exit first, so that the lines checked below cover the whole run.
        Assert.True(1 == game.WaitForExit(Patience), game.Output);
        Assert.Single(game.Lines, l => l.Contains(HeldLine, StringComparison.Ordinal));
        // Nothing of the game itself ran: no screen, no server, no save.
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("screen: ", StringComparison.Ordinal) || l.StartsWith("online:", StringComparison.Ordinal)
            || l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("exception:", StringComparison.Ordinal) || l.StartsWith("Done [", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each entry is path, length and write time, with -1 as the length of a folder. The time
    /// catches a file rewritten with the same size, and the ordinal order makes two snapshots
    /// comparable item by item.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")];
}
