/*
 * Estimates a vehicle's speed from how far its transform moved since the last frame and eases the
 * engine loop's pitch and volume towards values for that speed. OnCreate prepares the source and
 * subscribes to the Damageable found on the object or its parents. Its health event sets _dead,
 * after which OnUpdate only lowers the volume. OnDestroy drops the subscription.
 */
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Game;

namespace Qel;

/// <summary>A vehicle's engine loop: pitch and volume follow its speed; after the unit's death it fades out.</summary>
public sealed class EngineAudio : Behaviour
{
    private const float DeathFadePerSecond = 0.8f;

    // Клип
    public AudioClip? ДвигЛуп;

    // Тюнинг
    public float refSpeed = 10f;
    public float minPitch = 0.8f;
    public float maxPitch = 1.6f;
    public float baseVolume = 0.35f;
    public float smooth = 6f;

    // 3D
    public float maxDistance = 60f;

    private AudioSource? _src;
    private System.Numerics.Vector3 _lastPos;
    private bool _dead;
    private Damageable? _hp;

    protected override void OnCreate()
    {
        var s = SourceKit.Source(this);
        _src = s;
        s.loop = true;
        s.playOnAwake = false;
        SourceKit.Positional(s, 3f, maxDistance);
        if (ДвигЛуп is not null && ДвигЛуп != s.clip)
            s.clip = ДвигЛуп;
        _hp = sceneObject.GetComponentInParent<Damageable>();
        if (_hp is not null)
            _hp.OnHealthChanged += OnHpChanged;
        // Seeds the position so that the first speed is not measured from the world origin.
        _lastPos = transform.position;
    }

    private void OnHpChanged(float cur, float max)
    {
        if (cur <= 0f)
            _dead = true;
    }

    protected override void OnUpdate()
    {
        if (!Alive(_src))
            return;
        var s = _src!;
        var step = Time.deltaTime;
        if (_dead)
        {
            if (s.isPlaying)
                s.volume = SourceKit.Slew(s.volume, 0f, DeathFadePerSecond * step);
            return;
        }
        if (!s.isPlaying && s.clip is not null)
            s.Play();
        var pos = transform.position;
        // The floor on the step avoids a division by zero when no time has passed.
        var speed = System.Numerics.Vector3.Distance(pos, _lastPos) / MathF.Max(step, 1e-4f);
        _lastPos = pos;
        var k = Scalar.Clamp01(speed / MathF.Max(refSpeed, 0.01f));
        var a = Scalar.Clamp01(step * smooth);
        // Moves a fraction of the remaining gap. At half of refSpeed k is 0.5, so the default
        // targets are pitch 0.8 + 0.5 * 0.8 = 1.2 and volume 0.35 * 0.675, about 0.24.
        s.pitch += (minPitch + k * (maxPitch - minPitch) - s.pitch) * a;
        s.volume += (baseVolume * (0.35f + 0.65f * k) - s.volume) * a;
    }

    protected override void OnDestroy()
    {
        if (Alive(_hp))
            _hp!.OnHealthChanged -= OnHpChanged;
    }
}
