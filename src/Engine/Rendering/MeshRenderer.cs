using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    internal override bool Drawn => true;

    public Mesh? mesh;
    public Material? material;
    public bool enabled = true;

    // The world box as of a transform stamp and a mesh box (culling asks every frame; most things stand still).
    private long _boundsStamp = -1;
    private Mesh? _boundsMesh;
    private Bounds _boundsLocal;
    private Bounds _bounds;

    /// <summary>World-space box around the mesh as placed by the transform.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            if (mesh is null)
                return new Bounds(t.position, default);
            var stamp = t.changeStamp;
            var local = mesh.bounds;
            if (stamp != _boundsStamp || !ReferenceEquals(mesh, _boundsMesh) || !local.Equals(_boundsLocal))
            {
                _bounds = local.Transformed(t.localToWorld);
                (_boundsStamp, _boundsMesh, _boundsLocal) = (stamp, mesh, local);
            }
            return _bounds;
        }
    }

    /// <summary>Enabled, with a mesh, on an active object that still exists.</summary>
    public bool IsVisible => enabled && mesh is not null && !IsDestroyed && sceneObject.ActiveInHierarchy;

    // Per-renderer overrides of the material's floats; kept as a copy, like the material is shared.
    private PropertyBlock? _overrides;

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(PropertyBlock into) => into.CopyFrom(_overrides);

    /// <summary>Copies the block's values as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block is null)
        {
            _overrides?.Clear();
            return;
        }
        (_overrides ??= new PropertyBlock()).CopyFrom(block);
    }

    /// <summary>
    /// The colour to draw with: the material's, its alpha times the "_Fade" float (this renderer's
    /// override first, else the material's own, else 1).
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var c = material?.color ?? Color.White;
            if (!TryGetOverride(Material.FadeProperty, out var fade))
                fade = material?.GetFloat(Material.FadeProperty, 1f) ?? 1f;
            c.a *= Math.Clamp(fade, 0f, 1f);
            return c;
        }
    }

    /// <summary>Drawn blended: the material says so, or a fade or alpha below 1 asks for it.</summary>
    public bool IsTransparent => (material?.transparent ?? false) || DrawColor.a < 1f;

    /// <summary>The override for the named float, for the drawing side; false when the material's own value applies.</summary>
    public bool TryGetOverride(string name, out float value)
    {
        if (_overrides is null)
        {
            value = 0f;
            return false;
        }
        return _overrides.TryGetFloat(name, out value);
    }
}
