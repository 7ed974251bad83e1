using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;

namespace Marrowick.Game.Rules;

/// <summary>
/// The draw of one gacha: a class by the gacha's four weights (food, then low, medium and high goods, in that
/// order), then an item of the class by the items' own weights. It only picks; crediting is the caller's. The odds
/// window reads the same class weights, so what it shows is what this draws.
/// </summary>
public sealed class GachaLottery
{
    public static readonly RarityType[] CLASS_ORDER = [RarityType.NoRarity, RarityType.LowRarity, RarityType.MediumRarity, RarityType.HighRarity];

    private readonly IRandomSource _random;
    private readonly int[] _weights;

    public GachaLottery(GachaEntity gacha, IRandomSource? random = null)
    {
        Gacha = gacha;
        _random = random ?? GameWorld.Current.Host.Random;
        int[] raw = [gacha.food_lottery_weight, gacha.low_rarity_goods_lottery_weight, gacha.medium_rarity_goods_lottery_weight, gacha.high_rarity_goods_lottery_weight];
        _weights = new int[raw.Length];
        long total = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] < 0)
            {
                Log.Warning($"ガチャ{gacha.id}の{CLASS_ORDER[i]}の重みが負のため0として扱います：{raw[i]}");
            }

            _weights[i] = Math.Max(0, raw[i]);
            total += _weights[i];
        }

        if (total > int.MaxValue)
        {
            // Keep the shares while fitting the random source's range.
            double scale = (double)int.MaxValue / total;
            for (int i = 0; i < _weights.Length; i++)
            {
                _weights[i] = (int)(_weights[i] * scale);
            }
        }

        TotalWeight = _weights.Sum();
    }

    public GachaEntity Gacha { get; }

    /// <summary>The sum of the four class weights as the draw uses them (negative ones count as 0).</summary>
    public int TotalWeight { get; }

    public int ClassWeight(RarityType rarity) => _weights[Array.IndexOf(CLASS_ORDER, rarity)];

    public RarityType RarityLottery()
    {
        int r = _random.Range(1, Math.Max(1, TotalWeight));
        for (int i = 0; i < _weights.Length; i++)
        {
            if (_weights[i] >= r)
            {
                return CLASS_ORDER[i];
            }

            r -= _weights[i];
        }

        Log.Info("レアリティの抽選に失敗しました");
        return RarityType.NoRarity;
    }

    /// <summary>The tenth special draw is at least medium: food and low become medium, high stays.</summary>
    public static RarityType RaiseTenth(RarityType rarity) =>
        rarity is RarityType.NoRarity or RarityType.LowRarity ? RarityType.MediumRarity : rarity;

    public FoodEntity? FoodLottery() => Pick(Foods.GetInstance().GetGachaFoods(), f => f.gacha_lottery_weight);

    public GoodsEntity? GoodsLottery(RarityType rarity) => Pick(Goods.GetInstance().GetGachaGoods(rarity), g => g.gacha_lottery_weight);

    /// <summary>The classes a draw can give: those with weight (food alone when every weight is 0), raised for the tenth.</summary>
    public IEnumerable<RarityType> YieldableRarities(bool tenthFloor)
    {
        var classes = TotalWeight == 0 ? [RarityType.NoRarity] : CLASS_ORDER.Where(r => ClassWeight(r) > 0).ToArray();
        return tenthFloor ? classes.Concat(classes.Select(RaiseTenth)).Distinct() : classes;
    }

    /// <summary>
    /// Whether every class a batch can give has an item to give; an error line names the gacha and class of the
    /// first that has none. Checked before anything is paid.
    /// </summary>
    public bool HasAllCandidates(bool tenthFloor)
    {
        foreach (var rarity in YieldableRarities(tenthFloor))
        {
            bool any = rarity == RarityType.NoRarity
                ? Foods.GetInstance().GetGachaFoods().Count > 0
                : Goods.GetInstance().GetGachaGoods(rarity).Count > 0;
            if (!any)
            {
                Log.Error($"ガチャ{Gacha.id}の{rarity}に排出できるアイテムがありません");
                return false;
            }
        }

        return true;
    }

    private T? Pick<T>(List<T> candidates, Func<T, int> weight)
        where T : class
    {
        long total = 0;
        foreach (var c in candidates)
        {
            total += weight(c);
        }

        int r = _random.Range(1, (int)Math.Clamp(total, 1, int.MaxValue));
        foreach (var c in candidates)
        {
            if (weight(c) >= r)
            {
                return c;
            }

            r -= weight(c);
        }

        return null;
    }
}
