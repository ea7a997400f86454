/*
 * Loads screens from asset bundles listed in a JSON configuration, which is downloaded when a load
 * is requested before it is known. A request enters through the interface's LoadScene, waits for
 * DownloadWrapper if needed, then passes through ContinueLoadScene to OnGameTileClick, which hands
 * it to AssetBundleLoader. The loader reports back through OnBundleDownloaded or OnBundleFailed,
 * and both decide whether canClick opens again. SetUpBundleSide has to run first, because it picks
 * the configuration URL and registers this object as the BundleLoader that navigation calls.
 */
namespace Velmora.Client.Shell;

/// <summary>The bundle side of navigation: configuration download, click guard and bundle unloading.</summary>
public sealed partial class MainController : ISceneBundleLoader
{
    public const string UnloadAllKey = "all";

    // the names the bundle side uses
    /// <summary>Loaded bundles by key; shared with the loader.</summary>
    public static Dictionary<string, AssetBundle> loadedBundles = new(StringComparer.Ordinal);

    public string bundleConfigUrl = "";

    /// <summary>Used instead of the configured URL when the app runs inside the editor (never here).</summary>
    public string windowsEditorConfigUrl = "";

    public BundleWrapper? bundleWrapper;
    public bool isConfigLoaded;

    /// <summary>False while a bundle load is in progress (one at a time).</summary>
    public bool canClick;

    /// <summary>
    /// Handle for StopWrapperCoroutine. It is not cleared when the download ends by itself, so a
    /// non-null value does not mean one is running.
    /// </summary>
    public Routine? wrapperDownloader;

    /// <summary>True when the app runs inside a desktop editor; this client has none.</summary>
    public static bool IsEditor { get; set; }

    void ISceneBundleLoader.LoadScene(string sceneName, LoadSceneMode mode)
    {
        if (isConfigLoaded)
        {
            ContinueLoadScene(sceneName, mode);
        }
        else
        {
            // The callback resumes this request once the configuration is in. If the download
            // fails it is not called and isConfigLoaded stays false, so the next load downloads
            // again.
            StartWrapperCoroutine(sceneName, mode, ContinueLoadScene);
        }
    }

    void ISceneBundleLoader.UnloadBundle(string sceneName) => UnloadAssetBundle(sceneName);

    public void ContinueLoadScene(string sceneName, LoadSceneMode sceneMode)
    {
        // Parse builds the dictionary with ordinal comparison, so the scene name must match the
        // key in case too.
        if (bundleWrapper?.bundles is { } bundles && bundles.TryGetValue(sceneName, out var info))
        {
            Log.Info(info.ToJson());
            OnGameTileClick(sceneName, sceneMode);
        }
        else
        {
            Log.Info("Bundle with key '" + sceneName + "' not found.");
        }
    }

    public void OnGameTileClick(string tileName, LoadSceneMode sceneMode)
    {
        Log.Info("GameTileController: OnClick");
        if (string.IsNullOrEmpty(tileName))
        {
            Log.Error("Tile name is null or empty.");
            return;
        }

        // canClick starts false and first opens in DownloadWrapper. A request made while a bundle
        // is loading is dropped, not queued.
        if (!isConfigLoaded || !canClick)
        {
            Log.Info("Bundle config not loaded yet. or Bundle Downloading in progress");
            return;
        }

        // Closed before the loader is called, so a callback that runs during the call can still
        // leave the guard open.
        canClick = false;
        AssetBundleLoader.instance.LoadGameWithSharedAssets(bundleWrapper, tileName, OnBundleDownloaded, isScene: true, sceneMode, OnBundleFailed);
    }

    public void OnBundleDownloaded()
    {
        canClick = true;
        Log.Info("GameTileController: OnBundleDownloaded");
    }

    public void UnloadAssetBundle(string bundleKey)
    {
        if (string.IsNullOrEmpty(bundleKey))
        {
            Log.Info("Bundle key is null or empty.");
            return;
        }

        if (bundleKey == UnloadAllKey)
        {
            foreach (var b in loadedBundles.Values)
            {
                b.Unload(true);
            }

            loadedBundles.Clear();
        }
        else if (loadedBundles.Remove(bundleKey, out var bundle))
        {
            bundle.Unload(true);
        }
        else
        {
            Log.Error("AssetBundle '" + bundleKey + "' not found in loaded bundles.");
        }

        // Checked after every branch above. With two bundles held, unloading one leaves a count of
        // 1 and the scene stays; unloading "all" leaves 0 and brings up the main scene.
        if (loadedBundles.Count == 0)
        {
            SceneManager.LoadScene(SceneConstants.MAIN_SCENE, LoadSceneMode.Single);
        }
    }

    public void StartWrapperCoroutine(string sceneName, LoadSceneMode sceneMode, Action<string, LoadSceneMode>? completeCallback)
    {
        wrapperDownloader = StartCoroutine(DownloadWrapper(sceneName, sceneMode, completeCallback));
    }

    public void StopWrapperCoroutine()
    {
        if (wrapperDownloader is not null)
        {
            StopCoroutine(wrapperDownloader);
            wrapperDownloader = null;
        }
    }

    /// <summary>Called first thing at creation, in a copy that is about to go too.</summary>
    private void SetUpBundleSide()
    {
        bundleConfigUrl = IsEditor && windowsEditorConfigUrl.Length > 0 ? windowsEditorConfigUrl : Globe.androidConfigUrl;
        Log.Info(bundleConfigUrl);
        // Awake calls this before it sets instance, so the first copy finds none alive and
        // registers. A later copy finds another one alive and must not register, since Awake then
        // destroys it.
        if (!EngineObject.IsAlive(instance) || ReferenceEquals(instance, this))
        {
            BundleLoader ??= this;
        }
    }

    // after the third failed attempt the guard opens again, so the next load may try once more
    private void OnBundleFailed()
    {
        canClick = isConfigLoaded;
    }

    private IEnumerator DownloadWrapper(string sceneName, LoadSceneMode sceneMode, Action<string, LoadSceneMode>? completeCallback)
    {
        using var request = AssetBundleLoader.Web.Get(bundleConfigUrl);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Error is { } error)
        {
            Log.Error("Failed to load manifest: " + error);
            yield break;
        }

        var text = request.Text ?? "";
        Log.Info(text);
        bundleWrapper = BundleWrapper.Parse(text);
        // Text that is not a JSON object gives a null wrapper, and a missing "bundles" key gives
        // null bundles; both are rejected. An empty "bundles" object passes, and lookups then end
        // in "not found".
        if (bundleWrapper?.bundles is not null)
        {
            // Both flags must be set before the callback, which leads to OnGameTileClick, where
            // either one being false drops the load.
            isConfigLoaded = true;
            canClick = true;
            completeCallback?.Invoke(sceneName, sceneMode);
            Log.Info("Bundle info loaded successfully. " + bundleWrapper.ToJson());
        }
        else
        {
            Log.Info("Invalid or missing bundle info.");
        }
    }

    /// <summary>
    /// Run on World.Resetting. It swaps in a new dictionary without unloading the bundles in the
    /// old one, so a reference kept to the old one goes stale.
    /// </summary>
    private static void ResetBundleStatics() => loadedBundles = new(StringComparer.Ordinal);
}
