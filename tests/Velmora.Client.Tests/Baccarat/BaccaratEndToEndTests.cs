/*
 * Plays the Baccarat client against a simulator over loopback, from connection and login through
 * two hands to leaving the table. The client's socket traffic and scene code run as the test steps
 * frames, so Pump is called wherever the next step depends on a server reply. The server's own
 * balance and ledger are the reference for what the client shows. The first hand is rigged so its
 * figures can be worked out beforehand, while the second comes from the shoe and is compared with
 * the server afterwards.
 */
using System.Diagnostics;
using Velmora.Client.Games.Cards;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Baccarat;

/// <summary>Hands against the simulator on loopback: road and limits at start, two hands dealt and settled.</summary>
[Collection("engine")]
public class BaccaratEndToEndTests : BaccaratTest
{
    [Fact]
    public void TwoHandsSettleToTheServersBalance()
    {
        var clock = new ManualSimClock();
        using var sim = SimServer.StartNew(SimSettings.ForTests(), clock);
        var table = new BaccaratTable(seed: 7, innerMin: 200, innerMax: 20000);
        sim.AddTable(table);

        // The simulator must be running by now, because its port is read here and has to be
        // configured before the boot connects.
        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", GamePort = sim.GamePort, ConnectTimeoutSeconds = 3 });
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(BaccaratSceneConstants.BACCARAT_SCENE, BaccaratScene.Build);
        ClientBoot.Install(Boot, connect: true);
        // The login record carries the session key, so it can't be built until the greeting has
        // delivered one.
        Pump(() => Globe.SessionKey.Length > 0, "the greeting");
        SendServerMsg.SendMsg(JsonRecord.ToJson(new UserClass
        {
            msg = "login",
            user_name = "demo",
            password = "demo123",
            session_key = Globe.SessionKey,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = sim.Settings.ClientVersion,
        }));
        Pump(() => DataHandler.Instance?.userDetails is not null, "the user record");

        MainController.Instance.LoadScene(BaccaratSceneConstants.BACCARAT_SCENE, LoadSceneMode.Additive);
        // Stakes start with limits of 100 to 50000, so seeing 200 and 20000 proves the table's own
        // limits arrived. The null-conditional chain lets the wait begin before the scene exists.
        Pump(() => Manager?.maxText?.Content == "MAX : 20000", "the limits");
        var m = Manager!;
        Assert.Equal("MIN : 200", m.minText!.Content);
        var road = GameObject.Find(BaccaratScene.RootName + "/Road")!.GetComponent<BaccaratBetHistoryPanel>()!;
        Assert.Equal(24, road.betHistoryItemParent!.Children.Count(c => c.GameObject.ActiveSelf));
        Pump(() => sim.Requests.Any(r => r.Msg == BaccaratTable.KeepAlive), "the keep-alive");

        // hand 1: 500 on the player and 500 on the tie (a 100 is below this table's minimum); the player wins with a natural
        table.NextHand = (["heart_5", "club_4"], ["spade_2", "diamond_3"]);
        Chip(m, 500);
        // A main bet goes first because the tie lane is closed while nothing is staked.
        m.OnPlayerBetClicked();
        Chip(m, 100);
        m.OnTieBetClicked();
        Assert.Equal("Minimum bet is 200", m.betWarningMessage!.Content);
        Chip(m, 500);
        m.OnTieBetClicked();
        m.OnBetSend();
        Pump(() => m.IsDealing, "the first hand");
        // The 1000 staked is lost on the tie half, while the player half returns its 500 plus 500
        // won, so the account ends where it began.
        var afterFirst = 100_000d - 1000 + 1000;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, Account);
        // The account is already settled while the cards are being dealt, but the shown balance
        // keeps the stake off until PlayNextGame, so the result isn't given away early.
        Assert.Equal(100_000d - 1000, m.UserCoinBalance);
        Pump(() => m.resultPopup!.ActiveSelf, "the first popup", seconds: 15);
        Assert.Equal("PLAYER WIN !!!", m.winnerText!.Content);
        Assert.Equal("WINNING AMOUNT : 1000", m.winningAmountText!.Content);
        // 5 + 4 gives 9 and 2 + 3 gives 5.
        Assert.Equal(("9", "5"), (m.playerPoints!.Content, m.bankerPoints!.Content));
        Assert.Equal("Player", road.betHistoryItemParent.Children.First(c => c.GameObject.ActiveSelf).GetComponent<BaccaratBetHistoryItem>()!.Shown);
        m.PlayNextGame();
        Assert.Equal(afterFirst, m.UserCoinBalance);

        // hand 2: repeat, then the shoe deals; the client shows what the server dealt and settles to its figure
        m.OnBetRepeated();
        Assert.Equal(1000, m.TotalBetAmount);
        m.OnBetSend();
        Pump(() => m.resultPopup!.ActiveSelf, "the second popup", seconds: 25);
        var last = table.Ledger[^1];
        // The shoe decides this hand, so the expected balance is read from the server, not
        // computed.
        var afterSecond = sim.GetBalance("demo");
        Assert.Equal(afterSecond, Account);
        Assert.Contains("staked 1000", last, StringComparison.Ordinal);
        m.PlayNextGame();
        Assert.Equal(afterSecond, m.UserCoinBalance);
        Assert.Equal(2, Baccarat_Manager.gameCount);
        // The refused 100 on the tie must not have produced a request of its own.
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == BaccaratTable.Bet));

        m.GoToLobby();
        Pump(() => sim.Requests.Any(r => r.Msg == BaccaratTable.Leave), "the leave");
    }

    /// <summary>Frames with the server's clock moving in step, until the condition holds.</summary>
    private static void Pump(Func<bool> condition, string what, float seconds = 0)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            World.Step(Frame);
            // A positive seconds argument drops the one millisecond sleep, so long deals run
            // through quickly; the 30 second wall limit stays the same.
            Thread.Sleep(seconds > 0 ? 0 : 1);
        }
    }
}
