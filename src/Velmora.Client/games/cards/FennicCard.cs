/*
 * Shows one card of a twelve-card deck as a picture with an optional gold frame around it. Create
 * builds the object with both parts hidden and no card set, SetCard chooses the picture and the
 * frame, and the enable and disable callbacks keep both in step with the component. The card
 * number outlives a disable, so enabling again brings back the picture but not the frame.
 */
using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Cards;

/// <summary>A card picture of the Fennic deck (card = rank × 4 + suit; jack, queen, king; hearts, spades, diamonds, clubs).</summary>
public sealed class FennicCard : Component
{
    public static readonly string[] Ranks = ["J", "Q", "K"];
    public static readonly Suit[] Suits = [Suit.Hearts, Suit.Spades, Suit.Diamonds, Suit.Clubs];

    public CardView? view;

    /// <summary>The gold frame of the latest draw.</summary>
    public Image? lastFrame;

    /// <summary>
    /// Stays -1 until the first valid SetCard, and OnEnable tests for that so an unset card shows
    /// nothing.
    /// </summary>
    public int Card { get; private set; } = -1;

    /// <summary>
    /// Card 6 gives 6 / 4 = 1 and 6 % 4 = 2, the queen of diamonds. A number outside 0 to 11 throws
    /// here, unlike in SetCard.
    /// </summary>
    public static string CardName(int card) => Ranks[card / 4] + " " + Suits[card % 4];

    /// <summary>Builds a hidden card of <paramref name="width"/> under the parent.</summary>
    public static FennicCard Create(Transform parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(anchor, position, new Vector2(width + 12, (width * Art.CardHeight / Art.CardWidth) + 12));
        var frame = go.AddComponent<Image>();
        frame.Sprite = Art.RoundedRect;
        frame.Type = ImageType.Sliced;
        frame.Color = Ui.Gold;
        frame.Enabled = false;
        var c = go.AddComponent<FennicCard>();
        c.lastFrame = frame;
        c.view = CardView.Create(go.Transform, "J", Suit.Hearts, width);
        c.view.GameObject.SetActive(false);
        return c;
    }

    public void SetCard(int card, bool last)
    {
        // A number outside the deck leaves the previous card and frame as they were.
        if (card is < 0 or >= 12 || view is null)
        {
            return;
        }

        Card = card;
        view.Show(Ranks[card / 4], Suits[card % 4]);
        view.GameObject.SetActive(Enabled);
        if (lastFrame is not null)
        {
            lastFrame.Enabled = last && Enabled;
        }
    }

    protected override void OnEnable()
    {
        if (view is not null && Card >= 0)
        {
            view.GameObject.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        view?.GameObject.SetActive(false);
        if (lastFrame is not null)
        {
            lastFrame.Enabled = false;
        }
    }
}
