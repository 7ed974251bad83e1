/*
 * KillRepeatedly starts the Marrowick.SaveLoop program on a folder, checks what it reports about
 * the files left by the previous kill, lets it save for a moment and kills it, carrying the last
 * reported number into the next round. The child reports by lines beginning with "loaded",
 * "saved", "log", "main" or "backup". These lines arrive on another thread, so the handler and
 * Snapshot touch the shared list only under its lock.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Marrowick.Game.Tests.Player;

/// <summary>
/// A real process saving in a loop, killed with SIGKILL at random moments, then started again on the same folder:
/// every start must load the last save it reported or the one after it (which may have completed unreported),
/// and neither the save file nor its backup may ever be unreadable.
/// </summary>
public sealed class SaveKillTests
{
    private const int Folders = 4;
    private const int KillsPerFolder = 30;

    [Fact]
    public async Task Saves_killed_at_random_moments_always_leave_a_loadable_file_and_backup()
    {
        var root = Path.Combine(Path.GetTempPath(), "marrowick-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Folders run side by side; each is killed again and again in turn.
            var runs = Enumerable.Range(0, Folders).Select(i => KillRepeatedly(Path.Combine(root, i.ToString(CultureInfo.InvariantCulture)), seed: i));
            var kills = (await Task.WhenAll(runs)).Sum();
            // The total, 4 * 30 = 120, shows that no folder stopped early.
            Assert.Equal(Folders * KillsPerFolder, kills);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<int> KillRepeatedly(string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        // A fixed seed per folder repeats the same delays on each run, though the point a save has
        // reached at the kill still varies.
        var random = new Random(seed);
        // Null until the first kill, which is how the first round knows that the folder must still
        // be empty.
        int? lastReported = null;
        var kills = 0;
        // Runs one round more than there are kills: the last start only checks what the final kill
        // left behind and breaks out before being counted.
        for (var round = 0; round <= KillsPerFolder; round++)
        {
            var lines = new List<string>();
            using var child = Start(folder, lines);
            // Waiting for the first save means the child has finished loading, so the lines about
            // its files are already there for the checks below.
            var firstSave = await WaitFor(lines, l => l.StartsWith("saved ", StringComparison.Ordinal) || l.StartsWith("log ", StringComparison.Ordinal), child);

            var report = Snapshot(lines);
            var context = $"folder {folder}, round {round}: {string.Join(" | ", report.Take(4))}";
            Assert.DoesNotContain(report, l => l.StartsWith("log ", StringComparison.Ordinal));
            Assert.DoesNotContain("main unreadable", report);
            Assert.DoesNotContain("backup unreadable", report);
            var loaded = report.Single(l => l.StartsWith("loaded ", StringComparison.Ordinal))["loaded ".Length..];
            if (lastReported is { } last)
            {
                var n = int.Parse(loaded, CultureInfo.InvariantCulture);
                // If 41 was the last number reported, 42 may have been stored just before the kill
                // cut off its line, so both are accepted. A lower number means a lost save.
                Assert.True(n == last || n == last + 1, $"loaded {n} after the last reported save {last}; {context}");
                Assert.DoesNotContain("main missing", report);
            }
            else
            {
                Assert.True(loaded == "none", context);
            }

            if (round == KillsPerFolder)
            {
                child.Kill();
                break;
            }

            // A random moment somewhere among the next few dozen saves.
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            // Also waits until the redirected output has been read to its end; without it the last
            // "saved" lines could be missing and the next round would expect too low a number.
            await child.WaitForExitAsync();
            kills++;
            lastReported = Snapshot(lines).Where(l => l.StartsWith("saved ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["saved ".Length..], CultureInfo.InvariantCulture)).Max();
            Assert.NotNull(firstSave);
        }

        return kills;
    }

    private static Process Start(string folder, List<string> lines)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Marrowick.SaveLoop.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        info.ArgumentList.Add(folder);
        var child = new Process { StartInfo = info };
        // Called on another thread for each line. A null Data marks the end of the output and is
        // not a line.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        return child;
    }

    private static List<string> Snapshot(List<string> lines)
    {
        lock (lines)
        {
            // Returns a copy, so callers can search it while the child goes on adding lines.
            return [.. lines];
        }
    }

    private static async Task<string?> WaitFor(List<string> lines, Func<string, bool> match, Process child)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (Snapshot(lines).FirstOrDefault(match) is { } line)
            {
                return line;
            }

            if (child.HasExited)
            {
                // The child may have printed the awaited line just before it ended, so the rest of
                // the output is collected and searched once more before this counts as a failure.
                await child.WaitForExitAsync();
                return Snapshot(lines).FirstOrDefault(match) ?? throw new InvalidOperationException($"the saving process ended ({child.ExitCode}): {string.Join(" | ", Snapshot(lines))}");
            }

            await Task.Delay(5);
        }

        throw new TimeoutException("the saving process never saved: " + string.Join(" | ", Snapshot(lines)));
    }
}
