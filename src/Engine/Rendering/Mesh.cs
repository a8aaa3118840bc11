using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// Triangles in the game's coordinates. Each triangle (a, b, c) is wound so that
/// cross(b − a, c − a) points out of the surface; the backend relies on that for culling.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];
    private Color[]? _colors;
    private Vector2[]? _uv;

    public Mesh(string meshName = "Mesh") => name = meshName;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Optional per-vertex colours, multiplied with the material colour; null draws white.</summary>
    public Color[]? colors
    {
        get => _colors;
        set
        {
            _colors = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// Optional ground coordinates per vertex, in metres: the lit shader lays a fine grain over the surface at
    /// them. Null, or (0, 0), draws the surface plain.
    /// </summary>
    public Vector2[]? uv
    {
        get => _uv;
        set
        {
            _uv = value;
            MarkChanged();
        }
    }

    public int vertexCount => _vertices.Length;

    public int triangleCount => _triangles.Length / 3;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Bumped on every change so the backend knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for meshes built by hand.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length)
                continue;
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>What is wrong with the mesh for drawing, or null when it can be drawn.</summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0)
            return $"{_triangles.Length} indices is not a whole number of triangles";
        if (_normals.Length != _vertices.Length)
            return $"{_normals.Length} normals for {_vertices.Length} vertices";
        if (_colors is not null && _colors.Length != _vertices.Length)
            return $"{_colors.Length} colours for {_vertices.Length} vertices";
        if (_uv is not null && _uv.Length != _vertices.Length)
            return $"{_uv.Length} ground coordinates for {_vertices.Length} vertices";
        foreach (var i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
                return $"index {i} is outside the {_vertices.Length} vertices";
        }
        return null;
    }

    private void Set(Vector3[] v, Vector3[] n, int[] t)
    {
        _vertices = v;
        _normals = n;
        _triangles = t;
        MarkChanged();
    }

    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>A box centred on the origin; four vertices a face so each face is flat-shaded.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[24];
        var n = new Vector3[24];
        var t = new int[36];
        // Each face: its normal and two edge directions whose cross product is that normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        for (var f = 0; f < 6; f++)
        {
            var (fn, fu, fv) = faces[f];
            var c = fn * h;
            var u = fu * h;
            var w = fv * h;
            var b = f * 4;
            v[b] = c - u - w;
            v[b + 1] = c + u - w;
            v[b + 2] = c + u + w;
            v[b + 3] = c - u + w;
            for (var k = 0; k < 4; k++)
                n[b + k] = fn;
            Quad(t, f * 6, b, b + 1, b + 2, b + 3);
        }
        var m = new Mesh("Box");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>A flat rectangle on the ground (y = 0) facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var cols = cellsX + 1;
        var v = new Vector3[cols * (cellsZ + 1)];
        var n = new Vector3[v.Length];
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                v[z * cols + x] = new Vector3(width * ((float)x / cellsX - 0.5f), 0f, depth * ((float)z / cellsZ - 0.5f));
                n[z * cols + x] = Vector3.UnitY;
            }
        }
        var t = new int[cellsX * cellsZ * 6];
        GridQuads(t, cellsX, cellsZ);
        var m = new Mesh("Plane");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>An upright cylinder (axis +y) centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var s = segments;
        var hy = height * 0.5f;
        // Side: bottom ring, top ring; then each cap: centre and its own ring (flat normals).
        var v = new Vector3[4 * s + 2];
        var n = new Vector3[v.Length];
        var t = new int[s * 12];
        var topCentre = 2 * s;
        var topRing = topCentre + 1;
        var bottomCentre = topRing + s;
        var bottomRing = bottomCentre + 1;
        v[topCentre] = new Vector3(0, hy, 0);
        n[topCentre] = Vector3.UnitY;
        v[bottomCentre] = new Vector3(0, -hy, 0);
        n[bottomCentre] = -Vector3.UnitY;
        for (var i = 0; i < s; i++)
        {
            // Angle 0 at +z, growing towards +x, the same sense as headings.
            var a = MathF.Tau * i / s;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var rim = dir * radius;
            v[i] = rim with { Y = -hy };
            v[s + i] = rim with { Y = hy };
            n[i] = dir;
            n[s + i] = dir;
            v[topRing + i] = v[s + i];
            n[topRing + i] = Vector3.UnitY;
            v[bottomRing + i] = v[i];
            n[bottomRing + i] = -Vector3.UnitY;
        }
        var k = 0;
        for (var i = 0; i < s; i++)
        {
            var j = (i + 1) % s;
            Quad(t, k, i, j, s + j, s + i);
            k += 6;
            t[k++] = topCentre;
            t[k++] = topRing + i;
            t[k++] = topRing + j;
            t[k++] = bottomCentre;
            t[k++] = bottomRing + j;
            t[k++] = bottomRing + i;
        }
        var m = new Mesh("Cylinder");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>A sphere centred on the origin: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius, int rings, int segments)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var s = segments;
        var bands = rings - 1;
        var v = new Vector3[2 + bands * s];
        var n = new Vector3[v.Length];
        const int top = 0;
        var bottom = v.Length - 1;
        n[top] = Vector3.UnitY;
        n[bottom] = -Vector3.UnitY;
        for (var r = 1; r < rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var i = 0; i < s; i++)
            {
                var a = MathF.Tau * i / s;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                n[1 + (r - 1) * s + i] = Vector3.Normalize(dir);
            }
        }
        for (var i = 0; i < v.Length; i++)
            v[i] = n[i] * radius;
        var m = new Mesh("Sphere");
        m.Set(v, n, LatitudeTriangles(bands, s));
        return m;
    }

    /// <summary>
    /// Triangles of a body between two poles: vertex 0 the top pole, then <paramref name="rows"/> rings of
    /// <paramref name="s"/> vertices from the top down, the bottom pole last.
    /// </summary>
    private static int[] LatitudeTriangles(int rows, int s)
    {
        var t = new int[6 * s * rows];
        var bottom = 1 + rows * s;
        var last = 1 + (rows - 1) * s;
        var k = 0;
        for (var i = 0; i < s; i++)
        {
            var j = (i + 1) % s;
            t[k++] = 0;
            t[k++] = 1 + i;
            t[k++] = 1 + j;
            t[k++] = bottom;
            t[k++] = last + j;
            t[k++] = last + i;
        }
        for (var r = 0; r + 1 < rows; r++)
        {
            var upper = 1 + r * s;
            var lower = upper + s;
            for (var i = 0; i < s; i++)
            {
                var j = (i + 1) % s;
                Quad(t, k, lower + i, lower + j, upper + j, upper + i);
                k += 6;
            }
        }
        return t;
    }

    /// <summary>Faces up (+y) of a grid of (cellsX + 1) × (cellsZ + 1) vertices stored row by row along x.</summary>
    private static void GridQuads(int[] t, int cellsX, int cellsZ)
    {
        var cols = cellsX + 1;
        var k = 0;
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var p00 = z * cols + x;
                var p10 = p00 + 1;
                var p01 = p00 + cols;
                var p11 = p01 + 1;
                Quad(t, k, p00, p01, p11, p10);
                k += 6;
            }
        }
    }

    /// <summary>Two triangles (a, b, c) and (a, c, d) of a quad given in winding order.</summary>
    private static void Quad(int[] t, int at, int a, int b, int c, int d)
    {
        t[at] = a;
        t[at + 1] = b;
        t[at + 2] = c;
        t[at + 3] = a;
        t[at + 4] = c;
        t[at + 5] = d;
    }
}
