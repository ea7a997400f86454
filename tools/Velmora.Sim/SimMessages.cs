namespace Velmora.Sim;

/// <summary>The messages the sim sends on the game port, as compact JSON (no line feed).</summary>
public static class SimMessages
{
    public const string SessionKeyGreeting = "user_session_key";
    public const string LoginAccepted = "user_login_accepted";
    public const string AlreadyLoggedIn = "user_already_logged_in";
    public const string UserNotExist = "user_not_exist";
    // the client matches this spelling exactly
    public const string IncorrectPassword = "incorrrect_password";
    public const string VersionWrong = "version_wrong";
    public const string OldPasswordWrong = "old_password_wrong";
    public const string PasswordUpdateSuccess = "password_update_success";
    public const string AddUserCoins = "add_user_coins";

    public static string Greeting(string sessionKey, DateTimeOffset now) => new JsonObject
    {
        ["msg"] = SessionKeyGreeting,
        ["session_key"] = sessionKey,
        ["last_data_received"] = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
    }.ToJsonString();

    /// <summary>The full user record. The password member stays on the wire but empty:
    /// the client never uses it and it has no business travelling back in clear.</summary>
    public static string UserRecord(SimUser user)
    {
        var games = new JsonArray();
        foreach (var g in user.EligibleGame)
        {
            games.Add(g);
        }

        return new JsonObject
        {
            ["msg"] = LoginAccepted,
            ["user_name"] = user.UserName,
            ["password"] = "",
            ["ROULETTE_GAMES"] = user.RouletteGames,
            ["CARD_GAMES"] = user.CardGames,
            ["DRAW_GAMES"] = user.DrawGames,
            ["VIP_DRAW_GAMES"] = user.VipDrawGames,
            ["VIP_ROULETTE_GAMES"] = user.VipRouletteGames,
            ["SKARN_GAMES"] = user.SkarnGames,
            ["SLOT_GAMES"] = user.SlotGames,
            ["eligibleGame"] = games,
            ["coin_balance"] = user.Balance,
        }.ToJsonString();
    }

    /// <summary>A login refusal: "user_already_logged_in", "user_not_exist", "incorrrect_password" or "version_wrong".</summary>
    public static string LoginRefusal(string msg, string sessionKey) => new JsonObject
    {
        ["msg"] = msg,
        ["session_key"] = sessionKey,
    }.ToJsonString();

    /// <summary>Reply to "change_my_password", keys in the order the client's record declares them.</summary>
    public static string PasswordReply(string msg, string sessionKey) => new JsonObject
    {
        ["session_key"] = sessionKey,
        ["msg"] = msg,
    }.ToJsonString();

    public static string AddCoins(double coins, string sessionKey) => new JsonObject
    {
        ["msg"] = AddUserCoins,
        ["coins"] = coins,
        ["session_id"] = sessionKey,
    }.ToJsonString();
}
