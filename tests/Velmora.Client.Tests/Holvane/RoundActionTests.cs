/*
 * Follows a round's stakes through the actions on the board: send, clear, repeat, double, win
 * display and balance changes. Most tests place stakes with Place, dispatch the round events on
 * Bus in the order a round would bring them, and then compare the sent messages, the stakes and
 * the balance. The static fields of TripleBetGridManager carry state between those events, so some
 * tests set isUserAlreadyBet by hand before a clear. Despite its name, that flag is true while
 * betting is open and false once it has closed.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;

namespace Velmora.Client.Tests.Holvane;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the flags and
/// counters they change are static.
/// </summary>
[Collection("engine")]
public class RoundActionTests : HolvaneTest
{
    [Fact]
    public void TheBetMessageCarriesTheBoardInEntryOrder()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Single, 7, 10);
        Place(HolvaneKind.Triple, 342, 20);
        Place(HolvaneKind.Triple, 7, 20);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        // Entries keep the order of placing, so 342 comes before 007. Single cells are named with
        // one digit and triple cells with three, and the total is 10 + 20 + 20 = 50.
        Assert.Equal(
            "{\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"mobile\",\"single_bet_array\":[{\"value\":\"7\",\"chips_value\":10}],\"double_bet_array\":[],"
            + "\"triple_bet_array\":[{\"value\":\"342\",\"chips_value\":20},{\"value\":\"007\",\"chips_value\":20}],\"total_bet\":50,\"msg\":\"triple_timer_bet\"}",
            Bets().Single());
        Assert.Equal(1, TripleBetGridManager.betCount);
        Assert.True(TripleBetGridManager.isHandId);
        Assert.False(TripleBetGridManager.isUserAlreadyBet);
    }

    [Fact]
    public void AnEmptyRoundIsSentButNotCountedAndRepeatOffersTheLastStakedRound()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Double, 12, 30);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        // The send left the flag false. It is set back to true so that the clear below runs as the
        // one that opens a new round.
        TripleBetGridManager.isUserAlreadyBet = true;
        Bus.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        Assert.Equal(
            "{\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"mobile\",\"single_bet_array\":[],\"double_bet_array\":[],\"triple_bet_array\":[],\"total_bet\":0,\"msg\":\"triple_timer_bet\"}",
            Bets()[1]);
        // The second send carried no stake, so the count stays at 1 and isHandId drops back to
        // false.
        Assert.Equal(1, TripleBetGridManager.betCount);
        Assert.False(TripleBetGridManager.isHandId);

        TripleBetGridManager.isUserAlreadyBet = true;
        Bus.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
        // The empty round did not replace the remembered one: the 30 on cell 12 from the round
        // before it can still be repeated.
        Assert.True(Board.isRepeat);
        var before = Board.totalAmount;
        Board.RepeatBet();
        Assert.Equal(30, Board.doubleBet[12]);
        Assert.Equal(30, Board.totalBetAmount);
        // A repeat is paid for like a new stake, and it uses up the offer.
        Assert.Equal(before - 30, Board.totalAmount);
        Assert.False(Board.isRepeat);
    }

    [Fact]
    public void TwoSendsNeverCarryTheFirstRoundTwice()
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Single, 1, 5);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        Assert.Equal(2, Bets().Count);
        // The closing bracket directly after the entry matters: an array holding the stake twice
        // would not contain this text.
        Assert.All(Bets(), b => Assert.Contains("\"single_bet_array\":[{\"value\":\"1\",\"chips_value\":5}],", b, StringComparison.Ordinal));
    }

    [Theory]
    // winning number, winning_money, expected single, double and triple win texts
    [InlineData(7, 500, "45", "450", "4500")]
    [InlineData(342, 500, "0", "0", "0")]
    [InlineData(7, 0, "0", "0", "0")]
    public void WinTextsComeFromTheBoardAndTheBalanceFromTheServer(int number, double winning, string single, string dbl, string triple)
    {
        LoadTable();
        Limits();
        Place(HolvaneKind.Single, 7, 5);
        Place(HolvaneKind.Double, 7, 5);
        Place(HolvaneKind.Triple, 7, 5);
        // The same stakes are placed, cleared and placed again. If the cleared ones still counted,
        // the single win would read 90 instead of 45.
        Board.ClearBet();
        Place(HolvaneKind.Single, 7, 5);
        Place(HolvaneKind.Double, 7, 5);
        Place(HolvaneKind.Triple, 7, 5);
        // The result brings winning_money and the balance, and it must come before the winning
        // number. With winning_money at 0 the three texts stay at 0, even though 7 was staked.
        Bus.Dispatch(EventsConstants.HOLVANE_RESULT_EVENT, Round("triple_timer_result", 108, number.ToString(System.Globalization.CultureInfo.InvariantCulture), winning, 12345.5));
        Bus.Dispatch(EventsConstants.HOLVANE_WINNING_AMOUNT_EVENT, number);
        // A stake of 5 on 7 shows 5 * 9 = 45, 5 * 90 = 450 and 5 * 900 = 4500. For 342 the cells
        // would be 2, 42 and 342, which hold nothing.
        Assert.Equal((single, dbl, triple), (Board.singleWinAmountText!.Content, Board.doubleWinAmountText!.Content, Board.tripleWinAmountText!.Content));
        Assert.Equal(single, Board.singleBetWinAmountText!.Content);
        Assert.Equal(12345.5, Board.totalAmount);
        Assert.Equal("12345.50", Board.totalAmountText!.Content);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(120, true)]
    public void DoubleChecksEveryCellAgainstItsMaximum(int singleMax, bool doubled)
    {
        LoadTable(1000);
        Limits(singleMax: singleMax);
        Place(HolvaneKind.Single, 4, 60);
        Board.DoubleUp();
        // 60 doubles to 120, which a maximum of 100 refuses and a maximum of exactly 120 accepts.
        // The extra 60 lowers the balance from 940 to 880.
        Assert.Equal(doubled ? 120 : 60, Board.singlesBet[4]);
        Assert.Equal(doubled ? 120 : 60, Board.singleBetDetails["4"]);
        Assert.Equal(doubled ? 880 : 940, Board.totalAmount);
        Assert.Equal(!doubled, Shown("LimitReachedPanel"));
    }

    [Fact]
    public void RepeatNeedsTheBalanceOfTheReplay()
    {
        LoadTable(1000);
        Limits();
        Place(HolvaneKind.Double, 40, 600);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        TripleBetGridManager.isUserAlreadyBet = true;
        Bus.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
        Board.RepeatBet();
        // The 600 already played leaves 400, too little for a replay of 600. The refusal stakes
        // nothing and keeps the repeat on offer.
        Assert.True(Shown("LowBalancePanel"));
        Assert.Equal(0, Board.totalBetAmount);
        Assert.True(Board.isRepeat);
    }

    [Fact]
    public void TheOpeningClearRefundsOnlyAStakeThatWasNeverSent()
    {
        LoadTable(1000);
        Limits();
        Place(HolvaneKind.Single, 2, 100);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_EVENT);
        TripleBetGridManager.isUserAlreadyBet = true;
        Bus.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
        // The sent 100 is spent, so the clear gives nothing back and both balances stay at 900.
        Assert.Equal(900, Board.totalAmount);
        Assert.Equal(900, User.coin_balance);

        // betting closes before the send (a late current time): the stake never reached the server
        Place(HolvaneKind.Single, 3, 100);
        TripleBetGridManager.isUserAlreadyBet = false;
        Bus.Dispatch(EventsConstants.HOLVANE_CLEAR_BET_EVENT);
        // Placing the second 100 took the balance to 800; the clear returns it because no send
        // came in between.
        Assert.Equal(900, Board.totalAmount);
        Assert.Equal(900, User.coin_balance);
        Assert.Empty(Board.singleBetDetails);
    }

    [Fact]
    public void GrantedCoinsWaitForTheCountdownBelowNinety()
    {
        LoadTable(1000);
        Bus.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME, Round("triple_current_time", 95));
        World.Step(0.05f);
        Receiver.Coin = 250;
        Receiver.UserAddCoinMsg = true;
        Step(1f);
        Assert.Equal(1000, Board.totalAmount);
        Assert.Equal("00", Manager.timerText!.Content);
        // The countdown starts at 95 and has run 5.25 seconds by now, so it stands at 89.75. The
        // 250 is credited once it is below 90, and the flag is reset so it is not credited again.
        Step(4.2f);
        Assert.Equal(1250, Board.totalAmount);
        Assert.False(Receiver.UserAddCoinMsg);
    }

    [Fact]
    public void TheAcceptedMarkShowsOnTheServersWord()
    {
        LoadTable();
        Bus.Dispatch(EventsConstants.TRIPLE_BET_ACCEPTED);
        Assert.True(Board.betAcceptSuccesfully!.ActiveSelf);
    }
}
