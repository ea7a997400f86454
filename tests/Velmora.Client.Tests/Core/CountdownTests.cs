/*
 * Checks when a Countdown fires its marks, restarts, clears or keeps counting, under each of its
 * mark rules. Run syncs the clock to a start time, steps it by the given frame lengths and returns
 * the indexes of the marks fired, in firing order. A mark's index is its position in the
 * constructor's list. Frame lengths are chosen so the clock lands inside, on the edge of, or
 * beyond a window.
 */
using Velmora.Client.Games;

namespace Velmora.Client.Tests.Core;

public class CountdownTests
{
    private static List<int> Run(Countdown clock, float start, params float[] frames)
    {
        var fired = new List<int>();
        clock.Sync(start);
        foreach (var f in frames)
        {
            // The list travels as the state argument, so the callback can be static and capture
            // nothing.
            clock.Step(f, fired, static (l, m) => l.Add(m));
        }

        return fired;
    }

    // mark 0 at 8 (window 8-9), mark 1 at 10 (window 10-11)
    private static Countdown Two(MarkRule rule, bool stops = false) => new(
        new CountdownRule { Marks = rule, RestartAt = 20, StopsOnRestart = stops },
        new MarkWindow(8, 9),
        new MarkWindow(10, 11));

    /// <summary>
    /// A frames text such as 2.9x3 means three steps of 2.9 seconds. The same jumps are tried under
    /// both rules: a window that is stepped over is lost under InsideWindow but still fires under
    /// RoundedReachedOrPassed.
    /// </summary>
    [Theory]
    // start, frames: the marks fired, in order
    [InlineData(MarkRule.InsideWindow, 12f, "0.1x40", "1 0")]
    [InlineData(MarkRule.InsideWindow, 11.5f, "2.9x3", "0")] // 11.5, 8.6: past 10-11 without a frame in it
    [InlineData(MarkRule.InsideWindow, 11.5f, "4x2", "")] // 7.5: past both
    [InlineData(MarkRule.RoundedReachedOrPassed, 12f, "0.1x40", "1 0")]
    [InlineData(MarkRule.RoundedReachedOrPassed, 11.4f, "2.5x2", "1 0")] // rounded 11, 9, 6: both stepped over
    [InlineData(MarkRule.RoundedReachedOrPassed, 11.5f, "4x2", "0 1")] // rounded 12, 8: both in one frame, in list order
    public void MarksFireByTheRule(MarkRule rule, float start, string frames, string expected)
    {
        var parts = frames.Split('x');
        var steps = Enumerable.Repeat(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(expected, string.Join(' ', Run(Two(rule), start, steps)));
    }

    [Fact]
    public void TheClockRestartsAtExactlyItsMarkAndTheMarksFireAgain()
    {
        var clock = Two(MarkRule.InsideWindow);
        // 9.5 goes to 8.5, which fires mark 0, and then to -0.5, which restarts the clock.
        var fired = Run(clock, 9.5f, 1, 9);
        // The overshoot of 0.5 is dropped, so the clock reads 20 and not 19.5.
        Assert.Equal(20f, clock.CurrentTime);
        Assert.True(clock.IsTimerRunning);
        // 23 steps of 0.5 run from 20 down to 8.5, through both windows, so mark 1 fires and then
        // mark 0 for the second time.
        fired.AddRange(Run(clock, clock.CurrentTime, Enumerable.Repeat(0.5f, 23).ToArray()));
        Assert.Equal([0, 1, 0], fired);
    }

    [Fact]
    public void UnderTheRoundedRuleTheRestartFollowsTheRoundedClockAndCanStopIt()
    {
        var clock = Two(MarkRule.RoundedReachedOrPassed, stops: true);
        clock.Sync(0.6f);
        // 0.55 still rounds to 1, so there is no restart yet.
        Assert.Equal(CountdownStep.Ran, clock.Step(0.05f, 0, static (_, _) => { }));
        Assert.Equal(CountdownStep.Restarted, clock.Step(0.1f, 0, static (_, _) => { })); // 0.45 rounds to 0
        Assert.Equal((20f, false), (clock.CurrentTime, clock.IsTimerRunning));
        // A stopped clock still answers Ran, so the return value doesn't tell whether time moved;
        // the unchanged 20 does.
        Assert.Equal(CountdownStep.Ran, clock.Step(1, 0, static (_, _) => { }));
        Assert.Equal(20f, clock.CurrentTime);
    }

    [Fact]
    public void UnderTheFirstWindowRuleOnlyTheFirstWindowHoldingTheClockCounts()
    {
        var clock = new Countdown(
            new CountdownRule { Marks = MarkRule.FirstWindow, ClearedAbove = 60 },
            new MarkWindow(25, 60, OpenLow: true),
            new MarkWindow(44, 46), // inside the first: never reached
            new MarkWindow(10, 25, OpenLow: true),
            new CountdownMark(new MarkWindow(0, 8, OpenLow: true), PassesOn: true),
            new MarkWindow(0, 10, OpenLow: true),
            new MarkWindow(float.NegativeInfinity, 0));
        var fired = new List<int>();
        clock.Sync(61);
        // 61 steps to 60.5, still above 60, so nothing fires.
        Assert.Equal(CountdownStep.Cleared, clock.Step(0.5f, fired, static (l, m) => l.Add(m)));
        while (clock.CurrentTime > -0.5f)
        {
            clock.Step(0.5f, fired, static (l, m) => l.Add(m));
        }

        // An open low edge leaves its own value to a later window: at 25 mark 2 fires and at 10
        // mark 4. Mark 3 has to wait for 8, hence 4 before 3, and 0 itself belongs to mark 5.
        Assert.Equal([0, 2, 4, 3, 5], fired);
        clock.Sync(60.5f);
        Assert.Equal(CountdownStep.Cleared, clock.Step(0.25f, fired, static (l, m) => l.Add(m)));
        // Going back above 60 forgets the fired marks, so the next run can fire them afresh.
        Assert.False(clock.HasFired(0) || clock.HasFired(5));
    }

    [Fact]
    public void WithoutARestartTheClockCountsOnBelowZero()
    {
        var clock = new Countdown(new CountdownRule());
        Run(clock, 20, Enumerable.Repeat(0.5f, 50).ToArray());
        // 50 steps of 0.5 take 25 off 20; with no restart set, the clock reaches -5 and is still
        // running.
        Assert.Equal((-5, true), (clock.Rounded, clock.IsTimerRunning));
    }
}
