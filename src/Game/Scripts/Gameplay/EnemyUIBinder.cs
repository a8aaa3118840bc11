using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>Sits on an enemy unit and gives it its health bar: creates the bar as a child and hands it the unit.</summary>
public sealed class EnemyUIBinder : Behaviour
{
    /// <summary>The health bar, a world-space canvas.</summary>
    public Template? hpBarPrefab;

    /// <summary>Where the bar floats above the unit, on world axes.</summary>
    public Vector3 barOffset = new(0f, 3.2f, 0f);

    private Damageable? dmg;

    protected override void OnCreate() =>
        dmg = sceneObject.GetComponentInParent<Damageable>() ?? sceneObject.GetComponent<Damageable>();

    protected override void OnStart()
    {
        if (hpBarPrefab is null || !Alive(dmg))
            return;
        var bar = hpBarPrefab.Create(transform);
        bar.name = "HPBar";
        bar.transform.localPosition = Vector3.Zero;
        if (bar.GetComponentInChildren<EnemyHPBar>(includeInactive: true) is { } hp)
            hp.target = dmg;
        if (bar.GetComponentInChildren<BillboardUI>(includeInactive: true) is { } billboard)
            billboard.worldOffset = barOffset;
    }
}
