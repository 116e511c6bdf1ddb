namespace Zelvano.Engine.UI.Tweening;

/// <summary>Easing curves: each maps the time fraction 0–1 to the progress fraction, 0 at 0 and 1 at 1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,

    /// <summary>Overshoots a little and settles: a panel that lands.</summary>
    OutBack,
}

public static class Easing
{
    // The classic overshoot constant: about 10 % past the end.
    private const float Back = 1.70158f;

    /// <summary>Progress at <paramref name="t"/> (clamped to 0–1) along <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - (u * u * u);
                }

            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + ((Back + 1f) * u * u * u) + (Back * u * u);
                }

            default:
                return t;
        }
    }
}
