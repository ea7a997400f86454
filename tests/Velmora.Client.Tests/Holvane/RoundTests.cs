/*
 * Covers the life of a table from joining to leaving: the countdown, the phases it sets, the bet
 * send, the result with its reels, and the return to the lobby. Server messages are imitated by
 * dispatching Bus events with the JSON that Round builds, and time is then advanced with Step or
 * World.Step. The manager counts down from the time it was given, fires the round events as it
 * passes its thresholds, and wraps to 108 below zero. What is checked is the visible text, the
 * panels, the betting flag and the messages sent.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;
using Velmora.Engine.Art;

namespace Velmora.Client.Tests.Holvane;

[Collection("engine")]
public class RoundTests : HolvaneTest
{
    [Fact]
    public void JoinAndStart()
    {
        LoadTable(1234.5);
        // The join message gives the empty bet arrays and the total as strings, \"[]\" and \"0\",
        // whereas the bet message uses real arrays and a number.
        Assert.Contains(
            "{\"msg\":\"add_me_in_triple_timer\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"mobile\",\"single_bet_array\":\"[]\",\"double_bet_array\":\"[]\",\"triple_bet_array\":\"[]\",\"total_bet\":\"0\",\"soft\":\"" + Receiver.Software + "\"}",
            Sent());
        Assert.Equal("HolvaneAPK", SocketController.ActiveGame);
        Assert.Equal("1234.50", Board.totalAmountText!.Content);
        Assert.Equal("ana", Board.usernameText!.Content);
        Assert.Equal(2, Board.currentCoinValue);
        Assert.True(TripleBetGridManager.isUserAlreadyBet);
    }

    /// <summary>
    /// Betting is open from 11 to 90 and closed from 0 to 10; above 90 or below zero the player
    /// waits. The rows sit on both sides of each of those borders.
    /// </summary>
    [Theory]
    [InlineData(10, "No more play", false, "#FA9302")]
    [InlineData(5, "No more play", false, "#FF5D53")]
    [InlineData(0, "No more play", false, "#FF5D53")]
    [InlineData(11, "Place your Chips", true, "#FA9302")]
    [InlineData(16, "Place your Chips", true, "#FFF600")]
    [InlineData(90, "Place your Chips", true, "#FFF600")]
    [InlineData(91, "Please Wait", false, "#FF5D53")]
    [InlineData(-1, "Please Wait", false, "#FF5D53")]
    public void CurrentTimeSetsStatusBettingAndColour(int rt, string status, bool open, string colour)
    {
        LoadTable();
        // The flag starts as the opposite of what is expected, so the check below passes only if
        // the event itself wrote it.
        TripleBetGridManager.isUserAlreadyBet = !open;
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", rt, singleMin: 3, singleMax: 30, doubleMin: 4, doubleMax: 40, tripleMin: 5, tripleMax: 50));
        Assert.Equal(status, Manager.statusUpdateText!.Content);
        Assert.Equal(open, TripleBetGridManager.isUserAlreadyBet);
        Assert.Equal(!open, Manager.blockButtonClick!.ActiveSelf);
        Assert.True(Color.TryParseHtml(colour, out var c));
        Assert.Equal(c, Manager.timerText!.Color);
        Assert.Equal((3, 30, 4, 40, 5, 50), (TripleBetGridManager.singleBetMin, TripleBetGridManager.singleBetMax, TripleBetGridManager.doubleBetMin,
            TripleBetGridManager.doubleBetMax, TripleBetGridManager.TripleBetMin, TripleBetGridManager.TripleBetMax));
        Assert.Equal("50", Manager.TripleBetMaxText!.Content);
        // A history entry is shown as three separate digits, so 7 appears as 0, 0 and 7.
        Assert.Equal(["0", "0", "7"], Manager.historyTextList[2].Select(t => t!.Content));
    }

    [Fact]
    public void OpeningAtNinetyFiresInTheNextFrame()
    {
        LoadTable();
        var clears = 0;
        Bus.Subscribe(EventsConstants.HOLVANE_CLEAR_BET_EVENT, () => clears++);
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", 90));
        World.Step(0.05f);
        // A start at exactly 90 must still count as crossing into the open phase, and clear the
        // board just once. One frame of 0.05 leaves 89.95, shown without its fraction as 89.
        Assert.Equal(1, clears);
        Assert.Equal("89", Manager.timerText!.Content);
    }

    [Fact]
    public void CountdownShowsZerosAfterTheWrapAndRestartsAtExactly108()
    {
        LoadTable();
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", 1));
        Step(0.95f);
        World.Step(0.1f);
        // The steps overshoot zero by about 0.05, yet the timer restarts at exactly 108 and does
        // not carry the overshoot over.
        Assert.Equal(108f, Manager.currentTime);
        Assert.Equal("", Manager.statusUpdateText!.Content);
        // The loop stops while at least 90 is left, so the opening cannot happen inside it. The
        // 0.1 step after it then crosses 90 and shows 89.
        while (Manager.currentTime >= 90.05f)
        {
            World.Step(0.05f);
            Assert.Equal("00", Manager.timerText!.Content);
        }

        World.Step(0.1f);
        Assert.Equal("89", Manager.timerText!.Content);
        Assert.True(HolvaneManager.isUserCion);
    }

    [Fact]
    public void TimerUpdateClosesBettingAndTheBetGoesOutOnce()
    {
        LoadTable();
        Limits();
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", 30));
        Place(HolvaneKind.Single, 5, 10);
        Bus.Dispatch(EventsConstants.HOLVANE_12TH_TIMER_UPDATE);
        Assert.Equal(12f, Manager.currentTime);
        Assert.False(TripleBetGridManager.isUserAlreadyBet);
        Step(4f);
        // Four seconds after the jump to 12 the countdown is near 8, past the point where betting
        // ends, and the stake has been sent.
        Assert.Single(Bets());
        Assert.Equal("No more play", Manager.statusUpdateText!.Content);
        // A repeated update sets the timer back to 12 and crosses the same point again, but must
        // not send the bet a second time.
        Bus.Dispatch(EventsConstants.HOLVANE_12TH_TIMER_UPDATE);
        Step(4f);
        Assert.Single(Bets());
    }

    [Fact]
    public void ResultSpinsTheReelsAndRevealsAfterEightSeconds()
    {
        LoadTable();
        Limits();
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", 30));
        int? revealed = null;
        Bus.Subscribe<int>(EventsConstants.HOLVANE_WINNING_AMOUNT_EVENT, n => revealed = n);
        // The newest history entry is the last one, here 7, and it matches the winning number.
        Bus.Dispatch(EventsConstants.HOLVANE_RESULT, Round("triple_timer_result", 108, "7", 4.5, 900, hand: "HV9", history: "\"1\",\"7\""));
        Assert.True(LogSink.Contains("007"));
        Assert.Equal("", Manager.handIDText!.Content); // no stake sent this round
        // The steps add up to 7.9 and then 8.1 seconds, one on each side of the reveal.
        Step(7.9f);
        Assert.Null(revealed);
        Step(0.2f);
        Assert.Equal(7, revealed);
        Assert.Equal(" 4.5", Manager.winningText!.Content);
        // the reels rest on the digits of the newest history entry
        Assert.Equal([0, 0, 7], new[] { Manager.spinSingleWheel1!, Manager.spinSingleWheel2!, Manager.spinSingleWheel3! }.Select(r => WheelGeometry.PocketAtTop(10, r.Angle)));
        Assert.True(Manager.firstNumber[0]!.ActiveSelf && Manager.ThirdNumber[7]!.ActiveSelf);
        Assert.Equal(900, Board.totalAmount);
        Step(2.1f);
        Assert.True(Manager.winningPanel!.ActiveSelf);
    }

    /// <summary>
    /// The limit itself does not count: 1800 shows no coins, 1800.5 does.
    /// </summary>
    [Theory]
    [InlineData(1800, false)]
    [InlineData(1800.5, true)]
    public void CoinsOnlyAboveEighteenHundred(double win, bool coins)
    {
        LoadTable();
        Bus.Dispatch(EventsConstants.HOLVANE_RESULT, Round("triple_timer_result", 108, "12", win, 5000));
        Step(8.2f);
        Assert.Equal(coins, Manager.coinAnim!.ActiveSelf);
    }

    /// <summary>
    /// The rows are text, a number of four digits and an empty string. The history is empty too, so
    /// the reels have no other source for their digits.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1000")]
    [InlineData("")]
    public void AResultWithoutADrawnNumberSpinsNothing(string number)
    {
        LoadTable();
        Bus.Dispatch(EventsConstants.HOLVANE_RESULT, Round("triple_timer_result", 108, number, 0, 5000, history: ""));
        Step(9f);
        Assert.False(Manager.spinSingleWheel1!.spinning);
        Assert.False(Manager.winningNumberBG!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 777.0)]
    [InlineData(50, 1000.0)]
    public void LeavingWritesTheBoardBalanceOnlyWithoutAStake(int stake, double written)
    {
        LoadTable(1000);
        Limits();
        Board.totalAmount = 777;
        if (stake > 0)
        {
            // 827 less the stake of 50 gives the same 777 on the board as the other row, so only
            // the presence of a stake decides whether it is written. With a stake, the user keeps
            // the 1000 from loading.
            Board.totalAmount = 827;
            Place(HolvaneKind.Single, 1, stake);
        }

        World.Step(0.05f);
        TripleBetGridManager.betCount = 3;
        Manager.GoToLobby();
        Assert.Equal(written, User.coin_balance);
        // Leaving also resets the round count, which was set to 3 so that the reset can be seen.
        Assert.Equal(0, TripleBetGridManager.betCount);
        Assert.Contains("{\"msg\":\"leave_me_from_triple_timer\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}", Sent());
    }

    /// <summary>
    /// The rows are JSON cut off in the middle, valid JSON that is not an object, and no text at
    /// all. None may start the timer, change the betting flag or reveal a number.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"triple_current_time\",\"running_timer\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void UnreadableRoundMessagesChangeNothing(string json)
    {
        LoadTable();
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, json);
        Bus.Dispatch(EventsConstants.HOLVANE_RESULT, json);
        Step(9f);
        Assert.False(Manager.isTimerRunning);
        Assert.True(TripleBetGridManager.isUserAlreadyBet);
        Assert.False(Manager.winningNumberBG!.ActiveSelf);
    }

    /// <summary>
    /// A colour that cannot be parsed is logged with its code, and the text keeps the colour it
    /// had.
    /// </summary>
    [Fact]
    public void BadColourIsLoggedAndKept()
    {
        LoadTable();
        var before = Manager.timerText!.Color;
        Manager.ChangeTextColor("#12");
        Assert.Equal(before, Manager.timerText.Color);
        Assert.True(LogSink.Contains("Invalid color code: #12"));
    }
}
