// The game where a player rests, against an empty MonoGame DesktopGL window of the same size, in one run: CPU of
// the whole process over 10 s on the garden after the tutorial (four fairies moving) and on the title (only its
// "タップしてスタート" blinks), resident memory at the end of the garden's, and the longest frame of each screen
// change garden → gacha → shop → inventory → album → home → garden against the garden's still frame. The programs take
// turns (garden, title, empty window) --runs times; each figure is printed as the median of its pairs' ratios with
// their range:
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Idle [-- --runs 5 --seconds 10 --window 540x960 --mute --data-dir DIR --game-env NAME=VALUE]
//
// --game-env (repeatable) sets a variable for the game's runs only, to compare a setting against the same reference.
// --data-dir keeps the game's folder (prepared save, content, bundles) there instead of a throw-away one.
//
// Uses $DISPLAY, or starts its own Xvfb; needs xdotool (the game is clicked through its --control-report). The game
// runs with its embedded backend on a throw-away data folder holding a prepared save, at a set clock, started once
// before the measured runs so that its content, built-ins and downloaded bundles are already there.

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marrowick.Bench.Idle;

var runs = 5;
var seconds = 10.0;
var settle = 3.0;
var window = "540x960";
var mute = false;
var smaps = false;
string? keep = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--window": window = args[++i]; break;
        case "--mute": mute = true; break;
        case "--data-dir": keep = args[++i]; break;
        case "--game-env" when args[i + 1].IndexOf('=', StringComparison.Ordinal) > 0:
            var setting = args[++i];
            Subject.GameEnvironment[setting[..setting.IndexOf('=', StringComparison.Ordinal)]] = setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..];
            break;
        case "--smaps": smaps = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

using var display = Display.Open();
var data = keep ?? Directory.CreateTempSubdirectory("marrowick-bench-idle-").FullName;
Directory.CreateDirectory(data);
try
{
    PreparedSave.Write(data);
    string[] gameArgs = ["--data-dir", data, "--window", window, "--clock", PreparedSave.ClockText, "--control-report", "controls.txt", .. (mute ? new[] { "--mute" } : [])];
    var game = Path.Combine(AppContext.BaseDirectory, "Marrowick.Desktop.dll");
    var garden = new Subject("garden", game, gameArgs, data, Scenario.Garden) { Smaps = smaps };
    var title = new Subject("title", game, gameArgs, data, Scenario.Title);
    var empty = new Subject("empty window", Path.Combine(AppContext.BaseDirectory, "Marrowick.Bench.EmptyWindow.dll"), ["--window", window], null, Scenario.Still) { Smaps = smaps };

    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Machine.CpuModel()}; load average {Machine.LoadAverage()}; display {display.Name}; window {window}; sound {(mute ? "off" : "on (OpenAL null device)")}{string.Concat(Subject.GameEnvironment.Select(e => $"; game's {e.Key}={e.Value}"))}");
    Console.WriteLine("preparing: one unmeasured run into the garden (the content build, built-ins and the bundles' download) and one of the empty window");
    _ = garden.Measure(display.Name, settle, 2, prepare: true);
    _ = empty.Measure(display.Name, settle, 1);

    var rounds = new List<(Sample Garden, Sample Title, Sample Empty)>();
    for (var r = 0; r < runs; r++)
    {
        var g = garden.Measure(display.Name, settle, seconds);
        var t = title.Measure(display.Name, settle, seconds);
        var e = empty.Measure(display.Name, settle, seconds);
        rounds.Add((g, t, e));
        Console.WriteLine($"  run {r + 1}: garden CPU {g.CpuSeconds:F2} s, {g.ResidentMb:F0} MB, still frame {g.StillFrameMs:F1} ms, longest change frame {g.LongestChangeMs:F1} ms ({g.ChangeDetail}); " +
            $"title CPU {t.CpuSeconds:F2} s, {t.ResidentMb:F0} MB; empty window CPU {e.CpuSeconds:F2} s, {e.ResidentMb:F0} MB; load {Machine.LoadAverage()}");
        if (smaps)
        {
            Console.Write($"  garden's resident memory by mapping:\n{g.Mappings}  the empty window's:\n{e.Mappings}");
        }
    }

    Console.WriteLine();
    Console.WriteLine($"medians of {runs} interleaved pairs (game vs reference = ratio, with the ratios' range); CPU seconds over {seconds:F0} s, resident MB, ms; load average {Machine.LoadAverage()}");
    Figure("garden cpu", rounds.Select(x => (x.Garden.CpuSeconds, x.Empty.CpuSeconds)), "goal <= 1.0");
    Figure("title cpu", rounds.Select(x => (x.Title.CpuSeconds, x.Empty.CpuSeconds)), "goal <= 0.3");
    Figure("garden memory", rounds.Select(x => (x.Garden.ResidentMb, x.Empty.ResidentMb)), "goal <= 2.0");
    Figure("change frame", rounds.Select(x => (x.Garden.LongestChangeMs, x.Garden.StillFrameMs)), "longest frame of a screen change vs the still frame; goal <= 33 ms and <= 2");
    return 0;
}
finally
{
    if (keep is null)
    {
        Directory.Delete(data, recursive: true);
    }
}

static void Figure(string name, IEnumerable<(double Game, double Reference)> pairs, string goal)
{
    var list = pairs.Where(p => !double.IsNaN(p.Game) && !double.IsNaN(p.Reference)).ToList();
    var ratios = list.Select(p => p.Game / p.Reference).ToList();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {Stats.Median(list.Select(p => p.Game)):F2} vs {Stats.Median(list.Select(p => p.Reference)):F2} = {Stats.Median(ratios):F2}   (range {ratios.DefaultIfEmpty(double.NaN).Min():F2}-{ratios.DefaultIfEmpty(double.NaN).Max():F2}, {list.Count} pairs; {goal})"));
}

internal enum Scenario
{
    /// <summary>The program's own first screen (the empty window).</summary>
    Still,

    /// <summary>The game's title, left alone.</summary>
    Title,

    /// <summary>A tap on the title into the garden; afterwards the tour of the main screens.</summary>
    Garden,
}

internal sealed record Sample(double CpuSeconds, double ResidentMb, double StillFrameMs = double.NaN, double LongestChangeMs = double.NaN, string ChangeDetail = "", string Mappings = "");

internal sealed partial class Subject(string name, string dll, string[] args, string? dataDir, Scenario scenario)
{
    private static readonly (string[] Clicks, string Screen)[] Tour =
    [
        (["GlobalMenu/GachaButton"], "GachaScene"),
        (["GlobalMenu/ShopButton"], "ShopScene"),
        (["GlobalMenu/MenuButton", "MenuWindow/Panel/InventoryButton"], "InventoryScene"),
        (["GlobalMenu/MenuButton", "MenuWindow/Panel/AlbumButton"], "AlbumScene"),
        (["GlobalMenu/HomeButton"], "HomeScene"),
        (["GlobalMenu/OutsideButton"], "OutsideScene"),
    ];

    /// <summary>Variables set for the game's runs only (not the empty window's).</summary>
    public static Dictionary<string, string> GameEnvironment { get; } = [];

    /// <summary>Also take the resident memory by mapping where the resident figure is taken.</summary>
    public bool Smaps { get; init; }

    public Sample Measure(string display, double settleSeconds, double seconds, bool prepare = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataDir is not null)
        {
            start.WorkingDirectory = dataDir;
        }

        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var stats = dataDir is null ? null : Path.Combine(dataDir, "frames.csv");
        if (stats is not null)
        {
            File.Delete(stats);
            start.ArgumentList.Add("--frame-stats");
            start.ArgumentList.Add(stats);
        }

        start.ArgumentList.Add("--quit-after");
        start.ArgumentList.Add("600");
        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (dataDir is not null)
        {
            foreach (var (key, value) in GameEnvironment)
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        var seen = new ManualResetEventSlim();
        var firstFrame = new Stopwatch();
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            if (FirstFrame().IsMatch(line) && !seen.IsSet)
            {
                firstFrame.Start();
                seen.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var changes = new List<(double From, double To, string Screen)>();
        double restFrom = 0, restTo = 0;
        Sample sample;
        try
        {
            if (!seen.Wait(TimeSpan.FromSeconds(120)))
            {
                throw new TimeoutException($"{name} drew no frame within 2 minutes");
            }

            var report = dataDir is null ? null : Path.Combine(dataDir, "controls.txt");
            Clicker? mouse = null;
            if (report is not null)
            {
                mouse = new Clicker(display, process.Id, report);
                mouse.WaitFor("TouchObject", TimeSpan.FromSeconds(120));
                if (scenario == Scenario.Garden)
                {
                    Thread.Sleep(500);
                    mouse.Click("TouchObject");
                    // The first start asks about the download (and what follows it); later ones go straight in.
                    var clock = Stopwatch.StartNew();
                    var tapped = Stopwatch.StartNew();
                    while (mouse.Screen() != "OutsideScene" && clock.Elapsed < TimeSpan.FromSeconds(240))
                    {
                        if (mouse.Has("MessageWindow/Panel/OkButton"))
                        {
                            mouse.Click("MessageWindow/Panel/OkButton");
                        }
                        else if (mouse.Screen() == "TitleScene" && mouse.Has("TouchObject") && tapped.Elapsed > TimeSpan.FromSeconds(15))
                        {
                            // The tap starts loading the catalogue, after which the title takes no tap: still
                            // offering one 15 s later, it did not arrive.
                            Console.WriteLine($"  {name}: the tap on the title was not taken; tapping again. The game logged:\n{string.Concat(output.ToString().Split('\n').TakeLast(12).Select(l => "    | " + l + "\n"))}");
                            mouse.Click("TouchObject");
                            tapped.Restart();
                        }

                        Thread.Sleep(300);
                    }

                    if (mouse.Screen() != "OutsideScene")
                    {
                        throw new TimeoutException($"the garden did not open:\n{output}");
                    }

                    mouse.WaitFor("GlobalMenu/GachaButton", TimeSpan.FromSeconds(60));
                }
            }

            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            restFrom = firstFrame.Elapsed.TotalMilliseconds;
            var before = Machine.CpuSeconds(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu = Machine.CpuSeconds(process.Id) - before;
            var resident = Machine.ResidentMb(process.Id);
            restTo = firstFrame.Elapsed.TotalMilliseconds;
            sample = new Sample(cpu, resident, Mappings: Smaps ? Marrowick.Bench.Idle.Smaps.Breakdown(process.Id) : "");
            if (scenario == Scenario.Garden && !prepare)
            {
                foreach (var (clicks, screen) in Tour)
                {
                    var from = firstFrame.Elapsed.TotalMilliseconds;
                    ClickThrough(mouse!, clicks, screen, output);

                    // The loader's overlay closes after the screen is in; its frames belong to the change.
                    Thread.Sleep(1500);
                    mouse!.WaitFor("GlobalMenu/MenuButton", TimeSpan.FromSeconds(30));
                    changes.Add((from, firstFrame.Elapsed.TotalMilliseconds, screen));
                }
            }
        }
        finally
        {
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        if (stats is null || changes.Count == 0 || !File.Exists(stats))
        {
            return sample;
        }

        // Frame times run from the first frame's end; their sum places each frame on the same clock as the clicks.
        // The first frame has no time of its own (the field is empty).
        var frames = File.ReadLines(stats).Skip(1).Select(l => l.Split(',')[3]).Where(f => f.Length > 0)
            .Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToList();
        var at = new List<(double End, double Ms)>(frames.Count);
        var t = 0.0;
        foreach (var ms in frames)
        {
            t += ms;
            at.Add((t, ms));
        }

        var still = Stats.Median(at.Where(f => f.End >= restFrom && f.End <= restTo).Select(f => f.Ms));
        var longest = changes.Select(c => (c.Screen, Ms: at.Where(f => f.End >= c.From && f.End <= c.To).Select(f => f.Ms).DefaultIfEmpty(double.NaN).Max())).ToList();
        return sample with
        {
            StillFrameMs = still,
            LongestChangeMs = longest.Max(l => l.Ms),
            ChangeDetail = string.Join(", ", longest.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Screen[..^5]} {l.Ms:F0}"))),
        };
    }

    /// <summary>
    /// Clicks <paramref name="clicks"/> in turn until <paramref name="screen"/> is shown. A click that changes nothing
    /// is a finding, not noise: the attempt is reported with what the game logged meanwhile and the controls it
    /// reported, and made again (twice at most).
    /// </summary>
    private void ClickThrough(Clicker mouse, string[] clicks, string screen, System.Text.StringBuilder output)
    {
        for (var attempt = 1; ; attempt++)
        {
            int logged;
            lock (output)
            {
                logged = output.Length;
            }

            var missing = clicks.FirstOrDefault(control => !mouse.TryClick(control, TimeSpan.FromSeconds(10)));
            var clock = Stopwatch.StartNew();
            while (missing is null && mouse.Screen() != screen && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(100);
            }

            if (missing is null && mouse.Screen() == screen)
            {
                return;
            }

            string log;
            lock (output)
            {
                log = output.ToString(logged, output.Length - logged);
            }

            var what = missing is null ? $"{string.Join(" then ", clicks)} did not lead to {screen}" : $"{missing} was not reported after the clicks before it";
            Console.WriteLine($"  {name}: attempt {attempt}: {what} (screen {mouse.Screen()}); the game logged meanwhile:\n{Indent(log)}  and reported:\n{Indent(mouse.Report())}");
            if (attempt == 3)
            {
                throw new TimeoutException($"{name}: {what}");
            }
        }

        static string Indent(string text) => string.Concat(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "    | " + l + "\n"));
    }

    [GeneratedRegex(@"^first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();
}

/// <summary>Clicks the game's reported controls with xdotool.</summary>
internal sealed class Clicker
{
    private readonly string _display;
    private readonly string _report;
    private readonly string _window;

    public Clicker(string display, int pid, string report)
    {
        _display = display;
        _report = report;
        var clock = Stopwatch.StartNew();
        string[] ids = [];
        while (ids.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            ids = Xdotool("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Thread.Sleep(ids.Length == 0 ? 100 : 0);
        }

        _window = ids.Length > 0 ? ids[^1] : throw new TimeoutException("the game's window did not appear");
    }

    public string? Screen() => Lines().FirstOrDefault(l => l.StartsWith("screen ", StringComparison.Ordinal))?[7..];

    public bool Has(string control) => Find(control) is not null;

    public (int X, int Y, int W, int H) WaitFor(string control, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        (int, int, int, int)? seen = null;
        while (clock.Elapsed < timeout)
        {
            // Windows grow as they open: a place counts once it has stopped moving.
            var now = Find(control);
            if (now is not null && now == seen)
            {
                return now.Value;
            }

            seen = now;
            Thread.Sleep(200);
        }

        throw new TimeoutException($"no control {control} was reported");
    }

    public string Report() => string.Join('\n', Lines());

    /// <summary>Clicks the control once it is reported; false when it is not within <paramref name="timeout"/>.</summary>
    public bool TryClick(string control, TimeSpan timeout)
    {
        try
        {
            Click(control, timeout);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public void Click(string control) => Click(control, TimeSpan.FromSeconds(30));

    private void Click(string control, TimeSpan timeout)
    {
        var (x, y, w, h) = WaitFor(control, timeout);
        Xdotool("mousemove", "--window", _window, (x + w / 2).ToString(CultureInfo.InvariantCulture), (y + h / 2).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        Thread.Sleep(400);
    }

    private (int, int, int, int)? Find(string control)
    {
        var suffix = "/" + control;
        foreach (var line in Lines())
        {
            var parts = line.Split(' ', 5);
            if (parts.Length == 5 && parts[4].EndsWith(suffix, StringComparison.Ordinal))
            {
                return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                    int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
            }
        }

        return null;
    }

    private string[] Lines()
    {
        try
        {
            return File.ReadAllLines(_report);
        }
        catch (IOException)
        {
            return [];
        }
    }

    private string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}

internal static class Machine
{
    /// <summary>
    /// Converts the kernel's clock ticks to seconds: 250 ticks are 2.5 s.
    /// </summary>
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User and system CPU time of a process so far (all its threads).</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or parentheses, so
        // splitting starts after the last one. The first piece is then field 3 of the file, which
        // puts field n at index n - 3.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime) are the 12th and 13th after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    public static double ResidentMb(int pid)
    {
        // The value is in kB, so 204800 becomes 200 MB. First throws if the line is absent.
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// If the file or the line is missing, the result is "unknown CPU", so the heading can still be
    /// printed.
    /// </summary>
    public static string CpuModel() =>
        File.Exists("/proc/cpuinfo")
            ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU"
            : "unknown CPU";
}

internal static class Stats
{
    /// <summary>
    /// Works on a sorted copy. An even count averages the middle pair, so 1, 2, 4, 9 gives 3; an
    /// empty sequence gives NaN.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

/// <summary>$DISPLAY when set, otherwise an Xvfb of our own on a free display number.</summary>
internal sealed class Display : IDisposable
{
    /// <summary>
    /// Set only when Open started the server itself. For a display taken from the environment it is
    /// null, and Dispose then leaves that display running.
    /// </summary>
    private readonly Process? _xvfb;

    private Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static Display Open()
    {
        // An empty DISPLAY counts as unset.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set)
        {
            return new Display(set, null);
        }

        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1, Xvfb chooses a free display number itself and writes it to standard
        // output, where it is read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // Blocks until the server reports its number; null means it closed its output without one.
        // A line "99" becomes the name ":99".
        var number = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb printed no display number");
        return new Display(":" + number.Trim(), xvfb);
    }

    public void Dispose()
    {
        // A server that has already exited gets no signal. Otherwise it is asked to end and given
        // up to ten seconds before the handle is released.
        if (_xvfb is { HasExited: false })
        {
            using (var term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            _xvfb.WaitForExit(10_000);
        }

        _xvfb?.Dispose();
    }
}
