/*
 * Publishes the game into a fresh temporary folder with the repository's own script, then inspects
 * that folder and runs the resulting program on the test display. The test moves from static
 * checks (program, icons, desktop entry, version line) to the live window and its properties, and
 * last to the log, which is read only after the process has exited. RepositoryRoot finds where the
 * script lives; Run carries out each helper command to its end and turns a non-zero exit code into
 * a test failure.
 */
using System.Diagnostics;

namespace Marrowick.Desktop.Tests;

/// <summary>The game as a player installs it: published self-contained for linux-x64 and started from that folder.</summary>
[Collection(DisplayCollection.Name)]
public class PublishedGameTests(DisplayServer display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Walks up from the folder of the test binaries until a directory holds the solution file, so
    /// the result does not depend on the current directory. Above the topmost directory Parent is
    /// null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Marrowick.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root is not above the test's folder");
    }

    private static string Run(string program, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks
        // on its write, and the wait below would then use up its five minutes.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), $"{program} did not finish");
        // All of stdout comes first, then all of stderr, whatever order they were written in. The
        // version check matches this joined text from start to end, so stray text on stderr fails
        // it too.
        var all = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} exited {process.ExitCode}:\n{all}");
        return all;
    }

    [DisplayFact]
    public void The_published_linux_game_reaches_its_title_with_its_icon_and_name_and_logs_no_secret()
    {
        var root = RepositoryRoot();
        var output = Directory.CreateTempSubdirectory("marrowick-publish-").FullName;
        try
        {
            Run("sh", root, Path.Combine(root, "tools", "publish.sh"), "linux-x64", output);
            var program = Path.Combine(output, "Marrowick.Desktop");
            Assert.True(File.Exists(program), "no program in the published folder");
            foreach (var size in new[] { 16, 32, 48, 256 })
            {
                Assert.True(File.Exists(Path.Combine(output, "share", "icons", "hicolor", $"{size}x{size}", "apps", "marrowick.png")), $"no {size} px icon");
            }

            Assert.Contains("Name=マロウィック", File.ReadAllText(Path.Combine(output, "share", "applications", "marrowick.desktop")));
            Assert.Matches(@"^marrowick \d+\.\d+\.\d+\+[0-9a-f]+\s*$", Run(program, output, "--version"));

            const string adminKey = "published-test-operator-key-5e1f";
            using var game = GameProcess.StartProgram(program, display.Display, new Dictionary<string, string> { ["MARROWICK_ADMIN_KEY"] = adminKey }, "--quit-after", "90");
            Assert.True(game.WaitForLine("screen: TitleScene", Patience), game.Output);
            var window = RealMouse.FindWindow(display.Display, game.Id);
            var props = Run("xprop", output, "-display", display.Display, "-id", window, "_NET_WM_NAME", "_NET_WM_ICON");
            Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"マロウィック\"", props);
            Assert.Matches(@"_NET_WM_ICON\(CARDINAL\) = \s*Icon \(128 x 128\)", props);

            game.Terminate();
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
            // Assert.Single demands exactly one matching log file and returns its path, so a
            // second log from this run would fail here.
            var log = Assert.Single(Directory.GetFiles(game.DataPath("logs"), "marrowick-*.log"));
            var lines = File.ReadAllLines(log);
            Assert.Matches(@"^\S+ \S+ Marrowick \d+\.\d+\.\d+\+[0-9a-f]+$", lines[0]);
            Assert.Contains(lines, l => l.EndsWith("screen: TitleScene", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("GPU: ", StringComparison.Ordinal));
            var text = File.ReadAllText(log);
            Assert.DoesNotContain(adminKey, text);
            Assert.DoesNotContain("eyJ", text);
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
