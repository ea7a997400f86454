/*
 * Fills the road panel with result cells and keeps its scrollbar handle in place. The panel
 * listens on the event bus only while it is enabled; each refresh event carries the whole list of
 * codes, so the old cells are thrown away and a new one is built and initialised per code. The
 * scroll handle knows nothing of the refresh: it places itself on scroll events, and in LateUpdate
 * compares sizes and the child count to notice that the content has changed.
 */
namespace Velmora.Client.Games.Cards;

// scene data named as the scene knows it

/// <summary>The result road: one cell per code, the newest first.</summary>
public sealed class BaccaratBetHistoryPanel : Component
{
    public RectTransform? betHistoryItemParent;
    public Vector2 cellSize = new(52, 52);
    public Sprite? betPlayerSprite;
    public Sprite? betBankerSprite;
    public Sprite? betTieSprite;

    public void RefreshHistory(List<string> codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        // Reverse works in place on the caller's own list, even when there is no parent to fill.
        // Codes 1, 2, 0 become 0, 2, 1, so the last code takes cell 0; passing the same list again
        // would turn it back.
        codes.Reverse();
        if (betHistoryItemParent is not { } parent)
        {
            return;
        }

        foreach (var child in parent.Children.ToArray())
        {
            // The loop runs over a copy, so removing children cannot disturb it. Hiding first
            // takes an old cell out of view whether or not Destroy acts at once.
            child.GameObject.SetActive(false);
            EngineObject.Destroy(child.GameObject);
        }

        for (var i = 0; i < codes.Count; i++)
        {
            CreateCell(parent, i).Init(codes[i]);
        }
    }

    protected override void OnEnable() =>
        EventDispatcher.Instance.Subscribe<List<string>>(BaccaratEventsConstants.REFRESH_BACCARAT_HISTORY, RefreshHistory);

    protected override void OnDisable()
    {
        // Checks that the bus is still alive, because at shutdown it may go before this panel;
        // then there is nothing to unsubscribe from.
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe<List<string>>(BaccaratEventsConstants.REFRESH_BACCARAT_HISTORY, RefreshHistory);
        }
    }

    private BaccaratBetHistoryItem CreateCell(RectTransform parent, int index)
    {
        var go = GameObject.CreateUI("Cell" + index, parent);
        go.RectTransform!.SetSize(cellSize.X, cellSize.Y);
        var back = go.AddComponent<Image>();
        back.Sprite = Art.RoundedRect;
        back.Type = ImageType.Sliced;
        back.Color = new Color(1f, 1f, 1f, 0.08f);
        back.RaycastTarget = false;
        var iconGo = GameObject.CreateUI("Icon", go.Transform);
        iconGo.RectTransform!.Stretch(7, 7, 7, 7);
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var item = go.AddComponent<BaccaratBetHistoryItem>();
        item.betImage = icon;
        item.betPlayerSprite = betPlayerSprite;
        item.betBankerSprite = betBankerSprite;
        item.betTieSprite = betTieSprite;
        return item;
    }
}

/// <summary>One cell of the road.</summary>
public sealed class BaccaratBetHistoryItem : Component
{
    public static readonly Color PlayerColour = new(0.22f, 0.52f, 1f);
    public static readonly Color BankerColour = new(0.93f, 0.2f, 0.2f);
    public static readonly Color TieColour = new(0.3f, 0.85f, 0.4f);

    public Image? betImage;
    public Sprite? betPlayerSprite;
    public Sprite? betBankerSprite;
    public Sprite? betTieSprite;

    /// <summary>What the cell shows: "Player", "Banker" or "" (an empty place).</summary>
    public string Shown { get; private set; } = "";

    /// <summary>"0" is an empty place, "1" the player, "2" and "3" the banker, any other code the player.</summary>
    public void Init(string code)
    {
        Shown = code switch
        {
            "0" => "",
            "2" or "3" => "Banker",
            _ => "Player",
        };
        if (betImage is null)
        {
            return;
        }

        // An empty place switches off only the icon; the cell's back stays, so its place in the
        // grid is still taken. It gets the player's sprite and colour below, unseen.
        betImage.GameObject.SetActive(Shown.Length > 0);
        betImage.Sprite = Shown == "Banker" ? betBankerSprite : betPlayerSprite;
        betImage.Color = Shown == "Banker" ? BankerColour : PlayerColour;
    }
}

/// <summary>The road's scrollbar handle: a fixed share of the track, placed by the scroll position.</summary>
public sealed class BaccaratScrollHandle : Component
{
    public ScrollRect? scrollRect;
    public RectTransform? handle;
    public RectTransform? track;
    public float handleSize = 0.2f;

    private Vector2 lastSize;
    /// <summary>
    /// No real child count is -1, so the first LateUpdate always finds a change and places the
    /// handle.
    /// </summary>
    private int lastChildren = -1;
    private float lastContentHeight = -1;

    public void Place()
    {
        if (scrollRect is null || handle is null || track is null)
        {
            return;
        }

        // nothing to scroll: no handle to show
        var content = scrollRect.Content;
        var view = scrollRect.Viewport ?? scrollRect.RectTransform;
        // A missing content or view counts as scrollable. The half unit keeps a tiny rounding
        // difference from showing a handle when the content just fits.
        handle.GameObject.SetActive(content is null || view is null || content.Size.Y > view.Size.Y + 0.5f);

        var trackHeight = track.Size.Y;
        var handleHeight = trackHeight * handleSize;
        handle.SizeDelta = handle.SizeDelta with { Y = handleHeight };
        var p = Math.Clamp(scrollRect.VerticalNormalizedPosition, 0, 1);
        // Counts from the track's centre. With a track of 810 and a handle of 162 the travel is
        // 648, so Y runs from -324 at scroll position 0 to 324 at position 1.
        handle.AnchoredPosition = handle.AnchoredPosition with { Y = ((handleHeight - trackHeight) / 2) + (p * (trackHeight - handleHeight)) };
    }

    protected override void Start()
    {
        scrollRect?.OnValueChanged.AddListener(OnScrolled);
        Place();
    }

    protected override void OnEnable()
    {
        Place();
        if (handle is not null)
        {
            handle.AnchoredPosition = handle.AnchoredPosition with { Y = 200 };
        }
    }

    protected override void OnDestroy() => scrollRect?.OnValueChanged.RemoveListener(OnScrolled);

    protected override void LateUpdate()
    {
        var size = RectTransform?.Size ?? Vector2.Zero;
        var children = scrollRect?.Content?.Children.Count ?? 0;
        var contentHeight = scrollRect?.Content?.Size.Y ?? 0;
        if (size == lastSize && children == lastChildren && contentHeight == lastContentHeight)
        {
            return;
        }

        lastSize = size;
        lastContentHeight = contentHeight;
        lastChildren = children;
        Place();
    }

    private void OnScrolled(Vector2 _) => Place();
}
