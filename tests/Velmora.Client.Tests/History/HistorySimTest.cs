using System.Diagnostics;
using Velmora.Client.Json;
using Velmora.Client.Shell;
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
        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", GamePort = sim.GamePort, HistoryPort = history.Port, ConnectTimeoutSeconds = 3 });
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(scene, GameSceneRegistry.Builders[scene]);
        ClientBoot.Install(Boot, connect: true);
        Pump(() => Globe.SessionKey.Length > 0, "the greeting", advance: false);
        SendServerMsg.SendMsg(JsonRecord.ToJson(new UserClass
        {
            msg = "login",
            user_name = "demo",
            password = "demo123",
            session_key = Globe.SessionKey,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = sim.Settings.ClientVersion,
        }));
        Pump(() => DataHandler.Instance?.userDetails is { user_name: "demo" }, "the user record", advance: false);

        MainController.Instance.LoadScene(scene, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(root + "/Game") is not null, "the table", advance: false);
        return GameObject.Find(root + "/Game")!;
    }

    /// <summary>Frames, with the server's clock in step when <paramref name="advance"/>, until the condition holds.</summary>
    protected void Pump(Func<bool> condition, string what, bool advance = true)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            if (advance)
            {
                Clock.Advance(Frame);
            }

            // let the reader threads hand over what the server just wrote
            Thread.Sleep(2);
            World.Step(Frame);
        }
    }
}
