// beside the server, so every table has it without a using
namespace Velmora.Sim;

public static class SimRoundLogExtensions
{
    /// <summary>The server's round log: <c>server.Rounds().Add(SimRoundLog.Baccarat, user, handId, number, staked, won)</c>.</summary>
    public static History.SimRoundLog Rounds(this SimServer server) => History.SimRoundLog.Of(server);
}
