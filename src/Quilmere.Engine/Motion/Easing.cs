/*
 * Turns linear progress into eased progress for motion code such as KeyCurve.Evaluate, which
 * scales the step between two keys by the result. Evaluate first settles which curve applies, then
 * pins both ends, and only then runs the formula. The power curves share two private helpers,
 * while the others are written out in place. Its only outside state is Tweens.DefaultEase, read
 * when the ease is Unset.
 */
namespace Quilmere.Engine;

/// <summary>The easing curves tweens and sequences use.</summary>
public enum Ease
{
    /// <summary>Take <see cref="Tweens.DefaultEase"/> (out-quad unless changed).</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
}

/// <summary>Evaluates the standard easing curves: 0 maps to 0, 1 to 1; the back curves overshoot.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // If the default is itself Unset, OutQuad applies, so the switch gets a real curve.
        // KeyCurve swaps Unset for Linear beforehand, so keys ignore this default.
        if (ease == Ease.Unset) ease = Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase;
        // Pinning the ends gives exact 0 and 1 and keeps the circular curves' square roots from
        // going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // c3 - c1 is 1, which makes InBack land on 1.
        const float c1 = BackOvershoot, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOutPow(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            // Passes 1 before settling: t = 0.5 gives about 1.088.
            case Ease.OutBack: { float u = t - 1f; return 1f + c3 * u * u * u + c1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1, as r starts at v.
    /// </summary>
    private static float Pow(float v, int n)
    {
        float r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    /// <summary>
    /// The halves meet at 0.5; with n = 3, 0.25 gives 0.0625 and 0.75 gives 0.9375.
    /// </summary>
    private static float InOutPow(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;
}
