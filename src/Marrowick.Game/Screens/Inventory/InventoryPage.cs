/*
 * Holds the shared logic of an inventory tab and its two concrete forms, goods and foods. Init
 * reads the held items from the subclass, sorts them and cuts them into pages; ShowPage draws the
 * pager's current page into a reusable set of cells. Touching a cell leads from the detail window
 * to the sell window and, once confirmed, to Sell, which has the subclass perform the sale and
 * then rebuilds the page. Build must run first, and sellWindow and detailWindow must be assigned
 * before a cell is touched.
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
/// One inventory tab: the items held in id order, nine a page, pages wrapping; touching one opens its details
/// with a sell button. Shown again, the tab starts at page 1.
/// </summary>
public abstract class InventoryPage<T>
    where T : class
{
    public const int MAX_ITEM_NUM = 9;
    private const float CellWidth = 212;
    private const float CellHeight = 232;

    public Node Node { get; private set; } = null!;

    public Node itemListObject { get; private set; } = null!;

    public Text pageNum => _pager.ValueText;

    public Text maxPageNum => _pager.MaxText!;

    public SellWindow sellWindow { get; set; } = null!;

    public ItemDetailWindow detailWindow { get; set; } = null!;

    /// <summary>The page's own dialog for the sale's result.</summary>
    public MessageWindow sellResultWindow { get; private set; } = null!;

    /// <summary>
    /// Cells are created on demand and reused across pages, so there are at most MAX_ITEM_NUM of
    /// them. Cells beyond the current page's items stay in the list, inactive.
    /// </summary>
    public List<ItemIcon> itemIconList { get; } = [];

    /// <summary>
    /// Filled by Init: each page but the last is full, and the list is empty when nothing is held.
    /// </summary>
    public List<List<T>> allPages { get; } = [];

    public int pageIndex => _pager.Value;

    public int maxPageIndex => _pager.Max;

    /// <summary>
    /// Page numbers are 1-based here, so allPages is indexed with pageIndex - 1.
    /// </summary>
    private Stepper _pager = null!;

    protected void Build(Node parent, string name)
    {
        Node = parent.Child(name, 360, 660, 720, 860);
        itemListObject = Node.Child("ItemList", 0, -22, 3 * CellWidth + 24, 3 * CellHeight + 24);
        _pager = Stepper.Pager(Node, 394, ShowPage);
        // Attached to the parent rather than to Node, so hiding the tab does not hide the sale's
        // result.
        sellResultWindow = MessageWindow.Create(parent, name + "SellResultWindow");
    }

    protected abstract List<T> HeldItems();

    protected abstract string Id(T item);

    protected abstract void Fill(ItemIcon cell, T item);

    protected abstract string Name(T item);

    /// <summary>Opens the details of <paramref name="item"/> with "売却" running <paramref name="openSell"/>.</summary>
    protected abstract void ShowDetail(T item, Action openSell);

    protected abstract void OpenSellWindow(T item, Action<int, int> sellAction);

    /// <summary>The coins a confirmed sale paid, or null when nothing was sold.</summary>
    protected abstract Task<int?> SellItem(T item, int count);

    /// <summary>
    /// Builds the pages and goes to <paramref name="setPage"/>, or to the last page when a sale left fewer pages.
    /// </summary>
    public void Init(int setPage)
    {
        allPages.Clear();
        // Ordinal comparison orders ids as text, character by character, so "10" comes before "2".
        var items = HeldItems().OrderBy(Id, StringComparer.Ordinal).ToList();
        for (int k = 0; k < items.Count; k++)
        {
            // A new page starts at every ninth item: 20 items make pages of 9, 9 and 2.
            if (k % MAX_ITEM_NUM == 0)
            {
                allPages.Add([]);
            }

            allPages[k / MAX_ITEM_NUM].Add(items[k]);
        }

        // At least 1 even with nothing held, so the pager reads page 1 of 1 and Math.Clamp never
        // gets a maximum below its minimum.
        int max = Math.Max(1, allPages.Count);
        // Selling the last item of page 3 leaves max at 2, so a setPage of 3 becomes 2.
        _pager.Set(items.Count > 0 ? Math.Clamp(setPage, 1, max) : 1, max);
    }

    public void SetActive(bool isActive)
    {
        // Needs an earlier Init, whose page count is reused here; the items are not read again.
        // The cells are redrawn before the node becomes visible.
        if (isActive)
        {
            _pager.Set(1, maxPageIndex);
            ShowPage();
        }

        Node.Active = isActive;
    }

    public void ShowPage()
    {
        // All cells are hidden first, so a short page does not keep icons from the fuller page
        // shown before it.
        itemIconList.ForEach(c => c.Node.Active = false);
        // With nothing held the pager stands at 1 while allPages is empty, so the tab is left
        // blank.
        if (pageIndex < 1 || pageIndex > allPages.Count)
        {
            return;
        }

        var page = allPages[pageIndex - 1];
        for (int n = 0; n < page.Count; n++)
        {
            if (n >= itemIconList.Count)
            {
                // Column and row run from -1 to 1 around the centre of the list: cell 5 is column
                // 1, row 0, which gives x = 224 and y = 0.
                float x = (n % 3 - 1) * (CellWidth + 12);
                float y = (n / 3 - 1) * (CellHeight + 12);
                itemIconList.Add(ItemIcon.Create(itemListObject, "ItemIcon" + n, x, y, CellWidth, CellHeight));
            }

            Fill(itemIconList[n], page[n]);
            itemIconList[n].Node.Active = true;
        }
    }

    public void ClickMoveRightButton() => _pager.Step(+1);

    public void ClickMoveLeftButton() => _pager.Step(-1);

    /// <summary>A touched cell: the item's details, whose sell button opens the sell window.</summary>
    protected void OpenDetail(T item)
    {
        ShellKit.PlayButtonSe();
        // The sell window's second argument, its own estimate of the coins, is ignored; the result
        // dialog reports what SellItem returns. The sale is started without being awaited, since
        // the callback is synchronous.
        ShowDetail(item, () => OpenSellWindow(item, (count, _) => FireAndForget.Run(() => Sell(item, count), "売却")));
    }

    /// <summary>A confirmed sale, then the rebuilt page and the result dialog.</summary>
    private async Task Sell(T item, int count)
    {
        // Null means nothing was sold: the page stays as it is and no result dialog opens.
        if (await SellItem(item, count) is not { } addCoinNum)
        {
            return;
        }

        // Rereads the held items, so a fully sold item disappears and a reduced quantity is drawn
        // afresh, staying on the current page where it still exists.
        Init(pageIndex);
        ShowPage();
        sellResultWindow.Open("売却完了", SellWindow.ItemText(Name(item), count) + "を売却して、" + addCoinNum.ToString(CultureInfo.InvariantCulture) + "コインを獲得しました。", "閉じる", "");
    }

    internal static string Count(int held, int cap) => held.ToString(CultureInfo.InvariantCulture) + " / " + cap.ToString(CultureInfo.InvariantCulture);
}

public sealed class InventoryGoodsPage : InventoryPage<GoodsEntity>
{
    public static InventoryGoodsPage Create(Node parent)
    {
        var page = new InventoryGoodsPage();
        page.Build(parent, "InventoryGoodsPage");
        return page;
    }

    protected override List<GoodsEntity> HeldItems() => UserGoods.GetInstance().GetAllGoodsEntities();

    protected override string Id(GoodsEntity item) => item.id;

    /// <summary>
    /// The last argument tells the cell whether at least one of these goods is placed.
    /// </summary>
    protected override void Fill(ItemIcon cell, GoodsEntity goods) =>
        cell.SetInventoryGoods(goods, () => OpenDetail(goods), ItemSale.PlacedCount(goods.id) > 0);

    protected override string Name(GoodsEntity item) => item.name;

    protected override void ShowDetail(GoodsEntity goods, Action openSell) =>
        detailWindow.OpenGoods(goods, "売却", "閉じる", openSell, null, null,
            Count(UserGoods.GetInstance().GetQuantity(goods.id), GameConst.MAX_USER_GOODS_NUM),
            "（設置中：" + ItemSale.PlacedCount(goods.id).ToString(CultureInfo.InvariantCulture) + "）");

    /// <summary>
    /// Placed goods cannot be sold: with 5 held and 2 placed, 3 are offered.
    /// </summary>
    protected override void OpenSellWindow(GoodsEntity goods, Action<int, int> sellAction) =>
        sellWindow.OpenSellGoodsWindow(goods, UserGoods.GetInstance().GetQuantity(goods.id) - ItemSale.PlacedCount(goods.id), sellAction);

    protected override Task<int?> SellItem(GoodsEntity goods, int count) => ItemSale.SellGoods(goods, count);
}

public sealed class InventoryFoodPage : InventoryPage<FoodEntity>
{
    public static InventoryFoodPage Create(Node parent)
    {
        var page = new InventoryFoodPage();
        page.Build(parent, "InventoryFoodPage");
        return page;
    }

    protected override List<FoodEntity> HeldItems() => UserFoods.GetInstance().GetAllFoodEntities();

    protected override string Id(FoodEntity item) => item.id;

    protected override void Fill(ItemIcon cell, FoodEntity food) => cell.SetInventoryFood(food, () => OpenDetail(food));

    protected override string Name(FoodEntity item) => item.name;

    protected override void ShowDetail(FoodEntity food, Action openSell) =>
        detailWindow.OpenFood(food, "売却", "閉じる", openSell, null, null,
            Count(UserFoods.GetInstance().GetQuantity(food.id), GameConst.MAX_USER_FOOD_NUM), "");

    /// <summary>
    /// Foods have no placed count, so the sell window works out the sellable number from the
    /// quantity held.
    /// </summary>
    protected override void OpenSellWindow(FoodEntity food, Action<int, int> sellAction) => sellWindow.OpenSellFoodWindow(food, sellAction);

    protected override Task<int?> SellItem(FoodEntity food, int count) => ItemSale.SellFood(food, count);
}
