using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>How the economy screens reach the shell's shared pieces of the current screen.</summary>
internal static class ShellKit
{
    public static void PlayButtonSe() => PlaySe(SoundManager.ButtonSe);

    /// <summary>Through the sound manager; nothing plays where the game runs without its shell (rule tests).</summary>
    public static void PlaySe(string name)
    {
        if (GameShell.HasCurrent)
        {
            SoundManager.GetInstance().PlaySe(name);
        }
    }

    private static T? Tagged<T>(string tag)
        where T : class => GameEngine.Current?.FindByTag(tag)?.Get<T>();

    public static void SetNowLoading() => Tagged<Loading>(Loading.TagName)?.SetNowLoading();

    public static void HideLoading() => Tagged<Loading>(Loading.TagName)?.Hide();

    /// <summary>
    /// The confirm form of the screen's message dialog. OK runs <paramref name="okAction"/> once the dialog has
    /// closed, so that a failure's error dialog, which opens on the same dialog, is not closed with it.
    /// </summary>
    public static void OpenConfirm(string title, string message, Action okAction) =>
        Tagged<MessageWindow>(MessageWindow.TagName)?.Open(title, message, "OK", "キャンセル", selectedAction: ok =>
        {
            if (ok)
            {
                okAction();
            }
        });

    /// <summary>
    /// Hands an address to the system; where nothing opens it (no browser or mailer here) the screen's message
    /// dialog says so with <paramref name="failMessage"/>, instead of the button seeming to do nothing.
    /// </summary>
    public static void OpenAddress(string url, string title, string failMessage) => FireAndForget.Run(async () =>
    {
        if (!await GameWorld.Current.Host.Shell.OpenUrl(url))
        {
            Tagged<MessageWindow>(MessageWindow.TagName)?.Open(title, failMessage, "OK", "");
        }
    }, "open address");

    public static void OpenError(string message) => Tagged<MessageWindow>(MessageWindow.TagName)?.OpenError(message, null);

    /// <summary>The bottom menu and its windows; the terms window it makes is the screen's.</summary>
    public static GlobalMenu AddGlobalMenu(Screen screen) => GlobalMenu.CreateMain(screen.Root, screen.Name);

    public static void OpenImportantMatters(Screen screen) =>
        screen.Root.FindChild("ScrollWindow")?.Get<ScrollWindow>()?.OpenImportantMatters();
}
