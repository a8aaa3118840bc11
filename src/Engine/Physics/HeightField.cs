using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Physics;

/// <summary>
/// A grid of heights, <see cref="resolutionX"/> × <see cref="resolutionZ"/> samples <see cref="cellSize"/> apart,
/// sampled bilinearly between them. Sample (x, z) sits at <see cref="origin"/> + (x·cellSize, height, z·cellSize);
/// the terrain collider keeps <see cref="origin"/> at its object's position. The renderer builds the terrain mesh
/// from the same samples.
/// </summary>
public sealed class HeightField
{
    /// <summary>Cells per side of a block; rays skip whole blocks they pass above.</summary>
    private const int BlockShift = 3;

    private readonly float[] _heights;
    private readonly float[] _blockMax;
    private readonly int _blocksX;
    private float _min;
    private float _max;
    private bool _rangeDirty = true;

    public HeightField(int resolutionX, int resolutionZ, float cellSize = 1f)
    {
        if (resolutionX < 2 || resolutionZ < 2 || !(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            Log.Error($"HeightField {resolutionX}x{resolutionZ} with cell size {cellSize} is not usable; made a 2x2 field of 1 m cells instead");
            resolutionX = Math.Max(2, resolutionX);
            resolutionZ = Math.Max(2, resolutionZ);
            cellSize = cellSize > 0f && !float.IsInfinity(cellSize) ? cellSize : 1f;
        }
        this.ResolutionX = resolutionX;
        this.ResolutionZ = resolutionZ;
        this.CellSize = cellSize;
        _heights = new float[resolutionX * resolutionZ];
        _blocksX = ((resolutionX - 2) >> BlockShift) + 1;
        _blockMax = new float[_blocksX * (((resolutionZ - 2) >> BlockShift) + 1)];
    }

    public int ResolutionX { get; }

    public int ResolutionZ { get; }

    public float CellSize { get; }

    /// <summary>World position of sample (0, 0) at height 0; the terrain collider sets it when given the field and at each query after its object moved.</summary>
    public Vector3 Origin { get; set; }

    public float SizeX => (ResolutionX - 1) * CellSize;

    public float SizeZ => (ResolutionZ - 1) * CellSize;

    /// <summary>Heights relative to the origin, row by row: index = z · ResolutionX + x.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>Goes up with every change of the heights (the renderer rebuilds its mesh on a new value).</summary>
    public int Version { get; private set; }

    public float MinHeight
    {
        get
        {
            UpdateRange();
            return _min;
        }
    }

    public float MaxHeight
    {
        get
        {
            UpdateRange();
            return _max;
        }
    }

    /// <summary>World box around the surface.</summary>
    public Bounds Bounds => Bounds.FromMinMax(
        Origin + new Vector3(0f, MinHeight, 0f),
        Origin + new Vector3(SizeX, MaxHeight, SizeZ));

    /// <summary>Local height of a sample; indices are clamped to the grid.</summary>
    public float GetHeight(int x, int z) =>
        _heights[Math.Clamp(z, 0, ResolutionZ - 1) * ResolutionX + Math.Clamp(x, 0, ResolutionX - 1)];

    public void SetHeight(int x, int z, float height)
    {
        if ((uint)x >= (uint)ResolutionX || (uint)z >= (uint)ResolutionZ || !float.IsFinite(height))
        {
            Log.Warn($"HeightField.SetHeight({x}, {z}, {height}) ignored: outside the {ResolutionX}x{ResolutionZ} grid or not a number");
            return;
        }
        _heights[z * ResolutionX + x] = height;
        Changed();
    }

    /// <summary>Copies all heights at once (row by row); a wrong length or a non-number is reported and the field keeps its heights.</summary>
    public bool SetHeights(ReadOnlySpan<float> values)
    {
        if (values.Length != _heights.Length)
        {
            Log.Error($"HeightField.SetHeights: got {values.Length} heights for a {ResolutionX}x{ResolutionZ} grid; nothing changed");
            return false;
        }
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                Log.Error("HeightField.SetHeights: the heights contain a non-number; nothing changed");
                return false;
            }
        }
        values.CopyTo(_heights);
        Changed();
        return true;
    }

    /// <summary>True when the world point lies over the grid.</summary>
    public bool Contains(float x, float z)
    {
        var lx = x - Origin.X;
        var lz = z - Origin.Z;
        return lx >= 0f && lz >= 0f && lx <= SizeX && lz <= SizeZ;
    }

    /// <summary>World height of the surface at a world x, z (clamped to the grid's edge outside it).</summary>
    public float HeightAt(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        Corners(ix, iz, out var h00, out var h10, out var h01, out var h11);
        return Origin.Y + h00 + (h10 - h00) * u + (h01 - h00) * v + (h00 - h10 - h01 + h11) * u * v;
    }

    /// <summary>World unit normal of the bilinear surface at a world x, z.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        return CellNormal(ix, iz, u, v);
    }

    /// <summary>Height and normal at once (one cell lookup), for contacts.</summary>
    internal void Sample(float x, float z, out float height, out Vector3 normal)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        Corners(ix, iz, out var h00, out var h10, out var h01, out var h11);
        var c = h00 - h10 - h01 + h11;
        height = Origin.Y + h00 + (h10 - h00) * u + (h01 - h00) * v + c * u * v;
        var dhdx = (h10 - h00 + c * v) / CellSize;
        var dhdz = (h01 - h00 + c * u) / CellSize;
        normal = Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    /// <summary>Highest world height of the samples around a world x–z rectangle (including the ring just outside it).</summary>
    internal float MaxHeightIn(float minX, float minZ, float maxX, float maxZ)
    {
        var inv = 1f / CellSize;
        var x0 = Math.Clamp((int)MathF.Floor((minX - Origin.X) * inv), 0, ResolutionX - 1);
        var x1 = Math.Clamp((int)MathF.Ceiling((maxX - Origin.X) * inv), 0, ResolutionX - 1);
        var z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Z) * inv), 0, ResolutionZ - 1);
        var z1 = Math.Clamp((int)MathF.Ceiling((maxZ - Origin.Z) * inv), 0, ResolutionZ - 1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 256)
            return Origin.Y + MaxHeight;
        var max = float.NegativeInfinity;
        for (var z = z0; z <= z1; z++)
        {
            var row = z * ResolutionX;
            for (var x = x0; x <= x1; x++)
                max = MathF.Max(max, _heights[row + x]);
        }
        return Origin.Y + max;
    }

    /// <summary>The surface point straight above or below p (p itself when it is under the ground); good enough for explosion pushes.</summary>
    internal Vector3 ClosestPoint(Vector3 p)
    {
        var x = Math.Clamp(p.X, Origin.X, Origin.X + SizeX);
        var z = Math.Clamp(p.Z, Origin.Z, Origin.Z + SizeZ);
        var h = HeightAt(x, z);
        return x == p.X && z == p.Z && p.Y <= h ? p : new Vector3(x, h, z);
    }

    /// <summary>
    /// First place where the ray goes down through the surface, within maxT. Cells are walked in order
    /// along the ray; in each, the bilinear patch meets the ray where a quadratic in t has a root.
    /// </summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float hitT, out Vector3 normal)
    {
        hitT = 0f;
        normal = Vector3.UnitY;
        UpdateRange();
        var lo = new Vector3(Origin.X, Origin.Y + _min, Origin.Z);
        var hi = new Vector3(Origin.X + SizeX, Origin.Y + _max, Origin.Z + SizeZ);
        float t0 = 0f, t1 = maxT;
        if (!Shapes.ClipSlab(o.X, d.X, lo.X, hi.X, ref t0, ref t1)
            || !Shapes.ClipSlab(o.Y, d.Y, lo.Y - 1e-3f, hi.Y + 1e-3f, ref t0, ref t1)
            || !Shapes.ClipSlab(o.Z, d.Z, lo.Z, hi.Z, ref t0, ref t1))
            return false;

        var inv = 1f / CellSize;
        // Ray in grid units: x, z in cells, y in metres above the Origin.
        var gx = (o.X - Origin.X) * inv;
        var gz = (o.Z - Origin.Z) * inv;
        var gy = o.Y - Origin.Y;
        var du = d.X * inv;
        var dv = d.Z * inv;
        var maxX = ResolutionX - 2;
        var maxZ = ResolutionZ - 2;
        var ix = Math.Clamp((int)MathF.Floor(gx + du * t0), 0, maxX);
        var iz = Math.Clamp((int)MathF.Floor(gz + dv * t0), 0, maxZ);
        var sx = du > 0f ? 1 : du < 0f ? -1 : 0;
        var sz = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        var nextX = sx > 0 ? (ix + 1 - gx) / du : sx < 0 ? (ix - gx) / du : float.PositiveInfinity;
        var nextZ = sz > 0 ? (iz + 1 - gz) / dv : sz < 0 ? (iz - gz) / dv : float.PositiveInfinity;
        var stepX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var stepZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        var ta = t0;
        while (true)
        {
            // Above a whole block's highest sample from here to where the ray leaves it: jump past it.
            var bx = ix >> BlockShift;
            var bz = iz >> BlockShift;
            var blockTop = _blockMax[bz * _blocksX + bx];
            if (gy + d.Y * ta > blockTop)
            {
                var loX = bx << BlockShift;
                var hiX = Math.Min(loX + (1 << BlockShift), maxX + 1);
                var loZ = bz << BlockShift;
                var hiZ = Math.Min(loZ + (1 << BlockShift), maxZ + 1);
                var outX = sx > 0 ? (hiX - gx) / du : sx < 0 ? (loX - gx) / du : float.PositiveInfinity;
                var outZ = sz > 0 ? (hiZ - gz) / dv : sz < 0 ? (loZ - gz) / dv : float.PositiveInfinity;
                var tOut = MathF.Min(MathF.Min(outX, outZ), t1);
                if (gy + d.Y * tOut > blockTop)
                {
                    if (tOut >= t1)
                        return false;
                    ta = MathF.Max(ta, tOut);
                    ix = outX <= tOut ? (sx > 0 ? hiX : loX - 1) : Math.Clamp((int)MathF.Floor(gx + du * ta), loX, hiX - 1);
                    iz = outZ <= tOut ? (sz > 0 ? hiZ : loZ - 1) : Math.Clamp((int)MathF.Floor(gz + dv * ta), loZ, hiZ - 1);
                    if (ix < 0 || ix > maxX || iz < 0 || iz > maxZ)
                        return false;
                    nextX = sx > 0 ? (ix + 1 - gx) / du : sx < 0 ? (ix - gx) / du : float.PositiveInfinity;
                    nextZ = sz > 0 ? (iz + 1 - gz) / dv : sz < 0 ? (iz - gz) / dv : float.PositiveInfinity;
                    continue;
                }
            }
            var tb = MathF.Min(MathF.Min(nextX, nextZ), t1);
            if (tb >= ta && CellHit(ix, iz, gx, gy, gz, du, d.Y, dv, ta, tb, out hitT, out normal))
                return true;
            if (tb >= t1)
                return false;
            ta = MathF.Max(ta, tb);
            if (nextX <= nextZ)
            {
                ix += sx;
                nextX += stepX;
                if (ix < 0 || ix > maxX)
                    return false;
            }
            else
            {
                iz += sz;
                nextZ += stepZ;
                if (iz < 0 || iz > maxZ)
                    return false;
            }
        }
    }

    private bool CellHit(int ix, int iz, float gx, float gy, float gz, float du, float dy, float dv, float ta, float tb,
        out float hitT, out Vector3 normal)
    {
        hitT = 0f;
        normal = Vector3.UnitY;
        Corners(ix, iz, out var h00, out var h10, out var h01, out var h11);
        var ya = gy + dy * ta;
        var yb = gy + dy * tb;
        var cellMax = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
        var cellMin = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
        // Wholly above or wholly below this patch: no downward crossing here.
        if (MathF.Min(ya, yb) > cellMax + 1e-4f || MathF.Max(ya, yb) < cellMin - 1e-4f)
            return false;

        double u0 = gx + du * ta - ix;
        double v0 = gz + dv * ta - iz;
        double a = h10 - h00, b = h01 - h00, c = h00 - h10 - h01 + h11;
        // f(s) = ray height − surface height, s measured from ta.
        var cc = ya - (h00 + a * u0 + b * v0 + c * u0 * v0);
        var bb = dy - (a * du + b * dv + c * (u0 * dv + v0 * du));
        var aa = -c * du * dv;
        double len = tb - ta;
        var s = FirstDownwardRoot(aa, bb, cc, len);
        if (s < 0.0)
            return false;
        hitT = (float)(ta + s);
        var u = (float)Math.Clamp(u0 + du * s, 0.0, 1.0);
        var v = (float)Math.Clamp(v0 + dv * s, 0.0, 1.0);
        normal = CellNormal(ix, iz, u, v);
        return true;
    }

    /// <summary>Smallest s in [0, len] where f goes from above to below zero, or −1.</summary>
    private static double FirstDownwardRoot(double a, double b, double c, double len)
    {
        const double eps = 1e-7;
        if (c <= 0.0 && c > -1e-5 && b < 0.0)
            return 0.0;
        double r1, r2;
        if (Math.Abs(a) < 1e-12)
        {
            if (Math.Abs(b) < 1e-15)
                return -1.0;
            r1 = r2 = -c / b;
        }
        else
        {
            var disc = b * b - 4.0 * a * c;
            if (disc < 0.0)
                return -1.0;
            var q = -0.5 * (b + (b >= 0.0 ? 1.0 : -1.0) * Math.Sqrt(disc));
            r1 = q / a;
            r2 = q != 0.0 ? c / q : r1;
            if (r1 > r2)
                (r1, r2) = (r2, r1);
        }
        if (r1 >= -eps && r1 <= len + eps && 2.0 * a * r1 + b < 0.0)
            return Math.Max(0.0, r1);
        if (r2 >= -eps && r2 <= len + eps && 2.0 * a * r2 + b < 0.0)
            return Math.Max(0.0, r2);
        return -1.0;
    }

    /// <summary>True when the sphere reaches the surface or lies below it.</summary>
    internal bool OverlapsSphere(Vector3 c, float r)
    {
        UpdateRange();
        var minX = Origin.X;
        var minZ = Origin.Z;
        var maxX = Origin.X + SizeX;
        var maxZ = Origin.Z + SizeZ;
        if (c.X + r < minX || c.X - r > maxX || c.Z + r < minZ || c.Z - r > maxZ || c.Y - r > Origin.Y + _max)
            return false;
        if (Contains(c.X, c.Z))
        {
            // Distance to the local tangent plane; below the surface counts as inside.
            var h = HeightAt(c.X, c.Z);
            var n = NormalAt(c.X, c.Z);
            if ((c.Y - h) * n.Y <= r)
                return true;
        }
        else
        {
            var qx = Math.Clamp(c.X, minX, maxX);
            var qz = Math.Clamp(c.Z, minZ, maxZ);
            if (Vector3.DistanceSquared(c, new Vector3(qx, HeightAt(qx, qz), qz)) <= r * r)
                return true;
        }
        // Peaks inside the sphere that the tangent plane misses.
        var inv = 1f / CellSize;
        var x0 = Math.Max(0, (int)MathF.Ceiling((c.X - r - Origin.X) * inv));
        var x1 = Math.Min(ResolutionX - 1, (int)MathF.Floor((c.X + r - Origin.X) * inv));
        var z0 = Math.Max(0, (int)MathF.Ceiling((c.Z - r - Origin.Z) * inv));
        var z1 = Math.Min(ResolutionZ - 1, (int)MathF.Floor((c.Z + r - Origin.Z) * inv));
        var r2 = r * r;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(Origin.X + x * CellSize, Origin.Y + _heights[z * ResolutionX + x], Origin.Z + z * CellSize);
                if (Vector3.DistanceSquared(p, c) <= r2)
                    return true;
            }
        }
        return false;
    }

    private void Locate(float x, float z, out int ix, out int iz, out float u, out float v)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, ResolutionX - 1);
        var fz = Math.Clamp((z - Origin.Z) / CellSize, 0f, ResolutionZ - 1);
        ix = Math.Min((int)fx, ResolutionX - 2);
        iz = Math.Min((int)fz, ResolutionZ - 2);
        u = fx - ix;
        v = fz - iz;
    }

    private void Corners(int ix, int iz, out float h00, out float h10, out float h01, out float h11)
    {
        var i = iz * ResolutionX + ix;
        h00 = _heights[i];
        h10 = _heights[i + 1];
        h01 = _heights[i + ResolutionX];
        h11 = _heights[i + ResolutionX + 1];
    }

    private Vector3 CellNormal(int ix, int iz, float u, float v)
    {
        Corners(ix, iz, out var h00, out var h10, out var h01, out var h11);
        var c = h00 - h10 - h01 + h11;
        var dhdx = (h10 - h00 + c * v) / CellSize;
        var dhdz = (h01 - h00 + c * u) / CellSize;
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    private void Changed()
    {
        _rangeDirty = true;
        Version++;
    }

    private void UpdateRange()
    {
        if (!_rangeDirty)
            return;
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        foreach (var h in _heights)
        {
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        _min = min;
        _max = max;
        Array.Fill(_blockMax, float.NegativeInfinity);
        for (var z = 0; z < ResolutionZ; z++)
        {
            // A sample on a block edge belongs to the blocks on both sides.
            var bz0 = Math.Min((z - 1) >> BlockShift, (ResolutionZ - 2) >> BlockShift);
            var bz1 = Math.Min(z >> BlockShift, (ResolutionZ - 2) >> BlockShift);
            for (var x = 0; x < ResolutionX; x++)
            {
                var h = _heights[z * ResolutionX + x];
                var bx0 = Math.Min((x - 1) >> BlockShift, (ResolutionX - 2) >> BlockShift);
                var bx1 = Math.Min(x >> BlockShift, (ResolutionX - 2) >> BlockShift);
                for (var bz = Math.Max(0, bz0); bz <= bz1; bz++)
                {
                    for (var bx = Math.Max(0, bx0); bx <= bx1; bx++)
                    {
                        ref var top = ref _blockMax[bz * _blocksX + bx];
                        top = MathF.Max(top, h);
                    }
                }
            }
        }
        _rangeDirty = false;
    }
}
