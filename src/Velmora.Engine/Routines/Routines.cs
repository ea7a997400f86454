/*
 * Runs enumerators as routines, and delayed callbacks, on the engine's frame clock. A Routine
 * holds a stack of enumerators and the thing it waits for; RoutineScheduler.Start runs it to its
 * first wait, and later Ticks poll that wait and advance the routine once it is met. The flag
 * given to Tick selects the phase: end-of-frame waits in one, the other waits in the other.
 * TimerQueue does the same polling for plain actions, and Delay reaches both through World without
 * a component.
 */
using System.Collections;

namespace Velmora.Engine;

/// <summary>Resume after scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after every update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield null for the next frame, a wait object, another routine, or a nested enumerator.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>
    /// Clearing this is what stops a routine; the scheduler checks it before each step and drops
    /// the entry at the end of a Tick.
    /// </summary>
    public bool IsRunning { get; internal set; } = true;

    internal Component? Owner { get; }

    /// <summary>
    /// The innermost enumerator is on top; when it ends, the one below carries on.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Wait { get; set; }

    /// <summary>
    /// Lies on the scaled or the real clock depending on the type of Wait, and is read only for
    /// those two timed waits.
    /// </summary>
    internal double WaitUntilTime { get; set; }

    internal int WaitFrame { get; set; }

    internal bool WaitSetAtEnd { get; set; }
}

internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private bool inEndPhase;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner is not null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the the game object '{owner.GameObject.Name}' is inactive!");
            r.IsRunning = false;
            return r;
        }

        // Listed before it first runs, so that a StopAll called from the body finds it.
        running.Add(r);

        // like the engine this mirrors, a routine runs to its first yield at once
        Advance(r);
        return r;
    }

    /// <summary>
    /// Only marks the routine, so it can be called while Tick is running. A body that stops itself
    /// still runs on to its next yield.
    /// </summary>
    public void Stop(Routine? r)
    {
        if (r is not null)
        {
            r.IsRunning = false;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
            }
        }
    }

    public void Clear() => running.Clear();

    public void Tick(bool endOfFrame)
    {
        if (running.Count == 0)
        {
            return;
        }

        inEndPhase = endOfFrame;
        // Works on a copy because a body may start routines, which adds to the list; those are
        // first polled in a later Tick.
        foreach (var r in running.ToArray())
        {
            if (!r.IsRunning)
            {
                continue;
            }

            // An inactive owner ends the routine for good; activating the object again does not
            // resume it.
            if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.IsRunning = false;
                continue;
            }

            var isEndWait = r.Wait is WaitForEndOfFrame;
            if (isEndWait != endOfFrame)
            {
                continue;
            }

            if (Ready(r))
            {
                Advance(r);
            }
        }

        inEndPhase = false;
        running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// An end-of-frame wait yielded during the updates of frame 10 resumes at the end of frame 10;
    /// yielded in that end phase, it resumes at the end of frame 11. Other waits need a later
    /// frame, even a wait of zero seconds.
    /// </summary>
    private static bool Ready(Routine r)
    {
        // nothing resumes in the same frame phase it yielded in
        if (r.WaitFrame == Time.FrameCount && (r.Wait is not WaitForEndOfFrame || r.WaitSetAtEnd))
        {
            return false;
        }

        return Satisfied(r);
    }

    private static bool Satisfied(Routine r) => r.Wait switch
    {
        null => true,
        WaitForEndOfFrame => true,
        WaitForSeconds => Time.TimeSinceStart >= r.WaitUntilTime,
        WaitForSecondsRealtime => Time.RealTimeSinceStart >= r.WaitUntilTime,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Routine other => !other.IsRunning,
        SceneOperation op => op.IsDone,
        _ => true,
    };

    /// <summary>
    /// Steps the top enumerator until it yields something to wait for or the stack runs out.
    /// Entering or leaving a nested enumerator just loops again, so nesting costs no extra frame.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            // a failing routine ends itself, not the frame
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Error($"Routine on '{r.Owner?.GameObject.Name}': {e}");
                r.IsRunning = false;
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }

            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    // The deadline is fixed at the yield: 0.5 seconds yielded at 10.0 resumes on
                    // the first poll at or after 10.5.
                    r.WaitUntilTime = Time.TimeSinceStart + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.WaitUntilTime = Time.RealTimeSinceStart + s.Seconds;
                    break;
            }

            r.Wait = y;
            r.WaitFrame = Time.FrameCount;
            r.WaitSetAtEnd = inEndPhase;
            return;
        }

        r.IsRunning = false;
    }
}

/// <summary>Delayed calls on the frame clock.</summary>
internal sealed class TimerQueue
{
    private readonly List<(double Due, bool Realtime, Action Action, object? Owner)> items = [];

    public void After(float seconds, bool realtime, Action action, object? owner = null)
    {
        // Due is an absolute time on the chosen clock, so the flag is stored too and Tick compares
        // against the same clock.
        var now = realtime ? Time.RealTimeSinceStart : Time.TimeSinceStart;
        items.Add((now + seconds, realtime, action, owner));
    }

    public void CancelOwner(object owner) => items.RemoveAll(i => ReferenceEquals(i.Owner, owner));

    public void Clear() => items.Clear();

    public void Tick()
    {
        if (items.Count == 0)
        {
            return;
        }

        // Due actions are taken out before the first one runs, so an action may queue more timers;
        // even one with no delay waits for the next Tick. They run in the order queued, not by due
        // time.
        var due = new List<Action>();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var now = it.Realtime ? Time.RealTimeSinceStart : Time.TimeSinceStart;
            if (now >= it.Due)
            {
                due.Add(it.Action);
                items.RemoveAt(i--);
            }
        }

        foreach (var a in due)
        {
            // Guarded one by one, so a failing action is logged and the rest still run, unless
            // World.RethrowExceptions lets the exception through.
            try
            {
                a();
            }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                Log.Error(e.ToString());
            }
        }
    }
}

/// <summary>Delays that need no component: after real seconds, or at the end of the frame.</summary>
public static class Delay
{
    public static void Realtime(float seconds, Action action) => World.Timers.After(seconds, true, action);

    public static void Scaled(float seconds, Action action) => World.Timers.After(seconds, false, action);

    /// <summary>
    /// Stopping the returned routine before the end phase cancels the action.
    /// </summary>
    public static Routine EndOfFrame(Action action) => World.Routines.Start(null, EndOfFrameBody(action));

    /// <summary>Runs a routine that belongs to no component (it stops only when it ends).</summary>
    public static Routine Run(IEnumerator body) => World.Routines.Start(null, body);

    private static IEnumerator EndOfFrameBody(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }
}
