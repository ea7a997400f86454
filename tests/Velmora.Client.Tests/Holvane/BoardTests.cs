/*
 * Exercises the betting board inside the loaded Holvane scene, through its button methods and the
 * bus events that cells send. A test loads the table, sets the limits, places chips with the
 * fixture's helper, and then checks stakes, sums, texts, notices and tab sprites. Loading comes
 * first because it supplies the board that the other helpers use. Looks that are refreshed per
 * frame need a step before they are read.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;

namespace Velmora.Client.Tests.Holvane;

/// <summary>
/// Betting limits and the open flag are static, so these tests must not run beside others that use
/// them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("engine")]
public class BoardTests : HolvaneTest
{
    /// <summary>
    /// The minimum applies to what the cell would hold, not to the chip. With a minimum of 10, a 5
    /// on an empty cell is refused, but after a 10 the same 5 makes 15 and is taken.
    /// </summary>
    [Fact]
    public void MinimumOnlyGuardsAnEmptyOrUnderMinimumCell()
    {
        LoadTable();
        Limits(singleMin: 10);
        Place(HolvaneKind.Single, 3, 5);
        Assert.Equal(0, Board.singlesBet[3]);
        Assert.Equal("Minimum Bet is 10", Board.MinBetText!.Content);
        Assert.True(Board.MinBetPannel!.ActiveSelf);

        Place(HolvaneKind.Single, 3, 10);
        Place(HolvaneKind.Single, 3, 5);
        Assert.Equal(15, Board.singlesBet[3]);
        Assert.Equal(15, Board.singleBetDetails["3"]);
        Assert.Equal(10_000 - 15, Board.totalAmount);
        Assert.Equal("9985.00", Board.totalAmountText!.Content);
        Assert.Equal("15", Board.totalBetAmountText!.Content);
        Assert.Equal("15", Board.singleTotalAmountText!.Content);
    }

    [Fact]
    public void TheTabOfTheShownBlockLooksSelectedFromTheStartAndWhateverSetsTheBlock()
    {
        LoadTable();
        Limits();
        // The selected look is applied while a frame runs, so a step is needed before reading it,
        // here and after each change of block.
        Step(0.1f);
        Assert.Equal([0], SelectedTabs());

        Board.TripleIndexSelect(3);
        Step(0.1f);
        Assert.Equal([3], SelectedTabs());

        // a block with a stake keeps its own look once another block is shown, and does not pass for the shown one
        Place(HolvaneKind.Triple, 301, 2);
        Board.TripleIndexSelect(0);
        Step(0.1f);
        Assert.Equal([0], SelectedTabs());
        // Block 3 holds the stake on 301, so its tab differs from the normal sprite although its
        // text is no longer in the selected colour.
        Assert.NotSame(Board.tripleNormalSprite[3], Board.tripleHightlightList[3]!.Sprite);

        // the draw shows the winning block without a click
        Board.HighlightWinningNumber(712);
        Step(0.1f);
        Assert.Equal([7], SelectedTabs());
    }

    /// <summary>
    /// Returns all tabs with the selected text colour, so two selected at once fail the comparison
    /// as surely as none.
    /// </summary>
    private int[] SelectedTabs() => Enumerable.Range(0, 10)
        .Where(k => Board.tripleHightlightList[k]!.GetComponentInChildren<Text>()!.Color == HolvaneShownTab.OnGold)
        .ToArray();

    /// <summary>
    /// Minimum and maximum are both 100 in these cases. A chip of 50 with a balance of 20 breaks
    /// two rules at once, so the notice reveals which is tested first. A chip of 20 on a full cell
    /// breaks the maximum, and a chip of 100 with 99 left fails on balance alone.
    /// </summary>
    public static TheoryData<HolvaneKind, int, double, int, string> Refusals => new()
    {
        // a triple tests the balance before the minimum; single and double the minimum first
        { HolvaneKind.Triple, 50, 20, 0, "LowBalancePanel" },
        { HolvaneKind.Double, 50, 20, 0, "MinBetPannel" },
        { HolvaneKind.Single, 50, 20, 0, "MinBetPannel" },
        { HolvaneKind.Double, 20, 1000, 100, "LimitReachedPanel" },
        { HolvaneKind.Triple, 20, 1000, 100, "LimitReachedPanel" },
        { HolvaneKind.Single, 100, 99, 100, "LowBalancePanel" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedChipsLeaveTheCellAndShowTheirNotice(HolvaneKind kind, int chip, double balance, int before, string notice)
    {
        LoadTable();
        Limits(100, 100, 100, 100, 100, 100);
        var cell = kind == HolvaneKind.Triple ? 342 : 7;
        if (before > 0)
        {
            Limits(1, 100, 1, 100, 1, 100);
            Place(kind, cell, before);
            Limits(100, 100, 100, 100, 100, 100);
        }

        // Set after the earlier stake has been paid, so the balance in the table is exactly what
        // the refused chip meets.
        Board.totalAmount = balance;
        Place(kind, cell, chip);
        Assert.Equal(before, Board.Stake(kind, cell));
        Assert.True(Shown(notice));
        Assert.Equal(before, Board.totalBetAmount);
    }

    /// <summary>
    /// The same cell number 7 gives three different keys, padded to one, two and three digits,
    /// because a key must equal the name the cell sends.
    /// </summary>
    [Fact]
    public void KeysAreTheCellNames()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Single, 7, 5);
        Place(HolvaneKind.Double, 7, 5);
        Place(HolvaneKind.Triple, 7, 5);
        Assert.Equal(["7"], Board.singleBetDetails.Keys);
        Assert.Equal(["07"], Board.doubleBetDetails.Keys);
        Assert.Equal(["007"], Board.tripleBetDetails.Keys);
        Assert.Equal((5, 5, 5, 15), (Board.singlePlayAmount, Board.doublePlayAmount, Board.triplePlayAmount, Board.totalBetAmount));
    }

    /// <summary>
    /// Cell 46 would reach 25 + 10 = 35, over 30, while the other nine cells of the row have room.
    /// One bad cell refuses the row, and the two ends show that nothing was staked before or after
    /// it.
    /// </summary>
    [Fact]
    public void RowWithOneCellPastTheMaximumChangesNothing()
    {
        LoadTable();
        Limits(doubleMax: 30);
        Place(HolvaneKind.Double, 46, 25);
        Board.currentCoinValue = 10;
        Board.DoubleBetLeft(40);
        Assert.True(Board.limitReach);
        Assert.True(Shown("LimitReachedPanel"));
        Assert.Equal(25, Board.totalBetAmount);
        Assert.Equal(0, Board.doubleBet[40]);
        Assert.Equal(0, Board.doubleBet[49]);
    }

    /// <summary>
    /// A column is ten cells, so a chip of 10 costs 100. With 99 it is refused whole, not filled
    /// for the nine cells the balance could pay.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 100)]
    public void ColumnNeedsTenChipsOfBalance(double balance, int staked)
    {
        LoadTable(balance);
        Limits(doubleMin: 10, doubleMax: 100);
        Board.currentCoinValue = 10;
        Board.DoubleBetDown(3);
        Assert.Equal(staked, Board.totalBetAmount);
        Assert.Equal(staked == 0, Shown("LowBalancePanel"));
        Assert.Equal(staked / 10, Board.doubleBet[93]);
        Assert.Equal(staked == 0 ? [] : new[] { "03", "13", "23", "33", "43", "53", "63", "73", "83", "93" }, Board.doubleBetDetails.Keys.ToArray());
    }

    /// <summary>
    /// In block 3 the row covers 340 to 349 and the column 302 to 392 in tens, twenty chips of 5
    /// that meet on 342. Removing the row gives back 10 + 9 × 5 = 55 of the 100 and leaves 45.
    /// </summary>
    [Fact]
    public void TripleHeadersActOnTheShownBlock()
    {
        LoadTable();
        Limits();
        Board.TripleIndexSelect(3);
        Board.currentCoinValue = 5;
        Board.TripleBetRight(40);
        Board.TripleBetDown(2);
        Assert.Equal(10, Board.Stake(HolvaneKind.Triple, 342));
        Assert.Equal(5, Board.Stake(HolvaneKind.Triple, 349));
        Assert.Equal(5, Board.Stake(HolvaneKind.Triple, 392));
        Assert.Equal(100, Board.triplePlayAmount);
        Board.TripleBetRightRightClick(40);
        Assert.Equal(45, Board.triplePlayAmount);
        Assert.Equal(5, Board.Stake(HolvaneKind.Triple, 302));
        Assert.Equal(0, Board.Stake(HolvaneKind.Triple, 342));
        Assert.DoesNotContain("342", Board.tripleBetDetails.Keys);
    }

    [Fact]
    public void RemovalsGiveTheStakeBackAndKeepTheSums()
    {
        LoadTable(1000);
        Limits();
        Place(HolvaneKind.Double, 12, 50);
        Place(HolvaneKind.Double, 21, 30);
        Board.SingleBetDoubleRightClick("12");
        Assert.Equal(30, Board.doublePlayAmount);
        Assert.Equal("30", Board.doubleTotalAmountText!.Content);
        // 1000 less the two stakes of 80, plus the 50 returned.
        Assert.Equal(970, Board.totalAmount);

        // remove mode: an empty cell stays as it is, a staked one is emptied
        Board.RemoveBet();
        // Remove mode stays on through the following calls, so the same event that stakes a chip
        // elsewhere takes the stake away here, and the row header below acts as a removal too.
        Bus.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, "55");
        Assert.Equal(30, Board.totalBetAmount);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, "21");
        Assert.Equal((0, 0, 1000d), (Board.totalBetAmount, Board.doublePlayAmount, Board.totalAmount));
        Assert.Empty(Board.doubleBetDetails);
        Assert.Equal(HolvaneCellLook.Empty, Board.doubleLook[21]);

        // a header removal on an empty row changes nothing
        Board.DoubleBetLeft(70);
        Assert.Equal(1000, Board.totalAmount);
    }

    [Fact]
    public void BlockTabsFollowTheirStakes()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Triple, 250, 5);
        Board.TripleIndexSelect(4);
        // The sprite tells whether a block holds a stake, and the active image tells which block
        // is shown; the two must not be mixed up. Cell 250 belongs to block 2, while block 4 is on
        // view and empty.
        Assert.Same(Board.tripleHighlightSprite[2], Board.tripleHightlightList[2]!.Sprite);
        Assert.Same(Board.tripleNormalSprite[4], Board.tripleHightlightList[4]!.Sprite);
        Assert.True(Board.tripleBetImages[4]!.ActiveSelf);
        Assert.False(Board.tripleBetImages[2]!.ActiveSelf);
        Assert.Equal(4, Board.tripleBetIndex);
    }

    [Theory]
    [InlineData("250")] // a cell of another block than the one shown
    [InlineData("1000")]
    [InlineData("abc")]
    [InlineData("")]
    public void TripleNamesOutsideTheShownBlockAreIgnored(string name)
    {
        LoadTable();
        Limits();
        Board.TripleIndexSelect(3);
        Board.currentCoinValue = 5;
        // 1000 is one past the last triple, and the last two names are no numbers. They must be
        // dropped without an exception, on the right click as well.
        Bus.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, name);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT, name);
        Assert.Equal(0, Board.totalBetAmount);
    }

    [Fact]
    public void NothingMovesWhileBettingIsClosed()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Double, 5, 10);
        // False is the closed state here, despite the name. The double is staked beforehand, so
        // that a removal, clear or doubling that slipped through would show.
        TripleBetGridManager.isUserAlreadyBet = false;
        Place(HolvaneKind.Single, 1, 10);
        Board.DoubleBetLeft(0);
        Board.SingleBetDoubleRightClick("05");
        Board.ClearBet();
        Board.DoubleUp();
        Board.DoubleRandomNumberClick(10);
        Board.TripleeRandomNumberClick(10);
        Board.SetCoinValue(500);
        Assert.Equal(10, Board.totalBetAmount);
        // The 10 comes from the fixture's helper, which writes the chip directly; SetCoinValue
        // must not replace it with 500 while betting is closed.
        Assert.Equal(10, Board.currentCoinValue);
        Assert.Equal(["05"], Board.doubleBetDetails.Keys);
    }
}
