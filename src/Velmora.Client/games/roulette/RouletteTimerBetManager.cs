namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the other screens know them

/// <summary>
/// The Roulette Timer bet board: the family's board with the chosen chip lit, a mirror of the board
/// on the wheel panel and the wheel panel's twins of the hand id, stake, win and balance labels.
/// </summary>
public sealed class RouletteTimerBetManager : RouletteVariantBetManager
{
    public const string TimedSendMsg = "roulette_timer_bet";
    public const string ConfirmMsg = "roulette_timer_bet_confirm";

    /// <summary>An empty slip: 37 zero straight amounts, no group entries, the device and client tags.</summary>
    public const string DefaultResetTemplate =
        "{\"bet_no\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"group_bet\":[],"
        + "\"c1_bet\":0,\"c2_bet\":0,\"c3_bet\":0,\"black_bet\":0,\"red_bet\":0,\"odd_bet\":0,\"even_bet\":0,\"bet_1_18\":0,"
        + "\"bet_19_36\":0,\"first_12\":0,\"second_12\":0,\"third_12\":0,\"total_bet\":0,\"session_key\":\"\",\"msg\":\"\","
        + "\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";

    private static readonly BoardShare Shared = new();

    static RouletteTimerBetManager()
    {
        World.Resetting += Shared.Reset;
    }

    public RouletteTimerBetManager()
    {
        jsonResetData = DefaultResetTemplate;
        otherBetsText = new Text?[12];
        otherBetsButtonImage = new Image?[12];
    }

    // ---- state ----
    public RTresultClass? resultDetails;
    public int coinindex;
    public Dictionary<string, int> dummy = new(StringComparer.Ordinal);

    // ---- scene references ----

    /// <summary>The amount label's colour on each chip picture (a light chip takes a dark label).</summary>
    public Color[] coinLabelColours = [.. Enumerable.Repeat(Color.White, 7)];
    public Text?[] dubbetNumberText = new Text?[37];
    public Text?[] dubotherBetsText = new Text?[12];
    public Image?[] dubbetNumberButtonImage = new Image?[37];
    public Image?[] dubotherBetsButtonImage = new Image?[12];
    public Text? WheelhandIDText;
    public Text? WheelcurrentPlayAmountText;
    public Text? WheelwinningAmountText;
    public Text? WheeltotalAmountText;
    public Image? betConfirmButton;
    public Sprite? betConfirmGreenSprite;
    public Sprite? betConfirmYellowSprite;

    /// <summary>One win sound per number, where the sibling boards have one for all.</summary>
    public new AudioSource?[] NumberWinSound = new AudioSource?[37];
    public GameObject?[] GroubButton = [];
    public GameObject? BetAcceptedNotification;

    /// <summary>Shown at the settlement when the server never accepted the slip sent with a stake.</summary>
    public GameObject? BetNotAcceptedNotification;
    public GameObject? overAllBlock;
    public GameObject? WheelSpinPannel;
    public Image?[] coinImages = new Image?[7];
    public Sprite? GreenSprite;

    /// <summary>Copy of the shown balance, refreshed every frame; the controller writes it to the user record on leaving.</summary>
    public static double UserCoin { get => Shared.UserCoin; set => Shared.UserCoin = value; }

    /// <summary>Copy of the stake, refreshed every frame.</summary>
    public static int UserBetAmount { get => Shared.UserBetAmount; set => Shared.UserBetAmount = value; }

    /// <summary>Rounds of this visit sent with a stake; the history view asks for this many.</summary>
    public static int gameCount { get => Shared.GameCount; set => Shared.GameCount = value; }

    /// <summary>Betting is open (set by the round controller, cleared by the send and the confirm).</summary>
    public static bool isUserAlreadyBet { get => Shared.IsOpen; set => Shared.IsOpen = value; }

    public static RouletteLimits Limits => Shared.Limits;

    public static int InnerMinimumBet { get => Limits.InnerMinimumBet; set => Limits.InnerMinimumBet = value; }

    public static int InnerMaximumBet { get => Limits.InnerMaximumBet; set => Limits.InnerMaximumBet = value; }

    public static int OuterMinimumBet { get => Limits.OuterMinimumBet; set => Limits.OuterMinimumBet = value; }

    public static int OuterMaximumBet { get => Limits.OuterMaximumBet; set => Limits.OuterMaximumBet = value; }

    /// <summary>The game's shared board state (limits, betting open, counters).</summary>
    public static BoardShare State => Shared;

    public RTBetClass betDetails => (RTBetClass)Board.BetDetails;

    public RTBetClass betRePlayDetails => (RTBetClass)Board.ReplayDetails;

    public bool isBetConfirmClicked => Board.ConfirmClicked;

    protected override BoardShare Share => Shared;

    protected override bool TopUpWindow => RouletteTimerManager.isUserCion;

    // ---- placement, bound to the cells ----

    /// <summary>A chip button: the chip is chosen and its picture lit.</summary>
    public override void SetCoinValue(int coinValue)
    {
        if (!isUserAlreadyBet)
        {
            return;
        }

        base.SetCoinValue(coinValue);
        var index = Array.IndexOf(TableChips.Values, coinValue);
        if (index >= 0)
        {
            coinindex = index;
        }

        ShowChipHighlight();
    }

    public bool OthersLimitCheck(int amount) => OuterMaximumBet < amount + currentCoinValue;

    public bool DoubleOthersLimitCheck(int amount) => OuterMaximumBet < amount;

    // ---- round actions, bound to the buttons ----

    /// <summary>Remove mode: no chip is lit while a press takes chips off.</summary>
    public override void RemoveBet()
    {
        if (!isUserAlreadyBet)
        {
            return;
        }

        base.RemoveBet();
        foreach (var img in coinImages)
        {
            CoinSpriteUpdate(img, 0);
        }
    }

    public override void ClearBet()
    {
        // after the send the stake is the server's: clearing then would show a refund that never happened
        if (Board.ClearBet())
        {
            clearBetButton?.SetActive(false);
        }
    }

    public override void ReplayButton()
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
        SendServerMsg.SendMsg(text);
        isUserAlreadyBet = false;
        b.RemoveMode = false;
        KeepForRepeat();
        SetText(WheelwinningAmountText, string.Empty);
        AfterSend(slip, text);
    }

    /// <summary>The confirm button: the bets go now, and the timed send will not repeat them.</summary>
    public void BetConfirm()
    {
        if (ConfirmRound(ConfirmMsg, tagClient: false, betConfirmButton, betConfirmGreenSprite) is { } text)
        {
            overAllBlock?.SetActive(true);
            SetText(WheelwinningAmountText, string.Empty);
            AfterSend(Board.BetDetails, text);
        }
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
        var won = r.winning_money != 0;
        if (winningAmountText is not null)
        {
            winningAmountText.Color = won ? new Color(0f, 1f, 0f, 1f) : Color.White;
        }

        SetText(winningAmountText, won ? Money(r.winning_money) : "0");
        SetText(WheelwinningAmountText, won ? Money(r.winning_money) : string.Empty);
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

    public void BetAcceptedFromServer()
    {
        Board.BetAccepted();
        BetAcceptedNotification?.SetActive(true);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        IndexMirrorCells();
    }

    protected override BusBindings Bindings() => new BusBindings()
        .On(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, (Action<string>)UpdateResult)
        .On(EventsConstants.ROULETTE_TIMER_WINNING_EVENT, UpdateTotalAmountAfterResult)
        .On(EventsConstants.ROULETTE_TIMER_BET_EVENT, SendBetDataToServer)
        .On(EventsConstants.ROULETTE_TIMER_HAND_ID_EVENT, HandIDUpdate)
        .On(EventsConstants.ROULETTE_TIMER_OFF_TROPHY_EVENT, OffTropySprite)
        .On(EventsConstants.ROULETTE_TIMER_BET_ACCEPTED, BetAcceptedFromServer);

    protected override void Start()
    {
        SocketController.ActiveGame = Shell.SceneConstants.ROULETTE_TIMER;

        // a scene built in code sets its references after the component woke
        IndexMirrorCells();
        base.Start();
        Board.ConfirmClicked = false;
        coinindex = 0;
        ShowChipHighlight();
    }

    /// <summary>Open with a stake: every round button is offered; closed: remove mode ends.</summary>
    protected override void ShowRoundButtons(RouletteBoard b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (!isUserAlreadyBet)
        {
            b.RemoveMode = false;
        }
        else if (b.Stake != 0)
        {
            removeBetButton?.SetActive(true);
            clearBetButton?.SetActive(true);
            rePlayButton?.SetActive(true);
            DoubleBetButton?.SetActive(true);
        }
    }

    protected override RouletteBoard CreateBoard() =>
        new(RouletteBoardRules.RouletteTimer, Limits, () => ParseTemplate<RTBetClass>(DefaultResetTemplate, x => x.bet_no, (x, a) => x.bet_no = a), () => isUserAlreadyBet, this);

    // ---- what the board shows: the main board, then its mirror on the wheel panel ----

    public override void NumberChanged(int number, int amount)
    {
        base.NumberChanged(number, amount);
        ShowCell(At(dubbetNumberText, number), At(dubbetNumberButtonImage, number), amount);
    }

    public override void OutsideChanged(int index, int amount)
    {
        base.OutsideChanged(index, amount);
        ShowCell(At(dubotherBetsText, index), At(dubotherBetsButtonImage, index), amount);
    }

    public override void GroupChanged(string name, int amount)
    {
        base.GroupChanged(name, amount);

        // the mirror shows what the main board holds, so a refused chip never shows on it
        if (dummy.TryGetValue(name, out var i) && GroubButton[i] is { } mirror)
        {
            var (label, chip) = CellParts(mirror);
            ShowCell(label, chip, amount);
        }
    }

    public override void TotalsChanged(int stake, double balance)
    {
        base.TotalsChanged(stake, balance);
        SetText(WheelcurrentPlayAmountText, stake.ToString(CultureInfo.InvariantCulture));
        SetText(WheeltotalAmountText, Money(balance));
    }

    public override void BoardReset()
    {
        base.BoardReset();
        SetText(WheelcurrentPlayAmountText, "0");
        foreach (var g in GroubButton)
        {
            if (g is not null)
            {
                var (label, chip) = CellParts(g);
                ShowCell(label, chip, 0);
            }
        }

        if (betConfirmButton is not null && betConfirmYellowSprite is not null)
        {
            betConfirmButton.Sprite = betConfirmYellowSprite;
        }
    }

    /// <summary>The amount label takes the colour that reads on its chip picture.</summary>
    protected override void ShowCell(Text? label, Image? chip, int amount)
    {
        base.ShowCell(label, chip, amount);
        if (label is not null && amount > 0)
        {
            var tier = Board.Rules.ChipPicture(amount);
            label.Color = tier < coinLabelColours.Length ? coinLabelColours[tier] : Color.White;
        }
    }

    // ---- helpers ----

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

    private void ShowChipHighlight()
    {
        foreach (var img in coinImages)
        {
            CoinSpriteUpdate(img, 0);
        }

        if (At(coinImages, coinindex) is { } lit)
        {
            lit.Sprite = GreenSprite;
            lit.Enabled = GreenSprite is not null;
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
