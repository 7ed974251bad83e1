/*
 * Builds the jointed figure asset for a fairy, together with its two animators. Build lays out
 * joints, parts and slots under fixed string names, then stores a head animator and a body
 * animator in the builder's data before the asset is built. The tracks find their targets through
 * those same names, so renaming a part means renaming it in the clips as well. Head states come
 * from a fixed set plus the requested face names; body states come from the idle plus one per
 * requested pose, whose motion is picked by its kind. KindOf turns a goods category id into such a
 * kind.
 */
using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using SkiaSharp;
using static Marrowick.Content.Art.Clip;
using P = Marrowick.Engine.Animation.AnimatedProperty;

namespace Marrowick.Content.Art;

/// <summary>
/// The rig shared by every fairy (and the guide): feet at the origin, a "figure" joint the body poses move, a
/// "head" joint at the neck that the head animator turns, and slots for held goods.
/// </summary>
internal static class FairyFigure
{
    // Rig measurements in canvas units (y grows downwards).
    public const float NeckY = -84, HeadDy = -34, HipY = -32, ShoulderX = 16, ShoulderY = -79;

    /// <summary>One body pose per goods-category body animation: the motion kind is chosen by the category.</summary>
    public sealed record Pose(string Name, string Kind);

    /// <summary>
    /// FaceNames only adds faces that the head animator does not already define, and Poses is read
    /// in order, so the first pose with a given name wins. Guide adds the coat, glasses, screen,
    /// larger scale and extra states.
    /// </summary>
    public sealed record Options(IReadOnlyList<string> FaceNames, IReadOnlyList<Pose> Poses, bool Guide = false);

    /// <summary>
    /// Each parent is created before the parts that hang from it: "figure", then "head", and
    /// "arm_right" before the water gun slot. Positions are relative to the parent, while the layer
    /// numbers are compared across the whole figure: hair_back hangs from the head yet has 15,
    /// which puts it behind the body at 20.
    /// </summary>
    public static FigureAsset Build(string figureName, Fairies.Look k, Options o)
    {
        var b = new FigureBuilder(figureName, new Vector2(160, 200));
        // Ground shadow stays put while the figure moves.
        b.Part("shadow", null, Vector2.Zero, 0, "shadow", new SKRect(-36, -12, 36, 12), Fairies.Shadow);
        // The joint is kept in a variable only so the guide can scale it. The shadow has no
        // parent, so neither that scale nor a body pose's "figure" tracks reach it; poses that
        // need the shadow changed animate it by name.
        var figure = b.Joint("figure", null, Vector2.Zero);
        if (o.Guide) figure.Scale = new Vector2(1.18f, 1.18f);
        b.Part("wing_left", "figure", new Vector2(-6, -68), 5, "wing_left", new SKRect(-76, -64, 8, 56), c => Fairies.Wing(c, k, -1));
        b.Part("wing_right", "figure", new Vector2(6, -68), 6, "wing_right", new SKRect(-8, -64, 76, 56), c => Fairies.Wing(c, k, 1));
        // The leg picture reaches 32 below the hip at -32, so the feet end at 0, the figure's
        // origin. Its top at -36 lies under the body, which reaches down to -84 + 66 = -18 on a
        // higher layer, so the join stays covered when a leg turns or shortens.
        b.Part("leg_left", "figure", new Vector2(-8, HipY), 10, "leg_left", new SKRect(-12, -4, 12, 32), c => Fairies.Leg(c, k, -1));
        b.Part("leg_right", "figure", new Vector2(8, HipY), 11, "leg_right", new SKRect(-12, -4, 12, 32), c => Fairies.Leg(c, k, 1));
        b.Part("body", "figure", new Vector2(0, NeckY), 20, "body", new SKRect(-42, -6, 42, 66), c => { Fairies.Body(c, k); if (o.Guide) Guide.Coat(c, k); });
        b.Joint("head", "figure", new Vector2(0, NeckY), 30);
        // The head pictures share this centre, measured from the neck joint: -84 - 34 puts it at
        // -118 in figure units. Turning the head joint therefore swings them all around the neck.
        var hc = new Vector2(0, HeadDy);
        b.Part("hair_back", "head", hc, 15, "hair_back", new SKRect(-86, -72, 86, 78), c => Fairies.HairBack(c, k));
        b.Part("motif_back", "head", hc, 16, "motif_back", new SKRect(-58, -106, 58, 4), c => Fairies.Motif(c, k, back: true));
        b.Part("face", "head", hc, 32, "face", new SKRect(-60, -46, 60, 44), c => Fairies.Face(c, k));
        // 0.55 is the resting blush. Faces that show emotion replace it through an Alpha track,
        // from 0 for disgust to 1 for a smile.
        b.Part("cheeks", "head", hc, 33, "cheeks", new SKRect(-40, -2, 40, 28), c => Fairies.Cheeks(c, k)).Alpha = 0.55f;
        b.Part("eyes", "head", hc, 34, "eyes_open", new SKRect(-42, -24, 42, 24), c => Fairies.Eyes(c, k, "eyes_open"));
        // The part above already registers "eyes_open", so Skip(1) relies on that being the first
        // entry of EyeKinds. The alternatives use the same rectangle, which keeps the eyes in
        // place when a sprite track swaps the picture.
        foreach (var e in Fairies.EyeKinds.Skip(1)) b.Image(e, new SKRect(-42, -24, 42, 24), c => Fairies.Eyes(c, k, e));
        b.Part("mouth", "head", hc, 35, "mouth_small", new SKRect(-14, -2, 14, 32), c => Fairies.Mouth(c, "mouth_small"));
        // Same arrangement as the eyes: "mouth_small" must be the first entry of MouthKinds, and
        // the shared rectangle keeps the mouth from jumping on a swap.
        foreach (var m in Fairies.MouthKinds.Skip(1)) b.Image(m, new SKRect(-14, -2, 14, 32), c => Fairies.Mouth(c, m));
        b.Part("hair_front", "head", hc, 36, "hair_front", new SKRect(-54, -72, 54, 14), c => Fairies.HairFront(c, k));
        // The guide's glasses are painted into the motif picture, so they turn with the head, and
        // a pose that deactivates "motif" hides them too.
        b.Part("motif", "head", hc, 37, "motif", new SKRect(-62, -106, 62, 22), c => { Fairies.Motif(c, k, back: false); if (o.Guide) Guide.Glasses(c); });
        // The resting angles of 14 and -14 are also where the idle's arm waves start, so keep the
        // two in step.
        b.Part("arm_left", "figure", new Vector2(-ShoulderX, ShoulderY), 40, "arm_left", new SKRect(-16, -6, 16, 34), c => Fairies.Arm(c, k, -1)).Rotation = 14;
        b.Part("arm_right", "figure", new Vector2(ShoulderX, ShoulderY), 41, "arm_right", new SKRect(-16, -6, 16, 34), c => Fairies.Arm(c, k, 1)).Rotation = -14;

        // Held goods: hidden until the game puts a picture in them.
        b.Slot("ball", "figure", new Vector2(0, -46), new Vector2(44, 44), new Vector2(0.5f, 0.5f), 39);
        // The balloon floats above the raised right hand; the water gun sits in the hand, level when the arm points forward.
        b.Slot("balloon", "figure", new Vector2(30, -100), new Vector2(70, 128), new Vector2(0.5f, 1f), 4);
        // The slot turns with the arm, so the angles add up: the water gun pose holds the arm at
        // -78, and -78 + 78 = 0 leaves the gun level. Change one and the other must follow.
        b.Slot("water_gun", "arm_right", new Vector2(4, 24), new Vector2(48, 34), new Vector2(0.3f, 0.6f), 42).Rotation = 78;
        b.Slot("head_accessory", "head", new Vector2(0, HeadDy - 34), new Vector2(88, 60), new Vector2(0.5f, 0.78f), 38);

        if (o.Guide) Guide.AddScreen(b);

        // The states built in this class give the two animators separate targets: the head one
        // drives the head joint, eyes, mouth and cheeks, the body one everything else that moves,
        // including "motif". That lets a face and a pose play together without writing the same
        // property.
        b.Data.Animators["head"] = HeadAnimator(o);
        b.Data.Animators["body"] = BodyAnimator(o);
        return b.Build();
    }

    /// <summary>Slot names as the game's held-goods slots call them.</summary>
    public static readonly IReadOnlyDictionary<string, string> HeldSlots = new Dictionary<string, string>
    {
        ["ball"] = "ball", ["balloon"] = "balloon", ["water_gun"] = "water_gun", ["head_accessory"] = "head_accessory",
    };

    /// <summary>
    /// An empty target means the animator's root, the head joint. Track values are absolute rather
    /// than offsets, which is why Face_Like bobs from NeckY to NeckY - 5 (-84 to -89) and not from
    /// 0 to -5.
    /// </summary>
    private static AnimatorData HeadAnimator(Options o)
    {
        // Face_Blink is written out in full because it needs a Next: after 0.6 seconds it hands
        // back to Wait_Face. Face_Overlooking uses one sideways picture for both glances: ScaleX
        // goes from 1 at 1.4 to -1 at 1.5, and from 1.65 the same picture shows mirrored. Tracks
        // end on the value they began with, so a repeat does not jump.
        var states = new List<StateData>
        {
            State("Wait_Face", 4.0, true,
                Sprites("eyes", (0, "eyes_open"), (2.7, "eyes_closed"), (2.85, "eyes_open")),
                Wave("", P.Rotation, 4.0, 0, 2.5f)),
            new()
            {
                Name = "Face_Blink", Length = 0.6, Next = "Wait_Face",
                Tracks = [Sprites("eyes", (0, "eyes_closed"), (0.14, "eyes_open"), (0.3, "eyes_closed"), (0.44, "eyes_open"))],
            },
            State("Face_Overlooking", 3.0, true,
                Sprites("eyes", (0, "eyes_side"), (1.5, "eyes_open"), (1.65, "eyes_side")),
                Track("eyes", P.ScaleX, (0, 1), (1.4, 1), (1.5, -1), (2.9, -1), (3.0, 1)),
                Track("", P.Rotation, (0, -5), (1.5, 5), (3.0, -5))),
            State("Face_Smile", 2.0, true,
                Sprites("eyes", (0, "eyes_smile")), Sprites("mouth", (0, "mouth_smile")),
                Hold("cheeks", P.Alpha, 1f), Wave("", P.Rotation, 2.0, -3, 3)),
            State("Face_Like", 1.2, true,
                Sprites("eyes", (0, "eyes_like")), Sprites("mouth", (0, "mouth_open")),
                Hold("cheeks", P.Alpha, 1f),
                Wave("", P.Y, 0.6, NeckY, NeckY - 5, 2), Wave("", P.Rotation, 1.2, -4, 4)),
            State("Face_Disgusting", 1.0, true,
                Sprites("eyes", (0, "eyes_disgust")), Sprites("mouth", (0, "mouth_wavy")),
                Hold("cheeks", P.Alpha, 0f),
                Track("", P.Rotation, (0, 0), (0.2, -6), (0.4, 6), (0.6, -4), (0.8, 4), (1.0, 0))),
            State("Face_Sleep", 3.0, true,
                Sprites("eyes", (0, "eyes_sleep")), Sprites("mouth", (0, "mouth_sleep")),
                Hold("cheeks", P.Alpha, 0.8f), Wave("", P.Rotation, 3.0, 2, 8)),
        };
        // Added before the fallback loop, so a requested face called "tutorial" keeps this talking
        // clip on the guide instead of getting the generic look.
        if (o.Guide)
        {
            // Talking: the mouth opens and closes, with a blink now and then.
            states.Add(State("tutorial", 2.0, true,
                Sprites("mouth", (0, "mouth_smile"), (0.25, "mouth_open"), (0.5, "mouth_smile"), (0.75, "mouth_open"), (1.0, "mouth_smile"), (1.25, "mouth_open"), (1.5, "mouth_smile")),
                Sprites("eyes", (0, "eyes_open"), (1.6, "eyes_closed"), (1.75, "eyes_open")),
                Hold("cheeks", P.Alpha, 0.9f), Wave("", P.Rotation, 2.0, -2, 3)));
        }
        // The filter is evaluated lazily, one name at a time, so it sees states added by earlier
        // passes. A name listed twice is added once; buffering the query first would let the
        // duplicate through.
        foreach (var name in o.FaceNames.Where(n => states.All(s => s.Name != n)))
        {
            // A face only a category names: a cheerful look so it still reads as a reaction.
            states.Add(State(name, 2.0, true,
                Sprites("eyes", (0, "eyes_smile")), Sprites("mouth", (0, "mouth_open")),
                Hold("cheeks", P.Alpha, 1f), Wave("", P.Rotation, 2.0, -4, 4)));
        }
        // Triggers are derived from the finished list, so add new states above this line. Default
        // must match the name of one of them.
        return new AnimatorData { Root = "head", Default = "Wait_Face", States = states, Triggers = TriggersFor(states) };
    }

    private static AnimatorData BodyAnimator(Options o)
    {
        // The idle goes in first and gets no effect event, since only the pose loop below adds
        // one.
        var states = new List<StateData> { Idle() };
        if (o.Guide) states.Add(Guide.PlayVideo());
        foreach (var pose in o.Poses)
        {
            // Names already present are skipped, so a pose cannot replace "Wait_Body" or the
            // guide's own state, and of two poses with one name the first is kept.
            if (states.Any(s => s.Name == pose.Name)) continue;
            var s = PoseState(pose);
            // The body asks for the goods' effect a moment into each pass.
            s.Events.Add(new EventData { T = 0.5, Name = EffectEvent });
            // The event at 0.5 seconds has to fall inside the clip. The shortest pose, the water
            // gun, lasts 1.4 seconds; a new one must stay longer than 0.5.
            states.Add(s);
        }
        return new AnimatorData { Default = "Wait_Body", States = states, Triggers = TriggersFor(states) };
    }

    /// <summary>The body clip's event at which the controller plays the goods' effect.</summary>
    public const string EffectEvent = "PlayEffect";

    /// <summary>
    /// Narrows each wing towards its pivot beside the spine and opens it again. A smaller amount
    /// gives a deeper stroke: 0.72 closes further than 0.8. Both wings take the same values because
    /// each picture is already drawn for its own side. Pass the length of the state that receives
    /// the tracks.
    /// </summary>
    private static TrackData[] Flutter(double length, float amount = 0.72f, int beats = 4) =>
    [
        Wave("wing_left", P.ScaleX, length, 1, amount, beats),
        Wave("wing_right", P.ScaleX, length, 1, amount, beats),
    ];

    /// <summary>
    /// The shadow shrinks to 0.86 while the figure rises by 7, so the hover reads as height;
    /// negative Y is up.
    /// </summary>
    private static StateData Idle()
    {
        const double T = 2.4;
        return State("Wait_Body", T, true,
            [
                Wave("figure", P.Y, T, 0, -7),
                Wave("shadow", P.Scale, T, 1, 0.86f),
                Wave("arm_left", P.Rotation, T, 14, 22),
                Wave("arm_right", P.Rotation, T, -14, -22),
                .. Flutter(T),
            ]);
    }

    /// <summary>
    /// The y value places the feet: -54 lifts the fairy onto a chair, 6 sinks it slightly into a
    /// basket. The legs value shortens the legs from the hip, so 0.5 leaves 16 of their 32 units.
    /// The shadow is hidden because the fairy rests on the goods, not above the ground.
    /// </summary>
    private static StateData Sit(string name, float y, float legs, float sway = 3)
    {
        const double T = 3.0;
        return State(name, T, true,
            [
                Wave("figure", P.Y, T, y, y - 2),
                Wave("figure", P.Rotation, T, -sway, sway),
                Hold("leg_left", P.ScaleY, legs), Hold("leg_right", P.ScaleY, legs),
                Hold("leg_left", P.Rotation, 18), Hold("leg_right", P.Rotation, -18),
                Wave("arm_left", P.Rotation, T, 16, 6), Wave("arm_right", P.Rotation, T, -16, -6),
                Hold("shadow", P.Alpha, 0),
                .. Flutter(T, 0.8f, 3),
            ]);
    }

    /// <summary>
    /// Rotation turns around the feet, so x and y say where the feet go and the head swings away
    /// from there. For the bed, -90 degrees with the feet at (54, -20) carries the head centre, 118
    /// units from the feet, to about (-64, -20). With swing the angle rocks by 5 either way: the
    /// hammock's -78 runs from -83 to -73.
    /// </summary>
    private static StateData Lie(string name, float x, float y, float angle, bool swing)
    {
        const double T = 3.2;
        var tracks = new List<TrackData>
        {
            Hold("figure", P.X, x), Hold("figure", P.Y, y),
            swing ? Wave("figure", P.Rotation, T, angle - 5, angle + 5) : Hold("figure", P.Rotation, angle),
            Hold("wing_left", P.ScaleX, 0.55f), Hold("wing_right", P.ScaleX, 0.55f),
            Hold("arm_left", P.Rotation, 10), Hold("arm_right", P.Rotation, -10),
            Hold("shadow", P.Alpha, 0),
        };
        // A still sleeper breathes instead of rocking. The body scales from its pivot at the neck,
        // so the head stays put and the hem moves by at most 66 * 0.04, about 2.6 units.
        if (!swing) tracks.Add(Wave("body", P.ScaleY, T, 1f, 1.04f));
        return State(name, T, true, tracks.ToArray());
    }

    /// <summary>
    /// The kind picks the motion and the pose's name becomes the state's name. "sway" has no case
    /// of its own: it takes the last arm, as does any unknown kind, so a new category still gets a
    /// gentle motion. When adding a case, give its tracks the state's length and matching first and
    /// last values, and start a held item from its slot position, as "ball" does with -46.
    /// </summary>
    private static StateData PoseState(Pose pose) => pose.Kind switch
    {
        "chair" => Sit(pose.Name, -54, 0.85f),
        "cushion" => Sit(pose.Name, -30, 0.5f),
        "sheet" => Sit(pose.Name, -26, 0.45f, 4),
        "basket" or "bucket" => Sit(pose.Name, 6, 0.6f, 5),
        "cardboard" => State(pose.Name, 3.0, true,
            [
                Track("figure", P.Y, (0, 34), (0.8, 10), (2.0, 10), (2.6, 34), (3.0, 34)),
                // Crouched in the box: the legs would poke out below it.
                Hold("leg_left", P.Active, 0), Hold("leg_right", P.Active, 0),
                Wave("figure", P.Rotation, 3.0, -4, 4),
                Hold("shadow", P.Alpha, 0),
                .. Flutter(3.0, 0.7f, 6),
            ]),
        "plush" => State(pose.Name, 3.0, true,
            [
                Hold("figure", P.X, -24),
                Wave("figure", P.Rotation, 3.0, 6, 11),
                Wave("arm_right", P.Rotation, 3.0, -62, -72), Wave("arm_left", P.Rotation, 3.0, -18, -26),
                .. Flutter(3.0, 0.8f, 3),
            ]),
        "hammock" => Lie(pose.Name, 44, -80, -78, swing: true),
        // Head on the pillow, tucked in under the blanket (the area lifts a bed's fairy by 60 units).
        "bed" => Lie(pose.Name, 54, -20, -90, swing: false),
        "balloon" => State(pose.Name, 3.0, true,
            [
                Wave("figure", P.Y, 3.0, -10, -20),
                Hold("arm_right", P.Rotation, -150),
                Wave("arm_left", P.Rotation, 3.0, 20, 30),
                Wave("balloon", P.Rotation, 3.0, -8, 8),
                Wave("shadow", P.Scale, 3.0, 0.85f, 0.75f),
                .. Flutter(3.0, 0.7f, 6),
            ]),
        "ball" => State(pose.Name, 1.6, true,
            [
                Track("ball", P.Y, (0, -46), (0.4, -14), (0.8, -46), (1.2, -14), (1.6, -46)),
                Wave("arm_left", P.Rotation, 0.8, -14, 16, 1), Wave("arm_right", P.Rotation, 0.8, 14, -16, 1),
                Wave("figure", P.Y, 1.6, 0, -5, 2),
                .. Flutter(1.6, 0.75f, 4),
            ]),
        "toss" => State(pose.Name, 1.8, true,
            [
                new TrackData
                {
                    // Written out key by key because the keys carry their own curves. The ball
                    // climbs 144 units from the slot's -46 to -190 at 0.8, is back at 1.6 just as
                    // the arms come down, and rests until 1.8 before the next throw.
                    Target = "ball", Property = P.Y,
                    Keys = [KeyData.At(0, -46, Curve.EaseOut), KeyData.At(0.8, -190, Curve.Smooth), KeyData.At(1.6, -46), KeyData.At(1.8, -46)],
                },
                Track("arm_left", P.Rotation, (0, 20), (0.3, 150), (1.3, 150), (1.6, 20), (1.8, 20)),
                Track("arm_right", P.Rotation, (0, -20), (0.3, -150), (1.3, -150), (1.6, -20), (1.8, -20)),
                Track("figure", P.Y, (0, 0), (0.3, -10), (0.6, 0), (1.8, 0)),
                .. Flutter(1.8),
            ]),
        "water_gun" => State(pose.Name, 1.4, true,
            [
                Hold("arm_right", P.Rotation, -78),
                Track("figure", P.X, (0, 0), (0.1, -4), (0.35, 0), (0.7, 0), (0.8, -4), (1.05, 0), (1.4, 0)),
                Wave("arm_left", P.Rotation, 1.4, 10, 20),
                .. Flutter(1.4),
            ]),
        "swim_ring" => State(pose.Name, 2.4, true,
            [
                Wave("figure", P.Y, 2.4, 8, 0),
                Wave("figure", P.Rotation, 2.4, -4, 4),
                Hold("arm_left", P.Rotation, 62), Hold("arm_right", P.Rotation, -62),
                Hold("shadow", P.Alpha, 0),
                .. Flutter(2.4, 0.8f, 3),
            ]),
        // Wearing a head accessory, the fairy takes its own ornament off.
        "accessory" => State(pose.Name, 2.4, true,
            [
                Hold("motif", P.Active, 0),
                Wave("arm_right", P.Rotation, 2.4, -160, -150),
                Hold("arm_left", P.Rotation, 14),
                Wave("figure", P.Rotation, 2.4, -5, 5),
                Wave("figure", P.Y, 2.4, 0, -5),
                .. Flutter(2.4),
            ]),
        "crown" => State(pose.Name, 2.0, true,
            [
                Hold("motif", P.Active, 0),
                Wave("arm_left", P.Rotation, 2.0, 72, 56), Wave("arm_right", P.Rotation, 2.0, -72, -56),
                Wave("figure", P.Y, 2.0, 0, -9, 2),
                .. Flutter(2.0, 0.7f, 5),
            ]),
        "dance" => State(pose.Name, 2.0, true,
            [
                Track("figure", P.ScaleX, (0, 1), (0.5, -1), (1.0, 1), (1.5, -1), (2.0, 1)),
                Wave("figure", P.Y, 2.0, 0, -10, 4),
                Track("arm_left", P.Rotation, (0, 140), (0.5, 20), (1.0, 140), (1.5, 20), (2.0, 140)),
                Track("arm_right", P.Rotation, (0, -20), (0.5, -140), (1.0, -20), (1.5, -140), (2.0, -20)),
                .. Flutter(2.0, 0.7f, 6),
            ]),
        _ => State(pose.Name, 2.4, true,
            [
                Wave("figure", P.Rotation, 2.4, -6, 6),
                Wave("figure", P.Y, 2.4, 0, -6),
                .. Flutter(2.4),
            ]),
    };

    /// <summary>The motion kind of a goods category's body animation.</summary>
    public static string KindOf(string categoryId) => categoryId switch
    {
        "1001" => "chair",
        "1002" => "cushion",
        "1003" => "sheet",
        "1004" => "basket",
        "1005" => "bucket",
        "1006" => "cardboard",
        "1007" => "plush",
        "1008" => "hammock",
        "1009" => "bed",
        "2001" => "balloon",
        "2003" => "ball",
        "2004" => "toss",
        "2006" => "water_gun",
        "2007" => "swim_ring",
        "2008" or "2009" => "accessory",
        "2010" => "crown",
        "3003" => "dance",
        _ => "sway",
    };
}
