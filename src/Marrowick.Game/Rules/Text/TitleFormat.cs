using System.Globalization;

namespace Marrowick.Game.Rules;

/// <summary>The title's numbers: in decimal, halves away from zero, always two decimals.</summary>
public static class TitleFormat
{
    private const decimal BytesPerMegabyte = 1048576m;

    /// <summary>A byte count as megabytes: 5242880 → "5.00", 1500000 → "1.43".</summary>
    public static string Megabytes(long bytes) => TwoDecimals(bytes / BytesPerMegabyte);

    /// <summary>A progress of 0 to 1 as a percentage with its sign: 1/3 → "33.33%".</summary>
    public static string Percent(float progress) => TwoDecimals((decimal)progress * 100m) + "%";

    private static string TwoDecimals(decimal value) =>
        Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture);
}
