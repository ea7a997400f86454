using System.Globalization;
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tables;

/// <summary>Limits, cycle and draw of the Pellax table.</summary>
public sealed class PellaxTableOptions
{
    /// <summary>One round on the server's clock; the draw comes at 0 and the clock starts again here.</summary>
    public double CycleSeconds { get; set; } = 70;

    /// <summary>The mark at which "pellax_timer_update" resyncs the clients (betting opens).</summary>
    public double UpdateAt { get; set; } = 60;

    /// <summary>Bets are taken while the clock is above this.</summary>
    public double BetsCloseAt { get; set; } = 3;

    /// <summary>Per-number stake limits.</summary>
    public int MinBet { get; set; } = 10;

    public int MaxBet { get; set; } = 5000;

    /// <summary>What a winning number returns per coin staked on it, before the multiplier.</summary>
    public int Pays { get; set; } = 9;

    /// <summary>Seed of the draw; null draws from a random seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds left on the clock when the table starts.</summary>
    public double StartAt { get; set; } = 70;
}

/// <summary>
/// The Pellax ten-number wheel table: a 70-second round, a seeded draw of a number 0..9 and a multiplier,
/// bets checked against the per-number limits and the balance, the number's stake paid times the multiplier.
/// </summary>
public sealed class PellaxTable : ISimTable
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

    private readonly PellaxTableOptions _options;
    private readonly Random _random;
    private readonly List<int> _numbers = [];
    private readonly List<int> _slots = [];
    private readonly Dictionary<int, Seat> _seats = [];
    private SimServer? _server;
    private bool _updateSent;

    public PellaxTable(PellaxTableOptions? options = null)
    {
        _options = options ?? new PellaxTableOptions();
        _random = _options.Seed is { } seed ? new Random(seed) : new Random();
        Remaining = _options.StartAt;
        _updateSent = Remaining <= _options.UpdateAt;

        // a table that has been running a while: a full strip from the start
        for (var i = 0; i < StripLength; i++)
        {
            _numbers.Insert(0, _random.Next(10));
            _slots.Insert(0, DrawMultiplier());
        }
    }

    public PellaxTableOptions Options => _options;

    /// <summary>Seconds left in the current round on the server's clock.</summary>
    public double Remaining { get; private set; }

    public int Round { get; private set; }

    /// <summary>Past numbers, newest first.</summary>
    public IReadOnlyList<int> Numbers => _numbers;

    /// <summary>Test hook: the next draw gives this number.</summary>
    public int? NextNumber { get; set; }

    /// <summary>Test hook: the next draw's multiplier (1 to 4).</summary>
    public int? NextMultiplier { get; set; }

    /// <summary>Test hook: the bonus paid with the next result to every seat with a stake.</summary>
    public int NextBonus { get; set; }

    /// <summary>One line per acceptance, refusal and settlement.</summary>
    public List<string> Ledger { get; } = [];

    public void Attach(SimServer server) => _server = server;

    public void Tick(double seconds)
    {
        if (!(seconds > 0))
            return;
        var left = seconds;
        while (left > 0)
        {
            var toUpdate = !_updateSent && Remaining > _options.UpdateAt ? Remaining - _options.UpdateAt : double.MaxValue;
            var step = Math.Min(left, Math.Min(toUpdate, Remaining));
            Remaining -= step;
            left -= step;
            if (!_updateSent && Remaining <= _options.UpdateAt + 1e-9)
            {
                _updateSent = true;
                Broadcast(c => RoundMessage(Update, c));
            }

            if (Remaining <= 1e-9)
            {
                Remaining += _options.CycleSeconds;
                _updateSent = false;
                Draw();
            }
        }
    }

    public bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                if (!_seats.ContainsKey(connection.Id))
                    _seats[connection.Id] = new Seat(connection);
                Note($"#{connection.Id} seated at pellax");
                Send(connection, RoundMessage(CurrentTime, connection));
                return true;
            case RunningTime:
                Send(connection, new JsonObject { ["msg"] = RunningTime, ["running_timer"] = RunningTimer() }.ToJsonString());
                return true;
            case Leave:
                if (_seats.Remove(connection.Id, out var seat))
                    Refund(seat, "left");
                return true;
            case Bet:
                TakeBet(connection, request);
                return true;
            default:
                return false;
        }
    }

    public void ConnectionClosed(SimConnection connection)
    {
        if (_seats.Remove(connection.Id, out var seat))
            Refund(seat, "closed");
    }

    /// <summary>The server's whole seconds left.</summary>
    public int RunningTimer() => (int)Math.Ceiling(Remaining - 1e-9);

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
            if (!TryInt(array[n], out var a) || a < 0)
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

        if (!TryInt(bet["total_bet"], out var total) || total != stakes.Sum())
        {
            refusal = $"total_bet {bet["total_bet"]} but the stakes add up to {stakes.Sum()}";
            return null;
        }
        return stakes;
    }

    // ---- internals ----

    private void TakeBet(SimConnection connection, SimRequest request)
    {
        var server = _server!;
        if (connection.UserName is not { } user || !_seats.TryGetValue(connection.Id, out var seat))
        {
            Refuse(connection, 0, "not seated");
            return;
        }
        if (request.GetString("session_key") != connection.CurrentKey)
        {
            Refuse(connection, 0, "wrong session key");
            return;
        }
        if (Remaining <= _options.BetsCloseAt)
        {
            Refuse(connection, 0, "bets are closed");
            return;
        }
        if (Check(request.Body, _options, out var why) is not { } stakes)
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
        var balance = server.GetBalance(user);
        if (balance < total)
        {
            Refuse(connection, total, $"balance {balance.ToString(CultureInfo.InvariantCulture)} below the stake {total}");
            return;
        }
        if (total > 0)
        {
            server.SetBalance(user, balance - total);
            seat.Stakes = stakes;
            Ledger.Add($"#{connection.Id} bet {total}");
        }
        Send(connection, Status(Accepted, connection, total).ToJsonString());
    }

    private void Refuse(SimConnection connection, int total, string why)
    {
        Ledger.Add($"#{connection.Id} refused: {why}");
        Note($"#{connection.Id} pellax bet refused: {why}");
        Send(connection, Status(Rejected, connection, total).ToJsonString());
    }

    private void Refund(Seat seat, string why)
    {
        if (seat.Stakes is { } stakes && seat.Connection.UserName is { } user && _server is { } server)
        {
            server.SetBalance(user, server.GetBalance(user) + stakes.Sum());
            Ledger.Add($"#{seat.Connection.Id} {why}: refunded {stakes.Sum()}");
        }
        seat.Stakes = null;
    }

    private int DrawMultiplier()
    {
        // mostly plain rounds; now and then a 2X, 3X or 4X
        var r = _random.Next(100);
        return r < 70 ? 1 : r < 85 ? 2 : r < 95 ? 3 : 4;
    }

    private void Draw()
    {
        var number = NextNumber is { } forced && forced is >= 0 and <= 9 ? forced : _random.Next(10);
        var multiplier = NextMultiplier is { } m && m is >= 1 and <= 4 ? m : DrawMultiplier();
        NextNumber = null;
        NextMultiplier = null;
        Round++;
        _numbers.Insert(0, number);
        _slots.Insert(0, multiplier);
        while (_numbers.Count > 50)
        {
            _numbers.RemoveAt(_numbers.Count - 1);
            _slots.RemoveAt(_slots.Count - 1);
        }

        var handId = HandId(Round);
        Note($"pellax round {handId}: {number} at {multiplier}X");
        var bonus = NextBonus;
        NextBonus = 0;
        if (_server is not { } server)
            return;
        foreach (var seat in _seats.Values.ToList())
        {
            var conn = seat.Connection;
            var stakes = seat.Stakes;
            seat.Stakes = null;
            var staked = stakes?.Sum() ?? 0;
            var win = stakes is null ? 0 : stakes[number] * _options.Pays * multiplier;
            var paidBonus = staked > 0 ? bonus : 0;
            double total = 0;
            if (conn.UserName is { } user)
            {
                total = server.GetBalance(user) + win + paidBonus;
                server.SetBalance(user, total);
            }
            if (staked > 0)
            {
                Ledger.Add($"#{conn.Id} {handId} {number} {multiplier}X: staked {staked}, paid {win}, balance {total.ToString(CultureInfo.InvariantCulture)}");
                server.Rounds().Add(Velmora.Sim.History.SimRoundLog.Pellax, conn.UserName, handId, number, staked, win + paidBonus);
            }
            if (!conn.IsOpen)
                continue;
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
        var balance = conn.UserName is { } user && _server is { } s ? s.GetBalance(user) : 0;
        return new JsonObject
        {
            ["winning_money"] = 0,
            ["session_id"] = conn.CurrentKey,
            ["winning_no"] = _numbers[0],
            ["total_money"] = balance,
            ["msg"] = msg,
            ["double_x"] = _slots[0],
            ["hand_id"] = handId,
            ["running_timer"] = RunningTimer(),
            ["winning_no_history"] = Array(_numbers.Take(StripLength)),
            ["winning_slot_history"] = Array(_slots.Take(StripLength)),
            ["hot_no"] = Array(Ranked().Take(3)),
            ["cold_no"] = Array(Ranked().Reverse().Take(3)),
            ["bonus_amount"] = 0,
            ["MinBet"] = _options.MinBet,
            ["MaxBet"] = _options.MaxBet,
        };
    }

    /// <summary>The numbers from the most to the least drawn of the kept history (ties by number).</summary>
    private IEnumerable<int> Ranked() =>
        Enumerable.Range(0, 10).OrderByDescending(n => _numbers.Count(x => x == n)).ThenBy(n => n).ToList();

    private static string HandId(int round) => "PX" + round.ToString("D6", CultureInfo.InvariantCulture);

    private JsonObject Status(string msg, SimConnection conn, int total) => new()
    {
        ["session_id"] = conn.CurrentKey,
        ["game_name"] = GameName,
        ["total_bet"] = total,
        ["current_time"] = RunningTimer(),
        ["msg"] = msg,
    };

    private static JsonArray Array(IEnumerable<int> values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v);
        return a;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is JsonValue v)
        {
            if (v.TryGetValue<int>(out value))
                return true;
            if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            {
                value = (int)d;
                return true;
            }
        }
        return false;
    }

    private void Broadcast(Func<SimConnection, string> message)
    {
        foreach (var seat in _seats.Values.ToList())
        {
            if (seat.Connection.IsOpen)
                Send(seat.Connection, message(seat.Connection));
        }
    }

    private void Send(SimConnection connection, string json) => _server?.Send(connection, json);

    private void Note(string line) => _server?.Note(line);

    private sealed class Seat(SimConnection connection)
    {
        public SimConnection Connection { get; } = connection;

        /// <summary>This round's accepted stakes, by number; null without a bet.</summary>
        public int[]? Stakes { get; set; }
    }
}
