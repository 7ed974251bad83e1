/*
 * Renders how-to-play pages as PNG bytes: a card with a picture window, a heading ribbon under it
 * and a wrapped caption below. Both page methods pass a callback to Ink.Png and meet in Draw,
 * which clips to the window and lets Illustrate choose a scene from keywords in the illustration
 * text. Scenes are painted back to front from vector helpers and from library pictures, which
 * Place decodes into a cache shared between pages and guarded by a lock.
 */
using Marrowick.Content.Seed;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>How-to-play pages: an illustration, the page's heading and its caption in the bundled font.</summary>
internal static class HowToPlayPages
{
    public const int W = 600, H = 800;

    /// <summary>
    /// One page. Its number is not drawn into the picture: the viewers that show the pages write it beside them
    /// (drawn in as well, it read twice).
    /// </summary>
    public static byte[] Page(HowToPlayPageSeed page) =>
        Ink.Png(W, H, c => Draw(c, page.Heading, page.Caption, page.Illustration, ""));

    /// <summary>
    /// The illustration text steers Illustrate: it misses the earlier keywords, matches "coins and
    /// present", and because it contains "present" the coins stand beside a present box and not a
    /// clock.
    /// </summary>
    public static byte[] CoinPage() => Ink.Png(W, H, c => Draw(c, "コインについて",
        "コインは時間とともにたまり、ガチャやショップで使えます。チュートリアルを終えたお祝いのコインは、プレゼントボックスに届きます。",
        "coins and present box", ""));

    private static void Draw(SKCanvas c, string heading, string caption, string illustration, string pageText)
    {
        // Card.
        using (var card = Ink.Round(8, 8, W - 16, H - 16, 40)) Ink.Shape(c, card, Ink.Cream, 4, shadow: false, highlight: false, outline: Ink.Hex("#E8CFC0"));
        // Picture window.
        var pic = new SKRect(36, 36, W - 36, 476);
        using (var frame = Ink.Round(pic.Left, pic.Top, pic.Width, pic.Height, 28))
        {
            using var sky = new SKPaint { IsAntialias = true };
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, pic.Top), new SKPoint(0, pic.Bottom),
                new[] { Ink.Hex("#CDEBF7"), Ink.Hex("#FDF3E4"), Ink.Hex("#CDEBB2") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(frame, sky);
            // The clip cuts off whatever a scene draws past the window. It must be undone before
            // the ribbon and caption, which lie below the window and would otherwise vanish.
            c.Save();
            c.ClipPath(frame, SKClipOperation.Intersect, true);
            Illustrate(c, pic, illustration.ToLowerInvariant());
            c.Restore();
            // Stroked after Restore because half of the 4 pixel line lies outside the frame, and
            // the clip would cut that half away.
            using var lp = Ink.StrokePaint(Ink.Hex("#E8CFC0"), 4);
            c.DrawPath(frame, lp);
        }
        // Heading ribbon and caption.
        using (var ribbon = Ink.Round(60, 500, W - 120, 72, 36)) Ink.Shape(c, ribbon, Ink.Hex("#FFC2D6"), 3);
        ArtFonts.Text(c, heading, W / 2f, 549, 38, Ink.TextGrey, bold: true, rim: Ink.Hex("#FFFFFF"), rimWidth: 6);
        // The caption takes the largest size whose lines fit between the heading and the page number.
        var size = 30f;
        var lines = ArtFonts.Wrap(caption, size, W - 112);
        // A line takes 1.45 times the size. Four lines at 30 need 174 of the 164 pixels, so the
        // size drops to 28, where four need 162.4. The text is wrapped again after each step
        // because smaller type can need fewer lines. The steps stop at 20 even if the lines still
        // do not fit.
        while (lines.Count * size * 1.45f > 164 && size > 20)
        {
            size -= 2;
            lines = ArtFonts.Wrap(caption, size, W - 112);
        }
        for (var i = 0; i < lines.Count; i++)
            ArtFonts.Text(c, lines[i], 56, 594 + size * 1.05f + i * size * 1.45f, size, Ink.TextGrey, align: SKTextAlign.Left);
        if (pageText.Length > 0) ArtFonts.Text(c, pageText, W / 2f, H - 28, 22, Ink.Hex("#B59A92"));
    }

    /// <summary>
    /// Decoded pictures by library path. Entries are kept and shared between pages, so a bitmap
    /// from here must not be disposed or drawn on, and access goes through the lock in Place.
    /// </summary>
    private static readonly Lazy<Dictionary<string, SKBitmap>> Sprites = new(() => new Dictionary<string, SKBitmap>());

    /// <summary>A drawn picture of the library, decoded once, for placing in an illustration.</summary>
    private static void Place(SKCanvas c, string path, float cx, float cy, float size)
    {
        SKBitmap bmp;
        // Rendering and decoding happen inside the lock, so threads asking for the same path do
        // the work once, though other paths wait too. If rendering throws, nothing is stored and
        // the next call tries again.
        lock (Sprites.Value)
        {
            if (!Sprites.Value.TryGetValue(path, out bmp!))
            {
                bmp = SKBitmap.Decode(ArtLibrary.RenderPicture(path));
                Sprites.Value[path] = bmp;
            }
        }
        // The longer side becomes size and the other keeps the proportion: a 300 by 150 picture at
        // size 150 gets s = 0.5 and is drawn 150 by 75, centred on (cx, cy).
        var s = size / Math.Max(bmp.Width, bmp.Height);
        using var img = SKImage.FromBitmap(bmp);
        c.DrawImage(img, SKRect.Create(cx - bmp.Width * s / 2, cy - bmp.Height * s / 2, bmp.Width * s, bmp.Height * s), new SKSamplingOptions(SKCubicResampler.Mitchell));
    }

    private static void Ground(SKCanvas c, SKRect r)
    {
        // The top edge stays 120 to 170 above the window's bottom, since the curve cannot leave
        // the span of its end and control points. The flowers are centred at most 100 above the
        // bottom, so they land on the hill.
        using var hill = new SKPath();
        hill.MoveTo(r.Left, r.Bottom - 120);
        hill.CubicTo(r.Left + 160, r.Bottom - 170, r.Right - 200, r.Bottom - 140, r.Right, r.Bottom - 150);
        hill.LineTo(r.Right, r.Bottom); hill.LineTo(r.Left, r.Bottom); hill.Close();
        Ink.Shape(c, hill, Ink.Hex("#B4DE9E"), 0, shadow: false, highlight: false, lift: 0.15f);
        // Seeding from the window's rectangle gives the same flower positions for the same window,
        // whatever the scene. A flower takes three rolls in the order x, y, size; an added or
        // reordered roll shifts the flowers after it.
        var d = new Ink.Dice(Ink.Seed(r.ToString()));
        for (var i = 0; i < 12; i++)
            Scenery.Flower(c, d.Range(r.Left + 10, r.Right - 10), d.Range(r.Bottom - 100, r.Bottom - 12), d.Range(5, 8), Ink.Hex(i % 2 == 0 ? "#FFB3C7" : "#FFFFFF"));
    }

    /// <summary>
    /// The first matching branch wins, so order matters: a text naming both gold coins and a shop
    /// gets the coins. Keywords match anywhere, even inside a longer word. A text that matches
    /// nothing gets a character with hearts, so a mistyped keyword shows as another picture and not
    /// as an error.
    /// </summary>
    private static void Illustrate(SKCanvas c, SKRect r, string k)
    {
        var cx = r.MidX; var by = r.Bottom;
        bool Has(string w) => k.Contains(w);
        Ground(c, r);
        if (Has("furnishing") || Has("ball goods"))
        {
            Place(c, "Goods/Animation/goods_anime_2023", cx - 60, by - 90, 90);
            Place(c, "Character/Image/character_image_1001", cx + 90, by - 160, 200);
            Place(c, "Textures/UI/pointer", cx - 60, by - 190, 70);
        }
        else if (Has("biscuit plate"))
        {
            Place(c, "Biscuit/biscuit_1001", cx - 70, by - 100, 150);
            ClockFace(c, cx + 110, r.Top + 120, 60);
            Place(c, "Character/Image/character_image_1007", cx + 110, by - 110, 150);
        }
        else if (Has("strawberry"))
        {
            Place(c, "Character/Image/character_image_1001", cx, by - 170, 260);
            Place(c, "Food/food_1001", cx - 150, by - 110, 110);
            Hearts(c, cx + 110, r.Top + 90);
        }
        else if (Has("house"))
        {
            House(c, cx - 90, by - 70);
            Place(c, "Character/Image/character_image_1003", cx + 110, by - 140, 190);
            Place(c, "Textures/Coin/FairyCoin_150", cx + 170, r.Top + 70, 80);
        }
        else if (Has("sun, moon"))
        {
            Scenery.SunIcon(c, cx - 150, r.Top + 90, 36);
            Place(c, "Textures/Weather/weather_night_fullmoon", cx, r.Top + 80, 110);
            Place(c, "Textures/Weather/weather_rainy", cx + 150, r.Top + 90, 110);
            Place(c, "Character/Image/character_image_1005", cx, by - 110, 170);
        }
        else if (Has("cushion"))
        {
            Place(c, "Goods/Icon/goods_icon_2004", cx - 110, by - 90, 150);
            Place(c, "Biscuit/biscuit_1002", cx + 130, by - 80, 110);
            Place(c, "Character/Image/character_image_1009", cx + 10, by - 190, 180);
            Hearts(c, cx + 90, r.Top + 70);
        }
        else if (Has("album"))
        {
            Album(c, cx, by - 200);
        }
        else if (Has("gold coins") || Has("coins and present"))
        {
            // The stack grows upwards, 26 pixels a coin, with x swinging between cx - 90 and cx -
            // 60. Drawing from the bottom up lets each coin overlap the one below.
            for (var i = 0; i < 4; i++) Place(c, "Textures/Coin/Coin_150", cx - 90 + (i % 2) * 30, by - 90 - i * 26, 120);
            if (Has("present")) Place(c, "Textures/UI/present_box_close", cx + 110, by - 120, 170);
            else ClockFace(c, cx + 110, by - 170, 56);
        }
        else if (Has("capsule"))
        {
            GachaMachine(c, cx - 70, by - 40);
            var caps = new[] { "bronze", "silver", "gold" };
            for (var i = 0; i < 3; i++)
            {
                Place(c, $"Textures/Gacha/capsule_{caps[i]}_back", cx + 110 + (i - 1) * 40, by - 60 - (i % 2) * 50, 70);
                Place(c, $"Textures/Gacha/capsule_{caps[i]}_front", cx + 110 + (i - 1) * 40, by - 60 - (i % 2) * 50, 70);
            }
        }
        else if (Has("shop"))
        {
            Place(c, "Character/Image/character_image_1004", cx + 110, by - 200, 170);
            Counter(c, cx, by - 60);
            Place(c, "Food/food_1014", cx - 130, by - 170, 90);
            Place(c, "Goods/Icon/goods_icon_2019", cx, by - 190, 110);
            Place(c, "Food/food_1008", cx + 130, by - 170, 90);
        }
        else if (Has("item bag"))
        {
            Bag(c, cx - 60, by - 130);
            for (var i = 0; i < 3; i++) Place(c, "Textures/Coin/Coin_150", cx + 80 + i * 36, by - 230 + i * 50, 70);
        }
        else if (Has("two devices"))
        {
            Device(c, cx - 130, by - 200);
            Device(c, cx + 130, by - 200);
            using var arrow = Ink.Poly((cx - 50, by - 215), (cx + 30, by - 215), (cx + 30, by - 240), (cx + 70, by - 200), (cx + 30, by - 160), (cx + 30, by - 185), (cx - 50, by - 185));
            Ink.Shape(c, arrow, Ink.Hex("#FF9FBF"), 3);
        }
        else
        {
            Place(c, "Character/Image/character_image_1001", cx, by - 170, 240);
            Hearts(c, cx + 120, r.Top + 90);
        }
    }

    private static void Hearts(SKCanvas c, float x, float y)
    {
        foreach (var (dx, dy, s) in new[] { (0f, 0f, 26f), (-46f, 40f, 18f), (40f, 52f, 14f) })
            using (var h = Ink.Heart(x + dx, y + dy, s)) Ink.Shape(c, h, Ink.Hex("#FF8FB5"), 2.5f, outline: Ink.Hex("#D95C8C"));
    }

    private static void ClockFace(SKCanvas c, float x, float y, float r)
    {
        using (var d = Ink.Circle(x, y, r)) Ink.Shape(c, d, Ink.Hex("#FFFFFF"), 4, outline: Ink.Hex("#E8A7BE"));
        using var dots = Ink.FillPaint(Ink.Hex("#E8A7BE"));
        for (var i = 0; i < 12; i++)
        {
            var a = i * Math.PI / 6;
            c.DrawCircle(x + (float)Math.Cos(a) * r * 0.8f, y + (float)Math.Sin(a) * r * 0.8f, 3, dots);
        }
        Ink.Line(c, Ink.Hex("#8C7B80"), 5, (x, y), (x, y - r * 0.6f));
        Ink.Line(c, Ink.Hex("#8C7B80"), 5, (x, y), (x + r * 0.45f, y + r * 0.1f));
    }

    /// <summary>
    /// (x, y) is the middle of the bottom edge. The roof's base at y - 110 lies 10 below the wall's
    /// top at y - 120, so no gap shows between them.
    /// </summary>
    private static void House(SKCanvas c, float x, float y)
    {
        using (var wall = Ink.Round(x - 80, y - 120, 160, 120, 14)) Ink.Shape(c, wall, Ink.Hex("#FFF1DE"), 3.5f, outline: Ink.Hex("#C9A68C"));
        using (var roof = Ink.Poly((x - 104, y - 110), (x, y - 190), (x + 104, y - 110)))
        using (var rounded = new SKPath())
        {
            // GetFillPath bakes the rounded corners into a new path. Ink.Shape takes only a path,
            // so its gradient, clip and outline then follow the rounded roof.
            using (var pe = SKPathEffect.CreateCorner(14))
            using (var pp = new SKPaint { PathEffect = pe }) pp.GetFillPath(roof, rounded);
            Ink.Shape(c, rounded, Ink.Hex("#FF9FBF"), 3.5f);
        }
        using (var door = Ink.Round(x - 22, y - 66, 44, 66, 20)) Ink.Shape(c, door, Ink.Hex("#C98A52"), 3);
        using (var win = Ink.Circle(x + 50, y - 78, 16)) Ink.Shape(c, win, Ink.Hex("#BFE8FF"), 3, outline: Ink.Hex("#C9A68C"));
        using var h = Ink.Heart(x, y - 140, 12); Ink.Shape(c, h, Ink.Hex("#FFFFFF"), 2, shadow: false);
    }

    private static void Album(SKCanvas c, float x, float y)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            using var page = Ink.Round(x + (s < 0 ? -220 : 4), y - 110, 216, 240, 18);
            Ink.Shape(c, page, Ink.Hex("#FFFDF7"), 3.5f, outline: Ink.Hex("#C9A68C"));
        }
        var ids = new[] { "1001", "1003", "1007", "1012" };
        for (var i = 0; i < 4; i++)
        {
            // Two tiles per page: the centres fall at x - 160, x - 60, x + 62 and x + 162, on one
            // row. A tile's middle is y - 70 + 44 = y - 26, where its picture is centred.
            var px = x + (i < 2 ? -110 : 112) + (i % 2 == 0 ? -50 : 50);
            using var tile = Ink.Round(px - 44, y - 70 + (i % 2) * 0, 88, 88, 14);
            Ink.Shape(c, tile, Ink.Hex("#FFE6EE"), 2.5f, shadow: false);
            Place(c, "Character/Image/character_image_" + ids[i], px, y - 26, 84);
        }
        using var ribbon = Ink.Round(x - 8, y - 130, 16, 270, 6);
        Ink.Shape(c, ribbon, Ink.Hex("#FF9FBF"), 2.5f, shadow: false);
    }

    public static void GachaMachine(SKCanvas c, float x, float y, float scale = 1f)
    {
        c.Save();
        // Moving before scaling keeps the middle of the machine's base fixed at (x, y): at scale
        // 0.5 the globe's centre sits 115 above it, not 230. The coordinates then restart at zero,
        // or the position would be counted twice.
        c.Translate(x, y);
        c.Scale(scale);
        x = 0; y = 0;
        using (var dome = Ink.Circle(x, y - 230, 96)) Ink.Shape(c, dome, Ink.Hex("#E6F6FF"), 4, outline: Ink.Hex("#8FB8D9"));
        var cols = new[] { "#D9A066", "#C5D0DC", "#F5C842", "#FF9FBF", "#9BD9A8" };
        // The capsules lie in a heap on the globe's floor (the body's top edge, y - 150): rows from the top down, so
        // the lower ones, nearer the glass, are drawn over those behind them, each inside the dome's curve.
        var d = new Ink.Dice(5);
        (float Y, float[] Xs)[] heap = [(y - 226, [-22f, 24f]), (y - 196, [-54f, -18f, 18f, 54f]), (y - 168, [-36f, 0f, 36f])];
        // Counts on across the rows, so the five colours repeat over the nine balls: the sixth,
        // last in the second row, starts again with the first colour. The fixed seed gives the
        // same heap on each call.
        var n = 0;
        foreach (var (rowY, xs) in heap)
            foreach (var bx in xs)
                using (var ball = Ink.Circle(x + bx + d.Range(-3, 3), rowY + d.Range(-2, 2), 22)) Ink.Shape(c, ball, Ink.Hex(cols[n++ % cols.Length]), 2.5f, shadow: false);
        // Drawn after the balls: the lowest row reaches down to about y - 146, and the body, whose
        // top edge is y - 150, hides that overlap and the globe's lower rim.
        using (var body = Ink.Round(x - 90, y - 150, 180, 150, 24)) Ink.Shape(c, body, Ink.Hex("#FF9FBF"), 4);
        using (var knob = Ink.Circle(x, y - 100, 26)) Ink.Shape(c, knob, Ink.Hex("#FFFFFF"), 3.5f, outline: Ink.Hex("#D95C8C"));
        Ink.Line(c, Ink.Hex("#D95C8C"), 6, (x - 16, y - 100), (x + 16, y - 100));
        using var slot = Ink.Round(x - 30, y - 50, 60, 30, 12); Ink.Shape(c, slot, Ink.Hex("#C94A78"), 3, shadow: false, highlight: false);
        c.Restore();
    }

    private static void Counter(SKCanvas c, float x, float y)
    {
        // The posts run from y - 290 to y - 90. The awning (down to y - 270) and the desk (up from
        // y to y - 110) are drawn later and hide both ends.
        foreach (var px in new[] { x - 206, x + 194 })
            using (var post = Ink.Round(px, y - 290, 12, 200, 5)) Ink.Shape(c, post, Ink.Hex("#C98A52"), 3, shadow: false);
        using (var awning = Ink.Round(x - 230, y - 330, 460, 60, 18)) Ink.Shape(c, awning, Ink.Hex("#FF9FBF"), 3.5f);
        using var stripes = Ink.FillPaint(Ink.Alpha(SKColors.White, 0.7f));
        for (var i = 0; i < 6; i++) c.DrawRect(x - 210 + i * 80, y - 326, 36, 52, stripes);
        using (var desk = Ink.Round(x - 220, y - 110, 440, 110, 18)) Ink.Shape(c, desk, Ink.Hex("#E9C49A"), 3.5f);
        using var shelf = Ink.Round(x - 200, y - 130, 400, 22, 8); Ink.Shape(c, shelf, Ink.Hex("#C98A52"), 3, shadow: false);
    }

    private static void Bag(SKCanvas c, float x, float y)
    {
        using var bag = new SKPath();
        bag.MoveTo(x - 80, y - 60); bag.QuadTo(x, y - 90, x + 80, y - 60); bag.CubicTo(x + 120, y, x + 100, y + 100, x, y + 100);
        bag.CubicTo(x - 100, y + 100, x - 120, y, x - 80, y - 60); bag.Close();
        Ink.Shape(c, bag, Ink.Hex("#F2C6A0"), 4);
        using var tie = Ink.Round(x - 50, y - 74, 100, 20, 10); Ink.Shape(c, tie, Ink.Hex("#FF9FBF"), 3, shadow: false);
        using var h = Ink.Heart(x, y + 20, 22); Ink.Shape(c, h, Ink.Hex("#FFFFFF"), 2.5f, shadow: false);
    }

    private static void Device(SKCanvas c, float x, float y)
    {
        using var body = Ink.Round(x - 60, y - 100, 120, 200, 22);
        Ink.Shape(c, body, Ink.Hex("#FFFFFF"), 4, outline: Ink.Hex("#B9A7C8"));
        using var screen = Ink.Round(x - 46, y - 80, 92, 150, 10);
        Ink.Shape(c, screen, Ink.Hex("#CDEBF7"), 2.5f, shadow: false, highlight: false);
        using var h = Ink.Heart(x, y - 6, 18); Ink.Shape(c, h, Ink.Hex("#FF9FBF"), 2.5f, shadow: false);
    }
}
