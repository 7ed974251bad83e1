/*
 * Turns the content package's seed into typed catalogue entities and tests them against rules for
 * drawing fairies, prices, texts, names and dates. The conversion sits in a static Lazy shared by
 * the tests, and All picks one entity type from it, so the tests only read and can run in any
 * order. SalePrice is the common price table of the shop test and the ten-draw test. The text test
 * goes back to the raw documents, because it judges each string field whatever its collection.
 */
using System.Text.Json.Nodes;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Content.Tests;

/// <summary>The seed checked against how the game uses it: the lottery, the economy and the text windows.</summary>
public class SeedRulesTests
{
    /// <summary>
    /// Converted once, on first use. Lazy keeps an exception thrown by its factory, so one document
    /// that does not convert fails each test that calls All, with the same error.
    /// </summary>
    private static readonly Lazy<List<ICatalogueEntity>> Entities = new(() => ContentPackage.CatalogueSeed()
        .Select(d => CatalogueCollections.Convert(d.Collection, TypedFieldJson.ToDocument(d.Id, d.Fields)))
        .ToList());

    /// <summary>
    /// Selects by runtime type, so a type with no entity gives an empty list, and an Assert.All
    /// over that list passes.
    /// </summary>
    private static List<T> All<T>() => Entities.Value.OfType<T>().ToList();

    [Fact]
    public void Every_weather_and_day_phase_leaves_a_fairy_to_draw_with_the_garden_full_and_one_at_home()
    {
        // Four visitors and the resident are never drawn, so six plain candidates must remain even with no goods.
        const int excludedAtMost = 5;
        var fairies = All<CharacterEntity>();
        var tooFew = new List<string>();
        foreach (var weather in Enum.GetValues<WeatherType>())
            foreach (var phase in new[] { CharacterAppearanceType.Morning, CharacterAppearanceType.Noon, CharacterAppearanceType.Night })
            {
                // A null weather list means any weather, while an empty one would match none.
                // AllDay fairies count in each of the three phases.
                var candidates = fairies.Where(f =>
                    f.appearance_lottery_weight > 0
                    && (f.appearance_weather_types is null || f.appearance_weather_types.Contains(weather))
                    && (f.appearance_type == CharacterAppearanceType.AllDay || f.appearance_type == phase)
                    && f.special_goods_id == "").ToList();
                // Five candidates are too few and six are enough, since five exclusions then leave
                // one. Shortfalls are gathered so that a failure names each bad combination.
                if (candidates.Count <= excludedAtMost) tooFew.Add($"{weather}/{phase}: {candidates.Count}");
                Assert.Contains(candidates, f => f.id == GameConst.TUTORIAL_CHARACTER_ID);
            }
        Assert.Empty(tooFew);
    }

    [Fact]
    public void A_goods_category_with_an_effect_has_a_body_animation_to_fire_it()
    {
        // The effect is played by an event of the body animation; the idle body has none.
        Assert.All(All<GoodsCategoryEntity>(), c => Assert.True(c.effect_animation == "" || c.character_body_animation != "", c.id));
    }

    [Fact]
    public void Every_food_and_goods_item_can_be_had_from_the_gacha_or_the_shop()
    {
        var sold = All<ProductEntity>().Select(p => (p.item_type, p.item_id)).ToHashSet();
        Assert.All(All<FoodEntity>(), f => Assert.True(f.gacha_lottery_weight > 0 || sold.Contains((ItemType.Food, f.id)), f.id));
        Assert.All(All<GoodsEntity>(), g => Assert.True(g.gacha_lottery_weight > 0 || sold.Contains((ItemType.Goods, g.id)), g.id));
    }

    /// <summary>
    /// What an item sells back for: a flat 100 for food, whose id is not looked up, and a price by
    /// rarity for goods. These amounts are literals, so a change to the game's selling prices has
    /// to be repeated here. Single throws when no goods item, or more than one, has the id.
    /// </summary>
    private static int SalePrice(ItemType type, string id) => type switch
    {
        ItemType.Food => 100,
        ItemType.Goods => All<GoodsEntity>().Single(g => g.id == id).rarity_type switch
        {
            RarityType.LowRarity => 300,
            RarityType.MediumRarity => 500,
            RarityType.HighRarity => 1000,
            _ => 200,
        },
        _ => throw new Xunit.Sdk.XunitException($"the shop sells no {type}"),
    };

    [Fact]
    public void Shop_products_name_their_item_and_cost_more_coins_than_the_item_sells_back_for()
    {
        var names = All<FoodEntity>().Select(f => (ItemType.Food, f.id, f.name))
            .Concat(All<GoodsEntity>().Select(g => (ItemType.Goods, g.id, g.name)))
            .ToDictionary(x => (x.Item1, x.id), x => x.name);
        foreach (var p in All<ProductEntity>())
        {
            Assert.True(names.TryGetValue((p.item_type, p.item_id), out var name), $"product {p.id}");
            // The icon shows the item's name, the confirmation the product's: they must agree.
            Assert.Equal(name, p.name);
            Assert.Contains(p.payment_type, new[] { PaymentType.Coin, PaymentType.FairyCoin });
            Assert.Equal(1, p.quantity);
            Assert.InRange(p.price, 1, p.payment_type == PaymentType.Coin ? GameConst.MAX_USER_COIN_NUM : GameConst.MAX_USER_FAIRY_COIN_NUM);
            if (p.payment_type == PaymentType.Coin)
                Assert.True(p.price > SalePrice(p.item_type, p.item_id), $"product {p.id} at {p.price} sells back for more");
        }
        // An item may be listed once for each currency, but not twice for the same one.
        Assert.Equal(All<ProductEntity>().Count, All<ProductEntity>().Select(p => (p.payment_type, p.item_type, p.item_id)).Distinct().Count());
    }

    [Fact]
    public void A_ten_draw_sold_back_is_worth_less_than_it_costs_and_the_tenth_special_draw_has_medium_goods()
    {
        var goods = All<GoodsEntity>();
        // Mean sale price weighted by draw weight. Weights 1 and 3 in the medium pool give (1 *
        // 500 + 3 * 500) / 4 = 500. An empty pool returns 0 to avoid dividing by zero.
        double Average(RarityType r)
        {
            var pool = goods.Where(g => g.rarity_type == r && g.gacha_lottery_weight > 0).ToList();
            return pool.Count == 0 ? 0 : pool.Sum(g => (double)g.gacha_lottery_weight * SalePrice(ItemType.Goods, g.id)) / pool.Sum(g => g.gacha_lottery_weight);
        }
        Assert.Contains(goods, g => g.rarity_type == RarityType.MediumRarity && g.gacha_lottery_weight > 0);
        foreach (var g in All<GachaEntity>())
        {
            double total = g.food_lottery_weight + g.low_rarity_goods_lottery_weight + g.medium_rarity_goods_lottery_weight + g.high_rarity_goods_lottery_weight;
            // Weights are relative, so the sum is divided by their total. Food 70, low 20, medium
            // 8 and high 2, with no pool empty, give (7000 + 6000 + 4000 + 2000) / 100 = 190 a
            // draw, or 1900 for ten.
            var perDraw = (g.food_lottery_weight * 100.0
                + g.low_rarity_goods_lottery_weight * Average(RarityType.LowRarity)
                + g.medium_rarity_goods_lottery_weight * Average(RarityType.MediumRarity)
                + g.high_rarity_goods_lottery_weight * Average(RarityType.HighRarity)) / total;
            Assert.True(perDraw * 10 < GameConst.GACHA_COST * 9, $"gacha {g.id}: ten draws sell for {perDraw * 10:0} on average");
        }
    }

    // Only these windows turn a backslash-n into a line break; anywhere else it would show as two characters.
    private static readonly HashSet<string> BrokenIntoLines = ["terms_of_service", "important_matters", "message", "maintenance_message"];

    [Fact]
    public void Texts_are_clean_and_break_lines_only_where_their_window_does()
    {
        var faults = new List<string>();
        foreach (var doc in ContentPackage.CatalogueSeed())
            foreach (var (field, value) in doc.Fields)
            {
                if (value is not JsonObject o || o["stringValue"]?.GetValue<string>() is not { } text) continue;
                var where = $"{doc.Collection}/{doc.Id}.{field}";
                if (text.IndexOfAny(['\n', '\r', '\t', '$', '＄', '\uFFFD']) >= 0) faults.Add($"{where}: stray character");
                // Trim also strips the full-width space U+3000, so that counts as a loose blank at
                // either end.
                if (text != text.Trim() || text.Contains("  ")) faults.Add($"{where}: loose blanks");
                // Removing the backslash-n pairs first leaves only backslashes that start
                // something else, such as backslash-t.
                var withoutBreaks = text.Replace("\\n", "");
                if (withoutBreaks.Contains('\\')) faults.Add($"{where}: a backslash that is no line break");
                // Field and collection must both match: a message field outside the three
                // collections is still reported.
                if (text.Contains("\\n") && !(BrokenIntoLines.Contains(field) && doc.Collection is "Terms" or "News" or "UpdateManagements"))
                    faults.Add($"{where}: a line break its window shows as text");
            }
        Assert.Empty(faults);
    }

    [Fact]
    public void Item_names_fit_their_icons_without_being_cut()
    {
        // Icons cut a name longer than ten characters to nine and an ellipsis.
        var names = All<FoodEntity>().Select(f => f.name).Concat(All<GoodsEntity>().Select(g => g.name))
            .Concat(All<ProductEntity>().Select(p => p.name)).Concat(All<CharacterEntity>().Select(c => c.name));
        Assert.All(names, n => Assert.InRange(n.Length, 1, 10));
    }

    [Fact]
    public void Timed_entries_are_open_today_or_later_and_none_end_before_they_start()
    {
        // A fixed moment, so the result does not depend on the day of the run.
        var today = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
        var periods = All<GachaEntity>().Select(g => ("gacha " + g.id, g.start_at, g.end_at))
            .Concat(All<NewsEntity>().Select(n => ("news " + n.id, n.start_at, n.end_at)))
            .Concat(All<PresentEntity>().Select(p => ("present " + p.id, p.start_at, p.end_at)));
        foreach (var (what, start, end) in periods)
        {
            Assert.True(start < end, what);
            Assert.True(end > today, $"{what} has already ended");
        }
    }
}
