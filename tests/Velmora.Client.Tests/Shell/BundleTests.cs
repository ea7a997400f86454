/*
 * Drives the client's bundle loading against a simulated server on the local machine, from the
 * configuration request to the loaded scene. Open asks MainController for a scene and steps frames
 * until it is in and clicks are accepted again, noting on the way whether the progress panel was
 * shown; Close unloads it. The tests then compare the server's request counts per path, the log
 * lines and the static MainController.loadedBundles. Faults, versions and caching flags are set on
 * the server before the load they are meant to affect.
 */
using System.Text;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Http;
using Velmora.UI;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class BundleTests : ShellTest
{
    private readonly SimServer sim;
    private readonly TimedLog timed = new();
    private readonly UIController ui;
    private readonly MainController nav;
    /// <summary>
    /// Open resets this and StepWatching raises it, so it tells about the latest Open alone.
    /// </summary>
    private bool panelSeen;

    /// <summary>
    /// The server has to start first, because the configuration address contains the port it was
    /// given. Turning byPassAssetBundle off sends LoadScene through the bundles.
    /// </summary>
    public BundleTests()
    {
        Log.AddSink(timed);
        sim = SimServer.StartNew(SimSettings.ForTests(), new ManualSimClock());
        Globe.androidConfigUrl = $"http://127.0.0.1:{sim.HttpPort}{SimBundleSite.ConfigPath}";
        // Every bundled scene gets a builder that adds nothing, so the tests see loading and
        // unloading without any game running. MainScene is registered as well, since unloading the
        // last bundle loads it.
        BundleScenes.Install(name => _ => { });
        SceneManager.Register("MainScene", _ => { });
        ui = UIController.Create();
        nav = MainController.Instance;
        nav.byPassAssetBundle = false;
        InternetChecker.Reachability = () => true;
    }

    public override void Dispose()
    {
        sim.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The panel is sampled inside the condition because it is hidden again by the time a load has
    /// finished; the |= keeps a single sighting.
    /// </summary>
    private void StepWatching(Func<bool> until, string what) => StepUntil(() =>
    {
        panelSeen |= ui.progress!.IsShown;
        return until();
    }, what);

    private void Open(string scene)
    {
        panelSeen = false;
        nav.LoadScene(scene, LoadSceneMode.Additive);
        // Waiting for canClick as well as for the scene matters to tests that open a second one: a
        // load requested while another is under way is turned away, not queued.
        StepWatching(() => SceneManager.IsLoaded(scene) && nav.canClick, scene + " from its bundle");
    }

    private void Close(string scene)
    {
        nav.UnloadSceneAsync(scene);
        StepUntil(() => !SceneManager.IsLoaded(scene), "unloading " + scene);
    }

    private static string PathOf(string key) => SimBundleSite.PathOf(key);

    [Fact]
    public void FirstGameLoadsSharedAssetsFirstAndTheSecondOnlyItsOwn()
    {
        Open("RouletteTimer");
        Assert.True(panelSeen);
        Assert.Equal(["sharedassets", "RouletteTimer"], MainController.loadedBundles.Keys);
        var loaded = LogSink.Messages.Where(m => m.StartsWith("Loaded bundle: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Loaded bundle: sharedassets", "Loaded bundle: RouletteTimer"], loaded);
        Assert.True(LogSink.Contains("Loading scene: RouletteTimer"));
        Assert.True(LogSink.Contains("Bundle info loaded successfully. {\"bundles\":"));
        Assert.Equal(1, LogSink.Count("GameTileController: OnBundleDownloaded"));
        Assert.False(ui.progress!.IsShown);

        // RouletteTimer's bundle leaves with its scene but sharedassets stays, so the second game
        // costs one request for Baccarat and none for the shared bundle or the configuration. All
        // three counts therefore stand at 1.
        Close("RouletteTimer");
        Open("Baccarat");
        Assert.Equal(1, sim.Faults.Count(PathOf("sharedassets")));
        Assert.Equal(1, sim.Faults.Count(PathOf("Baccarat")));
        Assert.Equal(1, sim.Faults.Count(SimBundleSite.ConfigPath));
        Assert.Equal(["sharedassets", "Baccarat"], MainController.loadedBundles.Keys);
        Assert.Equal("{\"scene\":\"Baccarat\"}", Encoding.UTF8.GetString(AssetBundle.FindAsset("Baccarat.json")!));
    }

    [Fact]
    public void ACachedBundleLoadsWithoutTheProgressPanelOrTheNetwork()
    {
        Open("RouletteTimer");
        Close("RouletteTimer");
        // Clearing the log makes sure the cache messages checked below come from the second visit.
        LogSink.Clear();

        Open("RouletteTimer");
        Assert.False(panelSeen);
        Assert.Equal(1, sim.Faults.Count(PathOf("RouletteTimer")));
        Assert.True(LogSink.Contains("[Cache] Bundle 'RouletteTimer' is already cached."));
        Assert.True(LogSink.Contains("Cache Path: " + BundleCache.CachePath));
    }

    [Fact]
    public void ANewVersionIsDownloadedAgain()
    {
        Open("RouletteTimer");
        Close("RouletteTimer");
        sim.Bundles.Configure("RouletteTimer", version: 2);
        // the configuration is read once per run: start the navigation afresh
        nav.isConfigLoaded = false;

        Open("RouletteTimer");
        Assert.True(panelSeen);
        // One request fetched version 1 and one version 2; a cache lookup by name alone would have
        // left the count at 1.
        Assert.Equal(2, sim.Faults.Count(PathOf("RouletteTimer")));
        var folder = Path.GetDirectoryName(BundleCache.PathOf($"http://127.0.0.1:{sim.HttpPort}{PathOf("RouletteTimer")}", Hash128.FromVersion(2)))!;
        // The folder is the one holding version 2's file, so a version 1 file left beside it would
        // make two and fail the test.
        Assert.Single(Directory.GetFiles(folder, "*.bundle"));
    }

    [Fact]
    public void WithoutCachingEveryVisitDownloadsAndNoPanelShows()
    {
        // The shared bundle is switched too, because it is loaded along with the first game and
        // would otherwise leave its own file in the cache checked at the end.
        sim.Bundles.Configure("sharedassets", doCaching: false);
        sim.Bundles.Configure("Baccarat", doCaching: false);
        Open("Baccarat");
        Assert.False(panelSeen);
        Close("Baccarat");
        Open("Baccarat");
        Assert.False(panelSeen);

        Assert.Equal(2, sim.Faults.Count(PathOf("Baccarat")));
        Assert.Equal(2, LogSink.Count("[No Cache] Forcing fresh download of 'Baccarat'"));
        // EnumerateFiles throws on a missing folder, so Exists is asked first; no cache folder at
        // all also counts as nothing cached.
        Assert.False(Directory.Exists(BundleCache.CachePath) && Directory.EnumerateFiles(BundleCache.CachePath, "*.bundle", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void ThreeAttemptsOneAndAHalfSecondsApartThenGiveUp()
    {
        // Three faults use up all the attempts on the shared bundle, which comes first, so the
        // game's scene is not reached.
        sim.Faults.FailNext(PathOf("sharedassets"), 3);
        nav.LoadScene("RouletteTimer", LoadSceneMode.Additive);
        StepUntil(() => LogSink.Contains("Failed after multiple attempts."), "three failed attempts");

        var attempts = timed.At(m => m.StartsWith("Downloading bundle (attempt", StringComparison.Ordinal));
        Assert.Equal(["Downloading bundle (attempt 1)...", "Downloading bundle (attempt 2)...", "Downloading bundle (attempt 3)..."], attempts.Select(a => a.Message));
        Assert.Equal(3, LogSink.Messages.Count(m => m.StartsWith("Download failed: ", StringComparison.Ordinal)));
        var fails = timed.At(m => m.StartsWith("Download failed: ", StringComparison.Ordinal));
        // Each pause runs from one failure to the start of the next attempt, which gives two gaps
        // for three attempts. The wait ends on a frame, so it may overrun a little: after a
        // failure at 10.00 the next attempt must start between 11.49 and 11.55.
        for (var i = 1; i < 3; i++)
        {
            Assert.InRange(attempts[i].At - fails[i - 1].At, 1.49, 1.55);
        }

        Assert.False(SceneManager.IsLoaded("RouletteTimer"));
        Assert.Equal(0, LogSink.Count("GameTileController: OnBundleDownloaded"));
        Assert.False(ui.progress!.IsShown);

        // the guard opens again, so a later visit can try once more
        Assert.True(nav.canClick);
        // This succeeds because the three faults set above are used up.
        Open("RouletteTimer");
    }

    [Fact]
    public void TwoFailuresThenASuccessLoadsTheScene()
    {
        // Attempts 1 and 2 meet the faults and attempt 3 gets the bundle, so the server counts
        // three requests for one visit.
        sim.Faults.FailNext(PathOf("RouletteTimer"), 2);
        Open("RouletteTimer");
        Assert.Equal(3, sim.Faults.Count(PathOf("RouletteTimer")));
        Assert.True(LogSink.Contains("Downloading bundle (attempt 3)..."));
    }

    [Fact]
    public void ADamagedBundleCountsAsAFailedAttempt()
    {
        // Publish makes the key known to the configuration; Map then answers its path with status
        // 200 and bytes that are no archive. The request itself succeeds, so the failure has to
        // come from opening the bundle, and it is retried like a network error.
        sim.Bundles.Publish("Broken", [], new Dictionary<string, byte[]>());
        sim.Http.Map(PathOf("Broken"), _ => new SimHttpResponse(200, "PK not really a zip"u8.ToArray()));
        nav.LoadScene("Broken", LoadSceneMode.Additive);
        StepUntil(() => LogSink.Contains("Failed after multiple attempts."), "three failed attempts");
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Download failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ABundleWithSeveralScenesLoadsOnlyTheFirst()
    {
        // A scene is known by its file name without folder or extension:
        // "Assets/Scenes/Alpha.scene" is loaded as "Alpha".
        sim.Bundles.Publish("Multi", ["Assets/Scenes/Alpha.scene", "Assets/Scenes/Beta.scene"], new Dictionary<string, byte[]>());
        nav.LoadScene("Multi", LoadSceneMode.Additive);
        StepUntil(() => SceneManager.IsLoaded("Alpha"), "the first scene");
        // A few more frames give Beta the chance to appear, if it were going to.
        World.StepFrames(3, 1 / 60f);
        Assert.False(SceneManager.IsLoaded("Beta"));
        Assert.True(LogSink.Contains("Loading scene: Alpha"));
    }

    [Fact]
    public void UnloadingTheLastBundleLoadsMainSceneSingle()
    {
        Open("RouletteTimer");
        // The extra scene is there to be replaced: the SceneCount of 1 at the end shows that
        // MainScene was loaded in single mode and not on top of the others.
        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other", LoadSceneMode.Additive);
        World.Step(1 / 60f);

        nav.UnloadAssetBundle("RouletteTimer");
        World.Step(1 / 60f);
        Assert.False(SceneManager.IsLoaded("MainScene")); // shared assets are still in

        // "all" is a special key that empties the whole table, the shared bundle included, and so
        // triggers the return to MainScene.
        nav.UnloadAssetBundle("all");
        Assert.Empty(MainController.loadedBundles);
        World.Step(1 / 60f);
        Assert.True(SceneManager.IsLoaded("MainScene"));
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void UnknownKeysAndEmptyNamesAreLoggedAndLoadNothing()
    {
        // Opening Lobby first brings the configuration in, so the next load fails on the unknown
        // key and not on a missing configuration.
        Open("Lobby");
        nav.LoadScene("NoSuchScene", LoadSceneMode.Additive);
        World.Step(1 / 60f);
        Assert.True(LogSink.Contains("Bundle with key 'NoSuchScene' not found."));

        nav.OnGameTileClick("", LoadSceneMode.Additive);
        Assert.True(LogSink.Contains("Tile name is null or empty."));
        nav.UnloadAssetBundle("");
        Assert.True(LogSink.Contains("Bundle key is null or empty."));
        // Baccarat is a valid key that is not loaded at this point, which gives a different
        // message from the empty key above.
        nav.UnloadAssetBundle("Baccarat");
        Assert.True(LogSink.Contains("AssetBundle 'Baccarat' not found in loaded bundles."));
    }

    [Fact]
    public void OneBundleLoadAtATime()
    {
        // With the configuration and the shared bundle already in, the request that stalls is
        // RouletteTimer's own. The 300 ms keep it under way while the second load is asked for one
        // frame later.
        Open("Lobby");
        sim.Faults.Stall(PathOf("RouletteTimer"), TimeSpan.FromMilliseconds(300));
        nav.LoadScene("RouletteTimer", LoadSceneMode.Additive);
        World.Step(1 / 60f);
        nav.LoadScene("Baccarat", LoadSceneMode.Additive);
        Assert.True(LogSink.Contains("Bundle config not loaded yet. or Bundle Downloading in progress"));
        StepUntil(() => SceneManager.IsLoaded("RouletteTimer"), "the first load");
        // The extra frames show that the refused load was dropped and does not start once the
        // first is done.
        World.StepFrames(3, 1 / 60f);
        Assert.False(SceneManager.IsLoaded("Baccarat"));
    }

    [Fact]
    public void AConfigurationThatFailsIsTriedAgainOnTheNextLoad()
    {
        // One fault is enough, as isConfigLoaded stays false after it and the next LoadScene asks
        // again. The count of 2 is the failed request plus the good one.
        sim.Faults.FailNext(SimBundleSite.ConfigPath, 1);
        nav.LoadScene("Lobby", LoadSceneMode.Additive);
        StepUntil(() => LogSink.Messages.Any(m => m.StartsWith("Failed to load manifest: ", StringComparison.Ordinal)), "the failed configuration");
        Assert.False(nav.isConfigLoaded);

        Open("Lobby");
        Assert.Equal(2, sim.Faults.Count(SimBundleSite.ConfigPath));
    }

    [Fact]
    public void UnloadingASceneInBundleModeUnloadsItsBundle()
    {
        Open("Lobby");
        Close("Lobby");
        // Open had put in sharedassets and Lobby; closing the scene takes out the bundle of the
        // same name and leaves the shared one for the next game.
        Assert.Equal(["sharedassets"], MainController.loadedBundles.Keys);
        Assert.True(LogSink.Contains("Unloaded scene: Lobby"));
    }

    [Fact]
    public void ArchivesRoundTripAndRefuseWhatIsNotABundle()
    {
        // The two paths differ in separator and extension on purpose: both must come down to the
        // bare names One and Two.
        var bytes = BundlePacker.Pack("Pack", ["Assets/Scenes/One.scene", "Scenes\\Two.unity"], new Dictionary<string, byte[]> { ["a/b.json"] = "{}"u8.ToArray() });
        var b = AssetBundle.LoadFromMemory(bytes);
        Assert.Equal("Pack", b.Name);
        Assert.True(b.HasScene("One") && b.HasScene("Two"));
        Assert.Equal("{}", b.LoadAssetText("a/b.json"));
        b.Unload(true);
        // After Unload(true) an asset lookup gives null and does not throw.
        Assert.Null(b.LoadAsset("a/b.json"));

        // the simulator's packer writes the same format
        Assert.Equal("Lobby", AssetBundle.LoadFromMemory(sim.Bundles.ArchiveOf("Lobby")).Name);

        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory("not a zip"u8.ToArray()));
        var noScenes = BundlePacker.Pack("x", [], new Dictionary<string, byte[]>());
        Assert.Empty(AssetBundle.LoadFromMemory(noScenes).GetAllScenePaths());
    }

    [Fact]
    public void ASecondLoadOfAKeyThatIsStillLoadedKeepsOneCopy()
    {
        Open("Baccarat");
        var first = MainController.loadedBundles["Baccarat"];
        var done = false;
        AssetBundleLoader.instance.LoadAssetBundle(nav.bundleWrapper, "Baccarat", () => done = true, isScene: false, LoadSceneMode.Additive);
        // The count is 2 because Open already logged this line once; waiting for done as well
        // makes sure the callback has run.
        StepUntil(() => done && LogSink.Count("Loaded bundle: Baccarat") == 2, "the second load");

        // The bundle from the first load stays in the table, and the engine's list has no second
        // one of that name.
        Assert.Same(first, MainController.loadedBundles["Baccarat"]);
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == "Baccarat"));
    }

    [Fact]
    public void ABundleThatUnpacksOverTheLimitIsRefusedBeforeItIsInflated()
    {
        // a small archive of zeros that inflates far past the limit
        var bomb = BundlePacker.Pack("Bomb", ["Assets/Scenes/Bomb.scene"], new Dictionary<string, byte[]> { ["data.bin"] = new byte[3 * 1024 * 1024] });
        // The archive is far smaller than the 1 MiB limit used next, so the refusal can only be
        // due to the unpacked size: 3 MiB against 1048576 bytes.
        Assert.True(bomb.Length < 64 * 1024);
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bomb, 1024 * 1024));
        Assert.Equal("bundle unpacks to more than the limit of 1048576 bytes", e.Message);
        // A refused bundle must not stay registered as loaded.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // the archive itself is held to the limit too
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bomb, bomb.Length - 1));

        // the settings' limit is the default one
        Globe.Configure(new ClientSettings { MaxBundleBytes = 1024 * 1024 });
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bomb));
        Assert.Equal(16L * 1024 * 1024, new ClientSettings().MaxBundleBytes);
    }

    [Fact]
    public void OnlyTheManifestAndTheAssetsAreKeptAndCounted()
    {
        using var memory = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so ToArray has to
        // come after this block. In Create mode a single entry can be open at a time, which is why
        // each writer has its own using.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestEntry).Open()))
            {
                w.Write("{\"format\":1,\"name\":\"Extra\",\"scenes\":[\"Extra.scene\"]}");
            }

            using (var w = zip.CreateEntry(AssetBundle.AssetFolder + "Extra.json").Open())
            {
                w.Write("{}"u8);
            }

            // what no scene loads: not inflated, not kept, not held against the limit
            using (var w = zip.CreateEntry("editor/thumbnails.bin").Open())
            {
                w.Write(new byte[2 * 1024 * 1024]);
            }
        }

        // The extra entry alone is 2 MiB against a limit of 1 MiB, so this load would throw if
        // that entry were counted.
        var b = AssetBundle.LoadFromMemory(memory.ToArray(), 1024 * 1024);
        Assert.Equal(["Extra.json"], b.AssetNames);
        Assert.Equal("{}", b.LoadAssetText("Extra.json"));
    }

    [Fact]
    public void AnOversizedBundleFromTheHostIsAFailedAttempt()
    {
        Globe.Configure(new ClientSettings { MaxBundleBytes = 64 * 1024 });
        // Configure takes a whole new settings object, so the address of the test server is set
        // again after it.
        Globe.androidConfigUrl = $"http://127.0.0.1:{sim.HttpPort}{SimBundleSite.ConfigPath}";
        // 256 KiB against a limit of 64 KiB; the fixed seed gives the same bytes on each run.
        var big = new byte[256 * 1024];
        new Random(3).NextBytes(big); // does not compress: the download itself is over the limit
        sim.Bundles.Publish("Lobby", ["Assets/Scenes/Lobby.scene"], new Dictionary<string, byte[]> { ["Lobby.json"] = big });

        nav.LoadScene("Lobby", LoadSceneMode.Additive);
        StepUntil(() => LogSink.Contains("Failed after multiple attempts."), "three refused downloads");
        Assert.False(SceneManager.IsLoaded("Lobby"));
        // The word "Response" after the prefix tells a refusal during the download from a failure
        // to unpack.
        Assert.Equal(3, LogSink.Messages.Count(l => l.StartsWith("Download failed: Response", StringComparison.Ordinal)));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), x => x.Name == "Lobby");
    }

    /// <summary>
    /// Stamps each message with the engine's time, so that pauses can be measured between log
    /// lines. Both methods lock the list, which lets a message arrive from another thread while a
    /// test reads.
    /// </summary>
    private sealed class TimedLog : ILogSink
    {
        private readonly List<(string Message, double At)> entries = [];

        public void Write(LogEntry entry)
        {
            lock (entries)
            {
                entries.Add((entry.Message, Time.TimeSinceStart));
            }
        }

        public List<(string Message, double At)> At(Func<string, bool> match)
        {
            lock (entries)
            {
                // The matches are copied into a new list, so the caller can go through them after
                // the lock is released.
                return [.. entries.Where(e => match(e.Message))];
            }
        }
    }
}
