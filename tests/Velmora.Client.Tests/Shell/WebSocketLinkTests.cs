/*
 * Runs the client's WebSocket link against SimServer on loopback, from the greeting through
 * incoming messages to closes, quits and failed connects. The constructor puts the server's
 * address in Globe.SocketIp before any link exists; tests of bad addresses overwrite it before
 * they add theirs. StartLink steps frames until the link is open and greeted, after which messages
 * collect in Globe.Inbox until Drain takes them out. Server calls are awaited, but their effect on
 * the client shows only after more frames, hence the StepUntil after them.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Sim;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class WebSocketLinkTests : ShellTest
{
    private readonly SimServer sim;
    /// <summary>
    /// Goes up when the Boot scene is built, not when it is registered, so it counts reloads:
    /// StartLink adds its link directly and leaves this at 0.
    /// </summary>
    private int bootBuilds;

    public WebSocketLinkTests()
    {
        sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());
        Globe.SocketIp = $"ws://127.0.0.1:{sim.WebSocketPort}/";
        SceneManager.Register("Boot", scene =>
        {
            bootBuilds++;
            GameObject.CreateIn(scene, "Link", ui: false).AddComponent<WebSocketControllerForWEBGL>();
        });
    }

    public override void Dispose()
    {
        sim.Dispose();
        base.Dispose();
    }

    private static WebSocketControllerForWEBGL StartLink()
    {
        var link = GameObject.CreateIn(SceneManager.GetActiveScene()!, "Link", ui: false).AddComponent<WebSocketControllerForWEBGL>();
        // Waits for the greeting as well as the open state, since later checks count on it being
        // in the queue already.
        StepUntil(() => link.isConnected && !Globe.Inbox.IsEmpty, "the link to open and greet");
        return link;
    }

    /// <summary>
    /// Empties the inbox, oldest first, and returns the message names; a second call straight after
    /// gives an empty list.
    /// </summary>
    private static List<string> Drain()
    {
        var all = new List<string>();
        while (Globe.Inbox.TryDequeue(out var m))
        {
            all.Add(m.Msg);
        }

        return all;
    }

    [Fact]
    public async Task DecipheredMessagesGoIntoTheInboundQueueInOrder()
    {
        var link = StartLink();
        Assert.Same(link.Client!.Socket, Globe.webSocket);
        Assert.True(LogSink.Contains("Connection open!"));
        Assert.Equal(["user_session_key"], Drain());

        // WaitAsync turns a send that never completes into a failed test.
        await sim.WebSocket.SendAsync("{\"msg\":\"roulette_current_time\",\"running_timer\":42}").WaitAsync(Limit);
        await sim.WebSocket.SendAsync("{\"msg\":\"roulette_timer_update\"}").WaitAsync(Limit);
        StepUntil(() => Globe.Inbox.Count == 2, "two messages");
        // ServerMessage keeps only the latest text, while the queue still holds both messages.
        Assert.Equal("{\"msg\":\"roulette_timer_update\"}", Globe.ServerMessage);
        Assert.Equal(["roulette_current_time", "roulette_timer_update"], Drain());
        Assert.True(LogSink.Contains("decryptedMessage! {\"msg\":\"roulette_current_time\",\"running_timer\":42}"));
    }

    [Theory]
    [InlineData("this is not base64!")]
    [InlineData("AAAA")] // Base64, but shorter than an IV
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")] // bad padding
    public async Task ATextThatCannotBeDecipheredLeavesTheQueueUnchanged(string raw)
    {
        StartLink();
        var before = Globe.ServerMessage;
        // Takes the greeting out, so that an empty inbox later proves the bad text added nothing.
        Assert.Single(Drain());

        await sim.WebSocket.SendRawAsync(raw).WaitAsync(Limit);
        StepUntil(() => LogSink.Contains("Message could not be deciphered"), "the refusal");
        // Gives a wrongly accepted message two more frames to turn up before the queue is checked.
        World.StepFrames(2, 1 / 60f);
        Assert.True(Globe.Inbox.IsEmpty);
        Assert.Equal(before, Globe.ServerMessage);

        // the link goes on working
        await sim.WebSocket.SendAsync("{\"msg\":\"BET_ACCEPTED\"}").WaitAsync(Limit);
        StepUntil(() => !Globe.Inbox.IsEmpty, "the next message");
        Assert.Equal(["BET_ACCEPTED"], Drain());
    }

    [Fact]
    public async Task PasswordsInAMessageDoNotReachTheLog()
    {
        StartLink();
        await sim.WebSocket.SendAsync("{\"msg\":\"user_login_accepted\",\"user_name\":\"ana\",\"password\":\"hunter2\"}").WaitAsync(Limit);
        // Two means the greeting plus this reply. Without the wait the log check could pass merely
        // because the message had not been handled yet.
        StepUntil(() => Globe.Inbox.Count == 2, "the reply");
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ACloseReloadsTheBootSceneInSingleMode()
    {
        SceneManager.Register("Lobby", _ => { });
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        var link = StartLink();
        Assert.True(SceneManager.IsLoaded("Lobby"));

        await sim.WebSocket.CloseAllAsync().WaitAsync(Limit);
        // The first link did not come from the Boot builder, so a count of 1 is the reload itself.
        StepUntil(() => bootBuilds == 1, "the boot scene to be built again");
        World.Step(1 / 60f);
        Assert.False(link.isConnected);
        Assert.False(SceneManager.IsLoaded("Lobby"));
        // A Single mode load drops the other scenes, so Boot is the only one left and Lobby is
        // gone.
        Assert.Equal(1, SceneManager.SceneCount);

        // the new boot scene's link connects again
        StepUntil(() => sim.WebSocket.Accepted == 2 && EngineObject.FindObjectOfType<WebSocketControllerForWEBGL>() is { isConnected: true }, "the new link");
    }

    [Fact]
    public void QuittingClosesTheWebSocket()
    {
        var link = StartLink();
        // Kept in a local because Globe.webSocket is null after the quit, while the state of the
        // socket must still be checked.
        var socket = link.Client!.Socket;
        Application.Quit();
        StepUntil(() => sim.WebSocket.OpenCount == 0, "the server to see the close");
        Assert.NotEqual(System.Net.WebSockets.WebSocketState.Open, socket.State);
        Assert.Null(Globe.webSocket);
    }

    [Fact]
    public void AServerThatCannotBeReachedLogsTheErrorAndReloadsNothing()
    {
        // Binds a free port and gives it up again, which yields an address where nothing should be
        // listening.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Globe.SocketIp = $"ws://127.0.0.1:{port}/";

        var link = GameObject.CreateIn(Boot, "Link", ui: false).AddComponent<WebSocketControllerForWEBGL>();
        StepUntil(() => LogSink.Messages.Any(m => m.StartsWith("Error! ", StringComparison.Ordinal)), "the connect error");
        // Extra frames, so that a reload after the error would have time to show in bootBuilds.
        World.StepFrames(5, 1 / 60f);
        Assert.False(link.isConnected);
        Assert.Equal(0, bootBuilds);
    }

    [Fact]
    public void AnAddressThatIsNotAWebSocketUrlIsRefused()
    {
        Globe.SocketIp = "127.0.0.1";
        var link = GameObject.CreateIn(Boot, "Link", ui: false).AddComponent<WebSocketControllerForWEBGL>();
        World.StepFrames(2, 1 / 60f);
        // A null Client shows that the address was refused before a connection was set up.
        Assert.Null(link.Client);
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Error! ", StringComparison.Ordinal));
    }
}
