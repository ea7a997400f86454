namespace Velmora.Client;

/// <summary>A game's own message router; it takes the messages it knows.</summary>
public interface IMessageRouter
{
    /// <summary>Handles the message and returns true, or returns false to pass it on. Main thread.</summary>
    bool TryHandle(InboundMessage message);
}

/// <summary>
/// The main message router and the holder of the request constants. Each frame it takes every
/// queued message in order and offers it to the registered game routers first (in the order they
/// registered), then to its own table; a message nobody takes is logged and dropped.
/// </summary>
public sealed class Receiver : Component
{
    private static readonly List<IMessageRouter> GameRouters = [];

    private static readonly Dictionary<string, string> RawRoutes = new(StringComparer.Ordinal)
    {
        ["old_password_wrong"] = EventsConstants.AUTH_PASSWORD_UPDATE,
        ["password_update_success"] = EventsConstants.AUTH_PASSWORD_UPDATE,
        ["TK_roulette_current_time"] = EventsConstants.TK_CURRENT_TIME,
        ["Reconnect_response_tomsek_timer"] = EventsConstants.TK_CURRENT_TIME,
        ["TK_roulette_timer_update"] = EventsConstants.TK_12TH_TIMER_UPDATE,
        ["TK_roulette_timer_result"] = EventsConstants.TK_RESULT,
        ["triple_current_time"] = EventsConstants.HOLVANE_CURRENT_TIME,
        ["triple_timer_result"] = EventsConstants.HOLVANE_RESULT,
        ["PV_roulette_current_time"] = EventsConstants.PV_CURRENT_TIME,
        ["Reconnect_response_pavrel_timer"] = EventsConstants.PV_CURRENT_TIME,
        ["PV_roulette_timer_update"] = EventsConstants.PV_12TH_TIMER_UPDATE,
        ["PV_roulette_timer_result"] = EventsConstants.PV_RESULT,
        ["roulette_current_time"] = EventsConstants.ROULETTE_CURRENT_TIME,
        ["roulette_timer_update"] = EventsConstants.ROULETTE_12TH_TIMER_UPDATE,
        ["roulette_timer_result"] = EventsConstants.ROULETTE_RESULT,
        ["Reconnect_response_roulette_timer"] = EventsConstants.ROULETTE_CURRENT_TIME,
        ["drv_rou_normal_history"] = EventsConstants.DREVIN_HISTORY,
        ["drv_roulette_normal_result"] = EventsConstants.DREVIN_RESULT,
        ["nor_mendor_current_time"] = EventsConstants.MENDOR_CURRENT_TIME,
        ["slot_result"] = EventsConstants.SLOT_GAME_RESULT,
        ["slot_normal_history"] = EventsConstants.SLOT_HISTORY,
        ["ab_current_time"] = EventsConstants.ANDAR_BAHAR_CURRENT_TIME,
        ["AB_current_time"] = EventsConstants.ANDAR_BAHAR_12TH_TIMER_UPDATE,
        ["AB_timer_result"] = EventsConstants.ANDAR_BAHAR_RESULT,
        ["AB_timer_joker_card"] = EventsConstants.ANDAR_BAHAR_JOKER,
        ["AB_timer_history"] = EventsConstants.ANDAR_BAHAR_HISTORY,
    };

    private static readonly Dictionary<string, string> BetAcceptedByGame = new(StringComparer.Ordinal)
    {
        [Shell.SceneConstants.PAVREL_APK] = EventsConstants.PV_BET_ACCEPTED,
        [Shell.SceneConstants.TOMSEK_APK] = EventsConstants.TK_BET_ACCEPTED,
        [Shell.SceneConstants.ROULETTE_TIMER] = EventsConstants.ROULETTE_TIMER_BET_ACCEPTED,
        [Shell.SceneConstants.ANDAR_BAHAR_SCENE] = EventsConstants.ANDAR_BAHAR_BET_ACCEPTED,
        [Shell.SceneConstants.HOLVANE_APK] = EventsConstants.TRIPLE_BET_ACCEPTED,
    };

    // scene-set fields
    public string _connecDevice = Globe.Settings.ConnectDevice;
    public string _soft = Globe.Settings.ClientTag;
    public bool _isWebGL;
    public bool _isWindow;

    static Receiver()
    {
        World.Resetting += ResetStatics;
    }

    /// <summary>Device tag sent as "CONNECTIVITY_DEVICE".</summary>
    public static string connectDevice { get; set; } = ClientSettings.DefaultDeviceTag;

    /// <summary>Client tag sent as "soft"; the fixed client word until the first frame copies the setting.</summary>
    public static string Software { get; set; } = ClientSettings.DefaultClientWord;

    public static string Version { get; set; } = "";

    /// <summary>One-shot: the server added <see cref="Coin"/> to this session's account.</summary>
    public static bool UserAddCoinMsg { get; set; }

    /// <summary>The sum of the pushes since a balance updater last cleared <see cref="UserAddCoinMsg"/>.</summary>
    public static double Coin { get; set; }

    public static bool SlotResult { get; set; }

    public static bool isWebGL { get; set; }

    public static bool isWindow { get; set; }

    /// <summary>Set when "Reconnect_response_tomsek_timer" arrives (the Tomsek game reads and clears it).</summary>
    public static bool TomsekReceiverMessage { get; set; }

    /// <summary>Set when "Reconnect_response_pavrel_timer" arrives (the Pavrel game reads and clears it).</summary>
    public static bool PavrelReceiverMessage { get; set; }

    /// <summary>Set when "Reconnect_response_roulette_timer" arrives (the Roulette Timer game reads and clears it).</summary>
    public static bool RouletteTimerReceiverMessage { get; set; }

    /// <summary>The game routers in the order they are asked.</summary>
    public static IReadOnlyList<IMessageRouter> Routers => GameRouters;

    /// <summary>
    /// Adds a game's router (a game scene does it when it starts, and removes it when it goes). Game
    /// routers see every message before the main table, in the order they registered.
    /// </summary>
    public static void RegisterGameRouter(IMessageRouter router)
    {
        ArgumentNullException.ThrowIfNull(router);
        if (!GameRouters.Contains(router))
        {
            GameRouters.Add(router);
        }
    }

    public static void UnregisterGameRouter(IMessageRouter router) => GameRouters.Remove(router);

    /// <summary>Routes every message queued when the call starts (the per-frame step).</summary>
    public static int RouteInbox()
    {
        var count = Globe.Inbox.Count;
        var routed = 0;
        while (routed < count && Globe.Inbox.TryDequeue(out var message))
        {
            routed++;
            Deliver(message);
        }

        return routed;
    }

    /// <summary>Offers one message to the game routers, then to the main table; logs and drops it when nobody takes it.</summary>
    public static void Deliver(InboundMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        try
        {
            foreach (var router in GameRouters.ToArray())
            {
                if (router.TryHandle(message))
                {
                    return;
                }
            }

            if (!Route(message))
            {
                Log.Info("Receiver: no router for \"" + message.Msg + "\"; dropped");
            }
        }
        catch (Exception e) when (!World.RethrowExceptions)
        {
            // the message is consumed: a failing listener must not make it come round again
            Log.Error("Receiver: handling \"" + message.Msg + "\" failed: " + e);
        }
    }

    /// <summary>The main routing table. Returns false for a name it does not know.</summary>
    public static bool Route(InboundMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var m = message.Msg;
        switch (m)
        {
            case "user_session_key":
                Globe.SessionKey = message.Envelope.session_key;
                return true;
            case "user_login_accepted":
                Bus.Dispatch(EventsConstants.USER_DATA, message.Text);
                Bus.Dispatch(EventsConstants.AUTH_LOGIN_SUCCESS);
                return true;
            case "user_already_logged_in" or "user_not_exist" or "incorrrect_password":
                Bus.Dispatch(EventsConstants.AUTH_LOGIN_FAILED, m);
                return true;
            case "version_wrong":
                Bus.Dispatch(EventsConstants.AUTH_VERSION_WRONG);
                return true;
            case "add_user_coins":
                AddCoins(message);
                return true;
            case "BET_ACCEPTED":
                Log.Info("SocketController.ActiveGame " + SocketController.ActiveGame + "JsonData.msg" + m);
                if (BetAcceptedByGame.TryGetValue(SocketController.ActiveGame, out var betEvent))
                {
                    Bus.Dispatch(betEvent);
                }

                return true;
            case "triple_timer_update":
                Bus.Dispatch(EventsConstants.HOLVANE_12TH_TIMER_UPDATE);
                return true;
            case "Reconnect_response_tomsek_timer":
                TomsekReceiverMessage = true;
                break;
            case "Reconnect_response_pavrel_timer":
                PavrelReceiverMessage = true;
                break;
            case "Reconnect_response_roulette_timer":
                RouletteTimerReceiverMessage = true;
                break;
            case "slot_result":
                SlotResult = true;
                break;
        }

        if (!RawRoutes.TryGetValue(m, out var eventName))
        {
            return false;
        }

        Bus.Dispatch(eventName, message.Text);
        if (m == "triple_current_time")
        {
            Log.Info("Receiver -->" + message.Text);
        }

        return true;
    }

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        connectDevice = _connecDevice;
        Version = Globe.Version;
        Software = _soft;
    }

    protected override void Update() => RouteInbox();

    private static EventDispatcher Bus => EventDispatcher.Instance;

    private static void AddCoins(InboundMessage message)
    {
        if (!message.TryRead<UserAddCoin>(out var coin))
        {
            return; // malformed: the record layer logged it
        }

        Log.Info("Globe.SessionKey ----> " + Globe.SessionKey);
        Log.Info("UserCoin.session_key ----> " + coin.session_id);
        if (string.Equals(coin.session_id, Globe.SessionKey, StringComparison.Ordinal))
        {
            // pushes that come before an updater looks add up: none of them may be lost
            Coin = UserAddCoinMsg ? Coin + coin.coins : coin.coins;
            UserAddCoinMsg = true;
        }
    }

    private static void ResetStatics()
    {
        GameRouters.Clear();
        connectDevice = ClientSettings.DefaultDeviceTag;
        Software = ClientSettings.DefaultClientWord;
        Version = "";
        UserAddCoinMsg = false;
        Coin = 0;
        SlotResult = false;
        isWebGL = false;
        isWindow = false;
        TomsekReceiverMessage = false;
        PavrelReceiverMessage = false;
        RouletteTimerReceiverMessage = false;
    }
}
