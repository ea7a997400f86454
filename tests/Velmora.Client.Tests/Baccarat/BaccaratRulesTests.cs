/*
 * Checks staking and deal timing directly on BaccaratBets and BaccaratHand, with no scene or
 * frames. Table builds the three lanes over a fixed account and hands back lists that the
 * callbacks keep filling as the test goes on. Since the account never moves, a change in the shown
 * balance comes from the stakes alone.
 */
using Velmora.Client.Games.Cards;

namespace Velmora.Client.Tests.Baccarat;

/// <summary>The table's stakes and a hand's timeline driven without a scene.</summary>
public class BaccaratRulesTests
{
    private static (BaccaratBets Bets, List<string?> Verdicts, List<string> Drawn) Table(double account)
    {
        var verdicts = new List<string?>();
        var drawn = new List<string>();
        var b = new BaccaratBets { Account = () => account };
        foreach (var t in (BetType[])[BetType.Banker, BetType.Player, BetType.Tie])
        {
            // The lanes are registered as banker, player, tie, and the doubling and repeat tests
            // expect the banker's verdict before the tie's.
            b.laneMap[t] = new BetLane { type = t };
        }

        b.Checked = verdicts.Add;
        b.Drawn = (lane, parts) => drawn.Add(lane.type + ":" + string.Join("+", parts.Select(p => p.Value + "x" + p.Count)));
        b.ShowAccountLessStakes();
        return (b, verdicts, drawn);
    }

    private static void Chip(BaccaratBets b, BetType lane, int value)
    {
        b.selectedChipValue = value;
        b.Place(lane);
        // The shown balance uses the total from the last recount, so Recount has to come between
        // placing and showing.
        b.Recount();
        b.ShowAccountLessStakes();
    }

    [Fact]
    public void BankerAndPlayerExcludeEachOtherAndAStakeIsDrawnInWholeDenominations()
    {
        var (b, _, drawn) = Table(10_000);
        Assert.False(b.TieAllowed);
        // 175 breaks into one 100 and one 50; the remaining 25 is not staked.
        Chip(b, BetType.Player, 175);
        Assert.Equal(150d, b.Stake(BetType.Player));
        Assert.Equal("Player:100x1+50x1", drawn[^1]);
        Assert.True(b.TieAllowed);

        b.selectedChipValue = 1000;
        // Placing on the banker empties the player lane, so the 150 there is dropped and only the
        // new 1000 stands.
        Assert.True(b.PlaceExclusive(BetType.Banker, BetType.Player));
        Assert.Equal((0d, 1000d), (b.Stake(BetType.Player), b.Stake(BetType.Banker)));

        // the player stake is back in the balance at once; the recount then takes the banker stake off
        Assert.Equal(10_000d, b.ShownBalance);
        b.Recount();
        b.ShowAccountLessStakes();
        Assert.Equal(9000d, b.ShownBalance);
    }

    [Fact]
    public void DoublingCountsWhatTheLanesBeforeItAddedAgainstTheBalance()
    {
        var (b, verdicts, _) = Table(500);
        Chip(b, BetType.Banker, 200);
        Chip(b, BetType.Tie, 100);
        Assert.Equal(200d, b.ShownBalance);
        // Clears the verdicts from the two placements, leaving those from Double.
        verdicts.Clear();

        b.Double();
        // With 200 left, the banker's extra 200 just fits and uses it up, so the tie's extra 100
        // is refused and that lane keeps its 100.
        Assert.Equal([null, "LOW COIN"], verdicts);
        Assert.Equal((400d, 100d), (b.Stake(BetType.Banker), b.Stake(BetType.Tie)));
        Assert.Equal(0d, b.ShownBalance);
    }

    [Fact]
    public void RepeatPutsTheLastHandBackAsFarAsTheLimitsAndTheBalanceAllow()
    {
        var (b, verdicts, _) = Table(700);
        (b.lastBetBanker, b.lastBetTie, b.maxBetValue) = (600, 200, 50_000);
        b.RestoreLast(null);
        // Of 700, the banker takes 600, and the tie's 200 no longer fits in the 100 left. The
        // player lane had no last bet and yields no verdict.
        Assert.Equal([null, "LOW COIN"], verdicts);
        Assert.Equal((600d, 0d), (b.Stake(BetType.Banker), b.Stake(BetType.Tie)));

        var (c, cv, _) = Table(100_000);
        (c.lastBetBanker, c.maxBetValue) = (600, 500);
        c.RestoreLast(null);
        // Money is ample here, so the limit alone refuses the 600, and the lane stays empty
        // instead of being cut to 500.
        Assert.Equal(["Maximum bet is 500"], cv);
        Assert.Equal(0d, c.Stake(BetType.Banker));
    }

    [Fact]
    public void OneResultIsDealtPerBetSent()
    {
        var (b, _, _) = Table(1000);
        // With nothing staked Send refuses, and so no result is owed either.
        Assert.False(b.Send());
        Assert.False(b.TakeResult());
        Chip(b, BetType.Banker, 100);
        Assert.True(b.Send());
        Assert.Equal((100d, 0d, 0d), (b.lastBetBanker, b.lastBetPlayer, b.lastBetTie));
        Assert.True(b.TakeResult());
        // The first take used up the one awaited result, so a repeated reply can't deal the hand
        // twice.
        Assert.False(b.TakeResult());
    }

    [Theory]
    [InlineData("\"inner_min\":200,\"inner_max\":10000", true, 200, 10000)]
    [InlineData("\"inner_min\":0,\"inner_max\":0", false, 100, 50000)]
    [InlineData("\"inner_min\":500,\"inner_max\":400", false, 100, 50000)]
    [InlineData("\"history\":[]", false, 100, 50000)]
    public void OnlyUsableLimitsReplaceTheTables(string members, bool taken, int min, int max)
    {
        var (b, _, _) = Table(1000);
        var reply = BaccaratResponse.Read<BaccaratHistoryResponse>("{\"msg\":\"BACC_normal_history\"," + members + "}");
        // Zero limits, a minimum above the maximum and absent members are all refused, leaving 100
        // to 50000 in force.
        Assert.Equal(taken, b.TakeLimits(reply));
        Assert.Equal((min, max), (b.minBetValue, b.maxBetValue));
    }

    [Theory]
    [InlineData(2, 2, 3, false, false, 12f)]
    [InlineData(3, 2, 3, true, false, 16f)]
    [InlineData(2, 3, 3, false, true, 20f)]
    [InlineData(3, 3, 3, true, true, 20f)]
    [InlineData(3, 3, 2, false, false, 12f)]
    public void TheServersCardListsDecideTheThirdCardsAndWhenTheMarksCome(int player, int banker, int slots, bool playerDraws, bool bankerDraws, float marks)
    {
        // A third card counts only if there is a slot for it: three cards each with two slots is
        // timed like a two-card hand.
        var hand = BaccaratHand.Of(player, banker, slots, slots);
        Assert.Equal((playerDraws, bankerDraws, marks), (hand.PlayerDraws, hand.BankerDraws, hand.ResultAt));
        // The banker's third card waits for the player's, moving from 12 to 16. The marks come at
        // 12 with no draw, 16 if only the player draws, and 20 whenever the banker does.
        Assert.Equal(playerDraws ? 16f : 12f, hand.BankerThirdAt);
        Assert.Equal(8, BaccaratHand.Points([3, 0, 5]));
    }
}
