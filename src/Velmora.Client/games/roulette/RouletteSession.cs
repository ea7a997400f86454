namespace Velmora.Client.Games.Roulette;

/// <summary>The few facts of the logged-in session the roulette screens read, in one place.</summary>
internal static class RouletteSession
{
    /// <summary>The user record's balance; 0 before a login.</summary>
    public static double UserBalance => User?.coin_balance ?? 0;

    public static string UserName => User?.user_name ?? string.Empty;

    /// <summary>The name typed at login (the reconnect request carries it).</summary>
    public static string PlayerName => UserAuthController.playerName;

    /// <summary>Writes the balance straight into the user record (no update event).</summary>
    public static void WriteBalance(double balance)
    {
        if (User is { } u)
        {
            u.coin_balance = balance;
        }
        else
        {
            Log.Info("Roulette: no user record to write the balance into");
        }
    }

    private static UserDetails? User => DataHandler.Instance is { } d && EngineObject.IsAlive(d) ? d.userDetails : null;
}
