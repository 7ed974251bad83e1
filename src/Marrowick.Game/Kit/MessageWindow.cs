using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The message dialog: a title, a message, up to two buttons and a ×. A button's action runs at once, while the
/// dialog is still up; the close action and the selection callback run when the close animation has ended.
/// Each screen carries one, tagged "MessageWindow".
/// </summary>
public sealed class MessageWindow : DialogWindow
{
    public const string TagName = "MessageWindow";
    public const string ErrorTitle = "エラー";
    public const string ErrorButtonText = "閉じる";

    public const float Height = 560f;

    private Action? _allCloseWindowAction;

    private MessageWindow()
    {
    }

    public Action<bool>? SelectedAction { get; private set; }

    /// <summary>The last opening was the error form (<see cref="OpenError"/>).</summary>
    public bool IsErrorForm { get; private set; }

    /// <summary>Builds the hidden dialog under <paramref name="parent"/>; a screen's own is tagged by its screen.</summary>
    public static MessageWindow Create(Node parent, string name = TagName)
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        var dialog = window.Node.Add(new MessageWindow());
        dialog.Build(window, Height, messageY: -10, messageHeight: 300);
        return dialog;
    }

    /// <summary>
    /// Sets the texts and actions and opens. Each button shows exactly when its text is not empty. An earlier
    /// answer's end-of-close step is forgotten, so it cannot run again at this dialog's close.
    /// </summary>
    public void Open(string title, string message, string okButtonMessage, string cancelButtonMessage,
        Action? okButtonAction = null, Action? cancelButtonAction = null, Action? closeWindowAction = null,
        Action<bool>? selectedAction = null)
    {
        _allCloseWindowAction = null;
        SelectedAction = selectedAction;
        IsErrorForm = false;
        CloseButton.Node.Active = true;
        Show(title, message, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction);
    }

    /// <summary>The error form: title "エラー", one button "閉じる", no ×; its closing runs <paramref name="closeAction"/>.</summary>
    public void OpenError(string errorMessage, Action? closeAction)
    {
        _allCloseWindowAction = null;
        SelectedAction = null;
        IsErrorForm = true;
        CloseButton.Node.Active = false;
        Show(ErrorTitle, errorMessage, ErrorButtonText, "", null, null, closeAction);
    }

    /// <summary>Changes the message of the shown dialog without opening it again.</summary>
    public void SetMessage(string message) => SetMessageText(message);

    /// <summary>The end of the close animation: the step an answer arranged, else the close action.</summary>
    public override void CloseAction()
    {
        if (_allCloseWindowAction is { } step)
        {
            step();
        }
        else
        {
            CloseWindowAction?.Invoke();
        }
    }

    private protected override void Answered(bool ok)
    {
        if (SelectedAction is { } selected)
        {
            var close = CloseWindowAction;
            _allCloseWindowAction = () =>
            {
                close?.Invoke();
                selected(ok);
            };
        }
    }
}
