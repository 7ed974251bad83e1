/*
 * Draws the menu and button icons as 128 by 128 PNGs. All pairs each icon name with a colour, and
 * Draw takes such a pair, paints a disc in that colour and then adds the symbol its switch selects
 * by name. The symbols share an outline colour derived from the disc, and two local helpers apply
 * it to shapes and lines. Within a symbol, later shapes cover earlier ones.
 */
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>Round button icons for the bottom menu, the menu window and the screens' small buttons.</summary>
internal static class Icons
{
    /// <summary>
    /// Each name here has a matching case in Draw. A new entry needs one too, because Draw throws
    /// for a name it does not know.
    /// </summary>
    public static readonly (string Name, string Colour)[] All =
    [
        ("outside", "#9BD9A8"), ("home", "#FFB98A"), ("shop", "#8FCBF2"), ("gacha", "#FF9FBF"), ("menu", "#C9B6FF"),
        ("album", "#F7C6DA"), ("inventory", "#F2C6A0"), ("howtoplay", "#FFE08A"), ("setting", "#C5D0DC"),
        ("news", "#9FD8F5"), ("contact", "#B8E6D0"), ("social", "#B79BE0"), ("share", "#FFC59E"),
        ("history", "#D9C4F0"), ("remodeling", "#C8E6A0"),
    ];

    public static byte[] Draw(string name, string colour) => Ink.Png(128, 128, c =>
    {
        var col = Ink.Hex(colour);
        // The disc is centred at (64, 62), slightly above the middle of the image, and several
        // symbols are centred on that same point.
        using (var disc = Ink.Circle(64, 62, 56)) Ink.Shape(c, disc, col, 3.5f);
        var ink = Ink.Line(col);
        var white = Ink.Hex("#FFFDF8");
        // Takes ownership of the path and disposes it after drawing, so pass a newly made one and
        // do not use it again. Without a fill the shape is white. Paths drawn with other calls
        // need their own using.
        void S(SKPath p, SKColor? fill = null) { Ink.Shape(c, p, fill ?? white, 3, shadow: false, highlight: false, outline: ink); p.Dispose(); }
        void Ln(float w, params (float, float)[] pts) => Ink.Line(c, ink, w, pts);
        switch (name)
        {
            case "outside":
                S(Ink.Round(58, 60, 12, 34, 5), Ink.Hex("#E6C3A0"));
                // The crown follows the trunk to cover its top, and the flowers go on the crown.
                using (var crown = Ink.Cloud(64, 46, 64, 44)) Ink.Shape(c, crown, white, 3, shadow: false, highlight: false, outline: ink);
                Scenery.Flower(c, 52, 44, 7, Ink.Hex("#FFB3C7"));
                Scenery.Flower(c, 76, 52, 6, Ink.Hex("#FFE08A"));
                break;
            case "home":
                S(Ink.Round(38, 56, 52, 38, 6));
                S(Ink.Poly((30, 60), (64, 30), (98, 60)), Ink.Hex("#FF9FBF"));
                S(Ink.Round(56, 70, 16, 24, 6), Ink.Hex("#E6C3A0"));
                break;
            case "shop":
                S(Ink.Round(36, 54, 56, 42, 8));
                // Sweeping 180 degrees from 180 gives the upper half of the oval. Its ends fall at
                // y = 53, right at the bag's top edge of 54, so the handle appears attached.
                using (var handle = Ink.StrokePaint(ink, 5)) c.DrawArc(new SKRect(48, 36, 80, 70), 180, 180, false, handle);
                using (var h = Ink.Heart(64, 76, 10)) Ink.Flat(c, h, Ink.Hex("#FF9FBF"));
                break;
            case "gacha":
                S(Ink.Circle(64, 50, 24), Ink.Hex("#E6F6FF"));
                S(Ink.Circle(56, 52, 8), Ink.Hex("#FFE08A"));
                S(Ink.Circle(72, 46, 7), Ink.Hex("#FF9FBF"));
                // The base covers the bottom of the globe, which reaches y = 74 while the base
                // starts at 70.
                S(Ink.Round(42, 70, 44, 26, 8));
                S(Ink.Circle(64, 83, 6), Ink.Hex("#FF9FBF"));
                break;
            case "menu":
                // Bars 12 high at steps of 18 leave gaps of 6, with the middle bar on the disc's
                // centre.
                foreach (var y in new[] { 44f, 62f, 80f }) S(Ink.Round(38, y - 6, 52, 12, 6));
                break;
            case "album":
                S(Ink.Round(36, 34, 56, 60, 8));
                S(Ink.Round(36, 34, 12, 60, 5), Ink.Hex("#FF9FBF"));
                using (var h = Ink.Heart(70, 62, 11)) Ink.Flat(c, h, Ink.Hex("#FF9FBF"));
                break;
            case "inventory":
                using (var bag = new SKPath())
                {
                    bag.MoveTo(46, 48); bag.QuadTo(64, 40, 82, 48); bag.CubicTo(98, 70, 92, 96, 64, 96); bag.CubicTo(36, 96, 30, 70, 46, 48); bag.Close();
                    Ink.Shape(c, bag, white, 3, shadow: false, highlight: false, outline: ink);
                }
                S(Ink.Round(48, 38, 32, 12, 6), Ink.Hex("#FF9FBF"));
                using (var st = Ink.Star(64, 72, 10, 0.5f)) Ink.Flat(c, st, Ink.Hex("#FFD447"));
                break;
            case "howtoplay":
                S(Ink.Round(32, 34, 64, 50, 20));
                S(Ink.Poly((52, 82), (46, 96), (64, 84)));
                ArtFonts.Text(c, "?", 64, 74, 40, ink, bold: true);
                break;
            case "setting":
                using (var gear = Ink.Star(64, 62, 32, 0.72f, 8)) Ink.Shape(c, gear, white, 3, shadow: false, highlight: false, outline: ink);
                // Filling the hub with the disc's own colour makes it look like a hole through the
                // gear.
                S(Ink.Circle(64, 62, 11), col);
                break;
            case "news":
                S(Ink.Round(34, 42, 60, 42, 6));
                Ln(3, (34, 44), (64, 66), (94, 44));
                using (var h = Ink.Heart(64, 74, 7)) Ink.Flat(c, h, Ink.Hex("#FF9FBF"));
                break;
            case "contact":
                S(Ink.Round(30, 36, 68, 46, 20));
                S(Ink.Poly((72, 80), (84, 96), (58, 82)));
                // The dots are 14 apart around x = 64, at the bubble's mid-height: 36 + 46 / 2 =
                // 59.
                using (var dots = Ink.FillPaint(ink)) { c.DrawCircle(50, 59, 4.5f, dots); c.DrawCircle(64, 59, 4.5f, dots); c.DrawCircle(78, 59, 4.5f, dots); }
                break;
            case "social":
                S(Ink.Poly((38, 54), (62, 54), (86, 38), (86, 86), (62, 70), (38, 70)));
                S(Ink.Round(44, 68, 12, 22, 5));
                Ln(3.5f, (94, 50), (100, 46)); Ln(3.5f, (95, 62), (102, 62)); Ln(3.5f, (94, 74), (100, 78));
                break;
            case "share":
                S(Ink.Round(38, 52, 52, 42, 8));
                // The arrow's shaft ends at y = 72, inside the box that begins at 52, so drawing
                // it second makes it seem to rise out of the box.
                S(Ink.Poly((64, 28), (84, 50), (70, 50), (70, 72), (58, 72), (58, 50), (44, 50)), Ink.Hex("#FF9FBF"));
                break;
            case "history":
                S(Ink.Circle(64, 62, 30));
                // Both hands start at the dial's centre, (64, 62); move them together with the
                // circle above.
                Ln(5, (64, 62), (64, 44)); Ln(5, (64, 62), (78, 70));
                S(Ink.Poly((30, 44), (44, 40), (40, 54)), Ink.Hex("#FF9FBF"));
                break;
            case "remodeling":
                S(Ink.Round(40, 44, 40, 30, 10), Ink.Hex("#FFE6C7"));
                // The seat overlaps the lower 8 of the backrest, and the legs begin at y = 80
                // where the seat ends.
                S(Ink.Round(34, 66, 52, 14, 6), Ink.Hex("#FFE6C7"));
                S(Ink.Round(38, 80, 8, 14, 3), Ink.Hex("#E6C3A0"));
                S(Ink.Round(74, 80, 8, 14, 3), Ink.Hex("#E6C3A0"));
                using (var sp = Ink.Sparkle(92, 40, 12)) Ink.Shape(c, sp, Ink.Hex("#FFE27A"), 2, shadow: false, highlight: false);
                break;
            // Throwing makes an unmatched name fail while the icon is being drawn, where a silent
            // default would yield a disc with no symbol.
            default: throw new ArgumentException($"unknown icon {name}");
        }
    });
}
