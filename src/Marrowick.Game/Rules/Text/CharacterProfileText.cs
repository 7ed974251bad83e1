using System.Globalization;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// What the player has learned about a fairy, as the profile window and the album page write it. A fairy
/// without an album entry shows nothing learned; a fairy the catalogue does not know shows "???".
/// </summary>
public static class CharacterProfileText
{
    public const string UNKNOWN_TEXT = "???";
    public const string VISIT_COUNT_SUFFIX = "回";
    public const string GOODS_CATEGORY_SEPARATOR = "、";

    public static string Name(CharacterEntity? character) => character?.name ?? UNKNOWN_TEXT;

    public static string VisitCount(UserAlbumCharacterEntity? entry) =>
        (entry?.VisitedCount ?? 0).ToString(CultureInfo.InvariantCulture) + VISIT_COUNT_SUFFIX;

    public static int FriendshipValue(UserAlbumCharacterEntity? entry) => entry?.FriendshipValue ?? 0;

    public static string Satiety(int satiety, int maxSatiety) =>
        satiety.ToString(CultureInfo.InvariantCulture) + " / " + maxSatiety.ToString(CultureInfo.InvariantCulture);

    public static string Personality(CharacterEntity? character) => character?.personality ?? "";

    public static string FavoriteFood(CharacterEntity? character, UserAlbumCharacterEntity? entry) =>
        FoodName(character?.favorite_food_id, entry?.IsOpenFavoriteFood == true);

    public static string HatedFood(CharacterEntity? character, UserAlbumCharacterEntity? entry) =>
        FoodName(character?.hated_food_id, entry?.IsOpenHatedFood == true);

    /// <summary>
    /// The fairy's favourite goods categories in its own order, each named once revealed, else "???", joined by
    /// "、". Empty ids are skipped: a fairy without categories lists one empty id.
    /// </summary>
    public static string FavoriteGoods(CharacterEntity? character, UserAlbumCharacterEntity? entry)
    {
        if (character is null)
        {
            return "";
        }

        var categories = GoodsCategories.GetInstance();
        var parts = new List<string>();
        foreach (var id in character.favorite_goods_category_ids)
        {
            if (id.Length == 0)
            {
                continue;
            }

            var revealed = entry is not null && entry.IsOpenFavoriteGoodsCategory(id);
            parts.Add(revealed ? categories.GetEntity(id)?.name ?? UNKNOWN_TEXT : UNKNOWN_TEXT);
        }

        return string.Join(GOODS_CATEGORY_SEPARATOR, parts);
    }

    /// <summary>The food's name once revealed; an unrevealed food or one the catalogue does not know is "???".</summary>
    private static string FoodName(string? foodId, bool isOpen) =>
        isOpen && foodId is { Length: > 0 } ? Foods.GetInstance().GetEntity(foodId)?.name ?? UNKNOWN_TEXT : UNKNOWN_TEXT;
}
