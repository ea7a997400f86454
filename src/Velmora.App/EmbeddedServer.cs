using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Client;
using Velmora.Sim;
using Velmora.Sim.History;
using Velmora.Sim.Rooms;

namespace Velmora.App;

/// <summary>
/// The local server run inside the client when no server is configured. It listens on free loopback
/// ports, or on a port the user set, and fills in every address the user left unset; a value the user
/// set (on the command line or in settings.json) is never replaced.
/// </summary>
internal static class EmbeddedServer
{
    private const string Loopback = "127.0.0.1";

    /// <summary>Starts the server with every table and points <paramref name="settings"/> at what the user did not set.</summary>
    public static SimServer Start(IConfiguration config, ClientSettings settings, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(settings);
        bool Set(string key) => !string.IsNullOrWhiteSpace(config[key]);

        // a room server elsewhere (its host set) needs nothing of ours; a port alone is the port ours takes
        var roomsElsewhere = Set(nameof(ClientSettings.SFSIP));
        var sim = new SimSettings
        {
            GamePort = Set(nameof(ClientSettings.GamePort)) ? settings.GamePort : 0,
            HttpPort = 0,
            HistoryPort = Set(nameof(ClientSettings.HistoryPort)) ? settings.HistoryPort : 0,
            RoomPort = Set(nameof(ClientSettings.RoomPort)) && !roomsElsewhere ? settings.RoomPort : 0,
            WebSocketPort = 0,
            HistoryPlainWebSocketPort = 0,
            CipherKey = settings.CipherKey,
        };
        var server = SimServer.StartNew(sim, logSink: log);
        try
        {
            Velmora.Sim.Tables.RouletteVariantTables.AddTo(server);
            server.AddTable(new Velmora.Sim.Tables.RouletteTimerTable());
            server.AddTable(new Velmora.Sim.Tables.BaccaratTable());
            server.AddTable(new Velmora.Sim.Tables.SlotTable());
            var rooms = SimRoomServer.StartOn(server);
            var history = SimHistoryService.StartOn(server);
            server.AddTable(new Velmora.Sim.Tables.AndarBaharTable());
            server.AddTable(new Velmora.Sim.Tables.HolvaneTable());
            server.AddTable(new Velmora.Sim.Tables.PellaxTable());
            log(SimConsole.Ports(server, rooms, history));

            var web = "http://" + Loopback + ":" + server.HttpPort.ToString(CultureInfo.InvariantCulture);
            settings.SocketIp = Loopback;
            settings.GamePort = server.GamePort;
            if (!roomsElsewhere)
            {
                settings.SFSIP = Loopback;
                settings.RoomPort = rooms.Port;
            }

            settings.HistoryPort = history.Port;
            Fill(nameof(ClientSettings.InfoIP), v => settings.InfoIP = v, "ws://" + Loopback + ":" + history.WebSocketPort.ToString(CultureInfo.InvariantCulture));
            Fill(nameof(ClientSettings.AnnouncementUrl), v => settings.AnnouncementUrl = v, web + ClientSettings.AnnouncementPath);
            Fill(nameof(ClientSettings.VersionFileUrl), v => settings.VersionFileUrl = v, web + ClientSettings.VersionFilePath);
            Fill(nameof(ClientSettings.BundleConfigUrl), v => settings.BundleConfigUrl = v, web + ClientSettings.BundleConfigPath);
            if (settings.Transport == LinkTransport.WebSocket)
            {
                // the browser-style link takes the server address as its URL
                settings.SocketIp = "ws://" + Loopback + ":" + server.WebSocketPort.ToString(CultureInfo.InvariantCulture) + "/";
            }

            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }

        void Fill(string key, Action<string> apply, string value)
        {
            if (!Set(key))
            {
                apply(value);
            }
        }
    }
}
