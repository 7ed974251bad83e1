/*
 * Paints shapes into a float pixel buffer and turns the result into bytes or a PNG. A shape is a
 * function giving the signed distance from a point to its edge, negative inside. Fill evaluates it
 * at each pixel centre, turns the distance into coverage and hands the colour to Blend, which lays
 * it over what is there, so later fills cover earlier ones.
 */
using Marrowick.Desktop.Rendering;

namespace Marrowick.Desktop.Showcase;

/// <summary>
/// A small software canvas for the pictures the host draws itself: shapes by signed distance, so every edge is
/// anti-aliased without supersampling. Colours are straight RGBA, 0..1.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Four floats per pixel, row by row from the top; a new canvas is all zeros, hence fully
    /// transparent.
    /// </summary>
    private readonly float[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public readonly record struct Rgba(float R, float G, float B, float A = 1f)
    {
        public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

        /// <summary>
        /// t is not clamped, so callers keep it within 0..1.
        /// </summary>
        public Rgba Lerp(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    }

    /// <summary>Blends a colour over pixel (x, y) with the given coverage.</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        // As unsigned numbers negative coordinates become huge, so one comparison per axis rejects
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var da = _px[i + 3];
        var outA = a + da * (1 - a);
        if (outA <= 0f)
        {
            return;
        }

        // Dividing by the new alpha keeps colours straight: red at 0.5 over blue at 0.5 gives
        // alpha 0.75, red 0.67 and blue 0.33.
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / outA;
        _px[i + 3] = outA;
    }

    /// <summary>Fills every pixel whose centre has a negative distance; <paramref name="colour"/> may vary by position.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Rgba> colour, float softness = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var d = distance(px, py);
                // The edge fades over softness pixels, half on each side: with softness 10,
                // coverage is 1 at -5, 0.5 at 0 and 0 at 5.
                var coverage = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, colour(px, py), coverage);
                }
            }
        }
    }

    public void Fill(Func<float, float, float> distance, Rgba colour, float softness = 1f) => Fill(distance, (_, _) => colour, softness);

    public static Func<float, float, float> RoundedRect(float x, float y, float w, float h, float r) => (px, py) =>
    {
        float cx = x + w / 2, cy = y + h / 2;
        // Measured from the rectangle shrunk by r, which needs r to be at most half the shorter
        // side.
        float qx = MathF.Abs(px - cx) - (w / 2 - r), qy = MathF.Abs(py - cy) - (h / 2 - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Func<float, float, float> Circle(float cx, float cy, float r) => (px, py) =>
        MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) => (px, py) =>
    {
        float dx = (px - cx) / rx, dy = (py - cy) / ry;
        // An approximation, exact along the shorter axis: with radii 120 and 40, a point 40 beyond
        // the long end reads about 13, so edges there are softer.
        return (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(rx, ry);
    };

    /// <summary>Straight-alpha RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp(MathF.Round(_px[i] * 255f), 0, 255);
        }

        return bytes;
    }

    public byte[] ToPng() => PngCodec.Encode(Width, Height, ToRgba());
}
