/*
 * Checks the board model's limits, share arithmetic, removal and order of refusals by playing
 * chips through a BoardFixture, without a scene or a server. Each test builds its own fixture with
 * small limits, chains Number, Group and Outside steps, then reads bets, Exposure, Stake and
 * Balance from the board, and notices and sounds from the recording view. Exposure is what one
 * number carries: its straight chips plus an equal share of each group that covers it. The view
 * keeps adding to its lists, so a test that looks at a single step clears it first.
 */
using Velmora.Client.Games.Roulette;

namespace Velmora.Client.Tests.Roulette;

public class BoardLimitTests
{
    /// <summary>
    /// A 5 is refused on an empty number but taken on top of 10, because the number then holds 15.
    /// The maximum is inclusive: 4990 + 10 lands, while 4990 + 11 is refused whole and not trimmed
    /// to fit.
    /// </summary>
    [Theory]
    // inner limits 10..5000 on one number: chips in order, then what the last one does
    [InlineData(new[] { 5000 }, 5000, null)]
    [InlineData(new[] { 5000, 10 }, 5000, BoardNotice.LimitReached)]
    [InlineData(new[] { 5 }, 0, BoardNotice.Minimum)]
    [InlineData(new[] { 10, 5 }, 15, null)]
    [InlineData(new[] { 4990, 10 }, 5000, null)]
    [InlineData(new[] { 4990, 11 }, 4990, BoardNotice.LimitReached)]
    public void StraightChipsAgainstInnerLimits(int[] chips, int expectedOn7, BoardNotice? lastNotice)
    {
        var f = new BoardFixture(10, 5000);
        foreach (var c in chips)
        {
            // Clearing before each chip leaves only the last chip's notices for the check below.
            f.View.Clear();
            f.Number(7, c);
        }

        Assert.Equal(expectedOn7, f.Board.Straight(7));
        Assert.Equal(expectedOn7, f.Board.Exposure[7]);
        // The cast to a nullable enum makes an empty list give null; without it LastOrDefault
        // would return the enum's zero value, which could pass for a real notice.
        Assert.Equal(lastNotice, f.View.Notices.Cast<BoardNotice?>().LastOrDefault());
        if (lastNotice == BoardNotice.Minimum)
        {
            Assert.Equal(10, f.View.LastMinimum);
        }
    }

    [Fact]
    public void SplitOnAHeavyNumberIsRefusedOnTheThirdChip()
    {
        // 90 straight on 17 with inner limits 5..100; each 10 on 17~20 adds 5 to both numbers
        var f = new BoardFixture(5, 100).Number(17, 90);
        f.Group("17~20", 10);
        Assert.Equal(95, f.Board.Exposure[17]);
        Assert.Equal(5, f.Board.Exposure[20]);
        f.Group("17~20", 10);
        Assert.Equal(100, f.Board.Exposure[17]);
        Assert.Empty(f.View.Notices);

        // A third share of 5 would take 17 to 105. The chip is refused as a whole, so 20 stays at
        // 10 although it has room, and the stake stays 90 + 20 = 110.
        f.Group("17~20", 10);
        Assert.Equal([BoardNotice.LimitReached], f.View.Notices);
        Assert.Equal(20, f.Board.Group("17~20"));
        Assert.Equal(100, f.Board.Exposure[17]);
        Assert.Equal(10, f.Board.Exposure[20]);
        Assert.Equal(110, f.Board.Stake);
    }

    [Fact]
    public void GroupChipAtTheInnerMinimumSharesLikeAnyOther()
    {
        // the slip carries no order: a minimum chip on untouched numbers counts as every other chip does
        var f = new BoardFixture(10, 100).Number(20, 10);
        // Half of 10 leaves 17 with only 5, below the inner minimum of 10, and the chip is still
        // accepted.
        f.Group("17~20", 10);
        Assert.Equal(5f, f.Board.Exposure[17]);
        Assert.Equal(15f, f.Board.Exposure[20]);

        f.Group("16~17", 20);
        Assert.Equal(10f, f.Board.Exposure[16]);
        Assert.Equal(15f, f.Board.Exposure[17]);
    }

    [Fact]
    public void RemovingOneOfTwoGroupsKeepsTheOthersShare()
    {
        var f = new BoardFixture(5, 100).Number(17, 30);
        f.Group("17~20", 20).Group("14~17", 40);
        Assert.Equal(30 + 10 + 20, f.Board.Exposure[17]);

        f.Board.RemoveMode = true;
        // The chip value does not limit a removal: a 5 takes the whole 20 off the split, and with
        // it the share of 10 on both numbers.
        f.Group("17~20", 5);

        Assert.Equal(30 + 20, f.Board.Exposure[17]);
        Assert.Equal(0, f.Board.Exposure[20]);
        Assert.Equal(20, f.Board.Exposure[14]);
        Assert.Equal(0, f.Board.Group("17~20"));
        Assert.Equal(70, f.Board.Stake);
    }

    [Fact]
    public void RemovedSharesOfThirdsLeaveNoResidue()
    {
        var f = new BoardFixture(5, 100);
        // A share of 10 / 3 has no exact binary form, so adding it three times and taking it off
        // could leave a tiny remainder; the check for 0 has no tolerance.
        f.Group("1~2~3", 10).Group("1~2~3", 10).Group("1~2~3", 10);
        f.Board.RemoveMode = true;
        f.Group("1~2~3", 5);
        Assert.All(new[] { 1, 2, 3 }, n => Assert.Equal(0f, f.Board.Exposure[n]));
    }

    [Fact]
    public void OutsideMinimumLimitAndSound()
    {
        var f = new BoardFixture(5, 100, outerMin: 50, outerMax: 200);
        f.Outside("red_bet", 10);
        Assert.Equal([BoardNotice.Minimum], f.View.Notices);
        Assert.Equal(50, f.View.LastMinimum);
        Assert.Equal(0, f.Board.Outside(4));

        f.Outside("red_bet", 50).Outside("red_bet", 10);
        Assert.Equal(60, f.Board.Outside(4));

        f.View.Clear();
        // 60 + 150 = 210 exceeds the outer maximum of 200. The refusal still plays the Bet sound
        // once.
        f.Outside("red_bet", 150);
        Assert.Equal([BoardNotice.LimitReached], f.View.Notices);
        Assert.Equal(1, f.View.Sounds(BoardSound.Bet));
        Assert.Equal(60, f.Board.Outside(4));
    }

    [Fact]
    public void RemoveModeOnEmptyCells()
    {
        var f = new BoardFixture(5, 100);
        f.Board.RemoveMode = true;
        // Removing from an empty number still sounds once but moves no money; an empty outside
        // cell, further down, must not even report a change.
        f.Number(3, 5);
        Assert.Equal(1, f.View.Sounds(BoardSound.Bet));
        Assert.Equal(0, f.Board.Stake);
        Assert.Equal(100_000, f.Board.Balance);

        f.View.Clear();
        f.Outside("odd_bet", 5);
        Assert.DoesNotContain(f.View.Events, e => e.StartsWith("outside", StringComparison.Ordinal));
        Assert.Equal(0, f.Board.Stake);
    }

    [Fact]
    public void RefusalsComeInTheirOrder()
    {
        // low balance beats a closed board; a closed board is silent; the minimum comes before the balance
        var f = new BoardFixture(10, 100, balance: 8) { Open = false };
        // 9 breaks three rules at once: it is below the minimum of 10, above the balance of 8, and
        // the board is closed. Only the minimum is reported.
        f.Number(1, 9);
        Assert.Equal([BoardNotice.Minimum], f.View.Notices);
        f.View.Clear();
        f.Number(1, 10);
        Assert.Equal([BoardNotice.LowBalance], f.View.Notices);
        f.View.Clear();
        f.Board.Balance = 100;
        f.Number(1, 10).Group("1~2", 10).Outside("red_bet", 10);
        Assert.Empty(f.View.Events);
        Assert.Equal(0, f.Board.Stake);
    }

    /// <summary>
    /// The rows sit on the edges of the tiers. Picture 0 serves two ranges, below 5 and from 1000
    /// to 2999, so the picture number does not simply grow with the amount.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(49, 2)]
    [InlineData(50, 3)]
    [InlineData(99, 3)]
    [InlineData(100, 4)]
    [InlineData(500, 5)]
    [InlineData(999, 5)]
    [InlineData(1000, 0)]
    [InlineData(1500, 0)]
    [InlineData(2999, 0)]
    [InlineData(3000, 6)]
    [InlineData(25000, 6)]
    public void ChipPictureTiers(int amount, int picture) => Assert.Equal(picture, ChipTiers.Standard(amount));

    [Fact]
    public void StakeAndBalanceFollowPlacementAndRemoval()
    {
        var f = new BoardFixture(5, 1000, outerMin: 5, balance: 1000);
        f.Number(0, 25).Group("1~2~4~5", 20).Outside("first_12", 100);
        Assert.Equal(145, f.Board.Stake);
        Assert.Equal(855, f.Board.Balance);
        f.Board.RemoveMode = true;
        // Chips of 5 clear bets of 25, 20 and 100 completely, which brings back the full 145.
        f.Number(0, 5).Group("1~2~4~5", 5).Outside("first_12", 5);
        Assert.Equal(0, f.Board.Stake);
        Assert.Equal(1000, f.Board.Balance);
        Assert.All(f.Board.Exposure, e => Assert.Equal(0f, e));
    }
}
