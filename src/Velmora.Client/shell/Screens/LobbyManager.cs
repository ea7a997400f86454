/*
 * Runs the lobby screen: it turns scene data and the user's game lists into tabs and tiles, and
 * opens the chosen game. Build must run before Start, because it fills the maps and LobbyList from
 * which Start sets up the tab buttons and opens the first tab. OpenTab then refills the tile slots
 * of one category, and a tile click goes to OpenGame. Update polls static flags and the pending
 * announcement request, while password replies arrive through EventDispatcher as long as the
 * component is enabled. Several values, such as the greeting flag and the advert count, are static
 * and outlive a single lobby.
 */
namespace Velmora.Client;

// scene data and record fields keep their wire and designer names

/// <summary>Which scene a game id opens.</summary>
public sealed class SceneName
{
    /// <summary>
    /// Matched exactly against the ids in the user's game lists; if an id is listed twice, Build
    /// keeps the first entry.
    /// </summary>
    public string gameId = "";
    public string scenename = "";
}

/// <summary>Tile look of a game: its icon and (optionally) the animator set up for it.</summary>
public class GameIconEntry
{
    public string gameId = "";
    public Sprite? icon;
    /// <summary>
    /// Called with the slot's animator each time OpenTab puts this game on a tile, so it has to
    /// cope with an animator that an earlier game has set up.
    /// </summary>
    public Action<Animator>? controller;
}

/// <summary>
/// This and the other empty subclasses add no data; they give each category's scene list a type of
/// its own, and FillMap stores them all as GameIconEntry.
/// </summary>
public sealed class RouletteGameIconEntry : GameIconEntry;

public sealed class CardGameIconEntry : GameIconEntry;

public sealed class DrawGameIconEntry : GameIconEntry;

public sealed class CorvattGameIconEntry : GameIconEntry;

public sealed class SlotGameIconEntry : GameIconEntry;

public sealed class LobbyListIconEntry
{
    /// <summary>
    /// Holds a tab id such as RouletteTab, not the id of a game: Start looks the icon up by tab.
    /// </summary>
    public string gameId = "";
    public Sprite? icon;
}

/// <summary>A tile: button, icon image, animator and the game's name.</summary>
public sealed class GameSlot
{
    /// <summary>
    /// Required, since OpenTab switches it on and off without a null check; the other fields may be
    /// null and are then skipped.
    /// </summary>
    public GameObject gameObject = null!;
    public Button? button;
    public Image? image;
    public Animator? animator;
    public Text? title;
}

/// <summary>
/// The lobby: the player's name, balance and the app version, the category tabs with the tiles of
/// the games the account may play, the announcement, the greeting, coin pushes, the advert,
/// logout and the change-password panel.
/// </summary>
public sealed class LobbyManager : Component
{
    /// <summary>
    /// The tab ids are keys in LobbylistTitles and LobbylistgameIconMap and cases in both OpenTab
    /// and MarkerIndex, so a new tab needs an entry in each of these places.
    /// </summary>
    public const string RouletteTab = "RouletteGames";
    public const string CardTab = "CardGames";
    public const string DrawTab = "DrawGames";
    public const string CorvattTab = "CorvattGames";
    public const string SlotTab = "SlotGames";

    // scene-set references
    public Text? username;
    public Text? balance;
    public Text? WelcomeText;
    public Text? Version;
    public InputField? PlayerName;
    public GameObject? lobbyVoice;
    public GameObject? CorvattAd;
    public InputField? userNameInputField;
    public InputField? oldPasswordInputField;
    public InputField? newPasswordInputField;
    public InputField? confirmPasswordInputField;
    public Text? warningText;
    /// <summary>
    /// The number of slots caps the tiles of a category; OpenTab drops the games that come after
    /// the last slot.
    /// </summary>
    public List<GameSlot> RoulettegameSlots = [];
    public List<GameSlot> CardgameSlots = [];
    public List<GameSlot> DrawgameSlots = [];
    public List<GameSlot> CorvattgameSlots = [];
    public List<GameSlot> SlotgameSlots = [];
    public List<Button> LobbylistSlots = [];
    /// <summary>
    /// Tab markers in the fixed order roulette, card, draw, Corvatt, slot. The index follows the
    /// category, not the button that happens to show it.
    /// </summary>
    public List<GameObject> ArrwoList = [];
    public List<SceneName> SceneNamewithId = [];
    public List<RouletteGameIconEntry> RoulettegameIconEntries = [];
    public List<CardGameIconEntry> CardgameIconEntries = [];
    public List<DrawGameIconEntry> DrawgameIconEntries = [];
    public List<CorvattGameIconEntry> CorvattgameIconEntries = [];
    public List<SlotGameIconEntry> SlotgameIconEntries = [];
    public List<LobbyListIconEntry> LobbylistIconEntries = [];

    /// <summary>The caption of each tab button, by tab id (a moved-up tab takes its caption along).</summary>
    public Dictionary<string, string> LobbylistTitles = [];

    /// <summary>How the announcement is fetched; tests put a scripted client in <see cref="WebClient"/>.</summary>
    public IWebClient web = WebClient;

    // built at creation
    public Dictionary<string, string> SceneNameMap = [];
    public Dictionary<string, GameIconEntry> RoulettegameIconMap = [];
    public Dictionary<string, GameIconEntry> CardgameIconMap = [];
    public Dictionary<string, GameIconEntry> DrawgameIconMap = [];
    public Dictionary<string, GameIconEntry> CorvattgameIconMap = [];
    public Dictionary<string, GameIconEntry> SlotgameIconMap = [];
    public Dictionary<string, Sprite?> LobbylistgameIconMap = [];
    public List<string> RGList = [];
    public List<string> CGList = [];
    public List<string> DGList = [];
    public List<string> VDList = [];
    public List<string> VRList = [];
    public List<string> SKList = [];
    public List<string> STList = [];
    public List<string> LobbyList = [];
    /// <summary>
    /// Build expects these flags to be true on entry and lowers each one when it adds the tab; one
    /// set to false beforehand keeps its tab out of the lobby.
    /// </summary>
    public bool isRGGames = true;
    public bool isCGGames = true;
    public bool isDGGames = true;
    public bool isSKGames = true;
    public bool isSTGames = true;
    public bool isFirstLobby = true;
    public List<GameSlot> gameSlots = [];
    public Dictionary<string, GameIconEntry> gameIconMap = [];
    /// <summary>
    /// The running balance: read from the user's details in Start and raised in Update by each coin
    /// push.
    /// </summary>
    public double TotalAmount;
    public double TotalCoin;

    /// <summary>
    /// Owned by this lobby: Update disposes of it once it is done, OnDestroy if the lobby goes
    /// earlier. Null means nothing is pending.
    /// </summary>
    private IWebRequest? announcement;

    static LobbyManager()
    {
        // Puts the shared statics back, so a scripted web client or an old number does not carry
        // over into the next world.
        World.Resetting += static () =>
        {
            RandomValue = 0;
            WebClient = HttpWebClient.Instance;
        };
    }

    /// <summary>The web client new lobbies use.</summary>
    public static IWebClient WebClient { get; set; } = HttpWebClient.Instance;

    /// <summary>The number two roulette history screens show; new at every lobby start.</summary>
    public static int RandomValue { get; set; }

    /// <summary>The greeting plays once per login; the login screen clears this.</summary>
    public static bool lobbyVoicePlaying
    {
        get => UserAuthController.LobbyVoicePlaying;
        set => UserAuthController.LobbyVoicePlaying = value;
    }

    /// <summary>The tab id now on screen ("" before any).</summary>
    public string OpenTabId { get; private set; } = "";

    /// <summary>Opens a game's scene; the lobby goes first. Replaceable for tests.</summary>
    public Action<string>? SceneOpener { get; set; }

    /// <summary>Call after the scene data is set (the scene builder does): the maps, the user's lists and the tabs to show.</summary>
    public void Build()
    {
        SceneNameMap.Clear();
        foreach (var s in SceneNamewithId)
        {
            SceneNameMap.TryAdd(s.gameId, s.scenename);
        }

        FillMap(RoulettegameIconMap, RoulettegameIconEntries);
        FillMap(CardgameIconMap, CardgameIconEntries);
        FillMap(DrawgameIconMap, DrawgameIconEntries);
        FillMap(CorvattgameIconMap, CorvattgameIconEntries);
        FillMap(SlotgameIconMap, SlotgameIconEntries);
        LobbylistgameIconMap.Clear();
        foreach (var e in LobbylistIconEntries)
        {
            LobbylistgameIconMap.TryAdd(e.gameId, e.icon);
        }

        // Without a data handler or user the lists are still created, so no null checks are needed
        // later on.
        var user = DataHandler.Instance?.GetUserDetails();
        RGList = Split(user?.ROULETTE_GAMES);
        CGList = Split(user?.CARD_GAMES);
        DGList = Split(user?.DRAW_GAMES);
        VDList = Split(user?.VIP_DRAW_GAMES);
        VRList = Split(user?.VIP_ROULETTE_GAMES);
        SKList = Split(user?.SKARN_GAMES);
        STList = Split(user?.SLOT_GAMES);

        LobbyList.Clear();
        // A tab appears when at least one of the account's ids has an icon entry. Scene names are
        // not looked at here; OpenTab checks them tile by tile.
        if (isRGGames && AnyKnown(RGList, RoulettegameIconMap))
        {
            LobbyList.Add(RouletteTab);
            isRGGames = false;
        }

        // The order of these checks is the order of the tab buttons. An account with just card and
        // slot games gets CardTab on button 0 and SlotTab on button 1.
        if (isCGGames && AnyKnown(CGList, CardgameIconMap))
        {
            LobbyList.Add(CardTab);
            isCGGames = false;
        }

        if (isDGGames && AnyKnown(DGList, DrawgameIconMap))
        {
            LobbyList.Add(DrawTab);
            isDGGames = false;
        }

        if (isSKGames && AnyKnown(SKList, CorvattgameIconMap))
        {
            LobbyList.Add(CorvattTab);
            isSKGames = false;
        }

        if (isSTGames && AnyKnown(STList, SlotgameIconMap))
        {
            LobbyList.Add(SlotTab);
            isSTGames = false;
        }
    }

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe<string>(EventsConstants.AUTH_PASSWORD_UPDATE, ChangePasswordUpdateResult);

    protected override void OnDisable()
    {
        // At shutdown the dispatcher may be destroyed before the lobby is disabled, so it is
        // checked before unsubscribing.
        if (EngineObject.IsAlive(EventDispatcher.instance))
        {
            EventDispatcher.instance!.Unsubscribe<string>(EventsConstants.AUTH_PASSWORD_UPDATE, ChangePasswordUpdateResult);
        }
    }

    protected override void Start()
    {
        SocketController.ActiveGame = SceneConstants.LOBBY_SCENE;
        var user = DataHandler.Instance?.GetUserDetails();
        TotalAmount = user?.coin_balance ?? 0;
        RandomValue = RandomSource.Range(17000, 21000);
        var name = user?.user_name ?? "";
        if (username is not null)
        {
            username.Content = name;
        }

        // Fills the field without raising its change event, so listeners do not take this for
        // typing.
        PlayerName?.SetTextWithoutNotify(name);
        ShowBalance(TotalAmount);
        if (Version is not null)
        {
            Version.Content = Receiver.Version;
        }

        // All buttons are hidden first; the loop below shows those that get a tab, and the rest
        // stay hidden.
        foreach (var b in LobbylistSlots)
        {
            b.GameObject.SetActive(false);
        }

        // Stops at the shorter list, so tabs beyond the available buttons are not shown.
        for (var i = 0; i < LobbyList.Count && i < LobbylistSlots.Count; i++)
        {
            var tabId = LobbyList[i];
            var tab = LobbylistSlots[i];
            if (LobbylistgameIconMap.TryGetValue(tabId, out var icon) && icon is not null && tab.GetComponent<Image>() is { } img)
            {
                img.Sprite = icon;
            }

            if (LobbylistTitles.TryGetValue(tabId, out var title) && tab.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
            {
                caption.Content = title;
            }

            // the tab's marker sits on the button that shows the tab
            var marker = MarkerIndex(tabId);
            // For an account with just card and slot games, SlotTab sits on button 1 but its
            // marker is ArrwoList[4], so that marker is moved to button 1's position.
            if (marker >= 0 && marker < ArrwoList.Count && ArrwoList[marker].RectTransform is { } mrt && tab.RectTransform is { } brt)
            {
                mrt.AnchoredPosition = brt.AnchoredPosition;
            }

            tab.OnClick.RemoveAllListeners();
            // tabId is declared inside the loop, so each listener captures its own tab and not the
            // last one.
            tab.OnClick.AddListener(() => OpenTab(tabId));
            tab.GameObject.SetActive(true);
        }

        // With no tabs, nothing is opened and OpenTabId stays empty.
        if (LobbyList.Count > 0)
        {
            OpenTab(LobbyList[0]);
        }

        // The flag is kept in UserAuthController and not in this component, so coming back from a
        // game does not replay the greeting.
        if (!lobbyVoicePlaying)
        {
            lobbyVoice?.SetActive(true);
            lobbyVoicePlaying = true;
        }

        StartAnnouncement();
    }

    protected override void Update()
    {
        // A pushed amount is added to the running balance: 100 with a push of 25 shows 125.00. The
        // sum also goes into the user's details, where the next lobby's Start reads it. Clearing
        // the flag keeps the same push from being added again on the next frame.
        if (Receiver.UserAddCoinMsg)
        {
            TotalCoin = TotalAmount + Receiver.Coin;
            ShowBalance(TotalCoin);
            TotalAmount = TotalCoin;
            if (DataHandler.Instance?.GetUserDetails() is { } user)
            {
                user.coin_balance = TotalCoin;
            }

            Receiver.UserAddCoinMsg = false;
        }

        // The count is static, so after one click on the advert it is also hidden in later lobbies
        // while the count stays above zero.
        if (UserAuthController.JetAdCount > 0 && CorvattAd is { ActiveSelf: true })
        {
            CorvattAd.SetActive(false);
        }

        // The request is polled here. On an error the welcome text keeps what it had; the text is
        // read before the request is disposed of.
        if (announcement is { IsDone: true } req)
        {
            if (req.Error is not null)
            {
                Log.Info("Net error");
            }
            else if (WelcomeText is not null)
            {
                WelcomeText.Content = req.Text ?? "";
            }

            req.Dispose();
            announcement = null;
        }
    }

    protected override void OnDestroy()
    {
        announcement?.Dispose();
        announcement = null;
    }

    /// <summary>Shows one tab's tiles.</summary>
    public void OpenTab(string tabId)
    {
        // Markers go off before the id is checked, so an unknown id leaves no marker lit while the
        // tiles and OpenTabId stay as they were.
        foreach (var m in ArrwoList)
        {
            m.SetActive(false);
        }

        (List<string> ids, Dictionary<string, GameIconEntry> map, List<GameSlot> slots, int marker) row;
        // Ties together what belongs to a category. The marker numbers must agree with
        // MarkerIndex, which Start uses to place the same markers.
        switch (tabId)
        {
            case RouletteTab: row = (RGList, RoulettegameIconMap, RoulettegameSlots, 0); break;
            case CardTab: row = (CGList, CardgameIconMap, CardgameSlots, 1); break;
            case DrawTab: row = (DGList, DrawgameIconMap, DrawgameSlots, 2); break;
            case CorvattTab: row = (SKList, CorvattgameIconMap, CorvattgameSlots, 3); break;
            case SlotTab: row = (STList, SlotgameIconMap, SlotgameSlots, 4); break;
            default: return;
        }

        if (row.marker < ArrwoList.Count)
        {
            ArrwoList[row.marker].SetActive(true);
        }

        OpenTabId = tabId;
        gameSlots = row.slots;
        gameIconMap = row.map;
        // Hides the slots of all five categories, so neither the previous tab's tiles nor unused
        // slots of this one stay visible.
        foreach (var list in new[] { RoulettegameSlots, CardgameSlots, DrawgameSlots, CorvattgameSlots, SlotgameSlots })
        {
            foreach (var s in list)
            {
                s.gameObject.SetActive(false);
            }
        }

        // Counts filled slots, not ids, so skipped games leave no gap: with ids a, b, c and no
        // icon entry for b, a takes slot 0 and c slot 1.
        var k = 0;
        foreach (var id in row.ids)
        {
            if (k >= row.slots.Count)
            {
                break;
            }

            // A game needs both an icon entry and a scene name to get a tile.
            if (!row.map.TryGetValue(id, out var entry) || !SceneNameMap.TryGetValue(id, out var scene))
            {
                continue;
            }

            var slot = row.slots[k];
            if (slot.button is { } b)
            {
                // Slots are reused each time a tab opens; without this, one click would also run
                // the listeners added earlier.
                b.OnClick.RemoveAllListeners();
                b.OnClick.AddListener(() => OpenGame(scene));
            }

            // An entry without an icon leaves the slot's present sprite in place.
            if (slot.image is not null && entry.icon is not null)
            {
                slot.image.Sprite = entry.icon;
            }

            if (slot.animator is not null && entry.controller is not null)
            {
                entry.controller(slot.animator);
            }

            if (slot.title is not null)
            {
                slot.title.Content = LobbyScene.TitleOf(id);
            }

            slot.gameObject.SetActive(true);
            k++;
        }
    }

    /// <summary>A tile: the lobby goes, the game comes; the window keeps the mode the player chose.</summary>
    public void OpenGame(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("Scene name is null or empty.");
            return;
        }

        // A set SceneOpener replaces both steps below, so the lobby is not unloaded here either.
        if (SceneOpener is { } open)
        {
            open(sceneName);
            return;
        }

        // The name comes from the scene this object lives in, so the lobby is unloaded even if
        // another scene is the active one. Additive loading leaves the other loaded scenes in
        // place.
        MainController.Instance.UnloadSceneAsync(GameObject.Scene.Name);
        MainController.Instance.LoadScene(sceneName, LoadSceneMode.Additive);
    }

    /// <summary>The logout button: the drop handling brings the login screen once the link is closed.</summary>
    public void Logout()
    {
        // The logout message has to be handed over before SOCKET_RESET is dispatched, since the
        // reset concerns the link it travels on.
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: true));
        MainController.Instance.UnloadSceneAsync(GameObject.Scene.Name);
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
    }

    /// <summary>The advert button.</summary>
    public void JetAdCountIncrease() => UserAuthController.JetAdCount++;

    /// <summary>The change-password panel's confirm button.</summary>
    public void ForgetValidation()
    {
        // A field missing from the scene counts as empty. The log gets just True or False for each
        // field, not what was typed.
        var fields = new[] { userNameInputField, oldPasswordInputField, newPasswordInputField, confirmPasswordInputField };
        var empty = fields.Select(f => string.IsNullOrEmpty(f?.Text)).ToArray();
        foreach (var e in empty)
        {
            Log.Info(e ? "True" : "False");
        }

        // Past this check all four fields exist and hold text, which is what the null-forgiving
        // operators below rely on.
        if (empty.Any(e => e))
        {
            SetWarning("Please Check All Field");
        }
        else if (string.Equals(newPasswordInputField!.Text, confirmPasswordInputField!.Text, StringComparison.Ordinal))
        {
            // The user name must be filled in but is not sent; the request carries the session
            // key. The two new passwords were compared ordinally, so a difference in case counts
            // as a mismatch.
            var request = new JsonWriter()
                .Add("msg", "change_my_password")
                .Add("session_key", Globe.SessionKey)
                .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice)
                .Add("old_password", oldPasswordInputField!.Text)
                .Add("new_password", newPasswordInputField.Text)
                .Add("soft", Receiver.Software);
            SendServerMsg.SendMsg(request);
        }
        else
        {
            SetWarning("Password & conform password need to be same");
        }
    }

    /// <summary>"AUTH_PASSWORD_UPDATE".</summary>
    public void ChangePasswordUpdateResult(string jsonmsg)
    {
        // A reply that cannot be parsed is ignored, and the warning text stays as it is.
        if (!JsonRecord.TryFromJson<ChangePasswordClass>(jsonmsg, out var reply))
        {
            return;
        }

        // Other values of msg change nothing on screen.
        switch (reply.msg)
        {
            case "old_password_wrong":
                SetWarning("Old Password Wrong");
                break;
            case "password_update_success":
                SetWarning("Password update success");
                break;
        }
    }

    private void SetWarning(string text)
    {
        if (warningText is not null)
        {
            warningText.Content = text;
        }
    }

    private void ShowBalance(double value)
    {
        if (balance is not null)
        {
            // Two decimals with a point and no group separators, whatever the device's culture:
            // 1234.5 becomes 1234.50.
            balance.Content = value.ToString("F2", CultureInfo.InvariantCulture);
        }
    }

    private void StartAnnouncement()
    {
        // Catches just the failures to start the request, such as a malformed address;
        // announcement then stays null and Update has nothing to poll. Later network failures show
        // up there as req.Error.
        try
        {
            announcement = web.Get(Globe.AnnouncementUrl);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            Log.Info("Net error");
        }
    }

    /// <summary>
    /// Index of a tab's marker in ArrwoList; -1 for an unknown id makes Start skip the placing.
    /// </summary>
    private static int MarkerIndex(string tabId) => tabId switch
    {
        RouletteTab => 0,
        CardTab => 1,
        DrawTab => 2,
        CorvattTab => 3,
        SlotTab => 4,
        _ => -1,
    };

    /// <summary>
    /// Generic because a List of a subclass is not a List of GameIconEntry. The first entry for an
    /// id wins, and a repeated one is ignored without an exception.
    /// </summary>
    private static void FillMap<T>(Dictionary<string, GameIconEntry> map, List<T> entries)
        where T : GameIconEntry
    {
        map.Clear();
        foreach (var e in entries)
        {
            map.TryAdd(e.gameId, e);
        }
    }

    /// <summary>
    /// Splits ids joined by a tilde and keeps their order, which becomes the tile order: "7~3"
    /// gives 7, then 3. Ids are not trimmed, so a stray space would keep one from matching its map
    /// key.
    /// </summary>
    private static List<string> Split(string? joined) => (joined ?? "").Split('~').ToList();

    /// <summary>
    /// True as soon as one id is a key of the map; the match is exact and case-sensitive.
    /// </summary>
    private static bool AnyKnown(List<string> ids, Dictionary<string, GameIconEntry> map) => ids.Exists(map.ContainsKey);
}
