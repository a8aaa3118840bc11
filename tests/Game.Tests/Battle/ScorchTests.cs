/*
 * Bursts a shell explosion 2.5 m above flat ground and follows the Scorch it leaves through three
 * moments: at 5.5 s the burst is gone and the patch still opaque, at 7.5 s it is partly faded, at
 * 9.5 s it is gone.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

public sealed class ScorchTests : BattleTest
{
    [Fact]
    public void A_shell_burst_leaves_a_patch_on_the_ground_that_outlasts_the_smoke_then_fades_away()
    {
        var terrain = new SceneObject("Terrain");
        terrain.transform.position = new Vector3(-20f, 0f, -20f);
        // 21 samples at 2 m span 40 m, so the offset of −20 centres the ground on the origin.
        var field = new HeightField(21, 21, 2f);
        field.SetHeights(Enumerable.Repeat(3f, 21 * 21).ToArray());
        terrain.AddComponent<TerrainCollider>().field = field;
        // Registration has to come before Templates.Get looks up the explosion.
        GunKit.RegisterTemplates();
        BattleTemplates.RegisterAll();
        // A burst on a unit, above the ground.
        var burst = Templates.Get(GunKit.ShellExplosion)!.Create(new Vector3(4f, 5.5f, -2f), Quaternion.Identity);

        var scorch = Find.First<Scorch>()!;
        var patch = scorch.GetComponent<MeshRenderer>()!;
        Assert.Equal(3f, scorch.transform.position.Y, 0.2f);
        Assert.Equal(new Vector2(4f, -2f), new Vector2(scorch.transform.position.X, scorch.transform.position.Z));

        Frames((int)(5.5f * 60));
        Assert.False(EngineObject.Alive(burst));
        Assert.True(EngineObject.Alive(scorch));
        Assert.Equal(1f, patch.DrawColor.a, 3);

        Frames((int)(2f * 60));
        Assert.InRange(patch.DrawColor.a, 0.1f, 0.9f);

        Frames((int)(2f * 60));
        Assert.False(EngineObject.Alive(scorch));
    }
}
