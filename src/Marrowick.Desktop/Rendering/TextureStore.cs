using Marrowick.Engine;
using Marrowick.Engine.Host;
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

    internal bool Released { get; set; }
}

/// <summary>Shelf packing of blocks into one page.</summary>
public class ShelfPacker(int width, int height)
{
    private readonly List<(int Y, int Height, int UsedWidth)> _shelves = [];
    private int _nextShelfY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Finds room for a w × h block, or null when the page is full.</summary>
    public Microsoft.Xna.Framework.Point? Allocate(int w, int h)
    {
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && h * 2 > s.Height && s.UsedWidth + w <= Width)
            {
                _shelves[i] = s with { UsedWidth = s.UsedWidth + w };
                return new Microsoft.Xna.Framework.Point(s.UsedWidth, s.Y);
            }
        }

        if (_nextShelfY + h > Height || w > Width)
        {
            return null;
        }

        _shelves.Add((_nextShelfY, h, w));
        var at = new Microsoft.Xna.Framework.Point(0, _nextShelfY);
        _nextShelfY += h;
        return at;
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
    private const int Pad = 2;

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
            decoded.Name = name;
            return Own(decoded, name);
        }

        var pixels = new XnaColor[decoded.Width * decoded.Height];
        decoded.GetData(pixels);
        var (w, h) = (decoded.Width, decoded.Height);
        decoded.Dispose();
        return Pack(pixels, w, h, name);
    }

    /// <summary>Straight-alpha RGBA pixels, row by row from the top.</summary>
    public GpuTexture FromRgba(int width, int height, byte[] rgba, string name)
    {
        var data = new XnaColor[width * height];
        for (var i = 0; i < data.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            data[i] = new XnaColor(rgba[i * 4] * a / 255, rgba[i * 4 + 1] * a / 255, rgba[i * 4 + 2] * a / 255, a);
        }

        if (FitsAtlas(width, height))
        {
            return Pack(data, width, height, name);
        }

        var texture = new Texture2D(device, width, height) { Name = name };
        texture.SetData(data);
        return Own(texture, name);
    }

    public void Release(TextureHandle handle)
    {
        // A second release of the same picture must not take its page's neighbours with it.
        if (handle is not GpuTexture { Released: false } gpu)
        {
            return;
        }

        gpu.Released = true;

        if (gpu.Page is { } page)
        {
            // Shelves are not reused piecemeal; a page goes when the last picture on it does.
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

    private GpuTexture Own(Texture2D texture, string name)
    {
        _own.Add(texture);
        return new GpuTexture(++_nextId, texture, new XnaRectangle(0, 0, texture.Width, texture.Height), name, page: null);
    }

    private GpuTexture Pack(XnaColor[] pixels, int w, int h, string name)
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
        return new GpuTexture(++_nextId, page.Texture, new XnaRectangle(origin.X + Pad, origin.Y + Pad, w, h), name, page);
    }
}
