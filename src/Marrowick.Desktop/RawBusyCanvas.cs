/*
 * Replays a captured engine frame with plain sprite batch calls, as a baseline to compare the
 * engine against. The constructor splits the frame's commands into moving groups of sprites and
 * fixed lines of text, resolving textures, scales and colours up front. Draw then computes
 * positions from the time it is given, so equal times and letterboxes give equal pictures. The
 * sprite batch belongs to this object, while the fonts and textures are borrowed and must outlive
 * its use.
 */
using System.Numerics;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Marrowick.Desktop;

/// <summary>
/// The benchmark's busy canvas drawn straight with SpriteBatch and FontStashSharp, without the engine: the same
/// quads (the nine-sliced pieces included), textures, texts, sizes and outlines, moved the same way every frame,
/// in one sprite batch. Its pieces are taken once from a frame the engine drew, as a hand-written game would
/// have them laid out in advance.
/// </summary>
internal sealed class RawBusyCanvas : IDisposable
{
    private readonly SpriteBatch _batch;
    private readonly FontLibrary _fonts;
    private readonly List<Mover> _movers = [];
    private readonly List<Line> _lines = [];

    /// <summary>
    /// Offset is in the node's own space, before rotation; Scale is destination size over source
    /// size, so 12 source pixels drawn 48 wide give 4.
    /// </summary>
    private sealed record Piece(Texture2D Texture, XnaRectangle Source, Vector2 Offset, XnaVector2 Scale, XnaColor Color);

    private sealed record Mover(Vector2 Home, float Phase, float Rotation, Piece[] Pieces);

    private sealed record Line(string Text, bool Bold, float FontSize, XnaVector2 Position, XnaColor Color, XnaColor Outline, float OutlineWidth);

    /// <param name="frame">A frame of the engine's busy canvas: one node's quads share a transform, texts follow.</param>
    /// <param name="moving">Each moving node's home and phase, in the order the canvas made them.</param>
    public RawBusyCanvas(GraphicsDevice device, FontLibrary fonts, DrawList frame, IReadOnlyList<(Vector2 Home, float Phase)> moving)
    {
        _batch = new SpriteBatch(device);
        _fonts = fonts;
        var commands = frame.Commands;
        var i = 0;
        foreach (var (home, phase) in moving)
        {
            // The frame must hold the nodes' sprites first, in the order of the moving list,
            // because i carries on from one node to the next. A change of transform marks the next
            // node.
            var transform = commands[i].Transform;
            var pieces = new List<Piece>();
            for (; i < commands.Length && commands[i].Kind == DrawKind.Sprite && commands[i].Transform == transform; i++)
            {
                ref readonly var c = ref commands[i];
                if (c.Texture is not GpuTexture gpu)
                {
                    continue;
                }

                // A texture may sit inside a larger one: with its offset at 256, a source X of 10
                // becomes 266.
                var source = new XnaRectangle(gpu.Offset.X + (int)c.Source.X, gpu.Offset.Y + (int)c.Source.Y, (int)MathF.Round(c.Source.Width), (int)MathF.Round(c.Source.Height));
                pieces.Add(new Piece(gpu.Texture, source, new Vector2(c.Destination.X, c.Destination.Y),
                    new XnaVector2(c.Destination.Width / source.Width, c.Destination.Height / source.Height), SpriteBatchRenderer.Premultiplied(c.Color)));
            }

            // Recovers the angle from the matrix: M11 = 0.866 and M12 = 0.5 give about 0.52
            // radians, or 30 degrees.
            _movers.Add(new Mover(home, phase, MathF.Atan2(transform.M12, transform.M11), [.. pieces]));
        }

        for (; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
            {
                // Text stays still, so its canvas position is worked out once here.
                var p = c.ToCanvas(new Vector2(c.Destination.X, c.Destination.Y));
                _lines.Add(new Line(c.Text, c.Bold, c.FontSize, new XnaVector2(p.X, p.Y), SpriteBatchRenderer.Premultiplied(c.Color), SpriteBatchRenderer.Premultiplied(c.OutlineColor), c.OutlineWidth));
            }
        }
    }

    public int Pieces => _movers.Sum(m => m.Pieces.Length);

    public int Lines => _lines.Count;

    public void Draw(Letterbox box, double seconds)
    {
        var t = (float)seconds;
        // Scales before shifting: at scale 1.5 and offset 20, canvas x 100 lands on 170. Deferred
        // mode keeps call order, which puts the text over the sprites.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null,
            XnaMatrix.CreateScale(box.Scale, box.Scale, 1f) * XnaMatrix.CreateTranslation(box.OffsetX, box.OffsetY, 0f));
        foreach (var m in _movers)
        {
            // Sways up to 24 units sideways and 18 vertically around home; time 0 with phase 0
            // gives (0, 18).
            var position = m.Home + new Vector2(MathF.Sin(t * 1.3f + m.Phase) * 24f, MathF.Cos(t * 0.9f + m.Phase) * 18f);
            var world = Matrix3x2.CreateRotation(m.Rotation) * Matrix3x2.CreateTranslation(position);
            foreach (var piece in m.Pieces)
            {
                // The offset is turned about the node's origin, then the piece is rotated about
                // its own top left corner by the same angle, so a node's pieces stay joined.
                var at = Vector2.Transform(piece.Offset, world);
                _batch.Draw(piece.Texture, new XnaVector2(at.X, at.Y), piece.Source, piece.Color, m.Rotation, XnaVector2.Zero, piece.Scale, SpriteEffects.None, 0f);
            }
        }

        foreach (var line in _lines)
        {
            // Glyphs are requested at their size on screen, and the scale below undoes the
            // letterbox's enlargement. With font size 20, box scale 1.5 and an em factor of 1.4,
            // the size is 42 and the scale 28 / 42, which the batch's 1.5 brings back to 1.
            var pixelSize = _fonts.SizeForEm(line.FontSize * box.Scale);
            if (_fonts.Get(line.Bold, pixelSize) is not { } font)
            {
                continue;
            }

            var scale = new XnaVector2(line.FontSize * _fonts.EmFactor / pixelSize);
            if (line.OutlineWidth > 0)
            {
                // The outline copies go first so that the fill covers their middle.
                foreach (var d in SpriteBatchRenderer.OutlineDirections)
                {
                    font.DrawText(_batch, line.Text, line.Position + d * line.OutlineWidth, line.Outline, 0f, XnaVector2.Zero, scale);
                }
            }

            font.DrawText(_batch, line.Text, line.Position, line.Color, 0f, XnaVector2.Zero, scale);
        }

        _batch.End();
    }

    public void Dispose() => _batch.Dispose();
}
