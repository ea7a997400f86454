namespace Velmora.Client.Net.Rooms;

/// <summary>The room server's error codes ("ec") as this client words them; "ep" fills the braces in order.</summary>
public static class RoomErrors
{
    private static string? Text(int code) => code switch
    {
        0 => "Client protocol version {0} is too old; the server requires {1}",
        1 => "Zone {0} does not exist",
        2 => "User name {0} is not recognized",
        3 => "Wrong password for user {0}",
        4 => "User {0} is banned",
        5 => "Zone {0} is full",
        6 => "User {0} is already logged in to zone {1}",
        7 => "The server is full",
        8 => "Zone {0} is not active",
        9 => "User name {0} contains filtered words: {1}",
        10 => "Guest users are not allowed in zone {0}",
        11 => "IP address {0} is banned",
        19 => "User {0} has already joined the room",
        20 => "Room {0} is full",
        21 => "Wrong password for room {0}",
        22 => "The room does not exist",
        23 => "Room {0} is locked",
        28 => "{0}",
        _ => null,
    };

    /// <summary>The message for a code; missing values read as empty, an unknown code names itself and its values.</summary>
    public static string Message(int code, IReadOnlyList<string>? values)
    {
        var ep = values ?? [];
        if (Text(code) is not { } text)
        {
            var known = ep.Count == 0 ? string.Empty : ": " + string.Join(", ", ep);
            return "Room server error " + code.ToString(CultureInfo.InvariantCulture) + known;
        }

        // the values are arguments only, never part of the format
        var args = new object[4];
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = i < ep.Count ? ep[i] ?? string.Empty : string.Empty;
        }

        return string.Format(CultureInfo.InvariantCulture, text, args);
    }
}
