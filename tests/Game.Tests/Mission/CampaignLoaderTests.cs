/*
 * Checks how campaign JSON becomes a CampaignConfig, how errors are worded, and whether the
 * shipped campaign keeps its difficulty rules. The loader turns prefab names into templates
 * through a callback; here Resolve answers from four empty templates, so no real units are built.
 * Text parses a string under the name Campaign.json, and Fails returns the message of the
 * exception it must throw. Load and TryLoad read from a file, and differ in throwing or logging
 * when that fails.
 */
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

public class CampaignLoaderTests : GameTest
{
    private static readonly Dictionary<string, Template> Enemies = new[] { "LightTank", "MediumTank", "HeavyTank", "Car" }
        .ToDictionary(n => n, n => new Template(n, _ => { }));

    /// <summary>
    /// Returns null for a name outside the four, which is what leads the loader to report an
    /// unknown template.
    /// </summary>
    private static Template? Resolve(string name) => Enemies.GetValueOrDefault(name);

    private static CampaignConfig Text(string json) => CampaignLoader.LoadFromText(json, "Campaign.json", Resolve);

    private static string Fails(string json) => Assert.Throws<CampaignException>(() => Text(json)).Message;

    [Fact]
    public void Shipped_campaign_grows_from_one_light_wave_to_mixed_waves_with_convoys()
    {
        var c = CampaignLoader.Load(Resolve);
        // These weights belong to the test and only rank the levels. A new enemy type in the
        // campaign needs an entry here and in Enemies.
        var weight = new Dictionary<string, float> { ["Car"] = 0.7f, ["LightTank"] = 1f, ["MediumTank"] = 2f, ["HeavyTank"] = 3.5f };
        // A count below 1 is weighed as one unit. Three cars and two medium tanks give 3 × 0.7 + 2
        // × 2 = 6.1. Each shipped entry must have a template, since its name is the key.
        float Threat(LevelDef l) => l.waves.SelectMany(w => w.units).Sum(e => Math.Max(1, e.count) * weight[e.prefab!.name]);

        Assert.True(c.levels.Count >= 15);
        var first = Assert.Single(c.levels[0].waves);
        Assert.All(first.units, e => Assert.Contains(e.prefab!.name, new[] { "LightTank", "Car" }));
        // Equal threat is allowed between neighbours; only a drop fails, and the message names the
        // levels by their zero-based index.
        for (var i = 1; i < c.levels.Count; i++)
            Assert.True(Threat(c.levels[i]) >= Threat(c.levels[i - 1]), $"level {i} is easier than level {i - 1}");
        Assert.True(Threat(c.levels[^1]) >= 10 * Threat(c.levels[0]));

        // From the ninth level on, one wave must mix at least two types, and some entry must be a
        // convoy: three or more cars with a positive offset step. The two may be in different
        // waves.
        foreach (var level in c.levels.Skip(8))
        {
            Assert.Contains(level.waves, w => w.units.Select(e => e.prefab!.name).Distinct().Count() >= 2);
            Assert.Contains(level.waves.SelectMany(w => w.units), e => e.prefab!.name == "Car" && e.count >= 3 && e.startOffsetStep > 0f);
        }
        var groups = c.levels.SelectMany(l => l.waves).SelectMany(w => w.units).Select(e => e.spawnGroup).ToHashSet();
        // The first set is the permitted one, so North and East may be absent, but any other group
        // name fails. Enemies is required by the next check.
        Assert.Subset(new HashSet<string> { "Enemies", "North", "East" }, groups);
        Assert.Contains("Enemies", groups);
    }

    /// <summary>
    /// An explicit null prefab is accepted and gives an entry without a template, whereas an
    /// unknown name is an error. A level written as {} gets an empty wave list, not null.
    /// </summary>
    [Fact]
    public void Missing_keys_keep_the_record_defaults_and_a_null_template_is_an_empty_entry()
    {
        var c = Text("""{ "levels": [ { "waves": [ { "units": [ { "prefab": "Car" }, { "prefab": null, "count": 0 } ] } ] }, {} ] }""");

        var level = c.levels[0];
        Assert.Equal((0.5f, 40f, ""), (level.startDelay, level.interWaveDelay, level.sceneName));
        var wave = level.waves[0];
        Assert.Equal((0f, false), (wave.unitInterval, wave.syncSpeedToSlowest));
        var car = wave.units[0];
        Assert.Equal(("Enemies", 1, 0f), (car.spawnGroup, car.count, car.startOffsetStep));
        Assert.Same(Enemies["Car"], car.prefab);
        Assert.Null(wave.units[1].prefab);
        Assert.Empty(c.levels[1].waves);
    }

    /// <summary>
    /// Each value differs from the default checked in the test above, so a key that was accepted
    /// but ignored would show up here.
    /// </summary>
    [Fact]
    public void Every_field_is_read()
    {
        var c = Text("""
            { "levels": [ { "sceneName": "Battle", "startDelay": 3, "interWaveDelay": 12.5, "waves": [
              { "unitInterval": 1.5, "syncSpeedToSlowest": true, "units": [
                { "spawnGroup": "North", "prefab": "HeavyTank", "count": 4, "startOffsetStep": 6 } ] } ] } ] }
            """);
        var l = c.levels[0];
        var w = l.waves[0];
        var e = w.units[0];
        Assert.Equal(("Battle", 3f, 12.5f), (l.sceneName, l.startDelay, l.interWaveDelay));
        Assert.Equal((1.5f, true), (w.unitInterval, w.syncSpeedToSlowest));
        Assert.Equal(("North", "HeavyTank", 4, 6f), (e.spawnGroup, e.prefab!.name, e.count, e.startOffsetStep));
    }

    /// <summary>
    /// Paths count from zero, so levels[3] is the fourth level. Line and column count from one: in
    /// the last case the fifteenth character is the brace that closes the object while the array is
    /// still open. The whole message is compared, so rewording an error means changing its case
    /// here.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": [ {}, {}, {}, { "waves": [ { "units": [ { "prefab": "Car" }, { "prefab": "Tnak" } ] } ] } ] }""",
        "Campaign.json: levels[3].waves[0].units[1].prefab: unknown template \"Tnak\"")]
    [InlineData("""{ "levels": [ { "wavs": [] } ] }""", "Campaign.json: levels[0].wavs: unknown key")]
    [InlineData("""{ "levels": [], "name": "x" }""", "Campaign.json: name: unknown key")]
    [InlineData("""{ "levels": [ { "waves": [ { "units": [ { "count": 1.5 } ] } ] } ] }""", "Campaign.json: levels[0].waves[0].units[0].count: expected a whole number, got 1.5")]
    [InlineData("""{ "levels": [ { "startDelay": "2" } ] }""", "Campaign.json: levels[0].startDelay: expected a number, got a string")]
    [InlineData("""{ "levels": [ { "waves": {} } ] }""", "Campaign.json: levels[0].waves: expected an array, got an object")]
    [InlineData("""{ "levels": [ 3 ] }""", "Campaign.json: levels[0]: expected an object, got the number 3")]
    [InlineData("""{ "levels": [ { "startDelay": 1, "startDelay": 2 } ] }""", "Campaign.json: levels[0].startDelay: key given twice")]
    [InlineData("""{ }""", "Campaign.json: levels: missing")]
    [InlineData("""[ ]""", "Campaign.json: expected an object at the top, got an array")]
    [InlineData("""{ "levels": [ }""", "Campaign.json: line 1, column 15: not valid JSON")]
    public void Broken_files_name_the_file_and_the_field(string json, string message)
    {
        Assert.Equal(message, Fails(json));
    }

    [Fact]
    public void A_missing_file_is_reported_by_name_and_TryLoad_logs_instead_of_throwing()
    {
        // The random folder name makes sure the path does not exist. Only the start of the message
        // is compared, leaving the rest of the wording free.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "Campaign.json");
        Assert.StartsWith("Campaign.json: cannot read", Assert.Throws<CampaignException>(() => CampaignLoader.Load(Resolve, path)).Message);

        using var log = Log.Capture();
        // The same failure gives null and an error in the log, so a caller of TryLoad has to
        // handle null.
        Assert.Null(CampaignLoader.TryLoad(Resolve, path));
        Assert.True(log.Contains(LogLevel.Error, "Campaign.json: cannot read"));
    }
}
