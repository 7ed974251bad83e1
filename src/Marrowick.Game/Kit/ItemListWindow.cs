/*
 * Shows a list of items or fairies in a three by three grid with buttons to turn the page. Each
 * public Open method stores the kind and the callbacks, sorts its entries into a paged list and
 * calls OpenList, which draws the page before opening the window; the tutorial variants fill one
 * cell directly instead. Page turns and openings share ShowPage, which refills the same pool of
 * cells. The isOpen flag lets taps through only between opening and the start of closing.
 */
using System.Numerics;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The shared paged list of owned goods, owned foods or fairies that can move home: nine cells a page, ids in
/// text order, pages that wrap. A tap calls the caller back and never closes the list; the caller closes it.
/// </summary>
public sealed class ItemListWindow : Component
{
    public const int MAX_ITEM_NUM = 9;
    public const string GOODS_TITLE = "模様替え";
    public const string FOOD_TITLE = "食べ物";
    public const string CHARACTER_TITLE = "ようせい招待";
    public const string NO_ITEM_MESSAGE = "所持アイテムがありません。";
    public const string NO_CHARACTER_MESSAGE = "親愛度Maxのようせいはいません。";

    public const float Width = 660f;
    public const float Height = 1150f;
    private const float CellWidth = 196f;
    private const float CellHeight = 250f;
    /// <summary>
    /// Steps from cell centre to cell centre: 206 leaves 10 units between 196-unit columns, and
    /// CellGapY leaves 12 between rows. Three columns take 2 × 206 + 196 = 608 units, within the
    /// container's 620.
    /// </summary>
    private const float CellGapX = 206f;
    private const float CellGapY = 262f;
    /// <summary>
    /// Centre of the first row. The rows lie at -318, -56 and 206, so the last one ends at 331,
    /// above the page buttons, whose top edge is at 435.
    /// </summary>
    private const float GridTop = -318f;

    /// <summary>
    /// Grows on demand in Cell and is never trimmed; a cell's index fixes its place in the grid.
    /// </summary>
    private readonly List<ItemIcon> itemIconList = [];
    private Node _container = null!;
    /// <summary>
    /// One paged list for each kind, of which displayItemType selects the one in use. The others
    /// may still hold entries from an earlier opening.
    /// </summary>
    private PagedList<GoodsEntity>? pageGoods;
    private PagedList<FoodEntity>? pageFoods;
    private PagedList<UserAlbumCharacterEntity>? pageUserAlbumCharacters;
    /// <summary>
    /// Turns false when closing starts, not when the animation ends, so a late tap on a fading cell
    /// does nothing.
    /// </summary>
    private bool isOpen;

    private ItemListWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public Text TitleText { get; private set; } = null!;

    public Text PageText { get; private set; } = null!;

    public Text NoItemText { get; private set; } = null!;

    public Button LeftButton { get; private set; } = null!;

    public Button RightButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Decides which paged list the page numbers, the page buttons and ShowPage work on, so the
    /// Open methods set it before drawing.
    /// </summary>
    public ItemType displayItemType { get; private set; } = ItemType.Goods;

    /// <summary>The page shown, from 1.</summary>
    public int pageIndex => displayItemType switch
    {
        ItemType.Food => pageFoods?.PageIndex,
        ItemType.Character => pageUserAlbumCharacters?.PageIndex,
        _ => pageGoods?.PageIndex,
    } ?? 1;

    /// <summary>The number of pages; an empty list still has its one page.</summary>
    public int maxPageIndex => Math.Max(1, displayItemType switch
    {
        ItemType.Food => pageFoods?.MaxPageIndex,
        ItemType.Character => pageUserAlbumCharacters?.MaxPageIndex,
        _ => pageGoods?.MaxPageIndex,
    } ?? 0);

    /// <summary>
    /// ShowPage compares each food's id with this and with characterHatedFoodId to choose the heart
    /// label. OpenUserFoods replaces both at each opening.
    /// </summary>
    public string characterFavoriteFoodId { get; private set; } = "";

    public string characterHatedFoodId { get; private set; } = "";

    /// <summary>
    /// Read when a cell is tapped, not when the cell is filled.
    /// </summary>
    public Action<GoodsEntity>? SelectGoodsAction { get; private set; }

    public Action<FoodEntity>? SelectFoodAction { get; private set; }

    public Action<UserAlbumCharacterEntity>? SelectCharacterAction { get; private set; }

    public Action? CloseWindowAction { get; private set; }

    /// <summary>The cells made so far (reused from page to page).</summary>
    public IReadOnlyList<ItemIcon> ItemIcons => itemIconList;

    /// <summary>Builds the hidden list under <paramref name="parent"/>.</summary>
    public static ItemListWindow Create(Node parent, string name = "ItemListWindow")
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        var list = window.Node.Add(new ItemListWindow());
        list.Window = window;
        var panel = window.Panel;
        list.TitleText = DialogParts.AddTitle(panel, -Height / 2 + 14);
        // Parent of the cells, tall enough for three row steps (3 × 262 = 786).
        list._container = panel.Child("Container", 0, 0, Width - 40, 3 * CellGapY);
        list.NoItemText = panel.AddText("NoItemText", "", 0, -40, Width - 100, 120, DialogParts.BodyFontSize);
        list.NoItemText.ShrinkToFit = true;
        var pageY = Height / 2 - 92;
        list.LeftButton = panel.SoundButton("LeftButton", "", -210, pageY, 96, 96, list.ClickMoveLeftButton, parent.Engine?.BuiltInSprite("Textures/UI/arrow_left"));
        list.RightButton = panel.SoundButton("RightButton", "", 210, pageY, 96, 96, list.ClickMoveRightButton, parent.Engine?.BuiltInSprite("Textures/UI/arrow_right"));
        list.PageText = panel.AddText("PageText", "1 / 1", 0, pageY, 260, 60, 32, bold: true);
        list.PageText.Wrap = false;
        list.CloseButton = DialogParts.AddCloseButton(panel, Width, Height, list.ClickCloseButton, ButtonSound.Handler);
        return list;
    }

    /// <summary>The player's goods; a tap calls <paramref name="selectGoodsAction"/>.</summary>
    public void OpenUserGoods(Action<GoodsEntity> selectGoodsAction, Action? closeWindowAction)
    {
        displayItemType = ItemType.Goods;
        SelectGoodsAction = selectGoodsAction;
        CloseWindowAction = closeWindowAction;
        // A new paged list is made at each opening, so the goods shown are those held at that
        // moment.
        pageGoods = new PagedList<GoodsEntity>(Sorted(UserGoods.GetInstance().GetAllGoodsEntities(), g => g.id), MAX_ITEM_NUM);
        OpenList(GOODS_TITLE, NO_ITEM_MESSAGE, pageGoods.MaxPageIndex);
    }

    /// <summary>The player's foods, the fairy's revealed favourite and hated foods marked (pass "" for unrevealed).</summary>
    public void OpenUserFoods(Action<FoodEntity> selectAction, Action? closeWindowAction, string favoriteFoodId = "", string hatedFoodId = "")
    {
        displayItemType = ItemType.Food;
        SelectFoodAction = selectAction;
        CloseWindowAction = closeWindowAction;
        // Both ids must be stored before OpenList, which draws the first page and marks its foods
        // from them.
        characterFavoriteFoodId = favoriteFoodId ?? "";
        characterHatedFoodId = hatedFoodId ?? "";
        pageFoods = new PagedList<FoodEntity>(Sorted(UserFoods.GetInstance().GetAllFoodEntities(), f => f.id), MAX_ITEM_NUM);
        OpenList(FOOD_TITLE, NO_ITEM_MESSAGE, pageFoods.MaxPageIndex);
    }

    /// <summary>The fairies at maximum friendship; the resident's cell is disabled.</summary>
    public void OpenInviteCharacters(Action<UserAlbumCharacterEntity> selectAction, Action? closeWindowAction)
    {
        displayItemType = ItemType.Character;
        SelectCharacterAction = selectAction;
        CloseWindowAction = closeWindowAction;

        // A fairy the catalogue no longer knows cannot move home.
        var entries = UserAlbumCharacters.GetInstance().GetMaxFriendshpEntities()
            .FindAll(e => Characters.GetInstance().GetEntity(e.CharacterId) is not null);
        // FindAll has made a new list, so sorting here does not reorder the album's own.
        pageUserAlbumCharacters = new PagedList<UserAlbumCharacterEntity>(Sorted(entries, e => e.CharacterId), MAX_ITEM_NUM);
        OpenList(CHARACTER_TITLE, NO_CHARACTER_MESSAGE, pageUserAlbumCharacters.MaxPageIndex);
    }

    /// <summary>The tutorial's list: its one prepared goods with the built-in picture, not placed, not new.</summary>
    public void OpenTutorialGoods(GoodsEntity goods, Engine.Host.Sprite? sprite, Action clickAction) =>
        OpenTutorial(GOODS_TITLE, ItemType.Goods, cell => cell.SetTutorialGoods(goods, sprite, () => Tap(clickAction), false, false));

    /// <summary>The tutorial's list: its one prepared food with the built-in picture, neither new nor marked.</summary>
    public void OpenTutorialFood(FoodEntity food, Engine.Host.Sprite? sprite, Action clickAction) =>
        OpenTutorial(FOOD_TITLE, ItemType.Food, cell => cell.SetTutorialFood(food, sprite, () => Tap(clickAction), false, false, false));

    public bool IsOpen() => isOpen;

    public void Close()
    {
        // Cleared before the animation begins, so cells stop answering at once; CloseWindowAction
        // runs only when Window calls CloseAction at the end.
        isOpen = false;
        Window.Close(CloseAction);
    }

    /// <summary>The end of the close animation.</summary>
    public void CloseAction() => CloseWindowAction?.Invoke();

    public void ClickCloseButton()
    {
        // A second press during the closing animation would otherwise play the sound and close the
        // window again.
        if (!isOpen)
        {
            return;
        }

        PlayButtonSe();
        Close();
    }

    public void ClickMoveLeftButton() => Turn(left: true);

    public void ClickMoveRightButton() => Turn(left: false);

    private static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);

    /// <summary>
    /// Sorts the given list in place and returns that same list. The comparison is ordinal, so the
    /// order does not depend on the system's language.
    /// </summary>
    private static List<T> Sorted<T>(List<T> items, Func<T, string> id)
    {
        // Ids are texts: "1010" comes before "999".
        items.Sort((a, b) => string.CompareOrdinal(id(a), id(b)));
        return items;
    }

    private void OpenList(string title, string emptyMessage, int pages)
    {
        // The tutorial hides the page buttons, so an ordinary opening has to bring them back.
        LeftButton.Node.Active = RightButton.Node.Active = true;
        // With no page or a single one there is nowhere to turn, so the buttons stay visible but
        // disabled.
        LeftButton.Interactable = RightButton.Interactable = pages > 1;
        NoItemText.Value = emptyMessage;
        // Zero pages means an empty list; only then does the message show in place of cells.
        NoItemText.Node.Active = pages == 0;
        TitleText.Value = title;
        // The cells are filled before the window opens, so it does not appear with the previous
        // list's content.
        ShowPage();
        isOpen = true;
        Window.Open();
    }

    private void Turn(bool left)
    {
        switch (displayItemType)
        {
            case ItemType.Food:
                Turn(pageFoods, left);
                break;
            case ItemType.Character:
                Turn(pageUserAlbumCharacters, left);
                break;
            default:
                Turn(pageGoods, left);
                break;
        }

        // Turning only moves the index in the paged list; the cells and the label change here.
        ShowPage();
    }

    /// <summary>
    /// A list that was never opened is null, and turning it does nothing.
    /// </summary>
    private static void Turn<T>(PagedList<T>? pages, bool left)
    {
        if (left)
        {
            pages?.MoveLeft();
        }
        else
        {
            pages?.MoveRight();
        }
    }

    private void ShowPage()
    {
        // A page may hold fewer entries than the one before. With 20 items the third page has 2,
        // so the other seven cells must be hidden before Fill shows those in use.
        foreach (var cell in itemIconList)
        {
            cell.Node.Active = false;
        }

        var status = UserStatus.GetInstance().GetEntity();
        switch (displayItemType)
        {
            case ItemType.Food when pageFoods is not null:
                // Each tap keeps its own food and goes through Tap for the sound and the open
                // check. A food with an empty id is never marked; one that is both favourite and
                // hated gets the hated colour.
                Fill(pageFoods.CurrentPage, (cell, food) => cell.SetFood(food, () => Tap(() => SelectFoodAction?.Invoke(food)), false,
                    food.id.Length > 0 && food.id == characterFavoriteFoodId, food.id.Length > 0 && food.id == characterHatedFoodId));
                PageText.Value = PageLabel(pageFoods.PageIndex);
                break;
            case ItemType.Character when pageUserAlbumCharacters is not null:
                Fill(pageUserAlbumCharacters.CurrentPage, (cell, entry) =>
                {
                    cell.SetAlbumCharacter(entry, () => Tap(() => SelectCharacterAction?.Invoke(entry)));
                    // Must follow SetAlbumCharacter, which enables the cell again. The fairy
                    // already at home ends up greyed and cannot be pressed.
                    cell.SetButtonActive(entry.CharacterId != status.HomeCharacterId);
                });
                PageText.Value = PageLabel(pageUserAlbumCharacters.PageIndex);
                break;
            case ItemType.Goods when pageGoods is not null:
                // One or more placed copies give the "設置中" label; this list never shows goods as
                // new.
                Fill(pageGoods.CurrentPage, (cell, goods) =>
                    cell.SetGoods(goods, () => Tap(() => SelectGoodsAction?.Invoke(goods)), Furnishing.PlacedCount(goods.id) > 0, false));
                PageText.Value = PageLabel(pageGoods.PageIndex);
                break;
        }
    }

    /// <summary>One cell on one page, without page buttons; the tutorial stores nothing, so the cell is all there is.</summary>
    private void OpenTutorial(string title, ItemType type, Action<ItemIcon> set)
    {
        displayItemType = type;
        // The cell carries the tutorial's own click action, so callbacks from an earlier opening
        // are dropped. With CloseWindowAction null, closing the tutorial list calls nobody.
        SelectGoodsAction = null;
        SelectFoodAction = null;
        CloseWindowAction = null;
        // Cells left over from a fuller list would otherwise stand beside the tutorial's one.
        foreach (var other in itemIconList)
        {
            other.Node.Active = false;
        }

        var cell = Cell(0);
        set(cell);

        // The one prepared copy (nothing is owned yet), as the detail window counts it.
        if (cell.ItemQuantity is { } quantity)
        {
            // Comes after the setter, which has just written the count from the player's holdings
            // and would overwrite this one.
            quantity.Value = "×1";
        }

        cell.Node.Active = true;
        NoItemText.Node.Active = false;
        LeftButton.Node.Active = RightButton.Node.Active = false;
        TitleText.Value = title;
        PageText.Value = "1 / 1";
        isOpen = true;
        Window.Open();
    }

    /// <summary>
    /// The total comes from maxPageIndex, which is at least 1, so an empty list does not read "/
    /// 0".
    /// </summary>
    private string PageLabel(int page) => page + " / " + maxPageIndex;

    private void Fill<T>(IReadOnlyList<T> items, Action<ItemIcon, T> set)
    {
        for (var i = 0; i < items.Count; i++)
        {
            // Item i goes into cell i, so the grid fills from left to right and then downwards.
            var cell = Cell(i);
            set(cell, items[i]);
            cell.Node.Active = true;
        }
    }

    private ItemIcon Cell(int index)
    {
        // Makes the missing cells up to the index, and none if the pool already reaches it.
        while (itemIconList.Count <= index)
        {
            var n = itemIconList.Count;
            // The remainder gives the column and the quotient the row. For n = 5 the column is 2
            // and the row 1, so the cell "ItemIcon6" is centred at x = 206, y = -56.
            var x = (n % 3 - 1) * CellGapX;
            var y = GridTop + n / 3 * CellGapY;
            itemIconList.Add(ItemIcon.Create(_container, "ItemIcon" + (n + 1), x, y, CellWidth, CellHeight));
        }

        return itemIconList[index];
    }

    private void Tap(Action select)
    {
        // Ignores taps once closing has begun, so a quick second tap cannot select again after the
        // caller has closed the list.
        if (!isOpen)
        {
            return;
        }

        PlayButtonSe();
        // Runs last and leaves the list open; closing it is up to the callback.
        select();
    }
}
