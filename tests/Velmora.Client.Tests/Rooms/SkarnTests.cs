/*
 * Runs the crash game on its built scene, handing server replies to OnExtensionResponse in the
 * order of a round: join, countdown, flight, burst or winnings, next game. Most tests call the
 * handler directly, while the backlog test queues events on the client and lets a stepped frame
 * drain them. Outcomes are read from the scene's texts, panels and flags, and from the requests
 * held in Client.Sent. Join must come first, since it brings the session id and the bet limits.
 * Notices and the explosion are timed, so the world has to be stepped before they disappear.
 */
using Velmora.Client.Games.Crash;
using Velmora.Client.Net.Rooms;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

/// <summary>The crash game on its real scene, fed replies by hand; requests are read from the session's client.</summary>
[Collection("engine")]
public class SkarnTests : RoomGameTest
{
    private readonly SFS_Connect game;

    public SkarnTests() => game = LoadRoomGame<SFS_Connect>(SceneConstants.SKARN, SkarnScene.Build, SkarnScene.RootName, g => g.session);

    private static RoomObject Reply(string message, int timer) => new RoomObject().PutUtfString("message", message).PutInt("runningTimer", timer);

    /// <summary>
    /// The join carries a deliberately unreadable history entry between two good ones, which shows
    /// that one bad value does not stop those after it.
    /// </summary>
    private void Join(int timer) => game.OnExtensionResponse(Reply("skarnstartGamePlay", timer).PutUtfString("session_id", "visit-1")
        .PutInt("inner_min", 20).PutInt("inner_max", 5000).PutUtfString("history", "1.50,x,2.25"));

    /// <summary>
    /// Picks the sent extension requests by their "request" field and keeps their sending order, so
    /// other traffic from the session does not disturb the counts.
    /// </summary>
    private List<RoomObject> Requests(string name) =>
        [.. Client.Sent.OfType<ExtensionRequest>().Select(r => r.Parameters).Where(p => p.GetUtfString("request") == name)];

    /// <summary>
    /// At 5 the mark at 8 has passed, so the pad is covered and clicks are refused. At 45 the pad
    /// is covered with the wait panel showing, yet donotClick stays false. At 20 betting is open.
    /// </summary>
    [Theory]
    [InlineData(5, true, false, true)]
    [InlineData(45, true, true, false)]
    [InlineData(20, false, false, false)]
    public void JoiningLocksThePadAsTheClockSays(int timer, bool locked, bool waiting, bool noClick)
    {
        Join(timer);
        Assert.Equal((locked, waiting, noClick), (game.blockOverAll!.ActiveSelf, game.waitForNextGame!.ActiveSelf, SFS_Connect.donotClick));
        Assert.Equal("visit-1", Globe.SessionKey);
        Assert.Equal(("Min : 20", "Max : 5000"), (game.InnerMinimumlimit!.Content, game.InnerMaximumlimit!.Content));
        // "x" is not a number: its box keeps what it had
        Assert.Equal(("1.50", "", "2.25"), (game.historyTextboxes[0].Content, game.historyTextboxes[1].Content, game.historyTextboxes[2].Content));
    }

    [Fact]
    public void StakeGoesOnceAtEightWithTheVisitsSessionId()
    {
        Join(20);
        game.SetCoinValue(100);
        game.BetIncrease();
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        // The acceptance sits between two marks, so the second 8 checks that an accepted stake is
        // not sent or counted again.
        game.OnExtensionResponse(Reply("bet_accepted", 8));
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        var bet = Assert.Single(Requests("SKARN_BET"));
        // The comparison covers order as well as names, so adding or moving a field in the request
        // breaks it.
        Assert.Equal(["request", "sessionId", "total_bet"], bet.Keys);
        Assert.Equal(("visit-1", "100.00"), (bet.GetUtfString("sessionId"), bet.GetUtfString("total_bet")));
        Assert.Equal(1, SFS_Connect.betCount);
        Assert.True(SFS_Connect.donotClick);
        Assert.Equal("8", game.timerText!.Content);
    }

    [Fact]
    public void NoStakeAtEightSendsNothingButLocksThePad()
    {
        Join(20);
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        // The repeated mark must not turn an empty pad into a bet. The pad locks all the same, and
        // isBetOnce stays false because nothing was staked.
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        Assert.Empty(Requests("SKARN_BET"));
        Assert.Equal(0, SFS_Connect.betCount);
        Assert.True(game.blockOverAll!.ActiveSelf);
        Assert.False(game.isBetOnce);
    }

    [Theory]
    [InlineData(60, 50, 0, 1000)]   // 10 left is under 20 and goes back too
    [InlineData(50, 100, 0, 1000)]  // a chip over the stake returns the stake
    [InlineData(100, 20, 80, 920)]
    public void RemovingChips(int stake, int chip, double left, double balance)
    {
        Join(20);
        // The join set a minimum of 20, which would refuse the first chip of 10. Zero lets the
        // loop build the stake in tens.
        game.InnerMinimumBet = 0;
        for (var s = 0; s < stake; s += 10)
        {
            game.currentCoinValue = 10;
            game.BetIncrease();
        }

        game.currentCoinValue = chip;
        game.BetDecrease();
        // For a stake of 100 the balance falls to 900, and taking off 20 leaves 80 staked and 920
        // in hand. In the other two cases the whole stake returns, giving 1000 again.
        Assert.Equal((left, balance), (game.totalBet, game.totalCoinAmount));
        Assert.Equal(left == 0 ? "0" : left.ToString(System.Globalization.CultureInfo.InvariantCulture), game.totalBetText!.Content);
    }

    /// <summary>
    /// An empty pad plus 20 is under the minimum of 50 and is refused. With 60 already staked the
    /// same chip gives 80 and is accepted, so the chip's own value is not what is held against the
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(60, true, 80)]
    public void AddingUnderTheMinimum(int stakeBefore, bool accepted, double stakeAfter)
    {
        Join(20);
        game.InnerMinimumBet = 50;
        // The stake is set directly, without taking coins from the balance, so only the stake is
        // checked afterwards.
        game.totalBet = stakeBefore;
        game.currentCoinValue = 20;
        game.BetIncrease();
        Assert.Equal(!accepted, game.MinBetPannel!.ActiveSelf);
        Assert.Equal(accepted ? stakeAfter : stakeBefore, game.totalBet);
        if (!accepted)
        {
            Assert.Equal("Minimum Bet is 50", game.MinBetText!.Content);
        }
    }

    [Fact]
    public void OverTheBalanceOrTheMaximumIsRefused()
    {
        Join(20);
        // Staking the full 1000 leaves nothing, so the next chip of 20 fails on the balance.
        game.currentCoinValue = 1000;
        game.BetIncrease();
        game.currentCoinValue = 20;
        game.BetIncrease();
        Assert.True(game.lowBalanceNotification!.ActiveSelf);
        game.InnerMaximumBet = 1000;
        game.currentCoinValue = 500;
        // The balance is raised so that it can cover the chip of 500. Only the lowered maximum can
        // then refuse it, as 1000 + 500 passes 1000, and the stake stays at 1000.
        game.totalCoinAmount = 5000;
        game.BetIncrease();
        Assert.True(game.betLimitGameobject!.ActiveSelf);
        Assert.Equal(1000, game.totalBet);
    }

    private void Fly(string m) => game.OnExtensionResponse(Reply("skarnGameRunningTimer", 0).PutUtfString("gameid", "SK7")
        .PutUtfString("gameRunningTimer", m).PutUtfString("bustedTime", "3.10"));

    [Fact]
    public void CashOutOncePerFlightAndThePayoutFreezes()
    {
        Join(20);
        game.SetCoinValue(100);
        game.BetIncrease();
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        // At exactly 1.00 the button is already visible but cannot be pressed; it opens with the
        // first tick above that.
        Fly("1.00");
        Assert.True(game.collectButton!.GameObject.ActiveSelf);
        Assert.False(game.collectButton.Interactable);
        Assert.False(game.isJump);
        Fly("1.50");
        Assert.True(game.isJump && game.collectButton.Interactable);
        Assert.Equal(("150.00", "1.50 X", "SK7"), (game.collectAmountText!.Content, game.runningTimerText!.Content, game.handidText!.Content));
        // Two presses with no reply between them must yield one request, so the guard cannot
        // depend on the server's answer.
        game.PlayerJump();
        game.PlayerJump();
        var jump = Assert.Single(Requests("player_jump"));
        Assert.Equal(["request", "jump_time", "game_id", "sessionId"], jump.Keys);
        Assert.Equal(("1.50", "SK7", "visit-1"), (jump.GetUtfString("jump_time"), jump.GetUtfString("game_id"), jump.GetUtfString("sessionId")));
        // A later tick would make the payout 200.00 if it were still running; it has to stay at
        // the value cashed out.
        Fly("2.00");
        Assert.Equal("150.00", game.collectAmountText.Content);
        Assert.False(game.isJump);
        // The balance is taken from the reply's total_coin, and is shown without decimals, unlike
        // the payout text.
        game.OnExtensionResponse(Reply("update_winning_amount", 0).PutDouble("total_coin", 1050));
        Assert.Equal((1050d, "1050"), (game.totalCoinAmount, game.totalAmountText!.Content));
    }

    [Fact]
    public void ABacklogOfTicksIsDrainedInOneFrameAndTheCashOutNamesTheValueShown()
    {
        Join(20);
        game.SetCoinValue(100);
        game.BetIncrease();
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        // a stalled frame finds many flight ticks waiting: the next frame must show the newest, not one more of the old
        foreach (var m in new[] { "2.64", "3.65", "5.10", "7.40", "10.13" })
        {
            // Inject queues the event for the next frame instead of calling the handler. The
            // bustedTime of 1.68 is below all five multipliers, and the display must still follow
            // gameRunningTimer.
            Client.Inject(RoomEventKind.ExtensionResponse, ("cmd", "SkarnTIMER"), ("params", Reply("skarnGameRunningTimer", 0)
                .PutUtfString("gameid", "SK13").PutUtfString("gameRunningTimer", m).PutUtfString("bustedTime", "1.68")));
        }

        World.Step(1f / 60f);
        // The newest tick wins: 100 × 10.13 = 1013.00. Handling one event per frame would show
        // 2.64 here, and the cash-out below would name that old value.
        Assert.Equal(("10.13 X", "1013.00"), (game.runningTimerText!.Content, game.collectAmountText!.Content));
        game.PlayerJump();
        Assert.Equal("10.13", Assert.Single(Requests("player_jump")).GetUtfString("jump_time"));
    }

    [Theory]
    [InlineData(false, "LOST")]
    [InlineData(true, "118.00")]
    public void AtTheBurstAStakeStillRidingReadsLostAndACashOutKeepsItsPayout(bool cashedOut, string payout)
    {
        Join(20);
        game.SetCoinValue(100);
        game.BetIncrease();
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        Fly("1.18");
        if (cashedOut)
        {
            game.PlayerJump();
        }

        game.OnExtensionResponse(Reply("GameBursted", 0).PutUtfString("history", "1.18"));
        // Tags are stripped so that the check rests on the words shown and not on their markup.
        Assert.Equal(payout, RichTextParser.StripTags(game.collectAmountText!.Content));
        game.OnExtensionResponse(Reply("NextGameStart", 0));
        Assert.Equal(string.Empty, game.collectAmountText.Content);
    }

    [Fact]
    public void AMultiplierThatIsNotANumberDoesNotStopTheRound()
    {
        Join(20);
        Fly("1.20");
        Fly("oops");
        // The unreadable tick leaves the last good multiplier in place, and the burst that follows
        // is still handled.
        Assert.Equal(1.2, game.gameRuntimer, 3);
        game.OnExtensionResponse(Reply("GameBursted", 0).PutUtfString("history", "1.20"));
        Assert.False(game.jet!.ActiveSelf);
        Assert.True(game.explosion!.ActiveSelf);
        // The explosion is hidden by elapsed time, so the world is stepped for 3.2 seconds before
        // looking.
        World.StepSeconds(3.2f, 1f / 30f);
        Assert.False(game.explosion.ActiveSelf);
        game.OnExtensionResponse(Reply("NextGameStart", 0));
        Assert.Single(Requests("SKARN_SFS"));
        Assert.True(game.jet.ActiveSelf);
        Assert.False(SFS_Connect.donotClick);
        Assert.Contains(RawLog.Messages, l => l.Contains("{\"session_key\":\"visit-1\",\"msg\":\"Jet_SFS_Game\"}", StringComparison.Ordinal));
    }

    /// <summary>
    /// At 25 the 500 is added to the balance of 1000; at 45 it is not. The exact edge at thirty is
    /// not covered by these cases.
    /// </summary>
    [Theory]
    [InlineData(25, 1500)]
    [InlineData(45, 1000)]
    public void TopUpAppliesOnlyInTheLastThirtySeconds(int timer, double expected)
    {
        Join(20);
        game.OnExtensionResponse(Reply("skarnCountdown", timer));
        Receiver.Coin = 500;
        Receiver.UserAddCoinMsg = true;
        // The coins are only left on Receiver, and the game picks them up while a frame runs, so
        // without this step the balance would not change.
        World.Step(1f / 60f);
        Assert.Equal(expected, game.totalCoinAmount);
    }

    [Fact]
    public void LeavingIsBlockedFromTheMarkAndSendsTheLeaveMessageAfter()
    {
        Join(20);
        game.LobbyPanelON();
        Assert.True(game.exitPanel!.ActiveSelf);
        game.OnExtensionResponse(Reply("skarnCountdown", 8));
        // the lock closes the open dialog and says why
        Assert.Equal((false, true), (game.exitPanel.ActiveSelf, game.leaveLockedNotice!.ActiveSelf));
        World.StepSeconds(3f, 1f / 30f);
        Assert.False(game.leaveLockedNotice.ActiveSelf);
        game.GotoLobby();
        Assert.True(game.leaveLockedNotice.ActiveSelf);
        // The notice raised by GotoLobby must run out first; otherwise the next check could pass
        // on the old notice without LobbyPanelON raising one.
        World.StepSeconds(3f, 1f / 30f);
        game.LobbyPanelON();
        Assert.Equal((false, true), (game.exitPanel.ActiveSelf, game.leaveLockedNotice.ActiveSelf));
        Assert.DoesNotContain(LogSink.Messages, l => l.Contains("leave_me_from_Skarn_TIMER", StringComparison.Ordinal));
        Assert.Equal(SkarnScene.RootName, game.GameObject.Transform.Root.GameObject.Name);
        // The next game lifts the lock, after which the same GotoLobby call goes through and sends
        // the leave message with the visit's key.
        game.OnExtensionResponse(Reply("NextGameStart", 0));
        game.GotoLobby();
        Assert.Contains(RawLog.Messages, l => l.Contains("{\"msg\":\"leave_me_from_Skarn_TIMER\",\"session_key\":\"visit-1\",", StringComparison.Ordinal));
    }
}
