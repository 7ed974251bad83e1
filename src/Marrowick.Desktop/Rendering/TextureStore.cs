using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework.Graphics;

namespace Marrowick.Desktop.Rendering;

/// <summary>A texture on the GPU, behind the engine's handle.</summary>
public sealed class GpuTexture(int id, Texture2D texture, string name) : TextureHandle(id, texture.Width, texture.Height, name)
{
    public Texture2D Texture { get; } = texture;
}

/// <summary>Makes GPU textures from PNG bytes, premultiplied so they blend like FontStashSharp's glyphs.</summary>
public sealed class TextureStore(GraphicsDevice device) : IDisposable
{
    private readonly List<GpuTexture> _textures = [];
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
                _white.SetData([Microsoft.Xna.Framework.Color.White]);
            }

            return _white;
        }
    }

    /// <summary>Game thread only. Returns null (and logs an error naming the picture) when the bytes are not a PNG.</summary>
    public GpuTexture? LoadPng(ReadOnlySpan<byte> png, string name)
    {
        try
        {
            using var stream = new MemoryStream(png.ToArray(), writable: false);
            var texture = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
            texture.Name = name;
            var handle = new GpuTexture(Interlocked.Increment(ref _nextId), texture, name);
            _textures.Add(handle);
            return handle;
        }
        catch (Exception e)
        {
            Log.Error($"picture could not be loaded: {name} ({e.Message})");
            return null;
        }
    }

    /// <summary>Game thread only. Straight-alpha RGBA pixels, row by row from the top.</summary>
    public GpuTexture FromRgba(int width, int height, byte[] rgba, string name)
    {
        var data = new Microsoft.Xna.Framework.Color[width * height];
        for (var i = 0; i < data.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            data[i] = new Microsoft.Xna.Framework.Color(rgba[i * 4] * a / 255, rgba[i * 4 + 1] * a / 255, rgba[i * 4 + 2] * a / 255, a);
        }

        var texture = new Texture2D(device, width, height);
        texture.SetData(data);
        texture.Name = name;
        var handle = new GpuTexture(Interlocked.Increment(ref _nextId), texture, name);
        _textures.Add(handle);
        return handle;
    }

    public void Release(TextureHandle handle)
    {
        if (handle is GpuTexture gpu && _textures.Remove(gpu))
        {
            gpu.Texture.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures)
        {
            t.Texture.Dispose();
        }

        _textures.Clear();
        _white?.Dispose();
    }
}
