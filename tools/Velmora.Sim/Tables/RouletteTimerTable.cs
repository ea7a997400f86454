/*
 * Runs a single-zero roulette table on the sim clock. Handle seats connections and passes bet
 * slips to TakeSlip, which checks them with Settle, takes the stake off the balance and stores a
 * copy on the seat. When the clock runs out, ClockOut calls Draw, which runs Settle again on the
 * stored slips with the drawn number, pays the seats and sends results, and then restarts the
 * clock. The stake is gone from the balance before the draw, so the amounts Settle pays back
 * include it.
 */
namespace Velmora.Sim.Tables;

/// <summary>Table limits and the cycle of the Roulette Timer table; at its update mark "roulette_timer_update" forces the clients to 12.</summary>
public sealed class RouletteTimerTableOptions() : SimTimedTableOptions(startAt: 75)
{
    /// <summary>
    /// Added to the clock after each draw; the first round's length comes from StartAt instead.
    /// Results also carry it as their running timer.
    /// </summary>
    public double CycleSeconds { get; set; } = 75;

    /// <summary>
    /// Least amount on a single number, and also the least for a group bet as a whole, not per
    /// number.
    /// </summary>
    public int InnerMin { get; set; } = 10;

    /// <summary>
    /// Most on one number. A group may hold this times its count of numbers, and the summed
    /// exposure of straights and groups is checked against it too.
    /// </summary>
    public int InnerMax { get; set; } = 5000;

    public int OuterMin { get; set; } = 10;

    public int OuterMax { get; set; } = 10000;
}

/// <summary>
/// The Roulette Timer table: a 75-second cycle, a single-zero draw, bet slips checked against the
/// table limits and the balance, and the standard payouts. Everything runs under the server's lock.
/// </summary>
public sealed class RouletteTimerTable : SimTimedTable<RouletteTimerTable.Seat, RouletteTimerTableOptions>
{
    public const string Join = "add_me_in_roulette_timer";
    public const string Leave = "leave_me_from_roulette_timer";
    public const string TimedBet = "roulette_timer_bet";
    public const string ConfirmBet = "roulette_timer_bet_confirm";
    public const string Reconnect = "Reconnect_to_game";
    public const string ReconnectGameType = "Roulette_timer";
    public const string CurrentTime = "roulette_current_time";
    public const string Update = "roulette_timer_update";
    public const string Result = "roulette_timer_result";
    public const string ReconnectAnswer = "Reconnect_response_roulette_timer";

    /// <summary>
    /// Holds 13 entries from construction on: the constructor fills it and Remember drops the
    /// oldest with each draw.
    /// </summary>
    private readonly List<int> history = [];

    public RouletteTimerTable(RouletteTimerTableOptions? options = null)
        : base(options)
    {
        // The mark fires without a connection, so the broadcast carries balance 0 rather than each
        // player's own, and a fixed 12 even if UpdateAt is set to something else.
        StartClock(Options, () => Broadcast(_ => Timer(Update, null, 12)));
        for (var i = 0; i < 13; i++)
        {
            history.Add(37);
        }
    }

    /// <summary>Rounds drawn so far.</summary>
    public int Round { get; private set; }

    /// <summary>
    /// Timer messages carry it as the winning number, so 37, which is off the wheel, goes out until
    /// the first draw.
    /// </summary>
    public int LastNumber { get; private set; } = 37;

    /// <summary>The last 13 numbers, oldest first; 37 where the table has no number yet.</summary>
    public IReadOnlyList<int> History => history;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    /// <summary>Test hook: while set, results (and reconnect answers) are drawn and settled but not sent.</summary>
    public bool WithholdResults { get; set; }

    /// <summary>Test hook: the bonus paid with the next result to every seated player with a stake.</summary>
    public int NextBonus { get; set; }

    protected override void ClockOut()
    {
        // Draw comes first because it settles the round just ended. Without the restart, Remaining
        // would stay at 0 and the loop in Tick would take zero-length steps without end.
        Draw();
        RestartClock(Options.CycleSeconds);
    }

    /// <summary>
    /// True means the message belonged to this table, even when the slip in it was refused; false
    /// leaves it unhandled.
    /// </summary>
    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                TakeSeat(connection);
                Send(connection, Timer(CurrentTime, connection, RunningTimer()));
                return true;
            case Leave:
                Unseat(connection);
                Note($"#{connection.Id} left the roulette timer");
                return true;
            case Reconnect:
                if (request.GetString("game_type") != ReconnectGameType)
                {
                    return false;
                }

                // The seat is taken before the withhold check, so a player whose answer is
                // withheld can still bet and is settled.
                TakeSeat(connection);
                if (WithholdResults)
                {
                    Note($"#{connection.Id} reconnect answer withheld");
                    return true;
                }

                Send(connection, Timer(ReconnectAnswer, connection, RunningTimer()));
                return true;
            case TimedBet or ConfirmBet:
                TakeSlip(connection, request);
                return true;
            default:
                return false;
        }
    }

    /// <summary>What a slip pays back on a number (stakes returned with the wins), or null with the reason when the table refuses it.</summary>
    public static (int Stake, int PaidBack)? Settle(JsonObject slip, int number, RouletteTimerTableOptions limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(slip);
        ArgumentNullException.ThrowIfNull(limits);
        refusal = null;
        var stake = 0;
        var paid = 0;
        // Inside money per number, indexed 0 to 36. Straights and groups add to the same cells, so
        // overlapping bets on one number are judged together after both loops.
        var exposure = new long[37];

        // The position in the array is the number bet on. A missing array counts as no straights,
        // and a short one leaves the higher numbers without a bet.
        if (slip["bet_no"] is JsonArray straights)
        {
            if (straights.Count > 37)
            {
                return Refuse("more than 37 numbers", out refusal);
            }

            for (var n = 0; n < straights.Count; n++)
            {
                if (!TryInt(straights[n], out var a) || a < 0)
                {
                    return Refuse($"bad amount on {n}", out refusal);
                }

                // Skipped before the limits, since a 0 for a number without a bet would otherwise
                // fall below InnerMin and refuse the slip.
                if (a == 0)
                {
                    continue;
                }

                if (a < limits.InnerMin || a > limits.InnerMax)
                {
                    return Refuse($"{a} on {n} outside {limits.InnerMin}..{limits.InnerMax}", out refusal);
                }

                stake += a;
                exposure[n] += a * RoulettePayoutRules.Twelfths;
                if (n == number)
                {
                    // 35 to 1 plus the stake: 10 on the drawn number pays back 360.
                    paid += a * 36;
                }
            }
        }

        if (slip["group_bet"] is JsonArray groups)
        {
            foreach (var node in groups)
            {
                var entry = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                if (entry is null || !TryGroup(entry, out var amount, out var numbers, out var pays))
                {
                    return Refuse($"bad group entry {entry}", out refusal);
                }

                // With an InnerMax of 5000 a split may hold up to 10000 and a corner up to 20000.
                if (amount < limits.InnerMin || amount > numbers.Length * limits.InnerMax)
                {
                    return Refuse($"{amount} on {entry} outside the inner limits", out refusal);
                }

                stake += amount;
                foreach (var n in numbers)
                {
                    exposure[n] += RoulettePayoutRules.ShareOf(amount, numbers.Length);
                }

                if (numbers.Contains(number))
                {
                    // The stake comes back with the win: 10 on a winning split is 10 * (17 + 1) =
                    // 180.
                    paid += amount * (pays + 1);
                }
            }
        }

        if (RoulettePayoutRules.OverExposed(exposure, limits.InnerMax) is { } over)
        {
            return Refuse(over, out refusal);
        }

        foreach (var (key, covers, pays) in Outside)
        {
            if (!TryInt(slip[key], out var a) || a < 0)
            {
                return Refuse($"bad {key}", out refusal);
            }

            if (a == 0)
            {
                continue;
            }

            if (a < limits.OuterMin || a > limits.OuterMax)
            {
                return Refuse($"{a} on {key} outside {limits.OuterMin}..{limits.OuterMax}", out refusal);
            }

            stake += a;
            // Zero loses all outside bets. The check is needed because several predicates, such as
            // even, black and first dozen, would accept 0.
            if (number != 0 && covers(number))
            {
                paid += a * (pays + 1);
            }
        }

        // The client's own total must match the sum counted here. With 10 on 18, 20 on red and a
        // total_bet of 30, a draw of 18 gives a stake of 30 and 360 + 40 = 400 paid back.
        if (!TryInt(slip["total_bet"], out var total) || total != stake)
        {
            return Refuse($"total_bet {slip["total_bet"]} but the slip holds {stake}", out refusal);
        }

        return (stake, paid);
    }

    // ---- internals ----

    private static readonly (string Key, Func<int, bool> Covers, int Pays)[] Outside =
    [
        ("c1_bet", n => n % 3 == 1, 2),
        ("c2_bet", n => n % 3 == 2, 2),
        ("c3_bet", n => n % 3 == 0, 2),
        ("black_bet", n => !IsRed(n), 1),
        ("red_bet", IsRed, 1),
        ("odd_bet", n => n % 2 == 1, 1),
        ("even_bet", n => n % 2 == 0, 1),
        ("bet_1_18", n => n <= 18, 1),
        ("bet_19_36", n => n >= 19, 1),
        ("first_12", n => n <= 12, 2),
        ("second_12", n => n is >= 13 and <= 24, 2),
        ("third_12", n => n >= 25, 2),
    ];

    private static readonly int[] Reds = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static bool IsRed(int n) => Array.IndexOf(Reds, n) >= 0;

    private static (int, int)? Refuse(string why, out string? refusal)
    {
        refusal = why;
        return null;
    }

    /// <summary>
    /// Null gives true with 0, and 10.0 reads as 10, while 2.5 or a text gives false. Negative
    /// amounts pass, so callers check the sign themselves.
    /// </summary>
    private static bool TryInt(JsonNode? node, out int value)
    {
        // a missing amount is no bet
        value = 0;
        return node is null || TryWholeNumber(node, out value);
    }

    /// <summary>"amount:a~b~..." with a layout shape the table pays: split 17, street 11, corner 8, line 5.</summary>
    private static bool TryGroup(string entry, out int amount, out int[] numbers, out int pays)
    {
        amount = 0;
        numbers = [];
        pays = 0;
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        // NumberStyles.None admits digits only, so signs and spaces fail and the amount can't be
        // negative. A missing colon or nothing before it fails as well.
        if (colon <= 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out amount))
        {
            return false;
        }

        var parts = entry[(colon + 1)..].Split('~');
        var list = new List<int>();
        foreach (var p in parts)
        {
            // Keeps the numbers within 0 to 36, which Settle relies on when it indexes the
            // exposure by them.
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 36)
            {
                return false;
            }

            list.Add(n);
        }

        // The shape checks compare neighbours in ascending order, so "10:20~17" must become 17, 20
        // to count as a split.
        list.Sort();
        numbers = [.. list];
        if (numbers.Distinct().Count() != numbers.Length)
        {
            return false;
        }

        // Each shape pays 36 / count - 1, so a corner gives 36 / 4 - 1 = 8. A count or shape not
        // listed gives 0, which refuses the entry.
        pays = numbers.Length switch
        {
            2 when IsSplit(numbers[0], numbers[1]) => 17,
            3 when IsStreet(numbers) => 11,
            4 when IsCorner(numbers) => 8,
            6 when IsLine(numbers) => 5,
            _ => 0,
        };
        return pays > 0;
    }

    /// <summary>
    /// The layout has three numbers to a row. 17 and 20 touch across rows and 17 and 18 within one,
    /// but 18 and 19 don't, as 18 ends its row.
    /// </summary>
    private static bool IsSplit(int a, int b) =>
        (a == 0 && b is >= 1 and <= 3)
        || (a > 0 && b == a + 3)
        || (a > 0 && b == a + 1 && a % 3 != 0);

    /// <summary>
    /// Besides full rows such as 4, 5, 6, the two trios with zero count: 0, 1, 2 and 0, 2, 3.
    /// </summary>
    private static bool IsStreet(int[] n) =>
        (n[0] == 0 && ((n[1] == 1 && n[2] == 2) || (n[1] == 2 && n[2] == 3)))
        || (n[0] % 3 == 1 && n[1] == n[0] + 1 && n[2] == n[0] + 2);

    /// <summary>
    /// The lowest number can't end a row: 17, 18, 20, 21 is a corner, while nothing starting at 18
    /// is. The first four numbers, 0 to 3, count as one too.
    /// </summary>
    private static bool IsCorner(int[] n) =>
        (n[0] == 0 && n[1] == 1 && n[2] == 2 && n[3] == 3)
        || (n[0] > 0 && n[0] % 3 != 0 && n[1] == n[0] + 1 && n[2] == n[0] + 3 && n[3] == n[0] + 4);

    /// <summary>
    /// Two neighbouring rows, from 1 to 6 up to 31 to 36.
    /// </summary>
    private static bool IsLine(int[] n) =>
        n[0] % 3 == 1 && n[0] <= 31 && n.Select((v, i) => v == n[0] + i).All(x => x);

    /// <summary>
    /// SeatFor returns the player's existing or reclaimed seat where there is one, so slips already
    /// accepted survive a second join or a reconnect.
    /// </summary>
    private void TakeSeat(SimConnection connection)
    {
        SeatFor(connection, c => new Seat(c));
        Note($"#{connection.Id} seated at the roulette timer");
    }

    private void TakeSlip(SimConnection connection, SimRequest request)
    {
        if (!TryFindPlayer(connection, out var user, out var seat, out var refusal))
        {
            Refused(connection, refusal);
            return;
        }

        // The limit itself is closed: at the default of 3, a slip is taken with 3.1 seconds left
        // but not with 3.0.
        if (Remaining <= Options.BetsCloseAt)
        {
            Refused(connection, "bets are closed");
            return;
        }

        // The number 0 only fills the parameter: the stake and the refusal don't depend on it, and
        // the paid amount is ignored here.
        if (Settle(request.Body, 0, Options, out var why) is not { } check)
        {
            Refused(connection, why ?? "refused");
            return;
        }

        // Returning early keeps the slip off the seat, where HoldsStake would count it as a stake
        // in play although no player is recorded for it.
        if (check.Stake == 0)
        {
            // an empty round is taken as it is: nothing to hold
            SendBetAccepted(connection);
            return;
        }

        // Takes the money and records the player on the seat. It has to succeed before the slip is
        // stored, or Draw would pay out on a stake that was not taken.
        if (!TryHold(seat, user, check.Stake, out var balance))
        {
            Refused(connection, $"balance {balance} below the stake {check.Stake}");
            return;
        }

        seat.Slips.Add(request.Body.DeepClone().AsObject());
        Ledger.Add($"#{connection.Id} {request.Msg} stake {check.Stake}");
        SendBetAccepted(connection);
    }

    /// <summary>
    /// The refusal goes to the ledger and the server's notes only; the client is sent nothing.
    /// </summary>
    private void Refused(SimConnection connection, string why)
    {
        LogRefusal(connection, why, "roulette slip");
    }

    private void Draw()
    {
        var server = Server;
        var number = DrawNumber(NextNumber, 37);
        // a hook outside the wheel stays set and is never used
        if (NextNumber is >= 0 and <= 36)
        {
            NextNumber = null;
        }

        Round++;
        LastNumber = number;
        Remember(history, number, 13);
        // Round has just been raised, so the first draw is RT000001, the same id Timer announced
        // as Round + 1 while bets were open.
        var handId = HandIdOf("RT", Round);
        Note($"roulette timer round {handId}: {number}");
        if (server is null)
        {
            return;
        }

        // Read once and cleared before the loop, so the bonus applies to this draw alone, even if
        // nobody has a stake.
        var bonus = NextBonus;
        NextBonus = 0;
        // The call also empties the list of departed seats, so it must run just once per draw.
        foreach (var seat in SeatsToSettle())
        {
            var conn = seat.Connection;
            // Player and presence are read before PayOut, which clears the seat's player. After
            // that, a different user now logged in on the connection would pass for the one who
            // bet.
            var player = PlayerOf(seat);
            var present = AtTable(seat);
            var win = 0;
            var staked = 0;
            foreach (var slip in seat.Slips)
            {
                if (Settle(slip, number, Options, out _) is { } s)
                {
                    win += s.PaidBack;
                    staked += s.Stake;
                }
            }

            // Ends the stake: the next draw can't settle these slips again, and HoldsStake turns
            // false.
            seat.Slips.Clear();
            var paidBonus = staked > 0 ? bonus : 0;
            // Runs for losing seats too, as the result needs the new balance. From 1000, a stake
            // of 10 leaves 990, and a win of 360 makes it 1350.
            var total = PayOut(seat, win, paidBonus);
            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId} {number}: staked {staked}, paid {win}, balance {total.ToString(CultureInfo.InvariantCulture)}");
            }

            if (staked > 0)
            {
                server.Rounds().Add(Velmora.Sim.History.SimRoundLog.RouletteTimer, player, handId, number, staked, win + paidBonus);
            }

            // Checked after the payout and the round log, so a withheld result or an absent player
            // changes only what is sent.
            if (WithholdResults || !present)
            {
                continue;
            }

            // The clock restarts only after Draw, so RunningTimer() would give 0 here; the full
            // cycle is sent instead. The history array is built anew per message because a JSON
            // node can have only one parent.
            var body = RouletteRoundMessage.Create(win, conn.CurrentKey, number, Result, IntArray(history), (int)Options.CycleSeconds, total, handId, paidBonus);
            Send(conn, body.ToJsonString());
        }
    }

    /// <summary>
    /// Describes the round still open for bets, hence the next hand id next to the last drawn
    /// number.
    /// </summary>
    private string Timer(string msg, SimConnection? conn, int runningTimer)
    {
        var balance = conn is null ? 0 : BalanceOf(conn);
        return RouletteRoundMessage.Create(0, conn?.CurrentKey ?? "", LastNumber, msg, IntArray(history), runningTimer, balance, HandIdOf("RT", Round + 1), 0)
            .WithLimits(Options.InnerMin, Options.InnerMax, Options.OuterMin, Options.OuterMax)
            .ToJsonString();
    }

    /// <summary>
    /// Lets the base class keep a leaving seat until the draw; without slips the seat is simply
    /// dropped.
    /// </summary>
    protected override bool HoldsStake(Seat seat) => seat.Slips.Count > 0;

    public sealed class Seat : SimSeat
    {
        internal Seat(SimConnection connection) : base(connection) { }

        /// <summary>
        /// Whole slips are kept, not just amounts, because the payout can be worked out only once
        /// the number is known.
        /// </summary>
        internal List<JsonObject> Slips { get; } = [];
    }
}
