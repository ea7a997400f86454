/*
 * Runs the real lobby scene in the test engine and checks its tabs, tiles, balance, password form,
 * greeting and logout. Most tests put a user record into DataHandler, open the lobby through
 * OpenLobby and step frames by hand, because the lobby takes up pushed messages and web answers in
 * a frame. Server traffic is imitated by writing to the inbox, the receiver flags or the event
 * bus, and web requests are answered through ScriptedWeb. What the client sends is read back from
 * the log.
 */
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Client.Tests.Shell;
using Velmora.Engine;

namespace Velmora.Client.Tests.Screens;

[Collection("engine")]
public sealed class LobbyTests : ClientTest
{
    private readonly ScriptedWeb web = new();

    public LobbyTests()
    {
        InstallBoot();
        // The web client is a static of LobbyManager, so it must be replaced before a lobby opens
        // and issues its request.
        LobbyManager.WebClient = web;
        SceneManager.Register(SceneConstants.LOBBY_SCENE, LobbyScene.Build);
    }

    private LobbyManager OpenLobby(UserDetails user)
    {
        // The record has to be in place before the load, since the lobby builds its tabs from it.
        // The frame after the load lets the scene come up before it is searched.
        DataHandler.Instance!.userDetails = user;
        SceneManager.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        World.Step(1f / 60f);
        return EngineObject.FindObjectOfType<LobbyManager>()!;
    }

    /// <summary>
    /// Hidden slots are skipped, so the result lists the shown labels in slot order and proves that
    /// tabs close up without gaps.
    /// </summary>
    private static string[] VisibleTabs(LobbyManager lobby) =>
        lobby.LobbylistSlots.Where(b => b.GameObject.ActiveSelf).Select(b => Ui.LabelOf(b)!.Content).ToArray();

    private static string[] VisibleTiles(LobbyManager lobby) =>
        lobby.gameSlots.Where(s => s.gameObject.ActiveSelf).Select(s => s.title!.Content).ToArray();

    /// <summary>
    /// The first row ends in a separator, which yields an empty third id and no tile. In the third
    /// row no roulette or card id is known, so DRAWS moves up to be the first tab and its tile is
    /// the one shown.
    /// </summary>
    public static TheoryData<string, string, string, string[], string[]> TabCases() => new()
    {
        // roulette ids, card ids, draw ids -> tabs shown, tiles of the first tab
        { "RouletteTimer~Pavrel_Apk~", "Baccarat", "", ["ROULETTE", "CARDS"], ["Roulette Timer", "Pavrel Roulette"] },
        { "Nope~Tomsek_Apk", "", "HolvaneAPK", ["ROULETTE", "DRAWS"], ["Tomsek Roulette"] },
        { "Unknown1~Unknown2", "Unknown3", "Rondex_Timer", ["DRAWS"], ["Pellax Wheel"] },
        { "", "", "", [], [] },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void Tabs_show_only_known_games_and_move_up(string roulette, string cards, string draws, string[] tabs, string[] tiles)
    {
        var lobby = OpenLobby(new UserDetails { user_name = "ana", ROULETTE_GAMES = roulette, CARD_GAMES = cards, DRAW_GAMES = draws, coin_balance = 10 });
        Assert.Equal(tabs, VisibleTabs(lobby));
        Assert.Equal(tiles, VisibleTiles(lobby));
        // RGList keeps the raw split, unknown and empty ids included: the first row gives 3, and
        // an empty string still gives 1.
        Assert.Equal(roulette.Split('~').Length, lobby.RGList.Count);
    }

    [Fact]
    public void First_scene_record_of_a_game_wins_and_a_tile_opens_it()
    {
        var opened = new List<string>();
        DataHandler.Instance!.userDetails = new UserDetails { ROULETTE_GAMES = "RouletteTimer" };
        // Both records are inserted ahead of those the builder made and share one game id, so only
        // their order can decide which scene opens.
        SceneManager.Register("Dup", s => LobbyScene.Build(s, l =>
        {
            l.SceneNamewithId.Insert(0, new SceneName { gameId = "RouletteTimer", scenename = "First" });
            l.SceneNamewithId.Insert(1, new SceneName { gameId = "RouletteTimer", scenename = "Second" });
            // Records the scene name instead of loading it.
            l.SceneOpener = opened.Add;
        }));
        SceneManager.LoadScene("Dup", LoadSceneMode.Additive);
        World.Step(1f / 60f);
        var lobby = EngineObject.FindObjectOfType<LobbyManager>()!;
        lobby.gameSlots[0].button!.OnClick.Invoke();
        Assert.Equal(["First"], opened);
    }

    [Fact]
    public void Coin_push_adds_to_the_shown_balance_and_the_record()
    {
        var lobby = OpenLobby(new UserDetails { ROULETTE_GAMES = "RouletteTimer", coin_balance = 1000 });
        Assert.Equal("1000.00", lobby.balance!.Content);
        // The amount is set before the flag, which the lobby takes as the signal in the next frame
        // and then clears.
        Receiver.Coin = 500;
        Receiver.UserAddCoinMsg = true;
        World.Step(1f / 60f);
        Assert.Equal("1500.00", lobby.balance.Content);
        Assert.Equal(1500, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.False(Receiver.UserAddCoinMsg);
    }

    /// <summary>
    /// Valid amounts are added to 1000, so 12.5 and 7 give 1019.5, quoted and padded with blanks or
    /// not. NaN, infinities and numbers too large for a double such as 1e999 count as malformed, as
    /// do values that are not numbers.
    /// </summary>
    public static TheoryData<string[], double> PushCases() => new()
    {
        { ["10", "20", "40"], 1070 },
        { ["\"12.5\"", "\" 7 \""], 1019.5 },
        { ["\"NaN\"", "10"], 1010 },
        { ["\"Infinity\"", "\"-Infinity\"", "\"1e999\"", "1e999", "-1e999"], 1000 },
        { ["\"\"", "\"12abc\"", "true", "[1]", "{\"v\":1}"], 1000 },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Coin_pushes_before_a_frame_all_count_and_malformed_amounts_are_ignored(string[] amounts, double balance)
    {
        // The session key matches the session_id in the messages below.
        Globe.SessionKey = "K1";
        var lobby = OpenLobby(new UserDetails { ROULETTE_GAMES = "RouletteTimer", coin_balance = 1000 });
        foreach (var coins in amounts)
        {
            // The amount is pasted in as raw JSON, which is why the string cases carry their own
            // quotes.
            Globe.Inbox.Enqueue("{\"msg\":\"add_user_coins\",\"coins\":" + coins + ",\"session_id\":\"K1\"}");
        }

        World.Step(1f / 60f);
        World.Step(1f / 60f);
        Assert.Equal(balance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), lobby.balance!.Content);
        Assert.Equal(balance, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.True(Globe.Inbox.IsEmpty);
        // Works out the expected number of log lines from the input itself. Parsing alone is not
        // enough: "NaN" parses, and only the finite check marks it as malformed.
        var malformed = amounts.Count(a => !double.TryParse(a.Trim('"'), System.Globalization.CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d));
        Assert.Equal(malformed, LogSink.Messages.Count(m => m.StartsWith("Malformed UserAddCoin ignored: \"coins\"", StringComparison.Ordinal)));

        // a push in a later frame starts a new sum
        Globe.Inbox.Enqueue("{\"msg\":\"add_user_coins\",\"coins\":5,\"session_id\":\"K1\"}");
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        // Proves that earlier pushes are not added again: 1070 becomes 1075.
        Assert.Equal(balance + 5, DataHandler.Instance.userDetails.coin_balance);
    }

    /// <summary>
    /// The first row differs only in the case of one letter, so the comparison must be
    /// case-sensitive. A null warning means the form is valid and the request goes out.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> PasswordCases() => new()
    {
        { "ana", "old", "New1", "new1", "Password & conform password need to be same" },
        { "ana", "", "a", "a", "Please Check All Field" },
        { "ana", "old", "New1", "New1", null },
    };

    [Theory]
    [MemberData(nameof(PasswordCases))]
    public void Password_change_checks_fields_before_sending(string user, string old, string fresh, string confirm, string? warning)
    {
        var lobby = OpenLobby(new UserDetails { user_name = user, ROULETTE_GAMES = "RouletteTimer" });
        lobby.userNameInputField!.Text = user;
        lobby.oldPasswordInputField!.Text = old;
        lobby.newPasswordInputField!.Text = fresh;
        lobby.confirmPasswordInputField!.Text = confirm;
        // Drops what opening the lobby logged, so a match below can only come from the validation.
        LogSink.Clear();
        lobby.ForgetValidation();
        var sent = LogSink.Messages.Any(m => m.Contains("change_my_password", StringComparison.Ordinal));
        Assert.Equal(warning is null, sent);
        Assert.Equal(warning ?? "", lobby.warningText!.Content);
        // The new password must not reach the log, even when the request is sent.
        Assert.DoesNotContain(LogSink.Messages, m => m.Contains("New1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("old_password_wrong", "Old Password Wrong")]
    [InlineData("password_update_success", "Password update success")]
    public void Password_reply_shows_its_text(string msg, string text)
    {
        var lobby = OpenLobby(new UserDetails { ROULETTE_GAMES = "RouletteTimer" });
        Bus.Dispatch(EventsConstants.AUTH_PASSWORD_UPDATE, $"{{\"session_key\":\"k\",\"msg\":\"{msg}\"}}");
        Assert.Equal(text, lobby.warningText!.Content);
    }

    [Fact]
    public void Greeting_plays_once_per_login_and_announcement_fills_the_strip()
    {
        var lobby = OpenLobby(new UserDetails { user_name = "ana", ROULETTE_GAMES = "RouletteTimer" });
        Assert.True(lobby.lobbyVoice!.ActiveSelf);
        web.Last.Succeed("Double coins tonight!");
        World.Step(1f / 60f);
        Assert.Equal("Double coins tonight!", lobby.WelcomeText!.Content);

        // The old lobby is unloaded and a frame stepped before the next opens, so the search finds
        // the new one. No login happens in between, so the greeting stays silent.
        SceneManager.UnloadSceneAsync(SceneConstants.LOBBY_SCENE);
        World.Step(1f / 60f);
        lobby = OpenLobby(new UserDetails { user_name = "ana", ROULETTE_GAMES = "RouletteTimer" });
        Assert.False(lobby.lobbyVoice!.ActiveSelf);
        // A failed request leaves the default welcome text and a log entry.
        web.Last.Fail("503");
        World.Step(1f / 60f);
        Assert.Equal("Welcome to Velmora", lobby.WelcomeText!.Content);
        Assert.True(LogSink.Contains("Net error"));
    }

    [Fact]
    public void Logout_sends_logout_me_with_the_blank_and_resets_the_link()
    {
        var lobby = OpenLobby(new UserDetails { ROULETTE_GAMES = "RouletteTimer" });
        var resets = 0;
        // Subscribed after the lobby is open, so the count covers the logout alone.
        Bus.Subscribe(EventsConstants.SOCKET_RESET, () => resets++);
        LogSink.Clear();
        lobby.Logout();
        Assert.Equal(1, resets);
        // Compares the raw text, because a check on parsed JSON would not notice the blank after
        // the comma.
        Assert.Contains(LogSink.Messages, m => m.Contains("\"CONNECTIVITY_DEVICE\":\"pc\", \"soft\":", StringComparison.Ordinal));
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        Assert.False(SceneManager.IsLoaded(SceneConstants.LOBBY_SCENE));
    }
}
