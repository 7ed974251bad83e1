using static Marrowick.Desktop.Showcase.PixelCanvas;

namespace Marrowick.Desktop.Showcase;

/// <summary>The showcase's pictures, drawn in code at start (the same bytes every run).</summary>
public static class ShowcaseArt
{
    /// <summary>Nine-slice border of <see cref="Panel"/> in pixels: shadow margin plus corner.</summary>
    public const float PanelBorder = 48;

    /// <summary>Nine-slice border of <see cref="Button"/> in pixels.</summary>
    public const float ButtonBorder = 46;

    private static readonly Rgba Cream = Rgba.Hex(0xFFF9E8);
    private static readonly Rgba Rim = Rgba.Hex(0xE3CBA8);

    /// <summary>A cream rounded panel with a thin darker border and a soft shadow below it.</summary>
    public static byte[] Panel()
    {
        const int size = 128, margin = 14, radius = 30;
        var c = new PixelCanvas(size, size);
        c.Fill(RoundedRect(margin, margin + 5, size - 2 * margin, size - 2 * margin, radius), new Rgba(0.45f, 0.33f, 0.2f, 0.22f), softness: 10f);
        c.Fill(RoundedRect(margin, margin, size - 2 * margin, size - 2 * margin, radius), Rim);
        c.Fill(RoundedRect(margin + 3, margin + 3, size - 2 * margin - 6, size - 2 * margin - 6, radius - 3), Cream);
        return c.ToPng();
    }

    /// <summary>A large rounded button face: a soft gradient over a darker lip.</summary>
    public static byte[] Button(uint top, uint bottom, uint lip)
    {
        const int w = 160, h = 112, margin = 8, radius = 40;
        var c = new PixelCanvas(w, h);
        var face = h - 2 * margin - 8;
        c.Fill(RoundedRect(margin, margin + 6, w - 2 * margin, face + 2, radius), new Rgba(0.35f, 0.25f, 0.15f, 0.25f), softness: 6f);
        c.Fill(RoundedRect(margin, margin + 8, w - 2 * margin, face, radius), Rgba.Hex(lip));
        Rgba t = Rgba.Hex(top), b = Rgba.Hex(bottom);
        c.Fill(RoundedRect(margin, margin, w - 2 * margin, face, radius), (_, y) => t.Lerp(b, Math.Clamp((y - margin) / face, 0f, 1f)));
        return c.ToPng();
    }

    /// <summary>A soft pastel background: sky fading into a meadow, with a few round blooms.</summary>
    public static byte[] Background()
    {
        const float k = 2f; // drawn at twice the layout below, so the canvas scales it up less
        int w = (int)(180 * k), h = (int)(320 * k);
        var c = new PixelCanvas(w, h);
        Rgba sky = Rgba.Hex(0xCDEAF5), haze = Rgba.Hex(0xFDF3E1), meadow = Rgba.Hex(0xD7EDC4), deep = Rgba.Hex(0xC2E3AE);
        c.Fill((_, _) => -1, (_, y) => y < h * 0.62f ? sky.Lerp(haze, y / (h * 0.62f)) : meadow.Lerp(deep, (y - h * 0.62f) / (h * 0.38f)));
        c.Fill(Ellipse(30 * k, 230 * k, 120 * k, 40 * k), Rgba.Hex(0xCBE7B6), 1.5f * k);
        c.Fill(Ellipse(160 * k, 240 * k, 110 * k, 36 * k), Rgba.Hex(0xC4E4AC), 1.5f * k);
        foreach (var (x, y, r) in new[] { (24f, 60f, 16f), (150f, 40f, 22f), (120f, 110f, 10f) })
        {
            c.Fill(Circle(x * k, y * k, r * k), new Rgba(1f, 1f, 1f, 0.35f), 3f * k);
        }

        foreach (var (x, y, col) in new[] { (20f, 292f, 0xF7C1CF), (60f, 306f, 0xFFE3A3), (132f, 296f, 0xF6C9E4), (166f, 310f, 0xFFD3B5) })
        {
            Flower(c, x * k, y * k, 5f * k, Rgba.Hex((uint)col));
        }

        return c.ToPng();
    }

    /// <summary>The picture on the showcase: a little garden under the sun, with flowers and a butterfly.</summary>
    public static byte[] Garden()
    {
        const int w = 400, h = 260;
        var c = new PixelCanvas(w, h);
        Rgba skyTop = Rgba.Hex(0xBFE4F6), skyLow = Rgba.Hex(0xFFF4DE);
        c.Fill(RoundedRect(0, 0, w, h, 28), (_, y) => skyTop.Lerp(skyLow, y / h));
        c.Fill(Circle(320, 62, 46), new Rgba(1f, 0.93f, 0.66f, 0.45f), 14f);
        c.Fill(Circle(320, 62, 30), Rgba.Hex(0xFFE59A));
        Cloud(c, 90, 60, 1f);
        Cloud(c, 215, 40, 0.7f);
        Func<float, float, float> Clip(Func<float, float, float> shape)
        {
            var frame = RoundedRect(0, 0, w, h, 28);
            return (x, y) => MathF.Max(shape(x, y), frame(x, y));
        }

        c.Fill(Clip(Ellipse(90, 265, 230, 95)), Rgba.Hex(0xB9E0A5));
        c.Fill(Clip(Ellipse(330, 285, 220, 100)), Rgba.Hex(0xA5D491));
        foreach (var (x, y, s, col) in new[] { (70f, 200f, 11f, 0xF59AB5), (130f, 222f, 9f, 0xFFD36E), (255f, 214f, 12f, 0xF7A8C9), (330f, 232f, 9f, 0xC9B6F2), (190f, 238f, 8f, 0xFFB38A) })
        {
            c.Fill(Clip(RoundedRect(x - 1.5f, y, 3, 40, 1.5f)), Rgba.Hex(0x7FBF72));
            Flower(c, x, y, s, Rgba.Hex((uint)col));
        }

        // A butterfly over the flowers.
        c.Fill(Ellipse(214, 130, 15, 11), Rgba.Hex(0xF8B4D0));
        c.Fill(Ellipse(236, 130, 15, 11), Rgba.Hex(0xF8B4D0));
        c.Fill(Ellipse(216, 146, 10, 8), Rgba.Hex(0xFBD0E2));
        c.Fill(Ellipse(234, 146, 10, 8), Rgba.Hex(0xFBD0E2));
        c.Fill(RoundedRect(223, 122, 4, 30, 2), Rgba.Hex(0x8A6E62));
        var frameRim = RoundedRect(0, 0, w, h, 28);
        c.Fill((x, y) => MathF.Abs(frameRim(x, y) + 2f) - 2f, Rgba.Hex(0xFFFFFF, 0.9f));
        return c.ToPng();
    }

    private static void Flower(PixelCanvas c, float x, float y, float r, Rgba petal)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5 - MathF.PI / 2;
            c.Fill(Circle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.85f), petal);
        }

        c.Fill(Circle(x, y, r * 0.6f), Rgba.Hex(0xFFF1B8));
    }

    private static void Cloud(PixelCanvas c, float x, float y, float s)
    {
        var white = new Rgba(1f, 1f, 1f, 0.95f);
        c.Fill(RoundedRect(x - 44 * s, y, 88 * s, 26 * s, 13 * s), white);
        c.Fill(Circle(x - 14 * s, y + 2 * s, 20 * s), white);
        c.Fill(Circle(x + 14 * s, y - 2 * s, 24 * s), white);
    }
}
