/*
 * Checks how a 720 by 1280 canvas is scaled and centred in windows of other shapes, and that
 * points convert both ways.
 */
using Marrowick.Desktop.Rendering;

namespace Marrowick.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0f, 0f)]        // exact 9:16
    [InlineData(800, 900, 0.703125f, 146.875f, 0f)] // wide: bars left and right
    [InlineData(720, 2000, 1f, 0f, 360f)]        // tall: bars above and below
    public void Fit_keeps_the_canvas_shape_and_centres_it(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The smaller ratio wins: for 800 by 900, 900 / 1280 = 0.703125, the canvas is 506.25
        // wide, and each bar is (800 - 506.25) / 2 = 146.875.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Fact]
    public void Window_points_map_to_canvas_units_and_the_bars_map_to_nothing()
    {
        var box = Letterbox.Fit(800, 900);
        // 146.875 + 360 * 0.703125 = 400 and 1080 * 0.703125 = 759.375.
        var (wx, wy) = box.ToWindow(360, 1080);
        Assert.Equal((400f, 759.375f), (wx, wy));
        var canvas = box.ToCanvas(wx, wy)!.Value;
        Assert.Equal(360f, canvas.X, 3);
        Assert.Equal(1080f, canvas.Y, 3);

        Assert.Null(box.ToCanvas(60, 500));   // left bar
        Assert.Null(box.ToCanvas(790, 500));  // right bar
        Assert.Null(box.ToCanvas(400, -1));   // above the window
        Assert.NotNull(box.ToCanvas(147, 0)); // first column of the canvas
    }
}
