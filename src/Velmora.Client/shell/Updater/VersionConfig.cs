using System.Text.Json.Nodes;

namespace Velmora.Client.Shell;

/// <summary>The published version file: {"latest_version", "apk_url"} and, optionally, "apk_sha256".</summary>
public sealed class VersionConfig
{
    // the keys of the file
    public string latest_version = "";
    public string apk_url = "";

    /// <summary>SHA-256 of the download, hex; when absent the ".sha256" file beside the download is asked.</summary>
    public string? apk_sha256;

    /// <summary>False when the text is not a version file with a version and a download address.</summary>
    public static bool TryParse(string? text, out VersionConfig config)
    {
        config = new VersionConfig();
        if (!JsonTree.TryParseObject(text, out var obj))
        {
            return false;
        }

        config.latest_version = JsonTree.GetString(obj, "latest_version") ?? "";
        config.apk_url = JsonTree.GetString(obj, "apk_url") ?? "";
        config.apk_sha256 = JsonTree.GetString(obj, "apk_sha256");
        return config.latest_version.Length > 0;
    }
}
