namespace Velmora.Client.Games.Cards;

/// <summary>
/// A dealt hand's fixed timeline, in seconds from the result: the server's card lists decide the third
/// cards (the client applies no drawing rule of its own), and the third cards decide when the marks come.
/// </summary>
public sealed record BaccaratHand(bool PlayerDraws, bool BankerDraws)
{
    public const float FirstDealAgainAt = 0.5f;
    public const float SecondDealAt = 4f;
    public const float OpenPlayerAt = 9f;
    public const float OpenBankerAt = 10.15f;
    public const float PlayerThirdAt = 12f;
    public const float PlayerThirdOpenAt = 14.5f;
    public const float ThirdOpenAfter = 2.5f;
    public const float PopupAfter = 1f;

    /// <summary>The hand of card lists this long, on sides of <paramref name="slots"/> card slots each.</summary>
    public static BaccaratHand Of(int playerCards, int bankerCards, int playerSlots = 3, int bankerSlots = 3) =>
        new(playerCards >= 3 && playerSlots >= 3, bankerCards >= 3 && bankerSlots >= 3);

    /// <summary>When the banker's third card is dealt (when it has one).</summary>
    public float BankerThirdAt => PlayerDraws ? 16f : 12f;

    /// <summary>When the winner is marked and the table unblocked.</summary>
    public float ResultAt => BankerDraws ? 20f : PlayerDraws ? 16f : 12f;

    /// <summary>The baccarat count of a side: the points of its open cards, modulo 10.</summary>
    public static int Points(IEnumerable<int> openCardPoints) => openCardPoints.Sum() % 10;
}
