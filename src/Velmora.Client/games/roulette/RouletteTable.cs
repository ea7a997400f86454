namespace Velmora.Client.Games.Roulette;

/// <summary>Facts of the European single-zero table and wheel.</summary>
public static class RouletteTable
{
    public static readonly int[] RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public static readonly int[] BlackNumbers = [2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35];

    /// <summary>European single-zero pocket order; index k sits k pockets counter-clockwise from zero on the painted face.</summary>
    public static readonly int[] EuropeanOrder =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    /// <summary>Pockets clockwise from zero as a player reads the wheel; index k is drawn k pockets from zero.</summary>
    public static IReadOnlyList<int> WheelOrder => EuropeanOrder;

    /// <summary>The European wheel face, painted once.</summary>
    public static Sprite Wheel => Art.RouletteWheel("roulette-wheel", EuropeanOrder, PocketColour);

    /// <summary>The usual pocket colour of a number (0 green, then red or black).</summary>
    public static Color PocketColour(int number) => number == 0 ? Art.PocketGreen : IsRed(number) ? Art.PocketRed : Art.PocketBlack;

    public static bool IsRed(int n) => Array.IndexOf(RedNumbers, n) >= 0;

    public static bool IsBlack(int n) => Array.IndexOf(BlackNumbers, n) >= 0;

    /// <summary>The pivot angle (degrees counter-clockwise from the top, in the wheel's frame) of each number's pocket.</summary>
    public static float[] PocketAngles()
    {
        var order = EuropeanOrder;
        var angles = new float[37];
        for (var k = 0; k < order.Length; k++)
        {
            angles[order[k]] = WheelGeometry.PocketAngle(k, order.Length);
        }

        return angles;
    }

    /// <summary>The number whose pocket lies at <paramref name="degrees"/> in the wheel's frame.</summary>
    public static int NumberAtAngle(float degrees)
    {
        var span = 360f / 37;
        var a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }

        var k = (int)MathF.Floor((a + (span / 2)) / span) % 37;
        return EuropeanOrder[k];
    }

    /// <summary>Number at a table position: column c (0..11, left to right), row r (0 = bottom: 1, 4, ...).</summary>
    public static int NumberAt(int column, int row) => (column * 3) + row + 1;

    public static string GroupName(params int[] numbers) => string.Join('~', numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Every split, street, corner and line of the layout, in table order, named by its numbers.</summary>
    public static IReadOnlyList<GroupCell> GroupCells { get; } = BuildGroups();

    /// <summary>The numbers an outside field covers (index into <see cref="RouletteSlipNames.Outside"/>, 0..11).</summary>
    public static int[] OutsideCover(int index) => index switch
    {
        0 => Enumerable.Range(0, 12).Select(k => 1 + (3 * k)).ToArray(),
        1 => Enumerable.Range(0, 12).Select(k => 2 + (3 * k)).ToArray(),
        2 => Enumerable.Range(0, 12).Select(k => 3 + (3 * k)).ToArray(),
        3 => BlackNumbers,
        4 => RedNumbers,
        5 => Enumerable.Range(0, 18).Select(k => 1 + (2 * k)).ToArray(),
        6 => Enumerable.Range(0, 18).Select(k => 2 + (2 * k)).ToArray(),
        7 => Enumerable.Range(1, 18).ToArray(),
        8 => Enumerable.Range(19, 18).ToArray(),
        9 => Enumerable.Range(1, 12).ToArray(),
        10 => Enumerable.Range(13, 12).ToArray(),
        11 => Enumerable.Range(25, 12).ToArray(),
        _ => [],
    };

    private static List<GroupCell> BuildGroups()
    {
        var cells = new List<GroupCell>();

        // zero's splits and the three-number streets with zero sit on zero's edge
        cells.Add(new GroupCell(GroupName(0, 1), GroupKind.Split, -0.5f, 0f));
        cells.Add(new GroupCell(GroupName(0, 2), GroupKind.Split, -0.5f, 1f));
        cells.Add(new GroupCell(GroupName(0, 3), GroupKind.Split, -0.5f, 2f));
        cells.Add(new GroupCell(GroupName(0, 1, 2), GroupKind.Street, -0.5f, 0.5f));
        cells.Add(new GroupCell(GroupName(0, 2, 3), GroupKind.Street, -0.5f, 1.5f));
        cells.Add(new GroupCell(GroupName(0, 1, 2, 3), GroupKind.Corner, -0.5f, -0.5f));
        for (var c = 0; c < 12; c++)
        {
            for (var r = 0; r < 3; r++)
            {
                var n = NumberAt(c, r);
                if (r < 2)
                {
                    cells.Add(new GroupCell(GroupName(n, n + 1), GroupKind.Split, c, r + 0.5f));
                }

                if (c < 11)
                {
                    cells.Add(new GroupCell(GroupName(n, n + 3), GroupKind.Split, c + 0.5f, r));
                }

                if (c < 11 && r < 2)
                {
                    cells.Add(new GroupCell(GroupName(n, n + 1, n + 3, n + 4), GroupKind.Corner, c + 0.5f, r + 0.5f));
                }
            }

            var first = NumberAt(c, 0);
            cells.Add(new GroupCell(GroupName(first, first + 1, first + 2), GroupKind.Street, c, -0.5f));
            if (c < 11)
            {
                cells.Add(new GroupCell(GroupName(first, first + 1, first + 2, first + 3, first + 4, first + 5), GroupKind.Line, c + 0.5f, -0.5f));
            }
        }

        return cells;
    }
}

public enum GroupKind
{
    Split,
    Street,
    Corner,
    Line,
}

/// <summary>A group cell and where it sits in table units: column 0..11 (x) and row 0..2 (y, 0 = bottom row), on the lines between numbers.</summary>
public sealed record GroupCell(string Name, GroupKind Kind, float Column, float Row)
{
    public int[] Numbers { get; } = Name.Split('~').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
