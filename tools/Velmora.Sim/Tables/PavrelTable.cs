/*
 * Adds only a spec to the shared racetrack roulette table, which gets it together with the seed
 * and runs the game.
 */
namespace Velmora.Sim.Tables;

/// <summary>The Pavrel table: the Tomsek table on a 55-second cycle with its own names.</summary>
public sealed class PavrelTable(int? seed = null) : RacetrackRouletteTable(Pavrel, seed)
{
    /// <summary>
    /// The copy keeps Tomsek's value for each property not set here, limits included, so a change
    /// there reaches this table too.
    /// </summary>
    public static readonly RacetrackTableSpec Pavrel = TomsekTable.Tomsek with
    {
        Prefix = "PV",
        Join = "add_me_in_pv_roulette_timer",
        Leave = "leave_me_from_pv_roulette_timer",
        TimedBet = "pv_roulette_timer_bet",
        ConfirmBet = "pv_roulette_timer_bet_confirm",
        CurrentTime = "PV_roulette_current_time",
        Update = "PV_roulette_timer_update",
        Result = "PV_roulette_timer_result",
        ReconnectGameType = "PV_roulette_timer",
        ReconnectAnswer = "Reconnect_response_pavrel_timer",
        CycleSeconds = 55,
        CurrentTimeAt = 39,
    };
}
