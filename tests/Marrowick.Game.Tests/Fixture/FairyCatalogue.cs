/*
 * Fills the shared catalogues behind GetInstance with fairies, foods, goods categories and goods
 * that refer to one another by id. Install sets all four lists together, so a changed id must be
 * changed wherever another list names it. AddAlbum is separate: it adds to the player's album,
 * which Install does not touch.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>
/// A small catalogue for the fairy screens: fairy 1001 likes food 1001 and hates 1002 and favours the bed and
/// chair categories; fairy 1002 likes and hates the same food 1003; fairy 1003 favours nothing.
/// </summary>
public static class FairyCatalogue
{
    public const string Fairy = "1001";
    public const string SameFoodFairy = "1002";
    public const string PlainFairy = "1003";
    /// <summary>
    /// Equal to Fairy in value, but food, fairy and category ids are looked up in separate
    /// catalogues, so they do not clash.
    /// </summary>
    public const string Liked = "1001";
    public const string Hated = "1002";
    public const string Ordinary = "1004";
    public const string Bed = "3001";
    public const string Chair = "3002";
    public const string Ball = "3003";

    public static void Install()
    {
        // The first fairy lists category 1009 before 1001, the reverse of the category catalogue,
        // so the two orders can be told apart.
        Characters.GetInstance().SetEntities(
        [
            new CharacterEntity(Fairy, "ミルク", "のんびりやさん", favorite_food_id: Liked, hated_food_id: Hated, favorite_goods_category_ids: ["1009", "1001"]),
            new CharacterEntity(SameFoodFairy, "ココア", "きまぐれ", favorite_food_id: "1003", hated_food_id: "1003", favorite_goods_category_ids: ["2003"]),
            new CharacterEntity(PlainFairy, "ソラ", "げんき"),
        ]);
        // The doubled backslash puts the two characters \ and n in the first description, not a
        // line break.
        Foods.GetInstance().SetEntities(
        [
            new FoodEntity(Liked, "いちごケーキ", "あまい\\nケーキ"),
            new FoodEntity(Hated, "にがいお茶"),
            new FoodEntity("1003", "クッキー"),
            new FoodEntity(Ordinary, "パン"),
        ]);
        GoodsCategories.GetInstance().SetEntities(
        [
            new GoodsCategoryEntity("1001", "いす", is_set_in_prefab: true),
            new GoodsCategoryEntity("1009", "ベッド", is_set_in_prefab: true),
            new GoodsCategoryEntity("2003", "ボール"),
        ]);
        // The third argument joins goods to a category: the ball is in 2003, which only
        // SameFoodFairy favours.
        Goods.GetInstance().SetEntities(
        [
            new GoodsEntity(Bed, "ふかふかベッド", RarityType.MediumRarity, "1009"),
            new GoodsEntity(Chair, "木のいす", RarityType.LowRarity, "1001"),
            new GoodsEntity(Ball, "すいかボール", RarityType.LowRarity, "2003"),
        ]);
    }

    /// <summary>Adds an album entry for a fairy with the given friendship.</summary>
    public static UserAlbumCharacterEntity AddAlbum(string characterId, int friendship = 0, int visits = 1)
    {
        // The constructor takes visits before friendship, the reverse of this method's parameters.
        var entry = new UserAlbumCharacterEntity(characterId, visits, friendship, false, false, "", false, false, false, "2021/03/01 00:00:00");
        // No check is made for an earlier entry of the same fairy.
        UserAlbumCharacters.GetInstance().GetEntities().Add(entry);
        return entry;
    }
}
