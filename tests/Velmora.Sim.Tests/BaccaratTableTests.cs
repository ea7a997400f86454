/*
 * Checks the baccarat table's drawing and payout rules through its static functions, then its
 * messages through a Sim and a connected client. A bet is answered at once with the result of a
 * whole hand, so no clock is needed. Refused bets are followed through the sim's record of the
 * request, the table's Ledger and the unchanged balance. Seeds and NextHand make the hands
 * repeatable.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class BaccaratTableTests
{
    /// <summary>
    /// Aces count 1, tens and court cards 0, and only the last digit of a sum matters. Row one
    /// gives the player 9, so nobody draws. In row three the player stands on 6 and the banker, on
    /// 5, takes spade_5: the next undealt card, not the sixth. Later rows turn on the player's
    /// third card: a banker on 3 stands against an 8, one on 5 draws against a 4, and one on 6
    /// draws against a 7 but stands against a 4 or 5.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Tableau => new()
    {
        // the six cards in dealing order (player, banker, player, banker, then thirds), the player's and the banker's hand
        { ["heart_9", "club_1", "heart_10", "club_2", "spade_5", "spade_6"], ["heart_9", "heart_10"], ["club_1", "club_2"] },
        { ["heart_3", "club_4", "heart_3", "club_4", "spade_5", "spade_6"], ["heart_3", "heart_3"], ["club_4", "club_4"] },
        { ["heart_3", "club_2", "heart_3", "club_3", "spade_5", "spade_6"], ["heart_3", "heart_3"], ["club_2", "club_3", "spade_5"] },
        { ["heart_1", "club_1", "heart_2", "club_2", "spade_8", "spade_6"], ["heart_1", "heart_2", "spade_8"], ["club_1", "club_2"] },
        { ["heart_1", "club_1", "heart_2", "club_4", "spade_4", "spade_6"], ["heart_1", "heart_2", "spade_4"], ["club_1", "club_4", "spade_6"] },
        { ["heart_1", "club_1", "heart_2", "club_5", "spade_4", "spade_6"], ["heart_1", "heart_2", "spade_4"], ["club_1", "club_5"] },
        { ["heart_1", "club_3", "heart_2", "club_3", "spade_7", "spade_6"], ["heart_1", "heart_2", "spade_7"], ["club_3", "club_3", "spade_6"] },
        { ["heart_1", "club_3", "heart_2", "club_3", "spade_5", "spade_6"], ["heart_1", "heart_2", "spade_5"], ["club_3", "club_3"] },
        { ["heart_1", "club_1", "heart_1", "club_13", "spade_2", "spade_6"], ["heart_1", "heart_1", "spade_2"], ["club_1", "club_13", "spade_6"] },
    };

    [Theory]
    [MemberData(nameof(Tableau))]
    public void TheDrawingRules(string[] draw, string[] player, string[] banker)
    {
        // Play is handed six cards, the most a hand can use, and leaves the surplus untouched.
        var hand = BaccaratTable.Play(draw);
        Assert.Equal(player, hand.Player);
        Assert.Equal(banker, hand.Banker);
    }

    /// <summary>
    /// Winnings include the stake: 500 on the player returns 1000, while 1000 on the banker returns
    /// 1950, five per cent less than even money. A tie pays 100 x 9 = 900 and gives the 500 on the
    /// player back as a refund, reported separately. A losing lane adds nothing to either figure.
    /// </summary>
    [Theory]
    [InlineData("player", 500, 0, 200, 1000, 0)]
    [InlineData("banker", 0, 1000, 0, 1950, 0)]
    [InlineData("tie", 500, 0, 100, 900, 500)]
    [InlineData("banker", 500, 0, 100, 0, 0)]
    public void Settlement(string winner, double player, double banker, double tie, double winning, double refund) =>
        Assert.Equal((winning, refund), BaccaratTable.Settle(winner, player, banker, tie));

    [Fact]
    public async Task HistoryAndAHandOverTheWire()
    {
        await using var sim = Sim.Start();
        var table = new BaccaratTable(seed: 3, innerMin: 100, innerMax: 1000);
        sim.AddTable(table);
        await using var client = await SimTestClient.ConnectAsync(sim);
        await client.LoginAsync();

        await client.SendAsync(new JsonObject { ["msg"] = "bacc_normal_history", ["session_key"] = client.Key, ["CONNECTIVITY_DEVICE"] = "d" }.ToJsonString());
        var history = await client.ReadMessageAsync();
        Assert.Equal("BACC_normal_history", (string?)history["msg"]);
        Assert.Equal(100, (int)history["inner_min"]!);
        Assert.Equal(1000, (int)history["inner_max"]!);
        // No bet has been placed yet, so these 24 entries are hands the table dealt itself when it
        // was created.
        Assert.Equal(24, history["history"]!.AsArray().Count);

        // Fixes the next hand: the player has 4+4 = 8, the banker 0+7 = 7, so the player wins
        // without a third card.
        table.NextHand = (["heart_4", "club_4"], ["spade_10", "diamond_7"]);
        await client.SendAsync(Bet(client.Key, player: "300", banker: "0", tie: "100", total: "400"));
        var result = await client.ReadMessageAsync();
        Assert.Equal("baccarat_result", (string?)result["msg"]);
        Assert.Equal("player", (string)result["winner"]!);
        Assert.Equal(8, (int)result["player_point"]!);
        // Only the player lane wins: 300 x 2. The 100 on the tie is lost, which is why the balance
        // below drops by the full 400 first.
        Assert.Equal(600, (double)result["winning_money"]!);
        Assert.Equal(100000 - 400 + 600, (double)result["total_money"]!);
        Assert.Equal(100000 - 400 + 600, sim.GetBalance("demo"));
        // New hands are appended at the end of the history, and "1" marks a player win.
        Assert.Equal("1", (string)result["history"]!.AsArray()[^1]!);
    }

    /// <summary>
    /// Each row breaks the rule named in its last column while its total otherwise agrees with the
    /// lanes; only the "not the sum" row sends a wrong total, 300 for a stake of 200.
    /// </summary>
    [Theory]
    [InlineData("1500", "0", "0", "1500", "a lane outside")]
    [InlineData("50", "0", "0", "50", "a lane outside")]
    [InlineData("200", "200", "0", "400", "banker and player together")]
    [InlineData("0", "0", "200", "200", "a tie needs")]
    [InlineData("200", "0", "0", "300", "not the sum")]
    [InlineData("-200", "0", "0", "-200", "not a whole number")]
    [InlineData("2.5", "0", "0", "2.5", "not a whole number")]
    public async Task BetsOutsideTheRulesAreRefused(string player, string banker, string tie, string total, string why)
    {
        await using var sim = Sim.Start();
        var table = new BaccaratTable(seed: 1, innerMin: 100, innerMax: 1000);
        sim.AddTable(table);
        await using var client = await SimTestClient.ConnectAsync(sim);
        await client.LoginAsync();
        await client.SendAsync(Bet(client.Key, player, banker, tie, total));
        // There is no result message to wait for, so the test waits until the sim has recorded the
        // request.
        await sim.WaitForRequestAsync("baccarat_normal_bet", TimeSpan.FromSeconds(3));
        // Single also demands that the refusal left exactly one entry in the ledger.
        Assert.Contains(why, table.Ledger.Single(), StringComparison.Ordinal);
        Assert.Equal(100000, sim.GetBalance("demo"));
        // A refused bet must not use up a hand either.
        Assert.Equal(0, table.Round);
    }

    [Fact]
    public async Task ABetOverTheBalanceIsRefused()
    {
        await using var sim = Sim.Start();
        var table = new BaccaratTable(seed: 1);
        sim.AddTable(table);
        await using var client = await SimTestClient.ConnectAsync(sim);
        await client.LoginAsync();
        // Set after the login, so that the stake of 400 exceeds the balance while the bet itself
        // adds up.
        sim.SetBalance("demo", 300);
        await client.SendAsync(Bet(client.Key, "400", "0", "0", "400"));
        await sim.WaitForRequestAsync("baccarat_normal_bet", TimeSpan.FromSeconds(3));
        Assert.Contains("balance below 400", table.Ledger.Single(), StringComparison.Ordinal);
        Assert.Equal(300, sim.GetBalance("demo"));
    }

    [Fact]
    public void TheSeededShoeDealsTheSameHands()
    {
        // Two tables with the same seed must start with the same road; tests that rely on a seed
        // need this.
        Assert.Equal(new BaccaratTable(seed: 11).Road, new BaccaratTable(seed: 11).Road);
        // Checks a longer road for the three result codes, so that no other value reaches a
        // client.
        Assert.All(new BaccaratTable(seed: 5, warmUpHands: 60).Road, c => Assert.Contains(c, new[] { "0", "1", "2" }));
    }

    /// <summary>
    /// All arguments are strings, so odd amounts such as "2.5" reach the table unchanged. The
    /// compiler cannot notice swapped ones: tie comes before total here.
    /// </summary>
    private static string Bet(string key, string player, string banker, string tie, string total) => new JsonObject
    {
        ["msg"] = "baccarat_normal_bet",
        ["session_key"] = key,
        ["CONNECTIVITY_DEVICE"] = "d",
        ["player_bet"] = player,
        ["banker_bet"] = banker,
        ["total_bet"] = total,
        ["tie_bet"] = tie,
    }.ToJsonString();
}
