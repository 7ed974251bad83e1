using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// What the kit's dialogs share: a title ribbon, a message, an OK (pink) and a cancel (blue) button, each shown
/// exactly when its text is not empty, and a ×. A closing dialog takes no press, so a second OK during the close
/// cannot run its action twice (a double purchase). The close action runs when the close animation has ended.
/// </summary>
public abstract class DialogWindow : Component
{
    public const float Width = 660f;

    private float _buttonY;

    public Window Window { get; private set; } = null!;

    public Text TitleText { get; private set; } = null!;

    public Text MessageText { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public Text OkButtonText => OkButton.Label()!;

    public Text CancelButtonText => CancelButton.Label()!;

    public Action? OkButtonAction { get; private protected set; }

    public Action? CancelButtonAction { get; private protected set; }

    public Action? CloseWindowAction { get; private protected set; }

    /// <summary>True from an opening until its close starts.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>On screen: opening, open or closing.</summary>
    public bool IsShown => Window.IsShown;

    /// <summary>The close animation is playing.</summary>
    public bool IsClosing => Window.IsClosing;

    public void ClickOkButton() => Press(true);

    public void ClickCancelButton() => Press(false);

    /// <summary>The ×: the button sound and the close; no button action runs.</summary>
    public void ClickCloseButton()
    {
        if (!IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        Close();
    }

    public void Close()
    {
        IsOpen = false;
        Window.Close(CloseAction);
    }

    /// <summary>The end of the close animation.</summary>
    public virtual void CloseAction() => CloseWindowAction?.Invoke();

    /// <summary>After the sound and the button's action, before the close.</summary>
    private protected virtual void Answered(bool ok)
    {
    }

    private protected void Build(Window window, float height, float messageY, float messageHeight)
    {
        Window = window;
        var panel = window.Panel;
        _buttonY = height / 2 - 86;
        TitleText = DialogParts.AddTitle(panel, -height / 2 + 14);
        // Inside the panel's dashed inner border, with a margin: a full line used to run onto the border.
        MessageText = panel.AddText("MessageText", "", 0, messageY, Width - 96, messageHeight, DialogParts.BodyFontSize);
        MessageText.ShrinkToFit = true;
        MessageText.LineSpacing = 1.15f;
        OkButton = DialogParts.AddButton(panel, "OkButton", DialogParts.OkButtonPath, 0, _buttonY, ClickOkButton, ButtonSound.Handler);
        CancelButton = DialogParts.AddButton(panel, "CancelButton", DialogParts.CancelButtonPath, 0, _buttonY, ClickCancelButton, ButtonSound.Handler);
        CloseButton = DialogParts.AddCloseButton(panel, Width, height, ClickCloseButton, ButtonSound.Handler);
    }

    private protected void Show(string title, string message, string okButtonMessage, string cancelButtonMessage,
        Action? okButtonAction, Action? cancelButtonAction, Action? closeWindowAction)
    {
        // A title written on two lines ("チュートリアル\n終了") gets a ribbon of two (the ribbon's frame rule).
        TitleText.Value = title ?? "";
        SetMessageText(message);
        DialogParts.LayOutButtons(OkButton, okButtonMessage ?? "", CancelButton, cancelButtonMessage ?? "", _buttonY);
        OkButtonAction = okButtonAction;
        CancelButtonAction = cancelButtonAction;
        CloseWindowAction = closeWindowAction;
        IsOpen = true;
        Window.Open();
    }

    /// <summary>
    /// Sets the message. When no paragraph is more than a little too long for one line, each stays on its line at a
    /// slightly smaller size: "…おすすめしま" + "す。" alone on a next line reads badly.
    /// </summary>
    private protected void SetMessageText(string? message)
    {
        message ??= "";
        MessageText.Value = message;
        MessageText.Wrap = true;
        if (Node.Engine?.Services.TextMeasurer is not { } measurer)
        {
            return;
        }

        float widest = message.Split('\n').Max(p => TextLayout.Measure(p, MessageText.FontSize, MessageText.Bold, measurer));
        MessageText.Wrap = widest > MessageText.Node.Size.X * OneLineSlack;
    }

    private const float OneLineSlack = 1.15f;

    private void Press(bool ok)
    {
        if (!IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        (ok ? OkButtonAction : CancelButtonAction)?.Invoke();
        Answered(ok);
        Close();
    }
}
