namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the router know them

/// <summary>What tells the Tomsek and Pavrel round controllers apart.</summary>
public sealed record RacetrackRoundSettings : RoundSettings
{
    /// <summary>The ring is yellow from the close up to this time, green above it.</summary>
    public int YellowUpTo { get; init; }

    /// <summary>The ring's fill is the rounded clock over this.</summary>
    public float RingSeconds { get; init; }

    /// <summary>Tomsek: the opening mark lifts the overlay, the 12-second update closes betting, the bonus goes at the send, the warning has a sound, the watchdog logs.</summary>
    public bool Tomsek { get; init; }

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
}

/// <summary>
/// The Tomsek and Pavrel round controller: the Roulette Timer's round with the game's timings, a timer
/// ring, a 13-number strip and the racetrack panel.
/// </summary>
public abstract class RacetrackRoundManager : RouletteRoundManager<TKData, resultClass>
{
    public static readonly string Yellow = "#FFF800";
    public static readonly string Green = "#0CFF00";
    public static readonly string Red = "#FF1200";

    protected RacetrackRoundManager()
    {
        listOfHistoryText = new Text?[13];
    }

    // ---- state ----
    public TKData? timerData;
    public bool isImageFill;

    // ---- scene references ----
    public Image? timerRoundIamge;
    public GameObject? timerImageParent;
    public GameObject? neighbourPanel;
    public GameObject?[] notices = [];

    protected abstract override RacetrackRoundSettings Settings { get; }

    /// <summary>The top-up window of this game.</summary>
    protected abstract bool TopUps { set; }

    protected override TKData? LastTimer { get => timerData; set => timerData = value; }

    protected override bool FullRound => Settings.Tomsek;

    /// <summary>Label i shows entry i: black numbers to the left, red to the right, zero centred.</summary>
    public override void UpdateHistoryUI(List<int>? list)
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

    public void NeighbourPanelON() => OpenPanel(neighbourPanel);

    protected override void ShowLimits(TKData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetText(InnerMinBetText, "In " + Int(data.inner_min) + ",");
        SetText(InnerMaxBetText, "In " + Int(data.inner_max) + ",");
        SetText(OuterMinBetText, "Out " + Int(data.outer_min));
        SetText(OuterMaxBetText, "Out " + Int(data.outer_max));
    }

    /// <summary>The ring fills from any current time, and takes the colour of the range the time is in.</summary>
    protected override void Synced(int runningTimer)
    {
        var s = Settings;
        var t = s.Timings;
        var r = runningTimer;
        isImageFill = true;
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

    protected override void ResultTaken(resultClass result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (Settings.Tomsek)
        {
            Log.Info("this.resultDetails.bonus_amount----->" + Int(result.bonus_amount));
        }
    }

    /// <summary>Tomsek's hand-id event carries nothing, Pavrel's the result.</summary>
    protected override void RaiseHandId(string json)
    {
        if (Settings.Tomsek)
        {
            base.RaiseHandId(json);
        }
        else
        {
            EventDispatcher.Instance.Dispatch(Settings.HandIdEvent, json);
        }
    }

    protected override IEnumerable<GameObject?> ClosingPanels() => [leavePanel, neighbourPanel, historyPanel, rulesPanel, .. notices];

    protected override void Reconnecting(bool first)
    {
        if (Settings.Tomsek)
        {
            Log.Info((first ? " Server Message 0 second -----------> " : " Server Message 40 second -----------> ") + Globe.ServerMessage);
        }
    }

    protected override void Update()
    {
        if (StepClock())
        {
            isImageFill = false;
            timerImageParent?.SetActive(false);
            if (!Settings.Tomsek)
            {
                BonusPannel?.SetActive(false);
            }
        }

        var c = Clock;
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

    // ---- the clock's marks: the ring's colour, and the opening fills it and enables the confirm ----

    protected override void OnMark(RoundMark mark)
    {
        switch (mark)
        {
            case RoundMark.NoMoreBets:
                RingColour(Red);
                break;
            case RoundMark.Warning:
                RingColour(Yellow);
                break;
            case RoundMark.Opening:
                isImageFill = true;
                RingColour(Green);
                timerImageParent?.SetActive(true);
                break;
        }

        base.OnMark(mark);
        if (mark == RoundMark.Opening)
        {
            SetConfirm(true);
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
