/*
 * Checks the session and account messages of the simulator's game port: greeting, login, logout,
 * password change and loading of users. A client connects, receives its own session key in the
 * greeting, and sends that key back with its requests. The server answers some bad requests with a
 * reason and ignores others in silence, so tests of the silent ones wait a short time and then
 * look at server state or its log. Logout is not answered either, so a test waits until the server
 * has seen it before relying on its effect.
 */
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tests;

public class LoginTests
{
    [Fact]
    public async Task EachConnectionIsGreetedWithItsOwnFreshKey()
    {
        await using var sim = Sim.Start();
        await using var a = await SimTestClient.ConnectAsync(sim);
        await using var b = await SimTestClient.ConnectAsync(sim);

        Assert.Matches("^[0-9a-f]{32}$", a.Key);
        Assert.Matches("^[0-9a-f]{32}$", b.Key);
        Assert.NotEqual(a.Key, b.Key);
        // The server lists connections in the order they were made, which is why a is connected
        // and greeted before b.
        Assert.Equal([a.Key, b.Key], sim.Connections.Select(c => c.SessionKey).ToArray());
    }

    [Fact]
    public async Task AcceptedLoginCarriesTheWholeUserRecord()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);

        await c.SendAsync(c.Login());
        // The raw line is kept, not just the parsed object, so the check below can search the
        // whole reply for the password.
        var text = await c.ReadLineAsync();
        var reply = (JsonObject)JsonNode.Parse(text)!;

        // Names and order are both compared, so adding, dropping or moving a field in the reply
        // fails here.
        Assert.Equal(
            ["msg", "user_name", "password", "ROULETTE_GAMES", "CARD_GAMES", "DRAW_GAMES", "VIP_DRAW_GAMES",
             "VIP_ROULETTE_GAMES", "SKARN_GAMES", "SLOT_GAMES", "eligibleGame", "coin_balance"],
            reply.Select(p => p.Key).ToArray());
        Assert.Equal("user_login_accepted", (string?)reply["msg"]);
        Assert.Equal("demo", (string?)reply["user_name"]);
        // The password field stays in the record but is blanked, so a client that expects the
        // field still finds it.
        Assert.Equal("", (string?)reply["password"]);
        Assert.DoesNotContain("demo123", text, StringComparison.Ordinal);
        Assert.Equal("RouletteTimer~Pavrel_Apk~Tomsek_Apk~Drevin~Mendor", (string?)reply["ROULETTE_GAMES"]);
        Assert.Equal("Baccarat~Andar_Bahar_Timer~Fennic", (string?)reply["CARD_GAMES"]);
        Assert.Equal("HolvaneAPK~Rondex_Timer", (string?)reply["DRAW_GAMES"]);
        Assert.Equal("Skarn", (string?)reply["SKARN_GAMES"]);
        Assert.Equal("SlotGame", (string?)reply["SLOT_GAMES"]);
        Assert.Equal(SimGameIds.All, reply["eligibleGame"]!.AsArray().Select(n => (string)n!).ToArray());
        Assert.Equal(100000d, (double)reply["coin_balance"]!);
        Assert.Equal("demo", sim.Connections.Single().UserName);
    }

    /// <summary>
    /// Rows hold user, password, client version and expected reply. DEMO123 and Demo show that
    /// password and user name are both case-sensitive, and an empty version is refused like an old
    /// one. The triple r in incorrrect_password is the literal text on the wire, so it must not be
    /// tidied.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "demo", "wrong", "1.0", "incorrrect_password" },
        { "demo", "DEMO123", "1.0", "incorrrect_password" },
        { "demo", "", "1.0", "incorrrect_password" },
        { "nobody", "demo123", "1.0", "user_not_exist" },
        { "Demo", "demo123", "1.0", "user_not_exist" },
        { "demo", "demo123", "0.9", "version_wrong" },
        { "demo", "demo123", "", "version_wrong" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedLoginNamesTheReason(string user, string password, string version, string expected)
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);

        await c.SendAsync(c.Login(user, password, version));
        var reply = await c.ReadMessageAsync();

        Assert.Equal(expected, (string?)reply["msg"]);
        Assert.Equal(c.Key, (string?)reply["session_key"]);
        // The name is bound to the connection only by an accepted login, so it is still null after
        // a refusal.
        Assert.Null(sim.Connections.Single().UserName);
        // the refusal leaves the connection usable
        Assert.Equal("user_login_accepted", (string?)(await c.LoginAsync())["msg"]);
    }

    [Fact]
    public async Task SecondLiveLoginIsRefusedUntilTheFirstLogsOutOrGoes()
    {
        await using var sim = Sim.Start();
        await using var first = await SimTestClient.ConnectAsync(sim);
        await using var second = await SimTestClient.ConnectAsync(sim);
        Assert.Equal("user_login_accepted", (string?)(await first.LoginAsync())["msg"]);

        // The credentials are right here; the refusal comes only from the first connection still
        // holding the account.
        Assert.Equal("user_already_logged_in", (string?)(await second.LoginAsync())["msg"]);
        // logging in again on the same connection is not a clash
        Assert.Equal("user_login_accepted", (string?)(await first.LoginAsync())["msg"]);

        await first.SendAsync(first.Logout());
        // Without this wait the second login, sent on another socket, could reach the server
        // before the logout and be refused.
        await sim.WaitForRequestAsync("logout_me", SimTestClient.Timeout);
        Assert.Equal("user_login_accepted", (string?)(await second.LoginAsync())["msg"]);

        // a connection that closes takes its login with it
        await using var third = await SimTestClient.ConnectAsync(sim);
        Assert.Equal("user_already_logged_in", (string?)(await third.LoginAsync())["msg"]);
        // The server's connection object is fetched while the second client still holds the login,
        // because the lookup goes by user name and the test needs the object after the client has
        // gone.
        var secondConn = sim.ConnectionOf("demo")!;
        await second.DisposeAsync();
        // Disposing the client closes only its own end; the account is free once the server has
        // closed its side, so the test waits for that before the third login.
        await secondConn.Closed.WaitAsync(SimTestClient.Timeout);
        Assert.Equal("user_login_accepted", (string?)(await third.LoginAsync())["msg"]);
    }

    [Fact]
    public async Task RequestsWithAnotherConnectionsKeyAreIgnored()
    {
        await using var sim = Sim.Start();
        await using var a = await SimTestClient.ConnectAsync(sim);
        await using var b = await SimTestClient.ConnectAsync(sim);

        // Two different causes of silence are set up: the login carries b's key, and the password
        // change carries a's own key but comes before any login.
        await a.SendAsync(SimTestClient.LoginWithKey(b.Key));
        await a.SendAsync(a.ChangePassword("demo123", "x"));
        Assert.True(await a.NothingWithinAsync(TimeSpan.FromMilliseconds(150)));
        // Confirms that the later of the two requests did arrive, so the silence above means it
        // was ignored and not that it was still on its way.
        await sim.WaitForRequestAsync("change_my_password", SimTestClient.Timeout);
        Assert.Contains(sim.Log, l => l.Contains("ignored login: session key does not match", StringComparison.Ordinal));

        // a login sent before the greeting reached the client carries no key and is taken
        await a.SendAsync(SimTestClient.LoginWithKey(""));
        Assert.Equal("user_login_accepted", (string?)(await a.ReadMessageAsync())["msg"]);

        // once logged in, a request without the key is still ignored
        await a.SendAsync("{\"msg\":\"change_my_password\",\"old_password\":\"demo123\",\"new_password\":\"x\"}");
        Assert.True(await a.NothingWithinAsync(TimeSpan.FromMilliseconds(150)));
        // Silence alone would not show that nothing happened, so the stored password is checked
        // too.
        Assert.Equal("demo123", sim.GetUser("demo")!.Password);
    }

    [Fact]
    public async Task PasswordChangeRefusesAWrongOldPasswordAndTheNewOneWorksNextLogin()
    {
        await using var sim = Sim.Start();
        await using (var c = await SimTestClient.ConnectAsync(sim))
        {
            await c.LoginAsync();

            await c.SendAsync(c.ChangePassword("nope", "s3cret!"));
            var wrong = await c.ReadMessageAsync();
            // In this reply session_key comes before msg, unlike the login reply, which starts
            // with msg.
            Assert.Equal(["session_key", "msg"], wrong.Select(p => p.Key).ToArray());
            Assert.Equal("old_password_wrong", (string?)wrong["msg"]);
            Assert.Equal(c.Key, (string?)wrong["session_key"]);

            await c.SendAsync(c.ChangePassword("demo123", "s3cret!"));
            Assert.Equal("password_update_success", (string?)(await c.ReadMessageAsync())["msg"]);
            // Logging out and waiting for it frees the account before the next connection tries
            // it; otherwise the logins below could be refused as already logged in.
            await c.SendAsync(c.Logout());
            await sim.WaitForRequestAsync("logout_me", SimTestClient.Timeout);
        }

        await using var next = await SimTestClient.ConnectAsync(sim);
        // The old password must fail first and the new one then work on the same connection, which
        // shows the change outlived the session that made it.
        Assert.Equal("incorrrect_password", (string?)(await next.LoginAsync("demo", "demo123"))["msg"]);
        Assert.Equal("user_login_accepted", (string?)(await next.LoginAsync("demo", "s3cret!"))["msg"]);
    }

    [Fact]
    public async Task PasswordChangeNeedsALoginAndANewPassword()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);

        await c.SendAsync(c.ChangePassword("demo123", "other"));
        // A change without a login gets no answer at all, in contrast to a wrong old password,
        // which gets old_password_wrong.
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(150)));

        await c.LoginAsync();
        await c.SendAsync(c.ChangePassword("demo123", ""));
        // An empty new password is ignored in the same way even though the old one is right, and
        // the stored password stays as it was.
        Assert.True(await c.NothingWithinAsync(TimeSpan.FromMilliseconds(150)));
        Assert.Equal("demo123", sim.GetUser("demo")!.Password);
    }

    [Fact]
    public async Task UsersFileReplacesTheDefaultTable()
    {
        // The random part of the name keeps tests that run at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"sim-users-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(path, """
            [ { "user_name": "ana", "password": "pw1", "coin_balance": 12.5,
                "ROULETTE_GAMES": "RouletteTimer~", "SLOT_GAMES": "SlotGame", "eligibleGame": ["RouletteTimer"] } ]
            """);
        // The server and client are declared inside the try, so they are disposed before the
        // finally block deletes the file.
        try
        {
            var settings = SimSettings.ForTests();
            settings.UsersFile = path;
            await using var sim = Sim.Start(settings);
            await using var c = await SimTestClient.ConnectAsync(sim);

            // The file replaces the built-in users and is not merged with them, so demo is unknown
            // here.
            Assert.Equal("user_not_exist", (string?)(await c.LoginAsync("demo", "demo123"))["msg"]);
            var reply = await c.LoginAsync("ana", "pw1");
            Assert.Equal("user_login_accepted", (string?)reply["msg"]);
            // The trailing separator is passed on untouched, and CARD_GAMES, which the file leaves
            // out, comes back as an empty string rather than going missing.
            Assert.Equal("RouletteTimer~", (string?)reply["ROULETTE_GAMES"]);
            Assert.Equal("", (string?)reply["CARD_GAMES"]);
            Assert.Equal(12.5, (double)reply["coin_balance"]!);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows are text that is not JSON, a single object where an array is needed, and an array
    /// that repeats a user name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"user_name\":\"x\"}")]
    [InlineData("[{\"user_name\":\"a\"},{\"user_name\":\"a\"}]")]
    public async Task BrokenUsersFileStopsTheStart(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sim-users-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(path, content);
        try
        {
            var settings = SimSettings.ForTests();
            settings.UsersFile = path;
            // The exception comes out of Start itself, so no server is returned and there is
            // nothing to dispose.
            Assert.Throws<InvalidDataException>(() => Sim.Start(settings));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
