namespace Velmora.Client.Shell;

/// <summary>A game scene whose table is not open yet: its name, a note and the way back to the lobby.</summary>
public static class PlaceholderGameScene
{
    public static Action<Scene> For(string sceneName) => scene => Build(scene, sceneName);

    private static void Build(Scene scene, string sceneName)
    {
        var root = Ui.Root(scene, sceneName + "Root", 0, Art.Felt);
        var t = root.Transform;
        var box = Ui.Panel(t, "Box", Ui.Center, Vector2.Zero, new Vector2(980, 520)).Transform;
        Ui.Label(box, "Title", LobbyScene.TitleOf(GameIdOf(sceneName)), 64, Ui.Top, new Vector2(0, -60), new Vector2(900, 90), color: Ui.Gold, bold: true);
        Ui.Label(box, "Note", "This table opens soon.\nCome back later, or pick another game in the lobby.", 34, Ui.Center, new Vector2(0, 10), new Vector2(880, 140));
        var leave = root.AddComponent<PlaceholderGame>();
        leave.SceneName = sceneName;
        Ui.Button(box, "Lobby", "BACK TO LOBBY", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 70), new Vector2(420, 96), leave.BackToLobby);
    }

    private static string GameIdOf(string sceneName)
    {
        foreach (var g in LobbyScene.Games)
        {
            if (g.Scene == sceneName)
            {
                return g.GameId;
            }
        }

        return sceneName;
    }
}

/// <summary>Keeps the game key in front while the placeholder shows, so a drop brings the login screen back.</summary>
public sealed class PlaceholderGame : Component
{
    public string SceneName { get; set; } = "";

    protected override void Start() => SocketController.ActiveGame = SceneName;

    public void BackToLobby()
    {
        MainController.Instance.UnloadSceneAsync(SceneName);
        MainController.Instance.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
    }
}
