/*
 * Checks the round controller of the Pellax game: its clock, messages, bet sending, settlement and
 * leaving. Most tests hand a JSON record straight to one of the controller's methods, then step
 * frames or set currentTime and call ShowMsgAsPerTime. The clock drives the round, with messages
 * changing at fixed times and the bet going out once at 8 or below. A result first spins the
 * wheel, and the balance, texts and markers settle when it stops. Sent messages, log lines and
 * screen objects serve as the evidence.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;

namespace Velmora.Client.Tests.Pellax;

[Collection("engine")]
public class PellaxRoundTests : PellaxTest
{
    [Fact]
    public void StartJoinsAndTheCurrentTimeFillsTheScreen()
    {
        Assert.Equal(Rondex_SceneConstants.RONDEX_TIMER_SCENE, SocketController.ActiveGame);
        Assert.Equal("{\"msg\":\"add_me_in_pellax_timer\",\"session_key\":\"K1\"}", Sent()[0]);
        Assert.Equal("demo", Manager.usernameText!.Content);

        Manager.GetTimerFromServer(Round("pellax_wheel_current_time", 40, 20, 900));

        // A current-time record is answered with a request for the running time, which is why that
        // request is the last message sent.
        Assert.Equal("{\"msg\":\"pellax_wheel_running_time\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\"}", Sent()[^1]);
        Assert.Equal("3  7  1  ", Manager.hotNoText!.Content);
        Assert.Equal("4  6  8  ", Manager.coldNoText!.Content);
        Assert.Equal("20", Manager.minBetText!.Content);
        Assert.Equal("900", Manager.maxBetText!.Content);
        // The record does carry a hand id, but it stays off the screen here; it is shown when a
        // result settles.
        Assert.Equal(string.Empty, Manager.handIDText!.Content);
        Assert.Equal(["3", "7", "1", "0", "9", "2", "2", "5", "6", "8"], Manager.winningNumberHistory.Select(t => t.Content));
        // Slots 2, 3 and 4 are written as 2X, 3X and 4X; the values 0, 1 and 5 in the history come
        // out as N.
        Assert.Equal(["N", "2X", "3X", "4X", "N", "N", "N", "N", "2X", "N"], Manager.winningSlotHistory.Select(t => t.Content));
        Assert.Equal("40", Manager.runningTimerText!.Content);
        Assert.True(Manager.isTimerRunning);
    }

    [Fact]
    public void AShortHistoryFillsOnlyTheTextsItHasAndTheWarningHidesItself()
    {
        // Lists shorter than the row of texts must not fail: two numbers fill two texts and the
        // third stays empty, and an empty cold list gives an empty string.
        Manager.GameHistory("{\"msg\":\"pellax_timer_history\",\"winning_no_history\":[4,2],\"winning_slot_history\":[3],\"hot_no\":[9],\"cold_no\":[]}");
        Assert.Equal(["4", "2", string.Empty], Manager.winningNumberHistory.Take(3).Select(t => t.Content));
        Assert.Equal(["3X", string.Empty], Manager.winningSlotHistory.Take(2).Select(t => t.Content));
        Assert.Equal("9  ", Manager.hotNoText!.Content);
        Assert.Equal(string.Empty, Manager.coldNoText!.Content);
        Assert.True(LogSink.Contains("Pellax :: GameHistory :: {"));

        Manager.minMaxBetWarningPopup!.SetActive(true);
        // After 90 frames, 1.5 seconds, the warning is still up; after 130, about 2.2 seconds, it
        // has hidden itself.
        Frames(60 + 30);
        Assert.True(Manager.minMaxBetWarningPopup.ActiveSelf);
        Frames(40);
        Assert.False(Manager.minMaxBetWarningPopup.ActiveSelf);
    }

    [Fact]
    public void AJoinAbove60WaitsUntilBettingOpens()
    {
        Manager.GetTimerFromServer(Round("pellax_wheel_current_time", 75));
        Assert.True(Manager.BetPleaseWait!.ActiveSelf);
        Assert.True(LogSink.Contains("Pellax :: Timer is less than 0 seconds :: lock the user and show the message (please wait)"));

        // Fourteen seconds bring the clock from 75 to about 61. Above 60 the timer text reads 0
        // and the board stays blocked.
        Frames(60 * 14);
        Assert.Equal("0", Manager.runningTimerText!.Content);
        Assert.True(Manager.BetPleaseWait.ActiveSelf);
        Assert.True(Manager.ClickDisablePatch!.ActiveSelf);

        // Another 70 frames take the clock to about 59.8, just under 60, so betting opens and the
        // text rounds to 60.
        Frames(70);
        Assert.False(Manager.BetPleaseWait.ActiveSelf);
        Assert.True(Manager.PlaceYourBetMessage!.ActiveSelf);
        Assert.False(Manager.ClickDisablePatch.ActiveSelf);
        Assert.Equal("60", Manager.runningTimerText.Content);
    }

    /// <summary>
    /// An upper bound belongs to the window it starts: 25.01 still invites bets, while 25 is
    /// already the last call. The board is blocked from 12 down, and 10 changes only the message.
    /// </summary>
    public static TheoryData<float, string, bool> Windows => new()
    {
        // clock, the message it shows, whether the board is blocked
        { 59.5f, nameof(Rondex_Manager.PlaceYourBetMessage), false },
        { 25.01f, nameof(Rondex_Manager.PlaceYourBetMessage), false },
        { 25f, nameof(Rondex_Manager.BetPlaceLastCall), false },
        { 12.5f, nameof(Rondex_Manager.BetPlaceLastCall), false },
        { 12f, nameof(Rondex_Manager.BetNoMoreBets), true },
        { 10f, nameof(Rondex_Manager.BetPlaceSuccess), true },
        { 9f, nameof(Rondex_Manager.BetPlaceSuccess), true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EachWindowStartsAtItsUpperBound(float t, string shown, bool blocked)
    {
        Limits(10, 5000);
        Pick(10);
        Click(Number(4));
        var messages = new Dictionary<string, GameObject>
        {
            [nameof(Rondex_Manager.PlaceYourBetMessage)] = Manager.PlaceYourBetMessage!,
            [nameof(Rondex_Manager.BetPlaceLastCall)] = Manager.BetPlaceLastCall!,
            [nameof(Rondex_Manager.BetNoMoreBets)] = Manager.BetNoMoreBets!,
            [nameof(Rondex_Manager.BetPlaceSuccess)] = Manager.BetPlaceSuccess!,
        };

        Manager.currentTime = t;
        Manager.ShowMsgAsPerTime();

        // Comparing the whole list of active messages also proves that the other three are hidden.
        Assert.Equal([shown], messages.Where(m => m.Value.ActiveSelf).Select(m => m.Key));
        Assert.Equal(blocked, Manager.ClickDisablePatch!.ActiveSelf);
        // A stake is on the board in each case, yet none of these times reaches 8, so no bet may
        // have gone out.
        Assert.DoesNotContain(Sent(), s => s.Contains("pellax_timer_bet", StringComparison.Ordinal));
    }

    [Fact]
    public void AJoinAt7SendsInTheFirstFrameAndThenShowsTheSuccess()
    {
        Limits(10, 5000);
        Pick(10);
        Click(Number(8));
        // The stake goes in while the clock is at 40, then the clock is moved past 8 without ever
        // standing on it. The send must therefore react to any time below the mark, not to an
        // exact hit.
        Manager.GetTimerFromServer(Round("pellax_wheel_current_time", 7));

        Frames(1);

        Assert.Single(Sent(), s => s.Contains("\"msg\":\"pellax_timer_bet\"", StringComparison.Ordinal));
        Assert.True(Manager.BetPlaceSuccess!.ActiveSelf);
        Assert.True(Manager.ClickDisablePatch!.ActiveSelf);
        // The clock stays under 8 for this whole second, so a send without a guard would repeat in
        // each frame.
        Frames(60);
        Assert.Single(Sent(), s => s.Contains("\"msg\":\"pellax_timer_bet\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSendAt8HidesTheSuccessAndTheBonus()
    {
        Limits(10, 5000);
        Pick(10);
        Click(Number(8));
        Manager.BonusPannel!.SetActive(true);
        Manager.currentTime = 9.5f;
        Manager.ShowMsgAsPerTime();
        Assert.True(Manager.BetPlaceSuccess!.ActiveSelf);

        // The success message from 9.5 is still up at this point, so the check shows that the send
        // itself takes it down, together with the bonus panel.
        Manager.currentTime = 8f;
        Manager.ShowMsgAsPerTime();
        Assert.False(Manager.BetPlaceSuccess.ActiveSelf);
        Assert.False(Manager.BonusPannel.ActiveSelf);
        Assert.Single(Sent(), s => s.Contains("\"total_bet\":10,", StringComparison.Ordinal));
    }

    [Fact]
    public void TheClockWrapsTo70AtZeroAndTheNextFrameClearsTheFlags()
    {
        Limits(10, 5000, 1);
        Frames(30);
        // Half a second before zero the flag is already set, although no stake was ever placed.
        Assert.True(Manager.isBetPlaced);
        Frames(35);
        // From 1 second the clock needs 61 of the 65 frames to run out and wrap, so four frames
        // have been taken off WrapTo. Those frames also clear both flags, which lets the next
        // round send and announce again.
        Assert.Equal(Rondex_Manager.WrapTo - (Frame * 4), Manager.currentTime, 2);
        Assert.True(LogSink.Contains("Pellax :: Timer is Zero :: rotate the wheel and stop it to the winning number"));
        Assert.False(Manager.isBetPlaced);
        Assert.False(Manager.timerZeroMsgShown);
        Assert.Equal("0", Manager.runningTimerText!.Content);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 44.5 gives 44 and 45.5 gives 46. Times above 60 or below
    /// zero show 0, while 60 itself is still shown.
    /// </summary>
    [Theory]
    [InlineData(44.5f, "44")]
    [InlineData(45.5f, "46")]
    [InlineData(60f, "60")]
    [InlineData(60.2f, "0")]
    [InlineData(-0.2f, "0")]
    [InlineData(0.4f, "0")]
    public void TheTimerRoundsHalvesToEven(float t, string shown) => Assert.Equal(shown, Rondex_Manager.TimerText(t));

    [Fact]
    public void ABetAcceptanceMovesTheClockAndTheTotal()
    {
        // The accepted total replaces the board's own: no number holds a stake here, and the total
        // still becomes 40.
        Manager.GetBetStatusFromServer("{\"session_id\":\"K1\",\"game_name\":\"Rondex_Timer\",\"total_bet\":40,\"current_time\":9,\"msg\":\"BET_ACCEPTED\"}");
        Assert.Equal(9, Manager.currentTime);
        Assert.Equal(40, Board.totalBetAmount);
        Assert.Equal("9", Manager.runningTimerText!.Content);
        Assert.True(LogSink.Contains("Pellax Participated :: Show Bet Accepted"));

        Manager.GetBetStatusFromServer("{\"session_id\":\"K1\",\"total_bet\":0,\"current_time\":3,\"msg\":\"BET_REJECTED\"}");
        // A rejection carries a time as well, but the clock keeps the 9 it had and does not go to
        // 3.
        Assert.Equal(9, Manager.currentTime);
        Assert.True(LogSink.Contains("Pellax Not Participated :: Show Bet Rejected"));
    }

    [Fact]
    public void TheTimerUpdateAndRunningTimeResetTheClock()
    {
        // With no round record received yet there is nothing to run from, so the timer stays
        // stopped.
        Manager.GetWheelRunningTimeFromServer("{\"msg\":\"pellax_wheel_running_time\"}");
        Assert.False(Manager.isTimerRunning);

        Manager.SyncTimerFromServer(Round("pellax_timer_update", 33, 50, 500));
        Assert.Equal(33, Manager.currentTime);
        Assert.Equal(50, Manager.GetRondexTimerData()!.MinBet);
        Manager.currentTime = 20;
        Manager.GetWheelRunningTimeFromServer("{\"msg\":\"pellax_wheel_running_time\",\"running_timer\":5}");
        // The clock returns to the 33 of the stored record; the 5 in the message itself is not
        // used.
        Assert.Equal(33, Manager.currentTime);
        Assert.True(Manager.isTimerRunning);
    }

    [Fact]
    public void AWinSpinsTheWheelFlashesAndSettlesOnTheServersBalance()
    {
        Limits(10, 5000);
        Pick(10);
        Click(Number(7));
        Click(Number(2));
        Assert.Equal(980, UserBalance);

        // The server's total agrees with the board: 1000 - 20 staked leaves 980, and 10 on 7 times
        // 9 times 2 adds 180, giving 1160.
        Manager.GetWinningNoFromServer(Round("Pellax_timer_win_no", 70, winningNo: 7, doubleX: 2, win: 180, total: 1160, bonus: 25));
        Assert.True(Wheel.isSpinning);
        Assert.True(Manager.BonusPannel!.ActiveSelf);
        Assert.Equal("25", Manager.BonusAmount!.Content);
        Frames(30);
        // While the wheel turns, the flash lights one marker at a time.
        Assert.Single(Manager.winType, m => m.ActiveSelf);

        Frames(7 * 60 + 5);
        Assert.False(Wheel.isSpinning);
        // Ten numbers share the circle at 36 degrees each, so 7 rests at 7 * 36 = 252.
        Assert.Equal(252, Manager.Rondex_Wheel!.wheel!.LocalRotation);
        Assert.Equal(1160, UserBalance);
        Assert.Equal("1160.00", Board.playerBalanceText!.Content);
        Assert.Equal(0, Board.totalBetAmount);
        Assert.Equal(new double[10], Board.NumberBtn.Select(b => b.betValue));
        Assert.True(Chip(10).IsSelected);
        Assert.Equal("180", Manager.WinAmountText!.Content);
        // The panel shows the 20 staked although the board is already back at 0, so the amount
        // must be taken before the reset.
        Assert.Equal("20", Manager.BetAmountTextWinPanel!.Content);
        Assert.Equal("PX000042", Manager.handIDText!.Content);
        // The lit marker has the index of the slot value, here 2 for 2X.
        Assert.Equal([false, false, true, false, false], Manager.winType.Select(m => m.ActiveSelf));
        Assert.True(Manager.winPanel!.ActiveSelf);

        // the flash has stopped: the markers stay as the result left them
        Frames(60);
        Assert.Equal([false, false, true, false, false], Manager.winType.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void ANothingWinHidesTheWinPanelAndShowsZero()
    {
        Manager.winPanel!.SetActive(true);
        // SpinComplete is called directly to test the settlement without a spin. A slot value of 0
        // lights the first marker, and the server's total is taken even when nothing was won.
        Manager.SpinComplete(Round("Pellax_timer_win_no", 70, winningNo: 1, doubleX: 0, win: 0, total: 990));
        Assert.False(Manager.winPanel.ActiveSelf);
        Assert.Equal("0", Manager.WinAmountText!.Content);
        Assert.Equal([true, false, false, false, false], Manager.winType.Select(m => m.ActiveSelf));
        Assert.Equal(990, UserBalance);
    }

    [Fact]
    public void AWinForAnotherSessionChangesNothing()
    {
        Limits(10, 5000);
        Pick(10);
        Click(Number(7));
        // The record names another session, so its total of 5000 is ignored and the stake of 10
        // stays on the table.
        Manager.SpinComplete(Round("Pellax_timer_win_no", 70, session: "someone-else", winningNo: 7, win: 90, total: 5000));
        Assert.Equal(990, UserBalance);
        Assert.Equal(10, Number(7).betValue);
        Assert.True(LogSink.Contains("Pellax :: Spin Complete :: "));
    }

    /// <summary>
    /// Numbers run from 0 to 9. The value 1e12 lies outside the range of int as well, so converting
    /// it must not end up on a playable number.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(1e12)]
    public void AWinTheWheelRefusesStartsNoFlash(double number)
    {
        Manager.GetWinningNoFromServer(Round("Pellax_timer_win_no", 70, winningNo: number));
        Assert.False(Wheel.isSpinning);
        // The flash may start only after the wheel has accepted the spin, since otherwise no stop
        // would come to end it.
        Assert.Null(Manager.RandomWinTypeRoutine);
        Frames(30);
        Assert.DoesNotContain(Manager.winType, m => m.ActiveSelf);
    }

    /// <summary>
    /// The inputs fail in three ways: no JSON at all, valid JSON that is not an object, and an
    /// object cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"msg\":\"Pellax_timer_win_no\",\"winning_no\":")]
    public void BrokenRoundMessagesAreLoggedAndLeaveTheRoundAsItWas(string json)
    {
        // A valid record comes first, so there is a state that the bad messages could damage:
        // clock 30, minimum 10, balance 1000.
        Limits(10, 5000, 30);
        Manager.GetTimerFromServer(json);
        Manager.SyncTimerFromServer(json);
        Manager.GameHistory(json);
        Manager.GetWinningNoFromServer(json);
        Manager.GetBetStatusFromServer(json);
        Manager.SpinComplete(json);
        Assert.Equal(30, Manager.currentTime);
        Assert.Equal(10, Manager.GetRondexTimerData()!.MinBet);
        Assert.False(Wheel.isSpinning);
        Assert.Equal(1000, UserBalance);
    }

    public static TheoryData<double, double> Refunds => new()
    {
        { 10, 10 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Refunds))]
    public void LeavingSendsTheLeaveAndGivesTheTableBack(double onTable, double refunded)
    {
        Limits(10, 5000);
        if (onTable > 0)
        {
            Pick(10);
            Click(Number(0));
        }

        // The counter is static and outlives the scene, so it is set to a non-zero value to make
        // the reset visible.
        Rondex_BetManager.gameCount = 3;
        var before = UserBalance;
        Manager.GoToLobby();

        Assert.Equal(0, Rondex_BetManager.gameCount);
        Assert.Equal("{\"msg\":\"leave_me_from_pellax_timer\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\"}", Sent()[^1]);
        // The balance was read after the stake had been taken off: with 10 on the table it goes
        // from 990 back to 1000.
        Assert.Equal(before + refunded, UserBalance);
        Frames(3);
        Assert.False(SceneManager.IsLoaded(Rondex_SceneConstants.RONDEX_TIMER_SCENE));
        Assert.True(SceneManager.IsLoaded("Lobby"));
        Assert.Empty(Receiver.Routers);
    }

    [Fact]
    public void AFractionOfACoinOnTheTableIsGivenBackToo()
    {
        // The stake is written straight to the number, so nothing has been deducted, and
        // SetBetDetails brings the total up to date. The refund then lifts 1000 to 1000.5, which
        // shows that the half coin is not rounded away.
        Number(3).betValue = 0.5;
        Board.SetBetDetails();
        Manager.GoToLobby();
        Assert.Equal(1000.5, UserBalance);
    }

    [Fact]
    public void LogoutSendsLogoutMeAndQuits()
    {
        var quit = 0;
        Application.QuitRequested += () => quit++;
        Manager.Logout();
        Assert.Contains(Sent(), s => s.Contains("\"msg\":\"logout_me\"", StringComparison.Ordinal));
        Assert.Equal(1, quit);
    }

    [Fact]
    public void GrantedCoinsAreAddedOnceInTheNextFrame()
    {
        Receiver.Coin = 250;
        Receiver.UserAddCoinMsg = true;
        // The second frame is the real check: the flag is cleared once the coins are added, so the
        // balance is 1250 and not 1500.
        Frames(2);
        Assert.Equal(1250, UserBalance);
        Assert.Equal(1250, Board.userCoinBalance);
        Assert.Equal("1250.00", Manager.playerBalanceText!.Content);
        Assert.False(Receiver.UserAddCoinMsg);
    }
}
