/*
 * Picks benchmarks from the command line and runs them one after another on the calling thread.
 * The double-dash modes for clips, audio, curve and render return at once with their own exit
 * code; otherwise the named parts run in a fixed order, whatever order they were given in. The
 * frame loop is measured here, with Mover as its load.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Bench;

/// <summary>A behaviour with a small, typical per-frame job: move its object a little.</summary>
internal sealed class Mover : Behaviour
{
    private float _phase;

    protected override void OnUpdate()
    {
        _phase += Time.deltaTime;
        // Vector3 is a struct, so changing p.X moves nothing until p is assigned back.
        var p = transform.localPosition;
        p.X = MathF.Sin(_phase);
        transform.localPosition = p;
    }
}

internal static class Program
{
    private const float Dt = 1f / 60f;

    private static int Main(string[] args)
    {
        Log.ToConsole = false;
        if (args is ["--wav", var folder])
        {
            AudioBench.WriteClips(folder);
            return 0;
        }
        if (args is ["--audio"])
        {
            AudioBench.Run();
            return 0;
        }
        if (args.Length > 0 && args[0] == "--curve")
        {
            var first = args.Length > 1 && int.TryParse(args[1], out var a) && a > 0 ? a : 1;
            // A last mission below the first is dropped: "--curve 5 3" runs from 5 to the
            // campaign's end, where CurveBench caps the range.
            var last = args.Length > 2 && int.TryParse(args[2], out var b) && b >= first ? b : int.MaxValue;
            return CurveBench.Run(first, last);
        }
        if (args.Length > 0 && args[0] == "--render")
        {
            var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 12.0;
            var rounds = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 6;
            return RenderBench.Run(seconds, rounds);
        }
        // A name runs that part alone: loop, battle (with --enemies N, at N enemies only), gun, ui, hub or audio.
        if (args is ["--hub", ..])
            args = ["hub"];
        // With no arguments every part runs; once any is given, only parts named exactly do.
        bool Part(string name) => args.Length == 0 || args.Contains(name);
        if (Part("loop"))
            FrameLoop(10_000);
        // Takes the word after --enemies; a missing, non-numeric or non-positive count gives null,
        // which runs the whole series of counts.
        if (Part("battle"))
            BattleBench.Run(args.SkipWhile(a => a != "--enemies").Skip(1).Select(a => int.TryParse(a, out var n) && n > 0 ? n : (int?)null).FirstOrDefault());
        if (Part("gun"))
            GunBench.Run();
        if (Part("ui"))
            UiBench.Run();
        if (Part("hub"))
            HubBench.Run();
        if (Part("audio"))
            AudioBench.Run();
        return 0;
    }

    private static void FrameLoop(int behaviours)
    {
        StaticState.ResetAll();
        Scenes.Register("Bench", () =>
        {
            for (var i = 0; i < behaviours; i++)
            {
                var o = new SceneObject("mover");
                o.transform.position = new Vector3(i, 0, 0);
                o.AddComponent<Mover>();
            }
        });
        Scenes.LoadNow("Bench");
        var world = World.Current;
        var frame = Timing.Measure(() => world.Step(Dt));
        // The median is in milliseconds, so 1e6 turns it into nanoseconds: 1 ms over 10,000
        // behaviours prints 100.0 ns.
        Console.WriteLine($"frame loop: {behaviours} behaviours");
        Console.WriteLine($"  {frame}, median {frame.Median * 1e6 / behaviours:0.0} ns per behaviour update");
    }
}
