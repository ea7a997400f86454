namespace Velmora.Client.Games.Draw;

// the name the scene knows

/// <summary>
/// The Pellax router: while the scene is loaded it sees each inbound message before the main router and
/// turns the Pellax messages (the bet answers included) into bus events carrying the message text.
/// </summary>
public sealed class Rondex_Receiver : BusEventRouter
{
    private static readonly Dictionary<string, string> Routes = new(StringComparer.Ordinal)
    {
        ["pellax_wheel_current_time"] = Rondex_EventsConstants.PELLAX_CURRENT_TIME,
        ["pellax_timer_history"] = Rondex_EventsConstants.PELLAX_TIMER_HISTORY,
        ["pellax_timer_update"] = Rondex_EventsConstants.PELLAX_TIMER_UPDATE,
        ["Pellax_timer_win_no"] = Rondex_EventsConstants.PELLAX_WIN_NO,
        ["pellax_wheel_running_time"] = Rondex_EventsConstants.PELLAX_WHEEL_RUNNING_TIME,
        ["BET_ACCEPTED"] = Rondex_EventsConstants.PELLAX_BET_STATUS,
        ["BET_REJECTED"] = Rondex_EventsConstants.PELLAX_BET_STATUS,
    };

    /// <summary>The event a message name becomes, or null when this router leaves it to the others.</summary>
    public static string? EventFor(string msg) => Routes.TryGetValue(msg, out var e) ? e : null;

    protected override string? EventOf(string msg) => EventFor(msg);
}
