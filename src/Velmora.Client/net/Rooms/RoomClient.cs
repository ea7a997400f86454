using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;
using Velmora.Engine;

namespace Velmora.Client.Net.Rooms;

/// <summary>Event kinds a room client raises.</summary>
public static class RoomEventKind
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string Login = "login";
    public const string LoginError = "loginError";
    public const string ConfigLoadFailure = "configLoadFailure";
    public const string RoomJoin = "roomJoin";
    public const string RoomJoinError = "roomJoinError";
    public const string PublicMessage = "publicMessage";
    public const string ExtensionResponse = "extensionResponse";
}

/// <summary>One event with its parameters ("success", "errorCode", "errorMessage", "room", "params", ...).</summary>
public sealed class RoomEvent(string kind, IReadOnlyDictionary<string, object?> parameters)
{
    public string Kind { get; } = kind;

    public IReadOnlyDictionary<string, object?> Params { get; } = parameters;

    public object? this[string key] => Params.TryGetValue(key, out var v) ? v : null;
}

/// <summary>A joined room.</summary>
public sealed class Room(int id, string name)
{
    public int Id { get; } = id;

    public string Name { get; } = name;

    public override string ToString() => "[Room: " + Name + ", Id: " + Id.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>Where to connect: host, port and the zone to use.</summary>
public sealed class RoomConfig
{
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 8080;

    public string Zone { get; set; } = "";
}

/// <summary>Requests a client can send.</summary>
public abstract class RoomRequest
{
    internal abstract RoomObject ToMessage(RoomClient client);
}

public sealed class LoginRequest(string userName, string password, string zone) : RoomRequest
{
    public string UserName { get; } = userName;

    public string Zone { get; } = zone;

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

    internal override RoomObject ToMessage(RoomClient client) => RoomProtocol.Message(RoomProtocol.ExtensionController, RoomProtocol.ExtensionAction,
        new RoomObject().PutUtfString("c", Command).PutInt("r", Room?.Id ?? -1).PutObject("p", Parameters));
}

/// <summary>Controller and action numbers of the room protocol's envelope {c, a, p}.</summary>
public static class RoomProtocol
{
    public const byte SystemController = 0;
    public const byte ExtensionController = 1;
    public const short HandshakeAction = 0;
    public const short LoginAction = 1;
    public const short JoinRoomAction = 4;
    public const short PublicMessageAction = 7;
    public const short ExtensionAction = 13;

    public static RoomObject Message(byte controller, short action, RoomObject parameters) =>
        new RoomObject().PutByte("c", controller).PutShort("a", action).PutObject("p", parameters);
}

/// <summary>
/// Client of the real-time room server over a binary WebSocket. Network work runs on background
/// tasks; with <see cref="ThreadSafeMode"/> on, events wait in a queue until <see cref="ProcessEvents"/>
/// delivers them on the caller's thread, in arrival order.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    private readonly ConcurrentQueue<RoomEvent> pending = new();
    private readonly ConcurrentQueue<string> notes = new();
    private readonly Dictionary<string, List<Action<RoomEvent>>> listeners = new(StringComparer.Ordinal);
    private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource cts = new();
    private ClientWebSocket? socket;
    private volatile bool connected;
    private volatile Room? lastJoined;
    private int started;

    /// <param name="useWebSocket">Only the WebSocket transport exists; binary mode is always on.</param>
    public RoomClient(bool useWebSocket = true)
    {
        if (!useWebSocket)
        {
            throw new NotSupportedException("only the WebSocket transport is available");
        }
    }

    public bool ThreadSafeMode { get; set; }

    public bool IsConnected => connected;

    /// <summary>The room joined last; extension requests go there.</summary>
    public Room? LastJoinedRoom => lastJoined;

    /// <summary>Every request sent, in order (for logs and tests).</summary>
    public int SentCount { get; private set; }

    /// <summary>Requests handed to <see cref="Send"/>, oldest first.</summary>
    public List<RoomRequest> Sent { get; } = [];

    /// <summary>Queues an event as if it came from the network (tests).</summary>
    internal void Inject(string kind, params (string Key, object? Value)[] values) => Raise(kind, values);

    /// <summary>Makes the client report connected without a link (tests).</summary>
    internal void PretendConnected() => connected = true;

    public void AddEventListener(string kind, Action<RoomEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!listeners.TryGetValue(kind, out var list))
        {
            listeners[kind] = list = [];
        }

        list.Add(handler);
    }

    public int ListenerCount => listeners.Values.Sum(l => l.Count);

    public void RemoveAllEventListeners() => listeners.Clear();

    /// <summary>Opens the link; the "connection" event says how it went. A second call is ignored.</summary>
    public void Connect(RoomConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Interlocked.Exchange(ref started, 1) == 1)
        {
            return;
        }

        var host = config.Host.Contains(':', StringComparison.Ordinal) && !config.Host.StartsWith('[') ? "[" + config.Host + "]" : config.Host;
        var uri = new Uri("ws://" + host + ":" + config.Port.ToString(CultureInfo.InvariantCulture) + "/websocket");
        _ = Task.Run(() => Run(uri));
    }

    public void Send(RoomRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        byte[] frame;
        try
        {
            frame = RoomCodec.EncodeFrame(request.ToMessage(this));
        }
        catch (RoomCodecException e)
        {
            Log.Warning("Room request not sent: " + e.Message);
            return;
        }

        SentCount++;
        Sent.Add(request);
        outbox.Writer.TryWrite(frame);
    }

    /// <summary>Delivers every queued event to its handlers on this thread.</summary>
    public void ProcessEvents()
    {
        while (notes.TryDequeue(out var line))
        {
            Log.Info(line);
        }

        while (pending.TryDequeue(out var e))
        {
            Dispatch(e);
        }
    }

    public void Disconnect()
    {
        connected = false;
        cts.Cancel();
        outbox.Writer.TryComplete();
        try
        {
            socket?.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Disconnect();
        socket?.Dispose();
        cts.Dispose();
    }

    private void Dispatch(RoomEvent e)
    {
        if (!listeners.TryGetValue(e.Kind, out var list))
        {
            return;
        }

        foreach (var h in list.ToArray())
        {
            h(e);
        }
    }

    private void Raise(string kind, params (string Key, object? Value)[] values)
    {
        var e = new RoomEvent(kind, values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal));
        if (ThreadSafeMode)
        {
            pending.Enqueue(e);
        }
        else
        {
            Dispatch(e);
        }
    }

    private async Task Run(Uri uri)
    {
        var ws = new ClientWebSocket();
        socket = ws;
        try
        {
            using (var t = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
            {
                t.CancelAfter(ConnectTimeout);
                await ws.ConnectAsync(uri, t.Token).ConfigureAwait(false);
                var hello = RoomProtocol.Message(RoomProtocol.SystemController, RoomProtocol.HandshakeAction,
                    new RoomObject().PutUtfString("api", "1.0").PutUtfString("cl", "Velmora"));
                await ws.SendAsync(RoomCodec.EncodeFrame(hello), WebSocketMessageType.Binary, true, t.Token).ConfigureAwait(false);
                var first = await ReceiveOne(ws, t.Token).ConfigureAwait(false);
                if (first is null || first.GetInt("a") != RoomProtocol.HandshakeAction)
                {
                    throw new WebSocketException("no handshake reply");
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or RoomCodecException or UriFormatException)
        {
            notes.Enqueue("Room link failed: " + e.Message);
            Raise(RoomEventKind.Connection, ("success", false), ("errorMessage", e.Message));
            return;
        }

        connected = true;
        Raise(RoomEventKind.Connection, ("success", true));
        _ = Task.Run(() => WriteLoop(ws));
        try
        {
            while (!cts.IsCancellationRequested)
            {
                RoomObject? message;
                try
                {
                    message = await ReceiveOne(ws, cts.Token).ConfigureAwait(false);
                }
                catch (RoomCodecException e)
                {
                    notes.Enqueue("Room message dropped: " + e.Message);
                    continue;
                }

                if (message is null)
                {
                    break;
                }

                Handle(message);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            notes.Enqueue("Room link closed: " + e.Message);
        }

        if (connected)
        {
            connected = false;
            Raise(RoomEventKind.ConnectionLost, ("reason", "closed"));
        }
    }

    private async Task WriteLoop(ClientWebSocket ws)
    {
        try
        {
            await foreach (var frame in outbox.Reader.ReadAllAsync(cts.Token).ConfigureAwait(false))
            {
                await ws.SendAsync(frame, WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            notes.Enqueue("Room send failed: " + e.Message);
        }
    }

    /// <summary>One whole binary message, or null when the link closed. Oversized and text messages are skipped.</summary>
    private static async Task<RoomObject?> ReceiveOne(ClientWebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[8192];
        using var ms = new MemoryStream();
        var tooBig = false;
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            if (!tooBig)
            {
                if (ms.Length + r.Count > RoomCodec.MaxMessageBytes + 5)
                {
                    tooBig = true;
                    ms.SetLength(0);
                }
                else
                {
                    ms.Write(buffer, 0, r.Count);
                }
            }

            if (!r.EndOfMessage)
            {
                continue;
            }

            if (tooBig)
            {
                throw new RoomCodecException("message over " + RoomCodec.MaxMessageBytes + " bytes");
            }

            if (r.MessageType != WebSocketMessageType.Binary)
            {
                throw new RoomCodecException("text message on a binary link");
            }

            return RoomCodec.DecodeFrame(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        }
    }

    private void Handle(RoomObject m)
    {
        var controller = m.GetInt("c");
        var action = m.GetInt("a");
        var p = m.GetObject("p") ?? new RoomObject();
        var error = p.ContainsKey("ec");
        switch (controller, action)
        {
            case (RoomProtocol.SystemController, RoomProtocol.LoginAction):
                if (error)
                {
                    Raise(RoomEventKind.LoginError, ("errorCode", (short)p.GetInt("ec")), ("errorMessage", p.GetUtfString("em") ?? string.Empty));
                }
                else
                {
                    Raise(RoomEventKind.Login, ("zone", p.GetUtfString("zn")), ("userName", p.GetUtfString("un")));
                }

                break;
            case (RoomProtocol.SystemController, RoomProtocol.JoinRoomAction):
                if (error)
                {
                    Raise(RoomEventKind.RoomJoinError, ("errorCode", (short)p.GetInt("ec")), ("errorMessage", p.GetUtfString("em") ?? string.Empty));
                }
                else
                {
                    var r = p.GetObject("r") ?? new RoomObject();
                    var room = new Room(r.GetInt("id"), r.GetUtfString("n") ?? string.Empty);
                    lastJoined = room;
                    Raise(RoomEventKind.RoomJoin, ("room", room));
                }

                break;
            case (RoomProtocol.SystemController, RoomProtocol.PublicMessageAction):
                Raise(RoomEventKind.PublicMessage, ("message", p.GetUtfString("m")), ("sender", p.GetUtfString("u")));
                break;
            case (RoomProtocol.ExtensionController, RoomProtocol.ExtensionAction):
                Raise(RoomEventKind.ExtensionResponse, ("cmd", p.GetUtfString("c")), ("params", p.GetObject("p") ?? new RoomObject()));
                break;
            default:
                notes.Enqueue("Room message ignored: controller " + controller.ToString(CultureInfo.InvariantCulture) + ", action " + action.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }
}
