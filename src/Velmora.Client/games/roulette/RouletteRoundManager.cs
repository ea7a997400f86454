namespace Velmora.Client.Games.Roulette;

// scene references named as the scene knows them

/// <summary>The names and timings that tell the countdown roulettes' round controllers apart.</summary>
public record RoundSettings
{
    public required string GameKey { get; init; }

    public required string JoinMsg { get; init; }

    public required string LeaveMsg { get; init; }

    /// <summary>The result the watchdog's first step waits for.</summary>
    public required string ResultMsg { get; init; }

    public required string ReconnectAnswer { get; init; }

    public required string ReconnectGameType { get; init; }

    public required string CurrentTimeEvent { get; init; }

    public required string UpdateEvent { get; init; }

    public required string ServerResultEvent { get; init; }

    public required string ResultEvent { get; init; }

    public required string WinningNumberEvent { get; init; }

    public required string HandIdEvent { get; init; }

    public required string BetEvent { get; init; }

    public required string OffTrophyEvent { get; init; }

    public required string WinningEvent { get; init; }

    public required CountdownTimings Timings { get; init; }
}

/// <summary>
/// A countdown roulette's round controller (Roulette Timer, Tomsek, Pavrel): joins the table, mirrors
/// the server's clock, opens and closes betting at the marks, raises the timed send, fans the result out
/// to the wheel and the board, and watches for a result or reconnect answer that does not come.
/// </summary>
public abstract class RouletteRoundManager<TData, TResult> : Component, IRoundClockHandler
    where TData : TimerRecord, new()
    where TResult : RoundRecord, new()
{
    private RoundClock? clock;
    private BusBindings? bindings;
    private bool resultThisCycle;

    // ---- state ----
    public TResult? resultDetails;

    // ---- scene references ----
    public Text? totalAmountText;
    public Text? usernameText;
    public Text? timerText;
    public Text? Version;
    public Text? BonusAmount;
    public Text? InnerMinBetText;
    public Text? InnerMaxBetText;
    public Text? OuterMinBetText;
    public Text? OuterMaxBetText;
    public Text?[] listOfHistoryText = [];
    public List<int> yellowNumbers = [.. RouletteTable.BlackNumbers];
    public List<int> redNumbers = [.. RouletteTable.RedNumbers];
    public GameObject? lastCallImage;
    public GameObject? nomoreBetsImage;
    public GameObject? placeYourBetsImage;
    public GameObject? pleaseWaitImage;
    public GameObject? OverallBlack;
    public GameObject? leavePanel;
    public GameObject? rulesPanel;
    public GameObject? historyPanel;
    public GameObject? ReconnectPanne;
    public GameObject? PoorInterNetConnection;
    public GameObject? BonusPannel;
    public Button? betConfirmButton;
    public AudioSource? buttonClickSound;
    public AudioSource? thirdySecondsLeftAudio;

    public RoundClock Clock => clock ??= new RoundClock(Settings.Timings);

    public float currentTime => Clock.CurrentTime;

    public bool isTimerRunning => Clock.IsTimerRunning;

    protected abstract RoundSettings Settings { get; }

    /// <summary>The board's shared state of this game.</summary>
    protected abstract BoardShare Board { get; }

    /// <summary>The game's reconnect flag, set by the router.</summary>
    protected abstract bool ReconnectFlag { get; set; }

    /// <summary>The last current-time or timer-update message.</summary>
    protected abstract TData? LastTimer { get; set; }

    /// <summary>
    /// The Roulette Timer's way with the round, which Tomsek keeps and Pavrel does not: the bonus panel
    /// goes at the send, the warning has a sound, the opening and any current time inside the betting
    /// range lift the overlay, and the 12-second update closes betting.
    /// </summary>
    protected virtual bool FullRound => true;

    bool IRoundClockHandler.ReconnectAnswered { get => ReconnectFlag; set => ReconnectFlag = value; }

    // ---- server messages ----

    /// <summary>The current time (and the reconnect answer): limits, betting state, clock, strip.</summary>
    public void GetTimerFromServer(string json)
    {
        if (!JsonRecord.TryFromJson<TData>(json, out var data))
        {
            Log.Warning(GetType().Name + ": current time could not be read");
            return;
        }

        var s = Settings;
        LastTimer = data;
        if (data.msg == s.ReconnectAnswer)
        {
            TakeServerBalance(data.total_money);
        }

        Board.Limits.Set(data.inner_min, data.inner_max, data.outer_min, data.outer_max);
        ShowLimits(data);
        Log.Info("Current Timer" + json);

        var r = data.running_timer;
        var t = s.Timings;
        if (r >= 0 && r <= t.ClosedUpTo)
        {
            nomoreBetsImage?.SetActive(true);
            SetConfirm(false);
            Board.IsOpen = false;
        }
        else if (r < 0 || r > t.OpenUpTo)
        {
            pleaseWaitImage?.SetActive(true);
            Board.IsOpen = false;
        }
        else
        {
            if (r == t.ConfirmAt)
            {
                SetConfirm(true);
            }

            Board.IsOpen = true;
            if (FullRound || !ReconnectFlag)
            {
                placeYourBetsImage?.SetActive(true);
                OverallBlack?.SetActive(false);
            }
        }

        Clock.Sync(r);
        UpdateHistoryUI(data.winning_history);
        Synced(r);
    }

    /// <summary>The server's 12-second update.</summary>
    public void SyncTimerFromServer(string json)
    {
        Clock.CurrentTime = Settings.Timings.ResyncTo;
        if (FullRound)
        {
            Board.IsOpen = false;
        }

        if (JsonRecord.TryFromJson<TData>(json, out var data))
        {
            LastTimer = data;
        }
    }

    /// <summary>The result: the bonus, then the result, the winning number and the hand id go out.</summary>
    public void StartResultAnimation(string json)
    {
        if (!RouletteWire.TryRead<TResult>(json, out var r))
        {
            Log.Warning(GetType().Name + ": result could not be read");
            return;
        }

        if ((uint)r.winning_no > 36u)
        {
            Log.Warning(GetType().Name + ": result without a pocket: " + Int(r.winning_no));
            return;
        }

        resultDetails = r;
        resultThisCycle = true;
        ResultTaken(r);
        if (r.bonus_amount > 0)
        {
            SetText(BonusAmount, Int(r.bonus_amount));
            BonusPannel?.SetActive(true);
        }

        var bus = EventDispatcher.Instance;
        bus.Dispatch(Settings.ResultEvent, json);
        bus.Dispatch(Settings.WinningNumberEvent, r.winning_no);
        RaiseHandId(json);
    }

    public void UpdateHistoryAfterResult() => UpdateHistoryUI(resultDetails?.winning_history);

    /// <summary>The history strip from the server's last numbers.</summary>
    public abstract void UpdateHistoryUI(List<int>? list);

    // ---- buttons ----

    public void LeavePanelON() => OpenPanel(leavePanel);

    public void GameRulesPanelON() => OpenPanel(rulesPanel);

    public void HistoryPanelON() => OpenPanel(historyPanel);

    public void GoToLobby()
    {
        Board.GameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
        if (Board.UserBetAmount == 0)
        {
            RouletteSession.WriteBalance(Board.UserCoin);
        }

        Shell.TableExit.ToLobby(Settings.GameKey);
    }

    public void Logout() => Shell.TableExit.Logout(Settings.GameKey);

    public string JoinRequest() => VariantRequests.Join(Settings.JoinMsg);

    public string LeaveRequest() => VariantRequests.Leave(Settings.LeaveMsg);

    public string ReconnectRequest() => VariantRequests.Reconnect(Settings.ReconnectGameType);

    // ---- lifecycle ----

    protected override void OnEnable() => (bindings ??= new BusBindings()
        .On(Settings.CurrentTimeEvent, (Action<string>)GetTimerFromServer)
        .On(Settings.UpdateEvent, (Action<string>)SyncTimerFromServer)
        .On(Settings.ServerResultEvent, (Action<string>)StartResultAnimation)
        .On(Settings.WinningEvent, UpdateHistoryAfterResult)).Bind();

    protected override void OnDisable() => bindings?.Unbind();

    protected override void Start()
    {
        SocketController.ActiveGame = Settings.GameKey;
        SendServerMsg.SendMsg(JoinRequest());
        SetText(totalAmountText, RouletteVariantBetManager.Money(RouletteSession.UserBalance));
        SetText(usernameText, RouletteSession.UserName);
        SetText(Version, Globe.Version);
    }

    /// <summary>Runs the clock one frame; true when it wrapped to a new cycle.</summary>
    protected bool StepClock()
    {
        var c = Clock;
        if (!c.IsTimerRunning || !c.Step(Time.DeltaTime, this))
        {
            return false;
        }

        resultThisCycle = false;
        return true;
    }

    // ---- what the games add ----

    /// <summary>The four limit labels.</summary>
    protected virtual void ShowLimits(TData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetText(InnerMinBetText, Int(data.inner_min));
        SetText(InnerMaxBetText, Int(data.inner_max));
        SetText(OuterMinBetText, Int(data.outer_min));
        SetText(OuterMaxBetText, Int(data.outer_max));
    }

    /// <summary>The balance of the server's reconnect answer goes to the board.</summary>
    protected virtual void TakeServerBalance(double figure) => Board.ServerBalance = figure;

    /// <summary>A current-time message has set the clock to <paramref name="runningTimer"/>.</summary>
    protected virtual void Synced(int runningTimer)
    {
    }

    /// <summary>A result with a pocket was kept.</summary>
    protected virtual void ResultTaken(TResult result)
    {
    }

    protected virtual void RaiseHandId(string json) => EventDispatcher.Instance.Dispatch(Settings.HandIdEvent);

    /// <summary>The panels and notices the no-more-bets mark closes.</summary>
    protected abstract IEnumerable<GameObject?> ClosingPanels();

    /// <summary>Before each reconnect request of the watchdog.</summary>
    protected virtual void Reconnecting(bool first)
    {
    }

    // ---- the clock's marks ----

    protected virtual void OnMark(RoundMark mark)
    {
        switch (mark)
        {
            case RoundMark.Send:
                EventDispatcher.Instance.Dispatch(Settings.BetEvent);
                if (FullRound)
                {
                    BonusPannel?.SetActive(false);
                }

                break;
            case RoundMark.NoMoreBets:
                OverallBlack?.SetActive(true);
                nomoreBetsImage?.SetActive(true);
                foreach (var panel in ClosingPanels())
                {
                    panel?.SetActive(false);
                }

                break;
            case RoundMark.LastCall:
                lastCallImage?.SetActive(true);
                break;
            case RoundMark.Warning:
                if (FullRound)
                {
                    thirdySecondsLeftAudio?.Play();
                }

                break;
            case RoundMark.Opening:
                Board.IsOpen = true;
                pleaseWaitImage?.SetActive(false);
                placeYourBetsImage?.SetActive(true);
                if (FullRound)
                {
                    OverallBlack?.SetActive(false);
                }

                EventDispatcher.Instance.Dispatch(Settings.OffTrophyEvent);
                break;
        }
    }

    void IRoundClockHandler.OnMark(RoundMark mark) => OnMark(mark);

    void IRoundClockHandler.OnConfirmMark() => SetConfirm(true);

    bool IRoundClockHandler.ResultArrived() => resultThisCycle || VariantRequests.LastMessageIs(Settings.ResultMsg);

    bool IRoundClockHandler.ReconnectAnswerArrived() => VariantRequests.LastMessageIs(Settings.ReconnectAnswer);

    void IRoundClockHandler.OnWatchdogReconnect(bool first)
    {
        if (first)
        {
            ReconnectPanne?.SetActive(true);
        }

        Reconnecting(first);
        SendServerMsg.SendMsg(ReconnectRequest());
    }

    void IRoundClockHandler.OnWatchdogGiveUp()
    {
        PoorInterNetConnection?.SetActive(true);
        Board.GameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
    }

    void IRoundClockHandler.OnReconnectCleared() => ReconnectPanne?.SetActive(false);

    // ---- helpers ----

    protected static string Int(int v) => VariantRequests.Whole(v);

    protected static void SetText(Text? t, string s) => VariantRequests.Show(t, s);

    // the panels open only while the board takes bets
    protected void OpenPanel(GameObject? panel)
    {
        if (!Board.IsOpen)
        {
            return;
        }

        buttonClickSound?.Play();
        panel?.SetActive(true);
    }

    protected void SetConfirm(bool on)
    {
        if (betConfirmButton is not null)
        {
            betConfirmButton.Interactable = on;
        }
    }
}
