namespace Velmora.Engine;

/// <summary>A list of listeners, called in the order they were added.</summary>
public class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener (the same delegate that was added).</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            UiCall.Safe(l);
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            UiCall.Safe(() => l(value));
        }
    }
}

public sealed class ButtonClickedEvent : UiEvent
{
}

internal static class UiCall
{
    public static void Safe(Action a)
    {
        try
        {
            a();
        }
        // a faulty listener must not stop the other listeners or the frame
        catch (Exception e) when (!World.RethrowExceptions)
        {
            Log.Error(e.ToString());
        }
    }
}
