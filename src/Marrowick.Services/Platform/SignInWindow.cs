/*
 * Builds a modal account form on the engine's canvas and turns its buttons into answers that a
 * caller awaits. The constructor lays out the controls through WindowKit and wires their events.
 * NextAsync then hands out a task, Answer completes it with the choice and the typed text, and
 * SetBusy and ShowError put the outcome on screen. _pending holds the latest request, and a press
 * while none is open is dropped. Close is final: it turns an open request into a cancel.
 */
using System.Numerics;
using Marrowick.Engine;

namespace Marrowick.Services;

/// <summary>
/// The desktop games platform's own sign-in window: account name, password, sign in, create an account, cancel.
/// Drawn with the engine over whatever the game shows; names are ASCII, since the desktop has no input method.
/// </summary>
public sealed class SignInWindow : ISignInPrompt
{
    public const string WindowName = "PlatformSignInWindow";

    private readonly Node _overlay;
    private readonly InputField _name;
    private readonly InputField _password;
    private readonly Text _error;
    private readonly Button[] _buttons;
    private TaskCompletionSource<SignInRequest>? _pending;
    private bool _closed;

    private SignInWindow(GameEngine engine)
    {
        engine.CheckThread();
        _overlay = WindowKit.OpenOverlay(engine, WindowName);
        var panel = WindowKit.Panel(_overlay, "Panel", 640, 900);
        panel.Add(new OpenAnimation());
        const float width = 560;
        WindowKit.Label(panel, "Title", "ゲームアカウント", -390, width, Style.TitleFontSize, bold: true, height: 60);
        WindowKit.Label(panel, "Message", "アカウント名とパスワードを入力してください", -320, width, 26);
        WindowKit.Label(panel, "AccountNameLabel", "アカウント名", -262, width, 28, height: 40).Alignment = HorizontalAlignment.Left;
        _name = WindowKit.Field(panel, "AccountNameField", -190, width, "半角英数字 3〜32文字");
        _name.CharacterLimit = 32;
        // Only the alphabet and the upper bound of the placeholder's 3 to 32 are set here; a
        // two-letter name still reaches the caller.
        _name.Accept = c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
        WindowKit.Label(panel, "PasswordLabel", "パスワード", -118, width, 28, height: 40).Alignment = HorizontalAlignment.Left;
        _password = WindowKit.Field(panel, "PasswordField", -46, width, "6文字以上");
        _password.Masked = true;
        _password.CharacterLimit = 128;
        _password.Accept = c => c is >= ' ' and <= '~';
        _error = WindowKit.Label(panel, "ErrorText", "", 50, width, 26, height: 80);
        _error.Color = Style.ErrorColor;
        var signIn = WindowKit.Button(panel, "SignInButton", "サインイン", new Vector2(0, 160), width, WindowKit.PrimaryButton, Style.ButtonFace);
        var create = WindowKit.Button(panel, "CreateAccountButton", "アカウント作成", new Vector2(0, 264), width, WindowKit.SecondaryButton, new Engine.Host.Color(0.86f, 0.9f, 0.95f));
        var cancel = WindowKit.Button(panel, "CancelButton", "キャンセル", new Vector2(0, 368), width, WindowKit.PlainButton, Engine.Host.Color.Grey(0.9f));
        signIn.Clicked += () => Answer(SignInChoice.SignIn);
        create.Clicked += () => Answer(SignInChoice.CreateAccount);
        cancel.Clicked += () => Answer(SignInChoice.Cancel);
        // Submitting the name moves on to the password, and submitting the password answers
        // exactly as the sign-in button does.
        _name.Submitted += _ => _password.Focus();
        _password.Submitted += _ => Answer(SignInChoice.SignIn);
        _buttons = [signIn, create, cancel];
        _name.Focus();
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
        _overlay.RemoveFromParent();
        // An answered or cancelled task keeps its result, as TrySetResult then does nothing.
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
