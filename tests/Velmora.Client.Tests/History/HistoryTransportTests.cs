/*
 * Exercises the two history clients below the button: the TCP one mostly against a LoopbackServer
 * that the test drives by hand, the WebSocket one against the simulator's service. In a TCP
 * exchange the service speaks first: its greeting carries a session key, the client answers with a
 * request line, the reply fills the rows, and the client closes. The tests cover that path, split
 * replies, time-outs, refused connects, and stops at awkward moments. StepUntil runs frames while
 * waiting, since the socket's reader works on its own thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Client.History;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.History;

namespace Velmora.Client.Tests.History;

/// <summary>The TCP client against a hand-driven service, and the WebSocket client against the simulator's.</summary>
[Collection("engine")]
public class HistoryTransportTests : HistoryTest
{
    /// <summary>
    /// Each client kind keeps a static instance naming the client created last, and that reference
    /// has to be cleared when the client is destroyed or the world is reset.
    /// </summary>
    [Fact]
    public void EachTcpClientKindAndTheTomsekWebSocketClientNameTheirLastInstance()
    {
        // FlattenHierarchy is needed because a public static property declared on a base class is
        // not returned for the derived type without it.
        static object? InstanceOf(Type kind) =>
            kind.GetProperty("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null);

        var first = new Dictionary<Type, HistorySocket>();
        foreach (var game in HistoryGames.All)
        {
            var client = new GameObject(game.ViewName).AddComponent(HistoryMembers.Socket(game));
            first[client.GetType()] = client;
            Assert.Same(client, InstanceOf(client.GetType()));
        }

        // The dictionary is keyed by type, so ten entries mean ten distinct kinds; two games
        // sharing a kind would leave fewer.
        Assert.Equal(10, first.Count);

        // a second client of one kind takes that kind's instance only
        var later = new GameObject("again").AddComponent(new DRVSocketControllerHistory());
        Assert.Same(later, DRVSocketControllerHistory.instance);
        Assert.Same(first[typeof(SkarnSocket)], SkarnSocket.instance);

        var ws = new GameObject("tk").AddComponent(new SocketControllerHistoryWebGL());
        Assert.Same(ws, SocketControllerHistoryWebGL.instance);
        // Destruction takes effect when the world steps, so a frame is run before the reference is
        // checked.
        EngineObject.Destroy(ws.GameObject);
        World.Step(1f / 60f);
        Assert.Null(SocketControllerHistoryWebGL.instance);

        // and nothing is left over for the next test
        World.Reset();
        Assert.Null(SkarnSocket.instance);
        Assert.Null(DRVSocketControllerHistory.instance);
    }

    /// <summary>
    /// The plain exchange from start to finish. The hand-driven peer makes each message visible,
    /// including the exact text of the request.
    /// </summary>
    [Fact]
    public void AnExchangeAnswersTheGreetingListsTheReplyAndCloses()
    {
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var game = TestGame();
        // The round count is sent as COUNT, here "2".
        game.RoundCount = () => 2;
        var view = Screen(game);

        view.RequestHistory();
        using var peer = service.Accept();
        peer.Send(Greeting());
        // The key from the greeting has to be stored before the request is read, because the
        // request repeats it as session_key next to the game's own session_id.
        StepUntil(() => game.SessionKey == "HISTKEY", "the greeting");
        Assert.Equal("""{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"2","GAME":"ro_ti","msg":"info"}""", peer.ReadLine());

        peer.Send(Reply(Round(1), Round(2)));
        StepUntil(() => view.Rows.Count == 2, "the rows");
        Assert.True(view.historyPanel!.ActiveSelf);
        // The client ends the connection itself once the reply is complete; the peer sends nothing
        // to ask for it.
        Assert.True(peer.WaitClosed());
        Assert.False(view.ExchangeOpen);
    }

    /// <summary>
    /// TCP keeps no message borders, so the reader has to collect bytes until the JSON is whole.
    /// The cases send 3 rounds byte by byte, 60 rounds in sevens, and 60 rounds in blocks of 1024.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(60, 7)]
    [InlineData(60, 1024)]
    public void AReplyInPiecesOrOverOneReadIsShownWhole(int rounds, int pieceSize)
    {
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var game = TestGame();
        game.RoundCount = () => rounds;
        var view = Screen(game);
        view.RequestHistory();
        using var peer = service.Accept();
        // junk ahead of the greeting does not hold it up
        peer.Send("garbage " + Greeting());
        StepUntil(() => game.SessionKey == "HISTKEY", "the greeting");
        peer.ReadLine();

        var reply = Encoding.ASCII.GetBytes(Reply([.. Enumerable.Range(1, rounds).Select(Round)]));
        // Guards the test data: with 60 rounds the reply must exceed 1024 bytes, or the last case
        // would send it in one piece.
        Assert.True(rounds < 60 || reply.Length > 1024);
        for (var at = 0; at < reply.Length; at += pieceSize)
        {
            // The last piece is cut at the end of the reply, so its size may be smaller than
            // pieceSize.
            peer.SendBytes(reply[at..Math.Min(reply.Length, at + pieceSize)]);
            // The short pause gives the reader a chance to see pieces apart, though TCP may still
            // join some of them.
            Thread.Sleep(1);
        }

        StepUntil(() => view.Rows.Count == rounds, "every row");
        // Rows run newest first, so the last one is round 1, and cell 1 is the hand after the row
        // number.
        Assert.Equal("H001", Rows(view)[^1][1]);
        // the list grows with its rows, so the scroll view reaches the oldest
        Frames();
        Assert.True(((RectTransform)view.historyParent!).Size.Y >= rounds * HistoryScreen.RowHeight);
    }

    /// <summary>
    /// The peer accepts and then stays silent. The time-out is shortened to half a second before
    /// the request, and its end has to close the socket, log a line and leave the panel hidden.
    /// </summary>
    [Fact]
    public void AServiceThatNeverGreetsIsClosedAfterTheTimeOut()
    {
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var game = TestGame();
        game.RoundCount = () => 1;
        var view = Screen(game);
        view.ExchangeTimeoutSeconds = 0.5f;
        view.RequestHistory();
        using var peer = service.Accept();

        StepUntil(() => !view.ExchangeOpen, "the time-out");
        Assert.True(peer.WaitClosed());
        Assert.True(LogSink.Contains("did not answer"));
        Assert.False(view.historyPanel!.ActiveSelf);
    }

    [Fact]
    public void AnUnreachableServiceIsLoggedAndShowsNothing()
    {
        // a port held bound but not listening refuses every connect, and no other test can take it meanwhile
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from LocalEndPoint.
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        UseHistoryPort(((IPEndPoint)held.LocalEndPoint!).Port);
        var game = TestGame();
        game.RoundCount = () => 1;
        var view = Screen(game);

        // wait on this exchange's own end: a line logged by an earlier test's reader must not end the wait
        static int Refusals(MemoryLogSink log) => log.Entries.Count(e => e.Message.StartsWith("Socket exception: ", StringComparison.Ordinal));
        // Counted before the request, so that only a refusal logged after this point satisfies the
        // wait. The count is taken afresh for the second attempt.
        var before = Refusals(LogSink);
        view.RequestHistory();
        StepUntil(() => !view.socket!.IsOpen && Refusals(LogSink) > before, "the failed connect");
        Assert.False(view.historyPanel!.ActiveSelf);
        // the player may press again
        before = Refusals(LogSink);
        view.RequestHistory();
        StepUntil(() => !view.socket!.IsOpen && Refusals(LogSink) > before, "the second attempt");
        Assert.False(view.historyPanel!.ActiveSelf);
    }

    /// <summary>
    /// Destroying the view while it waits for a greeting has to close its connection, which shows
    /// on the peer's side.
    /// </summary>
    [Fact]
    public void LeavingTheSceneClosesAnOpenExchange()
    {
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var game = TestGame();
        game.RoundCount = () => 1;
        var view = Screen(game);
        view.RequestHistory();
        using var peer = service.Accept();

        EngineObject.Destroy(view.GameObject);
        Frames();
        Assert.True(peer.WaitClosed());
    }

    /// <summary>
    /// Drives the socket directly instead of through RequestHistory. Each pass stops the client
    /// straight after starting it, and 300 passes let the stop land at different points of the
    /// connect.
    /// </summary>
    [Fact]
    public void StopsThatLandWhileTheClientConnectsNeverEndTheProcess()
    {
        // a stop disposes the client under Connect; what that throws stays on the reader's thread
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var view = Screen(TestGame());
        for (var i = 0; i < 300; i++)
        {
            view.socket!.ConnectToTcpServerHistory();
            view.socket.ConnectionStop();
        }

        // and the next exchange still connects
        view.socket!.ConnectToTcpServerHistory();
        using var peer = service.Accept();
        Assert.True(view.socket.IsOpen);
    }

    /// <summary>
    /// When the service hangs up first, the reader ends on its own; a later stop must then find
    /// nothing to wait for.
    /// </summary>
    [Fact]
    public void AStopAfterTheServiceClosedReturnsAtOnce()
    {
        using var service = new LoopbackServer();
        UseHistoryPort(service.Port);
        var game = TestGame();
        game.RoundCount = () => 1;
        var view = Screen(game);
        view.RequestHistory();
        var peer = service.Accept();
        peer.Dispose();
        // Waiting until IsOpen is false makes sure the stop below meets a finished reader, not one
        // that is still closing.
        StepUntil(() => !view.socket!.IsOpen, "the reader to end");

        var sw = System.Diagnostics.Stopwatch.StartNew();
        view.socket!.ConnectionStop();
        Assert.True(sw.Elapsed < TimeSpan.FromMilliseconds(500));
    }

    /// <summary>
    /// Shows the browser route end to end: greeting deciphered, request enciphered and understood
    /// by the service. No one logs in here, so the service's refusal naming demo is the proof that
    /// it could read the request.
    /// </summary>
    [Fact]
    public async Task TheHolvaneViewInABrowserBuildTalksOverTheEncipheredWebSocket()
    {
        await using var sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());
        using var history = SimHistoryService.StartOn(sim);
        Globe.Configure(new ClientSettings { InfoIP = "ws://127.0.0.1:" + history.WebSocketPort });
        // Sends RequestHistory over the WebSocket client instead of TCP; the fixture's Dispose
        // switches it back.
        Receiver.isWebGL = true;
        Velmora.Client.Games.Draw.TripleBetGridManager.isUserAlreadyBet = true;
        // A count above 0 is needed, since at 0 the list opens without asking the service.
        Velmora.Client.Games.Draw.TripleBetGridManager.betCount = 4;
        var view = Screen(HistoryGames.Holvane);
        Frames();

        view.RequestHistory();
        StepUntil(() => HistoryGames.Holvane.SessionKey.Length > 0, "the enciphered greeting");
        Assert.True(view.socketWebGL!.isConnected);
        Assert.True(LogSink.Contains("Connection open!"));
        // the request reached the service and was read there: it refuses a player who is not logged in
        StepUntil(() => sim.Log.Any(l => l.Contains("refused: demo is not logged in", StringComparison.Ordinal)), "the service to read the request");
    }

    /// <summary>
    /// Contrasts two clients: Drevin reads its greeting as plain text from its own address, while
    /// Roulette Timer expects enciphered messages and has to drop others with a log line.
    /// </summary>
    [Fact]
    public async Task TheDrevinClientTakesPlainTextAndDropsWhatDoesNotDecipherElsewhere()
    {
        await using var sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());
        // Port 0 asks for any free port, and the one in use is read from PlainWebSocketPort.
        using var history = SimHistoryService.StartOn(sim, plainWebSocketPort: 0);
        HistoryGames.Drevin.WebSocketUrl = "ws://127.0.0.1:" + history.PlainWebSocketPort;
        var drevin = Screen(HistoryGames.Drevin).socketWebGL!;
        drevin.StartServer();
        // The greeting waits in the Inbox until it is handled and then leaves its key in
        // SessionKey, so either state shows that it arrived.
        StepUntil(() => !HistoryGames.Drevin.Inbox.IsEmpty || HistoryGames.Drevin.SessionKey.Length > 0, "the plain greeting");

        // an enciphered client on the main link: its greeting deciphers, raw text does not and is dropped
        Globe.Configure(new ClientSettings { InfoIP = "ws://127.0.0.1:" + sim.WebSocketPort });
        var rt = HistoryGames.RouletteTimer;
        var client = Screen(rt).socketWebGL!;
        client.StartServer();
        StepUntil(() => client.isConnected && LogSink.Contains("OnMessage! "), "the main link's greeting");
        // Counting earlier lines first ties the wait to the raw message sent next.
        var before = LogSink.Entries.Count(e => e.Message.Contains("could not be deciphered", StringComparison.Ordinal));
        await sim.WebSocket.SendRawAsync("not base64 at all");
        StepUntil(() => LogSink.Entries.Count(e => e.Message.Contains("could not be deciphered", StringComparison.Ordinal)) > before, "the refusal");
    }
}
