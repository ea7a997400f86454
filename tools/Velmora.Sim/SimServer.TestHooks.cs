using System.Text.Json;

namespace Velmora.Sim;

/// <summary>What tests use to drive the server: pushed coins, dropped links, reply shapes, raw sends and waits.</summary>
public sealed partial class SimServer
{
    /// <summary>Adds coins to the user's balance and, when the user is online, pushes "add_user_coins".
    /// Returns false (and changes nothing) when there is no such user.</summary>
    public bool PushCoins(string userName, double amount)
    {
        CheckAmount(amount);
        lock (gate)
        {
            if (!accounts.TryGetValue(userName, out var account))
            {
                Note($"coins: no user {userName}");
                return false;
            }
            // a push must leave a balance that is still a number
            if (!double.IsFinite(account.User.Balance + amount))
            {
                throw new ArgumentOutOfRangeException(nameof(amount), amount, "would take the balance out of range");
            }

            account.User.Balance += amount;
            Note($"coins: {userName} {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}, balance {account.User.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            if (account.Connection is { IsOpen: true } conn)
            {
                Reply(conn, SimMessages.AddCoins(amount, conn.CurrentKey), SimMessages.AddUserCoins);
            }
            else
            {
                Note($"coins: {userName} is not online, nothing pushed");
            }

            return true;
        }
    }

    /// <summary>Cuts every connection.</summary>
    public void DropAll()
    {
        var all = Connections;
        Note($"dropping {all.Count} connection(s)");
        foreach (var c in all)
        {
            c.Close();
        }
    }

    /// <summary>The next reply sent on any connection (a greeting too) goes out one byte per write.</summary>
    public void SplitNextReply(TimeSpan? gap = null)
    {
        lock (gate)
        {
            nextShape = SimConnection.Outgoing.Shape.Split;
            nextGap = gap ?? DefaultSplitGap;
        }
    }

    /// <summary>The next reply sent on any connection goes out in one write with the reply after it on that connection.</summary>
    public void MergeNextReplies()
    {
        lock (gate)
        {
            nextShape = SimConnection.Outgoing.Shape.MergeWithNext;
        }
    }

    internal (SimConnection.Outgoing.Shape, TimeSpan) TakeServerShape()
    {
        lock (gate)
        {
            var taken = (nextShape, nextGap);
            nextShape = SimConnection.Outgoing.Shape.Plain;
            return taken;
        }
    }

    /// <summary>Sends bytes as they are, in one write (no line feed added, no split or merge).</summary>
    public void SendRaw(SimConnection connection, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Note($"#{connection.Id} -> {bytes.Length} raw bytes");
        connection.SendRaw(bytes);
    }

    /// <summary>Sends one JSON message (a line feed is added) and logs its name.</summary>
    public void Send(SimConnection connection, string json)
    {
        ArgumentNullException.ThrowIfNull(connection);
        string name;
        try
        {
            name = JsonNode.Parse(json) is JsonObject o ? SimJson.GetString(o, "msg") ?? "?" : "?";
        }
        catch (JsonException)
        {
            name = "?";
        }

        Reply(connection, json, name);
    }

    /// <summary>Waits until a connection is open that matches, or throws TimeoutException.</summary>
    public Task<SimConnection> WaitForConnectionAsync(TimeSpan timeout, Func<SimConnection, bool>? match = null) =>
        WaitFor(() => Connections.FirstOrDefault(c => match is null || match(c)), timeout, "connection");

    /// <summary>Waits until a request with this msg (and matching the filter) has been received, or throws TimeoutException.</summary>
    public Task<SimRequest> WaitForRequestAsync(string msg, TimeSpan timeout, Func<SimRequest, bool>? match = null) =>
        WaitFor(() => Requests.FirstOrDefault(r => r.Msg == msg && (match is null || match(r))), timeout, $"request {msg}");

    private static async Task<T> WaitFor<T>(Func<T?> probe, TimeSpan timeout, string what) where T : class
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            if (probe() is { } found)
            {
                return found;
            }

            if (Environment.TickCount64 >= deadline)
            {
                throw new TimeoutException($"no {what} within {timeout}");
            }

            await Task.Delay(5).ConfigureAwait(false);
        }
    }
}
