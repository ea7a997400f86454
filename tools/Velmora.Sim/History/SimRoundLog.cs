using System.Runtime.CompilerServices;

namespace Velmora.Sim.History;

/// <summary>One settled round of one player at one table, as the history service reports it.</summary>
public sealed record SimRound(string Game, string UserName, string HandId, int WinningNo, double TotalBet, double WinningMoney, int SlotNo);

/// <summary>
/// The rounds the tables played, per game code and player, oldest first; the history service answers
/// from it. Tables add to it as they settle (under the server's lock); the service reads it from its
/// own threads, so it keeps a lock of its own.
/// </summary>
public sealed class SimRoundLog
{
    // the history service's game codes
    public const string Skarn = "skarn";
    public const string Holvane = "tr_ti";
    public const string AndarBahar = "ab_ti";
    public const string Baccarat = "ba_no";
    public const string Fennic = "fn_ti";
    public const string Pavrel = "pv_ti";
    public const string Drevin = "dr_no";
    public const string Tomsek = "tk_ti";
    public const string RouletteTimer = "ro_ti";
    public const string Pellax = "plx_ti";

    /// <summary>Rounds kept per game and player; older ones give way.</summary>
    public const int Capacity = 500;

    private static readonly ConditionalWeakTable<SimServer, SimRoundLog> Logs = [];

    private readonly Lock gate = new();
    private readonly Dictionary<(string Game, string User), List<SimRound>> rounds = [];

    /// <summary>The game code of a roulette table by its hand-id prefix ("RT", "TK", "PV", "DRV").</summary>
    public static string OfHandPrefix(string prefix) => prefix switch
    {
        "TK" => Tomsek,
        "PV" => Pavrel,
        "DRV" => Drevin,
        "RT" => RouletteTimer,
        _ => prefix.ToLowerInvariant(),
    };

    /// <summary>The log of a server (made on first use).</summary>
    public static SimRoundLog Of(SimServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return Logs.GetValue(server, static _ => new SimRoundLog());
    }

    /// <summary>Adds a settled round. A round without a player or without a stake is not a round of the player's.</summary>
    public void Add(string game, string? userName, string handId, int winningNo, double totalBet, double winningMoney, int slotNo = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(game);
        if (string.IsNullOrEmpty(userName) || !double.IsFinite(totalBet) || !double.IsFinite(winningMoney))
        {
            return;
        }

        var round = new SimRound(game, userName, handId ?? "", winningNo, totalBet, winningMoney, slotNo);
        lock (gate)
        {
            if (!rounds.TryGetValue((game, userName), out var list))
            {
                rounds[(game, userName)] = list = [];
            }

            list.Add(round);
            if (list.Count > Capacity)
            {
                list.RemoveRange(0, list.Count - Capacity);
            }
        }
    }

    /// <summary>The player's last <paramref name="count"/> rounds of a game, oldest first.</summary>
    public IReadOnlyList<SimRound> Last(string game, string userName, int count)
    {
        lock (gate)
        {
            if (count <= 0 || !rounds.TryGetValue((game, userName), out var list))
            {
                return [];
            }

            return [.. list.Skip(Math.Max(0, list.Count - count))];
        }
    }

    public int Count(string game, string userName)
    {
        lock (gate)
        {
            return rounds.TryGetValue((game, userName), out var list) ? list.Count : 0;
        }
    }
}

