using System.Text.Json.Nodes;

namespace Velmora.Sim.Tables;

/// <summary>The Mendor table: a countdown that a join answers with "nor_mendor_current_time", sent again at every cycle start.</summary>
public sealed class MendorTable : ISimTable
{
    public const string Join = "add_me_in_nor_mendor_timer";
    public const string CurrentTime = "nor_mendor_current_time";

    private readonly Dictionary<int, SimConnection> _players = [];
    private SimServer? _server;

    public MendorTable(double cycleSeconds = 60)
    {
        CycleSeconds = cycleSeconds;
        Remaining = cycleSeconds;
    }

    public double CycleSeconds { get; }

    public double Remaining { get; set; }

    public void Attach(SimServer server) => _server = server;

    public void Tick(double seconds)
    {
        Remaining -= seconds;
        while (Remaining <= 1e-9)
        {
            Remaining += CycleSeconds;
            foreach (var c in _players.Values.Where(c => c.IsOpen).ToList())
                _server?.Send(c, Timer(c));
        }
    }

    public bool Handle(SimConnection connection, SimRequest request)
    {
        if (request.Msg != Join)
            return false;
        _players[connection.Id] = connection;
        _server?.Send(connection, Timer(connection));
        return true;
    }

    public void ConnectionClosed(SimConnection connection) => _players.Remove(connection.Id);

    private string Timer(SimConnection c) => new JsonObject
    {
        ["winning_money"] = 0,
        ["session_id"] = c.CurrentKey,
        ["winning_no"] = 0,
        ["msg"] = CurrentTime,
        ["winning_history"] = new JsonArray(),
        ["running_timer"] = (int)Math.Ceiling(Remaining - 1e-9),
        ["total_money"] = 0,
        ["hand_id"] = "",
        ["bonus_amount"] = 0,
    }.ToJsonString();
}
