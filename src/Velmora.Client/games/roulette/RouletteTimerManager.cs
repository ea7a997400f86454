using System.Globalization;
using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Games.Roulette;

#pragma warning disable CA1051, CA1819, CA1002, IDE1006, CA2211 // scene references and statics named as the scene and the router know them

/// <summary>
/// The Roulette Timer round controller: joins the table, mirrors the server's clock, opens and closes
/// betting at the marks, raises the timed send, fans the result out to the wheel and the board, keeps the
/// history strip and watches for a result or reconnect answer that does not come.
/// </summary>
public sealed class RouletteTimerManager : Component, IRoundClockHandler
{
    public const string GameKey = "RouletteTimer";
    public const string JoinMsg = "add_me_in_roulette_timer";
    public const string LeaveMsg = "leave_me_from_roulette_timer";
    public const string ResultMsg = "roulette_timer_result";

    /// <summary>The server's answer to this game's reconnect request.</summary>
    public const string ReconnectAnswer = "Reconnect_response_roulette_timer";

    public const string ReconnectGameType = "Roulette_timer";

    private static bool userCoinWindow;

    private RoundClock? clock;
    private bool resultThisCycle;
    private BusBindings? bindings;

    static RouletteTimerManager()
    {
        World.Resetting += () => userCoinWindow = false;
    }

    // ---- state ----
    public RTresultClass? resultDetails;
    public RouletteTimerData? RTData;

    // ---- scene references ----
    public RouletteTimerBetManager? betManager;
    public Text? totalAmountText;
    public Text? WheeltotalAmountText;
    public Text? usernameText;
    public Text? timerText;
    public Text? Version;
    public Text? BonusAmount;
    public Text? InnerMinBetText;
    public Text? InnerMaxBetText;
    public Text? OuterMinBetText;
    public Text? OuterMaxBetText;
    public Text?[] listOfHistoryText = new Text?[7];
    public List<int> yellowNumbers = [.. RouletteTable.BlackNumbers];
    public List<int> redNumbers = [.. RouletteTable.RedNumbers];
    public GameObject? lastCallImage;
    public GameObject? nomoreBetsImage;
    public GameObject? placeYourBetsImage;
    public GameObject? pleaseWaitImage;
    public GameObject? OverallBlack;
    public GameObject? leavePanel;
    public GameObject? historyPanel;
    public GameObject? rulesPanel;
    public GameObject? WheelSpinPannel;
    public GameObject? ReconnectPanne;
    public GameObject? PoorInterNetConnection;
    public GameObject? BonusPannel;
    public GameObject? minimumBetNotification;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;
    public Button? betConfirmButton;
    public AudioSource? buttonClickSound;
    public AudioSource? thirdySecondsLeftAudio;

    /// <summary>The router sets it when the reconnect answer arrives; the watchdog clears it.</summary>
    public static bool isReceiverMessage
    {
        get => Receiver.RouletteTimerReceiverMessage;
        set => Receiver.RouletteTimerReceiverMessage = value;
    }

    /// <summary>Coin top-ups are taken now: every frame with the clock below 60.</summary>
    public static bool isUserCion { get => userCoinWindow; set => userCoinWindow = value; }

    public RoundClock Clock => clock ??= new RoundClock(CountdownTimings.RouletteTimer);

    public float currentTime => Clock.CurrentTime;

    public bool isTimerRunning => Clock.IsTimerRunning;

    bool IRoundClockHandler.ReconnectAnswered
    {
        get => isReceiverMessage;
        set => isReceiverMessage = value;
    }

    // ---- server messages ----

    /// <summary>"roulette_current_time" (and the reconnect answer): limits, betting state, clock, strip.</summary>
    public void GetTimerFromServer(string json)
    {
        if (!JsonRecord.TryFromJson<RouletteTimerData>(json, out var data))
        {
            Log.Warning("RouletteTimerManager: current time could not be read");
            return;
        }

        RTData = data;
        if (data.msg == ReconnectAnswer)
        {
            betManager?.ServerBalance(data.total_money);
        }

        RouletteTimerBetManager.Limits.Set(data.inner_min, data.inner_max, data.outer_min, data.outer_max);
        SetText(InnerMinBetText, Int(data.inner_min));
        SetText(InnerMaxBetText, Int(data.inner_max));
        SetText(OuterMinBetText, Int(data.outer_min));
        SetText(OuterMaxBetText, Int(data.outer_max));
        Log.Info("Current Timer" + json);

        var r = data.running_timer;
        var t = Clock.Timings;
        if (r >= 0 && r <= t.ClosedUpTo)
        {
            nomoreBetsImage?.SetActive(true);
            SetConfirm(false);
            RouletteTimerBetManager.isUserAlreadyBet = false;
        }
        else if (r < 0 || r > t.OpenUpTo)
        {
            pleaseWaitImage?.SetActive(true);
            RouletteTimerBetManager.isUserAlreadyBet = false;
        }
        else
        {
            if (r == t.ConfirmAt)
            {
                SetConfirm(true);
            }

            RouletteTimerBetManager.isUserAlreadyBet = true;
            placeYourBetsImage?.SetActive(true);
            OverallBlack?.SetActive(false);
        }

        Clock.Sync(r);
        UpdateHistoryUI(data.winning_history);
    }

    /// <summary>"roulette_timer_update": the clock jumps to 12 and betting closes.</summary>
    public void SyncTimerFromServer(string json)
    {
        Clock.CurrentTime = Clock.Timings.ResyncTo;
        RouletteTimerBetManager.isUserAlreadyBet = false;
        if (JsonRecord.TryFromJson<RouletteTimerData>(json, out var data))
        {
            RTData = data;
        }
    }

    /// <summary>"roulette_timer_result": the bonus, then the result, the winning number and the hand id go out.</summary>
    public void StartResultAnimation(string json)
    {
        if (!RouletteWire.TryRead<RTresultClass>(json, out var r))
        {
            Log.Warning("RouletteTimerManager: result could not be read");
            return;
        }

        if ((uint)r.winning_no > 36u)
        {
            Log.Warning("RouletteTimerManager: result without a pocket: " + r.winning_no.ToString(CultureInfo.InvariantCulture));
            return;
        }

        resultDetails = r;
        resultThisCycle = true;
        if (r.bonus_amount > 0)
        {
            SetText(BonusAmount, Int(r.bonus_amount));
            BonusPannel?.SetActive(true);
        }

        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, json);
        bus.Dispatch(EventsConstants.ROULETTE_TIMER_WINNING_NUMBER_EVENT, r.winning_no);
        WheelSpinPannel?.SetActive(true);
        bus.Dispatch(EventsConstants.ROULETTE_TIMER_HAND_ID_EVENT);
    }

    public void UpdateHistoryAfterResult()
    {
        if (resultDetails is { } r)
        {
            UpdateHistoryUI(r.winning_history);
        }
    }

    /// <summary>Entries 6 to 12 of the 13 last numbers to the seven labels; 37 (no number) leaves a label as it is.</summary>
    public void UpdateHistoryUI(List<int>? list)
    {
        if (list is null)
        {
            return;
        }

        for (var i = 6; i < 13 && i < list.Count; i++)
        {
            var v = list[i];
            if (v == 37 || At(listOfHistoryText, i - 6) is not { } label)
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

    // ---- buttons ----

    public void LeavePanelON() => OpenPanel(leavePanel);

    public void GameRulesPanelON() => OpenPanel(rulesPanel);

    public void HistoryPanelON() => OpenPanel(historyPanel);

    public void GoToLobby()
    {
        RouletteTimerBetManager.gameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
        if (RouletteTimerBetManager.UserBetAmount == 0)
        {
            RouletteSession.WriteBalance(RouletteTimerBetManager.UserCoin);
        }

        Shell.TableExit.ToLobby(GameKey);
    }

    public void Logout() => Shell.TableExit.Logout(GameKey);

    public static string JoinRequest() => Shell.TableRequests.Join(JoinMsg);

    public static string LeaveRequest() => Shell.TableRequests.WithDevice(LeaveMsg);

    public static string ReconnectRequest() => JsonRecord.ToJson(new ReconnectGame
    {
        user_name = RouletteSession.PlayerName,
        game_type = ReconnectGameType,
        session_key = Globe.SessionKey,
    });

    // ---- lifecycle ----

    protected override void OnEnable() => (bindings ??= new BusBindings()
        .On(EventsConstants.ROULETTE_CURRENT_TIME, (Action<string>)GetTimerFromServer)
        .On(EventsConstants.ROULETTE_12TH_TIMER_UPDATE, (Action<string>)SyncTimerFromServer)
        .On(EventsConstants.ROULETTE_RESULT, (Action<string>)StartResultAnimation)
        .On(EventsConstants.ROULETTE_TIMER_WINNING_EVENT, UpdateHistoryAfterResult)).Bind();

    protected override void OnDisable() => bindings?.Unbind();

    protected override void Start()
    {
        SocketController.ActiveGame = GameKey;
        SendServerMsg.SendMsg(JoinRequest());
        var balance = RouletteTimerBetManager.Money(RouletteSession.UserBalance);
        SetText(totalAmountText, balance);
        SetText(WheeltotalAmountText, balance);
        SetText(usernameText, RouletteSession.UserName);
        SetText(Version, Globe.Version);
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

        if (c.Step(Time.DeltaTime, this))
        {
            resultThisCycle = false;
        }
    }

    // ---- the clock's marks ----

    void IRoundClockHandler.OnMark(RoundMark mark)
    {
        switch (mark)
        {
            case RoundMark.Send:
                EventDispatcher.Instance.Dispatch(EventsConstants.ROULETTE_TIMER_BET_EVENT);
                BonusPannel?.SetActive(false);
                break;
            case RoundMark.NoMoreBets:
                OverallBlack?.SetActive(true);
                nomoreBetsImage?.SetActive(true);
                leavePanel?.SetActive(false);
                minimumBetNotification?.SetActive(false);
                lowBalanceNotification?.SetActive(false);
                limitReachedPanel?.SetActive(false);
                historyPanel?.SetActive(false);
                break;
            case RoundMark.LastCall:
                lastCallImage?.SetActive(true);
                break;
            case RoundMark.Warning:
                thirdySecondsLeftAudio?.Play();
                break;
            case RoundMark.Opening:
                RouletteTimerBetManager.isUserAlreadyBet = true;
                pleaseWaitImage?.SetActive(false);
                placeYourBetsImage?.SetActive(true);
                OverallBlack?.SetActive(false);
                EventDispatcher.Instance.Dispatch(EventsConstants.ROULETTE_TIMER_OFF_TROPHY_EVENT);
                break;
        }
    }

    void IRoundClockHandler.OnConfirmMark() => SetConfirm(true);

    bool IRoundClockHandler.ResultArrived() => resultThisCycle || LastMessageIs(ResultMsg);

    bool IRoundClockHandler.ReconnectAnswerArrived() => LastMessageIs(ReconnectAnswer);

    void IRoundClockHandler.OnWatchdogReconnect(bool first)
    {
        if (first)
        {
            ReconnectPanne?.SetActive(true);
        }

        SendServerMsg.SendMsg(ReconnectRequest());
    }

    void IRoundClockHandler.OnWatchdogGiveUp()
    {
        PoorInterNetConnection?.SetActive(true);
        RouletteTimerBetManager.gameCount = 0;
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

    // the panels open only while the board takes bets
    private void OpenPanel(GameObject? panel)
    {
        if (!RouletteTimerBetManager.isUserAlreadyBet)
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
