using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// A draw batch as one player action: the payment and every credit are made in memory in draw order, then the
/// whole state is saved once, so a failed write or upload never leaves a file with coins paid and items missing.
/// </summary>
public static class GachaDraw
{
    /// <summary>One draw for 300 coins, ten for the price of nine.</summary>
    public static int CostCoinNum(int drawCount) =>
        drawCount * GameConst.GACHA_COST - (drawCount == 10 ? GameConst.GACHA_COST : 0);

    /// <summary>
    /// Pays <see cref="CostCoinNum"/> and draws; null (nothing paid) when the balance no longer covers it or a
    /// class the gacha can give has no item.
    /// </summary>
    public static async Task<List<GachaResultItem>?> DrawWithCoins(GachaEntity gacha, int drawCount)
    {
        var lottery = new GachaLottery(gacha);
        if (!lottery.HasAllCandidates(tenthFloor: false))
        {
            return null;
        }

        int cost = CostCoinNum(drawCount);
        var status = UserStatus.GetInstance();
        if (status.GetEntity().CoinQuantity < cost)
        {
            Log.Warning($"コインが足りないためガチャをまわせません：{status.GetEntity().CoinQuantity} / {cost}");
            return null;
        }

        await status.AddCoin(-cost, false);
        var results = await DrawGacha(lottery, drawCount, tenthFloor: false);
        await UserDataManager.GetInstance().SaveData(true);
        return results;
    }

    /// <summary>The special batch: no coins, and the tenth draw at least medium. Null when a class has no item.</summary>
    public static async Task<List<GachaResultItem>?> DrawSpecial(GachaEntity gacha, int drawCount)
    {
        var lottery = new GachaLottery(gacha);
        if (!lottery.HasAllCandidates(tenthFloor: drawCount >= 10))
        {
            return null;
        }

        var results = await DrawGacha(lottery, drawCount, tenthFloor: true);
        await UserDataManager.GetInstance().SaveData(true);
        return results;
    }

    /// <summary>
    /// Draws one after another and credits each item unsaved; an item held at the cap is paid in coins at its sale
    /// price instead. Whether an item is new is read before it is credited.
    /// </summary>
    public static async Task<List<GachaResultItem>> DrawGacha(GachaLottery lottery, int drawCount, bool tenthFloor)
    {
        var results = new List<GachaResultItem>(drawCount);
        for (int i = 0; i < drawCount; i++)
        {
            var rarity = lottery.RarityLottery();
            if (tenthFloor && i == 9)
            {
                rarity = GachaLottery.RaiseTenth(rarity);
            }

            switch (rarity)
            {
                case RarityType.NoRarity:
                    results.Add(await CreditFood(lottery.FoodLottery()));
                    break;
                case RarityType.LowRarity:
                case RarityType.MediumRarity:
                case RarityType.HighRarity:
                    results.Add(await CreditGoods(lottery.GoodsLottery(rarity), rarity));
                    break;
                default:
                    Log.Info("指定のレアリティは存在しません：" + (int)rarity);
                    break;
            }
        }

        return results;
    }

    private static async Task<GachaResultItem> CreditFood(FoodEntity? food)
    {
        if (food is null)
        {
            Log.Info("食べ物の抽選に失敗しました");
            throw new InvalidOperationException("ガチャで排出する食べ物がありません");
        }

        Log.Info("抽選結果：" + food.name);
        var foods = UserFoods.GetInstance();
        return await CreditOrPay(
            foods.IsNewFood(food.id),
            foods.GetQuantity(food.id) < GameConst.MAX_USER_FOOD_NUM,
            () => foods.AddQuantity(food.id, 1, false),
            ItemSalePrice.GetFoodSalePrice(),
            (isNew, coins) => new GachaResultItem(ItemType.Food, food, isNew, coins));
    }

    private static async Task<GachaResultItem> CreditGoods(GoodsEntity? goods, RarityType rarity)
    {
        if (goods is null)
        {
            Log.Info("グッズの抽選に失敗しました");
            throw new InvalidOperationException($"ガチャで排出するグッズがありません：{rarity}");
        }

        Log.Info("抽選結果：" + goods.name + "(レアリティ：" + rarity + ")");
        var userGoods = UserGoods.GetInstance();
        return await CreditOrPay(
            userGoods.IsNewGoods(goods.id),
            userGoods.GetQuantity(goods.id) < GameConst.MAX_USER_GOODS_NUM,
            () => userGoods.AddQuantity(goods.id, 1, false),
            ItemSalePrice.GetGoodsSelePrice(rarity),
            (isNew, coins) => new GachaResultItem(ItemType.Goods, goods, isNew, coins));
    }

    // Whether the item is new is read before it is credited; at the cap its sale price is paid in coins instead.
    private static async Task<GachaResultItem> CreditOrPay(bool isNew, bool belowCap, Func<Task> credit, int salePrice, Func<bool, int, GachaResultItem> result)
    {
        if (belowCap)
        {
            await credit();
            return result(isNew, 0);
        }

        await UserStatus.GetInstance().AddCoin(salePrice, false);
        return result(isNew, salePrice);
    }
}
