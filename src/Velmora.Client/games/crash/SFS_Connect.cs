/*
 * Connects the crash game's scene to its room link and to the scene-free rules in SkarnRound.
 * Start hooks the reply handler, opens the session and hands the player's balance to the round;
 * Update then pumps the session and looks for coins added from outside. A pad button calls the
 * round's method of the same name and repaints texts and panels from the result, so amounts are
 * decided in the round and shown here. The round sends its requests through this session and sets
 * the static leave lock that the lobby and logout buttons check.
 */
using Velmora.Client.Net.Rooms;

namespace Velmora.Client.Games.Crash;

/// <summary>
/// The Skarn crash game's component: it owns the room session and wires the round's rules (<see cref="SkarnRound"/>)
/// to the scene: the stake pad and leaving here, the replies of the round in the other part.
/// </summary>
public sealed partial class SFS_Connect : Component
{
    public const string GameKey = "Skarn";

    /// <summary>
    /// Static because SkarnRound holds no reference to this component, yet counts the stakes and
    /// sets the leave lock through the two properties.
    /// </summary>
    private static int betCountValue;
    private static bool donotClickValue;

    /// <summary>
    /// Statics outlive a component, so they are cleared on World.Resetting. A static constructor
    /// runs once, which keeps the hook single however many components are made.
    /// </summary>
    static SFS_Connect() => World.Resetting += ResetStatics;

    /// <summary>Stakes sent during this visit (the history view reads it).</summary>
    public static int betCount { get => betCountValue; set => betCountValue = value; }

    /// <summary>True from the 8-second mark (or a late join) until "NextGameStart": leaving and history are blocked.</summary>
    public static bool donotClick { get => donotClickValue; set => donotClickValue = value; }

    public static void ResetStatics()
    {
        betCountValue = 0;
        donotClickValue = false;
    }

    /// <summary>
    /// Replace it before Start or not at all: Start puts the reply handler on the session it finds
    /// here, and OnDestroy unhooks and disposes the one it finds then.
    /// </summary>
    public RoomSession session = new(RoomGameProfile.Skarn);

    public RoomClient? sfs => session.sfs;

    public string ZoneName { get => session.ZoneName; set => session.ZoneName = value; }

    public string RoomName { get => session.RoomName; set => session.RoomName = value; }

    /// <summary>The round's rules; the fields below are its values under the names the scene knows.</summary>
    public readonly SkarnRound round;

    /// <summary>
    /// The lambda reads the session field at the moment of sending, so the round needs no session
    /// of its own.
    /// </summary>
    public SFS_Connect() => round = new SkarnRound(r => session.Send(r));

    /// <summary>
    /// The balance without the stake: a chip moves from here to totalBet. With 500 and a chip of
    /// 100, totalBet becomes 100 and this becomes 400.
    /// </summary>
    public double totalCoinAmount { get => round.totalCoinAmount; set => round.totalCoinAmount = value; }
    public double currentCoinValue { get => round.currentCoinValue; set => round.currentCoinValue = value; }
    public int coinindex { get => round.coinindex; set => round.coinindex = value; }
    public double totalBet { get => round.totalBet; set => round.totalBet = value; }
    public double InnerMinimumBet { get => round.InnerMinimumBet; set => round.InnerMinimumBet = value; }
    public double InnerMaximumBet { get => round.InnerMaximumBet; set => round.InnerMaximumBet = value; }
    /// <summary>
    /// The balance just after the last top-up; later stakes do not change it, so read
    /// totalCoinAmount for the current one.
    /// </summary>
    public double TotalCoin { get => round.TotalCoin; set => round.TotalCoin = value; }
    public double collectAmount { get => round.collectAmount; set => round.collectAmount = value; }
    public int timer { get => round.timer; set => round.timer = value; }
    /// <summary>
    /// True until the 8-second mark has been handled. Countdown clears it there, so a repeated 8
    /// does not send the stake twice, and NextGameStart sets it again.
    /// </summary>
    public bool isBetOnce { get => round.isBetOnce; set => round.isBetOnce = value; }
    public bool isBet { get => round.isBet; set => round.isBet = value; }
    public bool isWaitCompletGame { get => round.isWaitCompletGame; set => round.isWaitCompletGame = value; }
    public string gameId { get => round.gameId; set => round.gameId = value; }
    public double gameRuntimer { get => round.gameRuntimer; set => round.gameRuntimer = value; }
    public bool isCollect { get => round.isCollect; set => round.isCollect = value; }
    public bool isJump { get => round.isJump; set => round.isJump = value; }
    public string connectDevice = ClientSettings.DefaultDeviceTag;

    /// <summary>Scene name to unload when leaving.</summary>
    public string sceneName = GameKey;

    // texts
    public Text? totalAmountText, userNameText, timerText, InnerMinimumlimit, InnerMaximumlimit, totalBetText,
        runningTimerText, bustedTimeText, collectAmountText, handidText, MinBetText;

    public Text[] historyTextboxes = [];

    // panels and overlays
    public GameObject? waitForNextGame, PlaceYourChips, lastcall, nomoreBet, betAcceptedPanel, lowBalanceNotification,
        betLimitGameobject, MinBetPannel, leaveLockedNotice, exitPanel, historyPanel, blockOverAll, minusBlackScreen, plusBlackScreen, blockPanel, blackScreen;

    public GameObject? betButton;
    public Button? collectButton;
    public Image? collectButtonImage;
    public Sprite? collectNormal, collectBlue, collectOrange;
    /// <summary>
    /// Must follow the order of SkarnRound.ChipValues, 20 first and 1000 last, because SetCoinValue
    /// compares positions here with coinindex.
    /// </summary>
    public Image[] coinImages = [];
    public Sprite? coinHighlighted, coinPlain;

    // flight
    public GameObject? jet, flame, takeOff, explosion, explosionSound, passenger, parachute;
    public SkarnToggleAnimator? countdownRing, backgroundAnimator;
    public SkarnFlight? jetAnimator;
    public Transform? camReset, flightReset, flameReset;
    public Vector3 resetPoints;
    public SpaceObjMove[] spaceObjects = [];
    public StarsMove[] stars = [];
    public AudioSource? buttonSound, chipSound;

    /// <summary>Canvas units per scene unit (the background speeds and the parachute lift are given in scene units).</summary>
    public float unitScale = 1;

    /// <summary>
    /// Paired with OnDisable, so a disabled component ignores the sky events and enabling it again
    /// does not subscribe twice. SkarnToggleAnimator raises the two MOVE events.
    /// </summary>
    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.SPACE_OBJ_MOVE, SpaceMove);
        bus.Subscribe(EventsConstants.SPACE_OBJ_STOP, SpaceStop);
        bus.Subscribe(EventsConstants.STARS_MOVE, StarsMoveAll);
        bus.Subscribe(EventsConstants.STARS_STOP, StarsStop);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.Unsubscribe(EventsConstants.SPACE_OBJ_MOVE, SpaceMove);
        bus.Unsubscribe(EventsConstants.SPACE_OBJ_STOP, SpaceStop);
        bus.Unsubscribe(EventsConstants.STARS_MOVE, StarsMoveAll);
        bus.Unsubscribe(EventsConstants.STARS_STOP, StarsStop);
    }

    /// <summary>
    /// The handler is hooked before Create and Connect so that an early reply is not missed.
    /// Without user details the balance starts at 0.
    /// </summary>
    protected override void Start()
    {
        SocketController.ActiveGame = GameKey;
        session.Response += OnExtensionResponse;
        session.Create();
        session.Connect();
        var user = DataHandler.Instance?.GetUserDetails();
        round.Open(user?.coin_balance ?? 0);
        SetText(totalAmountText, F2(totalCoinAmount));
        SetText(userNameText, user?.user_name ?? string.Empty);
        SetText(totalBetText, "0");
    }

    /// <summary>
    /// The handler comes off before Dispose, so nothing raised while the link closes can reach a
    /// destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        session.Response -= OnExtensionResponse;
        // the game sends nothing to the room server on leaving; the link is simply closed
        session.Dispose();
    }

    protected override void Update()
    {
        session.Pump();
        // TopUp clears the receiver's flag, so one message is paid once. With the timer above 30
        // the flag stays set and the coins wait for a later frame.
        if (round.TopUp())
        {
            SetText(totalAmountText, F2(TotalCoin));
        }
    }

    // ---- pad ----

    public void SetCoinValue(int value)
    {
        chipSound?.Play();
        // Runs before the loop because it updates coinindex: 100 gives index 2. An unlisted value
        // still becomes the chip's worth, while the highlight stays where it was.
        round.SetCoinValue(value);
        for (var k = 0; k < coinImages.Length; k++)
        {
            SetSprite(coinImages[k], k == coinindex ? coinHighlighted : coinPlain);
            coinImages[k].Transform.LocalScale = k == coinindex ? new Vector3(1.12f, 1.12f, 1) : Vector3.One;
        }
    }

    /// <summary>
    /// Minimum and LowBalance return before the sound and the log line; Limit gets both. With a
    /// minimum of 50, a chip of 20 is refused while the stake is under 50 and accepted from 50 on.
    /// </summary>
    public void BetIncrease()
    {
        var refusal = round.BetIncrease();
        switch (refusal)
        {
            case SkarnRefusal.Minimum:
                SetText(MinBetText, "Minimum Bet is " + G(InnerMinimumBet));
                SetActive(MinBetPannel, true);
                return;
            case SkarnRefusal.LowBalance:
                SetActive(lowBalanceNotification, true);
                return;
        }

        buttonSound?.Play();
        if (refusal == SkarnRefusal.Limit)
        {
            SetActive(betLimitGameobject, true);
        }
        else
        {
            SetText(totalBetText, G(totalBet));
            SetText(totalAmountText, F2(totalCoinAmount));
        }

        Log.Info("Increase");
    }

    /// <summary>
    /// A remainder under 20 goes back as well: a stake of 60 less a chip of 50 leaves 10, so the
    /// stake drops to 0 and all 60 return to the balance.
    /// </summary>
    public void BetDecrease()
    {
        buttonSound?.Play();
        round.BetDecrease();
        SetText(totalBetText, totalBet == 0 ? "0" : G(totalBet));
        SetText(totalAmountText, F2(totalCoinAmount));
        Log.Info("Decrease");
    }

    public void ClearBet()
    {
        buttonSound?.Play();
        // False means there was no stake, so the texts, including a payout still on show, stay as
        // they are.
        if (!round.ClearBet())
        {
            return;
        }

        SetText(collectAmountText, string.Empty);
        SetText(totalBetText, "0");
        SetText(totalAmountText, F2(totalCoinAmount));
    }

    /// <summary>
    /// Sends nothing in spite of its name. Pressed at 20 seconds, it sets isBet and covers the pad;
    /// Countdown sends the stake when the timer reads 8.
    /// </summary>
    public void SendBetBefore()
    {
        if (!round.SendBetBefore())
        {
            return;
        }

        buttonSound?.Play();
        SetActive(blockPanel, true);
        SetActive(minusBlackScreen, true);
        SetActive(plusBlackScreen, true);
    }

    public void PlayerJump()
    {
        // True while cash-out is open. The round then closes it and sets isCollect, so later
        // multipliers leave the payout alone: 100 staked and cashed out at 2.5 stays 250.
        if (!round.PlayerJump())
        {
            return;
        }

        buttonSound?.Play();
        SetInteractable(false);
        SetSprite(collectButtonImage, collectOrange);
        if (parachute is not null && jet is not null)
        {
            // Half a scene unit above the jet, so 50 canvas units when unitScale is 100. Copying a
            // local position lines the two up only if they share a parent's space.
            parachute.Transform.LocalPosition = jet.Transform.LocalPosition + new Vector3(0, 0.5f * unitScale, 0);
            parachute.SetActive(true);
        }
    }

    // ---- leaving ----

    public void LobbyPanelON()
    {
        if (LeaveLocked())
        {
            return;
        }

        buttonSound?.Play();
        SetActive(exitPanel, true);
    }

    public void GotoLobby()
    {
        // Checked again although LobbyPanelON did so: the exit panel may have been opened before
        // the 8-second mark and pressed after it.
        if (LeaveLocked())
        {
            return;
        }

        buttonSound?.Play();
        // Goes before the scene exit. With a stake on the pad it does not store the balance, so
        // the reduced amount does not overwrite the player's details.
        round.Leave();
        TableExit.ToLobby(sceneName);
    }

    /// <summary>
    /// Does not call round.Leave, so no lobby message goes and no balance is stored; the static
    /// SkarnRound.Logout zeroes the stake count and builds the message.
    /// </summary>
    public void Logout()
    {
        if (LeaveLocked())
        {
            return;
        }

        buttonSound?.Play();
        TableExit.Logout(sceneName, SkarnRound.Logout(connectDevice));
    }

    /// <summary>From the stake mark until the next round nobody leaves; the player is told so instead of a dead button.</summary>
    private bool LeaveLocked()
    {
        if (!donotClick)
        {
            return false;
        }

        SetActive(exitPanel, false);
        SetActive(leaveLockedNotice, true);
        return true;
    }

    // ---- helpers ----

    private void SpaceMove()
    {
        foreach (var s in spaceObjects)
        {
            s.StartMove();
        }
    }

    /// <summary>
    /// Clearing move halts the objects where they are; StartMove does not reset the position, so
    /// they go on from there.
    /// </summary>
    private void SpaceStop()
    {
        foreach (var s in spaceObjects)
        {
            s.move = false;
        }
    }

    private void StarsMoveAll()
    {
        foreach (var s in stars)
        {
            s.StartMove();
        }
    }

    private void StarsStop()
    {
        foreach (var s in stars)
        {
            s.move = false;
        }
    }

    /// <summary>
    /// Switches four overlays together, whereas SendBetBefore shows three of them and leaves
    /// blockOverAll alone.
    /// </summary>
    private void SetPadLock(bool on)
    {
        SetActive(blockOverAll, on);
        SetActive(minusBlackScreen, on);
        SetActive(plusBlackScreen, on);
        SetActive(blockPanel, on);
    }

    /// <summary>
    /// The round's own format, shared with its requests: 12.5 reads "12.50" here and "12.5" from G,
    /// with a point in every culture.
    /// </summary>
    private static string F2(double v) => SkarnRound.F2(v);

    private static string G(double v) => SkarnRound.G(v);

    /// <summary>
    /// Turning an animator on from off may raise the sky events; setting true again while it plays
    /// does not.
    /// </summary>
    private static void SetPlaying(SkarnToggleAnimator? a, bool on)
    {
        if (a is not null)
        {
            a.Playing = on;
        }
    }

    private void SetInteractable(bool on)
    {
        if (collectButton is not null)
        {
            collectButton.Interactable = on;
        }
    }

    /// <summary>
    /// Scene references may be unassigned, so these helpers skip null instead of throwing.
    /// </summary>
    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);

    /// <summary>
    /// A missing sprite keeps the current picture rather than blanking the image.
    /// </summary>
    private static void SetSprite(Image? img, Sprite? s)
    {
        if (img is not null && s is not null)
        {
            img.Sprite = s;
        }
    }
}
