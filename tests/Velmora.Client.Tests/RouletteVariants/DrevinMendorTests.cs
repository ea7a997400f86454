/*
 * Drives the Drevin and Mendor scenes from outside: a test loads a scene, feeds it server messages
 * with Arrive, steps the world's time and then checks the sent messages, the labels and the static
 * fields. A Drevin round runs in a fixed order: the history reply opens betting, sending a slip
 * closes it, a result leads to the settlement, and the end of the wait opens betting again or
 * starts the next auto spin. The auto spin count, the betting flag and the session settings are
 * static, so tests set them directly. Mendor is covered more thinly, by its join message, its
 * countdown and its chip pictures.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>The Drevin scene: history, spin, settlement, the wait and auto spin.</summary>
[Collection("engine")]
public class DrevinRoundTests : VariantWorldTest
{
    /// <summary>
    /// Betting is still closed when this returns; a test that places chips first lets a History
    /// message arrive.
    /// </summary>
    private (DrevinManager M, DRVBetManager Bet) Load(double balance = 1000)
    {
        var go = LoadGame("Drevin", RouletteVariantScene.BuildDrevin, balance);
        return (go.GetComponent<DrevinManager>()!, go.GetComponent<DRVBetManager>()!);
    }

    /// <summary>
    /// The list is pasted in as raw JSON, so it must be comma-separated numbers. The reply's msg
    /// says "rou" where the request says "roulette".
    /// </summary>
    private static string History(string list) =>
        "{\"winning_money\":0,\"session_id\":\"K1\",\"winning_no\":0,\"total_money\":0,\"history\":[" + list + "],\"msg\":\"drv_rou_normal_history\",\"hand_id\":\"\",\"bonus_amount\":0}";

    private static string DrvResult(int number, double total, double win, string history = "0,12,11,10,9,8,7,6,5,4,3,2,1") =>
        Result("drv_roulette_normal_result", number, total, win, history, historyKey: "history");

    /// <summary>
    /// Filters all messages sent so far, so the count grows over a test and the last entry is the
    /// newest spin.
    /// </summary>
    private IReadOnlyList<string> Spins() => Sent().Where(s => s.Contains("\"msg\":\"drv_roulette_normal_bet\"", StringComparison.Ordinal)).ToList();

    /// <summary>A spin's whole way: the result, the landing, the settlement and the wait to its end.</summary>
    private void Land(int number, double total, double win)
    {
        Arrive(DrvResult(number, total, win));
        // Both waits are needed, in this order: the flag is false before the settlement too, so
        // waiting only for false could end at once, before the result has played out.
        StepUntil(() => DrevinManager.isGameFinished, "the settlement", 0.1f);
        StepUntil(() => !DrevinManager.isGameFinished, "the end of the wait", 0.1f);
    }

    [Fact]
    public void AsksForTheHistoryLeavesTheKeyAndOpensOnTheReply()
    {
        // Set before Load, because loading already sends the history request that carries it.
        Receiver.Software = "S";
        SocketController.ActiveGame = "Lobby";
        var (m, bet) = Load();
        Assert.Contains("{\"msg\":\"drv_roulette_normal_history\",\"session_key\":\"K1\",\"soft\":\"S\"}", Sent());
        Assert.Equal("Lobby", SocketController.ActiveGame);
        Assert.False(DRVBetManager.isUserAlreadyBet);
        Arrive(History("1,2,3,4,5,6,7,8,9,10,11,12,0"));
        // Despite its name, the flag is true while betting is open: false until the history reply,
        // false again once a slip is sent.
        Assert.True(DRVBetManager.isUserAlreadyBet);

        // label 0 shows entry 12 after the history, entry 0 after a result
        Assert.Equal("0", m.listOfHistoryText[0]!.Content);
        Assert.Equal("1", m.listOfHistoryText[12]!.Content);
        Assert.Equal(2, bet.currentCoinValue);
    }

    [Fact]
    public void ASpinWithoutChipsOnlyShowsTheNotice()
    {
        var (_, bet) = Load();
        // Opens betting first, so that the missing spin comes from the empty board and not from a
        // closed one.
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        bet.SendBetDataToServer();
        Assert.True(bet.NeedBet!.ActiveSelf);
        Assert.Empty(Spins());
    }

    [Fact]
    public void SpinSettleAndReopenAfterTheWait()
    {
        var (m, bet) = Load(1000);
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        // Assert.Single both proves that one spin went out and hands it over for parsing.
        var spin = Client.Json.JsonRecord.FromJson<DRVBetClass>(Assert.Single(Spins()));
        Assert.Equal(10, spin.total_bet);
        Assert.Equal("K1", spin.session_key);
        Assert.False(DRVBetManager.isUserAlreadyBet);
        Assert.Equal(1, DRVBetManager.gameCount);

        // The total is the balance after the round: 1000 - 10 staked + 360 won = 1350. The hand id
        // shows as soon as the result arrives, before the settlement.
        Arrive(DrvResult(7, 1350, 360));
        Assert.Equal("H7", bet.handIDText!.Content);
        StepUntil(() => DrevinManager.isGameFinished, "the settlement", 0.1f);
        Assert.Equal("You Won 360.00", bet.winningAmountText!.Content);
        Assert.Equal("1350.00", bet.totalAmountText!.Content);
        Assert.Equal(string.Empty, bet.currentPlayAmountText!.Content);
        // Entries 0 and 1 of the default list are 0 and 12; read in the history reply's reversed
        // order, these labels would show 1 and 2.
        Assert.Equal("0", m.listOfHistoryText[0]!.Content);
        Assert.Equal("12", m.listOfHistoryText[1]!.Content);
        // The settlement alone does not reopen betting; that takes the wait after it.
        Assert.False(DRVBetManager.isUserAlreadyBet);
        StepUntil(() => DRVBetManager.isUserAlreadyBet, "the reopening", 0.1f);
        Assert.InRange(DrevinManager.WaitTime, 2.5f, 3.6f);
        Assert.True(bet.rePlayButton!.ActiveSelf);
    }

    [Fact]
    public void ANothingWinShowsYouWonWithTwoDecimals()
    {
        var (_, bet) = Load(1000);
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        Arrive(DrvResult(8, 990, 0));
        StepUntil(() => DrevinManager.isGameFinished, "the settlement", 0.1f);
        Assert.Equal("You Won 0.00", bet.winningAmountText!.Content);
    }

    /// <summary>
    /// The sign of presses picks the button. From 9, three Plus presses give 10, 10, 10; from 1,
    /// two Minus presses give 0, 0.
    /// </summary>
    [Theory]
    // count before, presses, count after (auto spin off)
    [InlineData(9, 3, 10)]
    [InlineData(10, 1, 10)]
    [InlineData(1, -2, 0)]
    [InlineData(0, -1, 0)]
    public void PlusAndMinusStayWithinZeroToTen(int before, int presses, int after)
    {
        var (_, bet) = Load();
        DRVBetManager.AutoSpinCount = before;
        for (var i = 0; i < Math.Abs(presses); i++)
        {
            if (presses > 0)
            {
                bet.Plus();
            }
            else
            {
                bet.Minus();
            }
        }

        Assert.Equal(after, DRVBetManager.AutoSpinCount);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), bet.AutoSpinText!.Content);

        // while auto spin is on they do nothing
        DRVBetManager.isAutoCheck = true;
        bet.Plus();
        bet.Minus();
        Assert.Equal(after, DRVBetManager.AutoSpinCount);
    }

    /// <summary>
    /// Three spins in all: the one sent by hand takes the count from 3 to 2, and two repeats take
    /// it to 1 and 0.
    /// </summary>
    [Fact]
    public void AutoSpinRepeatsAndSpinsUntilTheCountRunsOutThenTurnsOff()
    {
        var (m, bet) = Load(100_000);
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        for (var i = 0; i < 3; i++)
        {
            bet.Plus();
        }

        // Switched on only after the Plus presses, which are ignored while auto spin is on.
        m.Toggle!.IsOn = true;
        Assert.True(DRVBetManager.isAutoCheck);
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        Assert.Equal(2, DRVBetManager.AutoSpinCount);

        var balance = 99_990d;
        for (var expected = 2; expected <= 3; expected++)
        {
            // Land returns after the wait has ended, by which time the repeat has sent its slip.
            // The balances fed in are 99,990, 99,980 and, after the loop, 99,970.
            Land(1, balance, 0);
            Assert.Equal(expected, Spins().Count);
            var slip = Client.Json.JsonRecord.FromJson<DRVBetClass>(Spins()[^1]);
            // No chip was placed by hand since the first spin, so the 10 on 7 comes from the
            // repeat.
            Assert.Equal(10, slip.bet_no[7]);
            Assert.Equal(3 - expected, DRVBetManager.AutoSpinCount);
            balance -= 10;
        }

        // With the count at 0 the end of the wait sends nothing and switches the toggle off.
        Land(1, balance, 0);
        Assert.Equal(3, Spins().Count);
        Assert.False(m.Toggle.IsOn);
        Assert.False(DRVBetManager.isAutoCheck);
    }

    [Fact]
    public void AutoSpinAtZeroGoesBelowZeroAndStaysOn()
    {
        var (m, bet) = Load(1000);
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        m.Toggle!.IsOn = true;
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        bet.SendBetDataToServer();
        // The first spin counts down from 0 to -1. Unlike a count that has run down to 0, this
        // neither repeats the spin nor clears the toggle.
        Assert.Equal(-1, DRVBetManager.AutoSpinCount);
        Land(3, 990, 0);
        Assert.Single(Spins());
        Assert.True(m.Toggle.IsOn);
    }

    [Fact]
    public void AutoSpinCountsAtMostTen()
    {
        var (_, bet) = Load();
        for (var i = 0; i < 14; i++)
        {
            bet.Plus();
        }

        Assert.Equal(DRVBetManager.MaxAutoSpins, DRVBetManager.AutoSpinCount);
    }

    [Fact]
    public void ARightClickOnACellTakesItsChipsBack()
    {
        var (_, bet) = Load(1000);
        Arrive(History("37,37,37,37,37,37,37,37,37,37,37,37,37"));
        bet.SetCoinValue(50);
        bet.GetNumberBetData(12);
        var cell = GameObject.Find("DrevinRoot/Board/Number12")!;
        var right = cell.GetComponent<RightClickBet>()!;
        var data = new PointerEventData();
        // Reflection writes Button even where its setter is not public. The same event object is
        // reused below with the other button.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Button))!.SetValue(data, MouseButton.Left);
        right.OnPointerClick(data);
        Assert.Equal(50, bet.totalBetAmout);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Button))!.SetValue(data, MouseButton.Right);
        right.OnPointerClick(data);
        Assert.Equal(0, bet.totalBetAmout);
        // The 50 is back on the shown balance, not just off the bet total.
        Assert.Equal("1000.00", bet.totalAmountText!.Content);
    }

    [Fact]
    public void LeavingSendsTheDrevinLeaveAndGoesBackToTheLobby()
    {
        Receiver.connectDevice = "pc";
        Receiver.Software = "S";
        var (m, _) = Load();
        // A non-zero start makes the reset on leaving visible.
        DRVBetManager.gameCount = 3;
        m.GoToLobby();
        Assert.Contains("{\"msg\":\"leave_me_from_drv_roulette_normal\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"pc\",\"soft\":\"S\"}", Sent());
        Assert.Equal(0, DRVBetManager.gameCount);
        // The leave message is out at once, but the scene change needs world steps, until Drevin
        // is unloaded and the lobby loaded.
        StepUntil(() => !SceneManager.IsLoaded("Drevin") && SceneManager.IsLoaded("Lobby"), "the lobby");
    }
}

/// <summary>The Mendor stub: join, countdown, the one chip.</summary>
[Collection("engine")]
public class MendorTests : VariantWorldTest
{
    [Fact]
    public void JoinsAndCountsDownFromTheServersTimePastZero()
    {
        Receiver.Software = "S";
        SocketController.ActiveGame = "Lobby";
        var go = LoadGame("Mendor", MendorScene.Build);
        var timer = go.GetComponent<MendorTimerManager>()!;
        Assert.Contains("{\"msg\":\"add_me_in_nor_mendor_timer\",\"session_key\":\"K1\",\"soft\":\"S\"}", Sent());
        Assert.Equal("Lobby", SocketController.ActiveGame);

        // Without a time from the server the label keeps its placeholder, however long the world
        // runs.
        World.StepSeconds(2, 0.1f);
        Assert.Equal("--", timer.timertext!.Content);

        Arrive("{\"winning_money\":0,\"session_id\":\"K1\",\"winning_no\":0,\"msg\":\"nor_mendor_current_time\",\"winning_history\":[],\"running_timer\":20,\"total_money\":0,\"hand_id\":\"\",\"bonus_amount\":0}");
        // 20 from the server minus 25 seconds gives -5: the countdown does not stop at zero.
        World.StepSeconds(25, 0.1f);
        Assert.Equal("-5", timer.timertext.Content);

        // a bet-accepted message finds no Mendor listener
        Arrive("{\"msg\":\"BET_ACCEPTED\"}");
        Assert.Equal("-5", timer.timertext.Content);
    }

    /// <summary>
    /// The upper bounds are inclusive: 5, 50 and 1000 still take the lower picture, while 6, 51 and
    /// 1001 take the next one. 5000 shares the picture of 1001.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(50, 2)]
    [InlineData(51, 3)]
    [InlineData(1000, 5)]
    [InlineData(1001, 6)]
    [InlineData(5000, 6)]
    public void ChipPictureLadder(int amount, int sprite)
    {
        var go = LoadGame("Mendor", MendorScene.Build);
        var bet = go.GetComponent<MendorBetManager>()!;
        var image = bet.betNumberButtonImage[0]!;
        bet.CoinSpriteUpdate(image, amount);
        Assert.Same(bet.coinSprites[sprite], image.Sprite);
        // Puts the fixed chip of 5 on the first button, which also replaces whatever picture the
        // row's amount had set.
        bet.GetBetData();
        Assert.Equal("5", bet.betNumberText[0]!.Content);
        Assert.Same(bet.coinSprites[0], image.Sprite);
    }
}
