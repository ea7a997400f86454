/*
 * Tests a table game with twelve cards, played on a built scene while the test supplies the
 * server's replies. Join starts a visit with its limits, Tick sends the countdown that opens and
 * closes betting and sends the slip at 8, and Result delivers the drawn card. Stakes go on single
 * cells or on a suit or rank that covers several cards, and the tests follow them through removal,
 * doubling, replay and settlement. Most tests need Join first, because it sets the limits and
 * opens the pad.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Net.Rooms;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

/// <summary>The card-wheel game on its real scene, fed replies by hand.</summary>
[Collection("engine")]
public class FennicTests : RoomGameTest
{
    private readonly LuckySpinManager game;

    public FennicTests() => game = LoadRoomGame<LuckySpinManager>(SceneConstants.FENNIC, FennicScene.Build, FennicScene.RootName, g => g.session);

    /// <summary>
    /// The limits differ by kind of bet: 5 to 100 on a single cell, 10 to 200 on a suit or rank.
    /// The tests below rely on these figures.
    /// </summary>
    private void Join(int timer, string history = "3,7,1") => game.OnExtensionResponse(new RoomObject().PutUtfString("message", "startGamePlay")
        .PutUtfString("sessionId", "visit-9").PutInt("runningTimer", timer).PutInt("inner_min", 5).PutInt("inner_max", 100)
        .PutInt("outer_min", 10).PutInt("outer_max", 200).PutUtfString("history", history));

    private void Tick(int t) => game.OnExtensionResponse(new RoomObject().PutUtfString("message", "fnTimerUpdate").PutInt("runningTimer", t));

    private List<RoomObject> Bets() =>
        [.. Client.Sent.OfType<ExtensionRequest>().Select(r => r.Parameters).Where(p => p.GetUtfString("request") == "FENNIC_TIMER_BET")];

    private void Chip(int value, Action place)
    {
        game.SetCoinValue(value);
        place();
    }

    /// <summary>
    /// A suit covers every fourth card, hearts being 0, 4 and 8, and a rank covers four in a row,
    /// jacks being 0 to 3. Ten on hearts is shared as 3.33 each, and the total is the sum of the
    /// rounded shares, 9.99. Where bets overlap the shares add up: card 9 is both spade and king
    /// and gets 3.33 + 2.5 = 5.83.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Slips => new()
    {
        { "hearts 10", "3.33, 0, 0, 0, 3.33, 0, 0, 0, 3.33, 0, 0, 0", "9.99", "0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0", "10, 0, 0, 0", "0, 0, 0" },
        { "jacks 10", "2.5, 2.5, 2.5, 2.5, 0, 0, 0, 0, 0, 0, 0, 0", "10", "0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0", "10, 0, 0" },
        { "cell 4 of 5 and queens 10", "0, 0, 0, 0, 7.5, 2.5, 2.5, 2.5, 0, 0, 0, 0", "15", "0, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0", "0, 0, 0, 0", "0, 10, 0" },
        { "spades 10 and kings 10", "0, 3.33, 0, 0, 0, 3.33, 0, 0, 2.5, 5.83, 2.5, 2.5", "19.99", "0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0", "0, 10, 0, 0", "0, 0, 10" },
        { "empty", "0,0,0,0,0,0,0,0,0,0,0,0", "0", "0,0,0,0,0,0,0,0,0,0,0,0", "0,0,0,0", "0,0,0" },
    };

    [Fact]
    public void Leaving_the_table_releases_the_cells_it_painted_and_keeps_the_shared_chips()
    {
        // The textures are collected while the table is still loaded, so that they can be examined
        // after it has gone.
        var painted = new[] { game.NormalPlayText, game.BluePlay, game.BluePlayText, game.GreenPlay, game.emptySprite }.Select(s => s!.Texture).ToArray();
        Assert.Equal(painted.Length, SceneManager.OwnedTextureCount);

        // Loading another scene releases the five textures this one owned. The chip pictures are
        // shared and have to survive.
        SceneManager.LoadImmediate("Boot");
        Assert.Equal(0, SceneManager.OwnedTextureCount);
        Assert.All(painted, t => Assert.True(t.IsReleased, t.Name));
        Assert.All(game.coinSprites, s => Assert.False(s.Texture.IsReleased, s.Name));
    }

    [Theory]
    [MemberData(nameof(Slips))]
    public void BetRequestSpreadsOuterBetsOverTheirCards(string pad, string userBets, string total, string cells, string suits, string ranks)
    {
        Join(50);
        switch (pad)
        {
            case "hearts 10": Chip(10, () => game.AllBetData("Heart")); break;
            case "jacks 10": Chip(10, () => game.AllBetData("Jack")); break;
            case "cell 4 of 5 and queens 10": Chip(5, () => game.BetNumberData(4)); Chip(10, () => game.AllBetData("Queen")); break;
            case "spades 10 and kings 10": Chip(10, () => game.AllBetData("Spade")); Chip(10, () => game.AllBetData("King")); break;
        }

        // The same tick comes twice on purpose, because the slip may go out only once per round.
        Tick(8);
        Tick(8);
        var bet = Assert.Single(Bets());
        Assert.Equal(["request", "sessionId", "total_bet", "bet_status", "user_bet_array", "inner_bet_array", "face_card", "flower_card"], bet.Keys);
        // The suit stakes travel under face_card and the rank stakes under flower_card, while
        // inner_bet_array holds only what was put on single cells.
        Assert.Equal(("visit-9", total, "Bets", userBets, cells, suits, ranks),
            (bet.GetUtfString("sessionId"), bet.GetUtfString("total_bet"), bet.GetUtfString("bet_status"), bet.GetUtfString("user_bet_array"),
             bet.GetUtfString("inner_bet_array"), bet.GetUtfString("face_card"), bet.GetUtfString("flower_card")));
        // An empty pad still sends a slip of zeros, but the round is not counted as played.
        Assert.Equal(pad == "empty" ? 0 : 1, LuckySpinManager.GameCount);
    }

    /// <summary>
    /// A chip larger than the stake takes back what is there: 50 against 15 returns 15. A smaller
    /// one must leave nothing or at least the minimum, as 20 - 5 = 15 does.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 15, 1000 - 15)] // 5 left would be under the minimum of 10: refused
    [InlineData(50, 15, 0, 1000)]
    [InlineData(5, 20, 15, 1000 - 15)]
    public void RemovingFromACell(int chip, int stake, int left, double balance)
    {
        Join(50);
        // The minimum is raised from the 5 that Join gave, so that a remainder of 5 falls below
        // it.
        game.InnerMinimumBet = 10;
        game.SetCoinValue(stake);
        game.BetNumberData(6);
        game.RemoveBet();
        game.CurrentCoinValue = chip;
        game.BetNumberData(6);
        Assert.Equal((left, balance, left), (game.DubUserBet[6], game.totalAmount, game.Playamount));
        Assert.Equal(left == 0 ? "" : left.ToString(System.Globalization.CultureInfo.InvariantCulture), game.betNumberText[6].Content);
        Assert.Equal(left == 0 ? game.NormalPlayText : game.BluePlay, game.PlayButtons[6].Sprite);
    }

    [Fact]
    public void RemovingAnOuterBetWithABiggerChipReturnsItAll()
    {
        Join(50);
        game.SetCoinValue(50);
        game.AllBetData("Diamond");
        Assert.Equal(game.BluePlayText, game.PlayButtons[2].Sprite);
        game.RemoveBet();
        game.CurrentCoinValue = 100;
        game.AllBetData("Diamond");
        Assert.Equal((0, 1000d, 0), (game.AllDiamonds, game.totalAmount, game.Playamount));
        // Diamonds cover cells 2, 6 and 10, and with the bet gone all three must lose their
        // colour.
        Assert.All(new[] { 2, 6, 10 }, c => Assert.Equal(game.NormalPlayText, game.PlayButtons[c].Sprite));
    }

    [Fact]
    public void AnOuterBetLeavesACellWithItsOwnStakeBlue()
    {
        Join(50);
        game.SetCoinValue(5);
        game.BetNumberData(4);
        game.SetCoinValue(10);
        game.AllBetData("Heart");
        // Hearts cover both cells, but cell 4 has a stake of its own and keeps the stronger
        // picture, while cell 0 gets the one for cells reached only by an outer bet.
        Assert.Equal((game.BluePlay, game.BluePlayText), (game.PlayButtons[4].Sprite, game.PlayButtons[0].Sprite));
    }

    [Fact]
    public void DoublingOverTheCellMaximumIsRefused()
    {
        Join(50);
        game.SetCoinValue(50);
        game.BetNumberData(1);
        game.SetCoinValue(10);
        game.BetNumberData(1);
        game.DoubleUp();
        // Doubling 60 would give 120, over the cell maximum of 100, so the stake is left whole and
        // not topped up to the limit.
        Assert.Equal(60, game.DubUserBet[1]);
        Assert.True(game.StakeLimitPanel!.ActiveSelf);
        Assert.Contains("Limit Reached.", LogSink.Messages);
        game.SetCoinValue(5);
        game.RemoveBet();
        game.CurrentCoinValue = 20;
        game.BetNumberData(1);
        game.DoubleUp();
        // Taking 20 off the 60 leaves 40, which doubles to 80 within the limit, and the balance is
        // 1000 - 80 = 920.
        Assert.Equal((80, 80, 920d), (game.DubUserBet[1], game.Playamount, game.totalAmount));
    }

    [Fact]
    public void ChipLimitsAndBalance()
    {
        Join(50);
        game.SetCoinValue(5);
        // A chip of 5 would do on a cell but is under the outer minimum of 10.
        game.AllBetData("Club");
        Assert.Equal("Minimum Bet is 10", game.MinBetText!.Content);
        game.SetCoinValue(500);
        game.BetNumberData(0);
        Assert.True(game.StakeLimitPanel!.ActiveSelf);
        // The balance is lowered to 40 so that a chip of 50, well within the cell limits, fails
        // for lack of money alone.
        game.totalAmount = 40;
        game.SetCoinValue(50);
        game.BetNumberData(0);
        Assert.True(game.LowBalancePanel!.ActiveSelf);
        Assert.Equal(0, game.Playamount);
    }

    [Theory]
    [InlineData(0, "empty")]
    [InlineData(5, "0")]
    [InlineData(7, "1")]
    [InlineData(30, "2")]
    [InlineData(60, "3")]
    [InlineData(250, "4")]
    [InlineData(700, "5")]
    [InlineData(1500, "0")]
    [InlineData(3000, "6")]
    [InlineData(3, "unchanged")]
    public void ChipStackPictureForAnAmount(int amount, string which)
    {
        // For an amount such as 3 the method returns null, which differs from the empty picture
        // returned for 0.
        var expected = which switch
        {
            "empty" => game.emptySprite,
            "unchanged" => null,
            _ => game.coinSprites[int.Parse(which, System.Globalization.CultureInfo.InvariantCulture)],
        };
        Assert.Same(expected, game.StackSprite(amount));
    }

    [Fact]
    public void ReplayPlacesTheLastSentPadAgain()
    {
        Join(50);
        game.SetCoinValue(10);
        game.BetNumberData(3);
        game.AllBetData("King");
        // The tick at 8 sends the slip, and the replay works from what was sent. The pad is then
        // reset to show that the stakes come back from there.
        Tick(8);
        game.GameReset();
        game.totalAmount = 1000;
        // A different chip is chosen before the replay: the old stakes return at 10 each, and the
        // player's choice of 100 is kept.
        game.SetCoinValue(100);
        game.ReplayBet();
        Assert.Equal((10, 10, 20, 100), (game.DubUserBet[3], game.AllKings, game.Playamount, game.CurrentCoinValue));
    }

    [Theory]
    [InlineData(10, true, true)]
    [InlineData(11, false, false)]
    [InlineData(0, true, false)]
    [InlineData(95, true, false)]
    public void JoiningOpensThePadOnlyWithElevenToNinetyLeft(int timer, bool blocked, bool noMoreBets)
    {
        Join(timer);
        Assert.Equal((blocked, noMoreBets), (game.OverallBlock!.ActiveSelf, game.noMoreBetsPanel!.ActiveSelf));
        Assert.Equal("visit-9", Globe.SessionKey);
        Assert.Equal(("IN : 5", "IN : 100", "OUT : 10", "OUT : 200"), (game.innerMinText!.Content, game.innerMaxText!.Content, game.outerMinText!.Content, game.outerMaxText!.Content));
        // The history string ends with the latest card, so the last place shows 1 and index 1
        // shows 7.
        Assert.Equal(1, game.LastHistoryPlace!.Card);
        Assert.Equal(7, game.HistoryPlace[1].Card);
    }

    [Theory]
    [InlineData(0, 90)]
    [InlineData(95, 90)]
    [InlineData(0, 88)] // the 90 tick was missed: the wait still ends with the round's betting
    public void TheWaitForTheNextRoundEndsWhenItsBettingOpensAndNothingTakesABetTillThen(int joinedAt, int opensAt)
    {
        Join(joinedAt);
        // These ticks cover the end of a round and the stretch before betting opens. Neither a
        // cell nor a suit may take a stake during them, and the balance stays at 1000.
        foreach (var t in new[] { 0, 95, 91 })
        {
            Tick(t);
            Assert.True(game.PlaseWaitLastGame!.ActiveSelf);
            Chip(5, () => game.BetNumberData(2));
            Chip(10, () => game.AllBetData("Heart"));
            Assert.Equal((0, 0, 1000.0), (game.DubUserBet[2], game.Playamount, game.totalAmount));
        }

        Tick(opensAt);
        Assert.False(game.PlaseWaitLastGame!.ActiveSelf);
        Assert.False(game.OverallBlock!.ActiveSelf);
        Chip(5, () => game.BetNumberData(2));
        Assert.Equal((5, 995.0), (game.DubUserBet[2], game.totalAmount));
    }

    [Fact]
    public void AClosedPadTakesNoBetAndGivesNoneBackOnceTheyAreSent()
    {
        Join(50);
        Chip(10, () => game.BetNumberData(0));
        Tick(10);
        // The slip has gone out by now, so placing, clearing, doubling and replaying must all
        // leave the 10 on cell 0 and the balance of 990 alone.
        Tick(8);
        Chip(10, () => game.BetNumberData(1));
        game.clearbet();
        game.DoubleUp();
        game.ReplayBet();
        Assert.Equal((10, 0, 10, 990.0), (game.DubUserBet[0], game.DubUserBet[1], game.Playamount, game.totalAmount));
    }

    [Fact]
    public void OneBannerAtATimeOverTheWheels()
    {
        Join(50);
        Tick(10);
        Assert.True(game.noMoreBetsPanel!.ActiveSelf);
        game.OnExtensionResponse(new RoomObject().PutUtfString("message", "betAccepted"));
        Assert.True(game.betAcceptedPanel!.ActiveSelf);
        Assert.False(game.noMoreBetsPanel.ActiveSelf);
    }

    [Fact]
    public void ACountdownOverNinetyChangesNothing()
    {
        Join(50);
        game.winPopup!.SetActive(true);
        Tick(95);
        Assert.True(game.winPopup.ActiveSelf);
        // A tick above 90 is ignored as a whole, so the text still shows the 50 from the join. The
        // tick at 90 starts the new round and closes the popup.
        Assert.Equal("50", game.countdownText!.Content);
        Tick(90);
        Assert.False(game.winPopup.ActiveSelf);
    }

    private void Result(int card, double total, double win, string history = "3,7,1,4") =>
        game.OnExtensionResponse(new RoomObject().PutUtfString("message", "fntWinNo").PutUtfString("handId", "FN12").PutInt("winningNo", card)
            .PutDouble("totalMoney", total).PutDouble("winningMoney", win).PutUtfString("history", history).PutInt("bonus_amount", 0));

    [Fact]
    public void ALosingResultShowsZeroAndStillTakesTheServersBalance()
    {
        Join(50);
        Result(4, 990, 0);
        // No stake was placed in this round and no hand id appears; the winning test below does
        // bet and gets FN12.
        Assert.Equal("", game.HandId!.Content);
        Assert.Contains(RawLog.Messages, l => l.Contains("{\"session_key\":\"visit-9\",\"msg\":\"Fennic_SFS_Game\"}", StringComparison.Ordinal));
        Assert.Single(Client.Sent.OfType<ExtensionRequest>(), r => r.Parameters.GetUtfString("request") == "FNT_SFS");
        // Settlement has two stages: after about 6 seconds the drawn cell is green and in the
        // history, and about 4 seconds later the balance is taken and the cell returns to normal.
        World.StepSeconds(6.2f, 1f / 30f);
        Assert.Equal(game.GreenPlay, game.PlayButtons[4].Sprite);
        Assert.Equal(4, game.LastHistoryPlace!.Card);
        World.StepSeconds(4f, 1f / 30f);
        Assert.Equal(("0", 990d), (game.winText!.Content, game.totalAmount));
        Assert.False(game.winPopup!.ActiveSelf);
        Assert.Equal(game.NormalPlayText, game.PlayButtons[4].Sprite);
    }

    [Fact]
    public void AWinningResultOpensThePopupWithThePadAndResetsIt()
    {
        Join(50);
        game.SetCoinValue(10);
        game.BetNumberData(9);
        Tick(8);
        Result(9, 1110, 120);
        Assert.Equal("FN12", game.HandId!.Content);
        World.StepSeconds(10.2f, 1f / 30f);
        // The popup shows the stake of 10 although the pad is already back at 0, so the amount has
        // to be read before the reset. The server's total fits: 1000 - 10 + 120 = 1110.
        Assert.Equal(("120.00", "120.00", "10"), (game.winText!.Content, game.popupWinText!.Content, game.popupBetText!.Content));
        Assert.True(game.winPopup!.ActiveSelf);
        Assert.Equal((1110d, 0), (game.totalAmount, game.Playamount));
        Assert.True(game.isBetOnce);
    }

    [Fact]
    public void ACardOutsideTheDeckIsNotShownButTheBalanceIsTaken()
    {
        // Both histories hold entries that are no card, a letter and numbers above 11, and the
        // drawn 14 is none either. None of them may stop the settlement.
        Join(50, "3,x,99,2");
        Result(14, 1000, 0, "3,14");
        World.StepSeconds(10.2f, 1f / 30f);
        Assert.Equal(1000, game.totalAmount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(137f)]
    [InlineData(-725f)]
    public void WheelsEndOnTheDrawnCardWhateverTheirStart(float start)
    {
        Join(50);
        var w1 = game.spinSingleWheel1!;
        w1.Transform.LocalRotation = start;
        game.wheel2!.LocalRotation = start;
        Result(7, 1000, 0);
        World.StepSeconds(6.5f, 1f / 30f);
        // In C# the remainder keeps the sign of the left operand, so a turn is added before the
        // second modulo: -90 becomes 270.
        static float Mod(float a) => ((a % 360) + 360) % 360;
        // The first wheel has its own order of cards and is turned back 30 degrees per place, to
        // the last place holding 7. The second runs in card order and turns forward, to 30 * 7 =
        // 210.
        Assert.Equal(Mod(-30f * w1.prize.LastIndexOf(7)), Mod(w1.Transform.LocalRotation), 2);
        Assert.Equal(Mod(30f * 7), Mod(game.wheel2.LocalRotation), 2);
        Assert.Contains("Wheel stopped on: 7", LogSink.Messages);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void SpareWheelsEndOnTheirSegment(int n)
    {
        var go = GameObject.Create("Spare", null);
        var custom = go.AddComponent<CustomSpin>();
        var other = GameObject.Create("Other", null).AddComponent<LyckyBetManager>();
        var spin = GameObject.Create("Spin", null).AddComponent<LuckySpin>();
        // The prizes are 0 to 11 in order, so a segment's place and its prize are the same number.
        spin.SetPrizes(Enumerable.Range(0, 12));
        custom.SpinTo(n);
        other.SpinToWin(n);
        spin.SpinToWin(n, 2);
        World.StepSeconds(8.5f, 1f / 30f);
        static float Mod(float a) => ((a % 360) + 360) % 360;
        // This wheel has segments of 36 degrees and makes three extra turns. For 3 that is -(360 -
        // 108 + 1080) = -1332, which comes to rest at 108. The other two have segments of 30
        // degrees and rest at 270.
        Assert.Equal(Mod(-(360f - (36f * n) + 1080f)), Mod(custom.Transform.LocalRotation), 2);
        Assert.Equal(Mod(360f - (30f * n)), Mod(other.Transform.LocalRotation), 2);
        Assert.Equal(Mod(360f - (30f * n)), Mod(spin.Transform.LocalRotation), 2);
        Assert.Equal(3, LogSink.Messages.Count(l => l == "Wheel stopped on: " + n));
    }
}
