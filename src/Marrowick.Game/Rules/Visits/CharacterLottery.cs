using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// Decides which fairy arrives at a garden area in one arrival slot: a single weighted pick over the fairies that
/// may come, with weights raised by the bait, the weather and the goods in the area. Holds no state.
/// </summary>
public sealed class CharacterLottery
{
    public const int BISCUIT_MULTIPLIER = 3;
    public const int WEATHER_MULTIPLIER = 2;
    public const int GOODS_CATEGORY_MULTIPLIER = 2;
    public const int SPECIAL_GOODS_MULTIPLIER = 10;

    private readonly List<CharacterEntity> _candidates = [];
    private readonly List<long> _weights = [];

    /// <summary>
    /// The fairy for a slot at <paramref name="appearanceTime"/> (server time) in an area holding
    /// <paramref name="setGoodsId"/> ("" for none), or null when no fairy may come. Weather and day phase are
    /// those of the slot, not of now.
    /// </summary>
    public CharacterEntity? AppearanceLottery(string setGoodsId, DateTime appearanceTime)
    {
        var setGoods = setGoodsId.Length == 0 ? null : Goods.GetInstance().GetEntity(setGoodsId);
        var todayWeather = MonthlyWeathers.GetInstance().GetWeather(appearanceTime);
        var phase = TimeService.GetInstance().GetAppearanceType(appearanceTime);

        _candidates.Clear();
        _weights.Clear();
        long total = 0;
        foreach (var character in Characters.GetInstance().GetAllEntities())
        {
            if (!IsAppearable(character, setGoods, todayWeather, phase))
            {
                continue;
            }

            var weight = AppearanceWeight(character, setGoods, todayWeather);
            _candidates.Add(character);
            _weights.Add(weight);
            total += weight;
        }

        if (_candidates.Count == 0)
        {
            // Nothing to draw from: no draw is made, a range of 1..0 has no value.
            return null;
        }

        if (total > int.MaxValue)
        {
            total = ScaleDown(total);
        }

        long r = GameWorld.Current.Host.Random.Range(1, (int)total);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_weights[i] >= r)
            {
                return _candidates[i];
            }

            r -= _weights[i];
        }

        return null;
    }

    /// <summary>Whether a fairy may be drawn; the first failing test decides.</summary>
    public bool IsAppearable(CharacterEntity character, GoodsEntity? setGoods, WeatherType todayWeather, CharacterAppearanceType nowAppearanceType)
    {
        if (character.id == UserStatus.GetInstance().GetEntity().HomeCharacterId)
        {
            return false;
        }

        // Every garden area counts, the one being refilled in this very slot too.
        foreach (var area in UserOutsideAreas.GetInstance().GetEntities())
        {
            if (area.CharacterId == character.id)
            {
                return false;
            }
        }

        // A negative weight would pass a test for 0 and lower everyone else's chances.
        if (character.appearance_lottery_weight <= 0)
        {
            return false;
        }

        if (character.appearance_weather_types is { } weathers && !weathers.Contains(todayWeather))
        {
            return false;
        }

        if (character.appearance_type != CharacterAppearanceType.AllDay && character.appearance_type != nowAppearanceType)
        {
            return false;
        }

        return character.special_goods_id.Length == 0 || (setGoods is not null && setGoods.id == character.special_goods_id);
    }

    /// <summary>The fairy's weight in this draw, in 64 bits: all multipliers together reach 120 times the base.</summary>
    public long AppearanceWeight(CharacterEntity character, GoodsEntity? setGoods, WeatherType todayWeather)
    {
        long weight = character.appearance_lottery_weight;
        if (character.favorite_biscuit_id == UserStatus.GetInstance().GetEntity().SettingBiscuitId)
        {
            weight *= BISCUIT_MULTIPLIER;
        }

        if (character.favorite_weather_types is { } favourites && favourites.Contains(todayWeather))
        {
            weight *= WEATHER_MULTIPLIER;
        }

        if (setGoods is not null && setGoods.goods_category_id.Length > 0 && character.favorite_goods_category_ids.Contains(setGoods.goods_category_id))
        {
            weight *= GOODS_CATEGORY_MULTIPLIER;
        }

        if (setGoods is not null && setGoods.id == character.special_goods_id)
        {
            weight *= SPECIAL_GOODS_MULTIPLIER;
        }

        return weight;
    }

    // Divides every weight by the smallest power of two that brings the total within a 32-bit draw; no candidate
    // falls to 0, so everyone who may come keeps a chance.
    private long ScaleDown(long total)
    {
        var shift = 0;
        long scaled;
        do
        {
            shift++;
            scaled = 0;
            foreach (var w in _weights)
            {
                scaled += Math.Max(1, w >> shift);
            }
        }
        while (scaled > int.MaxValue);

        for (var i = 0; i < _weights.Count; i++)
        {
            _weights[i] = Math.Max(1, _weights[i] >> shift);
        }

        Log.Warning("出現重みの合計が大きすぎるため縮小しました：" + total.ToString(CultureInfo.InvariantCulture) + " → " + scaled.ToString(CultureInfo.InvariantCulture));
        return scaled;
    }
}
