/*
 * Checks that the seed catalogue is complete, consistent and playable without starting a game or
 * server. The documents from ContentPackage.CatalogueSeed are converted once, on first use, into
 * typed entities grouped by collection; most tests then read that shared table through All and
 * One. Tests only read the table, so their order does not matter. The last test goes to the
 * SeedCatalogue records instead, because the colours and motifs it checks are read from there.
 */
using Marrowick.Content.Seed;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Content.Tests;

public class SeedTests
{
    /// <summary>
    /// Lazy runs the conversion once and also keeps an exception it throws, so one bad document
    /// fails each test that reads the table, with the same error. A failure here is therefore best
    /// read first.
    /// </summary>
    private static readonly Lazy<Dictionary<string, List<ICatalogueEntity>>> Converted = new(() =>
    {
        var tables = new Dictionary<string, List<ICatalogueEntity>>(StringComparer.Ordinal);
        foreach (var doc in ContentPackage.CatalogueSeed())
        {
            var entity = CatalogueCollections.Convert(doc.Collection, TypedFieldJson.ToDocument(doc.Id, doc.Fields));
            // The id must survive conversion, since One looks entities up by entity.Id and not by
            // the document id.
            Assert.Equal(doc.Id, entity.Id);
            (tables.TryGetValue(doc.Collection, out var list) ? list : tables[doc.Collection] = []).Add(entity);
        }
        return tables;
    });

    /// <summary>
    /// A collection without documents has no key, so the indexer throws. Cast is lazy: an entity of
    /// another type throws only when the sequence is enumerated.
    /// </summary>
    private static IEnumerable<T> All<T>(string collection) => Converted.Value[collection].Cast<T>();

    /// <summary>
    /// SingleOrDefault throws on a duplicate id and the fallback throws on a missing one. A call
    /// whose result is dropped is thus still a check that exactly one such document exists.
    /// </summary>
    private static T One<T>(string collection, string id) where T : ICatalogueEntity =>
        All<T>(collection).SingleOrDefault(e => e.Id == id) ?? throw new Xunit.Sdk.XunitException($"{collection} has no \"{id}\"");

    [Fact]
    public void Every_seed_document_converts_with_the_catalogues_own_field_conversions()
    {
        // Conversion throws on a missing field or a wrong kind; reaching here means all converted.
        Assert.Equal(CatalogueCollections.Names.Order(StringComparer.Ordinal), Converted.Value.Keys.Order(StringComparer.Ordinal));
        var docs = ContentPackage.CatalogueSeed();
        // Ids need to be unique only within a collection: "1001" may be both a character and a
        // goods category.
        Assert.Equal(docs.Count, docs.Select(d => (d.Collection, d.Id)).Distinct().Count());
        // GroupBy keeps the source order, so this requires each collection to be listed in ordinal
        // id order already. Ordinal compares characters, so "1001" comes before "999".
        foreach (var group in docs.GroupBy(d => d.Collection))
            Assert.Equal(group.Select(d => d.Id).Order(StringComparer.Ordinal), group.Select(d => d.Id));
    }

    [Fact]
    public void The_published_settings_are_the_games_own_defaults()
    {
        var published = One<GameSettingsEntity>(GameSettingsEntity.COLLECTION, GameSettingsEntity.DOCUMENT_ID);
        // Four fields are overwritten before ApplyTo, so they must equal the defaults again
        // afterwards. The other settings start at their defaults, which means this shows only that
        // the document does not change them.
        Assert.Equal(GameSettings.Default, published.ApplyTo(GameSettings.Default with { SupportMailAddress = "", SocialPageUrl = "", IosAppDownloadUrl = "", AndroidAppDownloadUrl = "" }));
    }

    [Fact]
    public void The_calendar_has_each_month_once_and_a_weather_for_every_day_including_the_29th_to_31st()
    {
        var months = All<MonthlyWeatherEntity>("MonthlyWeathers").ToList();
        // Comparing the sorted months with 1 to 12 catches a missing month, a duplicate and a
        // number out of range in one step.
        Assert.Equal(Enumerable.Range(1, 12), months.Select(m => m.month).Order());
        // Every month needs all 31 days, February too. The && order matters: list[0] is read only
        // once the day is found and its list is not empty.
        foreach (var m in months)
            for (var day = 1; day <= 31; day++)
                Assert.True(m.dayWeathers.TryGetValue(day, out var list) && list.Count > 0 && Enum.IsDefined(list[0]), $"month {m.month} day {day}");
        // Taking v[0] relies on the loop above having shown that the lists for days 1 to 31 have a
        // first entry.
        var used = months.SelectMany(m => m.dayWeathers.Values.Select(v => v[0])).ToHashSet();
        Assert.Equal(Enum.GetValues<WeatherType>().Order(), used.Order());
    }

    [Fact]
    public void Ids_the_game_fixes_exist_and_mean_what_the_tutorial_says()
    {
        // The entities are not used; One throws if an id is absent, which is the check.
        foreach (var id in new[] { "1001", "1003", "1018", "1020" })
            One<CharacterEntity>("Characters", id);
        foreach (var id in new[] { "1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008", "1009", "2001", "2003", "2004", "2006", "2007", "2008", "2009", "2010" })
            One<GoodsCategoryEntity>("GoodsCategories", id);

        var ball = One<GoodsEntity>("Goods", GameConst.TUTORIAL_GOODS_ID);
        Assert.Contains(ball.goods_category_id, new[] { "2003", "2004" });
        var fairy = One<CharacterEntity>("Characters", GameConst.TUTORIAL_CHARACTER_ID);
        // Together with the check above, this ties the tutorial's item to its fairy: the ball's
        // category must be among the fairy's favourites, so changing either document alone can
        // break the pair.
        Assert.Contains(ball.goods_category_id, fairy.favorite_goods_category_ids);
        Assert.Equal("ボール", One<GoodsCategoryEntity>("GoodsCategories", ball.goods_category_id).name);
        // The tutorial feeds it its favourite: the "like" reaction and the revealed favourite food.
        Assert.Equal(GameConst.TUTORIAL_FOOD_ID, fairy.favorite_food_id);
        One<BiscuitEntity>("Biscuits", GameConst.TUTORIAL_BISCUIT_ID);
        Assert.True(All<BiscuitEntity>("Biscuits").Select(b => b.biscuit_type).Distinct().Count() >= 2);
        Assert.NotEmpty(One<HowToPlayEntity>("HowToPlays", "1001").image_paths);

        var um = One<UpdateManagementEntity>("UpdateManagements", "1000");
        Assert.Equal("1.0.0", um.app_version);
        Assert.False(um.is_maintenance);
        One<TermsEntity>("Terms", "1000");
    }

    [Fact]
    public void Every_id_a_document_names_resolves()
    {
        var foods = All<FoodEntity>("Foods").Select(f => f.id).ToHashSet();
        // ToDictionary throws on a duplicate goods id, while the sets around it would silently
        // merge one.
        var goods = All<GoodsEntity>("Goods").ToDictionary(g => g.id);
        var categories = All<GoodsCategoryEntity>("GoodsCategories").Select(c => c.id).ToHashSet();
        var biscuits = All<BiscuitEntity>("Biscuits").Select(b => b.id).ToHashSet();
        foreach (var c in All<CharacterEntity>("Characters"))
        {
            Assert.Contains(c.favorite_food_id, foods);
            Assert.Contains(c.hated_food_id, foods);
            Assert.NotEqual(c.favorite_food_id, c.hated_food_id);
            Assert.All(c.favorite_goods_category_ids, id => Assert.Contains(id, categories));
            Assert.Contains(c.favorite_biscuit_id, biscuits);
            Assert.True(c.special_goods_id == "" || goods.ContainsKey(c.special_goods_id), c.id);
        }
        Assert.All(goods.Values, g => Assert.Contains(g.goods_category_id, categories));
        foreach (var p in All<ProductEntity>("Products"))
            Assert.True(p.item_type switch
            {
                ItemType.Food => foods.Contains(p.item_id),
                ItemType.Goods => goods.ContainsKey(p.item_id),
                _ => false,
            }, $"product {p.id}");
        foreach (var g in All<GachaEntity>("Gachas"))
        {
            Assert.All(g.pick_up_food_ids, id => Assert.Contains(id, foods));
            Assert.All(g.pick_up_goods_ids, id => Assert.Contains(id, goods.Keys));
        }
        // Only food presents have their item looked up; the filter leaves out the other types,
        // such as coins.
        foreach (var p in All<PresentEntity>("Presents").Where(p => p.item_type == ItemType.Food))
            Assert.Contains(p.item_id, foods);
    }

    [Theory]
    [InlineData("2026-12-22T12:00:00Z")]
    [InlineData("2030-07-01T00:00:00Z")]
    [InlineData("2040-01-01T00:00:00Z")]
    public void The_gacha_and_the_tutorial_coin_present_run_now_and_for_years_and_every_gacha_rarity_can_be_drawn(string when)
    {
        // AdjustToUniversal keeps the trailing Z as UTC. DateTime comparison looks at ticks and
        // ignores the kind, so without it the local time zone would shift the result.
        var now = DateTime.Parse(when, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The period includes its start and excludes its end, so a gacha ending exactly at `when`
        // does not count. First throws if none is running.
        var gacha = All<GachaEntity>("Gachas").First(g => g.start_at <= now && now < g.end_at);
        Assert.Contains(All<PresentEntity>("Presents"), p => p.item_type == ItemType.Coin && p.quantity > 0 && p.start_at <= now && now < p.end_at);

        // A rarity with a weight but no goods to give would leave a draw with nothing.
        if (gacha.food_lottery_weight > 0) Assert.Contains(All<FoodEntity>("Foods"), f => f.gacha_lottery_weight > 0);
        // A rarity with weight 0 passes at once. With a weight of 5, at least one goods of that
        // rarity must have a positive weight of its own.
        foreach (var (rarity, weight) in new[] { (RarityType.LowRarity, gacha.low_rarity_goods_lottery_weight), (RarityType.MediumRarity, gacha.medium_rarity_goods_lottery_weight), (RarityType.HighRarity, gacha.high_rarity_goods_lottery_weight) })
            Assert.True(weight <= 0 || All<GoodsEntity>("Goods").Any(g => g.rarity_type == rarity && g.gacha_lottery_weight > 0), rarity.ToString());
    }

    [Fact]
    public void Current_news_covers_several_types_and_the_shop_sells_for_both_currencies()
    {
        var now = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
        var current = All<NewsEntity>("News").Where(n => n.start_at <= now && now < n.end_at).ToList();
        Assert.True(current.Select(n => n.news_type).Distinct().Count() >= 3);
        // The check above counts only news current at the fixed time; this one ignores dates and
        // needs each news type to occur somewhere.
        Assert.Equal(Enum.GetValues<NewsType>().Order(), All<NewsEntity>("News").Select(n => n.news_type).Distinct().Order());
        var payments = All<ProductEntity>("Products").Select(p => p.payment_type).ToHashSet();
        Assert.Contains(PaymentType.Coin, payments);
        Assert.Contains(PaymentType.FairyCoin, payments);
    }

    [Fact]
    public void Every_weather_phase_and_biscuit_matters_to_some_fairy_and_every_fairy_can_come_on_some_day()
    {
        var fairies = All<CharacterEntity>("Characters").ToList();
        Assert.InRange(fairies.Count, 20, 30);
        // Holds the weathers that come first on some day, the same entry the calendar test checks.
        var calendar = All<MonthlyWeatherEntity>("MonthlyWeathers").SelectMany(m => m.dayWeathers.Values.Select(v => v[0])).ToHashSet();
        // Either list may be null, which counts as no match, so each weather must be named by some
        // fairy as a favourite or as a condition for appearing.
        foreach (var w in Enum.GetValues<WeatherType>())
            Assert.Contains(fairies, f => (f.favorite_weather_types?.Contains(w) ?? false) || (f.appearance_weather_types?.Contains(w) ?? false));
        foreach (var phase in new[] { CharacterAppearanceType.Morning, CharacterAppearanceType.Noon, CharacterAppearanceType.Night, CharacterAppearanceType.AllDay })
            Assert.Contains(fairies, f => f.appearance_type == phase);
        foreach (var b in All<BiscuitEntity>("Biscuits"))
            Assert.Contains(fairies, f => f.favorite_biscuit_id == b.id);
        Assert.Contains(fairies, f => f.special_goods_id != "");
        foreach (var f in fairies)
        {
            Assert.True(f.appearance_lottery_weight > 0, f.id);
            // A null list passes. A list that is present must share at least one weather with the
            // calendar, so an empty one fails.
            Assert.True(f.appearance_weather_types is null || f.appearance_weather_types.Any(calendar.Contains), f.id);
            Assert.False(string.IsNullOrWhiteSpace(f.name));
            // Counts the Japanese full stops, so a personality text must contain two or three of
            // them.
            Assert.InRange(f.personality.Count(ch => ch == '。'), 2, 3);
        }
        Assert.Equal(fairies.Count, fairies.Select(f => f.name).Distinct().Count());
    }

    [Fact]
    public void The_seed_data_and_its_look_hints_agree()
    {
        // The art reads the seed records directly; a look hint must name a real colour for every item.
        static bool IsColour(string s) => s.Length == 7 && s[0] == '#' && s[1..].All(char.IsAsciiHexDigit);
        Assert.All(SeedCatalogue.Fairies, f =>
        {
            Assert.True(new[] { f.Look.Skin, f.Look.Hair, f.Look.Dress, f.Look.Accent, f.Look.Wing }.All(IsColour), f.Id);
            Assert.Contains(f.Look.Motif, FairyMotifs.All);
        });
        // Equal counts mean that no two fairies share a motif.
        Assert.Equal(SeedCatalogue.Fairies.Count, SeedCatalogue.Fairies.Select(f => f.Look.Motif).Distinct().Count());
        Assert.All(SeedCatalogue.Goods, g => Assert.True(IsColour(g.Look.Main) && IsColour(g.Look.Sub), g.Id));
        Assert.All(SeedCatalogue.Foods, g => Assert.True(IsColour(g.Look.Main) && IsColour(g.Look.Sub), g.Id));
        Assert.All(SeedCatalogue.Biscuits, g => Assert.True(IsColour(g.Look.Main) && IsColour(g.Look.Sub), g.Id));
        // The two sets must match exactly: each rarity except NoRarity has goods, and goods marked
        // NoRarity would fail.
        Assert.Equal(
            Enum.GetValues<RarityType>().Where(r => r != RarityType.NoRarity).Order(),
            SeedCatalogue.Goods.Select(g => (RarityType)g.RarityType).Distinct().Order());
        Assert.All(SeedCatalogue.GoodsCategories, c => Assert.Contains(SeedCatalogue.Goods, g => g.GoodsCategoryId == c.Id));
    }
}
