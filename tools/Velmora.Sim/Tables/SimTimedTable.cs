using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tables;

/// <summary>What every table shares: the server it sits in, sending, the note log, the seeded draw and balances.</summary>
public abstract class SimTable : ISimTable
{
    public const string BetAccepted = "BET_ACCEPTED";

    protected SimTable(int? seed) => Random = seed is { } s ? new Random(s) : new Random();

    protected Random Random { get; }

    /// <summary>What the table did, for tests: one line per slip taken or refused and per settlement.</summary>
    public List<string> Ledger { get; } = [];

    /// <summary>Null until the table is added to a server.</summary>
    protected SimServer? Server { get; private set; }

    public virtual void Attach(SimServer server) => Server = server;

    public abstract void Tick(double seconds);

    public abstract bool Handle(SimConnection connection, SimRequest request);

    public virtual void ConnectionClosed(SimConnection connection) { }

    /// <summary>The forced number (a test hook) when it is one of the <paramref name="count"/>, else a seeded draw of 0 to count - 1.</summary>
    protected int DrawNumber(int? forced, int count) => forced is { } n && n >= 0 && n < count ? n : Random.Next(count);

    /// <summary>Adds a drawn number to an oldest-first history and lets the oldest go past <paramref name="length"/>.</summary>
    protected static void Remember(List<int> history, int number, int length)
    {
        history.Add(number);
        if (history.Count > length)
            history.RemoveRange(0, history.Count - length);
    }

    /// <summary>A hand id: the table's prefix and the round in six digits.</summary>
    public static string HandIdOf(string prefix, int round) => prefix + round.ToString("D6", CultureInfo.InvariantCulture);

    protected void Send(SimConnection connection, string json) => Server?.Send(connection, json);

    protected void Note(string line) => Server?.Note(line);

    /// <summary>Puts a refusal in the ledger; <paramref name="noted"/> names the slip in the server's notes too.</summary>
    protected void LogRefusal(SimConnection connection, string why, string? noted = null)
    {
        Ledger.Add($"#{connection.Id} refused: {why}");
        if (noted is not null)
            Note($"#{connection.Id} {noted} refused: {why}");
    }

    protected void SendBetAccepted(SimConnection connection) =>
        Send(connection, new JsonObject { ["msg"] = BetAccepted, ["session_key"] = connection.CurrentKey }.ToJsonString());

    /// <summary>The player's balance, 0 for a connection that is not logged in.</summary>
    protected double BalanceOf(SimConnection connection) =>
        connection.UserName is { } user && Server is { } server ? server.GetBalance(user) : 0;

    /// <summary>Takes the stake off the balance when it covers it; false (and nothing taken) when it does not.</summary>
    protected bool TryHold(string user, int stake, out double balance)
    {
        var server = Server!;
        balance = server.GetBalance(user);
        if (balance < stake)
            return false;
        if (stake > 0)
            server.SetBalance(user, balance - stake);
        return true;
    }

    /// <summary>Pays a settled round onto the balance; the new balance, or 0 for a connection not logged in.</summary>
    protected double Credit(SimConnection connection, double win, double bonus = 0)
    {
        if (connection.UserName is not { } user || Server is not { } server)
            return 0;
        var total = server.GetBalance(user) + win + bonus;
        server.SetBalance(user, total);
        return total;
    }

    /// <summary>True when the request carries the connection's current session key.</summary>
    protected static bool HasSessionKey(SimConnection connection, SimRequest request) =>
        request.GetString("session_key") == connection.CurrentKey;

    /// <summary>A whole amount sent as an integer or an integral number; false for anything else, a missing one included.</summary>
    protected static bool TryWholeNumber(JsonNode? node, out int value)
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

    protected static JsonArray IntArray(IEnumerable<int> values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v);
        return a;
    }

    protected static JsonArray StringArray(IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v);
        return a;
    }
}

/// <summary>A joined player of a table.</summary>
public class SimSeat(SimConnection connection)
{
    public SimConnection Connection { get; } = connection;
}

/// <summary>
/// A table with joined players and a round clock on the sim clock: the clock is walked mark by mark, so a
/// long tick still sends everything in order, and the round ends when it runs out.
/// </summary>
public abstract class SimTimedTable<TSeat>(int? seed) : SimTable(seed) where TSeat : SimSeat
{
    private readonly List<ClockMark> _marks = [];

    protected Dictionary<int, TSeat> Seats { get; } = [];

    /// <summary>Seconds left in the current round (or phase) on the server's clock.</summary>
    public double Remaining { get; set; }

    /// <summary>The server's whole seconds left, as "running_timer" carries them.</summary>
    public int RunningTimer() => (int)Math.Ceiling(Remaining - 1e-9);

    /// <summary>Steps shorter than this are left over; 0 walks the tick to its end.</summary>
    protected double TickSlack { get; init; }

    public override void Tick(double seconds)
    {
        if (!(seconds > 0))
            return;
        var left = seconds;
        while (left > TickSlack)
        {
            var step = Math.Min(left, Remaining);
            foreach (var mark in _marks)
                step = Math.Min(step, Until(mark));
            Remaining -= step;
            left -= step;
            foreach (var mark in _marks)
            {
                if (!mark.Sent && mark.At() is { } at && Remaining <= at + 1e-9)
                {
                    mark.Sent = true;
                    mark.Fire();
                }
            }

            if (Remaining <= 1e-9)
                ClockOut();
        }
    }

    /// <summary>The clock reached 0: the round ends and the table sets the clock again.</summary>
    protected abstract void ClockOut();

    /// <summary>A point on the clock where the table sends something once a round; a null mark is skipped.</summary>
    protected ClockMark AddMark(Func<double?> at, Action fire)
    {
        var mark = new ClockMark(at, fire);
        _marks.Add(mark);
        return mark;
    }

    /// <summary>The next round's clock: a cycle on from where this one ended, every mark still to come.</summary>
    protected void RestartClock(double cycleSeconds)
    {
        Remaining += cycleSeconds;
        ResetMarks();
    }

    protected void ResetMarks()
    {
        foreach (var mark in _marks)
            mark.Sent = false;
    }

    private double Until(ClockMark mark) =>
        mark.Sent || mark.At() is not { } m || Remaining - m <= 0 ? double.MaxValue : Remaining - m;

    public override void ConnectionClosed(SimConnection connection) => Seats.Remove(connection.Id);

    /// <summary>Seats the connection unless it already has a seat; its seat either way.</summary>
    protected TSeat SeatFor(SimConnection connection, Func<SimConnection, TSeat> create)
    {
        if (!Seats.TryGetValue(connection.Id, out var seat))
            Seats[connection.Id] = seat = create(connection);
        return seat;
    }

    /// <summary>The seated, logged-in player a slip comes from, or the refusal.</summary>
    protected bool TryFindPlayer(SimConnection connection, [NotNullWhen(true)] out string? user, [NotNullWhen(true)] out TSeat? seat,
        [NotNullWhen(false)] out string? refusal, string notLoggedIn = "not logged in")
    {
        seat = null;
        refusal = null;
        user = connection.UserName;
        if (user is null)
            refusal = notLoggedIn;
        else if (!Seats.TryGetValue(connection.Id, out seat))
            refusal = "not seated";
        return refusal is null;
    }

    /// <summary>Sends to every seat whose connection is open.</summary>
    protected void Broadcast(Func<SimConnection, string> message)
    {
        foreach (var seat in Seats.Values.ToList())
        {
            if (seat.Connection.IsOpen)
                Send(seat.Connection, message(seat.Connection));
        }
    }

    protected sealed class ClockMark(Func<double?> at, Action fire)
    {
        public Func<double?> At { get; } = at;

        public Action Fire { get; } = fire;

        public bool Sent { get; set; }
    }
}
