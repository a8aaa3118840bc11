/*
 * Checks that leaving the result panel carries the right mission index through the profile into
 * the next battle. The battle is registered as a factory, so loading it a second time builds a new
 * mission that reads its index from the profile; the hub is an empty scene.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Game.Tests.Mission;

namespace Artillery.Game.Tests.Interface;

public class ContinueTests : MissionTest
{
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void Continue_leads_to_the_hub_with_the_next_mission_after_a_victory_and_the_same_after_a_defeat(bool win, int levelAfter)
    {
        var pm = SpawnProfile(Catalogue(Tank("t1")), "t1");
        // Has to precede the load, since the mission takes its level from here. Five levels keep
        // index 3 valid after the victory.
        pm.SetLevelIndex(2, true);
        var levels = Enumerable.Range(0, 5).Select(_ => Level(0f, 0f, Wave(0f, Entry(Unit(hp: 100f))))).ToArray();
        var campaign = Campaign(levels);
        Scenes.Register(BattleScene.Name, () =>
        {
            Point("Enemies", Vector3.Zero);
            Mission(campaign, Base(), w => w.pointsMax = 1f);
        });
        Scenes.LoadNow(BattleScene.Name);
        RunUntil(() => Spawned.Count == 1, 5f);
        if (win)
            Kill(Spawned[0].Unit);
        RunUntil(() => Panel() is not null, 30f);
        var panel = Panel()!;
        Assert.Equal(win, panel.Win);

        Scenes.Register(HubScene.Name, () => { });
        panel.sceneObject.GetComponent<ResultPanelControls>()!.Continue();
        Frames(2, Dt);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
        Assert.Equal(levelAfter, pm.LevelIndex);
        Scenes.LoadNow(BattleScene.Name);
        Frames(2, Dt);
        var next = Find.First<MissionManager>()!;
        Assert.False(EngineObject.Alive(panel));
        Assert.Equal(levelAfter, next.levelIndex);
        // Loading the battle again must not advance the index a second time.
        Assert.Equal(levelAfter, pm.LevelIndex);
    }
}
