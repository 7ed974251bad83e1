/*
 * Builds a player world in a known garden state and gives tests short ways to change it. The
 * constructor sets the clock, the catalogue, the weather and the tutorial; the helpers then write
 * areas, biscuits and the resident into the player's data. Fairies are not part of the catalogue,
 * so a test that needs particular visitors calls SetFairies itself. GardenCatalogue is static and
 * writes to the shared catalogues behind GetInstance, so it can also be used without a
 * GardenWorld.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Player;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>
/// A player world for the garden: a small catalogue of goods (cushion, ball, bed, flat picture, a special toy),
/// a weather calendar of one weather, the clock at <see cref="T"/> (10:00 Japan time) and a tutorial that has ended.
/// </summary>
public sealed class GardenWorld : IDisposable
{
    /// <summary>1 May 2024, 01:00 universal = 10:00 Japan time, a morning.</summary>
    public static readonly DateTime T = new(2024, 5, 1, 1, 0, 0, DateTimeKind.Utc);

    public GardenWorld(WeatherType weather = WeatherType.SunnyAndNewMoon)
    {
        // Must come first, because Clock and Data are read through Player.
        Player = new PlayerWorld();
        Clock.UtcNow = T;
        GardenCatalogue.Install();
        // Has to follow Install, which sets its own default weather and would overwrite the one
        // asked for.
        SetWeather(weather);
        Player.Data.UpdateUserTutorial(new UserTutorialEntity((int)TutorialType.EndTutorial, Converter.ToStringTime(T)));
    }

    public PlayerWorld Player { get; }

    public FakeClock Clock => Player.Clock;

    /// <summary>
    /// The cast fails with an InvalidCastException if the world was built with another random
    /// source.
    /// </summary>
    public FakeRandom Random => (FakeRandom)Player.World.Host.Random;

    public UserDataEntity Data => Player.Data;

    public LogRecorder Log => Player.Log;

    /// <summary>
    /// The default category 8888 is not in GardenCatalogue, so a fairy favours none of its goods
    /// unless categories are given. Equal default weights of 10 favour no fairy over another.
    /// </summary>
    public static CharacterEntity Fairy(string id, int weight = 10, string biscuit = "", string[]? categories = null,
        WeatherType[]? favouriteWeathers = null, WeatherType[]? weathers = null,
        CharacterAppearanceType phase = CharacterAppearanceType.AllDay, string special = "") =>
        new(id, "ようせい" + id, favorite_goods_category_ids: categories ?? ["8888"], favorite_biscuit_id: biscuit,
            favorite_weather_types: favouriteWeathers, appearance_weather_types: weathers, appearance_type: phase,
            appearance_lottery_weight: weight, special_goods_id: special);

    public void SetFairies(params CharacterEntity[] fairies) => Characters.GetInstance().SetEntities(fairies);

    public void SetWeather(WeatherType weather) => GardenCatalogue.SetWeather(weather);

    /// <summary>
    /// The ! only quiets the compiler: a number with no area gives null, which fails where it is
    /// first used.
    /// </summary>
    public UserOutsideAreaEntity Area(int n) => UserOutsideAreas.GetInstance().GetEntity(n)!;

    /// <summary>Sets an area's goods, visitor and arrival time directly.</summary>
    public void SetArea(int n, string goods = "", string character = "", DateTime? appearedAt = null)
    {
        var area = Area(n);
        // Omitted goods or visitor are written as empty, not kept: SetArea(2, goods: "2003") also
        // blanks the visitor. Only an omitted time keeps its present value.
        area.UpdateGoodsId(goods);
        area.UpdateCharacter(character, Converter.ToStringTime(appearedAt ?? area.AppearedAt));
    }

    public void SetAllAreasAppearedAt(DateTime at)
    {
        for (var n = 1; n <= 4; n++)
        {
            // Passes the current goods and visitor back in, since SetArea would otherwise blank
            // them.
            SetArea(n, Area(n).GoodsId, Area(n).CharacterId, at);
        }
    }

    public void SetBiscuits(int quantity, DateTime setAt, string id = "1001") =>
        Data.UserStatusData.UpdateSettingBiscuit(id, quantity, Converter.ToStringTime(setAt));

    public void SetResident(string id) => Data.UserStatusData.UpdateHomeCharacter(id);

    public List<UserPresentEntity> Presents => UserPresents.GetInstance().GetEntities();

    public void Dispose() => Player.Dispose();
}

/// <summary>The garden tests' small catalogue: goods of a cushion, a bed, a ball, a flat lantern and a special toy, two biscuits.</summary>
public static class GardenCatalogue
{
    public static void Install()
    {
        // Category 9000 has empty animation, face and effect names, and none of the goods below
        // use it.
        GoodsCategories.GetInstance().SetEntities(
        [
            new GoodsCategoryEntity("1002", "ざぶとん", true, "Sit_Cushion", "Face_Smile", "Effect_PinkHeart_Few"),
            new GoodsCategoryEntity("1009", "ベッド", true, "Sleep_Bed", "Face_Sleep", "Effect_Zzz"),
            new GoodsCategoryEntity("2003", "ボール", false, "Play_Ball", "Face_Smile", "Effect_Note"),
            new GoodsCategoryEntity("3001", "ランタン", false, "Look_Up", "Face_Like", ""),
            new GoodsCategoryEntity("9000", "からっぽ", false, "", "", ""),
        ]);
        // The first argument is the goods id and the last the category id, so 2003 means the
        // cushion in one place and the ball category in another. Toy 2040 shares the ball category
        // with 2023; it becomes a fairy's special goods only when its id is passed as special to
        // Fairy.
        Goods.GetInstance().SetEntities(
        [
            new GoodsEntity("2003", "さくらざぶとん", RarityType.LowRarity, "1002"),
            new GoodsEntity("2017", "くものベッド", RarityType.HighRarity, "1009"),
            new GoodsEntity("2023", "ボール", RarityType.LowRarity, "2003"),
            new GoodsEntity("2030", "ほしのランタン", RarityType.MediumRarity, "3001"),
            new GoodsEntity("2040", "ひみつのおもちゃ", RarityType.HighRarity, "2003"),
        ]);
        Biscuits.GetInstance().SetEntities(
        [
            new BiscuitEntity("1001", "ふつうのビスケット", "いつものビスケット。"),
            new BiscuitEntity("1002", "いちごビスケット", "あまずっぱいビスケット。", BiscuitType.Paid, 100),
        ]);
        // Gives callers that use the catalogue alone a complete calendar as well.
        SetWeather(WeatherType.SunnyAndNewMoon);
    }

    /// <summary>
    /// Makes one entry for each month from 1 to 12 with the same weather, so moving the clock into
    /// another month does not change it.
    /// </summary>
    public static void SetWeather(WeatherType weather) =>
        MonthlyWeathers.GetInstance().SetEntities(Enumerable.Range(1, 12).Select(m => MonthlyWeatherEntity.Uniform($"{m}", m, weather)));
}
