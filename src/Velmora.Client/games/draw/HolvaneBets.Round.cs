namespace Velmora.Client.Games.Draw;

/// <summary>The round's rules: random picks, the clears, double and repeat, the bet message and the settlement.</summary>
public sealed partial class HolvaneBets
{
    public static int Pays(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => 9,
        HolvaneKind.Double => 90,
        _ => 900,
    };

    // ---- random picks ----

    /// <summary>Whether a pick of <paramref name="number"/> cells of the kind may go ahead; nothing changes either way.</summary>
    public HolvaneRefusal CheckPick(HolvaneKind kind, int number)
    {
        var c = currentCoinValue;
        var (min, max) = Limits(kind);
        if (c < min)
        {
            return HolvaneRefusal.Minimum;
        }

        // the full triple pick adds the block's 00 cell to the 99 drawn: the balance must cover every cell staked
        var cells = kind == HolvaneKind.Triple && number == 99 ? 100 : number;
        RandomBetTotal = cells * c;
        if (!Covers(RandomBetTotal))
        {
            return HolvaneRefusal.LowBalance;
        }

        limitReach = false;
        if (c > max)
        {
            if (kind == HolvaneKind.Triple)
            {
                Log.Info("1");
            }

            return HolvaneRefusal.Limit;
        }

        // the draw has 99 values: a larger count is refused before the clear, so nothing is lost
        if (number < 0 || number > 99)
        {
            Log.Error("Count must be less than or equal to the range of numbers");
            return HolvaneRefusal.Quiet;
        }

        return HolvaneRefusal.None;
    }

    /// <summary>Stakes one chip on <paramref name="number"/> distinct drawn cells (of the shown block for triples); the full triple pick adds the 00 cell.</summary>
    public void StakePick(HolvaneKind kind, int number)
    {
        var c = currentCoinValue;
        var drawn = GenerateUniqueRandomNumbers(randomFactory?.Invoke() ?? new Random(), 0, 99, number);
        var offset = kind == HolvaneKind.Triple ? tripleBetIndex * 100 : 0;
        listOfKeys.AddRange(drawn);
        if (kind == HolvaneKind.Triple && number == 99)
        {
            listOfKeys.Add(0);
        }

        foreach (var v in listOfKeys)
        {
            var cell = offset + v;
            rnum = cell;
            StakeOn(kind, cell, c);
            if (kind == HolvaneKind.Double)
            {
                Log.Info(cell.ToString(Inv) + "    " + Stake(kind, cell).ToString(Inv));
            }
        }

        if (kind == HolvaneKind.Triple)
        {
            foreach (var (k, v) in tripleBetDetails)
            {
                Log.Info("Key: " + k + "Value: " + v.ToString(Inv));
            }
        }

        listOfKeys.Clear();
    }

    /// <summary><paramref name="count"/> distinct draws from min..max inclusive; a slot not drawn yet counts as 0, so 0 never comes out.</summary>
    public static int[] GenerateUniqueRandomNumbers(Random random, int min, int max, int count)
    {
        ArgumentNullException.ThrowIfNull(random);

        // 0 can never be drawn, so a range holding it gives one value less: asking for more would redraw forever
        var values = (long)max - min + 1 - (min <= 0 && max >= 0 ? 1 : 0);
        if (count > values)
        {
            throw new ArgumentException("Count must be less than or equal to the range of numbers", nameof(count));
        }

        var result = new int[Math.Max(0, count)];
        for (var i = 0; i < result.Length; i++)
        {
            int v;
            do
            {
                v = random.Next(min, max + 1);
            }
            while (Array.IndexOf(result, v) >= 0);
            result[i] = v;
        }

        return result;
    }

    /// <summary>Every double stake off and given back.</summary>
    public void ClearDoubles()
    {
        foreach (var (_, v) in doubleBetDetails)
        {
            totalBetAmount -= v;
            totalAmount += v;
        }

        doubleBetDetails.Clear();
        for (var i = 0; i < 100; i++)
        {
            SetStake(HolvaneKind.Double, i, 0);
        }

        doublePlayAmount = 0;
    }

    /// <summary>Every stake of the shown block off and given back.</summary>
    public void ClearShownBlock()
    {
        var offset = tripleBetIndex * 100;
        for (var i = 0; i < 100; i++)
        {
            var key = HolvaneKeys.Triple[offset + i];
            if (tripleBetDetails.Remove(key, out var v))
            {
                totalAmount += v;
                totalBetAmount -= v;
                triplePlayAmount -= v;
                Log.Info("Random getBetName :  " + key);
                Log.Info("is Removed");
            }
        }

        for (var i = 0; i < 100; i++)
        {
            SetStake(HolvaneKind.Triple, offset + i, 0);
        }
    }

    // ---- double, clear, repeat ----

    /// <summary>Whether every stake may be doubled: the balance covers the stake again and no cell passes its kind's maximum.</summary>
    public HolvaneRefusal CheckDouble()
    {
        if (!Covers(totalBetAmount))
        {
            return HolvaneRefusal.LowBalance;
        }

        if (totalBetAmount == 0)
        {
            return HolvaneRefusal.Quiet;
        }

        limitReach = Exceeds(singlesBet, Limits(HolvaneKind.Single).Max) || Exceeds(doubleBet, Limits(HolvaneKind.Double).Max)
            || tripleBet.Exists(b => Exceeds(b.tripleBetList, Limits(HolvaneKind.Triple).Max));
        return limitReach ? HolvaneRefusal.Limit : HolvaneRefusal.None;
    }

    public void DoubleAll()
    {
        Twice(singlesBet);
        Twice(doubleBet);
        foreach (var b in tripleBet)
        {
            Twice(b.tripleBetList);
        }

        TwiceValues(singleBetDetails);
        TwiceValues(doubleBetDetails);
        TwiceValues(tripleBetDetails);
        totalAmount -= totalBetAmount;
        totalBetAmount *= 2;
        singlePlayAmount *= 2;
        doublePlayAmount *= 2;
        triplePlayAmount *= 2;
    }

    /// <summary>The player's clear: every stake given back, remove mode off.</summary>
    public void Clear()
    {
        EmptyBoard();
        totalAmount += totalBetAmount;
        totalBetAmount = 0;
        isRemove = false;
        limitReach = false;
        ZeroPlayAmounts();
    }

    /// <summary>The clear at the opening mark: a stake that never went to the server (betting closed before the send) is given back.</summary>
    public void AutoClear()
    {
        var refund = stakeSent ? 0 : totalBetAmount;
        EmptyBoard();
        totalAmount += refund;
        stakeSent = false;
        totalBetAmount = 0;
        ZeroPlayAmounts();
    }

    /// <summary>The replay copy of what the board holds.</summary>
    public void KeepForRepeat()
    {
        CopyInto(singleBetDetailsRePlay, singleBetDetails);
        CopyInto(doubleBetDetailsRePlay, doubleBetDetails);
        CopyInto(tripeBetDetailsRePlay, tripleBetDetails);
        singlesBetRePlay = [.. singlesBet];
        doubleBetRePlay = [.. doubleBet];
        tripleBetRePlay = [.. tripleBet.Select(b => b.Copy())];
        totalBetAmountReplay = totalBetAmount;
        singlePlayAmountReplay = singlePlayAmount;
        doublePlayAmountReplay = doublePlayAmount;
        triplePlayAmountReplay = triplePlayAmount;
    }

    /// <summary>Puts the replay copy back on the board and takes its stake from the balance.</summary>
    public void Repeat()
    {
        CopyInto(singleBetDetails, singleBetDetailsRePlay);
        CopyInto(doubleBetDetails, doubleBetDetailsRePlay);
        CopyInto(tripleBetDetails, tripeBetDetailsRePlay);
        singlesBet = [.. singlesBetRePlay];
        doubleBet = [.. doubleBetRePlay];
        tripleBet = [.. tripleBetRePlay.Select(b => b.Copy())];
        totalBetAmount = totalBetAmountReplay;
        totalAmount -= totalBetAmount;
        RelookAll();
        isRepeat = false;
        singlePlayAmount = singlePlayAmountReplay;
        doublePlayAmount = doublePlayAmountReplay;
        triplePlayAmount = triplePlayAmountReplay;
    }

    // ---- the send ----

    /// <summary>The round's bet message, one entry per staked cell.</summary>
    public HolvaneRoot BetMessage(string sessionKey)
    {
        BetDetails.msg = "triple_timer_bet";
        BetDetails.total_bet = totalBetAmount;
        BetDetails.session_key = sessionKey;
        BetDetails.CONNECTIVITY_DEVICE = "mobile";
        BetDetails.single_bet_array.Clear();
        BetDetails.double_bet_array.Clear();
        BetDetails.triple_bet_array.Clear();
        foreach (var (k, v) in singleBetDetails)
        {
            BetDetails.single_bet_array.Add(new SingleBetArray { value = k, chips_value = v });
        }

        foreach (var (k, v) in doubleBetDetails)
        {
            BetDetails.double_bet_array.Add(new DoubleBetArray { value = k, chips_value = v });
        }

        foreach (var (k, v) in tripleBetDetails)
        {
            BetDetails.triple_bet_array.Add(new TripleBetArray { value = k, chips_value = v });
        }

        return BetDetails;
    }

    /// <summary>The message went out: a stake on the board is now the server's, and the one a repeat puts back.</summary>
    public void Sent()
    {
        if (totalBetAmount != 0)
        {
            KeepForRepeat();
            stakeSent = true;
        }
    }

    // ---- settlement ----

    /// <summary>What the kind's cell of <paramref name="winningNumber"/> pays; 0 when it holds no stake.</summary>
    public long Win(HolvaneKind kind, int winningNumber)
    {
        var index = kind switch
        {
            HolvaneKind.Single => winningNumber % 10,
            HolvaneKind.Double => winningNumber % 100,
            _ => winningNumber,
        };
        return Details(kind).TryGetValue(HolvaneKeys.Of(kind, index), out var s) ? s * (long)Pays(kind) : 0;
    }

    /// <summary>The drawn cell of a kind: the winning look where it holds a stake, red where not.</summary>
    public void MarkWinning(HolvaneKind kind, int index) =>
        Looks(kind)[index] = Stake(kind, index) != 0 ? HolvaneCellLook.Winning : HolvaneCellLook.Red;

    /// <summary>The server's balance replaces the one the board kept.</summary>
    public void Settle() => totalAmount = holvaneData.total_money;

    /// <summary>Coins the server granted during the visit.</summary>
    public void TopUp(double coin)
    {
        TotalCoin = totalAmount + coin;
        totalAmount = TotalCoin;
    }

    // ---- helpers ----
    private void EmptyBoard()
    {
        BetDetails.single_bet_array.Clear();
        BetDetails.double_bet_array.Clear();
        BetDetails.triple_bet_array.Clear();
        singleBetDetails.Clear();
        doubleBetDetails.Clear();
        tripleBetDetails.Clear();
        for (var i = 0; i < 10; i++)
        {
            SetStake(HolvaneKind.Single, i, 0);
        }

        for (var i = 0; i < 100; i++)
        {
            SetStake(HolvaneKind.Double, i, 0);
        }

        for (var i = 0; i < 1000; i++)
        {
            SetStake(HolvaneKind.Triple, i, 0);
        }
    }

    private void ZeroPlayAmounts() => singlePlayAmount = doublePlayAmount = triplePlayAmount = 0;

    private void RelookAll()
    {
        for (var i = 0; i < 10; i++)
        {
            singleLook[i] = singlesBet[i] != 0 ? HolvaneCellLook.Bet : HolvaneCellLook.Empty;
        }

        for (var i = 0; i < 100; i++)
        {
            doubleLook[i] = doubleBet[i] != 0 ? HolvaneCellLook.Bet : HolvaneCellLook.Empty;
        }

        for (var i = 0; i < 1000; i++)
        {
            tripleLook[i] = Stake(HolvaneKind.Triple, i) != 0 ? HolvaneCellLook.Bet : HolvaneCellLook.Empty;
        }
    }

    private static bool Exceeds(List<int> stakes, int max)
    {
        foreach (var s in stakes)
        {
            if ((long)s * 2 > max)
            {
                return true;
            }
        }

        return false;
    }

    private static void Twice(List<int> stakes)
    {
        for (var i = 0; i < stakes.Count; i++)
        {
            stakes[i] *= 2;
        }
    }

    private static void TwiceValues(Dictionary<string, int> d)
    {
        foreach (var k in d.Keys.ToList())
        {
            d[k] *= 2;
        }
    }

    private static void CopyInto(Dictionary<string, int> into, Dictionary<string, int> from)
    {
        into.Clear();
        foreach (var (k, v) in from)
        {
            into[k] = v;
        }
    }
}
