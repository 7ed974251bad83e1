/*
 * Supplies the professor's look, the drawing of her coat and glasses, and the video screen with
 * the state that shows it. Coat and Glasses only paint on the canvas they are given, around a
 * centre line at x = 0. AddScreen adds the screen to a figure as an inactive part named "video",
 * and PlayVideo addresses that part by the same name to switch it on and move it. The figure
 * therefore needs AddScreen before the state has a screen to show.
 */
using System.Numerics;
using Marrowick.Engine.Animation;
using SkiaSharp;
using static Marrowick.Content.Art.Clip;
using P = Marrowick.Engine.Animation.AnimatedProperty;

namespace Marrowick.Content.Art;

/// <summary>The professor who guides the tutorial and brings the video offer: white coat, round glasses, a video screen.</summary>
internal static class Guide
{
    public static readonly Fairies.Look Look = new(
        Ink.Hex("#FFEDE4"), Ink.Hex("#B8A4E3"), Ink.Hex("#8C6BB8"), Ink.Hex("#F2A7C3"), Ink.Hex("#E9E1FF"),
        "round", "guide", "smile", Fairies.Hair.Buns);

    /// <summary>A white lab coat open over the dress.</summary>
    public static void Coat(SKCanvas c, Fairies.Look k)
    {
        // One outline serves both halves, with s mirroring it about x = 0. The inner edges run
        // from 4 at the neck to 10 at the hem, so a widening gap leaves the dress visible.
        foreach (var s in new[] { -1f, 1f })
        {
            using var side = new SKPath();
            side.MoveTo(s * 4, 2);
            side.LineTo(s * 14, -1);
            side.CubicTo(s * 22, 16, s * 34, 40, s * 35, 56);
            side.QuadTo(s * 22, 60, s * 10, 58);
            side.CubicTo(s * 10, 40, s * 8, 20, s * 4, 2);
            side.Close();
            Ink.Shape(c, side, Ink.Hex("#FFFFFF"), Fairies.L, shadow: false, outline: Ink.Hex("#A99BB8"));
        }
        using var pocket = Ink.Round(16, 34, 12, 9, 2);
        Ink.Shape(c, pocket, Ink.Hex("#F4F0FA"), 1.6f, shadow: false, highlight: false, outline: Ink.Hex("#A99BB8"));
        // The pens come after the pocket because their lower ends, at y = 38, lie over its face,
        // which starts at 34.
        Ink.Line(c, Ink.Hex("#6FA8DC"), 2f, (20, 30), (20, 38));
        Ink.Line(c, Ink.Hex("#F2A7C3"), 2f, (24, 31), (24, 38));
    }

    public static void Glasses(SKCanvas c)
    {
        using var rim = Ink.StrokePaint(Ink.Hex("#7A5C8F"), 2.4f);
        using var glass = Ink.FillPaint(new SKColor(255, 255, 255, 60));
        foreach (var s in new[] { -1f, 1f })
        {
            c.DrawCircle(s * 15, 6, 11, glass);
            c.DrawCircle(s * 15, 6, 11, rim);
        }
        // The bridge spans exactly the gap between the lenses: centres at 15 less a radius of 11
        // leave the inner edges at 4.
        c.DrawLine(-4, 5, 4, 5, rim);
        using var shine = Ink.StrokePaint(new SKColor(255, 255, 255, 200), 2);
        // Both glints start at 200 degrees, the upper left of each lens, so they are shifted
        // copies and not mirrored like the rims.
        c.DrawArc(new SKRect(-24, -3, -8, 13), 200, 50, false, shine);
        c.DrawArc(new SKRect(6, -3, 22, 13), 200, 50, false, shine);
    }

    /// <summary>The video screen beside the professor, hidden until she offers a video.</summary>
    public static void AddScreen(FigureBuilder b)
    {
        var p = b.Part("video", "figure", new Vector2(78, -96), 50, "video_screen", new SKRect(-54, -48, 54, 62), c =>
        {
            // The stand starts at y = 30 and the frame ends at 32, so painting the frame later
            // hides the joint.
            using (var stand = Ink.Round(-5, 30, 10, 22, 4)) Ink.Shape(c, stand, Ink.Hex("#C9B8E8"), 2f, shadow: false);
            using (var foot = Ink.Oval(0, 52, 20, 4)) Ink.Shape(c, foot, Ink.Hex("#C9B8E8"), 2f, shadow: false);
            using (var frame = Ink.Round(-44, -38, 88, 70, 14)) Ink.Shape(c, frame, Ink.Hex("#F7C6DA"), 2.4f);
            using (var screen = Ink.Round(-36, -30, 72, 54, 9))
            {
                using var sp = new SKPaint { IsAntialias = true };
                sp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -30), new SKPoint(0, 24),
                    new[] { Ink.Hex("#BFE8FF"), Ink.Hex("#FFF1C9") }, SKShaderTileMode.Clamp);
                c.DrawPath(screen, sp);
                using var lp = Ink.StrokePaint(Ink.Hex("#B07A9A"), 2f); c.DrawPath(screen, lp);
            }
            using (var play = Ink.Poly((-9, -14), (-9, 10), (13, -2))) Ink.Shape(c, play, Ink.Hex("#FF7FA8"), 2f, shadow: false);
            using (var coin = Ink.Circle(26, -20, 7)) Ink.Shape(c, coin, Ink.Hex("#FFD447"), 1.6f, shadow: false);
            using var sparkle = Ink.Sparkle(-26, 14, 6); Ink.Flat(c, sparkle, Ink.Hex("#FFFFFF"));
        });
        // PlayVideo's hold on Active is what reveals the part.
        p.Active = false;
    }

    public static StateData PlayVideo()
    {
        const double T = 2.0;
        // The screen's Y wave begins at -96, the height AddScreen gives it; move both together or
        // the screen jumps when the state starts.
        return State("play_video", T, true,
            Hold("video", P.Active, 1),
            Wave("video", P.Y, T, -96, -104),
            Wave("video", P.Rotation, T, -3, 3),
            Wave("arm_right", P.Rotation, T, -100, -112),
            Wave("arm_left", P.Rotation, T, 10, 4),
            Wave("figure", P.Y, T, 0, -6),
            Wave("wing_left", P.ScaleX, T, 1, 0.75f, 4),
            Wave("wing_right", P.ScaleX, T, 1, 0.75f, 4));
    }
}
