using System.Text.Json;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Json;

namespace Velmora.Client.Tests.Roulette;

public class RecordTests
{
    private static string[] Keys(object record)
    {
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(record));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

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

    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void KeysGoOutInFieldOrder(object record, string keys) => Assert.Equal(keys.Split(' '), Keys(record));

    [Fact]
    public void PresetsAndSlipWireForm()
    {
        Assert.Equal("roulette_timer_bet_confirm", new RTBetClass().msg);
        Assert.Equal("tk_roulette_timer_bet_confirm", new BetClass().msg);
        Assert.Equal("pv_roulette_timer_bet_confirm", new PVBetClass().msg);
        Assert.Equal("Reconnect_to_game", new ReconnectGame().msg);

        var slip = JsonRecord.FromJson<RTBetClass>(RouletteTimerBetManager.DefaultResetTemplate);
        Assert.Equal(37, slip.bet_no.Length);
        Assert.Empty(slip.group_bet);
        slip.bet_no[17] = 10;
        slip.group_bet.Add("20:1~2~4~5");
        var text = JsonRecord.ToJson(slip);
        Assert.StartsWith("{\"bet_no\":[" + string.Concat(Enumerable.Repeat("0,", 17)) + "10,", text, StringComparison.Ordinal);
        Assert.Contains("\"group_bet\":[\"20:1~2~4~5\"],\"c1_bet\":0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void CloneIsDeep()
    {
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
        Assert.True(RouletteWire.TryRead<RTresultClass>(text, out var a));
        Assert.True(RouletteWire.TryRead<RTresultClass>(text, out var b));
        Assert.Same(a, b);

        // an equal text that is another message is read again
        var again = string.Concat("{\"msg\":\"roulette_timer_result\",", "\"winning_no\":9}");
        Assert.True(RouletteWire.TryRead<RTresultClass>(again, out var c));
        Assert.NotSame(a, c);
        Assert.False(RouletteWire.TryRead<RTresultClass>("{\"msg\":", out _));
    }
}
