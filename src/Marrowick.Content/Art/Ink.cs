/*
 * Gives the art code its shared drawing tools: colour mixing, path factories, the standard shaded
 * shape, repeatable random numbers and text. A picture starts in Ink.Png, which opens a surface,
 * runs the caller's callback on its canvas and encodes the result; inside the callback, callers
 * build paths, paint them with Shape or Flat, and dispose them. ArtFonts draws text with typefaces
 * loaded on first use and wraps it through the engine's TextLayout, fed with widths measured in
 * those same faces. The typefaces and the width cache are static and shared between drawing
 * threads.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>
/// The house style in one place: soft vertical gradients, a thin outline a shade darker than the fill,
/// a faint shadow under each shape and a small highlight, so every picture reads as one family.
/// </summary>
internal static class Ink
{
    public static readonly SKColor TextGrey = new(50, 50, 50);
    public static readonly SKColor Cream = Hex("#FFF8EC");
    public static readonly SKColor White = SKColors.White;

    /// <summary>
    /// Reads RRGGBB or RRGGBBAA, with alpha last, and an optional leading #. "#FFC2D6" gives 255,
    /// 194, 214 with alpha 255. Fewer than six digits throws, so the three-digit shorthand does not
    /// work.
    /// </summary>
    public static SKColor Hex(string hex)
    {
        var h = hex.TrimStart('#');
        var r = Convert.ToByte(h[..2], 16);
        var g = Convert.ToByte(h[2..4], 16);
        var b = Convert.ToByte(h[4..6], 16);
        var a = h.Length >= 8 ? Convert.ToByte(h[6..8], 16) : (byte)255;
        return new SKColor(r, g, b, a);
    }

    /// <summary>
    /// Blends each channel, alpha included, from a at t = 0 to b at t = 1. Keep t within that
    /// range: beyond it a channel can leave 0 to 255, and the byte cast does not clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>Outline colour: the fill pulled towards a warm dark brown, never pure black.</summary>
    public static SKColor Line(SKColor fill) => Mix(fill, new SKColor(92, 62, 70), 0.55f).WithAlpha(255);

    /// <summary>
    /// Mix also pulls alpha towards the opaque white, so the colour's own alpha is put back; a
    /// translucent fill stays as translucent as it was. Dark does the same.
    /// </summary>
    public static SKColor Light(SKColor c, float t = 0.35f) => Mix(c, SKColors.White, t).WithAlpha(c.Alpha);

    public static SKColor Dark(SKColor c, float t = 0.2f) => Mix(c, new SKColor(60, 40, 60), t).WithAlpha(c.Alpha);

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(255 * a));

    /// <summary>Draws onto a fresh transparent surface and returns PNG bytes.</summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        // Width and height must be positive, as Skia makes no surface for an empty size. The
        // snapshot has to follow the drawing, and ToArray copies the bytes out before the native
        // data is disposed.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The standard shape: shadow, top-lit gradient, highlight and outline. <paramref name="line"/> is the
    /// outline width in pixels (0 for none).
    /// </summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, float line = 3f, bool shadow = true,
        bool highlight = true, SKColor? outline = null, float lift = 0.38f)
    {
        // Shadow, gradient and highlight are sized from these bounds, so the style scales with the
        // shape. Bounds also counts curve control points, so for a heart the box is wider than
        // what is seen. The path is only read here; the caller still owns it.
        var b = path.Bounds;
        if (shadow)
        {
            using var sp = new SKPaint
            {
                IsAntialias = true, Color = new SKColor(70, 40, 60, 46),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(2f, b.Height * 0.035f)),
            };
            c.Save();
            // The drop is 4% of the height and the blur 3.5%, each at least 2: a shape 200 high
            // gets a drop of 8 and a blur of 7. Save and Restore keep the shift away from the fill
            // and outline.
            c.Translate(0, Math.Max(2f, b.Height * 0.04f));
            c.DrawPath(path, sp);
            c.Restore();
        }
        using (var fp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom),
                new[] { Light(fill, lift), fill, Dark(fill, 0.08f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(path, fp);
        }
        if (highlight && b.Width > 10 && b.Height > 10)
        {
            c.Save();
            // The highlight oval is placed by the bounding box, not the outline, so on a round or
            // pointed shape it could spill over the edge without this clip. For a 100 by 100 box
            // at the origin it spans x 14 to 50 and y 8 to 30.
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using var hp = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 96) };
            var hr = new SKRect(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.08f, b.Left + b.Width * 0.5f, b.Top + b.Height * 0.3f);
            c.DrawOval(hr, hp);
            c.Restore();
        }
        // The outline comes last so that the fill and highlight cannot cover its inner half; the
        // other half lies outside the path.
        if (line > 0)
        {
            using var lp = StrokePaint(outline ?? Line(fill), line);
            c.DrawPath(path, lp);
        }
    }

    public static void Flat(SKCanvas c, SKPath path, SKColor fill)
    {
        using var p = FillPaint(fill);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Like the other path factories, returns a new native path that the caller must dispose.
    /// </summary>
    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Round(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Poly(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) p.LineTo(pts[i].X, pts[i].Y);
        p.Close();
        return p;
    }

    /// <summary>A plump heart centred at (cx, cy) with the given half-width.</summary>
    public static SKPath Heart(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r * 0.95f);
        p.CubicTo(cx - r * 1.35f, cy + r * 0.05f, cx - r * 1.0f, cy - r * 1.05f, cx, cy - r * 0.42f);
        p.CubicTo(cx + r * 1.0f, cy - r * 1.05f, cx + r * 1.35f, cy + r * 0.05f, cx, cy + r * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>A rounded five-point star.</summary>
    public static SKPath Star(float cx, float cy, float r, float inner = 0.5f, int points = 5, float turn = 0f)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // Starts at the top (-90 degrees) and steps half a point at a time, 36 degrees for
            // five points, with even corners on the outer radius and odd ones on the inner. The
            // turn is in radians.
            var a = -Math.PI / 2 + i * Math.PI / points + turn;
            var rr = i % 2 == 0 ? r : r * inner;
            var x = cx + (float)(Math.Cos(a) * rr);
            var y = cy + (float)(Math.Sin(a) * rr);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        using var e = SKPathEffect.CreateCorner(r * 0.12f);
        using var paint = new SKPaint { PathEffect = e, Style = SKPaintStyle.Fill };
        // The corner effect yields a second path, which is returned; the sharp one is disposed
        // here.
        var rounded = new SKPath();
        paint.GetFillPath(p, rounded);
        p.Dispose();
        return rounded;
    }

    /// <summary>A cloud made of overlapping puffs along a base line.</summary>
    public static SKPath Cloud(float cx, float cy, float w, float h)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - w / 2, cy - h * 0.05f, cx + w / 2, cy + h / 2), h * 0.28f, h * 0.28f);
        p.AddCircle(cx - w * 0.22f, cy + h * 0.02f, h * 0.34f);
        p.AddCircle(cx + w * 0.02f, cy - h * 0.12f, h * 0.46f);
        p.AddCircle(cx + w * 0.26f, cy + h * 0.04f, h * 0.32f);
        // Merging the puffs leaves one silhouette; otherwise an outline would run round each puff
        // inside the cloud. Simplify can return null, and then the unmerged path itself is
        // returned, so it must not be disposed: hence the reference check.
        var union = p.Simplify() ?? p;
        if (!ReferenceEquals(union, p)) p.Dispose();
        return union;
    }

    /// <summary>A small four-point sparkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * 0.15f, cy - r * 0.15f, cx + r, cy);
        p.QuadTo(cx + r * 0.15f, cy + r * 0.15f, cx, cy + r);
        p.QuadTo(cx - r * 0.15f, cy + r * 0.15f, cx - r, cy);
        p.QuadTo(cx - r * 0.15f, cy - r * 0.15f, cx, cy - r);
        p.Close();
        return p;
    }

    public static void Line(SKCanvas c, SKColor color, float width, params (float X, float Y)[] pts)
    {
        using var p = new SKPath();
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) p.LineTo(pts[i].X, pts[i].Y);
        using var paint = StrokePaint(color, width);
        c.DrawPath(p, paint);
    }

    public static void Curve(SKCanvas c, SKColor color, float width, (float X, float Y) a, (float X, float Y) ctl, (float X, float Y) b)
    {
        using var p = new SKPath();
        p.MoveTo(a.X, a.Y);
        p.QuadTo(ctl.X, ctl.Y, b.X, b.Y);
        using var paint = StrokePaint(color, width);
        c.DrawPath(p, paint);
    }

    /// <summary>Soft round glow, brightest in the middle.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Fades to the same colour at zero alpha, so only the opacity falls off, reaching nothing
        // at the circle's edge.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { color, color.WithAlpha(0) }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>Deterministic pseudo-random numbers for scattering details.</summary>
    public sealed class Dice(uint seed)
    {
        /// <summary>
        /// The state must not be zero: shifts and XORs turn zero into zero, and each roll would be
        /// the same. Each roll changes the state, so give every drawing its own instance.
        /// </summary>
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // Keeps the low 24 bits and divides by 2 to the 24th. A float holds 24 bits exactly,
            // so the result is at least 0 and stays below 1 without rounding up.
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    /// <summary>
    /// An FNV-1a hash over the UTF-16 units. Unlike string.GetHashCode, which varies between
    /// processes, it gives the same seed for the same text on every run. The multiplication is
    /// meant to wrap at 32 bits.
    /// </summary>
    public static uint Seed(string text)
    {
        uint h = 2166136261;
        foreach (var ch in text) { h ^= ch; h *= 16777619; }
        return h;
    }
}

/// <summary>The bundled Zen Maru Gothic, read from the assembly.</summary>
internal static class ArtFonts
{
    /// <summary>
    /// Lazy runs the load once even when several threads ask together. It also remembers an
    /// exception, so a failed load is thrown again on later use and not retried.
    /// </summary>
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("Marrowick.Fonts.ZenMaruGothic-Regular.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("Marrowick.Fonts.ZenMaruGothic-Bold.ttf"));

    public static SKTypeface Regular => RegularFace.Value;
    public static SKTypeface Bold => BoldFace.Value;

    private static SKTypeface Load(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"font resource {name} is missing from the content assembly");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        // The typeface keeps its own reference to the font data, so disposing this handle leaves
        // it usable.
        using var data = SKData.CreateCopy(ms.ToArray());
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException($"font resource {name} does not load");
    }

    public static SKFont Font(float size, bool bold = false) => new(bold ? Bold : Regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>Centred text with a soft white rim so it reads on any backdrop.</summary>
    public static void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor color, bool bold = false,
        SKColor? rim = null, float rimWidth = 0f, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = Font(size, bold);
        // The rim is stroked first and the fill covers its inner half, so a rimWidth of 6 shows as
        // about 3 pixels around the letters. With left alignment cx is the left edge, not the
        // centre.
        if (rimWidth > 0)
        {
            using var rp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth, Color = rim ?? SKColors.White, StrokeJoin = SKStrokeJoin.Round };
            c.DrawText(text, cx, baseline, align, font, rp);
        }
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawText(text, cx, baseline, align, font, p);
    }

    public static float Measure(string text, float size, bool bold = false)
    {
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    /// <summary>
    /// Breaks Japanese text into lines no wider than <paramref name="width"/> as the game's own windows do: between
    /// phrases, with the line-start and line-end rules, short texts balanced.
    /// </summary>
    public static List<string> Wrap(string text, float size, float width, bool bold = false) =>
        TextLayout.Wrap(text, width, size, bold, SkiaMeasurer.Instance).Select(l => l.Text).ToList();

    /// <summary>The engine's line breaking measured with the faces the pictures are drawn in.</summary>
    private sealed class SkiaMeasurer : ITextMeasurer
    {
        /// <summary>
        /// One instance serves all Wrap calls, so widths measured for one picture are reused by the
        /// next.
        /// </summary>
        public static readonly SkiaMeasurer Instance = new();

        // Pictures are drawn on several threads at once.
        private readonly ConcurrentDictionary<(int CodePoint, float Size, bool Bold), float> _advances = new();

        /// <summary>
        /// Size is part of the key because a caption may be wrapped at several sizes in turn. Two
        /// threads may both measure a missing entry, but they get the same width and one is kept.
        /// Surrogate code points on their own make ConvertFromUtf32 throw.
        /// </summary>
        public float Advance(int codePoint, float fontSize, bool bold) =>
            _advances.GetOrAdd((codePoint, fontSize, bold), k => Measure(char.ConvertFromUtf32(k.CodePoint), k.Size, k.Bold));

        /// <summary>
        /// HowToPlayPages.Draw spaces its caption lines with the same 1.45 written out, so change
        /// both together.
        /// </summary>
        public float LineHeight(float fontSize, bool bold) => fontSize * 1.45f;
    }
}
