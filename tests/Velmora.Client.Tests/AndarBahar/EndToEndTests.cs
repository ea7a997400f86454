/*
 * Plays two staked rounds from login to payout and checks that the client and the simulator hold
 * the same balance after each. The test fixes the joker and the deal, places chips through the
 * pad, then pumps the session until each expected effect shows. The order matters: the second
 * round's cards are set while the first result is still on the table, before the next joker is
 * waited for.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>Two whole rounds against the simulator on loopback, the server's clock in step with the frames.</summary>
[Collection("engine")]
public class EndToEndTests : AndarBaharTest
{
    private const float Frame = 0.1f;

    [Fact]
    public void TwoRoundsSettleToTheServersBalance()
    {
        using var s = new SimSession(Frame);
        var sim = s.Sim;
        // InnerMax differs from the 5000 the fixture's messages use by default, and the test reads
        // it back on the client to show that the table's own limit arrived.
        var table = new AndarBaharTable(new AndarBaharTableOptions { StartAt = 20, BettingSeconds = 30, InnerMin = 10, InnerMax = 2000 })
        {
            Joker = "heart_12",
            NextDeal = ["club_1", "club_2", "spade_12"],
        };
        sim.AddTable(table);

        s.Connect(Boot, SceneConstants.ANDAR_BAHAR_SCENE, AndarBaharScene.Build);
        s.LogIn();

        var game = s.Open(SceneConstants.ANDAR_BAHAR_SCENE, AndarBaharScene.RootName + "/Game", "the table");
        var round = game.GetComponent<ABCardThrow>()!;
        var pad = game.GetComponent<ABBetManager>()!;
        s.Pump(() => round.isTimerRunning, "the current time", advance: false);
        Assert.Equal(2000, ABBetManager.InnerMaximumBet);
        Assert.Equal("Q", round.JokerCard!.Rank);

        // round 1: 100 on Andar, 200 on Bahar; Bahar takes the queen on the third card
        pad.SetCoinValue(100);
        pad.GetBetData(ABBetManager.Andar);
        pad.GetBetData(ABBetManager.Bahar);
        pad.GetBetData(ABBetManager.Bahar);
        s.Pump(() => table.Ledger.Any(l => l.Contains("slip andar 100 bahar 200", StringComparison.Ordinal)), "the bet slip");
        s.Pump(() => round.betAcceptedBanner!.ActiveSelf, "the bet accepted banner");
        s.Pump(() => round.resultDetails is not null && !round.IsThrowing && round.TotalCardCount == 3, "the cards");
        table.NextJoker = "spade_5";
        table.NextDeal = ["club_1", "heart_5"];
        // The 300 staked comes off and the 200 on Bahar brings back 380, which gives 100080.
        var afterFirst = 100000d - 300 + 380;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, pad.totalAmount);
        Assert.Equal("380.00", pad.wonAmountText!.Content);
        Assert.Equal(afterFirst, DataHandler.Instance!.userDetails!.coin_balance);
        // Cards alternate starting with Bahar, so club_1 and spade_12 land in its row and club_2
        // goes to Andar.
        Assert.Equal(["1", "12"], round.Baharcards.Take(2).Select(c => c!.Rank == "A" ? "1" : c.Rank == "Q" ? "12" : c.Rank));
        s.Pump(() => round.HistoryWinner[0]!.Content == "B", "the strip");
        Assert.Equal("Q", round.HistoryRank[0]!.Content);

        // round 2: the repeat stakes the same; Andar takes the five
        s.Pump(() => round.JokerCard.Rank == "5", "the next joker");
        Assert.False(round.Baharcards[0]!.GameObject.ActiveSelf);
        pad.Repeat();
        Assert.Equal((100, 200), (pad.AndarBet, pad.BaharBet));
        // The hand id keeps the first round's result from ending this wait early.
        s.Pump(() => round.resultDetails!.hand_id == "AB000002" && !round.IsThrowing && round.TotalCardCount == 2, "the second cards");
        // Andar's 100 brings back 200 and Bahar's 200 is lost: 100080 - 300 + 200 = 99980.
        var afterSecond = afterFirst - 300 + 200;
        Assert.Equal(afterSecond, sim.GetBalance("demo"));
        Assert.Equal(afterSecond, pad.totalAmount);
        Assert.Equal(2, ABBetManager.gameCount);
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == "ab_timer_bets"));
    }
}
