using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Game;

/// <summary>
/// The player profile: campaign level, credit and gold ledgers, one ledger per tank and the
/// selected tank. One instance per process, kept across scene loads, stored under "pm.save.v2".
/// </summary>
[RunOrder(-200)]
public sealed partial class PlayerManager : Behaviour
{
    /// <summary>One currency account; its counters never decrease, so the balance is derived.</summary>
    [Serializable]
    public sealed class CurrencyLedger
    {
        public long earned;
        public long purchased;
        public long spent;

        // Counters stop at the 64-bit limits: a stored record near them must not wrap into a negative balance.
        public long Balance => Math.Max(0, Saturating.Clamp((Int128)earned + purchased - spent));

        public void AddEarned(long v)
        {
            if (v > 0)
                earned = Saturating.Add(earned, v);
        }

        public void AddPurchased(long v)
        {
            if (v > 0)
                purchased = Saturating.Add(purchased, v);
        }

        public bool TrySpend(long v)
        {
            var a = Math.Max(0, v);
            if (Balance < a)
                return false;
            spent = Saturating.Add(spent, a);
            return true;
        }
    }

    /// <summary>One tank's progress.</summary>
    [Serializable]
    public sealed class TankLedger
    {
        public string? tankId;
        public bool unlocked;
        public bool owned;
        public CurrencyLedger xp = new();
    }

    /// <summary>The stored form of the profile.</summary>
    [Serializable]
    internal sealed class SaveData
    {
        public int levelIndex;
        public CurrencyLedger credits = new();
        public CurrencyLedger gold = new();
        public List<TankLedger> tanks = new();
        public string? selectedTankId;
    }

    public sealed class IntEvent : GameEvent<int>
    {
    }

    public sealed class LongEvent : GameEvent<long>
    {
    }

    public sealed class StringEvent : GameEvent<string>
    {
    }

    public sealed class TankXpEvent : GameEvent<string, long>
    {
    }

    static PlayerManager() => StaticState.Register(() => Instance = null);

    public static PlayerManager? Instance { get; private set; }

    public static PlayerManager? I => Instance;

    // Refs
    internal TankDB? tankDB;

    internal string? defaultTankId;

    // Lifetime
    [Hint("Держать объект между сценами.")]
    internal bool persistAcrossScenes = true;

    // Events
    public IntEvent onLevelChanged = new();
    public LongEvent onCreditsChanged = new();
    public LongEvent onGoldChanged = new();
    public TankXpEvent onTankXpChanged = new();
    public StringEvent onTankUnlocked = new();
    public StringEvent onTankOwned = new();
    public StringEvent onSelectedTankChanged = new();

    private const string SAVE_KEY = "pm.save.v2";
    private const string SAVED_AT_KEY = "pm.savedAtUnix";

    // Where unreadable stored text is kept before a new record replaces it (later copies add "-2", "-3"…).
    internal const string DAMAGED_KEY = SAVE_KEY + DamagedCopies.Suffix;

    private int levelIndex;
    private CurrencyLedger credits = new();
    private CurrencyLedger gold = new();
    private List<TankLedger> tanks = new();
    private string? selectedTankId;
    private readonly Dictionary<string, TankLedger> tankById = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        Instance = this;
        if (persistAcrossScenes)
            sceneObject.KeepAcrossScenes();
        LoadAll();
    }

    // A duplicate lives until the end of its first frame; only the registered profile saves.
    private bool IsRegistered => Instance == this;

    protected override void OnPause(bool paused)
    {
        if (paused && IsRegistered)
            SaveAll();
    }

    protected override void OnQuit()
    {
        if (IsRegistered)
            SaveAll();
    }

    public void LoadAll()
    {
        tankById.Clear();
        if (Prefs.HasKey(SAVE_KEY))
        {
            var data = ReadStored(Prefs.GetString(SAVE_KEY));
            levelIndex = Math.Max(0, data.levelIndex);
            credits = data.credits ?? new CurrencyLedger();
            gold = data.gold ?? new CurrencyLedger();
            tanks = data.tanks ?? new List<TankLedger>();
            selectedTankId = data.selectedTankId;
        }
        else
        {
            levelIndex = 0;
            credits = new CurrencyLedger();
            gold = new CurrencyLedger();
            tanks = new List<TankLedger>();
            selectedTankId = null;
            SaveAll();
        }

        foreach (var t in tanks)
        {
            if (!string.IsNullOrEmpty(t.tankId))
                tankById.TryAdd(t.tankId, t);
        }

        GrantDefaultIfEmpty();
        FixInvalidSelection();

        onLevelChanged.Invoke(levelIndex);
        onCreditsChanged.Invoke(credits.Balance);
        onGoldChanged.Invoke(gold.Balance);
        if (!string.IsNullOrEmpty(selectedTankId))
            onSelectedTankChanged.Invoke(selectedTankId);
    }

    internal static SaveData ReadStored(string text)
    {
        if (string.IsNullOrEmpty(text))
            return new SaveData();
        var unread = new List<string>();
        if (Json.TryRead<SaveData>(text, out var data, out var error, unread))
        {
            if (unread.Count > 0)
            {
                // The next save writes the fields that could not be read as new values; keep what they held.
                var kept = KeepDamaged(text);
                Log.Warn($"PlayerManager: stored profile has fields that cannot be read ({string.Join(", ", unread)}); they start anew, "
                    + $"the other fields are kept, the old text is kept under \"{kept}\".");
            }
            return data;
        }
        // The next save replaces the stored text; keep the unreadable copy where it can be recovered.
        var at = KeepDamaged(text);
        Log.Warn($"PlayerManager: stored profile is not readable ({error}); starting a new one, the old text is kept under \"{at}\".");
        return new SaveData();
    }

    private static string KeepDamaged(string text)
    {
        var key = Prefs.Store.KeepDamaged(SAVE_KEY, text);
        Prefs.Flush();
        return key;
    }

    public void SaveAll()
    {
        var data = new SaveData
        {
            levelIndex = levelIndex,
            credits = credits,
            gold = gold,
            tanks = tanks,
            selectedTankId = selectedTankId,
        };
        Prefs.SetString(SAVE_KEY, Json.Write(data));
        Prefs.SetString(SAVED_AT_KEY, Clock.UnixSeconds.ToString(CultureInfo.InvariantCulture));
        Prefs.Flush();
        if (PGSKit.I is { } client && Alive(client))
            client.CloudSaveNow();
    }

    private void GrantDefaultIfEmpty()
    {
        foreach (var t in tanks)
        {
            if (t.owned)
                return;
        }
        string? id = null;
        if (!string.IsNullOrEmpty(defaultTankId))
            id = defaultTankId;
        else if (Alive(tankDB) && tankDB!.FirstValid() is { } first)
            id = first.tankId;
        if (string.IsNullOrEmpty(id))
            return;
        EnsureTank(id);
        var ledger = tankById[id];
        ledger.unlocked = true;
        ledger.owned = true;
        if (string.IsNullOrEmpty(selectedTankId))
            selectedTankId = id;
        SaveAll();
    }

    private void FixInvalidSelection()
    {
        if (!string.IsNullOrEmpty(selectedTankId) && tankById.TryGetValue(selectedTankId, out var current) && current.owned)
            return;
        // The index holds first occurrences in list order, so a later duplicate never counts.
        foreach (var t in tanks)
        {
            if (t.owned && !string.IsNullOrEmpty(t.tankId) && tankById.TryGetValue(t.tankId, out var indexed) && indexed == t)
            {
                selectedTankId = t.tankId;
                SaveAll();
                return;
            }
        }
        selectedTankId = null;
    }

    /// <summary>Deletes the stored record and starts over with the starting tank.</summary>
    public void WipeAll(bool keepSelection)
    {
        Prefs.DeleteKey(SAVE_KEY);
        Prefs.Flush();
        var remembered = keepSelection ? selectedTankId : null;
        levelIndex = 0;
        credits = new CurrencyLedger();
        gold = new CurrencyLedger();
        tanks = new List<TankLedger>();
        tankById.Clear();
        selectedTankId = remembered;
        SaveAll();
        LoadAll();
    }

    /// <summary>The stored record's text, "" when nothing is stored; needs no live profile.</summary>
    public static string ExportSaveJson() => Prefs.HasKey(SAVE_KEY) ? Prefs.GetString(SAVE_KEY) : "";

    /// <summary>
    /// Replaces the stored record with <paramref name="json"/> and, with <paramref name="reload"/>, reloads
    /// the live profile. Text that is not a valid record is refused before anything is stored.
    /// </summary>
    /// <exception cref="InvalidDataException">the text is not a valid player record</exception>
    public static void ImportSaveJson(string? json, bool reload)
    {
        if (string.IsNullOrEmpty(json))
            return;
        if (!Json.TryRead<SaveData>(json, out _, out var error))
            throw new InvalidDataException($"PlayerManager: not a valid player record: {error}");
        Prefs.SetString(SAVE_KEY, json);
        Prefs.Flush();
        if (reload && Instance is not null)
            Instance.LoadAll();
    }
}
