using Artillery.Engine.Core;
using Artillery.Engine.Storage;
using Artillery.Game;

namespace Artillery.Game.Tests;

/// <summary>Storage that remembers every write and flush, in order.</summary>
public sealed class RecordingStore : IKeyValueStore
{
    private readonly MemoryStore _inner = new();
    private bool _flushed;

    public List<string> Writes { get; } = new();

    public int Flushes { get; private set; }

    /// <summary>Commits that had a flush to store: the file replacements a file store would make.</summary>
    public int Commits { get; private set; }

    public int SavesOf(string key) => Writes.Count(w => w.StartsWith(key + "=", StringComparison.Ordinal));

    public bool HasKey(string key) => _inner.HasKey(key);

    public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);

    public void SetString(string key, string value)
    {
        Writes.Add($"{key}={value}");
        _inner.SetString(key, value);
    }

    public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);

    public void SetInt(string key, int value)
    {
        Writes.Add($"{key}={value}");
        _inner.SetInt(key, value);
    }

    public void DeleteKey(string key)
    {
        Writes.Add($"delete {key}");
        _inner.DeleteKey(key);
    }

    public void Flush()
    {
        Flushes++;
        _flushed = true;
    }

    public void Commit()
    {
        if (_flushed)
            Commits++;
        _flushed = false;
    }
}

/// <summary>Every game test starts from a clean runtime with recorded in-memory storage and a pinned clock.</summary>
public abstract class GameTest
{
    protected static readonly DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    protected GameTest()
    {
        TestWorld.Reset();
        Store = new RecordingStore();
        Prefs.Store = Store;
        WallClock.Set(Now);
    }

    protected RecordingStore Store { get; }


    protected static ArtilleryGunConfig Tank(string id, int tier = 1, string name = "", int researchXP = 100, int price = 1000, params ArtilleryGunConfig?[] parents) =>
        new() { tankId = id, name = id, displayName = name, tier = tier, researchXP = researchXP, purchaseCredits = price, parents = parents };

    protected static TankDB Catalogue(params ArtilleryGunConfig?[] records)
    {
        var db = new TankDB();
        db.all.AddRange(records);
        db.OnEnable();
        return db;
    }

    /// <summary>A profile made the way a scene makes it: fields set before its creation hook runs.</summary>
    protected static PlayerManager SpawnProfile(TankDB? db, string? defaultTankId, Action<PlayerManager>? wire = null)
    {
        var t = new Template("Profile", root =>
        {
            var pm = root.AddComponent<PlayerManager>();
            pm.tankDB = db;
            pm.defaultTankId = defaultTankId;
            wire?.Invoke(pm);
        });
        return t.Create().GetComponent<PlayerManager>()!;
    }
}
