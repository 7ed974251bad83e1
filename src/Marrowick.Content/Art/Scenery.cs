/*
 * Paints a 720 by 1280 garden backdrop for day or night, see-through weather layers to lay over it
 * and small 128 by 128 weather icons, and returns them as image bytes. The public entry points
 * hand a drawing callback to Ink.Png, and the callback runs the private painters on the canvas it
 * gets. Painting goes from back to front, so the order of the calls decides what hides what.
 * Positions are fixed numbers on that canvas, and the meadow's crest curve is repeated in several
 * places that must agree. Scattered details come from dice with seeds set in the code, and shapes
 * such as Tree, Bush, Flower and Drop can also be called on their own.
 */
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>The garden backdrop by day phase, its weather layers and the header's weather icons.</summary>
internal static class Scenery
{
    /// <summary>
    /// Changing these does not rescale the picture: the hills, crest, path, clouds and AreaSpots
    /// are written as plain numbers for 720 by 1280. The backdrop and the weather layers share this
    /// size so that one lies exactly over the other.
    /// </summary>
    public const int W = 720, H = 1280;

    public static byte[] Garden(bool night) => Ink.Png(W, H, c => DrawGarden(c, night));

    /// <summary>
    /// Sky and Meadow need three colours, one for each of the three stops in their gradients.
    /// Flowers may have any length but zero, since it is indexed by a remainder. Most members are
    /// plain strings passed by position, so swapping two still compiles and just paints the wrong
    /// colours.
    /// </summary>
    private sealed record Palette(
        string[] Sky, string FarHill, string Leaf, string Trunk, string[] Meadow, string MeadowLine, string Path, string PathEdge,
        string Patch, string[] Flowers, string Grass, string Pond, string Bush, string Fence);

    private static readonly Palette Day = new(
        ["#A9DCF5", "#CDEBF7", "#FCEFE0"], "#B6DDB0", "#8CCB8A", "#B88A6A", ["#CDEBB2", "#A9D98F", "#93CC7E"], "#7FB771",
        "#F3E2C2", "#E2C9A0", "#D9F2C4", ["#FFB3C7", "#FFE08A", "#FFFFFF", "#C9B6FF", "#FFC59E"], "#6FAE62", "#9FD6EE", "#8DCB7D", "#F2DCC0");

    private static readonly Palette Night = new(
        ["#2B2F63", "#4B4A8C", "#8A7BB8"], "#5B6AA6", "#5F86A8", "#7E6A8C", ["#6C92B6", "#5A80AA", "#4E729E"], "#46648E",
        "#A7A9D6", "#8E90C2", "#7EA2C6", ["#F5B8D8", "#FFE9A8", "#E8ECFF", "#C9B6FF", "#FFC9B5"], "#4A6A92", "#8FB4E0", "#5F86A8", "#9C9CC8");

    private static void DrawGarden(SKCanvas c, bool night)
    {
        var pal = night ? Night : Day;
        SKColor T(string hex) => Ink.Hex(hex);
        using (var sky = new SKPaint())
        {
            // The middle stop falls at 0.6 * 560 = 336. Below 560 the clamp repeats the last
            // colour, but the far hills cover that part, as their crest lies at or above 560 and
            // their shape runs down to the bottom edge.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 560), pal.Sky.Select(Ink.Hex).ToArray(), new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, sky);
        }
        // Stars, flowers, grass and fireflies take their numbers in turn from this one dice, so
        // adding, removing or reordering a draw moves what is scattered after it. Night draws its
        // stars first, so its flowers would land elsewhere than by day even with an equal seed.
        var dice = new Ink.Dice(night ? 7u : 3u);
        if (night)
        {
            for (var i = 0; i < 60; i++)
            {
                var x = dice.Range(0, W); var y = dice.Range(0, 480); var r = dice.Range(1.2f, 3.2f);
                using var sp = Ink.FillPaint(new SKColor(255, 250, 220, (byte)dice.Range(120, 230)));
                c.DrawCircle(x, y, r, sp);
            }
        }
        else
        {
            // A few lazy clouds even on clear days.
            foreach (var (x, y, w) in new[] { (130f, 250f, 170f), (560f, 330f, 140f), (380f, 190f, 110f) })
            {
                using var cl = Ink.Cloud(x, y, w, w * 0.45f);
                Ink.Flat(c, cl, new SKColor(255, 255, 255, 200));
            }
        }

        // Far hills with their trees.
        using (var far = new SKPath())
        {
            // The two curves meet at (380, 540), the first coming down and the second going up,
            // which makes the dip between two hills. The shape goes on to the bottom edge so that
            // no sky shows between it and the meadow.
            far.MoveTo(0, 560);
            far.CubicTo(160, 470, 300, 500, 380, 540);
            far.CubicTo(470, 480, 620, 470, 720, 530);
            far.LineTo(720, H); far.LineTo(0, H); far.Close();
            Ink.Shape(c, far, T(pal.FarHill), 0, shadow: false, highlight: false, lift: 0.2f);
        }
        foreach (var (x, y, sc) in new[] { (70f, 520f, 1.0f), (640f, 505f, 1.15f), (560f, 520f, 0.8f), (200f, 505f, 0.7f) })
            Tree(c, x, y, sc, T(pal.Leaf), T(pal.Trunk));

        // Near meadow: only its crest gets a line.
        using (var near = new SKPath())
        {
            // The crest runs from (0, 640) to (720, 620) with control heights 580 and 600. The
            // crest line, the fence's Crest function and, two units higher, the snow field repeat
            // these numbers, so change them together.
            near.MoveTo(0, 640);
            near.CubicTo(200, 580, 480, 600, 720, 620);
            near.LineTo(720, H); near.LineTo(0, H); near.Close();
            using var mp = new SKPaint { IsAntialias = true };
            mp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 600), new SKPoint(0, H),
                pal.Meadow.Select(Ink.Hex).ToArray(), new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(near, mp);
            // The crest is a separate open path because stroking the closed meadow would also draw
            // a line down the sides and along the bottom.
            using var crest = new SKPath();
            crest.MoveTo(0, 640); crest.CubicTo(200, 580, 480, 600, 720, 620);
            using var lp = Ink.StrokePaint(Ink.Alpha(T(pal.MeadowLine), 0.8f), 3);
            c.DrawPath(crest, lp);
        }
        // A little picket fence along the crest, left and right of the path.
        foreach (var (x0, x1) in new[] { (30f, 230f), (470f, 700f) })
        {
            using var rail = Ink.StrokePaint(T(pal.Fence), 5);
            using var railLine = Ink.StrokePaint(Ink.Line(T(pal.Fence)), 7);
            // Gives the crest's height by using x / 720 as the curve's parameter, for example
            // Crest(360) = 600. The true x at that parameter is up to about 18 units further left,
            // but the slope is so gentle that the height is off by only a couple of units.
            float Crest(float x) { var t = x / 720f; return (1 - t) * (1 - t) * (1 - t) * 640 + 3 * (1 - t) * (1 - t) * t * 580 + 3 * (1 - t) * t * t * 600 + t * t * t * 620; }
            // The wider line goes down first: 7 under 5 leaves one unit of outline showing on each
            // side of the rail.
            c.DrawLine(x0, Crest(x0) - 12, x1, Crest(x1) - 12, railLine);
            c.DrawLine(x0, Crest(x0) - 12, x1, Crest(x1) - 12, rail);
            // The end is included only if a step lands on it: 30 to 230 gives eight pickets, the
            // last at 226, and 470 to 700 gives nine, the last at 694. Pickets follow the crest
            // one by one, while the rail runs straight between its two ends.
            for (var x = x0; x <= x1; x += 28)
            {
                var y = Crest(x);
                using var picket = Ink.Poly((x - 6, y + 2), (x - 6, y - 24), (x, y - 31), (x + 6, y - 24), (x + 6, y + 2));
                Ink.Shape(c, picket, T(pal.Fence), 2, shadow: false, highlight: false);
            }
        }
        // Winding path down the middle, between the two columns of areas.
        using (var path = new SKPath())
        {
            path.MoveTo(330, 632);
            path.CubicTo(390, 740, 320, 860, 365, 960);
            path.CubicTo(410, 1060, 330, 1180, 360, 1280);
            // Same trick as the fence rail: 68 wide under 60 leaves a border of 4 on both sides,
            // so the edge must be stroked before the path.
            using var pe = Ink.StrokePaint(Ink.Alpha(T(pal.PathEdge), 0.8f), 68);
            c.DrawPath(path, pe);
            using var pp = Ink.StrokePaint(T(pal.Path), 60);
            c.DrawPath(path, pp);
            using var dots = Ink.FillPaint(Ink.Alpha(T(pal.PathEdge), 0.7f));
            // A dice of its own keeps the pebbles alike by day and night and leaves the main
            // dice's sequence untouched.
            var d2 = new Ink.Dice(19);
            using var measure = new SKPathMeasure(path);
            for (var i = 0; i < 26; i++)
            {
                // Takes the middle of each of 26 equal stretches measured along the curve, so the
                // first pebble sits at 1/52 of the length and the last at 51/52. The spacing stays
                // even through the bends, and the draws then scatter each pebble around its point.
                measure.GetPosition(measure.Length * (i + 0.5f) / 26, out var pos);
                c.DrawOval(pos.X + d2.Range(-18, 18), pos.Y + d2.Range(-6, 6), d2.Range(3, 6), d2.Range(2, 4), dots);
            }
        }
        // Soft lawns where the four areas stand, so goods sit on something.
        foreach (var (x, y) in AreaSpots)
        {
            // The lawn's radii are 112 and 30. Clear keeps plants out of a box of 124 by 44 around
            // the same centre, so a larger lawn needs larger limits there.
            using var patch = Ink.Oval(x, y, 112, 30);
            Ink.Flat(c, patch, Ink.Alpha(T(pal.Patch), 0.85f));
            using var rim = Ink.StrokePaint(Ink.Alpha(T(pal.MeadowLine), 0.35f), 3);
            c.DrawOval(x, y + 2, 112, 30, rim);
        }
        // Flowers and grass, kept off the lawns and the path.
        bool Clear(float x, float y) => !AreaSpots.Any(a => Math.Abs(a.X - x) < 124 && Math.Abs(a.Y - y) < 44) && Math.Abs(x - 360) > 46;
        // These are 80 tries, not 80 flowers, as spots that fail Clear are dropped. With a lawn at
        // (190, 800), a try at (300, 810) is 110 across and 10 down, inside 124 and 44, so it is
        // skipped. The path is tested as a straight band, 46 to either side of x = 360, not along
        // its curve.
        for (var i = 0; i < 80; i++)
        {
            var x = dice.Range(10, W - 10);
            var y = dice.Range(660, H - 20);
            // Skipping here comes before the size is drawn, so a rejected spot uses two numbers
            // from the dice and an accepted one three. Moving this test would rearrange the plants
            // that follow.
            if (!Clear(x, y)) continue;
            // Flowers nearer the front are larger: the factor is about 0.72 at y = 660 and 1.18 at
            // y = 1260.
            var r = dice.Range(5, 9) * (0.7f + (y - 640) / 1280f);
            Flower(c, x, y, r, T(pal.Flowers[i % pal.Flowers.Length]));
        }
        for (var i = 0; i < 44; i++)
        {
            var x = dice.Range(0, W); var y = dice.Range(680, H);
            if (!Clear(x, y)) continue;
            var col = Ink.Alpha(T(pal.Grass), 0.7f);
            // The three blades share one root and lean left, nearly upright and right, which makes
            // a tuft.
            Ink.Curve(c, col, 2.5f, (x, y), (x - 4, y - 10), (x - 7, y - 18));
            Ink.Curve(c, col, 2.5f, (x, y), (x + 1, y - 12), (x + 2, y - 22));
            Ink.Curve(c, col, 2.5f, (x, y), (x + 5, y - 9), (x + 9, y - 16));
        }
        // A pond at the lower left, bushes and toadstools give the garden its corners.
        using (var pond = Ink.Oval(96, 1200, 110, 38))
            Ink.Shape(c, pond, T(pal.Pond), 3, shadow: false);
        // Clear knows nothing of the pond, so flowers and grass may fall on its spot. Painting the
        // pond after them covers those, and the leaf has to follow the pond to lie on the water.
        using (var lily = Ink.Oval(130, 1192, 16, 6)) Ink.Flat(c, lily, Ink.Alpha(T(pal.Leaf), 0.9f));
        Bush(c, 650, 1236, 1.1f, T(pal.Bush));
        Bush(c, 22, 720, 0.8f, T(pal.Bush));
        Bush(c, 706, 700, 0.7f, T(pal.Bush));
        foreach (var (x, y, sc) in new[] { (640f, 950f, 1f), (662f, 962f, 0.7f), (60f, 940f, 0.8f) })
            Toadstool(c, x, y, sc, night);
        if (night)
        {
            // These draws come last from the shared dice, so their number can change without
            // moving anything else. They skip the Clear test and may hover over lawns and path.
            for (var i = 0; i < 18; i++)
                Ink.Glow(c, dice.Range(20, W - 20), dice.Range(620, H - 40), dice.Range(8, 14), new SKColor(255, 240, 150, 150));
        }
        else
        {
            foreach (var (x, y, col) in new[] { (560f, 700f, "#FFB3C7"), (110f, 1010f, "#FFE08A") })
                Butterfly(c, x, y, Ink.Hex(col));
        }
    }

    private static void Toadstool(SKCanvas c, float x, float y, float s, bool night)
    {
        using (var stem = Ink.Round(x - 6 * s, y - 14 * s, 12 * s, 16 * s, 5 * s)) Ink.Shape(c, stem, Ink.Hex(night ? "#C9C6E8" : "#FFF3E6"), 2, shadow: false);
        using var cap = new SKPath();
        // Skia's angles run clockwise from the right, so 180 plus a sweep of 180 is the upper half
        // of the box. Close then draws the flat underside at y - 16 * s.
        cap.AddArc(new SKRect(x - 16 * s, y - 30 * s, x + 16 * s, y - 2 * s), 180, 180);
        cap.Close();
        Ink.Shape(c, cap, Ink.Hex(night ? "#B07AA8" : "#F28C8C"), 2, shadow: false);
        using var dot = Ink.FillPaint(SKColors.White.WithAlpha(220));
        c.DrawCircle(x - 6 * s, y - 21 * s, 3 * s, dot); c.DrawCircle(x + 6 * s, y - 23 * s, 2.4f * s, dot);
    }

    private static void Butterfly(SKCanvas c, float x, float y, SKColor col)
    {
        // The sign mirrors both wings about x. The lower wings begin one unit from the middle, and
        // the body, 2.4 wide and drawn last, covers that seam.
        foreach (var sgn in new[] { -1f, 1f })
        {
            using var up = Ink.Oval(x + sgn * 9, y - 5, 9, 7);
            Ink.Shape(c, up, col, 1.6f, shadow: false, highlight: false);
            using var low = Ink.Oval(x + sgn * 7, y + 6, 6, 5);
            Ink.Shape(c, low, Ink.Light(col, 0.3f), 1.6f, shadow: false, highlight: false);
        }
        Ink.Line(c, Ink.Hex("#7A6070"), 2.4f, (x, y - 8), (x, y + 9));
    }

    /// <summary>Where the four garden areas' goods rest on the backdrop (canvas units, 720 × 1280).</summary>
    public static readonly (float X, float Y)[] AreaSpots = { (190, 800), (530, 800), (190, 1060), (530, 1060) };

    /// <summary>
    /// Here y is the ground: the trunk reaches 5 * s below it and the crown's top is 122 * s above.
    /// The crown is painted second so that it hides the trunk's upper end.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf, SKColor trunk)
    {
        using (var t = Ink.Round(x - 9 * s, y - 50 * s, 18 * s, 55 * s, 6 * s)) Ink.Shape(c, t, trunk, 2, shadow: false);
        using var crown = new SKPath();
        crown.AddCircle(x, y - 80 * s, 42 * s);
        crown.AddCircle(x - 30 * s, y - 55 * s, 30 * s);
        crown.AddCircle(x + 30 * s, y - 58 * s, 32 * s);
        // Merges the three circles into one outline, since otherwise their edges would be stroked
        // inside the crown. Simplify returns null when it fails, and the copy then keeps the tree
        // visible, with those inner lines.
        using var u = crown.Simplify() ?? new SKPath(crown);
        Ink.Shape(c, u, leaf, 2.5f, shadow: false);
    }

    /// <summary>
    /// Unlike Tree, y is near the middle of the shape, which spans from 68 * s above it to 54 * s
    /// below.
    /// </summary>
    public static void Bush(SKCanvas c, float x, float y, float s, SKColor leaf)
    {
        using var b = new SKPath();
        b.AddCircle(x - 40 * s, y, 38 * s);
        b.AddCircle(x, y - 22 * s, 46 * s);
        b.AddCircle(x + 42 * s, y, 36 * s);
        b.AddCircle(x - 20 * s, y + 20 * s, 34 * s);
        b.AddCircle(x + 24 * s, y + 22 * s, 32 * s);
        using var u = b.Simplify() ?? new SKPath(b);
        Ink.Shape(c, u, leaf, 3);
        // The seed comes from the position, so a bush gets the same blossoms on each run, and
        // moving it even slightly deals new ones. The offsets are multiplied by s and so stay in
        // proportion to the bush.
        var d = new Ink.Dice(Ink.Seed($"{x},{y}"));
        for (var i = 0; i < 5; i++)
            Flower(c, x + d.Range(-60, 60) * s, y + d.Range(-40, 20) * s, 6 * s, Ink.Hex(i % 2 == 0 ? "#FFB3C7" : "#FFFFFF"));
    }

    public static void Flower(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        for (var k = 0; k < 5; k++)
        {
            // Starts at minus 90 degrees so that the first petal points up, then steps by 72
            // degrees. Petals reach 0.75 + 0.55 = 1.3 times r, so a flower with r = 6 extends 7.8
            // from its centre.
            var a = k * Math.PI * 2 / 5 - Math.PI / 2;
            using var pp = Ink.FillPaint(petal);
            c.DrawCircle(x + (float)Math.Cos(a) * r * 0.75f, y + (float)Math.Sin(a) * r * 0.75f, r * 0.55f, pp);
        }
        using var cp = Ink.FillPaint(Ink.Hex("#F6C453"));
        // The petals stop 0.2 * r short of the centre. This disc of 0.4 * r goes on last to close
        // the gap.
        c.DrawCircle(x, y, r * 0.4f, cp);
    }

    // ---------------- weather layers (transparent overlays over the backdrop) ----------------

    public static byte[] WeatherLayer(string kind) => Ink.Png(W, H, c =>
    {
        // The names differ from those of WeatherIcon: "snow" and "crescentmoon" here, "snowy" and
        // "halfmoon" there. An unknown name throws, and matching is case-sensitive.
        switch (kind)
        {
            case "sunny": Sunny(c); break;
            case "newmoon": Moon(c, 0f); break;
            // Any phase strictly between 0 and 1 gives the same crescent. The value changes only
            // the glow and the brightness of the twinkles.
            case "crescentmoon": Moon(c, 0.5f); break;
            case "fullmoon": Moon(c, 1f); break;
            case "cloudy": Clouds(c, Ink.Hex("#F4F4F8"), 0.18f); break;
            case "rainy": Rain(c); break;
            case "snow": Snow(c); break;
            default: throw new ArgumentException($"unknown weather layer {kind}");
        }
    });

    private static void Sunny(SKCanvas c)
    {
        // Glow, rays and disc share the centre (600, 150) and must be painted in this order, so
        // that the disc hides the point where the rays meet.
        Ink.Glow(c, 600, 150, 330, new SKColor(255, 244, 200, 150));
        using (var rays = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 220, 60) })
        {
            for (var i = 0; i < 12; i++)
            {
                var a = i * Math.PI / 6;
                using var p = new SKPath();
                p.MoveTo(600, 150);
                // Each ray is a thin wedge, 0.07 radians to either side of its axis, which makes
                // it about 59 units wide at its far end.
                p.LineTo(600 + (float)Math.Cos(a - 0.07) * 420, 150 + (float)Math.Sin(a - 0.07) * 420);
                p.LineTo(600 + (float)Math.Cos(a + 0.07) * 420, 150 + (float)Math.Sin(a + 0.07) * 420);
                p.Close();
                c.DrawPath(p, rays);
            }
        }
        using var sun = Ink.Circle(600, 150, 62);
        Ink.Shape(c, sun, Ink.Hex("#FFD86B"), 3, shadow: false);
        // Sparkles of light over the meadow.
        var d = new Ink.Dice(11);
        for (var i = 0; i < 14; i++)
        {
            using var s = Ink.Sparkle(d.Range(20, 700), d.Range(560, 1240), d.Range(6, 12));
            Ink.Flat(c, s, new SKColor(255, 255, 240, 170));
        }
    }

    private static void Moon(SKCanvas c, float phase)
    {
        const float x = 580, y = 170, r = 58;
        // Phase 0.5 gives a radius of 58 * 3.0 = 174 and an alpha of 90, and phase 1 gives about
        // 220 and 120.
        if (phase > 0) Ink.Glow(c, x, y, r * (2.2f + phase * 1.6f), new SKColor(255, 245, 200, (byte)(60 + 60 * phase)));
        using (var disc = Ink.Circle(x, y, r))
        {
            if (phase <= 0)
            {
                // New moon: only a faint rim against the sky.
                Ink.Flat(c, disc, new SKColor(60, 60, 100, 90));
                using var rim = Ink.StrokePaint(new SKColor(230, 225, 255, 130), 3);
                c.DrawPath(disc, rim);
            }
            else if (phase < 1)
            {
                // The bite is shifted right and up, so the lit part is at the lower left, about 40
                // units at its thickest.
                using var bite = Ink.Circle(x + r * 0.55f, y - r * 0.25f, r * 0.92f);
                using var crescent = disc.Op(bite, SKPathOp.Difference) ?? new SKPath(disc);
                Ink.Shape(c, crescent, Ink.Hex("#FFF1A8"), 3, shadow: false, highlight: false);
            }
            else
            {
                Ink.Shape(c, disc, Ink.Hex("#FFF4BD"), 3, shadow: false, highlight: false);
                foreach (var (dx, dy, rr) in new[] { (-18f, -10f, 11f), (16f, 14f, 8f), (6f, -26f, 6f) })
                {
                    using var crater = Ink.FillPaint(new SKColor(236, 214, 140, 120));
                    c.DrawCircle(x + dx, y + dy, rr, crater);
                }
            }
        }
        // Extra twinkles belong to every night sky, brighter when the moon is dark.
        var d = new Ink.Dice(23);
        for (var i = 0; i < 16; i++)
        {
            using var s = Ink.Sparkle(d.Range(20, 700), d.Range(30, 460), d.Range(5, 10));
            // Alpha falls with the phase: 220 at new moon, 175 for the crescent and 130 at full
            // moon.
            Ink.Flat(c, s, new SKColor(255, 252, 220, (byte)(220 - 90 * phase)));
        }
    }

    // The header hides the top 156 units of a main screen: a cloud there would show only its flat underside.
    private static void Clouds(SKCanvas c, SKColor col, float veil)
    {
        // The veil spans the whole canvas and so greys the garden as well as the sky. A veil of
        // 0.18 becomes alpha 45, and the 0.28 used for rain becomes 71. It must stay between 0 and
        // 1 to fit the byte.
        using (var v = Ink.FillPaint(new SKColor(120, 130, 150, (byte)(255 * veil))))
            c.DrawRect(0, 0, W, H, v);
        foreach (var (x, y, w) in new[] { (150f, 250f, 280f), (530f, 232f, 300f), (360f, 372f, 240f), (650f, 410f, 200f), (60f, 440f, 180f) })
        {
            using var cl = Ink.Cloud(x, y, w, w * 0.42f);
            Ink.Shape(c, cl, col, 3, shadow: true, highlight: false, lift: 0.5f);
        }
    }

    private static void Rain(SKCanvas c)
    {
        Clouds(c, Ink.Hex("#D9DEE8"), 0.28f);
        var d = new Ink.Dice(31);
        using var drop = Ink.StrokePaint(new SKColor(190, 220, 255, 170), 3);
        for (var i = 0; i < 140; i++)
        {
            var x = d.Range(-40, W); var y = d.Range(360, H);
            var len = d.Range(18, 34);
            // Drops slant to the left by 0.3 of their fall, so one of length 34 shifts by about 10
            // units.
            c.DrawLine(x, y, x - len * 0.3f, y + len, drop);
        }
        using var ring = Ink.StrokePaint(new SKColor(220, 235, 255, 140), 2);
        // Setting Location moves the 30 by 8 box without resizing it. It is the top left corner,
        // hence the limit of W - 30, which keeps rings inside the right edge.
        for (var i = 0; i < 16; i++)
            c.DrawOval(new SKRect(0, 0, 30, 8) { Location = new SKPoint(d.Range(0, W - 30), d.Range(700, H - 10)) }, ring);
    }

    private static void Snow(SKCanvas c)
    {
        // Snow has its own veil and clouds and does not call Clouds, so a change made there does
        // not reach this layer.
        using (var v = Ink.FillPaint(new SKColor(230, 238, 255, 60))) c.DrawRect(0, 0, W, H, v);
        foreach (var (x, y, w) in new[] { (170f, 250f, 280f), (540f, 236f, 300f), (380f, 372f, 220f) })
        {
            using var cl = Ink.Cloud(x, y, w, w * 0.42f);
            Ink.Shape(c, cl, Ink.Hex("#F7F8FF"), 3, shadow: true, highlight: false, lift: 0.5f);
        }
        var d = new Ink.Dice(41);
        for (var i = 0; i < 110; i++)
        {
            var x = d.Range(0, W); var y = d.Range(300, H); var r = d.Range(3, 8);
            using var p = Ink.FillPaint(new SKColor(255, 255, 255, 225));
            c.DrawCircle(x, y, r, p);
        }
        // Snow lying on the meadow: brightest along the crest, thinning towards the front.
        using var field = new SKPath();
        // The backdrop's crest raised by 2 units, enough to cover the upper half of the crest
        // line, which is 3 wide.
        field.MoveTo(0, 638);
        field.CubicTo(200, 578, 480, 598, 720, 618);
        field.LineTo(720, H); field.LineTo(0, H); field.Close();
        using var fp = new SKPaint { IsAntialias = true };
        // The 0.12 stop lies at 590 + 0.12 * 690, about y = 673, so most of the fading happens
        // just below the crest. The meadow still shows through, as even the strongest alpha is
        // 210.
        fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 590), new SKPoint(0, H),
            new[] { new SKColor(255, 255, 255, 210), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 60) },
            new[] { 0f, 0.12f, 1f }, SKShaderTileMode.Clamp);
        c.DrawPath(field, fp);
    }

    // ---------------- header weather icons ----------------

    public static byte[] WeatherIcon(string kind) => Ink.Png(128, 128, c =>
    {
        switch (kind)
        {
            case "newmoon":
                using (var d = Ink.Circle(64, 64, 40)) Ink.Shape(c, d, Ink.Hex("#6E6FA8"), 3);
                using (var s = Ink.Sparkle(100, 30, 12)) Ink.Shape(c, s, Ink.Hex("#FFE58A"), 2, shadow: false, highlight: false);
                break;
            case "halfmoon":
                using (var d = Ink.Circle(60, 66, 42))
                using (var bite = Ink.Circle(84, 50, 36))
                using (var m = d.Op(bite, SKPathOp.Difference) ?? new SKPath(d))
                    Ink.Shape(c, m, Ink.Hex("#FFE37A"), 3);
                using (var s = Ink.Sparkle(100, 96, 11)) Ink.Shape(c, s, Ink.Hex("#FFF3B5"), 2, shadow: false, highlight: false);
                break;
            case "fullmoon":
                Ink.Glow(c, 64, 64, 62, new SKColor(255, 240, 170, 120));
                using (var d = Ink.Circle(64, 64, 42)) Ink.Shape(c, d, Ink.Hex("#FFE88E"), 3);
                break;
            case "sunny":
                // With r = 30 the rays end 52.5 from the centre, which leaves about 11 units to
                // the icon's edge.
                SunIcon(c, 64, 64, 30);
                break;
            case "cloudy":
                using (var cl = Ink.Cloud(64, 62, 96, 52)) Ink.Shape(c, cl, Ink.Hex("#E4E8F0"), 3);
                break;
            case "rainy":
                using (var cl = Ink.Cloud(64, 50, 96, 50)) Ink.Shape(c, cl, Ink.Hex("#C9D3E3"), 3);
                foreach (var x in new[] { 40f, 64f, 88f })
                    using (var drop = Drop(x, 98, 9)) Ink.Shape(c, drop, Ink.Hex("#8EC8F2"), 2, shadow: false);
                break;
            case "snowy":
                using (var cl = Ink.Cloud(64, 50, 96, 50)) Ink.Shape(c, cl, Ink.Hex("#EEF2FA"), 3);
                foreach (var x in new[] { 40f, 64f, 88f })
                    Flake(c, x, 100, 10);
                break;
            default: throw new ArgumentException($"unknown weather icon {kind}");
        }
    });

    public static void SunIcon(SKCanvas c, float x, float y, float r)
    {
        using (var rays = Ink.StrokePaint(Ink.Hex("#F7B543"), r * 0.18f))
            for (var i = 0; i < 8; i++)
            {
                var a = i * Math.PI / 4;
                // Rays run from 1.35 to 1.75 times r, leaving a gap around the disc, so the whole
                // sun is much wider than r suggests.
                c.DrawLine(x + (float)Math.Cos(a) * r * 1.35f, y + (float)Math.Sin(a) * r * 1.35f,
                    x + (float)Math.Cos(a) * r * 1.75f, y + (float)Math.Sin(a) * r * 1.75f, rays);
            }
        using var d = Ink.Circle(x, y, r);
        Ink.Shape(c, d, Ink.Hex("#FFCF5A"), 3);
    }

    /// <summary>
    /// The point (x, y) is the centre of the round belly, and the tip is 1.9 * r above it. The
    /// caller owns the returned path and must dispose it.
    /// </summary>
    public static SKPath Drop(float x, float y, float r)
    {
        var p = new SKPath();
        p.MoveTo(x, y - r * 1.9f);
        p.CubicTo(x + r * 0.4f, y - r, x + r, y - r * 0.4f, x + r, y);
        // Sweeps clockwise from the right side through the bottom to the left. The false keeps it
        // joined to the curve before it, which ends just where the arc starts.
        p.ArcTo(new SKRect(x - r, y - r, x + r, y + r), 0, 180, false);
        p.CubicTo(x - r, y - r * 0.4f, x - r * 0.4f, y - r, x, y - r * 1.9f);
        p.Close();
        return p;
    }

    public static void Flake(SKCanvas c, float x, float y, float r)
    {
        using var p = Ink.StrokePaint(Ink.Hex("#9CC4EA"), r * 0.28f);
        for (var i = 0; i < 3; i++)
        {
            var a = i * Math.PI / 3;
            c.DrawLine(x - (float)Math.Cos(a) * r, y - (float)Math.Sin(a) * r, x + (float)Math.Cos(a) * r, y + (float)Math.Sin(a) * r, p);
        }
        using var dot = Ink.FillPaint(SKColors.White);
        c.DrawCircle(x, y, r * 0.3f, dot);
    }
}
