/*
 * Builds the lobby screen in code and hands its widgets and game lists to a LobbyManager component
 * on the root object. Build creates the top bar, tabs, tiles, advert and greeting, stores each
 * piece the manager needs in its fields, lets an optional callback change that data, and calls
 * lobby.Build last, because the manager reads what was filled in before. The Games table ties a
 * game id to its scene and title, and the same ids must be used in the icon lists. LobbyGreeting
 * works by activation: switching its object on writes the welcome line, plays the sound and
 * schedules its own hiding.
 */
using Velmora.Client.Games.Roulette;

namespace Velmora.Client.Shell;

/// <summary>Builds the lobby: top bar, announcement, tabs with markers, tiles, advert, greeting, change-password panel.</summary>
public static class LobbyScene
{
    /// <summary>
    /// Eight tiles fill the four columns and two rows that BuildSlot lays out. A ninth (k = 8)
    /// would land in row 2 with its top at -578, below the 560-high grid.
    /// </summary>
    public const int SlotsPerTab = 8;

    /// <summary>The two games without a scene constant take their scene names from these records.</summary>
    public const string DrevinScene = "Drevin";
    public const string MendorScene = "Mendor";

    /// <summary>The scene each game id opens (the lobby's scene-name records).</summary>
    public static readonly (string GameId, string Scene, string Title)[] Games =
    [
        ("RouletteTimer", SceneConstants.ROULETTE_TIMER, "Roulette Timer"),
        ("Pavrel_Apk", SceneConstants.PAVREL_APK, "Pavrel Roulette"),
        ("Tomsek_Apk", SceneConstants.TOMSEK_APK, "Tomsek Roulette"),
        ("Drevin", DrevinScene, "Drevin Roulette"),
        ("Mendor", MendorScene, "Mendor"),
        ("Baccarat", SceneConstants.BACCARAT, "Baccarat"),
        ("Andar_Bahar_Timer", SceneConstants.ANDAR_BAHAR_SCENE, "Andar Bahar"),
        ("Fennic", SceneConstants.FENNIC, "Fennic Card Wheel"),
        ("HolvaneAPK", SceneConstants.HOLVANE_APK, "Holvane 3-Digit"),
        ("Rondex_Timer", SceneConstants.RONDEX_TIMER, "Pellax Wheel"),
        ("Skarn", SceneConstants.SKARN, "Skarn Crash"),
        ("SlotGame", SceneConstants.SLOT_SCENE, "Lucky Reels"),
    ];

    /// <summary>
    /// The order matters: Build uses the index for a tab's position, its button and its marker, and
    /// lists the tile slots in this same order.
    /// </summary>
    private static readonly (string Id, string Title)[] Tabs =
    [
        (LobbyManager.RouletteTab, "Roulette"),
        (LobbyManager.CardTab, "Cards"),
        (LobbyManager.DrawTab, "Draws"),
        (LobbyManager.CorvattTab, "Crash"),
        (LobbyManager.SlotTab, "Slots"),
    ];

    /// <summary>
    /// Scans Games and returns the title of the first exact, case-sensitive match, so
    /// "Rondex_Timer" gives "Pellax Wheel". An id that is not in the table comes back unchanged,
    /// which means a caller gets the id to show rather than null or an exception.
    /// </summary>
    public static string TitleOf(string gameId)
    {
        foreach (var g in Games)
        {
            if (g.GameId == gameId)
            {
                return g.Title;
            }
        }

        return gameId;
    }

    /// <summary>
    /// Passes null for the callback, so the lobby is built from the data set up here alone.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the lobby; <paramref name="configure"/> may change the scene data before the lobby reads it.</summary>
    public static void Build(Scene scene, Action<LobbyManager>? configure)
    {
        // The root canvas sits on layer 0. The advert (10), the greeting (20) and the password
        // panel (40) have their own canvases, so their stacking comes from these numbers and not
        // from the order of creation.
        var root = Ui.Root(scene, "LobbyRoot", 0, Art.Background);
        var t = root.Transform;
        var lobby = root.AddComponent<LobbyManager>();

        // top bar
        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1880, 130)).Transform;
        Ui.Picture(bar, "Avatar", Art.Chip(1000), Ui.TopLeft, new Vector2(30, -15), new Vector2(100, 100));
        lobby.username = Ui.Label(bar, "UserName", "", 40, Ui.TopLeft, new Vector2(150, -14), new Vector2(520, 56), TextAnchor.MiddleLeft, Ui.Ink, true);
        Ui.Label(bar, "BalanceCaption", "BALANCE", 22, Ui.TopLeft, new Vector2(150, -70), new Vector2(160, 40), TextAnchor.MiddleLeft, Ui.Muted, true);
        lobby.balance = Ui.Label(bar, "Balance", "0.00", 40, Ui.TopLeft, new Vector2(300, -64), new Vector2(420, 52), TextAnchor.MiddleLeft, Ui.Gold, true);

        // Built before the PASSWORD button because that button's handler captures the panel to
        // show it.
        var pwdPanel = BuildPasswordPanel(t, lobby);
        var logout = Ui.Button(bar, "Logout", "LOGOUT", ButtonStyle.Danger, Ui.TopRight, new Vector2(-24, -22), new Vector2(230, 86), lobby.Logout, 30);
        Ui.Button(bar, "ChangePassword", "PASSWORD", ButtonStyle.Secondary, Ui.TopRight, new Vector2(-270, -22), new Vector2(250, 86), () => pwdPanel.SetActive(true), 30);
        _ = logout;

        // announcement strip
        var strip = Ui.Panel(t, "Announcement", Ui.Top, new Vector2(0, -150), new Vector2(1500, 76), Art.Banner).Transform;
        lobby.WelcomeText = Ui.Label(strip, "WelcomeText", "Welcome to Velmora", 30, Ui.Center, Vector2.Zero, new Vector2(1260, 64), color: new Color(1f, 0.93f, 0.75f), bold: true);

        // tabs; markers follow the tab they belong to
        var tabRow = Ui.Node(t, "Tabs", Ui.Top, new Vector2(0, -250), new Vector2(1560, 90)).Transform;
        // Each pass adds one button, one icon entry and one marker, so index i means the same tab
        // in all three lists. Tabs are 290 wide at a step of 310, which leaves a gap of 20; the
        // fifth starts at 1252 and ends at 1542, inside the 1560-wide row. A sixth would not fit.
        for (var i = 0; i < Tabs.Length; i++)
        {
            var b = Ui.Button(tabRow, "Tab" + i, Tabs[i].Title.ToUpperInvariant(), ButtonStyle.Secondary, Ui.TopLeft, new Vector2(12 + (i * 310), 0), new Vector2(290, 84), fontSize: 32);
            b.GetComponent<Image>()!.Sprite = Art.Tab;
            lobby.LobbylistSlots.Add(b);
            lobby.LobbylistIconEntries.Add(new LobbyListIconEntry { gameId = Tabs[i].Id, icon = Art.Tab });
            lobby.LobbylistTitles[Tabs[i].Id] = Tabs[i].Title.ToUpperInvariant();

            // The marker has the same place and size as its tab button and covers it when shown.
            // It therefore needs its own caption, in a dark colour that reads on the selected art.
            var marker = Ui.Node(tabRow, "Marker" + i, Ui.TopLeft, new Vector2(12 + (i * 310), 0), new Vector2(290, 84));
            var glow = marker.AddComponent<Image>();
            glow.Sprite = Art.TabSelected;
            glow.Type = ImageType.Sliced;
            // Lets a click on the highlighted tab reach the button underneath.
            glow.RaycastTarget = false;
            Ui.Caption(marker.Transform, Tabs[i].Title.ToUpperInvariant(), 32, new Color(0.24f, 0.14f, 0.02f));
            // All markers start hidden, so no tab looks selected until one of them is switched on.
            marker.SetActive(false);
            lobby.ArrwoList.Add(marker);
        }

        // tiles: one grid of slots per tab, all in one place (only one tab shows)
        var grid = Ui.Node(t, "Tiles", Ui.Top, new Vector2(0, -350), new Vector2(1720, 560)).Transform;
        // Same order as Tabs, so the tab number in a tile's name is the index of its tab. Adding a
        // tab means extending both.
        var slotLists = new[] { lobby.RoulettegameSlots, lobby.CardgameSlots, lobby.DrawgameSlots, lobby.CorvattgameSlots, lobby.SlotgameSlots };
        for (var tab = 0; tab < slotLists.Length; tab++)
        {
            // A tile's position depends on k alone, so tiles with the same k in different tabs lie
            // exactly on top of each other. Showing two tabs at once would mix their tiles.
            for (var k = 0; k < SlotsPerTab; k++)
            {
                slotLists[tab].Add(BuildSlot(grid, $"Slot{tab}_{k}", k));
            }
        }

        // Gives the manager the id-to-scene pairs. Each id in the icon lists below also appears
        // here; a new game needs both entries, spelled alike.
        foreach (var g in Games)
        {
            lobby.SceneNamewithId.Add(new SceneName { gameId = g.GameId, scenename = g.Scene });
        }

        AddIcons(lobby.RoulettegameIconEntries, ["RouletteTimer", "Pavrel_Apk", "Tomsek_Apk", "Drevin", "Mendor"], () => RouletteTable.Wheel);
        AddIcons(lobby.CardgameIconEntries, ["Baccarat", "Andar_Bahar_Timer", "Fennic"], () => Art.CardBack);
        // The two draw games have different pictures, so they are added one by one; AddIcons
        // applies a single picture source to its whole list.
        lobby.DrawgameIconEntries.Add(new DrawGameIconEntry { gameId = "HolvaneAPK", icon = Art.DigitReels });
        lobby.DrawgameIconEntries.Add(new DrawGameIconEntry { gameId = "Rondex_Timer", icon = Art.TenWheel });
        lobby.CorvattgameIconEntries.Add(new CorvattGameIconEntry { gameId = "Skarn", icon = Art.Rocket });
        lobby.SlotgameIconEntries.Add(new SlotGameIconEntry { gameId = "SlotGame", icon = Art.SlotSymbol(4) });

        // advert for the crash game; its button dismisses it until the next login
        var ad = Ui.Panel(t, "CorvattAd", Ui.BottomLeft, new Vector2(30, 24), new Vector2(620, 110), Art.PanelLight);
        // Layer 10 keeps the advert above the tiles but under the greeting and the password panel.
        ad.GameObject.AddComponent<Canvas>().SortingOrder = 10;
        Ui.Picture(ad.Transform, "Rocket", Art.Rocket, Ui.BottomLeft, new Vector2(16, 15), new Vector2(140, 80));
        Ui.Label(ad.Transform, "Text", "<b>Skarn Crash</b>\n<size=22>Ride the multiplier, cash out in time!</size>", 30, Ui.BottomLeft, new Vector2(170, 10), new Vector2(320, 90), TextAnchor.MiddleLeft, new Color(0.16f, 0.12f, 0.1f));
        Ui.Button(ad.Transform, "AdButton", "OK", ButtonStyle.Gold, Ui.BottomRight, new Vector2(-16, 22), new Vector2(96, 66), lobby.JetAdCountIncrease, 28);
        lobby.CorvattAd = ad.GameObject;

        lobby.Version = Ui.Label(t, "Version", "", 24, Ui.BottomRight, new Vector2(-20, 16), new Vector2(400, 40), TextAnchor.LowerRight, Ui.Muted);

        // greeting, shown once per login
        var voice = Ui.Node(t, "LobbyVoice", Ui.Bottom, new Vector2(60, 40), new Vector2(600, 80));
        voice.AddComponent<Canvas>().SortingOrder = 20;
        var vImg = voice.AddComponent<Image>();
        vImg.Sprite = Art.Panel;
        vImg.Type = ImageType.Sliced;
        // The greeting lies over the lobby on layer 20, so it must not catch clicks meant for what
        // is below it.
        vImg.RaycastTarget = false;
        var vText = Ui.Caption(voice.Transform, "", 34, Ui.Gold);
        voice.AddComponent<LobbyGreeting>().Label = vText;
        // Hidden at first; switching it on later is what triggers LobbyGreeting.OnEnable.
        voice.SetActive(false);
        lobby.lobbyVoice = voice;

        // All lists and widgets are in place by now, so the callback can replace any of them. A
        // change made after lobby.Build would come too late for what that call reads.
        configure?.Invoke(lobby);
        lobby.Build();
    }

    /// <summary>
    /// Makes one empty, hidden tile and returns its parts in a GameSlot, so that the picture, title
    /// and click action can be set later without searching the object tree. The whole tile is the
    /// button; its picture and labels do not take clicks.
    /// </summary>
    private static GameSlot BuildSlot(Transform grid, string name, int k)
    {
        const float W = 400;
        const float H = 260;
        // Integer division and remainder turn k into a cell. For k = 5, col is 1 and row is 1, so
        // the tile sits at x = 10 + 426 = 436 and y = -10 - 284 = -294; y is negative because the
        // offset runs down from the top.
        var col = k % 4;
        var row = k / 4;
        var tile = Ui.Panel(grid, name, Ui.TopLeft, new Vector2(10 + (col * (W + 26)), -10 - (row * (H + 24))), new Vector2(W, H), Art.PanelLight);
        var button = tile.GameObject.AddComponent<Button>();
        var icon = Ui.Picture(tile.Transform, "Icon", Art.Glow, Ui.Top, new Vector2(0, -16), new Vector2(180, 160));
        var title = Ui.Label(tile.Transform, "Title", "", 34, Ui.Bottom, new Vector2(0, 36), new Vector2(W - 30, 50), color: new Color(0.16f, 0.12f, 0.1f), bold: true);
        var play = Ui.Label(tile.Transform, "Play", "PLAY", 22, Ui.Bottom, new Vector2(0, 10), new Vector2(W - 30, 28), color: new Color(0.62f, 0.42f, 0.05f), bold: true);
        _ = play;
        // A tab can have fewer games than slots (roulette has five icon entries for eight tiles),
        // and tiles left hidden show no empty frames.
        tile.GameObject.SetActive(false);
        return new GameSlot { gameObject = tile.GameObject, button = button, image = icon, title = title };
    }

    /// <summary>
    /// The new() constraint lets one helper create the different entry type of each list. The icon
    /// function is called once per id, entries keep the order of ids, and a repeated id would be
    /// added twice.
    /// </summary>
    private static void AddIcons<T>(List<T> entries, string[] ids, Func<Sprite> icon)
        where T : GameIconEntry, new()
    {
        foreach (var id in ids)
        {
            entries.Add(new T { gameId = id, icon = icon() });
        }
    }

    /// <summary>
    /// Creates the dialog, stores its input fields and warning text in the manager, and returns the
    /// overlay hidden. The caller decides when to show it.
    /// </summary>
    private static GameObject BuildPasswordPanel(Transform parent, LobbyManager lobby)
    {
        var overlay = Ui.Overlay(parent, "ChangePasswordPanel", 40);
        var box = Ui.DialogBox(overlay.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(820, 760)).Transform;
        Ui.Label(box, "Heading", "Change password", 48, Ui.Top, new Vector2(0, -34), new Vector2(740, 70), color: Ui.Gold, bold: true);
        lobby.userNameInputField = Ui.Field(box, "UserName", "User name", Ui.Top, new Vector2(0, -130), new Vector2(640, 84));
        // Both manager fields refer to the same input field, so text typed there is seen through
        // either name.
        lobby.PlayerName = lobby.userNameInputField;
        lobby.oldPasswordInputField = Ui.Field(box, "OldPassword", "Old password", Ui.Top, new Vector2(0, -230), new Vector2(640, 84), password: true);
        lobby.newPasswordInputField = Ui.Field(box, "NewPassword", "New password", Ui.Top, new Vector2(0, -330), new Vector2(640, 84), password: true);
        lobby.confirmPasswordInputField = Ui.Field(box, "ConfirmPassword", "Confirm new password", Ui.Top, new Vector2(0, -430), new Vector2(640, 84), password: true);
        lobby.warningText = Ui.Label(box, "Warning", "", 30, Ui.Top, new Vector2(0, -530), new Vector2(740, 50), color: Ui.Warning, bold: true);
        Ui.Button(box, "Confirm", "CONFIRM", ButtonStyle.Gold, Ui.Bottom, new Vector2(-170, 50), new Vector2(300, 92), lobby.ForgetValidation);
        // Hides the overlay instead of destroying it, so the manager's references stay valid and
        // the panel can be opened again.
        Ui.Button(box, "Close", "CLOSE", ButtonStyle.Secondary, Ui.Bottom, new Vector2(170, 50), new Vector2(300, 92), () => overlay.SetActive(false));
        overlay.SetActive(false);
        return overlay;
    }
}

/// <summary>The lobby greeting: a chime and a welcome line that fade after a few seconds.</summary>
public sealed class LobbyGreeting : Component
{
    public Text? Label { get; set; }

    /// <summary>
    /// Runs on each activation, so the name is read afresh every time the greeting is shown.
    /// </summary>
    protected override void OnEnable()
    {
        // A missing handler, missing user details or a null name all end up as an empty string,
        // which selects the greeting without a name. With the name "Ann" the line reads "Welcome,
        // Ann! Good luck at the tables."
        var name = DataHandler.Instance?.GetUserDetails()?.user_name ?? "";
        if (Label is not null)
        {
            Label.Content = name.Length > 0 ? $"Welcome, {name}! Good luck at the tables." : "Welcome! Good luck at the tables.";
        }

        // Reuses the audio source from an earlier activation, so repeated greetings do not pile up
        // components.
        var src = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        src.Clip = Sfx.WinJingle;
        src.Play();
        // The object is switched off in one step after 3.5 seconds. It has to go inactive for the
        // next SetActive(true) to run OnEnable again.
        Invoke(() => GameObject.SetActive(false), 3.5f);
    }
}
