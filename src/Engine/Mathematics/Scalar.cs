namespace Artillery.Engine.Mathematics;

/// <summary>Scalar helpers the game's formulas are written with.</summary>
public static class Scalar
{
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, in 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>x² (3 − 2x) on x clamped to 0..1: flat at both ends.</summary>
    public static float Smoothstep(float x)
    {
        x = Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Steps toward the target by at most <paramref name="maxDelta"/>, landing on it when within reach.
    /// A negative step counts as none, so a bad rate never drives a value away from its target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (!(maxDelta > 0f))
            return current;
        var d = target - current;
        if (MathF.Abs(d) <= maxDelta)
            return target;
        return d > 0f ? current + maxDelta : current - maxDelta;
    }

    /// <summary>Equal but for rounding: within a millionth of the larger magnitude, or a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
