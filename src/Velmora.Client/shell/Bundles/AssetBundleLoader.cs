/*
 * Turns a bundle key into a loaded bundle and, when asked, a scene load. Callers reach the live
 * loader through instance; LoadGameWithSharedAssets and LoadAssetBundle start LoadBundle as a
 * coroutine, which looks the key up in the wrapper, polls a BundleRequest frame by frame, and on
 * success hides the panel, runs the callback, registers the bundle and loads its scene, in that
 * order. LoadedBundles is MainController's own dictionary, so entries made here are seen there
 * too. Missing bundle info or spent attempts end in onFailed instead of the callback.
 */
using Velmora.UI;

namespace Velmora.Client.Shell;

/// <summary>
/// Downloads bundles (shared assets first, once), with the version cache, three attempts 1.5 s
/// apart and the progress panel, then loads the bundle's first scene.
/// </summary>
public sealed class AssetBundleLoader : Component
{
    public const string SharedAssetsKey = "sharedassets";
    public const float RetryWait = 1.5f;

    private static AssetBundleLoader? current;

    // scene-set
    public int maxRetries = 3;
    public UIController? uiController;

    static AssetBundleLoader() => World.Resetting += static () =>
    {
        // Static state outlives scenes, so a world reset drops the old loader and replaces a
        // scripted web client with the HTTP one.
        current = null;
        Web = HttpWebClient.Instance;
    };

    /// <summary>The live loader; made on first use when the boot scene has none.</summary>
    public static AssetBundleLoader instance
    {
        get
        {
            if (EngineObject.IsAlive(current))
            {
                return current!;
            }

            var scene = SceneManager.GetActiveScene() ?? throw new InvalidOperationException("The bundle loader needs a loaded scene.");
            // The new component's Awake sets current; the return below relies on that having
            // happened inside AddComponent.
            GameObject.CreateIn(scene, nameof(AssetBundleLoader), ui: false).AddComponent<AssetBundleLoader>();
            return current!;
        }
    }

    /// <summary>Where bundles are downloaded from (tests put a scripted client here).</summary>
    public static IWebClient Web { get; set; } = HttpWebClient.Instance;

    /// <summary>The bundles in use, by key; shared with navigation.</summary>
    public static Dictionary<string, AssetBundle> LoadedBundles => MainController.loadedBundles;

    /// <summary>Loads "sharedassets" first when it is not loaded yet, then the game's bundle.</summary>
    public void LoadGameWithSharedAssets(BundleWrapper? bundleWrapper, string gameBundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode, Action? onFailed = null)
    {
        if (LoadedBundles.ContainsKey(SharedAssetsKey))
        {
            StartCoroutine(LoadBundle(bundleWrapper, gameBundleKey, callback, isScene, loadSceneMode, onFailed));
            return;
        }

        // The game bundle starts only from the shared bundle's success callback. If the shared
        // load fails, the game load is never tried and onFailed runs once. Passing false for
        // isScene keeps the shared bundle from loading a scene.
        StartCoroutine(LoadBundle(bundleWrapper, SharedAssetsKey, () =>
            StartCoroutine(LoadBundle(bundleWrapper, gameBundleKey, callback, isScene, loadSceneMode, onFailed)), false, loadSceneMode, onFailed));
    }

    /// <summary>Starts one bundle load.</summary>
    public void LoadAssetBundle(BundleWrapper? bundleWrapper, string bundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode) =>
        StartCoroutine(LoadBundle(bundleWrapper, bundleKey, callback, isScene, loadSceneMode));

    /// <summary>The bundle-load routine.</summary>
    public IEnumerator LoadBundle(BundleWrapper? bundleWrapper, string bundleKey, Action? callback, bool isScene, LoadSceneMode loadSceneMode, Action? onFailed = null)
    {
        if (bundleWrapper?.bundles is null || !bundleWrapper.bundles.TryGetValue(bundleKey, out var info))
        {
            Log.Info("Invalid or missing bundle info.");
            onFailed?.Invoke();
            yield break;
        }

        // The same hash serves the cache check and the cached request, so both ask about the same
        // version.
        var version = Hash128.FromVersion(info.version);
        Log.Info("Cache Path: " + BundleCache.CachePath);
        var ui = uiController ?? UIController.Instance;
        var attempt = 0;
        // maxRetries counts the first try too: with 3, failures 1 and 2 are each followed by a
        // wait, while failure 3 leaves the loop at once. Zero or less makes no request and goes
        // straight to onFailed.
        while (attempt < maxRetries)
        {
            attempt++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Downloading bundle (attempt {0})...", attempt));
            BundleRequest request;
            if (info.doCaching)
            {
                if (BundleCache.IsVersionCached(info.url, version))
                {
                    Log.Info("[Cache] Bundle '" + bundleKey + "' is already cached.");
                }
                else
                {
                    Log.Info("[Cache] Bundle '" + bundleKey + "' not cached, downloading...");
                    ui?.ShowProgress(ui.OnProgressUpdate, 0);
                }

                request = BundleRequest.Cached(info.url, version, Web);
            }
            else
            {
                Log.Info("[No Cache] Forcing fresh download of '" + bundleKey + "'");
                request = BundleRequest.Fresh(info.url, Web);
            }

            using (request)
            {
                while (!request.IsDone)
                {
                    ui?.onProgressUpdate?.Invoke(request.Progress);
                    yield return null;
                }

                if (request.Error is { } error)
                {
                    Log.Warning("Download failed: " + error);
                    if (attempt < maxRetries)
                    {
                        yield return new WaitForSeconds(RetryWait);
                    }

                    // Leaving the using block disposes the failed request; the next attempt builds
                    // a new one.
                    continue;
                }

                var bundle = request.Bundle!;

                // hidden before the completion runs: for the shared bundle it starts the game bundle,
                // whose own panel must stay up
                ui?.HideProgress();
                // Runs before the bundle is entered in LoadedBundles and before its scene is
                // requested, so a callback must not count on either.
                callback?.Invoke();
                Log.Info("Loaded bundle: " + bundle.Name);
                if (!LoadedBundles.TryAdd(bundleKey, bundle))
                {
                    // the key's first bundle stays; a second copy would only hold memory
                    bundle.Unload(true);
                }

                if (isScene && bundle.IsStreamedSceneAssetBundle)
                {
                    // Index 0 exists because IsStreamedSceneAssetBundle means at least one path.
                    // Unload leaves the paths in place, so this also works for a duplicate just
                    // unloaded. A path "Scenes/Lobby.unity" gives "Lobby".
                    var sceneName = AssetBundle.SceneNameOf(bundle.GetAllScenePaths()[0]);
                    Log.Info("Loading scene: " + sceneName);
                    SceneManager.LoadScene(sceneName, loadSceneMode);
                }

                yield break;
            }
        }

        Log.Info("Failed after multiple attempts.");
        ui?.HideProgress();
        onFailed?.Invoke();
    }

    protected override void Awake()
    {
        // The first live loader wins; a later one destroys its whole GameObject, not just this
        // component.
        if (EngineObject.IsAlive(current) && !ReferenceEquals(current, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        current = this;
        uiController ??= UIController.Instance;
        if (GameObject.Transform.Parent is null)
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the live loader.
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }
}
