/*
 * Asks before the special ten-draw and then runs it: the base class handles opening and the button
 * clicks, while Fill and Draw supply the text and the draw itself.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>Confirms the special ten-draw, which takes no coins and gives at least a silver capsule tenth.</summary>
public sealed class PaidGachaConfirmWindow : GachaDrawWindow
{
    public const string MESSAGE = "スペシャルガチャを10回まわします。\n10回目はシルバー以上のカプセルが出ます。";

    private PaidGachaConfirmWindow()
    {
    }

    public static PaidGachaConfirmWindow Create(Engine.Node parent)
    {
        var w = new PaidGachaConfirmWindow();
        var (window, _) = DialogParts.Window(parent, "PaidGachaConfirmWindow", 620, 520, "スペシャルガチャ", w.ClickCloseButton);
        w.Window = window;
        w.message = DialogParts.Label(window.Panel, "Message", "", 0, -50, 580, 160, 28);
        // AddButtons places them on Window.Panel, so Window must be set first.
        w.AddButtons(150);
        return w;
    }

    protected override void Fill(GachaEntity gacha, int count) => message.Value = MESSAGE;

    protected override async Task Draw(GachaEntity gacha, int count)
    {
        ShellKit.SetNowLoading();
        Close();
        var results = await GachaDraw.DrawSpecial(gacha, count);
        ShellKit.HideLoading();
        // A null result plays nothing, and the confirmation has already been closed.
        if (results is not null)
        {
            // With a next cost of 0, any balance from 0 up satisfies the once-again check in
            // GachaResult.
            PlayResults(results, gacha, count, 0);
        }
    }
}
