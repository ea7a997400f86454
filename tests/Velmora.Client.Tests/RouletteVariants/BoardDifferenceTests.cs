/*
 * Drives the board logic of several roulette games directly, through fixtures that place bets by
 * short calls and record the notices shown. The rules object handed to a fixture decides limits,
 * start chip and repeat behaviour, so the same steps can be run under different games. The
 * racetrack boards add neighbour slots and announced bets, whose stakes share the balance but
 * follow their own notice rules. The later classes cover the Drevin board's fixed limits and
 * right-click removal, and the geometry of the racetrack's cells.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Tests.Roulette;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>The Tomsek, Pavrel and Drevin boards against the Roulette Timer board, difference by difference.</summary>
public class BoardDifferenceTests
{
    public static TheoryData<string, RouletteBoardRules, int> StartChips => new()
    {
        { "RouletteTimer", RouletteBoardRules.RouletteTimer, 5 },
        { "Tomsek", RacetrackBoard.TomsekRules, 2 },
        { "Pavrel", RacetrackBoard.PavrelRules, 2 },
        { "Drevin", DrevinBoard.DrevinRules, 2 },
    };

    [Theory]
    [MemberData(nameof(StartChips))]
    public void ChipAtStart(string game, RouletteBoardRules rules, int chip)
    {
        // The name only labels the row in the test output; the rules object carries the actual
        // case.
        Assert.NotNull(game);
        Assert.Equal(chip, rules.StartChip);
    }

    [Theory]
    // a two-number cell holding 100 with the inner maximum at 100: Pavrel refuses at the limit itself
    [InlineData("Tomsek", true)]
    [InlineData("Pavrel", false)]
    public void DoubleCellTestAtTheLimit(string game, bool doubles)
    {
        var f = new TrackFixture(game == "Tomsek" ? RacetrackBoard.TomsekRules : RacetrackBoard.PavrelRules, innerMin: 10, innerMax: 100);
        // The amount is written straight into the cell, so no placing rule can refuse it before
        // the check is asked.
        f.Board.Groups["17~20"] = 100;
        // The check answers true when doubling must be refused, so the expectation is turned
        // round.
        Assert.Equal(!doubles, f.Board.DoubleGroupLimitCheck("17~20"));
    }

    /// <summary>
    /// The first round costs 50, 20 and 30 and is settled at 900. The chip of 10 then leaves 890,
    /// and the repeat takes another 100, ending at 790 with 110 on the table.
    /// </summary>
    [Fact]
    public void RepeatIsPlacedOnTopWithoutRefund()
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules, balance: 1000).Number(7, 50).Slot(3, 20).Outside("tires", 30);
        f.Board.CompleteSlip("tk_roulette_timer_bet", "k");
        // The snapshot has to be taken before Settle empties the board, because it is what Replay
        // places again.
        f.Board.TakeSnapshot();
        f.Board.Settle(900);
        f.Number(9, 10);
        f.Board.IsRePlay = false;

        Assert.True(f.Board.Replay());

        // the 10 on 9 stays, the last round goes on top of it, and nothing came back first
        Assert.Equal(10, f.Board.Straight(9));
        Assert.Equal(50, f.Board.Straight(7));
        Assert.Equal(20, f.Board.Neighbour(3));
        // Index 12 among the outside amounts is the tires bet.
        Assert.Equal(30, f.Board.Outside(12));
        Assert.Equal(110, f.Board.Stake);
        Assert.Equal(900 - 110, f.Board.Balance);
    }

    /// <summary>
    /// Here the 50 on 7 is still on the board when the repeat comes. It is paid back first and
    /// placed again, so the stake stays 50 and the balance 950; laying it on top would give 100 and
    /// 900.
    /// </summary>
    [Fact]
    public void RouletteTimerRepeatStillRefundsFirst()
    {
        var f = new BoardFixture(5, 1000, balance: 1000).Number(7, 50);
        f.Board.CompleteSlip("roulette_timer_bet", "k");
        f.Board.TakeSnapshot();
        f.Board.IsRePlay = false;
        f.Board.Replay();
        Assert.Equal(50, f.Board.Stake);
        Assert.Equal(950, f.Board.Balance);
    }

    [Theory]
    // slot placed, the message entry it travels in (entry i carries slot server_pattern[i])
    [InlineData(33, 0)]
    [InlineData(1, 36)]
    [InlineData(0, 22)]
    [InlineData(26, 23)]
    public void TimedSendPutsTheNeighbourSlotsInWheelOrder(int slot, int entry)
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules).Slot(slot, 5);
        // The reorder changes the slip's own array and hands back the old order, which the caller
        // must keep for RestoreBoardOrder.
        var boardOrder = f.Board.ReorderNeighboursForSend();
        var wire = ((IRacetrackSlip)f.Board.BetDetails).NeighbourNumbers;
        Assert.Equal(5, wire[entry]);
        // The sum shows that the stake was moved, neither copied to a second entry nor lost.
        Assert.Equal(5, wire.Sum());

        // once the text is written the board is in board order again, and so is its snapshot
        f.Board.RestoreBoardOrder(boardOrder);
        Assert.Equal(5, f.Board.Neighbour(slot));
        // The snapshot comes after the restore. Taken earlier, it would hold the sending order,
        // and a repeat would put the chips on the wrong slots.
        f.Board.TakeSnapshot();
        var snapshot = ((IRacetrackSlip)f.Board.ReplayDetails).NeighbourNumbers;
        Assert.Equal(5, snapshot[slot]);
        Assert.Equal(5, snapshot.Sum());
    }

    [Fact]
    public void TheWheelOrderTableIsTheWheelBackwardsFromThirtyThree()
    {
        var wheel = RouletteTable.WheelOrder;
        var from = wheel.ToList().IndexOf(33);
        // Adding 37 keeps the index from going negative. 33 is at position 22, so entry 0 is 33,
        // entry 22 is position 0, which is zero, and entry 23 wraps to position 36, the pocket
        // before zero.
        Assert.Equal(Enumerable.Range(0, 37).Select(i => wheel[(from - i + 37) % 37]), RacetrackBoard.server_pattern);
    }

    /// <summary>
    /// The minimum is held against the slot's total: a chip of 2 is refused on an empty slot but
    /// accepted on one holding 5, making 7. With 960 down, another 50 would make 1010 and is over
    /// the maximum. The isWindows setting decides where the notice shows, not whether the chip is
    /// refused.
    /// </summary>
    [Theory]
    // chip, what the slot holds, main notices for the racetrack: the notice and where it shows
    [InlineData(2, 0, false, BoardNotice.Minimum, true)]
    [InlineData(2, 0, true, BoardNotice.Minimum, false)]
    [InlineData(2, 5, false, null, false)]
    [InlineData(50, 960, false, BoardNotice.LimitReached, true)]
    [InlineData(50, 960, true, BoardNotice.LimitReached, false)]
    public void NeighbourChipsAndTheirNotices(int chip, int holding, bool isWindows, BoardNotice? notice, bool onPanel)
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules);
        if (holding > 0)
        {
            f.Slot(4, holding);
        }

        // The setting changes after the first chip, so that only the second one can raise a notice
        // under it.
        f.Board.isWindows = isWindows;
        f.Slot(4, chip);
        if (notice is null)
        {
            Assert.Empty(f.View.TrackNotices);
            Assert.Equal(holding + chip, f.Board.Neighbour(4));
            return;
        }

        Assert.Equal([(notice.Value, onPanel)], f.View.TrackNotices);
        Assert.Equal(holding, f.Board.Neighbour(4));
    }

    /// <summary>
    /// The 20 on the slot leaves a balance of 10. With a chip of 500 chosen, the balance check
    /// stops the click even in remove mode, and the 20 stays where it is.
    /// </summary>
    [Fact]
    public void ARemovalIsRefusedWhileTheBalanceIsBelowTheChip()
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules, balance: 30).Slot(6, 20);
        f.Board.CurrentChip = 500;
        f.Board.RemoveMode = true;
        f.Board.PlaceNeighbour(6);
        Assert.Equal([(BoardNotice.LowBalance, true)], f.View.TrackNotices);
        Assert.Equal(20, f.Board.Neighbour(6));
    }

    /// <summary>
    /// Number 17 is filled to its maximum of 100, and a further 100 on its neighbour slot is still
    /// accepted with the exposure unchanged. The extra 5 on the number itself is what meets the
    /// limit.
    /// </summary>
    [Fact]
    public void NeighbourStakesNeverRaiseTheExposure()
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules, innerMax: 100).Number(17, 100).Slot(17, 100);
        Assert.Equal(100, f.Board.Neighbour(17));
        Assert.Equal(100f, f.Board.Exposure[17]);
        f.Number(17, 5);
        Assert.Contains(BoardNotice.LimitReached, f.View.Table.Notices);
    }

    [Theory]
    // an announced bet below the minimum always shows the racetrack's notice; an outside bet the main one
    [InlineData("voisins", false)]
    [InlineData("voisins", true)]
    [InlineData("red_bet", true)]
    public void AnnouncedMinimumShowsOnTheRacetrack(string name, bool isWindows)
    {
        // The chip of 5 is below the minimum for either kind of bet. Unlike a single neighbour
        // slot, voisins keeps its notice on the racetrack whatever isWindows says.
        var f = new TrackFixture(RacetrackBoard.PavrelRules);
        f.Board.isWindows = isWindows;
        f.Outside(name, 5);
        if (name == "red_bet")
        {
            Assert.Equal([BoardNotice.Minimum], f.View.Table.Notices);
            Assert.Empty(f.View.TrackNotices);
        }
        else
        {
            Assert.Equal([(BoardNotice.Minimum, true)], f.View.TrackNotices);
            Assert.Empty(f.View.Table.Notices);
        }
    }

    /// <summary>
    /// Reaching a maximum exactly is allowed: a slot of 50 becomes 100, and tires of 2500 become
    /// 5000. Doubling is all or nothing, so one field that cannot double leaves the 10 on number 2
    /// alone too.
    /// </summary>
    [Theory]
    // a slot at 60 or an announced bet at 3000 cannot double with maximums 100 and 5000
    [InlineData(60, 0, false)]
    [InlineData(50, 0, true)]
    [InlineData(0, 3000, false)]
    [InlineData(0, 2500, true)]
    public void DoubleTakesTheRacetrackAlong(int slot, int tires, bool doubles)
    {
        // The large balance makes sure that a refusal comes from the limits and not from a lack of
        // money.
        var f = new TrackFixture(RacetrackBoard.TomsekRules, innerMax: 100, balance: 100_000).Number(2, 10);
        if (slot > 0)
        {
            f.Slot(8, slot);
        }

        if (tires > 0)
        {
            f.Outside("tires", tires);
        }

        var stake = f.Board.Stake;
        Assert.Equal(doubles, f.Board.DoubleUp());
        Assert.Equal(doubles ? 2 * stake : stake, f.Board.Stake);
        Assert.Equal(doubles ? 2 * slot : slot, f.Board.Neighbour(8));
        Assert.Equal(doubles ? 2 * tires : tires, f.Board.Outside(12));
        Assert.Equal(!doubles, f.View.Table.Notices.Contains(BoardNotice.LimitReached));
    }

    /// <summary>
    /// The stakes of 5 and 20 come back, so the balance returns to the fixture's 10,000. Index 15
    /// is the zerospiel bet.
    /// </summary>
    [Fact]
    public void ResetEmptiesTheRacetrack()
    {
        var f = new TrackFixture(RacetrackBoard.TomsekRules).Slot(9, 5).Outside("zerospiel", 20);
        f.Board.ClearBet();
        Assert.Equal(0, f.Board.Neighbour(9));
        Assert.Equal(0, f.Board.Outside(15));
        Assert.Equal(10_000, f.Board.Balance);
    }
}

/// <summary>The Drevin board's fixed limits, pictures and right-click removal.</summary>
public class DrevinBoardTests
{
    /// <summary>
    /// The rows sit on both sides of each limit: a number takes 1 to 5000, an outside field 10 to
    /// 50000 and a split 10 to 10000. A refused chip leaves nothing on the field.
    /// </summary>
    [Theory]
    // what, chip, amount left on it, notice
    [InlineData("7", 5000, 5000, null)]
    [InlineData("7", 5001, 0, BoardNotice.LimitReached)]
    [InlineData("7", 1, 1, null)]
    [InlineData("red_bet", 9, 0, BoardNotice.Minimum)]
    [InlineData("red_bet", 10, 10, null)]
    [InlineData("red_bet", 50000, 50000, null)]
    [InlineData("red_bet", 50001, 0, BoardNotice.LimitReached)]
    [InlineData("17~20", 5, 0, BoardNotice.Minimum)]
    [InlineData("17~20", 10, 10, null)]
    [InlineData("17~20", 10001, 0, BoardNotice.LimitReached)]
    public void FixedLimits(string what, int chip, int left, BoardNotice? notice)
    {
        var f = new DrevinFixture().Place(what, chip);
        var amount = what switch
        {
            "7" => f.Board.Straight(7),
            "red_bet" => f.Board.Outside(4),
            _ => f.Board.Group(what),
        };
        Assert.Equal(left, amount);
        Assert.Equal(notice is null ? [] : [notice.Value], f.View.Notices);
    }

    /// <summary>
    /// A split gives each of its two numbers half the stake as exposure. A refused 5 must not leave
    /// 2.5 on 17 and 20, where it would use up part of their limit for later bets.
    /// </summary>
    [Fact]
    public void ARefusedSmallGroupChipLeavesNoShare()
    {
        var f = new DrevinFixture().Place("17~20", 5);
        Assert.Equal([BoardNotice.Minimum], f.View.Notices);
        Assert.Equal(0f, f.Board.Exposure[17]);
        Assert.Equal(0f, f.Board.Exposure[20]);
    }

    /// <summary>
    /// The chip itself is measured here, not the total: 20 and 5 would make 25, well above ten.
    /// Neighbour slots on the racetrack boards go by the total instead.
    /// </summary>
    [Fact]
    public void AnOutsideChipBelowTenIsRefusedEvenOnAFieldAboveTheMinimum()
    {
        var f = new DrevinFixture().Place("odd_bet", 20).Place("odd_bet", 5);
        Assert.Equal(20, f.Board.Outside(5));
        Assert.Equal([BoardNotice.Minimum], f.View.Notices);
    }

    /// <summary>
    /// The split of 10 starts with an exposure of 5 on each number. Doubling adds another 5, giving
    /// 10; counting the added amount twice would give 15.
    /// </summary>
    [Fact]
    public void DoubleOfASplitAddsItsAmountOnce()
    {
        var f = new DrevinFixture().Place("17~20", 10);
        Assert.True(f.Board.DoubleUp());
        Assert.Equal(20, f.Board.Group("17~20"));
        Assert.Equal(10f, f.Board.Exposure[17]);
        Assert.Equal(10f, f.Board.Exposure[20]);
    }

    /// <summary>
    /// The two rule sets change pictures on different sides of a step. For Drevin 10 still shows
    /// picture 1 and 11 shows 2, while the countdown boards already show 2 at 10. At 1000 and 1001
    /// the countdown boards give picture 0, and 3000 gives 6.
    /// </summary>
    [Theory]
    // the Drevin pictures by amount, against the countdown boards' pictures
    [InlineData(5, 0, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(10, 1, 2)]
    [InlineData(11, 2, 2)]
    [InlineData(50, 2, 3)]
    [InlineData(100, 3, 4)]
    [InlineData(500, 4, 5)]
    [InlineData(1000, 5, 0)]
    [InlineData(1001, 6, 0)]
    [InlineData(3000, 6, 6)]
    public void ChipPictures(int amount, int drevin, int countdown)
    {
        Assert.Equal(drevin, DrevinBoard.DrevinRules.ChipPicture(amount));
        Assert.Equal(countdown, RouletteBoardRules.RouletteTimer.ChipPicture(amount));
    }

    /// <summary>
    /// Stakes of 40, 20, 10 and 30 bring the balance to 900, and the three clicks return 70 of it.
    /// Number 20 had 35 of exposure, 30 of its own and 5 from the split, so taking the split back
    /// must leave exactly 30.
    /// </summary>
    [Fact]
    public void RightClickTakesAnyBetBackWhileBettingIsOpen()
    {
        var f = new DrevinFixture(1000).Place("7", 40).Place("red_bet", 20).Place("17~20", 10).Place("20", 30);
        f.Board.NumberBetRightClick(7);
        f.Board.OtherBetRightClick("red_bet");
        f.Board.GroupBetRightClick("17~20");
        Assert.Equal(30, f.Board.Stake);
        Assert.Equal(970, f.Board.Balance);
        Assert.Equal(30f, f.Board.Exposure[20]);
        Assert.Equal(0f, f.Board.Exposure[17]);
    }

    /// <summary>
    /// The bet is placed while the table is open and the table is closed afterwards. A refund at
    /// that point would return a stake that is already in play.
    /// </summary>
    [Fact]
    public void RightClickIsIgnoredOnceTheSpinHasGone()
    {
        var f = new DrevinFixture(1000).Place("7", 40);
        f.Open = false;
        f.Board.NumberBetRightClick(7);
        Assert.Equal(40, f.Board.Straight(7));
        Assert.Equal(960, f.Board.Balance);
    }
}

/// <summary>The racetrack is drawn in wheel order, turning the way the painted wheel reads.</summary>
public class RacetrackLayoutTests
{
    [Fact]
    public void CellsFollowTheWheelTheWayThePaintedWheelTurns()
    {
        var cells = RacetrackLayout.Cells(1360, 360).ToList();
        Assert.Equal(RouletteTable.WheelOrder, cells.Select(c => c.Number));

        // zero sits on the left end, and the next pockets go down and along the bottom: counter-clockwise,
        // as the painted wheel's pockets follow each other (its pocket k is k steps counter-clockwise from the top)
        Assert.True(cells[0].Position.X < -600);
        // This adds up the cross products of neighbouring positions, the shoelace sum for twice
        // the enclosed area. With Y pointing up, a positive sum means that the cells run
        // counter-clockwise.
        var turn = 0f;
        for (var k = 0; k < cells.Count; k++)
        {
            var a = cells[k].Position;
            // The remainder joins the last cell to the first, so that the sum covers a closed
            // loop.
            var b = cells[(k + 1) % cells.Count].Position;
            turn += (a.X * b.Y) - (a.Y * b.X);
        }

        Assert.True(turn > 0);
        // The painted wheel's pocket angle has to grow with the index, which is the same turning
        // direction as that of the cells.
        Assert.True(Engine.Art.WheelGeometry.PocketAngle(1, 37) > Engine.Art.WheelGeometry.PocketAngle(0, 37));
    }
}
