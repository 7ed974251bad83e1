/*
 * Pins down how CharacterLottery picks the fairy for a time slot. IsAppearable rules out those who
 * may not come, AppearanceWeight multiplies the base weight by the bonuses that apply, and
 * AppearanceLottery draws one number from 1 to the sum and finds its owner in catalogue order. The
 * tests build a GardenWorld with their own catalogue, weather and clock, script the random source
 * where the outcome must be fixed, and read its recorded calls to check the range asked for.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Rules;

public class LotteryTests
{
    private static readonly DateTime Slot = T; // 10:00 Japan time

    /// <summary>
    /// Weights 2 and 3 make a range of 1 to 5 with both ends included: 1 and 2 fall to A, 3 to 5 to
    /// B. Moving either bound by one would shift the odds.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "A")]
    [InlineData(3, "B")]
    [InlineData(5, "B")]
    public void The_draw_walks_the_candidates_in_catalogue_order(int r, string expected)
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("A", 2), Fairy("B", 3));
        world.Random.Script(r);

        Assert.Equal(expected, new CharacterLottery().AppearanceLottery("", Slot)!.id);
        Assert.Equal((1, 5), (world.Random.Calls[0].Min, world.Random.Calls[0].Max));
    }

    [Fact]
    public void A_single_candidate_of_weight_one_is_always_drawn_with_one_draw()
    {
        using var world = new GardenWorld();
        // Weights of 0 and below must stay out of the sum; adding them would give 1 + 0 - 5 = -4
        // instead of the range 1 to 1.
        world.SetFairies(Fairy("A", 1), Fairy("Z", 0), Fairy("N", -5));

        Assert.Equal("A", new CharacterLottery().AppearanceLottery("", Slot)!.id);
        Assert.Equal((1, 1, 1), Assert.Single(world.Random.Calls));
    }

    /// <summary>
    /// The rows rely on the default world having new-moon weather and on Slot being a morning. F is
    /// the sole fairy, so a row that shuts it out leaves an empty pool.
    /// </summary>
    public static TheoryData<string, Action<GardenWorld>, bool> Exclusions => new()
    {
        { "resident", w => w.SetResident("F"), false },
        { "visiting the area being refilled", w => w.SetArea(1, character: "F"), false },
        { "visiting another area", w => w.SetArea(4, character: "F"), false },
        { "weather outside its list", w => w.SetFairies(Fairy("F", weathers: [WeatherType.Rainy])), false },
        { "weather in its list", w => w.SetFairies(Fairy("F", weathers: [WeatherType.SunnyAndNewMoon])), true },
        { "night fairy on a morning slot", w => w.SetFairies(Fairy("F", phase: CharacterAppearanceType.Night)), false },
        { "special goods missing", w => w.SetFairies(Fairy("F", special: "2040")), false },
        { "special goods named but unknown", w => w.SetFairies(Fairy("F", special: "7777")), false },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void Who_may_come(string because, Action<GardenWorld> arrange, bool appearable)
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("F"));
        arrange(world);

        var drawn = new CharacterLottery().AppearanceLottery("", Slot);

        Assert.True((drawn?.id == "F") == appearable, because);
        if (!appearable)
        {
            // An empty pool returns null without asking for a random number, as a range of 1 to 0
            // has no value to give.
            Assert.Empty(world.Random.Calls);
        }
    }

    [Fact]
    public void Day_phase_and_weather_are_those_of_the_slot_not_of_now()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("M", phase: CharacterAppearanceType.Morning));
        world.Clock.UtcNow = T.AddHours(11); // 21:00 Japan time

        Assert.Equal("M", new CharacterLottery().AppearanceLottery("", Slot)?.id);
        Assert.Null(new CharacterLottery().AppearanceLottery("", T.AddHours(11)));
    }

    [Fact]
    public void A_full_moon_night_keeps_out_fairies_of_other_moons_only()
    {
        using var world = new GardenWorld(WeatherType.SunnyAndFullMoon);
        var lottery = new CharacterLottery();
        var moons = Fairy("Moons", weathers: [WeatherType.SunnyAndNewMoon, WeatherType.SunnyAndHalfMoon]);
        var any = Fairy("Any");
        var night = T.AddHours(12); // 22:00 Japan time

        // A weather list shuts out whatever it does not name, while a fairy without a list accepts
        // the full moon too.
        Assert.False(lottery.IsAppearable(moons, null, WeatherType.SunnyAndFullMoon, CharacterAppearanceType.Night));
        Assert.True(lottery.IsAppearable(any, null, WeatherType.SunnyAndFullMoon, CharacterAppearanceType.Night));
        world.SetFairies(moons, any);
        Assert.Equal("Any", lottery.AppearanceLottery("", night)?.id);
    }

    [Theory]
    [InlineData("", 5)]                   // no goods: only biscuit and weather could apply
    [InlineData("2003", 10)]              // favourite category
    [InlineData("2040", 100)]             // special toy of a favourite category: ×10 ×2
    [InlineData("7777", 5)]               // goods the catalogue lacks count as none
    public void Goods_multipliers(string goods, long expected)
    {
        using var world = new GardenWorld();
        var lottery = new CharacterLottery();
        // Goods 2003 belongs to category 1002, and goods 2040 to category 2003, so the
        // equal-looking ids must not be mixed up. The special goods are set for the 2040 row
        // alone, giving 5 × 2 × 10 = 100.
        var fairy = Fairy("F", 5, categories: ["1002", "2003"], special: goods == "2040" ? "2040" : "");
        var setGoods = Marrowick.Game.Catalogue.Goods.GetInstance().GetEntity(goods);

        Assert.Equal(expected, lottery.AppearanceWeight(fairy, setGoods, WeatherType.SunnyAndNewMoon));
    }

    [Fact]
    public void A_special_goods_fairy_comes_only_to_its_goods()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("S", special: "2040"));
        Assert.Null(new CharacterLottery().AppearanceLottery("2023", Slot));
        Assert.Equal("S", new CharacterLottery().AppearanceLottery("2040", Slot)?.id);
    }

    [Fact]
    public void The_biscuit_bonus_compares_ids_only_and_weather_bonus_needs_the_list()
    {
        using var world = new GardenWorld();
        // No biscuits are left, but the id still matches, so B gets 10 × 3 = 30.
        world.SetBiscuits(0, T, "1002");
        var lottery = new CharacterLottery();

        Assert.Equal(30, lottery.AppearanceWeight(Fairy("B", 10, biscuit: "1002"), null, WeatherType.Rainy));
        Assert.Equal(20, lottery.AppearanceWeight(Fairy("W", 10, favouriteWeathers: [WeatherType.Rainy]), null, WeatherType.Rainy));
        Assert.Equal(10, lottery.AppearanceWeight(Fairy("N", 10), null, WeatherType.Rainy));
    }

    [Fact]
    public void Totals_beyond_32_bits_are_scaled_down_with_a_warning()
    {
        using var world = new GardenWorld();
        world.SetBiscuits(0, T, "1001");
        // The bonuses give int.MaxValue × 3 × 2 × 10, about 1.3e11, so the weights have to be
        // summed in a type wider than int before they are scaled.
        var big = Fairy("Big", int.MaxValue, biscuit: "1001", categories: ["2003"], special: "2040");
        world.SetFairies(big, Fairy("Small", 1));
        world.Random.Script(1);

        Assert.Equal("Big", new CharacterLottery().AppearanceLottery("2040", Slot)?.id);
        var max = world.Random.Calls[0].Max;
        Assert.InRange(max, 1, int.MaxValue);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("出現重みの合計が大きすぎる", StringComparison.Ordinal));
    }

    [Fact]
    public void Draws_follow_the_weights()
    {
        using var world = new GardenWorld(WeatherType.Rainy);
        world.SetBiscuits(10, T, "1002");
        // As the resident, Out must add nothing; its 50 would push the sum from 40 to 90.
        world.SetResident("Out");
        world.SetFairies(
            Fairy("Plain", 5),
            Fairy("Biscuit", 3, biscuit: "1002"),
            Fairy("Weather", 2, favouriteWeathers: [WeatherType.Rainy]),
            Fairy("Out", 50),
            Fairy("Category", 1, categories: ["2003"]),
            Fairy("Special", 1, categories: ["2003"], special: "2040"));
        // Base weight times bonus: 3 × 3 for the biscuit, 2 × 2 for the weather, 1 × 2 for the
        // category and 1 × 2 × 10 for the special goods, which makes 40 with Plain's 5.
        var expected = new Dictionary<string, double> { ["Plain"] = 5, ["Biscuit"] = 9, ["Weather"] = 4, ["Category"] = 2, ["Special"] = 20 };
        var counts = expected.Keys.ToDictionary(k => k, _ => 0);
        var lottery = new CharacterLottery();
        const int draws = 40_000;

        for (var i = 0; i < draws; i++)
        {
            // Out has no key in the dictionary, so drawing it would throw here.
            counts[lottery.AppearanceLottery("2040", Slot)!.id]++;
        }

        var chiSquare = expected.Sum(e =>
        {
            var wanted = draws * e.Value / 40.0;
            return (counts[e.Key] - wanted) * (counts[e.Key] - wanted) / wanted;
        });
        // Five outcomes leave 4 degrees of freedom, for which 18.47 is the chi-square limit that
        // fair draws exceed about once in 1000 runs.
        Assert.True(chiSquare < 18.47, $"chi-square {chiSquare:F2} over {string.Join(", ", counts)}");
        Assert.All(world.Random.Calls, c => Assert.Equal((1, 40), (c.Min, c.Max)));
    }
}
