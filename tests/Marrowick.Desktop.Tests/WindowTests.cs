using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Rendering;
using Marrowick.Desktop.Showcase;

namespace Marrowick.Desktop.Tests;

/// <summary>The real window on a real X display: start, screenshot, mouse.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests(DisplayServer display)
{
    [DisplayFact]
    public void The_game_starts_and_its_screenshot_shows_the_japanese_title()
    {
        // With a (silent) audio device, so that the real audio output is opened and closed without a complaint.
        using var game = GameProcess.StartFrom(AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice,
            "--screenshot", "shot.png", "--quit-after", "3", "--frame-stats", "frames.csv");
        Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);
        Assert.DoesNotContain("exception:", game.Output);
        Assert.DoesNotContain("error:", game.Output);

        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(game.DataPath("shot.png")));
        Assert.Equal((540, 960), (w, h));

        // Both weights: the bold title and the regular subtitle, each centred in its box (drawn at 0.75 here).
        var image = (w, h, rgba);
        var title = Find(image, FontLibrary.BoldFile, ShowcaseScreen.TitleText, ShowcaseScreen.TitleFontSize, ShowcaseScreen.TitleBox);
        var subtitle = Find(image, FontLibrary.RegularFile, ShowcaseScreen.SubtitleText, ShowcaseScreen.SubtitleFontSize, ShowcaseScreen.SubtitleBox);
        var other = Find(image, FontLibrary.BoldFile, "ようせいのおうち", ShowcaseScreen.TitleFontSize, ShowcaseScreen.TitleBox);
        Assert.True(title.Score > 0.85, $"title not found: best correlation {title.Score:F2} at {title.X},{title.Y}");
        Assert.True(subtitle.Score > 0.85, $"subtitle not found: best correlation {subtitle.Score:F2} at {subtitle.X},{subtitle.Y}");
        Assert.True(other.Score < title.Score - 0.3, $"a different text matched too well: {other.Score:F2} against {title.Score:F2}");

        var rows = File.ReadAllLines(game.DataPath("frames.csv"));
        Assert.Equal("frame,update_ms,draw_ms,frame_ms", rows[0]);
        Assert.True(rows.Length > 10, $"only {rows.Length - 1} frames recorded");
        Assert.All(rows.Skip(2), r => double.Parse(r.Split(',')[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Where a line of text best matches inside a canvas box of the screenshot.</summary>
    internal static (double Score, int X, int Y) Find((int W, int H, byte[] Rgba) image, string fontFile, string text, float fontSize, Engine.Host.Rect canvasBox)
    {
        var box = Letterbox.Fit(image.W, image.H);
        using var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var template = TextInk.Render(Path.Combine(FontLibrary.DefaultDirectory, fontFile), text, fonts.SizeForEm(fontSize * box.Scale));
        var measurer = new FontTextMeasurer(fonts);
        var laidOut = text.EnumerateRunes().Sum(r => measurer.Advance(r.Value, fontSize, fontFile == FontLibrary.BoldFile));
        template = TextInk.Stretch(template, laidOut * box.Scale);
        var (left, top) = box.ToWindow(canvasBox.X, canvasBox.Y);
        var (right, bottom) = box.ToWindow(canvasBox.Right, canvasBox.Bottom);
        return TextInk.BestMatch(image, template, (int)left, (int)top, (int)right, (int)bottom);
    }

    [DisplayFact]
    public void A_real_mouse_and_keyboard_reach_the_intended_nodes_of_a_letterboxed_window()
    {
        RealMouse.RequireXdotool();

        // With a (silent) audio device, so that the clicks play their sound through the real output.
        using var game = GameProcess.StartFrom(AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, "--window", "800x900", "--quit-after", "60");
        Assert.True(game.WaitForLine("screen: " + ShowcaseScreen.SceneName, TimeSpan.FromSeconds(60)), game.Output);
        var window = FindWindow(display.Display, game.Id);
        var box = Letterbox.Fit(800, 900);

        // Typing goes to the field the click focused (no window manager: the keyboard follows the pointer).
        var (fx, fy) = box.ToWindow(ShowcaseScreen.NameFieldBox.Center.X, ShowcaseScreen.NameFieldBox.Center.Y);
        Click(display.Display, window, (int)fx, (int)fy);
        Xdotool(display.Display, "type", "--delay", "40", "Fairy1");
        Xdotool(display.Display, "key", "BackSpace", "2", "Return");
        Assert.True(game.WaitForLine("name entered: Fairy2", TimeSpan.FromSeconds(20)), game.Output);

        // First in the left bar, level with the button: that is outside the canvas and must not click.
        var (bx, by) = box.ToWindow(ShowcaseScreen.OpenButtonBox.Center.X, ShowcaseScreen.OpenButtonBox.Center.Y);
        Click(display.Display, window, 40, (int)by);
        Click(display.Display, window, (int)bx, (int)by);
        Assert.True(game.WaitForLine("clicked: " + ShowcaseScreen.OpenButtonName, TimeSpan.FromSeconds(20)), game.Output);
        Assert.Single(game.Lines, l => l.Contains("clicked:", StringComparison.Ordinal));

        // The music is made off the game thread and under load can take longer than a short screenshot run lasts,
        // so it is waited for here, in a run that quits only after a minute.
        Assert.True(game.WaitForLine("music: " + ShowcaseScreen.MusicName, TimeSpan.FromSeconds(60)), game.Output);
    }

    [DisplayFact]
    public void Without_its_font_files_or_a_sound_device_the_game_logs_them_and_still_runs()
    {
        var copy = Directory.CreateTempSubdirectory("marrowick-nofonts-").FullName;
        try
        {
            CopyWithout(AppContext.BaseDirectory, copy, skip: "assets");
            using var game = GameProcess.StartFrom(copy, display.Display, GameProcess.NoAudioDevice, "--screenshot", "shot.png", "--quit-after", "1");
            Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);

            // No sound device either: one ordinary line, then silence.
            Assert.Single(game.Lines, l => l.StartsWith("no audio device", StringComparison.Ordinal));
            Assert.Contains(game.Lines, l => l.StartsWith("error: font file", StringComparison.Ordinal) && l.Contains(FontLibrary.RegularFile, StringComparison.Ordinal));
            Assert.Contains(game.Lines, l => l.StartsWith("error: font file", StringComparison.Ordinal) && l.Contains(FontLibrary.BoldFile, StringComparison.Ordinal));
            Assert.True(File.Exists(game.DataPath("shot.png")));
            Assert.DoesNotContain("exception:", game.Output);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyWithout(string from, string to, string skip)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (!relative.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(to, relative));
            }
        }
    }

    private static string FindWindow(string display, int pid) => RealMouse.FindWindow(display, pid);

    private static void Click(string display, string window, int x, int y) => RealMouse.Click(display, window, x, y);

    private static string Xdotool(string display, params string[] args) => RealMouse.Xdotool(display, args);
}
