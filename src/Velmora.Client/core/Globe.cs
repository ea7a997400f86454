using System.Net.Sockets;
using System.Net.WebSockets;

namespace Velmora.Client;

/// <summary>Static configuration and the shared connection state. Never instantiated.</summary>
public static class Globe
{
    private static volatile TcpClient? socket;
    private static volatile string serverMessage = "";
    private static volatile string sessionKey = "";

    static Globe()
    {
        Configure(new ClientSettings());
        World.Resetting += Reset;
    }

    /// <summary>The settings in force (see <see cref="Configure"/>).</summary>
    public static ClientSettings Settings { get; private set; } = new();

    /// <summary>The main connection; set by the reader thread once connected, null before and after.</summary>
    public static TcpClient? socketConnection { get => socket; set => socket = value; }

    /// <summary>The session key from the server's greeting; sent with nearly every request.</summary>
    public static string SessionKey { get => sessionKey; set => sessionKey = value ?? ""; }

    /// <summary>Every inbound message in order of arrival; the routers take from it each frame.</summary>
    public static InboundQueue Inbox { get; } = new();

    /// <summary>The last inbound message text, never cleared (the reconnect watchdogs read it).</summary>
    public static string ServerMessage { get => serverMessage; set => serverMessage = value ?? ""; }

    /// <summary>The main link of browser builds; none on the desktop.</summary>
    public static ClientWebSocket? webSocket { get; set; }

    public static string SocketIp { get; set; } = "";

    public static int GamePort { get; set; }

    public static int HistoryPort { get; set; }

    public static string InfoIP { get; set; } = "";

    public static string SFSIP { get; set; } = "";

    public static int RoomPort { get; set; }

    public static string Version { get; set; } = "";

    public static string androidConfigUrl { get; set; } = "";

    public static string versionCheckUrl { get; set; } = "";

    public static string AnnouncementUrl { get; set; } = "";

    public static string CipherKey { get; set; } = "";

    /// <summary>Applies settings (the app does it once at start; tests point the link at a local port).</summary>
    public static void Configure(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings.Clone();
        SocketIp = settings.SocketIp;
        GamePort = settings.GamePort;
        HistoryPort = settings.HistoryPort;
        InfoIP = settings.InfoIP;
        SFSIP = settings.SFSIP;
        RoomPort = settings.RoomPort;
        Version = settings.AppVersion is { Length: > 0 } v ? v : Application.Version;
        androidConfigUrl = settings.BundleConfigUrl;
        versionCheckUrl = settings.VersionFileUrl;
        AnnouncementUrl = settings.AnnouncementUrl;
        CipherKey = settings.CipherKey;
    }

    /// <summary>Back to the defaults with no session (test reset).</summary>
    public static void Reset()
    {
        Configure(new ClientSettings());
        socketConnection = null;
        SessionKey = "";
        ServerMessage = "";
        webSocket = null;
        Inbox.Clear();
    }
}
