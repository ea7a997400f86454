namespace Velmora.Client.Shell;

/// <summary>
/// Start-up version check and self-update. Equal versions open the login scene; any other published
/// version offers the update, which is downloaded with a progress bar, checked against its published
/// SHA-256 when there is one, and handed to the system (marked unverified when there is none).
/// </summary>
public sealed class ApkInstaller : Component
{
    public const string UpdateFileName = "update.apk";
    public const float ToastSeconds = 4f;
    public const string CheckFailedText = "Could not check for updates. Please check your connection and try again.";
    public const string ChecksumVerifiedText = "Checksum verified. The update was handed to the system.";
    public const string UnverifiedText = "No checksum is published for this update: it is UNVERIFIED. It was handed to the system as it came.";
    public const string ChecksumUnavailableText = "The checksum of the update could not be fetched; it was not installed.";

    // the panel's parts, set when it is built
    public GameObject? rootObject;
    public GameObject? loadingScreen;
    public Text? currentVersionText;
    public Text? updateStatusText;
    public Button? checkForUpdateButton;
    public GameObject? updateButton;
    public GameObject? downloadProgressObject;
    public Transform? downloadProgressBar;
    public Text? downloadProgressValue;
    public GameObject? appInstallErrorToastObject;
    public Text? appInstallErrorToastText;

    public VersionConfig? config;
    public bool isDownloading;

    private Routine? check;
    private int toastShows;

    static ApkInstaller() => World.Resetting += ResetSeams;

    /// <summary>Where requests go (tests put a scripted client here).</summary>
    public static IWebClient Web { get; set; } = HttpWebClient.Instance;

    /// <summary>The installer layer; the default opens the file's folder once the checksum matched.</summary>
    public static PackageInstaller Installer { get; set; } = new(new FolderOpener());

    /// <summary>Opens the login scene when no update is needed (navigation plugs in here).</summary>
    public static Action OpenLoginScene { get; set; } = DefaultOpenLogin;

    /// <summary>The installed version the published one is compared with.</summary>
    public static Func<string> InstalledVersion { get; set; } = DefaultInstalledVersion;

    /// <summary>Absolute path of the downloaded file in the data folder.</summary>
    public static string UpdateFilePath => Path.GetFullPath(Path.Combine(Application.PersistentDataPath, UpdateFileName));

    /// <summary>Builds the update panel on its own canvas and adds the component; checks on its first frame.</summary>
    public static ApkInstaller Create(Scene? scene = null, int sortingOrder = 900)
    {
        var canvas = ShellWidgets.Canvas("ApkInstaller", sortingOrder, scene);
        var root = canvas.Transform;

        var screen = GameObject.CreateUI("UpdatePanel", root);
        screen.RectTransform!.Stretch();
        screen.AddComponent<Image>().Sprite = Art.Background;
        var panel = ShellWidgets.Panel(screen.Transform, "Box", new Vector2(980, 600));
        var p = panel.Transform;
        ShellWidgets.Label(p, "Title", "Game Update", new Vector2(800, 80), new Vector2(0, 220), 52, bold: true);
        var version = ShellWidgets.Label(p, "CurrentVersion", "", new Vector2(300, 50), new Vector2(300, 250), 28, TextAnchor.MiddleRight);
        var status = ShellWidgets.Label(p, "Status", "", new Vector2(860, 160), new Vector2(0, 90), 38);

        var progress = GameObject.CreateUI("DownloadProgress", p);
        progress.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(760, 90));
        var track = ShellWidgets.Panel(progress.Transform, "Track", new Vector2(760, 34), new Vector2(0, 12), Art.Field);
        var fillGo = GameObject.CreateUI("Bar", track.Transform);
        var fillRt = fillGo.RectTransform!;
        fillRt.AnchorMin = new Vector2(0, 0);
        fillRt.AnchorMax = new Vector2(1, 1);
        fillRt.Pivot = new Vector2(0, 0.5f);
        fillRt.SizeDelta = new Vector2(-8, -8);
        fillRt.AnchoredPosition = new Vector2(4, 0);
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = Art.RoundedRect;
        fill.Type = ImageType.Sliced;
        fill.Color = Shade.Hex("#E8B64C");
        var value = ShellWidgets.Label(progress.Transform, "Value", "", new Vector2(300, 40), new Vector2(0, -30), 30);

        var installer = canvas.AddComponent<ApkInstaller>();
        var update = ShellWidgets.Button(p, "UpdateButton", "UPDATE NOW", ButtonStyle.Gold, new Vector2(360, 96), new Vector2(-200, -200), installer.OnBtnUpdateNow);
        var checkButton = ShellWidgets.Button(p, "CheckButton", "CHECK AGAIN", ButtonStyle.Secondary, new Vector2(320, 96), new Vector2(200, -200), installer.OnBtnCheckForUpdate);

        var loadingCanvas = GameObject.CreateUI("Loading", root);
        loadingCanvas.RectTransform!.Stretch();
        loadingCanvas.AddComponent<Canvas>().SortingOrder = sortingOrder + 1;
        ShellWidgets.Blocker(loadingCanvas.Transform, "Dim");
        var spinner = GameObject.CreateUI("Spinner", loadingCanvas.Transform);
        spinner.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(120, 120));
        var ring = spinner.AddComponent<Image>();
        ring.Sprite = Art.Marker;
        spinner.AddComponent<LoadingSpinner>();
        ShellWidgets.Label(loadingCanvas.Transform, "Text", "Please wait...", new Vector2(600, 60), new Vector2(0, -70), 36);

        var toastCanvas = GameObject.CreateUI("InstallErrorToast", root);
        toastCanvas.RectTransform!.Stretch();
        toastCanvas.AddComponent<Canvas>().SortingOrder = sortingOrder + 2;
        var toast = ShellWidgets.Panel(toastCanvas.Transform, "Toast", new Vector2(1100, 130), new Vector2(0, -400), Art.PanelLight);
        var toastText = ShellWidgets.Label(toast.Transform, "Text", "", new Vector2(1040, 110), Vector2.Zero, 32);
        toastText.Color = Shade.Hex("#3A2600");

        installer.rootObject = screen;
        installer.loadingScreen = loadingCanvas;
        installer.currentVersionText = version;
        installer.updateStatusText = status;
        installer.checkForUpdateButton = checkButton;
        installer.updateButton = update.GameObject;
        installer.downloadProgressObject = progress;
        installer.downloadProgressBar = fillGo.Transform;
        installer.downloadProgressValue = value;
        installer.appInstallErrorToastObject = toastCanvas;
        installer.appInstallErrorToastText = toastText;
        installer.rootObject.SetActive(false);
        installer.SetInitData();
        installer.HideToast();
        return installer;
    }

    protected override void Awake()
    {
        SetInitData();
        HideToast();
    }

    protected override void Start() => OnBtnCheckForUpdate();

    /// <summary>Run at start and bound to the check button.</summary>
    public void OnBtnCheckForUpdate()
    {
        if (check is { IsRunning: true })
        {
            return;
        }

        check = StartCoroutine(CheckForUpdate());
    }

    /// <summary>Bound to the update button.</summary>
    public void OnBtnUpdateNow()
    {
        Log.Info("UPDATE button clicked");
        if (isDownloading)
        {
            Log.Info("Already downloading an update.");
            return;
        }

        if (config is null)
        {
            return;
        }

        isDownloading = true;
        SetActive(downloadProgressObject, true);
        SetText(updateStatusText, "Downloading update...");
        SetActive(loadingScreen, true);
        SetActive(updateButton, false);
        StartCoroutine(DownloadApk(config));
    }

    /// <summary>The installer layer reports a refusal or a failure here.</summary>
    public void OnAppInstallFailed(string message)
    {
        Log.Info("APK install failed: " + message);
        if (appInstallErrorToastObject is not null)
        {
            appInstallErrorToastObject.SetActive(true);
        }

        SetText(appInstallErrorToastText, message);
        var show = ++toastShows;
        this.Wait(ToastSeconds, () =>
        {
            // a later failure keeps its own full four seconds
            if (show == toastShows)
            {
                HideToast();
            }
        });
        SetInitData();
    }

    /// <summary>Checks the file against its published SHA-256 (when one is published) and hands it to the system.</summary>
    public void InstallAPK(string filePath) => StartCoroutine(Install(filePath, config));

    /// <summary>The bar and the percentage text for a download at <paramref name="progress"/> (0 to 1).</summary>
    public void ShowDownloadProgress(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        SetText(downloadProgressValue, string.Format(CultureInfo.InvariantCulture, "{0:F1}%", progress * 100f));
        if (downloadProgressBar is not null)
        {
            var s = downloadProgressBar.LocalScale;
            downloadProgressBar.LocalScale = new Vector3(progress, s.Y, s.Z);
        }
    }

    private void SetInitData()
    {
        isDownloading = false;
        SetText(currentVersionText, InstalledVersion());
        SetActive(loadingScreen, false);
        SetActive(updateButton, false);
        SetText(updateStatusText, "");
        SetActive(downloadProgressObject, false);
        SetText(downloadProgressValue, "");
        if (downloadProgressBar is not null)
        {
            var s = downloadProgressBar.LocalScale;
            downloadProgressBar.LocalScale = new Vector3(0, s.Y, s.Z);
        }
    }

    private void HideToast()
    {
        SetActive(appInstallErrorToastObject, false);
        SetText(appInstallErrorToastText, "");
    }

    private IEnumerator CheckForUpdate()
    {
        SetText(updateStatusText, "");
        SetActive(loadingScreen, true);
        SetActive(updateButton, false);

        using var request = Web.Get(Globe.versionCheckUrl);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Error is { } error)
        {
            SetActive(loadingScreen, false);
            SetActive(updateButton, false);
            Log.Warning("Version check failed: " + error);
            ShowCheckFailed();
            yield break;
        }

        SetActive(loadingScreen, false);
        var text = request.Text ?? "";
        Log.Info(text);
        if (!VersionConfig.TryParse(text, out var parsed))
        {
            // a broken file is treated like an unreachable one: no login, the check button stays
            Log.Error("Version file is not valid JSON with \"latest_version\".");
            ShowCheckFailed();
            yield break;
        }

        config = parsed;
        var installed = InstalledVersion();
        Log.Info(parsed.latest_version + " :: " + installed);
        if (string.Equals(parsed.latest_version, installed, StringComparison.Ordinal))
        {
            SetText(updateStatusText, "No updates available.");
            SetActive(rootObject, false); // up after an earlier failed check; it would cover the login
            OpenLoginScene();
            yield break;
        }

        SetActive(rootObject, true);
        Log.Info("update available");
        SetText(updateStatusText, string.Format(CultureInfo.InvariantCulture, "Update available!<size={0}>\nNew version: {1}</size>", 20, parsed.latest_version));
        SetActive(updateButton, true);
    }

    // the panel carries the check button, so it must be on screen when the check could not be made
    private void ShowCheckFailed()
    {
        SetActive(rootObject, true);
        SetText(updateStatusText, CheckFailedText);
    }

    private IEnumerator DownloadApk(VersionConfig from)
    {
        var filePath = UpdateFilePath;
        using var request = Web.Download(from.apk_url, filePath);
        while (!request.IsDone)
        {
            ShowDownloadProgress(request.Progress);
            yield return null;
        }

        if (request.Error is { } error)
        {
            Log.Error("APK download failed.");
            Log.Warning("APK download error: " + error);

            // let the player try again instead of leaving the panel stuck
            SetInitData();
            SetText(updateStatusText, "Download failed. Please try again.");
            SetActive(updateButton, true);
            yield break;
        }

        SetText(updateStatusText, "Downloading done...");
        ShowDownloadProgress(1f);
        Log.Info("APK downloaded to: " + filePath);
        this.EndOfFrameCoroutine(() => InstallAPK(filePath));
    }

    private IEnumerator Install(string filePath, VersionConfig? from)
    {
        var expected = string.IsNullOrWhiteSpace(from?.apk_sha256) ? null : from.apk_sha256;
        if (expected is null && from is { apk_url.Length: > 0 })
        {
            using var sum = Web.Get(from.apk_url + ".sha256");
            while (!sum.IsDone)
            {
                yield return null;
            }

            if (sum.Error is null)
            {
                expected = sum.Text ?? "";
            }
            else if (sum.StatusCode != 404)
            {
                // a checksum that may exist but did not come is not the same as none published
                Log.Warning("APK checksum fetch failed: " + sum.Error);
                OnAppInstallFailed(ChecksumUnavailableText);
                yield break;
            }
        }

        var done = false;
        var failure = (string?)null;
        _ = Installer.InstallAPK(filePath, expected, message => World.Post(() => failure = message))
            .ContinueWith(_ => World.Post(() => done = true), TaskScheduler.Default);
        while (!done)
        {
            yield return null;
        }

        if (failure is not null)
        {
            OnAppInstallFailed(failure);
        }
        else if (expected is null)
        {
            Log.Warning("APK has no published checksum, handed to the system UNVERIFIED: " + filePath);
            SetActive(loadingScreen, false);
            SetText(updateStatusText, "Downloading done...<size=20>\n" + UnverifiedText + "</size>");
        }
        else
        {
            // on the desktop the app keeps running after the hand-off, so the panel says what happened
            Log.Info("APK checksum verified, handed to the system: " + filePath);
            SetActive(loadingScreen, false);
            SetText(updateStatusText, "Downloading done...<size=20>\n" + ChecksumVerifiedText + "</size>");
        }
    }

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.Content = value;
        }
    }

    private static void DefaultOpenLogin() => MainController.Instance.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);

    private static string DefaultInstalledVersion() => Globe.Version;

    private static void ResetSeams()
    {
        Web = HttpWebClient.Instance;
        Installer = new PackageInstaller(new FolderOpener());
        OpenLoginScene = DefaultOpenLogin;
        InstalledVersion = DefaultInstalledVersion;
    }
}

/// <summary>Turns the loading mark at a steady rate.</summary>
internal sealed class LoadingSpinner : Component
{
    protected override void Update() =>
        Transform.LocalRotation -= 270f * Time.UnscaledDeltaTime;
}
