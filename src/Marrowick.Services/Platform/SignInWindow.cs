using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Kit;

namespace Marrowick.Services;

/// <summary>
/// The desktop games platform's own sign-in window: account name, password, sign in, create an account, cancel.
/// The kit's window, drawn over whatever the game shows; names are ASCII, since the desktop has no input method.
/// </summary>
public sealed class SignInWindow : ISignInPrompt
{
    public const string WindowName = "PlatformSignInWindow";

    private readonly Window _window;
    private readonly InputField _name;
    private readonly InputField _password;
    private readonly Text _error;
    private readonly Button[] _buttons;
    private TaskCompletionSource<SignInRequest>? _pending;
    private bool _closed;

    private const float PanelWidth = 640;
    private const float PanelHeight = 920;
    private const float ContentWidth = 520;

    private SignInWindow(GameEngine engine)
    {
        engine.CheckThread();
        // The kit's window on the canvas itself, not in a screen, so it stays while the game changes screens beneath.
        var (window, _) = DialogParts.Window(engine.Root, WindowName, PanelWidth, PanelHeight, "ゲームアカウント", () => Answer(SignInChoice.Cancel));
        _window = window;
        var panel = window.Panel;
        DialogParts.Label(panel, "Message", "アカウント名とパスワードを入力してください", 0, -336, ContentWidth, 48);
        Heading(panel, "AccountNameLabel", "アカウント名", -270);
        _name = Field(panel, "AccountNameField", -204, "半角英数字 3〜32文字");
        _name.CharacterLimit = 32;
        _name.Accept = c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
        Heading(panel, "PasswordLabel", "パスワード", -128);
        _password = Field(panel, "PasswordField", -62, "6文字以上");
        _password.Masked = true;
        _password.CharacterLimit = 128;
        _password.Accept = c => c is >= ' ' and <= '~';
        _error = DialogParts.Label(panel, "ErrorText", "", 0, 40, ContentWidth, 84, DialogParts.BodyFontSize - 2);
        _error.Color = Style.ErrorColor;
        _error.LineSpacing = 1.1f;
        var signIn = WideButton(panel, "SignInButton", "サインイン", DialogParts.OkButtonPath, 146, () => Answer(SignInChoice.SignIn));
        var create = WideButton(panel, "CreateAccountButton", "アカウント作成", CreateButtonPath, 254, () => Answer(SignInChoice.CreateAccount));
        var cancel = WideButton(panel, "CancelButton", "キャンセル", DialogParts.CancelButtonPath, 362, () => Answer(SignInChoice.Cancel));
        _name.Submitted += _ => _password.Focus();
        _password.Submitted += _ => Answer(SignInChoice.SignIn);
        _buttons = [signIn, create, cancel, panel.FindChild("CloseButton")!.Get<Button>()!];
        window.Open();
        _name.Focus();
    }

    private const string CreateButtonPath = "Textures/UI/button_green";

    private static void Heading(Node panel, string name, string value, float y) =>
        DialogParts.Label(panel, name, value, 0, y, ContentWidth, 40, bold: true).Alignment = HorizontalAlignment.Left;

    /// <summary>The kit's white box with the field inside; typed text at the kit's body size, like the labels above it.</summary>
    private static InputField Field(Node panel, string name, float y, string placeholder)
    {
        var frame = panel.Child(name + "Frame", 0, y, ContentWidth, 84);
        var image = frame.Add(new Image(panel.Engine?.BuiltInSprite(DialogParts.TEXT_BOX)?.WithBorder(Thickness.All(48))));
        if (image.Sprite is null)
        {
            image.Solid = true;
            image.Color = Engine.Host.Color.White;
        }

        var field = frame.Child(name, 0, 0, ContentWidth - 24, 64);
        return field.Add(new InputField { Placeholder = placeholder, FontSize = DialogParts.BodyFontSize });
    }

    /// <summary>A wide kit button (face, bold label) with the button sound before its answer.</summary>
    private static Button WideButton(Node panel, string name, string label, string facePath, float y, Action onClick)
    {
        var button = DialogParts.AddButton(panel, name, facePath, 0, y, onClick, ButtonSound.Kit);
        button.Node.Size = new Vector2(440, button.Node.Size.Y);
        var text = button.Label()!;
        text.Node.Size = new Vector2(400, 80);
        text.Value = label;
        return button;
    }

    /// <summary>The window on the calling game thread's engine, or null when no engine runs here.</summary>
    public static ISignInPrompt? OpenOnCurrentEngine() => GameEngine.Current is { } engine ? new SignInWindow(engine) : null;

    public static SignInWindow Open(GameEngine engine) => new(engine);

    /// <summary>
    /// Progress and errors share one text, so this reads "通信中…" while the window is busy.
    /// </summary>
    public string ErrorMessage => _error.Value;

    public Task<SignInRequest> NextAsync(CancellationToken ct)
    {
        // Await one request at a time: Answer and Close complete only the newest source. An
        // awaiting caller may resume synchronously, inside the click that answers it.
        _pending = new TaskCompletionSource<SignInRequest>();
        if (ct.CanBeCanceled)
        {
            // The local ties the token to this request; reading the field in the callback could
            // cancel a later one.
            var pending = _pending;
            ct.Register(() => pending.TrySetCanceled(ct));
        }

        return _pending.Task;
    }

    public void ShowError(string message)
    {
        if (!_closed)
        {
            _error.Value = message;
        }
    }

    public void SetBusy(bool busy)
    {
        if (_closed)
        {
            return;
        }

        foreach (var button in _buttons)
        {
            button.Interactable = !busy;
        }

        _name.Interactable = !busy;
        _password.Interactable = !busy;
        // Only the progress text is cleared at the end, so an error set by ShowError during the
        // work stays visible.
        if (busy)
        {
            _error.Value = "通信中…";
        }
        else if (_error.Value == "通信中…")
        {
            _error.Value = "";
        }
    }

    public void SetAccountName(string accountName)
    {
        if (_closed)
        {
            return;
        }

        _name.Value = accountName;
        _password.Focus();
    }

    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _name.Blur();
        _password.Blur();
        // Nothing typed here outlives the window.
        _password.Value = "";
        // At once, not through the close animation: whoever awaits the answer may open the next window straight away.
        _window.Node.RemoveFromParent();
        _pending?.TrySetResult(new SignInRequest(SignInChoice.Cancel, "", ""));
    }

    private void Answer(SignInChoice choice)
    {
        // On a double press the first completes the task and the second is dropped, until
        // NextAsync opens another request.
        if (_pending is { } pending && !pending.Task.IsCompleted)
        {
            pending.TrySetResult(new SignInRequest(choice, _name.Value.Trim(), _password.Value));
        }
    }
}
