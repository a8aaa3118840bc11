using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>One accepted hit, as published on <see cref="Damageable.OnAnyDamaged"/>.</summary>
public struct DamageInfo
{
    /// <summary>The unit that was hit.</summary>
    public Damageable target;

    /// <summary>Hit points actually removed: never negative, 0 for a hit of no effect.</summary>
    public float amount;

    /// <summary>The unit's hit points after the hit, read after its own listeners ran.</summary>
    public float newHP;

    /// <summary>Where the hit landed; the unit's position when the caller gave none.</summary>
    public Vector3 point;

    /// <summary>The cause the caller named (a shell's object), if any.</summary>
    public SceneObject? instigator;

    public DamageInfo(Damageable target, float amount, float newHP, Vector3 point, SceneObject? instigator)
    {
        this.target = target;
        this.amount = amount;
        this.newHP = newHP;
        this.point = point;
        this.instigator = instigator;
    }
}
