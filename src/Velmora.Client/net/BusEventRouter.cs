namespace Velmora.Client;

/// <summary>
/// A scene's own router: while the scene is loaded it sees each inbound message before the main router
/// and turns the messages it knows into bus events carrying the message text.
/// </summary>
public abstract class BusEventRouter : Component, IMessageRouter
{
    public bool TryHandle(InboundMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (EventOf(message.Msg) is not { } eventName)
        {
            return false;
        }

        EventDispatcher.Instance.Dispatch(eventName, message.Text);
        return true;
    }

    /// <summary>The event a message name becomes, or null when this router leaves it to the others.</summary>
    protected abstract string? EventOf(string msg);

    protected override void OnEnable() => Receiver.RegisterGameRouter(this);

    protected override void OnDisable() => Receiver.UnregisterGameRouter(this);
}
