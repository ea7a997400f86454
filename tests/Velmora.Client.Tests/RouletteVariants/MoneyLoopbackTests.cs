/*
 * Plays whole rounds in which a simulated server decides the money, and compares its balance with
 * the one the client shows. Each test adds a table to the simulator, opens the game's scene, fixes
 * the number to come up and bets through the bet manager. Pump then waits for a condition on the
 * table's ledger, its round count or the client's state. The order of waits matters: a result or
 * settlement is awaited before any balance is read. The cases cover agreement on limits, a refused
 * slip, repeated presses of spin and a result that never arrives.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>The money faults where the server is part of the round, played against the simulator on loopback.</summary>
[Collection("engine")]
public sealed class MoneyLoopbackTests : VariantSimTest
{
    /// <summary>
    /// The demo account's balance before the first bet; expected balances are worked out from it.
    /// </summary>
    private const double Start = 100_000;

    /// <summary>
    /// Each split of 10 lies on two numbers, so 5 of it counts towards 17 and three splits make 15.
    /// A straight of 5000 would bring 17 to 5015, above the InnerMax of 5000, so the limit panel
    /// shows and the stake stays at 30.
    /// </summary>
    [Fact]
    public void ThreeMinimumSplitsAndAStraightAreJudgedAlikeByClientAndServer()
    {
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 25, InnerMin = 10, InnerMax = 5000 });
        Sim.AddTable(table);
        var (manager, bet) = OpenRouletteTimer();

        // 17 carries 15 from the splits: the client refuses the 5000 straight as the server would
        table.NextNumber = 17;
        bet.SetCoinValue(10);
        foreach (var split in new[] { "17~20", "17~18", "16~17" })
        {
            bet.GetGroupBetData(GameObject.Find(RouletteTimerScene.RootName + "/Board/" + split)!);
        }

        bet.SetCoinValue(5000);
        bet.GetNumberBetData(17);
        Assert.True(bet.limitReachedPanel!.ActiveSelf);
        Assert.Equal(30, bet.totalBetAmout);

        Pump(() => table.Ledger.Any(l => l.Contains("roulette_timer_bet stake 30", StringComparison.Ordinal)), "the slip taken");
        // The panel is hidden before the result too, so it must be seen open first; waiting only
        // for it to close would pass at once.
        Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the result");
        Pump(() => !manager.WheelSpinPannel!.ActiveSelf, "the settlement");

        // Each winning split pays its 5 on 17 times 36, which is 180, so 100000 - 30 + 540 gives
        // 100510.
        var expected = Start - 30 + (3 * 180);
        Assert.Equal(expected, Sim.GetBalance("demo"));
        Assert.Equal(expected, bet.totalAmount);
        Assert.False(bet.BetNotAcceptedNotification!.ActiveSelf);
    }

    [Fact]
    public void ASlipTheServerRefusesIsToldAndTheServersBalanceShown()
    {
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 25 });
        Sim.AddTable(table);
        var (manager, bet) = OpenRouletteTimer();

        // the balance changed on the server behind the client's back: the slip is refused without a word
        Sim.SetBalance("demo", 20);
        // The client still counts on 100000, so it takes a chip of 100 that the server, now
        // holding 20, cannot cover.
        bet.SetCoinValue(100);
        bet.GetNumberBetData(7);
        Pump(() => table.Ledger.Any(l => l.Contains("below the stake", StringComparison.Ordinal)), "the refusal");
        Pump(() => manager.WheelSpinPannel!.ActiveSelf, "the result");
        Pump(() => !manager.WheelSpinPannel!.ActiveSelf, "the settlement");

        Assert.True(bet.BetNotAcceptedNotification!.ActiveSelf);
        // The client has to drop its own reckoning of 99900 and take over the server's 20.
        Assert.Equal(20, bet.totalAmount);
        Assert.Equal(20, Sim.GetBalance("demo"));
    }

    /// <summary>
    /// Presses spin twice before the result and once more between the result and the settlement;
    /// the three presses may produce only one spin message.
    /// </summary>
    [Fact]
    public void ADrevinSpinPressedTwiceIsChargedOnce()
    {
        var table = new DrevinTable(5);
        Sim.AddTable(table);
        LoginAndOpen(LobbyScene.DrevinScene, RouletteVariantScene.BuildDrevin);
        var bet = GameObject.Find("DrevinRoot/Game")!.GetComponent<DRVBetManager>()!;
        // Despite its name, isUserAlreadyBet is true while betting is open, so this waits until
        // chips can be placed.
        Pump(() => DRVBetManager.isUserAlreadyBet, "the history", advance: false);

        // The bet is on 7 and 4 comes up, so a spin costs exactly its stake of 100 and a double
        // charge would show in the balance.
        table.NextNumber = 4;
        bet.SetCoinValue(100);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        bet.SendBetDataToServer();
        Pump(() => bet.resultDetails is not null, "the result", advance: false);
        bet.SendBetDataToServer();
        Pump(() => DrevinManager.isGameFinished, "the settlement", advance: false);
        Assert.Single(Sent(DRVBetManager.SpinMsg));

        // a second spin of its own, after the wait, fences every request before it: the server drew twice, not three times
        Pump(() => !DrevinManager.isGameFinished, "the end of the wait", advance: false);
        table.NextNumber = 4;
        bet.SetCoinValue(100);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        Pump(() => DrevinManager.isGameFinished, "the second settlement", advance: false);

        Assert.Equal(2, table.Round);
        Assert.Equal(2, Sent(DRVBetManager.SpinMsg).Count);
        Assert.Equal(Start - 200, Sim.GetBalance("demo"));
        Assert.Equal(Start - 200, bet.totalAmount);
    }

    public static TheoryData<string> Racetracks => ["Tomsek", "Pavrel"];

    /// <summary>
    /// The table draws but keeps its result back. The stake must stay off the client's balance
    /// until the reconnect answer supplies the server's figure, and the old slip must not go out
    /// with the next round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Racetracks))]
    public void AWithheldResultIsNeitherRefundedNorSentAgain(string game)
    {
        RacetrackRouletteTable table = game == "Tomsek" ? new TomsekTable(5) : new PavrelTable(5);
        table.Remaining = 25;
        table.NextNumber = 5;
        table.WithholdResults = true;
        Sim.AddTable(table);
        var tomsek = game == "Tomsek";
        var scene = tomsek ? SceneConstants.TOMSEK_APK : SceneConstants.PAVREL_APK;
        LoginAndOpen(scene, tomsek ? RouletteVariantScene.BuildTomsek : RouletteVariantScene.BuildPavrel);
        var go = GameObject.Find(scene + "Root/Game")!;
        RacetrackRoundManager manager = tomsek ? go.GetComponent<TomsekManager>()! : go.GetComponent<PavrelManager>()!;
        RacetrackBetManager bet = tomsek ? go.GetComponent<TKBetManager>()! : go.GetComponent<PVBetManager>()!;
        // The open flag is a static of each concrete bet manager, so it cannot be read through the
        // shared base type.
        Func<bool> open = () => tomsek ? TKBetManager.isUserAlreadyBet : PVBetManager.isUserAlreadyBet;
        Pump(() => manager.isTimerRunning, "the current time", advance: false);

        bet.SetCoinValue(10);
        bet.GetNumberBetData(5);
        bet.GetNeighbourBetData(33);
        Pump(() => table.Round == 1, "the withheld draw");
        Assert.Equal(Start - 20, bet.totalAmount);

        // the watchdog's reconnect answer brings the server's figure: 5 paid 360 on its straight
        table.WithholdResults = false;
        // The straight of 10 on 5 pays 360, while the neighbours of 33 (24, 16, 33, 1 and 20) miss
        // it, so 100000 - 20 + 360 gives 100340.
        var settled = Start - 20 + 360;
        Pump(() => bet.totalAmount == settled, "the reconnect answer's balance");

        // betting reopens on an empty board; clear gives nothing back
        Pump(() => open(), "the next opening");
        World.Step(Frame);
        Assert.Equal(0, bet.totalBetAmout);
        Assert.Equal(settled, bet.totalAmount);
        bet.ClearBet();
        Assert.Equal(settled, bet.totalAmount);

        // the next round sends nothing of the first, and its result agrees with the server
        Pump(() => table.Round == 2 && bet.winningAmountText!.Content.StartsWith("You Won", StringComparison.Ordinal), "the second settlement");
        var slips = Sim.Requests.Where(r => r.Msg == (tomsek ? "tk" : "pv") + "_roulette_timer_bet").Select(r => (int)r.Body["total_bet"]!).ToList();
        // A slip goes out even for an empty board, so the second round appears as a stake of 0 and
        // not as a missing request.
        Assert.Equal([20, 0], slips);
        Assert.Equal(settled, Sim.GetBalance("demo"), 6);
        Assert.Equal(settled, bet.totalAmount, 6);
    }

    /// <summary>
    /// Connects, logs in and opens the table in that order, then returns only when the round clock
    /// runs, so that callers can bet straight away.
    /// </summary>
    private (RouletteTimerManager Manager, RouletteTimerBetManager Bet) OpenRouletteTimer()
    {
        Session.Connect(Boot, SceneConstants.ROULETTE_TIMER, RouletteTimerScene.Build);
        Session.LogIn();
        var game = Session.Open(SceneConstants.ROULETTE_TIMER, RouletteTimerScene.RootName + "/Game", "the table");
        var manager = game.GetComponent<RouletteTimerManager>()!;
        Pump(() => manager.isTimerRunning, "the current time", advance: false);
        return (manager, game.GetComponent<RouletteTimerBetManager>()!);
    }
}
