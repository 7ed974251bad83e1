/*
 * Shows the chances of a gacha's goods and foods in one or two scrolling lists. On its first
 * opening GachaDetailWindow has both GachaProbabilityList objects work out their odds and build a
 * GachaDetailItem per row; later openings only choose tabs, layout and visibility. While rows are
 * built, a running y offset is passed by reference through headings and items, each adding its own
 * height, and the final value sets the scroll height.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>
/// The odds window: the chance of each class and item of the running gacha, from the weights the draw uses; the
/// special gacha adds a tab for its tenth draw. The lists are built on the first opening and kept for the screen.
/// </summary>
public sealed class GachaDetailWindow
{
    private GachaDetailWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public GachaProbabilityList normalProbabilityList { get; private set; } = null!;

    public GachaProbabilityList specialProbabilityList { get; private set; } = null!;

    public Button normalDetailButton { get; private set; } = null!;

    public Button specialDetailButton { get; private set; } = null!;

    /// <summary>
    /// Null until the first Open, and so also the mark that the lists are still to be built.
    /// </summary>
    public GachaEntity? currentGacha { get; private set; }

    private TabBar _tabs = null!;

    public static GachaDetailWindow Create(Node parent)
    {
        var w = new GachaDetailWindow();
        var (window, _) = DialogParts.Window(parent, "GachaDetailWindow", 660, 1040, "提供割合", w.ClickCloseButton);
        w.Window = window;
        w.normalDetailButton = DialogParts.Button(window.Panel, "NormalDetailButton", "1〜9回目", -150, -400, 280, w.ClickNormalDetailButton, "pink", fontSize: 28);
        w.specialDetailButton = DialogParts.Button(window.Panel, "SpecialDetailButton", "10回目", 150, -400, 280, w.ClickSpecialDetailButton, "blue", fontSize: 28);
        w._tabs = new TabBar(w.normalDetailButton, w.specialDetailButton);
        w.normalProbabilityList = GachaProbabilityList.Create(window.Panel, "NormalProbabilityList");
        w.specialProbabilityList = GachaProbabilityList.Create(window.Panel, "SpecialProbabilityList");
        // Drawn after the lists, so that no frame ends inside their clip.
        DialogParts.Button(window.Panel, "BottomCloseButton", "閉じる", 0, 462, 280, w.ClickCloseButton, "cream");
        return w;
    }

    /// <summary>
    /// A gacha passed to a later call is not read, because the lists keep the odds of the first.
    /// isPaidGacha is applied on each call and decides whether the tabs appear.
    /// </summary>
    public void Open(GachaEntity gacha, bool isPaidGacha)
    {
        // Init appends rows without clearing old ones, so it must run once per list.
        if (currentGacha is null)
        {
            currentGacha = gacha;
            normalProbabilityList.Init(gacha, true);
            specialProbabilityList.Init(gacha, false);
        }

        normalDetailButton.Node.Active = isPaidGacha;
        specialDetailButton.Node.Active = isPaidGacha;
        // Each opening starts on the normal tab, whichever was showing last.
        _tabs.Select(normalDetailButton);
        normalProbabilityList.SetActive(true);
        specialProbabilityList.SetActive(false);
        // Without tabs the list takes their room too.
        normalProbabilityList.Layout(isPaidGacha);
        specialProbabilityList.Layout(isPaidGacha);
        Window.Open();
    }

    public void Close() => Window.Close(CloseAction);

    /// <summary>
    /// Hiding a list also scrolls it to the top, so the next opening begins at the first row.
    /// </summary>
    public void CloseAction()
    {
        normalProbabilityList.SetActive(false);
        specialProbabilityList.SetActive(false);
    }

    public void ClickCloseButton()
    {
        Close();
    }

    public void ClickNormalDetailButton()
    {
        Show(normal: true);
    }

    public void ClickSpecialDetailButton()
    {
        Show(normal: false);
    }

    /// <summary>
    /// The list being left returns to its top, so switching back does not keep the scroll position.
    /// </summary>
    private void Show(bool normal)
    {
        normalProbabilityList.SetActive(normal);
        specialProbabilityList.SetActive(!normal);
        _tabs.Select(normal ? normalDetailButton : specialDetailButton);
    }
}

/// <summary>One tab of the odds: the class totals and a row per item, in a scrolling list.</summary>
public sealed class GachaProbabilityList
{
    private const float HeadingHeight = 76;
    private const float Width = 600;

    private GachaProbabilityList()
    {
    }

    public Node Node { get; private set; } = null!;

    public ScrollView scrollRect { get; private set; } = null!;

    public Text goodsProbabilityText { get; private set; } = null!;

    public Text foodProbabilityText { get; private set; } = null!;

    /// <summary>
    /// In display order, goods before foods; the headings are not included.
    /// </summary>
    public List<GachaDetailItem> Rows { get; } = [];

    public static GachaProbabilityList Create(Node panel, string name)
    {
        var list = new GachaProbabilityList();
        list.Node = panel.Child(name, 0, 32, Width, 760);
        list.Node.Active = false;
        list.scrollRect = ScrollView.Create(list.Node);
        return list;
    }

    /// <summary>Puts the list below the tabs, or over their room when there are none.</summary>
    public void Layout(bool withTabs)
    {
        // Both layouts share the same foot: 32 + 760 / 2 and -8 + 840 / 2 are both 412. Only the
        // top edge moves, from -348 with tabs up to -428 without, over the tabs' place at -400.
        Node.Position = new System.Numerics.Vector2(0, withTabs ? 32 : -8);
        Node.Size = new System.Numerics.Vector2(Width, withTabs ? 760 : 840);
        // The content height is unchanged, but it is handed over again because the visible height
        // has just changed.
        scrollRect.SetContentHeight(scrollRect.Content.Size.Y);
    }

    public void Init(GachaEntity gacha, bool isNormalDetail)
    {
        var lottery = new GachaLottery(gacha);
        // Both tabs draw on the same lottery; the flag only selects which odds are read from it.
        var odds = isNormalDetail ? GachaOdds.Normal(lottery) : GachaOdds.Tenth(lottery);
        var content = scrollRect.Content;
        float y = 0;
        goodsProbabilityText = Heading(content, "GoodsProbability", "グッズ", ref y);
        // The tenth draw yields only goods, so their total is written as a fixed text.
        goodsProbabilityText.Value = isNormalDetail ? GachaOdds.FormatTotal(odds.GoodsTotal) : "100%";
        foreach (var row in odds.GoodsRows)
        {
            Rows.Add(GachaDetailItem.Create(content, row, ref y));
        }

        foodProbabilityText = Heading(content, "FoodProbability", "食べ物", ref y);
        // A null total means the draw has no food, which is different from a total of zero: zero
        // would still show the heading.
        if (odds.FoodTotal is { } food)
        {
            foodProbabilityText.Value = GachaOdds.FormatTotal(food);
            foreach (var row in odds.FoodRows)
            {
                Rows.Add(GachaDetailItem.Create(content, row, ref y));
            }
        }
        else
        {
            // The tenth draw gives no food: its total line and rows stay hidden.
            foodProbabilityText.Node.Parent!.Active = false;
            // Takes back the room Heading has already claimed. With three goods rows, y goes 76,
            // 364, then 440 after the food heading, and returns to 364, so no blank strip is left
            // at the end.
            y -= HeadingHeight;
        }

        // Leaves 12 units free below the last row.
        scrollRect.SetContentHeight(y + 12);
    }

    public void SetActive(bool isActive)
    {
        if (!isActive)
        {
            scrollRect.ScrollToTop();
        }

        Node.Active = isActive;
    }

    /// <summary>
    /// Takes y as the top edge of the heading and moves it on to the top of whatever follows. The
    /// box is 64 high in a step of 76, which leaves 6 above and below. The returned value text is a
    /// direct child of the box, and Init relies on that to hide the whole heading through its
    /// parent.
    /// </summary>
    private static Text Heading(Node content, string name, string label, ref float y)
    {
        var heading = content.Child(name, 0, y + HeadingHeight / 2, Width - 8, HeadingHeight - 12);
        heading.Add(new Image(DialogParts.Sliced(DialogParts.TEXT_BOX)) { Color = new Color(1f, 0.9f, 0.93f) });
        var title = DialogParts.Label(heading, "Label", label, -150, 0, 260, 48, 30, bold: true);
        title.Alignment = HorizontalAlignment.Left;
        var value = DialogParts.Label(heading, "Value", "", 160, 0, 240, 48, 30, bold: true);
        value.Alignment = HorizontalAlignment.Right;
        y += HeadingHeight;
        return value;
    }
}

/// <summary>One odds row: the item's picture, name and chance.</summary>
public sealed class GachaDetailItem
{
    private GachaDetailItem()
    {
    }

    public Node Node { get; private set; } = null!;

    public Text nameText { get; private set; } = null!;

    public Text probabilityText { get; private set; } = null!;

    public Icon icon { get; private set; } = null!;

    /// <summary>
    /// Rows step by 96 and are 92 high, centred at y + 48, so neighbours stand 4 apart. On return y
    /// is the top of the next row.
    /// </summary>
    internal static GachaDetailItem Create(Node content, GachaOddsRow row, ref float y)
    {
        // The child count gives each row its own name; headings count too, so the numbers skip
        // where a heading stands.
        var item = new GachaDetailItem { Node = content.Child("Row" + content.Children.Count, 0, y + 48, 592, 92) };
        var iconNode = item.Node.Child("IconSlot", -250, 0, 80, 80);
        item.icon = Icon.Create(iconNode, "Icon", 0, 0, 80);
        item.nameText = DialogParts.Label(item.Node, "Name", "", -20, 0, 330, 60, 28);
        item.nameText.Alignment = HorizontalAlignment.Left;
        // At -40 the 330-wide name runs from -205 to 125, between the picture, which ends at -210,
        // and the chance, which starts at 144.
        item.nameText.Node.X = -40;
        item.probabilityText = DialogParts.Label(item.Node, "Probability", "", 214, 0, 140, 60, 28, bold: true);
        item.probabilityText.Alignment = HorizontalAlignment.Right;
        if (row.Goods is { } goods)
        {
            item.SetGoods(goods, row.Probability);
        }
        else
        {
            // A row without goods must carry a food.
            item.SetFood(row.Food!, row.Probability);
        }

        y += 96;
        return item;
    }

    public void SetGoods(GoodsEntity goods, float probability)
    {
        nameText.Value = goods.name;
        icon.SetGoods(goods);
        probabilityText.Value = GachaOddsRow.FormatRow(probability);
    }

    public void SetFood(FoodEntity food, float probability)
    {
        nameText.Value = food.name;
        icon.SetFood(food);
        probabilityText.Value = GachaOddsRow.FormatRow(probability);
    }
}
