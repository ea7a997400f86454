/*
 * Checks how the reels turn a server grid into symbols and when a spin counts as over, then the
 * exact texts the client sends. The reel tests call the columns or the machine directly, without a
 * bet, so they set the static spin and result flags that a full round would otherwise manage. The
 * request tests compare whole strings built from the session key, device and software fields, and
 * use the record of sent messages to see what joining, leaving and logging out produce.
 */
using Velmora.Client.Games.Slots;
using Velmora.Engine;

namespace Velmora.Client.Tests.Slots;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters because the world and the
/// slot flags are static.
/// </summary>
[Collection("engine")]
public class SlotReelTests : SlotWorldTest
{
    /// <summary>
    /// Works on a copy of Plain, so the shared grid stays as it is for other tests.
    /// </summary>
    private static List<string> Grid(params (int Index, string Name)[] cells)
    {
        var g = new List<string>(Plain);
        foreach (var (i, n) in cells)
        {
            g[i] = n;
        }

        return g;
    }

    [Theory]
    [InlineData(false, 0, "reel")]
    [InlineData(true, 3, "scatterReel3")]
    [InlineData(true, 5, "scatterReel5")]
    public void AReelShowsItsColumnOfTheRightGridTopToBottom(bool freeSpins, int count, string source)
    {
        LoadSlot();
        var paid = Grid((3, "S4"), (4, "S5"), (5, "S6"));
        // Free spin n gets S(6+n) on top of reel 2, so that one symbol tells which grid was read:
        // count 3 must show S9, count 5 must show S11.
        var free = new FreeSpinsOf { Grids = [.. Enumerable.Range(1, 5).Select(n => Grid((3, "S" + (6 + n)), (4, "S11"), (5, "S12")))] };
        Arrive(Result(paid, free: free));
        // These two statics choose the source: the paid grid when the flag is off, otherwise the
        // free-spin grid with that 1-based number.
        SlotManager.ScatterEnable = freeSpins;
        SlotManager.ScatterCount = count;

        var reel2 = Machine.SlotColumns[1];
        reel2.AssignSlotsFromServer();

        // slots[0] is the bottom row, slots[2] the top
        var (top, middle, bottom) = source == "reel" ? ("S4", "S5", "S6") : ("S" + (6 + count), "S11", "S12");
        // The symbol type counts from 0, so type 3 is S4. The expected order is reversed because
        // the grid runs top to bottom and the slots bottom to top.
        Assert.Equal([bottom, middle, top], reel2.slots.Select(s => "S" + ((int)s.type + 1)));
        // The icon controllers follow the grid's order, not the slots': reel 2 has 3 to 5, with 3
        // on top.
        Assert.Equal(top, M.IconsControllers[3]!.ControllerName);
        Assert.Equal(bottom, M.IconsControllers[5]!.ControllerName);
        Assert.Same(Machine.GetSlotByType((int)reel2.slots[2].type).icon, reel2.slots[2].icon!.Sprite);
    }

    [Fact]
    public void AnUnknownOrMissingSymbolKeepsTheReelsLastTypeAndSet()
    {
        LoadSlot();
        // S9 is read first and is the only known name of the three, so the two cells after it fall
        // back to it.
        Arrive(Result(Grid((0, "S9"), (1, "S13"), (2, "X"))));
        var reel1 = Machine.SlotColumns[0];
        reel1.AssignSlotsFromServer();
        Assert.Equal([SlotType.nine, SlotType.nine, SlotType.nine], reel1.slots.Select(s => s.type));
        Assert.Equal(["S9", "S9", "S9"], M.IconsControllers[..3].Select(a => a!.ControllerName));

        // a short grid leaves the last reels as they were instead of failing
        Arrive(Result(["S1", "S2"], hand: "SL2"));
        var reel5 = Machine.SlotColumns[4];
        var before = reel5.slots.Select(s => s.type).ToList();
        // The last reel reads cells 12 to 14, which a grid of two symbols doesn't have.
        reel5.AssignSlotsFromServer();
        Assert.Equal(before.Count, reel5.slots.Count);
    }

    [Fact]
    public void EachReelReportsOnceAndTheLastReelEndsTheSpinEvenWhenOthersTurnOn()
    {
        LoadSlot();
        var done = new List<int>();
        SlotColumn.OnSpinComplete += done.Add;
        foreach (var c in Machine.SlotColumns)
        {
            // The last reel stops after 0.1 s and the others after 2 s, so the end of the spin can
            // be seen while they still turn.
            c.SpinDuration = [2f, 2f, 2f, 2f, 0.1f];
        }

        Arrive(Result());
        Machine.StartSpin();
        Assert.True(Run(() => SlotManager.spinEnd, 10));
        Assert.Equal(4, done.Last());
        Assert.Contains(Machine.SlotColumns.Take(4), c => !c.isComplete);

        Assert.True(Run(() => Machine.SlotColumns.All(c => c.isComplete), 10));
        // Stopping a reel that has already stopped must not report it again; the sorted list below
        // would then hold a second 2.
        Machine.SlotColumns[2].StopSpin();
        RunFor(1);
        Assert.Equal([0, 1, 2, 3, 4], done.Order());
    }

    [Fact]
    public void WithoutAResultTheReelsTurnOnUntilItComesOrTheWaitRunsOut()
    {
        LoadSlot();
        Machine.StartSpin();
        // Much longer than a normal spin, yet the reels only wait: no result has arrived, so the
        // spin may not end.
        RunFor(5);
        Assert.False(SlotManager.spinEnd);
        Assert.All(Machine.SlotColumns, c => Assert.True(c.AwaitingResult));

        Arrive(Result());
        Assert.True(Run(() => SlotManager.spinEnd, 3));
        Assert.False(Machine.ResultMissing);

        // No round is running to clear these flags, so the test does it. A result flag left on
        // would let the second spin stop on the first one's result.
        SlotManager.spinEnd = false;
        Receiver.SlotResult = false;
        Machine.StartSpin();
        Assert.True(Run(() => SlotManager.spinEnd, 30));
        // The spin ends here by giving up, and this flag is how the round can tell that from a
        // spin with a result.
        Assert.True(Machine.ResultMissing);
        Assert.All(Machine.SlotColumns, c => Assert.True(c.isComplete));
    }
}

[Collection("engine")]
public class SlotRequestTests : SlotWorldTest
{
    [Fact]
    public void RequestsKeepTheServersTextsAndSpacing()
    {
        Globe.SessionKey = "K1";
        Receiver.connectDevice = "Desktop";
        Receiver.Software = "Velmora";
        Assert.Equal("{\"msg\":\"add_me_slot\",\"session_key\":\"K1\",\"soft\":\"Velmora\"}", SlotManager.JoinRequest());
        // The numbers travel as JSON strings, so the quotes around 50, 10 and 5 are part of the
        // expected text.
        Assert.Equal("{\"msg\":\"slot_betting_details\",\"session_key\":\"K1\",\"total_bet\":\"50\",\"single_bet\":\"10\",\"payline\":\"5\",\"CONNECTIVITY_DEVICE\":\"Desktop\",\"soft\":\"Velmora\"}",
            SlotManager.BetRequest(50, 10, 5));
        // The uneven spaces are part of the comparison, so tidying the request text breaks this
        // test. The amount is written with a point, as 75.5.
        Assert.Equal("{ \"msg\":\"slot_ack\", \"hand_id\":\"SL1\",\"session_key\":\"K1\" ,\"scatter\":\"3\"   ,\"scatter_won\":\"75.5\"}", SlotManager.AckRequest("SL1", 3, 75.5));
        Assert.Equal("{\"session_key\":\"K1\",\"msg\":\"Sarnix_Slot\"}", SlotManager.GameNameRequest());

        // a hand id from the server cannot break out of its string
        Assert.Equal("{ \"msg\":\"slot_ack\", \"hand_id\":\"a\\\",\\\"x\",\"session_key\":\"K1\" ,\"scatter\":\"0\"   ,\"scatter_won\":\"0\"}", SlotManager.AckRequest("a\",\"x", 0, 0));
    }

    [Fact]
    public void TheSceneJoinsAndShowsTheBalanceTheUserAndTheLimits()
    {
        LoadSlot(balance: 1234.5, step: 5, cap: 500);
        Assert.Equal(SlotManager.GameKey, SocketController.ActiveGame);
        Assert.Equal([SlotManager.JoinRequest()], Sent(SlotManager.JoinMsg));
        // The texts are checked after one frame has run, while the join request is already out
        // once loading is done.
        World.Step(Frame);
        Assert.Equal("1234.50", M.TotalamounText!.Content);
        Assert.Equal("ana", M.UserNameText!.Content);
        Assert.Equal(("5", "500"), (M.InnerMinBetText!.Content, M.InnerMaxBetText!.Content));
        Assert.All(M.buttons, b => Assert.Equal(0.5f, b.AlphaHitTestMinimumThreshold));
    }

    [Fact]
    public void TheLobbySendsNoLeaveMessage()
    {
        LoadSlot();
        M.Lobby();
        World.Step(Frame);
        // Each join text is replaced by its short name and anything else is kept whole, so an
        // extra message of another kind would show up in the list and fail the comparison.
        Assert.Equal([SlotManager.JoinMsg], Sent().Select(s => s.Contains("add_me_slot", StringComparison.Ordinal) ? SlotManager.JoinMsg : s));
        Assert.Equal(0, SlotManager.GameCount);
    }

    [Fact]
    public void LogoutSendsTheLogoutMessage()
    {
        LoadSlot();
        Receiver.connectDevice = "Desktop";
        M.Logout();
        Assert.Equal(["{\"msg\":\"logout_me\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"Desktop\",\"soft\":\"" + Receiver.Software + "\"}"], Sent("logout_me"));
    }
}
