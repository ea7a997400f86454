using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A named channel asset; scenes wire raisers and listeners to it. Shares nothing with the bus.</summary>
public abstract class EventChannelSO
{
    public string Name { get; set; } = "";
}

public sealed class IntEventChannelSO : EventChannelSO
{
    public Action<int>? OnEventRaised { get; set; }

    public void RaiseEvent(int value) => OnEventRaised?.Invoke(value);
}

public sealed class StringEventChannelSO : EventChannelSO
{
    public Action<string>? OnEventRaised { get; set; }

    public void RaiseEvent(string value) => OnEventRaised?.Invoke(value);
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

public sealed class IntEventListener : EventChannelListener<IntEventChannelSO>
{
    public IntEvent? OnEventRaised = new();

    public void Respond(int value) => OnEventRaised?.Invoke(value);

    protected override void Attach(IntEventChannelSO channel) => channel.OnEventRaised += Respond;

    protected override void Detach(IntEventChannelSO channel) => channel.OnEventRaised -= Respond;
}

public sealed class StringEventListener : EventChannelListener<StringEventChannelSO>
{
    public StringEvent? OnEventRaised = new();

    public void Respond(string value) => OnEventRaised?.Invoke(value);

    protected override void Attach(StringEventChannelSO channel) => channel.OnEventRaised += Respond;

    protected override void Detach(StringEventChannelSO channel) => channel.OnEventRaised -= Respond;
}

public sealed class VoidEventListener : EventChannelListener<VoidEventChannelSO>
{
    public UiEvent? OnEventRaised = new();

    public void Respond() => OnEventRaised?.Invoke();

    protected override void Attach(VoidEventChannelSO channel) => channel.OnEventRaised += Respond;

    protected override void Detach(VoidEventChannelSO channel) => channel.OnEventRaised -= Respond;
}
