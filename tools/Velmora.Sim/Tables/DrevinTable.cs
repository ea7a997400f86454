namespace Velmora.Sim.Tables;

/// <summary>
/// The Drevin table: no clock. The history request is answered with the last 13 numbers, and every
/// spin ("drv_roulette_normal_bet") is drawn and settled at once, an empty one included.
/// </summary>
public sealed class DrevinTable(int? seed = null) : SimTable(seed)
{
    public const string HistoryRequest = "drv_roulette_normal_history";
    public const string HistoryReply = "drv_rou_normal_history";
    public const string Spin = "drv_roulette_normal_bet";
    public const string Result = "drv_roulette_normal_result";

    /// <summary>What the client sends when the player goes back to the lobby.</summary>
    public const string Leave = "leave_me_from_drv_roulette_normal";

    /// <summary>The fixed limits of the game: 5000 a number, outside bets from 10 to 50000.</summary>
    public static readonly RacetrackTableSpec Limits = TomsekTable.Tomsek with
    {
        Prefix = "DRV",
        InnerMin = 1,
        InnerMax = 5000,
        OuterMin = 10,
        OuterMax = 50000,
    };

    private readonly List<int> history = [.. Enumerable.Repeat(37, 13)];

    public int Round { get; private set; }

    /// <summary>Test hook: the next spin gives this number.</summary>
    public int? NextNumber { get; set; }

    public override void Tick(double seconds)
    {
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case HistoryRequest:
                Send(connection, Message(HistoryReply, connection, 0, 0, LastNumber(), ""));
                return true;
            case Spin:
                SpinFor(connection, request);
                return true;
            case Leave:
                Note($"#{connection.Id} left drevin");
                return true;
            default:
                return false;
        }
    }

    private int LastNumber() => history[^1] == 37 ? 0 : history[^1];

    private void SpinFor(SimConnection connection, SimRequest request)
    {
        var server = Server!;
        if (connection.UserName is not { } user)
        {
            LogRefusal(connection, "not logged in");
            return;
        }

        if (!RacetrackPayouts.TryRead(request.Body, wheelOrder: false, Limits, out var bets, out var stake, out var why))
        {
            LogRefusal(connection, why);
            return;
        }

        var balance = server.GetBalance(user);
        if (balance < stake)
        {
            LogRefusal(connection, $"balance below {stake}");
            return;
        }

        var number = DrawNumber(NextNumber, 37);
        NextNumber = null;
        Round++;
        Remember(history, number, 13);
        var win = RacetrackPayouts.PaidBack(bets, number);
        var total = balance - stake + win;
        server.SetBalance(user, total);
        var handId = HandIdOf("DRV", Round);
        Ledger.Add($"#{connection.Id} {handId} {number}: staked {stake}, paid {win.ToString(CultureInfo.InvariantCulture)}");
        server.Rounds().Add(Velmora.Sim.History.SimRoundLog.Drevin, user, handId, number, stake, win);
        server.Send(connection, Message(Result, connection, win, total, number, handId));
    }

    /// <summary>
    /// The result and the history reply carry the same keys, in each record's own order. The reply
    /// lists the numbers oldest first and the result newest first: the client reads the one
    /// backwards and the other forwards, so its strip starts with the newest number either way.
    /// </summary>
    private string Message(string msg, SimConnection c, double win, double total, int number, string handId)
    {
        var order = msg == HistoryReply ? this.history : Enumerable.Reverse(this.history);
        var history = new JsonArray([.. order.Select(n => (JsonNode)n)]);
        if (msg == HistoryReply)
        {
            var balance = BalanceOf(c);
            return new JsonObject
            {
                ["winning_money"] = 0,
                ["session_id"] = c.CurrentKey,
                ["winning_no"] = number,
                ["total_money"] = balance,
                ["history"] = history,
                ["msg"] = msg,
                ["hand_id"] = handId,
                ["bonus_amount"] = 0,
            }.ToJsonString();
        }

        return new JsonObject
        {
            ["winning_money"] = win,
            ["session_id"] = c.CurrentKey,
            ["winning_no"] = number,
            ["msg"] = msg,
            ["history"] = history,
            ["total_money"] = total,
            ["hand_id"] = handId,
            ["bonus_amount"] = 0,
        }.ToJsonString();
    }
}
