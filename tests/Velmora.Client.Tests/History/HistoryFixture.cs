/*
 * Supplies the shared ground for the history tests: a user, a screen without a game scene, and
 * builders for the service's JSON. A typical test calls UseHistoryPort, makes a TestGame, passes
 * it to Screen, and feeds the view with Greeting and then Reply. Several settings live in statics
 * such as Globe and Receiver, so Dispose puts back the browser switch for the next test.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Client.History;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.History;

/// <summary>A history screen on a bare root, with a logged-in user and the service on a loopback port.</summary>
public abstract class HistoryTest : ClientTest
{
    /// <summary>
    /// With withUser false neither the user record nor the session key is set, for subclasses whose
    /// boot and login supply them. Otherwise "demo" and "GAMEKEY" are what a request carries as
    /// USER_NAME and session_id.
    /// </summary>
    protected HistoryTest(bool withUser = true)
    {
        if (!withUser)
        {
            return;
        }

        var data = GameObject.CreateIn(Boot, "Data").AddComponent<DataHandler>();
        World.Step(1f / 60f);
        data.userDetails = new UserDetails { user_name = "demo" };
        Globe.SessionKey = "GAMEKEY";
    }

    /// <summary>
    /// The browser switch is static and would otherwise carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        Receiver.isWebGL = false;
        base.Dispose();
    }

    /// <summary>
    /// Builds the view on a stretched canvas and runs one frame, so callers get a screen that has
    /// already been stepped once.
    /// </summary>
    protected HistoryView Screen(HistoryGame game)
    {
        var root = GameObject.CreateIn(Boot, "Root");
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        var view = HistoryScreen.Build(root.Transform, game);
        World.Step(1f / 60f);
        return view;
    }

    /// <summary>A game of the test's own, so its counter and gate are the test's.</summary>
    protected static HistoryGame TestGame(HistoryColumns columns = HistoryColumns.HandNumberBetWin, HistoryHeader header = HistoryHeader.Totals,
        HistoryCountList countBy = HistoryCountList.WinningNo) =>
        new("TestHistory", "ro_ti") { Title = "TEST", Columns = columns, Header = header, CountBy = countBy };

    /// <summary>
    /// Points the client at loopback; call it before the exchange starts. The short connect
    /// time-out keeps a failing test from hanging.
    /// </summary>
    protected static void UseHistoryPort(int port) =>
        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", HistoryPort = port, ConnectTimeoutSeconds = 3 });

    /// <summary>
    /// One string array per row in view order, holding the content of each Text found under the
    /// row, so a cell's index is its column.
    /// </summary>
    protected static string[][] Rows(HistoryView view) =>
        [.. view.Rows.Select(r => r.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray())];

    protected static void Frames(int n = 2) => World.StepFrames(n, 1f / 60f);

    protected static string Greeting(string key = "HISTKEY") => "{\"msg\":\"user_session_key\",\"session_key\":\"" + key + "\"}";

    /// <summary>An answer whose rounds are given oldest first, as the service lists them.</summary>
    protected static string Reply(params (string Hand, int Number, double Bet, double Won, int Slot)[] rounds) =>
        ReplyLists([.. rounds.Select(r => r.Hand)], [.. rounds.Select(r => r.Number)], [.. rounds.Select(r => r.Bet)], [.. rounds.Select(r => r.Won)], [.. rounds.Select(r => r.Slot)]);

    /// <summary>
    /// The rounds travel as parallel arrays: entry i of each list belongs to round i. Lengths are
    /// not checked here, so the caller decides whether they match.
    /// </summary>
    protected static string ReplyLists(string[] hands, int[] numbers, double[] bets, double[] wins, int[] slots) => new JsonObject
    {
        ["session_key"] = "HISTKEY",
        ["msg"] = "info_details_received",
        ["winning_money"] = new JsonArray([.. wins.Select(w => (JsonNode)w)]),
        ["total_bet"] = new JsonArray([.. bets.Select(b => (JsonNode)b)]),
        ["hand_id"] = new JsonArray([.. hands.Select(h => (JsonNode)h)]),
        ["winning_no"] = new JsonArray([.. numbers.Select(n => (JsonNode)n)]),
        ["slot_no"] = new JsonArray([.. slots.Select(n => (JsonNode)n)]),
        ["game"] = "x",
    }.ToJsonString();

    /// <summary>
    /// Makes a distinct round from k, with the number kept within 0 to 36 by the remainder and a
    /// win on even k only. Round(2) is H002, number 2, bet 20, won 70, slot 2; Round(3) is H003,
    /// number 3, bet 30, won 0, slot 3.
    /// </summary>
    protected static (string, int, double, double, int) Round(int k) =>
        ("H" + k.ToString("D3", CultureInfo.InvariantCulture), k % 37, 10 * k, k % 2 == 0 ? 35 * k : 0, k);
}
