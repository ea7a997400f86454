/*
 * Plays rounds of the Pellax table through a real client connection while a manual clock decides
 * how far the countdown has run. SeatedAsync builds the server, table and client, logs in and asks
 * to join, and each test then reads the join answer before it does anything else. Bets take the
 * stake off the balance when accepted, and a win is paid at the draw. The table's ledger records
 * why a bet was refused, which the reply to the client is not checked for.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class PellaxTableTests
{
    /// <summary>
    /// The position of a stake in the array is the number it is placed on, 0 to 9. The total is
    /// passed separately and not summed here, so a test can send one that does not add up.
    /// </summary>
    private static string Bet(string key, int total, params int[] stakes) => new JsonObject
    {
        ["session_key"] = key,
        ["msg"] = "pellax_timer_bet",
        ["CONNECTIVITY_DEVICE"] = "Desktop",
        ["total_bet"] = total,
        ["user_bet_array"] = new JsonArray([.. stakes.Select(s => (JsonNode)s)]),
    }.ToJsonString();

    /// <summary>
    /// Returns with the join request sent but its answer unread, so the caller must read that
    /// message first. The caller also has to dispose both the server and the client.
    /// </summary>
    private static async Task<(SimServer Sim, ManualSimClock Clock, PellaxTable Table, SimTestClient Client)> SeatedAsync(PellaxTableOptions options)
    {
        var clock = new ManualSimClock();
        var sim = Sim.Start(clock: clock);
        var table = new PellaxTable(options);
        sim.AddTable(table);
        var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_pellax_timer\",\"session_key\":\"{c.Key}\"}}");
        return (sim, clock, table, c);
    }

    [Fact]
    public async Task RoundGoesJoinUpdateAcceptedBetAndSettledWin()
    {
        var (sim, clock, table, c) = await SeatedAsync(new PellaxTableOptions { Seed = 3, StartAt = 65 });
        // The tuple's parts are put into await using variables so they get disposed; the client,
        // declared last, goes first.
        await using var s = sim;
        await using var client = c;

        var now = await c.ReadMessageAsync();
        Assert.Equal("pellax_wheel_current_time", (string?)now["msg"]);
        Assert.Equal(65, (int)now["running_timer"]!);
        Assert.Equal(10, (int)now["MinBet"]!);
        Assert.Equal(10, now["winning_no_history"]!.AsArray().Count);
        Assert.Equal(3, now["hot_no"]!.AsArray().Count);
        Assert.Equal(c.Key, (string?)now["session_id"]);

        await c.SendAsync($"{{\"msg\":\"pellax_wheel_running_time\",\"session_key\":\"{c.Key}\",\"CONNECTIVITY_DEVICE\":\"D\"}}");
        Assert.Equal("pellax_wheel_running_time", (string?)(await c.ReadMessageAsync())["msg"]);

        clock.Advance(5);
        var update = await c.ReadMessageAsync();
        Assert.Equal("pellax_timer_update", (string?)update["msg"]);
        // The round started with 65 seconds left, and 5 have passed, so the update shows 60.
        Assert.Equal(60, (int)update["running_timer"]!);

        // Takes the countdown from 60 to 8, a point where bets are still open, and the accepted
        // reply repeats that 8.
        clock.Advance(52);
        await c.SendAsync(Bet(c.Key, 60, 0, 10, 0, 10, 0, 10, 0, 20, 0, 10));
        var accepted = await c.ReadMessageAsync();
        Assert.Equal("BET_ACCEPTED", (string?)accepted["msg"]);
        Assert.Equal(60, (int)accepted["total_bet"]!);
        Assert.Equal(8, (int)accepted["current_time"]!);
        Assert.Equal(100_000 - 60, sim.GetBalance("demo"));

        // The number and multiplier are fixed before the clock passes the end of the countdown,
        // since the draw happens during the next Advance.
        table.NextNumber = 7;
        table.NextMultiplier = 2;
        clock.Advance(8.5);
        var win = await c.ReadMessageAsync();
        Assert.Equal("Pellax_timer_win_no", (string?)win["msg"]);
        Assert.Equal(7, (int)win["winning_no"]!);
        Assert.Equal(2, (int)win["double_x"]!);
        // Number 7 carried a stake of 20, paid at 9 times and doubled: 20 * 9 * 2 = 360. The other
        // four stakes of 10 are lost, so the balance ends at 100000 - 60 + 360 = 100300.
        Assert.Equal(20 * 9 * 2, (double)win["winning_money"]!);
        Assert.Equal(100_000 - 60 + 360, (double)win["total_money"]!);
        Assert.Equal(7, (int)win["winning_no_history"]![0]!);
        Assert.Equal(2, (int)win["winning_slot_history"]![0]!);
        Assert.Equal("PX000001", (string?)win["hand_id"]);
        Assert.Equal(100_000 - 60 + 360, sim.GetBalance("demo"));
    }

    /// <summary>
    /// The last column is ledger text that proves which rule refused the bet. The 6000 bet also
    /// exceeds the balance of 900 but is reported as outside the limits. In the last row -10 and 10
    /// add up to the stated total of 0, so the sum check cannot catch it and the single stake has
    /// to.
    /// </summary>
    public static TheoryData<string, int, int[], string> Refusals => new()
    {
        { "over the balance", 1_000, [500, 500, 0, 0, 0, 0, 0, 0, 0, 0], "below the stake" },
        { "under the minimum", 5, [5, 0, 0, 0, 0, 0, 0, 0, 0, 0], "outside 10..5000" },
        { "over the maximum", 6_000, [6_000, 0, 0, 0, 0, 0, 0, 0, 0, 0], "outside 10..5000" },
        { "total that does not add up", 30, [10, 10, 0, 0, 0, 0, 0, 0, 0, 0], "total_bet" },
        { "nine stakes", 10, [10, 0, 0, 0, 0, 0, 0, 0, 0], "ten stakes" },
        { "negative stake", 0, [-10, 10, 0, 0, 0, 0, 0, 0, 0, 0], "bad stake" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusesBetsOutsideTheLimitsOrTheBalance(string why, int total, int[] stakes, string ledger)
    {
        var (sim, _, table, c) = await SeatedAsync(new PellaxTableOptions { StartAt = 40 });
        await using var s = sim;
        await using var client = c;
        sim.SetBalance("demo", 900);
        await c.ReadMessageAsync();

        await c.SendAsync(Bet(c.Key, total, stakes));
        var answer = await c.ReadMessageAsync();
        // Uses True with a message so that a failure names the row.
        Assert.True("BET_REJECTED" == (string?)answer["msg"], why);
        Assert.Contains(table.Ledger, l => l.Contains(ledger, StringComparison.Ordinal));
        Assert.Equal(900, sim.GetBalance("demo"));
    }

    [Fact]
    public async Task TakesOneBetPerRoundRefusesAfterTheCloseAndKeepsTheBetOnLeave()
    {
        var (sim, clock, table, c) = await SeatedAsync(new PellaxTableOptions { StartAt = 40 });
        await using var s = sim;
        await using var client = c;
        await c.ReadMessageAsync();

        await c.SendAsync(Bet(c.Key, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        Assert.Equal("BET_ACCEPTED", (string?)(await c.ReadMessageAsync())["msg"]);
        await c.SendAsync(Bet(c.Key, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        Assert.Equal("BET_REJECTED", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal(100_000 - 10, sim.GetBalance("demo"));

        await c.SendAsync($"{{\"msg\":\"leave_me_from_pellax_timer\",\"session_key\":\"{c.Key}\",\"CONNECTIVITY_DEVICE\":\"D\"}}");
        await c.SendAsync($"{{\"msg\":\"add_me_in_pellax_timer\",\"session_key\":\"{c.Key}\"}}");
        // Leaving sends no answer, so the next message is the one for joining again.
        await c.ReadMessageAsync();
        // the accepted bet stays in play for the draw: a leave neither refunds it nor loses it
        Assert.Equal(100_000 - 10, sim.GetBalance("demo"));

        // Leaves 2 of the 40 seconds, which is after betting closes but before the draw.
        clock.Advance(38);
        await c.SendAsync(Bet(c.Key, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        Assert.Equal("BET_REJECTED", (string?)(await c.ReadMessageAsync())["msg"]);
        // The player already has a bet in this round, which would be refused anyway, so only the
        // ledger text shows that the close was the reason.
        Assert.Contains(table.Ledger, l => l.Contains("bets are closed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SeededTablesDrawTheSameNumbers()
    {
        var a = new PellaxTable(new PellaxTableOptions { Seed = 11 });
        var b = new PellaxTable(new PellaxTableOptions { Seed = 11 });
        // One round lasts 70 seconds, so a single tick of 350 seconds has to play five whole
        // rounds. The tables are ticked directly, without a server or players.
        a.Tick(70 * 5);
        b.Tick(70 * 5);
        Assert.Equal(a.Numbers, b.Numbers);
        Assert.Equal(5, a.Round);
        Assert.All(a.Numbers, n => Assert.InRange(n, 0, 9));
        await Task.CompletedTask;
    }
}
