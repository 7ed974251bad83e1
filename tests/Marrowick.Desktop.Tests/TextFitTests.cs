/*
 * Feeds small hand-written reports to TextFit.FaultsIn, without a window or a file, and checks the
 * wording of the faults it returns. One theory varies the geometry of a single line, the other the
 * break between two lines.
 */
namespace Marrowick.Desktop.Tests;

/// <summary>The text report's reader: each kind of fault it must see, and a well-set text it must pass.</summary>
public class TextFitTests
{
    /// <summary>
    /// Three of a row's ten tab-separated fields: container, outer frame, inner border. With the
    /// reader's slack of 1.5, ink may span 146.5 to 553.5 across.
    /// </summary>
    private const string Ribbon = "P/Ribbon\t100.0 300.0 600.0 400.0\t148.0 300.0 552.0 400.0";

    /// <summary>
    /// Each bad row trips one check alone: ink at 120 passes its box (110) but not the border,
    /// while ink reaching 540 passes the border but not its box (450).
    /// </summary>
    [Theory]
    [InlineData("0\tfirst\t200.0 330.0 500.0 370.0\t150.0 320.0 550.0 380.0", "")]
    [InlineData("0\tfirst\t120.0 330.0 500.0 370.0\t110.0 320.0 550.0 380.0", "leaves the inner border")]
    [InlineData("0\tfirst\t200.0 290.0 500.0 370.0\t150.0 280.0 550.0 380.0", "leaves the inner border")]
    [InlineData("0\tfirst\t200.0 330.0 540.0 370.0\t250.0 320.0 450.0 380.0", "wider than its box")]
    public void A_line_outside_its_frame_or_broken_inside_a_word_is_a_fault(string row, string fault)
    {
        var parts = row.Split('\t');
        var line = $"text\tP/Ribbon/Title\t{parts[0]}\t{parts[1]}\t{parts[2]}\t{parts[3]}\t{Ribbon}\tタイトル";
        var faults = TextFit.FaultsIn("screen S\n" + line + "\n");
        if (fault.Length == 0)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("phrase", "ようせいの", "。またね", "may not start")]
    [InlineData("phrase", "名前は「", "ミント」", "may not end")]
    [InlineData("newline", "ようせいの", "。またね", "")]
    [InlineData("phrase", "ようせいが", "あそびに", "")]
    [InlineData("word", "ビス", "ケット", "inside a word")]
    [InlineData("character", "もらい", "たい", "inside a character")]
    [InlineData("character", "/tmp/marrowick-dat", "a/marrowick.bytes", "")]
    public void A_wrapped_line_keeps_the_no_start_and_no_end_rules(string secondBreak, string first, string second, string fault)
    {
        // Both rows share a path, which the line-end rule requires, and their ink fits, so only
        // the break rules can fire.
        string Row(int i, string b, string text) =>
            $"text\tP/Ribbon/Title\t{i}\t{b}\t200.0 330.0 500.0 350.0\t150.0 320.0 550.0 380.0\t{Ribbon}\t{text}";
        var faults = TextFit.FaultsIn($"screen S\n{Row(0, "first", first)}\n{Row(1, secondBreak, second)}\n");
        // Every string contains the empty string, so an empty expectation passes only when there
        // are no faults at all.
        Assert.Equal(fault.Length > 0, faults.Any(f => f.Contains(fault, StringComparison.Ordinal)));
    }
}
