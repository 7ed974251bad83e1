/*
 * Turns a goods record into PNG bytes, either as a 256 by 256 icon or as a picture at natural size
 * with a clear border. Both render methods open a canvas through Ink.Png, set its transform and
 * hand over to Draw, which parses the two colours, lower-cases the shape key, works out the
 * outline width and switches on the category to one private drawing method. Those methods paint
 * back to front in fixed coordinates that assume the box Size gives for the category, so a box and
 * its drawing have to change together. No state is kept between calls. Drawing methods that change
 * the canvas clip or transform restore it before they return.
 */
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>
/// All paints the parts of a layered goods back to front in one picture; the other values paint one
/// part alone. Center has content only for the bed (1009). The basket, bucket, box and plush split
/// into Back and Front, so asking them for Center draws nothing.
/// </summary>
internal enum Layer { All, Back, Center, Front }

/// <summary>
/// Goods, each drawn at its natural size in canvas units so that the same drawing serves the list icon (scaled into
/// a square) and the picture placed beside the fairy (at 1:1). Layered goods draw the part behind the fairy, the
/// part it lies on, and the part in front of it separately.
/// </summary>
internal static class Goods
{
    /// <summary>
    /// Base outline width. Draw adjusts it for the scale before the drawing methods see it, so they
    /// receive the adjusted width as l and vary it by factors such as l * 0.8f for small details.
    /// </summary>
    private const float L = 3f;

    /// <summary>
    /// CategoryId selects both the box and the drawing method. Main and Sub are colour strings read
    /// by Ink.Hex. Shape is searched for keywords, so "Rocking" and "rocking-chair" both give the
    /// rocking chair, and a key without a known keyword falls to the category's plain variant
    /// instead of failing. A null Shape throws in Draw.
    /// </summary>
    public sealed record Item(string Id, string CategoryId, string Main, string Sub, string Shape);

    /// <summary>Natural size of the goods picture of a category (canvas units).</summary>
    public static SKSizeI Size(string categoryId) => categoryId switch
    {
        "1001" => new(150, 170),
        "1002" => new(180, 90),
        "1003" => new(280, 120),
        "1004" or "1005" => new(160, 130),
        "1006" => new(180, 150),
        "1007" => new(160, 170),
        "1008" => new(300, 190),
        "1009" => new(280, 200),
        "2001" => new(110, 200),
        "2003" => new(84, 84),
        "2004" => new(100, 100),
        "2006" => new(120, 86),
        "2007" => new(170, 90),
        "2008" => new(160, 110),
        "2009" => new(110, 80),
        "2010" => new(140, 90),
        _ => new(210, 230),
    };

    public static byte[] Icon(Item g) => Ink.Png(256, 256, c =>
    {
        var size = Size(g.CategoryId);
        // The smaller ratio keeps the proportions and leaves at least 22 pixels free on each side
        // of the square. A sheet (1003) of 280 by 120 gets 212 / 280, about 0.757, so it becomes
        // 212 by 91 and starts at x 22 and y 82.6.
        var s = Math.Min(212f / size.Width, 212f / size.Height);
        // Translate has to come before Scale so that the offset counts in icon pixels. In the
        // other order it would be multiplied by s and the picture would sit off centre.
        c.Translate(128 - size.Width * s / 2, 128 - size.Height * s / 2);
        c.Scale(s);
        Draw(c, g, Layer.All, s);
    });

    /// <summary>Clear border round a placed goods picture, so outlines and soft shadows are never cut off.</summary>
    public const int Pad = 8;

    /// <summary>The placed picture's size: the natural size plus its clear border.</summary>
    public static SKSizeI AnimeSize(string categoryId)
    {
        var s = Size(categoryId);
        return new SKSizeI(s.Width + 2 * Pad, s.Height + 2 * Pad);
    }

    /// <summary>
    /// Renders at scale 1 with the origin moved in by Pad, so the natural box starts 8 units from
    /// the top left. A hair clip of 110 by 80 gives a picture of 126 by 96. Size and shift depend
    /// on the category alone, so the layers of one goods line up when stacked.
    /// </summary>
    public static byte[] Anime(Item g, Layer layer)
    {
        var size = AnimeSize(g.CategoryId);
        return Ink.Png(size.Width, size.Height, c => { c.Translate(Pad, Pad); Draw(c, g, layer, 1f); });
    }

    /// <summary>Draws the goods (or one of its layers) into its natural box.</summary>
    public static void Draw(SKCanvas c, Item g, Layer layer, float scale)
    {
        var m = Ink.Hex(g.Main); var s = Ink.Hex(g.Sub);
        var k = g.Shape.ToLowerInvariant();
        // Dividing by the scale cancels the canvas enlargement. At scale 1 the line is 3.75 units.
        // A hair clip icon has scale 1.927, so the line is 1.946 units and again 3.75 pixels on
        // the icon. Below scale 1 the Max stops the division, so the outline shrinks with the
        // picture: the sheet icon at 0.757 gets about 2.84 pixels.
        var line = L / Math.Max(1f, scale) * 1.25f;
        // Five of these methods take the layer. The others ignore it and paint the whole goods
        // whatever layer is asked for, so stacking several layers of such goods would paint it
        // several times. Categories 3002 and 3003 have no entry in Size and rely on its 210 by 230
        // default, which is also the box an unknown category gets along with the Pot drawing.
        switch (g.CategoryId)
        {
            case "1001": Chair(c, m, s, k, line); break;
            case "1002": Cushion(c, m, s, k, line); break;
            case "1003": Sheet(c, m, s, k, line); break;
            case "1004": Basket(c, m, s, k, line, layer); break;
            case "1005": Bucket(c, m, s, k, line, layer); break;
            case "1006": Cardboard(c, m, s, k, line, layer); break;
            case "1007": Plush(c, m, s, k, line, layer); break;
            case "1008": Hammock(c, m, s, k, line); break;
            case "1009": Bed(c, m, s, k, line, layer); break;
            case "2001": Balloon(c, m, s, k, line); break;
            // The number must equal the side of the square that Size returns for the category,
            // because Ball derives its centre and radius from it.
            case "2003": case "2004": Ball(c, m, s, k, line, g.CategoryId == "2004" ? 100 : 84); break;
            case "2006": WaterGun(c, m, s, k, line); break;
            case "2007": SwimRing(c, m, s, k, line); break;
            case "2008": Hat(c, m, s, k, line); break;
            case "2009": HairClip(c, m, s, k, line); break;
            case "2010": Crown(c, m, s, k, line); break;
            case "3002": Lantern(c, m, s, k, line); break;
            case "3003": MusicBox(c, m, s, k, line); break;
            default: Pot(c, m, s, k, line); break;
        }
    }

    private static void Chair(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // The stump is a complete drawing of its own and returns early, so none of the chair parts
        // below are added to it and "stump" wins over "rocking" in the same key.
        if (k.Contains("stump"))
        {
            using (var trunk = new SKPath())
            {
                trunk.MoveTo(25, 90); trunk.LineTo(125, 90); trunk.LineTo(130, 160); trunk.QuadTo(140, 168, 120, 166);
                trunk.LineTo(30, 166); trunk.QuadTo(10, 168, 20, 160); trunk.Close();
                Ink.Shape(c, trunk, m, l);
            }
            // The top face is painted over the flat upper edge of the trunk at y 90 and hides it,
            // which is what makes the trunk read as round. It is lighter than the trunk and has
            // its shadow and highlight turned off, so it stays a flat cut surface.
            using (var top = Ink.Oval(75, 92, 52, 18)) Ink.Shape(c, top, Ink.Light(m, 0.3f), l, shadow: false, highlight: false);
            using (var ring = Ink.StrokePaint(Ink.Line(m), l * 0.6f)) { c.DrawOval(75, 92, 30, 10, ring); c.DrawOval(75, 92, 12, 4, ring); }
            using (var moss = Ink.Oval(52, 84, 22, 8)) Ink.Shape(c, moss, s, l, shadow: false);
            using (var moss2 = Ink.Oval(104, 88, 14, 6)) Ink.Shape(c, moss2, s, l, shadow: false);
            using (var bark = Ink.StrokePaint(Ink.Line(m), l * 0.6f)) { c.DrawLine(50, 110, 48, 150, bark); c.DrawLine(96, 112, 100, 152, bark); }
            return;
        }
        var rocking = k.Contains("rocking");
        // Back rest.
        using (var back = Ink.Round(30, 10, 90, 96, 24)) Ink.Shape(c, back, m, l);
        using (var slat = Ink.Round(48, 26, 54, 60, 16)) Ink.Shape(c, slat, Ink.Light(s, 0.1f), l, shadow: false);
        // Legs.
        foreach (var x in new[] { 34f, 106f })
            using (var leg = Ink.Round(x, 100, 12, 56, 5)) Ink.Shape(c, leg, Ink.Dark(m, 0.08f), l, shadow: false);
        // The rocker goes over the leg ends, which stop at y 156. The curve runs from y 146 at
        // both sides down to 161 in the middle, and at the centre of the left leg, x 40, it lies
        // at about 156.6, so the legs meet it. Moving the legs or the curve alone would open a
        // gap.
        if (rocking)
        {
            using var rocker = new SKPath();
            rocker.MoveTo(10, 146); rocker.QuadTo(75, 176, 140, 146);
            // An outlined bar is made from two strokes on the same path: 12 wide in the line
            // colour, then 8 wide in the fill colour, which leaves 2 units of outline on each
            // side. The wide stroke has to come first. The basket and bucket handles use the same
            // method.
            using var rp = Ink.StrokePaint(Ink.Line(m), 12); c.DrawPath(rocker, rp);
            using var rp2 = Ink.StrokePaint(m, 8); c.DrawPath(rocker, rp2);
        }
        // Seat with cushion.
        using (var seat = Ink.Round(20, 96, 110, 18, 8)) Ink.Shape(c, seat, m, l);
        using (var cushion = Ink.Round(28, 84, 94, 18, 9)) Ink.Shape(c, cushion, s, l, shadow: false);
    }

    private static void Cushion(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // The round cushion is finished in this block and returns; the square one below has its
        // own body, stitching and corner pieces.
        if (k.Contains("round"))
        {
            using (var body = Ink.Oval(90, 54, 80, 30)) Ink.Shape(c, body, m, l);
            using (var ring = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.5f), l)) c.DrawOval(90, 52, 50, 16, ring);
            using (var btn = Ink.Circle(90, 50, 7)) Ink.Shape(c, btn, s, l, shadow: false);
            return;
        }
        using (var body = new SKPath())
        {
            body.MoveTo(30, 30); body.QuadTo(90, 22, 150, 30); body.QuadTo(168, 52, 156, 74);
            body.QuadTo(90, 84, 24, 74); body.QuadTo(12, 52, 30, 30); body.Close();
            Ink.Shape(c, body, m, l);
        }
        // The stitching is a dashed line of 6 units drawn and 5 skipped. It follows a plain
        // rounded rectangle inside the body, not the body's curved outline, so a change to the
        // body path does not move it.
        using (var st = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.45f), l * 0.8f)) { st.PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0); c.DrawRoundRect(40, 36, 100, 30, 10, 10, st); }
        foreach (var (x, y) in new[] { (26f, 30f), (154f, 30f), (22f, 74f), (158f, 74f) })
            using (var t = Ink.Circle(x, y, 6)) Ink.Shape(c, t, s, l, shadow: false);
        using (var center = Ink.Circle(90, 51, 5)) Ink.Shape(c, center, s, l, shadow: false);
    }

    private static void Sheet(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // The trapezoid is 200 wide at the top and 264 at the bottom, so the sheet looks as if it
        // lies on the ground and runs away from the viewer.
        using var sheet = Ink.Poly((40, 20), (240, 20), (272, 100), (8, 100));
        using var rounded = new SKPath();
        // GetFillPath applies the corner effect to the outline and stores the result as an
        // ordinary path. Fill, clip and final edge all use that one path, so they agree at the
        // corners; with the sharp polygon as clip the pattern would stick out there.
        using (var pe = SKPathEffect.CreateCorner(12))
        using (var pp = new SKPaint { PathEffect = pe }) pp.GetFillPath(sheet, rounded);
        // The ground colour depends on the pattern: gingham lays bands of the main colour over the
        // sub colour, while the flowered sheet scatters sub-coloured and white flowers on the main
        // colour.
        Ink.Shape(c, rounded, k.Contains("gingham") ? s : m, l);
        c.Save();
        c.ClipPath(rounded, SKClipOperation.Intersect, true);
        if (k.Contains("gingham"))
        {
            // The bands are 0.55 opaque, so a crossing of column and row is covered twice and
            // reaches about 0.80 (1 - 0.45 * 0.45). That overlap gives the third, darker tone of
            // the check; an opaque band would lose it.
            using var band = Ink.FillPaint(Ink.Alpha(m, 0.55f));
            for (var i = 0; i < 9; i++)
            {
                // Each column fills the first half of a ninth and leaves the second half bare. For
                // i = 0 the fractions are 0 and about 0.056, so the bottom edge runs from x 8 to
                // about 22.7. Top and bottom use different spreads, which slants the columns with
                // the sheet.
                var t0 = i / 9f; var t1 = (i + 0.5f) / 9f;
                using var col = Ink.Poly((40 + 200 * t0 - 32 * t0, 20), (40 + 200 * t1 - 32 * t1, 20), (8 + 264 * t1, 100), (8 + 264 * t0, 100));
                c.DrawPath(col, band);
            }
            for (var j = 0; j < 4; j++)
                c.DrawRect(0, 20 + j * 20, 280, 10, band);
        }
        else
        {
            // The dice is built anew from a constant for each drawing and is not shared. Arguments
            // are evaluated left to right, so each flower takes x, then y, then size; adding or
            // reordering a Range call changes the values all later flowers get. The white flowers
            // are those with i divisible by 3, 8 of the 22.
            var d = new Ink.Dice(77);
            for (var i = 0; i < 22; i++)
                Scenery.Flower(c, d.Range(24, 256), d.Range(28, 96), d.Range(5, 8), i % 3 == 0 ? Ink.Hex("#FFFFFF") : s);
        }
        c.Restore();
        // The pattern is clipped to the path itself and so covers the inner half of the outline
        // Ink.Shape drew. The edge is stroked again after Restore to bring back its full width.
        // Hammock and Ball finish the same way.
        using var edge = Ink.StrokePaint(Ink.Line(m), l);
        c.DrawPath(rounded, edge);
    }

    private static void Basket(SKCanvas c, SKColor m, SKColor s, string k, float l, Layer layer)
    {
        var strawberry = k.Contains("strawberry");
        // All enters both this block and the Front block, in that order, so a single picture
        // matches the two layers stacked with nothing between them.
        if (layer is Layer.All or Layer.Back)
        {
            // Inside and the far rim, with the handle arching behind the fairy.
            if (!strawberry)
            {
                using var handle = new SKPath();
                // The control points lie at y -6, but the curve only climbs to y 10. With the 13
                // wide stroke its top edge is at 3.5, still inside the natural box.
                handle.MoveTo(26, 58); handle.CubicTo(30, -6, 130, -6, 134, 58);
                using var hp = Ink.StrokePaint(Ink.Line(m), 13); c.DrawPath(handle, hp);
                using var hp2 = Ink.StrokePaint(m, 8); c.DrawPath(handle, hp2);
            }
            else
            {
                // Five leaves fan out round the one pointing straight up. For i = 0 the leaf
                // stands at x 32 with angle -146, for i = 2 at x 80 with -90, and for i = 4 at x
                // 128 with -34. Negative angles point upwards because y grows downwards.
                for (var i = 0; i < 5; i++) LeafAt(c, 80 + (i - 2) * 24, 50, 26, -90 + (i - 2) * 28, s, l);
            }
            using var inner = Ink.Oval(80, 60, 66, 18);
            Ink.Shape(c, inner, Ink.Dark(m, 0.35f), l, shadow: false, highlight: false);
        }
        if (layer is Layer.All or Layer.Front)
        {
            using var wall = new SKPath();
            // The upper edge sags to y 71 in the middle while the dark inside oval reaches down to
            // 78, so the front wall overlaps the opening and no gap shows between the layers.
            wall.MoveTo(14, 60); wall.QuadTo(80, 82, 146, 60);
            wall.CubicTo(146, 100, 130, 126, 80, 126); wall.CubicTo(30, 126, 14, 100, 14, 60); wall.Close();
            Ink.Shape(c, wall, m, l);
            c.Save(); c.ClipPath(wall, SKClipOperation.Intersect, true);
            if (strawberry)
            {
                using var seed = Ink.FillPaint(Ink.Hex("#FFE9A6"));
                var d = new Ink.Dice(3);
                for (var i = 0; i < 18; i++) c.DrawOval(d.Range(24, 136), d.Range(76, 120), 2.4f, 3.4f, seed);
            }
            else
            {
                using var weave = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.5f), l * 0.7f);
                for (var y = 76; y < 126; y += 12) c.DrawLine(10, y, 150, y + 4, weave);
                for (var x = 22; x < 150; x += 14) c.DrawLine(x, 60, x - 2, 126, weave);
            }
            c.Restore();
            // The rim is drawn after Restore because it is wider than the wall, 10 to 150 against
            // 14 to 146, and the clip would cut its ends. It also hides the upper ends of the
            // weave or seeds.
            using var rim = Ink.Round(10, 54, 140, 14, 7);
            Ink.Shape(c, rim, strawberry ? m : Ink.Light(m, 0.15f), l, shadow: false);
            if (!strawberry)
                using (var bow = Ink.Heart(80, 96, 10)) Ink.Shape(c, bow, s, l, shadow: false);
        }
    }

    /// <summary>
    /// Draws a leaf with its stalk at x, y and its tip len units away in the direction of angle, by
    /// building it along the x axis and turning the canvas. The control points at 0.45 of the
    /// length give a greatest width of 0.45 * len, so a leaf of 26 is about 11.7 wide. Save and
    /// Restore keep the turn away from the caller.
    /// </summary>
    private static void LeafAt(SKCanvas c, float x, float y, float len, float angle, SKColor col, float l)
    {
        c.Save(); c.Translate(x, y); c.RotateDegrees(angle);
        using var p = new SKPath();
        p.MoveTo(0, 0); p.QuadTo(len * 0.5f, -len * 0.45f, len, 0); p.QuadTo(len * 0.5f, len * 0.45f, 0, 0); p.Close();
        Ink.Shape(c, p, col, l, shadow: false);
        c.Restore();
    }

    private static void Bucket(SKCanvas c, SKColor m, SKColor s, string k, float l, Layer layer)
    {
        if (layer is Layer.All or Layer.Back)
        {
            using var handle = new SKPath();
            handle.MoveTo(24, 44); handle.CubicTo(30, -10, 130, -10, 136, 44);
            using var hp = Ink.StrokePaint(Ink.Line(s), 7); c.DrawPath(handle, hp);
            using var hp2 = Ink.StrokePaint(Ink.Light(s, 0.3f), 3); c.DrawPath(handle, hp2);
            using var inner = Ink.Oval(80, 46, 62, 16);
            Ink.Shape(c, inner, Ink.Dark(m, 0.3f), l, shadow: false, highlight: false);
            using var water = Ink.Oval(80, 50, 52, 10);
            // Water belongs to the Back layer, so whatever is placed between the two layers stands
            // in it and the front wall then covers its lower part.
            Ink.Flat(c, water, Ink.Alpha(Ink.Hex("#9FD6EE"), 0.9f));
        }
        if (layer is Layer.All or Layer.Front)
        {
            using var body = new SKPath();
            body.MoveTo(16, 46); body.QuadTo(80, 66, 144, 46); body.LineTo(128, 118); body.QuadTo(80, 132, 32, 118); body.Close();
            Ink.Shape(c, body, m, l);
            using var band = Ink.StrokePaint(Ink.Alpha(s, 0.9f), 5);
            // The band curves run from x 10 to 150, beyond the tapering body, and the clip trims
            // them to the sides. This lets the body change its slope without new end points for
            // the bands.
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            using (var b1 = new SKPath()) { b1.MoveTo(10, 74); b1.QuadTo(80, 92, 150, 74); c.DrawPath(b1, band); }
            using (var b2 = new SKPath()) { b2.MoveTo(10, 104); b2.QuadTo(80, 122, 150, 104); c.DrawPath(b2, band); }
            c.Restore();
            using var rim = Ink.Round(12, 40, 136, 12, 6);
            Ink.Shape(c, rim, Ink.Light(m, 0.2f), l, shadow: false);
            // The rivets are centred near the handle's end points at x 24 and 136 and cover them.
            // As they are in the Front layer, the handle ends stay bare when Back is drawn alone.
            foreach (var x in new[] { 20f, 140f })
                using (var rivet = Ink.Circle(x, 46, 5)) Ink.Shape(c, rivet, s, l * 0.8f, shadow: false);
        }
    }

    private static void Cardboard(SKCanvas c, SKColor m, SKColor s, string k, float l, Layer layer)
    {
        var fort = k.Contains("fort");
        if (layer is Layer.All or Layer.Back)
        {
            using var inside = Ink.Poly((22, 56), (158, 56), (150, 40), (30, 40));
            Ink.Shape(c, inside, Ink.Dark(m, 0.35f), l, shadow: false, highlight: false);
            using var flapL = Ink.Poly((30, 40), (58, 40), (44, 8), (14, 14));
            Ink.Shape(c, flapL, Ink.Light(m, 0.1f), l, shadow: false);
            using var flapR = Ink.Poly((122, 40), (150, 40), (168, 16), (138, 8));
            Ink.Shape(c, flapR, Ink.Light(m, 0.1f), l, shadow: false);
            // The fort is spread over two layers: its flag is painted here, behind the fairy, and
            // its window and heart in the Front block. Both tests use the same flag, so the layers
            // of one item agree.
            if (fort)
            {
                Ink.Line(c, Ink.Hex("#8A6A45"), 4, (150, 40), (150, -0));
                using var flag = Ink.Poly((150, 2), (178, 12), (150, 22));
                Ink.Shape(c, flag, s, l * 0.8f, shadow: false);
            }
        }
        if (layer is Layer.All or Layer.Front)
        {
            using var front = Ink.Round(14, 56, 152, 88, 8);
            Ink.Shape(c, front, m, l);
            using var tape = Ink.Round(76, 56, 28, 40, 3);
            Ink.Flat(c, tape, Ink.Alpha(Ink.Light(m, 0.35f), 0.8f));
            // The folded flap is painted after the tape and hides its top from y 56 to 72, leaving
            // the part from 72 to 96 visible. It is also wider than the front, which makes it
            // appear to hang forward.
            using var fl = Ink.Poly((14, 56), (166, 56), (176, 72), (4, 72));
            Ink.Shape(c, fl, Ink.Light(m, 0.12f), l, shadow: false);
            if (fort)
            {
                using var win = Ink.Round(34, 88, 36, 32, 6);
                Ink.Shape(c, win, Ink.Hex("#FFF3C4"), l, shadow: false);
                Ink.Line(c, Ink.Line(m), l, (52, 88), (52, 120));
                Ink.Line(c, Ink.Line(m), l, (34, 104), (70, 104));
                using var h = Ink.Heart(124, 104, 12); Ink.Shape(c, h, s, l, shadow: false);
            }
            else
            {
                using var mark = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.6f), l);
                c.DrawLine(118, 110, 148, 110, mark); c.DrawLine(118, 122, 140, 122, mark);
                using var arrow = Ink.Poly((34, 116), (44, 100), (54, 116));
                Ink.Flat(c, arrow, Ink.Alpha(Ink.Line(m), 0.5f));
            }
        }
    }

    private static void Plush(SKCanvas c, SKColor m, SKColor s, string k, float l, Layer layer)
    {
        // The doll sits beside the fairy (behind it); only its paws and bow come in front, as if it hugs back.
        var bunny = k.Contains("bunny");
        if (layer is Layer.All or Layer.Back)
        {
            if (bunny)
            {
                foreach (var (x, a) in new[] { (62f, -12f), (98f, 12f) })
                {
                    // Each ear turns about a point near its base at y 50, so the two tips lean
                    // outwards while the bases stay at the head. The tips rise about one unit
                    // above the natural box and rely on the Pad border in the placed picture.
                    c.Save(); c.RotateDegrees(a, x, 50);
                    using (var ear = Ink.Oval(x, 28, 13, 30)) Ink.Shape(c, ear, m, l, shadow: false);
                    using (var inner = Ink.Oval(x, 30, 6, 20)) Ink.Flat(c, inner, Ink.Hex("#FFB3C7"));
                    c.Restore();
                }
            }
            else
            {
                foreach (var x in new[] { 50f, 110f })
                {
                    using (var ear = Ink.Circle(x, 44, 16)) Ink.Shape(c, ear, m, l, shadow: false);
                    using (var inner = Ink.Circle(x, 44, 8)) Ink.Flat(c, inner, s);
                }
            }
            using (var body = Ink.Oval(80, 130, 44, 38)) Ink.Shape(c, body, m, l);
            using (var belly = Ink.Oval(80, 134, 24, 22)) Ink.Flat(c, belly, s);
            foreach (var x in new[] { 58f, 102f })
                using (var foot = Ink.Oval(x, 160, 16, 10)) Ink.Shape(c, foot, m, l, shadow: false);
            // The head is painted after the ears and body because it covers both the ear bases and
            // the neck. The face follows on top, so its parts have to stay below this line.
            using (var head = Ink.Circle(80, 70, 38)) Ink.Shape(c, head, m, l);
            using var eye = Ink.FillPaint(Ink.Hex("#4A3B3B"));
            c.DrawCircle(66, 70, 4, eye); c.DrawCircle(94, 70, 4, eye);
            using (var snout = Ink.Oval(80, 84, 12, 9)) Ink.Shape(c, snout, s, l * 0.8f, shadow: false, highlight: false);
            c.DrawOval(80, 81, 4, 3, eye);
            using var blush = Ink.FillPaint(Ink.Alpha(Ink.Hex("#FF9FB5"), 0.6f));
            c.DrawOval(56, 84, 6, 4, blush); c.DrawOval(104, 84, 6, 4, blush);
        }
        if (layer is Layer.All or Layer.Front)
        {
            foreach (var x in new[] { 44f, 116f })
                using (var paw = Ink.Oval(x, 118, 13, 18)) Ink.Shape(c, paw, m, l, shadow: false);
            using var bow = Ink.Heart(80, 106, 11);
            // The bow has fixed colours, blue for a bunny and red for any other plush, and takes
            // neither Main nor Sub.
            Ink.Shape(c, bow, Ink.Hex(bunny ? "#9FD6EE" : "#F26B6B"), l, shadow: false);
        }
    }

    private static void Hammock(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        var leaf = k.Contains("leaf");
        foreach (var x in new[] { 24f, 276f })
        {
            using var post = Ink.Round(x - 8, 24, 16, 166, 6);
            Ink.Shape(c, post, Ink.Hex("#B88A6A"), l);
            if (leaf) using (var tuft = Ink.Circle(x, 22, 20)) Ink.Shape(c, tuft, Ink.Hex("#8CCB8A"), l, shadow: false);
        }
        using var rope = Ink.StrokePaint(Ink.Hex("#C9A77C"), 3);
        // The ropes end inside the bed shape at x 60 and 240 and are painted first, so the bed
        // covers their ends.
        c.DrawLine(24, 50, 60, 86, rope); c.DrawLine(276, 50, 240, 86, rope);
        using var bed = new SKPath();
        bed.MoveTo(56, 84); bed.QuadTo(150, 108, 244, 84);
        bed.QuadTo(230, 160, 150, 164); bed.QuadTo(70, 160, 56, 84); bed.Close();
        // The two colours change places with the variant. A leaf hammock is main-coloured with
        // sub-coloured veins, a striped one is sub-coloured with main-coloured stripes. The
        // closing edge makes the same choice so that its line colour suits the fill.
        Ink.Shape(c, bed, leaf ? m : s, l);
        c.Save(); c.ClipPath(bed, SKClipOperation.Intersect, true);
        if (leaf)
        {
            using var vein = Ink.StrokePaint(Ink.Alpha(s, 0.9f), 3);
            c.DrawLine(60, 100, 240, 100, vein);
            // Each vein pair forks from the middle rib at y 100, one branch up to 84 and one down
            // to 140, both leaning 16 units to the right. The clip removes whatever passes the
            // curved edge.
            for (var x = 80; x < 240; x += 26) { c.DrawLine(x, 100, x + 16, 84, vein); c.DrawLine(x, 100, x + 16, 140, vein); }
        }
        else
        {
            using var stripe = Ink.FillPaint(Ink.Alpha(m, 0.9f));
            for (var x = 40; x < 260; x += 36) c.DrawRect(x, 70, 16, 110, stripe);
        }
        c.Restore();
        using var edge = Ink.StrokePaint(Ink.Line(leaf ? m : s), l);
        c.DrawPath(bed, edge);
    }

    private static void Bed(SKCanvas c, SKColor m, SKColor s, string k, float l, Layer layer)
    {
        // The two words are tested separately, so a key that holds both gets the canopy and the
        // cloud parts together. A key with neither gives the plain wooden bed.
        var canopy = k.Contains("canopy");
        var cloud = k.Contains("cloud");
        if (layer is Layer.All or Layer.Back)
        {
            if (canopy)
            {
                using var curtain = new SKPath();
                curtain.MoveTo(20, 10); curtain.QuadTo(140, -4, 260, 10); curtain.LineTo(262, 30);
                // Eight scallops run from right to left, each 30 wide with its control point at y
                // 46. The first goes from x 262 to 232, the last ends at 22, and Close joins it to
                // the start at 20. A different count or width has to bring the last end point back
                // there.
                for (var i = 0; i < 8; i++) curtain.QuadTo(262 - i * 30 - 15, 46, 262 - (i + 1) * 30, 30);
                curtain.Close();
                Ink.Shape(c, curtain, s, l);
                foreach (var x in new[] { 22f, 258f })
                    using (var drape = Ink.Round(x - 10, 20, 20, 110, 10)) Ink.Shape(c, drape, Ink.Alpha(s, 0.95f), l, shadow: false);
            }
            using var head = cloud ? Ink.Cloud(60, 86, 120, 90) : Ink.Round(14, 50, 70, 120, 26);
            Ink.Shape(c, head, cloud ? s : m, l);
            if (!cloud) using (var h = Ink.Heart(49, 90, 14)) Ink.Shape(c, h, s, l, shadow: false);
        }
        // Mattress and pillow form the layer the fairy lies on, so they have to go above Back and
        // below the blanket in Front. This is the one drawing with a middle part.
        if (layer is Layer.All or Layer.Center)
        {
            using var mattress = cloud ? Ink.Cloud(150, 124, 250, 56) : Ink.Round(20, 116, 250, 40, 18);
            Ink.Shape(c, mattress, cloud ? m : Ink.Hex("#FFFFFF"), l, outline: cloud ? Ink.Hex("#A9C7DE") : null);
            using var pillow = Ink.Round(40, 98, 70, 30, 15);
            Ink.Shape(c, pillow, Ink.Light(s, 0.4f), l, shadow: false);
        }
        if (layer is Layer.All or Layer.Front)
        {
            using var blanket = new SKPath();
            blanket.MoveTo(110, 120); blanket.QuadTo(190, 108, 266, 122); blanket.LineTo(266, 168);
            blanket.QuadTo(190, 176, 110, 168); blanket.QuadTo(100, 144, 110, 120); blanket.Close();
            // With a canopy the curtains already use the sub colour, so the blanket takes the main
            // colour; otherwise it takes the sub colour.
            Ink.Shape(c, blanket, canopy ? m : s, l);
            c.Save(); c.ClipPath(blanket, SKClipOperation.Intersect, true);
            var d = new Ink.Dice(13);
            for (var i = 0; i < 8; i++)
            {
                using var st = Ink.Star(d.Range(120, 260), d.Range(126, 166), 5, 0.5f);
                Ink.Flat(c, st, Ink.Alpha(SKColors.White, 0.8f));
            }
            c.Restore();
            // The cloud bed floats: it has no foot board or legs, just as it gets no wooden head
            // board in the Back block.
            if (!cloud)
            {
                using var foot = Ink.Round(246, 104, 26, 92, 12);
                Ink.Shape(c, foot, m, l);
                foreach (var x in new[] { 24f, 250f })
                    using (var leg = Ink.Round(x, 170, 16, 26, 6)) Ink.Shape(c, leg, Ink.Dark(m, 0.1f), l, shadow: false);
            }
        }
    }

    private static void Balloon(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // The string is painted first and starts at y 112, the base of the knot, so the knot drawn
        // later sits over its upper end.
        using (var str = Ink.StrokePaint(Ink.Hex("#B9A7A0"), 2))
        using (var p = new SKPath()) { p.MoveTo(55, 112); p.CubicTo(40, 140, 70, 166, 55, 198); c.DrawPath(p, str); }
        // The tests run in order, so "star" wins over "heart", and any other key gives the oval
        // balloon. The conditional yields one path and the using releases it whichever shape was
        // chosen.
        using var body = k.Contains("star") ? Ink.Star(55, 58, 50, 0.52f) : k.Contains("heart") ? Ink.Heart(55, 62, 46) : Ink.Oval(55, 58, 42, 50);
        Ink.Shape(c, body, m, l);
        using var knot = Ink.Poly((49, 112), (61, 112), (55, 104));
        Ink.Shape(c, knot, m, l * 0.8f, shadow: false);
        using var shine = Ink.Oval(38, 42, 7, 12);
        Ink.Flat(c, shine, Ink.Alpha(s, 0.85f));
    }

    private static void Ball(SKCanvas c, SKColor m, SKColor s, string k, float l, float size)
    {
        // The radius stays 4 units short of the box edge to leave room for the outer half of the
        // outline, about 1.9 units at scale 1. Size 84 gives centre 42 and radius 38, size 100
        // gives 50 and 46.
        var r = size / 2 - 4; var cx = size / 2; var cy = size / 2;
        using var ball = Ink.Circle(cx, cy, r);
        if (k.Contains("yarn"))
        {
            Ink.Shape(c, ball, m, l);
            using var th = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.55f), l * 0.8f);
            c.Save(); c.ClipPath(ball, SKClipOperation.Intersect, true);
            // Seven arcs of the same oval, each moved 10 units to the right, cross the top of the
            // ball as wound thread. They start at 200 degrees and sweep 120, and the clip trims
            // them to the circle.
            for (var i = -3; i <= 3; i++) c.DrawArc(new SKRect(cx - r * 1.6f + i * 10, cy - r, cx + r * 0.4f + i * 10, cy + r * 1.4f), 200, 120, false, th);
            c.Restore();
            // The loose end is drawn after Restore because it leaves the ball. It stops at 1.05
            // radii from the centre, 81.9 on the 84 ball, so it still fits the box.
            using var loose = new SKPath(); loose.MoveTo(cx + r * 0.7f, cy + r * 0.7f); loose.CubicTo(cx + r, cy + r * 1.1f, cx + r * 0.6f, cy + r * 1.2f, cx + r * 1.05f, cy + r * 1.05f);
            c.DrawPath(loose, th);
            return;
        }
        Ink.Shape(c, ball, k.Contains("football") ? s : m, l);
        c.Save(); c.ClipPath(ball, SKClipOperation.Intersect, true);
        if (k.Contains("football"))
        {
            // Inside the clip this white replaces the colour laid down just before, while the
            // outer half of the first outline remains.
            Ink.Shape(c, ball, Ink.Hex("#FFFFFF"), 0, shadow: false, highlight: false);
            using (var pent = Ink.Star(cx, cy, r * 0.36f, 0.98f, 5)) Ink.Flat(c, pent, s);
            for (var i = 0; i < 5; i++)
            {
                // The five outer patches are 72 degrees apart, starting at the top. Their centres
                // lie at 0.95 of the radius, so the clip cuts away their outer part and they seem
                // to wrap round the ball. On the 84 ball the first is centred at about 42, 5.9.
                var a = -Math.PI / 2 + i * Math.PI * 2 / 5;
                using var p = Ink.Star(cx + (float)Math.Cos(a) * r * 0.95f, cy + (float)Math.Sin(a) * r * 0.95f, r * 0.3f, 0.98f, 5, (float)Math.PI);
                Ink.Flat(c, p, s);
            }
        }
        else if (k.Contains("beach") && !k.Contains("watermelon"))
        {
            // One colour for each of the six 60 degree segments, clockwise from the top. The array
            // must keep as many entries as the loop has steps.
            var cols = new[] { m, s, Ink.Hex("#FFFFFF"), Ink.Hex("#F26B6B"), s, Ink.Hex("#FFFFFF") };
            for (var i = 0; i < 6; i++)
            {
                using var seg = new SKPath();
                seg.MoveTo(cx, cy);
                // With false as last argument ArcTo joins the centre to the start of the arc by a
                // line, and Close adds the line back, which gives a full wedge.
                seg.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), i * 60 - 90, 60, false);
                seg.Close();
                Ink.Flat(c, seg, cols[i]);
            }
            using var hub = Ink.Circle(cx, cy, r * 0.16f); Ink.Flat(c, hub, Ink.Hex("#FFFFFF"));
        }
        else if (k.Contains("watermelon"))
        {
            using var stripe = Ink.StrokePaint(Ink.Dark(m, 0.35f), r * 0.14f);
            for (var i = -2; i <= 2; i++)
            {
                using var p = new SKPath();
                p.MoveTo(cx + i * r * 0.4f, cy - r); p.CubicTo(cx + i * r * 0.55f + 6, cy - r * 0.3f, cx + i * r * 0.55f - 6, cy + r * 0.3f, cx + i * r * 0.4f, cy + r);
                c.DrawPath(p, stripe);
            }
        }
        else
        {
            using var band = new SKPath();
            band.AddRect(new SKRect(cx - r, cy - r * 0.16f, cx + r, cy + r * 0.16f));
            Ink.Flat(c, band, s);
            using var star = Ink.Star(cx, cy, r * 0.32f, 0.5f); Ink.Flat(c, star, Ink.Hex("#FFD447"));
        }
        c.Restore();
        using var edge = Ink.StrokePaint(Ink.Line(m), l);
        c.DrawCircle(cx, cy, r, edge);
        using var shine = Ink.Oval(cx - r * 0.4f, cy - r * 0.45f, r * 0.2f, r * 0.13f);
        Ink.Flat(c, shine, Ink.Alpha(SKColors.White, 0.85f));
    }

    private static void WaterGun(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // Drawn nozzle-left, shown nozzle-right so the fairy aims away from itself.
        c.Save();
        // Translate followed by a scale of -1 maps x to 120 - x, so the nozzle at 2 to 18 lands at
        // 102 to 118. The 120 is the width Size gives for this category and has to follow it, or
        // the mirrored gun leaves its box.
        c.Translate(120, 0);
        c.Scale(-1, 1);
        WaterGunLeft(c, m, s, k, l);
        c.Restore();
    }

    private static void WaterGunLeft(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        if (k.Contains("fish"))
        {
            // The tail reaches back to x 96 and the body to 100, so the body painted next hides
            // the joint.
            using var tail = Ink.Poly((96, 42), (118, 20), (118, 66));
            Ink.Shape(c, tail, s, l);
            using var body = Ink.Oval(56, 42, 44, 28);
            Ink.Shape(c, body, m, l);
            using var eye = Ink.FillPaint(Ink.Hex("#4A3B3B")); c.DrawCircle(30, 36, 4, eye);
            using var mouth = Ink.Circle(14, 46, 5); Ink.Shape(c, mouth, Ink.Dark(m, 0.3f), l * 0.7f, shadow: false);
            using var fin = Ink.Oval(60, 54, 12, 7); Ink.Shape(c, fin, s, l * 0.8f, shadow: false);
            return;
        }
        // The grip starts at y 40 inside the barrel, which ends at 50. Painting the barrel second
        // covers the grip's upper end and makes the two look like one piece.
        using (var grip = Ink.Round(64, 40, 26, 44, 10)) Ink.Shape(c, grip, m, l);
        using (var barrel = Ink.Round(10, 18, 100, 32, 15)) Ink.Shape(c, barrel, m, l);
        using (var tank = Ink.Circle(70, 14, 12)) Ink.Shape(c, tank, s, l, shadow: false);
        using (var nozzle = Ink.Round(2, 26, 16, 16, 5)) Ink.Shape(c, nozzle, s, l, shadow: false);
        // Start 90 and sweep 180 trace the left half of the circle, from the bottom through the
        // left to the top, so the guard bulges away from the grip. After mirroring it bulges to
        // the right.
        using (var trig = Ink.StrokePaint(Ink.Line(m), l)) c.DrawArc(new SKRect(48, 44, 68, 64), 90, 180, false, trig);
    }

    private static void SwimRing(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        using var ring = Ink.Oval(85, 52, 78, 32);
        using var hole = Ink.Oval(85, 48, 40, 13);
        // Subtracting the hole makes it a real opening through which the background shows. Op
        // returns null when the path operation fails, and the ring is then drawn without its hole.
        // The fallback is a copy, so ring and donut are each disposed once.
        using var donut = ring.Op(hole, SKPathOp.Difference) ?? new SKPath(ring);
        Ink.Shape(c, donut, m, l);
        c.Save(); c.ClipPath(donut, SKClipOperation.Intersect, true);
        if (k.Contains("doughnut"))
        {
            using var icing = new SKPath();
            icing.MoveTo(6, 46);
            // The lower edge of the icing drips in eight steps of 20 units. Control points
            // alternate between y 66 and 72, so short and long drips take turns; the last step
            // ends at x 166. The path then closes over the top, and the clip trims it to the ring
            // and keeps it out of the hole.
            for (var i = 0; i < 8; i++) icing.QuadTo(16 + i * 20, 66 + (i % 2) * 6, 26 + i * 20, 56);
            icing.LineTo(170, 0); icing.LineTo(0, 0); icing.Close();
            Ink.Flat(c, icing, s);
            var d = new Ink.Dice(17);
            for (var i = 0; i < 14; i++)
            {
                using var sp = Ink.StrokePaint(i % 2 == 0 ? Ink.Hex("#FFFFFF") : Ink.Hex("#8CCDF2"), 3);
                var x = d.Range(20, 150); var y = d.Range(26, 50);
                c.DrawLine(x, y, x + 5, y + 2, sp);
            }
        }
        else
        {
            using var stripe = Ink.FillPaint(Ink.Alpha(SKColors.White, 0.85f));
            c.DrawRect(30, 0, 18, 100, stripe); c.DrawRect(122, 0, 18, 100, stripe);
        }
        c.Restore();
        // Tested apart from the pattern above, so a duck ring also gets the stripes. It comes
        // after Restore because head and beak rise beyond the ring and the clip would cut them
        // off.
        if (k.Contains("duck"))
        {
            using (var head = Ink.Circle(144, 24, 17)) Ink.Shape(c, head, m, l);
            using (var beak = Ink.Oval(160, 28, 8, 5)) Ink.Shape(c, beak, s, l * 0.8f, shadow: false);
            using var eye = Ink.FillPaint(Ink.Hex("#4A3B3B")); c.DrawCircle(148, 20, 3, eye);
        }
    }

    private static void Hat(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        if (k.Contains("witch"))
        {
            using var brim = Ink.Oval(80, 92, 74, 14); Ink.Shape(c, brim, m, l);
            using var cone = new SKPath();
            // The cone's base ends at x 36 and 124 on the brim, and its tip at 110, 6 is off
            // centre so that the hat bends over. The brim is painted first because the cone has to
            // cover its middle.
            cone.MoveTo(36, 90); cone.CubicTo(50, 50, 70, 20, 110, 6); cone.CubicTo(96, 30, 112, 60, 124, 90); cone.Close();
            Ink.Shape(c, cone, m, l);
            using var band = Ink.Round(38, 74, 86, 14, 6); Ink.Shape(c, band, Ink.Light(m, 0.3f), l, shadow: false);
            using var star = Ink.Star(80, 80, 11, 0.5f); Ink.Shape(c, star, s, l * 0.8f, shadow: false);
            return;
        }
        using (var brim = Ink.Oval(80, 82, 76, 22)) Ink.Shape(c, brim, m, l);
        using (var crown = new SKPath())
        {
            crown.MoveTo(40, 80); crown.CubicTo(40, 20, 120, 20, 120, 80); crown.Close();
            Ink.Shape(c, crown, m, l);
        }
        using (var band = Ink.Round(40, 64, 80, 14, 4)) Ink.Shape(c, band, s, l, shadow: false);
        using var weave = Ink.StrokePaint(Ink.Alpha(Ink.Line(m), 0.35f), l * 0.6f);
        // Ten short slanted strokes mark the straw, starting at x 20 and ending with the one from
        // 146 to 152. They stay between y 76 and 94, the height of the brim.
        for (var x = 20; x < 150; x += 14) c.DrawLine(x, 76, x + 6, 94, weave);
        using (var fl = Ink.Circle(110, 70, 9)) Ink.Shape(c, fl, Ink.Hex("#FFFFFF"), l * 0.8f, shadow: false);
    }

    private static void HairClip(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        if (k.Contains("flower"))
        {
            using (var bar = Ink.Round(10, 44, 90, 12, 6)) Ink.Shape(c, bar, Ink.Hex("#F7D6E6"), l);
            // Three blossoms, the middle one larger. Petal centres lie at 0.6 r with a radius of
            // 0.5 r, so a blossom reaches 1.1 r: 20.9 units for the middle one and x 102.5 for the
            // right one, inside the 110 wide box.
            foreach (var (x, r) in new[] { (24f, 15f), (55f, 19f), (86f, 15f) })
            {
                for (var i = 0; i < 5; i++)
                {
                    var a = i * Math.PI * 2 / 5 - Math.PI / 2;
                    using var petal = Ink.Circle(x + (float)Math.Cos(a) * r * 0.6f, 40 + (float)Math.Sin(a) * r * 0.6f, r * 0.5f);
                    Ink.Shape(c, petal, m, l * 0.7f, shadow: false, highlight: false, outline: Ink.Hex("#D9C8C0"));
                }
                using var mid = Ink.Circle(x, 40, r * 0.3f); Ink.Shape(c, mid, s, l * 0.6f, shadow: false);
            }
            return;
        }
        // The two loops mirror each other about x 55, so each x on one side is 110 minus its
        // partner, such as 30 and 80 or 4 and 106. A change to one loop needs the same change to
        // the other.
        using (var left = new SKPath()) { left.MoveTo(55, 40); left.CubicTo(30, 6, 4, 20, 10, 44); left.CubicTo(14, 66, 40, 62, 55, 40); left.Close(); Ink.Shape(c, left, m, l); }
        using (var right = new SKPath()) { right.MoveTo(55, 40); right.CubicTo(80, 6, 106, 20, 100, 44); right.CubicTo(96, 66, 70, 62, 55, 40); right.Close(); Ink.Shape(c, right, m, l); }
        using (var tailL = Ink.Poly((50, 44), (34, 76), (46, 72), (54, 78))) Ink.Shape(c, tailL, s, l, shadow: false);
        using (var tailR = Ink.Poly((60, 44), (76, 76), (64, 72), (56, 78))) Ink.Shape(c, tailR, s, l, shadow: false);
        // The knot goes last because both loops and both tails meet beneath it.
        using (var knot = Ink.Round(46, 30, 18, 22, 7)) Ink.Shape(c, knot, s, l, shadow: false);
    }

    private static void Crown(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        if (k.Contains("clover") || k.Contains("flower"))
        {
            using (var ring = Ink.StrokePaint(s, 8)) c.DrawOval(70, 52, 58, 20, ring);
            var d = new Ink.Dice(29);
            for (var i = 0; i < 10; i++)
            {
                // Ten blossoms stand 36 degrees apart on the same oval as the ring, with radii 58
                // and 20. These numbers repeat those of DrawOval, so the blossoms leave the ring
                // if just one place is changed.
                var a = Math.PI * 2 * i / 10;
                var x = 70 + (float)Math.Cos(a) * 58; var y = 52 + (float)Math.Sin(a) * 20;
                // The leaf points outwards along the blossom's own angle, converted to degrees,
                // with up to 40 degrees of spread either way. It is painted before the blossom,
                // which hides its stalk.
                LeafAt(c, x, y, 16, (float)(a * 180 / Math.PI) + d.Range(-40, 40), s, l * 0.7f);
                using var fl = Ink.Circle(x, y - 4, 10);
                Ink.Shape(c, fl, m, l * 0.7f, shadow: false, outline: Ink.Hex("#D9C8C0"));
                using var mid = Ink.Circle(x, y - 4, 3.5f); Ink.Flat(c, mid, Ink.Hex("#FFE08A"));
            }
            return;
        }
        using var crown = Ink.Poly((14, 80), (10, 24), (40, 50), (70, 10), (100, 50), (130, 24), (126, 80));
        using var rounded = new SKPath();
        // The corners are rounded into a stored path, as for the sheet, so the outline drawn by
        // Ink.Shape follows the softened spikes.
        using (var pe = SKPathEffect.CreateCorner(8))
        using (var pp = new SKPaint { PathEffect = pe }) pp.GetFillPath(crown, rounded);
        Ink.Shape(c, rounded, m, l);
        using (var band = Ink.Round(14, 64, 112, 16, 4)) Ink.Shape(c, band, Ink.Dark(m, 0.1f), l, shadow: false);
        using (var gem = Ink.Oval(70, 46, 10, 13)) Ink.Shape(c, gem, s, l, shadow: false);
        foreach (var x in new[] { 10f, 70f, 130f })
            using (var ball = Ink.Circle(x, x == 70 ? 10 : 24, 6)) Ink.Shape(c, ball, Ink.Light(m, 0.3f), l * 0.8f, shadow: false);
    }

    private static void Pot(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // Terracotta pot with its plant.
        var sunflower = k.Contains("sunflower");
        Ink.Line(c, Ink.Hex("#6FAE62"), 7, (105, 150), (105, sunflower ? 60 : 80));
        // The leaves stand on opposite sides of the stem at different heights. An angle of 200
        // points left and slightly up, -20 is its mirror image to the right; a length of 38 puts
        // the tips about 35.7 units to the side and 13 units up.
        foreach (var (y, dir) in new[] { (120f, -1f), (100f, 1f) })
            LeafAt(c, 105, y, 38, dir < 0 ? 200 : -20, Ink.Hex("#8CCB8A"), l);
        if (sunflower)
        {
            // Fourteen petals with centres 30 units from the middle lie about 13.3 units apart.
            // Each is 22 wide, so they overlap into a closed ring, and the disc of radius 22
            // painted afterwards covers their inner ends.
            for (var i = 0; i < 14; i++)
            {
                var a = i * Math.PI * 2 / 14;
                using var petal = Ink.Oval(105 + (float)Math.Cos(a) * 30, 56 + (float)Math.Sin(a) * 30, 11, 11);
                Ink.Shape(c, petal, m, l * 0.8f, shadow: false, highlight: false);
            }
            using var mid = Ink.Circle(105, 56, 22); Ink.Shape(c, mid, Ink.Hex("#9A6A3A"), l, shadow: false);
            using var face = Ink.FillPaint(Ink.Hex("#6B4425"));
            c.DrawCircle(97, 52, 2.6f, face); c.DrawCircle(113, 52, 2.6f, face);
            Ink.Curve(c, Ink.Hex("#6B4425"), 2, (98, 62), (105, 67), (112, 62));
        }
        else
        {
            Ink.Curve(c, Ink.Hex("#6FAE62"), 4, (105, 84), (130, 60), (150, 74));
            // These are the bell flowers, used for any key without "sunflower", and so for unknown
            // categories too. Each pair is the anchor of one bell; its shape is built around that
            // point, so bells can be moved or added here alone.
            foreach (var (x, y) in new[] { (128f, 70f), (140f, 78f), (150f, 88f), (116f, 74f) })
            {
                using var bell = new SKPath();
                bell.AddArc(new SKRect(x - 9, y - 8, x + 9, y + 10), 180, 180);
                bell.LineTo(x + 9, y + 6); bell.QuadTo(x + 5, y + 12, x, y + 8); bell.QuadTo(x - 5, y + 12, x - 9, y + 6); bell.Close();
                Ink.Shape(c, bell, m, l * 0.8f, shadow: false, outline: Ink.Hex("#BFB2A8"));
            }
            LeafAt(c, 104, 150, 70, -80, Ink.Hex("#7CC47F"), l);
        }
        // The pot takes the sub colour only if it is exactly #C98A52, and is otherwise painted in
        // a fixed terracotta. Pot and rim come last because the rim, from y 140 to 160, hides the
        // stem and the large leaf where they start at 150.
        using (var pot = Ink.Poly((62, 150), (148, 150), (136, 222), (74, 222))) Ink.Shape(c, pot, s == Ink.Hex("#C98A52") ? s : Ink.Hex("#D98A5A"), l);
        using (var rim = Ink.Round(54, 140, 102, 20, 8)) Ink.Shape(c, rim, Ink.Hex("#E79B6B"), l, shadow: false);
    }

    private static void Lantern(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // The wide glow has to come first so that it lies behind the lantern as a halo. The small
        // one further down is painted after the glass, because the glass would cover it.
        Ink.Glow(c, 105, 130, 96, Ink.Alpha(Ink.Hex("#FFE9A8"), 0.7f));
        using (var ring = Ink.StrokePaint(Ink.Line(s), 5)) c.DrawArc(new SKRect(85, 14, 125, 54), 180, 180, false, ring);
        using (var top = Ink.Poly((64, 70), (146, 70), (120, 40), (90, 40))) Ink.Shape(c, top, s, l);
        using (var glass = Ink.Round(70, 70, 70, 100, 14)) Ink.Shape(c, glass, m, l, highlight: true);
        Ink.Glow(c, 105, 120, 30, Ink.Alpha(SKColors.White, 0.9f));
        if (k.Contains("crescent"))
        {
            using var moon = Ink.Circle(105, 120, 20);
            using var bite = Ink.Circle(114, 112, 17);
            // The crescent is the moon with a slightly smaller circle removed, whose centre is 12
            // units up and to the right. The bite breaks through the rim on that side and leaves
            // about 15 units at the lower left. If Op fails and returns null, a copy of the full
            // moon is used.
            using var cres = moon.Op(bite, SKPathOp.Difference) ?? new SKPath(moon);
            Ink.Shape(c, cres, Ink.Hex("#FFE27A"), l * 0.8f, shadow: false);
        }
        else
        {
            using var star = Ink.Star(105, 120, 20, 0.5f);
            Ink.Shape(c, star, s, l * 0.8f, shadow: false);
        }
        // The bars follow the moon or star so that they pass in front of it, as seen from outside
        // the glass.
        foreach (var x in new[] { 86f, 124f }) Ink.Line(c, Ink.Alpha(Ink.Line(m), 0.6f), l, (x, 74), (x, 166));
        using (var bottom = Ink.Round(60, 166, 90, 18, 8)) Ink.Shape(c, bottom, s, l);
        using (var base2 = Ink.Round(74, 184, 62, 24, 8)) Ink.Shape(c, base2, Ink.Dark(s, 0.1f), l);
    }

    private static void MusicBox(SKCanvas c, SKColor m, SKColor s, string k, float l)
    {
        // Open lid behind, the box, and a tiny dancer on top.
        using (var lid = Ink.Poly((40, 96), (170, 96), (184, 30), (54, 30))) Ink.Shape(c, lid, Ink.Dark(m, 0.05f), l);
        using (var mirror = Ink.Round(70, 42, 90, 44, 12)) Ink.Shape(c, mirror, Ink.Hex("#E6F4FF"), l, shadow: false);
        using (var box = Ink.Round(30, 110, 150, 96, 16)) Ink.Shape(c, box, m, l);
        using (var band = Ink.Round(30, 128, 150, 14, 4)) Ink.Shape(c, band, s, l, shadow: false);
        using (var h = Ink.Heart(105, 170, 16)) Ink.Shape(c, h, s, l, shadow: false);
        using (var stage = Ink.Oval(105, 108, 30, 8)) Ink.Shape(c, stage, s, l, shadow: false);
        // Dancer.
        using (var skirt = Ink.Poly((92, 104), (118, 104), (110, 84), (100, 84))) Ink.Shape(c, skirt, Ink.Hex("#FFB3C7"), l * 0.8f, shadow: false);
        using (var head = Ink.Circle(105, 74, 8)) Ink.Shape(c, head, Ink.Hex("#FFE9DC"), l * 0.8f, shadow: false);
        Ink.Line(c, Ink.Hex("#E0A090"), 2.5f, (98, 86), (88, 74)); Ink.Line(c, Ink.Hex("#E0A090"), 2.5f, (112, 86), (122, 74));
        using (var key = Ink.Round(180, 150, 18, 8, 3)) Ink.Shape(c, key, s, l * 0.8f, shadow: false);
        using var note = Ink.FillPaint(Ink.Hex("#B79BE0"));
        c.DrawCircle(160, 24, 6, note); Ink.Line(c, Ink.Hex("#B79BE0"), 3, (165, 24), (165, 4)); Ink.Line(c, Ink.Hex("#B79BE0"), 3, (165, 4), (176, 8));
    }
}
