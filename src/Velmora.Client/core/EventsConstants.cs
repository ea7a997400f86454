/*
 * Supplies the string keys under which listeners subscribe to and dispatchers raise events on
 * EventDispatcher. Each constant's value repeats its own identifier, so the name in a "No
 * listeners found" warning can be searched for directly in the code. The bus keeps one dictionary
 * for all names, so the three classes here divide the source but share a single key space. The
 * compiler rejects a duplicate identifier only within one class, so a new name has to be checked
 * against the other two by hand.
 */
namespace Velmora.Client;

// the names are the events' own

/// <summary>Event names of the bus.</summary>
public static class EventsConstants
{
    /// <summary>
    /// Keys are compared ordinally, so a listener under "auth_login_success" would not be reached.
    /// As a const, the text is copied into each assembly that uses it; after a change of value
    /// those assemblies must be rebuilt, or the two sides will use different keys.
    /// </summary>
    public const string AUTH_LOGIN_SUCCESS = "AUTH_LOGIN_SUCCESS";
    public const string AUTH_LOGIN_FAILED = "AUTH_LOGIN_FAILED";
    public const string AUTH_PASSWORD_UPDATE = "AUTH_PASSWORD_UPDATE";
    public const string AUTH_VERSION_WRONG = "AUTH_VERSION_WRONG";
    /// <summary>
    /// Nothing here records which payload goes with a name; that is settled by the Subscribe and
    /// Dispatch calls. If a name is dispatched with an int while a listener is an
    /// Action&lt;long&gt;, the bus throws InvalidCastException when it reaches that listener: those
    /// before it have run, those after it are skipped.
    /// </summary>
    public const string TK_CURRENT_TIME = "TK_CURRENT_TIME";
    public const string TK_12TH_TIMER_UPDATE = "TK_12TH_TIMER_UPDATE";
    public const string TK_RESULT = "TK_RESULT";
    public const string TK_BET_ACCEPTED = "TK_BET_ACCEPTED";
    public const string PV_CURRENT_TIME = "PV_CURRENT_TIME";
    public const string PV_12TH_TIMER_UPDATE = "PV_12TH_TIMER_UPDATE";
    public const string PV_RESULT = "PV_RESULT";
    public const string PV_BET_ACCEPTED = "PV_BET_ACCEPTED";
    public const string ROULETTE_CURRENT_TIME = "ROULETTE_CURRENT_TIME";
    public const string ROULETTE_12TH_TIMER_UPDATE = "ROULETTE_12TH_TIMER_UPDATE";
    public const string ROULETTE_RESULT = "ROULETTE_RESULT";
    public const string ROULETTE_TIMER_BET_ACCEPTED = "ROULETTE_TIMER_BET_ACCEPTED";
    public const string DREVIN_HISTORY = "DREVIN_HISTORY";
    /// <summary>
    /// A different key from DREVIN_RESULT_EVENT below. The bus matches whole names and knows no
    /// prefixes, so a listener on one hears nothing of the other; the same holds for HOLVANE_RESULT
    /// and HOLVANE_RESULT_EVENT.
    /// </summary>
    public const string DREVIN_RESULT = "DREVIN_RESULT";
    public const string HOLVANE_CURRENT_TIME = "HOLVANE_CURRENT_TIME";
    public const string HOLVANE_12TH_TIMER_UPDATE = "HOLVANE_12TH_TIMER_UPDATE";
    public const string HOLVANE_RESULT = "HOLVANE_RESULT";
    public const string TRIPLE_BET_ACCEPTED = "TRIPLE_BET_ACCEPTED";
    public const string MENDOR_CURRENT_TIME = "MENDOR_CURRENT_TIME";
    public const string SLOT_GAME_RESULT = "SLOT_GAME_RESULT";
    public const string SLOT_HISTORY = "SLOT_HISTORY";
    public const string ANDAR_BAHAR_CURRENT_TIME = "ANDAR_BAHAR_CURRENT_TIME";
    public const string ANDAR_BAHAR_12TH_TIMER_UPDATE = "ANDAR_BAHAR_12TH_TIMER_UPDATE";
    public const string ANDAR_BAHAR_RESULT = "ANDAR_BAHAR_RESULT";
    public const string ANDAR_BAHAR_JOKER = "ANDAR_BAHAR_JOKER";
    public const string ANDAR_BAHAR_HISTORY = "ANDAR_BAHAR_HISTORY";
    public const string ANDAR_BAHAR_BET_ACCEPTED = "ANDAR_BAHAR_BET_ACCEPTED";
    public const string SOCKET_RESET = "SOCKET_RESET";
    /// <summary>
    /// Being the beginning of USER_DATA_UPDATED links the two in no way; a component that needs
    /// both must subscribe to both, and unsubscribe from both.
    /// </summary>
    public const string USER_DATA = "USER_DATA";
    public const string USER_DATA_UPDATED = "USER_DATA_UPDATED";
    public const string ABT_RESULT_EVENT = "ABT_RESULT_EVENT";
    public const string ABT_BET_EVENT = "ABT_BET_EVENT";
    public const string ABT_RESET_BET_EVENT = "ABT_RESET_BET_EVENT";
    public const string ABT_WINNING_UPDATE_EVENT = "ABT_WINNING_UPDATE_EVENT";
    public const string ABT_HAND_ID_EVENT = "ABT_HAND_ID_EVENT";
    public const string PAVREL_RESULT_EVENT = "PAVREL_RESULT_EVENT";
    public const string PAVREL_BET_EVENT = "PAVREL_BET_EVENT";
    public const string PAVREL_OFF_TROPHY_EVENT = "PAVREL_OFF_TROPHY_EVENT";
    public const string PAVREL_WINNING_EVENT = "PAVREL_WINNING_EVENT";
    public const string PAVREL_WINNING_NUMBER_EVENT = "PAVREL_WINNING_NUMBER_EVENT";
    public const string PAVREL_HAND_ID_EVENT = "PAVREL_HAND_ID_EVENT";
    public const string DREVIN_RESULT_EVENT = "DREVIN_RESULT_EVENT";
    public const string DREVIN_AUTO_REPLAY_EVENT = "DREVIN_AUTO_REPLAY_EVENT";
    public const string DREVIN_AUTO_BET_EVENT = "DREVIN_AUTO_BET_EVENT";
    public const string DREVIN_HAND_ID_EVENT = "DREVIN_HAND_ID_EVENT";
    public const string DREVIN_WINNING_EVENT = "DREVIN_WINNING_EVENT";
    public const string DREVIN_WINNING_NUMBER_EVENT = "DREVIN_WINNING_NUMBER_EVENT";
    public const string DREVIN_OFF_TROPHY_EVENT = "DREVIN_OFF_TROPHY_EVENT";
    public const string TOMSEK_RESULT_EVENT = "TOMSEK_RESULT_EVENT";
    public const string TOMSEK_BET_EVENT = "TOMSEK_BET_EVENT";
    public const string TOMSEK_OFF_TROPHY_EVENT = "TOMSEK_OFF_TROPHY_EVENT";
    public const string TOMSEK_WINNING_EVENT = "TOMSEK_WINNING_EVENT";
    public const string TOMSEK_WINNING_NUMBER_EVENT = "TOMSEK_WINNING_NUMBER_EVENT";
    public const string TOMSEK_HAND_ID_EVENT = "TOMSEK_HAND_ID_EVENT";
    public const string ROULETTE_TIMER_RESULT_EVENT = "ROULETTE_TIMER_RESULT_EVENT";
    public const string ROULETTE_TIMER_BET_EVENT = "ROULETTE_TIMER_BET_EVENT";
    public const string ROULETTE_TIMER_OFF_TROPHY_EVENT = "ROULETTE_TIMER_OFF_TROPHY_EVENT";
    public const string ROULETTE_TIMER_WINNING_EVENT = "ROULETTE_TIMER_WINNING_EVENT";
    public const string ROULETTE_TIMER_WINNING_NUMBER_EVENT = "ROULETTE_TIMER_WINNING_NUMBER_EVENT";
    public const string ROULETTE_TIMER_HAND_ID_EVENT = "ROULETTE_TIMER_HAND_ID_EVENT";
    public const string HOLVANE_RESULT_EVENT = "HOLVANE_RESULT_EVENT";
    public const string HOLVANE_BET_EVENT = "HOLVANE_BET_EVENT";
    public const string HOLVANE_CLEAR_BET_EVENT = "HOLVANE_CLEAR_BET_EVENT";
    public const string HOLVANE_WINNING_NUMBER_EVENT = "HOLVANE_WINNING_NUMBER_EVENT";
    public const string HOLVANE_WINNING_AMOUNT_EVENT = "HOLVANE_WINNING_AMOUNT_EVENT";
    public const string HOLVANE_ANIMATION_RESET_EVENT = "HOLVANE_ANIMATION_RESET_EVENT";
    public const string HOLVANE_BET_DOUBLE_EVENT = "HOLVANE_BET_DOUBLE_EVENT";
    /// <summary>
    /// The right-click names are keys of their own, not variants carried in the payload of
    /// HOLVANE_BET_DOUBLE_EVENT or HOLVANE_BET_TRIPLE_EVENT, so each needs its own subscription.
    /// </summary>
    public const string HOLVANE_BET_DOUBLE_RIGHT_CLICK_EVENT = "HOLVANE_BET_DOUBLE_RIGHT_CLICK_EVENT";
    public const string HOLVANE_BET_TRIPLE_EVENT = "HOLVANE_BET_TRIPLE_EVENT";
    public const string HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT = "HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT";
    public const string SPACE_OBJ_MOVE = "SPACE_OBJ_MOVE";
    public const string SPACE_OBJ_STOP = "SPACE_OBJ_STOP";
    public const string STARS_MOVE = "STARS_MOVE";
    public const string STARS_STOP = "STARS_STOP";
}

/// <summary>Event names of the bus.</summary>
public static class BaccaratEventsConstants
{
    /// <summary>
    /// Lives in the same bus dictionary as the names of EventsConstants; giving one of those the
    /// same text would merge the two listener lists, and a dispatch under either would reach both.
    /// </summary>
    public const string BACCARAT_HISTORY = "BACCARAT_HISTORY";
    public const string REFRESH_BACCARAT_HISTORY = "REFRESH_BACCARAT_HISTORY";
    public const string BACCARAT_RESULT = "BACCARAT_RESULT";
}

/// <summary>Event names of the bus.</summary>
public static class Rondex_EventsConstants
{
    /// <summary>
    /// The class name is no part of the key: the bus sees only "PELLAX_CURRENT_TIME", and the
    /// prefix alone keeps it apart from the other CURRENT_TIME names.
    /// </summary>
    public const string PELLAX_CURRENT_TIME = "PELLAX_CURRENT_TIME";
    public const string PELLAX_TIMER_HISTORY = "PELLAX_TIMER_HISTORY";
    public const string PELLAX_TIMER_UPDATE = "PELLAX_TIMER_UPDATE";
    public const string PELLAX_HAND_ID_EVENT = "PELLAX_HAND_ID_EVENT";
    public const string PELLAX_WIN_NO = "PELLAX_WIN_NO";
    public const string PELLAX_WHEEL_RUNNING_TIME = "PELLAX_WHEEL_RUNNING_TIME";
    public const string PELLAX_BET_EVENT = "PELLAX_BET_EVENT";
    public const string PELLAX_BET_STATUS = "PELLAX_BET_STATUS";
}
