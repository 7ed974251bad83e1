using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>One present in the box's list: its picture, name and message, and its receive button.</summary>
public sealed class PresentBoxItem : Component
{
    public const string RECEIVE_BUTTON_TEXT = "受け取る";
    public const string CLOSE_BUTTON_TEXT = "閉じる";
    public const float Width = 600f;
    // Tall enough for a four-line message (the operator's long thank-you notes shrank to about 14 units in three lines),
    // and four rows still fill the list without the last one cut.
    public const float Height = 190f;

    private UserPresentEntity userPresent = null!;
    private ItemDetailWindow? _detailWindow;

    private PresentBoxItem()
    {
    }

    public Icon Icon { get; private set; } = null!;

    public Text NameText { get; private set; } = null!;

    public Text MessageText { get; private set; } = null!;

    public Button ReceiveButton { get; private set; } = null!;

    public Action<PresentBoxItem>? ReceiveAction { get; private set; }

    /// <summary>The icon's tap, or null for kinds without a detail.</summary>
    public Action? IconAction { get; private set; }

    /// <summary>A row of the list at <paramref name="y"/> (its centre) under the list's content.</summary>
    public static PresentBoxItem Create(Node content, string name, float y, ItemDetailWindow? detailWindow)
    {
        var node = content.Child(name, 0, y, Width, Height - 12);
        node.Add(new Image(DialogParts.Frame(content.Engine, DialogParts.TEXT_BOX)));
        var item = node.Add(new PresentBoxItem { _detailWindow = detailWindow });
        item.Icon = Icon.Create(node, "Icon", -Width / 2 + 76, 0, 116);
        var iconButton = item.Icon.Node.Add(new Button());
        iconButton.Clicked += item.OnPointerClickIcon;
        item.NameText = node.AddText("NameText", "", -18, -52, 284, 44, 28, bold: true);
        item.MessageText = node.AddText("MessageText", "", -18, 24, 284, 112, 22);
        item.NameText.ShrinkToFit = item.MessageText.ShrinkToFit = true;
        item.MessageText.MinFontSize = 18;
        item.MessageText.VerticalAlignment = VerticalAlignment.Top;
        item.NameText.Wrap = false;
        item.NameText.Alignment = item.MessageText.Alignment = HorizontalAlignment.Left;
        // The face picture has a clear margin: at 88 the pill itself read about 70 units tall, short of a friendly button.
        item.ReceiveButton = node.AddButton("ReceiveButton", RECEIVE_BUTTON_TEXT, Width / 2 - 92, 0, 156, 104, item.ClickReceiveButton,
            DialogParts.ButtonFace(content.Engine, DialogParts.OkButtonPath), 26);
        return item;
    }

    public void Init(UserPresentEntity present, Action<PresentBoxItem> receiveAction)
    {
        userPresent = present;
        ReceiveAction = receiveAction;
        IconAction = null;
        MessageText.Value = present.Message;
        switch (present.ItemType)
        {
            case ItemType.Coin:
                Icon.SetCoin();
                NameText.Value = "コイン×" + Count(present.Quantity);
                break;
            case ItemType.FairyCoin:
                Icon.SetFairyCoin();
                NameText.Value = "ようせいコイン×" + Count(present.Quantity);
                break;
            case ItemType.Food when Foods.GetInstance().GetEntity(present.ItemId) is { } food:
                Icon.SetFood(food);
                NameText.Value = food.name + Times(present.Quantity);
                IconAction = () => _detailWindow?.OpenFood(food, CLOSE_BUTTON_TEXT, "", null, null, null, "", "");
                break;
            case ItemType.Goods when Goods.GetInstance().GetEntity(present.ItemId) is { } goods:
                Icon.SetGoods(goods);
                NameText.Value = goods.name + Times(present.Quantity);
                IconAction = () => _detailWindow?.OpenGoods(goods, CLOSE_BUTTON_TEXT, "", null, null, null, "", "");
                break;
            default:
                Icon.Init(true);
                Icon.ItemImage.Sprite = null;
                break;
        }
    }

    public UserPresentEntity GetUserPresent() => userPresent;

    public void ClickReceiveButton() => ReceiveAction?.Invoke(this);

    public void OnPointerClickIcon()
    {
        if (IconAction is null)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        IconAction();
    }

    private static string Count(int quantity) => quantity.ToString(CultureInfo.InvariantCulture);

    private static string Times(int quantity) => quantity > 1 ? "×" + Count(quantity) : "";
}
