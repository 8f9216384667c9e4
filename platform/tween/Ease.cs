/*
 * Turns a tween's linear progress into eased progress through closed-form curves chosen by an enum
 * value. TweenEngine.Update passes elapsed time over duration to Evaluate and multiplies the
 * result by the distance from start to end. A result below 0 or above 1 therefore carries the
 * object outside that span for a moment. No state is kept between calls, so a curve can be sampled
 * at any progress in any order.
 */
namespace Tarvolt.Platform;

/// <summary>Ease types in the usual order, so the numeric values match designers' settings.</summary>
public enum EaseType
{
    /// <summary>
    /// Values count up from 0 by position, making linear 21 and spring 22; a member inserted before
    /// others would renumber those after it.
    /// </summary>
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    linear,
    spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
}

/// <summary>Ease curves: progress t in [0, 1] to eased progress (0 at 0, 1 at 1; some overshoot between).</summary>
public static class Ease
{
    public static float Evaluate(EaseType type, float t)
    {
        // Past 1 the circular curves would take the root of a negative number; clamping also lets
        // the exact tests against 0 and 1 below match.
        t = Math.Clamp(t, 0f, 1f);
        switch (type)
        {
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return -t * (t - 2f);
            // The halves meet at 0.5: at t = 0.5 the second gives -1 + 3 * 0.5.
            case EaseType.easeInOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case EaseType.easeInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * MathF.Pow(t - 1f, 3f);
            case EaseType.easeInQuart: return t * t * t * t;
            // An even power loses the sign of t - 1, so it is subtracted from 1; the odd powers
            // keep it and are added.
            case EaseType.easeOutQuart: return 1f - MathF.Pow(t - 1f, 4f);
            case EaseType.easeInOutQuart: return t < 0.5f ? 8f * MathF.Pow(t, 4f) : 1f - 8f * MathF.Pow(t - 1f, 4f);
            case EaseType.easeInQuint: return MathF.Pow(t, 5f);
            case EaseType.easeOutQuint: return 1f + MathF.Pow(t - 1f, 5f);
            case EaseType.easeInOutQuint: return t < 0.5f ? 16f * MathF.Pow(t, 5f) : 1f + 16f * MathF.Pow(t - 1f, 5f);
            case EaseType.easeInSine: return 1f - Trig.Cos(t * MathF.PI / 2f);
            case EaseType.easeOutSine: return Trig.Sin(t * MathF.PI / 2f);
            case EaseType.easeInOutSine: return -0.5f * (Trig.Cos(MathF.PI * t) - 1f);
            // Without the exact case, the power would start at 2^-10, about 0.001, instead of 0.
            case EaseType.easeInExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.easeOutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.easeInOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case EaseType.easeInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.easeOutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case EaseType.easeInOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - MathF.Pow(2f * t - 2f, 2f)) + 1f);
            case EaseType.linear: return t;
            case EaseType.spring:
            {
                // Overshoots, then settles on 1.
                float s = (Trig.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
                return t == 1f ? 1f : s;
            }
            case EaseType.easeInBounce: return 1f - BounceOut(1f - t);
            case EaseType.easeOutBounce: return BounceOut(t);
            case EaseType.easeInOutBounce: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            // Dips below 0 first: t = 0.5 gives about -0.088.
            case EaseType.easeInBack: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            case EaseType.easeOutBack: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case EaseType.easeInOutBack:
            {
                // The larger factor offsets the halving below, keeping the dip near 0.1, as in
                // easeInBack.
                const float s = 1.70158f * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case EaseType.easeInElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * Trig.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case EaseType.easeOutElastic:
                // The formula alone would end near 1.0005.
                if (t == 0f || t == 1f) return t;
                return MathF.Pow(2f, -10f * t) * Trig.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case EaseType.easeInOutElastic:
            {
                if (t == 0f || t == 1f) return t;
                const float c5 = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * Trig.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * Trig.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            // A number cast to the enum without a member behaves as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, each reaching 1 where the next begins, with low points at
    /// 0.75, 0.9375 and 0.984375.
    /// </summary>
    static float BounceOut(float t)
    {
        // n is d squared, which makes the first arc hit exactly 1 at t = 1 / d; change them
        // together.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // For t = 0.5 the shift leaves about -0.045, giving 0.015625 + 0.75 = 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
