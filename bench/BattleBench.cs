using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Artillery.Engine.UI;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>
/// The real battle scene headless with its enemies driving laps of their roads, for 10 to 1 280 enemies: a frame
/// is the game step, one 1/60 s buffer of the sound mix and the interface's draw list. Then queries against it.
/// </summary>
internal static class BattleBench
{
    private const float Dt = 1f / 60f;

    /// <summary>One 1/60 s buffer at 48 kHz, stereo: what the sound device asks for in a frame.</summary>
    internal const int MixFrames = 800;

    private static readonly int[] Counts = [10, 40, 160, 640, 1280];

    /// <summary>Times the battle at every count of <see cref="Counts"/>, or at the one given.</summary>
    public static void Run(int? only = null)
    {
        Console.WriteLine("battle frame (game step + sound mix of 1/60 s + interface draw list), headless, enemies driving laps:");
        Console.WriteLine("  enemies  frame min / median / max ms   bytes   per enemy µs   step ms   mix ms   interface ms (quads)");
        double perEnemyAt40 = 0, perEnemyAtMost = 0;
        foreach (var n in only is { } o ? [o] : Counts)
        {
            var dir = StartBattle(n);
            try
            {
                var world = World.Current;
                var frame = new BattleFrame(world);
                var all = Timing.Measure(frame.Run);
                var step = Timing.Measure(frame.Step);
                var mix = Timing.Measure(frame.Mix);
                var ui = Timing.Measure(frame.Interface);
                var alive = Find.All<Damageable>().Count;
                var perEnemy = all.Median * 1000 / n;
                if (n == 40)
                    perEnemyAt40 = perEnemy;
                perEnemyAtMost = perEnemy;
                Console.WriteLine($"  {alive,7}  {all.Min,6:0.000} / {all.Median,6:0.000} / {all.Max,6:0.000}     {all.Bytes,5:0.#}   {perEnemy,12:0.00}   {step.Median,7:0.000}  {mix.Median,7:0.000}   {ui.Median,7:0.000} ({frame.Quads})");
                if (n == 40)
                    Queries();
            }
            finally
            {
                EndBattle(dir);
            }
        }
        if (only is null)
            Console.WriteLine($"  per-enemy cost at {Counts[^1]} over the cost at 40: {perEnemyAtMost / perEnemyAt40:0.00}x");
    }

    /// <summary>What a drawn frame of the battle does on the main thread, minus the drawing itself.</summary>
    internal sealed class BattleFrame(World world)
    {
        private readonly float[] _buffer = new float[MixFrames * 2];
        private readonly UiFrame _ui = new();

        public int Quads { get; private set; }

        public void Step() => world.Step(Dt);

        // The game thread publishes the frame's sound, as the desktop does after each frame; the mix is what the
        // sound device's thread then does with it.
        public void Mix()
        {
            var sound = AudioSystem.Current;
            sound.Publish();
            sound.Renderer.Render(_buffer);
        }

        public void Interface() => Quads = _ui.Build(world).Count;

        public void Run()
        {
            Step();
            Mix();
            Interface();
        }
    }

    /// <summary>Boots the game into the battle with <paramref name="enemies"/> enemies on its roads in place of the mission's waves; returns the data folder.</summary>
    internal static string StartBattle(int enemies = 40)
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "artillery-bench-" + Guid.NewGuid().ToString("N"));
        GameStartup.Boot(dir, null);
        PlaceEnemies(World.Current, Dt, enemies);
        return dir;
    }

    internal static void EndBattle(string dir)
    {
        StaticState.ResetAll();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>
    /// Goes on to the battle, stops the mission's own waves and puts <paramref name="enemies"/> enemies on the roads,
    /// then lets them drive for 300 frames of <paramref name="dt"/>. They drive their roads as loops and the base
    /// takes no capture, so the scene stays the same however long it is timed. The number of units alive then.
    /// </summary>
    public static int PlaceEnemies(World world, float dt, int enemies = 40, Action? afterFrame = null)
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
        mission.pointsPerEnemyPerSec = 0f;

        var kinds = new[] { BattleTemplates.LightTank, BattleTemplates.MediumTank, BattleTemplates.HeavyTank, BattleTemplates.Car };
        var roads = Find.All<WayPath>();
        for (var i = 0; i < enemies; i++)
        {
            var road = roads[i % roads.Count];
            var at = road.GetPoint(i / roads.Count % Math.Max(1, road.Count - 1))!.position + new Vector3(0, 0, -3f * (i / 12 % 10));
            var o = Templates.Get(kinds[i % kinds.Length])!.Create(at, Quaternion.Identity);
            if (o.GetComponent<TankScriptFollower>() is { } tank)
                tank.loop = true;
            if (o.GetComponent<CarKinematicFollower>() is { } car)
                car.loop = true;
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
        var found = 0;
        var overlapped = 0;
        var ray = Timing.Measure(() =>
        {
            found = 0;
            foreach (var (from, dir) in rays)
                found += Physics.Raycast(from, dir, out _, 2000f, ground, QueryTriggers.Ignore) ? 1 : 0;
        });
        var all = Timing.Measure(() =>
        {
            foreach (var (from, dir) in rays)
                Physics.RaycastAll(from, dir, 2000f, targets, QueryTriggers.Ignore, hits);
        });
        var overlap = Timing.Measure(() =>
        {
            overlapped = 0;
            foreach (var c in spheres)
                overlapped += Physics.OverlapSphere(c, 6f, targets, QueryTriggers.Ignore, cols);
        });
        Console.WriteLine($"  queries against the 40-enemy battle ({found} of 1000 aim rays hit ground; the scene stands still while they run):");
        Console.WriteLine($"    1000 ray casts: {ray}");
        Console.WriteLine($"    1000 all-hits rays: {all}");
        Console.WriteLine($"    1000 overlap spheres (r 6 m, {overlapped} colliders): {overlap}");
    }
}
