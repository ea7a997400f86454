/*
 * Plays two full rounds through the built scene and a simulated server, then checks that the
 * client's balance, the server's balance and the texts on screen agree. NextNumber fixes each
 * outcome before the wheel spins, and Pump waits for a named condition, so steps follow the
 * arrival of messages and not a fixed time. The second round builds on the first: it starts from
 * its balance and repeats its bets.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Roulette;

/// <summary>Two whole rounds against the simulator on loopback, the server's clock in step with the frames.</summary>
[Collection("engine")]
public class EndToEndTests : RouletteWorldTest
{
    private const float Frame = 0.1f;

    [Fact]
    public void TwoRoundsSettleToTheServersBalance()
    {
        using var s = new SimSession(Frame);
        var sim = s.Sim;
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 25, InnerMin = 10, InnerMax = 2000, OuterMin = 10, OuterMax = 5000 });
        sim.AddTable(table);

        s.Connect(Boot, SceneConstants.ROULETTE_TIMER, RouletteTimerScene.Build);
        s.LogIn();
        Assert.Equal(100000d, DataHandler.Instance!.userDetails!.coin_balance);

        var game = s.Open(SceneConstants.ROULETTE_TIMER, RouletteTimerScene.RootName + "/Game", "the table");
        var manager = game.GetComponent<RouletteTimerManager>()!;
        var bet = game.GetComponent<RouletteTimerBetManager>()!;
        s.Pump(() => manager.isTimerRunning, "the current time", advance: false);
        // True means here that bets are accepted, whatever the name suggests; the second round
        // waits on the same flag for betting to open.
        Assert.True(RouletteTimerBetManager.isUserAlreadyBet);
        // The limit has to come from the table's InnerMax, carried to the client by the
        // current-time message.
        Assert.Equal(2000, RouletteTimerBetManager.InnerMaximumBet);

        // round 1: a straight, a split, a corner, a street, a line and two outside bets; 17 comes up
        table.NextNumber = 17;
        bet.SetCoinValue(50);
        bet.GetNumberBetData(17);
        bet.SetCoinValue(10);
        Group(bet, "17~20");
        Group(bet, "16~17~19~20");
        Group(bet, "16~17~18");
        Group(bet, "13~14~15~16~17~18");
        bet.SetCoinValue(100);
        bet.GetOtherBetData("black_bet");
        bet.GetOtherBetData("second_12");
        // 50 on the straight, 4 x 10 on the groups and 2 x 100 outside.
        Assert.Equal(290, bet.totalBetAmout);

        // Nothing is confirmed in this round, so the slip goes out by itself when betting ends.
        // That is why the request counts at the end expect one plain bet and one confirm.
        s.Pump(() => table.Ledger.Any(l => l.Contains("stake 290", StringComparison.Ordinal)), "the bet slip");
        // Both the showing and the hiding of the panel are awaited: a wait for hidden alone would
        // pass at once, before the result has come.
        s.Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the result");
        s.Pump(() => !manager.WheelSpinPannel!.ActiveSelf, "the settlement");

        // 50 x 36 + 10 x 18 + 10 x 9 + 10 x 12 + 10 x 6 + 100 x 2 + 100 x 3
        var afterFirst = 100000d - 290 + 1800 + 180 + 90 + 120 + 60 + 200 + 300;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, bet.totalAmount);
        Assert.Equal(afterFirst.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), bet.totalAmountText!.Content);
        // The seven payouts added up, with the 290 staked not taken off; the balance becomes
        // 100000 - 290 + 2750 = 102460.
        Assert.Equal("2750.00", bet.winningAmountText!.Content);
        Assert.Equal(afterFirst, DataHandler.Instance.userDetails.coin_balance);
        Assert.Equal("17", manager.listOfHistoryText[6]!.Content);

        // round 2: the repeat places the same bets again; 4 comes up (black, second column, first dozen)
        s.Pump(() => RouletteTimerBetManager.isUserAlreadyBet, "betting to open");
        table.NextNumber = 4;
        bet.ReplayButton();
        Assert.Equal(290, bet.totalBetAmout);
        bet.SetCoinValue(500);
        bet.GetOtherBetData("c1_bet");
        bet.BetConfirm();
        s.Pump(() => table.Ledger.Any(l => l.Contains("roulette_timer_bet_confirm stake 790", StringComparison.Ordinal)), "the confirm");
        s.Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the second result");
        s.Pump(() => !manager.WheelSpinPannel!.ActiveSelf, "the second settlement");

        // only black pays: 100 x 2; the 500 on the first column covers 4 too: 500 x 3
        var afterSecond = afterFirst - 790 + 200 + 1500;
        // 102460 - 790 + 1700 = 103370. The straight, the four groups and second_12 all miss 4.
        Assert.Equal(afterSecond, sim.GetBalance("demo"));
        Assert.Equal(afterSecond, bet.totalAmount);
        Assert.Equal(2, RouletteTimerBetManager.gameCount);
        Assert.Equal(1, sim.Requests.Count(r => r.Msg == "roulette_timer_bet_confirm"));
        Assert.Equal(1, sim.Requests.Count(r => r.Msg == "roulette_timer_bet"));
        // The newest number takes the last place and pushes the 17 one place to the left.
        Assert.Equal(["17", "4"], manager.listOfHistoryText[5..].Select(t => t!.Content));
    }

    /// <summary>
    /// The bet manager takes the cell object and not its name, so the cell is looked up in the
    /// scene.
    /// </summary>
    private static void Group(RouletteTimerBetManager bet, string name) =>
        bet.GetGroupBetData(GameObject.Find(RouletteTimerScene.RootName + "/Board/" + name)!);
}
