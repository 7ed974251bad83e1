using Marrowick.Engine.Host;

namespace Marrowick.Engine;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text in the node's box: wrapped to the box width (Japanese line breaking between phrases, short texts
/// balanced), "\n" breaks, aligned in the box. The layout is kept until text, size or box change.
/// With <see cref="ShrinkToFit"/> the size steps down until the text fits the box.
/// </summary>
public sealed class Text : Component
{
    private string _value = "";
    private LayoutKey _key;
    private List<TextLine>? _lines;
    private float _usedSize;
    private float _lineHeight;

    public Text()
    {
    }

    public Text(string value, float fontSize = Style.DefaultFontSize, bool bold = false)
    {
        _value = value ?? "";
        FontSize = fontSize;
        Bold = bold;
    }

    public string Value
    {
        get => _value;
        set
        {
            Node?.CheckThread();
            _value = value ?? "";
        }
    }

    public float FontSize { get; set; } = Style.DefaultFontSize;

    public bool Bold { get; set; }

    private Color _color = Style.TextColor;

    public Color Color
    {
        get => _color;
        set { Node?.CheckThread(); _color = value; }
    }

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Wrap at the node's width; off: one line per "\n".</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Evens out the lines of a short wrapped text (two or three lines to a paragraph, see
    /// <see cref="TextLayout.MaxBalancedLines"/>); off: each line is filled before the next begins.
    /// </summary>
    public bool Balance { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shrinks the font size (not below <see cref="MinFontSize"/>) until the text fits the box.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 12f;

    /// <summary>The lines as laid out for the current box (needs the node in a running engine).</summary>
    public IReadOnlyList<string> Lines => Layout(Measurer()).Select(l => l.Text).ToList();

    /// <summary>The font size after shrinking.</summary>
    public float UsedFontSize
    {
        get
        {
            Layout(Measurer());
            return _usedSize;
        }
    }

    /// <summary>Height the laid-out lines take.</summary>
    public float TextHeight
    {
        get
        {
            var lines = Layout(Measurer());
            return lines.Count * _lineHeight;
        }
    }

    /// <summary>Width of the widest line.</summary>
    public float TextWidth => Layout(Measurer()).Select(l => l.Width).DefaultIfEmpty(0).Max();

    public override string ToString() => _value;

    /// <summary>Lays out with the given measurer (cached until text, size or box change).</summary>
    public IReadOnlyList<TextLine> Layout(ITextMeasurer measurer)
    {
        var size = Node?.Size ?? default;
        var key = new LayoutKey(_value, FontSize, Bold, Wrap, Balance, LineSpacing, ShrinkToFit, MinFontSize, size.X, size.Y, measurer);
        if (_lines is not null && key == _key)
        {
            return _lines;
        }

        float fs = FontSize;
        float width = Wrap ? size.X : 0;
        var lines = TextLayout.Wrap(_value, width, fs, Bold, measurer, Balance);
        float lh = measurer.LineHeight(fs, Bold) * LineSpacing;
        if (ShrinkToFit)
        {
            while (fs > MinFontSize && !Fits(lines, lh, size))
            {
                fs = Math.Max(MinFontSize, fs - 1);
                lines = TextLayout.Wrap(_value, width, fs, Bold, measurer, Balance);
                lh = measurer.LineHeight(fs, Bold) * LineSpacing;
            }
        }

        _key = key;
        _lines = lines;
        _usedSize = fs;
        _lineHeight = lh;
        return lines;
    }

    /// <summary>
    /// Each laid-out line with its box in the node's local space, where <see cref="Draw"/> puts it (empty lines
    /// included), for reports of what is drawn where.
    /// </summary>
    public IReadOnlyList<(TextLine Line, Rect Box)> LineBoxes(ITextMeasurer measurer)
    {
        var lines = Layout(measurer);
        var boxes = new List<(TextLine, Rect)>(lines.Count);
        float y = FirstLineTop(lines.Count);
        foreach (var line in lines)
        {
            boxes.Add((line, new Rect(LineLeft(line), y, line.Width, _lineHeight)));
            y += _lineHeight;
        }

        return boxes;
    }

    protected internal override void Draw(DrawContext context)
    {
        if (_value.Length == 0)
        {
            return;
        }

        var lines = Layout(context.Measurer);
        float y = FirstLineTop(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length > 0)
            {
                context.AddText(line.Text, LineLeft(line), y, line.Width, _lineHeight, _usedSize, Bold, Color, OutlineColor, OutlineWidth);
            }

            y += _lineHeight;
        }
    }

    private float FirstLineTop(int count)
    {
        var box = Node.LocalRect;
        float total = count * _lineHeight;
        return VerticalAlignment switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Bottom - total,
            _ => box.Y + (box.Height - total) / 2,
        };
    }

    private float LineLeft(TextLine line)
    {
        var box = Node.LocalRect;
        return Alignment switch
        {
            HorizontalAlignment.Left => box.X,
            HorizontalAlignment.Right => box.Right - line.Width,
            _ => box.X + (box.Width - line.Width) / 2,
        };
    }

    private static bool Fits(List<TextLine> lines, float lineHeight, System.Numerics.Vector2 box) =>
        (box.Y <= 0 || lines.Count * lineHeight <= box.Y + 0.01f) && (box.X <= 0 || lines.All(l => l.Width <= box.X + 0.01f));

    private ITextMeasurer Measurer() =>
        Node?.Engine?.Services.TextMeasurer ?? throw new InvalidOperationException("text layout needs the node in a running engine");

    private readonly record struct LayoutKey(string Value, float Size, bool Bold, bool Wrap, bool Balance, float Spacing, bool Shrink, float Min, float W, float H, ITextMeasurer? M);
}
