using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// What the two draw confirmations share: no opening while the capsules play, OK acting once per opening, and
/// the results handed to the capsules with a once-again that opens the same confirmation.
/// </summary>
public abstract class GachaDrawWindow
{
    private bool _acted;

    public Window Window { get; protected set; } = null!;

    public GachaEntity? currentGacha { get; private set; }

    public int drawCount { get; private set; }

    public Text message { get; protected set; } = null!;

    public Button okButton { get; protected set; } = null!;

    public GachaAnimationController gachaAnimationController { get; set; } = null!;

    public void Open(GachaEntity gacha, int count)
    {
        if (gachaAnimationController.IsPlayAnimation)
        {
            return;
        }

        currentGacha = gacha;
        drawCount = count;
        _acted = false;
        Fill(gacha, count);
        Window.Open();
    }

    /// <summary>Writes the window's texts for this opening.</summary>
    protected abstract void Fill(GachaEntity gacha, int count);

    /// <summary>Pays (if it costs), draws and plays the results.</summary>
    protected abstract Task Draw(GachaEntity gacha, int count);

    public void Close() => Window.Close(CloseAction);

    public void CloseAction()
    {
    }

    public void ClickCloseButton()
    {
        Close();
    }

    public void ClickOkButton()
    {
        if (_acted || currentGacha is not { } gacha)
        {
            return;
        }

        _acted = true;
        FireAndForget.Run(() => Draw(gacha, drawCount), "ガチャ");
    }

    protected void PlayResults(List<GachaResultItem> results, GachaEntity gacha, int count, int nextCostCoinNum)
    {
        if (count == 1)
        {
            gachaAnimationController.PlayDraw1Animation(results, () => Open(gacha, 1), nextCostCoinNum);
        }
        else
        {
            gachaAnimationController.PlayDraw10Animation(results, () => Open(gacha, 10), nextCostCoinNum);
        }
    }

    protected void AddButtons(float y)
    {
        DialogParts.Button(Window.Panel, "CancelButton", "キャンセル", -140, y, 240, ClickCloseButton, "cream");
        okButton = DialogParts.Button(Window.Panel, "OkButton", "OK", 140, y, 240, ClickOkButton, "pink");
    }
}
