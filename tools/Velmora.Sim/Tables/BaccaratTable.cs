/*
 * Plays and settles a whole baccarat hand within the handling of a single bet request. Handle
 * passes a bet to BetFor, which checks it, deals through Deal and Play, works out the return with
 * Settle, writes the new balance and sends the result. Each hand also goes onto the road, the
 * capped list of past winners sent with both kinds of reply. The shoe and the random source carry
 * over from hand to hand, and Attach must supply the server before a bet arrives.
 */
namespace Velmora.Sim.Tables;

/// <summary>
/// The Baccarat table: no clock, one hand per bet. The history request is answered with the road and the
/// limits; each bet is checked against the limits and the balance, dealt from an eight-deck shoe by the
/// standard drawing rules and settled at once (player 1:1, banker 0.95:1, tie 8:1 with the banker and
/// player stakes refunded). The keep-alive and the leave are noted and not answered.
/// </summary>
public sealed class BaccaratTable : ISimTable
{
    public const string HistoryRequest = "bacc_normal_history";
    public const string HistoryReply = "BACC_normal_history";
    public const string Bet = "baccarat_normal_bet";
    public const string Result = "baccarat_result";
    public const string KeepAlive = "Bacc_Update";
    public const string Leave = "leave_me_from_baccarat_normal";

    /// <summary>Road codes: a player hand, a banker hand, and a tie (an empty place on the road).</summary>
    public const string PlayerCode = "1";
    public const string BankerCode = "2";
    public const string TieCode = "0";

    /// <summary>
    /// Hands kept on the road; AddToRoad drops the oldest when a new one goes beyond this.
    /// </summary>
    public const int RoadLength = 60;

    private static readonly string[] SuitWords = ["club", "diamond", "heart", "spade"];

    private readonly Random random;
    /// <summary>
    /// Cards are dealt from the end of this list, so taking them off moves no others.
    /// </summary>
    private readonly List<string> shoe = [];
    private readonly List<string> road = [];
    private SimServer? server;

    public BaccaratTable(int? seed = null, int innerMin = 100, int innerMax = 50000, int warmUpHands = 24)
    {
        // A fixed seed repeats the same shuffles, and so the same hands. It must be set before the
        // warm-up below, whose first Deal shuffles the shoe.
        random = seed is { } s ? new Random(s) : new Random();
        InnerMin = innerMin;
        InnerMax = innerMax;
        // Warm-up hands give the road some history from the start. They use up real cards of the
        // shoe, but leave Round, the ledger and balances alone.
        for (var i = 0; i < warmUpHands; i++)
        {
            var hand = Deal();
            AddToRoad(hand.Winner);
        }
    }

    public int InnerMin { get; set; }

    public int InnerMax { get; set; }

    /// <summary>
    /// Counts settled bets only, and supplies the number in the hand id.
    /// </summary>
    public int Round { get; private set; }

    /// <summary>Test hook: the next hand deals these cards (player's, banker's) instead of the shoe's.</summary>
    public (string[] Player, string[] Banker)? NextHand { get; set; }

    /// <summary>
    /// Gets a line for each bet, either the reason it was refused or how it was settled.
    /// </summary>
    public List<string> Ledger { get; } = [];

    public IReadOnlyList<string> Road => road;

    /// <summary>
    /// Until this is called, history replies and notes are quietly skipped, but BetFor relies on
    /// the server being there.
    /// </summary>
    public void Attach(SimServer server) => this.server = server;

    /// <summary>
    /// Empty because nothing here waits for time to pass: a hand is over before Handle returns.
    /// </summary>
    public void Tick(double seconds)
    {
    }

    public bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case HistoryRequest:
                // When no server is attached, the ?. also skips building the message, which is why
                // HistoryMessage can use the server without a check.
                server?.Send(connection, HistoryMessage(connection));
                return true;
            case Bet:
                BetFor(connection, request);
                return true;
            case KeepAlive:
                server?.Note($"#{connection.Id} baccarat keep-alive");
                return true;
            case Leave:
                server?.Note($"#{connection.Id} left baccarat");
                return true;
            default:
                return false;
        }
    }

    /// <summary>The baccarat value of a card name such as "heart_12".</summary>
    public static int Value(string card)
    {
        // Takes the number after the underscore. Ranks 1 to 9 count as themselves and 10 to 13 as
        // 0, so "heart_12" is worth 0. A name without a number throws.
        var rank = int.Parse(card[(card.IndexOf('_', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture);
        return rank >= 10 ? 0 : rank;
    }

    /// <summary>
    /// Only the last digit of the sum counts: a 7 and an 8 make 15, which is 5 points.
    /// </summary>
    public static int Points(IEnumerable<string> cards) => cards.Sum(Value) % 10;

    /// <summary>The standard tableau: naturals stand; the player draws on 0-5; the banker by its total and the player's third card.</summary>
    public static BaccaratHand Play(IReadOnlyList<string> draw)
    {
        // The draw list is read from the front in the order player, banker, player, banker, then
        // any third cards, so it needs up to six cards. For 2, 3, 3, 10, 6, 4 the player has 5 and
        // draws the 6 for 1 point; the banker has 3, draws the 4 and wins with 7.
        ArgumentNullException.ThrowIfNull(draw);
        var next = 0;
        var player = new List<string> { draw[next++] };
        var banker = new List<string> { draw[next++] };
        player.Add(draw[next++]);
        banker.Add(draw[next++]);
        var p = Points(player);
        var b = Points(banker);
        // An 8 or 9 on either side's first two cards ends the hand with no third card for anyone.
        if (p < 8 && b < 8)
        {
            // Stays null when the player stands, which BankerDraws treats differently from a third
            // card worth 0.
            int? third = null;
            if (p <= 5)
            {
                player.Add(draw[next++]);
                third = Value(player[2]);
            }

            // Uses the banker's two-card total and the player's third card, not the player's new
            // total.
            if (BankerDraws(b, third))
            {
                banker.Add(draw[next++]);
            }
        }

        return new BaccaratHand([.. player], [.. banker]);
    }

    /// <summary>
    /// The third card is given as its baccarat value, 0 to 9, or null if the player stood. A banker
    /// on 5 draws against a 4 but stands against a 3; on 6 it stands when the player took no card.
    /// </summary>
    public static bool BankerDraws(int banker, int? playerThird) => playerThird switch
    {
        null => banker <= 5,
        { } t => banker switch
        {
            <= 2 => true,
            3 => t != 8,
            4 => t is >= 2 and <= 7,
            5 => t is >= 4 and <= 7,
            6 => t is 6 or 7,
            _ => false,
        },
    };

    /// <summary>What the stakes bring back: the winning lanes' stake and win, and the stakes a tie refunds.</summary>
    public static (double Winning, double Refund) Settle(string winner, double player, double banker, double tie) => winner switch
    {
        "player" => (player * 2, 0),
        "banker" => (banker * 1.95, 0),
        _ => (tie * 9, player + banker),
    };

    /// <summary>
    /// A refused bet only leaves a ledger line: it returns before the hand is dealt, so the shoe,
    /// road, round number and balance stay as they were.
    /// </summary>
    private void BetFor(SimConnection connection, SimRequest request)
    {
        var server = this.server!;
        if (connection.UserName is not { } user)
        {
            Ledger.Add($"#{connection.Id} refused: not logged in");
            return;
        }

        if (!TryStake(request, "player_bet", out var player) || !TryStake(request, "banker_bet", out var banker)
            || !TryStake(request, "tie_bet", out var tie) || !TryStake(request, "total_bet", out var total))
        {
            Ledger.Add($"#{connection.Id} refused: a stake is not a whole number of coins");
            return;
        }

        // The first rule broken gives the reason. A tie stake is only taken beside a player or
        // banker stake, and those two exclude each other, so an accepted bet fills one or two
        // lanes.
        var why = total != player + banker + tie ? "the total is not the sum of the lanes"
            : total <= 0 ? "nothing staked"
            : player > 0 && banker > 0 ? "banker and player together"
            : tie > 0 && player == 0 && banker == 0 ? "a tie needs a banker or player stake"
            : OutOfLimits(player) || OutOfLimits(banker) || OutOfLimits(tie) ? $"a lane outside {InnerMin}..{InnerMax}"
            : null;
        if (why is not null)
        {
            Ledger.Add($"#{connection.Id} refused: {why}");
            return;
        }

        var balance = server.GetBalance(user);
        if (balance < total)
        {
            Ledger.Add($"#{connection.Id} refused: balance below {total}");
            return;
        }

        // A forced hand leaves the shoe untouched, and its winner is worked out from its cards. It
        // is used up only by a bet that passed the checks above.
        var hand = NextHand is { } forced ? new BaccaratHand(forced.Player, forced.Banker) : Deal();
        NextHand = null;
        Round++;
        // Added before the result message is built, so the road in that message ends with this
        // hand.
        AddToRoad(hand.Winner);
        var (winning, refund) = Settle(hand.Winner, player, banker, tie);
        // The full stake comes off and the returns go on in one sum. From 1000, with 100 on the
        // player and 100 on a tie that comes up, it is 1000 - 200 + 900 + 100 = 1800.
        var newBalance = balance - total + winning + refund;
        server.SetBalance(user, newBalance);
        var handId = "BA" + Round.ToString("D6", CultureInfo.InvariantCulture);
        Ledger.Add(string.Format(CultureInfo.InvariantCulture, "#{0} {1} {2} {3}:{4}: staked {5}, paid {6}, refunded {7}",
            connection.Id, handId, hand.Winner, hand.PlayerPoint, hand.BankerPoint, total, winning, refund));
        // The winner codes match those of the road, as numbers. The amount logged as paid includes
        // stakes refunded on a tie.
        server.Rounds().Add(Velmora.Sim.History.SimRoundLog.Baccarat, user, handId, hand.Winner switch { "player" => 1, "banker" => 2, _ => 0 }, total, winning + refund);
        server.Send(connection, Message(Result, connection, hand, winning, refund, newBalance, handId));
    }

    /// <summary>
    /// A lane left at 0 is not played and so is exempt from the minimum.
    /// </summary>
    private bool OutOfLimits(long stake) => stake != 0 && (stake < InnerMin || stake > InnerMax);

    private static bool TryStake(SimRequest request, string key, out long stake)
    {
        stake = 0;
        // Digits only, so signs, fractions and empty text fail. Each of the four amounts has to be
        // sent, with "0" for an unused lane.
        return request.GetString(key) is { } s && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out stake);
    }

    private BaccaratHand Deal()
    {
        // A hand needs at most six cards, so refilling below twelve means the range taken below
        // always exists and at least six cards remain afterwards.
        if (shoe.Count < 12)
        {
            FillShoe();
        }

        // the tableau takes at most six cards; only those it used leave the shoe
        var hand = Play(shoe.GetRange(shoe.Count - 6, 6).AsEnumerable().Reverse().ToList());
        // Play saw the last six cards in reverse, so the ones it used are exactly those at the
        // end. A four-card hand removes four and leaves the other two for the next hand.
        shoe.RemoveRange(shoe.Count - hand.Player.Length - hand.Banker.Length, hand.Player.Length + hand.Banker.Length);
        return hand;
    }

    private void FillShoe()
    {
        // The leftover cards are discarded first, so a new shoe always holds 8 x 52 = 416 cards.
        shoe.Clear();
        for (var deck = 0; deck < 8; deck++)
        {
            foreach (var suit in SuitWords)
            {
                for (var rank = 1; rank <= 13; rank++)
                {
                    shoe.Add(suit + "_" + rank.ToString(CultureInfo.InvariantCulture));
                }
            }
        }

        // A Fisher-Yates shuffle, swapping each place with a random one up to and including
        // itself, so that all orders are equally likely.
        for (var i = shoe.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (shoe[i], shoe[j]) = (shoe[j], shoe[i]);
        }
    }

    private void AddToRoad(string winner)
    {
        road.Add(winner switch { "player" => PlayerCode, "banker" => BankerCode, _ => TieCode });
        // One check is enough, as each call adds a single entry.
        if (road.Count > RoadLength)
        {
            road.RemoveAt(0);
        }
    }

    private string HistoryMessage(SimConnection c)
    {
        // A connection that has not logged in may still ask for the history and is shown a balance
        // of 0.
        var balance = c.UserName is { } u ? server!.GetBalance(u) : 0;
        return new JsonObject
        {
            ["session_id"] = c.CurrentKey,
            ["msg"] = HistoryReply,
            ["player_cards"] = new JsonArray(),
            ["player_point"] = 0,
            ["banker_cards"] = new JsonArray(),
            ["banker_point"] = 0,
            ["winning_money"] = 0,
            ["refund_money"] = 0,
            ["total_money"] = balance,
            ["winner"] = "",
            ["hand_id"] = "",
            ["history"] = Strings(road),
            ["bonus_amount"] = 0,
            ["inner_min"] = InnerMin,
            ["inner_max"] = InnerMax,
        }.ToJsonString();
    }

    /// <summary>
    /// Has the same fields as HistoryMessage, but filled from the settled hand. The balance is
    /// passed in, so the client sees the amount BetFor has just written.
    /// </summary>
    private string Message(string msg, SimConnection c, BaccaratHand hand, double winning, double refund, double total, string handId) => new JsonObject
    {
        ["session_id"] = c.CurrentKey,
        ["msg"] = msg,
        ["player_cards"] = Strings(hand.Player),
        ["player_point"] = hand.PlayerPoint,
        ["banker_cards"] = Strings(hand.Banker),
        ["banker_point"] = hand.BankerPoint,
        ["winning_money"] = winning,
        ["refund_money"] = refund,
        ["total_money"] = total,
        ["winner"] = hand.Winner,
        ["hand_id"] = handId,
        ["history"] = Strings(road),
        ["bonus_amount"] = 0,
        ["inner_min"] = InnerMin,
        ["inner_max"] = InnerMax,
    }.ToJsonString();

    /// <summary>
    /// Builds new nodes on each call, because a JSON node can belong to only one parent and the
    /// road goes into many messages.
    /// </summary>
    private static JsonArray Strings(IEnumerable<string> items) => new([.. items.Select(s => (JsonNode)JsonValue.Create(s))]);
}

/// <summary>One dealt hand: the cards of each side, their points and the winner word.</summary>
public sealed record BaccaratHand(string[] Player, string[] Banker)
{
    /// <summary>
    /// Worked out from the cards on each read, so the points and the winner cannot disagree with
    /// them, forced hands included.
    /// </summary>
    public int PlayerPoint => BaccaratTable.Points(Player);

    public int BankerPoint => BaccaratTable.Points(Banker);

    /// <summary>
    /// Equal points are a tie. Settle, the road and the round log all depend on these exact words.
    /// </summary>
    public string Winner => PlayerPoint > BankerPoint ? "player" : BankerPoint > PlayerPoint ? "banker" : "tie";
}
