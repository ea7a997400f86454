using System.Globalization;
using System.Numerics;
using Velmora.Client.Json;
using Velmora.Client.Net.Rooms;
using Velmora.Client.Shell;
using Velmora.Engine;

namespace Velmora.Client.Games.Crash;

/// <summary>
/// The Skarn crash game: the room session, the stake pad, the countdown marks, the flight with
/// cash-out, the burst and the round reset, all driven by the room server's replies.
/// </summary>
public sealed class SFS_Connect : Component
{
    public const string GameKey = "Skarn";
    public static readonly int[] ChipValues = [20, 50, 100, 500, 1000];

    private static int betCountValue;
    private static bool donotClickValue;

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

    public RoomSession session = new(RoomGameProfile.Skarn);

    public RoomClient? sfs => session.sfs;

    public string ZoneName { get => session.ZoneName; set => session.ZoneName = value; }

    public string RoomName { get => session.RoomName; set => session.RoomName = value; }

    public double totalCoinAmount;
    public double currentCoinValue = 20;
    public int coinindex;
    public double totalBet;
    public double InnerMinimumBet;
    public double InnerMaximumBet;
    public double TotalCoin;
    public double collectAmount;
    public int timer;
    public bool isBetOnce = true;
    public bool isBet;
    public bool isWaitCompletGame = true;
    public string gameId = string.Empty;
    public double gameRuntimer;
    public bool isCollect;
    public bool isJump;
    public string connectDevice = ClientSettings.DefaultDeviceTag;

    /// <summary>Scene name to unload when leaving.</summary>
    public string sceneName = GameKey;

    // texts
    public Text? totalAmountText, userNameText, timerText, InnerMinimumlimit, InnerMaximumlimit, totalBetText,
        runningTimerText, bustedTimeText, collectAmountText, handidText, MinBetText;

    public Text[] historyTextboxes = [];

    // panels and overlays
    public GameObject? waitForNextGame, PlaceYourChips, lastcall, nomoreBet, betAcceptedPanel, lowBalanceNotification,
        betLimitGameobject, MinBetPannel, exitPanel, historyPanel, blockOverAll, minusBlackScreen, plusBlackScreen, blockPanel, blackScreen;

    public GameObject? betButton;
    public Button? collectButton;
    public Image? collectButtonImage;
    public Sprite? collectNormal, collectBlue, collectOrange;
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

    protected override void Start()
    {
        SocketController.ActiveGame = GameKey;
        isWaitCompletGame = true;
        isBetOnce = true;
        session.Response += OnExtensionResponse;
        session.Create();
        session.Connect();
        var user = DataHandler.Instance?.GetUserDetails();
        totalCoinAmount = user?.coin_balance ?? 0;
        SetText(totalAmountText, F2(totalCoinAmount));
        SetText(userNameText, user?.user_name ?? string.Empty);
        currentCoinValue = 20;
        SetText(totalBetText, "0");
    }

    protected override void OnDestroy()
    {
        session.Response -= OnExtensionResponse;
        // the game sends nothing to the room server on leaving; the link is simply closed
        session.Dispose();
    }

    protected override void Update()
    {
        session.Pump();
        if (timer is >= 0 and <= 30 && Receiver.UserAddCoinMsg)
        {
            TotalCoin = totalCoinAmount + Receiver.Coin;
            SetText(totalAmountText, F2(TotalCoin));
            totalCoinAmount = TotalCoin;
            Log.Info("Total Amount ------> " + G(totalCoinAmount));
            Receiver.UserAddCoinMsg = false;
        }
    }

    // ---- replies ----

    public void OnExtensionResponse(RoomObject p)
    {
        var message = p.GetUtfString("message");
        if (message == "skarnstartGamePlay")
        {
            StartGamePlay(p);
        }

        timer = p.GetInt("runningTimer");
        if (timer < 31)
        {
            SetActive(waitForNextGame, false);
            SetPadLock(isBet);
            SetActive(betButton, true);
            SetActive(collectButton?.GameObject, false);
            SetActive(passenger, false);
            SetText(timerText, timer == 0 ? string.Empty : timer.ToString(CultureInfo.InvariantCulture));
            if (countdownRing is not null)
            {
                countdownRing.Playing = true;
            }

            SetActive(blackScreen, false);
        }
        else
        {
            SetText(timerText, string.Empty);
            if (countdownRing is not null)
            {
                countdownRing.Playing = false;
            }
        }

        if (message == "bet_accepted")
        {
            SetText(timerText, "8");
            SetActive(betAcceptedPanel, true);
        }

        if (timer > 0)
        {
            isWaitCompletGame = false;
            switch (timer)
            {
                case 8 when isBetOnce:
                    donotClick = true;
                    SetActive(blockPanel, true);
                    SetActive(minusBlackScreen, true);
                    SetActive(plusBlackScreen, true);
                    SendStake();
                    isBet = true;
                    isBetOnce = false;
                    break;
                case 7:
                    SetActive(nomoreBet, true);
                    break;
                case 15:
                    SetActive(lastcall, true);
                    break;
                case 30:
                    SetActive(PlaceYourChips, true);
                    break;
            }
        }

        if (isWaitCompletGame)
        {
            SetActive(waitForNextGame, true);
            SetPadLock(true);
            Log.Info("Wait for next game");
            return;
        }

        switch (message)
        {
            case "skarnGameRunningTimer":
                Flight(p);
                break;
            case "GameBursted":
                WriteBalance(totalCoinAmount);
                Burst();
                ShowHistory(p.GetUtfString("history"));
                break;
            case "NextGameStart":
                NextGameStart();
                break;
            case "update_winning_amount":
                totalCoinAmount = p.GetDouble("total_coin");
                SetText(totalAmountText, G(totalCoinAmount));
                WriteBalance(totalCoinAmount);
                break;
        }
    }

    private void StartGamePlay(RoomObject p)
    {
        Globe.SessionKey = p.GetUtfString("session_id") ?? string.Empty;
        var a = p.GetInt("runningTimer");
        InnerMinimumBet = p.GetInt("inner_min");
        InnerMaximumBet = p.GetInt("inner_max");
        SetText(InnerMinimumlimit, "Min : " + G(InnerMinimumBet));
        SetText(InnerMaximumlimit, "Max : " + G(InnerMaximumBet));
        if (a == 0)
        {
            SetActive(waitForNextGame, true);
            SetPadLock(true);
            isWaitCompletGame = true;
        }
        else
        {
            isWaitCompletGame = false;
            if (a < 9)
            {
                SetPadLock(true);
                donotClick = true;
                isBet = true;
                Log.Info("panel on");
            }
            else
            {
                var on = a > 30;
                SetActive(waitForNextGame, on);
                SetPadLock(on);
                Log.Info(on ? "panel on" : "panel off");
            }
        }

        Log.Info("isWaitCompletGame" + (isWaitCompletGame ? "True" : "False"));
        ShowHistory(p.GetUtfString("history"));
    }

    private void Flight(RoomObject p)
    {
        if (countdownRing is not null)
        {
            countdownRing.Playing = false;
        }

        SetActive(flame, true);
        gameId = p.GetUtfString("gameid") ?? string.Empty;
        SetText(handidText, totalBet != 0 ? gameId : string.Empty);
        Log.Info(gameId);
        if (jetAnimator is not null)
        {
            jetAnimator.StartFlag = true;
        }

        SetActive(takeOff, true);
        if (backgroundAnimator is not null)
        {
            backgroundAnimator.Playing = true;
        }

        var text = p.GetUtfString("gameRunningTimer");
        // a multiplier that is not a number leaves the last one in place rather than reading as 0
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && float.IsFinite(m))
        {
            gameRuntimer = m;
            jetAnimator?.AddSample(m);
            if (!isCollect)
            {
                collectAmount = totalBet * m;
                SetText(collectAmountText, F2(collectAmount));
            }
        }
        else
        {
            Log.Warning("Skarn multiplier is not a number: " + text);
            m = (float)gameRuntimer;
        }

        if (totalBet != 0)
        {
            SetActive(betButton, false);
            SetActive(collectButton?.GameObject, true);
            if (collectButton is not null)
            {
                collectButton.Interactable = false;
            }
        }

        SetText(runningTimerText, text + " X");
        if (m > 1)
        {
            if (totalBet == 0 || isCollect)
            {
                isJump = false;
                SetSprite(collectButtonImage, collectOrange);
            }
            else
            {
                isJump = true;
                if (collectButton is not null)
                {
                    collectButton.Interactable = true;
                }

                SetSprite(collectButtonImage, collectBlue);
            }
        }

        SetText(bustedTimeText, p.GetUtfString("bustedTime") ?? string.Empty);
    }

    private void NextGameStart()
    {
        SendServerMsg.SendMsg(new JsonWriter().Add("session_key", Globe.SessionKey).Add("msg", "Jet_SFS_Game"));
        session.Send(RoomSession.Request("SKARN_SFS"));
        SetActive(waitForNextGame, false);
        SetActive(blackScreen, true);
        donotClick = false;
        SetActive(collectButton?.GameObject, false);
        SetSprite(collectButtonImage, collectNormal);
        SetActive(betButton, true);
        if (backgroundAnimator is not null)
        {
            backgroundAnimator.Playing = false;
        }

        if (camReset is not null)
        {
            camReset.LocalPosition = resetPoints;
        }

        if (jet is not null && flightReset is not null)
        {
            jet.Transform.LocalPosition = flightReset.LocalPosition;
            jet.Transform.LocalRotation = flightReset.LocalRotation;
        }

        SetActive(jet, true);
        if (flame is not null && flameReset is not null)
        {
            flame.Transform.LocalPosition = flameReset.LocalPosition;
        }

        SetActive(passenger, true);
        isBetOnce = true;
        isBet = false;
        SetActive(explosion, false);
        SetActive(minusBlackScreen, true);
        SetActive(plusBlackScreen, true);
        totalBet = 0;
        SetText(collectAmountText, string.Empty);
        SetText(runningTimerText, string.Empty);
        SetText(totalBetText, "0");
        SetActive(blockOverAll, false);
        gameRuntimer = 0;
        isCollect = false;
        jetAnimator?.ResetFlight();
    }

    private void SendStake()
    {
        if (totalBet != 0)
        {
            var r = RoomSession.Request("SKARN_BET").PutUtfString("total_bet", F2(totalBet));
            session.Send(r);
            betCount++;
        }

        SetActive(blockOverAll, true);
        SetActive(minusBlackScreen, true);
        SetActive(plusBlackScreen, true);
        SetActive(historyPanel, false);
        SetActive(exitPanel, false);
    }

    /// <summary>What the payout reads once the rocket burst on a stake that was not cashed out.</summary>
    public const string LostPayout = "<color=#FF6B5C>LOST</color>";

    private void Burst()
    {
        // a stake still riding at the burst is lost: its last potential payout must not read as a win
        if (totalBet != 0 && !isCollect)
        {
            collectAmount = 0;
            SetText(collectAmountText, LostPayout);
        }

        SetActive(jet, false);
        if (explosion is not null && jet is not null)
        {
            explosion.Transform.LocalPosition = jet.Transform.LocalPosition;
        }

        SetActive(explosion, true);
        SetActive(explosionSound, true);
        SetActive(takeOff, false);
        if (jetAnimator is not null)
        {
            jetAnimator.Speed = 0;
            jetAnimator.Bursted = true;
        }

        SpaceStop();
        StarsStop();
        SetActive(flame, false);
        StartCoroutine(AfterBurst());
    }

    private System.Collections.IEnumerator AfterBurst()
    {
        yield return new WaitForSeconds(3);
        SetActive(explosion, false);
        SetActive(explosionSound, false);
        if (jetAnimator is not null)
        {
            jetAnimator.StartFlag = false;
            jetAnimator.Speed = 1;
        }

        SetActive(parachute, false);
        SetText(runningTimerText, string.Empty);
    }

    /// <summary>History boxes from "1.52,2.10,...": a value that is not a finite number leaves its box as it was.</summary>
    public void ShowHistory(string? history)
    {
        if (history is null)
        {
            return;
        }

        var parts = history.Split(',');
        for (var i = 0; i < parts.Length && i < historyTextboxes.Length; i++)
        {
            if (double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
            {
                historyTextboxes[i].Content = F2(v);
            }
        }
    }

    // ---- pad ----

    public void SetCoinValue(int value)
    {
        chipSound?.Play();
        currentCoinValue = value;
        var i = Array.IndexOf(ChipValues, value);
        if (i >= 0)
        {
            coinindex = i;
        }

        for (var k = 0; k < coinImages.Length; k++)
        {
            SetSprite(coinImages[k], k == coinindex ? coinHighlighted : coinPlain);
            coinImages[k].Transform.LocalScale = k == coinindex ? new Vector3(1.12f, 1.12f, 1) : Vector3.One;
        }
    }

    public void BetIncrease()
    {
        if (currentCoinValue < InnerMinimumBet && totalBet < InnerMinimumBet)
        {
            SetText(MinBetText, "Minimum Bet is " + G(InnerMinimumBet));
            SetActive(MinBetPannel, true);
            return;
        }

        if (currentCoinValue > totalCoinAmount)
        {
            SetActive(lowBalanceNotification, true);
            return;
        }

        buttonSound?.Play();
        if (InnerMaximumBet >= totalBet + currentCoinValue)
        {
            totalBet += currentCoinValue;
            totalCoinAmount -= currentCoinValue;
            SetText(totalBetText, G(totalBet));
            SetText(totalAmountText, F2(totalCoinAmount));
        }
        else
        {
            SetActive(betLimitGameobject, true);
        }

        Log.Info("Increase");
    }

    public void BetDecrease()
    {
        buttonSound?.Play();
        if (totalBet >= currentCoinValue)
        {
            totalBet -= currentCoinValue;
            totalCoinAmount += currentCoinValue;
        }
        else
        {
            totalCoinAmount += totalBet;
            totalBet = 0;
        }

        if (totalBet < 20)
        {
            totalCoinAmount += totalBet;
            totalBet = 0;
        }

        SetText(totalBetText, totalBet == 0 ? "0" : G(totalBet));
        SetText(totalAmountText, F2(totalCoinAmount));
        Log.Info("Decrease");
    }

    public void ClearBet()
    {
        buttonSound?.Play();
        if (totalBet == 0)
        {
            return;
        }

        totalCoinAmount += totalBet;
        collectAmount = 0;
        SetText(collectAmountText, string.Empty);
        totalBet = 0;
        SetText(totalBetText, "0");
        SetText(totalAmountText, F2(totalCoinAmount));
    }

    public void SendBetBefore()
    {
        if (totalBet == 0)
        {
            return;
        }

        buttonSound?.Play();
        SetActive(blockPanel, true);
        SetActive(minusBlackScreen, true);
        SetActive(plusBlackScreen, true);
        isBet = true;
    }

    public void PlayerJump()
    {
        if (!isJump)
        {
            return;
        }

        buttonSound?.Play();
        isCollect = true;
        // one cash-out per flight: a second press before the next reply must not send again
        isJump = false;
        if (collectButton is not null)
        {
            collectButton.Interactable = false;
        }

        SetSprite(collectButtonImage, collectOrange);
        if (parachute is not null && jet is not null)
        {
            parachute.Transform.LocalPosition = jet.Transform.LocalPosition + new Vector3(0, 0.5f * unitScale, 0);
            parachute.SetActive(true);
        }

        var r = new RoomObject()
            .PutUtfString("request", "player_jump")
            .PutUtfString("jump_time", F2(gameRuntimer))
            .PutUtfString("game_id", gameId)
            .PutUtfString("sessionId", Globe.SessionKey);
        session.Send(r);
        Log.Info("JumpTime:" + F2(gameRuntimer) + "GameId" + gameId);
    }

    // ---- leaving ----

    public void LobbyPanelON()
    {
        if (donotClick)
        {
            return;
        }

        buttonSound?.Play();
        SetActive(exitPanel, true);
    }

    public void GotoLobby()
    {
        if (donotClick)
        {
            return;
        }

        buttonSound?.Play();
        betCount = 0;
        SendServerMsg.SendMsg(new JsonWriter().Add("msg", "leave_me_from_Skarn_TIMER").Add("session_key", Globe.SessionKey).Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).Add("soft", Receiver.Software));
        if (totalBet == 0)
        {
            WriteBalance(totalCoinAmount);
        }

        TableExit.ToLobby(sceneName);
    }

    public void Logout()
    {
        if (donotClick)
        {
            return;
        }

        buttonSound?.Play();
        betCount = 0;
        TableExit.Logout(sceneName, new JsonWriter().Add("msg", "logout_me").Add("session_key", Globe.SessionKey).Add("CONNECTIVITY_DEVICE", connectDevice).Add("soft", Receiver.Software).ToString());
    }

    // ---- helpers ----

    private void SpaceMove()
    {
        foreach (var s in spaceObjects)
        {
            s.StartMove();
        }
    }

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

    private void SetPadLock(bool on)
    {
        SetActive(blockOverAll, on);
        SetActive(minusBlackScreen, on);
        SetActive(plusBlackScreen, on);
        SetActive(blockPanel, on);
    }

    private static void WriteBalance(double balance)
    {
        if (DataHandler.Instance?.GetUserDetails() is { } u)
        {
            u.coin_balance = balance;
        }
    }

    internal static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    internal static string G(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);

    private static void SetSprite(Image? img, Sprite? s)
    {
        if (img is not null && s is not null)
        {
            img.Sprite = s;
        }
    }
}
