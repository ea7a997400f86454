/*
 * Plays whole rounds from the spin button to the end and checks when bets go out, when the round
 * is over and what balance is left. The loop is always bet, result, acknowledgement, reset and,
 * with auto spins left, a pause and the next bet. Tests answer through Arrive, or stay silent to
 * see the client wait and give up. Sent messages are the main evidence, because they show both how
 * many rounds ran and in which order.
 */
using Velmora.Client.Games.Slots;
using Velmora.Engine;

namespace Velmora.Client.Tests.Slots;

[Collection("engine")]
public class SlotRoundTests : SlotWorldTest
{
    /// <summary>Runs frames, answering every new bet request with a result; the game time of each send and ack.</summary>
    private List<(string Msg, float At)> PlayAnswering(Func<int, string> result, Func<bool> until, float maxSeconds = 120)
    {
        // Each pass notes new messages, answers at most one open bet and then runs a frame, so the
        // times are exact to one frame. The answer number starts at 1.
        var seen = new List<(string, float)>();
        var answered = 0;
        var acks = 0;
        var t = 0f;
        while (t < maxSeconds && !until())
        {
            var bets = Sent(SlotManager.BetMsg).Count;
            while (seen.Count(s => s.Item1 == "bet") < bets)
            {
                seen.Add(("bet", t));
            }

            var ackCount = Sent(SlotManager.AckMsg).Count;
            for (; acks < ackCount; acks++)
            {
                seen.Add(("ack", t));
            }

            if (answered < bets)
            {
                answered++;
                Arrive(result(answered));
            }

            World.Step(Frame);
            t += Frame;
        }

        return seen;
    }

    [Fact]
    public void ThreeAutoSpinsSendThreeBetsEachThreeSecondsAfterTheLastRound()
    {
        LoadSlot(balance: 1000);
        Bet(10, 5);
        // Each press adds one auto spin; the first spin counts as one of the three.
        M.AutoSpinData("PLUS");
        M.AutoSpinData("PLUS");
        M.AutoSpinData("PLUS");
        Assert.Equal(3, M.AutoSpinCount);

        M.StartGame();
        Assert.Single(Sent(SlotManager.BetMsg));
        Assert.False(M.SpinButton!.ActiveSelf);
        var spinHiddenThroughout = true;
        var log = PlayAnswering(n => Result(total: 1000 - (50 * n), hand: "SL" + n), () =>
        {
            // "And" binds before "or": the check passes when the third round is over, or else
            // while the button is hidden. It runs before each frame, so a button that shows
            // between two rounds is caught.
            spinHiddenThroughout &= Sent(SlotManager.BetMsg).Count == 3 && !M.RoundRunning || !M.SpinButton.ActiveSelf;
            return Sent(SlotManager.BetMsg).Count == 3 && !M.RoundRunning;
        });

        Assert.Equal(3, Sent(SlotManager.BetMsg).Count);
        Assert.All(Sent(SlotManager.BetMsg), b => Assert.Contains("\"total_bet\":\"50\",\"single_bet\":\"10\",\"payline\":\"5\"", b, StringComparison.Ordinal));
        Assert.True(spinHiddenThroughout);
        Assert.True(M.SpinButton.ActiveSelf);
        Assert.Equal(0, M.AutoSpinCount);
        // Three stakes of 50 and no wins: 1000 - 150.
        Assert.Equal(850d, M.TotalAmount);

        // after each acknowledgement: 0.6 s reset, 1 s, the round's end, then 3 s before the next bet
        var acks = log.Where(l => l.Msg == "ack").Select(l => l.At).ToList();
        var bets = log.Where(l => l.Msg == "bet").Select(l => l.At).ToList();
        for (var i = 1; i < 3; i++)
        {
            // The waits add up to 0.6 + 1 + 3 = 4.6 s; the range leaves room for steps of 0.05 s.
            Assert.InRange(bets[i] - acks[i - 1], 4.5f, 4.8f);
        }
    }

    [Fact]
    public void AnAutomaticSpinWaitsForItsOwnResultNotTheLastOne()
    {
        LoadSlot(balance: 1000);
        Bet(10, 1);
        M.AutoSpinData("PLUS");
        M.AutoSpinData("PLUS");
        M.StartGame();
        Arrive(Result(total: 990, hand: "SL1"));
        Assert.True(Run(() => Sent(SlotManager.BetMsg).Count == 2, 30));

        // the server is slow: the reels keep turning on the flag of the first round
        RunFor(6);
        Assert.False(SlotManager.spinEnd);
        Assert.Single(Sent(SlotManager.AckMsg));
        // The first round's id is gone, so an old result can't be taken for the second round's.
        Assert.Equal("", M.HandId!.Content);

        // The total differs on purpose from what the client could work out, 990 - 10 + 510 = 1490,
        // so 1500 shows that the server's figure is used.
        Arrive(Result(total: 1500, win: 510, lines: "P1", hand: "SL2"));
        Assert.True(Run(() => !M.RoundRunning, 30));
        Assert.Equal(1500d, M.TotalAmount);
        Assert.EndsWith("\"hand_id\":\"SL2\",\"session_key\":\"K1\" ,\"scatter\":\"0\"   ,\"scatter_won\":\"0\"}", Sent(SlotManager.AckMsg)[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AResultThatNeverComesEndsTheRoundAndTheLateOneSetsTheBalance()
    {
        LoadSlot(balance: 1000);
        Bet(10, 2);
        M.AutoSpinCount = 4;
        M.StartGame();
        Assert.True(Run(() => !M.RoundRunning, 40));

        Assert.True(M.NoResultPanel!.ActiveSelf);
        Assert.True(M.SpinButton!.ActiveSelf);
        // Giving up also drops the auto spins left and empties the bet, back to one line and no
        // stake.
        Assert.Equal((0, 1, 0), (M.AutoSpinCount, M.PaylineCount, M.TotalBet));
        // The stake of 20 stays off, because the server may still have played the round.
        Assert.Equal(980d, M.TotalAmount);
        Assert.Single(Sent(SlotManager.BetMsg));
        Assert.Empty(Sent(SlotManager.AckMsg));

        Arrive(Result(total: 1010, win: 30));
        Assert.Equal(1010d, M.TotalAmount);
        Assert.Equal(1010d, UserBalance);
        // The late result must not leave the flag on, or the next spin would stop on it at once.
        Assert.False(Receiver.SlotResult);
    }

    [Fact]
    public void AutoSpinsStopWhenTheBalanceNoLongerCoversTheBet()
    {
        LoadSlot(balance: 100);
        Bet(10, 5);
        M.AutoSpinCount = 3;
        M.StartGame();
        Arrive(Result(total: 40));
        Assert.True(Run(() => !M.RoundRunning, 40));
        // Longer than the 3 s pause between auto spins, so a second bet would have gone out by
        // now.
        RunFor(4);

        Assert.Single(Sent(SlotManager.BetMsg));
        Assert.Equal(0, M.AutoSpinCount);
        Assert.Equal(40d, M.TotalAmount);
        Assert.True(M.SpinButton!.ActiveSelf);
    }

    [Fact]
    public void TheRoundIdShowsWhileTheBetStandsAndStaysToTheEndOfTheRound()
    {
        LoadSlot(balance: 1000);
        Bet(10, 1);
        M.StartGame();
        World.Step(Frame);
        Assert.Equal("", M.HandId!.Content);
        Arrive(Result(total: 990, hand: "SL77"));
        World.Step(Frame);
        Assert.Equal("SL77", M.HandId.Content);

        // after the reset the bet is 0; the id stays until the round is over
        Assert.True(Run(() => M.TotalBet == 0, 20));
        // Stops at the round's end or as soon as the id changes, whichever is first. The next line
        // then shows that the id did not go early.
        Assert.True(Run(() => !M.RoundRunning || M.HandId.Content != "SL77", 20));
        Assert.False(M.RoundRunning);
        Assert.Equal("", M.HandId.Content);
    }

    /// <summary>
    /// A stake still being built is given back (950 + 50), one already sent stays off, and once a
    /// result is there its total of 1800 counts, even with free spins left to show.
    /// </summary>
    [Theory]
    [InlineData("building", 1000)]
    [InlineData("sent", 950)]
    [InlineData("free spins", 1800)]
    public void LeavingWritesTheBalanceTheServerHolds(string moment, double expected)
    {
        LoadSlot(balance: 1000);
        Bet(10, 5);
        if (moment != "building")
        {
            M.StartGame();
            RunFor(0.5f);
        }

        if (moment == "free spins")
        {
            var free = new FreeSpinsOf { Lines = ["P1", "null", "null", "null", "null"], Amounts = ["800", "null", "null", "null", "null"], Total = 800 };
            Arrive(Result(total: 1800, hand: "SL5", free: free));
            Assert.True(Run(() => SlotManager.ScatterCount == 2, 60));
        }

        M.Lobby();
        Assert.Equal(expected, UserBalance);
    }

    [Fact]
    public void TheSpinButtonTwiceInOneFrameSendsOneBet()
    {
        LoadSlot(balance: 1000);
        Bet(10, 1);
        M.StartGame();
        // The first call already has the round running, so the second must neither send nor count
        // a game.
        M.StartGame();
        Assert.Single(Sent(SlotManager.BetMsg));
        Assert.Equal(1, SlotManager.GameCount);
    }
}
