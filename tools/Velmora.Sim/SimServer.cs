using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Sim.Http;

namespace Velmora.Sim;

/// <summary>
/// The local stand-in for the game server: game port (TCP, line-feed-ended JSON requests),
/// an HTTP host for the announcement and later files, and the hooks tests need.
/// All state sits behind one lock; handlers and table ticks run under it.
/// </summary>
public sealed partial class SimServer : IDisposable, IAsyncDisposable
{
    public const string AnnouncementPath = "/announcement/announcement.txt";
    internal static readonly TimeSpan DefaultSplitGap = TimeSpan.FromMilliseconds(1);
    private const int MaxLogEntries = 10_000;

    private readonly Lock gate = new();
    private readonly Lock logGate = new();
    private readonly List<string> log = [];
    private readonly List<SimRequest> requests = [];
    private readonly List<SimConnection> connections = [];
    private readonly List<ISimTable> tables = [];
    private readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SimConnection, SimRequest, JsonObject>> handlers;
    private readonly Action<string>? logSink;
    private readonly bool ownsClock;
    private SimListener? game;
    private int nextConnectionId;
    private SimConnection.Outgoing.Shape nextShape;
    private TimeSpan nextGap;
    private bool started;
    private bool disposed;

    /// <param name="settings">Ports, users and texts; not copied, so do not change it after start.</param>
    /// <param name="clock">Time source; a wall clock owned by the server when none is given.</param>
    /// <param name="logSink">Where log lines go besides <see cref="Log"/> (the console host passes Console.WriteLine).</param>
    public SimServer(SimSettings? settings = null, ISimClock? clock = null, Action<string>? logSink = null)
    {
        Settings = settings ?? new SimSettings();
        if (clock is null)
        {
            clock = new RealSimClock();
            ownsClock = true;
        }

        Clock = clock;
        this.logSink = logSink;
        AnnouncementText = Settings.AnnouncementText;
        Http = new SimHttpServer(Note);
        Http.Map(AnnouncementPath, _ => SimHttpResponse.Text(AnnouncementText));
        Faults = new SimHttpFaults();
        Updates = new SimUpdateSite(Http, Faults, Settings.PublishedVersion ?? Settings.ClientVersion);
        Bundles = new SimBundleSite(Http, Faults, ["MainMenu", "Lobby", .. SimGameIds.All]);
        WebSocket = new SimWebSocketLink(Settings.CipherKey, () => SimMessages.Greeting(NewSessionKey(), Clock.UtcNow), Note);
        handlers = new(StringComparer.Ordinal)
        {
            ["login"] = HandleLogin,
            ["change_my_password"] = HandleChangePassword,
            ["logout_me"] = HandleLogout,
        };
    }

    public SimSettings Settings { get; }

    public ISimClock Clock { get; }

    /// <summary>The HTTP host; add routes with <see cref="SimHttpServer.Map"/>.</summary>
    public SimHttpServer Http { get; }

    /// <summary>Fail, stall and count hooks of the update and bundle routes.</summary>
    public SimHttpFaults Faults { get; }

    /// <summary>Version file, download and checksum.</summary>
    public SimUpdateSite Updates { get; }

    /// <summary>Bundle configuration and bundles.</summary>
    public SimBundleSite Bundles { get; }

    /// <summary>The enciphered WebSocket main link.</summary>
    public SimWebSocketLink WebSocket { get; }

    /// <summary>Bound WebSocket port (readable after <see cref="Start"/>).</summary>
    public int WebSocketPort => WebSocket.Port;

    /// <summary>Text served at "/announcement/announcement.txt"; may be changed while running.</summary>
    public string AnnouncementText { get; set; }

    /// <summary>Bound game port (readable after <see cref="Start"/>).</summary>
    public int GamePort { get; private set; }

    /// <summary>Bound HTTP port (readable after <see cref="Start"/>).</summary>
    public int HttpPort => Http.Port;

    /// <summary>Configured history port; nothing listens there yet.</summary>
    public int HistoryPort => Settings.HistoryPort;

    /// <summary>Configured room-server port; the room server (<see cref="Rooms.SimRoomServer"/>) reports the bound one.</summary>
    public int RoomPort => Settings.RoomPort;

    /// <summary>Every log line so far, oldest first. Passwords never appear in it.</summary>
    public IReadOnlyList<string> Log { get { lock (logGate) { return [.. log]; } } }

    /// <summary>Every parsed request so far, all connections, oldest first (passwords masked).</summary>
    public IReadOnlyList<SimRequest> Requests { get { lock (logGate) { return [.. requests]; } } }

    /// <summary>Open connections, oldest first.</summary>
    public IReadOnlyList<SimConnection> Connections { get { lock (gate) { return [.. connections]; } } }

    public IReadOnlyList<ISimTable> Tables { get { lock (gate) { return [.. tables]; } } }

    public static SimServer StartNew(SimSettings? settings = null, ISimClock? clock = null, Action<string>? logSink = null)
    {
        var server = new SimServer(settings, clock, logSink);
        try
        {
            server.Start();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Loads the users, binds the listeners and starts accepting. Ports are known when it returns.</summary>
    public SimServer Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
        {
            throw new InvalidOperationException("already started");
        }

        started = true;
        var users = Settings.UsersFile is { Length: > 0 } file ? SimSettings.LoadUsers(file) : Settings.Users;
        lock (gate)
        {
            accounts.Clear();
            foreach (var u in users)
            {
                accounts[u.UserName] = new Account(u.Clone());
            }
        }

        var address = IPAddress.Parse(Settings.BindAddress);
        game = SimListener.Start(address, Settings.GamePort, "game", Note, ServeGame);
        GamePort = game.Port;
        Http.Start(address, Settings.HttpPort);
        WebSocket.Start(address, Settings.WebSocketPort);
        Clock.Advanced += OnClockAdvanced;
        Note($"game port {GamePort}, http port {HttpPort}, websocket port {WebSocketPort} on {address}; {users.Count} user(s)");
        return this;
    }

    // ---- tables ----

    public void AddTable(ISimTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (gate)
        {
            tables.Add(table);
            table.Attach(this);
        }
    }

    private void OnClockAdvanced(double seconds)
    {
        lock (gate)
        {
            foreach (var table in tables)
            {
                try
                {
                    table.Tick(seconds);
                }
                // one broken table must not stop the clock for the others
                catch (Exception e)
                {
                    Note($"table {table.GetType().Name} tick failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>Runs an action under the server's state lock (the room server's requests use it, as ticks do).</summary>
    public void RunLocked(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            action();
        }
    }

    // ---- logging ----

    internal void Note(string line)
    {
        lock (logGate)
        {
            log.Add(line);
            if (log.Count > MaxLogEntries)
            {
                log.RemoveRange(0, log.Count - MaxLogEntries);
            }
        }

        logSink?.Invoke(line);
    }

    private void Reply(SimConnection conn, string json, string name)
    {
        Note($"#{conn.Id} -> {name}");
        conn.Send(json);
    }

    // ---- game port ----

    private Task ServeGame(TcpClient client, CancellationToken stopping)
    {
        SimConnection conn;
        lock (gate)
        {
            if (disposed)
            {
                return Task.CompletedTask;
            }

            conn = new SimConnection(this, ++nextConnectionId, client, NewSessionKey());
            connections.Add(conn);
            Note($"#{conn.Id} connected from {conn.RemoteEndPoint}");
            Reply(conn, SimMessages.Greeting(conn.SessionKey, Clock.UtcNow), SimMessages.SessionKeyGreeting);
        }

        conn.Run();
        return conn.Closed;
    }

    private static string NewSessionKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    internal void OnClosed(SimConnection conn)
    {
        lock (gate)
        {
            connections.Remove(conn);
            if (conn.UserName is { } name && accounts.TryGetValue(name, out var a) && a.Connection == conn)
            {
                a.Connection = null;
                Note($"#{conn.Id} {name} logged out (connection closed)");
            }

            conn.UserName = null;
            foreach (var table in tables)
            {
                try
                {
                    table.ConnectionClosed(conn);
                }
                catch (Exception e)
                {
                    Note($"table {table.GetType().Name} close failed: {e.Message}");
                }
            }
        }

        Note($"#{conn.Id} closed");
    }

    internal void OnLine(SimConnection conn, string line)
    {
        JsonObject body;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject parsed)
            {
                Note($"#{conn.Id} ignored: not a JSON object ({Encoding.UTF8.GetByteCount(line)} bytes)");
                return;
            }

            body = parsed;
        }
        catch (JsonException)
        {
            // the text may hold a password, so only its size is logged
            Note($"#{conn.Id} ignored: malformed JSON ({Encoding.UTF8.GetByteCount(line)} bytes)");
            return;
        }

        var request = new SimRequest(conn.Id, SimJson.GetString(body, "msg") ?? "", SimJson.Masked(body), Clock.UtcNow);
        conn.AddRequest(request);
        Note($"#{conn.Id} <- {request.Text}");
        try
        {
            Dispatch(conn, request, body);
        }
        finally
        {
            // listed only once handled, so a test that waits for a request sees its effects too
            lock (logGate)
            {
                requests.Add(request);
                if (requests.Count > MaxLogEntries)
                {
                    requests.RemoveRange(0, requests.Count - MaxLogEntries);
                }
            }
        }
    }

    private void Dispatch(SimConnection conn, SimRequest request, JsonObject body)
    {
        if (request.Msg.Length == 0)
        {
            Note($"#{conn.Id} ignored: no msg");
            return;
        }

        lock (gate)
        {
            if (!conn.IsOpen)
            {
                return;
            }

            var key = SimJson.GetString(body, "session_key") ?? SimJson.GetString(body, "session_id");
            // a login may come before the greeting reached the client, so an empty key is fine there
            var keyOk = conn.TakeKey(key) || (request.Msg == "login" && string.IsNullOrEmpty(key));
            if (!keyOk)
            {
                Note($"#{conn.Id} ignored {request.Msg}: session key does not match this connection");
                return;
            }

            if (handlers.TryGetValue(request.Msg, out var handler))
            {
                handler(conn, request, body);
                return;
            }

            foreach (var table in tables)
            {
                try
                {
                    if (table.Handle(conn, request))
                    {
                        return;
                    }
                }
                // a faulty table logs and the request counts as handled
                catch (Exception e)
                {
                    Note($"table {table.GetType().Name} failed on {request.Msg}: {e.Message}");
                    return;
                }
            }

            Note($"#{conn.Id} ignored unknown message {request.Msg}");
        }
    }

    // ---- shutdown ----

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        Clock.Advanced -= OnClockAdvanced;
        // closed before the port lets go of their sockets, so each closes as the server cutting it
        foreach (var c in Connections)
        {
            c.Close();
        }

        game?.Dispose();
        Http.Dispose();
        Faults.Dispose();
        WebSocket.Dispose();
        if (ownsClock && Clock is IDisposable d)
        {
            d.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
