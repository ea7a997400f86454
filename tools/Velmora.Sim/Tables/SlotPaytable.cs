namespace Velmora.Sim.Tables;

/// <summary>
/// The slot machine's draw and pays: fifteen cells drawn one by one from weighted symbols "S1" to "S12";
/// twenty lines paying 3, 4 or 5 alike from the left reel, "S12" (wild) standing in for "S1" to "S9";
/// three or more "S11" anywhere give five free spins, three or more "S10" anywhere a bonus pick.
/// </summary>
public static class SlotPaytable
{
    public const string Bonus = "S10";
    public const string Scatter = "S11";
    public const string Wild = "S12";
    public const int FreeSpins = 5;

    /// <summary>Relative weight of "S1" to "S12" on every cell.</summary>
    public static readonly int[] Weights = [14, 14, 12, 11, 10, 8, 7, 6, 4, 3, 3, 3];

    /// <summary>Multiples of the bet per line for 3, 4 and 5 alike; "S10" and "S11" pay no line.</summary>
    public static readonly Dictionary<string, int[]> LinePays = new(StringComparer.Ordinal)
    {
        ["S1"] = [5, 10, 25],
        ["S2"] = [5, 10, 25],
        ["S3"] = [5, 15, 30],
        ["S4"] = [10, 20, 50],
        ["S5"] = [10, 25, 75],
        ["S6"] = [15, 40, 100],
        ["S7"] = [20, 50, 150],
        ["S8"] = [25, 100, 250],
        ["S9"] = [50, 200, 500],
        ["S12"] = [100, 500, 1000],
    };

    /// <summary>Grid cells of "P1" to "P20" (reel x 3 + row, row 0 on top).</summary>
    public static readonly int[][] Lines =
    [
        [1, 4, 7, 10, 13], [0, 3, 6, 9, 12], [2, 5, 8, 11, 14], [0, 4, 8, 10, 12], [2, 4, 6, 10, 14],
        [0, 3, 7, 9, 12], [2, 5, 7, 11, 14], [1, 5, 8, 11, 13], [1, 3, 6, 9, 13], [1, 4, 6, 10, 13],
        [1, 4, 8, 10, 13], [0, 4, 7, 10, 12], [2, 4, 7, 10, 14], [1, 3, 7, 9, 13], [1, 5, 7, 11, 14],
        [0, 4, 6, 10, 12], [2, 4, 8, 10, 14], [2, 5, 7, 9, 12], [0, 3, 7, 11, 14], [2, 4, 6, 9, 12],
    ];

    public static List<string> Draw(Random random)
    {
        var total = Weights.Sum();
        var grid = new List<string>(15);
        for (var i = 0; i < 15; i++)
        {
            var k = random.Next(total);
            var s = 0;
            while (k >= Weights[s])
            {
                k -= Weights[s];
                s++;
            }

            grid.Add("S" + (s + 1));
        }

        return grid;
    }

    /// <summary>The paying lines among the first <paramref name="lines"/>, each with its win at that bet per line.</summary>
    public static List<(string Line, double Win)> LineWins(IReadOnlyList<string> grid, int lines, double betPerLine)
    {
        var wins = new List<(string, double)>();
        for (var l = 0; l < Math.Min(lines, Lines.Length); l++)
        {
            var symbols = Lines[l].Select(c => c < grid.Count ? grid[c] : "").ToArray();
            var multiple = Math.Max(Pay(symbols, Wild), Pay(symbols, symbols.FirstOrDefault(s => s != Wild) ?? Wild));
            if (multiple > 0)
            {
                wins.Add(("P" + (l + 1), multiple * betPerLine));
            }
        }

        return wins;
    }

    /// <summary>Bonus-pick amount for the number of "S10" on a grid: 5, 10 or 20 total bets from three up.</summary>
    public static double BonusFor(int bonusSymbols, double totalBet) => bonusSymbols switch
    {
        >= 5 => 20 * totalBet,
        4 => 10 * totalBet,
        3 => 5 * totalBet,
        _ => 0,
    };

    private static int Pay(string[] line, string target)
    {
        if (!LinePays.TryGetValue(target, out var pays))
        {
            return 0;
        }

        var run = 0;
        while (run < line.Length && (line[run] == target || (line[run] == Wild && target != Wild) || (target == Wild && line[run] == Wild)))
        {
            run++;
        }

        return run >= 3 ? pays[run - 3] : 0;
    }
}
