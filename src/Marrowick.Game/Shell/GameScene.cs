using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The base of every game screen. Its build adds the loading overlay (tag "Loading") and the message dialog (tag
/// "MessageWindow") before the screen's own nodes and brings both to the front after them, so even a screen whose
/// build fails has its dialog for the error.
/// </summary>
public abstract class GameScene : Screen
{
    public Loading Loading { get; private set; } = null!;

    public MessageWindow MessageWindow { get; private set; } = null!;

    protected static SoundManager SoundManager => SoundManager.GetInstance();

    protected sealed override void Build()
    {
        Loading = Loading.Create(Root);
        MessageWindow = MessageWindow.Create(Root);
        MessageWindow.Node.Tag = MessageWindow.TagName;
        try
        {
            BuildScene();
        }
        finally
        {
            Loading.Node.BringToFront();
            MessageWindow.Node.BringToFront();
            if (GameShell.HasCurrent && GameShell.Current.DebugLogEnabled)
            {
                DebugLog.SetDebugLog(Root);
            }
        }
    }

    /// <summary>Creates the screen's own nodes under <see cref="Screen.Root"/>.</summary>
    protected abstract void BuildScene();

    /// <summary>
    /// How every main screen opens: (garden and home) back to the start if the game date moved, else the loading
    /// overlay, the background, the screen's music, the header's coin income, the screen's content, overlay off.
    /// The music and the rest each begin a frame later, under the overlay, so the frame that builds the screen does
    /// not also start the track and settle the income. False when the date check ended the opening.
    /// </summary>
    protected async Task<bool> OpenMainScreen(Header header, Func<Task> showContent, bool checkDate = false, Action? setBackground = null)
    {
        if (checkDate && TimeService.GetInstance().IsDateUpdated())
        {
            ErrorController.UpdateDate();
            return false;
        }

        Loading.SetNowLoading();
        setBackground?.Invoke();
        await Engine.Scheduler.NextFrame(Lifetime);
        SoundManager.PlaySceneBgm();
        await Engine.Scheduler.NextFrame(Lifetime);
        await header.Init();
        await showContent();
        Loading.Hide();
        return true;
    }

    /// <summary>Plays the button sound; every button handler starts with it.</summary>
    protected static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
}
