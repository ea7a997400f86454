/*
 * Plays one crash round and one card round through the client's scenes against an in-process
 * simulator and room server, then compares the client's balance with the server's. StartAndLogIn
 * starts both servers, points the client at their ports and returns after the user record has
 * arrived. Pump then drives everything: it steps the engine until a condition holds and, unless
 * told not to, moves the server clock by the same amount. Each test ends up owning the returned
 * servers and waits on game or server state before its next action, because replies arrive over
 * real sockets.
 */
using System.Diagnostics;
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Crash;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Rooms;

namespace Velmora.Client.Tests.Rooms;

/// <summary>Whole rounds against the simulator's main link and room server on loopback, the server clock in step with the frames.</summary>
[Collection("engine")]
public class RoomEndToEndTests : ClientTest
{
    private const float Frame = 0.1f;

    protected (SimServer Sim, ManualSimClock Clock, SimRoomServer Rooms) StartAndLogIn()
    {
        var clock = new ManualSimClock();
        var sim = SimServer.StartNew(SimSettings.ForTests(), clock);
        var rooms = SimRoomServer.StartOn(sim, seed: 11);
        // Both servers must be running by now, since the client's settings take the ports they
        // report.
        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", GamePort = sim.GamePort, SFSIP = "127.0.0.1", RoomPort = rooms.Port, ConnectTimeoutSeconds = 3 });
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        ClientBoot.Install(Boot, connect: true);
        // The login message carries the session key that the greeting brings, so it can't be built
        // before this wait ends.
        Pump(() => Globe.SessionKey.Length > 0, "the greeting", clock, advance: false);
        UserAuthController.playerName = "demo";
        SendServerMsg.SendMsg(JsonRecord.ToJson(new UserClass
        {
            msg = "login",
            user_name = "demo",
            password = "demo123",
            session_key = Globe.SessionKey,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = sim.Settings.ClientVersion,
        }));
        Pump(() => DataHandler.Instance?.userDetails is not null, "the user record", clock, advance: false);
        return (sim, clock, rooms);
    }

    /// <summary>
    /// Checks the condition before each step, so one that already holds costs no frame. The limit
    /// is 40 seconds of real time, not of simulated time.
    /// </summary>
    protected static void Pump(Func<bool> condition, string what, ManualSimClock clock, bool advance = true)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(40))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            if (advance)
            {
                clock.Advance(Frame);
            }

            // Loopback traffic needs real time. With a 2 ms sleep for each 0.1 s frame, simulated
            // time runs at most about 50 times faster than real time.
            Thread.Sleep(2);
            World.Step(Frame);
        }
    }

    [Fact]
    public void SkarnRoundWithACashOutSettlesToTheServersBalance()
    {
        var (sim, clock, rooms) = StartAndLogIn();
        // Locals declared with using are disposed in reverse order, so the room server stops
        // before the simulator it was started on.
        using var simScope = sim;
        using var roomsScope = rooms;
        // The first room reply replaces Globe.SessionKey, so the main link's key is kept to notice
        // the change.
        var mainKey = Globe.SessionKey;
        SceneManager.Register(SceneConstants.SKARN, SkarnScene.Build);
        MainController.Instance.LoadScene(SceneConstants.SKARN, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(SkarnScene.RootName + "/Game") is not null, "the scene", clock, advance: false);
        var game = GameObject.Find(SkarnScene.RootName + "/Game")!.GetComponent<SFS_Connect>()!;
        Pump(() => Globe.SessionKey != mainKey, "the first room reply", clock, advance: false);
        Assert.Equal(rooms.Skarn.Id, game.sfs!.LastJoinedRoom!.Id);
        Assert.Equal(["Skarn_TIMER", "FN_TIMER"], game.sfs.RoomList.Select(r => r.Name));
        Assert.Contains(game.sfs.LastJoinedRoom.Users, u => u.Name == "demo");

        // a visit that starts mid-round waits for the next countdown
        Pump(() => game.timer is > 8 and < 31 && !game.blockOverAll!.ActiveSelf, "an open pad", clock);
        game.SetCoinValue(100);
        game.BetIncrease();
        game.BetIncrease();
        Assert.Equal(200, game.totalBet);
        // Two increases of 100 stake 200, and 100000 - 200 = 99800.
        Pump(() => rooms.Skarn.Phase == SkarnRoom.Stage.Countdown && sim.GetBalance("demo") == 99800, "the stake taken", clock);
        // A high burst point keeps the round running well past the 1.3 at which the test cashes
        // out.
        rooms.Skarn.BurstPoint = 30;
        Pump(() => game.isJump && game.gameRuntimer >= 1.3, "a multiplier to cash out at", clock);
        game.PlayerJump();
        // Read after the jump, this is the upper bound for the multiplier paid. With 1.4 here, the
        // win lies between 260 and 280, and the balance between 100060 and 100080, give or take
        // 0.01.
        var at = game.gameRuntimer;
        Pump(() => game.totalCoinAmount > 99800, "the payout", clock);
        Assert.Equal(sim.GetBalance("demo"), game.totalCoinAmount);
        Assert.InRange(game.totalCoinAmount, 99800 + (200 * 1.3) - 0.01, 99800 + (200 * at) + 0.01);

        // Brings the burst down to just above the current multiplier, so the round ends soon
        // instead of at 30.
        rooms.Skarn.BurstPoint = rooms.Skarn.Multiplier + 0.02;
        Pump(() => !game.jet!.ActiveSelf, "the burst", clock);
        Pump(() => rooms.Seen.Contains("main Jet_SFS_Game"), "the per-round notice on the main link", clock);
        Assert.Equal(DataHandler.Instance!.userDetails!.coin_balance, sim.GetBalance("demo"));
        Assert.Equal(1, SFS_Connect.betCount);
    }

    [Fact]
    public void FennicRoundSettlesCardAndSuitStakesToTheServersBalance()
    {
        var (sim, clock, rooms) = StartAndLogIn();
        using var simScope = sim;
        using var roomsScope = rooms;
        // the bet slip and the result go out compressed
        rooms.CompressionThreshold = 160;
        var mainKey = Globe.SessionKey;
        SceneManager.Register(SceneConstants.FENNIC, FennicScene.Build);
        MainController.Instance.LoadScene(SceneConstants.FENNIC, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(FennicScene.RootName + "/Game") is not null, "the scene", clock, advance: false);
        var game = GameObject.Find(FennicScene.RootName + "/Game")!.GetComponent<LuckySpinManager>()!;
        Pump(() => Globe.SessionKey != mainKey, "the first room reply", clock, advance: false);
        Assert.Equal(FennicRoom.OuterMax, game.OuterMaximumBet);

        Pump(() => game.timer is > 12 and <= 90 && !game.OverallBlock!.ActiveSelf, "an open pad", clock);
        game.SetCoinValue(50);
        game.BetNumberData(6);          // queen of diamonds
        game.SetCoinValue(10);
        game.AllBetData("Diamond");
        game.AllBetData("Jack");
        Assert.Equal(70, game.Playamount);
        // Card 6 makes both the 50 on the number and the 10 on Diamond win, while the 10 on Jack
        // loses.
        rooms.Fennic.NextCard = 6;
        Pump(() => sim.GetBalance("demo") == 100000 - 70, "the slip taken", clock);
        Pump(() => game.Playamount == 0, "the end of the reveal", clock);
        // 100000 - 70 + 600 + 40 = 100570. The win text further down shows the 640 paid out,
        // without taking off the 70 staked.
        var expected = 100000 - 70 + (50 * 12) + (10 * 4);
        Assert.Equal(expected, sim.GetBalance("demo"));
        Assert.Equal(expected, game.totalAmount);
        Assert.Equal("640.00", game.winText!.Content);
        Assert.Equal(6, game.LastHistoryPlace!.Card);
        Assert.Equal(1, LuckySpinManager.GameCount);
        Pump(() => rooms.Seen.Contains("main Fennic_SFS_Game"), "the per-round notice on the main link", clock);
        // The client holds the value given to the room server, which was set before the scene
        // opened its link.
        Assert.Equal(160, game.sfs!.CompressionThreshold);

        // leaving the scene closes the room link with a close frame
        SceneManager.UnloadSceneAsync(SceneConstants.FENNIC);
        // The client's side is gone with the scene, so the simulator's log is where the close
        // shows.
        Pump(() => sim.Log.Any(l => l.Contains("sent a close frame", StringComparison.Ordinal)), "the close frame", clock, advance: false);
    }
}
