namespace Velmora.Client.Games.Roulette;

// scene references and statics named as the scene and the other screens know them

/// <summary>The names that tell the Tomsek and Pavrel boards apart.</summary>
public sealed record RacetrackGameNames
{
    public required string TimedSendMsg { get; init; }

    public required string ConfirmMsg { get; init; }

    public required string ResultEvent { get; init; }

    public required string WinningEvent { get; init; }

    public required string BetEvent { get; init; }

    public required string HandIdEvent { get; init; }

    public required string OffTrophyEvent { get; init; }

    public required string BetAcceptedEvent { get; init; }

    /// <summary>The hand-id event carries the result JSON (Pavrel) instead of nothing (Tomsek).</summary>
    public bool HandIdCarriesResult { get; init; }

    /// <summary>The timed send logs the snapshot's neighbour slots (Tomsek).</summary>
    public bool LogsSnapshotSlots { get; init; }

    /// <summary>The names from the game's scene-event prefix ("TOMSEK") and its server prefix ("TK").</summary>
    public static RacetrackGameNames For(string game, string server)
    {
        var lower = server.ToLowerInvariant();
        return new RacetrackGameNames
        {
            TimedSendMsg = lower + "_roulette_timer_bet",
            ConfirmMsg = lower + "_roulette_timer_bet_confirm",
            ResultEvent = game + "_RESULT_EVENT",
            WinningEvent = game + "_WINNING_EVENT",
            BetEvent = game + "_BET_EVENT",
            HandIdEvent = game + "_HAND_ID_EVENT",
            OffTrophyEvent = game + "_OFF_TROPHY_EVENT",
            BetAcceptedEvent = server + "_BET_ACCEPTED",
        };
    }
}

/// <summary>
/// The Tomsek and Pavrel boards: the family's board with the racetrack, the timed send that puts the
/// neighbour slots in wheel order, the confirm, the bet-accepted notice and the settlement.
/// </summary>
public abstract class RacetrackBetManager : RouletteVariantBetManager, IRacetrackView
{
    /// <summary>An empty slip: 37 numbers, 37 neighbour slots, no group entries, the device and client tags.</summary>
    public const string DefaultResetTemplate =
        "{\"bet_no\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"group_bet\":[],"
        + "\"neighbour_bet_no\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"
        + "\"tires\":0,\"orphelins\":0,\"voisins\":0,\"zerospiel\":0,\"total_bet\":0,\"session_key\":\"\",\"msg\":\"\","
        + "\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";

    // ---- racetrack scene references ----
    public Text?[] neighbourBetText = new Text?[37];
    public Image?[] neighbourBetButtonImage = new Image?[37];
    public bool isWindows;
    public GameObject? NeighbourminimumBetNotification;
    public Text? NeighbourMinBetText;
    public GameObject? NeighbourlowBalanceNotification;
    public GameObject? NeighbourlimitReachedPanel;
    public GameObject? BetAcceptedNotification;

    /// <summary>Shown at the settlement when the server never accepted the slip sent with a stake.</summary>
    public GameObject? BetNotAcceptedNotification;
    public Button? betConfirmButton;
    public Image? betConfirmImage;
    public Sprite? betConfirmGreenSprite;
    public Sprite? betConfirmYellowSprite;

    /// <summary>The last result, kept from the result event.</summary>
    public string? resultJson;

    protected abstract RacetrackGameNames Names { get; }

    public RacetrackBoard Track => (RacetrackBoard)Board;

    public int[] server_pattern => RacetrackBoard.server_pattern;

    public void GetNeighbourBetData(int index) => Track.PlaceNeighbour(index);

    /// <summary>Bound to the racetrack panel's background; a press there does nothing.</summary>
    public void ClickNeighbourBetPanel()
    {
    }

    /// <summary>The timed send at the game's bet mark.</summary>
    public void SendBetDataToServer()
    {
        var b = Track;
        if (b.ConfirmClicked)
        {
            SetConfirm(false);
            return;
        }

        // a round still on the board from an earlier send is the server's: it goes before the slip is built
        b.ReleaseSentRound();
        var boardOrder = b.ReorderNeighboursForSend();
        minimumBetNotification?.SetActive(false);
        var slip = b.CompleteSlip(Names.TimedSendMsg, Globe.SessionKey);
        slip.Soft = Receiver.Software;
        var text = JsonRecord.ToJson(slip);
        b.RestoreBoardOrder(boardOrder);
        SendServerMsg.SendMsg(text);
        Share.IsOpen = false;
        clearBetButton?.SetActive(false);
        b.RemoveMode = false;
        b.CurrentChip = 2;
        KeepForRepeat();

        if (Names.LogsSnapshotSlots && b.ReplayDetails.TotalBet != 0)
        {
            Log.Info(string.Join(",", ((IRacetrackSlip)b.ReplayDetails).NeighbourNumbers));
        }

        AfterSend(slip, text);
    }

    /// <summary>The confirm button: the round goes now (neighbour slots in board order) and the timed send will not repeat it.</summary>
    public void BetConfirm()
    {
        if (ConfirmRound(Names.ConfirmMsg, tagClient: true, betConfirmImage, betConfirmGreenSprite) is { } text)
        {
            Board.CurrentChip = 2;
            AfterSend(Board.BetDetails, text);
        }
    }

    public void UpdateResult(string json) => resultJson = json;

    public void HandIDUpdate() => ShowHandId(ReadResult(resultJson)?.hand_id);

    public void HandIDUpdate(string json) => ShowHandId(ReadResult(json)?.hand_id);

    public void UpdateTotalAmountAfterResult()
    {
        if (ReadResult(resultJson) is not { } r)
        {
            Log.Warning(GetType().Name + ": settlement without a result");
            return;
        }

        Settle(r.winning_no, r.winning_money, r.total_money);
        if (Board.TakeUnaccepted())
        {
            // the server refused the slip (it sends no refusal): the balance above is its own figure
            BetAcceptedNotification?.SetActive(false);
            BetNotAcceptedNotification?.SetActive(true);
        }
    }

    public void BetAcceptedFromServer()
    {
        Board.BetAccepted();
        BetAcceptedNotification?.SetActive(true);
    }

    public void NeighbourChanged(int slot, int amount) => ShowCell(At(neighbourBetText, slot), At(neighbourBetButtonImage, slot), amount);

    public void RacetrackNotice(BoardNotice notice, int minimum, bool onPanel)
    {
        if (!onPanel)
        {
            if (notice == BoardNotice.Minimum)
            {
                minimumBetNotification?.SetActive(true);
            }
            else
            {
                Notice(notice, minimum);
            }

            return;
        }

        switch (notice)
        {
            case BoardNotice.Minimum:
                SetText(NeighbourMinBetText, "Minimum Bet is " + minimum.ToString(CultureInfo.InvariantCulture));
                NeighbourminimumBetNotification?.SetActive(true);
                break;
            case BoardNotice.LowBalance:
                NeighbourlowBalanceNotification?.SetActive(true);
                break;
            default:
                NeighbourlimitReachedPanel?.SetActive(true);
                break;
        }
    }

    public override void BoardReset()
    {
        base.BoardReset();
        for (var k = 0; k < neighbourBetText.Length; k++)
        {
            NeighbourChanged(k, 0);
        }

        if (betConfirmImage is not null && betConfirmYellowSprite is not null)
        {
            betConfirmImage.Sprite = betConfirmYellowSprite;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Track.isWindows = isWindows;
    }

    protected override BusBindings Bindings()
    {
        var n = Names;
        var b = new BusBindings()
            .On(n.ResultEvent, (Action<string>)UpdateResult)
            .On(n.WinningEvent, UpdateTotalAmountAfterResult)
            .On(n.BetEvent, SendBetDataToServer)
            .On(n.OffTrophyEvent, OffTropySprite)
            .On(n.BetAcceptedEvent, BetAcceptedFromServer);
        return n.HandIdCarriesResult ? b.On(n.HandIdEvent, (Action<string>)HandIDUpdate) : b.On(n.HandIdEvent, (Action)HandIDUpdate);
    }

    /// <summary>The result as the Pavrel record (the Tomsek one has the same keys).</summary>
    private static PVresultClass? ReadResult(string? json) =>
        JsonRecord.TryFromJson<PVresultClass>(json, out var r) ? r : null;

    private void SetConfirm(bool on)
    {
        if (betConfirmButton is not null)
        {
            betConfirmButton.Interactable = on;
        }
    }
}

/// <summary>A racetrack board with the statics its game shares with the other screens (one set per game).</summary>
// the statics are per game by design: each closed type holds its own
public abstract class RacetrackBetManager<TGame> : RacetrackBetManager
    where TGame : RacetrackBetManager<TGame>
{
    private static readonly BoardShare Shared = new();

    static RacetrackBetManager()
    {
        World.Resetting += Shared.Reset;
    }

    public static int gameCount { get => Shared.GameCount; set => Shared.GameCount = value; }

    public static bool isUserAlreadyBet { get => Shared.IsOpen; set => Shared.IsOpen = value; }

    public static double UserCoin { get => Shared.UserCoin; set => Shared.UserCoin = value; }

    public static int UserBetAmount { get => Shared.UserBetAmount; set => Shared.UserBetAmount = value; }

    public static RouletteLimits Limits => Shared.Limits;

    public static int InnerMinimumBet => Shared.Limits.InnerMinimumBet;

    public static int InnerMaximumBet => Shared.Limits.InnerMaximumBet;

    public static int OuterMinimumBet => Shared.Limits.OuterMinimumBet;

    public static int OuterMaximumBet => Shared.Limits.OuterMaximumBet;

    /// <summary>The game's shared board state (limits, betting open, counters).</summary>
    public static BoardShare State => Shared;

    protected override BoardShare Share => Shared;

    /// <summary>The reset template with both arrays at their full 37 slots.</summary>
    protected T NewSlip<T>()
        where T : IRacetrackSlip, new()
    {
        var s = ParseTemplate<T>(DefaultResetTemplate, x => x.BetNumbers, (x, a) => x.BetNumbers = a);
        var slots = s.NeighbourNumbers;
        if (slots.Length < 37)
        {
            Array.Resize(ref slots, 37);
            s.NeighbourNumbers = slots;
        }

        return s;
    }
}

/// <summary>A racetrack board with its game's slip type, rules and round controller (whose ring opens the top-up window).</summary>
public abstract class RacetrackBetManager<TGame, TSlip, TRound> : RacetrackBetManager<TGame>
    where TGame : RacetrackBetManager<TGame, TSlip, TRound>
    where TSlip : RacetrackSlip, new()
    where TRound : RacetrackRoundManager<TRound>
{
    private readonly RacetrackGameNames names;
    private readonly RouletteBoardRules rules;

    protected RacetrackBetManager(RacetrackGameNames names, RouletteBoardRules rules)
    {
        this.names = names;
        this.rules = rules;
    }

    public TSlip betDetails => (TSlip)Board.BetDetails;

    public TSlip betRePlayDetails => (TSlip)Board.ReplayDetails;

    protected override RacetrackGameNames Names => names;

    protected override bool TopUpWindow => RacetrackRoundManager<TRound>.isUserCion;

    protected override RouletteBoard CreateBoard() =>
        new RacetrackBoard(rules, Limits, NewSlip<TSlip>, () => isUserAlreadyBet, this);
}

/// <summary>The Tomsek board.</summary>
public sealed class TKBetManager() : RacetrackBetManager<TKBetManager, BetClass, TomsekManager>(
    RacetrackGameNames.For("TOMSEK", "TK") with { LogsSnapshotSlots = true }, RacetrackBoard.TomsekRules)
{
    public const string TimedSendMsg = "tk_roulette_timer_bet";
    public const string ConfirmMsg = "tk_roulette_timer_bet_confirm";
}

/// <summary>The Pavrel board: the hand-id event brings the result, and the double's cell test refuses at the limit itself.</summary>
public sealed class PVBetManager() : RacetrackBetManager<PVBetManager, PVBetClass, PavrelManager>(
    RacetrackGameNames.For("PAVREL", "PV") with { HandIdCarriesResult = true }, RacetrackBoard.PavrelRules)
{
    public const string TimedSendMsg = "pv_roulette_timer_bet";
    public const string ConfirmMsg = "pv_roulette_timer_bet_confirm";
}
