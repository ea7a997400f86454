/*
 * Drives the client from bytes on a socket, or messages placed in Globe.Inbox, through to bus
 * events, user data, log lines and scene changes. Connect gives the usual start: boot installed,
 * peer accepted and the greeting's session key K9 taken over. Socket work does not finish on a
 * known frame, so tests wait with StepUntil, and step a fixed number of frames afterwards where a
 * second connection or login scene would have to show up. The scenes registered in the constructor
 * hold just enough to log in or to set SocketController.ActiveGame.
 */
using System.Text;
using Velmora.Client.Shell;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>The real TCP link against a bare loopback server: login bytes, framing over the wire, drops, reset, failed connects.</summary>
[Collection("engine")]
public class LinkTests : ClientTest
{
    /// <summary>
    /// Ends in a line feed like the other messages sent here. K9 is the key that later requests
    /// must carry.
    /// </summary>
    private const string Greeting = "{\"last_data_received\":\"2026-01-01 12:00:00\",\"session_key\":\"K9\",\"msg\":\"user_session_key\"}\n";
    /// <summary>
    /// Created by a field initializer, so its port exists before the constructor body passes it to
    /// UseServer.
    /// </summary>
    private readonly LoopbackServer server = new();

    public LinkTests()
    {
        UseServer(server.Port);
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, s => GameObject.CreateIn(s, "Login").AddComponent<UserAuthController>());
        SceneManager.Register(SceneConstants.LOBBY_SCENE, s => GameObject.CreateIn(s, "Lobby").AddComponent(new ActiveGameSetter(SceneConstants.LOBBY_SCENE)));
        SceneManager.Register(SceneConstants.ROULETTE_TIMER, s => GameObject.CreateIn(s, "Placeholder").AddComponent(new ActiveGameSetter(SceneConstants.ROULETTE_TIMER)));
    }

    /// <summary>
    /// The base teardown runs first, while the server is still there for the client's socket.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Waits for the greeting and not just for TCP: isConnected stays false on an open socket until
    /// a greeting arrives, as the login test without a greeting shows.
    /// </summary>
    private (SocketController Link, LoopbackServer.Peer Peer) Connect()
    {
        var link = InstallBoot(connect: true);
        var peer = server.Accept();
        peer.Send(Greeting);
        StepUntil(() => link.isConnected && Globe.SessionKey == "K9", "the greeting");
        return (link, peer);
    }

    /// <summary>
    /// Loads additively so that the boot scene and its link stay alive. The controller can be found
    /// only once frames have been stepped.
    /// </summary>
    private static UserAuthController LoadLogin()
    {
        SceneManager.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
        StepUntil(() => EngineObject.FindObjectOfType<UserAuthController>() is { }, "the login scene");
        return EngineObject.FindObjectOfType<UserAuthController>()!;
    }

    /// <summary>
    /// Returns a count, so a login scene loaded twice shows up as 2; scenes already on their way
    /// out are left out.
    /// </summary>
    private static int Loaded(string name) => SceneManager.LoadedScenes.Count(s => s.Name == name && !s.IsUnloading);

    [Fact]
    public void Login_sends_the_exact_bytes_and_keeps_the_password_out_of_the_log()
    {
        var (link, peer) = Connect();
        // The login request must still say "Velmora" as its Software, so this scene value must not
        // leak into it.
        link.GameObject.GetComponent<Receiver>()!._soft = "scene-tag";
        var auth = LoadLogin();
        auth.UserName = "ana";
        auth.Password = "pä\"ss\\w0rd";
        auth.GameLogin();

        Assert.Equal(
            "{\"msg\":\"login\",\"user_name\":\"ana\",\"password\":\"p\\u00e4\\\"ss\\\\w0rd\",\"mac_add\":\"\",\"session_key\":\"K9\","
            + "\"CONNECTIVITY_DEVICE\":\"pc\",\"version\":\"1.0\",\"Software\":\"Velmora\"}",
            peer.ReadLine());
        Assert.Equal("ana", UserAuthController.playerName);
        // Searches for the tail of the password, which has no escaped characters and would match
        // in raw and escaped text alike.
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("w0rd", StringComparison.Ordinal));
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Send to Server :{\"msg\":\"login\"", StringComparison.Ordinal) && m.Contains("\"password\":\"***\"", StringComparison.Ordinal));
        Assert.True(LogSink.Contains("Client sent his message - should be received by server"));
    }

    [Fact]
    public void Login_before_the_greeting_sends_an_empty_session_key()
    {
        var link = InstallBoot(connect: true);
        var peer = server.Accept();
        // Waits for the socket alone; the peer sends no greeting here, so the session key is still
        // empty when Login runs.
        StepUntil(() => Globe.socketConnection is { Connected: true }, "the connection");
        new UserAuthController().Login("bo", "x");
        Assert.Contains("\"session_key\":\"\"", peer.ReadLine(), StringComparison.Ordinal);
        Assert.False(link.isConnected);
    }

    [Fact]
    public void Messages_cut_and_joined_on_the_wire_all_reach_the_bus_in_order()
    {
        var (_, peer) = Connect();
        var got = new List<string>();
        Bus.Subscribe<string>(EventsConstants.ROULETTE_RESULT, p => got.Add(p));
        // The ë takes two bytes in UTF-8, so the copy sent byte by byte also splits a character
        // between writes.
        string Result(int i) => "{\"msg\":\"roulette_timer_result\",\"i\":" + i + ",\"who\":\"Zoë\"}";

        // three in one write, then garbage, a non-object and invalid JSON, then one sent byte by byte
        peer.Send(Result(1) + "\n" + Result(2) + Result(3) + "\nnoise[1,2]{\"msg\": oops}\n");
        foreach (var b in Encoding.UTF8.GetBytes(Result(4) + "\n"))
        {
            peer.SendBytes([b]);
        }

        peer.Send("{\"msg\":\"user_login_accepted\",\"user_name\":\"ana\",\"password\":\"hunter2\"}\n");
        // Over 100 KB, so it has to be put together from many reads while the link stays open.
        var big = "{\"msg\":\"roulette_timer_result\",\"i\":5,\"pad\":\"" + new string('z', 100 * 1024) + "\"}";
        peer.Send(big + "\n");
        StepUntil(() => got.Count == 5, "five results");
        // The noise, the array and the invalid object are missing here, and the good messages
        // around them keep their order.
        Assert.Equal([Result(1), Result(2), Result(3), Result(4), big], got);
        Assert.Equal(big, Globe.ServerMessage);
        Assert.True(LogSink.Contains("Server message broken off; dropped"));
        Assert.True(Globe.socketConnection is { Connected: true });
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("hunter2", StringComparison.Ordinal));
        Assert.Equal("ana", DataHandler.Instance!.GetUserDetails()!.user_name);
    }

    [Fact]
    public void A_message_cut_off_on_the_wire_costs_the_link_nothing_and_pushes_in_one_write_add_up()
    {
        var (link, peer) = Connect();
        var got = new List<string>();
        Bus.Subscribe<string>(EventsConstants.ROULETTE_RESULT, p => got.Add(p));
        // Carries the session id from the greeting, K9.
        static string Push(int coins) => "{\"msg\":\"add_user_coins\",\"coins\":" + coins + ",\"session_id\":\"K9\"}";

        // cut outside a string, with no closing brace ever coming; then whole messages in the same write
        peer.Send("{\"msg\":\"add_user_coins\",\"coins\":1" + Push(10) + "\n" + Push(20) + Push(40) + "\n");
        // Messages are handled in order, so once this result arrives the pushes before it have
        // been counted.
        peer.Send("{\"msg\":\"roulette_timer_result\",\"i\":1}\n");
        StepUntil(() => got.Count == 1, "the result after the cut");
        Assert.True(Receiver.UserAddCoinMsg);
        // 10 + 20 + 40 = 70. The cut push with 1 coin is lost, and pushes handled close together
        // add up where the last could have replaced the others.
        Assert.Equal(70, Receiver.Coin);
        Assert.True(link.isConnected);
        Assert.True(LogSink.Contains("Server message broken off; dropped"));
    }

    [Fact]
    public void Session_keys_never_reach_the_kept_log_and_a_big_message_is_logged_cut()
    {
        const string Key = "3f9ac41d7be04a2c9e51f0d6a8b73e22";
        InstallBoot(connect: true);
        var peer = server.Accept();
        peer.Send("{\"last_data_received\":\"x\",\"session_key\":\"" + Key + "\",\"msg\":\"user_session_key\"}\n");
        StepUntil(() => Globe.SessionKey == Key, "the greeting");
        var got = new List<string>();
        Bus.Subscribe<string>(EventsConstants.ROULETTE_RESULT, p => got.Add(p));
        // Half a megabyte: the bus must deliver it unchanged, while the log line made from it must
        // stay within 8 KB.
        var big = "{\"msg\":\"roulette_timer_result\",\"session_key\":\"" + Key + "\",\"pad\":\"" + new string('z', 512 * 1024) + "\"}";
        peer.Send("{\"msg\":\"add_user_coins\",\"coins\":5,\"session_id\":\"" + Key + "\"}\n" + big + "\n");
        StepUntil(() => got.Count == 1 && Receiver.UserAddCoinMsg, "the push and the big message");
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: true));

        Assert.Equal(big, got[0]);
        // Leaves out the first four characters of the key, because the log may show those followed
        // by ***.
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains(Key[4..], StringComparison.Ordinal));
        Assert.Contains("Globe.SessionKey ----> 3f9a***", LogSink.Messages);
        Assert.Contains("UserCoin.session_key ----> 3f9a***", LogSink.Messages);
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Server Msg : {\"last_data_received\":\"x\",\"session_key\":\"3f9a***\"", StringComparison.Ordinal));
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Send to Server :{\"msg\":\"logout_me\",\"session_key\":\"3f9a***\"", StringComparison.Ordinal));
        // Assert.Single returns the one matching line and fails if the message was logged twice.
        var logged = Assert.Single(LogSink.Messages, m => m.StartsWith("Server Msg : {\"msg\":\"roulette_timer_result\"", StringComparison.Ordinal));
        Assert.InRange(logged.Length, 1, 8 * 1024);
        // The stated length is that of the whole line, prefix included, with the key unmasked;
        // masking first would make it 25 characters shorter.
        Assert.EndsWith("(cut; the line was " + ("Server Msg : " + big).Length + " characters)", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drop_with_a_game_in_front_returns_to_the_login_scene_with_one_new_connection()
    {
        var (link, peer) = Connect();
        SceneManager.LoadScene(SceneConstants.ROULETTE_TIMER, LoadSceneMode.Additive);
        // The drop must come after the game has set ActiveGame, or the test would not cover a game
        // in front.
        StepUntil(() => SocketController.ActiveGame == SceneConstants.ROULETTE_TIMER, "the game scene");

        peer.Dispose();
        StepUntil(() => Loaded(SceneConstants.MAINMENU_SCENE) == 1 && !SceneManager.IsLoaded(SceneConstants.ROULETTE_TIMER), "the login scene");
        // The client reconnects by itself, and the second greeting is what makes isConnected true
        // again.
        server.Accept().Send(Greeting);
        StepUntil(() => link.isConnected, "the new link");
        // Half a second of frames gives a second reconnect or another login scene time to appear
        // before the counts are checked.
        World.StepFrames(30, 1f / 60f);

        Assert.Equal(2, server.Connections);
        Assert.Equal(2, SocketController.ConnectAttempts);
        Assert.Equal(1, LogSink.Count("Conection Closed Update "));
        Assert.Equal(1, Loaded(SceneConstants.MAINMENU_SCENE));
        Assert.Equal(SceneConstants.MAINMENU_SCENE, SocketController.ActiveGame);
        Assert.Equal("K9", Globe.SessionKey);
    }

    [Fact]
    public void A_drop_while_a_game_that_leaves_the_key_at_lobby_is_in_front_clears_that_game_too()
    {
        // This scene sets no ActiveGame, so the value still names the lobby while Drevin is
        // showing.
        SceneManager.Register("Drevin", s => GameObject.CreateIn(s, "Placeholder"));
        var (_, peer) = Connect();
        SceneManager.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        StepUntil(() => SocketController.ActiveGame == SceneConstants.LOBBY_SCENE, "the lobby");
        MainController.Instance.UnloadSceneAsync(SceneConstants.LOBBY_SCENE);
        MainController.Instance.LoadScene("Drevin", LoadSceneMode.Additive);
        StepUntil(() => SceneManager.IsLoaded("Drevin") && !SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the Drevin scene");

        peer.Dispose();
        // Unloading just the scene that ActiveGame names would leave Drevin loaded and try to
        // unload the lobby, which has already gone; the log check below rules that attempt out.
        StepUntil(() => Loaded(SceneConstants.MAINMENU_SCENE) == 1 && !SceneManager.IsLoaded("Drevin"), "the login scene alone");
        Assert.False(LogSink.Contains("is not loaded and can't be unloaded"));
    }

    /// <summary>
    /// The login scene is already in front, so the drop must neither load a second copy nor unload
    /// anything.
    /// </summary>
    [Fact]
    public void A_drop_on_the_login_scene_only_reconnects()
    {
        var (_, peer) = Connect();
        LoadLogin();
        peer.Dispose();
        StepUntil(() => SocketController.ConnectAttempts == 2, "the reconnect");
        server.Accept();
        World.StepFrames(10, 1f / 60f);
        Assert.Equal(1, Loaded(SceneConstants.MAINMENU_SCENE));
        Assert.False(LogSink.Contains("Unloaded scene: "));
    }

    [Fact]
    public void Logout_from_the_lobby_resets_the_link_and_lands_on_the_login_scene()
    {
        var (link, peer) = Connect();
        SceneManager.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        StepUntil(() => SocketController.ActiveGame == SceneConstants.LOBBY_SCENE, "the lobby");

        // what the lobby's logout button does
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: true));
        MainController.Instance.UnloadSceneAsync(SceneConstants.LOBBY_SCENE);
        // Comes after the send because the reset closes the socket: the peer must read the whole
        // request first and see the close afterwards.
        Bus.Dispatch(EventsConstants.SOCKET_RESET);

        Assert.Equal("{\"msg\":\"logout_me\",\"session_key\":\"K9\",\"CONNECTIVITY_DEVICE\":\"pc\", \"soft\":\"Velmora\"}", peer.ReadLine());
        Assert.True(peer.WaitClosed());
        StepUntil(() => Loaded(SceneConstants.MAINMENU_SCENE) == 1 && !SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the login scene");
        server.Accept();
        World.StepFrames(10, 1f / 60f);

        Assert.True(LogSink.Contains("stream.DataAvailable False"));
        Assert.Equal(2, SocketController.ConnectAttempts);
        Assert.Equal(1, LogSink.Count("Conection Closed Update "));
        Assert.Equal(1, Loaded(SceneConstants.MAINMENU_SCENE));
        Assert.False(LogSink.Contains("is not loaded and can't be unloaded"));
        // The new connection was accepted but got no greeting, so the link does not count as
        // connected yet.
        Assert.False(link.isConnected);
    }

    [Fact]
    public void A_game_logout_that_loads_the_login_scene_itself_still_ends_with_one()
    {
        var (_, _) = Connect();
        SceneManager.LoadScene(SceneConstants.ROULETTE_TIMER, LoadSceneMode.Additive);
        StepUntil(() => SocketController.ActiveGame == SceneConstants.ROULETTE_TIMER, "the game scene");

        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: false));
        MainController.Instance.UnloadSceneAsync(SceneConstants.ROULETTE_TIMER);
        // The game asks for the login scene before the reset, so the reset's own return to login
        // must notice that load and not add another.
        MainController.Instance.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
        Bus.Dispatch(EventsConstants.SOCKET_RESET);
        StepUntil(() => SocketController.ConnectAttempts == 2, "the reconnect");
        server.Accept();
        World.StepFrames(10, 1f / 60f);
        Assert.Equal(1, Loaded(SceneConstants.MAINMENU_SCENE));
        Assert.False(SceneManager.IsLoaded(SceneConstants.ROULETTE_TIMER));
    }

    [Fact]
    public void A_failed_connect_shows_a_notice_and_the_next_login_press_tries_once_more()
    {
        // Takes a free port and closes it again, so connecting there is refused.
        var closed = new LoopbackServer();
        var deadPort = closed.Port;
        closed.Dispose();
        UseServer(deadPort);
        var notices = new List<string>();
        SocketController.ConnectionNoticeChanged += notices.Add; // before the first frame: a refused connect can be noticed in it
        var link = InstallBoot(connect: true);
        StepUntil(() => UserAuthController.ConnectionNotice == SocketController.CantReachServer, "the notice");
        Assert.True(LogSink.Contains("finally  "));
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Listen error: ", StringComparison.Ordinal));

        // the server is back; the press starts one attempt and sends nothing yet
        UseServer(server.Port);
        // The first press starts a connection and the second finds it in progress, so the total is
        // two attempts: the refused one and this one.
        var auth = LoadLogin();
        auth.Login("ana", "pw");
        auth.Login("ana", "pw");
        var peer = server.Accept();
        peer.Send(Greeting);
        StepUntil(() => link.isConnected, "the new link");
        World.Step(1f / 60f);
        Assert.Equal(2, SocketController.ConnectAttempts);
        // The order matters: the failure text, then the text for the new attempt, then an empty
        // notice once the link is up.
        Assert.Equal([SocketController.CantReachServer, SocketController.Connecting, ""], notices);

        auth.Login("ana", "pw");
        // The earlier presses were not queued, so the first line the server reads comes from this
        // third press.
        Assert.StartsWith("{\"msg\":\"login\"", peer.ReadLine(), StringComparison.Ordinal);
        Assert.Equal(1, server.Connections);
    }

    /// <summary>
    /// Nothing is installed or connected, so the request is logged, no success line follows and no
    /// exception comes out.
    /// </summary>
    [Fact]
    public void Sending_without_a_link_only_logs()
    {
        SendServerMsg.SendMsg("{\"msg\":\"x\"}");
        Assert.True(LogSink.Contains("Send to Server :{\"msg\":\"x\"}"));
        Assert.False(LogSink.Contains("Client sent his message"));
    }

    [Fact]
    public void Refusals_and_the_version_verdict_reach_the_login_screen()
    {
        InstallBoot();
        var auth = LoadLogin();
        var shown = new List<string>();
        auth.DisplyMsgChanged += shown.Add;
        var versionWrong = 0;
        auth.VersionWrongShown += () => versionWrong++;
        // Six messages give three texts: the repeated password refusal does not raise the event
        // again, the unknown one shows nothing, and the version verdict has its own event. The
        // spelling is the message name the client matches.
        foreach (var m in new[] { "incorrrect_password", "incorrrect_password", "unknown_refusal", "user_not_exist", "user_already_logged_in", "version_wrong" })
        {
            Globe.Inbox.Enqueue("{\"msg\":\"" + m + "\"}");
        }

        // A single frame must empty the whole inbox.
        World.Step(1f / 60f);
        Assert.Equal([UserAuthController.TextCheckPassword, UserAuthController.TextUserNotExist, UserAuthController.TextAlreadyLoggedIn], shown);
        Assert.Equal("User Already Logged in", auth.DisplyMsg);
        Assert.Equal(1, versionWrong);
        Assert.True(auth.VersionWrongPannelShown);
        Assert.Equal(SceneConstants.MAINMENU_SCENE, SocketController.ActiveGame);
    }

    [Fact]
    public void An_accepted_login_fills_the_user_record_and_opens_the_lobby()
    {
        InstallBoot();
        LoadLogin();
        // The key "extra" has no place in the expected record and must not stop the login.
        Globe.Inbox.Enqueue("{\"msg\":\"user_login_accepted\",\"user_name\":\"ana\",\"password\":\"\",\"ROULETTE_GAMES\":\"RouletteTimer~Drevin~\",\"eligibleGame\":[\"a\",\"b\"],\"coin_balance\":1000.25,\"extra\":1}");
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE) && !SceneManager.IsLoaded(SceneConstants.MAINMENU_SCENE), "the lobby");
        var user = DataHandler.Instance!.GetUserDetails()!;
        Assert.Equal("ana", user.user_name);
        Assert.Equal("RouletteTimer~Drevin~", user.ROULETTE_GAMES);
        Assert.Equal(["a", "b"], user.eligibleGame);
        Assert.Equal(1000.25, user.coin_balance);

        var updates = 0;
        Bus.Subscribe(EventsConstants.USER_DATA_UPDATED, () => updates++);
        // Changes the record already handed out, as `user` shows the new balance, and announces it
        // once on the bus.
        DataHandler.Instance.SetUserBalance(1250.5);
        Assert.Equal(1250.5, user.coin_balance);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_login_reply_that_is_no_user_record_goes_no_further()
    {
        // Lets World.Step go on if a handler throws on the bad messages, so the test can check
        // what happens after them.
        World.RethrowExceptions = false;
        InstallBoot();
        LoadLogin();
        // An object where a number belongs makes the record malformed, and the array after it is
        // not a message at all.
        Globe.Inbox.Enqueue("{\"msg\":\"user_login_accepted\",\"coin_balance\":{\"x\":1}}");
        Globe.Inbox.Enqueue("[]");
        World.StepFrames(3, 1f / 60f);
        Assert.Equal(0, DataHandler.Instance!.GetUserDetails()?.coin_balance ?? 0);

        // A good reply afterwards must still open the lobby, so the bad ones left message handling
        // working.
        Globe.Inbox.Enqueue("{\"msg\":\"user_login_accepted\",\"user_name\":\"bo\"}");
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the lobby");
    }

    [Fact]
    public void The_user_record_holder_stays_subscribed_when_the_bus_is_made_again()
    {
        InstallBoot();
        var holder = DataHandler.Instance!;
        // The destroy takes effect during the next step, after which no bus exists until the
        // dispatch below makes one.
        EngineObject.Destroy(EventDispatcher.Instance.GameObject);
        World.Step(1f / 60f);
        Assert.Null(EventDispatcher.instance);
        // Nothing subscribes again in this test, so the record can change only if the holder
        // attaches itself to the new bus.
        Bus.Dispatch(EventsConstants.USER_DATA, "{\"user_name\":\"again\"}");
        Assert.Equal("again", holder.GetUserDetails()!.user_name);

        // a second copy of the persistent components leaves the first in charge
        ClientBoot.Install(Boot, connect: false);
        World.Step(1f / 60f);
        Assert.Same(holder, DataHandler.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<DataHandler>());
        Assert.Single(EngineObject.FindObjectsOfType<MainController>());
    }

    [Fact]
    public void Navigation_loads_directly_and_refuses_an_empty_name()
    {
        InstallBoot();
        MainController.Instance.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        // Asking twice before a frame has run must still leave one lobby scene.
        MainController.Instance.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        World.Step(1f / 60f);
        Assert.Equal(1, Loaded(SceneConstants.LOBBY_SCENE));
        Assert.True(SceneManager.IsLoaded("Boot"));

        SceneLoader.instance.UnloadSceneAsync("");
        Assert.True(LogSink.Contains("Scene name is null or empty."));
        MainController.Instance.UnloadSceneAsync(SceneConstants.LOBBY_SCENE);
        // The unload is logged at once, but the scene is checked as gone only after further
        // frames.
        Assert.True(LogSink.Contains("Unloaded scene: Lobby"));
        World.StepFrames(2, 1f / 60f);
        Assert.False(SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE));
    }

    [Fact]
    public void Logout_and_quit_sends_the_request_even_without_a_link()
    {
        InstallBoot();
        // The quote shows the two logs apart: RawLog holds the request as sent, with the quote
        // escaped, and LogSink holds it masked, showing just the first character of this
        // three-character key.
        Globe.SessionKey = "K\"1";
        var quit = false;
        Application.QuitRequested += () => quit = true;
        MainController.Instance.Logout();
        Assert.True(quit);
        Assert.True(RawLog.Contains("Send to Server :{\"msg\":\"logout_me\",\"session_key\":\"K\\\"1\",\"CONNECTIVITY_DEVICE\":\"pc\", \"soft\":\"Velmora\"}"));
        Assert.True(LogSink.Contains("Send to Server :{\"msg\":\"logout_me\",\"session_key\":\"K***\",\"CONNECTIVITY_DEVICE\":\"pc\", \"soft\":\"Velmora\"}"));
    }

    /// <summary>What each screen's controller does at start.</summary>
    private sealed class ActiveGameSetter(string key) : Component
    {
        public ActiveGameSetter()
            : this("")
        {
        }

        /// <summary>
        /// Start runs when frames are stepped, not when the scene is requested, which is why tests
        /// wait for ActiveGame to change.
        /// </summary>
        protected override void Start() => SocketController.ActiveGame = key;
    }
}
