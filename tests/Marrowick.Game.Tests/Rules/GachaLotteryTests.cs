/*
 * Checks that the gacha draws by its weights and that the odds shown to the player agree with
 * those draws. A draw has two steps: RarityLottery picks a class, then FoodLottery or GoodsLottery
 * picks an item within it; for the tenth draw, RaiseTenth changes the class in between. Scripted
 * values test the boundaries, a full enumeration gives exact shares for the odds rows, and long
 * seeded runs are compared statistically with the weights. The lotteries read the shared Foods and
 * Goods collections, so these must be filled before drawing.
 */
using System.Globalization;
using Marrowick.Content;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Rules;

public sealed class GachaLotteryTests : IDisposable
{
    /// <summary>
    /// A fixed seed repeats the same draws on every run, so the statistical checks cannot fail by
    /// chance on one run and pass on the next.
    /// </summary>
    private const int Seed = 20260601;
    private readonly EconomyWorld _w = new();

    /// <summary>
    /// Runs before each test, since xUnit creates a new instance per test, so a test that replaces
    /// the shared foods or goods does not affect the next one here.
    /// </summary>
    public GachaLotteryTests() => EconomyWorld.UnevenCatalogue();

    public void Dispose() => _w.Dispose();

    [Theory]
    // weights food 37, low 41, medium 17, high 5 (total 100); each boundary value of the class walk
    [InlineData(1, RarityType.NoRarity)]
    [InlineData(37, RarityType.NoRarity)]
    [InlineData(38, RarityType.LowRarity)]
    [InlineData(78, RarityType.LowRarity)]
    [InlineData(79, RarityType.MediumRarity)]
    [InlineData(95, RarityType.MediumRarity)]
    [InlineData(96, RarityType.HighRarity)]
    [InlineData(100, RarityType.HighRarity)]
    public void The_class_walk_takes_the_first_class_whose_weight_covers_r(int r, RarityType expected)
    {
        // With these weights the classes end at 37, 78, 95 and 100. A value of 38 is past food's
        // 37 and falls to low, which reaches up to 37 + 41 = 78.
        var lottery = new GachaLottery(EconomyWorld.Gacha(37, 41, 17, 5));
        _w.Random.Script(r);

        Assert.Equal(expected, lottery.RarityLottery());
        // Single also proves that choosing a class uses exactly one random value, drawn from 1 to
        // the total with both ends included.
        Assert.Equal((1, 100, r), _w.Random.Calls.Single());
    }

    [Theory]
    // foods 5, 1, (0), 13 → W 19; low goods 7, 2 → W 9; medium 3, (0), 9 → W 12; high 4, 1 → W 5
    [InlineData(RarityType.NoRarity, 1, "1001")]
    [InlineData(RarityType.NoRarity, 5, "1001")]
    [InlineData(RarityType.NoRarity, 6, "1002")]
    [InlineData(RarityType.NoRarity, 7, "1004")]
    [InlineData(RarityType.NoRarity, 19, "1004")]
    [InlineData(RarityType.LowRarity, 7, "2001")]
    [InlineData(RarityType.LowRarity, 8, "2002")]
    [InlineData(RarityType.MediumRarity, 3, "2003")]
    [InlineData(RarityType.MediumRarity, 4, "2005")]
    [InlineData(RarityType.MediumRarity, 12, "2005")]
    [InlineData(RarityType.HighRarity, 4, "2006")]
    [InlineData(RarityType.HighRarity, 5, "2007")]
    public void The_item_walk_skips_weight_zero_items_and_takes_the_first_that_covers_r(RarityType rarity, int r, string expected)
    {
        var lottery = new GachaLottery(EconomyWorld.Gacha(37, 41, 17, 5));
        _w.Random.Script(r);

        // Among the foods, 5 is the last value for the first item and 6 the only one for the
        // second. The weight-zero item covers nothing, so 7 already belongs to 1004.
        var id = rarity == RarityType.NoRarity ? lottery.FoodLottery()?.id : lottery.GoodsLottery(rarity)?.id;

        Assert.Equal(expected, id);
        // The upper bound must be the weight sum of the chosen class alone; a larger one would
        // leave values that no item covers.
        Assert.Equal(Totals[rarity], _w.Random.Calls.Single().Max);
    }

    private static readonly Dictionary<RarityType, int> Totals = new()
    {
        [RarityType.NoRarity] = 19, [RarityType.LowRarity] = 9, [RarityType.MediumRarity] = 12, [RarityType.HighRarity] = 5,
    };

    [Fact]
    public void All_weights_zero_gives_food_with_a_log_line_and_negative_weights_count_as_zero_with_a_warning()
    {
        var zero = new GachaLottery(EconomyWorld.Gacha(0, 0, 0, 0));
        Assert.Equal(RarityType.NoRarity, zero.RarityLottery());
        Assert.Contains("レアリティの抽選に失敗しました", _w.Player.Log.Messages);
        // Even with a total of 0 the range asked for is 1 to 1, never an empty one.
        Assert.Equal((1, 1), (_w.Random.Calls[0].Min, _w.Random.Calls[0].Max));

        var negative = new GachaLottery(EconomyWorld.Gacha(10, -50, 10, 0));
        Assert.Equal(0, negative.ClassWeight(RarityType.LowRarity));
        Assert.Equal(20, negative.TotalWeight);
        Assert.Contains(_w.Player.Log.Entries, e => e.Level == Engine.LogLevel.Warning && e.Message.Contains("LowRarity"));
        // The weights count as 10, 0 and 10, so 11 passes food and low and lands on the first
        // value of medium.
        _w.Random.Script(11);
        Assert.Equal(RarityType.MediumRarity, negative.RarityLottery());
    }

    [Fact]
    public void A_million_draws_of_an_uneven_gacha_match_its_weights()
    {
        var lottery = new GachaLottery(EconomyWorld.Gacha(37, 41, 17, 5), new SeededRandom(Seed));
        AssertDrawsMatchWeights(lottery, 1_000_000, tenth: false);
        AssertDrawsMatchWeights(lottery, 200_000, tenth: true);
    }

    [Fact]
    public void A_million_draws_of_the_shipped_gacha_match_its_weights()
    {
        // Takes the seed through the catalogue's own conversion, so the test sees the entities as
        // the game's types, and then replaces the uneven foods and goods with them.
        var entities = ContentPackage.CatalogueSeed()
            .Select(d => CatalogueCollections.Convert(d.Collection, TypedFieldJson.ToDocument(d.Id, d.Fields)))
            .ToList();
        Foods.GetInstance().SetEntities(entities.OfType<FoodEntity>());
        Goods.GetInstance().SetEntities(entities.OfType<GoodsEntity>());
        var gacha = entities.OfType<GachaEntity>().Single(g => g.id == "1001");

        var lottery = new GachaLottery(gacha, new SeededRandom(Seed));
        AssertDrawsMatchWeights(lottery, 1_000_000, tenth: false);
        AssertDrawsMatchWeights(lottery, 200_000, tenth: true);
    }

    /// <summary>
    /// Besides ordinary weights, the cases cover classes that cannot come up, a total of zero and a
    /// negative weight.
    /// </summary>
    public static TheoryData<int, int, int, int> OddsFixtures => new()
    {
        { 37, 41, 17, 5 },
        { 70, 20, 8, 2 },
        { 0, 3, 0, 1 },
        { 0, 0, 0, 0 },
        { 5, -3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(OddsFixtures))]
    public void The_odds_rows_are_exactly_what_every_random_value_draws(int food, int low, int medium, int high)
    {
        var gacha = EconomyWorld.Gacha(food, low, medium, high);
        foreach (var tenth in new[] { false, true })
        {
            var exact = EnumerateShares(gacha, tenth);
            var lottery = new GachaLottery(gacha);
            var odds = tenth ? GachaOdds.Tenth(lottery) : GachaOdds.Normal(lottery);
            var rows = odds.GoodsRows.Concat(odds.FoodRows).ToList();

            // The rows must name exactly the items that can be drawn: a missing item fails, and so
            // does a row for an item that cannot come up.
            Assert.Equal(exact.Keys.Order(), rows.Select(Key).Order());
            foreach (var row in rows)
            {
                Assert.EndsWith("%", row.ProbabilityText);
                var shown = double.Parse(row.ProbabilityText.TrimEnd('%'), CultureInfo.InvariantCulture);
                // Two decimals can be off by half of the last digit, 0.005; the extra 1e-6 absorbs
                // floating-point error.
                Assert.InRange(shown, exact[Key(row)] * 100 - 0.005 - 1e-6, exact[Key(row)] * 100 + 0.005 + 1e-6);
            }

            double goodsShare = exact.Where(e => e.Key.StartsWith('G')).Sum(e => e.Value) * 100;
            double foodShare = exact.Where(e => e.Key.StartsWith('F')).Sum(e => e.Value) * 100;
            Assert.InRange(odds.GoodsTotal, goodsShare - 1e-4, goodsShare + 1e-4);
            if (tenth)
            {
                // A tenth draw can give no food, so its food total is null and not 0.
                Assert.Null(odds.FoodTotal);
                Assert.Equal(0, foodShare);
            }
            else
            {
                Assert.InRange(odds.FoodTotal!.Value, foodShare - 1e-4, foodShare + 1e-4);
            }

            // Guards the all-zero gacha, where dividing by the total weight would give NaN.
            Assert.DoesNotContain("NaN", GachaOdds.FormatTotal(odds.GoodsTotal) + string.Concat(rows.Select(r => r.ProbabilityText)));
        }
    }

    [Fact]
    public void Odds_texts_use_the_shortest_total_and_two_decimals_rounded_half_away()
    {
        // The weights add up to 4, so A and B each get 70 × 1/4 = 17.5 percent and C gets 35. They
        // are entered as a, c, b to show that the rows are not in entry order.
        Foods.GetInstance().SetEntities([new FoodEntity("a", "A", gacha_lottery_weight: 1), new FoodEntity("c", "C", gacha_lottery_weight: 2), new FoodEntity("b", "B", gacha_lottery_weight: 1)]);
        var odds = GachaOdds.Normal(new GachaLottery(EconomyWorld.Gacha(70, 20, 8, 2)));

        Assert.Equal("30%", GachaOdds.FormatTotal(odds.GoodsTotal));
        Assert.Equal("70%", GachaOdds.FormatTotal(odds.FoodTotal!.Value));
        Assert.Equal([("A", "17.50%"), ("B", "17.50%"), ("C", "35.00%")], odds.FoodRows.Select(r => (r.Name, r.ProbabilityText)));
        // Goods run from high rarity down to low, and the medium item of weight zero has no row.
        Assert.Equal(["2006", "2007", "2003", "2005", "2001", "2002"], odds.GoodsRows.Select(r => r.Goods!.id));

        var tenth = GachaOdds.Tenth(new GachaLottery(EconomyWorld.Gacha(70, 20, 8, 2)));
        Assert.Equal("100%", GachaOdds.FormatTotal(tenth.GoodsTotal));
        // Food and low are raised to medium, which then holds 70 + 20 + 8 = 98 percent.
        Assert.Equal(98f, tenth.GoodsRows.Where(r => r.Goods!.rarity_type == RarityType.MediumRarity).Sum(r => r.Probability), 4);

        Assert.Equal("3.33%", GachaOddsRow.FormatRow(10f / 3));
        // 0.125 is exact in binary and so a true midpoint; rounding half to even would give 0.12.
        Assert.Equal("0.13%", GachaOddsRow.FormatRow(0.125f));
    }

    /// <summary>
    /// The prefix keeps foods and goods apart in one dictionary and lets their shares be summed
    /// separately.
    /// </summary>
    private static string Key(GachaOddsRow row) => row.Goods is { } g ? "G" + g.id : "F" + row.Food!.id;

    /// <summary>Every value the random source can give, counted: the exact share of each item.</summary>
    private static Dictionary<string, double> EnumerateShares(GachaEntity gacha, bool tenth)
    {
        var source = new FixedRandom();
        var lottery = new GachaLottery(gacha, source);
        var shares = new Dictionary<string, double>();
        // A total of zero still has one possible value, matching the 1 to 1 range the lottery asks
        // for then.
        int t = Math.Max(1, lottery.TotalWeight);
        for (int r = 1; r <= t; r++)
        {
            source.Value = r;
            var rarity = lottery.RarityLottery();
            if (tenth)
            {
                rarity = GachaLottery.RaiseTenth(rarity);
            }

            // Must match the range the item draw asks for: if this sum were larger, FixedRandom
            // would fail the test on the first value outside it.
            int w = Math.Max(1, rarity == RarityType.NoRarity
                ? Foods.GetInstance().GetGachaFoods().Sum(f => f.gacha_lottery_weight)
                : Goods.GetInstance().GetGachaGoods(rarity).Sum(g => g.gacha_lottery_weight));
            for (int r2 = 1; r2 <= w; r2++)
            {
                source.Value = r2;
                string? key = rarity == RarityType.NoRarity ? "F" + lottery.FoodLottery()?.id : "G" + lottery.GoodsLottery(rarity)?.id;
                // Each pair of values has the chance 1/(t·w). With weights 37, 41, 17, 5, food
                // 1001 is hit by 37 × 5 pairs of 1/1900 each, about 9.74 percent.
                shares[key] = shares.GetValueOrDefault(key) + 1.0 / t / w;
            }
        }

        return shares;
    }

    /// <summary>
    /// Draws n times, counts classes and items, and compares both with shares computed from the
    /// weights. The total weight must be positive, or the shares become NaN.
    /// </summary>
    private static void AssertDrawsMatchWeights(GachaLottery lottery, int n, bool tenth)
    {
        var classCounts = new Dictionary<RarityType, int>();
        var itemCounts = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            var rarity = lottery.RarityLottery();
            if (tenth)
            {
                rarity = GachaLottery.RaiseTenth(rarity);
            }

            classCounts[rarity] = classCounts.GetValueOrDefault(rarity) + 1;
            string key = rarity == RarityType.NoRarity ? "F" + lottery.FoodLottery()!.id : "G" + lottery.GoodsLottery(rarity)!.id;
            itemCounts[key] = itemCounts.GetValueOrDefault(key) + 1;
        }

        // Expected shares straight from the weights.
        double total = lottery.TotalWeight;
        var classShare = GachaLottery.CLASS_ORDER.ToDictionary(r => r, r => lottery.ClassWeight(r) / total);
        if (tenth)
        {
            // The tenth draw moves food and low into medium, so 37, 41, 17, 5 becomes 95 percent
            // medium and 5 percent high.
            classShare = new Dictionary<RarityType, double>
            {
                [RarityType.MediumRarity] = classShare[RarityType.NoRarity] + classShare[RarityType.LowRarity] + classShare[RarityType.MediumRarity],
                [RarityType.HighRarity] = classShare[RarityType.HighRarity],
            };
        }

        var itemShare = new Dictionary<string, double>();
        foreach (var (rarity, share) in classShare.Where(c => c.Value > 0))
        {
            // Reads all entities and not just the gacha lists, so items of weight zero get a share
            // of 0 and are checked for never being drawn.
            var weights = rarity == RarityType.NoRarity
                ? Foods.GetInstance().GetAllEntities().Select(f => ("F" + f.id, f.gacha_lottery_weight)).ToList()
                : Goods.GetInstance().GetAllEntities().Where(g => g.rarity_type == rarity).Select(g => ("G" + g.id, g.gacha_lottery_weight)).ToList();
            double w = weights.Sum(x => Math.Max(0, x.Item2));
            foreach (var (key, weight) in weights)
            {
                itemShare[key] = share * Math.Max(0, weight) / w;
            }
        }

        foreach (var (rarity, share) in classShare)
        {
            AssertWithinStandardErrors(classCounts.GetValueOrDefault(rarity), n, share, rarity.ToString());
        }

        double chiSquare = 0;
        int cells = 0;
        foreach (var (key, share) in itemShare)
        {
            int observed = itemCounts.GetValueOrDefault(key);
            // A share of zero must stay out of the chi-square sum, which divides by the expected
            // count.
            if (share == 0)
            {
                Assert.True(observed == 0, $"{key} has weight 0 but came out {observed} times");
                continue;
            }

            AssertWithinStandardErrors(observed, n, share, key);
            chiSquare += Math.Pow(observed - n * share, 2) / (n * share);
            cells++;
        }

        // Each item with a positive share must have come up at least once, and nothing else may
        // have.
        Assert.Equal(itemCounts.Keys.Order(), itemShare.Where(s => s.Value > 0).Select(s => s.Key).Order());
        // The counts add up to n, so one cell is fixed by the others and the degrees of freedom
        // are one fewer than the cells.
        Assert.True(chiSquare < ChiSquareQuantile999(cells - 1), $"chi-square {chiSquare:F1} over {cells} items");
    }

    private static void AssertWithinStandardErrors(int observed, int n, double p, string what)
    {
        // For p = 0.05 and a million draws the standard error is about 0.00022, so the share may
        // differ by about 0.00098. At p = 0 or 1 it is zero, and 1e-12 leaves room for rounding.
        double se = Math.Sqrt(p * (1 - p) / n);
        double share = (double)observed / n;
        Assert.True(Math.Abs(share - p) <= 4.5 * se + 1e-12, $"{what}: {share:F6} drawn, {p:F6} expected (SE {se:F6})");
    }

    /// <summary>The 0.999 quantile of chi-square (Wilson–Hilferty; z = 3.0902).</summary>
    private static double ChiSquareQuantile999(int df)
    {
        // df must be positive, as it is a divisor here. For 8 degrees of freedom the result is
        // about 26.3.
        double a = 2.0 / (9 * df);
        return df * Math.Pow(1 - a + 3.0902 * Math.Sqrt(a), 3);
    }

    private sealed class SeededRandom(int seed) : IRandomSource
    {
        private readonly Random _random = new(seed);

        /// <summary>
        /// Random.Next excludes its upper bound, hence the + 1. A range of a single value returns
        /// it without using up a random number.
        /// </summary>
        public int Range(int minInclusive, int maxInclusive) =>
            minInclusive >= maxInclusive ? minInclusive : _random.Next(minInclusive, maxInclusive + 1);
    }

    private sealed class FixedRandom : IRandomSource
    {
        public int Value { get; set; }

        public int Range(int minInclusive, int maxInclusive)
        {
            // Fails the test when the lottery asks for a range that does not hold the value, so
            // the enumeration cannot quietly count impossible draws.
            Assert.InRange(Value, minInclusive, maxInclusive);
            return Value;
        }
    }
}
