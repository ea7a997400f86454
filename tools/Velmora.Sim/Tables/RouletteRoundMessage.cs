namespace Velmora.Sim.Tables;

/// <summary>
/// The round record of the countdown roulettes (results, timers, reconnect answers): the keys in the
/// order the client's record declares them. Amounts go in as given, so an int stays an int on the wire.
/// </summary>
public static class RouletteRoundMessage
{
    public static JsonObject Create(JsonNode win, string sessionKey, int number, string msg, JsonArray history, int runningTimer,
        JsonNode total, string handId, JsonNode bonus) => new()
    {
        ["winning_money"] = win,
        ["session_id"] = sessionKey,
        ["winning_no"] = number,
        ["msg"] = msg,
        ["winning_history"] = history,
        ["running_timer"] = runningTimer,
        ["total_money"] = total,
        ["hand_id"] = handId,
        ["bonus_amount"] = bonus,
    };

    /// <summary>Adds the table limits that the join, the timers and the reconnect answer carry.</summary>
    public static JsonObject WithLimits(this JsonObject body, int innerMin, int innerMax, int outerMin, int outerMax)
    {
        body["inner_min"] = innerMin;
        body["inner_max"] = innerMax;
        body["outer_min"] = outerMin;
        body["outer_max"] = outerMax;
        return body;
    }
}
