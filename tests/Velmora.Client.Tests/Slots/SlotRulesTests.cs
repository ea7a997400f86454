/*
 * Tests the money rules alone: SlotBets keeps balance, stake and round state, and SlotPayout adds
 * wins to the SlotBets it is given. Tests set the fields directly and then make the calls a round
 * would make, in the same order. No scene, frame or message is involved, so a failure here points
 * to the arithmetic or the order of calls.
 */
using Velmora.Client.Games.Slots;

namespace Velmora.Client.Tests.Slots;

/// <summary>The stake and the payout driven without a scene.</summary>
public class SlotRulesTests
{
    /// <summary>
    /// The balance is what remains after any stake, so a test that sets TotalBet by hand must lower
    /// the balance itself.
    /// </summary>
    private static SlotBets Table(double balance, int step = 10, int cap = 10_000) =>
        new() { TotalAmount = balance, InnerMinimumBet = step, InnerMaximumBet = cap };

    /// <summary>
    /// The check covers all three spins, but a raise takes only its own cost now: 2 lines times 10
    /// more is 20, so 120 becomes 100. One short, at 119, and nothing changes.
    /// </summary>
    [Theory]
    [InlineData(120, SlotBetOutcome.Done, 20, 100)]
    [InlineData(119, SlotBetOutcome.LowBalance, 10, 119)]
    public void WithAutoSpinsARaiseMustBeCoveredForEverySpinLeft(double balance, SlotBetOutcome outcome, int betAfter, double balanceAfter)
    {
        // three auto spins of 2 lines at 20 a line need 120
        var b = Table(balance);
        b.BetAmount = 10;
        b.PaylineCount = 2;
        b.TotalBet = 20;
        b.AutoSpinCount = 3;
        Assert.Equal(outcome, b.RaiseBet());
        Assert.Equal((betAfter, balanceAfter), (b.BetAmount, b.TotalAmount));
    }

    /// <summary>
    /// A balance equal to the bet is enough. Starting leaves the spin count at 3; a refusal sets it
    /// to 0, keeps the balance and leaves an empty bet of one line.
    /// </summary>
    [Theory]
    [InlineData(60, true, 0, 3)]
    [InlineData(59, false, 59, 0)]
    public void AnAutoSpinPutsTheReplayBetOnOnlyWhileTheBalanceCoversIt(double balance, bool starts, double balanceAfter, int autoSpinsAfter)
    {
        var b = Table(balance);
        (b.ReplayTotalBet, b.ReplayBetAmount, b.ReplayPaylineCount, b.AutoSpinCount) = (60, 20, 3, 3);
        Assert.Equal(starts, b.StartAutoSpin());
        Assert.Equal(starts, b.RoundRunning);
        Assert.Equal((balanceAfter, autoSpinsAfter), (b.TotalAmount, b.AutoSpinCount));
        Assert.Equal(starts ? (60, 20, 3) : (0, 0, 1), (b.TotalBet, b.BetAmount, b.PaylineCount));
    }

    [Fact]
    public void ASpinGivenUpOnIsSettledOnceByItsLateResultAndANewBetForgetsIt()
    {
        var b = Table(1000);
        b.BetAmount = 10;
        b.TotalBet = 10;
        b.TotalAmount = 990;
        b.StartManualSpin();
        b.BetSent();
        b.SpinStarted(autoSpin: false);
        // Marks the spin as given up on, which is what later allows one late result to set the
        // balance.
        b.ResultMissing();
        b.ResetRound();
        // Refusing is not final: the same result is accepted below, once Idle has ended the round.
        Assert.False(b.TakeLateResult(1200), "the round is still running");
        b.Idle();
        Assert.Equal(990d, b.TotalAmount);

        Assert.True(b.TakeLateResult(1200));
        Assert.Equal(1200d, b.TotalAmount);
        Assert.False(b.TakeLateResult(5000));
        Assert.Equal(1200d, b.TotalAmount);

        b.ResultMissing();
        // A new bet cancels the claim of the old spin, so its result can no longer overwrite a
        // balance with a new stake taken off.
        b.BetSent();
        Assert.False(b.TakeLateResult(5000));
    }

    [Fact]
    public void LeavingShowsTheBetBuiltGivenBackTheBetSentKeptOffOrTheServersFigure()
    {
        var b = Table(940);
        b.TotalBet = 60;
        // 940 left plus the 60 not yet sent. The server's figure is passed in but ignored until a
        // result has been read.
        Assert.Equal(1000d, b.BalanceOnLeaving(5000));

        b.StartManualSpin();
        b.SpinStarted(autoSpin: false);
        Assert.Equal(940d, b.BalanceOnLeaving(5000));

        b.ResultRead();
        Assert.Equal(5000d, b.BalanceOnLeaving(5000));
    }

    [Fact]
    public void APaidSpinItsFreeSpinsAndItsPicksEndAtTheServersBalance()
    {
        var b = Table(1000);
        // Works on the same SlotBets, so each payment shows up in b.
        var p = new SlotPayout(b);
        var r = new SlotResultData
        {
            winning_money = 100,
            winning_payline = "P3~P7",
            slot_bonus = 40,
            scatter_enable = true,
            scatterPaylineWiseWonAmount = ["50~null~25", "null", "10", "null", "null"],
            scatterWinningPayline = ["P1~null", "null", "P2", "null", "null"],
            scatterTotalWinningMoney = 85,
            scatter_bonus = ["0", "30", "0", "0", "0"],
            total_money = 2000,
        };

        p.Read(r);
        Assert.Equal(["P3", "P7"], p.SettlePaidSpin(r));
        // Held back are 85 for free spins, 40 for the first pick and 30 for the later one, which
        // leaves 1845. The picks and free spins then lead to 1885, 1960, 1990 and 2000.
        Assert.Equal(2000d - 85 - 40 - 30, b.TotalAmount);
        Assert.Equal(0d, p.AckWon(0));
        Assert.True(p.StartBonus());
        Assert.NotNull(p.Pick(0, _ => 0));
        p.CloseBonus();

        var acks = new List<double>();
        for (var c = 1; c <= SlotPayout.FreeSpinRounds; c++)
        {
            p.StartFreeSpin();
            // The pick belonging to this free spin is taken over before the spin is settled, and
            // opened only after its acknowledgement amount has been read.
            p.TakeFreeSpinBonus(r, c);
            p.SettleFreeSpin(r, c);
            acks.Add(p.AckWon(c));
            if (p.StartBonus())
            {
                Assert.NotNull(p.Pick(5, _ => 0));
                p.CloseBonus();
            }
        }

        // Only line wins are reported: the pick of 30 in free spin 2 reaches the balance but
        // leaves its amount at 0.
        Assert.Equal([75d, 0, 10, 0, 0], acks);
        Assert.Equal(2000d, b.TotalAmount);
        // Playing the free spins doesn't raise this count; only ending them sets it to 5.
        Assert.Equal(0, p.FreeSpinCount);
        p.EndFreeSpins();
        Assert.Equal(SlotPayout.FreeSpinRounds, p.FreeSpinCount);
    }

    [Fact]
    public void ABonusPickPaysOnceAndTheOtherBoxesShowDecoysNoneTwice()
    {
        var b = Table(0);
        var p = new SlotPayout(b) { bonus = 250 };
        // A known bonus is not enough: without StartBonus a pick returns null and pays nothing.
        Assert.Null(p.Pick(1, _ => 0));

        Assert.True(p.StartBonus());
        // the decoys of 250 are 400, 150, 0, 500, 125 and 200; each draw takes one of those left
        var draws = new Queue<int>([4, 0, 2, 1, 0]);
        var boxes = p.Pick(1, n => Math.Min(draws.Dequeue(), n - 1))!;
        Assert.Equal(250d, boxes[1]);
        Assert.Equal([125d, 400, 500, 0, 150], boxes.Where((_, i) => i != 1));
        Assert.Equal(250d, b.TotalAmount);

        Assert.Null(p.Pick(2, _ => 0));
        p.CloseBonus();
        Assert.Null(p.Pick(2, _ => 0));
        Assert.True(p.StartBonus());
        // Boxes count from 0, so this index is one past the last and is refused even while a pick
        // is open.
        Assert.Null(p.Pick(SlotPayout.BonusBoxes, _ => 0));
        Assert.Equal(250d, b.TotalAmount);
    }
}
