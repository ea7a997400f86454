/*
 * Turns linear progress into eased progress and defines the options that tweens, loops, rotations
 * and paths are set up with. Tween.EasedFraction calls Easing.Evaluate with the fraction of the
 * current loop unless a custom curve is set, and hands the result on to Apply. Evaluate settles
 * input at or beyond the ends first, then picks one formula; the three bounce shapes share
 * OutBounce. No state is kept, so the result depends on the two arguments alone.
 */
namespace Velmora.Engine;

/// <summary>Easing shapes (the usual Penner set).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>
/// Restart has the value 0, so a tween that never calls SetLoops gets it. Sequence tells only Yoyo
/// apart: with Incremental it rewinds its children just as with Restart.
/// </summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended.</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>Shortest way to the target angle (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Straight to the given angle, so 720 from 0 is two full turns.</summary>
    FastBeyond360,

    /// <summary>The value is added to the current angle.</summary>
    LocalAxisAdd,
}

public enum PathType
{
    Linear,
    CatmullRom,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back shapes overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42, so results can leave 0..1.
    /// </summary>
    private const float Back1 = 1.70158f;
    private const float Back2 = Back1 * 1.525f;
    private const float Back3 = Back1 + 1f;
    private const float Elastic3 = 2f * MathF.PI / 3f;
    private const float Elastic45 = 2f * MathF.PI / 4.5f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (clamped); 0 and 1 map to themselves exactly.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // NaN needs its own test because it fails both range comparisons and would reach the
        // formulas. The early returns also make the ends exact: InExpo at 0 would otherwise give
        // 2^-10, about 0.001.
        if (float.IsNaN(t) || t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The InOut shapes switch formula at 0.5, where both halves meet. InOutQuad at 0.75 gives
        // 1 - 0.5^2 / 2 = 0.875. An undefined enum value falls back to linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4f),
            Ease.InOutQuart => t < 0.5f ? 8f * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 4f) / 2f),
            Ease.InExpo => MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InBack => (Back3 * t * t * t) - (Back1 * t * t),
            Ease.OutBack => 1f + (Back3 * MathF.Pow(t - 1f, 3f)) + (Back1 * MathF.Pow(t - 1f, 2f)),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * (((Back2 + 1f) * 2f * t) - Back2) / 2f
                : ((MathF.Pow((2f * t) - 2f, 2f) * (((Back2 + 1f) * ((t * 2f) - 2f)) + Back2)) + 2f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * Elastic3),
            Ease.OutElastic => (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * Elastic3)) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * Elastic45)) / 2f
                : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * Elastic45) / 2f) + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f
                ? (1f - OutBounce(1f - (2f * t))) / 2f
                : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at height 1, because N equals D squared. The later ones are centred
    /// on their low point: t = 0.5 lies in the second, is shifted by 1.5 / 2.75 to about -0.045,
    /// and gives 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
