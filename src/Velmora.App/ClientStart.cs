using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Sim;

namespace Velmora.App;

/// <summary>
/// Starts the client. Without a configured server ("SocketIp") the local server runs inside the
/// process on free loopback ports and the client is pointed at it.
/// </summary>
internal static class ClientStart
{
    private static SimServer? embedded;

    public static void Register(IConfiguration config)
    {
        var settings = ClientSettings.FromConfiguration(config);
        var external = !string.IsNullOrWhiteSpace(config[nameof(ClientSettings.SocketIp)])
            || string.Equals(config["EmbeddedServer"], "false", StringComparison.OrdinalIgnoreCase);
        if (!external)
        {
            var sim = new SimSettings { GamePort = 0, HttpPort = 0, HistoryPort = 0, RoomPort = 0, WebSocketPort = 0, CipherKey = settings.CipherKey };
            embedded = SimServer.StartNew(sim, logSink: line => Log.Info("[server] " + line));
            Velmora.Sim.Tables.RouletteVariantTables.AddTo(embedded);
            embedded.AddTable(new Velmora.Sim.Tables.RouletteTimerTable());
            embedded.AddTable(new Velmora.Sim.Tables.BaccaratTable());
            embedded.AddTable(new Velmora.Sim.Tables.SlotTable());
            settings.RoomPort = Velmora.Sim.Rooms.SimRoomServer.StartOn(embedded).Port;
            settings.SFSIP = "127.0.0.1";
            var history = Velmora.Sim.History.SimHistoryService.StartOn(embedded);
            settings.HistoryPort = history.Port;
            settings.InfoIP = "ws://127.0.0.1:" + history.WebSocketPort.ToString(CultureInfo.InvariantCulture);
            embedded.AddTable(new Velmora.Sim.Tables.AndarBaharTable());
            embedded.AddTable(new Velmora.Sim.Tables.HolvaneTable());
            embedded.AddTable(new Velmora.Sim.Tables.PellaxTable());
            var web = "http://127.0.0.1:" + embedded.HttpPort.ToString(CultureInfo.InvariantCulture);
            settings.SocketIp = "127.0.0.1";
            settings.GamePort = embedded.GamePort;
            settings.AnnouncementUrl = web + ClientSettings.AnnouncementPath;
            settings.VersionFileUrl = web + ClientSettings.VersionFilePath;
            settings.BundleConfigUrl = web + ClientSettings.BundleConfigPath;
            if (settings.Transport == LinkTransport.WebSocket)
            {
                // the browser-style link takes the server address as its URL
                settings.SocketIp = "ws://127.0.0.1:" + embedded.WebSocketPort.ToString(CultureInfo.InvariantCulture) + "/";
            }

            Log.Info($"Local server on 127.0.0.1:{embedded.GamePort} (web {web}); the demo account is in the README");
            Log.Info("Console: " + SimConsole.Help(canQuit: false) + " ('coins' adds coins, 'drop' cuts the connection)");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => embedded?.Dispose();
            StartConsole(embedded);
        }

        ClientApp.Register(settings);
    }

    /// <summary>Lets whoever runs the client push coins or cut the link on the embedded server from the terminal.</summary>
    private static void StartConsole(SimServer server)
    {
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                {
                    SimConsole.Run(server, line, static said => Log.Info("Console: " + said), canQuit: false);
                }
            }
            catch (IOException)
            {
            }
        })
        { IsBackground = true, Name = "console" };
        reader.Start();
    }
}
