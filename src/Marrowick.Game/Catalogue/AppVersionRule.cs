using System.Globalization;

namespace Marrowick.Game.Catalogue;

/// <summary>
/// Dotted app versions of two to four non-negative integer components, compared as numbers component by
/// component; a missing component ranks below any present one (1.0 is older than 1.0.0).
/// </summary>
public static class AppVersionRule
{
    /// <summary>Whether <paramref name="running"/> ranks strictly below <paramref name="newest"/>.</summary>
    public static bool IsOlder(string running, string newest) => Compare(Parse(running), Parse(newest)) < 0;

    public static int Compare(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        for (var i = 0; i < 4; i++)
        {
            var x = i < a.Count ? a[i] : -1;
            var y = i < b.Count ? b[i] : -1;
            if (x != y)
            {
                return x < y ? -1 : 1;
            }
        }

        return 0;
    }

    public static int[] Parse(string text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length is < 2 or > 4)
        {
            throw new FormatException($"app version \"{text}\" must have two to four components");
        }

        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiDigit) ||
                !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
            {
                throw new FormatException($"app version \"{text}\" has a component that is not a number: \"{part}\"");
            }
        }

        return result;
    }
}
