using Velmora.Client.Games.Slots;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.Slots;

/// <summary>Whole spins against the simulator on loopback, its clock in step with the frames.</summary>
[Collection("engine")]
public class SlotEndToEndTests : SlotWorldTest
{
    // four sevens and a wild on line 1
    private static readonly List<string> Sevens = ["S1", "S8", "S2", "S3", "S8", "S4", "S5", "S12", "S6", "S1", "S8", "S2", "S3", "S7", "S4"];

    [Fact]
    public void APaidSpinAndOneWithFreeSpinsAndPicksSettleToTheServersBalance()
    {
        // free spins run long: a minute of wall time and two of game time a wait; the clock moves all along
        using var s = new SimSession(Frame) { WallLimit = TimeSpan.FromSeconds(60), GameTimeLimit = 120, NapMilliseconds = 1, ClockMovesWhileJoining = true };
        var sim = s.Sim;
        var table = new SlotTable(new SlotTableOptions { Seed = 11, InnerMin = 10, InnerMax = 2000, SpotBonusOneIn = 0 });
        sim.AddTable(table);

        s.Connect(Boot, SlotManager.GameKey, SlotGameScene.Build);
        s.LogIn();

        var m = s.Open(SlotManager.GameKey, SlotGameScene.RootName + "/Game", "the machine").GetComponent<SlotManager>()!;
        s.Pump(() => m.InnerMinimumBet == 10, "the limits");

        // spin 1: four sevens on line 1 at 10 a line on 5 lines
        table.NextGrids.Enqueue(Sevens);
        for (var i = 0; i < 4; i++)
        {
            m.LineData("PLUS");
        }

        m.BetData("PLUS");
        Assert.Equal(50, m.TotalBet);
        m.StartGame();
        s.Pump(() => table.Acks.Count == 1 && !m.RoundRunning, "the first round");
        var afterFirst = 100_000d - 50 + 1000;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, m.TotalAmount);
        Assert.Equal(afterFirst, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.Equal((SlotType.eight, SlotType.twelve), (m.machine!.SlotColumns[0].slots[1].type, m.machine.SlotColumns[2].slots[1].type));

        // spin 2, repeated: three scatters and three bonus symbols; free spin 3 pays line 1 again
        var paid = new List<string>(Plain) { [0] = "S11", [4] = "S11", [14] = "S11", [2] = "S10", [8] = "S10", [11] = "S10" };
        table.NextGrids.Enqueue(paid);
        table.NextGrids.Enqueue(Plain);
        table.NextGrids.Enqueue(Plain);
        table.NextGrids.Enqueue(Sevens);
        m.Replay();
        Assert.Equal(50, m.TotalBet);
        m.StartGame();
        s.Pump(() => table.Acks.Count == 7 && !m.RoundRunning, "the free spins", maxGameSeconds: 240);

        var afterSecond = afterFirst - 50 + (5 * 50) + 1000;
        Assert.Equal(afterSecond, sim.GetBalance("demo"));
        Assert.Equal(afterSecond, m.TotalAmount);
        Assert.Equal(afterSecond, DataHandler.Instance.userDetails.coin_balance);
        Assert.Equal([0, 0, 1, 2, 3, 4, 5], table.Acks.Select(a => a.Scatter));
        Assert.Equal(1000d, table.Acks[4].Won);
        Assert.DoesNotContain(table.Ledger, l => l.Contains("refused", StringComparison.Ordinal) || l.Contains("odd", StringComparison.Ordinal));
        Assert.Equal(2, SlotManager.GameCount);
    }
}
