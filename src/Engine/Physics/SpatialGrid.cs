using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>What a grid walk hands each collider to; a struct, so the walk is inlined and allocates nothing.</summary>
internal interface IColliderVisitor
{
    /// <summary>How far along the ray the walk still has to go (the nearest hit so far, or the full length).</summary>
    float Limit { get; }

    void Visit(Collider c);
}

/// <summary>
/// Colliders bucketed by the x–z cells their AABB covers. Cells hash into a fixed table, so the grid
/// needs no bounds and a far cell may share a bucket with a near one (the AABB test sorts that out).
/// Colliders covering very many cells (huge walls) sit in one list that every query checks.
/// </summary>
internal sealed class SpatialGrid
{
    private const int BucketBits = 12;
    private const int BucketMask = (1 << BucketBits) - 1;
    private const int MaxCellsPerCollider = 64;

    private readonly float _cell;
    private readonly float _inv;
    // Buckets are chains through one entry array, so moving colliders between cells allocates nothing.
    private readonly int[] _heads = NewHeads();
    private Entry[] _entries = new Entry[256];
    private int _used;
    private int _free = -1;
    private readonly List<Collider> _oversized = new();
    private int _stamp;

    // Region that has ever held a collider; walks are clipped to it (it only grows).
    private bool _any;
    private int _minCx, _maxCx, _minCz, _maxCz;
    private float _minY, _maxY;

    public SpatialGrid(float cellSize)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
    }

    /// <summary>Re-files the collider if its box has left the fat box the grid knows it by.</summary>
    public void Update(Collider c)
    {
        if (c.inGrid && Within(c.boxMin, c.boxMax, c.fatMin, c.fatMax))
            return;
        Remove(c);
        var m = new Vector3(c.margin);
        var min = c.fatMin = c.boxMin - m;
        var max = c.fatMax = c.boxMax + m;
        var finite = float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z)
            && MathF.Abs(min.X) < 1e7f && MathF.Abs(max.X) < 1e7f && MathF.Abs(min.Z) < 1e7f && MathF.Abs(max.Z) < 1e7f;
        int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        var big = !finite;
        if (finite)
        {
            x0 = (int)MathF.Floor(min.X * _inv);
            z0 = (int)MathF.Floor(min.Z * _inv);
            x1 = (int)MathF.Floor(max.X * _inv);
            z1 = (int)MathF.Floor(max.Z * _inv);
            big = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        }
        c.inGrid = true;
        c.oversized = big;
        if (big)
        {
            _oversized.Add(c);
            return;
        }
        c.cellMinX = x0;
        c.cellMinZ = z0;
        c.cellMaxX = x1;
        c.cellMaxZ = z1;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
                Link(Hash(x, z), c);
        }
        if (!_any)
        {
            _any = true;
            (_minCx, _maxCx, _minCz, _maxCz) = (x0, x1, z0, z1);
            (_minY, _maxY) = (min.Y, max.Y);
        }
        else
        {
            _minCx = Math.Min(_minCx, x0);
            _maxCx = Math.Max(_maxCx, x1);
            _minCz = Math.Min(_minCz, z0);
            _maxCz = Math.Max(_maxCz, z1);
            _minY = MathF.Min(_minY, min.Y);
            _maxY = MathF.Max(_maxY, max.Y);
        }
    }

    private static bool Within(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    public void Remove(Collider c)
    {
        if (!c.inGrid)
            return;
        c.inGrid = false;
        if (c.oversized)
        {
            SwapRemove(_oversized, c);
            return;
        }
        for (var z = c.cellMinZ; z <= c.cellMaxZ; z++)
        {
            for (var x = c.cellMinX; x <= c.cellMaxX; x++)
                Unlink(Hash(x, z), c);
        }
    }

    /// <summary>Visits every collider whose cells the ray passes, nearer cells first, until the visitor's limit.</summary>
    public void WalkRay<T>(Vector3 o, Vector3 d, float maxT, ref T visitor) where T : struct, IColliderVisitor
    {
        var stamp = NextStamp();
        for (var i = 0; i < _oversized.Count; i++)
        {
            var c = _oversized[i];
            c.visitStamp = stamp;
            visitor.Visit(c);
        }
        if (!_any)
            return;
        float t0 = 0f, t1 = maxT;
        if (!Shapes.ClipSlab(o.X, d.X, _minCx * _cell, (_maxCx + 1) * _cell, ref t0, ref t1)
            || !Shapes.ClipSlab(o.Z, d.Z, _minCz * _cell, (_maxCz + 1) * _cell, ref t0, ref t1)
            || !Shapes.ClipSlab(o.Y, d.Y, _minY - 0.01f, _maxY + 0.01f, ref t0, ref t1))
            return;
        var gx = o.X * _inv;
        var gz = o.Z * _inv;
        var du = d.X * _inv;
        var dv = d.Z * _inv;
        var cx = Math.Clamp((int)MathF.Floor(gx + du * t0), _minCx, _maxCx);
        var cz = Math.Clamp((int)MathF.Floor(gz + dv * t0), _minCz, _maxCz);
        var sx = du > 0f ? 1 : du < 0f ? -1 : 0;
        var sz = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        var nextX = sx > 0 ? (cx + 1 - gx) / du : sx < 0 ? (cx - gx) / du : float.PositiveInfinity;
        var nextZ = sz > 0 ? (cz + 1 - gz) / dv : sz < 0 ? (cz - gz) / dv : float.PositiveInfinity;
        var stepX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var stepZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        while (true)
        {
            VisitBucket(cx, cz, stamp, ref visitor);
            var exit = MathF.Min(nextX, nextZ);
            // Anything in later cells starts beyond this cell's exit.
            if (exit >= t1 || exit >= visitor.Limit)
                return;
            if (nextX <= nextZ)
            {
                cx += sx;
                nextX += stepX;
                if (cx < _minCx || cx > _maxCx)
                    return;
            }
            else
            {
                cz += sz;
                nextZ += stepZ;
                if (cz < _minCz || cz > _maxCz)
                    return;
            }
        }
    }

    /// <summary>Visits every collider whose cells overlap the box's x–z footprint (each once).</summary>
    public void WalkBox<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IColliderVisitor
    {
        var stamp = NextStamp();
        for (var i = 0; i < _oversized.Count; i++)
        {
            var c = _oversized[i];
            c.visitStamp = stamp;
            visitor.Visit(c);
        }
        if (!_any || max.Y < _minY || min.Y > _maxY || !(min.X <= max.X) || !(min.Z <= max.Z))
            return;
        var x0 = (int)Math.Max(_minCx, MathF.Floor(Math.Max(min.X, -1e9f) * _inv));
        var x1 = (int)Math.Min(_maxCx, MathF.Floor(Math.Min(max.X, 1e9f) * _inv));
        var z0 = (int)Math.Max(_minCz, MathF.Floor(Math.Max(min.Z, -1e9f) * _inv));
        var z1 = (int)Math.Min(_maxCz, MathF.Floor(Math.Min(max.Z, 1e9f) * _inv));
        if (x0 > x1 || z0 > z1)
            return;
        // A box wider than the table visits every bucket once instead of every cell.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _heads.Length)
        {
            for (var b = 0; b < _heads.Length; b++)
                VisitChain(b, stamp, ref visitor);
            return;
        }
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
                VisitBucket(x, z, stamp, ref visitor);
        }
    }

    private void VisitBucket<T>(int x, int z, int stamp, ref T visitor) where T : struct, IColliderVisitor =>
        VisitChain(Hash(x, z), stamp, ref visitor);

    private void VisitChain<T>(int bucket, int stamp, ref T visitor) where T : struct, IColliderVisitor
    {
        var entries = _entries;
        for (var i = _heads[bucket]; i >= 0; i = entries[i].next)
        {
            var c = entries[i].collider!;
            if (c.visitStamp == stamp)
                continue;
            c.visitStamp = stamp;
            visitor.Visit(c);
        }
    }

    private void Link(int bucket, Collider c)
    {
        int i;
        if (_free >= 0)
        {
            i = _free;
            _free = _entries[i].next;
        }
        else
        {
            if (_used == _entries.Length)
                Array.Resize(ref _entries, _entries.Length * 2);
            i = _used++;
        }
        _entries[i] = new Entry { collider = c, next = _heads[bucket] };
        _heads[bucket] = i;
    }

    private void Unlink(int bucket, Collider c)
    {
        var prev = -1;
        for (var i = _heads[bucket]; i >= 0; prev = i, i = _entries[i].next)
        {
            if (!ReferenceEquals(_entries[i].collider, c))
                continue;
            if (prev < 0)
                _heads[bucket] = _entries[i].next;
            else
                _entries[prev].next = _entries[i].next;
            _entries[i] = new Entry { collider = null, next = _free };
            _free = i;
            return;
        }
    }

    private static int[] NewHeads()
    {
        var heads = new int[1 << BucketBits];
        Array.Fill(heads, -1);
        return heads;
    }

    private struct Entry
    {
        public Collider? collider;
        public int next;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
            _stamp = 1;
        return _stamp;
    }

    private static int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & BucketMask;

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                return;
            }
        }
    }
}
