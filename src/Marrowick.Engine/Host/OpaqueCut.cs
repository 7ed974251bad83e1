namespace Marrowick.Engine.Host;

/// <summary>
/// A textured quad cut to the part of its source that can put pixels down: the texture's opaque box
/// (<see cref="TextureHandle.OpaqueBounds"/>) grown by <see cref="Margin"/> texels, with the destination cut to match
/// so that every pixel left maps to the same texture point as before. The renderer draws the cut quad and
/// <see cref="FrameDiff.Extent(in DrawCommand)"/> measures it, so a region's redraw and a full redraw agree.
/// </summary>
/// <remarks>
/// A pixel the cut drops maps to a point at least <see cref="Margin"/> texels outside the opaque box. Linear
/// filtering without mipmaps reads, on each axis, the two texels whose centres lie within one texel of the point,
/// so such a pixel read only texels of alpha zero (premultiplied: all zero) and left what was under it unchanged.
/// Points up to half a texel past the cut still read only those, which absorbs the rounding of the cut corners.
/// </remarks>
public static class OpaqueCut
{
    /// <summary>Texels kept round the opaque box: the reach of linear filtering at any scale.</summary>
    public const int Margin = 1;

    /// <summary>The box of the texels whose alpha (every fourth byte from the fourth) is above zero; empty when none is.</summary>
    public static Rect BoxOf(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < 4 * width * height)
        {
            return default;
        }

        int left = width, right = -1, top = -1, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(4 * y * width, 4 * width);
            int first = -1;
            for (int x = 0; x < width; x++)
            {
                if (row[4 * x + 3] != 0)
                {
                    first = x;
                    break;
                }
            }

            if (first < 0)
            {
                continue;
            }

            if (top < 0)
            {
                top = y;
            }

            bottom = y;
            left = Math.Min(left, first);
            // Only the part right of what is known can widen the box.
            for (int x = width - 1; x > right; x--)
            {
                if (row[4 * x + 3] != 0)
                {
                    right = x;
                    break;
                }
            }
        }

        return top < 0 ? default : new Rect(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// The source and destination to draw for a sprite command: cut when its texture's opaque box is known and its
    /// source is whole texels, else the command's own. False when the quad can put no pixel down at all.
    /// </summary>
    public static bool Apply(in DrawCommand c, out Rect source, out Rect destination)
    {
        source = c.Source;
        destination = c.Destination;
        var s = c.Source;
        if (c.Texture?.OpaqueBounds is not { } box || !(s.Width > 0 && s.Height > 0) || !Whole(s))
        {
            return true;
        }

        if (!(box.Width > 0 && box.Height > 0))
        {
            return false;
        }

        var keep = new Rect(box.X - Margin, box.Y - Margin, box.Width + 2 * Margin, box.Height + 2 * Margin).Intersect(s);
        if (!(keep.Width > 0 && keep.Height > 0))
        {
            return false;
        }

        if (keep == s)
        {
            return true;
        }

        // Destination units per texel, kept from the whole quad so that the mapping does not move.
        var d = c.Destination;
        float kx = d.Width / s.Width, ky = d.Height / s.Height;
        source = keep;
        destination = new Rect(d.X + (keep.X - s.X) * kx, d.Y + (keep.Y - s.Y) * ky, keep.Width * kx, keep.Height * ky);
        return true;
    }

    private static bool Whole(Rect r) =>
        r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height);
}
