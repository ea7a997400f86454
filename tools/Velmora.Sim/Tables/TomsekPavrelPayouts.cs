namespace Velmora.Sim.Tables;

/// <summary>
/// How the racetrack tables read and pay a slip. Every bet becomes a stake on a set of numbers that
/// pays 36 / (numbers) times the stake when the ball lands on one of them (zero loses the even
/// chances). A neighbour bet is the number with two neighbours on each side of the wheel, five
/// straight-ups; an announced bet is its usual chips spread evenly over its usual splits, streets,
/// corners and straights.
/// </summary>
public static class RacetrackPayouts
{
    /// <summary>The wheel clockwise from zero.</summary>
    public static readonly int[] WheelOrder =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    /// <summary>Which number each entry of a timed slip's neighbour array stands for: the wheel backwards from 33.</summary>
    public static readonly int[] TimedSlotNumbers = BuildTimedSlots();

    /// <summary>The announced bets: their chips, each a set of numbers.</summary>
    public static readonly IReadOnlyDictionary<string, int[][]> Announced = new Dictionary<string, int[][]>(StringComparer.Ordinal)
    {
        ["tires"] = [[5, 8], [10, 11], [13, 16], [23, 24], [27, 30], [33, 36]],
        ["orphelins"] = [[1], [6, 9], [14, 17], [17, 20], [31, 34]],
        ["voisins"] = [[0, 2, 3], [0, 2, 3], [4, 7], [12, 15], [18, 21], [19, 22], [32, 35], [25, 26, 28, 29], [25, 26, 28, 29]],
        ["zerospiel"] = [[0, 3], [12, 15], [32, 35], [26]],
    };

    private static readonly int[] Reds = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static readonly (string Key, Func<int, bool> Covers)[] OutsideBets =
    [
        ("c1_bet", n => n % 3 == 1),
        ("c2_bet", n => n % 3 == 2),
        ("c3_bet", n => n % 3 == 0),
        ("black_bet", n => Array.IndexOf(Reds, n) < 0),
        ("red_bet", n => Array.IndexOf(Reds, n) >= 0),
        ("odd_bet", n => n % 2 == 1),
        ("even_bet", n => n % 2 == 0),
        ("bet_1_18", n => n <= 18),
        ("bet_19_36", n => n >= 19),
        ("first_12", n => n <= 12),
        ("second_12", n => n is >= 13 and <= 24),
        ("third_12", n => n >= 25),
    ];

    /// <summary>A stake on a set of numbers.</summary>
    public sealed record Bet(double Amount, int[] Numbers)
    {
        public double PaidBack(int number) => Numbers.Contains(number) ? Amount * 36 / Numbers.Length : 0;
    }

    /// <summary>The five numbers of a neighbour bet on <paramref name="number"/>.</summary>
    public static int[] Neighbours(int number)
    {
        var at = Array.IndexOf(WheelOrder, number);
        return [.. Enumerable.Range(-2, 5).Select(d => WheelOrder[(at + d + 37) % 37])];
    }

    public static double PaidBack(IEnumerable<Bet> bets, int number) => bets.Sum(b => b.PaidBack(number));

    /// <summary>Reads a slip into its bets, checking every amount against the limits and the slip's own total.</summary>
    public static bool TryRead(JsonObject slip, bool wheelOrder, RacetrackTableSpec limits, out List<Bet> bets, out int stake, out string why)
    {
        ArgumentNullException.ThrowIfNull(slip);
        ArgumentNullException.ThrowIfNull(limits);
        bets = [];
        stake = 0;
        why = "";
        var straights = Ints(slip["bet_no"]);
        var slots = Ints(slip["neighbour_bet_no"]);
        if (straights is null || straights.Length > 37 || slots is null || slots.Length > 37)
        {
            return Fail("bad number or neighbour array", out why);
        }

        // neighbour and announced bets are limited per slot and field: only straights and groups load a number
        var exposure = new long[37];
        for (var n = 0; n < straights.Length; n++)
        {
            if (!Inner(straights[n], limits))
            {
                return Fail($"{straights[n]} on {n}", out why);
            }

            Add(bets, ref stake, straights[n], [n]);
            exposure[n] += straights[n] * RoulettePayoutRules.Twelfths;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            if (!Inner(slots[i], limits))
            {
                return Fail($"{slots[i]} on neighbour slot {i}", out why);
            }

            var number = wheelOrder ? TimedSlotNumbers[i] : i;
            Add(bets, ref stake, slots[i], Neighbours(number));
        }

        foreach (var node in slip["group_bet"] as JsonArray ?? [])
        {
            if (!TryGroup(node, out var amount, out var numbers) || amount < limits.InnerMin || amount > numbers.Length * limits.InnerMax)
            {
                return Fail($"group {node?.ToJsonString()}", out why);
            }

            Add(bets, ref stake, amount, numbers);
            foreach (var n in numbers)
            {
                exposure[n] += RoulettePayoutRules.ShareOf(amount, numbers.Length);
            }
        }

        if (RoulettePayoutRules.OverExposed(exposure, limits.InnerMax) is { } over)
        {
            return Fail(over, out why);
        }

        foreach (var (key, covers) in OutsideBets)
        {
            if (!TryInt(slip[key], out var a) || !Outer(a, limits))
            {
                return Fail($"{key} {slip[key]?.ToJsonString()}", out why);
            }

            Add(bets, ref stake, a, [.. Enumerable.Range(1, 36).Where(covers)]);
        }

        foreach (var (key, chips) in Announced)
        {
            if (!TryInt(slip[key], out var a) || !Outer(a, limits))
            {
                return Fail($"{key} {slip[key]?.ToJsonString()}", out why);
            }

            if (a == 0)
            {
                continue;
            }

            stake += a;
            bets.AddRange(chips.Select(c => new Bet((double)a / chips.Length, c)));
        }

        if (!TryInt(slip["total_bet"], out var total) || total != stake)
        {
            return Fail($"total_bet {slip["total_bet"]?.ToJsonString()} but the slip holds {stake}", out why);
        }

        return true;
    }

    private static void Add(List<Bet> bets, ref int stake, int amount, int[] numbers)
    {
        if (amount == 0)
        {
            return;
        }

        stake += amount;
        bets.Add(new Bet(amount, numbers));
    }

    private static bool Inner(int a, RacetrackTableSpec l) => a == 0 || (a >= l.InnerMin && a <= l.InnerMax);

    private static bool Outer(int a, RacetrackTableSpec l) => a == 0 || (a >= l.OuterMin && a <= l.OuterMax);

    private static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }

    private static int[] BuildTimedSlots()
    {
        var from = Array.IndexOf(WheelOrder, 33);
        return [.. Enumerable.Range(0, 37).Select(i => WheelOrder[(from - i + 37) % 37])];
    }

    private static int[]? Ints(JsonNode? node)
    {
        if (node is null)
        {
            return [];
        }

        if (node is not JsonArray a)
        {
            return null;
        }

        var result = new int[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (!TryInt(a[i], out result[i]))
            {
                return null;
            }
        }

        return result;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is null)
        {
            return true;
        }

        if (node is not JsonValue v)
        {
            return false;
        }

        if (v.TryGetValue<int>(out value))
        {
            return value >= 0;
        }

        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= 0 and <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        return false;
    }

    private static bool TryGroup(JsonNode? node, out int amount, out int[] numbers)
    {
        amount = 0;
        numbers = [];
        var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var colon = text?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        if (text is null || colon <= 0 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out amount))
        {
            return false;
        }

        var list = new List<int>();
        foreach (var part in text[(colon + 1)..].Split('~'))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 36 || list.Contains(n))
            {
                return false;
            }

            list.Add(n);
        }

        numbers = [.. list];
        return numbers.Length is 2 or 3 or 4 or 6;
    }
}
