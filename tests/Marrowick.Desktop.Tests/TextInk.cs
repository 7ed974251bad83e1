/*
 * Gives window tests a way to find text in a screenshot without reading it. Render draws the line
 * into a coverage array from 0 to 1, Stretch optionally resamples that to the width the game drew,
 * and BestMatch slides the result over the picture and returns the best score with its position.
 * Render and Stretch share a margin of 2 pixels on each side, which the width arithmetic in both
 * depends on.
 */
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// Rasterises a line of text on the CPU with the same TrueType rasteriser the game uses, and finds it in a
/// screenshot by normalised cross-correlation of ink (darkness) against glyph coverage.
/// </summary>
public static class TextInk
{
    public static (int Width, int Height, float[] Coverage) Render(string fontFile, string text, int pixelSize)
    {
        var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(fontFile));
        source.GetMetricsForSize(pixelSize, out var ascent, out _, out var lineHeight);
        var glyphs = new List<(int Id, int X, int X0, int Y0, int W, int H)>();
        // The pen moves by whole-pixel advances alone; no kerning between pairs is added.
        var pen = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var id = source.GetGlyphId(rune.Value) ?? throw new InvalidOperationException($"the font has no glyph for {rune}");
            source.GetGlyphMetrics(id, pixelSize, out var advance, out var x0, out var y0, out var x1, out var y1);
            glyphs.Add((id, pen, x0, y0, x1 - x0, y1 - y0));
            pen += advance;
        }

        int width = pen + 4, height = lineHeight + 4;
        var coverage = new float[width * height];
        foreach (var (id, x, x0, y0, w, h) in glyphs)
        {
            // A space has no bitmap, but its advance has already moved the pen, so the gap
            // remains.
            if (w <= 0 || h <= 0)
            {
                continue;
            }

            var bitmap = new byte[w * h];
            source.RasterizeGlyphBitmap(id, pixelSize, bitmap, 0, w, h, w);
            for (var gy = 0; gy < h; gy++)
            {
                for (var gx = 0; gx < w; gx++)
                {
                    // Glyph offsets are relative to the pen and baseline: with ascent 20 and y0
                    // -14, the glyph's top row lands on 20 - 14 + 2 = 8.
                    int tx = x + x0 + gx + 2, ty = ascent + y0 + gy + 2;
                    if (tx >= 0 && ty >= 0 && tx < width && ty < height)
                    {
                        // Where neighbouring glyph boxes overlap, the darker value wins, so an
                        // empty corner cannot erase ink.
                        coverage[ty * width + tx] = Math.Max(coverage[ty * width + tx], bitmap[gy * w + gx] / 255f);
                    }
                }
            }
        }

        return (width, height, coverage);
    }

    /// <summary>
    /// The template stretched so that its ink spans <paramref name="inkWidth"/> pixels, as the game stretches a drawn line
    /// to the width its layout measured.
    /// </summary>
    public static (int Width, int Height, float[] Coverage) Stretch((int Width, int Height, float[] Coverage) t, float inkWidth)
    {
        // The margin is left out of the scale: a template 104 wide has 100 columns of ink, so an
        // inkWidth of 50 gives 0.5 and an output 54 wide.
        var factor = inkWidth / (t.Width - 4);
        var width = (int)MathF.Ceiling(inkWidth) + 4;
        var output = new float[width * t.Height];
        for (var x = 0; x < width; x++)
        {
            // Maps an output column's centre back to the source. At factor 0.5, x = 2 gives 2.5,
            // an even mix of columns 2 and 3. The upper limit keeps x0 + 1 on the last column at
            // most.
            var sx = Math.Clamp((x - 2 + 0.5f) / factor - 0.5f + 2, 0, t.Width - 1.001f);
            var x0 = (int)sx;
            var f = sx - x0;
            for (var y = 0; y < t.Height; y++)
            {
                output[y * width + x] = t.Coverage[y * t.Width + x0] * (1 - f) + t.Coverage[y * t.Width + x0 + 1] * f;
            }
        }

        return (width, t.Height, output);
    }

    /// <summary>The best correlation of the template anywhere with its top-left inside the search rectangle.</summary>
    public static (double Score, int X, int Y) BestMatch(
        (int Width, int Height, byte[] Rgba) image, (int Width, int Height, float[] Coverage) template, int left, int top, int right, int bottom)
    {
        var (tw, th, t) = template;
        double tMean = t.Average();
        double tVar = t.Sum(v => (v - tMean) * (v - tMean));
        var ink = new float[image.Width * image.Height];
        for (var i = 0; i < ink.Length; i++)
        {
            ink[i] = 1f - (0.299f * image.Rgba[i * 4] + 0.587f * image.Rgba[i * 4 + 1] + 0.114f * image.Rgba[i * 4 + 2]) / 255f;
        }

        // If the template fits nowhere in the search area, this is returned unchanged, with the
        // lowest possible score.
        var best = (Score: double.MinValue, X: 0, Y: 0);
        for (var oy = Math.Max(0, top); oy <= Math.Min(bottom, image.Height - th); oy++)
        {
            for (var ox = Math.Max(0, left); ox <= Math.Min(right, image.Width - tw); ox++)
            {
                double sum = 0, sumSq = 0, cross = 0;
                for (var y = 0; y < th; y++)
                {
                    var row = (oy + y) * image.Width + ox;
                    var trow = y * tw;
                    for (var x = 0; x < tw; x++)
                    {
                        double d = ink[row + x];
                        sum += d;
                        sumSq += d * d;
                        // Only the template's mean is subtracted; its deviations sum to zero, so
                        // the patch's mean would cancel out anyway.
                        cross += d * (t[trow + x] - tMean);
                    }
                }

                var n = tw * th;
                var dVar = sumSq - sum * sum / n;
                // A patch of one flat colour has no variance to divide by and scores 0; otherwise
                // scores run from -1 to 1, whatever the text's contrast.
                var score = dVar <= 1e-9 ? 0 : cross / Math.Sqrt(tVar * dVar);
                if (score > best.Score)
                {
                    best = (score, ox, oy);
                }
            }
        }

        return best;
    }
}
