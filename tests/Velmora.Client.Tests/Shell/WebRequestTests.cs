using System.Diagnostics;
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
        File.WriteAllText(path, "old");
        using var file = Wait(WebRequest.Download(Url(SimUpdateSite.DownloadPath), path));
        Assert.Null(file.Error);
        Assert.Equal(1f, file.Progress);
        Assert.Equal(sim.Updates.Payload, File.ReadAllBytes(path));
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
        ApkInstaller.OpenLoginScene = () => opened++;
        var apk = ApkInstaller.Create();
        World.Step(1 / 60f);
        Assert.True(apk.loadingScreen!.ActiveSelf);
        StepUntil(() => !apk.loadingScreen.ActiveSelf, "the check to give up");
        Assert.Equal(0, opened);
        Assert.True(LogSink.Contains("Version check failed: Request timeout"));
    }

    [Fact]
    public void AbortIsNotATimeout()
    {
        sim.Faults.Stall(SimUpdateSite.VersionPath, TimeSpan.FromSeconds(3));
        var r = WebRequest.Get(Url(SimUpdateSite.VersionPath));
        r.Abort();
        Assert.Equal("Request aborted", Wait(r).Error);
    }
}
