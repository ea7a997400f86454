using Velmora.Client.Games.Roulette;

namespace Velmora.Client.Games.Cards;

// scene references and statics named as the scene and the history window know them

/// <summary>
/// The Andar Bahar bet pad: the chosen chip, the stakes on both sides with the table's limits, repeat,
/// double and clear, the round's bet message at the 8 s mark, the winnings and the shown balance.
/// </summary>
public sealed class ABBetManager : Component
{
    public const string Andar = "ANDAR";
    public const string Bahar = "BAHAR";
    public const string BetMsg = "ab_timer_bets";
    public const string LeaveMsg = "leave_me_from_ab_timer";

    private static bool userBet;
    private static int rounds;
    private static int innerMin;
    private static int innerMax;

    static ABBetManager()
    {
        World.Resetting += ResetStatics;
    }

    // ---- state ----
    public int currentCoinValue = 5;
    public int OldcurrentCoinValue;
    public int AndarBet;
    public int BaharBet;
    public int playamount;
    public double totalAmount;
    public double TotalCoin;
    public int ReplayAndarBet;
    public int ReplayBaharBet;

    /// <summary>The last result text the round controller passed on (kept, nothing reads it).</summary>
    public string? lastResultJson;

    // ---- scene references ----
    public Image? AndarPlace;
    public Image? BaharPlace;
    public Text? AndarCoinValue;
    public Text? BaharCoinValue;
    public Text? playAmountText;
    public Text? wonAmountText;
    public Text? balanceText;
    public Text? handIdText;
    public Text? minimumBetText;
    public Sprite?[] coinSprites = new Sprite?[6];
    public Sprite? emptySprite;
    public GameObject?[] CoinBG = [];
    public GameObject? HitButtons;
    public GameObject? limitReachedDialog;
    public GameObject? lowBalanceDialog;
    public GameObject? minimumBetNotice;
    public AudioSource? clickSound;
    public AudioSource? chipSound;

    /// <summary>Chips may be placed (a chip has been chosen since the last clear).</summary>
    public static bool isUserBet { get => userBet; set => userBet = value; }

    /// <summary>Rounds sent with a stake during this visit; the history window asks for as many.</summary>
    public static int gameCount { get => rounds; set => rounds = value; }

    public static int InnerMinimumBet { get => innerMin; set => innerMin = value; }

    public static int InnerMaximumBet { get => innerMax; set => innerMax = value; }

    // ---- buttons ----

    public void SetCoinValue(int value)
    {
        chipSound?.Play();
        currentCoinValue = value;
        isUserBet = true;
        HitButtons?.SetActive(true);
    }

    /// <summary>A click on a side: "ANDAR", anything else is Bahar.</summary>
    public void GetBetData(string side)
    {
        if (!isUserBet)
        {
            return;
        }

        clickSound?.Play();
        HitButtons?.SetActive(true);
        var andar = side == Andar;
        var stake = andar ? AndarBet : BaharBet;
        if (currentCoinValue < InnerMinimumBet && stake < InnerMinimumBet)
        {
            SetText(minimumBetText, "Minimum Bet is " + Int(InnerMinimumBet));
            minimumBetNotice?.SetActive(true);
            return;
        }

        AddToSide(andar, currentCoinValue);
    }

    public void Double()
    {
        clickSound?.Play();
        AddBoth(AndarBet, BaharBet);
    }

    public void Repeat()
    {
        clickSound?.Play();
        Log.Info("gameCount : " + Int(gameCount));
        if (gameCount <= 0)
        {
            return;
        }

        Log.Info("Repeat : " + Int(gameCount));
        totalAmount += playamount;
        ZeroStakes();
        AddBoth(ReplayAndarBet, ReplayBaharBet);
    }

    public void Clear()
    {
        clickSound?.Play();
        foreach (var bg in CoinBG)
        {
            bg?.SetActive(false);
        }

        totalAmount += playamount;
        ZeroStakes();
        isUserBet = false;
    }

    public void GoToLobby()
    {
        clickSound?.Play();
        gameCount = 0;
        SendServerMsg.SendMsg(LeaveRequest());
        if (playamount == 0)
        {
            RouletteSession.WriteBalance(totalAmount);
        }

        Shell.TableExit.ToLobby(ABCardThrow.GameKey);
    }

    /// <summary>Adds <paramref name="amount"/> to a side without the minimum rule (double and repeat).</summary>
    public void DublicateBet(string side, int amount)
    {
        currentCoinValue = amount;
        AddToSide(side == Andar, amount);
    }

    // ---- round events ----

    /// <summary>The 8 s mark: the round's stakes go out, empty or not.</summary>
    public void BetSendServer()
    {
        SendServerMsg.SendMsg(BetRequest(AndarBet, BaharBet));
        if (playamount > 0)
        {
            ReplayAndarBet = AndarBet;
            ReplayBaharBet = BaharBet;
            gameCount += 1;
        }
    }

    /// <summary>A new round: the stakes go; the balance stays, the server has settled the last round.</summary>
    public void ResetGame() => ZeroStakes();

    public void HandIDUpdate(string json)
    {
        var hand = JsonRecord.TryFromJson<ABTimerResult>(json, out var r) ? r.hand_id : string.Empty;
        SetText(handIdText, playamount != 0 ? hand : string.Empty);
    }

    public void WinningUpdate(string json)
    {
        if (!JsonRecord.TryFromJson<ABTimerResult>(json, out var r))
        {
            Log.Warning("ABBetManager: result could not be read");
            return;
        }

        SetText(wonAmountText, r.winning_money != 0 ? Money(r.winning_money) : "0");
        totalAmount = r.total_money;
        RouletteSession.WriteBalance(r.total_money);
    }

    public void KeepResult(string json) => lastResultJson = json;

    public static string BetRequest(int andar, int bahar) => new JsonWriter()
        .Add("msg", BetMsg)
        .Add("session_key", Globe.SessionKey)
        .Add("total_bet", Int(andar + bahar))
        .Add("dealer_bet", Int(andar))
        .Add("player_bet", Int(bahar))
        .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice)
        .Add("soft", Receiver.Software)
        .ToString();

    public static string LeaveRequest() => Shell.TableRequests.WithDevice(LeaveMsg);

    /// <summary>The chip face a stake shows; null leaves the image as it is (stakes 0 to 4 and 6 to 9).</summary>
    public static int CoinSpriteIndex(int stake) => stake switch
    {
        5 => 0,
        >= 10 and <= 49 => 1,
        >= 50 and <= 99 => 2,
        >= 100 and <= 499 => 3,
        >= 500 and <= 999 => 4,
        >= 1000 => 5,
        _ => -1,
    };

    // ---- lifecycle ----

    protected override void OnEnable() => Listen(EventDispatcher.Instance, on: true);

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is not { } bus || !EngineObject.IsAlive(bus))
        {
            return;
        }

        Listen(bus, on: false);
    }

    private void Listen(EventDispatcher bus, bool on)
    {
        bus.Toggle(on, EventsConstants.ABT_BET_EVENT, BetSendServer);
        bus.Toggle(on, EventsConstants.ABT_RESET_BET_EVENT, ResetGame);
        bus.Toggle<string>(on, EventsConstants.ABT_HAND_ID_EVENT, HandIDUpdate);
        bus.Toggle<string>(on, EventsConstants.ABT_WINNING_UPDATE_EVENT, WinningUpdate);
        bus.Toggle<string>(on, EventsConstants.ABT_RESULT_EVENT, KeepResult);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = ABCardThrow.GameKey;
        currentCoinValue = 5;
        totalAmount = RouletteSession.UserBalance;
        isUserBet = true;
    }

    protected override void Update()
    {
        SetText(balanceText, Money(totalAmount));
        SetText(playAmountText, Int(playamount));
        if (ABCardThrow.isUserCion && Receiver.UserAddCoinMsg)
        {
            TotalCoin = totalAmount + Receiver.Coin;
            totalAmount = TotalCoin;
            SetText(balanceText, Money(totalAmount));
            Receiver.UserAddCoinMsg = false;
        }
    }

    // ---- internals ----

    // Andar first, so Bahar's balance check sees what Andar left; the chosen chip is kept
    private void AddBoth(int andar, int bahar)
    {
        OldcurrentCoinValue = currentCoinValue;
        DublicateBet(Andar, andar);
        DublicateBet(Bahar, bahar);
        currentCoinValue = OldcurrentCoinValue;
    }

    private void AddToSide(bool andar, int chip)
    {
        if (totalAmount < chip)
        {
            lowBalanceDialog?.SetActive(true);
            return;
        }

        var stake = andar ? AndarBet : BaharBet;
        if (stake + chip > InnerMaximumBet)
        {
            limitReachedDialog?.SetActive(true);
            return;
        }

        stake += chip;
        if (andar)
        {
            AndarBet = stake;
        }
        else
        {
            BaharBet = stake;
        }

        SetText(andar ? AndarCoinValue : BaharCoinValue, Int(stake));
        CoinSpriteUpdate(andar ? AndarPlace : BaharPlace, stake);
        playamount += chip;
        totalAmount -= chip;
    }

    private void CoinSpriteUpdate(Image? place, int stake)
    {
        var i = CoinSpriteIndex(stake);
        if (place is not null && i >= 0 && i < coinSprites.Length)
        {
            ShowChip(place, coinSprites[i]);
        }
    }

    private void ZeroStakes()
    {
        AndarBet = 0;
        BaharBet = 0;
        playamount = 0;
        SetText(AndarCoinValue, string.Empty);
        SetText(BaharCoinValue, string.Empty);
        ShowChip(AndarPlace, emptySprite);
        ShowChip(BaharPlace, emptySprite);
    }

    // an image without a sprite would draw a plain square; no sprite means no chip
    private static void ShowChip(Image? place, Sprite? sprite)
    {
        if (place is null)
        {
            return;
        }

        place.Sprite = sprite;
        place.Enabled = sprite is not null;
    }

    internal static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string Money(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    internal static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    private static void ResetStatics()
    {
        userBet = false;
        rounds = 0;
        innerMin = 0;
        innerMax = 0;
    }
}
