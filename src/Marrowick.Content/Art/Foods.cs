/*
 * Draws food and biscuit pictures from two hex colours and a free-text shape description. Food
 * looks for keywords in the description and hands over to one drawing method per food, with Apple
 * as the fallback. Biscuit makes two separate keyword choices, one for the outline and one for the
 * topping. Coordinates are fixed numbers in the 100-unit box, so a caller sets size and place
 * through the canvas transform. Within a picture the order of calls is the stacking order, and
 * later shapes often hide the edges of earlier ones.
 */
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>Foods and biscuits, drawn in a 100 × 100 box.</summary>
internal static class Foods
{
    /// <summary>
    /// Shared by the outlines and lines of foods and biscuits, so a change here alters them
    /// together. Finer details, such as leaf veins and cheese holes, take 0.7 of it, which is 1.12.
    /// </summary>
    private const float L = 1.6f;

    public static void Food(SKCanvas c, string id, string main, string sub, string shape)
    {
        var m = Ink.Hex(main); var s = Ink.Hex(sub);
        var k = shape.ToLowerInvariant();
        // The first matching keyword wins, so the order of the tests matters: "honey pancake"
        // draws pancakes because that test comes before honey. Matching ignores case but finds
        // substrings, and "rice ball" needs its space.
        if (k.Contains("strawberry")) Strawberry(c, m, s);
        else if (k.Contains("grape")) Grapes(c, m, s);
        else if (k.Contains("pancake")) Pancakes(c, m, s);
        else if (k.Contains("rice ball")) RiceBall(c, m, s);
        else if (k.Contains("carrot")) Carrot(c, m, s);
        else if (k.Contains("acorn")) Acorns(c, m, s);
        else if (k.Contains("honey")) Honey(c, m, s);
        else if (k.Contains("pudding")) Pudding(c, m, s);
        else if (k.Contains("cheese")) Cheese(c, m, s);
        else if (k.Contains("mushroom")) Mushrooms(c, m, s);
        else if (k.Contains("pepper")) Pepper(c, m, s);
        else if (k.Contains("marshmallow")) Marshmallows(c, m, s);
        else if (k.Contains("milk")) Milk(c, m, s);
        else Apple(c, m, s);
    }

    /// <summary>
    /// The base of the leaf sits at (x, y) and the tip points along the angle. As y grows
    /// downwards, -90 points straight up. The control points lie 0.42 of the length off the axis,
    /// but a quadratic curve reaches only half of that, so a leaf of length 24 bulges about 5 units
    /// to each side.
    /// </summary>
    private static void Leaf(SKCanvas c, float x, float y, float len, float angle, SKColor col)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var p = new SKPath();
        p.MoveTo(0, 0);
        p.QuadTo(len * 0.5f, -len * 0.42f, len, 0);
        p.QuadTo(len * 0.5f, len * 0.42f, 0, 0);
        p.Close();
        Ink.Shape(c, p, col, L, shadow: false);
        Ink.Line(c, Ink.Line(col), L * 0.7f, (len * 0.1f, 0), (len * 0.8f, 0));
        c.Restore();
    }

    private static void Strawberry(SKCanvas c, SKColor m, SKColor s)
    {
        using var body = new SKPath();
        body.MoveTo(50, 92);
        body.CubicTo(20, 78, 12, 40, 30, 30);
        body.CubicTo(40, 24, 60, 24, 70, 30);
        body.CubicTo(88, 40, 80, 78, 50, 92);
        body.Close();
        Ink.Shape(c, body, m, L);
        var d = new Ink.Dice(5);
        using var seed = Ink.FillPaint(Ink.Hex("#FFE9A6"));
        foreach (var (x, y) in new[] { (36f, 44f), (50f, 40f), (64f, 44f), (42f, 58f), (58f, 58f), (50f, 72f), (34f, 66f), (66f, 66f) })
            c.DrawOval(x + d.Range(-1, 1), y, 1.6f, 2.4f, seed);
        // The angles run -160, -125, -90, -55 and -20, a fan that is symmetrical about straight
        // up.
        for (var i = 0; i < 5; i++) Leaf(c, 50, 28, 18, -160 + i * 35, s);
        using var stem = Ink.Round(48, 12, 4, 14, 2);
        Ink.Shape(c, stem, s, L, shadow: false);
    }

    private static void Grapes(SKCanvas c, SKColor m, SKColor s)
    {
        Leaf(c, 54, 22, 26, -30, s);
        Ink.Line(c, Ink.Hex("#8A6A45"), 2.5f, (50, 26), (48, 12));
        // Listed roughly from top to bottom, so lower grapes overlap upper ones. Only the last
        // grape, at y = 90, passes the y > 80 test and gets a shadow; the one at exactly 80 does
        // not.
        foreach (var (x, y) in new[] { (38f, 36f), (52f, 34f), (66f, 38f), (32f, 50f), (46f, 50f), (60f, 52f), (70f, 52f), (40f, 64f), (54f, 66f), (64f, 64f), (48f, 78f), (58f, 80f), (52f, 90f) })
        {
            using var g = Ink.Circle(x, y - 2, 9);
            Ink.Shape(c, g, m, L, shadow: y > 80);
        }
    }

    private static void Pancakes(SKCanvas c, SKColor m, SKColor s)
    {
        using (var plate = Ink.Oval(50, 84, 44, 10)) Ink.Shape(c, plate, Ink.Hex("#FFFFFF"), L);
        for (var i = 0; i < 3; i++)
        {
            // Stacks upwards from the plate: y is 76, 62, then 48. The cakes are 16 high but only
            // 14 apart, so each overlaps the one below by 2 units. Only the bottom cake asks for a
            // shadow.
            var y = 76 - i * 14;
            using var cake = Ink.Round(14, y - 10, 72, 16, 8);
            Ink.Shape(c, cake, m, L, shadow: i == 0);
            using var top = Ink.Oval(50, y - 8, 34, 5);
            Ink.Flat(c, top, Ink.Light(m, 0.3f));
        }
        using (var syrup = new SKPath())
        {
            syrup.MoveTo(18, 40);
            syrup.CubicTo(30, 26, 70, 26, 82, 40);
            syrup.LineTo(80, 48); syrup.QuadTo(76, 54, 72, 46); syrup.QuadTo(60, 40, 48, 48);
            syrup.QuadTo(44, 58, 40, 48); syrup.QuadTo(30, 42, 20, 48);
            syrup.Close();
            Ink.Shape(c, syrup, Ink.Hex("#D98A3A"), L, shadow: false);
        }
        using var butter = Ink.Round(40, 24, 20, 12, 3);
        Ink.Shape(c, butter, s, L, shadow: false);
    }

    private static void RiceBall(SKCanvas c, SKColor m, SKColor s)
    {
        using var rice = new SKPath();
        rice.MoveTo(50, 14);
        rice.CubicTo(60, 14, 92, 66, 88, 80);
        rice.CubicTo(84, 92, 16, 92, 12, 80);
        rice.CubicTo(8, 66, 40, 14, 50, 14);
        rice.Close();
        Ink.Shape(c, rice, m, L, outline: Ink.Hex("#B9B0A5"));
        using var nori = Ink.Round(32, 60, 36, 32, 4);
        // The nori reaches y = 92 while the rice curves up to about 89 at its lowest, so the clip
        // trims the nori to the rice's edge. Restore lifts the clip again before the cheeks are
        // drawn.
        c.Save(); c.ClipPath(rice, SKClipOperation.Intersect, true);
        Ink.Shape(c, nori, s, L, shadow: false, highlight: false);
        c.Restore();
        using var blush = Ink.FillPaint(Ink.Alpha(Ink.Hex("#FFB3C0"), 0.7f));
        c.DrawOval(30, 56, 5, 3, blush); c.DrawOval(70, 56, 5, 3, blush);
    }

    private static void Carrot(SKCanvas c, SKColor m, SKColor s)
    {
        // Drawn before the body, which then covers the point at (58, 28) where the three leaves
        // meet. They point at -120, -90 and -60 degrees.
        for (var i = 0; i < 3; i++) Leaf(c, 58, 28, 24, -120 + i * 30, s);
        using var body = new SKPath();
        body.MoveTo(44, 26);
        body.CubicTo(56, 20, 74, 26, 72, 36);
        body.CubicTo(64, 60, 40, 84, 22, 92);
        body.CubicTo(26, 70, 34, 36, 44, 26);
        body.Close();
        Ink.Shape(c, body, m, L);
        var line = Ink.Line(m);
        Ink.Line(c, line, L, (52, 44), (60, 46)); Ink.Line(c, line, L, (42, 60), (50, 62)); Ink.Line(c, line, L, (34, 74), (40, 76));
    }

    private static void Acorns(SKCanvas c, SKColor m, SKColor s)
    {
        foreach (var (x, y, a, sc) in new[] { (36f, 54f, -14f, 1f), (64f, 60f, 16f, 0.9f) })
        {
            // Each acorn is drawn around its own origin, so tilt and scale leave its place
            // unchanged. The scale applies to line widths too: at 0.9 the 1.6 outline becomes
            // 1.44.
            c.Save(); c.Translate(x, y); c.RotateDegrees(a); c.Scale(sc);
            using (var nut = Ink.Oval(0, 10, 17, 22)) Ink.Shape(c, nut, m, L);
            using (var cap = new SKPath())
            {
                // The half turn from 180 degrees runs over the top from left to right and ends at
                // (21, 0). The curve back sags to y = 5, covering the top of the nut drawn before
                // it.
                cap.AddArc(new SKRect(-21, -16, 21, 16), 180, 180);
                cap.LineTo(21, 2); cap.QuadTo(0, 8, -21, 2); cap.Close();
                Ink.Shape(c, cap, s, L, shadow: false);
            }
            using (var st = Ink.Round(-2, -24, 4, 10, 2)) Ink.Shape(c, st, s, L, shadow: false);
            c.Restore();
        }
    }

    private static void Honey(SKCanvas c, SKColor m, SKColor s)
    {
        using (var jar = Ink.Round(20, 32, 60, 58, 18)) Ink.Shape(c, jar, m, L);
        using (var lid = Ink.Round(24, 20, 52, 16, 6)) Ink.Shape(c, lid, Ink.Hex("#E08A5A"), L, shadow: false);
        using (var label = Ink.Round(30, 50, 40, 24, 8)) Ink.Shape(c, label, s, L, shadow: false, highlight: false);
        using (var h = Ink.Heart(50, 62, 7)) Ink.Flat(c, h, Ink.Hex("#F7A23B"));
        using (var drip = new SKPath())
        {
            // Starts at y = 36, the lower edge of the lid, so the honey seems to run out from
            // under it. The longest drip reaches about y = 47, just short of the label at 50.
            drip.MoveTo(30, 36); drip.LineTo(70, 36); drip.LineTo(70, 42); drip.QuadTo(64, 52, 60, 42); drip.QuadTo(46, 46, 40, 42); drip.QuadTo(36, 50, 32, 42); drip.Close();
            Ink.Flat(c, drip, Ink.Dark(m, 0.12f));
        }
        c.Save(); c.RotateDegrees(28, 78, 24);
        using (var dip = Ink.Round(74, -8, 6, 40, 3)) Ink.Shape(c, dip, Ink.Hex("#C98A52"), L, shadow: false);
        c.Restore();
    }

    private static void Pudding(SKCanvas c, SKColor m, SKColor s)
    {
        using (var plate = Ink.Oval(50, 84, 44, 11)) Ink.Shape(c, plate, Ink.Hex("#FFFFFF"), L);
        using (var body = new SKPath())
        {
            body.MoveTo(30, 30); body.LineTo(70, 30);
            body.CubicTo(76, 50, 84, 70, 84, 80);
            body.QuadTo(50, 90, 16, 80);
            body.CubicTo(16, 70, 24, 50, 30, 30);
            body.Close();
            Ink.Shape(c, body, m, L);
        }
        using (var top = new SKPath())
        {
            // Begins on the same two corners, (30, 30) and (70, 30), as the top of the body, so
            // the sauce meets its edge. Move both together.
            top.MoveTo(30, 30); top.QuadTo(50, 22, 70, 30); top.LineTo(72, 38);
            top.QuadTo(66, 46, 62, 38); top.QuadTo(52, 44, 44, 38); top.QuadTo(36, 48, 30, 38); top.Close();
            Ink.Shape(c, top, s, L, shadow: false);
        }
        using (var cherry = Ink.Circle(50, 20, 7)) Ink.Shape(c, cherry, Ink.Hex("#F2545B"), L, shadow: false);
        Ink.Curve(c, Ink.Hex("#6AAF5A"), 2f, (50, 13), (54, 6), (60, 4));
    }

    private static void Cheese(SKCanvas c, SKColor m, SKColor s)
    {
        using var wedge = Ink.Poly((12, 72), (80, 30), (90, 56), (90, 84), (12, 84));
        Ink.Shape(c, wedge, m, L);
        // Repeats the first three points of the wedge so that the lighter face lines up with its
        // outline; a change to one needs the same change in the other. The line from (12, 72) to
        // (90, 56) divides the faces, leaving one hole on top and three on the side.
        using var top = Ink.Poly((12, 72), (80, 30), (90, 56));
        Ink.Flat(c, top, Ink.Light(m, 0.3f));
        foreach (var (x, y, r) in new[] { (34f, 76f, 5f), (58f, 70f, 6f), (78f, 76f, 4f), (66f, 50f, 4f) })
        {
            using var hole = Ink.Circle(x, y, r);
            Ink.Shape(c, hole, s, L * 0.7f, shadow: false, highlight: false);
        }
    }

    private static void Mushrooms(SKCanvas c, SKColor m, SKColor s)
    {
        foreach (var (x, y, sc) in new[] { (38f, 50f, 1f), (68f, 62f, 0.75f) })
        {
            c.Save(); c.Translate(x, y); c.Scale(sc);
            using (var stem = Ink.Round(-10, 0, 20, 34, 9)) Ink.Shape(c, stem, s, L);
            using (var cap = new SKPath())
            {
                // The arc ends at (30, -2), and the closing curve sags to y = 3, so the cap
                // overlaps the stem, whose top is at 0.
                cap.AddArc(new SKRect(-30, -28, 30, 24), 180, 180);
                cap.QuadTo(0, 8, -30, -2); cap.Close();
                Ink.Shape(c, cap, m, L, shadow: false);
            }
            using var dot = Ink.FillPaint(Ink.Hex("#FFFFFF"));
            c.DrawCircle(-14, -12, 4, dot); c.DrawCircle(6, -18, 5, dot); c.DrawCircle(18, -6, 3.5f, dot);
            c.Restore();
        }
    }

    private static void Pepper(SKCanvas c, SKColor m, SKColor s)
    {
        using var body = new SKPath();
        body.MoveTo(50, 28);
        body.CubicTo(74, 18, 90, 36, 84, 60);
        body.CubicTo(80, 82, 66, 92, 56, 84);
        body.QuadTo(50, 92, 44, 84);
        body.CubicTo(34, 92, 20, 82, 16, 60);
        body.CubicTo(10, 36, 26, 18, 50, 28);
        body.Close();
        Ink.Shape(c, body, m, L);
        Ink.Curve(c, Ink.Line(m), L, (50, 36), (46, 60), (50, 82));
        // Covers y from 12 to 30, hiding the dip at (50, 28) where the two shoulders of the body
        // meet.
        using var stem = Ink.Round(46, 12, 8, 18, 3);
        Ink.Shape(c, stem, s, L, shadow: false);
    }

    private static void Marshmallows(SKCanvas c, SKColor m, SKColor s)
    {
        // Colours and spots are paired by index, so both arrays need an entry for each pass of the
        // loop. The upper marshmallow comes last and overlaps the lower two by 2 units, from y =
        // 56 to 58.
        var cols = new[] { m, s, Ink.Hex("#FFF3C4") };
        var spots = new[] { (30f, 70f), (70f, 70f), (50f, 42f) };
        for (var i = 0; i < 3; i++)
        {
            var (x, y) = spots[i];
            using var body = Ink.Round(x - 18, y - 14, 36, 30, 12);
            Ink.Shape(c, body, cols[i], L);
            using var top = Ink.Oval(x, y - 10, 16, 5);
            Ink.Flat(c, top, Ink.Alpha(SKColors.White, 0.6f));
        }
    }

    private static void Milk(SKCanvas c, SKColor m, SKColor s)
    {
        using var bottle = new SKPath();
        bottle.MoveTo(38, 22); bottle.LineTo(62, 22); bottle.LineTo(62, 34);
        bottle.CubicTo(76, 42, 76, 50, 76, 60); bottle.LineTo(76, 84); bottle.QuadTo(76, 92, 68, 92);
        bottle.LineTo(32, 92); bottle.QuadTo(24, 92, 24, 84); bottle.LineTo(24, 60);
        bottle.CubicTo(24, 50, 24, 42, 38, 34); bottle.Close();
        Ink.Shape(c, bottle, m, L, outline: Ink.Hex("#A9BCCB"));
        // Wider than the neck, 35 to 65 against 38 to 62, and reaching down to y = 26, so it hides
        // the bottle's flat top at 22.
        using (var cap = Ink.Round(35, 12, 30, 14, 4)) Ink.Shape(c, cap, s, L, shadow: false);
        using (var label = Ink.Round(30, 58, 40, 22, 6)) Ink.Shape(c, label, Ink.Light(s, 0.55f), L, shadow: false, highlight: false);
        using (var h = Ink.Heart(50, 69, 6)) Ink.Flat(c, h, s);
    }

    private static void Apple(SKCanvas c, SKColor m, SKColor s)
    {
        using var body = new SKPath();
        body.MoveTo(50, 32);
        body.CubicTo(70, 18, 94, 34, 88, 60);
        body.CubicTo(84, 82, 66, 94, 50, 86);
        body.CubicTo(34, 94, 16, 82, 12, 60);
        body.CubicTo(6, 34, 30, 18, 50, 32);
        body.Close();
        Ink.Shape(c, body, m, L);
        // Starts at (50, 32), the dip where the body's outline begins and ends, and is drawn after
        // the body so that its foot stays visible.
        Ink.Line(c, Ink.Hex("#8A6A45"), 3f, (50, 32), (52, 16));
        Leaf(c, 52, 20, 22, -30, s);
    }

    // ---------------- biscuits ----------------

    public static void Biscuit(SKCanvas c, string main, string sub, string shape)
    {
        var m = Ink.Hex(main); var s = Ink.Hex(sub);
        var k = shape.ToLowerInvariant();
        // Each branch creates a path that this method owns; the using block below disposes of
        // whichever one was chosen.
        SKPath outline;
        if (k.Contains("star")) outline = Ink.Star(50, 52, 44, 0.55f);
        else if (k.Contains("flower"))
        {
            outline = new SKPath();
            for (var i = 0; i < 6; i++)
            {
                // Six petals stand 60 degrees apart, 24 units from the centre; for i = 1 the
                // centre is about (62, 72.8). With radius 20 they reach 44 units out, the same as
                // the star's points. The middle circle fills the gap between them.
                var a = i * Math.PI / 3;
                outline.AddCircle(50 + (float)Math.Cos(a) * 24, 52 + (float)Math.Sin(a) * 24, 20);
            }
            outline.AddCircle(50, 52, 26);
            // Merges the overlapping circles so that the outline follows only the outer edge and
            // not the arcs inside. Simplify returns null when it fails, and then the unmerged path
            // is kept.
            var u = outline.Simplify();
            if (u != null) { outline.Dispose(); outline = u; }
        }
        else outline = Ink.Circle(50, 52, 40);
        using (outline)
        {
            Ink.Shape(c, outline, m, L);
            using var rim = Ink.StrokePaint(Ink.Alpha(Ink.Dark(m, 0.25f), 0.5f), 2.2f);
            // Scaling about the biscuit's own centre keeps the rim evenly inset: the round
            // outline's radius of 40 becomes 32.8. The stroke shrinks as well, from 2.2 to about
            // 1.8.
            c.Save(); c.Scale(0.82f, 0.82f, 50, 52);
            c.DrawPath(outline, rim);
            c.Restore();
        }
        // The topping does not depend on the outline, so "star with heart" gets both. Heart is
        // tested before icing, and with neither word the biscuit gets sprinkles.
        if (k.Contains("heart"))
        {
            using var h = Ink.Heart(50, 53, 16);
            Ink.Shape(c, h, s, L, shadow: false);
        }
        else if (k.Contains("icing"))
        {
            using var ic = Ink.Circle(50, 52, 16);
            Ink.Shape(c, ic, s, L, shadow: false, outline: Ink.Hex("#D9C4A0"));
            using var dot = Ink.FillPaint(Ink.Hex("#F7A8C4"));
            c.DrawCircle(50, 52, 5, dot);
        }
        else
        {
            var d = new Ink.Dice(9);
            for (var i = 0; i < 12; i++)
            {
                // The ranges keep centres within about 31 units of (50, 52), inside the round
                // outline's radius of 40. Even passes use the sub colour and odd ones white, six
                // of each.
                using var sp = Ink.Sparkle(d.Range(28, 72), d.Range(30, 74), d.Range(2.5f, 4.5f));
                Ink.Flat(c, sp, i % 2 == 0 ? s : Ink.Hex("#FFFFFF"));
            }
        }
        // Baked dots.
        using var dp = Ink.FillPaint(Ink.Alpha(Ink.Dark(m, 0.35f), 0.55f));
        // Drawn last, so the dots lie over the sprinkles. The nearest are about 23 units from the
        // centre, clear of the icing circle's radius of 16.
        foreach (var (x, y) in new[] { (30f, 40f), (70f, 40f), (28f, 66f), (72f, 66f), (50f, 80f) })
            c.DrawCircle(x, y, 1.8f, dp);
    }
}
