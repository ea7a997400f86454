using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Velmora.Client.Shell;

/// <summary>
/// A bundle our packer builds: a zip archive holding "bundle.json" ({"format":1,"name":..,
/// "scenes":[scene paths in order]}) and the data assets under "assets/" + their name. Scenes are
/// code (registered builders); a bundle names them and carries what their builders load by name.
/// Entry names are only ever keys, never paths on disk. Only the manifest and the assets are
/// unpacked; anything else in the archive is never inflated.
/// </summary>
public sealed class AssetBundle
{
    public const string ManifestEntry = "bundle.json";
    public const string AssetFolder = "assets/";
    public const int Format = 1;

    private const int MaxEntries = 10_000;

    private static readonly List<AssetBundle> Loaded = [];
    private readonly Dictionary<string, byte[]> assets;
    private readonly string[] scenes;

    static AssetBundle() => World.Resetting += static () => Loaded.Clear();

    private AssetBundle(string name, string[] scenes, Dictionary<string, byte[]> assets)
    {
        Name = name;
        this.scenes = scenes;
        this.assets = assets;
    }

    public string Name { get; }

    public bool IsLoaded { get; private set; }

    public bool IsStreamedSceneAssetBundle => scenes.Length > 0;

    public IReadOnlyCollection<string> AssetNames => assets.Keys;

    /// <summary>Every bundle that is loaded and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. Loaded];

    /// <summary>Reads an archive within the bundle limit of the settings.</summary>
    public static AssetBundle LoadFromMemory(byte[] archive) => LoadFromMemory(archive, Globe.Settings.MaxBundleBytes);

    /// <summary>
    /// Reads an archive; throws <see cref="InvalidDataException"/> when it is not a valid bundle, or when
    /// it, or what it unpacks to, is over <paramref name="maxBytes"/>.
    /// </summary>
    public static AssetBundle LoadFromMemory(byte[] archive, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (archive.LongLength > maxBytes)
        {
            throw new InvalidDataException("bundle of " + archive.LongLength + " bytes is over the limit of " + maxBytes + " bytes");
        }

        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries)
            {
                throw new InvalidDataException("bundle has too many entries");
            }

            // the declared sizes are checked before anything is inflated, and each entry is held to its own
            var kept = zip.Entries.Where(IsKept).ToList();
            var unpacked = 0L;
            foreach (var e in kept)
            {
                unpacked += e.Length;
                if (unpacked > maxBytes)
                {
                    throw new InvalidDataException("bundle unpacks to more than the limit of " + maxBytes + " bytes");
                }
            }

            var manifestEntry = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException("bundle has no " + ManifestEntry);
            if (!JsonTree.TryParseObject(Encoding.UTF8.GetString(ReadEntry(manifestEntry)), out var manifest))
            {
                throw new InvalidDataException(ManifestEntry + " is not a JSON object");
            }

            if (JsonTree.GetInt(manifest, "format") != Format)
            {
                throw new InvalidDataException("bundle format " + JsonTree.GetString(manifest, "format") + " is not supported");
            }

            var name = JsonTree.GetString(manifest, "name");
            if (string.IsNullOrEmpty(name))
            {
                throw new InvalidDataException("bundle has no name");
            }

            var scenePaths = JsonTree.GetStringList(manifest, "scenes").Where(s => s.Length > 0).ToArray();
            var data = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in kept)
            {
                if (IsAsset(e))
                {
                    data[e.FullName[AssetFolder.Length..]] = ReadEntry(e);
                }
            }

            var bundle = new AssetBundle(name, scenePaths, data) { IsLoaded = true };
            Loaded.Add(bundle);
            return bundle;
        }
        catch (IOException e)
        {
            throw new InvalidDataException("bundle archive is damaged: " + e.Message, e);
        }
    }

    /// <summary>Scene paths in the order the packer wrote them.</summary>
    public string[] GetAllScenePaths() => [.. scenes];

    /// <summary>True when a scene path's file name (without extension) is <paramref name="sceneName"/>.</summary>
    public bool HasScene(string sceneName) => scenes.Any(p => SceneNameOf(p) == sceneName);

    public bool Contains(string assetName) => IsLoaded && assets.ContainsKey(assetName);

    public byte[]? LoadAsset(string assetName) => IsLoaded && assets.TryGetValue(assetName, out var b) ? b : null;

    public string? LoadAssetText(string assetName) => LoadAsset(assetName) is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>Forgets the bundle; with <paramref name="unloadAllLoadedObjects"/> its assets go too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsLoaded = false;
        Loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            assets.Clear();
        }
    }

    /// <summary>An asset from any loaded bundle (scene builders look their data up here).</summary>
    public static byte[]? FindAsset(string assetName)
    {
        foreach (var b in Loaded)
        {
            if (b.LoadAsset(assetName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static string SceneNameOf(string scenePath) => Path.GetFileNameWithoutExtension(scenePath.Replace('\\', '/').Split('/')[^1]);

    private static bool IsAsset(ZipArchiveEntry e) =>
        e.FullName.StartsWith(AssetFolder, StringComparison.Ordinal) && e.FullName.Length > AssetFolder.Length && !e.FullName.EndsWith('/');

    private static bool IsKept(ZipArchiveEntry e) => e.FullName == ManifestEntry || IsAsset(e);

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        // the declared size is the sender's word: never inflate more than it said
        using var s = e.Open();
        var data = new byte[e.Length];
        var filled = 0;
        while (filled < data.Length)
        {
            var n = s.Read(data, filled, data.Length - filled);
            if (n == 0)
            {
                throw new InvalidDataException("bundle entry " + e.FullName + " is shorter than it says");
            }

            filled += n;
        }

        if (s.ReadByte() >= 0)
        {
            throw new InvalidDataException("bundle entry " + e.FullName + " is longer than it says");
        }

        return data;
    }
}

/// <summary>Builds bundle archives (tests, tools and the release build use it).</summary>
public static class BundlePacker
{
    public static byte[] Pack(string name, IEnumerable<string> scenePaths, IReadOnlyDictionary<string, byte[]> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(scenePaths);
        ArgumentNullException.ThrowIfNull(assets);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var scenes = new JsonArray();
            foreach (var s in scenePaths)
            {
                scenes.Add(s);
            }

            var manifest = new JsonObject { ["format"] = AssetBundle.Format, ["name"] = name, ["scenes"] = scenes };
            using (var w = zip.CreateEntry(AssetBundle.ManifestEntry).Open())
            {
                w.Write(Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            }

            foreach (var (asset, bytes) in assets)
            {
                using var w = zip.CreateEntry(AssetBundle.AssetFolder + asset).Open();
                w.Write(bytes);
            }
        }

        return memory.ToArray();
    }
}
