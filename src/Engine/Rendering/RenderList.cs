using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, in drawing order: solid meshes, blended meshes far to near, lines,
/// particles. Renderers outside the view are left out. Refilled every frame without allocating.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<(float Distance, MeshRenderer Renderer)> _blended = new();
    private readonly Vector4[] _planes = new Vector4[6];

    public List<MeshRenderer> Opaque { get; } = new();

    public List<MeshRenderer> Transparent { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    /// <summary>Mesh renderers left out because they are outside the view.</summary>
    public int Culled { get; private set; }

    public void Collect(World world, Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        Lines.Clear();
        Particles.Clear();
        _blended.Clear();
        Culled = 0;
        SetFrustum(camera.worldToCameraMatrix * camera.projectionMatrix);
        var eye = camera.transform.position;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer r when r.enabled && r.mesh is not null && !r.IsDestroyed:
                        var b = r.bounds;
                        if (!InView(b))
                        {
                            Culled++;
                            break;
                        }
                        if (r.IsTransparent)
                            _blended.Add((Vector3.DistanceSquared(eye, b.center), r));
                        else
                            Opaque.Add(r);
                        break;
                    case LineRenderer l when l.enabled && l.positionCount >= 2 && !l.IsDestroyed:
                        Lines.Add(l);
                        break;
                    case ParticleSystem p when p.particleCount > 0 && p.isActiveAndEnabled:
                        Particles.Add(p);
                        break;
                }
            }
        }
        _blended.Sort(FarFirst);
        foreach (var (_, r) in _blended)
            Transparent.Add(r);
    }

    /// <summary>The six planes of the view (inside where n·p + w ≥ 0), from the combined world-to-clip matrix.</summary>
    private void SetFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    private bool InView(Bounds b)
    {
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = Vector3.Dot(Vector3.Abs(n), b.extents);
            if (Vector3.Dot(n, b.center) + p.W < -reach)
                return false;
        }
        return true;
    }
}
