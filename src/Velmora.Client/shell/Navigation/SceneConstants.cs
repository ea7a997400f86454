namespace Velmora.Client.Shell;

// the names the screens know

/// <summary>Scene names; each is also the key a game writes into <see cref="SocketController.ActiveGame"/>.</summary>
public static class SceneConstants
{
    public const string MAINMENU_SCENE = "MainMenu";
    public const string LOBBY_SCENE = "Lobby";
    public const string ROULETTE_TIMER = "RouletteTimer";
    public const string PAVREL_APK = "Pavrel_Apk";
    public const string TOMSEK_APK = "Tomsek_Apk";
    public const string HOLVANE_APK = "HolvaneAPK";
    public const string RONDEX_TIMER = "Rondex_Timer";
    public const string BACCARAT = "Baccarat";
    public const string ANDAR_BAHAR_SCENE = "Andar_Bahar_Timer";
    public const string SKARN = "Skarn";
    public const string FENNIC = "Fennic";
    public const string SLOT_SCENE = "SlotGame";

    /// <summary>Loaded by the bundle side when the last bundle goes.</summary>
    public const string MAIN_SCENE = "MainScene";

    /// <summary>Every screen scene name above, in table order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        MAINMENU_SCENE, LOBBY_SCENE, ROULETTE_TIMER, PAVREL_APK, TOMSEK_APK, HOLVANE_APK, RONDEX_TIMER,
        BACCARAT, ANDAR_BAHAR_SCENE, SKARN, FENNIC, SLOT_SCENE,
    ];
}
