/*
 * Checks the actions that touch a whole roulette board at once: doubling, repeating the last
 * round, completing the bet slip and taking the snapshot. BoardFixture lays out the bets in a
 * chain and its view collects the notices raised. The repeat tests depend on order: the slip is
 * completed, then the snapshot taken, then the round settled, and only then can Replay lay the
 * saved bets again.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Json;

namespace Velmora.Client.Tests.Roulette;

public class BoardActionTests
{
    [Fact]
    public void DoubleDoublesEveryKindAndKeepsTheExposureTrue()
    {
        var f = new BoardFixture(5, 1000, outerMin: 5, outerMax: 1000, balance: 1000);
        f.Number(7, 10).Outside("red_bet", 20).Group("17~20", 10);
        // A group bet is shared evenly among its numbers, so 10 on "17~20" puts 5 on each.
        Assert.Equal(5f, f.Board.Exposure[17]);

        Assert.True(f.Board.DoubleUp());

        Assert.Equal(20, f.Board.Straight(7));
        Assert.Equal(40, f.Board.Outside(4));
        Assert.Equal(20, f.Board.Group("17~20"));
        // The stake was 10 + 20 + 10 = 40. Doubled it is 80, which leaves 920 of the 1000.
        Assert.Equal(80, f.Board.Stake);
        Assert.Equal(920, f.Board.Balance);
        // 7 is a red number, yet its exposure is just the straight 20: the outside bet adds
        // nothing to it.
        Assert.Equal(20f, f.Board.Exposure[7]);

        // each number of the split carries half of its 20
        Assert.Equal(10f, f.Board.Exposure[17]);
        Assert.Equal(10f, f.Board.Exposure[20]);
    }

    /// <summary>
    /// Doubling 50 lands on the inner maximum of 100 and is allowed, while 51 would give 102. The
    /// group would fit in both cases but stays at 20 when the straight bet is refused, so doubling
    /// is all or nothing.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    public void DoubleAtHalfTheInnerMaximum(int straight, bool doubles)
    {
        var f = new BoardFixture(5, 100, balance: 1000).Number(4, straight).Group("7~8", 20);
        // A copy is needed here, since comparing the live exposure with itself would hide a
        // change.
        var before = f.Board.Exposure.ToArray();

        Assert.Equal(doubles, f.Board.DoubleUp());
        Assert.Equal(doubles ? 2 * straight : straight, f.Board.Straight(4));
        Assert.Equal(doubles ? 40 : 20, f.Board.Group("7~8"));
        if (!doubles)
        {
            Assert.Contains(BoardNotice.LimitReached, f.View.Notices);

            // a refused double leaves no trace in the exposure
            Assert.Equal(before, f.Board.Exposure);
        }
    }

    [Fact]
    public void DoubleRefusedWhenABalanceCannotCoverIt()
    {
        // Staking 20 leaves 10 in hand, too little for the further 20 that doubling costs.
        var f = new BoardFixture(5, 1000, balance: 30).Number(1, 20);
        Assert.False(f.Board.DoubleUp());
        Assert.Equal([BoardNotice.LowBalance], f.View.Notices);
        Assert.Equal(20, f.Board.Straight(1));
    }

    [Fact]
    public void RepeatRefusedOnLowBalanceLeavesTheBoard()
    {
        var f = new BoardFixture(5, 1000, balance: 100).Number(7, 50);
        f.Board.CompleteSlip("roulette_timer_bet", "k");
        f.Board.TakeSnapshot();
        f.Board.ReplayTotalBetAmount = 50;
        // Settling empties the board and sets the balance to 40, which cannot cover the 50 to be
        // repeated.
        f.Board.Settle(40);
        f.Board.IsRePlay = false;
        f.View.Clear();

        Assert.False(f.Board.Replay());
        Assert.Equal([BoardNotice.LowBalance], f.View.Notices);
        Assert.Equal(0, f.Board.Stake);
        Assert.Equal(40, f.Board.Balance);
    }

    [Fact]
    public void RepeatRefundsThenPlacesTheLastRoundAgain()
    {
        var f = new BoardFixture(5, 1000, outerMin: 5, balance: 1000).Number(7, 50).Group("1~2", 20).Outside("even_bet", 30);
        f.Board.CompleteSlip("roulette_timer_bet", "k");
        f.Board.TakeSnapshot();
        f.Board.ReplayTotalBetAmount = 100;
        f.Board.Settle(900);
        f.Board.IsRePlay = false;
        // This new bet must be refunded before the old ones are laid: 890 + 10 − 100 = 800. It
        // also leaves 10 as the current chip, which the replayed amounts of 50, 20 and 30 must not
        // replace.
        f.Chip(500).Number(9, 10);

        Assert.True(f.Board.Replay());

        Assert.Equal(0, f.Board.Straight(9));
        Assert.Equal(50, f.Board.Straight(7));
        Assert.Equal(20, f.Board.Group("1~2"));
        Assert.Equal(30, f.Board.Outside(6));
        Assert.Equal(100, f.Board.Stake);
        Assert.Equal(800, f.Board.Balance);
        Assert.Equal(10f, f.Board.Exposure[1]);
        Assert.Equal(10, f.Board.CurrentChip);
        Assert.True(f.Board.IsRePlay);
    }

    [Fact]
    public void SlipCarriesGroupEntriesOnceEvenWhenCompletedTwice()
    {
        var f = new BoardFixture(5, 1000).Group("1~2~4~5", 20).Number(0, 5);
        f.Board.CompleteSlip("roulette_timer_bet", "K1");
        // A group entry reads as amount, colon, numbers. Completing again must rebuild the list
        // rather than append to it, and the total stays at 20 + 5 = 25.
        var slip = (RTBetClass)f.Board.CompleteSlip("roulette_timer_bet", "K1");

        Assert.Equal(["20:1~2~4~5"], slip.group_bet);
        Assert.Equal(25, slip.total_bet);
        Assert.Equal("K1", slip.session_key);
        Assert.Equal(5, slip.bet_no[0]);
    }

    [Fact]
    public void SnapshotIsIndependentOfTheBoard()
    {
        var f = new BoardFixture(5, 1000).Number(3, 10).Group("2~3", 10);
        f.Board.CompleteSlip("roulette_timer_bet", "k");
        f.Board.TakeSnapshot();
        // Raising the bet on 3 to 20 and then settling changes the board twice. A snapshot sharing
        // the board's storage would no longer read 10.
        f.Number(3, 10);
        f.Board.Settle(0);

        var snap = (RTBetClass)f.Board.ReplayDetails;
        Assert.Equal(10, snap.bet_no[3]);
        Assert.Equal(["10:2~3"], snap.group_bet);
        Assert.Equal(10, f.Board.GroupsReplay["2~3"]);
    }
}
