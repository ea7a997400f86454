/*
 * Follows a result from the message to what the player sees: line markers, win texts, bonus boxes
 * and the balance. Small tests call ReadResult and then AfetrResult by hand, in that order, while
 * one test plays a whole round with free spins and picks. The server's total is final, but the
 * client first holds back what free spins and picks will bring and adds each part when it is
 * shown. The bonus tests start the pick directly and check that it pays once, whether by click or
 * by timer.
 */
using Velmora.Client.Games.Slots;
using Velmora.Engine;

namespace Velmora.Client.Tests.Slots;

[Collection("engine")]
public class SlotResultTests : SlotWorldTest
{
    /// <summary>
    /// Names must match whole and in the same case: "P99" has no marker, "p3" differs from "P3",
    /// and the trailing "~" leaves an empty piece that matches nothing.
    /// </summary>
    [Theory]
    [InlineData("P3~P7", new[] { "P3", "P7" })]
    [InlineData("P3", new[] { "P3" })]
    [InlineData("P99~p3~", new string[0])]
    [InlineData("", new string[0])]
    public void WinningLinesShowTheirMarkersByExactName(string lines, string[] shown)
    {
        LoadSlot();
        Arrive(Result(lines: lines));
        // Hides the markers first, so those found on afterwards were switched on by this result.
        M.paylines.ForEach(p => p.SetActive(false));
        M.ReadResult();
        M.AfetrResult();
        Assert.Equal(shown, M.paylines.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    /// <summary>
    /// Exactly 1000 still counts as normal. Whole amounts are written without decimals and others
    /// with two, so 1000.5 becomes 1000.50.
    /// </summary>
    [Theory]
    [InlineData(1000, "1000", "")]
    [InlineData(1000.5, "", "1000.50")]
    [InlineData(12.25, "12.25", "")]
    public void WinsUpToAThousandAreNormalAboveAreMega(double win, string normal, string mega)
    {
        LoadSlot();
        Arrive(Result(win: win, lines: "P1", total: 2000));
        M.ReadResult();
        M.AfetrResult();
        Assert.Equal((normal, mega), (M.YouWinAmount!.Content, M.MegaWinAmount!.Content));
        Assert.Equal(SlotText.Amount(win), M.WonAmountText!.Content);
    }

    /// <summary>
    /// In these rows the fourth value is twice the bonus, the fifth its half cut to a whole number,
    /// the first the bonus plus the second, and the last half of the first. For 25 that gives 50,
    /// 12, 25 + 24 = 49 and 24.5.
    /// </summary>
    [Theory]
    [InlineData(40, new[] { 80, 40, 0, 80, 20, 40.0 })]
    [InlineData(250, new[] { 400, 150, 0, 500, 125, 200.0 })]
    [InlineData(25, new[] { 49, 24, 0, 50, 12, 24.5 })]
    public void BonusDecoysFollowTheHalfOfTheBonus(double bonus, double[] decoys) => Assert.Equal(decoys, SlotLines.Decoys(bonus));

    [Fact]
    public void AFreeSpinAddsItsNonNullPiecesAndAcknowledgesThem()
    {
        LoadSlot();
        var free = new FreeSpinsOf { Lines = ["P1~null~P4", "null", "null", "null", "null"], Amounts = ["50~null~25", "null", "null", "null", "null"], Total = 75 };
        Arrive(Result(total: 1075, hand: "SL9", free: free));
        M.ReadResult();
        M.AfetrResult();
        // The server's 1075 already contains the 75 of the free spins, which stays held back until
        // they are shown: 1075 - 75 = 1000.
        Assert.Equal(1000d, M.TotalAmount);
        M.paylines.ForEach(p => p.SetActive(false));

        // Free spins count from 1, so this picks the first entry of each list.
        SlotManager.ScatterCount = 1;
        M.ScatterAfterResult();
        M.SpinResult(1);
        Assert.Equal("75", M.WonAmountText!.Content);
        Assert.Equal(1075d, M.TotalAmount);
        Assert.Equal(1075d, UserBalance);
        // The middle piece is "null", so it lights no marker and adds nothing to 50 + 25.
        Assert.Equal(["P1", "P4"], M.paylines.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.EndsWith("\"scatter\":\"1\"   ,\"scatter_won\":\"75\"}", Sent(SlotManager.AckMsg).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARoundWithBonusAndFreeSpinsReachesTheServersBalanceStepByStep()
    {
        LoadSlot(balance: 1000);
        // Two lines at 10 take 20 off the balance before the round starts.
        Bet(10, 2);
        M.StartGame();

        // paid spin wins 40 and a pick of 100; free spin 2 wins 30, free spin 4 brings a pick of 50
        var free = new FreeSpinsOf
        {
            Lines = ["null", "P1", "null", "null", "null"],
            Amounts = ["null", "30", "null", "null", "null"],
            Bonus = ["0", "0", "0", "50", "0"],
            Total = 30,
        };
        // Comes to 1200. The balance should climb 1020 after the paid spin, 1120 after the first
        // pick, 1150 after free spin 2 and 1200 after the pick of free spin 4.
        var total = 1000 - 20 + 40 + 100 + 30 + 50;
        Arrive(Result(win: 40, lines: "P2", total: total, slotBonus: 100, spot: 5, free: free));

        Assert.True(Run(() => M.WonAmountText!.Content == "40", 10));
        Assert.Equal(total - 30 - 100 - 50, M.TotalAmount);
        Assert.Equal(M.TotalAmount, UserBalance);

        // the pick opens after the paid spin and takes itself after five seconds
        Assert.True(Run(() => M.isBonus, 20));
        Assert.True(M.SpotBonusPannel!.ActiveSelf);
        Assert.Equal("5", M.SpotBonusText!.Content);
        Assert.True(Run(() => !M.isBonus, 10));
        Assert.Equal(total - 30 - 50, M.TotalAmount);

        // The long limit leaves room for five free spins and for the second pick, which nobody
        // clicks and so also has to run out.
        Assert.True(Run(() => !M.RoundRunning, 200));
        Assert.Equal(total, M.TotalAmount);
        Assert.Equal(total, UserBalance);
        Assert.Equal(5, M.FreeSpinCount);
        Assert.False(SlotManager.ScatterEnable);
        // One acknowledgement for the paid spin, numbered 0, and one for each free spin. The split
        // keeps the single digit after the "scatter" key.
        Assert.Equal(["0", "1", "2", "3", "4", "5"], Sent(SlotManager.AckMsg).Select(a => a.Split("\"scatter\":\"")[1][..1]));
        Assert.Contains("\"scatter_won\":\"30\"", Sent(SlotManager.AckMsg)[2], StringComparison.Ordinal);
        Assert.True(M.SpinButton!.ActiveSelf);
    }

    [Fact]
    public void ABonusBoxPaysOnceHoweverOftenItIsClicked()
    {
        LoadSlot(balance: 500);
        M.bonus = 40;
        M.StartBonus();
        // A fixed seed makes the order of the decoys the same on each run.
        RandomSource.Seed(3);
        M.SlotBonus(2);
        // Clicks after the first change neither the balance nor the boxes already shown.
        M.SlotBonus(4);
        M.SlotBonus(2);
        Assert.Equal(540d, M.TotalAmount);
        Assert.Equal("40", M.BonusText[2]!.Content);
        Assert.Equal("Bonus Amount: 40", M.BonusAmount!.Content);

        // the five other boxes each show a different one of the six decoys
        var decoys = new List<string> { "80", "40", "0", "80", "20", "40" };
        // Remove takes out one copy at a time, so 80 and 40 may each appear twice but no more.
        // Five boxes use five of the six values.
        Assert.All(M.BonusText.Where((_, i) => i != 2), t => Assert.True(decoys.Remove(t!.Content), t.Content));

        RunFor(3.2f);
        Assert.False(M.isBonus);
        Assert.False(M.BonusPanel!.ActiveSelf);
        // A click after the panel has closed must not pay either.
        M.SlotBonus(1);
        Assert.Equal(540d, M.TotalAmount);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(9f)]
    public void TheBonusPicksItselfOnceEvenWhenALongFrameJumpsPastTheEndOfItsTime(float longFrame)
    {
        LoadSlot(balance: 500);
        M.bonus = 40;
        M.StartBonus();
        World.Step(Frame);
        World.Step(4f);

        // a stall of the window: one frame takes the timer from about 1 s to well below 0
        World.Step(longFrame);
        Assert.Equal(540d, M.TotalAmount);
        // The timer's own pick sets the same flag as a click, which is what keeps a later frame
        // from picking again.
        Assert.True(M.isBonusUserClick);

        RunFor(8f);
        Assert.False(M.isBonus);
        Assert.Equal(540d, M.TotalAmount);
    }

    [Fact]
    public void AnUnreadableResultDoesNotStopTheReelsOnTheLastOne()
    {
        LoadSlot();
        // Set as if an earlier result were still standing. The text below breaks off inside its
        // array, and if the flag stayed on, the reels would stop on old symbols.
        Receiver.SlotResult = true;
        Bus.Dispatch(EventsConstants.SLOT_GAME_RESULT, "{\"msg\":\"slot_result\",\"reel\":[\"S1\"");
        Assert.False(Receiver.SlotResult);
    }
}
