/*
 * Holds the typed, read-only records of the game catalogue and turns raw documents into them.
 * CatalogueCollections maps each collection name to a FromDocument method here; that method takes
 * the id from the document itself, reads the named fields through DocumentFields and hands them by
 * position to the constructor. Constructors copy incoming sequences into arrays and bring times to
 * UTC, so entities built by hand and entities read from documents have the same shape. A missing
 * or mistyped field raises CatalogueFormatException before an entity exists. References to other
 * tables stay plain ids, and some entities also build asset paths from their own id.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using static Marrowick.Game.Catalogue.DocumentFields;

namespace Marrowick.Game.Catalogue;

/// <summary>A catalogue entity: one document, named by its document id.</summary>
public interface ICatalogueEntity
{
    /// <summary>
    /// CatalogueListStore.GetEntity compares this by ordinal equality, so letter case counts: "a1"
    /// and "A1" name two entities.
    /// </summary>
    string Id { get; }
}

// Catalogue entities never change after construction and are shared by everything that reads them.
// The snake-case fields carry the document field names.

/// <summary>A fairy.</summary>
public sealed class CharacterEntity : ICatalogueEntity
{
    /// <summary>
    /// The id is appended with nothing in between, so the trailing underscore must stay part of the
    /// prefix: id "5" gives "Character/Prefab/character_5".
    /// </summary>
    public const string PREFAB_PATH_PREFIX = "Character/Prefab/character_";
    public const string IMAGE_PATH_PREFIX = "Character/Image/character_image_";

    public readonly string id;
    public readonly string name;
    public readonly string personality;
    public readonly string favorite_food_id;
    public readonly string hated_food_id;
    /// <summary>
    /// Read from a document, this holds at least one text, because an empty field splits into one
    /// empty text. Test the element, not only the count, to learn whether a category is named.
    /// </summary>
    public readonly IReadOnlyList<string> favorite_goods_category_ids;
    public readonly string favorite_biscuit_id;
    /// <summary>Weathers the fairy likes; null means none.</summary>
    public readonly IReadOnlyList<WeatherType>? favorite_weather_types;
    /// <summary>Weathers in which the fairy can appear; null means every weather.</summary>
    public readonly IReadOnlyList<WeatherType>? appearance_weather_types;
    public readonly CharacterAppearanceType appearance_type;
    public readonly int appearance_lottery_weight;
    /// <summary>Goods item the fairy requires; empty for none.</summary>
    public readonly string special_goods_id;

    /// <summary>
    /// The defaults serve direct construction only. FromDocument passes every argument, so a field
    /// missing from a document throws and does not fall back to a default.
    /// </summary>
    public CharacterEntity(
        string id,
        string name = "",
        string personality = "",
        string favorite_food_id = "",
        string hated_food_id = "",
        IEnumerable<string>? favorite_goods_category_ids = null,
        string favorite_biscuit_id = "",
        IEnumerable<WeatherType>? favorite_weather_types = null,
        IEnumerable<WeatherType>? appearance_weather_types = null,
        CharacterAppearanceType appearance_type = CharacterAppearanceType.AllDay,
        int appearance_lottery_weight = 0,
        string special_goods_id = "")
    {
        // Parameters share the names of the fields, so "this." is what makes each assignment reach
        // the field instead of the parameter.
        this.id = id;
        this.name = name;
        this.personality = personality;
        this.favorite_food_id = favorite_food_id;
        this.hated_food_id = hated_food_id;
        // Null becomes one empty text, the same result GetTextList gives for an empty document
        // field, so readers meet a single form of "none given". The copy keeps later changes to
        // the caller's collection out of the entity.
        this.favorite_goods_category_ids = favorite_goods_category_ids?.ToArray() ?? [""];
        this.favorite_biscuit_id = favorite_biscuit_id;
        // Null passes through because it has a meaning of its own here. An empty sequence becomes
        // an empty array, which is not the same as null.
        this.favorite_weather_types = favorite_weather_types?.ToArray();
        this.appearance_weather_types = appearance_weather_types?.ToArray();
        this.appearance_type = appearance_type;
        this.appearance_lottery_weight = appearance_lottery_weight;
        this.special_goods_id = special_goods_id;
    }

    public string Id => id;

    /// <summary>
    /// Arguments go by position and many neighbours are strings, so swapping favorite_food_id and
    /// hated_food_id would still compile; keep the constructor's order. For the weather fields ""
    /// gives null, "1,2" gives two values, and "1,,2" throws because the middle part is not a
    /// number. The enum cast does not check that the number has a named member.
    /// </summary>
    public static CharacterEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        GetText(doc, "personality"),
        GetText(doc, "favorite_food_id"),
        GetText(doc, "hated_food_id"),
        GetTextList(doc, "favorite_goods_category_ids"),
        GetText(doc, "favorite_biscuit_id"),
        GetWeatherList(doc, "favorite_weather_types"),
        GetWeatherList(doc, "appearance_weather_types"),
        (CharacterAppearanceType)GetInteger(doc, "appearance_type"),
        GetInteger(doc, "appearance_lottery_weight"),
        GetText(doc, "special_goods_id"));

    /// <summary>The fairy's animated figure.</summary>
    public string GetPrefabPath() => GetPrefabPath(id);

    /// <summary>
    /// Serves callers that hold only an id and no loaded entity. The instance overload delegates
    /// here, so both yield the same path.
    /// </summary>
    public static string GetPrefabPath(string id) => PREFAB_PATH_PREFIX + id;

    /// <summary>The fairy's still picture.</summary>
    public string GetImagePath() => GetImagePath(id);

    public static string GetImagePath(string id) => IMAGE_PATH_PREFIX + id;
}

public sealed class FoodEntity : ICatalogueEntity
{
    public const string IMAGE_PATH_PREFIX = "Food/food_";

    public readonly string id;
    public readonly string name;
    public readonly string detail;
    /// <summary>Weight in the gacha food draw; 0 or less keeps the food out of the gacha.</summary>
    public readonly int gacha_lottery_weight;

    /// <summary>
    /// An entity built without a weight gets 0, which by the rule on gacha_lottery_weight leaves
    /// the food out of the draw; set-ups that need it drawn must pass a positive weight.
    /// </summary>
    public FoodEntity(string id, string name = "", string detail = "", int gacha_lottery_weight = 0)
    {
        this.id = id;
        this.name = name;
        this.detail = detail;
        this.gacha_lottery_weight = gacha_lottery_weight;
    }

    public string Id => id;

    public static FoodEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        GetText(doc, "detail"),
        GetInteger(doc, "gacha_lottery_weight"));

    public string GetImageResourcePath() => GetImageResourcePath(id);

    /// <summary>
    /// Plain concatenation: id "5" gives "Food/food_5". Nothing checks that an asset exists under
    /// that path.
    /// </summary>
    public static string GetImageResourcePath(string id) => IMAGE_PATH_PREFIX + id;
}

public sealed class GoodsEntity : ICatalogueEntity
{
    public const string ICON_PATH_PREFIX = "Goods/Icon/goods_icon_";
    public const string ANIMATION_PATH_PREFIX = "Goods/Animation/goods_anime_";

    public readonly string id;
    public readonly string name;
    public readonly RarityType rarity_type;
    /// <summary>
    /// The id of a goods category, kept as text. It is not resolved on construction, so the two
    /// tables can load in either order.
    /// </summary>
    public readonly string goods_category_id;
    public readonly int gacha_lottery_weight;
    public readonly string detail;

    public GoodsEntity(string id, string name = "", RarityType rarity_type = RarityType.NoRarity, string goods_category_id = "", int gacha_lottery_weight = 0, string detail = "")
    {
        this.id = id;
        this.name = name;
        this.rarity_type = rarity_type;
        this.goods_category_id = goods_category_id;
        this.gacha_lottery_weight = gacha_lottery_weight;
        this.detail = detail;
    }

    public string Id => id;

    /// <summary>
    /// GetInteger also accepts numbers stored as doubles and rounds halves to the even neighbour: a
    /// weight of 2.5 becomes 2 and 3.5 becomes 4. A number beyond 32 bits throws.
    /// </summary>
    public static GoodsEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        (RarityType)GetInteger(doc, "rarity_type"),
        GetText(doc, "goods_category_id"),
        GetInteger(doc, "gacha_lottery_weight"),
        GetText(doc, "detail"));

    public string GetIconImagePath() => GetIconImagePath(id);

    public static string GetIconImagePath(string id) => ICON_PATH_PREFIX + id;

    /// <summary>
    /// The common stem of the three layer paths below. For id "5" it gives
    /// "Goods/Animation/goods_anime_5", and the back layer is then
    /// "Goods/Animation/goods_anime_5_back", so a change to this stem moves all three.
    /// </summary>
    public string GetAnimationImagePath() => ANIMATION_PATH_PREFIX + id;

    public string GetAnimationBackImagePath() => GetAnimationImagePath() + "_back";

    public string GetAnimationCenterImagePath() => GetAnimationImagePath() + "_center";

    public string GetAnimationFrontImagePath() => GetAnimationImagePath() + "_front";
}

public sealed class GoodsCategoryEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly string name;
    public readonly bool is_set_in_prefab;
    public readonly string character_body_animation;
    public readonly string character_face_animation;
    public readonly string effect_animation;

    public GoodsCategoryEntity(string id, string name = "", bool is_set_in_prefab = false, string character_body_animation = "", string character_face_animation = "", string effect_animation = "")
    {
        this.id = id;
        this.name = name;
        this.is_set_in_prefab = is_set_in_prefab;
        this.character_body_animation = character_body_animation;
        this.character_face_animation = character_face_animation;
        this.effect_animation = effect_animation;
    }

    public string Id => id;

    /// <summary>
    /// The flag must be stored as a boolean; a number 1 or the text "true" throws. The three
    /// animation names are required fields too, but an empty string is accepted for them.
    /// </summary>
    public static GoodsCategoryEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        GetFlag(doc, "is_set_in_prefab"),
        GetText(doc, "character_body_animation"),
        GetText(doc, "character_face_animation"),
        GetText(doc, "effect_animation"));
}

public sealed class BiscuitEntity : ICatalogueEntity
{
    public const string IMAGE_PATH_PREFIX = "Biscuit/biscuit_";

    public readonly string id;
    public readonly string name;
    public readonly string detail;
    public readonly BiscuitType biscuit_type;
    public readonly int price;

    /// <summary>
    /// Type and price are stored independently: the constructor neither derives one from the other
    /// nor checks the price's range.
    /// </summary>
    public BiscuitEntity(string id, string name = "", string detail = "", BiscuitType biscuit_type = BiscuitType.Free, int price = 0)
    {
        this.id = id;
        this.name = name;
        this.detail = detail;
        this.biscuit_type = biscuit_type;
        this.price = price;
    }

    public string Id => id;

    /// <summary>
    /// The type is stored in the document as a number and cast, so renumbering the members of
    /// BiscuitType would change the meaning of existing documents.
    /// </summary>
    public static BiscuitEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        GetText(doc, "detail"),
        (BiscuitType)GetInteger(doc, "biscuit_type"),
        GetInteger(doc, "price"));

    public string GetImageResourcePath() => GetImageResourcePath(id);

    public static string GetImageResourcePath(string id) => IMAGE_PATH_PREFIX + id;
}

public sealed class GachaEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly int food_lottery_weight;
    public readonly int low_rarity_goods_lottery_weight;
    public readonly int medium_rarity_goods_lottery_weight;
    public readonly int high_rarity_goods_lottery_weight;
    /// <summary>
    /// An empty document field yields one empty id here, not an empty list, so a loop over the ids
    /// must expect "" as an element.
    /// </summary>
    public readonly IReadOnlyList<string> pick_up_food_ids;
    public readonly IReadOnlyList<string> pick_up_goods_ids;
    public readonly DateTime start_at;
    public readonly DateTime end_at;

    /// <summary>
    /// Start and end are not compared with each other. Left out, both become midnight of 1 January
    /// of year 1 in UTC, a period of no length.
    /// </summary>
    public GachaEntity(
        string id,
        int food_lottery_weight = 0,
        int low_rarity_goods_lottery_weight = 0,
        int medium_rarity_goods_lottery_weight = 0,
        int high_rarity_goods_lottery_weight = 0,
        IEnumerable<string>? pick_up_food_ids = null,
        IEnumerable<string>? pick_up_goods_ids = null,
        DateTime start_at = default,
        DateTime end_at = default)
    {
        this.id = id;
        this.food_lottery_weight = food_lottery_weight;
        this.low_rarity_goods_lottery_weight = low_rarity_goods_lottery_weight;
        this.medium_rarity_goods_lottery_weight = medium_rarity_goods_lottery_weight;
        this.high_rarity_goods_lottery_weight = high_rarity_goods_lottery_weight;
        this.pick_up_food_ids = pick_up_food_ids?.ToArray() ?? [""];
        this.pick_up_goods_ids = pick_up_goods_ids?.ToArray() ?? [""];
        // DateTime comparison looks at the clock value and ignores the kind, so both bounds are
        // brought to UTC to make them comparable with UTC times.
        this.start_at = Utc(start_at);
        this.end_at = Utc(end_at);
    }

    public string Id => id;

    /// <summary>
    /// The four weights are all integers in a row, so the compiler would not notice a swap; their
    /// order must follow the constructor's.
    /// </summary>
    public static GachaEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetInteger(doc, "food_lottery_weight"),
        GetInteger(doc, "low_rarity_goods_lottery_weight"),
        GetInteger(doc, "medium_rarity_goods_lottery_weight"),
        GetInteger(doc, "high_rarity_goods_lottery_weight"),
        GetTextList(doc, "pick_up_food_ids"),
        GetTextList(doc, "pick_up_goods_ids"),
        GetTime(doc, "start_at"),
        GetTime(doc, "end_at"));

    /// <summary>
    /// Shared by the entities that carry times. A local time is converted, while an unspecified one
    /// is taken to be UTC already and only relabelled. On a machine at UTC+9, local 09:00 becomes
    /// 00:00 UTC, but unspecified 09:00 becomes 09:00 UTC. A time that is already UTC keeps its
    /// value, so applying this twice does no harm.
    /// </summary>
    internal static DateTime Utc(DateTime t) => t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
}

public sealed class ProductEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly string name;
    public readonly ItemType item_type;
    /// <summary>
    /// Free text next to item_type; the constructor does not require it to be filled, and its
    /// default is the empty string.
    /// </summary>
    public readonly string item_id;
    public readonly PaymentType payment_type;
    public readonly int quantity;
    public readonly int price;

    public ProductEntity(string id, string name = "", ItemType item_type = ItemType.Coin, string item_id = "", PaymentType payment_type = PaymentType.Coin, int quantity = 0, int price = 0)
    {
        this.id = id;
        this.name = name;
        this.item_type = item_type;
        this.item_id = item_id;
        this.payment_type = payment_type;
        this.quantity = quantity;
        this.price = price;
    }

    public string Id => id;

    /// <summary>
    /// Two different enums are cast from plain integers here. The casts fix which number goes to
    /// which enum, so a mix-up of item_type and payment_type shows only in the field names.
    /// </summary>
    public static ProductEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "name"),
        (ItemType)GetInteger(doc, "item_type"),
        GetText(doc, "item_id"),
        (PaymentType)GetInteger(doc, "payment_type"),
        GetInteger(doc, "quantity"),
        GetInteger(doc, "price"));
}

/// <summary>One month of the weather calendar: a weather list for each day 1 to 31.</summary>
public sealed class MonthlyWeatherEntity : ICatalogueEntity
{
    /// <summary>
    /// Bounds both Uniform and FromDocument, so the two fill the same keys, 1 to 31, whatever the
    /// length of the month.
    /// </summary>
    public const int DAYS = 31;

    public readonly string id;
    public readonly int month;
    /// <summary>
    /// Keyed by day of the month starting at 1, not 0. Indexing a day that is not present throws
    /// KeyNotFoundException.
    /// </summary>
    public readonly IReadOnlyDictionary<int, IReadOnlyList<WeatherType>> dayWeathers;

    /// <summary>
    /// Takes the days as given, without checking that all 31 are there; Uniform and FromDocument
    /// supply the full set, and other callers must do so themselves if readers look up every day.
    /// </summary>
    public MonthlyWeatherEntity(string id, int month, IReadOnlyDictionary<int, IReadOnlyList<WeatherType>> dayWeathers)
    {
        this.id = id;
        this.month = month;
        // Copies both levels, the dictionary and each day's list, so the caller's collections can
        // change later without effect. The cast is needed because the dictionary's value type must
        // be exactly IReadOnlyList, not an array. A null list for a day throws here.
        this.dayWeathers = dayWeathers.ToDictionary(d => d.Key, d => (IReadOnlyList<WeatherType>)d.Value.ToArray());
    }

    /// <summary>A month with the same single weather every day.</summary>
    public static MonthlyWeatherEntity Uniform(string id, int month, WeatherType weather) =>
        new(id, month, Enumerable.Range(1, DAYS).ToDictionary(d => d, _ => (IReadOnlyList<WeatherType>)[weather]));

    public string Id => id;

    /// <summary>
    /// The day number has no leading zero: day 1 gives "day1_weathers" and day 31 gives
    /// "day31_weathers". Document fields must match this exactly.
    /// </summary>
    public static string DayFieldName(int day) => $"day{day}_weathers";

    public static MonthlyWeatherEntity FromDocument(DocumentSnapshot doc)
    {
        // Any 32-bit integer is accepted; the range 1 to 12 is not checked.
        var month = GetInteger(doc, "month");
        var days = new Dictionary<int, IReadOnlyList<WeatherType>>();
        // All 31 fields must be present even for a shorter month, so a February document still
        // needs "day30_weathers" and "day31_weathers"; one missing field fails the whole month.
        for (var day = 1; day <= DAYS; day++)
        {
            // Unlike the fairies' weather fields, an empty string is an error here: it splits into
            // one empty part, which does not parse. Each day thus has at least one weather, and
            // "1,3" gives two.
            days[day] = GetDayWeatherList(doc, DayFieldName(day));
        }

        return new MonthlyWeatherEntity(doc.Id, month, days);
    }
}

public sealed class NewsEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly string title;
    public readonly NewsType news_type;
    public readonly string message;
    public readonly DateTime start_at;
    public readonly DateTime end_at;

    /// <summary>
    /// The parameter defaults leave both times at the smallest date, so news built by hand needs
    /// explicit times to cover any real period.
    /// </summary>
    public NewsEntity(string id, string title = "", NewsType news_type = NewsType.Other, string message = "", DateTime start_at = default, DateTime end_at = default)
    {
        this.id = id;
        this.title = title;
        this.news_type = news_type;
        this.message = message;
        this.start_at = GachaEntity.Utc(start_at);
        this.end_at = GachaEntity.Utc(end_at);
    }

    public string Id => id;

    /// <summary>
    /// GetTime demands a timestamp value, so a date stored as text throws. Its result is already
    /// marked UTC and passes through the constructor unchanged.
    /// </summary>
    public static NewsEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "title"),
        (NewsType)GetInteger(doc, "news_type"),
        GetText(doc, "message"),
        GetTime(doc, "start_at"),
        GetTime(doc, "end_at"));
}

/// <summary>A present the operator hands to every player in a period.</summary>
public sealed class PresentEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly ItemType item_type;
    public readonly string item_id;
    public readonly int quantity;
    public readonly string message;
    public readonly DateTime start_at;
    public readonly DateTime end_at;

    /// <summary>
    /// Quantity defaults to 0 and is stored without a range check, so a present built by hand needs
    /// it set to grant anything.
    /// </summary>
    public PresentEntity(string id, ItemType item_type = ItemType.Coin, string item_id = "", int quantity = 0, string message = "", DateTime start_at = default, DateTime end_at = default)
    {
        this.id = id;
        this.item_type = item_type;
        this.item_id = item_id;
        this.quantity = quantity;
        this.message = message;
        this.start_at = GachaEntity.Utc(start_at);
        this.end_at = GachaEntity.Utc(end_at);
    }

    public string Id => id;

    /// <summary>
    /// This order differs from ProductEntity, where a name comes before the item type; do not copy
    /// argument lists between the two.
    /// </summary>
    public static PresentEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        (ItemType)GetInteger(doc, "item_type"),
        GetText(doc, "item_id"),
        GetInteger(doc, "quantity"),
        GetText(doc, "message"),
        GetTime(doc, "start_at"),
        GetTime(doc, "end_at"));
}

public sealed class HowToPlayEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly string title;
    /// <summary>
    /// The store keeps entities in load order, ascending by document id, so a reader that wants
    /// this order has to sort by it.
    /// </summary>
    public readonly int display_order;
    public readonly IReadOnlyList<string> image_paths;

    public HowToPlayEntity(string id, string title = "", int display_order = 0, IEnumerable<string>? image_paths = null)
    {
        this.id = id;
        this.title = title;
        this.display_order = display_order;
        this.image_paths = image_paths?.ToArray() ?? [""];
    }

    public string Id => id;

    /// <summary>
    /// The paths are cut at each comma and not trimmed: "a, b" gives "a" and " b" with its leading
    /// space. A path therefore cannot contain a comma itself.
    /// </summary>
    public static HowToPlayEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "title"),
        GetInteger(doc, "display_order"),
        GetTextList(doc, "image_paths"));
}

public sealed class TermsEntity : ICatalogueEntity
{
    public readonly string id;
    public readonly string terms_of_service;
    public readonly string important_matters;

    public TermsEntity(string id, string terms_of_service = "", string important_matters = "")
    {
        this.id = id;
        this.terms_of_service = terms_of_service;
        this.important_matters = important_matters;
    }

    public string Id => id;

    /// <summary>
    /// Both texts must exist as strings, though either may be empty. They share a type, so only the
    /// order here keeps them from trading places.
    /// </summary>
    public static TermsEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "terms_of_service"),
        GetText(doc, "important_matters"));
}

/// <summary>The update-management document: app version, maintenance switch and a change time per table.</summary>
public sealed class UpdateManagementEntity : ICatalogueEntity
{
    /// <summary>The twelve change-time fields, in the order of the tables they stand for.</summary>
    public static readonly IReadOnlyList<string> UpdatedAtFields =
    [
        "terms_updated_at", "characters_updated_at", "foods_updated_at", "goods_updated_at",
        "goods_categories_updated_at", "biscuits_updated_at", "monthly_weathers_updated_at", "gachas_updated_at",
        "products_updated_at", "news_updated_at", "presents_updated_at", "how_to_plays_updated_at",
    ];

    public readonly string id;
    /// <summary>
    /// Kept as the document's text; it is not parsed or checked for a version format here.
    /// </summary>
    public readonly string app_version;
    public readonly bool is_maintenance;
    public readonly string maintenance_message;
    /// <summary>
    /// The change times from here on follow the order of UpdatedAtFields. A new table needs an
    /// entry there as well as a field, a constructor parameter, an assignment and a read in
    /// FromDocument.
    /// </summary>
    public readonly DateTime terms_updated_at;
    public readonly DateTime characters_updated_at;
    public readonly DateTime foods_updated_at;
    public readonly DateTime goods_updated_at;
    public readonly DateTime goods_categories_updated_at;
    public readonly DateTime biscuits_updated_at;
    public readonly DateTime monthly_weathers_updated_at;
    public readonly DateTime gachas_updated_at;
    public readonly DateTime products_updated_at;
    public readonly DateTime news_updated_at;
    public readonly DateTime presents_updated_at;
    public readonly DateTime how_to_plays_updated_at;

    /// <summary>
    /// Twelve parameters in a row share the type DateTime, so named arguments are the dependable
    /// way to set just a few. Those left out become the smallest date, earlier than any real change
    /// time.
    /// </summary>
    public UpdateManagementEntity(
        string id,
        string app_version = "",
        bool is_maintenance = false,
        string maintenance_message = "",
        DateTime terms_updated_at = default,
        DateTime characters_updated_at = default,
        DateTime foods_updated_at = default,
        DateTime goods_updated_at = default,
        DateTime goods_categories_updated_at = default,
        DateTime biscuits_updated_at = default,
        DateTime monthly_weathers_updated_at = default,
        DateTime gachas_updated_at = default,
        DateTime products_updated_at = default,
        DateTime news_updated_at = default,
        DateTime presents_updated_at = default,
        DateTime how_to_plays_updated_at = default)
    {
        this.id = id;
        this.app_version = app_version;
        this.is_maintenance = is_maintenance;
        this.maintenance_message = maintenance_message;
        // Change times are only useful when compared, and a comparison ignores the kind, so each
        // is normalised to UTC first.
        this.terms_updated_at = GachaEntity.Utc(terms_updated_at);
        this.characters_updated_at = GachaEntity.Utc(characters_updated_at);
        this.foods_updated_at = GachaEntity.Utc(foods_updated_at);
        this.goods_updated_at = GachaEntity.Utc(goods_updated_at);
        this.goods_categories_updated_at = GachaEntity.Utc(goods_categories_updated_at);
        this.biscuits_updated_at = GachaEntity.Utc(biscuits_updated_at);
        this.monthly_weathers_updated_at = GachaEntity.Utc(monthly_weathers_updated_at);
        this.gachas_updated_at = GachaEntity.Utc(gachas_updated_at);
        this.products_updated_at = GachaEntity.Utc(products_updated_at);
        this.news_updated_at = GachaEntity.Utc(news_updated_at);
        this.presents_updated_at = GachaEntity.Utc(presents_updated_at);
        this.how_to_plays_updated_at = GachaEntity.Utc(how_to_plays_updated_at);
    }

    public string Id => id;

    /// <summary>
    /// Every change time is required, so a document lacking just one of them, such as
    /// "news_updated_at", throws and yields no version or maintenance state either. Keep the reads
    /// in constructor order, since a swapped pair would compile and attach a time to the wrong
    /// table.
    /// </summary>
    public static UpdateManagementEntity FromDocument(DocumentSnapshot doc) => new(
        doc.Id,
        GetText(doc, "app_version"),
        GetFlag(doc, "is_maintenance"),
        GetText(doc, "maintenance_message"),
        GetTime(doc, "terms_updated_at"),
        GetTime(doc, "characters_updated_at"),
        GetTime(doc, "foods_updated_at"),
        GetTime(doc, "goods_updated_at"),
        GetTime(doc, "goods_categories_updated_at"),
        GetTime(doc, "biscuits_updated_at"),
        GetTime(doc, "monthly_weathers_updated_at"),
        GetTime(doc, "gachas_updated_at"),
        GetTime(doc, "products_updated_at"),
        GetTime(doc, "news_updated_at"),
        GetTime(doc, "presents_updated_at"),
        GetTime(doc, "how_to_plays_updated_at"));
}
