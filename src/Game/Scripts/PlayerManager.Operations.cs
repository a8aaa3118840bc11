/*
 * Reads and changes the player's profile: level, money, tank experience, research, purchase and
 * selection. Money runs through Add and Spend, and TryResearch and TryPurchase combine a spend
 * with a flag on the tank's ledger. The methods share the tanks list, which is what gets saved,
 * and the tankById index over the same ledgers, so a new tank must enter both, as EnsureTank does.
 * LoadAll replaces the ledgers, so fetch them anew instead of holding one across a load.
 */
using Artillery.Engine.Core;

namespace Artillery.Game;

// Queries and change operations. A change with saveNow saves before it raises its event.
public sealed partial class PlayerManager
{
    private TankDB? Catalogue => Alive(tankDB) ? tankDB : null;

    // ---- queries ----

    public int LevelIndex => levelIndex;

    public int GetCurrentLevelIndex() => levelIndex;

    public long CreditsBalance => credits.Balance;

    public long GoldBalance => gold.Balance;

    public string? SelectedTankId => selectedTankId;

    public ArtilleryGunConfig? SelectedTankConfig => Catalogue?.Get(selectedTankId);

    public ArtilleryGunConfig? GetConfig(string? tankId) => Catalogue?.Get(tankId);

    public bool IsUnlocked(string? tankId) => TryGetTank(tankId, out var t) && t.unlocked;

    public bool IsOwned(string? tankId) => TryGetTank(tankId, out var t) && t.owned;

    public bool IsUnlocked(ArtilleryGunConfig? cfg) => Alive(cfg) && IsUnlocked(cfg!.tankId);

    public bool IsOwned(ArtilleryGunConfig? cfg) => Alive(cfg) && IsOwned(cfg!.tankId);

    public long TankXpBalance(string? tankId) => TryGetTank(tankId, out var t) ? t.xp.Balance : 0;

    /// <summary>Researchable: unlocked already, or every prerequisite is unlocked.</summary>
    public bool IsAvailable(ArtilleryGunConfig? cfg)
    {
        if (!Alive(cfg))
            return false;
        if (IsUnlocked(cfg!.tankId))
            return true;
        if (cfg.parents is null || cfg.parents.Length == 0)
            return true;
        // A null parent entry counts as not unlocked and so blocks the research.
        foreach (var parent in cfg.parents)
        {
            if (!IsUnlocked(parent))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Compares experience only; whether the target may be researched is for IsAvailable to say. An
    /// exact match is enough.
    /// </summary>
    public bool HasXPForResearch(ArtilleryGunConfig? target, string? fromTankId) =>
        Alive(target) && !string.IsNullOrEmpty(fromTankId) && TankXpBalance(fromTankId) >= target!.researchXP;

    /// <summary>Records of owned tanks by tier, then by name (ordinal); an owned duplicate ledger counts twice.</summary>
    public List<ArtilleryGunConfig> GetOwnedTanksSorted(bool byTierDesc)
    {
        var list = new List<ArtilleryGunConfig>();
        var db = Catalogue;
        if (db is null)
            return list;
        foreach (var t in tanks)
        {
            // Ownership comes from the ledgers and the config from the catalogue, so an owned tank
            // the catalogue does not list is left out.
            if (t.owned && db.Get(t.tankId) is { } cfg && Alive(cfg))
                list.Add(cfg);
        }
        list.Sort((a, b) =>
        {
            // Only the tier order is reversed; names rise in both directions.
            var byTier = byTierDesc ? b.tier.CompareTo(a.tier) : a.tier.CompareTo(b.tier);
            return byTier != 0 ? byTier : string.CompareOrdinal(SortName(a), SortName(b));
        });
        return list;
    }

    private static string SortName(ArtilleryGunConfig c) => string.IsNullOrEmpty(c.displayName) ? c.tankId ?? "" : c.displayName;

    public List<string> GetOwnedTankIdsSorted(bool byTierDesc) =>
        GetOwnedTanksSorted(byTierDesc).ConvertAll(static c => c.tankId);

    /// <summary>
    /// The selected tank needs only a live catalogue record; ownership is not tested. Otherwise the
    /// result is an owned tank of the highest tier, or null when there is none.
    /// </summary>
    public ArtilleryGunConfig? GetSelectedOrAnyOwned()
    {
        if (SelectedTankConfig is { } selected && Alive(selected))
            return selected;
        var owned = GetOwnedTanksSorted(true);
        return owned.Count > 0 ? owned[0] : null;
    }

    public (long earned, long purchased, long spent, long balance) GetCreditsStats() => Stats(credits);

    public (long earned, long purchased, long spent, long balance) GetGoldStats() => Stats(gold);

    public (long earned, long purchased, long spent, long balance) GetTankXpStats(string? tankId) =>
        TryGetTank(tankId, out var t) ? Stats(t.xp) : (0, 0, 0, 0);

    private static (long, long, long, long) Stats(CurrencyLedger l) => (l.earned, l.purchased, l.spent, l.Balance);

    // ---- ledgers ----

    private bool TryGetTank(string? tankId, out TankLedger t) => tankById.TryGetValue(tankId ?? "", out t!);

    /// <summary>
    /// Puts a missing ledger, locked, unowned and without experience, into list and index together.
    /// After true, tankById is certain to hold the id; an empty id gives false and creates nothing.
    /// </summary>
    private bool EnsureTank(string? tankId)
    {
        if (string.IsNullOrEmpty(tankId))
            return false;
        if (!tankById.ContainsKey(tankId))
        {
            var t = new TankLedger { tankId = tankId };
            tanks.Add(t);
            tankById.Add(tankId, t);
        }
        return true;
    }

    /// <summary>
    /// With false the change stays in memory until a later SaveAll, such as the one on pause, so a
    /// caller can group several changes into one write. SaveAll also asks for a cloud save.
    /// </summary>
    private void SaveIf(bool saveNow)
    {
        if (saveNow)
            SaveAll();
    }

    // ---- level ----

    public void SetLevelIndex(int idx, bool saveNow)
    {
        // A negative index becomes 0. An unchanged level is not saved, yet its event is still
        // raised.
        idx = Math.Max(0, idx);
        if (idx == levelIndex)
        {
            onLevelChanged.Invoke(idx);
            return;
        }
        levelIndex = idx;
        SaveIf(saveNow);
        onLevelChanged.Invoke(levelIndex);
    }

    // ---- credits and gold ----

    public void AddCreditsEarned(long v, bool saveNow) => Add(credits, static (l, a) => l.AddEarned(a), v, saveNow, onCreditsChanged);

    public void AddCredits(long v, bool saveNow) => AddCreditsEarned(v, saveNow);

    public void AddCreditsPurchased(long v, bool saveNow) => Add(credits, static (l, a) => l.AddPurchased(a), v, saveNow, onCreditsChanged);

    public bool SpendCredits(long v, bool saveNow) => Spend(credits, v, saveNow, onCreditsChanged);

    public void AddGoldEarned(long v, bool saveNow) => Add(gold, static (l, a) => l.AddEarned(a), v, saveNow, onGoldChanged);

    public void AddGold(long v, bool saveNow) => AddGoldEarned(v, saveNow);

    public void AddGoldPurchased(long v, bool saveNow) => Add(gold, static (l, a) => l.AddPurchased(a), v, saveNow, onGoldChanged);

    public bool SpendGold(long v, bool saveNow) => Spend(gold, v, saveNow, onGoldChanged);

    /// <summary>
    /// Negative amounts count as 0, so adding cannot lower a balance; the save and the event follow
    /// even then. The event carries the new balance, not the amount.
    /// </summary>
    private void Add(CurrencyLedger ledger, Action<CurrencyLedger, long> add, long v, bool saveNow, LongEvent changed)
    {
        add(ledger, Math.Max(0, v));
        SaveIf(saveNow);
        changed.Invoke(ledger.Balance);
    }

    /// <summary>
    /// Too small a balance means no change, save or event: 700 from 500 gives false. A zero or
    /// negative amount succeeds as a spend of 0, because the balance is never below 0.
    /// </summary>
    private bool Spend(CurrencyLedger ledger, long v, bool saveNow, LongEvent changed)
    {
        if (!ledger.TrySpend(Math.Max(0, v)))
            return false;
        SaveIf(saveNow);
        changed.Invoke(ledger.Balance);
        return true;
    }

    // ---- tank experience ----

    public void AddTankXpEarned(string? tankId, long v, bool saveNow) => AddTankXp(tankId, v, saveNow, purchased: false);

    public void AddTankXpPurchased(string? tankId, long v, bool saveNow) => AddTankXp(tankId, v, saveNow, purchased: true);

    private void AddTankXp(string? tankId, long v, bool saveNow, bool purchased)
    {
        // Experience may arrive for a tank with no ledger yet, which is created here. SpendTankXp,
        // in contrast, refuses an unknown tank even for 0.
        if (!EnsureTank(tankId))
            return;
        var t = tankById[tankId!];
        var a = Math.Max(0, v);
        if (purchased)
            t.xp.AddPurchased(a);
        else
            t.xp.AddEarned(a);
        SaveIf(saveNow);
        onTankXpChanged.Invoke(tankId!, t.xp.Balance);
    }

    public void AddXpToSelected(long v, bool saveNow)
    {
        if (!string.IsNullOrEmpty(selectedTankId))
            AddTankXpEarned(selectedTankId, v, saveNow);
    }

    public bool SpendTankXp(string? tankId, long v, bool saveNow)
    {
        if (!TryGetTank(tankId, out var t))
            return false;
        if (!t.xp.TrySpend(Math.Max(0, v)))
            return false;
        SaveIf(saveNow);
        onTankXpChanged.Invoke(tankId!, t.xp.Balance);
        return true;
    }

    // ---- research and purchase ----

    /// <summary>
    /// Unlocks <paramref name="target"/> with experience of <paramref name="fromTankId"/>; with no donor named,
    /// the first parent that can pay, else the selected tank.
    /// </summary>
    public bool TryResearch(ArtilleryGunConfig? target, string? fromTankId, bool saveNow)
    {
        if (!Alive(target))
            return false;
        if (IsUnlocked(target!.tankId))
            return true;
        if (!IsAvailable(target))
            return false;
        if (string.IsNullOrEmpty(target.tankId))
            return false;
        var donor = fromTankId;
        if (string.IsNullOrEmpty(donor))
        {
            // With a cost of 5,000 and parents holding 3,000 and 6,000, the second pays.
            // Experience is not summed over several tanks: if no parent can pay alone, the
            // selected tank has to cover it all.
            foreach (var parent in target.parents ?? Array.Empty<ArtilleryGunConfig?>())
            {
                if (Alive(parent) && TankXpBalance(parent!.tankId) >= target.researchXP)
                {
                    donor = parent.tankId;
                    break;
                }
            }
            if (string.IsNullOrEmpty(donor))
                donor = selectedTankId;
        }
        if (string.IsNullOrEmpty(donor))
            return false;
        // Passing false leaves the spend and the unlock to the one save below, so this method does
        // not store the cost without the gain.
        if (!SpendTankXp(donor, target.researchXP, false))
            return false;
        EnsureTank(target.tankId);
        tankById[target.tankId].unlocked = true;
        SaveIf(saveNow);
        // SpendTankXp raised this event before the unlock was set; raised again here, it lets
        // listeners that re-read the profile see the target unlocked.
        onTankXpChanged.Invoke(donor, TankXpBalance(donor));
        onTankUnlocked.Invoke(target.tankId);
        return true;
    }

    public bool TryPurchase(ArtilleryGunConfig? target, bool saveNow)
    {
        if (!Alive(target) || string.IsNullOrEmpty(target!.tankId))
            return false;
        // The ledger is created before the unlocked test, so even a refused call can add a tank
        // record. A tank already owned returns true without a charge.
        EnsureTank(target.tankId);
        var t = tankById[target.tankId];
        if (!t.unlocked)
            return false;
        if (t.owned)
            return true;
        if (!SpendCredits(target.purchaseCredits, false))
            return false;
        t.owned = true;
        SaveIf(saveNow);
        onCreditsChanged.Invoke(credits.Balance);
        onTankOwned.Invoke(target.tankId);
        return true;
    }

    /// <summary>
    /// Skips price and prerequisites, and raises the event even if the tank was unlocked before.
    /// </summary>
    public void UnlockTankDirect(string? tankId, bool saveNow)
    {
        if (!EnsureTank(tankId))
            return;
        tankById[tankId!].unlocked = true;
        SaveIf(saveNow);
        onTankUnlocked.Invoke(tankId!);
    }

    /// <summary>
    /// Only the owned flag changes; unlocked keeps its value and no credits are spent.
    /// </summary>
    public void OwnTankDirect(string? tankId, bool saveNow)
    {
        if (!EnsureTank(tankId))
            return;
        tankById[tankId!].owned = true;
        SaveIf(saveNow);
        onTankOwned.Invoke(tankId!);
    }

    // ---- selection ----

    public void SelectTank(string? tankId, bool saveNow)
    {
        // Ownership is not checked here; the next LoadAll replaces or clears a selection that is
        // not owned. Selecting the same tank again skips the save but still raises the event,
        // whose value is null after a null id.
        if (!string.Equals(tankId, selectedTankId, StringComparison.Ordinal))
        {
            selectedTankId = tankId;
            SaveIf(saveNow);
        }
        onSelectedTankChanged.Invoke(selectedTankId!);
    }
}
