namespace Velmora.Client;

// wire records: public fields named as the JSON keys

/// <summary>The envelope every inbound text is parsed into first, to read "msg".</summary>
public sealed class GetSessionKey
{
    public string last_data_received = "";
    public string session_key = "";
    public string msg = "";
}

/// <summary>The server's add-coins push.</summary>
public sealed class UserAddCoin
{
    public string msg = "";
    public double coins;
    public string session_id = "";
}

/// <summary>The login request; field order is the key order on the wire.</summary>
public sealed class UserClass
{
    public string msg = "";
    public string user_name = "";
    public string password = "";
    public string mac_add = "";
    public string session_key = "";
    public string CONNECTIVITY_DEVICE = "";
    public string version = "";
    public string Software = ClientSettings.DefaultClientWord;
}

/// <summary>The logged-in user, from the "user_login_accepted" reply.</summary>
public sealed class UserDetails
{
    public string msg = "";
    public string user_name = "";
    public string password = "";
    public string ROULETTE_GAMES = "";
    public string CARD_GAMES = "";
    public string DRAW_GAMES = "";
    public string VIP_DRAW_GAMES = "";
    public string VIP_ROULETTE_GAMES = "";
    public string SKARN_GAMES = "";
    public string SLOT_GAMES = "";
    public List<string> eligibleGame = [];
    public double coin_balance;
}

/// <summary>Reply to the password change.</summary>
public sealed class ChangePasswordClass
{
    public string session_key = "";
    public string msg = "";
}

/// <summary>A data asset holding one user record; kept for scenes that reference it.</summary>
public sealed class UserDetailsSO
{
    public UserDetails userDetails = new();
}
