using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Velmora.Sim.Http;

namespace Velmora.Sim.Rooms;

/// <summary>
/// The real-time room server: binary WebSocket on the room port, zone "Velmora", the rooms
/// "Skarn_TIMER" and "FN_TIMER". Rounds run off the simulator clock (it is added as a table) and
/// every request is handled under the simulator's state lock.
/// </summary>
public sealed class SimRoomServer : ISimTable, IDisposable
{
    public const string Zone = "Velmora";
    private static readonly HashSet<string> MainLinkNotices = new(StringComparer.Ordinal)
    {
        "Jet_SFS_Game", "leave_me_from_Skarn_TIMER", "Fennic_SFS_Game", "REMOVE_ME_IN_FNT",
    };

    private readonly CancellationTokenSource _cts = new();
    private readonly List<RoomPeer> _peers = [];
    private TcpListener? _listener;
    private int _nextPeer;
    private SimServer? _sim;

    public SimRoomServer(int seed)
    {
        var random = new Random(seed);
        Skarn = new SkarnRoom(this, new Random(random.Next()));
        Fennic = new FennicRoom(this, new Random(random.Next()));
    }

    public SkarnRoom Skarn { get; }

    public FennicRoom Fennic { get; }

    public int Port { get; private set; }

    internal SimServer Sim => _sim ?? throw new InvalidOperationException("not attached");

    /// <summary>Room requests and main-link notices seen so far, as "room request" lines.</summary>
    public IReadOnlyList<string> Seen { get { lock (_seen) return [.. _seen]; } }

    private readonly List<string> _seen = [];

    /// <summary>Binds the room port of the simulator's settings (0 = free) and adds the rooms to its clock.</summary>
    public static SimRoomServer StartOn(SimServer sim, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(sim);
        var rooms = new SimRoomServer(seed ?? RandomNumberGenerator.GetInt32(int.MaxValue));
        sim.AddTable(rooms);
        rooms.Listen(IPAddress.Parse(sim.Settings.BindAddress), sim.Settings.RoomPort);
        return rooms;
    }

    public void Attach(SimServer server) => _sim = server;

    public void Tick(double seconds)
    {
        Skarn.Tick(seconds);
        Fennic.Tick(seconds);
    }

    /// <summary>The room games' notices on the main link: taken and logged.</summary>
    public bool Handle(SimConnection connection, SimRequest request)
    {
        if (!MainLinkNotices.Contains(request.Msg))
            return false;
        Note($"#{connection.Id} {connection.UserName} {request.Msg}");
        lock (_seen)
            _seen.Add("main " + request.Msg);
        return true;
    }

    private void Listen(IPAddress address, int port)
    {
        _listener = new TcpListener(address, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Note($"room server on {address}:{Port}");
        _ = Task.Run(AcceptLoop);
    }

    internal void Note(string line) => _sim?.Note("[rooms] " + line);

    internal IEnumerable<RoomPeer> PeersIn(string room)
    {
        lock (_peers)
            return [.. _peers.Where(p => p.Room == room && p.IsOpen)];
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { break; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            using var head = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
            head.CancelAfter(TimeSpan.FromSeconds(5));
            if (await SimWebSocketLink.Handshake(stream, head.Token).ConfigureAwait(false) is null)
                return;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
            return;
        }
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        var peer = new RoomPeer(Interlocked.Increment(ref _nextPeer), socket, _cts.Token);
        lock (_peers)
            _peers.Add(peer);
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
                    r = await socket.ReceiveAsync(buffer.AsMemory(filled), _cts.Token).ConfigureAwait(false);
                    filled += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                    break;
                var message = tooBig || r.MessageType != WebSocketMessageType.Binary ? null : SimRoomCodec.Unframe(buffer, filled);
                if (message is null)
                {
                    Note($"peer {peer.Id} sent {filled} bytes that are not a room message; dropped");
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
            lock (_peers)
                _peers.Remove(peer);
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
                peer.Send(Envelope(0, 0, new SimRoomObject().Set("tk", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)))));
                break;
            case (0, 1) when peer.Shook:
                Login(peer, p);
                break;
            case (0, 4) when peer.UserName is not null:
                Join(peer, p);
                break;
            case (1, 13) when peer.Room is not null:
                Extension(peer, p);
                break;
            default:
                Note($"peer {peer.Id} out-of-turn message c={m.Int("c")} a={m.Int("a")}; ignored");
                break;
        }
    }

    private void Login(RoomPeer peer, SimRoomObject p)
    {
        var zone = p.Text("zn") ?? "";
        var user = p.Text("un") ?? "";
        if (zone != Zone)
        {
            peer.Send(Envelope(0, 1, Error(2, "Zone " + zone + " does not exist")));
            return;
        }
        // the games log in with an empty password, so the room trusts only a user who is logged in on the main link
        if (Sim.ConnectionOf(user) is null)
        {
            peer.Send(Envelope(0, 1, Error(3, "User " + user + " is not logged in on the game server")));
            Note($"peer {peer.Id} login refused for {user}");
            return;
        }
        peer.UserName = user;
        Note($"peer {peer.Id} logged in as {user}");
        peer.Send(Envelope(0, 1, new SimRoomObject().Set("zn", zone).Set("un", user).Set("id", peer.Id)));
    }

    private void Join(RoomPeer peer, SimRoomObject p)
    {
        var name = p.Text("n") ?? "";
        SimRoomGame? game = name == Skarn.Name ? Skarn : name == Fennic.Name ? Fennic : null;
        if (game is null)
        {
            peer.Send(Envelope(0, 4, Error(20, "Room " + name + " does not exist")));
            return;
        }
        peer.Room = name;
        Note($"peer {peer.Id} joined {name}");
        peer.Send(Envelope(0, 4, new SimRoomObject().Set("r", new SimRoomObject().Set("id", game.Id).Set("n", name))));
    }

    private void Extension(RoomPeer peer, SimRoomObject p)
    {
        var cmd = p.Text("c") ?? "";
        var args = p.Obj("p") ?? new SimRoomObject();
        SimRoomGame game = peer.Room == Skarn.Name ? Skarn : Fennic;
        var request = args.Text("request") ?? "";
        lock (_seen)
            _seen.Add(game.Name + " " + request + " " + args);
        if (cmd != game.Command || p.Int("r") != game.Id)
        {
            Note($"peer {peer.Id} extension {cmd} for room {p.Int("r")} is not this room's; ignored");
            return;
        }
        game.Handle(peer, request, args);
    }

    internal static SimRoomObject Envelope(byte c, short a, SimRoomObject p) => new SimRoomObject().Set("c", c).Set("a", a).Set("p", p);

    private static SimRoomObject Error(short code, string text) => new SimRoomObject().Set("ec", code).Set("em", text);

    public void Dispose()
    {
        _cts.Cancel();
        _listener?.Stop();
        _listener?.Dispose();
        lock (_peers)
            foreach (var p in _peers)
                p.Close();
    }
}

/// <summary>One room client: its socket, its send queue, who it is and where.</summary>
public sealed class RoomPeer
{
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    internal RoomPeer(int id, WebSocket socket, CancellationToken ct)
    {
        Id = id;
        _socket = socket;
        _ = Task.Run(async () =>
        {
            try
            {
                await foreach (var f in _out.Reader.ReadAllAsync(ct).ConfigureAwait(false))
                    await _socket.SendAsync(f, WebSocketMessageType.Binary, true, ct).ConfigureAwait(false);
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

    /// <summary>The id this room handed out in its first reply; later requests must carry it.</summary>
    public string? SessionId { get; set; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public void Send(SimRoomObject envelope) => _out.Writer.TryWrite(SimRoomCodec.Frame(envelope));

    /// <summary>Sends an extension response of the room's command.</summary>
    public void Reply(SimRoomGame game, SimRoomObject parameters) =>
        Send(SimRoomServer.Envelope(1, 13, new SimRoomObject().Set("c", game.Command).Set("r", game.Id).Set("p", parameters)));

    internal void Close() => _out.Writer.TryComplete();
}

/// <summary>A room's game: the round cycle and the extension requests.</summary>
public abstract class SimRoomGame(SimRoomServer server, string name, string command, int id)
{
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
            return true;
        Server.Note($"peer {peer.Id} {request} ignored: wrong session id");
        return false;
    }

    protected double Balance(RoomPeer p) => Server.Sim.GetBalance(p.UserName!);

    protected void SetBalance(RoomPeer p, double value) => Server.Sim.SetBalance(p.UserName!, Math.Round(value, 2));
}
