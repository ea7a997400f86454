/*
 * Checks the service that answers a player's recent rounds from the simulator's round log, over
 * plain TCP and over an enciphered WebSocket. A test logs a player in on a game connection, puts
 * rounds in the log, opens a second connection to the service and sends an info request. That
 * request carries two keys: the game connection's as session_id, and the one from the service's
 * greeting as session_key. The login must come first, since a player who is not logged in gets no
 * answer. The roulette test instead plays a spin and reads the log directly.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Sim.History;
using Velmora.Sim.Http;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

public class HistoryServiceTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task AnswersTheLoggedInPlayersLastRoundsOldestFirst()
    {
        await using var sim = Sim.Start();
        using var service = SimHistoryService.StartOn(sim);
        await using var game = await SimTestClient.ConnectAsync(sim);
        await game.LoginAsync();
        // Distinct values make a column that is out of step with the others show up: round k has
        // number k and stake 10k, and round 4 alone wins.
        for (var k = 1; k <= 5; k++)
        {
            sim.Rounds().Add(SimRoundLog.RouletteTimer, "demo", "RT" + k, k, 10 * k, k == 4 ? 360 : 0);
        }

        // A round of another game, newer than the five; it would take a place among the last three
        // if the service did not filter by GAME.
        sim.Rounds().Add(SimRoundLog.Tomsek, "demo", "TK1", 9, 99, 0);

        await using var h = await SimTestClient.ConnectAsync(service.Port, SimHistoryService.Greeting);
        await h.SendAsync(Info(h.Key, game.Key, "3", SimRoundLog.RouletteTimer));
        var answer = await h.ReadMessageAsync();

        Assert.Equal(["session_key", "msg", "winning_money", "total_bet", "hand_id", "winning_no", "slot_no", "game"], answer.Select(p => p.Key));
        Assert.Equal(SimHistoryService.Answer, (string?)answer["msg"]);
        // COUNT 3 out of five rounds keeps the newest three, listed oldest first; the other arrays
        // line up with hand_id by index.
        Assert.Equal(["RT3", "RT4", "RT5"], answer["hand_id"]!.AsArray().Select(n => (string)n!));
        Assert.Equal([30d, 40, 50], answer["total_bet"]!.AsArray().Select(n => (double)n!));
        Assert.Equal([0d, 360, 0], answer["winning_money"]!.AsArray().Select(n => (double)n!));
        Assert.Equal([3, 4, 5], answer["winning_no"]!.AsArray().Select(n => (int)n!));
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise valid request. {game} and {hist} are filled in by
    /// the test, because the keys exist only once both connections are open.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "another exchange's key", """{"USER_NAME":"demo","session_id":"{game}","session_key":"nope","COUNT":"2","GAME":"ro_ti","msg":"info"}""" },
        { "a game key that is not the player's", """{"USER_NAME":"demo","session_id":"nope","session_key":"{hist}","COUNT":"2","GAME":"ro_ti","msg":"info"}""" },
        { "a player who is not logged in", """{"USER_NAME":"ghost","session_id":"{game}","session_key":"{hist}","COUNT":"2","GAME":"ro_ti","msg":"info"}""" },
        { "a count that is not a whole number", """{"USER_NAME":"demo","session_id":"{game}","session_key":"{hist}","COUNT":"-2","GAME":"ro_ti","msg":"info"}""" },
        { "another message", """{"USER_NAME":"demo","session_id":"{game}","session_key":"{hist}","COUNT":"2","GAME":"ro_ti","msg":"infos"}""" },
        { "broken JSON", "{\"USER_NAME\":\"demo\",\"session_id\":" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task GivesNothingToARequestItCannotTrustAndStaysOpen(string why, string template)
    {
        await using var sim = Sim.Start();
        using var service = SimHistoryService.StartOn(sim);
        await using var game = await SimTestClient.ConnectAsync(sim);
        await game.LoginAsync();
        sim.Rounds().Add(SimRoundLog.RouletteTimer, "demo", "RT1", 1, 10, 0);
        await using var h = await SimTestClient.ConnectAsync(service.Port, SimHistoryService.Greeting);

        await h.SendAsync(template.Replace("{game}", game.Key, StringComparison.Ordinal).Replace("{hist}", h.Key, StringComparison.Ordinal));
        // Silence is the refusal, so the test waits 300 ms for nothing; the row's label serves as
        // the failure message.
        Assert.True(await h.NothingWithinAsync(Quiet), why);

        // A valid request on the same connection proves it was left open, and its one-round answer
        // is the first thing to arrive.
        await h.SendAsync(Info(h.Key, game.Key, "2", SimRoundLog.RouletteTimer));
        Assert.Single((await h.ReadMessageAsync())["hand_id"]!.AsArray());
    }

    [Fact]
    public async Task AnAnswerHoldsAtMostTheCapWhateverTheCount()
    {
        await using var sim = Sim.Start();
        using var service = SimHistoryService.StartOn(sim);
        await using var game = await SimTestClient.ConnectAsync(sim);
        await game.LoginAsync();
        // Twenty rounds more than the log holds. Names count from 0, so the newest is BA followed
        // by Capacity + 19, and it must still be there while the log stays at Capacity.
        for (var k = 0; k < SimRoundLog.Capacity + 20; k++)
        {
            sim.Rounds().Add(SimRoundLog.Baccarat, "demo", "BA" + k, 0, 10, 0);
        }

        Assert.Equal(SimRoundLog.Capacity, sim.Rounds().Count(SimRoundLog.Baccarat, "demo"));

        await using var h = await SimTestClient.ConnectAsync(service.Port, SimHistoryService.Greeting);
        await h.SendAsync(Info(h.Key, game.Key, "100000", SimRoundLog.Baccarat));
        var hands = (await h.ReadMessageAsync())["hand_id"]!.AsArray();
        // Two limits apply: the log keeps Capacity rounds for a game and player, and one answer
        // carries MaxRounds of them even when COUNT asks for 100000.
        Assert.Equal(SimHistoryService.MaxRounds, hands.Count);
        Assert.Equal("BA" + (SimRoundLog.Capacity + 19), (string?)hands[^1]);
    }

    [Fact]
    public async Task TheWebSocketFormEnciphersBothWays()
    {
        await using var sim = Sim.Start();
        using var service = SimHistoryService.StartOn(sim);
        await using var game = await SimTestClient.ConnectAsync(sim);
        await game.LoginAsync();
        sim.Rounds().Add(SimRoundLog.Holvane, "demo", "TR1", 123, 50, 0, slotNo: 4);
        // Built from the simulator's own key, so the client can read the greeting and write the
        // request in the form the service uses.
        var cipher = new SimCipher(sim.Settings.CipherKey);

        using var ws = new ClientWebSocket();
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        await ws.ConnectAsync(new Uri("ws://127.0.0.1:" + service.WebSocketPort + "/"), cts.Token);
        var greeting = JsonNode.Parse(cipher.Decrypt(await ReceiveText(ws, cts.Token)))!;
        Assert.Equal(SimHistoryService.Greeting, (string?)greeting["msg"]);

        var request = Info((string)greeting["session_key"]!, game.Key, "1", SimRoundLog.Holvane);
        await ws.SendAsync(Encoding.UTF8.GetBytes(cipher.Encrypt(request)), WebSocketMessageType.Text, true, cts.Token);
        var answer = JsonNode.Parse(cipher.Decrypt(await ReceiveText(ws, cts.Token)))!;
        Assert.Equal(4, (int)answer["slot_no"]![0]!);
        Assert.Equal(123, (int)answer["winning_no"]![0]!);
    }

    [Fact]
    public async Task TheRouletteTablesLogEveryStakedRound()
    {
        await using var sim = Sim.Start();
        sim.AddTable(new DrevinTable(3));
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        var bets = new int[37];
        bets[7] = 10;
        var spin = new JsonObject
        {
            ["bet_no"] = new JsonArray([.. bets.Select(b => (JsonNode)b)]),
            ["group_bet"] = new JsonArray(),
            ["total_bet"] = 10,
            ["session_key"] = c.Key,
            ["msg"] = "drv_roulette_normal_bet",
        };
        await c.SendAsync(spin.ToJsonString());
        var result = await c.ReadMessageAsync();

        var round = Assert.Single(sim.Rounds().Last(SimRoundLog.Drevin, "demo", 10));
        // The test does not assume which number was drawn, so the logged round is compared with
        // what the reply told the client.
        Assert.Equal(((string?)result["hand_id"], (int)result["winning_no"]!, 10d, (double)result["winning_money"]!),
            (round.HandId, round.WinningNo, round.TotalBet, round.WinningMoney));
    }

    private static string Info(string historyKey, string gameKey, string count, string game) => new JsonObject
    {
        ["USER_NAME"] = "demo",
        ["session_id"] = gameKey,
        ["session_key"] = historyKey,
        ["COUNT"] = count,
        ["GAME"] = game,
        ["msg"] = "info",
    }.ToJsonString();

    /// <summary>
    /// Takes one message in a single receive. A message that came in pieces or did not fit the 64
    /// KB buffer fails the assert instead of being decrypted half read.
    /// </summary>
    private static async Task<string> ReceiveText(ClientWebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        var r = await ws.ReceiveAsync(buffer, ct);
        Assert.True(r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, r.Count);
    }
}
