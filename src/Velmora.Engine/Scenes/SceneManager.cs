namespace Velmora.Engine;

/// <summary>
/// Scenes by name. A scene is registered with a builder that creates its objects. Loads happen at
/// the start of the next frame step (its components start in that frame); unloads finish at the end
/// of the frame step after the request.
/// </summary>
public static class SceneManager
{
    private const string PersistentName = "DontDestroyOnLoad";

    private static readonly List<(string Name, Action<Scene> Builder)> Registry = [];
    private static readonly List<Scene> Loaded = [];
    private static readonly List<(string Name, LoadSceneMode Mode, SceneOperation Op)> PendingLoads = [];
    private static readonly List<(Scene Scene, SceneOperation Op, int Frame)> PendingUnloads = [];
    private static Scene? active;
    private static Scene? persistent;

    /// <summary>Raised after a scene was built.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was removed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Lets a later layer (asset bundles) supply builders for names that are not registered.</summary>
    public static Func<string, Action<Scene>?>? BuilderResolver { get; set; }

    public static int SceneCount => Loaded.Count;

    /// <summary>Textures the loaded scenes made for themselves and still hold.</summary>
    public static int OwnedTextureCount => Loaded.Sum(static s => s.OwnedTextureCount);

    public static int SceneCountInBuildSettings => Registry.Count;

    public static void Register(string name, Action<Scene> builder)
    {
        var i = Registry.FindIndex(r => r.Name == name);
        if (i >= 0)
        {
            Registry[i] = (name, builder);
        }
        else
        {
            Registry.Add((name, builder));
        }
    }

    public static bool IsRegistered(string name) => Registry.Any(r => r.Name == name) || BuilderResolver?.Invoke(name) is not null;

    public static Scene? GetActiveScene() => active;

    public static Scene? GetSceneAt(int index) => index >= 0 && index < Loaded.Count ? Loaded[index] : null;

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name && !s.IsUnloading);

    public static bool IsLoaded(string name) => GetSceneByName(name) is not null;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Loads right now (used for the boot scene before the first frame).</summary>
    public static Scene LoadImmediate(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation();
        return DoLoad(name, mode, op) ?? throw new InvalidOperationException($"Scene '{name}' couldn't be loaded because it is not registered.");
    }

    /// <summary>Queues a load; the scene exists from the next frame step.</summary>
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation();
        PendingLoads.Add((name, mode, op));
        return op;
    }

    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);

    public static SceneOperation? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= Registry.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded.");
            return null;
        }

        return LoadScene(Registry[buildIndex].Name, mode);
    }

    /// <summary>Starts unloading a loaded scene; it goes at the end of the next frame step.</summary>
    public static SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Error($"Scene '{name}' is not loaded and can't be unloaded.");
            return null;
        }

        return Unload(scene);
    }

    public static SceneOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = Loaded.FirstOrDefault(s => s.BuildIndex == buildIndex && !s.IsUnloading);
        if (scene is null)
        {
            Log.Error($"Scene with build index {buildIndex} is not loaded and can't be unloaded.");
            return null;
        }

        return Unload(scene);
    }

    internal static void MoveToPersistent(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects.");
            return;
        }

        persistent ??= new Scene(PersistentName, -1) { IsLoaded = true };
        if (ReferenceEquals(go.Scene, persistent))
        {
            return;
        }

        go.Scene.RemoveRoot(go);
        foreach (var o in go.SelfAndDescendants())
        {
            o.Scene = persistent;
        }

        persistent.AddRoot(go);
    }

    internal static IEnumerable<Scene> ScenesForUpdate()
    {
        foreach (var s in Loaded.ToArray())
        {
            yield return s;
        }

        if (persistent is not null)
        {
            yield return persistent;
        }
    }

    /// <summary>Runs the queued loads (called by the frame step).</summary>
    internal static void ProcessLoads()
    {
        if (PendingLoads.Count == 0)
        {
            return;
        }

        var batch = PendingLoads.ToArray();
        PendingLoads.Clear();
        foreach (var (name, mode, op) in batch)
        {
            DoLoad(name, mode, op);
        }
    }

    /// <summary>Finishes the unloads whose frame has passed (called at the end of the frame step).</summary>
    internal static void ProcessUnloads()
    {
        for (var i = 0; i < PendingUnloads.Count; i++)
        {
            var (scene, op, frame) = PendingUnloads[i];
            if (Time.FrameCount <= frame)
            {
                continue;
            }

            PendingUnloads.RemoveAt(i--);
            foreach (var root in scene.RootList.ToArray())
            {
                World.DestroyNow(root.GameObject);
            }

            scene.RootList.Clear();
            Loaded.Remove(scene);
            scene.IsLoaded = false;
            scene.ReleaseOwned();
            if (ReferenceEquals(active, scene))
            {
                active = Loaded.FirstOrDefault();
            }

            SceneUnloaded?.Invoke(scene);
            op.Finish();
        }
    }

    private static SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation();
        if (scene.IsUnloading)
        {
            return op;
        }

        scene.IsUnloading = true;
        PendingUnloads.Add((scene, op, Time.FrameCount));
        return op;
    }

    private static Scene? DoLoad(string name, LoadSceneMode mode, SceneOperation op)
    {
        var index = Registry.FindIndex(r => r.Name == name);
        var builder = index >= 0 ? Registry[index].Builder : BuilderResolver?.Invoke(name);
        if (builder is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray())
            {
                foreach (var root in s.RootList.ToArray())
                {
                    World.DestroyNow(root.GameObject);
                }

                s.IsLoaded = false;
                s.ReleaseOwned();
                Loaded.Remove(s);
                SceneUnloaded?.Invoke(s);
            }

            active = null;
        }

        var scene = new Scene(name, index) { IsLoaded = true };
        Loaded.Add(scene);
        active ??= scene;

        // objects made by the builder go into the new scene even though it is not the active one
        var previous = BuildTarget;
        BuildTarget = scene;
        try
        {
            builder(scene);
        }
        finally
        {
            BuildTarget = previous;
        }

        SceneLoaded?.Invoke(scene, mode);
        op.Finish();
        return scene;
    }

    /// <summary>While a builder runs, new objects land in the scene being built.</summary>
    internal static Scene? BuildTarget { get; private set; }

    internal static void Reset()
    {
        Registry.Clear();
        foreach (var s in Loaded)
        {
            s.ReleaseOwned();
        }

        Loaded.Clear();
        PendingLoads.Clear();
        PendingUnloads.Clear();
        active = null;
        persistent = null;
        BuildTarget = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        BuilderResolver = null;
    }
}
