using System.Numerics;
using Marrowick.Engine.Host;
using Xunit;

namespace Marrowick.Engine.Tests;

public class FrameDiffTests
{
    private static readonly TextureHandle Texture = new(1, 8, 8, "t");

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
        Assert.Equal(FrameChange.Whole, diff.Compare(Frame()));
        diff.Remember(Frame());
        // Equal texts in other string objects are the same frame.
        Assert.Equal(FrameChange.None, diff.Compare(Frame()));

        Action<DrawCommand[]>[] changes =
        [
            c => c[0].Transform = Matrix3x2.CreateTranslation(0.5f, 0),
            c => c[0].Color = new Color(1, 1, 1, 0.9f),
            c => c[0].Texture = new TextureHandle(1, 8, 8, "t"),
            c => c[1].Text = "あいえ",
            c => c[1].Bold = true,
            c => c[1].OutlineWidth = 2,
        ];
        foreach (var change in changes)
        {
            Assert.Equal(FrameChange.Region, diff.Compare(Frame(change)));
        }

        Assert.Equal(FrameChange.Region, diff.Compare(List(Frame()[0])));
        diff.Forget();
        Assert.Equal(FrameChange.Whole, diff.Compare(Frame()));
    }

    [Fact]
    public void The_region_covers_what_changed_where_it_was_and_is_and_only_that()
    {
        var diff = new FrameDiff();
        var background = Quad(0, 0, 720, 1280, new Color(0.9f, 0.9f, 0.8f));
        var red = new Color(1, 0, 0);
        diff.Remember(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop()));

        // One quad moved: its old and new boxes, as one rectangle when they touch.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(110, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
        Assert.Equal([new Rect(100, 100, 60, 50)], diff.Regions.ToArray());

        // Two changes far apart stay two rectangles.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(110, 100, 50, 50, red), Quad(610, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
        Assert.Equal(2, diff.Regions.Length);
        Assert.Contains(new Rect(600, 1100, 50, 40), diff.Regions.ToArray());

        // A quad moved under its clip counts only as far as the clip shows it.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 500, 720, 200)), Quad(10, 480, 30, 45, red), Pop())));
        Assert.Equal([new Rect(10, 500, 30, 50)], diff.Regions.ToArray());

        // A clip that moves redraws both places of it, although the quads under it are the same commands.
        Assert.Equal(FrameChange.Region, diff.Compare(List(background, Quad(100, 100, 50, 50, red), Quad(600, 1100, 40, 40, red), Push(new Rect(0, 510, 720, 200)), Quad(10, 520, 30, 30, red), Pop())));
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
        var random = new Random(seed);
        var scene = new RandomScene(random);
        var diff = new FrameDiff();
        var first = scene.Frame();
        var shown = Raster.Full(first);
        diff.Remember(first);
        int regionFrames = 0, unchanged = 0;
        for (int step = 0; step < 300; step++)
        {
            scene.Change();
            var frame = scene.Frame();
            var full = Raster.Full(frame);
            switch (diff.Compare(frame))
            {
                case FrameChange.None:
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

            Assert.True(full.AsSpan().SequenceEqual(shown), $"seed {seed}, step {step}: the redrawn regions differ from the full redraw");
            diff.Remember(frame);
        }

        Assert.True(regionFrames > 100 && unchanged > 0, $"{regionFrames} region frames, {unchanged} unchanged");
        Assert.True(Raster.Skipped > 1000, $"only {Raster.Skipped} commands were left out of the regions' redraws");
    }

    /// <summary>Quads and clipped groups that change a little every step.</summary>
    private sealed class RandomScene(Random random)
    {
        private sealed class Item
        {
            public Rect Box;
            public Color Color;
            public float Angle;
            public int Group = -1;
        }

        private readonly List<Item> _items = [.. Enumerable.Range(0, 30).Select(_ => NewItem(random))];
        private readonly Rect[] _clips = [new Rect(80, 300, 400, 300), new Rect(300, 800, 300, 250)];

        private static Item NewItem(Random r) => new()
        {
            Box = new Rect(r.Next(-40, 700), r.Next(-40, 1260), r.Next(0, 160), r.Next(1, 160)),
            Color = new Color(r.Next(256) / 255f, r.Next(256) / 255f, r.Next(256) / 255f, r.Next(4) == 0 ? 1f : r.Next(1, 256) / 255f),
            Angle = r.Next(5) == 0 ? (float)(r.NextDouble() * Math.PI) : 0f,
            Group = r.Next(3) - 1,
        };

        public void Change()
        {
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
                    var j = random.Next(_items.Count);
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    break;
                case 4:
                    var c = random.Next(_clips.Length);
                    _clips[c] = _clips[c] with { X = _clips[c].X + random.Next(-20, 21), Height = Math.Max(0, _clips[c].Height + random.Next(-20, 21)) };
                    break;
                case 5:
                    var recoloured = _items[random.Next(_items.Count)];
                    recoloured.Color = recoloured.Color with { A = random.Next(256) / 255f };
                    break;
                default:
                    var moved = _items[random.Next(_items.Count)];
                    moved.Box = moved.Box with { X = moved.Box.X + random.Next(-30, 31), Y = moved.Box.Y + random.Next(-30, 31) };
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
            list.Add(Quad(0, 0, 720, 1280, new Color(0.5f, 0.6f, 0.7f)));
            int open = -1;
            foreach (var item in _items)
            {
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
                var transform = Matrix3x2.CreateRotation(item.Angle, centre);
                list.Add(Quad(item.Box.X, item.Box.Y, item.Box.Width, item.Box.Height, item.Color, transform));
            }

            if (open >= 0)
            {
                list.Add(Pop());
            }

            return list;
        }
    }

    /// <summary>A canvas of 180 × 320 pixels, 4 canvas units each, drawn the host's way.</summary>
    private static class Raster
    {
        private const int W = 180, H = 320;
        private const float Unit = 4f;

        [ThreadStatic]
        private static int _skipped;

        /// <summary>Commands left out of region redraws on this thread so far.</summary>
        public static int Skipped => _skipped;

        public static float[] Full(DrawList frame)
        {
            var pixels = new float[W * H * 3];
            Draw(pixels, frame, 0, 0, W, H, cull: false);
            return pixels;
        }

        /// <summary>The region rounded outward to whole pixels, cleared and drawn again with every command.</summary>
        public static void Redraw(float[] pixels, DrawList frame, Rect region)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(region.X / Unit)), y0 = Math.Max(0, (int)MathF.Floor(region.Y / Unit));
            int x1 = Math.Min(W, (int)MathF.Ceiling(region.Right / Unit)), y1 = Math.Min(H, (int)MathF.Ceiling(region.Bottom / Unit));
            Draw(pixels, frame, x0, y0, x1, y1, cull: true);
        }

        private static void Draw(float[] pixels, DrawList frame, int sx0, int sy0, int sx1, int sy1, bool cull)
        {
            var pixelsDrawn = new Rect(sx0 * Unit, sy0 * Unit, (sx1 - sx0) * Unit, (sy1 - sy0) * Unit);
            for (int y = sy0; y < sy1; y++)
            {
                for (int x = sx0; x < sx1; x++)
                {
                    var o = (y * W + x) * 3;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = 0.1f;
                }
            }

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

                if (cull && !FrameDiff.Reaches(FrameDiff.Extent(in c, clips.Count > 0 ? clips.Peek() : null), pixelsDrawn))
                {
                    _skipped++;
                    continue;
                }

                Matrix3x2.Invert(c.Transform, out var inverse);
                for (int y = sy0; y < sy1; y++)
                {
                    for (int x = sx0; x < sx1; x++)
                    {
                        var p = new Vector2((x + 0.5f) * Unit, (y + 0.5f) * Unit);
                        if (clips.Count > 0 && !clips.Peek().Contains(p))
                        {
                            continue;
                        }

                        if (!c.Destination.Contains(Vector2.Transform(p, inverse)))
                        {
                            continue;
                        }

                        var o = (y * W + x) * 3;
                        var a = c.Color.A;
                        pixels[o] = c.Color.R * a + pixels[o] * (1 - a);
                        pixels[o + 1] = c.Color.G * a + pixels[o + 1] * (1 - a);
                        pixels[o + 2] = c.Color.B * a + pixels[o + 2] * (1 - a);
                    }
                }
            }
        }
    }
}
