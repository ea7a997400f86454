/*
 * Runs rounds of a card game in two alternating phases on a countdown: ClockOut deals and settles
 * when betting ends, and opens a new round once the dealt cards have had their time. Betting tells
 * the phases apart, and each change sets Remaining for the phase that follows. Requests enter
 * through Handle, which seats players, answers the history and passes slips to TakeSlip; an
 * accepted slip stays on the player's Seat until Deal pays and clears it. The dealing, slip
 * reading and payout sums are static and touch no table state, so they work without a running
 * table.
 */
namespace Velmora.Sim.Tables;

/// <summary>Limits and timing of the Andar Bahar table; at its update mark "AB_current_time" forces the clients to 12.</summary>
public sealed class AndarBaharTableOptions() : SimTimedTableOptions(startAt: 40)
{
    /// <summary>Seconds of betting after the joker is shown (the joker message's "running_timer").</summary>
    public double BettingSeconds { get; set; } = 40;

    /// <summary>Seconds the clients take per thrown card; the next joker waits for the last one.</summary>
    public double SecondsPerCard { get; set; } = 0.5;

    /// <summary>Pause after the last card before the next joker.</summary>
    public double PauseSeconds { get; set; } = 8;

    /// <summary>
    /// Smallest stake on one side. ReadSlip applies it to each side by itself and lets 0 through,
    /// since 0 means the side was not played.
    /// </summary>
    public int InnerMin { get; set; } = 10;

    /// <summary>
    /// Largest stake on one side, itself allowed. With both sides played, a slip may therefore
    /// total twice this, 10000 by default.
    /// </summary>
    public int InnerMax { get; set; } = 5000;
}

/// <summary>
/// The Andar Bahar table: a joker per round, a betting countdown, one slip per player per round
/// checked against the limits and the balance, cards dealt Bahar first and then side by side until
/// the joker's rank comes up. Andar pays 1 to 1; Bahar, which gets the first card, pays 0.9 to 1.
/// </summary>
public sealed class AndarBaharTable : SimTimedTable<AndarBaharTable.Seat, AndarBaharTableOptions>
{
    public const string Join = "add_me_in_ab_timer";
    public const string Leave = "leave_me_from_ab_timer";
    public const string Bets = "ab_timer_bets";
    public const string HistoryRequest = "ab_timer_history";
    /// <summary>
    /// Differs from Update only in letter case, so these names must be compared case-sensitively.
    /// This one answers a join; Update is broadcast by the clock.
    /// </summary>
    public const string CurrentTime = "ab_current_time";
    public const string Update = "AB_current_time";
    public const string JokerMsg = "AB_timer_joker_card";
    public const string Result = "AB_timer_result";
    public const string HistoryMsg = "AB_timer_history";

    /// <summary>Winner codes of the history: 1 Andar, 2 Bahar.</summary>
    public const int AndarWins = 1;
    public const int BaharWins = 2;

    /// <summary>
    /// Entries kept for the history reply; Deal drops the oldest beyond this.
    /// </summary>
    public const int HistoryLength = 10;

    private static readonly string[] Suits = ["spade", "club", "diamond", "heart"];

    /// <summary>
    /// Oldest round first. Deal appends at the end and trims from the front.
    /// </summary>
    private readonly List<(int Rank, int Winner)> history = [];

    public AndarBaharTable(AndarBaharTableOptions? options = null)
        : base(options)
    {
        // Drawn before the clock starts, because every message built by Timer carries the joker.
        Joker = DrawJoker();
        // the update belongs to the betting clock only
        StartClock(Options, () => Broadcast(c => Timer(Update, c, 12)), () => Betting);
    }

    /// <summary>True while bets are open or the betting clock runs; false while the cards are dealt.</summary>
    public bool Betting { get; private set; } = true;

    /// <summary>
    /// The current round's open card. It stays the same from NewRound through the whole dealing
    /// phase; Deck leaves it out and DealFrom looks for its rank.
    /// </summary>
    public string Joker { get; set; }

    /// <summary>Rounds dealt so far.</summary>
    public int Round { get; private set; }

    /// <summary>
    /// Round counts finished deals, so the round in play is Round + 1: the first round has Round 0
    /// and number 1. Once Deal has raised Round, this already names the coming round, which is why
    /// Deal takes its copy first.
    /// </summary>
    public string HandId => HandIdOf("AB", Round + 1);

    /// <summary>Test hook: the next round's joker.</summary>
    public string? NextJoker { get; set; }

    /// <summary>Test hook: the next deal throws these cards in order (Bahar, Andar, Bahar, ...), then shuffles the rest.</summary>
    public IReadOnlyList<string>? NextDeal { get; set; }

    /// <summary>Test hook: the bonus paid with the next result to every player with a stake.</summary>
    public int NextBonus { get; set; }

    public IReadOnlyList<(int Rank, int Winner)> History => history;

    /// <summary>
    /// Deal clears Betting and NewRound sets it again, so successive calls alternate between the
    /// two. Both also set Remaining, which gives the next phase its length.
    /// </summary>
    protected override void ClockOut()
    {
        if (Betting)
        {
            Deal();
        }
        else
        {
            NewRound();
        }
    }

    /// <summary>
    /// Returns true for each message this table knows, even when the slip inside is refused; false
    /// means the message was not one of its own.
    /// </summary>
    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                SeatFor(connection, c => new Seat(c));
                Note($"#{connection.Id} seated at andar bahar");
                // A player who joins while cards are being dealt gets -1 in place of a running
                // time, as no betting countdown is under way.
                Send(connection, Timer(CurrentTime, connection, Betting ? RunningTimer() : -1));
                return true;
            case Leave:
                Unseat(connection);
                Note($"#{connection.Id} left andar bahar");
                return true;
            case HistoryRequest:
                Send(connection, HistoryReply());
                return true;
            case Bets:
                TakeSlip(connection, request);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Deals from <paramref name="deck"/> (Bahar first, alternating) until a card of the joker's rank; the winner code and both sides.</summary>
    public static (int Winner, List<string> Bahar, List<string> Andar) DealFrom(string joker, IEnumerable<string> deck)
    {
        // Bahar takes the cards at even positions and Andar those at odd ones. With joker heart_7
        // and the deck club_3, spade_9, diamond_7, Bahar gets club_3, Andar spade_9 and Bahar
        // diamond_7, so Bahar wins with two cards against one.
        ArgumentNullException.ThrowIfNull(deck);
        var rank = RankOf(joker);
        var bahar = new List<string>();
        var andar = new List<string>();
        var k = 0;
        foreach (var card in deck)
        {
            // The counter is tested before it is raised, so the first card sees 0 and goes to
            // Bahar.
            var toAndar = k++ % 2 == 1;
            (toAndar ? andar : bahar).Add(card);
            // The matching card has already been added to its side, so the returned lists include
            // it.
            if (RankOf(card) == rank)
            {
                return (toAndar ? AndarWins : BaharWins, bahar, andar);
            }
        }

        throw new InvalidOperationException("the deck holds no card of the joker's rank");
    }

    /// <summary>What a slip pays back (stakes with their wins): Andar 2 for 1, Bahar 1.9 for 1.</summary>
    public static double PaidBack(int winner, int andarStake, int baharStake) =>
        winner == AndarWins ? andarStake * 2.0 : Math.Round(baharStake * 1.9, 2);

    /// <summary>Reads a slip's stakes, or null with the reason when the table refuses it.</summary>
    public static (int Andar, int Bahar)? ReadSlip(JsonObject slip, AndarBaharTableOptions limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(slip);
        ArgumentNullException.ThrowIfNull(limits);
        refusal = null;
        // The wire names the sides differently: dealer_bet is Andar and player_bet is Bahar.
        // Deal's result message keeps the same pairing for its card lists. All three amounts must
        // be present, with "0" for an unplayed side.
        if (!TryAmount(slip["dealer_bet"], out var andar) || !TryAmount(slip["player_bet"], out var bahar) || !TryAmount(slip["total_bet"], out var total))
        {
            refusal = "bad amounts";
            return null;
        }

        // Added as long because two large int amounts could wrap round and match by accident. Once
        // this holds, the sum equals an int, so TakeSlip can add the sides as int.
        if ((long)andar + bahar != total)
        {
            refusal = $"total_bet {total} but the sides hold {andar} and {bahar}";
            return null;
        }

        foreach (var (side, a) in new[] { ("andar", andar), ("bahar", bahar) })
        {
            // A side left at 0 is not held to the minimum. With the default limits 0, 10 and 5000
            // pass, while 9 and 5001 are refused.
            if (a != 0 && (a < limits.InnerMin || a > limits.InnerMax))
            {
                refusal = $"{a} on {side} outside {limits.InnerMin}..{limits.InnerMax}";
                return null;
            }
        }

        return (andar, bahar);
    }

    // ---- internals ----

    private static int RankOf(string card)
    {
        // The rank is the number after the first underscore, so "spade_12" gives 12. A name
        // without a suit part or with anything but digits after it gives 0, which no real card
        // has.
        var cut = card.IndexOf('_', StringComparison.Ordinal);
        return cut > 0 && int.TryParse(card.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    // amounts come as decimal text ("0" when empty); plain numbers are taken too
    private static bool TryAmount(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        if (v.TryGetValue<string>(out var s))
        {
            // Digits only: signs, spaces, decimal points, empty text and numbers beyond int all
            // fail here, so a text amount cannot be negative.
            return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }

        if (v.TryGetValue<int>(out value))
        {
            return value >= 0;
        }

        return false;
    }

    private string DrawJoker()
    {
        // A forced joker is used once and then forgotten, so the following round draws at random
        // again.
        if (NextJoker is { } forced)
        {
            NextJoker = null;
            return forced;
        }

        // Next(13) gives 0 to 12, and the added 1 makes the ranks 1 to 13.
        return Suits[Random.Next(4)] + "_" + (Random.Next(13) + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With one of the 52 cards as joker, 51 remain and three of them share its rank. Even if all
    /// 48 others come first, DealFrom finds a match by the 49th card.
    /// </summary>
    private List<string> Deck()
    {
        var deck = new List<string>();
        foreach (var s in Suits)
        {
            for (var r = 1; r <= 13; r++)
            {
                var card = s + "_" + r.ToString(CultureInfo.InvariantCulture);
                if (card != Joker)
                {
                    deck.Add(card);
                }
            }
        }

        // A Fisher-Yates shuffle: each place from the end swaps with a random place up to and
        // including itself, which makes all orders equally likely. Leaving out the + 1 would skew
        // the result.
        for (var i = deck.Count - 1; i > 0; i--)
        {
            var j = Random.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }

        if (NextDeal is { } forced)
        {
            NextDeal = null;
            // The forced cards are taken out of the shuffled deck before they go in front, so none
            // of them turns up a second time later in the deal.
            deck.RemoveAll(forced.Contains);
            deck.InsertRange(0, forced);
        }

        return deck;
    }

    /// <summary>
    /// The checks run from the player to the phase, the earlier slip, the amounts and last the
    /// balance. A refusal returns before HasSlip is set, so the player may send a corrected slip in
    /// the same round.
    /// </summary>
    private void TakeSlip(SimConnection connection, SimRequest request)
    {
        if (!TryFindPlayer(connection, out var user, out var seat, out var refusal))
        {
            Refused(connection, refusal);
            return;
        }

        // Betting can still be true in the last moments of the countdown; slips are shut out from
        // BetsCloseAt seconds before the end.
        if (!Betting || Remaining <= Options.BetsCloseAt)
        {
            Refused(connection, "bets are closed");
            return;
        }

        if (seat.HasSlip)
        {
            Refused(connection, "already bet this round");
            return;
        }

        if (ReadSlip(request.Body, Options, out var why) is not { } slip)
        {
            Refused(connection, why ?? "refused");
            return;
        }

        var stake = slip.Andar + slip.Bahar;
        // An empty slip uses up the player's one slip for the round, but holds no money and gets
        // no acceptance message.
        if (stake == 0)
        {
            seat.HasSlip = true;
            Ledger.Add($"#{connection.Id} empty slip");
            return;
        }

        // The stake must be held before the slip is written to the seat; otherwise a player with
        // too little money would still be paid by Deal.
        if (!TryHold(seat, user, stake, out var balance))
        {
            Refused(connection, $"balance {balance} below the stake {stake}");
            return;
        }

        seat.HasSlip = true;
        seat.Andar = slip.Andar;
        seat.Bahar = slip.Bahar;
        Ledger.Add($"#{connection.Id} slip andar {slip.Andar} bahar {slip.Bahar}");
        SendBetAccepted(connection);
    }

    private void Refused(SimConnection connection, string why)
    {
        LogRefusal(connection, why, "andar bahar slip");
    }

    /// <summary>
    /// Settles the whole round in one step, then sets a wait for the clients to show the cards.
    /// Money is paid at the start of that wait, not at its end.
    /// </summary>
    private void Deal()
    {
        var (winner, bahar, andar) = DealFrom(Joker, Deck());
        // Copied before Round is raised, because HandId moves on to the next round with it.
        var handId = HandId;
        Round++;
        history.Add((RankOf(Joker), winner));
        while (history.Count > HistoryLength)
        {
            history.RemoveAt(0);
        }

        Note($"andar bahar {handId}: joker {Joker}, {(winner == AndarWins ? "andar" : "bahar")} after {bahar.Count + andar.Count} cards");

        // The bonus is taken once and reset even if nobody has a stake, so it cannot carry over
        // into a later round.
        var bonus = NextBonus;
        NextBonus = 0;
        foreach (var seat in SeatsToSettle())
        {
            var conn = seat.Connection;
            var player = PlayerOf(seat);
            // A seat may be settled although its player is no longer at the table: the win is paid
            // and logged, but no result is sent.
            var present = AtTable(seat);
            var staked = seat.Andar + seat.Bahar;
            var win = PaidBack(winner, seat.Andar, seat.Bahar);
            var paidBonus = staked > 0 ? bonus : 0;
            var total = PayOut(seat, win, paidBonus);
            // Players at the table without a stake still get the result message with the cards,
            // but leave no ledger line and no entry in the round log.
            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId}: staked {staked}, paid {win.ToString(CultureInfo.InvariantCulture)}, balance {total.ToString(CultureInfo.InvariantCulture)}");
                Server?.Rounds().Add(Velmora.Sim.History.SimRoundLog.AndarBahar, player, handId, winner, staked, win + paidBonus);
            }

            // Cleared after the amounts have been read and paid, so the next round starts with no
            // slip and HoldsStake turns false.
            seat.Clear();
            if (!present)
            {
                continue;
            }

            Send(conn, new JsonObject
            {
                ["winning_money"] = win,
                ["session_id"] = conn.CurrentKey,
                ["joker_card"] = Joker,
                ["msg"] = Result,
                ["player_cards"] = StringArray(bahar),
                ["dealer_cards"] = StringArray(andar),
                ["running_timer"] = 0,
                ["total_money"] = total,
                ["hand_id"] = handId,
                ["bonus_amount"] = paidBonus,
            }.ToJsonString());
        }

        Betting = false;
        // One card takes 0.5 + 8 = 8.5 seconds with the default options, and 49 cards take 32.5.
        Remaining = ((bahar.Count + andar.Count) * Options.SecondsPerCard) + Options.PauseSeconds;
    }

    /// <summary>
    /// The joker is replaced before the broadcast, so the joker message shows the new card. Round
    /// stays as it is, since Deal has already raised it.
    /// </summary>
    private void NewRound()
    {
        Joker = DrawJoker();
        Betting = true;
        Remaining = Options.BettingSeconds;
        ResetMarks();
        Broadcast(c => Timer(JokerMsg, c, (int)Options.BettingSeconds));
    }

    /// <summary>
    /// Builds the messages sent outside a settlement: no cards and no win, but the joker, the
    /// limits and the balance of this one connection. Broadcast therefore calls it per connection.
    /// </summary>
    private string Timer(string msg, SimConnection conn, int runningTimer)
    {
        var balance = BalanceOf(conn);
        return new JsonObject
        {
            ["winning_money"] = 0,
            ["session_id"] = conn.CurrentKey,
            ["joker_card"] = Joker,
            ["msg"] = msg,
            ["player_cards"] = new JsonArray(),
            ["dealer_cards"] = new JsonArray(),
            ["running_timer"] = runningTimer,
            ["total_money"] = balance,
            ["hand_id"] = HandId,
            ["bonus_amount"] = 0,
            ["inner_min"] = Options.InnerMin,
            ["inner_max"] = Options.InnerMax,
        }.ToJsonString();
    }

    /// <summary>
    /// The two arrays run in parallel, oldest round first. A round with joker heart_12 won by Bahar
    /// adds "12" to one and "2" to the other.
    /// </summary>
    private string HistoryReply() => new JsonObject
    {
        ["msg"] = HistoryMsg,
        ["history_cards"] = StringArray(history.Select(h => h.Rank.ToString(CultureInfo.InvariantCulture))),
        ["history_winner"] = StringArray(history.Select(h => h.Winner.ToString(CultureInfo.InvariantCulture))),
    }.ToJsonString();

    /// <summary>
    /// An empty slip does not count as a stake, though it sets HasSlip.
    /// </summary>
    protected override bool HoldsStake(Seat seat) => seat.Andar + seat.Bahar > 0;

    public sealed class Seat : SimSeat
    {
        internal Seat(SimConnection connection) : base(connection) { }

        /// <summary>
        /// Kept apart from the amounts because an empty slip also blocks a second one while both
        /// amounts stay 0.
        /// </summary>
        internal bool HasSlip { get; set; }

        internal int Andar { get; set; }

        internal int Bahar { get; set; }

        internal void Clear()
        {
            HasSlip = false;
            Andar = 0;
            Bahar = 0;
        }
    }
}
