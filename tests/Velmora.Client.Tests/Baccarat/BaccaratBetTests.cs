/*
 * Drives the Baccarat table's betting side: chips, limits, doubling, clearing, repeating and the
 * requests sent to the server. A test loads the table with a balance, selects a chip, calls the
 * manager's click handlers and compares stakes, drawn stacks, labels and the sent JSON. Stakes
 * come off the table's own balance at once, while the account balance is a separate figure that
 * the table's balance is worked out from. Server replies are simulated with Arrive, and time
 * passes only when the world is stepped.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;

namespace Velmora.Client.Tests.Baccarat;

[Collection("engine")]
public class BaccaratBetTests : BaccaratTest
{
    [Fact]
    public void StartSendsTheHistoryRequestAndShowsTheTable()
    {
        var m = LoadTable(2500);
        Assert.Contains("{\"msg\":\"bacc_normal_history\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\"}", Sent());
        Assert.Equal("Baccarat", SocketController.ActiveGame);
        Assert.Equal("2500", m.balanceText!.Content);
        Assert.Equal("ana", m.userNameText!.Content);
        Assert.Equal(("MIN : 100", "MAX : 50000"), (m.minText!.Content, m.maxText!.Content));
        // the smallest chip the 100 minimum allows, so the first click places a stake
        Assert.Equal(100, m.selectedChipValue);
        Assert.True(m.Chips.Single(c => c.chipValue == 100).selected!.ActiveSelf);
        // These are the values a stake can be drawn with; Placements relies on them for its
        // expected stacks.
        Assert.Equal([50, 100, 500, 1000, 5000], m.chipForStack.Select(c => c.chipValue));
        Assert.Contains(Receiver.Routers, r => r is BaccaratReceiver);
        Assert.False(m.repeatButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The third row asks for 100 + 75 = 175, but the chips for drawing only reach 100 + 50, and
    /// the stake ends at the 150 drawn. In the last row ten chips reach the maximum of 50000, so
    /// the eleventh is refused and the stake stays as it was.
    /// </summary>
    public static TheoryData<string, int[], double, string?> Placements => new()
    {
        // lanes clicked in order with their chip ("B100" = banker with a 100 chip), the banker stack, the banker stake, the warning
        { "B50", [], 0, "Minimum bet is 100" },
        { "B100", [100], 100, null },
        { "B100 B75", [100, 50], 150, null },
        { "B5000 B5000 B1000", [5000, 5000, 1000], 11000, null },
        { "B5000 B5000 B5000 B5000 B5000 B5000 B5000 B5000 B5000 B5000 B5000", [5000, 5000, 5000, 5000, 5000, 5000, 5000, 5000, 5000, 5000], 50000, "Maximum bet is 50000" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ChipsDrawTheStackAndTheLimitsRefuse(string clicks, int[] stack, double stake, string? warning)
    {
        var m = LoadTable();
        foreach (var c in clicks.Split(' '))
        {
            // Only the number after the first letter is read; each click goes to the banker lane
            // whatever the letter says.
            m.selectedChipValue = int.Parse(c[1..], System.Globalization.CultureInfo.InvariantCulture);
            m.OnBankerBetClicked();
        }

        Assert.Equal(stack, StackOf(m.bankerChipStack));
        Assert.Equal(stake, m.Stake(BetType.Banker));
        // Without an argument LoadTable starts with 100,000 coins, and a refused click must take
        // nothing from them.
        Assert.Equal(100_000 - stake, m.UserCoinBalance);
        Assert.Equal(warning is not null, m.minMaxWarningPopup!.ActiveSelf);
        if (warning is not null)
        {
            Assert.Equal(warning, m.betWarningMessage!.Content);
        }
    }

    [Fact]
    public void BankerAndPlayerExcludeEachOtherEvenWhenTheChipIsRefused()
    {
        var m = LoadTable(600);
        Chip(m, 500);
        m.OnPlayerBetClicked();
        Assert.Equal(100, m.UserCoinBalance);

        Chip(m, 1000);
        // The click first gives the player lane's 500 back, making 600 again, and only then finds
        // that a 1000 chip is too much. The player stake is therefore gone although no banker
        // stake replaced it.
        m.OnBankerBetClicked();
        Assert.Equal("LOW COIN", m.betWarningMessage!.Content);
        Assert.Equal(0, m.Stake(BetType.Player));
        Assert.Empty(StackOf(m.playerChipStack));
        Assert.Equal(600, m.UserCoinBalance);
        Assert.Equal("600", m.balanceText!.Content);
        Assert.Equal("0", m.totalBetText!.Content);
    }

    [Fact]
    public void TieNeedsABankerOrPlayerStake()
    {
        var m = LoadTable();
        Chip(m, 100);
        // The count of played clips is kept to prove that the refused tie click is silent; it
        // raises no warning popup either.
        var sounds = Audio.PlayedClips.Count;
        m.OnTieBetClicked();
        Assert.Equal(0, m.Stake(BetType.Tie));
        Assert.Equal(sounds, Audio.PlayedClips.Count);
        Assert.False(m.minMaxWarningPopup!.ActiveSelf);

        m.OnPlayerBetClicked();
        // With a player stake of 100 on the table, the same tie click is now accepted.
        m.OnTieBetClicked();
        Assert.Equal((100d, 100d, 200d), (m.Stake(BetType.Player), m.Stake(BetType.Tie), m.TotalBetAmount));
    }

    [Fact]
    public void DoubleCountsWhatTheEarlierLanesTookAndRefusesTheRest()
    {
        var m = LoadTable(3000);
        Chip(m, 1000);
        m.OnBankerBetClicked();
        m.OnTieBetClicked();
        Assert.Equal(1000, m.UserCoinBalance);

        // Lanes are doubled one after another from the same balance. The banker lane takes the
        // remaining 1000, so the tie lane finds 0 coins, stays at 1000 and raises the warning.
        m.OnBetDoubled();
        Assert.Equal((2000d, 1000d), (m.Stake(BetType.Banker), m.Stake(BetType.Tie)));
        Assert.Equal("LOW COIN", m.betWarningMessage!.Content);
        Assert.Equal(0, m.UserCoinBalance);
        Assert.Equal([1000, 1000], StackOf(m.bankerChipStack));
    }

    [Fact]
    public void DealSendsTheStakesAsTextAndCountsTheHand()
    {
        var m = LoadTable();
        Chip(m, 100);
        m.OnBankerBetClicked();
        m.OnBankerBetClicked();
        m.OnTieBetClicked();
        // The counter is static and outlives a single manager, so the test compares it with its
        // value before the deal.
        var before = Baccarat_Manager.gameCount;
        m.OnBetSend();

        // Amounts travel as quoted text, a lane without a stake is sent as "0", and the total is
        // 200 + 100 = 300.
        Assert.Contains("{\"msg\":\"baccarat_normal_bet\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice
            + "\",\"player_bet\":\"0\",\"banker_bet\":\"200\",\"total_bet\":\"300\",\"tie_bet\":\"100\"}", Sent());
        Assert.Equal(before + 1, Baccarat_Manager.gameCount);
        Assert.True(m.isGameRunning);
        Assert.True(m.ClickDisablePatch!.ActiveSelf);

        // a second press while the hand is with the server stakes nothing more
        m.OnBetSend();
        Assert.Single(Sent(), s => s.Contains("baccarat_normal_bet", StringComparison.Ordinal));
    }

    [Fact]
    public void DealWithoutAStakeAsksForOne()
    {
        var m = LoadTable();
        m.OnBetSend();
        Assert.True(m.pleasePlaceBetPopup!.ActiveSelf);
        Assert.DoesNotContain(Sent(), s => s.Contains("baccarat_normal_bet", StringComparison.Ordinal));
        // A press without a stake must not count as a hand.
        Assert.Equal(0, Baccarat_Manager.gameCount);
    }

    [Fact]
    public void RepeatOnAFreshTableDoesNothingUntilAHandWasSent()
    {
        var m = LoadTable();
        BetAndDeal(m);
        m.GoToLobby();
        Assert.Contains("{\"msg\":\"leave_me_from_baccarat_normal\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\"}", Sent());
        StepFor(0.1f);
        // The manager disappears with its scene, so the next load creates a new one with its own
        // state.
        Assert.Null(Manager);

        SceneManager.LoadScene(BaccaratSceneConstants.BACCARAT_SCENE, LoadSceneMode.Additive);
        StepFor(0.05f);
        var again = Manager!;
        // The button is visible on this second load, unlike on the very first start. The new
        // manager has no earlier stakes of its own, so pressing it leaves the total at 0.
        Assert.True(again.repeatButton!.GameObject.ActiveSelf);
        again.OnBetRepeated();
        Assert.Equal(0, again.TotalBetAmount);
    }

    [Fact]
    public void RepeatRestoresTheLastStakesWithinTheBalance()
    {
        var m = LoadTable(1000);
        Chip(m, 500);
        m.OnPlayerBetClicked();
        m.OnTieBetClicked();
        m.OnBetSend();
        // The two stakes used up the whole 1000, so the balance of 1500 expected below can come
        // only from the total in this message.
        Arrive(Result(Cards("club_9", "club_10"), Cards("heart_2", "heart_3"), "player", win: 1000, total: 1500));
        // A hand of four cards shows its popup at 13 s; stepping 13.2 s passes that before the
        // next game is started.
        StepFor(13.2f);
        m.PlayNextGame();
        Assert.Equal(1500, m.UserCoinBalance);

        // the account went down meanwhile: the tie lane no longer fits
        DataHandler.Instance!.userDetails!.coin_balance = 700;
        // The player lane is restored first and leaves 700 - 500 = 200, too little for the tie's
        // 500, which is dropped whole and not reduced.
        m.OnBetRepeated();
        Assert.Equal((500d, 0d), (m.Stake(BetType.Player), m.Stake(BetType.Tie)));
        Assert.Equal(200, m.UserCoinBalance);
        Assert.Equal("LOW COIN", m.betWarningMessage!.Content);
    }

    [Fact]
    public void ClearGivesTheStakesBack()
    {
        var m = LoadTable(1000);
        Chip(m, 500);
        m.OnBankerBetClicked();
        m.OnTieBetClicked();
        m.OnBetCleared();
        Assert.Equal((0d, 1000d, "0"), (m.TotalBetAmount, m.UserCoinBalance, m.bankerBetText!.Content));
        Assert.Empty(StackOf(m.bankerChipStack));
        // With no stake left there is nothing to clear, so the button is disabled.
        Assert.False(m.clearButton!.Interactable);
    }

    [Fact]
    public void AddedCoinsReachTheShownBalanceWithTheStakesStillOut()
    {
        var m = LoadTable(1000);
        Chip(m, 500);
        m.OnBankerBetClicked();
        // The receiver only carries a flag and an amount; the table picks them up on the next
        // frame and resets the flag, so the coins are added once. The account becomes 1000 + 250 =
        // 1250, and with 500 staked the table shows 750.
        Receiver.UserAddCoinMsg = true;
        Receiver.Coin = 250;
        World.Step(Frame);
        Assert.False(Receiver.UserAddCoinMsg);
        Assert.Equal(1250, Account);
        Assert.Equal(750, m.UserCoinBalance);
        Assert.Equal("750", m.balanceText!.Content);
    }

    /// <summary>
    /// A minimum of 200 or 300 moves the selection from 100 to 500, the next chip that is large
    /// enough. A minimum of 50 keeps the 100 already selected, as it is still allowed. Limits count
    /// as unusable when they are zero, absent or have the minimum above the maximum.
    /// </summary>
    public static TheoryData<string, string, string, int> LimitReplies => new()
    {
        // reply members, limit texts, the chip selected after it
        { "\"inner_min\":200,\"inner_max\":10000", "MIN : 200", "MAX : 10000", 500 },
        { "\"inner_min\":\"300\",\"inner_max\":\"9000\"", "MIN : 300", "MAX : 9000", 500 },
        { "\"inner_min\":50,\"inner_max\":9000", "MIN : 50", "MAX : 9000", 100 },
        // a reply without usable limits keeps the table's own
        { "\"inner_min\":0,\"inner_max\":0", "MIN : 100", "MAX : 50000", 100 },
        { "\"history\":[]", "MIN : 100", "MAX : 50000", 100 },
        { "\"inner_min\":500,\"inner_max\":200", "MIN : 100", "MAX : 50000", 100 },
    };

    [Theory]
    [MemberData(nameof(LimitReplies))]
    public void HistoryReplySetsTheLimitsAndAChipTheyAllow(string members, string min, string max, int chip)
    {
        var m = LoadTable();
        // The limits may come as numbers or as quoted text, so the rows are spliced into the JSON
        // as raw members.
        Arrive("{\"msg\":\"BACC_normal_history\",\"session_id\":\"K1\"," + members + "}");
        Assert.Equal((min, max), (m.minText!.Content, m.maxText!.Content));
        Assert.Equal(chip, m.selectedChipValue);
        Assert.Contains(LogSink.Messages, l => l.StartsWith("Baccarat History: ", StringComparison.Ordinal));
    }

    [Fact]
    public void LogoutQuitsTheApplicationAndTheLobbyButtonSlidesIn()
    {
        var m = LoadTable();
        // A range is used because the slide may already have moved the button a little during
        // loading; about a second later it must rest at 0.
        Assert.InRange(m.lobbyButtonRect!.AnchoredPosition.X, -450, -420);
        StepFor(1.05f);
        Assert.Equal(0, m.lobbyButtonRect.AnchoredPosition.X, 1);

        var quit = 0;
        // Counting the event lets the test see the quit request without ending the test process.
        Application.QuitRequested += () => quit++;
        m.Logout();
        Assert.Equal(1, quit);
        Assert.Contains(Sent(), s => s.StartsWith("{\"msg\":\"logout_me\",\"session_key\":\"K1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void HistoryButtonSendsTheListRequestOnTheMainLink()
    {
        var m = LoadTable();
        BetAndDeal(m);
        m.OnRulesAndHistoryBtnClicked();
        Assert.True(m.rulesPanel!.ActiveSelf);
        Assert.False(m.rulesTabButton!.Interactable);
        m.OnHistoryClicked();
        // The two panels exclude each other: opening the history hides the rules.
        Assert.True(m.historyPanel!.ActiveSelf && !m.rulesPanel.ActiveSelf);
        Assert.Contains("{\"USER_NAME\":\"ana\",\"session_id\":\"K1\",\"session_key\":\"K1\",\"COUNT\":\"1\",\"GAME\":\"ba_no\",\"msg\":\"info\"}", Sent());
    }
}
