using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>The outcome of a purchase: the item's name and the player's count of it before and after.</summary>
public sealed record PurchaseOutcome(string ItemName, int BeforeItemNum, int AfterItemNum);

/// <summary>
/// A purchase as one player action: the payment, then the items, in memory, then one save of the whole state.
/// </summary>
public static class ShopPurchase
{
    /// <summary>Whether the shop can sell this product at all (a food or goods for coins or fairy coins).</summary>
    public static bool IsSupported(ProductEntity product) =>
        product.item_type is ItemType.Food or ItemType.Goods && product.payment_type is PaymentType.Coin or PaymentType.FairyCoin;

    /// <summary>The player's balance in the product's currency.</summary>
    public static int Balance(PaymentType paymentType)
    {
        var status = UserStatus.GetInstance().GetEntity();
        return paymentType switch
        {
            PaymentType.Coin => status.CoinQuantity,
            PaymentType.FairyCoin => status.FairyCoinQuantity,
            _ => 0,
        };
    }

    /// <summary>How many the balance pays for; a price of 0 or less sells none.</summary>
    public static int Affordable(ProductEntity product) =>
        product.price <= 0 ? 0 : Balance(product.payment_type) / product.price;

    /// <summary>The player's count of the product's item, or null when the catalogue lacks the item.</summary>
    public static int? HeldCount(ProductEntity product) => product.item_type switch
    {
        ItemType.Food when Foods.GetInstance().GetEntity(product.item_id) is not null => UserFoods.GetInstance().GetQuantity(product.item_id),
        ItemType.Goods when Goods.GetInstance().GetEntity(product.item_id) is not null => UserGoods.GetInstance().GetQuantity(product.item_id),
        _ => null,
    };

    /// <summary>
    /// Buys <paramref name="selectNum"/> of the product. Null (nothing charged) when the product cannot be sold,
    /// the count is outside what the balance and the item cap allow, or the item is unknown.
    /// </summary>
    public static async Task<PurchaseOutcome?> Purchase(ProductEntity product, int selectNum)
    {
        if (product.payment_type is not (PaymentType.Coin or PaymentType.FairyCoin))
        {
            Log.Info("指定の支払いタイプの購入処理は定義されていません");
            return null;
        }

        string? name = product.item_type switch
        {
            ItemType.Food => Foods.GetInstance().GetEntity(product.item_id)?.name,
            ItemType.Goods => Goods.GetInstance().GetEntity(product.item_id)?.name,
            _ => null,
        };
        if (name is null || HeldCount(product) is not { } before)
        {
            Log.Info("指定のアイテムタイプの商品はありません：" + (int)product.item_type);
            return null;
        }

        int cap = product.item_type == ItemType.Food ? GameConst.MAX_USER_FOOD_NUM : GameConst.MAX_USER_GOODS_NUM;
        if (selectNum < 1 || selectNum > Affordable(product) || selectNum > cap - before)
        {
            Log.Warning($"購入できる個数を超えています：{product.id} × {selectNum}");
            return null;
        }

        int total = product.price * selectNum;
        var status = UserStatus.GetInstance();
        if (product.payment_type == PaymentType.Coin)
        {
            Log.Info("価格:" + total);
            await status.AddCoin(-total, false);
        }
        else
        {
            await status.AddFairyCoin(-total, false);
        }

        int after;
        if (product.item_type == ItemType.Food)
        {
            await UserFoods.GetInstance().AddQuantity(product.item_id, selectNum, false);
            after = UserFoods.GetInstance().GetQuantity(product.item_id);
        }
        else
        {
            await UserGoods.GetInstance().AddQuantity(product.item_id, selectNum, false);
            after = UserGoods.GetInstance().GetQuantity(product.item_id);
        }

        await UserDataManager.GetInstance().SaveData(true);
        return new PurchaseOutcome(name, before, after);
    }
}
