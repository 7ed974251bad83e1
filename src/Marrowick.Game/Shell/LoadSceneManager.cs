using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// Every screen change goes through here: the network check (never for "BootScene"), the loading overlay, then the
/// change in the next frame, so the overlay is drawn and no screen is discarded inside its own handler. While the
/// overlay shows, the pictures the next screen used last time are made ready (a few a frame, within a bound), so
/// the frame that builds it does not decode them. One change waits at a time; a request while one waits is ignored,
/// except "BootScene", which replaces it.
/// </summary>
public sealed class LoadSceneManager : IDisposable
{
    private readonly GameShell _shell;
    private string? _pendingName;
    private Action? loadedAction;
    private bool _disposed;

    internal LoadSceneManager(GameShell shell)
    {
        _shell = shell;
    }

    /// <summary>The screen a change is waiting for, or null.</summary>
    public string? PendingName => _pendingName;

    /// <summary>Leaves the current screen for <paramref name="sceneName"/>.</summary>
    public static void Load(string sceneName) => GameShell.Current.Loader.LoadScene(sceneName, null);

    /// <summary>The same, running <paramref name="action"/> once after the new screen has loaded; a refused change keeps nothing.</summary>
    public static void Load(string sceneName, Action action) => GameShell.Current.Loader.LoadScene(sceneName, action);

    public void LoadScene(string sceneName, Action? action)
    {
        _shell.Engine.CheckThread();
        if (_disposed)
        {
            return;
        }

        bool toBoot = sceneName == SceneNames.BootScene;
        if (!toBoot && !_shell.Errors.CheckNetwork())
        {
            return;
        }

        if (_pendingName is not null)
        {
            if (!toBoot)
            {
                Log.Info($"画面の切り替え中のため {sceneName} の読み込みは行いません（{_pendingName} を読み込み中）");
                return;
            }

            _pendingName = sceneName;
            loadedAction = action;
            return;
        }

        if (_shell.Engine.FindByTag(Loading.TagName)?.Get<Loading>() is { } loading)
        {
            loading.SetNowLoading();
        }

        _pendingName = sceneName;
        loadedAction = action;
        FireAndForget.Run(ChangeNextFrame, "screen change");
    }

    public void Dispose()
    {
        _disposed = true;
        _pendingName = null;
        loadedAction = null;
    }

    private async Task ChangeNextFrame()
    {
        await _shell.Engine.Scheduler.NextFrame(_shell.Engine.Lifetime);
        if (_pendingName is { } ahead && ahead != SceneNames.BootScene && !_disposed)
        {
            await _shell.Engine.Sprites.Preload(ahead, _shell.Engine.Lifetime);
        }

        var name = _pendingName;
        var action = loadedAction;
        _pendingName = null;
        loadedAction = null;
        if (_disposed || name is null)
        {
            return;
        }

        if (Change(name))
        {
            action?.Invoke();
        }
    }

    private bool Change(string name)
    {
        var scenes = _shell.Engine.Scenes;
        if (!scenes.IsRegistered(name))
        {
            Failed(name, $"画面 {name} は登録されていません");
            return false;
        }

        try
        {
            scenes.Load(name);
            return true;
        }
        catch (Exception e)
        {
            Failed(name, $"画面 {name} を作れませんでした：{e.Message}");
            return false;
        }
    }

    private void Failed(string name, string message)
    {
        if (name == SceneNames.BootScene)
        {
            // The way back itself is broken: another error dialog would only lead here again.
            _shell.Errors.QuitAfterFailedReturn(message);
            return;
        }

        Log.Error(message);
    }
}
