namespace Velmora.Engine.Art;

/// <summary>
/// A playing card built from the painted parts: the blank card, the rank as a label in two corners
/// (the lower one upside down), small suits under the ranks, a large suit in the middle and the back
/// over all of it while the card is face down. The parts are anchored by fractions, so the card can
/// be any size.
/// </summary>
public sealed class CardView : Component
{
    private Image? face;
    private Image? back;
    private Text? rankTop;
    private Text? rankBottom;
    private Image? suitTop;
    private Image? suitBottom;
    private Image? centre;
    private bool faceUp = true;

    public string Rank { get; private set; } = "A";

    public Suit Suit { get; private set; }

    public bool FaceUp
    {
        get => faceUp;
        set
        {
            faceUp = value;
            ShowSide();
        }
    }

    public Text? RankTop => rankTop;

    public Text? RankBottom => rankBottom;

    /// <summary>Makes a card object of <paramref name="width"/> x (7/5 of it) under <paramref name="parent"/>.</summary>
    public static CardView Create(Transform? parent, string rank, Suit suit, float width = Art.CardWidth, bool faceUp = true, string name = "Card")
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.SetSize(width, width * Art.CardHeight / Art.CardWidth);
        var view = go.AddComponent<CardView>();
        view.Build();
        view.Show(rank, suit);
        view.FaceUp = faceUp;
        return view;
    }

    /// <summary>Changes the card shown. Ranks are A, 2..10, J, Q, K.</summary>
    public void Show(string rank, Suit suit)
    {
        ArgumentNullException.ThrowIfNull(rank);
        if (face is null)
        {
            Build();
        }

        Rank = rank;
        Suit = suit;
        var colour = Art.SuitColour(suit);
        var sprite = Art.Suit(suit);
        rankTop!.Content = rank;
        rankBottom!.Content = rank;
        rankTop.Color = colour;
        rankBottom.Color = colour;
        suitTop!.Sprite = sprite;
        suitBottom!.Sprite = sprite;
        centre!.Sprite = sprite;
    }

    private void Build()
    {
        face = GameObject.AddComponent<Image>();
        face.Sprite = Art.CardBlank;
        face.RaycastTarget = true;

        // a wide rank such as 10 shrinks to fit its corner
        rankTop = Label("RankTop", 0.03f, 0.79f, 0.31f, 0.97f, 0);
        suitTop = Part("SuitTop", 0.07f, 0.65f, 0.27f, 0.79f, 0);
        rankBottom = Label("RankBottom", 0.69f, 0.03f, 0.97f, 0.21f, 180);
        suitBottom = Part("SuitBottom", 0.73f, 0.21f, 0.93f, 0.35f, 180);
        centre = Part("Centre", 0.24f, 0.30f, 0.76f, 0.70f, 0);

        var b = GameObject.CreateUI("Back", Transform);
        b.RectTransform!.Stretch();
        back = b.AddComponent<Image>();
        back.Sprite = Art.CardBack;
        back.RaycastTarget = false;
        ShowSide();
    }

    // labels draw after every quad of their canvas, so a back laid over them would not hide them
    private void ShowSide()
    {
        back?.GameObject.SetActive(!faceUp);
        foreach (var g in (Graphic?[])[rankTop, rankBottom, suitTop, suitBottom, centre])
        {
            g?.GameObject.SetActive(faceUp);
        }
    }

    private Text Label(string name, float x0, float y0, float x1, float y1, float rotation)
    {
        var go = Anchored(name, x0, y0, x1, y1, rotation);
        var t = go.AddComponent<Text>();
        t.Alignment = TextAnchor.MiddleCenter;
        t.Bold = true;
        t.Wrap = false;
        t.RichText = false;
        t.BestFit = true;
        t.MinSize = 6;
        t.MaxSize = 96;
        t.FontSize = 96;
        t.RaycastTarget = false;
        return t;
    }

    private Image Part(string name, float x0, float y0, float x1, float y1, float rotation)
    {
        var img = Anchored(name, x0, y0, x1, y1, rotation).AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private GameObject Anchored(string name, float x0, float y0, float x1, float y1, float rotation)
    {
        var go = GameObject.CreateUI(name, Transform);
        var rt = go.RectTransform!;
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalRotation = rotation;
        return go;
    }
}
