using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// One line of text entry (account names, passwords). A click focuses it; typed characters, backspace and enter
/// come from the host. <see cref="Masked"/> shows every character as a dot. When the text is wider than the box
/// its start scrolls out of view, so the caret stays visible.
/// </summary>
public sealed class InputField : PointerComponent
{
    private string _value = "";
    private double _blink;
    private ShownKey _shownKey;
    private string _shown = "";
    private float _shownWidth;

    public string Value
    {
        get => _value;
        set
        {
            Node?.CheckThread();
            _value = Limit(value ?? "");
        }
    }

    public string Placeholder { get; set; } = "";

    public bool Masked { get; set; }

    public char MaskCharacter { get; set; } = '●';

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Which characters are accepted; all printable ones when null.</summary>
    public Func<char, bool>? Accept { get; set; }

    public float FontSize { get; set; } = Style.DefaultFontSize;

    public Color Color { get; set; } = Style.TextColor;

    public Color PlaceholderColor { get; set; } = Style.TextColor.WithAlpha(0.45f);

    /// <summary>Inner margin left and right of the text.</summary>
    public float Padding { get; set; } = 16f;

    public bool IsFocused => Node?.Engine?.Input.Focused == this;

    /// <summary>What is drawn: the value, or dots when masked.</summary>
    public string DisplayText => Masked ? TextUtil.Repeat(MaskCharacter, TextUtil.CodePointCount(_value)) : _value;

    public event Action<string>? ValueChanged;

    /// <summary>Enter was pressed while focused.</summary>
    public event Action<string>? Submitted;

    public event Action<bool>? FocusChanged;

    protected internal override bool WantsUpdate => true;

    public void Focus() => Node.Engine?.Input.Focus(this);

    public void Blur()
    {
        if (IsFocused)
        {
            Node.Engine!.Input.Focus(null);
        }
    }

    protected internal override void OnClick() => Focus();

    protected internal override void OnFocusChanged(bool focused)
    {
        _blink = 0;
        FocusChanged?.Invoke(focused);
    }

    protected internal override void OnText(char c)
    {
        if (!Interactable || (Accept is not null && !Accept(c)))
        {
            return;
        }

        // The second half of a pair already let in always follows it, so no half character is ever kept.
        bool completesPair = char.IsLowSurrogate(c) && _value.Length > 0 && char.IsHighSurrogate(_value[^1]);
        if (!completesPair && CharacterLimit > 0 && TextUtil.CodePointCount(_value) >= CharacterLimit)
        {
            return;
        }

        _value += c;
        _blink = 0;
        ValueChanged?.Invoke(_value);
    }

    protected internal override void OnBackspace()
    {
        if (!Interactable || _value.Length == 0)
        {
            return;
        }

        int cut = _value.Length >= 2 && char.IsLowSurrogate(_value[^1]) && char.IsHighSurrogate(_value[^2]) ? 2 : 1;
        _value = _value[..^cut];
        _blink = 0;
        ValueChanged?.Invoke(_value);
    }

    protected internal override void OnEnter() => Submitted?.Invoke(_value);

    protected internal override void Update(double deltaSeconds) => _blink = (_blink + deltaSeconds) % 1.0;

    protected internal override void Draw(DrawContext context)
    {
        var box = Node.LocalRect;
        var m = context.Measurer;
        float inner = Math.Max(0, box.Width - Padding * 2);
        float lh = m.LineHeight(FontSize, false);
        float y = box.Y + (box.Height - lh) / 2;
        var color = _value.Length == 0 ? PlaceholderColor : Color;
        var key = new ShownKey(_value, Placeholder, Masked, MaskCharacter, FontSize, inner, m);
        if (key != _shownKey)
        {
            // Laid out again only when something it depends on changes, not every frame.
            string text = _value.Length == 0 ? Placeholder : DisplayText;
            float w = TextLayout.Measure(text, FontSize, false, m);
            while (w > inner && text.Length > 0)
            {
                int cut = text.Length >= 2 && char.IsHighSurrogate(text[0]) ? 2 : 1;
                text = text[cut..];
                w = TextLayout.Measure(text, FontSize, false, m);
            }

            (_shownKey, _shown, _shownWidth) = (key, text, w);
        }

        string shown = _shown;
        float width = _shownWidth;

        if (shown.Length > 0)
        {
            context.AddText(shown, box.X + Padding, y, width, lh, FontSize, false, color, Color.Transparent, 0);
        }

        if (IsFocused && _blink < 0.5)
        {
            float caretX = box.X + Padding + (_value.Length == 0 ? 0 : width) + 1;
            context.AddSprite(null, default, new Rect(caretX, y + lh * 0.1f, 3, lh * 0.8f), Color);
        }
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || TextUtil.CodePointCount(v) <= CharacterLimit)
        {
            return v;
        }

        var e = System.Globalization.StringInfo.GetTextElementEnumerator(v);
        var sb = new System.Text.StringBuilder();
        for (int n = 0; n < CharacterLimit && e.MoveNext(); n++)
        {
            sb.Append(e.GetTextElement());
        }

        return sb.ToString();
    }

    private readonly record struct ShownKey(string Value, string Placeholder, bool Masked, char Mask, float Size, float Inner, ITextMeasurer Measurer);
}
