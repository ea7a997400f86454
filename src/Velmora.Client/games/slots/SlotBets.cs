namespace Velmora.Client.Games.Slots;

// the fields keep the names the slot controller shows them under

/// <summary>What became of a bet control.</summary>
public enum SlotBetOutcome
{
    /// <summary>The bet changed.</summary>
    Done,

    /// <summary>Nothing to change (at a bound, or nothing to take back).</summary>
    Unchanged,

    /// <summary>The balance does not cover it.</summary>
    LowBalance,

    /// <summary>The total bet would pass the table's cap.</summary>
    OverLimit,
}

/// <summary>
/// The slot machine's stake: the bet per line, the lines, the auto spins and the replay bet, the balance
/// shown with the stake being built already taken off, and whether a round is under way. No widgets.
/// </summary>
public sealed class SlotBets
{
    public const int MaxAutoSpins = 20;

    public int BetAmount;
    public int PaylineCount = 1;
    public int TotalBet;
    public double TotalAmount;
    public double TotalCoin;
    public int ReplayTotalBet;
    public int ReplayBetAmount;
    public int ReplayPaylineCount;
    public int InnerMinimumBet;
    public int InnerMaximumBet;
    public int AutoSpinCount;
    public bool isReplay = true;

    private bool roundRunning;
    private bool resultThisRound;
    private bool lateResultWanted;

    /// <summary>A spin is under way: from the bet request to the return to idle.</summary>
    public bool RoundRunning => roundRunning;

    /// <summary>A spin was given up on for want of its result; a late one still settles the balance.</summary>
    public bool LateResultWanted => lateResultWanted;

    /// <summary>One step more on the bet per line ("PLUS").</summary>
    public SlotBetOutcome RaiseBet()
    {
        Log.Info("");
        if (AutoSpinCount <= 0)
        {
            Log.Info("4");
            if (TotalAmount < (double)InnerMinimumBet * PaylineCount)
            {
                Log.Info("7");
                return SlotBetOutcome.LowBalance;
            }

            var outcome = RaiseBetPerLine();
            Log.Info("6 TotalBet :" + SlotText.Int(TotalBet) + SlotText.Int(BetAmount) + SlotText.Int(TotalBet) + SlotText.General(TotalAmount));
            return outcome;
        }

        if (TotalAmount < (double)AutoSpinCount * (BetAmount + InnerMinimumBet) * PaylineCount)
        {
            return SlotBetOutcome.LowBalance;
        }

        Log.Info("3");
        return RaiseBetPerLine();
    }

    /// <summary>One step less on the bet per line ("MINUS").</summary>
    public SlotBetOutcome LowerBet()
    {
        if (BetAmount == 0)
        {
            return SlotBetOutcome.Unchanged;
        }

        BetAmount -= InnerMinimumBet;
        TotalBet = PaylineCount * BetAmount;
        TotalAmount += (double)InnerMinimumBet * PaylineCount;
        return SlotBetOutcome.Done;
    }

    /// <summary>One line more; when done, the new line is at position <see cref="PaylineCount"/> − 1.</summary>
    public SlotBetOutcome AddLine()
    {
        if (PaylineCount > SlotLines.Count - 1)
        {
            return SlotBetOutcome.Unchanged;
        }

        var covered = AutoSpinCount <= 0
            ? TotalAmount >= BetAmount
            : TotalAmount >= (double)AutoSpinCount * BetAmount * (PaylineCount + 1);
        if (!covered)
        {
            return SlotBetOutcome.LowBalance;
        }

        if (BetAmount * (PaylineCount + 1) > InnerMaximumBet)
        {
            return SlotBetOutcome.OverLimit;
        }

        PaylineCount++;
        TotalBet = BetAmount * PaylineCount;
        TotalAmount -= BetAmount;
        return SlotBetOutcome.Done;
    }

    /// <summary>One line less; when done, the line dropped was at position <see cref="PaylineCount"/>.</summary>
    public SlotBetOutcome RemoveLine()
    {
        if (PaylineCount < 2)
        {
            return SlotBetOutcome.Unchanged;
        }

        PaylineCount--;
        TotalBet = BetAmount * PaylineCount;
        TotalAmount += BetAmount;
        return SlotBetOutcome.Done;
    }

    public SlotBetOutcome AddAutoSpin()
    {
        if (TotalAmount < (double)TotalBet * (AutoSpinCount + 1))
        {
            return SlotBetOutcome.LowBalance;
        }

        if (AutoSpinCount >= MaxAutoSpins)
        {
            return SlotBetOutcome.Unchanged;
        }

        AutoSpinCount++;
        return SlotBetOutcome.Done;
    }

    public SlotBetOutcome RemoveAutoSpin()
    {
        if (AutoSpinCount <= 0)
        {
            return SlotBetOutcome.Unchanged;
        }

        AutoSpinCount--;
        return SlotBetOutcome.Done;
    }

    /// <summary>Puts the last bet spun with the spin button back, when the balance still covers it.</summary>
    public SlotBetOutcome Replay()
    {
        if (isReplay)
        {
            return SlotBetOutcome.Unchanged;
        }

        if (TotalAmount + TotalBet < ReplayTotalBet)
        {
            return SlotBetOutcome.LowBalance;
        }

        PaylineCount = ReplayPaylineCount;
        TotalAmount = TotalAmount + TotalBet - ReplayTotalBet;
        TotalBet = ReplayTotalBet;
        BetAmount = ReplayBetAmount;
        isReplay = true;
        return SlotBetOutcome.Done;
    }

    /// <summary>The bet being built goes back to the balance; one line stays.</summary>
    public void Clear()
    {
        TotalAmount += TotalBet;
        TotalBet = 0;
        BetAmount = 0;
        PaylineCount = 1;
    }

    /// <summary>Coins the server added, while the machine is idle.</summary>
    public void AddCoins(double coin)
    {
        TotalCoin = TotalAmount + coin;
        TotalAmount = TotalCoin;
    }

    /// <summary>The spin button starts a round with the bet built: it becomes the replay bet.</summary>
    public void StartManualSpin()
    {
        ReplayTotalBet = TotalBet;
        ReplayBetAmount = BetAmount;
        ReplayPaylineCount = PaylineCount;
        roundRunning = true;
    }

    /// <summary>
    /// The next automatic spin puts the replay bet on; false when the balance no longer covers it, and the
    /// auto spins end there.
    /// </summary>
    public bool StartAutoSpin()
    {
        if (TotalAmount < ReplayTotalBet)
        {
            AutoSpinCount = 0;
            return false;
        }

        roundRunning = true;
        PaylineCount = ReplayPaylineCount;
        TotalBet = ReplayTotalBet;
        BetAmount = ReplayBetAmount;
        TotalAmount -= ReplayTotalBet;
        return true;
    }

    /// <summary>The bet request goes out: a new spin waits for its own result.</summary>
    public void BetSent() => lateResultWanted = false;

    /// <summary>The reels started: one auto spin is spent.</summary>
    public void SpinStarted(bool autoSpin)
    {
        roundRunning = true;
        resultThisRound = false;
        if (autoSpin || AutoSpinCount > 0)
        {
            AutoSpinCount = Math.Max(0, AutoSpinCount - 1);
        }
    }

    public void ResultRead() => resultThisRound = true;

    /// <summary>The spin's result never came: the stake stays off and the auto spins stop.</summary>
    public void ResultMissing()
    {
        AutoSpinCount = 0;
        lateResultWanted = true;
    }

    /// <summary>
    /// A result that arrives with no round running settles a spin given up on; true when it did, with the
    /// balance the server gives.
    /// </summary>
    public bool TakeLateResult(double totalMoney)
    {
        if (!lateResultWanted || roundRunning)
        {
            return false;
        }

        lateResultWanted = false;
        TotalAmount = totalMoney - TotalBet;
        return true;
    }

    /// <summary>Round reset: no bet.</summary>
    public void ResetRound()
    {
        TotalBet = 0;
        BetAmount = 0;
    }

    /// <summary>Back to idle: one line, no bet, the replay offered.</summary>
    public void Idle()
    {
        roundRunning = false;
        PaylineCount = 1;
        TotalBet = 0;
        BetAmount = 0;
        isReplay = false;
    }

    public void TakeLimits(SlotHistoryData limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        InnerMinimumBet = Math.Max(0, limits.inner_min);
        InnerMaximumBet = Math.Max(0, limits.inner_max);
    }

    /// <summary>
    /// The balance the lobby should show: the server's figure once this round's result is in (the free-spin
    /// and bonus money not yet shown included), a bet not yet sent given back, a sent one kept off.
    /// </summary>
    public double BalanceOnLeaving(double resultTotalMoney)
    {
        if (roundRunning && resultThisRound)
        {
            return resultTotalMoney;
        }

        return roundRunning ? TotalAmount : TotalAmount + TotalBet;
    }

    private SlotBetOutcome RaiseBetPerLine()
    {
        var t = PaylineCount * (InnerMinimumBet + BetAmount);
        Log.Info("5.temtotalbet :" + SlotText.Int(t));
        if (t > InnerMaximumBet)
        {
            return SlotBetOutcome.OverLimit;
        }

        TotalBet = t;
        BetAmount += InnerMinimumBet;
        TotalAmount -= (double)InnerMinimumBet * PaylineCount;
        return SlotBetOutcome.Done;
    }
}
