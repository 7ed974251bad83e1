using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// Frames that redraw only what changed, checked in the real window against a full redraw of the same frame, pixel
/// for pixel (MARROWICK_CHECK_REDRAW=1 makes the game compare every partial frame, and the back buffer it was
/// copied to, and what the window shows, and log an error on any difference): the title with its blinking label,
/// then the garden with four fairies moving, presented in parts where the GL can; and the title presented whole.
/// </summary>
[Collection(DisplayCollection.Name)]
public partial class PartialRedrawWindowTests(DisplayServer display)
{
    private static readonly DateTime Day = new(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc);

    [DisplayFact]
    public void Partial_frames_on_the_title_and_the_garden_equal_a_full_redraw()
    {
        RealMouse.RequireXdotool();
        var dir = Directory.CreateTempSubdirectory("marrowick-redraw-test-").FullName;
        try
        {
            GardenWindowTests.WriteSave(dir, GardenWindowTests.State(Day, invitable: false, presents: false, ownGoods: true));
            var check = new Dictionary<string, string> { ["MARROWICK_CHECK_REDRAW"] = "1", ["MARROWICK_PRESENT"] = "partial" };
            string[] args = ["--clock", Day.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), "--control-report", "controls.txt"];
            var report = Path.Combine(dir, "controls.txt");

            using (var title = GameProcess.StartIn(dir, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, check, [.. args, "--quit-after", "600"]))
            {
                RealMouse.WaitForControl(report, "TouchObject", TimeSpan.FromSeconds(120));
                Thread.Sleep(4000);
                title.Terminate();
                Assert.Equal(0, title.WaitForExit(TimeSpan.FromSeconds(60)));
                AssertChecked(title.Output, atLeast: 30);
                AssertPresentedInParts(title.Output);
            }

            using (var whole = GameProcess.StartIn(dir, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, new Dictionary<string, string>(check) { ["MARROWICK_PRESENT"] = "full" }, [.. args, "--quit-after", "600"]))
            {
                RealMouse.WaitForControl(report, "TouchObject", TimeSpan.FromSeconds(120));
                Thread.Sleep(3000);
                whole.Terminate();
                Assert.Equal(0, whole.WaitForExit(TimeSpan.FromSeconds(60)));
                AssertChecked(whole.Output, atLeast: 20);
                Assert.Contains("frames are presented whole: MARROWICK_PRESENT=full", whole.Output);

                // Kept in a render target, the underlay is copied from that (rows top first) and checked too.
                var (wholeCaptures, wholeOver) = Underlay(whole.Output);
                Assert.True(wholeCaptures >= 1 && wholeOver >= 10, $"{wholeOver} partial frames drawn over the underlay were checked:\n{whole.Output}");
            }

            using var garden = GameProcess.StartIn(dir, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, check, [.. args, "--quit-after", "600"]);
            EnterGarden(garden, report);
            var before = Checked(garden.Output);
            Thread.Sleep(5000);
            garden.Terminate();
            Assert.Equal(0, garden.WaitForExit(TimeSpan.FromSeconds(60)));
            AssertChecked(garden.Output, atLeast: before + 30);
            AssertPresentedInParts(garden.Output);

            // The fairies move over still layers: their regions are redrawn over the kept copy of those, and checked.
            var (captures, over) = Underlay(garden.Output);
            Assert.True(captures >= 1 && over >= 30, $"{over} partial frames drawn over the underlay were checked:\n{garden.Output}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void Resizing_the_window_again_and_again_while_the_garden_moves_keeps_the_game_and_its_picture()
    {
        RealMouse.RequireXdotool();
        var dir = Directory.CreateTempSubdirectory("marrowick-resize-test-").FullName;
        try
        {
            GardenWindowTests.WriteSave(dir, GardenWindowTests.State(Day, invitable: false, presents: false, ownGoods: true));
            // The default way of presenting, whatever it is on this GL.
            var check = new Dictionary<string, string> { ["MARROWICK_CHECK_REDRAW"] = "1" };
            string[] args = ["--clock", Day.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), "--control-report", "controls.txt", "--quit-after", "600"];
            var report = Path.Combine(dir, "controls.txt");
            using var garden = GameProcess.StartIn(dir, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, check, args);
            var window = EnterGarden(garden, report);
            Thread.Sleep(1000);

            // Sizes one after another with pauses from none (several resizes inside one frame) to several frames.
            string[] sizes = ["400x700", "700x1000", "300x500", "541x961", "800x600", "360x640", "620x1100", "540x960"];
            for (var round = 0; round < 3; round++)
            {
                for (var i = 0; i < sizes.Length; i++)
                {
                    var wh = sizes[i].Split('x');
                    RealMouse.Xdotool(display.Display, "windowsize", window, wh[0], wh[1]);
                    Thread.Sleep((i * 37 + round * 11) % 160);
                }
            }

            Thread.Sleep(2000);
            Assert.False(garden.HasExited, "the game ended while the window was resized:\n" + garden.Output);
            var before = Checked(garden.Output);
            Thread.Sleep(4000);
            garden.Terminate();
            Assert.True(0 == garden.WaitForExit(TimeSpan.FromSeconds(60)), garden.Output);
            AssertChecked(garden.Output, atLeast: before + 30);
            AssertPresentedInParts(garden.Output);

            // Every size drops the underlay; it is captured again once the window stays one size, and drawn over.
            var (captures, over) = Underlay(garden.Output);
            Assert.True(captures >= 2 && over >= 30, $"{captures} captures, {over} partial frames over the underlay checked:\n{garden.Output}");
            if (garden.Output.Contains("frames are presented in parts", StringComparison.Ordinal))
            {
                // The resizes went through whole presents, and showing in parts came back after them.
                Assert.Matches(@"; [1-9]\d* times presented whole while the window's size changed", garden.Output);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>From the title into the garden (the first entry answers the download question); the window's id.</summary>
    private string EnterGarden(GameProcess game, string report)
    {
        var window = RealMouse.FindWindow(display.Display, game.Id);
        RealMouse.WaitForControl(report, "TouchObject", TimeSpan.FromSeconds(120));
        Thread.Sleep(500);
        RealMouse.ClickControl(display.Display, window, report, "TouchObject");
        var clock = Stopwatch.StartNew();
        while (RealMouse.ReportedScreen(report) != "OutsideScene" && clock.Elapsed < TimeSpan.FromSeconds(180))
        {
            try
            {
                RealMouse.ClickControl(display.Display, window, report, "MessageWindow/Panel/OkButton", TimeSpan.FromMilliseconds(600));
            }
            catch (TimeoutException)
            {
            }
        }

        RealMouse.WaitForControl(report, "RemodelingButton", TimeSpan.FromSeconds(60));
        return window;
    }

    private static void AssertChecked(string output, int atLeast)
    {
        var faults = output.Split('\n').Where(l => l.Contains("error:", StringComparison.Ordinal) || l.Contains("exception:", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults.Take(20)));
        Assert.True(Checked(output) >= atLeast, $"fewer than {atLeast} partial frames were checked:\n{output}");
    }

    /// <summary>Where the GL offers it, frames are shown in parts and each checked one also against what the window shows.</summary>
    private static void AssertPresentedInParts(string output)
    {
        if (output.Contains("frames are presented whole: the GL offers no", StringComparison.Ordinal))
        {
            return;
        }

        Assert.Contains("frames are presented in parts", output);
        Assert.Contains("partial frames checked against a full redraw and what the window shows", output);
        Assert.Matches(@"present: [1-9]\d* frames shown in parts", output);
    }

    /// <summary>From the game's closing line: how often the underlay was captured, and partial frames drawn over it that were checked.</summary>
    private static (int Captures, int CheckedOver) Underlay(string output)
    {
        var m = UnderlayLine().Match(output);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : (0, 0);
    }

    [GeneratedRegex(@"underlay: captured (\d+) times; .*?, (\d+) of them checked against a full redraw")]
    private static partial Regex UnderlayLine();

    /// <summary>Partial frames checked so far, from the game's progress lines.</summary>
    private static int Checked(string output) =>
        CheckedLine().Matches(output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    [GeneratedRegex(@"(\d+) (?:partial frames )?checked against a full redraw")]
    private static partial Regex CheckedLine();
}
