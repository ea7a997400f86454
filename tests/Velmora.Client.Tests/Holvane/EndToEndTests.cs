/*
 * Plays two full rounds between the real client scene and a simulated server: connect, log in,
 * open the table, bet, wait for the slip, the acceptance and the reveal, then repeat the bet. Pump
 * waits for a condition at each stage, so the steps follow the server's progress. Balances are
 * compared on both sides, as the client's own sum could hide a disagreement.
 */
using Velmora.Client.Games.Draw;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Holvane;

/// <summary>Rounds against the simulator on loopback, the server's clock moving with the frames.</summary>
[Collection("engine")]
public class EndToEndTests : HolvaneTest
{
    /// <summary>
    /// The step handed to the session, in seconds.
    /// </summary>
    private const float Frame = 0.1f;

    [Fact]
    public void ARoundSettlesToTheServersBalanceAndTheNextRepeatsIt()
    {
        using var s = new SimSession(Frame);
        var sim = s.Sim;
        // NextNumber fixes the draw, so the payouts below are known in advance.
        var table = new HolvaneTable(new HolvaneTableOptions { StartAt = 40, Seed = 1 }) { NextNumber = 347 };
        sim.AddTable(table);
        s.Connect(Boot, SceneConstants.HOLVANE_APK, HolvaneScene.Build);
        s.LogIn();

        var game = s.Open(SceneConstants.HOLVANE_APK, HolvaneScene.RootName + "/Game", "the table");
        var manager = game.GetComponent<HolvaneManager>()!;
        var board = game.GetComponent<TripleBetGridManager>()!;
        s.Pump(() => manager.isTimerRunning, "the current time", advance: false);
        Assert.True(TripleBetGridManager.isUserAlreadyBet);
        // The limit is read only after the current time has arrived, since the server's message
        // brings it.
        Assert.Equal(1000, TripleBetGridManager.TripleBetMax);

        // single 7, double 47, triple 347 and a row of doubles; 347 comes up
        board.SetCoinValue(10);
        board.SingleBetButton(7);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, "47");
        board.TripleIndexSelect(3);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, "347");
        board.DoubleBetLeft(90);
        // Three single chips of 10 and a row of ten make 130. The row is 90 to 99, so it does not
        // add to the stake on 47.
        Assert.Equal(130, board.totalBetAmount);

        s.Pump(() => table.Ledger.Any(l => l.Contains("stake 130", StringComparison.Ordinal)), "the bet slip");
        s.Pump(() => board.betAcceptSuccesfully!.ActiveSelf, "the accepted mark");
        s.Pump(() => manager.winningNumberBG!.ActiveSelf, "the reveal");

        // For 347 the chips of 10 pay 9, 90 and 900 times; the row of doubles loses. The balance
        // becomes 109,860.
        var afterFirst = 100000d - 130 + 90 + 900 + 9000;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, board.totalAmount);
        Assert.Equal("90", board.singleWinAmountText!.Content);
        Assert.Equal("900", board.doubleWinAmountText!.Content);
        Assert.Equal("9000", board.tripleWinAmountText!.Content);
        Assert.Equal(" 9990", manager.winningText!.Content);
        Assert.Equal("HV000001", manager.handIDText!.Content);
        Assert.Equal(["3", "4", "7"], manager.historyTextList[9].Select(t => t!.Content));

        // next round: the opening clear offers the repeat; 512 comes up and nothing pays
        s.Pump(() => TripleBetGridManager.isUserAlreadyBet && board.isRepeat, "betting to open");
        Assert.Equal(afterFirst, DataHandler.Instance!.userDetails!.coin_balance);
        // 512 ends in 2 and 12, so none of the repeated cells wins and the balance drops by the
        // full 130.
        table.NextNumber = 512;
        board.RepeatBet();
        Assert.Equal(130, board.totalBetAmount);
        // The ledger still holds the first slip, so waiting for any match would pass at once; two
        // are needed.
        s.Pump(() => table.Ledger.Count(l => l.Contains("stake 130", StringComparison.Ordinal)) == 2, "the second slip");
        s.Pump(() => table.Round == 2, "the second draw");
        s.Pump(() => board.totalAmount == afterFirst - 130 && manager.winningNumberBG!.ActiveSelf, "the second reveal");
        Assert.Equal(afterFirst - 130, sim.GetBalance("demo"));
        Assert.Equal(2, TripleBetGridManager.betCount);
        // One slip per round: a stake sent twice would appear here even if the balance came out
        // right.
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == "triple_timer_bet"));
    }
}
