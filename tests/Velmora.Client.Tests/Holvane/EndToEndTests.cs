using System.Diagnostics;
using Velmora.Client.Games.Draw;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Holvane;

/// <summary>Rounds against the simulator on loopback, the server's clock moving with the frames.</summary>
[Collection("engine")]
public class EndToEndTests : HolvaneTest
{
    private const float Frame = 0.1f;

    [Fact]
    public void ARoundSettlesToTheServersBalanceAndTheNextRepeatsIt()
    {
        var clock = new ManualSimClock();
        using var sim = SimServer.StartNew(SimSettings.ForTests(), clock);
        var table = new HolvaneTable(new HolvaneTableOptions { StartAt = 40, Seed = 1 }) { NextNumber = 347 };
        sim.AddTable(table);
        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", GamePort = sim.GamePort, ConnectTimeoutSeconds = 3 });
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(SceneConstants.HOLVANE_APK, HolvaneScene.Build);
        ClientBoot.Install(Boot, connect: true);
        Pump(() => Globe.SessionKey.Length > 0, "the greeting", clock, advance: false);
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

        MainController.Instance.LoadScene(SceneConstants.HOLVANE_APK, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(HolvaneScene.RootName + "/Game") is not null, "the table", clock, advance: false);
        var game = GameObject.Find(HolvaneScene.RootName + "/Game")!;
        var manager = game.GetComponent<HolvaneManager>()!;
        var board = game.GetComponent<TripleBetGridManager>()!;
        Pump(() => manager.isTimerRunning, "the current time", clock, advance: false);
        Assert.True(TripleBetGridManager.isUserAlreadyBet);
        Assert.Equal(1000, TripleBetGridManager.TripleBetMax);

        // single 7, double 47, triple 347 and a row of doubles; 347 comes up
        board.SetCoinValue(10);
        board.SingleBetButton(7);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, "47");
        board.TripleIndexSelect(3);
        Bus.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, "347");
        board.DoubleBetLeft(90);
        Assert.Equal(130, board.totalBetAmount);

        Pump(() => table.Ledger.Any(l => l.Contains("stake 130", StringComparison.Ordinal)), "the bet slip", clock);
        Pump(() => board.betAcceptSuccesfully!.ActiveSelf, "the accepted mark", clock);
        Pump(() => manager.winningNumberBG!.ActiveSelf, "the reveal", clock);

        var afterFirst = 100000d - 130 + 90 + 900 + 9000;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, board.totalAmount);
        Assert.Equal("90", board.singleWinAmountText!.Content);
        Assert.Equal("900", board.doubleWinAmountText!.Content);
        Assert.Equal("9000", board.tripleWinAmountText!.Content);
        Assert.Equal(" 9990", manager.winningText!.Content);
        Assert.Equal("HV000001", manager.handIDText!.Content);
        Assert.Equal(["3", "4", "7"], manager.historyTextList[9].Select(t => t!.Content));

        // next round: the opening clear offers the repeat; 512 comes up and nothing pays
        Pump(() => TripleBetGridManager.isUserAlreadyBet && board.isRepeat, "betting to open", clock);
        Assert.Equal(afterFirst, DataHandler.Instance!.userDetails!.coin_balance);
        table.NextNumber = 512;
        board.RepeatBet();
        Assert.Equal(130, board.totalBetAmount);
        Pump(() => table.Ledger.Count(l => l.Contains("stake 130", StringComparison.Ordinal)) == 2, "the second slip", clock);
        Pump(() => table.Round == 2, "the second draw", clock);
        Pump(() => board.totalAmount == afterFirst - 130 && manager.winningNumberBG!.ActiveSelf, "the second reveal", clock);
        Assert.Equal(afterFirst - 130, sim.GetBalance("demo"));
        Assert.Equal(2, TripleBetGridManager.betCount);
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == "triple_timer_bet"));
    }

    private static void Pump(Func<bool> condition, string what, ManualSimClock clock, bool advance = true)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            if (advance)
            {
                clock.Advance(Frame);
            }

            Thread.Sleep(2);
            World.Step(Frame);
        }
    }
}
