using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;

namespace Marrowick.Game.Rules;

/// <summary>One drawn item: a food or a goods, whether it was new, and the coins paid in its place at the cap.</summary>
public sealed class GachaResultItem
{
    public GachaResultItem(ItemType itemType, GoodsEntity goods, bool isNew, int changeCoinNum)
    {
        ItemType = itemType;
        Goods = goods;
        IsNew = isNew;
        ChangeCoinNum = changeCoinNum;
    }

    public GachaResultItem(ItemType itemType, FoodEntity food, bool isNew, int changeCoinNum)
    {
        ItemType = itemType;
        Food = food;
        IsNew = isNew;
        ChangeCoinNum = changeCoinNum;
    }

    public ItemType ItemType { get; }

    public GoodsEntity? Goods { get; }

    public FoodEntity? Food { get; }

    public bool IsNew { get; }

    public int ChangeCoinNum { get; }

    public string Name => Goods?.name ?? Food?.name ?? "";
}
