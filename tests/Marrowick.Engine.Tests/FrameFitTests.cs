using System.Numerics;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

/// <summary>The frame rule: the frame grows to its limit, then the text shrinks to its floor, then it wraps; extra lines make the frame taller.</summary>
public class FrameFitTests
{
    // A ribbon 400 wide whose text keeps 50 clear at each end, for a 40-unit title (the fake measurer: 40 per character).
    private static (Node Ribbon, Text Title, FrameFit Fit) Ribbon(HeadlessHost host, string value, float maxWidth)
    {
        var ribbon = host.Root.Child("Ribbon", 360, 300, 400, 90);
        var title = ribbon.AddText("Title", value, 0, 0, 300, 60, 40, bold: true);
        var fit = title.Node.Add(new FrameFit(maxWidth));
        host.Frame();
        return (ribbon, title, fit);
    }

    [Theory]
    // Short: the ribbon keeps its built size and the text its own.
    [InlineData("おしらせ", 600, 400, 90, 40, 1)]
    // Longer: the ribbon grows to take it whole (9 × 40 + 100).
    [InlineData("プレゼントボックス", 600, 460, 90, 40, 1)]
    // Longer than the widest ribbon: full width, the text shrinks (500 / 15 characters).
    [InlineData("模様替えするエリアをえらんでね", 600, 600, 90, 33, 1)]
    // Past the floor (32 × 20 > 500): two lines in a ribbon one line (at the floor) taller, where 40 fits again.
    [InlineData("ようせいたちがあそびにくるよ、またきてね", 600, 600, 90 + 40, 40, 2)]
    // One word too wide even at the floor: never broken, smaller instead (500 / 16 characters).
    [InlineData("ピクニックバスケットコレクション", 600, 600, 90, 31.25f, 1)]
    // A title of two lines: each at its own size, one line taller.
    [InlineData("チュートリアル\n終了", 600, 400, 90 + 50, 40, 2)]
    public void The_frame_grows_then_the_text_shrinks_to_its_floor_then_wraps(string value, float max, float width, float height, float used, int lines)
    {
        using var host = new HeadlessHost();
        var (ribbon, title, _) = Ribbon(host, value, max);
        Assert.Equal(new Vector2(width, height), ribbon.Size);
        Assert.Equal(used, title.UsedFontSize);
        Assert.Equal(lines, title.Lines.Count);
        Assert.Equal(value.Replace("\n", ""), string.Concat(title.Lines));
        Assert.True(title.TextWidth <= ribbon.Size.X - 100 + 0.01f, $"{title.TextWidth} wide in a ribbon of {ribbon.Size.X}");
        Assert.True(title.TextHeight <= title.Node.Size.Y + 0.01f);
    }

    [Fact]
    public void A_new_text_fits_again_and_a_short_one_gives_the_ribbon_back_its_size()
    {
        using var host = new HeadlessHost();
        var (ribbon, title, _) = Ribbon(host, "おしらせ", 600);
        title.Value = "ピクニックバスケット";
        host.Frame();
        Assert.Equal(500, ribbon.Size.X);
        title.Value = "OK";
        host.Frame();
        Assert.Equal(new Vector2(400, 90), ribbon.Size);
        Assert.Equal(new Vector2(300, 60), title.Node.Size);
    }
}
