namespace Velmora.Engine;

/// <summary>One key of a designer curve. Tangents are slopes (value per unit of time); an infinite one makes the segment a step.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer curve: cubic Hermite between keys, constant before the first and after the last key.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Count;

    public Keyframe this[int index] => keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Flat at both ends: a smooth start and stop.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>
    /// A curve through the points with automatic tangents: the slope between the neighbours inside, the
    /// segment's own slope at the ends, and flat at a turning point so the curve does not overshoot it.
    /// </summary>
    public static AnimationCurve Smooth(params Vector2[] points)
    {
        var sorted = points.OrderBy(static p => p.X).ToArray();
        var curve = new AnimationCurve();
        for (var i = 0; i < sorted.Length; i++)
        {
            curve.AddKey(new Keyframe(sorted[i].X, sorted[i].Y));
        }

        curve.SmoothTangents();
        return curve;
    }

    /// <summary>Recomputes every key's tangents as <see cref="Smooth"/> does.</summary>
    public void SmoothTangents()
    {
        var n = keys.Count;
        if (n < 2)
        {
            return;
        }

        var result = new Keyframe[n];
        for (var i = 0; i < n; i++)
        {
            float slope;
            if (i == 0)
            {
                slope = Slope(keys[0], keys[1]);
            }
            else if (i == n - 1)
            {
                slope = Slope(keys[n - 2], keys[n - 1]);
            }
            else
            {
                var before = keys[i].Value - keys[i - 1].Value;
                var after = keys[i + 1].Value - keys[i].Value;
                slope = before * after <= 0f ? 0f : Slope(keys[i - 1], keys[i + 1]);
            }

            result[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }

        keys.Clear();
        keys.AddRange(result);
    }

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < keys.Count && keys[i].Time < key.Time)
        {
            i++;
        }

        if (i < keys.Count && keys[i].Time == key.Time)
        {
            return -1;
        }

        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => keys.RemoveAt(index);

    /// <summary>Replaces a key; returns its new index (keys stay in time order).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keys.RemoveAt(index);
        var at = AddKey(key);
        return at;
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        var first = keys[0];
        if (keys.Count == 1 || float.IsNaN(time) || time <= first.Time)
        {
            return first.Value;
        }

        var last = keys[^1];
        if (time >= last.Time)
        {
            return last.Value;
        }

        var hi = 1;
        while (keys[hi].Time < time)
        {
            hi++;
        }

        var a = keys[hi - 1];
        var b = keys[hi];
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
}
