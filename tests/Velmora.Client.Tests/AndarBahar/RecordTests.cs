/*
 * Checks the two parsers that stand between the server's text and the game: the JSON records for
 * timer and result messages, and the card names inside them. Neither needs a scene, so these tests
 * call the parsers directly and load no table.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Json;
using Velmora.Engine.Art;

namespace Velmora.Client.Tests.AndarBahar;

public class RecordTests
{
    [Fact]
    public void ResultIsWrittenBackInTheServersKeyOrder()
    {
        // The keys are shuffled on purpose: the order checked below can then come only from the
        // record, not from the input.
        const string Json = "{\"bonus_amount\":0,\"msg\":\"AB_timer_result\",\"winning_money\":19.5,\"player_cards\":[\"club_1\"],\"dealer_cards\":[],\"total_money\":1019.5,\"hand_id\":\"AB7\",\"joker_card\":\"club_9\",\"session_id\":\"K\",\"running_timer\":0}";
        var r = JsonRecord.FromJson<ABTimerResult>(Json);
        Assert.Equal(
            "{\"winning_money\":19.5,\"session_id\":\"K\",\"joker_card\":\"club_9\",\"msg\":\"AB_timer_result\",\"player_cards\":[\"club_1\"],\"dealer_cards\":[],\"running_timer\":0,\"total_money\":1019.5,\"hand_id\":\"AB7\",\"bonus_amount\":0}",
            JsonRecord.ToJson(r));
        var t = JsonRecord.FromJson<ABTimerData>("{\"joker_card\":\"heart_3\",\"running_timer\":33,\"inner_min\":10,\"inner_max\":900}");
        Assert.Equal(("heart_3", 33, 10, 900), (t.joker_card, t.running_timer, t.inner_min, t.inner_max));
    }

    /// <summary>
    /// Ranks run from 1, the ace, to 13, the king, so 0 and 14 mark both ends. An unknown suit, a
    /// missing number and a sign are refused too.
    /// </summary>
    [Theory]
    [InlineData("heart_12", true, Suit.Hearts, "Q")]
    [InlineData("spade_1", true, Suit.Spades, "A")]
    [InlineData("club_10", true, Suit.Clubs, "10")]
    [InlineData("diamond_13", true, Suit.Diamonds, "K")]
    [InlineData("diamond_14", false, Suit.Hearts, "")]
    [InlineData("diamond_0", false, Suit.Hearts, "")]
    [InlineData("star_3", false, Suit.Hearts, "")]
    [InlineData("heart_", false, Suit.Hearts, "")]
    [InlineData("heart_-2", false, Suit.Hearts, "")]
    [InlineData("", false, Suit.Hearts, "")]
    public void CardNamesAreReadOnlyInTheirOwnForm(string name, bool ok, Suit suit, string rank)
    {
        Assert.Equal(ok, ABCard.TryParse(name, out var card));
        // For a refused name the row's suit and rank are only fillers and are not compared.
        if (ok)
        {
            Assert.Equal((suit, rank), (card.Suit, card.RankText));
        }
    }
}
