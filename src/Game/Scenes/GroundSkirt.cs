using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>
/// Coarse ground around the battlefield, drawn only: it carries the field's edge heights outward for a
/// kilometre, so no pan or zoom shows where the world ends. Beyond it the camera clears to the same colour.
/// </summary>
internal static class GroundSkirt
{
    public const float Cell = 10f;
    public const float Reach = 1000f;

    /// <summary>The ground's colour as the sun lights it, for the view's background.</summary>
    public static Color HorizonColor => new(0.36f, 0.38f, 0.27f);

    private static readonly float MaxX = BattleTerrain.MinX + (BattleTerrain.ResolutionX - 1) * BattleTerrain.Cell;
    private static readonly float MaxZ = BattleTerrain.MinZ + (BattleTerrain.ResolutionZ - 1) * BattleTerrain.Cell;

    public static void Build()
    {
        var minX = BattleTerrain.MinX - Reach;
        var minZ = BattleTerrain.MinZ - Reach;
        var nx = (int)((MaxX + Reach - minX) / Cell) + 1;
        var nz = (int)((MaxZ + Reach - minZ) / Cell) + 1;
        var field = BattleTerrain.Sample(minX, minZ, nx, nz, Cell, Height);
        var o = new SceneObject("Ground Skirt");
        o.transform.position = new Vector3(minX, 0f, minZ);
        var r = o.AddComponent<TerrainRenderer>();
        r.field = field;
        r.material = Mat(Palette.Ground);
        r.paint!.tintAt = BattleTerrain.Tint;
    }

    /// <summary>Inside the field well below its surface (hidden); outside, the nearest edge height, a hair lower.</summary>
    private static float Height(float x, float z)
    {
        const float eps = 0.01f;
        var inside = x > BattleTerrain.MinX + eps && x < MaxX - eps && z > BattleTerrain.MinZ + eps && z < MaxZ - eps;
        if (inside)
            return BattleTerrain.Height(x, z) - 4f;
        var cx = Math.Clamp(x, BattleTerrain.MinX, MaxX);
        var cz = Math.Clamp(z, BattleTerrain.MinZ, MaxZ);
        return BattleTerrain.Height(cx, cz) - 0.15f;
    }
}
