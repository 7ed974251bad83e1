using System.Text;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// Where a one-paragraph line that needs two lines breaks. Filling the first line to the edge leaves "しょう" or
/// "所があるわね" hanging, or cuts a word ("プ" / "ロフィール"); a reader breaks after "、" or "。", else near the middle.
/// </summary>
public static class LineBalance
{
    private const string Stops = "、。！？!?";

    /// <summary>
    /// Sets <paramref name="text"/> on <paramref name="box"/> at <paramref name="fontSize"/>, broken in two by hand when it
    /// wraps to exactly two lines. A break after a stop may take the font up to two units smaller to fit.
    /// </summary>
    public static void Set(Text box, string text, float fontSize)
    {
        box.FontSize = fontSize;
        box.Value = text;
        if (box.Node?.Engine?.Services.TextMeasurer is { } measurer)
        {
            (box.Value, box.FontSize) = Balance(text, box.Node.Size.X, fontSize, box.Bold, measurer);
        }
    }

    /// <summary>The text with its break placed, and the size to draw it at; unchanged unless it wraps to two lines.</summary>
    public static (string Text, float FontSize) Balance(string text, float width, float fontSize, bool bold, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text) || text.Contains('\n') || width <= 0
            || TextLayout.Wrap(text, width, fontSize, bold, measurer).Count != 2)
        {
            return (text, fontSize);
        }

        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        for (float size = fontSize; size >= fontSize - 2; size--)
        {
            if (BestBreak(runes, width, size, bold, measurer, afterStopOnly: true) is { } atStop)
            {
                return (Join(runes, atStop), size);
            }
        }

        return BestBreak(runes, width, fontSize, bold, measurer, afterStopOnly: false) is { } even
            ? (Join(runes, even), fontSize)
            : (text, fontSize);
    }

    /// <summary>The allowed break with both lines fitting and the most even widths; null when there is none.</summary>
    private static int? BestBreak(string[] runes, float width, float size, bool bold, ITextMeasurer measurer, bool afterStopOnly)
    {
        int? best = null;
        float bestGap = float.MaxValue;
        for (int i = 1; i < runes.Length; i++)
        {
            int before = char.ConvertToUtf32(runes[i - 1], 0), after = char.ConvertToUtf32(runes[i], 0);
            if (TextLayout.CannotStartLine(after) || TextLayout.CannotEndLine(before) || (IsWordChar(before) && IsWordChar(after))
                || (afterStopOnly && !Stops.Contains(runes[i - 1], StringComparison.Ordinal)))
            {
                continue;
            }

            float first = TextLayout.Measure(string.Concat(runes[..i]), size, bold, measurer);
            float second = TextLayout.Measure(string.Concat(runes[i..]), size, bold, measurer);
            float gap = Math.Abs(first - second);
            if (first <= width && second <= width && gap < bestGap)
            {
                best = i;
                bestGap = gap;
            }
        }

        return best;
    }

    private static bool IsWordChar(int codePoint) => codePoint < 0x2E80 && !char.IsWhiteSpace((char)codePoint);

    private static string Join(string[] runes, int at) =>
        new StringBuilder().Append(string.Concat(runes[..at])).Append('\n').Append(string.Concat(runes[at..])).ToString();
}
