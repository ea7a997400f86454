namespace Velmora.Client.Games.Slots;

// the fields keep the names the slot controller shows them under

/// <summary>
/// What a spin's result pays and how it reaches the balance: the paid spin's figures, the five free spins,
/// the bonus pick with its decoys and timer, and the winnings each acknowledgement reports. No widgets.
/// </summary>
public sealed class SlotPayout
{
    public const double MegaWinAbove = 1000;
    public const int FreeSpinRounds = 5;
    public const int BonusBoxes = 6;
    public const float BonusSeconds = 5f;

    public double TotalWinningAmount;
    public double bonus;
    public double spotbonus;
    public double ScatterBonus;
    public string[] winningPaylines = [];
    public string[] WinningAmountWisePayline = [];
    public bool isBonus;
    public bool isBonusUserClick;
    public float BonusTimer = BonusSeconds;
    public int FreeSpinCount = FreeSpinRounds;

    private readonly SlotBets bets;
    private double freeSpinWin;
    private int bonusPick;

    public SlotPayout(SlotBets bets)
    {
        ArgumentNullException.ThrowIfNull(bets);
        this.bets = bets;
    }

    /// <summary>The winnings of the free spin played last.</summary>
    public double FreeSpinWin => freeSpinWin;

    /// <summary>The bonus pick made last; a later close belongs to it only while no other pick followed.</summary>
    public int BonusPickNumber => bonusPick;

    /// <summary>A win of this size gets the mega-win text and animation.</summary>
    public static bool IsMegaWin(double amount) => amount > MegaWinAbove;

    /// <summary>Takes the money of the paid spin's result.</summary>
    public void Read(SlotResultData r)
    {
        ArgumentNullException.ThrowIfNull(r);
        bonus = r.slot_bonus;
        spotbonus = r.bonus_amount;
        ScatterBonus = r.scatter_bonus.Sum(SlotText.Number);
        TotalWinningAmount = r.winning_money;
    }

    /// <summary>
    /// Settles the paid spin: the balance goes to the server's figure less what the free spins and bonus picks
    /// still to come will add. Returns the lines it won.
    /// </summary>
    public string[] SettlePaidSpin(SlotResultData r)
    {
        ArgumentNullException.ThrowIfNull(r);
        winningPaylines = SlotLines.SplitStringByTilde(r.winning_payline);
        bets.TotalAmount = r.total_money - r.scatterTotalWinningMoney - r.slot_bonus - ScatterBonus;
        return winningPaylines;
    }

    /// <summary>Whether a cell of the paid spin showing this symbol plays its win.</summary>
    public static bool PaidCellWins(string? symbol, SlotResultData r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return (symbol == "S10" && r.slot_bonus > 0) || (symbol == "S11" && r.scatter_enable) || symbol == "S12";
    }

    /// <summary>Whether a cell of a free spin showing this symbol plays its win.</summary>
    public bool FreeCellWins(string? symbol) => (symbol == "S10" && bonus > 0) || symbol == "S12";

    /// <summary>A free spin starts: one fewer left.</summary>
    public void StartFreeSpin() => FreeSpinCount -= 1;

    /// <summary>The bonus pick that free spin <paramref name="count"/> (1 to 5) brings.</summary>
    public void TakeFreeSpinBonus(SlotResultData r, int count)
    {
        ArgumentNullException.ThrowIfNull(r);
        bonus = SlotText.Number(Entry(r.scatter_bonus, count - 1));
    }

    /// <summary>
    /// Settles free spin <paramref name="count"/> (1 to 5): its won amounts ("null" counts as nothing) go to the
    /// balance. Returns the winnings.
    /// </summary>
    public double SettleFreeSpin(SlotResultData r, int count)
    {
        ArgumentNullException.ThrowIfNull(r);
        WinningAmountWisePayline = SlotLines.SplitStringByTilde(Entry(r.scatterPaylineWiseWonAmount, count - 1));
        freeSpinWin = WinningAmountWisePayline.Where(p => p != "null").Sum(SlotText.Number);
        bets.TotalAmount += freeSpinWin;
        return freeSpinWin;
    }

    /// <summary>The lines free spin <paramref name="count"/> won.</summary>
    public IEnumerable<string> FreeSpinLines(SlotResultData r, int count)
    {
        ArgumentNullException.ThrowIfNull(r);
        winningPaylines = SlotLines.SplitStringByTilde(Entry(r.scatterWinningPayline, count - 1));
        return winningPaylines.Where(p => p != "null");
    }

    /// <summary>The free spins are over: the count is full again.</summary>
    public void EndFreeSpins() => FreeSpinCount = FreeSpinRounds;

    /// <summary>What the acknowledgement of the paid spin (0) or of a free spin (1 to 5) reports as won.</summary>
    public double AckWon(int scatter) => scatter == 0 ? 0 : freeSpinWin;

    /// <summary>Opens the bonus pick when there is a bonus in play; false when there is none.</summary>
    public bool StartBonus()
    {
        if (bonus == 0)
        {
            return false;
        }

        isBonus = true;
        isBonusUserClick = false;
        BonusTimer = BonusSeconds;
        return true;
    }

    /// <summary>The timer runs down by a frame.</summary>
    public void Tick(float deltaTime) => BonusTimer -= deltaTime;

    /// <summary>The time to pick ran out with no box picked: the timer starts over and a box must be picked for the player.</summary>
    public bool AutoPickDue()
    {
        // at or past the shown 0: a long frame can jump over it, and the round would wait for a click
        if (!isBonus || isBonusUserClick || Math.Round(BonusTimer, MidpointRounding.ToEven) > 0)
        {
            return false;
        }

        BonusTimer = BonusSeconds;
        return true;
    }

    /// <summary>
    /// Opens box 0 to 5: it holds the bonus, the others decoys drawn without repeat by
    /// <paramref name="random"/> (given the number left, it returns an index below it). The bonus goes to the
    /// balance. Null when the pick is refused: a second pick, or one after the panel closed, pays nothing.
    /// </summary>
    public double[]? Pick(int box, Func<int, int> random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (!isBonus || isBonusUserClick || (uint)box >= BonusBoxes)
        {
            return null;
        }

        var a = bonus;
        var decoys = new List<double>(SlotLines.Decoys(a));
        var boxes = new double[BonusBoxes];
        for (var i = 0; i < BonusBoxes; i++)
        {
            if (i == box)
            {
                boxes[i] = a;
                continue;
            }

            var k = random(decoys.Count);
            boxes[i] = decoys[k];
            decoys.RemoveAt(k);
        }

        bets.TotalAmount += a;
        isBonusUserClick = true;
        bonusPick++;
        return boxes;
    }

    public void CloseBonus() => isBonus = false;

    /// <summary>Entry i of a per-free-spin list; a missing one counts as "null".</summary>
    private static string Entry(List<string> list, int i) => (uint)i < (uint)list.Count ? list[i] : "null";
}
