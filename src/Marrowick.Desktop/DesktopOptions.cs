/*
 * Turns the program's arguments into one immutable record of settings. Parse walks the arguments
 * once, copying the record with changed properties for each option and passing values that need
 * checking to private helpers, which return a usable value or throw UsageException. The rule that
 * ties two options together and the data directory are settled only after the walk, because
 * options may come in any order. When no directory is given, DefaultDataDirectory works one out
 * from the environment dictionary the caller supplies and the platform.
 */
using System.Globalization;

namespace Marrowick.Desktop;

/// <summary>What the command line asked for. Parse with <see cref="DesktopOptions.Parse"/>.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Also the size DesktopRenderer fits its first letterbox to, so changing these two constants
    /// moves more than the option defaults.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>
    /// Empty only on a record built without Parse, which fills in an absolute path as its last
    /// step.
    /// </summary>
    public string DataDirectory { get; init; } = "";
    public Uri? Server { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>--window was given: it wins over the remembered and the display-fitted size.</summary>
    public bool WindowGiven { get; init; }

    public bool ShowVersion { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from 0, a value ParseSeconds accepts.
    /// </summary>
    public double? QuitAfterSeconds { get; init; }
    public string? FrameStatsFile { get; init; }
    /// <summary>
    /// Set for each form of --benchmark; BenchmarkMode stays null for the plain frame-time one.
    /// </summary>
    public bool Benchmark { get; init; }

    /// <summary>"screens": the loader's screen changes instead of the frame-time benchmark.</summary>
    public string? BenchmarkMode { get; init; }

    /// <summary>
    /// The three mode names must stay compile-time constants, because Parse matches the argument
    /// against them in a constant pattern.
    /// </summary>
    public const string ScreensBenchmark = "screens";

    /// <summary>Rounds of the real main screens, with the textures and memory they leave ("visits-kept": without the sweep).</summary>
    public const string VisitsBenchmark = "visits";

    public const string VisitsKeptBenchmark = "visits-kept";

    /// <summary>--scene NAME[:STATE]: a developer screen to open first, and what it should show.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Null when --scene had no colon, but empty when the colon ends the value: "A" gives null,
    /// "A:" gives "".
    /// </summary>
    public string? SceneState { get; init; }
    public bool DebugLog { get; init; }

    /// <summary>Test aid: a file the game keeps rewritten with the window rectangles of the controls a click reaches.</summary>
    public string? ControlReportFile { get; init; }

    /// <summary>Test aid: a file the game keeps rewritten with every drawn line of text, its ink and its frame.</summary>
    public string? TextReportFile { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Where the device clock and the embedded backend's clock start (universal time); null: the real time.</summary>
    public DateTime? ClockStart { get; init; }

    /// <summary>A seed for the game's random draws, so that two runs draw alike (a test aid); null: unseeded.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>A pause before each asset bundle fetch, so that a download can be watched (a test aid).</summary>
    public TimeSpan SlowDownload { get; init; }

    /// <summary>
    /// Parse does not read this text, so an option or default changed there has to be changed here
    /// by hand. The string is not interpolated, so the $ and % signs of the variable names print as
    /// written.
    /// </summary>
    public const string Usage = """
        usage: marrowick [options]

          --data-dir DIR          where the game keeps its files (default: $XDG_DATA_HOME/marrowick, i.e.
                                  ~/.local/share/marrowick; %LOCALAPPDATA%\Marrowick on Windows;
                                  ~/Library/Application Support/Marrowick on macOS)
          --server URL            use a shared backend at URL instead of the embedded one
          --window WxH            window size in pixels (default: as last time, or fitted to the display)
          --fullscreen            start in fullscreen (F11 or Alt+Enter toggles)
          --mute                  no music or sound effects
          --screenshot FILE       save a PNG of the window when --quit-after runs out
          --quit-after SECONDS    quit after this many seconds of running (exit code 0)
          --frame-stats FILE      write per-frame timings as CSV on quit
          --clock TIME            start the device clock and the embedded server's clock at TIME
                                  (universal, e.g. 2024-05-01T12:30:00Z); both then run in real time
          --slow-download SECONDS pause this long before each asset bundle fetch (to watch a download)
          --benchmark             measure frame times on an empty and a busy canvas, print them, exit
          --benchmark screens     measure 20 screen changes through the game's loader, print them, exit
          --benchmark visits      go round the main screens ten times, print texture and resident memory, exit
                                  (visits-kept: the same without releasing pictures)
          --scene NAME[:STATE]    open a developer screen first (ShellKitScene:STATE, CharacterViewScene)
          --debug-log             a "ログ" button on every screen shows the game's log
          --random-seed N         (for tests) seed the game's random draws, so two runs draw alike
          --control-report FILE   (for tests) keep FILE rewritten with the window rectangles of the controls a click reaches
          --text-report FILE      (for tests) keep FILE rewritten with every drawn line of text, its ink and its frame
          --version               print the version and exit
          -h, --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for anything invalid.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        // The record is immutable: each case below replaces this variable with a changed copy, so
        // when an option that takes a value is repeated, the last one wins.
        var options = new DesktopOptions();
        // Kept apart from the record so that the platform default is worked out only when
        // --data-dir was absent.
        string? dataDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first equals sign, so a value may hold more of them: --data-dir=a=b
            // gives --data-dir and a=b. Requiring eq > 2 leaves an argument without a name, such
            // as --=x, whole, and it ends as an unknown option. Single-dash arguments are not
            // split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the current option's value from after the equals sign or from the next
            // argument. Call it once per option, since the second form moves the loop on.
            string Value()
            {
                if (inline is not null)
                {
                    return inline.Length > 0 ? inline : throw new UsageException($"{arg} needs a value");
                }

                // A following argument that starts with two dashes counts as the next option, so
                // "--screenshot --mute" reports a missing value. A single dash passes, which lets
                // "--random-seed -5" work; a value that really starts with two dashes needs the =
                // form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                // Advances the loop's own i, which this local function captures, so the value is
                // not read again as an option.
                return args[++i];
            }

            // Switches call this so that --mute=no is refused instead of silently muting.
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new UsageException($"{arg} takes no value");
                }
            }

            switch (arg)
            {
                case "--data-dir":
                    dataDir = Value();
                    break;
                case "--server":
                    options = options with { Server = ParseServer(Value()) };
                    break;
                case "--window":
                    var (w, h) = ParseWindow(Value());
                    options = options with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
                case "--fullscreen":
                    NoValue();
                    options = options with { Fullscreen = true };
                    break;
                case "--mute":
                    NoValue();
                    options = options with { Mute = true };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotFile = Value() };
                    break;
                case "--quit-after":
                    options = options with { QuitAfterSeconds = ParseSeconds(arg, Value()) };
                    break;
                case "--frame-stats":
                    options = options with { FrameStatsFile = Value() };
                    break;
                case "--clock":
                    options = options with { ClockStart = ParseClock(Value()) };
                    break;
                case "--slow-download":
                    options = options with { SlowDownload = TimeSpan.FromSeconds(ParseSeconds(arg, Value())) };
                    break;
                case "--benchmark":
                    NoValue();
                    options = options with { Benchmark = true };
                    // The mode is optional, so the next argument is only looked at here and is
                    // consumed, by the ++i below, once it matches one of the three names.
                    if (i + 1 < args.Count && args[i + 1] is ScreensBenchmark or VisitsBenchmark or VisitsKeptBenchmark)
                    {
                        options = options with { BenchmarkMode = args[++i] };
                    }
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        // Without this branch a mistyped mode would be reported on the next turn
                        // as an unknown option, with no hint of the names allowed.
                        throw new UsageException($"--benchmark takes no name or one of {ScreensBenchmark}, {VisitsBenchmark}, {VisitsKeptBenchmark}; not '{args[i + 1]}'");
                    }

                    break;
                case "--scene":
                    var scene = Value();
                    var colon = scene.IndexOf(':');
                    // Only the first colon separates, so "A:b:c" gives screen A and state "b:c".
                    // SceneState is reset to null explicitly so that a later --scene without a
                    // state does not keep an earlier one's.
                    options = colon < 0
                        ? options with { Scene = scene, SceneState = null }
                        : options with { Scene = scene[..colon], SceneState = scene[(colon + 1)..] };
                    // Catches a value that starts with the colon, such as ":message", which has a
                    // state but no screen.
                    if (options.Scene!.Length == 0)
                    {
                        throw new UsageException("--scene needs a screen name, as in ShellKitScene:message");
                    }

                    break;
                case "--debug-log":
                    NoValue();
                    options = options with { DebugLog = true };
                    break;
                case "--random-seed":
                    // The text is fetched first so the error can quote it. A leading sign is
                    // allowed; a number outside the int range fails like any other bad text.
                    var seed = Value();
                    options = options with
                    {
                        RandomSeed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                            ? n
                            : throw new UsageException($"--random-seed takes a whole number, not '{seed}'"),
                    };
                    break;
                case "--control-report":
                    options = options with { ControlReportFile = Value() };
                    break;
                case "--text-report":
                    options = options with { TextReportFile = Value() };
                    break;
                case "--version":
                    NoValue();
                    options = options with { ShowVersion = true };
                    break;
                case "-h":
                case "--help":
                    // Only sets a flag: the walk goes on, and an invalid argument after --help
                    // still throws.
                    options = options with { ShowHelp = true };
                    break;
                default:
                    // Quotes args[i], not arg, so the user sees the argument as typed, with any
                    // =value part. Bare words that no option consumed end here too.
                    throw new UsageException($"unknown option: {args[i]}");
            }
        }

        // Checked after the loop so that --screenshot may come before or after --quit-after.
        if (options.ScreenshotFile is not null && options.QuitAfterSeconds is null)
        {
            throw new UsageException("--screenshot needs --quit-after SECONDS (when to take it)");
        }

        // A relative --data-dir is resolved against the current directory now, so a later change
        // of directory cannot move it.
        return options with { DataDirectory = Path.GetFullPath(dataDir ?? DefaultDataDirectory(environment)) };
    }

    /// <summary>The platform's place for an application's own data: the local (not roaming) one on Windows.</summary>
    public static string DefaultDataDirectory(IReadOnlyDictionary<string, string?> environment) =>
        DefaultDataDirectory(environment, OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    /// <summary>
    /// %LOCALAPPDATA%\Marrowick on Windows, ~/Library/Application Support/Marrowick on macOS, and elsewhere
    /// $XDG_DATA_HOME/marrowick, where the XDG rules ignore an unset, empty or relative XDG_DATA_HOME.
    /// </summary>
    public static string DefaultDataDirectory(IReadOnlyDictionary<string, string?> environment, string platform)
    {
        // The user's home from the supplied environment, or from the system when the variable is
        // missing or empty.
        string Home()
        {
            environment.TryGetValue(platform == "windows" ? "USERPROFILE" : "HOME", out var home);
            return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        }

        if (platform == "windows")
        {
            environment.TryGetValue("LOCALAPPDATA", out var local);
            // A relative path would depend on where the program was started, so it is treated like
            // a missing one. IsPathRooted follows the system the code runs on, not the platform
            // argument: on Linux, C:\Data is not rooted and the fallback is taken.
            if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
            {
                local = Path.Combine(Home(), "AppData", "Local");
            }

            return Path.Combine(local, "Marrowick");
        }

        if (platform == "macos")
        {
            return Path.Combine(Home(), "Library", "Application Support", "Marrowick");
        }

        environment.TryGetValue("XDG_DATA_HOME", out var xdg);
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            xdg = Path.Combine(Home(), ".local", "share");
        }

        return Path.Combine(xdg, "marrowick");
    }

    private static Uri ParseServer(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new UsageException($"--server needs an http:// or https:// address, not '{text}'");
        }

        return uri;
    }

    /// <summary>
    /// Shared by the range check and the error text of ParseWindow, which keeps the two in step;
    /// the minimum of 90x160 is written out in both.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces fail. "540x960" gives (540, 960);
    /// "540x960x2" fails on its three parts, and "80x960" on the minimum width.
    /// </summary>
    private static (int Width, int Height) ParseWindow(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= MaxWindowSide && h is >= 160 and <= MaxWindowSide)
        {
            return (w, h);
        }

        throw new UsageException($"--window needs WIDTHxHEIGHT in pixels, from 90x160 to {MaxWindowSide}x{MaxWindowSide}, not '{text}'");
    }

    /// <summary>
    /// Text without an offset is read as universal time, and one with an offset is converted:
    /// 12:30+09:00 becomes 03:30. The year is tested after that conversion, so
    /// 2000-01-01T00:00+09:00 falls in 1999 and is refused.
    /// </summary>
    private static DateTime ParseClock(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            && t.Year is >= 2000 and <= 2999)
        {
            return DateTime.SpecifyKind(t, DateTimeKind.Utc);
        }

        throw new UsageException($"--clock needs a date and time such as 2024-05-01T12:30:00Z, not '{text}'");
    }

    /// <summary>
    /// The option's name is passed in because several options share this parser and the message
    /// must name the right one. Fractions and exponents are read with a point whatever the system's
    /// culture, so "1.5" and "1e3" pass and "1,5" does not; IsFinite keeps out infinity, which
    /// double.TryParse accepts.
    /// </summary>
    private static double ParseSeconds(string option, string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0)
        {
            return s;
        }

        throw new UsageException($"{option} needs a number of seconds (0 or more), not '{text}'");
    }
}

/// <summary>
/// Carries a message worded for the user, naming the option and usually quoting the refused text,
/// so a caller can tell a mistyped command line from other failures.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
