/*
 * Checks how the betting pad moves money between the balance and the two stakes, and what it sends
 * to the server. Each scene test opens the table with a clock of 30, picks a chip with
 * SetCoinValue and places it with GetBetData, which takes the chip's value off totalAmount.
 * Refusals must leave both numbers alone. The later tests build on placed stakes: sending them,
 * repeating or doubling them, clearing them and leaving the table.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>Chips on the two sides, the limits, repeat, double, clear, the bet message and leaving.</summary>
[Collection("engine")]
public class PadTests : AndarBaharTest
{
    /// <summary>
    /// A clock of 30 lies in the betting window, and the same message carries the limits, so the
    /// pad takes chips straight after this call.
    /// </summary>
    private void Open(double balance = 1000, int min = 10, int max = 5000)
    {
        LoadTable(balance);
        Arrive(Timer("ab_current_time", 30, min: min, max: max));
    }

    [Fact]
    public void ChipBelowTheMinimumIsTakenOnceTheSideHoldsTheMinimum()
    {
        Open(min: 10);
        Pad.SetCoinValue(5);
        Pad.GetBetData(ABBetManager.Andar);
        Assert.Equal(0, Pad.AndarBet);
        Assert.True(Pad.minimumBetNotice!.ActiveSelf);
        Assert.Equal("Minimum Bet is 10", Pad.minimumBetText!.Content);

        // The minimum applies to the side's total, not to the chip: with 10 already down, a 5 is
        // accepted and makes 15.
        Pad.SetCoinValue(10);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.SetCoinValue(5);
        Pad.GetBetData(ABBetManager.Andar);
        Assert.Equal(15, Pad.AndarBet);
        Assert.Equal("15", Pad.AndarCoinValue!.Content);
        Assert.Same(Pad.coinSprites[1], Pad.AndarPlace!.Sprite);
        Assert.Equal((15, 985d), (Pad.playamount, Pad.totalAmount));
    }

    /// <summary>
    /// The rows sit on the edges of the steps: 49 still has face 1 and 50 moves to face 2. A stake
    /// of 7 has no face, although 5 has one.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(499, 3)]
    [InlineData(500, 4)]
    [InlineData(1000, 5)]
    [InlineData(7, -1)]
    [InlineData(0, -1)]
    public void ChipFaceFollowsTheStake(int stake, int face) => Assert.Equal(face, ABBetManager.CoinSpriteIndex(stake));

    /// <summary>
    /// In the first row a 10 leaves 30 of the 40, too little for the 50. In the second a 100 fills
    /// the side's limit, so 10 more would make 110.
    /// </summary>
    [Theory]
    [InlineData(40, 5000, 50, "LowBalance")]
    [InlineData(1000, 100, 10, "LimitReached")]
    public void RefusedChipLeavesTheStake(double balance, int max, int chip, string dialog)
    {
        Open(balance, max: max);
        // This first chip must be accepted, or the comparison below would only show that an empty
        // side stays empty.
        Pad.SetCoinValue(max == 100 ? 100 : 10);
        Pad.GetBetData(ABBetManager.Bahar);
        var before = (Pad.BaharBet, Pad.totalAmount);
        Pad.SetCoinValue(chip);
        Pad.GetBetData(ABBetManager.Bahar);
        Assert.Equal(before, (Pad.BaharBet, Pad.totalAmount));
        Assert.True(GameObject.Find(AndarBaharScene.RootName + "/Notices/" + dialog)!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(100, 0, 1)]
    [InlineData(50, 20, 1)]
    public void BetMessageGoesEveryRoundAndCountsOnlyStakedRounds(int andar, int bahar, int rounds)
    {
        Open();
        Pad.SetCoinValue(10);
        // One chip of 10 is placed per pass, so a stake of 50 takes five calls.
        for (var i = 0; i < andar / 10; i++)
        {
            Pad.GetBetData(ABBetManager.Andar);
        }

        for (var i = 0; i < bahar / 10; i++)
        {
            Pad.GetBetData(ABBetManager.Bahar);
        }

        // Called directly here, where in play the countdown triggers it. Andar's stake goes out as
        // dealer_bet and Bahar's as player_bet, with the amounts as strings.
        Pad.BetSendServer();
        Assert.Equal(
            "{\"msg\":\"ab_timer_bets\",\"session_key\":\"K1\",\"total_bet\":\"" + I(andar + bahar) + "\",\"dealer_bet\":\"" + I(andar) + "\",\"player_bet\":\"" + I(bahar)
            + "\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}",
            Assert.Single(Sent("ab_timer_bets")));
        Assert.Equal(rounds, ABBetManager.gameCount);
        Assert.Equal(rounds == 0 ? (0, 0) : (andar, bahar), (Pad.ReplayAndarBet, Pad.ReplayBaharBet));
    }

    [Fact]
    public void RepeatGivesBackThisRoundsChipsBeforePlacingTheLastRoundsAgain()
    {
        Open(balance: 1000);
        Pad.SetCoinValue(100);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.SetCoinValue(10);
        Pad.GetBetData(ABBetManager.Bahar);
        Pad.GetBetData(ABBetManager.Bahar);
        Pad.BetSendServer();
        // The next joker empties the stakes without paying them back, so the balance stays at 1000
        // - 100 - 20 = 880.
        Arrive(Timer("AB_timer_joker_card", 40));
        Assert.Equal(880d, Pad.totalAmount);

        Pad.SetCoinValue(50);
        Pad.GetBetData(ABBetManager.Andar);
        // The 50 just placed comes back first, 830 to 880, and then the old 100 and 20 go down
        // again, leaving 760. Without the refund the total would be 710.
        Pad.Repeat();
        Assert.Equal((100, 20, 120), (Pad.AndarBet, Pad.BaharBet, Pad.playamount));
        Assert.Equal(760d, Pad.totalAmount);
        Assert.Equal(50, Pad.currentCoinValue);
        Assert.True(LogSink.Contains("Repeat : 1"));
    }

    [Fact]
    public void RepeatBeforeAnyStakedRoundDoesNothing()
    {
        Open();
        Pad.Repeat();
        Assert.Equal(0, Pad.playamount);
        // The log tells the two paths apart: the count is reported, but the line written when a
        // repeat is really placed is missing.
        Assert.True(LogSink.Contains("gameCount : 0"));
        Assert.False(LogSink.Contains("Repeat : 0"));
    }

    [Fact]
    public void DoubleChecksBaharAgainstTheBalanceLeftAfterAndar()
    {
        Open(balance: 450);
        Pad.SetCoinValue(100);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.GetBetData(ABBetManager.Bahar);
        // Each side is judged on its own. Weighing the whole 300 against the 150 left would refuse
        // both.
        Pad.Double();
        // 150 left: Andar's 200 is refused, Bahar's 100 fits
        Assert.Equal((200, 200), (Pad.AndarBet, Pad.BaharBet));
        Assert.Equal(50d, Pad.totalAmount);
        Assert.Equal(100, Pad.currentCoinValue);
        Assert.True(Pad.lowBalanceDialog!.ActiveSelf);
    }

    [Fact]
    public void ClearGivesTheChipsBackAndWaitsForANewChip()
    {
        Open(balance: 500);
        Pad.SetCoinValue(50);
        Pad.GetBetData(ABBetManager.Andar);
        Pad.Clear();
        Assert.Equal((0, 500d), (Pad.AndarBet, Pad.totalAmount));
        Assert.All(Pad.CoinBG, bg => Assert.False(bg!.ActiveSelf));

        // Clear also drops the selected chip, so this call places nothing until SetCoinValue picks
        // one again.
        Pad.GetBetData(ABBetManager.Andar);
        Assert.Equal(0, Pad.AndarBet);
        Pad.SetCoinValue(10);
        Pad.GetBetData(ABBetManager.Andar);
        Assert.Equal(10, Pad.AndarBet);
    }

    [Theory]
    [InlineData(false, 750d)]
    [InlineData(true, 1000d)]
    public void LobbyLeavesTheTableAndKeepsTheBalanceOnlyWithoutChipsOnThePad(bool chipsOnPad, double accountAfter)
    {
        Open(balance: 1000);
        // The pad's total is set apart from the account's 1000, so the final balance shows whether
        // leaving copied it over.
        Pad.totalAmount = 750;
        ABBetManager.gameCount = 3;
        if (chipsOnPad)
        {
            Pad.SetCoinValue(10);
            Pad.GetBetData(ABBetManager.Bahar);
        }

        Pad.GoToLobby();
        Assert.Equal(
            "{\"msg\":\"leave_me_from_ab_timer\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"soft\":\"" + Receiver.Software + "\"}",
            Assert.Single(Sent("leave_me_from_ab_timer")));
        Assert.Equal(0, ABBetManager.gameCount);
        Assert.Equal(accountAfter, DataHandler.Instance!.userDetails!.coin_balance);
        // The requests go out at once, but the change of scene needs frames to take effect.
        World.Step(0.05f);
        World.Step(0.05f);
        Assert.False(SceneManager.IsLoaded(ABCardThrow.GameKey));
        Assert.True(SceneManager.IsLoaded(Velmora.Client.Shell.SceneConstants.LOBBY_SCENE));
    }

    [Theory]
    [InlineData(30, 1250d)]
    [InlineData(45, 1000d)]
    public void AddedCoinsAreCreditedOnlyBelowForty(int clock, double shown)
    {
        Open(balance: 1000);
        Arrive(Timer("ab_current_time", clock));
        // A frame has to run first, because the countdown sets the flag that lets added coins in.
        World.Step(0.05f);
        Receiver.Coin = 250;
        Receiver.UserAddCoinMsg = true;
        World.Step(0.05f);
        World.Step(0.05f);
        Assert.Equal(shown, Pad.totalAmount);
        // At 45 the flag stays set and the coins stay pending. At 30 the 250 is credited and the
        // flag is cleared, so a further frame cannot add it twice.
        Assert.Equal(shown == 1000d, Receiver.UserAddCoinMsg);
    }
}
