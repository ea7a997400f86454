using ShellWidgets = Velmora.Client.Shell.ShellWidgets;

namespace Velmora.UI;

/// <summary>
/// The persistent UI root over every scene: download progress, loading, the no-internet popup and
/// the exit confirmation that the back key toggles. First instance wins; later copies destroy themselves.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Draws over every screen scene.</summary>
    public const int SortingOrder = 1000;

    private static UIController? instance;

    // set when the root is built
    public Progress? progress;
    public Loading? loading;
    public Popup? noInternetPopup;
    public ExitGame? exitGame;

    /// <summary>Where the bundle loader sends its download progress while the panel is up.</summary>
    public Action<float>? onProgressUpdate;

    public UIController? uiController;

    static UIController() => World.Resetting += static () => instance = null;

    public static UIController? Instance => EngineObject.IsAlive(instance) ? instance : null;

    /// <summary>Builds the root with its four panels on a persistent canvas.</summary>
    public static UIController Create(Scene? scene = null)
    {
        var canvas = ShellWidgets.Canvas("UIController", SortingOrder, scene);
        var root = canvas.Transform;
        var ui = canvas.AddComponent<UIController>();

        ui.loading = Holder<Loading>(root, "Loading", SortingOrder + 1, out var loadingRoot);
        ShellWidgets.Blocker(loadingRoot, "Dim");
        ShellWidgets.Label(loadingRoot, "Text", "Loading...", new Vector2(600, 80), Vector2.Zero, 44, bold: true);

        ui.progress = Holder<Progress>(root, "Progress", SortingOrder + 2, out var progressRoot);
        ShellWidgets.Blocker(progressRoot, "Dim");
        var panel = ShellWidgets.Panel(progressRoot, "Panel", new Vector2(820, 300));
        ShellWidgets.Label(panel.Transform, "Title", "Downloading game...", new Vector2(740, 70), new Vector2(0, 80), 40, bold: true);
        var track = ShellWidgets.Panel(panel.Transform, "Track", new Vector2(700, 40), new Vector2(0, -5), Art.Field);
        var barGo = GameObject.CreateUI("Bar", track.Transform);
        barGo.RectTransform!.Stretch(8, 8, 8, 8);
        var bar = barGo.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.Color = Shade.Hex("#E8B64C");
        ui.progress.progressBar = bar;
        ui.progress.progressValueText = ShellWidgets.Label(panel.Transform, "Value", "0.00%", new Vector2(400, 60), new Vector2(0, -80), 38);

        ui.noInternetPopup = Holder<Popup>(root, "NoInternetPopup", SortingOrder + 3, out var popupRoot);
        var box = MessageBox(popupRoot, new Vector2(860, 420), 120, "No Internet Connection", "Please check your network and try again.");
        var popup = ui.noInternetPopup;
        ShellWidgets.Button(box.Transform, "ReconnectButton", "RECONNECT", ButtonStyle.Primary, new Vector2(360, 96), new Vector2(0, -120), () => popup.OnReconnectClicked());

        ui.exitGame = Holder<ExitGame>(root, "ExitGame", SortingOrder + 4, out var exitRoot);
        var exitBox = MessageBox(exitRoot, new Vector2(820, 380), 110, "Exit Game", "Do you want to log out and quit?");
        var exit = ui.exitGame;
        ShellWidgets.Button(exitBox.Transform, "YesButton", "YES", ButtonStyle.Danger, new Vector2(260, 90), new Vector2(-160, -110), () => exit.ExitYes());
        ShellWidgets.Button(exitBox.Transform, "NoButton", "NO", ButtonStyle.Secondary, new Vector2(260, 90), new Vector2(160, -110), () => exit.ExitNo());

        loadingRoot.GameObject.SetActive(false);
        exitRoot.GameObject.SetActive(false);
        ui.HideAll();
        return ui;
    }

    /// <summary>Stores the callback, shows the panel at 0, then feeds the callback the first value.</summary>
    public void ShowProgress(Action<float>? onProgressUpdate, float progressValue)
    {
        this.onProgressUpdate = onProgressUpdate;
        progress?.Show(onProgressUpdate);
        onProgressUpdate?.Invoke(progressValue);
    }

    public void HideProgress() => progress?.Hide();

    public void OnProgressUpdate(float value) => progress?.UpdateProgress(value);

    public void HideAll()
    {
        progress?.Hide();
        noInternetPopup?.Hide();
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(GameObject);
        }
        else
        {
            instance = this;
            if (GameObject.Transform.Parent is null)
            {
                EngineObject.DontDestroyOnLoad(GameObject);
            }
        }

        HideAll();
        uiController = Instance;
    }

    protected override void Update()
    {
        if (Input.BackKeyDown && ReferenceEquals(instance, this))
        {
            exitGame?.Show();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>A dimmed panel root with a box holding a title and a message; the box takes the buttons.</summary>
    private static Image MessageBox(Transform panelRoot, Vector2 size, float titleY, string title, string message)
    {
        ShellWidgets.Blocker(panelRoot, "Dim");
        // opaque: the table under the box must not show through its text
        var box = Velmora.Client.Shell.GameChrome.OpaquePanel(panelRoot, "Panel", Velmora.Client.Shell.Ui.Center, Vector2.Zero, size);
        box.RaycastTarget = true;
        var textBox = new Vector2(size.X - 80, 80);
        ShellWidgets.Label(box.Transform, "Title", title, textBox, new Vector2(0, titleY), 46, bold: true);
        ShellWidgets.Label(box.Transform, "Message", message, textBox, new Vector2(0, 20), 32);
        return box;
    }

    /// <summary>An always-active holder with the panel component and its own layer; the panel root below it is what shows and hides.</summary>
    private static T Holder<T>(Transform parent, string name, int order, out Transform panelRoot)
        where T : UIBase, new()
    {
        var holder = GameObject.CreateUI(name, parent);
        holder.RectTransform!.Stretch();
        var rootGo = GameObject.CreateUI(name + "Root", holder.Transform);
        rootGo.RectTransform!.Stretch();
        rootGo.AddComponent<Canvas>().SortingOrder = order;
        var panel = holder.AddComponent<T>();
        panel.rootObject = rootGo;
        panelRoot = rootGo.Transform;
        return panel;
    }
}
