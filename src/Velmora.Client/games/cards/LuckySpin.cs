namespace Velmora.Client.Games.Cards;

/// <summary>One Fennic wheel: turns about its centre to bring a card's slot under the pointer, along an easing curve.</summary>
public sealed class LuckySpin : Component
{
    public List<int> prize = [];
    public List<AnimationCurve> animationCurves = [];
    public bool spinning;
    public float angelPerItem;
    public int randomTime;
    public int itemNumber;
    public bool isRotateOpposite;
    public float maxAngle1;
    public List<int> NumberAngle = [];
    public int wheelangle;
    public float timer;
    private Routine? spin;

    protected override void Awake() => angelPerItem = prize.Count > 0 ? 360f / prize.Count : 0;

    /// <summary>Sets the wheel's cards (the scene does it at creation).</summary>
    public void SetPrizes(IEnumerable<int> cards)
    {
        prize = [.. cards];
        angelPerItem = prize.Count > 0 ? 360f / prize.Count : 0;
    }

    public void RotateWheel(int result, float rot, float t)
    {
        timer = 0;
        randomTime = 3;
        itemNumber = prize.LastIndexOf(result);
        if (itemNumber < 0)
        {
            // a card the wheel does not carry: leave the wheel where it is
            Log.Warning("Wheel has no slot for card " + result.ToString(CultureInfo.InvariantCulture));
            return;
        }

        maxAngle1 = (randomTime * (isRotateOpposite ? -360f : 360f)) - (angelPerItem * itemNumber) + rot;
        if (spin is not null)
        {
            StopCoroutine(spin);
        }

        spin = StartCoroutine(Spin(maxAngle1, t));
    }

    private System.Collections.IEnumerator Spin(float target, float t)
    {
        var a0 = Transform.LocalRotation;
        spinning = true;
        var curve = animationCurves.Count > 0 ? animationCurves[RandomSource.Range(0, animationCurves.Count)] : null;
        while (timer < t)
        {
            var k = timer / t;
            Transform.LocalRotation = a0 + ((target - a0) * (curve?.Evaluate(k) ?? k));
            timer += Time.DeltaTime;
            yield return null;
        }

        Transform.LocalRotation = target;
        spinning = false;
        spin = null;
    }

    // a wheel hidden mid-spin (the reveal hides its holder on the last frame) still ends on its card
    protected override void OnDisable()
    {
        if (!spinning)
        {
            return;
        }

        if (spin is not null)
        {
            StopCoroutine(spin);
            spin = null;
        }

        Transform.LocalRotation = maxAngle1;
        spinning = false;
    }

    public void SpinToWin(int number, float spinDuration)
    {
        var n = Math.Max(1, prize.Count);
        var target = 360f - (360f / n * number) + 1080f;
        Transform.LocalRotateTo(target, spinDuration, RotateMode.FastBeyond360).SetEase(Ease.OutCubic)
            .OnComplete(() => Log.Info("Wheel stopped on: " + number.ToString(CultureInfo.InvariantCulture)));
    }

    public void AngleSet(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i < 0 || i >= NumberAngle.Count)
        {
            Log.Warning("Wheel angle index not usable: " + text);
            return;
        }

        wheelangle = i;
        Transform.LocalRotation = NumberAngle[wheelangle];
    }
}
