using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.History;

namespace Velmora.Client.Tests.History;

/// <summary>
/// The simulator and its history service on loopback, the client logged in as demo and one game's
/// scene open: the history service answers only a player logged in with that session.
/// </summary>
public abstract class HistorySimTest : HistoryTest
{
    protected const float Frame = 0.1f;

    private SimSession? session;

    // the boot installs the user record holder itself
    protected HistorySimTest()
        : base(withUser: false)
    {
    }

    protected ManualSimClock Clock { get; } = new();

    /// <summary>Connects, logs in, opens the scene and returns the object at <paramref name="root"/>/Game.</summary>
    protected GameObject Join(SimServer sim, SimHistoryService history, string scene, string root)
    {
        ArgumentNullException.ThrowIfNull(sim);
        ArgumentNullException.ThrowIfNull(history);
        session = new SimSession(sim, Clock, Frame);
        session.Connect(Boot, scene, GameSceneRegistry.Builders[scene], link => link.HistoryPort = history.Port);
        session.LogIn(() => DataHandler.Instance?.userDetails is { user_name: "demo" });
        return session.Open(scene, root + "/Game", "the table");
    }

    /// <summary>Frames, with the server's clock in step when <paramref name="advance"/>, until the condition holds.</summary>
    protected void Pump(Func<bool> condition, string what, bool advance = true) =>
        (session ?? throw new InvalidOperationException("join a table first")).Pump(condition, what, advance);
}
