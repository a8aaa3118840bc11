using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// How a terrain mesh is coloured per vertex: by height, with steep ground turning to another colour. The
/// vertex colour multiplies the material colour, so the defaults are light tints: greener in the hollows,
/// drier on the tops, earthier on slopes.
/// </summary>
public sealed class TerrainPaint
{
    /// <summary>Colour from the lowest (0) to the highest (1) sample of the field.</summary>
    public Gradient byHeight = new(new Color(0.86f, 0.94f, 0.82f), new Color(1f, 0.97f, 0.86f));

    public Color steepColor = new(0.92f, 0.80f, 0.68f);

    /// <summary>Slope in degrees where the steep colour starts to show, and where it has taken over.</summary>
    public float steepFrom = 25f;
    public float steepFull = 45f;

    /// <summary>Optional tint by world x and z, multiplied in: patches of growth and bare earth.</summary>
    public Func<float, float, Color>? tintAt;

    public Color ColorAt(float height01, Vector3 normal)
    {
        var c = byHeight.Evaluate(height01);
        var slope = MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * Angles.Rad2Deg;
        var s = steepFull > steepFrom ? Scalar.InverseLerp(steepFrom, steepFull, slope) : slope >= steepFrom ? 1f : 0f;
        return Color.Lerp(c, steepColor, s);
    }
}

public sealed partial class Mesh
{
    /// <summary>Most vertices one mesh can have: the backend draws with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// The height field as one mesh in the field's own space: sample (x, z) at (x·cellSize, height, z·cellSize),
    /// so a renderer on the terrain collider's object lines up with it. With a <paramref name="step"/> above 1
    /// only every step-th sample is used (the last row and column always are): fewer triangles to draw, the
    /// same outline. A mesh of more than <see cref="MaxVertices"/> vertices needs <see cref="TerrainChunks"/> instead.
    /// </summary>
    public static Mesh Terrain(HeightField field, TerrainPaint? paint = null, int step = 1)
    {
        step = Math.Max(1, step);
        var cx = MeshCells(field.resolutionX, step);
        var cz = MeshCells(field.resolutionZ, step);
        if ((cx + 1) * (cz + 1) > MaxVertices)
            Log.Warn($"Terrain mesh of {cx + 1}x{cz + 1} vertices is too big to draw in one piece; use Mesh.TerrainChunks");
        var m = new Mesh("Terrain");
        m.FillTerrain(field, step, 0, 0, cx, cz, paint);
        return m;
    }

    /// <summary>
    /// The height field cut into tiles of at most <paramref name="maxVertices"/> vertices each (neighbours share
    /// their edge samples), all in the field's own space like <see cref="Terrain"/>.
    /// </summary>
    public static Mesh[] TerrainChunks(HeightField field, int maxVertices = MaxVertices, TerrainPaint? paint = null, int step = 1)
    {
        step = Math.Max(1, step);
        TerrainTiles(field, maxVertices, step, out var cellsX, out var cellsZ, out var tilesX, out var tilesZ);
        var cellCountX = MeshCells(field.resolutionX, step);
        var cellCountZ = MeshCells(field.resolutionZ, step);
        var meshes = new Mesh[tilesX * tilesZ];
        for (var tz = 0; tz < tilesZ; tz++)
        {
            for (var tx = 0; tx < tilesX; tx++)
            {
                var x0 = tx * cellsX;
                var z0 = tz * cellsZ;
                var m = new Mesh($"Terrain {tx},{tz}");
                m.FillTerrain(field, step, x0, z0, Math.Min(cellsX, cellCountX - x0), Math.Min(cellsZ, cellCountZ - z0), paint);
                meshes[tz * tilesX + tx] = m;
            }
        }
        return meshes;
    }

    /// <summary>
    /// Rewrites a mesh made by <see cref="Terrain"/> or <see cref="TerrainChunks"/> (chunk <paramref name="chunk"/>)
    /// after the heights changed, reusing its arrays.
    /// </summary>
    public void RefreshTerrain(HeightField field, int chunk = 0, int maxVertices = MaxVertices, TerrainPaint? paint = null, int step = 1)
    {
        step = Math.Max(1, step);
        var cellCountX = MeshCells(field.resolutionX, step);
        var cellCountZ = MeshCells(field.resolutionZ, step);
        int cellsX, cellsZ, tilesX;
        if (chunk == 0 && _vertices.Length == (cellCountX + 1) * (cellCountZ + 1))
        {
            // The whole field in one mesh, as Terrain makes it (whatever the limit).
            cellsX = cellCountX;
            cellsZ = cellCountZ;
            tilesX = 1;
        }
        else
        {
            TerrainTiles(field, maxVertices, step, out cellsX, out cellsZ, out tilesX, out _);
        }
        var x0 = chunk % tilesX * cellsX;
        var z0 = chunk / tilesX * cellsZ;
        FillTerrain(field, step, x0, z0, Math.Min(cellsX, cellCountX - x0), Math.Min(cellsZ, cellCountZ - z0), paint);
    }

    /// <summary>Cells of the mesh along one side when every step-th sample is used.</summary>
    private static int MeshCells(int resolution, int step) => (resolution - 2) / step + 1;

    private static void TerrainTiles(HeightField field, int maxVertices, int step, out int cellsX, out int cellsZ, out int tilesX, out int tilesZ)
    {
        maxVertices = Math.Clamp(maxVertices, 4, MaxVertices);
        var cellCountX = MeshCells(field.resolutionX, step);
        var cellCountZ = MeshCells(field.resolutionZ, step);
        // Square-ish tiles; a narrow field gets long ones.
        var side = Math.Max(1, (int)MathF.Sqrt(maxVertices) - 1);
        cellsX = Math.Min(cellCountX, side);
        cellsZ = Math.Min(cellCountZ, Math.Max(1, maxVertices / (cellsX + 1) - 1));
        tilesX = (cellCountX + cellsX - 1) / cellsX;
        tilesZ = (cellCountZ + cellsZ - 1) / cellsZ;
    }

    /// <summary>Mesh cells x0..x0+cx, z0..z0+cz (each <paramref name="step"/> samples wide); reuses the arrays when the size matches.</summary>
    private void FillTerrain(HeightField field, int step, int x0, int z0, int cx, int cz, TerrainPaint? paint)
    {
        var cols = cx + 1;
        var rows = cz + 1;
        var count = cols * rows;
        var v = _vertices.Length == count ? _vertices : new Vector3[count];
        var n = _normals.Length == count ? _normals : new Vector3[count];
        var cell = field.cellSize;
        var lo = field.minHeight;
        var range = field.maxHeight - lo;
        var uv = _uv is { } oldUv && oldUv.Length == count ? oldUv : new Vector2[count];
        var origin = field.origin;
        Color[]? colors = null;
        if (paint is not null)
            colors = _colors is { } old && old.Length == count ? old : new Color[count];
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < cols; x++)
            {
                var gx = Math.Min((x0 + x) * step, field.resolutionX - 1);
                var gz = Math.Min((z0 + z) * step, field.resolutionZ - 1);
                var h = field.GetHeight(gx, gz);
                var i = z * cols + x;
                v[i] = new Vector3(gx * cell, h, gz * cell);
                uv[i] = new Vector2(origin.X + v[i].X, origin.Z + v[i].Z);
                // Central differences (one-sided at the edges, where the clamped lookup repeats the sample).
                var dx = (field.GetHeight(gx + 1, gz) - field.GetHeight(gx - 1, gz)) / (cell * Span(gx, field.resolutionX));
                var dz = (field.GetHeight(gx, gz + 1) - field.GetHeight(gx, gz - 1)) / (cell * Span(gz, field.resolutionZ));
                n[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                if (colors is not null)
                {
                    colors[i] = paint!.ColorAt(range > 0f ? (h - lo) / range : 0f, n[i]);
                    if (paint.tintAt is { } tint)
                        colors[i] *= tint(uv[i].X, uv[i].Y);
                }
            }
        }
        var tris = cx * cz * 6;
        var t = _triangles.Length == tris ? _triangles : new int[tris];
        GridQuads(t, cx, cz);
        _vertices = v;
        _normals = n;
        _triangles = t;
        _colors = colors;
        _uv = uv;
        MarkChanged();
    }

    /// <summary>Samples between the two used for the slope at index i (2 inside, 1 at an edge).</summary>
    private static float Span(int i, int resolution) => i == 0 || i == resolution - 1 ? 1f : 2f;
}
