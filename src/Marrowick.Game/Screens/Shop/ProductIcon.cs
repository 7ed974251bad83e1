/*
 * Draws one cell of the shop grid and passes its press on to whoever filled it. Create builds the
 * nodes blank and wires the button once; Set then fills in a product and its click action, and may
 * be called again to reuse the cell for another product. SetPurchaseActive is separate from Set,
 * so the caller decides after filling whether the cell can be pressed.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>One product of the shop grid: the item's picture and name (cut past ten characters) and its price.</summary>
public sealed class ProductIcon
{
    public const float WIDTH = 212;
    public const float HEIGHT = 232;

    private ProductIcon()
    {
    }

    public Node Node { get; private set; } = null!;

    public Text itemName { get; private set; } = null!;

    public Icon icon { get; private set; } = null!;

    public Text priceText { get; private set; } = null!;

    public Node coinIcon { get; private set; } = null!;

    public Node fairyCoinIcon { get; private set; } = null!;

    public Button button { get; private set; } = null!;

    public Action? ClickAction { get; private set; }

    public ProductEntity? product { get; private set; }

    public static ProductIcon Create(Node parent, string name, float x, float y)
    {
        var p = new ProductIcon { Node = parent.Child(name, x, y, WIDTH, HEIGHT) };
        p.Node.Add(new Image(DialogParts.Sliced(DialogParts.TEXT_BOX)));
        var slot = p.Node.Child("IconSlot", 0, -48, 128, 128);
        p.icon = Icon.Create(slot, "Icon", 0, 0, 128);
        p.itemName = DialogParts.Label(p.Node, "ItemName", "", 0, 36, WIDTH - 16, 36, 22, bold: true);
        // Both currency pictures sit on the same spot, so Set must leave at most one of them
        // active.
        p.coinIcon = DialogParts.Picture(p.Node, "CoinIcon", DialogParts.COIN, -56, 78, 40, 40).Node;
        p.fairyCoinIcon = DialogParts.Picture(p.Node, "FairyCoinIcon", DialogParts.FAIRY_COIN, -56, 78, 40, 40).Node;
        p.priceText = DialogParts.Label(p.Node, "Price", "", 20, 78, 110, 40, 28, bold: true);
        p.button = p.Node.Add(new Button());
        // Bound once to ClickIcon, which looks up ClickAction at the moment of the press. Set can
        // therefore swap the action without adding a second handler to the button.
        p.button.Clicked += p.ClickIcon;
        return p;
    }

    /// <summary>A name longer than ten characters shows its first nine and "…".</summary>
    public static string CutName(string name) => name.Length > 10 ? name[..9] + "…" : name;

    public void Set(ProductEntity product, Action clickAction)
    {
        this.product = product;
        // Each case also needs the item to be in its catalogue: a food id with no entry fails its
        // guard and ends in the default, which logs the type and blanks the name.
        switch (product.item_type)
        {
            case ItemType.Food when Foods.GetInstance().GetEntity(product.item_id) is { } food:
                icon.SetFood(food);
                itemName.Value = CutName(food.name);
                break;
            case ItemType.Biscuit when Biscuits.GetInstance().GetEntity(product.item_id) is { } biscuit:
                icon.SetBiscuit(biscuit);
                itemName.Value = CutName(biscuit.name);
                break;
            case ItemType.Goods when Goods.GetInstance().GetEntity(product.item_id) is { } goods:
                icon.SetGoods(goods);
                itemName.Value = CutName(goods.name);
                break;
            default:
                Log.Info("指定のアイテムタイプの商品はありません：" + (int)product.item_type);
                itemName.Value = "";
                break;
        }

        // A payment type other than these two hides both pictures; the price is still written,
        // without a currency beside it.
        coinIcon.Active = product.payment_type == PaymentType.Coin;
        fairyCoinIcon.Active = product.payment_type == PaymentType.FairyCoin;
        if (product.payment_type is not (PaymentType.Coin or PaymentType.FairyCoin))
        {
            Log.Info("指定の支払いタイプはありません：" + (int)product.payment_type);
        }

        priceText.Value = product.price.ToString(CultureInfo.InvariantCulture);
        ClickAction = clickAction;
    }

    /// <summary>
    /// A press before the first Set finds no action and does nothing.
    /// </summary>
    public void ClickIcon() => ClickAction?.Invoke();

    /// <summary>An inactive product is greyed and cannot be touched.</summary>
    public void SetPurchaseActive(bool isActive)
    {
        // The two calls take opposite values: the mask is on exactly when the button is off.
        button.Interactable = isActive;
        icon.SetMaskActive(!isActive);
    }
}
