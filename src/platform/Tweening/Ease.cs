/*
 * Turns a tween's linear progress into eased progress. Easing.Evaluate settles both ends first,
 * then picks a formula by the Ease value; OutBounce is handed to Bounce, which joins four
 * parabolas. The functions keep no state, so the result depends only on the arguments.
 */
namespace Convoy.Platform;

/// <summary>Shapes of a tween's progress over one loop.</summary>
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
    OutBounce,
}

/// <summary>The easing curves: 0 maps to 0 and 1 to 1 exactly; Back curves overshoot in between.</summary>
public static class Easing
{
    /// <summary>Overshoot of the Back curves (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // The end checks make the ends exact, which some formulas are not: InExpo at 0 would give
        // 2^-10, about 0.001, and OutExpo at 1 about 0.999. They also clamp progress outside 0..1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // Two mirrored halves that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives
                // 0.875. The factor 2 makes each half reach 0.5 at the middle; the cubic and
                // quartic versions need 4 and 8.
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - (u * u * u);
                }

            case Ease.InOutCubic:
                {
                    var u = 1f - t;
                    return t < 0.5f ? 4f * t * t * t : 1f - (4f * u * u * u);
                }

            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                {
                    var u = 1f - t;
                    return 1f - (u * u * u * u);
                }

            case Ease.InOutQuart:
                {
                    var u = 1f - t;
                    return t < 0.5f ? 8f * t * t * t * t : 1f - (8f * u * u * u * u);
                }

            case Ease.InExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                    : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InBack:
                // Negative while t is below about 0.63, so the value first backs away from the
                // start: t = 0.5 gives about -0.088.
                return t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (u * u * (((BackOvershoot + 1f) * u) + BackOvershoot));
                }

            case Ease.InOutBack:
                {
                    // The larger factor makes up for each half being scaled to half height. Both
                    // halves give 0.5 at t = 0.5, so the curve has no jump.
                    const float s = BackOvershoot * 1.525f;
                    if (t < 0.5f)
                    {
                        var a = 2f * t;
                        return a * a * (((s + 1f) * a) - s) / 2f;
                    }

                    var b = (2f * t) - 2f;
                    return ((b * b * (((s + 1f) * b) + s)) + 2f) / 2f;
                }

            case Ease.OutBounce:
                return Bounce(t);
            // A value outside the enum eases linearly instead of throwing.
            default:
                return t;
        }
    }

    /// <summary>
    /// Expects t strictly between 0 and 1, as Evaluate ensures.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        // n equals d squared, so the first parabola reaches exactly 1 at t = 1/d, about 0.364.
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Shifts t to the middle of this bounce, where the value dips to 0.75. At its edges
            // the offset is 0.5/d, adding 0.25 to return to 1. The later bounces work alike, with
            // dips to 0.9375 and 0.984375.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
