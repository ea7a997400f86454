using System.Globalization;
using Velmora.Client.Json;
using Velmora.Engine;
using static Velmora.Client.Games.Draw.HolvaneUi;

namespace Velmora.Client.Games.Draw;

#pragma warning disable CA1051, CA1819, CA1002, CA2227, IDE1006, CA1707 // scene references and state named as the scene knows them

public enum HolvaneKind
{
    Single,
    Double,
    Triple,
}

/// <summary>What a cell shows under its labels; an empty cell takes its checkerboard picture.</summary>
public static class HolvaneCellLook
{
    public const byte Empty = 0;
    public const byte Bet = 1;
    public const byte Winning = 2;
    public const byte Red = 3;
}

/// <summary>Cell keys as the server knows them, made once.</summary>
public static class HolvaneKeys
{
    public static readonly string[] Single = Make(10, "D1");
    public static readonly string[] Double = Make(100, "D2");
    public static readonly string[] Triple = Make(1000, "D3");

    public static string Of(HolvaneKind kind, int index) => kind switch
    {
        HolvaneKind.Single => Single[index],
        HolvaneKind.Double => Double[index],
        _ => Triple[index],
    };

    /// <summary>A cell name as the input glue sends it; null when it is not a cell of that kind.</summary>
    public static int Parse(string? name, int count)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 4
            || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0 || n >= count)
        {
            return -1;
        }

        return n;
    }

    private static string[] Make(int count, string format)
    {
        var a = new string[count];
        for (var i = 0; i < count; i++)
        {
            a[i] = i.ToString(format, CultureInfo.InvariantCulture);
        }

        return a;
    }
}

/// <summary>
/// The Holvane bet board: stakes on 10 single, 100 double and 1,000 triple cells, each checked against
/// the kind's per-cell limits and the balance; rows, columns, block tabs, random picks and the round's
/// send, repeat, double and clear. The cells are drawn by <see cref="HolvaneCellGrid"/> from the stores here.
/// </summary>
public sealed class TripleBetGridManager : Component
{
    static TripleBetGridManager() => World.Resetting += ResetStatics;

    // ---- shared state ----
    public static int singleBetMin;
    public static int singleBetMax;
    public static int doubleBetMin;
    public static int doubleBetMax;
    public static int TripleBetMin;
    public static int TripleBetMax;
    public static bool isUserAlreadyBet;
    public static int betCount;
    public static bool isHandId;
    public static double UserCoin;
    public static int UserBetAmount;

    // ---- state ----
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

    // ---- scene references ----
    public GameObject?[] tripleBetImages = new GameObject?[10];
    public Image?[] tripleHightlightList = new Image?[10];
    public Sprite?[] tripleHighlightSprite = new Sprite?[10];
    public Sprite?[] tripleNormalSprite = new Sprite?[10];
    public Sprite?[] tripleSelectSpriteGreen = new Sprite?[10];
    public Text?[] doubleBetLeftButtons = new Text?[10];
    public Text?[] doubleBetDownButtons = new Text?[10];
    public Text?[] tripleBetRightButtons = new Text?[10];
    public Text?[] tripleBetDownButtons = new Text?[10];
    public Text? totalAmountText;
    public Text? usernameText;
    public Text? totalBetAmountText;
    public Text? singleTotalAmountText;
    public Text? doubleTotalAmountText;
    public Text? tripleTotalAmountText;
    public GameObject? MinBetPannel;
    public Text? MinBetText;
    public GameObject? limitReachedPanel;
    public GameObject? lowBalancePanel;
    public AudioSource? betSound;
    public AudioSource? chipSound;
    public AudioSource? buttonSound;
    public Image?[] Chips = [];
    public Sprite?[] normals = [];
    public Sprite?[] highlights = [];

    // round actions
    public Image? doubleUpButton;
    public Image? repeatButton;
    public Image? infoButton;
    public Image? clreatButton;
    public Image? removeButton;
    public Sprite? doubleButtonNormlaSprite;
    public Sprite? doubleButtonHighLightSprite;
    public Sprite? repeatButtonNormlaSprite;
    public Sprite? repeatButtonHighLightSprite;
    public Sprite? infoButtonNormlaSprite;
    public Sprite? infoButtonHighLightSprite;
    public Sprite? clearButtonNormlaSprite;
    public Sprite? clearButtonHighLightSprite;
    public Sprite? removeButtonNormlaSprite;
    public Sprite? removeButtonHighLightSprite;
    public GameObject? doubleButtonEmptySprite;
    public GameObject? clreatButtonEmptySprite;
    public GameObject? removeButtonEmptySprite;
    public GameObject? SinglePlayBackround;
    public GameObject? DoublePlayBackround;
    public GameObject? TriplePlayBackround;
    public Text? winningAmountText;
    public Text? singleBetWinAmountText;
    public Text? doubleBetWinAmountText;
    public Text? tripleBetWinAmountText;
    public Text? singleWinAmountText;
    public Text? doubleWinAmountText;
    public Text? tripleWinAmountText;
    public GameObject? betAcceptSuccesfully;
    public GameObject? winningNumberAnimation1;
    public GameObject? winningNumberAnimation2;
    public GameObject? winningNumberAnimation3;

    /// <summary>Where a cell sits on screen, for the winning-cell markers; the scene's grids answer it.</summary>
    public Func<HolvaneKind, int, System.Numerics.Vector2?>? cellPosition;

    /// <summary>Test hook: the generator of the random picks; null makes a new default-seeded one per pick.</summary>
    public Func<Random>? randomFactory;

    private readonly int[] lineCells = new int[10];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool IsOpen => isUserAlreadyBet;

    public static void ResetStatics()
    {
        singleBetMin = singleBetMax = doubleBetMin = doubleBetMax = TripleBetMin = TripleBetMax = 0;
        isUserAlreadyBet = false;
        betCount = 0;
        isHandId = false;
        UserCoin = 0;
        UserBetAmount = 0;
    }

    public static (int Min, int Max) Limits(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => (singleBetMin, singleBetMax),
        HolvaneKind.Double => (doubleBetMin, doubleBetMax),
        _ => (TripleBetMin, TripleBetMax),
    };

    public static int Pays(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => 9,
        HolvaneKind.Double => 90,
        _ => 900,
    };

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

    // ---- lifecycle ----
    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(EventsConstants.HOLVANE_RESULT_EVENT, UpdateResult);
        bus.Subscribe(EventsConstants.HOLVANE_CLEAR_BET_EVENT, AutoClearBet);
        bus.Subscribe<int>(EventsConstants.HOLVANE_WINNING_NUMBER_EVENT, HighlightWinningNumber);
        bus.Subscribe(EventsConstants.HOLVANE_BET_EVENT, SendBetToServer);
        bus.Subscribe<int>(EventsConstants.HOLVANE_WINNING_AMOUNT_EVENT, WinningPanelDisplay);
        bus.Subscribe<string>(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, SingleBetDouble);
        bus.Subscribe<string>(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, SingleBetTriple);
        bus.Subscribe<string>(EventsConstants.HOLVANE_BET_DOUBLE_RIGHT_CLICK_EVENT, SingleBetDoubleRightClick);
        bus.Subscribe<string>(EventsConstants.HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT, SingleBetTripleRightClick);
        bus.Subscribe(EventsConstants.TRIPLE_BET_ACCEPTED, BetAcceptedFromServer);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        bus.Unsubscribe<string>(EventsConstants.HOLVANE_RESULT_EVENT, UpdateResult);
        bus.Unsubscribe(EventsConstants.HOLVANE_CLEAR_BET_EVENT, AutoClearBet);
        bus.Unsubscribe<int>(EventsConstants.HOLVANE_WINNING_NUMBER_EVENT, HighlightWinningNumber);
        bus.Unsubscribe(EventsConstants.HOLVANE_BET_EVENT, SendBetToServer);
        bus.Unsubscribe<int>(EventsConstants.HOLVANE_WINNING_AMOUNT_EVENT, WinningPanelDisplay);
        bus.Unsubscribe<string>(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, SingleBetDouble);
        bus.Unsubscribe<string>(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, SingleBetTriple);
        bus.Unsubscribe<string>(EventsConstants.HOLVANE_BET_DOUBLE_RIGHT_CLICK_EVENT, SingleBetDoubleRightClick);
        bus.Unsubscribe<string>(EventsConstants.HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT, SingleBetTripleRightClick);
        bus.Unsubscribe(EventsConstants.TRIPLE_BET_ACCEPTED, BetAcceptedFromServer);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = Shell.SceneConstants.HOLVANE_APK;
        var user = DataHandler.Instance?.GetUserDetails();
        totalAmount = user?.coin_balance ?? 0;
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        SetText(usernameText, user?.user_name ?? "");
        GridCreate();
        isUserAlreadyBet = true;
    }

    /// <summary>The cells are drawn from the stores; what is left to build is the header texts.</summary>
    public void GridCreate()
    {
        SetAll(doubleBetLeftButtons, "0");
        SetAll(doubleBetDownButtons, "0");
        SetAll(tripleBetRightButtons, "0");
        SetAll(tripleBetDownButtons, "0");
    }

    // ---- chips and remove mode ----
    public void SetCoinValue(int amount)
    {
        if (!IsOpen)
        {
            return;
        }

        Play(chipSound);
        currentCoinValue = amount;
        isRemove = false;
    }

    public void RemoveBet()
    {
        Play(buttonSound);
        isRemove = true;
    }

    private bool Removing => isRemove || Input.GetMouseButtonDown(MouseButton.Right);

    // ---- one cell ----
    public void SingleBetButton(int index)
    {
        if (!IsOpen || (uint)index >= 10)
        {
            return;
        }

        if (Removing)
        {
            RemoveCell(HolvaneKind.Single, index, rightClick: false);
            return;
        }

        PlaceCell(HolvaneKind.Single, index);
    }

    public void SingleButtonRightClick(int index)
    {
        if (IsOpen && (uint)index < 10)
        {
            RemoveCell(HolvaneKind.Single, index, rightClick: true);
        }
    }

    public void SingleBetDouble(string name)
    {
        if (!IsOpen)
        {
            return;
        }

        var n = HolvaneKeys.Parse(name, 100);
        if (n < 0)
        {
            Log.Warning("Holvane: no double cell named " + name);
            return;
        }

        if (Removing)
        {
            RemoveCell(HolvaneKind.Double, n, rightClick: false);
            return;
        }

        PlaceCell(HolvaneKind.Double, n);
    }

    public void SingleBetDoubleRightClick(string name)
    {
        var n = HolvaneKeys.Parse(name, 100);
        if (IsOpen && n >= 0)
        {
            RemoveCell(HolvaneKind.Double, n, rightClick: true);
        }
    }

    public void SingleBetTriple(string name)
    {
        if (!IsOpen)
        {
            return;
        }

        var t = ShownTriple(name);
        if (t < 0)
        {
            return;
        }

        if (Removing)
        {
            if (Stake(HolvaneKind.Triple, t) != 0)
            {
                Play(betSound);
            }

            RemoveCell(HolvaneKind.Triple, t, rightClick: false);
            return;
        }

        PlaceCell(HolvaneKind.Triple, t);
    }

    public void SingleBetTripleRightClick(string name)
    {
        if (!IsOpen)
        {
            return;
        }

        var t = ShownTriple(name);
        if (t < 0)
        {
            return;
        }

        Log.Info("check Limit" + Stake(HolvaneKind.Triple, t).ToString(Inv));
        RemoveCell(HolvaneKind.Triple, t, rightClick: true);
    }

    /// <summary>A triple cell name, only when it lies in the shown block: the click handlers act on that block alone.</summary>
    private int ShownTriple(string name)
    {
        var t = HolvaneKeys.Parse(name, 1000);
        if (t < 0 || t / 100 != tripleBetIndex)
        {
            Log.Warning("Holvane: no triple cell named " + name + " in block " + tripleBetIndex.ToString(Inv));
            return -1;
        }

        return t;
    }

    private void PlaceCell(HolvaneKind kind, int index)
    {
        var c = currentCoinValue;
        var s = Stake(kind, index);
        var (min, max) = Limits(kind);
        if (kind == HolvaneKind.Triple)
        {
            if (LowBalance(c) || BelowMinimum(c, s, min) || AboveMaximum(s, c, max))
            {
                return;
            }
        }
        else if (BelowMinimum(c, s, min) || LowBalance(c) || AboveMaximum(s, c, max))
        {
            return;
        }

        Play(betSound);
        StakeOn(kind, index, c);
        RefreshPlayText(kind);
        RefreshTotals();
        AfterChange(kind);
    }

    private bool BelowMinimum(int c, int s, int min)
    {
        if (c < min && s < min)
        {
            ShowMinimum(min);
            return true;
        }

        return false;
    }

    private bool LowBalance(double needed)
    {
        if (totalAmount < needed)
        {
            SetActive(lowBalancePanel, true);
            return true;
        }

        return false;
    }

    private bool AboveMaximum(int s, int c, int max)
    {
        if (s + c > max)
        {
            SetActive(limitReachedPanel, true);
            Log.Info("Limit Reached.");
            return true;
        }

        return false;
    }

    private void ShowMinimum(int min)
    {
        SetText(MinBetText, "Minimum Bet is " + min.ToString(Inv));
        SetActive(MinBetPannel, true);
    }

    /// <summary>One chip on a cell: store, key, picture, totals.</summary>
    private void StakeOn(HolvaneKind kind, int index, int c)
    {
        var stake = Stake(kind, index) + c;
        SetStake(kind, index, stake);
        Details(kind)[HolvaneKeys.Of(kind, index)] = stake;
        totalBetAmount += c;
        AddPlay(kind, c);
        totalAmount -= c;
    }

    /// <summary>Takes a cell's whole stake off and gives it back; returns it.</summary>
    private int TakeOff(HolvaneKind kind, int index)
    {
        var a = Stake(kind, index);
        Details(kind).Remove(HolvaneKeys.Of(kind, index));
        SetStake(kind, index, 0);
        totalBetAmount -= a;
        totalAmount += a;
        AddPlay(kind, -a);
        return a;
    }

    private void RemoveCell(HolvaneKind kind, int index, bool rightClick)
    {
        if (Stake(kind, index) == 0)
        {
            return;
        }

        TakeOff(kind, index);
        RefreshTotals();

        // the right-click path refreshes the play amount as well, so it never shows a stale sum
        RefreshPlayText(kind);
        _ = rightClick;
        AfterChange(kind);
    }

    private void AfterChange(HolvaneKind kind)
    {
        if (kind == HolvaneKind.Double)
        {
            RefreshDoubleLeftAndDown();
        }
        else if (kind == HolvaneKind.Triple)
        {
            RefreshTripleRightAndDown();
            RefreshShownTab();
        }
    }

    // ---- rows and columns ----
    public void DoubleBetLeft(int Value) => LineBet(HolvaneKind.Double, Value, 1, soundPerCell: false);

    public void DoubleBetDown(int Value) => LineBet(HolvaneKind.Double, Value, 10, soundPerCell: true);

    public void TripleBetRight(int Value)
    {
        if (IsOpen && !Removing)
        {
            Log.Info("tripleBetIndex : " + tripleBetIndex.ToString(Inv));
        }

        LineBet(HolvaneKind.Triple, Value, 1, soundPerCell: false);
    }

    public void TripleBetDown(int Value) => LineBet(HolvaneKind.Triple, Value, 10, soundPerCell: false);

    public void DoubleBetLeftRightClick(int Value) => LineRightClick(HolvaneKind.Double, Value, 1, soundPerCell: false);

    public void DoubleBetDownRightClick(int Value) => LineRightClick(HolvaneKind.Double, Value, 10, soundPerCell: true);

    public void TripleBetRightRightClick(int Value) => LineRightClick(HolvaneKind.Triple, Value, 1, soundPerCell: false);

    public void TripleBetDownRightClick(int Value) => LineRightClick(HolvaneKind.Triple, Value, 10, soundPerCell: false);

    private bool FillLine(HolvaneKind kind, int first, int step)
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

    private void LineRightClick(HolvaneKind kind, int first, int step, bool soundPerCell)
    {
        if (IsOpen && FillLine(kind, first, step))
        {
            LineRemove(kind, soundPerCell, step == 1, rightClick: true);
        }
    }

    private void LineBet(HolvaneKind kind, int first, int step, bool soundPerCell)
    {
        if (!IsOpen || !FillLine(kind, first, step))
        {
            return;
        }

        if (Removing)
        {
            LineRemove(kind, soundPerCell, step == 1, rightClick: false);
            return;
        }

        var c = currentCoinValue;
        var (min, max) = Limits(kind);
        if (LowBalance(10.0 * c))
        {
            return;
        }

        if (c < min)
        {
            foreach (var cell in lineCells)
            {
                if (Stake(kind, cell) < min)
                {
                    ShowMinimum(min);
                    return;
                }
            }
        }

        foreach (var cell in lineCells)
        {
            if (Stake(kind, cell) + c > max)
            {
                limitReach = true;
                SetActive(limitReachedPanel, true);
                Log.Info("Limit Reached.");
                return;
            }

            limitReach = false;
        }

        if (!soundPerCell)
        {
            Play(betSound);
        }

        foreach (var cell in lineCells)
        {
            if (soundPerCell)
            {
                Play(betSound);
            }

            if (kind == HolvaneKind.Triple)
            {
                TripleStoreBetIndex = cell;
                Log.Info((step == 1 ? "TripleBetIndex : " : "TripleStoreBetIndex : ") + cell.ToString(Inv));
            }

            increaseIndexValue = cell % 100;
            StakeOn(kind, cell, c);
        }

        RefreshPlayText(kind);
        RefreshTotals();
        AfterChange(kind);
    }

    private void LineRemove(HolvaneKind kind, bool soundPerCell, bool row, bool rightClick)
    {
        if (!soundPerCell)
        {
            Play(betSound);
        }

        foreach (var cell in lineCells)
        {
            if (soundPerCell)
            {
                Play(betSound);
            }

            if (kind == HolvaneKind.Triple && row)
            {
                Log.Info("Remove increaseIndexValue : " + (cell % 100).ToString(Inv));
            }

            TakeOff(kind, cell);
        }

        if (rightClick && PlayAmount(kind) == 0)
        {
            SetText(PlayText(kind), "");
        }
        else
        {
            RefreshPlayText(kind);
        }

        RefreshTotals();
        AfterChange(kind);
    }

    // ---- headers and tabs ----

    /// <summary>Row and column sums are a desktop-layout feature; this layout keeps the header texts as they are.</summary>
    public void RefreshDoubleLeftAndDown()
    {
        if (!Receiver.isWindow)
        {
            return;
        }

        LineSums(doubleBet, doubleBetLeftButtons, doubleBetDownButtons);
    }

    public void RefreshTripleRightAndDown()
    {
        if (!Receiver.isWindow)
        {
            return;
        }

        SetAll(tripleBetRightButtons, "");
        SetAll(tripleBetDownButtons, "");
        LineSums(tripleBet[tripleBetIndex].tripleBetList, tripleBetRightButtons, tripleBetDownButtons);
    }

    /// <summary>Row header r = the sum of row r of a 10 by 10 grid; column header c = the sum of its column.</summary>
    private static void LineSums(List<int> grid, Text?[] rows, Text?[] columns)
    {
        for (var i = 0; i < 10; i++)
        {
            int row = 0, col = 0;
            for (var k = 0; k < 10; k++)
            {
                row += grid[(i * 10) + k];
                col += grid[i + (k * 10)];
            }

            SetText(At(rows, i), row.ToString(Inv));
            SetText(At(columns, i), col.ToString(Inv));
        }
    }

    public bool TripleAmountCheckGreenHigiLight()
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

    private void RefreshShownTab()
    {
        var b = tripleBetIndex;
        SetSprite(At(tripleHightlightList, b), TripleAmountCheckGreenHigiLight() ? At(tripleHighlightSprite, b) : At(tripleNormalSprite, b));
    }

    public void TripleIndexSelect(int index)
    {
        if (!IsOpen || (uint)index >= 10)
        {
            return;
        }

        Log.Info("index :" + index.ToString(Inv));
        Log.Info("tripleBetIndex");
        Log.Info(tripleBetIndex.ToString(Inv));
        RefreshShownTab();
        if (index != tripleBetIndex)
        {
            SetActive(At(tripleBetImages, tripleBetIndex), false);
        }

        tripleBetIndex = index;
        SetActive(At(tripleBetImages, index), true);
        SetSprite(At(tripleHightlightList, index), BlockHasStake(index) ? At(tripleSelectSpriteGreen, index) : At(tripleNormalSprite, index));
        RefreshTripleRightAndDown();
    }

    // ---- random picks ----
    public void DoubleRandomNumberClick(int number)
    {
        Log.Info("Number --->" + number.ToString(Inv));
        RandomPick(HolvaneKind.Double, number);
    }

    public void TripleeRandomNumberClick(int number) => RandomPick(HolvaneKind.Triple, number);

    private void RandomPick(HolvaneKind kind, int number)
    {
        // a pick only while betting is open: after the send it would stake cells that never reach the server
        if (!IsOpen)
        {
            return;
        }

        var c = currentCoinValue;
        var (min, max) = Limits(kind);
        if (c < min)
        {
            ShowMinimum(min);
            return;
        }

        // the full triple pick adds the block's 00 cell to the 99 drawn: the balance must cover every cell staked
        var cells = kind == HolvaneKind.Triple && number == 99 ? 100 : number;
        RandomBetTotal = cells * c;
        if (LowBalance(RandomBetTotal))
        {
            return;
        }

        limitReach = false;
        if (c > max)
        {
            if (kind == HolvaneKind.Triple)
            {
                Log.Info("1");
            }

            SetActive(limitReachedPanel, true);
            return;
        }

        // the draw has 99 values: a larger count is refused before the clear, so nothing is lost
        if (number < 0 || number > 99)
        {
            Log.Error("Count must be less than or equal to the range of numbers");
            return;
        }

        if (kind == HolvaneKind.Double)
        {
            DoubleClearBet();
        }
        else
        {
            TripleClearBet();
        }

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
            SetSprite(At(tripleHightlightList, tripleBetIndex), BlockHasStake(tripleBetIndex) ? At(tripleHighlightSprite, tripleBetIndex) : At(tripleNormalSprite, tripleBetIndex));
            foreach (var (k, v) in tripleBetDetails)
            {
                Log.Info("Key: " + k + "Value: " + v.ToString(Inv));
            }
        }

        RefreshTotals();
        RefreshPlayText(kind);
        listOfKeys.Clear();
        AfterHeaders(kind);
    }

    private void AfterHeaders(HolvaneKind kind)
    {
        if (kind == HolvaneKind.Double)
        {
            RefreshDoubleLeftAndDown();
        }
        else
        {
            RefreshTripleRightAndDown();
        }
    }

    public void DoubleClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
        foreach (var (_, v) in doubleBetDetails)
        {
            totalBetAmount -= v;
            totalAmount += v;
        }

        RefreshTotals();
        doubleBetDetails.Clear();
        for (var i = 0; i < 100; i++)
        {
            SetStake(HolvaneKind.Double, i, 0);
        }

        SetAll(doubleBetLeftButtons, "");
        SetAll(doubleBetDownButtons, "");
        doublePlayAmount = 0;
    }

    public void TripleClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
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

        RefreshTotals();
        for (var i = 0; i < 100; i++)
        {
            SetStake(HolvaneKind.Triple, offset + i, 0);
        }

        SetAll(tripleBetRightButtons, "");
        SetAll(tripleBetDownButtons, "");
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

    public void RandomHilight(int num) => SetSprite(At(Chips, num), At(highlights, num));

    public void RandomNormal(int num) => SetSprite(At(Chips, num), At(normals, num));

    // ---- round actions ----
    public void SendBetToServer()
    {
        isUserAlreadyBet = false;
        if (totalBetAmount != 0)
        {
            betCount++;
            isHandId = true;
        }
        else
        {
            isHandId = false;
        }

        BetDetails.msg = "triple_timer_bet";
        BetDetails.total_bet = totalBetAmount;
        BetDetails.session_key = Globe.SessionKey;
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

        var json = JsonRecord.ToJson(BetDetails);
        Log.Info(json);
        SendServerMsg.SendMsg(json);
        if (totalBetAmount != 0)
        {
            GetCopyOfBetDetails();
            stakeSent = true;
        }

        SetSprite(repeatButton, repeatButtonNormlaSprite);
        SetSprite(clreatButton, clearButtonNormlaSprite);
        SetActive(clreatButtonEmptySprite, true);
        SetActive(doubleButtonEmptySprite, true);
        SetSprite(doubleUpButton, doubleButtonNormlaSprite);
        SetSprite(infoButton, infoButtonNormlaSprite);
        isRepeat = false;
    }

    public void GetCopyOfBetDetails()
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

    public void RepeatBet()
    {
        if (!isRepeat || !IsOpen)
        {
            return;
        }

        if (LowBalance(totalBetAmountReplay))
        {
            return;
        }

        ClearBet();
        Play(buttonSound);
        CopyInto(singleBetDetails, singleBetDetailsRePlay);
        CopyInto(doubleBetDetails, doubleBetDetailsRePlay);
        CopyInto(tripleBetDetails, tripeBetDetailsRePlay);
        singlesBet = [.. singlesBetRePlay];
        doubleBet = [.. doubleBetRePlay];
        tripleBet = [.. tripleBetRePlay.Select(b => b.Copy())];
        totalBetAmount = totalBetAmountReplay;
        totalAmount -= totalBetAmount;
        RefreshTotals();
        RelookAll();
        for (var b = 0; b < 10; b++)
        {
            if (BlockHasStake(b))
            {
                SetSprite(At(tripleHightlightList, b), At(tripleHighlightSprite, b));
            }
        }

        SetSprite(repeatButton, repeatButtonNormlaSprite);
        SetSprite(clreatButton, clearButtonHighLightSprite);
        SetSprite(doubleUpButton, doubleButtonHighLightSprite);
        SetActive(clreatButtonEmptySprite, false);
        SetActive(doubleButtonEmptySprite, false);
        ShowRepeatInsteadOfDouble(false);
        isRepeat = false;
        RefreshDoubleLeftAndDown();
        RefreshTripleRightAndDown();
        singlePlayAmount = singlePlayAmountReplay;
        doublePlayAmount = doublePlayAmountReplay;
        triplePlayAmount = triplePlayAmountReplay;
        RefreshPlayText(HolvaneKind.Single);
        RefreshPlayText(HolvaneKind.Double);
        RefreshPlayText(HolvaneKind.Triple);
    }

    public void DoubleUp()
    {
        if (!IsOpen)
        {
            return;
        }

        if (LowBalance(totalBetAmount) || totalBetAmount == 0)
        {
            return;
        }

        limitReach = Exceeds(singlesBet, singleBetMax) || Exceeds(doubleBet, doubleBetMax) || tripleBet.Exists(b => Exceeds(b.tripleBetList, TripleBetMax));
        if (limitReach)
        {
            SetActive(limitReachedPanel, true);
            Log.Info("Limit Reached.");
            return;
        }

        Play(buttonSound);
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
        RefreshTotals();
        RefreshDoubleLeftAndDown();
        RefreshTripleRightAndDown();
        singlePlayAmount *= 2;
        doublePlayAmount *= 2;
        triplePlayAmount *= 2;
        RefreshPlayText(HolvaneKind.Single);
        RefreshPlayText(HolvaneKind.Double);
        RefreshPlayText(HolvaneKind.Triple);
    }

    public void ClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
        EmptyBoard();
        totalAmount += totalBetAmount;
        totalBetAmount = 0;
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        SetText(totalBetAmountText, "");
        AllTabsNormal();
        OfferRepeat();
        SetSprite(clreatButton, clearButtonNormlaSprite);
        SetActive(clreatButtonEmptySprite, true);
        SetActive(doubleButtonEmptySprite, true);
        SetSprite(doubleUpButton, doubleButtonNormlaSprite);
        isRemove = false;
        limitReach = false;
        EmptyHeaders();
        ZeroPlayAmounts();
    }

    public void AutoClearBet()
    {
        // a stake that never went to the server (betting closed before the send) is given back
        var refund = stakeSent ? 0 : totalBetAmount;
        EmptyBoard();
        totalAmount += refund;
        stakeSent = false;
        if (IsOpen)
        {
            Log.Info("totalAmount clear auto --->" + JsonText.Number(totalAmount));
        }

        totalBetAmount = 0;
        SetText(totalBetAmountText, "");
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        if (DataHandler.Instance?.GetUserDetails() is { } user)
        {
            user.coin_balance = totalAmount;
        }

        AllTabsNormal();
        OfferRepeat();
        SetSprite(infoButton, infoButtonHighLightSprite);
        EmptyHeaders();
        ZeroPlayAmounts();
    }

    public void UpdateResult(string jsonMessage)
    {
        if (JsonRecord.TryFromJson<TripleStartDetails>(jsonMessage, out var data))
        {
            holvaneData = data;
        }
        else
        {
            Log.Warning("Holvane: round message could not be read");
        }
    }

    public void WinningPanelDisplay(int winningNumber)
    {
        Log.Info("WinningPanelDisplay==============" + winningNumber.ToString(Inv));
        if ((uint)winningNumber < 1000 && holvaneData.winning_money != 0)
        {
            SetText(winningAmountText, JsonText.Fixed2(holvaneData.winning_money));
            if (singleBetDetails.TryGetValue(HolvaneKeys.Single[winningNumber % 10], out var s) && s != 0)
            {
                var win = (s * 9).ToString(Inv);
                SetText(singleBetWinAmountText, win);
                SetText(singleWinAmountText, win);
                Log.Info("singleBetWinAmountText ----> " + win);
            }

            if (doubleBetDetails.TryGetValue(HolvaneKeys.Double[winningNumber % 100], out var d) && d != 0)
            {
                var win = (d * 90).ToString(Inv);
                SetText(doubleBetWinAmountText, win);
                SetText(doubleWinAmountText, win);
            }

            if (tripleBetDetails.TryGetValue(HolvaneKeys.Triple[winningNumber], out var t) && t != 0)
            {
                var win = (t * 900L).ToString(Inv);
                SetText(tripleBetWinAmountText, win);
                SetText(tripleWinAmountText, win);
            }
        }

        totalAmount = holvaneData.total_money;
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
    }

    public void HighlightWinningNumber(int winningNumber)
    {
        if ((uint)winningNumber >= 1000)
        {
            return;
        }

        int b = winningNumber / 100, m = winningNumber % 100, d = winningNumber % 10;
        Log.Info(b.ToString(Inv));
        Log.Info(m.ToString(Inv));
        Log.Info(d.ToString(Inv));
        Mark(HolvaneKind.Triple, winningNumber, winningNumberAnimation1);
        Mark(HolvaneKind.Double, m, winningNumberAnimation2);
        Mark(HolvaneKind.Single, d, winningNumberAnimation3);
        for (var i = 0; i < 10; i++)
        {
            SetActive(At(tripleBetImages, i), i == b);
        }

        totalAmount = holvaneData.total_money;
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        Log.Info("winning_money ----> " + JsonText.Number(holvaneData.winning_money));
        tripleBetIndex = b;
    }

    private void Mark(HolvaneKind kind, int index, GameObject? marker)
    {
        Looks(kind)[index] = Stake(kind, index) != 0 ? HolvaneCellLook.Winning : HolvaneCellLook.Red;
        if (marker is not null && cellPosition?.Invoke(kind, index) is { } p)
        {
            marker.Transform.Position = new System.Numerics.Vector3(p, 0);
            marker.SetActive(true);
        }
    }

    public void BetAcceptedFromServer() => SetActive(betAcceptSuccesfully, true);

    protected override void Update()
    {
        UserCoin = totalAmount;
        UserBetAmount = totalBetAmount;
        if (IsOpen && totalBetAmount != 0)
        {
            SetSprite(doubleUpButton, doubleButtonHighLightSprite);
            SetSprite(clreatButton, clearButtonHighLightSprite);
            SetActive(doubleButtonEmptySprite, false);
            SetActive(clreatButtonEmptySprite, false);
            SetSprite(removeButton, removeButtonHighLightSprite);
            SetActive(removeButtonEmptySprite, false);
            ShowIf(SinglePlayBackround, singlePlayAmount != 0, showOnly: true);
            ShowIf(DoublePlayBackround, doublePlayAmount != 0, showOnly: true);
            ShowIf(TriplePlayBackround, triplePlayAmount != 0, showOnly: true);
        }
        else if (IsOpen)
        {
            SetSprite(doubleUpButton, doubleButtonNormlaSprite);
            SetSprite(clreatButton, clearButtonNormlaSprite);
            limitReach = false;
            SetActive(clreatButtonEmptySprite, true);
            SetActive(doubleButtonEmptySprite, true);
            SetSprite(removeButton, removeButtonNormlaSprite);
            SetActive(removeButtonEmptySprite, true);
            ShowIf(SinglePlayBackround, singlePlayAmount != 0, showOnly: false);
            ShowIf(DoublePlayBackround, doublePlayAmount != 0, showOnly: false);
            ShowIf(TriplePlayBackround, triplePlayAmount != 0, showOnly: false);
        }
        else
        {
            SetSprite(removeButton, removeButtonNormlaSprite);
            SetActive(removeButtonEmptySprite, true);
        }

        if (HolvaneManager.isUserCion && Receiver.UserAddCoinMsg)
        {
            TotalCoin = totalAmount + Receiver.Coin;
            SetText(totalAmountText, JsonText.Fixed2(TotalCoin));
            totalAmount = TotalCoin;
            Log.Info("Total Amount ------> " + JsonText.Number(TotalCoin));
            Log.Info("totalAmount ------> " + JsonText.Number(totalAmount));
            Receiver.UserAddCoinMsg = false;
        }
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

    private void OfferRepeat()
    {
        if (betCount != 0)
        {
            isRepeat = true;
            SetSprite(repeatButton, repeatButtonHighLightSprite);
            ShowRepeatInsteadOfDouble(true);
        }
    }

    private void ShowRepeatInsteadOfDouble(bool repeat)
    {
        SetActive(repeatButton?.GameObject, repeat);
        SetActive(doubleUpButton?.GameObject, !repeat);
    }

    private void AllTabsNormal()
    {
        for (var b = 0; b < 10; b++)
        {
            SetSprite(At(tripleHightlightList, b), At(tripleNormalSprite, b));
        }
    }

    private void EmptyHeaders()
    {
        SetAll(doubleBetLeftButtons, "");
        SetAll(doubleBetDownButtons, "");
        SetAll(tripleBetRightButtons, "");
        SetAll(tripleBetDownButtons, "");
    }

    private void ZeroPlayAmounts()
    {
        singlePlayAmount = doublePlayAmount = triplePlayAmount = 0;
        foreach (var t in new[]
        {
            singleWinAmountText, doubleWinAmountText, tripleWinAmountText, singleTotalAmountText, doubleTotalAmountText,
            tripleTotalAmountText, singleBetWinAmountText, doubleBetWinAmountText, tripleBetWinAmountText,
        })
        {
            SetText(t, "0");
        }
    }

    private Text? PlayText(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => singleTotalAmountText,
        HolvaneKind.Double => doubleTotalAmountText,
        _ => tripleTotalAmountText,
    };

    private void RefreshPlayText(HolvaneKind kind) => SetText(PlayText(kind), PlayAmount(kind).ToString(Inv));

    private void RefreshTotals()
    {
        SetText(totalBetAmountText, totalBetAmount.ToString(Inv));
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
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

    private static List<tripleBetClass> NewBlocks()
    {
        var l = new List<tripleBetClass>(10);
        for (var i = 0; i < 10; i++)
        {
            l.Add(new tripleBetClass());
        }

        return l;
    }

    private static void Play(AudioSource? s) => s?.Play();

    private static void SetAll(Text?[] texts, string s)
    {
        foreach (var t in texts)
        {
            SetText(t, s);
        }
    }


    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image is not null && sprite is not null && !ReferenceEquals(image.Sprite, sprite))
        {
            image.Sprite = sprite;
        }
    }

    private static void ShowIf(GameObject? go, bool nonZero, bool showOnly)
    {
        // open with a stake: show the backgrounds that have one; open without: hide those that have none
        if (showOnly ? nonZero : !nonZero)
        {
            SetActive(go, showOnly);
        }
    }
}
