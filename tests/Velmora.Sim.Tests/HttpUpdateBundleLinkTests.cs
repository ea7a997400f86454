/*
 * Checks the simulator's update site, bundle site and encrypted WebSocket link as a client would
 * see them. The HTTP tests follow the addresses the server publishes and compare the downloaded
 * bytes with the published checksums or manifests, while fault hooks make chosen paths fail or
 * stall. The WebSocket tests connect, take the greeting that the server sends first, and then read
 * what the test tells the server to send. Cipher tests work on the cipher alone and compare it
 * with OpenSSL.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Sim.Http;
using Velmora.Tests.Shared;

namespace Velmora.Sim.Tests;

public class HttpUpdateTests
{
    private static HttpClient Client(SimServer sim) => new()
    {
        BaseAddress = new Uri($"http://127.0.0.1:{sim.HttpPort}"),
        Timeout = SimTestClient.Timeout,
    };

    [Fact]
    public async Task VersionFilePointsAtTheDownloadAndItsChecksum()
    {
        // The published version is set before the start, because the settings are handed over
        // there.
        var settings = SimSettings.ForTests();
        settings.PublishedVersion = "1.1";
        await using var sim = Sim.Start(settings);
        using var http = Client(sim);

        var version = JsonNode.Parse(await http.GetStringAsync(SimUpdateSite.VersionPath))!.AsObject();
        Assert.Equal("1.1", (string?)version["latest_version"]);
        var url = (string)version["apk_url"]!;
        Assert.Equal($"http://127.0.0.1:{sim.HttpPort}{SimUpdateSite.DownloadPath}", url);

        var apk = await http.GetByteArrayAsync(url);
        // The digest is worked out from the bytes actually downloaded, so the version file and the
        // side file are both held against the real payload and not just against each other.
        var sum = Convert.ToHexStringLower(SHA256.HashData(apk));
        Assert.Equal(sum, (string?)version["apk_sha256"]);
        // The side file has the layout of sha256sum output: lowercase digest, two spaces, file
        // name and a newline.
        Assert.Equal(sum + "  update.apk\n", await http.GetStringAsync(url + ".sha256"));
    }

    /// <summary>
    /// Each row gives the mode, whether the version file has the checksum, whether the side file
    /// exists, and whether its digest fits the payload. With None there is no side file to read, so
    /// the last value of that row is not looked at.
    /// </summary>
    [Theory]
    [InlineData(SimChecksumMode.SideFileOnly, false, true, true)]
    [InlineData(SimChecksumMode.None, false, false, true)]
    [InlineData(SimChecksumMode.Bad, true, true, false)]
    public async Task ChecksumModes(SimChecksumMode mode, bool inVersionFile, bool sideFile, bool matches)
    {
        await using var sim = Sim.Start();
        sim.Updates.ChecksumMode = mode;
        using var http = Client(sim);

        var version = JsonNode.Parse(await http.GetStringAsync(SimUpdateSite.VersionPath))!.AsObject();
        Assert.Equal(inVersionFile, version.ContainsKey("apk_sha256"));
        var side = await http.GetAsync(SimUpdateSite.ChecksumPath);
        Assert.Equal(sideFile, side.IsSuccessStatusCode);
        if (sideFile)
        {
            // A SHA-256 digest is 32 bytes, or 64 hex digits, so the slice drops the file name
            // that follows it.
            var published = (await side.Content.ReadAsStringAsync())[..64];
            Assert.Equal(matches, published == sim.Updates.PayloadSha256);
        }
    }

    [Fact]
    public async Task FailHookAnswers500ForTheNextRequestsOnlyAndCounts()
    {
        await using var sim = Sim.Start();
        using var http = Client(sim);
        sim.Faults.FailNext(SimUpdateSite.VersionPath, 2);

        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(SimUpdateSite.VersionPath)).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(SimUpdateSite.VersionPath)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(SimUpdateSite.VersionPath)).StatusCode);
        // Failed answers count as well: two forced 500s and one normal answer make 3.
        Assert.Equal(3, sim.Faults.Count(SimUpdateSite.VersionPath));
    }

    [Fact]
    public async Task StallHookHoldsTheAnswerBack()
    {
        await using var sim = Sim.Start();
        using var http = Client(sim);
        sim.Faults.Stall(SimUpdateSite.VersionPath, TimeSpan.FromMilliseconds(400));

        var sw = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(SimUpdateSite.VersionPath)).StatusCode);
        // The limit is 50 ms below the 400 ms stall, which leaves room for timer granularity while
        // still ruling out an immediate answer.
        Assert.True(sw.ElapsedMilliseconds >= 350, $"answered after {sw.ElapsedMilliseconds} ms");
    }
}

public class HttpBundleTests
{
    [Fact]
    public async Task ConfigListsEveryBundleWithUrlVersionHashAndCaching()
    {
        await using var sim = Sim.Start();
        // Configuring before the fetch matters, since the test reads the config once and expects
        // the changed version and caching flag in it.
        sim.Bundles.Configure("Lobby", version: 7, doCaching: false);
        using var http = new HttpClient { Timeout = SimTestClient.Timeout };

        var config = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{sim.HttpPort}{SimBundleSite.ConfigPath}"))!.AsObject();
        var bundles = config["bundles"]!.AsObject();
        Assert.Single(config);
        Assert.Contains("sharedassets", bundles.Select(b => b.Key));
        Assert.Contains("RouletteTimer", bundles.Select(b => b.Key));
        var lobby = bundles["Lobby"]!.AsObject();
        // This compares the order of the keys as well as their names, so reordering the fields
        // fails the test.
        Assert.Equal(["url", "version", "hash", "doCaching"], lobby.Select(p => p.Key));
        Assert.Equal(7, (int)lobby["version"]!);
        Assert.False((bool)lobby["doCaching"]!);

        // The client has no base address, so the published url must be absolute for this download
        // to work.
        var archive = await http.GetByteArrayAsync((string)lobby["url"]!);
        using var zip = new ZipArchive(new MemoryStream(archive));
        using var manifest = new StreamReader(zip.GetEntry("bundle.json")!.Open());
        var m = JsonNode.Parse(await manifest.ReadToEndAsync())!;
        Assert.Equal("Lobby", (string?)m["name"]);
        Assert.Equal("Assets/Scenes/Lobby.scene", (string?)m["scenes"]![0]);
        Assert.NotNull(zip.GetEntry("assets/Lobby.json"));
    }

    [Fact]
    public async Task PublishingAgainRaisesTheVersion()
    {
        await using var sim = Sim.Start();
        sim.Bundles.Publish("Multi", ["Assets/Scenes/A.scene", "Assets/Scenes/B.scene"], new Dictionary<string, byte[]>());
        sim.Bundles.Publish("Multi", ["Assets/Scenes/A.scene"], new Dictionary<string, byte[]>());
        using var http = new HttpClient { Timeout = SimTestClient.Timeout };
        var config = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{sim.HttpPort}{SimBundleSite.ConfigPath}"))!;
        // The first publish of a new name gives version 1 and the second gives 2, even though the
        // second has fewer scenes.
        Assert.Equal(2, (int)config["bundles"]!["Multi"]!["version"]!);
    }
}

public class HttpWebSocketLinkTests
{
    /// <summary>
    /// The caller owns the returned socket and must dispose it; the timeout covers only the
    /// handshake.
    /// </summary>
    private static async Task<ClientWebSocket> Connect(SimServer sim)
    {
        var ws = new ClientWebSocket();
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{sim.WebSocketPort}/"), cts.Token);
        return ws;
    }

    /// <summary>
    /// Makes a single receive call and does not check for the end of the message, so it suits
    /// messages that arrive whole within 64 KiB. A close frame comes back as null, which tells it
    /// apart from an empty text.
    /// </summary>
    private static async Task<string?> Receive(ClientWebSocket ws)
    {
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        var buffer = new byte[64 * 1024];
        var r = await ws.ReceiveAsync(buffer, cts.Token);
        return r.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buffer, 0, r.Count);
    }

    [Fact]
    public async Task GreetsAndSendsEachMessageEnciphered()
    {
        await using var sim = Sim.Start();
        using var ws = await Connect(sim);

        // The greeting is the first message on the link and must be read before anything else, or
        // the next Receive would return it in place of the expected text.
        var greeting = JsonNode.Parse(sim.WebSocket.Cipher.Decrypt((await Receive(ws))!))!;
        Assert.Equal("user_session_key", (string?)greeting["msg"]);

        await sim.WebSocket.SendAsync("{\"msg\":\"roulette_current_time\",\"running_timer\":42}");
        var text = (await Receive(ws))!;
        Assert.Equal("{\"msg\":\"roulette_current_time\",\"running_timer\":42}", sim.WebSocket.Cipher.Decrypt(text));
        // The decoded message is a 16-byte IV followed by whole 16-byte cipher blocks, so its
        // length divides evenly by 16.
        Assert.Equal(0, Convert.FromBase64String(text).Length % 16);
    }

    [Fact]
    public async Task RawTextAndCloseReachTheClient()
    {
        await using var sim = Sim.Start();
        using var ws = await Connect(sim);
        await Receive(ws);

        // Raw sending skips the cipher, which lets a test hand the client text that cannot be
        // decoded.
        await sim.WebSocket.SendRawAsync("not base64!");
        Assert.Equal("not base64!", await Receive(ws));
        await sim.WebSocket.CloseAllAsync();
        Assert.Null(await Receive(ws));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ws.CloseStatus);
    }

    [Fact]
    public async Task APlainHttpRequestIsRefused()
    {
        await using var sim = Sim.Start();
        using var http = new HttpClient { Timeout = SimTestClient.Timeout };
        // The request carries no upgrade headers, so the WebSocket port has to answer 400 rather
        // than leave the client waiting.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"http://127.0.0.1:{sim.WebSocketPort}/")).StatusCode);
    }

    [Fact]
    public void CipherRefusesAKeyOfAnotherLength()
    {
        Assert.Throws<ArgumentException>(() => new SimCipher("short"));
        // This key has 16 characters but takes 17 bytes in UTF-8, because the accented letter
        // needs two. A check that counted characters would accept it.
        Assert.Throws<ArgumentException>(() => new SimCipher("sixteen é chars!"));
    }

    [OpenSslFact]
    public void CipherAgreesWithOpenSsl()
    {
        var cipher = new SimCipher(SimCipher.DefaultKey);
        const string Plain = "{\"msg\":\"user_session_key\",\"session_key\":\"ab12\"}";
        var all = Convert.FromBase64String(cipher.Encrypt(Plain));
        // The IV is taken from the front of our own output and given to OpenSSL, because the two
        // ciphertexts can only be equal when key, IV and plain text all match.
        var theirs = OpenSsl.Encrypt(Encoding.UTF8.GetBytes(SimCipher.DefaultKey), all[..16], Encoding.UTF8.GetBytes(Plain));
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(all[16..]));
        // Empty text still gets a full block of padding, so the result is 16 bytes of IV plus 16
        // of ciphertext, 32 in all.
        Assert.Equal(32, Convert.FromBase64String(cipher.Encrypt("")).Length);
    }
}
