/*
 * Lets the player pick a count of one product, asks for confirmation and pays through
 * ShopPurchase. Open stores the product and SetWindow fills the dialog, working out the highest
 * count from the held amount, the cap and the balance. Each change of the count stepper rewrites
 * the total. ClickPurchaseButton asks the question, and a yes closes this window and runs
 * Purchase, which opens resultWindow on success. resultWindow must therefore be set before a
 * purchase is confirmed.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>
/// Choosing how many of a product to buy (within what the balance pays for and the item cap leaves), confirming
/// the sentence, paying. The purchase acts once per opening.
/// </summary>
public sealed class PurchaseWindow
{
    /// <summary>
    /// Cleared by Open and set by the first yes, so a repeated yes in the same opening does not pay
    /// twice.
    /// </summary>
    private bool _acted;

    private PurchaseWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public ProductEntity? product { get; private set; }

    public int selectNum => _count.Value;

    /// <summary>
    /// At 0 nothing can be bought and SetWindow disables the purchase button.
    /// </summary>
    public int maxSelectNum { get; private set; } = 1;

    public Action? afterPurchaseAction { get; private set; }

    public Text windowTitle { get; private set; } = null!;

    public Text itemDetail { get; private set; } = null!;

    public Icon icon { get; private set; } = null!;

    public Node userQuantityObject { get; private set; } = null!;

    public Text userQuantity { get; private set; } = null!;

    public Text maxUserQuantity { get; private set; } = null!;

    public Node selectNumObject => _count.Node;

    public Button purchaseButton { get; private set; } = null!;

    public Text totalPriceText { get; private set; } = null!;

    public Node coinIcon { get; private set; } = null!;

    public Node fairyCoinIcon { get; private set; } = null!;

    public PurchaseResultWindow resultWindow { get; set; } = null!;

    private Stepper _count = null!;

    internal Stepper Count => _count;

    public static PurchaseWindow Create(Node parent)
    {
        var w = new PurchaseWindow();
        var (window, title) = DialogParts.Window(parent, "PurchaseWindow", 640, 1000, "", w.ClickCloseButton);
        w.Window = window;
        w.windowTitle = title!;
        var panel = window.Panel;
        var slot = panel.Child("IconSlot", 0, -290, 200, 200);
        w.icon = Icon.Create(slot, "Icon", 0, 0, 200);
        w.itemDetail = DialogParts.Label(panel, "ItemDetail", "", 0, -110, 560, 130, 26);
        w.itemDetail.ShrinkToFit = true;
        w.userQuantityObject = DialogParts.Box(panel, "UserQuantityObject", 0, 12, 360, 64);
        DialogParts.Label(w.userQuantityObject, "Label", "所持数", -110, 0, 120, 44, 26);
        w.userQuantity = DialogParts.Label(w.userQuantityObject, "UserQuantity", "", 40, 0, 90, 44, 30, bold: true);
        w.userQuantity.Alignment = HorizontalAlignment.Right;
        w.maxUserQuantity = DialogParts.Label(w.userQuantityObject, "MaxUserQuantity", "", 130, 0, 90, 44, 30, bold: true);
        w.maxUserQuantity.Alignment = HorizontalAlignment.Left;
        w._count = Stepper.Count(panel, 0, 120);
        // Keeps the total in step with the count: WriteTotal runs whenever the stepper reports a
        // change.
        w._count.Changed += w.WriteTotal;
        var total = DialogParts.Box(panel, "TotalPrice", 0, 230, 420, 80);
        DialogParts.Label(total, "Label", "合計", -140, 0, 100, 48, 28);
        w.coinIcon = DialogParts.Picture(total, "CoinIcon", DialogParts.COIN, -50, 0, 56, 56).Node;
        w.fairyCoinIcon = DialogParts.Picture(total, "FairyCoinIcon", DialogParts.FAIRY_COIN, -50, 0, 56, 56).Node;
        w.totalPriceText = DialogParts.Label(total, "TotalPriceText", "", 90, 0, 200, 52, 34, bold: true);
        w.totalPriceText.Alignment = HorizontalAlignment.Right;
        w.purchaseButton = DialogParts.Button(panel, "PurchaseButton", "購入する", 0, 370, 320, w.ClickPurchaseButton, "pink");
        return w;
    }

    public void Open(ProductEntity selected, Action? action)
    {
        // The product must be stored before SetWindow, which reads it without a null check.
        product = selected;
        afterPurchaseAction = action;
        _acted = false;
        SetWindow();
        Window.Open();
    }

    public void SetWindow()
    {
        var p = product!;
        userQuantityObject.Active = true;
        selectNumObject.Active = true;
        string detail = "";
        // Food and goods found in their catalogue set the limit through Quantity. Everything else,
        // biscuits included, ends in the default with a limit of 0, so it cannot be bought from
        // this window.
        switch (p.item_type)
        {
            case ItemType.Food when Foods.GetInstance().GetEntity(p.item_id) is { } food:
                windowTitle.Value = food.name;
                detail = food.detail;
                icon.SetFood(food);
                Quantity(UserFoods.GetInstance().GetQuantity(food.id), GameConst.MAX_USER_FOOD_NUM);
                break;
            case ItemType.Goods when Goods.GetInstance().GetEntity(p.item_id) is { } goods:
                windowTitle.Value = goods.name;
                detail = goods.detail;
                icon.SetGoods(goods);
                Quantity(UserGoods.GetInstance().GetQuantity(goods.id), GameConst.MAX_USER_GOODS_NUM);
                break;
            default:
                Log.Info("指定のアイテムタイプの商品はありません：" + (int)p.item_type);
                maxSelectNum = 0;
                break;
        }

        itemDetail.Value = DialogParts.LineBreaks(detail);
        // Must come after the switch, which sets maxSelectNum for this product; earlier, the
        // stepper would take the limit of the product shown before.
        _count.Reset(maxSelectNum);
        SetCostIcon();
        purchaseButton.Interactable = maxSelectNum > 0;
    }

    /// <summary>
    /// Shows the held count against the cap and passes on the room that is left. With room for 5
    /// and a balance that pays for 3, the limit is 3; a held count already at or over the cap gives
    /// 0, since SetMaxSelectNum cuts negatives off.
    /// </summary>
    private void Quantity(int held, int cap)
    {
        userQuantity.Value = held.ToString(CultureInfo.InvariantCulture);
        maxUserQuantity.Value = " / " + cap.ToString(CultureInfo.InvariantCulture);
        SetMaxSelectNum(cap - held);
    }

    /// <summary>The count limit: what the balance pays for (none at a price of 0 or less), within the item cap.</summary>
    public void SetMaxSelectNum(int maxItemNum) => maxSelectNum = Math.Max(0, Math.Min(maxItemNum, ShopPurchase.Affordable(product!)));

    public void SetCostIcon()
    {
        switch (product!.payment_type)
        {
            case PaymentType.Coin:
                coinIcon.Active = true;
                fairyCoinIcon.Active = false;
                break;
            case PaymentType.FairyCoin:
                coinIcon.Active = false;
                fairyCoinIcon.Active = true;
                break;
        }
    }

    public void SetNumberButtonActive() => _count.SetNumberButtonActive();

    private void WriteTotal()
    {
        // The stepper may report a change before the first Open, when there is no product to
        // price.
        if (product is { } p)
        {
            // The price is widened to long before multiplying, so a total above 2,147,483,647 is
            // still written correctly; ConfirmMessage does the same.
            totalPriceText.Value = ((long)p.price * _count.Value).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Close() => Window.Close();

    public void ClickCloseButton()
    {
        Close();
    }

    /// <summary>The confirmation sentence: the total and its currency, then the item and the count when above 1.</summary>
    public static string ConfirmMessage(ProductEntity product, string itemName, int count)
    {
        // A coin price of 120 and a count of 3 give "360コインを消費して「name×3」を購入しますがよろしいですか？"; with a
        // count of 1 the "×" part is left out.
        string total = ((long)product.price * count).ToString(CultureInfo.InvariantCulture);
        string sentence = product.payment_type switch
        {
            PaymentType.Coin => total + "コインを消費して",
            PaymentType.FairyCoin => total + "ようせいコインを消費して",
            _ => total,
        };
        string item = count > 1 ? itemName + "×" + count.ToString(CultureInfo.InvariantCulture) : itemName;
        return sentence + "「" + item + "」を購入しますがよろしいですか？";
    }

    public void ClickPurchaseButton()
    {
        if (product is not { } p)
        {
            return;
        }

        // Count and product are taken once here, so the sentence the player agrees to and the
        // purchase that follows use the same values even if the window changes while the question
        // is open.
        int count = _count.Value;
        ShellKit.OpenConfirm("購入確認", ConfirmMessage(p, p.name, count), () =>
        {
            if (_acted)
            {
                return;
            }

            // The flag is set and the window closed before the payment starts, since the payment
            // runs on in the background and its result opens in another window.
            _acted = true;
            Close();
            FireAndForget.Run(() => Purchase(p, count), "購入");
        });
    }

    public async Task Purchase(ProductEntity p, int count)
    {
        var outcome = await ShopPurchase.Purchase(p, count);
        // A null outcome ends quietly: no result window opens and the caller's follow-up action is
        // not run.
        if (outcome is null)
        {
            return;
        }

        resultWindow.OpenSuccess(outcome.ItemName, outcome.BeforeItemNum, outcome.AfterItemNum);
        // Runs after the result window has been opened, and may be null, as it is when a product
        // cell opens this window.
        afterPurchaseAction?.Invoke();
    }
}
