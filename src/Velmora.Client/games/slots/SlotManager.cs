namespace Velmora.Client.Games.Slots;

// scene references and statics named as the scene and the reels know them

/// <summary>
/// The slot machine's controller: wires the stake (<see cref="SlotBets"/>) and the payout
/// (<see cref="SlotPayout"/>) to the scene's controls, texts and panels, sends each spin's requests and
/// leaves the game. The round's timed sequence and the result display are in the other parts of the class.
/// </summary>
public sealed partial class SlotManager : Component
{
    public const string GameKey = "SlotGame";
    public const string JoinMsg = SlotRequests.JoinMsg;
    public const string BetMsg = SlotRequests.BetMsg;
    public const string AckMsg = SlotRequests.AckMsg;
    public const string GameNameMsg = SlotRequests.GameNameMsg;
    public const int MaxAutoSpins = SlotBets.MaxAutoSpins;
    public const float AutoSpinDelay = 3f;

    static SlotManager()
    {
        World.Resetting += ResetStatics;
    }

    public SlotManager()
    {
        Bets = new SlotBets();
        Payout = new SlotPayout(Bets);
    }

    /// <summary>The stake, the auto spins and the round's state.</summary>
    public SlotBets Bets { get; }

    /// <summary>What the results pay, the free spins and the bonus pick.</summary>
    public SlotPayout Payout { get; }

    // ---- bet and round ----
    public int BetAmount { get => Bets.BetAmount; set => Bets.BetAmount = value; }

    public int PaylineCount { get => Bets.PaylineCount; set => Bets.PaylineCount = value; }

    public int TotalBet { get => Bets.TotalBet; set => Bets.TotalBet = value; }

    public double TotalAmount { get => Bets.TotalAmount; set => Bets.TotalAmount = value; }

    public double TotalCoin { get => Bets.TotalCoin; set => Bets.TotalCoin = value; }

    public int ReplayTotalBet { get => Bets.ReplayTotalBet; set => Bets.ReplayTotalBet = value; }

    public int ReplayBetAmount { get => Bets.ReplayBetAmount; set => Bets.ReplayBetAmount = value; }

    public int ReplayPaylineCount { get => Bets.ReplayPaylineCount; set => Bets.ReplayPaylineCount = value; }

    public int InnerMinimumBet { get => Bets.InnerMinimumBet; set => Bets.InnerMinimumBet = value; }

    public int InnerMaximumBet { get => Bets.InnerMaximumBet; set => Bets.InnerMaximumBet = value; }

    public int AutoSpinCount { get => Bets.AutoSpinCount; set => Bets.AutoSpinCount = value; }

    public bool isReplay { get => Bets.isReplay; set => Bets.isReplay = value; }

    public bool isAutoSpin;
    public bool isSpinClick = true;
    public SlotResultData resultData = SlotResultData.Empty();
    public SlotHistoryData slothistoryData = new();
    public string jsonResetData = "{}";

    /// <summary>Free-spin mode.</summary>
    public static bool ScatterEnable;

    /// <summary>All reels stopped (set by the reels, cleared by the round).</summary>
    public static bool spinEnd;

    /// <summary>The free spin being played, 1 to 5; 0 outside free spins.</summary>
    public static int ScatterCount;

    /// <summary>Bet requests sent during this visit.</summary>
    public static int GameCount;

    // ---- scene references ----
    public SlotMachineController? machine;
    public Text? TotalamounText;
    public Text? UserNameText;
    public Text? BetAmountText;
    public Text? TotalBetText;
    public Text? PaylineText;
    public Text? WonAmountText;
    public Text? FreespinText;
    public Text? AutoSpinText;
    public Text? HandId;
    public Text? InnerMinBetText;
    public Text? InnerMaxBetText;
    public List<GameObject> paylines = [];
    public GameObject? MinimumBalance;
    public GameObject? LimitReached;
    public GameObject? NeedBet;
    public GameObject? SpotBonusPannel;
    public Text? SpotBonusText;

    /// <summary>Shown when a spin's result never came.</summary>
    public GameObject? NoResultPanel;
    public GameObject? SpinButton;
    public GameObject? Repeat;
    public GameObject? OverAllBlock;
    public List<Image> buttons = [];
    public AudioSource? clickSound;

    /// <summary>A spin is under way: from the bet request to the return to idle.</summary>
    public bool RoundRunning => Bets.RoundRunning;

    // ---- requests ----

    public static string JoinRequest() => SlotRequests.Join();

    public static string BetRequest(int totalBet, int betAmount, int paylineCount) => SlotRequests.Bet(totalBet, betAmount, paylineCount);

    /// <summary>The acknowledgement, with the server's own irregular spacing.</summary>
    public static string AckRequest(string handId, int scatter, double scatterWon) => SlotRequests.Ack(handId, scatter, scatterWon);

    public static string GameNameRequest() => SlotRequests.GameName();

    // ---- bet controls ----

    public void BetData(string action)
    {
        Click();
        SetText(WonAmountText, "");
        SpotBonusPannel?.SetActive(false);
        Log.Info("1");
        if (action == "PLUS")
        {
            Tell(Bets.RaiseBet());
        }
        else if (action == "MINUS")
        {
            Bets.LowerBet();
        }
    }

    public void LineData(string action)
    {
        Click();
        SetText(WonAmountText, "");
        SpotBonusPannel?.SetActive(false);
        if (action == "PLUS")
        {
            if (Tell(Bets.AddLine()))
            {
                Marker(PaylineCount - 1, true);
            }
        }
        else if (action == "MINUS" && Bets.RemoveLine() == SlotBetOutcome.Done)
        {
            Marker(PaylineCount, false);
        }
    }

    public void AutoSpinData(string action)
    {
        Click();
        SpotBonusPannel?.SetActive(false);
        if (action == "PLUS")
        {
            Tell(Bets.AddAutoSpin());
        }
        else if (action == "MINUS")
        {
            Bets.RemoveAutoSpin();
        }
    }

    /// <summary>Puts the last bet spun with the spin button back, when the balance still covers it.</summary>
    public void Replay()
    {
        SpotBonusPannel?.SetActive(false);
        if (Tell(Bets.Replay()))
        {
            ShowMarkersUpTo(PaylineCount);
        }
    }

    /// <summary>The bet being built goes back to the balance; one line stays.</summary>
    public void Clear()
    {
        Bets.Clear();
        ShowMarkersUpTo(1);
    }

#pragma warning disable IDE1006 // bound by name in the scene
    public void socketContinueFun() => SendServerMsg.SendMsg(GameNameRequest());
#pragma warning restore IDE1006

    // ---- leaving ----

    public void Lobby()
    {
        WriteBalance(BalanceOnLeaving());
        GameCount = 0;
        Shell.TableExit.ToLobby(GameKey);
    }

    public void Logout() => Shell.TableExit.Logout(GameKey);

    /// <summary>The balance the lobby should show (see <see cref="SlotBets.BalanceOnLeaving"/>).</summary>
    public double BalanceOnLeaving() => Bets.BalanceOnLeaving(resultData.total_money);

    // ---- server messages ----

    public void OnSlotResult(string json)
    {
        if (SlotResultData.Read(json) is not { } r)
        {
            // an unreadable result must not stop the reels on the last one
            Receiver.SlotResult = false;
            return;
        }

        resultData = r;
        if (Bets.TakeLateResult(r.total_money))
        {
            // the result of a spin given up on: its balance is the server's
            WriteBalance(r.total_money);
            Receiver.SlotResult = false;
        }
    }

    public void OnSlotHistory(string json)
    {
        if (!JsonRecord.TryFromJson<SlotHistoryData>(json, out var h))
        {
            Log.Warning("SlotManager: the limits could not be read");
            return;
        }

        slothistoryData = h;
        Bets.TakeLimits(h);
        SetText(InnerMinBetText, SlotText.Int(InnerMinimumBet));
        SetText(InnerMaxBetText, SlotText.Int(InnerMaximumBet));
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(EventsConstants.SLOT_GAME_RESULT, OnSlotResult);
        bus.Subscribe<string>(EventsConstants.SLOT_HISTORY, OnSlotHistory);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is not { } bus || !IsAlive(bus))
        {
            return;
        }

        bus.Unsubscribe<string>(EventsConstants.SLOT_GAME_RESULT, OnSlotResult);
        bus.Unsubscribe<string>(EventsConstants.SLOT_HISTORY, OnSlotHistory);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = GameKey;
        SendServerMsg.SendMsg(JoinRequest());
        foreach (var b in buttons)
        {
            b.AlphaHitTestMinimumThreshold = 0.5f;
        }

        var user = User;
        TotalAmount = user?.coin_balance ?? 0;
        SetText(TotalamounText, JsonText.Fixed2(TotalAmount));
        SetText(UserNameText, user?.user_name ?? "");
        isReplay = true;
        GameCount = 0;
        ShowMarkersUpTo(PaylineCount);
    }

    protected override void Update()
    {
        Payout.Tick(Time.DeltaTime);
        SetText(BonusTimerText, SlotText.General(Math.Round(BonusTimer, MidpointRounding.ToEven)));
        SetText(TotalamounText, JsonText.Fixed2(TotalAmount));
        SetText(BetAmountText, SlotText.Int(BetAmount));
        SetText(TotalBetText, SlotText.Int(TotalBet));
        SetText(PaylineText, SlotText.Int(PaylineCount));
        SetText(FreespinText, SlotText.Int(FreeSpinCount));
        SetText(AutoSpinText, SlotText.Int(AutoSpinCount));
        if (isReplay)
        {
            Repeat?.SetActive(false);
        }

        isAutoSpin = AutoSpinCount > 0;
        if (SpinButton is { ActiveSelf: true } && Receiver.UserAddCoinMsg)
        {
            Bets.AddCoins(Receiver.Coin);
            SetText(TotalamounText, JsonText.Fixed2(TotalCoin));
            Receiver.UserAddCoinMsg = false;
        }

        if (Receiver.SlotResult && TotalBet > 0)
        {
            SetText(HandId, resultData.hand_id);
        }

        if (Payout.AutoPickDue())
        {
            SlotBonus(RandomSource.Range(0, BonusBoxes));
        }
    }

    // ---- small helpers ----

    private static UserDetails? User => DataHandler.Instance is { } d && IsAlive(d) ? d.userDetails : null;

    private static void WriteBalance(double balance)
    {
        if (User is { } u)
        {
            u.coin_balance = balance;
        }
    }

    private void Click() => clickSound?.Play();

    /// <summary>Shows the panel a refused bet control calls for; true when the bet changed.</summary>
    private bool Tell(SlotBetOutcome outcome)
    {
        switch (outcome)
        {
            case SlotBetOutcome.LowBalance:
                Notice(MinimumBalance);
                break;
            case SlotBetOutcome.OverLimit:
                Notice(LimitReached);
                break;
        }

        return outcome == SlotBetOutcome.Done;
    }

    private static void Notice(GameObject? panel)
    {
        if (panel is null)
        {
            return;
        }

        // shown again from the start when it is already up
        panel.SetActive(false);
        panel.SetActive(true);
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    private static void ResetStatics()
    {
        ScatterEnable = false;
        spinEnd = false;
        ScatterCount = 0;
        GameCount = 0;
    }
}
