/*
 * Plays whole rounds of the countdown roulette table in an engine world that the tests step by
 * hand. A test loads the table, then feeds it server text through Arrive or events through
 * Bus.Dispatch, moves the countdown with RunClockTo or RunPastWrapTo, and reads the result from
 * labels, manager fields and the list of sent messages. The clock falls to zero and wraps to a
 * higher value, so a cycle runs from the wrap through betting and the timed send to the next wrap.
 * Betting has to be opened by a current-time message before chips are placed, and the open flag,
 * limits and game count are static state shared between tests.
 */
using System.Text.Json;
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.Roulette;

/// <summary>
/// World, Bus, SceneManager, Receiver and Globe are static, and xUnit runs the tests of one
/// collection one after another. Taking a class out of this collection would let two tests step and
/// change the same world at once.
/// </summary>
[Collection("engine")]
public class RoundTests : RouletteWorldTest
{
    /// <summary>
    /// The searched text has no closing quote after roulette_timer_bet, so it matches both the
    /// timed send and roulette_timer_bet_confirm. Assert.Single on this list therefore proves that
    /// a round sent one of the two, not both.
    /// </summary>
    private IReadOnlyList<string> Bets() => Sent().Where(s => s.Contains("\"msg\":\"roulette_timer_bet", StringComparison.Ordinal)).ToList();

    [Fact]
    public void JoinRequestAndStartingLabels()
    {
        var (m, bet, _) = LoadTable(1250.5);
        // The comparison is with the whole message, so a changed property order or an added
        // property fails here too.
        Assert.Contains("{\"msg\":\"add_me_in_roulette_timer\",\"session_key\":\"K1\",\"soft\":\"" + Receiver.Software + "\"}", Sent());
        Assert.Equal("RouletteTimer", SocketController.ActiveGame);
        Assert.Equal("1250.50", bet.totalAmountText!.Content);
        Assert.Equal("ana", m.usernameText!.Content);
        Assert.Equal(5, bet.currentCoinValue);
    }

    /// <summary>
    /// The rows pin the edges of the phases: 60 still takes bets and 61 does not, while 10 and 0
    /// are closed but belong to the running round. Of the open rows only 55 enables confirm; at 45
    /// and 60 it stays off.
    /// </summary>
    [Theory]
    // running_timer: betting open, banner shown, confirm enabled
    [InlineData(45, true, "PlaceYourBets", false)]
    [InlineData(55, true, "PlaceYourBets", true)]
    [InlineData(60, true, "PlaceYourBets", false)]
    [InlineData(10, false, "NoMoreBets", false)]
    [InlineData(0, false, "NoMoreBets", false)]
    [InlineData(61, false, "PleaseWait", false)]
    [InlineData(-3, false, "PleaseWait", false)]
    public void CurrentTimeSetsTheBoard(int running, bool open, string banner, bool confirm)
    {
        var (m, _, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(running, innerMin: 20, innerMax: 900, outerMin: 30, outerMax: 4000));
        // Despite its name, this flag is true while the board accepts chips and false once betting
        // is closed.
        Assert.Equal(open, RouletteTimerBetManager.isUserAlreadyBet);
        Assert.True(GameObject.Find(RouletteTimerScene.RootName + "/Banners/" + banner)!.ActiveSelf);
        Assert.Equal(confirm, m.betConfirmButton!.Interactable);
        // Four different numbers are sent, so a limit stored in the wrong field cannot pass.
        Assert.Equal((20, 900, 30, 4000), (RouletteTimerBetManager.InnerMinimumBet, RouletteTimerBetManager.InnerMaximumBet, RouletteTimerBetManager.OuterMinimumBet, RouletteTimerBetManager.OuterMaximumBet));
        Assert.Equal("900", m.InnerMaxBetText!.Content);
        Assert.Equal(running, m.currentTime, 0.001);
    }

    /// <summary>
    /// A player who joins at 45 lands inside an open betting phase, so the opening event of that
    /// cycle must not fire late and reset the board. It is counted once the clock has wrapped and
    /// dropped below 60 again.
    /// </summary>
    [Fact]
    public void JoiningAtFortyFiveSkipsThisCyclesOpening()
    {
        var (m, _, _) = LoadTable();
        var opened = 0;
        Bus.Subscribe("ROULETTE_TIMER_OFF_TROPHY_EVENT", () => opened++);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(45));
        World.Step(0.05f);
        Assert.Equal("45", m.timerText!.Content);
        RunClockTo(m, 1);
        Assert.Equal(0, opened);
        // 59.5 lies just under the 60 at which betting opens, so the opening has been raised
        // exactly once by then.
        RunPastWrapTo(m, 59.5f);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Going from 9 to 7.5 crosses the eight second mark, where the bet message leaves by itself.
    /// It goes out with an empty board as well, with total 0 and no groups, but such a round does
    /// not raise gameCount.
    /// </summary>
    [Fact]
    public void TimedSendWithoutChipsGoesOutEmptyAndIsNotCounted()
    {
        var (m, bet, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(9));
        RunClockTo(m, 7.5f);

        var sent = Assert.Single(Bets());
        using var doc = JsonDocument.Parse(sent);
        Assert.Equal("roulette_timer_bet", doc.RootElement.GetProperty("msg").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("total_bet").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("group_bet").GetArrayLength());
        Assert.Equal("K1", doc.RootElement.GetProperty("session_key").GetString());
        // ElementAt counts from zero, so this pins c1_bet as the third property. The message is
        // written in a fixed order, and this catches a reordering that lookups by name would miss.
        Assert.Equal("c1_bet", doc.RootElement.EnumerateObject().ElementAt(2).Name);
        Assert.Equal(0, RouletteTimerBetManager.gameCount);
        Assert.Equal(0, bet.betRePlayDetails.total_bet);
        Assert.True(bet.overAllBlock!.ActiveSelf);
    }

    /// <summary>
    /// Four chips of 10 are placed: one on 17, two on the corner 1~2~4~5 and one on red. The stake
    /// is 40, and the balance falls from 1000 to 960.
    /// </summary>
    [Fact]
    public void TimedSendCarriesEveryKindOfBetOnce()
    {
        var (m, bet, _) = LoadTable(1000);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(20));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(17);
        bet.GetGroupBetData(GameObject.Find(RouletteTimerScene.RootName + "/Board/1~2~4~5")!);
        bet.GetGroupBetData(GameObject.Find(RouletteTimerScene.RootName + "/Board/1~2~4~5")!);
        bet.GetOtherBetData("red_bet");
        Assert.Equal("20", GameObject.Find(RouletteTimerScene.RootName + "/Board/1~2~4~5")!.GetComponent<BetCell>()!.Amount!.Content);

        // the wheel panel's mirror shows the same cells
        Assert.Equal("20", bet.GroubButton.First(g => g!.Name == "1~2~4~5")!.GetComponent<BetCell>()!.Amount!.Content);
        Assert.Equal("10", bet.dubbetNumberText[17]!.Content);
        // Index 4 of the outside bets is red, here and in the wheel panel's copy.
        Assert.Equal("10", bet.dubotherBetsText[4]!.Content);
        Assert.Equal("960.00", bet.totalAmountText!.Content);
        Assert.Equal("40", bet.currentPlayAmountText!.Content);

        // The first run crosses the eight second mark and triggers the send. The second goes on to
        // 2, so a send repeated on later frames would show up as another message.
        RunClockTo(m, 7.5f);
        RunClockTo(m, 2f);

        var sent = Assert.Single(Bets());
        using var doc = JsonDocument.Parse(sent);
        var root = doc.RootElement;
        Assert.Equal(40, root.GetProperty("total_bet").GetInt32());
        Assert.Equal(10, root.GetProperty("bet_no")[17].GetInt32());
        Assert.Equal(10, root.GetProperty("red_bet").GetInt32());
        // A group travels as amount, colon, cell name. The two chips of 10 on the same corner are
        // merged into one entry of 20.
        Assert.Equal(["20:1~2~4~5"], root.GetProperty("group_bet").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(1, RouletteTimerBetManager.gameCount);
        Assert.False(RouletteTimerBetManager.isUserAlreadyBet);

        // closed: chips do nothing until the next opening
        bet.GetNumberBetData(3);
        Assert.Equal(40, bet.totalBetAmout);
    }

    /// <summary>
    /// A confirm at 30 sends the bets early and uses up the round's single send. The clock then
    /// passes eight, and the list still holds just the confirm message.
    /// </summary>
    [Fact]
    public void ConfirmThenTheEightSecondMarkSendsOnlyTheConfirm()
    {
        var (m, bet, _) = LoadTable(1000);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(30));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(0);
        bet.BetConfirm();
        RunClockTo(m, 5);

        var sent = Assert.Single(Bets());
        Assert.Contains("\"msg\":\"roulette_timer_bet_confirm\"", sent, StringComparison.Ordinal);
        Assert.False(bet.betConfirmButton!.GetComponent<Button>()!.Interactable);
        // The confirmed round is counted once, at either the confirm or the mark but not at both.
        Assert.Equal(1, RouletteTimerBetManager.gameCount);
        Assert.Same(bet.betConfirmGreenSprite, bet.betConfirmButton.Sprite);
    }

    /// <summary>
    /// An update overrides the local countdown. At 14 betting was still open, and the jump to 12
    /// closes it at once instead of waiting for the clock to get there.
    /// </summary>
    [Fact]
    public void TimerUpdateJumpsToTwelveAndClosesBetting()
    {
        var (m, _, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(14));
        Assert.True(RouletteTimerBetManager.isUserAlreadyBet);
        Arrive("{\"msg\":\"roulette_timer_update\",\"running_timer\":12}");
        Assert.Equal(12, m.currentTime);
        Assert.False(RouletteTimerBetManager.isUserAlreadyBet);
        // 7.9 is just past the eight second mark, so the jump must leave the timed send still to
        // come.
        RunClockTo(m, 7.9f);
        Assert.Single(Bets());
    }

    /// <summary>
    /// The balance comes from the message and is not worked out locally: 950 left after the bet
    /// plus the win of 1800 would be 2750, but the label and the user's stored balance must show
    /// the 2700 that was sent.
    /// </summary>
    [Fact]
    public void ResultSpinsTheWheelAndSettlesFromTotalMoney()
    {
        var (m, bet, wheel) = LoadTable(1000);
        var user = DataHandler.Instance!.userDetails!;
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(20));
        bet.SetCoinValue(50);
        bet.GetNumberBetData(17);
        RunClockTo(m, 1);
        Assert.Equal("950.00", bet.totalAmountText!.Content);

        Arrive(ResultJson(17, 2700, 1800, history: "37,37,37,37,37,37,0,1,2,37,36,35,17"));
        // The panel, the spin and the hand id appear as soon as the result arrives, while balance
        // and win wait for the wheel to finish.
        Assert.True(m.WheelSpinPannel!.ActiveSelf);
        Assert.True(wheel.IsSpinning);
        Assert.Equal("RT000001", bet.handIDText!.Content);

        // The wheel panel closes at the settlement, so its hiding is the sign that the amounts
        // below are final.
        StepUntil(() => !m.WheelSpinPannel.ActiveSelf, "the settlement", 0.05f);
        Assert.Equal("2700.00", bet.totalAmountText.Content);
        Assert.Equal("1800.00", bet.winningAmountText!.Content);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), bet.winningAmountText.Color);
        Assert.Equal(2700, user.coin_balance);
        Assert.True(bet.tropyImages[17]!.ActiveSelf);
        // Settlement also empties the board. A stake left here would be carried into the next
        // round.
        Assert.Equal(0, bet.totalBetAmout);
        Assert.Equal(string.Empty, bet.betNumberText[17]!.Content);

        // the strip: entries 6 to 12; 37 leaves its label alone
        Assert.Equal(["0", "1", "2", "", "36", "35", "17"], m.listOfHistoryText.Select(t => t!.Content));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), m.listOfHistoryText[0]!.Color);
        // 1 is a red number and 2 a black one, so the strip is checked for both colours besides
        // the green of zero.
        Assert.True(Color.TryParseHtml("#ea4d1a", out var red) && m.listOfHistoryText[1]!.Color == red);
        Assert.True(Color.TryParseHtml("#fb9700", out var black) && m.listOfHistoryText[2]!.Color == black);
    }

    /// <summary>
    /// A win of zero is written as a plain 0, without the two decimals of a real win, and in white
    /// instead of green. The hand id is read here after the panel has closed and is expected empty,
    /// whereas the winning test reads it during the spin.
    /// </summary>
    [Fact]
    public void SettlementWithoutAWinShowsZeroInWhite()
    {
        var (m, bet, _) = LoadTable(1000);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(3));
        Arrive(ResultJson(4, 990, 0));
        StepUntil(() => !m.WheelSpinPannel!.ActiveSelf, "the settlement", 0.05f);
        Assert.Equal("0", bet.winningAmountText!.Content);
        Assert.Equal(Color.White, bet.winningAmountText.Color);
        Assert.Equal(string.Empty, bet.WheelwinningAmountText!.Content);
        Assert.Equal(string.Empty, bet.handIDText!.Content);
    }

    /// <summary>
    /// Two kinds of bad result must leave the wheel alone: a well-formed message with 37, which is
    /// no pocket on a wheel of 0 to 36, and a text that is cut off and cannot be parsed.
    /// </summary>
    [Fact]
    public void MalformedOrImpossibleResultsAreIgnored()
    {
        var (m, _, wheel) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(3));
        Arrive("{\"msg\":\"roulette_timer_result\",\"winning_no\":37}");
        Bus.Dispatch("ROULETTE_RESULT", "{\"msg\":\"roulette_timer_result\",\"winning_no\":\"x\",");
        // One frame is run so that a spin started with a delay would be seen as well.
        World.Step(0.05f);
        Assert.False(wheel.IsSpinning);
        Assert.False(m.WheelSpinPannel!.ActiveSelf);
    }

    /// <summary>
    /// When a new cycle starts without a result for the last one, the client asks to reconnect by
    /// 69.4, asks again by 58.4 and gives up by 54.4. Giving up shows the poor connection panel,
    /// resets the game count and sends the leave message.
    /// </summary>
    [Fact]
    public void WatchdogAsksTwiceThenLeaves()
    {
        var (m, _, _) = LoadTable();
        // A count other than zero is set first, so that the reset at the end can be told from a
        // count that never moved.
        RouletteTimerBetManager.gameCount = 3;
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(2));
        // The last server message is one that is not a result, so the round looks unanswered to
        // the watchdog.
        Globe.ServerMessage = "{\"msg\":\"BET_ACCEPTED\"}";
        RunPastWrapTo(m, 69.4f);
        var reconnect = "{\"msg\":\"Reconnect_to_game\",\"user_name\":\"ana\",\"game_type\":\"Roulette_timer\",\"session_key\":\"K1\"}";
        Assert.Equal(1, Sent().Count(s => s == reconnect));
        Assert.True(m.ReconnectPanne!.ActiveSelf);
        RunClockTo(m, 58.4f);
        Assert.Equal(2, Sent().Count(s => s == reconnect));
        RunClockTo(m, 54.4f);
        Assert.True(m.PoorInterNetConnection!.ActiveSelf);
        Assert.Equal(0, RouletteTimerBetManager.gameCount);
        Assert.Contains("{\"msg\":\"leave_me_from_roulette_timer\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}", Sent());
    }

    /// <summary>
    /// The result arrives at 74, after the wrap but before the first check at 70. Running on to 50
    /// passes the points where the other watchdog test asks twice and leaves, and here nothing is
    /// sent.
    /// </summary>
    [Fact]
    public void WatchdogStaysQuietWhenTheResultCame()
    {
        var (m, _, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(2));
        RunPastWrapTo(m, 74);
        Arrive(ResultJson(5, 1000, 0));

        // another message after the result does not make it look missing
        Arrive("{\"msg\":\"BET_ACCEPTED\"}");
        RunClockTo(m, 50);
        Assert.DoesNotContain(Sent(), s => s.Contains("Reconnect_to_game", StringComparison.Ordinal));
        Assert.False(m.ReconnectPanne!.ActiveSelf);
    }

    [Fact]
    public void ReconnectAnswerIsRoutedAsACurrentTimeAndClearsThePanel()
    {
        var (m, _, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(2));
        Globe.ServerMessage = "{\"msg\":\"BET_ACCEPTED\"}";
        RunPastWrapTo(m, 69.4f);
        Assert.True(m.ReconnectPanne!.ActiveSelf);

        // The answer has its own message name but the content of a current time, so it moves the
        // clock to 66. That is already below 70, which is why the panel is not cleared until the
        // next cycle.
        Arrive(CurrentTime(66, msg: RouletteTimerManager.ReconnectAnswer));
        Assert.True(RouletteTimerManager.isReceiverMessage);
        Assert.Equal(66, m.currentTime, 0.001);
        // On the way to 40 the clock passes the points of the second request and of leaving. The
        // raised flag holds both back, so the count of requests stays at one.
        RunClockTo(m, 40);
        Assert.Equal(1, Sent().Count(s => s.Contains("Reconnect_to_game", StringComparison.Ordinal)));
        Assert.False(m.PoorInterNetConnection!.ActiveSelf);

        // the next 70 hides the panel and clears the flag
        RunClockTo(m, 1);
        RunPastWrapTo(m, 74);
        // With a result delivered before 70, this cycle's check has nothing to ask for and can
        // tidy up after the last one.
        Arrive(ResultJson(5, 1000, 0));
        RunClockTo(m, 69.4f);
        Assert.False(m.ReconnectPanne.ActiveSelf);
        Assert.False(RouletteTimerManager.isReceiverMessage);
    }

    /// <summary>
    /// A top-up is left in two static fields, the amount and a flag, and the table collects it once
    /// the clock is under 60. At 60.2 the balance is still 500, at 59.8 it is 600. Lowering the
    /// flag keeps the 100 from being added again on the next frame.
    /// </summary>
    [Fact]
    public void TopUpWaitsForTheClockToFallBelowSixty()
    {
        var (m, bet, _) = LoadTable(500);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(65));
        Receiver.Coin = 100;
        Receiver.UserAddCoinMsg = true;
        RunClockTo(m, 60.2f);
        Assert.Equal(500, bet.totalAmount);
        RunClockTo(m, 59.8f);
        Assert.Equal(600, bet.totalAmount);
        Assert.False(Receiver.UserAddCoinMsg);
        Assert.Equal("600.00", bet.totalAmountText!.Content);
    }

    /// <summary>
    /// Without chips on the table, leaving copies the table's balance into the user's details. With
    /// a chip down the round is still undecided, so the stored 500 stays as it was.
    /// </summary>
    [Theory]
    [InlineData(false, 1000)]
    [InlineData(true, 500)]
    public void LeavingWritesTheBalanceOnlyWithoutChips(bool withChips, double expected)
    {
        var (m, bet, _) = LoadTable(500);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(40));
        // The table's balance is set apart from the stored 500 by hand, so that the two outcomes
        // differ.
        bet.totalAmount = 1000;
        if (withChips)
        {
            bet.SetCoinValue(10);
            bet.GetNumberBetData(1);
        }

        World.Step(0.02f);
        m.GoToLobby();
        Assert.Equal(expected, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.Contains(Sent(), s => s.StartsWith("{\"msg\":\"leave_me_from_roulette_timer\"", StringComparison.Ordinal));
        // The balance and the leave message are in place when GoToLobby returns, but the scene
        // change is given two frames before it is checked.
        World.Step(0.02f);
        World.Step(0.02f);
        Assert.False(SceneManager.IsLoaded("RouletteTimer"));
        Assert.True(SceneManager.IsLoaded("Lobby"));
    }

    /// <summary>
    /// Once the bets are sent, clearing would hand back money that the server already holds, so
    /// both buttons do nothing and the stake of 10 and the balance of 990 stand.
    /// </summary>
    [Fact]
    public void ClearAndRepeatWaitWhileTheRoundIsWithTheServer()
    {
        var (m, bet, _) = LoadTable(1000);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(20));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(5);
        RunClockTo(m, 7.5f);
        bet.ClearBet();
        bet.ReplayButton();
        Assert.Equal(10, bet.totalBetAmout);
        Assert.Equal(990, bet.totalAmount);

        // a current time that opens betting again starts an empty round; the sent 10 is never refunded
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(40));
        World.Step(0.02f);
        Assert.Equal(0, bet.totalBetAmout);
        bet.ClearBet();
        Assert.Equal(990, bet.totalAmount);

        // chips of the new round come back as usual
        bet.SetCoinValue(10);
        bet.GetNumberBetData(8);
        // The new chip took the balance to 980, and clearing brings it back to 990. The 10 sent in
        // the earlier round is not part of that refund.
        bet.ClearBet();
        Assert.Equal(990, bet.totalAmount);
    }

    /// <summary>
    /// The lost 50 leaves 950, and repeating it leaves 900. Repeat must also switch remove mode
    /// off, since otherwise the old bets would be treated as chips to take away.
    /// </summary>
    [Fact]
    public void RepeatInRemoveModePlacesTheLastRoundAndLightsTheChip()
    {
        var (m, bet, _) = LoadTable(1000);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(20));
        bet.SetCoinValue(50);
        bet.GetNumberBetData(7);
        RunClockTo(m, 7.5f);
        Arrive(ResultJson(4, 950, 0));
        StepUntil(() => !m.WheelSpinPannel!.ActiveSelf, "the settlement", 0.05f);
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(40));
        // A current time of 40 lands in the middle of the betting phase and does not raise the
        // opening event, so the test raises it itself.
        Bus.Dispatch("ROULETTE_TIMER_OFF_TROPHY_EVENT");

        bet.RemoveBet();
        bet.ReplayButton();

        Assert.Equal(50, bet.betDetails.bet_no[7]);
        Assert.Equal(50, bet.totalBetAmout);
        Assert.Equal(900, bet.totalAmount);
        Assert.False(bet.isRemoveButtonClicked);
        Assert.True(bet.coinImages[2]!.Enabled);
        Assert.True(bet.isRePlay);
    }

    /// <summary>
    /// Either one chip is lit or, in remove mode, none. Choosing a chip leaves remove mode again.
    /// </summary>
    [Fact]
    public void ChipSelectionMovesTheHighlight()
    {
        var (_, bet, _) = LoadTable();
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(40));
        bet.SetCoinValue(500);
        Assert.Equal(4, bet.coinindex);
        Assert.True(bet.coinImages[4]!.Enabled);
        Assert.Equal(1, bet.coinImages.Count(i => i!.Enabled));
        bet.RemoveBet();
        Assert.True(bet.isRemoveButtonClicked);
        Assert.Equal(0, bet.coinImages.Count(i => i!.Enabled));
        // No chip has the value 7, so the index stays at 4 for the 500, yet the call still ends
        // remove mode.
        bet.SetCoinValue(7);
        Assert.Equal(4, bet.coinindex);
        Assert.False(bet.isRemoveButtonClicked);
    }
}
