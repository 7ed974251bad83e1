/*
 * Checks how DesktopOptions turns a command line and an environment into settings, and how it
 * refuses bad input with a UsageException. Parse and DefaultDataDirectory receive the environment
 * as a dictionary, so those results do not hang on the variables of the machine running the tests.
 * Two tests start the program itself through GameProcess and judge its exit code and output. The
 * second class checks that DesktopShell refuses addresses that are not for the web or mail, and
 * logs a warning.
 */
using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// XDG_DATA_HOME lies outside HOME, so a result shows which of the two variables it was built
    /// from.
    /// </summary>
    private static readonly Dictionary<string, string?> Env = new() { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = "/data/xdg" };

    [Fact]
    public void Defaults_use_the_xdg_data_folder_and_a_540_by_960_window()
    {
        var o = DesktopOptions.Parse([], Env);
        Assert.Equal("/data/xdg/marrowick", o.DataDirectory);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Fullscreen || o.Mute || o.Benchmark);
        Assert.Null(o.Server);
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME counts. Null, empty and relative values all fall back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/player/.local/share/marrowick")]
    [InlineData("", "/home/player/.local/share/marrowick")]
    [InlineData("relative/dir", "/home/player/.local/share/marrowick")]
    [InlineData("/x", "/x/marrowick")]
    public void Default_data_folder_follows_the_xdg_rules(string? xdgDataHome, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = xdgDataHome };
        Assert.Equal(expected, DesktopOptions.DefaultDataDirectory(env));
    }

    /// <summary>
    /// The platform is passed as text, so the Windows and macOS rules can be checked on any system.
    /// A relative or missing LOCALAPPDATA falls back to AppData/Local under the home folder. HOME
    /// and USERPROFILE hold the same path, so these rows do not show which one was read.
    /// </summary>
    [Theory]
    [InlineData("windows", "/users/p/AppData/Local", "/users/p/AppData/Local/Marrowick")]
    [InlineData("windows", "relative", "/home/player/AppData/Local/Marrowick")]
    [InlineData("windows", null, "/home/player/AppData/Local/Marrowick")]
    [InlineData("macos", null, "/home/player/Library/Application Support/Marrowick")]
    public void Windows_and_macos_keep_the_data_in_their_own_application_folders(string platform, string? localAppData, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player", ["USERPROFILE"] = "/home/player", ["LOCALAPPDATA"] = localAppData };
        Assert.Equal(expected, DesktopOptions.DefaultDataDirectory(env, platform));
    }

    [Theory]
    [InlineData("--slow-download -3", "--slow-download needs a number of seconds (0 or more), not '-3'")]
    [InlineData("--quit-after soon", "--quit-after needs a number of seconds (0 or more), not 'soon'")]
    [InlineData("--benchmark foo", "--benchmark takes no name or one of screens, visits, visits-kept; not 'foo'")]
    [InlineData("--window 100000x100000", "--window needs WIDTHxHEIGHT in pixels, from 90x160 to 16384x16384, not '100000x100000'")]
    [InlineData("--version=1", "--version takes no value")]
    public void Usage_errors_name_the_option_and_the_limit_that_was_missed(string line, string message)
    {
        // Each row is split at its spaces, so "--quit-after soon" arrives as two arguments and no
        // argument in these rows can contain a space.
        var e = Assert.Throws<UsageException>(() => DesktopOptions.Parse(line.Split(' '), Env));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Mixes both spellings, a value as the next argument and a value after "=", so each must
        // lead to the same kind of result.
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/m", "--server=https://example.org/api", "--window", "800x900", "--fullscreen", "--mute",
             "--screenshot", "out.png", "--quit-after", "2.5", "--frame-stats", "f.csv"],
            Env);
        Assert.Equal("/tmp/m", o.DataDirectory);
        // OriginalString is the text as it was given, so a change made by Uri normalization cannot
        // hide a difference.
        Assert.Equal("https://example.org/api", o.Server!.OriginalString);
        Assert.Equal((800, 900), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen && o.Mute);
        Assert.Equal("out.png", o.ScreenshotFile);
        Assert.Equal(2.5, o.QuitAfterSeconds);
        Assert.Equal("f.csv", o.FrameStatsFile);
    }

    [Theory]
    [InlineData("ShellKitScene:message-ok", "ShellKitScene", "message-ok")]
    [InlineData("CharacterViewScene", "CharacterViewScene", null)]
    [InlineData("ShellKitScene:", "ShellKitScene", "")]
    public void A_developer_screen_is_named_with_an_optional_state(string arg, string scene, string? state)
    {
        // The argument is split at the colon. Without a colon the state is null, while a trailing
        // colon gives an empty state, so the two cases stay distinct.
        var o = DesktopOptions.Parse(["--scene", arg, "--debug-log", "--control-report", "controls.txt", "--text-report", "text.txt"], Env);
        Assert.Equal((scene, state), (o.Scene, o.SceneState));
        Assert.True(o.DebugLog);
        Assert.Equal("controls.txt", o.ControlReportFile);
        Assert.Equal("text.txt", o.TextReportFile);
        // A state without a scene name is refused. This does not depend on the row, so it simply
        // runs again for each one.
        Assert.Throws<UsageException>(() => DesktopOptions.Parse(["--scene", ":error"], Env));
    }

    [Fact]
    public void A_random_seed_makes_two_runs_draw_alike()
    {
        Assert.Null(DesktopOptions.Parse([], Env).RandomSeed);
        var seed = DesktopOptions.Parse(["--random-seed", "27"], Env).RandomSeed;
        Assert.Equal(27, seed);
        Assert.Throws<UsageException>(() => DesktopOptions.Parse(["--random-seed", "many"], Env));

        // Each call needs a fresh source, because drawing moves a source along its sequence and a
        // shared one would give different numbers the second time.
        int[] Draws(IRandomSource random) => Enumerable.Range(0, 50).Select(_ => random.Range(1, 1000)).ToArray();
        Assert.Equal(Draws(new SystemRandomSource(seed)), Draws(new SystemRandomSource(seed)));
        // Guards against a source that ignores its seed, which would pass the check above. Fifty
        // draws make a chance match between seeds 27 and 28 practically impossible.
        Assert.NotEqual(Draws(new SystemRandomSource(seed)), Draws(new SystemRandomSource(28)));
    }

    [Fact]
    public void The_benchmark_takes_an_optional_screens_mode()
    {
        Assert.Null(DesktopOptions.Parse(["--benchmark"], Env).BenchmarkMode);
        // The word after --benchmark is taken as its mode, and the parser must still read --mute
        // after it.
        var screens = DesktopOptions.Parse(["--benchmark", "screens", "--mute"], Env);
        Assert.True(screens.Benchmark && screens.Mute);
        Assert.Equal(DesktopOptions.ScreensBenchmark, screens.BenchmarkMode);
    }

    /// <summary>
    /// Both rows name the same instant: 21:30 at +09:00 is 12:30 UTC, so one expected value serves
    /// both.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T12:30:00Z")]
    [InlineData("2024-05-01T21:30:00+09:00")]
    public void The_clock_starts_where_asked_and_runs_on(string text)
    {
        var start = DesktopOptions.Parse(["--clock", text], Env).ClockStart!.Value;
        Assert.Equal(new DateTime(2024, 5, 1, 12, 30, 0, DateTimeKind.Utc), start);
        // DateTime equality compares ticks and ignores the kind, so the line above would also pass
        // for a local or unspecified time.
        Assert.Equal(DateTimeKind.Utc, start.Kind);

        var clock = new Platform.SetClock(start);
        // The clock keeps running after it is set, so the difference is small but rarely zero. The
        // minute leaves room for a slow machine.
        Assert.InRange(clock.UtcNow - start, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        // The left reading is taken first, so the difference can be slightly negative. The range
        // therefore reaches below zero.
        Assert.InRange(clock.GetUtcNow().UtcDateTime - clock.UtcNow, TimeSpan.FromSeconds(-1), TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Each row becomes a whole argument array through params. NaN needs a row of its own because
    /// it compares false with every number, so a plain "less than 0" test would let it pass. In
    /// "--data-dir --mute" the second option must not be swallowed as the folder name.
    /// "--screenshot out.png" fails alone, although Every_option_is_read accepts it together with
    /// --quit-after.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x900")]
    [InlineData("--window", "-800x900")]
    [InlineData("--window")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--data-dir", "--mute")]
    [InlineData("--mute=yes")]
    [InlineData("--screenshot", "out.png")]
    [InlineData("--clock", "yesterday")]
    public void Invalid_command_lines_are_usage_errors(params string[] args)
    {
        Assert.Throws<UsageException>(() => DesktopOptions.Parse(args, Env));
    }

    [Fact]
    public void The_version_is_one_line_with_the_build_commit_and_exit_code_0()
    {
        using var game = GameProcess.Start(display: "", "--version");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        // Read after the exit, so the whole output is judged. Single fails on a second line as
        // well as on none.
        var line = Assert.Single(game.Lines);
        // Three numbers, a plus sign and 7 to 40 lowercase hex digits, for example 1.2.3+0a1b2c3.
        Assert.Matches(@"^marrowick \d+\.\d+\.\d+\+[0-9a-f]{7,40}$", line);
    }

    [Fact]
    public void The_program_prints_usage_and_exits_2_on_an_invalid_option()
    {
        using var game = GameProcess.Start(display: "", "--no-such-option");
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("unknown option: --no-such-option", game.Output);
        Assert.Contains("usage: marrowick", game.Output);
    }
}

public class DesktopShellTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("not an address")]
    public async Task Only_web_and_mail_addresses_are_handed_to_the_system(string url)
    {
        var warnings = new List<string>();
        using (Engine.Log.Subscribe(e =>
        {
            // The log is shared by the whole process, so only warnings that contain this row's
            // address are kept, and messages from other tests are left out.
            if (e.Level == Engine.LogLevel.Warning && e.Message.Contains(url, StringComparison.Ordinal))
            {
                // The callback may run on whichever thread writes the log, and List is not made
                // for concurrent writes.
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }))
        {
            Assert.False(await new Platform.DesktopShell(() => { }).OpenUrl(url));
        }

        // Runs after the subscription is disposed, which is why the list is read without the lock.
        Assert.Contains(warnings, m => m.StartsWith("not opening", StringComparison.Ordinal));
    }
}
