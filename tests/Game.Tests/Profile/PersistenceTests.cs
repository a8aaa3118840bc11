/*
 * Checks how the player profile is loaded, repaired, saved, imported and wiped, by comparing the
 * stored text with records built character for character. Where a test seeds a record, it does so
 * through Prefs before the spawn, because loading, granting a starting tank and fixing the
 * selection all happen while the profile starts. Listen is handed to the spawn so that events
 * raised there are caught in _events. ExportSaveJson returns the stored text, so it shows only
 * what has been saved, while the profile's own properties show the live state.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Profile;

public class PersistenceTests : GameTest
{
    private const string Key = "pm.save.v2";
    private const string Stamp = "pm.savedAtUnix";
    private static readonly string Zero = "{\"earned\":0,\"purchased\":0,\"spent\":0}";

    /// <summary>
    /// The strings go in as given, so a caller escapes ids itself and joins several ledgers with
    /// commas. The property order matters, since results are compared as whole texts.
    /// </summary>
    private static string Record(int level, string tanks, string selected) =>
        $"{{\"levelIndex\":{level},\"credits\":{Zero},\"gold\":{Zero},\"tanks\":[{tanks}],\"selectedTankId\":\"{selected}\"}}";

    private static string Ledger(string id, bool unlocked, bool owned, string? xp = null) =>
        $"{{\"tankId\":\"{id}\",\"unlocked\":{(unlocked ? "true" : "false")},\"owned\":{(owned ? "true" : "false")},\"xp\":{xp ?? Zero}}}";

    private readonly List<string> _events = new();

    /// <summary>
    /// Entries are added as the events fire, so a test can check their order too. Passed to
    /// SpawnProfile, this attaches the listeners before the profile announces its loaded values.
    /// </summary>
    private void Listen(PlayerManager pm)
    {
        pm.onLevelChanged.AddListener(v => _events.Add($"level {v}"));
        pm.onCreditsChanged.AddListener(v => _events.Add($"credits {v}"));
        pm.onGoldChanged.AddListener(v => _events.Add($"gold {v}"));
        pm.onSelectedTankChanged.AddListener(v => _events.Add($"selected {v}"));
    }

    [Fact]
    public void FirstStartSavesTwiceAndOwnsExactlyTheStartingTankInTheStoredFormat()
    {
        var db = Catalogue(Tank("usa_t1"), Tank("usa_t2", 2));
        var pm = SpawnProfile(db, "usa_t1", Listen);

        // The first save stores the empty new record and the second follows the grant of usa_t1;
        // each also writes the time stamp.
        Assert.Equal(2, Store.SavesOf(Key));
        Assert.Equal(2, Store.SavesOf(Stamp));
        // A write is logged as key=value, so the slice skips the key and one more character.
        Assert.Equal(Record(0, "", ""), Store.Writes[0][(Key.Length + 1)..]);
        Assert.Equal(Now.ToUnixTimeSeconds().ToString(), Prefs.GetString(Stamp));
        Assert.Equal(Record(0, Ledger("usa_t1", true, true), "usa_t1"), PlayerManager.ExportSaveJson());
        Assert.Equal(new[] { "level 0", "credits 0", "gold 0", "selected usa_t1" }, _events);
        Assert.Equal("usa_t1", pm.SelectedTankId);
        Assert.Same(pm, PlayerManager.I);
        Assert.True(pm.sceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void StoredRecordWritesEscapedTextAndLargeNumbersCompactly()
    {
        var pm = SpawnProfile(null, "t\"1");
        // Nine billion is above int.MaxValue (2,147,483,647), so the amount has to stay a long all
        // the way into the text.
        pm.AddCreditsEarned(9_000_000_000L, false);
        pm.AddTankXpEarned("т-34\\x", 5, false);
        pm.SetLevelIndex(4, true);
        var xp = "{\"earned\":5,\"purchased\":0,\"spent\":0}";
        // Quotes and backslashes are escaped, while the Cyrillic letter is written as itself.
        // Earning experience on a tank without a ledger adds one that is neither unlocked nor
        // owned.
        var expected = "{\"levelIndex\":4,\"credits\":{\"earned\":9000000000,\"purchased\":0,\"spent\":0},\"gold\":" + Zero +
            ",\"tanks\":[" + Ledger("t\\\"1", true, true) + "," + Ledger("т-34\\\\x", false, false, xp) + "],\"selectedTankId\":\"t\\\"1\"}";
        Assert.Equal(expected, PlayerManager.ExportSaveJson());
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("not json", 1)]
    [InlineData("[1,2]", 1)]
    public void EmptyOrUnreadableStoredTextGivesANewRecordSavedOnceByTheGrant(string stored, int saves)
    {
        Prefs.SetString(Key, stored);
        // Drops the seeding from the log, so the count below covers only what the profile writes.
        Store.Writes.Clear();
        var pm = SpawnProfile(null, "starter");
        // A first start with no key at all saves twice; here the key exists, even for the empty
        // text, and only the grant saves.
        Assert.Equal(saves, Store.SavesOf(Key));
        Assert.Equal("starter", pm.SelectedTankId);
        Assert.True(pm.IsOwned("starter"));
        if (stored.Length > 0)
            Assert.Equal(stored, Prefs.GetString(PlayerManager.DAMAGED_KEY));
    }

    [Fact]
    public void ReadingIsLenientAboutOrderUnknownAndMissingKeys()
    {
        // A level of -3 reads as 0, and null credits and a missing xp read as zero balances.
        // Owning b prevents a grant of a.
        Prefs.SetString(Key, "{\"selectedTankId\":\"b\",\"extra\":[1],\"tanks\":[{\"owned\":true,\"tankId\":\"b\"}],\"levelIndex\":-3,\"credits\":null}");
        var pm = SpawnProfile(null, "a");
        Assert.Equal(0, pm.LevelIndex);
        Assert.Equal(0, pm.CreditsBalance);
        Assert.Equal("b", pm.SelectedTankId);
        Assert.Equal(0, pm.TankXpBalance("b"));
        Assert.False(pm.IsOwned("a"));
    }

    [Fact]
    public void DuplicateLedgersFirstIsIndexedBothAreSavedAndOnlyAnOwnedLaterOneBlocksTheGrant()
    {
        // The owned copy is the second: it stops the grant but cannot be selected.
        Prefs.SetString(Key, Record(2, Ledger("dup", false, false, "{\"earned\":7,\"purchased\":0,\"spent\":0}") + "," + Ledger("dup", true, true), ""));
        Store.Writes.Clear();
        var pm = SpawnProfile(null, "starter", Listen);
        // Lookups by id reach the first ledger, which is not owned and has 7 experience.
        Assert.False(pm.IsOwned("dup"));
        Assert.Equal(7, pm.TankXpBalance("dup"));
        Assert.False(pm.IsOwned("starter"));
        Assert.Null(pm.SelectedTankId);
        Assert.Equal(0, Store.SavesOf(Key));
        Assert.DoesNotContain(_events, e => e.StartsWith("selected"));

        // A save writes every ledger that was read, so the second dup is kept although lookups do
        // not reach it.
        pm.SaveAll();
        Assert.Equal(Record(2, Ledger("dup", false, false, "{\"earned\":7,\"purchased\":0,\"spent\":0}") + "," + Ledger("dup", true, true), ""),
            PlayerManager.ExportSaveJson());
    }

    /// <summary>
    /// The stored selection is either a known but unowned tank or empty. Both lead to owned1, which
    /// comes before owned2 in the record.
    /// </summary>
    [Theory]
    [InlineData("notowned", "owned1")]
    [InlineData("", "owned1")]
    public void SelectionFixPicksTheFirstOwnedLedgerAndSaves(string selected, string expected)
    {
        Prefs.SetString(Key, Record(0, Ledger("notowned", true, false) + "," + Ledger("owned1", true, true) + "," + Ledger("owned2", true, true), selected));
        Store.Writes.Clear();
        var pm = SpawnProfile(null, "x");
        Assert.Equal(expected, pm.SelectedTankId);
        Assert.Equal(1, Store.SavesOf(Key));
    }

    [Fact]
    public void NothingToGrantLeavesNoSelectionAndNoEvent()
    {
        Prefs.SetString(Key, Record(0, Ledger("a", true, false), "a"));
        Store.Writes.Clear();
        // No starting tank can be found: the configured id is null, and the catalogue holds only a
        // null entry and an empty id.
        var pm = SpawnProfile(Catalogue(null, Tank("")), null, Listen);
        Assert.Null(pm.SelectedTankId);
        Assert.Equal(new[] { "level 0", "credits 0", "gold 0" }, _events);
        // The selection is cleared in memory only; the stored record still names a.
        Assert.Equal(0, Store.SavesOf(Key));
    }

    [Fact]
    public void OwnedDuplicateLedgersEachCountInTheOwnedList()
    {
        // The owned list goes by ledgers and not by distinct ids, so two owned ledgers give the id
        // twice.
        Prefs.SetString(Key, Record(0, Ledger("dup", true, true) + "," + Ledger("dup", true, true), "dup"));
        var pm = SpawnProfile(Catalogue(Tank("dup")), "starter");
        Assert.Equal(new[] { "dup", "dup" }, pm.GetOwnedTankIdsSorted(true));
    }

    [Fact]
    public void GrantReusesAnExistingLedgerOfTheStartingTankAndKeepsItsExperience()
    {
        // The grant marks the existing ledger as unlocked and owned where it stands, so its 70
        // experience and its second place in the list remain.
        var xp = "{\"earned\":70,\"purchased\":0,\"spent\":0}";
        Prefs.SetString(Key, Record(1, Ledger("other", true, false) + "," + Ledger("starter", false, false, xp), ""));
        var pm = SpawnProfile(null, "starter");
        Assert.Equal(70, pm.TankXpBalance("starter"));
        Assert.Equal(Record(1, Ledger("other", true, false) + "," + Ledger("starter", true, true, xp), "starter"), PlayerManager.ExportSaveJson());
    }

    [Fact]
    public void GrantFallsBackToTheCatalogueFirstRecord()
    {
        // The starting id is null, so the catalogue decides; its null entry is passed over and
        // first is granted.
        var pm = SpawnProfile(Catalogue(null, Tank("first"), Tank("second")), null);
        Assert.Equal("first", pm.SelectedTankId);
        Assert.True(pm.IsUnlocked("first") && pm.IsOwned("first"));
    }

    [Fact]
    public void ImportAndExport()
    {
        Assert.Equal("", PlayerManager.ExportSaveJson());
        var pm = SpawnProfile(null, "a", Listen);
        _events.Clear();

        PlayerManager.ImportSaveJson("", true);
        PlayerManager.ImportSaveJson(null, true);
        Assert.Empty(_events);

        var before = PlayerManager.ExportSaveJson();
        var error = Assert.Throws<InvalidDataException>(() => PlayerManager.ImportSaveJson("{broken", true));
        Assert.Contains("not a valid player record", error.Message);
        Assert.Equal(before, PlayerManager.ExportSaveJson());

        var cloud = Record(5, Ledger("a", true, true) + "," + Ledger("b", true, true), "b");
        Store.Writes.Clear();
        // Without a reload only the store changes, and the live profile stays at level 0.
        PlayerManager.ImportSaveJson(cloud, false);
        Assert.Equal(cloud, PlayerManager.ExportSaveJson());
        Assert.Equal(0, pm.LevelIndex);
        Assert.Equal(0, Store.SavesOf("pm.savedAtUnix"));
        var live = PlayerManager.ExportSaveJson();
        pm.SaveAll(); // without a reload the live profile's next save wins
        Assert.NotEqual(live, PlayerManager.ExportSaveJson());
        PlayerManager.ImportSaveJson(cloud, false);

        Store.Writes.Clear();
        PlayerManager.ImportSaveJson(cloud, true);
        Assert.Equal(5, pm.LevelIndex);
        // The list has been filling since it was cleared after the spawn, so finding just these
        // four also shows that the import without a reload and the SaveAll raised no events.
        Assert.Equal(new[] { "level 5", "credits 0", "gold 0", "selected b" }, _events);
        Assert.Equal(1, Store.SavesOf(Key)); // the import's own write; the reload had nothing to repair
        Assert.Equal(0, Store.SavesOf("pm.savedAtUnix"));

        pm.SaveAll();
        Assert.Equal(cloud, PlayerManager.ExportSaveJson());
    }

    [Fact]
    public void ImportWithReloadAndNoProfileStoresAndFlushes()
    {
        var record = Record(3, Ledger("a", true, true), "a");
        PlayerManager.ImportSaveJson(record, true);
        Frames(); // on disk by the end of the frame at the latest
        Assert.Equal(record, PlayerManager.ExportSaveJson());
        Assert.NotEqual(0, Store.Flushes);
        Assert.Equal(3, SpawnProfile(null, "b").LevelIndex);
    }

    [Fact]
    public void SecondProfileDestroysItsOwnObjectAndLeavesTheFirstAlone()
    {
        var first = SpawnProfile(null, "a");
        var calls = 0;
        first.onLevelChanged.AddListener(_ => calls++);
        // From here the log would show a save made by the second profile's start as well as a
        // double save on pause; one save in total is expected.
        Store.Writes.Clear();
        var second = SpawnProfile(null, "b");
        World.Current.SetPaused(true); // only the registered profile saves
        Frames();
        Assert.False(EngineObject.Alive(second.sceneObject));
        Assert.Same(first, PlayerManager.I);
        Assert.Equal(0, calls);
        Assert.Equal(1, Store.SavesOf(Key));
        Assert.Equal("a", first.SelectedTankId);
        first.SetLevelIndex(2, false);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutPersistenceAProfileOfALaterSceneRegistersItself()
    {
        Scenes.Register("A", () => SpawnProfile(null, "a", pm => pm.persistAcrossScenes = false));
        Scenes.Register("B", () => SpawnProfile(null, "b", pm => pm.persistAcrossScenes = false));
        Scenes.LoadNow("A");
        var first = PlayerManager.I!;
        Assert.False(first.sceneObject.SurvivesSceneLoads);
        // Loading B destroys the first profile, so the new one has to take over PlayerManager.I
        // and not destroy itself as a duplicate.
        Scenes.LoadNow("B");
        Assert.False(EngineObject.Alive(first));
        var second = PlayerManager.I!;
        Assert.NotSame(first, second);
        Frames();
        Assert.True(EngineObject.Alive(second));
        Assert.Equal("a", second.SelectedTankId); // it loaded the record the first one stored
    }

    [Fact]
    public void ProfileSurvivesSceneLoadsAndSavesOnPauseAndQuit()
    {
        Scenes.Register("A", () => SpawnProfile(null, "a"));
        Scenes.Register("B", () => new SceneObject("other"));
        Scenes.LoadNow("A");
        var pm = PlayerManager.I!;
        Scenes.LoadNow("B");
        Assert.True(EngineObject.Alive(pm));
        Store.Writes.Clear();
        World.Current.SetPaused(true);
        World.Current.SetPaused(false);
        World.Current.Quit();
        // Pause and quit save once each; the resume adds nothing.
        Assert.Equal(2, Store.SavesOf(Key));
    }

    /// <summary>
    /// Saving the wiped record and granting starter make 2 saves. A kept selection of other is no
    /// longer owned after the wipe, so the selection fix adds a third.
    /// </summary>
    [Theory]
    [InlineData("other", true, 3)] // kept by the first save, then replaced by the selection fix
    [InlineData("other", false, 2)]
    [InlineData("starter", true, 2)]
    [InlineData("starter", false, 2)]
    public void WipeDeletesTheRecordFirstAndKeepsTheSelectionOnlyWhenItIsTheStartingTank(string selected, bool keepSelection, int saves)
    {
        var pm = SpawnProfile(null, "starter");
        pm.OwnTankDirect("other", false);
        pm.SelectTank(selected, false);
        pm.AddCreditsEarned(500, true);
        Store.Writes.Clear();
        pm.WipeAll(keepSelection);
        Assert.Equal("delete " + Key, Store.Writes[0]);
        var firstSave = Store.Writes.First(w => w.StartsWith(Key + "=", StringComparison.Ordinal));
        // The first save after the delete has no tanks yet, but with keepSelection it still names
        // the old selection.
        Assert.Equal(Record(0, "", keepSelection ? selected : ""), firstSave[(Key.Length + 1)..]);
        Assert.Equal(saves, Store.SavesOf(Key));
        Assert.Equal("starter", pm.SelectedTankId);
        Assert.Equal(0, pm.CreditsBalance);
        Assert.False(pm.IsOwned("other"));
        Assert.Equal(Record(0, Ledger("starter", true, true), "starter"), PlayerManager.ExportSaveJson());
    }
}
