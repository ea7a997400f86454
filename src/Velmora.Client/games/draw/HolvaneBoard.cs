/*
 * Turns clicks and server events on the bet board into calls on the bet rules, then brings texts,
 * sounds, notices and tab pictures into line with the result. A click handler first checks that
 * the board is open and the cell valid, then either places or removes through Bets; a refusal
 * shows its notice and leaves the displayed amounts alone. After a change the play amount and
 * totals are rewritten, and doubles and triples also refresh their header sums. Triple input works
 * against the one shown block of a hundred cells, held in tripleBetIndex. Start opens the board
 * for input, and OnEnable and OnDisable pair the event subscriptions.
 */
using static Velmora.Client.Games.Draw.HolvaneUi;

namespace Velmora.Client.Games.Draw;

// scene references and state named as the scene knows them

/// <summary>
/// The Holvane bet board as the scene shows it: wires the rules of <see cref="HolvaneBets"/> to the buttons, notices,
/// sounds and texts. The cells are drawn by <see cref="HolvaneCellGrid"/> from the rules' stores.
/// </summary>
public sealed partial class TripleBetGridManager : Component
{
    /// <summary>
    /// The static constructor runs once, before the type is first used, so ResetStatics is hooked a
    /// single time however many boards are created. The hook is needed because static state
    /// outlives the component that set it.
    /// </summary>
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

    // ---- scene references ----
    public GameObject?[] tripleBetImages = new GameObject?[10];
    /// <summary>
    /// One picture per triple block, slot b for block b (cells 100 b to 100 b + 99). The sprite
    /// arrays beside it are indexed the same way, so their order must match.
    /// </summary>
    public Image?[] tripleHightlightList = new Image?[10];
    public Sprite?[] tripleHighlightSprite = new Sprite?[10];
    public Sprite?[] tripleNormalSprite = new Sprite?[10];
    public Sprite?[] tripleSelectSpriteGreen = new Sprite?[10];
    /// <summary>
    /// Row headers of the double grid: slot r shows the sum of row r. The Down array holds the
    /// column headers, and the two triple arrays follow the same split.
    /// </summary>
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

    /// <summary>
    /// Amounts are formatted with this culture so that the player's system settings can't change
    /// how numbers look.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// True means the board takes input, whatever the name of the flag behind it suggests. Start
    /// sets it and ResetStatics clears it; the click handlers do nothing while it is false.
    /// </summary>
    public static bool IsOpen => isUserAlreadyBet;

    /// <summary>
    /// Puts the shared state back to its starting values when the world resets. A static added to
    /// the shared state has to be cleared here too, or it carries over into the next session.
    /// Clearing isUserAlreadyBet also closes the board until a Start runs again.
    /// </summary>
    public static void ResetStatics()
    {
        singleBetMin = singleBetMax = doubleBetMin = doubleBetMax = TripleBetMin = TripleBetMax = 0;
        isUserAlreadyBet = false;
        betCount = 0;
        isHandId = false;
        UserCoin = 0;
        UserBetAmount = 0;
    }

    /// <summary>
    /// Picks the minimum and maximum stake for a kind from the shared fields. The last arm takes
    /// triples and would also take any kind added later, so a new kind needs its own arm.
    /// </summary>
    public static (int Min, int Max) Limits(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => (singleBetMin, singleBetMax),
        HolvaneKind.Double => (doubleBetMin, doubleBetMax),
        _ => (TripleBetMin, TripleBetMax),
    };

    // ---- lifecycle ----
    protected override void OnEnable()
    {
        // Each subscription here needs its twin in OnDisable, with the same event, argument type
        // and handler. One without a twin would leave a disabled board registered for that event.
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
        // Reads the instance field and checks that the dispatcher is still alive, because at
        // teardown it may be gone before this component. With no live dispatcher there is nothing
        // to unsubscribe from.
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

    /// <summary>
    /// Seeds the working balance from the user's details, falling back to 0 and an empty name when
    /// there are none. The open flag is set last, so clicks are ignored until balance and headers
    /// are in place.
    /// </summary>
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
        // Headers start at "0" in both layouts. Where Receiver.isWindow is false, the two header
        // refresh methods return early and leave these zeros alone.
        SetAll(doubleBetLeftButtons, "0");
        SetAll(doubleBetDownButtons, "0");
        SetAll(tripleBetRightButtons, "0");
        SetAll(tripleBetDownButtons, "0");
    }

    // ---- chips and remove mode ----
    public void SetCoinValue(int amount)
    {
        // Choosing a chip also ends remove mode, so the next left click places again. While the
        // board is closed, neither the chip nor the mode changes.
        if (!IsOpen)
        {
            return;
        }

        Play(chipSound);
        currentCoinValue = amount;
        isRemove = false;
    }

    /// <summary>
    /// Switches remove mode on; it lasts over any number of clicks until SetCoinValue switches it
    /// off.
    /// </summary>
    public void RemoveBet()
    {
        Play(buttonSound);
        isRemove = true;
    }

    /// <summary>
    /// Removal is either the lasting mode or a right button that went down in this very frame. The
    /// second part lets the ordinary click handlers remove on a right press without touching
    /// isRemove.
    /// </summary>
    private bool Removing => isRemove || Input.GetMouseButtonDown(MouseButton.Right);

    // ---- one cell ----
    public void SingleBetButton(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison refuses both
        // -1 and 10 and lets 0 to 9 through.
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

        // The cell arrives as a name and has to become a number before the rules can use it. A
        // negative result means the name matches no double cell; it is logged and nothing changes.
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
        // Here a name that doesn't parse is dropped without a log entry, unlike on the left-click
        // path.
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
            // The stake has to be read before the removal, while it is still there. RemoveCell
            // plays no sound itself, so this is where a triple removal gets one, and an empty cell
            // stays silent.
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
        // Integer division gives the block: cell 427 belongs to block 4 and passes only while
        // tripleBetIndex is 4. This keeps a click carrying another block's name from changing
        // stakes the player can't see.
        if (t < 0 || t / 100 != tripleBetIndex)
        {
            Log.Warning("Holvane: no triple cell named " + name + " in block " + tripleBetIndex.ToString(Inv));
            return -1;
        }

        return t;
    }

    /// <summary>
    /// Bets.Place decides and reports; this method only shows the outcome. On a refusal the notice
    /// appears and sound, texts and headers are all skipped.
    /// </summary>
    private void PlaceCell(HolvaneKind kind, int index)
    {
        if (Refused(kind, Bets.Place(kind, index)))
        {
            return;
        }

        Play(betSound);
        RefreshPlayText(kind);
        RefreshTotals();
        AfterChange(kind);
    }

    private void RemoveCell(HolvaneKind kind, int index, bool rightClick)
    {
        // False means no stake was taken off, so there is nothing to redraw.
        if (!Bets.Remove(kind, index))
        {
            return;
        }

        RefreshTotals();

        // the right-click path refreshes the play amount as well, so it never shows a stale sum
        RefreshPlayText(kind);
        _ = rightClick;
        AfterChange(kind);
    }

    /// <summary>
    /// Singles have no header sums or tabs, so nothing happens for them. For triples the tab
    /// picture is refreshed too, since a first stake or a last removal changes whether the block
    /// counts as staked.
    /// </summary>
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

    /// <summary>Shows the notice of a refusal; true when there was one.</summary>
    private bool Refused(HolvaneKind kind, HolvaneRefusal refusal, bool logLimit = true)
    {
        // A refusal other than the three listed would still return true, without a notice, so
        // callers would stop as they do for the others.
        switch (refusal)
        {
            case HolvaneRefusal.None:
                return false;
            case HolvaneRefusal.Minimum:
                SetText(MinBetText, "Minimum Bet is " + Bets.Limits(kind).Min.ToString(Inv));
                SetActive(MinBetPannel, true);
                break;
            case HolvaneRefusal.LowBalance:
                SetActive(lowBalancePanel, true);
                break;
            case HolvaneRefusal.Limit:
                SetActive(limitReachedPanel, true);
                // The flag silences only the log entry; the panel is shown either way.
                if (logLimit)
                {
                    Log.Info("Limit Reached.");
                }

                break;
        }

        return true;
    }

    // ---- rows and columns ----
#pragma warning disable IDE1006 // bound in the scene with the argument named as the scene names it
    public void DoubleBetLeft(int Value) => LineBet(HolvaneKind.Double, Value, 1, soundPerCell: false);

    public void DoubleBetDown(int Value) => LineBet(HolvaneKind.Double, Value, 10, soundPerCell: true);

    public void TripleBetRight(int Value)
    {
        // Logs only when the click is about to place, not when it will remove.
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
#pragma warning restore IDE1006

    /// <summary>
    /// Removes whatever the current mode is, so Removing isn't consulted. The line must be filled
    /// first, because RemoveLine is told only the kind and the direction, not the cells.
    /// </summary>
    private void LineRightClick(HolvaneKind kind, int first, int step, bool soundPerCell)
    {
        if (IsOpen && Bets.FillLine(kind, first, step))
        {
            LineRemove(kind, soundPerCell, step == 1, rightClick: true);
        }
    }

    private void LineBet(HolvaneKind kind, int first, int step, bool soundPerCell)
    {
        // FillLine sets up the cells that PlaceLine, RemoveLine and LineSound then work on, so it
        // has to come before all three. When it returns false, the click ends without sound or
        // change.
        if (!IsOpen || !Bets.FillLine(kind, first, step))
        {
            return;
        }

        if (Removing)
        {
            LineRemove(kind, soundPerCell, step == 1, rightClick: false);
            return;
        }

        // The whole line gets one answer, so at most one notice appears for a header click.
        if (Refused(kind, Bets.PlaceLine(kind, step == 1)))
        {
            return;
        }

        LineSound(soundPerCell);
        RefreshPlayText(kind);
        RefreshTotals();
        AfterChange(kind);
    }

    private void LineRemove(HolvaneKind kind, bool soundPerCell, bool row, bool rightClick)
    {
        LineSound(soundPerCell);
        Bets.RemoveLine(kind, row);
        // The play amount is read after the removal. When a right click brings it to 0 the text
        // goes blank, while remove mode writes "0".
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

    /// <summary>The double column header sounds once per cell, the other headers once.</summary>
    private void LineSound(bool soundPerCell)
    {
        // With soundPerCell the count is the length of Bets.Line, so a line of ten cells starts
        // the sound ten times in a row; otherwise it starts once.
        for (var i = soundPerCell ? Bets.Line.Length : 1; i > 0; i--)
        {
            Play(betSound);
        }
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
        // Sums only the shown block, so this has to run again whenever tripleBetIndex changes.
        LineSums(tripleBet[tripleBetIndex].tripleBetList, tripleBetRightButtons, tripleBetDownButtons);
    }

    /// <summary>Row header r = the sum of row r of a 10 by 10 grid; column header c = the sum of its column.</summary>
    private static void LineSums(List<int> grid, Text?[] rows, Text?[] columns)
    {
        // One pass fills both headers at position i. For i = 3 the row adds cells 30 to 39 and the
        // column adds cells 3, 13, 23 and so on up to 93. The grid must hold at least 100 amounts,
        // or the indexing throws.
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

    public bool TripleAmountCheckGreenHigiLight() => Bets.ShownBlockHasStake();

    public bool BlockHasStake(int block) => Bets.BlockHasStake(block);

    /// <summary>
    /// Redraws the tab of the current block from whether that block holds a stake.
    /// TripleIndexSelect also uses it to settle the old tab before moving on.
    /// </summary>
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
        // Must run before tripleBetIndex changes, because it redraws the tab that index points to.
        // Going from block 2 to block 5, this call gives tab 2 its staked or normal picture.
        RefreshShownTab();
        // Selecting the block already shown skips the hiding step, so its cells aren't switched
        // off and on again.
        if (index != tripleBetIndex)
        {
            SetActive(At(tripleBetImages, tripleBetIndex), false);
        }

        // From here on the new block is the shown one; the header sums below and the triple click
        // checks read this value.
        tripleBetIndex = index;
        SetActive(At(tripleBetImages, index), true);
        SetSprite(At(tripleHightlightList, index), BlockHasStake(index) ? At(tripleSelectSpriteGreen, index) : At(tripleNormalSprite, index));
        RefreshTripleRightAndDown();
    }

    // ---- texts and pictures ----
    private Text? PlayText(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => singleTotalAmountText,
        HolvaneKind.Double => doubleTotalAmountText,
        _ => tripleTotalAmountText,
    };

    /// <summary>
    /// Writes the amount played on one kind into that kind's own text, always as a number, so an
    /// empty kind reads "0".
    /// </summary>
    private void RefreshPlayText(HolvaneKind kind) => SetText(PlayText(kind), PlayAmount(kind).ToString(Inv));

    /// <summary>
    /// Bets are whole numbers, while the balance is shown with two decimals. Both are rewritten
    /// together because placing or removing a stake affects the pair.
    /// </summary>
    private void RefreshTotals()
    {
        SetText(totalBetAmountText, totalBetAmount.ToString(Inv));
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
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
        // A missing sprite leaves the current picture in place instead of blanking it, and a
        // sprite already showing isn't assigned again.
        if (image is not null && sprite is not null && !ReferenceEquals(image.Sprite, sprite))
        {
            image.Sprite = sprite;
        }
    }
}
