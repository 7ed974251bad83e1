using System.Numerics;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class TextLayoutTests
{
    // With the fixed measurer at size 10: Japanese advances 10, Latin 5.
    [Theory]
    [InlineData("あいうえおかきくけこ", 50, "あいうえお|かきくけこ")]
    [InlineData("あいうえお。かき", 50, "あいうえ|お。かき")]
    [InlineData("あいうえお、」か", 50, "あいうえ|お、」か")]
    [InlineData("あいうえ「おか」", 50, "あいうえ|「おか」")]
    [InlineData("あいうえきょう", 50, "あいうえ|きょう")]
    [InlineData("あいうえコーヒー", 50, "あいうえ|コーヒー")]
    [InlineData("あいうHello", 50, "あいう|Hello")]
    [InlineData("あいうえお!", 50, "あいうえ|お!")]
    [InlineData("あいうえお……", 50, "あいうえ|お……")]
    [InlineData("Hello。", 30, "Hello。")]
    [InlineData("あいうえ𠮷野", 45, "あいうえ|𠮷野")]
    [InlineData("あい\nう", 100, "あい|う")]
    [InlineData("あい\n\nう", 100, "あい||う")]
    [InlineData("hello world foo", 50, "hello|world foo")]
    [InlineData("abcdefghijklmn", 50, "abcdefghij|klmn")]
    [InlineData("", 50, "")]
    public void Wraps_by_the_japanese_rules(string text, float width, string expected)
    {
        var lines = TextLayout.Wrap(text, width, 10, false, new FixedTextMeasurer());
        // "Hello。" shows the hanging case: 5 * 5 + 10 = 35 is wider than 30, yet it stays on one
        // line. The width check below reads the last character just for lines that are too wide,
        // so empty ones are not indexed.
        Assert.Equal(expected, string.Join("|", lines.Select(l => l.Text)));
        // Only a line ending in closing punctuation may hang past the edge.
        Assert.All(lines, l => Assert.True(l.Width <= width || TextLayout.CannotStartLine(l.Text[^1]), $"'{l.Text}' is {l.Width} wide"));
    }

    [Fact]
    public void A_text_laid_out_again_gets_its_own_lines_for_each_width_size_and_measurer_and_a_changed_result_changes_nothing_later()
    {
        const string text = "あいうえおかきくけこさしすせそ";
        var fixedMetrics = new FixedTextMeasurer();
        string Lines(float width, float size, Host.ITextMeasurer m) => string.Join("|", TextLayout.Wrap(text, width, size, false, m).Select(l => $"{l.Text}:{l.Width}"));
        var first = (Lines(50, 10, fixedMetrics), Lines(80, 10, fixedMetrics), Lines(50, 5, fixedMetrics), Lines(50, 10, new WideMeasurer()));

        var returned = TextLayout.Wrap(text, 50, 10, false, fixedMetrics);
        returned.Clear();
        returned.Add(new TextLine("x", 1));

        Assert.Equal(first, (Lines(50, 10, fixedMetrics), Lines(80, 10, fixedMetrics), Lines(50, 5, fixedMetrics), Lines(50, 10, new WideMeasurer())));
        Assert.Equal(4, new[] { first.Item1, first.Item2, first.Item3, first.Item4 }.Distinct().Count());
    }

    private sealed class WideMeasurer : Host.ITextMeasurer
    {
        public float Advance(int codePoint, float fontSize, bool bold) => fontSize * 2;

        public float LineHeight(float fontSize, bool bold) => fontSize;
    }

    [Fact]
    public void Shrink_to_fit_steps_the_size_down_until_the_text_fits_its_box()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("Label", 360, 640, 100, 25);
        var text = node.Add(new Text("あいうえおかきく", 20) { ShrinkToFit = true, MinFontSize = 8 });
        // At 13 the eight characters need 104 and wrap into two lines, too tall for the height of
        // 25; at 12 they need 96 and fit on one.
        Assert.Equal(12f, text.UsedFontSize);
        Assert.Equal(["あいうえおかきく"], text.Lines);

        // Never below the minimum: the text then overflows rather than vanishing.
        text.MinFontSize = 16;
        // Changing the minimum is enough for the size to be worked out again.
        Assert.Equal(16f, text.UsedFontSize);
    }

    [Fact]
    public void Text_is_drawn_line_by_line_inside_its_box_with_alignment()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("Label", 360, 640, 100, 100);
        node.Add(new Text("あいうえおか", 20) { Alignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top });
        host.Frame();
        var runs = host.LastFrame.Commands.ToArray().Where(c => c.Kind == Host.DrawKind.Text).ToList();
        Assert.Equal(["あいうえ", "おか"], runs.Select(r => r.Text));
        Assert.Equal(new Vector2(310, 590), runs[0].ToCanvas(new Vector2(runs[0].Destination.X, runs[0].Destination.Y)));
        Assert.Equal(590 + 25, runs[1].ToCanvas(new Vector2(runs[1].Destination.X, runs[1].Destination.Y)).Y);
        Assert.Equal(Style.TextColor, runs[0].Color);
    }
}
