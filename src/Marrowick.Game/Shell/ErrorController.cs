using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The game's one answer to anything that goes wrong: every error or exception line of the log, a lost network at
/// a screen change, a changed game date and maintenance each show a dialog whose closing returns to the boot screen.
/// </summary>
public sealed class ErrorController : IMaintenanceExit, IDisposable
{
    public const string ErrorMessage = "エラーが発生しました。タイトル画面に戻ります。";
    public const string NetworkErrorMessage = "通信エラーが発生しました。タイトル画面に戻ります。";
    public const string DateUpdatedMessage = "日付が更新されました。タイトル画面に戻ります。";
    public const string MaintenanceMessage = "メンテナンス中です。タイトル画面に戻ります。";

    private readonly GameShell _shell;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private IDisposable? _logSubscription;
    private EventHandler<UnobservedTaskExceptionEventArgs>? _unobserved;
    private MessageWindow? _exitWindow;
    private string? _waitingMessage;
    private bool _returning;
    private bool _disposed;

    internal ErrorController(GameShell shell)
    {
        _shell = shell;
        shell.Engine.Scenes.Loaded += OnSceneLoaded;
    }

    public static ErrorController GetInstance() => GameShell.Current.Errors;

    /// <summary>The watch is on (it is turned on once per run).</summary>
    public bool IsWatching => _logSubscription is not null;

    /// <summary>An exit's dialog has closed (or the return has begun); further exits wait until the boot screen.</summary>
    public bool IsReturning => _returning;

    // The exit dialog on screen now, if any (a discarded screen's no longer counts).
    private MessageWindow? ShownExit =>
        _exitWindow is { IsErrorForm: true, IsShown: true } shown && shown.Node.Engine is not null ? shown : null;

    // Once an exit's close has begun, the way back is under way: a new dialog would abandon it.
    private bool ExitsIgnored => _returning || ShownExit is { IsClosing: true };

    /// <summary>Turns the watch on; later calls (every boot) change nothing, so each error is answered once.</summary>
    public static void StartWatch() => GetInstance().Watch();

    /// <summary>The watch's handling of one log line; only error and exception lines count.</summary>
    public static void HandleLog(string logString, string stackTrace, LogLevel type) => GetInstance().Handle(logString, type);

    /// <summary>True when any network is reachable; otherwise the network exit opens and the result is false.</summary>
    public static bool IsActiveNetwork() => GetInstance().CheckNetwork();

    /// <summary>The date-change exit: the daily reset, then its dialog.</summary>
    public static void UpdateDate() => GetInstance().DateChanged();

    /// <summary>The maintenance exit.</summary>
    public static void Maintenance() => GetInstance().OpenExit(MaintenanceMessage);

    /// <summary>Leaves the current screen for the boot screen; if that cannot be done, the game quits.</summary>
    public static void ReturnTitleScene() => GetInstance().ReturnToTitle();

    void IMaintenanceExit.Maintenance() => Post(() => OpenExit(MaintenanceMessage));

    /// <param name="unobservedTasks">Also report task failures nobody awaited (when the collector finds them); tests of
    /// one process leave that off, or a failure left by one test would land in a later one.</param>
    public void Watch(bool unobservedTasks = true)
    {
        if (_disposed)
        {
            return;
        }

        _logSubscription ??= Log.Subscribe(OnLogLine);
        if (!unobservedTasks || _unobserved is not null)
        {
            return;
        }

        _unobserved = (_, e) =>
        {
            e.SetObserved();
            Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "見届けられなかったタスクの失敗：" + e.Exception.GetBaseException().Message);
        };
        TaskScheduler.UnobservedTaskException += _unobserved;
    }

    public void Handle(string logString, LogLevel type)
    {
        if (type is not (LogLevel.Error or LogLevel.Exception) || _disposed)
        {
            return;
        }

        if (ExitsIgnored)
        {
            return;
        }

        // Every distinct text once per exit: an error repeated every frame must not flood the server.
        if (_shell.ReadyWorld is not null && _reported.Add(logString))
        {
            try
            {
                AnalyticsManager.LogErrorEvent(logString);
            }
            catch (Exception e)
            {
                Log.Warning("エラーを送信できませんでした：" + e.Message);
            }
        }

        OpenExit(ErrorMessage);
    }

    public bool CheckNetwork()
    {
        if (_shell.Engine.Services.Network.IsReachable)
        {
            return true;
        }

        OpenExit(NetworkErrorMessage);
        return false;
    }

    public void DateChanged()
    {
        UserDataManager.GetInstance().DateUpdated();
        OpenExit(DateUpdatedMessage);
    }

    /// <summary>
    /// Opens an exit on the screen's message dialog, or on the next loaded screen's when none is shown. A repeat
    /// while the dialog is up changes its text only; once its close (or the return) has begun, exits are ignored.
    /// </summary>
    public void OpenExit(string message)
    {
        if (_disposed || ExitsIgnored)
        {
            return;
        }

        if (ShownExit is { IsOpen: true } shown)
        {
            shown.SetMessage(message);
            return;
        }

        if (ScreenDialog() is not { } dialog)
        {
            _waitingMessage = message;
            return;
        }

        _waitingMessage = null;
        _exitWindow = dialog;
        dialog.OpenError(message, ReturnToTitle);
    }

    public void ReturnToTitle()
    {
        if (_disposed)
        {
            return;
        }

        _returning = true;
        _waitingMessage = null;
        if (_shell.Engine.FindByTag(Loading.TagName)?.Get<Loading>() is { } loading)
        {
            loading.SetNowLoading();
        }

        try
        {
            _shell.Assets.UnloadAssetBundles();
        }
        catch (Exception e)
        {
            QuitAfterFailedReturn("アセットを解放できませんでした：" + e.Message);
            return;
        }

        _shell.Loader.LoadScene(SceneNames.BootScene, null);
    }

    /// <summary>The way back to the title failed: an ordinary line (an error line would only start another exit), then quit.</summary>
    internal void QuitAfterFailedReturn(string reason)
    {
        _returning = true;
        Log.Info(reason + "。ゲームを終了します");
        _shell.Engine.Services.Shell.Quit();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _logSubscription?.Dispose();
        _logSubscription = null;
        if (_unobserved is not null)
        {
            TaskScheduler.UnobservedTaskException -= _unobserved;
            _unobserved = null;
        }

        _shell.Engine.Scenes.Loaded -= OnSceneLoaded;
    }

    private void OnLogLine(LogEntry entry)
    {
        if (entry.Level is not (LogLevel.Error or LogLevel.Exception) || _disposed)
        {
            return;
        }

        var message = entry.Message;
        var level = entry.Level;
        Post(() => Handle(message, level));
    }

    // Dialogs live on the game thread: a line from another thread waits for its next frame.
    private void Post(Action action)
    {
        if (Environment.CurrentManagedThreadId == _shell.Engine.ThreadId)
        {
            action();
        }
        else
        {
            _shell.Engine.Context.Post(_ => action(), null);
        }
    }

    private MessageWindow? ScreenDialog()
    {
        return _shell.Engine.Scenes.Current switch
        {
            GameScene scene => scene.MessageWindow,
            { } screen => screen.Root.FindAllByTag(MessageWindow.TagName).FirstOrDefault()?.Get<MessageWindow>(),
            null => null,
        };
    }

    private void OnSceneLoaded(string name)
    {
        if (name == SceneNames.BootScene)
        {
            _returning = false;
            _exitWindow = null;
            _reported.Clear();
        }
        else if (!_returning && _exitWindow is { IsErrorForm: true, IsOpen: true } left && left.Node.Engine is null)
        {
            // An exit still unanswered when its screen was replaced (a change already under way) opens again here.
            _waitingMessage ??= left.MessageText.Value;
            _exitWindow = null;
        }

        if (_waitingMessage is { } waiting)
        {
            OpenExit(waiting);
        }
    }
}
