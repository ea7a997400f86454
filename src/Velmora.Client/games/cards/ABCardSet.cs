namespace Velmora.Client.Games.Cards;

// scene references named as the scene knows them

/// <summary>A card drawn from two faces, the suit and the rank (design data; the rows draw whole cards).</summary>
public sealed class ABCardSet : Component
{
    public Image? Card;
    public Image? Rank;

    public void SetCard(Sprite? suit, Sprite? rank)
    {
        if (Card is not null)
        {
            Card.Sprite = suit;
        }

        if (Rank is not null)
        {
            Rank.Sprite = rank;
        }
    }
}
