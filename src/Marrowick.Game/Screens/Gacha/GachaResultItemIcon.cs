/*
 * Draws one gacha result as a tile that GachaResult lays out in its grid and reuses from draw to
 * draw. Create builds the node tree once with empty texts and hooks up a single click handler; Set
 * then writes a result into the existing parts. Set also stores the action that opens the item's
 * details, and OnPointerClick runs whatever action is stored at that moment. Since tiles are
 * refilled rather than rebuilt, a visible part added in Create needs its value written in Set as
 * well.
 */
using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>
/// One result: the item's picture in its rarity frame, its name under it and the goods' rarity in stars, the new
/// label, and the coin mark of an item that became coins.
/// </summary>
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

    public Text nameText { get; private set; } = null!;

    public Text rarityText { get; private set; } = null!;

    /// <summary>How tall a result stands: the icon, two lines of name and the stars.</summary>
    public static float Height(float size) => size + 80;

    /// <summary>"★" per step of the goods' rarity; foods have none.</summary>
    public static string Stars(GachaResultItem item) => item.ItemType == ItemType.Goods && item.Goods is { } goods
        ? new string('★', Math.Clamp((int)goods.rarity_type, 0, 3))
        : "";

    /// <summary>
    /// Null until Set has stored an action for a food or goods result; a click does nothing while
    /// it is null.
    /// </summary>
    public Action? clickIconAciton { get; private set; }

    /// <summary>
    /// Fixed at creation. GachaResult passes its own itemDetailWindow when it first needs a tile,
    /// so that property must be set before the first results are filled in.
    /// </summary>
    public ItemDetailWindow itemdDetailWindow { get; private set; } = null!;

    public static GachaResultItemIcon Create(Node parent, string name, float x, float y, float size, ItemDetailWindow detailWindow)
    {
        var engine = GameEngine.RequireCurrent();
        var item = new GachaResultItemIcon { Node = parent.Child(name, x, y, size + 12, Height(size)), itemdDetailWindow = detailWindow };
        // Offsets count from the tile's centre, with y growing downwards. With size 96 the tile is
        // 176 high, so top is -88 + 48 = -40, the icon's centre. The name then sits at 34 and the
        // stars at 72.
        var top = -Height(size) / 2 + size / 2;
        item.icon = Icon.Create(item.Node, "Icon", 0, top, size);
        // A long name shrinks, then wraps between phrases; one word never breaks, it shrinks further.
        item.nameText = item.Node.AddText("NameText", "", 0, top + size / 2 + 26, size + 12, 48, 18, bold: true).FitFrame();
        item.rarityText = item.Node.AddText("RarityText", "", 0, top + size / 2 + 64, size, 24, 18, bold: true);
        item.rarityText.Wrap = false;
        item.rarityText.Color = Color.FromRgb(0xF2B632);
        item.rarityText.OutlineColor = Style.TextColor.WithAlpha(0.45f);
        item.rarityText.OutlineWidth = 1.5f;
        // The coin and the amount are children of this mask, so switching the mask off in Set
        // hides them too.
        item.changeCoinMask = item.Node.Child("ChangeCoinMask", 0, top, size, size);
        item.changeCoinMask.Add(new Image { Solid = true, Color = new Color(0.2f, 0.15f, 0.1f, 0.55f) });
        item.changeCoinMask.Child("Coin", 0, -14, size * 0.5f, size * 0.5f).Add(new Image(engine.BuiltInSprite(DialogParts.COIN)) { PreserveAspect = true });
        item.changeCoinNum = item.changeCoinMask.AddText("ChangeCoinNum", "", 0, size * 0.28f, size, 36, 26, bold: true);
        item.changeCoinNum.Color = Color.White;
        item.changeCoinNum.ShrinkToFit = true;
        item.changeCoinNum.OutlineColor = Style.TextColor;
        item.changeCoinNum.OutlineWidth = 2;
        // At size 96 the label is centred at x -22 and 64 wide, so its left edge is at -54, flush
        // with the 108-wide tile.
        item.newLabel = item.Node.Child("NewLabel", -size / 2 + 26, top - size / 2 + 6, 64, 32);
        item.newLabel.Add(new Image(engine.BuiltInSprite("Textures/UI/label_new")) { PreserveAspect = true });
        item.Node.Add(new Button()).Clicked += item.OnPointerClick;
        return item;
    }

    public void Set(GachaResultItem resultItem)
    {
        // A reused tile still holds the last item's action; clearing it first keeps a type not
        // handled below from opening that item's details.
        clickIconAciton = null;
        // The type decides whether Food or Goods is read, here and for the name below, so the
        // matching one must be set.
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

        nameText.Value = resultItem.ItemType switch
        {
            ItemType.Food => resultItem.Food!.name,
            ItemType.Goods => resultItem.Goods!.name,
            _ => "",
        };
        rarityText.Value = Stars(resultItem);
        newLabel.Active = resultItem.IsNew;
        changeCoinMask.Active = resultItem.ChangeCoinNum > 0;
        // Without a conversion this writes "×0", which stays unseen because the mask is inactive.
        changeCoinNum.Value = "×" + resultItem.ChangeCoinNum.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerClick()
    {
        // Returning before the sound keeps a tile without details silent.
        if (clickIconAciton is null)
        {
            return;
        }

        ShellKit.PlayButtonSe();
        clickIconAciton();
    }
}
