/*
 * Plays one whole Roulette Timer round over the client's real connection and then reads it back
 * through the history service, so the logged row comes from the table and not from the test. It
 * builds its own SimSession instead of calling Join, because the table must be added to the
 * simulator before the client connects. After that the order is fixed: log in, open the scene,
 * bet, see the result, wait for the next betting phase, and only then press HISTORY.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.History;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.History;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.History;

/// <summary>A Roulette Timer round against the simulator, then the table's HISTORY button lists it.</summary>
[Collection("engine")]
public class HistoryEndToEndTests : HistorySimTest
{
    [Fact]
    public void TheHistoryButtonListsTheRoundJustPlayed()
    {
        using var s = new SimSession(Frame);
        var sim = s.Sim;
        using var history = SimHistoryService.StartOn(sim);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 25, InnerMin = 10, InnerMax = 2000, OuterMin = 10, OuterMax = 5000 });
        sim.AddTable(table);

        // The link callback hands the client the port that the history service was given at start.
        s.Connect(Boot, SceneConstants.ROULETTE_TIMER, RouletteTimerScene.Build, link => link.HistoryPort = history.Port);
        s.LogIn(() => DataHandler.Instance?.userDetails is { user_name: "demo", coin_balance: > 0 });

        var game = s.Open(SceneConstants.ROULETTE_TIMER, RouletteTimerScene.RootName + "/Game", "the table");
        var manager = game.GetComponent<RouletteTimerManager>()!;
        var bet = game.GetComponent<RouletteTimerBetManager>()!;
        // Without advancing the server clock the betting countdown cannot run out before the bet
        // is placed.
        s.Pump(() => manager.isTimerRunning && RouletteTimerBetManager.isUserAlreadyBet, "betting to open", advance: false);

        // Forces the outcome so the payout is known: 50 on the single number 17 returns 36 times
        // the stake, 1800.
        table.NextNumber = 17;
        bet.SetCoinValue(50);
        bet.GetNumberBetData(17);
        bet.BetConfirm();
        s.Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the result");
        // Waits for the wheel panel to go and betting to reopen, the state in which the button is
        // usable again.
        s.Pump(() => !manager.WheelSpinPannel!.ActiveSelf && RouletteTimerBetManager.isUserAlreadyBet, "the next round");
        Assert.Equal(1, RouletteTimerBetManager.gameCount);

        var button = GameObject.Find(RouletteTimerScene.RootName + "/TopBar/HistoryButton")!.GetComponent<Button>()!;
        button.OnClick.Invoke();
        var view = EngineObject.FindObjectOfType<RTHistoryReceiver>()!;
        s.Pump(() => view.Rows.Count == 1, "the history rows", advance: false);

        Assert.Equal([["1", "RT000001", "17", "50", "1800"]], Rows(view));
        Assert.Equal(("50", "1800"), (view.TotalPlay!.Content, view.TotalWon!.Content));
        Assert.True(view.historyPanel!.ActiveInHierarchy);
        Assert.Equal(["ro_ti demo 1 1"], history.Answered);
    }
}
