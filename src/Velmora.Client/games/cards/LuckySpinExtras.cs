namespace Velmora.Client.Games.Cards;

/// <summary>A wheel that turns itself to segment n over a fixed time, easing out (no caller in the game; a scene may bind it).</summary>
public sealed class CustomSpin : Component
{
    public int totalSegments = 10;
    public float spinDuration = 8;
    private float elapsed;
    private float target;
    private int number = -1;

    public bool IsSpinning => number >= 0;

    public void SpinTo(int n)
    {
        number = n;
        elapsed = 0;
        target = 360f - (360f / Math.Max(1, totalSegments) * n) + 1080f;
    }

    protected override void Update()
    {
        if (number < 0)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        var t = Math.Clamp(elapsed / spinDuration, 0f, 1f);
        var eased = 1f - MathF.Pow(1f - t, 3);
        Transform.LocalRotation = -target * eased;
        if (t >= 1)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Wheel stopped on: {0}", number));
            number = -1;
        }
    }
}

/// <summary>A twelve-segment wheel tweened to segment n over 5 s (no caller in the game; a scene may bind it).</summary>
public sealed class LyckyBetManager : Component
{
    public const int Segments = 12;

    public void SpinToWin(int n)
    {
        var target = 360f - (360f / Segments * n) + 1080f;
        Transform.LocalRotateTo(target, 5, RotateMode.FastBeyond360).SetEase(Ease.OutCubic)
            .OnComplete(() => Log.Info("Wheel stopped on: " + n.ToString(CultureInfo.InvariantCulture)));
    }
}
