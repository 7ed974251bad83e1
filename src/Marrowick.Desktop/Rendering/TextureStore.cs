using Marrowick.Engine;
using Marrowick.Engine.Host;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// A texture on the GPU, behind the engine's handle. Small pictures share atlas pages, so a screen of them draws
/// in few batches: <see cref="Offset"/> is where the picture sits in <see cref="Texture"/>.
/// </summary>
public sealed class GpuTexture : TextureHandle
{
    internal GpuTexture(int id, Texture2D texture, XnaRectangle region, string name, AtlasPage? page)
        : base(id, region.Width, region.Height, name)
    {
        Texture = texture;
        Offset = region.Location;
        Page = page;
    }

    public Texture2D Texture { get; }

    public Microsoft.Xna.Framework.Point Offset { get; }

    internal AtlasPage? Page { get; }

    /// <summary>Bytes of GPU memory the picture takes: its padded block in a page, or its own texture.</summary>
    internal long Bytes => Page is null ? 4L * Width * Height : 4L * (Width + 2 * TextureStore.Pad) * (Height + 2 * TextureStore.Pad);
}

/// <summary>
/// Shelf packing of blocks into one page, with freeing: a freed block's span goes back to its shelf (joined with
/// free neighbours), a shelf left empty joins the empty shelves beside it and can be cut again to another height,
/// and empty shelves at the top give their height back to the page.
/// </summary>
public class ShelfPacker(int width, int height)
{
    private readonly List<Shelf> _shelves = [];
    private int _nextShelfY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Finds room for a w × h block, or null when the page is full.</summary>
    public Microsoft.Xna.Framework.Point? Allocate(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > Width || h > Height)
        {
            return null;
        }

        // A shelf of about the block's height first, so that little height is wasted.
        foreach (var s in _shelves)
        {
            if (!s.IsEmpty && h <= s.Height && h * 2 > s.Height && s.Take(w) is { } x)
            {
                return new Microsoft.Xna.Framework.Point(x, s.Y);
            }
        }

        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.IsEmpty && h <= s.Height)
            {
                if (s.Height > h)
                {
                    _shelves.Insert(i + 1, new Shelf(s.Y + h, s.Height - h, Width));
                    s.Height = h;
                }

                return new Microsoft.Xna.Framework.Point(s.Take(w)!.Value, s.Y);
            }
        }

        if (_nextShelfY + h > Height)
        {
            return null;
        }

        var shelf = new Shelf(_nextShelfY, h, Width);
        _shelves.Add(shelf);
        _nextShelfY += h;
        return new Microsoft.Xna.Framework.Point(shelf.Take(w)!.Value, shelf.Y);
    }

    /// <summary>Gives back a block that <see cref="Allocate"/> handed out (its corner and size).</summary>
    public void Free(int x, int y, int w)
    {
        var i = _shelves.FindIndex(s => s.Y == y);
        if (i < 0)
        {
            return;
        }

        var shelf = _shelves[i];
        shelf.Give(x, w);
        if (!shelf.IsEmpty)
        {
            return;
        }

        if (i + 1 < _shelves.Count && _shelves[i + 1].IsEmpty)
        {
            shelf.Height += _shelves[i + 1].Height;
            _shelves.RemoveAt(i + 1);
        }

        if (i > 0 && _shelves[i - 1].IsEmpty)
        {
            _shelves[i - 1].Height += shelf.Height;
            _shelves.RemoveAt(i);
        }

        while (_shelves.Count > 0 && _shelves[^1].IsEmpty)
        {
            _nextShelfY = _shelves[^1].Y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }

    private sealed class Shelf(int y, int height, int width)
    {
        // Free spans by x, never touching each other.
        private readonly List<(int X, int W)> _free = [(0, width)];

        public int Y { get; } = y;

        public int Height { get; set; } = height;

        public bool IsEmpty => _free.Count == 1 && _free[0].X == 0 && _free[0].W == width;

        public int? Take(int w)
        {
            // The narrowest span that holds it, so wide gaps stay for wide pictures.
            var best = -1;
            for (var i = 0; i < _free.Count; i++)
            {
                if (_free[i].W >= w && (best < 0 || _free[i].W < _free[best].W))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                return null;
            }

            var (x, fw) = _free[best];
            if (fw == w)
            {
                _free.RemoveAt(best);
            }
            else
            {
                _free[best] = (x + w, fw - w);
            }

            return x;
        }

        public void Give(int x, int w)
        {
            var i = 0;
            while (i < _free.Count && _free[i].X < x)
            {
                i++;
            }

            _free.Insert(i, (x, w));
            if (i + 1 < _free.Count && _free[i].X + _free[i].W == _free[i + 1].X)
            {
                _free[i] = (x, _free[i].W + _free[i + 1].W);
                _free.RemoveAt(i + 1);
            }

            if (i > 0 && _free[i - 1].X + _free[i - 1].W == _free[i].X)
            {
                _free[i - 1] = (_free[i - 1].X, _free[i - 1].W + _free[i].W);
                _free.RemoveAt(i);
            }
        }
    }
}

/// <summary>One 1024 × 1024 texture holding many small pictures on shelves.</summary>
internal sealed class AtlasPage(Texture2D texture) : ShelfPacker(texture.Width, texture.Height)
{
    public Texture2D Texture { get; } = texture;

    public int Live { get; set; }
}

/// <summary>
/// Makes GPU textures from PNG bytes, premultiplied so they blend like FontStashSharp's glyphs. Pictures up to
/// <see cref="MaxAtlasSide"/> pixels a side go into shared atlas pages (with a copied edge round each, so linear
/// filtering never picks up a neighbour); bigger ones get a texture of their own. Game thread only.
/// </summary>
public sealed class TextureStore(GraphicsDevice device) : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxAtlasSide = 512;
    internal const int Pad = 2;

    /// <summary>
    /// <c>MARROWICK_OPAQUE_CUT=off</c> leaves pictures' opaque boxes unknown, so every quad is drawn over its whole
    /// source (to compare the picture and the cost with and without the cut).
    /// </summary>
    public static readonly bool CutsToOpaque = !string.Equals(Environment.GetEnvironmentVariable("MARROWICK_OPAQUE_CUT"), "off", StringComparison.OrdinalIgnoreCase);

    private readonly List<AtlasPage> _pages = [];
    private readonly List<Texture2D> _own = [];
    private int _nextId;
    private Texture2D? _white;

    /// <summary>A 1×1 white texture for solid quads.</summary>
    public Texture2D White
    {
        get
        {
            if (_white is null)
            {
                _white = new Texture2D(device, 1, 1);
                _white.SetData([XnaColor.White]);
            }

            return _white;
        }
    }

    /// <summary>Atlas pages in use (for tests and the benchmark's curiosity).</summary>
    public int PageCount => _pages.Count;

    /// <summary>Pictures with a texture now (in a page or of their own).</summary>
    public int LiveCount { get; private set; }

    /// <summary>GPU bytes of atlas pages and own textures now (the white pixel aside).</summary>
    public long TextureBytes => 4L * PageSize * PageSize * _pages.Count + _own.Sum(t => 4L * t.Width * t.Height);

    /// <summary>GPU bytes the live pictures fill (padding included); the rest of <see cref="TextureBytes"/> is free room in pages.</summary>
    public long UsedBytes { get; private set; }

    /// <summary>Returns null (and logs an error naming the picture) when the bytes are not a PNG.</summary>
    public GpuTexture? LoadPng(ReadOnlySpan<byte> png, string name)
    {
        Texture2D decoded;
        try
        {
            using var stream = new MemoryStream(png.ToArray(), writable: false);
            decoded = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e)
        {
            Log.Error($"picture could not be loaded: {name} ({e.Message})");
            return null;
        }

        if (!FitsAtlas(decoded.Width, decoded.Height))
        {
            // Its pixels are on the GPU only: reading them back for the box is not worth it (the large pictures are
            // backgrounds, opaque throughout), so it is drawn whole.
            decoded.Name = name;
            return Own(decoded, name, opaque: null);
        }

        var pixels = new XnaColor[decoded.Width * decoded.Height];
        decoded.GetData(pixels);
        var (w, h) = (decoded.Width, decoded.Height);
        decoded.Dispose();
        return Pack(pixels, w, h, name, Opaque(MemoryMarshal.AsBytes(pixels.AsSpan()), w, h));
    }

    /// <summary>
    /// Straight-alpha RGBA pixels, row by row from the top; <paramref name="opaque"/> is their
    /// <see cref="OpaqueCut.BoxOf"/> when the caller found it already (found here otherwise).
    /// </summary>
    public GpuTexture FromRgba(int width, int height, byte[] rgba, string name, Rect? opaque = null)
    {
        opaque = CutsToOpaque ? opaque ?? OpaqueCut.BoxOf(rgba, width, height) : null;
        var data = new XnaColor[width * height];
        for (var i = 0; i < data.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            data[i] = new XnaColor(rgba[i * 4] * a / 255, rgba[i * 4 + 1] * a / 255, rgba[i * 4 + 2] * a / 255, a);
        }

        if (FitsAtlas(width, height))
        {
            return Pack(data, width, height, name, opaque);
        }

        var texture = new Texture2D(device, width, height) { Name = name };
        texture.SetData(data);
        return Own(texture, name, opaque);
    }

    public void Release(TextureHandle handle)
    {
        // A second release of the same picture must not take its page's neighbours with it.
        if (handle is not GpuTexture { IsReleased: false } gpu)
        {
            return;
        }

        gpu.MarkReleased();
        LiveCount--;
        UsedBytes -= gpu.Bytes;

        if (gpu.Page is { } page)
        {
            // The block is free for the next picture; the page goes when the last picture on it does.
            page.Free(gpu.Offset.X - Pad, gpu.Offset.Y - Pad, gpu.Width + 2 * Pad);
            if (--page.Live == 0 && _pages.Remove(page))
            {
                page.Texture.Dispose();
            }
        }
        else if (_own.Remove(gpu.Texture))
        {
            gpu.Texture.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            p.Texture.Dispose();
        }

        foreach (var t in _own)
        {
            t.Dispose();
        }

        _pages.Clear();
        _own.Clear();
        _white?.Dispose();
    }

    private static bool FitsAtlas(int w, int h) => w <= MaxAtlasSide && h <= MaxAtlasSide;

    private static Rect? Opaque(ReadOnlySpan<byte> rgba, int width, int height) => CutsToOpaque ? OpaqueCut.BoxOf(rgba, width, height) : null;

    private GpuTexture Own(Texture2D texture, string name, Rect? opaque)
    {
        _own.Add(texture);
        return Counted(new GpuTexture(++_nextId, texture, new XnaRectangle(0, 0, texture.Width, texture.Height), name, page: null) { OpaqueBounds = opaque });
    }

    private GpuTexture Counted(GpuTexture texture)
    {
        LiveCount++;
        UsedBytes += texture.Bytes;
        return texture;
    }

    private GpuTexture Pack(XnaColor[] pixels, int w, int h, string name, Rect? opaque)
    {
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        AtlasPage? page = null;
        Microsoft.Xna.Framework.Point? at = null;
        foreach (var p in _pages)
        {
            if ((at = p.Allocate(bw, bh)) is not null)
            {
                page = p;
                break;
            }
        }

        if (page is null)
        {
            page = new AtlasPage(new Texture2D(device, PageSize, PageSize) { Name = $"atlas {_pages.Count}" });
            _pages.Add(page);
            at = page.Allocate(bw, bh);
        }

        // The block holds the picture with its outermost pixels repeated Pad times round it.
        var block = new XnaColor[bw * bh];
        for (var y = 0; y < bh; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, h - 1);
            for (var x = 0; x < bw; x++)
            {
                block[y * bw + x] = pixels[sy * w + Math.Clamp(x - Pad, 0, w - 1)];
            }
        }

        var origin = at!.Value;
        page.Texture.SetData(0, new XnaRectangle(origin.X, origin.Y, bw, bh), block, 0, block.Length);
        page.Live++;
        return Counted(new GpuTexture(++_nextId, page.Texture, new XnaRectangle(origin.X + Pad, origin.Y + Pad, w, h), name, page) { OpaqueBounds = opaque });
    }
}
