namespace Velmora.Client.History;

/// <summary>
/// The history service's "info_details_received" answer. The lists are parallel, one entry per round,
/// oldest first. Each view reads its own record class; all share these fields.
/// </summary>
// wire record: public fields named as the keys
public abstract class HistoryReply
{
    public string session_key = "";
    public string msg = "";
    public List<double> winning_money = [];
    public List<double> total_bet = [];
    public List<string> hand_id = [];
    public List<int> winning_no = [];
    public List<int> slot_no = [];
    public string game = "";

    /// <summary>A reader for one record class; null when the text is not a JSON object.</summary>
    public static Func<string, HistoryReply?> Reader<T>()
        where T : HistoryReply, new() =>
        static text => Json.JsonRecord.TryFromJson<T>(text, out var r) ? r : null;
}

/// <summary>Holvane and Skarn.</summary>
public sealed class TripleHistoryRoot : HistoryReply;

/// <summary>Andar Bahar and Fennic.</summary>
public sealed class ABTimerHistoryRoot : HistoryReply;

public sealed class BaccaratHistoryRoot : HistoryReply;

public sealed class PVHistoryRoot : HistoryReply;

public sealed class DRVHistoryRoot : HistoryReply;

/// <summary>Tomsek.</summary>
public sealed class HistoryRoot : HistoryReply;

public sealed class RTHistoryRoot : HistoryReply;

public sealed class RondexTimerHistoryRoot : HistoryReply;
