using System.Globalization;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;

namespace Marrowick.Game.Rules;

/// <summary>One odds row: a goods or a food and its chance in percent.</summary>
public sealed record GachaOddsRow(GoodsEntity? Goods, FoodEntity? Food, float Probability)
{
    public string Name => Goods?.name ?? Food?.name ?? "";

    /// <summary>Two decimals, halves away from zero (.NET's "F2" alone writes 0.125 as "0.12").</summary>
    public string ProbabilityText => FormatRow(Probability);

    public static string FormatRow(float probability) =>
        Math.Round((double)probability, 2, MidpointRounding.AwayFromZero).ToString("F2", CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// The chances the odds window shows, from the weights the draw uses: the normal tab for every draw of either
/// gacha but the special tenth, the special tab for that tenth draw (food and low rarity raised to medium).
/// </summary>
public sealed class GachaOdds
{
    private GachaOdds(float goodsTotal, float? foodTotal, List<GachaOddsRow> goodsRows, List<GachaOddsRow> foodRows)
    {
        GoodsTotal = goodsTotal;
        FoodTotal = foodTotal;
        GoodsRows = goodsRows;
        FoodRows = foodRows;
    }

    public float GoodsTotal { get; }

    /// <summary>Null on the special tab, which gives no food.</summary>
    public float? FoodTotal { get; }

    /// <summary>High, then medium, then low; catalogue order within a class; rows of chance 0 left out.</summary>
    public IReadOnlyList<GachaOddsRow> GoodsRows { get; }

    /// <summary>By weight ascending, equal weights in catalogue order.</summary>
    public IReadOnlyList<GachaOddsRow> FoodRows { get; }

    /// <summary>Shortest general form of a single-precision number (plain ToString writes 30.000002).</summary>
    public static string FormatTotal(float percent) => percent.ToString("G7", CultureInfo.InvariantCulture) + "%";

    public static GachaOdds Normal(GachaLottery lottery)
    {
        float t = lottery.TotalWeight;
        if (t <= 0)
        {
            // Every class lottery fails over to food: that is what the draw gives.
            return new GachaOdds(0, 100, [], BuildFoodRows(100));
        }

        float low = lottery.ClassWeight(RarityType.LowRarity) / t * 100;
        float medium = lottery.ClassWeight(RarityType.MediumRarity) / t * 100;
        float high = lottery.ClassWeight(RarityType.HighRarity) / t * 100;
        float food = lottery.ClassWeight(RarityType.NoRarity) / t * 100;
        float goods = (lottery.ClassWeight(RarityType.LowRarity) + lottery.ClassWeight(RarityType.MediumRarity) + lottery.ClassWeight(RarityType.HighRarity)) / t * 100;
        return new GachaOdds(goods, food, BuildGoodsRows(low, medium, high), BuildFoodRows(food));
    }

    public static GachaOdds Tenth(GachaLottery lottery)
    {
        float t = lottery.TotalWeight;
        float high = t <= 0 ? 0 : lottery.ClassWeight(RarityType.HighRarity) / t * 100;
        float medium = t <= 0 ? 100 : (t - lottery.ClassWeight(RarityType.HighRarity)) / t * 100;
        return new GachaOdds(100, null, BuildGoodsRows(0, medium, high), []);
    }

    private static List<GachaOddsRow> BuildGoodsRows(float low, float medium, float high)
    {
        var rows = new List<GachaOddsRow>();
        foreach (var (rarity, percent) in new[] { (RarityType.HighRarity, high), (RarityType.MediumRarity, medium), (RarityType.LowRarity, low) })
        {
            if (percent <= 0)
            {
                continue;
            }

            var goods = Goods.GetInstance().GetGachaGoods(rarity);
            long w = goods.Sum(g => (long)g.gacha_lottery_weight);
            if (w <= 0)
            {
                continue;
            }

            foreach (var g in goods)
            {
                float p = g.gacha_lottery_weight / (float)w * percent;
                if (p > 0)
                {
                    rows.Add(new GachaOddsRow(g, null, p));
                }
            }
        }

        return rows;
    }

    private static List<GachaOddsRow> BuildFoodRows(float percent)
    {
        var foods = Foods.GetInstance().GetGachaFoods();
        long w = foods.Sum(f => (long)f.gacha_lottery_weight);
        if (w <= 0 || percent <= 0)
        {
            return [];
        }

        return foods.OrderBy(f => f.gacha_lottery_weight)
            .Select(f => new GachaOddsRow(null, f, f.gacha_lottery_weight / (float)w * percent))
            .ToList();
    }
}
