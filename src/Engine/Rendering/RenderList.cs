/*
 * Collect walks the world's objects once and sorts their drawable components into four lists by
 * kind. Only mesh renderers are tested against the camera's view. Blended ones wait in a private
 * list beside their distance, which is sorted before Transparent is filled from it. The lists are
 * reused, so what they hold lasts until the next Collect.
 */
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
    /// <summary>
    /// The operands are swapped to sort downwards: distance 9 comes before 4. List.Sort is not
    /// stable, so equal distances have no fixed order.
    /// </summary>
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<(float Distance, MeshRenderer Renderer)> _blended = new();
    private Frustum _view;

    public List<MeshRenderer> Opaque { get; } = new();

    public List<MeshRenderer> Transparent { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    /// <summary>Mesh renderers left out because they are outside the view.</summary>
    public int Culled { get; private set; }

    public void Collect(World world, Camera camera)
    {
        // Clear keeps each list's capacity, which is what lets a refill avoid allocating.
        Opaque.Clear();
        Transparent.Clear();
        Lines.Clear();
        Particles.Clear();
        _blended.Clear();
        Culled = 0;
        _view = Frustum.Of(camera);
        var eye = camera.transform.position;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.DrawnComponents == 0 || o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer r when r.enabled && r.mesh is not null && !r.IsDestroyed:
                        var b = r.bounds;
                        // This break leaves the switch, not the loop, so the object's remaining
                        // components are still looked at.
                        if (!_view.Overlaps(b))
                        {
                            Culled++;
                            break;
                        }
                        // The squared distance gives the same order without a square root: centres
                        // 2 and 3 away are stored as 4 and 9.
                        if (r.IsTransparent)
                            _blended.Add((Vector3.DistanceSquared(eye, b.center), r));
                        else
                            Opaque.Add(r);
                        break;
                    // Fewer than two points make no segment to draw.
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
}
