namespace Velmora.Client.Games.Roulette;

public enum BoardNotice
{
    LowBalance,
    Minimum,
    LimitReached,
}

public enum BoardSound
{
    Bet,
    ChipClick,
    ButtonClick,
    BetConfirm,
}

/// <summary>What a board shows; the scene component implements it, tests record it.</summary>
public interface IRouletteBoardView
{
    /// <summary>A refusal notice; <paramref name="minimum"/> is the limit quoted by the minimum notice.</summary>
    void Notice(BoardNotice notice, int minimum);

    void Sound(BoardSound sound);

    /// <summary>A number cell's straight amount (0 = emptied).</summary>
    void NumberChanged(int number, int amount);

    /// <summary>An outside cell's amount by index into <see cref="RouletteSlipNames.Outside"/> (0 = emptied).</summary>
    void OutsideChanged(int index, int amount);

    /// <summary>A group cell's amount (0 = taken off).</summary>
    void GroupChanged(string name, int amount);

    void TotalsChanged(int stake, double balance);

    /// <summary>Every cell emptied.</summary>
    void BoardReset();
}

/// <summary>The table limits the server sends with every current-time message; 0 until the first one.</summary>
public sealed class RouletteLimits
{
    public int InnerMinimumBet { get; set; }

    public int InnerMaximumBet { get; set; }

    public int OuterMinimumBet { get; set; }

    public int OuterMaximumBet { get; set; }

    public void Set(int innerMin, int innerMax, int outerMin, int outerMax)
    {
        InnerMinimumBet = innerMin;
        InnerMaximumBet = innerMax;
        OuterMinimumBet = outerMin;
        OuterMaximumBet = outerMax;
    }

    public void Reset() => Set(0, 0, 0, 0);
}

/// <summary>The points where the four boards of the family differ.</summary>
public sealed record RouletteBoardRules
{
    public int StartChip { get; init; } = 5;

    /// <summary>The double's cell test refuses at the limit itself (Pavrel) instead of above it.</summary>
    public bool DoubleGroupRefusesAtLimit { get; init; }

    /// <summary>The repeat refunds the stake and clears the board before placing (Roulette Timer).</summary>
    public bool RepeatRefundsFirst { get; init; } = true;

    /// <summary>Picture index for an amount on a cell.</summary>
    public Func<int, int> ChipPicture { get; init; } = ChipTiers.Standard;

    public static RouletteBoardRules RouletteTimer { get; } = new();
}

public static class ChipTiers
{
    /// <summary>The countdown boards' pictures: entry 0 doubles as the 1000 chip, entry 6 is 3000 and up.</summary>
    public static int Standard(int amount) => amount switch
    {
        <= 4 => 0,
        <= 9 => 1,
        <= 49 => 2,
        <= 99 => 3,
        <= 499 => 4,
        <= 999 => 5,
        <= 2999 => 0,
        _ => 6,
    };

    /// <summary>The Drevin board's pictures.</summary>
    public static int Drevin(int amount) => amount switch
    {
        <= 5 => 0,
        <= 10 => 1,
        <= 50 => 2,
        <= 100 => 3,
        <= 500 => 4,
        <= 1000 => 5,
        _ => 6,
    };
}
