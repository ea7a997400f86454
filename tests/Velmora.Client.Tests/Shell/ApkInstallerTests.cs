/*
 * Tests the update screen from the version check through the download to handing the package to
 * the system. The constructor starts a simulator that serves the version file, package and
 * checksum, and replaces the static hooks of ApkInstaller for installed version, login scene and
 * installer. Tests that need exact control over answers put a ScriptedWeb in place of the network.
 * CreateAndCheck runs the first check to its end, after which a test presses the buttons and steps
 * frames until the panel, toast or opener shows the outcome. The last tests call PackageInstaller
 * directly, without a screen.
 */
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Http;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class ApkInstallerTests : ShellTest
{
    private readonly SimServer sim;
    private readonly RecordingOpener opener = new();
    private int loginOpened;

    public ApkInstallerTests()
    {
        // The simulator must be running before the address is built, because its port is read from
        // it.
        sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());
        Globe.versionCheckUrl = $"http://127.0.0.1:{sim.HttpPort}{SimUpdateSite.VersionPath}";
        ApkInstaller.InstalledVersion = () => "1.0";
        // Counting the calls stands in for opening the login scene, so a test can see whether the
        // player was let through.
        ApkInstaller.OpenLoginScene = () => loginOpened++;
        ApkInstaller.Installer = new PackageInstaller(opener);
    }

    public override void Dispose()
    {
        sim.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The frame count is part of the condition because the loading screen may still be hidden
    /// before the first frame, and the wait would then end before the check had begun.
    /// </summary>
    private static ApkInstaller CreateAndCheck()
    {
        var apk = ApkInstaller.Create();
        // the check starts in the first frame and shows the loading screen until it has an answer
        StepUntil(() => Time.FrameCount > 0 && !apk.loadingScreen!.ActiveSelf, "the version check");
        return apk;
    }

    [Theory]
    [InlineData("1.0", false)]
    [InlineData("0.9", true)] // older counts as different
    [InlineData("1.0.1", true)]
    [InlineData("1.00", true)] // compared as text
    public void PublishedVersionAgainstTheInstalledOne(string published, bool offered)
    {
        sim.Updates.PublishedVersion = published;
        var apk = CreateAndCheck();

        // The two outcomes exclude each other: an offered update holds back the login, and no
        // update opens it exactly once.
        Assert.Equal(offered ? 0 : 1, loginOpened);
        Assert.Equal(offered, apk.updateButton!.ActiveSelf);
        Assert.Equal(offered, apk.rootObject!.ActiveSelf);
        Assert.Equal(
            offered ? $"Update available!<size=20>\nNew version: {published}</size>" : "No updates available.",
            apk.updateStatusText!.Content);
        Assert.True(LogSink.Contains(published + " :: 1.0"));
        Assert.Equal(offered ? 1 : 0, LogSink.Count("update available"));
        Assert.Equal("1.0", apk.currentVersionText!.Content);
    }

    [Fact]
    public void UnreachableVersionFileOpensNothingAndTheButtonChecksAgain()
    {
        // Fails one request, so the first check goes wrong and the one started by the button gets
        // an answer.
        sim.Faults.FailNext(SimUpdateSite.VersionPath, 1);
        var apk = CreateAndCheck();

        Assert.Equal(0, loginOpened);
        Assert.False(apk.updateButton!.ActiveSelf);
        Assert.False(apk.loadingScreen!.ActiveSelf);
        Assert.True(apk.rootObject!.ActiveSelf); // the check button is on screen
        Assert.True(apk.checkForUpdateButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(ApkInstaller.CheckFailedText, apk.updateStatusText!.Content);

        apk.OnBtnCheckForUpdate();
        // No frame has been stepped since the press, so the old message must be cleared and the
        // loading screen shown within the call itself.
        Assert.Equal("", apk.updateStatusText.Content);
        Assert.True(apk.loadingScreen.ActiveSelf);
        StepUntil(() => loginOpened == 1, "the second check");
        Assert.False(apk.loadingScreen.ActiveSelf);
        Assert.False(apk.rootObject.ActiveSelf);
    }

    /// <summary>
    /// Covers text that is not JSON and valid JSON without a latest_version. Both must end with no
    /// config, no offer and no login.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"apk_url\":\"http://x/update.apk\"}")]
    public void BrokenVersionFileCountsAsACheckThatFailed(string text)
    {
        // Answers as soon as the request is made, so no real network is involved.
        var web = new ScriptedWeb { OnRequest = (r, _) => r.Succeed(text) };
        ApkInstaller.Web = web;
        var apk = CreateAndCheck();

        Assert.Equal(0, loginOpened);
        Assert.False(apk.updateButton!.ActiveSelf);
        Assert.Null(apk.config);
    }

    [Fact]
    public void DownloadShowsProgressWithOneDecimalAndScalesTheBar()
    {
        var web = new ScriptedWeb
        {
            OnRequest = (r, path) =>
            {
                // The version request has no target path and is answered at once. The download has
                // one and stays open, so the test can set its progress and its end.
                if (path is null)
                {
                    r.Succeed("{\"latest_version\":\"2.0\",\"apk_url\":\"http://host/update.apk\"}");
                }
            },
        };
        // Set before the installer is created, so that the version check already uses it.
        ApkInstaller.Web = web;
        var apk = CreateAndCheck();
        apk.OnBtnUpdateNow();
        var download = web.Last;
        Assert.Equal("http://host/update.apk", download.Url);
        Assert.Equal("Downloading update...", apk.updateStatusText!.Content);
        Assert.True(apk.loadingScreen!.ActiveSelf);
        Assert.False(apk.updateButton!.ActiveSelf);
        Assert.True(apk.downloadProgressObject!.ActiveSelf);

        download.Progress = 0.456f;
        World.Step(1 / 60f);
        // The fraction is shown as a percentage, so 0.456 reads 45.6%, while the bar takes the
        // fraction itself as its horizontal scale.
        Assert.Equal("45.6%", apk.downloadProgressValue!.Content);
        Assert.Equal(0.456f, apk.downloadProgressBar!.LocalScale.X, 4);

        // a second press while downloading starts nothing
        apk.OnBtnUpdateNow();
        Assert.Equal(1, LogSink.Count("Already downloading an update."));
        // Two requests in all, the version check and one download, so the second press issued
        // none.
        Assert.Equal(2, web.Issued.Count);

        download.Fail("Cannot connect to destination host");
        World.Step(1 / 60f);
        Assert.Equal(1, LogSink.Count("APK download failed."));
        Assert.True(apk.updateButton.ActiveSelf); // the player may try again
        Assert.False(apk.isDownloading);
    }

    // None: the version file has only "latest_version" and "apk_url", and no ".sha256" is beside the download
    [Theory]
    [InlineData(SimChecksumMode.Both, "Checksum verified. The update was handed to the system.", "APK checksum verified, handed to the system: ")]
    [InlineData(SimChecksumMode.SideFileOnly, "Checksum verified. The update was handed to the system.", "APK checksum verified, handed to the system: ")]
    [InlineData(SimChecksumMode.None, ApkInstaller.UnverifiedText, "APK has no published checksum, handed to the system UNVERIFIED: ")]
    public void TheUpdateIsHandedToTheSystemVerifiedOrSaidPlainlyToBeUnverified(SimChecksumMode mode, string status, string logLine)
    {
        sim.Updates.PublishedVersion = "1.1";
        sim.Updates.ChecksumMode = mode;
        var apk = CreateAndCheck();
        apk.OnBtnUpdateNow();
        // The opener is called before the panel shows its result, so the test waits for the
        // hand-off here and for the loading screen to go further down.
        StepUntil(() => opener.Opened.Count == 1, "the hand-off");

        Assert.Equal(ApkInstaller.UpdateFilePath, opener.Opened[0]);
        Assert.True(Path.IsPathFullyQualified(opener.Opened[0]));
        Assert.Equal(Path.Combine(DataFolder, "update.apk"), opener.Opened[0]);
        // Hashes the file on disk and compares it with the simulator's digest, which shows that
        // the package arrived complete. Both are lower-case hex.
        Assert.Equal(sim.Updates.PayloadSha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(opener.Opened[0]))));
        StepUntil(() => !apk.loadingScreen!.ActiveSelf, "the result on the panel");
        Assert.Equal("Downloading done...<size=20>\n" + status + "</size>", apk.updateStatusText!.Content);
        // The word must appear when no checksum was published and must be absent in the other
        // modes.
        Assert.Equal(mode == SimChecksumMode.None, apk.updateStatusText.Content.Contains("UNVERIFIED", StringComparison.Ordinal));
        Assert.Equal("100.0%", apk.downloadProgressValue!.Content);
        Assert.True(LogSink.Contains("APK downloaded to: " + ApkInstaller.UpdateFilePath));
        Assert.True(LogSink.Contains(logLine + ApkInstaller.UpdateFilePath));
        Assert.False(apk.appInstallErrorToastObject!.ActiveSelf);
    }

    [Fact]
    public void AChecksumFileThatCannotBeFetchedIsNotTakenAsNone()
    {
        sim.Updates.PublishedVersion = "1.1";
        sim.Updates.ChecksumMode = SimChecksumMode.SideFileOnly;
        // Only the checksum request is made to fail; the version file and package still arrive. A
        // checksum that could not be read must stop the hand-off, unlike one that was never
        // published.
        sim.Faults.FailNext(SimUpdateSite.ChecksumPath);
        var apk = CreateAndCheck();
        apk.OnBtnUpdateNow();
        StepUntil(() => apk.appInstallErrorToastObject!.ActiveSelf, "the failure toast");

        Assert.Empty(opener.Opened);
        Assert.Equal(ApkInstaller.ChecksumUnavailableText, apk.appInstallErrorToastText!.Content);
    }

    [Theory]
    [InlineData(SimChecksumMode.Bad, "The update failed its checksum check and was deleted.")]
    public void AWrongChecksumIsAnInstallFailure(SimChecksumMode mode, string message)
    {
        sim.Updates.PublishedVersion = "1.1";
        sim.Updates.ChecksumMode = mode;
        var apk = CreateAndCheck();
        apk.OnBtnUpdateNow();
        StepUntil(() => apk.appInstallErrorToastObject!.ActiveSelf, "the failure toast");

        Assert.Empty(opener.Opened);
        Assert.Equal(message, apk.appInstallErrorToastText!.Content);
        Assert.True(LogSink.Contains("APK install failed: " + message));
        // For the bad checksum this demands that the downloaded file is gone, so it cannot be
        // opened later.
        Assert.Equal(mode == SimChecksumMode.Bad, !File.Exists(ApkInstaller.UpdateFilePath));
        Assert.False(apk.isDownloading);
        // The button stays hidden here, whereas a failed download brings it back.
        Assert.False(apk.updateButton!.ActiveSelf);
        Assert.False(apk.loadingScreen!.ActiveSelf);
        Assert.True(apk.rootObject!.ActiveSelf);
    }

    [Fact]
    public void InstallFailureToastStaysFourSecondsOfRealTime()
    {
        var apk = ApkInstaller.Create();
        // Replacing the client after Create is early enough, because the check does not start
        // until the first frame.
        ApkInstaller.Web = new ScriptedWeb(); // the first-frame check never answers
        World.Step(1 / 60f);
        Time.TimeScale = 0f; // game time stands still; the toast must not
        apk.OnAppInstallFailed("Package is invalid");

        Assert.True(apk.appInstallErrorToastObject!.ActiveSelf);
        Assert.Equal("Package is invalid", apk.appInstallErrorToastText!.Content);
        // 3.9 s is just short of the limit and the further 0.2 s passes it, at 4.1 s.
        World.StepSeconds(3.9f, 0.1f);
        Assert.True(apk.appInstallErrorToastObject.ActiveSelf);
        World.StepSeconds(0.2f, 0.1f);
        Assert.False(apk.appInstallErrorToastObject.ActiveSelf);
        Assert.Equal("", apk.appInstallErrorToastText.Content);
    }

    [Fact]
    public void ASecondFailureKeepsItsOwnFourSeconds()
    {
        var apk = ApkInstaller.Create();
        ApkInstaller.Web = new ScriptedWeb();
        World.Step(1 / 60f);
        apk.OnAppInstallFailed("first");
        World.StepSeconds(3f, 0.1f);
        apk.OnAppInstallFailed("second");
        // Now 5 s after the first failure but 2 s after the second. If the first timer were still
        // running, it would have hidden the second message by now.
        World.StepSeconds(2f, 0.1f);
        Assert.True(apk.appInstallErrorToastObject!.ActiveSelf);
        Assert.Equal("second", apk.appInstallErrorToastText!.Content);
        // Brings the second toast to 4.1 s, past its own limit.
        World.StepSeconds(2.1f, 0.1f);
        Assert.False(apk.appInstallErrorToastObject.ActiveSelf);
    }

    [Fact]
    public void OpenerFailureIsReportedToo()
    {
        // The download and checksum succeed, and the exception comes from the opener. Its text
        // must reach the toast behind a fixed prefix.
        opener.Throw = new InvalidOperationException("no file manager");
        sim.Updates.PublishedVersion = "1.1";
        var apk = CreateAndCheck();
        apk.OnBtnUpdateNow();
        StepUntil(() => apk.appInstallErrorToastObject!.ActiveSelf, "the failure toast");
        Assert.Equal("The update could not be opened: no file manager", apk.appInstallErrorToastText!.Content);
    }

    [Theory]
    [InlineData("relative/update.apk", "The update file path is not absolute.")]
    [InlineData("", "The update file path is not absolute.")]
    public void InstallerLayerWantsAnAbsolutePath(string path, string message)
    {
        // The checksum has the right form of 64 hex digits, so the path alone is the reason for
        // the refusal. An empty path gets the same message.
        Assert.Equal(message, PackageInstaller.Check(path, new string('a', 64)));
    }

    /// <summary>
    /// Accepts 64 hex digits in either case, also when followed by blanks and a file name as
    /// checksum tools write them. Text that is too short, not hex or blank gives null.
    /// </summary>
    [Theory]
    [InlineData("E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855", true)]
    [InlineData("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855  update.apk\n", true)]
    [InlineData("e3b0c442", false)]
    [InlineData("zz", false)]
    [InlineData("   ", false)]
    public void ChecksumTextForms(string text, bool ok)
    {
        Assert.Equal(ok, PackageInstaller.ParseChecksum(text) is not null);
    }

    [Fact]
    public void APublishedButEmptyChecksumFileIsARefusalNotAnUnverifiedHandOver()
    {
        var path = Path.Combine(DataFolder, "update.apk");
        // The file has to exist under an absolute path, so that the checksum argument alone
        // decides the result.
        File.WriteAllText(path, "x");
        // Null means that no checksum was published and passes, as Check returns null when it has
        // no objection. An empty string means one was published but is unusable, which is refused.
        Assert.Null(PackageInstaller.Check(path, null));
        Assert.Equal("The published checksum of the update is not a SHA-256 value; it was not installed.", PackageInstaller.Check(path, ""));
    }
}
