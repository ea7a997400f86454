namespace Velmora.Engine;

/// <summary>
/// Frame clock. The host (or a test) advances it once per frame; every wait and animation reads it.
/// </summary>
public static class Time
{
    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public static double RealTimeSinceStart { get; private set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time as float, for the many callers that compare against short waits.</summary>
    public static float CurrentTime => (float)TimeSinceStart;

    internal static void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        TimeSinceStart += DeltaTime;
        RealTimeSinceStart += realSeconds;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        RealTimeSinceStart = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
