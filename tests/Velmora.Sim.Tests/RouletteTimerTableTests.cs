/*
 * Checks the roulette timer table in two ways. The theories pass a bet slip straight to
 * RouletteTimerTable.Settle and look at the amount paid back or the reason for refusal, with no
 * server or clock. The facts start a simulator, seat a logged-in client and move a manual clock
 * past the draw, so that timing, messages and balances can be compared exactly. Slip and Straight
 * build the slips for both kinds. In the facts the answer to the join is read before the clock
 * moves, because later reads expect the messages in order.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class RouletteTimerTableTests
{
    /// <summary>
    /// The refusal rows step outside these ranges on both sides: 5 and 6000 on a number, 5 and
    /// 20000 on red.
    /// </summary>
    private static readonly RouletteTimerTableOptions Limits = new() { InnerMin = 10, InnerMax = 5000, OuterMin = 10, OuterMax = 10000 };

    /// <summary>
    /// Parses the fields and adds a total_bet that matches their stakes, so a test row only has to
    /// state its bets: a split at 10 with red at 10 gets a total of 20.
    /// </summary>
    private static JsonObject Slip(string body)
    {
        var slip = (JsonObject)JsonNode.Parse("{" + body + "}")!;
        var total = 0;
        if (slip["bet_no"] is JsonArray a)
        {
            total += a.Sum(n => (int)n!);
        }

        if (slip["group_bet"] is JsonArray g)
        {
            // The stake is the part before the colon, so "10:17~20" adds 10 however many numbers
            // it covers. An unreadable stake such as "ten" counts as 0, so the slip still reaches
            // Settle instead of failing here.
            total += g.Sum(e => int.TryParse(((string)e!).Split(':')[0], out var v) ? v : 0);
        }

        foreach (var (k, v) in slip.ToList())
        {
            // Outer bets are told by their key: red_bet and c1_bet by the ending _bet, second_12
            // by _12, and both bet_1_18 and bet_19_36 by the start bet_1. A new outer bet with
            // another pattern would be missing from the total.
            if (k.EndsWith("_bet", StringComparison.Ordinal) && k != "group_bet" && k != "total_bet" || k.EndsWith("_12", StringComparison.Ordinal) || k.StartsWith("bet_1", StringComparison.Ordinal))
            {
                total += (int)v!;
            }
        }

        // TryAdd keeps a total the body already has, which is how the row with red_bet 10 and
        // total_bet 5 gets its mismatch through.
        slip.TryAdd("total_bet", total);
        return slip;
    }

    /// <summary>
    /// The index is the number bet on, so n must be 0 to 36.
    /// </summary>
    private static string Straight(int n, int amount)
    {
        var a = new int[37];
        a[n] = amount;
        return "\"bet_no\":[" + string.Join(',', a) + "]";
    }

    /// <summary>
    /// An inner win returns the stake times 36 divided by the numbers covered: a pair 10 x 18 =
    /// 180, three numbers 12 x 12 = 144, four 20 x 9 = 180, six 30 x 6 = 180. Columns and dozens
    /// return three times the stake, even chances twice. On 0 the even chances lose. In the last
    /// row 19 misses the pair but hits the four (180) and red (20), which makes 200.
    /// </summary>
    [Theory]
    // slip, drawn number, paid back (stake returned with the win)
    [InlineData("STRAIGHT17", 17, 360)]
    [InlineData("STRAIGHT17", 16, 0)]
    [InlineData("\"group_bet\":[\"10:17~20\"]", 20, 180)]
    [InlineData("\"group_bet\":[\"10:0~1\"]", 0, 180)]
    [InlineData("\"group_bet\":[\"12:1~2~3\"]", 2, 144)]
    [InlineData("\"group_bet\":[\"12:0~2~3\"]", 0, 144)]
    [InlineData("\"group_bet\":[\"20:1~2~4~5\"]", 5, 180)]
    [InlineData("\"group_bet\":[\"20:0~1~2~3\"]", 3, 180)]
    [InlineData("\"group_bet\":[\"30:31~32~33~34~35~36\"]", 36, 180)]
    [InlineData("\"group_bet\":[\"30:31~32~33~34~35~36\"]", 30, 0)]
    [InlineData("\"c1_bet\":10", 34, 30)]
    [InlineData("\"c3_bet\":10", 36, 30)]
    [InlineData("\"second_12\":10", 24, 30)]
    [InlineData("\"red_bet\":10", 36, 20)]
    [InlineData("\"black_bet\":10", 36, 0)]
    [InlineData("\"black_bet\":10,\"even_bet\":10,\"bet_1_18\":10", 0, 0)]
    [InlineData("\"odd_bet\":10,\"bet_19_36\":10", 19, 40)]
    [InlineData("\"group_bet\":[\"10:17~20\",\"20:16~17~19~20\"],\"red_bet\":10", 19, 200)]
    public void PaysTheStandardSingleZeroOdds(string body, int number, int paidBack)
    {
        var slip = Slip(body.Replace("STRAIGHT17", Straight(17, 10), StringComparison.Ordinal));
        var result = RouletteTimerTable.Settle(slip, number, Limits, out var why);
        Assert.Null(why);
        Assert.Equal(paidBack, result!.Value.PaidBack);
    }

    /// <summary>
    /// The group rows break the layout: 3 and 4 follow each other but lie in different rows of
    /// three, 2~3~4 spans two rows, 3~4~6~7 is no square, and 1~1 repeats a number.
    /// </summary>
    [Theory]
    [InlineData("STRAIGHT5")]
    [InlineData("STRAIGHT6000")]
    [InlineData("\"group_bet\":[\"10:17~21\"]")]
    [InlineData("\"group_bet\":[\"10:3~4\"]")]
    [InlineData("\"group_bet\":[\"10:2~3~4\"]")]
    [InlineData("\"group_bet\":[\"10:3~4~6~7\"]")]
    [InlineData("\"group_bet\":[\"ten:1~2\"]")]
    [InlineData("\"group_bet\":[\"10:1~1\"]")]
    [InlineData("\"red_bet\":5")]
    [InlineData("\"red_bet\":20000")]
    [InlineData("\"red_bet\":10,\"total_bet\":5")]
    public void RefusesWhatBreaksTheLimitsOrTheLayout(string body)
    {
        body = body.Replace("STRAIGHT5", Straight(3, 5), StringComparison.Ordinal).Replace("STRAIGHT6000", Straight(3, 6000), StringComparison.Ordinal);
        Assert.Null(RouletteTimerTable.Settle(Slip(body), 3, Limits, out var why));
        Assert.NotNull(why);
    }

    [Fact]
    public async Task CycleSendsCurrentTimeUpdateAndResultsWithTheDraw()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { Seed = 7, StartAt = 20 });
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_roulette_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");

        var now = await c.ReadMessageAsync();
        Assert.Equal("roulette_current_time", (string?)now["msg"]);
        Assert.Equal(20, (int)now["running_timer"]!);
        Assert.Equal(5000, (int)now["inner_max"]!);
        // Before any draw the history holds 13 times 37, a value no draw can give, since draws run
        // from 0 to 36.
        Assert.Equal(Enumerable.Repeat(37, 13), now["winning_history"]!.AsArray().Select(n => (int)n!));

        clock.Advance(8.5);
        Assert.Equal("roulette_timer_update", (string?)(await c.ReadMessageAsync())["msg"]);
        // 8.5 + 12 = 20.5 seconds, half a second past the draw at 20.
        clock.Advance(12);
        var result = await c.ReadMessageAsync();
        Assert.Equal("roulette_timer_result", (string?)result["msg"]);
        var number = (int)result["winning_no"]!;
        // The table's first use of its seeded generator must be this draw; drawing anything else
        // from it earlier would change the number.
        Assert.Equal(new Random(7).Next(37), number);
        Assert.Equal(number, (int)result["winning_history"]![12]!);
        Assert.Equal(13, result["winning_history"]!.AsArray().Count);
        Assert.Equal("RT000001", (string?)result["hand_id"]);
        Assert.Equal(100000d, (double)result["total_money"]!);
        Assert.Equal(0d, (double)result["winning_money"]!);
        // The new countdown has already lost the half second by which the clock overshot the draw.
        Assert.InRange(table.Remaining, 74, 75);
    }

    [Fact]
    public async Task SlipIsAcceptedSettledAndRefusedOnTheBalance()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 30 }) { NextNumber = 17, NextBonus = 25 };
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_roulette_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");
        await c.ReadMessageAsync();

        var slip = Slip(Straight(17, 100) + ",\"group_bet\":[\"50:17~20\"],\"black_bet\":200");
        slip["session_key"] = c.Key;
        slip["msg"] = "roulette_timer_bet_confirm";
        await c.SendAsync(slip.ToJsonString());
        Assert.Equal("BET_ACCEPTED", (string?)(await c.ReadMessageAsync())["msg"]);
        // 100 on the number, 50 on the pair and 200 on black make the 350 taken on acceptance.
        Assert.Equal(100000d - 350, sim.GetBalance("demo"));

        // The same slip of 350 now exceeds the balance, so the second bet must be refused and
        // leave the first one standing.
        sim.SetBalance("demo", 100);
        slip["msg"] = "roulette_timer_bet";
        await c.SendAsync(slip.ToJsonString());
        await sim.WaitForRequestAsync("roulette_timer_bet", SimTestClient.Timeout);
        Assert.Contains(table.Ledger, l => l.Contains("refused: balance", StringComparison.Ordinal));
        // Puts back the balance from after the first bet, so the sums below hold.
        sim.SetBalance("demo", 100000d - 350);

        clock.Advance(31, 1);
        JsonObject result;
        do
        {
            result = await c.ReadMessageAsync();
        }
        while ((string?)result["msg"] != "roulette_timer_result");

        // 100 x 36 + 50 x 18 + 200 x 2 (17 is black), and the bonus
        Assert.Equal(3600 + 900 + 400, (double)result["winning_money"]!);
        // The bonus is reported apart from winning_money but is part of total_money.
        Assert.Equal(25, (int)result["bonus_amount"]!);
        Assert.Equal(100000d - 350 + 4900 + 25, (double)result["total_money"]!);
        Assert.Equal((double)result["total_money"]!, sim.GetBalance("demo"));
    }

    [Fact]
    public async Task WithheldResultsAndReconnectAnswers()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 5 }) { WithholdResults = true };
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_roulette_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");
        await c.ReadMessageAsync();

        clock.Advance(6);
        await c.SendAsync($"{{\"msg\":\"Reconnect_to_game\",\"user_name\":\"demo\",\"game_type\":\"Roulette_timer\",\"session_key\":\"{c.Key}\"}}");
        // Waiting until the simulator has the request makes the silence below mean that it was
        // ignored, not that it was still on its way.
        await sim.WaitForRequestAsync("Reconnect_to_game", SimTestClient.Timeout);
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(150)));
        Assert.Equal(1, table.Round);

        table.WithholdResults = false;
        await c.SendAsync($"{{\"msg\":\"Reconnect_to_game\",\"user_name\":\"demo\",\"game_type\":\"Roulette_timer\",\"session_key\":\"{c.Key}\"}}");
        var answer = await c.ReadMessageAsync();
        Assert.Equal("Reconnect_response_roulette_timer", (string?)answer["msg"]);
        // The draw came at 5 seconds and the clock stands at 6, so one second of the 75-second
        // round is gone.
        Assert.Equal(74, (int)answer["running_timer"]!);
        Assert.Equal(table.LastNumber, (int)answer["winning_history"]![12]!);
    }
}
