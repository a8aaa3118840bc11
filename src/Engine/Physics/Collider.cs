using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    Terrain,
}

/// <summary>
/// A shape the queries and the simulation know about. It takes part while it is enabled and its
/// object is active; its layer is the object's layer.
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    public bool isTrigger;

    // Registration in the scene that took it in (kept, so a collider from an older world leaves the right one).
    internal PhysicsScene? scene;
    internal int slot = -1;

    // World shape as of the last sync. Box: center, axes, half extents. Sphere: center, radius.
    // Capsule: segment a-b, radius. Every kind: the world AABB.
    internal Vector3 wCenter;
    internal Vector3 wAxisX;
    internal Vector3 wAxisY;
    internal Vector3 wAxisZ;
    internal Vector3 wExtents;
    internal Vector3 wA;
    internal Vector3 wB;
    internal float wRadius;
    internal Vector3 boxMin;
    internal Vector3 boxMax;

    // Grid bookkeeping. The grid holds the fat box (the shape's box plus a margin), so a moving collider
    // stays in its cells for a while.
    internal Vector3 fatMin;
    internal Vector3 fatMax;
    internal float margin = 0.25f;
    internal Vector3 lastFrameCenter;
    internal long marginFrame;
    internal bool queued;
    internal bool inGrid;
    internal bool oversized;
    internal int cellMinX;
    internal int cellMinZ;
    internal int cellMaxX;
    internal int cellMaxZ;
    internal int visitStamp;

    /// <summary>Goes up when the shape's own settings (size, radius...) change, so a body redoes its inertia.</summary>
    internal int settingsVersion;

    private long _builtStamp = -1;
    private Rigidbody? _body;
    private int _bodyVersion = -1;

    private protected Collider()
    {
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>The rigidbody on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (IsDestroyed)
                return null;
            if (scene is null)
                _bodyVersion = -1; // not watching its transform, so a re-parenting may have gone unseen
            return Body;
        }
    }

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return Bounds.FromMinMax(boxMin, boxMax);
        }
    }

    /// <summary>The point on the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return ClosestPointCached(position);
    }

    private void Refresh()
    {
        if (scene is { } s)
            s.Sync(this);
        else
            Rebuild();
    }

    internal Vector3 ClosestPointCached(Vector3 p) => Kind switch
    {
        ShapeKind.Box => Shapes.ClosestOnBox(p, wCenter, wAxisX, wAxisY, wAxisZ, wExtents),
        ShapeKind.Sphere => Shapes.ClosestOnSphere(p, wCenter, wRadius),
        ShapeKind.Capsule => Shapes.ClosestOnCapsule(p, wA, wB, wRadius),
        _ => ((TerrainCollider)this).ClosestOnTerrain(p),
    };

    /// <summary>Rigidbody lookup, cached until a body comes or goes or the parent chain changes.</summary>
    internal Rigidbody? Body
    {
        get
        {
            if (_bodyVersion != Rigidbody.Version)
            {
                _body = IsDestroyed ? null : sceneObject.GetComponentInParent<Rigidbody>();
                _bodyVersion = Rigidbody.Version;
            }
            return _body;
        }
    }

    /// <summary>A surface the body can rest on: solid, not its own, and without a simulated body.</summary>
    internal bool ActsAsStaticFor(Rigidbody body) =>
        !isTrigger && Body is var b && b != body && (b is null || b.isKinematic);

    protected override void OnEnable() => PhysicsScene.Current.Add(this);

    protected override void OnDisable() => scene?.Remove(this);

    protected override void OnDestroy() => scene?.Remove(this);

    void ITransformWatcher.TransformChanged(bool reparented)
    {
        if (reparented)
            _bodyVersion = -1; // re-parenting can change the body
        scene?.Moved(this);
    }

    /// <summary>A shape setting was written: the world shape is rebuilt before the next query.</summary>
    private protected void ShapeChanged() => scene?.Moved(this);

    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>Rebuilds the world shape if the transform or the shape's settings changed since it was built.</summary>
    internal bool SyncPose()
    {
        if (ParamsChanged())
            settingsVersion++;
        else if (transform.changeStamp == _builtStamp)
            return false;
        Rebuild();
        return true;
    }

    internal void Rebuild()
    {
        _builtStamp = transform.changeStamp;
        BuildWorldShape();
    }

    /// <summary>True when a public shape setting differs from what the world shape was built with.</summary>
    private protected abstract bool ParamsChanged();

    /// <summary>Computes the world shape and AABB from the transform and the settings (and remembers the settings).</summary>
    private protected abstract void BuildWorldShape();

    /// <summary>Unit direction and length of one local axis as the local-to-world matrix maps it (rotation and scale in one).</summary>
    private protected static Vector3 Axis(float x, float y, float z, out float length)
    {
        var v = new Vector3(x, y, z);
        length = v.Length();
        return length > 1e-20f ? v / length : Vector3.Zero;
    }
}
