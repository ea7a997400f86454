using System.Diagnostics;
using Velmora.Client.Games.Roulette;
using Velmora.Client.History;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.History;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.History;

/// <summary>A Roulette Timer round against the simulator, then the table's HISTORY button lists it.</summary>
[Collection("engine")]
public class HistoryEndToEndTests : HistoryTest
{
    private const float Frame = 0.1f;

    // the boot installs the user record holder itself
    public HistoryEndToEndTests()
        : base(withUser: false)
    {
    }

    [Fact]
    public void TheHistoryButtonListsTheRoundJustPlayed()
    {
        var clock = new ManualSimClock();
        using var sim = SimServer.StartNew(SimSettings.ForTests(), clock);
        using var history = SimHistoryService.StartOn(sim);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 25, InnerMin = 10, InnerMax = 2000, OuterMin = 10, OuterMax = 5000 });
        sim.AddTable(table);

        Globe.Configure(new ClientSettings { SocketIp = "127.0.0.1", GamePort = sim.GamePort, HistoryPort = history.Port, ConnectTimeoutSeconds = 3 });
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(SceneConstants.ROULETTE_TIMER, RouletteTimerScene.Build);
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
        Pump(() => DataHandler.Instance?.userDetails is { user_name: "demo", coin_balance: > 0 }, "the user record", clock, advance: false);

        MainController.Instance.LoadScene(SceneConstants.ROULETTE_TIMER, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(RouletteTimerScene.RootName + "/Game") is not null, "the table", clock, advance: false);
        var game = GameObject.Find(RouletteTimerScene.RootName + "/Game")!;
        var manager = game.GetComponent<RouletteTimerManager>()!;
        var bet = game.GetComponent<RouletteTimerBetManager>()!;
        Pump(() => manager.isTimerRunning && RouletteTimerBetManager.isUserAlreadyBet, "betting to open", clock, advance: false);

        table.NextNumber = 17;
        bet.SetCoinValue(50);
        bet.GetNumberBetData(17);
        bet.BetConfirm();
        Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the result", clock);
        Pump(() => !manager.WheelSpinPannel!.ActiveSelf && RouletteTimerBetManager.isUserAlreadyBet, "the next round", clock);
        Assert.Equal(1, RouletteTimerBetManager.gameCount);

        var button = GameObject.Find(RouletteTimerScene.RootName + "/TopBar/HistoryButton")!.GetComponent<Button>()!;
        button.OnClick.Invoke();
        var view = EngineObject.FindObjectOfType<RTHistoryReceiver>()!;
        Pump(() => view.Rows.Count == 1, "the history rows", clock, advance: false);

        Assert.Equal([["1", "RT000001", "17", "50", "1800"]], Rows(view));
        Assert.Equal(("50", "1800"), (view.TotalPlay!.Content, view.TotalWon!.Content));
        Assert.True(view.historyPanel!.ActiveInHierarchy);
        Assert.Equal(["ro_ti demo 1 1"], history.Answered);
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
