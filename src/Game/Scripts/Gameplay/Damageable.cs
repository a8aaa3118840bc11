using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Game;

/// <summary>
/// Hit points of a battle unit. Takes every hit as it comes (no sides, armour or de-duplication),
/// tells its listeners, publishes the hit process-wide, and at zero plays the death: events,
/// explosion, a ground ring, a wreck in its place, and the removal of the unit.
/// </summary>
public sealed class Damageable : Behaviour
{
    // ---- Meta ----
    public string tankName = "Unknown";

    // ---- HP ----
    public float maxHP = 1000f;
    public float currentHP;

    // ---- Death / Replace ----
    public Template? destroyedPrefab;
    public bool keepParentOnReplace = true;
    public bool copyLocalScaleOnReplace = true;

    // ---- FX ----
    public Template? deathExplosionFX;
    public Transform? fxAnchor;

    // ---- Shockwave FX on Death ----
    public Template? shockwavePrefab;
    public float shockwaveBaseRadius = 5f;
    public float shockwaveDeathScale = 3f;
    public LayerMask shockwaveGroundMask = -1;
    public float shockwaveGroundRay = 6f;

    // ---- Events ----
    public GameEvent onDamaged = new();
    public GameEvent onDied = new();

    /// <summary>(current, maximum) after every change; code adds and removes itself.</summary>
    public Action<float, float>? OnHealthChanged;

    // Guards the death against a hit raised from inside this unit's own listeners.
    private bool _dead;

    static Damageable() => StaticState.Register(() => OnAnyDamaged = null);

    /// <summary>Every accepted hit on any unit; listeners belong to the process and must remove themselves.</summary>
    public static event Action<DamageInfo>? OnAnyDamaged;

    /// <summary>Alive while it has hit points left.</summary>
    public bool IsAlive => currentHP > 0f;

    protected override void OnCreate()
    {
        // A unit authored with no hit points starts dead and stays out of every count.
        currentHP = MathF.Max(0f, maxHP);
        OnHealthChanged?.Invoke(currentHP, maxHP);
    }

    /// <summary>Applies one hit and returns the hit points it removed (0 on a dead unit).</summary>
    public float ApplyDamage(float dmg, Vector3 point, SceneObject? instigator)
    {
        if (currentHP <= 0f || _dead)
            return 0f;

        // Negative (or not-a-number) damage acts as none.
        var hit = dmg > 0f ? dmg : 0f;
        var old = currentHP;
        var newHP = MathF.Max(0f, old - hit);
        var removed = old - newHP;
        currentHP = newHP;

        onDamaged.Invoke();
        OnHealthChanged?.Invoke(currentHP, maxHP);

        var any = OnAnyDamaged;
        if (any is not null)
        {
            var where = point.LengthSquared() < 1e-10f ? transform.position : point;
            any(new DamageInfo(this, removed, currentHP, where, instigator));
        }

        if (currentHP <= 0f && !_dead)
            Die();
        return removed;
    }

    private void Die()
    {
        _dead = true;
        OnHealthChanged?.Invoke(0f, maxHP);
        onDied.Invoke();

        var p = fxAnchor is not null && Alive(fxAnchor.sceneObject) ? fxAnchor.position : transform.position;

        if (deathExplosionFX is not null)
            deathExplosionFX.Create(p, Quaternion.Identity);

        if (shockwavePrefab is not null)
            SpawnRing(p);

        if (destroyedPrefab is not null)
            SpawnWreck();
        else
            Log.Warn("[" + sceneObject.name + "] destroyedPrefab не задан — объект просто исчезнет.");

        Destroy(sceneObject);
    }

    private void SpawnRing(Vector3 p)
    {
        var rayLength = MathF.Max(0.5f, shockwaveGroundRay);
        var at = p;
        var normal = Vector3.UnitY;
        if (PathOps.GroundRay(p + Vector3.UnitY, rayLength, shockwaveGroundMask, transform, out var hit))
        {
            at = hit.point;
            normal = hit.normal;
        }
        var ring = shockwavePrefab!.Create(at, Quaternion.Identity);
        var scaleMul = MathF.Max(1f, shockwaveDeathScale);
        if (ring.GetComponent<ShockwaveRingFX>() is { } fx)
            fx.Play(MathF.Max(0.01f, shockwaveBaseRadius * scaleMul), normal);
        else
            ring.transform.localScale *= scaleMul;
    }

    private void SpawnWreck()
    {
        var t = transform;
        var parent = keepParentOnReplace ? t.parent : null;
        var wreck = destroyedPrefab!.Create(t.position, t.rotation, parent);
        if (copyLocalScaleOnReplace)
            wreck.transform.localScale = t.localScale;

        // A wreck never takes damage or counts as a unit; it also refuses hits until it is gone.
        var found = new List<Damageable>();
        wreck.GetComponentsInChildren(found, includeInactive: true);
        foreach (var d in found)
        {
            d._dead = true;
            d.currentHP = 0f;
            Destroy(d);
        }

        var wreckLayer = Layers.NameToLayer(GameLayers.Wreck);
        if (wreckLayer >= 0)
            SetLayerRecursively(wreck.transform, wreckLayer);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        for (var i = 0; i < t.childCount; i++)
            SetLayerRecursively(t.GetChild(i), layer);
    }
}
