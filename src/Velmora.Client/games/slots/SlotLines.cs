namespace Velmora.Client.Games.Slots;

/// <summary>The twenty lines over the grid and the small text rules of the result lists.</summary>
public static class SlotLines
{
    public const int Count = 20;

    /// <summary>Grid cells of "P1" to "P20" (grid index = reel x 3 + row, row 0 on top).</summary>
    private static readonly int[][] Cells =
    [
        [1, 4, 7, 10, 13],
        [0, 3, 6, 9, 12],
        [2, 5, 8, 11, 14],
        [0, 4, 8, 10, 12],
        [2, 4, 6, 10, 14],
        [0, 3, 7, 9, 12],
        [2, 5, 7, 11, 14],
        [1, 5, 8, 11, 13],
        [1, 3, 6, 9, 13],
        [1, 4, 6, 10, 13],
        [1, 4, 8, 10, 13],
        [0, 4, 7, 10, 12],
        [2, 4, 7, 10, 14],
        [1, 3, 7, 9, 13],
        [1, 5, 7, 11, 14],
        [0, 4, 6, 10, 12],
        [2, 4, 8, 10, 14],
        [2, 5, 7, 9, 12],
        [0, 3, 7, 11, 14],
        [2, 4, 6, 9, 12],
    ];

    public static string Name(int index) => "P" + SlotText.Int(index + 1);

    /// <summary>The cells of a line by name; an unknown name has none.</summary>
    public static int[] PaylineNumber(string name)
    {
        if (name is ['P', .. var digits] && int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            && n >= 1 && n <= Count && digits[0] != '0')
        {
            return (int[])Cells[n - 1].Clone();
        }

        return [];
    }

    /// <summary>Logs the text, then splits it at "~" keeping empty pieces; a text without "~" is one piece.</summary>
    public static string[] SplitStringByTilde(string? text)
    {
        Log.Info(text ?? "");
        return (text ?? "").Split('~');
    }

    /// <summary>
    /// The six decoys of a bonus pick of <paramref name="a"/>, in order: a + e, e, 0, 2a, c and (a - e) / 2 + e,
    /// where c is half of a in single precision rounded half to even, d = c mod 100 and e = c + d.
    /// </summary>
    public static double[] Decoys(double a)
    {
        var c = MathF.Round((float)a * 0.5f, MidpointRounding.ToEven);
        var d = c % 100f;
        var e = c + d;
        return [a + e, e, 0, 2 * a, c, ((a - e) * 0.5) + e];
    }
}
