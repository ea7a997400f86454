namespace Velmora.Client.Games.Roulette;

// scene references and working state, named as the scene knows them

/// <summary>
/// The wheel and ball of the roulette games: a spin starts on the winning number, the ball circles on a
/// shrinking orbit, then settles along <see cref="curve"/> so that its pivot stands at 360 plus the
/// number's angle. The pivot is a child of the wheel, so the angle is in the wheel's own frame and the
/// ball ends on the pocket whatever the wheel's turn. The games differ in the timings set by subclasses.
/// </summary>
public abstract class RouletteWheelBase : Component
{
    // scene references
    public Transform? wheelRotator;
    public Transform? mainBall;
    public Transform? mainBallChild;
    public Text? winningNumberText;
    public AudioSource? wheelRotateSound;

    /// <summary>Settle curve: progress 0..1 to the share of the way to the target.</summary>
    public Func<float, float> curve = SmoothSettle;

    /// <summary>The pivot angle at which the ball sits on number n.</summary>
    public float[] allNumberAngles = RouletteTable.PocketAngles();

    /// <summary>Black numbers.</summary>
    public List<int> yellowNumbers = [.. RouletteTable.BlackNumbers];

    public List<int> redNumbers = [.. RouletteTable.RedNumbers];

    // working state
    public float timer;
    public bool isTimer;
    public bool isRotate;
    public bool hasReached4Seconds;
    public int winningNumber;
    public float initialRotation;
    public float targetRotation;
    public float rotationStartTime;
    public float radius;
    public float WheelrotationSpeed;
    public bool wheelAlwaysRotate;

    // construction values
    public float rotationDuration = 3;
    public float currentWheelrotationSpeed = 1;
    public float radius2 = 3;

    /// <summary>Seconds of free ball before the settle starts.</summary>
    protected abstract float SettleStartsAt { get; }

    /// <summary>Orbit radius at the start, at the end, and how long it takes to shrink.</summary>
    public float orbitStart = 13.71f;

    public float orbitEnd = 7.39f;

    public float orbitSeconds = 7;

    /// <summary>The ball's sideways offset on its pivot.</summary>
    public float ballOffset = 0.33f;

    public float ballDepth = -0.5066667f;

    public bool IsSpinning => isTimer;

    /// <summary>A curve that leaves fast and comes to rest softly.</summary>
    public static float SmoothSettle(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 1 - t;
        return 1 - (u * u * u);
    }

    /// <summary>Starts a spin to <paramref name="number"/>; numbers outside 0..36 are ignored.</summary>
    public virtual void RotateWheel(int number)
    {
        if ((uint)number >= (uint)allNumberAngles.Length)
        {
            Log.Warning("Roulette wheel: no pocket for " + number);
            return;
        }

        StopAllCoroutines();
        if (mainBall is not null)
        {
            mainBall.LocalRotation = 0;
        }

        timer = 0;
        isTimer = true;
        isRotate = true;
        hasReached4Seconds = false;
        wheelAlwaysRotate = true;
        wheelRotateSound?.Play();
        mainBallChild?.GameObject.SetActive(true);
        winningNumber = number;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (isTimer)
        {
            timer += dt;
            if (!hasReached4Seconds && timer >= SettleStartsAt)
            {
                hasReached4Seconds = true;
                isRotate = false;
                initialRotation = Normalise(mainBall?.LocalRotation ?? 0);
                targetRotation = 360 + allNumberAngles[winningNumber];
                rotationStartTime = Time.CurrentTime;
                StartCoroutine(Settle());
                OnSettleStarted();
            }
        }

        if (isRotate)
        {
            radius = orbitStart + ((orbitEnd - orbitStart) * Math.Clamp(timer / orbitSeconds, 0f, 1f));
            if (mainBall is not null)
            {
                // kept in 0..360 like an engine euler angle, so the settle never winds back
                mainBall.LocalRotation = Normalise(mainBall.LocalRotation + (300 * Time.UnscaledDeltaTime));
            }

            if (mainBallChild is not null)
            {
                mainBallChild.LocalPosition = new Vector3(ballOffset, radius, ballDepth);
            }
        }

        if (wheelAlwaysRotate && wheelRotator is not null)
        {
            WheelrotationSpeed = 50 + ((10 - 50) * Math.Clamp(timer / 6f, 0f, 1f));
            wheelRotator.LocalRotation = Normalise(wheelRotator.LocalRotation - (WheelrotationSpeed * 3 * dt));
        }

        AfterUpdate(dt);
    }

    protected virtual void OnSettleStarted()
    {
    }

    protected virtual void AfterUpdate(float deltaTime)
    {
    }

    /// <summary>The end of the settle: the ball is on its pocket.</summary>
    protected abstract void Landed();

    private IEnumerator Settle()
    {
        while (true)
        {
            var elapsed = Time.CurrentTime - rotationStartTime;
            if (elapsed >= rotationDuration)
            {
                break;
            }

            if (mainBall is not null)
            {
                mainBall.LocalRotation = initialRotation + ((targetRotation - initialRotation) * Math.Clamp(curve(elapsed / rotationDuration), 0f, 1f));
            }

            yield return null;
        }

        if (mainBall is not null)
        {
            mainBall.LocalRotation = targetRotation;
        }

        if (mainBallChild is not null)
        {
            mainBallChild.LocalPosition = new Vector3(ballOffset, orbitEnd, ballDepth);
        }

        Landed();
    }

    protected static float Normalise(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The text colour of a number: yellow for black, red for red, green for zero.</summary>
    protected Color NumberColour(int n) =>
        yellowNumbers.Contains(n) ? new Color(1f, 0.92156863f, 0.015686275f, 1f)
        : redNumbers.Contains(n) ? new Color(1f, 0f, 0f, 1f)
        : new Color(0f, 1f, 0f, 1f);
}

/// <summary>A decorative ball that circles by a fixed step per frame.</summary>
public sealed class BallRotate : Component
{
    private static float sharedTimer;

    static BallRotate()
    {
        World.Resetting += () => sharedTimer = 0;
    }

    public float radius;
    public Transform? childBall;

    /// <summary>Shared by every instance; the shared wheel sets it back to 0 after each landing.</summary>
    public static float timer
    {
        get => sharedTimer;
        set => sharedTimer = value;
    }

    protected override void Update()
    {
        sharedTimer += Time.DeltaTime;
        radius = 12.82f + ((9.54f - 12.82f) * Math.Clamp(sharedTimer / 3f, 0f, 1f));
        Transform.LocalRotation += 2;
        if (childBall is not null)
        {
            childBall.LocalPosition = new Vector3(0.18f, radius, -0.5066667f);
        }
    }
}
