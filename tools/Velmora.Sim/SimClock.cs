using System.Diagnostics;

namespace Velmora.Sim;

/// <summary>Time source of the simulator. Tables tick off <see cref="Advanced"/>, never the wall clock.</summary>
public interface ISimClock
{
    /// <summary>Current time; used for time stamps in messages.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>Seconds since the clock started.</summary>
    double Elapsed { get; }

    /// <summary>Raised with the seconds that passed since the last raise.</summary>
    event Action<double>? Advanced;
}

/// <summary>A clock that only moves when a test says so.</summary>
public sealed class ManualSimClock : ISimClock
{
    private readonly Lock gate = new();
    private DateTimeOffset now;
    private double elapsed;

    public ManualSimClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public ManualSimClock(DateTimeOffset start) => now = start;

    public DateTimeOffset UtcNow { get { lock (gate) { return now; } } }

    public double Elapsed { get { lock (gate) { return elapsed; } } }

    public event Action<double>? Advanced;

    /// <summary>Moves time on and ticks the listeners once, on the caller's thread.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be a finite number of seconds, not negative");
        }

        lock (gate)
        {
            elapsed += seconds;
            now = now.AddSeconds(seconds);
        }

        Advanced?.Invoke(seconds);
    }

    /// <summary>Moves time on in steps of at most <paramref name="step"/>, one tick per step,
    /// so marks inside a long jump still fire in order.</summary>
    public void Advance(double seconds, double step)
    {
        if (!(step > 0) || double.IsInfinity(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "must be a positive number of seconds");
        }

        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be a finite number of seconds, not negative");
        }

        var left = seconds;
        while (left > 0)
        {
            var dt = Math.Min(step, left);
            Advance(dt);
            left -= dt;
        }
    }
}

/// <summary>Wall-clock time, ticking every <see cref="Interval"/> on a timer thread.</summary>
public sealed class RealSimClock : ISimClock, IDisposable
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly Timer timer;
    private readonly Lock gate = new();
    private double lastTick;
    private bool disposed;

    public RealSimClock() : this(TimeSpan.FromMilliseconds(100)) { }

    public RealSimClock(TimeSpan interval)
    {
        Interval = interval;
        timer = new Timer(_ => Tick(), null, interval, interval);
    }

    public TimeSpan Interval { get; }

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public double Elapsed => watch.Elapsed.TotalSeconds;

    public event Action<double>? Advanced;

    private void Tick()
    {
        double dt;
        // the timer can overlap itself when a tick runs long; one tick at a time keeps order
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            var now = watch.Elapsed.TotalSeconds;
            dt = now - lastTick;
            lastTick = now;
            Advanced?.Invoke(dt);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        timer.Dispose();
    }
}
