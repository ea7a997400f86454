/*
 * Tests the room server over loopback WebSockets: its frame bytes, its replies and the settling of
 * the Skarn and Fennic games. StartAsync builds a Rig of manual clock, simulator, room server and
 * logged-in main link; JoinAsync then takes a RoomTestPeer through handshake, login, room join and
 * game entry, and returns the session key that bets must carry. Game tests set BurstPoint or
 * NextCard first, advance the clock, then read replies, balances and the round log. The main login
 * has to come before the room login, because the room server refuses users the main link does not
 * know. Outcomes that send no frame back are polled with Until.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using Velmora.Sim.Rooms;

namespace Velmora.Sim.Tests;

/// <summary>A bare binary WebSocket peer of the room server; most frames through the simulator's codec, the shapes that matter by hand.</summary>
internal sealed class RoomTestPeer : IAsyncDisposable
{
    /// <summary>
    /// Real time, not the manual clock. It limits the connect, each send, each whole message read
    /// and each Until poll separately, so a test may run longer than this in total.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    // {"c":0,"a":0,"p":{"api":"1.7.8","cl":"t"}}
    public const string Hello = "80 00 29 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 02 00 03 61 70 69 08 00 05 31 2E 37 2E 38 00 02 63 6C 08 00 01 74";

    private readonly ClientWebSocket ws = new();

    public ClientWebSocket Socket => ws;

    /// <summary>The handshake's reply.</summary>
    public SimRoomObject Handshake { get; private set; } = new();

    /// <summary>
    /// Convert.FromHexString throws on spaces, so they are stripped to let the frames be written
    /// byte by byte.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Returns a peer whose handshake is done but which is not logged in. The connect, the hello
    /// and the reply have separate time limits. The path can be changed so that a test can try one
    /// the server does not upgrade.
    /// </summary>
    public static async Task<RoomTestPeer> OpenAsync(SimRoomServer rooms, string path = SimRoomServer.Path)
    {
        var p = new RoomTestPeer();
        using var cts = new CancellationTokenSource(Wait);
        await p.ws.ConnectAsync(new Uri($"ws://127.0.0.1:{rooms.Port}{path}"), cts.Token);
        await p.SendRawAsync(Hex(Hello));
        var reply = await p.ReadAsync();
        Assert.Equal((0, 0), (reply.Int("c"), reply.Int("a")));
        p.Handshake = reply.Obj("p")!;
        return p;
    }

    /// <summary>
    /// Envelope puts c, a and p into the outer object and the codec adds the frame header.
    /// Hand-written bytes skip both steps by going straight to SendRawAsync.
    /// </summary>
    public Task SendAsync(byte c, short a, SimRoomObject p) => SendRawAsync(SimRoomCodec.Frame(SimRoomServer.Envelope(c, a, p)));

    public async Task SendRawAsync(byte[] bytes)
    {
        using var cts = new CancellationTokenSource(Wait);
        await ws.SendAsync(bytes, WebSocketMessageType.Binary, true, cts.Token);
    }

    /// <summary>
    /// Sends without reading. The reply stays in the socket, so a caller has to read it before it
    /// expects the answer to a later request.
    /// </summary>
    public Task LoginAsync(string user = "demo", string zone = "Velmora") =>
        SendAsync(0, 1, new SimRoomObject().Set("zn", zone).Set("un", user).Set("pw", ""));

    public Task JoinAsync(string room) => SendAsync(0, 4, new SimRoomObject().Set("n", room));

    /// <summary>
    /// The arguments sit two levels down: the outer p holds the command c, the room id r and an
    /// inner p with the game's own fields. ReplyAsync unwraps the same nesting.
    /// </summary>
    public Task ExtensionAsync(string cmd, int room, SimRoomObject args) =>
        SendAsync(1, 13, new SimRoomObject().Set("c", cmd).Set("r", room).Set("p", args));

    /// <summary>The next binary message as it came.</summary>
    public async Task<byte[]> ReadRawAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        var buffer = new byte[1 << 16];
        using var ms = new MemoryStream();
        ValueWebSocketReceiveResult r;
        // A message may arrive in several pieces, so the parts are joined until EndOfMessage; the
        // 64 KiB buffer is a chunk size, not a limit on the message. A close frame has no payload
        // here and gives an empty array.
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(), cts.Token);
            ms.Write(buffer, 0, r.Count);
        } while (!r.EndOfMessage);
        return ms.ToArray();
    }

    public async Task<SimRoomObject> ReadAsync()
    {
        var bytes = await ReadRawAsync();
        return SimRoomCodec.Unframe(bytes, bytes.Length) ?? throw new InvalidDataException("bad frame");
    }

    /// <summary>The next extension response whose "message" is the one named (earlier ones skipped).</summary>
    public async Task<SimRoomObject> ReplyAsync(string message)
    {
        // Skipped messages are gone, so replies must be awaited in the order the server sends
        // them. The time limit restarts with each message, so a steady stream of others can keep
        // this loop going past Wait.
        while (true)
        {
            var m = await ReadAsync();
            if (m.Int("c") == 1 && m.Obj("p")?.Obj("p") is { } p && p.Text("message") == message)
            {
                return p;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Abort drops the connection without a close handshake, so the server sees a lost peer.
        // AStakeLeftInTheRoomIsSettledAtTheDraw relies on this.
        ws.Abort();
        ws.Dispose();
        await Task.CompletedTask;
    }
}

public class RoomServerTests
{
    /// <summary>A simulator with its room server and "demo" logged in on the main link; disposed together.</summary>
    private sealed record Rig(SimServer Sim, ManualSimClock Clock, SimRoomServer Rooms, SimTestClient Main) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // Takes things down in reverse order of StartAsync: the client first, then the room
            // server, and last the simulator it was started on.
            await Main.DisposeAsync();
            Rooms.Dispose();
            await Sim.DisposeAsync();
        }
    }

    /// <summary>
    /// The fixed seed and the manual clock keep rounds repeatable: game time moves when a test
    /// calls Advance. Settings may be null, which is passed on to Sim.Start. The main login is
    /// checked here because room logins depend on it.
    /// </summary>
    private static async Task<Rig> StartAsync(SimSettings? settings = null)
    {
        var clock = new ManualSimClock();
        var sim = Sim.Start(settings, clock);
        var rooms = SimRoomServer.StartOn(sim, seed: 7);
        var main = await SimTestClient.ConnectAsync(sim);
        Assert.Equal("user_login_accepted", (string?)(await main.LoginAsync())["msg"]);
        return new Rig(sim, clock, rooms, main);
    }

    /// <summary>
    /// Reads the login and join replies one by one, then asks the game for entry with the main
    /// link's key. The games name things differently, so the caller passes the entry request, the
    /// message that answers it and the field holding the visit's key ("session_id" for Skarn,
    /// "sessionId" for Fennic). The caller owns the returned peer and must dispose it.
    /// </summary>
    private static async Task<(RoomTestPeer Peer, string Session)> JoinAsync(SimRoomServer rooms, SimTestClient main, SimRoomGame game, string join, string first, string sessionKey)
    {
        var peer = await RoomTestPeer.OpenAsync(rooms);
        await peer.LoginAsync();
        Assert.Equal("demo", (await peer.ReadAsync()).Obj("p")!.Text("un"));
        await peer.JoinAsync(game.Name);
        Assert.Equal(game.Name, (await peer.ReadAsync()).Obj("p")!.Arr("r")![1]);
        await peer.ExtensionAsync(game.Command, game.Id, new SimRoomObject().Set("request", join).Set("sessionId", main.Key).Set("userName", "demo"));
        var reply = await peer.ReplyAsync(first);
        return (peer, reply.Text(sessionKey)!);
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        // Measured in real time, because the server works on its own tasks and the manual clock
        // stands still while this polls every 5 ms.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > RoomTestPeer.Wait)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task HandshakeLoginAndJoinRepliesHaveTheServersShape()
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        // token, compression threshold and frame limit, as UTF, INT, INT
        Assert.IsType<string>(peer.Handshake["tk"]);
        Assert.Equal((rooms.CompressionThreshold, rooms.MaxMessageSize), (Assert.IsType<int>(peer.Handshake["ct"]), Assert.IsType<int>(peer.Handshake["ms"])));

        // {"c":0,"a":1,"p":{"zn":"Velmora","un":"demo","pw":""}}
        await peer.SendRawAsync(RoomTestPeer.Hex("80 00 34 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 03 " +
            "00 02 7A 6E 08 00 07 56 65 6C 6D 6F 72 61 00 02 75 6E 08 00 04 64 65 6D 6F 00 02 70 77 08 00 00"));
        // The request was written by hand, so a mistake made alike in the codec's writer and
        // reader would still show. The key list below is compared in order, and IsType accepts no
        // numeric conversion: a short sent as an int fails.
        var login = (await peer.ReadAsync()).Obj("p")!;
        Assert.Equal(["zn", "un", "pi", "id", "rs", "rl"], login.Items.Select(i => i.Key));
        Assert.Equal(("Velmora", "demo"), (login.Text("zn"), login.Text("un")));
        Assert.IsType<short>(login["pi"]);
        Assert.IsType<int>(login["id"]);
        Assert.IsType<short>(login["rs"]);
        var list = login.Arr("rl")!.Cast<SimRoomArray>().ToList();
        Assert.Equal(["Skarn_TIMER", "FN_TIMER"], list.Select(r => (string)r[1]!));
        var skarn = list[0];
        Assert.Equal(rooms.Skarn.Id, skarn[0]);
        Assert.DoesNotContain(rooms.Skarn.Id, new[] { 1, 2 });
        // Pins the wire type of each of the eleven fields by position. A room that is no game room
        // stops after nine, without the last two shorts.
        Assert.Equal([typeof(int), typeof(string), typeof(string), typeof(bool), typeof(bool), typeof(bool), typeof(short), typeof(short), typeof(SimRoomArray), typeof(short), typeof(short)],
            skarn.Select(v => v!.GetType()));
        Assert.Equal(9, list[1].Count); // not a game room: no spectator counts

        await peer.JoinAsync("Skarn_TIMER");
        var join = (await peer.ReadAsync()).Obj("p")!;
        Assert.Equal(rooms.Skarn.Id, join.Arr("r")![0]);
        Assert.Equal((short)1, join.Arr("r")![6]);
        var me = Assert.IsType<SimRoomArray>(Assert.Single(join.Arr("ul")!));
        // A user entry starts with the id given at login, then the name; index 3 is the player id,
        // which the second peer's list below shows counting 1, 2.
        Assert.Equal([login["id"], "demo", (short)1, (short)1], me.Take(4));
        Assert.IsType<SimRoomArray>(me[4]);

        // a second user in a game room gets the next player id and sees the first
        await using var other = await RoomTestPeer.OpenAsync(rooms);
        await other.LoginAsync();
        await other.ReadAsync();
        await other.JoinAsync("Skarn_TIMER");
        var users = (await other.ReadAsync()).Obj("p")!.Arr("ul")!.Cast<SimRoomArray>().ToList();
        Assert.Equal([(short)1, (short)2], users.Select(u => u[3]));
    }

    /// <summary>
    /// Columns are a label for the failure message, user, zone, room and the exact reply frame. An
    /// empty room means the login itself is expected to fail. In each frame bytes two and three
    /// hold the body length, high byte first, so changing a name means changing them too: 0x0029 is
    /// 41 bytes.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Errors => new()
    {
        // login to an unknown zone: {"ec":1,"ep":["Other"]}
        { "unknown zone", "demo", "Other", "", "80 00 29 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 02 00 02 65 63 03 00 01 00 02 65 70 10 00 01 00 05 4F 74 68 65 72" },
        // a user the main link does not know: {"ec":2,"ep":["nobody"]}
        { "stranger", "nobody", "Velmora", "", "80 00 2A 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 02 00 02 65 63 03 00 02 00 02 65 70 10 00 01 00 06 6E 6F 62 6F 64 79" },
        // a room that does not exist: {"ec":22,"ep":[]}
        { "no room", "demo", "Velmora", "Lobby", "80 00 22 12 00 03 00 01 63 02 00 00 01 61 03 00 04 00 01 70 12 00 02 00 02 65 63 03 00 16 00 02 65 70 10 00 00" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task ErrorsCarryTheCodeAndItsValues(string what, string user, string zone, string room, string expected)
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        await peer.LoginAsync(user, zone);
        var reply = await peer.ReadRawAsync();
        // With a room given, the login is expected to succeed and its reply is replaced by the
        // join's, which is the one compared.
        if (room.Length > 0)
        {
            await peer.JoinAsync(room);
            reply = await peer.ReadRawAsync();
        }

        // Comparing raw bytes also fixes field order and number types, which a decoded comparison
        // could miss. The actual frame goes into the message as hex.
        Assert.True(RoomTestPeer.Hex(expected).SequenceEqual(reply), what + ": " + Convert.ToHexString(reply));
    }

    [Fact]
    public async Task PingAndLogoutAreAnsweredAndALoggedOutPeerMayLogInAgain()
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        const string Ping = "80 00 14 12 00 03 00 01 63 02 00 00 01 61 03 00 1D 00 01 70 12 00 00";
        // Sent before any login: a ping needs the handshake and nothing more, and comes back byte
        // for byte.
        await peer.SendRawAsync(RoomTestPeer.Hex(Ping));
        Assert.Equal(RoomTestPeer.Hex(Ping), await peer.ReadRawAsync());
        await peer.LoginAsync();
        await peer.ReadAsync();
        await peer.JoinAsync("FN_TIMER");
        await peer.ReadAsync();

        // {"c":0,"a":2,"p":{}} answered with {"zn":"Velmora"}
        await peer.SendRawAsync(RoomTestPeer.Hex("80 00 14 12 00 03 00 01 63 02 00 00 01 61 03 00 02 00 01 70 12 00 00"));
        Assert.Equal(RoomTestPeer.Hex("80 00 22 12 00 03 00 01 63 02 00 00 01 61 03 00 02 00 01 70 12 00 01 00 02 7A 6E 08 00 07 56 65 6C 6D 6F 72 61"),
            await peer.ReadRawAsync());
        // Checked without polling, so the server has to take the peer out of the room before it
        // sends the logout reply.
        Assert.Empty(rooms.PeersIn("FN_TIMER"));
        await peer.JoinAsync("FN_TIMER"); // out of turn now: no answer
        // Also proves that the join above got no answer: a reply to it would arrive first and be
        // read below in place of the login's.
        await peer.LoginAsync();
        Assert.Equal("demo", (await peer.ReadAsync()).Obj("p")!.Text("un"));
    }

    [Fact]
    public async Task CompressedFramesAreReadAndWrittenAtTheThreshold()
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        // Set before the peer connects, since the handshake reply announces the threshold.
        rooms.CompressionThreshold = 64;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        Assert.Equal(0x80, (await SendPing(peer))[0]); // 17 bytes: under the threshold

        // the login request, zlib-compressed by hand
        var login = RoomTestPeer.Hex("12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 03 " +
            "00 02 7A 6E 08 00 07 56 65 6C 6D 6F 72 61 00 02 75 6E 08 00 04 64 65 6D 6F 00 02 70 77 08 00 00");
        var packed = Zlib(login);
        // The header is 0xA0 in place of the plain 0x80, then the compressed length, high byte
        // first: 300 would be 01 2C. The body is 52 bytes before packing, under the threshold of
        // 64, so the server has to go by the header byte and not by size when it reads.
        await peer.SendRawAsync([0xA0, (byte)(packed.Length >> 8), (byte)packed.Length, .. packed]);
        var reply = await peer.ReadRawAsync();
        Assert.Equal(0xA0, reply[0]);
        // The length counts the compressed bytes after the three header bytes, not the inflated
        // size.
        Assert.Equal(reply.Length - 3, (reply[1] << 8) | reply[2]);
        using var z = new ZLibStream(new MemoryStream(reply, 3, reply.Length - 3), CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        // The threshold is held against the inflated body; the compressed frame itself may well be
        // shorter than 64 bytes.
        Assert.True(body.Length >= 64);
        Assert.Equal(0x12, body.ToArray()[0]);
        Assert.Equal("demo", SimRoomCodec.Unframe(reply, reply.Length)!.Obj("p")!.Text("un"));
    }

    /// <summary>
    /// The 20-byte body stays under the limits of 64 and 100 set by the callers, so the ping comes
    /// back plain and shows that the link still answers.
    /// </summary>
    private static async Task<byte[]> SendPing(RoomTestPeer peer)
    {
        await peer.SendRawAsync(RoomTestPeer.Hex("80 00 14 12 00 03 00 01 63 02 00 00 01 61 03 00 1D 00 01 70 12 00 00"));
        return await peer.ReadRawAsync();
    }

    private static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        // The compressor must be disposed before ToArray, because the last block and the checksum
        // are written on closing. Reading the array inside the block would give a cut-off stream.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    [Fact]
    public async Task FramesOverTheLimitAreDroppedBothWays()
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        rooms.MaxMessageSize = 100;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        // The 120 characters alone pass the limit of 100, whatever the envelope adds. Nothing is
        // sent back for the dropped frame, so the log is the evidence.
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", new string('x', 120)));
        await Until(() => sim.Log.Any(l => l.Contains("over the limit of 100", StringComparison.Ordinal)), "the inbound refusal");
        // the login reply with its room list is over 100 bytes: not sent, the link still answers
        await peer.LoginAsync();
        await Until(() => sim.Log.Any(l => l.Contains("not sent", StringComparison.Ordinal)), "the outbound refusal");
        // The login reply was dropped and must not be awaited. The next frame to arrive is the
        // ping's echo, which also proves that an oversized frame does not cost the peer its
        // connection.
        Assert.Equal(0x80, (await SendPing(peer))[0]);
    }

    [Fact]
    public async Task OnlyTheServersPathUpgradesAndACloseFrameIsAnswered()
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        await Assert.ThrowsAnyAsync<WebSocketException>(() => RoomTestPeer.OpenAsync(rooms, "/websocket"));
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        using var cts = new CancellationTokenSource(RoomTestPeer.Wait);
        // CloseAsync sends a close frame and waits for the other side's, so reaching Closed proves
        // that the server answered. Its log line may come slightly later and is polled.
        await peer.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
        Assert.Equal(WebSocketState.Closed, peer.Socket.State);
        await Until(() => sim.Log.Any(l => l.Contains("sent a close frame", StringComparison.Ordinal)), "the close noted");
    }

    [Fact]
    public async Task SkarnRoundTakesTheStakeAndPaysTheCashOutAtNoMoreThanTheFlightReached()
    {
        await using var rig = await StartAsync();
        var (sim, clock, rooms, main) = rig;
        var (peer, session) = await JoinAsync(rooms, main, rooms.Skarn, "ADD_ME_IN_Skarn_TIMER", "skarnstartGamePlay", "session_id");
        await using var peerScope = peer;
        Assert.NotEqual(main.Key, session);

        // the main link now takes the visit's id
        await main.SendAsync($"{{\"session_key\":\"{session}\",\"msg\":\"Jet_SFS_Game\"}}");
        await sim.WaitForRequestAsync("Jet_SFS_Game", SimTestClient.Timeout);
        // WaitForRequestAsync shows that the simulator got the message; the room server notes it
        // separately, so this needs its own wait.
        await Until(() => rooms.Seen.Contains("main Jet_SFS_Game"), "the notice");

        // a request with the main login's key is not this visit's
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", main.Key).Set("total_bet", "100.00"));
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "999999.00"));
        // One reply settles both bets above. Frames from one socket are handled in order, so had
        // the bet with the main key been taken, the balance would read 99,900 here. The unchanged
        // 100,000 shows that it was ignored and that the stake of 999,999 was refused.
        Assert.Equal(100000.0, (double)(await peer.ReplyAsync("update_winning_amount"))["total_coin"]!);
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "100.00"));
        await peer.ReplyAsync("bet_accepted");
        Assert.Equal(99900, sim.GetBalance("demo"));

        // A burst point of 50 is out of reach: at e^(0.12·t) it would take about 32.6 seconds of
        // flight, and the clock moves 5.8.
        rooms.Skarn.BurstPoint = 50;
        clock.Advance(rooms.Skarn.CountdownSeconds + 5.8, 0.1); // e^(0.12·5.8) ≈ 2.0
        var flight = await peer.ReplyAsync("skarnGameRunningTimer");
        Assert.Equal(0, flight.Int("runningTimer"));
        // The clock stands still from here until the next Advance, so the multiplier read now is
        // the one the server applies to the jump.
        var reached = rooms.Skarn.Multiplier;
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "player_jump").Set("jump_time", "40.00")
            .Set("game_id", rooms.Skarn.GameId).Set("sessionId", session));
        var paid = await peer.ReplyAsync("update_winning_amount");
        // The request named 40.00, but payment stops at the flight's own value: about 2.0 times
        // 100 on top of 99,900, so roughly 100,100.
        Assert.Equal(Math.Round(99900 + 100 * reached, 2), (double)paid["total_coin"]!);
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "player_jump").Set("jump_time", "1.50")
            .Set("game_id", rooms.Skarn.GameId).Set("sessionId", session));
        // The jump just sent is a second one on a stake already paid, so it must change nothing,
        // which the balance check after the burst confirms. From about 2.0 the flight needs some
        // 0.2 seconds to climb another 0.05, so the one-second advance surely bursts it.
        rooms.Skarn.BurstPoint = rooms.Skarn.Multiplier + 0.05;
        clock.Advance(1, 0.1);
        var burst = await peer.ReplyAsync("GameBursted");
        Assert.EndsWith(rooms.Skarn.BurstPoint.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), burst.Text("history"));
        Assert.Equal(Math.Round(99900 + 100 * reached, 2), sim.GetBalance("demo"));
        clock.Advance(rooms.Skarn.BurstPause, 0.1);
        await peer.ReplyAsync("NextGameStart");
    }

    [Theory]
    [InlineData("1.50", false)] // what the player saw, below where the flight is now: paid as named
    [InlineData("40.00", true)] // above the flight: never more than it reached
    public async Task SkarnCashOutPaysTheNamedMultiplierUpToTheFlightsOwn(string asked, bool capped)
    {
        await using var rig = await StartAsync();
        var (sim, clock, rooms, main) = rig;
        var (peer, session) = await JoinAsync(rooms, main, rooms.Skarn, "ADD_ME_IN_Skarn_TIMER", "skarnstartGamePlay", "session_id");
        await using var peerScope = peer;
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "100.00"));
        await peer.ReplyAsync("bet_accepted");
        rooms.Skarn.BurstPoint = 50;
        clock.Advance(rooms.Skarn.CountdownSeconds + 5.8, 0.1);
        await peer.ReplyAsync("skarnGameRunningTimer");
        var reached = rooms.Skarn.Multiplier;
        // Guards the uncapped case: it tests something only while 1.50 is below the flight. It
        // then pays 99,900 + 150 = 100,050.
        Assert.True(reached > 1.5);
        await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "player_jump").Set("jump_time", asked)
            .Set("game_id", rooms.Skarn.GameId).Set("sessionId", session));
        var paid = await peer.ReplyAsync("update_winning_amount");
        var at = capped ? reached : double.Parse(asked, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Math.Round(99900 + 100 * at, 2), (double)paid["total_coin"]!);
    }

    /// <summary>
    /// A win is the whole amount credited, since the stake was taken at the bet. On card 4, 10 on
    /// cell index 4 pays 12 times and 10 on rank index 1 pays 3 times, 120 + 30 = 150. On card 8,
    /// 10 on suit index 0 pays 4 times, 40.
    /// </summary>
    [Theory]
    [InlineData(4, "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0", "0, 10, 0", 10 * 12 + 10 * 3)]   // the cell and its rank
    [InlineData(5, "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0", "10, 0, 0, 0", "0, 0, 0", 0)]              // neither the cell nor the suit
    [InlineData(8, "0,0,0,0,0,0,0,0,0,0,0,0", "10, 0, 0, 0", "0, 0, 0", 40)]                           // hearts
    public async Task FennicSettlesCardSuitAndRankStakesOnTheDrawnCard(int card, string cells, string suits, string ranks, double win)
    {
        await using var rig = await StartAsync();
        var (sim, clock, rooms, main) = rig;
        var (peer, session) = await JoinAsync(rooms, main, rooms.Fennic, "ADD_ME_IN_FN_TIMER", "startGamePlay", "sessionId");
        await using var peerScope = peer;
        await peer.ExtensionAsync("FENNIC_TIMER", rooms.Fennic.Id, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session).Set("total_bet", "20")
            .Set("bet_status", "Bets").Set("user_bet_array", cells).Set("inner_bet_array", cells).Set("face_card", suits).Set("flower_card", ranks));
        await peer.ReplyAsync("betAccepted");
        // Measured from the balance, because total_bet is fixed at 20 while the lists of the third
        // row add up to 10.
        var staked = 100000 - sim.GetBalance("demo");
        // The draw has to be chosen before the countdown runs out, as the advance below ends the
        // round.
        rooms.Fennic.NextCard = card;
        clock.Advance(rooms.Fennic.CountdownSeconds, 0.5);
        var result = await peer.ReplyAsync("fntWinNo");
        Assert.Equal((card, win, 100000 - staked + win), (result.Int("winningNo"), (double)result["winningMoney"]!, (double)result["totalMoney"]!));
        Assert.EndsWith("," + card, result.Text("history"));
    }

    // a stake the room accepted is settled as if the player had stayed: Fennic pays the drawn card, Skarn
    // keeps a stake never cashed out; the round log and the next login show it
    [Theory]
    [InlineData("fennic", false)]
    [InlineData("fennic", true)]
    [InlineData("skarn", false)]
    [InlineData("skarn", true)]
    public async Task AStakeLeftInTheRoomIsSettledAtTheDraw(string game, bool dropped)
    {
        await using var rig = await StartAsync();
        var (sim, clock, rooms, main) = rig;
        var fennic = game == "fennic";
        var (peer, session) = fennic
            ? await JoinAsync(rooms, main, rooms.Fennic, "ADD_ME_IN_FN_TIMER", "startGamePlay", "sessionId")
            : await JoinAsync(rooms, main, rooms.Skarn, "ADD_ME_IN_Skarn_TIMER", "skarnstartGamePlay", "session_id");
        if (fennic)
        {
            await peer.ExtensionAsync("FENNIC_TIMER", rooms.Fennic.Id, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session).Set("total_bet", "10")
                .Set("inner_bet_array", "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0").Set("face_card", "0, 0, 0, 0").Set("flower_card", "0, 0, 0"));
            await peer.ReplyAsync("betAccepted");
        }
        else
        {
            await peer.ExtensionAsync("SkarnTIMER", rooms.Skarn.Id, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "100.00"));
            await peer.ReplyAsync("bet_accepted");
        }

        // The Fennic stake of 10 lies on cell index 4, which is drawn below and pays 12 times. The
        // Skarn stake is never cashed out, so it wins 0.
        var (staked, won) = fennic ? (10, 10 * 12) : (100, 0);
        Assert.Equal(100000 - staked, sim.GetBalance("demo"));

        // the room socket goes either way; a leave also tells the main link, then logs out
        var closedPeers = sim.Log.Count(l => l.Contains("closed", StringComparison.Ordinal) && l.StartsWith("[rooms] peer", StringComparison.Ordinal));
        // The closed lines are counted before this, so the wait further down sees the one this
        // drop adds. The room socket is aborted in both cases; they differ in whether the main
        // link says goodbye.
        await peer.DisposeAsync();
        if (!dropped)
        {
            await main.SendAsync($"{{\"msg\":\"{(fennic ? "REMOVE_ME_IN_FNT" : "leave_me_from_Skarn_TIMER")}\",\"session_key\":\"{session}\",\"CONNECTIVITY_DEVICE\":\"D\",\"soft\":\"S\"}}");
            await main.SendAsync(main.Logout());
        }

        // The rig disposes Main again at the end of the test, so the client has to tolerate a
        // second call.
        await main.DisposeAsync();
        using (var limit = new CancellationTokenSource(SimTestClient.Timeout))
        {
            // Both links must be gone before the draw; otherwise the round could settle while the
            // player is still present and the test would prove nothing. The delay throws once the
            // limit runs out.
            while (sim.Log.Count(l => l.Contains("closed", StringComparison.Ordinal) && l.StartsWith("[rooms] peer", StringComparison.Ordinal)) == closedPeers
                || sim.ConnectionOf("demo") is not null)
            {
                await Task.Delay(5, limit.Token);
            }
        }

        if (fennic)
        {
            rooms.Fennic.NextCard = 4;
            clock.Advance(rooms.Fennic.CountdownSeconds, 0.5);
        }
        else
        {
            // The flight reaches 1.5 after about 3.4 seconds (ln 1.5 / 0.12), so five seconds past
            // the countdown are enough to burst.
            rooms.Skarn.BurstPoint = 1.5;
            clock.Advance(rooms.Skarn.CountdownSeconds + 5, 0.1);
        }

        await using var again = await SimTestClient.ConnectAsync(sim);
        // A fresh login has to show the settled balance: 100,000 - 10 + 120 = 100,110 for Fennic,
        // 99,900 for Skarn.
        Assert.Equal(100000 - staked + won, (double)(await again.LoginAsync())["coin_balance"]!);
        var round = Assert.Single(sim.Rounds().Last(fennic ? Velmora.Sim.History.SimRoundLog.Fennic : Velmora.Sim.History.SimRoundLog.Skarn, "demo", 10));
        Assert.Equal((staked, won), (round.TotalBet, round.WinningMoney));
    }

    [Fact]
    public async Task StakesOfAPeerThatLoggedOutAreSettledToItsUserAndNoOtherUser()
    {
        var settings = SimSettings.ForTests();
        var ana = SimUser.Demo();
        (ana.UserName, ana.Password) = ("ana", "ana123");
        settings.Users.Add(ana);
        await using var rig = await StartAsync(settings);
        var (sim, clock, rooms, main) = rig;
        var other = await SimTestClient.ConnectAsync(sim);
        await using var otherScope = other;
        // The room server accepts "ana" further down because she is logged in on a main link of
        // her own; that link's key also opens her visit.
        Assert.Equal("user_login_accepted", (string?)(await other.LoginAsync("ana", "ana123"))["msg"]);
        var (peer, session) = await JoinAsync(rooms, main, rooms.Fennic, "ADD_ME_IN_FN_TIMER", "startGamePlay", "sessionId");
        await using var peerScope = peer;
        await peer.ExtensionAsync("FENNIC_TIMER", rooms.Fennic.Id, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session)
            .Set("inner_bet_array", "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0").Set("face_card", "0, 0, 0, 0").Set("flower_card", "0, 0, 0"));
        await peer.ReplyAsync("betAccepted");
        // Logs out of the rooms but keeps the socket, so the server cannot tie the open stake to
        // the connection: the next user comes in over the same one.
        await peer.SendAsync(0, 2, new SimRoomObject());
        await Until(() => rooms.PeersIn("FN_TIMER").Count() == 0, "the logout");
        var anaBefore = sim.GetBalance("ana");
        // the same connection, now another user in the room
        await peer.LoginAsync("ana");
        // The logout reply is still unread, so this and the next plain read do not match the
        // requests one to one. Neither looks at its result, and ReplyAsync skips what is left.
        await peer.ReadAsync();
        await peer.JoinAsync("FN_TIMER");
        await peer.ReadAsync();
        await peer.ExtensionAsync("FENNIC_TIMER", rooms.Fennic.Id, new SimRoomObject().Set("request", "ADD_ME_IN_FN_TIMER").Set("sessionId", other.Key).Set("userName", "ana"));
        await peer.ReplyAsync("startGamePlay");
        rooms.Fennic.NextCard = 4;
        clock.Advance(rooms.Fennic.CountdownSeconds, 0.5);
        var result = await peer.ReplyAsync("fntWinNo");
        // Cell index 4 wins, but the slip is demo's. Ana, now on that connection, is told of no
        // win, while demo ends at 100,000 - 10 + 120 = 100,110.
        Assert.Equal((0d, anaBefore), ((double)result["winningMoney"]!, (double)result["totalMoney"]!));
        Assert.Equal(anaBefore, sim.GetBalance("ana"));
        Assert.Equal(100000 - 10 + 120, sim.GetBalance("demo"));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the other list acceptable, so a refusal points to that
    /// rule.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0")]      // below the cell minimum
    [InlineData("0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0", "5000, 0, 0, 0")]   // over the outer maximum
    [InlineData("0, 0, 0, 0, -5, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0")]     // negative
    [InlineData("0, 0, 0", "0, 0, 0, 0")]                                 // short list
    public async Task FennicRefusesSlipsOutsideTheLimitsOrMalformed(string cells, string suits)
    {
        await using var rig = await StartAsync();
        var (sim, _, rooms, main) = rig;
        var (peer, session) = await JoinAsync(rooms, main, rooms.Fennic, "ADD_ME_IN_FN_TIMER", "startGamePlay", "sessionId");
        await using var peerScope = peer;
        await peer.ExtensionAsync("FENNIC_TIMER", rooms.Fennic.Id, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session)
            .Set("inner_bet_array", cells).Set("face_card", suits).Set("flower_card", "0, 0, 0"));
        // The refusal has to be seen first. Checked straight after sending, the balance would
        // still be 100,000 simply because the slip had not been handled yet.
        await Until(() => sim.Log.Any(l => l.Contains("slip refused", StringComparison.Ordinal)), "the refusal");
        Assert.Equal(100000, sim.GetBalance("demo"));
    }
}
