namespace Velmora.Client.Games;

public enum RoundMark
{
    /// <summary>The round's bets go to the server.</summary>
    Send,

    /// <summary>The board is covered and the no-more-bets banner shows.</summary>
    NoMoreBets,

    LastCall,

    /// <summary>The 30-seconds warning.</summary>
    Warning,

    /// <summary>Betting opens.</summary>
    Opening,
}

/// <summary>The cycle of one countdown table as the client mirrors it; the Roulette Timer values are the defaults.</summary>
public sealed record CountdownTimings
{
    /// <summary>Where the clock restarts when it reaches 0.</summary>
    public float CycleLength { get; init; } = 75;

    public MarkWindow SendMark { get; init; } = new(7, 8);

    public MarkWindow NoMoreBetsMark { get; init; } = new(9, 10);

    public MarkWindow LastCallMark { get; init; } = new(23, 24);

    public MarkWindow WarningMark { get; init; } = new(29, 30);

    public MarkWindow OpeningMark { get; init; } = new(59, 60);

    /// <summary>A current time from 0 to this closes betting.</summary>
    public int ClosedUpTo { get; init; } = 10;

    /// <summary>A current time above this (or below 0) shows please-wait.</summary>
    public int OpenUpTo { get; init; } = 60;

    /// <summary>The rounded clock at which the confirm button comes on.</summary>
    public int ConfirmAt { get; init; } = 55;

    /// <summary>Top-ups are taken while the clock is below this.</summary>
    public float TopUpBelow { get; init; } = 60;

    public float ResyncTo { get; init; } = 12;

    /// <summary>The watchdog's three rounded-clock marks.</summary>
    public int WatchFirst { get; init; } = 70;

    public int WatchSecond { get; init; } = 59;

    public int WatchThird { get; init; } = 55;

    public static CountdownTimings RouletteTimer { get; } = new();
}

/// <summary>What the clock drives; the round controller implements it.</summary>
public interface IRoundClockHandler
{
    void OnMark(RoundMark mark);

    /// <summary>Every frame in which the rounded clock equals the confirm mark.</summary>
    void OnConfirmMark();

    /// <summary>The reconnect answer's flag, set by the router; the watchdog reads and clears it.</summary>
    bool ReconnectAnswered { get; set; }

    /// <summary>The result of this cycle has arrived (first step of the watchdog).</summary>
    bool ResultArrived();

    /// <summary>The reconnect answer was the last message (second step).</summary>
    bool ReconnectAnswerArrived();

    /// <summary>First step fired: show the reconnect panel and ask to reconnect.</summary>
    void OnWatchdogReconnect(bool first);

    /// <summary>Third step: give up.</summary>
    void OnWatchdogGiveUp();

    /// <summary>The reconnect answer arrived: hide the reconnect panel.</summary>
    void OnReconnectCleared();
}

/// <summary>
/// The countdown roulettes' clock: a <see cref="Countdown"/> whose five marks fire once per cycle on the first
/// frame inside their window, restarted at 0, with the confirm mark and the reconnect watchdog on the rounded clock.
/// </summary>
public sealed class RoundClock
{
    private readonly Countdown countdown;

    public RoundClock(CountdownTimings timings)
    {
        Timings = timings ?? throw new ArgumentNullException(nameof(timings));

        // in the order of RoundMark
        countdown = new Countdown(
            new CountdownRule { RestartAt = timings.CycleLength },
            timings.SendMark,
            timings.NoMoreBetsMark,
            timings.LastCallMark,
            timings.WarningMark,
            timings.OpeningMark);
    }

    public CountdownTimings Timings { get; }

    public float CurrentTime { get => countdown.CurrentTime; set => countdown.CurrentTime = value; }

    public bool IsTimerRunning { get => countdown.IsTimerRunning; set => countdown.IsTimerRunning = value; }

    /// <summary>A current-time message arrived since the last restart: arm the watchdog at the next one.</summary>
    public bool IsFirstGame { get; set; }

    public bool IsCheckMessage { get; set; }

    public bool IsCheckMessage40 { get; set; }

    public bool IsCheckMessage35 { get; set; }

    public bool HasFired(RoundMark mark) => countdown.HasFired((int)mark);

    /// <inheritdoc cref="Countdown.Round"/>
    public static int Round(float seconds) => Countdown.Round(seconds);

    public int Rounded => countdown.Rounded;

    /// <summary>The server's current time: the clock takes it and runs.</summary>
    public void Sync(int runningTimer)
    {
        IsFirstGame = true;
        countdown.Sync(runningTimer);
    }

    /// <summary>One frame. Returns true when the clock restarted in this frame.</summary>
    public bool Step(float deltaTime, IRoundClockHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsTimerRunning)
        {
            return false;
        }

        var wrapped = countdown.Step(deltaTime, handler, static (h, m) => h.OnMark((RoundMark)m)) == CountdownStep.Restarted;
        if (wrapped && IsFirstGame)
        {
            IsFirstGame = false;
            IsCheckMessage = true;
        }

        var rounded = Rounded;
        if (rounded == Timings.ConfirmAt)
        {
            handler.OnConfirmMark();
        }

        Watchdog(rounded, handler);
        return wrapped;
    }

    private void Watchdog(int rounded, IRoundClockHandler handler)
    {
        if (rounded == Timings.WatchFirst)
        {
            if (handler.ReconnectAnswered)
            {
                handler.OnReconnectCleared();
                handler.ReconnectAnswered = false;
            }

            if (IsCheckMessage)
            {
                IsCheckMessage = false;
                if (!handler.ResultArrived())
                {
                    IsCheckMessage40 = true;
                    handler.OnWatchdogReconnect(first: true);
                }
            }
        }

        if (rounded == Timings.WatchSecond && IsCheckMessage40 && !handler.ReconnectAnswered)
        {
            IsCheckMessage40 = false;
            if (!handler.ReconnectAnswerArrived())
            {
                IsCheckMessage35 = true;
                handler.OnWatchdogReconnect(first: false);
            }
        }

        if (rounded == Timings.WatchThird && IsCheckMessage35 && !handler.ReconnectAnswered)
        {
            IsCheckMessage35 = false;
            handler.OnWatchdogGiveUp();
        }
    }
}
