/*
 * Runs a timed betting game on a three-digit number, with the options, the seats and the client
 * messages it needs. Handle seats a player and passes a bet to TakeSlip, which checks the slip
 * with Settle, holds the stake and keeps a copy on the seat. When the clock runs out, ClockOut
 * calls Draw, which settles the kept slips with the same Settle, pays, and sends the result before
 * the clock restarts. The seat's Slip links the two halves: it is set only once the stake is held
 * and cleared at the draw.
 */
namespace Velmora.Sim.Tables;

/// <summary>Cycle and per-cell limits of the Holvane three-digit draw; at its update mark "triple_timer_update" forces the clients to 12.</summary>
public sealed class HolvaneTableOptions() : SimTimedTableOptions(startAt: 108)
{
    /// <summary>The round: the client's clock wraps to 108 when it reaches 0, where the result goes out.</summary>
    public double CycleSeconds { get; set; } = 108;

    /// <summary>
    /// The limits apply to each cell, not to the whole slip, and both ends are allowed. Settle
    /// reads them when the slip comes in and again at the draw.
    /// </summary>
    public int SingleMin { get; set; } = 2;

    public int SingleMax { get; set; } = 5000;

    public int DoubleMin { get; set; } = 2;

    public int DoubleMax { get; set; } = 2000;

    public int TripleMin { get; set; } = 2;

    public int TripleMax { get; set; } = 1000;

    /// <summary>
    /// How many past numbers are drawn at the start, passed to Remember as the limit after each
    /// draw, and so listed in the messages.
    /// </summary>
    public int HistoryLength { get; set; } = 10;
}

/// <summary>
/// The Holvane table: a 108-second round, a seeded draw of 000 to 999, slips of single, double and triple
/// cells checked against the per-cell limits and the balance, paid 9, 90 and 900 times the stake.
/// </summary>
public sealed class HolvaneTable : SimTimedTable<HolvaneTable.Seat, HolvaneTableOptions>
{
    public const string Join = "add_me_in_triple_timer";
    public const string Leave = "leave_me_from_triple_timer";
    public const string Bet = "triple_timer_bet";
    public const string CurrentTime = "triple_current_time";
    public const string Update = "triple_timer_update";
    public const string Result = "triple_timer_result";

    /// <summary>
    /// The newest number is last; LastNumber relies on that order.
    /// </summary>
    private readonly List<int> history = [];

    public HolvaneTable(HolvaneTableOptions? options = null)
        : base(options)
    {
        StartClock(Options, SendUpdate);
        // Fills the strip before the first round, so an early join already gets past numbers.
        for (var i = 0; i < Options.HistoryLength; i++)
        {
            history.Add(Random.Next(1000));
        }
    }

    public int Round { get; private set; }

    public int LastNumber => history.Count > 0 ? history[^1] : 0;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    protected override void ClockOut()
    {
        // Draw runs before the restart, so the clock still shows the old round while results go
        // out; Draw therefore sends the cycle length instead of RunningTimer().
        Draw();
        RestartClock(Options.CycleSeconds);
    }

    private void SendUpdate()
    {
        // ToList copies the seats, so a change to Seats during a send can't break the loop.
        foreach (var seat in Seats.Values.ToList())
        {
            Send(seat.Connection, new JsonObject { ["msg"] = Update }.ToJsonString());
        }
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                SeatFor(connection, c => new Seat(c));
                Note($"#{connection.Id} seated at holvane");
                // No round is being settled here, so the win is 0, the hand id is empty and
                // Message falls back to the last drawn number.
                Send(connection, Message(CurrentTime, connection, RunningTimer(), 0, ""));
                return true;
            case Leave:
                Unseat(connection);
                Note($"#{connection.Id} left holvane");
                return true;
            case Bet:
                TakeSlip(connection, request.Body);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The stake of a slip and what it wins on a number, or null with the reason the table refuses it.</summary>
    public static (int Stake, long Win)? Settle(JsonObject slip, int number, HolvaneTableOptions limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(slip);
        ArgumentNullException.ThrowIfNull(limits);
        refusal = null;
        long stake = 0;
        long win = 0;
        (string Key, int Digits, int Min, int Max, int Pays, int Wins)[] kinds =
        [
            ("single_bet_array", 1, limits.SingleMin, limits.SingleMax, 9, number % 10),
            ("double_bet_array", 2, limits.DoubleMin, limits.DoubleMax, 90, number % 100),
            ("triple_bet_array", 3, limits.TripleMin, limits.TripleMax, 900, number),
        ];
        // Each kind compares its cells with the last digits of the number. For 437 the winning
        // cells are 7, 37 and 437, so 10 on each wins 90 + 900 + 9000 = 9990.
        foreach (var (key, digits, min, max, pays, wins) in kinds)
        {
            // A kind that is absent or null counts as no bets of that kind.
            if (slip[key] is null)
            {
                continue;
            }

            // There can't be more cells than different values: 10, 100 or 1000.
            if (slip[key] is not JsonArray cells || cells.Count > Pow10(digits))
            {
                return Refuse($"{key} is not a list of cells", out refusal);
            }

            // A new set for each kind, so single 7 and double 07 may stand on the same slip.
            var seen = new HashSet<int>();
            foreach (var node in cells)
            {
                // The value must be text of the exact length with digits only: 7 as a double cell
                // has to come as 07, and signs or spaces are refused.
                if (node is not JsonObject cell || cell["value"] is not JsonValue v || !v.TryGetValue<string>(out var text)
                    || text.Length != digits || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    return Refuse($"bad cell in {key}", out refusal);
                }

                if (!seen.Add(n))
                {
                    return Refuse($"{text} twice in {key}", out refusal);
                }

                if (cell["chips_value"] is not JsonValue a || !a.TryGetValue<int>(out var amount))
                {
                    return Refuse($"bad amount on {text}", out refusal);
                }

                if (amount < min || amount > max)
                {
                    return Refuse($"{amount} on {text} outside {min}..{max}", out refusal);
                }

                stake += amount;
                if (n == wins)
                {
                    win += (long)amount * pays;
                }
            }
        }

        // total_bet is required even on an empty slip, where it must be 0. As it is an int equal
        // to the long sum, the cast below loses nothing.
        if (slip["total_bet"] is not JsonValue tv || !tv.TryGetValue<int>(out var total) || total != stake)
        {
            return Refuse($"total_bet {slip["total_bet"]} but the slip holds {stake}", out refusal);
        }

        return ((int)stake, win);
    }

    /// <summary>
    /// Every value but 1 and 2 gives 1000, so a kind with more digits needs its own arm.
    /// </summary>
    private static int Pow10(int digits) => digits switch { 1 => 10, 2 => 100, _ => 1000 };

    /// <summary>
    /// Sets the reason and returns null together, so each check in Settle can refuse in one
    /// statement.
    /// </summary>
    private static (int, long)? Refuse(string why, out string? refusal)
    {
        refusal = why;
        return null;
    }

    private void TakeSlip(SimConnection connection, JsonObject body)
    {
        if (!TryFindPlayer(connection, out var user, out var seat, out var refusal))
        {
            Refused(connection, refusal);
            return;
        }

        // Betting is closed at both ends of the round. With the default 108-second cycle the first
        // 18 seconds are refused, and a slip at exactly 90 passes this upper bound.
        if (Remaining <= Options.BetsCloseAt || Remaining > 90)
        {
            Refused(connection, "bets are closed");
            return;
        }

        if (seat.Slip is not null)
        {
            Refused(connection, "a slip is already in for this round");
            return;
        }

        // The number 0 is only a filler: this call needs the checks and the stake, and its win is
        // ignored.
        if (Settle(body, 0, Options, out var why) is not { } check)
        {
            Refused(connection, why ?? "refused");
            return;
        }

        // A valid slip without cells ends here with no hold and no answer, and the seat may still
        // send another this round.
        if (check.Stake == 0)
        {
            return;
        }

        if (!TryHold(seat, user, check.Stake, out var balance))
        {
            Refused(connection, $"balance {balance} below the stake {check.Stake}");
            return;
        }

        // Stored only after the hold succeeds. The deep copy keeps the slip independent of the
        // request body until the draw.
        seat.Slip = body.DeepClone().AsObject();
        Ledger.Add($"#{connection.Id} stake {check.Stake}");
        SendBetAccepted(connection);
    }

    private void Refused(SimConnection connection, string why)
    {
        LogRefusal(connection, why, "holvane slip");
    }

    private void Draw()
    {
        var number = DrawNumber(NextNumber, 1000);
        // Only a number from 0 to 999 uses up the hook; another value stays set.
        if (NextNumber is >= 0 and <= 999)
        {
            NextNumber = null;
        }

        Round++;
        Remember(history, number, Options.HistoryLength);
        var handId = HandIdOf("HV", Round);
        Note($"holvane round {handId}: {number:D3}");
        // Without a server the round still counts and enters the history, but no seat is settled.
        if (Server is not { } server)
        {
            return;
        }

        foreach (var seat in SeatsToSettle())
        {
            var conn = seat.Connection;
            var player = PlayerOf(seat);
            var present = AtTable(seat);
            long win = 0;
            var staked = 0;
            if (seat.Slip is { } slip && Settle(slip, number, Options, out _) is { } s)
            {
                win = s.Win;
                staked = s.Stake;
            }

            // Cleared for every settled seat, so the next round can take a new slip.
            seat.Slip = null;
            PayOut(seat, win);
            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId} {number:D3}: staked {staked}, won {win}");
                // the draw's place in the day stands for its slot
                server.Rounds().Add(Velmora.Sim.History.SimRoundLog.Holvane, player, handId, number, staked, win, Round);
            }

            // A seat whose player is not at the table is settled all the same, but gets no
            // message. Message reads the balance, so it is built after PayOut.
            if (present)
            {
                Send(conn, Message(Result, conn, (int)Options.CycleSeconds, win, handId, number));
            }
        }
    }

    private string Message(string msg, SimConnection conn, int runningTimer, double win, string handId, int? number = null)
    {
        var balance = BalanceOf(conn);
        var history = new JsonArray();
        foreach (var n in this.history)
        {
            // Numbers go out as text without leading zeros, so 007 is sent as 7, unlike the three
            // digits in the notes and the ledger.
            history.Add(n.ToString(CultureInfo.InvariantCulture));
        }

        return new JsonObject
        {
            ["winning_money"] = win,
            ["session_id"] = conn.CurrentKey,
            ["winning_no"] = (number ?? LastNumber).ToString(CultureInfo.InvariantCulture),
            ["msg"] = msg,
            ["running_timer"] = runningTimer,
            ["winning_history"] = history,
            ["total_money"] = balance,
            ["mid_slot"] = 0,
            ["hand_id"] = handId,
            ["bonus_amount"] = 0,
            ["singleBetMin"] = Options.SingleMin,
            ["singleBetMax"] = Options.SingleMax,
            ["doubleBetMin"] = Options.DoubleMin,
            ["doubleBetMax"] = Options.DoubleMax,
            ["TripleBetMin"] = Options.TripleMin,
            ["TripleBetMax"] = Options.TripleMax,
        }.ToJsonString();
    }

    /// <summary>
    /// True from the accepted slip until Draw clears it.
    /// </summary>
    protected override bool HoldsStake(Seat seat) => seat.Slip is not null;

    public sealed class Seat : SimSeat
    {
        internal Seat(SimConnection connection) : base(connection) { }

        /// <summary>
        /// The accepted slip of this round, or null without one.
        /// </summary>
        internal JsonObject? Slip { get; set; }
    }
}
