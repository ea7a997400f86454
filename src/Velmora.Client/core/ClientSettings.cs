using Microsoft.Extensions.Configuration;

namespace Velmora.Client;

public enum LinkTransport
{
    Tcp,
    WebSocket,
}

/// <summary>
/// Deployment settings of the client. Defaults point at a local server (the embedded simulator).
/// Read from configuration keys named as the properties (for example "SocketIp", "GamePort").
/// </summary>
public sealed class ClientSettings
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultGamePort = 19860;
    public const int DefaultHistoryPort = 24000;
    public const int DefaultRoomPort = 8080;

    /// <summary>The fixed client word: the "Software" of the login request and the class default of the "soft" tag.</summary>
    public const string DefaultClientWord = "Velmora";

    public const string DefaultDeviceTag = "pc";
    public const string DefaultCipherKey = "VelmoraCipher#16";
    public const string BundleConfigPath = "/Production/AssetBundles/Android/config/AndroidBundleConfig.json";
    public const string VersionFilePath = "/Production/GameUpdate/VersionUpdate.json";
    public const string AnnouncementPath = "/announcement/announcement.txt";
    public const long DefaultMaxDownloadBytes = 256L * 1024 * 1024;
    public const long DefaultMaxBundleBytes = 16L * 1024 * 1024;
    private const string DefaultWebHost = "http://127.0.0.1:8090";

    /// <summary>Game server address (main link and history service).</summary>
    public string SocketIp { get; set; } = DefaultHost;

    public int GamePort { get; set; } = DefaultGamePort;

    public int HistoryPort { get; set; } = DefaultHistoryPort;

    /// <summary>URL of the history WebSocket of browser builds.</summary>
    public string InfoIP { get; set; } = "ws://" + DefaultHost + ":" + DefaultHistoryPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Host of the room server (crash and card-wheel games).</summary>
    public string SFSIP { get; set; } = DefaultHost;

    public int RoomPort { get; set; } = DefaultRoomPort;

    /// <summary>Version sent at login; empty means the engine's application version.</summary>
    public string AppVersion { get; set; } = "";

    public string BundleConfigUrl { get; set; } = DefaultWebHost + BundleConfigPath;

    public string VersionFileUrl { get; set; } = DefaultWebHost + VersionFilePath;

    public string AnnouncementUrl { get; set; } = DefaultWebHost + AnnouncementPath;

    /// <summary>AES key of the WebSocket transports: 16 single-byte characters, shared with the server.</summary>
    public string CipherKey { get; set; } = DefaultCipherKey;

    /// <summary>Device tag sent as "CONNECTIVITY_DEVICE".</summary>
    public string ConnectDevice { get; set; } = DefaultDeviceTag;

    /// <summary>Client tag sent as "soft".</summary>
    public string ClientTag { get; set; } = DefaultClientWord;

    /// <summary>True loads scenes directly; false goes through the bundle configuration.</summary>
    public bool ByPassAssetBundle { get; set; } = true;

    public LinkTransport Transport { get; set; } = LinkTransport.Tcp;

    /// <summary>Seconds a connection attempt may take before it counts as failed.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest body a web request takes (update downloads, version file, bundles); more is refused.</summary>
    public long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    /// <summary>Largest bundle, packed or unpacked: what a scene's data can need.</summary>
    public long MaxBundleBytes { get; set; } = DefaultMaxBundleBytes;

    public ClientSettings Clone() => (ClientSettings)MemberwiseClone();

    /// <summary>Reads the settings; keys that are absent keep their defaults. Throws <see cref="FormatException"/> on a bad value.</summary>
    public static ClientSettings FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var s = new ClientSettings();
        s.SocketIp = Text(configuration, nameof(SocketIp), s.SocketIp);
        s.GamePort = Port(configuration, nameof(GamePort), s.GamePort);
        s.HistoryPort = Port(configuration, nameof(HistoryPort), s.HistoryPort);
        s.InfoIP = Text(configuration, nameof(InfoIP), s.InfoIP);
        s.SFSIP = Text(configuration, nameof(SFSIP), s.SFSIP);
        s.RoomPort = Port(configuration, nameof(RoomPort), s.RoomPort);
        s.AppVersion = Text(configuration, nameof(AppVersion), s.AppVersion);
        s.BundleConfigUrl = Text(configuration, nameof(BundleConfigUrl), s.BundleConfigUrl);
        s.VersionFileUrl = Text(configuration, nameof(VersionFileUrl), s.VersionFileUrl);
        s.AnnouncementUrl = Text(configuration, nameof(AnnouncementUrl), s.AnnouncementUrl);
        s.CipherKey = Text(configuration, nameof(CipherKey), s.CipherKey);
        s.ConnectDevice = Text(configuration, nameof(ConnectDevice), s.ConnectDevice);
        s.ClientTag = Text(configuration, nameof(ClientTag), s.ClientTag);
        s.ByPassAssetBundle = Flag(configuration, nameof(ByPassAssetBundle), s.ByPassAssetBundle);
        if (configuration[nameof(Transport)] is { Length: > 0 } t)
        {
            s.Transport = Enum.TryParse<LinkTransport>(t, ignoreCase: true, out var tr)
                ? tr
                : throw new FormatException($"Transport: '{t}' is neither Tcp nor WebSocket");
        }

        if (configuration[nameof(ConnectTimeoutSeconds)] is { Length: > 0 } ct)
        {
            s.ConnectTimeoutSeconds = double.TryParse(ct, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec > 0
                ? sec
                : throw new FormatException($"ConnectTimeoutSeconds: '{ct}' is not a positive number");
        }

        s.MaxDownloadBytes = Size(configuration, nameof(MaxDownloadBytes), s.MaxDownloadBytes);
        s.MaxBundleBytes = Size(configuration, nameof(MaxBundleBytes), s.MaxBundleBytes);
        s.Validate();
        return s;
    }

    /// <summary>Checks what the wire and the cipher rely on.</summary>
    public void Validate()
    {
        if (CipherKey.Length != 16 || CipherKey.Any(c => c > 0x7F))
        {
            throw new FormatException("CipherKey must be 16 single-byte characters");
        }

        if (string.IsNullOrWhiteSpace(SocketIp))
        {
            throw new FormatException("SocketIp is empty");
        }
    }

    private static string Text(IConfiguration c, string key, string fallback) => c[key] ?? fallback;

    private static int Port(IConfiguration c, string key, int fallback)
    {
        var v = c[key];
        if (string.IsNullOrEmpty(v))
        {
            return fallback;
        }

        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p
            : throw new FormatException($"{key}: '{v}' is not a port number");
    }

    private static long Size(IConfiguration c, string key, long fallback)
    {
        var v = c[key];
        if (string.IsNullOrEmpty(v))
        {
            return fallback;
        }

        return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{key}: '{v}' is not a positive number of bytes");
    }

    private static bool Flag(IConfiguration c, string key, bool fallback)
    {
        var v = c[key];
        if (string.IsNullOrEmpty(v))
        {
            return fallback;
        }

        return bool.TryParse(v, out var b) ? b : throw new FormatException($"{key}: '{v}' is not true or false");
    }
}
