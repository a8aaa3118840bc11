using System.Numerics;

namespace Artillery.Engine.Core;

/// <summary>Seeded random numbers (xoshiro128**), the same sequence for the same seed on every machine.</summary>
public sealed class RngState
{
    public const int DefaultSeed = 12345;

    private uint _s0, _s1, _s2, _s3;

    public RngState(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        var x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        return min + (int)(NextUInt() % (uint)(maxExclusive - min));
    }

    /// <summary>Uniform point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }
}

/// <summary>The current world's random numbers; every new world starts from <see cref="DefaultSeed"/>.</summary>
public static class Rng
{
    public const int DefaultSeed = RngState.DefaultSeed;

    private static RngState S => World.Current.Rng;

    public static void Seed(int seed) => S.Seed(seed);

    public static uint NextUInt() => S.NextUInt();

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => S.Value;

    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);

    /// <summary>Uniform point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => S.InsideUnitCircle;
}
