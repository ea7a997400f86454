/*
 * Checks the betting board of the ten-number table: placing, deleting, doubling, clearing,
 * repeating and sending stakes. Tests set the limits, pick a chip and click the number or group
 * buttons, then read the stakes, the total and UserBalance. A click takes the chip's value from
 * the balance at once, and a refusal shows a warning and leaves everything as it was. SendBet also
 * stores the odd and even stakes that RepeatLastRoundBet later puts back, so a repeat needs a
 * staked round to have been sent.
 */
using Velmora.Client.Games.Draw;

namespace Velmora.Client.Tests.Pellax;

[Collection("engine")]
public class PellaxBetTests : PellaxTest
{
    /// <summary>
    /// A group costs one chip per number, so ODD at 10 needs 50 and fails on a balance of 40. With
    /// 95 already on 1, a chip of 10 would pass the maximum of 100, while a chip of 5 reaches it
    /// exactly and is allowed.
    /// </summary>
    public static TheoryData<string, double, int, int, int, double, string, string> Placements => new()
    {
        // what, balance, chip, min, max, stake already on 1, button, the warning (empty: placed)
        { "ODD over the balance", 40, 10, 10, 5000, 0, "ODD", "LOW COIN" },
        { "a number within the balance", 40, 10, 10, 5000, 0, "1", "" },
        { "a first chip under the minimum", 1000, 10, 20, 5000, 0, "1", "Minimum bet is 20" },
        { "a chip that passes the maximum", 1000, 10, 10, 100, 95, "1", "Bet Limit Reached" },
        { "a chip that reaches the maximum", 1000, 5, 10, 100, 95, "1", "" },
        { "EVEN with every number under the minimum", 1000, 10, 20, 5000, 0, "EVEN", "Minimum bet is 20" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void EveryPlacementIsCheckedAgainstTheBalanceAndTheLimits(string what, double balance, int chip, int min, int max, double onOne, string button, string warning)
    {
        Limits(min, max);
        UserBalance = balance;
        // The earlier stake is written straight to the button rather than clicked, so the balance
        // is not charged for it and only the new chip is deducted below.
        Number(1).betValue = onOne;
        Board.SetBetDetails();
        Pick(chip);
        var before = Board.BetBtns.Select(b => b.betValue).ToArray();

        Click(Board.BetBtns.Single(b => b.betNumber == button));

        if (warning.Length > 0)
        {
            Assert.True(Manager.minMaxBetWarningPopup!.ActiveSelf, what);
            Assert.Equal(warning, Manager.betWarningMessage!.Content);
            // All buttons are compared, so a refused group must not leave stakes on some of its
            // numbers.
            Assert.Equal(before, Board.BetBtns.Select(b => b.betValue));
            Assert.Equal(balance, UserBalance);
        }
        else
        {
            Assert.False(Manager.minMaxBetWarningPopup!.ActiveSelf, what);
            Assert.Equal(onOne + chip, Number(1).betValue);
            Assert.Equal(balance - chip, UserBalance);
            Assert.Equal(Board.Balance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), Board.playerBalanceText!.Content);
        }
    }

    [Fact]
    public void GroupsSpreadOneChipPerNumberAndRemoveOnlyTheirOwn()
    {
        Limits(10, 5000);
        Pick(10);
        Click(Board.OddBtn!);
        // NumberBtn is indexed by the number itself, 0 to 9, so ODD fills indexes 1, 3, 5, 7 and
        // 9.
        Assert.Equal([0, 10, 0, 10, 0, 10, 0, 10, 0, 10], Board.NumberBtn.Select(b => b.betValue));
        Assert.Equal(50, Board.OddBtn!.betValue);
        Assert.Equal("50", Board.OddBtn.betValueText!.Content);
        Assert.Equal(50, Board.totalBetAmount);
        Assert.Equal(950, UserBalance);

        Pick(50);
        Click(Number(2));
        Click(Board.EvenBtn!);
        // 50 from ODD, 50 on 2 alone and 5 * 50 = 250 from EVEN make 350.
        Assert.Equal(350, Board.totalBetAmount);
        Board.SelectAndDeleteBet();
        Click(Board.EvenBtn!);
        // Deleting EVEN empties its five numbers, including the 50 placed on 2 separately, and
        // refunds all 300. The odd numbers keep theirs, and delete mode stays on for the next
        // click.
        Assert.Equal([0, 10, 0, 10, 0, 10, 0, 10, 0, 10], Board.NumberBtn.Select(b => b.betValue));
        Assert.Equal(0, Board.EvenBtn!.betValue);
        Assert.Equal(950, UserBalance);
        Assert.True(Board.isSelectAndDeleteBet);

        Click(Number(3));
        Assert.Equal(0, Number(3).betValue);
        Assert.Equal(960, UserBalance);
        Assert.True(Board.DoubleAllBetsBtn!.Interactable);
    }

    [Theory]
    [InlineData(12.5, "12.50")]
    [InlineData(12, "12")]
    [InlineData(0, "0")]
    public void TheTotalShowsDecimalsOnlyWhenItHasThem(double total, string shown)
    {
        // Assigning the total is enough to refresh its text.
        Board.totalBetAmount = total;
        Assert.Equal(shown, Board.TotalBetAmountText!.Content);
    }

    [Fact]
    public void TheBetMessageListsTheTenNumbersInButtonOrder()
    {
        Globe.SessionKey = "KEY9";
        Limits(10, 5000);
        Pick(10);
        Click(Number(1));
        Click(Number(3));
        Click(Number(7));

        var bet = Board.SendBet();

        // The position in user_bet_array is the number, with zeros for those not staked.
        Assert.Equal("{\"session_key\":\"KEY9\",\"msg\":\"pellax_timer_bet\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\",\"total_bet\":30,\"user_bet_array\":[0,10,0,10,0,0,0,10,0,0]}", Sent()[^1]);
        Assert.Equal(30, bet.total_bet);
        Assert.Equal(1, Rondex_BetManager.gameCount);
        // The repeat list holds only the odd numbers, in the order 1, 3, 5, 7, 9.
        Assert.Equal([10, 10, 0, 10, 0], Board.OddBetBtnsForRepeat);
    }

    [Fact]
    public void AnEmptyTableStillSendsButCountsNoRound()
    {
        var bet = Board.SendBet();
        Assert.Equal(0, bet.total_bet);
        Assert.Equal(new int[10], bet.user_bet_array);
        Assert.Equal(0, Rondex_BetManager.gameCount);
        // With no stake sent there is nothing to remember, so both repeat lists stay empty.
        Assert.Empty(Board.OddBetBtnsForRepeat);
        Assert.Empty(Board.EvenBetBtnsRepeat);
    }

    [Fact]
    public void RepeatNeedsASentRoundAndRestoresItsStakes()
    {
        Limits(10, 5000);
        Pick(10);
        // No round has been sent yet, so this call must do nothing.
        Board.RepeatLastRoundBet();
        Assert.Equal(0, Board.totalBetAmount);

        Click(Board.OddBtn!);
        Board.SendBet();
        Board.ClearAllBetsAndSelectLastChip();
        Assert.Equal(0, Board.totalBetAmount);
        Pick(50);
        Click(Number(4));
        var balance = UserBalance;

        Board.RepeatLastRoundBet();

        Assert.Equal([0, 10, 0, 10, 0, 10, 0, 10, 0, 10], Board.NumberBtn.Select(b => b.betValue));
        // The repeat first gives back the 50 on 4 and then charges 5 * 10 for the odd numbers, so
        // the balance ends where it was. The chip selection is dropped as well.
        Assert.Equal(balance + 50 - 50, UserBalance);
        Assert.Equal(0, Board.currentCoinValue);
        Assert.DoesNotContain(Board.Chips, c => c.IsSelected);
    }

    [Fact]
    public void DoubleChecksEveryStakeAgainstTheMaximumAndChangesNothingOnFailure()
    {
        Limits(10, 100);
        Pick(50);
        Click(Number(1));
        Pick(10);
        Click(Number(1));
        Click(Number(2));
        Assert.Equal(70, Board.totalBetAmount);

        Board.DoubleAllBets();

        // Number 1 holds 60 and would become 120, above the maximum of 100. Number 2 could double
        // to 20, but one failure stops the whole action.
        Assert.Equal("Bet Limit Reached", Manager.betWarningMessage!.Content);
        Assert.Equal(60, Number(1).betValue);
        Assert.Equal(70, Board.totalBetAmount);
        Assert.Equal(930, UserBalance);

        Board.SelectAndDeleteBet();
        Click(Number(1));
        Board.DoubleAllBets();
        Assert.Equal(20, Number(2).betValue);
        // Deleting the 60 raises the balance to 990, and doubling the 10 on 2 costs 10 more.
        // Doubling also ends delete mode.
        Assert.Equal(980, UserBalance);
        Assert.False(Board.isSelectAndDeleteBet);
    }

    [Fact]
    public void ClearRefundsAndDropsTheChipWhileAResultKeepsIt()
    {
        Limits(10, 5000);
        Pick(100);
        Click(Number(5));
        Board.ClearAllBetsAndSelectLastChip();
        // This clear follows a played round: the 100 is not refunded, and the chip stays selected
        // for the next one.
        Assert.Equal(900, UserBalance);
        Assert.True(Chip(100).IsSelected);
        Assert.Equal(100, Board.currentCoinValue);

        Click(Number(5));
        Board.ClearAllBets();
        // The second stake brought the balance down to 800, and the player's own clear gives it
        // back but drops the chip.
        Assert.Equal(900, UserBalance);
        Assert.Equal(0, Board.currentCoinValue);
        Assert.False(Board.ClearAllBetsBtn!.Interactable);

        // without a chip a click is only logged
        Click(Number(5));
        Assert.Equal(0, Number(5).betValue);
        Assert.True(LogSink.Contains("Current Coin Value is 0 :: select a chip first"));
    }
}
