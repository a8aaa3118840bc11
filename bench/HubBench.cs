using System.Diagnostics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;
using Artillery.Game;

namespace Artillery.Bench;

/// <summary>The hub with the shipped 50-tank catalogue: a full tree rebuild, opening a tank card, and an idle frame.</summary>
internal static class HubBench
{
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        StaticState.ResetAll();
        Screen.SetSize(1280, 720);
        var dir = Path.Combine(Path.GetTempPath(), "artillery-bench-hub-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameStartup.Boot(dir, null);
            var world = World.Current;
            for (var i = 0; i < 120; i++)
                world.Step(Dt);
            var tree = Find.First<TechTreeFromConfigs>()!;
            var frame = new UiFrame();

            // The rebuild's old nodes and lines go at the end of the frame, as in the game: stepped, not timed.
            var rebuild = Samples(300, tree.Rebuild, () => world.Step(Dt));
            Console.WriteLine($"hub tree rebuild: {tree.Nodes.Count} nodes and their lines, laid out");
            Console.WriteLine($"  min {rebuild.Min:0.000} / median {rebuild.Median:0.000} / max {rebuild.Max:0.000} ms");

            // A click on a locked node's button opens a new card over the tree, as the tree's click does.
            var locked = GameStartup.Catalogue!.all.First(t => t!.tankId == "germany_t5")!;
            TankInfoPanel? card = null;
            var open = Samples(300, () => tree.Nodes[locked].button!.onClick.Invoke(), () =>
            {
                card = Find.First<TankInfoPanel>();
                if (card is not null)
                    Behaviour.Destroy(card.sceneObject);
                world.Step(Dt);
            });
            Console.WriteLine("hub card open: template, stat ranges over the catalogue, blocks");
            Console.WriteLine($"  min {open.Min:0.000} / median {open.Median:0.000} / max {open.Max:0.000} ms");

            var idle = Timing.Measure(() =>
            {
                world.Step(Dt);
                frame.Build(world);
            });
            Console.WriteLine($"hub idle frame (step and draw list, headless): {frame.DrawList.Count} quads");
            Console.WriteLine($"  {idle.Micros} per frame");
        }
        finally
        {
            StaticState.ResetAll();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>Times <paramref name="work"/> alone, <paramref name="rounds"/> times after a warm-up, with <paramref name="between"/> untimed after each.</summary>
    private static (double Min, double Median, double Max) Samples(int rounds, Action work, Action between)
    {
        for (var i = 0; i < 30; i++)
        {
            work();
            between();
        }
        var ms = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            sw.Stop();
            ms[i] = sw.Elapsed.TotalMilliseconds;
            between();
        }
        Array.Sort(ms);
        return (ms[0], ms[rounds / 2], ms[^1]);
    }
}
