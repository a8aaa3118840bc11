/*
 * Plays one battle of the loaded campaign for each stored level index, with nothing defending the
 * base. The profile and unit templates come first, then the campaign built from them, the base and
 * spawn points, and last the mission that uses them all. Frames then run until the result panel
 * appears, and the panel, mission, profile and stored totals must agree on a single loss.
 */
using System.Globalization;
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

/// <summary>A shipped level played headless by units that drive straight into an undefended base.</summary>
public class WholeLevelTests : MissionTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void An_undefended_base_falls_and_the_battle_is_counted(int storedLevel)
    {
        var pm = SpawnProfile(Catalogue(Tank("t1", tier: 1)), "t1");
        pm.SetLevelIndex(storedLevel, true);
        var speeds = new Dictionary<string, float> { ["LightTank"] = 6f, ["MediumTank"] = 5f, ["HeavyTank"] = 4f, ["Car"] = 12f };
        var templates = speeds.ToDictionary(kv => kv.Key, kv => Unit(kv.Key, hp: 500f, speed: kv.Value, target: Vector3.Zero));
        var campaign = CampaignLoader.Load(n => templates.GetValueOrDefault(n));
        var center = Base();
        Point("Enemies", new Vector3(0, 0, 80));
        Point("Enemies", new Vector3(8, 0, 80));
        Point("North", new Vector3(-70, 0, 40));
        Point("East", new Vector3(80, 0, -10));
        var fell = 0;
        var m = Mission(campaign, center);
        m.onMissionDefeatedByCapture.AddListener(() => fell++);

        RunUntil(() => Panel() is not null, 600f);

        Assert.Equal(1, fell);
        Assert.False(Panel()!.Win);
        Assert.Equal(storedLevel + 1, Panel()!.MissionNumber);
        // The played level is clamped to the campaign while the panel and profile keep the stored
        // index. With ten levels, a stored 17 would play index 9, show mission 18 and stay 17 in
        // the profile.
        Assert.Equal(Math.Min(storedLevel, campaign.levels.Count - 1), m.levelIndex);
        Assert.NotEmpty(Spawned);
        Assert.Equal(m.live.Count, Spawned.Count);
        Assert.Equal(1f, m.hud!.BaseCap01);
        Assert.Equal(storedLevel, pm.LevelIndex);
        var invariant = CultureInfo.InvariantCulture;
        Assert.Equal(("1", "0", "1"), (Store.GetString("tot_loss"), Store.GetString("tot_wins"), Store.GetString("tot_matches")));
        Assert.Equal(Panel()!.Cr.ToString(invariant), Store.GetString("tot_cr"));
        Assert.Equal(pm.CreditsBalance.ToString(invariant), Store.GetString("tot_cr"));
    }
}
