namespace Velmora.Engine;

/// <summary>One animated property of a clip.</summary>
public abstract class AnimationTrack
{
    /// <summary>Sets the property for clip time <paramref name="time"/> in seconds.</summary>
    public abstract void Sample(float time);
}

/// <summary>A float property driven by a curve over clip time; skipped once its object is destroyed.</summary>
public sealed class CurveTrack(EngineObject? target, AnimationCurve curve, Action<float> setter) : AnimationTrack
{
    public AnimationCurve Curve { get; } = curve;

    public override void Sample(float time)
    {
        if (target is not null && target.IsDestroyed)
        {
            return;
        }

        setter(Curve.Evaluate(time));
    }
}

/// <summary>A value that holds from each key time to the next (active flags, sprite swaps).</summary>
public sealed class StepTrack<T>(EngineObject? target, IEnumerable<(float Time, T Value)> keys, Action<T> setter) : AnimationTrack
{
    private readonly (float Time, T Value)[] keys = [.. keys.OrderBy(static k => k.Time)];

    public override void Sample(float time)
    {
        if (keys.Length == 0 || (target is not null && target.IsDestroyed))
        {
            return;
        }

        var value = keys[0].Value;
        foreach (var k in keys)
        {
            if (k.Time > time)
            {
                break;
            }

            value = k.Value;
        }

        setter(value);
    }
}

/// <summary>Calls code with the clip time every sample.</summary>
public sealed class ActionTrack(Action<float> action) : AnimationTrack
{
    public override void Sample(float time) => action(time);
}

/// <summary>A clip built in code: tracks sampled at the state's time, plus events fired when the time passes them.</summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<(float Time, Action Action)> events = [];

    public string Name { get; } = name;

    public float Length { get; } = Math.Max(0f, length);

    public bool Loop { get; set; } = loop;

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return this;
    }

    public AnimationClip LocalX(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, x => t.LocalPosition = t.LocalPosition with { X = x }));

    public AnimationClip LocalY(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, y => t.LocalPosition = t.LocalPosition with { Y = y }));

    public AnimationClip AnchorX(RectTransform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, x => t.AnchoredPosition = t.AnchoredPosition with { X = x }));

    public AnimationClip AnchorY(RectTransform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, y => t.AnchoredPosition = t.AnchoredPosition with { Y = y }));

    /// <summary>Local rotation about z, degrees.</summary>
    public AnimationClip Rotation(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, r => t.LocalRotation = r));

    /// <summary>Uniform local scale (z kept).</summary>
    public AnimationClip Scale(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, s => t.LocalScale = new Vector3(s, s, t.LocalScale.Z)));

    public AnimationClip ScaleX(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, s => t.LocalScale = t.LocalScale with { X = s }));

    public AnimationClip ScaleY(Transform t, AnimationCurve curve) =>
        AddTrack(new CurveTrack(t, curve, s => t.LocalScale = t.LocalScale with { Y = s }));

    public AnimationClip Alpha(Graphic g, AnimationCurve curve) =>
        AddTrack(new CurveTrack(g, curve, a => g.Alpha = a));

    public AnimationClip Alpha(CanvasGroup g, AnimationCurve curve) =>
        AddTrack(new CurveTrack(g, curve, a => g.Alpha = a));

    /// <summary>Active flag from each key time on.</summary>
    public AnimationClip Active(GameObject go, params (float Time, bool Active)[] keys) =>
        AddTrack(new StepTrack<bool>(go, keys, v =>
        {
            if (go.ActiveSelf != v)
            {
                go.SetActive(v);
            }
        }));

    /// <summary>Sprite swap from each key time on.</summary>
    public AnimationClip Sprites(Image image, params (float Time, Sprite? Sprite)[] keys) =>
        AddTrack(new StepTrack<Sprite?>(image, keys, s => image.Sprite = s));

    /// <summary>Any float property: <paramref name="setter"/> gets the curve's value.</summary>
    public AnimationClip Property(EngineObject? target, AnimationCurve curve, Action<float> setter) =>
        AddTrack(new CurveTrack(target, curve, setter));

    public AnimationClip Call(Action<float> action) => AddTrack(new ActionTrack(action));

    /// <summary>An animation event: runs once each time the clip's time passes <paramref name="time"/> (a time of <see cref="Length"/> fires at the end).</summary>
    public AnimationClip AddEvent(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        events.Add((Math.Clamp(time, 0f, Length), action));
        return this;
    }

    public void Sample(float time)
    {
        foreach (var t in tracks)
        {
            t.Sample(time);
        }
    }

    /// <summary>Runs events with from &lt; time &lt;= to (clip times, no wrapping).</summary>
    internal void FireEvents(float from, float to, bool includeFrom)
    {
        foreach (var (time, action) in events)
        {
            if ((time > from || (includeFrom && time == from)) && time <= to)
            {
                action();
            }
        }
    }
}
