using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// A sale as one player action: the items leave the inventory and the coins come in, in memory, then one save.
/// Coins past the cap are lost (the sell window warns first).
/// </summary>
public static class ItemSale
{
    /// <summary>How many areas of the garden and the home hold this goods.</summary>
    public static int PlacedCount(string goodsId) =>
        UserOutsideAreas.GetInstance().GetSettingGoodsQuantity(goodsId) + UserHomeAreas.GetInstance().GetSettingGoodsQuantity(goodsId);

    /// <summary>Held less placed: placed goods cannot be sold.</summary>
    public static int SellableGoods(string goodsId) => Math.Max(0, UserGoods.GetInstance().GetQuantity(goodsId) - PlacedCount(goodsId));

    /// <summary>Sells goods; gives the coins earned (count × price, before the cap), or null when the count is not for sale.</summary>
    public static async Task<int?> SellGoods(GoodsEntity goods, int count)
    {
        if (count < 1 || count > SellableGoods(goods.id))
        {
            Log.Warning($"売却できる個数を超えています：{goods.id} × {count}");
            return null;
        }

        int addCoinNum = count * ItemSalePrice.GetGoodsSelePrice(goods.rarity_type);
        await UserGoods.GetInstance().AddQuantity(goods.id, -count, false);
        return await Pay(addCoinNum);
    }

    public static async Task<int?> SellFood(FoodEntity food, int count)
    {
        if (count < 1 || count > UserFoods.GetInstance().GetQuantity(food.id))
        {
            Log.Warning($"売却できる個数を超えています：{food.id} × {count}");
            return null;
        }

        int addCoinNum = count * ItemSalePrice.GetFoodSalePrice();
        await UserFoods.GetInstance().AddQuantity(food.id, -count, false);
        return await Pay(addCoinNum);
    }

    private static async Task<int?> Pay(int addCoinNum)
    {
        await UserStatus.GetInstance().AddCoin(addCoinNum, false);
        await UserDataManager.GetInstance().SaveData(true);
        return addCoinNum;
    }
}
