namespace Velmora.Client.Games.Roulette;

/// <summary>
/// A component's bus handlers, named once: subscribed together when it is enabled and unsubscribed
/// together when it is disabled (the bus may already be gone when a scene unloads).
/// </summary>
public sealed class BusBindings
{
    private readonly List<(Action<EventDispatcher> On, Action<EventDispatcher> Off)> bindings = [];

    public BusBindings On(string eventName, Action handler)
    {
        bindings.Add((b => b.Subscribe(eventName, handler), b => b.Unsubscribe(eventName, handler)));
        return this;
    }

    public BusBindings On(string eventName, Action<string> handler)
    {
        bindings.Add((b => b.Subscribe(eventName, handler), b => b.Unsubscribe(eventName, handler)));
        return this;
    }

    public BusBindings On(string eventName, Action<int> handler)
    {
        bindings.Add((b => b.Subscribe(eventName, handler), b => b.Unsubscribe(eventName, handler)));
        return this;
    }

    public void Bind()
    {
        var bus = EventDispatcher.Instance;
        bindings.ForEach(x => x.On(bus));
    }

    public void Unbind()
    {
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bindings.ForEach(x => x.Off(bus));
        }
    }
}

/// <summary>The requests and the ways out that the Tomsek, Pavrel, Drevin and Mendor games share.</summary>
internal static class VariantRequests
{
    /// <summary>{"msg":M,"session_key":K,"soft":S}: the joins and the Drevin history request.</summary>
    public static string Join(string msg) => Shell.TableRequests.Join(msg);

    /// <summary>{"msg":M,"session_key":K,"CONNECTIVITY_DEVICE":D,"soft":S}.</summary>
    public static string Leave(string msg) => Shell.TableRequests.WithDevice(msg);

    public static string Reconnect(string gameType) => JsonRecord.ToJson(new ReconnectGame
    {
        user_name = RouletteSession.PlayerName,
        game_type = gameType,
        session_key = Globe.SessionKey,
    });

    /// <summary>Whether the last message the server sent was <paramref name="msg"/>.</summary>
    public static bool LastMessageIs(string msg) =>
        JsonRecord.TryFromJson<GetSessionKey>(Globe.ServerMessage, out var env) && env.msg == msg;

    public static void Show(Text? label, string text)
    {
        if (label is not null)
        {
            label.Content = text;
        }
    }

    public static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
}
