/*
 * Checks how a room session starts up and how room clients are disposed, with no room server
 * involved. The session tests share one pattern: NewSession ties a session to a client the test
 * holds, Connect starts it, Inject supplies server events and Pump lets the session handle them.
 * The results are then read from the client's sent requests and the log. The dispose tests build a
 * client in one of several connection states and dispose it repeatedly, both directly and through
 * its session.
 */
using Velmora.Client.Net.Rooms;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

/// <summary>The session's start-up without a network: events are injected into a client that never connects.</summary>
[Collection("engine")]
public class RoomSessionTests : ClientTest
{
    /// <summary>
    /// Create runs here, so the session already holds the returned client when the test calls
    /// Connect. The connected state has to be set before that.
    /// </summary>
    private static (RoomSession Session, RoomClient Client) NewSession(RoomGameProfile profile, bool connected = false)
    {
        var client = new RoomClient();
        if (connected)
        {
            client.PretendConnected();
        }

        var s = new RoomSession(profile) { ClientFactory = () => client };
        s.Create();
        return (s, client);
    }

    [Fact]
    public void ConnectOnAConnectedClientSendsNothingAndRegistersNoHandlers()
    {
        // Connect still logs the button line, but stops before it adds listeners, which the zero
        // count and the absent "sfs ok" show.
        var (s, client) = NewSession(RoomGameProfile.Skarn, connected: true);
        s.Connect();
        Assert.Equal(0, client.ListenerCount);
        Assert.Empty(client.Sent);
        Assert.Contains("Button Clicked : ", LogSink.Messages);
        Assert.DoesNotContain("sfs ok", LogSink.Messages);
    }

    [Fact]
    public void FailedConnectionLogsAndSendsNothing()
    {
        var (s, client) = NewSession(RoomGameProfile.Fennic);
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", false));
        s.Pump();
        Assert.Contains("Connection Failed", LogSink.Messages);
        Assert.Empty(client.Sent);
        client.Dispose();
    }

    [Fact]
    public void LoginErrorLogsCodeAndMessageAndJoinsNoRoom()
    {
        var (s, client) = NewSession(RoomGameProfile.Skarn);
        UserAuthController.playerName = "ana";
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", true));
        client.Inject(RoomEventKind.LoginError, ("errorCode", (short)3), ("errorMessage", "User ana is not logged in"));
        s.Pump();
        Assert.Contains("Loggged error: (3): User ana is not logged in", LogSink.Messages);
        // Single proves that the login was the only request, so no room join followed the error.
        var login = Assert.IsType<LoginRequest>(Assert.Single(client.Sent));
        Assert.Equal(("ana", "Velmora"), (login.UserName, login.Zone));
        client.Dispose();
    }

    [Fact]
    public void JoinedRoomSendsTheJoinRequestInKeyOrderAndEachResponseReachesTheGame()
    {
        var (s, client) = NewSession(RoomGameProfile.Fennic);
        UserAuthController.playerName = "demo";
        Globe.SessionKey = "main-key";
        var got = new List<RoomObject>();
        s.Response += got.Add;
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", true));
        client.Inject(RoomEventKind.Login);
        // The order matters, as each event triggers the next request: the connection sends the
        // login (Sent[0]), the login sends the room join (Sent[1]) and the joined room sends the
        // extension request (Sent[2]).
        client.Inject(RoomEventKind.RoomJoin, ("room", new Room(2, "FN_TIMER")));
        client.Inject(RoomEventKind.ExtensionResponse, ("params", new RoomObject().PutUtfString("message", "fnTimerUpdate")));
        s.Pump();
        Assert.IsType<JoinRoomRequest>(client.Sent[1]);
        var join = Assert.IsType<ExtensionRequest>(client.Sent[2]);
        Assert.Equal("FENNIC_TIMER", join.Command);
        // Comparing the sequences checks the order of the keys as well as their names.
        Assert.Equal(["request", "sessionId", "userName"], join.Parameters.Keys);
        Assert.Equal(("ADD_ME_IN_FN_TIMER", "main-key", "demo"), (join.Parameters.GetUtfString("request"), join.Parameters.GetUtfString("sessionId"), join.Parameters.GetUtfString("userName")));
        Assert.Equal("fnTimerUpdate", Assert.Single(got).GetUtfString("message"));
        Assert.Contains("OnExtension Responce", LogSink.Messages);
        Assert.Contains("Loggged in: FN_TIMER", LogSink.Messages);
        client.Dispose();
    }
}

/// <summary>Disposing a room client is safe however often and whoever does it (the session and the code that made the client).</summary>
[Collection("engine")]
public class RoomClientDisposeTests : ClientTest
{
    /// <summary>
    /// Holds listeners that must stay open while a client uses them; Dispose stops them after the
    /// test.
    /// </summary>
    private readonly List<System.Net.Sockets.TcpListener> listeners = [];

    /// <summary>
    /// Each builder receives the listener list, so it can hand over a socket that has to outlive
    /// the call. Builders that leave nothing open ignore it.
    /// </summary>
    private static readonly Dictionary<string, Func<List<System.Net.Sockets.TcpListener>, RoomClient>> States = new()
    {
        ["never connected"] = _ => new RoomClient(),
        ["link refused"] = _ =>
        {
            // Port 0 lets the system pick a free port. Stopping the listener at once leaves a port
            // number where nothing listens, so the connection is refused.
            var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            closed.Start();
            var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
            closed.Stop();
            var c = new RoomClient { ThreadSafeMode = true };
            var failed = false;
            c.AddEventListener(RoomEventKind.Connection, _ => failed = true);
            c.Connect(new RoomConfig { Port = port });
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The refusal comes from the network at an unknown moment, so the loop keeps calling
            // ProcessEvents until the listener has run or 30 seconds have passed.
            while (!failed && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(5);
                c.ProcessEvents();
            }

            Assert.True(failed, "the refused link was reported");
            return c;
        },
        ["link still opening"] = open =>
        {
            // This listener accepts no client and sends no handshake, so the client is still
            // opening when it is disposed.
            var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            silent.Start();
            open.Add(silent);
            var c = new RoomClient { ThreadSafeMode = true };
            c.Connect(new RoomConfig { Port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port });
            return c;
        },
    };

    /// <summary>
    /// The theory gets plain names and looks up the builder itself, so each state shows by name in
    /// the test results.
    /// </summary>
    public static TheoryData<string> StateNames => [.. States.Keys];

    public override void Dispose()
    {
        foreach (var l in listeners)
        {
            l.Stop();
        }

        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void ASecondDisposeDoesNothing(string state)
    {
        // Session and client take turns in disposing, so each meets a client that the other has
        // already closed.
        var client = States[state](listeners);
        var session = new RoomSession(RoomGameProfile.Skarn) { ClientFactory = () => client };
        session.Create();
        session.Dispose();
        client.Dispose();
        client.Dispose();
        session.Dispose();
        Assert.False(client.IsConnected);
        // Passes if it doesn't throw: a frame loop may still call this after the dispose.
        client.ProcessEvents();
    }
}
