/*
 * Tests the slot table through a running simulator and the paytable on its own. Seated starts the
 * server, joins the table and hands back everything the test must dispose or steer. Grids put into
 * NextGrids replace the random draw, so wins can be worked out by hand. Two kinds of time are in
 * play: the table draws when the bet arrives over the network, so Drawn waits in real time, while
 * the result is held back until the test moves the manual clock.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class SlotTableTests
{
    // reel by reel, top to bottom: a row of S8 on the middle line (P1) with a wild on reel 3
    private static readonly List<string> SevensOnP1 =
        ["S1", "S8", "S2", "S3", "S8", "S4", "S5", "S12", "S6", "S1", "S8", "S2", "S3", "S7", "S4"];

    /// <summary>
    /// Reels 1 and 2 have no symbol in common and there is no wild, scatter or bonus symbol, so no
    /// line wins. Tests copy it and overwrite single cells; a cell's index is reel x 3 + row, both
    /// from 0.
    /// </summary>
    private static readonly List<string> Nothing =
        ["S1", "S2", "S3", "S4", "S5", "S6", "S1", "S2", "S3", "S4", "S5", "S6", "S1", "S2", "S3"];

    /// <summary>
    /// The amounts are objects because they travel as quoted text, which lets a refusal row send
    /// "ten" as a total.
    /// </summary>
    private static string BetText(string key, object total, object single, object lines) =>
        $"{{\"msg\":\"slot_betting_details\",\"session_key\":\"{key}\",\"total_bet\":\"{total}\",\"single_bet\":\"{single}\",\"payline\":\"{lines}\",\"CONNECTIVITY_DEVICE\":\"Desktop\",\"soft\":\"Velmora\"}}";

    /// <summary>
    /// Reading the limits message both confirms the seat and clears it from the stream, so the next
    /// message a test reads is the answer to its bet.
    /// </summary>
    private static async Task<(SimServer Sim, ManualSimClock Clock, SlotTable Table, SimTestClient Client)> Seated(SlotTableOptions? options = null)
    {
        var clock = new ManualSimClock();
        var sim = Sim.Start(clock: clock);
        var table = new SlotTable(options ?? new SlotTableOptions { Seed = 5, SpotBonusOneIn = 0 });
        sim.AddTable(table);
        var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_slot\",\"session_key\":\"{c.Key}\",\"soft\":\"Velmora\"}}");
        var limits = await c.ReadMessageAsync();
        Assert.Equal("slot_normal_history", (string?)limits["msg"]);
        return (sim, clock, table, c);
    }

    /// <summary>Waits (wall time) until the table has drawn this many spins.</summary>
    private static async Task Drawn(SlotTable table, int rounds)
    {
        // Gives up after 300 waits of 10 ms, about 3 seconds. The equality check afterwards also
        // fails if too many rounds were drawn.
        for (var i = 0; i < 300 && table.Round < rounds; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(rounds, table.Round);
    }

    [Fact]
    public async Task PaysTheLinesAfterTheDelayAndSettlesTheBalance()
    {
        var (sim, clock, table, c) = await Seated();
        await using var _ = sim;
        await using var __ = c;
        table.NextGrids.Enqueue(SevensOnP1);
        await c.SendAsync(BetText(c.Key, 50, 10, 5));
        await Drawn(table, 1);
        // The spin is drawn but the clock has not moved, so the result must still be held back.
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));

        clock.Advance(0.5, 0.1);
        var r = await c.ReadMessageAsync();
        Assert.Equal("slot_result", (string?)r["msg"]);
        Assert.Equal(SevensOnP1, r["reel"]!.AsArray().Select(n => (string)n!));

        // S8 S8 wild S8 S7: four sevens pay 100 times the bet per line
        Assert.Equal("P1", (string?)r["winning_payline"]);
        Assert.Equal(1000d, (double)r["winning_money"]!);
        Assert.False((bool)r["scatter_enable"]!);
        // The bet of 5 lines at 10 costs 50 and the line pays 100 x 10 = 1000, leaving 100,950.
        Assert.Equal(100_000 - 50 + 1000d, (double)r["total_money"]!);
        Assert.Equal(100_000 - 50 + 1000d, sim.GetBalance("demo"));

        await c.SendAsync($"{{ \"msg\":\"slot_ack\", \"hand_id\":\"{(string)r["hand_id"]!}\",\"session_key\":\"{c.Key}\" ,\"scatter\":\"0\"   ,\"scatter_won\":\"0\"}}");
        await sim.WaitForRequestAsync("slot_ack", TimeSpan.FromSeconds(3));
        clock.Advance(0.1);
        Assert.Single(table.Acks);
    }

    [Fact]
    public async Task ScattersBringFiveFreeSpinsAndBonusesThatTheTotalIncludes()
    {
        var (sim, clock, table, c) = await Seated();
        await using var _ = sim;
        await using var __ = c;

        // three scatters and three bonus symbols on the paid spin; free spin 2 pays P1, free spin 4 has a bonus
        var paid = new List<string>(Nothing) { [0] = "S11", [4] = "S11", [14] = "S11", [2] = "S10", [8] = "S10", [11] = "S10" };
        var bonusGrid = new List<string>(Nothing) { [0] = "S10", [3] = "S10", [6] = "S10" };
        // The order matters: the paid spin takes the first grid and the free spins the next five.
        // All six belong to one round, so the test waits for round 1 only.
        foreach (var g in new[] { paid, Nothing, SevensOnP1, Nothing, bonusGrid, Nothing })
        {
            table.NextGrids.Enqueue(g);
        }

        await c.SendAsync(BetText(c.Key, 20, 10, 2));
        await Drawn(table, 1);
        clock.Advance(0.5, 0.1);
        var r = await c.ReadMessageAsync();

        Assert.True((bool)r["scatter_enable"]!);
        Assert.Equal(100d, (double)r["slot_bonus"]!);
        Assert.Equal(["null", "P1", "null", "null", "null"], r["scatterWinningPayline"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["null", "1000", "null", "null", "null"], r["scatterPaylineWiseWonAmount"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["0", "0", "0", "100", "0"], r["scatter_bonus"]!.AsArray().Select(n => (string)n!));
        // Line wins of the free spins only; the bonus of free spin 4 is listed apart but still
        // reaches total_money: 100,000 - 20 + 100 + 1000 + 100 = 101,180.
        Assert.Equal(1000d, (double)r["scatterTotalWinningMoney"]!);
        Assert.Equal(SevensOnP1, r["scatterReel2"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(100_000 - 20 + 100 + 1000 + 100d, (double)r["total_money"]!);
    }

    /// <summary>
    /// "K" stands in for the session key, which is not known until the test has connected. The
    /// amounts fit a cap of 2000: 201 x 10 = 2010 goes over it, while 1000 on one line stays under
    /// it and fails only against the lowered balance of 999. With 21 lines the total of 210 is
    /// right, so only the line count is wrong.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "over the cap", BetText("K", 2010, 201, 10) },
        { "over the balance", BetText("K", 0, 0, 1).Replace("\"total_bet\":\"0\",\"single_bet\":\"0\"", "\"total_bet\":\"1000\",\"single_bet\":\"1000\"", StringComparison.Ordinal) },
        { "not a multiple of the step", BetText("K", 75, 15, 5) },
        { "total not bet times lines", BetText("K", 60, 10, 5) },
        { "lines out of range", BetText("K", 210, 10, 21) },
        { "no bet per line", BetText("K", 0, 0, 1) },
        { "unreadable", BetText("K", "ten", 10, 1) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedBetsAreNeitherDrawnNorCharged(string why, string body)
    {
        var (sim, clock, table, c) = await Seated(new SlotTableOptions { InnerMin = 10, InnerMax = 2000, Seed = 1 });
        await using var _ = sim;
        await using var __ = c;
        // Only this row needs a smaller balance; the text in why also serves as the message when
        // the check fails.
        if (why == "over the balance")
        {
            sim.SetBalance("demo", 999);
        }

        await c.SendAsync(body.Replace("\"K\"", $"\"{c.Key}\"", StringComparison.Ordinal));
        await sim.WaitForRequestAsync("slot_betting_details", TimeSpan.FromSeconds(3));
        // Moves well past the delay after which a good bet is answered, so silence means refusal
        // and not a result still waiting.
        clock.Advance(1, 0.1);
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)), why);
        Assert.Equal(0, table.Round);
        Assert.Contains(table.Ledger, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSeededDrawRepeatsAndWildsStandInOnlyForLineSymbols()
    {
        Assert.Equal(SlotPaytable.Draw(new Random(9)), SlotPaytable.Draw(new Random(9)));

        // five wilds pay as wilds; wilds before a bonus symbol pay nothing but the wilds themselves
        List<string> grid = [.. Enumerable.Repeat("S1", 15)];
        foreach (var c in SlotPaytable.Lines[0])
        {
            grid[c] = "S12";
        }

        // The arguments after the grid are the number of lines played and the bet per line: one
        // line at 2 pays 1000 x 2.
        Assert.Contains(("P1", 1000d * 2), SlotPaytable.LineWins(grid, 1, 2));
        // The line now reads three wilds, S10, wild. If wilds could stand in for S10 the run would
        // go on; instead only the three wilds pay, 100 times a bet of 1.
        grid[SlotPaytable.Lines[0][3]] = "S10";
        Assert.Equal(100d, SlotPaytable.LineWins(grid, 1, 1).Single().Win);
        Assert.Empty(SlotPaytable.LineWins(Nothing, 20, 10));
    }
}
