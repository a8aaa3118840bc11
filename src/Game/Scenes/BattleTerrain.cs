using System.Numerics;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Game;

/// <summary>
/// The battlefield's relief: rolling hills north of the base, flat where the base and the gun stand,
/// so the road climbs and dips on its way in.
/// </summary>
internal static class BattleTerrain
{
    public const float MinX = -130f;
    public const float MinZ = -70f;
    public const float Cell = 2f;
    public const int ResolutionX = 131; // 260 m
    public const int ResolutionZ = 166; // 330 m

    public static HeightField Build() => Sample(MinX, MinZ, ResolutionX, ResolutionZ, Cell, Height);

    /// <summary>A height field of nx × nz samples, <paramref name="cell"/> apart from (minX, minZ), read off a height function.</summary>
    public static HeightField Sample(float minX, float minZ, int nx, int nz, float cell, Func<float, float, float> height)
    {
        var field = new HeightField(nx, nz, cell);
        var heights = new float[nx * nz];
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
                heights[z * nx + x] = height(minX + x * cell, minZ + z * cell);
        }
        field.SetHeights(heights);
        return field;
    }

    /// <summary>Authored height at a ground point, before any sampling.</summary>
    public static float Height(float x, float z)
    {
        var hills = 2.6f * MathF.Sin(x * 0.031f + 0.7f) * MathF.Cos(z * 0.027f - 0.4f)
            + 1.4f * MathF.Sin(x * 0.074f + z * 0.052f)
            + 0.6f * MathF.Cos(x * 0.15f - z * 0.11f);
        // Level ground around the base and the gun, blending into the hills.
        var d = Vector2.Distance(new Vector2(x, z), new Vector2(0f, 0f));
        var blend = Scalar.Smoothstep((d - 24f) / 30f);
        // A rim of higher ground along the far edges frames the field.
        var edge = Scalar.Smoothstep((MathF.Abs(x) - 95f) / 30f) + Scalar.Smoothstep((z - 225f) / 30f);
        return (hills + 1.5f) * blend + edge * 7f;
    }

    /// <summary>
    /// The ground's tint at a point: meadow, dry grass and bare earth in broad, irregular patches, from a few
    /// waves of unrelated lengths and directions so the pattern never repeats across the field.
    /// </summary>
    public static Color Tint(float x, float z)
    {
        var dry = MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f - 0.6f) + 0.5f * MathF.Sin(x * 0.11f - z * 0.09f + 2f) + 0.25f * MathF.Sin(x * 0.23f + z * 0.19f);
        var bare = MathF.Sin(x * 0.07f + z * 0.02f - 2.1f) * MathF.Cos(z * 0.061f + 0.9f) + 0.4f * MathF.Cos(x * 0.17f + z * 0.21f) + 0.2f * MathF.Sin(x * 0.31f - z * 0.27f);
        var c = Color.Lerp(Meadow, DryGrass, Scalar.Smoothstep(dry * 0.6f + 0.5f));
        return Color.Lerp(c, BareEarth, Scalar.Smoothstep((bare - 0.55f) * 1.6f) * 0.85f);
    }

    // Vertex colours stop at 1, so the brightest tint is 1 and the ground's colour is set to match.
    private static readonly Color Meadow = new(0.8f, 0.9f, 0.72f);
    private static readonly Color DryGrass = new(0.98f, 0.92f, 0.68f);
    private static readonly Color BareEarth = new(1f, 0.84f, 0.7f);
}
