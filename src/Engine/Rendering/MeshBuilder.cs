using System.Numerics;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// Joins shaped parts, each placed and painted, into one mesh, so a model built of many pieces costs one draw.
/// Each part's colour goes into its vertex colours (times any it has), to be drawn with a white material.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int vertexCount => _vertices.Count;

    /// <summary>The part scaled, then turned, then moved, in one colour.</summary>
    public MeshBuilder Add(Mesh part, Color color, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Add(part, color, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position));

    /// <summary>The part through a placement matrix; a mirroring one keeps the faces facing out.</summary>
    public MeshBuilder Add(Mesh part, Color color, Matrix4x4 placement)
    {
        var first = _vertices.Count;
        var normalMatrix = Matrix4x4.Invert(placement, out var inverse) ? Matrix4x4.Transpose(inverse) : placement;
        var v = part.vertices;
        var n = part.normals;
        var c = part.colors;
        for (var i = 0; i < v.Length; i++)
        {
            _vertices.Add(Vector3.Transform(v[i], placement));
            var normal = Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix);
            _normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
            _colors.Add(c is not null && i < c.Length ? c[i] * color : color);
        }
        var flip = placement.GetDeterminant() < 0f;
        var t = part.triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            _triangles.Add(first + t[i]);
            _triangles.Add(first + (flip ? t[i + 2] : t[i + 1]));
            _triangles.Add(first + (flip ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    /// <summary>A new mesh of everything added so far.</summary>
    public Mesh ToMesh(string meshName)
    {
        var m = new Mesh(meshName)
        {
            vertices = _vertices.ToArray(),
            normals = _normals.ToArray(),
            triangles = _triangles.ToArray(),
            colors = _colors.ToArray(),
        };
        return m;
    }
}
