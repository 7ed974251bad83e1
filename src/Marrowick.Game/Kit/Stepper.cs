using System.Globalization;
using Marrowick.Engine;

namespace Marrowick.Game.Kit;

/// <summary>
/// A value between 1 and a maximum stepped with buttons, each step playing the button sound. As a count (the
/// purchase and sell windows: −10, −1, the count, +1, +10) it stays within its ends, +1 and +10 enabled below the
/// maximum and −1 and −10 above 1. As a pager (the arrows and "1 / N" under a paged grid) it wraps past either end
/// and does nothing with one page or none, its arrows then greyed.
/// </summary>
internal sealed class Stepper
{
    private readonly bool _wraps;

    private Stepper(bool wraps)
    {
        _wraps = wraps;
    }

    public int Value { get; private set; } = 1;

    public int Max { get; private set; } = 1;

    public Node Node { get; private set; } = null!;

    public Text ValueText { get; private set; } = null!;

    /// <summary>The pager's " / N".</summary>
    public Text? MaxText { get; private set; }

    public Button? Up { get; private set; }

    public Button? Down { get; private set; }

    public Button? BigUp { get; private set; }

    public Button? BigDown { get; private set; }

    public Button? MoveLeft { get; private set; }

    public Button? MoveRight { get; private set; }

    /// <summary>Runs after every step, and after a count's <see cref="Reset"/>.</summary>
    public event Action? Changed;

    public static Stepper Count(Node parent, float x, float y)
    {
        var s = new Stepper(wraps: false);
        var row = s.Node = parent.Child("SelectNumObject", x, y, 560, 96);
        s.BigDown = DialogParts.Button(row, "BigDownNumberButton", "-10", -226, 0, 104, () => s.Step(-10), "blue", fontSize: 30);
        s.Down = DialogParts.Button(row, "DownNumberButton", "-1", -118, 0, 96, () => s.Step(-1), "blue", fontSize: 30);
        DialogParts.Box(row, "SelectNumBox", 0, 0, 124, 80);
        s.ValueText = DialogParts.Label(row, "SelectNum", "1", 0, 0, 110, 60, 36, bold: true);
        s.Up = DialogParts.Button(row, "UpNumberButton", "+1", 118, 0, 96, () => s.Step(+1), "pink", fontSize: 30);
        s.BigUp = DialogParts.Button(row, "BigUpNumberButton", "+10", 226, 0, 104, () => s.Step(+10), "pink", fontSize: 30);
        return s;
    }

    public static Stepper Pager(Node parent, float y, Action showPage)
    {
        var s = new Stepper(wraps: true);
        var row = s.Node = parent.Child("Pager", 0, y, 600, 96);
        s.MoveLeft = DialogParts.IconButton(row, "MoveLeftButton", DialogParts.ARROW_LEFT, -200, 0, 92, () => s.Step(-1));
        s.MoveRight = DialogParts.IconButton(row, "MoveRightButton", DialogParts.ARROW_RIGHT, 200, 0, 92, () => s.Step(+1));
        DialogParts.Box(row, "PageBox", 0, 0, 220, 72);
        s.ValueText = DialogParts.Label(row, "PageNum", "1", -36, 0, 70, 52, 32, bold: true);
        s.ValueText.Alignment = HorizontalAlignment.Right;
        s.MaxText = DialogParts.Label(row, "MaxPageNum", " / 1", 54, 0, 90, 52, 32, bold: true);
        s.MaxText.Alignment = HorizontalAlignment.Left;
        s.Changed += showPage;
        return s;
    }

    /// <summary>Sets the value and the maximum (a count's maximum may be 0: nothing can be chosen then) and writes them.</summary>
    public void Set(int value, int max)
    {
        Value = value;
        Max = max;
        ValueText.Value = Value.ToString(CultureInfo.InvariantCulture);
        if (MaxText is not null)
        {
            MaxText.Value = " / " + Max.ToString(CultureInfo.InvariantCulture);
        }

        SetNumberButtonActive();
    }

    /// <summary>Back to 1 with a new maximum.</summary>
    public void Reset(int max)
    {
        Set(1, max);
        Changed?.Invoke();
    }

    /// <summary>One step; the arrow and count buttons play the button sound before it.</summary>
    public void Step(int delta)
    {
        if (_wraps)
        {
            if (Max <= 1)
            {
                return;
            }

            int page = Value + delta;
            Set(page > Max ? 1 : page < 1 ? Max : page, Max);
        }
        else
        {
            Set(Math.Max(1, delta > 0 ? Math.Min(Value + delta, Math.Max(Value, Max)) : Value + delta), Max);
        }

        Changed?.Invoke();
    }

    public void SetNumberButtonActive()
    {
        if (MoveLeft is not null && MoveRight is not null)
        {
            MoveLeft.Interactable = MoveRight.Interactable = Max > 1;
        }

        if (Up is null || Down is null || BigUp is null || BigDown is null)
        {
            return;
        }

        Up.Interactable = BigUp.Interactable = Value < Max;
        Down.Interactable = BigDown.Interactable = Value > 1;
    }
}
