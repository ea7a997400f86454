namespace Velmora.Engine;

/// <summary>
/// The frame step. One call of <see cref="Step"/> is one frame:
/// clock, queued scene loads, Start of new components, <see cref="BeforeUpdate"/> systems (input,
/// pointer events), Update, routines and delayed calls, <see cref="AfterUpdate"/> systems (tweens,
/// animators), LateUpdate, end-of-frame routines, destruction, finished unloads.
/// </summary>
public static class World
{
    private static readonly List<Component> All = [];
    private static readonly List<Component> StartQueue = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    private static readonly object PostGate = new();
    private static List<Action> posted = [];

    // the frame's snapshot of components, kept between frames so a big scene does not allocate one each frame
    private static Component[] snapshotBuffer = [];
    private static bool stepping;

    /// <summary>Systems run each frame before component updates (input, UI events).</summary>
    public static event Action? BeforeUpdate;

    /// <summary>Systems run each frame after updates and routines (tweens, animators).</summary>
    public static event Action? AfterUpdate;

    /// <summary>Called by <see cref="Reset"/> so that layers above can clear their statics.</summary>
    public static event Action? Resetting;

    internal static RoutineScheduler Routines { get; } = new();

    internal static TimerQueue Timers { get; } = new();

    public static int ComponentCount => All.Count;

    /// <summary>Tests set this so that a failing component fails the test instead of only logging.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public static void Step(float realSeconds)
    {
        Time.Advance(realSeconds);
        RunPosted();
        SceneManager.ProcessLoads();
        RunStarts();
        BeforeUpdate?.Invoke();

        // a Step from inside a Step (a test helper, say) gets a snapshot of its own
        var nested = stepping;
        var count = All.Count;
        Component[] snapshot;
        if (nested)
        {
            snapshot = All.ToArray();
        }
        else
        {
            if (snapshotBuffer.Length < count)
            {
                snapshotBuffer = new Component[Math.Max(count, snapshotBuffer.Length * 2)];
            }

            snapshot = snapshotBuffer;
            All.CopyTo(snapshot);
            stepping = true;
        }

        try
        {
            StepComponents(snapshot, count);
        }
        finally
        {
            if (!nested)
            {
                // drop the references so destroyed components can be collected
                Array.Clear(snapshot, 0, count);
                stepping = false;
            }
        }

        ProcessDestroys();
        SceneManager.ProcessUnloads();
        if (All.Count > 0 && All.Exists(static c => c.IsDestroyed))
        {
            All.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private static void StepComponents(Component[] snapshot, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, static x => x.Update());
            }
        }

        Routines.Tick(endOfFrame: false);
        Timers.Tick();
        AfterUpdate?.Invoke();

        for (var i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, static x => x.LateUpdate());
            }
        }

        Routines.Tick(endOfFrame: true);
    }

    /// <summary>Runs a few frames of equal length (tests).</summary>
    public static void StepFrames(int frames, float secondsEach)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(secondsEach);
        }
    }

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public static void StepSeconds(float seconds, float frame = 1f / 60f)
    {
        var n = (int)MathF.Ceiling(seconds / frame);
        StepFrames(n, frame);
    }

    /// <summary>Queues an action onto the main thread; it runs at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        lock (PostGate)
        {
            posted.Add(action);
        }
    }

    /// <summary>Clears every scene, object, routine, tween and static so that a test starts clean.</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        foreach (var c in All)
        {
            c.IsDestroyed = true;
        }

        All.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        lock (PostGate)
        {
            posted.Clear();
        }

        Routines.Clear();
        Timers.Clear();
        SceneManager.Reset();
        Time.Reset();
        RandomSource.Reset();
        Input.Reset();
        Application.Reset();
        Screen.Reset();
        Audio.Reset();
        BeforeUpdate = null;
        AfterUpdate = null;
    }

    internal static void OnComponentAdded(Component c)
    {
        All.Add(c);
        if (c.GameObject.ActiveInHierarchy)
        {
            RunAwake(c);
            if (c.Enabled)
            {
                RunEnable(c);
            }
        }
    }

    internal static void RunAwake(Component c)
    {
        if (c.Awoken)
        {
            return;
        }

        c.Awoken = true;
        Guard(c, static x => x.Awake());
    }

    internal static void RunEnable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed || c.DestroyPending)
        {
            return;
        }

        c.EnabledCalled = true;
        Guard(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            StartQueue.Add(c);
        }
    }

    internal static void RunDisable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        Guard(c, static x => x.OnDisable());
    }

    internal static void PropagateActive(GameObject go, bool nowActive, bool root = true)
    {
        // below the root, a child switched off by its own flag is unaffected
        if (!root && !go.ActiveSelf)
        {
            return;
        }

        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (nowActive)
            {
                RunAwake(c);
                if (c.Enabled)
                {
                    RunEnable(c);
                }
            }
            else
            {
                RunDisable(c);
                Routines.StopAll(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            PropagateActive(child.GameObject, nowActive, false);
        }
    }

    internal static void QueueDestroy(EngineObject obj) => DestroyQueue.Add(obj);

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj is GameObject go)
        {
            foreach (var child in go.Transform.Children.ToArray())
            {
                DestroyNow(child.GameObject);
            }

            foreach (var c in go.Components.Reverse().ToArray())
            {
                DestroyComponent(c);
            }

            go.IsDestroyed = true;
            if (go.Transform.Parent is { } parent)
            {
                parent.DetachChild(go.Transform);
                go.Transform.ClearParentForDestroy();
            }
            else
            {
                go.Scene.RemoveRoot(go);
            }
        }
        else if (obj is Transform t)
        {
            DestroyNow(t.GameObject);
        }
        else if (obj is Component c)
        {
            DestroyComponent(c);
            c.GameObject.RemoveComponent(c);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        RunDisable(c);
        Routines.StopAll(c);
        Timers.CancelOwner(c);
        if (c.Awoken)
        {
            Guard(c, static x => x.OnDestroy());
        }

        c.IsDestroyed = true;
    }

    internal static IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive)
        where T : Component
    {
        var result = new List<T>();
        foreach (var c in All)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
            {
                result.Add(t);
            }
        }

        return result;
    }

    internal static GameObject? Find(string name)
    {
        var parts = name.Split('/');
        foreach (var scene in SceneManager.ScenesForUpdate())
        {
            foreach (var go in scene.AllObjects())
            {
                if (go.Name != parts[^1] || !go.ActiveInHierarchy)
                {
                    continue;
                }

                if (parts.Length == 1 || PathMatches(go, parts))
                {
                    return go;
                }
            }
        }

        return null;
    }

    private static bool PathMatches(GameObject go, string[] parts)
    {
        var t = go.Transform;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (t is null || t.GameObject.Name != parts[i])
            {
                return false;
            }

            t = t.Parent;
        }

        return true;
    }

    private static void RunStarts()
    {
        if (StartQueue.Count == 0)
        {
            return;
        }

        var batch = StartQueue.ToArray();
        StartQueue.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                // picked up again when it is enabled
                continue;
            }

            c.Started = true;
            Guard(c, static x => x.Start());
        }
    }

    private static void ProcessDestroys()
    {
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    private static void RunPosted()
    {
        List<Action> run;
        lock (PostGate)
        {
            if (posted.Count == 0)
            {
                return;
            }

            run = posted;
            posted = [];
        }

        foreach (var a in run)
        {
            try
            {
                a();
            }
            // one failing callback must not stop the frame
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }

    /// <summary>An exception in one component is logged and the frame goes on, as in the engine this mirrors.</summary>
    internal static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
        }
    }
}
