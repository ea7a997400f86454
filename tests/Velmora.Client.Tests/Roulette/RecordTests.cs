/*
 * Pins the JSON form of the roulette messages: key names, key order, number format and defaults.
 * Most tests compare whole texts, so adding, renaming or moving a field in a record fails here
 * even if the values still read correctly. Records of the same shape share one hand-written
 * constant, which is read into each type and written back. The remaining tests cover preset
 * message names, deep copies, missing keys and the sharing of one parsed result between its
 * readers.
 */
using System.Text.Json;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Json;

namespace Velmora.Client.Tests.Roulette;

public class RecordTests
{
    /// <summary>
    /// EnumerateObject yields properties in the order of the text, so the names come back in the
    /// order the record wrote them. ToArray collects them before the document is disposed.
    /// </summary>
    private static string[] Keys(object record)
    {
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(record));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>
    /// Each row pairs a newly made record with its expected keys, separated by spaces. BetClass and
    /// PVBetClass have five racetrack keys between group_bet and c1_bet which RTBetClass and
    /// DRVBetClass lack; DRVresultClass says history where RTresultClass says winning_history, and
    /// has no running_timer.
    /// </summary>
    public static TheoryData<object, string> KeyOrders => new()
    {
        { new RTBetClass(), "bet_no group_bet c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft" },
        { new DRVBetClass(), "bet_no group_bet c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft" },
        { new BetClass(), "bet_no group_bet neighbour_bet_no tires orphelins voisins zerospiel c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft" },
        { new PVBetClass(), "bet_no group_bet neighbour_bet_no tires orphelins voisins zerospiel c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet session_key msg CONNECTIVITY_DEVICE soft" },
        { new RouletteTimerData(), "winning_money session_id winning_no msg winning_history running_timer total_money hand_id bonus_amount inner_min inner_max outer_min outer_max" },
        { new TKData(), "winning_money session_id winning_no msg winning_history running_timer total_money hand_id bonus_amount inner_min inner_max outer_min outer_max" },
        { new PVData(), "winning_money session_id winning_no msg winning_history running_timer total_money hand_id bonus_amount inner_min inner_max outer_min outer_max" },
        { new RTresultClass(), "winning_money session_id winning_no msg winning_history running_timer total_money hand_id bonus_amount" },
        { new MendorTimerData(), "winning_money session_id winning_no msg winning_history running_timer total_money hand_id bonus_amount" },
        { new DRVresultClass(), "winning_money session_id winning_no msg history total_money hand_id bonus_amount" },
        { new DRVHistoryDetails(), "winning_money session_id winning_no total_money history msg hand_id bonus_amount" },
        { new RTHistoryDetails(), "winning_money session_id winning_no total_money history msg hand_id bonus_amount" },
        { new ReplayBetClass(), "bet_no group_bet neighbour_bet_no tires orphelins voisins zerospiel c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet soft" },
        { new RTReplayBetClass(), "bet_no group_bet c1_bet c2_bet c3_bet black_bet red_bet odd_bet even_bet bet_1_18 bet_19_36 first_12 second_12 third_12 total_bet" },
        { new ReconnectGame(), "msg user_name game_type session_key" },
    };

    /// <summary>
    /// The comparison is by sequence, so a missing, extra or moved key fails. The records are used
    /// as constructed, which also shows that keys of fields nobody has set are still written.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void KeysGoOutInFieldOrder(object record, string keys) => Assert.Equal(keys.Split(' '), Keys(record));

    /// <summary>
    /// The values differ from the type defaults, so a key lost in reading comes back changed in the
    /// output. 12.5 and 1000.25 are exact in binary and print back as typed. The text has no spaces
    /// because it is compared character by character.
    /// </summary>
    private const string TimerWire =
        "{\"winning_money\":12.5,\"session_id\":\"S1\",\"winning_no\":17,\"msg\":\"m\",\"winning_history\":[3,37],"
        + "\"running_timer\":45,\"total_money\":1000.25,\"hand_id\":\"H9\",\"bonus_amount\":5,"
        + "\"inner_min\":10,\"inner_max\":500,\"outer_min\":20,\"outer_max\":1000}";

    // the nine keys of the results and the timer records without limits
    private const string ResultWire =
        "{\"winning_money\":12.5,\"session_id\":\"S1\",\"winning_no\":17,\"msg\":\"m\",\"winning_history\":[3,37],"
        + "\"running_timer\":45,\"total_money\":1000.25,\"hand_id\":\"H9\",\"bonus_amount\":5}";

    /// <summary>
    /// Carries the values of ResultWire in another order: total_money and the history stand before
    /// msg, the list is called history, and running_timer is absent.
    /// </summary>
    private const string HistoryWire =
        "{\"winning_money\":12.5,\"session_id\":\"S1\",\"winning_no\":17,\"total_money\":1000.25,\"history\":[3,37],"
        + "\"msg\":\"m\",\"hand_id\":\"H9\",\"bonus_amount\":5}";

    /// <summary>
    /// The outside bets count from 1 to 12 in key order, so two swapped fields cannot hide behind
    /// equal values. total_bet is their sum, 78; the entries of bet_no and group_bet are left out
    /// of it, as the text only has to have the right shape.
    /// </summary>
    private const string TableReplayWire =
        "{\"bet_no\":[1,2],\"group_bet\":[\"5:1~2\"],\"c1_bet\":1,\"c2_bet\":2,\"c3_bet\":3,\"black_bet\":4,\"red_bet\":5,"
        + "\"odd_bet\":6,\"even_bet\":7,\"bet_1_18\":8,\"bet_19_36\":9,\"first_12\":10,\"second_12\":11,\"third_12\":12,\"total_bet\":78}";

    /// <summary>
    /// Adds 13 to 16 for the four sector keys, which come before c1_bet, so total_bet is the sum of
    /// 1 to 16, 136. Unlike the table's replay, this one ends with soft.
    /// </summary>
    private const string TrackReplayWire =
        "{\"bet_no\":[1,2],\"group_bet\":[\"5:1~2\"],\"neighbour_bet_no\":[3],\"tires\":13,\"orphelins\":14,\"voisins\":15,"
        + "\"zerospiel\":16,\"c1_bet\":1,\"c2_bet\":2,\"c3_bet\":3,\"black_bet\":4,\"red_bet\":5,\"odd_bet\":6,\"even_bet\":7,"
        + "\"bet_1_18\":8,\"bet_19_36\":9,\"first_12\":10,\"second_12\":11,\"third_12\":12,\"total_bet\":136,\"soft\":\"velmora\"}";

    /// <summary>Each record of one shape reads the hand-written text and writes back the same bytes.</summary>
    [Fact]
    public void RecordsOfOneShapeRoundTripHandWrittenBytes()
    {
        // Going through the type and back tests reading and writing together: a key that the
        // reader missed would be written with its default and alter the text.
        Assert.Equal(TimerWire, JsonRecord.ToJson(JsonRecord.FromJson<RouletteTimerData>(TimerWire)));
        Assert.Equal(TimerWire, JsonRecord.ToJson(JsonRecord.FromJson<TKData>(TimerWire)));
        Assert.Equal(TimerWire, JsonRecord.ToJson(JsonRecord.FromJson<PVData>(TimerWire)));
        Assert.Equal(ResultWire, JsonRecord.ToJson(JsonRecord.FromJson<resultClass>(ResultWire)));
        Assert.Equal(ResultWire, JsonRecord.ToJson(JsonRecord.FromJson<PVresultClass>(ResultWire)));
        Assert.Equal(ResultWire, JsonRecord.ToJson(JsonRecord.FromJson<RTresultClass>(ResultWire)));
        Assert.Equal(ResultWire, JsonRecord.ToJson(JsonRecord.FromJson<MendorTimerData>(ResultWire)));
        Assert.Equal(ResultWire, JsonRecord.ToJson(JsonRecord.FromJson<DRVData>(ResultWire)));
        Assert.Equal(HistoryWire, JsonRecord.ToJson(JsonRecord.FromJson<DRVHistoryDetails>(HistoryWire)));
        Assert.Equal(HistoryWire, JsonRecord.ToJson(JsonRecord.FromJson<HistoryDetails>(HistoryWire)));
        Assert.Equal(HistoryWire, JsonRecord.ToJson(JsonRecord.FromJson<PVHistoryDetails>(HistoryWire)));
        Assert.Equal(HistoryWire, JsonRecord.ToJson(JsonRecord.FromJson<RTHistoryDetails>(HistoryWire)));
        Assert.Equal(TableReplayWire, JsonRecord.ToJson(JsonRecord.FromJson<RTReplayBetClass>(TableReplayWire)));
        Assert.Equal(TableReplayWire, JsonRecord.ToJson(JsonRecord.FromJson<DRVReplayBetClass>(TableReplayWire)));
        Assert.Equal(TrackReplayWire, JsonRecord.ToJson(JsonRecord.FromJson<ReplayBetClass>(TrackReplayWire)));
        Assert.Equal(TrackReplayWire, JsonRecord.ToJson(JsonRecord.FromJson<PVReplayBetClass>(TrackReplayWire)));

        // A round trip does not show which values the fields hold in between, so one record of the
        // shape is also checked field by field.
        var t = JsonRecord.FromJson<TKData>(TimerWire);
        Assert.Equal((12.5, "S1", 17, 45, 1000.25, "H9", 5), (t.winning_money, t.session_id, t.winning_no, t.running_timer, t.total_money, t.hand_id, t.bonus_amount));
        Assert.Equal((10, 500, 20, 1000), (t.inner_min, t.inner_max, t.outer_min, t.outer_max));
        Assert.Equal([3, 37], t.winning_history);
        Assert.Equal([3, 37], JsonRecord.FromJson<HistoryDetails>(HistoryWire).history);
    }

    /// <summary>The table and racetrack slips, every key filled, are the bytes the server documents.</summary>
    [Fact]
    public void SlipsWriteHandWrittenBytes()
    {
        // The bets of TableReplayWire followed by session_key, msg, CONNECTIVITY_DEVICE and soft.
        // Its msg is roulette_timer_bet while a new RTBetClass starts with
        // roulette_timer_bet_confirm, so the test also shows that the text read replaces the
        // preset.
        const string Table =
            "{\"bet_no\":[1,2],\"group_bet\":[\"5:1~2\"],\"c1_bet\":1,\"c2_bet\":2,\"c3_bet\":3,\"black_bet\":4,\"red_bet\":5,"
            + "\"odd_bet\":6,\"even_bet\":7,\"bet_1_18\":8,\"bet_19_36\":9,\"first_12\":10,\"second_12\":11,\"third_12\":12,\"total_bet\":78,"
            + "\"session_key\":\"K\",\"msg\":\"roulette_timer_bet\",\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";
        // PVBetClass reads this tk_ text too, although its own preset begins with pv_: only the
        // shape is compared, not which game the message belongs to.
        const string Track =
            "{\"bet_no\":[1,2],\"group_bet\":[\"5:1~2\"],\"neighbour_bet_no\":[3],\"tires\":13,\"orphelins\":14,\"voisins\":15,"
            + "\"zerospiel\":16,\"c1_bet\":1,\"c2_bet\":2,\"c3_bet\":3,\"black_bet\":4,\"red_bet\":5,\"odd_bet\":6,\"even_bet\":7,"
            + "\"bet_1_18\":8,\"bet_19_36\":9,\"first_12\":10,\"second_12\":11,\"third_12\":12,\"total_bet\":136,"
            + "\"session_key\":\"K\",\"msg\":\"tk_roulette_timer_bet\",\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"velmora\"}";
        Assert.Equal(Table, JsonRecord.ToJson(JsonRecord.FromJson<RTBetClass>(Table)));
        Assert.Equal(Table, JsonRecord.ToJson(JsonRecord.FromJson<DRVBetClass>(Table)));
        Assert.Equal(Track, JsonRecord.ToJson(JsonRecord.FromJson<BetClass>(Track)));
        Assert.Equal(Track, JsonRecord.ToJson(JsonRecord.FromJson<PVBetClass>(Track)));
        // msg is not set in the initializer, so its value here comes from the record's preset.
        Assert.Equal("{\"msg\":\"Reconnect_to_game\",\"user_name\":\"demo\",\"game_type\":\"Roulette_timer\",\"session_key\":\"K\"}",
            JsonRecord.ToJson(new ReconnectGame { user_name = "demo", game_type = "Roulette_timer", session_key = "K" }));
    }

    [Fact]
    public void PresetsAndSlipWireForm()
    {
        // A new slip is ready for the confirm message; code that sends the plain bet has to change
        // msg first.
        Assert.Equal("roulette_timer_bet_confirm", new RTBetClass().msg);
        Assert.Equal("tk_roulette_timer_bet_confirm", new BetClass().msg);
        Assert.Equal("pv_roulette_timer_bet_confirm", new PVBetClass().msg);
        Assert.Equal("Reconnect_to_game", new ReconnectGame().msg);

        // The reset template is itself JSON text for an empty board: 37 places for the numbers 0
        // to 36 and a group list that is empty but not null, so Add works on it straight away.
        var slip = JsonRecord.FromJson<RTBetClass>(RouletteTimerBetManager.DefaultResetTemplate);
        Assert.Equal(37, slip.bet_no.Length);
        Assert.Empty(slip.group_bet);
        slip.bet_no[17] = 10;
        slip.group_bet.Add("20:1~2~4~5");
        var text = JsonRecord.ToJson(slip);
        // bet_no is indexed by the number itself, so the 10 on 17 follows seventeen zeros, those
        // of 0 to 16.
        Assert.StartsWith("{\"bet_no\":[" + string.Concat(Enumerable.Repeat("0,", 17)) + "10,", text, StringComparison.Ordinal);
        Assert.Contains("\"group_bet\":[\"20:1~2~4~5\"],\"c1_bet\":0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void CloneIsDeep()
    {
        // The two arrays and the list are reference types, which a shallow copy would share. Each
        // is changed through the copy and then looked up in the source record.
        var a = new BetClass { bet_no = new int[37], neighbour_bet_no = new int[37], group_bet = ["5:1~2"] };
        var b = a.Clone();
        b.bet_no[1] = 9;
        b.neighbour_bet_no[2] = 9;
        b.group_bet.Add("x");
        Assert.Equal(0, a.bet_no[1]);
        Assert.Equal(0, a.neighbour_bet_no[2]);
        Assert.Single(a.group_bet);
    }

    [Fact]
    public void ResultReadsWithMissingKeysAtDefaults()
    {
        // The text holds three keys only. An absent number stays 0 and an absent array stays null,
        // so code that reads winning_history has to allow for null.
        var r = JsonRecord.FromJson<RTresultClass>("{\"msg\":\"roulette_timer_result\",\"winning_no\":17,\"total_money\":1234.5}");
        Assert.Equal(17, r.winning_no);
        Assert.Equal(1234.5, r.total_money);
        Assert.Equal(0, r.winning_money);
        Assert.Null(r.winning_history);
    }

    [Fact]
    public void OneResultTextIsReadOnceForAllItsReaders()
    {
        var text = "{\"msg\":\"roulette_timer_result\",\"winning_no\":9}";
        // The second read of the same string instance returns the same record, so its readers
        // share one object and would see each other's changes.
        Assert.True(RouletteWire.TryRead<RTresultClass>(text, out var a));
        Assert.True(RouletteWire.TryRead<RTresultClass>(text, out var b));
        Assert.Same(a, b);

        // an equal text that is another message is read again
        var again = string.Concat("{\"msg\":\"roulette_timer_result\",", "\"winning_no\":9}");
        // string.Concat makes a new instance with equal content. Two literals joined with + would
        // be the same interned constant as text, and the test would prove nothing.
        Assert.True(RouletteWire.TryRead<RTresultClass>(again, out var c));
        Assert.NotSame(a, c);
        // Text that breaks off gives false and no exception.
        Assert.False(RouletteWire.TryRead<RTresultClass>("{\"msg\":", out _));
    }
}
