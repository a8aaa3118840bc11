using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>From inside a ball, flying out from its centre.</summary>
    Sphere,

    /// <summary>The upper half of the ball (the object's +y side).</summary>
    Hemisphere,

    /// <summary>From a disc of the shape radius, flying up (the object's +y) within the cone angle.</summary>
    Cone,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,

    /// <summary>Particles move with the object.</summary>
    Local,
}

/// <summary>One live particle as the simulation left it; position and velocity in the system's space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public float size;
    public float age;
    public float lifetime;
    public Color color;
}

/// <summary>
/// Simple CPU particles: a burst on <see cref="Play"/>, optionally a steady rate, each particle with a random
/// lifetime, speed and size, its colour running from start to end over its life, pulled by gravity.
/// Simulated late in every frame in game time. The particle store is made once for <see cref="maxParticles"/>;
/// frames after that allocate nothing. Randomness is the system's own, seeded from <see cref="randomSeed"/>
/// (or, when that is 0, from the runtime's seeded random numbers on each Play).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal override bool Drawn => true;

    // ---- Main ----
    /// <summary>Seconds of emission for a system that does not loop.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnEnable;
    public int maxParticles = 200;
    public float startLifetimeMin = 0.6f;
    public float startLifetimeMax = 1.2f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 4f;
    public float startSizeMin = 0.2f;
    public float startSizeMax = 0.5f;
    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float endSizeMultiplier = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Share of the world's gravity that pulls the particles.</summary>
    public float gravityModifier;
    /// <summary>Share of the speed lost per second.</summary>
    public float drag;
    public ParticleSpace simulationSpace = ParticleSpace.World;

    // ---- Emission ----
    public int burstCount = 20;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;

    // ---- Shape ----
    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.1f;
    public float coneAngle = 25f;

    // ---- Look ----
    /// <summary>Its colour multiplies the particle colour.</summary>
    public Material? material;
    public uint randomSeed;

    private Particle[] _particles = [];
    private int _count;
    private float _emitTime;
    private float _emitDebt;
    private uint _random = 1;

    /// <summary>From Play until Stop, or until a system that does not loop has emitted and all its particles died.</summary>
    public bool isPlaying { get; private set; }

    public bool isEmitting { get; private set; }

    public int particleCount => _count;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => isPlaying || _count > 0;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnEnable()
    {
        if (playOnEnable && !isPlaying)
            Play();
    }

    protected override void OnLateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Starts over: a burst now, then the rate over the duration (or for ever when it loops).</summary>
    public void Play()
    {
        _random = randomSeed != 0 ? randomSeed : Rng.NextUInt() | 1u;
        isPlaying = true;
        isEmitting = true;
        _emitTime = 0f;
        _emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles in the air live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        isEmitting = false;
        if (clear)
            Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Adds up to <paramref name="count"/> particles now (fewer when the store is full).</summary>
    public void Emit(int count)
    {
        EnsureStore();
        var t = transform;
        var world = simulationSpace == ParticleSpace.World;
        var toWorld = world ? t.localToWorld : Matrix4x4.Identity;
        var rot = world ? t.rotation : Quaternion.Identity;
        var n = Math.Min(count, _particles.Length - _count);
        for (var i = 0; i < n; i++)
        {
            Shape(out var offset, out var dir);
            var size = Range(startSizeMin, startSizeMax);
            _particles[_count++] = new Particle
            {
                position = Vector3.Transform(offset, toWorld),
                velocity = Vector3.Transform(dir, rot) * Range(startSpeedMin, startSpeedMax),
                startSize = size,
                size = size,
                age = 0f,
                lifetime = MathF.Max(1e-3f, Range(startLifetimeMin, startLifetimeMax)),
                color = startColor,
            };
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (isEmitting)
        {
            _emitTime += dt;
            if (rateOverTime > 0f)
            {
                var active = loop ? dt : MathF.Max(0f, dt - MathF.Max(0f, _emitTime - duration));
                _emitDebt += rateOverTime * active;
                var whole = (int)_emitDebt;
                if (whole > 0)
                {
                    _emitDebt -= whole;
                    Emit(whole);
                }
            }
            if (!loop && _emitTime >= duration)
                isEmitting = false;
        }

        var gravity = Physics.Physics.gravity * gravityModifier;
        if (simulationSpace == ParticleSpace.Local)
            gravity = transform.InverseTransformDirection(gravity);
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap the last one in and look at this slot again.
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            var life = p.age / p.lifetime;
            p.color = Color.Lerp(startColor, endColor, life);
            p.size = p.startSize * Scalar.LerpUnclamped(1f, endSizeMultiplier, life);
        }

        if (!isEmitting && _count == 0)
            isPlaying = false;
    }

    /// <summary>World position of a particle, whichever space it lives in.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>Colour as drawn: the particle's times the material's.</summary>
    public Color DrawColor(in Particle p)
    {
        if (material is null)
            return p.color;
        var m = material.color;
        return new Color(p.color.r * m.r, p.color.g * m.g, p.color.b * m.b, p.color.a * m.a);
    }

    private void EnsureStore()
    {
        var n = Math.Max(0, maxParticles);
        if (_particles.Length == n)
            return;
        var grown = new Particle[n];
        _count = Math.Min(_count, n);
        _particles.AsSpan(0, _count).CopyTo(grown);
        _particles = grown;
    }

    private void Shape(out Vector3 offset, out Vector3 dir)
    {
        if (shape == ParticleShape.Cone)
        {
            // Directions spread evenly over the cap of the cone; starts spread evenly over the disc.
            var angle = Math.Clamp(coneAngle, 0f, 90f) * Angles.Deg2Rad;
            var cos = Scalar.LerpUnclamped(1f, MathF.Cos(angle), Next());
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var phi = Next() * MathF.Tau;
            dir = new Vector3(MathF.Sin(phi) * sin, cos, MathF.Cos(phi) * sin);
            var r = MathF.Sqrt(Next()) * shapeRadius;
            var a = Next() * MathF.Tau;
            offset = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            return;
        }
        var y = 2f * Next() - 1f;
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var turn = Next() * MathF.Tau;
        if (shape == ParticleShape.Hemisphere)
            y = MathF.Abs(y);
        dir = new Vector3(MathF.Sin(turn) * ring, y, MathF.Cos(turn) * ring);
        offset = dir * (shapeRadius * Next());
    }

    private float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform in [0, 1) from the system's own xorshift generator.</summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
