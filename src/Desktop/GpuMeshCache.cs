using System.Numerics;
using Artillery.Engine.Core;
using Mesh = Artillery.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Artillery.Desktop;

/// <summary>
/// The GPU copies of the runtime's meshes: uploaded on first use and again after a mesh changed, freed when
/// the mesh is destroyed or nothing has drawn it for a while. A mesh that cannot be drawn is said once.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    // Ten seconds at 60 frames per second.
    private const int UnusedFrames = 600;

    private readonly Dictionary<Mesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private long _frame;

    /// <summary>Meshes that have a GPU copy now.</summary>
    public int Count => _meshes.Count;

    /// <summary>The uploaded copy of the mesh, uploading it on first use or after it changed; null when it cannot be drawn.</summary>
    public RlMesh? Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = _frame;
            return entry.Uploaded ? entry.Mesh : null;
        }
        if (entry is not null && entry.Uploaded)
            Rl.UnloadMesh(entry.Mesh);

        var problem = mesh.Validate() ?? (mesh.vertexCount > Mesh.MaxVertices ? $"{mesh.vertexCount} vertices is more than one draw can take ({Mesh.MaxVertices}); split it (Mesh.TerrainChunks does for terrain)" : null);
        if (mesh.triangleCount == 0)
            problem ??= "no triangles";
        if (problem is not null)
        {
            Log.Warn($"Mesh '{mesh.name}' is not drawn: {problem}.");
            _meshes[mesh] = new Entry(default, mesh.Version, false) { LastUsed = _frame };
            return null;
        }
        entry = new Entry(Upload(mesh), mesh.Version, true) { LastUsed = _frame };
        _meshes[mesh] = entry;
        return entry.Mesh;
    }

    /// <summary>
    /// Ends a frame: frees the copies of destroyed meshes and of meshes nothing has drawn for a while (a scene
    /// that was left keeps its meshes otherwise); one drawn again is uploaded again.
    /// </summary>
    public void FrameDone()
    {
        _frame++;
        foreach (var pair in _meshes)
        {
            if (pair.Key.IsDestroyed || _frame - pair.Value.LastUsed > UnusedFrames)
                _stale.Add(pair.Key);
        }
        foreach (var mesh in _stale)
        {
            if (_meshes.Remove(mesh, out var entry) && entry.Uploaded)
                Rl.UnloadMesh(entry.Mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
        {
            if (entry.Uploaded)
                Rl.UnloadMesh(entry.Mesh);
        }
        _meshes.Clear();
    }

    private static RlMesh Upload(Mesh mesh)
    {
        var m = new RlMesh(mesh.vertexCount, mesh.triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var verts = m.VerticesAs<Vector3>();
        var norms = m.NormalsAs<Vector3>();
        var cols = m.ColorsAs<RlColor>();
        var uvs = m.TexCoordsAs<Vector2>();
        var src = mesh.vertices;
        var srcNormals = mesh.normals;
        var srcColors = mesh.colors;
        var srcUv = mesh.uv;
        for (var i = 0; i < src.Length; i++)
        {
            verts[i] = src[i];
            norms[i] = srcNormals[i];
            // Always send colours: without them the shader would read a stale default attribute.
            cols[i] = srcColors is null ? new RlColor(255, 255, 255, 255) : RaylibGui.ToRl(srcColors[i]);
            // (0, 0) tells the shader to leave the surface plain.
            uvs[i] = srcUv is null ? Vector2.Zero : srcUv[i];
        }
        var idx = m.IndicesAs<ushort>();
        var tris = mesh.triangles;
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        Rl.UploadMesh(ref m, false);
        return m;
    }

    private sealed record Entry(RlMesh Mesh, int Version, bool Uploaded)
    {
        public long LastUsed { get; set; }
    }
}
