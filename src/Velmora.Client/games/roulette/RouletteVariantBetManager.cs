namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the other screens know them

/// <summary>A game's board state that other screens read (history views, the controller on leaving).</summary>
public sealed class BoardShare
{
    public RouletteLimits Limits { get; } = new();

    public double UserCoin { get; set; }

    public int UserBetAmount { get; set; }

    public int GameCount { get; set; }

    public bool IsOpen { get; set; }

    /// <summary>The balance of the server's reconnect answer, until the board takes it.</summary>
    public double? ServerBalance { get; set; }

    public void Reset()
    {
        Limits.Reset();
        UserCoin = 0;
        UserBetAmount = 0;
        GameCount = 0;
        IsOpen = false;
        ServerBalance = null;
    }
}

/// <summary>
/// The scene side of the roulette boards (Roulette Timer, Tomsek, Pavrel, Drevin): the cells, labels,
/// chips and buttons that show a <see cref="RouletteBoard"/>. The subclasses add how a round is sent and settled.
/// </summary>
public abstract class RouletteVariantBetManager : Component, IRouletteBoardView, IRouletteCells
{
    private readonly Dictionary<string, (Text? Label, Image? Chip)> groupCells = new(StringComparer.Ordinal);
    private RouletteBoard? board;
    private BusBindings? bindings;

    // ---- state ----
    public int oldWinningNumber = -1;
    public string jsonResetData = string.Empty;

    /// <summary>The balance with a server top-up, as it was last added.</summary>
    public double TotalCoin;

    // ---- scene references ----
    public Sprite?[] coinSprites = new Sprite?[7];
    public Sprite? emptySprite;
    public Text?[] betNumberText = new Text?[37];
    public Image?[] betNumberButtonImage = new Image?[37];
    public Text?[] otherBetsText = new Text?[16];
    public Image?[] otherBetsButtonImage = new Image?[16];
    public Text? handIDText;
    public Text? currentPlayAmountText;
    public Text? winningAmountText;
    public Text? winningNumberText;
    public Text? totalAmountText;
    public GameObject? clearBetButton;
    public GameObject? DoubleBetButton;
    public GameObject? removeBetButton;
    public GameObject? rePlayButton;
    public GameObject? currentPlayWheel;
    public AudioSource? betSound;
    public AudioSource? chipClickSound;
    public AudioSource? buttonClickSound;
    public AudioSource? betConfirmSound;
    public AudioSource? NumberWinSound;
    public GameObject?[] tropyImages = new GameObject?[37];
    public GameObject? minimumBetNotification;
    public Text? MinBetText;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;

    /// <summary>The group cells of the table (their names are the numbers they cover).</summary>
    public List<GameObject> groupButtons = [];

    public RouletteBoard Board => board ??= CreateBoard();

    /// <summary>The game's shared board state.</summary>
    protected abstract BoardShare Share { get; }

    /// <summary>The stake label shows this for an empty board.</summary>
    protected virtual string EmptyStakeText => "0";

    /// <summary>The round controller's top-up window; a board without one takes none.</summary>
    protected virtual bool TopUpWindow => false;

    public int currentCoinValue { get => Board.CurrentChip; set => Board.CurrentChip = value; }

    public int totalBetAmout => Board.Stake;

    public double totalAmount { get => Board.Balance; set => Board.Balance = value; }

    public bool isRePlay => Board.IsRePlay;

    public bool isRemoveButtonClicked => Board.RemoveMode;

    public float[] dubBetNumber => Board.Exposure;

    /// <summary>Raised with the text of every slip sent to the server.</summary>
    public event Action<string>? BetSent;

    // ---- placement ----

    /// <summary>A chip button; these boards do not highlight the chosen chip.</summary>
    public virtual void SetCoinValue(int coinValue) => Board.SelectChip(coinValue);

    public void GetNumberBetData(int index) => Board.PlaceNumber(index);

    public void GetOtherBetData(string betName) => Board.PlaceOutside(betName);

    public void GetGroupBetData(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!groupCells.ContainsKey(button.Name))
        {
            groupCells[button.Name] = CellParts(button);
        }

        Board.PlaceGroup(button.Name);
    }

    public void CoinSpriteUpdate(Image? image, int amount)
    {
        if (image is null)
        {
            return;
        }

        var sprite = amount > 0 ? coinSprites[Board.Rules.ChipPicture(amount)] : emptySprite;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    // ---- round actions ----

    public virtual void RemoveBet() => Board.EnterRemoveMode();

    /// <summary>Takes every chip off; the repeat comes back when it is offered and the double goes.</summary>
    public virtual void ClearBet()
    {
        if (!Board.ClearBet())
        {
            return;
        }

        clearBetButton?.SetActive(false);
        if (!Board.IsRePlay)
        {
            rePlayButton?.SetActive(true);
        }

        DoubleBetButton?.SetActive(false);
    }

    public void DoubleUp() => Board.DoubleUp();

    /// <summary>Places the last round sent with a stake on top of the board; the chip goes back to 2.</summary>
    public virtual void ReplayButton()
    {
        if (Board.Replay())
        {
            DoubleBetButton?.SetActive(true);
            Board.CurrentChip = 2;
        }
    }

    /// <summary>Betting opens: the last winning trophy goes, and the repeat is offered after a round with a stake.</summary>
    public void OffTropySprite()
    {
        HideTrophy(oldWinningNumber);
        if (Board.ReplayDetails.TotalBet != 0)
        {
            rePlayButton?.SetActive(true);
            Board.IsRePlay = false;
        }
    }

    /// <summary>The ball has landed: the server's balance, "You Won " and the win, and an empty board.</summary>
    protected void Settle(int winningNo, double winningMoney, double totalMoney)
    {
        HideTrophy(winningNo == oldWinningNumber ? -1 : oldWinningNumber);
        if ((uint)winningNo < 37u)
        {
            tropyImages[winningNo]?.SetActive(true);
        }

        ShowWin(winningMoney);
        SetText(winningNumberText, (uint)winningNo < 37u ? winningNo.ToString(CultureInfo.InvariantCulture) : string.Empty);
        oldWinningNumber = winningNo;
        Board.Settle(totalMoney);
        RouletteSession.WriteBalance(totalMoney);
    }

    protected virtual void ShowWin(double winningMoney)
    {
        NumberWinSound?.Play();
        if (winningAmountText is null)
        {
            return;
        }

        var won = winningMoney != 0;
        winningAmountText.Color = won ? new Color(0f, 1f, 0f, 1f) : Color.White;
        winningAmountText.Content = "You Won " + (won ? Money(winningMoney) : "0");
    }

    /// <summary>
    /// The confirm button: the round goes now and the timed send will not repeat it. The text sent, or
    /// null when betting is closed or the board is empty.
    /// </summary>
    protected string? ConfirmRound(string msg, bool tagClient, Image? confirmImage, Sprite? confirmedSprite)
    {
        var b = Board;
        if (!Share.IsOpen)
        {
            return null;
        }

        // a round still shown from the last send is not this round's to confirm
        b.ReleaseSentRound();
        if (b.Stake == 0)
        {
            return null;
        }

        betConfirmSound?.Play();
        if (confirmImage is not null && confirmedSprite is not null)
        {
            confirmImage.Sprite = confirmedSprite;
        }

        var slip = b.CompleteSlip(msg, Globe.SessionKey);
        if (tagClient)
        {
            slip.Soft = Receiver.Software;
        }

        var text = JsonRecord.ToJson(slip);
        b.TakeSnapshot();
        SendServerMsg.SendMsg(text);
        b.RemoveMode = false;
        b.ConfirmClicked = true;
        Share.IsOpen = false;
        b.ReplayTotalBetAmount = b.Stake;
        Share.GameCount++;
        return text;
    }

    /// <summary>A timed send went: a round with chips is kept for the repeat, and one with a stake is counted.</summary>
    protected void KeepForRepeat()
    {
        var b = Board;
        if (b.Stake != 0)
        {
            b.TakeSnapshot();
        }

        if (b.Stake > 0)
        {
            b.ReplayTotalBetAmount = b.Stake;
            Share.GameCount++;
        }
    }

    /// <summary>After a send: the round is the server's, the win texts are emptied and the small wheel view goes.</summary>
    protected void AfterSend(IRouletteSlip slip, string text)
    {
        ArgumentNullException.ThrowIfNull(slip);
        Board.MarkSent();
        HideTrophy(oldWinningNumber);
        SetText(winningAmountText, string.Empty);
        SetText(winningNumberText, string.Empty);
        currentPlayWheel?.SetActive(false);
        BetSent?.Invoke(text);
    }

    protected void ShowHandId(string? handId) => SetText(handIDText, Board.Stake != 0 ? handId ?? string.Empty : string.Empty);

    // ---- lifecycle ----

    protected override void Awake() => Screen.SleepTimeout = Screen.NeverSleep;

    /// <summary>The board's bus handlers.</summary>
    protected abstract BusBindings Bindings();

    protected override void OnEnable() => (bindings ??= Bindings()).Bind();

    protected override void OnDisable() => bindings?.Unbind();

    protected override void Start()
    {
        foreach (var g in groupButtons)
        {
            groupCells[g.Name] = CellParts(g);
        }

        var b = Board;
        b.ResetBet();
        b.IsRePlay = true;
        b.Balance = RouletteSession.UserBalance;
        b.CurrentChip = b.Rules.StartChip;
        TotalsChanged(b.Stake, b.Balance);
    }

    protected override void Update()
    {
        var b = Board;
        if (Share.ServerBalance is { } figure)
        {
            Share.ServerBalance = null;
            b.ServerBalance(figure);
        }

        // a round whose result never came: its stake stays with the server, the new round starts empty
        if (Share.IsOpen && b.ReleaseSentRound())
        {
            Log.Info(GetType().Name + ": the unsettled round left the board");
        }

        ShowRoundButtons(b);
        Share.UserCoin = b.Balance;
        Share.UserBetAmount = b.Stake;
        if (TopUpWindow && Receiver.UserAddCoinMsg)
        {
            TotalCoin = b.Balance + Receiver.Coin;
            Log.Info("Total Amount ------> " + TotalCoin.ToString(CultureInfo.InvariantCulture));
            b.Balance = TotalCoin;
            TotalsChanged(b.Stake, TotalCoin);
            Receiver.UserAddCoinMsg = false;
        }
    }

    /// <summary>The round buttons by betting state and stake, every frame.</summary>
    protected virtual void ShowRoundButtons(RouletteBoard b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var open = Share.IsOpen;
        var staked = b.Stake != 0;
        clearBetButton?.SetActive(open && staked);
        removeBetButton?.SetActive(open && staked);
        if (!open)
        {
            DoubleBetButton?.SetActive(false);
        }

        if (open && staked)
        {
            rePlayButton?.SetActive(false);
        }
        else if (open && !b.IsRePlay)
        {
            rePlayButton?.SetActive(true);
        }

        if (!open || !staked)
        {
            b.RemoveMode = false;
        }
    }

    protected abstract RouletteBoard CreateBoard();

    /// <summary>The reset template parsed into a fresh slip with every array at its full length.</summary>
    protected T ParseTemplate<T>(string fallback, Func<T, int[]> numbers, Action<T, int[]> setNumbers)
        where T : IRouletteSlip, new()
    {
        ArgumentNullException.ThrowIfNull(numbers);
        ArgumentNullException.ThrowIfNull(setNumbers);
        var text = string.IsNullOrEmpty(jsonResetData) ? fallback : jsonResetData;
        if (!JsonRecord.TryFromJson<T>(text, out var slip))
        {
            Log.Error(GetType().Name + ": the reset template is not a bet slip");
            slip = new T();
        }

        var a = numbers(slip) ?? [];
        if (a.Length < 37)
        {
            Array.Resize(ref a, 37);
        }

        setNumbers(slip, a);
        slip.GroupBets ??= [];
        return slip;
    }

    // ---- what the board shows ----

    public virtual void Notice(BoardNotice notice, int minimum)
    {
        switch (notice)
        {
            case BoardNotice.Minimum:
                if (minimum > 0)
                {
                    SetText(MinBetText, "Minimum Bet is " + minimum.ToString(CultureInfo.InvariantCulture));
                }

                minimumBetNotification?.SetActive(true);
                break;
            case BoardNotice.LowBalance:
                lowBalanceNotification?.SetActive(true);
                break;
            default:
                limitReachedPanel?.SetActive(true);
                break;
        }
    }

    public void Sound(BoardSound sound) => (sound switch
    {
        BoardSound.Bet => betSound,
        BoardSound.ChipClick => chipClickSound,
        BoardSound.ButtonClick => buttonClickSound,
        _ => betConfirmSound,
    })?.Play();

    public virtual void NumberChanged(int number, int amount) => ShowCell(At(betNumberText, number), At(betNumberButtonImage, number), amount);

    public virtual void OutsideChanged(int index, int amount) => ShowCell(At(otherBetsText, index), At(otherBetsButtonImage, index), amount);

    public virtual void GroupChanged(string name, int amount)
    {
        if (groupCells.TryGetValue(name, out var cell))
        {
            ShowCell(cell.Label, cell.Chip, amount);
        }
    }

    public virtual void TotalsChanged(int stake, double balance)
    {
        SetText(currentPlayAmountText, stake == 0 ? EmptyStakeText : stake.ToString(CultureInfo.InvariantCulture));
        SetText(totalAmountText, Money(balance));
    }

    public virtual void BoardReset()
    {
        for (var n = 0; n < betNumberText.Length || n < betNumberButtonImage.Length; n++)
        {
            NumberChanged(n, 0);
        }

        for (var i = 0; i < otherBetsText.Length || i < otherBetsButtonImage.Length; i++)
        {
            OutsideChanged(i, 0);
        }

        foreach (var (label, chip) in groupCells.Values)
        {
            ShowCell(label, chip, 0);
        }

        SetText(currentPlayAmountText, EmptyStakeText);
    }

    // ---- helpers ----

    internal static string Money(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    protected static T? At<T>(T?[] array, int i)
        where T : class => array is not null && (uint)i < (uint)array.Length ? array[i] : null;

    protected static void SetText(Text? t, string s) => VariantRequests.Show(t, s);

    /// <summary>A cell's amount as a plain integer (empty when emptied) on the chip picture for it.</summary>
    protected virtual void ShowCell(Text? label, Image? chip, int amount)
    {
        SetText(label, amount == 0 ? string.Empty : amount.ToString(CultureInfo.InvariantCulture));
        CoinSpriteUpdate(chip, amount);
    }

    protected void HideTrophy(int n)
    {
        if ((uint)n < 37u)
        {
            tropyImages[n]?.SetActive(false);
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
}
