/*
 * Exercises the calls made on a running simulator from outside the protocol: pushing coins,
 * sending text, dropping connections, and reading back the log and the recorded requests. A
 * typical test starts a simulator, connects clients, logs demo in to tie that user to a
 * connection, then makes the call and checks what the client received and what the simulator
 * holds. The balance belongs to the user rather than the connection, so it moves with nobody
 * online. Where a test reads no reply, WaitForRequestAsync marks the point at which the message
 * has been taken in.
 */
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tests;

public class HookTests
{
    [Fact]
    public async Task CoinPushReachesTheUsersConnectionAndMovesTheBalance()
    {
        await using var sim = Sim.Start();
        await using var other = await SimTestClient.ConnectAsync(sim);
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();

        Assert.True(sim.PushCoins("demo", 500));
        var text = await c.ReadLineAsync();

        // The whole line is compared, so field order and 500 without decimals count; session_id is
        // the receiver's own key.
        Assert.Equal($"{{\"msg\":\"add_user_coins\",\"coins\":500,\"session_id\":\"{c.Key}\"}}", text);
        Assert.Equal(100500d, sim.GetBalance("demo"));
        Assert.True(await other.NothingWithinAsync(TimeSpan.FromMilliseconds(100)));

        Assert.True(sim.PushCoins("demo", 0.25));
        Assert.Equal(0.25, (double)(await c.ReadMessageAsync())["coins"]!);
        // 100000 + 500 + 0.25: a second login on the same connection reports the balance with both
        // pushes in it.
        Assert.Equal(100500.25, (double)(await c.LoginAsync())["coin_balance"]!);
    }

    [Fact]
    public async Task AClientThatNeverReadsIsClosedOnceItsSendQueueIsFull()
    {
        var settings = SimSettings.ForTests();
        settings.MaxSendQueueBytes = 256 * 1024;
        await using var sim = Sim.Start(settings);
        await using var reader = await SimTestClient.ConnectAsync(sim);
        using var deaf = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 4096 };
        await deaf.ConnectAsync(System.Net.IPAddress.Loopback, sim.GamePort);
        var port = ((System.Net.IPEndPoint)deaf.Client.LocalEndPoint!).Port;
        // The deaf client does not read even the greeting and so knows no key; its local port is
        // what picks out the server's side of the link.
        var conn = await sim.WaitForConnectionAsync(SimTestClient.Timeout, c => c.RemoteEndPoint?.Port == port);

        // far more than the socket buffers hold: the rest has to wait in the server's queue
        var message = "{\"msg\":\"filler\",\"pad\":\"" + new string('x', 16 * 1024) + "\"}";
        // The count caps the test at roughly 330 MB, so it ends with a failed assert if the
        // connection is never closed.
        for (var i = 0; i < 20_000 && conn.IsOpen; i++)
        {
            sim.Send(conn, message);
            // The queue may pass its limit by one message and its line feed. The text is ASCII, so
            // its length is also its byte count.
            Assert.True(conn.QueuedBytes <= settings.MaxSendQueueBytes + message.Length + 1);
        }

        Assert.False(conn.IsOpen);
        Assert.Contains(sim.Log, l => l.Contains($"#{conn.Id} does not read", StringComparison.Ordinal));

        // the others are served as before
        Assert.Equal("user_login_accepted", (string?)(await reader.LoginAsync())["msg"]);
    }

    [Fact]
    public async Task CoinPushForAnOfflineOrUnknownUser()
    {
        await using var sim = Sim.Start();
        // True means the user exists, not that a client was reached: nobody is connected, and the
        // balance still moves. An unknown user gives false.
        Assert.True(sim.PushCoins("demo", 100));
        Assert.Equal(100100d, sim.GetBalance("demo"));
        Assert.False(sim.PushCoins("ghost", 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.PushCoins("demo", double.NaN));

        await using var c = await SimTestClient.ConnectAsync(sim);
        Assert.Equal(100100d, (double)(await c.LoginAsync())["coin_balance"]!);
    }

    [Fact]
    public async Task CoinPushUsesTheKeyTheClientUsesNow()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        var conn = sim.Connections.Single();

        conn.AcceptSessionKey("room-42");
        // The client takes up the new key by sending a message with it. The wait matters, as a
        // push made before that message is handled could still carry the old key.
        await c.SendAsync("{\"msg\":\"whatever\",\"session_key\":\"room-42\"}");
        await sim.WaitForRequestAsync("whatever", SimTestClient.Timeout);
        sim.PushCoins("demo", 5);

        Assert.Equal("room-42", (string?)(await c.ReadMessageAsync())["session_id"]);
    }

    [Fact]
    public async Task DropAllClosesEveryConnectionAndLogsUsersOut()
    {
        await using var sim = Sim.Start();
        await using var a = await SimTestClient.ConnectAsync(sim);
        await using var b = await SimTestClient.ConnectAsync(sim);
        await a.LoginAsync();

        sim.DropAll();

        // Being logged in makes no difference: a is, b is not, and both are closed. The later
        // login shows that demo can come back on a new connection.
        Assert.True(await a.ClosedBySimAsync());
        Assert.True(await b.ClosedBySimAsync());
        Assert.Empty(sim.Connections);
        Assert.Null(sim.ConnectionOf("demo"));
        await using var c = await SimTestClient.ConnectAsync(sim);
        Assert.Equal("user_login_accepted", (string?)(await c.LoginAsync())["msg"]);
    }

    [Fact]
    public async Task PasswordsNeverReachTheLogOrTheRequestList()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync("demo", "demo123");
        await c.SendAsync(c.ChangePassword("demo123", "n3wPass"));
        await c.ReadMessageAsync();
        // A wrong old password must stay out of the records just as the accepted one does.
        // n3wPass2 contains n3wPass, so the search below covers both new passwords.
        await c.SendAsync(c.ChangePassword("bad0ld", "n3wPass2"));
        await c.ReadMessageAsync();
        // broken JSON with a password in it, and one nested deeper
        await c.SendAsync("{\"msg\":\"login\",\"password\":\"brokenSecret\"");
        await c.SendAsync($"{{\"msg\":\"x\",\"session_key\":\"{c.Key}\",\"data\":{{\"Password\":\"deepSecret\"}}}}");
        // No reply is read for the last two lines; x was sent after the broken one, so its arrival
        // means that one has been handled as well.
        await sim.WaitForRequestAsync("x", SimTestClient.Timeout);

        var everything = string.Join("\n", sim.Log) + "\n" + string.Join("\n", sim.Requests.Select(r => r.Text));
        foreach (var secret in new[] { "demo123", "n3wPass", "bad0ld", "brokenSecret", "deepSecret" })
        {
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
        }

        var login = sim.Requests.First(r => r.Msg == "login");
        // Masking replaces the value and keeps the field, so a test can still see that a password
        // was sent, while the other fields stay readable.
        Assert.Equal("***", login.GetString("password"));
        Assert.Equal("demo", login.GetString("user_name"));
        var change = sim.Requests.First(r => r.Msg == "change_my_password");
        Assert.Equal("***", change.GetString("old_password"));
        Assert.Equal("***", change.GetString("new_password"));
        Assert.Equal(c.Key, change.GetString("session_key"));
    }

    [Fact]
    public async Task RequestsAreKeptPerConnection()
    {
        await using var sim = Sim.Start();
        await using var a = await SimTestClient.ConnectAsync(sim);
        await using var b = await SimTestClient.ConnectAsync(sim);
        await a.LoginAsync();
        await b.SendAsync(b.Logout());
        await sim.WaitForRequestAsync("logout_me", SimTestClient.Timeout);

        // Connections are listed in the order they were made, so a comes first.
        var conns = sim.Connections;
        Assert.Equal(["login"], conns[0].Requests.Select(r => r.Msg).ToArray());
        Assert.Equal(["logout_me"], conns[1].Requests.Select(r => r.Msg).ToArray());
        Assert.Equal(conns[1].Id, sim.Requests.Single(r => r.Msg == "logout_me").ConnectionId);
        Assert.Equal("Velmora", sim.Requests.Single(r => r.Msg == "logout_me").GetString("soft"));
    }
}
