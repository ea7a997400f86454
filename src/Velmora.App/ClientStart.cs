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
            embedded = EmbeddedServer.Start(config, settings, line => Log.Info("[server] " + line));
            var web = "http://127.0.0.1:" + embedded.HttpPort.ToString(CultureInfo.InvariantCulture);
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
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                Log.Warning("Console closed: " + e.Message);
            }
        })
        { IsBackground = true, Name = "console" };
        reader.Start();
    }
}
