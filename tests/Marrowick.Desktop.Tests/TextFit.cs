using System.Globalization;
using Marrowick.Engine;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// Reads the game's text report (--text-report FILE) and names every drawn line of text that a reader would see as
/// set wrong: ink outside its frame's inner border, a line wider than its own box, a line broken inside a word or a
/// phrase, or a wrapped line that starts (or its line before ends) with a character that may not stand there.
/// </summary>
public static class TextFit
{
    /// <summary>Canvas units of slack for anti-aliased glyph edges.</summary>
    private const float Slack = 1.5f;

    public static IReadOnlyList<string> Faults(string reportFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(reportFile);
        }
        catch (IOException e)
        {
            return [$"no text report at {reportFile}: {e.Message}"];
        }

        return FaultsIn(text);
    }

    public static IReadOnlyList<string> FaultsIn(string report)
    {
        var faults = new List<string>();
        var rows = report.Split('\n').Where(l => l.StartsWith("text\t", StringComparison.Ordinal)).Select(Row.Parse).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var where = $"{r.Path} line {r.Index} 「{r.Line}」";
            if (!Inside(r.Ink, r.Inner))
            {
                faults.Add($"{where}: ink {r.Ink} leaves the inner border {r.Inner} of {(r.Container.Length == 0 ? "the canvas" : r.Container)}");
            }

            if (r.Ink.Left < r.Box.Left - Slack || r.Ink.Right > r.Box.Right + Slack)
            {
                faults.Add($"{where}: ink {r.Ink} is wider than its box {r.Box}");
            }

            // A Latin run wider than the line (a file path in the log) can only break by characters.
            if (r.Break is "word" or "character" && i > 0 && IsJapanese(rows[i - 1].Line[^1]) && IsJapanese(r.Line[0]))
            {
                faults.Add($"{where}: the line breaks inside a {r.Break}");
            }

            if (r.Break is not ("first" or "newline") && r.Line.Length > 0)
            {
                if (TextLayout.CannotStartLine(char.ConvertToUtf32(r.Line, 0)))
                {
                    faults.Add($"{where}: a line may not start with 「{r.Line[0]}」");
                }

                if (i > 0 && rows[i - 1].Path == r.Path && rows[i - 1].Line is { Length: > 0 } before && TextLayout.CannotEndLine(before[^1]))
                {
                    faults.Add($"{where}: the line before may not end with 「{before[^1]}」");
                }
            }
        }

        return faults;
    }

    private static bool IsJapanese(char c) => c >= 0x3000;

    private static bool Inside(Box ink, Box frame) =>
        ink.Left >= frame.Left - Slack && ink.Top >= frame.Top - Slack && ink.Right <= frame.Right + Slack && ink.Bottom <= frame.Bottom + Slack;

    public readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public static Box Parse(string s)
        {
            var p = s.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Box(p[0], p[1], p[2], p[3]);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Left:F0},{Top:F0})-({Right:F0},{Bottom:F0})");
    }

    private sealed record Row(string Path, int Index, string Break, Box Ink, Box Box, string Container, Box Outer, Box Inner, string Line)
    {
        public static Row Parse(string line)
        {
            var f = line.Split('\t', 10);
            return new Row(f[1], int.Parse(f[2], CultureInfo.InvariantCulture), f[3], Box.Parse(f[4]), Box.Parse(f[5]), f[6], Box.Parse(f[7]), Box.Parse(f[8]), f[9]);
        }
    }
}
