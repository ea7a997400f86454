/*
 * Tests the round countdown with frame times fed in by hand, without a scene. Sync sets the clock,
 * and each Step moves it down and calls the handler for marks, confirm frames and the watchdog,
 * which reconnects twice and then gives up when no result comes. Handler logs these calls in order
 * and answers the clock's questions from flags that the tests set.
 */
using Velmora.Client.Games;

namespace Velmora.Client.Tests.Roulette;

public class RoundClockTests
{
    /// <summary>
    /// The flags start as false, so an untouched handler stands for a server that sends neither a
    /// result nor an answer.
    /// </summary>
    private sealed class Handler : IRoundClockHandler
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Set by a test and put back to false by the clock, as nothing in this class resets it.
        /// </summary>
        public bool ReconnectAnswered { get; set; }

        public bool Result { get; set; }

        public bool Answer { get; set; }

        public void OnMark(RoundMark mark) => Log.Add(mark.ToString());

        public void OnConfirmMark() => Log.Add("confirm");

        public bool ResultArrived() => Result;

        public bool ReconnectAnswerArrived() => Answer;

        public void OnWatchdogReconnect(bool first) => Log.Add(first ? "reconnect1" : "reconnect2");

        public void OnWatchdogGiveUp() => Log.Add("giveup");

        public void OnReconnectCleared() => Log.Add("cleared");
    }

    private static (RoundClock Clock, Handler Handler) Run(int start, float seconds, float frame)
    {
        var clock = new RoundClock(CountdownTimings.RouletteTimer);
        var h = new Handler();
        clock.Sync(start);
        // The small slack absorbs float error in the sum of frames, which could otherwise add one
        // frame at the end.
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            clock.Step(frame, h);
        }

        return (clock, h);
    }

    /// <summary>
    /// A half goes to the even neighbour: 54.5 gives 54 and 55.5 gives 56. Rounding halves up would
    /// give 55 for 54.5 and stretch that second by a frame.
    /// </summary>
    [Theory]
    [InlineData(69.5f, 70)]
    [InlineData(70.5f, 70)]
    [InlineData(70.49f, 70)]
    [InlineData(70.51f, 71)]
    [InlineData(54.5f, 54)]
    [InlineData(55.5f, 56)]
    [InlineData(2.5f, 2)]
    [InlineData(2.51f, 3)]
    public void RoundsHalvesToEven(float clock, int rounded) => Assert.Equal(rounded, RoundClock.Round(clock));

    [Theory]
    // start, frame size: the marks from the start down to the end of the cycle, in order
    [InlineData(60, 0.1f, "Opening Warning LastCall NoMoreBets Send")]
    [InlineData(45, 0.1f, "Warning LastCall NoMoreBets Send")]
    [InlineData(9, 0.1f, "Send")]
    [InlineData(11, 0.5f, "NoMoreBets Send")]
    [InlineData(61, 1f, "Opening Warning LastCall NoMoreBets Send")]
    [InlineData(30, 0.75f, "Warning LastCall NoMoreBets Send")]
    public void MarksFireOncePerCycleInClockOrder(int start, float frame, string expected)
    {
        // Stopping half a second before zero keeps the next cycle's marks out of the log.
        var (_, h) = Run(start, start - 0.5f, frame);
        Assert.Equal(expected.Split(' '), MarksOnly(h));
    }

    /// <summary>
    /// Keeps the lines that are names of a RoundMark; the confirm and watchdog lines are not, and
    /// drop out.
    /// </summary>
    private static List<string> MarksOnly(Handler h) => h.Log.Where(l => Enum.TryParse<RoundMark>(l, out _)).ToList();

    [Fact]
    public void AFrameThatJumpsPastAWindowFiresNothingForIt()
    {
        var clock = new RoundClock(CountdownTimings.RouletteTimer);
        var h = new Handler();
        clock.Sync(11);
        clock.Step(0.5f, h);
        Assert.Empty(MarksOnly(h));

        // 10.5 to 6.9 in one frame: neither the closing nor the send
        clock.Step(3.6f, h);
        Assert.Empty(MarksOnly(h));
        while (clock.CurrentTime > 0.5f)
        {
            clock.Step(0.1f, h);
        }

        Assert.Empty(MarksOnly(h));
    }

    [Fact]
    public void ClockRestartsAtSeventyFiveAndMarksFireAgain()
    {
        // 12 s to zero and then 74.5 s of the next cycle, which should leave about 0.5 s. The
        // range further down allows for the error of some 1730 float steps.
        var (clock, h) = Run(12, 12f + 75f - 0.5f, 0.05f);
        Assert.Equal(["NoMoreBets", "Send", "Opening", "Warning", "LastCall", "NoMoreBets", "Send"], MarksOnly(h));
        Assert.InRange(clock.CurrentTime, 0.3f, 0.6f);
    }

    [Fact]
    public void ConfirmMarkEveryFrameAtFiftyFive()
    {
        // 3 s from 57 reach 54, which takes in the whole second around 55. Float error decides
        // whether 9 or 10 frames fall into it.
        var (_, h) = Run(57, 3f, 0.1f);
        // the rounded clock is 55 from 55.5 down to 54.5 (both halves go to the even 56 and 54)
        Assert.InRange(h.Log.Count(l => l == "confirm"), 9, 10);
    }

    [Fact]
    public void WatchdogThreeStepsWhenNothingComes()
    {
        // 2 s end the cycle, and 21 s more bring the next one down to about 54, past all three
        // steps.
        var (clock, h) = Run(2, 2 + 21f, 0.1f);
        Assert.Equal(["reconnect1", "reconnect2", "giveup"], h.Log.Where(l => l is "reconnect1" or "reconnect2" or "giveup").ToList());
        Assert.False(clock.IsCheckMessage || clock.IsCheckMessage40 || clock.IsCheckMessage35);
    }

    [Fact]
    public void WatchdogQuietWhenTheResultCame()
    {
        var clock = new RoundClock(CountdownTimings.RouletteTimer);
        var h = new Handler { Result = true };
        clock.Sync(2);
        // 400 frames are 40 s, so the clock falls to about 37 in the new cycle, well past the
        // times of the three steps.
        for (var i = 0; i < 400; i++)
        {
            clock.Step(0.1f, h);
        }

        Assert.DoesNotContain(h.Log, l => l.StartsWith("reconnect", StringComparison.Ordinal) || l == "giveup");
    }

    [Fact]
    public void WatchdogArmsOnlyInTheCycleAfterACurrentTime()
    {
        // a second cycle without a new current time is not watched
        var (_, h) = Run(2, 2 + 75 + 21f, 0.1f);
        // The run covers the watched part of two cycles, but Sync was called only before the
        // first.
        Assert.Equal(1, h.Log.Count(l => l == "reconnect1"));
    }

    [Fact]
    public void ReconnectAnswerHoldsStepsTwoAndThreeUntilTheNextSeventy()
    {
        var clock = new RoundClock(CountdownTimings.RouletteTimer);
        var h = new Handler();
        clock.Sync(2);
        while (!h.Log.Contains("reconnect1"))
        {
            clock.Step(0.1f, h);
        }

        // the answer arrives: the router sets the flag and it comes in as a current time of 65
        h.ReconnectAnswered = true;
        clock.Sync(65);
        // 15 s bring the clock from 65 to about 50, beyond the point where an unanswered watchdog
        // has already given up. IsCheckMessage40 is still set afterwards, so step 2 is held back
        // and not used up.
        for (var i = 0; i < 150; i++)
        {
            clock.Step(0.1f, h);
        }

        Assert.DoesNotContain("reconnect2", h.Log);
        Assert.DoesNotContain("giveup", h.Log);
        Assert.True(clock.IsCheckMessage40);
        Assert.True(h.ReconnectAnswered);

        // next cycle's 70 clears the flag and hides the panel; the held step 2 then runs at 59
        while (h.ReconnectAnswered)
        {
            clock.Step(0.1f, h);
        }

        Assert.Contains("cleared", h.Log);
        // With the answer in before 59, the held step clears its flag without a second reconnect.
        h.Answer = true;
        while (clock.CurrentTime > 58)
        {
            clock.Step(0.1f, h);
        }

        Assert.False(clock.IsCheckMessage40);
        Assert.DoesNotContain("reconnect2", h.Log);
    }
}
