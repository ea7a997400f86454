namespace Velmora.Sim.Tables;

/// <summary>The names and the cycle that make one racetrack countdown table.</summary>
public sealed record RacetrackTableSpec
{
    public required string Prefix { get; init; }

    public required string Join { get; init; }

    public required string Leave { get; init; }

    public required string TimedBet { get; init; }

    public required string ConfirmBet { get; init; }

    public required string CurrentTime { get; init; }

    public required string Update { get; init; }

    public required string Result { get; init; }

    public required string ReconnectGameType { get; init; }

    public required string ReconnectAnswer { get; init; }

    public double CycleSeconds { get; init; }

    /// <summary>The server clock's mark for the timer update that moves the clients to 12.</summary>
    public double UpdateAt { get; init; } = 12;

    /// <summary>
    /// Where the table sends every seat its current time again each round (null: only on a join). The
    /// Pavrel client lifts its board cover only on a current time inside the betting window.
    /// </summary>
    public double? CurrentTimeAt { get; init; }

    /// <summary>Slips are taken while the clock is above this.</summary>
    public double BetsCloseAt { get; init; } = 3;

    public int InnerMin { get; init; } = 5;

    public int InnerMax { get; init; } = 5000;

    public int OuterMin { get; init; } = 10;

    public int OuterMax { get; init; } = 10000;
}

/// <summary>
/// A countdown roulette with the racetrack (Tomsek, Pavrel): a join seats the player and answers with
/// the current time and limits, slips are held until the draw at the end of the cycle, and each seat
/// gets the result with its win and balance. The timed slip carries its neighbour slots in wheel
/// order, the confirmed slip in board order (slot k is number k).
/// </summary>
public abstract class RacetrackRouletteTable : SimTimedTable<RacetrackRouletteTable.Seat>
{
    public const string Reconnect = "Reconnect_to_game";

    private readonly List<int> history = [];

    protected RacetrackRouletteTable(RacetrackTableSpec spec, int? seed)
        : base(seed)
    {
        Spec = spec;
        TickSlack = 1e-12;
        Remaining = spec.CycleSeconds;
        history.AddRange(Enumerable.Repeat(37, 13));
        AddMark(() => Spec.CurrentTimeAt, () => Broadcast(c => Timer(Spec.CurrentTime, c)));
        AddMark(() => Spec.UpdateAt, () => Broadcast(c => Timer(Spec.Update, c)));
    }

    public RacetrackTableSpec Spec { get; }

    public int Round { get; private set; }

    public int LastNumber { get; private set; } = 37;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    /// <summary>Test hook: results and reconnect answers are settled but not sent while set.</summary>
    public bool WithholdResults { get; set; }

    protected override void ClockOut()
    {
        Draw();
        RestartClock(Spec.CycleSeconds);
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        var m = request.Msg;
        if (m == Spec.Join)
        {
            SeatFor(connection, c => new Seat(c));
            Note($"#{connection.Id} seated at {Spec.Prefix}");
            Send(connection, Timer(Spec.CurrentTime, connection));
            return true;
        }

        if (m == Spec.Leave)
        {
            Unseat(connection);
            Note($"#{connection.Id} left {Spec.Prefix}");
            return true;
        }

        if (m == Reconnect && request.GetString("game_type") == Spec.ReconnectGameType)
        {
            SeatFor(connection, c => new Seat(c));
            if (!WithholdResults)
            {
                Send(connection, Timer(Spec.ReconnectAnswer, connection));
            }

            return true;
        }

        if (m == Spec.TimedBet || m == Spec.ConfirmBet)
        {
            TakeSlip(connection, request, wheelOrder: m == Spec.TimedBet);
            return true;
        }

        return false;
    }

    private void TakeSlip(SimConnection connection, SimRequest request, bool wheelOrder)
    {
        if (!TryFindPlayer(connection, out var user, out var seat, out var refusal, notLoggedIn: "not seated"))
        {
            LogRefusal(connection, refusal);
            return;
        }

        if (Remaining <= Spec.BetsCloseAt)
        {
            LogRefusal(connection, "bets are closed");
            return;
        }

        if (!RacetrackPayouts.TryRead(request.Body, wheelOrder, Spec, out var bets, out var stake, out var why))
        {
            LogRefusal(connection, why);
            return;
        }

        if (!TryHold(seat, user, stake, out var balance))
        {
            LogRefusal(connection, $"balance {balance.ToString(CultureInfo.InvariantCulture)} below {stake}");
            return;
        }

        if (stake > 0)
        {
            seat.Slips.Add(bets);
        }

        Ledger.Add($"#{connection.Id} {request.Msg} stake {stake}");
        SendBetAccepted(connection);
    }

    private void Draw()
    {
        var number = DrawNumber(NextNumber, 37);
        NextNumber = null;
        Round++;
        LastNumber = number;
        Remember(history, number, 13);
        var handId = HandIdOf(Spec.Prefix, Round);
        Note($"{Spec.Prefix} round {handId}: {number}");
        foreach (var seat in SeatsToSettle())
        {
            var (conn, slips, player) = (seat.Connection, seat.Slips, PlayerOf(seat));
            var present = AtTable(seat);
            var staked = slips.Sum(s => s.Sum(b => b.Amount));
            var win = slips.Sum(s => RacetrackPayouts.PaidBack(s, number));
            slips.Clear();
            var total = PayOut(seat, win);

            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId} {number}: staked {staked.ToString(CultureInfo.InvariantCulture)}, paid {win.ToString(CultureInfo.InvariantCulture)}");
            }

            if (staked > 0)
            {
                Server!.Rounds().Add(Velmora.Sim.History.SimRoundLog.OfHandPrefix(Spec.Prefix), player, handId, number, staked, win);
            }

            if (WithholdResults || !present)
            {
                continue;
            }

            Send(conn, RouletteRoundMessage.Create(win, conn.CurrentKey, number, Spec.Result, IntArray(history), (int)Spec.CycleSeconds, total, handId, 0)
                .ToJsonString());
        }
    }

    private string Timer(string msg, SimConnection conn) =>
        RouletteRoundMessage.Create(0, conn.CurrentKey, LastNumber, msg, IntArray(history), msg == Spec.Update ? 12 : RunningTimer(),
                BalanceOf(conn), HandIdOf(Spec.Prefix, Round + 1), 0)
            .WithLimits(Spec.InnerMin, Spec.InnerMax, Spec.OuterMin, Spec.OuterMax)
            .ToJsonString();

    protected override bool HoldsStake(Seat seat) => seat.Slips.Count > 0;

    public sealed class Seat : SimSeat
    {
        internal Seat(SimConnection connection) : base(connection) { }

        /// <summary>This round's slips, each its bets.</summary>
        internal List<List<RacetrackPayouts.Bet>> Slips { get; } = [];
    }
}

/// <summary>The Tomsek table: a 75-second cycle.</summary>
public sealed class TomsekTable(int? seed = null) : RacetrackRouletteTable(Tomsek, seed)
{
    public static readonly RacetrackTableSpec Tomsek = new()
    {
        Prefix = "TK",
        Join = "add_me_in_tk_roulette_timer",
        Leave = "leave_me_from_tk_roulette_timer",
        TimedBet = "tk_roulette_timer_bet",
        ConfirmBet = "tk_roulette_timer_bet_confirm",
        CurrentTime = "TK_roulette_current_time",
        Update = "TK_roulette_timer_update",
        Result = "TK_roulette_timer_result",
        ReconnectGameType = "TK_roulette_timer",
        ReconnectAnswer = "Reconnect_response_tomsek_timer",
        CycleSeconds = 75,
    };
}

/// <summary>The Tomsek, Pavrel, Drevin and Mendor tables, as a running server hosts them.</summary>
public static class RouletteVariantTables
{
    public static void AddTo(SimServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.AddTable(new TomsekTable());
        server.AddTable(new PavrelTable());
        server.AddTable(new DrevinTable());
        server.AddTable(new MendorTable());
    }
}
