namespace Velmora.Client.Games.Slots;

// scene references named as the scene knows them

/// <summary>The animation set of one symbol (what a cell plays when it wins), named like the symbol.</summary>
public sealed class SlotAnimationSet(string name)
{
    public string name { get; } = name;
}

/// <summary>The animator of one grid cell: which symbol's animation set it plays.</summary>
public sealed class SlotCellAnimator : Component
{
    public SlotAnimationSet? controller;

    public string ControllerName => controller?.name ?? "";
}

/// <summary>
/// The five reels: starts them one after another, owns the symbol and blur tables and tells the round when
/// the last reel has dropped in. A reel whose result has not come keeps turning; after
/// <see cref="resultTimeout"/> seconds every such reel is stopped on random faces and
/// <see cref="ResultMissing"/> is raised for the round.
/// </summary>
public sealed class SlotMachineController : Component
{
    public List<SlotColumn> SlotColumns = [];
    public List<UvAnimation> UVSpritesColumn = [];
    public HorizontalLayoutGroup? slotLayout;
    public GameObject? OverallBlock;
    public AudioSource? ReelStart;
    public List<SlotItem> slots = [];
    public List<BlurEffectItems> blurSprites = [];
    public int blurLevel;
    public float shaderBlurAmount = 1f;
    public Vector2 shaderSlotTiling = new(1, 1);
    public float spinSpeed = 2400f;
    public Ease easeOut = Ease.InBack;
    public float speedOut = 0.35f;
    public float startYPosOut;
    public float targetYPosOut = -700f;
    public Ease easeIn = Ease.OutBack;
    public float speedIn = 0.4f;
    public float startYPosIn = 700f;
    public float targetYPosIn;
    public float delayAmongSlots = 0.15f;

    /// <summary>Seconds a reel may wait for the result after its own spin time.</summary>
    public float resultTimeout = 12f;

    private int nextReel;

    /// <summary>The last spin ended without a result: its reels stopped on random faces.</summary>
    public bool ResultMissing { get; private set; }

    public SlotItem GetSlotByType(int type) => slots.FirstOrDefault(s => (int)s.type == type) ?? new SlotItem();

    public Sprite? GetBlurrySprite(int level, int index)
    {
        var items = blurSprites.FirstOrDefault(b => b.level == level);
        return items is not null && (uint)index < (uint)items.resource.Count ? items.resource[index] : null;
    }

    public void StartSpin()
    {
        ReelStart?.Play();
        OverallBlock?.SetActive(true);
        if (slotLayout is not null)
        {
            slotLayout.Enabled = false;
        }

        ResultMissing = false;
        CancelInvoke();
        nextReel = 0;
        StartNextReel();
    }

    /// <summary>Stops every reel at once on random faces.</summary>
    public void StopSpin()
    {
        CancelInvoke();
        var count = 0;
        foreach (var column in SlotColumns)
        {
            column.SetRandom();
            column.StopSpin();
            count++;
            Log.Info("Count : " + SlotText.Int(count));
        }
    }

    protected override void Start()
    {
        SlotColumn.OnSpinComplete += OnColumnSpinComplete;
        for (var i = 0; i < SlotColumns.Count; i++)
        {
            var c = SlotColumns[i];
            c.controller = this;
            c.index = i;
            c.rect = c.RectTransform;
            c.SetRandom();
        }

        for (var i = 0; i < UVSpritesColumn.Count; i++)
        {
            var uv = UVSpritesColumn[i];
            uv.controller = this;
            uv.index = i;
            uv.GameObject.SetActive(false);
            if (uv.image is not null)
            {
                uv.image.Sprite = GetBlurrySprite(blurLevel, i);
            }

            uv.speed = spinSpeed;
        }
    }

    protected override void Update()
    {
        foreach (var c in SlotColumns)
        {
            if (c.AwaitingResult && c.WaitedFor > resultTimeout)
            {
                // the server never answered: bring the reels down so the round can tell the player
                Log.Warning("SlotMachineController: no result after " + SlotText.General(resultTimeout) + " s; reels stopped");
                ResultMissing = true;
                CancelInvoke();
                foreach (var column in SlotColumns)
                {
                    column.GiveUp();
                }

                break;
            }
        }
    }

    protected override void OnDestroy() => SlotColumn.OnSpinComplete -= OnColumnSpinComplete;

    private void StartNextReel()
    {
        if (nextReel >= SlotColumns.Count)
        {
            Log.Info("on Spin");
            return;
        }

        SlotColumns[nextReel].StartSpin();
        nextReel++;
        if (nextReel < SlotColumns.Count)
        {
            Invoke(StartNextReel, delayAmongSlots);
        }
    }

    private void OnColumnSpinComplete(int index)
    {
        if (index + 1 == SlotColumns.Count)
        {
            SlotManager.spinEnd = true;
        }
    }
}

/// <summary>
/// One reel: drops its three symbols out, spins its blurred strip for its spin time, then drops in the
/// server's symbols for its column.
/// </summary>
public sealed class SlotColumn : Component
{
    public string reel = "1";
    public SlotResultData resultData = SlotResultData.Empty();

    /// <summary>Element 0 the bottom row, 1 the middle, 2 the top.</summary>
    public List<SlotData> slots = [];
    public List<string> emptyList = [];
    public SlotAnimationSet?[] SymbolControllers = new SlotAnimationSet?[12];

    /// <summary>The fifteen grid-cell animators in grid order (reel x 3 + row); this reel uses its own three.</summary>
    public SlotCellAnimator?[] CellAnimators = new SlotCellAnimator?[15];
    public AudioSource?[] ReelStop = new AudioSource?[5];
    public float[] SpinDuration = [0.7f, 0.9f, 1.1f, 1.3f, 1.5f];

    /// <summary>What moves: the three cells.</summary>
    public RectTransform? strip;

    /// <summary>Icon size per sprite pixel.</summary>
    public float iconScale = 1f;

    public SlotMachineController? controller;
    public int index;
    public RectTransform? rect;
    public bool isComplete = true;
    public SlotType lastType;
    public SlotAnimationSet? lastController;

    private float waitedFor;

    static SlotColumn()
    {
        World.Resetting += () => OnSpinComplete = null;
    }

    /// <summary>Raised once per reel and spin, when the reel's drop-in ends.</summary>
    public static event Action<int>? OnSpinComplete;

    /// <summary>The reel's spin time is over and it is waiting for the result.</summary>
    public bool AwaitingResult { get; private set; }

    public float WaitedFor => waitedFor;

    public void StartSpin()
    {
        isComplete = false;
        AwaitingResult = false;
        var c = controller;
        var s = strip;
        Blur(true);
        if (c is null || s is null)
        {
            AfterDropOut();
            return;
        }

        Tweens.Kill(s);
        s.AnchoredPosition = new Vector2(s.AnchoredPosition.X, c.startYPosOut);
        s.AnchorPosYTo(c.targetYPosOut, c.speedOut).SetEase(c.easeOut).SetTarget(s).OnComplete(AfterDropOut);
    }

    public void StopSpin()
    {
        if (isComplete)
        {
            return;
        }

        CancelInvoke();
        AwaitingResult = false;
        var c = controller;
        var s = strip;
        if (c is null || s is null)
        {
            AfterDropIn();
            return;
        }

        Tweens.Kill(s);
        s.AnchoredPosition = new Vector2(s.AnchoredPosition.X, c.startYPosIn);
        s.AnchorPosYTo(c.targetYPosIn, c.speedIn).SetEase(c.easeIn).SetTarget(s).OnComplete(AfterDropIn);
    }

    /// <summary>Stops a reel still waiting for a result on random faces.</summary>
    public void GiveUp()
    {
        if (isComplete)
        {
            return;
        }

        CancelInvoke();
        SetRandom();
        StopSpin();
    }

    /// <summary>Random faces on the three cells, drawn from all fifteen types.</summary>
    public void SetRandom()
    {
        foreach (var cell in slots)
        {
            var type = (SlotType)RandomSource.Range(0, 15);
            Show(cell, type, resize: true);
        }
    }

    public void AssignSlotsFromServer()
    {
        emptyList.Clear();
        var source = SlotManager.ScatterEnable ? resultData.ScatterReel(SlotManager.ScatterCount) : resultData.reel;
        emptyList.AddRange(source);
        if (reel is not ("1" or "2" or "3" or "4" or "5") || slots.Count < 3)
        {
            return;
        }

        var k = reel[0] - '0';
        var e = 3 * (k - 1);
        for (var row = 0; row < 3; row++)
        {
            // slots[0] is the bottom row: entry e + 2
            var name = e + row < emptyList.Count ? emptyList[e + row] : "";
            var cell = slots[2 - row];
            cell.type = GetSlotType(name);
            lastType = cell.type;
            Show(cell, cell.type, resize: false);
            var set = ControllerSelect(name);
            if (CellAnimators[e + row] is { } animator)
            {
                animator.controller = set;
            }
        }
    }

    /// <summary>"S1" to "S12" give types 0 to 11; any other name keeps the reel's last type.</summary>
    public SlotType GetSlotType(string name)
    {
        var n = SymbolNumber(name);
        if (n > 0)
        {
            lastType = (SlotType)(n - 1);
        }

        return lastType;
    }

    /// <summary>"S1" to "S12" give their animation sets; any other name keeps the last set chosen.</summary>
    public SlotAnimationSet? ControllerSelect(string name)
    {
        var n = SymbolNumber(name);
        if (n > 0)
        {
            lastController = SymbolControllers[n - 1];
        }

        return lastController;
    }

    public void SetVisibility(bool visible) => GameObject.SetActive(visible);

    /// <summary>1 to 12 for "S1" to "S12", otherwise 0.</summary>
    internal static int SymbolNumber(string? name) =>
        name is ['S', .. var digits] && digits.Length is 1 or 2 && digits[0] != '0' && digits.All(char.IsAsciiDigit)
        && int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) is var n && n <= 12 ? n : 0;

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe<string>(EventsConstants.SLOT_GAME_RESULT, OnResult);

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is { } bus && IsAlive(bus))
        {
            bus.Unsubscribe<string>(EventsConstants.SLOT_GAME_RESULT, OnResult);
        }
    }

    protected override void Update()
    {
        if (!AwaitingResult)
        {
            return;
        }

        waitedFor += Time.DeltaTime;
        if (Receiver.SlotResult)
        {
            AssignSlotsFromServer();
            StopSpin();
        }
    }

    private void OnResult(string json)
    {
        if (SlotResultData.Read(json) is { } r)
        {
            resultData = r;
        }
    }

    private void AfterDropOut()
    {
        Log.Info("Column Index -----> " + SlotText.Int(index));
        CancelInvoke();
        var wait = (uint)index < (uint)SpinDuration.Length ? SpinDuration[index] : 1f;
        Invoke(WaitEnded, wait);
    }

    private void WaitEnded()
    {
        if (Receiver.SlotResult)
        {
            AssignSlotsFromServer();
            StopSpin();
            return;
        }

        // no result yet: keep turning and look again every frame
        waitedFor = 0;
        AwaitingResult = true;
    }

    private void AfterDropIn()
    {
        isComplete = true;
        Blur(false);
        if ((uint)index < (uint)ReelStop.Length)
        {
            ReelStop[index]?.Play();
        }

        OnSpinComplete?.Invoke(index);
    }

    private void Blur(bool on)
    {
        if (controller is { } c && index < c.UVSpritesColumn.Count)
        {
            c.UVSpritesColumn[index].GameObject.SetActive(on);
        }
    }

    private void Show(SlotData cell, SlotType type, bool resize)
    {
        cell.type = type;
        if (cell.icon is not { } icon)
        {
            return;
        }

        var item = controller?.GetSlotByType((int)type) ?? new SlotItem();
        icon.Sprite = item.icon;
        icon.Color = item.tint;
        if (resize && item.icon is { } sprite && icon.RectTransform is { } r)
        {
            r.SetSize(sprite.Width * iconScale, sprite.Height * iconScale);
        }
    }
}

/// <summary>The blurred strip over a turning reel: rows of faint symbols scrolling down.</summary>
public sealed class UvAnimation : Component
{
    public Image? image;
    public SlotMachineController? controller;
    public int index;
    public float speed = 2400f;

    /// <summary>The rows that scroll, and the height after which a row comes round again.</summary>
    public List<RectTransform> rows = [];
    public float wrapHeight = 900f;

    protected override void Update()
    {
        var step = speed * Time.DeltaTime;
        foreach (var r in rows)
        {
            var p = r.AnchoredPosition;
            var y = p.Y - step;
            if (y < -wrapHeight / 2)
            {
                y += wrapHeight;
            }

            r.AnchoredPosition = new Vector2(p.X, y);
        }
    }
}
