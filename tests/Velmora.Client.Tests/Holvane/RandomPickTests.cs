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
        Assert.Equal(coversFirst, Board.Stake(HolvaneKind.Triple, 300) == 2);
        Assert.Equal(coversFirst ? 100 : 98, Enumerable.Range(300, 100).Count(t => Board.Stake(HolvaneKind.Triple, t) == 2));
        Assert.Equal(7, Board.Stake(HolvaneKind.Triple, 512));
        Assert.Equal(7, Board.tripleBetDetails["512"]);
        Assert.Equal(7 + (2 * (coversFirst ? 100 : 98)), Board.triplePlayAmount);
        Assert.Same(Board.tripleHighlightSprite[3], Board.tripleHightlightList[3]!.Sprite);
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

    [Fact]
    public void TheDrawGivesDistinctValuesFromOneAndRefusesTooMany()
    {
        var values = TripleBetGridManager.GenerateUniqueRandomNumbers(new Random(5), 0, 99, 99);
        Assert.Equal(Enumerable.Range(1, 99), values.Order());
        var e = Assert.Throws<ArgumentException>(() => TripleBetGridManager.GenerateUniqueRandomNumbers(new Random(5), 0, 99, 101));
        Assert.StartsWith("Count must be less than or equal to the range of numbers", e.Message, StringComparison.Ordinal);
    }
}
