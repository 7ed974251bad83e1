/*
 * Supplies well-formed field sets for the catalogue tables and can fill a fake document database
 * with them. Each builder passes plain values to Doc.Fields, which converts them to typed document
 * values in a new dictionary, so a test can vary its copy without affecting others. Parameters
 * cover what tests commonly change, and Doc.With handles the rest. SeedServer draws on all the
 * builders to store a complete server side.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Tests.Fakes;

/// <summary>Valid catalogue document fields for each table, to change per test with <see cref="Doc.With"/>.</summary>
public static class CatalogueDocs
{
    /// <summary>
    /// Marked as universal time, so Doc.Value keeps it as it is. It serves as the start of the
    /// seeded date windows and as the default change time.
    /// </summary>
    public static readonly DateTime Epoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Lists of ids or weather types are stored as one comma-separated text, and enums as their
    /// integer value.
    /// </summary>
    public static IReadOnlyDictionary<string, DocumentValue> Character(string name = "フェアリー") => Doc.Fields(
        ("name", name),
        ("personality", "のんびり屋さん。"),
        ("favorite_food_id", "1001"),
        ("hated_food_id", "1002"),
        ("favorite_goods_category_ids", "1,2"),
        ("favorite_biscuit_id", "1001"),
        ("favorite_weather_types", "100"),
        ("appearance_weather_types", ""),
        ("appearance_type", (int)CharacterAppearanceType.AllDay),
        ("appearance_lottery_weight", 10),
        ("special_goods_id", ""));

    public static IReadOnlyDictionary<string, DocumentValue> Food(int gachaWeight = 10) => Doc.Fields(
        ("name", "いちご"), ("detail", "あまい"), ("gacha_lottery_weight", gachaWeight));

    public static IReadOnlyDictionary<string, DocumentValue> Goods(RarityType rarity = RarityType.LowRarity, int gachaWeight = 10) => Doc.Fields(
        ("name", "ブランコ"), ("rarity_type", (int)rarity), ("goods_category_id", "1"), ("gacha_lottery_weight", gachaWeight), ("detail", "ゆらゆら"));

    public static IReadOnlyDictionary<string, DocumentValue> GoodsCategory() => Doc.Fields(
        ("name", "あそび"), ("is_set_in_prefab", true), ("character_body_animation", "Swing"), ("character_face_animation", "Smile"), ("effect_animation", "None"));

    public static IReadOnlyDictionary<string, DocumentValue> Biscuit(BiscuitType type = BiscuitType.Free) => Doc.Fields(
        ("name", "ビスケット"), ("detail", "さくさく"), ("biscuit_type", (int)type), ("price", 0));

    /// <summary>
    /// The four class weights add up to 100, so each reads directly as a percentage: food 50, low
    /// 30, medium 15, high 5.
    /// </summary>
    public static IReadOnlyDictionary<string, DocumentValue> Gacha(DateTime startAt, DateTime endAt) => Doc.Fields(
        ("food_lottery_weight", 50),
        ("low_rarity_goods_lottery_weight", 30),
        ("medium_rarity_goods_lottery_weight", 15),
        ("high_rarity_goods_lottery_weight", 5),
        ("pick_up_food_ids", ""),
        ("pick_up_goods_ids", "2001,2002"),
        ("start_at", startAt),
        ("end_at", endAt));

    public static IReadOnlyDictionary<string, DocumentValue> Product(PaymentType payment = PaymentType.Coin) => Doc.Fields(
        ("name", "ビスケット10こ"), ("item_type", (int)ItemType.Biscuit), ("item_id", "1002"), ("payment_type", (int)payment), ("quantity", 10), ("price", 100));

    /// <summary>A month with the same weather every day.</summary>
    public static IReadOnlyDictionary<string, DocumentValue> Month(int month, string weathers = "100")
    {
        var fields = new List<(string, object?)> { ("month", month) };
        // Writes 31 day fields for each month, so February also carries day29 to day31.
        for (var day = 1; day <= 31; day++)
        {
            // Day numbers in field names are not padded: day1_weathers, not day01_weathers.
            fields.Add(($"day{day}_weathers", weathers));
        }

        return Doc.Fields(fields.ToArray());
    }

    public static IReadOnlyDictionary<string, DocumentValue> News(DateTime startAt, DateTime endAt) => Doc.Fields(
        ("title", "おしらせ"), ("news_type", (int)NewsType.Event), ("message", "本文"), ("start_at", startAt), ("end_at", endAt));

    public static IReadOnlyDictionary<string, DocumentValue> Present(DateTime startAt, DateTime endAt) => Doc.Fields(
        ("item_type", (int)ItemType.Coin), ("item_id", ""), ("quantity", 1000), ("message", "プレゼント"), ("start_at", startAt), ("end_at", endAt));

    public static IReadOnlyDictionary<string, DocumentValue> HowToPlay(int order = 1) => Doc.Fields(
        ("title", "あそびかた"), ("display_order", order), ("image_paths", "HowToPlay/page_1,HowToPlay/page_2"));

    public static IReadOnlyDictionary<string, DocumentValue> Terms(string termsOfService = "規約", string importantMatters = "注意") => Doc.Fields(
        ("terms_of_service", termsOfService), ("important_matters", importantMatters));

    /// <summary>The update-management document with every table changed at <paramref name="updatedAt"/>.</summary>
    public static IReadOnlyDictionary<string, DocumentValue> UpdateManagement(DateTime updatedAt, bool maintenance = false, string appVersion = "1.0.0")
    {
        var fields = new List<(string, object?)>
        {
            ("app_version", appVersion),
            ("is_maintenance", maintenance),
            ("maintenance_message", "ただいまメンテナンス中です"),
        };
        // Field names come from the entity's own list, so a table added there is covered here
        // without a change. The cast to object is needed because a tuple holding a DateTime
        // doesn't fit the list's element type.
        fields.AddRange(UpdateManagementEntity.UpdatedAtFields.Select(f => (f, (object?)updatedAt)));
        return Doc.Fields(fields.ToArray());
    }

    /// <summary>
    /// One valid document in every collection on the server side (all twelve months of weather), and the
    /// update-management document with every table changed at <paramref name="updatedAt"/>.
    /// </summary>
    public static void SeedServer(FakeDocumentDatabase db, DateTime? updatedAt = null)
    {
        // Lies well past FakeClock's default time, so the seeded gacha, present and news are
        // within their dates for a test that keeps that clock.
        var far = new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // SetServer fills only the server side and notifies listeners. The cache stays as it was
        // until something is read from the server.
        db.SetServer("Characters", "1001", Character());
        db.SetServer("Foods", "1001", Food());
        db.SetServer("Goods", "2023", Goods());
        db.SetServer("GoodsCategories", "1", GoodsCategory());
        db.SetServer("Biscuits", "1001", Biscuit());
        for (var m = 1; m <= 12; m++)
        {
            // The document id is padded to two digits, "01" to "12", while the month field inside
            // stays a plain integer.
            db.SetServer("MonthlyWeathers", m.ToString("00", System.Globalization.CultureInfo.InvariantCulture), Month(m));
        }

        db.SetServer("Gachas", "1", Gacha(Epoch, far));
        db.SetServer("Products", "1", Product());
        db.SetServer("Presents", "1", Present(Epoch, far));
        db.SetServer("HowToPlays", "1", HowToPlay());
        db.SetServer("News", "1", News(Epoch, far));
        db.SetServer("Terms", "1000", Terms());
        // Stored last, so a listener on this document finds the other tables already in place when
        // it is notified. Without a given time, all tables count as changed at Epoch.
        db.SetServer("UpdateManagements", "1000", UpdateManagement(updatedAt ?? Epoch));
    }
}
