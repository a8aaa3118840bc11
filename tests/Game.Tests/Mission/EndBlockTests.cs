/*
 * Covers what happens when a battle ends: rewards, lifetime totals, the stored level and the
 * result panel. Each test builds a campaign with Levels, lets the mission run until a unit appears
 * or the base falls, and then waits for the outcome. Victories come from killing the spawned unit,
 * defeats from leaving it in the base or from a base that needs no points. The main theory also
 * fixes the order at the end: totals are stored first, then the completion event is raised, then
 * the level advances.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

public class EndBlockTests : MissionTest
{
    private readonly ArtilleryGunConfig _tank = Tank("t3", tier: 3, name: "Tank Three");

    private CampaignConfig Levels(int count, int waves = 1, float interWaveDelay = 0f)
    {
        var c = new CampaignConfig();
        for (var i = 0; i < count; i++)
        {
            // A wave holds one 100 HP unit named after its level index, so the spawned unit's name
            // tells which level was actually played.
            var level = Level(0f, interWaveDelay);
            for (var w = 0; w < waves; w++)
                level.waves.Add(Wave(0f, Entry(Unit("L" + i, hp: 100f))));
            c.levels.Add(level);
        }
        return c;
    }

    /// <summary>
    /// Ten levels have indices 0 to 9. A stored 12 plays level 9, yet the panel shows 13 and the
    /// profile keeps 12; a victory only brings the mission's own index down to 9. Winning the last
    /// level does not move past it.
    /// </summary>
    [Theory]
    // stored level, win, stored after, levelIndex after, mission shown, xp, cr
    [InlineData(0, true, 1, 1, 1, 683, 337)]
    [InlineData(9, true, 9, 9, 10, 683, 299)]
    [InlineData(12, true, 12, 9, 13, 683, 286)]
    [InlineData(3, false, 3, 3, 4, 185, 614)]
    [InlineData(12, false, 12, 12, 13, 185, 625)]
    public void The_battle_pays_on_both_outcomes_and_advances_the_level_only_on_a_victory(
        int stored, bool win, int storedAfter, int levelAfter, int missionShown, int xp, int cr)
    {
        // The profile and its stored level must exist before the mission runs, because the mission
        // picks the level from them.
        var pm = SpawnProfile(Catalogue(_tank), "t3");
        pm.SetLevelIndex(stored, true);
        var center = Base();
        Point("Enemies", Vector3.Zero);
        var completed = 0;
        // For a defeat the maximum drops to 10 points, which the motionless unit at the centre
        // gathers in about a second. For a victory 100 points leave time to kill it first.
        var m = Mission(Levels(10), center, w => w.pointsMax = win ? 100f : 10f);
        m.onMissionCompleted.AddListener(() =>
        {
            // Raised after the totals are stored and before the level moves on.
            Assert.Equal("1", Store.GetString("tot_matches"));
            Assert.Equal(stored, PlayerManager.I!.LevelIndex);
            // Counting the calls proves the listener ran; otherwise its checks could be skipped
            // unnoticed.
            completed++;
        });
        RunUntil(() => Spawned.Count == 1, 5f);
        var unit = Spawned[0].Unit;
        Assert.Equal("L" + Math.Min(stored, 9), unit.name);

        if (win)
        {
            Kill(unit);
        }
        else
        {
            // Half of the 100 HP is removed, so the damage counts but the unit survives and goes
            // on capturing.
            unit.GetComponent<Damageable>()!.ApplyDamage(50f, Vector3.Zero, null);
            for (var i = 0; i < 5; i++)
                m.RecordDirectHit();
        }
        RunUntil(() => Panel() is not null, 30f);

        var panel = Panel()!;
        Assert.Equal((win, xp, cr, missionShown), (panel.Win, panel.Xp, panel.Cr, panel.MissionNumber));
        Assert.Same(_tank, panel.Tank);
        Assert.Equal(xp, pm.TankXpBalance("t3"));
        Assert.Equal(cr, pm.CreditsBalance);
        Assert.Equal(storedAfter, pm.LevelIndex);
        Assert.Equal(levelAfter, m.levelIndex);
        Assert.Equal(win ? 1 : 0, completed);
        Assert.Equal(win ? "1" : "0", Store.GetString("tot_wins"));
        Assert.Equal(win ? "0" : "1", Store.GetString("tot_loss"));
        Assert.Equal(xp.ToString(System.Globalization.CultureInfo.InvariantCulture), Store.GetString("tot_xp"));
        Assert.Equal(cr.ToString(System.Globalization.CultureInfo.InvariantCulture), Store.GetString("tot_cr"));
        Assert.False(m.missionActive);
        Assert.Single(Find.All<BattleResultHUD>());
        // The panel's canvas is raised above the rest of the interface and draws last.
        var canvas = panel.sceneObject.GetComponent<Artillery.Engine.UI.Canvas>()!;
        Assert.Equal((true, 5000), (canvas.overrideSorting, canvas.sortingOrder));
        Assert.Same(canvas, World.Current.Service<Artillery.Engine.UI.CanvasRegistry>().DrawList[^1]);
    }

    [Fact]
    public void Without_a_profile_the_battle_pays_nothing_but_still_counts_and_shows_the_panel()
    {
        // No profile is spawned in this test, so there is nothing to receive rewards or hold a
        // level. The mission's index stays 0 after the win although two more levels follow.
        Point("Enemies", Vector3.Zero);
        using var log = Log.Capture();
        var m = Mission(Levels(3), Base());
        RunUntil(() => Spawned.Count == 1, 5f);
        Kill(Spawned[0].Unit);
        RunUntil(() => Panel() is not null, 5f);

        Assert.True(log.Contains(LogLevel.Warning, "[Mission] PlayerManager.I == null — награды НЕ выданы"));
        // Tier 1 stands in for the missing tank.
        Assert.Equal((true, 583, 670, 1), (Panel()!.Win, Panel()!.Xp, Panel()!.Cr, Panel()!.MissionNumber));
        Assert.Null(Panel()!.Tank);
        Assert.Equal("1", Store.GetString("tot_matches"));
        Assert.Equal(0, m.levelIndex);
    }

    [Fact]
    public void Without_a_result_template_the_battle_ends_with_a_warning()
    {
        Point("Enemies", Vector3.Zero);
        using var log = Log.Capture();
        var m = Mission(Levels(1), Base(), w => w.resultPrefab = null);
        RunUntil(() => Spawned.Count == 1, 5f);
        Kill(Spawned[0].Unit);
        // With no panel to wait for, the test polls the mission's own victory flag. The win must
        // still reach the stored totals.
        RunUntil(() => m.Won, 5f);

        Assert.True(log.Contains(LogLevel.Warning, "[Mission] resultPrefab не назначен — панель результата не показана"));
        Assert.Null(Panel());
        Assert.Equal("1", Store.GetString("tot_wins"));
    }

    [Fact]
    public void A_capture_during_the_wave_delay_ends_the_battle_when_the_delay_is_over()
    {
        Point("Enemies", Vector3.Zero);
        var defeated = 0;
        var m = Mission(Levels(1, waves: 2, interWaveDelay: 40f), Base(), w => w.pointsMax = 10f);
        m.onMissionDefeatedByCapture.AddListener(() => defeated++);
        // The first unit needs about a second for the 10 points, so the base falls early in the 40
        // s wave delay. The defeat event comes at once, while the panel follows only when the wait
        // ends, some 39 s later.
        RunUntil(() => defeated == 1, 5f);
        var fellAt = Time.time;
        Frames(60, Dt);
        Assert.Null(Panel()); // the routine is still in its timed wait

        RunUntil(() => Panel() is not null, 45f);
        Assert.InRange(Time.time - fellAt, 30f, 41f);
        Assert.False(Panel()!.Win);
        Assert.Single(Spawned); // no unit of the next wave
        Assert.True(m.abortedByCapture);
        Assert.Equal(1, defeated);
    }

    [Fact]
    public void A_base_that_needs_no_points_falls_in_the_frame_the_mission_starts()
    {
        Point("Enemies", Vector3.Zero);
        // Any value below zero means not started. RunUntil stops right after the frame that raises
        // the event, so the checks below see that frame's result with nothing stepped in between.
        var startedFrame = -1L;
        var m = Mission(Levels(1), Base(), w => w.pointsMax = 0f);
        var progress = new List<float>();
        m.onBaseCaptureProgress.AddListener(progress.Add);
        m.onMissionStarted.AddListener(() => startedFrame = Time.frameCount);
        RunUntil(() => startedFrame >= 0, 5f);

        Assert.False(Panel()!.Win);
        Assert.Empty(Spawned);
        // With a maximum of zero a plain division of points by maximum would be 0/0, NaN; the
        // reported progress must be 0.
        Assert.Equal(0f, progress[^1]);
    }
}
