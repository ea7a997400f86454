namespace Velmora.Engine;

/// <summary>A condition of a transition: a bool parameter with a value, or a trigger.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value, bool IsTrigger = false)
{
    public static AnimatorCondition If(string name) => new(name, true);

    public static AnimatorCondition IfNot(string name) => new(name, false);

    public static AnimatorCondition Bool(string name, bool value) => new(name, value);

    public static AnimatorCondition Trigger(string name) => new(name, true, true);
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, AnimatorCondition[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions;
    }

    /// <summary>Source state; null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Waits for the state's normalized time to reach <see cref="ExitTime"/> (each loop, for a looping clip).</summary>
    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>Kept for the data; the switch itself is immediate (no blending).</summary>
    public float Duration { get; set; }

    /// <summary>Whether an any-state transition may restart the state it points at.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>
/// Named states playing clips built in code, switched by bool and trigger parameters. Runs after the
/// frame's updates, on scaled time times <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Use as the source of a transition that may leave any state.</summary>
    public const string AnyState = "Any State";

    private static readonly List<Animator> Running = [];

    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];
    private string? current;
    private float stateTime;

    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? OnStateEnter;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time (keeps going while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => current;

    public AnimationClip? CurrentClip => current is null ? null : states[current];

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>State time over clip length; keeps counting past 1 for looping clips (2.5 = halfway through the third loop).</summary>
    public float NormalizedTime => CurrentClip is not { } clip ? 0f : clip.Length <= 0f ? 1f : stateTime / clip.Length;

    public IEnumerable<string> StateNames => states.Keys;

    public bool IsInState(string name) => current == name;

    public bool HasState(string name) => states.ContainsKey(name);

    public Animator AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        states[name] = clip;
        DefaultState ??= name;
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(from, to, conditions, false);

    public AnimatorTransition AddTransition(string from, string to, IEnumerable<AnimatorCondition>? conditions, bool hasExitTime, float exitTime = 1f, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(from == AnyState ? null : from, to, conditions?.ToArray() ?? [])
        {
            HasExitTime = hasExitTime,
            ExitTime = exitTime,
            Duration = duration,
        };
        transitions.Add(t);
        return t;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Switches to a state now, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName, out var clip))
        {
            Log.Warning($"Animator on '{GameObject.Name}': no state '{stateName}'");
            return;
        }

        Enter(stateName, clip.Length * Math.Max(0f, normalizedTime));
    }

    internal static void TickAll()
    {
        if (Running.Count == 0)
        {
            return;
        }

        foreach (var a in Running.ToArray())
        {
            if (a.IsActiveAndEnabled)
            {
                World.Guard(a, static x => ((Animator)x).Tick());
            }
        }
    }

    internal static void ClearAll() => Running.Clear();

    protected internal override void OnEnable()
    {
        MotionDriver.EnsureHooked();
        if (!Running.Contains(this))
        {
            Running.Add(this);
        }
    }

    protected internal override void OnDisable() => Running.Remove(this);

    protected internal override void OnDestroy() => Running.Remove(this);

    private void Tick()
    {
        if (current is null)
        {
            if (DefaultState is null || !states.ContainsKey(DefaultState))
            {
                return;
            }

            Enter(DefaultState, 0f);
        }

        var clip = states[current!];
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        var before = stateTime;
        if (dt > 0f)
        {
            stateTime += dt;
            FireEvents(clip, before, stateTime);
            if (current is null || states[current] != clip)
            {
                return;
            }

            clip.Sample(ClipTime(clip, stateTime));
        }

        CheckTransitions(clip, before);
    }

    private static float ClipTime(AnimationClip clip, float time)
    {
        if (clip.Length <= 0f)
        {
            return 0f;
        }

        if (!clip.Loop)
        {
            return Math.Min(time, clip.Length);
        }

        var t = time % clip.Length;

        // the last frame of a loop shows its end, not the next loop's start
        return t == 0f && time > 0f ? clip.Length : t;
    }

    private static void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Length <= 0f)
        {
            return;
        }

        if (!clip.Loop)
        {
            if (from < clip.Length)
            {
                // events at 0 ran when the state was entered
            clip.FireEvents(from, Math.Min(to, clip.Length), false);
            }

            return;
        }

        // walk each loop the frame passes through
        var loopStart = MathF.Floor(from / clip.Length) * clip.Length;
        var first = true;
        while (loopStart < to)
        {
            var a = first ? from - loopStart : 0f;
            var b = Math.Min(to - loopStart, clip.Length);
            clip.FireEvents(a, b, a == 0f && (!first || from > 0f));
            loopStart += clip.Length;
            first = false;
        }
    }

    private void CheckTransitions(AnimationClip clip, float before)
    {
        foreach (var t in transitions)
        {
            var fromHere = t.From is null ? t.To != current || t.CanTransitionToSelf : t.From == current;
            if (!fromHere || !states.ContainsKey(t.To))
            {
                continue;
            }

            if (t.Conditions.Count == 0 && !t.HasExitTime)
            {
                // nothing would ever hold it back
                continue;
            }

            if (t.HasExitTime && !PassedExit(clip, before, t.ExitTime))
            {
                continue;
            }

            var ok = true;
            foreach (var c in t.Conditions)
            {
                if (c.IsTrigger ? !triggers.Contains(c.Parameter) : GetBool(c.Parameter) != c.Value)
                {
                    ok = false;
                    break;
                }
            }

            if (!ok)
            {
                continue;
            }

            foreach (var c in t.Conditions)
            {
                if (c.IsTrigger)
                {
                    triggers.Remove(c.Parameter);
                }
            }

            Enter(t.To, 0f);
            return;
        }
    }

    private bool PassedExit(AnimationClip clip, float before, float exitTime)
    {
        if (clip.Length <= 0f)
        {
            return true;
        }

        var now = stateTime / clip.Length;
        if (!clip.Loop)
        {
            return now >= exitTime;
        }

        // a looping state may leave each time it passes its exit point
        var was = before / clip.Length;
        return now >= exitTime && MathF.Floor(now - exitTime) > MathF.Floor(was - exitTime);
    }

    private void Enter(string name, float time)
    {
        current = name;
        stateTime = time;
        var clip = states[name];
        clip.Sample(ClipTime(clip, time));
        if (time == 0f)
        {
            clip.FireEvents(0f, 0f, true);
        }

        OnStateEnter?.Invoke(name);
    }
}
