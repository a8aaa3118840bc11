using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.UI;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>
/// The real battle with 40 enemies and 10 shells in flight, and the gun doing its late-frame work every frame
/// (aim ray, spread, 24 dots, the 91-point preview with its block test, the stripes), headless.
/// </summary>
internal static class GunBench
{
    private const float Dt = 1f / 60f;

    public static void Run(int frames)
    {
        var dir = BattleBench.StartBattle();
        try
        {
            var world = World.Current;
            var gun = Find.First<ArtilleryGun>()!;
            // Slow shells on long arcs stay in the air for the whole run.
            var shell = Templates.Get(GunKit.Shell)!;
            var cfg = gun.config!;
            var from = gun.muzzle!.position;
            for (var i = 0; i < 10; i++)
            {
                var p = shell.Create<Projectile>(from, Quaternion.Identity)!;
                var to = new Vector3(-90f + 20f * i, 0f, 200f);
                p.LaunchScriptedArc(from, ArtilleryGun.BuildArcControlPoint(from, to, 0.55f, 12f), to, 2f, cfg.groundMask | cfg.damageMask, 6f, 400f, 60f, cfg.damageMask, null);
            }
            for (var i = 0; i < 300; i++)
                world.Step(Dt);
            var inFlight = Find.All<Projectile>().Count(p => !p.Exploded);
            var (ms, bytes) = BattleBench.Measure(world, frames);
            var stillFlying = Find.All<Projectile>().Count(p => !p.Exploded);
            Console.WriteLine($"battle with the gun: {Find.All<Damageable>().Count} enemies, {inFlight} shells in flight ({stillFlying} at the end), preview of {gun.TrajectoryLine!.positionCount} points, {gun.Dots.Count} dots, {frames} frames, headless");
            Console.WriteLine($"  {ms:0.000} ms per frame, {bytes:0.0} bytes allocated per frame");
            // The interface as a drawn frame has it: laid out and turned into quads, health bars included.
            var ui = new UiFrame();
            var quads = 0;
            for (var i = 0; i < 200; i++)
                world.Step(Dt);
            for (var i = 0; i < 200; i++)
                quads = ui.Build(world).Count;
            (ms, bytes) = BattleBench.Measure(world, frames, () => quads = ui.Build(world).Count);
            Console.WriteLine($"  with the interface listed every frame ({Find.All<EnemyHPBar>().Count} health bars, {quads} quads): {ms:0.000} ms per frame, {bytes:0.0} bytes allocated per frame");
            Console.WriteLine($"  the gun's late-frame work alone: {TimeGunLateFrame(gun, frames):0.000} ms per frame");
        }
        finally
        {
            BattleBench.EndBattle(dir);
        }
    }

    /// <summary>The gun's own late step (aim, spread, dots, marker, preview and stripes), timed by itself.</summary>
    private static double TimeGunLateFrame(ArtilleryGun gun, int frames)
    {
        var late = typeof(ArtilleryGun).GetMethod("OnLateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var call = late.CreateDelegate<Action>(gun);
        for (var i = 0; i < 200; i++)
            call();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
            call();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
