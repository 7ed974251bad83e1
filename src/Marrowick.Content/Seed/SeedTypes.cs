namespace Marrowick.Content.Seed;

// The catalogue as typed C# data. The art generators read the look hints; CatalogueSeed() turns the rest into
// typed-field documents. Colours are "#RRGGBB". Weather numbers: 100 sunny/new moon, 101 sunny/half moon,
// 102 sunny/full moon, 200 cloudy, 300 rainy, 301 snowy. Appearance: 1 all day, 2 morning, 3 night, 4 noon.

/// <summary>How a fairy looks. Motif and Wings are short English words the figure generator switches on.</summary>
/// <param name="Skin">face and hands</param>
/// <param name="Hair">hair colour</param>
/// <param name="Dress">body / dress colour</param>
/// <param name="Accent">trim, cheeks' partner colour, small details</param>
/// <param name="Wing">wing tint (drawn translucent)</param>
/// <param name="Wings">wing shape: "butterfly", "round", "leaf", "dragonfly", "star"</param>
/// <param name="Motif">head ornament / character mark: see <see cref="FairyMotifs"/></param>
/// <param name="Eyes">eye shape: "round", "sleepy", "sparkle", "smile"</param>
public sealed record FairyLook(string Skin, string Hair, string Dress, string Accent, string Wing, string Wings, string Motif, string Eyes);

public static class FairyMotifs
{
    public static readonly IReadOnlyList<string> All =
    [
        "ribbon", "leaf", "bunny_ears", "acorn", "raindrop", "snowflake", "flower", "star", "bear_ears", "cloud",
        "wool", "bell", "maple", "moon", "shell", "mushroom", "firefly", "aurora", "bow", "comet", "feather",
        "cocoa", "blossom", "witch_hat",
    ];
}

public sealed record FairySeed(
    string Id,
    string Name,
    string Personality,
    string FavoriteFoodId,
    string HatedFoodId,
    IReadOnlyList<string> FavoriteGoodsCategoryIds,
    string FavoriteBiscuitId,
    IReadOnlyList<int> FavoriteWeatherTypes,      // empty: no favourite weather
    IReadOnlyList<int> AppearanceWeatherTypes,    // empty: comes in every weather
    int AppearanceType,
    int AppearanceLotteryWeight,
    string SpecialGoodsId,                        // empty: none
    FairyLook Look);

/// <summary>How a food, goods item or biscuit looks: two colours and a short English description of the drawing.</summary>
public sealed record ItemLook(string Main, string Sub, string Shape);

public sealed record FoodSeed(string Id, string Name, string Detail, int GachaLotteryWeight, ItemLook Look);

/// <summary>
/// A goods category with the fairy's face, body and effect animation at goods of this category. Layers says which
/// animation pictures a goods of the category has: "" the plain picture only, or "back,front" / "back,center,front".
/// </summary>
public sealed record GoodsCategorySeed(
    string Id, string Name, bool IsSetInPrefab, string BodyAnimation, string FaceAnimation, string EffectAnimation,
    string Layers, string HeldSlot);

public sealed record GoodsSeed(string Id, string Name, int RarityType, string GoodsCategoryId, int GachaLotteryWeight, string Detail, ItemLook Look);

public sealed record BiscuitSeed(string Id, string Name, string Detail, int BiscuitType, int Price, ItemLook Look);

public sealed record GachaSeed(
    string Id, int FoodLotteryWeight, int LowRarityGoodsLotteryWeight, int MediumRarityGoodsLotteryWeight,
    int HighRarityGoodsLotteryWeight, IReadOnlyList<string> PickUpFoodIds, IReadOnlyList<string> PickUpGoodsIds,
    DateTime StartAt, DateTime EndAt);

public sealed record ProductSeed(string Id, string Name, int ItemType, string ItemId, int PaymentType, int Quantity, int Price);

public sealed record MonthlyWeatherSeed(string Id, int Month, IReadOnlyList<IReadOnlyList<int>> DayWeathers);

public sealed record NewsSeed(string Id, string Title, int NewsType, string Message, DateTime StartAt, DateTime EndAt);

public sealed record PresentSeed(string Id, int ItemType, string ItemId, int Quantity, string Message, DateTime StartAt, DateTime EndAt);

/// <summary>One page picture of a how-to-play entry: its path below "HowToPlay/", a heading, a caption and what to draw.</summary>
public sealed record HowToPlayPageSeed(string ImagePath, string Heading, string Caption, string Illustration);

public sealed record HowToPlaySeed(string Id, string Title, int DisplayOrder, IReadOnlyList<HowToPlayPageSeed> Pages);

public sealed record TermsSeed(string Id, string TermsOfService, string ImportantMatters);

public sealed record UpdateManagementSeed(string Id, string AppVersion, bool IsMaintenance, string MaintenanceMessage, DateTime UpdatedAt);
