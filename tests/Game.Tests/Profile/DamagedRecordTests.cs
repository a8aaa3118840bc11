using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Profile;

/// <summary>A stored record, or a field of it, that cannot be read is kept under its own key before a save replaces it.</summary>
public class DamagedRecordTests : GameTest
{
    private const string Key = "pm.save.v2";

    private const string Good =
        "{\"levelIndex\":4,\"credits\":{\"earned\":700,\"purchased\":0,\"spent\":0},\"gold\":{\"earned\":3,\"purchased\":0,\"spent\":0}," +
        "\"tanks\":[{\"tankId\":\"a\",\"unlocked\":true,\"owned\":true,\"xp\":{\"earned\":50,\"purchased\":0,\"spent\":0}}],\"selectedTankId\":\"a\"}";

    private static string State(PlayerManager pm) =>
        $"{pm.LevelIndex} {pm.CreditsBalance} {pm.GoldBalance} {pm.TankXpBalance("a")} {pm.SelectedTankId}";

    [Theory]
    // text replaced in a good record, its replacement, the field as the warning names it, then level, credits, gold, xp of "a" and selection
    [InlineData("\"levelIndex\":4", "\"levelIndex\":\"five\"", "levelIndex: \"five\"", "0 700 3 50 a")]
    [InlineData("\"levelIndex\":4", "\"levelIndex\":3000000000", "levelIndex: 3000000000", "0 700 3 50 a")]
    [InlineData("\"levelIndex\":4", "\"levelIndex\":2.5", "levelIndex: 2.5", "0 700 3 50 a")]
    [InlineData("\"levelIndex\":4", "\"levelIndex\":null", "levelIndex: null", "0 700 3 50 a")]
    [InlineData("\"earned\":700", "\"earned\":1e308", "credits.earned: 1e308", "4 0 3 50 a")]
    [InlineData("{\"earned\":700,\"purchased\":0,\"spent\":0}", "1e308", "credits: 1e308", "4 0 3 50 a")]
    [InlineData("\"spent\":0},\"tanks\"", "\"spent\":-1e400},\"tanks\"", "gold.spent: -1e400", "4 700 3 50 a")]
    [InlineData("{\"earned\":3,\"purchased\":0,\"spent\":0}", "\"lots\"", "gold: \"lots\"", "4 700 0 50 a")]
    [InlineData("\"owned\":true", "\"owned\":\"yes\"", "tanks[0].owned: \"yes\"", "4 700 3 50 starter")]
    [InlineData("\"earned\":50,", "\"earned\":50.5,", "tanks[0].xp.earned: 50.5", "4 700 3 0 a")]
    [InlineData("\"selectedTankId\":\"a\"", "\"selectedTankId\":5", "selectedTankId: 5", "4 700 3 50 a")]
    [InlineData("\"tanks\":[", "\"tanks\":[7,", "tanks[0]: 7", "4 700 3 50 a")]
    // A field the record does not have, a damaged name, and the earlier of two values of one field
    [InlineData("\"selectedTankId\"", "\"extra\":[1],\"selectedTankId\"", "extra: [1]", "4 700 3 50 a")]
    [InlineData("\"earned\":700", "\"earnea\":700", "credits.earnea: 700", "4 0 3 50 a")]
    [InlineData("\"earned\":50,", "\"earned\":60,\"earned\":50,", "tanks[0].xp.earned: 60", "4 700 3 50 a")]
    // A name .NET text cannot hold (an escaped half of a surrogate pair) once stopped the profile from loading.
    [InlineData("\"gold\"", "\"\\ud800\"", "(a name that is not valid Unicode): {\"earned\":3,\"purchased\":0,\"spent\":0}", "4 700 0 50 a")]
    public void A_field_that_cannot_be_read_keeps_the_record_aside_and_the_readable_fields(string from, string to, string field, string state)
    {
        var stored = Good.Replace(from, to, StringComparison.Ordinal);
        Assert.NotEqual(Good, stored);
        Prefs.SetString(Key, stored);
        using var log = Log.Capture();

        var pm = SpawnProfile(null, "starter");

        Assert.Equal(state, State(pm));
        Assert.Equal(stored, Prefs.GetString(PlayerManager.DAMAGED_KEY));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"({field})", warning.Text);
        Assert.Contains($"\"{PlayerManager.DAMAGED_KEY}\"", warning.Text);

        // The next save writes a readable record and leaves the copy alone.
        pm.SaveAll();
        using var again = Log.Capture();
        pm.LoadAll();
        Assert.Empty(again.Lines);
        Assert.Equal(state, State(pm));
        Assert.Equal(stored, Prefs.GetString(PlayerManager.DAMAGED_KEY));
        Assert.False(Prefs.HasKey(PlayerManager.DAMAGED_KEY + "-2"));
    }

    [Theory]
    [InlineData(Good)]
    // Order, missing keys and empty records or texts are no damage.
    [InlineData("{\"selectedTankId\":\"a\",\"tanks\":[{\"owned\":true,\"tankId\":\"a\"}],\"levelIndex\":-3,\"credits\":null,\"gold\":{}}")]
    [InlineData("{\"tanks\":[{\"tankId\":\"a\",\"owned\":true,\"xp\":null}],\"selectedTankId\":null}")]
    public void A_readable_record_keeps_no_copy_and_says_nothing(string stored)
    {
        Prefs.SetString(Key, stored);
        using var log = Log.Capture();
        SpawnProfile(null, "starter");
        Assert.Empty(log.Lines);
        Assert.False(Prefs.HasKey(PlayerManager.DAMAGED_KEY));
    }

    [Fact]
    public void A_record_stored_as_a_number_is_kept_aside_not_reset_silently()
    {
        Prefs.SetInt(Key, 42);
        using var log = Log.Capture();

        var pm = SpawnProfile(null, "starter");

        Assert.Equal("42", Prefs.GetString(PlayerManager.DAMAGED_KEY));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{PlayerManager.DAMAGED_KEY}\"", StringComparison.Ordinal));
        Assert.Equal("starter", pm.SelectedTankId);
    }

    [Fact]
    public void Every_later_damage_is_kept_beside_the_earlier_copies()
    {
        var first = Good.Replace("\"levelIndex\":4", "\"levelIndex\":\"five\"", StringComparison.Ordinal);
        var second = Good.Replace("\"owned\":true", "\"owned\":1", StringComparison.Ordinal);
        const string unreadable = "{\"levelIndex\":";
        Prefs.SetString(Key, first);
        var pm = SpawnProfile(null, "starter");

        foreach (var text in new[] { second, unreadable, first })
        {
            Prefs.SetString(Key, text);
            pm.LoadAll();
        }

        Assert.Equal(first, Prefs.GetString(Key + ".damaged"));
        Assert.Equal(second, Prefs.GetString(Key + ".damaged-2"));
        Assert.Equal(unreadable, Prefs.GetString(Key + ".damaged-3"));
        // The first text came back: it is kept once.
        Assert.False(Prefs.HasKey(Key + ".damaged-4"));
    }
}
