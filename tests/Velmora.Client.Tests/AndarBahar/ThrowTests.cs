/*
 * Feeds timer and result messages to a loaded Andar Bahar table and follows the cards until they
 * have landed. A test loads the table, lets a timer message arrive, may place a stake, then
 * delivers a result; Landings steps the world and turns the growth of the two row counts into a
 * string such as "BAB". The assertions then read the slots, the pad's texts and the log. Balance
 * and winnings are compared with the figures in the message.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;
using Velmora.Engine.Art;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>The result's cards thrown onto the rows, the settlement after the last one, the strip.</summary>
[Collection("engine")]
public class ThrowTests : AndarBaharTest
{
    /// <summary>Steps frames and notes the side of each card as it lands: "B" or "A".</summary>
    private List<string> Landings()
    {
        var sides = new List<string>();
        // Counting starts from the present totals, so cards that landed before the call are not
        // reported.
        var (a, b) = (Round.andarCount, Round.baharCount);
        // The loop also runs before the first landing, so it may be called ahead of the first
        // throw. The guard ends it after 20000 frames, 1000 simulated seconds, if nothing ever
        // lands.
        for (var guard = 0; guard < 20000 && (Round.IsThrowing || sides.Count == 0); guard++)
        {
            World.Step(0.05f);
            // Bahar is read first, so two cards landing in the same frame are noted as "B" before
            // "A".
            for (; b < Round.baharCount; b++)
            {
                sides.Add("B");
            }

            for (; a < Round.andarCount; a++)
            {
                sides.Add("A");
            }
        }

        return sides;
    }

    [Fact]
    public void CardsAlternateFromBaharAndTheSettlementFollowsTheLastOne()
    {
        LoadTable(balance: 1000);
        Arrive(Timer("ab_current_time", 30));
        Pad.SetCoinValue(100);
        Pad.GetBetData(ABBetManager.Andar);
        var before = Sent("ab_timer_history").Count;
        // Eight Bahar and seven Andar cards make 15 throws, starting and ending with Bahar. The
        // money adds up as 1000 - 100 + 200 = 1100.
        Arrive(Result(Cards("club", 8), Cards("heart", 7), total: 1100, win: 200));
        Assert.True(Round.IsThrowing);
        Assert.Equal("AB000001", Pad.handIdText!.Content);

        var sides = Landings();
        Assert.Equal("BABABABABABABAB", string.Concat(sides));
        Assert.Equal(15, Round.TotalCardCount);
        // Exactly one more history request goes out between placing the bet and the end of the
        // throws.
        Assert.Equal(before + 1, Sent("ab_timer_history").Count);
        Assert.Equal("200.00", Pad.wonAmountText!.Content);
        Assert.Equal(1100d, Pad.totalAmount);
        Assert.Equal(1100d, DataHandler.Instance!.userDetails!.coin_balance);
        // The balance label is read one frame after the amount itself has been checked.
        World.Step(0.05f);
        Assert.Equal("1100.00", Pad.balanceText!.Content);

        var andar = Round.Andarcards[6]!;
        Assert.True(andar.GameObject.ActiveSelf);
        Assert.Equal(("7", Suit.Hearts, true), (andar.Rank, andar.Suit, andar.FaceUp));
        // Seven Andar cards fill slots 0 to 6, so slot 7 must stay hidden.
        Assert.False(Round.Andarcards[7]!.GameObject.ActiveSelf);
        // Object 14 is the fifteenth, counted from 0; it must be at its parent's origin once the
        // throws are over.
        Assert.Equal(Vector3Zero, GameObject.Find(AndarBaharScene.RootName + "/Shoe/Cards/14")!.Transform.LocalPosition);
    }

    [Fact]
    public void FourteenthCardOfASideShiftsTheRow()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        Arrive(Result(Cards("spade", 14), Cards("diamond", 13), total: 1000));
        Landings();
        Assert.Equal(27, Round.TotalCardCount);
        // Bahar's cards 2 to 14: ranks 2..13 and then 1 again
        var ranks = Round.Baharcards.Take(13).Select(c => c!.Rank);
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"], ranks);
        // Andar gets exactly 13 cards, so its row does not shift and the king stays in slot 12,
        // while Bahar's fourteenth card pushes its first one out.
        Assert.Equal("K", Round.Andarcards[12]!.Rank);
        Assert.Equal("0", Pad.wonAmountText!.Content);
    }

    [Theory]
    // a side that runs out takes no more throws: the other side gets them
    [InlineData("club_1,club_2,club_3", "", "BBB")]
    [InlineData("club_1", "heart_1,heart_2,heart_3", "BAAA")]
    // a card that cannot be read lands face down and the throws go on
    [InlineData("club_1,joker,club_3", "heart_1,heart_2", "BABAB")]
    [InlineData("club_1,spade_14", "heart_x", "BAB")]
    public void ResultsOutsideTheUsualFormStillLandEveryCard(string bahar, string andar, string order)
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        Arrive(Result(Split(bahar), Split(andar), total: 1000));
        Assert.Equal(order, string.Concat(Landings()));
        Assert.Equal("0", Pad.wonAmountText!.Content);
        Assert.True(LogSink.Messages.Count(m => m.Contains("ab_timer_history", StringComparison.Ordinal)) >= 1);
    }

    [Fact]
    public void UnreadableCardLandsFaceDown()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // The unreadable name is Bahar's second card, so it belongs in slot 1: the slot becomes
        // visible but keeps its back up, and the name is logged.
        Arrive(Result(["club_1", "joker"], ["heart_2"], total: 1000));
        Landings();
        Assert.True(Round.Baharcards[1]!.GameObject.ActiveSelf);
        Assert.False(Round.Baharcards[1]!.FaceUp);
        Assert.True(LogSink.Contains("ABCardThrow: card not shown: joker"));
    }

    [Fact]
    public void EmptyResultSettlesAtOnce()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // No frame is stepped after this message, so the total has to be taken over while the
        // message is being handled.
        Arrive(Result([], [], total: 900, win: 0));
        Assert.Equal(900d, Pad.totalAmount);
        Assert.False(Round.IsThrowing);
    }

    [Fact]
    public void SecondResultWhileThrowingStartsTheRowsAgain()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        Arrive(Result(Cards("club", 5), Cards("heart", 4), total: 1000));
        // 25 steps of 0.05 s are 1.25 s, long enough for a Bahar card to land before the second
        // result interrupts the first.
        for (var i = 0; i < 25; i++)
        {
            World.Step(0.05f);
        }

        Assert.True(Round.baharCount > 0);
        Arrive(Result(["spade_9"], [], total: 1200, win: 200, hand: "AB000002"));
        // Both counts fall to zero as the message arrives, before another frame. Landings depends
        // on this, since it starts from the current counts.
        Assert.Equal((0, 0), (Round.andarCount, Round.baharCount));
        Assert.Equal("B", string.Concat(Landings()));
        Assert.Equal("9", Round.Baharcards[0]!.Rank);
        Assert.False(Round.Baharcards[1]!.GameObject.ActiveSelf);
        Assert.Equal(1200d, Pad.totalAmount);
    }

    [Fact]
    public void BonusShowsWithTheResultAndHandIdOnlyWithAStake()
    {
        LoadTable();
        Arrive(Timer("ab_current_time", 30));
        // No stake was placed in this round, so the hand id stays empty although the bonus is
        // shown.
        Arrive(Result(["club_1"], [], total: 1000, bonus: 75));
        Assert.True(Round.bonusPanel!.ActiveSelf);
        Assert.Equal("75", Round.bonusAmountText!.Content);
        Assert.Equal(string.Empty, Pad.handIdText!.Content);
    }

    [Fact]
    public void StripTakesRanksAndWinnersAndSkipsWhatItCannotShow()
    {
        LoadTable();
        // Rank codes 1, 12 and 13 become A, Q and K, and 0 becomes a dash. Winner codes 1 and 2
        // become A and B; "3" and "x" leave their cells empty, and the 3 is also logged.
        Arrive("{\"history_cards\":[\"1\",\"12\",\"0\",\"13\",\"1\",\"1\",\"1\",\"1\",\"1\",\"1\",\"5\",\"6\"],\"history_winner\":[\"1\",\"2\",\"3\",\"x\"],\"msg\":\"AB_timer_history\"}");
        Assert.Equal(["A", "Q", "-", "K"], Round.HistoryRank.Take(4).Select(t => t!.Content));
        Assert.Equal("A", Round.HistoryRank[9]!.Content);
        Assert.Equal(["A", "B", string.Empty, string.Empty], Round.HistoryWinner.Take(4).Select(t => t!.Content));
        Assert.True(LogSink.Contains("ABCardThrow: winner code not shown: 3"));
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>
    /// Splitting an empty text would give one empty entry, which would count as a card, so it is
    /// mapped to an empty array.
    /// </summary>
    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');
}
