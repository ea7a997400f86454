namespace Velmora.Client.Games.Cards;

// the fields keep the names the table controller shows them under

/// <summary>One denomination of a drawn stack: its position among the denominations, its value and how many chips.</summary>
public readonly record struct StackPart(int Index, int Value, int Count);

/// <summary>
/// The Baccarat table's stakes: the three lanes, the chip selected, the table limits, the balance shown
/// (the account less the stakes), double, repeat, clear, the hand sent and whether it is being dealt.
/// No widgets: the view hears of a refusal, a stack to draw or empty and a new shown balance through the
/// callbacks.
/// </summary>
public sealed class BaccaratBets
{
    private static readonly BetType[] LaneOrder = [BetType.Banker, BetType.Player, BetType.Tie];

    public Dictionary<BetType, BetLane> laneMap = [];
    public int selectedChipValue;
    public double TotalBetAmount;
    public int minBetValue = 100;
    public int maxBetValue = 50000;
    public double lastBetBanker;
    public double lastBetPlayer;
    public double lastBetTie;

    private double shownBalance;
    private bool awaitingResult;

    /// <summary>The chip values a stack is drawn in, smallest first.</summary>
    public IReadOnlyList<int> Denominations { get; set; } = [50, 100, 500, 1000, 5000];

    /// <summary>The account balance as the server last gave it.</summary>
    public Func<double> Account { get; set; } = () => 0;

    /// <summary>A check's verdict: the refusal text, or null when the stake was accepted.</summary>
    public Action<string?>? Checked { get; set; }

    /// <summary>A lane's stack is to be drawn anew from these parts, largest first.</summary>
    public Action<BetLane, IReadOnlyList<StackPart>>? Drawn { get; set; }

    /// <summary>A lane's stack is to be removed.</summary>
    public Action<BetLane>? Emptied { get; set; }

    /// <summary>The shown balance changed.</summary>
    public Action<double>? ShownBalanceChanged { get; set; }

    /// <summary>The shown balance: the account balance minus the stakes on the table.</summary>
    public double ShownBalance
    {
        get => shownBalance;
        set
        {
            shownBalance = value;
            Log.Info("setting user balance");
            ShownBalanceChanged?.Invoke(value);
        }
    }

    /// <summary>A hand is with the server or being dealt; the table takes no bet.</summary>
    public bool GameRunning { get; set; }

    /// <summary>The tie lane rides only beside a banker or player stake.</summary>
    public bool TieAllowed => Stake(BetType.Banker) > 0 || Stake(BetType.Player) > 0;

    public bool HasLastBets => lastBetBanker + lastBetPlayer + lastBetTie > 0;

    public double Stake(BetType type) => laneMap.TryGetValue(type, out var lane) ? lane.amount : 0;

    /// <summary>The stack of an amount, largest denominations first; a remainder below the smallest is dropped.</summary>
    public static List<StackPart> Breakdown(IReadOnlyList<int> denominations, int amount)
    {
        ArgumentNullException.ThrowIfNull(denominations);
        var result = new List<StackPart>();
        for (var i = denominations.Count - 1; i >= 0; i--)
        {
            var v = denominations[i];
            if (v <= 0)
            {
                continue;
            }

            var n = amount / v;
            if (n >= 1)
            {
                result.Add(new StackPart(i, v, n));
                amount -= n * v;
            }
        }

        return result;
    }

    /// <summary>The limits and the balance check of one more <paramref name="newBetValue"/> on a lane; true when accepted.</summary>
    public bool IsValidBet(double newBetValue, BetType betType)
    {
        var newStake = LaneStake(betType) + newBetValue;
        var after = ShownBalance - newBetValue;
        Log.Info("newTempBetValue :" + Num(newStake) + ":coin_balance :" + Num(after));
        string? refusal = null;
        if (after < 0)
        {
            Log.Info("<color=yellow>Insufficient balance</color>");
            refusal = "LOW COIN";
        }
        else if (newStake > maxBetValue)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>Max Bet limit reached for </color> {0}", betType));
            refusal = string.Format(CultureInfo.InvariantCulture, "Maximum bet is {0}", maxBetValue);
        }
        else if (newStake < minBetValue)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>Min Bet required for </color> {0} is {1}", betType, minBetValue));
            refusal = string.Format(CultureInfo.InvariantCulture, "Minimum bet is {0}", minBetValue);
        }

        Checked?.Invoke(refusal);
        return refusal is null;
    }

    /// <summary>Places the selected chip on a lane; the stack drawn decides the lane's stake.</summary>
    public bool Place(BetType betType)
    {
        if (!laneMap.TryGetValue(betType, out var lane))
        {
            Log.Info("<color=yellow>Invalid bet type</color>");
            return false;
        }

        var newStake = lane.amount + selectedChipValue;
        if (!IsValidBet(selectedChipValue, betType))
        {
            Log.Info("<color=yellow>Bet min/max limit reached</color>");
            return false;
        }

        Draw(lane, newStake);
        return true;
    }

    /// <summary>The lane's stake goes back to the shown balance and its stack is removed.</summary>
    public void ClearLane(BetType type)
    {
        if (laneMap.TryGetValue(type, out var lane) && lane.amount > 0)
        {
            Emptied?.Invoke(lane);
            ShownBalance += lane.amount;
            lane.amount = 0;
        }
    }

    /// <summary>Banker and player exclude each other: the opposite lane is cleared before the chip is placed.</summary>
    public bool PlaceExclusive(BetType lane, BetType other)
    {
        ClearLane(other);
        return Place(lane);
    }

    /// <summary>Each lane with a stake doubles when the checks allow, counting what the lanes before it added.</summary>
    public void Double()
    {
        foreach (var type in LaneOrder)
        {
            if (!laneMap.TryGetValue(type, out var lane) || lane.amount <= 0)
            {
                continue;
            }

            var stake = lane.amount;
            if (IsValidBet(stake, type))
            {
                Draw(lane, stake * 2);
                ShownBalance -= lane.amount - stake;
            }
        }
    }

    /// <summary>
    /// The last hand's stakes go back on the emptied lanes as far as the checks allow, counting the lanes
    /// already restored; <paramref name="restored"/> runs after each lane put back.
    /// </summary>
    public void RestoreLast(Action? restored)
    {
        foreach (var (type, last) in (ReadOnlySpan<(BetType, double)>)[(BetType.Banker, lastBetBanker), (BetType.Player, lastBetPlayer), (BetType.Tie, lastBetTie)])
        {
            if (last <= 0 || !laneMap.TryGetValue(type, out var lane) || !IsValidBet(last, type))
            {
                continue;
            }

            Draw(lane, last);
            ShownBalance -= lane.amount;
            restored?.Invoke();
        }
    }

    /// <summary>The total of the three lanes.</summary>
    public double Recount() => TotalBetAmount = Stake(BetType.Tie) + Stake(BetType.Banker) + Stake(BetType.Player);

    /// <summary>The shown balance from the account less the stakes.</summary>
    public void ShowAccountLessStakes() => ShownBalance = Account() - TotalBetAmount;

    /// <summary>Every lane's stake and the total to 0 (the shown balance is the caller's to settle).</summary>
    public void ClearStakes()
    {
        foreach (var lane in laneMap.Values)
        {
            lane.amount = 0;
        }

        TotalBetAmount = 0;
    }

    /// <summary>The deal button: false with no stake. The stakes become the last ones and a result is awaited.</summary>
    public bool Send()
    {
        if (TotalBetAmount <= 0)
        {
            return false;
        }

        lastBetBanker = Stake(BetType.Banker);
        lastBetPlayer = Stake(BetType.Player);
        lastBetTie = Stake(BetType.Tie);
        awaitingResult = true;
        return true;
    }

    /// <summary>A result arrived: true when a hand was waiting for it (one result per bet).</summary>
    public bool TakeResult()
    {
        if (!awaitingResult)
        {
            return false;
        }

        awaitingResult = false;
        return true;
    }

    /// <summary>
    /// The server's limits, when usable (a reply without them would read as 0 and 0 and refuse every chip);
    /// true when taken.
    /// </summary>
    public bool TakeLimits(BaccaratHistoryResponse reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (!reply.HasLimits || reply.inner_min <= 0 || reply.inner_max < reply.inner_min)
        {
            return false;
        }

        minBetValue = reply.inner_min;
        maxBetValue = reply.inner_max;
        return true;
    }

    /// <summary>The chip selected is below the minimum on an empty table, so a smaller-than-allowed first click would only be refused.</summary>
    public bool ChipBelowMinimum => selectedChipValue < minBetValue && TotalBetAmount == 0;

    internal static string Num(double value) => value.ToString(CultureInfo.InvariantCulture);

    private double LaneStake(BetType type)
    {
        if (laneMap.TryGetValue(type, out var lane))
        {
            return lane.amount;
        }

        Log.Info("<color=yellow>Invalid bet type</color>");
        return 0;
    }

    private void Draw(BetLane lane, double newStake)
    {
        var parts = Breakdown(Denominations, (int)newStake);
        lane.amount = parts.Sum(p => p.Value * p.Count);
        Drawn?.Invoke(lane, parts);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "typeSpecificBetValue: {0} => {1}", Num(newStake),
            string.Join(", ", parts.Select(b => string.Format(CultureInfo.InvariantCulture, "{0} x {1}", b.Value, b.Count)))));
    }
}
