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
try
{
    server = SimServer.StartNew(settings, clock: null, logSink: line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
    server.AddTable(new Velmora.Sim.Tables.RouletteTimerTable());
    Velmora.Sim.Rooms.SimRoomServer.StartOn(server);
    Velmora.Sim.History.SimHistoryService.StartHosted(server);
    server.AddTable(new Velmora.Sim.Tables.BaccaratTable());
    server.AddTable(new Velmora.Sim.Tables.SlotTable());
    server.AddTable(new Velmora.Sim.Tables.AndarBaharTable());
    server.AddTable(new Velmora.Sim.Tables.HolvaneTable());
    server.AddTable(new Velmora.Sim.Tables.PellaxTable());
}
catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidDataException or IOException or FormatException)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

using var running = server;
Velmora.Sim.Tables.RouletteVariantTables.AddTo(server);
var quit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    quit.TrySetResult();
};
Console.WriteLine("commands: coins <user> <amount> | drop | quit   (Ctrl+C stops too)");

// stdin may be closed (run in the background); then only Ctrl+C stops the host
_ = Task.Run(() =>
{
    while (!quit.Task.IsCompleted && Console.ReadLine() is { } line)
    {
        if (!HostCommands.Run(server, line, Console.WriteLine))
            quit.TrySetResult();
    }
});

await quit.Task.ConfigureAwait(false);
Console.WriteLine("stopping");
return 0;

namespace Velmora.Sim.Host
{
    internal static class HostCommands
    {
        /// <summary>Runs one console command; false means quit.</summary>
        public static bool Run(SimServer server, string line, Action<string> say)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length == 0)
                return true;
            switch (words[0].ToLowerInvariant())
            {
                case "coins":
                    if (words.Length != 3 || !double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !double.IsFinite(amount))
                    {
                        say("usage: coins <user> <amount>");
                        return true;
                    }
                    if (!server.PushCoins(words[1], amount))
                        say($"no user {words[1]}");
                    return true;
                case "drop":
                    server.DropAll();
                    return true;
                case "quit":
                case "exit":
                    return false;
                default:
                    say("commands: coins <user> <amount> | drop | quit");
                    return true;
            }
        }
    }

    internal static class HostArgs
    {
        public const string Usage =
            "velmora-sim [--BindAddress=127.0.0.1] [--GamePort=19860] [--HistoryPort=24000] [--RoomPort=8080] [--HttpPort=8090]\n" +
            "            [--WebSocketPort=8091] [--PublishedVersion=1.0] [--ClientVersion=1.0] [--AnnouncementText=...] [--UsersFile=users.json]\n" +
            "a port of 0 picks a free one";

        /// <summary>Settings from "--Key=Value" or "--Key Value" pairs; null when help was asked for.</summary>
        public static SimSettings? Parse(string[] args)
        {
            var s = new SimSettings();
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (arg is "-h" or "--help" or "-?")
                    return null;
                if (!arg.StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"unexpected argument {arg}");
                string key, value;
                var eq = arg.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                {
                    key = arg[2..eq];
                    value = arg[(eq + 1)..];
                }
                else
                {
                    key = arg[2..];
                    if (i + 1 >= args.Length)
                        throw new ArgumentException($"--{key} needs a value");
                    value = args[++i];
                }
                switch (key.ToLowerInvariant())
                {
                    case "bindaddress":
                        if (!System.Net.IPAddress.TryParse(value, out _))
                            throw new ArgumentException($"--BindAddress: {value} is not an IP address");
                        s.BindAddress = value;
                        break;
                    case "gameport": s.GamePort = Port(key, value); break;
                    case "historyport": s.HistoryPort = Port(key, value); break;
                    case "roomport": s.RoomPort = Port(key, value); break;
                    case "httpport": s.HttpPort = Port(key, value); break;
                    case "websocketport": s.WebSocketPort = Port(key, value); break;
                    case "publishedversion": s.PublishedVersion = value; break;
                    case "clientversion": s.ClientVersion = value; break;
                    case "announcementtext": s.AnnouncementText = value; break;
                    case "usersfile": s.UsersFile = value; break;
                    default: throw new ArgumentException($"unknown setting --{key}");
                }
            }
            return s;
        }

        private static int Port(string key, string value) =>
            int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                ? p
                : throw new ArgumentException($"--{key}: {value} is not a port (0-65535)");
    }
}
