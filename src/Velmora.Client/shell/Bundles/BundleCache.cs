using System.Security.Cryptography;

namespace Velmora.Client.Shell;

/// <summary>A 128-bit cache version, written as 32 hex digits.</summary>
public readonly record struct Hash128(uint U0, uint U1, uint U2, uint U3)
{
    /// <summary>The bundles' cache version: made from the configured version alone.</summary>
    public static Hash128 FromVersion(int version) => new(0, 0, 0, unchecked((uint)version));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");
}

/// <summary>
/// The bundle cache in the data folder: one folder per URL (named by the URL's hash, so no part of
/// the URL becomes a path), one file per version. Storing a version drops the older ones of that URL.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "BundleCache";

    public static string CachePath => Path.Combine(Application.PersistentDataPath, FolderName);

    public static string PathOf(string url, Hash128 version) => Path.Combine(UrlFolder(url), version + ".bundle");

    public static bool IsVersionCached(string url, Hash128 version) => File.Exists(PathOf(url, version));

    public static byte[]? Read(string url, Hash128 version)
    {
        try
        {
            return File.ReadAllBytes(PathOf(url, version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the bundle (whole or not at all) and removes older versions of the URL.</summary>
    public static void Store(string url, Hash128 version, byte[] archive)
    {
        var folder = UrlFolder(url);
        Directory.CreateDirectory(folder);
        var path = PathOf(url, version);
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, archive);
        File.Move(tmp, path, overwrite: true);
        foreach (var old in Directory.GetFiles(folder, "*.bundle"))
        {
            if (!string.Equals(old, path, StringComparison.Ordinal))
            {
                TryDelete(old);
            }
        }
    }

    public static void Remove(string url, Hash128 version) => TryDelete(PathOf(url, version));

    public static void ClearAll()
    {
        if (Directory.Exists(CachePath))
        {
            Directory.Delete(CachePath, true);
        }
    }

    private static string UrlFolder(string url) =>
        Path.Combine(CachePath, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32]);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>One bundle request: from the cache when it holds the URL at the version, else from the network.</summary>
public sealed class BundleRequest : IDisposable
{
    private readonly IWebRequest? web;
    private readonly Hash128? cacheVersion;
    private AssetBundle? bundle;
    private string? error;
    private bool finished;

    private BundleRequest(string url, Hash128? cacheVersion, IWebClient client)
    {
        Url = url;
        this.cacheVersion = cacheVersion;
        if (cacheVersion is { } v && BundleCache.Read(url, v) is { } cached)
        {
            FromCache = true;
            Finish(cached, fromNetwork: false);
            return;
        }

        web = client.Get(url, Globe.Settings.MaxBundleBytes);
    }

    public string Url { get; }

    public bool FromCache { get; }

    /// <summary>Polled once per frame; turns the download into a bundle when it ends.</summary>
    public bool IsDone
    {
        get
        {
            if (!finished && web is { IsDone: true })
            {
                if (web.Error is { } e)
                {
                    error = e;
                    finished = true;
                }
                else
                {
                    Finish(web.Data ?? [], fromNetwork: true);
                }
            }

            return finished;
        }
    }

    public float Progress => finished ? 1f : web?.Progress ?? 0f;

    public string? Error => IsDone ? error : null;

    public AssetBundle? Bundle => IsDone ? bundle : null;

    /// <summary>Through the cache at that version.</summary>
    public static BundleRequest Cached(string url, Hash128 version, IWebClient client) => new(url, version, client);

    /// <summary>Always from the network; the cache is not touched.</summary>
    public static BundleRequest Fresh(string url, IWebClient client) => new(url, null, client);

    public void Dispose() => web?.Dispose();

    private void Finish(byte[] archive, bool fromNetwork)
    {
        finished = true;
        try
        {
            bundle = AssetBundle.LoadFromMemory(archive);
            if (fromNetwork && cacheVersion is { } v)
            {
                try
                {
                    BundleCache.Store(Url, v, archive);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Bundle cache write failed: " + e.Message);
                }
            }
        }
        catch (InvalidDataException e)
        {
            error = e.Message;

            // a damaged cached copy must not be served again on the next attempt
            if (!fromNetwork && cacheVersion is { } v)
            {
                BundleCache.Remove(Url, v);
            }
        }
    }
}
