/*
 * Checks what the catalogue stores answer once they hold entities: lookup by id, filters, current
 * time windows, the weather of a game day, terms texts and resource paths. Tests fill a store with
 * SetEntities or SetEntity, which needs no documents, and then query it through GetInstance. Two
 * notions of time are kept apart: _world.Clock is the device time, and server time adds the offset
 * held by Realtime. TimeService.Init picks that offset up, so a test sets it first and then awaits
 * Init.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Catalogue;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// This is 12:00 in Japan, far from the turn of the game day at 19:00 universal time, so the
    /// game date is 22 December as well.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);
    private readonly TestWorld _world = new(Now);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GetEntity_compares_ids_exactly_and_keeps_the_first()
    {
        // a1 and A1 differ only in case, and a1 occurs twice. A lookup that ignored case, or that
        // let a later entity replace an earlier one, would return the wrong id or name.
        Goods.GetInstance().SetEntities([new GoodsEntity("a1", "first"), new GoodsEntity("A1"), new GoodsEntity("a1", "second")]);

        Assert.Equal("first", Goods.GetInstance().GetEntity("a1")!.name);
        Assert.Equal("A1", Goods.GetInstance().GetEntity("A1")!.Id);
        // "a" is only the start of a stored id, so it matches nothing, and a miss gives null
        // instead of an exception.
        Assert.Null(Goods.GetInstance().GetEntity("a"));
        Assert.Null(Characters.GetInstance().GetEntity("1001")); // nothing loaded yet
        Assert.Empty(Characters.GetInstance().GetAllEntities());
    }

    [Fact]
    public void Filter_queries_keep_load_order()
    {
        // The ids are out of order on purpose. Weights 0 and -5 keep a food out of the draw, which
        // leaves 3 and 0 in the order they were loaded.
        Foods.GetInstance().SetEntities([new FoodEntity("3", gacha_lottery_weight: 1), new FoodEntity("1", gacha_lottery_weight: 0), new FoodEntity("2", gacha_lottery_weight: -5), new FoodEntity("0", gacha_lottery_weight: 2)]);
        Goods.GetInstance().SetEntities(
        [
            new GoodsEntity("g1", rarity_type: RarityType.LowRarity, gacha_lottery_weight: 1),
            new GoodsEntity("g2", rarity_type: RarityType.HighRarity, gacha_lottery_weight: 1),
            new GoodsEntity("g3", rarity_type: RarityType.LowRarity, gacha_lottery_weight: 0),
            new GoodsEntity("g4", rarity_type: RarityType.LowRarity, gacha_lottery_weight: 9),
        ]);
        // b2 and p2 keep the constructor's default type, which is neither Paid for biscuits nor
        // FairyCoin for products, so the filters below leave them out.
        Biscuits.GetInstance().SetEntities([new BiscuitEntity("b1", biscuit_type: BiscuitType.Paid), new BiscuitEntity("b2"), new BiscuitEntity("b3", biscuit_type: BiscuitType.Paid)]);
        Products.GetInstance().SetEntities([new ProductEntity("p1", payment_type: PaymentType.FairyCoin), new ProductEntity("p2"), new ProductEntity("p3", payment_type: PaymentType.Paid)]);

        Assert.Equal(["3", "0"], Foods.GetInstance().GetGachaFoods().Select(f => f.Id));
        // Rarity and weight must both fit: g2 has a weight but another rarity, and g3 has the
        // rarity but weight 0.
        Assert.Equal(["g1", "g4"], Goods.GetInstance().GetGachaGoods(RarityType.LowRarity).Select(g => g.Id));
        Assert.Empty(Goods.GetInstance().GetGachaGoods(RarityType.MediumRarity));
        Assert.Equal(["b1", "b3"], Biscuits.GetInstance().GetEntitiesWithType(BiscuitType.Paid).Select(b => b.Id));
        Assert.Equal(["p1"], Products.GetInstance().GetEntitiesWithPaymentType(PaymentType.FairyCoin).Select(p => p.Id));
    }

    [Fact]
    public async Task The_current_gacha_window_reads_device_time_start_inclusive_end_exclusive()
    {
        // The server offset moves server time an hour on; the gacha window must not follow it.
        _world.Realtime.ServerTimeOffset = 3_600_000;
        await TimeService.GetInstance().Init();
        Gachas.GetInstance().SetEntities(
        [
            new GachaEntity("ended", start_at: Now.AddDays(-7), end_at: Now),
            new GachaEntity("starting", start_at: Now, end_at: Now.AddHours(1)),
            new GachaEntity("also", start_at: Now.AddDays(-1), end_at: Now.AddDays(1)),
        ]);

        // Two windows are open now, and the one loaded first wins. With the server's extra hour
        // "starting" would be over and "also" would be returned, so this answer shows that device
        // time is used.
        Assert.Equal("starting", Gachas.GetInstance().GetCurrentEntity()!.Id);

        // The clock now stands exactly at the end of "starting", which no longer counts as open.
        _world.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal("also", Gachas.GetInstance().GetCurrentEntity()!.Id);

        _world.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Null(Gachas.GetInstance().GetCurrentEntity());
    }

    [Fact]
    public async Task Current_presents_read_server_time()
    {
        Presents.GetInstance().SetEntities(
        [
            new PresentEntity("before", start_at: Now.AddMinutes(-10), end_at: Now.AddMinutes(1)),
            new PresentEntity("after", start_at: Now.AddMinutes(1), end_at: Now.AddDays(1)),
            new PresentEntity("ended", start_at: Now.AddDays(-2), end_at: Now.AddDays(-1)),
        ]);
        // With no offset yet, Now lies only in "before", which ends at the very minute "after"
        // begins.
        Assert.Equal(["before"], Presents.GetInstance().GetCurrentEntities().Select(p => p.Id));

        // One minute of offset: the first has ended (end exclusive), the second has begun (start inclusive).
        _world.Realtime.ServerTimeOffset = 60_000;
        await TimeService.GetInstance().Init();

        Assert.Equal(["after"], Presents.GetInstance().GetCurrentEntities().Select(p => p.Id));
    }

    [Fact]
    public void Weather_follows_the_game_date_and_the_first_weather_of_the_day()
    {
        var march = MonthlyWeatherEntity.Uniform("03", 3, WeatherType.Snowy);
        var aprilDays = Enumerable.Range(1, 31).ToDictionary(d => d, _ => (IReadOnlyList<WeatherType>)[WeatherType.SunnyAndFullMoon]);
        aprilDays[1] = [WeatherType.Cloudy, WeatherType.Rainy];
        // Two entities claim month 4. The first one loaded answers, so the Rainy month "04b" is
        // never seen in the results.
        MonthlyWeathers.GetInstance().SetEntities([march, new MonthlyWeatherEntity("04", 4, aprilDays), MonthlyWeatherEntity.Uniform("04b", 4, WeatherType.Rainy)]);
        var weathers = MonthlyWeathers.GetInstance();

        // 31 March 20:00 universal is already game day 1 April (from 19:00).
        Assert.Equal(WeatherType.Cloudy, weathers.GetWeather(new DateTime(2026, 3, 31, 20, 0, 0, DateTimeKind.Utc)));
        // One second before 19:00 universal time it is 03:59:59 in Japan, so the game day is still
        // 31 March and the March entity answers.
        Assert.Equal(WeatherType.Snowy, weathers.GetWeather(new DateTime(2026, 3, 31, 18, 59, 59, DateTimeKind.Utc)));
        Assert.Equal(WeatherType.SunnyAndFullMoon, weathers.GetWeather(new DateTime(2026, 4, 2, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_calendar_gap_is_reported_as_an_error_naming_month_and_day()
    {
        var days = Enumerable.Range(1, 31).ToDictionary(d => d, _ => (IReadOnlyList<WeatherType>)[WeatherType.Rainy]);
        // Day 15 is present but has an empty list, while July has no entity at all. Both kinds of
        // gap give the fallback weather instead of an exception.
        days[15] = [];
        MonthlyWeathers.GetInstance().SetEntities([new MonthlyWeatherEntity("06", 6, days)]);

        Assert.Equal(MonthlyWeathers.FALLBACK_WEATHER, MonthlyWeathers.GetInstance().GetWeather(new DateTime(2026, 6, 15, 10, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(MonthlyWeathers.FALLBACK_WEATHER, MonthlyWeathers.GetInstance().GetWeather(new DateTime(2026, 7, 3, 10, 0, 0, DateTimeKind.Utc)));

        // Each query that meets a gap logs one error. The month and day in it are those of the
        // game date, which here equals the universal date.
        Assert.Equal(["月別天気データがありません：6月15日", "月別天気データがありません：7月3日"], _world.Log.Errors);
    }

    [Fact]
    public void Today_weather_uses_server_time()
    {
        // November is loaded first, so an answer that simply took the first entity would be Rainy.
        MonthlyWeathers.GetInstance().SetEntities([MonthlyWeatherEntity.Uniform("11", 11, WeatherType.Rainy), MonthlyWeatherEntity.Uniform("12", 12, WeatherType.Cloudy)]);
        Assert.Equal(WeatherType.Cloudy, MonthlyWeathers.GetInstance().GetTodayWeather());
    }

    [Fact]
    public void Terms_turn_backslash_n_into_line_breaks()
    {
        // In memory the second mark is two backslashes and an n. The backslash next to the n joins
        // it to become a line break, and the one before it stays in the text.
        Terms.GetInstance().SetEntity(new TermsEntity("1000", "第1条\\n第2条\\\\n", "注意\\nその2"));

        Assert.Equal("第1条\n第2条\\\n", Terms.GetInstance().TermsOfService);
        Assert.Equal("注意\nその2", Terms.GetInstance().ImportantMatters);
    }

    [Fact]
    public void Goods_and_biscuit_resource_paths()
    {
        var goods = new GoodsEntity("2023");
        Assert.Equal("Goods/Icon/goods_icon_2023", goods.GetIconImagePath());
        Assert.Equal("Goods/Animation/goods_anime_2023", goods.GetAnimationImagePath());
        Assert.Equal("Goods/Animation/goods_anime_2023_back", goods.GetAnimationBackImagePath());
        Assert.Equal("Goods/Animation/goods_anime_2023_center", goods.GetAnimationCenterImagePath());
        Assert.Equal("Goods/Animation/goods_anime_2023_front", goods.GetAnimationFrontImagePath());
        // The static form needs only an id, so a path can be had without a loaded biscuit.
        Assert.Equal("Biscuit/biscuit_1001", BiscuitEntity.GetImageResourcePath("1001"));
    }

    [Fact]
    public void Each_world_has_its_own_stores()
    {
        Characters.GetInstance().SetEntities([new CharacterEntity("1001")]);
        Assert.Same(Characters.GetInstance(), Characters.GetInstance());

        // Creating a world makes it the current one, so GetInstance now answers from its empty
        // stores. This world is disposed at the end of the method, before the one held by the
        // class.
        using var other = new TestWorld();
        Assert.Empty(Characters.GetInstance().GetAllEntities());
    }
}
