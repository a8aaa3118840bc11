using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>
/// The real battle with 40 enemies and 10 shells kept in flight (one fired whenever one lands), and the gun doing
/// its late-frame work every frame (aim ray, spread, 24 dots, the 91-point preview with its block test, the stripes), headless.
/// </summary>
internal static class GunBench
{
    private const int Shells = 10;

    public static void Run()
    {
        var dir = BattleBench.StartBattle();
        try
        {
            var world = World.Current;
            var gun = Find.First<ArtilleryGun>()!;
            var shell = Templates.Get(GunKit.Shell)!;
            var cfg = gun.config!;
            var flying = new List<Projectile>();
            var fired = 0;
            // Slow shells on long arcs, into open ground beside the roads.
            void KeepFiring()
            {
                flying.RemoveAll(p => !Behaviour.Alive(p) || p.Exploded);
                while (flying.Count < Shells)
                {
                    var from = gun.muzzle!.position;
                    var p = shell.Create<Projectile>(from, Quaternion.Identity)!;
                    var to = new Vector3(-90f + 20f * (fired++ % Shells), 0f, 200f);
                    p.LaunchScriptedArc(from, ArtilleryGun.BuildArcControlPoint(from, to, 0.55f, 12f), to, 2f, cfg.groundMask | cfg.damageMask, 6f, 400f, 60f, cfg.damageMask, null);
                    flying.Add(p);
                }
            }
            var frame = new BattleBench.BattleFrame(world);
            KeepFiring();
            var before = Find.All<Damageable>().Count;
            var all = Timing.Measure(() =>
            {
                KeepFiring();
                frame.Run();
            });
            Console.WriteLine($"battle with the gun: {before} enemies ({Find.All<Damageable>().Count} at the end), {Shells} shells kept in flight ({fired} fired), preview of {gun.TrajectoryLine!.positionCount} points, {gun.Dots.Count} dots, {frame.Quads} interface quads, headless");
            Console.WriteLine($"  frame with sound mix and interface: {all}");
            var late = typeof(ArtilleryGun).GetMethod("OnLateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            Console.WriteLine($"  the gun's late-frame work alone: {Timing.Measure(late.CreateDelegate<Action>(gun))}");
        }
        finally
        {
            BattleBench.EndBattle(dir);
        }
    }
}
