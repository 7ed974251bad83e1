/*
 * Paints the small interface and reward images with SkiaSharp, pairing a texture path with a
 * function that returns the image's bytes. All lists the pairs lazily, and nothing is painted
 * until a caller invokes a Draw function. That function usually has Ink.Png make a canvas of the
 * stated size and hand it to one of the painters below. Painters layer shapes back to front, so
 * statement order decides what covers what. Most coordinates are fixed for the canvas size chosen
 * in All, so the two must change together. The colour tables are the only shared state, and they
 * are read-only.
 */
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>Coins, capsules, the present box and news bird, item frames, hearts, labels, panels and buttons.</summary>
internal static class Trinkets
{
    public static IEnumerable<(string Path, Func<byte[]> Draw)> All()
    {
        // The centre (75, 75) and radius 66 leave a 9 pixel margin in the 150 pixel image, which
        // the rim's outline and shadow need.
        yield return ("Textures/Coin/Coin_150", () => Ink.Png(150, 150, c => Coin(c, 75, 75, 66, fairy: false)));
        yield return ("Textures/Coin/FairyCoin_150", () => Ink.Png(150, 150, c => Coin(c, 75, 75, 66, fairy: true)));
        // The loop variables are new on every pass, so each deferred lambda keeps its own colour
        // even if it runs long after the loop has ended.
        foreach (var (name, col) in CapsuleColours)
        {
            yield return ($"Textures/Gacha/capsule_{name}_back", () => Ink.Png(160, 160, c => Capsule(c, col, back: true)));
            yield return ($"Textures/Gacha/capsule_{name}_front", () => Ink.Png(160, 160, c => Capsule(c, col, back: false)));
        }
        yield return ("Textures/UI/present_box_close", () => Ink.Png(160, 160, c => PresentBox(c, open: false)));
        yield return ("Textures/UI/present_box_open", () => Ink.Png(160, 160, c => PresentBox(c, open: true)));
        yield return ("Textures/UI/biscuit_dish_empty", () => Ink.Png(256, 256, EmptyDish));
        yield return ("Textures/UI/news_bird_open", () => Ink.Png(160, 160, c => Bird(c, open: true)));
        yield return ("Textures/UI/news_bird_close", () => Ink.Png(160, 160, c => Bird(c, open: false)));
        // The table holds hex text, which is parsed only when a frame is drawn. The gold frame's
        // sparkles hang on the name itself, so renaming that entry would silently drop them.
        foreach (var (name, col) in FrameColours)
            yield return ($"Textures/UI/Frame/frame_{name}", () => Ink.Png(256, 256, c => Frame(c, Ink.Hex(col), name == "gold")));
        yield return ("Textures/UI/heart_full", () => Ink.Png(64, 64, c => { using var h = Ink.Heart(32, 33, 26); Ink.Shape(c, h, Ink.Hex("#FF8FB5"), 3, outline: Ink.Hex("#D95C8C")); }));
        // Same centre and size as the full heart, so swapping one image for the other shifts
        // nothing. Only the colours, shadow and highlight differ.
        yield return ("Textures/UI/heart_empty", () => Ink.Png(64, 64, c => { using var h = Ink.Heart(32, 33, 26); Ink.Shape(c, h, Ink.Hex("#EDE3E6"), 3, shadow: false, highlight: false, outline: Ink.Hex("#C9B8BE")); }));
        // The size is given twice, once for the canvas and once for the label's layout. The pairs
        // must agree, or the pill is cut off or leaves empty space.
        yield return ("Textures/UI/label_new", () => Ink.Png(112, 56, c => Label(c, 112, 56, "NEW", Ink.Hex("#FF7FA8"))));
        yield return ("Textures/UI/label_setting", () => Ink.Png(132, 56, c => Label(c, 132, 56, "設置中", Ink.Hex("#7CC497"))));
        yield return ("Textures/UI/label_heart", () => Ink.Png(56, 56, c => { using var h = Ink.Heart(28, 29, 22); Ink.Shape(c, h, Ink.Hex("#FFFFFF"), 3, outline: Ink.Hex("#BDB2B6")); }));
        yield return ("Textures/UI/panel", () => Ink.Png(192, 192, c => Panel(c, 192, 192, Ink.Cream, Ink.Hex("#E8CFC0"))));
        yield return ("Textures/UI/panel_title", () => Ink.Png(480, 96, c => TitleRibbon(c)));
        yield return ("Textures/UI/text_box", () => Ink.Png(192, 192, c => Panel(c, 192, 192, Ink.Hex("#FFFFFF"), Ink.Hex("#F2B8CC"))));
        yield return ("Textures/UI/button_pink", () => Ink.Png(320, 96, c => Button(c, Ink.Hex("#FF9FBF"))));
        yield return ("Textures/UI/button_blue", () => Ink.Png(320, 96, c => Button(c, Ink.Hex("#8FCBF2"))));
        yield return ("Textures/UI/button_green", () => Ink.Png(320, 96, c => Button(c, Ink.Hex("#9BD9A8"))));
        yield return ("Textures/UI/button_cream", () => Ink.Png(320, 96, c => Button(c, Ink.Hex("#F4E6D4"))));
        yield return ("Textures/UI/arrow_left", () => Ink.Png(96, 96, c => Arrow(c, left: true)));
        yield return ("Textures/UI/arrow_right", () => Ink.Png(96, 96, c => Arrow(c, left: false)));
        yield return ("Textures/UI/close_button", () => Ink.Png(96, 96, Close));
        yield return ("Textures/UI/pointer", () => Ink.Png(96, 112, Pointer));
        yield return ("Textures/UI/phase_marker", () => Ink.Png(96, 96, c =>
        {
            // The glow goes down first so that it stays behind the ring. With radius 38 and a 5
            // wide stroke the ring reaches 40.5 from the centre, inside the glow's 46.
            Ink.Glow(c, 48, 48, 46, Ink.Alpha(Ink.Hex("#FFE9A8"), 0.9f));
            using var ring = Ink.StrokePaint(Ink.Hex("#FFB84D"), 5); c.DrawCircle(48, 48, 38, ring);
        }));
        yield return ("Textures/UI/title_logo", () => Ink.Png(640, 240, TitleLogo));
        // Moves the origin to the middle of the width, 6 above the bottom edge, so the machine can
        // be drawn at (0, 0) and scaled about that point.
        yield return ("Textures/Gacha/gacha_machine", () => Ink.Png(360, 440, c => { c.Translate(180, 434); HowToPlayPages.GachaMachine(c, 0, 0, 1.25f); }));
        // Icons.Draw returns the finished bytes itself, so there is no Ink.Png call or canvas size
        // here.
        foreach (var (name, colour) in Icons.All)
            yield return ("Textures/UI/Icon/icon_" + name, () => Icons.Draw(name, colour));
    }

    private static readonly (string, SKColor)[] CapsuleColours =
    [
        ("bronze", Ink.Hex("#D9A066")), ("silver", Ink.Hex("#C5D0DC")), ("gold", Ink.Hex("#F5C842")),
    ];

    private static readonly (string, string)[] FrameColours =
    [
        ("bronze", "#D9A066"), ("silver", "#B9C6D3"), ("gold", "#F2C230"), ("blue", "#8EC8F2"),
        ("pink", "#FF9FBF"), ("purple", "#B79BE0"), ("black", "#6E6068"),
    ];

    /// <summary>
    /// Geometry is a fraction of r, so the coin can be drawn at other sizes: r = 66 gives a face of
    /// radius 52.8 on the rim disc. The widths passed to Ink.Shape, such as 3.5, do not scale, so a
    /// tiny coin gets relatively heavy lines.
    /// </summary>
    public static void Coin(SKCanvas c, float x, float y, float r, bool fairy)
    {
        var main = fairy ? Ink.Hex("#F7B7D2") : Ink.Hex("#F7C948");
        var rim = fairy ? Ink.Hex("#E58AB2") : Ink.Hex("#E0A52E");
        using (var edge = Ink.Circle(x, y, r)) Ink.Shape(c, edge, rim, 3.5f);
        using (var face = Ink.Circle(x, y, r * 0.8f)) Ink.Shape(c, face, main, 2.5f, shadow: false);
        if (fairy)
        {
            // Two little wings around a heart.
            foreach (var s in new[] { -1f, 1f })
            {
                using var wing = Ink.Oval(x + s * r * 0.34f, y - r * 0.1f, r * 0.26f, r * 0.18f);
                // Turns the wing about its own centre, by +25 degrees on the left and -25 on the
                // right, which lifts both outer tips. Without the save and restore the second wing
                // and the heart would inherit the turn.
                c.Save(); c.RotateDegrees(s * -25, x + s * r * 0.34f, y - r * 0.1f);
                Ink.Shape(c, wing, Ink.Hex("#FFFFFF"), 2.5f, shadow: false, outline: rim);
                c.Restore();
            }
            // Drawn after the wings so that it covers their inner ends, which come within 0.08 r
            // of the coin's centre.
            using var h = Ink.Heart(x, y + r * 0.04f, r * 0.3f);
            Ink.Shape(c, h, Ink.Hex("#FF7FA8"), 2.5f, shadow: false, outline: Ink.Hex("#C94A78"));
        }
        else
        {
            using var star = Ink.Star(x, y + r * 0.02f, r * 0.42f, 0.5f);
            Ink.Shape(c, star, Ink.Hex("#FFE9A0"), 2.5f, shadow: false, outline: rim);
        }
        using var sp = Ink.Sparkle(x + r * 0.55f, y - r * 0.55f, r * 0.16f);
        Ink.Flat(c, sp, Ink.Alpha(SKColors.White, 0.95f));
    }

    private static void Capsule(SKCanvas c, SKColor col, bool back)
    {
        // Both halves use this centre and radius on equal canvases, so the two images meet along y
        // = 82 when laid over each other.
        const float x = 80, y = 82, r = 66;
        if (back)
        {
            // The coloured top half.
            using var top = new SKPath();
            // Angles run clockwise from the right because y points down: starting at 180 and
            // sweeping 180 goes left, top, right. The front half starts at 0 and goes through the
            // bottom instead. Close adds the straight edge.
            top.AddArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180);
            top.Close();
            Ink.Shape(c, top, col, 3.5f);
            using var hi = Ink.Oval(x - r * 0.4f, y - r * 0.55f, r * 0.22f, r * 0.13f);
            Ink.Flat(c, hi, Ink.Alpha(SKColors.White, 0.8f));
            using var sp = Ink.Star(x + r * 0.35f, y - r * 0.45f, r * 0.14f, 0.5f);
            Ink.Flat(c, sp, Ink.Alpha(SKColors.White, 0.7f));
        }
        else
        {
            using var bottom = new SKPath();
            bottom.AddArc(new SKRect(x - r, y - r, x + r, y + r), 0, 180);
            bottom.Close();
            Ink.Shape(c, bottom, Ink.Hex("#FFF8F0"), 3.5f, outline: Ink.Line(col));
            // Covers the seam: it spans y 76 to 88 around the cut at 82, and juts 2 past the ball
            // on both sides. It belongs to the front image only.
            using var band = Ink.Round(x - r - 2, y - 6, r * 2 + 4, 12, 6);
            Ink.Shape(c, band, Ink.Dark(col, 0.12f), 2.5f, shadow: false, highlight: false);
        }
    }

    private static void PresentBox(SKCanvas c, bool open)
    {
        var box = Ink.Hex("#FFB3C9"); var ribbon = Ink.Hex("#FFE08A");
        if (open)
        {
            // The dark interior must come before the body, whose top edge at y = 76 overlaps its
            // lower 2 pixels and leaves no gap.
            using (var inside = Ink.Poly((28, 78), (132, 78), (124, 66), (36, 66))) Ink.Shape(c, inside, Ink.Dark(box, 0.35f), 3, shadow: false, highlight: false);
            using (var body = Ink.Round(28, 76, 104, 70, 10)) Ink.Shape(c, body, box, 3.5f);
            using (var band = Ink.Round(70, 76, 20, 70, 3)) Ink.Shape(c, band, ribbon, 2.5f, shadow: false);
            // Tips the lid anticlockwise about a point near its left end, so the right end swings
            // up. Its highest point lands near y = 4, so a steeper angle would soon run off the
            // canvas.
            c.Save(); c.RotateDegrees(-24, 40, 60);
            using (var lid = Ink.Round(10, 34, 116, 26, 8)) Ink.Shape(c, lid, Ink.Light(box, 0.15f), 3.5f);
            c.Restore();
        }
        else
        {
            using (var body = Ink.Round(26, 70, 108, 76, 10)) Ink.Shape(c, body, box, 3.5f);
            using (var band = Ink.Round(70, 70, 20, 76, 3)) Ink.Shape(c, band, ribbon, 2.5f, shadow: false);
            // The lid is 8 wider than the body on either side and overlaps its top by 8. It hides
            // the upper end of the body's ribbon, so the ribbon is painted again across the lid at
            // the same x.
            using (var lid = Ink.Round(18, 50, 124, 28, 9)) Ink.Shape(c, lid, Ink.Light(box, 0.15f), 3.5f);
            using (var lband = Ink.Round(70, 50, 20, 28, 3)) Ink.Shape(c, lband, ribbon, 2.5f, shadow: false);
            foreach (var s in new[] { -1f, 1f })
            {
                using var loop = new SKPath();
                // s mirrors the loop about x = 80. Both loops start and end at (80, 50), where the
                // knot, drawn later, hides the join.
                loop.MoveTo(80, 50); loop.CubicTo(80 + s * 16, 18, 80 + s * 44, 24, 80 + s * 34, 44); loop.QuadTo(80 + s * 20, 52, 80, 50); loop.Close();
                Ink.Shape(c, loop, ribbon, 3, shadow: false);
            }
            using var knot = Ink.Circle(80, 48, 8); Ink.Shape(c, knot, Ink.Dark(ribbon, 0.1f), 2.5f, shadow: false);
            foreach (var (sx, sy, sr) in new[] { (136f, 36f, 10f), (20f, 40f, 7f), (142f, 70f, 6f) })
                using (var sp = Ink.Sparkle(sx, sy, sr)) Ink.Shape(c, sp, Ink.Hex("#FFE27A"), 1.6f, shadow: false, highlight: false);
        }
    }

    // The garden's bait spot with no biscuits set: a clean little dish.
    private static void EmptyDish(SKCanvas c)
    {
        var rim = Ink.Hex("#F4E6D4");
        using (var plate = Ink.Oval(128, 150, 104, 46)) Ink.Shape(c, plate, rim, 4f);
        using (var well = Ink.Oval(128, 146, 70, 26)) Ink.Shape(c, well, Ink.Light(rim, 0.5f), 3f, shadow: false);
        // The pink ring's radii, 90 by 38, fall between those of the well and the plate, so it
        // runs along the visible rim.
        using (var band = Ink.StrokePaint(Ink.Hex("#F2B8CC"), 4)) c.DrawOval(128, 150, 90, 38, band);
        foreach (var (x, y, r) in new[] { (58f, 104f, 9f), (196f, 110f, 7f) })
            using (var sp = Ink.Sparkle(x, y, r)) Ink.Shape(c, sp, Ink.Hex("#FFE27A"), 1.6f, shadow: false, highlight: false);
    }

    private static void Bird(SKCanvas c, bool open)
    {
        var body = Ink.Hex("#9FD8F5");
        // Spread wings are painted before the body so that their roots disappear behind it; the
        // folded ones further down are painted after it and lie on top. Each spread wing turns
        // about a shoulder point 30 from the middle, raising its tip.
        if (open)
        {
            foreach (var s in new[] { -1f, 1f })
            {
                c.Save(); c.RotateDegrees(s * -30, 80 + s * 30, 84);
                using var wing = Ink.Oval(80 + s * 44, 70, 26, 16);
                Ink.Shape(c, wing, Ink.Light(body, 0.2f), 3, shadow: false);
                c.Restore();
            }
        }
        using (var b = Ink.Oval(80, 96, 46, 42)) Ink.Shape(c, b, body, 3.5f);
        using (var belly = Ink.Oval(80, 110, 28, 22)) Ink.Flat(c, belly, Ink.Hex("#FFF6E8"));
        if (!open)
            foreach (var s in new[] { -1f, 1f })
                using (var wing = Ink.Oval(80 + s * 40, 102, 12, 20)) Ink.Shape(c, wing, Ink.Dark(body, 0.08f), 2.5f, shadow: false);
        using var eye = Ink.FillPaint(Ink.Hex("#4A3446"));
        c.DrawCircle(66, 86, 4.5f, eye); c.DrawCircle(94, 86, 4.5f, eye);
        using var hi = Ink.FillPaint(SKColors.White);
        c.DrawCircle(64.5f, 84.5f, 1.6f, hi); c.DrawCircle(92.5f, 84.5f, 1.6f, hi);
        using (var beak = Ink.Poly((74, 94), (86, 94), (80, 102))) Ink.Shape(c, beak, Ink.Hex("#FFB84D"), 2, shadow: false);
        using var blush = Ink.FillPaint(Ink.Alpha(Ink.Hex("#FF9FB5"), 0.7f));
        c.DrawOval(56, 98, 6, 4, blush); c.DrawOval(104, 98, 6, 4, blush);
        using (var tuft = Ink.Oval(80, 52, 6, 12)) Ink.Shape(c, tuft, body, 2.5f, shadow: false);
        if (open)
        {
            // A letter in its beak: news is waiting.
            using var env = Ink.Round(92, 100, 46, 32, 5);
            Ink.Shape(c, env, Ink.Hex("#FFFFFF"), 2.5f, outline: Ink.Hex("#C9A6B4"));
            // The flap runs from one upper corner to the middle (115 = 92 + 46 / 2) and back up.
            // The heart is centred on that same x, as a seal.
            Ink.Line(c, Ink.Hex("#C9A6B4"), 2.2f, (92, 102), (115, 118), (138, 102));
            using var h = Ink.Heart(115, 122, 6); Ink.Flat(c, h, Ink.Hex("#FF7FA8"));
        }
    }

    private static void Frame(SKCanvas c, SKColor col, bool shine)
    {
        using var outer = Ink.Round(6, 6, 244, 244, 40);
        using var inner = Ink.Round(22, 22, 212, 212, 28);
        // Cutting the inner shape out leaves a ring 16 wide with a transparent middle. Op returns
        // null when the path operation fails, and then a filled plate is drawn instead. The
        // fallback is a copy, so ring and outer are disposed separately.
        using var ring = outer.Op(inner, SKPathOp.Difference) ?? new SKPath(outer);
        Ink.Shape(c, ring, col, 3, shadow: false);
        using var line = Ink.StrokePaint(Ink.Alpha(SKColors.White, 0.55f), 3);
        c.DrawRoundRect(13, 13, 230, 230, 34, 34, line);
        if (shine)
        {
            foreach (var (x, y, r) in new[] { (40f, 34f, 12f), (222f, 214f, 10f) })
                using (var sp = Ink.Sparkle(x, y, r)) Ink.Flat(c, sp, Ink.Hex("#FFFFFF"));
        }
    }

    private static void Label(SKCanvas c, float w, float h, string text, SKColor col)
    {
        // The corner radius is half the pill's height, which makes the ends full half circles: h =
        // 56 gives a height of 48 and a radius of 24. The text is not measured, so the caller must
        // pick a w that fits it.
        using var p = Ink.Round(3, 3, w - 6, h - 8, (h - 8) / 2);
        Ink.Shape(c, p, col, 2.5f);
        ArtFonts.Text(c, text, w / 2, h / 2 + 8, 26, SKColors.White, bold: true, rim: Ink.Line(col), rimWidth: 4);
    }

    private static void Panel(SKCanvas c, float w, float h, SKColor fill, SKColor border)
    {
        // The blurred shadow is as tall as the body but starts 6 lower and is 2 narrower on either
        // side, so it shows mainly beneath. It has to be painted first.
        using var shadow = Ink.Round(8, 12, w - 16, h - 16, 36);
        using var sp = new SKPaint { IsAntialias = true, Color = new SKColor(90, 60, 60, 40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        c.DrawPath(shadow, sp);
        using var body = Ink.Round(6, 6, w - 12, h - 16, 36);
        Ink.Flat(c, body, fill);
        using var lp = Ink.StrokePaint(border, 4);
        c.DrawPath(body, lp);
        using var inner = Ink.StrokePaint(Ink.Alpha(border, 0.45f), 2);
        inner.PathEffect = SKPathEffect.CreateDash([8f, 7f], 0);
        c.DrawRoundRect(18, 18, w - 36, h - 40, 26, 26, inner);
    }

    private static void TitleRibbon(SKCanvas c)
    {
        // Both notched tails are contours of one path, mirrored about x = 240. The band is painted
        // over their inner ends, leaving 32 of each showing at the side.
        using var tails = new SKPath();
        tails.MoveTo(20, 30); tails.LineTo(70, 30); tails.LineTo(70, 80); tails.LineTo(20, 80); tails.LineTo(38, 55); tails.Close();
        tails.MoveTo(460, 30); tails.LineTo(410, 30); tails.LineTo(410, 80); tails.LineTo(460, 80); tails.LineTo(442, 55); tails.Close();
        Ink.Shape(c, tails, Ink.Hex("#F2A7C3"), 3, shadow: false);
        using var band = Ink.Round(52, 12, 376, 64, 22);
        Ink.Shape(c, band, Ink.Hex("#FFC2D6"), 3.5f);
    }

    private static void Button(SKCanvas c, SKColor col)
    {
        // The darker copy has the same shape 8 lower, so only a lip 8 high shows under the face
        // and gives the button its thickness.
        using var under = Ink.Round(6, 14, 308, 76, 38);
        Ink.Flat(c, under, Ink.Dark(col, 0.28f));
        using var top = Ink.Round(6, 6, 308, 76, 38);
        Ink.Shape(c, top, col, 3, shadow: false, outline: Ink.Line(col), lift: 0.45f);
        using var gloss = Ink.Round(30, 14, 260, 18, 9);
        Ink.Flat(c, gloss, Ink.Alpha(SKColors.White, 0.45f));
    }

    private static void Arrow(SKCanvas c, bool left)
    {
        using var disc = Ink.Circle(48, 46, 40);
        Ink.Shape(c, disc, Ink.Hex("#FFFFFF"), 3, outline: Ink.Hex("#E8A7BE"));
        var s = left ? -1 : 1;
        // s mirrors the triangle about x = 48. For left the tip is at x = 32 and the base at 58;
        // for right they are at 64 and 38.
        using var tri = Ink.Poly((48 + s * 16, 46), (48 - s * 10, 28), (48 - s * 10, 64));
        using var rounded = new SKPath();
        using (var pe = SKPathEffect.CreateCorner(6))
        using (var pp = new SKPaint { PathEffect = pe }) pp.GetFillPath(tri, rounded);
        Ink.Shape(c, rounded, Ink.Hex("#FF8FB5"), 2.5f, shadow: false);
    }

    private static void Close(SKCanvas c)
    {
        // Same disc as the arrow buttons, and the cross is centred on it at (48, 46), not on the
        // middle of the canvas.
        using var disc = Ink.Circle(48, 46, 40);
        Ink.Shape(c, disc, Ink.Hex("#FFFFFF"), 3, outline: Ink.Hex("#C9B8BE"));
        Ink.Line(c, Ink.Hex("#8C7B80"), 8, (33, 31), (63, 61));
        Ink.Line(c, Ink.Hex("#8C7B80"), 8, (63, 31), (33, 61));
    }

    private static void Pointer(SKCanvas c)
    {
        // A round mitten pointing down at the control to press.
        using var cuff = Ink.Round(30, 6, 36, 22, 8);
        Ink.Shape(c, cuff, Ink.Hex("#FF9FBF"), 3);
        using var hand = Ink.Round(24, 24, 48, 46, 20);
        Ink.Shape(c, hand, Ink.Hex("#FFFFFF"), 3, outline: Ink.Hex("#B9A7A0"));
        // Starts 14 inside the hand so the two join. The fingertip ends at about (49, 102) in the
        // 96 by 112 image, the spot that must land on the target when the pointer is placed.
        using var finger = Ink.Round(40, 56, 18, 46, 9);
        Ink.Shape(c, finger, Ink.Hex("#FFFFFF"), 3, outline: Ink.Hex("#B9A7A0"));
    }

    private static void TitleLogo(SKCanvas c)
    {
        using var cloud = Ink.Cloud(320, 122, 560, 168);
        Ink.Shape(c, cloud, Ink.Hex("#FFFFFF"), 4, outline: Ink.Hex("#F2B8CC"));
        // The name is drawn at a fixed size without being measured here, so a longer one needs a
        // smaller size or a wider cloud and canvas.
        ArtFonts.Text(c, "マロウィック", 320, 150, 84, Ink.Hex("#FF7FA8"), bold: true, rim: Ink.Hex("#FFFFFF"), rimWidth: 14);
        foreach (var (x, y, r) in new[] { (70f, 60f, 16f), (580f, 70f, 14f), (560f, 190f, 10f) })
            using (var sp = Ink.Sparkle(x, y, r)) Ink.Shape(c, sp, Ink.Hex("#FFE27A"), 2, shadow: false, highlight: false);
        Fairies.Flake(c, 96, 196, 0, Ink.Hex("#FFFFFF"));
    }
}
