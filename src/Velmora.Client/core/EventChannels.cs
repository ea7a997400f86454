namespace Velmora.Client;

/// <summary>A named channel asset; scenes wire raisers and listeners to it. Shares nothing with the bus.</summary>
public abstract class EventChannelSO
{
    public string Name { get; set; } = "";
}

/// <summary>A channel that carries one value with each raise.</summary>
public abstract class ValueEventChannelSO<T> : EventChannelSO
{
    public Action<T>? OnEventRaised { get; set; }

    public void RaiseEvent(T value) => OnEventRaised?.Invoke(value);
}

public sealed class IntEventChannelSO : ValueEventChannelSO<int>
{
}

public sealed class StringEventChannelSO : ValueEventChannelSO<string>
{
}

public sealed class VoidEventChannelSO : EventChannelSO
{
    public Action? OnEventRaised { get; set; }

    public void RaiseEvent() => OnEventRaised?.Invoke();
}

public sealed class IntEvent : UiEvent<int>
{
}

public sealed class StringEvent : UiEvent<string>
{
}

/// <summary>The channel assets by name, standing in for the "Events/" resource folder.</summary>
public static class EventChannelAssets
{
    private static readonly Dictionary<string, EventChannelSO> Assets = new(StringComparer.Ordinal);

    static EventChannelAssets()
    {
        World.Resetting += Assets.Clear;
    }

    public static void Register(EventChannelSO channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Assets[channel.Name] = channel;
    }

    public static T? Load<T>(string name)
        where T : EventChannelSO => Assets.TryGetValue(name, out var c) ? c as T : null;
}

/// <summary>Listener component: takes the shared asset of its channel's name and answers each raise with its event.</summary>
public abstract class EventChannelListener<TChannel> : Component
    where TChannel : EventChannelSO
{
    // scene-set
    public TChannel? _channel;

    protected override void Awake()
    {
        if (_channel is null)
        {
            return;
        }

        var name = _channel.Name;
        _channel = EventChannelAssets.Load<TChannel>(name);
        if (_channel is null)
        {
            Log.Error("'" + name + "' not found in Resources/Events");
        }
    }

    protected override void OnEnable()
    {
        if (_channel is not null)
        {
            Attach(_channel);
        }
    }

    protected override void OnDisable()
    {
        if (_channel is not null)
        {
            Detach(_channel);
        }
    }

    protected abstract void Attach(TChannel channel);

    protected abstract void Detach(TChannel channel);
}

/// <summary>A listener of a value channel: each raise invokes its event with the value.</summary>
public abstract class ValueEventListener<TChannel, T, TEvent> : EventChannelListener<TChannel>
    where TChannel : ValueEventChannelSO<T>
    where TEvent : UiEvent<T>, new()
{
    public TEvent? OnEventRaised = new();

    public void Respond(T value) => OnEventRaised?.Invoke(value);

    protected override void Attach(TChannel channel) => channel.OnEventRaised += Respond;

    protected override void Detach(TChannel channel) => channel.OnEventRaised -= Respond;
}

public sealed class IntEventListener : ValueEventListener<IntEventChannelSO, int, IntEvent>
{
}

public sealed class StringEventListener : ValueEventListener<StringEventChannelSO, string, StringEvent>
{
}

public sealed class VoidEventListener : EventChannelListener<VoidEventChannelSO>
{
    public UiEvent? OnEventRaised = new();

    public void Respond() => OnEventRaised?.Invoke();

    protected override void Attach(VoidEventChannelSO channel) => channel.OnEventRaised += Respond;

    protected override void Detach(VoidEventChannelSO channel) => channel.OnEventRaised -= Respond;
}
