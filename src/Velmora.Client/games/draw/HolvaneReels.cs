/*
 * Scene components for the draw table: the digit reels, the bet-type tabs, the cell click senders
 * and the hover and press effects. HolvaneManager drives the reels directly, through RotateWheel
 * for a new result and AngleSet for a resting position. The tabs and click senders meet the rest
 * of the game through EventDispatcher: the tabs listen for the animation reset, the senders
 * dispatch cell names. The hover and press components work alone, on the object they sit on or the
 * images they are given.
 */
namespace Velmora.Client.Games.Draw;

// scene references named as the scene knows them

/// <summary>One digit reel of the result: a ten-digit dial turned to the drawn digit along a speed curve.</summary>
public sealed class SpinWheel : Component
{
    public List<string> prize = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    public List<AnimationCurve> animationCurves = [AnimationCurve.EaseInOut(0, 0, 1, 1)];
    public bool spinning;
    /// <summary>
    /// Degrees between neighbouring labels, 36 for ten of them. Awake works it out once from prize.
    /// </summary>
    public float angelPerItem;
    public int randomTime;
    public int itemNumber;
    public bool isRotateOpposite;
    public GameObject? numbersParent;
    public GameObject?[] numbers = new GameObject?[10];
    public AudioSource? wheelStopSound;
    public int resultNumber;
    /// <summary>
    /// Rest angle by digit: 360 less 36 times the digit, with 0 kept at 0, so digit 3 rests at 252.
    /// RotateWheel has to end at the same angles, so this list, prize and angelPerItem belong
    /// together.
    /// </summary>
    public List<int> NumberAngle = [0, 324, 288, 252, 216, 180, 144, 108, 72, 36];
    public int wheelangle;
    public Text? timerText;
    public float timer;

    /// <summary>Test hook: the curve index of the next spin; null draws it.</summary>
    public Func<int, int>? curvePicker;

    private Routine? spin;

    public float Angle
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void Awake() => angelPerItem = prize.Count > 0 ? 360f / prize.Count : 0;

#pragma warning disable IDE1006 // the argument as the callers name it
    /// <summary>
    /// Puts the dial on a digit with no spin. Signs, spaces and numbers without an angle are
    /// refused and the dial stays put; wheelangle keeps the digit, not the degrees.
    /// </summary>
    public void AngleSet(string WinningNumber)
#pragma warning restore IDE1006
    {
        if (!int.TryParse(WinningNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var d) || (uint)d >= (uint)NumberAngle.Count)
        {
            Log.Warning("SpinWheel: no rest angle for " + WinningNumber);
            return;
        }

        wheelangle = d;
        Angle = NumberAngle[d];
    }

    /// <summary>
    /// Starts a spin lasting t seconds. Spin reads timer and resultNumber from the fields, so they
    /// are set before the coroutine starts.
    /// </summary>
    public void RotateWheel(string resutl, float rot, float t)
    {
        if (!int.TryParse(resutl, NumberStyles.None, CultureInfo.InvariantCulture, out var r))
        {
            Log.Warning("SpinWheel: not a digit: " + resutl);
            return;
        }

        resultNumber = r;
        randomTime = 5;
        timer = 0;
        var found = prize.FindLastIndex(p => p == resutl);
        if (found >= 0)
        {
            itemNumber = found;
        }

        // Five full turns less the digit's offset. Digit 3 gives 1800 - 108 = 1692, which is four
        // turns plus 252, the angle AngleSet uses; the opposite way gives -1908, which rests at
        // the same place.
        var target = (randomTime * 360 * (isRotateOpposite ? -1 : 1)) - (angelPerItem * itemNumber) + rot;

        // a new spin replaces one still running, so two routines never fight over the angle
        if (spin is not null)
        {
            StopCoroutine(spin);
        }

        spin = StartCoroutine(Spin(t, target));
    }

    /// <summary>
    /// The turn is measured from where the dial stands, so it ends on target from any start. A
    /// duration of 0 skips the loop, and the division with it, and goes straight there.
    /// </summary>
    private IEnumerator Spin(float duration, float target)
    {
        spinning = true;
        var start = Angle;
        var turn = target - start;
        var count = animationCurves.Count;
        // curvePicker decides if set, otherwise a random draw. With no curves, or an index outside
        // the list, curve is null and the dial turns at constant speed.
        var pick = count == 0 ? -1 : curvePicker?.Invoke(count) ?? RandomSource.Range(0, count);
        var curve = pick >= 0 && pick < count ? animationCurves[pick] : null;
        while (timer < duration)
        {
            var p = timer / duration;
            Angle = start + (turn * (curve?.Evaluate(p) ?? p));
            timer += Time.DeltaTime;
            yield return null;
        }

        Log.Info(Angle.ToString(CultureInfo.InvariantCulture) + "maxAngle + startAngle");
        // Inside the loop p stays below 1, so the exact target has to be set here.
        Angle = target;
        spinning = false;
        spin = null;
        if ((uint)resultNumber < (uint)numbers.Length && numbers[resultNumber] is { } n)
        {
            n.SetActive(true);
        }

        numbersParent?.SetActive(true);
        wheelStopSound?.Play();
    }

    /// <summary>
    /// Holds the label at "00" during a spin; the comparison spares a write on frames where it
    /// already reads so.
    /// </summary>
    protected override void Update()
    {
        if (spinning && timerText is not null && timerText.Content != "00")
        {
            timerText.Content = "00";
        }
    }
}

/// <summary>The Single / Double / Triple selector: at most one tab open; pressing the open one closes it.</summary>
public sealed class TripleAnimControl : Component
{
    /// <summary>
    /// The names are animator parameters too: "Single" is true while that tab is open, and
    /// "SingleToSingle" is set when it closes. Their order matches the indexes in Flag and SetFlag.
    /// </summary>
    public static readonly string[] TabNames = ["Single", "Double", "Triple"];

    public Animator? animator;
    public bool isSingle;
    public bool isDouble;
    public bool isTriple;
    public string storeBetname = "";
    public Sprite? yellowSprite;
    public Sprite? greenSprite;
    public Image? singleImage;
    public Image? doubleImage;
    public Image? tripleImage;

    /// <summary>The animator's bools as last set, for the scene's panels and for tests.</summary>
    public Dictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);

    /// <summary>Called after every change with the three open flags.</summary>
    public event Action<bool, bool, bool>? Changed;

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe(EventsConstants.HOLVANE_ANIMATION_RESET_EVENT, AnimReset);

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe(EventsConstants.HOLVANE_ANIMATION_RESET_EVENT, AnimReset);
        }
    }

    /// <summary>
    /// Closes the open tab by pressing it again. The check is needed because with no tab open the
    /// same press would open the stored one. storeBetname is emptied last, as ActiveAnim writes it.
    /// </summary>
    public void AnimReset()
    {
        if (isSingle || isDouble || isTriple)
        {
            ActiveAnim(storeBetname);
        }

        storeBetname = "";
    }

    /// <summary>
    /// With Single open, pressing Triple sets "Single" false, "SingleToSingle" true and "Triple"
    /// true; pressing Triple again sets "Triple" false and "TripleToTriple" true. A name not in
    /// TabNames changes no flag, but the images are still refreshed and Changed still raised.
    /// </summary>
    public void ActiveAnim(string betname)
    {
        storeBetname = betname;
        // Closing bools left from the last press are dropped first, so that afterwards they
        // describe this press alone.
        foreach (var tab in TabNames)
        {
            SetBool(tab + "To" + tab, false);
        }

        Log.Info(betname);
        var x = Array.IndexOf(TabNames, betname);
        if (x >= 0)
        {
            // Read before the flags change, since it decides between opening and closing below.
            var wasOpen = Flag(x);
            for (var y = 0; y < 3; y++)
            {
                if (y != x && Flag(y))
                {
                    SetBool(TabNames[y], false);
                    SetBool(TabNames[y] + "To" + TabNames[y], true);
                    break;
                }
            }

            for (var y = 0; y < 3; y++)
            {
                if (y != x)
                {
                    SetFlag(y, false);
                }
            }

            if (!wasOpen)
            {
                SetFlag(x, true);
                SetBool(betname + "To" + betname, false);
                SetBool(betname, true);
            }
            else
            {
                isSingle = isDouble = isTriple = false;
                SetBool(betname, false);
                SetBool(betname + "To" + betname, true);
            }
        }

        Tab(singleImage, isSingle);
        Tab(doubleImage, isDouble);
        Tab(tripleImage, isTriple);
        Changed?.Invoke(isSingle, isDouble, isTriple);
    }

    /// <summary>
    /// Yellow for open, green for closed; an unset sprite leaves the picture as it is.
    /// </summary>
    private void Tab(Image? image, bool on)
    {
        if (image is not null && (on ? yellowSprite : greenSprite) is { } s)
        {
            image.Sprite = s;
        }
    }

    private bool Flag(int i) => i switch
    {
        0 => isSingle,
        1 => isDouble,
        _ => isTriple,
    };

    private void SetFlag(int i, bool v)
    {
        switch (i)
        {
            case 0: isSingle = v; break;
            case 1: isDouble = v; break;
            default: isTriple = v; break;
        }
    }

    /// <summary>
    /// Bools is written even without an animator, so the state can be read either way.
    /// </summary>
    private void SetBool(string name, bool v)
    {
        Bools[name] = v;
        animator?.SetBool(name, v);
    }
}

/// <summary>Turns a click on a double cell into the board's event carrying the cell's name.</summary>
public sealed class SendButtonNameDouble : Component
{
    public void SendButtonName(string name)
    {
        Log.Info("button name -->" + name);
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, name);
    }

    /// <summary>
    /// A right click has its own event with the same argument, so a listener can tell the clicks
    /// apart without asking for the button.
    /// </summary>
    public void SendButtonNameRightClick(string name) =>
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_RIGHT_CLICK_EVENT, name);
}

/// <summary>Turns a click on a triple cell into the board's event carrying the cell's name.</summary>
public sealed class SendButtonNameTriple : Component
{
    public void SendButtonName(string name) =>
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, name);

    public void SendButtonNameRightClick(string name) =>
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_RIGHT_CLICK_EVENT, name);
}

/// <summary>Adds a right-click event to a button, with a grey press while the right button is held.</summary>
public sealed class RightClickButton : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent OnRightClick { get; } = new();

    public Color rightClickColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float rightClickColorDuration = 0.1f;
    public Button? button;

    /// <summary>
    /// Colour that a release fades back to, taken once in Awake; it stays white if there is no
    /// Graphic.
    /// </summary>
    private Color normalColor = Color.White;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (GetComponent<Graphic>() is { } g)
        {
            normalColor = g.Color;
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == MouseButton.Right)
        {
            OnRightClick.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (data.Button == MouseButton.Right)
        {
            StartCoroutine(Fade(rightClickColor));
        }
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (data.Button == MouseButton.Right)
        {
            StartCoroutine(Fade(normalColor));
        }
    }

    /// <summary>
    /// Starts from the colour on screen, so the fade begins without a jump. With 0.1 seconds and
    /// frames of 0.04 the steps are 0.4, 0.8 and 1; a duration of 0 skips the loop and sets the
    /// target at once.
    /// </summary>
    private IEnumerator Fade(Color target)
    {
        if (GetComponent<Graphic>() is not { } g)
        {
            yield break;
        }

        var from = g.Color;
        var elapsed = 0f;
        while (elapsed < rightClickColorDuration)
        {
            elapsed += Time.DeltaTime;
            g.Color = Color.Lerp(from, target, Math.Clamp(elapsed / rightClickColorDuration, 0f, 1f));
            yield return null;
        }

        g.Color = target;
    }
}

/// <summary>Enlarges an object while the pointer is over it.</summary>
public sealed class MouseHoverHighlight : Component, IPointerEnterHandler, IPointerExitHandler
{
    public RectTransform? imageTransform;
    public System.Numerics.Vector3 highlightScale = new(1.2f, 1.2f, 1.2f);
    public System.Numerics.Vector3 originalScale = System.Numerics.Vector3.One;
    public bool isMouseOver;

    /// <summary>
    /// The scale found here is the base for the highlight and the one that leaving restores.
    /// </summary>
    protected override void Start()
    {
        imageTransform = RectTransform;
        originalScale = Transform.LocalScale;
    }

    public void MouseEnterCoin()
    {
        Log.Info("Mouse Enter.");
        if (imageTransform is not null)
        {
            isMouseOver = true;
            imageTransform.LocalScale = originalScale + highlightScale;
        }
    }

    /// <summary>
    /// Acts if an enter came first; a stray exit leaves the scale alone.
    /// </summary>
    public void MouseExitCoin()
    {
        Log.Info("Mouse Exit.");
        if (isMouseOver && imageTransform is not null)
        {
            isMouseOver = false;
            imageTransform.LocalScale = originalScale;
        }
    }

    public void MouseEnterTriple()
    {
    }

    public void OnPointerEnter(PointerEventData data) => MouseEnterCoin();

    public void OnPointerExit(PointerEventData data) => MouseExitCoin();
}

/// <summary>Swaps number pictures on hover.</summary>
public sealed class HoverTesting : Component
{
    public Image?[] Numbers = [];
    public Sprite?[] highlights = [];
    public Sprite?[] normals = [];
    public Color alphaOne = Color.White;
    public Color alphaZero = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// value picks both the image and its sprite. When highlights is too short the sprite stays,
    /// yet the colour is still set.
    /// </summary>
    public void NumberHighlight(int value)
    {
        if ((uint)value < (uint)Numbers.Length && Numbers[value] is { } img)
        {
            img.Sprite = (uint)value < (uint)highlights.Length ? highlights[value] : img.Sprite;
            img.Color = alphaOne;
        }
    }

    /// <summary>
    /// alphaZero hides the image at rest; NumberHighlight brings it back with alphaOne.
    /// </summary>
    public void NumberNormal(int value)
    {
        Log.Info("Normal");
        if ((uint)value < (uint)Numbers.Length && Numbers[value] is { } img)
        {
            img.Sprite = (uint)value < (uint)normals.Length ? normals[value] : img.Sprite;
            img.Color = alphaZero;
        }
    }
}
