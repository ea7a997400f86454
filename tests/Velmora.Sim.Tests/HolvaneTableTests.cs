/*
 * Checks the rules and the running round of a three-digit number game. Slips built as JSON go
 * straight to HolvaneTable.Settle with a drawn number, and it returns stake and win, or null with
 * a reason when a rule is broken. A single bet matches the last digit, a double the last two and a
 * triple the whole number. The round test joins the table over a connection and moves a manual
 * clock from betting to result, while the seed test ticks two tables by hand.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class HolvaneTableTests
{
    /// <summary>
    /// Each kind has its own limits, set low so that rows can step just outside them: a single of 1
    /// or 101 is refused.
    /// </summary>
    private static readonly HolvaneTableOptions Limits = new() { SingleMin = 2, SingleMax = 100, DoubleMin = 2, DoubleMax = 50, TripleMin = 2, TripleMax = 20 };

    /// <summary>
    /// Builds a bet message from short specs. total_bet defaults to the sum of the amounts, so a
    /// slip is consistent unless total is given; an empty spec gives [] and adds 0.
    /// </summary>
    private static JsonObject Slip(string single = "", string dbl = "", string triple = "", int? total = null, string key = "k")
    {
        static (string Json, int Sum) Cells(string spec)
        {
            // "7:10,12:5" as value:amount pairs
            var parts = spec.Length == 0 ? [] : spec.Split(',');
            var sum = 0;
            // The lambda adds to sum as it runs; ToList makes it run once and in full before sum
            // is returned.
            var items = parts.Select(p =>
            {
                var kv = p.Split(':');
                sum += int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
                return $"{{\"value\":\"{kv[0]}\",\"chips_value\":{kv[1]}}}";
            }).ToList();
            return ("[" + string.Join(',', items) + "]", sum);
        }

        var (s, a) = Cells(single);
        var (d, b) = Cells(dbl);
        var (t, c) = Cells(triple);
        return (JsonObject)JsonNode.Parse($"{{\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"mobile\",\"single_bet_array\":{s},\"double_bet_array\":{d},\"triple_bet_array\":{t},\"total_bet\":{total ?? a + b + c},\"msg\":\"triple_timer_bet\"}}")!;
    }

    /// <summary>
    /// For 347 with 7:10, 47:5 and 347:2 the stake is 17 and the win 9*10 + 90*5 + 900*2 = 2340. A
    /// drawn 7 counts as 007, so 07 and 007 win too. In the losing row, 3 is in the number but is
    /// not its last digit.
    /// </summary>
    public static TheoryData<JsonObject, int, int, long> Pays => new()
    {
        // slip, drawn number, stake, win (9, 90 and 900 times the stake)
        { Slip(single: "7:10"), 347, 10, 90 },
        { Slip(dbl: "47:10"), 347, 10, 900 },
        { Slip(triple: "347:10"), 347, 10, 9000 },
        { Slip(single: "7:10", dbl: "47:5", triple: "347:2"), 347, 17, 90 + 450 + 1800 },
        { Slip(single: "7:10", dbl: "07:5", triple: "007:2"), 7, 17, 90 + 450 + 1800 },
        { Slip(single: "3:10", dbl: "46:5", triple: "348:2"), 347, 17, 0 },
        { Slip(), 347, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pays))]
    public void SettlesByKind(JsonObject slip, int number, int stake, long win)
    {
        var s = HolvaneTable.Settle(slip, number, Limits, out var why);
        Assert.Null(why);
        Assert.Equal((stake, win), (s!.Value.Stake, s.Value.Win));
    }

    /// <summary>
    /// A double of one digit, a triple of four and a triple with a sign are bad cells, so leading
    /// zeros must be written out exactly. Reasons are matched by a fragment of their text.
    /// </summary>
    public static TheoryData<JsonObject, string> Refusals => new()
    {
        { Slip(single: "7:101"), "outside" },
        { Slip(single: "7:1"), "outside" },
        { Slip(dbl: "7:5"), "bad cell" },
        { Slip(triple: "0007:5"), "bad cell" },
        { Slip(triple: "-01:5"), "bad cell" },
        { Slip(dbl: "07:5,07:5"), "twice" },
        { Slip(single: "7:10", total: 11), "total_bet" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesSlipsOutsideTheRules(JsonObject slip, string reason)
    {
        Assert.Null(HolvaneTable.Settle(slip, 7, Limits, out var why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RoundTakesTheSlipAndPaysWithTheResult()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        // The draw is forced to 347 and the round starts with 30 seconds left, which fixes the
        // clock steps below.
        var table = new HolvaneTable(new HolvaneTableOptions { Seed = 4, StartAt = 30 }) { NextNumber = 347 };
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_triple_timer\",\"session_key\":\"{c.Key}\",\"CONNECTIVITY_DEVICE\":\"mobile\",\"single_bet_array\":\"[]\",\"double_bet_array\":\"[]\",\"triple_bet_array\":\"[]\",\"total_bet\":\"0\",\"soft\":\"s\"}}");
        var now = await c.ReadMessageAsync();
        Assert.Equal("triple_current_time", (string?)now["msg"]);
        Assert.Equal(30, (int)now["running_timer"]!);
        Assert.Equal(1000, (int)now["TripleBetMax"]!);
        Assert.Equal(10, now["winning_history"]!.AsArray().Count);

        // over the balance: refused, nothing taken
        sim.SetBalance("demo", 50);
        await c.SendAsync(Slip(triple: "347:60", key: c.Key).ToJsonString());
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Contains(table.Ledger, l => l.Contains("balance", StringComparison.Ordinal));
        Assert.Equal(50, sim.GetBalance("demo"));

        // The stake of 30 is taken from 50 when the slip is accepted, not at the draw.
        await c.SendAsync(Slip(single: "7:10", triple: "347:20", key: c.Key).ToJsonString());
        Assert.Equal("BET_ACCEPTED", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal(20, sim.GetBalance("demo"));

        // 18.5 of the 30 seconds bring the update; 12 more make 30.5 and pass the draw, which pays
        // 9*10 + 900*20 = 18090 and sets the timer back to 108.
        clock.Advance(18.5);
        Assert.Equal("triple_timer_update", (string?)(await c.ReadMessageAsync())["msg"]);
        clock.Advance(12);
        var result = await c.ReadMessageAsync();
        Assert.Equal("triple_timer_result", (string?)result["msg"]);
        Assert.Equal("347", (string?)result["winning_no"]);
        Assert.Equal(90 + 18000, (double)result["winning_money"]!);
        Assert.Equal(20 + 90 + 18000, (double)result["total_money"]!);
        Assert.Equal("347", (string?)result["winning_history"]![9]);
        Assert.Equal(108, (int)result["running_timer"]!);
        Assert.Equal(20 + 90 + 18000, sim.GetBalance("demo"));
    }

    [Fact]
    public void SeededDrawsRepeat()
    {
        var a = new HolvaneTable(new HolvaneTableOptions { Seed = 9 });
        var b = new HolvaneTable(new HolvaneTableOptions { Seed = 9 });
        // A round lasts 108 seconds, so three lengths ticked in one call must still count as three
        // rounds.
        a.Tick(108 * 3);
        b.Tick(108 * 3);
        Assert.Equal(3, a.Round);
        Assert.Equal(a.LastNumber, b.LastNumber);
    }
}
