/*
 * Checks what surrounds the simulator when it runs as a program: start arguments, service ports
 * and typed commands. HostArgs.Parse returns settings, returns null for help, or throws on a bad
 * argument. SimConsole.Run takes one command line and passes its answers to a callback, which the
 * tests collect in a list; its return value tells the caller whether to go on. Commands act on the
 * simulator itself, so their effect is checked through clients and balances as well.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Sim.History;
using Velmora.Sim.Host;
using Velmora.Sim.Rooms;

namespace Velmora.Sim.Tests;

public class HostTests
{
    [Fact]
    public void ArgumentsSetTheSettingsInEitherForm()
    {
        // Both --Name=value and --name value are taken, and case in the name does not matter. No
        // argument sets the history and room ports, so 24000 and 8080 are defaults.
        var s = HostArgs.Parse(["--GamePort=0", "--httpport", "9000", "--ClientVersion=2.1", "--UsersFile=u.json", "--AnnouncementText=Hi there"])!;
        Assert.Equal((0, 9000, 24000, 8080), (s.GamePort, s.HttpPort, s.HistoryPort, s.RoomPort));
        Assert.Equal(("2.1", "u.json", "Hi there", "127.0.0.1"), (s.ClientVersion, s.UsersFile, s.AnnouncementText, s.BindAddress));
        Assert.Null(HostArgs.Parse(["--help"]));
        Assert.Equal(8081, new SimSettings().HistoryPlainWebSocketPort);
        Assert.Equal(9100, HostArgs.Parse(["--HistoryPlainWebSocketPort=9100"])!.HistoryPlainWebSocketPort);
    }

    [Fact]
    public async Task ATakenHistoryPortIsNamedInTheErrorAndAFreeOneIsUsed()
    {
        // Port 0 lets the system pick a free port, which this listener then holds so that the
        // service cannot have it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var settings = SimSettings.ForTests();
        settings.HistoryPlainWebSocketPort = port;
        await using var sim = Sim.Start(settings);
        var e = Assert.Throws<IOException>(() => SimHistoryService.StartHosted(sim));
        Assert.Contains($"history plain WebSocket port {port}", e.Message, StringComparison.Ordinal);

        // the setting moves it; every port the host listens on is printed
        settings.HistoryPlainWebSocketPort = 0;
        // The setting changed after Sim.Start, so StartHosted has to read it when called; 0 asks
        // for a free port.
        using var history = SimHistoryService.StartHosted(sim);
        using var rooms = SimRoomServer.StartOn(sim);
        Assert.NotEqual(port, history.PlainWebSocketPort);
        // The printed numbers must come from the running services, since a setting of 0 does not
        // tell which port was picked.
        var line = SimConsole.Ports(sim, rooms, history);
        Assert.Equal(
            $"listening on 127.0.0.1: game {sim.GamePort}, web {sim.HttpPort}, websocket {sim.WebSocketPort}, rooms {rooms.Port}, " +
            $"history {history.Port}, history websocket {history.WebSocketPort}, history plain websocket {history.PlainWebSocketPort}",
            line);
        Assert.DoesNotContain(" 0,", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: above 65535, negative, no value, an unknown name, an address with stray characters,
    /// and a word without dashes.
    /// </summary>
    [Theory]
    [InlineData("--GamePort=70000")]
    [InlineData("--GamePort=-1")]
    [InlineData("--GamePort")]
    [InlineData("--Nope=1")]
    [InlineData("--BindAddress=localhost; rm")]
    [InlineData("stray")]
    public void BadArgumentsAreRefused(string arg) =>
        Assert.Throws<ArgumentException>(() => HostArgs.Parse([arg]));

    [Fact]
    public async Task ConsoleCommandsDriveTheServer()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        var said = new List<string>();

        Assert.True(SimConsole.Run(sim, "coins demo 250.5", said.Add));
        Assert.Equal(250.5, (double)(await c.ReadMessageAsync())["coins"]!);
        Assert.True(SimConsole.Run(sim, "coins ghost 1", said.Add));
        Assert.True(SimConsole.Run(sim, "coins demo lots", said.Add));
        // An unknown user and a bad amount are answered in words, and Run still returns true; of
        // the commands here, quit is the one that returns false.
        Assert.Equal(["pushed 250.5 coins to demo", "no user ghost", "usage: coins <user> <amount>"], said);

        Assert.True(SimConsole.Run(sim, "drop", said.Add));
        Assert.True(await c.ClosedBySimAsync());
        Assert.False(SimConsole.Run(sim, "quit", said.Add));
    }

    /// <summary>
    /// Parsing a double accepts NaN and Infinity as words and turns 1e999 into infinity, so a
    /// successful parse is not enough: the amount must also be finite before it reaches the
    /// balance.
    /// </summary>
    [Theory]
    [InlineData("coins demo NaN")]
    [InlineData("coins demo Infinity")]
    [InlineData("coins demo -Infinity")]
    [InlineData("coins demo 1e999")]
    [InlineData("coins demo")]
    public async Task AnAmountThatIsNotAFiniteNumberIsRefusedAndChangesNothing(string line)
    {
        await using var sim = Sim.Start();
        var said = new List<string>();
        foreach (var canQuit in new[] { true, false })
        {
            Assert.True(SimConsole.Run(sim, line, said.Add, canQuit));
        }

        Assert.Equal([SimConsole.CoinsUsage, SimConsole.CoinsUsage], said);
        Assert.Equal(100000, sim.GetBalance("demo"));
    }

    [Fact]
    public async Task AFailingCommandIsReportedAndTheConsoleGoesOn()
    {
        await using var sim = Sim.Start();
        var said = new List<string>();
        Assert.True(SimConsole.Run(sim, "coins demo 1e308", said.Add, canQuit: false));
        // 1e308 + 1e308 exceeds the largest double, about 1.8e308. The failure becomes a message,
        // and the balance keeps the first push.
        Assert.True(SimConsole.Run(sim, "coins demo 1e308", said.Add, canQuit: false)); // past the largest number
        Assert.StartsWith("coins failed: would take the balance out of range", said[^1], StringComparison.Ordinal);
        Assert.Equal(100000 + 1e308, sim.GetBalance("demo"));

        // the embedding client has no quit of its own
        Assert.True(SimConsole.Run(sim, "quit", said.Add, canQuit: false));
        // With canQuit false, quit returns true and gets the command list, which leaves quit out.
        Assert.Equal("commands: coins <user> <amount> | drop", said[^1]);
    }
}
