/*
 * Draws the separate layers of a fairy on a Skia canvas from a Look, the parsed form of the seed's
 * FairyLook. Look.From converts the colour strings and derives the hair style from the motif; the
 * part methods then draw around their own anchors and keep no state between calls. Y grows
 * downward, and paired parts are placed with a side of -1 or 1. Skia paints in call order, so the
 * order of statements within a method decides what covers what. Unknown shape names do not throw:
 * they fall back to a default form or draw nothing.
 */
using Marrowick.Content.Seed;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>
/// A fairy's drawn parts. Every drawing works in figure units with the origin at a fixed anchor of the part
/// (head layers: the head's centre; body: the neck; arms: the shoulder; legs: the hip; wings: the wing root),
/// so the figure builder only needs to know where each anchor sits.
/// </summary>
internal static class Fairies
{
    /// <summary>
    /// Common outline width in figure units. Smaller details use a fraction of it, such as 0.8 or
    /// 0.9, so changing it here thickens most of the figure together.
    /// </summary>
    public const float L = 2.4f;

    /// <summary>
    /// The style shapes both hair layers: HairBack picks the silhouette from it, HairFront the
    /// number of fringe scallops and the tuft.
    /// </summary>
    public enum Hair { Bob, TwinTails, Ponytail, Long, Buns, Short, Fluffy, Wavy }

    /// <summary>
    /// The seed has no hair style of its own here, so the motif decides it. Motifs not listed, such
    /// as "blossom" and "shell", get wavy hair, and so does a misspelt one.
    /// </summary>
    public static Hair HairOf(string motif) => motif switch
    {
        "ribbon" or "bell" => Hair.TwinTails,
        "leaf" or "star" or "mushroom" or "firefly" => Hair.Short,
        "bunny_ears" or "acorn" or "bear_ears" or "witch_hat" or "bow" => Hair.Bob,
        "raindrop" or "snowflake" or "moon" or "aurora" => Hair.Long,
        "flower" or "cocoa" => Hair.Buns,
        "cloud" or "wool" => Hair.Fluffy,
        "maple" or "comet" or "feather" => Hair.Ponytail,
        _ => Hair.Wavy,
    };

    /// <summary>
    /// Colours are parsed once, while Wings, Motif and Eyes stay as strings that the drawing
    /// methods compare exactly. A new value in the seed has no effect until the matching switch or
    /// test knows it.
    /// </summary>
    public sealed record Look(SKColor Skin, SKColor Hair, SKColor Dress, SKColor Accent, SKColor Wing, string Wings, string Motif, string Eyes, Hair Style)
    {
        /// <summary>
        /// The motif is used twice: it is kept as the ornament to draw and also passed to HairOf
        /// for the style.
        /// </summary>
        public static Look From(FairyLook f) => new(Ink.Hex(f.Skin), Ink.Hex(f.Hair), Ink.Hex(f.Dress), Ink.Hex(f.Accent),
            Ink.Hex(f.Wing), f.Wings, f.Motif, f.Eyes, HairOf(f.Motif));

        /// <summary>Hair drawn on a near-white head still needs an outline that reads; pale hair gets a cooler line.</summary>
        public SKColor HairLine => Ink.Line(Hair);
    }

    /// <summary>
    /// Half the head's width. Hair, ears and ornaments are placed from it, but eyes, mouth and
    /// cheeks use fixed numbers, so changing the radius means moving the features by hand.
    /// </summary>
    public const float HeadR = 40f;

    // ---------------- head layers (origin: head centre) ----------------

    public static void HairBack(SKCanvas c, Look k)
    {
        using var p = new SKPath();
        // Every style starts from this disc, seven units wider than the face and four higher, so
        // that a rim of hair shows round the head. Short has no case below and keeps the disc
        // alone.
        p.AddCircle(0, -4, HeadR + 7);
        switch (k.Style)
        {
            case Hair.Long:
                p.AddRoundRect(new SKRect(-HeadR - 6, -10, HeadR + 6, 66), 24, 24);
                break;
            case Hair.Wavy:
                // Four overlapping circles down each side, moving 4 units inward and 14 lower at
                // each step: the left ones sit at x -38, -34, -30 and -26.
                for (var i = 0; i < 4; i++) { p.AddCircle(-HeadR + 2 + i * 4, 18 + i * 14, 14); p.AddCircle(HeadR - 2 - i * 4, 18 + i * 14, 14); }
                break;
            case Hair.TwinTails:
                p.AddOval(new SKRect(-HeadR - 34, -6, -HeadR + 4, 64));
                p.AddOval(new SKRect(HeadR - 4, -6, HeadR + 34, 64));
                break;
            case Hair.Ponytail:
                p.AddOval(new SKRect(HeadR - 8, -34, HeadR + 30, 44));
                break;
            case Hair.Buns:
                p.AddCircle(-HeadR + 4, -HeadR + 2, 18);
                p.AddCircle(HeadR - 4, -HeadR + 2, 18);
                break;
            case Hair.Fluffy:
                // Ten circles, 36 degrees apart on a ring just outside the face, give a bumpy
                // edge.
                for (var i = 0; i < 10; i++)
                {
                    var a = Math.PI * 2 * i / 10;
                    p.AddCircle((float)Math.Cos(a) * (HeadR + 4), -4 + (float)Math.Sin(a) * (HeadR + 2), 15);
                }
                break;
            case Hair.Bob:
                p.AddRoundRect(new SKRect(-HeadR - 8, -8, HeadR + 8, 30), 18, 18);
                break;
        }
        // Merges the overlapping pieces into one contour. Without it the outline would also be
        // stroked along the inner edges where circles and tails cross. If Skia can't simplify the
        // path, a copy is used, so that u can be disposed separately from p.
        using var u = p.Simplify() ?? new SKPath(p);
        // Slightly darker than the front hair, so the two layers can be told apart.
        Ink.Shape(c, u, Ink.Dark(k.Hair, 0.1f), L, shadow: false, highlight: false, outline: k.HairLine);
        if (k.Style == Hair.TwinTails)
        {
            // Hair ties where the tails start.
            foreach (var x in new[] { -HeadR - 6, HeadR + 6 })
                using (var tie = Ink.Circle(x, 0, 6)) Ink.Shape(c, tie, k.Accent, L * 0.8f, shadow: false);
        }
    }

    /// <summary>
    /// The ears come first because the face oval has to cover their inner corners: they run from 34
    /// to 54 units out, and the face edge is at 40.
    /// </summary>
    public static void Face(SKCanvas c, Look k)
    {
        // Small pointed ears peek out at the sides.
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Ink.Poly((s * (HeadR - 6), -6), (s * (HeadR + 14), -16), (s * (HeadR - 2), 10));
            // The corners are rounded in the geometry itself, so the fill and the outline drawn by
            // Ink.Shape follow the same curve.
            using var r = Round(ear, 4);
            Ink.Shape(c, r, k.Skin, L, shadow: false, highlight: false, outline: SkinLine(k));
        }
        using var face = new SKPath();
        // A little flatter than a circle: 80 units wide and 76 high.
        face.AddOval(new SKRect(-HeadR, -HeadR + 2, HeadR, HeadR - 2));
        Ink.Shape(c, face, k.Skin, L, shadow: false, highlight: false, outline: SkinLine(k), lift: 0.2f);
    }

    /// <summary>
    /// Blends the skin with a fixed brown, so the outline follows the skin tone. Face, ears, arms
    /// and legs share it, which keeps their lines matching.
    /// </summary>
    public static SKColor SkinLine(Look k) => Ink.Mix(k.Skin, Ink.Hex("#B07A70"), 0.8f);

    /// <summary>
    /// Returns a new path that the caller must dispose; the path passed in is left as it is and
    /// still belongs to the caller.
    /// </summary>
    private static SKPath Round(SKPath p, float r)
    {
        var o = new SKPath();
        using var pe = SKPathEffect.CreateCorner(r);
        using var paint = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
        paint.GetFillPath(p, o);
        return o;
    }

    /// <summary>
    /// These names must match the cases in Eyes letter for letter. A name added here without a case
    /// there produces an empty layer, apart from anything drawn after the loop.
    /// </summary>
    public static readonly string[] EyeKinds = ["eyes_open", "eyes_closed", "eyes_smile", "eyes_like", "eyes_disgust", "eyes_side", "eyes_sleep"];
    /// <summary>
    /// The same rule holds for these names and the cases in Mouth.
    /// </summary>
    public static readonly string[] MouthKinds = ["mouth_small", "mouth_smile", "mouth_open", "mouth_wavy", "mouth_sleep"];

    private static readonly SKColor EyeInk = Ink.Hex("#4A3446");

    /// <summary>
    /// Draws both eyes for one expression. The fairy's own eye type, k.Eyes, matters only for the
    /// open and sideways kinds; the other expressions look the same on every fairy apart from
    /// position-free details such as colour being fixed too.
    /// </summary>
    public static void Eyes(SKCanvas c, Look k, string kind)
    {
        const float ex = 15f, ey = 6f;
        using var line = Ink.StrokePaint(EyeInk, 3.2f);
        foreach (var s in new[] { -1f, 1f })
        {
            var x = s * ex;
            switch (kind)
            {
                case "eyes_open":
                case "eyes_side":
                    {
                        // Added to x without the side factor, so both pupils move the same way and
                        // the fairy looks to one side instead of squinting.
                        var look = kind == "eyes_side" ? 4f : 0f;
                        // Half the height of the eye. Lids, lashes and highlights are placed from
                        // it, so a sleepy eye shrinks as a whole.
                        var h = k.Eyes == "sleepy" ? 7.5f : 10f;
                        using (var white = Ink.Oval(x, ey, 7.5f, h)) Ink.Flat(c, white, Ink.Hex("#FFFFFF"));
                        // One unit lower and one shorter than the white, so both end at ey + h,
                        // here 16 for a normal eye, and the strip of white shows at the top.
                        using (var iris = Ink.Oval(x + look, ey + 1, 6.5f, h - 1))
                        {
                            using var ip = new SKPaint { IsAntialias = true };
                            ip.Shader = SKShader.CreateLinearGradient(new SKPoint(0, ey - h), new SKPoint(0, ey + h),
                                new[] { EyeInk, Ink.Mix(k.Accent, EyeInk, 0.35f) }, SKShaderTileMode.Clamp);
                            c.DrawPath(iris, ip);
                        }
                        using var hi = Ink.FillPaint(Ink.Hex("#FFFFFF"));
                        // A large glint at the upper left and a small one at the lower right. The
                        // offsets are not mirrored, so the light seems to come from the same side
                        // in both eyes.
                        c.DrawCircle(x + look - 2.2f, ey - h * 0.35f, 2.6f, hi);
                        c.DrawCircle(x + look + 2.4f, ey + h * 0.35f, 1.3f, hi);
                        if (k.Eyes == "sparkle")
                            using (var sp = Ink.Sparkle(x + look + 2.5f, ey - h * 0.45f, 3.2f)) Ink.Flat(c, sp, Ink.Hex("#FFFFFF"));
                        if (k.Eyes == "sleepy")
                        {
                            // Heavy-lidded: a soft lid curve over the top of the eye.
                            using var lid = Ink.StrokePaint(Ink.Alpha(EyeInk, 0.8f), 2.6f);
                            using var lp = new SKPath();
                            lp.MoveTo(x - 8.5f, ey - h + 3); lp.QuadTo(x, ey - h - 2, x + 8.5f, ey - h + 3);
                            c.DrawPath(lp, lid);
                        }
                        if (k.Eyes == "smile")
                        {
                            // Smiling eyes: the lower lid rises in a soft curve.
                            using var lid = Ink.StrokePaint(Ink.Alpha(EyeInk, 0.55f), 2f);
                            c.DrawArc(new SKRect(x - 7, ey + h - 6, x + 7, ey + h + 4), 200, 140, false, lid);
                        }
                        // Lashes.
                        c.DrawArc(new SKRect(x - 8, ey - h - 0.5f, x + 8, ey + h), 200, 140, false, line);
                        break;
                    }
                case "eyes_closed":
                case "eyes_sleep":
                    // Skia measures arc angles clockwise from the right, as Y points down. From 20
                    // over 140 degrees passes the bottom at 90, so the closed lid sags.
                    c.DrawArc(new SKRect(x - 7, ey - 4, x + 7, ey + 6), 20, 140, false, line);
                    break;
                case "eyes_smile":
                    // From 200 over 140 degrees passes the top at 270, so the same kind of arc
                    // becomes a cheerful arch.
                    c.DrawArc(new SKRect(x - 7, ey - 2, x + 7, ey + 10), 200, 140, false, line);
                    break;
                case "eyes_like":
                    using (var h = Ink.Heart(x, ey + 1, 8.5f)) Ink.Shape(c, h, Ink.Hex("#FF6F9C"), 2f, shadow: false, highlight: true, outline: Ink.Hex("#C94A78"));
                    break;
                case "eyes_disgust":
                    // Two strokes meet at the outer corner, giving "<" on the left and ">" on the
                    // right. For the right eye they run from (9, 1) to (20, 7) and back to (9,
                    // 12).
                    c.DrawLine(x - s * 6, ey - 5, x + s * 5, ey + 1, line);
                    c.DrawLine(x + s * 5, ey + 1, x - s * 6, ey + 6, line);
                    break;
            }
        }
        // Kept outside the loop so that one drop is drawn and not one per eye.
        if (kind == "eyes_disgust")
        {
            // A worried sweat drop.
            using var drop = Scenery.Drop(HeadR - 7, 0, 5);
            Ink.Shape(c, drop, Ink.Hex("#A8DBFA"), 1.6f, shadow: false);
        }
    }

    /// <summary>
    /// Takes no Look, so mouths are the same on every fairy. An unknown kind leaves the canvas
    /// untouched.
    /// </summary>
    public static void Mouth(SKCanvas c, string kind)
    {
        using var line = Ink.StrokePaint(EyeInk, 2.6f);
        const float y = 20f;
        switch (kind)
        {
            case "mouth_small":
                c.DrawArc(new SKRect(-4, y - 3, 4, y + 2), 20, 140, false, line);
                break;
            case "mouth_smile":
                c.DrawArc(new SKRect(-7, y - 6, 7, y + 3), 15, 150, false, line);
                break;
            case "mouth_open":
                using (var m = new SKPath())
                {
                    // An almost straight upper lip and a rounded lower one that reaches y + 8. The
                    // tongue drawn next ends at y + 7 and so stays inside.
                    m.MoveTo(-7, y - 2); m.QuadTo(0, y - 0.5f, 7, y - 2); m.QuadTo(6, y + 8, 0, y + 8); m.QuadTo(-6, y + 8, -7, y - 2); m.Close();
                    Ink.Shape(c, m, Ink.Hex("#E8667E"), 2.2f, shadow: false, highlight: false, outline: EyeInk);
                    using var tongue = Ink.Oval(0, y + 5, 3.2f, 2); Ink.Flat(c, tongue, Ink.Hex("#FFA3B4"));
                }
                break;
            case "mouth_wavy":
                using (var w = new SKPath())
                {
                    w.MoveTo(-8, y + 1); w.QuadTo(-5, y - 3, -2, y + 1); w.QuadTo(1, y + 4, 4, y); w.QuadTo(6, y - 3, 8, y + 1);
                    c.DrawPath(w, line);
                }
                break;
            case "mouth_sleep":
                using (var o = Ink.Oval(0, y, 2.6f, 3.2f)) Ink.Shape(c, o, Ink.Hex("#E8667E"), 2f, shadow: false, highlight: false, outline: EyeInk);
                break;
        }
    }

    public static void Cheeks(SKCanvas c, Look k)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            using var p = new SKPaint { IsAntialias = true };
            // The blush fades to nothing 10 units from its centre. The oval is only 7 units high
            // on either side of that centre, so it trims the glow at top and bottom. The shader is
            // made per cheek because its centre is in canvas coordinates.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 25, 17), 10, new[] { Ink.Alpha(Ink.Hex("#FF8FA8"), 0.75f), Ink.Alpha(Ink.Hex("#FF8FA8"), 0f) }, SKShaderTileMode.Clamp);
            c.DrawOval(s * 25, 17, 10, 7, p);
        }
    }

    public static void HairFront(SKCanvas c, Look k)
    {
        using var p = new SKPath();
        // A cap over the top of the head with a scalloped fringe.
        p.MoveTo(-HeadR - 5, 6);
        // The cap runs from the left temple over the head to the right temple, so the fringe below
        // has to continue from right to left.
        p.CubicTo(-HeadR - 6, -HeadR - 10, HeadR + 6, -HeadR - 10, HeadR + 5, 6);
        var fringe = k.Style switch
        {
            Hair.Short or Hair.Fluffy => 4,
            Hair.Bob or Hair.Long => 5,
            _ => 3,
        };
        // Splits the 90 units between the temples evenly: three scallops are 30 wide, four 22.5
        // and five 18.
        var w = (HeadR * 2 + 10) / fringe;
        for (var i = 0; i < fringe; i++)
        {
            var x0 = HeadR + 5 - i * w;
            var x1 = x0 - w;
            var depth = i % 2 == 0 ? -8f : -12f;
            // Scallops alternate between two depths for an uneven fringe. With three, the ends are
            // (15, -22), (-15, -26) and (-45, 6). The last one must return to y 6, the starting
            // point, or Close would add a straight edge at the temple.
            p.QuadTo((x0 + x1) / 2, depth - 8, x1, i == fringe - 1 ? 6 : depth - 14);
        }
        p.Close();
        Ink.Shape(c, p, k.Hair, L, shadow: false, outline: k.HairLine, lift: 0.45f);
        // Shine band.
        using var sh = Ink.StrokePaint(Ink.Alpha(SKColors.White, 0.55f), 4);
        c.DrawArc(new SKRect(-HeadR + 4, -HeadR - 2, HeadR - 4, HeadR - 10), 210, 50, false, sh);
        if (k.Style == Hair.Short || k.Style == Hair.Ponytail)
        {
            // A springy tuft on top.
            using var tuft = new SKPath();
            tuft.MoveTo(-2, -HeadR - 6); tuft.CubicTo(-4, -HeadR - 22, 14, -HeadR - 26, 12, -HeadR - 14);
            // The same curve is stroked twice, wide in the line colour and then half as wide in
            // the hair colour, which leaves a rim of 0.8 on either side.
            using var tp = Ink.StrokePaint(k.HairLine, 3.2f); c.DrawPath(tuft, tp);
            using var tp2 = Ink.StrokePaint(k.Hair, 1.6f); c.DrawPath(tuft, tp2);
        }
    }

    /// <summary>The fairy's mark: ears behind the head (<paramref name="back"/>) or an ornament in front.</summary>
    public static void Motif(SKCanvas c, Look k, bool back)
    {
        var a = k.Accent; var h = k.Hair;
        // The first switch settles which pass draws what: animal ears appear only when back is
        // true, and the ornaments further down only when it is false. A caller needs both passes
        // to cover every motif. An unknown motif draws nothing in either.
        switch (k.Motif)
        {
            case "bunny_ears":
                if (!back) return;
                foreach (var s in new[] { -1f, 1f })
                {
                    // Tilts the ear outward by 14 degrees about a point at the top of the head.
                    // Save and Restore keep the turn from adding up on the second ear.
                    c.Save(); c.RotateDegrees(s * 14, s * 14, -HeadR);
                    using (var ear = Ink.Oval(s * 16, -HeadR - 24, 11, 30)) Ink.Shape(c, ear, Ink.Light(h, 0.3f), L, shadow: false, outline: k.HairLine);
                    using (var inner = Ink.Oval(s * 16, -HeadR - 22, 5, 21)) Ink.Flat(c, inner, Ink.Hex("#FFC2D4"));
                    c.Restore();
                }
                return;
            case "bear_ears":
                if (!back) return;
                foreach (var s in new[] { -1f, 1f })
                {
                    using (var ear = Ink.Circle(s * 30, -HeadR + 4, 14)) Ink.Shape(c, ear, h, L, shadow: false, outline: k.HairLine);
                    using (var inner = Ink.Circle(s * 30, -HeadR + 4, 7)) Ink.Flat(c, inner, Ink.Light(a, 0.3f));
                }
                return;
            case "cloud" when back:
            case "wool" when back:
                return;
        }
        // From here on only the front pass remains, so the cases below need no test of their own.
        if (back) return;
        switch (k.Motif)
        {
            case "ribbon":
            case "bow":
                {
                    // A small ribbon at the side, or one big bow on top of the head.
                    var big = k.Motif == "bow";
                    var x = big ? 0f : 26f;
                    var y = big ? -HeadR - 4 : -HeadR + 4;
                    // The bow is the same shape as the ribbon at one and a half times the size,
                    // centred on the head and with two tails.
                    var g = big ? 1.5f : 1f;
                    foreach (var s in new[] { -1f, 1f })
                    {
                        using var loop = new SKPath();
                        loop.MoveTo(x, y); loop.CubicTo(x + s * 10 * g, y - 16 * g, x + s * 22 * g, y - 6 * g, x + s * 18 * g, y + 4 * g); loop.CubicTo(x + s * 14 * g, y + 10 * g, x + s * 6 * g, y + 6 * g, x, y); loop.Close();
                        Ink.Shape(c, loop, a, L, shadow: false);
                    }
                    if (big)
                        foreach (var s in new[] { -1f, 1f })
                            using (var tail = Ink.Poly((x + s * 3, y + 2), (x + s * 14, y + 20), (x + s * 6, y + 18)))
                                Ink.Shape(c, tail, a, L * 0.8f, shadow: false);
                    // The knot goes on last to hide the point where the loops and tails meet.
                    using (var knot = Ink.Circle(x, y, 5 * g)) Ink.Shape(c, knot, Ink.Dark(a, 0.1f), L, shadow: false);
                    break;
                }
            case "leaf":
                LeafAt(c, 10, -HeadR - 4, 26, -60, a);
                break;
            case "acorn":
                {
                    using var cap = new SKPath();
                    // The arc is the upper half of its box, a dome from temple to temple; the
                    // curve after it closes the lower edge. The mushroom cap is built the same
                    // way.
                    cap.AddArc(new SKRect(-HeadR - 4, -HeadR - 14, HeadR + 4, HeadR - 30), 180, 180);
                    cap.QuadTo(0, -HeadR + 10, -HeadR - 4, -HeadR + 6); cap.Close();
                    Ink.Shape(c, cap, a, L, shadow: false);
                    using var cross = Ink.StrokePaint(Ink.Alpha(Ink.Line(a), 0.5f), 1.6f);
                    for (var i = -3; i <= 3; i++) c.DrawLine(i * 10 - 6, -HeadR - 10, i * 10 + 6, -HeadR + 4, cross);
                    using var stem = Ink.Round(-3, -HeadR - 26, 6, 14, 3); Ink.Shape(c, stem, a, L, shadow: false);
                    break;
                }
            case "raindrop":
                using (var d = Scenery.Drop(24, -HeadR + 2, 8)) Ink.Shape(c, d, Ink.Hex("#8EC8F2"), L, shadow: false);
                break;
            case "snowflake":
                Flake(c, 26, -HeadR + 4, 11, a);
                break;
            case "flower":
            case "blossom":
                {
                    var petal = k.Motif == "flower" ? Ink.Hex("#FFFFFF") : Ink.Light(a, 0.5f);
                    for (var i = 0; i < 5; i++)
                    {
                        // Starts at the top and steps 72 degrees. Petals of radius 6 on a ring of
                        // 7 stop one unit short of the middle, and the disc drawn afterwards
                        // covers that gap.
                        var ang = i * Math.PI * 2 / 5 - Math.PI / 2;
                        using var pp = Ink.Circle(-24 + (float)Math.Cos(ang) * 7, -HeadR + 6 + (float)Math.Sin(ang) * 7, 6);
                        Ink.Shape(c, pp, petal, 1.6f, shadow: false, highlight: false, outline: Ink.Line(a));
                    }
                    using (var mid = Ink.Circle(-24, -HeadR + 6, 4)) Ink.Flat(c, mid, k.Motif == "flower" ? a : Ink.Hex("#FFE08A"));
                    break;
                }
            case "star":
            case "comet":
                {
                    if (k.Motif == "comet")
                    {
                        using var tail = Ink.StrokePaint(Ink.Alpha(a, 0.6f), 5);
                        // The tail is drawn before the star, which then lies over its upper end.
                        c.DrawLine(-6, -HeadR + 14, 16, -HeadR + 2, tail);
                    }
                    using var st = Ink.Star(24, -HeadR + 2, 11, 0.5f);
                    Ink.Shape(c, st, Ink.Hex("#FFE27A"), L, shadow: false, outline: Ink.Hex("#D9A53A"));
                    break;
                }
            case "bell":
                {
                    using var bell = new SKPath();
                    bell.AddArc(new SKRect(16, -HeadR - 8, 34, -HeadR + 10), 180, 180);
                    bell.LineTo(36, -HeadR + 8); bell.LineTo(14, -HeadR + 8); bell.Close();
                    Ink.Shape(c, bell, Ink.Hex("#FFD447"), L, shadow: false);
                    using var clap = Ink.Circle(25, -HeadR + 10, 3); Ink.Flat(c, clap, Ink.Hex("#C9962E"));
                    break;
                }
            case "maple":
                {
                    using var leaf = Ink.Star(24, -HeadR + 2, 13, 0.45f, 5);
                    Ink.Shape(c, leaf, a, L, shadow: false);
                    break;
                }
            case "moon":
                {
                    using var m = Ink.Circle(24, -HeadR + 2, 11);
                    using var bite = Ink.Circle(30, -HeadR - 2, 9);
                    // Cuts a smaller disc, shifted to the upper right, out of the moon to leave a
                    // crescent. If the path operation fails, the full disc is used.
                    using var cr = m.Op(bite, SKPathOp.Difference) ?? new SKPath(m);
                    Ink.Shape(c, cr, Ink.Hex("#FFE27A"), L, shadow: false, outline: Ink.Hex("#C9A94D"));
                    break;
                }
            case "shell":
                {
                    using var sh = new SKPath();
                    sh.MoveTo(24, -HeadR + 12); sh.LineTo(12, -HeadR - 2); sh.CubicTo(14, -HeadR - 16, 34, -HeadR - 16, 36, -HeadR - 2); sh.Close();
                    Ink.Shape(c, sh, Ink.Light(a, 0.3f), L, shadow: false);
                    using var rib = Ink.StrokePaint(Ink.Line(a), 1.4f);
                    // Five ribs fan out from the hinge at the bottom, their upper ends 5 units
                    // apart from x 14 to 34.
                    for (var i = -2; i <= 2; i++) c.DrawLine(24, -HeadR + 10, 24 + i * 5, -HeadR - 10, rib);
                    break;
                }
            case "mushroom":
                {
                    using var cap = new SKPath();
                    cap.AddArc(new SKRect(-HeadR - 10, -HeadR - 24, HeadR + 10, HeadR - 36), 180, 180);
                    cap.QuadTo(0, -HeadR, -HeadR - 10, -HeadR + 4); cap.Close();
                    Ink.Shape(c, cap, a, L, shadow: false);
                    using var dot = Ink.FillPaint(Ink.Hex("#FFFFFF"));
                    c.DrawCircle(-22, -HeadR - 10, 6, dot); c.DrawCircle(6, -HeadR - 20, 7, dot); c.DrawCircle(28, -HeadR - 6, 5, dot);
                    break;
                }
            case "firefly":
                Ink.Glow(c, 0, -HeadR - 26, 16, Ink.Alpha(Ink.Hex("#F3F08A"), 0.9f));
                // Glow first, then the feelers, then the bulbs, so that the bulbs cover the ends
                // of the lines.
                Ink.Curve(c, k.HairLine, 2, (-4, -HeadR - 2), (-10, -HeadR - 16), (-2, -HeadR - 24));
                Ink.Curve(c, k.HairLine, 2, (6, -HeadR - 2), (12, -HeadR - 16), (4, -HeadR - 24));
                using (var bulb = Ink.Circle(-2, -HeadR - 26, 5)) Ink.Shape(c, bulb, Ink.Hex("#F8F4A0"), 1.4f, shadow: false);
                using (var bulb2 = Ink.Circle(4, -HeadR - 26, 5)) Ink.Shape(c, bulb2, Ink.Hex("#F8F4A0"), 1.4f, shadow: false);
                break;
            case "aurora":
                {
                    var cols = new[] { "#B7F0E6", "#D9D2FF", "#FFD1EC" };
                    for (var i = 0; i < 3; i++)
                    {
                        using var band = Ink.StrokePaint(Ink.Alpha(Ink.Hex(cols[i]), 0.95f), 4);
                        // Each band is inset 3 units at the sides and starts 4 lower than the one
                        // before, so the three colours nest like a rainbow.
                        c.DrawArc(new SKRect(-HeadR + 2 + i * 3, -HeadR - 4 + i * 4, HeadR - 2 - i * 3, HeadR), 205, 130, false, band);
                    }
                    using var gem = Ink.Star(0, -HeadR + 2, 6, 0.5f, 4); Ink.Shape(c, gem, Ink.Hex("#FFFFFF"), 1.4f, shadow: false, outline: Ink.Line(a));
                    break;
                }
            case "feather":
                {
                    // Feather and quill are drawn upright and turned together, 30 degrees
                    // clockwise about the point where they meet the hair.
                    c.Save(); c.RotateDegrees(30, 26, -HeadR);
                    using var f = Ink.Oval(26, -HeadR - 10, 6, 16); Ink.Shape(c, f, Ink.Light(a, 0.4f), L, shadow: false);
                    Ink.Line(c, Ink.Line(a), 1.4f, (26, -HeadR + 4), (26, -HeadR - 22));
                    c.Restore();
                    break;
                }
            case "cocoa":
                {
                    using var mug = Ink.Round(14, -HeadR - 8, 20, 16, 4); Ink.Shape(c, mug, Ink.Hex("#FFFFFF"), 1.6f, shadow: false, outline: Ink.Line(a));
                    using var top = Ink.Oval(24, -HeadR - 8, 10, 3); Ink.Flat(c, top, a);
                    Ink.Curve(c, Ink.Alpha(Ink.Hex("#FFFFFF"), 0.9f), 2, (20, -HeadR - 12), (16, -HeadR - 18), (22, -HeadR - 24));
                    using var marsh = Ink.Round(19, -HeadR - 12, 7, 5, 2); Ink.Flat(c, marsh, Ink.Hex("#FFD1E0"));
                    break;
                }
            case "witch_hat":
                {
                    using var brim = Ink.Oval(0, -HeadR + 4, HeadR + 14, 8); Ink.Shape(c, brim, a, L, shadow: false);
                    using var cone = new SKPath();
                    // The tip ends at x 26, above the right edge of the cone, so the hat bends to
                    // one side. The cone follows the brim in order to cover its middle.
                    cone.MoveTo(-26, -HeadR + 2); cone.CubicTo(-18, -HeadR - 28, 0, -HeadR - 44, 26, -HeadR - 52);
                    cone.CubicTo(14, -HeadR - 30, 20, -HeadR - 14, 26, -HeadR + 2); cone.Close();
                    Ink.Shape(c, cone, a, L, shadow: false);
                    using var st = Ink.Star(4, -HeadR - 10, 6, 0.5f); Ink.Flat(c, st, Ink.Hex("#FFD447"));
                    break;
                }
            case "cloud":
                using (var cl = Ink.Cloud(24, -HeadR, 26, 14)) Ink.Shape(c, cl, Ink.Hex("#FFFFFF"), 1.6f, shadow: false, outline: Ink.Line(a));
                break;
            case "wool":
                {
                    // Little curled horns.
                    foreach (var s in new[] { -1f, 1f })
                    {
                        using var horn = Ink.StrokePaint(Ink.Hex("#D9B99B"), 6);
                        c.DrawArc(new SKRect(s * 30 - 10, -HeadR - 2, s * 30 + 10, -HeadR + 18), s < 0 ? 90 : -90, 270, false, horn);
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// Here x and y are the stem end and len the distance to the tip. The leaf is drawn along the
    /// positive x axis and turned afterwards, so an angle of -60 points it up and to the right.
    /// </summary>
    public static void LeafAt(SKCanvas c, float x, float y, float len, float angle, SKColor col)
    {
        c.Save(); c.Translate(x, y); c.RotateDegrees(angle);
        using var p = new SKPath();
        p.MoveTo(0, 0); p.QuadTo(len * 0.5f, -len * 0.42f, len, 0); p.QuadTo(len * 0.5f, len * 0.42f, 0, 0); p.Close();
        Ink.Shape(c, p, col, L * 0.8f, shadow: false);
        Ink.Line(c, Ink.Line(col), 1.2f, (len * 0.1f, 0), (len * 0.8f, 0));
        c.Restore();
    }

    /// <summary>
    /// Three lines through the centre, 60 degrees apart, make six arms. Each is a coloured stroke
    /// with a white one half as wide on top; both widths scale with r, for example 3.52 and 1.76
    /// for a radius of 11.
    /// </summary>
    public static void Flake(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var p = Ink.StrokePaint(Ink.Line(col), r * 0.32f);
        using var p2 = Ink.StrokePaint(Ink.Hex("#FFFFFF"), r * 0.16f);
        for (var i = 0; i < 3; i++)
        {
            var a = i * Math.PI / 3;
            var dx = (float)Math.Cos(a) * r; var dy = (float)Math.Sin(a) * r;
            c.DrawLine(x - dx, y - dy, x + dx, y + dy, p);
            c.DrawLine(x - dx, y - dy, x + dx, y + dy, p2);
        }
    }

    // ---------------- body layers ----------------

    /// <summary>The dress; origin at the neck, hem about 54 units lower.</summary>
    public static void Body(SKCanvas c, Look k)
    {
        // Widens from 24 units at the neck to 64 at the hem. The control point at y 60 pulls the
        // middle of the hem down to 55.
        using var dress = new SKPath();
        dress.MoveTo(-12, 0);
        dress.CubicTo(-18, 16, -30, 38, -32, 50);
        dress.QuadTo(0, 60, 32, 50);
        dress.CubicTo(30, 38, 18, 16, 12, 0);
        dress.Close();
        Ink.Shape(c, dress, k.Dress, L, shadow: false, outline: Ink.Line(k.Dress));
        // Scalloped hem in the accent colour.
        c.Save(); c.ClipPath(dress, SKClipOperation.Intersect, true);
        using var hem = Ink.FillPaint(Ink.Alpha(k.Accent, 0.85f));
        // Nine overlapping circles along the hem. The clip to the dress cuts off what would hang
        // below it, and Restore lifts the clip before the collar, which is a unit wider than the
        // neck on either side.
        for (var i = -4; i <= 4; i++) c.DrawCircle(i * 8, 54, 5.5f, hem);
        c.Restore();
        using (var collar = new SKPath())
        {
            collar.MoveTo(-13, 0); collar.QuadTo(-10, 10, 0, 8); collar.QuadTo(10, 10, 13, 0); collar.Close();
            Ink.Shape(c, collar, Ink.Hex("#FFFFFF"), 1.8f, shadow: false, highlight: false, outline: Ink.Line(k.Dress));
        }
        using (var btn = Ink.Circle(0, 18, 3)) Ink.Shape(c, btn, k.Accent, 1.4f, shadow: false);
        using (var btn2 = Ink.Circle(0, 28, 3)) Ink.Shape(c, btn2, k.Accent, 1.4f, shadow: false);
    }

    /// <summary>An arm hanging from the shoulder (origin): a puffed sleeve, a slim forearm and a round hand.</summary>
    public static void Arm(SKCanvas c, Look k, float side)
    {
        // Painted from the hand upward: the sleeve covers the top of the forearm and the cuff
        // covers the lower edge of the sleeve. The small side offsets lean the arm outward.
        using var forearm = Ink.Round(side * 1.2f - 3.6f, 6, 7.2f, 18, 3.6f);
        Ink.Shape(c, forearm, k.Skin, L * 0.9f, shadow: false, highlight: false, outline: SkinLine(k));
        using var hand = Ink.Circle(side * 1.5f, 24, 5.8f);
        Ink.Shape(c, hand, k.Skin, L * 0.9f, shadow: false, highlight: false, outline: SkinLine(k));
        using var puff = Ink.Oval(side * 0.5f, 5, 8, 9);
        Ink.Shape(c, puff, Ink.Light(k.Dress, 0.15f), L, shadow: false, outline: Ink.Line(k.Dress));
        using var cuff = Ink.Round(side * 0.5f - 7, 11, 14, 4.5f, 2.2f);
        Ink.Shape(c, cuff, k.Accent, 1.4f, shadow: false, highlight: false);
    }

    /// <summary>A leg from the hip (origin) down to the ground.</summary>
    public static void Leg(SKCanvas c, Look k, float side)
    {
        using var leg = Ink.Round(-4.5f, -2, 9, 24, 4.5f);
        Ink.Shape(c, leg, k.Skin, L, shadow: false, highlight: false, outline: SkinLine(k));
        using var shoe = new SKPath();
        // The shoe overlaps the leg from y 18 and hides its rounded end at 22. Its centre is
        // shifted 2 units outward, so the feet point away from each other, and its sole at y 30 is
        // the lowest point.
        shoe.AddOval(new SKRect(side * 2 - 7.5f, 18, side * 2 + 7.5f, 30));
        Ink.Shape(c, shoe, k.Accent, L, shadow: false, outline: Ink.Line(k.Accent));
    }

    /// <summary>A wing from its root (origin) out to the side.</summary>
    public static void Wing(SKCanvas c, Look k, float side)
    {
        var fill = Ink.Alpha(Ink.Mix(k.Wing, k.Accent, 0.22f), 0.92f);
        var edge = Ink.Mix(k.Wing, k.Accent, 0.75f);
        c.Save();
        // The shapes below are written for the right side; a side of -1 mirrors them. The value
        // must be -1 or 1, because its size also scales the width.
        c.Scale(side * 1.1f, 1.1f);
        using var up = new SKPath();
        using var low = new SKPath();
        switch (k.Wings)
        {
            case "butterfly":
                up.MoveTo(0, 0); up.CubicTo(14, -44, 56, -52, 58, -26); up.CubicTo(60, -8, 30, 2, 0, 0); up.Close();
                low.MoveTo(0, 2); low.CubicTo(26, 4, 46, 14, 40, 30); low.CubicTo(32, 42, 10, 30, 0, 2); low.Close();
                break;
            case "leaf":
                up.MoveTo(0, 0); up.QuadTo(20, -46, 56, -44); up.QuadTo(46, -10, 0, 0); up.Close();
                low.MoveTo(0, 2); low.QuadTo(30, 4, 42, 24); low.QuadTo(14, 28, 0, 2); low.Close();
                break;
            case "dragonfly":
                // The oval is laid out flat and then turned about the origin, which is the wing
                // root, so the inner end stays near the body while the tip rises. The lower wing
                // turns the other way.
                up.AddOval(new SKRect(0, -16, 64, -2)); up.Transform(SKMatrix.CreateRotationDegrees(-18));
                low.AddOval(new SKRect(0, 0, 54, 12)); low.Transform(SKMatrix.CreateRotationDegrees(14));
                break;
            case "star":
                {
                    using var s1 = Ink.Star(32, -24, 24, 0.55f, 5, 0.3f);
                    up.AddPath(s1);
                    // The star would float free of the body, so a triangle joins it to the root.
                    // The lower wing and the round form use wedges for the same purpose.
                    up.AddPath(Ink.Poly((0, -4), (18, -20), (22, -8)));
                    low.AddCircle(26, 16, 12);
                    low.AddPath(Ink.Poly((0, 2), (20, 8), (16, 20)));
                    break;
                }
            default: // round
                up.AddCircle(30, -22, 26);
                up.AddPath(Ink.Poly((0, -4), (14, -34), (30, 0)));
                low.AddCircle(24, 16, 15);
                low.AddPath(Ink.Poly((0, 2), (16, 2), (14, 26)));
                break;
        }
        // Joins shape and wedge into one contour, so that no line is stroked across the seam; a
        // copy stands in when Skia returns null.
        using var upU = up.Simplify() ?? new SKPath(up);
        using var lowU = low.Simplify() ?? new SKPath(low);
        // The lower wing is painted first and the upper one overlaps it. The loop must not dispose
        // the paths: upU is still needed for the vein and the glint.
        foreach (var part in new[] { lowU, upU })
        {
            using var fp = new SKPaint { IsAntialias = true };
            var b = part.Bounds;
            // The gradient spans the part's own bounds from corner to corner, so wings of
            // different shapes all run from near white through the wing colour to a stronger
            // accent.
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom),
                new[] { Ink.Alpha(SKColors.White, 0.95f), fill, Ink.Alpha(Ink.Mix(k.Wing, k.Accent, 0.35f), 0.9f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(part, fp);
            using var lp = Ink.StrokePaint(edge, 2f);
            c.DrawPath(part, lp);
        }
        // Veins and a few glints.
        using var vein = Ink.StrokePaint(Ink.Alpha(edge, 0.45f), 1.2f);
        var ub = upU.Bounds;
        // Runs from the root towards the upper outer corner. It is placed from the bounds of the
        // finished wing, so it adapts to each wing shape.
        c.DrawLine(2, -2, ub.Right - 10, ub.Top + 12, vein);
        using var glint = Ink.Sparkle(ub.MidX + 4, ub.MidY - 2, 4);
        Ink.Flat(c, glint, Ink.Alpha(SKColors.White, 0.95f));
        c.Restore();
    }

    public static void Shadow(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 34, new[] { new SKColor(80, 60, 80, 70), new SKColor(80, 60, 80, 0) }, SKShaderTileMode.Clamp);
        // Flattens the circle to an ellipse 34 units wide and about 9.5 high on either side of the
        // centre. The gradient is squeezed with it and still reaches zero at the rim, which leaves
        // a soft edge.
        c.Save(); c.Scale(1, 0.28f);
        c.DrawCircle(0, 0, 34, p);
        c.Restore();
    }
}
