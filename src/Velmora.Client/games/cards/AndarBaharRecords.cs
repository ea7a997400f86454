namespace Velmora.Client.Games.Cards;

// wire records: public fields named as the JSON keys, in the server's order

/// <summary>"AB_timer_result": <see cref="player_cards"/> are the Bahar cards and <see cref="dealer_cards"/> the Andar cards, in throwing order.</summary>
public class ABTimerResult
{
    public double winning_money;
    public string session_id = "";
    public string joker_card = "";
    public string msg = "";
    public List<string> player_cards = [];
    public List<string> dealer_cards = [];
    public int running_timer;
    public double total_money;
    public string hand_id = "";
    public int bonus_amount;
}

/// <summary>The time messages ("ab_current_time", "AB_current_time", "AB_timer_joker_card"): the result's keys and the limits.</summary>
public sealed class ABTimerData : ABTimerResult
{
    public int inner_min;
    public int inner_max;
}

/// <summary>"AB_timer_history": the last jokers' ranks and the winner codes, as decimal texts.</summary>
public sealed class ABTimerHistoryDetails
{
    public List<string> history_cards = [];
    public List<string> history_winner = [];
}

/// <summary>A stored result (design data; nothing reads it).</summary>
public sealed class ABTimerResultData
{
    public ABTimerResult resultDetails = new();
}

/// <summary>A card as the table names it: suit word, "_", rank 1 to 13 ("heart_12").</summary>
public readonly record struct ABCard(Suit Suit, int Rank)
{
    /// <summary>The rank as the card's corners show it (A, 2..10, J, Q, K).</summary>
    public string RankText => Art.Ranks[Rank - 1];

    public bool IsRed => Art.IsRed(Suit);

    public static bool TryParse(string? name, out ABCard card)
    {
        card = default;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        var cut = name.IndexOf('_', StringComparison.Ordinal);
        if (cut <= 0 || !TryRank(name[(cut + 1)..], out var rank) || !TrySuit(name[..cut], out var suit))
        {
            return false;
        }

        card = new ABCard(suit, rank);
        return true;
    }

    /// <summary>A rank 1 to 13 written as decimal text.</summary>
    public static bool TryRank(string? text, out int rank) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out rank) && rank is >= 1 and <= 13;

    public static bool TrySuit(string word, out Suit suit)
    {
        switch (word)
        {
            case "spade": suit = Suit.Spades; return true;
            case "club": suit = Suit.Clubs; return true;
            case "diamond": suit = Suit.Diamonds; return true;
            case "heart": suit = Suit.Hearts; return true;
            default: suit = default; return false;
        }
    }
}
