namespace Velmora.Client.Games.Roulette;

/// <summary>
/// The bet board's model: the slip being built, the per-number exposure, the group cells, the stake and
/// the shown balance, with every placement check. A number's exposure is its straight amount plus each
/// group cell's amount divided by the cell's size: always computed from the slip itself, so the server
/// can check it from what it receives, whatever order the chips came in.
/// </summary>
public partial class RouletteBoard
{
    /// <summary>Exposure is kept in sixtieths of a coin, so every group share is exact.</summary>
    protected const int ShareUnits = 60;

    private readonly Func<IRouletteSlip> template;
    private readonly Func<bool> bettingOpen;
    private readonly OrderedDictionary<string, int> groups = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> groupsReplay = new(StringComparer.Ordinal);
    private readonly long[] exposureUnits = new long[37];
    private float[] exposureReplay = new float[37];

    public RouletteBoard(RouletteBoardRules rules, RouletteLimits limits, Func<IRouletteSlip> template, Func<bool> bettingOpen, IRouletteBoardView? view = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(bettingOpen);
        Rules = rules ?? throw new ArgumentNullException(nameof(rules));
        Limits = limits ?? throw new ArgumentNullException(nameof(limits));
        this.template = template;
        this.bettingOpen = bettingOpen;
        View = view ?? NullView.Instance;
        BetDetails = template();
        ReplayDetails = template();
        CurrentChip = rules.StartChip;
    }

    public RouletteBoardRules Rules { get; }

    public RouletteLimits Limits { get; }

    public IRouletteBoardView View { get; set; }

    /// <summary>The slip of the round being built.</summary>
    public IRouletteSlip BetDetails { get; private set; }

    /// <summary>Copy of the last slip sent with a stake.</summary>
    public IRouletteSlip ReplayDetails { get; private set; }

    /// <summary>Stake per number: straight plus group shares.</summary>
    public float[] Exposure { get; } = new float[37];

    public IReadOnlyList<float> ExposureReplay => exposureReplay;

    public OrderedDictionary<string, int> Groups => groups;

    public OrderedDictionary<string, int> GroupsReplay => groupsReplay;

    public int CurrentChip { get; set; }

    /// <summary>Amount on the cell just changed (new amount when placing, removed amount when removing).</summary>
    public int UpdatedCurrentCoinValue { get; private set; }

    public int DoubleGroupCoinValue { get; private set; }

    public int Stake { get; protected set; }

    public double Balance { get; set; }

    public bool RemoveMode { get; set; }

    /// <summary>True while the repeat is not offered.</summary>
    public bool IsRePlay { get; set; } = true;

    public double ReplayTotalBetAmount { get; set; }

    public bool ConfirmClicked { get; set; }

    public bool IsLimitReached { get; private set; }

    public bool IsOpen => bettingOpen();

    /// <summary>
    /// The board still shows a round that went to the server: its stake is the server's now. It is
    /// never refunded or sent again; the next round starts from an empty board.
    /// </summary>
    public bool RoundSent { get; private set; }

    /// <summary>A slip with a stake went out and the server has not accepted it yet.</summary>
    public bool AwaitingAcceptance { get; private set; }

    public int Straight(int number) => (uint)number < (uint)BetDetails.BetNumbers.Length ? BetDetails.BetNumbers[number] : 0;

    public int Outside(int index) => BetDetails.GetOutside(index);

    public int Group(string name) => groups.TryGetValue(name, out var v) ? v : 0;

    // ---- placement ----

    public virtual void SelectChip(int value)
    {
        if (!IsOpen)
        {
            return;
        }

        View.Sound(BoardSound.ChipClick);
        CurrentChip = value;
        RemoveMode = false;
    }

    /// <summary>A chip on a number, or its removal in remove mode.</summary>
    public virtual void PlaceNumber(int n)
    {
        var slots = BetDetails.BetNumbers;
        if ((uint)n >= (uint)slots.Length || n >= Exposure.Length)
        {
            Log.Warning($"Roulette: no number cell {n}");
            return;
        }

        var chip = CurrentChip;
        if (chip < Limits.InnerMinimumBet && slots[n] < Limits.InnerMinimumBet && !RemoveMode)
        {
            View.Notice(BoardNotice.Minimum, Limits.InnerMinimumBet);
            return;
        }

        if (Balance < chip)
        {
            View.Notice(BoardNotice.LowBalance, 0);
            return;
        }

        if (!OpenForBets())
        {
            return;
        }

        if (!RemoveMode && !Fits(n, (long)chip * ShareUnits))
        {
            View.Notice(BoardNotice.LimitReached, 0);
            return;
        }

        View.Sound(BoardSound.Bet);
        if (RemoveMode)
        {
            var a = slots[n];
            slots[n] = 0;
            UpdatedCurrentCoinValue = a;
            Stake -= a;
            Balance += a;
        }
        else
        {
            slots[n] += chip;
            UpdatedCurrentCoinValue = slots[n];
            Stake += chip;
            Balance -= chip;
        }

        RecomputeExposure();
        View.NumberChanged(n, slots[n]);
        View.TotalsChanged(Stake, Balance);
    }

    /// <summary>A chip on an outside bet by its slip field name.</summary>
    public virtual void PlaceOutside(string name)
    {
        var chip = CurrentChip;
        if (chip == 0)
        {
            return;
        }

        if (Balance < chip)
        {
            View.Notice(BoardNotice.LowBalance, 0);
            return;
        }

        var index = RouletteSlipNames.OutsideIndex(name);
        var known = index >= 0 && index < BetDetails.OutsideCount;
        var current = known ? BetDetails.GetOutside(index) : 0;
        Log.Info("BetValue: " + current.ToString(CultureInfo.InvariantCulture));
        if (!OpenForBets())
        {
            return;
        }

        View.Sound(BoardSound.Bet);
        if (OutsideMinimumRefuses(chip, current))
        {
            OutsideMinimumNotice(index);
            return;
        }

        if (!known)
        {
            return;
        }

        if (RemoveMode)
        {
            if (current == 0)
            {
                return;
            }

            BetDetails.SetOutside(index, 0);
            UpdatedCurrentCoinValue = current;
            Stake -= current;
            Balance += current;
        }
        else
        {
            if (current + chip > Limits.OuterMaximumBet)
            {
                View.Notice(BoardNotice.LimitReached, 0);
                return;
            }

            BetDetails.SetOutside(index, current + chip);
            UpdatedCurrentCoinValue = current + chip;
            Stake += chip;
            Balance -= chip;
        }

        View.OutsideChanged(index, BetDetails.GetOutside(index));
        View.TotalsChanged(Stake, Balance);
    }

    /// <summary>A chip on a split, street, corner or line named by its numbers joined with "~".</summary>
    public virtual void PlaceGroup(string name)
    {
        if (!TryParseGroup(name, out _))
        {
            Log.Warning("Roulette: not a group cell name: " + name);
            return;
        }

        var chip = CurrentChip;
        if (Balance < chip)
        {
            View.Notice(BoardNotice.LowBalance, 0);
            return;
        }

        var has = groups.TryGetValue(name, out var amount);
        var established = has && amount >= Limits.InnerMinimumBet;
        Log.Info("betButton.name :" + name);
        if (has)
        {
            Log.Info(" groupBetDetails[betButton.name] :" + amount.ToString(CultureInfo.InvariantCulture));
        }

        Log.Info("BetAmntChk :" + (established ? "True" : "False"));
        if (!GroupMinimumAfterCheck && GroupMinimumRefuses(chip, established))
        {
            View.Notice(BoardNotice.Minimum, Limits.InnerMinimumBet);
            return;
        }

        if (!OpenForBets())
        {
            return;
        }

        if (GroupLimitCheck(name) && !RemoveMode)
        {
            View.Notice(BoardNotice.LimitReached, 0);
            return;
        }

        View.Sound(BoardSound.Bet);
        if (GroupMinimumAfterCheck && GroupMinimumRefuses(chip, established))
        {
            View.Notice(BoardNotice.Minimum, Limits.InnerMinimumBet);
            return;
        }

        if (RemoveMode)
        {
            if (!has)
            {
                return;
            }

            groups.Remove(name);
            RemoveGroupBet(name);
            UpdatedCurrentCoinValue = amount;
            Stake -= amount;
            Balance += amount;
            View.GroupChanged(name, 0);
        }
        else
        {
            var now = amount + chip;
            groups[name] = now;
            RecomputeExposure();
            UpdatedCurrentCoinValue = now;
            Stake += chip;
            Balance -= chip;
            View.GroupChanged(name, now);
        }

        View.TotalsChanged(Stake, Balance);
    }

    /// <summary>An outside or announced chip below the table's minimum (a field already at the minimum takes any chip).</summary>
    protected virtual bool OutsideMinimumRefuses(int chip, int current) =>
        !(chip >= Limits.OuterMinimumBet || current >= Limits.OuterMinimumBet || RemoveMode);

    protected virtual void OutsideMinimumNotice(int index) => View.Notice(BoardNotice.Minimum, Limits.OuterMinimumBet);

    /// <summary>A group chip below the inner minimum on a cell that is not established yet.</summary>
    protected virtual bool GroupMinimumRefuses(int chip, bool established) =>
        !(chip >= Limits.InnerMinimumBet || established || RemoveMode);

    /// <summary>The group minimum is judged after the limit check and the bet sound instead of before.</summary>
    protected virtual bool GroupMinimumAfterCheck => false;

    /// <summary>True refuses: a number of the cell would carry more than the inner maximum with the chip's share. It changes nothing.</summary>
    public virtual bool GroupLimitCheck(string name)
    {
        IsLimitReached = false;
        if (!TryParseGroup(name, out var numbers))
        {
            return true;
        }

        if (RemoveMode)
        {
            return false;
        }

        var share = ShareOf(CurrentChip, numbers.Length);
        foreach (var n in numbers)
        {
            if (!Fits(n, share))
            {
                IsLimitReached = true;
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes a group cell's share off its numbers (the cell has left the map).</summary>
    public void RemoveGroupBet(string name) => RecomputeExposure();

    /// <summary>The numbers of a group cell name ("17~20"); false for a name that is not of that form.</summary>
    public static bool TryParseGroup(string name, out int[] numbers)
    {
        numbers = [];
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        var parts = name.Split('~');
        if (parts.Length < 2)
        {
            return false;
        }

        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 36)
            {
                return false;
            }

            result[i] = n;
        }

        numbers = result;
        return true;
    }

    /// <summary>Betting is open; a round still on the board from the last send leaves it first.</summary>
    protected bool OpenForBets()
    {
        if (!IsOpen)
        {
            return false;
        }

        ReleaseSentRound();
        return true;
    }

    /// <summary>
    /// A group chip's share of one number in sixtieths: exact for the cells of two, three, four and six
    /// numbers (rounded up for any other size, which no table has).
    /// </summary>
    protected static long ShareOf(int amount, int count) => ((amount * (long)ShareUnits) + count - 1) / count;

    /// <summary>Number <paramref name="n"/> stays within the inner maximum with <paramref name="more"/> sixtieths added.</summary>
    protected bool Fits(int n, long more) => exposureUnits[n] + more <= (long)Limits.InnerMaximumBet * ShareUnits;

    /// <summary>Each number's exposure from the slip: its straight amount plus each group cell's amount over the cell's size.</summary>
    protected void RecomputeExposure()
    {
        var slots = BetDetails.BetNumbers;
        for (var n = 0; n < exposureUnits.Length; n++)
        {
            exposureUnits[n] = n < slots.Length ? (long)slots[n] * ShareUnits : 0;
        }

        foreach (var (name, amount) in groups)
        {
            if (TryParseGroup(name, out var numbers))
            {
                var share = ShareOf(amount, numbers.Length);
                foreach (var n in numbers)
                {
                    exposureUnits[n] += share;
                }
            }
        }

        for (var n = 0; n < Exposure.Length; n++)
        {
            Exposure[n] = exposureUnits[n] / (float)ShareUnits;
        }
    }

    private sealed class NullView : IRouletteBoardView
    {
        public static readonly NullView Instance = new();

        public void Notice(BoardNotice notice, int minimum)
        {
        }

        public void Sound(BoardSound sound)
        {
        }

        public void NumberChanged(int number, int amount)
        {
        }

        public void OutsideChanged(int index, int amount)
        {
        }

        public void GroupChanged(string name, int amount)
        {
        }

        public void TotalsChanged(int stake, double balance)
        {
        }

        public void BoardReset()
        {
        }
    }
}
