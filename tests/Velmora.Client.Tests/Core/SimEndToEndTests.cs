/*
 * Plays one long session in which each step builds on the state left by the one before: refused
 * login, login, password change, coin push, dropped link, second login. The client talks to a
 * simulator over a real socket, so replies arrive at no fixed frame and StepUntil runs frames
 * until a condition holds. Checks look at both ends, the client's globals and scenes and the
 * simulator's users, connections and log.
 */
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;

namespace Velmora.Client.Tests.Core;

/// <summary>The real link against the simulator on loopback, from the greeting to a reconnect.</summary>
[Collection("engine")]
public sealed class SimEndToEndTests : ClientTest
{
    private readonly SimServer sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());

    /// <summary>
    /// The client side is torn down first, while the server is still up, so the shutdown isn't seen
    /// by the client as a dropped link.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        sim.Dispose();
    }

    [Fact]
    public void Greeting_login_user_data_password_change_coins_drop_and_reconnect()
    {
        // The address and both scenes have to be in place before InstallBoot connects, since
        // replies from the server lead to scene loads.
        UseServer(sim.GamePort);
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, s => GameObject.CreateIn(s, "Login").AddComponent<UserAuthController>());
        var passwordReplies = new List<string>();
        // The list lives outside the stub, so replies stay readable to the test whichever lobby
        // instance received them.
        SceneManager.Register(SceneConstants.LOBBY_SCENE, s => GameObject.CreateIn(s, "Lobby").AddComponent(new LobbyStub(passwordReplies)));
        var link = InstallBoot(connect: true);
        SceneManager.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);

        // greeting
        StepUntil(() => sim.Connections.Count == 1, "the connection");
        var first = sim.Connections[0];
        // Waits for the key and the login controller together, as the socket and the scene load
        // finish independently and the login needs both.
        StepUntil(() => Globe.SessionKey == first.SessionKey && EngineObject.FindObjectOfType<UserAuthController>() is { }, "the greeting");

        // a refusal, then the login
        var auth = EngineObject.FindObjectOfType<UserAuthController>()!;
        auth.Login("demo", "wrong");
        StepUntil(() => auth.DisplyMsg == UserAuthController.TextCheckPassword, "the refusal");
        auth.Login("demo", "demo123");
        // Scenes load additively, so the lobby being present doesn't mean the login scene is gone;
        // both are checked.
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE) && !SceneManager.IsLoaded(SceneConstants.MAINMENU_SCENE), "the lobby");
        var user = DataHandler.Instance!.GetUserDetails()!;
        Assert.Equal("demo", user.user_name);
        Assert.Equal(100000, user.coin_balance);
        Assert.Contains("RouletteTimer", user.ROULETTE_GAMES.Split('~'));
        Assert.Equal(SimGameIds.All, user.eligibleGame);
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("demo123", StringComparison.Ordinal));
        Assert.DoesNotContain(sim.Log, m => m.Contains("demo123", StringComparison.Ordinal));

        // change password: values escaped, passwords out of the log
        var change = CommonRequests.ChangePassword("demo123", "n\"ew\\pw");
        // The password n"ew\pw must travel as n\"ew\\pw. Comparing the whole text also fixes the
        // field order and the session key of this connection.
        Assert.Equal(
            "{\"msg\":\"change_my_password\",\"session_key\":\"" + first.SessionKey + "\",\"CONNECTIVITY_DEVICE\":\"pc\",\"old_password\":\"demo123\",\"new_password\":\"n\\\"ew\\\\pw\",\"soft\":\"Velmora\"}",
            change);
        SendServerMsg.SendMsg(change);
        StepUntil(() => passwordReplies.Count == 1, "the password reply");
        Assert.Equal("password_update_success", JsonRecord.FromJson<ChangePasswordClass>(passwordReplies[0]).msg);
        // The server holds the unescaped password again, so escaping and parsing cancel out.
        Assert.Equal("n\"ew\\pw", sim.GetUser("demo")!.Password);
        // Searches for the escaped form, ew\\pw with two backslashes, because that is how the
        // password would look in a logged request.
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("ew\\\\pw", StringComparison.Ordinal));

        // coin push for this session
        Assert.True(sim.PushCoins("demo", 500));
        StepUntil(() => Receiver.UserAddCoinMsg, "the coins");
        Assert.Equal(500, Receiver.Coin);

        // drop: back to the login scene with one new connection and a new key
        var connectionsBefore = SocketController.ConnectAttempts;
        // The attempt count was taken just before this, so the later check for exactly one more
        // catches a reconnect that fires twice.
        sim.DropAll();
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.MAINMENU_SCENE) && !SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the login scene");
        // Told apart by id, because the old connection may still be listed for a while.
        StepUntil(() => sim.Connections.Any(c => c.Id != first.Id), "the new connection");
        var second = sim.Connections.First(c => c.Id != first.Id);
        // A changed key proves that the new greeting was routed, not merely that the socket
        // opened.
        StepUntil(() => Globe.SessionKey == second.SessionKey && link.isConnected, "the new greeting");
        Assert.Equal(connectionsBefore + 1, SocketController.ConnectAttempts);

        // and the new password logs in on the new link
        auth = EngineObject.FindObjectOfType<UserAuthController>()!;
        // The controller was looked up again because the earlier one went away with its unloaded
        // scene.
        auth.Login("demo", "n\"ew\\pw");
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the lobby again");
        // 100000 from the first login plus the 500 pushed: the fresh user record carries the new
        // balance.
        Assert.Equal(100500, DataHandler.Instance.GetUserDetails()!.coin_balance);
        Assert.Single(sim.Connections);
    }

    /// <summary>
    /// Stands in for the lobby: collects password replies while enabled and marks the lobby as the
    /// active game.
    /// </summary>
    private sealed class LobbyStub(List<string> replies) : Component
    {
        public LobbyStub()
            : this([])
        {
        }

        protected override void OnEnable() => EventDispatcher.Instance.Subscribe<string>(EventsConstants.AUTH_PASSWORD_UPDATE, replies.Add);

        /// <summary>
        /// Each use of replies.Add makes a new delegate, but delegates with the same target and
        /// method are equal, so this removes the one added in OnEnable. The null check covers a
        /// dispatcher that is already gone at teardown.
        /// </summary>
        protected override void OnDisable() => EventDispatcher.instance?.Unsubscribe<string>(EventsConstants.AUTH_PASSWORD_UPDATE, replies.Add);

        protected override void Start() => SocketController.ActiveGame = SceneConstants.LOBBY_SCENE;
    }
}
