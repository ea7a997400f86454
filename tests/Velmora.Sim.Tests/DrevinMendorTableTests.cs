/*
 * Checks two tables through a running Sim and a connected client. DrevinTable answers each
 * accepted spin straight away, so its tests compare replies, balance and Round, with NextNumber
 * fixing the outcome. MendorTable counts down in cycles, so its test moves a ManualSimClock and
 * reads the countdown messages that follow.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class DrevinTableTests
{
    [Fact]
    public async Task AnswersTheHistoryAndEverySpinAtOnce()
    {
        await using var sim = Sim.Start();
        var table = new DrevinTable(3);
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();

        await c.SendAsync($"{{\"msg\":\"drv_roulette_normal_history\",\"session_key\":\"{c.Key}\",\"soft\":\"S\"}}");
        var history = await c.ReadMessageAsync();
        Assert.Equal("drv_rou_normal_history", (string?)history["msg"]);
        Assert.Equal(13, history["history"]!.AsArray().Count);

        table.NextNumber = 7;
        // One entry for each number from 0 to 36, with the index being the number itself.
        var bets = new int[37];
        bets[7] = 10;
        // Three stakes of 10 make up the total of 30: number 7 alone, the pair 7 and 8 written as
        // "stake:numbers", and red.
        var spin = new JsonObject
        {
            ["bet_no"] = new JsonArray([.. bets.Select(b => (JsonNode)b)]),
            ["group_bet"] = new JsonArray("10:7~8"),
            ["red_bet"] = 10,
            ["total_bet"] = 30,
            ["session_key"] = c.Key,
            ["msg"] = "drv_roulette_normal_bet",
        };
        await c.SendAsync(spin.ToJsonString());
        var result = await c.ReadMessageAsync();
        Assert.Equal("drv_roulette_normal_result", (string?)result["msg"]);
        Assert.Equal(7, (int)result["winning_no"]!);
        // All three bets win on 7, stakes included: 10 x 36 on the number, 10 x 18 on the pair and
        // 10 x 2 on red, 560 together.
        Assert.Equal(360 + 180 + 20, (double)result["winning_money"]!);
        Assert.Equal(100_000 - 30 + 560, (double)result["total_money"]!);

        // the result lists the newest number first
        Assert.Equal(7, (int)result["history"]!.AsArray()[0]!);

        // an automatic spin with an empty board is spun all the same
        await c.SendAsync($"{{\"bet_no\":[],\"group_bet\":[],\"total_bet\":0,\"session_key\":\"{c.Key}\",\"msg\":\"drv_roulette_normal_bet\"}}");
        Assert.Equal(0, (double)(await c.ReadMessageAsync())["winning_money"]!);
        // The empty spin won nothing but still counts as a round.
        Assert.Equal(2, table.Round);
    }

    /// <summary>
    /// Each total equals its stake, so a wrong sum cannot be the reason for the refusal: 5 on red
    /// is too little, 60000 on red and 6000 on a single number are too much.
    /// </summary>
    [Theory]
    [InlineData("\"red_bet\":5,\"total_bet\":5")]
    [InlineData("\"red_bet\":60000,\"total_bet\":60000")]
    [InlineData("\"bet_no\":[6000],\"total_bet\":6000")]
    public async Task RefusesSpinsOutsideTheFixedLimits(string body)
    {
        await using var sim = Sim.Start();
        var table = new DrevinTable(3);
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{{body},\"session_key\":\"{c.Key}\",\"msg\":\"drv_roulette_normal_bet\"}}");
        // A refusal sends no reply, so the test waits for silence before it checks that no round
        // was played and no money taken.
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(0, table.Round);
        Assert.Equal(100_000, sim.GetBalance("demo"));
    }
}

public class MendorTableTests
{
    [Fact]
    public async Task AJoinGetsTheCountdownAndEveryCycleStartSendsItAgain()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        sim.AddTable(new MendorTable(60));
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        // The cycle runs from the start whether or not anyone has joined: 15 of its 60 seconds are
        // gone, so the join reports 45.
        clock.Advance(15);
        await c.SendAsync($"{{\"msg\":\"add_me_in_nor_mendor_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"S\"}}");
        var first = await c.ReadMessageAsync();
        Assert.Equal("nor_mendor_current_time", (string?)first["msg"]);
        Assert.Equal(45, (int)first["running_timer"]!);

        // Goes just past the 45 seconds left, into the next cycle.
        clock.Advance(46, 1);
        var next = await c.ReadMessageAsync();
        // The full 60 arrives without a second request from the client.
        Assert.Equal(60, (int)next["running_timer"]!);
    }
}
