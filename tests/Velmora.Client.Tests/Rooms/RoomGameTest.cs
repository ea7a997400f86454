using Velmora.Client.Net.Rooms;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

/// <summary>A room game on its real scene with a logged-in user; its session talks to a client the test reads.</summary>
public abstract class RoomGameTest : ClientTest
{
    protected readonly RoomClient Client = new();

    protected T LoadRoomGame<T>(string sceneName, Action<Scene> build, string rootName, Func<T, RoomSession> session)
        where T : Component
    {
        InstallBoot();
        DataHandler.Instance!.SetUserDetails("{\"msg\":\"user_login_accepted\",\"user_name\":\"demo\",\"coin_balance\":1000}");
        UserAuthController.playerName = "demo";
        Globe.SessionKey = "main-key";
        SceneManager.Register(sceneName, build);
        SceneManager.LoadImmediate(sceneName);
        var game = GameObject.Find(rootName + "/Game")!.GetComponent<T>()!;
        session(game).ClientFactory = () => Client;
        World.Step(1f / 60f);
        return game;
    }

    /// <summary>Lets the room games of the loaded scenes start on a client that reaches no server, then steps a frame.</summary>
    public static void StartWithoutServer()
    {
        foreach (var game in EngineObject.FindObjectsOfType<Games.Cards.LuckySpinManager>())
        {
            game.session.ClientFactory = () => new RoomClient();
        }

        foreach (var game in EngineObject.FindObjectsOfType<Games.Crash.SFS_Connect>())
        {
            game.session.ClientFactory = () => new RoomClient();
        }

        World.Step(1f / 60f);
    }

    public override void Dispose()
    {
        Client.Dispose();
        base.Dispose();
    }
}
