using System.Text.Json.Nodes;

namespace Velmora.Client.Games.Cards;

// wire names and scene names as the server and the scene know them

public static class BaccaratSceneConstants
{
    public const string BACCARAT_SCENE = "Baccarat";
}

public enum BetType
{
    Banker = 0,
    Player = 1,
    Tie = 2,
}

public enum PartyType
{
    Banker = 0,
    Player = 1,
}

public enum CardOrientation
{
    LEFT = 0,
    RIGHT = 1,
}

/// <summary>
/// The fields both Baccarat replies carry, in the order they are written back to the log. Read with the
/// general reader: member order is free and a missing member keeps its zero value.
/// </summary>
public abstract class BaccaratResponse
{
    public string session_id = "";
    public string msg = "";
    public List<string> player_cards = [];
    public int player_point;
    public List<string> banker_cards = [];
    public int banker_point;
    public double winning_money;
    public double refund_money;
    public double total_money;
    public string winner = "";
    public string hand_id = "";
    public List<string> history = [];
    public int bonus_amount;
    public int inner_min;
    public int inner_max;

    /// <summary>Which limit members the reply really carried (a missing one reads as 0).</summary>
    public bool HasLimits { get; private set; }

    public static T Read<T>(string json)
        where T : BaccaratResponse, new()
    {
        var r = new T();
        if (!JsonTree.TryParseObject(json, out var o))
        {
            return r;
        }

        r.session_id = JsonTree.GetString(o, "session_id") ?? "";
        r.msg = JsonTree.GetString(o, "msg") ?? "";
        r.player_cards = JsonTree.GetStringList(o, "player_cards");
        r.player_point = JsonTree.GetInt(o, "player_point");
        r.banker_cards = JsonTree.GetStringList(o, "banker_cards");
        r.banker_point = JsonTree.GetInt(o, "banker_point");
        r.winning_money = JsonTree.GetDouble(o, "winning_money");
        r.refund_money = JsonTree.GetDouble(o, "refund_money");
        r.total_money = JsonTree.GetDouble(o, "total_money");
        r.winner = JsonTree.GetString(o, "winner") ?? "";
        r.hand_id = JsonTree.GetString(o, "hand_id") ?? "";
        r.history = JsonTree.GetStringList(o, "history");
        r.bonus_amount = JsonTree.GetInt(o, "bonus_amount");
        r.inner_min = JsonTree.GetInt(o, "inner_min");
        r.inner_max = JsonTree.GetInt(o, "inner_max");
        r.HasLimits = o.ContainsKey("inner_min") && o.ContainsKey("inner_max");
        return r;
    }

    /// <summary>The record written back as JSON, fields in declaration order (the log line).</summary>
    public string ToJson() => JsonTree.Write(new JsonObject
    {
        ["session_id"] = session_id,
        ["msg"] = msg,
        ["player_cards"] = Strings(player_cards),
        ["player_point"] = player_point,
        ["banker_cards"] = Strings(banker_cards),
        ["banker_point"] = banker_point,
        ["winning_money"] = winning_money,
        ["refund_money"] = refund_money,
        ["total_money"] = total_money,
        ["winner"] = winner,
        ["hand_id"] = hand_id,
        ["history"] = Strings(history),
        ["bonus_amount"] = bonus_amount,
        ["inner_min"] = inner_min,
        ["inner_max"] = inner_max,
    });

    private static JsonArray Strings(List<string> items) => new([.. items.Select(s => (JsonNode)JsonValue.Create(s))]);
}

/// <summary>"BACC_normal_history": the road and the table limits.</summary>
public sealed class BaccaratHistoryResponse : BaccaratResponse
{
}

/// <summary>"baccarat_result": the hand the server dealt, the winner and the new balance.</summary>
public sealed class BaccaratResultResponse : BaccaratResponse
{
}

/// <summary>The requests of the Baccarat table, joined by hand; every value a JSON string.</summary>
public static class BaccaratRequests
{
    public const string HistoryMsg = "bacc_normal_history";
    public const string BetMsg = "baccarat_normal_bet";
    public const string PingMsg = "Bacc_Update";

    /// <summary>
    /// Baccarat has no join, so there is no membership to end; the table still tells the server the
    /// player left, under its own name (the ten-number wheel's leave would pull the player from that table).
    /// </summary>
    public const string LeaveMsg = "leave_me_from_baccarat_normal";

    public static string History() => Keyed(HistoryMsg).ToString();

    public static string Ping() => Keyed(PingMsg).ToString();

    public static string Leave() => Keyed(LeaveMsg).ToString();

    public static string Bet(double player, double banker, double total, double tie) => Keyed(BetMsg)
        .Add("player_bet", Stake(player))
        .Add("banker_bet", Stake(banker))
        .Add("total_bet", Stake(total))
        .Add("tie_bet", Stake(tie))
        .ToString();

    /// <summary>The history list request of the history button (main link; nothing reads a reply to it).</summary>
    public static string HistoryList(string userName, int count) => new JsonWriter()
        .Add("USER_NAME", userName)
        .Add("session_id", Globe.SessionKey)
        .Add("session_key", Globe.SessionKey)
        .Add("COUNT", count.ToString(CultureInfo.InvariantCulture))
        .Add("GAME", "ba_no")
        .Add("msg", "info")
        .ToString();

    /// <summary>A stake as decimal text: lanes only ever hold whole sums of chips.</summary>
    public static string Stake(double amount) => amount.ToString(CultureInfo.InvariantCulture);

    private static JsonWriter Keyed(string msg) => new JsonWriter()
        .Add("msg", msg)
        .Add("session_key", Globe.SessionKey)
        .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice);
}
