namespace Velmora.Sim;

/// <summary>
/// A game table living inside the simulator: it is ticked as the clock advances and is offered
/// every request that the server itself does not handle. Both calls come under the server's
/// state lock, so a table needs no locking of its own and must not block.
/// </summary>
public interface ISimTable
{
    /// <summary>Called once when the table is added to a server.</summary>
    void Attach(SimServer server);

    /// <summary>Called with the seconds that passed since the last tick.</summary>
    void Tick(double seconds);

    /// <summary>Returns true when the table took the request.</summary>
    bool Handle(SimConnection connection, SimRequest request);

    /// <summary>Called when a connection closes (dropped, logged out or cut by a test).</summary>
    void ConnectionClosed(SimConnection connection) { }
}
