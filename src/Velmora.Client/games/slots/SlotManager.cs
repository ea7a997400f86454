using System.Collections;
using System.Text;
using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Games.Slots;

#pragma warning disable CA1051, CA1002, IDE1006, CA2211, CA1819 // scene references and statics named as the scene and the reels know them

/// <summary>
/// The slot machine's controller: the bet per line, the lines and the auto spins, the bet request of each
/// spin, the round as one timed routine (reels, result, win, acknowledgement, bonus pick, free spins) and
/// leaving. The result side (lines won, free spins, bonus pick) is in the other half of the class.
/// </summary>
public sealed partial class SlotManager : Component
{
    public const string GameKey = "SlotGame";
    public const string JoinMsg = "add_me_slot";
    public const string BetMsg = "slot_betting_details";
    public const string AckMsg = "slot_ack";
    public const string GameNameMsg = "Sarnix_Slot";
    public const int MaxAutoSpins = 20;
    public const float AutoSpinDelay = 3f;

    static SlotManager()
    {
        World.Resetting += ResetStatics;
    }

    // ---- bet and round ----
    public int BetAmount;
    public int PaylineCount = 1;
    public int TotalBet;
    public double TotalAmount;
    public double TotalCoin;
    public int ReplayTotalBet;
    public int ReplayBetAmount;
    public int ReplayPaylineCount;
    public int InnerMinimumBet;
    public int InnerMaximumBet;
    public int AutoSpinCount;
    public bool isAutoSpin;
    public bool isSpinClick = true;
    public bool isReplay = true;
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

    private bool roundRunning;
    private bool resultThisRound;
    private bool lateResultWanted;

    /// <summary>A spin is under way: from the bet request to the return to idle.</summary>
    public bool RoundRunning => roundRunning;

    // ---- requests ----

    public static string JoinRequest() => Shell.TableRequests.Join(JoinMsg);

    public static string BetRequest(int totalBet, int betAmount, int paylineCount) => new JsonWriter()
        .Add("msg", BetMsg)
        .Add("session_key", Globe.SessionKey)
        .Add("total_bet", SlotText.Int(totalBet))
        .Add("single_bet", SlotText.General(betAmount))
        .Add("payline", SlotText.Int(paylineCount))
        .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice)
        .Add("soft", Receiver.Software)
        .ToString();

    /// <summary>The acknowledgement, with the server's own irregular spacing.</summary>
    public static string AckRequest(string handId, int scatter, double scatterWon)
    {
        var sb = new StringBuilder("{ \"msg\":\"slot_ack\", \"hand_id\":");
        JsonText.AppendString(sb, handId);
        sb.Append(",\"session_key\":");
        JsonText.AppendString(sb, Globe.SessionKey);
        sb.Append(" ,\"scatter\":\"").Append(SlotText.Int(scatter)).Append("\"   ,\"scatter_won\":\"").Append(SlotText.General(scatterWon)).Append("\"}");
        return sb.ToString();
    }

    public static string GameNameRequest() => new JsonWriter().Add("session_key", Globe.SessionKey).Add("msg", GameNameMsg).ToString();

    // ---- bet controls ----

    public void BetData(string action)
    {
        Click();
        SetText(WonAmountText, "");
        SpotBonusPannel?.SetActive(false);
        Log.Info("1");
        if (action == "PLUS")
        {
            Log.Info("");
            if (AutoSpinCount <= 0)
            {
                Log.Info("4");
                if (TotalAmount >= (double)InnerMinimumBet * PaylineCount)
                {
                    RaiseBetPerLine();
                    Log.Info("6 TotalBet :" + SlotText.Int(TotalBet) + SlotText.Int(BetAmount) + SlotText.Int(TotalBet) + SlotText.General(TotalAmount));
                }
                else
                {
                    Log.Info("7");
                    Notice(MinimumBalance);
                }
            }
            else if (TotalAmount >= (double)AutoSpinCount * (BetAmount + InnerMinimumBet) * PaylineCount)
            {
                Log.Info("3");
                RaiseBetPerLine();
            }
            else
            {
                Notice(MinimumBalance);
            }
        }
        else if (action == "MINUS" && BetAmount != 0)
        {
            BetAmount -= InnerMinimumBet;
            TotalBet = PaylineCount * BetAmount;
            TotalAmount += (double)InnerMinimumBet * PaylineCount;
        }
    }

    public void LineData(string action)
    {
        Click();
        SetText(WonAmountText, "");
        SpotBonusPannel?.SetActive(false);
        if (action == "PLUS" && PaylineCount <= SlotLines.Count - 1)
        {
            var covered = AutoSpinCount <= 0
                ? TotalAmount >= BetAmount
                : TotalAmount >= (double)AutoSpinCount * BetAmount * (PaylineCount + 1);
            if (!covered)
            {
                Notice(MinimumBalance);
            }
            else if (BetAmount * (PaylineCount + 1) > InnerMaximumBet)
            {
                Notice(LimitReached);
            }
            else
            {
                Marker(PaylineCount, true);
                PaylineCount++;
                TotalBet = BetAmount * PaylineCount;
                TotalAmount -= BetAmount;
            }
        }
        else if (action == "MINUS" && PaylineCount >= 2)
        {
            Marker(PaylineCount - 1, false);
            PaylineCount--;
            TotalBet = BetAmount * PaylineCount;
            TotalAmount += BetAmount;
        }
    }

    public void AutoSpinData(string action)
    {
        Click();
        SpotBonusPannel?.SetActive(false);
        if (action == "PLUS")
        {
            if (TotalAmount >= (double)TotalBet * (AutoSpinCount + 1))
            {
                if (AutoSpinCount < MaxAutoSpins)
                {
                    AutoSpinCount++;
                }
            }
            else
            {
                Notice(MinimumBalance);
            }
        }
        else if (action == "MINUS" && AutoSpinCount > 0)
        {
            AutoSpinCount--;
        }
    }

    /// <summary>Puts the last bet spun with the spin button back, when the balance still covers it.</summary>
    public void Replay()
    {
        SpotBonusPannel?.SetActive(false);
        if (isReplay)
        {
            return;
        }

        if (TotalAmount + TotalBet < ReplayTotalBet)
        {
            Notice(MinimumBalance);
            return;
        }

        PaylineCount = ReplayPaylineCount;
        TotalAmount = TotalAmount + TotalBet - ReplayTotalBet;
        TotalBet = ReplayTotalBet;
        BetAmount = ReplayBetAmount;
        isReplay = true;
        ShowMarkersUpTo(PaylineCount);
    }

    /// <summary>The bet being built goes back to the balance; one line stays.</summary>
    public void Clear()
    {
        TotalAmount += TotalBet;
        TotalBet = 0;
        BetAmount = 0;
        PaylineCount = 1;
        ShowMarkersUpTo(1);
    }

    /// <summary>The spin button, or the next automatic spin at the end of a round.</summary>
    public void StartGame()
    {
        if (isSpinClick)
        {
            if (roundRunning)
            {
                return;
            }

            Repeat?.SetActive(false);
            Click();
            if (BetAmount <= 0)
            {
                Notice(NeedBet);
                return;
            }

            HideAllMarkers();
            ReplayTotalBet = TotalBet;
            ReplayBetAmount = BetAmount;
            ReplayPaylineCount = PaylineCount;
            roundRunning = true;
            SendBet();
            StartCoroutine(RoundSequence());
            return;
        }

        if (AutoSpinCount <= 0)
        {
            return;
        }

        StartCoroutine(AutoSpinStart());
    }

    /// <summary>The next automatic spin: the replay bet goes on, and 3 s later the request goes out.</summary>
    public IEnumerator AutoSpinStart()
    {
        if (AutoSpinCount <= 0)
        {
            yield break;
        }

        if (TotalAmount < ReplayTotalBet)
        {
            // the balance no longer covers the bet: the auto spins end here
            AutoSpinCount = 0;
            Notice(MinimumBalance);
            BackToIdle();
            yield break;
        }

        roundRunning = true;
        PaylineCount = ReplayPaylineCount;
        TotalBet = ReplayTotalBet;
        BetAmount = ReplayBetAmount;
        TotalAmount -= ReplayTotalBet;
        ShowMarkersUpTo(PaylineCount);
        yield return new WaitForSeconds(AutoSpinDelay);
        HideAllMarkers();
        SendBet();
        yield return RoundSequence();
    }

    public void socketContinueFun() => SendServerMsg.SendMsg(GameNameRequest());

    // ---- leaving ----

    public void Lobby()
    {
        WriteBalance(BalanceOnLeaving());
        GameCount = 0;
        Shell.TableExit.ToLobby(GameKey);
    }

    public void Logout() => Shell.TableExit.Logout(GameKey);

    /// <summary>
    /// The balance the lobby should show: the server's figure once this round's result is in (the free-spin
    /// and bonus money not yet shown included), a bet not yet sent given back, a sent one kept off.
    /// </summary>
    public double BalanceOnLeaving()
    {
        if (roundRunning && resultThisRound)
        {
            return resultData.total_money;
        }

        return roundRunning ? TotalAmount : TotalAmount + TotalBet;
    }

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
        if (lateResultWanted && !roundRunning)
        {
            // the result of a spin given up on: its balance is the server's
            lateResultWanted = false;
            TotalAmount = r.total_money - TotalBet;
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
        InnerMinimumBet = Math.Max(0, h.inner_min);
        InnerMaximumBet = Math.Max(0, h.inner_max);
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
        BonusTimer -= Time.DeltaTime;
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
            TotalCoin = TotalAmount + Receiver.Coin;
            SetText(TotalamounText, JsonText.Fixed2(TotalCoin));
            TotalAmount = TotalCoin;
            Receiver.UserAddCoinMsg = false;
        }

        if (Receiver.SlotResult && TotalBet > 0)
        {
            SetText(HandId, resultData.hand_id);
        }

        AutoBonusPick();
    }

    // ---- the round ----

    private IEnumerator RoundSequence()
    {
        roundRunning = true;
        resultThisRound = false;
        machine?.StartSpin();
        if (isAutoSpin || AutoSpinCount > 0)
        {
            AutoSpinCount = Math.Max(0, AutoSpinCount - 1);
        }

        SpinButton?.SetActive(false);
        SpotBonusPannel?.SetActive(false);
        yield return new WaitUntil(() => spinEnd);
        spinEnd = false;
        if (machine is { ResultMissing: true })
        {
            EndWithoutResult();
            yield break;
        }

        ReadResult();
        resultThisRound = true;
        yield return new WaitForSeconds(1.2f);

        AfetrResult();
        yield return new WaitForSeconds(2f);

        if (TotalWinningAmount > 0)
        {
            ShowWinAnimation(TotalWinningAmount);
            yield return new WaitForSeconds(4f);
            HideWinAnimations();
        }

        if (spotbonus > 0)
        {
            SetText(SpotBonusText, SlotText.General(spotbonus));
            SpotBonusPannel?.SetActive(true);
        }

        SpinResult(ScatterCount);
        RoundReset();
        PaylineCount = 0;
        yield return new WaitForSeconds(0.6f);

        if (bonus != 0)
        {
            StartBonus();
            yield return new WaitWhile(() => isBonus);
        }

        yield return new WaitForSeconds(1f);

        if (ScatterEnable)
        {
            yield return FreeSpins();
        }

        if (AutoSpinCount > 0)
        {
            isSpinClick = false;
            StartGame();
        }
        else
        {
            BackToIdle();
        }
    }

    /// <summary>The spin's result never came: the stake stays off, the auto spins stop, the player is told.</summary>
    private void EndWithoutResult()
    {
        Notice(NoResultPanel);
        AutoSpinCount = 0;
        lateResultWanted = true;
        RoundReset();
        BackToIdle();
    }

    private void BackToIdle()
    {
        roundRunning = false;
        OverAllBlock?.SetActive(false);
        SpinButton?.SetActive(true);
        PaylineCount = 1;
        TotalBet = 0;
        BetAmount = 0;
        ShowMarkersUpTo(1);
        if (!lateResultWanted)
        {
            Receiver.SlotResult = false;
        }

        SetText(HandId, "");
        resultData = JsonRecord.TryFromJson<SlotResultData>(jsonResetData, out var empty) ? empty : SlotResultData.Empty();
        isReplay = false;
        isSpinClick = true;
        Repeat?.SetActive(GameCount > 0);
    }

    /// <summary>Round reset: lines hidden, cells still, no bet.</summary>
    private void RoundReset()
    {
        HideAllMarkers();
        ResetCells();
        TotalBet = 0;
        BetAmount = 0;
    }

    private void SendBet()
    {
        // a new spin waits for its own result, not the one still flagged from the last round
        Receiver.SlotResult = false;
        lateResultWanted = false;
        SetText(HandId, "");
        SendServerMsg.SendMsg(BetRequest(TotalBet, BetAmount, PaylineCount));
        GameCount++;
    }

    private void RaiseBetPerLine()
    {
        var t = PaylineCount * (InnerMinimumBet + BetAmount);
        Log.Info("5.temtotalbet :" + SlotText.Int(t));
        if (t > InnerMaximumBet)
        {
            Notice(LimitReached);
            return;
        }

        TotalBet = t;
        BetAmount += InnerMinimumBet;
        TotalAmount -= (double)InnerMinimumBet * PaylineCount;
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

    private void Marker(int index, bool on)
    {
        if ((uint)index < (uint)paylines.Count)
        {
            paylines[index].SetActive(on);
        }
    }

    private void ShowMarkersUpTo(int count)
    {
        for (var i = 0; i < paylines.Count; i++)
        {
            paylines[i].SetActive(i < count);
        }
    }

    private void HideAllMarkers() => ShowMarkersUpTo(0);

    /// <summary>Shows every marker whose name is exactly one of the names.</summary>
    private void ShowMarkersNamed(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            foreach (var p in paylines)
            {
                if (p.Name == name)
                {
                    p.SetActive(true);
                }
            }
        }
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
