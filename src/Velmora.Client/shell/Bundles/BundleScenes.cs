namespace Velmora.Client.Shell;

/// <summary>
/// Lets the engine find the builder of a scene that a loaded bundle names. Scene builders are code;
/// in bundle mode the screens' builders are kept here instead of being registered up front, so a
/// scene exists only once its bundle is in.
/// </summary>
public static class BundleScenes
{
    private static Func<string, Action<Scene>?>? catalog;

    static BundleScenes() => World.Resetting += static () => catalog = null;

    /// <summary>Installs the resolver over whatever resolver was there before.</summary>
    public static void Install(Func<string, Action<Scene>?> builders)
    {
        ArgumentNullException.ThrowIfNull(builders);
        var previous = SceneManager.BuilderResolver;
        catalog = builders;
        SceneManager.BuilderResolver = name => Resolve(name) ?? previous?.Invoke(name);
    }

    /// <summary>The builder of a scene named by a loaded bundle, or null.</summary>
    public static Action<Scene>? Resolve(string sceneName)
    {
        if (catalog is null)
        {
            return null;
        }

        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (b.HasScene(sceneName))
            {
                return catalog(sceneName);
            }
        }

        return null;
    }
}
