/*
 * Plays child tweens and callbacks from one playhead. The building methods put entries into a list
 * sorted by start time and stretch Duration to fit. During play the base class's Goto calls
 * ApplyLoop, which moves each reached child with its own Goto, while OnLoopStart rewinds the
 * children between loops. Setting Owner on a child makes Tweens.Tick skip it, so only the sequence
 * advances it; when the sequence ends, its children are killed too.
 */
namespace Velmora.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. A tween added here belongs to the sequence: it is no
/// longer played on its own, and it reads its start value when the timeline reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = [];
    private float lastAppendStart;
    /// <summary>
    /// Sits below any entry time, so a callback at 0 passes the strict comparison in ApplyLoop on
    /// the first step.
    /// </summary>
    private float lastPosition = -1f;

    internal Sequence()
        : base(0f)
    {
        EaseType = Ease.Linear;
    }

    public Sequence Append(Tween tween)
    {
        // Read before Add, which moves Duration to the end of the new tween.
        var at = Duration;
        Add(at, tween);
        lastAppendStart = at;
        return this;
    }

    /// <summary>Starts with the last appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Add(lastAppendStart, tween);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        Add(Math.Max(0f, atTime), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Pushes everything already placed later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        for (var i = 0; i < entries.Count; i++)
        {
            // Adding the same amount to each entry keeps the list sorted.
            entries[i] = entries[i] with { At = entries[i].At + seconds };
        }

        lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        // A callback takes no time, so a tween appended next starts at the same moment and sits
        // after it in the list.
        AddEntry(new Entry(Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        var at = Math.Max(0f, atTime);
        AddEntry(new Entry(at, null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private protected override void Startup()
    {
    }

    private protected override void ApplyLoop(int loopIndex, float position, bool events)
    {
        var local = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? Duration - position : position;
        if (local >= lastPosition)
        {
            foreach (var e in entries)
            {
                // A callback run in this loop may have killed the sequence.
                if (!IsActive)
                {
                    return;
                }

                if (e.Callback is not null)
                {
                    // The window excludes the last position and includes the new one, so
                    // consecutive forward steps do not run a callback twice.
                    if (events && e.At > lastPosition && e.At <= local)
                    {
                        Invoke(e.Callback);
                    }
                }
                else if (e.Tween is { IsActive: true } t && local >= e.At && !(t.IsComplete && local - e.At >= Span(t)))
                {
                    // Capped at the span so that a long frame lands on the child's end: a 0.5 s
                    // child at 1 gets 0.5 when local is 1.7.
                    t.Goto(Math.Min(local - e.At, Span(t)), events);
                }
            }
        }
        else
        {
            // backwards (yoyo): undo in reverse order, no callbacks
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                // Children that never started have changed nothing and need no undoing.
                if (e.Tween is { IsActive: true, Started: true } t)
                {
                    t.Goto(Math.Clamp(local - e.At, 0f, Span(t)), false);
                }
            }
        }

        lastPosition = local;
    }

    private protected override void OnLoopStart(int loopIndex)
    {
        // A yoyo loop begins where the previous one stopped, so rewinding would make the values
        // jump.
        if (LoopType == LoopType.Yoyo)
        {
            return;
        }

        // Goes backwards so that, where children share a property, the earliest one writes its
        // start value last.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            entries[i].Tween?.Rewind();
        }

        lastPosition = -1f;
    }

    private protected override void OnDeactivated()
    {
        foreach (var e in entries)
        {
            e.Tween?.Kill();
        }
    }

    /// <summary>
    /// Must agree with the end test in Tween.Goto. A delay of 0.5 and three loops of 1 s give 3.5.
    /// </summary>
    private static float Span(Tween t) => t.Delay + (t.Duration * Math.Max(t.Loops, 1));

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Owner is not null)
        {
            throw new InvalidOperationException("A tween can sit in one sequence only.");
        }

        // Also makes Tweens.Tick drop the child from its live list.
        tween.Owner = this;
        if (tween.Loops < 0)
        {
            // an endless child would never let the timeline end
            tween.Loops = 1;
        }

        AddEntry(new Entry(at, tween, null));
        Duration = Math.Max(Duration, at + Span(tween));
    }

    private void AddEntry(Entry entry)
    {
        var i = entries.Count;
        // The strict comparison places an entry after those with an equal time, so ties keep the
        // order in which they were added.
        while (i > 0 && entries[i - 1].At > entry.At)
        {
            i--;
        }

        entries.Insert(i, entry);
    }

    private readonly record struct Entry(float At, Tween? Tween, Action? Callback);
}
