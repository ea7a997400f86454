/*
 * Runs a card-wheel table from the room server's messages. Start subscribes to the session and
 * connects, Update pumps it, and OnExtensionResponse routes each reply by its message text. The
 * join sets limits and opens or blocks the pad, countdown ticks then close betting at 10 and send
 * the stakes at 8, and the result starts the Reveal coroutine. Reveal reads the money and history
 * fields that Result stored, and ends by taking over the server's balance and clearing the pad.
 */
using Velmora.Client.Net.Rooms;

namespace Velmora.Client.Games.Cards;

/// <summary>
/// The Fennic card-wheel game: the room session, the 90-second round marks, the result with its
/// wheels and reveal, the history strip and leaving. The bet pad lives in the other part of this class.
/// </summary>
public sealed partial class LuckySpinManager : Component
{
    public const string GameKey = "Fennic";

    /// <summary>
    /// Static, so the count outlives a single component; it returns to zero on World.Resetting and
    /// when the player leaves through GotoLobby or Logout.
    /// </summary>
    private static int gameCountValue;

    /// <summary>
    /// A static constructor runs once, so the handler is added once, and it touches only static
    /// state and keeps no component alive.
    /// </summary>
    static LuckySpinManager() => World.Resetting += () => gameCountValue = 0;

    /// <summary>Rounds sent with a stake during this visit (the history view reads it).</summary>
    public static int GameCount { get => gameCountValue; set => gameCountValue = value; }

    public RoomSession session = new(RoomGameProfile.Fennic);

    public RoomClient? sfs => session.sfs;

    public string ZoneName { get => session.ZoneName; set => session.ZoneName = value; }

    public string RoomName { get => session.RoomName; set => session.RoomName = value; }

    /// <summary>
    /// The balance still free to bet: stakes on the pad have already been taken off it.
    /// </summary>
    public double totalAmount;
    public double TotalCoin;
    public int timer;
    /// <summary>
    /// True while this round's request is still to be sent. TimerUpdate clears it after sending and
    /// Result sets it again.
    /// </summary>
    public bool isBetOnce = true;
    /// <summary>
    /// This and Winningmoney arrive with the result but are held until the end of Reveal, so the
    /// screen does not give the outcome away while the wheels turn.
    /// </summary>
    public double totalmoney;
    public double Winningmoney;
    public int bonusamount;
    public string[] historylsit = [];
    /// <summary>
    /// Where the winning card comes to rest: StartGamePlay places the slot there at once, Reveal
    /// moves it there from the centre.
    /// </summary>
    public Vector3 targetPosition;
    public Vector3 targetScale = new(0.5f, 0.5f, 0.5f);
    public float moveDuration = 1;
    public float scaleDuration = 1;
    public string sceneName = GameKey;

    public LuckySpin? spinSingleWheel1, spinSingleWheel2;
    public Transform? wheel2;
    public Text? userNameText, HandId, countdownText, playAmountText, totalAmountText, bonusText,
        innerMinText, innerMaxText, outerMinText, outerMaxText, winText, popupWinText, popupBetText;

    public FennicCard[] HistoryPlace = [];
    public FennicCard? LastHistoryPlace;
    public GameObject? HistorySlot;
    public FennicCard? WinningNumber;
    public GameObject? WheelSlot, wheelGlow, CenterPair;
    public GameObject? PlaseWaitLastGame, noMoreBetsPanel, betAcceptedPanel, bonusPanel, winPopup, lobbyPanel, logoutPanel, infoPanel, OverallBlock, loading;
    public AudioSource? placeChipsSound, lastChanceSound, noMoreBetsSound, wheelStartSound, wheelStopSound, glowSound, clickSound, chipClickSound;

    protected override void Start()
    {
        SocketController.ActiveGame = GameKey;
        var user = DataHandler.Instance?.GetUserDetails();
        SetText(userNameText, user?.user_name ?? string.Empty);
        // Without user details the name is empty and the balance starts at 0.
        totalAmount = user?.coin_balance ?? 0;
        isBetOnce = true;
        SetCoinValue(5);
        // Subscribed before Connect, so that the first reply already finds its handler.
        session.Response += OnExtensionResponse;
        session.Create();
        session.Connect();
    }

    protected override void OnDestroy()
    {
        // Detached before the session is disposed, so a late reply cannot reach a destroyed
        // component.
        session.Response -= OnExtensionResponse;
        session.Dispose();
    }

    protected override void Update()
    {
        session.Pump();
        // Both labels are rewritten on each update, so the pad and the reveal only need to change
        // the numbers.
        SetText(playAmountText, F2(Playamount));
        SetText(totalAmountText, F2(totalAmount));
        // Coins credited from outside are added only while timer is 0 to 90; otherwise the flag
        // stays set and the credit waits. Clearing the flag afterwards keeps the same coins from
        // being added again on the next update.
        if (timer is >= 0 and <= 90 && Receiver.UserAddCoinMsg)
        {
            TotalCoin = totalAmount + Receiver.Coin;
            SetText(totalAmountText, F2(TotalCoin));
            totalAmount = TotalCoin;
            Receiver.UserAddCoinMsg = false;
        }
    }

    public void OnExtensionResponse(RoomObject p)
    {
        // Messages without a case here, or with no text, are ignored.
        switch (p.GetUtfString("message"))
        {
            case "startGamePlay":
                StartGamePlay(p);
                break;
            case "fnTimerUpdate":
                TimerUpdate(p.GetInt("runningTimer"));
                break;
            case "betAccepted":
                SetActive(betAcceptedPanel, true);
                break;
            case "fntWinNo":
                Result(p);
                break;
        }
    }

    private void StartGamePlay(RoomObject p)
    {
        SetActive(loading, false);
        Globe.SessionKey = p.GetUtfString("sessionId") ?? string.Empty;
        var a = p.GetInt("runningTimer");
        InnerMinimumBet = p.GetInt("inner_min");
        InnerMaximumBet = p.GetInt("inner_max");
        OuterMinimumBet = p.GetInt("outer_min");
        OuterMaximumBet = p.GetInt("outer_max");
        SetText(innerMinText, "IN : " + G(InnerMinimumBet));
        SetText(innerMaxText, "IN : " + G(InnerMaximumBet));
        SetText(outerMinText, "OUT : " + G(OuterMinimumBet));
        SetText(outerMaxText, "OUT : " + G(OuterMaximumBet));
        // Decides how a player enters a running round. 0 or above 90 waits for the next one, 11 to
        // 90 may bet (45 opens the pad), and 10 or less is too late (7 shows the no-more-bets
        // panel).
        if (a == 0 || a > 90)
        {
            // This panel also serves as state: TimerUpdate reads whether it is active to tell if
            // the player is still waiting.
            SetActive(PlaseWaitLastGame, true);
            BlockPad(true);
        }
        else if (a > 10)
        {
            SetText(countdownText, G(a));
            placeChipsSound?.Play();
            BlockPad(false);
        }
        else
        {
            SetText(countdownText, G(a));
            noMoreBetsSound?.Play();
            SetActive(noMoreBetsPanel, true);
            BlockPad(true);
        }

        historylsit = Split(p.GetUtfString("history"));
        DrawHistory(historylsit);
        // The last history entry is the latest card; the wheels and the slot start on it. An empty
        // history or an entry that is not a card leaves them as they are.
        if (historylsit.Length > 0 && Card(historylsit[^1]) is { } last)
        {
            spinSingleWheel1?.RotateWheel(last, 0, 0);
            spinSingleWheel2?.RotateWheel(last, 0, 0);
            SetActive(HistorySlot, true);
            ShowWinningCard(last);
            if (HistorySlot is not null)
            {
                HistorySlot.Transform.LocalPosition = targetPosition;
                HistorySlot.Transform.LocalScale = targetScale;
            }
        }
    }

    private void TimerUpdate(int t)
    {
        // Stored even when above 90, which makes Update hold back added coins until the countdown
        // is in range.
        timer = t;
        if (timer > 90)
        {
            return;
        }

        // Clears what the previous reveal left on screen, on every tick of 90 or less.
        SetActive(winPopup, false);
        SetActive(wheelGlow, false);
        // betting opens at 90; a player who waited for this round also gets in on a later tick when 90 was missed
        var waiting = PlaseWaitLastGame is { ActiveSelf: true };
        // A waiting player is let in at 57, for example, but at 9 stays blocked until a later
        // round.
        if (timer == 90 || (waiting && timer is > 10 and < 90))
        {
            SetActive(PlaseWaitLastGame, false);
            BlockPad(false);
            placeChipsSound?.Play();
        }

        if (timer == 0)
        {
            SetActive(MinBetPanel, false);
            SetActive(lobbyPanel, false);
            SetActive(logoutPanel, false);
            SetActive(StakeLimitPanel, false);
            SetActive(LowBalancePanel, false);
            SetActive(infoPanel, false);
        }

        SetText(countdownText, G(timer));
        // The pad was blocked at 10, so the stakes read here are final. The flag stops a repeated
        // tick of 8 from sending them twice.
        if (timer == 8)
        {
            if (!isBetOnce)
            {
                return;
            }

            SetActive(bonusPanel, false);
            SendBetServer();
            isBetOnce = false;
        }

        if (timer == 10)
        {
            noMoreBetsSound?.Play();
            SetActive(noMoreBetsPanel, true);
            BlockPad(true);
        }

        if (timer == 25)
        {
            lastChanceSound?.Play();
        }
    }

    private void Result(RoomObject p)
    {
        // Allows the next round's tick of 8 to send again.
        isBetOnce = true;
        SendServerMsg.SendMsg(new JsonWriter().Add("session_key", Globe.SessionKey).Add("msg", "Fennic_SFS_Game"));
        session.Send(RoomSession.Request("FNT_SFS"));
        SetText(HandId, string.Empty);
        // The hand id is shown only to a player with a stake in this round; otherwise it stays
        // blank.
        if (Playamount > 0)
        {
            SetText(HandId, p.GetUtfString("handId") ?? string.Empty);
        }

        var n = p.GetInt("winningNo");
        totalmoney = p.GetDouble("totalMoney");
        Winningmoney = p.GetDouble("winningMoney");
        historylsit = Split(p.GetUtfString("history"));
        bonusamount = p.GetInt("bonus_amount");
        var known = n is >= 0 and < CardCount;
        SetActive(CenterPair, false);
        // the holder is shown first: a wheel on a hidden object would not turn
        SetActive(WheelSlot, true);
        if (known)
        {
            spinSingleWheel1?.RotateWheel(n, 0, 4);
            TurnWheel2(n);
        }
        else
        {
            // an unknown card cannot be shown; the balance is still the server's at the end of the reveal
            Log.Warning("Fennic result card out of range: " + n.ToString(CultureInfo.InvariantCulture));
        }

        if (bonusamount > 0)
        {
            SetText(bonusText, G(bonusamount));
            SetActive(bonusPanel, true);
        }

        wheelStartSound?.Play();
        SetActive(HistorySlot, false);
        // Hidden until ShowWinningCard enables it again, so the slot does not show the previous
        // card during the spin.
        if (WinningNumber is not null)
        {
            WinningNumber.Enabled = false;
        }

        if (HistorySlot is not null)
        {
            // A move or scale left over from the last reveal would otherwise keep pulling the slot
            // away from the centre position set next.
            Tweens.Kill(HistorySlot.Transform);
            HistorySlot.Transform.LocalPosition = Vector3.Zero;
            HistorySlot.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        }

        // The card travels as an argument, while history and money are read from the fields when
        // the coroutine reaches them.
        StartCoroutine(Reveal(n, known));
    }

    private void TurnWheel2(int n)
    {
        if (wheel2 is null)
        {
            return;
        }

        // Each of the twelve cards takes 30 degrees, and 1080 adds three full turns. Card 5 gives
        // 150 - 1080 = -930, which comes to rest at the same angle as 150.
        wheel2.LocalRotateTo((30 * n) - 1080, 6, RotateMode.FastBeyond360).SetEase(Ease.OutQuad)
            .OnComplete(() => Log.Info("Wheel stopped on: " + n.ToString(CultureInfo.InvariantCulture)));
    }

    private System.Collections.IEnumerator Reveal(int n, bool known)
    {
        // Timeline from the result: the wheels disappear after 4 seconds, the card and glow appear
        // after 6, when the second wheel's tween is due to end, and the money follows after 10.
        yield return new WaitForSeconds(4);
        wheelStopSound?.Play();
        SetActive(WheelSlot, false);
        SetActive(HistorySlot, true);
        yield return new WaitForSeconds(2);
        wheelStartSound?.Stop();
        SetActive(CenterPair, true);
        DrawHistory(historylsit, imagesOnly: true);
        glowSound?.Play();
        SetActive(wheelGlow, true);
        if (HistorySlot is not null)
        {
            // Shrinks and moves the slot from the centre, where Result had placed it at 1.5 times
            // size.
            HistorySlot.Transform.LocalMoveTo(targetPosition, moveDuration).SetEase(Ease.OutCubic);
            HistorySlot.Transform.ScaleTo(targetScale, scaleDuration);
        }

        if (known)
        {
            ShowWinningCard(n);
            // The green picture lasts until GameReset at the end of this coroutine puts the normal
            // one back.
            SetCellSprite(n, GreenPlay);
        }

        yield return new WaitForSeconds(4);
        // Replaces the local balance instead of adding the win to it, so the server's figure
        // stands whatever was counted here.
        totalAmount = totalmoney;
        if (Winningmoney <= 0)
        {
            SetText(winText, "0");
        }
        else
        {
            SetText(winText, F2(Winningmoney));
            SetText(popupWinText, F2(Winningmoney));
            // Read before GameReset below, which would turn the shown bet into 0.
            SetText(popupBetText, G(Playamount));
            SetActive(winPopup, true);
        }

        // No refund is due, since the balance was just taken from the server.
        GameReset();
    }

    private void ShowWinningCard(int card)
    {
        if (WinningNumber is null)
        {
            return;
        }

        WinningNumber.Enabled = true;
        WinningNumber.SetCard(card, last: true);
    }

    /// <summary>The strip: every entry but the last on its place, the last on the last place; entries that are not cards 0-11 are skipped.</summary>
    private void DrawHistory(string[] list, bool imagesOnly = false)
    {
        // An empty list has no last entry, and list[^1] below would throw.
        if (list.Length == 0)
        {
            return;
        }

        // With "3,7,11", cards 3 and 7 go to places 0 and 1 and 11 goes to LastHistoryPlace. A
        // skipped entry leaves its place unchanged and does not shift the later ones; entries
        // beyond the bound places are dropped.
        for (var i = 0; i < list.Length - 1 && i < HistoryPlace.Length; i++)
        {
            if (Card(list[i]) is { } c)
            {
                HistoryPlace[i].SetCard(c, last: false);
            }
        }

        if (Card(list[^1]) is { } last)
        {
            LastHistoryPlace?.SetCard(last, last: true);
        }
    }

    /// <summary>
    /// Null or empty text gives no entries, where string.Split would return one empty entry.
    /// </summary>
    private static string[] Split(string? text) => string.IsNullOrEmpty(text) ? [] : text.Split(',');

    /// <summary>
    /// Surrounding spaces are accepted: " 7" gives 7, while "12" and "x" give null.
    /// </summary>
    private static int? Card(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c is >= 0 and < CardCount ? c : null;

    public void GotoLobby()
    {
        clickSound?.Play();
        GameCount = 0;
        SendServerMsg.SendMsg(new JsonWriter().Add("msg", "REMOVE_ME_IN_FNT").Add("session_key", Globe.SessionKey).Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).Add("soft", Receiver.Software));
        // The balance is handed back to the user details only with an empty pad, because with
        // stakes down totalAmount is short by that amount.
        if (Playamount == 0 && DataHandler.Instance?.GetUserDetails() is { } u)
        {
            u.coin_balance = totalAmount;
        }

        TableExit.ToLobby(sceneName);
    }

    public void Logout()
    {
        GameCount = 0;
        TableExit.Logout(sceneName);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point in every locale: 12.5 becomes "12.50" here and
    /// "12.5" in G. The bet lists are separated by commas, so a decimal comma from G would make
    /// them unreadable.
    /// </summary>
    internal static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    internal static string G(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    /// <summary>
    /// Like SetText, skips what the scene has not bound, so callers need no checks of their own.
    /// </summary>
    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);
}
