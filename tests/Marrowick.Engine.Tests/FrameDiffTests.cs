/*
 * Checks how FrameDiff compares a draw list with the remembered one, and how OpaqueCut trims
 * pictures to their visible texels. Remember sets the list to compare against, and Compare answers
 * Whole with none remembered, None when nothing visible differs, or Region. Regions and Unchanged
 * describe the latest Compare, so they are read before the next one. Small hand-made lists pin
 * exact rectangles; the random test lets RandomScene change a scene step by step while Raster
 * repaints only the regions, and holds that picture against a full redraw.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Xunit;

namespace Marrowick.Engine.Tests;

public class FrameDiffTests
{
    /// <summary>
    /// Shared by the quads on purpose: another handle object with equal values counts as a changed
    /// texture, so quads built with separate handles would never compare equal.
    /// </summary>
    private static readonly TextureHandle Texture = new(1, 8, 8, "t");

    /// <summary>
    /// Without a transform the destination is already in canvas units. The source is the whole 8 ×
    /// 8 texture, which has no opaque box, so nothing is trimmed from these quads.
    /// </summary>
    private static DrawCommand Quad(float x, float y, float w, float h, Color color, Matrix3x2? transform = null) => new()
    {
        Kind = DrawKind.Sprite,
        Transform = transform ?? Matrix3x2.Identity,
        Destination = new Rect(x, y, w, h),
        Texture = Texture,
        Source = new Rect(0, 0, 8, 8),
        Color = color,
    };

    private static DrawCommand Push(Rect clip) => new() { Kind = DrawKind.PushClip, ClipRect = clip, Transform = Matrix3x2.Identity };

    private static DrawCommand Pop() => new() { Kind = DrawKind.PopClip, Transform = Matrix3x2.Identity };

    private static DrawList List(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var c in commands)
        {
            list.Add(c);
        }

        return list;
    }

    [Fact]
    public void A_frame_is_unchanged_only_when_every_command_is_the_same()
    {
        // Builds new commands on every call and lets the change edit them before they enter the
        // list, so no case leaks into the next. The text is made from a char array to get a
        // separate string object each time.
        DrawList Frame(Action<DrawCommand[]>? change = null)
        {
            DrawCommand[] commands =
            [
                Quad(0, 0, 8, 8, new Color(1, 1, 1)),
                new() { Kind = DrawKind.Text, Transform = Matrix3x2.Identity, Destination = new Rect(10, 10, 72, 30), Text = new string("あいう".ToCharArray()), FontSize = 24, Color = new Color(0, 0, 0) },
            ];
            change?.Invoke(commands);
            return List(commands);
        }

        var diff = new FrameDiff();
        // Nothing is remembered yet, so there is no earlier picture to patch.
        Assert.Equal(FrameChange.Whole, diff.Compare(Frame()));
        diff.Remember(Frame());
        // Equal texts in other string objects are the same frame.
        Assert.Equal(FrameChange.None, diff.Compare(Frame()));
        // Unchanged counts the equal commands from the start of the list up to the first
        // difference, here both of them.
        Assert.Equal(2, diff.Unchanged);

        // Each change, and the leading commands it leaves the same.
        (Action<DrawCommand[]> Change, int Unchanged)[] changes =
        [
            (c => c[0].Transform = Matrix3x2.CreateTranslation(0.5f, 0), 0),
            (c => c[0].Color = new Color(1, 1, 1, 0.9f), 0),
            (c => c[0].Texture = new TextureHandle(1, 8, 8, "t"), 0),
            (c => c[1].Text = "あいえ", 1),
            (c => c[1].Bold = true, 1),
            (c => c[1].OutlineWidth = 2, 1),
        ];
        // Compare leaves the remembered frame as it was, so each case differs from it by one edit.
        // The expected count is the index of the edited command.
        foreach (var (change, same) in changes)
        {
            Assert.Equal(FrameChange.Region, diff.Compare(Frame(change)));
            Assert.Equal(same, diff.Unchanged);
        }

        // The text command is gone, so the list is a bare prefix: one command matches and the
        // removal still gives a region.
        Assert.Equal(FrameChange.Region, diff.Compare(List(Frame()[0])));
        Assert.Equal(1, diff.Unchanged);
        // With a longer second list the count stops at the end of the shorter one.
        Assert.Equal(2, FrameDiff.Leading(Frame().Commands, List([.. Frame().Commands, Quad(1, 1, 2, 2, new Color(0, 0, 0))]).Commands));
        diff.Forget();
        Assert.Equal(FrameChange.Whole, diff.Compare(Frame()));
        Assert.Equal(0, diff.Unchanged);
    }

    [Fact]
    public void The_region_covers_what_changed_where_it_was_and_is_and_only_that()
    {
        var diff = new FrameDiff();
        var background = Quad(0, 0, 720, 1280, new Color(0.9f, 0.9f, 0.8f));
        var red = new Color(1, 0, 0);
        // The four comparisons that give a region, and the last one that gives none, are all made
        // against this list, because only Remember replaces it. The clip shows y 500 to 700.
        diff.Remember(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop()));

        // One quad moved: its old and new boxes, as one rectangle when they touch.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(110, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
        // Across, 100..150 and 110..160 join to 100..160, hence the width of 60.
        Assert.Equal([new Rect(100, 100, 60, 50)], diff.Regions.ToArray());

        // Two changes far apart stay two rectangles.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(110, 100, 50, 50, red), Quad(610, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
        Assert.Equal(2, diff.Regions.Length);
        // The second quad went from 600..640 to 610..650, hence the width of 50.
        Assert.Contains(new Rect(600, 1100, 50, 40), diff.Regions.ToArray());

        // A quad moved under its clip counts only as far as the clip shows it.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 480, 30, 45, red), Pop())));
        // The new box spans y 480..525 and is cut to 500..525; joined with the old 520..550 it
        // gives 500..550.
        Assert.Equal([new Rect(10, 500, 30, 50)], diff.Regions.ToArray());

        // A clip that moves redraws both places of it, although the quads under it are the same commands.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 510, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
        // The clip spans y 500..700 and then 510..710, so the region is 500..710 over the clip's
        // full width, not just round the quad.
        Assert.Equal([new Rect(0, 500, 720, 210)], diff.Regions.ToArray());

        // A command that draws nothing anywhere changes nothing.
        Assert.Equal(FrameChange.None, diff.Compare(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Quad(10, 900, 30, 30, red), Pop())));
    }

    /// <summary>
    /// Over random changing frames (moves, colours, insertions, removals, reordering, clips that move, rotation),
    /// redrawing only the regions over the last picture gives the full redraw, pixel for pixel, in a small software
    /// rasteriser that draws as the host does: list order, blending, clips, pixels rounded outward, and the commands
    /// that cannot reach a region (<see cref="FrameDiff.Reaches"/>, under their clip) left out of its redraw.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Redrawing_only_the_regions_gives_the_full_redraw(int seed)
    {
        // One seeded generator serves the whole run, so a seed and step from a failure message
        // lead back to the same frame.
        var random = new Random(seed);
        var scene = new RandomScene(random);
        var diff = new FrameDiff();
        var first = scene.Frame();
        // This picture is painted in full only once. Later steps touch it through Redraw alone, so
        // a pixel that a region misses stays wrong and is caught by the comparison.
        var shown = Raster.Full(first);
        diff.Remember(first);
        int regionFrames = 0, unchanged = 0;
        for (int step = 0; step < 300; step++)
        {
            scene.Change();
            var frame = scene.Frame();
            var full = Raster.Full(frame);
            // Checks the cut by itself, with no regions involved. It needs a tolerance because the
            // cut quad reaches its texture points through other arithmetic.
            AssertClose(Raster.Full(frame, cut: false), full, $"seed {seed}, step {step}: the quads cut to their opaque box draw otherwise than whole ones");
            switch (diff.Compare(frame))
            {
                case FrameChange.None:
                    // Nothing is repainted here, yet the comparison below still runs, so a visible
                    // change reported as None fails.
                    unchanged++;
                    break;
                case FrameChange.Region:
                    regionFrames++;
                    foreach (var region in diff.Regions)
                    {
                        Raster.Redraw(shown, frame, region);
                    }

                    break;
                default:
                    Assert.Fail("a remembered frame must give a region");
                    break;
            }

            // Exact equality is possible because Full and Redraw run the same arithmetic for a
            // pixel, both with cut quads.
            Assert.True(full.AsSpan().SequenceEqual(shown), $"seed {seed}, step {step}: the redrawn regions differ from the full redraw");
            // Comes after the redraw because Compare must describe the step from the picture now
            // shown to the next frame.
            diff.Remember(frame);
        }

        // Guards against a run that passes without testing much: over 100 of the 300 steps must
        // repaint regions and at least one must change nothing.
        Assert.True(regionFrames > 100 && unchanged > 0, $"{regionFrames} region frames, {unchanged} unchanged");
        Assert.True(Raster.Skipped > 1000, $"only {Raster.Skipped} commands were left out of the regions' redraws");
        Assert.True(Raster.Cut > 1000, $"only {Raster.Cut} quads were cut to their opaque box");
    }

    /// <summary>The cut quad samples the same points up to float rounding; what it leaves out sampled only transparent texels.</summary>
    private static void AssertClose(float[] expected, float[] actual, string message)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            // Written as a negated "less than" so that a NaN, for which every comparison is false,
            // fails as well.
            if (!(Math.Abs(expected[i] - actual[i]) < 1e-4f))
            {
                // A pixel takes three floats, so the index divided by three is the pixel's number.
                Assert.Fail($"{message} (pixel {i / 3}: {expected[i]} against {actual[i]})");
            }
        }
    }

    [Fact]
    public void A_picture_with_transparent_edges_changes_only_its_opaque_part_and_what_filtering_reaches()
    {
        // 20 × 10 texels drawn at 5 units a texel; only texels 4..7 across and 2..5 down are not transparent.
        var picture = new TextureHandle(7, 20, 10, "edge") { OpaqueBounds = new Rect(4, 2, 4, 4) };
        // The destination is 100 × 50 units for 20 × 10 texels, so moving it by 5 units shifts the
        // picture by exactly one texel.
        DrawCommand At(float x) => new()
        {
            Kind = DrawKind.Sprite, Transform = Matrix3x2.Identity, Destination = new Rect(x, 100, 100, 50),
            Texture = picture, Source = new Rect(0, 0, 20, 10), Color = new Color(1, 1, 1),
        };

        var diff = new FrameDiff();
        diff.Remember(List(At(0)));
        Assert.Equal(FrameChange.Region, diff.Compare(List(At(5))));
        // Texels 3..8 and 1..6 with the margin: units 15..45 (then 20..50) across and 105..135 down.
        Assert.Equal([new Rect(15, 105, 35, 30)], diff.Regions.ToArray());

        // A piece of the picture beyond the margin draws nothing; a piece whose source is not whole texels is drawn whole.
        var piece = At(0) with { Source = new Rect(10, 0, 10, 10), Destination = new Rect(0, 0, 50, 50) };
        // The opaque box with its margin ends at texel edge 9 and this piece starts at 10, so the
        // two do not meet.
        Assert.Equal(default, FrameDiff.Extent(in piece));
        var fractional = piece with { Source = new Rect(9.5f, 0, 10, 10) };
        Assert.Equal(new Rect(0, 0, 50, 50), FrameDiff.Extent(in fractional));
        // An empty box means that no texel shows, while a null one means that nothing is known to
        // be transparent. Plain default would give null here, so the type is spelled out.
        var blank = At(0) with { Texture = new TextureHandle(8, 20, 10, "blank") { OpaqueBounds = default(Rect) } };
        Assert.Equal(default, FrameDiff.Extent(in blank));
    }

    [Fact]
    public void The_opaque_box_holds_every_texel_whose_alpha_is_above_zero()
    {
        // Sets only alpha, the fourth of a pixel's four bytes, and leaves the colours at zero.
        // Texel (2, 1) of a picture 4 wide has its alpha at 4 × (1 × 4 + 2) + 3 = 27.
        static byte[] Pixels(int w, int h, params (int X, int Y, byte A)[] set)
        {
            var rgba = new byte[4 * w * h];
            foreach (var (x, y, a) in set)
            {
                rgba[4 * (y * w + x) + 3] = a;
            }

            return rgba;
        }

        Assert.Equal(default, OpaqueCut.BoxOf(Pixels(4, 3), 4, 3));
        // An alpha of 1 out of 255 is already enough to count.
        Assert.Equal(new Rect(2, 1, 1, 1), OpaqueCut.BoxOf(Pixels(4, 3, (2, 1, 1)), 4, 3));
        // The widest row need not be the first or the last.
        Assert.Equal(new Rect(0, 0, 4, 3), OpaqueCut.BoxOf(Pixels(4, 3, (1, 0, 9), (0, 1, 9), (3, 1, 255), (2, 2, 9)), 4, 3));
        // The left edge comes from the bottom row and the right edge from the top one, so neither
        // row alone gives the box.
        Assert.Equal(new Rect(1, 0, 3, 3), OpaqueCut.BoxOf(Pixels(4, 3, (3, 0, 9), (1, 2, 9)), 4, 3));
    }

    /// <summary>Quads and clipped groups that change a little every step.</summary>
    private sealed class RandomScene(Random random)
    {
        /// <summary>
        /// A class, so that Change can edit an item in place while it keeps its position in the
        /// drawing order.
        /// </summary>
        private sealed class Item
        {
            public Rect Box;
            public Color Color;
            public float Angle;
            /// <summary>
            /// Index into _clips, or -1 for an item drawn without a clip.
            /// </summary>
            public int Group = -1;
            public TextureHandle? Texture;
            public Rect Source;
        }

        // 16 × 16 pictures: drawn whole, transparent round an inner box, opaque to some edges, one texel, blank.
        private static readonly TextureHandle[] Pictures =
        [
            new(11, 16, 16, "whole"),
            new(12, 16, 16, "inner") { OpaqueBounds = new Rect(3, 4, 8, 6) },
            new(13, 16, 16, "top") { OpaqueBounds = new Rect(0, 0, 16, 5) },
            new(14, 16, 16, "corner") { OpaqueBounds = new Rect(15, 15, 1, 1) },
            new(15, 16, 16, "dot") { OpaqueBounds = new Rect(6, 9, 1, 1) },
            new(16, 16, 16, "blank") { OpaqueBounds = default(Rect) },
        ];

        // The whole picture, a piece of it (as nine-slice draws), and a source that is not whole texels (never cut).
        private static readonly Rect[] Sources = [new(0, 0, 16, 16), new(0, 0, 16, 16), new(2, 5, 9, 8), new(0.5f, 0, 15.5f, 16)];

        /// <summary>
        /// One item in five gets no texture and is plain colour. The whole-picture source is listed
        /// twice, which gives it half of the draws.
        /// </summary>
        private static void Picture(Item item, Random r)
        {
            item.Texture = r.Next(5) == 0 ? null : Pictures[r.Next(Pictures.Length)];
            item.Source = Sources[r.Next(Sources.Length)];
        }

        /// <summary>
        /// List order is drawing order, so inserting, removing and swapping items changes what lies
        /// on top.
        /// </summary>
        private readonly List<Item> _items = [.. Enumerable.Range(0, 30).Select(_ => NewItem(random))];
        private readonly Rect[] _clips = [new Rect(80, 300, 400, 300), new Rect(300, 800, 300, 250)];

        /// <summary>
        /// Boxes may start 40 units outside the canvas or have zero width, three in four are likely
        /// translucent, and one in five is rotated. The group comes out as -1, 0 or 1, which must
        /// stay within the two clips.
        /// </summary>
        private static Item NewItem(Random r)
        {
            var item = new Item
            {
                Box = new Rect(r.Next(-40, 700), r.Next(-40, 1260), r.Next(0, 160), r.Next(1, 160)),
                Color = new Color(r.Next(256) / 255f, r.Next(256) / 255f, r.Next(256) / 255f, r.Next(4) == 0 ? 1f : r.Next(1, 256) / 255f),
                Angle = r.Next(5) == 0 ? (float)(r.NextDouble() * Math.PI) : 0f,
                Group = r.Next(3) - 1,
            };
            Picture(item, r);
            return item;
        }

        public void Change()
        {
            // Besides 6 and 7, the default branch also takes a 2 drawn when five or fewer items
            // are left, so the scene never runs empty.
            switch (random.Next(8))
            {
                case 0:
                    break; // nothing changes this frame
                case 1:
                    _items.Insert(random.Next(_items.Count + 1), NewItem(random));
                    break;
                case 2 when _items.Count > 5:
                    _items.RemoveAt(random.Next(_items.Count));
                    break;
                case 3:
                    var i = random.Next(_items.Count);
                    // Both indices may be the same, in which case the swap changes nothing.
                    var j = random.Next(_items.Count);
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    break;
                case 4:
                    var c = random.Next(_clips.Length);
                    // Height shrinks to zero at the least, so a clip may end up showing nothing
                    // but never has a negative size.
                    _clips[c] = _clips[c] with { X = _clips[c].X + random.Next(-20, 21), Height = Math.Max(0, _clips[c].Height + random.Next(-20, 21)) };
                    break;
                case 5:
                    var recoloured = _items[random.Next(_items.Count)];
                    // Alpha can become zero here, unlike in NewItem, so an item can turn invisible
                    // while its command stays in the list.
                    recoloured.Color = recoloured.Color with { A = random.Next(256) / 255f };
                    if (random.Next(2) == 0)
                    {
                        Picture(recoloured, random);
                    }

                    break;
                default:
                    var moved = _items[random.Next(_items.Count)];
                    moved.Box = moved.Box with { X = moved.Box.X + random.Next(-30, 31), Y = moved.Box.Y + random.Next(-30, 31) };
                    // Only items already rotated turn further; the others stay upright, so both
                    // kinds remain in the scene.
                    if (moved.Angle != 0)
                    {
                        moved.Angle += 0.1f;
                    }

                    break;
            }
        }

        public DrawList Frame()
        {
            var list = new DrawList();
            // Covers the whole canvas and comes first, so the items blend over it.
            list.Add(Quad(0, 0, 720, 1280, new Color(0.5f, 0.6f, 0.7f)));
            int open = -1;
            foreach (var item in _items)
            {
                // Neighbours of the same group share one clip. Groups -1, 0, 0, 1 give quad, push,
                // quad, quad, pop, push, quad, pop: the old clip is closed before the next opens,
                // so clips never nest.
                if (item.Group != open)
                {
                    if (open >= 0)
                    {
                        list.Add(Pop());
                    }

                    open = item.Group;
                    if (open >= 0)
                    {
                        list.Add(Push(_clips[open]));
                    }
                }

                var centre = item.Box.Center;
                // Turns the item round its own centre, so a growing angle does not carry it away;
                // angle 0 gives the identity.
                var transform = Matrix3x2.CreateRotation(item.Angle, centre);
                list.Add(Quad(item.Box.X, item.Box.Y, item.Box.Width, item.Box.Height, item.Color, transform) with { Texture = item.Texture, Source = item.Source });
            }

            // Closes the clip of the last group, which no following item would do, so that pushes
            // and pops balance.
            if (open >= 0)
            {
                list.Add(Pop());
            }

            return list;
        }
    }

    /// <summary>
    /// A canvas of 180 × 320 pixels, 4 canvas units each, drawn the host's way: quads cut to their opaque box
    /// (<see cref="OpaqueCut"/>), textures sampled linearly and clamped at their edges, premultiplied blending.
    /// </summary>
    private static class Raster
    {
        /// <summary>
        /// At 4 units a pixel this is 720 × 1280 units, the size of the background quad.
        /// </summary>
        private const int W = 180, H = 320;
        private const float Unit = 4f;

        /// <summary>
        /// Each thread counts for itself, so tests running in parallel do not disturb the numbers.
        /// The counts add up over the runs on a thread.
        /// </summary>
        [ThreadStatic]
        private static int _skipped;

        [ThreadStatic]
        private static int _cut;

        /// <summary>Commands left out of region redraws on this thread so far.</summary>
        public static int Skipped => _skipped;

        /// <summary>Quads drawn cut on this thread so far.</summary>
        public static int Cut => _cut;

        /// <summary>
        /// Draws without culling, so the reference picture does not depend on the Extent and
        /// Reaches answers being tested.
        /// </summary>
        public static float[] Full(DrawList frame, bool cut = true)
        {
            var pixels = new float[W * H * 3];
            Draw(pixels, frame, 0, 0, W, H, cull: false, cut);
            return pixels;
        }

        /// <summary>A texel of a picture, premultiplied: transparent outside its opaque box, varied inside it.</summary>
        private static (float R, float G, float B, float A) Texel(TextureHandle t, int i, int j)
        {
            i = Math.Clamp(i, 0, t.Width - 1);
            j = Math.Clamp(j, 0, t.Height - 1);
            // A texel belongs to the box when its centre does: a box from 3 with width 8 holds
            // texels 3 to 10.
            if (t.OpaqueBounds is { } box && !box.Contains(new Vector2(i + 0.5f, j + 0.5f)))
            {
                return default;
            }

            // Gives 0.25, 0.5, 0.75 or 1, so a texel inside the box is never transparent. The
            // colours are multiplied by it and cannot exceed it.
            float a = 0.25f + (i * 7 + j * 13) % 4 * 0.25f;
            return ((i * 3 + j) % 5 / 4f * a, (i + j * 5) % 7 / 6f * a, (i * j) % 3 / 2f * a, a);
        }

        private static (float R, float G, float B, float A) Sample(TextureHandle? t, float u, float v)
        {
            // White and opaque, which leaves the command's colour as it is.
            if (t is null)
            {
                return (1, 1, 1, 1);
            }

            // Texel centres lie at halves. At u = 3.5 the result is texel 3 alone, and at u = 4 it
            // is an equal mix of 3 and 4.
            float x = u - 0.5f, y = v - 0.5f;
            int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
            float fx = x - i, fy = y - j;
            var (a, b, c, d) = (Texel(t, i, j), Texel(t, i + 1, j), Texel(t, i, j + 1), Texel(t, i + 1, j + 1));
            float Mix(float p, float q, float r, float s) => (p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + s * fx) * fy;
            return (Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G), Mix(a.B, b.B, c.B, d.B), Mix(a.A, b.A, c.A, d.A));
        }

        /// <summary>The region rounded outward to whole pixels, cleared and drawn again with every command.</summary>
        public static void Redraw(float[] pixels, DrawList frame, Rect region)
        {
            // A region across from 15 to 50 becomes pixels 3 up to 13, since 3.75 rounds down and
            // 12.5 rounds up. The limits keep regions that pass the canvas edge inside the array.
            int x0 = Math.Max(0, (int)MathF.Floor(region.X / Unit)), y0 = Math.Max(0, (int)MathF.Floor(region.Y / Unit));
            int x1 = Math.Min(W, (int)MathF.Ceiling(region.Right / Unit)), y1 = Math.Min(H, (int)MathF.Ceiling(region.Bottom / Unit));
            Draw(pixels, frame, x0, y0, x1, y1, cull: true, cut: true);
        }

        private static void Draw(float[] pixels, DrawList frame, int sx0, int sy0, int sx1, int sy1, bool cull, bool cut)
        {
            // Culling goes by the rounded rectangle, not by the region. All its pixels are cleared
            // below, so a command that touches only the rounded-out rim must be drawn again too.
            var pixelsDrawn = new Rect(sx0 * Unit, sy0 * Unit, (sx1 - sx0) * Unit, (sy1 - sy0) * Unit);
            for (int y = sy0; y < sy1; y++)
            {
                for (int x = sx0; x < sx1; x++)
                {
                    var o = (y * W + x) * 3;
                    // Full and Redraw must start from the same value, or pixels would differ
                    // before any command is drawn.
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = 0.1f;
                }
            }

            // Only the top clip is ever tested, without intersecting it with those below; this
            // fits RandomScene, which has at most one open.
            var clips = new Stack<Rect>();
            foreach (ref readonly var c in frame.Commands)
            {
                if (c.Kind == DrawKind.PushClip)
                {
                    clips.Push(c.ClipRect);
                    continue;
                }

                if (c.Kind == DrawKind.PopClip)
                {
                    clips.Pop();
                    continue;
                }

                // Clip commands are dealt with before this test, because a skipped push or pop
                // would give later quads the wrong clip.
                if (cull && !FrameDiff.Reaches(FrameDiff.Extent(in c, clips.Count > 0 ? clips.Peek() : null), pixelsDrawn))
                {
                    _skipped++;
                    continue;
                }

                var (source, quad) = (c.Source, c.Destination);
                if (cut)
                {
                    // False means that nothing visible is left of the quad.
                    if (!OpaqueCut.Apply(in c, out source, out quad))
                    {
                        continue;
                    }

                    _cut += source == c.Source ? 0 : 1;
                }

                // The transforms are rotations, which always have an inverse. It takes a pixel
                // back to the quad's own upright space, where the containment test is simple.
                Matrix3x2.Invert(c.Transform, out var inverse);
                // Only the pixels round the quad drawn (one to spare), so that a cut quad also costs less here.
                var box = quad.Transformed(c.Transform);
                int bx0 = Math.Max(sx0, (int)MathF.Floor(box.X / Unit) - 1), by0 = Math.Max(sy0, (int)MathF.Floor(box.Y / Unit) - 1);
                int bx1 = Math.Min(sx1, (int)MathF.Ceiling(box.Right / Unit) + 1), by1 = Math.Min(sy1, (int)MathF.Ceiling(box.Bottom / Unit) + 1);
                for (int y = by0; y < by1; y++)
                {
                    for (int x = bx0; x < bx1; x++)
                    {
                        // Samples at the pixel's centre in canvas units, so pixel 0 is tested at
                        // 2.
                        var p = new Vector2((x + 0.5f) * Unit, (y + 0.5f) * Unit);
                        if (clips.Count > 0 && !clips.Peek().Contains(p))
                        {
                            continue;
                        }

                        var local = Vector2.Transform(p, inverse);
                        if (!quad.Contains(local))
                        {
                            continue;
                        }

                        // The texture point of the pixel through the quad drawn, as a GPU interpolates it.
                        var texel = Sample(c.Texture, source.X + (local.X - quad.X) / quad.Width * source.Width, source.Y + (local.Y - quad.Y) / quad.Height * source.Height);
                        var o = (y * W + x) * 3;
                        // The share of the pixel that is covered: a colour alpha of 0.5 on a texel
                        // alpha of 0.5 gives 0.25, so 0.75 of what lies below remains. The texel's
                        // colour already holds its own alpha, so the lines below multiply it by
                        // the colour's alpha only.
                        var a = c.Color.A * texel.A;
                        pixels[o] = c.Color.R * c.Color.A * texel.R + pixels[o] * (1 - a);
                        pixels[o + 1] = c.Color.G * c.Color.A * texel.G + pixels[o + 1] * (1 - a);
                        pixels[o + 2] = c.Color.B * c.Color.A * texel.B + pixels[o + 2] * (1 - a);
                    }
                }
            }
        }
    }
}
