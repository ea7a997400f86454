namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the other screens know them

/// <summary>
/// The Drevin board: the family's board with fixed limits, the spin button, right-click removal and
/// auto spin (the last bets repeated and spun again, up to ten times).
/// </summary>
public sealed class DRVBetManager : RouletteVariantBetManager
{
    public const string SpinMsg = "drv_roulette_normal_bet";
    public const int MaxAutoSpins = 10;

    /// <summary>An empty slip: 37 numbers, no group entries, the device and client tags.</summary>
    public const string DefaultResetTemplate =
        "{\"bet_no\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"group_bet\":[],"
        + "\"total_bet\":0,\"session_key\":\"\",\"msg\":\"\",\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";

    private static readonly BoardShare Shared = new();
    private static int autoSpinCount;
    private static bool autoCheck;

    static DRVBetManager()
    {
        World.Resetting += () =>
        {
            Shared.Reset();
            autoSpinCount = 0;
            autoCheck = false;
        };
    }

    public PVresultClass? resultDetails;
    public Text? AutoSpinText;
    public GameObject? NeedBet;

    /// <summary>Spins of this visit sent with a stake; the history view asks for this many.</summary>
    public static int gameCount { get => Shared.GameCount; set => Shared.GameCount = value; }

    /// <summary>Betting is open.</summary>
    public static bool isUserAlreadyBet { get => Shared.IsOpen; set => Shared.IsOpen = value; }

    /// <summary>Spins still to run automatically; every spin made while auto spin is on takes one off.</summary>
    public static int AutoSpinCount { get => autoSpinCount; set => autoSpinCount = value; }

    /// <summary>Auto spin is on.</summary>
    public static bool isAutoCheck { get => autoCheck; set => autoCheck = value; }

    public DRVBetClass betDetails => (DRVBetClass)Board.BetDetails;

    public DRVBetClass betRePlayDetails => (DRVBetClass)Board.ReplayDetails;

    public DrevinBoard Drevin => (DrevinBoard)Board;

    protected override BoardShare Share => Shared;

    /// <summary>The stake label is emptied with the board.</summary>
    protected override string EmptyStakeText => string.Empty;

    // ---- the spin ----

    /// <summary>The spin button: a board without chips only shows the notice; one spin is in flight at a time.</summary>
    public void SendBetDataToServer()
    {
        if (!CanSpin())
        {
            return;
        }

        if (Board.Stake <= 0)
        {
            NeedBet?.SetActive(true);
            return;
        }

        Spin();
    }

    /// <summary>The automatic spin: sent also with an empty board.</summary>
    public void AutoSpinToServer()
    {
        if (CanSpin())
        {
            Spin();
        }
    }

    /// <summary>The automatic repeat of the last spin's bets, without the double button.</summary>
    public void AutoBetReplay()
    {
        if (Board.Replay())
        {
            Board.CurrentChip = 2;
        }
    }

    public void Plus() => StepAutoSpins(+1);

    public void Minus() => StepAutoSpins(-1);

    /// <summary>The auto-spin switch: off sets the count back to 0.</summary>
    public void Checkbox(bool value)
    {
        if (value)
        {
            isAutoCheck = true;
            return;
        }

        AutoSpinCount = 0;
        isAutoCheck = false;
        SetText(AutoSpinText, "0");
    }

    // ---- right-click removal ----

    public void NumberBetRightClick(int n) => Drevin.NumberBetRightClick(n);

    public void OtherBetRightClick(string name) => Drevin.OtherBetRightClick(name);

    public void GroupBetRightClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Drevin.GroupBetRightClick(button.Name);
    }

    // ---- event handlers ----

    public void UpdateResult(string json)
    {
        if (JsonRecord.TryFromJson<PVresultClass>(json, out var r))
        {
            resultDetails = r;
        }
        else
        {
            Log.Warning("DRVBetManager: result could not be read");
        }
    }

    public void HandIDUpdate() => ShowHandId(resultDetails?.hand_id);

    /// <summary>The ball has landed: the server's balance, the win, an empty board, and the wait before betting opens.</summary>
    public void UpdateTotalAmountAfterResult()
    {
        if (resultDetails is not { } r)
        {
            Log.Warning("DRVBetManager: settlement without a result");
            return;
        }

        Settle(r.winning_no, r.winning_money, r.total_money);
        DrevinManager.isGameFinished = true;
        DrevinManager.WaitTime = 0;
    }

    protected override void ShowWin(double winningMoney)
    {
        Log.Info("winning amount -----> " + winningMoney.ToString(CultureInfo.InvariantCulture));
        SetText(winningAmountText, "You Won " + Money(winningMoney));
    }

    protected override RouletteBoard CreateBoard() =>
        new DrevinBoard(() => ParseTemplate<DRVBetClass>(DefaultResetTemplate, x => x.bet_no, (x, a) => x.bet_no = a), () => isUserAlreadyBet, this);

    protected override void Start()
    {
        base.Start();
        SetText(AutoSpinText, AutoSpinCount.ToString(CultureInfo.InvariantCulture));
    }

    protected override BusBindings Bindings() => new BusBindings()
        .On(EventsConstants.DREVIN_RESULT_EVENT, (Action<string>)UpdateResult)
        .On(EventsConstants.DREVIN_OFF_TROPHY_EVENT, OffTropySprite)
        .On(EventsConstants.DREVIN_HAND_ID_EVENT, HandIDUpdate)
        .On(EventsConstants.DREVIN_AUTO_BET_EVENT, AutoSpinToServer)
        .On(EventsConstants.DREVIN_AUTO_REPLAY_EVENT, AutoBetReplay)
        .On(EventsConstants.DREVIN_WINNING_EVENT, UpdateTotalAmountAfterResult);

    private void Spin()
    {
        var b = Board;
        if (isAutoCheck)
        {
            AutoSpinCount--;
            SetText(AutoSpinText, AutoSpinCount.ToString(CultureInfo.InvariantCulture));
        }

        minimumBetNotification?.SetActive(false);
        var slip = b.CompleteSlip(SpinMsg, Globe.SessionKey);
        var text = JsonRecord.ToJson(slip);
        if (b.Stake != 0)
        {
            b.TakeSnapshot();
        }

        SendServerMsg.SendMsg(text);
        isUserAlreadyBet = false;
        b.RemoveMode = false;
        clearBetButton?.SetActive(false);
        b.CurrentChip = 2;
        if (b.Stake > 0)
        {
            gameCount++;
        }

        AfterSend(slip, text);
    }

    /// <summary>
    /// From the send until the result the board's stake is the server's: a second press would charge
    /// it again. The table has no watchdog; leaving is the way out of a spin that never comes back.
    /// </summary>
    private bool CanSpin() => isUserAlreadyBet && !Board.RoundSent;

    private void StepAutoSpins(int step)
    {
        if (isAutoCheck)
        {
            return;
        }

        AutoSpinCount = Math.Clamp(AutoSpinCount + step, 0, MaxAutoSpins);
        SetText(AutoSpinText, AutoSpinCount.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The Drevin controller: no clock and no join. The history reply opens betting; after each
/// settlement a short wait reopens it and, with auto spin on, repeats the last bets and spins again.
/// </summary>
public sealed class DrevinManager : Component
{
    public const string HistoryMsg = "drv_roulette_normal_history";

    /// <summary>
    /// The lobby button's request. The game joins no timer table, so it leaves none either: it tells
    /// the server the player has left the Drevin game, in the family's leave shape.
    /// </summary>
    public const string LeaveMsg = "leave_me_from_drv_roulette_normal";

    private static bool gameFinished;
    private static float waitTime;

    private readonly bool[] waitMarks = new bool[3];
    private BusBindings? bindings;

    static DrevinManager()
    {
        World.Resetting += () =>
        {
            gameFinished = false;
            waitTime = 0;
        };
    }

    public DRVresultClass? resultDetails;
    public Text? totalAmountText;
    public Text? usernameText;
    public List<int> yellowNumbers = [.. RouletteTable.BlackNumbers];
    public List<int> redNumbers = [.. RouletteTable.RedNumbers];
    public Text?[] listOfHistoryText = new Text?[13];
    public GameObject? leavePanel;
    public GameObject? gameRulesPanel;
    public GameObject? historyPanel;
    public AudioSource? buttonClickSound;
    public DRVHistoryDetails? historyDetails;
    public Toggle? Toggle;

    /// <summary>The scene's name, to unload it when the player leaves.</summary>
    public string sceneName = Shell.LobbyScene.DrevinScene;

    /// <summary>The wait after a settlement runs.</summary>
    public static bool isGameFinished
    {
        get => gameFinished;
        set
        {
            gameFinished = value;
            if (value)
            {
                Current?.ClearWaitMarks();
            }
        }
    }

    /// <summary>Seconds since the settlement.</summary>
    public static float WaitTime { get => waitTime; set => waitTime = value; }

    private static DrevinManager? Current { get; set; }

    public static string HistoryRequest() => VariantRequests.Join(HistoryMsg);

    public static string LeaveRequest() => VariantRequests.Leave(LeaveMsg);

    /// <summary>"drv_rou_normal_history": the strip, newest last in the list, first on the strip; betting opens.</summary>
    public void GetHistoryFromServer(string json)
    {
        if (!JsonRecord.TryFromJson<DRVHistoryDetails>(json, out var h))
        {
            Log.Warning("DrevinManager: history could not be read");
            return;
        }

        historyDetails = h;
        var list = h.history ?? [];
        for (var i = 0; i < 13 && 12 - i < list.Count; i++)
        {
            ShowEntry(i, list[12 - i]);
        }

        DRVBetManager.isUserAlreadyBet = true;
    }

    public void StartResultAnimation(string json)
    {
        if (!JsonRecord.TryFromJson<DRVresultClass>(json, out var r) || (uint)r.winning_no > 36u)
        {
            Log.Warning("DrevinManager: result without a pocket");
            return;
        }

        resultDetails = r;
        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.DREVIN_RESULT_EVENT, json);
        bus.Dispatch(EventsConstants.DREVIN_WINNING_NUMBER_EVENT, r.winning_no);
        bus.Dispatch(EventsConstants.DREVIN_HAND_ID_EVENT);
    }

    public void UpdateHistoryAfterResult()
    {
        var list = resultDetails?.history ?? [];
        for (var i = 0; i < 13 && i < list.Count; i++)
        {
            ShowEntry(i, list[i]);
        }
    }

    public void LeavePanelON() => OpenPanel(leavePanel);

    public void GameRulesPanelON() => OpenPanel(gameRulesPanel);

    public void HistoryPanelON() => OpenPanel(historyPanel);

    public void GoToLobby()
    {
        DRVBetManager.gameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
        Shell.TableExit.ToLobby(sceneName);
    }

    protected override void OnEnable()
    {
        Current = this;
        (bindings ??= new BusBindings()
            .On(EventsConstants.DREVIN_HISTORY, (Action<string>)GetHistoryFromServer)
            .On(EventsConstants.DREVIN_RESULT, (Action<string>)StartResultAnimation)
            .On(EventsConstants.DREVIN_WINNING_EVENT, UpdateHistoryAfterResult)).Bind();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        bindings?.Unbind();
    }

    protected override void Start()
    {
        // the game key stays as the lobby left it
        SendServerMsg.SendMsg(HistoryRequest());
        SetText(totalAmountText, RouletteVariantBetManager.Money(RouletteSession.UserBalance));
        SetText(usernameText, RouletteSession.UserName);
    }

    /// <summary>The wait after a settlement: betting at 3 s, the automatic spin at 7 s, the end at 8 s.</summary>
    protected override void Update()
    {
        if (!isGameFinished)
        {
            return;
        }

        WaitTime += Time.DeltaTime;
        var w = RoundClock.Round(WaitTime);
        if (w == 3 && Once(0))
        {
            if (DRVBetManager.AutoSpinCount == 0 && Toggle is not null)
            {
                Toggle.IsOn = false;
            }

            DRVBetManager.isUserAlreadyBet = true;
            EventDispatcher.Instance.Dispatch(EventsConstants.DREVIN_OFF_TROPHY_EVENT);
        }
        else if (w == 7 && Once(1))
        {
            if (DRVBetManager.AutoSpinCount >= 1 && DRVBetManager.isAutoCheck)
            {
                EventDispatcher.Instance.Dispatch(EventsConstants.DREVIN_AUTO_REPLAY_EVENT);
                EventDispatcher.Instance.Dispatch(EventsConstants.DREVIN_AUTO_BET_EVENT);
            }
        }
        else if (w == 8 && Once(2))
        {
            isGameFinished = false;
        }
    }

    private static void SetText(Text? t, string s) => VariantRequests.Show(t, s);

    private void ClearWaitMarks() => Array.Clear(waitMarks);

    private bool Once(int mark)
    {
        if (waitMarks[mark])
        {
            return false;
        }

        waitMarks[mark] = true;
        return true;
    }

    /// <summary>Black numbers left in yellow, red numbers right in red, zero centred in green; 37 leaves the label.</summary>
    private void ShowEntry(int i, int v)
    {
        if (v == 37 || (uint)i >= (uint)listOfHistoryText.Length || listOfHistoryText[i] is not { } label)
        {
            return;
        }

        label.Content = v.ToString(CultureInfo.InvariantCulture);
        if (yellowNumbers.Contains(v))
        {
            label.Color = new Color(1f, 235f / 255f, 4f / 255f, 1f);
            label.Alignment = TextAnchor.MiddleLeft;
        }
        else if (redNumbers.Contains(v))
        {
            label.Color = new Color(1f, 0f, 0f, 1f);
            label.Alignment = TextAnchor.MiddleRight;
        }
        else
        {
            label.Color = new Color(0f, 1f, 0f, 1f);
            label.Alignment = TextAnchor.MiddleCenter;
        }
    }

    private void OpenPanel(GameObject? panel)
    {
        if (!DRVBetManager.isUserAlreadyBet)
        {
            return;
        }

        buttonClickSound?.Play();
        panel?.SetActive(true);
    }
}

/// <summary>On a table cell: a right click invokes <see cref="OnRightClick"/>; other buttons do nothing here.</summary>
public sealed class RightClickBet : Component, IPointerClickHandler
{
    public float rightClickColorDuration = 0.1f;
    public Button? button;

    public UiEvent OnRightClick { get; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Button == MouseButton.Right)
        {
            OnRightClick.Invoke();
        }
    }

    protected override void Awake() => button = GetComponent<Button>();
}
