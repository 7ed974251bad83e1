using System.Globalization;
using System.Numerics;
using System.Text;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// Test aid beside <see cref="ControlReport"/>: keeps a file listing every drawn line of text with its ink (the
/// glyphs' own pixels as the font draws them, outline included), the text node's box, and its container (the
/// nearest node drawing a picture or a solid quad under it, else the canvas) with that frame's inner border, all in
/// canvas units. A test reads it to find text that leaves its frame, however the screen was laid out. Rewritten
/// (whole, by rename) when it changed: the line "screen NAME", then per line of text, tab-separated:
/// <c>text PATH INDEX BREAK INK BOX CONTAINER OUTER INNER LINE</c>, each rectangle "left top right bottom".
/// BREAK says how the line began: "first", "newline" (a "\n" of the text), "space", "phrase" (between phrases),
/// "character" (inside a phrase) or "word" (inside a word).
/// </summary>
public static class TextFitReport
{
    // Glyph boxes are read at this many pixels per canvas unit, so they do not depend on the window's size.
    private const float Oversample = 4f;

    public static void Attach(MarrowickGame game, string file) =>
        ControlReport.Keep(game, file, g => g.Session is { } session ? Describe(session.Engine, session.Renderer.Inner.Fonts) : null);

    /// <summary>The report's text for the engine's tree as it stands.</summary>
    public static string Describe(GameEngine engine, FontLibrary fonts)
    {
        var b = new StringBuilder();
        b.Append("screen ").Append(engine.Scenes.CurrentName ?? "").Append('\n');
        var measurer = engine.Services.TextMeasurer;
        foreach (var node in engine.Root.SelfAndDescendants())
        {
            if (node.Get<Text>() is not { Enabled: true } text || text.Value.Length == 0 || !node.ActiveInHierarchy
                || VisibleAlpha(node) * text.Color.A < 0.05f)
            {
                continue;
            }

            var world = node.WorldMatrix;
            var clip = Clip(node);
            var box = Bounds(node.LocalRect, world);
            var (container, outer, inner) = Container(node);
            var lines = text.LineBoxes(measurer);
            var breaks = Breaks(text.Value, lines);
            for (int i = 0; i < lines.Count; i++)
            {
                var (line, local) = lines[i];
                if (line.Text.Length == 0 || Ink(fonts, text, line.Text, local) is not { } inkLocal)
                {
                    continue;
                }

                var ink = Bounds(inkLocal, world);
                if (clip is { } c)
                {
                    ink = ink.Intersect(c);
                    if (ink.Width <= 0 || ink.Height <= 0)
                    {
                        continue;
                    }
                }

                b.Append("text\t").Append(node.Path).Append('\t').Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(breaks[i]).Append('\t');
                AppendRect(b, ink);
                AppendRect(b, box);
                b.Append(container).Append('\t');
                AppendRect(b, outer);
                AppendRect(b, inner);
                b.Append(line.Text.Replace('\t', ' ')).Append('\n');
            }
        }

        return b.ToString();
    }

    /// <summary>How each laid-out line began, found by walking the text's value through the lines.</summary>
    private static string[] Breaks(string value, IReadOnlyList<(TextLine Line, Rect Box)> lines)
    {
        var kinds = new string[lines.Count];
        var normalised = value.Replace("\r\n", "\n");
        int at = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var t = lines[i].Line.Text;
            int start = t.Length == 0 ? at : normalised.IndexOf(t, at, StringComparison.Ordinal);
            if (start < 0)
            {
                kinds[i] = "unknown";
                continue;
            }

            var between = normalised.AsSpan(at, start - at);
            kinds[i] = i == 0 ? "first"
                : between.Contains('\n') ? "newline"
                : between.Length > 0 ? "space"
                : GapKind(normalised, start);
            at = start + t.Length;
            if (t.Length == 0 && at < normalised.Length && normalised[at] == '\n')
            {
                at++;
            }
        }

        return kinds;
    }

    private static string GapKind(string value, int index)
    {
        int from = value.LastIndexOf('\n', Math.Max(0, index - 1)) + 1;
        int to = value.IndexOf('\n', index);
        var paragraph = value[from..(to < 0 ? value.Length : to)];
        return PhraseSegmenter.Japanese.Gaps(paragraph)[index - from] switch
        {
            PhraseSegmenter.Gap.Phrase => "phrase",
            PhraseSegmenter.Gap.Word => "word",
            _ => "character",
        };
    }

    /// <summary>The glyphs' box of one line in the node's local space, or null when nothing of it has ink.</summary>
    private static Rect? Ink(FontLibrary fonts, Text text, string line, Rect local)
    {
        float size = text.UsedFontSize;
        int pixelSize = fonts.SizeForEm(size * Oversample);
        if (fonts.Get(text.Bold, pixelSize) is not { } font)
        {
            return null;
        }

        float unitsPerPixel = size * fonts.EmFactor / pixelSize;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in font.GetGlyphs(line, Microsoft.Xna.Framework.Vector2.Zero))
        {
            if (g.Bounds.Width <= 0 || g.Bounds.Height <= 0)
            {
                continue;
            }

            minX = Math.Min(minX, g.Bounds.Left);
            minY = Math.Min(minY, g.Bounds.Top);
            maxX = Math.Max(maxX, g.Bounds.Right);
            maxY = Math.Max(maxY, g.Bounds.Bottom);
        }

        if (minX > maxX)
        {
            return null;
        }

        // The renderer stretches a line to the width it was laid out at.
        float drawn = fonts.Width(text.Bold, pixelSize, line) * unitsPerPixel;
        float stretch = drawn > 0 && local.Width / drawn is > 0.9f and < 1.1f ? local.Width / drawn : 1f;
        float outline = text.OutlineWidth > 0 && text.OutlineColor.A > 0 ? text.OutlineWidth : 0;
        float left = local.X + minX * unitsPerPixel * stretch - outline;
        float right = local.X + maxX * unitsPerPixel * stretch + outline;
        return new Rect(left, local.Y + minY * unitsPerPixel - outline, right - left, (maxY - minY) * unitsPerPixel + 2 * outline);
    }

    /// <summary>
    /// The nearest node at or above the text that draws a frame around the text's box centre (a caption placed
    /// under its picture belongs to what holds both), its box and its box less the frame's inner border.
    /// </summary>
    private static (string Path, Rect Outer, Rect Inner) Container(Node textNode)
    {
        var centre = textNode.WorldCenter;
        for (var n = textNode; n is not null; n = n.Parent)
        {
            if (n.Get<Image>() is not { Enabled: true } image || (image.Sprite is null && !image.Solid) || n.Size.X <= 0 || n.Size.Y <= 0
                || !Bounds(n.LocalRect, n.WorldMatrix).Contains(centre))
            {
                continue;
            }

            var local = n.LocalRect;
            var inner = local;
            if (image.Sprite is { } sprite && !image.PreserveAspect)
            {
                // Insets in canvas units. The nine-slice shrinks its borders evenly where the box is smaller than
                // both, and the picture's inner border with them; a padding wider than the box shrinks to fit it.
                var p = sprite.Padding;
                var b = sprite.Border;
                float ppu = sprite.PixelsPerUnit;
                float l = p.Left / ppu, r = p.Right / ppu, t = p.Top / ppu, bt = p.Bottom / ppu;
                float bw = (b.Left + b.Right) / ppu, bh = (b.Top + b.Bottom) / ppu;
                float sx = Math.Min(bw > local.Width ? local.Width / bw : 1f, l + r > local.Width ? local.Width / (l + r) : 1f);
                float sy = Math.Min(bh > local.Height ? local.Height / bh : 1f, t + bt > local.Height ? local.Height / (t + bt) : 1f);
                inner = new Rect(local.X + l * sx, local.Y + t * sy, local.Width - (l + r) * sx, local.Height - (t + bt) * sy);
            }

            var world = n.WorldMatrix;
            return (n.Path, Bounds(local, world), Bounds(inner, world));
        }

        var canvas = new Rect(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        return ("", canvas, canvas);
    }

    private static float VisibleAlpha(Node node)
    {
        float a = 1;
        for (var n = node; n is not null; n = n.Parent)
        {
            a *= n.Alpha;
        }

        return a;
    }

    /// <summary>The canvas area the node's clipping ancestors leave it, or null when none clips.</summary>
    private static Rect? Clip(Node node)
    {
        Rect? clip = null;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.ClipChildren)
            {
                var r = Bounds(n.LocalRect, n.WorldMatrix);
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }

        return clip;
    }

    private static Rect Bounds(Rect local, Matrix3x2 m) => local.Transformed(m);

    private static void AppendRect(StringBuilder b, Rect r) =>
        b.Append(CultureInfo.InvariantCulture, $"{r.X:F1} {r.Y:F1} {r.Right:F1} {r.Bottom:F1}\t");
}
