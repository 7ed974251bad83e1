/*
 * Shows one item with its description and two extra lines of text about quantity. Create lays out
 * the inherited window parts and adds the two lines below them. Each public Open method differs
 * only in how it sets the picture; all then meet in OpenDetail, which fills the texts and calls
 * the inherited Show.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>One goods or food in detail: its name as the title, its picture, its description and two count lines.</summary>
public sealed class ItemDetailWindow : ItemWindow
{
    public const float Height = 820f;

    private ItemDetailWindow()
    {
    }

    /// <summary>
    /// Null until Create has added it to the panel; the same holds for SettingQuantityText.
    /// </summary>
    public Text QuantityText { get; private set; } = null!;

    public Text SettingQuantityText { get; private set; } = null!;

    public static ItemDetailWindow Create(Node parent, string name = "ItemDetailWindow")
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        var dialog = window.Node.Add(new ItemDetailWindow());
        dialog.Build(window, Height, iconY: -200, iconSize: 200, messageY: 20, messageHeight: 180);
        var panel = window.Panel;
        dialog.QuantityText = panel.AddText("QuantityText", "", 0, 150, Width - 120, 44, 26);
        // The second line sits 46 units below the first, and each is 44 high, so they leave a gap
        // of 2 units.
        dialog.SettingQuantityText = panel.AddText("SettingQuantityText", "", 0, 196, Width - 120, 44, 26);
        // The messages come from callers and may be long, so both lines shrink to stay inside the
        // width of the panel less 120 units.
        dialog.QuantityText.ShrinkToFit = dialog.SettingQuantityText.ShrinkToFit = true;
        return dialog;
    }

    public void OpenGoods(GoodsEntity goods, string okButtonMessage, string cancelButtonMessage, Action? okButtonAction,
        Action? cancelButtonAction, Action? closeWindowAction, string quantityMessage, string settingQuantityMessage)
    {
        Icon.SetGoods(goods);
        OpenDetail(goods.name, goods.detail, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction, quantityMessage, settingQuantityMessage);
    }

    public void OpenFood(FoodEntity food, string okButtonMessage, string cancelButtonMessage, Action? okButtonAction,
        Action? cancelButtonAction, Action? closeWindowAction, string quantityMessage, string settingQuantityMessage)
    {
        // Food has no rarity here; Icon gives it the blue frame.
        Icon.SetFood(food);
        OpenDetail(food.name, food.detail, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction, quantityMessage, settingQuantityMessage);
    }

    /// <summary>The tutorial's goods, with the picture the tutorial supplies.</summary>
    public void OpenTutorialGoods(GoodsEntity goods, Sprite? sprite, string okButtonMessage, string cancelButtonMessage, Action? okButtonAction,
        Action? cancelButtonAction, Action? closeWindowAction, string quantityMessage, string settingQuantityMessage)
    {
        // Only the picture's source differs from OpenGoods: the frame still follows the rarity of
        // the goods.
        Icon.SetTutorialGoods(goods, sprite);
        OpenDetail(goods.name, goods.detail, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction, quantityMessage, settingQuantityMessage);
    }

    private void OpenDetail(string name, string detail, string okButtonMessage, string cancelButtonMessage, Action? okButtonAction,
        Action? cancelButtonAction, Action? closeWindowAction, string quantityMessage, string settingQuantityMessage)
    {
        // The window is reused, so both lines are written on each opening and a null message
        // clears the previous item's text.
        QuantityText.Value = quantityMessage ?? "";
        SettingQuantityText.Value = settingQuantityMessage ?? "";
        // The item's name becomes the title. A null description turns into empty text before
        // LineBreaks receives it.
        Show(name, DialogParts.LineBreaks(detail ?? ""), okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction);
    }
}
