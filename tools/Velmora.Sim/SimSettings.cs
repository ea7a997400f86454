using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Sim;

/// <summary>Everything the simulator can be told at start. A port of 0 binds a free port.</summary>
public sealed class SimSettings
{
    public const int DefaultGamePort = 19860;
    public const int DefaultHistoryPort = 24000;
    public const int DefaultRoomPort = 8080;
    public const int DefaultHttpPort = 8090;
    public const int DefaultWebSocketPort = 8091;
    public const int DefaultHistoryPlainWebSocketPort = 8081;
    public const string DefaultAnnouncement = "Welcome to Velmora! Good luck at the tables.";

    /// <summary>Address every listener binds to; loopback unless told otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    public int GamePort { get; set; } = DefaultGamePort;

    /// <summary>Kept for the history service; nothing listens on it yet.</summary>
    public int HistoryPort { get; set; } = DefaultHistoryPort;

    /// <summary>Port of the room server (<see cref="Rooms.SimRoomServer.StartOn"/>; 0 = free, bound port in its Port).</summary>
    public int RoomPort { get; set; } = DefaultRoomPort;

    /// <summary>Version file, bundles and announcement.</summary>
    public int HttpPort { get; set; } = DefaultHttpPort;

    /// <summary>The browser build's enciphered main link.</summary>
    public int WebSocketPort { get; set; } = DefaultWebSocketPort;

    /// <summary>The history service's plain-text WebSocket (the Drevin client's address) where a host runs it.</summary>
    public int HistoryPlainWebSocketPort { get; set; } = DefaultHistoryPlainWebSocketPort;

    /// <summary>Bytes a connection may have waiting to be sent; a client that does not read past this is closed.</summary>
    public int MaxSendQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Key of the link cipher; 16 single-byte characters, shared with the client's setting.</summary>
    public string CipherKey { get; set; } = Http.SimCipher.DefaultKey;

    /// <summary>"latest_version" of the version file; the client version when not set.</summary>
    public string? PublishedVersion { get; set; }

    /// <summary>The only client version a login is accepted from.</summary>
    public string ClientVersion { get; set; } = "1.0";

    public string AnnouncementText { get; set; } = DefaultAnnouncement;

    /// <summary>Optional JSON file with the user table; replaces <see cref="Users"/> at start.</summary>
    public string? UsersFile { get; set; }

    public List<SimUser> Users { get; set; } = [SimUser.Demo()];

    /// <summary>How long a reply held for merging waits for its partner before it goes alone.</summary>
    public TimeSpan MergeWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest request line accepted; longer input is dropped up to its line feed.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Loopback, every port picked free: what tests want.</summary>
    public static SimSettings ForTests() => new()
    {
        GamePort = 0,
        HistoryPort = 0,
        RoomPort = 0,
        HttpPort = 0,
        WebSocketPort = 0,
        HistoryPlainWebSocketPort = 0,
    };

    private static readonly JsonSerializerOptions UsersJson = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a users file: a JSON array of user records keyed as on the wire.</summary>
    public static List<SimUser> LoadUsers(string path)
    {
        List<SimUser>? users;
        try
        {
            users = JsonSerializer.Deserialize<List<SimUser>>(File.ReadAllText(path), UsersJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"users file {path}: {e.Message}", e);
        }

        if (users is null)
        {
            throw new InvalidDataException($"users file {path}: expected an array of users");
        }

        foreach (var u in users)
        {
            if (string.IsNullOrEmpty(u.UserName))
            {
                throw new InvalidDataException($"users file {path}: a user has no user_name");
            }
        }

        var dup = users.GroupBy(u => u.UserName, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null)
        {
            throw new InvalidDataException($"users file {path}: user {dup.Key} appears twice");
        }

        return users;
    }
}

/// <summary>One account of the user table. JSON names are the login reply's keys.</summary>
public sealed class SimUser
{
    [JsonPropertyName("user_name")] public string UserName { get; set; } = "";
    [JsonPropertyName("password")] public string Password { get; set; } = "";
    [JsonPropertyName("coin_balance")] public double Balance { get; set; }
    [JsonPropertyName("ROULETTE_GAMES")] public string RouletteGames { get; set; } = "";
    [JsonPropertyName("CARD_GAMES")] public string CardGames { get; set; } = "";
    [JsonPropertyName("DRAW_GAMES")] public string DrawGames { get; set; } = "";
    [JsonPropertyName("VIP_DRAW_GAMES")] public string VipDrawGames { get; set; } = "";
    [JsonPropertyName("VIP_ROULETTE_GAMES")] public string VipRouletteGames { get; set; } = "";
    [JsonPropertyName("SKARN_GAMES")] public string SkarnGames { get; set; } = "";
    [JsonPropertyName("SLOT_GAMES")] public string SlotGames { get; set; } = "";
    [JsonPropertyName("eligibleGame")] public List<string> EligibleGame { get; set; } = [];

    /// <summary>The built-in account: may play every game, so the lobby shows all tabs.</summary>
    public static SimUser Demo() => new()
    {
        UserName = "demo",
        Password = "demo123",
        Balance = 100000,
        RouletteGames = string.Join('~', SimGameIds.RouletteTab),
        CardGames = string.Join('~', SimGameIds.CardTab),
        DrawGames = string.Join('~', SimGameIds.DrawTab),
        SkarnGames = string.Join('~', SimGameIds.SkarnTab),
        SlotGames = string.Join('~', SimGameIds.SlotTab),
        EligibleGame = [.. SimGameIds.All],
    };

    public SimUser Clone() => new()
    {
        UserName = UserName,
        Password = Password,
        Balance = Balance,
        RouletteGames = RouletteGames,
        CardGames = CardGames,
        DrawGames = DrawGames,
        VipDrawGames = VipDrawGames,
        VipRouletteGames = VipRouletteGames,
        SkarnGames = SkarnGames,
        SlotGames = SlotGames,
        EligibleGame = [.. EligibleGame],
    };
}

/// <summary>
/// Game ids the sim hands out in the user record. Each id is the game's scene name, so the
/// lobby's id-to-scene records can map them one to one.
/// </summary>
public static class SimGameIds
{
    public const string RouletteTimer = "RouletteTimer";
    public const string Pavrel = "Pavrel_Apk";
    public const string Tomsek = "Tomsek_Apk";
    public const string Drevin = "Drevin";
    public const string Mendor = "Mendor";
    public const string Baccarat = "Baccarat";
    public const string AndarBahar = "Andar_Bahar_Timer";
    public const string Fennic = "Fennic";
    public const string Holvane = "HolvaneAPK";
    public const string Pellax = "Rondex_Timer";
    public const string Skarn = "Skarn";
    public const string SlotGame = "SlotGame";

    public static readonly IReadOnlyList<string> RouletteTab = [RouletteTimer, Pavrel, Tomsek, Drevin, Mendor];
    public static readonly IReadOnlyList<string> CardTab = [Baccarat, AndarBahar, Fennic];
    public static readonly IReadOnlyList<string> DrawTab = [Holvane, Pellax];
    public static readonly IReadOnlyList<string> SkarnTab = [Skarn];
    public static readonly IReadOnlyList<string> SlotTab = [SlotGame];
    public static readonly IReadOnlyList<string> All = [.. RouletteTab, .. CardTab, .. DrawTab, .. SkarnTab, .. SlotTab];
}
