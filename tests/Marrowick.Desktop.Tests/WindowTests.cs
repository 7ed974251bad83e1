/*
 * Starts the real game as a separate process on an X display and judges it from outside, by its
 * log lines, its control report, its screenshot and its exit code. Input goes through RealMouse to
 * the window found by process id, and Letterbox converts canvas positions to window pixels. The
 * tests share one display, and so one pointer and keyboard; being in one xUnit collection keeps
 * them from running at the same time. Log lines serve as the signal that a screen is ready, so
 * each test waits for its line before it clicks.
 */
using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Rendering;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Desktop.Tests;

/// <summary>The real window on a real X display: start, screenshot, mouse.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests(DisplayServer display)
{
    [DisplayFact]
    public void F11_draws_and_hit_tests_at_the_size_the_window_really_has_and_f11_again_restores_it()
    {
        RealMouse.RequireXdotool();
        // 400x500 is wider than 9:16, so the canvas gets bars at the sides and a hit test that
        // ignored the letterbox would miss the button.
        using var game = GameProcess.Start(display.Display, "--window", "400x500",
            "--scene", SceneNames.ShellKitScene + ":message", "--control-report", "controls.txt", "--quit-after", "120", "--mute");
        Assert.True(game.WaitForLine("shell kit: message", TimeSpan.FromSeconds(60)), game.Output);
        var report = game.DataPath("controls.txt");
        var window = RealMouse.FindWindow(display.Display, game.Id);
        const string ok = "MessageWindow/Panel/OkButton";
        // Kept as the reference for the end of the test, where the button must be reported at
        // exactly this place again.
        var windowed = RealMouse.WaitForControl(report, ok, TimeSpan.FromSeconds(30));

        // The keyboard goes to the window under the pointer where no window manager gives focus.
        RealMouse.Xdotool(display.Display, "mousemove", "--window", window, "20", "20");
        foreach (var press in new[] { "fullscreen", "windowed again" })
        {
            Thread.Sleep(500);
            // The sleep is an xdotool command between press and release: it holds the key for 200
            // ms, so that the press spans several frames at ordinary frame rates.
            RealMouse.Xdotool(display.Display, "keydown", "F11", "sleep", "0.2", "keyup", "F11");
            Thread.Sleep(3000);
            // The size is asked of X after the change has had three seconds to settle. The test
            // does not require that the first pass fills the screen, only that the layout agrees
            // with whatever size the window has.
            var (w, h) = WindowSize(window);
            var (x, y, cw, ch) = RealMouse.WaitForControl(report, ok, TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(w, h);
            // 380,786 is the button's top left corner on the canvas. At 400x500 the scale is 500 /
            // 1280 = 0.39, so it lands near 208,307 in the window.
            var (left, top) = box.ToWindow(380, 786);
            // Two pixels of tolerance absorb rounding in the reported position; the far corner
            // must also lie inside the window, so that the button can be clicked.
            Assert.True(Math.Abs(x - left) <= 2 && Math.Abs(y - top) <= 2 && x + cw <= w && y + ch <= h,
                $"{press}: the OK button is reported at {x},{y} {cw}x{ch} in a {w}x{h} window (expected at {left:F0},{top:F0})\n{game.Output}");
        }

        Assert.Equal((400, 500), WindowSize(window));
        // No tolerance here: going back to the same window size must give the same numbers.
        Assert.Equal(windowed, RealMouse.WaitForControl(report, ok, TimeSpan.FromSeconds(30)));
        RealMouse.ClickControl(display.Display, window, report, ok);
        var clock = Stopwatch.StartNew();
        // Closing the message takes the button out of the report. Running out of time does not
        // fail here; the assertion after the loop decides.
        while (File.ReadAllText(report).Contains(ok, StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(200);
        }

        Assert.DoesNotContain(ok, File.ReadAllText(report));
    }

    private (int Width, int Height) WindowSize(string window)
    {
        var info = RealMouse.Xdotool(display.Display, "getwindowgeometry", window);
        // Picks the line of the form "Geometry: 400x500" and takes the two numbers around the x.
        // Without such a line First throws, which fails the test.
        var size = info.Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal)).Split(':')[1].Trim().Split('x');
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    }

    [DisplayFact]
    public void A_first_start_boots_to_the_title_whose_screenshot_shows_the_terms_agreement()
    {
        // With a (silent) audio device, so that the real audio output is opened and closed without a complaint.
        // The first start builds the embedded server's content before the title can sign in.
        using var game = GameProcess.StartFrom(AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice,
            "--screenshot", "shot.png", "--quit-after", "20", "--frame-stats", "frames.csv");
        // The game ends itself after --quit-after, so the 90 seconds only bound a hang. The files
        // read below are complete because the process has exited.
        Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);
        Assert.DoesNotContain("exception:", game.Output);
        Assert.DoesNotContain("error:", game.Output);

        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(game.DataPath("shot.png")));
        // No --window is given, so this is the default size: 0.75 of a 720x1280 canvas.
        Assert.Equal((540, 960), (w, h));

        Assert.Contains("screen: BootScene", game.Lines);
        Assert.Contains("screen: TitleScene", game.Lines);

        // The agreement's bold title in its ribbon (drawn at 0.75 here), and not some other text.
        var image = (w, h, rgba);
        var title = Find(image, FontLibrary.BoldFile, AgreeTermsWindow.Title, 40, AgreeTermsWindow.TitleBox);
        // The control sample: the same font, size and box with different words. It shows that the
        // score depends on the text and not merely on there being bold ink in the ribbon.
        var other = Find(image, FontLibrary.BoldFile, "お知らせ", 40, AgreeTermsWindow.TitleBox);
        Assert.True(title.Score > 0.85, $"agreement title not found: best correlation {title.Score:F2} at {title.X},{title.Y}");
        Assert.True(other.Score < title.Score - 0.3, $"a different text matched too well: {other.Score:F2} against {title.Score:F2}");

        var rows = File.ReadAllLines(game.DataPath("frames.csv"));
        Assert.Equal("frame,update_ms,draw_ms,frame_ms", rows[0]);
        // The header counts as a row, so more than 10 rows means at least 10 recorded frames.
        Assert.True(rows.Length > 10, $"only {rows.Length - 1} frames recorded");
        // Leaves out the header and the first frame. Parsing is the check: a frame_ms that is not
        // a number in invariant format throws.
        Assert.All(rows.Skip(2), r => double.Parse(r.Split(',')[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Where a line of text best matches inside a canvas box of the screenshot.</summary>
    internal static (double Score, int X, int Y) Find((int W, int H, byte[] Rgba) image, string fontFile, string text, float fontSize, Engine.Host.Rect canvasBox)
    {
        // The image is treated as a whole window, so this gives the scale the game drew with, for
        // example 0.75 for 540x960.
        var box = Letterbox.Fit(image.W, image.H);
        using var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        // The template must have the size of the text in the screenshot: 40 canvas units at 0.75
        // are 30 pixels per em.
        var template = TextInk.Render(Path.Combine(FontLibrary.DefaultDirectory, fontFile), text, fonts.SizeForEm(fontSize * box.Scale));
        var measurer = new FontTextMeasurer(fonts);
        // Adds up the advances in canvas units, rune by rune, so that a surrogate pair counts as
        // one character. The template is then stretched to this width, because correlation drops
        // when the letters drift apart along the line.
        var laidOut = text.EnumerateRunes().Sum(r => measurer.Advance(r.Value, fontSize, fontFile == FontLibrary.BoldFile));
        template = TextInk.Stretch(template, laidOut * box.Scale);
        var (left, top) = box.ToWindow(canvasBox.X, canvasBox.Y);
        var (right, bottom) = box.ToWindow(canvasBox.Right, canvasBox.Bottom);
        return TextInk.BestMatch(image, template, (int)left, (int)top, (int)right, (int)bottom);
    }

    [DisplayFact]
    public void A_real_click_through_the_letterbox_agrees_to_the_terms_and_enters_the_tutorial()
    {
        RealMouse.RequireXdotool();

        // With a (silent) audio device, so that the clicks play their sound through the real output.
        using var game = GameProcess.StartFrom(AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, "--window", "800x900", "--quit-after", "90");
        Assert.True(game.WaitForLine("規約の初期化", TimeSpan.FromSeconds(60)), game.Output);
        Thread.Sleep(1000);
        var window = FindWindow(display.Display, game.Id);
        var box = Letterbox.Fit(800, 900);

        // First in the left bar, level with the button: that is outside the canvas and must not click.
        var (bx, by) = box.ToWindow(AgreeTermsWindow.AgreeButtonBox.Center.X, AgreeTermsWindow.AgreeButtonBox.Center.Y);
        Click(display.Display, window, 20, (int)by);
        Thread.Sleep(500);
        // Must be checked before the real click, since the output is cumulative and would hold the
        // line afterwards.
        Assert.DoesNotContain("Done [UserTutorialEntity]", game.Output);
        Click(display.Display, window, (int)bx, (int)by);
        Assert.True(game.WaitForLine("screen: TutorialScene", TimeSpan.FromSeconds(60)), game.Output);

        // The music is made off the game thread and under load can take longer than a short screenshot run lasts,
        // so it is waited for here, in a run that quits only later.
        Assert.True(game.WaitForLine("music: Audio/lentbokujo", TimeSpan.FromSeconds(60)), game.Output);
        game.Terminate();
        Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        Assert.DoesNotContain("error:", game.Output);
    }

    [DisplayFact]
    public void Without_its_font_files_or_a_sound_device_the_game_logs_them_and_still_runs()
    {
        var copy = Directory.CreateTempSubdirectory("marrowick-nofonts-").FullName;
        try
        {
            // The fonts are under assets, so the copy is a complete game apart from them.
            CopyWithout(AppContext.BaseDirectory, copy, skip: "assets");
            using var game = GameProcess.StartFrom(copy, display.Display, GameProcess.NoAudioDevice, "--screenshot", "shot.png", "--quit-after", "1");
            Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);

            // No sound device either: one ordinary line, then silence.
            Assert.Single(game.Lines, l => l.StartsWith("no audio device", StringComparison.Ordinal));
            // Regular and bold are each reported by name, and neither stops the start: the run
            // still exits with 0 and writes its screenshot.
            Assert.Contains(game.Lines, l => l.StartsWith("error: font file", StringComparison.Ordinal) && l.Contains(FontLibrary.RegularFile, StringComparison.Ordinal));
            Assert.Contains(game.Lines, l => l.StartsWith("error: font file", StringComparison.Ordinal) && l.Contains(FontLibrary.BoldFile, StringComparison.Ordinal));
            Assert.True(File.Exists(game.DataPath("shot.png")));
            Assert.DoesNotContain("exception:", game.Output);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its directory is
            // deleted here.
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyWithout(string from, string to, string skip)
    {
        // All directories come first, because File.Copy does not create them; the skipped one
        // therefore exists but is empty. AppContext.BaseDirectory ends in a separator, which
        // Replace removes with the rest, so one is added back.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // The separator limits the match to the top-level directory itself; a file named
            // assets.txt would still be copied.
            if (!relative.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(to, relative));
            }
        }
    }

    internal static string FindWindow(string display, int pid) => RealMouse.FindWindow(display, pid);

    internal static void Click(string display, string window, int x, int y) => RealMouse.Click(display, window, x, y);

    internal static string Xdotool(string display, params string[] args) => RealMouse.Xdotool(display, args);
}
