namespace Velmora.Client;

/// <summary>
/// The string-keyed event bus. Listeners are kept per name in order of subscription; a listener is
/// equal to another when target and method are the same, which is what removal relies on.
/// Main thread only.
/// </summary>
public sealed class EventDispatcher : Component
{
    public const string ObjectName = "EventDispatcher";

    // the live bus is a static the whole client shares
    public static EventDispatcher? instance;

    private readonly Dictionary<string, List<Delegate?>> eventListeners = new(StringComparer.Ordinal);

    static EventDispatcher()
    {
        World.Resetting += static () =>
        {
            instance = null;
            InstanceCreated = null;
        };
    }

    /// <summary>Raised when a new bus was made (first use, or after the old one was destroyed with its scene).</summary>
    public static event Action<EventDispatcher>? InstanceCreated;

    /// <summary>The live bus; made on first use in the active scene.</summary>
    public static EventDispatcher Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance))
            {
                return instance!;
            }

            var scene = SceneManager.GetActiveScene() ?? throw new InvalidOperationException("The event bus needs a loaded scene.");
            var go = GameObject.CreateIn(scene, ObjectName, ui: false);
            instance = go.AddComponent<EventDispatcher>();
            InstanceCreated?.Invoke(instance);
            return instance;
        }
    }

    /// <summary>Event names that currently have at least one listener.</summary>
    public IReadOnlyCollection<string> EventNames => eventListeners.Keys;

    public int ListenerCount(string eventName) => eventListeners.TryGetValue(eventName, out var l) ? l.Count : 0;

    public void Subscribe(string eventName, Action listener) => Add(eventName, listener);

    public void Subscribe<T>(string eventName, Action<T> listener) => Add(eventName, listener);

    /// <summary>Subscribes under the namespace-qualified name of T.</summary>
    public void Subscribe<T>(Action<T> listener) => Add(TypeKey<T>(), listener);

    public void Unsubscribe(string eventName, Action listener) => Remove(eventName, listener);

    public void Unsubscribe<T>(string eventName, Action<T> listener) => Remove(eventName, listener);

    public void Unsubscribe<T>(Action<T> listener) => Remove(TypeKey<T>(), listener);

    /// <summary>Subscribes, or unsubscribes when <paramref name="on"/> is false: one list of a component's listeners serves both.</summary>
    public void Toggle(bool on, string eventName, Action listener)
    {
        if (on)
        {
            Subscribe(eventName, listener);
        }
        else
        {
            Unsubscribe(eventName, listener);
        }
    }

    public void Toggle<T>(bool on, string eventName, Action<T> listener)
    {
        if (on)
        {
            Subscribe(eventName, listener);
        }
        else
        {
            Unsubscribe(eventName, listener);
        }
    }

    /// <summary>Removes, under every name, each listener whose target is the subscriber.</summary>
    public void UnsubscribeAll(object subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        foreach (var name in eventListeners.Keys.ToArray())
        {
            var list = eventListeners[name];
            list.RemoveAll(d => d is not null && ReferenceEquals(d.Target, subscriber));
            if (list.Count == 0)
            {
                eventListeners.Remove(name);
            }
        }
    }

    public void Dispatch(string eventName)
    {
        if (ListenersOf(eventName) is not { } listeners)
        {
            return;
        }

        foreach (var d in listeners)
        {
            if (d is not Action a)
            {
                throw new InvalidCastException($"Listener of '{eventName}' takes a payload ({d.GetType().Name}); dispatched without one.");
            }

            a();
        }

        Log.Warning("listeners found for event: " + eventName);
    }

    public void Dispatch<T>(string eventName, T payload)
    {
        if (ListenersOf(eventName) is not { } listeners)
        {
            return;
        }

        foreach (var d in listeners)
        {
            if (d is not Action<T> a)
            {
                throw new InvalidCastException($"Listener of '{eventName}' is {d.GetType().Name}; dispatched with {typeof(T).Name}.");
            }

            a(payload);
        }

        Log.Warning("listeners found for event: " + eventName);
    }

    /// <summary>Dispatches under the namespace-qualified name of T.</summary>
    public void Dispatch<T>(T payload) => Dispatch(TypeKey<T>(), payload);

    protected override void OnDestroy()
    {
        eventListeners.Clear();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static string TypeKey<T>() => typeof(T).FullName ?? typeof(T).Name;

    // a copy, so that a listener that (un)subscribes under the same name cannot break the walk;
    // null (and the warning logged) when nobody listens under the name
    private List<Delegate>? ListenersOf(string eventName)
    {
        if (!eventListeners.TryGetValue(eventName, out var list))
        {
            Log.Warning("No listeners found for event: " + eventName);
            return null;
        }

        var copy = new List<Delegate>(list.Count);
        foreach (var d in list)
        {
            if (d is not null)
            {
                copy.Add(d);
            }
        }

        return copy;
    }

    private void Add(string eventName, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listener);
        if (!eventListeners.TryGetValue(eventName, out var list))
        {
            list = [];
            eventListeners[eventName] = list;
        }

        list.Add(listener);
    }

    private void Remove(string eventName, Delegate listener)
    {
        if (listener is null || !eventListeners.TryGetValue(eventName, out var list))
        {
            return;
        }

        // delegate equality is target and method, the same rule the bus documents
        var i = list.FindIndex(d => d is not null && d.Equals(listener));
        if (i < 0)
        {
            return;
        }

        list.RemoveAt(i);
        if (list.Count == 0)
        {
            eventListeners.Remove(eventName);
        }
    }
}
