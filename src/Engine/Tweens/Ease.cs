/*
 * Maps a tween's linear progress to eased progress with one closed formula per Ease value.
 * Evaluate settles both ends first, then picks the formula; the three bounce cases share Bounce,
 * which they mirror or halve. Nothing is stored between calls, so a result depends on the
 * arguments alone. LoopType plays no part in the easing; SequenceTween reads it at a loop boundary
 * to decide whether callbacks can fire again.
 */
namespace Engine.Tweens;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>
    /// Being first, this is the value of default(Ease). The numbers follow the order here, so
    /// inserting a member shifts those after it.
    /// </summary>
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
    InBounce,
    OutBounce,
    InOutBounce,
    InElastic,
    OutElastic,
    InQuint,
    OutQuint,
}

/// <summary>How a tween with more than one loop plays its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,

    /// <summary>Every loop goes on from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>Ease functions: progress in [0, 1] to eased progress (which may overshoot for back and elastic).</summary>
public static class Eases
{
    /// <summary>
    /// Sets how far the back eases overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float Overshoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at 0, and OutExpo about 0.999 at 1.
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
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                // Both halves meet at 0.5; t = 0.75 gives 1 - 0.5 * 0.5 / 2 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 4f) / 2f);
            case Ease.InExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InBack:
                return ((Overshoot + 1f) * t * t * t) - (Overshoot * t * t);
            case Ease.OutBack:
                {
                    // u runs from -1 to 0, which plays InBack's curve reversed and flipped.
                    var u = t - 1f;
                    return 1f + ((Overshoot + 1f) * u * u * u) + (Overshoot * u * u);
                }

            case Ease.InOutBack:
                {
                    const float c = Overshoot * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * (((c + 1f) * 2f * t) - c) / 2f
                        : ((MathF.Pow((2f * t) - 2f, 2f) * (((c + 1f) * ((t * 2f) - 2f)) + c)) + 2f) / 2f;
                }

            case Ease.InBounce:
                return 1f - Bounce(1f - t);
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.InOutBounce:
                // Each half squeezes a whole bounce into half the time and height: t = 0.25 gives
                // (1 - Bounce(0.5)) / 2, about 0.117.
                return t < 0.5f ? (1f - Bounce(1f - (2f * t))) / 2f : (1f + Bounce((2f * t) - 1f)) / 2f;
            case Ease.InElastic:
                // The sine repeats every 0.3 of t, and the 10.75 shift makes the result reach 1 at
                // t = 1.
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            // An Ease member without a case above lands here and plays as linear, with no error.
            default:
                return t;
        }
    }

    private static float Bounce(float t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the parabola on its low point; half a width away, 0.5 / d, it adds 0.25 to
            // 0.75 and meets its neighbours at 1. The later arcs work alike.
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
