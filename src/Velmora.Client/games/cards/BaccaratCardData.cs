namespace Velmora.Client.Games.Cards;

// scene data named as the scene knows it

/// <summary>One painted card face: the asset name ("L-C-1" for the banker's club ace) and what it shows.</summary>
public sealed class CardFace
{
    public CardFace(string name, string rank, Suit suit)
    {
        Name = name;
        Rank = rank;
        Suit = suit;
    }

    public string Name { get; }

    public string Rank { get; }

    public Suit Suit { get; }
}

/// <summary>A row of the card table.</summary>
public sealed class CardData
{
    public string name = "";
    public CardFace? spriteLeft;
    public CardFace? spriteRight;
    public int point;
}

/// <summary>The card table: card name to the face of each side and the baccarat value.</summary>
public sealed class BaccaratCardData : Component
{
    private static readonly (string Word, char Letter, Suit Suit)[] Suits =
    [
        ("club", 'C', Suit.Clubs), ("diamond", 'D', Suit.Diamonds), ("heart", 'H', Suit.Hearts), ("spade", 'S', Suit.Spades),
    ];

    public List<CardData> cardDataList = StandardDeck();

    static BaccaratCardData()
    {
        World.Resetting += () => Instance = null;
    }

    public static BaccaratCardData? Instance { get; private set; }

    /// <summary>The 52 rows: ace 1, two to nine their face value, ten and the court cards 0.</summary>
    public static List<CardData> StandardDeck()
    {
        var rows = new List<CardData>(52);
        foreach (var (word, letter, suit) in Suits)
        {
            for (var rank = 1; rank <= 13; rank++)
            {
                var r = rank.ToString(CultureInfo.InvariantCulture);
                var shown = rank switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => r };
                rows.Add(new CardData
                {
                    name = word + "_" + r,
                    spriteLeft = new CardFace("L-" + letter + "-" + r, shown, suit),
                    spriteRight = new CardFace("R-" + letter + "-" + r, shown, suit),
                    point = rank >= 10 ? 0 : rank,
                });
            }
        }

        return rows;
    }

    /// <summary>The player's cards use the right-hand faces, the banker's the left-hand ones.</summary>
    public CardFace? GetCardSprite(PartyType partyType, string cardName)
    {
        var row = Find(cardName);
        return row is null ? null : partyType == PartyType.Player ? row.spriteRight : row.spriteLeft;
    }

    public int GetCardPoint(string cardName) => Find(cardName)?.point ?? 0;

    /// <summary>Design-time check of the table; returns the number of mismatched faces, or -1 when it stopped early.</summary>
    public int ValidataCards()
    {
        var invalid = 0;
        for (var i = 0; i < cardDataList.Count; i++)
        {
            var row = cardDataList[i];
            if (string.IsNullOrEmpty(row.name))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "card name not assigned for {0}", i + 1));
                return -1;
            }

            if (row.spriteLeft is null || row.spriteRight is null)
            {
                Log.Info("Card data " + row.name + " is missing sprite " + (row.spriteLeft is null ? "left" : "right"));
                return -1;
            }

            if (row.spriteLeft.Name != Expected("L-", row.name) || row.spriteRight.Name != Expected("R-", row.name))
            {
                Log.Info("Card data " + row.name + " is mismatched sprite");
                invalid++;
            }
        }

        Log.Info(invalid == 0 ? "all cards valid, no errors found" : string.Format(CultureInfo.InvariantCulture, "invalid cards found: {0}", invalid));
        return invalid;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static string? Expected(string side, string cardName)
    {
        var cut = cardName.IndexOf('_', StringComparison.Ordinal);
        if (cut < 0)
        {
            return null;
        }

        var word = cardName[..cut];
        var suit = Array.FindIndex(Suits, s => s.Word == word);
        return suit < 0 ? null : side + Suits[suit].Letter + "-" + cardName[(cut + 1)..];
    }

    private CardData? Find(string cardName)
    {
        var row = cardDataList.Find(r => r.name == cardName);
        if (row is null)
        {
            Log.Error("Card data " + cardName + " not found");
        }

        return row;
    }
}
