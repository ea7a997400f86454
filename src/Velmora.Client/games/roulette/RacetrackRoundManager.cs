using System.Globalization;
using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Games.Roulette;

#pragma warning disable CA1051, CA1819, CA1002, IDE1006, CA2211, CA1000 // scene references and statics named as the scene and the router know them

/// <summary>What tells the Tomsek and Pavrel round controllers apart.</summary>
public sealed record RacetrackRoundSettings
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

    /// <summary>The ring is yellow from the close up to this time, green above it.</summary>
    public int YellowUpTo { get; init; }

    /// <summary>The ring's fill is the rounded clock over this.</summary>
    public float RingSeconds { get; init; }

    /// <summary>Tomsek: the opening mark lifts the overlay, the 12-second update closes betting, the bonus goes at the send, the warning has a sound, the watchdog logs.</summary>
    public bool Tomsek { get; init; }
}

/// <summary>
/// The Tomsek and Pavrel round controller: the Roulette Timer's clock with the game's timings, a timer
/// ring, a 13-number strip, the racetrack panel, and the reconnect watchdog on the game's marks.
/// </summary>
public abstract class RacetrackRoundManager : Component, IRoundClockHandler
{
    public static readonly string Yellow = "#FFF800";
    public static readonly string Green = "#0CFF00";
    public static readonly string Red = "#FF1200";

    private RoundClock? clock;
    private bool resultThisCycle;

    // ---- state ----
    public resultClass? resultDetails;
    public TKData? timerData;
    public bool isImageFill;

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
    public Text?[] listOfHistoryText = new Text?[13];
    public List<int> yellowNumbers = [.. RouletteTable.BlackNumbers];
    public List<int> redNumbers = [.. RouletteTable.RedNumbers];
    public Image? timerRoundIamge;
    public GameObject? timerImageParent;
    public GameObject? lastCallImage;
    public GameObject? nomoreBetsImage;
    public GameObject? placeYourBetsImage;
    public GameObject? pleaseWaitImage;
    public GameObject? OverallBlack;
    public GameObject? leavePanel;
    public GameObject? neighbourPanel;
    public GameObject? rulesPanel;
    public GameObject? historyPanel;
    public GameObject? ReconnectPanne;
    public GameObject? PoorInterNetConnection;
    public GameObject? BonusPannel;
    public GameObject?[] notices = [];
    public Button? betConfirmButton;
    public AudioSource? buttonClickSound;
    public AudioSource? thirdySecondsLeftAudio;

    public RoundClock Clock => clock ??= new RoundClock(Settings.Timings);

    public float currentTime => Clock.CurrentTime;

    public bool isTimerRunning => Clock.IsTimerRunning;

    protected abstract RacetrackRoundSettings Settings { get; }

    /// <summary>The board's shared state of this game.</summary>
    protected abstract BoardShare Board { get; }

    /// <summary>The game's reconnect flag, set by the router.</summary>
    protected abstract bool ReconnectFlag { get; set; }

    /// <summary>The top-up window of this game.</summary>
    protected abstract bool TopUps { set; }

    bool IRoundClockHandler.ReconnectAnswered { get => ReconnectFlag; set => ReconnectFlag = value; }

    // ---- server messages ----

    public void GetTimerFromServer(string json)
    {
        if (!JsonRecord.TryFromJson<TKData>(json, out var data))
        {
            Log.Warning(GetType().Name + ": current time could not be read");
            return;
        }

        var s = Settings;
        var t = s.Timings;
        timerData = data;
        Board.Limits.Set(data.inner_min, data.inner_max, data.outer_min, data.outer_max);
        SetText(InnerMinBetText, "In " + Int(data.inner_min) + ",");
        SetText(InnerMaxBetText, "In " + Int(data.inner_max) + ",");
        SetText(OuterMinBetText, "Out " + Int(data.outer_min));
        SetText(OuterMaxBetText, "Out " + Int(data.outer_max));
        Log.Info("Current Timer" + json);

        var r = data.running_timer;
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
            Board.IsOpen = true;
            if (s.Tomsek || !ReconnectFlag)
            {
                OverallBlack?.SetActive(false);
                placeYourBetsImage?.SetActive(true);
            }
        }

        Clock.Sync(r);
        isImageFill = true;
        UpdateHistoryUI(data.winning_history);
        var colour = r >= t.ClosedUpTo && r <= s.YellowUpTo ? Yellow
            : r > s.YellowUpTo && r <= t.OpenUpTo ? Green
            : r >= 0 && r < t.ClosedUpTo ? Red
            : null;
        if (colour is not null)
        {
            RingColour(colour);
            timerImageParent?.SetActive(true);
        }
    }

    /// <summary>The server's 12-second update.</summary>
    public void SyncTimerFromServer(string json)
    {
        Clock.CurrentTime = Settings.Timings.ResyncTo;
        if (Settings.Tomsek)
        {
            Board.IsOpen = false;
        }

        if (JsonRecord.TryFromJson<TKData>(json, out var data))
        {
            timerData = data;
        }
    }

    public void StartResultAnimation(string json)
    {
        if (!JsonRecord.TryFromJson<resultClass>(json, out var r) || (uint)r.winning_no > 36u)
        {
            Log.Warning(GetType().Name + ": result without a pocket");
            return;
        }

        resultDetails = r;
        resultThisCycle = true;
        if (Settings.Tomsek)
        {
            Log.Info("this.resultDetails.bonus_amount----->" + Int(r.bonus_amount));
        }

        if (r.bonus_amount > 0)
        {
            SetText(BonusAmount, Int(r.bonus_amount));
            BonusPannel?.SetActive(true);
        }

        var bus = EventDispatcher.Instance;
        bus.Dispatch(Settings.ResultEvent, json);
        bus.Dispatch(Settings.WinningNumberEvent, r.winning_no);
        if (Settings.Tomsek)
        {
            bus.Dispatch(Settings.HandIdEvent);
        }
        else
        {
            bus.Dispatch(Settings.HandIdEvent, json);
        }
    }

    public void UpdateHistoryAfterResult() => UpdateHistoryUI(resultDetails?.winning_history);

    /// <summary>Label i shows entry i: black numbers to the left, red to the right, zero centred.</summary>
    public void UpdateHistoryUI(List<int>? list)
    {
        if (list is null)
        {
            return;
        }

        for (var i = 0; i < 13 && i < list.Count; i++)
        {
            if (At(listOfHistoryText, i) is not { } label)
            {
                continue;
            }

            var v = list[i];

            // 37 is the server's "no number yet": an empty slot, not a number
            label.Content = v is >= 0 and <= 36 ? Int(v) : string.Empty;
            if (yellowNumbers.Contains(v))
            {
                label.Alignment = TextAnchor.MiddleLeft;
                label.Color = new Color(1f, 0.92156863f, 0.015686275f, 1f);
            }
            else if (redNumbers.Contains(v))
            {
                label.Alignment = TextAnchor.MiddleRight;
                label.Color = new Color(1f, 0f, 0f, 1f);
            }
            else
            {
                label.Alignment = TextAnchor.MiddleCenter;
                label.Color = new Color(0f, 1f, 0f, 1f);
                label.FontSize = 25;
            }
        }
    }

    /// <summary>The ring's colour from HTML hex text, at half alpha.</summary>
    public void RingColour(string html)
    {
        if (!Color.TryParseHtml(html, out var c))
        {
            Log.Error("Invalid color code: " + html);
            return;
        }

        if (timerRoundIamge is not null)
        {
            timerRoundIamge.Color = new Color(c.R, c.G, c.B, 0.5f);
        }
    }

    // ---- buttons ----

    public void LeavePanelON() => OpenPanel(leavePanel);

    public void NeighbourPanelON() => OpenPanel(neighbourPanel);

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

        var nav = Shell.MainController.Instance;
        nav.UnloadSceneAsync(Settings.GameKey);
        nav.LoadScene(Shell.SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        if (!Receiver.isWindow)
        {
            Screen.FullScreen = false;
        }
    }

    public void Logout()
    {
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: false));
        var nav = Shell.MainController.Instance;
        nav.UnloadSceneAsync(Settings.GameKey);
        nav.LoadScene(Shell.SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
        if (!Receiver.isWindow)
        {
            Screen.FullScreen = false;
        }
    }

    public string JoinRequest() =>
        new JsonWriter().Add("msg", Settings.JoinMsg).Add("session_key", Globe.SessionKey).Add("soft", Receiver.Software).ToString();

    public string LeaveRequest() =>
        new JsonWriter().Add("msg", Settings.LeaveMsg).Add("session_key", Globe.SessionKey)
            .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).Add("soft", Receiver.Software).ToString();

    public string ReconnectRequest() => JsonRecord.ToJson(new ReconnectGame
    {
        user_name = RouletteSession.PlayerName,
        game_type = Settings.ReconnectGameType,
        session_key = Globe.SessionKey,
    });

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        var s = Settings;
        bus.Subscribe<string>(s.CurrentTimeEvent, GetTimerFromServer);
        bus.Subscribe<string>(s.UpdateEvent, SyncTimerFromServer);
        bus.Subscribe<string>(s.ServerResultEvent, StartResultAnimation);
        bus.Subscribe(s.WinningEvent, UpdateHistoryAfterResult);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        var s = Settings;
        bus.Unsubscribe<string>(s.CurrentTimeEvent, GetTimerFromServer);
        bus.Unsubscribe<string>(s.UpdateEvent, SyncTimerFromServer);
        bus.Unsubscribe<string>(s.ServerResultEvent, StartResultAnimation);
        bus.Unsubscribe(s.WinningEvent, UpdateHistoryAfterResult);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = Settings.GameKey;
        SendServerMsg.SendMsg(JoinRequest());
        SetText(totalAmountText, RouletteVariantBetManager.Money(RouletteSession.UserBalance));
        SetText(usernameText, RouletteSession.UserName);
        SetText(Version, Globe.Version);
    }

    protected override void Update()
    {
        var c = Clock;
        if (c.IsTimerRunning && c.Step(Time.DeltaTime, this))
        {
            resultThisCycle = false;
            isImageFill = false;
            timerImageParent?.SetActive(false);
            if (!Settings.Tomsek)
            {
                BonusPannel?.SetActive(false);
            }
        }

        if (c.IsTimerRunning)
        {
            SetText(timerText, "Time Left: " + Int(c.Rounded));
        }

        if (isImageFill && timerRoundIamge is not null)
        {
            timerRoundIamge.FillAmount = c.Rounded / Settings.RingSeconds;
        }

        TopUps = isImageFill;
    }

    // ---- the clock's marks ----

    void IRoundClockHandler.OnMark(RoundMark mark)
    {
        var tomsek = Settings.Tomsek;
        switch (mark)
        {
            case RoundMark.Send:
                EventDispatcher.Instance.Dispatch(Settings.BetEvent);
                if (tomsek)
                {
                    BonusPannel?.SetActive(false);
                }

                break;
            case RoundMark.NoMoreBets:
                RingColour(Red);
                OverallBlack?.SetActive(true);
                nomoreBetsImage?.SetActive(true);
                foreach (var panel in (GameObject?[])[leavePanel, neighbourPanel, historyPanel, rulesPanel, .. notices])
                {
                    panel?.SetActive(false);
                }

                break;
            case RoundMark.LastCall:
                lastCallImage?.SetActive(true);
                break;
            case RoundMark.Warning:
                RingColour(Yellow);
                if (tomsek)
                {
                    thirdySecondsLeftAudio?.Play();
                }

                break;
            case RoundMark.Opening:
                isImageFill = true;
                RingColour(Green);
                Board.IsOpen = true;
                pleaseWaitImage?.SetActive(false);
                placeYourBetsImage?.SetActive(true);
                timerImageParent?.SetActive(true);
                EventDispatcher.Instance.Dispatch(Settings.OffTrophyEvent);
                SetConfirm(true);
                if (tomsek)
                {
                    OverallBlack?.SetActive(false);
                }

                break;
        }
    }

    void IRoundClockHandler.OnConfirmMark()
    {
    }

    bool IRoundClockHandler.ResultArrived() => resultThisCycle || LastMessageIs(Settings.ResultMsg);

    bool IRoundClockHandler.ReconnectAnswerArrived() => LastMessageIs(Settings.ReconnectAnswer);

    void IRoundClockHandler.OnWatchdogReconnect(bool first)
    {
        if (first)
        {
            ReconnectPanne?.SetActive(true);
        }

        if (Settings.Tomsek)
        {
            Log.Info((first ? " Server Message 0 second -----------> " : " Server Message 40 second -----------> ") + Globe.ServerMessage);
        }

        SendServerMsg.SendMsg(ReconnectRequest());
    }

    void IRoundClockHandler.OnWatchdogGiveUp()
    {
        PoorInterNetConnection?.SetActive(true);
        Board.GameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
    }

    void IRoundClockHandler.OnReconnectCleared() => ReconnectPanne?.SetActive(false);

    private static bool LastMessageIs(string msg) =>
        JsonRecord.TryFromJson<GetSessionKey>(Globe.ServerMessage, out var env) && env.msg == msg;

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static T? At<T>(T?[] array, int i)
        where T : class => (uint)i < (uint)array.Length ? array[i] : null;

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    private void OpenPanel(GameObject? panel)
    {
        if (!Board.IsOpen)
        {
            return;
        }

        buttonClickSound?.Play();
        panel?.SetActive(true);
    }

    private void SetConfirm(bool on)
    {
        if (betConfirmButton is not null)
        {
            betConfirmButton.Interactable = on;
        }
    }
}

/// <summary>A racetrack controller with the top-up window its game's board reads (one per game).</summary>
public abstract class RacetrackRoundManager<TGame> : RacetrackRoundManager
    where TGame : RacetrackRoundManager<TGame>
{
    private static bool userCoinWindow;

    static RacetrackRoundManager()
    {
        World.Resetting += () => userCoinWindow = false;
    }

    /// <summary>Top-ups are taken now: while the timer ring fills.</summary>
    public static bool isUserCion { get => userCoinWindow; set => userCoinWindow = value; }

    protected override bool TopUps { set => isUserCion = value; }
}

/// <summary>The Tomsek controller: a 75-second cycle.</summary>
public sealed class TomsekManager : RacetrackRoundManager<TomsekManager>
{
    public static readonly RacetrackRoundSettings Tomsek = new()
    {
        GameKey = Shell.SceneConstants.TOMSEK_APK,
        JoinMsg = "add_me_in_tk_roulette_timer",
        LeaveMsg = "leave_me_from_tk_roulette_timer",
        ResultMsg = "TK_roulette_timer_result",
        ReconnectAnswer = "Reconnect_response_tomsek_timer",
        ReconnectGameType = "TK_roulette_timer",
        CurrentTimeEvent = EventsConstants.TK_CURRENT_TIME,
        UpdateEvent = EventsConstants.TK_12TH_TIMER_UPDATE,
        ServerResultEvent = EventsConstants.TK_RESULT,
        ResultEvent = EventsConstants.TOMSEK_RESULT_EVENT,
        WinningNumberEvent = EventsConstants.TOMSEK_WINNING_NUMBER_EVENT,
        HandIdEvent = EventsConstants.TOMSEK_HAND_ID_EVENT,
        BetEvent = EventsConstants.TOMSEK_BET_EVENT,
        OffTrophyEvent = EventsConstants.TOMSEK_OFF_TROPHY_EVENT,
        WinningEvent = EventsConstants.TOMSEK_WINNING_EVENT,
        Timings = CountdownTimings.RouletteTimer with { ConfirmAt = int.MinValue },
        YellowUpTo = 30,
        RingSeconds = 60,
        Tomsek = true,
    };

    /// <summary>Set by the router when "Reconnect_response_tomsek_timer" arrives.</summary>
    public static bool isReceiverMessage { get => Receiver.TomsekReceiverMessage; set => Receiver.TomsekReceiverMessage = value; }

    protected override RacetrackRoundSettings Settings => Tomsek;

    protected override BoardShare Board => TKBetManager.State;

    protected override bool ReconnectFlag { get => isReceiverMessage; set => isReceiverMessage = value; }
}

/// <summary>The Pavrel controller: Tomsek on a 55-second cycle.</summary>
public sealed class PavrelManager : RacetrackRoundManager<PavrelManager>
{
    public static readonly RacetrackRoundSettings Pavrel = TomsekManager.Tomsek with
    {
        GameKey = Shell.SceneConstants.PAVREL_APK,
        JoinMsg = "add_me_in_pv_roulette_timer",
        LeaveMsg = "leave_me_from_pv_roulette_timer",
        ResultMsg = "PV_roulette_timer_result",
        ReconnectAnswer = "Reconnect_response_pavrel_timer",
        ReconnectGameType = "PV_roulette_timer",
        CurrentTimeEvent = EventsConstants.PV_CURRENT_TIME,
        UpdateEvent = EventsConstants.PV_12TH_TIMER_UPDATE,
        ServerResultEvent = EventsConstants.PV_RESULT,
        ResultEvent = EventsConstants.PAVREL_RESULT_EVENT,
        WinningNumberEvent = EventsConstants.PAVREL_WINNING_NUMBER_EVENT,
        HandIdEvent = EventsConstants.PAVREL_HAND_ID_EVENT,
        BetEvent = EventsConstants.PAVREL_BET_EVENT,
        OffTrophyEvent = EventsConstants.PAVREL_OFF_TROPHY_EVENT,
        WinningEvent = EventsConstants.PAVREL_WINNING_EVENT,
        Timings = new CountdownTimings
        {
            CycleLength = 55,
            SendMark = new(5, 6),
            NoMoreBetsMark = new(7, 8),
            LastCallMark = new(13, 14),
            WarningMark = new(15, 16),
            OpeningMark = new(39, 40),
            ClosedUpTo = 8,
            OpenUpTo = 40,
            ConfirmAt = int.MinValue,
            WatchFirst = 50,
            WatchSecond = 40,
            WatchThird = 35,
        },
        YellowUpTo = 16,
        RingSeconds = 40,
        Tomsek = false,
    };

    /// <summary>Set by the router when "Reconnect_response_pavrel_timer" arrives.</summary>
    public static bool isReceiverMessage { get => Receiver.PavrelReceiverMessage; set => Receiver.PavrelReceiverMessage = value; }

    protected override RacetrackRoundSettings Settings => Pavrel;

    protected override BoardShare Board => PVBetManager.State;

    protected override bool ReconnectFlag { get => isReceiverMessage; set => isReceiverMessage = value; }
}
