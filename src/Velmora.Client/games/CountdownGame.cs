namespace Velmora.Client.Games;

// the clock's members keep the names the scenes and the router know

/// <summary>A round controller that mirrors the server's round on a <see cref="Countdown"/>.</summary>
public abstract class CountdownGame : Component
{
    protected CountdownGame(Countdown clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    protected Countdown Clock { get; }

    /// <summary>The local clock in seconds, counting down.</summary>
    public float currentTime { get => Clock.CurrentTime; set => Clock.CurrentTime = value; }

    /// <summary>The clock runs; false until the server's first time.</summary>
    public bool isTimerRunning { get => Clock.IsTimerRunning; set => Clock.IsTimerRunning = value; }
}
