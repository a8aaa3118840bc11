using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Artillery.Engine.Storage;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>The real battle scene with 40 enemies on their roads, headless; then queries against it.</summary>
internal static class BattleBench
{
    private const float Dt = 1f / 60f;

    public static void Run(int frames)
    {
        var dir = StartBattle();
        try
        {
            var world = World.Current;
            var alive = Find.All<Damageable>().Count;
            var (ms, bytes) = Measure(world, frames);
            Console.WriteLine($"battle: {alive} enemies driving, {frames} frames, headless");
            Console.WriteLine($"  {ms:0.000} ms per frame, {bytes:0.0} bytes allocated per frame");

            Queries();
        }
        finally
        {
            EndBattle(dir);
        }
    }

    /// <summary>Boots the game into the battle with 40 enemies on its roads in place of the mission's waves; returns the data folder.</summary>
    internal static string StartBattle()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "artillery-bench-" + Guid.NewGuid().ToString("N"));
        GameStartup.Boot(dir, null);
        PlaceEnemies(World.Current, Dt);
        return dir;
    }

    internal static void EndBattle(string dir)
    {
        StaticState.ResetAll();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>Milliseconds and bytes allocated per frame over <paramref name="frames"/> frames.</summary>
    internal static (double Ms, double Bytes) Measure(World world, int frames, Action? alsoEachFrame = null)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
            alsoEachFrame?.Invoke();
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }

    /// <summary>
    /// Goes on to the battle, stops the mission's own waves and puts 40 enemies on the roads, then lets them
    /// drive for 300 frames of <paramref name="dt"/>. The number of units alive then.
    /// </summary>
    public static int PlaceEnemies(World world, float dt, Action? afterFrame = null)
    {
        void Step()
        {
            world.Step(dt);
            afterFrame?.Invoke();
        }

        Step(); // goes on to the hub
        Scenes.LoadNow(BattleScene.Name);
        Step();
        Step();
        var mission = Find.First<MissionManager>()!;
        mission.StopAllRoutines(); // the bench places its own enemies

        var kinds = new[] { BattleTemplates.LightTank, BattleTemplates.MediumTank, BattleTemplates.HeavyTank, BattleTemplates.Car };
        var roads = Find.All<WayPath>();
        for (var i = 0; i < 40; i++)
        {
            var road = roads[i % roads.Count];
            var at = road.GetPoint(i / roads.Count % Math.Max(1, road.Count - 1))!.position + new Vector3(0, 0, -3f * (i / 12));
            Templates.Get(kinds[i % kinds.Length])!.Create(at, Quaternion.Identity);
        }
        for (var i = 0; i < 300; i++)
            Step();
        return Find.All<Damageable>().Count;
    }

    private static void Queries()
    {
        var ground = LayerMask.GetMask(GameLayers.Ground, GameLayers.Obstacle);
        var targets = LayerMask.GetMask(GameLayers.Enemy, GameLayers.Obstacle, GameLayers.Ground);
        var rng = new Random(3);
        var rays = new (Vector3 From, Vector3 Dir)[1000];
        var spheres = new Vector3[1000];
        for (var i = 0; i < rays.Length; i++)
        {
            var target = new Vector3(rng.Next(-100, 100), 0, rng.Next(-20, 220));
            var from = new Vector3(0, 105, -42);
            rays[i] = (from, Vector3.Normalize(target - from));
            spheres[i] = target;
        }
        var hits = new List<RaycastHit>();
        var cols = new List<Collider>();
        // Enough rounds for the tiered JIT to settle on optimised code.
        for (var warm = 0; warm < 40; warm++)
        {
            foreach (var (from, dir) in rays)
                Physics.Raycast(from, dir, out _, 2000f, ground, QueryTriggers.Ignore);
            foreach (var c in spheres)
                Physics.OverlapSphere(c, 6f, targets, QueryTriggers.Ignore, cols);
        }
        var found = 0;
        var sw = Stopwatch.StartNew();
        foreach (var (from, dir) in rays)
        {
            if (Physics.Raycast(from, dir, out _, 2000f, ground, QueryTriggers.Ignore))
                found++;
        }
        var rayMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (var (from, dir) in rays)
            Physics.RaycastAll(from, dir, 2000f, targets, QueryTriggers.Ignore, hits);
        var allMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var overlapped = 0;
        foreach (var c in spheres)
            overlapped += Physics.OverlapSphere(c, 6f, targets, QueryTriggers.Ignore, cols);
        var overlapMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"queries against the battle scene ({found} of 1000 aim rays hit ground):");
        Console.WriteLine($"  1000 ray casts {rayMs:0.000} ms, 1000 all-hits rays {allMs:0.000} ms, 1000 overlap spheres (r 6 m, {overlapped} colliders) {overlapMs:0.000} ms");
    }
}
