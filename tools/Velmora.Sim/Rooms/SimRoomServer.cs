using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Velmora.Sim.Http;

namespace Velmora.Sim.Rooms;

/// <summary>
/// The real-time room server: binary WebSocket at /BlueBox/websocket on the room port, zone "Velmora",
/// the rooms "Skarn_TIMER" and "FN_TIMER". Rounds run off the simulator clock (it is added as a table)
/// and every request is handled under the simulator's state lock.
/// </summary>
public sealed class SimRoomServer : ISimTable, IDisposable
{
    public const string Zone = "Velmora";
    public const string Path = "/BlueBox/websocket";
    public const string Group = "default";
    private static readonly HashSet<string> MainLinkNotices = new(StringComparer.Ordinal)
    {
        "Jet_SFS_Game", "leave_me_from_Skarn_TIMER", "Fennic_SFS_Game", "REMOVE_ME_IN_FNT",
    };

    private readonly CancellationTokenSource cts = new();
    private readonly List<RoomPeer> peers = [];
    private SimListener? listener;
    private int nextPeer;
    private SimServer? sim;

    public SimRoomServer(int seed)
    {
        var random = new Random(seed);
        var skarnSeed = random.Next();
        var fennicSeed = random.Next();
        // ids come from the server: a client must read them from its replies
        var firstId = 10 + random.Next(90);
        Skarn = new SkarnRoom(this, new Random(skarnSeed), firstId) { IsGame = true };
        Fennic = new FennicRoom(this, new Random(fennicSeed), firstId + 1);
    }

    /// <summary>Objects of this many bytes or more go out compressed ("ct" of the handshake).</summary>
    public int CompressionThreshold { get; set; } = 1024;

    /// <summary>The largest frame either side takes ("ms" of the handshake); larger ones are dropped, in and out.</summary>
    public int MaxMessageSize { get; set; } = 500_000;

    public SkarnRoom Skarn { get; }

    public FennicRoom Fennic { get; }

    public int Port { get; private set; }

    internal SimServer Sim => sim ?? throw new InvalidOperationException("not attached");

    /// <summary>Room requests and main-link notices seen so far, as "room request" lines.</summary>
    public IReadOnlyList<string> Seen { get { lock (seen) { return [.. seen]; } } }

    private readonly List<string> seen = [];

    /// <summary>Binds the room port of the simulator's settings (0 = free) and adds the rooms to its clock.</summary>
    public static SimRoomServer StartOn(SimServer sim, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(sim);
        var rooms = new SimRoomServer(seed ?? RandomNumberGenerator.GetInt32(int.MaxValue));
        sim.AddTable(rooms);
        rooms.Listen(IPAddress.Parse(sim.Settings.BindAddress), sim.Settings.RoomPort);
        return rooms;
    }

    public void Attach(SimServer server) => sim = server;

    public void Tick(double seconds)
    {
        Skarn.Tick(seconds);
        Fennic.Tick(seconds);
    }

    /// <summary>The room games' notices on the main link: taken and logged.</summary>
    public bool Handle(SimConnection connection, SimRequest request)
    {
        if (!MainLinkNotices.Contains(request.Msg))
        {
            return false;
        }

        Note($"#{connection.Id} {connection.UserName} {request.Msg}");
        lock (seen)
        {
            seen.Add("main " + request.Msg);
        }

        return true;
    }

    private void Listen(IPAddress address, int port)
    {
        listener = SimListener.Start(address, port, "room", Note, (client, _) => Serve(client));
        Port = listener.Port;
        Note($"room server on {address}:{Port}");
    }

    internal void Note(string line) => sim?.Note("[rooms] " + line);

    internal IEnumerable<RoomPeer> PeersIn(string room)
    {
        lock (peers)
        {
            return [.. peers.Where(p => p.Room == room && p.IsOpen)];
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        using var socket = await SimWebSocketLink.UpgradeAsync(stream, cts.Token, Path).ConfigureAwait(false);
        if (socket is null)
        {
            return;
        }

        var peer = new RoomPeer(this, Interlocked.Increment(ref nextPeer), socket, cts.Token);
        lock (peers)
        {
            peers.Add(peer);
        }

        Note($"peer {peer.Id} open");
        try
        {
            var buffer = new byte[SimRoomCodec.MaxBytes + 8];
            while (socket.State == WebSocketState.Open)
            {
                var filled = 0;
                var tooBig = false;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (filled == buffer.Length)
                    {
                        tooBig = true;
                        filled = 0;
                    }

                    r = await socket.ReceiveAsync(buffer.AsMemory(filled), cts.Token).ConfigureAwait(false);
                    filled += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    Note($"peer {peer.Id} sent a close frame");
                    await peer.CloseAsync().ConfigureAwait(false);
                    break;
                }

                var why = tooBig ? "over the buffer" : r.MessageType != WebSocketMessageType.Binary ? "a text message" : null;
                var message = why is null ? SimRoomCodec.Unframe(buffer, filled, MaxMessageSize, out why) : null;
                if (message is null)
                {
                    Note($"peer {peer.Id} sent {filled} bytes that are not a room message ({why}); dropped");
                    continue;
                }

                Sim.RunLocked(() => OnMessage(peer, message));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            peer.Close();
            lock (peers)
            {
                peers.Remove(peer);
            }

            Note($"peer {peer.Id} closed");
        }
    }

    private void OnMessage(RoomPeer peer, SimRoomObject m)
    {
        var p = m.Obj("p") ?? new SimRoomObject();
        switch ((m.Int("c"), m.Int("a")))
        {
            case (0, 0):
                peer.Shook = true;
                peer.Send(Envelope(0, 0, new SimRoomObject().Set("tk", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)))
                    .Set("ct", CompressionThreshold).Set("ms", MaxMessageSize)));
                break;
            case (0, 1) when peer.Shook:
                Login(peer, p);
                break;
            case (0, 2) when peer.UserName is not null:
                Note($"peer {peer.Id} {peer.UserName} logged out");
                peer.Leave();
                peer.UserName = null;
                peer.Send(Envelope(0, 2, new SimRoomObject().Set("zn", Zone)));
                break;
            case (0, 4) when peer.UserName is not null:
                Join(peer, p);
                break;
            case (0, 29) when peer.Shook:
                peer.Send(Envelope(0, 29, new SimRoomObject()));
                break;
            case (1, 13) when peer.Room is not null:
                Extension(peer, p);
                break;
            default:
                Note($"peer {peer.Id} out-of-turn message c={m.Int("c")} a={m.Int("a")}; ignored");
                break;
        }
    }

    private IEnumerable<SimRoomGame> Games => [Skarn, Fennic];

    private void Login(RoomPeer peer, SimRoomObject p)
    {
        var zone = p.Text("zn") ?? "";
        var user = p.Text("un") ?? "";
        if (zone != Zone)
        {
            peer.Send(Envelope(0, 1, Error(1, zone)));
            return;
        }

        if (peer.UserName is not null)
        {
            peer.Send(Envelope(0, 1, Error(6, peer.UserName, Zone)));
            return;
        }
        // the games log in with an empty password, so the room trusts only a user who is logged in on the main link
        if (Sim.ConnectionOf(user) is null)
        {
            peer.Send(Envelope(0, 1, Error(2, user)));
            Note($"peer {peer.Id} login refused for {user}");
            return;
        }

        peer.UserName = user;
        Note($"peer {peer.Id} logged in as {user}");
        var rooms = new SimRoomArray(Games.Select(g => (object?)RoomArray(g)));
        peer.Send(Envelope(0, 1, new SimRoomObject().Set("zn", zone).Set("un", user).Set("pi", (short)1).Set("id", peer.Id)
            .Set("rs", (short)0).Set("rl", rooms)));
    }

    private void Join(RoomPeer peer, SimRoomObject p)
    {
        var game = p.Has("i") ? Games.FirstOrDefault(g => g.Id == p.Int("i")) : Games.FirstOrDefault(g => g.Name == p.Text("n"));
        if (game is null)
        {
            peer.Send(Envelope(0, 4, Error(22)));
            return;
        }

        if (peer.Room == game.Name)
        {
            peer.Send(Envelope(0, 4, Error(19, peer.UserName!)));
            return;
        }

        var inside = PeersIn(game.Name).Where(o => o != peer).ToList();
        if (inside.Count >= game.MaxUsers)
        {
            peer.Send(Envelope(0, 4, Error(20, game.Name)));
            return;
        }
        // joining a room leaves the one before
        peer.Leave();
        peer.Room = game.Name;
        peer.PlayerId = game.IsGame ? (short)Enumerable.Range(1, inside.Count + 1).First(n => inside.All(o => o.PlayerId != n)) : (short)0;
        Note($"peer {peer.Id} joined {game.Name}");
        var users = new SimRoomArray([.. inside.Append(peer).Select(o => (object?)new SimRoomArray([o.Id, o.UserName, (short)1, o.PlayerId, new SimRoomArray()]))]);
        peer.Send(Envelope(0, 4, new SimRoomObject().Set("r", RoomArray(game)).Set("ul", users)));
    }

    /// <summary>[id, name, group, isGame, isHidden, isPasswordProtected, userCount, maxUsers, variables (, spectators, maxSpectators)].</summary>
    private SimRoomArray RoomArray(SimRoomGame g)
    {
        var a = new SimRoomArray([g.Id, g.Name, Group, g.IsGame, false, false, (short)PeersIn(g.Name).Count(), (short)g.MaxUsers, new SimRoomArray()]);
        if (g.IsGame)
        {
            a.Add((short)0);
            a.Add((short)0);
        }

        return a;
    }

    private void Extension(RoomPeer peer, SimRoomObject p)
    {
        var cmd = p.Text("c") ?? "";
        var args = p.Obj("p") ?? new SimRoomObject();
        SimRoomGame game = peer.Room == Skarn.Name ? Skarn : Fennic;
        var request = args.Text("request") ?? "";
        lock (seen)
        {
            seen.Add(game.Name + " " + request + " " + args);
        }

        if (cmd != game.Command || p.Int("r") != game.Id)
        {
            Note($"peer {peer.Id} extension {cmd} for room {p.Int("r")} is not this room's; ignored");
            return;
        }

        game.Handle(peer, request, args);
    }

    internal static SimRoomObject Envelope(byte c, short a, SimRoomObject p) => new SimRoomObject().Set("c", c).Set("a", a).Set("p", p);

    /// <summary>An error reply: the code and the values its message is filled with.</summary>
    private static SimRoomObject Error(short code, params string[] values) => new SimRoomObject().Set("ec", code).Set("ep", values);

    public void Dispose()
    {
        cts.Cancel();
        listener?.Dispose();
        lock (peers)
        {
            foreach (var p in peers)
            {
                p.Close();
            }
        }
    }
}

/// <summary>One room client: its socket, its send queue, who it is and where.</summary>
public sealed class RoomPeer
{
    private readonly WebSocket socket;
    private readonly SimSendQueue<byte[]> outbox;

    private readonly SimRoomServer server;
    private readonly Task writer;

    internal RoomPeer(SimRoomServer server, int id, WebSocket socket, CancellationToken ct)
    {
        this.server = server;
        Id = id;
        this.socket = socket;
        outbox = new SimSendQueue<byte[]>(() => server.Sim.Settings.MaxSendQueueBytes);
        writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var f in outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
                {
                    await this.socket.SendAsync(f, WebSocketMessageType.Binary, true, ct).ConfigureAwait(false);
                    outbox.Written(f.Length);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }, ct);
    }

    public int Id { get; }

    public bool Shook { get; set; }

    public string? UserName { get; set; }

    public string? Room { get; set; }

    /// <summary>Place in a game room (1, 2, ...); 0 elsewhere.</summary>
    public short PlayerId { get; set; }

    /// <summary>The id this room handed out in its first reply; later requests must carry it.</summary>
    public string? SessionId { get; set; }

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Bytes handed to the peer and not yet written to its socket.</summary>
    public long QueuedBytes => outbox.QueuedBytes;

    public void Send(SimRoomObject envelope)
    {
        var frame = SimRoomCodec.Frame(envelope, server.CompressionThreshold);
        var size = frame.Length - ((frame[0] & 0x08) != 0 ? 5 : 3);
        if (size > server.MaxMessageSize)
        {
            server.Note($"peer {Id}: a frame of {size} bytes is over the limit of {server.MaxMessageSize}; not sent");
            return;
        }
        // a peer that stops reading must not make the server hold its frames without bound
        if (outbox.Add(frame, frame.Length, out var queued) == SimSendResult.Full)
        {
            server.Note($"peer {Id} does not read: {queued} bytes waiting to be sent, over {server.Sim.Settings.MaxSendQueueBytes}; closing");
            outbox.Close();
            socket.Abort();
        }
    }

    /// <summary>Out of its room: the visit ends.</summary>
    internal void Leave()
    {
        Room = null;
        SessionId = null;
        PlayerId = 0;
    }

    /// <summary>Answers a close frame once what is queued has gone out.</summary>
    internal async Task CloseAsync()
    {
        outbox.Close();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // a peer that stopped reading is not waited for: its link just ends
        await Task.WhenAny(writer, Task.Delay(Timeout.Infinite, cts.Token)).ConfigureAwait(false);
        if (!writer.IsCompleted)
        {
            return;
        }

        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Sends an extension response of the room's command.</summary>
    public void Reply(SimRoomGame game, SimRoomObject parameters) =>
        Send(SimRoomServer.Envelope(1, 13, new SimRoomObject().Set("c", game.Command).Set("r", game.Id).Set("p", parameters)));

    internal void Close() => outbox.Close();
}

/// <summary>A room's game: the round cycle and the extension requests.</summary>
public abstract class SimRoomGame(SimRoomServer server, string name, string command, int id)
{
    /// <summary>A game room: its users get player ids and its room array carries the spectator counts.</summary>
    public bool IsGame { get; init; }

    public int MaxUsers { get; set; } = 500;

    protected SimRoomServer Server { get; } = server;

    public string Name { get; } = name;

    public string Command { get; } = command;

    public int Id { get; } = id;

    public abstract void Tick(double seconds);

    internal abstract void Handle(RoomPeer peer, string request, SimRoomObject args);

    protected IEnumerable<RoomPeer> Players => Server.PeersIn(Name).Where(p => p.SessionId is not null);

    /// <summary>Hands out the visit's session id and lets the main link accept it too.</summary>
    protected bool StartVisit(RoomPeer peer, SimRoomObject args)
    {
        var main = peer.UserName is { } u ? Server.Sim.ConnectionOf(u) : null;
        if (main is null || args.Text("userName") != peer.UserName || !main.TakeKey(args.Text("sessionId")))
        {
            Server.Note($"peer {peer.Id} join refused: user or session key does not match the main link");
            return false;
        }

        peer.SessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        main.AcceptSessionKey(peer.SessionId);
        return true;
    }

    protected bool KeyOk(RoomPeer peer, SimRoomObject args, string request)
    {
        if (peer.SessionId is not null && args.Text("sessionId") == peer.SessionId)
        {
            return true;
        }

        Server.Note($"peer {peer.Id} {request} ignored: wrong session id");
        return false;
    }

    protected double Balance(RoomPeer p) => Server.Sim.GetBalance(p.UserName!);

    protected void SetBalance(RoomPeer p, double value) => Server.Sim.SetBalance(p.UserName!, Math.Round(value, 2));
}
