/*
 * Checks that a data folder admits one serve at a time, using real processes from ServeProcess and
 * CliRun. The first test meets the lock from both sides, before and after a kill; the second holds
 * the lock itself and compares the folder before and after a refused start. Both rely on
 * AssertRefused for the exact form of the refusal.
 */
namespace Marrowick.Backend.Tests;

/// <summary>One <c>serve</c> per data folder: a second is refused with one line; a killed one never blocks the next.</summary>
public sealed class ServeLockTests
{
    [Fact]
    public async Task A_second_serve_on_one_folder_is_refused_in_either_order_and_a_killed_one_leaves_no_lock()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-serve-lock-").FullName;
        string[] args = ["--data-dir", folder, "--urls", "http://127.0.0.1:0"];
        try
        {
            await using (var first = await ServeProcess.StartAsync(args))
            {
                await AssertRefused(folder);
                first.Process.Kill(); // SIGKILL: nothing of the process runs to let go of the lock
                // The lock goes only when the process has ended, so the next serve must not start
                // before then.
                await first.Process.WaitForExitAsync();
            }

            await using var second = await ServeProcess.StartAsync(args);
            await AssertRefused(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_refused_serve_writes_nothing_in_the_folder()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-serve-lock-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "backend.db"), "not touched");
            using (DataFolderLock.Take(folder, DataFolderLock.ServeFileName))
            {
                // Taken after the lock, so that the lock file itself is not seen as a change.
                var before = Snapshot(folder);
                await AssertRefused(folder);
                Assert.Equal(before, Snapshot(folder));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs a serve that must end by itself with code 1, nothing on standard output and a single
    /// error line; a stack trace would fail Assert.Single.
    /// </summary>
    private static async Task AssertRefused(string folder)
    {
        var run = await CliRun.RunAsync(null, "serve", "--data-dir", folder, "--urls", "http://127.0.0.1:0");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Out);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"marrowick backend: the data folder {folder} is in use by another running process (it holds {Path.Combine(folder, DataFolderLock.ServeFileName)})", line);
    }

    /// <summary>
    /// Gives one string per entry with path, size and write time, in ordinal order so that two
    /// lists can be compared. Directories get -1 as size; backend.db above gets 11. The write time
    /// reveals a rewrite of equal length.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")];
}
