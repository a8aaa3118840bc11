/*
 * Checks that the saves made at a battle's end reach the disk together, and that unreadable totals
 * are kept as copies. Prefs writes through a FileStore in a temporary folder, and the tests open a
 * second FileStore on the same path to see what a restart would find. Writes count as saved only
 * once the frame has ended, so a test must finish a frame before it expects them on disk.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Mission;

/// <summary>What the data folder holds when the game is killed while a battle's end is being saved.</summary>
public sealed class BattleSaveTests : MissionTest, IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs cannot read each other's
    /// saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "artillery-battle-save-" + Guid.NewGuid().ToString("N"));

    public BattleSaveTests() => Prefs.Store = new FileStore(PrefsPath);

    private string PrefsPath => Path.Combine(_dir, GameStartup.PrefsFileName);

    /// <summary>
    /// Static state is reset before the folder is deleted. The folder is looked for first because
    /// deleting a missing one throws.
    /// </summary>
    public void Dispose()
    {
        StaticState.ResetAll();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>What a restarted game would read: the experience, the credits and the matches played.</summary>
    private string OnDisk()
    {
        var disk = new FileStore(PrefsPath);
        var json = disk.GetString("pm.save.v2");
        // These matches depend on the exact key order and spacing of the saved JSON. Any text
        // without the zero form is reported as "xp" or "credits", so a change of format would look
        // like a saved reward.
        var xp = json.Contains("\"tankId\":\"t3\",\"unlocked\":true,\"owned\":true,\"xp\":{\"earned\":0,", StringComparison.Ordinal) ? "no xp" : "xp";
        var credits = json.Contains("\"credits\":{\"earned\":0,", StringComparison.Ordinal) ? "no credits" : "credits";
        return $"{xp}, {credits}, matches {disk.GetString("tot_matches", "0")}";
    }

    [Fact]
    public void A_kill_between_the_saves_of_a_battles_end_finds_none_of_them_and_after_the_frame_all()
    {
        var pm = SpawnProfile(Catalogue(Tank("t3", tier: 3)), "t3");
        Point("Enemies", Vector3.Zero);
        var level = Level(0f, 0f, Wave(0f, Entry(Unit())));
        var m = Mission(Campaign(level, level), Base(), w => w.pointsMax = 100f);
        RunUntil(() => Spawned.Count == 1, 5f);
        Assert.Equal("no xp, no credits, matches 0", OnDisk());

        // Each of these runs right after one of the end's saves, inside the same frame.
        var seen = new List<string>();
        // The listeners read the disk while the event is being raised, which is the only way to
        // look between two saves of one frame.
        pm.onTankXpChanged.AddListener((_, _) => seen.Add("after the experience: " + OnDisk()));
        pm.onCreditsChanged.AddListener(_ => seen.Add("after the credits: " + OnDisk()));
        m.onMissionCompleted.AddListener(() => seen.Add("after the totals: " + OnDisk()));
        pm.onLevelChanged.AddListener(_ => seen.Add("after the level: " + OnDisk()));
        Kill(Spawned[0].Unit);
        RunUntil(() => seen.Count > 0, 30f);

        Assert.Equal(
            [
                "after the experience: no xp, no credits, matches 0",
                "after the credits: no xp, no credits, matches 0",
                "after the totals: no xp, no credits, matches 0",
                "after the level: no xp, no credits, matches 0",
            ],
            seen);
        // RunUntil returns after the frame in which the events fired, so the same reader now finds
        // all the values.
        Assert.Equal("xp, credits, matches 1", OnDisk());
        Assert.Contains("\"levelIndex\":1,", new FileStore(PrefsPath).GetString("pm.save.v2"));
    }

    /// <summary>
    /// Each unreadable value is set aside and counting restarts, so tot_hits ends at 1 while
    /// tot_matches, never damaged, reaches 3. The third value repeats "12x", which is already kept,
    /// so no third copy appears.
    /// </summary>
    [Fact]
    public void A_total_damaged_again_in_a_later_battle_is_kept_beside_the_first_copy()
    {
        Prefs.SetString("tot_hits", "12x");
        MissionManager.AppendTotals(0, 1, 0, 0f, false, 0, 0);
        Prefs.SetString("tot_hits", "oops");
        MissionManager.AppendTotals(0, 1, 0, 0f, false, 0, 0);
        Prefs.SetString("tot_hits", "12x");
        MissionManager.AppendTotals(0, 1, 0, 0f, false, 0, 0);
        // The step ends a frame, which puts the pending values on disk for the new store to read.
        World.Current.Step(Dt);

        var disk = new FileStore(PrefsPath);
        Assert.Equal("1", disk.GetString("tot_hits"));
        Assert.Equal("12x", disk.GetString("tot_hits.damaged"));
        Assert.Equal("oops", disk.GetString("tot_hits.damaged-2"));
        Assert.False(disk.HasKey("tot_hits.damaged-3"));
        Assert.Equal("3", disk.GetString("tot_matches"));
    }
}
