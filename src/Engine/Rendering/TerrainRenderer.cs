using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// Draws a height field as one or more mesh pieces on child objects, and rewrites them late in the frame
/// after the heights change. Put it on the terrain collider's object so the two line up; without a field
/// of its own it takes the collider's.
/// </summary>
public sealed class TerrainRenderer : Behaviour
{
    public HeightField? field;
    public Material? material;
    public TerrainPaint? paint = new();

    /// <summary>
    /// Vertex limit of one piece. Pieces of 64 × 64 cells are small enough that the ones out of view are
    /// skipped, and few enough to cost few draws.
    /// </summary>
    public int maxVerticesPerChunk = DefaultChunkVertices;

    public const int DefaultChunkVertices = 65 * 65;

    /// <summary>
    /// Draw every step-th sample only: a quarter of the triangles at 2. Software GL pays for every triangle
    /// in view, so a big, fine field may want this; the collider keeps the full detail.
    /// </summary>
    public int sampleStep = 1;

    private readonly List<MeshRenderer> _pieces = new();
    private HeightField? _built;
    private int _builtVersion = -1;
    private Material? _builtMaterial;
    private int _builtStep;
    private int _builtLimit;

    public IReadOnlyList<MeshRenderer> Pieces => _pieces;

    protected override void OnEnable() => Refresh();

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Brings the pieces up to date with the field and material now (normally done late in the frame).</summary>
    public void Refresh()
    {
        field ??= GetComponent<TerrainCollider>()?.field;
        if (field is null)
        {
            Clear();
            return;
        }
        if (!ReferenceEquals(field, _built) || sampleStep != _builtStep || maxVerticesPerChunk != _builtLimit)
        {
            Rebuild(field);
            return;
        }
        if (field.Version != _builtVersion)
        {
            for (var i = 0; i < _pieces.Count; i++)
            {
                if (EngineObject.Alive(_pieces[i]) && _pieces[i].mesh is { } m)
                    m.RefreshTerrain(field, i, _builtLimit, paint, _builtStep);
            }
            _builtVersion = field.Version;
        }
        if (!ReferenceEquals(material, _builtMaterial))
        {
            foreach (var p in _pieces)
                p.material = material;
            _builtMaterial = material;
        }
    }

    private void Rebuild(HeightField f)
    {
        Clear();
        var meshes = Mesh.TerrainChunks(f, maxVerticesPerChunk, paint, sampleStep);
        for (var i = 0; i < meshes.Length; i++)
        {
            var o = new SceneObject(meshes.Length == 1 ? "Terrain mesh" : $"Terrain mesh {i}", transform);
            o.layer = sceneObject.layer;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = meshes[i];
            r.material = material;
            _pieces.Add(r);
        }
        _built = f;
        _builtVersion = f.Version;
        _builtMaterial = material;
        _builtStep = sampleStep;
        _builtLimit = maxVerticesPerChunk;
    }

    private void Clear()
    {
        foreach (var p in _pieces)
        {
            if (EngineObject.Alive(p))
            {
                if (p.mesh is { } m)
                    Destroy(m);
                Destroy(p.sceneObject);
            }
        }
        _pieces.Clear();
        _built = null;
        _builtVersion = -1;
    }

    protected override void OnDestroy() => Clear();
}
