using Marrowick.Game.Core;

namespace Marrowick.Game.Rules;

/// <summary>Fixed sale prices in coins: what selling pays, and what the gacha pays for an item drawn at the cap.</summary>
public static class ItemSalePrice
{
    public const int FOOD_PRICE = 100;
    public const int LOW_RARITY_GOODS_PRICE = 300;
    public const int MEDIUM_RARITY_GOODS_PRICE = 500;
    public const int HIGH_RARITY_GOODS_PRICE = 1000;
    public const int OTHER_GOODS_PRICE = 200;

    public static int GetGoodsSelePrice(RarityType rarity) => rarity switch
    {
        RarityType.LowRarity => LOW_RARITY_GOODS_PRICE,
        RarityType.MediumRarity => MEDIUM_RARITY_GOODS_PRICE,
        RarityType.HighRarity => HIGH_RARITY_GOODS_PRICE,
        _ => OTHER_GOODS_PRICE,
    };

    public static int GetFoodSalePrice() => FOOD_PRICE;
}
