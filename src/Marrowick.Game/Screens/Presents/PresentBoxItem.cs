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
    // A row's least height: four rows fill the list without the last one cut; a longer message makes its row taller.
    public const float Height = 190f;

    // Right of the icon, inside the box's rim: the name beside the receive button, the message below both, full width.
    private const float TextLeft = -Width / 2 + 144;
    private const float TextRight = Width / 2 - 20;
    private const float ButtonWidth = 156f;
    private const float ButtonHeight = 104f;
    private const float NameHeight = 44f;
    private const float MessageFontSize = 22f;
    private const float CellInsetTop = 14f;
    private const float CellInsetBottom = 26f;
    private const float MessageWidth = TextRight - TextLeft;
    private const float Gap = 12f;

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
        float nameWidth = MessageWidth - ButtonWidth - 8;
        item.NameText = node.AddText("NameText", "", TextLeft + nameWidth / 2, 0, nameWidth, NameHeight, 28, bold: true);
        item.MessageText = node.AddText("MessageText", "", TextLeft + MessageWidth / 2, 0, MessageWidth, 0, MessageFontSize);
        item.NameText.ShrinkToFit = item.MessageText.ShrinkToFit = true;
        item.MessageText.VerticalAlignment = VerticalAlignment.Top;
        item.NameText.Wrap = false;
        item.NameText.Alignment = item.MessageText.Alignment = HorizontalAlignment.Left;
        // The face picture has a clear margin: at 88 the pill itself read about 70 units tall, short of a friendly button.
        item.ReceiveButton = node.AddButton("ReceiveButton", RECEIVE_BUTTON_TEXT, TextRight - ButtonWidth / 2 + 6, 0, ButtonWidth, ButtonHeight, item.ClickReceiveButton,
            DialogParts.ButtonFace(content.Engine, DialogParts.OkButtonPath), 26);
        item.Fit(Height);
        return item;
    }

    public void Init(UserPresentEntity present, Action<PresentBoxItem> receiveAction)
    {
        userPresent = present;
        ReceiveAction = receiveAction;
        IconAction = null;
        MessageText.Value = present.Message;
        FitMessage();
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
                IconAction = DialogParts.WithButtonSe(() => _detailWindow?.OpenFood(food, CLOSE_BUTTON_TEXT, "", null, null, null, "", ""));
                break;
            case ItemType.Goods when Goods.GetInstance().GetEntity(present.ItemId) is { } goods:
                Icon.SetGoods(goods);
                NameText.Value = goods.name + Times(present.Quantity);
                IconAction = DialogParts.WithButtonSe(() => _detailWindow?.OpenGoods(goods, CLOSE_BUTTON_TEXT, "", null, null, null, "", ""));
                break;
            default:
                Icon.Init(true);
                Icon.ItemImage.Sprite = null;
                break;
        }
    }

    /// <summary>The row's height in the list: taller than <see cref="Height"/> when the operator's message needs it.</summary>
    public float RowHeight { get; private set; } = Height;

    public UserPresentEntity GetUserPresent() => userPresent;

    // A message of any length is read whole at the body's small size: the row grows instead of the text shrinking.
    private void FitMessage()
    {
        float needed = 0;
        if (Node.Engine?.Services.TextMeasurer is { } m && MessageText.Value.Length > 0)
        {
            int lines = TextLayout.Wrap(MessageText.Value, MessageWidth, MessageFontSize, false, m).Count;
            needed = lines * m.LineHeight(MessageFontSize, false) * MessageText.LineSpacing;
        }

        Fit(Math.Max(Height, CellInsetTop + ButtonHeight + needed + CellInsetBottom + Gap));
    }

    private void Fit(float rowHeight)
    {
        RowHeight = rowHeight;
        float cell = rowHeight - Gap;
        Node.Size = new System.Numerics.Vector2(Width, cell);
        float top = -cell / 2 + CellInsetTop;
        var button = ReceiveButton.Node;
        button.Position = new System.Numerics.Vector2(button.Position.X, top + ButtonHeight / 2);
        NameText.Node.Position = new System.Numerics.Vector2(NameText.Node.Position.X, top + ButtonHeight / 2 - 4);
        float messageHeight = cell - CellInsetTop - ButtonHeight - CellInsetBottom;
        MessageText.Node.Size = new System.Numerics.Vector2(MessageWidth, messageHeight);
        MessageText.Node.Position = new System.Numerics.Vector2(MessageText.Node.Position.X, top + ButtonHeight + messageHeight / 2);
    }

    public void ClickReceiveButton() => ReceiveAction?.Invoke(this);

    /// <summary>An item without details to show takes the press silently.</summary>
    public void OnPointerClickIcon() => IconAction?.Invoke();

    private static string Count(int quantity) => quantity.ToString(CultureInfo.InvariantCulture);

    private static string Times(int quantity) => quantity > 1 ? "×" + Count(quantity) : "";
}
