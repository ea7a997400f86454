using System.Globalization;
using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Games.Roulette;

#pragma warning disable CA1051, CA1819, CA1002, IDE1006, CA2211 // scene references and statics named as the scene and the other screens know them

/// <summary>
/// The Roulette Timer bet board: the table cells, the chips, the round actions, the send and the
/// settlement, with a mirror of the board on the wheel panel. The rules live in <see cref="RouletteBoard"/>;
/// this component shows them.
/// </summary>
public sealed class RouletteTimerBetManager : Component, IRouletteBoardView, IRouletteCells
{
    public const string TimedSendMsg = "roulette_timer_bet";
    public const string ConfirmMsg = "roulette_timer_bet_confirm";

    /// <summary>An empty slip: 37 zero straight amounts, no group entries, the device and client tags.</summary>
    public const string DefaultResetTemplate =
        "{\"bet_no\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"group_bet\":[],"
        + "\"c1_bet\":0,\"c2_bet\":0,\"c3_bet\":0,\"black_bet\":0,\"red_bet\":0,\"odd_bet\":0,\"even_bet\":0,\"bet_1_18\":0,"
        + "\"bet_19_36\":0,\"first_12\":0,\"second_12\":0,\"third_12\":0,\"total_bet\":0,\"session_key\":\"\",\"msg\":\"\","
        + "\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";

    private static readonly RouletteLimits SharedLimits = new();
    private static double userCoin;
    private static int userBetAmount;
    private static int rounds;
    private static bool bettingOpen;

    private readonly Dictionary<string, (Text? Label, Image? Chip)> groupCells = new(StringComparer.Ordinal);
    private RouletteBoard? board;

    static RouletteTimerBetManager()
    {
        World.Resetting += ResetStatics;
    }

    // ---- state ----
    public RTresultClass? resultDetails;
    public int oldWinningNumber = -1;
    public string jsonResetData = DefaultResetTemplate;
    public double TotalCoin;
    public int coinindex;
    public Dictionary<string, int> dummy = new(StringComparer.Ordinal);

    // ---- scene references ----
    public Sprite?[] coinSprites = new Sprite?[7];

    /// <summary>The amount label's colour on each chip picture (a light chip takes a dark label).</summary>
    public Color[] coinLabelColours = [.. Enumerable.Repeat(Color.White, 7)];
    public Sprite? emptySprite;
    public Text?[] betNumberText = new Text?[37];
    public Image?[] betNumberButtonImage = new Image?[37];
    public Text?[] otherBetsText = new Text?[12];
    public Image?[] otherBetsButtonImage = new Image?[12];
    public Text?[] dubbetNumberText = new Text?[37];
    public Text?[] dubotherBetsText = new Text?[12];
    public Image?[] dubbetNumberButtonImage = new Image?[37];
    public Image?[] dubotherBetsButtonImage = new Image?[12];
    public Text? handIDText;
    public Text? WheelhandIDText;
    public Text? currentPlayAmountText;
    public Text? WheelcurrentPlayAmountText;
    public Text? winningAmountText;
    public Text? WheelwinningAmountText;
    public Text? winningNumberText;
    public Text? totalAmountText;
    public Text? WheeltotalAmountText;
    public GameObject? clearBetButton;
    public GameObject? DoubleBetButton;
    public GameObject? removeBetButton;
    public GameObject? rePlayButton;
    public Image? betConfirmButton;
    public Sprite? betConfirmGreenSprite;
    public Sprite? betConfirmYellowSprite;
    public AudioSource? betSound;
    public AudioSource? betConfirmSound;
    public AudioSource? chipClickSound;
    public AudioSource? buttonClickSound;
    public AudioSource?[] NumberWinSound = new AudioSource?[37];
    public GameObject?[] tropyImages = new GameObject?[37];
    public GameObject?[] GroubButton = [];
    public GameObject? minimumBetNotification;
    public Text? MinBetText;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;
    public GameObject? BetAcceptedNotification;

    /// <summary>Shown at the settlement when the server never accepted the slip sent with a stake.</summary>
    public GameObject? BetNotAcceptedNotification;
    public GameObject? overAllBlock;
    public GameObject? WheelSpinPannel;
    public Image?[] coinImages = new Image?[7];
    public Sprite? GreenSprite;

    /// <summary>The main board's group cells by name (found under the board when the scene starts).</summary>
    public List<GameObject> groupButtons = [];

    /// <summary>Copy of the shown balance, refreshed every frame; the controller writes it to the user record on leaving.</summary>
    public static double UserCoin { get => userCoin; set => userCoin = value; }

    /// <summary>Copy of the stake, refreshed every frame.</summary>
    public static int UserBetAmount { get => userBetAmount; set => userBetAmount = value; }

    /// <summary>Rounds of this visit sent with a stake; the history view asks for this many.</summary>
    public static int gameCount { get => rounds; set => rounds = value; }

    /// <summary>Betting is open (set by the round controller, cleared by the send and the confirm).</summary>
    public static bool isUserAlreadyBet { get => bettingOpen; set => bettingOpen = value; }

    public static RouletteLimits Limits => SharedLimits;

    public static int InnerMinimumBet { get => SharedLimits.InnerMinimumBet; set => SharedLimits.InnerMinimumBet = value; }

    public static int InnerMaximumBet { get => SharedLimits.InnerMaximumBet; set => SharedLimits.InnerMaximumBet = value; }

    public static int OuterMinimumBet { get => SharedLimits.OuterMinimumBet; set => SharedLimits.OuterMinimumBet = value; }

    public static int OuterMaximumBet { get => SharedLimits.OuterMaximumBet; set => SharedLimits.OuterMaximumBet = value; }

    /// <summary>The board's rules and state.</summary>
    public RouletteBoard Board => board ??= CreateBoard();

    public RTBetClass betDetails => (RTBetClass)Board.BetDetails;

    public RTBetClass betRePlayDetails => (RTBetClass)Board.ReplayDetails;

    public int currentCoinValue { get => Board.CurrentChip; set => Board.CurrentChip = value; }

    public int totalBetAmout => Board.Stake;

    public double totalAmount { get => Board.Balance; set => Board.Balance = value; }

    public bool isRePlay => Board.IsRePlay;

    public bool isBetConfirmClicked => Board.ConfirmClicked;

    public bool isRemoveButtonClicked => Board.RemoveMode;

    public float[] dubBetNumber => Board.Exposure;

    /// <summary>Raised after the bet slip went to the server (text sent).</summary>
    public event Action<string>? BetSent;

    // ---- placement, bound to the cells ----

    public void SetCoinValue(int coinValue)
    {
        if (!isUserAlreadyBet)
        {
            return;
        }

        Board.SelectChip(coinValue);
        var index = Array.IndexOf(TableChips.Values, coinValue);
        if (index >= 0)
        {
            coinindex = index;
        }

        ShowChipHighlight();
    }

    public void GetNumberBetData(int index) => Board.PlaceNumber(index);

    public void GetOtherBetData(string betName) => Board.PlaceOutside(betName);

    public void GetGroupBetData(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!groupCells.ContainsKey(button.Name))
        {
            RememberGroupCell(button);
        }

        Board.PlaceGroup(button.Name);
    }

    /// <summary>Puts the chip picture for the amount on the image.</summary>
    public void CoinSpriteUpdate(Image? image, int amount)
    {
        if (image is null)
        {
            return;
        }

        if (amount <= 0)
        {
            SetEmpty(image);
            return;
        }

        var sprite = coinSprites[Board.Rules.ChipPicture(amount)];
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    public bool OthersLimitCheck(int amount) => OuterMaximumBet < amount + currentCoinValue;

    public bool DoubleOthersLimitCheck(int amount) => OuterMaximumBet < amount;

    // ---- round actions, bound to the buttons ----

    public void RemoveBet()
    {
        if (!isUserAlreadyBet)
        {
            return;
        }

        Board.EnterRemoveMode();
        foreach (var img in coinImages)
        {
            SetEmpty(img);
        }
    }

    public void ClearBet()
    {
        // after the send the stake is the server's: clearing then would show a refund that never happened
        if (Board.ClearBet())
        {
            clearBetButton?.SetActive(false);
        }
    }

    public void DoubleUp() => Board.DoubleUp();

    public void ReplayButton()
    {
        // a repeat while betting is closed would refund and clear the round already sent
        if (!isUserAlreadyBet)
        {
            return;
        }

        if (Board.Replay())
        {
            // the repeat ended remove mode: the chosen chip is lit again
            ShowChipHighlight();
            DoubleBetButton?.SetActive(true);
        }
    }

    /// <summary>The timed send at the 8-second mark.</summary>
    public void SendBetDataToServer()
    {
        var b = Board;
        if (b.ConfirmClicked)
        {
            SetConfirmInteractable(false);
            return;
        }

        minimumBetNotification?.SetActive(false);
        overAllBlock?.SetActive(true);
        var slip = b.CompleteSlip(TimedSendMsg, Globe.SessionKey);
        var text = JsonRecord.ToJson(slip);
        if (b.Stake != 0)
        {
            b.TakeSnapshot();
        }

        SendServerMsg.SendMsg(text);
        b.MarkSent();
        isUserAlreadyBet = false;
        b.RemoveMode = false;
        HideTrophy(oldWinningNumber);
        SetText(winningAmountText, string.Empty);
        SetText(winningNumberText, string.Empty);
        SetText(WheelwinningAmountText, string.Empty);
        if (b.Stake > 0)
        {
            b.ReplayTotalBetAmount = b.Stake;
            gameCount++;
        }

        BetSent?.Invoke(text);
    }

    /// <summary>The confirm button: the bets go now, and the timed send will not repeat them.</summary>
    public void BetConfirm()
    {
        var b = Board;
        if (!isUserAlreadyBet)
        {
            return;
        }

        // a round still shown from the last send is not this round's to confirm
        b.ReleaseSentRound();
        if (b.Stake == 0)
        {
            return;
        }

        overAllBlock?.SetActive(true);
        betConfirmSound?.Play();
        if (betConfirmButton is not null && betConfirmGreenSprite is not null)
        {
            betConfirmButton.Sprite = betConfirmGreenSprite;
        }

        var slip = b.CompleteSlip(ConfirmMsg, Globe.SessionKey);
        var text = JsonRecord.ToJson(slip);
        b.TakeSnapshot();
        SendServerMsg.SendMsg(text);
        b.MarkSent();
        b.RemoveMode = false;
        b.ConfirmClicked = true;
        HideTrophy(oldWinningNumber);
        SetText(winningAmountText, string.Empty);
        SetText(winningNumberText, string.Empty);
        SetText(WheelwinningAmountText, string.Empty);
        isUserAlreadyBet = false;
        b.ReplayTotalBetAmount = b.Stake;
        gameCount++;
        BetSent?.Invoke(text);
    }

    // ---- event handlers ----

    public void UpdateResult(string json)
    {
        if (RouletteWire.TryRead<RTresultClass>(json, out var r))
        {
            resultDetails = r;
        }
        else
        {
            Log.Warning("RouletteTimerBetManager: result could not be read");
        }
    }

    public void HandIDUpdate()
    {
        var id = Board.Stake != 0 ? resultDetails?.hand_id ?? string.Empty : string.Empty;
        SetText(handIDText, id);
        SetText(WheelhandIDText, id);
    }

    /// <summary>The ball has landed: the balance becomes the server's figure and the board empties.</summary>
    public void UpdateTotalAmountAfterResult()
    {
        overAllBlock?.SetActive(false);
        if (resultDetails is not { } r)
        {
            Log.Warning("RouletteTimerBetManager: settlement without a result");
            return;
        }

        HideTrophy(oldWinningNumber);
        var n = r.winning_no;
        if ((uint)n < 37u)
        {
            tropyImages[n]?.SetActive(true);
            NumberWinSound[n]?.Play();
        }

        Board.Balance = r.total_money;
        SetText(totalAmountText, Money(r.total_money));
        SetText(WheeltotalAmountText, Money(r.total_money));
        if (r.winning_money != 0)
        {
            if (winningAmountText is not null)
            {
                winningAmountText.Color = new Color(0f, 1f, 0f, 1f);
            }

            SetText(winningAmountText, Money(r.winning_money));
            SetText(WheelwinningAmountText, Money(r.winning_money));
        }
        else
        {
            if (winningAmountText is not null)
            {
                winningAmountText.Color = Color.White;
            }

            SetText(winningAmountText, "0");
            SetText(WheelwinningAmountText, string.Empty);
        }

        SetText(winningNumberText, (uint)n < 37u ? n.ToString(CultureInfo.InvariantCulture) : string.Empty);
        oldWinningNumber = n;
        RouletteSession.WriteBalance(Board.Balance);
        WheelSpinPannel?.SetActive(false);
        Board.Settle(r.total_money);
        if (Board.TakeUnaccepted())
        {
            // the server refused the slip (it sends no refusal): the balance above is its own figure
            BetAcceptedNotification?.SetActive(false);
            BetNotAcceptedNotification?.SetActive(true);
        }
    }

    /// <summary>The server's balance in its reconnect answer.</summary>
    public void ServerBalance(double figure) => Board.ServerBalance(figure);

    /// <summary>Betting opens: the repeat is offered when the last send had a stake.</summary>
    public void OffTropySprite()
    {
        HideTrophy(oldWinningNumber);
        if (Board.ReplayDetails.TotalBet != 0)
        {
            rePlayButton?.SetActive(true);
            Board.IsRePlay = false;
        }
    }

    public void BetAcceptedFromServer()
    {
        Board.BetAccepted();
        BetAcceptedNotification?.SetActive(true);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        IndexMirrorCells();
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, UpdateResult);
        bus.Subscribe(EventsConstants.ROULETTE_TIMER_WINNING_EVENT, UpdateTotalAmountAfterResult);
        bus.Subscribe(EventsConstants.ROULETTE_TIMER_BET_EVENT, SendBetDataToServer);
        bus.Subscribe(EventsConstants.ROULETTE_TIMER_HAND_ID_EVENT, HandIDUpdate);
        bus.Subscribe(EventsConstants.ROULETTE_TIMER_OFF_TROPHY_EVENT, OffTropySprite);
        bus.Subscribe(EventsConstants.ROULETTE_TIMER_BET_ACCEPTED, BetAcceptedFromServer);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        bus.Unsubscribe<string>(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, UpdateResult);
        bus.Unsubscribe(EventsConstants.ROULETTE_TIMER_WINNING_EVENT, UpdateTotalAmountAfterResult);
        bus.Unsubscribe(EventsConstants.ROULETTE_TIMER_BET_EVENT, SendBetDataToServer);
        bus.Unsubscribe(EventsConstants.ROULETTE_TIMER_HAND_ID_EVENT, HandIDUpdate);
        bus.Unsubscribe(EventsConstants.ROULETTE_TIMER_OFF_TROPHY_EVENT, OffTropySprite);
        bus.Unsubscribe(EventsConstants.ROULETTE_TIMER_BET_ACCEPTED, BetAcceptedFromServer);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = Shell.SceneConstants.ROULETTE_TIMER;

        // a scene built in code sets its references after the component woke
        IndexMirrorCells();
        foreach (var g in groupButtons)
        {
            RememberGroupCell(g);
        }

        var b = Board;
        b.ResetBet();
        b.ConfirmClicked = false;
        b.IsRePlay = true;
        b.Balance = RouletteSession.UserBalance;
        b.CurrentChip = b.Rules.StartChip;
        coinindex = 0;
        ShowChipHighlight();
        TotalsChanged(b.Stake, b.Balance);
    }

    protected override void Update()
    {
        var b = Board;
        if (!isUserAlreadyBet)
        {
            b.RemoveMode = false;
        }
        else if (b.ReleaseSentRound())
        {
            // a round whose result never came: its stake stays with the server, the new round starts empty
            Log.Info("RouletteTimerBetManager: the unsettled round left the board");
        }
        else if (b.Stake != 0)
        {
            removeBetButton?.SetActive(true);
            clearBetButton?.SetActive(true);
            rePlayButton?.SetActive(true);
            DoubleBetButton?.SetActive(true);
        }

        UserCoin = b.Balance;
        UserBetAmount = b.Stake;
        if (RouletteTimerManager.isUserCion && Receiver.UserAddCoinMsg)
        {
            TotalCoin = b.Balance + Receiver.Coin;
            SetText(totalAmountText, Money(TotalCoin));
            SetText(WheeltotalAmountText, Money(TotalCoin));
            Log.Info("Total Amount ------> " + TotalCoin.ToString(CultureInfo.InvariantCulture));
            b.Balance = TotalCoin;
            Receiver.UserAddCoinMsg = false;
        }
    }

    // ---- what the board shows ----

    void IRouletteBoardView.Notice(BoardNotice notice, int minimum)
    {
        switch (notice)
        {
            case BoardNotice.Minimum:
                SetText(MinBetText, "Minimum Bet is " + minimum.ToString(CultureInfo.InvariantCulture));
                minimumBetNotification?.SetActive(true);
                break;
            case BoardNotice.LowBalance:
                lowBalanceNotification?.SetActive(true);
                break;
            case BoardNotice.LimitReached:
                limitReachedPanel?.SetActive(true);
                break;
        }
    }

    void IRouletteBoardView.Sound(BoardSound sound)
    {
        var source = sound switch
        {
            BoardSound.Bet => betSound,
            BoardSound.ChipClick => chipClickSound,
            BoardSound.ButtonClick => buttonClickSound,
            _ => betConfirmSound,
        };
        source?.Play();
    }

    void IRouletteBoardView.NumberChanged(int number, int amount)
    {
        ShowChip(At(betNumberText, number), At(betNumberButtonImage, number), amount);
        ShowChip(At(dubbetNumberText, number), At(dubbetNumberButtonImage, number), amount);
    }

    void IRouletteBoardView.OutsideChanged(int index, int amount)
    {
        ShowChip(At(otherBetsText, index), At(otherBetsButtonImage, index), amount);
        ShowChip(At(dubotherBetsText, index), At(dubotherBetsButtonImage, index), amount);
    }

    void IRouletteBoardView.GroupChanged(string name, int amount)
    {
        if (groupCells.TryGetValue(name, out var cell))
        {
            ShowChip(cell.Label, cell.Chip, amount);
        }

        // the mirror shows what the main board holds, so a refused chip never shows on it
        if (dummy.TryGetValue(name, out var i) && GroubButton[i] is { } mirror)
        {
            var (label, chip) = CellParts(mirror);
            ShowChip(label, chip, amount);
        }
    }

    public void TotalsChanged(int stake, double balance)
    {
        var s = stake.ToString(CultureInfo.InvariantCulture);
        SetText(currentPlayAmountText, s);
        SetText(WheelcurrentPlayAmountText, s);
        SetText(totalAmountText, Money(balance));
        SetText(WheeltotalAmountText, Money(balance));
    }

    void IRouletteBoardView.BoardReset()
    {
        for (var n = 0; n < 37; n++)
        {
            SetText(At(betNumberText, n), string.Empty);
            SetText(At(dubbetNumberText, n), string.Empty);
            SetEmpty(At(betNumberButtonImage, n));
            SetEmpty(At(dubbetNumberButtonImage, n));
        }

        for (var i = 0; i < 12; i++)
        {
            SetText(At(otherBetsText, i), string.Empty);
            SetText(At(dubotherBetsText, i), string.Empty);
            SetEmpty(At(otherBetsButtonImage, i));
            SetEmpty(At(dubotherBetsButtonImage, i));
        }

        SetText(currentPlayAmountText, "0");
        SetText(WheelcurrentPlayAmountText, "0");
        foreach (var (label, chip) in groupCells.Values)
        {
            SetText(label, string.Empty);
            SetEmpty(chip);
        }

        foreach (var g in GroubButton)
        {
            if (g is not null)
            {
                var (label, chip) = CellParts(g);
                SetText(label, string.Empty);
                SetEmpty(chip);
            }
        }

        if (betConfirmButton is not null && betConfirmYellowSprite is not null)
        {
            betConfirmButton.Sprite = betConfirmYellowSprite;
        }
    }

    // ---- helpers ----

    internal static string Money(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private static void ResetStatics()
    {
        SharedLimits.Reset();
        userCoin = 0;
        userBetAmount = 0;
        rounds = 0;
        bettingOpen = false;
    }

    private static T? At<T>(T?[] array, int i)
        where T : class => (uint)i < (uint)array.Length ? array[i] : null;

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    /// <summary>A cell's chip and amount: its <see cref="BetCell"/>, or else its first child and that child's first child.</summary>
    internal static (Text? Label, Image? Chip) CellParts(GameObject cell)
    {
        if (cell.GetComponent<BetCell>() is { } slot)
        {
            return (slot.Amount, slot.Chip);
        }

        var t = cell.Transform;
        if (t.ChildCount == 0)
        {
            return (null, null);
        }

        var chipT = t.GetChild(0);
        var chip = chipT.GameObject.GetComponent<Image>();
        var label = chipT.ChildCount > 0 ? chipT.GetChild(0).GameObject.GetComponent<Text>() : null;
        return (label, chip);
    }

    private RouletteBoard CreateBoard() =>
        new(RouletteBoardRules.RouletteTimer, SharedLimits, ParseTemplate, () => isUserAlreadyBet, this);

    private RTBetClass ParseTemplate()
    {
        if (JsonRecord.TryFromJson<RTBetClass>(jsonResetData, out var slip))
        {
            slip.bet_no ??= new int[37];
            slip.group_bet ??= [];
            if (slip.bet_no.Length < 37)
            {
                Array.Resize(ref slip.bet_no, 37);
            }

            return slip;
        }

        Log.Error("RouletteTimerBetManager: the reset template is not a bet slip");
        return new RTBetClass { bet_no = new int[37], group_bet = [] };
    }

    /// <summary>A cell's amount as a plain integer (empty when emptied) on the chip picture for it.</summary>
    private void ShowChip(Text? label, Image? chip, int amount)
    {
        SetText(label, amount == 0 ? string.Empty : amount.ToString(CultureInfo.InvariantCulture));
        CoinSpriteUpdate(chip, amount);
        if (label is not null && amount > 0)
        {
            var tier = Board.Rules.ChipPicture(amount);
            label.Color = tier < coinLabelColours.Length ? coinLabelColours[tier] : Color.White;
        }
    }

    private void IndexMirrorCells()
    {
        dummy.Clear();
        for (var i = 0; i < GroubButton.Length; i++)
        {
            if (GroubButton[i] is { } g)
            {
                dummy[g.Name] = i;
            }
        }
    }

    private void RememberGroupCell(GameObject cell) => groupCells[cell.Name] = CellParts(cell);

    private void SetEmpty(Image? image)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = emptySprite;
        image.Enabled = emptySprite is not null;
    }

    private void ShowChipHighlight()
    {
        foreach (var img in coinImages)
        {
            SetEmpty(img);
        }

        if (At(coinImages, coinindex) is { } lit)
        {
            lit.Sprite = GreenSprite;
            lit.Enabled = GreenSprite is not null;
        }
    }

    private void HideTrophy(int n)
    {
        if ((uint)n < 37u)
        {
            tropyImages[n]?.SetActive(false);
        }
    }

    private void SetConfirmInteractable(bool on)
    {
        if (betConfirmButton?.GameObject.GetComponent<Button>() is { } button)
        {
            button.Interactable = on;
        }
    }
}
