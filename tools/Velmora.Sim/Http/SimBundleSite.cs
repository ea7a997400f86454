/*
 * Serves the asset bundle configuration and the zip archive of each bundle over the simulator's
 * HTTP host. The constructor maps the configuration route, then publishes a shared bundle and one
 * bundle per scene name. Publish packs an archive, stores it with its version and maps a route
 * that goes through the fault hooks. The Config and Bundle handlers read the same dictionary on
 * each request, so a change shows in the next answer without another step. Every access to that
 * dictionary after construction goes through one lock.
 */
using System.IO.Compression;

namespace Velmora.Sim.Http;

/// <summary>
/// The bundle host: the bundle configuration and one bundle per key. A bundle is a zip archive with
/// "bundle.json" ({"format":1,"name":..,"scenes":[scene paths in order]}) and its data assets under
/// "assets/" + the asset name.
/// </summary>
public sealed class SimBundleSite
{
    public const string ConfigPath = "/Production/AssetBundles/Android/config/AndroidBundleConfig.json";
    public const string BundleFolder = "/Production/AssetBundles/Android/";
    public const string SharedKey = "sharedassets";

    /// <summary>
    /// Guards the dictionary below, which request handlers read while other code may publish,
    /// configure or withdraw bundles.
    /// </summary>
    private readonly Lock gate = new();
    private readonly SimHttpServer http;
    private readonly SimHttpFaults faults;
    private readonly Dictionary<string, Entry> bundles = new(StringComparer.Ordinal);

    internal SimBundleSite(SimHttpServer http, SimHttpFaults faults, IEnumerable<string> sceneNames)
    {
        this.http = http;
        this.faults = faults;
        http.Map(ConfigPath, faults.Wrap(ConfigPath, Config));
        // Publish uses the http and faults fields, so both must be assigned before this call.
        Publish(SharedKey, [], new Dictionary<string, byte[]> { ["palette.json"] = "{\"felt\":\"#0B5D3B\",\"gold\":\"#E8B64C\"}"u8.ToArray() });
        foreach (var name in sceneNames)
        {
            // A scene name given twice is published twice, which leaves one entry at version 2.
            Publish(name, [$"Assets/Scenes/{name}.scene"], new Dictionary<string, byte[]> { [name + ".json"] = Encoding.UTF8.GetBytes($"{{\"scene\":\"{name}\"}}") });
        }
    }

    /// <summary>
    /// The HTTP server matches the raw request path without decoding it, so the route and the
    /// listed URL must both use this escaped form: the key "level 1" is served at a path ending in
    /// "level%201".
    /// </summary>
    public static string PathOf(string key) => BundleFolder + Uri.EscapeDataString(key);

    /// <summary>Adds or replaces a bundle (its version goes up by one unless given).</summary>
    public void Publish(string key, IReadOnlyList<string> scenePaths, IReadOnlyDictionary<string, byte[]> assets, int? version = null, bool doCaching = true)
    {
        // Packing needs no shared state, so it is done before the lock is taken and requests don't
        // wait for it.
        var archive = Pack(key, scenePaths, assets);
        lock (gate)
        {
            // A first publish gets version 1 and the next one 2; a withdrawn key has no old entry,
            // so its count starts at 1 again.
            var v = version ?? (bundles.TryGetValue(key, out var old) ? old.Version + 1 : 1);
            bundles[key] = new Entry(archive, v, doCaching);
        }

        var path = PathOf(key);
        // The entry is stored before the route exists, so the first request on a new path already
        // finds its archive. The handler captures only the key, not the bytes.
        http.Map(path, faults.Wrap(path, _ => Bundle(key)));
    }

    /// <summary>Changes how the configuration lists a bundle.</summary>
    public void Configure(string key, int? version = null, bool? doCaching = null)
    {
        lock (gate)
        {
            // An unknown key throws KeyNotFoundException. Only the listed version and caching flag
            // change here; the archive, and so its hash, stays the same.
            var e = bundles[key];
            bundles[key] = e with { Version = version ?? e.Version, DoCaching = doCaching ?? e.DoCaching };
        }
    }

    /// <summary>Takes a bundle out of the configuration (its file stays served).</summary>
    public bool Withdraw(string key)
    {
        lock (gate)
        {
            return bundles.Remove(key);
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate)
            {
                // Copies the keys under the lock, so a caller can enumerate the result while
                // bundles change.
                return [.. bundles.Keys];
            }
        }
    }

    public byte[] ArchiveOf(string key)
    {
        lock (gate)
        {
            // Hands out the stored array itself, so writing into it would change the served bundle
            // and its hash. An unknown key throws.
            return bundles[key].Archive;
        }
    }

    private SimHttpResponse Config(SimHttpRequest request)
    {
        // The URLs repeat the host and port the client used, so a request sent to localhost:8080
        // gets links with that port.
        var host = request.Headers.TryGetValue("Host", out var h) && h.Length > 0 ? h : "127.0.0.1";
        var bundles = new JsonObject();
        lock (gate)
        {
            foreach (var (key, e) in this.bundles)
            {
                // The hash is the first 32 of the 64 hex digits of the archive's SHA-256, computed
                // anew for each configuration request.
                bundles[key] = new JsonObject
                {
                    ["url"] = $"http://{host}{PathOf(key)}",
                    ["version"] = e.Version,
                    ["hash"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(e.Archive))[..32],
                    ["doCaching"] = e.DoCaching,
                };
            }
        }

        return SimHttpResponse.Json(new JsonObject { ["bundles"] = bundles }.ToJsonString());
    }

    private SimHttpResponse Bundle(string key)
    {
        lock (gate)
        {
            // The lookup runs per request, so a key that has left the dictionary answers 404 even
            // though its route is still mapped.
            return bundles.TryGetValue(key, out var e) ? new SimHttpResponse(200, e.Archive) : SimHttpResponse.NotFound();
        }
    }

    /// <summary>Builds a bundle archive.</summary>
    public static byte[] Pack(string name, IReadOnlyList<string> scenePaths, IReadOnlyDictionary<string, byte[]> assets)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        ArgumentNullException.ThrowIfNull(assets);
        using var memory = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // the bytes are taken from the stream.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var scenes = new JsonArray();
            foreach (var s in scenePaths)
            {
                scenes.Add(s);
            }

            var manifest = new JsonObject { ["format"] = 1, ["name"] = name, ["scenes"] = scenes };
            // A zip in create mode allows one open entry at a time, so each entry stream is closed
            // before the next entry is created.
            using (var w = zip.CreateEntry("bundle.json").Open())
            {
                w.Write(Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            }

            foreach (var (asset, bytes) in assets)
            {
                using var w = zip.CreateEntry("assets/" + asset).Open();
                w.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    private sealed record Entry(byte[] Archive, int Version, bool DoCaching);
}
