using System.Text.Json.Nodes;

namespace Velmora.Sim.Tables;

/// <summary>The Mendor table: a countdown that a join answers with "nor_mendor_current_time", sent again at every cycle start.</summary>
public sealed class MendorTable : SimTimedTable<SimSeat>
{
    public const string Join = "add_me_in_nor_mendor_timer";
    public const string CurrentTime = "nor_mendor_current_time";

    public MendorTable(double cycleSeconds = 60)
        : base(null)
    {
        CycleSeconds = cycleSeconds;
        Remaining = cycleSeconds;
    }

    public double CycleSeconds { get; }

    // nothing happens inside a round, so the countdown just wraps
    public override void Tick(double seconds)
    {
        Remaining -= seconds;
        while (Remaining <= 1e-9)
            ClockOut();
    }

    protected override void ClockOut()
    {
        Remaining += CycleSeconds;
        Broadcast(Timer);
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        if (request.Msg != Join)
            return false;
        Seats[connection.Id] = new SimSeat(connection);
        Send(connection, Timer(connection));
        return true;
    }

    private string Timer(SimConnection c) => new JsonObject
    {
        ["winning_money"] = 0,
        ["session_id"] = c.CurrentKey,
        ["winning_no"] = 0,
        ["msg"] = CurrentTime,
        ["winning_history"] = new JsonArray(),
        ["running_timer"] = RunningTimer(),
        ["total_money"] = 0,
        ["hand_id"] = "",
        ["bonus_amount"] = 0,
    }.ToJsonString();
}
