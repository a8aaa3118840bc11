using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Game;
using Artillery.Game.Tests.Battle;

namespace Artillery.Bench;

/// <summary>
/// The difficulty curve as the scripted players find it, mission by mission: what comes, how soon it reaches the
/// base, whether the starter tank wins aiming at the target or leading it, and what a career of leading play
/// would have researched and bought by then and done with it.
/// </summary>
internal static class CurveBench
{
    public static int Run(int first, int last)
    {
        var root = Path.Combine(Path.GetTempPath(), "artillery-curve-" + Guid.NewGuid().ToString("N"));
        try
        {
            Print(root, first, last);
        }
        finally
        {
            StaticState.ResetAll();
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
        return 0;
    }

    private static void Print(string root, int first, int last)
    {
        var inv = CultureInfo.InvariantCulture;
        var career = Path.Combine(root, "career");
        Console.WriteLine("| Mission | Enemies | Total HP | First at base | Shots needed | Aiming at it | Leading | Career tank | Career |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var missions = CountMissions(root);
        for (var n = first; n <= Math.Min(last, missions); n++)
        {
            var idle = new ScriptedGunner(Aiming.Idle).PlayMission(Fresh(root), n);
            var starter = PlayerManager.I!.SelectedTankConfig!;
            var atTarget = new ScriptedGunner(Aiming.AtTarget).PlayMission(Fresh(root), n);
            var leading = new ScriptedGunner(Aiming.Leading).PlayMission(Fresh(root), n);
            var (tank, result) = CareerStep(career, n);
            Console.WriteLine(string.Create(inv,
                $"| {n} | {Mix(n, out var hp)} | {hp:0} | {idle.FirstAtBase:0} s | {ShotsNeeded(starter, n)} | {Verdict(atTarget)} | {Verdict(leading)} | {tank} | {result} |"));
        }
    }

    private static int CountMissions(string root)
    {
        StaticState.ResetAll();
        GameStartup.Boot(Fresh(root), null, 1);
        return GameStartup.Campaign!.levels.Count;
    }

    private static string Fresh(string root) => Path.Combine(root, Guid.NewGuid().ToString("N"));

    private static string Verdict(BattleOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"{(o.Won ? "won" : "lost")} {o.Seconds:0} s, {o.Hits}/{o.Shots} hit");

    /// <summary>Shells the starter tank needs when each lands on the target's roof, 2 m from its centre.</summary>
    private static int ShotsNeeded(ArtilleryGunConfig tank, int mission)
    {
        var hit = tank.damageCenter + (tank.damageEdge - tank.damageCenter) * Math.Clamp(2f / tank.explosionRadius, 0f, 1f);
        var total = 0;
        foreach (var wave in GameStartup.Campaign!.levels[mission - 1].waves)
        {
            foreach (var unit in wave.units)
                total += unit.count * (int)MathF.Ceiling(UnitOf(unit.prefab).Hp / hit);
        }
        return total;
    }

    /// <summary>What the mission sends, from the campaign: counts by unit name, and their hit points together.</summary>
    private static string Mix(int mission, out float total)
    {
        var mix = new SortedDictionary<string, int>(StringComparer.Ordinal);
        total = 0f;
        foreach (var wave in GameStartup.Campaign!.levels[mission - 1].waves)
        {
            foreach (var unit in wave.units)
            {
                var name = UnitOf(unit.prefab).Name;
                mix[name] = mix.GetValueOrDefault(name) + unit.count;
                total += unit.count * UnitOf(unit.prefab).Hp;
            }
        }
        return string.Join(", ", mix.Select(p => $"{p.Value} {p.Key}"));
    }

    private static readonly Dictionary<string, (string Name, float Hp)> Units = new(StringComparer.Ordinal);

    /// <summary>The name and hit points a template's unit comes with, read from one made for the purpose.</summary>
    private static (string Name, float Hp) UnitOf(Template? template)
    {
        if (template is null)
            return ("?", 0f);
        if (!Units.TryGetValue(template.name, out var unit))
        {
            var o = template.Create(new System.Numerics.Vector3(0f, -500f, 0f), System.Numerics.Quaternion.Identity);
            var d = o.GetComponent<Damageable>()!;
            unit = (d.tankName, d.maxHP);
            Units[template.name] = unit;
            Behaviour.Destroy(o);
        }
        return unit;
    }

    /// <summary>
    /// One mission of a career that plays on in one profile, leading its targets, up to three tries: before each
    /// battle it researches the next tank of its line with the selected tank's experience and buys it as soon as the
    /// credits allow, then takes it into battle.
    /// </summary>
    private static (string Tank, string Result) CareerStep(string career, int mission)
    {
        var tries = new List<string>();
        string tank = "";
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var o = new ScriptedGunner(Aiming.Leading).PlayMission(career, mission, prepare: profile =>
            {
                Upgrade(profile);
                tank = profile.SelectedTankConfig!.displayName;
            });
            tries.Add(o.Won ? "won" : "lost");
            if (o.Won)
                break;
        }
        var profile = PlayerManager.I!;
        var xp = profile.TankXpBalance(profile.SelectedTankConfig?.tankId);
        return (tank, string.Join(", ", tries) + string.Create(CultureInfo.InvariantCulture, $" ({xp} xp, {profile.CreditsBalance} cr left)"));
    }

    private static void Upgrade(PlayerManager profile)
    {
        var db = GameStartup.Catalogue!;
        var selected = profile.SelectedTankConfig!;
        foreach (var next in db.all)
        {
            if (next is null || Array.IndexOf(next.parents, selected) < 0)
                continue;
            if (!profile.IsUnlocked(next))
                profile.TryResearch(next, selected.tankId, true);
            if (profile.IsUnlocked(next) && !profile.IsOwned(next))
                profile.TryPurchase(next, true);
            if (profile.IsOwned(next))
                profile.SelectTank(next.tankId, true);
            return;
        }
    }
}
