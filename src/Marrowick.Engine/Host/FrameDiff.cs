namespace Marrowick.Engine.Host;

/// <summary>How a frame differs from the one remembered last.</summary>
public enum FrameChange
{
    /// <summary>Every command is the same: the frame looks exactly like the last one.</summary>
    None,

    /// <summary>Only the pixels inside the region can differ.</summary>
    Region,

    /// <summary>Nothing is remembered: the whole frame must be drawn.</summary>
    Whole,
}

/// <summary>
/// The commands of the last frame drawn, and where a new frame can differ from it: the union of the boxes, clipped
/// as drawn, of every command added, removed or changed, and of unchanged commands whose clip changed. The union is
/// kept as a few rectangles (<see cref="Regions"/>), so that changes far apart (fairies in opposite corners) do not
/// make one box over everything between them.
/// </summary>
/// <remarks>
/// Commands draw in list order and blend with what is under them, so a pixel outside that union is covered by the
/// same commands, in the same order and under the same clips, in both frames, and comes out the same. Drawing the
/// whole new list scissored to the region over the last frame therefore gives exactly the full redraw.
/// </remarks>
public sealed class FrameDiff
{
    private DrawCommand[] _last = new DrawCommand[256];
    private Rect?[] _lastClips = new Rect?[256];
    private Rect?[] _clips = new Rect?[256];
    private readonly Stack<Rect> _stack = new();
    private readonly Rect[] _regions = new Rect[MaxRegions];
    private int _regionCount;
    private int _count = -1;

    /// <summary>At most this many rectangles; more are merged into the one that grows least.</summary>
    public const int MaxRegions = 4;

    /// <summary>After a <see cref="FrameChange.Region"/>: the rectangles (canvas units) that together hold every pixel that can differ.</summary>
    public ReadOnlySpan<Rect> Regions => _regions.AsSpan(0, _regionCount);

    /// <summary>Whether a frame is remembered.</summary>
    public bool HasFrame => _count >= 0;

    /// <summary>After <see cref="Compare"/>: how many leading commands are the same as the remembered frame's (0 when none is).</summary>
    public int Unchanged { get; private set; }

    /// <summary>
    /// How <paramref name="frame"/> differs from the remembered frame; for <see cref="FrameChange.Region"/>,
    /// <see cref="Regions"/> (canvas units, possibly beyond the canvas) hold every pixel that can differ.
    /// </summary>
    public FrameChange Compare(DrawList frame)
    {
        _regionCount = 0;
        Unchanged = 0;
        if (_count < 0)
        {
            return FrameChange.Whole;
        }

        var now = frame.Commands;
        var last = _last.AsSpan(0, _count);
        int n = now.Length, m = last.Length;
        var prefix = Leading(now, last);
        Unchanged = prefix;

        if (prefix == n && n == m)
        {
            return FrameChange.None;
        }

        int suffix = 0;
        while (suffix < Math.Min(n, m) - prefix && Same(in now[n - 1 - suffix], in last[m - 1 - suffix]))
        {
            suffix++;
        }

        ClipsInForce(now, ref _clips);
        if (n == m)
        {
            // Same length: the middle lines up command for command, and only the pairs that differ count.
            for (int i = prefix; i < n - suffix; i++)
            {
                Pair(in now[i], _clips[i], in last[i], _lastClips[i]);
            }
        }
        else
        {
            for (int i = prefix; i < n - suffix; i++)
            {
                Add(Extent(in now[i], _clips[i]));
            }

            for (int i = prefix; i < m - suffix; i++)
            {
                Add(Extent(in last[i], _lastClips[i]));
            }
        }

        // The commands after the middle are the same, but what the middle pushed or popped may clip them otherwise.
        for (int s = 0; s < suffix; s++)
        {
            Pair(in now[n - 1 - s], _clips[n - 1 - s], in last[m - 1 - s], _lastClips[m - 1 - s]);
        }

        // Changed commands may draw nothing anywhere (hidden by their clip, or of no size).
        return _regionCount == 0 ? FrameChange.None : FrameChange.Region;
    }

    /// <summary>Keeps <paramref name="frame"/> as the frame now shown.</summary>
    public void Remember(DrawList frame)
    {
        var commands = frame.Commands;
        if (_last.Length < commands.Length)
        {
            _last = new DrawCommand[commands.Length * 2];
        }

        commands.CopyTo(_last);
        // Older entries past the count would keep released textures alive.
        Array.Clear(_last, commands.Length, _last.Length - commands.Length);
        ClipsInForce(commands, ref _lastClips);
        _count = commands.Length;
    }

    /// <summary>Forgets the frame shown: the next one is drawn whole.</summary>
    public void Forget() => _count = -1;

    /// <summary>
    /// Where a command can put pixels, in canvas units, before its clip. A picture's quad is cut to its opaque box
    /// (<see cref="OpaqueCut"/>). A text line's ink may reach past its box (tall glyphs, the outline's copies, the
    /// stretch back to the laid-out width), so its box is widened.
    /// </summary>
    public static Rect Extent(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                // The quad as the renderer draws it: cut to its picture's opaque box.
                return c.Destination.Width == 0 || c.Destination.Height == 0 || !OpaqueCut.Apply(in c, out _, out var quad)
                    ? default
                    : GameEngine.Bounds(quad, c.Transform);
            case DrawKind.Text:
                if (string.IsNullOrEmpty(c.Text))
                {
                    return default;
                }

                var d = c.Destination;
                var outline = Math.Max(0, c.OutlineWidth);
                var mx = 0.1f * Math.Abs(d.Width) + 0.5f * c.FontSize + outline;
                var my = 0.5f * c.FontSize + outline;
                return GameEngine.Bounds(new Rect(d.X - mx, d.Y - my, Math.Abs(d.Width) + 2 * mx, Math.Abs(d.Height) + 2 * my), c.Transform);
            case DrawKind.PushClip:
                return c.ClipRect;
            default:
                return default;
        }
    }

    /// <summary>Where a command can put pixels, in canvas units, drawn under <paramref name="clip"/> (the innermost clip pushed before it).</summary>
    public static Rect Extent(in DrawCommand c, Rect? clip)
    {
        var e = Extent(in c);
        return clip is { } r ? e.Intersect(r) : e;
    }

    /// <summary>
    /// Whether a command whose <see cref="Extent(in DrawCommand, Rect?)"/> is <paramref name="extent"/> can put a
    /// pixel inside <paramref name="region"/>. A region's redraw leaves out the commands that cannot: the pixels
    /// they would touch lie outside it, where the scissor drops them anyway.
    /// </summary>
    public static bool Reaches(Rect extent, Rect region) =>
        extent.Width > 0 && extent.Height > 0
        && extent.X <= region.Right && region.X <= extent.Right && extent.Y <= region.Bottom && region.Y <= extent.Bottom;

    private void Pair(in DrawCommand now, Rect? nowClip, in DrawCommand last, Rect? lastClip)
    {
        if (nowClip == lastClip && Same(in now, in last))
        {
            return;
        }

        Add(Extent(in now, nowClip));
        Add(Extent(in last, lastClip));
    }

    /// <summary>The clip each command is drawn under (the innermost push: the engine intersects nested clips itself).</summary>
    private void ClipsInForce(ReadOnlySpan<DrawCommand> commands, ref Rect?[] clips)
    {
        if (clips.Length < commands.Length)
        {
            clips = new Rect?[commands.Length * 2];
        }

        _stack.Clear();
        for (int i = 0; i < commands.Length; i++)
        {
            clips[i] = _stack.Count > 0 ? _stack.Peek() : null;
            if (commands[i].Kind == DrawKind.PushClip)
            {
                _stack.Push(commands[i].ClipRect);
            }
            else if (commands[i].Kind == DrawKind.PopClip && _stack.Count > 0)
            {
                _stack.Pop();
            }
        }
    }

    /// <summary>How many leading commands of <paramref name="a"/> and <paramref name="b"/> are the same.</summary>
    public static int Leading(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        var shortest = Math.Min(a.Length, b.Length);
        var i = 0;
        while (i < shortest && Same(in a[i], in b[i]))
        {
            i++;
        }

        return i;
    }

    internal static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Transform == b.Transform
        && a.Destination == b.Destination
        && ReferenceEquals(a.Texture, b.Texture)
        && a.Source == b.Source
        && a.Color == b.Color
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize
        && a.Bold == b.Bold
        && a.OutlineColor == b.OutlineColor
        && a.OutlineWidth == b.OutlineWidth
        && a.ClipRect == b.ClipRect;

    private void Add(Rect r)
    {
        if (!(r.Width > 0 && r.Height > 0) || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height))
        {
            return;
        }

        // Overlapping rectangles become one, which may then overlap another.
        for (int i = 0; i < _regionCount; i++)
        {
            if (Overlap(_regions[i], r))
            {
                r = Union(_regions[i], r);
                _regions[i] = _regions[--_regionCount];
                i = -1;
            }
        }

        if (_regionCount == MaxRegions)
        {
            int best = 0;
            float growth = float.MaxValue;
            for (int i = 0; i < _regionCount; i++)
            {
                var g = Area(Union(_regions[i], r)) - Area(_regions[i]);
                if (g < growth)
                {
                    (best, growth) = (i, g);
                }
            }

            r = Union(_regions[best], r);
            _regions[best] = _regions[--_regionCount];
            Add(r);
            return;
        }

        _regions[_regionCount++] = r;
    }

    private static bool Overlap(Rect a, Rect b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;

    private static Rect Union(Rect a, Rect b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private static float Area(Rect r) => r.Width * r.Height;
}
