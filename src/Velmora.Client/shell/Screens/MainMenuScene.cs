/*
 * Builds the login screen and connects it to a UserAuthController. Build creates the widgets, adds
 * the controller and a LoginScreen to the root, and passes everything to Bind, which must run
 * before Start because Start uses the bound fields. Input flows from the fields through Submit to
 * the controller's GameLogin. Answers come back by two routes: events carry the refusal text and
 * the version panel, while the connection notice is polled in Update.
 */
namespace Velmora.Client.Shell;

/// <summary>The login screen: user name, masked password, login button, refusal text, version-wrong panel.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var root = Ui.Root(scene, "MainMenuRoot", 0, Art.Background);
        var t = root.Transform;

        Ui.Picture(t, "Glow", Art.Glow, Ui.Center, new Vector2(0, 300), new Vector2(900, 500)).Color = new Color(1f, 0.8f, 0.35f, 0.35f);
        Ui.Label(t, "Title", "VELMORA", 120, Ui.Center, new Vector2(0, 360), new Vector2(1200, 150), color: Ui.Gold, bold: true);
        Ui.Label(t, "Subtitle", "Live tables  ·  Roulette  ·  Cards  ·  Draws  ·  Slots", 30, Ui.Center, new Vector2(0, 270), new Vector2(1200, 50), color: Ui.Muted);

        var panel = Ui.Panel(t, "LoginPanel", Ui.Center, new Vector2(0, -90), new Vector2(760, 560)).Transform;
        Ui.Label(panel, "Heading", "Sign in", 48, Ui.Top, new Vector2(0, -40), new Vector2(680, 70), color: Ui.Ink, bold: true);
        var user = Ui.Field(panel, "UserText", "User name", Ui.Top, new Vector2(0, -140), new Vector2(620, 86));
        var pass = Ui.Field(panel, "PasswordText", "Password", Ui.Top, new Vector2(0, -246), new Vector2(620, 86), password: true);
        var login = Ui.Button(panel, "LoginButton", "LOGIN", ButtonStyle.Gold, Ui.Top, new Vector2(0, -364), new Vector2(420, 96), fontSize: 40);
        var refusal = Ui.Label(panel, "DisplyMsg", "", 32, Ui.Top, new Vector2(0, -450), new Vector2(680, 48), color: Ui.Warning, bold: true);
        var notice = Ui.Label(panel, "ConnectionNotice", "", 26, Ui.Top, new Vector2(0, -500), new Vector2(680, 40), color: Ui.Gold);

        var version = Ui.Label(t, "Version", "", 24, Ui.BottomRight, new Vector2(-20, 16), new Vector2(400, 40), TextAnchor.LowerRight, Ui.Muted);

        var wrong = Ui.Overlay(t, "VersionWrongPannel", 50);
        var box = Ui.DialogBox(wrong.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(900, 420)).Transform;
        Ui.Label(box, "Heading", "Update required", 52, Ui.Top, new Vector2(0, -60), new Vector2(820, 80), color: Ui.Gold, bold: true);
        Ui.Label(box, "Body", "This version of Velmora is no longer supported.\nPlease install the latest version to keep playing.", 32, Ui.Center, new Vector2(0, 10), new Vector2(800, 130));
        Ui.Button(box, "Quit", "QUIT", ButtonStyle.Danger, Ui.Bottom, new Vector2(0, 70), new Vector2(300, 90), Application.Quit);
        // The panel has no close button, only QUIT. It stays hidden until the controller raises
        // VersionWrongShown.
        wrong.SetActive(false);

        // The controller is added first because Bind subscribes to its events.
        var auth = root.AddComponent<UserAuthController>();
        var screen = root.AddComponent<LoginScreen>();
        screen.Bind(auth, user, pass, login, refusal, notice, version, wrong);
    }
}

/// <summary>Binds the login screen's widgets to <see cref="UserAuthController"/>.</summary>
public sealed class LoginScreen : Component
{
    /// <summary>
    /// These fields stay null until Bind has run, which is why they are nullable and Submit checks
    /// them.
    /// </summary>
    private UserAuthController? auth;
    private InputField? user;
    private InputField? pass;
    private Text? refusal;
    private Text? notice;
    private Text? version;
    private GameObject? versionWrong;

    /// <summary>
    /// Call it once per screen. Each call adds its listeners again, so a second call would make one
    /// click submit twice.
    /// </summary>
    public void Bind(UserAuthController controller, InputField userField, InputField passField, Button login, Text refusalText, Text noticeText,
        Text versionText, GameObject versionWrongPanel)
    {
        auth = controller;
        user = userField;
        pass = passField;
        refusal = refusalText;
        notice = noticeText;
        version = versionText;
        versionWrong = versionWrongPanel;
        login.OnClick.AddListener(Submit);
        // Enter in the password field acts like the login button, while Enter in the user name
        // field only moves the focus to the password.
        passField.OnSubmit.AddListener(_ => Submit());
        userField.OnSubmit.AddListener(_ => pass!.ActivateInputField());
        controller.DisplyMsgChanged += text => refusal!.Content = text;
        controller.VersionWrongShown += () => versionWrong!.SetActive(true);
    }

    /// <summary>The login button: the fields' texts go to the controller, which sends the request.</summary>
    public void Submit()
    {
        // Without a completed Bind there is nothing to send, so the call ends quietly.
        if (auth is null || user is null || pass is null)
        {
            return;
        }

        // GameLogin takes no arguments, so both properties must be set before the call. The texts
        // are passed on as typed, including empty ones.
        auth.UserName = user.Text;
        auth.Password = pass.Text;
        auth.GameLogin();
    }

    /// <summary>
    /// Shows the client version and puts the cursor in the user name field, so the player can type
    /// at once.
    /// </summary>
    protected override void Start()
    {
        version!.Content = "v" + Receiver.Version;
        user!.ActivateInputField();
    }

    protected override void Update()
    {
        // the link's notice changes on the reader thread's schedule; poll it
        var n = UserAuthController.ConnectionNotice;
        // Compares first, so the label is written only when the notice has changed and not on each
        // frame. The local copy keeps the compared and the written value the same even if the
        // notice changes in between.
        if (notice is not null && notice.Content != n)
        {
            notice.Content = n;
        }
    }
}
