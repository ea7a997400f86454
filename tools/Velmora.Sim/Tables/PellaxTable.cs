namespace Velmora.Sim.Tables;

/// <summary>Limits, cycle and draw of the Pellax table; at its update mark "pellax_timer_update" resyncs the clients (betting opens).</summary>
public sealed class PellaxTableOptions() : SimTimedTableOptions(startAt: 70, updateAt: 60)
{
    /// <summary>One round on the server's clock; the draw comes at 0 and the clock starts again here.</summary>
    public double CycleSeconds { get; set; } = 70;

    /// <summary>Per-number stake limits.</summary>
    public int MinBet { get; set; } = 10;

    public int MaxBet { get; set; } = 5000;

    /// <summary>What a winning number returns per coin staked on it, before the multiplier.</summary>
    public int Pays { get; set; } = 9;
}

/// <summary>
/// The Pellax ten-number wheel table: a 70-second round, a seeded draw of a number 0..9 and a multiplier,
/// bets checked against the per-number limits and the balance, the number's stake paid times the multiplier.
/// </summary>
public sealed class PellaxTable : SimTimedTable<PellaxTable.Seat, PellaxTableOptions>
{
    public const string Join = "add_me_in_pellax_timer";
    public const string Leave = "leave_me_from_pellax_timer";
    public const string RunningTime = "pellax_wheel_running_time";
    public const string Bet = "pellax_timer_bet";
    public const string CurrentTime = "pellax_wheel_current_time";
    public const string Update = "pellax_timer_update";
    public const string History = "pellax_timer_history";
    public const string WinNo = "Pellax_timer_win_no";
    public const string Accepted = "BET_ACCEPTED";
    public const string Rejected = "BET_REJECTED";
    public const string GameName = "Rondex_Timer";
    private const int StripLength = 10;

    private readonly List<int> numbers = [];
    private readonly List<int> slots = [];

    public PellaxTable(PellaxTableOptions? options = null)
        : base(options)
    {
        StartClock(Options, () => Broadcast(c => RoundMessage(Update, c)));

        // a table that has been running a while: a full strip from the start
        for (var i = 0; i < StripLength; i++)
        {
            numbers.Insert(0, Random.Next(10));
            slots.Insert(0, DrawMultiplier());
        }
    }

    public int Round { get; private set; }

    /// <summary>Past numbers, newest first.</summary>
    public IReadOnlyList<int> Numbers => numbers;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    /// <summary>Test hook: the next draw's multiplier (1 to 4).</summary>
    public int? NextMultiplier { get; set; }

    /// <summary>Test hook: the bonus paid with the next result to every seat with a stake.</summary>
    public int NextBonus { get; set; }

    protected override void ClockOut()
    {
        // the result carries the new round's clock
        RestartClock(Options.CycleSeconds);
        Draw();
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                SeatFor(connection, c => new Seat(c));
                Note($"#{connection.Id} seated at pellax");
                Send(connection, RoundMessage(CurrentTime, connection));
                return true;
            case RunningTime:
                Send(connection, new JsonObject { ["msg"] = RunningTime, ["running_timer"] = RunningTimer() }.ToJsonString());
                return true;
            case Leave:
                Unseat(connection);
                Note($"#{connection.Id} left pellax");
                return true;
            case Bet:
                TakeBet(connection, request);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The ten stakes of a bet and their sum, or null with the reason when the table refuses it.</summary>
    public static int[]? Check(JsonObject bet, PellaxTableOptions limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(bet);
        ArgumentNullException.ThrowIfNull(limits);
        refusal = null;
        if (bet["user_bet_array"] is not JsonArray array || array.Count != 10)
        {
            refusal = "user_bet_array must hold ten stakes";
            return null;
        }

        var stakes = new int[10];
        for (var n = 0; n < 10; n++)
        {
            if (!TryWholeNumber(array[n], out var a) || a < 0)
            {
                refusal = $"bad stake on {n}";
                return null;
            }

            if (a != 0 && (a < limits.MinBet || a > limits.MaxBet))
            {
                refusal = $"{a} on {n} outside {limits.MinBet}..{limits.MaxBet}";
                return null;
            }

            stakes[n] = a;
        }

        if (!TryWholeNumber(bet["total_bet"], out var total) || total != stakes.Sum())
        {
            refusal = $"total_bet {bet["total_bet"]} but the stakes add up to {stakes.Sum()}";
            return null;
        }

        return stakes;
    }

    // ---- internals ----

    private void TakeBet(SimConnection connection, SimRequest request)
    {
        if (!TryFindPlayer(connection, out var user, out var seat, out var refusal, notLoggedIn: "not seated"))
        {
            Refuse(connection, 0, refusal);
            return;
        }

        if (!HasSessionKey(connection, request))
        {
            Refuse(connection, 0, "wrong session key");
            return;
        }

        if (Remaining <= Options.BetsCloseAt)
        {
            Refuse(connection, 0, "bets are closed");
            return;
        }

        if (Check(request.Body, Options, out var why) is not { } stakes)
        {
            Refuse(connection, 0, why ?? "refused");
            return;
        }

        if (seat.Stakes is not null)
        {
            Refuse(connection, stakes.Sum(), "already bet this round");
            return;
        }

        var total = stakes.Sum();
        if (!TryHold(seat, user, total, out var balance))
        {
            Refuse(connection, total, $"balance {balance.ToString(CultureInfo.InvariantCulture)} below the stake {total}");
            return;
        }

        if (total > 0)
        {
            seat.Stakes = stakes;
            Ledger.Add($"#{connection.Id} bet {total}");
        }

        Send(connection, Status(Accepted, connection, total).ToJsonString());
    }

    private void Refuse(SimConnection connection, int total, string why)
    {
        LogRefusal(connection, why, "pellax bet");
        Send(connection, Status(Rejected, connection, total).ToJsonString());
    }

    private int DrawMultiplier()
    {
        // mostly plain rounds; now and then a 2X, 3X or 4X
        var r = Random.Next(100);
        return r < 70 ? 1 : r < 85 ? 2 : r < 95 ? 3 : 4;
    }

    private void Draw()
    {
        var number = DrawNumber(NextNumber, 10);
        var multiplier = NextMultiplier is { } m && m is >= 1 and <= 4 ? m : DrawMultiplier();
        NextNumber = null;
        NextMultiplier = null;
        Round++;
        numbers.Insert(0, number);
        slots.Insert(0, multiplier);
        while (numbers.Count > 50)
        {
            numbers.RemoveAt(numbers.Count - 1);
            slots.RemoveAt(slots.Count - 1);
        }

        var handId = HandId(Round);
        Note($"pellax round {handId}: {number} at {multiplier}X");
        var bonus = NextBonus;
        NextBonus = 0;
        if (Server is not { } server)
        {
            return;
        }

        foreach (var seat in SeatsToSettle())
        {
            var conn = seat.Connection;
            var player = PlayerOf(seat);
            var present = AtTable(seat);
            var stakes = seat.Stakes;
            seat.Stakes = null;
            var staked = stakes?.Sum() ?? 0;
            var win = stakes is null ? 0 : stakes[number] * Options.Pays * multiplier;
            var paidBonus = staked > 0 ? bonus : 0;
            var total = PayOut(seat, win, paidBonus);
            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId} {number} {multiplier}X: staked {staked}, paid {win}, balance {total.ToString(CultureInfo.InvariantCulture)}");
                server.Rounds().Add(Velmora.Sim.History.SimRoundLog.Pellax, player, handId, number, staked, win + paidBonus);
            }

            if (!present)
            {
                continue;
            }

            var body = RoundBody(WinNo, conn, handId);
            body["winning_money"] = win;
            body["winning_no"] = number;
            body["double_x"] = multiplier;
            body["total_money"] = total;
            body["running_timer"] = RunningTimer();
            body["bonus_amount"] = paidBonus;
            Send(conn, body.ToJsonString());
        }
    }

    private string RoundMessage(string msg, SimConnection conn) => RoundBody(msg, conn, HandId(Round + 1)).ToJsonString();

    private JsonObject RoundBody(string msg, SimConnection conn, string handId)
    {
        var balance = BalanceOf(conn);
        return new JsonObject
        {
            ["winning_money"] = 0,
            ["session_id"] = conn.CurrentKey,
            ["winning_no"] = numbers[0],
            ["total_money"] = balance,
            ["msg"] = msg,
            ["double_x"] = slots[0],
            ["hand_id"] = handId,
            ["running_timer"] = RunningTimer(),
            ["winning_no_history"] = IntArray(numbers.Take(StripLength)),
            ["winning_slot_history"] = IntArray(slots.Take(StripLength)),
            ["hot_no"] = IntArray(Ranked().Take(3)),
            ["cold_no"] = IntArray(Ranked().Reverse().Take(3)),
            ["bonus_amount"] = 0,
            ["MinBet"] = Options.MinBet,
            ["MaxBet"] = Options.MaxBet,
        };
    }

    /// <summary>The numbers from the most to the least drawn of the kept history (ties by number).</summary>
    private IEnumerable<int> Ranked() =>
        Enumerable.Range(0, 10).OrderByDescending(n => numbers.Count(x => x == n)).ThenBy(n => n).ToList();

    private static string HandId(int round) => HandIdOf("PX", round);

    private JsonObject Status(string msg, SimConnection conn, int total) => new()
    {
        ["session_id"] = conn.CurrentKey,
        ["game_name"] = GameName,
        ["total_bet"] = total,
        ["current_time"] = RunningTimer(),
        ["msg"] = msg,
    };

    protected override bool HoldsStake(Seat seat) => seat.Stakes is not null;

    public sealed class Seat : SimSeat
    {
        internal Seat(SimConnection connection) : base(connection) { }

        /// <summary>This round's accepted stakes, by number; null without a bet.</summary>
        internal int[]? Stakes { get; set; }
    }
}
