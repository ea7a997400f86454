/*
 * Drives the receiver's message routing by hand: a test puts JSON text in Globe.Inbox, calls
 * Receiver.RouteInbox, then checks which bus events fired, with what payload, and what was logged.
 * Which event a message raises can depend on SocketController.ActiveGame, and registered game
 * routers are asked before the main table. Inbox, session key and active game are static, so each
 * test sets what it relies on and subscribes before routing. One test lets a world frame do the
 * routing instead of calling it directly.
 */
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>
/// Tests in one xunit collection don't run in parallel, which these need because they write to
/// shared statics such as Globe.SessionKey and SocketController.ActiveGame.
/// </summary>
[Collection("engine")]
public class RoutingTests : ClientTest
{
    /// <summary>
    /// Handlers append here in firing order, so comparing the whole list checks order, payload and
    /// the absence of extra events. xunit builds a new instance per test case, so it starts empty.
    /// </summary>
    private readonly List<(string Name, string? Payload)> events = [];

    /// <summary>
    /// Plain concatenation with nothing escaped, so msg must be JSON-safe and extra must bring its
    /// own leading comma: Message("a", ",\"i\":1") gives {"msg":"a","i":1}.
    /// </summary>
    private static string Message(string msg, string extra = "") => "{\"msg\":\"" + msg + "\"" + extra + "}";

    // message name, active game, event, payload: "raw" (the whole text), "none", or the exact string
    public static TheoryData<string, string, string, string> Routes => new()
    {
        { "user_already_logged_in", "MainMenu", "AUTH_LOGIN_FAILED", "user_already_logged_in" },
        { "user_not_exist", "MainMenu", "AUTH_LOGIN_FAILED", "user_not_exist" },
        { "incorrrect_password", "MainMenu", "AUTH_LOGIN_FAILED", "incorrrect_password" },
        { "version_wrong", "MainMenu", "AUTH_VERSION_WRONG", "none" },
        { "old_password_wrong", "Lobby", "AUTH_PASSWORD_UPDATE", "raw" },
        { "password_update_success", "Lobby", "AUTH_PASSWORD_UPDATE", "raw" },
        { "BET_ACCEPTED", "Pavrel_Apk", "PV_BET_ACCEPTED", "none" },
        { "BET_ACCEPTED", "Tomsek_Apk", "TK_BET_ACCEPTED", "none" },
        { "BET_ACCEPTED", "RouletteTimer", "ROULETTE_TIMER_BET_ACCEPTED", "none" },
        { "BET_ACCEPTED", "Andar_Bahar_Timer", "ANDAR_BAHAR_BET_ACCEPTED", "none" },
        { "BET_ACCEPTED", "HolvaneAPK", "TRIPLE_BET_ACCEPTED", "none" },
        { "TK_roulette_current_time", "Tomsek_Apk", "TK_CURRENT_TIME", "raw" },
        { "Reconnect_response_tomsek_timer", "Tomsek_Apk", "TK_CURRENT_TIME", "raw" },
        { "TK_roulette_timer_update", "Tomsek_Apk", "TK_12TH_TIMER_UPDATE", "raw" },
        { "TK_roulette_timer_result", "Tomsek_Apk", "TK_RESULT", "raw" },
        { "triple_current_time", "HolvaneAPK", "HOLVANE_CURRENT_TIME", "raw" },
        { "triple_timer_update", "HolvaneAPK", "HOLVANE_12TH_TIMER_UPDATE", "none" },
        { "triple_timer_result", "HolvaneAPK", "HOLVANE_RESULT", "raw" },
        { "PV_roulette_current_time", "Pavrel_Apk", "PV_CURRENT_TIME", "raw" },
        { "Reconnect_response_pavrel_timer", "Pavrel_Apk", "PV_CURRENT_TIME", "raw" },
        { "PV_roulette_timer_update", "Pavrel_Apk", "PV_12TH_TIMER_UPDATE", "raw" },
        { "PV_roulette_timer_result", "Pavrel_Apk", "PV_RESULT", "raw" },
        { "roulette_current_time", "RouletteTimer", "ROULETTE_CURRENT_TIME", "raw" },
        { "roulette_timer_update", "RouletteTimer", "ROULETTE_12TH_TIMER_UPDATE", "raw" },
        { "roulette_timer_result", "RouletteTimer", "ROULETTE_RESULT", "raw" },
        { "drv_rou_normal_history", "Lobby", "DREVIN_HISTORY", "raw" },
        { "drv_roulette_normal_result", "Lobby", "DREVIN_RESULT", "raw" },
        { "nor_mendor_current_time", "Lobby", "MENDOR_CURRENT_TIME", "raw" },
        { "slot_result", "SlotGame", "SLOT_GAME_RESULT", "raw" },
        { "slot_normal_history", "SlotGame", "SLOT_HISTORY", "raw" },
        { "ab_current_time", "Andar_Bahar_Timer", "ANDAR_BAHAR_CURRENT_TIME", "raw" },
        { "AB_current_time", "Andar_Bahar_Timer", "ANDAR_BAHAR_12TH_TIMER_UPDATE", "raw" },
        { "AB_timer_result", "Andar_Bahar_Timer", "ANDAR_BAHAR_RESULT", "raw" },
        { "AB_timer_joker_card", "Andar_Bahar_Timer", "ANDAR_BAHAR_JOKER", "raw" },
        { "AB_timer_history", "Andar_Bahar_Timer", "ANDAR_BAHAR_HISTORY", "raw" },
    };

    /// <summary>
    /// Runs once per row of Routes. BET_ACCEPTED has five rows that differ only in active game and
    /// event, which pins down the choice by game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Routes_each_message_to_its_event(string msg, string activeGame, string eventName, string payload)
    {
        SocketController.ActiveGame = activeGame;
        // The subscription has to match how the event is raised, with or without a string. The
        // "none" branch records null so that both kinds compare in one list.
        if (payload == "none")
        {
            Bus.Subscribe(eventName, () => events.Add((eventName, null)));
        }
        else
        {
            Bus.Subscribe<string>(eventName, p => events.Add((eventName, p)));
        }

        // The extra fields and the non-ASCII letter make a "raw" comparison fail if the text is
        // cut, rebuilt or re-encoded on its way to the listener.
        var text = Message(msg, ",\"running_timer\":55,\"note\":\"é\"");
        Assert.True(Globe.Inbox.Enqueue(text));
        Assert.Equal(1, Receiver.RouteInbox());

        // A "none" row expects null and a "raw" row the full JSON text. Other values stand for
        // themselves, so the user_not_exist row expects the bare string user_not_exist.
        var expected = payload switch { "none" => null, "raw" => text, _ => payload };
        Assert.Equal([(eventName, expected)], events);
        Assert.False(LogSink.Contains("No listeners found for event: "));
        Assert.True(Globe.Inbox.IsEmpty);
    }

    /// <summary>
    /// These games have no BET_ACCEPTED row in Routes. The message must still count as handled: the
    /// active game is logged, but neither the missing-listener nor the missing-router line appears.
    /// </summary>
    [Theory]
    [InlineData("Lobby")]
    [InlineData("Rondex_Timer")]
    [InlineData("Baccarat")]
    public void Bet_accepted_in_a_game_without_an_entry_is_consumed_silently(string activeGame)
    {
        SocketController.ActiveGame = activeGame;
        Globe.Inbox.Enqueue(Message("BET_ACCEPTED"));
        Receiver.RouteInbox();
        // The logged pieces run together without separators; for Lobby the text is
        // "SocketController.ActiveGame LobbyJsonData.msgBET_ACCEPTED".
        Assert.True(LogSink.Contains("SocketController.ActiveGame " + activeGame + "JsonData.msgBET_ACCEPTED"));
        Assert.False(LogSink.Contains("No listeners found for event: "));
        Assert.False(LogSink.Contains("no router for"));
    }

    /// <summary>
    /// One message raises two events, and the order matters: a listener that reacts to the login
    /// success can count on the user data having been delivered already.
    /// </summary>
    [Fact]
    public void Login_accepted_gives_user_data_then_success()
    {
        var text = "{\"msg\":\"user_login_accepted\",\"user_name\":\"ana\",\"coin_balance\":500}";
        Bus.Subscribe<string>(EventsConstants.USER_DATA, p => events.Add((EventsConstants.USER_DATA, p)));
        Bus.Subscribe(EventsConstants.AUTH_LOGIN_SUCCESS, () => events.Add((EventsConstants.AUTH_LOGIN_SUCCESS, null)));
        Globe.Inbox.Enqueue(text);
        Receiver.RouteInbox();
        Assert.Equal([(EventsConstants.USER_DATA, text), (EventsConstants.AUTH_LOGIN_SUCCESS, null)], events);
    }

    [Fact]
    public void The_greeting_sets_the_session_key_once_and_the_next_message_is_routed()
    {
        // The greeting names its type in msg like other messages, but here msg comes last, so the
        // key must be found whatever the field order.
        Globe.Inbox.Enqueue("{\"last_data_received\":\"x\",\"session_key\":\"K1\",\"msg\":\"user_session_key\"}");
        Globe.Inbox.Enqueue(Message("incorrrect_password"));
        Bus.Subscribe<string>(EventsConstants.AUTH_LOGIN_FAILED, p => events.Add(("failed", p)));
        // The greeting counts as a routed message too, hence 2 although only one event is
        // recorded.
        Assert.Equal(2, Receiver.RouteInbox());
        Assert.Equal("K1", Globe.SessionKey);
        Assert.Equal([("failed", "incorrrect_password")], events);

        // Overwriting the key by hand shows that the greeting was used up: a pass over an empty
        // inbox returns 0 and must not put K1 back.
        Globe.SessionKey = "changed by a game";
        Assert.Equal(0, Receiver.RouteInbox());
        Assert.Equal("changed by a game", Globe.SessionKey);
    }

    /// <summary>
    /// The session id has to match exactly. "k1" differs from "K1" only in case and is still turned
    /// away.
    /// </summary>
    [Theory]
    [InlineData("K1", true)]
    [InlineData("K2", false)]
    [InlineData("k1", false)]
    public void Add_coins_counts_only_for_this_session(string sessionId, bool counts)
    {
        Globe.SessionKey = "K1";
        Globe.Inbox.Enqueue("{\"msg\":\"add_user_coins\",\"coins\":500,\"session_id\":\"" + sessionId + "\"}");
        Receiver.RouteInbox();
        Assert.Equal(counts, Receiver.UserAddCoinMsg);
        // On a mismatch Coin stays 0 and the flag stays false, yet the message is consumed, as the
        // empty inbox at the end shows.
        Assert.Equal(counts ? 500 : 0, Receiver.Coin);
        // The same two lines are checked in both logs: RawLog holds the real values, while LogSink
        // must show *** in their place.
        Assert.True(RawLog.Contains("Globe.SessionKey ----> K1"));
        Assert.True(RawLog.Contains("UserCoin.session_key ----> " + sessionId));
        Assert.True(LogSink.Contains("Globe.SessionKey ----> ***"));
        Assert.True(LogSink.Contains("UserCoin.session_key ----> ***"));
        Assert.True(Globe.Inbox.IsEmpty);
    }

    /// <summary>
    /// Each handler samples its flag at the moment it is called. If a flag were set only after the
    /// event was raised, the list would hold false for it, even though the flag looks right once
    /// RouteInbox returns.
    /// </summary>
    [Fact]
    public void Flags_are_set_before_the_dispatch()
    {
        var seen = new List<bool>();
        Bus.Subscribe<string>(EventsConstants.SLOT_GAME_RESULT, _ => seen.Add(Receiver.SlotResult));
        Bus.Subscribe<string>(EventsConstants.TK_CURRENT_TIME, _ => seen.Add(Receiver.TomsekReceiverMessage));
        Bus.Subscribe<string>(EventsConstants.PV_CURRENT_TIME, _ => seen.Add(Receiver.PavrelReceiverMessage));
        Globe.Inbox.Enqueue(Message("slot_result"));
        Globe.Inbox.Enqueue(Message("Reconnect_response_tomsek_timer"));
        Globe.Inbox.Enqueue(Message("Reconnect_response_pavrel_timer"));
        Receiver.RouteInbox();
        Assert.Equal([true, true, true], seen);
    }

    /// <summary>
    /// Names are matched to the letter. Routes lists "incorrrect_password" with three r's, so both
    /// two-r spellings here find no router. A message without msg is reported under an empty name.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"Incorrect_password\"}", "Incorrect_password")]
    [InlineData("{\"msg\":\"incorrect_password\"}", "incorrect_password")]
    [InlineData("{\"no_msg\":1}", "")]
    [InlineData("{\"msg\":\"BET_REJECTED\"}", "BET_REJECTED")]
    public void A_message_nobody_takes_is_logged_once_and_dropped(string text, string name)
    {
        Globe.Inbox.Enqueue(text);
        Receiver.RouteInbox();
        // The second pass shows that the message isn't kept for another try; if it were, the log
        // count would be 2.
        Receiver.RouteInbox();
        Assert.Equal(1, LogSink.Count("Receiver: no router for \"" + name + "\"; dropped"));
        Assert.True(Globe.Inbox.IsEmpty);
    }

    [Fact]
    public void Game_routers_come_first_in_registration_order()
    {
        // Both routers want BET_ACCEPTED, so who gets it reveals the order. BET_REJECTED and
        // baccarat_result each have one taker and show that an unclaimed message moves on to the
        // next router.
        var pellax = new ScriptedRouter("pellax", "BET_ACCEPTED", "BET_REJECTED");
        var baccarat = new ScriptedRouter("baccarat", "baccarat_result", "BET_ACCEPTED");
        Receiver.RegisterGameRouter(pellax);
        Receiver.RegisterGameRouter(baccarat);
        // Registering twice must neither move pellax behind baccarat, which would then take
        // BET_ACCEPTED, nor leave a second entry that outlives the single unregister below.
        Receiver.RegisterGameRouter(pellax);
        SocketController.ActiveGame = "RouletteTimer";
        Bus.Subscribe(EventsConstants.ROULETTE_TIMER_BET_ACCEPTED, () => events.Add(("main", null)));

        foreach (var m in new[] { "BET_ACCEPTED", "baccarat_result", "BET_REJECTED" })
        {
            Globe.Inbox.Enqueue(Message(m));
        }

        Receiver.RouteInbox();
        Assert.Equal(["pellax:BET_ACCEPTED", "pellax:BET_REJECTED"], pellax.Taken);
        Assert.Equal(["baccarat:baccarat_result"], baccarat.Taken);
        // The main table has a listener for this game's BET_ACCEPTED, so an empty list proves that
        // a claimed message stops at the game router.
        Assert.Empty(events);

        // gone with its scene: the main table takes BET_ACCEPTED again
        Receiver.UnregisterGameRouter(pellax);
        Receiver.UnregisterGameRouter(baccarat);
        Globe.Inbox.Enqueue(Message("BET_ACCEPTED"));
        Receiver.RouteInbox();
        Assert.Equal([("main", null)], events);
    }

    /// <summary>
    /// Uses the installed boot components instead of calling RouteInbox, so it also covers the
    /// per-frame pump and the values set at startup.
    /// </summary>
    [Fact]
    public void Every_message_of_a_frame_is_routed_in_order_through_the_component()
    {
        InstallBoot();
        Bus.Subscribe<string>(EventsConstants.ROULETTE_RESULT, p => events.Add(("r", p)));
        Bus.Subscribe<string>(EventsConstants.TK_RESULT, p => events.Add(("t", p)));
        // Two events alternate, even i to roulette and odd i to TK, so swapped or grouped messages
        // would break the r, t, r, t pattern.
        for (var i = 0; i < 50; i++)
        {
            Globe.Inbox.Enqueue(Message(i % 2 == 0 ? "roulette_timer_result" : "TK_roulette_timer_result", ",\"i\":" + i));
        }

        // A single frame must drain all 50 messages; a limit of one message per frame would leave
        // 49 behind.
        World.Step(1f / 60f);
        Assert.Equal(50, events.Count);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? "r" : "t"), events.Select(e => e.Name));
        // The last index is 49, which is odd, so the final entry is a "t" whose payload still
        // carries its own number.
        Assert.EndsWith(",\"i\":49}", events[^1].Payload, StringComparison.Ordinal);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(Globe.Version, Receiver.Version);
    }

    [Fact]
    public void A_failing_listener_costs_only_its_own_message()
    {
        // Switched off so that the listener's exception ends up as an error in the log, where the
        // test counts it, instead of failing the test.
        World.RethrowExceptions = false;
        Bus.Subscribe<string>(EventsConstants.ROULETTE_RESULT, _ => throw new InvalidOperationException("listener broke"));
        Bus.Subscribe<string>(EventsConstants.TK_RESULT, p => events.Add(("t", p)));
        Globe.Inbox.Enqueue(Message("roulette_timer_result"));
        Globe.Inbox.Enqueue(Message("TK_roulette_timer_result"));
        Receiver.RouteInbox();
        // After two passes the second message has arrived once and the error is logged once, so
        // the failing message is neither blocking the queue nor retried.
        Receiver.RouteInbox();
        Assert.Single(events);
        Assert.Equal(1, LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("listener broke", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Game router double that claims a fixed set of names and records what it took, prefixed with
    /// its own name.
    /// </summary>
    private sealed class ScriptedRouter(string name, params string[] names) : IMessageRouter
    {
        public List<string> Taken { get; } = [];

        /// <summary>
        /// Returning true claims the message and ends the search; false offers it to the next
        /// router. Only claimed messages reach Taken, so a refused one leaves no trace here.
        /// </summary>
        public bool TryHandle(InboundMessage message)
        {
            if (!names.Contains(message.Msg))
            {
                return false;
            }

            Taken.Add(name + ":" + message.Msg);
            return true;
        }
    }
}
