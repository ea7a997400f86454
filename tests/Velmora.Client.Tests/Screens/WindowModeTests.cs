/*
 * Checks that moving between lobby, games and main menu never switches the window between full
 * screen and windowed. The constructor registers the lobby, a bare main menu and the game scenes,
 * and signs in a demo user. Each test then loads its starting scene, calls Watch to fix the mode
 * and count changes, and leaves or opens a game as a player would. It passes if the mode is the
 * same at the end and no change was raised on the way.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Crash;
using Velmora.Client.Games.Draw;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Games.Slots;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Client.Tests.Rooms;
using Velmora.Client.Tests.Shell;
using Velmora.Engine;

namespace Velmora.Client.Tests.Screens;

/// <summary>Entering and leaving the games keeps the window in the mode the player chose.</summary>
[Collection("engine")]
public sealed class WindowModeTests : ClientTest
{
    private int modeChanges;

    public WindowModeTests()
    {
        InstallBoot();
        LobbyManager.WebClient = new ScriptedWeb();
        DataHandler.Instance!.SetUserDetails("{\"msg\":\"user_login_accepted\",\"user_name\":\"demo\",\"coin_balance\":1000}");
        Globe.SessionKey = "main-key";
        SceneManager.Register(SceneConstants.LOBBY_SCENE, LobbyScene.Build);
        // An empty builder is enough, since the tests only need to see that logging out loads this
        // scene.
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        foreach (var (name, build) in GameSceneRegistry.Builders)
        {
            SceneManager.Register(name, build);
        }
    }

    private void Watch(bool fullScreen)
    {
        // The mode is set before the handler is attached, so this assignment is not counted as a
        // change.
        Screen.FullScreen = fullScreen;
        Screen.FullScreenChanged += _ => modeChanges++;
    }

    /// <summary>
    /// Throws with the type's name, so a scene without its manager fails clearly and not with a
    /// null reference.
    /// </summary>
    private static T Find<T>()
        where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not in the scene");

    // game scene, how the player leaves it, the scene that follows
    public static TheoryData<string, string, bool> Leaves()
    {
        // Each path is added once per window mode, so 20 paths give 40 cases. The action is left
        // out of the row and looked up again by scene and way of leaving.
        var data = new TheoryData<string, string, bool>();
        foreach (var (scene, how, _) in LeavePaths)
        {
            data.Add(scene, how, false);
            data.Add(scene, how, true);
        }

        return data;
    }

    /// <summary>
    /// The lambdas search for the manager when they are invoked, so they work only once the scene
    /// is loaded. A pair of scene and way may occur once, because Single throws on a duplicate, and
    /// a way other than "lobby" makes the test wait for the main menu.
    /// </summary>
    private static readonly (string Scene, string How, Action Leave)[] LeavePaths =
    [
        (SceneConstants.ROULETTE_TIMER, "lobby", () => Find<RouletteTimerManager>().GoToLobby()),
        (SceneConstants.ROULETTE_TIMER, "logout", () => Find<RouletteTimerManager>().Logout()),
        (SceneConstants.TOMSEK_APK, "lobby", () => Find<TomsekManager>().GoToLobby()),
        (SceneConstants.TOMSEK_APK, "logout", () => Find<TomsekManager>().Logout()),
        (SceneConstants.PAVREL_APK, "lobby", () => Find<PavrelManager>().GoToLobby()),
        (SceneConstants.PAVREL_APK, "logout", () => Find<PavrelManager>().Logout()),
        (LobbyScene.DrevinScene, "lobby", () => Find<DrevinManager>().GoToLobby()),
        (LobbyScene.MendorScene, "lobby", () => Find<MendorTimerManager>().GoToLobby()),
        (BaccaratSceneConstants.BACCARAT_SCENE, "lobby", () => Find<Baccarat_Manager>().GoToLobby()),
        (SceneConstants.ANDAR_BAHAR_SCENE, "lobby", () => Find<ABBetManager>().GoToLobby()),
        (SceneConstants.ANDAR_BAHAR_SCENE, "logout", () => Find<ABCardThrow>().Logout()),
        (SceneConstants.FENNIC, "lobby", () => Find<LuckySpinManager>().GotoLobby()),
        (SceneConstants.FENNIC, "logout", () => Find<LuckySpinManager>().Logout()),
        (SceneConstants.HOLVANE_APK, "lobby", () => Find<HolvaneManager>().GoToLobby()),
        (SceneConstants.HOLVANE_APK, "logout", () => Find<HolvaneManager>().Logout()),
        (Rondex_SceneConstants.RONDEX_TIMER_SCENE, "lobby", () => Find<Rondex_Manager>().GoToLobby()),
        (SceneConstants.SKARN, "lobby", () => Find<SFS_Connect>().GotoLobby()),
        (SceneConstants.SKARN, "logout", () => Find<SFS_Connect>().Logout()),
        (SceneConstants.SLOT_SCENE, "lobby", () => Find<SlotManager>().Lobby()),
        (SceneConstants.SLOT_SCENE, "logout", () => Find<SlotManager>().Logout()),
    ];

    [Theory]
    [MemberData(nameof(Leaves))]
    public void LeavingAGameKeepsTheWindowMode(string scene, string how, bool fullScreen)
    {
        SceneManager.LoadImmediate(scene, LoadSceneMode.Additive);
        RoomGameTest.StartWithoutServer();
        // Watching starts after the scene is up, so only changes made while leaving are counted.
        Watch(fullScreen);
        LeavePaths.Single(p => p.Scene == scene && p.How == how).Leave();
        var next = how == "lobby" ? SceneConstants.LOBBY_SCENE : SceneConstants.MAINMENU_SCENE;
        // Waits for both halves of the change, as the next scene may be loaded while the old one
        // is still there.
        StepUntil(() => SceneManager.IsLoaded(next) && !SceneManager.IsLoaded(scene), next + " after leaving " + scene);
        Assert.Equal(fullScreen, Screen.FullScreen);
        // Catches a switch that is undone again, which the comparison of the final mode would
        // miss.
        Assert.Equal(0, modeChanges);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATileOpensItsGameInTheWindowModeAsItIs(bool fullScreen)
    {
        // With a single roulette id the first slot is this game's tile. It must be set before the
        // lobby loads and builds its tiles.
        DataHandler.Instance!.userDetails!.ROULETTE_GAMES = "Mendor";
        SceneManager.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        World.Step(1f / 60f);
        var lobby = Find<LobbyManager>();
        Watch(fullScreen);
        lobby.gameSlots[0].button!.OnClick.Invoke();
        StepUntil(() => SceneManager.IsLoaded(LobbyScene.MendorScene) && !SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE), "the game from its tile");
        Assert.Equal(fullScreen, Screen.FullScreen);
        Assert.Equal(0, modeChanges);
    }
}
