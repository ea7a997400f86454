using System.Diagnostics.CodeAnalysis;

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
        {
            history.RemoveRange(0, history.Count - length);
        }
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
        {
            Note($"#{connection.Id} {noted} refused: {why}");
        }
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
        {
            return false;
        }

        if (stake > 0)
        {
            server.SetBalance(user, balance - stake);
        }

        return true;
    }

    /// <summary>Pays a settled round onto the balance; the new balance, or 0 for a connection not logged in.</summary>
    protected double Credit(SimConnection connection, double win, double bonus = 0) => Credit(connection.UserName, win, bonus);

    /// <summary>Pays a settled round onto the player's balance; the new balance, or 0 without a player.</summary>
    protected double Credit(string? user, double win, double bonus = 0)
    {
        if (user is null || Server is not { } server)
        {
            return 0;
        }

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
            {
                return true;
            }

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
        {
            a.Add(v);
        }

        return a;
    }

    protected static JsonArray StringArray(IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (var v in values)
        {
            a.Add(v);
        }

        return a;
    }
}

/// <summary>A timed table with its settings; one made without them takes the defaults.</summary>
public abstract class SimTimedTable<TSeat, TOptions> : SimTimedTable<TSeat>
    where TSeat : SimSeat
    where TOptions : SimTimedTableOptions, new()
{
    protected SimTimedTable(TOptions? options)
        : base(options?.Seed) => Options = options ?? new TOptions();

    public TOptions Options { get; }
}

/// <summary>A joined player of a table.</summary>
public class SimSeat(SimConnection connection)
{
    /// <summary>The connection the seat's messages go to; a seat the player takes back moves to the new one.</summary>
    public SimConnection Connection { get; internal set; } = connection;

    /// <summary>
    /// The player whose accepted stake the seat holds, null while it holds none. The round is settled to
    /// this player even when the connection has since logged out, dropped or logged in someone else.
    /// </summary>
    public string? Player { get; internal set; }
}

/// <summary>The clock settings every timed table has: where it starts, its update mark, when slips stop and the draw's seed.</summary>
public abstract class SimTimedTableOptions(double startAt, double updateAt = 12)
{
    /// <summary>The server's clock mark of the table's update message.</summary>
    public double UpdateAt { get; set; } = updateAt;

    /// <summary>Slips are taken while the clock is above this.</summary>
    public double BetsCloseAt { get; set; } = 3;

    /// <summary>Seed of the draw; null draws from a random seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds left on the clock when the table starts.</summary>
    public double StartAt { get; set; } = startAt;
}

/// <summary>
/// A table with joined players and a round clock on the sim clock: the clock is walked mark by mark, so a
/// long tick still sends everything in order, and the round ends when it runs out.
/// </summary>
public abstract class SimTimedTable<TSeat>(int? seed) : SimTable(seed) where TSeat : SimSeat
{
    private readonly List<ClockMark> marks = [];

    // seats that left the table with an accepted stake: the next draw settles them as if they had stayed
    private readonly List<TSeat> departed = [];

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
        {
            return;
        }

        var left = seconds;
        while (left > TickSlack)
        {
            var step = Math.Min(left, Remaining);
            foreach (var mark in marks)
            {
                step = Math.Min(step, Until(mark));
            }

            Remaining -= step;
            left -= step;
            foreach (var mark in marks)
            {
                if (!mark.Sent && mark.At() is { } at && Remaining <= at + 1e-9)
                {
                    mark.Sent = true;
                    mark.Fire();
                }
            }

            if (Remaining <= 1e-9)
            {
                ClockOut();
            }
        }
    }

    /// <summary>The clock reached 0: the round ends and the table sets the clock again.</summary>
    protected abstract void ClockOut();

    /// <summary>A point on the clock where the table sends something once a round; a null mark is skipped.</summary>
    protected ClockMark AddMark(Func<double?> at, Action fire)
    {
        var mark = new ClockMark(at, fire);
        marks.Add(mark);
        return mark;
    }

    /// <summary>
    /// Sets the clock to the options' start with the update mark (only while <paramref name="open"/> says so,
    /// when given); a table that starts at or past the mark does not send it that round.
    /// </summary>
    protected void StartClock(SimTimedTableOptions options, Action sendUpdate, Func<bool>? open = null)
    {
        Remaining = options.StartAt;
        AddMark(() => open is null || open() ? options.UpdateAt : null, sendUpdate).Sent = Remaining <= options.UpdateAt;
    }

    /// <summary>The next round's clock: a cycle on from where this one ended, every mark still to come.</summary>
    protected void RestartClock(double cycleSeconds)
    {
        Remaining += cycleSeconds;
        ResetMarks();
    }

    protected void ResetMarks()
    {
        foreach (var mark in marks)
        {
            mark.Sent = false;
        }
    }

    private double Until(ClockMark mark) =>
        mark.Sent || mark.At() is not { } m || Remaining - m <= 0 ? double.MaxValue : Remaining - m;

    public override void ConnectionClosed(SimConnection connection) => Unseat(connection);

    /// <summary>True while the seat holds a stake the table accepted and has not settled yet.</summary>
    protected virtual bool HoldsStake(TSeat seat) => false;

    /// <summary>Takes the connection off the table (a leave or a close); an accepted stake stays in play until the draw.</summary>
    protected void Unseat(SimConnection connection)
    {
        if (Seats.Remove(connection.Id, out var seat))
        {
            Depart(seat);
        }
    }

    private void Depart(TSeat seat)
    {
        if (HoldsStake(seat))
        {
            departed.Add(seat);
        }
    }

    /// <summary>
    /// Every seat the draw settles, each once: first those that left with a stake in play, so the balance a
    /// seated player's result carries already holds them, then the seated ones.
    /// </summary>
    protected List<TSeat> SeatsToSettle()
    {
        var seats = new List<TSeat>(departed);
        departed.Clear();
        seats.AddRange(Seats.Values);
        return seats;
    }

    /// <summary>True when the seat is still at the table for the player on its open connection: it gets the round's messages.</summary>
    protected bool AtTable(TSeat seat) =>
        Seats.TryGetValue(seat.Connection.Id, out var s) && ReferenceEquals(s, seat) && seat.Connection.IsOpen
        && (seat.Player is null || seat.Player == seat.Connection.UserName);

    /// <summary>The player a seat settles to: the one whose stake it holds, else the connection's.</summary>
    protected static string? PlayerOf(TSeat seat) => seat.Player ?? seat.Connection.UserName;

    /// <summary>Pays a settled seat and lets its stake go; the player's new balance.</summary>
    protected double PayOut(TSeat seat, double win, double bonus = 0)
    {
        var total = Credit(PlayerOf(seat), win, bonus);
        seat.Player = null;
        return total;
    }

    /// <summary>Takes the stake off the player's balance for the seat when it covers it; false (and nothing taken) when it does not.</summary>
    protected bool TryHold(TSeat seat, string user, int stake, out double balance)
    {
        if (!TryHold(user, stake, out balance))
        {
            return false;
        }

        if (stake > 0)
        {
            seat.Player = user;
        }

        return true;
    }

    /// <summary>Seats the connection unless it already has a seat; its seat either way.</summary>
    protected TSeat SeatFor(SimConnection connection, Func<SimConnection, TSeat> create)
    {
        if (Seats.TryGetValue(connection.Id, out var seat) && seat.Player is { } player && player != connection.UserName)
        {
            // someone else logged in on the connection: the stake stays with its player
            Seats.Remove(connection.Id);
            Depart(seat);
            seat = null;
        }

        if (seat is null)
        {
            Seats[connection.Id] = seat = Reclaim(connection) ?? create(connection);
        }

        return seat;
    }

    /// <summary>
    /// The seat the player left this round with a stake in play (a leave, a drop, a logout), moved to the
    /// connection they came back on: the round goes on as if they had stayed, its one-slip rule included.
    /// </summary>
    private TSeat? Reclaim(SimConnection connection)
    {
        if (connection.UserName is not { } user)
        {
            return null;
        }

        var seat = departed.Find(s => s.Player == user);
        if (seat is not null)
        {
            departed.Remove(seat);
        }
        else
        {
            // logged out without closing: the seat still sits under the old connection
            var (id, left) = Seats.FirstOrDefault(e => e.Value.Player == user && e.Value.Connection.UserName != user);
            if (left is null)
            {
                return null;
            }

            Seats.Remove(id);
            seat = left;
        }

        seat.Connection = connection;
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
        {
            refusal = notLoggedIn;
        }
        else if (!Seats.TryGetValue(connection.Id, out seat))
        {
            refusal = "not seated";
        }
        else if (seat.Player is { } player && player != user)
        {
            refusal = "the seat holds another player's stake";
        }

        return refusal is null;
    }

    /// <summary>Sends to every seat whose connection is open.</summary>
    protected void Broadcast(Func<SimConnection, string> message)
    {
        foreach (var seat in Seats.Values.ToList())
        {
            if (seat.Connection.IsOpen)
            {
                Send(seat.Connection, message(seat.Connection));
            }
        }
    }

    protected sealed class ClockMark(Func<double?> at, Action fire)
    {
        public Func<double?> At { get; } = at;

        public Action Fire { get; } = fire;

        public bool Sent { get; set; }
    }
}
