namespace Marrowick.Game.Player;

internal static class Clamp
{
    /// <summary>
    /// The lower bound first, then the upper. The sum is taken in 64 bits so that a large gain near the top
    /// cannot wrap round to a negative balance.
    /// </summary>
    public static int Range(long value, int min, int max)
    {
        if (value < min)
        {
            value = min;
        }

        if (value > max)
        {
            value = max;
        }

        return (int)value;
    }
}
