// field names are the server's JSON keys
// records are plain public fields: the serializer maps fields
// lists are the wire shape
#pragma warning disable CS8618

namespace Velmora.Client.Games.Draw;

/// <summary>"triple_current_time" and "triple_timer_result".</summary>
public sealed class TripleStartDetails
{
    public double winning_money;
    public string session_id = "";
    public string winning_no = "";
    public string msg = "";
    public int running_timer;
    public List<string> winning_history = [];
    public double total_money;
    public int mid_slot;
    public string hand_id = "";
    public int bonus_amount;
    public int singleBetMin;
    public int singleBetMax;
    public int doubleBetMin;
    public int doubleBetMax;
    public int TripleBetMin;
    public int TripleBetMax;
}

/// <summary>One cell of the bet message: its key ("7", "07", "007") and its stake.</summary>
public sealed class SingleBetArray
{
    public string value = "";
    public int chips_value;
}

public sealed class DoubleBetArray
{
    public string value = "";
    public int chips_value;
}

public sealed class TripleBetArray
{
    public string value = "";
    public int chips_value;
}

/// <summary>"triple_timer_bet".</summary>
public sealed class HolvaneRoot
{
    public string session_key = "";
    public string CONNECTIVITY_DEVICE = "mobile";
    public List<SingleBetArray> single_bet_array = [];
    public List<DoubleBetArray> double_bet_array = [];
    public List<TripleBetArray> triple_bet_array = [];
    public int total_bet;
    public string msg = "triple_timer_bet";
}

/// <summary>The stakes of one triple block (cells b00..b99).</summary>
#pragma warning disable IDE1006 // the wire vocabulary's name
public sealed class tripleBetClass
#pragma warning restore IDE1006
{
    public List<int> tripleBetList = [.. new int[100]];

    public tripleBetClass Copy() => new() { tripleBetList = [.. tripleBetList] };
}

/// <summary>Null-tolerant writes to scene references that a scene may leave unset.</summary>
internal static class HolvaneUi
{
    public static T? At<T>(T?[] a, int i)
        where T : class => (uint)i < (uint)a.Length ? a[i] : null;

    public static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }

    public static void SetActive(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on)
        {
            go.SetActive(on);
        }
    }
}
