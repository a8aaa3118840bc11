/*
 * Pins down what each profile operation changes, which events it raises and how often it writes
 * the stored record. Profile spawns a manager, attaches a listener to its events and then resets
 * the write count, so a test sees only what its own calls cause. Listeners put short texts such as
 * "credits 100" in _events, while _journal holds the same texts with the saves placed between
 * them. Most tests set up their state with the save argument false, so the setup adds no writes,
 * and clear the events before the operation under test.
 */
using Artillery.Engine.Storage;

namespace Artillery.Game.Tests.Profile;

public class OperationsTests : GameTest
{
    private const string Key = "pm.save.v2";
    private readonly List<string> _events = new();

    // The events with a "save" before each one for every record write that came before it.
    private readonly List<string> _journal = new();
    /// <summary>
    /// How many of the store's writes already stand in _journal; it must go back to 0 whenever
    /// Store.Writes is cleared, or the next saves would be skipped.
    /// </summary>
    private int _savesJournaled;

    /// <summary>
    /// Listeners are attached after the spawn, so events raised while the profile first loads are
    /// not recorded. Writes made by that load are dropped as well, which lets tests compare Saves
    /// with exact counts from 0.
    /// </summary>
    private PlayerManager Profile(TankDB? db = null, string starter = "starter")
    {
        var pm = SpawnProfile(db, starter);
        pm.onLevelChanged.AddListener(v => Raised($"level {v}"));
        pm.onCreditsChanged.AddListener(v => Raised($"credits {v}"));
        pm.onGoldChanged.AddListener(v => Raised($"gold {v}"));
        pm.onTankXpChanged.AddListener((id, v) => Raised($"xp {id} {v}"));
        pm.onTankUnlocked.AddListener(v => Raised($"unlocked {v}"));
        pm.onTankOwned.AddListener(v => Raised($"owned {v}"));
        pm.onSelectedTankChanged.AddListener(v => Raised($"selected {v}"));
        Store.Writes.Clear();
        _savesJournaled = 0;
        return pm;
    }

    /// <summary>
    /// Catches up on saves first, so a write made before this event lands ahead of it in the
    /// journal.
    /// </summary>
    private void Raised(string e)
    {
        JournalSaves();
        _events.Add(e);
        _journal.Add(e);
    }

    /// <summary>
    /// Adds one "save" for each record write not yet journaled. Writes are noticed only when this
    /// runs, so it must also be called once after the last event.
    /// </summary>
    private void JournalSaves()
    {
        for (; _savesJournaled < Saves; _savesJournaled++)
            _journal.Add("save");
    }

    /// <summary>
    /// Counts writes of the profile record alone; writes to other keys don't matter here.
    /// </summary>
    private int Saves => Store.SavesOf(Key);

    [Fact]
    public void LedgerBalanceNeverNegativeAndSpendsAreAllOrNothing()
    {
        // 5 + 0 - 20 is -15, which Balance reports as 0.
        var l = new PlayerManager.CurrencyLedger { earned = 5, purchased = 0, spent = 20 };
        Assert.Equal(0, l.Balance);
        l.AddEarned(-3);
        l.AddPurchased(0);
        Assert.Equal((5L, 0L), (l.earned, l.purchased));
        // A negative amount counts as nothing to spend: it succeeds and leaves spent at 20, even
        // with an empty balance.
        Assert.True(l.TrySpend(-4));
        Assert.False(l.TrySpend(1));
        // Earned becomes 35, so the balance is 35 - 20 = 15, not 30: the earlier overspend is paid
        // off first. Spending exactly 15 then empties it and brings spent to 35.
        l.AddEarned(30);
        Assert.True(l.TrySpend(15));
        Assert.Equal(0, l.Balance);
        Assert.Equal(35, l.spent);
    }

    [Fact]
    public void LedgerCountersStopAtTheLimitInsteadOfWrapping()
    {
        // Earned plus purchased is 10 above the largest long, so a plain sum would wrap to a
        // negative number.
        var l = new PlayerManager.CurrencyLedger { earned = long.MaxValue - 10, purchased = 20 };
        Assert.Equal(long.MaxValue, l.Balance);
        l.AddEarned(500);
        l.AddPurchased(long.MaxValue);
        Assert.Equal((long.MaxValue, long.MaxValue), (l.earned, l.purchased));
        Assert.True(l.TrySpend(long.MaxValue));
        Assert.True(l.TrySpend(0));
        // Both counters stand at the limit, so together they hold twice the limit. Taking away one
        // limit's worth still leaves a full one, which shows that the sum is not capped before
        // spent is subtracted.
        Assert.Equal(long.MaxValue, l.Balance);
        // The balance is still capped at the limit here, so the spend is accepted, but spent has
        // room for only 1 more and stops at the limit.
        l.spent = long.MaxValue - 1;
        Assert.True(l.TrySpend(long.MaxValue));
        Assert.Equal(long.MaxValue, l.spent);
    }

    [Fact]
    public void LevelIndexClampsAndSavesOnlyOnChange()
    {
        var pm = Profile();
        pm.SetLevelIndex(0, true);
        pm.SetLevelIndex(-5, true);
        // Both calls end at level 0, where the profile already was, so they raise "level 0"
        // without writing, although saving was asked for.
        Assert.Equal(0, Saves);
        pm.SetLevelIndex(3, true);
        pm.SetLevelIndex(1, false); // a decrease is not refused
        Assert.Equal(1, Saves);
        Assert.Equal(1, pm.LevelIndex);
        pm.SetLevelIndex(-5, true); // from a non-zero level: stores 0 and saves
        Assert.Equal(0, pm.LevelIndex);
        Assert.Equal(2, Saves);
        Assert.Equal(new[] { "level 0", "level 0", "level 3", "level 1", "level 0" }, _events);
    }

    [Fact]
    public void CurrencyAdditionsSaveAndRaiseEvenWhenNothingIsAdded()
    {
        var pm = Profile();
        pm.AddCreditsEarned(-10, true);
        pm.AddCredits(100, false);
        pm.AddCreditsPurchased(50, false);
        pm.AddGoldEarned(3, false);
        pm.AddGold(0, true);
        pm.AddGoldPurchased(2, false);
        // The two saves come from the calls that add nothing, -10 credits and 0 gold, because only
        // they pass true. The amount doesn't decide whether a save happens.
        Assert.Equal(2, Saves);
        Assert.Equal(new[] { "credits 0", "credits 100", "credits 150", "gold 3", "gold 3", "gold 5" }, _events);
        // The tuple is earned, purchased, spent and balance; AddCredits is counted as earned.
        Assert.Equal((100L, 50L, 0L, 150L), pm.GetCreditsStats());
        Assert.Equal((3L, 2L, 0L, 5L), pm.GetGoldStats());
    }

    [Fact]
    public void SpendsRefuseQuietlyAndZeroAlwaysSucceeds()
    {
        var pm = Profile();
        pm.AddCreditsEarned(10, false);
        _events.Clear();
        Assert.False(pm.SpendCredits(11, true));
        Assert.True(pm.SpendCredits(0, false));
        Assert.True(pm.SpendCredits(-4, false));
        Assert.True(pm.SpendGold(0, true));
        Assert.False(pm.SpendGold(1, true));
        // The one save is SpendGold(0, true). Refused spends neither write nor raise, while spends
        // of zero or less raise the unchanged balance.
        Assert.Equal(1, Saves);
        Assert.Equal(new[] { "credits 10", "credits 10", "gold 0" }, _events);
    }

    [Fact]
    public void TankExperienceCreatesLedgersOnlyWhenEarning()
    {
        var pm = Profile();
        pm.AddTankXpEarned("", 100, true);
        // Spending zero normally succeeds, but a tank without a ledger is refused even then, and
        // no ledger is made for it.
        Assert.False(pm.SpendTankXp("ghost", 0, true));
        Assert.Empty(_events);
        Assert.Equal(0, Saves);

        pm.AddXpToSelected(40, true);
        pm.AddTankXpEarned("locked", 5, false);
        // Adds nothing, yet still raises the event, which is why "xp locked 5" is expected twice.
        pm.AddTankXpPurchased("locked", -1, false);
        Assert.True(pm.SpendTankXp("starter", 40, false));
        Assert.False(pm.SpendTankXp("starter", 1, true));
        Assert.Equal(new[] { "xp starter 40", "xp locked 5", "xp locked 5", "xp starter 0" }, _events);
        // Earning experience creates the tank's ledger but grants neither the unlock nor
        // ownership.
        Assert.False(pm.IsUnlocked("locked") || pm.IsOwned("locked"));
        Assert.Equal((5L, 0L, 0L, 5L), pm.GetTankXpStats("locked"));
        Assert.Equal((0L, 0L, 0L, 0L), pm.GetTankXpStats("ghost"));
        Assert.Equal(1, Saves);
    }

    // Listeners (the hub) may read the stored record, so it must hold the change before they hear of it.
    [Theory]
    [InlineData(nameof(PlayerManager.SetLevelIndex), "save", "level 2")]
    [InlineData(nameof(PlayerManager.AddCreditsEarned), "save", "credits 1005")]
    [InlineData(nameof(PlayerManager.AddCredits), "save", "credits 1005")]
    [InlineData(nameof(PlayerManager.AddCreditsPurchased), "save", "credits 1005")]
    [InlineData(nameof(PlayerManager.SpendCredits), "save", "credits 995")]
    [InlineData(nameof(PlayerManager.AddGoldEarned), "save", "gold 15")]
    [InlineData(nameof(PlayerManager.AddGold), "save", "gold 15")]
    [InlineData(nameof(PlayerManager.AddGoldPurchased), "save", "gold 15")]
    [InlineData(nameof(PlayerManager.SpendGold), "save", "gold 5")]
    [InlineData(nameof(PlayerManager.AddTankXpEarned), "save", "xp p 1005")]
    [InlineData(nameof(PlayerManager.AddTankXpPurchased), "save", "xp p 1005")]
    [InlineData(nameof(PlayerManager.AddXpToSelected), "save", "xp starter 5")]
    [InlineData(nameof(PlayerManager.SpendTankXp), "save", "xp p 995")]
    [InlineData(nameof(PlayerManager.TryResearch), "xp p 900", "save", "xp p 900", "unlocked r")]
    [InlineData(nameof(PlayerManager.TryPurchase), "credits 900", "save", "credits 900", "owned b")]
    [InlineData(nameof(PlayerManager.UnlockTankDirect), "save", "unlocked x")]
    [InlineData(nameof(PlayerManager.OwnTankDirect), "save", "owned x")]
    [InlineData(nameof(PlayerManager.SelectTank), "save", "selected p")]
    [InlineData(nameof(PlayerManager.WipeAll), "save", "save", "level 0", "credits 0", "gold 0", "selected starter")]
    [InlineData(nameof(PlayerManager.LoadAll), "save", "save", "level 0", "credits 0", "gold 0", "selected starter")]
    [InlineData(nameof(PlayerManager.ImportSaveJson), "save", "save", "level 0", "credits 0", "gold 0", "selected p")]
    public void EveryOperationSavesBeforeItRaisesItsEvent(string operation, params string[] expected)
    {
        // The setup gives p 1000 experience and the profile 1000 credits and 10 gold. The expected
        // texts follow from that: adding 5 credits gives 1005, spending 5 gives 995, and a cost of
        // 100 leaves 900.
        var p = Tank("p");
        var research = Tank("r", 2, researchXP: 100, parents: new[] { p });
        var buy = Tank("b", 2, price: 100);
        var pm = Profile(Catalogue(p, research, buy));
        pm.UnlockTankDirect("p", false);
        pm.UnlockTankDirect("b", false);
        pm.AddTankXpEarned("p", 1000, false);
        pm.AddCreditsEarned(1000, false);
        pm.AddGoldEarned(10, false);
        // Drops the events of the setup. The saves counter needs no reset, since the setup calls
        // pass false and write nothing.
        _journal.Clear();

        // Research and purchase differ from the other cases: they raise the new balance once
        // before the save and again after it, followed by "unlocked" or "owned". The final events
        // are therefore the ones that find the change stored.
        Action run = operation switch
        {
            nameof(PlayerManager.SetLevelIndex) => () => pm.SetLevelIndex(2, true),
            nameof(PlayerManager.AddCreditsEarned) => () => pm.AddCreditsEarned(5, true),
            nameof(PlayerManager.AddCredits) => () => pm.AddCredits(5, true),
            nameof(PlayerManager.AddCreditsPurchased) => () => pm.AddCreditsPurchased(5, true),
            nameof(PlayerManager.SpendCredits) => () => pm.SpendCredits(5, true),
            nameof(PlayerManager.AddGoldEarned) => () => pm.AddGoldEarned(5, true),
            nameof(PlayerManager.AddGold) => () => pm.AddGold(5, true),
            nameof(PlayerManager.AddGoldPurchased) => () => pm.AddGoldPurchased(5, true),
            nameof(PlayerManager.SpendGold) => () => pm.SpendGold(5, true),
            nameof(PlayerManager.AddTankXpEarned) => () => pm.AddTankXpEarned("p", 5, true),
            nameof(PlayerManager.AddTankXpPurchased) => () => pm.AddTankXpPurchased("p", 5, true),
            nameof(PlayerManager.AddXpToSelected) => () => pm.AddXpToSelected(5, true),
            nameof(PlayerManager.SpendTankXp) => () => pm.SpendTankXp("p", 5, true),
            nameof(PlayerManager.TryResearch) => () => pm.TryResearch(research, "p", true),
            nameof(PlayerManager.TryPurchase) => () => pm.TryPurchase(buy, true),
            nameof(PlayerManager.UnlockTankDirect) => () => pm.UnlockTankDirect("x", true),
            nameof(PlayerManager.OwnTankDirect) => () => pm.OwnTankDirect("x", true),
            nameof(PlayerManager.SelectTank) => () => pm.SelectTank("p", true),
            nameof(PlayerManager.WipeAll) => () => pm.WipeAll(false),
            // First use again: the empty record and the grant are both stored before the load events.
            nameof(PlayerManager.LoadAll) => () =>
            {
                Prefs.DeleteKey(Key);
                pm.LoadAll();
            }
            ,
            // The reload's selection fix saves before the load events.
            nameof(PlayerManager.ImportSaveJson) => () =>
                PlayerManager.ImportSaveJson("{\"tanks\":[{\"tankId\":\"p\",\"owned\":true}],\"selectedTankId\":\"ghost\"}", true),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        run();
        // Picks up writes made after the last event. A save that came too late would then stand at
        // the end of the journal and fail the comparison.
        JournalSaves();
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void AvailabilityNeedsEveryParentUnlocked()
    {
        var p1 = Tank("p1");
        var p2 = Tank("p2");
        var child = Tank("child", 2, parents: new[] { p1, p2 });
        // Its only parent entry is null. That counts as a parent that isn't unlocked, so the tank
        // is unavailable rather than free of conditions.
        var orphan = Tank("orphan", 2, parents: new ArtilleryGunConfig?[] { null });
        var pm = Profile(Catalogue(p1, p2, child, orphan));
        pm.UnlockTankDirect("p1", false);
        pm.AddTankXpEarned("p1", 1000, false);
        _events.Clear();

        Assert.False(pm.IsAvailable(child));
        Assert.False(pm.TryResearch(child, "p1", true));
        // The donor could have paid, but p2 is still locked, so the research is refused before any
        // experience is taken.
        Assert.Equal(1000, pm.TankXpBalance("p1"));
        Assert.False(pm.IsAvailable(orphan));
        // p2 is itself locked, yet it has no parents to wait for and is therefore available.
        Assert.True(pm.IsAvailable(p2));
        Assert.False(pm.IsAvailable(null));
        Assert.Empty(_events);
        Assert.Equal(0, Saves);
    }

    [Fact]
    public void ResearchWithNoDonorTakesTheFirstParentThatCanPay()
    {
        var p1 = Tank("p1");
        var p2 = Tank("p2");
        var target = Tank("target", 2, researchXP: 100, parents: new[] { p1, p2 });
        var pm = Profile(Catalogue(p1, p2, target));
        pm.UnlockTankDirect("p1", false);
        pm.UnlockTankDirect("p2", false);
        pm.AddTankXpEarned("p1", 50, false);
        pm.AddTankXpEarned("p2", 500, false);
        _events.Clear();

        // An empty donor means none is named, so parents are tried in order. p1 has 50 of the 100
        // needed and is passed over; p2 pays and keeps 400.
        Assert.True(pm.TryResearch(target, "", true));
        Assert.Equal(new[] { "xp p2 400", "xp p2 400", "unlocked target" }, _events);
        Assert.True(pm.IsUnlocked(target));
        Assert.False(pm.IsOwned(target));
        Assert.Equal(1, Saves);

        _events.Clear();
        Assert.True(pm.TryResearch(target, "", true)); // already unlocked: nothing happens
        Assert.Empty(_events);
        Assert.Equal(1, Saves);
    }

    [Theory]
    [InlineData(null, 150, true)]
    [InlineData("", 150, true)]
    [InlineData(null, 99, false)]
    [InlineData("p1", 150, false)] // a named donor that cannot pay is not replaced by the selected tank
    [InlineData("ghost", 150, false)] // a named donor without a ledger
    public void ResearchFallsBackToTheSelectedTankOnlyWithoutANamedDonor(string? donor, long selectedXp, bool expected)
    {
        // The only parent holds 10 experience against a cost of 100, so parents can never pay
        // here. With null or "" the selected tank pays, 150 - 100 = 50, while 99 is too little.
        var p1 = Tank("p1");
        var target = Tank("target", 2, researchXP: 100, parents: new[] { p1 });
        var pm = Profile(Catalogue(p1, target));
        pm.UnlockTankDirect("p1", false);
        pm.AddTankXpEarned("p1", 10, false);
        pm.AddTankXpEarned("starter", selectedXp, false);
        Assert.Equal(expected, pm.TryResearch(target, donor, false));
        Assert.Equal(expected ? selectedXp - 100 : selectedXp, pm.TankXpBalance("starter"));
        Assert.Equal(10, pm.TankXpBalance("p1"));
        // A refused research leaves no ledger of the target behind.
        pm.SaveAll();
        Assert.Equal(expected, PlayerManager.ExportSaveJson().Contains("\"tankId\":\"target\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ExplicitDonorIsUsedEvenWhenNotAParent()
    {
        // The target has no parents, and the donor holds exactly the 30 it costs.
        var target = Tank("target", 3, researchXP: 30);
        var pm = Profile(Catalogue(target));
        pm.AddTankXpEarned("stranger", 30, false);
        Assert.True(pm.TryResearch(target, "stranger", false));
        Assert.Equal(0, pm.TankXpBalance("stranger"));
        Assert.False(pm.TryResearch(Tank("", 1), "stranger", false));
    }

    [Theory]
    [InlineData(700, 0)] // the balance exactly equal to the price
    [InlineData(0, 700)]
    [InlineData(-50, 700)] // a negative price costs nothing, it is not charged as 50
    public void PurchaseRaisesCreditsTwiceThenOwned(int price, long balanceAfter)
    {
        var target = Tank("target", 2, price: price);
        var pm = Profile(Catalogue(target));
        pm.UnlockTankDirect("target", false);
        pm.AddCreditsEarned(700, false);
        _events.Clear();
        Assert.True(pm.TryPurchase(target, true));
        // The balance is announced twice even when the price is negative and nothing is charged,
        // so listeners must cope with a repeated, unchanged value.
        Assert.Equal(new[] { $"credits {balanceAfter}", $"credits {balanceAfter}", "owned target" }, _events);
        Assert.Equal(balanceAfter, pm.CreditsBalance);
        Assert.Equal(1, Saves);
        _events.Clear();
        // Buying a tank that is already owned reports success but charges nothing and raises no
        // event.
        Assert.True(pm.TryPurchase(target, true));
        Assert.Empty(_events);
    }

    [Fact]
    public void PurchaseOfALockedOrTooDearTankRefusesButKeepsTheNewLedger()
    {
        var locked = Tank("locked", 2, price: 10);
        var dear = Tank("dear", 2, price: 10);
        var ownedLocked = Tank("ownedLocked", 2, price: 10);
        var pm = Profile(Catalogue(locked, dear, ownedLocked));
        pm.UnlockTankDirect("dear", false);
        pm.OwnTankDirect("ownedLocked", false);
        pm.AddCreditsEarned(5, false);
        _events.Clear();
        Assert.False(pm.TryPurchase(locked, true));
        // Unlocked, but 5 credits don't cover the price of 10.
        Assert.False(pm.TryPurchase(dear, true));
        Assert.False(pm.TryPurchase(ownedLocked, true)); // owned but not researched: still refused
        Assert.False(pm.TryPurchase(null, true));
        Assert.Empty(_events);
        Assert.Equal(0, Saves);
        Assert.Equal(5, pm.CreditsBalance);
        pm.SaveAll();
        // The refused purchase left an entry for the locked tank in memory, which this later save
        // writes out. A refused research, by contrast, adds no entry for its target.
        Assert.Contains("{\"tankId\":\"locked\",\"unlocked\":false,\"owned\":false", PlayerManager.ExportSaveJson());
    }

    [Fact]
    public void DirectGrantsAlwaysSaveAndRaise()
    {
        var pm = Profile();
        pm.UnlockTankDirect("x", true);
        pm.UnlockTankDirect("x", true);
        pm.OwnTankDirect("y", true);
        pm.OwnTankDirect("", true);
        Assert.Equal(new[] { "unlocked x", "unlocked x", "owned y" }, _events);
        // The repeated unlock of x writes again although nothing changed, and the grant with an
        // empty id is ignored: two saves for x and one for y.
        Assert.Equal(3, Saves);
        Assert.True(pm.IsOwned("y"));
        // Ownership and unlocking are separate flags; granting one doesn't set the other.
        Assert.False(pm.IsUnlocked("y"));
    }

    [Fact]
    public void SelectingTheSameTankRaisesWithoutSaving()
    {
        var pm = Profile();
        pm.SelectTank("starter", true);
        pm.SelectTank("other", true);
        Assert.Equal(new[] { "selected starter", "selected other" }, _events);
        // Only the move to "other" changes the stored selection, so only that call writes. Its id
        // is in no catalogue and is accepted all the same.
        Assert.Equal(1, Saves);
    }

    [Fact]
    public void SelectingAnEmptyIdDiffersFromNoSelection()
    {
        var pm = Profile(Catalogue(Tank("")), ""); // nothing can be granted, so nothing is selected
        Assert.Null(pm.SelectedTankId);
        pm.SelectTank("", true);
        Assert.Equal("", pm.SelectedTankId);
        pm.SelectTank("", true);
        pm.SelectTank(null, true);
        Assert.Null(pm.SelectedTankId);
        // A null and an empty selection give the same event text, so the two are told apart
        // through SelectedTankId above.
        Assert.Equal(new[] { "selected ", "selected ", "selected " }, _events);
        // One save for null to "" and one for "" back to null; selecting "" a second time changes
        // nothing and isn't written.
        Assert.Equal(2, Saves);
    }

    [Fact]
    public void OwnedTanksSortByTierThenOrdinalName()
    {
        // Three tanks share tier 5 so that the name decides. Ordinal order puts capitals before
        // small letters, giving "A", "B", "a".
        var b = Tank("b5", 5, "B");
        var a = Tank("a5", 5, "A");
        var c = Tank("C", 3, "");
        var lower = Tank("lo", 5, "a");
        var pm = Profile(Catalogue(b, a, c, lower, Tank("unowned", 9)));
        foreach (var id in new[] { "b5", "a5", "C", "lo", "missing" })
            pm.OwnTankDirect(id, false);

        Assert.Equal(new[] { "a5", "b5", "lo", "C" }, pm.GetOwnedTankIdsSorted(true).Where(id => id != "starter"));
        // The flag turns only the tier order round; names within a tier stay ascending. The id
        // "missing" is owned but has no catalogue entry, so it appears in neither list.
        Assert.Equal(new[] { "C", "a5", "b5", "lo" }, pm.GetOwnedTankIdsSorted(false).Where(id => id != "starter"));
        // The sorted list is built from catalogue entries, so without a catalogue it is empty
        // instead of failing.
        Assert.Empty(SpawnProfileWithoutCatalogue().GetOwnedTanksSorted(true));
    }

    private static PlayerManager SpawnProfileWithoutCatalogue() => SpawnProfile(null, "x");

    [Fact]
    public void SelectedOrAnyOwnedFallsBackToTheHighestTier()
    {
        var low = Tank("low", 1);
        var high = Tank("high", 4);
        var pm = Profile(Catalogue(low, high), "low");
        pm.OwnTankDirect("high", false);
        // The selected tank wins although a tank of a higher tier is owned.
        Assert.Same(low, pm.GetSelectedOrAnyOwned());
        // The selection is accepted but has no config to return, so the lookup falls back to the
        // owned tanks and takes tier 4 over tier 1.
        pm.SelectTank("not-in-catalogue", false);
        Assert.Null(pm.SelectedTankConfig);
        Assert.Same(high, pm.GetSelectedOrAnyOwned());
    }

    [Fact]
    public void SelectedOrAnyOwnedIsNoneWhenNothingIsOwned()
    {
        var pm = Profile(Catalogue(Tank("")), ""); // nothing can be granted
        Assert.Null(pm.GetSelectedOrAnyOwned());
    }
}
