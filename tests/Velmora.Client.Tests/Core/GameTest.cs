using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>The client fixture for a game scene: a logged-in user, the scene loaded, the requests it wrote, server messages handed in as the link does.</summary>
public abstract class GameTest : ClientTest
{
    /// <summary>The requests written to the server so far (the sender logs every one).</summary>
    protected IReadOnlyList<string> Sent() =>
        RawLog.Messages.Where(l => l.StartsWith("Send to Server :", StringComparison.Ordinal))
            .Select(l => l["Send to Server :".Length..])
            .ToList();

    /// <summary>The requests of one message name, in order.</summary>
    protected IReadOnlyList<string> Sent(string msg) => Sent().Where(s => s.Contains("\"msg\":\"" + msg + "\"", StringComparison.Ordinal)).ToList();

    /// <summary>Hands a server message to the router, as the link does.</summary>
    protected static void Arrive(string json)
    {
        Globe.ServerMessage = json;
        Receiver.Deliver(InboundMessage.Parse(json));
    }

    /// <summary>Steps frames while the condition holds, at most <paramref name="guard"/> of them.</summary>
    protected static void StepWhile(Func<bool> condition, float frame = 0.05f, int guard = 100000)
    {
        var n = 0;
        while (condition() && n++ < guard)
        {
            World.Step(frame);
        }
    }

    /// <summary>Loads a game scene through its builder over the boot scene, for a user "ana" of the given balance; the lobby and login scenes are blanks.</summary>
    protected UserDetails LoadGameScene(string scene, Action<Scene> build, double balance)
    {
        var holder = GameObject.CreateIn(Boot, nameof(DataHandler), ui: false).AddComponent<DataHandler>();
        var user = new UserDetails { user_name = "ana", coin_balance = balance };
        holder.userDetails = user;
        Globe.SessionKey = "K1";
        SceneManager.Register(Client.Shell.SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(Client.Shell.SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(scene, build);
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        return user;
    }
}
