/*
 * Plays whole Baccarat hands against a simulated clock and checks what is visible at each moment.
 * A test places a bet with BetAndDeal, delivers a result message and steps time to just before and
 * just after a mark, since the deal advances only with stepped frames. The later tests cover the
 * history road and its scroll handle, the message router's life with the scene, the keep-alive
 * request and the table of card faces and points.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;

namespace Velmora.Client.Tests.Baccarat;

[Collection("engine")]
public class BaccaratDealTests : BaccaratTest
{
    /// <summary>
    /// The marks depend on who draws: 12 s when nobody does, 16 s when only the player does, 20 s
    /// whenever the banker does. The popup follows one second later. Points are the last digit of
    /// the sum, with ten and above counting 0: the banker's 2 + 1 + 9 = 12 gives 2.
    /// </summary>
    public static TheoryData<string[], string[], float, float, string, string> Timelines => new()
    {
        // player's cards, banker's cards, result marks (s), popup (s), player points, banker points
        { ["club_3", "club_13", "diamond_5"], ["club_1", "diamond_10", "spade_4"], 20, 21, "8", "5" },
        { ["heart_4", "spade_4"], ["club_2", "heart_5"], 12, 13, "8", "7" },
        { ["heart_3", "spade_3"], ["club_2", "heart_1", "spade_9"], 20, 21, "6", "2" },
        { ["heart_1", "spade_2", "club_12"], ["club_6", "heart_1"], 16, 17, "3", "7" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void TheHandPlaysOnItsTimeline(string[] player, string[] banker, float marks, float popup, string playerPoints, string bankerPoints)
    {
        var m = LoadTable();
        BetAndDeal(m);
        // The winner is always given as "banker", even in rows where the player has more points,
        // so the stamp and the popup must follow the message and not the cards.
        Arrive(Result(Cards(player), Cards(banker), "banker", win: 390, total: 100_190));
        Assert.Equal(100_190, Account);
        // The account takes the new total at once, but the table goes on showing 100,000 less the
        // 200 staked, so the label does not give the outcome away before the cards do.
        Assert.Equal(99_800, m.UserCoinBalance);
        Assert.Equal("BA000001", m.handIdText!.Content);

        // Stops 0.1 s short of the result marks: the cards are all on the table, but clicks are
        // still blocked and no stamp is shown.
        StepFor(marks - 0.1f);
        Assert.True(m.ClickDisablePatch!.ActiveSelf);
        Assert.False(m.winStampBanker!.ActiveSelf);
        Assert.Equal(player.Length, m.PlayerCards.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(banker.Length, m.BankerCards.Count(c => c.GameObject.ActiveSelf));

        // Now 0.1 s past the marks; the hand counts as finished here, before the popup opens.
        StepFor(0.2f);
        Assert.True(m.winStampBanker!.ActiveSelf && m.bankerWinRing!.ActiveSelf);
        Assert.False(m.isGameRunning);
        Assert.False(m.resultPopup!.ActiveSelf);

        // The elapsed time is now popup - 0.1, and the next step takes it to popup + 0.1, which
        // pins the opening to a window of 0.2 s.
        StepFor(popup - marks - 0.2f);
        Assert.False(m.resultPopup!.ActiveSelf);
        StepFor(0.2f);
        // the popup takes the stamp's place rather than lying over it
        Assert.True(m.resultPopup!.ActiveSelf);
        Assert.False(m.winStampBanker!.ActiveSelf);
        Assert.Equal("BANKER WIN !!!", m.winnerText!.Content);
        Assert.Equal("WINNING AMOUNT : 390", m.winningAmountText!.Content);
        Assert.Equal("", m.refundAmountText!.Content);
        Assert.Equal((playerPoints, bankerPoints), (m.playerPoints!.Content, m.bankerPoints!.Content));
        Assert.All(m.PlayerCards.Concat(m.BankerCards).Where(c => c.GameObject.ActiveSelf), c => Assert.True(c.cardView!.FaceUp));
    }

    [Fact]
    public void ThirdCardsFlyAndTurnAtTheirMarks()
    {
        var m = LoadTable();
        BetAndDeal(m);
        Arrive(Result(Cards("heart_3", "spade_3"), Cards("club_2", "heart_1", "spade_9"), "player"));
        // The elapsed times checked in this test are 1.3, 2.5, 11.9, 14.3, 14.8 and 15.5 s. Each
        // step adds to the one before, so changing one moves all the later checks.
        StepFor(1.3f);
        Assert.True(m.PlayerCards[0].GameObject.ActiveSelf);
        Assert.False(m.BankerCards[0].GameObject.ActiveSelf);
        StepFor(1.2f);
        Assert.True(m.BankerCards[0].GameObject.ActiveSelf);
        Assert.False(m.PlayerCards[0].isCardOpen);

        // only the banker draws: its third card is dealt at 12 and opened from 14.5
        StepFor(9.4f);
        Assert.False(m.BankerCards[2].GameObject.ActiveSelf);
        StepFor(2.4f);
        Assert.True(m.BankerCards[2].GameObject.ActiveSelf);
        Assert.False(m.BankerCards[2].isCardOpen);
        // An unopened card is not counted: the banker shows 2 + 1 = 3 until the nine is turned,
        // then 12, which reads as 2.
        Assert.Equal("3", m.bankerPoints!.Content);
        StepFor(0.5f);
        Assert.True(m.BankerCards[2].isCardOpen);
        StepFor(0.7f);
        Assert.Equal("2", m.bankerPoints!.Content);
        // The player stands on 3 + 3 = 6, so its third slot is never used.
        Assert.False(m.PlayerCards[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void ATieShowsOnlyTheTieStampAndTheRefund()
    {
        var m = LoadTable();
        BetAndDeal(m);
        // Both sides have 7 points. The refund equals the 200 staked, which brings the total back
        // to the starting 100,000.
        Arrive(Result(Cards("heart_4", "spade_3"), Cards("club_2", "heart_5"), "tie", refund: 200, total: 100_000, bonus: 25));
        StepFor(12.1f);
        Assert.True(m.winStampTie!.ActiveSelf);
        Assert.False(m.winStampBanker!.ActiveSelf || m.winStampPlayer!.ActiveSelf || m.bankerWinRing!.ActiveSelf || m.playerWinRing!.ActiveSelf);
        StepFor(1f);
        // Opening the popup also takes the tie stamp away, so no stamp is left behind it.
        Assert.False(m.winStampTie.ActiveSelf || m.winStampBanker.ActiveSelf || m.winStampPlayer.ActiveSelf);
        Assert.Equal("TIE WIN !!!", m.winnerText!.Content);
        Assert.Equal("REFUND AMOUNT : 200", m.refundAmountText!.Content);
        Assert.True(m.bonusPanel!.ActiveSelf);
        Assert.Equal("25", m.bonusAmountText!.Content);
    }

    [Fact]
    public void NextHandResetsTheTableFaceDown()
    {
        var m = LoadTable();
        BetAndDeal(m);
        Arrive(Result(Cards("heart_4", "spade_4"), Cards("club_2", "heart_5"), "player", win: 400, total: 100_200));
        StepFor(13.1f);
        m.PlayNextGame();
        // Cards must be closed as well as hidden, because the same objects are dealt again in the
        // next hand.
        Assert.All(m.PlayerCards.Concat(m.BankerCards), c => Assert.False(c.GameObject.ActiveSelf || c.isCardOpen));
        Assert.Equal(("", "", ""), (m.playerPoints!.Content, m.bankerPoints!.Content, m.handIdText!.Content));
        // Only now does the table take over the account's 100,200; during the hand it kept showing
        // the balance after the stakes.
        Assert.Equal((0d, 100_200d), (m.TotalBetAmount, m.UserCoinBalance));
        Assert.False(m.resultPopup!.ActiveSelf || m.winStampPlayer!.ActiveSelf || m.playerWinRing!.ActiveSelf);
        Assert.Empty(StackOf(m.bankerChipStack));
        Assert.True(m.repeatButton!.GameObject.ActiveSelf);

        // the next hand's cards are turned again rather than arriving face up
        m.OnBetRepeated();
        m.OnBetSend();
        Arrive(Result(Cards("heart_9", "spade_9"), Cards("club_1", "heart_1"), "player", hand: "BA000002"));
        // At 8.9 s the first player card is on the table but still face down. At 10.4 s both cards
        // have been counted: 9 + 9 = 18 reads as 8.
        StepFor(8.9f);
        Assert.True(m.PlayerCards[0].GameObject.ActiveSelf);
        Assert.False(m.PlayerCards[0].cardView!.FaceUp);
        StepFor(1.5f);
        Assert.Equal("8", m.playerPoints!.Content);
    }

    [Fact]
    public void AResultNobodyWaitsForIsNotDealtOverTheHand()
    {
        var m = LoadTable();
        BetAndDeal(m);
        Arrive(Result(Cards("heart_4", "spade_4"), Cards("club_2", "heart_5"), "player", total: 100_200));
        StepFor(2f);
        // This second result comes 2 s into the running deal. Its total still reaches the account,
        // but its hand id, cards and winner are ignored.
        Arrive(Result(Cards("heart_1", "spade_1", "club_1"), Cards("club_3", "heart_3", "spade_3"), "banker", total: 99_000, hand: "BA000009"));
        Assert.Equal(99_000, Account);
        Assert.Equal("BA000001", m.handIdText!.Content);
        // Together with the 2 s before, this makes 13.2 s, just past the popup of the first,
        // four-card hand.
        StepFor(11.2f);
        Assert.True(m.resultPopup!.ActiveSelf);
        Assert.Equal("PLAYER WIN !!!", m.winnerText!.Content);
        // The ignored result had three player cards; a visible third slot would mean that it
        // leaked into the deal.
        Assert.False(m.PlayerCards[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownCardShowsNoFaceAndCountsNothing()
    {
        var m = LoadTable();
        BetAndDeal(m);
        // The joker has no entry in the card table and adds 0, leaving the player at 4. The
        // banker's first three cards give 2 + 5 + 1 = 8; a counted fourth would make it 9.
        Arrive(Result(Cards("heart_4", "joker_1"), Cards("club_2", "heart_5", "spade_1", "club_1"), "banker"));
        Assert.Contains(LogSink.Messages, l => l == "Card data joker_1 not found");
        StepFor(21.1f);
        Assert.Equal("4", m.playerPoints!.Content);
        // The slot has no face to show, so the blank front is displayed in its place.
        Assert.Null(m.PlayerCards[1].Face);
        Assert.True(m.PlayerCards[1].blankFront!.GameObject.ActiveSelf);

        // a fourth card has no slot: three are dealt
        Assert.Equal("8", m.bankerPoints!.Content);
    }

    /// <summary>
    /// The codes arrive oldest first and are shown in reverse, so the last code fills the first
    /// cell. Code 1 shows Player, 2 shows Banker and 0 an empty cell; the second row also expects 3
    /// to show Banker and 7 to show Player.
    /// </summary>
    public static TheoryData<string[], string[]> Roads => new()
    {
        { ["0", "0", "1", "2"], ["Banker", "Player", "", ""] },
        { ["2", "3", "7", "1"], ["Player", "Player", "Banker", "Banker"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void TheRoadShowsTheNewestFirst(string[] codes, string[] shown)
    {
        var m = LoadTable();
        Arrive("{\"msg\":\"BACC_normal_history\",\"history\":[" + string.Join(",", codes.Select(c => "\"" + c + "\"")) + "],\"inner_min\":100,\"inner_max\":50000}");
        var road = GameObject.Find(BaccaratScene.RootName + "/Road")!.GetComponent<BaccaratBetHistoryPanel>()!;
        // Inactive children are skipped, since they are not part of the shown road; an empty
        // history must leave no active cell.
        var cells = road.betHistoryItemParent!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<BaccaratBetHistoryItem>()!).ToList();
        Assert.Equal(shown, cells.Select(c => c.Shown));
        // The image is on exactly when the cell has a text, so a cell for code 0 keeps its place
        // but shows nothing.
        Assert.All(cells, c => Assert.Equal(c.Shown.Length > 0, c.betImage!.GameObject.ActiveSelf));
        Assert.NotNull(m);
    }

    /// <summary>
    /// The handle's centre can travel the track less its own height. For 800 the handle is 160, the
    /// travel 640, and the ends lie at 320 and -320; for 500 they lie at 200 and -200.
    /// </summary>
    public static TheoryData<float, float, float> HandlePlaces => new()
    {
        // scroll position, track height, the handle's y (a fifth of the track)
        { 1f, 800, 320 },
        { 0f, 800, -320 },
        { 0.5f, 800, 0 },
        { 2f, 500, 200 },
    };

    [Theory]
    [MemberData(nameof(HandlePlaces))]
    public void TheRoadHandleFollowsTheScrollPosition(float position, float track, float y)
    {
        LoadTable();
        var road = GameObject.Find(BaccaratScene.RootName + "/Road")!;
        var bar = road.GetComponent<BaccaratScrollHandle>()!;
        // 200 entries make the road long enough to scroll, which the check that the handle is
        // active relies on.
        var codes = string.Join(",", Enumerable.Repeat("\"1\"", 200));
        Arrive("{\"msg\":\"BACC_normal_history\",\"history\":[" + codes + "],\"inner_min\":100,\"inner_max\":50000}");
        StepFor(0.1f);
        Assert.True(bar.handle!.GameObject.ActiveSelf);
        bar.track!.SizeDelta = bar.track.SizeDelta with { Y = track };
        // The test clamps the position itself, so the row with 2 is placed like 1.
        bar.scrollRect!.VerticalNormalizedPosition = Math.Clamp(position, 0, 1);
        // Placing the handle directly applies the changed track and position without waiting for a
        // frame.
        bar.Place();
        Assert.Equal(track * 0.2f, bar.handle.SizeDelta.Y, 1);
        Assert.Equal(y, bar.handle.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void TheRouterTakesOnlyItsTwoMessagesAndGoesWithTheScene()
    {
        LoadTable();
        var router = Receiver.Routers.OfType<BaccaratReceiver>().Single();
        var got = new List<string>();
        Bus.Subscribe<string>(BaccaratEventsConstants.BACCARAT_HISTORY, got.Add);
        Assert.True(router.TryHandle(InboundMessage.Parse("{\"msg\":\"BACC_normal_history\"}")));
        // Matching is case-sensitive: this lower-case name is the one the client's own request
        // uses, and it must not be taken for a reply.
        Assert.False(router.TryHandle(InboundMessage.Parse("{\"msg\":\"bacc_normal_history\"}")));
        Assert.False(router.TryHandle(InboundMessage.Parse("{\"msg\":\"Baccarat_result\"}")));
        Assert.False(router.TryHandle(InboundMessage.Parse("{\"msg\":\"roulette_timer_result\"}")));
        // Subscribers get the message's raw text, and the refused messages publish nothing on this
        // event.
        Assert.Equal(["{\"msg\":\"BACC_normal_history\"}"], got);

        SceneManager.UnloadSceneAsync(BaccaratSceneConstants.BACCARAT_SCENE);
        StepFor(0.1f);
        // The router has to leave with its scene; otherwise it would go on taking messages for a
        // table that no longer exists.
        Assert.DoesNotContain(Receiver.Routers, r => r is BaccaratReceiver);
    }

    [Fact]
    public void TheKeepAliveGoesAtStartAndEvery59Point9Seconds()
    {
        LoadTable();
        // Matching the whole text keeps other requests out of the count. It is checked at 0, 59.8,
        // 60.0 and 120.0 s, on both sides of the first repeat at 59.9.
        int Pings() => Sent().Count(s => s == "{\"msg\":\"Bacc_Update\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"" + Receiver.connectDevice + "\"}");
        Assert.Equal(1, Pings());
        StepFor(59.8f);
        Assert.Equal(1, Pings());
        StepFor(0.2f);
        Assert.Equal(2, Pings());
        StepFor(60f);
        Assert.Equal(3, Pings());
    }

    [Fact]
    public void TheCardTableIsValidAndCountsTheBaccaratWay()
    {
        LoadTable();
        var table = BaccaratCardData.Instance!;
        Assert.Equal(0, table.ValidataCards());
        Assert.Contains("all cards valid, no errors found", LogSink.Messages);
        // Ace to nine count their number, and ten to king count 0.
        Assert.Equal([1, 2, 9, 0, 0, 0, 0], new[] { "spade_1", "heart_2", "club_9", "diamond_10", "club_11", "heart_12", "spade_13" }.Select(table.GetCardPoint));
        // The banker's side uses the left picture and the player's the right one, so the same card
        // gives two different names.
        Assert.Equal("L-D-7", table.GetCardSprite(PartyType.Banker, "diamond_7")!.Name);
        Assert.Equal("R-D-7", table.GetCardSprite(PartyType.Player, "diamond_7")!.Name);

        // Entry 3 is club_4, so a four of hearts has the right rank but the wrong suit, and that
        // alone must count as a mismatch.
        table.cardDataList[3].spriteLeft = new CardFace("L-H-4", "4", Engine.Art.Suit.Hearts);
        Assert.Equal(1, table.ValidataCards());
        Assert.Contains("Card data club_4 is mismatched sprite", LogSink.Messages);
        Assert.Contains("invalid cards found: 1", LogSink.Messages);
        table.cardDataList[5].spriteRight = null;
        // A missing picture returns -1 instead of a count, even though the mismatch made above is
        // still in the table.
        Assert.Equal(-1, table.ValidataCards());
        Assert.Contains("Card data club_6 is missing sprite right", LogSink.Messages);
    }
}
