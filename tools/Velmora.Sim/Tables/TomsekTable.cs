using System.Globalization;
using System.Text.Json.Nodes;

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
public abstract class RacetrackRouletteTable : ISimTable
{
    public const string Reconnect = "Reconnect_to_game";
    public const string BetAccepted = "BET_ACCEPTED";

    private readonly Random _random;
    private readonly List<int> _history = [];
    private readonly Dictionary<int, (SimConnection Connection, List<List<RacetrackPayouts.Bet>> Slips)> _seats = [];
    private SimServer? _server;
    private bool _updateSent;
    private bool _currentTimeSent;

    protected RacetrackRouletteTable(RacetrackTableSpec spec, int? seed)
    {
        Spec = spec;
        _random = seed is { } s ? new Random(s) : new Random();
        Remaining = spec.CycleSeconds;
        _history.AddRange(Enumerable.Repeat(37, 13));
    }

    public RacetrackTableSpec Spec { get; }

    /// <summary>Seconds left on the server's clock.</summary>
    public double Remaining { get; set; }

    public int Round { get; private set; }

    public int LastNumber { get; private set; } = 37;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    /// <summary>Test hook: results and reconnect answers are settled but not sent while set.</summary>
    public bool WithholdResults { get; set; }

    /// <summary>One line per slip taken or refused and per settlement.</summary>
    public List<string> Ledger { get; } = [];

    public void Attach(SimServer server) => _server = server;

    public int RunningTimer() => (int)Math.Ceiling(Remaining - 1e-9);

    public void Tick(double seconds)
    {
        var left = seconds;
        while (left > 1e-12)
        {
            // stop at the marks and at the draw so a long tick keeps the order
            var step = Math.Min(left, Math.Min(Remaining, Math.Min(Until(Spec.UpdateAt, _updateSent), Until(Spec.CurrentTimeAt, _currentTimeSent))));
            Remaining -= step;
            left -= step;
            if (!_currentTimeSent && Spec.CurrentTimeAt is { } at && Remaining <= at + 1e-9)
            {
                _currentTimeSent = true;
                foreach (var c in Seated())
                    Send(c, Timer(Spec.CurrentTime, c));
            }

            if (!_updateSent && Remaining <= Spec.UpdateAt + 1e-9)
            {
                _updateSent = true;
                foreach (var c in Seated())
                    Send(c, Timer(Spec.Update, c));
            }

            if (Remaining <= 1e-9)
            {
                Draw();
                Remaining += Spec.CycleSeconds;
                _updateSent = false;
                _currentTimeSent = false;
            }
        }
    }

    private double Until(double? mark, bool sent) =>
        sent || mark is not { } m || Remaining - m <= 0 ? double.MaxValue : Remaining - m;

    public bool Handle(SimConnection connection, SimRequest request)
    {
        var m = request.Msg;
        if (m == Spec.Join)
        {
            _seats.TryAdd(connection.Id, (connection, []));
            Note($"#{connection.Id} seated at {Spec.Prefix}");
            Send(connection, Timer(Spec.CurrentTime, connection));
            return true;
        }

        if (m == Spec.Leave)
        {
            _seats.Remove(connection.Id);
            Note($"#{connection.Id} left {Spec.Prefix}");
            return true;
        }

        if (m == Reconnect && request.GetString("game_type") == Spec.ReconnectGameType)
        {
            _seats.TryAdd(connection.Id, (connection, []));
            if (!WithholdResults)
                Send(connection, Timer(Spec.ReconnectAnswer, connection));
            return true;
        }

        if (m == Spec.TimedBet || m == Spec.ConfirmBet)
        {
            TakeSlip(connection, request, wheelOrder: m == Spec.TimedBet);
            return true;
        }

        return false;
    }

    public void ConnectionClosed(SimConnection connection) => _seats.Remove(connection.Id);

    private IEnumerable<SimConnection> Seated() => _seats.Values.Select(s => s.Connection).Where(c => c.IsOpen).ToList();

    private void TakeSlip(SimConnection connection, SimRequest request, bool wheelOrder)
    {
        if (connection.UserName is not { } user || !_seats.TryGetValue(connection.Id, out var seat))
        {
            Ledger.Add($"#{connection.Id} refused: not seated");
            return;
        }

        if (Remaining <= Spec.BetsCloseAt)
        {
            Ledger.Add($"#{connection.Id} refused: bets are closed");
            return;
        }

        if (!RacetrackPayouts.TryRead(request.Body, wheelOrder, Spec, out var bets, out var stake, out var why))
        {
            Ledger.Add($"#{connection.Id} refused: {why}");
            return;
        }

        var balance = _server!.GetBalance(user);
        if (balance < stake)
        {
            Ledger.Add($"#{connection.Id} refused: balance {balance.ToString(CultureInfo.InvariantCulture)} below {stake}");
            return;
        }

        if (stake > 0)
        {
            _server.SetBalance(user, balance - stake);
            seat.Slips.Add(bets);
        }

        Ledger.Add($"#{connection.Id} {request.Msg} stake {stake}");
        Send(connection, new JsonObject { ["msg"] = BetAccepted, ["session_key"] = connection.CurrentKey }.ToJsonString());
    }

    private void Draw()
    {
        var number = NextNumber is { } n and >= 0 and <= 36 ? n : _random.Next(37);
        NextNumber = null;
        Round++;
        LastNumber = number;
        _history.Add(number);
        _history.RemoveRange(0, _history.Count - 13);
        var handId = Spec.Prefix + Round.ToString("D6", CultureInfo.InvariantCulture);
        Note($"{Spec.Prefix} round {handId}: {number}");
        foreach (var (conn, slips) in _seats.Values.ToList())
        {
            var staked = slips.Sum(s => s.Sum(b => b.Amount));
            var win = slips.Sum(s => RacetrackPayouts.PaidBack(s, number));
            slips.Clear();
            double total = 0;
            if (conn.UserName is { } user)
            {
                total = _server!.GetBalance(user) + win;
                _server.SetBalance(user, total);
            }

            if (staked > 0)
                Ledger.Add($"#{conn.Id} {handId} {number}: staked {staked.ToString(CultureInfo.InvariantCulture)}, paid {win.ToString(CultureInfo.InvariantCulture)}");
            if (staked > 0)
                _server!.Rounds().Add(Velmora.Sim.History.SimRoundLog.OfHandPrefix(Spec.Prefix), conn.UserName, handId, number, staked, win);
            if (WithholdResults || !conn.IsOpen)
                continue;
            Send(conn, new JsonObject
            {
                ["winning_money"] = win,
                ["session_id"] = conn.CurrentKey,
                ["winning_no"] = number,
                ["msg"] = Spec.Result,
                ["winning_history"] = History(),
                ["running_timer"] = (int)Spec.CycleSeconds,
                ["total_money"] = total,
                ["hand_id"] = handId,
                ["bonus_amount"] = 0,
            }.ToJsonString());
        }
    }

    private string Timer(string msg, SimConnection conn) => new JsonObject
    {
        ["winning_money"] = 0,
        ["session_id"] = conn.CurrentKey,
        ["winning_no"] = LastNumber,
        ["msg"] = msg,
        ["winning_history"] = History(),
        ["running_timer"] = msg == Spec.Update ? 12 : RunningTimer(),
        ["total_money"] = conn.UserName is { } u ? _server!.GetBalance(u) : 0,
        ["hand_id"] = Spec.Prefix + (Round + 1).ToString("D6", CultureInfo.InvariantCulture),
        ["bonus_amount"] = 0,
        ["inner_min"] = Spec.InnerMin,
        ["inner_max"] = Spec.InnerMax,
        ["outer_min"] = Spec.OuterMin,
        ["outer_max"] = Spec.OuterMax,
    }.ToJsonString();

    private JsonArray History() => new([.. _history.Select(n => (JsonNode)n)]);

    private void Send(SimConnection connection, string json) => _server?.Send(connection, json);

    private void Note(string line) => _server?.Note(line);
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
