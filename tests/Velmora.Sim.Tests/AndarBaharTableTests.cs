/*
 * Checks the Andar Bahar table at two levels. The theories call its static deal, slip and payout
 * functions directly; the two round tests put a table into a running Sim and talk to it through a
 * client with JSON messages. The round's countdown follows a ManualSimClock, so a test moves it on
 * with Advance. Replies are read in the order they arrive, so each expected message has to be read
 * before the next one can be checked. A refused slip brings no reply, and the table's Ledger is
 * where its reason shows.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class AndarBaharTableTests
{
    /// <summary>
    /// The slip rows are chosen around these numbers: 5 lies below the minimum and 5010 above the
    /// maximum.
    /// </summary>
    private static readonly AndarBaharTableOptions Limits = new() { InnerMin = 10, InnerMax = 5000 };

    /// <summary>
    /// Builds a bet message with the amounts as strings, so that rows can also send "x" or "-10".
    /// On the wire dealer_bet is the Andar stake and player_bet the Bahar stake.
    /// </summary>
    private static string Slip(string key, string total, string andar, string bahar) =>
        $"{{\"msg\":\"ab_timer_bets\",\"session_key\":\"{key}\",\"total_bet\":\"{total}\",\"dealer_bet\":\"{andar}\",\"player_bet\":\"{bahar}\",\"CONNECTIVITY_DEVICE\":\"d\",\"soft\":\"s\"}}";

    /// <summary>
    /// In the last row the cards alternate from Bahar: Bahar gets cards 1, 3, 5 and 7, Andar gets
    /// 2, 4 and 6. The seventh is the first 7, so Bahar (2) wins with four cards to three.
    /// </summary>
    [Theory]
    // joker rank 7: the match decides the side; Bahar takes cards 1, 3, 5...
    [InlineData("club_7", 2, 1, 0)]
    [InlineData("club_1,heart_7", 1, 1, 1)]
    [InlineData("club_1,spade_2,heart_7", 2, 2, 1)]
    [InlineData("club_1,spade_2,heart_3,diamond_4,spade_5,club_6,spade_7", 2, 4, 3)]
    public void DealStopsAtTheJokersRank(string deck, int winner, int baharCards, int andarCards)
    {
        var (w, bahar, andar) = AndarBaharTable.DealFrom("diamond_7", deck.Split(','));
        Assert.Equal(winner, w);
        Assert.Equal(baharCards, bahar.Count);
        Assert.Equal(andarCards, andar.Count);
        // Dealing ends on the matching card, so it must be the last one in the winner's pile.
        Assert.EndsWith("_7", w == AndarBaharTable.AndarWins ? andar[^1] : bahar[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A lane left at 0 is exempt from the minimum, so 0/0/0 is accepted. The -10 and 20 row does
    /// add up to its total of 10 and is therefore refused for the negative stake alone.
    /// </summary>
    [Theory]
    [InlineData("30", "10", "20", true)]
    [InlineData("0", "0", "0", true)]
    [InlineData("20", "10", "20", false)] // total does not add up
    [InlineData("5", "5", "0", false)] // below the minimum
    [InlineData("5010", "5010", "0", false)] // above the maximum
    [InlineData("10", "-10", "20", false)]
    [InlineData("x", "10", "0", false)]
    public void SlipIsReadAgainstTheLimits(string total, string andar, string bahar, bool accepted)
    {
        var slip = (JsonObject)JsonNode.Parse(Slip("K", total, andar, bahar))!;
        Assert.Equal(accepted, AndarBaharTable.ReadSlip(slip, Limits, out var why) is not null);
        // Slip and reason exclude each other: an accepted slip has no reason, a refused one must
        // have one.
        Assert.Equal(accepted, why is null);
    }

    /// <summary>
    /// A win returns the stake as well: 100 on Andar gives 200, and 50 on Bahar gives 50 x 1.9 =
    /// 95. The losing lane returns nothing.
    /// </summary>
    [Theory]
    [InlineData(AndarBaharTable.AndarWins, 100, 50, 200)]
    [InlineData(AndarBaharTable.BaharWins, 100, 50, 95)]
    [InlineData(AndarBaharTable.BaharWins, 0, 0, 0)]
    public void AndarPaysEvenBaharNineTenths(int winner, int andar, int bahar, double paid) =>
        Assert.Equal(paid, AndarBaharTable.PaidBack(winner, andar, bahar));

    [Fact]
    public async Task RoundRunsFromJokerToResultAndSettlesTheSlip()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        // Joker, deal and next joker are all set beforehand, so the outcome below can be worked
        // out by hand.
        var table = new AndarBaharTable(new AndarBaharTableOptions { Seed = 3, StartAt = 20, InnerMin = 10, InnerMax = 5000 })
        {
            Joker = "heart_12",
            NextDeal = ["club_1", "club_2", "spade_12"],
            NextJoker = "spade_3",
        };
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_ab_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");

        var now = await c.ReadMessageAsync();
        Assert.Equal("ab_current_time", (string?)now["msg"]);
        Assert.Equal(20, (int)now["running_timer"]!);
        Assert.Equal("heart_12", (string?)now["joker_card"]);
        Assert.Equal(5000, (int)now["inner_max"]!);

        await c.SendAsync(Slip(c.Key, "300", "100", "200"));
        Assert.Equal("BET_ACCEPTED", (string?)(await c.ReadMessageAsync())["msg"]);
        // The stake is taken when the slip is accepted, not at the result: 100000 - 300.
        Assert.Equal(99700d, sim.GetBalance("demo"));
        // A second slip in the same round is refused without a reply, so the test waits for
        // silence and then looks in the ledger.
        await c.SendAsync(Slip(c.Key, "10", "10", "0"));
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Contains(table.Ledger, l => l.Contains("already bet", StringComparison.Ordinal));

        // After 8.5 of 20 seconds 11.5 are left, which the update shows rounded up as 12.
        clock.Advance(8.5);
        var update = await c.ReadMessageAsync();
        // The names differ only in case: the reply to a join starts with "ab", the later update
        // with "AB".
        Assert.Equal("AB_current_time", (string?)update["msg"]);
        Assert.Equal(12, (int)update["running_timer"]!);

        // Only 11.5 seconds remained, so this step closes the betting and brings the result.
        clock.Advance(12);
        var result = await c.ReadMessageAsync();
        Assert.Equal("AB_timer_result", (string?)result["msg"]);
        // player_cards are Bahar's: club_1 goes to Bahar, club_2 to Andar, and spade_12 to Bahar,
        // where it matches heart_12.
        Assert.Equal(["club_1", "spade_12"], result["player_cards"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["club_2"], result["dealer_cards"]!.AsArray().Select(n => (string)n!));
        // Bahar took the queen: 200 x 1.9
        Assert.Equal(380d, (double)result["winning_money"]!);
        // 99700 left after the stake plus the 380 won.
        Assert.Equal(100080d, (double)result["total_money"]!);
        Assert.Equal("AB000001", (string?)result["hand_id"]);
        Assert.Equal(100080d, sim.GetBalance("demo"));
        Assert.False(table.Betting);

        await c.SendAsync(Slip(c.Key, "10", "10", "0"));
        await LedgerHas(table, "bets are closed");
        // Covers three dealt cards at half a second each, the pause after the result and a small
        // margin. The pause is read from fresh options because this table leaves it at its
        // default.
        clock.Advance((3 * 0.5) + new AndarBaharTableOptions().PauseSeconds + 0.1);
        var joker = await c.ReadMessageAsync();
        Assert.Equal("AB_timer_joker_card", (string?)joker["msg"]);
        Assert.Equal("spade_3", (string?)joker["joker_card"]);
        // StartAt shortened only the opening round; the next one counts from 40.
        Assert.Equal(40, (int)joker["running_timer"]!);

        await c.SendAsync($"{{\"msg\":\"ab_timer_history\",\"session_key\":\"{c.Key}\",\"CONNECTIVITY_DEVICE\":\"d\",\"soft\":\"s\"}}");
        var history = await c.ReadMessageAsync();
        Assert.Equal("AB_timer_history", (string?)history["msg"]);
        // The history keeps the joker's rank without its suit, and the winner as a number, where 2
        // is Bahar.
        Assert.Equal(["12"], history["history_cards"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["2"], history["history_winner"]!.AsArray().Select(n => (string)n!));
    }

    /// <summary>
    /// The sim handles a message on its own time, so this polls for up to 300 waits of 10 ms, about
    /// 3 seconds. The final assert then passes or reports the ledger as it stands.
    /// </summary>
    private static async Task LedgerHas(AndarBaharTable table, string text)
    {
        for (var i = 0; i < 300 && !table.Ledger.Any(l => l.Contains(text, StringComparison.Ordinal)); i++)
        {
            await Task.Delay(10);
        }

        Assert.Contains(table.Ledger, l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task SlipOverTheBalanceOrWhileDealingIsRefusedAndJoinShowsPleaseWait()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new AndarBaharTable(new AndarBaharTableOptions { StartAt = 30, InnerMax = 1_000_000 });
        sim.AddTable(table);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync($"{{\"msg\":\"add_me_in_ab_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");
        await c.ReadMessageAsync();
        // The balance is lowered after the join, and the high InnerMax keeps the upper limit out
        // of play, so the stake of 60 fails on the balance.
        sim.SetBalance("demo", 50);
        await c.SendAsync(Slip(c.Key, "60", "60", "0"));
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(50d, sim.GetBalance("demo"));
        Assert.Contains(table.Ledger, l => l.Contains("below the stake", StringComparison.Ordinal));

        // One step past the whole countdown still produces a time update before the result, and
        // both must be read in that order.
        clock.Advance(30.1);
        Assert.Equal("AB_current_time", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal("AB_timer_result", (string?)(await c.ReadMessageAsync())["msg"]);
        await c.SendAsync($"{{\"msg\":\"add_me_in_ab_timer\",\"session_key\":\"{c.Key}\",\"soft\":\"s\"}}");
        // A join while cards are being dealt gets -1 in place of the seconds left.
        Assert.Equal(-1, (int)(await c.ReadMessageAsync())["running_timer"]!);
    }
}
