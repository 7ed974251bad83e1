/*
 * Composes each part's transform with those of its parents to draw a figure at rest, and turns the
 * result into picture bytes. Still parses the asset and calls Draw twice with the same origin:
 * once on a scratch bitmap to measure what is visible, then scaled to fit the requested square.
 * Silhouette works separately, on the bytes of a finished picture. Nothing is kept between calls.
 */
using System.Numerics;
using Marrowick.Engine.Figures;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>Draws a figure in its rest pose with Skia, for the still pictures made from it.</summary>
internal static class FigureCanvas
{
    public static void Draw(SKCanvas c, FigureData f, IReadOnlyDictionary<string, byte[]> images)
    {
        var byName = f.Parts.ToDictionary(p => p.Name);
        Matrix3x2 World(PartData p)
        {
            // Matrix3x2 works on row vectors, so the part's own transform comes first and each
            // ancestor's is multiplied on the right. A parent name that is not found ends the
            // chain; parent links must not form a cycle.
            var m = Local(p.Position, p.Rotation, p.Scale);
            for (var q = p.Parent is { } n ? byName.GetValueOrDefault(n) : null; q is not null; q = q.Parent is { } n2 ? byName.GetValueOrDefault(n2) : null)
                m *= Local(q.Position, q.Rotation, q.Scale);
            return m;
        }
        bool Shown(PartData p)
        {
            for (var q = p; q is not null; q = q.Parent is { } n ? byName.GetValueOrDefault(n) : null)
                if (!q.Active || q.Alpha <= 0) return false;
            return true;
        }
        foreach (var p in f.Parts.Where(p => p.Image is not null && Shown(p)).OrderBy(p => p.Order))
        {
            using var bmp = SKBitmap.Decode(images[p.Image!]);
            var size = p.Size ?? new Vector2(bmp.Width, bmp.Height);
            var w = World(p);
            c.Save();
            // SKMatrix takes its values row by row for column vectors, so the Matrix3x2 goes in
            // transposed, with M31 and M32 as the translation.
            c.Concat(new SKMatrix(w.M11, w.M21, w.M31, w.M12, w.M22, w.M32, 0, 0, 1));
            using var img = SKImage.FromBitmap(bmp);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(p.Alpha, 0, 1))) };
            // Puts the pivot on the local origin: a 40 by 60 part with pivot (0.5, 1) spans x from
            // -20 to 20 and y from -60 to 0.
            c.DrawImage(img, SKRect.Create(-p.Pivot.X * size.X, -p.Pivot.Y * size.Y, size.X, size.Y), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            c.Restore();
        }
    }

    private static Matrix3x2 Local(Vector2 pos, float rot, Vector2 scale) =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pos);

    /// <summary>A square picture of the figure at rest, trimmed to what is drawn and centred with a margin.</summary>
    public static byte[] Still(FigureAsset asset, int size, float margin)
    {
        var f = FigureJson.Parse(asset.FigureJson);
        var images = asset.PartsByName;
        // Find the drawn extent on a generous scratch canvas first.
        const int scratch = 600;
        using var probe = new SKBitmap(scratch, scratch, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var pc = new SKCanvas(probe))
        {
            pc.Clear(SKColors.Transparent);
            pc.Translate(scratch / 2f, scratch * 0.8f);
            Draw(pc, f, images);
        }
        int minX = scratch, minY = scratch, maxX = 0, maxY = 0;
        for (var y = 0; y < scratch; y++)
            for (var x = 0; x < scratch; x++)
                if (probe.GetPixel(x, y).Alpha > 8)
                {
                    if (x < minX) minX = x; if (x > maxX) maxX = x;
                    if (y < minY) minY = y; if (y > maxY) maxY = y;
                }
        var w = Math.Max(1, maxX - minX + 1); var h = Math.Max(1, maxY - minY + 1);
        // The longer side sets the scale: with size 256 and margin 16, a 200 by 320 extent gives
        // 224 / 320 = 0.7.
        var s = (size - 2 * margin) / Math.Max(w, h);
        return Ink.Png(size, size, c =>
        {
            // The last transform acts on points first: back to scratch coordinates, extent centre
            // to zero, scale, then to the middle of the square. The scratch offset must match the
            // one used for the probe.
            c.Translate(size / 2f, size / 2f);
            c.Scale(s);
            c.Translate(-(minX + w / 2f), -(minY + h / 2f));
            c.Translate(scratch / 2f, scratch * 0.8f);
            Draw(c, f, images);
        });
    }

    /// <summary>The picture in one soft plum colour, keeping its outline and transparency.</summary>
    public static byte[] Silhouette(byte[] png)
    {
        using var src = SKBitmap.Decode(png);
        return Ink.Png(src.Width, src.Height, c =>
        {
            using var img = SKImage.FromBitmap(src);
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Ink.Hex("#6E5A7E"), SKBlendMode.SrcIn) };
            c.DrawImage(img, 0, 0, paint);
        });
    }
}
