/*
 * Turns a winning number arriving on the event bus into a spin. RotateWheel ends the idle turn and
 * hands the number to the base class, whose Update and settle coroutine call back into
 * OnSettleStarted, AfterUpdate and Landed here. The flags isWheelEnterRotate and isTimer decide
 * which motion AfterUpdate adds, and Landed clears isTimer before it raises the winning events.
 */
namespace Velmora.Client.Games.Roulette;

// scene references and working state, named as the scene knows them

/// <summary>
/// The wheel of the Tomsek, Pavrel and Drevin scenes: turning idly until the first spin, 4 s of free
/// ball, a 3 s settle, and a small second view of the ball while it spins. Every landing raises the
/// three games' winning events; only the game in front listens.
/// </summary>
public sealed class RouletteWheel : RouletteWheelBase
{
    public Transform? centerPoint;
    public GameObject? currentPlayWheel;
    public Transform? currentWheelBall;
    public Animator? anchorAnim;
    /// <summary>
    /// Local position of the small ball for each number, indexed 0 to 36; Landed snaps
    /// currentWheelBall to the entry.
    /// </summary>
    public Vector3[] allNumberPositions = new Vector3[37];

    /// <summary>The Quorvex skin: a wider orbit and the anchor animator.</summary>
    public bool isQuorvex;

    public float quorvexOrbitStart = 20;
    public float quorvexOrbitEnd = 18;
    public bool isWheelEnterRotate = true;
    public float angle2;

    private BusBindings? bindings;

    public RouletteWheel()
    {
        // With orbitSeconds at 3, the ball reaches orbitEnd one second before the settle starts at
        // 4.
        orbitStart = 12.82f;
        orbitEnd = 9.54f;
        orbitSeconds = 3;
        ballOffset = 0.18f;
    }

    protected override float SettleStartsAt => 4;

    public override void RotateWheel(int number)
    {
        // The cast folds both bounds into one test, as -1 becomes 4294967295. It runs before any
        // state changes, so a bad number leaves the idle turn going.
        if ((uint)number >= (uint)allNumberAngles.Length)
        {
            Log.Warning("Roulette wheel: no pocket for " + number.ToString(CultureInfo.InvariantCulture));
            return;
        }

        isWheelEnterRotate = false;
        if (isQuorvex)
        {
            orbitStart = quorvexOrbitStart;
            orbitEnd = quorvexOrbitEnd;
            if (anchorAnim is not null)
            {
                anchorAnim.Speed = 4;
            }
        }

        currentPlayWheel?.SetActive(true);
        base.RotateWheel(number);
    }

    /// <summary>
    /// The list is built on the first enable only, so later enables subscribe the same three
    /// delegates that Unbind removes.
    /// </summary>
    protected override void OnEnable() => (bindings ??= new BusBindings()
        .On(EventsConstants.PAVREL_WINNING_NUMBER_EVENT, (Action<int>)RotateWheel)
        .On(EventsConstants.DREVIN_WINNING_NUMBER_EVENT, (Action<int>)RotateWheel)
        .On(EventsConstants.TOMSEK_WINNING_NUMBER_EVENT, (Action<int>)RotateWheel)).Bind();

    protected override void OnDisable() => bindings?.Unbind();

    protected override void OnSettleStarted()
    {
        if (isQuorvex && anchorAnim is not null)
        {
            anchorAnim.Speed = 1;
        }
    }

    protected override void AfterUpdate(float deltaTime)
    {
        if (isTimer && currentWheelBall is not null && centerPoint is not null)
        {
            var c = centerPoint.LocalPosition;
            currentWheelBall.LocalPosition = new Vector3(c.X + (MathF.Cos(angle2) * radius2), c.Y + (MathF.Sin(angle2) * radius2), 0);
            // angle2 is in radians: 0.017453292 is pi/180, so a currentWheelrotationSpeed of 1
            // gives 3 degrees a second.
            angle2 += currentWheelrotationSpeed * 3 * deltaTime * 0.017453292f;
        }

        if (isWheelEnterRotate)
        {
            currentPlayWheel?.SetActive(false);
            mainBallChild?.GameObject.SetActive(false);
            // 10 times 3 is 30 degrees a second, the rate the base class slows to 6 s into a spin.
            WheelrotationSpeed = 10;
            if (wheelRotator is not null)
            {
                wheelRotator.LocalRotation = Normalise(wheelRotator.LocalRotation - (WheelrotationSpeed * 3 * deltaTime));
            }
        }
    }

    protected override void Landed()
    {
        // Stops the orbit in AfterUpdate, which would otherwise carry the small ball off its
        // pocket on the next frame.
        isTimer = false;
        var n = winningNumber;
        if (currentWheelBall is not null && (uint)n < (uint)allNumberPositions.Length)
        {
            currentWheelBall.LocalPosition = allNumberPositions[n];
        }

        if (winningNumberText is not null)
        {
            winningNumberText.Content = n.ToString(CultureInfo.InvariantCulture);
            winningNumberText.Color = NumberColour(n);
        }

        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.PAVREL_WINNING_EVENT);
        bus.Dispatch(EventsConstants.TOMSEK_WINNING_EVENT);
        bus.Dispatch(EventsConstants.DREVIN_WINNING_EVENT);
        BallRotate.timer = 0;
    }
}
