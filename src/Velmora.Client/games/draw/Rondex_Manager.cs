/*
 * Runs one draw round from two inputs that meet in the shared Clock: server messages, which reach
 * the handlers subscribed in OnEnable, and the frame tick in Update. Handlers correct the clock;
 * Update advances it and calls ShowMsgAsPerTime, which hands each mark that comes due to OnMark,
 * where messages, the board lock and the bet send are switched. A win message takes its own path:
 * it starts the wheel, and the wheel's callback, SpinComplete, settles the round. Stakes and
 * balance live in the bet manager or the user record, so most steps here read Board or User and
 * tolerate their absence.
 */
namespace Velmora.Client.Games.Draw;

// scene references named as the scene knows them

/// <summary>
/// The Pellax round controller: joins the table, mirrors the server's clock, shows the round's messages
/// in their time windows, has the board send the bet at 8 s, spins the wheel to the drawn number,
/// flashes the multiplier markers meanwhile and settles from the server's balance when the wheel stops.
/// </summary>
public sealed class Rondex_Manager : CountdownGame
{
    public const string JoinMsg = "add_me_in_pellax_timer";
    public const string LeaveMsg = "leave_me_from_pellax_timer";
    /// <summary>
    /// Serves both ways: it is the name of the outgoing request and also the inbound name that
    /// Rondex_Receiver routes to GetWheelRunningTimeFromServer.
    /// </summary>
    public const string RunningTimeMsg = "pellax_wheel_running_time";

    /// <summary>Above this the round is locked and every window flag is cleared.</summary>
    public const float LockedAbove = 60f;

    /// <summary>Where the local clock restarts when it runs out.</summary>
    public const float WrapTo = 70f;

    public const float SendAt = 8f;

    /// <summary>
    /// The static property would otherwise carry a manager from one world into the next. The
    /// handler touches static state alone, so one subscription per type is enough.
    /// </summary>
    static Rondex_Manager()
    {
        World.Resetting += () => Instance = null;
    }

    /// <summary>
    /// Set in Awake and cleared by OnDestroy or a world reset, so callers must expect null outside
    /// that span.
    /// </summary>
    public static Rondex_Manager? Instance { get; private set; }

    /// <summary>
    /// The last record read by GetTimerFromServer or SyncTimerFromServer, null before the first.
    /// History and win messages do not replace it, and GetWheelRunningTimeFromServer depends on it.
    /// </summary>
    public RondexTimerData? rondexTimerData;

    // the first window holding the clock counts; the send lies inside the bet-placed window and is tested
    // before it; the windows are taken from the scene's arrays on every check
    public Rondex_Manager()
        : base(new Countdown(
            new CountdownRule { Marks = MarkRule.FirstWindow, ClearedAbove = LockedAbove },
            default, default, default, default, new CountdownMark(default, PassesOn: true), default, default))
    {
    }

    /// <summary>
    /// The numeric values index the clock's marks, so the order here must match the seven entries
    /// given to the base constructor. The fifth entry there, the one with PassesOn, has to stay
    /// Send. The order is also the order of testing, so moving a member changes which of two
    /// overlapping windows wins.
    /// </summary>
    private enum Mark
    {
        PlaceYourBet,
        WinAmountToZero,
        LastChance,
        BetLocked,
        Send,
        BetPlaced,
        TimerZero,
    }

    // ---- time windows [low, high] and their flags ----
    public int[] placeYourBetMsgShownTime = [25, 60];
    public int[] winAmountSetToZeroTime = [44, 46];
    public int[] lastChanceMsgShownTime = [12, 25];
    public int[] betLockedMsgShownTime = [10, 12];
    public int[] betPlacedMsgShownTime = [0, 10];
    /// <summary>
    /// Only the first entry is used: the mark covers everything from there downwards.
    /// </summary>
    public int[] timerZeroMsgShownTime = [0, 0];

    public bool placeYouBetMsgShown => Clock.HasFired((int)Mark.PlaceYourBet);

    public bool winAmountSetToZero => Clock.HasFired((int)Mark.WinAmountToZero);

    public bool lastChanceMsgShown => Clock.HasFired((int)Mark.LastChance);

    public bool betLockedMsgShown => Clock.HasFired((int)Mark.BetLocked);

    /// <summary>
    /// Tells that the clock reached this window, even when no stake was on the table and no success
    /// message appeared.
    /// </summary>
    public bool betPlacedMsgShown => Clock.HasFired((int)Mark.BetPlaced);

    /// <summary>
    /// Tells that the send step has run this round, not that the server accepted a bet; the answer
    /// arrives separately in GetBetStatusFromServer.
    /// </summary>
    public bool isBetPlaced => Clock.HasFired((int)Mark.Send);

    public bool timerZeroMsgShown => Clock.HasFired((int)Mark.TimerZero);

    /// <summary>
    /// Handle of the running marker flash, null when none runs. StopFlash needs it, so a new flash
    /// must not overwrite it before the old one is stopped.
    /// </summary>
    public Routine? RandomWinTypeRoutine;

    // ---- scene references ----
    public Rondex_BetManager? betManager;
    public Rondex_SpinWheel? Rondex_Wheel;
    public Text? Version;
    public Text? playerBalanceText;
    public Text? usernameText;
    public Text? hotNoText;
    public Text? coldNoText;
    public Text? minBetText;
    public Text? maxBetText;
    public Text? handIDText;
    public Text? runningTimerText;
    public Text? WinAmountText;
    public Text? WinAmountTextWinPanel;
    public Text? BetAmountTextWinPanel;
    public Text? BonusAmount;
    public Text? betWarningMessage;
    public List<Text> winningNumberHistory = [];
    public List<Text> winningSlotHistory = [];
    /// <summary>
    /// Multiplier markers, indexed directly by the win record's double_x, so their order in the
    /// scene matters.
    /// </summary>
    public List<GameObject> winType = [];
    public GameObject? PlaceYourBetMessage;
    public GameObject? BetPlaceSuccess;
    public GameObject? BetPlaceLastCall;
    public GameObject? BetNoMoreBets;
    public GameObject? BetPleaseWait;
    public GameObject? ClickDisablePatch;
    public GameObject? minMaxBetWarningPopup;
    public GameObject? winPanel;
    public GameObject? BonusPannel;
    public AudioSource? ButtonClick;
    public AudioSource? Placetourchips;
    public AudioSource? NoMoreBets;
    public AudioSource? LastChance;
    public AudioSource? WheelStart;
    public AudioSource? WheelStop;

    /// <summary>
    /// The scene reference wins and the static instance is the fallback. It is looked up on each
    /// use and may be null, hence the checks at the callers.
    /// </summary>
    private Rondex_BetManager? Board => betManager ?? Rondex_BetManager.Instance;

    /// <summary>
    /// Reads as 0 without a board, which makes every "is there a stake" test below come out as no.
    /// </summary>
    private double TableTotal => Board?.totalBetAmount ?? 0;

    public RondexTimerData? GetRondexTimerData() => rondexTimerData;

    // ---- requests ----

    public static string JoinRequest() => new JsonWriter().Add("msg", JoinMsg).Add("session_key", Globe.SessionKey).ToString();

    public static string RunningTimeRequest() => new JsonWriter().Add("msg", RunningTimeMsg)
        .Add("session_key", Globe.SessionKey).Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).ToString();

    public static string LeaveRequest() => new JsonWriter().Add("msg", LeaveMsg)
        .Add("session_key", Globe.SessionKey).Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).ToString();

    // ---- server messages ----

    /// <summary>"pellax_wheel_current_time": limits, hot and cold numbers, the strip and the clock.</summary>
    public void GetTimerFromServer(string json)
    {
        if (!TryRead(json, "current time", out var data))
        {
            return;
        }

        // The answer comes back to GetWheelRunningTimeFromServer, which takes its time from the
        // record stored on the next line.
        SendServerMsg.SendMsg(RunningTimeRequest());
        rondexTimerData = data;
        ShowHotAndCold(data);
        SetText(minBetText, Whole(data.MinBet));
        SetText(maxBetText, Whole(data.MaxBet));
        // The hand ID is shown just to a player with a stake on the table; otherwise the text is
        // emptied.
        SetText(handIDText, TableTotal != 0 ? data.hand_id : string.Empty);
        FillHistory(data);
        Clock.Sync(data.running_timer);
        if (data.running_timer > LockedAbove)
        {
            // Hiding comes first because HideAllMessages also switches off the please-wait message
            // that is turned on below. With 65 on the clock the board is blocked and the player
            // waits for betting to open.
            HideAllMessages();
            ClickDisablePatch?.SetActive(true);
            BetPleaseWait?.SetActive(true);
            Log.Info("Pellax :: Timer is less than 0 seconds :: lock the user and show the message (please wait)");
        }

        UpdateTimerText();
    }

    /// <summary>"pellax_timer_history": the hot and cold numbers and the strip.</summary>
    public void GameHistory(string json)
    {
        Log.Info("Pellax :: GameHistory :: " + json);
        if (TryRead(json, "history", out var data))
        {
            ShowHotAndCold(data);
            FillHistory(data);
        }
    }

    /// <summary>"pellax_timer_update": the server's clock and limits.</summary>
    public void SyncTimerFromServer(string json)
    {
        Log.Info("Pellax :: SyncTimerFromServer :: " + json);
        if (!TryRead(json, "timer update", out var data))
        {
            return;
        }

        rondexTimerData = data;
        Clock.Sync(data.running_timer);
        UpdateTimerText();
    }

    /// <summary>"pellax_wheel_running_time": the clock goes back to the stored round record's time.</summary>
    public void GetWheelRunningTimeFromServer(string json)
    {
        Log.Info("Pellax :: GetWheelRunningTimeFromServer :: " + json);
        // The message text is only logged; the time comes from the stored record, so a record must
        // have arrived before this can do anything.
        if (rondexTimerData is not { } data)
        {
            Log.Warning("Pellax :: running time before any round record; ignored");
            return;
        }

        Clock.Sync(data.running_timer);
        UpdateTimerText();
    }

    /// <summary>"BET_ACCEPTED" / "BET_REJECTED".</summary>
    public void GetBetStatusFromServer(string json)
    {
        // Both answers arrive through one bus event, so the msg field has to be read again here to
        // tell them apart.
        if (!JsonRecord.TryFromJson<PellaxBetStatus>(json, out var status))
        {
            Log.Warning("Pellax :: bet status could not be read");
            return;
        }

        var participated = status.total_bet > 0;
        if (!participated)
        {
            Log.Info("Pellax :: Timer is less than 10 seconds :: lock the user and show the message (please wait)");
        }

        var who = participated ? "Pellax Participated" : "Pellax Not Participated";
        if (status.msg == "BET_ACCEPTED")
        {
            Log.Info(who + " :: Show Bet Accepted");
            if (Board is { } board)
            {
                // The server's total replaces the local one. A rejection leaves the local total
                // and the clock as they were.
                board.TotalBetAmount = status.total_bet;
            }

            currentTime = status.current_time;
            UpdateTimerText();
        }
        else if (status.msg == "BET_REJECTED")
        {
            Log.Info(who + " :: Show Bet Rejected");
        }
    }

    /// <summary>"Pellax_timer_win_no": the bonus, then the wheel and the marker flash.</summary>
    public void GetWinningNoFromServer(string json)
    {
        Log.Info("Pellax :: GetWinningNoFromServer :: " + json);
        if (!TryRead(json, "win number", out var data))
        {
            return;
        }

        // Runs before the spin is tried, so the bonus shows even if the wheel refuses. The panel
        // stays up until the Send mark hides it.
        if (data.bonus_amount > 0)
        {
            SetText(BonusAmount, Whole(data.bonus_amount));
            BonusPannel?.SetActive(true);
        }

        // Cuts the fraction off and keeps the cast within int range: 7.9 becomes 7, while NaN,
        // infinity or 2e9 becomes -1, which StartSpin refuses as out of range.
        var number = double.IsFinite(data.winning_no) && Math.Abs(data.winning_no) < 1e9 ? (int)Math.Truncate(data.winning_no) : -1;
        // Ten segments accept 0 to 9, and the turn takes 7 seconds. The message text travels with
        // the spin and comes back to SpinComplete, so nothing about the result has to be stored
        // here meanwhile. A missing wheel counts as not started.
        var started = Rondex_Wheel is { } wheel && wheel.StartSpin<string>(number, 10, 7f, SpinComplete, json);
        if (!started)
        {
            // a refused spin never calls back, so nothing would ever stop a flash started for it
            Log.Warning("Pellax :: the wheel did not start for " + data.winning_no.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // Ends any earlier flash before its handle is replaced; otherwise two loops would switch
        // the same markers and the first could no longer be stopped.
        StopFlash();
        RandomWinTypeRoutine = StartCoroutine(RandomWinType());
        WheelStart?.Play();
    }

    /// <summary>Called by the wheel with the win message's text when it stops.</summary>
    public void SpinComplete(string json)
    {
        Log.Info("Pellax :: Spin Complete :: " + json);
        WheelStop?.Play();
        // Stopped before the text is read, so that the early return below cannot leave the flash
        // running.
        StopFlash();
        // A record for another session settles nothing: stakes, balance and win texts stay
        // untouched.
        if (!JsonRecord.TryFromJson<RondexTimerData>(json, out var data) || !string.Equals(data.session_id, Globe.SessionKey, StringComparison.Ordinal))
        {
            return;
        }

        var board = Board;
        // Taken before the board is cleared, because the hand ID and the win panel's bet amount
        // still need the round's stake after the total drops to 0.
        var roundBet = TableTotal;
        SetText(handIDText, roundBet > 0 ? data.hand_id : string.Empty);
        if (board is not null)
        {
            board.TotalBetAmount = 0;
            board.ClearAllBetsAndSelectLastChip();
        }

        if (Rondex_BetManager.HasUserHolder)
        {
            // The server's total overwrites the balance instead of adding the win to it, so local
            // rounding or missed updates do not pile up.
            DataHandler.Instance!.SetUserBalance(data.total_money);
        }
        else if (board is not null)
        {
            // Without a user holder the board keeps the balance itself, and the event tells
            // listeners that it changed.
            board.userCoinBalance = data.total_money;
            EventDispatcher.Instance.Dispatch(EventsConstants.USER_DATA_UPDATED);
        }

        FillHistory(data);
        var win = Rondex_BetManager.Money(data.winning_money);
        SetText(WinAmountText, win);
        SetText(WinAmountTextWinPanel, win);
        SetText(BetAmountTextWinPanel, Rondex_BetManager.Money(roundBet));
        // Clears whatever marker the flash lit last, so that the drawn one stands alone.
        HideMarkers();
        // The unsigned cast checks both ends at once: -1 turns into 4294967295 and fails, just as
        // an index equal to the count does.
        if ((uint)data.double_x < (uint)winType.Count)
        {
            winType[data.double_x].SetActive(true);
        }

        // Also hides a panel left open by an earlier win when this round paid nothing.
        winPanel?.SetActive(data.winning_money > 0);
    }

    // ---- buttons ----

    public void GoToLobby()
    {
        ButtonClick?.Play();
        Rondex_BetManager.gameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());

        // every stake on the table was debited here; any of it left unsettled goes back
        var onTable = TableTotal;
        // Without a user record there is no balance to credit, so the step is skipped.
        if (onTable > 0 && Rondex_BetManager.User is { } user)
        {
            user.coin_balance += onTable;
        }

        Shell.TableExit.ToLobby(Rondex_SceneConstants.RONDEX_TIMER_SCENE);
    }

    public void Logout() => Shell.MainController.Instance.Logout();

    // ---- the clock ----

    public void UpdateTimerText() => SetText(runningTimerText, TimerText(currentTime));

    /// <summary>"0" outside 0..60, else the clock rounded half to even.</summary>
    public static string TimerText(float t) =>
        t < 0 || t > LockedAbove ? "0" : Countdown.Round(t).ToString(CultureInfo.InvariantCulture);

    /// <summary>The round's windows for the clock as it stands.</summary>
    public void ShowMsgAsPerTime()
    {
        // The low end is open so that neighbouring windows do not share a value: exactly 25
        // belongs to LastChance and 12 to BetLocked, while 60 still counts as PlaceYourBet.
        Clock.SetWindow((int)Mark.PlaceYourBet, Window(placeYourBetMsgShownTime, openLow: true));
        Clock.SetWindow((int)Mark.WinAmountToZero, Window(winAmountSetToZeroTime, openLow: false));
        Clock.SetWindow((int)Mark.LastChance, Window(lastChanceMsgShownTime, openLow: true));
        Clock.SetWindow((int)Mark.BetLocked, Window(betLockedMsgShownTime, openLow: true));
        var placed = Window(betPlacedMsgShownTime, openLow: true);
        // The lower of the two limits applies: with [0, 10] the send window is above 0 up to 8,
        // and with a scene value of [0, 6] it would end at 6, never reaching outside the
        // bet-placed window.
        Clock.SetWindow((int)Mark.Send, placed with { High = MathF.Min(SendAt, placed.High) });
        Clock.SetWindow((int)Mark.BetPlaced, placed);
        // Has no lower bound, because a frame can carry the clock past zero: a step from 0.01 to
        // -0.02 still lands inside.
        Clock.SetWindow((int)Mark.TimerZero, new MarkWindow(float.NegativeInfinity, Low(timerZeroMsgShownTime)));
        // The manager is passed as an argument so the lambda can be static and captures nothing,
        // which avoids an allocation on every frame.
        if (Clock.Check(this, static (m, mark) => m.OnMark((Mark)mark)) == CountdownStep.Cleared)
        {
            // the please-wait of a join above 60 stays until betting opens
            var waiting = BetPleaseWait is { } w && w.ActiveSelf;
            // Would hide the please-wait message too, which is why its state is read beforehand
            // and put back afterwards.
            HideAllMessages();
            BetPleaseWait?.SetActive(waiting);
            ClickDisablePatch?.SetActive(true);
        }
    }

    /// <summary>
    /// Holds what each mark does once the clock reports it. Betting is open only between
    /// PlaceYourBet and BetLocked; the later cases block the board again themselves, since a player
    /// may join at any point of the round and skip the earlier marks.
    /// </summary>
    private void OnMark(Mark mark)
    {
        switch (mark)
        {
            case Mark.PlaceYourBet:
                Log.Info("Pellax :: ShowPlaceYourBetMsg");
                ShowRoundMessage(PlaceYourBetMessage, false, "Pellax :: Timer is more than 25 seconds :: show the message (please place your bet)", Placetourchips);
                break;
            case Mark.WinAmountToZero:
                SetText(WinAmountText, "0.00");
                SetText(WinAmountTextWinPanel, "0.00");
                break;
            case Mark.LastChance:
                ShowRoundMessage(BetPlaceLastCall, false, "Pellax :: Timer is less than 25 seconds :: show the message (last chance to bet)", LastChance);
                break;
            case Mark.BetLocked:
                ShowRoundMessage(BetNoMoreBets, true, "Pellax :: Timer is less than 10 seconds :: no more", NoMoreBets);
                break;
            case Mark.Send:
                HideAllMessages();
                ClickDisablePatch?.SetActive(true);
                // The board is blocked just before this, so the stakes cannot be changed by clicks
                // once they are sent.
                Board?.SendBet();
                BonusPannel?.SetActive(false);
                break;
            case Mark.BetPlaced:
                // Does not hide the other messages first, so the success message is added to what
                // is already on screen.
                ClickDisablePatch?.SetActive(true);
                if (TableTotal > 0)
                {
                    BetPlaceSuccess?.SetActive(true);
                    Log.Info("Pellax :: Timer is less than 10 seconds :: lock the user and show the message (bet placed success)");
                }

                break;
            case Mark.TimerZero:
                HideAllMessages();
                ClickDisablePatch?.SetActive(true);
                // Starts the wait for the next round: 70 lies above 60, so the next check clears
                // the flags, the timer reads "0", and betting reopens once the clock is back at
                // 60.
                currentTime = WrapTo;
                Log.Info("Pellax :: Timer is Zero :: rotate the wheel and stop it to the winning number");
                break;
        }
    }

    /// <summary>
    /// Hides everything before showing its own message, so round messages replace one another. A
    /// null message or sound is skipped, while the lock is still set.
    /// </summary>
    private void ShowRoundMessage(GameObject? message, bool blockBoard, string log, AudioSource? sound)
    {
        HideAllMessages();
        ClickDisablePatch?.SetActive(blockBoard);
        message?.SetActive(true);
        Log.Info(log);
        sound?.Play();
    }

    /// <summary>
    /// Leaves the click blocker and the win and bonus panels alone; callers set the blocker
    /// themselves afterwards.
    /// </summary>
    public void HideAllMessages()
    {
        PlaceYourBetMessage?.SetActive(false);
        BetPlaceLastCall?.SetActive(false);
        BetNoMoreBets?.SetActive(false);
        BetPlaceSuccess?.SetActive(false);
        BetPleaseWait?.SetActive(false);
        minMaxBetWarningPopup?.SetActive(false);
    }

    // ---- lifecycle ----

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Each subscription needs its counterpart in OnDisable, or a disabled manager would go on
    /// handling messages and be subscribed twice when enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_CURRENT_TIME, GetTimerFromServer);
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_TIMER_HISTORY, GameHistory);
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_TIMER_UPDATE, SyncTimerFromServer);
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_WIN_NO, GetWinningNoFromServer);
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_WHEEL_RUNNING_TIME, GetWheelRunningTimeFromServer);
        bus.Subscribe<string>(Rondex_EventsConstants.PELLAX_BET_STATUS, GetBetStatusFromServer);
    }

    protected override void OnDisable()
    {
        // During teardown the bus may be gone before this object, in which case there is nothing
        // left to unsubscribe from.
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_CURRENT_TIME, GetTimerFromServer);
        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_TIMER_HISTORY, GameHistory);
        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_TIMER_UPDATE, SyncTimerFromServer);
        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_WIN_NO, GetWinningNoFromServer);
        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_WHEEL_RUNNING_TIME, GetWheelRunningTimeFromServer);
        bus.Unsubscribe<string>(Rondex_EventsConstants.PELLAX_BET_STATUS, GetBetStatusFromServer);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = Rondex_SceneConstants.RONDEX_TIMER_SCENE;
        // The answer to the join brings the first round record, so the subscriptions from OnEnable
        // have to be in place by then.
        SendServerMsg.SendMsg(JoinRequest());
        SetText(usernameText, Rondex_BetManager.User?.user_name ?? string.Empty);
        SetText(Version, Globe.Version);
    }

    protected override void Update()
    {
        if (isTimerRunning)
        {
            // The order matters: the clock moves first, then the text shows the new time, then the
            // marks are tested against it.
            Clock.Advance(Time.DeltaTime);
            UpdateTimerText();
            ShowMsgAsPerTime();
        }

        if (Receiver.UserAddCoinMsg)
        {
            // The flag is lowered when it is consumed, so one top-up is added once and not on
            // every frame.
            Receiver.UserAddCoinMsg = false;
            var board = Board;
            double balance;
            if (Rondex_BetManager.User is { } user)
            {
                // With a user record at 100 and a coin message of 50, the record, the board's copy
                // and the text all end at 150.
                user.coin_balance += Receiver.Coin;
                balance = user.coin_balance;
            }
            else
            {
                // Without a user record the board's own balance is the base, or 0 when there is no
                // board either.
                balance = (board?.userCoinBalance ?? 0) + Receiver.Coin;
            }

            if (board is not null)
            {
                board.userCoinBalance = balance;
            }

            SetText(playerBalanceText, balance.ToString("F2", CultureInfo.InvariantCulture));
        }
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have registered itself in Awake; clearing without this test
        // would wipe its reference.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---- helpers ----

    private IEnumerator RandomWinType()
    {
        // Never ends by itself; StopFlash is what stops it. The wait comes first, so the markers
        // keep their state for the first 0.1 to 0.3 seconds.
        while (true)
        {
            yield return new WaitForSeconds(RandomSource.Range(0.1f, 0.3f));
            HideMarkers();
            // An empty list has no valid index to pick, so the loop then idles.
            if (winType.Count > 0)
            {
                winType[RandomSource.Range(0, winType.Count)].SetActive(true);
            }
        }
    }

    private void StopFlash()
    {
        StopCoroutine(RandomWinTypeRoutine);
        RandomWinTypeRoutine = null;
    }

    private void HideMarkers()
    {
        foreach (var m in winType)
        {
            m.SetActive(false);
        }
    }

    private void ShowHotAndCold(RondexTimerData data)
    {
        SetText(hotNoText, Spaced(data.hot_no));
        SetText(coldNoText, Spaced(data.cold_no));
    }

    /// <summary>One strip entry per scene text; a shorter list leaves the rest as they are.</summary>
    private void FillHistory(RondexTimerData data)
    {
        // Bounded by both lists: with ten texts and seven numbers, the first seven texts change.
        for (var i = 0; i < winningNumberHistory.Count && i < data.winning_no_history.Count; i++)
        {
            winningNumberHistory[i].Content = Whole(data.winning_no_history[i]);
        }

        for (var i = 0; i < winningSlotHistory.Count && i < data.winning_slot_history.Count; i++)
        {
            winningSlotHistory[i].Content = SlotText(data.winning_slot_history[i]);
        }
    }

    /// <summary>
    /// 3 gives "3X", while 0, 1 or 5 gives "N".
    /// </summary>
    public static string SlotText(int slot) => slot is 2 or 3 or 4 ? Whole(slot) + "X" : "N";

    /// <summary>
    /// Each number is followed by two spaces, the last one included: 3 and 7 give "3  7  ".
    /// </summary>
    private static string Spaced(List<int> numbers) => string.Concat(numbers.Select(n => Whole(n) + "  "));

    /// <summary>
    /// Callers must leave on false and not use the record; the label only names the message in the
    /// warning.
    /// </summary>
    private static bool TryRead(string json, string what, out RondexTimerData data)
    {
        if (JsonRecord.TryFromJson(json, out data))
        {
            return true;
        }

        Log.Warning("Pellax :: " + what + " could not be read");
        return false;
    }

    private static MarkWindow Window(int[] w, bool openLow) => new(Low(w), High(w), openLow);

    /// <summary>
    /// An empty array gives 0 here and in High, and a single entry serves as both ends. Such a
    /// window holds just that one value when closed, and nothing when its low end is open.
    /// </summary>
    private static int Low(int[] w) => w.Length > 0 ? w[0] : 0;

    private static int High(int[] w) => w.Length > 1 ? w[1] : Low(w);

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string s) => Rondex_BetManager.SetText(t, s);
}
