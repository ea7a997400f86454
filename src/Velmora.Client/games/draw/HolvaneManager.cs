/*
 * Runs the client side of a draw round on a clock that counts down from 108. Start sends the join
 * request; the server's current-time message then reaches GetTripleStartTimer, which sets the
 * phase by hand and syncs the clock. From there Update advances the time, writes the timer text
 * and lets the clock call OnMark, which opens and closes the board. A result message passes
 * through Take, which stores it in holvaneData, then to RotateCustomWheel and the
 * ResultWinningNumber coroutine. The board is reached through EventDispatcher and the static
 * fields of TripleBetGridManager.
 */
using static Velmora.Client.Games.Draw.HolvaneUi;

namespace Velmora.Client.Games.Draw;

// scene references named as the scene knows them

/// <summary>
/// The Holvane round controller: joins the table, mirrors the server's clock with a local 108-second
/// countdown, opens and closes betting at its marks, plays the three reels and reveals the number.
/// </summary>
public sealed class HolvaneManager : CountdownGame
{
    public const string JoinMsg = "add_me_in_triple_timer";
    public const string LeaveMsg = "leave_me_from_triple_timer";
    public const float WrapSeconds = 108f;

    /// <summary>
    /// isUserCion is static and outlives the component, so a world reset has to clear it; the hook
    /// is added once, when the type is first used.
    /// </summary>
    static HolvaneManager() => World.Resetting += static () => isUserCion = false;

    public static bool isUserCion;

    /// <summary>
    /// Latest message that parsed, join or result alike. ResultWinningNumber and HistoryDisplay
    /// read it when they run, not when the message came in.
    /// </summary>
    public TripleStartDetails holvaneData = new();

    // each mark in its closed window, once until the wrap; tested in this order
    public HolvaneManager()
        : base(new Countdown(
            new CountdownRule { RestartAt = WrapSeconds },
            new MarkWindow(5, 6),
            new MarkWindow(8, 9),
            new MarkWindow(15, 16),
            new MarkWindow(89, 90)))
    {
    }

    /// <summary>
    /// The values are indexes into the windows passed to the constructor: Red is 0 and means 5 to
    /// 6, Opening is 3 and means 89 to 90. A window added or moved there needs the same change
    /// here, or OnMark runs the wrong case.
    /// </summary>
    private enum Mark
    {
        Red,
        Closing,
        Amber,
        Opening,
    }

    public bool hasReached90Seconds => Clock.HasFired((int)Mark.Opening);

    public bool hasReached15Seconds => Clock.HasFired((int)Mark.Amber);

    public bool hasReached9Seconds => Clock.HasFired((int)Mark.Closing);

    public bool hasReached5Seconds => Clock.HasFired((int)Mark.Red);

    /// <summary>
    /// Digits of the last spun number. RotateCustomWheel uses the old values to hide the old
    /// pictures before it overwrites them; the reveal reads the new ones.
    /// </summary>
    public int hundredsDigit;
    public int tensDigit;
    public int onesDigit;

    public Text? statusUpdateText;
    public Text? timerText;
    public Text? SingleBetMinText;
    public Text? SingleBetMaxText;
    public Text? DoubleBetMinText;
    public Text? DoubleBetMaxText;
    public Text? TripleBetMinText;
    public Text? TripleBetMaxText;
    public Text? handIDText;
    public Text? winningText;
    public Text? BonusAmount;
    public AudioSource? placeYourChipsSound;
    public AudioSource? NomorPlaySound;
    public AudioSource? wheelSound;
    public AudioSource? winningnumberSound;
    public SpinWheel? spinSingleWheel1;
    public SpinWheel? spinSingleWheel2;
    public SpinWheel? spinSingleWheel3;
    public GameObject?[] firstNumber = new GameObject?[10];
    public GameObject?[] SecondNumber = new GameObject?[10];
    public GameObject?[] ThirdNumber = new GameObject?[10];
    public GameObject?[] wheelRedNumbers = new GameObject?[10];
    public GameObject?[] wheelGreenNumbers = new GameObject?[10];
    public GameObject?[] wheelPinkNumbers = new GameObject?[10];
    public GameObject? wheelRedNumberParent;
    public GameObject? wheelGreenNumberParent;
    public GameObject? wheelPinkNumberParent;
    public GameObject? winningNumberBG;
    public GameObject? winningImage;
    public GameObject? diamondBG;
    public GameObject? coinAnim;
    public GameObject? winningPanel;
    public GameObject? BonusPannel;
    public GameObject? blockButtonClick;
    public GameObject? limitReachedPanel;
    public GameObject? lowBalancePanel;
    public GameObject? infoPanel;
    public GameObject? lobbyPanel;

    /// <summary>Rows of the history strip; each row's three texts are hundreds, tens and ones.</summary>
    public List<Text?[]> historyTextList = [];

    /// <summary>The scene's name, to unload it on leave.</summary>
    public string sceneName = Shell.SceneConstants.HOLVANE_APK;

    private Routine? resultRoutine;
    /// <summary>
    /// Last whole second written to timerText. MinValue means nothing is written yet, MaxValue that
    /// the fixed "00" for 90 and above is showing; neither can equal a second on the clock.
    /// </summary>
    private int lastShownSecond = int.MinValue;

    public static string JoinRequest() => new JsonWriter()
        .Add("msg", JoinMsg)
        .Add("session_key", Globe.SessionKey)
        .Add("CONNECTIVITY_DEVICE", "mobile")
        .Add("single_bet_array", "[]")
        .Add("double_bet_array", "[]")
        .Add("triple_bet_array", "[]")
        .Add("total_bet", "0")
        .Add("soft", Receiver.Software)
        .ToString();

    public static string LeaveRequest() => Shell.TableRequests.WithDevice(LeaveMsg);

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(EventsConstants.HOLVANE_CURRENT_TIME, GetTripleStartTimer);
        bus.Subscribe(EventsConstants.HOLVANE_12TH_TIMER_UPDATE, SyncTimerFromServer);
        bus.Subscribe<string>(EventsConstants.HOLVANE_RESULT, StartResultAnimation);
    }

    protected override void OnDisable()
    {
        // At teardown the bus may be gone before this component; with no live bus there is nothing
        // to unsubscribe from.
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        bus.Unsubscribe<string>(EventsConstants.HOLVANE_CURRENT_TIME, GetTripleStartTimer);
        bus.Unsubscribe(EventsConstants.HOLVANE_12TH_TIMER_UPDATE, SyncTimerFromServer);
        bus.Unsubscribe<string>(EventsConstants.HOLVANE_RESULT, StartResultAnimation);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = Shell.SceneConstants.HOLVANE_APK;
        var join = JoinRequest();
        Log.Info(join);
        SendServerMsg.SendMsg(join);
    }

    protected override void Update()
    {
        if (!isTimerRunning)
        {
            return;
        }

        Clock.Advance(Time.DeltaTime);
        // Truncated, not rounded: 14.7 shows "14" and 0.4 shows "00". From 90 up the text is a
        // fixed "00".
        if (currentTime < 90)
        {
            var whole = (int)currentTime;
            if (whole != lastShownSecond)
            {
                // the text changes once a second; the format only runs then
                lastShownSecond = whole;
                SetText(timerText, whole.ToString("00", CultureInfo.InvariantCulture));
            }
        }
        else if (lastShownSecond != int.MaxValue)
        {
            lastShownSecond = int.MaxValue;
            SetText(timerText, "00");
        }

        isUserCion = currentTime < 90;
        // The object is passed in as m, so the static lambda captures nothing and no closure is
        // allocated per frame. A restart clears the status, since "No more play" would otherwise
        // stand until the Opening mark.
        if (Clock.Check(this, static (m, mark) => m.OnMark((Mark)mark)) == CountdownStep.Restarted)
        {
            SetText(statusUpdateText, "");
        }
    }

    /// <summary>
    /// Called by Clock.Check with the index of the mark that fired. Time counts down, so in a full
    /// round they come as Opening, Amber, Closing, Red.
    /// </summary>
    private void OnMark(Mark mark)
    {
        switch (mark)
        {
            case Mark.Red:
                ChangeTextColor("#FF5D53");
                break;
            // The blocker goes up before HOLVANE_BET_EVENT is sent. The animation reset further
            // down makes TripleAnimControl close the open tab.
            case Mark.Closing:
                SetActive(limitReachedPanel, false);
                SetActive(lowBalancePanel, false);
                SetActive(blockButtonClick, true);
                EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
                SetText(statusUpdateText, "No more play");
                NomorPlaySound?.Play();
                SetActive(BonusPannel, false);
                EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_ANIMATION_RESET_EVENT);
                SetActive(infoPanel, false);
                SetActive(lobbyPanel, false);
                break;
            case Mark.Amber:
                ChangeTextColor("#FA9302");
                break;
            // HOLVANE_CLEAR_BET_EVENT is dispatched before the blocker is lifted. In this class
            // isUserAlreadyBet goes with an open board: true here and on a join while open, false
            // on a join while closed.
            case Mark.Opening:
                TripleBetGridManager.isUserAlreadyBet = true;
                EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
                SetText(statusUpdateText, "Place your Chips");
                placeYourChipsSound?.Play();
                SetActive(blockButtonClick, false);
                ChangeTextColor("#FFF600");
                break;
        }
    }

    public void ChangeTextColor(string hexColor)
    {
        if (Color.TryParseHtml(hexColor, out var c))
        {
            if (timerText is not null)
            {
                timerText.Color = c;
            }
        }
        else
        {
            Log.Error("Invalid color code: " + hexColor);
        }
    }

    /// <summary>
    /// Sets up a table joined in mid-round. The phase is set by hand because marks fire inside
    /// their windows: a join at 40 lies between Opening at 89 to 90 and Amber at 15 to 16, so no
    /// mark would open the board.
    /// </summary>
    public void GetTripleStartTimer(string json)
    {
        if (!Take(json, "current time", out var data))
        {
            return;
        }

        SetText(SingleBetMinText, data.singleBetMin.ToString(CultureInfo.InvariantCulture));
        SetText(SingleBetMaxText, data.singleBetMax.ToString(CultureInfo.InvariantCulture));
        SetText(DoubleBetMinText, data.doubleBetMin.ToString(CultureInfo.InvariantCulture));
        SetText(DoubleBetMaxText, data.doubleBetMax.ToString(CultureInfo.InvariantCulture));
        SetText(TripleBetMinText, data.TripleBetMin.ToString(CultureInfo.InvariantCulture));
        SetText(TripleBetMaxText, data.TripleBetMax.ToString(CultureInfo.InvariantCulture));
        TripleBetGridManager.singleBetMin = data.singleBetMin;
        TripleBetGridManager.singleBetMax = data.singleBetMax;
        TripleBetGridManager.doubleBetMin = data.doubleBetMin;
        TripleBetGridManager.doubleBetMax = data.doubleBetMax;
        TripleBetGridManager.TripleBetMin = data.TripleBetMin;
        TripleBetGridManager.TripleBetMax = data.TripleBetMax;

        // From 0 to 10 the board is closed, from 11 to 90 open, and outside that it waits. So 7
        // gives an amber "No more play", 3 a red one, 12 an amber open board, 40 a yellow one and
        // 95 "Please Wait".
        var rt = data.running_timer;
        if (rt is >= 0 and <= 10)
        {
            SetText(statusUpdateText, "No more play");
            NomorPlaySound?.Play();
            TripleBetGridManager.isUserAlreadyBet = false;
            SetActive(blockButtonClick, true);
            ChangeTextColor(rt >= 6 ? "#FA9302" : "#FF5D53");
        }
        else if (rt is < 0 or > 90)
        {
            SetText(statusUpdateText, "Please Wait");
            TripleBetGridManager.isUserAlreadyBet = false;
            SetActive(blockButtonClick, true);
            ChangeTextColor("#FF5D53");
        }
        else
        {
            SetText(statusUpdateText, "Place your Chips");
            placeYourChipsSound?.Play();
            TripleBetGridManager.isUserAlreadyBet = true;
            SetActive(blockButtonClick, false);
            ChangeTextColor(rt <= 15 ? "#FA9302" : "#FFF600");
        }

        Clock.Sync(rt);
        HistoryDisplay();
    }

    /// <summary>Keeps a round message and hands the board its own copy; one that does not parse is logged and dropped.</summary>
    private bool Take(string json, string what, out TripleStartDetails data)
    {
        // Both message kinds pass here, so HOLVANE_RESULT_EVENT also goes out for a current-time
        // message. On a failed parse holvaneData keeps the previous message and nothing is
        // dispatched.
        if (!JsonRecord.TryFromJson(json, out data))
        {
            Log.Warning("HolvaneManager: " + what + " could not be read");
            return false;
        }

        holvaneData = data;
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_RESULT_EVENT, json);
        return true;
    }

    /// <summary>
    /// Puts the local clock at 12. That is above the Closing window of 8 to 9, so closing the board
    /// is still left to the local mark.
    /// </summary>
    public void SyncTimerFromServer()
    {
        currentTime = 12;
        TripleBetGridManager.isUserAlreadyBet = false;
    }

    /// <summary>
    /// A bonus is shown at once, while the winnings wait for the reels. A winning_no that TryNumber
    /// refuses spins and reveals nothing, but the hand id is still written.
    /// </summary>
    public void StartResultAnimation(string json)
    {
        if (!Take(json, "result", out var data))
        {
            return;
        }

        if (data.bonus_amount > 0)
        {
            SetText(BonusAmount, data.bonus_amount.ToString(CultureInfo.InvariantCulture));
            SetActive(BonusPannel, true);
        }

        if (TryNumber(data.winning_no, out var n))
        {
            RotateCustomWheel(n);
        }
        else
        {
            Log.Warning("HolvaneManager: winning number " + data.winning_no + " is not 000 to 999");
        }

        SetText(handIDText, TripleBetGridManager.isHandId ? data.hand_id : "");
    }

    /// <summary>
    /// Needs 0 to 999, which TryNumber ensures for a result message: 1000 would give a hundreds
    /// digit of 10, and Digit would throw.
    /// </summary>
    public void RotateCustomWheel(int winningNumber)
    {
        SetActive(winningImage, false);
        SetActive(diamondBG, false);
        SetActive(At(firstNumber, hundredsDigit), false);
        SetActive(At(SecondNumber, tensDigit), false);
        SetActive(At(ThirdNumber, onesDigit), false);
        SetActive(wheelRedNumberParent, false);
        SetActive(wheelGreenNumberParent, false);
        SetActive(wheelPinkNumberParent, false);
        for (var i = 0; i < wheelRedNumbers.Length; i++)
        {
            SetActive(At(wheelRedNumbers, i), false);
            SetActive(At(wheelGreenNumbers, i), false);
            SetActive(At(wheelPinkNumbers, i), false);
        }

        // 407 splits into 4, 0 and 7; 7 splits into 0, 0 and 7, so leading zeros spin too.
        hundredsDigit = winningNumber / 100;
        tensDigit = winningNumber / 10 % 10;
        onesDigit = winningNumber % 10;
        Log.Info(string.Concat(Digit(hundredsDigit), Digit(tensDigit), Digit(onesDigit)));
        wheelSound?.Play();
        // The last argument is the duration in seconds: the reels stop one after another at 4, 6
        // and 8, and ResultWinningNumber waits the same 8. Change them together, or the number
        // shows before the last reel rests.
        spinSingleWheel1?.RotateWheel(Digit(hundredsDigit), 0, 4);
        spinSingleWheel2?.RotateWheel(Digit(tensDigit), 0, 6);
        spinSingleWheel3?.RotateWheel(Digit(onesDigit), 0, 8);
        SetActive(winningNumberBG, false);

        // a second result while the first still plays takes over instead of revealing twice
        if (resultRoutine is not null)
        {
            StopCoroutine(resultRoutine);
        }

        resultRoutine = StartCoroutine(ResultWinningNumber(winningNumber));
    }

    /// <summary>
    /// Shows the number once the reels have had their time, then the winnings.
    /// HOLVANE_WINNING_AMOUNT_EVENT carries the number drawn, not an amount of money.
    /// </summary>
    public IEnumerator ResultWinningNumber(int winningNumber)
    {
        yield return new WaitForSeconds(8);
        wheelSound?.Stop();
        winningnumberSound?.Play();
        SetActive(winningNumberBG, true);
        SetActive(At(firstNumber, hundredsDigit), true);
        SetActive(At(SecondNumber, tensDigit), true);
        SetActive(At(ThirdNumber, onesDigit), true);
        SetActive(winningImage, true);
        SetActive(diamondBG, true);
        SetActive(At(wheelRedNumbers, hundredsDigit), true);
        SetActive(At(wheelGreenNumbers, tensDigit), true);
        SetActive(At(wheelPinkNumbers, onesDigit), true);
        Log.Info("HOLVANE_WINNING_AMOUNT_EVENT calleddd" + winningNumber.ToString(CultureInfo.InvariantCulture));
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_WINNING_AMOUNT_EVENT, winningNumber);
        if (holvaneData.winning_money > 1800)
        {
            SetActive(coinAnim, true);
        }

        // The history waits until now because it may already hold the new number and would give it
        // away during the spin.
        HistoryDisplay();
        SetText(winningText, " " + JsonText.Number(holvaneData.winning_money));
        yield return new WaitForSeconds(2);
        if (holvaneData.winning_money != 0)
        {
            SetActive(winningPanel, true);
        }

        resultRoutine = null;
    }

    /// <summary>
    /// Writes entry i to row i and rests the reels on the last valid entry. With "012", "x" and
    /// "345", rows 0 and 2 are written, row 1 keeps its text and the reels go to 3, 4 and 5.
    /// </summary>
    public void HistoryDisplay()
    {
        var history = holvaneData.winning_history ?? [];
        var last = -1;
        for (var i = 0; i < history.Count; i++)
        {
            if (!TryNumber(history[i], out var n))
            {
                continue;
            }

            last = n;
            if (i < historyTextList.Count && historyTextList[i] is { } row)
            {
                SetText(At(row, 0), Digit(n / 100));
                SetText(At(row, 1), Digit(n / 10 % 10));
                SetText(At(row, 2), Digit(n % 10));
            }
        }

        // an empty history leaves the reels where they are
        if (last >= 0 && (spinSingleWheel1?.spinning != true))
        {
            spinSingleWheel1?.AngleSet(Digit(last / 100));
            spinSingleWheel2?.AngleSet(Digit(last / 10 % 10));
            spinSingleWheel3?.AngleSet(Digit(last % 10));
        }
    }

    /// <summary>
    /// Sends the leave message before the scene is left. The balance is written back to the user's
    /// details when UserBetAmount is 0; with a stake on the table coin_balance stays as it was.
    /// </summary>
    public void GoToLobby()
    {
        TripleBetGridManager.betCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
        if (TripleBetGridManager.UserBetAmount == 0 && DataHandler.Instance?.GetUserDetails() is { } user)
        {
            user.coin_balance = TripleBetGridManager.UserCoin;
        }

        Shell.TableExit.ToLobby(sceneName);
    }

    /// <summary>
    /// Unlike GoToLobby, this sends no leave message itself and does not touch the stored balance.
    /// </summary>
    public void Logout()
    {
        TripleBetGridManager.betCount = 0;
        Shell.TableExit.Logout(sceneName);
    }

    /// <summary>A drawn number as the server writes it: whole, 0 to 999.</summary>
    public static bool TryNumber(string? text, out int n) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out n) && n is >= 0 and <= 999;

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>
    /// Throws outside 0 to 9, so callers split numbers already held to 0 to 999.
    /// </summary>
    private static string Digit(int d) => Digits[d];

}
