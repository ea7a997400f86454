/*
 * Checks that each countdown game has static state of its own and that a world reset clears it.
 * The For helper pairs a game's BoardShare with accessors for its top-up flag, which sits on the
 * round manager and not in the share.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>The statics the other screens read, one set per countdown game, all back at their start on a world reset.</summary>
public class SharedStateTests
{
    public static TheoryData<string> Games => new() { "RouletteTimer", "Tomsek", "Pavrel" };

    private static (BoardShare Share, Func<bool> TopUps, Action<bool> SetTopUps) For(string game) => game switch
    {
        "RouletteTimer" => (RouletteTimerBetManager.State, () => RouletteTimerManager.isUserCion, v => RouletteTimerManager.isUserCion = v),
        "Tomsek" => (TKBetManager.State, () => TomsekManager.isUserCion, v => TomsekManager.isUserCion = v),
        _ => (PVBetManager.State, () => PavrelManager.isUserCion, v => PavrelManager.isUserCion = v),
    };

    /// <summary>
    /// Every value is first moved off its default, so a field the reset forgot would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void AWorldResetLeavesNothingOfTheLastVisit(string game)
    {
        var (share, topUps, setTopUps) = For(game);
        share.IsOpen = true;
        share.GameCount = 3;
        share.UserCoin = 120.5;
        share.UserBetAmount = 40;
        share.ServerBalance = 99;
        share.Limits.Set(10, 500, 20, 1000);
        setTopUps(true);

        World.Reset();

        Assert.False(share.IsOpen);
        Assert.Equal((0, 0.0, 0), (share.GameCount, share.UserCoin, share.UserBetAmount));
        // Null, not zero: an empty server balance must stay distinct from a balance of 0.
        Assert.Null(share.ServerBalance);
        Assert.Equal((0, 0, 0, 0), (share.Limits.InnerMinimumBet, share.Limits.InnerMaximumBet, share.Limits.OuterMinimumBet, share.Limits.OuterMaximumBet));
        Assert.False(topUps());
    }

    [Fact]
    public void EachGameKeepsItsOwnState()
    {
        World.Reset();
        RouletteTimerBetManager.isUserAlreadyBet = true;
        RouletteTimerBetManager.gameCount = 2;
        RouletteTimerBetManager.InnerMaximumBet = 500;

        Assert.False(TKBetManager.isUserAlreadyBet);
        Assert.False(PVBetManager.isUserAlreadyBet);
        Assert.Equal(0, TKBetManager.gameCount);
        Assert.Equal(0, TKBetManager.InnerMaximumBet);
        // Written through the manager's static property and read through State, which shows that
        // both reach the same storage.
        Assert.Equal(500, RouletteTimerBetManager.State.Limits.InnerMaximumBet);
        // Statics outlive the test, so they are cleared again for whatever runs next.
        World.Reset();
    }
}
