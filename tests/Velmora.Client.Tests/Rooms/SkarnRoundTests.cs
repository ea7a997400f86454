/*
 * Drives a SkarnRound directly, without a scene: the constructor opens it at a balance of 1000,
 * joins it and collects whatever it sends in a list. A test then follows the round's order, which
 * is chips on the pad, the stake mark at 8, flight ticks, an optional cash-out, a burst or
 * settlement, and the next game. Expected results are read from the return values, the round's
 * money fields and the collected requests. Some results land in static state, such as
 * SFS_Connect.betCount and SFS_Connect.donotClick, rather than in the round.
 */
using Velmora.Client.Games.Crash;
using Velmora.Client.Net.Rooms;
using Velmora.Client.Tests.Core;

namespace Velmora.Client.Tests.Rooms;

/// <summary>The crash game's round rules without a scene: what goes out, and the money on the pad and at the settlement.</summary>
[Collection("engine")]
public class SkarnRoundTests : ClientTest
{
    private readonly List<RoomObject> sent = [];
    private readonly SkarnRound round;

    public SkarnRoundTests()
    {
        round = new SkarnRound(sent.Add);
        // This key differs from the join message's session_id, so a request carrying "visit-1"
        // proves that the join replaced it.
        Globe.SessionKey = "main-key";
        round.Open(1000);
        round.Join(new RoomObject().PutUtfString("message", "skarnstartGamePlay").PutInt("runningTimer", 20)
            .PutUtfString("session_id", "visit-1").PutInt("inner_min", 20).PutInt("inner_max", 5000));
    }

    private List<string?> Requests => [.. sent.Select(r => r.GetUtfString("request"))];

    /// <summary>A stake of 100 sent at the mark, then the flight up to <paramref name="multipliers"/>.</summary>
    private void StakeAndFly(params string[] multipliers)
    {
        round.SetCoinValue(100);
        Assert.Equal(SkarnRefusal.None, round.BetIncrease());
        Assert.Equal(SkarnMark.Stake, round.Countdown(8));
        round.Countdown(0);
        foreach (var m in multipliers)
        {
            round.Fly("SK7", m);
        }
    }

    [Fact]
    public void AWholeRoundSendsEachRequestOnceAndSettlesToTheServersBalance()
    {
        StakeAndFly("1.00", "1.50");
        // The mark was already passed inside StakeAndFly, so a repeated 8 must answer None and
        // send no second bet.
        Assert.Equal(SkarnMark.None, round.Countdown(8));
        Assert.Equal((150d, 900d), (round.collectAmount, round.totalCoinAmount));
        Assert.True(round.PlayerJump());
        // After the jump a higher tick may not raise the payout: it stays at 100 × 1.50 = 150, not
        // 200.
        Assert.Equal(SkarnCashOut.Unavailable, round.Fly("SK7", "2.00").CashOut);
        Assert.Equal(150, round.collectAmount);
        Assert.False(round.Burst());
        // 1050 is the 900 left after staking plus the 150 cashed out.
        round.Settle(1050);
        round.NextGameStart();
        Assert.Equal(["SKARN_BET", "player_jump", "SKARN_SFS"], Requests);
        Assert.Equal(("100.00", "visit-1"), (sent[0].GetUtfString("total_bet"), sent[0].GetUtfString("sessionId")));
        Assert.Equal(["request", "jump_time", "game_id", "sessionId"], sent[1].Keys);
        Assert.Equal(("1.50", "SK7"), (sent[1].GetUtfString("jump_time"), sent[1].GetUtfString("game_id")));
        Assert.Equal((1050d, 0d, true, false), (round.totalCoinAmount, round.totalBet, round.isBetOnce, SFS_Connect.donotClick));
        Assert.Equal(1, SFS_Connect.betCount);
        Assert.Contains(RawLog.Messages, l => l.Contains("{\"session_key\":\"visit-1\",\"msg\":\"Jet_SFS_Game\"}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cash-out needs a multiplier strictly above 1.00. In the last case "oops" leaves 1.20
    /// standing, so the button still opens.
    /// </summary>
    public static TheoryData<string, string[], bool> CashOutPresses => new()
    {
        { "at exactly 1.00", ["1.00"], false },
        { "above 1.00", ["1.00", "1.01"], true },
        { "a multiplier that is no number keeps the last one", ["1.20", "oops"], true },
    };

    [Theory]
    [MemberData(nameof(CashOutPresses))]
    public void CashOutOpensAboveOneAndASecondPressBeforeTheReplySendsNothing(string what, string[] multipliers, bool opens)
    {
        StakeAndFly(multipliers);
        Assert.True(round.PlayerJump() == opens, what);
        Assert.False(round.PlayerJump());
        Assert.Equal(opens ? 1 : 0, Requests.Count(r => r == "player_jump"));
    }

    [Fact]
    public void WithoutAStakeNothingGoesAtTheMarkAndNoCashOutOpens()
    {
        // The mark is reported even with nothing staked. It locks clicking, but sends no bet and
        // leaves betCount at zero.
        Assert.Equal(SkarnMark.Stake, round.Countdown(8));
        Assert.Equal(SkarnCashOut.Unavailable, round.Fly("SK7", "1.50").CashOut);
        Assert.False(round.PlayerJump());
        Assert.False(round.Burst());
        Assert.Empty(sent);
        Assert.Equal(0, SFS_Connect.betCount);
        Assert.True(SFS_Connect.donotClick);
    }

    [Fact]
    public void AStakeStillRidingAtTheBurstIsLostAndTheBalanceKeptIsWhatTheStakeLeft()
    {
        InstallBoot();
        DataHandler.Instance!.SetUserDetails("{\"msg\":\"user_login_accepted\",\"user_name\":\"demo\",\"coin_balance\":1000}");
        StakeAndFly("1.18");
        // 100 × 1.18 is compared to three decimals, because the product is a floating-point
        // number.
        Assert.Equal(118, round.collectAmount, 3);
        Assert.True(round.Burst());
        Assert.Equal(0, round.collectAmount);
        // The stored user record must follow the loss as well: 1000 less the stake of 100.
        Assert.Equal(900, DataHandler.Instance.GetUserDetails()!.coin_balance);
        Assert.Equal(["SKARN_BET"], Requests);
    }

    [Fact]
    public void PadMovesNeverMakeOrLoseCoinsNorPassTheLimits()
    {
        round.InnerMinimumBet = 50;
        round.InnerMaximumBet = 700;
        // A fixed seed repeats the same moves on each run, so a failing step can be reproduced.
        // Three of the five outcomes add a chip, which pushes the stake towards the 700 limit.
        var rng = new Random(5);
        for (var step = 0; step < 2000; step++)
        {
            round.SetCoinValue(SkarnRound.ChipValues[rng.Next(SkarnRound.ChipValues.Length)]);
            switch (rng.Next(5))
            {
                case 0:
                    round.ClearBet();
                    break;
                case 1:
                    round.BetDecrease();
                    break;
                default:
                    round.BetIncrease();
                    break;
            }

            // A chip only moves between balance and stake, so their sum must stay at the opening
            // 1000 after each move, refused ones included.
            Assert.Equal(1000, round.totalCoinAmount + round.totalBet);
            Assert.InRange(round.totalBet, 0, 700);
            Assert.True(round.totalBet == 0 || round.totalBet >= SkarnRound.ChipFloor, "a stake under the smallest chip is returned");
            Assert.True(round.totalCoinAmount >= 0);
        }

        Assert.Empty(sent);
    }
}
