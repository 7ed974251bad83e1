using System.Numerics;

namespace Marrowick.Engine.Host;

/// <summary>A straight (not premultiplied) RGBA colour, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public static Color Grey(float value, float alpha = 1f) => new(value, value, value, alpha);

    /// <summary>From 0xRRGGBB (opaque).</summary>
    public static Color FromRgb(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>An axis-aligned rectangle: X, Y of its top-left corner (y grows downwards), width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The box around this rectangle once mapped by <paramref name="m"/> (rotations grow it).</summary>
    public Rect Transformed(Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(X, Y), m);
        var b = Vector2.Transform(new Vector2(Right, Y), m);
        var c = Vector2.Transform(new Vector2(X, Bottom), m);
        var d = Vector2.Transform(new Vector2(Right, Bottom), m);
        float minX = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X));
        float minY = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        float maxX = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float maxY = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public Rect Intersect(Rect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r <= x || b <= y ? new Rect(x, y, 0, 0) : new Rect(x, y, r - x, b - y);
    }
}

/// <summary>
/// A texture the host created from PNG bytes. The engine only carries it around; the host keeps whatever it needs
/// behind <see cref="Id"/> (or subclasses this).
/// </summary>
public class TextureHandle(int id, int width, int height, string name)
{
    public int Id { get; } = id;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The name it was loaded under, for log lines.</summary>
    public string Name { get; } = name;

    /// <summary>
    /// The box (texels of this texture) holding every texel whose alpha is above zero, found when the pixels were
    /// decoded (<see cref="OpaqueCut.BoxOf"/>); empty when none is; null when unknown (the whole texture counts).
    /// </summary>
    public Rect? OpaqueBounds { get; init; }

    /// <summary>Set by the host's unload: the texture (or its atlas region) is gone and must not be drawn.</summary>
    public bool IsReleased { get; private set; }

    public void MarkReleased() => IsReleased = true;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// A picture: a region of a texture, optionally with nine-slice borders (pixels kept unscaled at each edge).
/// </summary>
public sealed class Sprite
{
    private readonly TextureHandle _texture;

    public Sprite(TextureHandle texture, string? name = null, Rect? source = null, Thickness border = default, float pixelsPerUnit = 1f)
        : this(texture, name, source, border, pixelsPerUnit, slot: null)
    {
    }

    internal Sprite(TextureHandle texture, string? name, SpriteCache.Entry? slot)
        : this(texture, name, null, default, 1f, slot)
    {
    }

    private Sprite(TextureHandle texture, string? name, Rect? source, Thickness border, float pixelsPerUnit, SpriteCache.Entry? slot)
    {
        _texture = texture;
        Slot = slot;
        Name = name ?? texture.Name;
        Source = source ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    /// <summary>
    /// The texture to draw. A picture of the engine's <see cref="SpriteCache"/> that was released is made again here,
    /// so a sprite that is still referenced never draws a disposed texture.
    /// </summary>
    public TextureHandle Texture => Slot is { } slot ? slot.Current() ?? _texture : _texture;

    public string Name { get; }

    /// <summary>Region of the texture in pixels.</summary>
    public Rect Source { get; }

    /// <summary>
    /// Where the picture has texels that are not fully transparent, in texels of <see cref="Source"/> (0, 0 is its
    /// top-left); the whole source when the loader did not say.
    /// </summary>
    public Rect OpaqueBounds
    {
        get
        {
            var whole = new Rect(0, 0, Source.Width, Source.Height);
            if (Texture.OpaqueBounds is not { } box)
            {
                return whole;
            }

            var cut = box.Intersect(Source);
            return cut.Width > 0 && cut.Height > 0 ? new Rect(cut.X - Source.X, cut.Y - Source.Y, cut.Width, cut.Height) : default;
        }
    }

    /// <summary>Nine-slice borders in pixels; zero for a plain picture.</summary>
    public Thickness Border { get; }

    /// <summary>Texture pixels per canvas unit, for the picture's natural size.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The picture's natural size in canvas units.</summary>
    public Vector2 Size => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>
    /// Pixels at each edge that contents keep clear of: the frame's inner border (a ribbon's tails, a panel's rim).
    /// The nine-slice border unless set with <see cref="WithPadding"/>.
    /// </summary>
    public Thickness Padding => _padding ?? Border;

    private Thickness? _padding;

    /// <summary>The same picture drawn as nine-slice (a built-in panel: <c>engine.BuiltInSprite(path)?.WithBorder(...)</c>).</summary>
    public Sprite WithBorder(Thickness border) => new(_texture, Name, Source, border, PixelsPerUnit, Slot) { _padding = _padding };

    /// <summary>The same picture with its inner border for contents (<see cref="Padding"/>).</summary>
    public Sprite WithPadding(Thickness padding) => new(_texture, Name, Source, Border, PixelsPerUnit, Slot) { _padding = padding };

    /// <summary>A part of the same picture (<paramref name="source"/> in texture pixels), kept and made again with it.</summary>
    public Sprite Cropped(Rect source) => new(_texture, Name, source, Border, PixelsPerUnit, Slot) { _padding = _padding };

    /// <summary>The cache entry this picture belongs to (shared by its bordered copies), or null.</summary>
    internal SpriteCache.Entry? Slot { get; }

    public override string ToString() => Name;
}

public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public static Thickness All(float v) => new(v, v, v, v);

    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

public enum DrawKind
{
    /// <summary>A textured (or, with no texture, solid) quad.</summary>
    Sprite,

    /// <summary>One laid-out line of text.</summary>
    Text,

    /// <summary>Starts clipping to <see cref="DrawCommand.ClipRect"/> (already intersected with any outer clip).</summary>
    PushClip,

    /// <summary>Ends the innermost clip; the host restores the previous one.</summary>
    PopClip,
}

/// <summary>
/// One thing to draw. The host draws commands in list order. Geometry: <see cref="Transform"/> maps the command's
/// local space into canvas units (720 × 1280, y down); <see cref="Destination"/> is the quad (or the text line's
/// top-left and box) in that local space.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    public Matrix3x2 Transform;

    /// <summary>Quad in local space (sprites), or the line box (text: X, Y is where the line's top-left goes).</summary>
    public Rect Destination;

    /// <summary>Sprites: the texture (null draws a solid quad of <see cref="Color"/>).</summary>
    public TextureHandle? Texture;

    /// <summary>Sprites: source rectangle in texture pixels.</summary>
    public Rect Source;

    /// <summary>Tint with the node's accumulated alpha already multiplied into A (straight alpha).</summary>
    public Color Color;

    /// <summary>Text: the characters of the line.</summary>
    public string? Text;

    /// <summary>Text: font size in local units (multiply by the transform's scale for pixels).</summary>
    public float FontSize;

    public bool Bold;

    /// <summary>Text: outline colour (alpha already applied) and width in local units; width 0 means none.</summary>
    public Color OutlineColor;

    public float OutlineWidth;

    /// <summary>Clips: the clip rectangle in canvas units.</summary>
    public Rect ClipRect;

    /// <summary>Uniform scale of <see cref="Transform"/> (length of its X axis).</summary>
    public readonly float Scale => new Vector2(Transform.M11, Transform.M12).Length();

    /// <summary>Rotation of <see cref="Transform"/> in radians (clockwise on screen).</summary>
    public readonly float Rotation => MathF.Atan2(Transform.M12, Transform.M11);

    /// <summary>Where a local point lands on the canvas.</summary>
    public readonly Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, Transform);
}

/// <summary>The commands of one frame, rebuilt by the engine every frame and reused to avoid garbage.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    internal void RemoveLast() => Count--;

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = command;
    }

    /// <summary>Texts of every text command, in draw order (handy in tests).</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < Count; i++)
        {
            if (_items[i].Kind == DrawKind.Text && _items[i].Text is { } t)
            {
                yield return t;
            }
        }
    }
}
