/*
 * Draws and animates the small sprites that play over a fairy's head, and lays out the slots that
 * hold goods pictures around the fairy. BuildEffect registers the images, adds a pool of inactive
 * parts for them, then collects states whose tracks address those parts by name, prefix plus
 * index, so a pool must hold at least as many sprites as the states that use it ask for. Rise and
 * Pop take their positions and delays from Spots, while Splash computes its own. Y grows downward,
 * so a more negative Y is higher. BuildAnimationItem is independent of this and works from
 * AnimationItemSlots.
 */
using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using SkiaSharp;
using static Marrowick.Content.Art.Clip;
using P = Marrowick.Engine.Animation.AnimatedProperty;

namespace Marrowick.Content.Art;

/// <summary>
/// The area's effect figure (hearts and friends over a fairy's head) and the animated-goods object with its
/// fourteen picture slots.
/// </summary>
internal static class Effects
{
    /// <summary>Order above every fairy part, so effects draw on top when they share a sorting group.</summary>
    private const int Top = 2000;

    // Effects start round the top of the head (the fairy's head centre is 118 above its feet) so the face stays clear.
    private const float HeadY = -160;

    /// <summary>
    /// The order of steps matters: parts are added before the states that name them, and the extra
    /// states join the list before the return links and the triggers are made from it.
    /// </summary>
    public static FigureAsset BuildEffect(IEnumerable<string> extraEffectNames)
    {
        var b = new FigureBuilder("CharacterEffect", new Vector2(200, 240));
        var box = new SKRect(-20, -20, 20, 20);
        b.Image("heart_pink", box, c => { using var h = Ink.Heart(0, 0, 16); Ink.Shape(c, h, Ink.Hex("#FF8FB5"), 2.2f, outline: Ink.Hex("#D95C8C")); });
        b.Image("heart_blue", new SKRect(-26, -26, 26, 26), c =>
        {
            using var h = Ink.Heart(0, 0, 21); Ink.Shape(c, h, Ink.Hex("#8FB8F5"), 2.4f, outline: Ink.Hex("#5A7FC4"));
            Ink.Line(c, Ink.Hex("#5A7FC4"), 2.4f, (0, -9), (-4, 0), (3, 6), (-1, 16));
        });
        b.Image("sparkle", box, c => { using var s = Ink.Sparkle(0, 0, 17); Ink.Shape(c, s, Ink.Hex("#FFE27A"), 2f, shadow: false, outline: Ink.Hex("#E0A93A")); });
        b.Image("note", new SKRect(-18, -24, 18, 20), c =>
        {
            using var head = Ink.Oval(-5, 10, 9, 7); Ink.Shape(c, head, Ink.Hex("#B79BE0"), 2f, shadow: false, outline: Ink.Hex("#7E5BB5"));
            Ink.Line(c, Ink.Hex("#7E5BB5"), 3.4f, (3, 9), (3, -18), (14, -12));
        });
        b.Image("drop", box, c => { using var d = Scenery.Drop(0, 4, 10); Ink.Shape(c, d, Ink.Hex("#9AD4F7"), 2f, shadow: false, outline: Ink.Hex("#4FA3D9")); });
        b.Image("zzz", new SKRect(-16, -18, 16, 18), c => ArtFonts.Text(c, "Z", 0, 12, 30, Ink.Hex("#8C9BE0"), bold: true, rim: SKColors.White, rimWidth: 5));

        // A pool of sprites per look, hidden until a state shows them.
        void Pool(string prefix, string image, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The count is read before the part is added, so orders climb by one from part to
                // part and later pools draw over earlier ones.
                b.Data.Parts.Add(new PartData
                {
                    Name = $"{prefix}{i}", Image = image, Pivot = new Vector2(0.5f, 0.5f), Position = new Vector2(0, HeadY),
                    Order = Top + b.Data.Parts.Count, Active = false, Size = Size(image),
                });
            }
        }
        // Pool sizes equal the largest count a state uses: eight pink hearts serve the "Many"
        // state and the "Few" state reuses the first three. The blue heart state also borrows
        // drop0 from the splash pool.
        Pool("pink", "heart_pink", 8);
        Pool("blue", "heart_blue", 1);
        Pool("sparkle", "sparkle", 5);
        Pool("note", "note", 3);
        Pool("drop", "drop", 6);
        Pool("zzz", "zzz", 3);

        // The resting state has to stay first, because the loop that sets Next skips exactly one
        // entry. It has no tracks, so the sprites keep their inactive default there.
        var states = new List<StateData>
        {
            State("Wait_Effect", 1.0, true),
            Rise("Effect_PinkHeart_Few", "pink", 3, 1.8),
            Rise("Effect_PinkHeart_Many", "pink", 8, 2.2),
            BlueHeart(),
            Pop("Effect_Sparkle", "sparkle", 5, 1.6),
            Rise("Effect_Note", "note", 3, 2.2, sway: 14),
            Splash("Effect_Splash", "drop", 6, 1.4),
            Rise("Effect_Zzz", "zzz", 3, 2.6, sway: 8, side: 30),
        };
        // The filter is evaluated lazily, one name at a time, while states are being added. A name
        // given twice is therefore found in the list the second time and skipped, as are null,
        // empty and already defined names. Names without a drawing of their own get the sparkle
        // burst.
        foreach (var name in extraEffectNames.Where(n => !string.IsNullOrEmpty(n) && states.All(s => s.Name != n)))
            states.Add(Pop(name, "sparkle", 5, 1.6));
        // After a burst has played, the animator goes back to rest.
        foreach (var s in states.Skip(1)) s.Next = "Wait_Effect";
        b.Data.Animators["effect"] = new AnimatorData { Default = "Wait_Effect", States = states, Triggers = TriggersFor(states) };
        return b.Build();
    }

    /// <summary>
    /// Repeats the width and height of the boxes the images are drawn in, for example -18 to 18 by
    /// -24 to 20 gives 36 by 44 for the note. A box changed in BuildEffect must be changed here
    /// too, or the sprite is stretched.
    /// </summary>
    private static Vector2 Size(string image) => image switch
    {
        "heart_blue" => new(52, 52),
        "note" => new(36, 44),
        "zzz" => new(32, 36),
        _ => new(40, 40),
    };

    // Offsets of the sprites of a burst: spread round the head, left and right in turn.
    private static readonly (float X, float Y, double Delay)[] Spots =
    [
        (-44, 10, 0), (42, 0, 0.18), (-8, -14, 0.34), (62, 24, 0.5), (-64, 28, 0.62), (16, -4, 0.76), (-30, -22, 0.9), (50, -20, 1.02),
    ];

    /// <summary>
    /// Sprites appear one after another, drift up 80 units and fade. The count may not exceed the
    /// eight entries of Spots, and length must leave room after the latest delay used. The side
    /// value shifts the whole group: with 30, the first three x positions become -14, 72 and 22.
    /// </summary>
    private static StateData Rise(string name, string prefix, int count, double length, float sway = 6, float side = 0)
    {
        var tracks = new List<TrackData>();
        for (var i = 0; i < count; i++)
        {
            var (x, y, d) = Spots[i];
            x += side;
            // Makes the sprites finish together 0.1 before the state ends, whatever their delay.
            // With length 2.2, the eighth heart starts at 1.02, lives 1.08 and ends at 2.1.
            var life = length - d - 0.1;
            var part = $"{prefix}{i}";
            tracks.Add(Steps(part, P.Active, (0, 0), (d, 1), (d + life, 0)));
            tracks.Add(Track(part, P.Y, (0, HeadY + y), (d, HeadY + y), (d + life, HeadY + y - 80)));
            // Swings out by the full sway at half life, then slightly past the start on the other
            // side: a sway of 14 ends at x - 4.2.
            tracks.Add(Track(part, P.X, (0, x), (d, x), (d + life * 0.5, x + sway), (d + life, x - sway * 0.3f)));
            tracks.Add(Track(part, P.Alpha, (0, 0), (d, 0), (d + 0.15, 1), (d + life * 0.7, 1), (d + life, 0)));
            tracks.Add(Track(part, P.Scale, (0, 0.4f), (d, 0.4f), (d + 0.2, 1.1f), (d + 0.35, 1f)));
        }
        return State(name, length, false, tracks.ToArray());
    }

    /// <summary>
    /// Sprites grow from nothing, peak after 0.25, then shrink away while turning a quarter. They
    /// stay in place, on a wider ring than in Rise: the first spot (-44, 10) lands at x -52.8 and y
    /// -156.
    /// </summary>
    private static StateData Pop(string name, string prefix, int count, double length)
    {
        var tracks = new List<TrackData>();
        for (var i = 0; i < count; i++)
        {
            var (x, y, d) = Spots[i];
            var part = $"{prefix}{i}";
            var peak = d + 0.25;
            // Caps the end at the state's length so that a late sprite is still switched off. With
            // five sprites the last delay is 0.62 and the end 1.32, well inside 1.6.
            var end = Math.Min(length, d + 0.7);
            tracks.Add(Steps(part, P.Active, (0, 0), (d, 1), (end, 0)));
            tracks.Add(Hold(part, P.X, x * 1.2f));
            tracks.Add(Hold(part, P.Y, HeadY + y * 1.4f - 10));
            tracks.Add(Track(part, P.Scale, (0, 0), (d, 0), (peak, 1.2f), (end, 0)));
            tracks.Add(Track(part, P.Rotation, (0, 0), (d, 0), (end, 90)));
        }
        return State(name, length, false, tracks.ToArray());
    }

    /// <summary>
    /// Throws drops from one point above the head in a fan. The count must be at least 2, because
    /// the angle divides by count - 1.
    /// </summary>
    private static StateData Splash(string name, string prefix, int count, double length)
    {
        var tracks = new List<TrackData>();
        for (var i = 0; i < count; i++)
        {
            // Spreads the angles evenly from 27 to 153 degrees. The negated cosine times 70 then
            // carries the first drop about 62 units left and the last one equally far right.
            var a = Math.PI * (0.15 + 0.7 * i / (count - 1));
            var dx = (float)-Math.Cos(a) * 70;
            var d = 0.05 * i;
            var part = $"{prefix}{i}";
            tracks.Add(Steps(part, P.Active, (0, 0), (d, 1), (length, 0)));
            tracks.Add(Track(part, P.X, (0, 0), (d, 0), (length, dx)));
            // Rises 60 units in the first 45 percent of the drop's own flight time and falls 80 in
            // the rest, which gives an arc.
            tracks.Add(Track(part, P.Y, (0, HeadY + 20), (d, HeadY + 20), (d + (length - d) * 0.45, HeadY - 40), (length, HeadY + 40)));
            tracks.Add(Track(part, P.Alpha, (0, 1), (length * 0.7, 1), (length, 0)));
            tracks.Add(Hold(part, P.Rotation, (float)(90 - a * 180 / Math.PI)));
        }
        return State(name, length, false, tracks.ToArray());
    }

    /// <summary>
    /// Works on blue0 and drop0 directly instead of through Spots: the heart wobbles with shrinking
    /// swings while one drop appears beside it at 0.6 and falls 50 units until 1.8.
    /// </summary>
    private static StateData BlueHeart() => State("Effect_BlueHeart", 2.0, false,
        Steps("blue0", P.Active, (0, 1), (2.0, 0)),
        Hold("blue0", P.X, 40),
        Track("blue0", P.Y, (0, HeadY - 10), (1.6, HeadY + 10), (2.0, HeadY + 14)),
        Track("blue0", P.Rotation, (0, 0), (0.3, -12), (0.6, 8), (0.9, -8), (1.2, 6), (2.0, 0)),
        Track("blue0", P.Alpha, (0, 0), (0.2, 1), (1.5, 1), (2.0, 0)),
        Steps("drop0", P.Active, (0, 0), (0.6, 1), (1.8, 0)),
        Hold("drop0", P.X, 64),
        Track("drop0", P.Y, (0, HeadY - 20), (0.6, HeadY - 20), (1.8, HeadY + 30)),
        Track("drop0", P.Alpha, (0, 1), (1.4, 1), (1.8, 0)));

    // ---------------- the animated-goods object ----------------

    /// <summary>
    /// Slot name → (goods category whose picture it shows, layer). Back layers sort below the fairy's parts, front
    /// layers above; with the fairy in the same sorting group it lands between them.
    /// </summary>
    public static readonly (string Slot, string Category, Layer Layer, float X)[] AnimationItemSlots =
    [
        ("chair", "1001", Layer.All, 0),
        ("japaneseCushion", "1002", Layer.All, 0),
        ("sheet", "1003", Layer.All, 0),
        ("basketBucketBack", "1004", Layer.Back, 0),
        ("basketBucketFront", "1004", Layer.Front, 0),
        ("cardboardBack", "1006", Layer.Back, 0),
        ("cardboardFront", "1006", Layer.Front, 0),
        ("plushDollBack", "1007", Layer.Back, 36),
        ("plushDollFront", "1007", Layer.Front, 36),
        ("hammock", "1008", Layer.Front, 0),
        ("bedBack", "1009", Layer.Back, 0),
        ("bedCenter", "1009", Layer.Center, 0),
        ("bedFront", "1009", Layer.Front, 0),
        ("swimRing", "2007", Layer.Front, 0),
    ];

    /// <summary>
    /// The bases are far enough apart that adding a slot index up to 13 keeps the bands separate:
    /// back slots end at -90, the bed's centre gets -79, and front slots stay between 1000 and
    /// 1013, below the effect sprites at 2000.
    /// </summary>
    public const int BackOrder = -100, CenterOrder = -90, FrontOrder = 1000;

    /// <summary>How far below the fairy's feet a slot's picture bottom sits.</summary>
    private static float Drop(string slot) => slot switch
    {
        "japaneseCushion" => 10,
        "sheet" => 24,
        "swimRing" => 6,
        _ => 0,
    };

    public static FigureAsset BuildAnimationItem()
    {
        var b = new FigureBuilder("animationitem", new Vector2(300, 220));
        var i = 0;
        foreach (var (slot, cat, layer, x) in AnimationItemSlots)
        {
            // The picture's clear border hangs below the feet so the drawing itself stands on the ground.
            var size = Goods.AnimeSize(cat);
            // Layer.All falls into the back band, so a picture in one piece sits behind the fairy.
            // The running index keeps table order within a band and gives each slot a distinct
            // order, so reordering the table changes what overlaps.
            var order = layer switch { Layer.Front => FrontOrder, Layer.Center => CenterOrder, _ => BackOrder } + i++;
            // The pivot is the middle of the bottom edge, so pictures of different heights rest on
            // the same line. Adding Goods.Pad moves the picture down by its clear border.
            b.Slot(slot, null, new Vector2(x, Drop(slot) + Goods.Pad), new Vector2(size.Width, size.Height), new Vector2(0.5f, 1f), order);
        }
        return b.Build();
    }
}
