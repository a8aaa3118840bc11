using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children) a simulated body: gravity, forces, drag and
/// spin at the fixed step, and contacts with static surfaces (terrain, and colliders with no body or a
/// kinematic one) so wrecks and debris land and come to rest. Bodies do not collide with each other.
/// Box colliders touch the ground with their corners, spheres and capsules with their rounded ends.
/// A kinematic body is moved by code only.
/// </summary>
public sealed partial class Rigidbody : Behaviour
{
    private const float TouchGap = 0.02f;
    private const float MaxAngularSpeed = 50f;
    private const float RestSpeed = 0.15f;
    private const float RestTime = 0.4f;

    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>When off, the body has no contacts and falls through everything.</summary>
    public bool detectCollisions = true;

    public Vector3 velocity;

    /// <summary>World-space spin in radians per second.</summary>
    public Vector3 angularVelocity;

    internal PhysicsScene? scene;

    private readonly List<Collider> _own = new();
    private int _ownVersion = -1;
    private int _ownBodyVersion = -1;
    private bool _shapeValid;
    private int _shapeSettings = -1;
    private Vector3 _com;
    private bool _comSet;
    private Vector3 _inertiaPerMass = new(0.1f);
    private float _reach = 0.5f;

    private Vector3 _force;
    private Vector3 _acceleration;
    private Vector3 _torque;
    private Vector3 _angularAcceleration;

    private bool _warnedMass;
    private bool _sleeping;
    private float _restTimer;
    private Vector3 _sleepPosition;
    private Quaternion _sleepRotation;

    // Pose of the step being solved.
    private Quaternion _rot;
    private float _invMass;
    private Matrix4x4 _invInertiaWorld;

    /// <summary>Goes up whenever a body comes or goes, so colliders look up their body again.</summary>
    // Interlocked: bodies of worlds in other threads (tests side by side) bump it too.
    private static int _version;

    internal static int Version => Volatile.Read(ref _version);

    /// <summary>Local point the body turns about; by default the centre of its colliders' bounds, or the origin without colliders.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (!_comSet)
                EnsureShape();
            return _com;
        }
        set
        {
            _com = value;
            _comSet = true;
        }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    /// <summary>Diagonal inertia in the body's own axes, from the box around its colliders.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            EnsureShape();
            return _inertiaPerMass * SafeMass;
        }
    }

    private float SafeMass => mass > 1e-4f && float.IsFinite(mass) ? mass : 1e-4f;

    /// <summary>Goes back to the centre of mass worked out from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _comSet = false;
        _shapeValid = false;
    }

    public bool IsSleeping() => _sleeping;

    public void WakeUp()
    {
        _sleeping = false;
        _restTimer = 0f;
    }

    public void Sleep()
    {
        _sleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        _sleepPosition = transform.position;
        _sleepRotation = transform.rotation;
        ClearForces();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
            return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / SafeMass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
            return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                break;
            case ForceMode.Acceleration:
                _angularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                angularVelocity += ApplyInverseInertiaNow(torque);
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
    }

    /// <summary>A force at a world point: the push, plus the spin it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes away from a point <paramref name="upwardsModifier"/> below it,
    /// towards the centre of mass, applied at the body's point nearest the blast. The strength falls linearly from full at the
    /// blast to nothing at <paramref name="explosionRadius"/> (measured to that nearest point); a body further away gets nothing;
    /// a radius of 0 means no fall-off.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(explosionForce) || !IsFinite(explosionPosition))
            return;
        var com = worldCenterOfMass;
        var nearest = com;
        var best = Vector3.DistanceSquared(com, explosionPosition);
        if (scene is not null)
        {
            GatherColliders();
            for (var i = 0; i < _own.Count; i++)
            {
                var p = _own[i].ClosestPoint(explosionPosition);
                var d2 = Vector3.DistanceSquared(p, explosionPosition);
                if (i == 0 || d2 < best)
                {
                    best = d2;
                    nearest = p;
                }
            }
        }
        var distance = MathF.Sqrt(best);
        var scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
                return;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        var len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * scale), nearest, mode);
    }

    protected override void OnEnable()
    {
        Interlocked.Increment(ref _version);
        PhysicsScene.Current.Add(this);
        WakeUp();
    }

    protected override void OnDisable()
    {
        Interlocked.Increment(ref _version);
        scene?.Remove(this);
    }

    protected override void OnDestroy()
    {
        Interlocked.Increment(ref _version);
        scene?.Remove(this);
    }

    // ---------- simulation ----------

    internal void FixedStep(float dt, long phase)
    {
        GatherColliders();
        if (_sleeping && !StaysAsleep(phase))
            WakeUp();
        if (_sleeping)
            return;

        if (!(mass > 0f) && !_warnedMass)
        {
            Log.Warn($"{name}: rigidbody mass {mass} is not positive; simulating it as {SafeMass}");
            _warnedMass = true;
        }
        var t = transform;
        _rot = t.rotation;
        _invMass = 1f / SafeMass;
        EnsureShape();
        var r = Matrix4x4.CreateFromQuaternion(_rot);
        var inv = Vector3.One / (_inertiaPerMass * SafeMass);
        _invInertiaWorld = Matrix4x4.Transpose(r) * Matrix4x4.CreateScale(inv) * r;

        velocity += (_force * _invMass + _acceleration) * dt;
        if (useGravity)
            velocity += (scene?.Settings.gravity ?? Physics.gravity) * dt;
        angularVelocity += (InvInertia(_torque) + _angularAcceleration) * dt;
        ClearForces();
        velocity *= 1f / (1f + MathF.Max(0f, drag) * dt);
        angularVelocity *= 1f / (1f + MathF.Max(0f, angularDrag) * dt);
        var spin = angularVelocity.Length();
        if (spin > MaxAngularSpeed)
            angularVelocity *= MaxAngularSpeed / spin;
        if (!IsFinite(velocity) || !IsFinite(angularVelocity))
        {
            Log.Warn($"{name}: rigidbody velocity became invalid; stopped it");
            velocity = angularVelocity = Vector3.Zero;
        }

        var com = t.TransformPoint(centerOfMass);
        var touching = false;
        if (detectCollisions && _own.Count > 0)
        {
            var margin = (velocity.Length() + angularVelocity.Length() * _reach) * dt + TouchGap;
            BuildContacts(margin);
            touching = Solve(com, dt);
        }

        // Move the centre of mass and turn about it.
        var w = angularVelocity;
        var angle = w.Length() * dt;
        var dq = angle > 1e-9f ? Quaternion.CreateFromAxisAngle(w / w.Length(), angle) : Quaternion.Identity;
        var pos = t.position;
        var newCom = com + velocity * dt;
        t.SetPositionAndRotation(newCom + Vector3.Transform(pos - com, dq), Quaternion.Normalize(dq * _rot));

        if (touching && velocity.LengthSquared() < RestSpeed * RestSpeed && angularVelocity.LengthSquared() < RestSpeed * RestSpeed)
        {
            _restTimer += dt;
            if (_restTimer >= RestTime)
                Sleep();
        }
        else
            _restTimer = 0f;
    }

    /// <summary>A sleeping body wakes when it is pushed, moved by code, or (checked now and then) loses its support.</summary>
    private bool StaysAsleep(long phase)
    {
        if (velocity != Vector3.Zero || angularVelocity != Vector3.Zero || _force != Vector3.Zero || _acceleration != Vector3.Zero
            || _torque != Vector3.Zero || _angularAcceleration != Vector3.Zero)
            return false;
        var t = transform;
        if (t.position != _sleepPosition || t.rotation != _sleepRotation)
            return false;
        if (phase % 10 != 0 || !detectCollisions || _own.Count == 0)
            return true;
        BuildContacts(TouchGap * 2f);
        for (var i = 0; i < _contactCount; i++)
        {
            if (_contacts[i].gap <= TouchGap * 2f)
                return true;
        }
        return false;
    }

    private void ClearForces()
    {
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
    }

    private void GatherColliders()
    {
        if (scene is null || (_ownVersion == scene.ColliderVersion && _ownBodyVersion == Version))
            return;
        _own.Clear();
        var all = scene.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isTrigger && c.Body == this)
                _own.Add(c);
        }
        _ownVersion = scene.ColliderVersion;
        _ownBodyVersion = Version;
        _shapeValid = false;
    }

    /// <summary>Works out inertia (and the default centre of mass) from the box around the colliders, in the body's own axes.</summary>
    private void EnsureShape()
    {
        GatherColliders();
        var settings = 0;
        foreach (var c in _own)
        {
            scene?.Sync(c);
            settings += c.settingsVersion;
        }
        if (_shapeValid && settings == _shapeSettings)
            return;
        _shapeValid = true;
        _shapeSettings = settings;
        var t = transform;
        var pos = t.position;
        var inv = Quaternion.Inverse(t.rotation);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in _own)
        {
            switch (c.Kind)
            {
                case ShapeKind.Box:
                    var bc = Vector3.Transform(c.wCenter - pos, inv);
                    var half = Vector3.Abs(Vector3.Transform(c.wAxisX, inv)) * c.wExtents.X
                        + Vector3.Abs(Vector3.Transform(c.wAxisY, inv)) * c.wExtents.Y
                        + Vector3.Abs(Vector3.Transform(c.wAxisZ, inv)) * c.wExtents.Z;
                    min = Vector3.Min(min, bc - half);
                    max = Vector3.Max(max, bc + half);
                    break;
                case ShapeKind.Sphere:
                    var sc = Vector3.Transform(c.wCenter - pos, inv);
                    min = Vector3.Min(min, sc - new Vector3(c.wRadius));
                    max = Vector3.Max(max, sc + new Vector3(c.wRadius));
                    break;
                case ShapeKind.Capsule:
                    var a = Vector3.Transform(c.wA - pos, inv);
                    var b = Vector3.Transform(c.wB - pos, inv);
                    min = Vector3.Min(min, Vector3.Min(a, b) - new Vector3(c.wRadius));
                    max = Vector3.Max(max, Vector3.Max(a, b) + new Vector3(c.wRadius));
                    break;
            }
        }
        if (!(min.X <= max.X))
        {
            _inertiaPerMass = new Vector3(0.1f);
            _reach = 0.5f;
            if (!_comSet)
                _com = Vector3.Zero;
            return;
        }
        var s = max - min;
        var s2 = s * s;
        _inertiaPerMass = Vector3.Max(new Vector3(s2.Y + s2.Z, s2.X + s2.Z, s2.X + s2.Y) / 12f, new Vector3(1e-4f));
        _reach = MathF.Max(0.05f, s.Length() * 0.5f);
        if (!_comSet)
            _com = t.InverseTransformPoint(pos + Vector3.Transform((min + max) * 0.5f, t.rotation));
    }

    /// <summary>World inverse inertia of the step being solved (R·D·Rᵀ, as a row-vector matrix).</summary>
    private Vector3 InvInertia(Vector3 v) => Vector3.TransformNormal(v, _invInertiaWorld);

    private Vector3 ApplyInverseInertiaNow(Vector3 v)
    {
        EnsureShape();
        var rot = transform.rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(rot)) / (_inertiaPerMass * SafeMass);
        return Vector3.Transform(local, rot);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
