/*
 * Checks the slot machine's bet arithmetic through the methods behind its buttons. The total bet
 * is the bet per line times the lines, and it is taken out of TotalAmount as soon as it is set, so
 * each change must move both by the same sum. Only Repeat needs whole rounds: there Arrive
 * delivers a result and Run steps until RoundRunning is false.
 */
using Velmora.Client.Games.Slots;
using Velmora.Engine;

namespace Velmora.Client.Tests.Slots;

[Collection("engine")]
public class SlotBetTests : SlotWorldTest
{
    [Fact]
    public void BetPerLineRisesByTheStepUntilTheCap()
    {
        LoadSlot(balance: 1000, step: 10, cap: 100);
        Bet(0, 5);
        Assert.Equal((0, 0, 1000d), (M.BetAmount, M.TotalBet, M.TotalAmount));

        (int Bet, int Total, double Balance, bool Limit)[] steps = [(10, 50, 950, false), (20, 100, 900, false), (20, 100, 900, true)];
        // On 5 lines a step of 10 adds 50 to the total: 50, then 100, which just meets the cap. A
        // third step would make 150, so nothing changes and the limit notice shows.
        foreach (var s in steps)
        {
            M.BetData("PLUS");
            Assert.Equal((s.Bet, s.Total, s.Balance), (M.BetAmount, M.TotalBet, M.TotalAmount));
            Assert.Equal(s.Limit, M.LimitReached!.ActiveSelf);
        }

        M.BetData("MINUS");
        Assert.Equal((10, 50, 950d), (M.BetAmount, M.TotalBet, M.TotalAmount));
    }

    [Theory]
    [InlineData(20, "PLUS", 20)]
    [InlineData(1, "MINUS", 1)]
    [InlineData(19, "PLUS", 20)]
    [InlineData(2, "MINUS", 1)]
    public void LinesStayBetweenOneAndTwenty(int lines, string action, int expected)
    {
        // Balance and cap are large, so only the range of lines can stop a change.
        LoadSlot(balance: 10_000, step: 10, cap: 10_000);
        Bet(10, lines);
        var before = M.TotalAmount;
        M.LineData(action);
        Assert.Equal(expected, M.PaylineCount);
        Assert.Equal(10 * expected, M.TotalBet);
        // Going from 19 to 20 lines costs 10 more, going from 2 to 1 gives 10 back, and at either
        // end the balance stays put.
        Assert.Equal(before - (10 * (expected - lines)), M.TotalAmount);
        Assert.Equal(expected, M.paylines.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void ClearGivesTheBetBackAndKeepsOneLine()
    {
        LoadSlot(balance: 1000);
        Bet(20, 3);
        Assert.Equal((60, 940d), (M.TotalBet, M.TotalAmount));
        M.Clear();
        Assert.Equal((0, 0, 1, 1000d), (M.TotalBet, M.BetAmount, M.PaylineCount, M.TotalAmount));
        Assert.Equal(["P1"], M.paylines.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    [Theory]
    [InlineData(1000, 19, 20, false)]
    [InlineData(1000, 20, 20, false)]
    [InlineData(30, 2, 3, false)]
    [InlineData(25, 2, 2, true)]
    public void AutoSpinsNeedTheBalanceForEveryOneUpToTwenty(double balance, int already, int expected, bool notice)
    {
        LoadSlot();
        Bet(10, 1);
        // Set after the bet, so the balance is exact. At 10 a spin, 30 pays for a third spin but
        // 25 covers only two, which brings the notice; the stop at 20 brings none.
        M.TotalAmount = balance;
        M.AutoSpinCount = already;
        M.AutoSpinData("PLUS");
        Assert.Equal(expected, M.AutoSpinCount);
        Assert.Equal(notice, M.MinimumBalance!.ActiveSelf);
    }

    [Fact]
    public void SpinWithoutABetAsksForOneAndSendsNothing()
    {
        LoadSlot();
        M.StartGame();
        Assert.True(M.NeedBet!.ActiveSelf);
        Assert.Empty(Sent(SlotManager.BetMsg));
        Assert.False(M.RoundRunning);
    }

    [Fact]
    public void RepeatPutsTheLastSpunBetBackOnlyWhenTheBalanceCoversIt()
    {
        LoadSlot(balance: 1000);
        Bet(20, 5);
        M.StartGame();
        Arrive(Result(total: 900));
        Assert.True(Run(() => !M.RoundRunning));
        // The balance is the result's 900, and the round has cleared the bet and gone back to one
        // line.
        Assert.Equal((0, 1, 900d), (M.BetAmount, M.PaylineCount, M.TotalAmount));
        Assert.True(M.Repeat!.ActiveSelf);

        M.Replay();
        // The repeated bet is 20 x 5 = 100, taken from 900.
        Assert.Equal((20, 5, 100, 800d), (M.BetAmount, M.PaylineCount, M.TotalBet, M.TotalAmount));
        Assert.Equal(5, M.paylines.Count(p => p.ActiveSelf));
        World.Step(Frame);
        Assert.False(M.Repeat.ActiveSelf);

        // a second round that leaves less than the bet: the repeat is refused and nothing moves
        M.StartGame();
        // Leaves 60, less than the 100 a repeat needs.
        Arrive(Result(total: 60, hand: "SL000002"));
        Assert.True(Run(() => !M.RoundRunning));
        M.Replay();
        Assert.Equal((0, 0, 60d), (M.BetAmount, M.TotalBet, M.TotalAmount));
        Assert.True(M.MinimumBalance!.ActiveSelf);
    }
}
