using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>One result: the item's picture, the new label, and the coin mark of an item that became coins.</summary>
public sealed class GachaResultItemIcon
{
    private GachaResultItemIcon()
    {
    }

    public Node Node { get; private set; } = null!;

    public Icon icon { get; private set; } = null!;

    public Node newLabel { get; private set; } = null!;

    public Node changeCoinMask { get; private set; } = null!;

    public Text changeCoinNum { get; private set; } = null!;

    public Action? clickIconAciton { get; private set; }

    public ItemDetailWindow itemdDetailWindow { get; private set; } = null!;

    public static GachaResultItemIcon Create(Node parent, string name, float x, float y, float size, ItemDetailWindow detailWindow)
    {
        var engine = GameEngine.RequireCurrent();
        var item = new GachaResultItemIcon { Node = parent.Child(name, x, y, size, size), itemdDetailWindow = detailWindow };
        item.icon = Icon.Create(item.Node, "Icon", 0, 0, size);
        item.changeCoinMask = item.Node.Child("ChangeCoinMask", 0, 0, size, size);
        item.changeCoinMask.Add(new Image { Solid = true, Color = new Color(0.2f, 0.15f, 0.1f, 0.55f) });
        item.changeCoinMask.Child("Coin", 0, -14, size * 0.5f, size * 0.5f).Add(new Image(engine.BuiltInSprite(DialogParts.COIN)) { PreserveAspect = true });
        item.changeCoinNum = item.changeCoinMask.AddText("ChangeCoinNum", "", 0, size * 0.28f, size, 36, 26, bold: true);
        item.changeCoinNum.Color = Color.White;
        item.changeCoinNum.ShrinkToFit = true;
        item.changeCoinNum.OutlineColor = Style.TextColor;
        item.changeCoinNum.OutlineWidth = 2;
        item.newLabel = item.Node.Child("NewLabel", -size / 2 + 26, -size / 2 + 6, 64, 32);
        item.newLabel.Add(new Image(engine.BuiltInSprite("Textures/UI/label_new")) { PreserveAspect = true });
        item.Node.Add(new Button()).Clicked += item.OnPointerClick;
        return item;
    }

    public void Set(GachaResultItem resultItem)
    {
        clickIconAciton = null;
        switch (resultItem.ItemType)
        {
            case ItemType.Food:
                var food = resultItem.Food!;
                icon.SetFood(food);
                clickIconAciton = () => itemdDetailWindow.OpenFood(food, "閉じる", "", null, null, null, "", "");
                break;
            case ItemType.Goods:
                var goods = resultItem.Goods!;
                icon.SetGoods(goods);
                clickIconAciton = () => itemdDetailWindow.OpenGoods(goods, "閉じる", "", null, null, null, "", "");
                break;
            default:
                Log.Info("ガチャ排出対象のアイテムタイプではありません：" + (int)resultItem.ItemType);
                break;
        }

        newLabel.Active = resultItem.IsNew;
        changeCoinMask.Active = resultItem.ChangeCoinNum > 0;
        changeCoinNum.Value = "×" + resultItem.ChangeCoinNum.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerClick()
    {
        if (clickIconAciton is null)
        {
            return;
        }

        ShellKit.PlayButtonSe();
        clickIconAciton();
    }
}
