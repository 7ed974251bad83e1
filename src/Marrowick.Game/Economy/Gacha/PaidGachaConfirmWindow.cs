/*
 * Asks the player to confirm a special draw and then carries it out. Create builds the window, the
 * owner must set gachaAnimationController, and Open stores the gacha and count that OK will use.
 * OK starts Draw, which closes the window, awaits the results and hands them to the animation
 * together with a callback that leads back to Open.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;

namespace Marrowick.Game.Economy;

/// <summary>
/// Confirms the special ten-draw, which takes no coins and gives at least a silver capsule tenth. OK acts once
/// per opening.
/// </summary>
public sealed class PaidGachaConfirmWindow
{
    public const string MESSAGE = "スペシャルガチャを10回まわします。\n10回目はシルバー以上のカプセルが出ます。";

    private bool _acted;

    private PaidGachaConfirmWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public GachaEntity? currentGacha { get; private set; }

    public int drawCount { get; private set; }

    public Text message { get; private set; } = null!;

    public Button okButton { get; private set; } = null!;

    public GachaAnimationController gachaAnimationController { get; set; } = null!;

    public static PaidGachaConfirmWindow Create(Node parent)
    {
        var w = new PaidGachaConfirmWindow();
        var (window, _) = EconomyUi.Window(parent, "PaidGachaConfirmWindow", 620, 520, "スペシャルガチャ", w.ClickCloseButton);
        w.Window = window;
        w.message = EconomyUi.Label(window.Panel, "Message", "", 0, -50, 540, 160, 30);
        EconomyUi.Button(window.Panel, "CancelButton", "キャンセル", -140, 150, 240, w.ClickCloseButton, "cream");
        w.okButton = EconomyUi.Button(window.Panel, "OkButton", "OK", 140, 150, 240, w.ClickOkButton, "pink");
        return w;
    }

    public void Open(GachaEntity gacha, int count)
    {
        // Reads the controller, so it must be set before the first Open; during an animation the
        // call is dropped and the stored gacha and count stay unchanged.
        if (gachaAnimationController.IsPlayAnimation)
        {
            return;
        }

        currentGacha = gacha;
        drawCount = count;
        message.Value = MESSAGE;
        // Rearms OK: _acted is cleared nowhere else, so a reopened window would ignore the button
        // without this.
        _acted = false;
        Window.Open();
    }

    public void Close() => Window.Close(CloseAction);

    public void CloseAction()
    {
    }

    public void ClickCloseButton()
    {
        ShellKit.PlayButtonSe();
        Close();
    }

    public void ClickOkButton()
    {
        if (_acted || currentGacha is not { } gacha)
        {
            return;
        }

        // Set before the draw starts, so a second click while the draw is awaited does nothing.
        _acted = true;
        ShellKit.PlayButtonSe();
        FireAndForget.Run(() => Draw(gacha, drawCount), "スペシャルガチャ");
    }

    private async Task Draw(GachaEntity gacha, int count)
    {
        ShellKit.SetNowLoading();
        Close();
        var results = await GachaDraw.DrawSpecial(gacha, count);
        // Comes before the null check so that the loading display is also lifted when there is
        // nothing to animate.
        ShellKit.HideLoading();
        if (results is null)
        {
            return;
        }

        if (count == 1)
        {
            gachaAnimationController.PlayDraw1Animation(results, () => Open(gacha, 1), 0);
        }
        else
        {
            gachaAnimationController.PlayDraw10Animation(results, () => Open(gacha, 10), 0);
        }
    }
}
