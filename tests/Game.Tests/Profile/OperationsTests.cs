namespace Artillery.Game.Tests.Profile;

public class OperationsTests : GameTest
{
    private const string Key = "pm.save.v2";
    private readonly List<string> _events = new();

    private PlayerManager Profile(TankDB? db = null, string starter = "starter")
    {
        var pm = SpawnProfile(db, starter);
        pm.onLevelChanged.AddListener(v => _events.Add($"level {v}"));
        pm.onCreditsChanged.AddListener(v => _events.Add($"credits {v}"));
        pm.onGoldChanged.AddListener(v => _events.Add($"gold {v}"));
        pm.onTankXpChanged.AddListener((id, v) => _events.Add($"xp {id} {v}"));
        pm.onTankUnlocked.AddListener(v => _events.Add($"unlocked {v}"));
        pm.onTankOwned.AddListener(v => _events.Add($"owned {v}"));
        pm.onSelectedTankChanged.AddListener(v => _events.Add($"selected {v}"));
        Store.Writes.Clear();
        return pm;
    }

    private int Saves => Store.SavesOf(Key);

    [Fact]
    public void LedgerBalanceNeverNegativeAndSpendsAreAllOrNothing()
    {
        var l = new PlayerManager.CurrencyLedger { earned = 5, purchased = 0, spent = 20 };
        Assert.Equal(0, l.Balance);
        l.AddEarned(-3);
        l.AddPurchased(0);
        Assert.Equal((5L, 0L), (l.earned, l.purchased));
        Assert.True(l.TrySpend(-4));
        Assert.False(l.TrySpend(1));
        l.AddEarned(30);
        Assert.True(l.TrySpend(15));
        Assert.Equal(0, l.Balance);
        Assert.Equal(35, l.spent);
    }

    [Fact]
    public void LevelIndexClampsAndSavesOnlyOnChange()
    {
        var pm = Profile();
        pm.SetLevelIndex(0, true);
        pm.SetLevelIndex(-5, true);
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
        Assert.Equal(2, Saves);
        Assert.Equal(new[] { "credits 0", "credits 100", "credits 150", "gold 3", "gold 3", "gold 5" }, _events);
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
        Assert.Equal(1, Saves);
        Assert.Equal(new[] { "credits 10", "credits 10", "gold 0" }, _events);
    }

    [Fact]
    public void TankExperienceCreatesLedgersOnlyWhenEarning()
    {
        var pm = Profile();
        pm.AddTankXpEarned("", 100, true);
        Assert.False(pm.SpendTankXp("ghost", 0, true));
        Assert.Empty(_events);
        Assert.Equal(0, Saves);

        pm.AddXpToSelected(40, true);
        pm.AddTankXpEarned("locked", 5, false);
        pm.AddTankXpPurchased("locked", -1, false);
        Assert.True(pm.SpendTankXp("starter", 40, false));
        Assert.False(pm.SpendTankXp("starter", 1, true));
        Assert.Equal(new[] { "xp starter 40", "xp locked 5", "xp locked 5", "xp starter 0" }, _events);
        Assert.False(pm.IsUnlocked("locked") || pm.IsOwned("locked"));
        Assert.Equal((5L, 0L, 0L, 5L), pm.GetTankXpStats("locked"));
        Assert.Equal((0L, 0L, 0L, 0L), pm.GetTankXpStats("ghost"));
        Assert.Equal(1, Saves);
    }

    [Fact]
    public void AvailabilityNeedsEveryParentUnlocked()
    {
        var p1 = Tank("p1");
        var p2 = Tank("p2");
        var child = Tank("child", 2, parents: new[] { p1, p2 });
        var orphan = Tank("orphan", 2, parents: new ArtilleryGunConfig?[] { null });
        var pm = Profile(Catalogue(p1, p2, child, orphan));
        pm.UnlockTankDirect("p1", false);
        pm.AddTankXpEarned("p1", 1000, false);
        _events.Clear();

        Assert.False(pm.IsAvailable(child));
        Assert.False(pm.TryResearch(child, "p1", true));
        Assert.Equal(1000, pm.TankXpBalance("p1"));
        Assert.False(pm.IsAvailable(orphan));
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
    [InlineData(150, true)]
    [InlineData(99, false)]
    public void ResearchFallsBackToTheSelectedTank(long selectedXp, bool expected)
    {
        var p1 = Tank("p1");
        var target = Tank("target", 2, researchXP: 100, parents: new[] { p1 });
        var pm = Profile(Catalogue(p1, target));
        pm.UnlockTankDirect("p1", false);
        pm.AddTankXpEarned("p1", 10, false);
        pm.AddTankXpEarned("starter", selectedXp, false);
        Assert.Equal(expected, pm.TryResearch(target, null, false));
        Assert.Equal(expected ? selectedXp - 100 : selectedXp, pm.TankXpBalance("starter"));
        Assert.Equal(10, pm.TankXpBalance("p1"));
    }

    [Fact]
    public void ExplicitDonorIsUsedEvenWhenNotAParent()
    {
        var target = Tank("target", 3, researchXP: 30);
        var pm = Profile(Catalogue(target));
        pm.AddTankXpEarned("stranger", 30, false);
        Assert.True(pm.TryResearch(target, "stranger", false));
        Assert.Equal(0, pm.TankXpBalance("stranger"));
        Assert.False(pm.TryResearch(Tank("", 1), "stranger", false));
    }

    [Fact]
    public void PurchaseAtExactBalanceRaisesCreditsTwiceThenOwned()
    {
        var target = Tank("target", 2, price: 700);
        var pm = Profile(Catalogue(target));
        pm.UnlockTankDirect("target", false);
        pm.AddCreditsEarned(700, false);
        _events.Clear();
        Assert.True(pm.TryPurchase(target, true));
        Assert.Equal(new[] { "credits 0", "credits 0", "owned target" }, _events);
        Assert.Equal(0, pm.CreditsBalance);
        Assert.Equal(1, Saves);
        _events.Clear();
        Assert.True(pm.TryPurchase(target, true));
        Assert.Empty(_events);
    }

    [Fact]
    public void PurchaseOfALockedOrTooDearTankRefusesButKeepsTheNewLedger()
    {
        var locked = Tank("locked", 2, price: 10);
        var dear = Tank("dear", 2, price: 10);
        var pm = Profile(Catalogue(locked, dear));
        pm.UnlockTankDirect("dear", false);
        _events.Clear();
        Assert.False(pm.TryPurchase(locked, true));
        Assert.False(pm.TryPurchase(dear, true));
        Assert.False(pm.TryPurchase(null, true));
        Assert.Empty(_events);
        Assert.Equal(0, Saves);
        pm.SaveAll();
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
        Assert.Equal(3, Saves);
        Assert.True(pm.IsOwned("y"));
        Assert.False(pm.IsUnlocked("y"));
    }

    [Fact]
    public void SelectingTheSameTankRaisesWithoutSaving()
    {
        var pm = Profile();
        pm.SelectTank("starter", true);
        pm.SelectTank("other", true);
        Assert.Equal(new[] { "selected starter", "selected other" }, _events);
        Assert.Equal(1, Saves);
    }

    [Fact]
    public void OwnedTanksSortByTierThenOrdinalName()
    {
        var b = Tank("b5", 5, "B");
        var a = Tank("a5", 5, "A");
        var c = Tank("C", 3, "");
        var lower = Tank("lo", 5, "a");
        var pm = Profile(Catalogue(b, a, c, lower, Tank("unowned", 9)));
        foreach (var id in new[] { "b5", "a5", "C", "lo", "missing" })
            pm.OwnTankDirect(id, false);

        Assert.Equal(new[] { "a5", "b5", "lo", "C" }, pm.GetOwnedTankIdsSorted(true).Where(id => id != "starter"));
        Assert.Equal(new[] { "C", "a5", "b5", "lo" }, pm.GetOwnedTankIdsSorted(false).Where(id => id != "starter"));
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
        Assert.Same(low, pm.GetSelectedOrAnyOwned());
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
