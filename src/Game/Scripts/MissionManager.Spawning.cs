using System.Collections;
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>The spawn-point registry: points by group id, handed out first-free, held until the unit leaves.</summary>
public sealed partial class MissionManager
{
    private readonly HashSet<string> _reportedGroups = new(StringComparer.Ordinal);

    /// <summary>Registers every spawn point that exists now, inactive ones included, and frees them all.</summary>
    public void RebuildSpawnGroups()
    {
        groups.Clear();
        foreach (var sp in Find.All<SpawnPoint>(includeInactive: true))
        {
            var id = sp.groupId ?? "";
            if (!groups.TryGetValue(id, out var list))
            {
                list = new List<SpawnPoint>();
                groups.Add(id, list);
            }
            sp.occupant = null;
            list.Add(sp);
        }
    }

    /// <summary>The first existing free point of the group, in registration order; none when all are held.</summary>
    public SpawnPoint? GetFreeSpawnPoint(string? groupId)
    {
        if (groupId is null || !groups.TryGetValue(groupId, out var list))
            return null;
        foreach (var sp in list)
        {
            if (Alive(sp) && sp.IsFree)
                return sp;
        }
        return null;
    }

    /// <summary>
    /// Holds <paramref name="sp"/> for at least <paramref name="minTime"/> game seconds and until the unit is
    /// <paramref name="minDist"/> metres away; a destroyed unit lets it go at once.
    /// </summary>
    public IEnumerator ReleasePointWhenGone(SpawnPoint sp, SceneObject unit, float minDist, float minTime)
    {
        var t = 0f;
        while (Alive(unit) && t < minTime)
        {
            t += Time.deltaTime;
            yield return null;
        }
        while (Alive(unit) && Alive(sp) && Vector3.Distance(sp.Position, unit.transform.position) < minDist)
            yield return null;
        // Only our own hold: once the unit is gone the point may already carry the next unit.
        if (Alive(sp) && sp.occupant == unit)
            sp.occupant = null;
    }

    // A group no marker carries would stall the wave without a word; say so once.
    private void WarnIfGroupMissing(string? groupId)
    {
        var id = groupId ?? "";
        if (groups.TryGetValue(id, out var list) && list.Count > 0)
            return;
        if (_reportedGroups.Add(id))
            Log.Warn($"[Mission] нет точек спауна группы \"{id}\" — волна ждёт.");
    }
}
