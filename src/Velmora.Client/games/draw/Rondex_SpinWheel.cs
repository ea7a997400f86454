namespace Velmora.Client.Games.Draw;

// scene-set fields named as the scene knows them

/// <summary>
/// Turns the ten-segment wheel from where it stands to the winning number with extra turns and a
/// decelerating motion, lands exactly on the target and hands the caller's value back.
/// </summary>
public sealed class Rondex_SpinWheel : Component
{
    public int segmentCount = 10;
    public float spinDuration = 5f;

    /// <summary>Extra turns in units of 1800 degrees; the sign sets the direction.</summary>
    public float spinSpeedMultiplier = -1f;

    public AnimationCurve? decelerationCurve;
    public bool isSpinning;
    public int winningNumber;

    /// <summary>The object that turns; this component's own object when unset.</summary>
    public Transform? wheel;

    private Transform Target => wheel ?? Transform;

    /// <summary>Starts a spin; false when it was refused (already spinning, bad count or number).</summary>
    public bool StartSpin<T>(int winningNumber, int segmentCount, float spinDuration, Action<T>? onSpinComplete, T data)
    {
        if (isSpinning)
        {
            return false;
        }

        if (segmentCount <= 0)
        {
            Log.Error("Segment count must be greater than 0.");
            return false;
        }

        if (winningNumber < 0 || winningNumber >= segmentCount)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid winning number. It should be between 0 and {0}.", segmentCount - 1));
            return false;
        }

        this.segmentCount = segmentCount;
        this.winningNumber = winningNumber;
        this.spinDuration = spinDuration;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Rondex: Starting spin to number {0} in {1}s", winningNumber, spinDuration));

        // the flag goes up now so that a second start in the same frame is dropped
        isSpinning = true;
        StartCoroutine(Spin(GetTargetAngle(winningNumber), onSpinComplete, data));
        return true;
    }

    public float GetTargetAngle(int number) => 360f / segmentCount * number;

    public static float NormalizeAngle(float angle)
    {
        var a = angle % 360f;
        return a < 0 ? a + 360f : a;
    }

    public static float EaseOutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        return 1f - (u * u * u);
    }

    private IEnumerator Spin<T>(float finalAngle, Action<T>? onSpinComplete, T data)
    {
        isSpinning = true;
        var start = NormalizeAngle(Target.LocalRotation);
        var target = NormalizeAngle(finalAngle);
        var delta = ((target - start) + 360f) % 360f;
        var distance = (spinSpeedMultiplier * 1800f) + delta;
        var elapsed = 0f;
        while (elapsed < spinDuration)
        {
            var p = elapsed / spinDuration;
            var f = decelerationCurve is { } curve ? curve.Evaluate(p) : EaseOutCubic(p);
            Target.LocalRotation = (start + (f * distance)) % 360f;
            elapsed += Time.DeltaTime;
            yield return null;
        }

        Target.LocalRotation = finalAngle;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Rondex: Final angle = {0} for number {1}", finalAngle, winningNumber));
        isSpinning = false;
        onSpinComplete?.Invoke(data);
    }

    protected override void OnDisable()
    {
        // a routine dies with its object; the wheel must not stay marked as spinning
        isSpinning = false;
    }
}
