using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// One rule for a text in a frame (a title ribbon, a button, a tab, a label's box), kept whenever the text changes:
/// the frame grows from its built width up to <see cref="MaxWidth"/> to take the text at its own size inside the
/// frame picture's inner border (<see cref="Sprite.Padding"/>); past that the text shrinks, down to
/// <see cref="MinScale"/> of its size; past that it wraps between phrases (one word shrinks further instead). Each line beyond the first ("チュートリアル\n終了", or a wrap)
/// makes the frame and the text's box one line taller, so a title of two lines sits in a ribbon made for two.
/// Put it on the text's node; the frame is that node's parent unless given.
/// </summary>
public sealed class FrameFit : Component
{
    private Node? _frame;
    private Vector2 _frameBase;
    private Vector2 _textBase;
    private Vector2 _textOffset;
    private (string Value, float Size, bool Bold, float Max, ITextMeasurer? M) _fitted;

    public FrameFit(float maxWidth = 0, Node? frame = null)
    {
        MaxWidth = maxWidth;
        _frame = frame;
    }

    /// <summary>The widest the frame may grow (the window's or screen's width); 0: it keeps its built width.</summary>
    public float MaxWidth { get; set; }

    /// <summary>The smallest share of its size the text shrinks to before it wraps.</summary>
    public float MinScale { get; set; } = 0.8f;

    /// <summary>The frame's size as built, which it never goes below.</summary>
    public Vector2 BaseSize => _frameBase;

    protected internal override bool WantsUpdate => true;

    protected internal override void OnAttached()
    {
        _frame ??= Node.Parent ?? Node;
        _frameBase = _frame.Size;
        _textBase = Node.Size;
        _textOffset = _frame.Size - Node.Size;
    }

    protected internal override void Update(double deltaSeconds) => Fit();

    /// <summary>Fits now (it also does so in every update where the text changed).</summary>
    public void Fit()
    {
        if (Node.Get<Text>() is not { } text || Node.Engine?.Services.TextMeasurer is not { } m || _frame is null)
        {
            return;
        }

        // FontSize stays the designed size: shrinking changes only the size the text is drawn at.
        var key = (text.Value, text.FontSize, text.Bold, MaxWidth, m);
        if (_fitted.Value is not null && key == _fitted)
        {
            return;
        }

        float size = text.FontSize;
        var padding = Padding(_frame);
        float inset = _frame == Node ? padding.X : Math.Max(_textOffset.X, padding.X);
        float room = _frameBase.X - inset;
        float maxRoom = Math.Max(room, MaxWidth - inset);
        var paragraphs = text.Value.Replace("\r\n", "\n").Split('\n');
        float widest = 0;
        foreach (var p in paragraphs)
        {
            widest = Math.Max(widest, TextLayout.Measure(p, size, text.Bold, m));
        }

        float width = Math.Clamp(widest, room, maxRoom);
        float floor = size * MinScale;
        bool tooWide = widest * MinScale > maxRoom + 0.01f;

        // A single word ("ログ") is never broken: it shrinks further instead, to stay inside the frame.
        bool wrap = tooWide && HasPhraseBreak(paragraphs);
        if (tooWide && !wrap)
        {
            floor = size * maxRoom / widest;
        }

        text.ShrinkToFit = true;
        text.MinFontSize = floor;
        text.Wrap = wrap;
        int lines = paragraphs.Length;
        if (wrap)
        {
            lines = TextLayout.Wrap(text.Value, maxRoom, floor, text.Bold, m).Count;
        }

        float extra = (lines - 1) * m.LineHeight(wrap ? floor : size, text.Bold) * text.LineSpacing;
        float frameWidth = Math.Max(_frameBase.X, width + inset);
        if (_frame != Node)
        {
            _frame.Size = new Vector2(frameWidth, _frameBase.Y + extra);
            Node.Size = new Vector2(frameWidth - inset, _textBase.Y + extra);
        }
        else
        {
            Node.Size = new Vector2(frameWidth, _textBase.Y + extra);
        }

        _fitted = key;
    }

    private static bool HasPhraseBreak(string[] paragraphs)
    {
        foreach (var p in paragraphs)
        {
            var gaps = PhraseSegmenter.Japanese.Gaps(p);
            for (int i = 1; i < p.Length; i++)
            {
                if (gaps[i] == PhraseSegmenter.Gap.Phrase || p[i - 1] == ' ')
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The frame picture's inner border, left and right added, top and bottom added, in canvas units.</summary>
    private static Vector2 Padding(Node frame)
    {
        if (frame.Get<Image>()?.Sprite is not { } sprite)
        {
            return Vector2.Zero;
        }

        var p = sprite.Padding;
        return new Vector2(p.Left + p.Right, p.Top + p.Bottom) / sprite.PixelsPerUnit;
    }
}
