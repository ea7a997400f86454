namespace Velmora.Client.Games.Cards;

// scene data named as the scene knows it

/// <summary>One bet lane of the table.</summary>
public sealed class BetLane
{
    public BetType type;
    public RectTransform? placeholder;
    public Text? amountText;
    public double amount;
}

/// <summary>A selectable chip of the chip bar: two looks, exactly one shown.</summary>
public sealed class BaccaratChip : Component
{
    public int chipValue;
    public GameObject? normal;
    public GameObject? selected;
    public Action<BaccaratChip>? onClick;

    public void ShowSelected(bool on)
    {
        normal?.SetActive(!on);
        selected?.SetActive(on);
    }

    public void Click() => onClick?.Invoke(this);
}

/// <summary>A stack-chip template; copies of it build the stacks on the lanes.</summary>
public sealed class BaccaratStackChip : Component
{
    public int chipValue;

    /// <summary>A copy of the template under the placeholder at the given anchored position.</summary>
    public GameObject CopyInto(RectTransform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var size = RectTransform?.Size ?? new Vector2(76, 76);
        var go = GameObject.CreateUI("StackChip" + chipValue, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = Art.Chip(chipValue);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        go.AddComponent<BaccaratStackChip>().chipValue = chipValue;
        return go;
    }
}

/// <summary>One-shot completion callback of a dealer draw clip.</summary>
public sealed class BaccaratAnimationHandler : Component
{
    public Action? animationComplete;

    /// <summary>Animation event at the end of the clip: runs the callback once.</summary>
    public void OnAnimationComplete()
    {
        var a = animationComplete;
        animationComplete = null;
        a?.Invoke();
    }
}

/// <summary>Animation event at a clip's end: hides its own object.</summary>
public sealed class BaccaratAnimationCompleteAutoHide : Component
{
    public void OnAnimationComplete() => GameObject.SetActive(false);
}

/// <summary>Bet areas of irregular shape: the image takes clicks only where it is drawn.</summary>
public sealed class BaccaratBtnTransparent : Component
{
    protected override void Start()
    {
        if (GetComponent<Image>() is { } img)
        {
            img.AlphaHitTestMinimumThreshold = 0.5f;
        }
    }
}

/// <summary>
/// The dealer's draw clip: a card slides out of the shoe's mouth and the clip's end event fires. It plays
/// each time its object is shown; showing it while it plays does not restart it.
/// </summary>
public sealed class BaccaratDealerDraw : Component
{
    public float clipLength = 0.8f;
    public RectTransform? peekCard;
    public Vector2 peekFrom;
    public Vector2 peekTo;

    private float elapsed;

    public bool Playing { get; private set; }

    protected override void OnEnable()
    {
        elapsed = 0;
        Playing = true;
        if (peekCard is not null)
        {
            peekCard.AnchoredPosition = peekFrom;
        }
    }

    protected override void Update()
    {
        if (!Playing)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        var t = Math.Clamp(elapsed / clipLength, 0, 1);
        if (peekCard is not null)
        {
            peekCard.AnchoredPosition = Vector2.Lerp(peekFrom, peekTo, Easing.Evaluate(Ease.OutQuad, t));
        }

        if (elapsed >= clipLength)
        {
            Playing = false;
            GetComponent<BaccaratAnimationHandler>()?.OnAnimationComplete();
        }
    }
}

/// <summary>The keep-alive: "Bacc_Update" when the table starts and every 59.9 s while the scene is loaded.</summary>
public sealed class BaccaratServerPing : Component
{
    public const float Interval = 59.9f;

    public void PingServer() => SendServerMsg.SendMsg(BaccaratRequests.Ping());

    protected override void Start() => StartCoroutine(Run());

    private System.Collections.IEnumerator Run()
    {
        while (true)
        {
            PingServer();
            yield return new WaitForSeconds(Interval);
        }
    }
}

/// <summary>The table's own router: the two Baccarat replies become bus events with the whole text.</summary>
public sealed class BaccaratReceiver : BusEventRouter
{
    public const string HistoryReply = "BACC_normal_history";
    public const string ResultReply = "baccarat_result";

    public static string? EventFor(string msg) => msg switch
    {
        HistoryReply => BaccaratEventsConstants.BACCARAT_HISTORY,
        ResultReply => BaccaratEventsConstants.BACCARAT_RESULT,
        _ => null,
    };

    protected override string? EventOf(string msg) => EventFor(msg);
}
