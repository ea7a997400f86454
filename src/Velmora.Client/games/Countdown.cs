namespace Velmora.Client.Games;

/// <summary>A clock window in seconds: [Low, High], or (Low, High] when the low bound is open.</summary>
public readonly record struct MarkWindow(float Low, float High, bool OpenLow = false)
{
    public bool Contains(float t) => (OpenLow ? t > Low : t >= Low) && t <= High;
}

/// <summary>How a countdown decides that a mark is due.</summary>
public enum MarkRule
{
    /// <summary>
    /// Every mark whose window holds the clock fires, once a cycle, in list order; a frame that jumps past a
    /// window fires nothing for it.
    /// </summary>
    InsideWindow,

    /// <summary>
    /// A mark (its window's low bound, whole seconds) fires once a cycle when the rounded clock equals it, or when
    /// one long frame carried the rounded clock past it.
    /// </summary>
    RoundedReachedOrPassed,

    /// <summary>
    /// Only the first window in list order that holds the clock counts: it fires if it has not in this cycle, and
    /// the windows after it are not looked at. A pass-on mark fires the same way but lets the search go on.
    /// </summary>
    FirstWindow,
}

/// <summary>One mark of a countdown.</summary>
public readonly record struct CountdownMark(MarkWindow Window, bool PassesOn = false)
{
    public static implicit operator CountdownMark(MarkWindow window) => new(window);
}

/// <summary>How one game's countdown behaves around its marks.</summary>
public sealed record CountdownRule
{
    public MarkRule Marks { get; init; } = MarkRule.InsideWindow;

    /// <summary>Where the clock restarts once it reaches 0 (the rounded clock under the rounded rule); null: never.</summary>
    public float? RestartAt { get; init; }

    /// <summary>The clock stops when it restarts, until the server starts it again.</summary>
    public bool StopsOnRestart { get; init; }

    /// <summary>Above this the cycle has not begun: every mark is cleared and none fires.</summary>
    public float? ClearedAbove { get; init; }
}

/// <summary>What one frame of the countdown did besides firing marks.</summary>
public enum CountdownStep
{
    Ran,

    /// <summary>The clock reached 0 and restarted; no mark was tested.</summary>
    Restarted,

    /// <summary>The clock stood above the cleared mark: every mark was cleared.</summary>
    Cleared,
}

/// <summary>
/// The local round clock of the countdown games: counted down by the frame time, rounded half to even for
/// what it shows, restarted (or not) at 0, and its marks fired once a cycle by the game's rule.
/// </summary>
public sealed class Countdown
{
    private readonly CountdownMark[] marks;
    private readonly bool[] fired;

    public Countdown(CountdownRule rule, params CountdownMark[] marks)
    {
        Rule = rule ?? throw new ArgumentNullException(nameof(rule));
        ArgumentNullException.ThrowIfNull(marks);
        this.marks = (CountdownMark[])marks.Clone();
        fired = new bool[marks.Length];
    }

    public CountdownRule Rule { get; }

    public float CurrentTime { get; set; }

    public bool IsTimerRunning { get; set; }

    /// <summary>The rounded clock before the last <see cref="Advance"/>.</summary>
    public int PreviousRounded { get; private set; }

    public int Rounded => Round(CurrentTime);

    /// <summary>The nearest whole number, halves to the even one.</summary>
    public static int Round(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

    public bool HasFired(int mark) => fired[mark];

    public void ClearMarks() => Array.Clear(fired);

    /// <summary>Scene-set windows may change between frames.</summary>
    public void SetWindow(int mark, MarkWindow window) => marks[mark] = marks[mark] with { Window = window };

    /// <summary>The server's time: the clock takes it and runs.</summary>
    public void Sync(float seconds)
    {
        CurrentTime = seconds;
        IsTimerRunning = true;
    }

    /// <summary>One frame: <see cref="Advance"/> then <see cref="Check"/>; nothing while the clock is stopped.</summary>
    public CountdownStep Step<TState>(float deltaTime, TState state, Action<TState, int> onMark)
    {
        if (!IsTimerRunning)
        {
            return CountdownStep.Ran;
        }

        Advance(deltaTime);
        return Check(state, onMark);
    }

    public void Advance(float deltaTime)
    {
        PreviousRounded = Rounded;
        CurrentTime -= deltaTime;
    }

    /// <summary>The restart, the cleared span and the marks for the clock as it stands; marks go to onMark with state.</summary>
    public CountdownStep Check<TState>(TState state, Action<TState, int> onMark)
    {
        ArgumentNullException.ThrowIfNull(onMark);
        var rounded = Rule.Marks == MarkRule.RoundedReachedOrPassed;
        if (Rule.RestartAt is { } restart && (rounded ? Rounded : CurrentTime) <= 0)
        {
            ClearMarks();
            CurrentTime = restart;
            IsTimerRunning = !Rule.StopsOnRestart;
            return CountdownStep.Restarted;
        }

        if (CurrentTime > Rule.ClearedAbove)
        {
            ClearMarks();
            return CountdownStep.Cleared;
        }

        var t = CurrentTime;
        for (var i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            var due = Rule.Marks switch
            {
                MarkRule.RoundedReachedOrPassed => Reached((int)m.Window.Low, PreviousRounded, Rounded),
                _ => m.Window.Contains(t),
            };
            if (!due)
            {
                continue;
            }

            if (!fired[i])
            {
                fired[i] = true;
                onMark(state, i);
            }

            if (Rule.Marks == MarkRule.FirstWindow && !m.PassesOn)
            {
                break;
            }
        }

        return CountdownStep.Ran;
    }

    private static bool Reached(int mark, int before, int now) => now == mark || (before > mark && now < mark);
}
