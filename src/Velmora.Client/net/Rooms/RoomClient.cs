/*
 * Connects to the room server once and turns its binary messages into events for listeners.
 * Connect starts Run on a background task, which opens the socket, settles the handshake and then
 * reads messages while WriteLoop sends what Send has put in the outbox. A received frame goes
 * through Receive, Handle and Raise, which either queues the event for ProcessEvents or calls the
 * handlers at once, depending on ThreadSafeMode. Background code puts its log lines in a queue
 * that ProcessEvents empties, so the owner should call it regularly in either mode. Disconnect
 * ends the instance for good.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Velmora.Client.Net.Rooms;

/// <summary>Where to connect: host, port and the zone to use.</summary>
public sealed class RoomConfig
{
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 8080;

    public string Zone { get; set; } = "";
}

/// <summary>
/// Client of the real-time room server over a binary WebSocket. Network work runs on background
/// tasks; with <see cref="ThreadSafeMode"/> on, events wait in a queue until <see cref="ProcessEvents"/>
/// delivers them on the caller's thread, in arrival order.
/// </summary>
public sealed class RoomClient : IDisposable
{
    /// <summary>
    /// One limit for opening the socket, sending the hello and getting the reply together, not for
    /// each step.
    /// </summary>
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Counted from Disconnect. It covers both sending the rest of the outbox and waiting for the
    /// server's close, since both loops run on the same token.
    /// </summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);
    private readonly ConcurrentQueue<RoomEvent> pending = new();
    /// <summary>
    /// Log lines from the background tasks; they are written out only by ProcessEvents, even when
    /// ThreadSafeMode is off.
    /// </summary>
    private readonly ConcurrentQueue<string> notes = new();
    /// <summary>
    /// Has no lock. With ThreadSafeMode on it is read for dispatch only inside ProcessEvents, so
    /// register and clear listeners on that same thread.
    /// </summary>
    private readonly Dictionary<string, List<Action<RoomEvent>>> listeners = new(StringComparer.Ordinal);
    private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource cts = new();
    /// <summary>
    /// Becomes true when the server accepts the handshake, not when the socket opens.
    /// </summary>
    private volatile bool connected;
    /// <summary>
    /// This and refused record the outcome of the handshake. At most one of them is set, and
    /// neither is cleared afterwards.
    /// </summary>
    private volatile bool shook;
    private volatile bool refused;
    private volatile Room? lastJoined;
    private volatile IReadOnlyList<Room> roomList = [];
    private volatile RoomUser? mySelf;
    private volatile int compressAt = int.MaxValue;
    private volatile int maxFrame = RoomCodec.MaxMessageBytes;
    /// <summary>
    /// Goes from 0 to 1 once and is not reset, even when connecting fails, so another attempt needs
    /// a new client. An int because Interlocked.Exchange works on it.
    /// </summary>
    private int started;
    private int disposed;

    /// <param name="useWebSocket">Only the WebSocket transport exists; binary mode is always on.</param>
    public RoomClient(bool useWebSocket = true)
    {
        if (!useWebSocket)
        {
            throw new NotSupportedException("only the WebSocket transport is available");
        }
    }

    /// <summary>
    /// Read each time an event is raised, so set it before Connect. When off, handlers for network
    /// events run on the background task that read the message.
    /// </summary>
    public bool ThreadSafeMode { get; set; }

    public bool IsConnected => connected;

    /// <summary>The room joined last (the one in the last join reply); extension requests go there.</summary>
    public Room? LastJoinedRoom => lastJoined;

    /// <summary>The zone's rooms from the login reply.</summary>
    public IReadOnlyList<Room> RoomList => roomList;

    /// <summary>This client's user, from the login reply.</summary>
    public RoomUser? MySelf => mySelf;

    /// <summary>Objects of this many bytes or more are sent compressed (the handshake's "ct").</summary>
    public int CompressionThreshold => compressAt;

    /// <summary>The largest frame the server accepts (the handshake's "ms").</summary>
    public int MaxMessageSize => maxFrame;

    /// <summary>Every request sent, in order (for logs and tests).</summary>
    public int SentCount { get; private set; }

    /// <summary>Requests handed to <see cref="Send"/> and queued, oldest first.</summary>
    public List<RoomRequest> Sent { get; } = [];

    /// <summary>Queues an event as if it came from the network (tests).</summary>
    internal void Inject(string kind, params (string Key, object? Value)[] values) => Raise(kind, values);

    /// <summary>Makes the client report connected without a link (tests).</summary>
    internal void PretendConnected() => connected = true;

    /// <summary>Takes the oldest frame waiting to go out (tests without a link).</summary>
    internal bool TryTakeOutgoing(out byte[] frame) => outbox.Reader.TryRead(out frame!);

    public void AddEventListener(string kind, Action<RoomEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!listeners.TryGetValue(kind, out var list))
        {
            listeners[kind] = list = [];
        }

        // A handler added twice is called twice. One added while an event is being dispatched
        // first hears the next event.
        list.Add(handler);
    }

    public int ListenerCount => listeners.Values.Sum(l => l.Count);

    public void RemoveAllEventListeners() => listeners.Clear();

    /// <summary>Opens the link; the "connection" event says how it went. A second call is ignored.</summary>
    public void Connect(RoomConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // After Disconnect or an earlier Connect this returns without raising any event.
        if (Volatile.Read(ref disposed) == 1 || Interlocked.Exchange(ref started, 1) == 1)
        {
            return;
        }

        var host = config.Host.Contains(':', StringComparison.Ordinal) && !config.Host.StartsWith('[') ? "[" + config.Host + "]" : config.Host;
        Uri uri;
        try
        {
            uri = new Uri("ws://" + host + ":" + config.Port.ToString(CultureInfo.InvariantCulture) + RoomProtocol.WebSocketPath);
        }
        catch (UriFormatException e)
        {
            notes.Enqueue("Room link failed: " + e.Message);
            Raise(RoomEventKind.Connection, ("success", false), ("errorMessage", e.Message));
            return;
        }

        _ = Task.Run(() => Run(uri));
    }

    public void Send(RoomRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        byte[] frame;
        try
        {
            // Encoded here on the caller's thread, so changing the request afterwards does not
            // alter what is sent. The compression threshold is the one in force now; before the
            // handshake that is int.MaxValue.
            frame = RoomCodec.EncodeFrame(request.ToMessage(this), compressAt);
        }
        catch (RoomCodecException e)
        {
            Log.Warning("Room request not sent: " + e.Message);
            return;
        }

        var size = RoomCodec.PayloadLength(frame);
        // A payload of exactly maxFrame bytes still goes out; one byte more is logged and not
        // queued.
        if (size > maxFrame)
        {
            Log.Warning("Room request not sent: frame of " + size.ToString(CultureInfo.InvariantCulture) + " bytes is over the server's limit of "
                + maxFrame.ToString(CultureInfo.InvariantCulture));
            return;
        }

        SentCount++;
        Sent.Add(request);
        // The channel is unbounded, so this does not wait for the network. Frames queued before
        // the handshake is done stay here until WriteLoop starts, then go out in order.
        outbox.Writer.TryWrite(frame);
    }

    /// <summary>Delivers every queued event to its handlers on this thread.</summary>
    public void ProcessEvents()
    {
        while (notes.TryDequeue(out var line))
        {
            Log.Info(line);
        }

        // Runs until the queue is empty, so events that arrive or are raised by handlers meanwhile
        // are delivered in the same call. If a handler throws, the events behind it stay queued
        // for the next call.
        while (pending.TryDequeue(out var e))
        {
            Dispatch(e);
        }
    }

    /// <summary>Ends the link: what is queued goes out, then a close frame; nothing is raised afterwards.</summary>
    public void Disconnect()
    {
        // Set before anything else, because Raise checks it: from here on no new event gets
        // through. Events already queued are still delivered by ProcessEvents.
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        connected = false;
        // Completing the channel keeps the frames already in it: WriteLoop sends them, then leaves
        // its loop and sends the close frame.
        outbox.Writer.TryComplete();
        // Without a Connect there is nothing to flush and no server to wait for, so the token is
        // cancelled at once.
        if (Volatile.Read(ref started) == 0)
        {
            cts.Cancel();
            return;
        }

        // bounds the wait for the server's answer to the close frame
        cts.CancelAfter(CloseTimeout);
    }

    public void Dispose() => Disconnect();

    /// <summary>One binary message from the link: decoded and handled, or dropped with a log line.</summary>
    internal void Receive(ReadOnlySpan<byte> frame)
    {
        RoomObject message;
        try
        {
            // A frame that cannot be decoded costs only itself; the link stays up and the read
            // loop goes on.
            message = RoomCodec.DecodeFrame(frame);
        }
        catch (RoomCodecException e)
        {
            notes.Enqueue("Room message dropped: " + e.Message);
            return;
        }

        Handle(message);
    }

    private void Dispatch(RoomEvent e)
    {
        if (!listeners.TryGetValue(e.Kind, out var list))
        {
            return;
        }

        // Iterates over a copy so that a handler may add or clear listeners. Clearing them does
        // not stop the remaining handlers from getting this event.
        foreach (var h in list.ToArray())
        {
            h(e);
        }
    }

    private void Raise(string kind, params (string Key, object? Value)[] values)
    {
        if (Volatile.Read(ref disposed) == 1)
        {
            return;
        }

        // Each key may appear once per event; a repeated one makes ToDictionary throw.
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
        using var ws = new ClientWebSocket();
        try
        {
            // A linked source lets the connect timeout expire without cancelling cts, which both
            // loops use later.
            using (var t = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
            {
                t.CancelAfter(ConnectTimeout);
                await ws.ConnectAsync(uri, t.Token).ConfigureAwait(false);
                var hello = RoomProtocol.Message(RoomProtocol.SystemController, RoomProtocol.HandshakeAction,
                    new RoomObject().PutUtfString("api", RoomProtocol.ApiVersion).PutUtfString("cl", "Velmora"));
                // Sent directly rather than through the outbox. WriteLoop is not running yet, so
                // the hello goes out ahead of any queued request and two sends cannot overlap.
                await ws.SendAsync(RoomCodec.EncodeFrame(hello), WebSocketMessageType.Binary, true, t.Token).ConfigureAwait(false);
                var first = await ReceiveOne(ws, t.Token).ConfigureAwait(false) ?? throw new WebSocketException("closed before the handshake");
                Receive(first);
                // The first message must be the handshake reply. Anything else, such as a ping,
                // sets neither flag and fails the connection.
                if (!shook && !refused)
                {
                    throw new WebSocketException("no handshake reply");
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or RoomCodecException)
        {
            // A timeout ends here too, as an OperationCanceledException. So does a text or
            // oversized first message, which the read loop below would merely skip.
            notes.Enqueue("Room link failed: " + e.Message);
            Raise(RoomEventKind.Connection, ("success", false), ("errorMessage", e.Message));
            return;
        }

        if (refused)
        {
            // the refusal was raised already
            try
            {
                // WriteLoop was not started for a refused link, so the close frame has to be sent
                // from here.
                await CloseQuietly(ws).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }

            return;
        }

        // Reading and writing need separate tasks: a receive may wait indefinitely while requests
        // must still go out. The socket allows one send and one receive at the same time.
        var writer = Task.Run(() => WriteLoop(ws));
        try
        {
            while (!cts.IsCancellationRequested)
            {
                byte[]? bytes;
                try
                {
                    bytes = await ReceiveOne(ws, cts.Token).ConfigureAwait(false);
                }
                catch (RoomCodecException e)
                {
                    notes.Enqueue("Room message dropped: " + e.Message);
                    // ReceiveOne throws only after taking in the whole bad message, so the next
                    // read starts at a message boundary.
                    continue;
                }

                if (bytes is null)
                {
                    break;
                }

                Receive(bytes);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            notes.Enqueue("Room link closed: " + e.Message);
        }

        // Still true only when the link ended without Disconnect, which clears it first. It is
        // cleared before raising so that handlers see IsConnected as false.
        if (connected)
        {
            connected = false;
            Raise(RoomEventKind.ConnectionLost, ("reason", "closed"));
        }

        // Lets WriteLoop finish when the server closed first. Its end is awaited because leaving
        // this method disposes the socket it uses.
        outbox.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task WriteLoop(ClientWebSocket ws)
    {
        try
        {
            // Ends when the outbox is completed and empty, or when the token is cancelled.
            await foreach (var frame in outbox.Reader.ReadAllAsync(cts.Token).ConfigureAwait(false))
            {
                await ws.SendAsync(frame, WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
            }

            await CloseQuietly(ws).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            notes.Enqueue("Room send failed: " + e.Message);
        }
    }

    private async Task CloseQuietly(ClientWebSocket ws)
    {
        if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            // Sends the close frame without waiting for the answer. The read loop may have a
            // receive pending, and that is what picks up the server's close.
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token).ConfigureAwait(false);
        }
    }

    /// <summary>One whole binary message, or null when the link closed. Oversized and text messages are skipped.</summary>
    private static async Task<byte[]?> ReceiveOne(ClientWebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[8192];
        using var ms = new MemoryStream();
        var tooBig = false;
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // Fragments collected so far are discarded; a message cut off by the close is not
                // handed on.
                return null;
            }

            if (!tooBig)
            {
                // Checked before the bytes are stored, so the stream cannot grow past the limit.
                // Once over it, the rest of the message is read and thrown away until its end.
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
                // One message may take several reads: 20000 bytes need at least three with this
                // buffer.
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

            return ms.ToArray();
        }
    }

    private static (short Code, string Message) Error(RoomObject p)
    {
        var code = (short)p.GetInt("ec");
        return (code, RoomErrors.Message(code, p.GetUtfStringArray("ep")));
    }

    private void Handle(RoomObject m)
    {
        var controller = m.GetInt("c");
        var action = m.GetInt("a");
        // A missing payload becomes an empty object, so the cases below need no null check.
        var p = m.GetObject("p") ?? new RoomObject();
        // The key's presence marks an error, not its value: an "ec" of 0 still counts.
        var error = p.ContainsKey("ec");
        switch (controller, action)
        {
            case (RoomProtocol.SystemController, RoomProtocol.HandshakeAction):
                OnHandshake(p, error);
                break;
            case (RoomProtocol.SystemController, RoomProtocol.LoginAction):
                if (error)
                {
                    var (code, text) = Error(p);
                    Raise(RoomEventKind.LoginError, ("errorCode", code), ("errorMessage", text));
                    break;
                }

                var me = new RoomUser(p.GetInt("id"), p.GetUtfString("un") ?? string.Empty) { PrivilegeId = p.GetInt("pi") };
                mySelf = me;
                // User and room list are stored before the event is raised, so a login handler can
                // already read them from the client. A failed login leaves both as they were.
                roomList = ReadList(p.GetArray("rl"), a => Room.FromArray(a), "room");
                Raise(RoomEventKind.Login, ("zone", p.GetUtfString("zn")), ("user", me));
                break;
            case (RoomProtocol.SystemController, RoomProtocol.LogoutAction):
                // Only the zone's state is cleared; connected stays true because the link itself
                // is still open.
                mySelf = null;
                lastJoined = null;
                roomList = [];
                Raise(RoomEventKind.Logout, ("zone", p.GetUtfString("zn")));
                break;
            case (RoomProtocol.SystemController, RoomProtocol.JoinRoomAction):
                if (error)
                {
                    var (code, text) = Error(p);
                    Raise(RoomEventKind.RoomJoinError, ("errorCode", code), ("errorMessage", text));
                    break;
                }

                // Without a usable room array, lastJoined keeps its earlier value and no join
                // event is raised. A missing user list just gives a room without users.
                if (Room.FromArray(p.GetArray("r"), ReadList(p.GetArray("ul"), RoomUser.FromArray, "user")) is not { } room)
                {
                    notes.Enqueue("Room join reply dropped: no room array under \"r\"");
                    break;
                }

                // Later messages can change this before a queued event is delivered, so handlers
                // should take the room from the event rather than from LastJoinedRoom.
                lastJoined = room;
                Raise(RoomEventKind.RoomJoin, ("room", room));
                break;
            case (RoomProtocol.SystemController, RoomProtocol.PublicMessageAction):
                // Null when no room is joined or the id is not among that room's users, so
                // handlers must allow for a message without a sender.
                var sender = lastJoined?.Users.FirstOrDefault(u => u.Id == p.GetInt("u"));
                Raise(RoomEventKind.PublicMessage, ("message", p.GetUtfString("m")), ("sender", sender), ("room", lastJoined));
                break;
            case (RoomProtocol.SystemController, RoomProtocol.PingAction):
                // Needs no action, but has its own case so that it is not logged as ignored.
                break;
            case (RoomProtocol.ExtensionController, RoomProtocol.ExtensionAction):
                // "params" is never null here, while "room" is null when the server names none,
                // which keeps room id 0 distinct from no room.
                Raise(RoomEventKind.ExtensionResponse, ("cmd", p.GetUtfString("c")), ("params", p.GetObject("p") ?? new RoomObject()),
                    ("room", p.ContainsKey("r") ? p.GetInt("r") : (object?)null));
                break;
            default:
                notes.Enqueue("Room message ignored: controller " + controller.ToString(CultureInfo.InvariantCulture) + ", action " + action.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void OnHandshake(RoomObject p, bool error)
    {
        // Only the first reply counts. A later one would otherwise change the limits in
        // mid-session and raise a second connection event.
        if (shook || refused)
        {
            notes.Enqueue("Room handshake reply ignored: the link is set up");
            return;
        }

        if (error)
        {
            // Tells Run that an answer did come, so it closes the link instead of raising a second
            // failure.
            refused = true;
            var (code, text) = Error(p);
            notes.Enqueue("Room link refused (" + code.ToString(CultureInfo.InvariantCulture) + "): " + text);
            Raise(RoomEventKind.Connection, ("success", false), ("errorCode", code), ("errorMessage", text));
            return;
        }

        // without "ct" nothing is compressed; without "ms" this client's own cap holds
        var ct = p.GetInt("ct");
        var ms = p.GetInt("ms");
        compressAt = p.ContainsKey("ct") && ct > 0 ? ct : int.MaxValue;
        // The server can lower the limit but not raise it above this client's own cap.
        maxFrame = ms > 0 ? Math.Min(ms, RoomCodec.MaxMessageBytes) : RoomCodec.MaxMessageBytes;
        shook = true;
        // Set after both limits, so a thread that sees IsConnected as true also sees the
        // negotiated values.
        connected = true;
        Raise(RoomEventKind.Connection, ("success", true));
    }

    /// <summary>The entries of a list that read as what they should be; the others are skipped with a log line.</summary>
    private List<T> ReadList<T>(RoomArray? list, Func<RoomArray?, T?> read, string what)
        where T : class
    {
        var items = new List<T>();
        // A null list gives an empty result. Order is kept but positions can shift: if the second
        // of three entries is bad, two items come back and index 1 is logged.
        for (var i = 0; i < (list?.Count ?? 0); i++)
        {
            if (read(list!.GetArray(i)) is { } item)
            {
                items.Add(item);
            }
            else
            {
                notes.Enqueue("Room reply: " + what + " " + i.ToString(CultureInfo.InvariantCulture) + " skipped, not a " + what + " array");
            }
        }

        return items;
    }
}
