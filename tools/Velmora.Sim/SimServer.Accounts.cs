/*
 * Keeps the simulator's user accounts in memory and ties each one to the connection it is logged
 * in on. The message handlers are called from Dispatch, which has already matched the session key
 * and holds the state lock; the public members take that lock themselves. A login is recorded on
 * both sides, in the account's Connection and the connection's UserName, and login, logout and
 * OnClosed must keep the two in step.
 */
using System.Security.Cryptography;

namespace Velmora.Sim;

/// <summary>The users: their balances and passwords, and login, password change and logout on the game port.</summary>
public sealed partial class SimServer
{
    /// <summary>A copy of the user's record (current balance and password), or null.</summary>
    public SimUser? GetUser(string userName)
    {
        lock (gate)
        {
            return accounts.TryGetValue(userName, out var a) ? a.User.Clone() : null;
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for an unknown user, where GetUser returns null.
    /// </summary>
    public double GetBalance(string userName)
    {
        lock (gate)
        {
            return Find(userName).User.Balance;
        }
    }

    /// <summary>Sets a balance without telling the client (games settle through their own messages).</summary>
    public void SetBalance(string userName, double balance)
    {
        CheckAmount(balance);
        lock (gate)
        {
            Find(userName).User.Balance = balance;
        }
    }

    /// <summary>The open connection the user is logged in on, or null.</summary>
    public SimConnection? ConnectionOf(string userName)
    {
        lock (gate)
        {
            // IsOpen is tested because the account keeps its reference until OnClosed clears it,
            // so a connection that has just closed can still be found here.
            return accounts.TryGetValue(userName, out var a) && a.Connection is { IsOpen: true } c ? c : null;
        }
    }

    /// <summary>
    /// Call with the state lock held; names match by ordinal comparison, so case counts.
    /// </summary>
    private Account Find(string userName) =>
        accounts.TryGetValue(userName, out var a) ? a : throw new KeyNotFoundException($"no user {userName}");

    /// <summary>
    /// Refuses NaN and the infinities only; zero and negative amounts pass.
    /// </summary>
    private static void CheckAmount(double amount)
    {
        if (!double.IsFinite(amount))
        {
            throw new ArgumentOutOfRangeException(nameof(amount), amount, "must be a finite number");
        }
    }

    /// <summary>
    /// The checks run in order: version, user, password, existing login. A refusal changes no
    /// state, so an earlier login on this connection stays in force.
    /// </summary>
    private void HandleLogin(SimConnection conn, SimRequest request, JsonObject body)
    {
        var name = SimJson.GetString(body, "user_name") ?? "";
        var password = SimJson.GetString(body, "password") ?? "";
        var version = SimJson.GetString(body, "version") ?? "";
        string refusal;
        if (!string.Equals(version, Settings.ClientVersion, StringComparison.Ordinal))
        {
            refusal = SimMessages.VersionWrong;
            Note($"#{conn.Id} login {name}: version {version}, want {Settings.ClientVersion}");
        }
        else if (!accounts.TryGetValue(name, out var account))
        {
            refusal = SimMessages.UserNotExist;
        }
        else if (!SamePassword(account.User.Password, password))
        {
            refusal = SimMessages.IncorrectPassword;
        }
        else if (account.Connection is { IsOpen: true } other && other != conn)
        {
            refusal = SimMessages.AlreadyLoggedIn;
            Note($"#{conn.Id} login {name}: already logged in on #{other.Id}");
        }
        else
        {
            // If #3 is logged in as A and then logs in as B, A must be released here. Otherwise A
            // would be refused elsewhere as already logged in for as long as #3 stays open.
            if (conn.UserName is { } previous && previous != name && accounts.TryGetValue(previous, out var prev) && prev.Connection == conn)
            {
                prev.Connection = null;
                Note($"#{conn.Id} {previous} logged out (new login on the connection)");
            }

            account.Connection = conn;
            conn.UserName = name;
            Note($"#{conn.Id} {name} logged in");
            Reply(conn, SimMessages.UserRecord(account.User), SimMessages.LoginAccepted);
            return;
        }

        Reply(conn, SimMessages.LoginRefusal(refusal, conn.CurrentKey), refusal);
    }

    private void HandleChangePassword(SimConnection conn, SimRequest request, JsonObject body)
    {
        if (conn.UserName is not { } name || !accounts.TryGetValue(name, out var account))
        {
            Note($"#{conn.Id} ignored change_my_password: not logged in");
            return;
        }

        var oldPassword = SimJson.GetString(body, "old_password");
        var newPassword = SimJson.GetString(body, "new_password");
        // Without both values the request is only logged and the client gets no reply; an empty
        // old password still goes on to the comparison.
        if (oldPassword is null || string.IsNullOrEmpty(newPassword))
        {
            Note($"#{conn.Id} ignored change_my_password: old or new password missing");
            return;
        }

        if (!SamePassword(account.User.Password, oldPassword))
        {
            Reply(conn, SimMessages.PasswordReply(SimMessages.OldPasswordWrong, conn.CurrentKey), SimMessages.OldPasswordWrong);
            return;
        }

        // Alters the clone that Start made, not the user in the settings; the login stays as it
        // is.
        account.User.Password = newPassword;
        Note($"#{conn.Id} {name} changed password");
        Reply(conn, SimMessages.PasswordReply(SimMessages.PasswordUpdateSuccess, conn.CurrentKey), SimMessages.PasswordUpdateSuccess);
    }

    private void HandleLogout(SimConnection conn, SimRequest request, JsonObject body)
    {
        if (conn.UserName is { } name && accounts.TryGetValue(name, out var a) && a.Connection == conn)
        {
            a.Connection = null;
            Note($"#{conn.Id} {name} logged out");
        }
        else
        {
            Note($"#{conn.Id} logout_me without a login");
        }

        // Cleared in both cases; the connection stays open and can log in again.
        conn.UserName = null;
    }

    /// <summary>
    /// Compares the UTF-8 bytes exactly; for equal lengths the time taken does not show where they
    /// differ.
    /// </summary>
    private static bool SamePassword(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    private sealed class Account(SimUser user)
    {
        public SimUser User { get; } = user;
        public SimConnection? Connection { get; set; }
    }
}
