/*
 * Checks how the table follows the server's clock through a round, and how it reacts to other
 * routed messages and to logging out. A timer message starts the clock, and each frame then takes
 * its length off, firing the marks at 25, 10 and 8 seconds on the way to zero. Tests either let
 * the frames run or write currentTime directly to land next to an edge. A joker message begins the
 * next round by clearing the rows and stakes.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>Joining, the server's clock, the countdown marks and the new-round reset.</summary>
[Collection("engine")]
public class RoundTests : AndarBaharTest
{
    [Fact]
    public void JoinAndCurrentTimeSendTheirRequestsAndTakeTheLimits()
    {
        // Loading the scene is enough to send the join request and make this the active game. The
        // history request follows only when the current time arrives.
        LoadTable();
        Assert.Equal("{\"msg\":\"add_me_in_ab_timer\",\"session_key\":\"K1\",\"soft\":\"" + Receiver.Software + "\"}", Assert.Single(Sent("add_me_in_ab_timer")));
        Assert.Equal(ABCardThrow.GameKey, SocketController.ActiveGame);

        Arrive(Timer("ab_current_time", 30, joker: "spade_7", min: 20, max: 800));
        Assert.Equal(
            "{\"msg\":\"ab_timer_history\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}",
            Assert.Single(Sent("ab_timer_history")));
        Assert.Equal((20, 800), (ABBetManager.InnerMinimumBet, ABBetManager.InnerMaximumBet));
        Assert.Equal(("20", "800"), (Round.minLimitText!.Content, Round.maxLimitText!.Content));
        Assert.Equal(("7", true), (Round.JokerCard!.Rank, Round.JokerCard.FaceUp));
        Assert.True(Round.isTimerRunning);
        Assert.Equal(30f, Round.currentTime);
    }

    /// <summary>
    /// The rows bracket the windows: 0 to 10 closes betting, 11 to 40 opens it, and a value outside
    /// 0 to 40 asks the player to wait. The block is up in both cases where chips are not taken.
    /// </summary>
    [Theory]
    [InlineData(10, "NoMoreBets", true)]
    [InlineData(0, "NoMoreBets", true)]
    [InlineData(11, "PlaceYourChips", false)]
    [InlineData(40, "PlaceYourChips", false)]
    [InlineData(41, "PleaseWait", true)]
    [InlineData(-1, "PleaseWait", true)]
    public void CurrentTimeOpensTheWindowOfItsSecond(int runningTimer, string banner, bool blocked)
    {
        LoadTable();
        Arrive(Timer("ab_current_time", runningTimer));
        Assert.True(GameObject.Find(AndarBaharScene.RootName + "/Banners/" + banner)!.ActiveSelf);
        Assert.Equal(blocked, Round.OveAllBlock!.ActiveSelf);
    }

    [Fact]
    public void ClockStartedBelowZeroStopsWithoutANegativeCount()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", -1));
        // The message alone starts the clock, even at -1. It is this frame that finds it below
        // zero, stops it and puts currentTime back to 60.
        World.Step(0.05f);
        Assert.Equal("0", Round.countdownText!.Content);
        Assert.False(Round.isTimerRunning);
        Assert.Equal(60f, Round.currentTime);
    }

    [Theory]
    [InlineData(41f, "0", false)]
    [InlineData(39.6f, "0", false)]
    [InlineData(39.5f, "0", false)] // 39.5 rounds to the even 40
    [InlineData(39.4f, "39", true)]
    [InlineData(12.2f, "12", true)]
    public void CountdownShowsTheRoundedClockBelowForty(float clock, string shown, bool coinsTaken)
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 45));
        // The frame below takes the added 0.05 off again, so the clock reads the row's value when
        // the text is written. 39.6 rounds to 40 and shows 0, while 39.4 shows 39.
        Round.currentTime = clock + 0.05f;
        World.Step(0.05f);
        Assert.Equal(shown, Round.countdownText!.Content);
        Assert.Equal(coinsTaken, ABCardThrow.isUserCion);
    }

    [Fact]
    public void MarksFireOnceAndTheClockStopsAtZeroClosingTheDialogs()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // Each stop lies just past a mark on the rounded clock: 24.4 for 25, 9.4 for 10 and 7.4
        // for 8.
        RunClockTo(24.4f);
        Assert.True(Round.lastCallBanner!.ActiveSelf);
        RunClockTo(9.4f);
        Assert.True(Round.noMoreBetsBanner!.ActiveSelf);
        Assert.True(Round.OveAllBlock!.ActiveSelf);
        Assert.Empty(Sent("ab_timer_bets"));
        // Opened by hand so that the mark at 8 has something to close. The same is done with the
        // dialogs before the clock reaches zero.
        Round.bonusPanel!.SetActive(true);
        RunClockTo(7.4f);
        Assert.Single(Sent("ab_timer_bets"));
        Assert.False(Round.bonusPanel.ActiveSelf);

        Round.lobbyDialog!.SetActive(true);
        Round.limitReachedDialog!.SetActive(true);
        // The clock jumps back to 60 when it ends, so this loop stops because isTimerRunning goes
        // false, not because the time is low.
        RunClockTo(0f);
        Assert.False(Round.isTimerRunning);
        Assert.Equal(60f, Round.currentTime);
        Assert.False(Round.lobbyDialog.ActiveSelf);
        Assert.False(Round.limitReachedDialog.ActiveSelf);
        Assert.False(Round.hasReached8Seconds || Round.hasReached10Seconds || Round.hasReached25Seconds);

        // The marks have been reset by now, so five more seconds of frames show that a stopped
        // clock does not fire them again.
        for (var i = 0; i < 100; i++)
        {
            World.Step(0.05f);
        }

        Assert.Single(Sent("ab_timer_bets"));
    }

    [Theory]
    // a long frame that jumps from 9 to 7 on the rounded clock still sends the round's bets
    [InlineData(8.6f, 1.4f, 1)]
    [InlineData(8.6f, 0.05f, 1)]
    // joining after the mark sends nothing for that round
    [InlineData(5f, 0.05f, 0)]
    public void BetMarkFiresWhenTheClockPassesIt(float start, float frame, int sent)
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // The message starts the clock, and this then moves it next to the mark. From 8.6 a frame
        // of 1.4 lands on 7.2 and never shows an 8, so the mark has to fire on passing, not on
        // being equal.
        Round.currentTime = start;
        World.Step(frame);
        World.Step(0.05f);
        Assert.Equal(sent, Sent("ab_timer_bets").Count);
    }

    [Fact]
    public void SyncSetsTheClockToTwelveOnly()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // This name differs from the joining reply's only in the case of its first letters, so a
        // comparison that ignores case would mix them up. It moves the running clock and replaces
        // the held timer data.
        Arrive(Timer("AB_current_time", 12, joker: "club_2"));
        Assert.Equal(12f, Round.currentTime);
        Assert.Equal("club_2", Round.abtimerdata!.joker_card);
        Assert.True(Round.isTimerRunning);
    }

    [Fact]
    public void JokerStartsARoundWithEmptyRowsAndStakesButTheSameBalance()
    {
        LoadTable(balance: 1000);
        Arrive(Timer("ab_current_time", 30));
        Pad.SetCoinValue(100);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.GetBetData(ABBetManager.Bahar);
        // One card on Bahar's row gives the joker something to clear away.
        Arrive(Result(["club_1"], [], total: 790));
        StepUntilThrown();
        // With 200 still staked, a reset that paid the chips back would show 1000 instead of the
        // 800 set here.
        Pad.totalAmount = 800;
        Assert.True(Round.Baharcards[0]!.GameObject.ActiveSelf);

        // Raised by hand, so that the assertion after the joker proves the new round lowers it.
        Round.OveAllBlock!.SetActive(true);
        Arrive(Timer("AB_timer_joker_card", 40, joker: "diamond_9"));
        Assert.Equal((0, 0, 0), (Pad.AndarBet, Pad.BaharBet, Pad.playamount));
        Assert.Equal(800d, Pad.totalAmount);
        Assert.Equal((string.Empty, string.Empty), (Pad.AndarCoinValue!.Content, Pad.BaharCoinValue!.Content));
        Assert.False(Pad.AndarPlace!.Enabled);
        Assert.False(Round.Baharcards[0]!.GameObject.ActiveSelf);
        Assert.Equal((0, 0), (Round.andarCount, Round.baharCount));
        Assert.False(Round.OveAllBlock.ActiveSelf);
        Assert.True(Round.placeYourChipsBanner!.ActiveSelf);
        Assert.Equal("9", Round.JokerCard!.Rank);
        Assert.Equal(40f, Round.currentTime);
    }
}

/// <summary>What the router hands the scene besides the clock, and the way out.</summary>
[Collection("engine")]
public class RouteAndLogoutTests : AndarBaharTest
{
    [Fact]
    public void BetAcceptedShowsItsBannerWhileThisGameIsInFront()
    {
        LoadTable();
        // Loading the table has made this the active game, which is what lets the message reach
        // its banner.
        Arrive("{\"msg\":\"BET_ACCEPTED\",\"session_key\":\"K1\"}");
        Assert.True(Round.betAcceptedBanner!.ActiveSelf);
    }

    [Fact]
    public void LogoutSendsItsRequestResetsTheLinkAndOpensTheLogin()
    {
        LoadTable();
        var resets = 0;
        // The subscription must be in place before Logout, since the reset is counted straight
        // after the call with no frame in between.
        Bus.Subscribe(EventsConstants.SOCKET_RESET, () => resets++);
        Round.Logout();
        Assert.Equal(
            "{\"msg\":\"logout_me\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}",
            Assert.Single(Sent("logout_me")));
        Assert.Equal(1, resets);
        // Only the scenes wait for frames: the table has to be gone and the main menu loaded after
        // two.
        World.Step(0.05f);
        World.Step(0.05f);
        Assert.False(SceneManager.IsLoaded(ABCardThrow.GameKey));
        Assert.True(SceneManager.IsLoaded(Velmora.Client.Shell.SceneConstants.MAINMENU_SCENE));
    }
}
