using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

/// <summary>What a unit looks like has to match what shells hit: its drawn body and its collider agree.</summary>
public sealed class UnitModelTests : BattleTest
{
    public UnitModelTests()
    {
        GameLayers.Define();
        BattleTemplates.RegisterAll();
    }

    public static TheoryData<string, string> Units => new()
    {
        // template, the part that carries the body
        { BattleTemplates.LightTank, "Hull" },
        { BattleTemplates.MediumTank, "Hull" },
        { BattleTemplates.HeavyTank, "Hull" },
        { BattleTemplates.Car, "Body" },
        { BattleTemplates.LightTank + "Wreck", "Hull" },
        { BattleTemplates.Car + "Wreck", "Body" },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void The_drawn_body_fills_the_collider_and_stays_inside_it(string template, string part)
    {
        var unit = Templates.Get(template)!.Create(new Vector3(5f, 0f, -3f), Quaternion.Identity);
        var box = unit.GetComponent<BoxCollider>()!;
        var hit = box.bounds;
        var body = unit.transform.Find(part)!.sceneObject.GetComponent<MeshRenderer>()!.bounds;
        // Across and along, the drawn body covers the collider to within a fifth of a metre on each side...
        Assert.InRange(body.min.X, hit.min.X - 0.2f, hit.min.X + 0.2f);
        Assert.InRange(body.max.X, hit.max.X - 0.2f, hit.max.X + 0.2f);
        Assert.InRange(body.min.Z, hit.min.Z - 0.2f, hit.min.Z + 0.25f);
        Assert.InRange(body.max.Z, hit.max.Z - 0.25f, hit.max.Z + 0.2f);
        // ...and nothing of it floats above the collider's top.
        Assert.True(body.max.Y <= hit.max.Y + 0.2f, $"{template}: drawn to {body.max.Y}, hit up to {hit.max.Y}");
    }

    [Theory]
    [InlineData(BattleTemplates.LightTank)]
    [InlineData(BattleTemplates.MediumTank)]
    [InlineData(BattleTemplates.HeavyTank)]
    public void A_tank_dies_from_its_turret_which_sits_on_the_hull(string template)
    {
        var unit = Templates.Get(template)!.Create(Vector3.Zero, Quaternion.Identity);
        var turret = unit.transform.Find("Turret")!;
        Assert.Same(turret, unit.GetComponent<Damageable>()!.fxAnchor);
        var hull = unit.transform.Find("Hull")!.sceneObject.GetComponent<MeshRenderer>()!.bounds;
        var drawn = turret.sceneObject.GetComponent<MeshRenderer>()!.bounds;
        Assert.InRange(drawn.min.Y, hull.max.Y - 0.2f, hull.max.Y + 0.1f);
    }
}
