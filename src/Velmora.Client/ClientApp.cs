namespace Velmora.Client;

/// <summary>The client's scenes and its start: the boot scene with the persistent components, then the login screen.</summary>
public static class ClientApp
{
    /// <summary>The start scene that holds the persistent components.</summary>
    public const string BootScene = SceneConstants.MAIN_SCENE;

    /// <summary>What the boot scene does once its components are in; the update check replaces the plain login load.</summary>
    public static Action<Scene> StartUp { get; set; } = DefaultStartUp;

    /// <summary>Registers every scene. The host then loads <see cref="BootScene"/>.</summary>
    public static void Register(ClientSettings settings)
    {
        Globe.Configure(settings);
        SceneManager.Register(BootScene, BuildBoot);
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, MainMenuScene.Build);
        SceneManager.Register(SceneConstants.LOBBY_SCENE, LobbyScene.Build);
        Games.Cards.Prototypes.CardDealPrototypeScenes.Register();
        foreach (var name in LobbyScene.Games.Select(g => g.Scene).Distinct())
        {
            SceneManager.Register(name, GameSceneRegistry.Builders.TryGetValue(name, out var build) ? build : PlaceholderGameScene.For(name));
        }
    }

    private static void BuildBoot(Scene scene)
    {
        // the browser-style link receives over its WebSocket instead of the TCP link
        ClientBoot.Install(scene, connect: Globe.Settings.Transport == LinkTransport.Tcp);
        StartUp(scene);
    }

    // the update check opens the login scene when the published version is the installed one
    private static void DefaultStartUp(Scene scene) => ShellBoot.StartUp(scene);
}
