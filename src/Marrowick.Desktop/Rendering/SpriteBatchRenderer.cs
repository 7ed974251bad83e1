using FontStashSharp;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// Draws the engine's per-frame command list with one SpriteBatch pass; a clip ends the pass and starts another
/// with a scissor rectangle. Canvas units become window pixels through the letterbox matrix.
/// </summary>
public sealed class SpriteBatchRenderer : IDisposable
{
    /// <summary>The eight offsets of an outline's copies, one outline width from the text.</summary>
    internal static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontLibrary _fonts;
    private readonly TextureStore _textures;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Stack<XnaRectangle> _clips = new();
    // The clips pushed, in canvas units (the engine intersects nested clips itself): a command is drawn under the top one.
    private readonly Stack<Rect> _canvasClips = new();
    private Matrix _canvasToWindow;
    private Letterbox _box;
    private bool _begun;
    private bool _pending;
    private XnaRectangle? _pendingScissor;
    private XnaRectangle? _limit;
    private Rect _limitCanvas;

    public SpriteBatchRenderer(GraphicsDevice device, FontLibrary fonts, TextureStore textures)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Batches begun in the last <see cref="Draw"/>; 1 unless clips split it.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Drawing commands the last <see cref="Draw"/> left out because they cannot reach its limit.</summary>
    public int LastSkipped { get; private set; }

    public FontLibrary Fonts => _fonts;

    /// <summary>
    /// Whether quads are cut to their picture's opaque box (<see cref="OpaqueCut"/>); off only for the redraw check's
    /// comparison with whole quads, never for a frame that is kept, since the engine's extents assume the cut.
    /// </summary>
    public bool CutsToOpaque { get; set; } = true;

    public void Draw(DrawList list, Letterbox box) => Draw(list, box, null);

    /// <summary>
    /// Draws the list with every pass scissored to <paramref name="limit"/> (window pixels) when given: what lands
    /// inside it is exactly what a draw without it puts there. Commands that cannot reach the limit are left out.
    /// </summary>
    public void Draw(DrawList list, Letterbox box, XnaRectangle? limit) => Draw(list, box, limit, 0, list.Commands.Length);

    /// <summary>
    /// Draws the commands from <paramref name="start"/> up to <paramref name="end"/> only, as <see cref="Draw(DrawList, Letterbox, XnaRectangle?)"/>
    /// does. <paramref name="start"/> must be outside every clip: the clips in force before it are not applied.
    /// </summary>
    public void Draw(DrawList list, Letterbox box, XnaRectangle? limit, int start, int end)
    {
        _box = box;
        _limit = limit;
        if (limit is { } l)
        {
            // The limit in canvas units; a command reaching a pixel there covers that pixel's centre, well inside.
            _limitCanvas = new Rect((l.X - box.OffsetX) / box.Scale, (l.Y - box.OffsetY) / box.Scale, l.Width / box.Scale, l.Height / box.Scale);
        }

        _canvasToWindow = Matrix.CreateScale(box.Scale, box.Scale, 1f) * Matrix.CreateTranslation(box.OffsetX, box.OffsetY, 0f);
        _clips.Clear();
        _canvasClips.Clear();
        LastBatchCount = 0;
        LastSkipped = 0;

        // A pass begins at its first drawing command, so no frame ends on an empty pass after a clip: an empty pass
        // applies none of its state, which left the last clip's scissor on for what was drawn next.
        _pending = true;
        _pendingScissor = limit;
        try
        {
            var commands = list.Commands;
            end = Math.Min(end, commands.Length);
            for (var i = Math.Max(0, start); i < end; i++)
            {
                ref readonly var cmd = ref commands[i];
                if (limit is not null && cmd.Kind is DrawKind.Sprite or DrawKind.Text
                    && !FrameDiff.Reaches(FrameDiff.Extent(in cmd, _canvasClips.Count > 0 ? _canvasClips.Peek() : null), _limitCanvas))
                {
                    LastSkipped++;
                    continue;
                }

                switch (cmd.Kind)
                {
                    case DrawKind.Sprite:
                        BeginPending();
                        DrawSprite(in cmd);
                        break;
                    case DrawKind.Text:
                        BeginPending();
                        DrawText(in cmd);
                        break;
                    case DrawKind.PushClip:
                        End();
                        var clip = ToWindowPixels(cmd.ClipRect);
                        if (_clips.Count > 0)
                        {
                            clip = XnaRectangle.Intersect(clip, _clips.Peek());
                        }

                        _clips.Push(clip);
                        _canvasClips.Push(cmd.ClipRect);
                        Pend(clip);
                        break;
                    case DrawKind.PopClip:
                        End();
                        if (_clips.Count > 0)
                        {
                            _clips.Pop();
                            _canvasClips.Pop();
                        }

                        Pend(_clips.Count > 0 ? _clips.Peek() : null);
                        break;
                }
            }
        }
        finally
        {
            // Even when a command fails, so that the next frame can begin again.
            End();
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissored.Dispose();
    }

    private void Pend(XnaRectangle? scissor)
    {
        _pending = true;
        _pendingScissor = scissor is { } s && _limit is { } l ? XnaRectangle.Intersect(s, l) : scissor ?? _limit;
    }

    /// <summary>Sets the pixels of <paramref name="rect"/> (window pixels) to <paramref name="colour"/>, as a clear of them would.</summary>
    public void Fill(XnaRectangle rect, XnaColor colour)
    {
        _device.ScissorRectangle = rect;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissored);
        _batch.Draw(_textures.White, rect, colour);
        _batch.End();
    }

    private void BeginPending()
    {
        if (_pending)
        {
            _pending = false;
            Begin(_pendingScissor);
        }
    }

    private void End()
    {
        if (_begun)
        {
            _begun = false;
            _batch.End();
        }
    }

    private void Begin(XnaRectangle? scissor)
    {
        if (scissor is { } s)
        {
            _device.ScissorRectangle = s;
        }

        _batch.Begin(
            SpriteSortMode.Deferred,
            BlendState.AlphaBlend,
            SamplerState.LinearClamp,
            DepthStencilState.None,
            scissor is null ? RasterizerState.CullNone : _scissored,
            null,
            _canvasToWindow);
        _begun = true;
        LastBatchCount++;
    }

    private XnaRectangle ToWindowPixels(Rect r)
    {
        var (x0, y0) = _box.ToWindow(r.X, r.Y);
        var (x1, y1) = _box.ToWindow(r.Right, r.Bottom);
        var rect = new XnaRectangle((int)MathF.Floor(x0), (int)MathF.Floor(y0), 0, 0);
        rect.Width = Math.Max(0, (int)MathF.Ceiling(x1) - rect.X);
        rect.Height = Math.Max(0, (int)MathF.Ceiling(y1) - rect.Y);
        return XnaRectangle.Intersect(rect, new XnaRectangle(0, 0, _box.WindowWidth, _box.WindowHeight));
    }

    internal static XnaColor Premultiplied(Marrowick.Engine.Host.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private void DrawSprite(in DrawCommand cmd)
    {
        if (cmd.Color.A <= 0f || cmd.Destination.Width == 0 || cmd.Destination.Height == 0)
        {
            return;
        }

        Texture2D texture;
        XnaRectangle source;
        var destination = cmd.Destination;
        float texelsWide, texelsHigh;
        if (cmd.Texture is null)
        {
            texture = _textures.White;
            source = new XnaRectangle(0, 0, 1, 1);
            (texelsWide, texelsHigh) = (1, 1);
        }
        else if (cmd.Texture is GpuTexture { IsReleased: false } gpu && !gpu.Texture.IsDisposed)
        {
            texture = gpu.Texture;
            (texelsWide, texelsHigh) = (MathF.Round(cmd.Source.Width), MathF.Round(cmd.Source.Height));
            var cut = cmd.Source;
            if (texelsWide <= 0 || texelsHigh <= 0 || (CutsToOpaque && !OpaqueCut.Apply(in cmd, out cut, out destination)))
            {
                return;
            }

            // Only the opaque part and the texels filtering reaches from it; the scale stays the whole quad's.
            source = new XnaRectangle(
                gpu.Offset.X + (int)cut.X,
                gpu.Offset.Y + (int)cut.Y,
                (int)MathF.Round(cut.Width),
                (int)MathF.Round(cut.Height));
        }
        else
        {
            // A released picture's region may already hold another picture.
            return;
        }

        var (sx, sy, rotation) = Decompose(cmd.Transform);
        var position = cmd.ToCanvas(new System.Numerics.Vector2(destination.X, destination.Y));
        var scale = new Vector2(cmd.Destination.Width * sx / texelsWide, cmd.Destination.Height * sy / texelsHigh);
        _batch.Draw(texture, new Vector2(position.X, position.Y), source, Premultiplied(cmd.Color), rotation, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.Color.A <= 0f || cmd.FontSize <= 0)
        {
            return;
        }

        // Glyphs are rasterised at the window's pixel size for the node's own font size; animated scale is applied
        // when drawing, so a window opening does not fill the atlas with a size per frame.
        var pixelSize = _fonts.SizeForEm(cmd.FontSize * _box.Scale);
        var font = _fonts.Get(cmd.Bold, pixelSize);
        if (font is null)
        {
            return;
        }

        var (sx, sy, rotation) = Decompose(cmd.Transform);

        // Canvas units per pixel of the rasterised font: its em is pixelSize / EmFactor pixels.
        var unitsPerPixel = cmd.FontSize * _fonts.EmFactor / pixelSize;
        var scale = new Vector2(unitsPerPixel * sx, unitsPerPixel * sy);

        // Rounded pixel advances drift from the canvas-size layout; stretch the line back to the width it was laid out at.
        if (cmd.Destination.Width > 0)
        {
            var drawn = _fonts.Width(cmd.Bold, pixelSize, cmd.Text) * unitsPerPixel;
            if (drawn > 0)
            {
                var correction = cmd.Destination.Width / drawn;
                if (correction is > 0.9f and < 1.1f)
                {
                    scale.X *= correction;
                }
            }
        }

        var p = cmd.ToCanvas(new System.Numerics.Vector2(cmd.Destination.X, cmd.Destination.Y));
        var position = new Vector2(p.X, p.Y);
        if (cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0)
        {
            var outline = Premultiplied(cmd.OutlineColor);
            var width = cmd.OutlineWidth * sx;
            foreach (var d in OutlineDirections)
            {
                font.DrawText(_batch, cmd.Text, position + d * width, outline, rotation, Vector2.Zero, scale);
            }
        }

        font.DrawText(_batch, cmd.Text, position, Premultiplied(cmd.Color), rotation, Vector2.Zero, scale);
    }

    private static (float Sx, float Sy, float Rotation) Decompose(System.Numerics.Matrix3x2 m)
    {
        var rotation = MathF.Atan2(m.M12, m.M11);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var (sin, cos) = MathF.SinCos(rotation);
        var sy = m.M22 * cos - m.M21 * sin;
        return (sx, sy, rotation);
    }
}
