// wire records: field names are the JSON keys

namespace Velmora.Client.Games.Draw;

/// <summary>The Pellax scene name, which is also the game's active-game key.</summary>
public static class Rondex_SceneConstants
{
    public const string RONDEX_TIMER_SCENE = "Rondex_Timer";
}

/// <summary>The Pellax round record: current time, timer update, history and win messages.</summary>
public sealed class RondexTimerData
{
    public double winning_money;
    public string session_id = "";
    public double winning_no;
    public double total_money;
    public string msg = "";
    public int double_x;
    public string hand_id = "";
    public int running_timer;
    public List<int> winning_no_history = [];
    public List<int> winning_slot_history = [];
    public List<int> hot_no = [];
    public List<int> cold_no = [];
    public int bonus_amount;
    public int MinBet;
    public int MaxBet;
}

/// <summary>The answer to a Pellax bet: "BET_ACCEPTED" or "BET_REJECTED".</summary>
public sealed class PellaxBetStatus
{
    public string session_id = "";
    public string game_name = "";
    public int total_bet;
    public int current_time;
    public string msg = "";
}

/// <summary>The round's bet, "pellax_timer_bet": one stake per number button.</summary>
public sealed class RondexTimerBetData
{
    public string session_key = "";
    public string msg = "pellax_timer_bet";
    public string CONNECTIVITY_DEVICE = "";
    public int total_bet;
    public List<int> user_bet_array = [];
}
