using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Runs every live tween once a frame, after updates and routines.</summary>
public static class Tweens
{
    private static readonly List<Tween> Live = [];

    /// <summary>Playing (or paused) tweens that are not inside a sequence.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Live)
            {
                if (t.IsActive && t.Owner is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new ValueTween<float>(getter, setter, endValue, duration, FloatMath.Instance));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new ValueTween<Vector2>(getter, setter, endValue, duration, Vector2Math.Instance));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new ValueTween<Vector3>(getter, setter, endValue, duration, Vector3Math.Instance));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ValueTween<Color>(getter, setter, endValue, duration, ColorMath.Instance));

    /// <summary>A float tween on an angle in degrees, turning as <paramref name="mode"/> says.</summary>
    public static ValueTween<float> ToAngle(Func<float> getter, Action<float> setter, float endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Register(new ValueTween<float>(getter, setter, endDegrees, duration, FloatMath.Instance, AngleEnd(mode)));

    public static PunchTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        return Register(new PathTween(getter, setter, waypoints, duration, type));
    }

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Live.ToArray())
        {
            if (t.IsActive && t.Owner is null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in Live.ToArray())
        {
            if (t.IsActive && t.Owner is null)
            {
                t.Kill(complete);
                n++;
            }
        }

        Live.RemoveAll(static t => !t.IsActive);
        return n;
    }

    /// <summary>Whether <paramref name="target"/> has a live tween.</summary>
    public static bool IsTweening(object target) =>
        Live.Exists(t => t.IsActive && t.Owner is null && ReferenceEquals(t.Target, target));

    internal static T Register<T>(T tween)
        where T : Tween
    {
        MotionDriver.EnsureHooked();
        tween.CreatedFrame = Time.FrameCount;
        Live.Add(tween);
        return tween;
    }

    internal static void Tick()
    {
        if (Live.Count == 0)
        {
            return;
        }

        var frame = Time.FrameCount;
        foreach (var t in Live.ToArray())
        {
            // a tween made during this frame plays from the next one
            if (!t.IsActive || t.Owner is not null || t.Paused || t.CreatedFrame == frame)
            {
                continue;
            }

            try
            {
                t.Tick(t.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
            // a faulty getter or setter ends its own tween, not the frame
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Error($"Tween failed: {e}");
                t.Kill();
                continue;
            }

            if (t.IsActive && t.IsComplete)
            {
                t.Kill();
            }
        }

        Live.RemoveAll(static t => !t.IsActive || t.Owner is not null);
    }

    internal static void Clear() => Live.Clear();

    private static Func<float, float, float>? AngleEnd(RotateMode mode) => mode switch
    {
        RotateMode.Fast => static (start, end) => start + DeltaAngle(start, end),
        RotateMode.LocalAxisAdd => static (start, end) => start + end,
        _ => null,
    };

    /// <summary>Shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}

/// <summary>Chainable settings for any tween or sequence.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween =>
        Set(tween, t =>
        {
            t.EaseType = ease;
            t.EaseCurve = null;
        });

    /// <summary>Uses a designer curve over progress 0..1 as the ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tween =>
        Set(tween, t =>
        {
            ArgumentNullException.ThrowIfNull(curve);
            t.EaseCurve = curve;
        });

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween =>
        Set(tween, t => t.Delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));

    /// <summary>Plays <paramref name="count"/> times (-1 forever).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart)
        where T : Tween =>
        Set(tween, t =>
        {
            t.Loops = count < 0 ? (t.Owner is null ? -1 : 1) : Math.Max(1, count);
            t.LoopType = type;
        });

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween =>
        Set(tween, t => t.IsRelative = relative);

    /// <summary>Runs on real time, so it keeps going while <see cref="Time.TimeScale"/> is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled)
        where T : Tween =>
        Set(tween, t => t.Unscaled = unscaled);

    /// <summary>Sets the id used by <see cref="Tweens.Kill"/>; a component or object target also links the tween to its object.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween =>
        Set(tween, t =>
        {
            t.Target = target;
            t.Link = target switch
            {
                GameObject go => go,
                Component c => c.GameObject,
                _ => t.Link,
            };
        });

    /// <summary>Kills the tween quietly when <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject? gameObject)
        where T : Tween =>
        Set(tween, t => t.Link = gameObject);

    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween =>
        Set(tween, t => t.StartCallback = callback);

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween =>
        Set(tween, t => t.UpdateCallback = callback);

    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween =>
        Set(tween, t => t.CompleteCallback = callback);

    /// <summary>Runs when the tween ends for any reason (completed, killed, its object destroyed).</summary>
    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween =>
        Set(tween, t => t.KillCallback = callback);

    // The null check and the chaining every setting shares.
    private static T Set<T>(T tween, Action<T> apply, [CallerArgumentExpression(nameof(tween))] string? name = null)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween, name);
        apply(tween);
        return tween;
    }
}
