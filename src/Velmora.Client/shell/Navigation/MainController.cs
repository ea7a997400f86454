namespace Velmora.Client.Shell;

/// <summary>The bundle side of navigation (a later layer plugs in here).</summary>
public interface ISceneBundleLoader
{
    /// <summary>Loads the scene through the bundle configuration and its asset bundle.</summary>
    void LoadScene(string sceneName, LoadSceneMode mode);

    /// <summary>Unloads the scene's asset bundle before the scene itself goes.</summary>
    void UnloadBundle(string sceneName);
}

/// <summary>
/// Navigation between the screen scenes on top of the boot scene. Persistent: the first instance
/// stays, later copies destroy themselves.
/// </summary>
public sealed partial class MainController : Component
{
    private static MainController? instance;
    private readonly Dictionary<string, SceneOperation> pendingLoads = new(StringComparer.Ordinal);

    // scene-set
    /// <summary>True loads scenes directly; false through the bundle side.</summary>
    public bool byPassAssetBundle = Globe.Settings.ByPassAssetBundle;

    static MainController()
    {
        World.Resetting += static () =>
        {
            instance = null;
            BundleLoader = null;
            ResetBundleStatics();
        };
    }

    /// <summary>The live navigation; made in the active scene on first use when the boot scene has none.</summary>
    public static MainController Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance))
            {
                return instance!;
            }

            var scene = SceneManager.GetActiveScene() ?? throw new InvalidOperationException("Navigation needs a loaded scene.");
            GameObject.CreateIn(scene, nameof(MainController), ui: false).AddComponent<MainController>();
            return instance!;
        }
    }

    /// <summary>Where loads go when <see cref="byPassAssetBundle"/> is false.</summary>
    public static ISceneBundleLoader? BundleLoader { get; set; }

    /// <summary>Loads a scene by name. An additive load of a scene that is loaded or already on its way is skipped, so one screen never shows twice.</summary>
    public void LoadScene(string sceneName, LoadSceneMode mode)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("Scene name is null or empty.");
            return;
        }

        if (mode == LoadSceneMode.Additive)
        {
            if (SceneManager.IsLoaded(sceneName) || (pendingLoads.TryGetValue(sceneName, out var op) && !op.IsDone))
            {
                Log.Info("Scene " + sceneName + " is already loaded or on its way; not loaded again");
                return;
            }
        }

        if (byPassAssetBundle || BundleLoader is null)
        {
            if (!byPassAssetBundle)
            {
                Log.Warning("No bundle loader; loading " + sceneName + " directly");
            }

            pendingLoads[sceneName] = SceneManager.LoadScene(sceneName, mode);
            return;
        }

        BundleLoader.LoadScene(sceneName, mode);
    }

    public void UnloadSceneAsync(string sceneName) => SceneLoader.instance.UnloadSceneAsync(sceneName);

    /// <summary>
    /// Back to the login scene after the link or the network went: unloads the scene named by
    /// <see cref="SocketController.ActiveGame"/> and every other screen scene still loaded (the Drevin
    /// and Mendor games never set the key, so their scene would stay behind the login), then loads
    /// "MainMenu" on top. Nothing happens when the login scene is the one in front.
    /// </summary>
    public void ReturnToLogin()
    {
        var game = SocketController.ActiveGame;
        if (game == SceneConstants.MAINMENU_SCENE)
        {
            return;
        }

        if (SceneManager.IsLoaded(game))
        {
            UnloadSceneAsync(game);
        }

        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            if (scene.Name != game && scene.Name != SceneConstants.MAINMENU_SCENE && !scene.IsUnloading && IsScreenScene(scene.Name))
            {
                UnloadSceneAsync(scene.Name);
            }
        }

        LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
    }

    /// <summary>Sends "logout_me" and quits without waiting for an answer.</summary>
    public void Logout()
    {
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: true));
        Application.Quit();
    }

    private static bool IsScreenScene(string name) =>
        SceneConstants.All.Contains(name) || GameSceneRegistry.Builders.ContainsKey(name) || SocketController.ExtraScreenScenes.Contains(name);

    protected override void Awake()
    {
        SetUpBundleSide();
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        instance = this;
        if (GameObject.Transform.Parent is null)
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
