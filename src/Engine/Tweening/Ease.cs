namespace Numbloom.Engine.Tweening;

public enum Ease
{
    /// <summary>The module's default curve, the same as <see cref="OutQuad"/>.</summary>
    Unset,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    Flash, InFlash, OutFlash, InOutFlash,
}

public enum LoopType { Restart, Yoyo }

/// <summary>
/// The easing curves, written as the classic Penner equations over a normalised time (0..1).
/// Back curves take the overshoot. Flash curves read the overshoot as the number of flashes (up and back
/// count one each) and the period as a weight: 0 keeps every flash at full height, a positive period fades
/// them out towards the end, a negative one fades them in.
/// </summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                t = 2f * t - 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((overshoot + 1f) * t + overshoot) + 1f;
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashCurve(ease, t, overshoot, period);
            default: return t;
        }
    }

    // The time splits into `count` steps that alternate going up (odd steps) and coming back (even steps);
    // each step runs the step curve (linear, in, out or in-out quad) over its own share of the time.
    private static float FlashCurve(Ease ease, float t, float count, float period)
    {
        if (count <= 0f) return t;
        int stepIndex = (int)MathF.Ceiling(t * count);
        float stepDuration = 1f / count;
        float time = t - stepDuration * (stepIndex - 1);
        float direction = stepIndex % 2 != 0 ? 1f : -1f;
        if (direction < 0f) time -= stepDuration;
        float x = time * direction / stepDuration;
        float step = ease switch
        {
            Ease.InFlash => x * x,
            Ease.OutFlash => -x * (x - 2f),
            Ease.InOutFlash => x * 2f < 1f ? 2f * x * x : -0.5f * ((2f * x - 1f) * (2f * x - 3f) - 1f),
            _ => x,
        };
        return WeightedFlash(count, period, stepIndex, direction, step);
    }

    private static float WeightedFlash(float count, float period, int stepIndex, float direction, float value)
    {
        float weighted = 0f;
        float finalDecimals = 0f;
        // A step that comes back uses the next index, so the last flash is not cut short.
        if (direction > 0f && (int)count % 2 == 0) stepIndex++;
        else if (direction < 0f && (int)count % 2 != 0) stepIndex++;

        if (period > 0f)
        {
            float truncated = MathF.Truncate(count);
            finalDecimals = count - truncated;
            if (truncated % 2f > 0f) finalDecimals = 1f - finalDecimals;
            finalDecimals = finalDecimals * stepIndex / count;
            weighted = value * (count - stepIndex) / count;
        }
        else if (period < 0f)
        {
            period = -period;
            weighted = value * stepIndex / count;
        }
        value += (weighted - value) * period + finalDecimals;
        return value > 1f ? 1f : value;
    }
}
