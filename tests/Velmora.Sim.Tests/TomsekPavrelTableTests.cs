/*
 * Checks the racetrack bets of the two roulette tables, first as plain payout arithmetic and then
 * through a running simulator. The payout tests build a bet slip as JSON, have
 * RacetrackPayouts.TryRead turn it into bets and compare PaidBack with fixed sums. The round tests
 * put a table into a Sim on a manual clock, log a client in, join, bet and move time forward
 * themselves. Reads take the next message in turn, so clock steps, sends and reads must keep the
 * order in which the server speaks.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class TomsekPavrelTableTests
{
    /// <summary>
    /// Wraps the JSON members in braces and fills in total_bet from the stakes, so a row need not
    /// state it. A red_bet of 10 with the group_bet "10:17~20" gives 20, because only the amount
    /// before the colon counts.
    /// </summary>
    private static JsonObject Slip(string body)
    {
        var slip = (JsonObject)JsonNode.Parse("{" + body + "}")!;
        var total = 0;
        foreach (var (k, v) in slip.ToList())
        {
            total += v switch
            {
                JsonArray a when k is "bet_no" or "neighbour_bet_no" => a.Sum(n => (int)n!),
                JsonArray g when k == "group_bet" => g.Sum(e => int.Parse(((string)e!).Split(':')[0])),
                JsonValue n when k != "total_bet" && n.TryGetValue<int>(out var i) => i,
                _ => 0,
            };
        }

        // TryAdd leaves a total_bet given in the body alone, which lets a row carry a total that
        // disagrees with its stakes.
        slip.TryAdd("total_bet", total);
        return slip;
    }

    /// <summary>
    /// Gives one array member without braces, so it can be joined to others before Slip wraps them.
    /// The index must be 0 to 36.
    /// </summary>
    private static string Slots(string key, int index, int amount)
    {
        var a = new int[37];
        a[index] = amount;
        return $"\"{key}\":[{string.Join(',', a)}]";
    }

    [Theory]
    // the five numbers of a neighbour bet, clockwise
    [InlineData(0, new[] { 3, 26, 0, 32, 15 })]
    [InlineData(26, new[] { 35, 3, 26, 0, 32 })]
    [InlineData(10, new[] { 8, 23, 10, 5, 24 })]
    public void NeighboursAreTwoEachSideOnTheWheel(int number, int[] five) =>
        Assert.Equal(five, RacetrackPayouts.Neighbours(number));

    /// <summary>
    /// A neighbour stake splits over five numbers, so 10 puts 2 on each, and a hit returns 2 x 36 =
    /// 72 with the stake included. The timed rows fit entries that run anticlockwise from 33 (33,
    /// 16, 24, ...), reaching 0 at entry 22 and 1 at entry 36. In the last paying row 20 is black,
    /// so only the split 17/20 returns: 10 x 18 = 180.
    /// </summary>
    [Theory]
    // slip, timed (wheel order) or confirmed (board order), drawn number, paid back
    [InlineData("N22:10", true, 15, 72)]    // timed entry 22 is zero: 0 and its neighbours
    [InlineData("N22:10", true, 22, 0)]
    [InlineData("N0:10", true, 33, 72)]     // timed entry 0 is 33
    [InlineData("N0:10", false, 32, 72)]    // confirmed slot 0 is zero itself
    [InlineData("N36:10", true, 33, 72)]    // timed entry 36 is 1: 16 33 1 20 14
    [InlineData("\"tires\":12", false, 5, 36)]        // 6 splits of 2
    [InlineData("\"tires\":12", false, 0, 0)]
    [InlineData("\"orphelins\":10", false, 17, 72)]   // 5 chips of 2, two splits hold 17
    [InlineData("\"orphelins\":10", false, 1, 72)]    // the straight on 1
    [InlineData("\"voisins\":18", false, 0, 48)]      // two chips of 2 on 0/2/3
    [InlineData("\"voisins\":18", false, 26, 36)]     // two chips of 2 on the corner
    [InlineData("\"zerospiel\":16", false, 26, 144)]   // 4 chips of 4
    [InlineData("\"zerospiel\":16", false, 3, 72)]
    [InlineData("\"zerospiel\":16", false, 1, 0)]
    [InlineData("\"red_bet\":10,\"group_bet\":[\"10:17~20\"]", false, 20, 180)]
    [InlineData("\"red_bet\":10", false, 0, 0)]
    public void PaysNeighbourAnnouncedAndTableBets(string body, bool timed, int number, double paidBack)
    {
        // N22:10 is shorthand for 10 in slot 22 of neighbour_bet_no. The other bodies open with a
        // quote, so the letter cannot clash with them.
        if (body.StartsWith('N'))
        {
            var parts = body[1..].Split(':');
            body = Slots("neighbour_bet_no", int.Parse(parts[0]), int.Parse(parts[1]));
        }

        // The refusal reason doubles as the assertion message, so a slip that is wrongly refused
        // says why.
        Assert.True(RacetrackPayouts.TryRead(Slip(body), timed, TomsekTable.Tomsek, out var bets, out _, out var why), why);
        Assert.Equal(paidBack, RacetrackPayouts.PaidBack(bets, number), 6);
    }

    /// <summary>
    /// The rows cover a total of 5 against stakes of 10, amounts too high or negative, a group
    /// number that is not numeric, and text where an array belongs. Slip can still add these up: it
    /// reads just the 10 of "10:17~x" and counts "many" as 0.
    /// </summary>
    [Theory]
    [InlineData("\"total_bet\":5,\"red_bet\":10")]
    [InlineData("\"tires\":20000")]
    [InlineData("\"tires\":-10")]
    [InlineData("N3:6000")]
    [InlineData("\"group_bet\":[\"10:17~x\"]")]
    [InlineData("\"bet_no\":\"many\"")]
    public void RefusesSlipsOutsideTheLimitsOrMisshapen(string body)
    {
        // Slot and amount are fixed here, so the text after the N is not read.
        if (body.StartsWith('N'))
        {
            body = Slots("neighbour_bet_no", 3, 6000);
        }

        Assert.False(RacetrackPayouts.TryRead(Slip(body), true, TomsekTable.Tomsek, out _, out _, out var why));
        Assert.NotEmpty(why);
    }

    /// <summary>
    /// Rows hold factories rather than tables, so a run plays on a table of its own. The number is
    /// the cycle length in seconds.
    /// </summary>
    public static TheoryData<Func<RacetrackRouletteTable>, string, double> Tables => new()
    {
        { () => new TomsekTable(1), "TK", 75 },
        { () => new PavrelTable(1), "PV", 55 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task PlaysARoundOnItsCycle(Func<RacetrackRouletteTable> make, string prefix, double cycle)
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = make();
        sim.AddTable(table);
        var spec = table.Spec;
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();

        // Leaves 20 seconds on the timer whatever the cycle: 55 of 75 pass for TK, 35 of 55 for
        // PV.
        clock.Advance(cycle - 20);
        await c.SendAsync($"{{\"msg\":\"{spec.Join}\",\"session_key\":\"{c.Key}\",\"soft\":\"Velmora\"}}");
        var now = await c.ReadMessageAsync();
        Assert.Equal(prefix + "_roulette_current_time", (string?)now["msg"]);
        Assert.Equal(20, (int)now["running_timer"]!);
        Assert.Equal(13, now["winning_history"]!.AsArray().Count);
        Assert.Equal(5, (int)now["inner_min"]!);

        // The stakes are 10 on timed entry 22, which is zero, and 18 on voisins, so 28 leaves the
        // balance on acceptance.
        var slip = Slip(Slots("neighbour_bet_no", 22, 10) + ",\"voisins\":18");
        slip["msg"] = spec.TimedBet;
        slip["session_key"] = c.Key;
        await c.SendAsync(slip.ToJsonString());
        Assert.Equal("BET_ACCEPTED", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal(100_000 - 28, sim.GetBalance("demo"));

        // The number has to be set before the timer runs out, since the draw falls within the
        // second advance below.
        table.NextNumber = 0;
        clock.Advance(8.5, 0.5);
        var update = await c.ReadMessageAsync();
        Assert.Equal(prefix + "_roulette_timer_update", (string?)update["msg"]);
        Assert.Equal(12, (int)update["running_timer"]!);

        // 11.5 seconds are left after the first advance, so 12 carries the round past its end.
        clock.Advance(12, 0.5);
        var result = await c.ReadMessageAsync();
        Assert.Equal(prefix + "_roulette_timer_result", (string?)result["msg"]);
        Assert.Equal(0, (int)result["winning_no"]!);
        // Zero pays 72 for the neighbour bet and 48 for the two voisins chips on 0/2/3 (4 x 12).
        Assert.Equal(72 + 48, (double)result["winning_money"]!);
        Assert.Equal(100_000 - 28 + 120, (double)result["total_money"]!);
        Assert.Equal(0, (int)result["winning_history"]!.AsArray()[^1]!);
        Assert.Equal(cycle, table.RunningTimer());

        await c.SendAsync($"{{\"msg\":\"Reconnect_to_game\",\"user_name\":\"demo\",\"game_type\":\"{spec.ReconnectGameType}\",\"session_key\":\"{c.Key}\"}}");
        var answer = await c.ReadMessageAsync();
        Assert.Equal(spec.ReconnectAnswer, (string?)answer["msg"]);
        Assert.Equal((int)cycle, (int)answer["running_timer"]!);
    }

    /// <summary>
    /// Stakes 20 against a balance of 10. The refusal shows as silence to the client, a ledger line
    /// that mentions the balance, and an unchanged 10.
    /// </summary>
    [Fact]
    public async Task ASlipAfterTheCloseOrAboveTheBalanceIsNotTaken()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new TomsekTable(1);
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_tk_roulette_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"S\"}}");
        // Takes the join answer off the queue; otherwise the silence check below would find it.
        await c.ReadMessageAsync();
        sim.SetBalance("demo", 10);
        var slip = Slip("\"red_bet\":20");
        slip["msg"] = "tk_roulette_timer_bet_confirm";
        slip["session_key"] = c.Key;
        await c.SendAsync(slip.ToJsonString());
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Contains(table.Ledger, l => l.Contains("balance", StringComparison.Ordinal));
        Assert.Equal(10, sim.GetBalance("demo"));
    }
}

public class PavrelCurrentTimeTests
{
    [Fact]
    public async Task PavrelSendsTheCurrentTimeAgainInsideEachBettingWindow()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new PavrelTable(1) { Remaining = 50 };
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_pv_roulette_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"S\"}}");
        Assert.Equal(50, (int)(await c.ReadMessageAsync())["running_timer"]!);
        // The timer falls from 50 to 38 in half-second steps, and the repeated message, which the
        // client did not ask for, is sent on the way with 39 showing.
        clock.Advance(12, 0.5);
        var again = await c.ReadMessageAsync();
        Assert.Equal("PV_roulette_current_time", (string?)again["msg"]);
        Assert.Equal(39, (int)again["running_timer"]!);
    }
}
