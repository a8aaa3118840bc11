/*
 * Plays the first level without anyone firing, once for ten seconds to watch the enemies set off
 * and once until the result screen appears. Nothing is set up by hand after booting; the tests
 * step frames and search the world for what the scene created. The second test also reads the
 * saved totals.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Battle;

/// <summary>The real battle scene, started the way the executable starts it, run headless.</summary>
public sealed class BattleSceneTests : BootedTest
{
    public BattleSceneTests()
        : base("battle")
    {
    }

    [Fact]
    public void StartsTheBattleAndEnemiesDriveTheirRoads()
    {
        using var log = Log.Capture();
        BootIntoBattle();
        Frames(2);
        Assert.Equal(BattleScene.Name, Scenes.ActiveScene);
        Assert.True(EngineObject.Alive(PlayerManager.I));
        var spawn = Find.All<SpawnPoint>().First(p => p.groupId == "Enemies").Position;
        // Ten seconds at 30 frames each.
        Frames(30 * 10);
        var first = Find.All<Damageable>().First();
        Assert.Equal(BattleTemplates.EnemyTag, first.sceneObject.tag);
        Assert.Equal("MainPath", first.sceneObject.GetComponent<TankScriptFollower>()!.path!.name);
        // Ten seconds in, the first tank has left its spawn point and keeps to the road's height.
        var at = first.transform.position;
        Assert.True(Planar.DistanceXZ(at, spawn) > 20f, $"first tank still near its spawn at {at}");
        Assert.InRange(at.Y - BattleTerrain.Height(at.X, at.Z), -0.5f, 0.8f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void FirstLevelWithoutAGunEndsInDefeatByCaptureAndPaysRewards()
    {
        BootIntoBattle();
        var mission = default(MissionManager);
        // Stops as soon as the result appears and gives up after 12000 frames, 400 s of game time,
        // so a battle that never ends fails the null check below.
        for (var i = 0; i < 30 * 400 && Find.First<BattleResultHUD>() is null; i++)
        {
            Frames(1);
            // The mission is kept from the first frame it can be found in, so its flag can still
            // be read once the loop is over.
            mission ??= Find.First<MissionManager>();
        }
        var result = Find.First<BattleResultHUD>();
        Assert.NotNull(result);
        Assert.False(result!.Win);
        Assert.True(mission!.abortedByCapture);
        Assert.Equal(1, result.MissionNumber);
        Assert.Equal("1", Prefs.GetString("tot_loss"));
        Assert.Equal("1", Prefs.GetString("tot_matches"));
        // The saved level counts from 0 and the mission number on the screen from 1, so 0 here
        // means that the defeat did not move the player on.
        Assert.Equal(0, PlayerManager.I!.LevelIndex);
        Assert.Equal("0", Prefs.GetString("tot_cr")); // nothing was hit, so the battle paid nothing
    }
}
