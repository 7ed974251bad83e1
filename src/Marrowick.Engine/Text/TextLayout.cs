using System.Text;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Line breaking for Japanese without spaces: a line breaks only between phrases (文節, <see cref="PhraseSegmenter"/>),
/// and inside a phrase only when the phrase alone is wider than the line; there a line may break between any two
/// Japanese characters, never before closing punctuation, the long-vowel mark or small kana, never after opening
/// brackets, and Latin words (and surrogate pairs) stay whole unless a word alone is wider than the line. "\n" always
/// breaks. A short text's paragraph of two or three lines is balanced: the same number of lines, of even length,
/// broken after "、" or "。" where that is near the middle.
/// </summary>
public static class TextLayout
{
    // The core set plus their close kin (ellipses, iteration marks, ASCII closers after Japanese).
    private const string NoLineStart = "、。，．」』）！？ーぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿｧｨｩｪｫｯｬｭｮｰ｣､｡…‥々ゝゞヽヾ】〕〉》’”・：；!?,.)]}:;";
    private const string NoLineEnd = "「『（｢【〔〈《‘“([{";
    private const string Stops = "、。，．！？!?";

    /// <summary>Texts of more lines than this are body text (terms, news) and keep filling each line.</summary>
    public const int MaxBalancedLines = 4;

    // A break after a stop wins over one up to this share of the line width nearer the middle.
    private const float StopPreference = 0.3f;

    private const float Slack = 0.001f;

    public static bool CannotStartLine(int codePoint) => codePoint <= 0xFFFF && NoLineStart.Contains((char)codePoint);

    public static bool CannotEndLine(int codePoint) => codePoint <= 0xFFFF && NoLineEnd.Contains((char)codePoint);

    /// <summary>
    /// Lays <paramref name="text"/> out in lines no wider than <paramref name="maxWidth"/> (no limit when not
    /// positive); <paramref name="balance"/> evens out the lines of a short text.
    /// </summary>
    public static List<TextLine> Wrap(string text, float maxWidth, float fontSize, bool bold, ITextMeasurer measurer, bool balance = true)
    {
        // Screens show the same texts at the same sizes again and again (the header, the menu, item names), and a
        // new screen lays out all of its texts in its first frame: a layout once made is reused.
        text ??= "";
        var key = new WrapKey(text, maxWidth, fontSize, bold, balance, measurer);
        lock (CacheLock)
        {
            if (_recent.TryGetValue(key, out var known) || MoveUp(key, out known))
            {
                return [.. known];
            }
        }

        var lines = WrapUncached(text, maxWidth, fontSize, bold, measurer, balance);
        lock (CacheLock)
        {
            if (_recent.Count >= CacheGeneration)
            {
                (_older, _recent) = (_recent, _older);
                _recent.Clear();
            }

            _recent[key] = [.. lines];
        }

        return lines;
    }

    // Two generations of laid-out texts: a lookup in the older one moves the layout up, and the older generation is
    // dropped whole when the recent one fills, so at most twice this many are kept and texts in use stay.
    private const int CacheGeneration = 2048;
    private static readonly object CacheLock = new();
    private static Dictionary<WrapKey, TextLine[]> _recent = [];
    private static Dictionary<WrapKey, TextLine[]> _older = [];

    private readonly record struct WrapKey(string Text, float MaxWidth, float FontSize, bool Bold, bool Balance, ITextMeasurer Measurer);

    private static bool MoveUp(WrapKey key, out TextLine[] lines)
    {
        if (!_older.Remove(key, out lines!))
        {
            return false;
        }

        _recent[key] = lines;
        return true;
    }

    private static List<TextLine> WrapUncached(string text, float maxWidth, float fontSize, bool bold, ITextMeasurer measurer, bool balance)
    {
        var lines = new List<TextLine>();
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        List<(string Text, List<Unit> Units, int First, int Count)>? uneven = null;
        foreach (var paragraph in paragraphs)
        {
            int first = lines.Count;
            var units = WrapParagraph(paragraph, maxWidth, fontSize, bold, measurer, lines, out bool phrasesWhole);
            int count = lines.Count - first;
            if (balance && phrasesWhole && count is 2 or 3)
            {
                (uneven ??= []).Add((paragraph, units, first, count));
            }
        }

        if (uneven is not null && lines.Count <= MaxBalancedLines)
        {
            foreach (var (p, units, first, count) in uneven)
            {
                Balance(p, units, maxWidth, first, count, lines);
            }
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

    private static List<Unit> WrapParagraph(string p, float maxWidth, float fontSize, bool bold, ITextMeasurer m, List<TextLine> lines, out bool phrasesWhole)
    {
        var units = Split(p, maxWidth, fontSize, bold, m, out phrasesWhole);
        if (units.Count == 0)
        {
            lines.Add(new TextLine("", 0));
            return units;
        }

        if (maxWidth <= 0)
        {
            lines.Add(new TextLine(p, units.Sum(u => u.Width)));
            return units;
        }

        int before = lines.Count;
        int lineStart = 0;
        float width = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.IsSpace || width + u.Width <= maxWidth + Slack)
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
                phrasesWhole = false;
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

        return units;
    }

    /// <summary>
    /// Replaces the <paramref name="count"/> greedy lines of a paragraph from <paramref name="first"/> by the same number
    /// of lines with the most even widths, each fitting, a break after a stop counting as nearer the middle.
    /// </summary>
    private static void Balance(string p, List<Unit> units, float maxWidth, int first, int count, List<TextLine> lines)
    {
        var ends = new float[units.Count + 1];
        for (int k = 0; k < units.Count; k++)
        {
            ends[k + 1] = ends[k] + units[k].Width;
        }

        float LineWidth(int from, int to)
        {
            while (to > from && units[to - 1].IsSpace)
            {
                to--;
            }

            return ends[to] - ends[from];
        }

        var breaks = new List<int>();
        var bonus = new List<float>();
        for (int k = 1; k < units.Count; k++)
        {
            if (CanBreakBetween(units[k - 1], units[k]))
            {
                breaks.Add(k);
                bonus.Add(EndsSentencePart(p, units[k - 1]) ? StopPreference * maxWidth : 0);
            }
        }

        int n = units.Count;
        float bestCost = float.MaxValue;
        int bestA = -1, bestB = -1;
        for (int a = 0; a < breaks.Count; a++)
        {
            float w1 = LineWidth(0, breaks[a]);
            if (w1 > maxWidth + Slack)
            {
                break;
            }

            if (count == 2)
            {
                float w2 = LineWidth(breaks[a], n);
                // Even widths first; between equals, the longer line on top.
                float cost = Math.Abs(w1 - w2) - bonus[a] + (w1 < w2 ? Slack : 0);
                if (w2 <= maxWidth + Slack && cost < bestCost)
                {
                    (bestCost, bestA) = (cost, a);
                }

                continue;
            }

            for (int b = a + 1; b < breaks.Count; b++)
            {
                float w2 = LineWidth(breaks[a], breaks[b]);
                if (w2 > maxWidth + Slack)
                {
                    break;
                }

                float w3 = LineWidth(breaks[b], n);
                float cost = Math.Max(w1, Math.Max(w2, w3)) - Math.Min(w1, Math.Min(w2, w3)) - bonus[a] - bonus[b];
                if (w3 <= maxWidth + Slack && cost < bestCost)
                {
                    (bestCost, bestA, bestB) = (cost, a, b);
                }
            }
        }

        if (bestA < 0)
        {
            return;
        }

        var even = new List<TextLine>(count);
        int cut1 = breaks[bestA], cut2 = count == 3 ? breaks[bestB] : n;
        EmitLine(p, units, 0, cut1, even);
        EmitLine(p, units, cut1, cut2, even);
        if (count == 3)
        {
            EmitLine(p, units, cut2, n, even);
        }

        for (int k = 0; k < count; k++)
        {
            lines[first + k] = even[k];
        }
    }

    /// <summary>Whether the unit ends with "、", "。" and the like, or with a closing bracket right after one.</summary>
    private static bool EndsSentencePart(string p, Unit u)
    {
        int end = u.Start + u.Length;
        for (int i = end - 1; i >= u.Start; i--)
        {
            if (Stops.Contains(p[i]))
            {
                return true;
            }

            if (!CannotStartLine(p[i]) || p[i] is 'ー' or '々')
            {
                return false;
            }
        }

        return false;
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

    /// <summary>
    /// The paragraph as phrases and spaces; a phrase wider than the line becomes its characters (and Latin words),
    /// and <paramref name="phrasesWhole"/> turns false.
    /// </summary>
    private static List<Unit> Split(string p, float maxWidth, float fontSize, bool bold, ITextMeasurer m, out bool phrasesWhole)
    {
        var units = new List<Unit>();
        phrasesWhole = true;
        if (p.Length == 0)
        {
            return units;
        }

        var gaps = PhraseSegmenter.Japanese.Gaps(p);
        int i = 0;
        while (i < p.Length)
        {
            int start = i;
            int cp = CodePointAt(p, ref i);
            i++;
            float w = m.Advance(cp, fontSize, bold);
            if (IsSpaceUnit(cp))
            {
                units.Add(new Unit(start, i - start, w, cp, cp, IsSpace: cp != 0x3000));
                continue;
            }

            int last = cp;
            while (i < p.Length && gaps[i] != PhraseSegmenter.Gap.Phrase)
            {
                last = CodePointAt(p, ref i);
                i++;
                w += m.Advance(last, fontSize, bold);
            }

            if (maxWidth > 0 && w > maxWidth + Slack)
            {
                phrasesWhole = false;
                SplitWords(p, gaps, start, i, fontSize, bold, m, units);
            }
            else
            {
                units.Add(new Unit(start, i - start, w, cp, last, false));
            }
        }

        return units;
    }

    private static bool IsSpaceUnit(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>The words of the phrase p[from..to): its characters, with numbers and their unit, katakana and Latin words whole.</summary>
    private static void SplitWords(string p, PhraseSegmenter.Gap[] gaps, int from, int to, float fontSize, bool bold, ITextMeasurer m, List<Unit> units)
    {
        int i = from;
        while (i < to)
        {
            int start = i;
            int cp = CodePointAt(p, ref i);
            i++;
            float w = m.Advance(cp, fontSize, bold);
            int last = cp;
            while (i < to && gaps[i] == PhraseSegmenter.Gap.Word)
            {
                last = CodePointAt(p, ref i);
                i++;
                w += m.Advance(last, fontSize, bold);
            }

            units.Add(new Unit(start, i - start, w, cp, last, false));
        }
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
