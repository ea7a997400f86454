namespace Velmora.Client.Games.Draw;

public enum HolvaneKind
{
    Single,
    Double,
    Triple,
}

/// <summary>What a cell shows under its labels; an empty cell takes its checkerboard picture.</summary>
public static class HolvaneCellLook
{
    public const byte Empty = 0;
    public const byte Bet = 1;
    public const byte Winning = 2;
    public const byte Red = 3;
}

/// <summary>Cell keys as the server knows them, made once.</summary>
public static class HolvaneKeys
{
    public static readonly string[] Single = Make(10, "D1");
    public static readonly string[] Double = Make(100, "D2");
    public static readonly string[] Triple = Make(1000, "D3");

    public static string Of(HolvaneKind kind, int index) => kind switch
    {
        HolvaneKind.Single => Single[index],
        HolvaneKind.Double => Double[index],
        _ => Triple[index],
    };

    /// <summary>A cell name as the input glue sends it; null when it is not a cell of that kind.</summary>
    public static int Parse(string? name, int count)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 4
            || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0 || n >= count)
        {
            return -1;
        }

        return n;
    }

    private static string[] Make(int count, string format)
    {
        var a = new string[count];
        for (var i = 0; i < count; i++)
        {
            a[i] = i.ToString(format, CultureInfo.InvariantCulture);
        }

        return a;
    }
}

