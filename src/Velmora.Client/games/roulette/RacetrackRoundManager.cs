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

    /// <summary>
    /// The names of a racetrack game from its prefixes: the scene events ("TOMSEK_..."), the server's
    /// events and messages ("TK_..."), the requests ("tk_...") and the reconnect answer.
    /// </summary>
    public static RacetrackRoundSettings For(string gameKey, string game, string server, string answer)
    {
        var lower = server.ToLowerInvariant();
        return new RacetrackRoundSettings
        {
            GameKey = gameKey,
            JoinMsg = "add_me_in_" + lower + "_roulette_timer",
            LeaveMsg = "leave_me_from_" + lower + "_roulette_timer",
            ResultMsg = server + "_roulette_timer_result",
            ReconnectAnswer = "Reconnect_response_" + answer + "_timer",
            ReconnectGameType = server + "_roulette_timer",
            CurrentTimeEvent = server + "_CURRENT_TIME",
            UpdateEvent = server + "_12TH_TIMER_UPDATE",
            ServerResultEvent = server + "_RESULT",
            ResultEvent = game + "_RESULT_EVENT",
            WinningNumberEvent = game + "_WINNING_NUMBER_EVENT",
            HandIdEvent = game + "_HAND_ID_EVENT",
            BetEvent = game + "_BET_EVENT",
            OffTrophyEvent = game + "_OFF_TROPHY_EVENT",
            WinningEvent = game + "_WINNING_EVENT",
            Timings = CountdownTimings.RouletteTimer,
        };
    }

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
    private BusBindings? bindings;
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
        if (data.msg == s.ReconnectAnswer)
        {
            Board.ServerBalance = data.total_money;
        }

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
            if (i >= listOfHistoryText.Length || listOfHistoryText[i] is not { } label)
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

        Shell.TableExit.ToLobby(Settings.GameKey);
    }

    public void Logout()
    {
        Shell.TableExit.Logout(Settings.GameKey);
    }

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

    private static bool LastMessageIs(string msg) => VariantRequests.LastMessageIs(msg);

    private static string Int(int v) => VariantRequests.Whole(v);

    private static void SetText(Text? t, string s) => VariantRequests.Show(t, s);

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
    public static readonly RacetrackRoundSettings Tomsek = RacetrackRoundSettings.For(Shell.SceneConstants.TOMSEK_APK, "TOMSEK", "TK", "tomsek") with
    {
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
    public static readonly RacetrackRoundSettings Pavrel = RacetrackRoundSettings.For(Shell.SceneConstants.PAVREL_APK, "PAVREL", "PV", "pavrel") with
    {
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
    };

    /// <summary>Set by the router when "Reconnect_response_pavrel_timer" arrives.</summary>
    public static bool isReceiverMessage { get => Receiver.PavrelReceiverMessage; set => Receiver.PavrelReceiverMessage = value; }

    protected override RacetrackRoundSettings Settings => Pavrel;

    protected override BoardShare Board => PVBetManager.State;

    protected override bool ReconnectFlag { get => isReceiverMessage; set => isReceiverMessage = value; }
}
