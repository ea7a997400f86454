using System.Text.Json.Nodes;

namespace Velmora.Client.Games.Slots;

// wire names and scene tables as the server and the scene know them

/// <summary>Symbol types; the server's "S1" to "S12" are 0 to 11, the last three only turn up on idle reels.</summary>
public enum SlotType
{
    one,
    two,
    three,
    four,
    five,
    six,
    seven,
    eight,
    nine,
    ten,
    eleven,
    twelve,
    thirteen,
    fourteen,
    fifteen,
}

/// <summary>One row of the symbol sprite table.</summary>
public sealed class SlotItem
{
    public SlotType type;
    public Sprite? icon;

    /// <summary>Tint of the painted sprite: a few symbols share one painting in another colour.</summary>
    public Color tint = Color.White;
}

/// <summary>The strip sprites of one blur level, one per reel.</summary>
public sealed class BlurEffectItems
{
    public int level;
    public List<Sprite> resource = [];
}

/// <summary>One visible cell of a reel.</summary>
public sealed class SlotData
{
    public SlotType type;
    public Image? background;
    public Image? icon;
    public int index;
}

/// <summary>
/// "slot_result": the grid of the paid spin and of its five free spins, the lines won and the money.
/// Read with the general reader, once per message (<see cref="Read"/>); every reel and the round share it.
/// </summary>
public sealed class SlotResultData
{
    public const int GridSize = 15;

    private static string? lastText;
    private static SlotResultData? lastRecord;

    static SlotResultData()
    {
        World.Resetting += () =>
        {
            lastText = null;
            lastRecord = null;
        };
    }

    public string msg = "";
    public string session_id = "";
    public double total_winning;
    public double winning_money;
    public List<string> reel = [];
    public List<string> scatterReel1 = [];
    public List<string> scatterReel2 = [];
    public List<string> scatterReel3 = [];
    public List<string> scatterReel4 = [];
    public List<string> scatterReel5 = [];
    public bool scatter_enable;
    public string hand_id = "";
    public List<string> winning_scatter = [];
    public string winning_payline = "";
    public double bonus_amount;
    public double slot_bonus;
    public List<string> scatterWinningPayline = [];
    public string paylineWiseWonAmount = "";
    public List<string> scatterPaylineWiseWonAmount = [];
    public double scatterTotalWinningMoney;
    public double total_money;
    public List<string> scatter_bonus = [];
    public string soft = Receiver.Software;

    /// <summary>The grid of free spin 1 to 5; any other number gives the paid spin's grid.</summary>
    public List<string> ScatterReel(int n) => n switch
    {
        1 => scatterReel1,
        2 => scatterReel2,
        3 => scatterReel3,
        4 => scatterReel4,
        5 => scatterReel5,
        _ => reel,
    };

    /// <summary>
    /// The record of a "slot_result" text. The five reels and the round all ask for the same message, so the
    /// last text's record is kept and handed out again instead of parsing it six times. Null when unreadable.
    /// </summary>
    public static SlotResultData? Read(string? json)
    {
        if (json is null)
        {
            return null;
        }

        if (ReferenceEquals(json, lastText) || string.Equals(json, lastText, StringComparison.Ordinal))
        {
            return lastRecord;
        }

        var record = JsonTree.TryParseObject(json, out var o) ? FromObject(o) : null;
        if (record is null)
        {
            Log.Warning("SlotResultData: a slot result could not be read");
        }

        lastText = json;
        lastRecord = record;
        return record;
    }

    /// <summary>An empty result (no grid, no money), what the round resets to.</summary>
    public static SlotResultData Empty() => new();

    private static SlotResultData FromObject(JsonObject o) => new()
    {
        msg = JsonTree.GetString(o, "msg") ?? "",
        session_id = JsonTree.GetString(o, "session_id") ?? "",
        total_winning = JsonTree.GetDouble(o, "total_winning"),
        winning_money = JsonTree.GetDouble(o, "winning_money"),
        reel = JsonTree.GetStringList(o, "reel"),
        scatterReel1 = JsonTree.GetStringList(o, "scatterReel1"),
        scatterReel2 = JsonTree.GetStringList(o, "scatterReel2"),
        scatterReel3 = JsonTree.GetStringList(o, "scatterReel3"),
        scatterReel4 = JsonTree.GetStringList(o, "scatterReel4"),
        scatterReel5 = JsonTree.GetStringList(o, "scatterReel5"),
        scatter_enable = Bool(o, "scatter_enable"),
        hand_id = JsonTree.GetString(o, "hand_id") ?? "",
        winning_scatter = JsonTree.GetStringList(o, "winning_scatter"),
        winning_payline = JsonTree.GetString(o, "winning_payline") ?? "",
        bonus_amount = JsonTree.GetDouble(o, "bonus_amount"),
        slot_bonus = JsonTree.GetDouble(o, "slot_bonus"),
        scatterWinningPayline = JsonTree.GetStringList(o, "scatterWinningPayline"),
        paylineWiseWonAmount = JsonTree.GetString(o, "paylineWiseWonAmount") ?? "",
        scatterPaylineWiseWonAmount = JsonTree.GetStringList(o, "scatterPaylineWiseWonAmount"),
        scatterTotalWinningMoney = JsonTree.GetDouble(o, "scatterTotalWinningMoney"),
        total_money = JsonTree.GetDouble(o, "total_money"),
        scatter_bonus = JsonTree.GetStringList(o, "scatter_bonus"),
        soft = JsonTree.GetString(o, "soft") ?? Receiver.Software,
    };

    private static bool Bool(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) && n is JsonValue v
        && ((v.TryGetValue<bool>(out var b) && b)
            || (v.TryGetValue<string>(out var s) && bool.TryParse(s, out b) && b)
            || (v.TryGetValue<double>(out var d) && d != 0));
}

/// <summary>"slot_normal_history": the bet step and the cap on the total bet.</summary>
public sealed class SlotHistoryData
{
    public int inner_min;
    public int inner_max;
}

/// <summary>A stored result; nothing reads it.</summary>
public sealed class SlotResultDataSO
{
    public SlotResultData data = new();
}

/// <summary>Number texts of the slot screens.</summary>
public static class SlotText
{
    /// <summary>An amount with a fractional part fixed with two decimals, a whole amount in general form.</summary>
    public static string Amount(double v) => v == Math.Floor(v) ? JsonText.Number(v) : JsonText.Fixed2(v);

    public static string General(double v) => JsonText.Number(v);

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number written in a list of texts; "null", missing or unreadable pieces count as 0.</summary>
    public static double Number(string? s) =>
        s is not null && s != "null" && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
}
