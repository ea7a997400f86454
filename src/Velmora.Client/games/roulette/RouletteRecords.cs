// field names are the server's JSON keys
// records are plain public fields: the serializer maps fields
// lists are the wire shape
#pragma warning disable CS8618

namespace Velmora.Client.Games.Roulette;

/// <summary>
/// What every roulette bet slip offers the board, whatever its key order on the wire.
/// Outside index 0..11 are the twelve table bets; 12..15 the announced bets where a slip has them.
/// </summary>
public interface IRouletteSlip
{
    int[] BetNumbers { get; set; }

    List<string> GroupBets { get; set; }

    int TotalBet { get; set; }

    string SessionKey { get; set; }

    string Msg { get; set; }

    string Soft { get; set; }

    /// <summary>How many outside fields the slip carries (12, or 16 with the announced bets).</summary>
    int OutsideCount { get; }

    int GetOutside(int index) => index >= 0 && index < OutsideCount ? OutsideField(index) : 0;

    void SetOutside(int index, int value)
    {
        if (index >= 0 && index < OutsideCount)
        {
            OutsideField(index) = value;
        }
    }

    /// <summary>The field behind outside index 0..OutsideCount-1; reading and writing both go through it.</summary>
    ref int OutsideField(int index);

    /// <summary>An independent copy, arrays and lists included.</summary>
    IRouletteSlip CloneSlip();
}

/// <summary>Slips with the racetrack: 37 neighbour slots and the four announced bets.</summary>
public interface IRacetrackSlip : IRouletteSlip
{
    int[] NeighbourNumbers { get; set; }
}

public static class RouletteSlipNames
{
    /// <summary>The outside fields in board order (index 0..11), then the announced bets (12..15).</summary>
    public static readonly string[] Outside =
    [
        "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36",
        "first_12", "second_12", "third_12", "tires", "orphelins", "voisins", "zerospiel",
    ];

    public static int OutsideIndex(string name) => Array.IndexOf(Outside, name);
}

internal static class SlipCopy
{
    public static int[] Copy(int[]? a) => a is null ? [] : (int[])a.Clone();

    public static List<string> Copy(List<string>? l) => l is null ? [] : [.. l];

    public static List<int> Copy(List<int>? l) => l is null ? [] : [.. l];
}

/// <summary>The table keys of a slip in wire order: the straight amounts, the group cells, the twelve outside bets and the stake.</summary>
public abstract class TableKeys
{
    public int[] bet_no;
    public List<string> group_bet;
    public int c1_bet;
    public int c2_bet;
    public int c3_bet;
    public int black_bet;
    public int red_bet;
    public int odd_bet;
    public int even_bet;
    public int bet_1_18;
    public int bet_19_36;
    public int first_12;
    public int second_12;
    public int third_12;
    public int total_bet;
}

/// <summary>The slips with the table keys (Roulette Timer, Drevin); they differ only in their message name and client tag.</summary>
public abstract class TableSlip : TableKeys, IRouletteSlip
{
    public string session_key;
    public string msg;
    public string CONNECTIVITY_DEVICE;
    public string soft;

    protected TableSlip(string message, string? clientTag = null)
    {
        msg = message;
        soft = clientTag!;
    }

    int[] IRouletteSlip.BetNumbers { get => bet_no ??= new int[37]; set => bet_no = value; }

    List<string> IRouletteSlip.GroupBets { get => group_bet ??= []; set => group_bet = value; }

    int IRouletteSlip.TotalBet { get => total_bet; set => total_bet = value; }

    string IRouletteSlip.SessionKey { get => session_key; set => session_key = value; }

    string IRouletteSlip.Msg { get => msg; set => msg = value; }

    string IRouletteSlip.Soft { get => soft; set => soft = value; }

    int IRouletteSlip.OutsideCount => 12;

    ref int IRouletteSlip.OutsideField(int index)
    {
        switch (index)
        {
            case 0: return ref c1_bet;
            case 1: return ref c2_bet;
            case 2: return ref c3_bet;
            case 3: return ref black_bet;
            case 4: return ref red_bet;
            case 5: return ref odd_bet;
            case 6: return ref even_bet;
            case 7: return ref bet_1_18;
            case 8: return ref bet_19_36;
            case 9: return ref first_12;
            case 10: return ref second_12;
            case 11: return ref third_12;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public TableSlip Clone()
    {
        var c = (TableSlip)MemberwiseClone();
        c.bet_no = SlipCopy.Copy(bet_no);
        c.group_bet = SlipCopy.Copy(group_bet);
        return c;
    }

    IRouletteSlip IRouletteSlip.CloneSlip() => Clone();
}

/// <summary>Roulette Timer bet slip.</summary>
public sealed class RTBetClass() : TableSlip("roulette_timer_bet_confirm");

/// <summary>Drevin bet slip: the Roulette Timer keys.</summary>
public sealed class DRVBetClass() : TableSlip("drv_roulette_timer_bet_confirm", Receiver.Software);

/// <summary>The racetrack keys of a slip in wire order: the table keys with the neighbour slots and the announced bets after the group cells.</summary>
public abstract class RacetrackKeys
{
    public int[] bet_no;
    public List<string> group_bet;
    public int[] neighbour_bet_no;
    public int tires;
    public int orphelins;
    public int voisins;
    public int zerospiel;
    public int c1_bet;
    public int c2_bet;
    public int c3_bet;
    public int black_bet;
    public int red_bet;
    public int odd_bet;
    public int even_bet;
    public int bet_1_18;
    public int bet_19_36;
    public int first_12;
    public int second_12;
    public int third_12;
    public int total_bet;
}

/// <summary>The racetrack slips (Tomsek, Pavrel): the table keys, the neighbour slots and the announced bets.</summary>
public abstract class RacetrackSlip : RacetrackKeys, IRacetrackSlip
{
    public string session_key;
    public string msg;
    public string CONNECTIVITY_DEVICE;
    public string soft;

    protected RacetrackSlip(string message, string? clientTag = null)
    {
        msg = message;
        soft = clientTag!;
    }

    int[] IRouletteSlip.BetNumbers { get => bet_no ??= new int[37]; set => bet_no = value; }

    int[] IRacetrackSlip.NeighbourNumbers { get => neighbour_bet_no ??= new int[37]; set => neighbour_bet_no = value; }

    List<string> IRouletteSlip.GroupBets { get => group_bet ??= []; set => group_bet = value; }

    int IRouletteSlip.TotalBet { get => total_bet; set => total_bet = value; }

    string IRouletteSlip.SessionKey { get => session_key; set => session_key = value; }

    string IRouletteSlip.Msg { get => msg; set => msg = value; }

    string IRouletteSlip.Soft { get => soft; set => soft = value; }

    int IRouletteSlip.OutsideCount => 16;

    ref int IRouletteSlip.OutsideField(int index)
    {
        switch (index)
        {
            case 0: return ref c1_bet;
            case 1: return ref c2_bet;
            case 2: return ref c3_bet;
            case 3: return ref black_bet;
            case 4: return ref red_bet;
            case 5: return ref odd_bet;
            case 6: return ref even_bet;
            case 7: return ref bet_1_18;
            case 8: return ref bet_19_36;
            case 9: return ref first_12;
            case 10: return ref second_12;
            case 11: return ref third_12;
            case 12: return ref tires;
            case 13: return ref orphelins;
            case 14: return ref voisins;
            case 15: return ref zerospiel;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public RacetrackSlip Clone()
    {
        var c = (RacetrackSlip)MemberwiseClone();
        c.bet_no = SlipCopy.Copy(bet_no);
        c.neighbour_bet_no = SlipCopy.Copy(neighbour_bet_no);
        c.group_bet = SlipCopy.Copy(group_bet);
        return c;
    }

    IRouletteSlip IRouletteSlip.CloneSlip() => Clone();
}

/// <summary>Tomsek bet slip.</summary>
public sealed class BetClass() : RacetrackSlip("tk_roulette_timer_bet_confirm");

/// <summary>Pavrel bet slip: the Tomsek keys.</summary>
public sealed class PVBetClass() : RacetrackSlip("pv_roulette_timer_bet_confirm");

/// <summary>A round's record as the server writes it: the results, and the timer records of the games without limits.</summary>
public abstract class RoundRecord
{
    public double winning_money;
    public string session_id;
    public int winning_no;
    public string msg;
    public List<int> winning_history;
    public int running_timer;
    public double total_money;
    public string hand_id;
    public int bonus_amount;
}

/// <summary>The timer-sync record of a game with table limits: the round keys, then the four limits.</summary>
public abstract class TimerRecord : RoundRecord
{
    public int inner_min;
    public int inner_max;
    public int outer_min;
    public int outer_max;
}

/// <summary>Timer-sync record of the Roulette Timer ("roulette_current_time", "roulette_timer_update").</summary>
public sealed class RouletteTimerData : TimerRecord;

/// <summary>Timer-sync record of Tomsek.</summary>
public sealed class TKData : TimerRecord;

/// <summary>Timer-sync record of Pavrel.</summary>
public sealed class PVData : TimerRecord;

/// <summary>Timer-sync record of the Mendor stub (only running_timer is read).</summary>
public sealed class MendorTimerData : RoundRecord;

/// <summary>Drevin timer-sync record; kept for the wire vocabulary.</summary>
public sealed class DRVData : RoundRecord;

/// <summary>Tomsek result.</summary>
#pragma warning disable IDE1006 // the wire vocabulary's name
public sealed class resultClass : RoundRecord;
#pragma warning restore IDE1006

/// <summary>Pavrel result; also what the Drevin board reads its results into.</summary>
public sealed class PVresultClass : RoundRecord;

/// <summary>Roulette Timer result ("roulette_timer_result").</summary>
public sealed class RTresultClass : RoundRecord;

/// <summary>Drevin result: its strip is "history", and it has no running_timer.</summary>
public sealed class DRVresultClass
{
    public double winning_money;
    public string session_id;
    public int winning_no;
    public string msg;
    public List<int> history;
    public double total_money;
    public string hand_id;
    public int bonus_amount;
}

/// <summary>The history reply's keys; only Drevin's is read, the others are kept for the wire vocabulary.</summary>
public abstract class HistoryRecord
{
    public double winning_money;
    public string session_id;
    public int winning_no;
    public double total_money;
    public List<int> history;
    public string msg;
    public string hand_id;
    public int bonus_amount;
}

/// <summary>Drevin history reply.</summary>
public sealed class DRVHistoryDetails : HistoryRecord;

/// <summary>Tomsek history record.</summary>
public sealed class HistoryDetails : HistoryRecord;

/// <summary>Pavrel history record.</summary>
public sealed class PVHistoryDetails : HistoryRecord;

/// <summary>Roulette Timer history record.</summary>
public sealed class RTHistoryDetails : HistoryRecord;

/// <summary>A racetrack replay slip: the racetrack keys and the client tag (no code users).</summary>
public abstract class RacetrackReplayKeys : RacetrackKeys
{
    public string soft;
}

/// <summary>Tomsek replay slip.</summary>
public sealed class ReplayBetClass : RacetrackReplayKeys;

/// <summary>Pavrel replay slip.</summary>
public sealed class PVReplayBetClass : RacetrackReplayKeys;

/// <summary>Roulette Timer replay slip: the table keys (no code users).</summary>
public sealed class RTReplayBetClass : TableKeys;

/// <summary>Drevin replay slip: the table keys (no code users).</summary>
public sealed class DRVReplayBetClass : TableKeys;

/// <summary>The reconnect request the watchdogs send; a fresh one per send.</summary>
public sealed class ReconnectGame
{
    public string msg = "Reconnect_to_game";
    public string user_name;
    public string game_type;
    public string session_key;
}

// data-asset holders: one record each, no behaviour
public abstract class SlipAsset<T>
    where T : class
{
    public T betDetails;
}

public abstract class ResultAsset<T>
    where T : class
{
    public T resultDetails;
}

public sealed class BetData : SlipAsset<BetClass>;

public sealed class PVBetData : SlipAsset<PVBetClass>;

public sealed class RTBetData : SlipAsset<RTBetClass>;

public sealed class DRVBetData : SlipAsset<DRVBetClass>;

public sealed class ReplayDataSO : SlipAsset<ReplayBetClass>;

public sealed class PVReplayDataSO : SlipAsset<PVReplayBetClass>;

public sealed class RTReplayDataSO : SlipAsset<RTReplayBetClass>;

public sealed class DRVReplayDataSO : SlipAsset<DRVReplayBetClass>;

public sealed class ResultData : ResultAsset<resultClass>;

public sealed class PVResultData : ResultAsset<PVresultClass>;

public sealed class RTResultData : ResultAsset<RTresultClass>;

public sealed class DRVResultData : ResultAsset<DRVresultClass>;
