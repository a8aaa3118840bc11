using System.Numerics;

namespace Artillery.Engine.Core;

/// <summary>Told when a transform it watches, or any transform above it, changes.</summary>
internal interface ITransformWatcher
{
    void TransformChanged(bool reparented);
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Every local write and every re-parenting takes a fresh stamp from one rising counter, so the newest stamp on the
/// way up (<see cref="changeStamp"/>) changes whenever this transform or an ancestor changes; the world pose is
/// cached against it.
/// </summary>
public sealed class Transform
{
    private static long s_lastStamp;
    private static long s_drains;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private long _stamp = NextStamp();
    private long _parentStamp;

    // World pose as of _worldStamp (and its inverse as of _inverseStamp).
    private long _worldStamp = -1;
    private Matrix4x4 _localToWorld;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;
    private long _inverseStamp = -1;
    private Matrix4x4 _worldToLocal;

    // Watchers on this transform, and how many there are here and below (a write tells only subtrees that have some).
    private List<ITransformWatcher>? _watchers;
    private int _watchedBelow;

    // The drain count when this transform last told its watchers: until the next drain they are all still queued,
    // so a transform written many times a frame tells them once.
    private long _toldAt = -1;

    internal Transform(SceneObject owner) => sceneObject = owner;

    private static long NextStamp() => Interlocked.Increment(ref s_lastStamp);

    /// <summary>Changes whenever this transform's world pose may have changed: a write to it or to an ancestor, or a re-parenting.</summary>
    internal long changeStamp
    {
        get
        {
            var s = _stamp;
            for (var p = parent; p is not null; p = p.parent)
            {
                if (p._stamp > s)
                    s = p._stamp;
            }
            return s;
        }
    }

    /// <summary>Changes whenever this transform or an ancestor is re-parented (and only then).</summary>
    internal long hierarchyStamp
    {
        get
        {
            var s = _parentStamp;
            for (var p = parent; p is not null; p = p.parent)
            {
                if (p._parentStamp > s)
                    s = p._parentStamp;
            }
            return s;
        }
    }

    /// <summary>Brings the cached world pose up to date; returns the stamp it stands at.</summary>
    private long EnsureWorld()
    {
        var s = _stamp;
        var p = parent;
        if (p is not null)
            s = Math.Max(s, p.EnsureWorld());
        if (s == _worldStamp)
            return s;
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (p is null)
        {
            _localToWorld = m;
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = m * p._localToWorld;
            _position = Vector3.Transform(_localPosition, p._localToWorld);
            _rotation = Quaternion.Normalize(p._rotation * _localRotation);
            _lossyScale = _localScale * p._lossyScale;
        }
        _worldStamp = s;
        return s;
    }

    /// <summary>Takes a fresh stamp and tells the watchers here and below (unless they heard since their last drain).</summary>
    private void Changed(bool reparented = false)
    {
        _stamp = NextStamp();
        if (_watchedBelow == 0)
            return;
        var drains = Volatile.Read(ref s_drains);
        if (!reparented && _toldAt == drains)
            return;
        _toldAt = drains;
        Tell(reparented);
    }

    /// <summary>A watcher's queue was emptied: the next write to any transform tells its watchers again.</summary>
    internal static void WatchersDrained() => Interlocked.Increment(ref s_drains);

    private void Tell(bool reparented)
    {
        if (_watchers is { } w)
        {
            for (var i = 0; i < w.Count; i++)
                w[i].TransformChanged(reparented);
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._watchedBelow > 0)
                c.Tell(reparented);
        }
    }

    internal void AddWatcher(ITransformWatcher w)
    {
        (_watchers ??= new List<ITransformWatcher>(1)).Add(w);
        CountUp(1);
    }

    internal void RemoveWatcher(ITransformWatcher w)
    {
        if (_watchers is not null && _watchers.Remove(w))
            CountUp(-1);
    }

    private void CountUp(int n)
    {
        for (var p = this; p is not null; p = p.parent)
        {
            p._watchedBelow += n;
            p._toldAt = -1; // a new watcher below has not heard yet
        }
    }

    public SceneObject sceneObject { get; }

    /// <summary>True when this transform is <paramref name="ancestor"/> or stands anywhere below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, ancestor))
                return true;
        }
        return false;
    }

    public Transform? parent { get; private set; }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocal
    {
        get
        {
            var s = EnsureWorld();
            if (s != _inverseStamp)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseStamp = s;
            }
            return _worldToLocal;
        }
    }

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return _position;
        }
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _rotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        // One change, told once.
        _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
        _localRotation = Quaternion.Normalize(parent is null ? worldRotation : Quaternion.Inverse(parent.rotation) * worldRotation);
        Changed();
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose stays where it was.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException("a transform cannot become its own descendant");
        }
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var wasActive = sceneObject.ActiveInHierarchy;
        DetachFromParent();
        parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            newParent.CountUp(_watchedBelow);
        }
        if (keepWorldPose)
        {
            _localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            _localRotation = Quaternion.Normalize(newParent is null ? rot : Quaternion.Inverse(newParent.rotation) * rot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        _parentStamp = NextStamp();
        Changed(reparented: true);
        sceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Direct child by name, or a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.sceneObject.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    internal List<Transform> Children => _children;

    internal void DetachFromParent()
    {
        if (parent is null)
            return;
        parent._children.Remove(this);
        parent.CountUp(-_watchedBelow);
        parent = null;
        _stamp = _parentStamp = NextStamp();
    }
}
