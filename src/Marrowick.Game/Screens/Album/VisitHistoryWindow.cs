/*
 * Shows the garden's past visits in a paged window whose rows are made on demand and then reused.
 * Open takes a sorted list from UserVisitHistories and wraps it in a PagedList; the arrow buttons
 * move within that list, and both paths end in ShowPage, which redraws the page text, the empty
 * message and the rows. Each VisitHistoryItem is laid out once by Create and refilled by Init for
 * whichever visit it currently shows. A click on a row runs the action given to its latest Init,
 * which passes the visit's character id to the shared CharacterDetailWindow.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The garden's visit history: the latest visits, newest first, five to a page, rebuilt at every opening. An
/// entry opens the fairy's profile read-only on top.
/// </summary>
public sealed class VisitHistoryWindow
{
    public const int MAX_ITEM_NUM = 5;
    public const string TITLE = "来訪履歴";
    public const string EMPTY_MESSAGE = "まだ誰も来ていません。";
    public const float Height = 1120;

    /// <summary>
    /// Vertical pitch of the rows. Five rows make a list 790 high, and each row is drawn 14 shorter
    /// than the pitch, which leaves the gap between neighbours.
    /// </summary>
    private const float RowHeight = 158;

    private readonly Window _window;
    private readonly CharacterDetailWindow characterDetailWindow;
    private readonly Node _listContainer;
    private readonly Text _pageText;
    private readonly Button _moveLeftButton;
    private readonly Button _moveRightButton;
    private readonly Node _emptyText;
    /// <summary>
    /// Rows made so far, where the index is also the position from the top. Rows are hidden rather
    /// than removed, so the list grows only up to the longest page shown.
    /// </summary>
    private readonly List<VisitHistoryItem> historyItemList = [];
    /// <summary>
    /// Starts as an empty list so that the field is never null; Open replaces it before the window
    /// appears.
    /// </summary>
    private PagedList<UserVisitHistoryEntity> allPageHistories = new([], MAX_ITEM_NUM);

    public VisitHistoryWindow(Node parent, CharacterDetailWindow characterDetailWindow)
    {
        this.characterDetailWindow = characterDetailWindow;
        _window = DialogParts.CreateWindow(parent, "VisitHistoryWindow", ProfileLayout.PANEL_WIDTH, Height);
        var panel = _window.Panel;
        DialogParts.AddTitle(panel, -Height / 2 + 14).Value = TITLE;
        DialogParts.AddCloseButton(panel, ProfileLayout.PANEL_WIDTH, Height, ClickCloseButton, ButtonSound.Kit);
        _listContainer = panel.Child("List", 0, -24, 600, MAX_ITEM_NUM * RowHeight);
        _emptyText = panel.AddText("EmptyText", EMPTY_MESSAGE, 0, -60, 560, 60, 28).Node;
        // The engine can be null here, in which case the arrow buttons are made without a picture.
        var engine = parent.Engine;
        var pager = Height / 2 - 80;
        _moveLeftButton = panel.SoundButton("MoveLeftButton", "", -190, pager, 96, 96, ClickMoveLeftButton, engine?.BuiltInSprite("Textures/UI/arrow_left"));
        _pageText = panel.AddText("PageText", "1 / 0", 0, pager, 220, 60, 32, bold: true);
        _moveRightButton = panel.SoundButton("MoveRightButton", "", 190, pager, 96, 96, ClickMoveRightButton, engine?.BuiltInSprite("Textures/UI/arrow_right"));
    }

    public Window Window => _window;

    public bool IsOpen() => _window.IsOpen;

    public void Open()
    {
        // The only read of the visit store. Paging works on this list, and building a new one
        // drops the page position of the previous opening.
        allPageHistories = new PagedList<UserVisitHistoryEntity>(VisitHistoryText.SortNewestFirst(UserVisitHistories.GetInstance().GetEntities()), MAX_ITEM_NUM);
        ShowPage();
        _window.Open();
    }

    public void Close() => _window.Close();

    public void ClickCloseButton()
    {
        Close();
    }

    public void ClickMoveLeftButton()
    {
        allPageHistories.MoveLeft();
        ShowPage();
    }

    public void ClickMoveRightButton()
    {
        allPageHistories.MoveRight();
        ShowPage();
    }

    /// <summary>
    /// Redraws everything that depends on the page. It must run after each change of
    /// allPageHistories or of its position, because nothing else updates the rows.
    /// </summary>
    private void ShowPage()
    {
        _pageText.Value = allPageHistories.PageText;
        // Both arrows switch together on the page figure alone, so neither is greyed out
        // separately at the first or last page.
        _moveLeftButton.Interactable = _moveRightButton.Interactable = allPageHistories.MaxPageIndex > 1;
        foreach (var item in historyItemList)
        {
            // Hides all rows first, because a page can be shorter than the one before: going from
            // 5 visits to 2 must leave rows 3 to 5 hidden.
            item.Node.Active = false;
        }

        var page = allPageHistories.CurrentPage;
        _emptyText.Active = page.Count == 0;
        for (var i = 0; i < page.Count; i++)
        {
            // A row is missing only when i has reached the end of the list, so adding one keeps
            // list index and position equal.
            if (i == historyItemList.Count)
            {
                // Gives the row's centre, measured from the middle of the list with y growing
                // downwards. With a height of 790, row 0 lies at -395 + 79 = -316 and row 4 at
                // -395 + 711 = 316.
                historyItemList.Add(VisitHistoryItem.Create(_listContainer, i, -_listContainer.Size.Y / 2 + RowHeight * (i + 0.5f), RowHeight - 14));
            }

            // Declared inside the loop so that each row's click action captures its own visit.
            var history = page[i];
            historyItemList[i].Init(history, () => characterDetailWindow.OpenVisitHistoryCharacter(history.CharacterId));
            historyItemList[i].Node.Active = true;
        }
    }
}

/// <summary>One visit of the history: who came, what it played with and when (Japan time).</summary>
public sealed class VisitHistoryItem
{
    public const string GOODS_PREFIX = "遊んだもの：";

    private readonly Image _characterImage;
    private readonly Text _nameText;
    private readonly Text _goodsText;
    private readonly Text _timeText;
    private readonly Button _button;
    /// <summary>
    /// Action of the visit shown now, or null when its character is unknown; ClickItem then does
    /// nothing.
    /// </summary>
    private Action? clickAction;

    private VisitHistoryItem(Node node, Image characterImage, Text nameText, Text goodsText, Text timeText, Button button)
    {
        Node = node;
        _characterImage = characterImage;
        _nameText = nameText;
        _goodsText = goodsText;
        _timeText = timeText;
        _button = button;
        // Subscribed once per row. Init swaps only clickAction, so refilling a row does not stack
        // up handlers.
        _button.Clicked += DialogParts.WithButtonSe(ClickItem);
    }

    public Node Node { get; }

    /// <summary>A view made from the row template at <paramref name="y"/> in the list.</summary>
    public static VisitHistoryItem Create(Node container, int index, float y, float height)
    {
        var width = container.Size.X;
        var row = container.Child("VisitHistoryItem" + (index + 1), 0, y, width, height);
        row.Add(new Image(ProfileLayout.Box(container.Engine)));
        var button = row.Add(new Button());
        // The picture is a square 12 short of the row at top and bottom. For a row of 600 by 144
        // it is 120 wide with its centre at x = -226, so it ends at -166.
        var pictureSize = height - 24;
        var picture = row.AddImage("CharacterImage", null, -width / 2 + 14 + pictureSize / 2, 0, pictureSize, pictureSize);
        picture.PreserveAspect = true;
        // The text column takes the rest of the width. In the same row it is 432 wide around x =
        // 64, from -152 to 280, leaving 14 after the picture and 20 before the right edge.
        var textWidth = width - pictureSize - 48;
        var textX = width / 2 - 20 - textWidth / 2;
        // Adds one left-aligned line that shrinks to fit instead of wrapping, so a long name
        // cannot run into the line below.
        Text Line(string name, float lineY, float size, bool bold)
        {
            var text = row.AddText(name, "", textX, lineY, textWidth, size + 10, size, bold);
            text.Alignment = HorizontalAlignment.Left;
            text.Wrap = false;
            text.ShrinkToFit = true;
            return text;
        }

        // Three lines spread inside the box's rim.
        var name = Line("NameText", -height / 2 + 42, 30, true);
        var goods = Line("GoodsText", 4, 24, false);
        var time = Line("TimeText", height / 2 - 40, 22, false);
        time.Color = ProfileLayout.CaptionColor;
        return new VisitHistoryItem(row, picture, name, goods, time, button);
    }

    /// <summary>
    /// Must set every part of the row, since it may still hold another visit's values.
    /// </summary>
    public void Init(UserVisitHistoryEntity visitHistory, Action clickAction)
    {
        var character = Characters.GetInstance().GetEntity(visitHistory.CharacterId);
        // An unknown character sets null, which clears the picture left by the row's previous
        // visit.
        _characterImage.Sprite = character is null ? null : AssetManager.GetInstance().GetSprite(character.GetImagePath());
        _nameText.Value = VisitHistoryText.Name(character);
        _goodsText.Value = GOODS_PREFIX + VisitHistoryText.GoodsName(visitHistory.PlayedGoodsId);
        _timeText.Value = VisitHistoryText.VisitTime(visitHistory);

        // A fairy the catalogue no longer knows has no profile to open.
        this.clickAction = character is null ? null : clickAction;
        _button.Interactable = character is not null;
    }

    public void ClickItem() => clickAction?.Invoke();
}
