namespace Velmora.Sim;

/// <summary>The operator's commands, typed into the terminal of the console host or of a client that embeds the server.</summary>
public static class SimConsole
{
    public const string CoinsUsage = "usage: coins <user> <amount>";

    /// <summary>Every port the server and its services listen on, in one line for the operator.</summary>
    public static string Ports(SimServer server, Rooms.SimRoomServer? rooms, History.SimHistoryService? history)
    {
        ArgumentNullException.ThrowIfNull(server);
        var ports = new List<string>
        {
            $"game {server.GamePort}",
            $"web {server.HttpPort}",
            $"websocket {server.WebSocketPort}",
        };
        if (rooms is not null)
        {
            ports.Add($"rooms {rooms.Port}");
        }

        if (history is not null)
        {
            ports.Add($"history {history.Port}");
            ports.Add($"history websocket {history.WebSocketPort}");
            if (history.PlainWebSocketPort > 0)
            {
                ports.Add($"history plain websocket {history.PlainWebSocketPort}");
            }
        }

        return $"listening on {server.Settings.BindAddress}: " + string.Join(", ", ports);
    }

    /// <summary>The command list; <paramref name="canQuit"/> adds "quit" (the console host's own).</summary>
    public static string Help(bool canQuit) => canQuit ? "commands: coins <user> <amount> | drop | quit" : "commands: coins <user> <amount> | drop";

    /// <summary>
    /// Runs one command line; false means quit. Nothing typed may stop the server: a refused or failing
    /// command is answered through <paramref name="say"/> and the console goes on.
    /// </summary>
    public static bool Run(SimServer server, string line, Action<string> say, bool canQuit = true)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(say);
        var words = (line ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
        {
            return true;
        }

        try
        {
            switch (words[0].ToLowerInvariant())
            {
                case "coins":
                    if (words.Length != 3 || !double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !double.IsFinite(amount))
                    {
                        say(CoinsUsage);
                        return true;
                    }

                    say(server.PushCoins(words[1], amount)
                        ? $"pushed {amount.ToString(CultureInfo.InvariantCulture)} coins to {words[1]}"
                        : $"no user {words[1]}");
                    return true;
                case "drop":
                    server.DropAll();
                    return true;
                case "quit" or "exit" when canQuit:
                    return false;
                default:
                    say(Help(canQuit));
                    return true;
            }
        }
        // a command that fails is reported; the console and the server go on
        catch (Exception e)
        {
            say($"{words[0]} failed: {e.Message}");
            return true;
        }
    }
}
