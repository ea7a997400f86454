using Velmora.Client.Games.Roulette;
using Velmora.Client.Tests.Roulette;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>
/// The money rules every roulette board shares: one exposure rule the server can check from the slip,
/// a double that never takes a number past the maximum, a repeat that places even in remove mode, and
/// a stake that is the server's once it went out.
/// </summary>
public class BoardMoneyRuleTests
{
    public static TheoryData<string> Boards => ["RouletteTimer", "Tomsek", "Pavrel", "Drevin"];

    public static TheoryData<string> CountdownBoards => ["RouletteTimer", "Tomsek", "Pavrel"];

    [Theory]
    [MemberData(nameof(Boards))]
    public void ThreeMinimumSplitsCountOnTheNumberBeforeAStraight(string game)
    {
        // limits 10 to 5000: each 10 on a split puts 5 on 17, whatever 17 held before
        var b = Table.Of(game, 10, 5000);
        b.Group("17~20", 10).Group("17~18", 10).Group("16~17", 10);
        Assert.Equal(15f, b.Board.Exposure[17]);
        Assert.Equal(5f, b.Board.Exposure[20]);

        b.Number(17, 5000);
        Assert.Equal([BoardNotice.LimitReached], b.Notices);
        Assert.Equal(0, b.Board.Straight(17));

        b.Number(17, 4985);
        Assert.Equal(4985, b.Board.Straight(17));
        Assert.Equal(5000f, b.Board.Exposure[17]);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheExposureDoesNotDependOnTheOrderOfTheChips(string game)
    {
        var straightFirst = Table.Of(game, 10, 5000).Number(17, 4985).Group("17~20", 10).Group("17~18", 10).Group("16~17", 10);
        var groupsFirst = Table.Of(game, 10, 5000).Group("16~17", 10).Group("17~18", 10).Group("17~20", 10).Number(17, 4985);
        Assert.Equal(straightFirst.Board.Exposure, groupsFirst.Board.Exposure);
        Assert.Empty(straightFirst.Notices);
        Assert.Empty(groupsFirst.Notices);

        // 17 is at the maximum: a further split on it is refused, on either board
        straightFirst.Group("14~17", 10);
        Assert.Equal([BoardNotice.LimitReached], straightFirst.Notices);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void ThirdsAndSixthsReachTheMaximumExactly(string game)
    {
        // 4994 + 12 / 3 + 12 / 6 is 5000 to the coin, as the server counts it
        var b = Table.Of(game, 10, 5000).Number(17, 4994).Group("16~17~18", 12).Group("13~14~15~16~17~18", 12);
        Assert.Empty(b.Notices);
        Assert.Equal(5000f, b.Board.Exposure[17]);
        b.Group("17~20", 10);
        Assert.Equal([BoardNotice.LimitReached], b.Notices);
    }

    public static TheoryData<string, int, int, string[], bool> Doubles()
    {
        var data = new TheoryData<string, int, int, string[], bool>();
        foreach (var game in new[] { "RouletteTimer", "Tomsek", "Pavrel", "Drevin" })
        {
            // two splits of 3000 on 17: 17 carries 3000, doubled 6000
            data.Add(game, 10, 5000, ["17~20:3000", "17~18:3000"], false);
            data.Add(game, 10, 5000, ["17~20:2500", "17~18:2500"], true);
        }

        foreach (var game in new[] { "RouletteTimer", "Tomsek", "Pavrel" })
        {
            // 40 straight and a 40 split on 17 with the maximum at 100: 60 on 17, doubled 120
            data.Add(game, 10, 100, ["17:40", "17~20:40"], false);
            data.Add(game, 10, 100, ["17:30", "17~20:40"], true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Doubles))]
    public void ADoubleKeepsEveryNumberWithinTheMaximumOrChangesNothing(string game, int innerMin, int innerMax, string[] bets, bool doubles)
    {
        var b = Table.Of(game, innerMin, innerMax);
        foreach (var bet in bets)
        {
            var (cell, amount) = (bet.Split(':')[0], int.Parse(bet.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            if (cell.Contains('~', StringComparison.Ordinal))
            {
                b.Group(cell, amount);
            }
            else
            {
                b.Number(int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture), amount);
            }
        }

        Assert.Empty(b.Notices);
        var exposure = b.Board.Exposure.ToArray();
        var (stake, balance) = (b.Board.Stake, b.Board.Balance);
        var groups = b.Board.Groups.ToArray();

        Assert.Equal(doubles, b.Board.DoubleUp());
        if (doubles)
        {
            Assert.Equal(2 * stake, b.Board.Stake);
            Assert.Equal(exposure.Select(e => 2 * e), b.Board.Exposure);
            Assert.All(b.Board.Exposure, e => Assert.True(e <= innerMax));
            return;
        }

        Assert.Equal([BoardNotice.LimitReached], b.Notices);
        Assert.Equal(exposure, b.Board.Exposure);
        Assert.Equal(groups, b.Board.Groups.ToArray());
        Assert.Equal((stake, balance), (b.Board.Stake, b.Board.Balance));
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void RepeatInRemoveModePlacesTheLastRound(string game)
    {
        var b = Table.Of(game, 10, 5000, balance: 1000).Number(7, 50).Group("1~2", 20);
        b.Board.CompleteSlip("bet", "k");
        b.Board.TakeSnapshot();
        b.Board.ReplayTotalBetAmount = 70;
        b.Board.Settle(930);
        b.Board.IsRePlay = false;
        b.Board.RemoveMode = true;

        Assert.True(b.Board.Replay());

        Assert.False(b.Board.RemoveMode);
        Assert.Equal(50, b.Board.Straight(7));
        Assert.Equal(20, b.Board.Group("1~2"));
        Assert.Equal(70, b.Board.Stake);
        Assert.Equal(860, b.Board.Balance);
        Assert.True(b.Board.IsRePlay);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void ClearAfterTheSendRefundsNothing(string game)
    {
        var b = SentAndClosed(game);

        // whatever the buttons show, the model refuses
        Assert.False(b.Board.ClearBet());
        Assert.Equal(100, b.Board.Stake);
        Assert.Equal(900, b.Board.Balance);

        // the next round opens with an empty board: the sent stake stays off the balance
        b.Open = true;
        Assert.True(b.Board.ClearBet());
        Assert.Equal(0, b.Board.Stake);
        Assert.Equal(900, b.Board.Balance);
        Assert.False(b.Board.RoundSent);
    }

    [Theory]
    [MemberData(nameof(CountdownBoards))]
    public void ASentRoundIsNeverInTheNextSlip(string game)
    {
        var b = SentAndClosed(game);

        // no result came and betting never reopened: the next send carries nothing of it
        var slip = b.Board.CompleteSlip("bet", "k");
        Assert.Equal(0, slip.TotalBet);
        Assert.All(slip.BetNumbers, a => Assert.Equal(0, a));
        Assert.Equal(900, b.Board.Balance);
    }

    [Theory]
    // a reconnect answer's balance: with the sent round still shown, and after it left with new chips placed
    [InlineData(false, 0, 800, 800)]
    [InlineData(true, 30, 800, 770)]
    public void AServerBalanceCountsTheChipsNotSentYet(bool reopened, int newChips, double figure, double shown)
    {
        var b = Table.Of("RouletteTimer", 10, 5000, balance: 1000).Number(7, 100);
        b.Board.CompleteSlip("bet", "k");
        b.Board.MarkSent();
        if (reopened)
        {
            b.Number(9, newChips);
        }
        else
        {
            b.Open = false;
        }

        b.Board.ServerBalance(figure);
        Assert.Equal(shown, b.Board.Balance);
    }

    [Fact]
    public void OnlyAStakedSlipWithoutAcceptanceIsReported()
    {
        var b = Table.Of("Tomsek", 10, 5000).Number(7, 100);
        b.Board.MarkSent();
        Assert.True(b.Board.TakeUnaccepted());
        Assert.False(b.Board.TakeUnaccepted());

        b.Board.Settle(1000);
        b.Board.MarkSent();
        Assert.False(b.Board.TakeUnaccepted());

        b.Number(7, 100);
        b.Board.MarkSent();
        b.Board.BetAccepted();
        Assert.False(b.Board.TakeUnaccepted());
    }

    /// <summary>100 on 7 of a balance of 1000, sent, and betting closed.</summary>
    private static Table SentAndClosed(string game)
    {
        var b = Table.Of(game, 10, 5000, balance: 1000).Number(7, 100);
        b.Board.CompleteSlip("bet", "k");
        b.Board.MarkSent();
        b.Open = false;
        return b;
    }

    /// <summary>One of the four boards, open for betting, with chip-and-place steps.</summary>
    private sealed class Table
    {
        private readonly BoardFixture? timer;
        private readonly TrackFixture? track;
        private readonly DrevinFixture? drevin;

        private Table(BoardFixture? timer, TrackFixture? track, DrevinFixture? drevin) => (this.timer, this.track, this.drevin) = (timer, track, drevin);

        public RouletteBoard Board => timer?.Board ?? track?.Board ?? (RouletteBoard)drevin!.Board;

        public List<BoardNotice> Notices => timer?.View.Notices ?? track?.View.Table.Notices ?? drevin!.View.Notices;

        public bool Open
        {
            set
            {
                if (timer is not null)
                {
                    timer.Open = value;
                }
                else if (track is not null)
                {
                    track.Open = value;
                }
                else
                {
                    drevin!.Open = value;
                }
            }
        }

        /// <summary>The board with the given inner limits (Drevin keeps its fixed ones: groups from 10, 5000 a number).</summary>
        public static Table Of(string game, int innerMin, int innerMax, double balance = 100_000) => game switch
        {
            "RouletteTimer" => new(new BoardFixture(innerMin, innerMax, balance: balance), null, null),
            "Tomsek" => new(null, new TrackFixture(RacetrackBoard.TomsekRules, innerMin, innerMax, balance: balance), null),
            "Pavrel" => new(null, new TrackFixture(RacetrackBoard.PavrelRules, innerMin, innerMax, balance: balance), null),
            _ => new(null, null, new DrevinFixture(balance)),
        };

        public Table Number(int n, int chip)
        {
            Board.CurrentChip = chip;
            Board.PlaceNumber(n);
            return this;
        }

        public Table Group(string name, int chip)
        {
            Board.CurrentChip = chip;
            Board.PlaceGroup(name);
            return this;
        }
    }
}
