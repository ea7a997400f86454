using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Velmora.Sim.Rooms;

namespace Velmora.Sim.Tests;

/// <summary>A bare binary WebSocket peer of the room server, speaking through the simulator's codec.</summary>
internal sealed class RoomTestPeer : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();

    public static async Task<RoomTestPeer> OpenAsync(SimRoomServer rooms)
    {
        var p = new RoomTestPeer();
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        await p._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{rooms.Port}/websocket"), cts.Token);
        await p.SendAsync(0, 0, new SimRoomObject().Set("api", "1.0"));
        Assert.Equal(0, (await p.ReadAsync()).Int("a"));
        return p;
    }

    public Task SendAsync(byte c, short a, SimRoomObject p) => SendRawAsync(SimRoomCodec.Frame(SimRoomServer.Envelope(c, a, p)));

    public async Task SendRawAsync(byte[] bytes)
    {
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        await _ws.SendAsync(bytes, WebSocketMessageType.Binary, true, cts.Token);
    }

    public Task LoginAsync(string user = "demo", string zone = "Velmora") =>
        SendAsync(0, 1, new SimRoomObject().Set("zn", zone).Set("un", user).Set("pw", ""));

    public Task JoinAsync(string room) => SendAsync(0, 4, new SimRoomObject().Set("n", room));

    public Task ExtensionAsync(string cmd, int room, SimRoomObject args) =>
        SendAsync(1, 13, new SimRoomObject().Set("c", cmd).Set("r", room).Set("p", args));

    public async Task<SimRoomObject> ReadAsync()
    {
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        var buffer = new byte[1 << 16];
        var r = await _ws.ReceiveAsync(buffer, cts.Token);
        Assert.True(r.EndOfMessage);
        return SimRoomCodec.Unframe(buffer, r.Count) ?? throw new InvalidDataException("bad frame");
    }

    /// <summary>The next extension response whose "message" is the one named (earlier ones skipped).</summary>
    public async Task<SimRoomObject> ReplyAsync(string message)
    {
        while (true)
        {
            var m = await ReadAsync();
            if (m.Int("c") == 1 && m.Obj("p")?.Obj("p") is { } p && p.Text("message") == message)
                return p;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _ws.Abort();
        _ws.Dispose();
        await Task.CompletedTask;
    }
}

public class RoomServerTests
{
    private static async Task<(SimServer Sim, ManualSimClock Clock, SimRoomServer Rooms, SimTestClient Main)> StartAsync()
    {
        var clock = new ManualSimClock();
        var sim = Sim.Start(clock: clock);
        var rooms = SimRoomServer.StartOn(sim, seed: 7);
        var main = await SimTestClient.ConnectAsync(sim);
        Assert.Equal("user_login_accepted", (string?)(await main.LoginAsync())["msg"]);
        return (sim, clock, rooms, main);
    }

    private static async Task<(RoomTestPeer Peer, string Session)> JoinAsync(SimRoomServer rooms, SimTestClient main, string room, string join, string cmd, int id, string first, string sessionKey)
    {
        var peer = await RoomTestPeer.OpenAsync(rooms);
        await peer.LoginAsync();
        Assert.Equal("demo", (await peer.ReadAsync()).Obj("p")!.Text("un"));
        await peer.JoinAsync(room);
        Assert.Equal(room, (await peer.ReadAsync()).Obj("p")!.Obj("r")!.Text("n"));
        await peer.ExtensionAsync(cmd, id, new SimRoomObject().Set("request", join).Set("sessionId", main.Key).Set("userName", "demo"));
        var reply = await peer.ReplyAsync(first);
        return (peer, reply.Text(sessionKey)!);
    }

    [Theory]
    [InlineData("nobody", "Velmora", 3)]
    [InlineData("demo", "Other", 2)]
    public async Task LoginIsRefusedForAnUnknownZoneOrAUserNotOnTheMainLink(string user, string zone, int code)
    {
        var (sim, _, rooms, main) = await StartAsync();
        await using var _s = sim;
        using var _r = rooms;

        // the main link must stay open (and reachable) for the last login to be taken
        await using var _m = main;
        await using var peer = await RoomTestPeer.OpenAsync(rooms);
        await peer.LoginAsync(user, zone);
        var reply = await peer.ReadAsync();
        Assert.Equal(code, reply.Obj("p")!.Int("ec"));
        await peer.JoinAsync("Skarn_TIMER");
        await peer.SendRawAsync([0x80, 0x00, 0x05, 1, 2, 3]);
        await peer.LoginAsync();
        Assert.Equal("demo", (await peer.ReadAsync()).Obj("p")!.Text("un"));
    }

    [Fact]
    public async Task SkarnRoundTakesTheStakeAndPaysTheCashOutAtNoMoreThanTheFlightReached()
    {
        var (sim, clock, rooms, main) = await StartAsync();
        await using var _s = sim;
        using var _r = rooms;
        await using var _m = main;
        var (peer, session) = await JoinAsync(rooms, main, "Skarn_TIMER", "ADD_ME_IN_Skarn_TIMER", "SkarnTIMER", 1, "skarnstartGamePlay", "session_id");
        await using var _p = peer;
        Assert.NotEqual(main.Key, session);

        // the main link now takes the visit's id
        await main.SendAsync($"{{\"session_key\":\"{session}\",\"msg\":\"Jet_SFS_Game\"}}");
        await sim.WaitForRequestAsync("Jet_SFS_Game", SimTestClient.Timeout);
        Assert.Contains("main Jet_SFS_Game", await Wait(rooms));

        // a request with the main login's key is not this visit's
        await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", main.Key).Set("total_bet", "100.00"));
        await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "999999.00"));
        Assert.Equal(100000.0, (double)(await peer.ReplyAsync("update_winning_amount"))["total_coin"]!);
        await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "100.00"));
        await peer.ReplyAsync("bet_accepted");
        Assert.Equal(99900, sim.GetBalance("demo"));

        rooms.Skarn.BurstPoint = 50;
        clock.Advance(rooms.Skarn.CountdownSeconds + 5.8, 0.1); // e^(0.12·5.8) ≈ 2.0
        var flight = await peer.ReplyAsync("skarnGameRunningTimer");
        Assert.Equal(0, flight.Int("runningTimer"));
        var reached = rooms.Skarn.Multiplier;
        await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "player_jump").Set("jump_time", "40.00")
            .Set("game_id", rooms.Skarn.GameId).Set("sessionId", session));
        var paid = await peer.ReplyAsync("update_winning_amount");
        Assert.Equal(Math.Round(99900 + 100 * reached, 2), (double)paid["total_coin"]!);
        await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "player_jump").Set("jump_time", "1.50")
            .Set("game_id", rooms.Skarn.GameId).Set("sessionId", session));
        rooms.Skarn.BurstPoint = rooms.Skarn.Multiplier + 0.05;
        clock.Advance(1, 0.1);
        var burst = await peer.ReplyAsync("GameBursted");
        Assert.EndsWith(rooms.Skarn.BurstPoint.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), burst.Text("history"));
        Assert.Equal(Math.Round(99900 + 100 * reached, 2), sim.GetBalance("demo"));
        clock.Advance(rooms.Skarn.BurstPause, 0.1);
        await peer.ReplyAsync("NextGameStart");
    }

    private static async Task<List<string>> Wait(SimRoomServer rooms)
    {
        using var limit = new CancellationTokenSource(SimTestClient.Timeout);
        while (rooms.Seen.Count == 0 && !limit.IsCancellationRequested)
            await Task.Delay(5);
        return [.. rooms.Seen];
    }

    private static async Task WaitForLog(SimServer sim, string text)
    {
        using var limit = new CancellationTokenSource(SimTestClient.Timeout);
        while (!sim.Log.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            Assert.False(limit.IsCancellationRequested, $"no log line with '{text}'");
            await Task.Delay(5);
        }
    }

    [Theory]
    [InlineData(4, "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0", "0, 10, 0", 10 * 12 + 10 * 3)]   // the cell and its rank
    [InlineData(5, "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0", "10, 0, 0, 0", "0, 0, 0", 0)]              // neither the cell nor the suit
    [InlineData(8, "0,0,0,0,0,0,0,0,0,0,0,0", "10, 0, 0, 0", "0, 0, 0", 40)]                           // hearts
    public async Task FennicSettlesCardSuitAndRankStakesOnTheDrawnCard(int card, string cells, string suits, string ranks, double win)
    {
        var (sim, clock, rooms, main) = await StartAsync();
        await using var _s = sim;
        using var _r = rooms;
        await using var _m = main;
        var (peer, session) = await JoinAsync(rooms, main, "FN_TIMER", "ADD_ME_IN_FN_TIMER", "FENNIC_TIMER", 2, "startGamePlay", "sessionId");
        await using var _p = peer;
        await peer.ExtensionAsync("FENNIC_TIMER", 2, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session).Set("total_bet", "20")
            .Set("bet_status", "Bets").Set("user_bet_array", cells).Set("inner_bet_array", cells).Set("face_card", suits).Set("flower_card", ranks));
        await peer.ReplyAsync("betAccepted");
        var staked = 100000 - sim.GetBalance("demo");
        rooms.Fennic.NextCard = card;
        clock.Advance(rooms.Fennic.CountdownSeconds, 0.5);
        var result = await peer.ReplyAsync("fntWinNo");
        Assert.Equal((card, win, 100000 - staked + win), (result.Int("winningNo"), (double)result["winningMoney"]!, (double)result["totalMoney"]!));
        Assert.EndsWith("," + card, result.Text("history"));
    }

    // a stake the room accepted is settled as if the player had stayed: Fennic pays the drawn card, Skarn
    // keeps a stake never cashed out; the round log and the next login show it
    [Theory]
    [InlineData("fennic", false)]
    [InlineData("fennic", true)]
    [InlineData("skarn", false)]
    [InlineData("skarn", true)]
    public async Task AStakeLeftInTheRoomIsSettledAtTheDraw(string game, bool dropped)
    {
        var (sim, clock, rooms, main) = await StartAsync();
        await using var _s = sim;
        using var _r = rooms;
        var fennic = game == "fennic";
        var (peer, session) = fennic
            ? await JoinAsync(rooms, main, "FN_TIMER", "ADD_ME_IN_FN_TIMER", "FENNIC_TIMER", 2, "startGamePlay", "sessionId")
            : await JoinAsync(rooms, main, "Skarn_TIMER", "ADD_ME_IN_Skarn_TIMER", "SkarnTIMER", 1, "skarnstartGamePlay", "session_id");
        if (fennic)
        {
            await peer.ExtensionAsync("FENNIC_TIMER", 2, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session).Set("total_bet", "10")
                .Set("inner_bet_array", "0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0").Set("face_card", "0, 0, 0, 0").Set("flower_card", "0, 0, 0"));
            await peer.ReplyAsync("betAccepted");
        }
        else
        {
            await peer.ExtensionAsync("SkarnTIMER", 1, new SimRoomObject().Set("request", "SKARN_BET").Set("sessionId", session).Set("total_bet", "100.00"));
            await peer.ReplyAsync("bet_accepted");
        }
        var (staked, won) = fennic ? (10, 10 * 12) : (100, 0);
        Assert.Equal(100000 - staked, sim.GetBalance("demo"));

        // the room socket goes either way; a leave also tells the main link, then logs out
        var closedPeers = sim.Log.Count(l => l.Contains("closed", StringComparison.Ordinal) && l.StartsWith("[rooms] peer", StringComparison.Ordinal));
        await peer.DisposeAsync();
        if (!dropped)
        {
            await main.SendAsync($"{{\"msg\":\"{(fennic ? "REMOVE_ME_IN_FNT" : "leave_me_from_Skarn_TIMER")}\",\"session_key\":\"{session}\",\"CONNECTIVITY_DEVICE\":\"D\",\"soft\":\"S\"}}");
            await main.SendAsync(main.Logout());
        }
        await main.DisposeAsync();
        using (var limit = new CancellationTokenSource(SimTestClient.Timeout))
        {
            while (sim.Log.Count(l => l.Contains("closed", StringComparison.Ordinal) && l.StartsWith("[rooms] peer", StringComparison.Ordinal)) == closedPeers
                || sim.ConnectionOf("demo") is not null)
                await Task.Delay(5, limit.Token);
        }

        if (fennic)
        {
            rooms.Fennic.NextCard = 4;
            clock.Advance(rooms.Fennic.CountdownSeconds, 0.5);
        }
        else
        {
            rooms.Skarn.BurstPoint = 1.5;
            clock.Advance(rooms.Skarn.CountdownSeconds + 5, 0.1);
        }

        await using var again = await SimTestClient.ConnectAsync(sim);
        Assert.Equal(100000 - staked + won, (double)(await again.LoginAsync())["coin_balance"]!);
        var round = Assert.Single(sim.Rounds().Last(fennic ? Velmora.Sim.History.SimRoundLog.Fennic : Velmora.Sim.History.SimRoundLog.Skarn, "demo", 10));
        Assert.Equal((staked, won), (round.TotalBet, round.WinningMoney));
    }

    [Theory]
    [InlineData("0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0")]      // below the cell minimum
    [InlineData("0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0", "5000, 0, 0, 0")]   // over the outer maximum
    [InlineData("0, 0, 0, 0, -5, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0")]     // negative
    [InlineData("0, 0, 0", "0, 0, 0, 0")]                                 // short list
    public async Task FennicRefusesSlipsOutsideTheLimitsOrMalformed(string cells, string suits)
    {
        var (sim, _, rooms, main) = await StartAsync();
        await using var _s = sim;
        using var _r = rooms;
        await using var _m = main;
        var (peer, session) = await JoinAsync(rooms, main, "FN_TIMER", "ADD_ME_IN_FN_TIMER", "FENNIC_TIMER", 2, "startGamePlay", "sessionId");
        await using var _p = peer;
        await peer.ExtensionAsync("FENNIC_TIMER", 2, new SimRoomObject().Set("request", "FENNIC_TIMER_BET").Set("sessionId", session)
            .Set("inner_bet_array", cells).Set("face_card", suits).Set("flower_card", "0, 0, 0"));
        await WaitForLog(sim, "slip refused");
        Assert.Equal(100000, sim.GetBalance("demo"));
    }
}
