/*
 * Starts the simulator in process and checks its HTTP routes, table hook, clock and port handling
 * from outside. Tests that need a server read the bound ports back from it and talk to it over
 * loopback sockets. Table time comes from a manual clock, so a test sets the ticks by advancing
 * it, whereas socket events arrive in real time and need a timeout or polling.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Sim.Http;

namespace Velmora.Sim.Tests;

public class HttpTests
{
    private static HttpClient Client(SimServer sim) => new()
    {
        BaseAddress = new Uri($"http://127.0.0.1:{sim.HttpPort}"),
        Timeout = SimTestClient.Timeout,
    };

    [Fact]
    public async Task AnnouncementIsServedAndCanBeChanged()
    {
        await using var sim = Sim.Start();
        using var http = Client(sim);

        Assert.Equal(SimSettings.DefaultAnnouncement, await http.GetStringAsync("/announcement/announcement.txt"));
        sim.AnnouncementText = "Maintenance at 23:00 — ünïcode";
        // The query string must not take part in route matching, and the dash and accented letters
        // must survive the encoding on the way to the client.
        Assert.Equal("Maintenance at 23:00 — ünïcode", await http.GetStringAsync("/announcement/announcement.txt?x=1"));
    }

    [Fact]
    public async Task RoutesAreAddedByPathAndUnknownPathsAre404()
    {
        await using var sim = Sim.Start();
        sim.Http.Map("/Production/GameUpdate/VersionUpdate.json", _ => SimHttpResponse.Json("{\"latest_version\":\"1.0\"}"));
        sim.Http.Map("/boom", _ => throw new InvalidOperationException("x"));
        using var http = Client(sim);

        Assert.Equal("{\"latest_version\":\"1.0\"}", await http.GetStringAsync("/Production/GameUpdate/VersionUpdate.json"));
        // The client folds the dot segments before sending, so the server is asked for
        // /announcement/announcement.txx and answers 404 because of the last letter.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/announcement/../announcement/announcement.txx")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync("/boom")).StatusCode);
        // The handler for /boom throws, so a 405 here instead of a 500 shows that the method is
        // checked before the handler runs.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("/boom", new StringContent(""))).StatusCode);
    }

    [Fact]
    public async Task AMalformedRequestGetsA400()
    {
        await using var sim = Sim.Start();
        // A bare socket is used because HttpClient cannot send a broken request line.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", sim.HttpPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync("NONSENSE\r\n\r\n"u8.ToArray());
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        var buffer = new byte[256];
        var n = await stream.ReadAsync(buffer, cts.Token);
        Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
    }
}

public class ServerLifecycleTests
{
    /// <summary>
    /// Claims a single message type and returns false for others, so Handled holds only what this
    /// table took.
    /// </summary>
    private sealed class RecordingTable : ISimTable
    {
        public SimServer? Server;
        public readonly List<double> Ticks = [];
        public readonly List<string> Handled = [];
        public readonly List<int> Closed = [];

        public void Attach(SimServer server) => Server = server;
        public void Tick(double seconds) => Ticks.Add(seconds);

        public bool Handle(SimConnection connection, SimRequest request)
        {
            if (request.Msg != "add_me_in_test_table")
            {
                return false;
            }

            Handled.Add(request.Msg);
            // Server is set by Attach, which runs during AddTable, so the table has to be added
            // before a client sends it anything.
            Server!.Send(connection, "{\"msg\":\"test_table_joined\"}");
            return true;
        }

        public void ConnectionClosed(SimConnection connection) => Closed.Add(connection.Id);
    }

    [Fact]
    public async Task TablesTickOffTheClockAndTakeTheirOwnMessages()
    {
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        var table = new RecordingTable();
        sim.AddTable(table);
        Assert.Same(sim, table.Server);

        var start = clock.UtcNow;
        clock.Advance(0.5);
        // A step splits the advance into ticks and leaves the remainder for last: 2 seconds at
        // 0.75 gives 0.75, 0.75 and 0.5, after the single 0.5 tick of the call before.
        clock.Advance(2, step: 0.75);
        Assert.Equal([0.5, 0.75, 0.75, 0.5], table.Ticks);
        Assert.Equal(2.5, clock.Elapsed);
        Assert.Equal(start.AddSeconds(2.5), clock.UtcNow);

        await using (var c = await SimTestClient.ConnectAsync(sim))
        {
            await c.SendAsync($"{{\"msg\":\"add_me_in_test_table\",\"session_key\":\"{c.Key}\"}}");
            Assert.Equal("test_table_joined", (string?)(await c.ReadMessageAsync())["msg"]);
            Assert.Equal(["add_me_in_test_table"], table.Handled);
        }

        // The server notices the closed socket some time after the client is disposed, so the test
        // polls for up to three seconds of real time, not clock time.
        var deadline = Environment.TickCount64 + 3000;
        while (table.Closed.Count == 0 && Environment.TickCount64 < deadline)
        {
            await Task.Delay(5);
        }

        Assert.Single(table.Closed);
    }

    [Fact]
    public void ClockRefusesToRunBackwards()
    {
        var clock = new ManualSimClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
        // NaN fails ordinary comparisons, so a plain check for a value below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(1, step: 0));
    }

    [Fact]
    public async Task PortZeroBindsFreePortsOnLoopbackAndDisposeClosesThem()
    {
        var sim = Sim.Start();
        await using var second = Sim.Start();
        Assert.NotEqual(0, sim.GamePort);
        Assert.NotEqual(0, sim.HttpPort);
        Assert.NotEqual(sim.GamePort, second.GamePort);
        await using var c = await SimTestClient.ConnectAsync(sim);

        await sim.DisposeAsync();

        // The client was connected before the dispose, so this covers live connections, while the
        // probe below covers the listener.
        Assert.True(await c.ClosedBySimAsync());
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, sim.GamePort));
    }

    [Fact]
    public void DefaultsAreTheProductionPortsOnLoopback()
    {
        var s = new SimSettings();
        // Only the settings object is built, so these fixed ports need not be free on the machine
        // running the test.
        Assert.Equal(("127.0.0.1", 19860, 24000, 8080, 8090), (s.BindAddress, s.GamePort, s.HistoryPort, s.RoomPort, s.HttpPort));
        var demo = Assert.Single(s.Users);
        Assert.Equal(("demo", "demo123", 100000d), (demo.UserName, demo.Password, demo.Balance));
    }
}
