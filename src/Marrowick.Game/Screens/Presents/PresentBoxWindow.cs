/*
 * Shows the player's waiting presents as rows in a scrolling dialog and pays them out through
 * PresentReceiving. Open builds the rows on its first call, and a press on a row or on the all
 * button runs a payout in the background. Both paths share isReceiving, so a second press is
 * ignored while a payout is under way. A paid row leaves through Drop, and Relayout then restacks
 * the rest and refreshes the count, the empty text and the all button. Close sets the garden's two
 * pictures from what UserPresents still holds.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The garden's present box: every present newest first, received one by one or all at once. What would pass a
/// holding limit is lost, so the player is asked first.
/// </summary>
public sealed class PresentBoxWindow : Component
{
    public const string TITLE = "プレゼントボックス";
    public const string ALL_RECEIVE_BUTTON_TEXT = "すべて受け取る";
    public const string EMPTY_MESSAGE = "プレゼントはありません。";
    public const string OVER_LIMIT_MESSAGE = "所持数の上限を超えてしまいます。\n上限を超えたアイテムは削除されてしまいますが、よろしいですか？";
    public const string ALL_OVER_LIMIT_MESSAGE = "所持数の上限を超えるアイテムがあります。\n上限を超えたアイテムは削除されてしまいますが、よろしいですか？";

    public const float Width = 660f;
    public const float Height = 1100f;

    /// <summary>
    /// Null until the first Open, which is how Open tells that the rows are still to be built; an
    /// emptied box keeps an empty list and is not built again.
    /// </summary>
    private List<PresentBoxItem>? boxItemList;
    private MessageWindow messageWindow = null!;
    private ItemDetailWindow? _detailWindow;
    private ScrollView _scroll = null!;
    private Node? closePresentBoxIcon;
    private Node? openPresentBoxIcon;
    private int _rows;

    private PresentBoxWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public Text itemCount { get; private set; } = null!;

    public Text EmptyText { get; private set; } = null!;

    public Button AllReceiveButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Set before a payout starts and cleared in its finally, so a failed payout does not leave the
    /// box deaf to later presses.
    /// </summary>
    public bool isReceiving { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>The entries shown, newest first.</summary>
    public IReadOnlyList<PresentBoxItem> Items => boxItemList ?? [];

    /// <summary>
    /// Builds the hidden box. <paramref name="closeIcon"/> and <paramref name="openIcon"/> are the garden's two box
    /// pictures (presents waiting, empty); the message and detail dialogs are the screen's.
    /// </summary>
    public static PresentBoxWindow Create(Node parent, MessageWindow messageWindow, ItemDetailWindow? detailWindow, Node? closeIcon, Node? openIcon, string name = "PresentBoxWindow")
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        var box = window.Node.Add(new PresentBoxWindow());
        box.Window = window;
        box.messageWindow = messageWindow;
        box._detailWindow = detailWindow;
        box.closePresentBoxIcon = closeIcon;
        box.openPresentBoxIcon = openIcon;
        var panel = window.Panel;
        DialogParts.AddTitle(panel, -Height / 2 + 14).Value = TITLE;
        box.itemCount = panel.AddText("ItemCount", "", 0, -Height / 2 + 96, 400, 40, 24);
        box.itemCount.Wrap = false;
        // 770 units high, so four least-height rows of 190 (760 together) fit without scrolling.
        var list = panel.Child("List", 0, 10, PresentBoxItem.Width + 10, Height - 330);
        box._scroll = ScrollView.Create(list);
        box.EmptyText = panel.AddText("EmptyText", EMPTY_MESSAGE, 0, -20, Width - 100, 80, DialogParts.BodyFontSize);
        box.AllReceiveButton = panel.AddButton("AllReceiveButton", ALL_RECEIVE_BUTTON_TEXT, 0, Height / 2 - 96, 320, 96, box.ClickAllReceiveButton,
            DialogParts.ButtonFace(parent.Engine, DialogParts.OkButtonPath), DialogParts.ButtonFontSize);
        box.CloseButton = DialogParts.AddCloseButton(panel, Width, Height, box.ClickCloseButton, ButtonSound.Handler);
        return box;
    }

    /// <summary>The first opening of a screen visit builds the list; later ones show it as built.</summary>
    public void Open()
    {
        if (boxItemList is null)
        {
            Build();
        }

        _scroll.ScrollToTop();
        IsOpen = true;
        Window.Open();
    }

    public void ClickCloseButton()
    {
        if (!IsOpen)
        {
            return;
        }

        PlayButtonSe();
        Close();
    }

    /// <summary>An emptied box turns the garden's box picture to the open one, then the box closes.</summary>
    public void Close()
    {
        SetPresentBoxIcon();
        IsOpen = false;
        Window.Close();
    }

    /// <summary>The garden's box picture from the present box's contents.</summary>
    public void SetPresentBoxIcon()
    {
        // Reads the stored presents, not the rows on show, so it also works before the list is
        // built.
        var any = UserPresents.GetInstance().GetEntities().Count > 0;
        if (closePresentBoxIcon is not null)
        {
            closePresentBoxIcon.Active = any;
        }

        if (openPresentBoxIcon is not null)
        {
            openPresentBoxIcon.Active = !any;
        }
    }

    public static bool IsReceivable(UserPresentEntity userPresent) => PresentReceiving.IsReceivable(userPresent);

    /// <summary>Pays one present out and takes it out of the box (the header follows the wallet by itself).</summary>
    public Task<bool> ReceiveItem(UserPresentEntity userPresent, bool isSave) => PresentReceiving.ReceiveItem(userPresent, isSave);

    public Task SaveData(bool isLocalSave, bool isServerSave) => PresentReceiving.SaveData(isLocalSave, isServerSave);

    public void ClickAllReceiveButton()
    {
        PlayButtonSe();
        if (isReceiving || !IsOpen)
        {
            return;
        }

        isReceiving = true;
        // A copy fixes which rows the question and the payout are about, apart from boxItemList,
        // which Drop shortens later.
        var items = Items.ToList();
        if (items.TrueForAll(i => IsReceivable(i.GetUserPresent())))
        {
            FireAndForget.Run(() => ReceiveAll(items), "present box receive all");
            return;
        }

        // Tells the two ways of closing apart. After はい the payout owns isReceiving and clears it
        // at its end, so the close handler must leave it set; any other close gives it back, or
        // the box would ignore further receive presses.
        var answered = false;
        messageWindow.Open("確認", ALL_OVER_LIMIT_MESSAGE, "はい", "いいえ",
            okButtonAction: () =>
            {
                answered = true;
                FireAndForget.Run(() => ReceiveAll(items), "present box receive all");
            },
            closeWindowAction: () =>
            {
                if (!answered)
                {
                    isReceiving = false;
                }
            });
    }

    private void OnReceive(PresentBoxItem item)
    {
        PlayButtonSe();
        if (isReceiving || !IsOpen)
        {
            return;
        }

        isReceiving = true;
        if (IsReceivable(item.GetUserPresent()))
        {
            FireAndForget.Run(() => ReceiveOne(item), "present receive");
            return;
        }

        messageWindow.Open("確認", OVER_LIMIT_MESSAGE, "はい", "いいえ",
            okButtonAction: () =>
            {
                isReceiving = true;
                FireAndForget.Run(() => ReceiveOne(item), "present receive");
            });
        // Freed straight after the question opens, so declining needs no handler; はい takes the
        // flag again before it starts the payout.
        isReceiving = false;
    }

    /// <summary>
    /// Pays and saves in one step (isSave is true). If ReceiveItem throws, Drop is skipped and the
    /// row stays, while the finally still frees the box.
    /// </summary>
    private async Task ReceiveOne(PresentBoxItem item)
    {
        try
        {
            await ReceiveItem(item.GetUserPresent(), true);
            Drop(item);
        }
        finally
        {
            isReceiving = false;
        }
    }

    /// <summary>
    /// Pays the presents one after another without saving, then saves once for the whole batch.
    /// Rows are hidden as they are paid but stay in the list until that save is done, so the layout
    /// is redone after it and not between payouts.
    /// </summary>
    private async Task ReceiveAll(List<PresentBoxItem> items)
    {
        var loading = Node.Engine?.FindByTag(Loading.TagName)?.Get<Loading>();
        loading?.Show();
        try
        {
            var received = new List<PresentBoxItem>();
            foreach (var item in items)
            {
                await ReceiveItem(item.GetUserPresent(), false);
                item.Node.Active = false;
                received.Add(item);
            }

            await SaveData(true, true);
            foreach (var item in received)
            {
                Drop(item);
            }
        }
        finally
        {
            isReceiving = false;
            loading?.Hide();
        }
    }

    private void Build()
    {
        boxItemList = [];
        var presents = UserPresents.GetInstance().GetEntities().ToList();

        // Newest first; presents of the same second keep the box's order.
        var ordered = presents.Select((p, i) => (p, i)).OrderByDescending(x => x.p.CreatedAt).ThenBy(x => x.i).Select(x => x.p).ToList();
        foreach (var present in ordered)
        {
            // Placed at 0 for now: Init may make the row taller for its message, so Relayout sets
            // the positions once the heights are known.
            var item = PresentBoxItem.Create(_scroll.Content, "PresentBoxItem" + (++_rows), 0, _detailWindow);
            item.Init(present, OnReceive);
            boxItemList.Add(item);
        }

        Relayout();
    }

    /// <summary>
    /// The row must leave boxItemList before Relayout, which counts and stacks what the list holds.
    /// </summary>
    private void Drop(PresentBoxItem item)
    {
        item.Node.Active = false;
        boxItemList?.Remove(item);
        item.Node.RemoveFromParent();
        Relayout();
    }

    /// <summary>
    /// Stacks the rows by their own heights, each node placed by its centre. Heights of 190, 250
    /// and 190 give centres at 95, 315 and 535 and a content height of 630. An empty list gives
    /// height 0, shows the empty text and disables the all button.
    /// </summary>
    private void Relayout()
    {
        var items = Items;
        float y = 0;
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Node.Position = new System.Numerics.Vector2(0, y + items[i].RowHeight / 2);
            y += items[i].RowHeight;
        }

        _scroll.SetContentHeight(y);
        itemCount.Value = items.Count.ToString(CultureInfo.InvariantCulture) + "件";
        EmptyText.Node.Active = items.Count == 0;
        AllReceiveButton.Interactable = items.Count > 0;
    }

    private static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
}
