/*
 * Plays two full Pellax rounds between the client and a simulated server table, and compares the
 * money on both sides after each. SimSession links the two: the client goes through boot and login
 * to the scene, stakes are placed by calling the buttons' handlers, and Pump waits for a condition
 * to hold. The table is told each outcome before the stakes go in, so the sums are known in
 * advance. The second round repeats the first one's stakes and so needs the first to have settled.
 */
using Velmora.Client.Games.Draw;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Pellax;

/// <summary>Two rounds against the simulator on loopback, the server's clock in step with the frames.</summary>
[Collection("engine")]
public class PellaxEndToEndTests : ClientTest
{
    private const float Frame = 0.1f;

    [Fact]
    public void TwoRoundsSettleToTheServersBalance()
    {
        using var s = new SimSession(Frame);
        var sim = s.Sim;
        var table = new PellaxTable(new PellaxTableOptions { StartAt = 20, Seed = 5, MinBet = 10, MaxBet = 500 });
        sim.AddTable(table);

        s.Connect(Boot, Rondex_SceneConstants.RONDEX_TIMER_SCENE, RondexTimerScene.Build);
        s.LogIn();

        var game = s.Open(Rondex_SceneConstants.RONDEX_TIMER_SCENE, RondexTimerScene.RootName + "/Game", "the scene");
        var manager = game.GetComponent<Rondex_Manager>()!;
        var board = game.GetComponent<Rondex_BetManager>()!;
        s.Pump(() => manager.isTimerRunning, "the current time", advance: false);
        Assert.Equal("500", manager.maxBetText!.Content);
        Assert.Equal("100000.00", board.playerBalanceText!.Content);

        // round 1: 20 on 7 and 10 on each odd number; 7 comes up at 2X
        table.NextNumber = 7;
        table.NextMultiplier = 2;
        Pick(board, 10);
        // With the 10 chip picked, the odd button stakes 10 on each of 1, 3, 5, 7 and 9, which
        // makes 50. The extra click on 7 brings that number to 20 and the board to 60.
        board.OddBtn!.onClick!(board.OddBtn);
        board.NumberBtn[7].onClick!(board.NumberBtn[7]);
        Assert.Equal(60, board.totalBetAmount);
        Assert.Equal(100_000 - 60, DataHandler.Instance!.userDetails!.coin_balance);

        // The suffix match leaves the start of the entry open, so the wait does not depend on
        // which round number the table is at.
        s.Pump(() => table.Ledger.Contains("#1 bet 60") || table.Ledger.Any(l => l.EndsWith(" bet 60", StringComparison.Ordinal)), "the bet");
        s.Pump(() => LogSink.Contains("Pellax Participated :: Show Bet Accepted"), "the acceptance");
        s.Pump(() => manager.Rondex_Wheel!.isSpinning, "the spin");
        s.Pump(() => !manager.Rondex_Wheel!.isSpinning, "the stop");

        // Only 7 pays: the stake of 20 times 9, doubled by the 2X slot, gives 360, so the balance
        // is 100000 - 60 + 360 = 100300.
        var afterFirst = 100_000 - 60 + (20 * 9 * 2);
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, DataHandler.Instance.userDetails.coin_balance);
        Assert.Equal(afterFirst.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), board.playerBalanceText.Content);
        Assert.Equal("360", manager.WinAmountText!.Content);
        Assert.Equal("7", manager.winningNumberHistory[0].Content);
        Assert.Equal("2X", manager.winningSlotHistory[0].Content);
        Assert.True(manager.winType[2].ActiveSelf);
        Assert.Equal(0, board.totalBetAmount);
        Assert.Equal(1, Rondex_BetManager.gameCount);

        // round 2: the repeat puts the same stakes back; 4 comes up and nothing pays
        s.Pump(() => manager.PlaceYourBetMessage!.ActiveSelf, "betting to open");
        table.NextNumber = 4;
        table.NextMultiplier = 1;
        board.RepeatLastRoundBet();
        Assert.Equal(60, board.totalBetAmount);
        // The ledger keeps the first round's entry, so the repeat has arrived only when a second
        // one for 60 is there.
        s.Pump(() => table.Ledger.Count(l => l.EndsWith(" bet 60", StringComparison.Ordinal)) == 2, "the second bet");
        s.Pump(() => manager.Rondex_Wheel!.isSpinning, "the second spin");
        s.Pump(() => !manager.Rondex_Wheel!.isSpinning, "the second stop");

        // Number 4 is even and carries no stake, so the round costs its full 60 and both sides
        // stand at 100300 - 60 = 100240.
        Assert.Equal(afterFirst - 60, sim.GetBalance("demo"));
        Assert.Equal(afterFirst - 60, DataHandler.Instance.userDetails.coin_balance);
        Assert.False(manager.winPanel!.ActiveSelf);
        Assert.Equal("4", manager.winningNumberHistory[0].Content);
        Assert.Equal(2, Rondex_BetManager.gameCount);
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == "pellax_timer_bet"));
        Assert.DoesNotContain(table.Ledger, l => l.Contains("refused", StringComparison.Ordinal));
    }

    private static void Pick(Rondex_BetManager board, int value)
    {
        var chip = board.Chips.Single(c => c.chipValue == value);
        chip.onClick!(chip);
    }
}
