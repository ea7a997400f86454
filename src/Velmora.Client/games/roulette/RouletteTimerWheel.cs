/*
 * Spins the wheel to a winning number received over the event bus, then shows the pocket's colour,
 * the number and the win. A separate bus event delivers the result as JSON, which is held until
 * the ball lands. Landed shows it and sets isResult, which makes AfterUpdate count frame time and
 * then dispatch the winning event. The result must arrive before the landing, because the win
 * label is filled only there.
 */
namespace Velmora.Client.Games.Roulette;

/// <summary>The Roulette Timer's wheel: 8 s of free ball, a 3 s settle, then 2.5 s before the board settles.</summary>
public sealed class RouletteTimerWheel : RouletteWheelBase
{
    public RTresultClass? resultDetails;
    public bool isResult;
    public float ResultstartTime;
    public GameObject? Blackimage;
    public GameObject? Redimage;
    public GameObject? Greenimage;
    public Text? WinningNuberText;
    public Text? WheelwinningAmountText;

    /// <summary>Raised when the ball has landed (before the 2.5 s wait), for the scene's flourishes.</summary>
    public event Action<int>? BallLanded;

    protected override float SettleStartsAt => 8;

    public void UpdateResult(string json)
    {
        if (RouletteWire.TryRead<RTresultClass>(json, out var r))
        {
            resultDetails = r;
        }
        else
        {
            Log.Warning("RouletteTimerWheel: result could not be read");
        }
    }

    public override void RotateWheel(int number)
    {
        // The unsigned cast rejects negatives in the same test: -1 becomes 4294967295, which is
        // beyond the array length.
        if ((uint)number >= (uint)allNumberAngles.Length)
        {
            Log.Warning("Roulette wheel: no pocket for " + number);
            return;
        }

        // All three colours stay lit during the spin; Landed leaves one on.
        Blackimage?.SetActive(true);
        Redimage?.SetActive(true);
        Greenimage?.SetActive(true);
        if (WinningNuberText is not null)
        {
            WinningNuberText.Content = " ";
        }

        isResult = false;
        ResultstartTime = 0;
        base.RotateWheel(number);
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<int>(EventsConstants.ROULETTE_TIMER_WINNING_NUMBER_EVENT, RotateWheel);
        bus.Subscribe<string>(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, UpdateResult);
    }

    protected override void OnDisable()
    {
        // The dispatcher may be gone before this component at teardown, so unsubscribing happens
        // only while it is alive.
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe<int>(EventsConstants.ROULETTE_TIMER_WINNING_NUMBER_EVENT, RotateWheel);
            bus.Unsubscribe<string>(EventsConstants.ROULETTE_TIMER_RESULT_EVENT, UpdateResult);
        }
    }

    protected override void AfterUpdate(float deltaTime)
    {
        if (!isResult)
        {
            return;
        }

        isTimer = false;
        ResultstartTime += deltaTime;
        if (RoundClock.Round(ResultstartTime) == 3)
        {
            // Cleared before the dispatch, so later frames return early and each landing raises
            // the event once.
            ResultstartTime = 0;
            isResult = false;
            EventDispatcher.Instance.Dispatch(EventsConstants.ROULETTE_TIMER_WINNING_EVENT);
        }
    }

    protected override void Landed()
    {
        wheelAlwaysRotate = false;
        isResult = true;
        var n = winningNumber;
        // Black is tested first and wins if a number is in both sets; a number in neither lights
        // green.
        var black = yellowNumbers.Contains(n);
        var red = !black && redNumbers.Contains(n);
        Blackimage?.SetActive(black);
        Redimage?.SetActive(red);
        Greenimage?.SetActive(!black && !red);
        if (WinningNuberText is not null)
        {
            WinningNuberText.Content = n.ToString(CultureInfo.InvariantCulture);
        }

        if (WheelwinningAmountText is not null)
        {
            // With no result read yet the win counts as 0, which leaves the label empty.
            var win = resultDetails?.winning_money ?? 0;
            WheelwinningAmountText.Content = win != 0 ? win.ToString("F2", CultureInfo.InvariantCulture) : string.Empty;
        }

        BallLanded?.Invoke(n);
    }
}
