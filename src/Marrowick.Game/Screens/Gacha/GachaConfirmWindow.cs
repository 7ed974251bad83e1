/*
 * Shows what a coin draw will cost and, once confirmed, performs it. Create lays out the window;
 * Fill writes the figures for the chosen number of draws and decides whether OK can be pressed;
 * Draw makes the paid draw and passes its results to PlayResults. The message, the OK button and
 * closing come from GachaDrawWindow.
 */
using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Confirms a coin draw: the cost, the balance before and after (red, with OK disabled, when short). OK pays,
/// draws and hands the results to the capsules; it acts once per opening.
/// </summary>
public sealed class GachaConfirmWindow : GachaDrawWindow
{
    /// <summary>
    /// 0.19607843 is 50/255, a dark grey; the error colour's 0.8627451 is 220/255, a strong red.
    /// </summary>
    public static readonly Color NORMAL_TEXT_COLOR = new(0.19607843f, 0.19607843f, 0.19607843f, 1);
    public static readonly Color ERROR_TEXT_COLOR = new(0.8627451f, 0, 0, 1);

    private GachaConfirmWindow()
    {
    }

    /// <summary>
    /// Cost of the draw last shown by Fill; 0 before that.
    /// </summary>
    public int costCoinNum { get; private set; }

    public Text beforeCoinNum { get; private set; } = null!;

    public Text afterCoinNum { get; private set; } = null!;

    public static GachaConfirmWindow Create(Node parent)
    {
        var w = new GachaConfirmWindow();
        var (window, _) = DialogParts.Window(parent, "GachaConfirmWindow", 620, 600, "コインガチャ", w.ClickCloseButton);
        w.Window = window;
        var panel = window.Panel;
        w.message = DialogParts.Label(panel, "Message", "", 0, -130, 540, 110, 30);
        w.message.ShrinkToFit = true;
        var row = DialogParts.Box(panel, "CoinRow", 0, 20, 540, 110);
        DialogParts.Picture(row, "CoinIcon", DialogParts.COIN, -220, 0, 72, 72);
        w.beforeCoinNum = DialogParts.Label(row, "BeforeCoinNum", "", -90, 0, 150, 56, 34, bold: true);
        DialogParts.Label(row, "Arrow", "→", 30, 0, 60, 56, 34, bold: true);
        w.afterCoinNum = DialogParts.Label(row, "AfterCoinNum", "", 160, 0, 170, 56, 34, bold: true);
        w.AddButtons(190);
        return w;
    }

    protected override void Fill(GachaEntity gacha, int count)
    {
        costCoinNum = GachaDraw.CostCoinNum(count);
        message.Value = costCoinNum.ToString(CultureInfo.InvariantCulture) + "コインを消費して、\nガチャを" + count.ToString(CultureInfo.InvariantCulture) + "回まわします。";
        int balance = UserStatus.GetInstance().GetEntity().CoinQuantity;
        beforeCoinNum.Value = balance.ToString(CultureInfo.InvariantCulture);
        // May go negative and is shown so: a balance of 250 against a cost of 300 gives -50, in
        // red.
        afterCoinNum.Value = (balance - costCoinNum).ToString(CultureInfo.InvariantCulture);
        // An exact match is enough and leaves 0.
        bool enough = balance >= costCoinNum;
        afterCoinNum.Color = enough ? NORMAL_TEXT_COLOR : ERROR_TEXT_COLOR;
        okButton.Interactable = enough;
    }

    /// <summary>
    /// The loading display covers the wait for the draw and is taken down before the capsules
    /// start.
    /// </summary>
    protected override async Task Draw(GachaEntity gacha, int count)
    {
        ShellKit.SetNowLoading();
        var results = await GachaDraw.DrawWithCoins(gacha, count);
        ShellKit.HideLoading();
        // With null there is nothing to play or log, but the window closes all the same.
        if (results is not null)
        {
            PlayResults(results, gacha, count, GachaDraw.CostCoinNum(count));
            Log.Info(count.ToString(CultureInfo.InvariantCulture) + "回まわしました！");
        }

        Close();
    }
}
