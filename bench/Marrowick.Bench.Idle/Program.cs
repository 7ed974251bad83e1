// The game's cost on a still screen against an empty MonoGame DesktopGL window of the same size, in one run:
// CPU of the whole process over 10 s, resident memory at the end of them, and the time from process start to the
// first drawn frame. Each program runs --runs times, taking turns; medians are printed with the ratios.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Idle [-- --runs 5 --seconds 10 --window 540x960 --mute]
//
// Uses $DISPLAY, or starts its own Xvfb. The game runs with its embedded backend on a throw-away data folder,
// started once before the measured runs so that its content and built-ins are already made.

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

var runs = 5;
var seconds = 10.0;
// Seconds to wait between the first frame and the CPU measurement. No option changes it.
var settle = 3.0;
var window = "540x960";
var mute = false;
// Options with a value take it through ++i, so the loop then moves on to the next option; --mute
// stands alone. For "--runs 3 --mute", i goes from 0 to 1 inside the case and reaches --mute at 2.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--window": window = args[++i]; break;
        case "--mute": mute = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

// Declared outside the try block, so the display is closed only after the data folder has been
// deleted and every measured process has been stopped.
using var display = Display.Open();
// All game runs share this folder, which lets the measured runs find what the preparing run made.
var data = Directory.CreateTempSubdirectory("marrowick-bench-idle-").FullName;
try
{
    string[] gameArgs = ["--data-dir", data, "--window", window, .. (mute ? new[] { "--mute" } : [])];
    // Both programs are started from this benchmark's own output directory, so their assemblies
    // must be there beside it.
    var game = new Subject("game", Path.Combine(AppContext.BaseDirectory, "Marrowick.Desktop.dll"), gameArgs);
    var empty = new Subject("empty window", Path.Combine(AppContext.BaseDirectory, "Marrowick.Bench.EmptyWindow.dll"), ["--window", window]);

    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Machine.CpuModel()}; display {display.Name}; window {window}; sound {(mute ? "off" : "on (OpenAL null device)")}");
    Console.WriteLine("preparing: one unmeasured run of each (the game's content build and built-ins, the OS's file caches)");
    // The game gets 20 seconds here, whatever --seconds says, to finish its first-time work. The
    // empty window has nothing to prepare and gets one second. Both samples are thrown away.
    _ = game.Measure(display.Name, settle, 20);
    _ = empty.Measure(display.Name, settle, 1);

    var results = new Dictionary<Subject, List<Sample>> { [game] = [], [empty] = [] };
    for (var r = 0; r < runs; r++)
    {
        // Alternating the two within each round spreads slow changes in the machine's load over
        // both.
        foreach (var subject in new[] { game, empty })
        {
            var sample = subject.Measure(display.Name, settle, seconds);
            results[subject].Add(sample);
            var screen = sample.FirstScreenMs is { } s ? $" (first screen {s:F0} ms)" : "";
            Console.WriteLine($"  run {r + 1} {subject.Name,-12} first frame {sample.FirstFrameMs,6:F0} ms{screen}, CPU {sample.CpuSeconds,5:F2} s over {seconds:F0} s, resident {sample.ResidentMb,5:F0} MB");
        }
    }

    // Picks one figure from each sample of a subject, so each column has its own median and a
    // printed row need not match any single run.
    double Median(Subject s, Func<Sample, double> f) => Stats.Median(results[s].Select(f));
    Console.WriteLine();
    Console.WriteLine($"medians of {runs} runs          {"game",10} {"empty",10} {"ratio",8}   goal");
    Row("CPU seconds on a still screen", Median(game, x => x.CpuSeconds), Median(empty, x => x.CpuSeconds), "ratio <= 1.5");
    Row("resident MB after the still screen", Median(game, x => x.ResidentMb), Median(empty, x => x.ResidentMb), "<= 250 MB and ratio <= 2.5");
    Row("ms from start to the first frame", Median(game, x => x.FirstFrameMs), Median(empty, x => x.FirstFrameMs), "ratio <= 1.3");
    // Samples without a first screen are left out, and if none has one the row is not printed at
    // all.
    var screens = results[game].Where(x => x.FirstScreenMs is not null).Select(x => x.FirstScreenMs!.Value).ToList();
    if (screens.Count > 0)
    {
        // The game's first real screen against the empty window's first (and only) frame.
        Row("ms from start to the first screen", Stats.Median(screens), Median(empty, x => x.FirstFrameMs), "ratio <= 1.3");
    }

    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

// The ratio is game over empty window, so 3 s against 2 s prints 1.50. The goal is only text for
// the reader: nothing compares it with the figures, and the exit code does not depend on it.
static void Row(string label, double game, double empty, string goal) =>
    Console.WriteLine($"{label,-34} {game,10:F2} {empty,10:F2} {game / empty,8:F2}   {goal}");

/// <summary>
/// FirstScreenMs is null when no such line had been read by the time the measurement ended, as with
/// the empty window, which prints only a first frame.
/// </summary>
internal sealed record Sample(double FirstFrameMs, double? FirstScreenMs, double CpuSeconds, double ResidentMb);

internal sealed partial class Subject(string name, string dll, string[] args)
{
    public string Name => name;

    /// <summary>
    /// Starts the program, waits for its first-frame line, lets it settle, then takes the CPU time
    /// spent over the given seconds and the memory held at their end. The process is stopped on
    /// every way out, so runs do not overlap.
    /// </summary>
    public Sample Measure(string display, double settleSeconds, double seconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // An upper limit in case the child is never told to stop. The settling and measuring time
        // together must stay well below these 600 seconds, or the child would quit while it is
        // being measured.
        start.ArgumentList.Add("--quit-after");
        start.ArgumentList.Add("600");
        // These settings send both programs to the same X display, with software rendering and no
        // real sound device, so that they run under equal conditions.
        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        double? firstFrame = null;
        double? firstScreen = null;
        // The output handler runs on another thread. It stores firstFrame before setting this
        // event, so the value is there once Wait returns.
        var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, and the pattern skips that. For "first frame
            // drawn 812 ms after the process started", group 1 is "frame" and group 2 is "812".
            if (e.Data is { } line && FirstDrawn().Match(line) is { Success: true } m)
            {
                var ms = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (m.Groups[1].Value == "frame")
                {
                    firstFrame = ms;
                    seen.Set();
                }
                else
                {
                    firstScreen = ms;
                }
            }
        };
        // Error output is read and dropped, because a child writing to a redirected pipe that
        // nobody empties would block once the pipe is full.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(TimeSpan.FromSeconds(120)))
            {
                // The exception still passes through the finally block, which stops the child.
                throw new TimeoutException($"{name} drew no frame within 2 minutes");
            }

            // Keeps work that follows the first frame out of the CPU figure.
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            // The counter is cumulative since the process started, so the cost of the still screen
            // is the difference between two readings. Both, and the memory reading, need the
            // process alive, as its /proc entry goes away with it.
            var before = Machine.CpuSeconds(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu = Machine.CpuSeconds(process.Id) - before;
            var resident = Machine.ResidentMb(process.Id);
            return new Sample(firstFrame!.Value, firstScreen, cpu, resident);
        }
        finally
        {
            // Process.Kill would end the child at once, so the kill command sends SIGTERM first
            // and lets it shut down by itself. Only if it is still running after 30 seconds is the
            // whole process tree killed.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Child programs must keep this wording at the start of a line and print whole milliseconds,
    /// or Measure will time out.
    /// </summary>
    [GeneratedRegex(@"^first (frame|screen) drawn (\d+) ms")]
    private static partial Regex FirstDrawn();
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
