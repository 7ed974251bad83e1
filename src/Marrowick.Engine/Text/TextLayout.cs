using System.Text;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Line breaking for Japanese without spaces: a line may break between any two Japanese characters, never before
/// closing punctuation, the long-vowel mark or small kana, never after opening brackets; Latin words (and surrogate
/// pairs) stay whole unless a word alone is wider than the line; "\n" always breaks.
/// </summary>
public static class TextLayout
{
    // The core set plus their close kin (ellipses, iteration marks, ASCII closers after Japanese).
    private const string NoLineStart = "、。，．」』）！？ーぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿｧｨｩｪｫｯｬｭｮｰ｣､｡…‥々ゝゞヽヾ】〕〉》’”・：；!?,.)]}:;";
    private const string NoLineEnd = "「『（｢【〔〈《‘“([{";

    public static bool CannotStartLine(int codePoint) => codePoint <= 0xFFFF && NoLineStart.Contains((char)codePoint);

    public static bool CannotEndLine(int codePoint) => codePoint <= 0xFFFF && NoLineEnd.Contains((char)codePoint);

    /// <summary>Lays <paramref name="text"/> out in lines no wider than <paramref name="maxWidth"/> (no limit when not positive).</summary>
    public static List<TextLine> Wrap(string text, float maxWidth, float fontSize, bool bold, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        var paragraphs = (text ?? "").Replace("\r\n", "\n").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            WrapParagraph(paragraph, maxWidth, fontSize, bold, measurer, lines);
        }

        return lines;
    }

    /// <summary>Width of one line of text (no wrapping).</summary>
    public static float Measure(string text, float fontSize, bool bold, ITextMeasurer measurer)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePointAt(text, ref i);
            w += measurer.Advance(cp, fontSize, bold);
        }

        return w;
    }

    /// <summary>The code point at <paramref name="i"/>; leaves <paramref name="i"/> on its last char.</summary>
    private static int CodePointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }

        return s[i];
    }

    private readonly record struct Unit(int Start, int Length, float Width, int First, int Last, bool IsSpace);

    private static void WrapParagraph(string p, float maxWidth, float fontSize, bool bold, ITextMeasurer m, List<TextLine> lines)
    {
        var units = Split(p, fontSize, bold, m);
        if (units.Count == 0)
        {
            lines.Add(new TextLine("", 0));
            return;
        }

        if (maxWidth <= 0)
        {
            lines.Add(new TextLine(p, units.Sum(u => u.Width)));
            return;
        }

        int before = lines.Count;
        int lineStart = 0;
        float width = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.IsSpace || width + u.Width <= maxWidth + 0.001f)
            {
                width += u.Width;
                continue;
            }

            // Over the edge: break at the last allowed place of this line, pushing the tail to the next line.
            int breakAt = -1;
            for (int k = i; k > lineStart; k--)
            {
                if (CanBreakBetween(units[k - 1], units[k]))
                {
                    breakAt = k;
                    break;
                }
            }

            if (breakAt < 0 && CannotStartLine(u.First))
            {
                // Closing punctuation with nowhere to break before it hangs past the edge rather than start a line.
                width += u.Width;
                continue;
            }

            if (breakAt < 0 && i > lineStart)
            {
                // No allowed break on this line at all: break here rather than overflow.
                breakAt = i;
            }

            if (breakAt < 0)
            {
                // One unit wider than the whole line (a long word): split it by characters.
                SplitLongUnit(p, u, maxWidth, fontSize, bold, m, lines, out float rest, out int restStart);
                units[i] = u with { Start = restStart, Length = u.Start + u.Length - restStart, Width = rest };
                width = rest;
                continue;
            }

            EmitLine(p, units, lineStart, breakAt, lines);
            lineStart = breakAt;
            width = 0;
            i = lineStart - 1;
        }

        if (!EmitLine(p, units, lineStart, units.Count, lines) && lines.Count == before)
        {
            lines.Add(new TextLine("", 0));
        }
    }

    private static bool CanBreakBetween(Unit before, Unit after)
    {
        if (after.IsSpace)
        {
            return false;
        }

        if (before.IsSpace)
        {
            return true;
        }

        if (CannotStartLine(after.First) || CannotEndLine(before.Last))
        {
            return false;
        }

        // Two Latin words only ever touch through a space; a Latin word next to Japanese may break.
        return !(IsLatin(before.Last) && IsLatin(after.First));
    }

    private static bool EmitLine(string p, List<Unit> units, int from, int to, List<TextLine> lines)
    {
        int end = to;
        while (end > from && units[end - 1].IsSpace)
        {
            end--;
        }

        if (end <= from)
        {
            return false;
        }

        int start = units[from].Start;
        int stop = units[end - 1].Start + units[end - 1].Length;
        float w = 0;
        for (int k = from; k < end; k++)
        {
            w += units[k].Width;
        }

        lines.Add(new TextLine(p[start..stop], w));
        return true;
    }

    private static void SplitLongUnit(string p, Unit u, float maxWidth, float fontSize, bool bold, ITextMeasurer m, List<TextLine> lines, out float restWidth, out int restStart)
    {
        int start = u.Start;
        float w = 0;
        int i = u.Start;
        int end = u.Start + u.Length;
        while (i < end)
        {
            int at = i;
            int cp = CodePointAt(p, ref i);
            i++;
            float a = m.Advance(cp, fontSize, bold);
            if (w + a > maxWidth + 0.001f && at > start)
            {
                lines.Add(new TextLine(p[start..at], w));
                start = at;
                w = 0;
            }

            w += a;
        }

        restStart = start;
        restWidth = w;
    }

    private static List<Unit> Split(string p, float fontSize, bool bold, ITextMeasurer m)
    {
        var units = new List<Unit>();
        int i = 0;
        while (i < p.Length)
        {
            int start = i;
            int cp = CodePointAt(p, ref i);
            i++;
            float w = m.Advance(cp, fontSize, bold);
            if (cp == ' ' || cp == '\t' || cp == 0x3000)
            {
                units.Add(new Unit(start, i - start, w, cp, cp, IsSpace: cp != 0x3000));
                continue;
            }

            int last = cp;
            if (IsLatin(cp))
            {
                while (i < p.Length && IsLatin(p[i]))
                {
                    int c = p[i];
                    w += m.Advance(c, fontSize, bold);
                    last = c;
                    i++;
                }
            }

            units.Add(new Unit(start, i - start, w, cp, last, false));
        }

        return units;
    }

    private static bool IsLatin(int cp) => cp > ' ' && cp < 0x2E80 && cp != 0x3000 && !(cp >= 0x2000 && cp < 0x2070);
}

/// <summary>Combining advances into one display string quickly (masked input and the like).</summary>
internal static class TextUtil
{
    public static string Repeat(char c, int count) => count <= 0 ? "" : new StringBuilder().Append(c, count).ToString();

    /// <summary>Number of text elements (surrogate pairs count once).</summary>
    public static int CodePointCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }

            n++;
        }

        return n;
    }
}
