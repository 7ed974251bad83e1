using System.Diagnostics;
using System.Globalization;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// A real pointer and keyboard on the test display (xdotool), and the game's control report (--control-report FILE)
/// that says where each clickable control is drawn.
/// </summary>
public static class RealMouse
{
    public static void RequireXdotool()
    {
        if (!DisplayServer.OnPath("xdotool"))
        {
            Assert.Fail("xdotool is not installed (bash .ci/run installs it)");
        }
    }

    /// <summary>The game's window, once it is shown.</summary>
    public static string FindWindow(string display, int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var ids = Xdotool(display, "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0)
            {
                return ids[^1];
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the game's window did not appear");
    }

    /// <summary>Press and release with a pause, as a hand would.</summary>
    public static void Click(string display, string window, int x, int y) =>
        Xdotool(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.15");

    /// <summary>Clicks the centre of the control whose path ends with <paramref name="pathEnd"/>, once its place has settled.</summary>
    public static void ClickControl(string display, string window, string reportFile, string pathEnd, TimeSpan? timeout = null)
    {
        var (x, y, w, h) = WaitForControl(reportFile, pathEnd, timeout ?? TimeSpan.FromSeconds(30));
        Click(display, window, x + w / 2, y + h / 2);
    }

    public static void Key(string display, params string[] keys) => Xdotool(display, ["key", .. keys]);

    /// <summary>
    /// The window rectangle of the reported control whose path ends with <paramref name="pathEnd"/> ("/" + the
    /// end), waiting until it is reported and has stopped moving (windows grow as they open).
    /// </summary>
    public static (int X, int Y, int Width, int Height) WaitForControl(string reportFile, string pathEnd, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        (int, int, int, int)? seen = null;
        while (clock.Elapsed < timeout)
        {
            var now = ReadControl(reportFile, pathEnd);
            if (now is not null && now == seen)
            {
                return now.Value;
            }

            seen = now;
            Thread.Sleep(250);
        }

        throw new TimeoutException($"no control ending in '{pathEnd}' was reported in {reportFile}; last report:\n{Read(reportFile)}");
    }

    /// <summary>The screen named in the report, or null before the first report.</summary>
    public static string? ReportedScreen(string reportFile) =>
        Read(reportFile).Split('\n').FirstOrDefault(l => l.StartsWith("screen ", StringComparison.Ordinal))?[7..];

    /// <summary>The path of the control in the keyboard's ring, or null while the ring is hidden.</summary>
    public static string? ReportedFocus(string reportFile) =>
        Read(reportFile).Split('\n').FirstOrDefault(l => l.StartsWith("focus ", StringComparison.Ordinal))?[6..];

    public static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static (int, int, int, int)? ReadControl(string reportFile, string pathEnd)
    {
        var suffix = "/" + pathEnd.TrimStart('/');
        foreach (var line in Read(reportFile).Split('\n'))
        {
            var parts = line.Split(' ', 5);
            if (parts.Length == 5 && parts[4].EndsWith(suffix, StringComparison.Ordinal))
            {
                return (Int(parts[0]), Int(parts[1]), Int(parts[2]), Int(parts[3]));
            }
        }

        return null;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Read(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException)
        {
            return "";
        }
    }
}
