namespace Artillery.Game;

/// <summary>Sums of stored counters that stop at the 64-bit limits instead of wrapping to the other sign.</summary>
internal static class Saturating
{
    public static long Add(long a, long b) => Clamp((Int128)a + b);

    public static long Clamp(Int128 v) => v > long.MaxValue ? long.MaxValue : v < long.MinValue ? long.MinValue : (long)v;
}
