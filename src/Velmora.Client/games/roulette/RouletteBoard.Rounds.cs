namespace Velmora.Client.Games.Roulette;

/// <summary>The board's round actions: remove mode, clear, double, repeat, the send and the settlement.</summary>
public partial class RouletteBoard
{
    // ---- round actions ----

    public virtual void EnterRemoveMode()
    {
        if (!IsOpen)
        {
            return;
        }

        View.Sound(BoardSound.ButtonClick);
        RemoveMode = true;
    }

    /// <summary>Takes every chip off and refunds the stake; only while betting is open, and never a stake already sent. True when it cleared.</summary>
    public virtual bool ClearBet()
    {
        if (!OpenForBets())
        {
            return false;
        }

        View.Sound(BoardSound.ButtonClick);
        Balance += Stake;
        ResetBet();
        View.TotalsChanged(Stake, Balance);
        return true;
    }

    /// <summary>Empties the board and the slip; the snapshot stays.</summary>
    public virtual void ResetBet()
    {
        BetDetails = template();
        Stake = 0;
        ConfirmClicked = false;
        RoundSent = false;
        groups.Clear();
        RecomputeExposure();
        View.BoardReset();
    }

    /// <summary>Doubles every bet when all doubled amounts stay within the limits. True when it doubled.</summary>
    public virtual bool DoubleUp()
    {
        if (!OpenForBets())
        {
            return false;
        }

        Log.Info("Double Up");
        if (Balance < Stake)
        {
            View.Notice(BoardNotice.LowBalance, 0);
            return false;
        }

        if (Balance == 0)
        {
            return false;
        }

        // every number's whole exposure, straights and every group's share, must stay within the maximum doubled
        var slots = BetDetails.BetNumbers;
        var inner = false;
        for (var n = 0; n < exposureUnits.Length; n++)
        {
            inner |= !Fits(n, exposureUnits[n]);
        }

        Log.Info("Limit Reached.InnerLimitReach????" + (inner ? "True" : "False"));
        var outer = false;
        for (var i = 0; i < 12; i++)
        {
            outer |= BetDetails.GetOutside(i) * 2 > Limits.OuterMaximumBet;
        }

        Log.Info("Limit Reached.OuterLimitReach????" + (outer ? "True" : "False"));
        var group = false;
        foreach (var (name, amount) in groups)
        {
            DoubleGroupCoinValue = amount * 2;
            Log.Info("Limit Reached.DoubleGroupCoinValue????" + DoubleGroupCoinValue.ToString(CultureInfo.InvariantCulture));
            if (DoubleGroupLimitCheck(name))
            {
                group = true;
                break;
            }
        }

        Log.Info("Limit Reached.GroupLimitReach????" + (group ? "True" : "False"));
        if (inner || outer || group)
        {
            View.Notice(BoardNotice.LimitReached, 0);
            Log.Info("Limit Reached.");
            return false;
        }

        View.Sound(BoardSound.ButtonClick);
        for (var n = 0; n < slots.Length; n++)
        {
            var a = slots[n];
            if (a == 0)
            {
                continue;
            }

            Log.Info("BetDetails : " + a.ToString(CultureInfo.InvariantCulture));
            slots[n] = 2 * a;
            Stake += a;
            Balance -= a;
            View.NumberChanged(n, slots[n]);
        }

        foreach (var name in groups.Keys.ToArray())
        {
            var v = groups[name];
            if (v == 0)
            {
                continue;
            }

            groups[name] = 2 * v;
            Stake += v;
            Balance -= v;
            Log.Info("DoubleGroupBetData updatedCurrentCoinValue :" + (2 * v).ToString(CultureInfo.InvariantCulture));
            View.GroupChanged(name, 2 * v);
        }

        DoubleOutsideBets();
        RecomputeExposure();
        View.TotalsChanged(Stake, Balance);
        return true;
    }

    protected virtual void DoubleOutsideBets()
    {
        for (var i = 0; i < BetDetails.OutsideCount; i++)
        {
            var v = BetDetails.GetOutside(i);
            if (v == 0)
            {
                continue;
            }

            BetDetails.SetOutside(i, 2 * v);
            Stake += v;
            Balance -= v;
            View.OutsideChanged(i, 2 * v);
        }
    }

    /// <summary>The double's test of one group cell's own total; true refuses. It changes nothing.</summary>
    public virtual bool DoubleGroupLimitCheck(string name)
    {
        IsLimitReached = false;
        if (!TryParseGroup(name, out var numbers))
        {
            return true;
        }

        var k = numbers.Length;
        var v = Group(name);
        var s = (float)v / k;
        Log.Info(" groupBetDetails[betButton.name] Limitcheck:" + v.ToString(CultureInfo.InvariantCulture));
        Log.Info("splitCurrentCoin :" + s.ToString(CultureInfo.InvariantCulture));
        var doubled = 2 * s * k;
        var limit = (float)k * Limits.InnerMaximumBet;
        if (Rules.DoubleGroupRefusesAtLimit ? doubled >= limit : doubled > limit)
        {
            IsLimitReached = true;
            return true;
        }

        return false;
    }

    /// <summary>Places the last round sent with a stake again. True when it ran.</summary>
    public virtual bool Replay()
    {
        if (IsRePlay || !OpenForBets())
        {
            return false;
        }

        if (Balance < ReplayTotalBetAmount)
        {
            View.Notice(BoardNotice.LowBalance, 0);
            return false;
        }

        // the repeat places chips: in remove mode its placements would take chips off instead
        RemoveMode = false;
        View.Sound(BoardSound.ButtonClick);
        var chip = CurrentChip;
        if (Rules.RepeatRefundsFirst)
        {
            Balance += Stake;
            View.TotalsChanged(Stake, Balance);
            ResetBet();
            View.TotalsChanged(Stake, Balance);
        }

        var snapshot = ReplayDetails;
        var slots = snapshot.BetNumbers;
        for (var n = 0; n < slots.Length; n++)
        {
            if (slots[n] != 0)
            {
                CurrentChip = slots[n];
                PlaceNumber(n);
            }
        }

        ReplayAfterNumbers(snapshot);
        foreach (var (name, amount) in groupsReplay.ToArray())
        {
            CurrentChip = amount;
            PlaceGroup(name);
        }

        for (var i = 0; i < snapshot.OutsideCount; i++)
        {
            CurrentChip = snapshot.GetOutside(i);
            PlaceOutside(RouletteSlipNames.Outside[i]);
        }

        IsRePlay = true;
        CurrentChip = chip;
        return true;
    }

    /// <summary>A board with more kinds of bet places them here, after the numbers and before the group cells.</summary>
    protected virtual void ReplayAfterNumbers(IRouletteSlip snapshot)
    {
    }

    /// <summary>
    /// Completes the slip for a send: key, message name, stake and one "amount:name" entry per group cell
    /// (rebuilt each time, so a round sent twice does not carry its groups twice).
    /// </summary>
    public IRouletteSlip CompleteSlip(string msg, string sessionKey)
    {
        // a round already sent is the server's: a new send never carries it again
        ReleaseSentRound();
        var slip = BetDetails;
        slip.SessionKey = sessionKey;
        slip.Msg = msg;
        slip.TotalBet = Stake;
        var list = slip.GroupBets;
        list.Clear();
        foreach (var (name, amount) in groups)
        {
            list.Add(amount.ToString(CultureInfo.InvariantCulture) + ":" + name);
        }

        return slip;
    }

    /// <summary>Keeps the slip, the exposure and the group cells for the repeat.</summary>
    public void TakeSnapshot()
    {
        ReplayDetails = BetDetails.CloneSlip();
        exposureReplay = (float[])Exposure.Clone();
        groupsReplay.Clear();
        foreach (var (name, amount) in groups)
        {
            groupsReplay[name] = amount;
        }
    }

    /// <summary>Settles the shown balance from the server's figure and empties the board.</summary>
    public void Settle(double totalMoney)
    {
        Balance = totalMoney;
        ResetBet();
        View.TotalsChanged(Stake, Balance);
    }

    /// <summary>The round on the board went to the server.</summary>
    public void MarkSent()
    {
        RoundSent = true;
        AwaitingAcceptance = Stake > 0;
    }

    /// <summary>The server's "BET_ACCEPTED" for the slip sent.</summary>
    public void BetAccepted() => AwaitingAcceptance = false;

    /// <summary>True once when a result came for a slip with a stake that the server never accepted.</summary>
    public bool TakeUnaccepted()
    {
        var refused = AwaitingAcceptance;
        AwaitingAcceptance = false;
        return refused;
    }

    /// <summary>A round that went to the server leaves the board without a refund: its stake stays off the balance. True when there was one.</summary>
    public bool ReleaseSentRound()
    {
        if (!RoundSent)
        {
            return false;
        }

        ResetBet();
        View.TotalsChanged(Stake, Balance);
        return true;
    }

    /// <summary>
    /// A balance from the server outside a settlement (the reconnect answer): the server holds every
    /// stake it took, so the shown balance is its figure less the chips on the board not sent yet.
    /// </summary>
    public void ServerBalance(double figure)
    {
        Balance = RoundSent ? figure : figure - Stake;
        View.TotalsChanged(Stake, Balance);
    }
}
