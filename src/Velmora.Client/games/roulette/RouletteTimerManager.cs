namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the router know them

/// <summary>
/// The Roulette Timer round controller: the family's round on a 75-second cycle, with a seven-number
/// strip, the wheel panel's balance twin and the confirm button enabled at 55.
/// </summary>
public sealed class RouletteTimerManager : RouletteRoundManager<RouletteTimerData, RTresultClass>
{
    public const string GameKey = "RouletteTimer";
    public const string JoinMsg = "add_me_in_roulette_timer";
    public const string LeaveMsg = "leave_me_from_roulette_timer";
    public const string ResultMsg = "roulette_timer_result";

    /// <summary>The server's answer to this game's reconnect request.</summary>
    public const string ReconnectAnswer = "Reconnect_response_roulette_timer";

    public const string ReconnectGameType = "Roulette_timer";

    public static readonly RoundSettings RouletteTimer = new()
    {
        GameKey = GameKey,
        JoinMsg = JoinMsg,
        LeaveMsg = LeaveMsg,
        ResultMsg = ResultMsg,
        ReconnectAnswer = ReconnectAnswer,
        ReconnectGameType = ReconnectGameType,
        CurrentTimeEvent = EventsConstants.ROULETTE_CURRENT_TIME,
        UpdateEvent = EventsConstants.ROULETTE_12TH_TIMER_UPDATE,
        ServerResultEvent = EventsConstants.ROULETTE_RESULT,
        ResultEvent = EventsConstants.ROULETTE_TIMER_RESULT_EVENT,
        WinningNumberEvent = EventsConstants.ROULETTE_TIMER_WINNING_NUMBER_EVENT,
        HandIdEvent = EventsConstants.ROULETTE_TIMER_HAND_ID_EVENT,
        BetEvent = EventsConstants.ROULETTE_TIMER_BET_EVENT,
        OffTrophyEvent = EventsConstants.ROULETTE_TIMER_OFF_TROPHY_EVENT,
        WinningEvent = EventsConstants.ROULETTE_TIMER_WINNING_EVENT,
        Timings = CountdownTimings.RouletteTimer,
    };

    private static bool userCoinWindow;

    static RouletteTimerManager()
    {
        World.Resetting += () => userCoinWindow = false;
    }

    public RouletteTimerManager()
    {
        listOfHistoryText = new Text?[7];
    }

    // ---- state ----
    public RouletteTimerData? RTData;

    // ---- scene references ----
    public RouletteTimerBetManager? betManager;
    public Text? WheeltotalAmountText;
    public GameObject? WheelSpinPannel;
    public GameObject? minimumBetNotification;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;

    /// <summary>The router sets it when the reconnect answer arrives; the watchdog clears it.</summary>
    public static bool isReceiverMessage
    {
        get => Receiver.RouletteTimerReceiverMessage;
        set => Receiver.RouletteTimerReceiverMessage = value;
    }

    /// <summary>Coin top-ups are taken now: every frame with the clock below 60.</summary>
    public static bool isUserCion { get => userCoinWindow; set => userCoinWindow = value; }

    protected override RoundSettings Settings => RouletteTimer;

    protected override BoardShare Board => RouletteTimerBetManager.State;

    protected override bool ReconnectFlag { get => isReceiverMessage; set => isReceiverMessage = value; }

    protected override RouletteTimerData? LastTimer { get => RTData; set => RTData = value; }

    /// <summary>Entries 6 to 12 of the 13 last numbers to the seven labels; 37 (no number) leaves a label as it is.</summary>
    public override void UpdateHistoryUI(List<int>? list)
    {
        if (list is null)
        {
            return;
        }

        for (var i = 6; i < 13 && i < list.Count; i++)
        {
            var v = list[i];
            if (v == 37 || i - 6 >= listOfHistoryText.Length || listOfHistoryText[i - 6] is not { } label)
            {
                continue;
            }

            label.Content = Int(v);
            if (yellowNumbers.Contains(v))
            {
                ChangeImageColor(label, "#fb9700");
            }
            else if (redNumbers.Contains(v))
            {
                ChangeImageColor(label, "#ea4d1a");
            }
            else
            {
                label.Color = new Color(0f, 1f, 0f, 1f);
            }
        }
    }

    public static void ChangeImageColor(Graphic target, string html)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Color.TryParseHtml(html, out var c))
        {
            target.Color = c;
        }
        else
        {
            Log.Error("Invalid color code: " + html);
        }
    }

    protected override void Start()
    {
        base.Start();
        SetText(WheeltotalAmountText, RouletteVariantBetManager.Money(RouletteSession.UserBalance));
    }

    protected override void Update()
    {
        var c = Clock;
        if (!c.IsTimerRunning)
        {
            return;
        }

        var before = c.CurrentTime - Time.DeltaTime;
        if (before < c.Timings.TopUpBelow)
        {
            SetText(timerText, Int(RoundClock.Round(before)));
            isUserCion = true;
        }
        else
        {
            SetText(timerText, "0");
            isUserCion = false;
        }

        StepClock();
    }

    /// <summary>The board takes the reconnect answer's balance at once.</summary>
    protected override void TakeServerBalance(double figure)
    {
        if (betManager is { } board)
        {
            board.ServerBalance(figure);
        }
    }

    /// <summary>The wheel panel opens with the result, before the hand id goes out.</summary>
    protected override void RaiseHandId(string json)
    {
        WheelSpinPannel?.SetActive(true);
        base.RaiseHandId(json);
    }

    protected override IEnumerable<GameObject?> ClosingPanels() =>
        [leavePanel, minimumBetNotification, lowBalanceNotification, limitReachedPanel, historyPanel];
}
