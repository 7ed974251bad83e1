using System.Diagnostics;
using System.Globalization;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// The window's size, position and fullscreen across real quits and starts, on an Xvfb of the test's own with a small
/// window manager (evilwm): X has no fullscreen without one, and a reparenting manager is where a restored position
/// could drift by the frame. The test moves and sizes the window itself (xdotool), as a player would by its edges.
/// </summary>
public class WindowStateWindowTests
{
    private DisplayServer display = null!;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly record struct Geometry(int X, int Y, int Width, int Height);

    [DisplayFact]
    public void A_moved_and_resized_window_and_fullscreen_come_back_at_the_next_start()
    {
        RealMouse.RequireXdotool();
        if (!DisplayServer.OnPath("evilwm"))
        {
            Assert.Fail("evilwm is not installed (bash .ci/run installs it)");
        }

        using var own = DisplayServer.OwnXvfb();
        display = own;
        using var manager = StartWindowManager(own.Display);
        var data = Directory.CreateTempSubdirectory("marrowick-window-state-").FullName;
        try
        {
            var screen = ScreenSize();

            // A first start fits the display: 85 % of its height at 9:16.
            using (var game = Start(data))
            {
                var window = RealMouse.FindWindow(display.Display, game.Id);
                var fitted = WaitForGeometry(window, g => g.Height == (int)(screen.Height * 0.85));
                Assert.Equal((int)Math.Round(fitted.Height * 9.0 / 16.0), fitted.Width);

                RealMouse.Xdotool(display.Display, "windowsize", window, "612", "1088");
                RealMouse.Xdotool(display.Display, "windowmove", window, "137", "41");
                WaitForGeometry(window, g => g == new Geometry(137, 41, 612, 1088));
                // The game must have seen the change before it quits, not only X.
                Thread.Sleep(1000);
                Quit(game);
            }

            Geometry windowed;
            using (var game = Start(data))
            {
                var window = RealMouse.FindWindow(display.Display, game.Id);
                windowed = WaitForGeometry(window, g => g == new Geometry(137, 41, 612, 1088));
                Assert.Contains(game.Lines, l => l.Contains("window: 612x1088 at 137,41", StringComparison.Ordinal));

                PressInWindow(window, "F11");
                WaitForGeometry(window, g => g.Width == screen.Width && g.Height == screen.Height);
                Thread.Sleep(1000);
                Quit(game);
            }

            using (var game = Start(data))
            {
                var window = RealMouse.FindWindow(display.Display, game.Id);
                WaitForGeometry(window, g => g.Width == screen.Width && g.Height == screen.Height);
                Assert.True(game.WaitForLine("fullscreen", Patience), game.Output);

                // Leaving fullscreen goes back to the window it was started from.
                PressInWindow(window, "F11");
                WaitForGeometry(window, g => g == windowed);
                Thread.Sleep(1000);
                Quit(game);
            }

            // Left windowed: the next start is windowed too.
            using (var game = Start(data))
            {
                var window = RealMouse.FindWindow(display.Display, game.Id);
                WaitForGeometry(window, g => g == windowed);
                Quit(game);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            if (!manager.HasExited)
            {
                manager.Kill();
                manager.WaitForExit(5000);
            }
        }
    }

    // "cursor" is the one font every X server has built in; evilwm will not start without a font.
    private static Process StartWindowManager(string display)
    {
        var start = new ProcessStartInfo("evilwm") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-fn");
        start.ArgumentList.Add("cursor");
        start.Environment["DISPLAY"] = display;
        var manager = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        while (!RootProperties(display).Contains("_NET_WM_STATE_FULLSCREEN", StringComparison.Ordinal))
        {
            if (manager.HasExited)
            {
                Assert.Fail("evilwm did not start: " + manager.StandardError.ReadToEnd());
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "evilwm did not announce fullscreen on the root window");
            Thread.Sleep(100);
        }

        return manager;
    }

    private static string RootProperties(string display)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", display, "-root", "_NET_SUPPORTED" })
        {
            start.ArgumentList.Add(a);
        }

        using var xprop = Process.Start(start)!;
        var output = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return output;
    }

    private GameProcess Start(string data)
    {
        var game = GameProcess.StartUnsized(data, display.Display, "--quit-after", "120");
        Assert.True(game.WaitForLine("window: ", Patience), game.Output);
        return game;
    }

    private static void Quit(GameProcess game)
    {
        game.Terminate();
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }

    /// <summary>Without a window manager the keys go to the window under the pointer.</summary>
    private void PressInWindow(string window, string key)
    {
        RealMouse.Xdotool(display.Display, "mousemove", "--window", window, "5", "5");
        Thread.Sleep(200);
        RealMouse.Key(display.Display, key);
    }

    private (int Width, int Height) ScreenSize()
    {
        var size = RealMouse.Xdotool(display.Display, "getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    }

    private Geometry WaitForGeometry(string window, Func<Geometry, bool> wanted)
    {
        var clock = Stopwatch.StartNew();
        var last = Read(window);
        while (!wanted(last) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(200);
            last = Read(window);
        }

        Assert.True(wanted(last), $"window geometry {last}");
        return last;
    }

    private Geometry Read(string window)
    {
        var values = RealMouse.Xdotool(display.Display, "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.TryParse(p[1], CultureInfo.InvariantCulture, out var n) ? n : 0);
        return new Geometry(values.GetValueOrDefault("X"), values.GetValueOrDefault("Y"), values.GetValueOrDefault("WIDTH"), values.GetValueOrDefault("HEIGHT"));
    }
}
