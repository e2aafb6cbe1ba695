/*
 * Maps a tween's linear progress to eased progress through a fixed set of curves. Evaluate settles
 * both ends first, then picks a formula by the enum value. The in-out forms switch formula at half
 * time, where both halves meet at 0.5. The three bounce curves share BounceOut, mirrored or halved
 * as needed.
 */
namespace Swish.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The easing curves: progress t in [0, 1] to eased progress (0 at 0, 1 at 1; back and elastic overshoot).</summary>
public static class Easing
{
    const float Back = 1.70158f;
    /// <summary>
    /// About 2.595; the larger factor applies only to the in-out form, whose halves each cover half
    /// the range.
    /// </summary>
    const float BackInOut = Back * 1.525f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The early returns make the ends exact: the OutElastic formula alone would give about
        // 1.0005 at t = 1.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // The second half mirrors the first: 0.25 gives 0.125 and 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                        return 4f * t * t * t;
                    float u = 1f - t;
                    return 1f - 4f * u * u * u;
                }
            case Ease.InBack:
                // Dips below zero before rising, about -0.088 at t = 0.5, so callers must accept
                // results outside 0 to 1.
                return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (Back + 1f) * u * u * u + Back * u * u;
                }
            case Ease.InOutBack:
                {
                    float u = 2f * t;
                    if (u < 1f)
                        return u * u * ((BackInOut + 1f) * u - BackInOut) / 2f;
                    u -= 2f;
                    return (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f) / 2f;
                }
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Ease.InBounce:
                return 1f - BounceOut(1f - t);
            case Ease.OutBounce:
                return BounceOut(t);
            case Ease.InOutBounce:
                // Each half rescales t to a full bounce: 0.25 becomes BounceOut(0.5) = 0.765625,
                // giving (1 - 0.765625) / 2, about 0.117.
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            default:
                return t;
        }
    }

    /// <summary>
    /// Joins four parabolas of equal steepness. Since n equals d squared, the first reaches 1 at t
    /// = 1/d; each later branch shifts t to its own low point and adds that point's height. For t =
    /// 0.5 the second branch gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
