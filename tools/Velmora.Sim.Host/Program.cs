/*
 * Runs the simulator as a console program until it is told to stop. HostArgs turns the command
 * line into settings; then the server, its room and history services and the tables start, and the
 * bound ports are printed. Ctrl+C and a quitting console command both complete one task, which the
 * main flow awaits before the server is disposed. The exit code is 0 after help or a normal stop,
 * 1 when starting fails and 2 for bad arguments.
 */
using System.Globalization;
using Velmora.Sim;
using Velmora.Sim.Host;

SimSettings? settings;
try
{
    settings = HostArgs.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostArgs.Usage);
    return 2;
}

if (settings is null)
{
    Console.WriteLine(HostArgs.Usage);
    return 0;
}

SimServer server;
string ports;
try
{
    // The room and history services attach to this server, so it has to exist first, and the ports
    // text needs both of them started.
    server = SimServer.StartNew(settings, clock: null, logSink: line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
    server.AddTable(new Velmora.Sim.Tables.RouletteTimerTable());
    var rooms = Velmora.Sim.Rooms.SimRoomServer.StartOn(server);
    var history = Velmora.Sim.History.SimHistoryService.StartHosted(server);
    ports = SimConsole.Ports(server, rooms, history);
    server.AddTable(new Velmora.Sim.Tables.BaccaratTable());
    server.AddTable(new Velmora.Sim.Tables.SlotTable());
    server.AddTable(new Velmora.Sim.Tables.AndarBaharTable());
    server.AddTable(new Velmora.Sim.Tables.HolvaneTable());
    server.AddTable(new Velmora.Sim.Tables.PellaxTable());
}
catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidDataException or IOException or FormatException)
{
    // A port already in use ends up here as a SocketException. Exception types outside the filter
    // are not turned into exit code 1.
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

// The variable is assigned inside the try, so this second name is what ties the server to a using
// scope that ends when the program returns.
using var running = server;
Console.WriteLine(ports);
Velmora.Sim.Tables.RouletteVariantTables.AddTo(server);
// Both the Ctrl+C handler and the console loop may complete this, hence TrySetResult, which
// tolerates a second call. Continuations run asynchronously, so shutdown does not run inside the
// handler.
var quit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and the lines after the await would
    // not run.
    e.Cancel = true;
    quit.TrySetResult();
};
Console.WriteLine(SimConsole.Help(canQuit: true) + "   (Ctrl+C stops too)");

// stdin may be closed (run in the background); then only Ctrl+C stops the host
_ = Task.Run(() =>
{
    // ReadLine blocks, so the loop has its own task. At end of input it returns null, and the loop
    // ends without completing quit.
    while (!quit.Task.IsCompleted && Console.ReadLine() is { } line)
    {
        if (!SimConsole.Run(server, line, Console.WriteLine))
        {
            quit.TrySetResult();
        }
    }
});

await quit.Task.ConfigureAwait(false);
Console.WriteLine("stopping");
return 0;

namespace Velmora.Sim.Host
{
    internal static class HostArgs
    {
        public const string Usage =
            "velmora-sim [--BindAddress=127.0.0.1] [--GamePort=19860] [--HistoryPort=24000] [--RoomPort=8080] [--HttpPort=8090]\n" +
            "            [--WebSocketPort=8091] [--HistoryPlainWebSocketPort=8081] [--PublishedVersion=1.0] [--ClientVersion=1.0] [--AnnouncementText=...] [--UsersFile=users.json]\n" +
            "a port of 0 picks a free one";

        /// <summary>Settings from "--Key=Value" or "--Key Value" pairs; null when help was asked for.</summary>
        public static SimSettings? Parse(string[] args)
        {
            // Starts from the defaults and overwrites what is named; if a key is repeated, the
            // last value wins.
            var s = new SimSettings();
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                // Help wins over whatever follows it, but a bad argument before it throws first.
                if (arg is "-h" or "--help" or "-?")
                {
                    return null;
                }

                if (!arg.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"unexpected argument {arg}");
                }

                string key, value;
                var eq = arg.IndexOf('=', StringComparison.Ordinal);
                // Splits at the first equals sign, so a value may contain more of them:
                // --GamePort=19860 gives GamePort and 19860.
                if (eq > 0)
                {
                    key = arg[2..eq];
                    value = arg[(eq + 1)..];
                }
                else
                {
                    key = arg[2..];
                    if (i + 1 >= args.Length)
                    {
                        throw new ArgumentException($"--{key} needs a value");
                    }

                    // Steps past the value so the loop does not read it as the next key. A value
                    // may therefore start with dashes itself.
                    value = args[++i];
                }

                switch (key.ToLowerInvariant())
                {
                    case "bindaddress":
                        // Checked here so that a bad address is reported with the usage text; the
                        // setting keeps the string, not the parsed address.
                        if (!System.Net.IPAddress.TryParse(value, out _))
                        {
                            throw new ArgumentException($"--BindAddress: {value} is not an IP address");
                        }

                        s.BindAddress = value;
                        break;
                    case "gameport": s.GamePort = Port(key, value); break;
                    case "historyport": s.HistoryPort = Port(key, value); break;
                    case "roomport": s.RoomPort = Port(key, value); break;
                    case "httpport": s.HttpPort = Port(key, value); break;
                    case "websocketport": s.WebSocketPort = Port(key, value); break;
                    case "historyplainwebsocketport": s.HistoryPlainWebSocketPort = Port(key, value); break;
                    case "publishedversion": s.PublishedVersion = value; break;
                    case "clientversion": s.ClientVersion = value; break;
                    case "announcementtext": s.AnnouncementText = value; break;
                    case "usersfile": s.UsersFile = value; break;
                    default: throw new ArgumentException($"unknown setting --{key}");
                }
            }

            return s;
        }

        /// <summary>
        /// NumberStyles.None admits digits only, so "-1" and " 80" fail to parse and just the upper
        /// bound needs a test: 65535 passes, 70000 throws. 0 is allowed.
        /// </summary>
        private static int Port(string key, string value) =>
            int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                ? p
                : throw new ArgumentException($"--{key}: {value} is not a port (0-65535)");
    }
}
