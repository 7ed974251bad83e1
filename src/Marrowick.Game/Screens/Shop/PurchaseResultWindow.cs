/*
 * Shows the outcome of a purchase: the item's name and the held count before and after it. Create
 * builds the window once with blank texts, and each OpenSuccess writes them anew before opening,
 * so the window is reused from one purchase to the next. The counts come from the caller; nothing
 * is worked out here.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>"購入成功": the item bought and the player's count of it before and after.</summary>
public sealed class PurchaseResultWindow
{
    private PurchaseResultWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public Text windowTitle { get; private set; } = null!;

    public Text messageText { get; private set; } = null!;

    public Node itemPurchaseResult { get; private set; } = null!;

    public Text itemNameText { get; private set; } = null!;

    public Text beforeItemNumText { get; private set; } = null!;

    public Text afterItemNumText { get; private set; } = null!;

    public static PurchaseResultWindow Create(Node parent)
    {
        var w = new PurchaseResultWindow();
        // The title is left blank here because OpenSuccess writes it. The window's own close
        // control and the 閉じる button share ClickCloseButton, so both close in the same way.
        var (window, title) = DialogParts.Window(parent, "PurchaseResultWindow", 600, 520, "", w.ClickCloseButton);
        w.Window = window;
        w.windowTitle = title!;
        var panel = window.Panel;
        w.messageText = DialogParts.Label(panel, "Message", "", 0, -40, 520, 120, 28);
        w.itemPurchaseResult = panel.Child("ItemPurchaseResult", 0, -30, 540, 220);
        w.itemNameText = DialogParts.Label(w.itemPurchaseResult, "ItemName", "", 0, -60, 520, 56, 32, bold: true);
        var counts = DialogParts.Box(w.itemPurchaseResult, "Counts", 0, 40, 420, 84);
        DialogParts.Label(counts, "Label", "所持数", -150, 0, 100, 44, 24);
        w.beforeItemNumText = DialogParts.Label(counts, "BeforeItemNum", "", -30, 0, 100, 50, 34, bold: true);
        DialogParts.Label(counts, "Arrow", "→", 50, 0, 50, 50, 34, bold: true);
        w.afterItemNumText = DialogParts.Label(counts, "AfterItemNum", "", 140, 0, 110, 50, 34, bold: true);
        DialogParts.Button(panel, "OkButton", "閉じる", 0, 160, 280, w.ClickCloseButton, "cream");
        return w;
    }

    /// <summary>
    /// Writes both counts as given, so a purchase of 3 with 2 held shows 2 → 5 when the caller
    /// passes 2 and 5. The message text is hidden because it lies over the same part of the panel
    /// as the result block.
    /// </summary>
    public void OpenSuccess(string itemName, int beforeItemNum, int afterItemNum)
    {
        itemPurchaseResult.Active = true;
        itemNameText.Value = itemName;
        beforeItemNumText.Value = beforeItemNum.ToString(CultureInfo.InvariantCulture);
        afterItemNumText.Value = afterItemNum.ToString(CultureInfo.InvariantCulture);
        messageText.Node.Active = false;
        windowTitle.Value = "購入成功";
        Window.Open();
    }

    public void Close() => Window.Close();

    public void ClickCloseButton()
    {
        Close();
    }
}
