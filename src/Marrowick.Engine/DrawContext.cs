/*
 * Turns a component's drawing calls into commands on a draw list. Set installs one node's
 * transform, alpha and clip, and each later Add call copies the transform and multiplies in the
 * alpha in force at that moment, so Set must run before a node draws.
 */
using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>What a component's <see cref="Component.Draw"/> gets: its node's transform and alpha, and the list.</summary>
public sealed class DrawContext
{
    internal DrawContext(GameEngine engine, DrawList list)
    {
        Engine = engine;
        List = list;
    }

    public GameEngine Engine { get; }

    public DrawList List { get; }

    public ITextMeasurer Measurer => Engine.Services.TextMeasurer;

    /// <summary>
    /// Null until the first Set, despite the non-nullable type; Transform and Alpha are all zero
    /// until then too.
    /// </summary>
    public Node Node { get; private set; } = null!;

    public Matrix3x2 Transform { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>The clip in force, canvas units.</summary>
    public Rect Clip { get; private set; }

    internal void Set(Node node, Matrix3x2 transform, float alpha, Rect clip)
    {
        Node = node;
        Transform = transform;
        Alpha = alpha;
        Clip = clip;
    }

    /// <summary>A quad of the sprite (or a solid quad when null) over <paramref name="destination"/> in local space.</summary>
    public void AddSprite(TextureHandle? texture, Rect source, Rect destination, Color color)
    {
        // A null texture does not match the released pattern, so solid quads pass this check.
        if (destination.Width <= 0 || destination.Height <= 0 || texture is { IsReleased: true })
        {
            return;
        }

        // Only A is scaled: a colour with A 0.8 under Alpha 0.5 is queued with 0.4.
        List.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Transform = Transform,
            Destination = destination,
            Texture = texture,
            Source = source,
            Color = color with { A = color.A * Alpha },
        });
    }

    /// <summary>
    /// Has no size check, unlike AddSprite, so a zero-width box is still queued.
    /// </summary>
    public void AddText(string text, float x, float y, float width, float height, float fontSize, bool bold, Color color, Color outline, float outlineWidth)
    {
        List.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = Transform,
            Destination = new Rect(x, y, width, height),
            Text = text,
            FontSize = fontSize,
            Bold = bold,
            Color = color with { A = color.A * Alpha },
            OutlineColor = outline with { A = outline.A * Alpha },
            OutlineWidth = outlineWidth,
        });
    }
}
