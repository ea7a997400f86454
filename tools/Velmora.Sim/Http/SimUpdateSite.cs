using System.Security.Cryptography;

namespace Velmora.Sim.Http;

/// <summary>How the published update states its checksum.</summary>
public enum SimChecksumMode
{
    /// <summary>"apk_sha256" in the version file and the ".sha256" file beside the download.</summary>
    Both,
    /// <summary>Only the ".sha256" file beside the download.</summary>
    SideFileOnly,
    /// <summary>No checksum anywhere.</summary>
    None,
    /// <summary>Both places, with a value that does not match the download.</summary>
    Bad,
}

/// <summary>
/// The update host: the version file, the download and its checksum file. Answers are built per
/// request, so the published version and the payload may change while the sim runs.
/// </summary>
public sealed class SimUpdateSite
{
    public const string VersionPath = "/Production/GameUpdate/VersionUpdate.json";
    public const string DownloadPath = "/Production/GameUpdate/update.apk";
    public const string ChecksumPath = DownloadPath + ".sha256";

    private readonly Lock gate = new();
    private byte[] payload;
    private string publishedVersion;

    internal SimUpdateSite(SimHttpServer http, SimHttpFaults faults, string publishedVersion)
    {
        this.publishedVersion = publishedVersion;
        payload = MakePayload(256 * 1024);
        http.Map(VersionPath, faults.Wrap(VersionPath, VersionFile));
        http.Map(DownloadPath, faults.Wrap(DownloadPath, _ => new SimHttpResponse(200, Payload, "application/vnd.android.package-archive")));
        http.Map(ChecksumPath, faults.Wrap(ChecksumPath, ChecksumFile));
    }

    /// <summary>The "latest_version" the version file states.</summary>
    public string PublishedVersion
    {
        get { lock (gate)
            {
                return publishedVersion;
            }
        }
        set { lock (gate)
            {
                publishedVersion = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    public SimChecksumMode ChecksumMode { get; set; }

    /// <summary>The bytes served as the download (a filler blob by default).</summary>
    public byte[] Payload
    {
        get { lock (gate)
            {
                return payload;
            }
        }
        set { lock (gate)
            {
                payload = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    public string PayloadSha256 => Convert.ToHexStringLower(SHA256.HashData(Payload));

    private string? PublishedChecksum => ChecksumMode switch
    {
        SimChecksumMode.None => null,
        SimChecksumMode.Bad => Convert.ToHexStringLower(SHA256.HashData("not the download"u8)),
        _ => PayloadSha256,
    };

    private SimHttpResponse VersionFile(SimHttpRequest request)
    {
        var host = request.Headers.TryGetValue("Host", out var h) && h.Length > 0 ? h : "127.0.0.1";
        var body = new JsonObject
        {
            ["latest_version"] = PublishedVersion,
            ["apk_url"] = $"http://{host}{DownloadPath}",
        };
        if (ChecksumMode is SimChecksumMode.Both or SimChecksumMode.Bad)
        {
            body["apk_sha256"] = PublishedChecksum;
        }

        return SimHttpResponse.Json(body.ToJsonString());
    }

    private SimHttpResponse ChecksumFile(SimHttpRequest request) =>
        PublishedChecksum is { } sum ? SimHttpResponse.Text($"{sum}  update.apk\n") : SimHttpResponse.NotFound();

    private static byte[] MakePayload(int size)
    {
        var bytes = new byte[size];
        new Random(4711).NextBytes(bytes);
        return bytes;
    }
}
