using System.Diagnostics;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;

namespace Velmora.Client.Tests.Core;

/// <summary>The simulator on loopback on a clock moved by hand, and the client's link joined to it: greeting, login, a game scene, then frames with the server's clock in step.</summary>
public sealed class SimSession : IDisposable
{
    private readonly bool ownsSim;

    public SimSession(float frame = 0.1f)
    {
        Frame = frame;
        Clock = new ManualSimClock();
        Sim = SimServer.StartNew(SimSettings.ForTests(), Clock);
        ownsSim = true;
    }

    /// <summary>A session over a simulator the caller started on <paramref name="clock"/> and disposes.</summary>
    public SimSession(SimServer sim, ManualSimClock clock, float frame = 0.1f)
    {
        Sim = sim;
        Clock = clock;
        Frame = frame;
    }

    public ManualSimClock Clock { get; }

    public SimServer Sim { get; }

    /// <summary>One frame, on the client and (when the clock moves) on the server.</summary>
    public float Frame { get; }

    /// <summary>Wall time one wait may take.</summary>
    public TimeSpan WallLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Game time one wait may take unless it says otherwise.</summary>
    public float GameTimeLimit { get; init; } = float.PositiveInfinity;

    /// <summary>The pause after each clock step, so the reader thread hands over what the server just wrote.</summary>
    public int NapMilliseconds { get; init; } = 2;

    /// <summary>Whether the server's clock moves while the client greets, logs in and opens the game.</summary>
    public bool ClockMovesWhileJoining { get; init; }

    /// <summary>Points the link at the simulator, registers blank login and lobby scenes and the game, and installs the boot components, connecting.</summary>
    public void Install(Scene boot, string scene, Action<Scene> build, Action<ClientSettings>? settings = null)
    {
        var link = new ClientSettings { SocketIp = "127.0.0.1", GamePort = Sim.GamePort, ConnectTimeoutSeconds = 3 };
        settings?.Invoke(link);
        Globe.Configure(link);
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(scene, build);
        ClientBoot.Install(boot, connect: true);
    }

    /// <summary><see cref="Install"/>, then waits for the greeting.</summary>
    public void Connect(Scene boot, string scene, Action<Scene> build, Action<ClientSettings>? settings = null)
    {
        Install(boot, scene, build, settings);
        Pump(() => Globe.SessionKey.Length > 0, "the greeting", ClockMovesWhileJoining);
    }

    /// <summary>Logs in as the simulator's demo user and waits for the user record (or for <paramref name="received"/>).</summary>
    public void LogIn(Func<bool>? received = null)
    {
        SendServerMsg.SendMsg(JsonRecord.ToJson(new UserClass
        {
            msg = "login",
            user_name = "demo",
            password = "demo123",
            session_key = Globe.SessionKey,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = Sim.Settings.ClientVersion,
        }));
        Pump(received ?? (() => DataHandler.Instance?.userDetails is not null), "the user record", ClockMovesWhileJoining);
    }

    /// <summary>Opens the game scene and waits for the object at <paramref name="path"/>.</summary>
    public GameObject Open(string scene, string path, string what)
    {
        MainController.Instance.LoadScene(scene, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(path) is not null, what, ClockMovesWhileJoining);
        return GameObject.Find(path)!;
    }

    /// <summary>Frames, with the server's clock moving in step when <paramref name="advance"/>, until the condition holds.</summary>
    public void Pump(Func<bool> condition, string what, bool advance = true, float? maxGameSeconds = null)
    {
        var gameLimit = maxGameSeconds ?? GameTimeLimit;
        var sw = Stopwatch.StartNew();
        for (var t = 0f; !condition(); t += Frame)
        {
            if (sw.Elapsed > WallLimit || t > gameLimit)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            if (advance)
            {
                Clock.Advance(Frame);
            }

            Thread.Sleep(NapMilliseconds);
            World.Step(Frame);
        }
    }

    public void Dispose()
    {
        if (ownsSim)
        {
            Sim.Dispose();
        }
    }
}
