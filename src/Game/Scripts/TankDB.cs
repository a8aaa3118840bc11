using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// Every tank record in authored order, with a lookup by <c>tankId</c>. The hub walks
/// <see cref="all"/> directly, so empty or id-less entries stay in the list even though
/// the index leaves them out.
/// </summary>
public sealed class TankDB : Asset
{
    public List<ArtilleryGunConfig?> all = new();

    private Dictionary<string, ArtilleryGunConfig>? byId;

    /// <summary>Size of the index, or null before the first rebuild (tests watch this).</summary>
    internal int? IndexCount => byId?.Count;

    public override void OnEnable() => Rebuild();

    /// <summary>Indexes <see cref="all"/> again; of records sharing an id, the last one wins.</summary>
    public void Rebuild()
    {
        byId = new Dictionary<string, ArtilleryGunConfig>(StringComparer.Ordinal);
        foreach (var t in all)
        {
            if (EngineObject.Alive(t) && !string.IsNullOrEmpty(t!.tankId))
                byId[t.tankId] = t;
        }
    }

    public ArtilleryGunConfig? Get(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        // The list does not change at run time, so an index with entries is never stale.
        if (byId is null || byId.Count == 0)
            Rebuild();
        return byId!.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>The live list itself: no copy, nothing filtered.</summary>
    public IReadOnlyList<ArtilleryGunConfig?> All() => all;

    /// <summary>First existing record, whatever its id; the profile's fallback starting tank.</summary>
    public ArtilleryGunConfig? FirstValid()
    {
        foreach (var t in all)
        {
            if (EngineObject.Alive(t))
                return t;
        }
        return null;
    }
}
