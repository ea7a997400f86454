namespace Velmora.Client.Games.Roulette;

/// <summary>What a board with the racetrack shows besides the table.</summary>
public interface IRacetrackView : IRouletteBoardView
{
    /// <summary>A neighbour slot's stake (0 = emptied).</summary>
    void NeighbourChanged(int slot, int amount);

    /// <summary>
    /// A refusal raised by the racetrack. <paramref name="onPanel"/> picks the racetrack panel's own
    /// notice; otherwise the board's main one, whose minimum text is then left as it is.
    /// </summary>
    void RacetrackNotice(BoardNotice notice, int minimum, bool onPanel);
}

/// <summary>
/// The Tomsek and Pavrel board: the family's board with 37 neighbour slots and the four announced
/// bets. Neighbour stakes are limited per slot and never count toward a number's exposure.
/// </summary>
public class RacetrackBoard : RouletteBoard
{
    /// <summary>For message entry i, the board slot whose stake it carries: the wheel read backwards from 33.</summary>
    public static readonly int[] server_pattern =
        [33, 16, 24, 5, 10, 23, 8, 30, 11, 36, 13, 27, 6, 34, 17, 25, 2, 21, 4, 19, 15, 32, 0, 26, 3, 35, 12, 28, 7, 29, 18, 22, 9, 31, 14, 20, 1];

    public static readonly RouletteBoardRules TomsekRules = new()
    {
        StartChip = 2,
        RepeatRefundsFirst = false,
    };

    public static readonly RouletteBoardRules PavrelRules = new()
    {
        StartChip = 2,
        DoubleGroupRefusesAtLimit = true,
        RepeatRefundsFirst = false,
    };

    public RacetrackBoard(RouletteBoardRules rules, RouletteLimits limits, Func<IRacetrackSlip> template, Func<bool> bettingOpen, IRacetrackView? view = null)
        : base(rules, limits, template, bettingOpen, view)
    {
    }

    /// <summary>The main notices serve the racetrack too (the desktop layout); otherwise the panel's own.</summary>
    public bool isWindows { get; set; }

    /// <summary>Running sum of neighbour stakes placed, for the log.</summary>
    public int totalNeighbourBetAmount { get; private set; }

    public int[] NeighbourSlots => ((IRacetrackSlip)BetDetails).NeighbourNumbers;

    public int Neighbour(int slot) => (uint)slot < (uint)NeighbourSlots.Length ? NeighbourSlots[slot] : 0;

    private IRacetrackView? Track => View as IRacetrackView;

    /// <summary>A chip on racetrack cell <paramref name="k"/>, or its removal in remove mode.</summary>
    public void PlaceNeighbour(int k)
    {
        var slots = NeighbourSlots;
        if ((uint)k >= (uint)slots.Length)
        {
            Log.Warning($"Roulette: no neighbour slot {k}");
            return;
        }

        var chip = CurrentChip;
        var s = slots[k];
        if (chip < Limits.InnerMinimumBet && s < Limits.InnerMinimumBet && !RemoveMode)
        {
            Notice(BoardNotice.Minimum, Limits.InnerMinimumBet);
            return;
        }

        // before remove mode: a removal is refused too while the balance is below the chip
        if (Balance < chip)
        {
            Notice(BoardNotice.LowBalance, 0);
            return;
        }

        if (!OpenForBets())
        {
            return;
        }

        if (chip + s > Limits.InnerMaximumBet && !RemoveMode)
        {
            Notice(BoardNotice.LimitReached, 0);
            return;
        }

        View.Sound(BoardSound.Bet);
        if (RemoveMode)
        {
            slots[k] = 0;
            Stake -= s;
            Balance += s;
            totalNeighbourBetAmount -= s;
        }
        else
        {
            slots[k] = s + chip;
            Stake += chip;
            Balance -= chip;
            totalNeighbourBetAmount += chip;
            Log.Info("totalNeighbourBetAmount" + totalNeighbourBetAmount.ToString(CultureInfo.InvariantCulture));
        }

        Track?.NeighbourChanged(k, slots[k]);
        View.TotalsChanged(Stake, Balance);
    }

    /// <summary>
    /// Puts the slip's neighbour slots in the order the server reads them on the timed send and
    /// returns the board-order slots it replaced, for <see cref="RestoreBoardOrder"/> once the slip is written.
    /// </summary>
    public int[] ReorderNeighboursForSend()
    {
        var slip = (IRacetrackSlip)BetDetails;
        var board = slip.NeighbourNumbers;
        Log.Info(string.Join(",", board));
        var wire = new int[server_pattern.Length];
        for (var i = 0; i < wire.Length; i++)
        {
            var p = server_pattern[i];
            Log.Info("getIndex :" + p.ToString(CultureInfo.InvariantCulture));
            wire[i] = p < board.Length ? board[p] : 0;
        }

        Log.Info(string.Join(",", wire));
        slip.NeighbourNumbers = wire;
        Log.Info(string.Join(",", slip.NeighbourNumbers));
        return board;
    }

    /// <summary>
    /// The slip's neighbour slots back in board order once the wheel-order text is written: the board,
    /// its snapshot and every repeat stay in board order, and nothing is ever put in wheel order twice.
    /// </summary>
    public void RestoreBoardOrder(int[] boardOrder)
    {
        ArgumentNullException.ThrowIfNull(boardOrder);
        ((IRacetrackSlip)BetDetails).NeighbourNumbers = boardOrder;
    }

    /// <summary>The double, refused as a whole when a neighbour slot or an announced bet would pass its maximum.</summary>
    public override bool DoubleUp()
    {
        if (IsOpen)
        {
            ReleaseSentRound();
        }

        var slots = NeighbourSlots;
        if (IsOpen && Balance >= Stake && Balance != 0)
        {
            var over = slots.Any(a => a * 2 > Limits.InnerMaximumBet);
            for (var i = 12; i < BetDetails.OutsideCount; i++)
            {
                over |= BetDetails.GetOutside(i) * 2 > Limits.OuterMaximumBet;
            }

            if (over)
            {
                View.Notice(BoardNotice.LimitReached, 0);
                Log.Info("Limit Reached.");
                return false;
            }
        }

        if (!base.DoubleUp())
        {
            return false;
        }

        for (var k = 0; k < slots.Length; k++)
        {
            var s = slots[k];
            if (s == 0)
            {
                continue;
            }

            Log.Info("BetDetails : " + s.ToString(CultureInfo.InvariantCulture));
            slots[k] = 2 * s;
            Stake += s;
            Balance -= s;
            totalNeighbourBetAmount += s;
            Track?.NeighbourChanged(k, slots[k]);
        }

        View.TotalsChanged(Stake, Balance);
        return true;
    }

    protected override void ReplayAfterNumbers(IRouletteSlip snapshot)
    {
        if (snapshot is not IRacetrackSlip track)
        {
            return;
        }

        var slots = track.NeighbourNumbers;
        for (var k = 0; k < slots.Length; k++)
        {
            if (slots[k] != 0)
            {
                CurrentChip = slots[k];
                PlaceNeighbour(k);
            }
        }
    }

    /// <summary>An announced bet below the minimum always shows the racetrack panel's notice.</summary>
    protected override void OutsideMinimumNotice(int index)
    {
        if (index >= 12 && Track is { } t)
        {
            t.RacetrackNotice(BoardNotice.Minimum, Limits.OuterMinimumBet, onPanel: true);
            return;
        }

        base.OutsideMinimumNotice(index);
    }

    private void Notice(BoardNotice notice, int minimum)
    {
        if (Track is { } t)
        {
            t.RacetrackNotice(notice, minimum, onPanel: !isWindows);
        }
        else
        {
            View.Notice(notice, minimum);
        }
    }
}
