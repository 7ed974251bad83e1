using System.Numerics;
using Marrowick.Content.Art;
using Marrowick.Engine;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using SkiaSharp;

/// <summary>
/// Puts figures on the engine's headless host, plays their states through the engine's own animator, and paints
/// the resulting draw list with Skia, so the sheet shows exactly what the game would draw.
/// </summary>
internal sealed class Stage : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<int, SKBitmap> _bitmaps = [];
    private readonly Dictionary<string, Sprite> _pictures = [];

    public Figure Load(FigureAsset asset)
    {
        var images = asset.PartsByName;
        var data = FigureJson.Parse(asset.FigureJson);
        return Figure.Instantiate(data, n => images.TryGetValue(n, out var png) ? Sprite(n, png) : null);
    }

    public Sprite Sprite(string name, byte[] png)
    {
        var s = _host.Engine.LoadSprite(name, png) ?? throw new InvalidOperationException($"unreadable picture {name}");
        _bitmaps[s.Texture.Id] = SKBitmap.Decode(png);
        return s;
    }

    /// <summary>A picture of the library as a sprite (loaded once).</summary>
    public Sprite Picture(string path)
    {
        if (!_pictures.TryGetValue(path, out var s))
        {
            s = Sprite(path, ArtLibrary.RenderPicture(path));
            _pictures[path] = s;
        }
        return s;
    }

    /// <summary>
    /// Places <paramref name="content"/> at the canvas centre, lets <paramref name="setup"/> start its states,
    /// advances <paramref name="seconds"/> and paints a square of <paramref name="box"/> canvas units around the
    /// point <paramref name="focus"/> above the content's origin.
    /// </summary>
    public SKBitmap Snapshot(Node content, Action setup, double seconds, float box, int pixels, float focus = -100)
    {
        var holder = new Node("Holder") { Position = new Vector2(360, 800), SortingGroup = true };
        holder.AddChild(content);
        _host.Root.AddChild(holder);
        setup();
        _host.Frame(0);
        var step = 1.0 / 30;
        for (var t = 0.0; t < seconds - 1e-9; t += step) _host.Frame(Math.Min(step, seconds - t));
        _host.Frame(0);
        var bmp = new SKBitmap(pixels, pixels);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var s = pixels / box;
            c.Scale(s);
            c.Translate(box / 2 - 360, box / 2 - (800 + focus));
            foreach (var cmd in _host.LastFrame.Commands)
            {
                if (cmd.Kind != DrawKind.Sprite || cmd.Texture is null || !_bitmaps.TryGetValue(cmd.Texture.Id, out var tex)) continue;
                var m = cmd.Transform;
                c.Save();
                c.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
                using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(cmd.Color.A, 0, 1))) };
                using var img = SKImage.FromBitmap(tex);
                var src = SKRect.Create(cmd.Source.X, cmd.Source.Y, cmd.Source.Width, cmd.Source.Height);
                var dst = SKRect.Create(cmd.Destination.X, cmd.Destination.Y, cmd.Destination.Width, cmd.Destination.Height);
                c.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
                c.Restore();
            }
        }
        holder.RemoveFromParent();
        return bmp;
    }

    public void Dispose()
    {
        foreach (var b in _bitmaps.Values) b.Dispose();
        _host.Dispose();
    }
}
