/*
 * Builds playable test tables for the card-motion components entirely in code. Each builder calls
 * Root for the background, caption and lobby button, lays out positions with Point, then adds
 * components and fills their public fields with those transforms. The components read these fields
 * later, in Start, in Update or on a button press, and give up when a needed reference is null, so
 * a builder has to finish its wiring before it returns. The hand scene also fills the SpriteGame
 * singleton, which outlives the scene.
 */
namespace Velmora.Client.Games.Cards.Prototypes;

/// <summary>
/// Small scenes that carry the card-deal prototypes; none is in the lobby. Each has a way back to the
/// lobby and says what drives it.
/// </summary>
public static class CardDealPrototypeScenes
{
    public const string KeyDealScene = "CardDeal_Keys";
    public const string ThrowScene = "CardDeal_Throw";
    public const string HandScene = "CardDeal_Hand";

    /// <summary>Registers the three scenes (by name only: nothing in the client opens them).</summary>
    public static void Register()
    {
        SceneManager.Register(KeyDealScene, BuildKeyDeal);
        SceneManager.Register(ThrowScene, BuildThrow);
        SceneManager.Register(HandScene, BuildHand);
    }

    public static void BuildKeyDeal(Scene scene)
    {
        var t = Root(scene, "CardDealKeysRoot", "Press A to deal to ANDAR, B to deal to BAHAR");
        var deck = Point(t, "Deck", new Vector2(0, 300));
        CardView.Create(deck, "A", Suit.Spades, 110, faceUp: false, name: "DeckTop");
        var andar = Point(t, "Andar", new Vector2(-420, -60), "ANDAR");
        var bahar = Point(t, "Bahar", new Vector2(420, -60), "BAHAR");
        var template = CardView.Create(t, "7", Suit.Hearts, 110, faceUp: true, name: "Template");
        // The template stays hidden because ABMove.Deal copies it and activates the copy, so each
        // key press deals another face-up seven of hearts.
        template.GameObject.SetActive(false);
        var move = t.GameObject.AddComponent<ABMove>();
        move.cardTemplate = template;
        move.deckPosition = deck;
        move.andarPosition = andar;
        move.baharPosition = bahar;

        // the first-frame throw beside the key deals
        var cab = t.GameObject.AddComponent<CAB>();
        var first = CardView.Create(deck, "Q", Suit.Diamonds, 110, faceUp: true, name: "FirstCard");
        cab.card = first.Transform;
        cab.andarHolder = andar;
        // The card becomes a child of the Andar point but travels to this one, 200 units lower (y
        // -260 against -60), which keeps it clear of the cards dealt with key A.
        cab.andarPosition = Point(t, "AndarRest", new Vector2(-420, -260), "ANDAR PILE");
    }

    public static void BuildThrow(Scene scene)
    {
        var t = Root(scene, "CardDealThrowRoot", "Throw, path and pause motions");
        var start = Point(t, "Start", new Vector2(0, 300));
        var card = CardView.Create(start, "K", Suit.Clubs, 110, faceUp: true, name: "Card");
        var ab = card.GameObject.AddComponent<AB>();
        ab.card = card.Transform;
        ab.andarHolder = Point(t, "AndarHolder", new Vector2(-500, -150), "ANDAR");
        // MoveWithPauses puts the card back here after the last path point and then starts again,
        // so the deck position doubles as the loop's starting point.
        ab.andarPosition = start;
        // MoveWithPauses needs at least two points. With four and the default duration of 2, a leg
        // lasts 2 / 3 = 0.67 s, and four legs are appended, so one round takes about 2.67 s.
        ab.pathPoints = [Point(t, "P1", new Vector2(-300, 150)), Point(t, "P2", new Vector2(0, -50)), Point(t, "P3", new Vector2(300, 150)), Point(t, "P4", new Vector2(500, -150))];
        var example = t.GameObject.AddComponent<PathExample>();
        example.pathStart = ab.pathPoints[0];
        example.pathEnd = ab.pathPoints[^1];
        var bar = Ui.Node(t, "Buttons", Ui.Bottom, new Vector2(0, 40), new Vector2(1200, 90)).Transform;
        Ui.Button(bar, "Throw", "THROW", ButtonStyle.Primary, Ui.Center, new Vector2(-450, 0), new Vector2(260, 80), ab.ThrowCard, 30);
        Ui.Button(bar, "Path", "PATH", ButtonStyle.Primary, Ui.Center, new Vector2(-150, 0), new Vector2(260, 80), ab.MoveAlongPath, 30);
        Ui.Button(bar, "Pauses", "PAUSES", ButtonStyle.Primary, Ui.Center, new Vector2(150, 0), new Vector2(260, 80), ab.MoveWithPauses, 30);
        Ui.Button(bar, "Flip", "FLIP", ButtonStyle.Secondary, Ui.Center, new Vector2(450, 0), new Vector2(260, 80), ab.FlipCard, 30);
    }

    public static void BuildHand(Scene scene)
    {
        var t = Root(scene, "CardDealHandRoot", "A deck of faces; three cards dealt to the hand");
        var faces = GameObject.Create("SpriteGame", null);
        var sprites = faces.AddComponent<SpriteGame>();
        // Awake makes the first SpriteGame the persistent instance and destroys later ones. When
        // the scene is opened again this test fails, and the list filled the first time is kept.
        if (ReferenceEquals(SpriteGame.instance, sprites))
        {
            sprites.arr_sp_Cards = [.. BaccaratCardData.StandardDeck().Where(r => r.name.StartsWith("heart_", StringComparison.Ordinal) || r.name.StartsWith("spade_", StringComparison.Ordinal)).Select(r => r.spriteRight!)];
        }

        var deck = Point(t, "Deck", new Vector2(-500, 150), "DECK");
        var hand = Point(t, "Hand", new Vector2(300, 0), "HAND");
        // Rank and suit here are provisional: GameController.Start calls Show on each copy with a
        // face from the list, while width and scale do come from this card.
        var template = CardView.Create(t, "A", Suit.Spades, 110, faceUp: true, name: "Template");
        template.GameObject.SetActive(false);
        // GameController.Start lays out one card per SpriteGame face and then deals, so the faces
        // must be in place before it runs; an empty list deals nothing.
        var game = t.GameObject.AddComponent<GameController>();
        game.cards = template;
        game.tf_BoxCard = deck;
        game.samplatf = hand;

        var push = t.GameObject.AddComponent<arraypush>();
        push.uiImage = Ui.Picture(t, "Icon", Art.Circle, Ui.Center, new Vector2(0, -300), new Vector2(90, 90));
        // The faint tint remains after LOAD ICON, since imageRead replaces just the sprite.
        push.uiImage.Color = new Color(1f, 1f, 1f, 0.2f);
        var bar = Ui.Node(t, "Buttons", Ui.Bottom, new Vector2(0, 40), new Vector2(700, 90)).Transform;
        Ui.Button(bar, "Show", "SHOW CARDS", ButtonStyle.Primary, Ui.Center, new Vector2(-170, 0), new Vector2(300, 80), game.showCard, 30);
        Ui.Button(bar, "Image", "LOAD ICON", ButtonStyle.Secondary, Ui.Center, new Vector2(170, 0), new Vector2(300, 80), push.imageRead, 30);
    }

    private static Transform Root(Scene scene, string name, string caption)
    {
        var root = Ui.Root(scene, name, 0, Art.Felt, new Color(0.62f, 0.86f, 0.74f));
        var t = root.Transform;
        Ui.Label(t, "Caption", caption, 34, Ui.Top, new Vector2(0, -40), new Vector2(1400, 50), color: Ui.Gold, bold: true);
        Ui.Button(t, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.TopLeft, new Vector2(30, -30), new Vector2(180, 70), () =>
        {
            // Unloads by the scene's own name, so the same button serves whichever builder called
            // Root.
            MainController.Instance.UnloadSceneAsync(scene.Name);
            MainController.Instance.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        }, 30);
        return t;
    }

    private static Transform Point(Transform parent, string name, Vector2 at, string? caption = null)
    {
        var go = Ui.Node(parent, name, Ui.Center, at, new Vector2(130, 170));
        // Without a caption the node draws nothing and serves purely as a position or parent.
        if (caption is not null)
        {
            var mark = go.AddComponent<Image>();
            mark.Sprite = Art.RoundedRect;
            mark.Type = ImageType.Sliced;
            mark.Color = new Color(1f, 1f, 1f, 0.12f);
            // The plate is decoration and must not catch clicks meant for something beneath it.
            mark.RaycastTarget = false;
            Ui.Label(go.Transform, "Caption", caption, 22, Ui.Bottom, new Vector2(0, -34), new Vector2(200, 30), color: Ui.Ink, bold: true);
        }

        return go.Transform;
    }
}
