namespace Marrowick.Content.Seed;

public static partial class SeedCatalogue
{
    // One letter per day 1..31: S sunny, C cloudy, R rainy, W snowy. Days 29–31 are kept for short months too,
    // because every day field must exist. The seasons: snowy winters, a rainy June, bright summers.
    private static readonly string[] MonthPatterns =
    [
        "SSWWCSSSWSSCWWSSSCSWWSSSCSSWWSS", // January
        "SWWCSSSCWSSSRSWWSSCSSSWCSSSWSSC", // February
        "SSCRSSSCSSRRSSSCSSWSSCRSSSCSSRS", // March
        "SSSCRSSSSCSSRSSSCCSSSRSSSSCSSRS", // April
        "SSSSCSSRSSSSCSSSRSSCSSSSRSSCSSS", // May
        "RRCSRRRCSRRSCRRRSCRRSRRCSRRRCSR", // June
        "RCSSSSSCSSRSSSSSCSSSSRSSSSCSSSS", // July
        "SSSSCSSSSRSSSSSSCSSSSRSSSSSCSSS", // August
        "SSRSSCRRSSSCSSRSSCSSRRSSCSSSRSS", // September
        "SSSCSSSRSSSSCSSSSRSSCSSSSCSRSSS", // October
        "SCSSCSRSSSCSSCSSRSSCSSSCSRSSCSS", // November
        "SSCWSSSCSWWSSCSSWSSSCWWSWWSSCWS", // December
    ];

    /// <summary>The moon of a clear day follows the day of the month: new at the month's ends, full in the middle.</summary>
    private static int SunnyWeatherOfDay(int day) => day <= 3 || day >= 28 ? NewMoon : day is >= 11 and <= 18 ? FullMoon : HalfMoon;

    private static int WeatherOfLetter(char letter, int day) => letter switch
    {
        'S' => SunnyWeatherOfDay(day),
        'C' => Cloudy,
        'R' => Rainy,
        'W' => Snowy,
        _ => throw new InvalidOperationException($"unknown weather letter '{letter}'"),
    };

    /// <summary>Twelve months of 31 days each, ids "01"–"12" so that id order is month order.</summary>
    public static IReadOnlyList<MonthlyWeatherSeed> MonthlyWeathers { get; } = BuildCalendar();

    private static MonthlyWeatherSeed[] BuildCalendar()
    {
        var months = new MonthlyWeatherSeed[12];
        for (var m = 0; m < 12; m++)
        {
            var pattern = MonthPatterns[m];
            if (pattern.Length != 31)
                throw new InvalidOperationException($"month {m + 1} has {pattern.Length} days in its pattern");
            var days = new IReadOnlyList<int>[31];
            for (var d = 0; d < 31; d++)
                days[d] = [WeatherOfLetter(pattern[d], d + 1)];
            months[m] = new MonthlyWeatherSeed((m + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), m + 1, days);
        }
        return months;
    }
}
