/*
 * Checks the client's HTTP requests against loopback servers: SimServer for normal answers,
 * failures and stalls, and RawHttpHost where a test must control the exact head and body. Wait
 * blocks the test thread until a request is done, without stepping frames; the ApkInstaller test
 * needs frames and uses StepUntil instead. A failed request reports through its Error text, not by
 * throwing, so the tests compare that text and then look at what is left on disk.
 */
using System.Diagnostics;
using System.Net.Sockets;
using WebRequest = Velmora.Client.Shell.WebRequest;
using System.Text;
using Velmora.Client.Shell;
using Velmora.Sim;
using Velmora.Engine;
using Velmora.Sim.Http;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class WebRequestTests : ShellTest
{
    private readonly SimServer sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());

    public override void Dispose()
    {
        sim.Dispose();
        base.Dispose();
    }

    private string Url(string path) => $"http://127.0.0.1:{sim.HttpPort}{path}";

    /// <summary>
    /// Polls every 2 ms and hands the same request back in its own type, so a caller can wrap the
    /// call in a using declaration. A request that outlasts Limit throws with its URL, so a hang
    /// becomes a failed test.
    /// </summary>
    private static T Wait<T>(T r)
        where T : IWebRequest
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            if (sw.Elapsed > Limit)
            {
                throw new TimeoutException(r.Url);
            }

            Thread.Sleep(2);
        }

        return r;
    }

    [Fact]
    public void GetsTextAndDownloadsToAFileReplacingTheOldOne()
    {
        using var text = Wait(WebRequest.Get(Url(SimServer.AnnouncementPath)));
        Assert.Null(text.Error);
        Assert.Equal(SimSettings.DefaultAnnouncement, text.Text);

        var path = Path.Combine(DataFolder, "update.apk");
        // An existing file has to be there first, or the test would not show that a finished
        // download replaces it.
        File.WriteAllText(path, "old");
        using var file = Wait(WebRequest.Download(Url(SimUpdateSite.DownloadPath), path));
        Assert.Null(file.Error);
        Assert.Equal(1f, file.Progress);
        Assert.Equal(sim.Updates.Payload, File.ReadAllBytes(path));
        // A download's body goes to the file, so the request keeps no bytes in memory.
        Assert.Null(file.Data);
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void AFailedDownloadLeavesTheOldFileAlone()
    {
        var path = Path.Combine(DataFolder, "update.apk");
        File.WriteAllText(path, "old");
        sim.Faults.FailNext(SimUpdateSite.DownloadPath);

        using var r = Wait(WebRequest.Download(Url(SimUpdateSite.DownloadPath), path));
        Assert.Equal("HTTP/1.1 500 Internal Server Error", r.Error);
        // The old content must survive the failure, so the target can't be opened for writing
        // before the answer is known to be good.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Theory]
    [InlineData("/no/such/file.json", "HTTP/1.1 404 Not Found")]
    public void AnErrorStatusIsAFailure(string path, string error)
    {
        using var r = Wait(WebRequest.Get(Url(path)));
        Assert.Equal(error, r.Error);
        Assert.Null(r.Text);
    }

    /// <summary>
    /// Covers text that is no URL, a valid URL with another scheme, and an empty string. Get must
    /// not throw for these but return a request that ends with an error.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void OnlyHttpUrlsAreFetched(string url)
    {
        using var r = Wait(WebRequest.Get(url));
        Assert.StartsWith("Cannot connect to destination host", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AStalledHostTimesOut()
    {
        // The stall lasts ten times as long as the time-out, so the time-out has to come first.
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        sim.Faults.Stall(SimUpdateSite.VersionPath, TimeSpan.FromSeconds(3));
        using var r = Wait(WebRequest.Get(Url(SimUpdateSite.VersionPath)));
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void AStalledVersionHostIsACheckThatFailed()
    {
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        sim.Faults.Stall(SimUpdateSite.VersionPath, TimeSpan.FromSeconds(3));
        Globe.versionCheckUrl = Url(SimUpdateSite.VersionPath);
        var opened = 0;
        // Counts calls in place of opening the scene; zero at the end proves that a failed check
        // does not go on to the login.
        ApkInstaller.OpenLoginScene = () => opened++;
        var apk = ApkInstaller.Create();
        World.Step(1 / 60f);
        Assert.True(apk.loadingScreen!.ActiveSelf);
        StepUntil(() => !apk.loadingScreen.ActiveSelf, "the check to give up");
        Assert.Equal(0, opened);
        Assert.True(LogSink.Contains("Version check failed: Request timeout"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheDownloadLimitIsRefusedAndLeavesNoFile(bool declared)
    {
        Globe.Configure(new ClientSettings { MaxDownloadBytes = 64 * 1024 });
        // One byte over the limit of 65536, the smallest body that must be refused.
        var body = new byte[(64 * 1024) + 1];
        using var host = new RawHttpHost(async (stream, ct) =>
        {
            // With a Content-Length the size is known from the head, so the error can name 65537
            // bytes. Without one the body ends when the connection closes, and the client finds
            // out only by counting what arrives.
            var head = declared ? $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            await stream.WriteAsync(body, ct);
        });
        var path = Path.Combine(DataFolder, "update.apk");
        File.WriteAllText(path, "old");

        using var r = Wait(WebRequest.Download(host.Url, path));
        Assert.Equal("Response" + (declared ? $" of {body.Length} bytes" : "") + " is larger than the limit of 65536 bytes", r.Error);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));

        // The host answers every connection the same way, so this shows that the limit holds for
        // requests kept in memory too.
        using var get = Wait(WebRequest.Get(host.Url));
        Assert.NotNull(get.Error);
        Assert.Null(get.Data);
    }

    [Fact]
    public void ABodyJustAtTheLimitIsTaken()
    {
        Globe.Configure(new ClientSettings { MaxDownloadBytes = 4096 });
        using var host = new RawHttpHost(async (stream, ct) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
            // Exactly the limit, with no declared length: only a body above 4096 bytes is refused.
            await stream.WriteAsync(new byte[4096], ct);
        });
        using var r = Wait(WebRequest.Get(host.Url));
        Assert.Null(r.Error);
        Assert.Equal(4096, r.Data!.Length);
    }

    [Fact]
    public void ATrickleFailsAtTheStallTimeoutNotAtTheOverallOne()
    {
        // one byte now and then must not hold the request for the whole overall time-out
        WebRequest.DefaultTimeout = TimeSpan.FromSeconds(120);
        // A byte every 50 ms comes to about 12 bytes in a 600 ms period, too few to count as
        // progress. The whole body would take about 5 s, far below the overall 120 s, so only the
        // stall rule can end this request.
        WebRequest.StallTimeout = TimeSpan.FromMilliseconds(600);
        using var host = new RawHttpHost(async (stream, ct) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
            for (var i = 0; i < 100; i++)
            {
                await stream.WriteAsync("{"u8.ToArray(), ct);
                await Task.Delay(50, ct);
            }
        });

        using var r = Wait(WebRequest.Get(host.Url));
        Assert.Equal($"Request timeout: less than {WebRequest.MinBytesPerStallPeriod} bytes in 0.6 s", r.Error);
        Assert.True(r.BytesReceived < 100);
    }

    [Fact]
    public void AbortIsNotATimeout()
    {
        // The stall keeps the request open, so that Abort reaches it before an answer does.
        sim.Faults.Stall(SimUpdateSite.VersionPath, TimeSpan.FromSeconds(3));
        var r = WebRequest.Get(Url(SimUpdateSite.VersionPath));
        r.Abort();
        Assert.Equal("Request aborted", Wait(r).Error);
    }
}

/// <summary>A one-route HTTP host that answers each request with bytes the test writes by hand.</summary>
internal sealed class RawHttpHost : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which can be read only after Start; that is why
    /// Url is built after it.
    /// </summary>
    private readonly TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly CancellationTokenSource cts = new();
    private readonly Func<NetworkStream, CancellationToken, Task> answer;

    public RawHttpHost(Func<NetworkStream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        Url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/file";
        _ = Task.Run(Loop);
    }

    public string Url { get; }

    public void Dispose()
    {
        // Cancelling ends the pending accept and any read or answer that uses the token; Loop
        // catches the exceptions this raises and returns.
        cts.Cancel();
        listener.Stop();
        listener.Dispose();
    }

    private async Task Loop()
    {
        while (!cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cts.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Each connection gets its own task, so a slow answer doesn't hold up the next accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var head = new List<byte>();
                        var one = new byte[1];
                        // Reads up to the blank line that ends the request head, one byte at a
                        // time so that nothing beyond it is consumed. The count check comes first
                        // because head[^4] would throw on a shorter list.
                        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                        {
                            // Zero bytes means that the client closed before its head was
                            // complete, so there is nothing to answer.
                            if (await stream.ReadAsync(one, cts.Token) == 0)
                            {
                                return;
                            }

                            head.Add(one[0]);
                        }

                        // Leaving the using block after this closes the connection, which is what
                        // ends a body without a Content-Length. A client that hangs up early makes
                        // the write throw, and the catch below takes that as normal.
                        await answer(stream, cts.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
                    {
                    }
                }
            });
        }
    }
}
