/*
 * Turns the typed records of SeedCatalogue into documents whose fields are JSON objects naming
 * their own value type. CatalogueSeed walks the tables one after another, wraps each value with
 * Str, Int, Bool or Time, and collects the results in one list. A final sort then orders them by
 * the collection's place in SeedCollections and by ordinal id, so the order of the blocks doesn't
 * matter. A collection added here also needs its name in SeedCollections, or the sort throws.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Marrowick.Content.Seed;

namespace Marrowick.Content;

public static partial class ContentPackage
{
    /// <summary>Collection names in the order the catalogue is published.</summary>
    public static IReadOnlyList<string> SeedCollections { get; } =
    [
        "Characters", "Foods", "Goods", "GoodsCategories", "Biscuits", "Gachas", "Products", "MonthlyWeathers",
        "News", "Presents", "HowToPlays", "Terms", "UpdateManagements", "GameSettings",
    ];

    /// <summary>Every document of the thirteen catalogue tables and the settings document, each collection in ascending document id.</summary>
    public static IReadOnlyList<SeedDocument> CatalogueSeed()
    {
        // Ids are compared as text, so they need equal width within a collection: "02" sorts
        // before "10", but a bare "2" would come after it.
        var docs = new List<SeedDocument>();
        void Add(string collection, string id, JsonObject fields) => docs.Add(new SeedDocument(collection, id, fields));

        // The fairy's Look is not published; only the art generators read it. Empty weather lists
        // become an empty string, which stands for no favourite weather, or for appearing in every
        // weather.
        foreach (var c in SeedCatalogue.Fairies)
            Add("Characters", c.Id, new JsonObject
            {
                ["name"] = Str(c.Name),
                ["personality"] = Str(c.Personality),
                ["favorite_food_id"] = Str(c.FavoriteFoodId),
                ["hated_food_id"] = Str(c.HatedFoodId),
                ["favorite_goods_category_ids"] = Str(string.Join(",", c.FavoriteGoodsCategoryIds)),
                ["favorite_biscuit_id"] = Str(c.FavoriteBiscuitId),
                ["favorite_weather_types"] = Str(Join(c.FavoriteWeatherTypes)),
                ["appearance_weather_types"] = Str(Join(c.AppearanceWeatherTypes)),
                ["appearance_type"] = Int(c.AppearanceType),
                ["appearance_lottery_weight"] = Int(c.AppearanceLotteryWeight),
                ["special_goods_id"] = Str(c.SpecialGoodsId),
            });
        foreach (var f in SeedCatalogue.Foods)
            Add("Foods", f.Id, new JsonObject
            {
                ["name"] = Str(f.Name),
                ["detail"] = Str(f.Detail),
                ["gacha_lottery_weight"] = Int(f.GachaLotteryWeight),
            });
        foreach (var g in SeedCatalogue.Goods)
            Add("Goods", g.Id, new JsonObject
            {
                ["name"] = Str(g.Name),
                ["rarity_type"] = Int(g.RarityType),
                ["goods_category_id"] = Str(g.GoodsCategoryId),
                ["gacha_lottery_weight"] = Int(g.GachaLotteryWeight),
                ["detail"] = Str(g.Detail),
            });
        // Layers and HeldSlot stay out of the document, so changing them alone leaves the seed as
        // it was.
        foreach (var g in SeedCatalogue.GoodsCategories)
            Add("GoodsCategories", g.Id, new JsonObject
            {
                ["name"] = Str(g.Name),
                ["is_set_in_prefab"] = Bool(g.IsSetInPrefab),
                ["character_body_animation"] = Str(g.BodyAnimation),
                ["character_face_animation"] = Str(g.FaceAnimation),
                ["effect_animation"] = Str(g.EffectAnimation),
            });
        foreach (var b in SeedCatalogue.Biscuits)
            Add("Biscuits", b.Id, new JsonObject
            {
                ["name"] = Str(b.Name),
                ["detail"] = Str(b.Detail),
                ["biscuit_type"] = Int(b.BiscuitType),
                ["price"] = Int(b.Price),
            });
        // Pick-up ids are joined with bare commas, so gacha "1001" carries "1001,1008,1012" as its
        // foods. An id containing a comma would read as two.
        foreach (var g in SeedCatalogue.Gachas)
            Add("Gachas", g.Id, new JsonObject
            {
                ["food_lottery_weight"] = Int(g.FoodLotteryWeight),
                ["low_rarity_goods_lottery_weight"] = Int(g.LowRarityGoodsLotteryWeight),
                ["medium_rarity_goods_lottery_weight"] = Int(g.MediumRarityGoodsLotteryWeight),
                ["high_rarity_goods_lottery_weight"] = Int(g.HighRarityGoodsLotteryWeight),
                ["pick_up_food_ids"] = Str(string.Join(",", g.PickUpFoodIds)),
                ["pick_up_goods_ids"] = Str(string.Join(",", g.PickUpGoodsIds)),
                ["start_at"] = Time(g.StartAt),
                ["end_at"] = Time(g.EndAt),
            });
        // A product's own id and its item_id are separate numbers: product "1002" sells food
        // "1005". item_type tells whether item_id refers to a food or a goods item.
        foreach (var p in SeedCatalogue.Products)
            Add("Products", p.Id, new JsonObject
            {
                ["name"] = Str(p.Name),
                ["item_type"] = Int(p.ItemType),
                ["item_id"] = Str(p.ItemId),
                ["payment_type"] = Int(p.PaymentType),
                ["quantity"] = Int(p.Quantity),
                ["price"] = Int(p.Price),
            });
        foreach (var m in SeedCatalogue.MonthlyWeathers)
        {
            var fields = new JsonObject { ["month"] = Int(m.Month) };
            // Field names count days from 1 while the list counts from 0, so day1_weathers comes
            // from DayWeathers[0]. All 31 fields are written even for short months, and a list
            // with fewer days would throw here. January's third letter is W, so its day3_weathers
            // is "301".
            for (var d = 1; d <= 31; d++)
                fields[$"day{d}_weathers"] = Str(Join(m.DayWeathers[d - 1]));
            Add("MonthlyWeathers", m.Id, fields);
        }
        // Line breaks in the news messages are a backslash followed by n, two characters, and they
        // are passed on unchanged rather than turned into real newlines.
        foreach (var n in SeedCatalogue.News)
            Add("News", n.Id, new JsonObject
            {
                ["title"] = Str(n.Title),
                ["news_type"] = Int(n.NewsType),
                ["message"] = Str(n.Message),
                ["start_at"] = Time(n.StartAt),
                ["end_at"] = Time(n.EndAt),
            });
        // A coin present names no item, so its item_id is an empty string, but the field is still
        // written.
        foreach (var p in SeedCatalogue.Presents)
            Add("Presents", p.Id, new JsonObject
            {
                ["item_type"] = Int(p.ItemType),
                ["item_id"] = Str(p.ItemId),
                ["quantity"] = Int(p.Quantity),
                ["message"] = Str(p.Message),
                ["start_at"] = Time(p.StartAt),
                ["end_at"] = Time(p.EndAt),
            });
        // Only the pages' image paths are published, in page order; heading, caption and
        // illustration are left out.
        foreach (var h in SeedCatalogue.HowToPlays)
            Add("HowToPlays", h.Id, new JsonObject
            {
                ["title"] = Str(h.Title),
                ["display_order"] = Int(h.DisplayOrder),
                ["image_paths"] = Str(string.Join(",", h.Pages.Select(p => p.ImagePath))),
            });
        var terms = SeedCatalogue.Terms;
        Add("Terms", terms.Id, new JsonObject
        {
            ["terms_of_service"] = Str(terms.TermsOfService),
            ["important_matters"] = Str(terms.ImportantMatters),
        });
        var um = SeedCatalogue.UpdateManagement;
        var umFields = new JsonObject
        {
            ["app_version"] = Str(um.AppVersion),
            ["is_maintenance"] = Bool(um.IsMaintenance),
            ["maintenance_message"] = Str(um.MaintenanceMessage),
        };
        // Every table gets the same time, so moving UpdatedAt marks them all as changed at once.
        // Time is called anew for each field because a JSON node can have only one parent; sharing
        // one would throw on the second assignment.
        foreach (var table in UpdatedAtFields)
            umFields[table] = Time(um.UpdatedAt);
        Add("UpdateManagements", um.Id, umFields);

        // The operator's addresses, published with the values the game falls back to; changed with "docs set".
        var settings = SeedCatalogue.Settings;
        Add("GameSettings", settings.Id, new JsonObject
        {
            ["support_mail_address"] = Str(settings.SupportMailAddress),
            ["social_page_url"] = Str(settings.SocialPageUrl),
            ["ios_app_download_url"] = Str(settings.IosAppDownloadUrl),
            ["android_app_download_url"] = Str(settings.AndroidAppDownloadUrl),
        });

        // Documents reach readers in ascending id within a collection; keep the seed in that order too.
        return docs
            .OrderBy(d => SeedCollectionIndex(d.Collection))
            .ThenBy(d => d.Id, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// One field for each catalogue table except UpdateManagements itself; GameSettings has none
    /// either.
    /// </summary>
    private static readonly string[] UpdatedAtFields =
    [
        "terms_updated_at", "characters_updated_at", "foods_updated_at", "goods_updated_at", "goods_categories_updated_at",
        "biscuits_updated_at", "monthly_weathers_updated_at", "gachas_updated_at", "products_updated_at", "news_updated_at",
        "presents_updated_at", "how_to_plays_updated_at",
    ];

    private static int SeedCollectionIndex(string collection)
    {
        for (var i = 0; i < SeedCollections.Count; i++)
            if (SeedCollections[i] == collection) return i;
        // Failing here stops a misspelt or unlisted collection from being published in an
        // arbitrary place.
        throw new InvalidOperationException($"unknown collection {collection}");
    }

    /// <summary>
    /// No spaces and no trailing comma: 100 and 300 give "100,300", and an empty list gives "".
    /// </summary>
    private static string Join(IEnumerable<int> values) => string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static JsonObject Str(string value) => new() { ["stringValue"] = value };

    // Integers travel as decimal text, as the document database's REST form writes them.
    private static JsonObject Int(int value) => new() { ["integerValue"] = value.ToString(CultureInfo.InvariantCulture) };

    /// <summary>
    /// Unlike integers, the value stays a JSON true or false, not text.
    /// </summary>
    private static JsonObject Bool(bool value) => new() { ["booleanValue"] = value };

    /// <summary>
    /// Whole seconds only; any fraction is cut off. A DateTime of unspecified kind would be taken
    /// as local time and shifted by the machine's zone, so seeds should carry UTC. The campaign's
    /// end, 15:00 UTC on 15 January 2027, becomes "2027-01-15T15:00:00Z", which is midnight in
    /// Japan.
    /// </summary>
    private static JsonObject Time(DateTime utc) =>
        new() { ["timestampValue"] = utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) };
}
