/*
 * Loads and unloads scenes for callers that reach it through the static instance property, which
 * finds the live component or creates one in the active scene. Named loads and unloads involve
 * MainController and its asset bundles, while index calls go straight to SceneManager. Empty names
 * and negative indexes are logged and dropped before anything is touched. Awake, OnDestroy and the
 * world reset together keep the shared current field on a single loader.
 */
namespace Velmora.Client.Shell;

/// <summary>Scene loads and unloads by name or index. Persistent, first instance wins.</summary>
public sealed class SceneLoader : Component
{
    private static SceneLoader? current;

    static SceneLoader()
    {
        // Statics outlive a world, so the reset drops the reference; otherwise the next world
        // would start out holding a loader of the previous one.
        World.Resetting += static () => current = null;
    }

    /// <summary>The live loader; made on first use when the boot scene has none.</summary>
    public static SceneLoader instance
    {
        get
        {
            // IsAlive is asked, not just null, because a destroyed component can still be
            // referenced here.
            if (EngineObject.IsAlive(current))
            {
                return current!;
            }

            var scene = SceneManager.GetActiveScene() ?? throw new InvalidOperationException("Navigation needs a loaded scene.");
            // The return below relies on the new component's Awake having set current by the time
            // AddComponent comes back.
            GameObject.CreateIn(scene, nameof(SceneLoader), ui: false).AddComponent<SceneLoader>();
            return current!;
        }
    }

    public void UnloadSceneAsync(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("Scene name is null or empty.");
            return;
        }

        // With byPassAssetBundle set, no bundle is released and just the scene itself is unloaded.
        if (!MainController.Instance.byPassAssetBundle)
        {
            MainController.BundleLoader?.UnloadBundle(sceneName);
        }

        Log.Info("Unloaded scene: " + sceneName);
        SceneManager.UnloadSceneAsync(sceneName);
    }

    public void UnloadSceneAsync(int sceneIndex)
    {
        // Index 0 is valid. The -1 that GetActiveScene gives without a scene is stopped here.
        if (sceneIndex < 0)
        {
            Log.Error("Scene index is invalid.");
            return;
        }

        SceneManager.UnloadSceneAsync(sceneIndex);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unloading scene at index: {0}", sceneIndex));
    }

    public void LoadScene(string sceneName, LoadSceneMode loadSceneMode)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("Scene name is null or empty.");
            return;
        }

        // Goes through MainController and not SceneManager, unlike the index overload and
        // LoadSceneAsync.
        MainController.Instance.LoadScene(sceneName, loadSceneMode);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading scene: {0} :: {1}", sceneName, loadSceneMode));
    }

    public void LoadScene(int sceneIndex, LoadSceneMode loadSceneMode)
    {
        if (sceneIndex < 0)
        {
            Log.Error("Scene index is invalid.");
            return;
        }

        SceneManager.LoadScene(sceneIndex, loadSceneMode);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading scene at index: {0} :: {1}", sceneIndex, loadSceneMode));
    }

    public SceneOperation? LoadSceneAsync(string sceneName, LoadSceneMode loadSceneMode)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("Scene name is null or empty.");
            return null;
        }

        Log.Info("Loading scene asynchronously: " + sceneName);
        return SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
    }

    public SceneOperation? LoadSceneAsync(int sceneIndex, LoadSceneMode loadSceneMode)
    {
        if (sceneIndex < 0)
        {
            Log.Error("Scene index is invalid.");
            return null;
        }

        var op = SceneManager.LoadScene(sceneIndex, loadSceneMode);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading scene asynchronously at index: {0}", sceneIndex));
        return op;
    }

    /// <summary>Build index of the active (boot) scene, or -1.</summary>
    public int GetActiveScene() => SceneManager.GetActiveScene()?.BuildIndex ?? -1;

    /// <summary>
    /// Gives an empty string when no scene is active, a value the name overloads above reject.
    /// </summary>
    public string GetActiveSceneName() => SceneManager.GetActiveScene()?.Name ?? "";

    protected override void Awake()
    {
        // A second loader destroys its whole GameObject, with whatever else sits on it, and leaves
        // current on the first.
        if (EngineObject.IsAlive(current) && !ReferenceEquals(current, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        current = this;
        // A loader placed under a parent is not marked persistent here.
        if (GameObject.Transform.Parent is null)
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake also ends up here; the check keeps it from clearing the
        // reference to the surviving loader.
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }
}
