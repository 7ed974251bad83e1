/*
 * Checks how a window's first size is derived from the work area, and how a remembered placement
 * combines with the command line and the displays present. The second test runs as one sequence
 * over a single preference store, so each Decide call sees the values set before it.
 */
using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly Dictionary<string, string?> Env = new() { ["HOME"] = "/home/player" };
    private static readonly WindowPlacement.Area FullHd = new(0, 0, 1920, 1040);
    /// <summary>
    /// Starts at x = 1920, directly right of FullHd, so the remembered position 2400,100 used below
    /// lies on this display alone.
    /// </summary>
    private static readonly WindowPlacement.Area Uhd = new(1920, 0, 3840, 2120);

    /// <summary>
    /// Height leads: 1040 * 0.85 = 884 and 884 * 9 / 16 = 497.25, rounded to 497. In the last row
    /// that would give a width of 622 in an area 560 wide, so width leads instead: 532 is 95 % of
    /// 560, and 532 * 16 / 9 rounds to 946.
    /// </summary>
    [Theory]
    [InlineData(1920, 1040, 497, 884)]
    [InlineData(3840, 2120, 1014, 1802)]
    [InlineData(800, 1300, 622, 1105)]
    [InlineData(560, 1300, 532, 946)]
    public void A_first_window_is_the_largest_9_16_within_85_percent_of_the_work_area(int w, int h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), WindowPlacement.FitToDisplay(new WindowPlacement.Area(0, 0, w, h)));

    [Fact]
    public void A_remembered_window_comes_back_unless_window_is_given_and_only_on_a_display()
    {
        var prefs = new MemoryPreferences();
        var options = DesktopOptions.Parse([], Env);
        Assert.Equal((497, 884, null, false), new WindowPlacement(prefs, options).Decide([FullHd, Uhd]));

        prefs.SetInt(WindowPlacement.WidthKey, 700);
        prefs.SetInt(WindowPlacement.HeightKey, 1200);
        prefs.SetInt(WindowPlacement.XKey, 2400);
        prefs.SetInt(WindowPlacement.YKey, 100);
        prefs.SetInt(WindowPlacement.FullscreenKey, 1);
        Assert.Equal((700, 1200, (2400, 100), true), new WindowPlacement(prefs, options).Decide([FullHd, Uhd]));

        // The second display is gone: the system places the window.
        Assert.Equal((700, 1200, null, true), new WindowPlacement(prefs, options).Decide([FullHd]));

        // --window wins over the remembered size and fullscreen.
        var given = DesktopOptions.Parse(["--window", "600x900"], Env);
        // The position still comes from the preferences; only size and fullscreen are overridden.
        Assert.Equal((600, 900, (2400, 100), false), new WindowPlacement(prefs, given).Decide([FullHd, Uhd]));
    }
}
