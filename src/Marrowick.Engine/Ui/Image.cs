using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

public enum FillMethod
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge.</summary>
    Vertical,
}

/// <summary>
/// A picture stretched over the node's box (nine-sliced when the sprite has borders). A missing sprite draws
/// nothing, unless <see cref="Solid"/> asks for a plain quad of <see cref="Color"/>.
/// </summary>
public sealed class Image : Component
{
    public Image()
    {
    }

    public Image(Sprite? sprite)
    {
        Sprite = sprite;
    }

    private Sprite? _sprite;
    private Color _color = Color.White;
    private float _fill = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { Node?.CheckThread(); _sprite = value; }
    }

    public Color Color
    {
        get => _color;
        set { Node?.CheckThread(); _color = value; }
    }

    /// <summary>Draws a solid quad of <see cref="Color"/> when there is no sprite (shades, bars).</summary>
    public bool Solid { get; set; }

    /// <summary>0..1 of the picture shown (hearts, gauges).</summary>
    public float FillAmount
    {
        get => _fill;
        set { Node?.CheckThread(); _fill = value; }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Greys the picture out (locked or unavailable things).</summary>
    public bool GreyMask { get; set; }

    /// <summary>Keeps the sprite's proportions inside the box, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Nine-slice when the sprite has borders; off stretches the whole picture.</summary>
    public bool Sliced { get; set; } = true;

    /// <summary>Multiplied into the tint by buttons (pressed, disabled) so it does not overwrite <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    public static readonly Color GreyTint = new(0.45f, 0.45f, 0.45f);

    protected internal override void KeepSprites(SpriteCache cache) => cache.Keep(_sprite);

    /// <summary>Sizes the node to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            Node.Size = s.Size;
        }
    }

    protected internal override void Draw(DrawContext context)
    {
        var color = Color * StateTint;
        if (GreyMask)
        {
            color *= GreyTint;
        }

        var box = Node.LocalRect;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f || color.A <= 0f)
        {
            return;
        }

        if (Sprite is not { } sprite)
        {
            if (Solid)
            {
                context.AddSprite(null, default, Cut(box, fill), color);
            }

            return;
        }

        var src = sprite.Source;
        if (PreserveAspect && src.Width > 0 && src.Height > 0 && box.Width > 0 && box.Height > 0)
        {
            float s = Math.Min(box.Width / src.Width, box.Height / src.Height);
            var size = new Vector2(src.Width * s, src.Height * s);
            box = new Rect(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2, size.X, size.Y);
        }

        if (fill < 1f)
        {
            var dst = Cut(box, fill);
            var cutSrc = FillMethod == FillMethod.Horizontal
                ? src with { Width = src.Width * fill }
                : new Rect(src.X, src.Bottom - src.Height * fill, src.Width, src.Height * fill);
            context.AddSprite(sprite.Texture, cutSrc, dst, color);
            return;
        }

        if (Sliced && !sprite.Border.IsZero)
        {
            DrawSliced(context, sprite, box, color);
            return;
        }

        context.AddSprite(sprite.Texture, src, box, color);
    }

    private Rect Cut(Rect box, float fill) => FillMethod == FillMethod.Horizontal
        ? box with { Width = box.Width * fill }
        : new Rect(box.X, box.Bottom - box.Height * fill, box.Width, box.Height * fill);

    private static void DrawSliced(DrawContext context, Sprite sprite, Rect box, Color color)
    {
        var b = sprite.Border;
        var src = sprite.Source;
        float ppu = sprite.PixelsPerUnit;

        // Borders keep their size in canvas units; shrink them evenly when the box is smaller than both borders.
        float l = b.Left / ppu, r = b.Right / ppu, t = b.Top / ppu, bt = b.Bottom / ppu;
        float sx = l + r > box.Width ? box.Width / (l + r) : 1f;
        float sy = t + bt > box.Height ? box.Height / (t + bt) : 1f;
        l *= sx; r *= sx; t *= sy; bt *= sy;

        Span<float> dx = [box.X, box.X + l, box.Right - r, box.Right];
        Span<float> dy = [box.Y, box.Y + t, box.Bottom - bt, box.Bottom];
        Span<float> sxs = [src.X, src.X + b.Left, src.Right - b.Right, src.Right];
        Span<float> sys = [src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new Rect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                if (s.Width > 0 && s.Height > 0)
                {
                    context.AddSprite(sprite.Texture, s, d, color);
                }
            }
        }
    }
}
