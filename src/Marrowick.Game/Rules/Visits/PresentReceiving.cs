using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>Taking presents out of the box into the wallet and the inventory, within the holding limits.</summary>
public static class PresentReceiving
{
    /// <summary>Whether the present fits within its kind's holding limit; kinds without a limit always fit.</summary>
    public static bool IsReceivable(UserPresentEntity userPresent)
    {
        var (held, limit) = userPresent.ItemType switch
        {
            ItemType.Coin => ((long)UserStatus.GetInstance().GetEntity().CoinQuantity, GameConst.MAX_USER_COIN_NUM),
            ItemType.FairyCoin => ((long)UserStatus.GetInstance().GetEntity().FairyCoinQuantity, GameConst.MAX_USER_FAIRY_COIN_NUM),
            ItemType.Food => ((long)UserFoods.GetInstance().GetQuantity(userPresent.ItemId), GameConst.MAX_USER_FOOD_NUM),
            ItemType.Goods => ((long)UserGoods.GetInstance().GetQuantity(userPresent.ItemId), GameConst.MAX_USER_GOODS_NUM),
            _ => (0L, int.MaxValue),
        };
        return held + userPresent.Quantity <= limit;
    }

    /// <summary>Whether this very present is still in the box. Ids repeat (gifts of one second, presents restored from the mirror), so a match by id could pay out from another present.</summary>
    public static bool IsInBox(UserPresentEntity userPresent) =>
        UserPresents.GetInstance().GetEntities().Exists(p => ReferenceEquals(p, userPresent));

    /// <summary>
    /// Pays the present out (the stores clamp at the limits, the excess is lost) and takes it out of the box.
    /// A present no longer in the box changes nothing and gives false. With <paramref name="isSave"/> the whole
    /// state is saved once at the end.
    /// </summary>
    public static async Task<bool> ReceiveItem(UserPresentEntity userPresent, bool isSave)
    {
        if (!IsInBox(userPresent))
        {
            return false;
        }

        switch (userPresent.ItemType)
        {
            case ItemType.Coin:
                await UserStatus.GetInstance().AddCoin(userPresent.Quantity, false);
                break;
            case ItemType.FairyCoin:
                await UserStatus.GetInstance().AddFairyCoin(userPresent.Quantity, false);
                break;
            case ItemType.Food:
                await UserFoods.GetInstance().AddQuantity(userPresent.ItemId, userPresent.Quantity, false);
                break;
            case ItemType.Goods:
                await UserGoods.GetInstance().AddQuantity(userPresent.ItemId, userPresent.Quantity, false);
                break;
        }

        await UserPresents.GetInstance().DeletePresent(userPresent, false);
        await SaveData(isSave, isSave);
        return true;
    }

    /// <summary>Hands status, foods, goods and box to the player state, then saves it once as the flags say.</summary>
    public static async Task SaveData(bool isLocalSave, bool isServerSave)
    {
        await UserStatus.GetInstance().Save(false, false);
        await UserFoods.GetInstance().Save(false, false);
        await UserGoods.GetInstance().Save(false, false);
        await UserPresents.GetInstance().Save(false, false);
        if (isLocalSave)
        {
            await UserDataManager.GetInstance().SaveData(isServerSave);
        }
    }
}
