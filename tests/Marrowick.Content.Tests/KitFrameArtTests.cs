/*
 * Renders each frame picture, takes the padding the kit declares for it and samples the four sides
 * of the rectangle that the padding leaves. A sample that is not almost opaque means the border
 * runs off the drawn body, and the failure message lists all such points.
 */
using Marrowick.Content.Art;
using Marrowick.Game.Kit;
using SkiaSharp;
using Xunit;

namespace Marrowick.Content.Tests;

/// <summary>The inner borders the kit declares for its frame pictures lie on what the pictures really draw.</summary>
public class KitFrameArtTests
{
    [Theory]
    [InlineData(DialogParts.PanelPath)]
    [InlineData(DialogParts.TEXT_BOX)]
    [InlineData(DialogParts.OkButtonPath)]
    [InlineData(DialogParts.CancelButtonPath)]
    [InlineData("Textures/UI/button_green")]
    [InlineData("Textures/UI/button_cream")]
    [InlineData(DialogParts.TitlePath)]
    public void Each_frame_pictures_inner_border_lies_on_its_body(string path)
    {
        var (border, padding) = DialogParts.FrameInsets(path);
        Assert.NotNull(border);
        var p = padding!.Value;
        using var bmp = SKBitmap.Decode(ArtLibrary.RenderPicture(path));
        // Right and bottom are exclusive edges, so a width of 100 with a right padding of 10 gives
        // 90 and the last column inside is 89.
        float left = p.Left, top = p.Top, right = bmp.Width - p.Right, bottom = bmp.Height - p.Bottom;
        var uncovered = new List<string>();
        // Five places on each of four sides make twenty samples, none of them exactly at a corner.
        foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.75f, 0.9f })
        {
            foreach (var (x, y) in new[] { (left + t * (right - left), top), (left + t * (right - left), bottom - 1), (left, top + t * (bottom - top)), (right - 1, top + t * (bottom - top)) })
            {
                if (bmp.GetPixel((int)x, (int)y).Alpha < 250)
                {
                    uncovered.Add($"({x:F0},{y:F0})");
                }
            }
        }

        Assert.True(uncovered.Count == 0, $"{path}: the inner border passes off the picture at {string.Join(" ", uncovered)}");
    }
}
