/*
 * Exercises the random pick of the double and triple boards and the number draw under it. The pick
 * tests load a table, set limits and a chip value, click a random-pick handler, then read stakes,
 * totals and warning panels back from Board. Where cells are drawn and counted, randomFactory is
 * replaced with a seeded Random before the click, so the picked cells repeat from run to run. The
 * last two tests call GenerateUniqueRandomNumbers directly and need no table.
 */
using Velmora.Client.Games.Draw;

namespace Velmora.Client.Tests.Holvane;

[Collection("engine")]
public class RandomPickTests : HolvaneTest
{
    [Fact]
    public void DoublePickStakesDistinctCellsButNeverZero()
    {
        LoadTable();
        Limits();
        Board.randomFactory = () => new Random(3);
        Board.currentCoinValue = 5;
        Board.DoubleRandomNumberClick(10);
        // Ten distinct cells at 5 make 50; a cell drawn twice would leave fewer than ten entries
        // in doubleBetDetails.
        Assert.Equal(50, Board.totalBetAmount);
        Assert.Equal(10, Board.doubleBetDetails.Count);
        Assert.All(Board.doubleBetDetails, e => Assert.Equal(5, e.Value));
        Assert.Equal(0, Board.doubleBet[0]);
        Assert.Empty(Board.listOfKeys);
    }

    [Fact]
    public void PickBalanceCheckUsesTheBalanceBeforeTheClear()
    {
        LoadTable(70);
        Limits();
        Place(HolvaneKind.Double, 10, 40);
        Board.currentCoinValue = 10;
        Board.DoubleRandomNumberClick(5);
        Assert.True(Shown("LowBalancePanel"));
        // The earlier 40 leaves 30 of the 70. Five cells at 10 cost 50, which the balance would
        // cover only if the 40 were refunded first, so the pick is refused and the old stake
        // stays.
        Assert.Equal(40, Board.doubleBet[10]);
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(98, false)]
    public void TripleFullPickCoversTheBlock(int count, bool coversFirst)
    {
        LoadTable(1_000_000);
        Limits();
        Place(HolvaneKind.Triple, 512, 7);
        Board.TripleIndexSelect(3);
        Board.randomFactory = () => new Random(11);
        Board.currentCoinValue = 2;
        Board.TripleeRandomNumberClick(count);
        // Block 3 holds cells 300 to 399. A pick of 99 also stakes 300 and so fills all 100 cells,
        // while 98 stakes just the 98 drawn.
        Assert.Equal(coversFirst, Board.Stake(HolvaneKind.Triple, 300) == 2);
        Assert.Equal(coversFirst ? 100 : 98, Enumerable.Range(300, 100).Count(t => Board.Stake(HolvaneKind.Triple, t) == 2));
        Assert.Equal(7, Board.Stake(HolvaneKind.Triple, 512));
        Assert.Equal(7, Board.tripleBetDetails["512"]);
        // The 7 on 512 lies in another block and survives the pick, so the total is 7 + 200 = 207
        // for the full pick and 7 + 196 = 203 for 98.
        Assert.Equal(7 + (2 * (coversFirst ? 100 : 98)), Board.triplePlayAmount);
        Assert.Same(Board.tripleHighlightSprite[3], Board.tripleHightlightList[3]!.Sprite);
    }

    // the full triple pick stakes the block's 00 cell on top of the 99 drawn: the balance must cover all 100
    [Theory]
    [InlineData(990, true, 990)]
    [InlineData(1000, false, 0)]
    [InlineData(980, true, 980)]
    public void TripleFullPickChecksTheBalanceForEveryCell(double balance, bool refused, double left)
    {
        LoadTable(balance);
        Limits();
        Board.TripleIndexSelect(4);
        Board.randomFactory = () => new Random(7);
        Board.currentCoinValue = 10;
        Board.TripleeRandomNumberClick(99);
        Assert.Equal(refused, Shown("LowBalancePanel"));
        // A balance of 990 would pay for the 99 drawn cells but not for the hundredth, so it is
        // refused and left whole; 1000 is spent to zero.
        Assert.Equal(left, Board.totalAmount);
        Assert.Equal(refused ? 0 : 1000, Board.totalBetAmount);
        // RandomBetTotal holds the price of the pick, 100 cells at 10, even when the pick is
        // refused.
        Assert.Equal(1000, Board.RandomBetTotal);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 40)] // refused before the clear: the draw has only 99 values
    public void PickOfNothingClearsAndOfTooManyKeepsTheStakes(int count, int left)
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Double, 22, 40);
        Board.currentCoinValue = 5;
        Board.DoubleRandomNumberClick(count);
        Assert.Equal(left, Board.doublePlayAmount);
        Assert.Equal(left, Board.totalBetAmount);
    }

    [Theory]
    [InlineData(5, 2, 100, "MinBetPannel")]
    [InlineData(5, 200, 100, "LimitReachedPanel")]
    public void PickChipOutsideTheLimits(int count, int chip, int max, string notice)
    {
        LoadTable();
        Limits(doubleMin: 5, doubleMax: max);
        Board.currentCoinValue = chip;
        Board.DoubleRandomNumberClick(count);
        Assert.True(Shown(notice));
        Assert.Equal(0, Board.totalBetAmount);
    }

    // 0 never comes out of a range that holds it, so 0..99 has only 99 values to give: asking for 100 must fail, not spin
    [Theory]
    [InlineData(0, 99, 100)]
    [InlineData(0, 99, 101)]
    [InlineData(-2, 2, 5)]
    [InlineData(0, 0, 1)]
    public async Task TheDrawRefusesMoreThanItCanGive(int min, int max, int count)
    {
        // bounded: a draw that cannot finish fails the test with a timeout instead of hanging the run
        var e = await Task.Run(() => Assert.Throws<ArgumentException>(() => TripleBetGridManager.GenerateUniqueRandomNumbers(new Random(5), min, max, count)))
            .WaitAsync(TimeSpan.FromSeconds(30));
        // Only the start is compared, because ArgumentException adds the parameter name to Message
        // when it is given one.
        Assert.StartsWith("Count must be less than or equal to the range of numbers", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 99, 99, 1, 99)]
    [InlineData(1, 10, 10, 1, 10)]
    [InlineData(-2, 2, 4, -2, 2)]
    public async Task TheDrawGivesEveryValueItCan(int min, int max, int count, int lo, int hi)
    {
        var values = await Task.Run(() => TripleBetGridManager.GenerateUniqueRandomNumbers(new Random(9), min, max, count)).WaitAsync(TimeSpan.FromSeconds(30));
        // The draw comes in random order, so it is sorted first. Sequence equality then also
        // proves there are no duplicates; for -2..2 the expected values are -2, -1, 1 and 2.
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1).Where(v => v != 0), values.Order());
    }
}
