/*
 * Lets the player pick how many of one item to sell and previews the resulting coins. The two
 * item-specific openers set the icon and pass quantities and price to Fill, which stores them,
 * resets the stepper and opens the window. Each stepper change runs SetAfterCoin to refresh the
 * preview. The sell button asks for confirmation, then closes the window and hands the count to
 * the caller's SellAction; this class does not change the inventory or the coins itself.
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
/// Choosing how many of an item to sell: the balance before and after, and a warning when the coins would pass
/// the cap. The confirmed sale runs once per opening.
/// </summary>
public sealed class SellWindow
{
    public const string OVER_COIN_MESSAGE = "コインの上限（100000）をこえた分は受け取れません";

    /// <summary>
    /// Guards against a second confirmation selling again; Open clears it, so each opening allows
    /// one sale.
    /// </summary>
    private bool _acted;

    private SellWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public Text nameText { get; private set; } = null!;

    public Icon icon { get; private set; } = null!;

    public Text quantityText { get; private set; } = null!;

    public Text beforeCoinNumText { get; private set; } = null!;

    public Text afterCoinNumText { get; private set; } = null!;

    public Text OverCoinMessage { get; private set; } = null!;

    public Button SellButton { get; private set; } = null!;

    /// <summary>
    /// Receives the count sold and the previewed coin gain, in that order.
    /// </summary>
    public Action<int, int>? SellAction { get; private set; }

    public int userQuantity { get; private set; }

    public int beforeCoinNum { get; private set; }

    /// <summary>
    /// The previewed balance, not limited to the coin cap; going over the cap only brings up the
    /// warning.
    /// </summary>
    public int afterCoinNum { get; private set; }

    public int selectNum => _count.Value;

    /// <summary>
    /// The sellable number, which for goods can be lower than userQuantity, the number held and
    /// displayed.
    /// </summary>
    public int maxSellNum { get; private set; }

    public int salePrice { get; private set; }

    public string saleItemName { get; private set; } = "";

    private Stepper _count = null!;

    internal Stepper Count => _count;

    public static SellWindow Create(Node parent)
    {
        var w = new SellWindow();
        var (window, _) = DialogParts.Window(parent, "SellWindow", 640, 960, "売却", w.ClickCloseButton);
        w.Window = window;
        var panel = window.Panel;
        var slot = panel.Child("IconSlot", 0, -290, 180, 180);
        w.icon = Icon.Create(slot, "Icon", 0, 0, 180);
        w.nameText = DialogParts.Label(panel, "Name", "", 0, -165, 560, 52, 32, bold: true);
        w.quantityText = DialogParts.Label(panel, "Quantity", "", 0, -110, 400, 44, 26);
        var coins = DialogParts.Box(panel, "CoinRow", 0, -20, 540, 96);
        DialogParts.Picture(coins, "CoinIcon", DialogParts.COIN, -220, 0, 64, 64);
        w.beforeCoinNumText = DialogParts.Label(coins, "BeforeCoinNum", "", -90, 0, 150, 52, 32, bold: true);
        DialogParts.Label(coins, "Arrow", "→", 30, 0, 50, 52, 32, bold: true);
        w.afterCoinNumText = DialogParts.Label(coins, "AfterCoinNum", "", 160, 0, 170, 52, 32, bold: true);
        w.OverCoinMessage = DialogParts.Label(panel, "OverCoinMessage", OVER_COIN_MESSAGE, 0, 56, 580, 40, 24);
        w.OverCoinMessage.Color = GachaConfirmWindow.ERROR_TEXT_COLOR;
        w.OverCoinMessage.Node.Active = false;
        w._count = Stepper.Count(panel, 0, 150);
        w._count.Changed += w.SetAfterCoin;
        w.SellButton = DialogParts.Button(panel, "SellButton", "売却する", 0, 340, 320, w.ClickSellButton, "pink");
        return w;
    }

    /// <summary>Goods: <paramref name="number"/> is what may be sold (held less placed).</summary>
    public void OpenSellGoodsWindow(GoodsEntity goods, int number, Action<int, int> sellAction)
    {
        icon.SetGoods(goods);
        // The full held quantity is used for the "所持数" text, while number alone limits the
        // stepper.
        Fill(goods.name, UserGoods.GetInstance().GetQuantity(goods.id), number, ItemSalePrice.GetGoodsSelePrice(goods.rarity_type), GameConst.MAX_USER_GOODS_NUM, sellAction);
    }

    public void OpenSellFoodWindow(FoodEntity food, Action<int, int> sellAction)
    {
        icon.SetFood(food);
        int held = UserFoods.GetInstance().GetQuantity(food.id);
        // Held is passed twice because every food held may be sold.
        Fill(food.name, held, held, ItemSalePrice.GetFoodSalePrice(), GameConst.MAX_USER_FOOD_NUM, sellAction);
    }

    private void Fill(string name, int held, int sellable, int price, int cap, Action<int, int> sellAction)
    {
        SellAction = sellAction;
        maxSellNum = sellable;
        userQuantity = held;
        beforeCoinNum = UserStatus.GetInstance().GetEntity().CoinQuantity;
        salePrice = price;
        saleItemName = name;
        nameText.Value = name;
        quantityText.Value = "所持数：" + held.ToString(CultureInfo.InvariantCulture) + " / " + cap.ToString(CultureInfo.InvariantCulture);
        beforeCoinNumText.Value = beforeCoinNum.ToString(CultureInfo.InvariantCulture);
        // The balance and price are stored before this reset, so a change reported by the stepper
        // is worked out from this item's numbers and not the previous one's.
        _count.Reset(maxSellNum);
        // With nothing sellable, for instance when all the goods held are placed, the window still
        // opens but the sell button is disabled.
        SellButton.Interactable = maxSellNum > 0;
        Open();
    }

    public void Open()
    {
        _acted = false;
        Window.Open();
    }

    public void Close() => Window.Close();

    public void ClickCloseButton()
    {
        Close();
    }

    public void SetAfterCoin()
    {
        // The sum is done in long and limited to int.MaxValue, so a large count times price cannot
        // wrap to a negative balance. With 500 coins, 3 items at 50 each give 650.
        afterCoinNum = (int)Math.Min(int.MaxValue, beforeCoinNum + (long)_count.Value * salePrice);
        afterCoinNumText.Value = afterCoinNum.ToString(CultureInfo.InvariantCulture);
        // A balance exactly at the cap brings no warning; one coin more does.
        OverCoinMessage.Node.Active = afterCoinNum > GameConst.MAX_USER_COIN_NUM;
    }

    public void SetNumberButtonActive() => _count.SetNumberButtonActive();

    /// <summary>"「name×n」": the count only when above 1.</summary>
    public static string ItemText(string name, int count) =>
        "「" + (count > 1 ? name + "×" + count.ToString(CultureInfo.InvariantCulture) : name) + "」";

    public void ClickSellButton()
    {
        // Count and gain are captured before the dialog opens, so the sale uses the same number
        // that the confirmation text names.
        int count = _count.Value;
        if (count > maxSellNum)
        {
            ShellKit.OpenError("売却できる個数を超えています。");
            return;
        }

        // The gain before any cap: a preview of 650 from a balance of 500 passes on 150.
        int addCoinNum = afterCoinNum - beforeCoinNum;
        ShellKit.OpenConfirm("売却確認", ItemText(saleItemName, count) + "を売却しますがよろしいですか？", () =>
        {
            if (_acted)
            {
                return;
            }

            // Set before the action runs, so a repeated confirmation is already turned away while
            // the sale is under way.
            _acted = true;
            Close();
            SellAction?.Invoke(count, addCoinNum);
        });
    }
}
