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

    public List<ItemIcon> itemIconList { get; } = [];

    public List<List<T>> allPages { get; } = [];

    public int pageIndex => _pager.Value;

    public int maxPageIndex => _pager.Max;

    private Stepper _pager = null!;

    protected void Build(Node parent, string name)
    {
        Node = parent.Child(name, 360, 660, 720, 860);
        itemListObject = Node.Child("ItemList", 0, -22, 3 * CellWidth + 24, 3 * CellHeight + 24);
        _pager = Stepper.Pager(Node, 394, ShowPage);
        sellResultWindow = MessageWindow.Create(parent, name + "SellResultWindow");
    }

    protected abstract List<T> HeldItems();

    protected abstract string Id(T item);

    protected abstract void Fill(ItemIcon cell, T item);

    /// <summary>
    /// Builds the pages and goes to <paramref name="setPage"/>, or to the last page when a sale left fewer pages.
    /// </summary>
    public void Init(int setPage)
    {
        allPages.Clear();
        var items = HeldItems().OrderBy(Id, StringComparer.Ordinal).ToList();
        for (int k = 0; k < items.Count; k++)
        {
            if (k % MAX_ITEM_NUM == 0)
            {
                allPages.Add([]);
            }

            allPages[k / MAX_ITEM_NUM].Add(items[k]);
        }

        int max = Math.Max(1, allPages.Count);
        _pager.Set(items.Count > 0 ? Math.Clamp(setPage, 1, max) : 1, max);
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            _pager.Set(1, maxPageIndex);
            ShowPage();
        }

        Node.Active = isActive;
    }

    public void ShowPage()
    {
        itemIconList.ForEach(c => c.Node.Active = false);
        if (pageIndex < 1 || pageIndex > allPages.Count)
        {
            return;
        }

        var page = allPages[pageIndex - 1];
        for (int n = 0; n < page.Count; n++)
        {
            if (n >= itemIconList.Count)
            {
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

    /// <summary>After a confirmed sale: the header, the rebuilt page and the result dialog.</summary>
    protected void AfterSale(string name, int count, int addCoinNum)
    {
        Init(pageIndex);
        ShowPage();
        sellResultWindow.Open("売却完了", SellWindow.ItemText(name, count) + "を売却して、" + addCoinNum.ToString(CultureInfo.InvariantCulture) + "コインを獲得しました。", "閉じる", "");
    }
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

    protected override void Fill(ItemIcon cell, GoodsEntity goods) =>
        cell.SetInventoryGoods(goods, () => OpenDetail(goods), ItemSale.PlacedCount(goods.id) > 0);

    private void OpenDetail(GoodsEntity goods)
    {
        ShellKit.PlayButtonSe();
        int held = UserGoods.GetInstance().GetQuantity(goods.id);
        int placed = ItemSale.PlacedCount(goods.id);
        detailWindow.OpenGoods(goods, "売却", "閉じる",
            () => sellWindow.OpenSellGoodsWindow(goods, held - placed, (count, _) => FireAndForget.Run(() => Sell(goods, count), "売却")),
            null, null,
            Count(held, GameConst.MAX_USER_GOODS_NUM),
            "（設置中：" + placed.ToString(CultureInfo.InvariantCulture) + "）");
    }

    private async Task Sell(GoodsEntity goods, int count)
    {
        if (await ItemSale.SellGoods(goods, count) is { } coins)
        {
            AfterSale(goods.name, count, coins);
        }
    }

    internal static string Count(int held, int cap) => held.ToString(CultureInfo.InvariantCulture) + " / " + cap.ToString(CultureInfo.InvariantCulture);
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

    private void OpenDetail(FoodEntity food)
    {
        ShellKit.PlayButtonSe();
        int held = UserFoods.GetInstance().GetQuantity(food.id);
        detailWindow.OpenFood(food, "売却", "閉じる",
            () => sellWindow.OpenSellFoodWindow(food, (count, _) => FireAndForget.Run(() => Sell(food, count), "売却")),
            null, null,
            InventoryGoodsPage.Count(held, GameConst.MAX_USER_FOOD_NUM), "");
    }

    private async Task Sell(FoodEntity food, int count)
    {
        if (await ItemSale.SellFood(food, count) is { } coins)
        {
            AfterSale(food.name, count, coins);
        }
    }
}
