/*
 * Turns what a client wants to do into the envelope the room server expects. Each request keeps
 * its constructor values, and its ToMessage puts them under short keys and wraps them through
 * RoomProtocol.Message with a controller and action number. RoomSession sends them in order: login
 * once connected, join once logged in, then extension requests for the game.
 */
namespace Velmora.Client.Net.Rooms;

/// <summary>Requests a client can send.</summary>
public abstract class RoomRequest
{
    internal abstract RoomObject ToMessage(RoomClient client);
}

public sealed class LoginRequest(string userName, string password, string zone) : RoomRequest
{
    public string UserName { get; } = userName;

    public string Zone { get; } = zone;

    /// <summary>
    /// The password has no property, unlike the name and zone, so it leaves this class only inside
    /// the message.
    /// </summary>
    internal override RoomObject ToMessage(RoomClient client) => RoomProtocol.Message(RoomProtocol.SystemController, RoomProtocol.LoginAction,
        new RoomObject().PutUtfString("zn", Zone).PutUtfString("un", UserName).PutUtfString("pw", password));
}

public sealed class JoinRoomRequest(string roomName) : RoomRequest
{
    public string RoomName { get; } = roomName;

    internal override RoomObject ToMessage(RoomClient client) => RoomProtocol.Message(RoomProtocol.SystemController, RoomProtocol.JoinRoomAction,
        new RoomObject().PutUtfString("n", RoomName));
}

public sealed class ExtensionRequest(string command, RoomObject parameters, Room? room) : RoomRequest
{
    public string Command { get; } = command;

    public RoomObject Parameters { get; } = parameters;

    public Room? Room { get; } = room;

    /// <summary>
    /// Without a room, "r" is sent as -1, as when RoomSession sends before LastJoinedRoom is set.
    /// Parameters are nested by reference, not copied.
    /// </summary>
    internal override RoomObject ToMessage(RoomClient client) => RoomProtocol.Message(RoomProtocol.ExtensionController, RoomProtocol.ExtensionAction,
        new RoomObject().PutUtfString("c", Command).PutInt("r", Room?.Id ?? -1).PutObject("p", Parameters));
}

/// <summary>Controller and action numbers of the room protocol's envelope {c, a, p}.</summary>
public static class RoomProtocol
{
    /// <summary>
    /// Controllers are bytes and actions are shorts because Message stores them with PutByte and
    /// PutShort; the types decide the wire kind.
    /// </summary>
    public const byte SystemController = 0;
    public const byte ExtensionController = 1;
    public const short HandshakeAction = 0;
    public const short LoginAction = 1;
    public const short LogoutAction = 2;
    public const short JoinRoomAction = 4;
    public const short PublicMessageAction = 7;
    public const short PingAction = 29;
    public const short ExtensionAction = 13;

    /// <summary>The path the server serves its binary WebSocket on.</summary>
    public const string WebSocketPath = "/BlueBox/websocket";

    /// <summary>API version sent in the handshake.</summary>
    public const string ApiVersion = "1.7.8";

    /// <summary>
    /// Joining FN_TIMER, for example, gives {c=0, a=4, p={n="FN_TIMER"}}, with the keys in that
    /// order.
    /// </summary>
    public static RoomObject Message(byte controller, short action, RoomObject parameters) =>
        new RoomObject().PutByte("c", controller).PutShort("a", action).PutObject("p", parameters);
}
