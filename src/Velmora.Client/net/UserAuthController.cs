namespace Velmora.Client;

/// <summary>
/// The login screen's logic: builds and sends the login request and turns the router's verdict
/// into what the screen shows. The screen binds its fields and button to <see cref="UserName"/>,
/// <see cref="Password"/> and <see cref="GameLogin"/> (or calls <see cref="Login"/>), and shows
/// <see cref="DisplyMsg"/>, <see cref="VersionWrongShown"/> and <see cref="ConnectionNotice"/>.
/// </summary>
public sealed class UserAuthController : Component
{
    public const string TextAlreadyLoggedIn = "User Already Logged in";
    public const string TextCheckPassword = "Please check Your Password";
    public const string TextUserNotExist = "User not Exist";

    private static readonly Dictionary<string, string> RefusalTexts = new(StringComparer.Ordinal)
    {
        ["user_already_logged_in"] = TextAlreadyLoggedIn,
        ["incorrrect_password"] = TextCheckPassword,
        ["user_not_exist"] = TextUserNotExist,
    };

    private string displayMessage = "";

    // scene data
    public List<string> RouletteGamesList = [];
    public List<string> CardGamesList = [];
    public List<string> DrawGamesList = [];
    public List<string> VipDrawGamesList = [];
    public List<string> VipRouletteGamesList = [];
    public List<string> SkarnGamesList = [];
    public List<string> SlotGamesList = [];

    static UserAuthController()
    {
        World.Resetting += static () =>
        {
            playerName = "";
            JetAdCount = 0;
            LobbyVoicePlaying = false;
            foreach (var m in new[] { RGStore, CGStore, DGStore, VDStore, VRStore, SKStore, STStore })
            {
                m.Clear();
            }
        };
    }

    /// <summary>Raised when the refusal text changes.</summary>
    public event Action<string>? DisplyMsgChanged;

    /// <summary>Raised when the server says the app version is wrong: show the version-wrong panel.</summary>
    public event Action? VersionWrongShown;

    /// <summary>Raised after an accepted login, once the lobby has been asked for.</summary>
    public event Action? LoginSucceeded;

    /// <summary>The typed user name of the last login press.</summary>
    public static string playerName { get; set; } = "";

    /// <summary>The lobby's advert counter; a login resets it.</summary>
    public static int JetAdCount { get; set; }

    /// <summary>The lobby's greeting flag (the lobby reads it as its lobbyVoicePlaying); a login screen start clears it.</summary>
    public static bool LobbyVoicePlaying { get; set; }

    public static Dictionary<string, int> RGStore { get; } = [];

    public static Dictionary<string, int> CGStore { get; } = [];

    public static Dictionary<string, int> DGStore { get; } = [];

    public static Dictionary<string, int> VDStore { get; } = [];

    public static Dictionary<string, int> VRStore { get; } = [];

    public static Dictionary<string, int> SKStore { get; } = [];

    public static Dictionary<string, int> STStore { get; } = [];

    /// <summary>The user-name field's text.</summary>
    public string UserName { get; set; } = "";

    /// <summary>The password field's text.</summary>
    public string Password { get; set; } = "";

    /// <summary>The refusal text to show ("" at first).</summary>
    public string DisplyMsg => displayMessage;

    /// <summary>True once the version-wrong panel should be shown.</summary>
    public bool VersionWrongPannelShown { get; private set; }

    /// <summary>About the link, for the login screen: "" when connected, else why not (see <see cref="SocketController.ConnectionNoticeChanged"/>).</summary>
    public static string ConnectionNotice => SocketController.ConnectionNotice;

    /// <summary>The login button.</summary>
    public void GameLogin() => Login(UserName, Password);

    /// <summary>
    /// Sends the login request. When the last connection attempt failed, this press starts one new
    /// attempt instead (the request would have nowhere to go) and the notice says so.
    /// </summary>
    public void Login(string user, string pass)
    {
        if (SocketController.Instance is { } link && link.RetryIfDown())
        {
            Log.Info("Login: no link to the server; connecting again");
            return;
        }

        playerName = user ?? "";
        var request = new UserClass
        {
            msg = "login",
            session_key = Globe.SessionKey,
            user_name = user ?? "",
            password = pass ?? "",
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = Receiver.Version,
        };
        SendServerMsg.SendRecord(request);
    }

    /// <summary>"AUTH_LOGIN_SUCCESS": this scene goes and the lobby comes.</summary>
    public void LoginSuccess()
    {
        MainController.Instance.UnloadSceneAsync(GameObject.Scene.Name);
        MainController.Instance.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        LoginSucceeded?.Invoke();
    }

    /// <summary>"AUTH_LOGIN_FAILED": the refusal's text; an unknown name changes nothing.</summary>
    public void LoginFailed(string msg)
    {
        if (msg is null || !RefusalTexts.TryGetValue(msg, out var text))
        {
            return;
        }

        if (displayMessage != text)
        {
            displayMessage = text;
            DisplyMsgChanged?.Invoke(text);
        }
    }

    /// <summary>"AUTH_VERSION_WRONG".</summary>
    public void VersionWrong()
    {
        VersionWrongPannelShown = true;
        VersionWrongShown?.Invoke();
    }

    /// <summary>Unloads the login scene.</summary>
    public void SampleScene() => MainController.Instance.UnloadSceneAsync(GameObject.Scene.Name);

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.AUTH_LOGIN_SUCCESS, LoginSuccess);
        bus.Subscribe<string>(EventsConstants.AUTH_LOGIN_FAILED, LoginFailed);
        bus.Subscribe(EventsConstants.AUTH_VERSION_WRONG, VersionWrong);
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsAlive(EventDispatcher.instance))
        {
            return;
        }

        var bus = EventDispatcher.instance!;
        bus.Unsubscribe(EventsConstants.AUTH_LOGIN_SUCCESS, LoginSuccess);
        bus.Unsubscribe<string>(EventsConstants.AUTH_LOGIN_FAILED, LoginFailed);
        bus.Unsubscribe(EventsConstants.AUTH_VERSION_WRONG, VersionWrong);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = SceneConstants.MAINMENU_SCENE;
        Fill(RGStore, RouletteGamesList);
        Fill(CGStore, CardGamesList);
        Fill(DGStore, DrawGamesList);
        Fill(VDStore, VipDrawGamesList);
        Fill(VRStore, VipRouletteGamesList);
        Fill(SKStore, SkarnGamesList);
        Fill(STStore, SlotGamesList);
        JetAdCount = 0;
        LobbyVoicePlaying = false;
    }

    private static void Fill(Dictionary<string, int> store, List<string> names)
    {
        store.Clear();
        for (var i = 0; i < names.Count; i++)
        {
            store.TryAdd(names[i], i);
        }
    }
}
