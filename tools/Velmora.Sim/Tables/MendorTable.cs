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
        {
            ClockOut();
        }
    }

    protected override void ClockOut()
    {
        Remaining += CycleSeconds;
        Broadcast(Timer);
    }

    public override bool Handle(SimConnection connection, SimRequest request)
    {
        if (request.Msg != Join)
        {
            return false;
        }

        Seats[connection.Id] = new SimSeat(connection);
        Send(connection, Timer(connection));
        return true;
    }

    private string Timer(SimConnection c) =>
        RouletteRoundMessage.Create(0, c.CurrentKey, 0, CurrentTime, new JsonArray(), RunningTimer(), 0, "", 0).ToJsonString();
}
