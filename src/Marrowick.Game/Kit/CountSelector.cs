/*
 * Keeps a chosen count and its maximum, and shows them as a row of four step buttons around a
 * number. Each click method gives Step a rule for the next count; Step plays the sound, stores the
 * result and calls Refresh, which updates the text and buttons and then raises Changed. Create
 * builds the row with a maximum of 1 and does not refresh it, so the owner calls Reset with the
 * real maximum before use.
 */
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The count row of the purchase and sell windows: −10, −1, the count, +1, +10, held within 1 and a maximum.
/// +1 and +10 are enabled while the count is below the maximum, −1 and −10 while it is above 1.
/// </summary>
internal sealed class CountSelector
{
    /// <summary>
    /// Runs at the start of each step, even when the count then stays the same.
    /// </summary>
    private readonly Action _playSe;

    private CountSelector(Action playSe)
    {
        _playSe = playSe;
    }

    public int selectNum { get; private set; } = 1;

    /// <summary>
    /// Can be 0 while selectNum is still 1, so a count of 1 alone does not prove that anything can
    /// be chosen.
    /// </summary>
    public int maxNum { get; private set; } = 1;

    public Text selectNumText { get; private set; } = null!;

    public Button upNumberButton { get; private set; } = null!;

    public Button downNumberButton { get; private set; } = null!;

    public Button bigUpNumberButton { get; private set; } = null!;

    public Button bigDownNumberButton { get; private set; } = null!;

    public Node Node { get; private set; } = null!;

    /// <summary>Runs after every change of the count.</summary>
    public event Action? Changed;

    public static CountSelector Create(Node parent, float x, float y, Action playSe)
    {
        var selector = new CountSelector(playSe);
        var row = selector.Node = parent.Child("SelectNumObject", x, y, 560, 96);
        selector.bigDownNumberButton = DialogParts.Button(row, "BigDownNumberButton", "-10", -226, 0, 104, selector.ClickBigDownNumberButton, "blue", fontSize: 30);
        selector.downNumberButton = DialogParts.Button(row, "DownNumberButton", "-1", -118, 0, 96, selector.ClickDownNumberButton, "blue", fontSize: 30);
        DialogParts.Box(row, "SelectNumBox", 0, 0, 124, 80);
        selector.selectNumText = DialogParts.Label(row, "SelectNum", "1", 0, 0, 110, 60, 36, bold: true);
        selector.upNumberButton = DialogParts.Button(row, "UpNumberButton", "+1", 118, 0, 96, selector.ClickUpNumberButton, "pink", fontSize: 30);
        selector.bigUpNumberButton = DialogParts.Button(row, "BigUpNumberButton", "+10", 226, 0, 104, selector.ClickBigUpNumberButton, "pink", fontSize: 30);
        return selector;
    }

    /// <summary>Back to 1 with a new maximum (which may be 0: nothing can be chosen then).</summary>
    public void Reset(int max)
    {
        // Both values are set before Refresh, since the button states and the Changed handlers
        // read them.
        maxNum = max;
        selectNum = 1;
        Refresh();
    }

    public void ClickUpNumberButton() => Step(() => selectNum < maxNum ? selectNum + 1 : selectNum);

    public void ClickDownNumberButton() => Step(() => selectNum > 1 ? selectNum - 1 : selectNum);

    /// <summary>
    /// Stops at the maximum: 95 with a maximum of 99 gives 99. From 1 it goes to 11, not 10.
    /// </summary>
    public void ClickBigUpNumberButton() => Step(() => Math.Min(selectNum + 10, maxNum));

    /// <summary>
    /// Stops at 1: from 7, the larger of -3 and 1 is 1.
    /// </summary>
    public void ClickBigDownNumberButton() => Step(() => Math.Max(selectNum - 10, 1));

    public void SetNumberButtonActive()
    {
        upNumberButton.Interactable = selectNum < maxNum;
        bigUpNumberButton.Interactable = selectNum < maxNum;
        downNumberButton.Interactable = selectNum > 1;
        bigDownNumberButton.Interactable = selectNum > 1;
    }

    private void Step(Func<int> next)
    {
        _playSe();
        // The floor matters when the maximum is 0: a +10 step yields min(11, 0) = 0, which is
        // raised back to 1.
        selectNum = Math.Max(1, next());
        Refresh();
    }

    private void Refresh()
    {
        selectNumText.Value = selectNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetNumberButtonActive();
        // Raised last, so handlers see the text and buttons already up to date. It also fires when
        // the count did not move, and a handler that always calls Reset would recurse without end.
        Changed?.Invoke();
    }
}
