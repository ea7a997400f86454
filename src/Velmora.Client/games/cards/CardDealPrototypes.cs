namespace Velmora.Client.Games.Cards.Prototypes;

#pragma warning disable CS8981 // scene data named as the scenes know it

/// <summary>Copies of a card template (the engine has no object cloning).</summary>
internal static class CardCopies
{
    public static CardView Copy(CardView template, Transform? parent, string name = "Card")
    {
        var width = template.RectTransform?.Size.X ?? Art.CardWidth;
        var card = CardView.Create(parent, template.Rank, template.Suit, width, template.FaceUp, name);
        card.Transform.LocalScale = template.Transform.LocalScale;
        return card;
    }
}

/// <summary>Key A deals a card from the deck to the Andar point, key B to the Bahar point, in 0.5 s.</summary>
public sealed class ABMove : Component
{
    public const float Duration = 0.5f;

    public CardView? cardTemplate;
    public Transform? deckPosition;
    public Transform? andarPosition;
    public Transform? baharPosition;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A))
        {
            Deal(andarPosition);
        }

        if (Input.GetKeyDown(Key.B))
        {
            Deal(baharPosition);
        }
    }

    public void Deal(Transform? target)
    {
        if (cardTemplate is null || deckPosition is null || target is null)
        {
            return;
        }

        var card = CardCopies.Copy(cardTemplate, deckPosition.Parent);
        card.GameObject.SetActive(true);
        card.Transform.Position = deckPosition.Position;
        StartCoroutine(Slide(card.Transform, target));
    }

    private static IEnumerator Slide(Transform card, Transform target)
    {
        var start = card.Position;
        var elapsed = 0f;
        while (elapsed < Duration)
        {
            elapsed += Time.DeltaTime;
            card.SetParent(target, worldPositionStays: true);
            card.Position = Vector3.Lerp(start, target.Position, Math.Clamp(elapsed / Duration, 0, 1));
            yield return null;
        }

        card.Position = target.Position;
    }
}

/// <summary>Card-throw motions tried out for Andar Bahar, each bound to a button.</summary>
public sealed class AB : Component
{
    public Transform? andarHolder;
    public Transform? andarPosition;
    public Transform? card;
    public List<Transform> pathPoints = [];
    public float duration = 2f;
    public Image? cardImage;

    // kept for the scene; no motion reads them
    public Transform? target;
    public float stopDuration;
    public Sprite? frontSprite;
    public Sprite? backSprite;
    public bool isFlipped;

    private Sequence? pauses;

    public void ThrowCard()
    {
        if (card is null || andarHolder is null)
        {
            return;
        }

        StopPauses();
        card.SetParent(andarHolder, worldPositionStays: true);
        card.MoveTo(andarHolder.Position, 0.4f).SetEase(Ease.OutBack).OnComplete(() => Log.Info("Card reached Andar position!"));
    }

    public void MoveAlongPath()
    {
        if (card is null || pathPoints.Count == 0)
        {
            return;
        }

        StopPauses();
        card.PathTo([.. pathPoints.Select(p => p.Position)], duration, PathType.CatmullRom)
            .SetEase(Ease.InOutSine)
            .OnComplete(() => Log.Info("Movement Complete!"));
    }

    public void MoveWithPauses()
    {
        if (pathPoints.Count < 2)
        {
            Log.Warning("Add at least two path points!");
            return;
        }

        if (card is null)
        {
            return;
        }

        pauses?.Kill();
        var leg = duration / (pathPoints.Count - 1);
        var seq = Tweens.Sequence();
        foreach (var point in pathPoints)
        {
            seq.Append(card.MoveTo(point.Position, leg).SetEase(Ease.OutCubic));
        }

        seq.SetLink(GameObject).OnComplete(() =>
        {
            if (andarPosition is not null)
            {
                card.Position = andarPosition.Position;
            }

            MoveWithPauses();
        });
        pauses = seq;
    }

    public void FlipCard()
    {
    }

    // a new motion takes the card over from the endless paused one
    private void StopPauses()
    {
        pauses?.Kill();
        pauses = null;
    }

    protected override void Start() => cardImage = GetComponent<Image>();
}

/// <summary>On its first frame the card goes to the Andar point in 0.5 s.</summary>
public sealed class CAB : Component
{
    public Transform? andarHolder;
    public Transform? andarPosition;
    public Transform? card;

    protected override void Start()
    {
        if (card is null || andarHolder is null || andarPosition is null)
        {
            return;
        }

        card.SetParent(andarHolder, worldPositionStays: true);
        card.MoveTo(andarPosition.Position, 0.5f).SetEase(Ease.OutQuad).OnComplete(() => Log.Info("Card reached Andar position!"));
    }
}

/// <summary>The card faces, kept once for the whole run.</summary>
public sealed class SpriteGame : Component
{
    public static SpriteGame? instance;

    public List<CardFace> arr_sp_Cards = [];

    static SpriteGame()
    {
        World.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.SetActive(false);
            EngineObject.Destroy(GameObject);
            return;
        }

        instance = this;
        EngineObject.DontDestroyOnLoad(GameObject);
    }
}

/// <summary>A dealt card: its face image and its front object.</summary>
public sealed class UICards : Component
{
    public CardView? img_cards;
    public GameObject? gob_Frontcard;
}

/// <summary>Lays every face in the deck, then deals three random cards to the hand, one every 0.5 s.</summary>
public sealed class GameController : Component
{
    public const int HandSize = 3;

    public CardView? cards;
    public Transform? tf_BoxCard;
    public Transform? samplatf;
    public List<UICards> listcard = [];
    public List<UICards> playercard = [];

    // kept for the scene; nothing reads them
    public Transform?[] arr_Tf_Player = [];
    public Transform?[] arr_Tf_AI = [];
    public Button? button;

#pragma warning disable IDE1006 // bound by name in the scene
    public void showCard()
#pragma warning restore IDE1006
    {
        foreach (var c in playercard)
        {
            var t = c.Transform;
            var angle = 0f;
            Tweens.To(() => angle, a =>
            {
                // half a turn about the vertical axis, as the flat canvas shows it
                angle = a;
                t.LocalScale = t.LocalScale with { X = MathF.Cos(a * MathF.PI / 180f) };
            }, 180f, 0.4f).SetEase(Ease.Linear).SetLink(c.GameObject);
            if (c.gob_Frontcard is { } front)
            {
                front.SetActive(false);
            }
            else if (c.img_cards is { } view)
            {
                // the painted card keeps its face parts on the card itself: turning it down hides them
                view.FaceUp = false;
            }
        }
    }

    protected override void Start()
    {
        if (cards is null || tf_BoxCard is null || SpriteGame.instance is not { } faces)
        {
            Log.Warning("GameController: no card template, deck or faces");
            return;
        }

        foreach (var face in faces.arr_sp_Cards)
        {
            var view = CardCopies.Copy(cards, tf_BoxCard, "DeckCard");
            view.GameObject.SetActive(true);
            view.Transform.LocalPosition = Vector3.Zero;
            view.FaceUp = false;
            view.Show(face.Rank, face.Suit);

            // each card on a layer of its own, so the labels of the cards under it stay hidden
            view.GameObject.AddComponent<Canvas>().SortingOrder = listcard.Count + 1;
            var ui = view.GameObject.AddComponent<UICards>();
            ui.img_cards = view;
            listcard.Add(ui);
        }

        StartCoroutine(DealHand());
    }

    private IEnumerator DealHand()
    {
        for (var i = 0; i < HandSize; i++)
        {
            // a deck with fewer faces than the hand simply runs out
            if (listcard.Count == 0 || samplatf is null)
            {
                yield break;
            }

            var card = listcard[RandomSource.Range(0, listcard.Count)];
            card.Transform.SetParent(samplatf, worldPositionStays: true);
            card.Transform.MoveTo(samplatf.Position, 0.4f).SetEase(Ease.Linear);
            if (card.img_cards is { } face)
            {
                face.FaceUp = true;
            }

            listcard.Remove(card);
            playercard.Add(card);
            yield return new WaitForSeconds(0.5f);
        }
    }
}

/// <summary>A user's message, keyed by user name.</summary>
public sealed class ArrayClass
{
    public string msg = "";
    public string user_name = "";
}

/// <summary>Tries a dictionary of user messages and loading a built-in picture.</summary>
#pragma warning disable IDE1006 // the name the scene knows
public sealed class arraypush : Component
#pragma warning restore IDE1006
{
    public const string IconFolder = "ICON/";
    public const string IconName = "_0000_BONUS-copy-3";

    public Image? uiImage;
    public Dictionary<string, ArrayClass> arraypushdeatils = [];

#pragma warning disable IDE1006 // bound by name in the scene
    public void imageRead()
#pragma warning restore IDE1006
    {
        var path = IconFolder + IconName;
        var sprite = Art.Catalogue().FirstOrDefault(s => s.Name == path || s.Name == IconName);
        if (sprite is null)
        {
            Log.Error("Image not found!");
            return;
        }

        if (uiImage is not null)
        {
            uiImage.Sprite = sprite;
        }
    }

    protected override void Start()
    {
        for (var i = 0; i < 2; i++)
        {
            var entry = new ArrayClass { msg = i + " msg", user_name = i + " User" };
            arraypushdeatils[entry.user_name] = entry;
        }

        for (var i = 0; i < arraypushdeatils.Count; i++)
        {
            Log.Info(arraypushdeatils["1 User"].msg);
        }
    }
}

/// <summary>Two scene references; no behaviour.</summary>
public sealed class PathExample : Component
{
    public Transform? pathStart;
    public Transform? pathEnd;
}
