namespace Velmora.Engine;

/// <summary>
/// Anything that plays over time on the frame clock: value tweens and sequences. Settings are the
/// chainable extension methods of <see cref="TweenSettings"/>; a new tween plays from the next frame.
/// </summary>
public abstract class Tween
{
    // frame times are floats; a sum of sixty 1/60 steps may land a hair short of one second
    private const double EndSlack = 1e-5;

    private double total;
    private int loop;
    private bool completedOnce;

    internal Tween(float duration)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
    }

    /// <summary>Length of one loop in seconds (delay not included).</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }

    /// <summary>Loop count; -1 is forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Played seconds after the delay, over all loops so far.</summary>
    public float Elapsed => (float)Math.Max(0, total - Delay);

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completedOnce ? Math.Max(Loops, 1) : loop;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Loops);

    /// <summary>False once killed or completed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && !Paused;

    public bool IsComplete => completedOnce;

    public object? Target { get; internal set; }

    /// <summary>The object whose destruction kills this tween quietly.</summary>
    public GameObject? Link { get; internal set; }

    internal bool Paused { get; set; }

    internal bool Unscaled { get; set; }

    internal Ease EaseType { get; set; } = Ease.OutQuad;

    internal AnimationCurve? EaseCurve { get; set; }

    internal bool IsRelative { get; set; }

    internal Sequence? Owner { get; set; }

    internal int CreatedFrame { get; set; } = -1;

    internal bool Started { get; private set; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal Action? KillCallback { get; set; }

    private bool Initialized { get; set; }

    public void Pause() => Paused = true;

    public void Play() => Paused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }

        Deactivate();
    }

    /// <summary>Jumps to the end (an endless tween to the end of its current loop), runs OnComplete and ends.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        if (Loops < 0)
        {
            EnsureStarted(true);
            ApplyLoop(loop, Duration, true);
            completedOnce = true;
            Invoke(CompleteCallback);
        }
        else
        {
            Goto(FullDuration, true);
        }

        if (Owner is null)
        {
            Deactivate();
        }
    }

    /// <summary>Moves to <paramref name="time"/> seconds after creation (delay included).</summary>
    internal void Goto(double time, bool events)
    {
        if (!IsActive)
        {
            return;
        }

        if ((Link is not null && Link.IsDestroyed) || (Target is EngineObject t && t.IsDestroyed))
        {
            // the object went away: stop without touching it
            Deactivate();
            return;
        }

        var forward = time >= total;
        total = Math.Max(0, time);
        if (!Started && total < Delay)
        {
            return;
        }

        EnsureStarted(events);
        if (!IsActive)
        {
            return;
        }

        var play = Math.Max(0, total - Delay);
        int target;
        double pos;
        var done = false;
        if (Loops >= 0 && play >= (Duration * Math.Max(Loops, 1)) - EndSlack)
        {
            target = Math.Max(Loops, 1) - 1;
            pos = Duration;
            done = true;
        }
        else if (Duration <= 0f)
        {
            target = loop;
            pos = 0;
        }
        else
        {
            target = (int)Math.Floor(play / Duration);
            pos = play - (target * (double)Duration);
            if (Loops >= 0)
            {
                target = Math.Min(target, Loops - 1);
            }
        }

        if (forward)
        {
            while (loop < target && IsActive)
            {
                ApplyLoop(loop, Duration, events);
                loop++;
                OnLoopStart(loop);
            }
        }
        else
        {
            loop = target;
        }

        if (!IsActive)
        {
            return;
        }

        ApplyLoop(loop, (float)pos, events);
        if (events)
        {
            Invoke(UpdateCallback);
            if (!IsActive)
            {
                return;
            }
        }

        if (done && !completedOnce)
        {
            completedOnce = true;
            if (events)
            {
                Invoke(CompleteCallback);
            }
        }
        else if (!done)
        {
            completedOnce = false;
        }
    }

    /// <summary>Back to the start of its first loop (a sequence restarting its children); captured values stay.</summary>
    internal void Rewind()
    {
        total = 0;
        loop = 0;
        completedOnce = false;
        Started = false;
        if (Initialized)
        {
            ApplyLoop(0, 0f, false);
        }
    }

    internal void Tick(float dt) => Goto(total + dt, true);

    /// <summary>Progress through the loop after easing.</summary>
    internal float EasedFraction(float fraction) =>
        EaseCurve is { } curve ? curve.Evaluate(fraction) : Easing.Evaluate(EaseType, fraction);

    /// <summary>Runs a user callback; a fault is logged and ends this tween rather than the frame.</summary>
    internal void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        // a game callback must not break the other tweens
        catch (Exception e) when (!World.RethrowExceptions)
        {
            Log.Error($"Tween callback failed: {e}");
            Deactivate();
        }
    }

    /// <summary>Reads start values; runs once, when the tween first starts playing.</summary>
    private protected abstract void Startup();

    /// <summary>Shows loop <paramref name="loopIndex"/> at <paramref name="position"/> seconds into it.</summary>
    private protected virtual void ApplyLoop(int loopIndex, float position, bool events)
    {
        var local = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? Duration - position : position;
        var fraction = Duration <= 0f ? 1f : Math.Clamp(local / Duration, 0f, 1f);
        if (Duration <= 0f && LoopType == LoopType.Yoyo && (loopIndex & 1) == 1)
        {
            fraction = 0f;
        }

        Apply(LoopType == LoopType.Incremental ? loopIndex : 0, EasedFraction(fraction));
    }

    private protected virtual void OnLoopStart(int loopIndex)
    {
    }

    /// <summary>Sets the target's value for eased progress <paramref name="eased"/> in loop <paramref name="increments"/>.</summary>
    private protected virtual void Apply(int increments, float eased)
    {
    }

    private void EnsureStarted(bool events)
    {
        if (Started)
        {
            return;
        }

        Started = true;
        if (!Initialized)
        {
            Initialized = true;
            Startup();
        }

        if (events)
        {
            Invoke(StartCallback);
        }
    }

    private void Deactivate()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        var onKill = KillCallback;
        KillCallback = null;
        if (onKill is not null)
        {
            try
            {
                onKill();
            }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Error($"Tween callback failed: {e}");
            }
        }

        OnDeactivated();
    }

    private protected virtual void OnDeactivated()
    {
    }
}
