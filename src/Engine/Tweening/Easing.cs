namespace Artillery.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    InOutSine,
}

/// <summary>Easing curves over t in 0..1; each gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>How far out-back overshoots: the usual back constant, about 10 % past the end.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
                }
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            default:
                return t;
        }
    }
}
