namespace Velmora.Sim.Tables;

/// <summary>
/// The per-number limit every roulette table checks from the slip alone: a number carries its straight
/// amount plus each group's amount divided by the group's size, and none may carry more than the inner
/// maximum. Amounts are counted in twelfths, so the shares of splits, streets, corners and lines are exact.
/// </summary>
public static class RoulettePayoutRules
{
    public const int Twelfths = 12;

    /// <summary>A group's share of each of its numbers, in twelfths (the tables take groups of 2, 3, 4 or 6).</summary>
    public static long ShareOf(int amount, int size) => (long)amount * Twelfths / size;

    /// <summary>Why the slip is refused, or null when every number stays within <paramref name="innerMax"/>.</summary>
    public static string? OverExposed(long[] twelfths, int innerMax)
    {
        ArgumentNullException.ThrowIfNull(twelfths);
        for (var n = 0; n < twelfths.Length; n++)
        {
            if (twelfths[n] > (long)innerMax * Twelfths)
            {
                return $"number {n} carries {(twelfths[n] / (double)Twelfths).ToString("0.##", CultureInfo.InvariantCulture)} above {innerMax}";
            }
        }

        return null;
    }
}
