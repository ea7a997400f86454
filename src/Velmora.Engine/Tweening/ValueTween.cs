/*
 * Supplies tweens that read a value through a getter, compute a new one from eased progress and
 * write it back through a setter. Startup must run before Apply, because it captures the starting
 * value and what is derived from it: the change to add, the rest position, or a table of path
 * lengths. Apply then works from that captured state and never reads the getter again, so writes
 * made elsewhere to the same value are overwritten. Generic tweens do their arithmetic through a
 * math object for the value type, while punches and paths work on Vector3 directly.
 */
namespace Velmora.Engine;

/// <summary>Arithmetic a value tween needs for its value type.</summary>
internal interface ITweenMath<T>
{
    T Add(T a, T b);

    T Subtract(T a, T b);

    /// <summary>
    /// The factor can exceed 1, since whole increments are added to the eased progress before
    /// scaling.
    /// </summary>
    T Scale(T a, float k);
}

internal sealed class FloatMath : ITweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public float Add(float a, float b) => a + b;

    public float Subtract(float a, float b) => a - b;

    public float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Math : ITweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public Vector2 Scale(Vector2 a, float k) => a * k;
}

internal sealed class Vector3Math : ITweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public Vector3 Scale(Vector3 a, float k) => a * k;
}

internal sealed class ColorMath : ITweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Channels are subtracted separately, alpha included, and a difference may be negative when a
    /// channel falls, such as 0.2 - 0.8 = -0.6.
    /// </summary>
    public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
}

/// <summary>Tweens one value from wherever it is when the tween starts to an end value.</summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly ITweenMath<T> math;
    private readonly Func<T, T, T>? resolveEnd;
    /// <summary>
    /// End minus start, fixed at startup; one whole increment moves the value by this much.
    /// </summary>
    private T change;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math, Func<T, T, T>? resolveEnd = null)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        this.resolveEnd = resolveEnd;
        EndValue = endValue;
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue { get; private set; }

    /// <summary>The value it ends on (after <see cref="TweenSettings.SetRelative{T}"/> is resolved at start).</summary>
    public T EndValue { get; private set; }

    /// <summary>
    /// Until this runs EndValue may be an offset; afterwards it is absolute. With start 10 and a
    /// relative end of 5, EndValue becomes 15 and the change 5. A second run would add the start
    /// again.
    /// </summary>
    private protected override void Startup()
    {
        StartValue = getter();
        var end = IsRelative ? math.Add(StartValue, EndValue) : EndValue;
        if (resolveEnd is not null)
        {
            // Runs after the relative offset is added, so the resolver sees an absolute end and
            // has the last word on it. The change must be computed from its result.
            end = resolveEnd(StartValue, end);
        }

        EndValue = end;
        change = math.Subtract(end, StartValue);
    }

    private protected override void Apply(int increments, float eased)
    {
        // exact ends, so equality checks in game code hold after a tween
        T value;
        if (increments == 0 && eased == 1f)
        {
            value = EndValue;
        }
        else if (increments == 0 && eased == 0f)
        {
            value = StartValue;
        }
        else
        {
            // Increments continue past the end by whole changes: start 10, change 5, two
            // increments and eased 0.5 give 10 + 5 * 2.5 = 22.5. Eased values outside 0..1
            // overshoot here, as nothing clamps them.
            value = math.Add(StartValue, math.Scale(change, increments + eased));
        }

        setter(value);
    }
}

/// <summary>Shakes a value around where it started and ends back on it (scale pops).</summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        // At least one half-wave is kept, as zero would make the sine 0 throughout and the value
        // would not move.
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        EaseType = Ease.Linear;
    }

    private protected override void Startup() => start = getter();

    /// <summary>
    /// Ignores increments, so each one repeats the same shake around the same start.
    /// </summary>
    private protected override void Apply(int increments, float eased)
    {
        // Writes the captured start itself at both ends, because the sine of a multiple of pi is
        // not exactly zero in floats.
        if (eased <= 0f || eased >= 1f)
        {
            setter(start);
            return;
        }

        // half-waves that shrink to nothing; the swings past the start are cut by elasticity
        var wave = MathF.Sin(eased * vibrato * MathF.PI);
        if (wave < 0f)
        {
            wave *= elasticity;
        }

        // With vibrato 2, elasticity 0.5 and eased 0.75, the sine is -1, elasticity halves it to
        // -0.5, and the remaining 0.25 leaves an offset of -0.125 times the punch.
        setter(start + (punch * (wave * (1f - eased))));
    }
}

/// <summary>Moves through waypoints at an even speed along the path.</summary>
public sealed class PathTween : Tween
{
    private const int SamplesPerSegment = 16;
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] waypoints;
    private Vector3[] points = [];
    /// <summary>
    /// Running distance along the path at evenly spaced curve parameters. It starts at 0 and never
    /// decreases, which the binary search in Apply relies on.
    /// </summary>
    private float[] lengths = [];

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        // Copied, so later changes to the caller's array do not alter the path.
        this.waypoints = [.. waypoints];
        PathType = type;
        EaseType = Ease.Linear;
    }

    public PathType PathType { get; }

    private protected override void Startup()
    {
        // The current position becomes the first point, so even a single waypoint makes a segment.
        // With no waypoints only this point remains, and Apply handles that case before PointAt is
        // called.
        var all = new List<Vector3> { getter() };
        all.AddRange(waypoints);
        points = [.. all];
        var segments = points.Length - 1;
        // A straight segment needs only its end points for an exact length; a curve is
        // approximated by 16 chords. Two segments thus give 3 entries when linear and 33 when
        // curved.
        var samples = PathType == PathType.Linear ? 1 : SamplesPerSegment;
        lengths = new float[(segments * samples) + 1];
        var prev = points[0];
        for (var i = 1; i < lengths.Length; i++)
        {
            var p = PointAt((float)i / (lengths.Length - 1));
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private protected override void Apply(int increments, float eased)
    {
        if (points.Length == 1)
        {
            setter(points[0]);
            return;
        }

        if (eased >= 1f)
        {
            setter(points[^1]);
            return;
        }

        var totalLength = lengths[^1];
        // A path of zero length has no distances to search, so the parameter is used directly.
        // Negative eased values are held at the start.
        if (totalLength <= 0f || eased <= 0f)
        {
            setter(PointAt(Math.Clamp(eased, 0f, 1f)));
            return;
        }

        // arc length to curve parameter through the sampled table
        var want = eased * totalLength;
        var i = Array.BinarySearch(lengths, want);
        if (i < 0)
        {
            // A failed search returns the complement of the index of the first larger entry, which
            // is the upper end of the wanted interval.
            i = Math.Max(1, ~i);
        }

        // Keeps i - 1 a valid index even when the search lands on entry 0.
        i = Math.Clamp(i, 1, lengths.Length - 1);
        var span = lengths[i] - lengths[i - 1];
        // With lengths 0, 1, 4 and eased 0.5, want is 2, i is 2 and within is 1/3, so u is 0.667:
        // a third into the second segment. Repeated points give a zero span, which must not be
        // divided by.
        var within = span <= 0f ? 0f : (want - lengths[i - 1]) / span;
        var u = (i - 1 + within) / (lengths.Length - 1);
        setter(PointAt(u));
    }

    /// <summary>Point at curve parameter <paramref name="u"/> in 0..1, each segment taking an equal share.</summary>
    private Vector3 PointAt(float u)
    {
        var segments = points.Length - 1;
        var x = Math.Clamp(u, 0f, 1f) * segments;
        // At u = 1 the cast gives the segment count itself, so it is held to the last segment and
        // s becomes 1. Needs at least two points.
        var seg = Math.Min((int)x, segments - 1);
        var s = x - seg;
        var p1 = points[seg];
        var p2 = points[seg + 1];
        if (PathType == PathType.Linear)
        {
            return Vector3.Lerp(p1, p2, s);
        }

        // The curve needs a neighbour on each side; at the path's ends one is made by mirroring
        // the inner point across the end point.
        var p0 = seg > 0 ? points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < points.Length ? points[seg + 2] : p2 + (p2 - p1);
        var s2 = s * s;
        var s3 = s2 * s;
        // Catmull-Rom cubic: s = 0 gives p1 and s = 1 gives p2, so the curve passes through the
        // waypoints and segments join without gaps.
        return 0.5f * ((2f * p1) + ((p2 - p0) * s) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * s2) + (((3f * p1) - p0 - (3f * p2) + p3) * s3));
    }
}
