using System.Collections.Concurrent;
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Crash;
using Velmora.Client.Games.Draw;
using Velmora.Client.Games.Roulette;

namespace Velmora.Client.History;

/// <summary>Which list of a reply gives the number of rows.</summary>
public enum HistoryCountList
{
    WinningNo,
    HandId,
}

/// <summary>The columns after the row number.</summary>
public enum HistoryColumns
{
    /// <summary>hand id, stake, win.</summary>
    HandBetWin,

    /// <summary>hand id, winning number, stake, win.</summary>
    HandNumberBetWin,

    /// <summary>hand id, slot number, stake, win.</summary>
    HandSlotBetWin,
}

/// <summary>What the panel shows above the rows and under them.</summary>
public enum HistoryHeader
{
    /// <summary>Totals of stakes and wins under the rows.</summary>
    Totals,

    /// <summary>Game name, player and the lobby's table number in place of the totals.</summary>
    TableNumber,

    /// <summary>Game name, player and the fixed "19408".</summary>
    FixedTableNumber,

    /// <summary>Rows only.</summary>
    None,
}

/// <summary>
/// One game's history: what its view asks for and how it lists the answer, the game's round counter
/// and betting gate (read at the press), and the view's inbox and greeting key (one pair per game,
/// outliving the scene as the game's statics do).
/// </summary>
public sealed class HistoryGame
{
    private static readonly Func<int> NotBound = static () => 0;

    public HistoryGame(string viewName, string code)
    {
        ViewName = viewName;
        Code = code;
        RoundCount = NotBound;
    }

    /// <summary>The view's class name, used in log lines and object names.</summary>
    public string ViewName { get; }

    /// <summary>"GAME" of the request.</summary>
    public string Code { get; }

    /// <summary>Display name on the panel.</summary>
    public string Title { get; init; } = "";

    /// <summary>The game's round counter: "COUNT" and the zero test of the press. Games fill it in.</summary>
    public Func<int> RoundCount { get; set; }

    /// <summary>True while the round counter is the placeholder (the game has not registered its counter).</summary>
    public bool IsBound => RoundCount != NotBound;

    /// <summary>The betting gate: the press does nothing while it returns false. Null: no gate.</summary>
    public Func<bool>? Gate { get; set; }

    public bool ClickSound { get; init; } = true;

    public HistoryCountList CountBy { get; init; } = HistoryCountList.HandId;

    public HistoryColumns Columns { get; init; } = HistoryColumns.HandBetWin;

    public HistoryHeader Header { get; init; } = HistoryHeader.Totals;

    /// <summary>Reads the answer into the view's own record class ("ABTimerHistoryRoot" and so on).</summary>
    public Func<string, HistoryReply?> ReadReply { get; init; } = HistoryReply.Reader<ABTimerHistoryRoot>();

    /// <summary>The view starts its WebSocket client instead of the TCP one in browser builds (Holvane only).</summary>
    public bool WebSocketInBrowser { get; init; }

    /// <summary>Whether the game has a WebSocket history client at all.</summary>
    public bool HasWebSocket { get; init; } = true;

    /// <summary>The WebSocket client closes its socket when the app quits.</summary>
    public bool WebSocketClosesAtQuit { get; init; }

    /// <summary>The WebSocket address; null reads <see cref="Globe.InfoIP"/> at the press.</summary>
    public string? WebSocketUrl { get; set; }

    /// <summary>Requests and messages go through the cipher on the WebSocket (all but Drevin).</summary>
    public bool WebSocketCipher { get; init; } = true;

    /// <summary>The view's log lines that differ by game.</summary>
    public HistoryLogStyle Log { get; init; } = HistoryLogStyle.Default;

    /// <summary>The inbox the game's transports fill and its view empties.</summary>
    public HistoryInbox Inbox { get; } = new();

    /// <summary>The key of the last greeting of the history service.</summary>
    public string SessionKey { get; set; } = "";

    internal void Reset()
    {
        Inbox.Clear();
        SessionKey = "";
    }

    /// <summary>The labels of the columns after "No.".</summary>
    public IReadOnlyList<string> ColumnTitles => Columns switch
    {
        HistoryColumns.HandNumberBetWin => ["HAND ID", "NUMBER", "BET", "WON"],
        HistoryColumns.HandSlotBetWin => ["HAND ID", "SLOT", "BET", "WON"],
        _ => ["HAND ID", "BET", "WON"],
    };

    /// <summary>The texts of the columns for one round of a reply; a list shorter than the count list gives "".</summary>
    public string[] RowTexts(HistoryReply reply, int i)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var hand = At(reply.hand_id, i) ?? "";
        var bet = Number(reply.total_bet, i);
        var won = Number(reply.winning_money, i);
        return Columns switch
        {
            HistoryColumns.HandNumberBetWin => [hand, Int(reply.winning_no, i), bet, won],
            HistoryColumns.HandSlotBetWin => [hand, Int(reply.slot_no, i), bet, won],
            _ => [hand, bet, won],
        };
    }

    /// <summary>How many rows a reply makes.</summary>
    public int RowCount(HistoryReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        return CountBy == HistoryCountList.WinningNo ? reply.winning_no?.Count ?? 0 : reply.hand_id?.Count ?? 0;
    }

    private static T? At<T>(List<T>? list, int i) => list is not null && i >= 0 && i < list.Count ? list[i] : default;

    private static string Number(List<double>? list, int i) =>
        list is not null && i >= 0 && i < list.Count ? Json.JsonText.Number(list[i]) : "";

    private static string Int(List<int>? list, int i) =>
        list is not null && i >= 0 && i < list.Count ? list[i].ToString(CultureInfo.InvariantCulture) : "";
}

/// <summary>The log lines that only some views write.</summary>
[Flags]
public enum HistoryLogStyle
{
    None = 0,

    /// <summary>The request builder logs the round counter first.</summary>
    CounterBeforeRequest = 1,

    /// <summary>The request text is logged after it was handed over.</summary>
    RequestAfterSend = 2,

    /// <summary>"before/after totalplayamount : " around every row.</summary>
    RunningTotals = 4,

    /// <summary>"Baccarat_Manager.gameCount :" and the like after the click sound.</summary>
    CounterAfterClick = 8,

    /// <summary>"receiver message -------------- > " with the msg on every poll that finds text.</summary>
    ReceiverMessage = 16,

    /// <summary>"skarn history working." after the greeting, the reply text once more.</summary>
    Skarn = 32,

    Default = CounterBeforeRequest | RequestAfterSend,
}

/// <summary>
/// The view's inbox. The transports add whole messages; the view takes them in order. A queue rather
/// than one slot, so a message stored while the view handles the one before is not lost.
/// </summary>
public sealed class HistoryInbox
{
    /// <summary>Messages held at most; an older one gives way to a newer.</summary>
    public const int Capacity = 16;

    private readonly ConcurrentQueue<string> texts = new();

    public bool IsEmpty => texts.IsEmpty;

    public int Count => texts.Count;

    public void Store(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        texts.Enqueue(text);
        while (texts.Count > Capacity && texts.TryDequeue(out _))
        {
        }
    }

    public bool TryTake(out string text) => texts.TryDequeue(out text!);

    public void Clear() => texts.Clear();
}

/// <summary>Every game's history: the ten views, their codes and their counters.</summary>
public static class HistoryGames
{
    public static readonly HistoryGame Skarn = new("SkarnHistory", "skarn")
    {
        Title = "SKARN",
        ClickSound = false,
        CountBy = HistoryCountList.WinningNo,
        Header = HistoryHeader.None,
        ReadReply = HistoryReply.Reader<TripleHistoryRoot>(),
        WebSocketClosesAtQuit = true,
        Log = HistoryLogStyle.RequestAfterSend | HistoryLogStyle.Skarn,
    };

    public static readonly HistoryGame Holvane = new("HolvaneHistory", "tr_ti")
    {
        Title = "HOLVANE",
        CountBy = HistoryCountList.WinningNo,
        Columns = HistoryColumns.HandSlotBetWin,
        ReadReply = HistoryReply.Reader<TripleHistoryRoot>(),
        WebSocketClosesAtQuit = true,
        WebSocketInBrowser = true,
    };

    public static readonly HistoryGame AndarBahar = new("ABTimerHistoryReceiver", "ab_ti")
    {
        Title = "ANDAR BAHAR",
        ReadReply = HistoryReply.Reader<ABTimerHistoryRoot>(),
        Log = HistoryLogStyle.Default | HistoryLogStyle.RunningTotals,
    };

    public static readonly HistoryGame Baccarat = new("BaccaaratHistoryReceiver", "ba_no")
    {
        Title = "BACCARAT",
        ReadReply = HistoryReply.Reader<BaccaratHistoryRoot>(),
        HasWebSocket = false,
        Log = HistoryLogStyle.Default | HistoryLogStyle.RunningTotals | HistoryLogStyle.CounterAfterClick,
    };

    public static readonly HistoryGame Fennic = new("FNTimerHistoryReceiver", "fn_ti")
    {
        Title = "FENNIC",
        ReadReply = HistoryReply.Reader<ABTimerHistoryRoot>(),
        Log = HistoryLogStyle.RunningTotals,
    };

    public static readonly HistoryGame Pavrel = new("PVHistoryReceiver", "pv_ti")
    {
        Title = "PAVREL",
        CountBy = HistoryCountList.WinningNo,
        Columns = HistoryColumns.HandNumberBetWin,
        Header = HistoryHeader.TableNumber,
        ReadReply = HistoryReply.Reader<PVHistoryRoot>(),
        WebSocketClosesAtQuit = true,
    };

    public static readonly HistoryGame Drevin = new("DRVHistoryReceiver", "dr_no")
    {
        Title = "DREVIN",
        CountBy = HistoryCountList.WinningNo,
        Columns = HistoryColumns.HandNumberBetWin,
        Header = HistoryHeader.FixedTableNumber,
        ReadReply = HistoryReply.Reader<DRVHistoryRoot>(),
        WebSocketClosesAtQuit = true,
        WebSocketCipher = false,
        WebSocketUrl = DefaultDrevinWebSocketUrl,
    };

    public static readonly HistoryGame Tomsek = new("HistoryReceiver", "tk_ti")
    {
        Title = "TOMSEK",
        CountBy = HistoryCountList.WinningNo,
        Columns = HistoryColumns.HandNumberBetWin,
        Header = HistoryHeader.TableNumber,
        ReadReply = HistoryReply.Reader<HistoryRoot>(),
        WebSocketClosesAtQuit = true,
        Log = HistoryLogStyle.Default | HistoryLogStyle.ReceiverMessage,
    };

    public static readonly HistoryGame RouletteTimer = new("RTHistoryReceiver", "ro_ti")
    {
        Title = "ROULETTE TIMER",
        CountBy = HistoryCountList.WinningNo,
        Columns = HistoryColumns.HandNumberBetWin,
        ReadReply = HistoryReply.Reader<RTHistoryRoot>(),
    };

    public static readonly HistoryGame Pellax = new("RondexTimerHistoryReceiver", "plx_ti")
    {
        Title = "PELLAX",
        ReadReply = HistoryReply.Reader<RondexTimerHistoryRoot>(),
        HasWebSocket = false,
        Log = HistoryLogStyle.Default | HistoryLogStyle.RunningTotals | HistoryLogStyle.CounterAfterClick,
    };

    /// <summary>The Drevin client's own address (a deployment setting): the history service on 8081.</summary>
    public const string DefaultDrevinWebSocketUrl = "ws://" + ClientSettings.DefaultHost + ":8081";

    public static readonly IReadOnlyList<HistoryGame> All =
        [Skarn, Holvane, AndarBahar, Baccarat, Fennic, Pavrel, Drevin, Tomsek, RouletteTimer, Pellax];

    static HistoryGames()
    {
        Bind();
        World.Resetting += Reset;
    }

    /// <summary>Games whose counter is still the placeholder.</summary>
    public static IEnumerable<HistoryGame> Unbound => All.Where(g => !g.IsBound);

    /// <summary>Empties every inbox and forgets every greeting key (test reset).</summary>
    public static void Reset()
    {
        foreach (var g in All)
        {
            g.Reset();
        }

        Drevin.WebSocketUrl = DefaultDrevinWebSocketUrl;
    }

    // the games' counters and gates; a game not written yet fills its own in with RoundCount / Gate
    private static void Bind()
    {
        Skarn.RoundCount = static () => SFS_Connect.betCount;
        Skarn.Gate = static () => !SFS_Connect.donotClick;
        Holvane.RoundCount = static () => TripleBetGridManager.betCount;
        Holvane.Gate = static () => TripleBetGridManager.isUserAlreadyBet;
        AndarBahar.RoundCount = static () => ABBetManager.gameCount;
        Baccarat.RoundCount = static () => Baccarat_Manager.gameCount;
        Fennic.RoundCount = static () => LuckySpinManager.GameCount;
        Pavrel.RoundCount = static () => PVBetManager.gameCount;
        Pavrel.Gate = static () => PVBetManager.isUserAlreadyBet;
        Drevin.RoundCount = static () => DRVBetManager.gameCount;
        Drevin.Gate = static () => DRVBetManager.isUserAlreadyBet;
        Tomsek.RoundCount = static () => TKBetManager.gameCount;
        Tomsek.Gate = static () => TKBetManager.isUserAlreadyBet;
        RouletteTimer.RoundCount = static () => RouletteTimerBetManager.gameCount;
        RouletteTimer.Gate = static () => RouletteTimerBetManager.isUserAlreadyBet;
        Pellax.RoundCount = static () => Rondex_BetManager.gameCount;
    }
}
