using System.Text.Json.Nodes;

namespace Velmora.Client.Shell;

/// <summary>One bundle of the configuration.</summary>
public sealed class BundleInfo
{
    // the keys of the file
    public string url = "";
    public int version;

    /// <summary>In the file; not used.</summary>
    public string hash = "";
    public bool doCaching;

    public JsonObject ToJsonObject() => new()
    {
        ["url"] = url,
        ["version"] = version,
        ["hash"] = hash,
        ["doCaching"] = doCaching,
    };

    public string ToJson() => ToJsonObject().ToJsonString();
}

/// <summary>The bundle configuration: {"bundles": {key: {"url","version","hash","doCaching"}}}; keys are scene names and "sharedassets".</summary>
public class BundleWrapper
{
    public Dictionary<string, BundleInfo>? bundles;

    /// <summary>Null when the text is not a JSON object; a wrapper without "bundles" when it lacks the key.</summary>
    public static BundleWrapper? Parse(string? text)
    {
        if (!JsonTree.TryParseObject(text, out var obj))
        {
            return null;
        }

        var wrapper = new BundleWrapper();
        if (obj["bundles"] is not JsonObject list)
        {
            return wrapper;
        }

        wrapper.bundles = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var (key, node) in list)
        {
            if (node is not JsonObject e)
            {
                continue;
            }

            var flag = e["doCaching"];
            wrapper.bundles[key] = new BundleInfo
            {
                url = JsonTree.GetString(e, "url") ?? "",
                version = JsonTree.GetInt(e, "version"),
                hash = JsonTree.GetString(e, "hash") ?? "",
                doCaching = flag is JsonValue v && v.TryGetValue<bool>(out var b) && b,
            };
        }

        return wrapper;
    }

    public string ToJson()
    {
        var list = new JsonObject();
        foreach (var (k, v) in bundles ?? [])
        {
            list[k] = v.ToJsonObject();
        }

        return new JsonObject { ["bundles"] = list }.ToJsonString();
    }
}

/// <summary>Same shape as the configuration; nothing reads it.</summary>
public sealed class BundleManifest : BundleWrapper
{
}
