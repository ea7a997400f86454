using System.Globalization;
using Velmora.Engine;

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

/// <summary>
/// The bet board's model: the slip being built, the per-number exposure, the group cells, the stake and
/// the shown balance, with every placement check. A number's exposure is its straight amount plus each
/// group cell's amount divided by the cell's size: always computed from the slip itself, so the server
/// can check it from what it receives, whatever order the chips came in.
/// </summary>
public class RouletteBoard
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
