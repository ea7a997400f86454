namespace Velmora.Client.Games.Draw;

// the board's model, named as the board knows it

/// <summary>Why the board turned a stake down; the board shows the matching notice.</summary>
public enum HolvaneRefusal
{
    None,
    Minimum,
    LowBalance,
    Limit,

    /// <summary>Refused without a notice (nothing to act on, or a request the draw cannot serve).</summary>
    Quiet,
}

/// <summary>
/// The Holvane bet rules without a scene: the stakes on 10 single, 100 double and 1,000 triple cells, each checked
/// against the kind's per-cell limits and the balance; rows, columns and the shown block. Every stake added is taken
/// from <see cref="totalAmount"/> and every stake removed is given back to it at once.
/// </summary>
public sealed partial class HolvaneBets
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Func<HolvaneKind, (int Min, int Max)> limits;
    private readonly int[] lineCells = new int[10];

    /// <param name="limits">The kind's per-cell minimum and maximum, read at every check.</param>
    public HolvaneBets(Func<HolvaneKind, (int Min, int Max)> limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        this.limits = limits;
    }

    public TripleStartDetails holvaneData = new();
    public List<int> singlesBet = [.. new int[10]];
    public List<int> singlesBetRePlay = [.. new int[10]];
    public Dictionary<string, int> singleBetDetails = new(StringComparer.Ordinal);
    public Dictionary<string, int> singleBetDetailsRePlay = new(StringComparer.Ordinal);
    public List<int> doubleBet = [.. new int[100]];
    public List<int> doubleBetRePlay = [.. new int[100]];
    public Dictionary<string, int> doubleBetDetails = new(StringComparer.Ordinal);
    public Dictionary<string, int> doubleBetDetailsRePlay = new(StringComparer.Ordinal);
    public List<tripleBetClass> tripleBet = NewBlocks();
    public List<tripleBetClass> tripleBetRePlay = NewBlocks();
    public Dictionary<string, int> tripleBetDetails = new(StringComparer.Ordinal);
    public Dictionary<string, int> tripeBetDetailsRePlay = new(StringComparer.Ordinal);
    public int tripleBetIndex;
    public HolvaneRoot BetDetails = new();
    public int currentCoinValue = 2;
    public int totalBetAmount;
    public int totalBetAmountReplay;
    public double totalAmount;
    public bool limitReach;
    public int increaseIndexValue;
    public int TripleStoreBetIndex;
    public int singlePlayAmount;
    public int doublePlayAmount;
    public int triplePlayAmount;
    public int singlePlayAmountReplay;
    public int doublePlayAmountReplay;
    public int triplePlayAmountReplay;
    public int currentTotalAmount;
    public bool isRemove;
    public double TotalCoin;
    public List<int> listOfKeys = [];
    public bool ischeckZero;
    public int RandomBetTotal;
    public int rnum;
    public bool isRepeat;

    /// <summary>Whether the stake now on the board went to the server; a clear at the opening mark refunds one that did not.</summary>
    public bool stakeSent;

    /// <summary>What each cell shows (<see cref="HolvaneCellLook"/>); the grids read it every frame.</summary>
    public readonly byte[] singleLook = new byte[10];
    public readonly byte[] doubleLook = new byte[100];
    public readonly byte[] tripleLook = new byte[1000];

    /// <summary>The generator of the random picks; null makes a new default-seeded one per pick.</summary>
    public Func<Random>? randomFactory;

    public (int Min, int Max) Limits(HolvaneKind kind) => limits(kind);

    /// <summary>The cells of the row or column named by the last <see cref="FillLine"/>.</summary>
    public ReadOnlySpan<int> Line => lineCells;

    public int Stake(HolvaneKind kind, int index) => kind switch
    {
        HolvaneKind.Single => singlesBet[index],
        HolvaneKind.Double => doubleBet[index],
        _ => tripleBet[index / 100].tripleBetList[index % 100],
    };

    public byte[] Looks(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => singleLook,
        HolvaneKind.Double => doubleLook,
        _ => tripleLook,
    };

    public Dictionary<string, int> Details(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => singleBetDetails,
        HolvaneKind.Double => doubleBetDetails,
        _ => tripleBetDetails,
    };

    public int PlayAmount(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => singlePlayAmount,
        HolvaneKind.Double => doublePlayAmount,
        _ => triplePlayAmount,
    };

    /// <summary>Whether the balance covers <paramref name="needed"/>.</summary>
    public bool Covers(double needed) => totalAmount >= needed;

    // ---- one cell ----

    /// <summary>One chip of the selected value on a cell; a minimum binds only an empty or under-minimum cell.</summary>
    public HolvaneRefusal Place(HolvaneKind kind, int index)
    {
        var c = currentCoinValue;
        var s = Stake(kind, index);
        var (min, max) = Limits(kind);
        var below = c < min && s < min;
        var low = !Covers(c);

        // the triple cells check the balance before the minimum, the others after it
        if (kind == HolvaneKind.Triple && low)
        {
            return HolvaneRefusal.LowBalance;
        }

        if (below)
        {
            return HolvaneRefusal.Minimum;
        }

        if (low)
        {
            return HolvaneRefusal.LowBalance;
        }

        if (s + c > max)
        {
            return HolvaneRefusal.Limit;
        }

        StakeOn(kind, index, c);
        return HolvaneRefusal.None;
    }

    /// <summary>Takes a cell's whole stake off and gives it back; false when it held none.</summary>
    public bool Remove(HolvaneKind kind, int index)
    {
        if (Stake(kind, index) == 0)
        {
            return false;
        }

        TakeOff(kind, index);
        return true;
    }

    // ---- rows and columns ----

    /// <summary>Names the ten cells of a row (<paramref name="step"/> 1, first = 10 r) or a column (step 10, first = c); of the shown block for triples.</summary>
    public bool FillLine(HolvaneKind kind, int first, int step)
    {
        // a row starts at 10 r, a column at c; anything else is not a header of this grid
        if (first < 0 || (step == 1 && (first % 10 != 0 || first > 90)) || (step == 10 && first > 9))
        {
            Log.Warning("Holvane: no header for " + first.ToString(Inv));
            return false;
        }

        var offset = kind == HolvaneKind.Triple ? tripleBetIndex * 100 : 0;
        for (var i = 0; i < 10; i++)
        {
            lineCells[i] = offset + first + (i * step);
        }

        return true;
    }

    /// <summary>One chip on each cell of the line: all ten or, when one check fails, none.</summary>
    public HolvaneRefusal PlaceLine(HolvaneKind kind, bool row)
    {
        var c = currentCoinValue;
        var (min, max) = Limits(kind);
        if (!Covers(10.0 * c))
        {
            return HolvaneRefusal.LowBalance;
        }

        if (c < min)
        {
            foreach (var cell in lineCells)
            {
                if (Stake(kind, cell) < min)
                {
                    return HolvaneRefusal.Minimum;
                }
            }
        }

        foreach (var cell in lineCells)
        {
            if (Stake(kind, cell) + c > max)
            {
                limitReach = true;
                return HolvaneRefusal.Limit;
            }

            limitReach = false;
        }

        foreach (var cell in lineCells)
        {
            if (kind == HolvaneKind.Triple)
            {
                TripleStoreBetIndex = cell;
                Log.Info((row ? "TripleBetIndex : " : "TripleStoreBetIndex : ") + cell.ToString(Inv));
            }

            increaseIndexValue = cell % 100;
            StakeOn(kind, cell, c);
        }

        return HolvaneRefusal.None;
    }

    /// <summary>Takes every stake of the line off, empty cells included.</summary>
    public void RemoveLine(HolvaneKind kind, bool row)
    {
        foreach (var cell in lineCells)
        {
            if (kind == HolvaneKind.Triple && row)
            {
                Log.Info("Remove increaseIndexValue : " + (cell % 100).ToString(Inv));
            }

            TakeOff(kind, cell);
        }
    }

    // ---- blocks ----

    /// <summary>Whether the shown block holds a stake; kept in <see cref="ischeckZero"/>.</summary>
    public bool ShownBlockHasStake()
    {
        ischeckZero = BlockHasStake(tripleBetIndex);
        return ischeckZero;
    }

    public bool BlockHasStake(int block)
    {
        var list = tripleBet[block].tripleBetList;
        for (var i = 0; i < 100; i++)
        {
            if (list[i] != 0)
            {
                return true;
            }
        }

        return false;
    }

    // ---- the stores ----

    /// <summary>One chip on a cell: store, key, look, totals.</summary>
    private void StakeOn(HolvaneKind kind, int index, int c)
    {
        var stake = Stake(kind, index) + c;
        SetStake(kind, index, stake);
        Details(kind)[HolvaneKeys.Of(kind, index)] = stake;
        totalBetAmount += c;
        AddPlay(kind, c);
        totalAmount -= c;
    }

    private void TakeOff(HolvaneKind kind, int index)
    {
        var a = Stake(kind, index);
        Details(kind).Remove(HolvaneKeys.Of(kind, index));
        SetStake(kind, index, 0);
        totalBetAmount -= a;
        totalAmount += a;
        AddPlay(kind, -a);
    }

    private void SetStake(HolvaneKind kind, int index, int value)
    {
        switch (kind)
        {
            case HolvaneKind.Single: singlesBet[index] = value; break;
            case HolvaneKind.Double: doubleBet[index] = value; break;
            default: tripleBet[index / 100].tripleBetList[index % 100] = value; break;
        }

        Looks(kind)[index] = value != 0 ? HolvaneCellLook.Bet : HolvaneCellLook.Empty;
    }

    private void AddPlay(HolvaneKind kind, int delta)
    {
        switch (kind)
        {
            case HolvaneKind.Single: singlePlayAmount += delta; break;
            case HolvaneKind.Double: doublePlayAmount += delta; break;
            default: triplePlayAmount += delta; break;
        }
    }

    private static List<tripleBetClass> NewBlocks()
    {
        var l = new List<tripleBetClass>(10);
        for (var i = 0; i < 10; i++)
        {
            l.Add(new tripleBetClass());
        }

        return l;
    }
}
