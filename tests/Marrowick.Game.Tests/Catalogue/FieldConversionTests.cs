using System.Text.Json.Nodes;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Catalogue;

public sealed class FieldConversionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own stores and log, and Dispose ends that world before the next case.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The id stands beside the fields and not among them: entities take their Id from it, and
    /// conversion errors name it.
    /// </summary>
    private static DocumentSnapshot D(string id, IReadOnlyDictionary<string, DocumentValue> fields) => new(id, true, fields);

    [Fact]
    public void A_fairy_document_becomes_its_entity()
    {
        // The spaces around 300 and 301 show that weather numbers are read despite padding, while
        // text lists keep their spaces.
        var fairy = CharacterEntity.FromDocument(D("1001", CatalogueDocs.Character().With(
            ("favorite_weather_types", " 300, 301 "),
            ("appearance_type", (int)CharacterAppearanceType.Noon))));

        Assert.Equal("1001", fairy.Id);
        Assert.Equal("フェアリー", fairy.name);
        Assert.Equal(["1", "2"], fairy.favorite_goods_category_ids);
        Assert.Equal([WeatherType.Rainy, WeatherType.Snowy], fairy.favorite_weather_types!);
        Assert.Null(fairy.appearance_weather_types); // "" means every weather
        Assert.Equal(CharacterAppearanceType.Noon, fairy.appearance_type);
        Assert.Equal(10, fairy.appearance_lottery_weight);
        Assert.Equal("", fairy.special_goods_id);
        Assert.Equal("Character/Prefab/character_1001", fairy.GetPrefabPath());
        Assert.Equal("Character/Image/character_image_1001", CharacterEntity.GetImagePath("1001"));
    }

    [Fact]
    public void Text_lists_keep_every_part_untrimmed()
    {
        var fairy = CharacterEntity.FromDocument(D("1", CatalogueDocs.Character().With(("favorite_goods_category_ids", ""))));
        Assert.Equal([""], fairy.favorite_goods_category_ids); // one empty text, which matches no category

        // "a, b,,c" is cut at each comma into four parts: the space before b stays, and the two
        // commas in a row leave an empty text.
        var gacha = GachaEntity.FromDocument(D("1", CatalogueDocs.Gacha(CatalogueDocs.Epoch, CatalogueDocs.Epoch).With(("pick_up_goods_ids", "a, b,,c"))));
        Assert.Equal(["a", " b", "", "c"], gacha.pick_up_goods_ids);
    }

    [Fact]
    public void Times_are_universal_and_numbers_become_32_bit_integers()
    {
        var start = new DateTime(2026, 12, 1, 3, 0, 0, DateTimeKind.Utc);
        // 99 goes in as a 64-bit value and has to come out as the enum value Other. The kind of
        // end_at is checked apart from the value, because comparing two DateTime values ignores
        // the kind.
        var news = NewsEntity.FromDocument(D("1", CatalogueDocs.News(start, start.AddDays(7)).With(("news_type", 99L))));

        Assert.Equal(start, news.start_at);
        Assert.Equal(DateTimeKind.Utc, news.end_at.Kind);
        Assert.Equal(NewsType.Other, news.news_type);

        // A number stored as a double still reads as an integer.
        var food = FoodEntity.FromDocument(D("1", CatalogueDocs.Food().With(("gacha_lottery_weight", 7.0))));
        Assert.Equal(7, food.gacha_lottery_weight);
    }

    /// <summary>
    /// Each row holds a field, the value put in its place and a piece of the expected message.
    /// Doc.Remove takes the field away, while null leaves it present with the wrong kind, so the
    /// two give different errors. 3,000,000,000 is above the 32-bit limit of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, object?, string> BadFields => new()
    {
        { "name", Doc.Remove, "\"name\" is missing" },
        { "name", 5, "\"name\" should be String" },
        { "appearance_type", "1", "\"appearance_type\" should be a number" },
        { "appearance_lottery_weight", 3_000_000_000L, "does not fit" },
        { "favorite_weather_types", true, "should be String" },
        { "appearance_weather_types", "200,rain", "\"rain\"" },
        { "appearance_weather_types", "200,", "\"\"" }, // an empty part after a real one is unparsable
        { "special_goods_id", null, "should be String" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_missing_field_a_wrong_kind_or_a_bad_weather_fails_naming_the_document_and_field(string field, object? value, string expected)
    {
        // The rest of the document is valid, so the one replaced field is what makes the
        // conversion fail.
        var fields = CatalogueDocs.Character().With((field, value));
        var e = Assert.Throws<CatalogueFormatException>(() => CharacterEntity.FromDocument(D("1007", fields)));
        Assert.Contains("1007", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_day_weather_list_needs_a_weather_and_only_its_first_counts()
    {
        // Both weathers are kept in document order under key 1, the day number. Taking the first
        // one is done later, by MonthlyWeathers.GetWeather.
        var month = MonthlyWeatherEntity.FromDocument(D("4", CatalogueDocs.Month(4).With(("day1_weathers", "200,300"))));
        Assert.Equal([WeatherType.Cloudy, WeatherType.Rainy], month.dayWeathers[1]);
        Assert.Equal(31, month.dayWeathers.Count);

        Assert.Throws<CatalogueFormatException>(() => MonthlyWeatherEntity.FromDocument(D("4", CatalogueDocs.Month(4).With(("day30_weathers", "")))));
        // All 31 day fields are required whatever the length of the month: April has 31 entries
        // above, and February fails without day 31.
        Assert.Throws<CatalogueFormatException>(() => MonthlyWeatherEntity.FromDocument(D("2", CatalogueDocs.Month(2).With(("day31_weathers", Doc.Remove)))));
    }

    [Fact]
    public async Task A_document_that_fails_stops_the_load_and_keeps_the_entities_before_it()
    {
        // The bad weather "1x0" sits in the middle document, so what came before the failure can
        // be told from what came after it.
        _world.Documents
            .SetServer("Characters", "1001", CatalogueDocs.Character("ひとり"))
            .SetServer("Characters", "1002", CatalogueDocs.Character().With(("favorite_weather_types", "1x0")))
            .SetServer("Characters", "1003", CatalogueDocs.Character("さんにん"));
        var store = Characters.GetInstance();

        await Assert.ThrowsAsync<CatalogueFormatException>(() => store.LoadData(ReadSource.Server));

        // 1001 stays although LoadData threw: entities go into the store as they are converted,
        // and a failure does not take them out again. A caller that catches the exception is left
        // with a partly filled store.
        Assert.Equal(["1001"], store.GetAllEntities().Select(c => c.Id));
    }

    /// <summary>
    /// Eight kinds are converted here. Characters, foods, gachas, news and monthly weathers have
    /// their checks in the tests above, which together makes the 13 collections.
    /// </summary>
    [Fact]
    public void Every_entity_kind_converts_its_valid_document()
    {
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(RarityType.HighRarity, GoodsEntity.FromDocument(D("2001", CatalogueDocs.Goods(RarityType.HighRarity))).rarity_type);
        Assert.True(GoodsCategoryEntity.FromDocument(D("1", CatalogueDocs.GoodsCategory())).is_set_in_prefab);
        Assert.Equal(BiscuitType.Paid, BiscuitEntity.FromDocument(D("1002", CatalogueDocs.Biscuit(BiscuitType.Paid))).biscuit_type);
        Assert.Equal(PaymentType.FairyCoin, ProductEntity.FromDocument(D("1", CatalogueDocs.Product(PaymentType.FairyCoin))).payment_type);
        Assert.Equal(ItemType.Coin, PresentEntity.FromDocument(D("1", CatalogueDocs.Present(at, at))).item_type);
        Assert.Equal(["HowToPlay/page_1", "HowToPlay/page_2"], HowToPlayEntity.FromDocument(D("1", CatalogueDocs.HowToPlay())).image_paths);
        Assert.Equal("規約", TermsEntity.FromDocument(D("1000", CatalogueDocs.Terms())).terms_of_service);
        var um = UpdateManagementEntity.FromDocument(D("1000", CatalogueDocs.UpdateManagement(at, maintenance: true, appVersion: "1.2.3")));
        Assert.True(um.is_maintenance);
        Assert.Equal(at, um.how_to_plays_updated_at);
        Assert.Equal("1.2.3", um.app_version);
    }

    [Fact]
    public void Typed_field_json_reads_every_kind()
    {
        // An integer may come as text (i1) or as a bare number (i2). 9007199254740993 is 2^53 + 1,
        // which a double cannot hold, so i2 is right only if it never passes through one. The
        // timestamp 13:00:00.5 at +09:00 has to become 04:00:00.5 universal time.
        var doc = TypedFieldJson.ParseDocument("1000", """
            {
              "s": {"stringValue": "テキスト"},
              "i1": {"integerValue": "-42"},
              "i2": {"integerValue": 9007199254740993},
              "d": {"doubleValue": 1.5},
              "b": {"booleanValue": false},
              "t": {"timestampValue": "2026-12-22T13:00:00.5+09:00"},
              "n": {"nullValue": null}
            }
            """);

        Assert.Equal("1000", doc.Id);
        Assert.True(doc.Exists);
        Assert.Equal(DocumentValue.String("テキスト"), doc.Fields["s"]);
        Assert.Equal(-42, doc.Fields["i1"].IntegerValue);
        Assert.Equal(9007199254740993, doc.Fields["i2"].IntegerValue);
        Assert.Equal(1.5, doc.Fields["d"].DoubleValue);
        Assert.Equal(DocumentValueKind.Boolean, doc.Fields["b"].Kind);
        Assert.Equal(new DateTime(2026, 12, 22, 4, 0, 0, 500, DateTimeKind.Utc), doc.Fields["t"].TimestampValue);
        Assert.Equal(DateTimeKind.Utc, doc.Fields["t"].TimestampValue.Kind);
        Assert.Equal(DocumentValueKind.Null, doc.Fields["n"].Kind);

        // Written back, it reads the same.
        var again = TypedFieldJson.ToDocument("1000", TypedFieldJson.ToJson(doc.Fields));
        // Both sides are sorted by key because a dictionary promises no order; the values are then
        // compared by content.
        Assert.Equal(doc.Fields.OrderBy(f => f.Key), again.Fields.OrderBy(f => f.Key));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-0.25)]
    public void Typed_field_json_writes_every_double_it_reads_as_text(double value)
    {
        var fields = new Dictionary<string, DocumentValue> { ["d"] = DocumentValue.Double(value) };

        // JSON has no number for NaN or the infinities, so ToJson has to write them in a form that
        // ParseDocument reads back. Assert.Equal takes NaN as equal to NaN, which the == operator
        // does not.
        var text = TypedFieldJson.ToJson(fields).ToJsonString();

        Assert.Equal(value, TypedFieldJson.ParseDocument("1", text).Fields["d"].DoubleValue);
    }

    [Fact]
    public void Any_catalogue_document_converts_by_its_collection_name()
    {
        Assert.Equal(14, CatalogueCollections.Names.Count); // the thirteen tables and the settings document
        var month = Assert.IsType<MonthlyWeatherEntity>(CatalogueCollections.Convert("MonthlyWeathers", D("02", CatalogueDocs.Month(2, "301"))));
        Assert.Equal(WeatherType.Snowy, month.dayWeathers[31][0]);
        Assert.Throws<CatalogueFormatException>(() => CatalogueCollections.Convert("Terms", D("1000", Doc.Fields(("terms_of_service", "x")))));
        Assert.Throws<CatalogueFormatException>(() => CatalogueCollections.Convert("Fairies", D("1", CatalogueDocs.Character())));
    }

    [Fact]
    public void An_unzoned_timestamp_is_taken_as_universal_time_not_local()
    {
        var unzoned = new DateTime(2026, 12, 22, 4, 0, 0, DateTimeKind.Unspecified);
        var value = DocumentValue.Timestamp(unzoned);
        // Equal ticks mean the hour is still 4 and only the kind has changed. A conversion from
        // local time would move the ticks on a machine whose zone is not UTC.
        Assert.Equal(unzoned.Ticks, value.TimestampValue.Ticks);
        Assert.Equal(DateTimeKind.Utc, value.TimestampValue.Kind);
    }

    [Theory]
    [InlineData("""{"x": {"integerValue": "12a"}}""")]
    [InlineData("""{"x": {"integerValue": 1.5}}""")]
    [InlineData("""{"x": {"stringValue": 3}}""")]
    [InlineData("""{"x": {"booleanValue": "true"}}""")]
    [InlineData("""{"x": {"timestampValue": "2026-12-22 04:00:00"}}""")] // no zone
    [InlineData("""{"x": {"mapValue": {}}}""")]
    [InlineData("""{"x": {"stringValue": "a", "integerValue": "1"}}""")]
    [InlineData("""{"x": "plain"}""")]
    public void Typed_field_json_rejects_what_is_not_a_typed_value(string json)
    {
        // The message has to quote the field name in each case: text that is no integer, a
        // fraction, the wrong JSON type, a time without a zone, an unsupported kind, two kinds at
        // once, or a value with no kind around it.
        var e = Assert.Throws<FormatException>(() => TypedFieldJson.ParseDocument("7", json));
        Assert.Contains("\"x\"", e.Message);
    }

    [Fact]
    public void Typed_field_json_rejects_a_field_named_twice_as_a_malformed_document()
    {
        // Only a damaged cache file can hold one; it must read as damaged, not as some other failure.
        var e = Assert.Throws<FormatException>(() =>
            TypedFieldJson.ParseDocument("7", """{"x": {"stringValue": "a"}, "x": {"stringValue": "b"}}"""));
        // Here the message is checked for the document id, where the test above looks for the
        // field name.
        Assert.Contains("document 7", e.Message);
    }

    [Fact]
    public void Typed_field_json_documents_load_into_a_store()
    {
        var json = JsonNode.Parse("""{"name": {"stringValue": "いちご"}, "detail": {"stringValue": ""}, "gacha_lottery_weight": {"integerValue": "3"}}""")!.AsObject();
        // This form of LoadData takes documents already in hand, so there is no read source to
        // choose and nothing to await.
        Foods.GetInstance().LoadData([TypedFieldJson.ToDocument("1001", json)]);

        Assert.Equal("いちご", Foods.GetInstance().GetEntity("1001")!.name);
        Assert.Equal("Food/food_1001", Foods.GetInstance().GetEntity("1001")!.GetImageResourcePath());
    }
}
